using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Game.Bike;

namespace Torvane.Bench;

/// <summary>
/// Crash and get up, over and over, on the bike test ground: ride off, crash, let the ragdoll and the dummy bike
/// tumble, get back on (every other time back at the start). Managed memory after full collections should stay flat.
/// </summary>
public static class CrashSoakBench
{
    private const int Ride = 40, Tumble = 60, Settle = 20;

    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("crashsoak", "BikeTest crash and get-up cycles (default 1,500): managed memory after full collections", Run);

    public static int Run(string[] args)
    {
        int cycles = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 1500;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        var keys = host.Input;
        host.LoadScene(BikeTestScene.Manual);
        host.Step();
        var buttons = EngineObject.FindFirst<ResetBike>()!;
        Console.WriteLine($"crashsoak: {cycles} crash and get-up cycles on BikeTest (ride {Ride} frames, tumble {Tumble}, get up, {Settle} more)");
        long first = 0;
        var riding = TimeSpan.Zero;
        int report = Math.Max(1, cycles / 10);
        for (int c = 0; c <= cycles; c++)
        {
            if (c % report == 0 || c == cycles)
            {
                long mem = Settled();
                if (c == 0) first = mem;
                Console.WriteLine($"  after {c,5} cycles: {mem / 1048576.0,6:F2} MB managed ({(mem - first) / 1024.0,7:F1} KB over the start)");
            }
            if (c == cycles) break;
            long t0 = Stopwatch.GetTimestamp();
            keys.KeyDown(KeyCode.W);
            host.Step(Ride);
            keys.KeyUp(KeyCode.W);
            buttons.bikeSwitcher!.GetCurrentBike()!.bikeReferences!.ragdollActivator!.ForceActivateRagdoll();
            host.Step(Tumble);
            if (c % 2 == 0) buttons.UnRagdollBike(); else buttons.ResetCurrentBike();
            host.Step(Settle);
            riding += Stopwatch.GetElapsedTime(t0);
        }
        Console.WriteLine($"  frame: {riding.TotalMilliseconds / ((double)cycles * (Ride + Tumble + Settle)):F3} ms on average over the cycles");
        return 0;
    }

    private static long Settled()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }
}
