using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Shell;

namespace Torvane.Bench;

/// <summary>
/// The garage's paint screens.
/// <list type="bullet">
/// <item>square (headless): regenerating the picker's 256 x 256 square for one change, against the per-pixel HSV way
/// (one conversion and one pixel write per pixel), ms and bytes per change; and one whole hue-slider change.</item>
/// <item>steady (headless): frames with each screen open against the home panel, ms and bytes per frame.</item>
/// <item>open (window, needs a display): the garage's first frame after each screen's button is pressed, against an
/// ordinary garage frame; median over rounds.</item>
/// <item>idle (window): the garage standing with each screen open against the home panel, median ms per frame.</item>
/// </list>
/// Options: a part name to run only it, --rounds N.
/// </summary>
public static class PaintScreensBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("paintscreens", "the colour and livery screens: the picker's square per change (headless), first frame after opening and idle frames with each open (window)", Run);

    private static readonly (string Screen, string Button)[] Screens = [("colour", "Warna Button"), ("livery", "Livery Button")];

    public static int Run(string[] args)
    {
        var (rounds, only) = BenchArgs.RoundsAndPart(args, 7);
        GameContent.RegisterAll();
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (only is null or "square") Square();
        if (only is null or "steady") Steady();
        if (only is null or "open" or "idle" && !display) Console.Error.WriteLine("paintscreens: open and idle need a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        if (only is null or "open" && display) Open(rounds);
        if (only is null or "idle" && display) Idle(rounds);
        return 0;
    }

    private static double Median(IEnumerable<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    private static void Square()
    {
        const int n = 256;
        var texture = new Texture2D(n, n);
        float hue = 0f;
        var ours = Measure.Run(400, () =>
        {
            hue = (hue + 0.013f) % 1f;
            MotorPartColorPickerUI.FillSquare(texture.Pixels, n, hue);
            texture.Apply();
        });
        var naive = Measure.Run(400, () =>
        {
            hue = (hue + 0.013f) % 1f;
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                    texture.SetPixel(x, y, Color.FromHsv(hue, x / (n - 1f), y / (n - 1f)));
            texture.Apply();
        });
        Console.WriteLine($"picker square, {n} x {n} per change (headless):");
        Console.WriteLine($"  ours (row of blends scaled per row): {ours.MillisecondsEach:F3} ms, {ours.BytesEach:F0} bytes; per-pixel HSV: {naive.MillisecondsEach:F3} ms, {naive.BytesEach:F0} bytes; ratio {naive.MillisecondsEach / ours.MillisecondsEach:F1}x");

        using var host = new HeadlessHost();
        host.LoadScene(GarageScene.Name);
        host.Step(120);
        Press("Warna Button");
        host.Step(2);
        var picker = EngineObject.FindFirst<MotorPartColorPickerUI>()!;
        float v = 0f;
        var change = Measure.Run(300, () =>
        {
            v = (v + 0.017f) % 1f;
            picker.hueSlider!.Value = v; // regenerates, paints the part, announces and refreshes the hex field
        });
        Console.WriteLine($"  one hue-slider change in the garage (square, part painted, screen told): {change.MillisecondsEach:F3} ms, {change.BytesEach:F0} bytes");
    }

    /// <summary>Headless frames with each screen open: ms and managed bytes per frame once it stands.</summary>
    private static void Steady()
    {
        using var host = new HeadlessHost();
        host.LoadScene(GarageScene.Name);
        host.Step(120);
        var home = Measure.Run(600, () => host.Step());
        Console.WriteLine("steady frames (headless, null renderer), 600 frames each:");
        Console.WriteLine($"  home: {home.MillisecondsEach:F3} ms, {home.BytesEach:F1} bytes per frame");
        foreach (var (screen, button) in Screens)
        {
            Press(button);
            host.Step(60);
            var open = Measure.Run(600, () => host.Step());
            Back();
            host.Step(10);
            Console.WriteLine($"  {screen} open: {open.MillisecondsEach:F3} ms, {open.BytesEach:F1} bytes per frame");
        }
    }

    /// <summary>What a press of the named button does (its click list, as the pointer calls it).</summary>
    private static void Press(string name)
    {
        var button = EngineObject.FindAll<Button>(includeInactive: true).First(b => b.SceneObject.Name == name);
        button.OnClick.Invoke();
    }

    private static void Back()
    {
        if (EngineObject.FindFirst<MotorColorCustomizerUI>() is { IsOpen: true } colour) colour.BackAndClose();
        if (EngineObject.FindFirst<GarageMotorTextureUI>() is { IsOpen: true } livery) livery.BackAndClose();
    }

    private static WindowHost Window()
    {
        var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = "paint screens bench" });
        host.Open();
        Scenes.Load(GarageScene.Name);
        if (AdaptiveResolutionFixedDPI.Instance is { } scaler) EngineObject.Destroy(scaler.SceneObject);
        QualitySettings.ResolutionScalingFixedDpiFactor = 1f;
        QualitySettings.TargetFrameRate = -1;
        for (int i = 0; i < 150; i++) host.Runtime.RunFrame(1f / 60f);
        return host;
    }

    private static void Open(int rounds)
    {
        using var host = Window();
        var rt = host.Runtime;
        var sw = new Stopwatch();
        var plain = new List<double>();
        var opened = Screens.ToDictionary(s => s.Screen, _ => new List<double>());
        for (int round = -1; round < rounds; round++)
            foreach (var (screen, button) in Screens)
            {
                for (int i = 0; i < 30; i++) rt.RunFrame(1f / 60f);
                sw.Restart();
                rt.RunFrame(1f / 60f);
                double before = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                Press(button);
                rt.RunFrame(1f / 60f);
                double first = sw.Elapsed.TotalMilliseconds;
                for (int i = 0; i < 20; i++) rt.RunFrame(1f / 60f);
                Back();
                if (round < 0) continue; // one untimed pass: shaders, uploads, first layouts
                plain.Add(before);
                opened[screen].Add(first);
            }
        Console.WriteLine($"opening (window 1280x720, full render resolution, {rounds} rounds, median ms): press and the first frame after it");
        Console.WriteLine($"  ordinary garage frame: {Median(plain):F1} ms");
        foreach (var (screen, times) in opened) Console.WriteLine($"  {screen}: {Median(times):F1} ms (max {times.Max():F1})");
    }

    private static void Idle(int rounds)
    {
        using var host = Window();
        var rt = host.Runtime;
        var sw = new Stopwatch();
        var results = new Dictionary<string, List<double>> { ["home"] = new() };
        foreach (var (screen, _) in Screens) results[screen] = new();
        for (int round = -1; round < rounds; round++)
            foreach (var name in results.Keys)
            {
                var button = Screens.FirstOrDefault(s => s.Screen == name).Button;
                if (button != null) Press(button);
                var frames = new List<double>();
                for (int i = 0; i < 150; i++)
                {
                    sw.Restart();
                    rt.RunFrame(1f / 60f);
                    if (i >= 30) frames.Add(sw.Elapsed.TotalMilliseconds);
                }
                Back();
                if (round >= 0) results[name].Add(Median(frames));
            }
        Console.WriteLine($"idle (window 1280x720, full render resolution, {rounds} rounds of 120 frames, median busy ms per frame):");
        double home = Median(results["home"]);
        foreach (var (name, times) in results)
            Console.WriteLine($"  {name}: {Median(times):F1} ms ({1000 / Median(times):F0} fps){(name == "home" ? "" : $", {Median(times) / home:F2}x the home panel")}");
    }
}
