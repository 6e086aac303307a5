namespace Torvane.Engine.Rendering;

/// <summary>
/// The one place that knows the GPU is right-handed. The world is left-handed (x right, y up, z forward); GL view space
/// looks down -z. The view matrix mirrors z, which also mirrors winding, so the draw passes cull the faces GL calls
/// front (see <see cref="CullGlFrontFaces"/>). Everything else (projections, frusta, screen points) is derived from
/// these matrices and needs no further thought about handedness.
/// </summary>
internal static class ClipSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to GL view space for an eye at <paramref name="position"/> with <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(eye, out var worldToEye);
        return worldToEye * MirrorZ;
    }

    /// <summary>True: with the mirrored view our front faces come out clockwise on screen, so GL's front faces are culled.</summary>
    public const bool CullGlFrontFaces = true;

    /// <summary>GL perspective projection (depth -1..1), in row-vector form.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(verticalFovDegrees, 0.01f, 179f) * MathF.PI / 360f);
        aspect = MathF.Max(aspect, 1e-4f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL orthographic projection (depth -1..1), in row-vector form.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float w = 2f * halfHeight * MathF.Max(aspect, 1e-4f), h = 2f * halfHeight;
        return new Matrix4x4(
            2f / w, 0, 0, 0,
            0, 2f / h, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>Orthographic projection of an explicit box in view space (shadow maps).</summary>
    public static Matrix4x4 OrthographicBox(float left, float right, float bottom, float top, float near, float far) =>
        new(2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, -2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
}

/// <summary>The six planes of a view volume, for culling boxes and spheres (normals point inwards).</summary>
internal struct Frustum
{
    public Vector4 P0, P1, P2, P3, P4, P5;

    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Rows of the column-vector form are the columns of the row-vector matrix.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            P0 = Norm(c4 + c1), P1 = Norm(c4 - c1),
            P2 = Norm(c4 + c2), P3 = Norm(c4 - c2),
            P4 = Norm(c4 + c3),
            P5 = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    private static bool Outside(in Vector4 p, in Vector3 c, in Vector3 e) =>
        p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + (MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z) < 0f;

    public readonly bool Intersects(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        return !(Outside(P0, c, e) || Outside(P1, c, e) || Outside(P2, c, e) || Outside(P3, c, e) || Outside(P4, c, e) || Outside(P5, c, e));
    }

    public readonly bool IntersectsSphere(Vector3 c, float r)
    {
        static float D(in Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        return D(P0, c) >= -r && D(P1, c) >= -r && D(P2, c) >= -r && D(P3, c) >= -r && D(P4, c) >= -r && D(P5, c) >= -r;
    }
}
