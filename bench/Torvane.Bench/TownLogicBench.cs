using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Town;
using Torvane.Engine.Hosting;
using Torvane.Engine.Traffic;

namespace Torvane.Bench;

/// <summary>
/// The town's game logic and physics per frame, headless: "Kota" with its 40 cars, the bike ridden along the main roads
/// by the autopilot. Reports ms and bytes allocated per frame in steady riding, with the traffic's own share.
/// Options: --frames F (default 3000), --warm W (default 1200).
/// </summary>
public static class TownLogicBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("townlogic", "Kota headless with 40 cars, the bike ridden along the main roads: ms and bytes per frame (logic + physics)", Run);

    public static int Run(string[] args)
    {
        string? Arg(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        int frames = int.TryParse(Arg("--frames"), out var f) ? f : 3000;
        int warm = int.TryParse(Arg("--warm"), out var w) ? w : 1200;
        const float dt = 1f / 60f;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        var load = Measure.Run(1, () => host.LoadScene(KotaScene.Name));
        var pilot = TownBench.Ride(host.Runtime);
        host.Step(Math.Max(warm, 2), dt);
        var from = pilot.bike!.Transform.Position;
        var traffic = RoadTraffic.Active!;
        var frame = Measure.Run(frames, () => host.Step(1, dt));
        float ridden = Vector3.Distance(from, pilot.bike.Transform.Position);
        var step = Measure.Run(frames, () => traffic.Simulate(0.02f));
        Console.WriteLine($"townlogic: scene build {load.TotalMilliseconds:F0} ms; {frames} frames at 60 fps after {warm}");
        Console.WriteLine($"  frame {frame.MillisecondsEach:F3} ms, {frame.BytesEach:F2} B/frame | traffic step {step.MicrosecondsEach:F1} us, {step.BytesEach:F2} B | on road {traffic.Vehicles.Count}; the bike rode {ridden:F0} m (straight line)");
        return 0;
    }
}
