/*
 * Times the garage's tuning screens against the idle home panel and prints the results. Run calls
 * Measure on a headless host, then on a real window if DISPLAY is set; Measure loads the garage
 * scene and presses widgets found by name through their OnClick handlers. Idle supplies the home
 * baseline first, because each screen's idle time is reported as a ratio to it. The screens share
 * one running scene, so each must be closed again before the next is opened.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Shell;

namespace Torvane.Bench;

/// <summary>
/// The garage's helmet shop, exhaust sound picker and ride-height screen: how long a tap on each takes to its first
/// frame (the click and that frame; helmets also swap the rider's helmet), and what an idle frame costs with each open
/// against the home panel (the baseline), in ms and bytes per frame. Headless (null renderer) always; with a display
/// also in a 1280x720 window at full render resolution. Option: --rounds N.
/// </summary>
public static class TuningScreensBench
{
    /// <summary>
    /// Runs when the assembly's module is loaded, so the bench is in Program's list without Program
    /// naming this class.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("tuning-screens", "the helmet, exhaust sound and ride-height screens: tap to first frame, idle frame open against the home panel", Run);

    /// <summary>
    /// The first name is the button to press on the home panel, the second the root object of the
    /// screen it opens. Both must match scene object names exactly, since Widget looks them up with
    /// Single.
    /// </summary>
    private static readonly (string button, string root)[] Screens =
        [("Helm", "Helmet Screen"), ("Suara Knalpot", "Exhaust Screen"), ("Tinggi Suspensi", "Ride Height Screen")];

    public static int Run(string[] args)
    {
        var (rounds, _) = BenchArgs.RoundsAndPart(args, 20);
        GameContent.RegisterAll();
        using (var headless = new HeadlessHost()) Measure("headless, null renderer", headless.Runtime, rounds, frames: 600);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("tuning-screens: the window part needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 0;
        }
        using var window = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = "garage screens bench" });
        window.Open();
        // A quarter of the rounds, but at least three: the usual 20 become 5, and 8 become 3.
        Measure("window 1280x720, full render resolution", window.Runtime, Math.Max(3, rounds / 4), frames: 120);
        return 0;
    }

    /// <summary>
    /// Inactive objects are searched too, because the screens are looked up while closed. Single
    /// throws on a missing or duplicated name.
    /// </summary>
    private static T Widget<T>(string name) where T : Component =>
        EngineObject.FindAll<T>(includeInactive: true).Single(w => w.SceneObject.Name == name);

    /// <summary>
    /// Sorts the caller's list in place. An even count gives the upper of the two middle values,
    /// and an empty list gives 0.
    /// </summary>
    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }

    private static void Measure(string where, Runtime rt, int rounds, int frames)
    {
        Scenes.Load(GarageScene.Name);
        // The adaptive scaler goes before the factor is fixed at 1, which gives the full render
        // resolution named in the report's label.
        if (AdaptiveResolutionFixedDPI.Instance is { } scaler) EngineObject.Destroy(scaler.SceneObject);
        QualitySettings.ResolutionScalingFixedDpiFactor = 1f;
        QualitySettings.TargetFrameRate = -1;
        // Two seconds of game time let the scene settle before the baseline is taken.
        for (int i = 0; i < 120; i++) rt.RunFrame(1f / 60f);
        var home = EngineObject.FindFirst<GarageMotorSelector>()!.homePanel!;
        var (homeMs, homeBytes) = Idle(rt, frames);
        Console.WriteLine($"garage screens ({where}); home panel idle: {homeMs:F3} ms, {homeBytes:F1} bytes per frame");
        var sw = new Stopwatch();
        foreach (var (button, root) in Screens)
        {
            var open = Widget<Button>(button);
            var screen = Widget<RectTransform>(root).SceneObject;
            var taps = new List<double>();
            // Round -1 is an unrecorded warm-up, so the cost of a first opening stays out of the
            // median; the loop body runs rounds + 1 times.
            for (int round = -1; round < rounds; round++)
            {
                sw.Restart();
                open.OnClick.Invoke();
                rt.RunFrame(1f / 60f);
                double ms = sw.Elapsed.TotalMilliseconds;
                if (round >= 0) taps.Add(ms);
                // The frames after opening and after going back are untimed; they let the screen
                // settle so that the next tap starts from the home panel.
                for (int i = 0; i < 3; i++) rt.RunFrame(1f / 60f);
                Back(screen);
                for (int i = 0; i < 3; i++) rt.RunFrame(1f / 60f);
            }
            open.OnClick.Invoke();
            for (int i = 0; i < 30; i++) rt.RunFrame(1f / 60f);
            var (idleMs, idleBytes) = Idle(rt, frames);
            Back(screen);
            for (int i = 0; i < 10; i++) rt.RunFrame(1f / 60f);
            Console.WriteLine($"  {button}: tap to first frame {Median(taps):F2} ms (median of {rounds}); idle open {idleMs:F3} ms, {idleBytes:F1} bytes per frame ({idleMs / homeMs:F2} x home)");
            if (!home.ActiveSelf) Console.WriteLine("    (home panel did not come back)");
        }
    }

    /// <summary>The screen's own back button, as the player presses it.</summary>
    private static void Back(SceneObject screen) =>
        screen.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name.EndsWith(" Back", StringComparison.Ordinal)).OnClick.Invoke();

    /// <summary>
    /// Returns the median time, which a few slow frames hardly move, but the mean of the bytes.
    /// Only allocations on the calling thread are counted.
    /// </summary>
    private static (double ms, double bytes) Idle(Runtime rt, int frames)
    {
        var times = new List<double>();
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.RunFrame(1f / 60f);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (Median(times), bytes / (double)frames);
    }
}
