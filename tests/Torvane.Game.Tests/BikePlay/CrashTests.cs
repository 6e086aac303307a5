/*
 * Exercises how RagdollActivator decides on a crash and how it swaps the bike for a dummy and a
 * ragdoll. CrashTests leaves the decision to physics: Build puts a box in the path of a moving
 * capsule, and the tests read isRagdollActivated after some steps. CrashSwapTests calls
 * ActivateRagdoll, ReEnableBike and the respawn reset directly, then checks what was swapped,
 * copied, refused or put back. Both create their objects inside the fixture's Load callback and
 * step one frame before using them, and each test disposes the fixture it made.
 */
using Torvane.Engine.Animation;
using Torvane.Engine.Cameras;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;

namespace Torvane.Game.Tests.BikePlay;

/// <summary>
/// A bike body (a capsule lying along z, no gravity, rotation held so the whole impulse goes into its velocity) shot
/// into an obstacle at 12 m/s: the hit takes about 12 m/s off it. Obstacles are placed so that the first contact lands
/// just above or just below the capsule's centre.
/// </summary>
public class CrashTests
{
    /// <summary>
    /// Height of the capsule's centre above the bike's origin. Both the collider and the obstacle
    /// edges are derived from it, so an edge given as CentreHeight + 0.03 stays just above the
    /// centre if this value changes.
    /// </summary>
    private const float CentreHeight = 0.7f;

    /// <summary>
    /// Holds what the Load callback creates, because the callback itself returns nothing to Build.
    /// Crash and Body are null until that callback has run; disposing the rig disposes the fixture.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly BikePlayFixture F = new();
        public RagdollActivator Crash = null!;
        public RigidBody Body = null!;
        public TorvaneBikeController Bike => F.Bike;
        public void Dispose() => F.Dispose();
    }

    /// <param name="obstacleBottom">height of the obstacle's lower face (null: it stands on the ground)</param>
    /// <param name="obstacleTop">height of its upper face</param>
    private static Rig Build(float obstacleBottom, float obstacleTop, Action<SceneObject>? extra = null)
    {
        var r = new Rig();
        r.F.Load((scene, bike) =>
        {
            r.Body = bike.AddComponent(new RigidBody { Mass = 180f, UseGravity = false, Constraints = RigidBodyConstraints.FreezeRotation });
            var capsule = bike.AddComponent(new CapsuleCollider { Center = new(0, CentreHeight, 0), Radius = 0.35f, Height = 2f, Direction = 2 });
            var lean = new SceneObject("LeanTransform", bike.Transform).Transform;
            r.Bike.bikeReferences!.LeanTransform = lean;
            r.Bike.bikeReferences.collider = capsule;
            r.Bike.bikeReferences.BikeRb = r.Body;
            r.Crash = bike.AddComponent(new RagdollActivator { bikeController = r.Bike });
            r.Bike.bikeReferences.ragdollActivator = r.Crash;
            extra?.Invoke(bike);

            var wall = new SceneObject("Obstacle");
            // Size and position together make the box span exactly obstacleBottom to obstacleTop.
            // With 0.73 and 3 it is 2.27 high and centred at y = 1.865. It is 1 m deep and centred
            // at z = 3, so its near face stands at z = 2.5.
            wall.AddComponent(new BoxCollider { Size = new(4f, obstacleTop - obstacleBottom, 1f) });
            wall.Transform.Position = new Vector3(0f, (obstacleTop + obstacleBottom) / 2f, 3f);
            scene.Add(wall);
        });
        r.F.Step();
        // Set only after the first step, so the rig is handed over in motion but still short of
        // the obstacle. A test that needs another speed overwrites it before stepping on.
        r.Body.Velocity = new Vector3(0f, 0f, 12f);
        return r;
    }

    /// <summary>
    /// Both rows use the same speed and differ only in where the box edge lies: 0.73 leaves just
    /// the part of the capsule above its centre to be hit, 0.67 just the part below.
    /// </summary>
    [Theory]
    [InlineData(CentreHeight + 0.03f, 3f, true)]    // a beam at chest height: upper half
    [InlineData(-1f, CentreHeight - 0.03f, false)]  // a kerb under the centre: wheels or belly
    public void Head_on_hit_at_12_ms_crashes_only_on_the_upper_half(float bottom, float top, bool crashes)
    {
        using var r = Build(bottom, top);
        r.F.Step(30);
        Assert.Equal(crashes, r.Crash.isRagdollActivated);
        // A crash switches the ridden bike's object off, so its active flag must be the opposite
        // of the crash result.
        Assert.Equal(!crashes, r.Bike.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Underside_hit_crashes_when_the_bottom_rule_is_off()
    {
        // The same low obstacle that does not crash the bike in the theory above, so the flag
        // alone accounts for the different result. It has to be cleared before the steps that
        // bring the bike to the box.
        using var r = Build(-1f, CentreHeight - 0.03f);
        r.Crash.IgnoreBottomCollision = false;
        r.F.Step(30);
        Assert.True(r.Crash.isRagdollActivated);
    }

    [Fact]
    public void Slow_hit_on_the_upper_half_does_not_crash()
    {
        using var r = Build(CentreHeight + 0.03f, 3f);
        // Replaces the 12 m/s from Build. At half the speed the bike takes longer to reach the
        // beam, which is why this test steps 40 frames and not 30.
        r.Body.Velocity = new Vector3(0f, 0f, 6f);
        r.F.Step(40);
        Assert.False(r.Crash.isRagdollActivated);
    }

    /// <summary>
    /// Goes through the window in order: set it, try to shorten it, hit the beam inside it, let it
    /// run out, then repeat the same hit and expect a crash.
    /// </summary>
    [Fact]
    public void Grace_window_only_grows_and_refuses_crashes_until_it_ends()
    {
        using var r = Build(CentreHeight + 0.03f, 3f);
        // Stops the bike, so that it does not reach the beam while the window is being checked.
        r.Body.Velocity = Vector3.Zero;
        r.Crash.ProtectFromCrashDuringRespawn(2f);
        float until = r.Crash.suppressCrashUntilUnscaledTime;
        // An end 0.3 s from now lies before the 2 s one, and -5 lies in the past. Neither may pull
        // the end forward, so the stored time has to stay exactly equal.
        r.Crash.ProtectFromCrashDuringRespawn(0.3f);
        r.Crash.ProtectFromCrashDuringRespawn(-5f);
        Assert.Equal(until, r.Crash.suppressCrashUntilUnscaledTime);
        Assert.True(r.Crash.IsInRespawnCrashGrace());

        r.Body.Velocity = new Vector3(0f, 0f, 12f);
        r.F.Step(30);
        Assert.False(r.Crash.isRagdollActivated);

        // The window was opened before the 30 steps above, so another 2 s is enough to pass its
        // end.
        r.F.Host.RunSeconds(2f);
        Assert.False(r.Crash.IsInRespawnCrashGrace());
        // The first hit left the bike at the beam. It goes back to the origin and gets its speed
        // again, so the second run repeats the first with only the grace window gone.
        r.Body.Position = Vector3.Zero;
        r.F.Step();
        r.Body.Velocity = new Vector3(0f, 0f, 12f);
        r.F.Step(30);
        Assert.True(r.Crash.isRagdollActivated);
    }
}

public class CrashSwapTests
{
    /// <summary>A bike with a chase rig, a crash handler, a one-body dummy bike and a two-body ragdoll with a hips bone.</summary>
    private static (BikePlayFixture f, RagdollActivator crash, CameraController rig, VirtualCamera cam, Transform target) Rig(bool withRagdoll = true)
    {
        var f = new BikePlayFixture();
        RagdollActivator crash = null!;
        CameraController rig = null!;
        VirtualCamera cam = null!;
        Transform target = null!;
        // Templates take a factory, so a dummy or ragdoll is built when the crash handler asks for
        // one and not here.
        var dummy = new Template("TestDummyBike", () =>
        {
            var o = new SceneObject("DummyBike");
            o.AddComponent(new RigidBody { Mass = 150f, UseGravity = false });
            o.AddComponent(new BoxCollider { Size = new(0.4f, 0.8f, 1.8f) });
            return o;
        });
        var ragdoll = new Template("TestRagdoll", () =>
        {
            var o = new SceneObject("Ragdoll");
            o.AddComponent(new Animator { Avatar = HumanoidAvatar.Standard() });
            var hips = new SceneObject("Hips", o.Transform);
            hips.Transform.LocalPosition = new(0f, 1f, 0f);
            // The ragdoll's body sits on the Hips child and not on the root, so that child is
            // where the tests look for the speed handed over by a crash.
            hips.AddComponent(new RigidBody { Mass = 10f, UseGravity = false });
            hips.AddComponent(new SphereCollider { Radius = 0.15f });
            return o;
        });
        f.Load((scene, bike) =>
        {
            f.Bike.Enabled = true;
            var body = bike.AddComponent(new RigidBody { Mass = 180f, UseGravity = false });
            f.Bike.bikeReferences!.BikeRb = body;
            f.Bike.bikeReferences.collider = bike.AddComponent(new CapsuleCollider { Center = new(0, 0.7f, 0), Radius = 0.35f, Height = 2f, Direction = 2 });
            var lean = new SceneObject("LeanTransform", bike.Transform).Transform;
            f.Bike.bikeReferences.LeanTransform = lean;
            target = new SceneObject("CameraTarget", bike.Transform).Transform;
            var rigObject = new SceneObject("Rig", bike.Transform);
            // Follow and LookAt start on the bike's own target. That is the state a crash replaces
            // with the hips and a re-enable must bring back.
            cam = new SceneObject("Cam", rigObject.Transform).AddComponent(new VirtualCamera { Follow = target, LookAt = target });
            cam.SceneObject.AddComponent(new VirtualCameraNoise { AmplitudeGain = 0f, FrequencyGain = 0f });
            rig = rigObject.AddComponent(new CameraController { cameras = [cam], bikeController = f.Bike });
            // Without a ragdoll only characterRagdollTemplate is null; the dummy bike and the
            // camera rig are wired as usual, so the missing ragdoll is the one difference.
            crash = bike.AddComponent(new RagdollActivator
            {
                bikeController = f.Bike, cameraController = rig, dummyBikeTemplate = dummy, characterRagdollTemplate = withRagdoll ? ragdoll : null,
            });
        });
        f.Step();
        return (f, crash, rig, cam, target);
    }

    [Fact]
    public void Crash_swaps_in_moving_dummy_and_ragdoll_points_cameras_at_the_hips_and_re_enable_undoes_it()
    {
        var (f, crash, rig, cam, target) = Rig();
        using var _ = f;
        var body = f.Bike.bikeReferences!.BikeRb!;
        body.Velocity = new Vector3(0f, 0f, 55f);
        body.AngularVelocity = new Vector3(0f, 1f, 0f);
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, 55f);
        // A visible roll of 30 degrees, so that the identity rotation expected after ReEnableBike
        // shows a real reset.
        f.Bike.bikeReferences.LeanTransform!.LocalRotation = Rotations.Euler(0f, 0f, 30f);
        f.Step(3);
        // Makes sure the cameras shake at this speed; otherwise the check that the crash stops the
        // shaking would prove nothing.
        Assert.True(rig.isShaking);

        crash.ActivateRagdoll();
        Assert.True(crash.isRagdollActivated);
        Assert.False(f.Bike.SceneObject.ActiveSelf);
        Assert.False(rig.isShaking);
        var hips = crash.characterRagdollInstance!.Transform.Find("Hips")!;
        Assert.Same(hips, cam.Follow);
        Assert.Same(hips, cam.LookAt);
        // No frame runs between the crash and these checks, so the velocities must match exactly
        // what the bike had when it crashed.
        Assert.Equal(new Vector3(0f, 0f, 55f), hips.SceneObject.GetComponent<RigidBody>()!.Velocity);
        Assert.Equal(new Vector3(0f, 1f, 0f), crash.DummyBikeInstance!.GetComponent<RigidBody>()!.AngularVelocity);
        // Kept in locals because characterRagdollInstance is null after the re-enable, while the
        // test still has to ask whether the old objects are gone.
        var dummy = crash.DummyBikeInstance;
        var ragdoll = crash.characterRagdollInstance;

        // A second crash while crashed does nothing.
        crash.ActivateRagdoll();
        Assert.Same(dummy, crash.DummyBikeInstance);

        crash.ReEnableBike();
        // Gives the engine a frame to finish the re-enable before the old dummy and ragdoll are
        // checked for being destroyed.
        f.Step();
        Assert.False(crash.isRagdollActivated);
        Assert.True(f.Bike.SceneObject.ActiveSelf);
        Assert.False(dummy.IsAlive());
        Assert.False(ragdoll.IsAlive());
        Assert.Null(crash.characterRagdollInstance);
        Assert.Same(target, cam.Follow);
        Assert.Same(target, cam.LookAt);
        Assert.Equal(Quaternion.Identity, f.Bike.bikeReferences.LeanTransform.LocalRotation);
        // The 55 m/s from before the crash is not given back: the bike returns standing still.
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Re_enable_on_a_bike_that_never_crashed_leaves_its_motion_alone()
    {
        var (f, crash, _, _, _) = Rig();
        using var __ = f;
        var body = f.Bike.bikeReferences!.BikeRb!;
        // After a crash ReEnableBike zeroes the velocity. With no crash to undo it must leave
        // these 7 m/s as they are.
        body.Velocity = new Vector3(0f, 0f, 7f);
        crash.ReEnableBike();
        Assert.Equal(new Vector3(0f, 0f, 7f), body.Velocity);
    }

    [Fact]
    public void Crash_without_a_ragdoll_still_swaps_the_bike_and_warns_about_the_camera()
    {
        var (f, crash, _, cam, target) = Rig(withRagdoll: false);
        using var _ = f;
        // Capturing starts after Rig has loaded and stepped, so the log holds only what the crash
        // itself writes.
        using var log = Log.Capture();
        crash.ActivateRagdoll();
        Assert.True(crash.isRagdollActivated);
        Assert.Contains("[RagdollActivator] Cannot set camera target: ragdoll instance is missing.", log.Warnings);
        Assert.Same(target, cam.Follow);
    }

    [Theory]
    [InlineData("Riding", false, true)]
    [InlineData("OnFoot", false, false)]
    [InlineData("GettingOff", true, false)]
    public void Crashes_are_refused_unless_the_rider_is_riding(string mode, bool debug, bool crashes)
    {
        var (f, crash, _, _, _) = Rig();
        using var _ = f;
        // The manager is added disabled, with its Mode set by hand, after the crash handler's
        // first frame. The handler must still respect that mode.
        var manager = f.Bike.SceneObject.AddComponent(new RiderModeManager { Enabled = false, Mode = Enum.Parse<RiderModeManager.RiderMode>(mode) });
        crash.debugOnFootProtection = debug;
        using var log = Log.Capture();
        crash.ActivateRagdoll();
        Assert.Equal(crashes, crash.isRagdollActivated);
        // The message needs both the debug flag and a refusal. Comparing with debug alone works
        // because the one row with debug on, GettingOff, is also refused.
        Assert.Equal(debug, log.Contains("[RagdollActivator] Ragdoll blocked. Current Rider Mode: " + mode));
        // With the block off, the two refused modes now crash. In the Riding row the bike is
        // already down, so the second call changes nothing.
        crash.blockRagdollWhenOnFoot = false;
        crash.ActivateRagdoll();
        Assert.True(crash.isRagdollActivated);
    }

    [Fact]
    public void Respawn_puts_the_rider_back_in_its_seat_only_while_riding_and_still_seated()
    {
        using var f = new BikePlayFixture();
        RagdollActivator crash = null!;
        Animator rider = null!;
        Transform seat = null!, elsewhere = null!;
        f.Load((scene, bike) =>
        {
            seat = new SceneObject("DriverSeat", bike.Transform).Transform;
            elsewhere = new SceneObject("Ground", bike.Transform).Transform;
            var r = new SceneObject("Rider", seat);
            r.Transform.LocalPosition = new Vector3(0f, -0.87f, 0f);
            rider = r.AddComponent(new Animator());
            crash = bike.AddComponent(new RagdollActivator { bikeController = f.Bike, characterAnimator = rider });
        });
        f.Step();
        // The pose after the first frame is the one the respawn must restore.
        var seated = rider.Transform.LocalPosition;

        rider.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        rider.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        crash.ResetOriginalRiderPoseForRespawn();
        Assert.Equal(seated, rider.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, rider.Transform.LocalRotation);

        // Until now the bike had no mode manager and the pose was restored. With one that says
        // OnFoot, the rider must stay where it is.
        var manager = f.Bike.SceneObject.AddComponent(new RiderModeManager { Enabled = false, Mode = RiderModeManager.RiderMode.OnFoot });
        rider.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        crash.ResetOriginalRiderPoseForRespawn();
        Assert.Equal(new Vector3(1f, 0f, 0f), rider.Transform.LocalPosition);

        // Walked off and parented elsewhere: the seat pose no longer applies.
        manager.Mode = RiderModeManager.RiderMode.Riding;
        // Mode is back to Riding, so only the new parent can stop the reset. Passing false keeps
        // the local position at (1, 0, 0), the value checked below.
        rider.Transform.SetParent(elsewhere, false);
        crash.ResetOriginalRiderPoseForRespawn();
        Assert.Equal(new Vector3(1f, 0f, 0f), rider.Transform.LocalPosition);
    }
}
