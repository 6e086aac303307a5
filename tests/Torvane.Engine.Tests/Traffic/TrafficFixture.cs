/*
 * Builds small headless traffic scenes for tests and judges whether two vehicles overlap when seen
 * from above. The static constructor registers the vehicle templates and kinds by name, and Scene
 * turns a road network into lanes, loads a RoadTraffic over them and returns the host for the test
 * to step. Player adds a kinematic obstacle, usually from Scene's callback. Overlap turns each
 * vehicle into four ground corners with Footprint and looks for a gap between them with Separated.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;

namespace Torvane.Engine.Tests.Traffic;

/// <summary>Two test vehicle kinds (a box car and a narrow bike) and a traffic scene on a given network. One frame is one physics step.</summary>
internal static class TrafficFixture
{
    public const float Step = 0.02f;
    public const string Car = "Test car", Bike = "Test bike";

    /// <summary>
    /// Runs once, before the first call to a method here. Reading the constants does not trigger
    /// it, so a test that looks a kind up by name must call Scene first.
    /// </summary>
    static TrafficFixture()
    {
        // Collider width and length repeat the Width and Length of the kind below. Overlap
        // measures by the kind and physics by the collider, so change both together.
        Templates.Register("TestTrafficCar", () => Vehicle("Car", new Vector3(1.8f, 1.5f, 4.2f)));
        Templates.Register("TestTrafficBike", () => Vehicle("Bike", new Vector3(0.8f, 1.4f, 2f)));
        TrafficVehicleKinds.Register(new TrafficVehicleKind { Name = Car, TemplateName = "TestTrafficCar", Length = 4.2f, Width = 1.8f, Wheelbase = 2.6f, MaxSpeed = 14f, SpawnWeight = 2f });
        TrafficVehicleKinds.Register(new TrafficVehicleKind
        {
            Name = Bike, TemplateName = "TestTrafficBike", Length = 2f, Width = 0.8f, Wheelbase = 1.3f, MaxSpeed = 15f, Acceleration = 3f, StandstillGap = 1.5f, TimeGap = 1f,
        });
    }

    private static SceneObject Vehicle(string name, Vector3 size)
    {
        var o = new SceneObject(name);
        // Raising the centre by half the height puts the origin at ground level: a car 1.5 high
        // gets centre 0.75 and spans 0 to 1.5.
        o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0f, size.Y / 2f, 0f) });
        return o;
    }

    public static (HeadlessHost host, RoadTraffic traffic, LaneGraph lanes) Scene(RoadNetwork net, int count, int seed = 1, Action<Scene, RoadTraffic>? more = null,
        string[]? kinds = null)
    {
        var host = new HeadlessHost { FrameTime = Step };
        // Layer collision rules are static and outlive a scene, so they are reset before each
        // load.
        Torvane.Engine.Physics.Physics.ResetLayerCollisions();
        var lanes = LaneGraph.Build(RoadLayout.Build(net));
        RoadTraffic traffic = null!;
        host.Load(s =>
        {
            traffic = s.Add(new SceneObject("Traffic")).AddComponent(new RoadTraffic
            {
                Lanes = lanes, ConfiguredVehicleCount = count, Seed = seed, VehicleKinds = kinds ?? [Car, Bike],
                MinSpawnDistance = 0f, SpawnRadius = 10000f, DespawnRadius = 20000f,
            });
            // Runs while the scene is still loading, after the traffic component exists, so a test
            // can add a player or change settings before the first frame.
            more?.Invoke(s, traffic);
        });
        return (host, traffic, lanes);
    }

    /// <summary>A kinematic box standing in for the player's bike.</summary>
    public static SceneObject Player(Scene s, Vector3 at)
    {
        var o = s.Add(new SceneObject("Player"));
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = new Vector3(0.7f, 1.2f, 2f), Center = new Vector3(0f, 0.6f, 0f) });
        o.AddComponent(new RigidBody { IsKinematic = true });
        return o;
    }

    /// <summary>Whether two vehicles' footprints (seen from above) overlap.</summary>
    public static bool Overlap(TrafficVehicle a, TrafficVehicle b)
    {
        // Cheap way out that cannot hide an overlap of these kinds: a car's half diagonal is about
        // 2.29, so two cars touch at 4.57 at most. A kind with a half diagonal above 3.5 needs a
        // larger limit.
        if (Vector3.Distance(a.Transform.Position, b.Transform.Position) > 7f) return false;
        var ca = Footprint(a);
        var cb = Footprint(b);
        return !Separated(ca, cb) && !Separated(cb, ca);
    }

    private static Vector3[] Footprint(TrafficVehicle v)
    {
        var f = Vector3.Transform(Vector3.UnitZ, v.Transform.Rotation);
        // Flattened so that a vehicle pitched on a slope keeps its full length; the forward
        // direction must have some horizontal part.
        f = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        var r = Polyline.Right(f);
        var c = v.Transform.Position;
        float hl = v.Kind.Length / 2f, hw = v.Kind.Width / 2f;
        // Corners go round the rectangle, so neighbouring entries share an edge. Separated depends
        // on this order.
        return [c + f * hl + r * hw, c + f * hl - r * hw, c - f * hl - r * hw, c - f * hl + r * hw];
    }

    /// <summary>
    /// Looks for a gap along the normals of a's edges only, which is why Overlap calls it both
    /// ways. Two edges are enough because opposite sides of a rectangle are parallel. Touching
    /// counts as overlap.
    /// </summary>
    private static bool Separated(Vector3[] a, Vector3[] b)
    {
        for (int e = 0; e < 2; e++)
        {
            var edge = a[e + 1] - a[e];
            // Not normalised, as both shapes are scaled alike. For a car at x 0 and a parallel
            // bike at x 1.5, the side normal has length 4.2: the car spans -3.78 to 3.78 and the
            // bike 4.62 to 7.98, so they are apart.
            var axis = new Vector3(-edge.Z, 0f, edge.X);
            float amin = float.MaxValue, amax = float.MinValue, bmin = float.MaxValue, bmax = float.MinValue;
            foreach (var p in a) { float d = Vector3.Dot(p, axis); amin = MathF.Min(amin, d); amax = MathF.Max(amax, d); }
            foreach (var p in b) { float d = Vector3.Dot(p, axis); bmin = MathF.Min(bmin, d); bmax = MathF.Max(bmax, d); }
            if (amax < bmin || bmax < amin) return true;
        }
        return false;
    }
}
