using System.Diagnostics;
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Traffic;
using Torvane.Game.Garage;
using CamMode = Torvane.Game.Garage.CameraModesController.CamMode;

namespace Torvane.Bench;

/// <summary>
/// The ride headless ("RideTest": the spawned bike with its rider, the gameplay camera, the ride HUD, the streets and
/// their traffic): the game logic and physics per frame and the bytes allocated per frame in steady riding, in each
/// camera mode, with forty cars and with empty roads (what the traffic adds), and the chase rig driving the camera
/// through its brain instead of the gameplay camera (the bike test ground's way of following the bike) as the
/// reference for the camera's own cost.
/// </summary>
public static class RideBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("ride", "RideTest ridden with the keys among 40 cars, headless: ms and bytes per frame per camera mode, with and without traffic", Run);

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1200;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var m) ? m : 3;
        GameContent.RegisterAll();
        Ride(40, frames, CamMode.ThirdPerson, chaseRig: false); // warm-up: every path compiled before anything is timed
        Console.WriteLine($"ride: RideTest ridden with the keys (throttle, a slow weave), {frames} frames each at 60 fps (physics at 50 Hz), null renderer, best of {rounds} rounds");
        var configs = new List<(string Name, int Cars, CamMode Mode, bool Rig)>();
        foreach (int cars in new[] { 40, 0 })
        {
            foreach (var mode in new[] { CamMode.ThirdPerson, CamMode.Orbit, CamMode.Interior }) configs.Add(($"{cars,2} cars, {Label(mode),-9}", cars, mode, false));
            configs.Add(($"{cars,2} cars, chase rig", cars, CamMode.ThirdPerson, true));
        }
        var best = new Result?[configs.Count];
        for (int round = 0; round < rounds; round++)
            for (int i = 0; i < configs.Count; i++)
            {
                var r = Ride(configs[i].Cars, frames, configs[i].Mode, configs[i].Rig);
                if (best[i] is not { } b || r.Mean < b.Mean) best[i] = r;
            }
        for (int i = 0; i < configs.Count; i++) Report(configs[i].Name, best[i]!.Value);
        return 0;
    }

    private static string Label(CamMode mode) => mode switch { CamMode.ThirdPerson => "third", CamMode.Orbit => "orbit", _ => "interior" };

    private static void Report(string what, Result r) =>
        Console.WriteLine($"  {what}: {r.Mean:F3} ms per frame (p99 {r.P99:F3}), {r.SteadyBytes:F1} bytes per riding frame, {r.Respawns} respawns ({r.RespawnBytes / 1024.0:F1} KB each), {r.Vehicles} vehicles on the road");

    private static Result Ride(int cars, int frames, CamMode mode, bool chaseRig)
    {
        using var host = new HeadlessHost();
        var keys = host.Input;
        host.LoadScene(RideTestScene.Name);
        var traffic = RoadTraffic.Active!;
        traffic.Density = cars;
        var camera = EngineObject.FindFirst<CameraModesController>()!;
        camera.SetMode(mode);
        int frame = 0;
        void Frame()
        {
            keys.KeyDown(KeyCode.W);
            int phase = frame++ / 80 % 4;
            if (phase == 1) keys.KeyDown(KeyCode.A); else keys.KeyUp(KeyCode.A);
            if (phase == 3) keys.KeyDown(KeyCode.D); else keys.KeyUp(KeyCode.D);
            host.Step();
            // A crash or a run out of the streets: back to the start line, as a player would.
            var bike = GameplayMotorSpawner.CurrentBikeInstance!;
            if (!bike.ActiveSelf || MathF.Abs(bike.Transform.Position.X - 80f) > 150f || MathF.Abs(bike.Transform.Position.Z - 70f) > 150f) EngineObject.FindFirst<GameplayMotorSpawner>()!.ResetCurrentMotorbikeToSpawnForce();
        }
        host.Step(2);
        if (chaseRig)
        {
            // The bike test ground's camera: the rig's virtual cameras on, shown by the brain; the gameplay camera stands by.
            var rig = GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<Torvane.Game.Bike.TorvaneBikeController>()!.bikeReferences!.cameraController!;
            foreach (var c in rig.cameras) c.Enabled = true;
        }
        // Long enough for the traffic's pool to hold the density and its spares (it builds a vehicle now and then until then).
        for (int i = 0; i < 900; i++) Frame();

        // Per frame: the time, and the bytes of the frames no respawn touched (a respawn logs and repaints over a few
        // frames: an event, not steady riding).
        var spawner = EngineObject.FindFirst<GameplayMotorSpawner>()!;
        var times = new double[frames];
        long steadyBytes = 0, respawnBytes = 0;
        int steadyFrames = 0, respawns = 0, settle = 0;
        var sw = new Stopwatch();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < frames; i++)
        {
            bool before = spawner.respawnInProgress;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (before || spawner.respawnInProgress)
            {
                if (!before) respawns++;
                settle = 15; // the repaint passes run up to a tenth of a second after the release
                respawnBytes += bytes;
                continue;
            }
            if (settle > 0)
            {
                settle--;
                respawnBytes += bytes;
                continue;
            }
            steadyBytes += bytes;
            steadyFrames++;
        }
        double mean = times.Average();
        Array.Sort(times);
        return new Result(mean, times[(int)(frames * 0.99)], steadyFrames == 0 ? 0 : steadyBytes / (double)steadyFrames, respawns,
            respawns == 0 ? 0 : respawnBytes / (double)respawns, traffic.Vehicles.Count);
    }

    /// <summary>RespawnBytes: the bytes of a respawn's frames and the settling frames after it, per respawn.</summary>
    private readonly record struct Result(double Mean, double P99, double SteadyBytes, int Respawns, double RespawnBytes, int Vehicles);
}
