using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Rendering;
using static Raylib_cs.Raylib;
using Color = Torvane.Engine.Rendering.Color;

namespace Torvane.Bench;

/// <summary>
/// BikeTest in a 1280x720 window, ridden by keys in a leaned circle, drawn by our renderer and by the naive
/// raylib loop of the same scene, in alternating rounds (ours, naive, ours, naive, ...) so that a noisy machine slows
/// both alike. The naive loop draws what our camera sees at the start of its round: every enabled mesh renderer's
/// sub-meshes with DrawMesh, into a sun shadow map and then lit. Options: --quality N|all|N,M,... (default all), --rounds R,
/// --frames F (per round), --scale S, --screenshots PREFIX, --no-naive (ours only), --no-shadows, --dump (triangles per
/// renderer), --alloc-trace (frames that allocated; --trace-frames N, default 600), --ab A B (two renderer settings in alternating blocks, see AorB).
/// </summary>
public static class BikeSceneBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("biketest", "BikeTest ridden in a 1280x720 window (needs a display): fps, p99, triangles and draws per quality level, ours against a naive raylib loop", Run);

    public static int Run(string[] args) => RunScene(args, "biketest", "BikeTest ridden", BikeTestScene.Manual, rt =>
    {
        var keys = rt.GetSystem<InputSystem>().UseScripted();
        int frame = 0;
        return () =>
        {
            // Steering held and the throttle pulsed: a leaned circle of about 12 m at 60-70 km/h near the start,
            // the camera sweeping every side of the ground.
            keys.KeyDown(KeyCode.A);
            if (frame++ % 40 < 14) keys.KeyDown(KeyCode.W); else keys.KeyUp(KeyCode.W);
            rt.RunFrame(1f / 60f);
        };
    });

    /// <summary>
    /// A scene ridden in a 1280x720 window at each quality level, ours against the naive loop (the options above):
    /// <paramref name="startRide"/> gets the loaded scene's runtime and returns one riding frame.
    /// </summary>
    internal static int RunScene(string[] args, string bench, string what, string sceneName, Func<Runtime, Action> startRide)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine($"{bench}: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        string? Arg(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        int rounds = int.TryParse(Arg("--rounds"), out var r) ? r : 3;
        int frames = int.TryParse(Arg("--frames"), out var f) ? f : 200;
        string? shot = Arg("--screenshots");
        string q = Arg("--quality") ?? "all";

        GameContent.RegisterAll();
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = bench + " bench" });
        host.Open();
        SetTargetFPS(0);
        if (float.TryParse(Arg("--scale"), System.Globalization.CultureInfo.InvariantCulture, out var sc)) QualitySettings.ResolutionScalingFixedDpiFactor = sc;
        // "all", one level, or a list such as 0,2,0 (a level again after another, in the one process).
        int[] levels = q == "all" ? Enumerable.Range(0, QualitySettings.LevelCount).ToArray() : q.Split(',').Select(int.Parse).ToArray();
        Console.WriteLine($"{bench}: {what}, 1280x720, LP_NUM_THREADS {Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default"}, {rounds} rounds of {frames} frames each way");

        foreach (int level in levels)
        {
            QualitySettings.SetQualityLevel(level);
            var rt = host.Runtime;
            rt.LoadScene(sceneName);
            if (args.Contains("--no-shadows")) QualitySettings.ShadowDistance = 0;
            var ride = startRide(rt);
            for (int i = 0; i < 120; i++) ride();
            var rs = rt.GetSystem<RenderSystem>();
            // What the engine holds after the load: a level run after others should hold what it holds on its own.
            Console.WriteLine($"  {QualitySettings.Current.Name}: holds {rs.Renderers.Count} renderers, {rs.Lights.Count} lights, {rs.Cameras.Count} cameras, " +
                $"{rt.GetSystem<Torvane.Engine.Physics.PhysicsWorld>().BodyCount} bodies, {EngineObject.FindAll<Behaviour>().Count()} behaviours, {GC.GetTotalMemory(false) / 1e6:F0} MB managed, {Environment.WorkingSet / 1e6:F0} MB resident, {Torvane.Engine.Rendering.GpuReclaim.Tracked} uploads on the GPU");
            if (args.Contains("--alloc-trace"))
            {
                int traced = int.TryParse(Arg("--trace-frames"), out var tf) ? tf : 600;
                long tracedBytes = 0;
                for (int i = 0; i < traced; i++)
                {
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    ride();
                    long d = GC.GetAllocatedBytesForCurrentThread() - a0;
                    tracedBytes += d;
                    if (d > 0) Console.WriteLine($"    frame {i}: {d} bytes");
                }
                Console.WriteLine($"  {QualitySettings.Current.Name}: {tracedBytes} bytes in {traced} frames ({tracedBytes / (double)traced:F2} bytes/frame)");
                if (args.Contains("--alloc-types"))
                {
                    // Thousands of frames under the runtime's allocation sampling: the types allocated, by name.
                    using var types = new AllocTypes();
                    types.Start();
                    for (int i = 0; i < 3000; i++) ride();
                    types.Print();
                }
                if (args.Contains("--alloc-by-type"))
                {
                    // Each kind of behaviour switched off in turn for 300 frames: the kinds whose absence saves bytes.
                    var all = EngineObject.FindAll<Behaviour>().Where(b => b.Enabled).GroupBy(b => b.GetType()).ToList();
                    long Bytes()
                    {
                        long a0 = GC.GetAllocatedBytesForCurrentThread();
                        for (int i = 0; i < 300; i++) ride();
                        return GC.GetAllocatedBytesForCurrentThread() - a0;
                    }
                    long baseline = Bytes();
                    Console.WriteLine($"    all on: {baseline} bytes in 300 frames");
                    foreach (var g in all)
                    {
                        foreach (var b in g) b.Enabled = false;
                        long without = Bytes();
                        foreach (var b in g) if (b.IsAlive()) b.Enabled = true;
                        if (without < baseline * 0.8) Console.WriteLine($"    without {g.Key.Name} ({g.Count()}): {without} bytes");
                    }
                }
                continue;
            }

            if (Array.IndexOf(args, "--ab") is int ab and >= 0 && ab + 2 < args.Length)
            {
                AorB(rs, args[ab + 1], args[ab + 2], rounds, frames, ride);
                continue;
            }
            if (args.Contains("--dump"))
            {
                foreach (var g in rs.Renderers.OfType<MeshRenderer>().Where(x => x.IsActiveAndEnabled && x.Mesh != null)
                             .Select(x => (x.SceneObject.Name, x.Mesh!.TriangleCount, x.CastShadows)).OrderByDescending(x => x.TriangleCount).Take(60))
                    Console.WriteLine($"    {g.TriangleCount,7} {g.Name} {(g.CastShadows ? "casts" : "")}");
                Console.WriteLine($"    total {rs.Renderers.OfType<MeshRenderer>().Where(x => x.IsActiveAndEnabled && x.Mesh != null).Sum(x => x.Mesh!.TriangleCount)} in {rs.Renderers.Count} renderers");
            }
            var ours = new List<float>();
            var naive = new List<float>();
            var oursRounds = new List<double>();
            var naiveRounds = new List<double>();
            long bytes = 0;
            int naiveDraws = 0, naiveTris = 0;
            RenderStats stats = default;
            double cpuProcess = 0, cpuMain = 0;
            for (int round = 0; round < rounds; round++)
            {
                var p0 = Process.GetCurrentProcess().TotalProcessorTime;
                double m0 = ThreadCpuMs();
                var block = Time(frames, ride, out long allocated);
                cpuMain += ThreadCpuMs() - m0;
                cpuProcess += (Process.GetCurrentProcess().TotalProcessorTime - p0).TotalMilliseconds;
                bytes += allocated;
                ours.AddRange(block);
                oursRounds.Add(block.Average());
                stats = rs.Stats;
                if (round == rounds - 1 && shot != null) { rs.ScreenshotPath = $"{shot}-q{level}-ours.png"; ride(); }

                if (args.Contains("--no-naive")) continue;
                using var n = Snapshot(rs);
                naiveDraws = n.Draws.Count;
                naiveTris = n.Triangles;
                for (int i = 0; i < 10; i++) n.Frame();
                block = Time(frames, n.Frame);
                naive.AddRange(block);
                naiveRounds.Add(block.Average());
                if (round == rounds - 1 && shot != null) n.Screenshot($"{shot}-q{level}-naive.png");
            }
            var so = Summary(ours);
            double medOurs = Median(oursRounds);
            if (naive.Count == 0)
            {
                Console.WriteLine($"  {QualitySettings.Current.Name}: ours {1000 / medOurs,5:F1} fps [{string.Join(" ", oursRounds.Select(m => (1000 / m).ToString("F1")))}], p50 {so.p50:F1} ms, p99 {so.p99:F1} ms ({so.p99 / so.mean:F2}x mean), cpu {cpuProcess / (rounds * frames):F1} ms/frame (main thread {cpuMain / (rounds * frames):F1}), {bytes / (double)(rounds * frames):F1} bytes/frame; {stats}");
                continue;
            }
            var sn = Summary(naive);
            double medNaive = Median(naiveRounds);
            Console.WriteLine($"  {QualitySettings.Current.Name} (level {level})");
            Console.WriteLine($"    ours : {1000 / medOurs,5:F1} fps median of rounds [{string.Join(" ", oursRounds.Select(m => (1000 / m).ToString("F1")))}], p50 {so.p50:F1} ms, p99 {so.p99:F1} ms ({so.p99 / so.mean:F2}x mean), cpu {cpuProcess / (rounds * frames):F1} ms/frame (main thread {cpuMain / (rounds * frames):F1}), {bytes / (double)(rounds * frames):F1} bytes/frame");
            Console.WriteLine($"           {stats}");
            Console.WriteLine($"    naive: {1000 / medNaive,5:F1} fps median of rounds [{string.Join(" ", naiveRounds.Select(m => (1000 / m).ToString("F1")))}], p50 {sn.p50:F1} ms, p99 {sn.p99:F1} ms; {naiveDraws} DrawMesh per pass (lit and shadow), {naiveTris} triangles per pass");
            Console.WriteLine($"    ratio ours/naive: {medNaive / medOurs:F2}x");
        }
        return 0;
    }

    /// <summary>
    /// Two settings of the renderer in alternating blocks in this one process (so both see the same machine load):
    /// comma-separated key=value pairs, keys flush (draws per flush), scale, soft, aa, cascades, size, shadow (distance), hide
    /// (renderers whose object's name starts with the value are switched off).
    /// </summary>
    private static void AorB(RenderSystem rs, string a, string b, int rounds, int frames, Action ride)
    {
        var baseLevel = QualitySettings.Current;
        int baseFlush = rs.DrawsPerFlush;
        var hidden = new List<Renderer>();
        void Apply(string setting)
        {
            var l = baseLevel;
            rs.DrawsPerFlush = baseFlush;
            foreach (var h in hidden) h.Enabled = true;
            hidden.Clear();
            foreach (var kv in setting.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var (k, v) = (kv.Split('=')[0], kv.Split('=')[1]);
                if (k == "hide")
                {
                    // Renderers whose object's name starts so are switched off (to see what a part of a scene costs).
                    hidden.AddRange(rs.Renderers.Where(x => x.Enabled && x.SceneObject.Name.StartsWith(v, StringComparison.Ordinal)).ToList());
                    foreach (var h in hidden) h.Enabled = false;
                    continue;
                }
                float f = float.Parse(v, System.Globalization.CultureInfo.InvariantCulture);
                switch (k)
                {
                    case "flush": rs.DrawsPerFlush = (int)f; break;
                    case "scale": l = l with { RenderScale = f }; break;
                    case "soft": l = l with { SoftShadows = f != 0 }; break;
                    case "aa": l = l with { AntiAliasing = f != 0 }; break;
                    case "cascades": l = l with { ShadowCascades = (int)f }; break;
                    case "size": l = l with { ShadowMapSize = (int)f }; break;
                    case "shadow": l = l with { ShadowDistance = f }; break;
                    default: throw new ArgumentException($"unknown setting '{k}'");
                }
            }
            rs.Quality.Use([l], 0);
        }
        var fa = new List<double>();
        var fb = new List<double>();
        var ca = new List<double>();
        var cb = new List<double>();
        for (int round = 0; round < rounds * 4; round++)
            foreach (var (setting, fps, cpu) in new[] { (a, fa, ca), (b, fb, cb) })
            {
                Apply(setting);
                for (int i = 0; i < 5; i++) ride();
                var p0 = Process.GetCurrentProcess().TotalProcessorTime;
                var t = Time(frames / 4, ride);
                cpu.Add((Process.GetCurrentProcess().TotalProcessorTime - p0).TotalMilliseconds / t.Length);
                fps.Add(1000 / t.Average());
            }
        double ma = Median(fa), mb = Median(fb);
        Console.WriteLine($"  {baseLevel.Name} A [{a}]: {ma:F1} fps, cpu {Median(ca):F1} ms/frame | B [{b}]: {mb:F1} fps, cpu {Median(cb):F1} ms/frame | B/A {mb / ma:F2}x; {rs.Stats}");
        rs.Quality.Use([baseLevel], 0);
        rs.DrawsPerFlush = baseFlush;
        foreach (var h in hidden) h.Enabled = true;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out Timespec ts);

    private struct Timespec { public long Sec, Nsec; }

    /// <summary>CPU time of the calling thread, in milliseconds.</summary>
    private static double ThreadCpuMs()
    {
        clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts);
        return ts.Sec * 1000.0 + ts.Nsec / 1e6;
    }

    private static float[] Time(int frames, Action frame) => Time(frames, frame, out _);

    /// <summary>The frames' times, and what the frames themselves allocated (not the timing's own arrays).</summary>
    private static float[] Time(int frames, Action frame, out long bytes)
    {
        var t = new float[frames];
        var sw = new Stopwatch();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            t[i] = (float)sw.Elapsed.TotalMilliseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        return t;
    }

    private static (double mean, float p50, float p99) Summary(List<float> ms)
    {
        var s = ms.ToArray();
        Array.Sort(s);
        return (s.Average(), s[s.Length / 2], s[Math.Min(s.Length - 1, (int)Math.Ceiling(0.99 * s.Length) - 1)]);
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private sealed class NaiveScene(NaiveRenderer renderer) : IDisposable
    {
        public readonly NaiveRenderer Renderer = renderer;
        public int Triangles;
        public List<NaiveRenderer.Draw> Draws => Renderer.Draws;
        public void Frame() => Renderer.Frame();
        public void Screenshot(string path) => Renderer.Screenshot(path);
        public void Dispose() => Renderer.Dispose();
    }

    private static Vector3 Linear(Color c, float k) => new Vector3(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f)) * k;

    /// <summary>What our camera sees now, as the naive loop's draw list.</summary>
    private static NaiveScene Snapshot(RenderSystem rs)
    {
        var cam = rs.Cameras.First(c => c.IsActiveAndEnabled);
        var env = rs.Environment;
        var sun = rs.Lights.FirstOrDefault(l => l.IsActiveAndEnabled && l.Type == LightType.Directional);
        var fwd = cam.Transform.Forward;
        var n = new NaiveScene(new NaiveRenderer
        {
            CameraPosition = cam.Transform.Position, CameraTarget = cam.Transform.Position + fwd * 10f, FieldOfView = cam.FieldOfView,
            SunDirection = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)),
            ShadowDistance = QualitySettings.ShadowDistance, ShadowReach = QualitySettings.ShadowDistance * 0.6f,
        });
        n.Renderer.SetGlobals(sun != null ? Linear(sun.Color, sun.Intensity) : Vector3.Zero, Linear(env.SkyZenith, 1), Linear(env.SkyHorizon, 1),
            Linear(env.GroundColor, 1), env.AmbientIntensity, new Vector4(env.FogDensity, env.Fog ? 1 : 0, env.FogStart, 0), []);
        foreach (var r in rs.Renderers)
        {
            if (!r.IsActiveAndEnabled || r is not MeshRenderer { Mesh: { } mesh } || !mesh.IsAlive() || mesh.VertexCount > 65535) continue;
            var mats = r.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount && s < mats.Length; s++)
            {
                if (mats[s] is not { } m || mesh.GetTriangles(s).Length == 0) continue;
                var c = r.GetEffectiveColor(s, m.HasProperty("_BaseColor") ? "_BaseColor" : "_Color");
                n.Draws.Add(new NaiveRenderer.Draw(n.Renderer.MeshOf(mesh, s), new Vector4(c.R, c.G, c.B, 1), r.DrawMatrix));
                n.Triangles += mesh.GetTriangles(s).Length / 3;
            }
        }
        return n;
    }
}
