using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Town;
using Torvane.Engine.Hosting;
using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Bench;

/// <summary>
/// A long random ride in "Kota" with its 40 cars, headless (not part of the test suite): the autopilot takes any way at
/// every junction, now and then the rider weaves off the lane for a few seconds or holds the throttle into whatever is
/// ahead, and every crash and every few minutes the bike is put back at the garage (the scene's reset). Checked all
/// along (the spawner's own respawn puts it back): no exception or error logged, no NaN in the bike or the cars, no car or bike under the ground, the managed
/// memory flat, and every respawn sane (upright on the apron, dynamic, riding away again).
/// Options: --minutes M (default 20), --seed S.
/// </summary>
public static class TownSoakBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("townsoak", "Kota ridden at random for 20 minutes among 40 cars, headless: exceptions, NaN, memory, cars and bike above ground, respawns", Run);

    public static int Run(string[] args)
    {
        string? Arg(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        float minutes = float.TryParse(Arg("--minutes"), System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 20f;
        int seed = int.TryParse(Arg("--seed"), out var s) ? s : 11;
        bool trace = args.Contains("--trace");
        const float dt = 1f / 60f;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        host.LoadScene(KotaScene.Name);
        var rt = host.Runtime;
        host.Step(1, dt);
        var bike = GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<TorvaneBikeController>()!;
        var spawner = EngineObject.FindFirst<GameplayMotorSpawner>()!;
        var crash = bike.GetComponent<RagdollActivator>()!;
        var body = bike.bikeReferences!.BikeRb!;
        var traffic = RoadTraffic.Active!;
        var pilot = new SceneObject("Autopilot").AddComponent(new TownAutopilot { lanes = traffic.Lanes, seed = seed });
        rt.ActiveScene.Add(pilot.SceneObject);
        var rng = new Random(seed);

        int frames = (int)(minutes * 60f / dt);
        int crashes = 0, respawns = 0, badRespawns = 0, nan = 0, underground = 0, mischief = 0, stuck = 0;
        var stillSince = bike.Transform.Position;
        float crashedFor = 0f, sinceRespawn = 0f, maxSpeed = 0f;
        double ridden = 0;
        var last = bike.Transform.Position;
        var memory = new List<long>();
        int respawnCheck = -1;
        var started = DateTime.UtcNow;
        for (int f = 0; f < frames; f++)
        {
            host.Step(1, dt);
            sinceRespawn += dt;
            var pos = bike.Transform.Position;
            if (!float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(body.Velocity.X + body.Velocity.Y + body.Velocity.Z)) nan++;
            if (bike.SceneObject.ActiveInHierarchy && pos.Y < -0.5f) underground++;
            foreach (var v in traffic.Vehicles)
            {
                var p = v.Transform.Position;
                if (!float.IsFinite(p.X + p.Y + p.Z)) nan++;
                else if (p.Y < -0.3f || p.Y > 1f) underground++;
            }
            if (!crash.isRagdollActivated)
            {
                ridden += Vector3.Distance(pos, last);
                maxSpeed = MathF.Max(maxSpeed, body.Velocity.Length());
            }
            last = pos;

            // Now and then the rider weaves off the lane with the throttle open, into whatever is there.
            if (pilot.weaveFor <= 0f && !crash.isRagdollActivated && rng.NextDouble() < dt / 45f)
            {
                pilot.weaveFor = 2f + (float)rng.NextDouble() * 4f;
                mischief++;
            }

            // A crash is reset after a few seconds; so is a ride that has gone on for a while.
            if (crash.isRagdollActivated)
            {
                if (crashedFor == 0f) crashes++;
                crashedFor += dt;
            }
            // Standing still for long (wedged somewhere) is noted, with where, and reset too.
            if (f % 900 == 0)
            {
                if (!crash.isRagdollActivated && Polyline.DistanceXZ(pos, stillSince) < 3f && f > 0)
                {
                    stuck++;
                    Console.WriteLine($"  stuck at {pos} (lane {pilot.Segment})");
                    sinceRespawn = 1e9f;
                }
                stillSince = pos;
            }
            if ((crash.isRagdollActivated && crashedFor > 3f) || sinceRespawn > 240f)
            {
                spawner.ResetCurrentMotorbikeToSpawnForce();
                pilot.weaveFor = 0f;
                pilot.Relocate();
                respawns++;
                crashedFor = 0f;
                sinceRespawn = 0f;
                respawnCheck = f + 30;
                last = bike.Transform.Position;
            }
            if (f == respawnCheck)
            {
                // Half a second after a reset: on the apron at home, upright on its wheels, dynamic, not crashed.
                var up = bike.bikeReferences.Rotator!.Up;
                var at = bike.Transform.Position;
                bool sane = !crash.isRagdollActivated && !body.IsKinematic && bike.SceneObject.ActiveInHierarchy && up.Y > 0.95f &&
                            Polyline.DistanceXZ(at, KotaMap.Garage.SpawnPoint) < 1.5f && at.Y > 0.1f && at.Y < 0.35f;
                if (!sane)
                {
                    badRespawns++;
                    Console.WriteLine($"  respawn {respawns} not sane: at {at}, up {up}, crashed {crash.isRagdollActivated}, kinematic {body.IsKinematic}");
                }
            }
            if (f == respawnCheck + 210 && Polyline.DistanceXZ(bike.Transform.Position, KotaMap.Garage.SpawnPoint) < 5f)
            {
                badRespawns++;
                Console.WriteLine($"  respawn {respawns}: the bike has not ridden off in 4 s (at {bike.Transform.Position})");
            }
            if (trace && f % 300 == 0)
                Console.WriteLine($"    {f * dt,6:F0} s at ({pos.X:F0},{pos.Y:F2},{pos.Z:F0}) {body.Velocity.Length() * 3.6f:F0} km/h lane {pilot.Segment} crashed {crash.isRagdollActivated} weave {pilot.weaveFor:F1}");
            if (f % (60 * 60 * 2) == 0)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                memory.Add(GC.GetTotalMemory(true));
            }
        }
        var wall = DateTime.UtcNow - started;
        long first = memory.Count > 1 ? memory[1] : memory[0], end = memory[^1];
        Console.WriteLine($"townsoak: {minutes:F0} minutes of riding ({frames} frames) in {wall.TotalSeconds:F0} s; rode {ridden / 1000:F1} km, top speed {maxSpeed * 3.6f:F0} km/h");
        Console.WriteLine($"  crashes {crashes}, respawns {respawns} ({badRespawns} not sane), off-lane spells {mischief}, wedged {stuck}, cars on the road at the end {traffic.Vehicles.Count}");
        Console.WriteLine($"  NaN seen {nan}, below the ground {underground}, errors logged {log.Errors.Count()}, warnings {log.Warnings.Count()}");
        Console.WriteLine($"  managed memory every 2 minutes (MB): {string.Join(" ", memory.Select(b => (b / 1048576.0).ToString("F1")))}; growth after the first 2 minutes {(end - first) / 1048576.0:F2} MB");
        foreach (var e in log.Errors.Concat(log.Warnings).Take(10)) Console.WriteLine($"    {e}");
        bool ok = nan == 0 && underground == 0 && badRespawns == 0 && !log.Errors.Any() && end - first < 4 * 1048576;
        Console.WriteLine(ok ? "  PASS" : "  FAIL");
        return ok ? 0 : 1;
    }
}
