using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Town;
using Torvane.Engine.Hosting;
using Torvane.Engine.Rendering;
using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;
using static Raylib_cs.Raylib;

namespace Torvane.Bench;

/// <summary>
/// The town "Kota" in a 1280x720 window, its bike ridden by the autopilot along the main road and the avenue among 40
/// cars: frames per second, the 99th-percentile frame, triangles and draws at each quality level. Options:
/// --quality N|all, --frames F, --rounds R, --scene NAME (KotaSenja for dusk), --screenshots PREFIX.
/// </summary>
public static class TownBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("town", "Kota ridden among 40 cars in a 1280x720 window (needs a display): fps, p99, triangles and draws per quality level", Run);

    private static string? Arg(string[] args, string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("town: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        int frames = int.TryParse(Arg(args, "--frames"), out var f) ? f : 400;
        int rounds = int.TryParse(Arg(args, "--rounds"), out var r) ? r : 1;
        string scene = Arg(args, "--scene") ?? KotaScene.Name;
        string q = Arg(args, "--quality") ?? "all";
        string? shots = Arg(args, "--screenshots");

        GameContent.RegisterAll();
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = "town bench" });
        host.Open();
        SetTargetFPS(0);
        int[] levels = q == "all" ? Enumerable.Range(0, QualitySettings.LevelCount).ToArray() : [int.Parse(q)];
        Console.WriteLine($"town: {scene} ridden along the main roads, 1280x720, LP_NUM_THREADS {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"}, {frames} frames");
        var rt = host.Runtime;
        for (int round = 0; round < rounds; round++)
            foreach (int level in levels)
            {
                QualitySettings.SetQualityLevel(level);
                rt.LoadScene(scene);
                Ride(rt);
                if (Arg(args, "--far") is { } far)
                {
                    var vcams = new List<Torvane.Engine.Cameras.VirtualCamera>();
                    rt.FindAll(vcams, true);
                    foreach (var v in vcams) v.Lens = v.Lens with { FarClipPlane = float.Parse(far) };
                }
                for (int i = 0; i < 150; i++) rt.RunFrame(1f / 60f);
                var rs = rt.GetSystem<RenderSystem>();
                var times = new double[frames];
                long draws = 0, tris = 0, shadowTris = 0, cars = 0;
                var sw = new Stopwatch();
                for (int i = 0; i < frames; i++)
                {
                    sw.Restart();
                    rt.RunFrame(1f / 60f);
                    times[i] = sw.Elapsed.TotalMilliseconds;
                    draws += rs.Stats.DrawCalls;
                    tris += rs.Stats.Triangles;
                    shadowTris += rs.Stats.ShadowTriangles;
                    cars += RoadTraffic.Active?.Vehicles.Count ?? 0;
                }
                if (args.Contains("--dump")) Dump(rs);
                if (shots != null)
                {
                    rs.ScreenshotPath = $"{shots}-{QualitySettings.Names[level]}.png";
                    rt.RunFrame(1f / 60f);
                }
                Array.Sort(times);
                double mean = times.Average();
                Console.WriteLine($"  {QualitySettings.Names[level],-7} {1000 / mean,6:F1} fps  mean {mean,6:F2} ms  p50 {times[frames / 2],6:F2}  p99 {times[(int)(frames * 0.99)],6:F2} ms ({times[(int)(frames * 0.99)] / mean:F2}x)" +
                                  $"  {draws / frames} draws, {tris / frames / 1000}k triangles, shadows {shadowTris / frames / 1000}k, {cars / (double)frames:F0} cars");
            }
        return 0;
    }

    /// <summary>What was drawn in the last frame, by object name (numbers dropped): renderers, sub-meshes, triangles.</summary>
    private static void Dump(RenderSystem rs)
    {
        var groups = rs.Renderers.OfType<MeshRenderer>().Where(x => x.IsVisible && x.Mesh != null)
            .GroupBy(x => new string(x.SceneObject.Name.TakeWhile(c => !char.IsDigit(c) && c != '-').ToArray()).Trim())
            .Select(g => (g.Key, n: g.Count(), subs: g.Sum(x => x.Mesh!.SubMeshCount), tris: g.Sum(x => x.Mesh!.TriangleCount)))
            .OrderByDescending(g => g.subs);
        foreach (var g in groups.Take(40)) Console.WriteLine($"    {g.subs,5} sub-meshes {g.n,4} renderers {g.tris,8} triangles  {g.Key}");
    }

    /// <summary>The autopilot on the scene's bike, keeping to the main roads.</summary>
    internal static TownAutopilot Ride(Runtime rt)
    {
        var lanes = RoadTraffic.Active!.Lanes!;
        var pilot = new SceneObject("Autopilot").AddComponent(new TownAutopilot { lanes = lanes, keepToMainRoads = true, seed = 3 });
        rt.ActiveScene.Add(pilot.SceneObject);
        return pilot;
    }
}
