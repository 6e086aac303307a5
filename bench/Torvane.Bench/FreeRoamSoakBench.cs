/*
 * Plays a seeded random session as a state machine and turns what goes wrong into failures and an
 * exit code. Each pass of Run's loop reads the current bike, may start or end photo mode, acts for
 * the current Phase, steps the host and checks positions. A full trip goes Riding, Stopping,
 * GettingOff, Walking, Returning, GettingOn and back to Riding, where CheckSeated looks at the
 * result. Took counts refusals met and Fail counts faults; both are weighed at the end. Press and
 * some branches step the host themselves, so values read at the top of a pass can be out of date
 * after them.
 */
using System.Runtime.CompilerServices;
using Torvane.Content;
using Torvane.Content.Ride;
using Torvane.Content.Rider;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Common;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using static Torvane.Game.FreeRoam.RiderModeManager;

namespace Torvane.Bench;

/// <summary>
/// A long headless free-roam session in a ride scene (RideTest unless named), through the keys and buttons a player has:
/// random riding (with crashes waited out and respawns), stopping on a random stand and getting off, walking, running,
/// jumping and turning the camera, wandering off and coming back (walking, or the way back to the bike), getting on
/// again. Along the way it takes every refused path: getting off too fast or while crashed, every call again while a
/// switch is under way, getting on out of reach, the way back while riding, the stand changed while parked, the hidden
/// respawn buttons clicked while on foot, a crash while on foot, and the controls in photo mode.
/// Every frame checks that nothing is NaN and that the rider is never lost (below the ground, outside the map or gone);
/// every get-on must leave the rider on its seat with exactly one character controller and one walker on it, both off,
/// and no more of either in the scene than before. Exits 1 on any failure, any refusal path never taken, or a logged error.
/// </summary>
public static class FreeRoamSoakBench
{
    [ModuleInitializer]
    internal static void Register() =>
        Program.Add("freeroamsoak", "random riding, getting off, walking and getting on with every refusal (RideTest, 10 simulated minutes; args: [scene] [minutes] [seed])", Run);

    /// <summary>
    /// What the script is trying to do, kept apart from the game's RiderMode: Walking and Returning
    /// both belong to the OnFoot mode, and Stopping still happens in Riding. The loop compares with
    /// the manager's mode to move from one phase to the next.
    /// </summary>
    private enum Phase { Riding, Stopping, GettingOff, Walking, Returning, GettingOn }

    /// <summary>
    /// Release lets go of this set in every phase, so it has to contain the keys of FootKeys too. F
    /// and P are not in it because Press lets go of them itself.
    /// </summary>
    private static readonly KeyCode[] RideKeys = [KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.Space, KeyCode.LeftShift, KeyCode.B, KeyCode.LeftControl];
    private static readonly KeyCode[] FootKeys = [KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.LeftShift];

    public static int Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : RideTestScene.Name;
        // Parsed with the invariant culture, so "2.5" means two and a half minutes on any system.
        // An argument that does not parse falls back silently, to 10 minutes here and to seed 11
        // below.
        float minutes = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 10f;
        int seed = args.Length > 2 && int.TryParse(args[2], out var s) ? s : 11;
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        // Capturing starts before the scene is loaded, so errors logged while loading count as
        // well.
        using var log = Log.Capture();
        var input = host.Input;
        host.LoadScene(scene);
        host.Step(2);
        // One generator feeds all the random choices, so adding or removing a single draw changes
        // everything that comes after it for the same seed.
        var rng = new Random(seed);
        var spawner = EngineObject.FindFirst<GameplayMotorSpawner>()!;
        var bridge = EngineObject.FindFirst<RiderOnFootUIBridge>()!;
        var resets = new[] { EngineObject.Find("ResetToSpawn")!.GetComponent<Button>()!, EngineObject.Find("ResetInPlace")!.GetComponent<Button>()! };
        var spawn = spawner.spawnPoint!.Position;
        const float MapRadius = 600f;

        var taken = new SortedDictionary<string, int>();
        void Took(string path) => taken[path] = taken.GetValueOrDefault(path) + 1;
        // Paths the session must meet at least once. The strings have to match those given to Took
        // exactly; a path renamed in one place only would be reported as never taken.
        string[] refusals =
        [
            "get off refused: moving", "get off refused: crashed", "get off refused: switching", "get on refused: switching",
            "get on refused: out of reach", "get on refused: riding", "way back refused: riding", "way back refused: switching",
            "stand change refused: parked", "respawn refused: on foot", "crash refused: on foot", "get off refused: photo mode",
            "get on refused: photo mode", "jump refused: riding",
        ];

        // 60 frames a second for 60 seconds a minute: 10 minutes make 36,000 passes. The extra
        // steps taken inside a pass are not counted, so the simulated time comes out somewhat
        // longer.
        int frames = (int)(minutes * 60f * 60f), failures = 0, getOffs = 0, getOns = 0, crashes = 0, respawns = 0;
        var errors = new List<string>();
        void Fail(string what)
        {
            // Only the first 20 are printed, but the count goes on, so the total and the exit code
            // still see the rest.
            if (failures++ < 20) Console.WriteLine($"  FAIL at {Time.TimeSinceStart:F1} s: {what}");
        }

        var phase = Phase.Riding;
        // Seconds on the Time.TimeSinceStart clock. phaseEnds is when a phase moves on or gives up
        // and nextInput is when new keys are drawn; -1 in the last two means no crash is being
        // waited out and photo mode is off. The first ride lasts 2 to 12 s.
        double phaseEnds = 2 + rng.NextDouble() * 10, nextInput = 0, crashedAt = -1, photoUntil = -1;
        int controllersBefore = -1, walkersBefore = -1;

        void Release()
        {
            foreach (var k in RideKeys) input.KeyUp(k);
            input.ButtonUp(PointerButton.Right);
        }

        void Press(KeyCode key)
        {
            // The step between down and up lets the game see the key held for one frame. After a
            // Press the caller's t and mode are a frame old, so results are read from
            // manager.Mode.
            input.KeyDown(key);
            host.Step();
            input.KeyUp(key);
        }

        for (int frame = 0; frame < frames; frame++)
        {
            double t = Time.TimeSinceStart;
            var bike = GameplayMotorSpawner.CurrentBikeInstance;
            if (bike == null) { Fail("no current bike"); break; }
            var manager = bike.GetComponent<RiderModeManager>()!;
            var parking = manager.parking!;
            var crash = bike.GetComponent<RagdollActivator>()!;
            var rider = manager.driverSeat!;
            // The mode at the top of the pass. Branches are mostly chosen by this value, while
            // manager.Mode is read again after a call to see what the call did.
            var mode = manager.Mode;

            // Photo mode now and then: the controls refuse meanwhile, and the HUD comes back after.
            if (photoUntil >= 0 && t >= photoUntil)
            {
                PhotoModeFlag.Set(false);
                photoUntil = -1;
            }
            else if (photoUntil < 0 && rng.NextDouble() < 1.0 / (60 * 40) && mode is RiderMode.Riding or RiderMode.OnFoot && bike.ActiveSelf)
            {
                PhotoModeFlag.Set(true);
                host.Step();
                // Read again because the step may have changed the mode. The call counts as
                // refused when the mode is the same straight after it; photo mode then stays on
                // for 1 to 3 s.
                var before = manager.Mode;
                if (before == RiderMode.Riding) bridge.GetOff();
                else bridge.Ride();
                if (manager.Mode == before) Took(before == RiderMode.Riding ? "get off refused: photo mode" : "get on refused: photo mode");
                photoUntil = t + 1 + rng.NextDouble() * 2;
            }

            // A press meant to be refused can land just as the rider walks into reach: then it is a get-on.
            if (phase is Phase.Walking or Phase.Returning && mode == RiderMode.GettingOn)
            {
                Release();
                phase = Phase.GettingOn;
            }

            switch (phase)
            {
                case Phase.Riding:
                    // New keys are drawn every 0.4 to 2.4 s. One draw picks the turn, below 0.25
                    // left, below 0.5 right, otherwise straight, so left and right are not held
                    // together.
                    if (t >= nextInput)
                    {
                        Release();
                        if (rng.NextDouble() < 0.85) input.KeyDown(KeyCode.W);
                        double turn = rng.NextDouble();
                        if (turn < 0.25) input.KeyDown(KeyCode.A);
                        else if (turn < 0.5) input.KeyDown(KeyCode.D);
                        if (rng.NextDouble() < 0.1) input.KeyDown(KeyCode.S);
                        if (rng.NextDouble() < 0.05) input.KeyDown(KeyCode.LeftShift);
                        if (rng.NextDouble() < 0.03) input.KeyDown(KeyCode.B);
                        nextInput = t + 0.4 + rng.NextDouble() * 2.0;
                        // Getting off at speed, the way back while riding and a jump while riding are refused.
                        if (bike.ActiveSelf && parking.bikeRigidbody!.Velocity.Length() > 1f && !manager.IsSwitching)
                        {
                            // No step runs between the call and the test, so a changed mode can
                            // only come from the call itself. The same holds for the two calls
                            // after this one.
                            bridge.GetOff();
                            if (manager.Mode == RiderMode.Riding) Took("get off refused: moving");
                            else Fail("got off at speed");
                        }
                        if (!manager.ReturnToDismountPoint()) Took("way back refused: riding");
                        manager.Ride();
                        if (manager.Mode == RiderMode.Riding) Took("get on refused: riding");
                        // A refused jump leaves no mode to compare, so three other signs are used:
                        // no enabled walker, the rider still has a parent, and its local position
                        // has not changed.
                        var seat = rider.LocalPosition;
                        bridge.Jump();
                        if (manager.Walker is not { Enabled: true } && rider.Parent != null && rider.LocalPosition == seat) Took("jump refused: riding");
                    }
                    if (!spawner.respawnInProgress)
                    {
                        if (!bike.ActiveSelf)
                        {
                            // A crash shows here as an inactive bike. The first pass that sees it
                            // notes the time, so the crash is counted once and getting off is
                            // tried once, however long the wait lasts.
                            if (crashedAt < 0)
                            {
                                crashedAt = t;
                                crashes++;
                                manager.GetOff();
                                if (manager.Mode == RiderMode.Riding) Took("get off refused: crashed");
                            }
                            // The random part is drawn again each pass, so nothing happens before
                            // 1.5 s and the chance then climbs: 1.6 s after the crash it is one in
                            // ten per pass, and from 2.5 s it is certain.
                            if (t - crashedAt > 1.5 + rng.NextDouble())
                            {
                                spawner.ResetCurrentMotorbikeInPlaceOnlyWhenInactive();
                                respawns++;
                            }
                        }
                        else if (rng.NextDouble() < 1.0 / (60 * 40)) crash.ForceActivateRagdoll();
                        else if (Vector3.Distance(bike.Transform.Position, spawn) > 350f)
                        {
                            // The bike is sent home beyond 350 units, which leaves a rider who
                            // gets off room to wander before the 600 of MapRadius counts as off
                            // the map.
                            spawner.ResetCurrentMotorbikeToSpawnForce();
                            respawns++;
                        }
                    }
                    if (bike.ActiveSelf) crashedAt = -1;
                    if (t >= phaseEnds && bike.ActiveSelf && !spawner.respawnInProgress)
                    {
                        Release();
                        // Choose the stand on the way (P, through the stand button), then stop on the hand brake.
                        for (int i = rng.Next(3); i > 0; i--) Press(KeyCode.P);
                        input.KeyDown(KeyCode.Space);
                        phase = Phase.Stopping;
                        phaseEnds = t + 8;
                    }
                    break;

                case Phase.Stopping:
                    // A crash or respawn on the way to a stop goes back to Riding, the phase that
                    // waits out crashes and resets the bike.
                    if (!bike.ActiveSelf || spawner.respawnInProgress)
                    {
                        phase = Phase.Riding;
                        phaseEnds = t + 3;
                        break;
                    }
                    if (parking.CanPark && bridge.getOffButton!.IsInteractable() && bridge.getOffButton.SceneObject.ActiveInHierarchy)
                    {
                        input.KeyUp(KeyCode.Space);
                        // Taken before the press, so they show the scene as it was with the rider
                        // still seated. CheckSeated compares against them after the next get-on.
                        controllersBefore = EngineObject.FindAll<CharacterController>(includeInactive: true).Count;
                        walkersBefore = EngineObject.FindAll<RiderOnFootController>(includeInactive: true).Count;
                        Press(KeyCode.F);
                        // If the press did not start the switch, the phase stays Stopping and a
                        // later pass tries again.
                        if (manager.Mode == RiderMode.GettingOff)
                        {
                            getOffs++;
                            phase = Phase.GettingOff;
                        }
                    }
                    else if (t >= phaseEnds)
                    {
                        // Stuck against something: ride on and try again later.
                        input.KeyUp(KeyCode.Space);
                        phase = Phase.Riding;
                        phaseEnds = t + 2;
                    }
                    break;

                case Phase.GettingOff:
                    if (mode == RiderMode.GettingOff && rng.NextDouble() < 0.2)
                    {
                        // Both calls come in the middle of the switch. If the mode is still
                        // GettingOff straight after them, neither has restarted or reversed it.
                        manager.GetOff();
                        manager.Ride();
                        if (manager.Mode == RiderMode.GettingOff) Took("get off refused: switching");
                        if (!manager.ReturnToDismountPoint()) Took("way back refused: switching");
                    }
                    if (mode == RiderMode.OnFoot)
                    {
                        phase = Phase.Walking;
                        phaseEnds = t + 3 + rng.NextDouble() * 25;
                        nextInput = t;
                        // On foot: the crash and the respawn buttons do nothing, the stand stays.
                        crash.ActivateRagdoll();
                        if (!crash.isRagdollActivated) Took("crash refused: on foot");
                        var stand = parking.SelectedStand;
                        bridge.CycleStand();
                        if (parking.SelectedStand == stand) Took("stand change refused: parked");
                        var parkedAt = bike.Transform.Position;
                        var reset = resets[rng.Next(resets.Length)];
                        // The click goes through the pointer, not through OnClick, so it is the
                        // hidden button that has to ignore it. The position is compared exactly:
                        // any movement of the bike during this step is reported as a respawn.
                        input.PointerPosition = reset.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
                        input.ButtonDown();
                        host.Step();
                        input.ButtonUp();
                        if (!spawner.respawnInProgress && bike.Transform.Position == parkedAt) Took("respawn refused: on foot");
                        else Fail("a respawn started while on foot");
                    }
                    else if (mode == RiderMode.Riding)
                    {
                        // The switch ended back in Riding and not on foot, so ride for 2 s before
                        // stopping again.
                        phase = Phase.Riding;
                        phaseEnds = t + 2;
                    }
                    break;

                case Phase.Walking:
                    if (t >= nextInput)
                    {
                        Release();
                        // W is three times as likely as each other key, so the walk tends to lead
                        // somewhere. Opposite keys may be down together.
                        foreach (var k in FootKeys)
                            if (rng.NextDouble() < (k == KeyCode.W ? 0.6 : 0.2)) input.KeyDown(k);
                        if (rng.NextDouble() < 0.15) Press(KeyCode.Space);
                        if (rng.NextDouble() < 0.2)
                        {
                            // The drag takes two frames: the button goes down at a fixed point,
                            // and after a step the pointer moves by up to 150 across and 50 up or
                            // down. The button then stays down until the next Release.
                            input.PointerPosition = new Vector2(640f, 360f);
                            input.ButtonDown(PointerButton.Right);
                            host.Step();
                            input.PointerPosition = new Vector2(640f + (float)(rng.NextDouble() - 0.5) * 300f, 360f + (float)(rng.NextDouble() - 0.5) * 100f);
                        }
                        nextInput = t + 0.3 + rng.NextDouble() * 1.5;
                        // Tried only out of reach, by key and then by call. Press steps the host,
                        // so the rider may get into reach meanwhile; the mode is then no longer
                        // OnFoot, nothing is counted, and the next pass moves the phase to
                        // GettingOn.
                        if (!manager.CanRide)
                        {
                            Press(KeyCode.F);
                            manager.Ride();
                            if (manager.Mode == RiderMode.OnFoot) Took("get on refused: out of reach");
                        }
                    }
                    if (t >= phaseEnds)
                    {
                        Release();
                        phase = Phase.Returning;
                        phaseEnds = t + 20;
                        // Far off: half the time the way back, otherwise walk.
                        if (bridge.returnToBikeButton!.SceneObject.ActiveInHierarchy && rng.NextDouble() < 0.5) bridge.returnToBikeButton.OnClick.Invoke();
                    }
                    break;

                case Phase.Returning:
                    // The manager and the visible button must both allow it before F is pressed.
                    // If no get-on starts, the phase stays Returning and another pass tries again.
                    if (manager.CanRide && bridge.rideButton!.SceneObject.ActiveInHierarchy)
                    {
                        Release();
                        Press(KeyCode.F);
                        if (manager.Mode == RiderMode.GettingOn) phase = Phase.GettingOn;
                        break;
                    }
                    // Worked out afresh in each pass, because the keys are relative to the camera
                    // and both it and the rider move.
                    WalkToward(input, bridge.walkingCamera!.Transform, rider.Position, manager.dismountPoint!.Position);
                    if (t >= phaseEnds)
                    {
                        // Lost behind something: the way back to the bike.
                        Release();
                        // On foot the way back has to work, so here a refusal is a failure, unlike
                        // the calls made while riding or switching.
                        if (!manager.ReturnToDismountPoint()) Fail("the way back to the bike refused while walking beside it parked");
                        phaseEnds = t + 20;
                    }
                    break;

                case Phase.GettingOn:
                    if (mode == RiderMode.GettingOn && rng.NextDouble() < 0.3)
                    {
                        manager.Ride();
                        manager.GetOff();
                        if (manager.Mode == RiderMode.GettingOn) Took("get on refused: switching");
                        if (!manager.ReturnToDismountPoint()) Took("way back refused: switching");
                    }
                    if (mode == RiderMode.Riding)
                    {
                        getOns++;
                        CheckSeated(manager, rider, controllersBefore, walkersBefore, Fail);
                        phase = Phase.Riding;
                        phaseEnds = t + 5 + rng.NextDouble() * 20;
                    }
                    break;
            }

            host.Step();

            // Every frame: nothing NaN, the rider never lost.
            bike = GameplayMotorSpawner.CurrentBikeInstance!;
            manager = bike.GetComponent<RiderModeManager>()!;
            rider = manager.driverSeat!;
            if (!rider.IsAlive()) { Fail("the rider is gone"); break; }
            var p = bike.Transform.Position;
            var r = rider.Position;
            // One sum tests six numbers: a NaN or an infinity in any of them makes the whole sum
            // non-finite.
            if (!float.IsFinite(p.X + p.Y + p.Z + r.X + r.Y + r.Z)) Fail($"NaN: bike {p}, rider {r}");
            if (!float.IsFinite(bridge.walkingCamera!.Transform.Position.Length())) Fail("walking camera NaN");
            if (bike.ActiveSelf && p.Y < -1f) Fail($"bike through the ground at {p}");
            if (manager.Mode == RiderMode.OnFoot)
            {
                // The rider's position lies a seat height above the feet, so that is taken off
                // first. Up to half a unit below y = 0 is tolerated.
                float feet = r.Y - RiderRig.SeatSurfaceHeight;
                if (feet < -0.5f) Fail($"rider below the ground at {r}");
                if (new Vector2(r.X - spawn.X, r.Z - spawn.Z).Length() > MapRadius) Fail($"rider off the map at {r}");
                if (rider.Parent != null) Fail("rider on foot but parented");
            }

            // Frame 3599 is the 3,600th, the end of a minute. The log is moved into errors and
            // cleared, so the collection after the loop adds only what came later. The memory
            // figure follows a forced full collection, so a rise from minute to minute is memory
            // still held.
            if (frame % 3600 == 3599)
            {
                errors.AddRange(log.Errors);
                log.Clear();
                Console.WriteLine($"  minute {(frame + 1) / 3600,3}: {getOffs} get-offs, {getOns} get-ons, {crashes} crashes, {respawns} respawns, " +
                                  $"{GC.GetTotalMemory(forceFullCollection: true) / 1048576.0:F1} MB managed");
            }
        }
        Release();
        // The flag is set through a static call and not through the host, so it is put back here
        // in case the session ends during photo mode.
        PhotoModeFlag.Set(false);

        errors.AddRange(log.Errors);
        // At most five logged errors become failures; the return line tests errors.Count as well,
        // so any logged error gives exit code 1.
        foreach (var e in errors.Take(5)) Fail("logged: " + e);
        foreach (var path in refusals)
            if (!taken.ContainsKey(path)) Fail("never took: " + path);
        Console.WriteLine("  refusals taken: " + string.Join(", ", taken.Select(kv => $"{kv.Key} x{kv.Value}")));
        Console.WriteLine($"freeroamsoak: {scene}, {minutes:F0} simulated minutes ({frames} frames), seed {seed}: {getOffs} get-offs, {getOns} get-ons, " +
                          $"{crashes} crashes, {respawns} respawns, {errors.Count} errors logged, {failures} failures");
        return failures == 0 && errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Hold the walking keys that lead from <paramref name="from"/> toward <paramref name="to"/> in the camera's flat frame.</summary>
    private static void WalkToward(Torvane.Engine.Input.ScriptedInput input, Transform camera, Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0f;
        var forward = camera.Forward with { Y = 0f };
        var right = camera.Right with { Y = 0f };
        float y = Vector3.Dot(d, Vector3.Normalize(forward)), x = Vector3.Dot(d, Vector3.Normalize(right));
        // A key goes down when its axis carries more than 0.3 of the distance. With the camera
        // facing +Z and +X to its right, d = (3, 0, 4) has length 5 and limit 1.5, so W (4) and D
        // (3) are held; d = (1, 0, 4) has a limit of about 1.24 and gets W alone. At zero distance
        // no test passes and the four keys are let go.
        float len = MathF.Max(d.Length(), 0.001f);
        Set(input, KeyCode.W, y > 0.3f * len);
        Set(input, KeyCode.S, y < -0.3f * len);
        Set(input, KeyCode.D, x > 0.3f * len);
        Set(input, KeyCode.A, x < -0.3f * len);
    }

    private static void Set(Torvane.Engine.Input.ScriptedInput input, KeyCode key, bool down)
    {
        if (down) input.KeyDown(key);
        else input.KeyUp(key);
    }

    /// <summary>Back on the seat with one capsule and one walker on the rider, both off, and none left over in the scene.</summary>
    private static void CheckSeated(RiderModeManager manager, Transform rider, int controllersBefore, int walkersBefore, Action<string> fail)
    {
        if (rider.Parent == null) fail("got on but the rider has no parent");
        // Components on the rider itself must number exactly one of each, which catches both a
        // missing one and a second one added by a repeated get-off.
        var ccs = rider.SceneObject.GetComponents<CharacterController>();
        var walkers = rider.SceneObject.GetComponents<RiderOnFootController>();
        if (ccs.Length != 1 || walkers.Length != 1) fail($"got on with {ccs.Length} character controllers and {walkers.Length} walkers on the rider");
        if (ccs.Any(c => c.Enabled) || walkers.Any(w => w.Enabled)) fail("got on with the walking capsule or walker still on");
        int controllers = EngineObject.FindAll<CharacterController>(includeInactive: true).Count;
        int walkersNow = EngineObject.FindAll<RiderOnFootController>(includeInactive: true).Count;
        // One walker is allowed even if there was none before, since the rider keeps its walker,
        // switched off, after getting on: with walkersBefore = 0 the limit is 1. The controllers
        // get no such allowance.
        if (controllers > controllersBefore || walkersNow > Math.Max(walkersBefore, 1))
            fail($"left over after getting on: {controllers} character controllers (before {controllersBefore}), {walkersNow} walkers (before {walkersBefore})");
        // The seat and component checks would not notice a rider still using the walking
        // animation, so the animator's controller is compared separately.
        if (manager.riderAnimator!.Controller != RiderControllers.Riding) fail("got on with the on-foot animation");
    }
}
