using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Game.Shell;

namespace Torvane.Bench;

/// <summary>
/// A scene load behind the loading screen, in a window at 1280x720 (needs a display): from a light scene to the bike
/// test ground, measuring every main-thread frame from the request until the overlay has faded out in the new scene.
/// The naive baseline loads the same scene synchronously; its stall is that load plus the first frame that draws it.
/// Rounds alternate; figures are medians over the rounds. Option: --rounds N (default 5).
/// </summary>
public static class SceneLoadBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("sceneload", "BikeTest loaded behind the loading screen in a 1280x720 window (needs a display): longest main-thread frame, ours and a synchronous load", Run);

    private const string Light = "Bench Light Scene";

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("sceneload: needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 1;
        }
        int rounds = args.Length >= 2 && args[0] == "--rounds" && int.TryParse(args[1], out int r) ? Math.Max(1, r) : 5;
        GameContent.RegisterAll();
        Scenes.Register(Light, s => s.Add(new SceneObject("Camera")).AddComponent(new Camera()));

        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = "scene load bench" });
        host.Open();
        var rt = host.Runtime;
        var sw = new Stopwatch();
        float dt = 1f / 60f;
        double Frame()
        {
            sw.Restart();
            rt.RunFrame(dt);
            double ms = sw.Elapsed.TotalMilliseconds;
            dt = (float)(ms / 1000.0);
            return ms;
        }
        void Settle(string scene)
        {
            Scenes.Load(scene);
            for (int i = 0; i < 30; i++) Frame();
        }

        var moving = new List<double>();   // longest frame while the bar moves (the old scene under the overlay)
        var switching = new List<double>(); // the frame the new scene comes to life and is first drawn
        var settled = new List<double>();   // the new scene's own frames, under the fading overlay
        var seconds = new List<double>();
        var naiveStall = new List<double>();
        // One untimed pass of each first, so neither side pays for compiling the code on its first run.
        for (int round = -1; round < rounds; round++)
        {
            Settle(Light);
            var before = new List<double>();
            var after = new List<double>();
            double switchFrame = 0;
            var total = Stopwatch.StartNew();
            if (!LoadingScreen.LoadSceneAsync(BikeTestScene.Manual)) { Console.Error.WriteLine("sceneload: the load did not start"); return 1; }
            var overlay = LoadingScreen.Instance!;
            while (overlay.IsLoading && total.Elapsed.TotalSeconds < 60)
            {
                bool switched = Scenes.Active.Name == BikeTestScene.Manual;
                double ms = Frame();
                if (switched) after.Add(ms);
                else if (Scenes.Active.Name == BikeTestScene.Manual) switchFrame = ms;
                else before.Add(ms);
            }
            if (Scenes.Active.Name != BikeTestScene.Manual) { Console.Error.WriteLine("sceneload: the scene did not switch"); return 1; }
            if (round >= 0)
            {
                moving.Add(before.Max());
                switching.Add(switchFrame);
                settled.Add(Median(after));
                seconds.Add(total.Elapsed.TotalSeconds);
            }

            Settle(Light);
            sw.Restart();
            Scenes.Load(BikeTestScene.Manual);
            rt.RunFrame(1f / 60f);
            if (round >= 0) naiveStall.Add(sw.Elapsed.TotalMilliseconds);
            for (int i = 0; i < 5; i++) Frame();
        }

        static string All(List<double> v) => string.Join(", ", v.Select(x => x.ToString("F1")));
        Console.WriteLine($"sceneload: {rounds} rounds, BikeTest from a light scene, 1280x720, medians over the rounds");
        Console.WriteLine($"  ours, longest frame while the bar moves: {Median(moving):F1} ms ({All(moving)})");
        Console.WriteLine($"  ours, the switch frame (new scene wakes and is drawn first): {Median(switching):F1} ms ({All(switching)})");
        Console.WriteLine($"  ours, the new scene's own frames under the fading overlay: {Median(settled):F1} ms median ({All(settled)})");
        Console.WriteLine($"  ours, request to overlay gone: {Median(seconds):F2} s");
        Console.WriteLine($"  naive (synchronous load + its first frame, in one frame): {Median(naiveStall):F1} ms ({All(naiveStall)})");
        return 0;
    }

    internal static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
