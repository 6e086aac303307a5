/*
 * Drives the bike test scene through scripted crash cycles and reports managed memory, time per
 * frame and bytes allocated in each stage. Register puts the command in Program's list, and Run
 * holds the throttle key, forces the ragdoll, then gets the bike up, stepping the host between
 * these through the local Steps. Settled takes the memory readings outside the timed stretch, so
 * its collections do not count as frame time.
 */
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
    /// <summary>
    /// Ride, Tumble and Settle are frames, 120 in a cycle; Warm is a number of cycles.
    /// </summary>
    private const int Ride = 40, Tumble = 60, Settle = 20, Warm = 5;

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
        long rideBytes = 0, tumbleBytes = 0, getUpBytes = 0;
        // At least 1, so that fewer than ten cycles do not make the modulo below divide by zero.
        int report = Math.Max(1, cycles / 10);
        // Runs one pass beyond the last cycle, only to take the closing memory reading before the
        // break.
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
            Steps(Ride, ref rideBytes);
            keys.KeyUp(KeyCode.W);
            buttons.bikeSwitcher!.GetCurrentBike()!.bikeReferences!.ragdollActivator!.ForceActivateRagdoll();
            Steps(Tumble, ref tumbleBytes);
            if (c % 2 == 0) buttons.UnRagdollBike(); else buttons.ResetCurrentBike();
            Steps(1, ref getUpBytes);
            // The frame just stepped was the getting-up one, so Settle - 1 remain and count as
            // riding: 40 + 19 = 59 riding frames per cycle.
            Steps(Settle - 1, ref rideBytes);
            riding += Stopwatch.GetElapsedTime(t0);
            // Drops the bytes of the first five cycles, which is why the averages below divide by
            // cycles - Warm.
            if (c == Warm - 1) rideBytes = tumbleBytes = getUpBytes = 0;
        }
        Console.WriteLine($"  frame: {riding.TotalMilliseconds / ((double)cycles * (Ride + Tumble + Settle)):F3} ms on average over the cycles");
        if (cycles > Warm)
        {
            double counted = cycles - Warm;
            Console.WriteLine($"  allocated after {Warm} cycles: riding {rideBytes / (counted * (Ride + Settle - 1)):F1} B per frame, " +
                $"crashed {tumbleBytes / (counted * Tumble):F1} B per frame, getting up {getUpBytes / counted:F0} B in its frame");
        }

        // Adds only what this thread allocates while the host steps; the crash and get-up calls
        // themselves fall outside the counters.
        void Steps(int frames, ref long bytes)
        {
            long a = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a;
        }
        return 0;
    }

    private static long Settled()
    {
        // Finalizers can let go of further objects, which only a later collection reclaims, hence
        // several rounds.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }
}
