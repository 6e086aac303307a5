/*
 * Times the garage scene in up to four passes that Run picks from the command line. Idle steps a
 * headless host, Frames and Ride each open a window of their own, and Startup launches the built
 * game as a child process and reads its output. The three timed by rounds begin at round -1, whose
 * results are dropped, and reduce the rest with Median. Frames calls Prepare before each
 * measurement, because loading a scene has to come before the settings and object changes made to
 * it. Results go to the console, and missing prerequisites are reported on standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Game.Garage;
using Torvane.Game.Shell;

namespace Torvane.Bench;

/// <summary>
/// The garage: what it costs against the bike test ground, and how long its roads take.
/// <list type="bullet">
/// <item>idle (headless): the garage standing with its bike, ms and bytes per frame; and browsing, ms per spawn.</item>
/// <item>frames (window, needs a display): the garage and BikeTest in turn at each quality level at 1280x720, full render
/// resolution (no adaptive scaler), median busy time per frame over interleaved rounds.</item>
/// <item>ride (window): from the garage's ride button through the loading screen to the ride scene's first frame and to
/// the overlay gone; against loading the ride scene synchronously.</item>
/// <item>startup: process start to the first garage frame presented (the game run with --frame-stats), against the
/// bike test ground's start; medians over runs.</item>
/// </list>
/// Options: a part name to run only it, --rounds N.
/// </summary>
public static class GarageBench
{
    /// <summary>
    /// The runtime runs a module initializer before other code in the assembly's module is used, so
    /// the command is in the table without anyone calling this class.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("garage", "the garage: idle and browse cost (headless), frame time against BikeTest per quality and garage to ride (window), process start to first frame", Run);

    public static int Run(string[] args)
    {
        // The 5 is handed over as the default number of rounds; a null part means that the parts
        // run one after another.
        var (rounds, only) = BenchArgs.RoundsAndPart(args, 5);
        GameContent.RegisterAll();
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (only is null or "idle") Idle();
        // The pattern binds tighter than &&, so this reads as (null, frames or ride) and no
        // display. The notice is printed and the run goes on, which lets idle still give its
        // numbers on a machine without a display.
        if (only is null or "frames" or "ride" && !display) Console.Error.WriteLine("garage: frames and ride need a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        if (only is null or "frames" && display) Frames(rounds);
        if (only is null or "ride" && display) Ride(rounds);
        if (only is null or "startup") Startup(rounds);
        return 0;
    }

    private static double Median(IEnumerable<double> v)
    {
        // Takes the upper middle value and does not average: 1, 2, 3, 4 gives index 2, so 3. An
        // empty list gives 0, and NaN sorts ahead of the numbers.
        var s = v.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    // ------------------------------------------------------------------ idle and browsing, headless

    private static void Idle()
    {
        using var host = new HeadlessHost();
        host.LoadScene(GarageScene.Name);
        // Two seconds' worth of steps at 60 fps pass first, so loading and the bike's settling
        // stay out of the idle figure.
        host.Step(120);
        var idle = Measure.Run(1200, () => host.Step());
        var selector = EngineObject.FindFirst<GarageMotorSelector>()!;
        selector.OnClickOpenSelection();
        host.Step(60);
        // Browsing: one request and the frames until its bike stands (it spawns one physics step later).
        var browse = Measure.Run(60, () =>
        {
            selector.OnClickNext();
            host.Step(3);
        });
        // Lets the last browsed bike settle. The same 1200 steps are then measured again, so a
        // difference from the first idle figure shows what browsing left behind per frame.
        host.Step(60);
        var settled = Measure.Run(1200, () => host.Step());
        Console.WriteLine("garage idle (headless, null renderer, 60 fps): the garage with its bike settled");
        Console.WriteLine($"  frame: {idle.MillisecondsEach:F3} ms, {idle.BytesEach:F1} bytes per frame; after browsing: {settled.MillisecondsEach:F3} ms, {settled.BytesEach:F1} bytes per frame");
        Console.WriteLine($"  browse (next + 3 frames, the old bike removed and the new one built): {browse.MillisecondsEach:F2} ms");
    }

    // ------------------------------------------------------------------ frame time against BikeTest

    private static WindowHost OpenWindow()
    {
        // VSync is off because waiting for the display would hide the real cost of a frame. The
        // caller owns the host and disposes it.
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = "garage bench" });
        host.Open();
        return host;
    }

    /// <summary>Load a scene and make it draw at full resolution, the given level, uncapped.</summary>
    private static void Prepare(string scene, int level)
    {
        Scenes.Load(scene);
        // The scaler is removed before the factor is set to 1, so that it can't change the render
        // resolution during the measurement. This has to follow the load, since it works on what
        // is alive in the new scene.
        if (AdaptiveResolutionFixedDPI.Instance is { } scaler) EngineObject.Destroy(scaler.SceneObject);
        QualitySettings.SetQualityLevel(level);
        QualitySettings.ResolutionScalingFixedDpiFactor = 1f;
        QualitySettings.TargetFrameRate = -1;
        // GB_VARIANT takes parts out of the scene to show what they cost. Names are matched by
        // substring, so "nolights,noshadow" applies both, and an unset variable changes nothing.
        // The variant applies to the garage and to BikeTest alike.
        var v = Environment.GetEnvironmentVariable("GB_VARIANT") ?? "";
        // Directional lights stay on; the other light types found are switched off.
        if (v.Contains("nolights")) foreach (var l in EngineObject.FindAll<Light>()) if (l.Type != LightType.Directional) l.Enabled = false;
        if (v.Contains("noshadow")) foreach (var c in EngineObject.FindAll<Camera>()) c.RenderShadows = false;
        if (v.Contains("nobike")) foreach (var c in EngineObject.FindAll<Torvane.Game.Bike.TorvaneBikeController>()) c.SceneObject.SetActive(false);
        if (v.Contains("noset")) foreach (var c in EngineObject.FindAll<MeshRenderer>()) if (c.SceneObject.Name.StartsWith("Scenery")) c.Enabled = false;
    }

    private static void Frames(int rounds)
    {
        using var host = OpenWindow();
        var rt = host.Runtime;
        var sw = new Stopwatch();
        var process = Process.GetCurrentProcess();
        string[] scenes = [GarageScene.Name, BikeTestScene.Manual];
        Console.WriteLine($"garage frames: {rounds} interleaved rounds per level, 1280x720, full render resolution, 150 frames a round;");
        Console.WriteLine("  wall: median ms per frame; cpu: process CPU time per frame (all threads, the software GL's included), which a busy machine inflates less");
        for (int level = 0; level < QualitySettings.LevelCount; level++)
        {
            var wall = scenes.ToDictionary(s => s, _ => new List<double>());
            var cpu = scenes.ToDictionary(s => s, _ => new List<double>());
            var stats = new Dictionary<string, string>();
            // The two scenes take turns within a round, so a machine that slows down over time
            // affects both and not just the one measured last.
            for (int round = -1; round < rounds; round++)
                foreach (var scene in scenes)
                {
                    Prepare(scene, level);
                    // Forty frames run untimed after the load, which keeps its one-off work out of
                    // the samples.
                    for (int i = 0; i < 40; i++) rt.RunFrame(1f / 60f);
                    var frames = new List<double>();
                    // Refresh drops what the Process object has cached, so the processor time read
                    // before and after the 150 frames is current.
                    process.Refresh();
                    var cpu0 = process.TotalProcessorTime;
                    for (int i = 0; i < 150; i++)
                    {
                        sw.Restart();
                        rt.RunFrame(1f / 60f);
                        frames.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    process.Refresh();
                    if (round < 0) continue; // one untimed pass first: shader compiles and uploads
                    wall[scene].Add(Median(frames));
                    // The divisor must match the 150 frames of the loop above. CPU time adds up
                    // all threads, so it can exceed wall time: 3000 ms over 150 frames is 20 ms
                    // per frame even if a frame took 10 ms.
                    cpu[scene].Add((process.TotalProcessorTime - cpu0).TotalMilliseconds / 150.0);
                    // Overwritten each round, so the line printed below describes the last round.
                    stats[scene] = rt.GetSystem<RenderSystem>().Stats.ToString();
                }
            static string All(List<double> v) => string.Join(", ", v.Select(x => x.ToString("F1", CultureInfo.InvariantCulture)));
            string name = QualitySettings.Names[level];
            // A median of the rounds' medians: one slow frame is lost within its round, and one
            // slow round among the rounds.
            double gw = Median(wall[GarageScene.Name]), bw = Median(wall[BikeTestScene.Manual]);
            double gc = Median(cpu[GarageScene.Name]), bc = Median(cpu[BikeTestScene.Manual]);
            // A ratio above 1 means the garage is dearer: 12 ms against 8 ms prints 1.50.
            Console.WriteLine($"  {name}: wall garage {gw:F1} ms, BikeTest {bw:F1} ms, garage/BikeTest {gw / bw:F2}; cpu garage {gc:F1} ms, BikeTest {bc:F1} ms, garage/BikeTest {gc / bc:F2}");
            Console.WriteLine($"    rounds: wall garage ({All(wall[GarageScene.Name])}), BikeTest ({All(wall[BikeTestScene.Manual])}); cpu garage ({All(cpu[GarageScene.Name])}), BikeTest ({All(cpu[BikeTestScene.Manual])})");
            Console.WriteLine($"    garage: {stats[GarageScene.Name]}");
            Console.WriteLine($"    BikeTest: {stats[BikeTestScene.Manual]}");
        }
    }

    // ------------------------------------------------------------------ garage to ride

    private static void Ride(int rounds)
    {
        using var host = OpenWindow();
        var rt = host.Runtime;
        string ride = GarageScene.RideScene;
        var sw = new Stopwatch();
        // firstFrame and overlayGone hold seconds; longest and naive hold milliseconds.
        var firstFrame = new List<double>();
        var overlayGone = new List<double>();
        var longest = new List<double>();
        var naive = new List<double>();
        for (int round = -1; round < rounds; round++)
        {
            Scenes.Load(GarageScene.Name);
            for (int i = 0; i < 60; i++) rt.RunFrame(1f / 60f);
            var button = EngineObject.FindFirst<SceneLoadByNameButton>()!;
            // The clock starts before the click, so the time spent in the button's own handler
            // counts as waiting.
            var total = Stopwatch.StartNew();
            button.LoadScene();
            double first = -1, worst = 0;
            var overlay = LoadingScreen.Instance!;
            float dt = 1f / 60f;
            // Both conditions are needed: the ride scene can become active while the overlay is
            // still up. The 60 second limit ends a load that never finishes, in which case first
            // may still be -1.
            while ((overlay.IsLoading || first < 0) && total.Elapsed.TotalSeconds < 60)
            {
                sw.Restart();
                rt.RunFrame(dt);
                double ms = sw.Elapsed.TotalMilliseconds;
                // The next frame is told how long this one really took, so game time keeps pace
                // with the clock. The cap is a third of a second: 20 ms gives 0.02, 500 ms gives
                // 0.333.
                dt = (float)Math.Min(ms / 1000.0, 1.0 / 3.0);
                worst = Math.Max(worst, ms);
                // Checked after RunFrame, so the time includes the frame in which the ride scene
                // is first seen active.
                if (first < 0 && Scenes.Active.Name == ride) first = total.Elapsed.TotalSeconds;
            }
            if (round < 0) continue;
            firstFrame.Add(first);
            overlayGone.Add(total.Elapsed.TotalSeconds);
            longest.Add(worst);

            // The synchronous load starts from a settled garage too, so both ways leave the same
            // scene. One stopwatch span covers the load and the frame after it.
            Scenes.Load(GarageScene.Name);
            for (int i = 0; i < 30; i++) rt.RunFrame(1f / 60f);
            sw.Restart();
            Scenes.Load(ride);
            rt.RunFrame(1f / 60f);
            naive.Add(sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"garage to ride ({ride}) through the loading screen, window 1280x720, {rounds} rounds, medians");
        Console.WriteLine($"  ride button to the ride scene's first frame: {Median(firstFrame):F2} s; to the overlay gone: {Median(overlayGone):F2} s");
        Console.WriteLine($"  longest main-thread frame on the way: {Median(longest):F1} ms");
        Console.WriteLine($"  naive (synchronous load + first frame, one frozen frame): {Median(naive):F1} ms");
    }

    // ------------------------------------------------------------------ process start

    private static void Startup(int rounds)
    {
        // Five steps up lead from bench/Torvane.Bench/bin/<configuration>/<framework> to the
        // repository root. The path names the Release build, whichever configuration the bench
        // itself runs in.
        var dll = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Torvane.App", "bin", "Release", "net10.0", "torvane.dll");
        dll = Path.GetFullPath(dll);
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"garage startup: build the game first (dotnet build src/Torvane.App -c Release): no {dll}");
            return;
        }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display)
        {
            Console.Error.WriteLine("garage startup: needs a display");
            return;
        }
        var garage = new List<double>();
        var bikeTest = new List<double>();
        for (int round = -1; round < rounds; round++)
        {
            // The two starts run back to back in each round. The first pair is thrown away, so
            // files not yet in the system's cache don't weigh on the medians.
            double g = FirstFrame(dll, null), b = FirstFrame(dll, BikeTestScene.Manual);
            if (round < 0) continue;
            garage.Add(g);
            bikeTest.Add(b);
        }
        Console.WriteLine($"startup: process start to the first frame presented, {rounds} runs each, medians");
        Console.WriteLine($"  garage (the start scene): {Median(garage):F2} s ({string.Join(", ", garage.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"  bike test ground: {Median(bikeTest):F2} s ({string.Join(", ", bikeTest.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))})");
    }

    private static double FirstFrame(string dll, string? scene)
    {
        // A new GUID gives each start its own data directory, so nothing written by one run is
        // found by the next.
        var data = Path.Combine(Path.GetTempPath(), "torvane-startup-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var statsFile = data + ".frames.tsv";
        foreach (var a in new[] { dll, "--frames", "3", "--frame-stats", statsFile, "--data-dir", data }) psi.ArgumentList.Add(a);
        if (scene != null)
        {
            psi.ArgumentList.Add("--scene");
            psi.ArgumentList.Add(scene);
        }
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background. Otherwise the child could fill that pipe
        // and block, while this side waits for the end of standard output.
        p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        try
        {
            // Directory.Delete throws DirectoryNotFoundException, an IOException, when the game
            // made no directory; the catch keeps that from losing the measurement.
            Directory.Delete(data, true);
            File.Delete(statsFile);
        }
        catch (IOException) { }
        const string marker = "first frame presented ";
        int at = output.IndexOf(marker, StringComparison.Ordinal);
        // NaN marks a start that never reported a frame, for instance because the game ended
        // early.
        if (at < 0) return double.NaN;
        var rest = output[(at + marker.Length)..];
        // The number runs from the marker to the next space: "first frame presented 1.84 s" gives
        // 1.84. The invariant culture keeps the point a decimal point on any machine.
        return double.Parse(rest[..rest.IndexOf(' ')], CultureInfo.InvariantCulture);
    }
}
