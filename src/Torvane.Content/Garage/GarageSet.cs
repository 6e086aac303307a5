using Torvane.Content.Ui;
using Torvane.Engine.Physics;

namespace Torvane.Content.Garage;

/// <summary>
/// The garage interior, 14 x 14 m under a 5.6 m roof: polished epoxy tiles, block walls over a painted dado with an
/// orange rule, a roller door with hazard stripes, a tool wall (pegboard, workbench, roll cab) under the lit sign,
/// a tyre rack under daylight windows, shelving with drums, steel roof beams with strip lights, pendant lamps, two
/// work lamps on tripods, and the round display platform with its orange ring where the bikes stand. Scenery is
/// merged into one mesh per material; only props cast shadows (the shell would shade the whole floor).
/// </summary>
public static class GarageSet
{
    public const float HalfWidth = 7f, Height = 5.6f;
    public const float PlatformRadius = 1.75f, PlatformHeight = 0.14f;
    public const string RootName = "Garage Set";

    /// <summary>Where the bikes stand and the camera looks: the middle of the platform's top.</summary>
    public static readonly Vector3 PlatformTop = new(0f, PlatformHeight, 0f);

    private static Material? _floor, _blocks, _dado, _accent, _ceiling, _steel, _door, _hazard, _pegboard, _chrome, _red, _rubber,
        _wood, _darkMetal, _cardboard, _blue, _yellow, _platform, _ring, _lamp, _window, _sign, _white;

    private static void Materials()
    {
        if (_floor != null) return;
        _floor = Material.Lit(Color.White, 0f, 0.66f);
        _floor.SetTexture("_BaseMap", GarageArt.FloorTiles);
        _blocks = Material.Lit(new Color(0.66f, 0.65f, 0.63f), 0f, 0.12f);
        _blocks.SetTexture("_BaseMap", GarageArt.WallBlocks);
        _dado = Material.Lit(new Color(0.17f, 0.19f, 0.23f), 0f, 0.45f);
        _accent = Material.Lit(UiKit.Palette.Accent, 0f, 0.5f);
        _ceiling = Material.Lit(new Color(0.12f, 0.12f, 0.14f), 0f, 0.2f);
        _steel = Material.Lit(new Color(0.30f, 0.31f, 0.34f), 0.6f, 0.45f);
        _door = Material.Lit(new Color(0.66f, 0.68f, 0.70f), 0.7f, 0.5f);
        _hazard = Material.Lit(Color.White, 0f, 0.35f);
        _hazard.SetTexture("_BaseMap", GarageArt.Hazard);
        _pegboard = Material.Lit(new Color(0.70f, 0.55f, 0.38f), 0f, 0.15f);
        _pegboard.SetTexture("_BaseMap", GarageArt.Pegboard);
        _chrome = Material.Lit(new Color(0.85f, 0.86f, 0.88f), 1f, 0.78f);
        _red = Material.Lit(new Color(0.74f, 0.07f, 0.05f), 0.3f, 0.72f);
        _rubber = Material.Lit(new Color(0.05f, 0.05f, 0.055f), 0f, 0.35f);
        _wood = Material.Lit(new Color(0.56f, 0.39f, 0.22f), 0f, 0.3f);
        _darkMetal = Material.Lit(new Color(0.15f, 0.16f, 0.18f), 0.5f, 0.4f);
        _cardboard = Material.Lit(new Color(0.62f, 0.46f, 0.28f), 0f, 0.1f);
        _blue = Material.Lit(new Color(0.10f, 0.28f, 0.62f), 0.4f, 0.55f);
        _yellow = Material.Lit(new Color(0.96f, 0.74f, 0.10f), 0f, 0.55f);
        _platform = Material.Lit(new Color(0.17f, 0.18f, 0.21f), 0.45f, 0.88f);
        _white = Material.Lit(new Color(0.92f, 0.92f, 0.9f), 0f, 0.4f);
        _ring = Glow(new Color(1f, 0.36f, 0.03f), 1.1f);
        _lamp = Glow(new Color(1f, 0.97f, 0.9f), 1.8f);
        _window = Glow(new Color(0.70f, 0.82f, 0.95f), 1.15f);
        _sign = new Material(Shader.Unlit);
        _sign.SetTexture("_MainTex", GarageArt.Sign);
    }

    /// <summary>A surface that gives light rather than taking it.</summary>
    private static Material Glow(Color color, float strength)
    {
        var m = Material.Lit(new Color(0.04f, 0.04f, 0.04f), 0f, 0.3f);
        m.SetColor("_EmissionColor", new Color(color.R * strength, color.G * strength, color.B * strength));
        return m;
    }

    /// <summary>Geometry gathered per material and shadow switch, made into one static object each at the end.</summary>
    private sealed class Batches
    {
        private readonly Dictionary<(Material, bool), MeshBuilder> _groups = new();

        public MeshBuilder this[Material m, bool castShadows = true]
        {
            get
            {
                if (!_groups.TryGetValue((m, castShadows), out var b)) _groups[(m, castShadows)] = b = new MeshBuilder();
                return b;
            }
        }

        public void AddTo(Transform root)
        {
            int i = 0;
            foreach (var ((material, shadows), mesh) in _groups)
            {
                var o = new SceneObject("Scenery " + i++, root) { Layer = GameLayers.Ground };
                o.AddComponent(new MeshRenderer { Mesh = mesh.ToMesh(o.Name), SharedMaterials = [material], CastShadows = shadows });
            }
        }
    }

    /// <summary>A flat rectangle: centre, half extents along its two sides, the way it faces, and how often its texture repeats.</summary>
    private static void Face(MeshBuilder b, Vector3 centre, Vector3 halfU, Vector3 halfV, Vector3 normal, Vector2 uv)
    {
        b.Placement = Matrix4x4.Identity;
        int p0 = b.Vertex(centre - halfU - halfV, normal, Vector2.Zero);
        int p1 = b.Vertex(centre + halfU - halfV, normal, new Vector2(uv.X, 0f));
        int p2 = b.Vertex(centre + halfU + halfV, normal, uv);
        int p3 = b.Vertex(centre - halfU + halfV, normal, new Vector2(0f, uv.Y));
        b.Quad(p0, p1, p2, p3);
    }

    private static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Vector3? euler = null) =>
        b.At(centre, Rotations.Euler(euler ?? Vector3.Zero)).Box(size);

    /// <summary>Builds the set under a root of its own, with its floor, platform and wall colliders; returns the root.</summary>
    public static SceneObject Build(Scene scene)
    {
        Materials();
        var root = scene.Add(new SceneObject(RootName));
        var k = new Batches();
        Shell(k);
        RollerDoor(k);
        ToolWall(k);
        LeftWall(k);
        RightWall(k);
        FrontWall(k);
        Roof(k);
        Platform(k, root.Transform);
        k.AddTo(root.Transform);
        Colliders(root.Transform);
        return root;
    }

    // ---------------------------------------------------------------- the room

    private static void Shell(Batches k)
    {
        float w = HalfWidth, h = Height;
        // Tiles over the whole floor; the texture holds two tiles each way.
        Face(k[_floor!, false], Vector3.Zero, new Vector3(w, 0, 0), new Vector3(0, 0, w), Vector3.UnitY, new Vector2(w / GarageArt.TileSize, w / GarageArt.TileSize));
        Face(k[_ceiling!, false], new Vector3(0, h, 0), new Vector3(w, 0, 0), new Vector3(0, 0, w), -Vector3.UnitY, Vector2.One);

        // Each wall: the painted dado to 1.2 m, an orange rule, block work above (the texture is 1.6 m square).
        const float dado = 1.2f, rule = 0.1f;
        float upper = h - dado - rule;
        foreach (var (inward, along) in new[] { (-Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitZ, -Vector3.UnitX), (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, -Vector3.UnitZ) })
        {
            var wall = -inward * w;
            var u = along * w;
            Face(k[_dado!, false], wall + Vector3.UnitY * (dado / 2f), u, Vector3.UnitY * (dado / 2f), inward, Vector2.One);
            Face(k[_accent!, false], wall + Vector3.UnitY * (dado + rule / 2f), u, Vector3.UnitY * (rule / 2f), inward, Vector2.One);
            Face(k[_blocks!, false], wall + Vector3.UnitY * (dado + rule + upper / 2f), u, Vector3.UnitY * (upper / 2f), inward,
                new Vector2(2f * w / 1.6f, upper / 1.6f));
            // A skirting strip where floor meets wall.
            Box(k[_darkMetal!, false], wall + inward * 0.02f + Vector3.UnitY * 0.05f, Abs(along) * (2f * w) + Abs(inward) * 0.04f + new Vector3(0, 0.1f, 0));
        }

        // The painted bay around the platform: a yellow square outline with hazard stripes in front of the door.
        var paint = k[_yellow!, false];
        const float bay = 2.7f, line = 0.08f, lift = 0.003f;
        Box(paint, new Vector3(0, lift, bay), new Vector3(2 * bay + line, 0.004f, line));
        Box(paint, new Vector3(0, lift, -bay), new Vector3(2 * bay + line, 0.004f, line));
        Box(paint, new Vector3(bay, lift, 0), new Vector3(line, 0.004f, 2 * bay));
        Box(paint, new Vector3(-bay, lift, 0), new Vector3(line, 0.004f, 2 * bay));
        Face(k[_hazard!, false], new Vector3(0, lift, -w + 0.45f), new Vector3(2.2f, 0, 0), new Vector3(0, 0, 0.2f), Vector3.UnitY, new Vector2(11f, 1f));
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static void RollerDoor(Batches k)
    {
        float z = -HalfWidth;
        const float width = 4.2f, height = 3.8f;
        // Corrugated slats, each tipped a little so the light catches alternate faces.
        var door = k[_door!, false];
        for (float y = 0.06f; y < height; y += 0.12f)
            Box(door, new Vector3(0, y, z + 0.04f), new Vector3(width, 0.115f, 0.03f), new Vector3(((int)(y / 0.12f) % 2 == 0 ? 7f : -7f), 0, 0));
        Face(k[_hazard!, false], new Vector3(0, 0.14f, z + 0.065f), new Vector3(width / 2f, 0, 0), new Vector3(0, 0.09f, 0), Vector3.UnitZ, new Vector2(23f, 1f));
        var frame = k[_steel!];
        Box(frame, new Vector3(-width / 2f - 0.08f, height / 2f, z + 0.08f), new Vector3(0.16f, height + 0.1f, 0.16f));
        Box(frame, new Vector3(width / 2f + 0.08f, height / 2f, z + 0.08f), new Vector3(0.16f, height + 0.1f, 0.16f));
        Box(frame, new Vector3(0, height + 0.28f, z + 0.22f), new Vector3(width + 0.5f, 0.5f, 0.44f));
        // Handle and lock at the bottom.
        Box(k[_chrome!], new Vector3(0, 0.45f, z + 0.08f), new Vector3(0.5f, 0.04f, 0.04f));
    }

    private static void ToolWall(Batches k)
    {
        float z = HalfWidth;
        const float cx = 1.6f;
        // The lit sign over it all.
        Face(k[_sign!, false], new Vector3(0, 3.25f, z - 0.02f), new Vector3(1.4f, 0, 0), new Vector3(0, 0.525f, 0), -Vector3.UnitZ, Vector2.One);
        Box(k[_darkMetal!], new Vector3(0, 3.25f, z - 0.01f), new Vector3(2.95f, 1.2f, 0.02f));

        // Pegboard in a dark frame.
        Face(k[_pegboard!, false], new Vector3(cx, 1.8f, z - 0.03f), new Vector3(2.2f, 0, 0), new Vector3(0, 0.75f, 0), -Vector3.UnitZ, new Vector2(22f, 7.5f));
        var frame = k[_darkMetal!];
        Box(frame, new Vector3(cx, 2.57f, z - 0.03f), new Vector3(4.5f, 0.05f, 0.04f));
        Box(frame, new Vector3(cx, 1.03f, z - 0.03f), new Vector3(4.5f, 0.05f, 0.04f));
        Box(frame, new Vector3(cx - 2.225f, 1.8f, z - 0.03f), new Vector3(0.05f, 1.58f, 0.04f));
        Box(frame, new Vector3(cx + 2.225f, 1.8f, z - 0.03f), new Vector3(0.05f, 1.58f, 0.04f));

        // Tools hung on it: spanners by size, screwdrivers, hammers, pliers, a wheel brace, a coiled lead.
        var chrome = k[_chrome!];
        float tz = z - 0.06f;
        for (int i = 0; i < 8; i++)
        {
            float len = 0.16f + i * 0.025f, x = cx - 1.9f + i * 0.075f, top = 2.35f;
            Box(chrome, new Vector3(x, top - len / 2f, tz), new Vector3(0.022f, len, 0.008f));
            chrome.At(new Vector3(x, top + 0.012f, tz), Rotations.Euler(90, 0, 0)).Torus(0.02f + i * 0.0015f, 0.006f, 12, 4);
            Box(chrome, new Vector3(x, top - len - 0.012f, tz), new Vector3(0.04f + i * 0.003f, 0.03f, 0.008f));
        }
        Material[] grips = [_red!, _accent!, _rubber!, _yellow!, _red!];
        for (int i = 0; i < 5; i++)
        {
            float x = cx - 1.1f + i * 0.1f;
            k[grips[i]].At(new Vector3(x, 2.25f, tz)).Cylinder(0.017f, 0.11f, 10);
            chrome.At(new Vector3(x, 2.1f, tz)).Cylinder(0.004f, 0.2f - i * 0.015f, 6, caps: false);
        }
        for (int i = 0; i < 2; i++)
        {
            float x = cx - 0.4f + i * 0.22f;
            k[_wood!].At(new Vector3(x, 2.0f, tz)).Cylinder(0.016f, 0.34f - i * 0.05f, 10);
            Box(k[_darkMetal!], new Vector3(x, 2.18f - i * 0.025f, tz), new Vector3(0.12f, 0.04f, 0.04f));
        }
        Box(chrome, new Vector3(cx + 0.25f, 2.05f, tz), new Vector3(0.02f, 0.24f, 0.01f), new Vector3(0, 0, 12));
        Box(chrome, new Vector3(cx + 0.29f, 2.05f, tz), new Vector3(0.02f, 0.24f, 0.01f), new Vector3(0, 0, -12));
        Box(chrome, new Vector3(cx + 0.75f, 1.95f, tz), new Vector3(0.5f, 0.03f, 0.02f), new Vector3(0, 0, 45));
        Box(chrome, new Vector3(cx + 0.75f, 1.95f, tz), new Vector3(0.5f, 0.03f, 0.02f), new Vector3(0, 0, -45));
        k[_rubber!].At(new Vector3(cx + 1.5f, 1.85f, tz - 0.02f), Rotations.Euler(90, 0, 0)).Torus(0.22f, 0.03f, 20, 6);
        k[_accent!].At(new Vector3(cx + 1.5f, 1.85f, tz - 0.02f), Rotations.Euler(90, 0, 0)).Torus(0.16f, 0.025f, 18, 6);

        // Workbench: wood top on a steel frame with a shelf, a vice, a toolbox and a helmet on it.
        Box(k[_wood!], new Vector3(cx, 0.92f, z - 0.42f), new Vector3(3.0f, 0.06f, 0.76f));
        foreach (float lx in new[] { cx - 1.44f, cx + 1.44f })
            foreach (float lz in new[] { z - 0.1f, z - 0.74f })
                Box(frame, new Vector3(lx, 0.45f, lz), new Vector3(0.06f, 0.9f, 0.06f));
        Box(frame, new Vector3(cx, 0.25f, z - 0.42f), new Vector3(2.9f, 0.03f, 0.66f));
        Box(frame, new Vector3(cx - 1.2f, 1.0f, z - 0.7f), new Vector3(0.24f, 0.1f, 0.14f));
        Box(frame, new Vector3(cx - 1.2f, 1.07f, z - 0.8f), new Vector3(0.2f, 0.06f, 0.06f));
        Box(k[_red!], new Vector3(cx + 0.6f, 1.06f, z - 0.35f), new Vector3(0.55f, 0.22f, 0.26f));
        Box(chrome, new Vector3(cx + 0.6f, 1.2f, z - 0.35f), new Vector3(0.3f, 0.025f, 0.025f));
        k[_blue!].At(new Vector3(cx - 0.3f, 1.09f, z - 0.45f)).Sphere(0.15f, 18, 12);
        Box(k[_rubber!], new Vector3(cx - 0.3f, 1.1f, z - 0.6f), new Vector3(0.2f, 0.08f, 0.04f), new Vector3(10, 0, 0));
        for (int i = 0; i < 3; i++) Box(k[_cardboard!], new Vector3(cx - 0.6f + i * 0.55f, 0.36f, z - 0.42f), new Vector3(0.45f, 0.2f + (i % 2) * 0.06f, 0.5f));

        // Roll cab with its top chest, left of the bench.
        var cab = new Vector3(-1.45f, 0f, z - 0.3f);
        Box(k[_red!], cab + new Vector3(0, 0.56f, 0), new Vector3(1.1f, 0.92f, 0.52f));
        Box(k[_red!], cab + new Vector3(0, 1.24f, 0.02f), new Vector3(1.06f, 0.42f, 0.46f));
        for (int i = 0; i < 6; i++)
        {
            float y = 0.22f + i * 0.14f + (i > 3 ? 0.1f : 0f);
            if (i > 3) y = 1.1f + (i - 4) * 0.16f;
            Box(k[_darkMetal!], cab + new Vector3(0, y - 0.06f, -0.265f), new Vector3(1.02f, 0.012f, 0.01f));
            Box(chrome, cab + new Vector3(0, y, -0.275f), new Vector3(0.7f, 0.02f, 0.02f));
        }
        foreach (float x in new[] { -0.48f, 0.48f })
            foreach (float dz in new[] { -0.2f, 0.2f })
                k[_rubber!].At(cab + new Vector3(x, 0.05f, dz), Rotations.Euler(0, 0, 90)).Cylinder(0.05f, 0.04f, 10);
    }

    private static void LeftWall(Batches k)
    {
        float x = -HalfWidth;
        // Daylight through three high windows.
        foreach (float z in new[] { -4f, 0f, 4f })
        {
            Face(k[_window!, false], new Vector3(x + 0.02f, 3.95f, z), new Vector3(0, 0, 0.9f), new Vector3(0, 0.55f, 0), Vector3.UnitX, Vector2.One);
            var f = k[_steel!, false];
            Box(f, new Vector3(x + 0.04f, 3.95f, z), new Vector3(0.06f, 1.2f, 0.06f));
            Box(f, new Vector3(x + 0.04f, 3.95f, z), new Vector3(0.06f, 0.05f, 1.9f));
            Box(f, new Vector3(x + 0.04f, 4.53f, z), new Vector3(0.08f, 0.08f, 1.96f));
            Box(f, new Vector3(x + 0.04f, 3.37f, z), new Vector3(0.12f, 0.06f, 1.96f));
        }

        // Tyre rack: two rails of tyres standing on edge.
        var rack = k[_darkMetal!];
        const float z0 = 0.8f, z1 = 5.4f, rx = -6.55f;
        foreach (float y in new[] { 0.12f, 1.05f })
        {
            Box(rack, new Vector3(rx, y, (z0 + z1) / 2f), new Vector3(0.04f, 0.04f, z1 - z0));
            Box(rack, new Vector3(rx + 0.3f, y, (z0 + z1) / 2f), new Vector3(0.04f, 0.04f, z1 - z0));
        }
        foreach (float z in new[] { z0, (z0 + z1) / 2f, z1 })
        {
            Box(rack, new Vector3(rx, 0.95f, z), new Vector3(0.04f, 1.9f, 0.04f));
            Box(rack, new Vector3(rx + 0.3f, 0.95f, z), new Vector3(0.04f, 1.9f, 0.04f));
        }
        var tyres = k[_rubber!];
        for (int i = 0; i < 7; i++)
        {
            float z = z0 + 0.4f + i * 0.62f;
            tyres.At(new Vector3(rx + 0.15f, 0.44f, z), Rotations.Euler(0, 0, 90)).Torus(0.29f, 0.085f, 20, 8);
            if (i % 3 != 2) tyres.At(new Vector3(rx + 0.15f, 1.37f, z + 0.1f), Rotations.Euler(0, 0, 90)).Torus(0.27f, 0.075f, 20, 8);
        }
        // A stack of new tyres on the floor by the rack.
        for (int i = 0; i < 4; i++) tyres.At(new Vector3(-6.0f, 0.09f + i * 0.17f, -1.6f)).Torus(0.3f, 0.085f, 20, 8);
    }

    private static void RightWall(Batches k)
    {
        float x = HalfWidth;
        // Steel shelving with boxes and cans.
        var shelf = k[_steel!];
        const float sx = 6.7f, za = -1.2f, zb = 3.0f;
        foreach (float z in new[] { za, (za + zb) / 2f, zb })
        {
            Box(shelf, new Vector3(sx - 0.22f, 1.2f, z), new Vector3(0.05f, 2.4f, 0.05f));
            Box(shelf, new Vector3(sx + 0.22f, 1.2f, z), new Vector3(0.05f, 2.4f, 0.05f));
        }
        var rng = new Random(14);
        foreach (float y in new[] { 0.3f, 1.0f, 1.7f, 2.38f })
        {
            Box(shelf, new Vector3(sx, y, (za + zb) / 2f), new Vector3(0.5f, 0.03f, zb - za + 0.06f));
            if (y > 2.3f) continue;
            float z = za + 0.15f;
            while (z < zb - 0.4f)
            {
                float d = 0.25f + (float)rng.NextDouble() * 0.3f, hgt = 0.2f + (float)rng.NextDouble() * 0.3f;
                if (rng.Next(3) == 0)
                {
                    var can = rng.Next(2) == 0 ? _blue! : _red!;
                    for (int c = 0; c < 3; c++) k[can].At(new Vector3(sx - 0.05f, y + 0.11f, z + c * 0.12f + 0.06f)).Cylinder(0.05f, 0.2f, 10);
                    d = 0.38f;
                }
                else Box(k[_cardboard!], new Vector3(sx, y + 0.015f + hgt / 2f, z + d / 2f), new Vector3(0.42f, hgt, d - 0.03f));
                z += d + 0.04f;
            }
        }

        // Oil drums with their rolling rings.
        foreach (var (at, mat) in new[] { (new Vector3(6.25f, 0f, -3.2f), _blue!), (new Vector3(5.6f, 0f, -3.7f), _red!) })
        {
            k[mat].At(at + new Vector3(0, 0.44f, 0)).Cylinder(0.3f, 0.88f, 20);
            foreach (float y in new[] { 0.3f, 0.58f }) k[mat].At(at + new Vector3(0, y, 0)).Torus(0.3f, 0.015f, 20, 4);
        }

        // Air compressor: a red tank on wheels with its motor on top.
        var comp = new Vector3(6.1f, 0f, 5.1f);
        k[_red!].At(comp + new Vector3(0, 0.36f, 0), Rotations.Euler(90, 0, 0)).Capsule(0.2f, 0.9f, 14, 3);
        Box(k[_darkMetal!], comp + new Vector3(0, 0.66f, 0.05f), new Vector3(0.3f, 0.2f, 0.36f));
        foreach (float dz in new[] { -0.35f, 0.35f })
            k[_rubber!].At(comp + new Vector3(0.2f, 0.09f, dz), Rotations.Euler(0, 0, 90)).Cylinder(0.09f, 0.05f, 12);

        // A clock.
        k[_white!, false].At(new Vector3(x - 0.03f, 3.3f, 0.9f), Rotations.Euler(0, 0, 90)).Cylinder(0.24f, 0.03f, 24);
        k[_rubber!, false].At(new Vector3(x - 0.04f, 3.3f, 0.9f), Rotations.Euler(0, 0, 90)).Torus(0.24f, 0.025f, 24, 4);
        Box(k[_rubber!, false], new Vector3(x - 0.05f, 3.37f, 0.9f), new Vector3(0.01f, 0.15f, 0.015f));
        Box(k[_rubber!, false], new Vector3(x - 0.05f, 3.3f, 0.95f), new Vector3(0.01f, 0.015f, 0.11f));
    }

    private static void FrontWall(Batches k)
    {
        float z = -HalfWidth;
        // A side door with its frame and handle.
        var door = new Vector3(4.6f, 0f, z);
        Box(k[_dado!], door + new Vector3(0, 1.05f, 0.03f), new Vector3(1.0f, 2.1f, 0.05f));
        Box(k[_steel!], door + new Vector3(-0.54f, 1.1f, 0.05f), new Vector3(0.08f, 2.2f, 0.08f));
        Box(k[_steel!], door + new Vector3(0.54f, 1.1f, 0.05f), new Vector3(0.08f, 2.2f, 0.08f));
        Box(k[_steel!], door + new Vector3(0, 2.2f, 0.05f), new Vector3(1.16f, 0.08f, 0.08f));
        Box(k[_chrome!], door + new Vector3(0.36f, 1.0f, 0.08f), new Vector3(0.14f, 0.025f, 0.03f));

        // Fire extinguisher on its bracket.
        var ext = new Vector3(-3.2f, 0f, z + 0.12f);
        k[_red!].At(ext + new Vector3(0, 0.85f, 0)).Capsule(0.08f, 0.5f, 14, 3);
        Box(k[_rubber!], ext + new Vector3(0, 1.15f, 0), new Vector3(0.06f, 0.08f, 0.06f));
        Box(k[_darkMetal!], ext + new Vector3(0, 0.85f, -0.07f), new Vector3(0.12f, 0.25f, 0.02f));

        // Cones by the door.
        foreach (var at in new[] { new Vector3(-2.6f, 0f, z + 0.6f), new Vector3(2.65f, 0f, z + 0.75f) })
        {
            k[_accent!].At(at + new Vector3(0, 0.32f, 0)).Cone(0.16f, 0.02f, 0.6f, 14);
            Box(k[_rubber!], at + new Vector3(0, 0.015f, 0), new Vector3(0.4f, 0.03f, 0.4f));
            k[_white!].At(at + new Vector3(0, 0.36f, 0)).Cone(0.085f, 0.065f, 0.09f, 14, caps: false);
        }
    }

    private static void Roof(Batches k)
    {
        float h = Height;
        // Steel beams across the roof, strip lights between them.
        for (float z = -6f; z <= 6f; z += 3f)
            Box(k[_steel!, false], new Vector3(0, h - 0.18f, z), new Vector3(2 * HalfWidth, 0.36f, 0.18f));
        for (float z = -4.5f; z <= 4.5f; z += 3f)
            foreach (float x in new[] { -4f, 0f, 4f })
            {
                Box(k[_darkMetal!, false], new Vector3(x, h - 0.05f, z), new Vector3(2.2f, 0.08f, 0.26f));
                Box(k[_lamp!, false], new Vector3(x, h - 0.1f, z), new Vector3(2.0f, 0.03f, 0.16f));
            }

        // Two pendant lamps over the platform.
        foreach (float x in new[] { -1.1f, 1.1f })
        {
            var at = new Vector3(x, 4.1f, 0.2f);
            k[_darkMetal!, false].At(at + new Vector3(0, (h - at.Y) / 2f + 0.1f, 0)).Cylinder(0.008f, h - at.Y, 6, caps: false);
            k[_darkMetal!].At(at).Cone(0.34f, 0.07f, 0.3f, 24, caps: false);
            k[_lamp!, false].At(at + new Vector3(0, -0.1f, 0)).Sphere(0.085f, 12, 8);
        }

        // Two work lamps on tripods, aimed at the platform.
        foreach (var (foot, aim) in WorkLamps)
        {
            var legs = k[_darkMetal!];
            for (int i = 0; i < 3; i++)
            {
                float a = i * MathF.Tau / 3f;
                var end = foot + new Vector3(MathF.Cos(a) * 0.35f, 0f, MathF.Sin(a) * 0.35f);
                var top = foot + new Vector3(0, 0.7f, 0);
                var mid = (end + top) / 2f;
                var dir = Vector3.Normalize(top - end);
                legs.At(mid, Rotations.FromToRotation(Vector3.UnitY, dir)).Cylinder(0.014f, Vector3.Distance(end, top), 6);
            }
            legs.At(foot + new Vector3(0, 1.1f, 0)).Cylinder(0.018f, 0.85f, 8);
            var head = foot + new Vector3(0, 1.6f, 0);
            var look = Rotations.LookRotation(aim - head);
            k[_yellow!].At(head, look).Box(new Vector3(0.34f, 0.26f, 0.14f));
            Face(k[_lamp!, false], head + Vector3.Transform(new Vector3(0, 0, 0.072f), look), Vector3.Transform(new Vector3(0.14f, 0, 0), look),
                Vector3.Transform(new Vector3(0, 0.1f, 0), look), Vector3.Transform(Vector3.UnitZ, look), Vector2.One);
        }
    }

    /// <summary>Each work lamp's foot on the floor and the point it is aimed at.</summary>
    public static readonly (Vector3 Foot, Vector3 Aim)[] WorkLamps =
    [
        (new Vector3(-3.4f, 0f, 2.6f), new Vector3(0f, 0.7f, 0f)),
        (new Vector3(3.3f, 0f, -2.8f), new Vector3(0f, 0.7f, 0f)),
    ];

    private static void Platform(Batches k, Transform root)
    {
        float r = PlatformRadius, h = PlatformHeight;
        k[_platform!].At(new Vector3(0, h / 2f, 0)).Cylinder(r, h, 64);
        k[_chrome!].At(new Vector3(0, h * 0.35f, 0)).Cylinder(r + 0.012f, h * 0.3f, 64, caps: false);
        k[_ring!, false].At(new Vector3(0, h + 0.002f, 0)).Torus(r - 0.08f, 0.014f, 64, 4);
        k[_ring!, false].At(new Vector3(0, 0.01f, 0)).Torus(r + 0.05f, 0.012f, 64, 4);

        var top = new SceneObject("Platform", root) { Layer = GameLayers.Ground };
        var shape = new MeshBuilder().At(new Vector3(0, h / 2f, 0)).Cylinder(r, h, 32).ToMesh("Platform Collider");
        top.AddComponent(new MeshCollider()).SetTriangles(shape.Vertices, shape.Triangles);
    }

    /// <summary>The floor the bikes stand on (the "Ground" layer the garage's floor mask names) and the walls around it.</summary>
    private static void Colliders(Transform root)
    {
        var floor = new SceneObject("Floor", root) { Layer = GameLayers.Ground };
        floor.AddComponent(new BoxCollider { Size = new Vector3(2 * HalfWidth, 1f, 2 * HalfWidth), Center = new Vector3(0, -0.5f, 0) });
        foreach (var (centre, size) in new[]
                 {
                     (new Vector3(0, Height / 2f, HalfWidth + 0.15f), new Vector3(2 * HalfWidth, Height, 0.3f)),
                     (new Vector3(0, Height / 2f, -HalfWidth - 0.15f), new Vector3(2 * HalfWidth, Height, 0.3f)),
                     (new Vector3(HalfWidth + 0.15f, Height / 2f, 0), new Vector3(0.3f, Height, 2 * HalfWidth)),
                     (new Vector3(-HalfWidth - 0.15f, Height / 2f, 0), new Vector3(0.3f, Height, 2 * HalfWidth)),
                 })
        {
            var wall = new SceneObject("Wall", root) { Layer = GameLayers.Wall };
            wall.Transform.Position = centre;
            wall.AddComponent(new BoxCollider { Size = size });
        }
    }

    /// <summary>The lamps that light the room: the roof lights as one soft shadowing light, spots on the platform, a bench lamp.</summary>
    public static void Lights(Transform root)
    {
        var roof = new SceneObject("Roof Light", root);
        roof.Transform.Rotation = Rotations.Euler(70f, 28f, 0f);
        roof.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.96f, 0.9f), Intensity = 0.65f, Shadows = LightShadows.Soft, ShadowStrength = 0.75f });

        Spot(root, "Platform Spot", new Vector3(0f, Height - 0.4f, -0.8f), new Vector3(0f, 0.3f, 0f), new Color(0.92f, 0.95f, 1f), 2.2f, 8f, 72f);
        foreach (var (foot, aim) in WorkLamps)
            Spot(root, "Work Lamp", foot + new Vector3(0, 1.6f, 0), aim, new Color(1f, 0.84f, 0.62f), 2.0f, 8f, 80f);
        var bench = new SceneObject("Bench Lamp", root);
        bench.Transform.Position = new Vector3(1.2f, 3.0f, HalfWidth - 1.0f);
        bench.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.86f, 0.66f), Intensity = 1.3f, Range = 5f });
    }

    private static void Spot(Transform root, string name, Vector3 at, Vector3 aim, Color color, float intensity, float range, float angle)
    {
        var o = new SceneObject(name, root);
        o.Transform.SetPositionAndRotation(at, Rotations.LookRotation(aim - at));
        o.AddComponent(new Light { Type = LightType.Spot, Color = color, Intensity = intensity, Range = range, SpotAngle = angle });
    }
}
