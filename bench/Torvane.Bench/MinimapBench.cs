using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Missions;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Rendering;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;

namespace Torvane.Bench;

/// <summary>
/// The minimap's cost. "minimap": RideTest at its start line in a 1280x720 window (needs a display): the map camera's
/// draw alone between two drains of the GL queue, and whole frames with the map off, drawn every frame and drawn every
/// other frame (as shipped), in alternating rounds; the extra over the map-off frame is the map's cost. "route": the minimap route headless, one path across a ride scene's streets (snap, A* over
/// the mesh, string pulling, cutting into pieces) in microseconds and bytes, and its cost per frame while riding,
/// throttled as shipped against rebuilding every frame.
/// </summary>
public static class MinimapBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        Program.Add("minimap", "RideTest in a 1280x720 window (needs a display): the minimap's draw alone, and whole frames with it off, drawn every frame and every other frame", RunRender);
        Program.Add("route", "the minimap route across RideTest (args: [scene]): us and bytes per path, us per riding frame throttled and rebuilt every frame", RunRoute);
    }

    private enum Map { Off, EveryFrame, EveryOtherFrame }

    public static int RunRender(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("minimap: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 120;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 9;
        GameContent.RegisterAll();
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = "minimap bench" });
        host.Open();
        Raylib_cs.Raylib.SetTargetFPS(0);
        var rt = host.Runtime;
        rt.GetSystem<InputSystem>().UseScripted();
        Scenes.Load(RideTestScene.Name);
        var camera = EngineObject.Find(MinimapHud.CameraName)!;
        var cam = camera.GetComponent<Camera>()!;
        var rate = camera.GetComponent<MinimapRenderRate>()!;
        // The bike waits at the start with the traffic going by: the same view every round, so rounds compare.
        double Frame()
        {
            var sw = Stopwatch.StartNew();
            rt.RunFrame(1f / 60f);
            return sw.Elapsed.TotalMilliseconds;
        }
        void Set(Map m)
        {
            rate.Enabled = m == Map.EveryOtherFrame;
            cam.Enabled = m != Map.Off;
        }
        for (int i = 0; i < 180; i++) Frame();

        // The map's own draw, timed between two drains of the GL queue.
        Set(Map.Off);
        var draws = new List<double>();
        var rs = rt.GetSystem<RenderSystem>();
        RenderStats mapStats = default;
        for (int i = 0; i < 60; i++)
        {
            Frame();
            PresentTiming.FinishGpu();
            var before = rs.Stats;
            var sw = Stopwatch.StartNew();
            cam.Render();
            PresentTiming.FinishGpu();
            draws.Add(sw.Elapsed.TotalMilliseconds);
            mapStats = new RenderStats { DrawCalls = rs.Stats.DrawCalls - before.DrawCalls, Objects = rs.Stats.Objects - before.Objects, Triangles = rs.Stats.Triangles - before.Triangles, Culled = rs.Stats.Culled - before.Culled };
        }

        var results = new Dictionary<Map, List<double>> { [Map.Off] = new(), [Map.EveryFrame] = new(), [Map.EveryOtherFrame] = new() };
        for (int round = 0; round < rounds; round++)
            foreach (var m in new[] { Map.Off, Map.EveryFrame, Map.EveryOtherFrame })
            {
                Set(m);
                for (int i = 0; i < 10; i++) Frame();
                var t = new List<double>();
                for (int i = 0; i < frames; i++) t.Add(Frame());
                results[m].Add(t.Average());
            }
        double off = SceneLoadBench.Median(results[Map.Off]), every = SceneLoadBench.Median(results[Map.EveryFrame]), other = SceneLoadBench.Median(results[Map.EveryOtherFrame]);
        double draw = SceneLoadBench.Median(draws);
        Console.WriteLine($"minimap: RideTest at the start line with 40 cars, 1280x720, map texture {MinimapHud.TextureSize}x{MinimapHud.TextureSize}; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"  the map's draw alone (GL queue drained before and after): {draw:F2} ms median ({mapStats}); every other frame {draw / 2:F2} ms a frame");
        Console.WriteLine($"  whole frames, medians over {rounds} alternating rounds of each round's mean of {frames} frames:");
        Console.WriteLine($"    map off:               {off:F2} ms");
        Console.WriteLine($"    map every frame:       {every:F2} ms (+{every - off:F2} ms, {(every - off) / every * 100:F1} % of the frame)");
        Console.WriteLine($"    map every other frame: {other:F2} ms (+{other - off:F2} ms, {(other - off) / other * 100:F1} % of the frame; the draw alone: {draw / 2 / other * 100:F1} %)");
        return 0;
    }

    public static int RunRoute(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : RideTestScene.Name;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.LoadScene(scene);
        host.Step(3);
        var route = EngineObject.FindFirst<MinimapRouteGPS>()!;
        var mesh = Torvane.Engine.Navigation.Navigation.ActiveMesh!;
        // Across the streets: corner to corner of the navigation mesh, each end snapped in from its corner.
        var b = mesh.Bounds;
        var from = new Vector3(b.Min.X + 2f, 0f, b.Min.Z + 2f);
        var to = new Vector3(b.Max.X - 2f, 0f, b.Max.Z - 2f);
        for (int i = 0; i < 200; i++) route.BuildPath(from, to);
        const int builds = 2000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < builds; i++) route.BuildPath(from, to);
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / builds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"route: {scene}, {b.Size.X:F0} x {b.Size.Z:F0} m of streets, {mesh.PolygonCount} polygons; a path from corner to corner ({route.Line!.PositionCount} line points)");
        Console.WriteLine($"  one path (snap both ends, A*, string pulling, cut into 3 m pieces): {us:F1} us, {bytes / (double)builds:F1} bytes");

        // Riding: the route's queries per frame as shipped (twice a second, only after a metre's movement) and when a
        // new path is asked for every frame, timed inside the queries.
        var timed = new TimedNavigation(route.navigation);
        route.navigation = timed;
        var keys = host.Input;
        var spawner = EngineObject.FindFirst<GameplayMotorSpawner>()!;
        (double us, int paths) Ride(bool everyFrame)
        {
            const int frames = 1200;
            route.refreshInterval = everyFrame ? 0f : 0.5f;
            route.rebuildDistanceThreshold = everyFrame ? 0f : 1f;
            spawner.ResetCurrentMotorbikeToSpawnForce();
            host.Step(30);
            timed.Reset();
            for (int i = 0; i < frames; i++)
            {
                keys.KeyDown(KeyCode.W);
                host.Step();
            }
            return (timed.Elapsed.TotalMilliseconds * 1000.0 / frames, timed.Paths);
        }
        var (oursUs, oursPaths) = Ride(everyFrame: false);
        var (naiveUs, naivePaths) = Ride(everyFrame: true);
        Console.WriteLine($"  riding 20 s to the nearest pickup, as shipped: {oursPaths} paths, {oursUs:F2} us per frame");
        Console.WriteLine($"  riding 20 s, a new path every frame (naive):  {naivePaths} paths, {naiveUs:F2} us per frame ({naiveUs / Math.Max(oursUs, 1e-3):F0}x)");
        return 0;
    }

    /// <summary>The route's queries, passed on and timed.</summary>
    private sealed class TimedNavigation(IRouteNavigation inner) : IRouteNavigation
    {
        private readonly Stopwatch _sw = new();
        public int Paths { get; private set; }
        public TimeSpan Elapsed => _sw.Elapsed;

        public void Reset()
        {
            _sw.Reset();
            Paths = 0;
        }

        public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out Vector3 position)
        {
            _sw.Start();
            bool found = inner.SamplePosition(point, maxDistance, areaMask, out position);
            _sw.Stop();
            return found;
        }

        public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners)
        {
            Paths++;
            _sw.Start();
            bool found = inner.CalculatePath(from, to, areaMask, corners);
            _sw.Stop();
            return found;
        }

        public bool RaycastDown(Vector3 origin, float distance, int layerMask, out Vector3 point)
        {
            _sw.Start();
            bool hit = inner.RaycastDown(origin, distance, layerMask, out point);
            _sw.Stop();
            return hit;
        }
    }
}
