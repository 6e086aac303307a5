using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Traffic;
using Torvane.Game.Bike;
using Torvane.Game.Garage;
using CamMode = Torvane.Game.Garage.CameraModesController.CamMode;

namespace Torvane.Bench;

/// <summary>
/// A long headless ride of random riding in a ride scene (RideTest unless named): throttle, steering, brakes and stunts
/// changed every second or so, the camera modes switched, crashes (into cars, or forced now and then) waited out and
/// stood up from, respawns to the start.
/// Every frame checks that nothing is NaN and that the bike (while ridden) and every car stay above the ground; every
/// respawn must end with the bike ridden again (switched on, dynamic, its controls unlocked) where it was sent. Managed
/// memory after a full collection is sampled each simulated minute. Exits 1 on any failure or logged error.
/// </summary>
public static class RideSoakBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("ridesoak", "random riding in a ride scene (RideTest, 20 simulated minutes, 40 cars; args: [scene] [minutes] [seed]): failures and memory per minute", Run);

    private static readonly KeyCode[] Controls = [KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.Space, KeyCode.LeftShift, KeyCode.B, KeyCode.LeftControl];

    public static int Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : RideTestScene.Name;
        float minutes = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 20f;
        int seed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 7;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var keys = host.Input;
        host.LoadScene(scene);
        host.Step(2);
        var rng = new Random(seed);
        var spawner = EngineObject.FindFirst<GameplayMotorSpawner>()!;
        var camera = EngineObject.FindFirst<CameraModesController>()!;
        var traffic = RoadTraffic.Active;
        if (traffic != null) traffic.Density = 40;
        var spawn = spawner.spawnPoint!.Position;

        int frames = (int)(minutes * 60f * 60f), failures = 0, crashes = 0, respawns = 0;
        double nextInput = 0, nextCamera = 0, crashedAt = -1;
        bool wasRespawning = false;
        Vector3 sentTo = default;
        var memory = new List<long>();
        var errors = new List<string>();
        void Fail(string what)
        {
            if (failures++ < 20) Console.WriteLine($"  FAIL at {Time.TimeSinceStart:F1} s: {what}");
        }

        for (int frame = 0; frame < frames; frame++)
        {
            double t = Time.TimeSinceStart;
            var bike = GameplayMotorSpawner.CurrentBikeInstance;
            if (bike == null) { Fail("no current bike"); break; }
            if (t >= nextInput)
            {
                // Mostly riding on: throttle held, a bend now and then, brakes and stunts now and then.
                foreach (var k in Controls) keys.KeyUp(k);
                if (rng.NextDouble() < 0.85) keys.KeyDown(KeyCode.W);
                double turn = rng.NextDouble();
                if (turn < 0.25) keys.KeyDown(KeyCode.A);
                else if (turn < 0.5) keys.KeyDown(KeyCode.D);
                if (rng.NextDouble() < 0.1) keys.KeyDown(KeyCode.S);
                if (rng.NextDouble() < 0.05) keys.KeyDown(KeyCode.Space);
                if (rng.NextDouble() < 0.06) keys.KeyDown(KeyCode.LeftShift);
                if (rng.NextDouble() < 0.03) keys.KeyDown(KeyCode.B);
                if (rng.NextDouble() < 0.03) keys.KeyDown(KeyCode.LeftControl);
                nextInput = t + 0.4 + rng.NextDouble() * 2.0;
            }
            if (t >= nextCamera)
            {
                camera.SetMode((CamMode)rng.Next(1, 4));
                nextCamera = t + 3 + rng.NextDouble() * 10;
            }

            if (!spawner.respawnInProgress)
            {
                if (!bike.ActiveSelf)
                {
                    if (crashedAt < 0) { crashedAt = t; crashes++; }
                    if (t - crashedAt > 1.5 + rng.NextDouble())
                    {
                        sentTo = bike.Transform.Position + Vector3.UnitY * spawner.resetHeightOffset;
                        spawner.ResetCurrentMotorbikeInPlaceOnlyWhenInactive();
                        respawns++;
                    }
                }
                else if (rng.NextDouble() < 1.0 / (60 * 30))
                {
                    // The streets have few hard things to hit: now and then a crash comes from nowhere.
                    bike.GetComponent<RagdollActivator>()?.ForceActivateRagdoll();
                }
                else if (rng.NextDouble() < 1.0 / (60 * 45) || Vector3.Distance(bike.Transform.Position, spawn) > 400f)
                {
                    sentTo = spawn + Vector3.UnitY * spawner.resetHeightOffset;
                    spawner.ResetCurrentMotorbikeToSpawnForce();
                    respawns++;
                }
            }
            bool respawning = spawner.respawnInProgress;

            host.Step();

            bike = GameplayMotorSpawner.CurrentBikeInstance!;
            var controller = bike.GetComponent<TorvaneBikeController>()!;
            var body = controller.bikeReferences!.BikeRb!;
            var p = bike.Transform.Position;
            if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(body.Velocity.Length())) Fail($"bike at {p}, velocity {body.Velocity}");
            if (bike.ActiveSelf && p.Y < -1f) Fail($"bike through the ground at {p}");
            if (!float.IsFinite(camera.Transform.Position.Length())) Fail("camera NaN");
            if (traffic != null)
                foreach (var v in traffic.Vehicles)
                {
                    var vp = v.Transform.Position;
                    if (!float.IsFinite(vp.X + vp.Y + vp.Z) || vp.Y < -1f) Fail($"car {v.Name} at {vp}");
                }
            if (bike.ActiveSelf) crashedAt = -1;

            if ((wasRespawning || respawning) && !spawner.respawnInProgress)
            {
                // A respawn just ended: the bike is ridden again, where it was sent (it may have dropped a few centimetres).
                if (!bike.ActiveSelf || body.IsKinematic || !controller.Enabled || bike.GetComponent<BikeInputProvider>() is not { Enabled: true, respawnInputLocked: false })
                    Fail("respawn ended without the bike handed back");
                var off = p - sentTo;
                if (new Vector2(off.X, off.Z).Length() > 0.5f || MathF.Abs(off.Y) > 0.5f) Fail($"respawn sent the bike to {sentTo} but it is at {p}");
            }
            wasRespawning = spawner.respawnInProgress;

            if (frame % 3600 == 3599)
            {
                // The capture keeps every line (a respawn's repaint passes log each part): keep only the errors.
                errors.AddRange(log.Errors);
                log.Clear();
                memory.Add(GC.GetTotalMemory(forceFullCollection: true));
                Console.WriteLine($"  minute {memory.Count,3}: {memory[^1] / 1048576.0:F1} MB managed, {crashes} crashes, {respawns} respawns, {traffic?.Vehicles.Count ?? 0} cars");
            }
        }

        errors.AddRange(log.Errors);
        foreach (var e in errors.Take(5)) Fail("logged: " + e);
        double growth = memory.Count >= 3 ? (memory[^1] - memory[1]) / 1048576.0 : 0;
        Console.WriteLine($"ridesoak: {scene}, {minutes:F0} simulated minutes ({frames} frames), seed {seed}: {crashes} crashes, {respawns} respawns, " +
                          $"{errors.Count} errors logged, {failures} failures; managed memory from minute 2 to the end {growth:+0.0;-0.0} MB");
        return failures == 0 && errors.Count == 0 ? 0 : 1;
    }
}
