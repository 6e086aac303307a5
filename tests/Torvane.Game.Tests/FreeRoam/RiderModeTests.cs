/*
 * Takes a bike's rider off the seat, onto his feet and back on again, and checks what
 * RiderModeManager switches on the way: seat parenting, animation, physics, input and cameras.
 * Each test builds its own FreeRoamRide and disposes it, so no state passes from one to the next.
 * GetOffByKey and GetOnByKey carry a switch through to its end, while Manager.GetOff and
 * Manager.Ride only start one and leave the mode at GettingOff or GettingOn until frames have run.
 * Tests that need a switch in progress therefore call the manager directly and step the host
 * themselves.
 */
using Torvane.Content.Rider;
using Torvane.Engine.Animation;
using Torvane.Engine.Cameras;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using static Torvane.Game.FreeRoam.RiderModeManager;

namespace Torvane.Game.Tests.FreeRoam;

public class RiderModeTests
{
    /// <summary>
    /// One full round trip, then the start of a second. Everything compared at the end is read
    /// before the first get-off, because getting off detaches the rider and swaps his animator
    /// controller.
    /// </summary>
    [Fact]
    public void Getting_off_parks_the_bike_and_sets_the_rider_walking_and_getting_on_puts_everything_back_as_it_was()
    {
        using var f = new FreeRoamRide();
        var rider = f.Rider;
        var seatParent = rider.Parent;
        // The local pose is kept, not the world pose: the bike may stand elsewhere later, but the
        // seat must get him back at exactly the same offset, so the later checks use no tolerance.
        var (seatPosition, seatRotation, seatScale) = (rider.LocalPosition, rider.LocalRotation, rider.LocalScale);
        var animator = f.Manager.riderAnimator!;
        var ridingController = animator.Controller;
        var pose = f.Manager.ridingAnimation!;
        var rig = f.Manager.ridingRigBuilder!;
        var brain = f.RidingCamera.GetComponent<CameraBrain>()!;
        // Dropping Y leaves only the direction on the ground. The vector is then no longer sure to
        // have length 1, which is why it is normalised wherever it is used.
        var heading = f.Parking.bikeRotator!.Forward with { Y = 0f };

        f.GetOffByKey();
        Assert.Equal(RiderMode.OnFoot, f.Mode);
        Assert.True(f.Parking.IsParked);
        Assert.True(f.Body.IsKinematic);
        Assert.False(f.Controller.Enabled);
        // Off the seat, standing on the ground to the bike's left, facing the way the bike faces.
        Assert.Null(rider.Parent);
        // Half a second of frames lets the walker come to rest on the ground before the height of
        // his feet is measured.
        f.Host.RunSeconds(0.5f);
        Assert.InRange(f.Feet.Y, -0.01f, 0.04f);
        var toRider = rider.Position - f.Bike.Transform.Position;
        // The cross product gives the bike's right-hand side: a heading of (0, 0, 1) yields (1, 0,
        // 0). A rider at x = -1.5 then scores -1.5 and passes; one at -0.8 stands too close and
        // fails.
        Assert.True(Vector3.Dot(toRider, Vector3.Cross(Vector3.UnitY, Vector3.Normalize(heading))) < -1f, $"rider at {toRider}");
        // A dot product above 0.99 allows about 8 degrees between the two directions.
        Assert.True(Vector3.Dot(rider.Forward, Vector3.Normalize(heading)) > 0.99f);
        var cc = rider.SceneObject.GetComponent<CharacterController>()!;
        var walker = rider.SceneObject.GetComponent<RiderOnFootController>()!;
        Assert.True(cc.IsActiveAndEnabled && walker.IsActiveAndEnabled);
        Assert.True(walker.IsGrounded);
        Assert.Same(RiderControllers.OnFoot, animator.Controller);
        Assert.False(pose.Enabled);
        Assert.False(rig.Enabled);
        // The walking camera has the view; the riding camera is off.
        Assert.False(f.RidingCamera.Enabled);
        Assert.True(f.WalkingCamera.IsActiveAndEnabled);
        Assert.Same(rider, f.WalkingCamera.target);
        Assert.Same(f.WalkingCamera.GetComponent<VirtualCamera>(), brain.ActiveVirtualCamera);
        Assert.Same(f.WalkingCamera.Transform, walker.cameraTransform);
        Assert.Same(f.Hud.Stick, walker.joystick);

        // A few steps away and back within reach, then on again with the key.
        f.Hold(0.4f, KeyCode.S);
        // Checked before the key is pressed, so that a rider who strayed out of reach shows up
        // here and not as a failed switch.
        Assert.True(f.Manager.CanRide);
        f.GetOnByKey();
        Assert.Equal(RiderMode.Riding, f.Mode);
        Assert.Same(seatParent, rider.Parent);
        Assert.Equal(seatPosition, rider.LocalPosition);
        Assert.Equal(seatRotation, rider.LocalRotation);
        Assert.Equal(seatScale, rider.LocalScale);
        Assert.Same(ridingController, animator.Controller);
        Assert.True(pose.Enabled);
        Assert.True(rig.Enabled);
        // The capsule and the walker are switched off but stay on the rider, which is what lets
        // the second get-off find them again.
        Assert.False(cc.Enabled);
        Assert.False(walker.Enabled);
        Assert.False(f.WalkingCamera.Enabled);
        Assert.False(f.WalkingCamera.GetComponent<VirtualCamera>()!.Enabled);
        Assert.True(f.RidingCamera.IsActiveAndEnabled);
        // The Enabled flags above hold at once, but the brain's active camera is read only after
        // it has had a frame to drop the walking camera.
        f.Host.Step();
        Assert.Null(brain.ActiveVirtualCamera);
        Assert.False(f.Parking.IsParked || f.Parking.IsTransitioning);
        Assert.False(f.Body.IsKinematic);
        Assert.True(f.Controller.Enabled);
        Assert.True(f.Bike.GetComponent<BikeInputProvider>()!.Enabled);

        // It rides off, and a second get-off finds the same capsule and walker again.
        f.Hold(1f, KeyCode.W);
        // Speed shows that input, controller and body work together again, which the flags alone
        // would not prove.
        Assert.True(f.Body.Velocity.Length() > 1f);
        // The bike was just doing over 1 m/s, and parking is refused even at 0.5 m/s, so it must
        // settle before the next get-off.
        f.Settle();
        f.GetOffByKey();
        Assert.Equal(RiderMode.OnFoot, f.Mode);
        Assert.Single(rider.SceneObject.GetComponents<CharacterController>());
        Assert.Single(rider.SceneObject.GetComponents<RiderOnFootController>());
        Assert.Same(walker, f.Manager.Walker);
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void A_rider_who_got_off_in_the_first_person_view_is_seen_walking_and_hidden_again_once_back_on()
    {
        using var f = new FreeRoamRide();
        f.RidingCamera.SetMode(CameraModesController.CamMode.Interior);
        f.Host.Step(2);
        var renderers = f.Rider.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        // Without a hidden renderer at this point, the check that they are all shown after getting
        // off would prove nothing.
        Assert.Contains(renderers, r => !r.Enabled);
        f.GetOffByKey();
        Assert.All(f.Rider.SceneObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled, r.Name));
        f.GetOnByKey();
        f.Host.Step(2);
        Assert.Contains(f.Rider.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => !r.Enabled);
    }

    /// <summary>
    /// Each row holds a label, a change that breaks one condition on an otherwise ready bike, and
    /// the warning expected. A null warning means the refusal must be silent, as it is when the
    /// mode is already something other than Riding.
    /// </summary>
    public static TheoryData<string, Action<FreeRoamRide>, string?> GetOffRefusals() => new()
    {
        { "rolling at 0.5 m/s", f => f.Body.Velocity = new Vector3(0f, 0f, 0.5f), "[RiderModeManager] Parking requirements not met." },
        { "switched off", f => f.Manager.Enabled = false, "[RiderModeManager] GetOff ignored: bike or RiderModeManager is inactive." },
        { "already on foot", f => f.Manager.Mode = RiderMode.OnFoot, null },
        { "getting on", f => f.Manager.Mode = RiderMode.GettingOn, null },
    };

    [Theory]
    [MemberData(nameof(GetOffRefusals))]
    public void Getting_off_is_refused_unless_the_bike_can_park_and_the_rider_rides(string situation, Action<FreeRoamRide> set, string? warning)
    {
        using var f = new FreeRoamRide();
        set(f);
        // Read after the change, since two of the rows set the mode themselves: the refusal must
        // keep that mode, not go back to Riding.
        var mode = f.Mode;
        // Cleared so that only what GetOff itself logs is counted.
        f.Log.Clear();
        f.Manager.GetOff();
        Assert.Equal(mode, f.Mode);
        Assert.False(f.Parking.IsParked || f.Parking.IsTransitioning, situation);
        Assert.NotNull(f.Rider.Parent);
        if (warning != null) Assert.Contains(warning, f.Log.Warnings);
        else Assert.Empty(f.Log.Warnings);
    }

    [Fact]
    public void Getting_on_needs_the_rider_within_reach_of_the_dismount_point_and_no_switch_under_way()
    {
        using var f = new FreeRoamRide();
        // Ride on a rider who is already riding must change nothing.
        f.Manager.Ride();
        Assert.Equal(RiderMode.Riding, f.Mode);
        f.GetOffByKey();
        var point = f.Manager.dismountPoint!.Position;
        var cc = f.Rider.SceneObject.GetComponent<CharacterController>()!;

        // Places the rider the given distance from the dismount point along Z alone, so the
        // distance is exactly the argument. The capsule is off while the position is written.
        void Put(float distance)
        {
            cc.Enabled = false;
            f.Rider.Position = point + new Vector3(0f, 0f, -distance);
            cc.Enabled = true;
        }
        // The reach is 2.2 m with the limit included: 2.2 passes and 2.21 fails. No frame runs
        // between the move and the check, so CanRide has to work from the current positions.
        Put(2.2f);
        Assert.True(f.Manager.CanRide);
        Put(2.21f);
        Assert.False(f.Manager.CanRide);
        f.Manager.Ride();
        Assert.Equal(RiderMode.OnFoot, f.Mode);
        Assert.Null(f.Rider.Parent);

        // Without a dismount point the bike itself is the point.
        var saved = f.Manager.dismountPoint;
        f.Manager.dismountPoint = null;
        cc.Enabled = false;
        // Just inside the same reach, now measured from the bike's own position. The capsule is
        // still off here, so CanRide does not depend on it.
        f.Rider.Position = f.Bike.Transform.Position + new Vector3(2.19f, 0f, 0f);
        Assert.True(f.Manager.CanRide);
        f.Manager.dismountPoint = saved;
    }

    [Fact]
    public void Back_to_the_dismount_point_only_while_walking_beside_a_parked_bike()
    {
        using var f = new FreeRoamRide();
        // Refused at first because the rider is still on the seat.
        Assert.False(f.Manager.ReturnToDismountPoint());
        f.GetOffByKey();
        var start = f.Rider.Position;
        f.Hold(2f, KeyCode.A);
        var walker = f.Manager.Walker!;
        // Running is switched on only so that the return can be seen to switch it off.
        walker.SetRunning(true);
        Assert.True(Vector3.Distance(start, f.Rider.Position) > 4f);
        Assert.True(f.Manager.ReturnToDismountPoint());
        Assert.False(walker.Running);
        // Only X and Z are compared; the height is checked after the 0.3 s in which the rider
        // settles on the ground.
        Assert.Equal(start.X, f.Rider.Position.X, 3);
        Assert.Equal(start.Z, f.Rider.Position.Z, 3);
        f.Host.RunSeconds(0.3f);
        Assert.InRange(f.Feet.Y, -0.01f, 0.04f);

        // Getting on, and with the bike not parked, it is refused.
        f.Manager.Ride();
        Assert.Equal(RiderMode.GettingOn, f.Mode);
        Assert.False(f.Manager.ReturnToDismountPoint());
    }

    [Fact]
    public void A_park_cut_short_leaves_the_rider_seated_and_riding()
    {
        using var f = new FreeRoamRide();
        // GetOff changes the mode within the call, while the rider stays seated until parking is
        // done. Disabling the parking controller after five frames stops it halfway, and the
        // manager must notice within three more and go back to Riding.
        f.Manager.GetOff();
        Assert.Equal(RiderMode.GettingOff, f.Mode);
        f.Host.Step(5);
        f.Parking.Enabled = false;
        f.Host.Step(3);
        Assert.Equal(RiderMode.Riding, f.Mode);
        Assert.NotNull(f.Rider.Parent);
        Assert.True(f.RidingCamera.Enabled);
        // The walker is put on the rider only once he really gets off, so a broken-off attempt
        // leaves none behind.
        Assert.Null(f.Rider.SceneObject.GetComponent<RiderOnFootController>());
        Assert.False(f.Manager.IsSwitching);
    }

    [Fact]
    public void A_bike_without_a_rider_or_parking_stays_inert_and_says_so()
    {
        using var f = new FreeRoamRide();
        using var log = Log.Capture();
        // Has neither seat nor parking controller, so set-up stops at the first check. GetOff must
        // then do nothing, and the mode keeps its initial value, Riding.
        var bare = new SceneObject("Bare");
        var manager = bare.AddComponent(new RiderModeManager());
        Scenes.Active.Add(bare);
        Assert.Contains("[RiderModeManager] DriverSeat / MotorParkingController not found.", log.Errors);
        Assert.False(manager.IsReady);
        manager.GetOff();
        Assert.Equal(RiderMode.Riding, manager.Mode);

        // Gets past the first check with a parking controller and a child named DriverSeat, so
        // that the missing animator is what stops it. Both are in place before the object joins
        // the scene.
        var seated = new SceneObject("Seated");
        seated.AddComponent(new MotorParkingController());
        new SceneObject("DriverSeat", seated.Transform);
        var noAnimator = seated.AddComponent(new RiderModeManager());
        Scenes.Active.Add(seated);
        Assert.Contains("[RiderModeManager] Animator missing on DriverSeat.", log.Errors);
        Assert.False(noAnimator.IsReady);
    }

    [Fact]
    public void A_rider_gets_off_and_walks_without_an_on_foot_animation_with_a_warning()
    {
        using var f = new FreeRoamRide();
        f.Manager.onFootAnimatorController = null;
        var riding = f.Manager.riderAnimator!.Controller;
        f.GetOffByKey();
        Assert.Equal(RiderMode.OnFoot, f.Mode);
        Assert.Contains("[RiderModeManager] OnFoot Animator Controller not assigned; walking may retain riding pose.", f.Log.Warnings);
        // With no walking controller to swap in, the riding one stays. The lack costs only the
        // animation: he must still cover over a metre in half a second.
        Assert.Same(riding, f.Manager.riderAnimator.Controller);
        var from = f.Rider.Position;
        f.Hold(0.5f, KeyCode.W);
        Assert.True(Vector3.Distance(from, f.Rider.Position) > 1f);
    }

    [Fact]
    public void A_bike_taken_away_while_its_rider_walks_takes_the_rider_too_and_the_next_bike_rides_with_its_camera()
    {
        using var f = new FreeRoamRide();
        f.GetOffByKey();
        // Rider and bike are held in locals because the fixture's Bike property gives the new bike
        // after the spawn. The walking rider has no parent, so he does not simply go with the old
        // bike's hierarchy and his removal needs its own check.
        var rider = f.Rider;
        Assert.False(f.RidingCamera.Enabled);
        var first = f.Bike;
        f.Rig.Spawner.SpawnSelectedMotorbike();
        f.Host.Step(3);
        Assert.False(first.IsAlive());
        Assert.False(rider.IsAlive());
        Assert.NotSame(first, f.Bike);
        // The riding camera is back on for the new bike, and stays so through its own get-off and get-on.
        Assert.True(f.RidingCamera.Enabled);
        Assert.False(f.WalkingCamera.Enabled);
        Assert.Equal(RiderMode.Riding, f.Mode);
        Assert.True(f.Hud.GetOff.SceneObject.ActiveInHierarchy);
        // The new bike has to come to rest before it can be parked.
        f.Settle();
        f.GetOffByKey();
        Assert.Equal(RiderMode.OnFoot, f.Mode);
        f.GetOnByKey();
        Assert.Equal(RiderMode.Riding, f.Mode);
        Assert.True(f.RidingCamera.Enabled);
    }

    [Fact]
    public void The_crash_handler_reads_the_bikes_own_manager_and_refuses_while_the_rider_is_off()
    {
        using var f = new FreeRoamRide();
        var crash = f.Bike.GetComponent<RagdollActivator>()!;
        f.GetOffByKey();
        Assert.Same(f.Manager, crash.riderModeManager);
        crash.ActivateRagdoll();
        Assert.False(crash.isRagdollActivated);
        f.GetOnByKey();
        // The same call that was refused on foot now works, which ties the refusal to the rider's
        // mode and not to a handler that never fires.
        crash.ActivateRagdoll();
        Assert.True(crash.isRagdollActivated);
    }
}
