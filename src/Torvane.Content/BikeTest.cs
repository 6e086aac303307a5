using Torvane.Content.Bikes;
using Torvane.Engine.Audio;
using Torvane.Engine.Cameras;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;

namespace Torvane.Content;

/// <summary>
/// The bike test ground: a wide asphalt pad with lane paint, slopes of 10, 20 and 25 degrees, a jump ramp and a kicker,
/// a bump strip and a wall around it all, under a sky with a low sun. "BikeTest" waits for input; "BikeTestAuto" and
/// "BikeTestNaked" drive themselves along a script (accelerate, lean through a long bend, wheelie, brake).
/// </summary>
public static class BikeTestScene
{
    public const string Manual = "BikeTest";
    public const string Auto = "BikeTestAuto";
    public const string AutoNaked = "BikeTestNaked";

    internal static void Register()
    {
        Scenes.Register(Manual, s => Build(s, BikeTemplates.Sport, autopilot: false));
        Scenes.Register(Auto, s => Build(s, BikeTemplates.Sport, autopilot: true));
        Scenes.Register(AutoNaked, s => Build(s, BikeTemplates.Naked, autopilot: true));
    }

    private static Material? _asphalt, _paint, _grass, _concrete, _wall, _ramp, _stripe;

    public static void Build(Scene scene, string bikeTemplate, bool autopilot)
    {
        Ground(scene);
        BikesAndCamera(scene, bikeTemplate, autopilot);
    }

    /// <summary>
    /// The ground alone, without bikes, cameras or controls: the asphalt pad with its paint, slopes, ramps, bumps, walls,
    /// cones and surroundings under the sun. Other test scenes stand their own things on it.
    /// </summary>
    internal static void Ground(Scene scene)
    {
        _asphalt ??= Material.Lit(new Color(0.25f, 0.245f, 0.235f), 0f, 0.25f);
        _paint ??= Material.Lit(new Color(0.92f, 0.92f, 0.88f), 0f, 0.35f);
        _stripe ??= Material.Lit(new Color(0.95f, 0.72f, 0.1f), 0f, 0.35f);
        _grass ??= Material.Lit(new Color(0.23f, 0.42f, 0.17f), 0f, 0.1f);
        _concrete ??= Material.Lit(new Color(0.58f, 0.57f, 0.55f), 0f, 0.2f);
        _wall ??= Material.Lit(new Color(0.75f, 0.2f, 0.15f), 0f, 0.3f);
        _ramp ??= Material.Lit(new Color(0.34f, 0.36f, 0.4f), 0.1f, 0.35f);

        var sun = scene.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Rotations.Euler(38f, -35f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.86f), Intensity = 1.15f, Shadows = LightShadows.Soft });

        // Grass beyond the walls, the asphalt pad inside them.
        // Flat ground casts no shadow: there is nothing under it to fall on.
        Static(scene, "Grass", new Vector3(0f, -0.02f, 150f), Quaternion.Identity, new MeshBuilder().Plane(1400f, 1400f, 4, 4), _grass, null, castShadows: false);
        Static(scene, "Asphalt", new Vector3(0f, 0f, 150f), Quaternion.Identity, new MeshBuilder().Plane(300f, 600f, 6, 12, new Vector2(30f, 60f)), _asphalt,
            new BoxCollider { Size = new Vector3(300f, 1f, 600f), Center = new Vector3(0f, -0.5f, 0f) }, castShadows: false);
        LanePaint(scene);

        // Slopes of 10, 20 and 25 degrees on the left, each rising 24 m long from the pad onto a flat top.
        float x = -45f;
        foreach (float angle in new[] { 10f, 20f, 25f })
        {
            Slope(scene, $"Slope{angle:0}", new Vector3(x, 0f, 40f), angle, 24f, 10f);
            x -= 16f;
        }

        // A jump ramp and a kicker further left, in a run-up lane.
        Wedge(scene, "Ramp", new Vector3(-22f, 0f, 70f), 12f, 9f, 5f);
        Wedge(scene, "Kicker", new Vector3(-22f, 0f, 130f), 24f, 1.8f, 3.5f);

        // A strip of round bumps across a lane.
        for (int i = 0; i < 12; i++)
        {
            var bump = scene.Add(new SceneObject($"Bump{i}") { Layer = GameLayers.Ground });
            bump.Transform.Position = new Vector3(-70f, -0.07f, 40f + i * 2.2f);
            bump.AddComponent(new CapsuleCollider { Direction = 0, Radius = 0.18f, Height = 6f });
            bump.AddComponent(new MeshRenderer
            {
                Mesh = new MeshBuilder().At(Vector3.Zero, Rotations.Euler(0f, 0f, 90f)).Capsule(0.18f, 6f, 14).ToMesh("Bump"),
                SharedMaterials = [i % 2 == 0 ? _stripe : _paint],
            });
        }

        // Walls around the pad: solid, but not ground (the wheels must not ride up them).
        foreach (var (pos, size) in new[]
                 {
                     (new Vector3(0f, 1f, -150f), new Vector3(300f, 2f, 1f)), (new Vector3(0f, 1f, 450f), new Vector3(300f, 2f, 1f)),
                     (new Vector3(-150f, 1f, 150f), new Vector3(1f, 2f, 600f)), (new Vector3(150f, 1f, 150f), new Vector3(1f, 2f, 600f)),
                     (new Vector3(30f, 1f, 60f), new Vector3(1f, 2f, 30f)),
                 })
            Static(scene, "Wall", pos, Quaternion.Identity, new MeshBuilder().Box(size), _wall, new BoxCollider { Size = size }, GameLayers.Wall);

        // Traffic cones to give the eye some scale along the start straight.
        var cones = new SceneryCells(scene, "Cones", _stripe);
        for (int i = 0; i < 16; i++)
        {
            float side = i % 2 == 0 ? -6f : 6f;
            cones.Piece().At(new Vector3(side, 0.3f, 10f + (i / 2) * 12f)).Cone(0.16f, 0.02f, 0.6f, 12);
        }
        cones.Build();
        Surroundings(scene);
    }

    private static void BikesAndCamera(Scene scene, string bikeTemplate, bool autopilot)
    {
        if (!autopilot)
        {
            Playable(scene);
            return;
        }

        var template = Templates.Get(bikeTemplate) ?? throw new InvalidOperationException($"no bike template '{bikeTemplate}'");
        var bikeObject = scene.Add(template, new Vector3(0f, 0.02f, 0f), Quaternion.Identity);
        bikeObject.Tag = "Player";
        var bike = bikeObject.GetComponent<TorvaneBikeController>()!;
        // The script drives the bike; the player's input would push zeros over it.
        var input = bikeObject.GetComponent<BikeInputProvider>();
        if (input != null) input.Enabled = false;

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.Transform.Position = new Vector3(-2.5f, 1.6f, -4.5f);
        camera.AddComponent(new Camera { FieldOfView = 55f, NearClipPlane = 0.1f, FarClipPlane = 900f });
        var follow = camera.AddComponent(new BikeTestFollowCamera { bike = bike, side = -1.2f, distance = 4.8f });
        // For looking at the model: TORVANE_BIKETEST_CAMERA=front or side.
        switch (Environment.GetEnvironmentVariable("TORVANE_BIKETEST_CAMERA"))
        {
            case "front": follow.distance = -3.6f; follow.side = -2.2f; follow.height = 1.2f; break;
            case "side": follow.distance = 0.6f; follow.side = -3.8f; follow.height = 1.1f; break;
        }
        camera.AddComponent(new AudioListener());

        var driver = scene.Add(new SceneObject("Autopilot"));
        driver.AddComponent(new BikeTestAutopilot { bike = bike, script = BikeTestAutopilot.Tour, loopAfter = 14f });
    }

    /// <summary>
    /// The playable ground: every bike model at the start line (one shown at a time), the on-screen controls and keys, and
    /// the real camera showing the current bike's chase-camera rig.
    /// </summary>
    private static void Playable(Scene scene)
    {
        var bikes = new List<TorvaneBikeController>();
        foreach (var name in BikeTemplates.Designs.Select(d => d.Name))
        {
            var template = Templates.Get(name) ?? throw new InvalidOperationException($"no bike template '{name}'");
            var bikeObject = scene.Add(template, Vector3.Zero, Quaternion.Identity);
            bikeObject.Tag = "Player";
            bikes.Add(bikeObject.GetComponent<TorvaneBikeController>()!);
        }

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.Transform.Position = new Vector3(0f, 2f, -5f);
        camera.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.1f, FarClipPlane = 900f });
        camera.AddComponent(new CameraBrain { DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 0.6f) });
        camera.AddComponent(new AudioListener());

        BikeTestControls.Build(scene, bikes.ToArray());
    }

    private static Material? _trunk, _leaves, _building, _glass, _roof;

    /// <summary>Trees and a few sheds and stands outside the walls, so speed reads against something.</summary>
    private static void Surroundings(Scene scene)
    {
        _trunk ??= Material.Lit(new Color(0.36f, 0.25f, 0.16f), 0f, 0.2f);
        _leaves ??= Material.Lit(new Color(0.18f, 0.36f, 0.14f), 0f, 0.15f);
        _building ??= Material.Lit(new Color(0.82f, 0.8f, 0.76f), 0f, 0.3f);
        _glass ??= Material.Lit(new Color(0.18f, 0.24f, 0.3f), 0.5f, 0.9f);
        _roof ??= Material.Lit(new Color(0.3f, 0.32f, 0.36f), 0.3f, 0.4f);
        var rng = new Random(42);
        var trunks = new SceneryCells(scene, "Trunks", _trunk);
        var crowns = new SceneryCells(scene, "Crowns", _leaves);
        for (int i = 0; i < 90; i++)
        {
            // Around the pad, 10 to 60 m beyond its wall.
            float a = i / 90f * MathF.Tau + (float)rng.NextDouble() * 0.05f;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float edge = MathF.Min(150f / MathF.Max(MathF.Abs(dir.X), 1e-3f), 300f / MathF.Max(MathF.Abs(dir.Y), 1e-3f));
            float r = edge + 10f + (float)rng.NextDouble() * 50f;
            var at = new Vector3(dir.X * r, 0f, 150f + dir.Y * r);
            float h = 5f + (float)rng.NextDouble() * 5f;
            trunks.Piece().At(at + new Vector3(0f, h * 0.25f, 0f)).Cylinder(0.25f, h * 0.5f, 8);
            if (i % 3 == 0) crowns.Piece().At(at + new Vector3(0f, h * 0.7f, 0f)).Sphere(h * 0.32f, 12, 8);
            else crowns.Piece().At(at + new Vector3(0f, h * 0.65f, 0f)).Cone(h * 0.28f, 0f, h * 0.8f, 10);
        }
        trunks.Build();
        crowns.Build();

        // Pit garages along the right-hand wall and a grandstand on the left of the start.
        var walls = new SceneryCells(scene, "Buildings", _building);
        var windows = new SceneryCells(scene, "Windows", _glass);
        var roofs = new SceneryCells(scene, "Roofs", _roof);
        for (int i = 0; i < 6; i++)
        {
            var c = new Vector3(172f, 3f, -60f + i * 26f);
            walls.Piece().At(c).Box(new Vector3(18f, 6f, 22f));
            windows.Piece().At(c + new Vector3(-9.02f, 0.8f, 0f)).Box(new Vector3(0.05f, 2.2f, 18f));
            roofs.Piece().At(c + new Vector3(0f, 3.2f, 0f)).Box(new Vector3(19f, 0.4f, 23f));
        }
        for (int step = 0; step < 6; step++)
            walls.Piece().At(new Vector3(-165f - step * 1.6f, 0.5f + step * 0.8f, 20f)).Box(new Vector3(1.6f, 1f + step * 1.6f, 80f));
        roofs.Piece().At(new Vector3(-170f, 12f, 20f), Rotations.Euler(0f, 0f, -8f)).Box(new Vector3(14f, 0.3f, 84f));
        foreach (float z in new[] { -18f, 58f }) walls.Piece().At(new Vector3(-172f, 6f, z)).Box(new Vector3(0.5f, 12f, 0.5f));
        walls.Build();
        windows.Build();
        roofs.Build();
    }

    /// <summary>A piece of static scenery: a mesh with one material and an optional collider, on the ground layer unless told.</summary>
    internal static SceneObject Static(Scene scene, string name, Vector3 position, Quaternion rotation, MeshBuilder mesh, Material material, Collider? collider,
        int layer = GameLayers.Ground, bool castShadows = true)
    {
        var o = scene.Add(new SceneObject(name) { Layer = layer });
        o.Transform.SetPositionAndRotation(position, rotation);
        o.AddComponent(new MeshRenderer { Mesh = mesh.ToMesh(name), SharedMaterials = [material], CastShadows = castShadows });
        if (collider != null) o.AddComponent(collider);
        return o;
    }

    private static void LanePaint(Scene scene)
    {
        // Paint on the ground casts no shadow.
        var paint = new SceneryCells(scene, "LanePaint", _paint!, castShadows: false);
        for (float z = -140f; z < 440f; z += 9f) paint.Piece().At(new Vector3(0f, 0.006f, z)).Box(new Vector3(0.15f, 0.01f, 4.5f));
        // The edge lines run the pad's length, laid in lengths of a cell so each cell takes its own.
        const float EdgeLength = 580f / 50f;
        foreach (float xe in new[] { -7f, 7f })
            for (int i = 0; i < 50; i++)
                paint.Piece().At(new Vector3(xe, 0.006f, -140f + (i + 0.5f) * EdgeLength)).Box(new Vector3(0.2f, 0.01f, EdgeLength));
        for (float z = -140f; z < 440f; z += 9f)
            foreach (float xl in new[] { -20f, 20f }) paint.Piece().At(new Vector3(xl, 0.006f, z)).Box(new Vector3(0.15f, 0.01f, 4.5f));
        // Start line.
        for (int i = 0; i < 28; i++)
            for (int row = 0; row < 2; row++)
                if ((i + row) % 2 == 0) paint.Piece().At(new Vector3(-7f + i * 0.5f + 0.25f, 0.006f, -3f + row * 0.5f)).Box(new Vector3(0.5f, 0.01f, 0.5f));
        paint.Build();
    }

    /// <summary>An incline from the pad up onto a flat top of the same width, solid down to the pad.</summary>
    private static void Slope(Scene scene, string name, Vector3 foot, float angle, float length, float width)
    {
        float rad = angle * Scalars.Deg2Rad;
        float rise = MathF.Sin(rad) * length;
        float run = MathF.Cos(rad) * length;
        Block(scene, name, foot, [new(0f, 0f), new(run, rise), new(run + 14f, rise), new(run + 14f, 0f)], width, _concrete!);
        var edge = new MeshBuilder();
        foreach (float s in new[] { -1f, 1f }) edge.At(new Vector3(s * (width / 2f - 0.3f), 0.01f, length / 2f)).Box(new Vector3(0.2f, 0.02f, length));
        Static(scene, name + "Paint", foot, Rotations.Euler(-angle, 0f, 0f), edge, _stripe!, null, castShadows: false);
    }

    /// <summary>A take-off: an incline that ends in a drop, solid down to the pad.</summary>
    private static void Wedge(Scene scene, string name, Vector3 foot, float angle, float length, float width)
    {
        float rad = angle * Scalars.Deg2Rad;
        float rise = MathF.Sin(rad) * length;
        float run = MathF.Cos(rad) * length;
        Block(scene, name, foot, [new(0f, 0f), new(run, rise), new(run, 0f)], width, _ramp!);
        var lip = new MeshBuilder().At(new Vector3(0f, 0.01f, length - 0.15f)).Box(new Vector3(width, 0.02f, 0.3f));
        Static(scene, name + "Lip", foot, Rotations.Euler(-angle, 0f, 0f), lip, _stripe!, null, castShadows: false);
    }

    /// <summary>
    /// A solid block standing on the pad, <paramref name="width"/> wide across x, from a convex side profile of
    /// (forward, up) points that starts and ends on the pad. Its upward faces are ground to ride on; its sides and
    /// its drops are walls, which the wheels do not climb. Nothing can get in under it.
    /// </summary>
    internal static SceneObject Block(Scene scene, string name, Vector3 foot, Vector2[] profile, float width, Material material)
    {
        var mesh = new MeshBuilder();
        var top = new SurfaceBuilder();
        var sides = new SurfaceBuilder();
        var centre = Vector2.Zero;
        foreach (var p in profile) centre += p;
        centre /= profile.Length;
        Vector3 At(Vector2 p, float side) => new(side * width / 2f, p.Y, p.X);

        // Across the width: every edge of the profile but the one lying on the pad.
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            Vector2 a = profile[i], b = profile[i + 1];
            var n2 = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
            if (Vector2.Dot(n2, (a + b) / 2f - centre) < 0f) n2 = -n2;
            var n = new Vector3(0f, n2.Y, n2.X);
            Vector3[] quad = [At(a, -1f), At(b, -1f), At(b, 1f), At(a, 1f)];
            mesh.Quad(mesh.Vertex(quad[0], n, new(0f, 0f)), mesh.Vertex(quad[1], n, new(0f, 1f)), mesh.Vertex(quad[2], n, new(1f, 1f)), mesh.Vertex(quad[3], n, new(1f, 0f)));
            (n.Y > 0.5f ? top : sides).Quad(quad);
        }
        // The two sides, as fans over the convex profile.
        foreach (float side in new[] { -1f, 1f })
        {
            var n = new Vector3(side, 0f, 0f);
            int first = -1, last = -1;
            for (int i = 0; i < profile.Length; i++)
            {
                int v = mesh.Vertex(At(profile[i], side), n, profile[i] * 0.1f);
                if (first < 0) first = v;
                else if (last >= 0) mesh.Triangle(first, last, v);
                last = v;
            }
            for (int i = 1; i + 1 < profile.Length; i++) sides.Triangle(At(profile[0], side), At(profile[i], side), At(profile[i + 1], side));
        }

        var block = Static(scene, name, foot, Quaternion.Identity, mesh, material, top.Collider());
        var walls = new SceneObject(name + "Sides", block.Transform) { Layer = GameLayers.Wall };
        walls.AddComponent(sides.Collider());
        return block;
    }

    /// <summary>Triangles for a mesh collider.</summary>
    private sealed class SurfaceBuilder
    {
        private readonly List<Vector3> _points = new();
        private readonly List<int> _indices = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            int i = _points.Count;
            _points.Add(a);
            _points.Add(b);
            _points.Add(c);
            _indices.AddRange([i, i + 1, i + 2]);
        }

        public void Quad(Vector3[] q)
        {
            Triangle(q[0], q[1], q[2]);
            Triangle(q[0], q[2], q[3]);
        }

        public MeshCollider Collider()
        {
            var c = new MeshCollider();
            c.SetTriangles(_points.ToArray(), _indices.ToArray());
            return c;
        }
    }
}
