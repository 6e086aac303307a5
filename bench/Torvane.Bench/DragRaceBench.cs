using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.DragRace;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Traffic;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using State = Torvane.Game.FreeRoam.DragRaceManager.RaceState;

namespace Torvane.Bench;

/// <summary>
/// The drag race headless, in "DragTest" (the strip beside the traffic test's streets and their forty cars), ridden with
/// the race keys as a player would: onto the apron, accept, stage on the brake, launch at green, shift near each gear's
/// cap, and after the result back to free roam.
/// <list type="bullet">
/// <item><c>dragrace</c>: ms and bytes per frame while racing (staging to the result), against the same frames riding the
/// strip with no race on, and the race HUD's feed on its own (ours, which keeps its texts, against one that formats and
/// looks everything up each frame).</item>
/// <item><c>dragrace-seeds</c>: ten races with all six bikes owned (seeds 1..10 pick the bike ridden, the rival and the
/// rider's reaction and shift points): each must end in a result with nothing logged as an error, and free roam must come
/// back with its traffic.</item>
/// </list>
/// </summary>
public static class DragRaceBench
{
    [ModuleInitializer]
    internal static void Register()
    {
        Program.Add("dragrace", "DragTest raced with the race keys, headless: ms and bytes per racing frame against free roam on the strip; the race HUD feed, ours and naive", Run);
        Program.Add("dragrace-seeds", "ten DragTest races from the apron to the result and back to free roam (seeds 1..10): outcome, times, errors, traffic restored", RunSeeds);
    }

    /// <summary>A player on the race keys: reaction after green and how close to a gear's cap the shift comes depend on the seed.</summary>
    private sealed class Rider(HeadlessHost host, int seed)
    {
        private readonly Random _rng = new(seed);
        public readonly float Reaction = 0.15f + (float)new Random(seed * 31).NextDouble() * 0.45f;
        public readonly float ShiftMargin = 1f + (float)new Random(seed * 17).NextDouble() * 12f;
        private bool _shiftHeld;

        public static DragRaceManager Manager => EngineObject.FindFirst<DragRaceManager>()!;
        public static DragRaceInputController Controls => EngineObject.FindFirst<DragRaceInputController>()!;

        /// <summary>Ride onto the apron, stop and accept; true once staging begins.</summary>
        public bool ToStaging()
        {
            var keys = host.Input;
            keys.KeyDown(KeyCode.W);
            bool offered = host.StepUntil(() => Manager.State == State.Prompt, 900);
            keys.KeyUp(KeyCode.W);
            if (!offered) return false;
            // Brake to a stop (holding on would reverse out of the entrance), wait a moment, accept.
            var bike = GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<TorvaneBikeController>()!;
            keys.KeyDown(KeyCode.S);
            host.StepUntil(() => bike.localBikeVelocity.Z < 0.5f, 240);
            keys.KeyUp(KeyCode.S);
            host.RunSeconds(0.2f + (float)_rng.NextDouble() * 0.6f);
            keys.Tap(KeyCode.Enter);
            return host.StepUntil(() => Manager.State == State.Staging, 300);
        }

        /// <summary>One frame of the race as the rider plays it.</summary>
        public void Frame()
        {
            var keys = host.Input;
            var m = Manager;
            if (m.State is State.Staging or State.Countdown)
            {
                keys.KeyDown(KeyCode.Space);
                keys.KeyDown(KeyCode.W); // revving on the brake
            }
            else if (m.State == State.Racing)
            {
                if (Time.TimeSinceStart - m.GreenAt >= Reaction) keys.KeyUp(KeyCode.Space);
                var bike = GameplayMotorSpawner.CurrentBikeInstance;
                var profile = bike?.GetComponent<DragRaceBikeProfile>();
                var c = Controls;
                if (_shiftHeld)
                {
                    keys.KeyUp(KeyCode.E);
                    _shiftHeld = false;
                }
                else if (c.IsManual && profile != null && c.SpeedKmh >= profile.GetGearSpeedCapKmh(c.CurrentGear) - ShiftMargin)
                {
                    keys.KeyDown(KeyCode.E);
                    _shiftHeld = true;
                }
            }
            else
            {
                keys.KeyUp(KeyCode.W);
                keys.KeyUp(KeyCode.Space);
                keys.KeyUp(KeyCode.E);
            }
            host.Step();
        }
    }

    /// <summary>DragTest, ridden on the scene's first-run bikes, or (with a seed) on any of the six with all six owned.</summary>
    private static HeadlessHost Load(int? seed = null)
    {
        var host = new HeadlessHost();
        if (seed is { } s)
        {
            var bikes = Torvane.Content.Bikes.BikeCatalogue.Database.bikes;
            for (int i = 0; i < bikes.Count; i++) MotorbikeSave.SetOwned(i, true);
            MotorbikeSave.SetSelectedBikeIndex((s - 1) % bikes.Count);
            MotorbikeSave.MarkInitialized();
        }
        host.LoadScene(DragTestScene.Name);
        host.Step(3);
        return host;
    }

    // ------------------------------------------------------------------ cost per frame

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3;
        GameContent.RegisterAll();
        RaceFrames(1); // warm-up
        FreeRoamFrames(600);
        Console.WriteLine($"dragrace: DragTest raced headless at 60 fps (physics at 50 Hz), null renderer, forty cars until the race clears them; best of {rounds} rounds");
        (double mean, double p99, double bytes, int frames) race = (double.MaxValue, 0, 0, 0), roam = (double.MaxValue, 0, 0, 0);
        for (int r = 0; r < rounds; r++)
        {
            var a = RaceFrames(1);
            if (a.mean < race.mean) race = a;
            var b = FreeRoamFrames(race.frames);
            if (b.mean < roam.mean) roam = b;
        }
        Console.WriteLine($"  racing (staging to result, both bikes, the race HUD): {race.mean:F3} ms per frame (p99 {race.p99:F3}), {race.bytes:F2} bytes per steady frame over {race.frames} frames");
        Console.WriteLine($"    and {_events.count} event frames (the spawner's repaints after the teleport, each light, green, the result with its log and the wallet's save) allocating {_events.bytes} bytes in all");
        Console.WriteLine($"  free roam on the strip, no race (forty cars about):  {roam.mean:F3} ms per frame (p99 {roam.p99:F3}), {roam.bytes:F2} bytes per frame");
        HudFeed();
        return 0;
    }

    /// <summary>The frames from staging to the result of the second race of a session (the first warms every path up).</summary>
    private static (double mean, double p99, double bytes, int frames) RaceFrames(int seed)
    {
        using var host = Load();
        var rider = new Rider(host, seed);
        if (!rider.ToStaging()) throw new InvalidOperationException("no race offered");
        while (Rider.Manager.State != State.Finished) rider.Frame();
        Rider.Manager.RetryRace();
        if (!host.StepUntil(() => Rider.Manager.State == State.Staging, 300)) throw new InvalidOperationException("no retry");
        var times = new List<double>(1500);
        long bytes = 0, eventBytes = 0;
        int events = 0;
        var status = EngineObject.FindFirst<DragRaceUIController>()!.raceStatusText!;
        var sw = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        while (Rider.Manager.State != State.Finished && times.Count < 4000)
        {
            var before = (Rider.Manager.State, status.Value);
            long b = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rider.Frame();
            times.Add(sw.Elapsed.TotalMilliseconds);
            long d = GC.GetAllocatedBytesForCurrentThread() - b;
            // A frame where the race moves on (a light, green, the finish and its result, the wallet's save) is an event,
            // not steady racing, and so are the first frames after the teleport (the spawner repaints the bike then).
            if (before != (Rider.Manager.State, status.Value) || times.Count <= 15)
            {
                eventBytes += d;
                events++;
            }
            else bytes += d;
        }
        _events = (events, eventBytes);
        return Summary(times, bytes, times.Count - events);
    }

    private static (int count, long bytes) _events;

    /// <summary>Riding up the strip with no race on, for as many frames.</summary>
    private static (double mean, double p99, double bytes, int frames) FreeRoamFrames(int frames)
    {
        using var host = Load();
        host.Input.KeyDown(KeyCode.W);
        host.Step(300);
        host.Input.KeyUp(KeyCode.W);
        host.Input.KeyDown(KeyCode.S);
        host.Step(120);
        host.Input.KeyUp(KeyCode.S);
        Rider.Manager.CancelPrompt();
        var times = new List<double>(frames);
        long bytes = 0;
        var sw = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < frames; i++)
        {
            host.Input.KeyDown(i % 240 < 160 ? KeyCode.W : KeyCode.S);
            host.Input.KeyUp(i % 240 < 160 ? KeyCode.S : KeyCode.W);
            long b = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            times.Add(sw.Elapsed.TotalMilliseconds);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }
        return Summary(times, bytes);
    }

    private static (double mean, double p99, double bytes, int frames) Summary(List<double> times, long bytes, int? steadyFrames = null)
    {
        double mean = times.Average();
        var sorted = times.Order().ToArray();
        return (mean, sorted[(int)(sorted.Length * 0.99)], bytes / (double)(steadyFrames ?? times.Count), times.Count);
    }

    /// <summary>The HUD feed of one frame: ours, and the plain way (look the labels up, format every text afresh).</summary>
    private static void HudFeed()
    {
        using var host = Load();
        var m = Rider.Manager;
        m.TryOfferRace(EngineObject.FindFirst<DragRaceTrack>());
        m.ConfirmRace();
        host.StepUntil(() => m.State == State.Staging, 300);
        var ui = EngineObject.FindFirst<DragRaceUIController>()!;
        const int calls = 20000;
        int i = 0;
        void Ours()
        {
            float t = i++ % 3000 / 60f;
            ui.SetHUD(t, t * 30f % 402f, 402f, t * 13f % 220f, 1 + i / 400 % 6, 1800f + t * 977f % 12000f, t * 29f % 402f, 402f, true);
        }
        void Naive()
        {
            float t = i++ % 3000 / 60f;
            NaiveHud.Feed(t, t * 30f % 402f, 402f, t * 13f % 220f, 1 + i / 400 % 6, 1800f + t * 977f % 12000f, t * 29f % 402f, 402f, true);
        }
        for (int w = 0; w < 2000; w++) { Ours(); Naive(); }
        i = 0;
        var ours = Measure.Run(calls, Ours);
        i = 0;
        var naive = Measure.Run(calls, Naive);
        Console.WriteLine($"  HUD feed, {calls} frames of changing readouts: ours {ours.MicrosecondsEach:F2} us and {ours.BytesEach:F1} bytes per frame; " +
                          $"naive {naive.MicrosecondsEach:F2} us and {naive.BytesEach:F1} bytes per frame ({naive.MicrosecondsEach / ours.MicrosecondsEach:F1}x)");
    }

    /// <summary>The race HUD fed the plain way: every label found by name and every text formatted, each frame.</summary>
    private static class NaiveHud
    {
        public static void Feed(float elapsed, float travelled, float length, float speed, int gear, float rpm, float rivalDistance, float rivalLength, bool manual)
        {
            var hud = EngineObject.Find(DragRaceHud.CanvasName)!.Transform;
            var c = CultureInfo.CurrentCulture;
            Set(hud, "Seconds", ((int)elapsed).ToString("00", c));
            Set(hud, "Fraction", NumberFormatInfo.CurrentInfo.NumberDecimalSeparator + ((int)(elapsed * 1000) % 1000).ToString("000", c) + " s");
            Set(hud, "Distance", $"{Math.Round(travelled)} / {Math.Round(length)} m");
            Set(hud, "Speed", $"{Math.Round(speed)} km/h");
            Set(hud, "Rpm", $"{Math.Round(rpm)} RPM");
            Set(hud, "Gear", manual ? gear.ToString(c) : "AUTO");
            hud.FindDeep("YouProgress")!.GetComponentInChildren<Image>()!.FillAmount = Math.Clamp(travelled / length, 0f, 1f);
            hud.FindDeep("RivalProgress")!.GetComponentInChildren<Image>()!.FillAmount = Math.Clamp(rivalDistance / rivalLength, 0f, 1f);
        }

        private static void Set(Transform root, string name, string text) => root.FindDeep(name)!.SceneObject.GetComponent<Text>()!.Value = text;
    }

    // ------------------------------------------------------------------ ten seeds

    public static int RunSeeds(string[] args)
    {
        int first = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1;
        int count = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 10;
        GameContent.RegisterAll();
        int failures = 0;
        Console.WriteLine($"dragrace-seeds: {count} races in DragTest from the apron to the result and back, seeds {first}..{first + count - 1}");
        for (int seed = first; seed < first + count; seed++)
        {
            string line;
            try { line = OneRace(seed); }
            catch (Exception e)
            {
                line = "FAILED: " + e.GetType().Name + ": " + e.Message;
            }
            if (line.StartsWith("FAILED", StringComparison.Ordinal)) failures++;
            Console.WriteLine($"  seed {seed,2}: {line}");
        }
        Console.WriteLine(failures == 0 ? $"  all {count} races ended with a result and free roam back with its traffic" : $"  {failures} of {count} failed");
        return failures == 0 ? 0 : 1;
    }

    private static string OneRace(int seed)
    {
        using var host = Load(seed);
        using var log = Log.Capture();
        var m = Rider.Manager;
        m.random = new Random(seed);
        var traffic = RoadTraffic.Active!;
        var rider = new Rider(host, seed);
        if (!rider.ToStaging()) return "FAILED: no race offered or no staging";
        var rival = m.Opponent!.Name;
        int frames = 0;
        while (m.State != State.Finished && frames++ < 5000) rider.Frame();
        if (m.LastOutcome is not { } outcome) return "FAILED: no result";
        float player = m.PlayerFinishAt >= 0f ? m.PlayerFinishAt - m.PlayerLaunchAt : -1f;
        float rivalTime = m.OpponentFinishAt >= 0f && m.Opponent != null ? m.OpponentFinishAt - m.Opponent.launchAt : -1f;

        host.Input.Tap(KeyCode.Escape); // "Keluar"
        if (!host.StepUntil(() => m.State == State.Idle, 300)) return "FAILED: free roam did not come back";
        host.Step(180);
        var bike = GameplayMotorSpawner.CurrentBikeInstance!;
        var problems = new List<string>();
        if (!bike.ActiveSelf) problems.Add("bike not back");
        if (!EngineObject.Find(RideHud.CanvasName)!.ActiveSelf) problems.Add("ride HUD hidden");
        if (!bike.GetComponent<BikeInputProvider>()!.Enabled) problems.Add("free-roam input off");
        if (EngineObject.FindFirst<DragRaceTrack>()!.raceElementsRoot!.ActiveSelf) problems.Add("race props up");
        if (traffic.Density != traffic.ConfiguredVehicleCount) problems.Add($"traffic density {traffic.Density}");
        if (traffic.Vehicles.Count == 0) problems.Add("no traffic back");
        if (Time.TimeScale != 1f) problems.Add($"time scale {Time.TimeScale}");
        problems.AddRange(log.Errors.Select(e => "error: " + e));
        string times = $"player {Fmt(player)} rival {Fmt(rivalTime)}, reaction {rider.Reaction:F2} s, shift {rider.ShiftMargin:F0} km/h before each cap";
        string ridden = bike.Name;
        string state = $"{ridden,-14} {outcome,-8} against {rival.Replace("_DragOpponent", ""),-14} {times}; free roam back with {traffic.Vehicles.Count} cars";
        return problems.Count == 0 ? state : "FAILED: " + state + " — " + string.Join(", ", problems);
    }

    private static string Fmt(float t) => t >= 0f ? t.ToString("0.000", CultureInfo.InvariantCulture) + " s" : "DNF";
}
