/*
 * Drives GameplayMotorSpawner's respawn and teleport routines through a headless ride and checks
 * where the bike lands, how long it is held and that control comes back however the routine ends.
 * Each test builds a RideFixture, starts a routine with a spawner call (or through RaceStub for
 * the teleport), then steps the host until respawnInProgress clears. The step counts rely on a
 * frame time of 0.02 s, so it has to be set before the steps that are counted. AssertHandedBack is
 * the end state most tests share, and the captured log tells which routine finished and in what
 * order.
 */
using Torvane.Engine.Physics;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

/// <summary>The respawn routine behind the two respawn buttons and the drag-race teleport.</summary>
public class RespawnTests
{
    /// <summary>
    /// Compared as whole log entries, so both texts must match the spawner's output to the letter.
    /// </summary>
    private const string ToSpawnDone = "[GameplayMotorSpawner] Respawn ke spawn point stabil selesai.";
    private const string InPlaceDone = "[GameplayMotorSpawner] Respawn in-place stabil selesai.";

    /// <summary>Stands in for the drag race: runs the teleport inside a routine of its own and notes where it left the bike.</summary>
    private sealed class RaceStub : Behaviour
    {
        /// <summary>
        /// Stays null until the teleport has finished, so it doubles as the signal the teleport
        /// test steps towards.
        /// </summary>
        public Vector3? LandedAt;
        public Quaternion LandedRotation;

        public void Teleport(GameplayMotorSpawner spawner, Vector3 position, Quaternion rotation) => StartRoutine(Run(spawner, position, rotation));

        private IEnumerator<object?> Run(GameplayMotorSpawner spawner, Vector3 position, Quaternion rotation)
        {
            // Yielding the spawner's routine makes this one wait for its end. The pose is read on
            // that same resume, because a released body starts to fall with the next physics step
            // and would no longer match exactly.
            yield return spawner.TeleportCurrentMotorbikeForDragRace(position, rotation);
            LandedAt = GameplayMotorSpawner.CurrentBikeInstance!.Transform.Position;
            LandedRotation = GameplayMotorSpawner.CurrentBikeInstance.Transform.Rotation;
        }
    }

    /// <summary>A ride at one physics step per frame, so holds count in frames.</summary>
    private static RideFixture Ride()
    {
        var ride = new RideFixture();
        // Set before the 20 settling frames, which then cover 20 * 0.02 = 0.4 s of riding time.
        ride.Host.FrameTime = 0.02f;
        return ride.Ride(frames: 20);
    }

    /// <summary>
    /// Reads the components through the fixture, whose getters look up the current bike each time
    /// and throw when there is none. It needs a bike with controller, input and crash parts, so the
    /// bare box bike is checked by hand instead.
    /// </summary>
    private static void AssertHandedBack(RideFixture ride)
    {
        Assert.False(ride.Spawner.respawnInProgress);
        Assert.True(ride.Bike.ActiveSelf);
        Assert.False(ride.Body.IsKinematic);
        Assert.True(ride.Controller.Enabled);
        Assert.True(ride.Input.Enabled);
        Assert.False(ride.Input.respawnInputLocked);
    }

    [Fact]
    public void Respawn_to_spawn_pressed_twice_runs_once_and_hands_the_bike_back_at_the_spawn_point()
    {
        using var ride = Ride();
        // At 12 m/s, 40 steps of 0.02 s would cover 9.6 m without losses. Asking for just 5 m
        // leaves room for drag and still proves that the later Z of 0 comes from the respawn.
        ride.Body.Velocity = new Vector3(0f, 0f, 12f);
        ride.Host.Step(40);
        Assert.True(ride.Bike.Transform.Position.Z > 5f);

        using var log = Log.Capture();
        ride.Spawner.ResetCurrentMotorbikeToSpawnForce();
        // Arrives while the first respawn is still in progress. A second run would log a second
        // closing line and fail the Assert.Single below.
        ride.Spawner.ResetCurrentMotorbikeToSpawnForce();
        Assert.True(ride.Host.StepUntil(() => !ride.Spawner.respawnInProgress, 10));
        Assert.Single(log.Infos, ToSpawnDone);
        var at = ride.Bike.Transform.Position;
        Assert.Equal(0f, at.X, 0.01f);
        Assert.Equal(0f, at.Z, 0.01f);
        Assert.InRange(at.Y, 0.1f, 0.21f); // spawn point 0.05 plus the 0.15 lift, then a step of falling
        AssertHandedBack(ride);
    }

    [Fact]
    public void A_ride_respawn_after_a_crash_repaints_without_a_line_per_part_and_allocates_little()
    {
        using var ride = Ride();
        // Bytes per frame of the latest respawn: index 0 is the call itself, 1 to 20 the steps
        // after it. Each Respawn overwrites the array, which is why the first measured run is
        // turned into text before the next one starts.
        var frames = new long[21];
        long Respawn()
        {
            ride.CrashNow(30);
            // Read after the crash, so the crash and its 30 frames stay out of the figure. The
            // counter only grows and covers this thread alone, so the difference between two
            // readings is what ran between them.
            long start = GC.GetAllocatedBytesForCurrentThread(), before = start;
            ride.Spawner.ResetCurrentMotorbikeToSpawnForce();
            for (int i = 0; i <= 20; i++) // the hold and the three later paint passes
            {
                if (i > 0) ride.Host.Step(1);
                long now = GC.GetAllocatedBytesForCurrentThread();
                frames[i] = now - before;
                before = now;
            }
            // By now before holds the last reading, so this is the sum of all 21 entries.
            return before - start;
        }
        Respawn(); // pools and caches filled once

        using var log = Log.Capture();
        long bytes = Respawn();
        // Has to come before the further Respawn calls, which add their own closing lines to the
        // same log.
        Assert.Single(log.Infos, ToSpawnDone);
        Assert.DoesNotContain(log.Infos, m => m.StartsWith("[MotorColorRuntimeApplier]"));
        // The least of three: a collection between them can make the runtime spell out names it had cached, a one-off.
        string first = string.Join(", ", frames);
        bytes = Math.Min(bytes, Respawn());
        bytes = Math.Min(bytes, Respawn());
        // Each paint pass logged every part and the keys were spelt out again: about 18 KB every respawn. What is left
        // (about 7 KB) is the bike waking up again, its saved accessories read and mounted and the paint passes themselves.
        Assert.True(bytes < 10 * 1024, $"a respawn allocated {bytes} bytes: {first} / {string.Join(", ", frames)}");

        // The lines are there for whoever switches them on.
        ride.Spawner.debugColorApply = true;
        Respawn();
        Assert.Contains(log.Infos, m => m.StartsWith("[MotorColorRuntimeApplier] NO SAVED COLOR | part: "));
    }

    [Fact]
    public void In_place_respawn_is_refused_while_riding_and_after_a_crash_stands_the_bike_up_where_it_lay_facing_its_heading()
    {
        using var ride = Ride();
        using var log = Log.Capture();
        ride.Spawner.ResetCurrentMotorbikeInPlaceOnlyWhenInactive();
        Assert.Equal(["[GameplayMotorSpawner] Reset in-place dibatalkan. Bike masih aktif."], log.Warnings);
        Assert.False(ride.Spawner.respawnInProgress);

        // The heading goes on the Rotator, and the bike's root is expected to take over its 40
        // degrees of yaw while pitch and roll come out level.
        ride.Controller.bikeReferences!.Rotator!.Rotation = Rotations.Euler(0f, 40f, 0f);
        ride.Bike.Transform.Position = new Vector3(6f, 0.3f, 9f);
        ride.CrashNow(5);
        Assert.False(ride.Bike.ActiveSelf);

        ride.Spawner.ResetCurrentMotorbikeInPlaceOnlyWhenInactive();
        // Checked without a step in between: the bike is placed during the call itself. The height
        // is where it lay plus the lift, 0.3 + 0.15 = 0.45.
        Assert.True(Vector3.Distance(new Vector3(6f, 0.45f, 9f), ride.Bike.Transform.Position) < 1e-4f, $"at {ride.Bike.Transform.Position}");
        var euler = Rotations.EulerAngles(ride.Bike.Transform.Rotation);
        Assert.Equal(40f, euler.Y, 0.01f);
        // DeltaAngle folds angles near a full turn back to zero, so a pitch of 359.995 counts as
        // 0.005 off and not as 359.995.
        Assert.Equal(0f, MathF.Abs(Scalars.DeltaAngle(0f, euler.X)) + MathF.Abs(Scalars.DeltaAngle(0f, euler.Z)), 0.01f);
        // The chase rig's crash view has gone and the rider is back on the bike.
        Assert.Null(ride.Crash.characterRagdollInstance);
        Assert.True(ride.Host.StepUntil(() => !ride.Spawner.respawnInProgress, 10));
        Assert.Contains(InPlaceDone, log.Infos);
        AssertHandedBack(ride);
    }

    /// <summary>
    /// A setting of 0 still holds for one step, and protection covers two steps more than the hold.
    /// With a setting of 2 that is 4 * 0.02 + 0.3 = 0.38 s from the call, with 0 it is 3 * 0.02 +
    /// 0.3 = 0.36 s.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 3)]
    [InlineData(2, 2, 4)]
    public void The_hold_lasts_its_physics_steps_with_crash_protection_over_it_and_the_grace(int holdSetting, int holdSteps, int protectedSteps)
    {
        using var ride = Ride();
        ride.Spawner.respawnPhysicsHoldFixedFrames = holdSetting;
        float now = Time.RealtimeSinceStartup;
        ride.Spawner.ResetCurrentMotorbikeToSpawnForce();
        Assert.Equal(now + 0.02f * protectedSteps + 0.3f, ride.Crash.suppressCrashUntilUnscaledTime, 1e-4f);
        Assert.True(ride.Body.IsKinematic);
        // Stops one step short of the end, where the respawn must still be running; the single
        // step after it must finish the hold. In the row with one held step this advances by 0.
        ride.Host.Step(holdSteps - 1);
        Assert.True(ride.Spawner.respawnInProgress);
        ride.Host.Step();
        AssertHandedBack(ride);
    }

    /// <summary>
    /// The first three stop the routine from outside, through the component that runs it; the last
    /// breaks it from within by an exception.
    /// </summary>
    public enum Interruption { SpawnerDisabled, SpawnerDestroyed, TeleportOwnerDisabled, StepThrows }

    [Theory]
    [InlineData(Interruption.SpawnerDisabled)]
    [InlineData(Interruption.SpawnerDestroyed)]
    [InlineData(Interruption.TeleportOwnerDisabled)]
    [InlineData(Interruption.StepThrows)]
    public void A_respawn_stopped_part_way_still_hands_the_bike_back_and_frees_the_next(Interruption how)
    {
        using var ride = Ride();
        var race = ride.Spawner.SceneObject.AddComponent(new RaceStub());
        // The thrower goes where the respawn gets the crashed bike back up.
        Action thrower = () => throw new InvalidOperationException("a listener that breaks");
        // The throwing case needs a crashed bike: the in-place respawn refuses an active one, and
        // the listener is reached when the bike is enabled again.
        if (how == Interruption.StepThrows)
        {
            ride.CrashNow(3);
            ride.Crash.onBikeReEnabled!.Add(thrower);
        }

        if (how == Interruption.TeleportOwnerDisabled) race.Teleport(ride.Spawner, new Vector3(3f, 0.5f, 3f), Quaternion.Identity);
        else if (how == Interruption.StepThrows) ride.Spawner.ResetCurrentMotorbikeInPlaceOnlyWhenInactive();
        else ride.Spawner.ResetCurrentMotorbikeToSpawnForce();
        if (how != Interruption.StepThrows)
        {
            // Proves that the interruption below falls inside the hold, with the body frozen and
            // the controller off, so the hand-back has something to undo.
            ride.Host.Step(); // one of the two held steps
            Assert.True(ride.Spawner.respawnInProgress && ride.Body.IsKinematic && !ride.Controller.Enabled);
        }
        switch (how)
        {
            case Interruption.SpawnerDisabled: ride.Spawner.Enabled = false; break;
            case Interruption.SpawnerDestroyed: EngineObject.Destroy(ride.Spawner); break;
            case Interruption.TeleportOwnerDisabled: race.Enabled = false; break;
        }
        ride.Host.Step();
        AssertHandedBack(ride);

        // A destroyed spawner cannot run a second respawn, so this case ends with the hand-back.
        if (how == Interruption.SpawnerDestroyed) return;
        ride.Crash.onBikeReEnabled!.Remove(thrower);
        // Needed after SpawnerDisabled, where the spawner was switched off above; the other cases
        // find it on already.
        ride.Spawner.Enabled = true;
        using var log = Log.Capture();
        ride.Spawner.ResetCurrentMotorbikeToSpawnForce();
        Assert.True(ride.Host.StepUntil(() => !ride.Spawner.respawnInProgress, 10));
        Assert.Contains(ToSpawnDone, log.Infos);
        AssertHandedBack(ride);
    }

    [Fact]
    public void A_teleport_asked_for_during_a_respawn_waits_for_it_then_lands_exactly_on_its_pose()
    {
        using var ride = Ride();
        var race = ride.Spawner.SceneObject.AddComponent(new RaceStub());
        var pose = (new Vector3(20f, 1.2f, -7f), Rotations.Euler(0f, -75f, 0f));
        using var log = Log.Capture();
        ride.Spawner.ResetCurrentMotorbikeToSpawnForce();
        // The spawn respawn is still holding the bike here, so the teleport has to queue behind it
        // instead of moving the bike at once.
        race.Teleport(ride.Spawner, pose.Item1, pose.Item2);
        ride.Host.Step();
        Assert.Equal(0f, ride.Bike.Transform.Position.X, 0.01f); // still held at the spawn point
        Assert.True(ride.Host.StepUntil(() => race.LandedAt != null, 10));
        // The respawn to the spawn point ended before the teleport began (which logs the in-place text).
        Assert.Equal([ToSpawnDone, InPlaceDone], log.Infos.Where(i => i.Contains("stabil selesai")));
        // Compared without a tolerance, which works because RaceStub noted the position before any
        // further physics step.
        Assert.Equal(pose.Item1, race.LandedAt);
        Assert.True(Rotations.Angle(pose.Item2, race.LandedRotation) < 0.01f);
        AssertHandedBack(ride);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bike_without_controller_or_input_is_placed_and_a_body_frozen_only_when_it_has_one(bool body)
    {
        using var ride = new RideFixture();
        ride.Host.FrameTime = 0.02f;
        // BoxBike carries neither a controller nor an input provider, so the spawner has to cope
        // with both missing, and in one row with no body either.
        ride.Bare(RideFixture.Record("box", RideFixture.BoxBike("Box", withBody: body)));
        ride.Host.Step(5);
        ride.Bike.Transform.Position = new Vector3(5f, 0f, 5f);
        ride.Spawner.ResetCurrentMotorbikeToSpawnForce();
        // The bare spawner stands at the origin, so the bike lands at 0 plus the 0.15 lift. No
        // step has run since the call, so there is no fall to allow for.
        Assert.Equal(new Vector3(0f, 0.15f, 0f), ride.Bike.Transform.Position);
        // A missing body reads as not frozen, so the expected value is simply whether the bike has
        // one.
        Assert.Equal(body, ride.Bike.GetComponent<RigidBody>()?.IsKinematic ?? false);
        Assert.True(ride.Host.StepUntil(() => !ride.Spawner.respawnInProgress, 10));
        Assert.False(ride.Bike.GetComponent<RigidBody>()?.IsKinematic ?? false);
    }
}
