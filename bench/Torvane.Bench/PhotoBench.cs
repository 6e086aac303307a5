/*
 * Measures photo mode in two stages: Steady runs first and needs no window, then Shots drives a
 * real window and compares the game's own capture with a naive one. Shots hands the exporter a
 * temporary folder and proves each capture by counting the pictures there before and after. Its
 * timings are gathered per scale, printed as medians, and the folder is deleted on every way out
 * of the rounds. The exit code is 1 when there is no display or a shot stores no picture.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Photo;
using Torvane.Engine.Hosting;
using Torvane.Engine.Platform;
using Torvane.Game.Photo;

namespace Torvane.Bench;

/// <summary>
/// Photo mode. In a 1280x720 window (needs a display) on the photo test scene: one shot at superSize 1 and 2 from
/// the shutter to the file in the album, with the longest frame during it, against a naive shot (the same camera
/// drawn into a target and its PNG written straight to the file in one frame). Headless: the bytes allocated per frame
/// of steady photo mode with the drone flying, its marker shown, and the orbit camera circling. Options: --rounds N
/// (default 5), --headless (the steady part only).
/// </summary>
public static class PhotoBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("photo", "one shot at 1x and 2x in a 1280x720 window (needs a display): ms to the file and longest frame, ours and naive; bytes per frame of photo mode", Run);

    public static int Run(string[] args)
    {
        int rounds = 5;
        // Stops one short of the end because the option needs a value after it. A value that
        // doesn't parse leaves the default, and 0 or less becomes 1, so at least one round is
        // timed.
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--rounds" && int.TryParse(args[i + 1], out int r)) rounds = Math.Max(1, r);
        GameContent.RegisterAll();
        Steady();
        if (args.Contains("--headless")) return 0;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("photo: the shot needs a display; run under xvfb-run -a -s \"-screen 0 1280x720x24\" (or pass --headless)");
            return 1;
        }
        return Shots(rounds);
    }

    /// <summary>Bytes per frame of photo mode on the photo test scene, headless.</summary>
    private static void Steady()
    {
        using var host = new HeadlessHost();
        host.Runtime.SetService<IGalleryExporter>(new DesktopGalleryExporter(() => Path.Combine(host.DataDirectory, "Pictures")));
        host.LoadScene(PhotoTestScene.Name);
        host.Step(30);
        var rig = EngineObject.FindFirst<PhotoPanelRig>()!;
        var drone = rig.drone!;
        rig.panel!.Ui.ToggleLockTargetPanel();
        int frame = 0;
        // Drives each axis by a sine or cosine of its own rate, so the inputs keep changing and
        // don't repeat together: sideways movement takes about 628 frames for a cycle, the lock
        // axis about 314. Height stays within 0.3 either way.
        void Fly()
        {
            frame++;
            drone.SetMovement(MathF.Sin(frame * 0.01f), MathF.Cos(frame * 0.013f));
            drone.SetHeightAxis(MathF.Sin(frame * 0.007f) * 0.3f);
            drone.SetLockUpDownAxis(MathF.Sin(frame * 0.02f));
            host.Step();
        }
        // Untimed frames, so that compiling and first-use allocations fall outside the measured
        // run. The orbit part below does the same after the switch of camera.
        for (int i = 0; i < 300; i++) Fly();
        var flying = Measure.Run(3000, Fly);
        rig.ShowOrbit();
        var orbit = rig.orbit!;
        void Circle()
        {
            frame++;
            // Moves to another preset every 120 frames and wraps at the end of the list: with 4
            // presets, frame 240 gives 2 and frame 480 gives 0. The list must not be empty, as the
            // remainder would then divide by zero.
            if (frame % 120 == 0) orbit.ApplyPreset(frame / 120 % orbit.presetAngles.Count);
            host.Step();
        }
        for (int i = 0; i < 300; i++) Circle();
        var circling = Measure.Run(3000, Circle);
        Console.WriteLine("photo: steady photo mode on the photo test scene, headless (whole frame, all systems)");
        Console.WriteLine($"  drone flying, lock point moving, marker shown: {flying.MicrosecondsEach:F0} us per frame, {flying.BytesEach:F2} bytes per frame");
        Console.WriteLine($"  orbit camera moving between presets: {circling.MicrosecondsEach:F0} us per frame, {circling.BytesEach:F2} bytes per frame");
    }

    private static int Shots(int rounds)
    {
        // A fresh name for each run, so the picture count starts from nothing and two runs at once
        // don't count each other's files.
        string pictures = Path.Combine(Path.GetTempPath(), "torvane-photo-bench-" + Guid.NewGuid().ToString("N"));
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Title = "photo bench" });
        host.Open();
        host.Runtime.SetService<IGalleryExporter>(new DesktopGalleryExporter(() => pictures));
        Scenes.Load(PhotoTestScene.Name);
        var rt = host.Runtime;
        var sw = new Stopwatch();
        // Runs one frame with a fixed 1/60 s of game time, however long it really takes, and
        // returns the real milliseconds. It restarts the shared stopwatch, which is why the shot
        // and the naive road below each keep a watch of their own.
        double Frame()
        {
            sw.Restart();
            rt.RunFrame(1f / 60f);
            return sw.Elapsed.TotalMilliseconds;
        }
        for (int i = 0; i < 60; i++) Frame();
        var manager = EngineObject.FindFirst<PhotoModeManager>()!;
        var cam = manager.droneCamera!.cam!;
        var steady = new List<double>();
        for (int i = 0; i < 60; i++) steady.Add(Frame());

        var results = new Dictionary<int, (List<double> total, List<double> longest, List<double> naive, List<double> frames)>();
        try
        {
            // One untimed round first, so neither road pays for compiling its code.
            for (int round = -1; round < rounds; round++)
                foreach (int scale in new[] { 1, 2 })
                {
                    manager.superSize = scale;
                    int before = Count(pictures);
                    var total = Stopwatch.StartNew();
                    double longest = 0;
                    int frames = 0;
                    manager.TakeShot();
                    // Gives up after 30 seconds, so a capture that never ends can't hang the
                    // bench. Time spent inside TakeShot itself counts towards the total but not
                    // towards the longest frame, which covers only the frames run here.
                    while (manager.IsCapturing && total.Elapsed.TotalSeconds < 30)
                    {
                        longest = Math.Max(longest, Frame());
                        frames++;
                    }
                    double ms = total.Elapsed.TotalMilliseconds;
                    // Exactly one new picture must have appeared. Returning here still passes
                    // through the finally block, so the folder is removed.
                    if (Count(pictures) != before + 1) { Console.Error.WriteLine("photo: the shot stored no picture"); return 1; }
                    // Lets a few frames pass so that work left over from the shot doesn't land in
                    // the naive timing.
                    for (int i = 0; i < 5; i++) Frame();

                    // Naive: the same camera into a target of the same size, its PNG written straight to a file, in one frame.
                    var naive = Stopwatch.StartNew();
                    var target = new RenderTexture(1280 * scale, 720 * scale);
                    // The camera's own target is put back straight after the render, before the
                    // next frame draws with it.
                    var own = cam.TargetTexture;
                    cam.TargetTexture = target;
                    cam.Render();
                    cam.TargetTexture = own;
                    // The folder surely exists by now, since the check above found a picture in
                    // it. The prefix of the name matters: Count leaves out such files, or the next
                    // check would be wrong.
                    target.SavePng(Path.Combine(pictures, $"naive-{round}-{scale}.png"));
                    target.Release();
                    Frame();
                    double naiveMs = naive.Elapsed.TotalMilliseconds;
                    for (int i = 0; i < 5; i++) Frame();

                    if (round < 0) continue;
                    // The tuple holds references to its lists, so adding through the local also
                    // fills the entry in the dictionary.
                    if (!results.TryGetValue(scale, out var list)) results[scale] = list = (new(), new(), new(), new());
                    list.total.Add(ms);
                    list.longest.Add(longest);
                    list.naive.Add(naiveMs);
                    list.frames.Add(frames);
                }
        }
        finally
        {
            // A folder that was never created raises a DirectoryNotFoundException, which is an
            // IOException, so that case passes quietly too.
            try { Directory.Delete(pictures, true); } catch (IOException) { }
        }

        Console.WriteLine($"photo: {rounds} rounds on the photo test scene in a 1280x720 window, medians over the rounds");
        Console.WriteLine($"  steady photo-mode frame: {Median(steady):F1} ms");
        foreach (var (scale, (total, longest, naive, frames)) in results)
        {
            Console.WriteLine($"  {scale}x ({1280 * scale}x{720 * scale}): shutter to file {Median(total):F0} ms over {Median(frames):F0} frames, longest frame {Median(longest):F0} ms " +
                              $"({string.Join(", ", longest.Select(x => x.ToString("F0")))})");
            Console.WriteLine($"      naive (render and write in one frame, RGBA, straight to the file): {Median(naive):F0} ms stall");
        }
        return 0;
    }

    /// <summary>
    /// Searches subfolders as well, so it doesn't depend on where below the folder the exporter
    /// puts its files. A folder not yet created counts as 0.
    /// </summary>
    private static int Count(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories).Count(f => !Path.GetFileName(f).StartsWith("naive")) : 0;

    /// <summary>
    /// Takes the middle of a sorted copy, leaving the caller's list in its order. An even count
    /// gives the upper of the two middle values: 1, 2, 3, 4 gives 3. An empty list gives 0.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
