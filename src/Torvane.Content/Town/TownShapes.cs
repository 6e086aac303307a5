namespace Torvane.Content.Town;

/// <summary>
/// A building's own frame on the ground: x across its front (to its right as one faces the road from inside), z out
/// of its front toward the road, y up from the lot.
/// </summary>
public readonly record struct Frame(Vector3 Origin, float YawDegrees)
{
    public Quaternion Rotation => Rotations.Euler(0f, YawDegrees, 0f);
    public Vector3 Right => new(MathF.Cos(YawDegrees * Scalars.Deg2Rad), 0f, -MathF.Sin(YawDegrees * Scalars.Deg2Rad));
    public Vector3 Forward => new(MathF.Sin(YawDegrees * Scalars.Deg2Rad), 0f, MathF.Cos(YawDegrees * Scalars.Deg2Rad));
    public Vector3 ToWorld(Vector3 local) => Origin + Right * local.X + Vector3.UnitY * local.Y + Forward * local.Z;
    public Frame Offset(Vector3 local, float extraYaw = 0f) => new(ToWorld(local), YawDegrees + extraYaw);

    public static Frame Of(in Footprint f, float height) => new(f.Centre with { Y = height }, f.YawDegrees);
}

/// <summary>
/// Cheap low-poly shapes for the town, in a <see cref="Frame"/>, each in one vertex colour: boxes without the face
/// nobody sees, hip and gable roofs, thin panels on a wall, and round things with few sides.
/// </summary>
public static class TownShapes
{
    /// <summary>A box standing on <paramref name="local"/> (the centre of its base), without its bottom face unless asked.</summary>
    public static void Block(this MeshBuilder m, in Frame f, Vector3 local, Vector3 size, Color c, bool bottom = false, bool back = true)
    {
        m.VertexColor = c;
        m.Placement = Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(local));
        var h = size * 0.5f;
        float y0 = 0f, y1 = size.Y;
        // +x, -x, +z, -z sides, top, bottom.
        Face(m, new(h.X, y0, -h.Z), new(h.X, y0, h.Z), new(h.X, y1, h.Z), new(h.X, y1, -h.Z), Vector3.UnitX, size.Z, size.Y);
        Face(m, new(-h.X, y0, h.Z), new(-h.X, y0, -h.Z), new(-h.X, y1, -h.Z), new(-h.X, y1, h.Z), -Vector3.UnitX, size.Z, size.Y);
        Face(m, new(h.X, y0, h.Z), new(-h.X, y0, h.Z), new(-h.X, y1, h.Z), new(h.X, y1, h.Z), Vector3.UnitZ, size.X, size.Y);
        if (back) Face(m, new(-h.X, y0, -h.Z), new(h.X, y0, -h.Z), new(h.X, y1, -h.Z), new(-h.X, y1, -h.Z), -Vector3.UnitZ, size.X, size.Y);
        Face(m, new(-h.X, y1, -h.Z), new(h.X, y1, -h.Z), new(h.X, y1, h.Z), new(-h.X, y1, h.Z), Vector3.UnitY, size.X, size.Z);
        if (bottom) Face(m, new(-h.X, y0, h.Z), new(h.X, y0, h.Z), new(h.X, y0, -h.Z), new(-h.X, y0, -h.Z), -Vector3.UnitY, size.X, size.Z);
        m.Placement = Matrix4x4.Identity;
    }

    /// <summary>A flat panel on a wall facing +z (a window, a door, a board's lettering), its lower edge centre at <paramref name="local"/>.</summary>
    public static void Panel(this MeshBuilder m, in Frame f, Vector3 local, float width, float height, Color c)
    {
        m.VertexColor = c;
        m.Placement = Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(local));
        float hw = width * 0.5f;
        Face(m, new(hw, 0f, 0f), new(-hw, 0f, 0f), new(-hw, height, 0f), new(hw, height, 0f), Vector3.UnitZ, width, height);
        m.Placement = Matrix4x4.Identity;
    }

    /// <summary>A flat patch lying on the ground facing up, centred on <paramref name="local"/>.</summary>
    public static void Patch(this MeshBuilder m, in Frame f, Vector3 local, float width, float depth, Color c)
    {
        m.VertexColor = c;
        m.Placement = Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(local));
        float hw = width * 0.5f, hd = depth * 0.5f;
        Face(m, new(-hw, 0f, -hd), new(hw, 0f, -hd), new(hw, 0f, hd), new(-hw, 0f, hd), Vector3.UnitY, width, depth);
        m.Placement = Matrix4x4.Identity;
    }

    /// <summary>
    /// A hip roof over a rectangle (width across x, depth along z) whose eaves sit at <paramref name="local"/>'s height,
    /// rising <paramref name="rise"/> to a ridge along the longer side; overhang included in the sizes given.
    /// </summary>
    public static void HipRoof(this MeshBuilder m, in Frame f, Vector3 local, float width, float depth, float rise, Color c)
    {
        m.VertexColor = c;
        m.Placement = Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(local));
        float hw = width * 0.5f, hd = depth * 0.5f;
        bool alongZ = depth >= width;
        float half = alongZ ? MathF.Max(hd - hw, 0f) : MathF.Max(hw - hd, 0f);
        var r0 = alongZ ? new Vector3(0f, rise, -half) : new Vector3(-half, rise, 0f);
        var r1 = alongZ ? new Vector3(0f, rise, half) : new Vector3(half, rise, 0f);
        Vector3 a = new(-hw, 0f, -hd), b = new(hw, 0f, -hd), cc = new(hw, 0f, hd), d = new(-hw, 0f, hd);
        if (alongZ)
        {
            Slope(m, d, a, r0, r1);  // left (-x) slope
            Slope(m, b, cc, r1, r0); // right (+x) slope
            Tri(m, a, b, r0);        // back hip
            Tri(m, cc, d, r1);       // front hip
        }
        else
        {
            Slope(m, a, b, r1, r0);  // back (-z) slope
            Slope(m, cc, d, r0, r1); // front (+z) slope
            Tri(m, d, a, r0);        // left hip
            Tri(m, b, cc, r1);       // right hip
        }
        m.Placement = Matrix4x4.Identity;
    }

    /// <summary>A gable roof with its ridge along z (the slopes face the sides) and gable ends front and back.</summary>
    public static void GableRoof(this MeshBuilder m, in Frame f, Vector3 local, float width, float depth, float rise, Color c, Color gable)
    {
        m.VertexColor = c;
        m.Placement = Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(local));
        float hw = width * 0.5f, hd = depth * 0.5f;
        Vector3 a = new(-hw, 0f, -hd), b = new(hw, 0f, -hd), cc = new(hw, 0f, hd), d = new(-hw, 0f, hd);
        Vector3 r0 = new(0f, rise, -hd), r1 = new(0f, rise, hd);
        Slope(m, d, a, r0, r1);
        Slope(m, b, cc, r1, r0);
        m.VertexColor = gable;
        float inset = 0.35f;
        Tri(m, new(-hw + inset, 0f, hd - inset), new(hw - inset, 0f, hd - inset), new(0f, rise - inset * rise / hw, hd - inset));
        Tri(m, new(hw - inset, 0f, -hd + inset), new(-hw + inset, 0f, -hd + inset), new(0f, rise - inset * rise / hw, -hd + inset));
        m.Placement = Matrix4x4.Identity;
    }

    /// <summary>A single-slope (lean-to) sheet falling from the back (-z) to the front (+z).</summary>
    public static void LeanTo(this MeshBuilder m, in Frame f, Vector3 local, float width, float depth, float drop, Color c)
    {
        m.VertexColor = c;
        m.Placement = Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(local));
        float hw = width * 0.5f, hd = depth * 0.5f;
        var n = Vector3.Normalize(new Vector3(0f, depth, drop));
        Face(m, new(-hw, 0f, -hd), new(hw, 0f, -hd), new(hw, -drop, hd), new(-hw, -drop, hd), n, width, depth);
        // The underside, seen from the pavement below.
        Face(m, new(-hw, -drop, hd), new(hw, -drop, hd), new(hw, 0f, -hd), new(-hw, 0f, -hd), -n, width, depth);
        m.Placement = Matrix4x4.Identity;
    }

    /// <summary>An upright cylinder or cone with few sides, its base centre at <paramref name="local"/>.</summary>
    public static void Post(this MeshBuilder m, in Frame f, Vector3 local, float radius, float height, Color c, int sides = 6, float topRadius = -1f, bool cap = false)
    {
        m.VertexColor = c;
        m.Placement = Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(local) + new Vector3(0f, height * 0.5f, 0f));
        m.Cone(radius, topRadius < 0f ? radius : topRadius, height, sides, cap);
        m.Placement = Matrix4x4.Identity;
    }

    /// <summary>A low-poly ball (a tree crown, a dome), squashed by <paramref name="scale"/>, centred at <paramref name="local"/>.</summary>
    public static void Ball(this MeshBuilder m, in Frame f, Vector3 local, float radius, Color c, Vector3? scale = null, int longitude = 7, int latitude = 4)
    {
        m.VertexColor = c;
        m.Placement = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(local));
        m.Sphere(radius, longitude, latitude);
        m.Placement = Matrix4x4.Identity;
    }

    /// <summary>A half ball (a dome) on a base at <paramref name="local"/>, optionally drawn up to an onion point.</summary>
    public static void Dome(this MeshBuilder m, in Frame f, Vector3 local, float radius, Color c, int sides = 12, float point = 0f)
    {
        m.VertexColor = c;
        m.Placement = Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(local));
        var profile = new List<Vector2>();
        const int rings = 5;
        for (int i = 0; i <= rings; i++)
        {
            float a = i / (float)rings * MathF.PI / 2f;
            float r = MathF.Cos(a) * radius;
            float y = MathF.Sin(a) * radius;
            // An onion dome swells a little above its base before closing to its point.
            if (point > 0f) r *= 1f + 0.12f * MathF.Sin(a * 2f);
            profile.Add(new Vector2(MathF.Max(r, 0.001f), y + (point > 0f ? point * i / rings * i / rings : 0f)));
        }
        m.Lathe(profile.ToArray(), sides);
        m.Placement = Matrix4x4.Identity;
    }

    private static void Face(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, float u, float v)
    {
        int ia = m.Vertex(a, n, new Vector2(0f, 0f)), ib = m.Vertex(b, n, new Vector2(u, 0f));
        int ic = m.Vertex(c, n, new Vector2(u, v)), id = m.Vertex(d, n, new Vector2(0f, v));
        m.Quad(ia, ib, ic, id);
    }

    private static void Slope(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vectors.Normalized(Vector3.Cross(b - a, d - a));
        if (n.Y < 0f) n = -n;
        Face(m, a, b, c, d, n, Vector3.Distance(a, b), Vector3.Distance(a, d));
    }

    private static void Tri(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vectors.Normalized(Vector3.Cross(b - a, c - a));
        if (n.Y < 0f) n = -n;
        m.Triangle(m.Vertex(a, n, default), m.Vertex(b, n, default), m.Vertex(c, n, default));
    }
}
