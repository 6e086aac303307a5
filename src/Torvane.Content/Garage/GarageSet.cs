using System.Collections.Concurrent;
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

    // Set once every material is made: a garage built at once on another thread (tests build scenes in parallel) waits
    // for the whole set, not just its first one, and at worst makes its own.
    private static volatile bool _materialsReady;

    private static void Materials()
    {
        if (_materialsReady) return;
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
        _ring = Glow(new Color(1f, 0.52f, 0.12f));
        _lamp = Glow(new Color(1f, 0.98f, 0.93f));
        _window = Glow(new Color(0.80f, 0.89f, 0.98f));
        _sign = new Material(Shader.Unlit);
        _sign.SetTexture("_MainTex", GarageArt.Sign);
        _materialsReady = true;
    }

    /// <summary>A surface that gives light rather than taking it: one flat colour, whatever lights it.</summary>
    private static Material Glow(Color color)
    {
        var m = new Material(Shader.Unlit);
        m.SetColor("_Color", color);
        return m;
    }

    /// <summary>How a batch of scenery is drawn. Nothing casts or takes a real shadow (see <see cref="GarageLighting"/>).</summary>
    private enum Surface
    {
        /// <summary>Lit every frame: what shines (chrome, gloss paint, the platform).</summary>
        Prop,
        /// <summary>The floor: baked like the shell, darkened where walls and props stand on it, and see-through a little, over
        /// the room's mirror image (its reflection in the polish).</summary>
        Floor,
        /// <summary>Walls, roof, matte props: the room's lamps baked into their vertices, drawn unlit.</summary>
        Shell,
        /// <summary>Surfaces that give light: one flat colour, drawn unlit.</summary>
        Glow,
    }

    /// <summary>Geometry gathered per material and surface kind, made into one static object each at the end.</summary>
    private sealed class Batches
    {
        private readonly Dictionary<(Material, Surface, int), MeshBuilder> _groups = new();

        /// <summary>The batch of a material drawn one way; <paramref name="piece"/> keeps parts apart that should be culled and sorted apart.</summary>
        public MeshBuilder this[Material m, Surface surface = Surface.Prop, int piece = 0]
        {
            get
            {
                if (!_groups.TryGetValue((m, surface, piece), out var b)) _groups[(m, surface, piece)] = b = new MeshBuilder();
                return b;
            }
        }

        public void AddTo(Transform root)
        {
            var mirror = new SceneObject("Reflection", root).Transform;
            int i = 0;
            foreach (var ((material, surface, _), builder) in _groups)
            {
                var o = new SceneObject("Scenery " + i++, root) { Layer = GameLayers.Ground };
                var mesh = builder.ToMesh(o.Name);
                var drawn = material;
                var colour = material.GetColor("_BaseColor");
                if (surface == Surface.Shell)
                {
                    drawn = Baked(material);
                    mesh.Colors = GarageLighting.Bake(mesh.Vertices, mesh.Normals!, colour);
                }
                else if (surface == Surface.Floor)
                {
                    drawn = PolishedFloor;
                    var light = GarageLighting.Bake(mesh.Vertices, mesh.Normals!, colour);
                    var shade = FloorOcclusion(mesh.Vertices);
                    for (int v = 0; v < light.Length; v++) light[v] = new Color(light[v].R * shade[v].R, light[v].G * shade[v].G, light[v].B * shade[v].B);
                    mesh.Colors = light;
                }
                o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [drawn], CastShadows = false, ReceiveShadows = false });
                if (surface == Surface.Floor) continue;

                // Its mirror image under the floor, drawn unlit with the light it has above.
                var image = new SceneObject(o.Name + " Image", mirror) { Layer = GameLayers.Ground };
                var baked = surface is Surface.Shell or Surface.Glow ? mesh.Colors! : GarageLighting.Bake(mesh.Vertices, mesh.Normals!, colour);
                image.AddComponent(new MeshRenderer { Mesh = Mirrored(mesh, baked), SharedMaterials = [surface == Surface.Glow ? drawn : Baked(material)], CastShadows = false, ReceiveShadows = false });
            }
        }

        /// <summary>The mesh reflected in the floor plane: heights and normals turned over, triangles wound the other way.</summary>
        private static Mesh Mirrored(Mesh mesh, Color[] colours)
        {
            var flip = new Vector3(1f, -1f, 1f);
            var positions = mesh.Vertices.Select(p => p * flip).ToArray();
            var normals = mesh.Normals!.Select(n => n * flip).ToArray();
            var triangles = (int[])mesh.Triangles.Clone();
            for (int t = 0; t < triangles.Length; t += 3) (triangles[t + 1], triangles[t + 2]) = (triangles[t + 2], triangles[t + 1]);
            return new Mesh(mesh.Name + " Image") { Vertices = positions, Normals = normals, UV = mesh.UV, Colors = colours, Triangles = triangles };
        }
    }

    // Shared by garages built at once on other threads (tests build scenes in parallel).
    private static readonly ConcurrentDictionary<Material, Material> BakedMaterials = new();

    /// <summary>How much of the floor's own colour covers its reflection: the rest is the room mirrored in the polish.</summary>
    public const float FloorOpacity = 0.78f;

    private static Material? _polishedFloor;

    private static Material PolishedFloor
    {
        get
        {
            if (_polishedFloor != null) return _polishedFloor;
            _polishedFloor = new Material(Shader.Unlit) { Surface = SurfaceType.Transparent };
            _polishedFloor.SetColor("_Color", new Color(1f, 1f, 1f, FloorOpacity));
            _polishedFloor.SetTexture("_MainTex", GarageArt.FloorTiles);
            return _polishedFloor;
        }
    }

    /// <summary>The unlit twin of a lit material: its texture, and the colour its vertices carry.</summary>
    private static Material Baked(Material lit) => BakedMaterials.GetOrAdd(lit, static l =>
    {
        var m = new Material(Shader.Unlit);
        if (l.GetTexture("_BaseMap") is { } texture) m.SetTexture("_MainTex", texture);
        return m;
    });

    /// <summary>A flat rectangle split into cells, so baked light can fall across it.</summary>
    private static void Grid(MeshBuilder b, Vector3 centre, Vector3 halfU, Vector3 halfV, Vector3 normal, Vector2 uv, float cell = 0.5f)
    {
        b.Placement = Matrix4x4.Identity;
        int cols = Math.Max(1, (int)MathF.Ceiling(2f * halfU.Length() / cell)), rows = Math.Max(1, (int)MathF.Ceiling(2f * halfV.Length() / cell));
        b.Grid(cols, rows, (u, v) => (centre + halfU * (2f * u - 1f) + halfV * (2f * v - 1f), normal), uv);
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

    /// <summary>Where things stand on the floor (centre and half size, metres), for the soft dark the floor shows around them.</summary>
    private static readonly (Vector2 Centre, Vector2 Half, float Strength)[] Footprints =
    [
        (new(-1.45f, 6.7f), new(0.55f, 0.26f), 0.45f), // roll cab
        (new(1.6f, 6.58f), new(1.5f, 0.38f), 0.3f), // workbench
        (new(-6.4f, 3.1f), new(0.25f, 2.3f), 0.4f), // tyre rack
        (new(-6.0f, -1.6f), new(0.38f, 0.38f), 0.45f), // tyre stack
        (new(6.7f, 0.9f), new(0.25f, 2.1f), 0.35f), // shelving
        (new(6.25f, -3.2f), new(0.3f, 0.3f), 0.45f), // drums
        (new(5.6f, -3.7f), new(0.3f, 0.3f), 0.45f),
        (new(6.1f, 5.1f), new(0.22f, 0.6f), 0.35f), // compressor
        (new(-2.6f, -6.4f), new(0.2f, 0.2f), 0.3f), // cones
        (new(2.65f, -6.25f), new(0.2f, 0.2f), 0.3f),
    ];

    /// <summary>
    /// How much light reaches each floor vertex, as its colour: darker along the walls, round the platform's foot and
    /// under the props (the set casts no shadows, so this is what seats it on the floor).
    /// </summary>
    private static Color[] FloorOcclusion(ReadOnlySpan<Vector3> positions)
    {
        var colors = new Color[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = new Vector2(positions[i].X, positions[i].Z);
            float wall = HalfWidth - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            float dark = 0.3f * MathF.Exp(-wall / 0.45f);
            float edge = p.Length() - PlatformRadius;
            if (edge > 0f) dark += 0.35f * MathF.Exp(-edge / 0.25f);
            foreach (var (centre, half, strength) in Footprints)
            {
                var d = Vector2.Max(Vector2.Abs(p - centre) - half, Vector2.Zero);
                dark += strength * MathF.Exp(-d.Length() / 0.3f);
            }
            float light = Math.Clamp(1f - dark, 0.45f, 1f);
            colors[i] = new Color(light, light, light);
        }
        return colors;
    }

    private static void Shell(Batches k)
    {
        float w = HalfWidth, h = Height;
        Floor(k);
        Grid(k[_ceiling!, Surface.Shell], new Vector3(0, h, 0), new Vector3(w, 0, 0), new Vector3(0, 0, w), -Vector3.UnitY, Vector2.One, 1f);

        // Each wall: the painted dado to 1.2 m, an orange rule, block work above (the texture is 1.6 m square).
        const float dado = 1.2f, rule = 0.1f;
        float upper = h - dado - rule;
        // Each wall its own piece, so the one behind the camera is culled and the others draw after what stands before them.
        int side = 0;
        foreach (var (inward, along) in new[] { (-Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitZ, -Vector3.UnitX), (Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitX, -Vector3.UnitZ) })
        {
            var wall = -inward * w;
            var u = along * w;
            side++;
            Grid(k[_dado!, Surface.Shell, side], wall + Vector3.UnitY * (dado / 2f), u, Vector3.UnitY * (dado / 2f), inward, Vector2.One);
            Grid(k[_accent!, Surface.Shell, side], wall + Vector3.UnitY * (dado + rule / 2f), u, Vector3.UnitY * (rule / 2f), inward, Vector2.One);
            Grid(k[_blocks!, Surface.Shell, side], wall + Vector3.UnitY * (dado + rule + upper / 2f), u, Vector3.UnitY * (upper / 2f), inward,
                new Vector2(2f * w / 1.6f, upper / 1.6f));
            // A skirting strip where floor meets wall.
            Box(k[_darkMetal!, Surface.Shell, side], wall + inward * 0.02f + Vector3.UnitY * 0.05f, Abs(along) * (2f * w) + Abs(inward) * 0.04f + new Vector3(0, 0.1f, 0));
        }

        // The painted bay around the platform: a yellow square outline with hazard stripes in front of the door.
        var paint = k[_yellow!, Surface.Prop];
        const float bay = 2.7f, line = 0.08f, lift = 0.003f;
        Box(paint, new Vector3(0, lift, bay), new Vector3(2 * bay + line, 0.004f, line));
        Box(paint, new Vector3(0, lift, -bay), new Vector3(2 * bay + line, 0.004f, line));
        Box(paint, new Vector3(bay, lift, 0), new Vector3(line, 0.004f, 2 * bay));
        Box(paint, new Vector3(-bay, lift, 0), new Vector3(line, 0.004f, 2 * bay));
        Face(k[_hazard!, Surface.Prop], new Vector3(0, lift, -w + 0.45f), new Vector3(2.2f, 0, 0), new Vector3(0, 0, 0.2f), Vector3.UnitY, new Vector2(11f, 1f));
    }

    /// <summary>Side of one floor piece, metres: the floor is cut into a grid of them so that each culls and sorts on its own.</summary>
    private const float FloorPiece = 3.5f;

    /// <summary>
    /// The tiled floor in square pieces of cells about 0.3 m across (for the darkening at its vertices), with nothing
    /// under the platform, which covers it; the texture runs on across the pieces, two tiles to a repeat.
    /// </summary>
    private static void Floor(Batches k)
    {
        float w = HalfWidth;
        int pieces = (int)MathF.Round(2f * w / FloorPiece);
        const int cells = 12;
        float cell = FloorPiece / cells;
        for (int px = 0; px < pieces; px++)
            for (int pz = 0; pz < pieces; pz++)
            {
                var b = k[_floor!, Surface.Floor, 100 + px * pieces + pz];
                b.Placement = Matrix4x4.Identity;
                for (int cx = 0; cx < cells; cx++)
                    for (int cz = 0; cz < cells; cz++)
                    {
                        float x0 = -w + px * FloorPiece + cx * cell, z0 = -w + pz * FloorPiece + cz * cell;
                        // A cell the platform hides entirely is left out.
                        float far = MathF.Max(new Vector2(x0, z0).Length(), MathF.Max(new Vector2(x0 + cell, z0).Length(),
                            MathF.Max(new Vector2(x0, z0 + cell).Length(), new Vector2(x0 + cell, z0 + cell).Length())));
                        if (far < PlatformRadius - 0.05f) continue;
                        int Corner(float x, float z) => b.Vertex(new Vector3(x, 0f, z), Vector3.UnitY, new Vector2(x + w, z + w) / (2f * GarageArt.TileSize));
                        b.Quad(Corner(x0, z0), Corner(x0 + cell, z0), Corner(x0 + cell, z0 + cell), Corner(x0, z0 + cell));
                    }
            }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static void RollerDoor(Batches k)
    {
        float z = -HalfWidth;
        const float width = 4.2f, height = 3.8f;
        // Corrugated slats, each tipped a little so the light catches alternate faces.
        var door = k[_door!, Surface.Shell];
        for (float y = 0.06f; y < height; y += 0.12f)
            Box(door, new Vector3(0, y, z + 0.04f), new Vector3(width, 0.115f, 0.03f), new Vector3(((int)(y / 0.12f) % 2 == 0 ? 7f : -7f), 0, 0));
        Face(k[_hazard!, Surface.Shell], new Vector3(0, 0.14f, z + 0.065f), new Vector3(width / 2f, 0, 0), new Vector3(0, 0.09f, 0), Vector3.UnitZ, new Vector2(23f, 1f));
        var frame = k[_steel!, Surface.Shell];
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
        // The lit sign over it all, a little proud of its backing panel (whose face is 2 cm off the wall).
        Face(k[_sign!, Surface.Glow], new Vector3(0, 3.25f, z - 0.035f), new Vector3(1.4f, 0, 0), new Vector3(0, 0.525f, 0), -Vector3.UnitZ, Vector2.One);
        Box(k[_darkMetal!, Surface.Shell], new Vector3(0, 3.25f, z - 0.01f), new Vector3(2.95f, 1.2f, 0.02f));

        // Pegboard in a dark frame.
        Grid(k[_pegboard!, Surface.Shell], new Vector3(cx, 1.8f, z - 0.03f), new Vector3(2.2f, 0, 0), new Vector3(0, 0.75f, 0), -Vector3.UnitZ, new Vector2(22f, 7.5f));
        var frame = k[_darkMetal!, Surface.Shell];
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
        Box(k[_wood!, Surface.Shell], new Vector3(cx, 0.92f, z - 0.42f), new Vector3(3.0f, 0.06f, 0.76f));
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
        for (int i = 0; i < 3; i++) Box(k[_cardboard!, Surface.Shell], new Vector3(cx - 0.6f + i * 0.55f, 0.36f, z - 0.42f), new Vector3(0.45f, 0.2f + (i % 2) * 0.06f, 0.5f));

        // Roll cab with its top chest, left of the bench.
        var cab = new Vector3(-1.45f, 0f, z - 0.3f);
        Box(k[_red!], cab + new Vector3(0, 0.56f, 0), new Vector3(1.1f, 0.92f, 0.52f));
        Box(k[_red!], cab + new Vector3(0, 1.24f, 0.02f), new Vector3(1.06f, 0.42f, 0.46f));
        for (int i = 0; i < 6; i++)
        {
            float y = 0.22f + i * 0.14f + (i > 3 ? 0.1f : 0f);
            if (i > 3) y = 1.1f + (i - 4) * 0.16f;
            Box(k[_darkMetal!, Surface.Shell], cab + new Vector3(0, y - 0.06f, -0.265f), new Vector3(1.02f, 0.012f, 0.01f));
            Box(chrome, cab + new Vector3(0, y, -0.275f), new Vector3(0.7f, 0.02f, 0.02f));
        }
        foreach (float x in new[] { -0.48f, 0.48f })
            foreach (float dz in new[] { -0.2f, 0.2f })
                k[_rubber!, Surface.Shell].At(cab + new Vector3(x, 0.05f, dz), Rotations.Euler(0, 0, 90)).Cylinder(0.05f, 0.04f, 10);
    }

    private static void LeftWall(Batches k)
    {
        float x = -HalfWidth;
        // Daylight through three high windows.
        foreach (float z in new[] { -4f, 0f, 4f })
        {
            Face(k[_window!, Surface.Glow], new Vector3(x + 0.02f, 3.95f, z), new Vector3(0, 0, 0.9f), new Vector3(0, 0.55f, 0), Vector3.UnitX, Vector2.One);
            var f = k[_steel!, Surface.Shell];
            Box(f, new Vector3(x + 0.04f, 3.95f, z), new Vector3(0.06f, 1.2f, 0.06f));
            Box(f, new Vector3(x + 0.04f, 3.95f, z), new Vector3(0.06f, 0.05f, 1.9f));
            Box(f, new Vector3(x + 0.04f, 4.53f, z), new Vector3(0.08f, 0.08f, 1.96f));
            Box(f, new Vector3(x + 0.04f, 3.37f, z), new Vector3(0.12f, 0.06f, 1.96f));
        }

        // Tyre rack: two rails of tyres standing on edge.
        var rack = k[_darkMetal!, Surface.Shell];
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
        var tyres = k[_rubber!, Surface.Shell];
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
        var shelf = k[_steel!, Surface.Shell];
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
                else Box(k[_cardboard!, Surface.Shell], new Vector3(sx, y + 0.015f + hgt / 2f, z + d / 2f), new Vector3(0.42f, hgt, d - 0.03f));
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
        Box(k[_darkMetal!, Surface.Shell], comp + new Vector3(0, 0.66f, 0.05f), new Vector3(0.3f, 0.2f, 0.36f));
        foreach (float dz in new[] { -0.35f, 0.35f })
            k[_rubber!, Surface.Shell].At(comp + new Vector3(0.2f, 0.09f, dz), Rotations.Euler(0, 0, 90)).Cylinder(0.09f, 0.05f, 12);

        // A clock.
        k[_white!, Surface.Shell].At(new Vector3(x - 0.03f, 3.3f, 0.9f), Rotations.Euler(0, 0, 90)).Cylinder(0.24f, 0.03f, 24);
        k[_rubber!, Surface.Shell].At(new Vector3(x - 0.04f, 3.3f, 0.9f), Rotations.Euler(0, 0, 90)).Torus(0.24f, 0.025f, 24, 4);
        Box(k[_rubber!, Surface.Shell], new Vector3(x - 0.05f, 3.37f, 0.9f), new Vector3(0.01f, 0.15f, 0.015f));
        Box(k[_rubber!, Surface.Shell], new Vector3(x - 0.05f, 3.3f, 0.95f), new Vector3(0.01f, 0.015f, 0.11f));
    }

    private static void FrontWall(Batches k)
    {
        float z = -HalfWidth;
        // A side door with its frame and handle.
        var door = new Vector3(4.6f, 0f, z);
        Box(k[_dado!, Surface.Shell], door + new Vector3(0, 1.05f, 0.03f), new Vector3(1.0f, 2.1f, 0.05f));
        Box(k[_steel!, Surface.Shell], door + new Vector3(-0.54f, 1.1f, 0.05f), new Vector3(0.08f, 2.2f, 0.08f));
        Box(k[_steel!, Surface.Shell], door + new Vector3(0.54f, 1.1f, 0.05f), new Vector3(0.08f, 2.2f, 0.08f));
        Box(k[_steel!, Surface.Shell], door + new Vector3(0, 2.2f, 0.05f), new Vector3(1.16f, 0.08f, 0.08f));
        Box(k[_chrome!], door + new Vector3(0.36f, 1.0f, 0.08f), new Vector3(0.14f, 0.025f, 0.03f));

        // Fire extinguisher on its bracket.
        var ext = new Vector3(-3.2f, 0f, z + 0.12f);
        k[_red!].At(ext + new Vector3(0, 0.85f, 0)).Capsule(0.08f, 0.5f, 14, 3);
        Box(k[_rubber!, Surface.Shell], ext + new Vector3(0, 1.15f, 0), new Vector3(0.06f, 0.08f, 0.06f));
        Box(k[_darkMetal!, Surface.Shell], ext + new Vector3(0, 0.85f, -0.07f), new Vector3(0.12f, 0.25f, 0.02f));

        // Cones by the door.
        foreach (var at in new[] { new Vector3(-2.6f, 0f, z + 0.6f), new Vector3(2.65f, 0f, z + 0.75f) })
        {
            k[_accent!].At(at + new Vector3(0, 0.32f, 0)).Cone(0.16f, 0.02f, 0.6f, 14);
            Box(k[_rubber!, Surface.Shell], at + new Vector3(0, 0.015f, 0), new Vector3(0.4f, 0.03f, 0.4f));
            k[_white!].At(at + new Vector3(0, 0.36f, 0)).Cone(0.085f, 0.065f, 0.09f, 14, caps: false);
        }
    }

    private static void Roof(Batches k)
    {
        float h = Height;
        // Steel beams across the roof, strip lights between them.
        for (float z = -6f; z <= 6f; z += 3f)
            Box(k[_steel!, Surface.Shell], new Vector3(0, h - 0.18f, z), new Vector3(2 * HalfWidth, 0.36f, 0.18f));
        for (float z = -4.5f; z <= 4.5f; z += 3f)
            foreach (float x in new[] { -4f, 0f, 4f })
            {
                Box(k[_darkMetal!, Surface.Shell], new Vector3(x, h - 0.05f, z), new Vector3(2.2f, 0.08f, 0.26f));
                Box(k[_lamp!, Surface.Glow], new Vector3(x, h - 0.1f, z), new Vector3(2.0f, 0.03f, 0.16f));
            }

        // Two pendant lamps over the platform.
        foreach (float x in new[] { -1.1f, 1.1f })
        {
            var at = new Vector3(x, 4.1f, 0.2f);
            k[_darkMetal!, Surface.Shell].At(at + new Vector3(0, (h - at.Y) / 2f + 0.1f, 0)).Cylinder(0.008f, h - at.Y, 6, caps: false);
            k[_darkMetal!, Surface.Shell].At(at).Cone(0.34f, 0.07f, 0.3f, 24, caps: false);
            k[_lamp!, Surface.Glow].At(at + new Vector3(0, -0.1f, 0)).Sphere(0.085f, 12, 8);
        }

        // Two work lamps on tripods, aimed at the platform.
        foreach (var (foot, aim) in WorkLamps)
        {
            var legs = k[_darkMetal!, Surface.Shell];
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
            Face(k[_lamp!, Surface.Glow], head + Vector3.Transform(new Vector3(0, 0, 0.072f), look), Vector3.Transform(new Vector3(0.14f, 0, 0), look),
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
        k[_platform!].At(new Vector3(0, h / 2f, 0)).Cylinder(r, h, 64, caps: false);
        PlatformDisc(k[_platform!], r, h);
        k[_chrome!].At(new Vector3(0, h * 0.35f, 0)).Cylinder(r + 0.012f, h * 0.3f, 64, caps: false);
        k[_ring!, Surface.Glow].At(new Vector3(0, h + 0.002f, 0)).Torus(r - 0.08f, 0.014f, 64, 4);
        k[_ring!, Surface.Glow].At(new Vector3(0, 0.01f, 0)).Torus(r + 0.05f, 0.012f, 64, 4);

        var top = new SceneObject("Platform", root) { Layer = GameLayers.Ground };
        var shape = new MeshBuilder().At(new Vector3(0, h / 2f, 0)).Cylinder(r, h, 32).ToMesh("Platform Collider");
        top.AddComponent(new MeshCollider()).SetTriangles(shape.Vertices, shape.Triangles);
    }

    /// <summary>
    /// The platform's top in rings, each vertex darkened by how far it is from the middle: the soft shadow the bike
    /// stands in (the roof light casts none, so the bike needs no shadow pass). Round, so it fits both anchors' headings.
    /// </summary>
    private static void PlatformDisc(MeshBuilder b, float radius, float height)
    {
        const int segments = 64;
        float[] rings = [0f, 0.25f, 0.5f, 0.75f, 1.0f, 1.25f, 1.5f, radius];
        b.Placement = Matrix4x4.Identity;
        var previous = new int[segments];
        for (int ring = 0; ring < rings.Length; ring++)
        {
            float rr = rings[ring];
            // Darkest under the bike, along its length more than across (both headings are within 35 degrees of the same axis).
            float shade = 1f - 0.62f * MathF.Exp(-rr * rr / 0.55f);
            b.VertexColor = new Color(shade, shade, shade);
            var current = new int[segments];
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var at = new Vector3(MathF.Cos(a) * rr, height, MathF.Sin(a) * rr);
                current[i] = b.Vertex(at, Vector3.UnitY, new Vector2(at.X, at.Z));
            }
            if (ring > 0)
                for (int i = 0; i < segments; i++)
                {
                    int j = (i + 1) % segments;
                    if (ring == 1) b.Triangle(previous[i], current[i], current[j]);
                    else b.Quad(previous[i], current[i], current[j], previous[j]);
                }
            previous = current;
        }
        b.VertexColor = Color.White;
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
}
