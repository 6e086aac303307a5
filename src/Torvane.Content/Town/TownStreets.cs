using Torvane.Engine.Roads;

namespace Torvane.Content.Town;

/// <summary>
/// Street furniture and planting: shade trees, coconut palms, street lamps, traffic signs at the junctions, bus
/// shelters. Trees and lamp posts on the pavement are solid (the bike stops at them); signs are too thin to matter.
/// </summary>
public static class TownStreets
{
    /// <summary>A shade tree (angsana, mahogany): a trunk and a broad rounded crown of two or three clumps.</summary>
    public static void Tree(TownKit k, Vector3 at, float size, bool solid = true)
    {
        var f = new Frame(at, k.Range(0f, 360f));
        var m = k.Solid(at);
        float h = 7f * size;
        m.Post(f, Vector3.Zero, 0.2f * size, h * 0.62f, TownLook.Trunk, 5, 0.14f * size);
        var leaf = k.Vary(k.Pick(TownLook.Leaves), 0.08f);
        m.Ball(f, new Vector3(0f, h * 0.72f, 0f), h * 0.36f, leaf, new Vector3(1.15f, 0.72f, 1.15f));
        m.Ball(f, new Vector3(h * 0.2f, h * 0.62f, h * 0.08f), h * 0.24f, TownKit.Shade(leaf, 1.08f), new Vector3(1.1f, 0.8f, 1.1f), 6, 3);
        if (solid) k.Cells.SolidBox(new Footprint(at, new Vector2(0.45f * size), 0f), at.Y, 2.5f);
    }

    /// <summary>A coconut palm: a leaning ringed trunk and a crown of drooping fronds.</summary>
    public static void Palm(TownKit k, Vector3 at, float size)
    {
        var m = k.Solid(at);
        float h = k.Range(8f, 11f) * size;
        float lean = k.Range(3f, 12f);
        var f = new Frame(at, k.Range(0f, 360f));
        m.VertexColor = new Color(0.5f, 0.42f, 0.32f);
        m.Placement = Matrix4x4.CreateTranslation(0f, h / 2f, 0f) * Matrix4x4.CreateRotationX(lean * Scalars.Deg2Rad) * Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(at);
        m.Cone(0.2f * size, 0.14f * size, h, 5, caps: false);
        var top = Vector3.Transform(new Vector3(0f, h / 2f, 0f), m.Placement);
        m.Placement = Matrix4x4.Identity;
        var frond = k.Vary(new Color(0.3f, 0.5f, 0.16f), 0.08f);
        for (int i = 0; i < 7; i++)
        {
            var ff = new Frame(top, f.YawDegrees + i * 360f / 7f);
            m.VertexColor = frond;
            m.Placement = Matrix4x4.CreateTranslation(0f, 0f, 1.6f * size) * Matrix4x4.CreateRotationX(28f * Scalars.Deg2Rad) * Matrix4x4.CreateFromQuaternion(ff.Rotation) * Matrix4x4.CreateTranslation(top);
            m.Box(new Vector3(0.9f * size, 0.05f, 3.4f * size));
            m.Placement = Matrix4x4.Identity;
        }
    }

    /// <summary>A street lamp on the pavement: a post with an arm reaching over the road, its head lit at dusk; returns where its light is.</summary>
    public static Vector3 Lamp(TownKit k, Vector3 at, Vector3 towardRoad, float height = 8f)
    {
        var f = new Frame(at, MathF.Atan2(towardRoad.X, towardRoad.Z) * Scalars.Rad2Deg);
        var post = new Color(0.42f, 0.45f, 0.48f);
        k.Solid(at).Post(f, Vector3.Zero, 0.11f, height, post, 6, 0.07f);
        var detail = k.Detail(at);
        detail.Block(f, new Vector3(0f, height - 0.1f, 0.9f), new Vector3(0.08f, 0.08f, 1.8f), post);
        detail.Block(f, new Vector3(0f, height - 0.22f, 1.75f), new Vector3(0.36f, 0.16f, 0.7f), post);
        if (k.Look.LampsLit) k.Glow(at).Patch(f, new Vector3(0f, height - 0.23f, 1.75f), 0.3f, 0.62f, TownLook.LampGlow);
        else detail.Patch(f, new Vector3(0f, height - 0.23f, 1.75f), 0.3f, 0.62f, TownLook.LampOff);
        k.Cells.SolidBox(new Footprint(at, new Vector2(0.25f), 0f), at.Y, 3f);
        return f.ToWorld(new Vector3(0f, height - 0.25f, 1.75f));
    }

    /// <summary>A traffic sign on a post at the kerb: the sign face looks along <paramref name="facing"/>.</summary>
    public static void Sign(TownKit k, Vector3 at, Vector3 facing, JunctionRule rule)
    {
        var f = new Frame(at, MathF.Atan2(facing.X, facing.Z) * Scalars.Rad2Deg);
        var detail = k.Detail(at);
        detail.Post(f, Vector3.Zero, 0.04f, 2.3f, new Color(0.6f, 0.62f, 0.65f), 4);
        if (rule == JunctionRule.Stop)
        {
            // A red octagon with a white band.
            detail.VertexColor = new Color(0.8f, 0.08f, 0.08f);
            detail.Placement = Matrix4x4.CreateRotationX(90f * Scalars.Deg2Rad) *
                               Matrix4x4.CreateFromQuaternion(f.Rotation) * Matrix4x4.CreateTranslation(f.ToWorld(new Vector3(0f, 2.6f, 0.05f)));
            detail.Cylinder(0.36f, 0.03f, 8);
            detail.Placement = Matrix4x4.Identity;
            detail.Panel(f, new Vector3(0f, 2.55f, 0.07f), 0.5f, 0.1f, new Color(0.95f, 0.95f, 0.95f));
        }
        else
        {
            // A give-way triangle, point down: white with a red border.
            var red = new Color(0.8f, 0.08f, 0.08f);
            Triangle(detail, f.ToWorld(new Vector3(-0.42f, 2.95f, 0.05f)), f.ToWorld(new Vector3(0.42f, 2.95f, 0.05f)), f.ToWorld(new Vector3(0f, 2.22f, 0.05f)), f.Forward, red);
            Triangle(detail, f.ToWorld(new Vector3(-0.28f, 2.88f, 0.06f)), f.ToWorld(new Vector3(0.28f, 2.88f, 0.06f)), f.ToWorld(new Vector3(0f, 2.4f, 0.06f)), f.Forward, new Color(0.95f, 0.95f, 0.95f));
        }
    }

    private static void Triangle(MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 n, Color colour)
    {
        m.VertexColor = colour;
        m.Triangle(m.Vertex(a, n, default), m.Vertex(b, n, default), m.Vertex(c, n, default));
        // The back of the plate, grey.
        m.VertexColor = new Color(0.55f, 0.56f, 0.58f);
        m.Triangle(m.Vertex(a, -n, default), m.Vertex(c, -n, default), m.Vertex(b, -n, default));
    }

    /// <summary>A bus shelter (halte) on the pavement facing the road: a roof on posts, a bench and a blue name board.</summary>
    public static void BusStop(TownKit k, in Footprint fp)
    {
        var f = Frame.Of(fp, TownKit.LotHeight);
        var at = fp.Centre;
        var detail = k.Detail(at);
        float w = fp.Size.X, d = fp.Size.Y;
        k.Solid(at).Block(f, new Vector3(0f, 2.6f, 0f), new Vector3(w, 0.12f, d), new Color(0.2f, 0.45f, 0.7f));
        foreach (float side in new[] { -1f, 1f })
        {
            detail.Post(f, new Vector3(side * (w / 2f - 0.15f), 0f, d / 2f - 0.15f), 0.05f, 2.6f, TownLook.Steel, 4);
            detail.Post(f, new Vector3(side * (w / 2f - 0.15f), 0f, -d / 2f + 0.15f), 0.05f, 2.6f, TownLook.Steel, 4);
        }
        detail.Block(f, new Vector3(0f, 0f, -d / 2f + 0.1f), new Vector3(w - 0.3f, 2f, 0.05f), new Color(0.5f, 0.6f, 0.65f));
        TownBuildings.Bench(k, f.Offset(new Vector3(0f, 0f, -d / 2f + 0.45f)), w - 0.8f);
        detail.Block(f, new Vector3(0f, 2.72f, d / 2f - 0.05f), new Vector3(w * 0.6f, 0.45f, 0.08f), new Color(0.1f, 0.3f, 0.65f));
    }
}
