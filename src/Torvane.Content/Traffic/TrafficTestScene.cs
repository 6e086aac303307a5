using Torvane.Engine.Navigation;
using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;

namespace Torvane.Content.Traffic;

/// <summary>
/// "TrafficTest": a small piece of town to watch the traffic in. Two by two blocks of shophouses round a park, a
/// four-lane main road through the middle whose side streets give way to it, a roundabout with a monument at its
/// east end reached by two long bends, pavements with street trees, and forty vehicles, watched from above at an
/// angle. TORVANE_TRAFFICTEST_CAMERA=street or ring puts the camera at a junction or by the roundabout.
/// </summary>
public static class TrafficTestScene
{
    public const string Name = "TrafficTest";

    internal static void Register() => Scenes.Register(Name, Build);

    /// <summary>The road network of the test town (traffic keeps left).</summary>
    public static RoadNetwork Network()
    {
        var net = new RoadNetwork();
        var street = net.TwoWay(1, 3.25f, 11f);
        var main = net.TwoWay(2, 3.25f, 13.9f);
        float[] xs = [0f, 80f, 160f], zs = [0f, 70f, 140f];
        var g = new int[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) g[i, j] = net.AddNode(new Vector3(xs[i], 0f, zs[j]));
        // North-south streets give way where they meet the main road.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
            {
                int r = net.AddRoad(g[i, j], g[i, j + 1], street);
                net.SetRule(r, g[i, 1], JunctionRule.GiveWay);
            }
        for (int i = 0; i < 2; i++)
        {
            net.AddRoad(g[i, 0], g[i + 1, 0], street);
            net.Roads[net.AddRoad(g[i, 1], g[i + 1, 1], main)].Name = $"Jalan Raya {i}";
            net.AddRoad(g[i, 2], g[i + 1, 2], street);
        }
        // The roundabout: the main road comes in from the west as a two-lane street, bends reach the north and south arms.
        var ring = net.AddRoundabout(new Vector3(250f, 0f, 70f), 22f, 4);
        net.JoinRoundabout(net.AddRoad(g[2, 1], ring[3], street), ring[3]);
        int north = net.AddRoad(ring[0], g[2, 2], street, new Vector3(250f, 0f, 140f));
        net.JoinRoundabout(north, ring[0]);
        int south = net.AddRoad(ring[2], g[2, 0], street, new Vector3(250f, 0f, 0f));
        net.JoinRoundabout(south, ring[2]);
        net.SetRule(north, g[2, 2], JunctionRule.Stop);
        return net;
    }

    private static Material? _ground, _lot, _grass, _trunk, _leaves, _pole, _lamp, _monument, _gold;
    private static Material[]? _facades;
    private static Material? _window, _roof, _sign;

    public static void Build(Scene scene)
    {
        BuildTown(scene);
        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        var (eye, target, fov) = Environment.GetEnvironmentVariable("TORVANE_TRAFFICTEST_CAMERA") switch
        {
            "street" => (new Vector3(92f, 5f, 52f), new Vector3(80f, 0.5f, 70f), 55f),
            "ring" => (new Vector3(212f, 22f, 40f), new Vector3(248f, 0f, 72f), 50f),
            _ => (new Vector3(105f, 62f, -38f), new Vector3(128f, 0f, 62f), 55f),
        };
        camera.Transform.SetPositionAndRotation(eye, Rotations.LookRotation(Vector3.Normalize(target - eye)));
        camera.AddComponent(new Camera { FieldOfView = fov, NearClipPlane = 0.3f, FarClipPlane = 700f });
    }

    /// <summary>The town and its forty vehicles without a camera (the ride test puts a rider in it); returns the traffic.</summary>
    public static RoadTraffic BuildTown(Scene scene)
    {
        var env = scene.Environment;
        env.Fog = true;
        env.FogStart = 150f;
        env.FogDensity = 0.0022f;
        var sun = scene.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Rotations.Euler(42f, -50f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.94f, 0.84f), Intensity = 1.1f, Shadows = LightShadows.Soft });

        var net = Network();
        var layout = RoadLayout.Build(net);
        var roads = scene.Add(RoadScenery.Create(RoadMeshes.Build(layout), RoadLook.Materials, GameLayers.Ground));
        roads.AddComponent(new NavMeshSurface { Mesh = NavMesh.FromRoads(layout) });

        Surroundings(scene);

        var centre = scene.Add(new SceneObject("Traffic centre"));
        centre.Transform.Position = new Vector3(130f, 0f, 70f);
        return scene.Add(new SceneObject("Traffic")).AddComponent(new RoadTraffic
        {
            Lanes = LaneGraph.Build(layout), ConfiguredVehicleCount = 40, Seed = 1945, VehicleKinds = TrafficVehicles.Kinds,
            AreaCentre = centre.Transform, MinSpawnDistance = 0f, SpawnRadius = 400f, DespawnRadius = 500f,
        });
    }

    /// <summary>Ground, shophouse rows on the blocks, a park, street trees and lamps, and the monument on the roundabout's island.</summary>
    private static void Surroundings(Scene scene)
    {
        _ground ??= Material.Lit(new Color(0.34f, 0.4f, 0.22f), 0f, 0.08f);
        _lot ??= Material.Lit(new Color(0.46f, 0.44f, 0.4f), 0f, 0.15f);
        _grass ??= Material.Lit(new Color(0.22f, 0.45f, 0.16f), 0f, 0.1f);
        _trunk ??= Material.Lit(new Color(0.35f, 0.25f, 0.17f), 0f, 0.2f);
        _leaves ??= Material.Lit(new Color(0.15f, 0.38f, 0.13f), 0f, 0.15f);
        _pole ??= Material.Lit(new Color(0.35f, 0.37f, 0.4f), 0.6f, 0.5f);
        _lamp ??= Material.Lit(new Color(1f, 0.95f, 0.8f), 0f, 0.9f);
        _monument ??= Material.Lit(new Color(0.9f, 0.88f, 0.82f), 0f, 0.4f);
        _gold ??= Material.Lit(new Color(0.85f, 0.65f, 0.2f), 0.9f, 0.7f);
        _window ??= Material.Lit(new Color(0.14f, 0.18f, 0.22f), 0.3f, 0.85f);
        _roof ??= Material.Lit(new Color(0.5f, 0.22f, 0.15f), 0f, 0.3f);
        _sign ??= Material.Lit(new Color(0.95f, 0.85f, 0.2f), 0f, 0.5f);
        _facades ??=
        [
            Material.Lit(new Color(0.93f, 0.88f, 0.74f), 0f, 0.2f), Material.Lit(new Color(0.78f, 0.86f, 0.8f), 0f, 0.2f),
            Material.Lit(new Color(0.9f, 0.74f, 0.62f), 0f, 0.2f), Material.Lit(new Color(0.8f, 0.82f, 0.9f), 0f, 0.2f),
            Material.Lit(new Color(0.95f, 0.95f, 0.93f), 0f, 0.2f),
        ];

        Static(scene, "Ground", new MeshBuilder().At(new Vector3(130f, -0.05f, 70f)).Plane(3000f, 3000f, 12, 12), _ground);

        // Block lots between the pavements: x and z spans between street centres, inset past pavement and kerb.
        var lots = new MeshBuilder();
        var facade = new MeshBuilder[_facades.Length];
        for (int i = 0; i < facade.Length; i++) facade[i] = new MeshBuilder();
        var windows = new MeshBuilder();
        var roofs = new MeshBuilder();
        var signs = new MeshBuilder();
        var rng = new Random(17);
        (float x0, float x1, float z0, float z1, bool park)[] blocks =
        [
            (0f, 80f, 0f, 70f, false), (80f, 160f, 0f, 70f, false), (0f, 80f, 70f, 140f, false), (80f, 160f, 70f, 140f, true),
        ];
        foreach (var (x0, x1, z0, z1, park) in blocks)
        {
            // Inner edge of the pavements: street half width 3.25 (main road 6.5) plus 3 m of pavement.
            float ax = x0 + 6.75f, bx = x1 - 6.75f;
            float az = z0 + (z0 == 70f ? 10f : 6.75f), bz = z1 - (z1 == 70f ? 10f : 6.75f);
            if (park)
            {
                Static(scene, "Park", new MeshBuilder().At(new Vector3((ax + bx) / 2f, 0.02f, (az + bz) / 2f)).Plane(bx - ax, bz - az), _grass);
                for (int t = 0; t < 14; t++) Tree(new Vector3(ax + 6f + (float)rng.NextDouble() * (bx - ax - 12f), 0f, az + 6f + (float)rng.NextDouble() * (bz - az - 12f)), 1.2f);
                continue;
            }
            lots.At(new Vector3((ax + bx) / 2f, 0.02f, (az + bz) / 2f)).Plane(bx - ax, bz - az);
            // Rows of two- and three-storey shophouses facing the two longer streets, leaving the corners open.
            foreach (bool north in new[] { false, true })
            {
                float front = north ? bz - 1f : az + 1f;
                float depth = 11f;
                for (float x = ax + 6f; x + 5f <= bx - 6f; x += 5.2f)
                {
                    float h = rng.Next(2) == 0 ? 7f : 10f;
                    float zc = north ? front - depth / 2f : front + depth / 2f;
                    float face = north ? front + 0.03f : front - 0.03f;
                    facade[rng.Next(facade.Length)].At(new Vector3(x + 2.5f, h / 2f, zc)).Box(new Vector3(5f, h, depth));
                    roofs.At(new Vector3(x + 2.5f, h + 0.15f, zc)).Box(new Vector3(5.2f, 0.3f, depth + 0.4f));
                    for (float y = 3.6f; y < h - 1f; y += 3.2f) windows.At(new Vector3(x + 2.5f, y + 0.8f, face)).Box(new Vector3(3.6f, 1.4f, 0.05f));
                    windows.At(new Vector3(x + 2.5f, 1.4f, face)).Box(new Vector3(4.2f, 2.4f, 0.05f)); // shop front
                    if (rng.Next(3) == 0) signs.At(new Vector3(x + 2.5f, 3.05f, north ? front + 0.15f : front - 0.15f)).Box(new Vector3(4.4f, 0.7f, 0.12f));
                }
            }
        }
        Static(scene, "Lots", lots, _lot!);
        for (int i = 0; i < facade.Length; i++) Static(scene, $"Shophouses {i}", facade[i], _facades[i]);
        Static(scene, "Windows", windows, _window!);
        Static(scene, "Roofs", roofs, _roof!);
        Static(scene, "Signs", signs, _sign!);

        // Street trees and lamps on the pavements of the side streets, 1.6 m in from the kerb.
        var poles = new MeshBuilder();
        var heads = new MeshBuilder();
        foreach (float x in new[] { 0f, 80f, 160f })
            for (float z = 14f; z < 136f; z += 16f)
            {
                if (MathF.Abs(z - 70f) < 14f) continue;
                Tree(new Vector3(x - 4.85f, 0.15f, z), 0.8f);
                Tree(new Vector3(x + 4.85f, 0.15f, z + 8f), 0.8f);
            }
        for (float x = 14f; x < 150f; x += 22f)
            foreach (float side in new[] { -1f, 1f })
            {
                if (MathF.Abs(x - 80f) < 14f) continue; // clear of the junction
                var at = new Vector3(x, 0.15f, 70f + side * 8f);
                poles.At(at + new Vector3(0f, 4f, 0f)).Cylinder(0.09f, 8f, 8);
                poles.At(at + new Vector3(0f, 7.9f, -side * 0.9f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.06f, 1.8f, 6);
                heads.At(at + new Vector3(0f, 7.8f, -side * 1.7f)).Box(new Vector3(0.3f, 0.12f, 0.6f));
            }
        Static(scene, "Lamp poles", poles, _pole!);
        Static(scene, "Lamp heads", heads, _lamp!);

        // The roundabout's island: grass and a monument.
        var centre = new Vector3(250f, 0f, 70f);
        Static(scene, "Island", new MeshBuilder().At(centre + new Vector3(0f, 0.12f, 0f)).Cylinder(17f, 0.24f, 40), _grass);
        var monument = new MeshBuilder();
        monument.At(centre + new Vector3(0f, 0.6f, 0f)).Cylinder(3.2f, 0.9f, 24);
        monument.At(centre + new Vector3(0f, 1.6f, 0f)).Box(new Vector3(3f, 1.2f, 3f));
        monument.At(centre + new Vector3(0f, 7f, 0f)).Cone(0.9f, 0.45f, 10f, 8);
        Static(scene, "Monument", monument, _monument!);
        Static(scene, "Monument top", new MeshBuilder().At(centre + new Vector3(0f, 12.5f, 0f)).Sphere(0.8f, 12, 8), _gold!);

        Static(scene, "Trunks", _trunks ?? new MeshBuilder(), _trunk!);
        Static(scene, "Crowns", _crowns ?? new MeshBuilder(), _leaves!);
        _trunks = _crowns = null;
    }

    // The trees gathered while a town is built; one set per thread, as tests build towns on several threads at once.
    [ThreadStatic] private static MeshBuilder? _trunks, _crowns;

    private static void Tree(Vector3 at, float size)
    {
        _trunks ??= new MeshBuilder();
        _crowns ??= new MeshBuilder();
        float h = 6f * size;
        _trunks.At(at + new Vector3(0f, h * 0.3f, 0f)).Cylinder(0.18f * size, h * 0.6f, 6);
        _crowns.At(at + new Vector3(0f, h * 0.72f, 0f), scale: new Vector3(1f, 0.8f, 1f)).Sphere(h * 0.32f, 10, 6);
    }

    private static void Static(Scene scene, string name, MeshBuilder mesh, Material material)
    {
        var o = scene.Add(new SceneObject(name) { Layer = GameLayers.Ground });
        o.AddComponent(new MeshRenderer { Mesh = mesh.ToMesh(name), SharedMaterials = [material] });
    }
}
