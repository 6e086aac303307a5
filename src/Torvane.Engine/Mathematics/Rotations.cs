namespace Torvane.Engine.Mathematics;

/// <summary>
/// Rotation helpers for the engine's left-handed world (y up, z forward, x right), angles in degrees.
/// Quaternions are plain System.Numerics ones: a positive angle about +y turns forward toward right,
/// about +x pitches the nose down, about +z rolls to the left. a * b applies b first.
/// </summary>
public static class Rotations
{
    public static Quaternion Identity => Quaternion.Identity;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-8f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, degrees * Scalars.Deg2Rad);
    }

    /// <summary>Rotation by z degrees about z, then x about x, then y about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Half-angle sines and cosines per axis, multiplied out for qy * qx * qz (turns about one axis are common).
        float hx = x * (Scalars.Deg2Rad * 0.5f), hy = y * (Scalars.Deg2Rad * 0.5f), hz = z * (Scalars.Deg2Rad * 0.5f);
        var (sx, cx) = x == 0f ? (0f, 1f) : MathF.SinCos(hx);
        var (sy, cy) = y == 0f ? (0f, 1f) : MathF.SinCos(hy);
        var (sz, cz) = z == 0f ? (0f, 1f) : MathF.SinCos(hz);
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>Euler angles (z, then x, then y order) of a rotation, each in [0, 360).</summary>
    public static Vector3 EulerAngles(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q);
        float level = MathF.Sqrt(fwd.X * fwd.X + fwd.Z * fwd.Z);
        float x = MathF.Atan2(-fwd.Y, level);
        float y, z;
        if (level > 1e-6f)
        {
            y = MathF.Atan2(fwd.X, fwd.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: heading and roll share an axis, put it all in heading.
            y = MathF.Atan2(-right.Z, right.X);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Scalars.Rad2Deg), Wrap360(y * Scalars.Rad2Deg), Wrap360(z * Scalars.Rad2Deg));
    }

    private static float Wrap360(float deg)
    {
        float r = Scalars.Repeat(deg, 360f);
        if (r >= 359.9999f) r = 0f;
        return MathF.Abs(r) < 1e-4f ? 0f : r;
    }

    /// <summary>Rotation whose forward is the given direction and whose up is as close to upwards as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(upwards, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Up is parallel to forward: any right will do, keep it stable.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The shortest rotation taking the direction of from to the direction of to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f) return Quaternion.Identity;
        Vector3 a = from / lf, b = to / lt;
        if (Vector3.Dot(a, b) >= -0.99f) return HalfWay(a, b);
        // (Nearly) opposite: half a turn about an axis at right angles to from, then the small rest of the way.
        Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
        if (axis.LengthSquared() < 1e-4f) axis = Vector3.Cross(Vector3.UnitY, a);
        var half = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        return Quaternion.Normalize(HalfWay(-a, b) * half);
    }

    // Between unit vectors less than a half turn apart; exact for tiny angles, which an arccosine would lose.
    private static Quaternion HalfWay(Vector3 a, Vector3 b)
    {
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + Vector3.Dot(a, b)));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Scalars.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Scalars.Clamp01(t)));

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Inverse(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float sin = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return 2f * MathF.Atan2(sin, MathF.Abs(d.W)) * Scalars.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    /// <summary>Rotate a vector.</summary>
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
