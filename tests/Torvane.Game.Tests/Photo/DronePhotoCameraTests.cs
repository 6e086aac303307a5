/*
 * Tests the drone camera on a small scene with a bike, a nested rotator, an unrelated object and
 * the drone itself, all built by the nested Rig. The tests set axes, limits or a target on the
 * drone, step the host and compare its pose, field of view, lock point or marker with values
 * worked out by hand. The lock reference is cached per target and the pose is saved relative to
 * the bike, so the order of changing the target, saving and restoring matters. Steps default to a
 * sixtieth of a second, which makes 60 steps one second.
 */
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Photo;

namespace Torvane.Game.Tests.Photo;

/// <summary>The drone camera: where it locks on, how its pose follows the bike between visits, its limits and its free look.</summary>
public sealed class DronePhotoCameraTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public Transform Bike = null!, Body = null!, Outside = null!;
        public Transform? Rotator;
        public DronePhotoCamera Drone = null!;

        /// <summary>
        /// Builds Bike &gt; Body &gt; Frame &gt; Rotator with different offsets on Body and
        /// Rotator, so a lock point hung on the wrong one lands somewhere else. The configure
        /// callback runs before the first frame, in time for values the drone remembers from the
        /// scene.
        /// </summary>
        public Rig(bool rotator = true, bool rotatorInactive = false, Action<DronePhotoCamera>? configure = null)
        {
            GameContent.RegisterAll();
            Host = new HeadlessHost();
            Host.Load(scene =>
            {
                Bike = scene.Add(new SceneObject("Bike")).Transform;
                Bike.Position = new Vector3(10f, 0f, 20f);
                Body = new SceneObject("Body", Bike).Transform;
                Body.LocalPosition = new Vector3(0f, 0.3f, 0.2f);
                if (rotator)
                {
                    var r = new SceneObject("Rotator", new SceneObject("Frame", Body).Transform);
                    r.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
                    r.Transform.LocalRotation = Rotations.Euler(0f, 30f, 0f);
                    // Switches off the Frame above the rotator, so the rotator is inactive through
                    // its parent while its own flag stays on.
                    if (rotatorInactive) r.Transform.Parent!.SceneObject.SetActive(false);
                    Rotator = r.Transform;
                }
                Outside = scene.Add(new SceneObject("Elsewhere")).Transform;
                Outside.Position = new Vector3(-50f, 0f, 0f);
                var drone = scene.Add(new SceneObject("Drone"));
                drone.Transform.Position = new Vector3(0f, 5f, 0f);
                drone.AddComponent(new Camera { FieldOfView = 60f });
                Drone = drone.AddComponent(new DronePhotoCamera { target = Bike });
                configure?.Invoke(Drone);
            }, "Drone");
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// DeepInactiveRotator has no branch of its own in the test below and takes the default one: a
    /// rotator is used even when it is inactive and several levels down.
    /// </summary>
    public enum LockCase { NoRotator, DeepInactiveRotator, OverrideOutsideIgnored, OverrideInsideUsed, RotatorPositionOff, NoTarget }

    [Theory]
    [InlineData(LockCase.NoRotator)]
    [InlineData(LockCase.DeepInactiveRotator)]
    [InlineData(LockCase.OverrideOutsideIgnored)]
    [InlineData(LockCase.OverrideInsideUsed)]
    [InlineData(LockCase.RotatorPositionOff)]
    [InlineData(LockCase.NoTarget)]
    public void The_lock_point_hangs_on_the_right_reference(LockCase c)
    {
        using var rig = new Rig(rotator: c != LockCase.NoRotator, rotatorInactive: c == LockCase.DeepInactiveRotator, configure: d =>
        {
            // Set as the scene would: the reference is looked up once and kept while the target stays.
            if (c == LockCase.RotatorPositionOff) d.useRotatorPosition = false;
        });
        var d = rig.Drone;
        d.lockTargetOffsetYZ = new Vector2(0.5f, 0.25f); // forward 0.5, up 0.25
        // The Y of 1.45 is the 0.25 set above plus a height of 1.2 that the drone adds itself; the
        // forward 0.5 goes to Z.
        var offset = new Vector3(0f, 1.45f, 0.5f);
        Transform? reference;
        Vector3 expected;
        switch (c)
        {
            case LockCase.NoRotator:
                reference = rig.Bike;
                expected = rig.Bike.Position + offset;
                break;
            case LockCase.OverrideOutsideIgnored:
                d.lockReferenceOverride = rig.Outside;
                // The LockReference call runs while the target is Outside, so the cached rotator
                // is replaced before the bike becomes the target again. An override that is not
                // part of the bike is then passed over in favour of the rotator.
                d.target = rig.Outside; d.LockReference(); d.target = rig.Bike; // a new target looks the reference up again
                reference = rig.Rotator;
                expected = rig.Rotator!.Position + rig.Rotator.Rotation.Rotate(offset);
                break;
            case LockCase.OverrideInsideUsed:
                d.lockReferenceOverride = rig.Body;
                d.target = rig.Outside; d.LockReference(); d.target = rig.Bike;
                reference = rig.Body;
                // Body is not turned, so the offset is added as it stands; the rotator cases have
                // to turn it by the rotator's 30 degrees.
                expected = rig.Body.Position + offset;
                break;
            case LockCase.RotatorPositionOff:
                reference = rig.Rotator;
                // With the position switched off, the rotator still gives the direction of the
                // offset, but the offset starts from the bike's own position.
                expected = rig.Bike.Position + rig.Rotator!.Rotation.Rotate(offset);
                break;
            case LockCase.NoTarget:
                d.target = null;
                reference = null;
                // Without a target the lock point lies three units straight ahead of the drone.
                expected = d.Transform.Position + d.Transform.Forward * 3f;
                break;
            default:
                reference = rig.Rotator;
                expected = rig.Rotator!.Position + rig.Rotator.Rotation.Rotate(offset);
                break;
        }
        Assert.Same(reference, d.LockReference());
        AssertNear(expected, d.WorldLockPoint);
    }

    [Fact]
    public void A_cached_reference_is_dropped_when_the_target_changes()
    {
        using var rig = new Rig();
        Assert.Same(rig.Rotator, rig.Drone.LockReference());
        rig.Drone.target = rig.Outside;
        // Elsewhere has no rotator below it, so the target itself becomes the reference.
        Assert.Same(rig.Outside, rig.Drone.LockReference());
    }

    [Fact]
    public void The_remembered_pose_turns_with_the_bike_and_ignores_its_pitch_and_roll()
    {
        using var rig = new Rig(rotator: false);
        var d = rig.Drone;
        d.ResetNearMotor();
        var before = d.Transform.Position - rig.Bike.Position;
        Assert.Equal(new Vector3(0f, 2.5f, -6f), before, new Vec3Tolerance(1e-4f));
        var forward = d.Transform.Forward;
        d.SaveLastCameraState();

        // Turned a quarter right, moved, and pitched and rolled: only the heading counts.
        rig.Bike.Position = new Vector3(-4f, 1f, 3f);
        // The yaw is multiplied on the left, so the tilt happens within the turned frame and the
        // heading stays exactly 90 degrees. Turning the saved offset (0, 2.5, -6) by that heading
        // gives (-6, 2.5, 0).
        rig.Bike.Rotation = Rotations.Euler(0f, 90f, 0f) * Rotations.Euler(20f, 0f, 15f);
        Assert.True(d.TryRestoreLastCameraState());
        AssertNear(rig.Bike.Position + new Vector3(-6f, 2.5f, 0f), d.Transform.Position);
        // The view turned with it.
        AssertNear(Rotations.Euler(0f, 90f, 0f).Rotate(forward), d.Transform.Forward);
    }

    [Fact]
    public void A_restored_pose_keeps_field_of_view_and_roll_within_the_current_limits()
    {
        using var rig = new Rig();
        var d = rig.Drone;
        // One second at full axis takes the roll to its limit of 45, and another takes the field
        // of view to 90. The tilt axis is released first so the roll is no longer driven.
        d.SetTiltAxis(1f);
        rig.Host.Step(60);
        d.SetTiltAxis(0f);
        d.SetFovAxis(1f);
        rig.Host.Step(60);
        Assert.Equal(45f, d.Roll, 3);
        Assert.Equal(90f, d.cam!.FieldOfView, 3);
        d.SaveLastCameraState();
        // The limits are tightened after saving, so the clamping has to happen on restore: 45
        // becomes 20 and 90 becomes 70.
        d.maximumRoll = 20f;
        d.maxFov = 70f;
        Assert.True(d.TryRestoreLastCameraState());
        Assert.Equal(20f, d.Roll, 3);
        Assert.Equal(70f, d.cam.FieldOfView, 3);

        // Saving while remembering is off also discards the pose stored earlier. That is why the
        // restore fails even after the option is switched on again.
        d.rememberLastCameraState = false;
        d.SaveLastCameraState();
        d.rememberLastCameraState = true;
        Assert.False(d.TryRestoreLastCameraState());
    }

    [Fact]
    public void The_lock_offset_stops_at_its_limits_and_resets_to_the_scenes_value()
    {
        using var rig = new Rig(configure: d => d.lockTargetOffsetYZ = new Vector2(0.4f, -0.2f));
        var d = rig.Drone;
        d.SetLockForwardBackAxis(1f);
        d.SetLockUpDownAxis(-1f);
        rig.Host.Step(240); // four seconds at full axis
        // X is the forward offset and Y the upward one. Four seconds are more than enough to get
        // from 0.4 to 2 and from -0.2 to -1.5, where they stop.
        Assert.Equal(new Vector2(2f, -1.5f), d.lockTargetOffsetYZ);
        d.ResetLockTarget();
        Assert.Equal(new Vector2(0.4f, -0.2f), d.lockTargetOffsetYZ);
        // Reset also clears the axis; otherwise an input still held would push the offset away
        // again on the next frame.
        Assert.Equal(0f, d.LockForwardBackAxis);
    }

    [Fact]
    public void A_long_frame_moves_the_drone_as_far_as_a_twentieth_of_a_second()
    {
        // Each call uses a new rig, so speed built up with one frame length does not carry over
        // into the other measurement.
        float Moved(float frame)
        {
            using var rig = new Rig();
            rig.Drone.lockToMotor = false;
            rig.Drone.SetMovement(0f, 1f);
            var start = rig.Drone.Transform.Position;
            rig.Host.Step(1, frame);
            return Vector3.Distance(start, rig.Drone.Transform.Position);
        }
        // The speed closes in on 5 units per second at a rate of 10, so after 0.05 seconds it is 5
        // * (1 - e^-0.5), about 1.97. Times 0.05 seconds that is about 0.098 units.
        float expected = 5f * (1f - MathF.Exp(-10f * 0.05f)) * 0.05f;
        Assert.Equal(expected, Moved(0.05f), 5);
        Assert.Equal(expected, Moved(0.3f), 5);
    }

    [Fact]
    public void A_drag_that_starts_on_the_panel_never_turns_the_free_look_but_one_on_free_screen_does()
    {
        using var rig = new Rig();
        var d = rig.Drone;
        var canvas = SceneObject.Create("Canvas");
        canvas.AddComponent(new RectTransform());
        canvas.AddComponent(new Canvas());
        var button = new SceneObject("Button", canvas.Transform);
        // The button covers the left quarter of the canvas over its full height, so a press at x =
        // 100 lands on it and one at x = 700 does not.
        button.AddComponent(new RectTransform()).SetAnchors(Vector2.Zero, new Vector2(0.25f, 1f));
        button.AddComponent(new Image());
        d.SetLockToMotor(false);
        rig.Host.Step();
        float yaw = d.WantedYaw;

        // This drag starts on the button and leaves it on the way. The starting point decides, so
        // even the part over free screen must not turn the view.
        Drag(rig, new Vector2(100, 300), new Vector2(600, 300));
        Assert.Equal(yaw, d.WantedYaw, 3);

        Drag(rig, new Vector2(700, 300), new Vector2(800, 300));
        // The yaw changes by the horizontal distance in pixels, 100, times the sensitivity.
        Assert.Equal(yaw + 100f * d.lookSensitivity, d.WantedYaw, 3);

        // Locked, the same drag looks nowhere.
        d.SetLockToMotor(true);
        Drag(rig, new Vector2(700, 300), new Vector2(800, 300));
        Assert.Equal(yaw + 100f * d.lookSensitivity, d.WantedYaw, 3);
    }

    [Fact]
    public void Unlocking_keeps_the_view_where_it_was()
    {
        using var rig = new Rig();
        var d = rig.Drone;
        // Gives the locked view a second to settle, so the comparison is not disturbed by the
        // camera still turning towards the bike.
        rig.Host.Step(60);
        var forward = d.Transform.Forward;
        d.SetLockToMotor(false);
        rig.Host.Step(10);
        // A dot product above 0.9999 allows less than one degree between the two directions.
        Assert.True(Vector3.Dot(forward, d.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void The_marker_is_built_on_first_request_with_its_sizes_kept_usable()
    {
        using var rig = new Rig();
        var d = rig.Drone;
        // The core size is raised to a minimum of 0.01. The outer ring, smaller than the inner one
        // here, is pushed to 0.3 + 0.02 = 0.32, and the negative pulse speed becomes 0.
        d.hybridCoreDiameter = 0f;
        d.hybridInnerRingDiameter = 0.3f;
        d.hybridOuterRingDiameter = 0.25f;
        d.hybridPulseSpeed = -1f;
        Assert.Null(d.Visualizer);
        d.SetLockTargetVisualizerVisible(true);
        var m = d.Visualizer!;
        Assert.Equal((0.01f, 0.3f, 0.32f, 0f), (m.CoreDiameter, m.InnerDiameter, m.OuterDiameter, m.PulseSpeed), new SizeTolerance());
        Assert.Same(Shader.Overlay, m.Material!.Shader); // the x-ray shader found by name
        Assert.Equal(["CoreSphere", "InnerRing", "OuterRing"], m.Renderers.Select(r => r.SceneObject.Name));
        Assert.All(m.Renderers, r => Assert.False(r.CastShadows));
        // The marker takes its place at the lock point during a frame, so one has to run before
        // its position is compared.
        rig.Host.Step();
        AssertNear(d.WorldLockPoint, m.Transform.Position);
        d.SetLockTargetVisualizerVisible(false);
        Assert.False(m.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_ring_is_a_strip_of_quads_between_its_inner_and_outer_radius()
    {
        // The ring's middle radius is 0.12 with 0.007 to either side, which gives 0.113 inside and
        // 0.127 outside. 64 segments need 65 pairs of vertices, 130 in all, and two triangles
        // each, 128 in all.
        var mesh = LockTargetHybridVisualizer.RingMesh("InnerRing", 0.12f, 0.007f, 64);
        Assert.Equal("Generated_InnerRing", mesh.Name);
        Assert.Equal(130, mesh.VertexCount);
        Assert.Equal(128, mesh.TriangleCount);
        Assert.Equal(0.113f, mesh.Vertices[0].Length(), 5);
        Assert.Equal(0.127f, mesh.Vertices[1].Length(), 5);
        // Vertex 128 starts the closing pair and lies on vertex 0. The seam has its own vertices
        // instead of wrapping back to the first ones.
        AssertNear(mesh.Vertices[0], mesh.Vertices[128]);
        // Even indices are inner and odd ones outer, so the first quad joins the pairs 0, 1 and 2,
        // 3. The order of the indices sets which side the triangles face.
        Assert.Equal([0, 2, 1, 1, 2, 3], mesh.Triangles[..6]);
    }

    /// <summary>
    /// Presses at the start point, moves to the end in four equal steps and lets go, with a frame
    /// after each change. The press gets a frame of its own so the drag is registered where it
    /// began, before the pointer moves.
    /// </summary>
    private static void Drag(Rig rig, Vector2 from, Vector2 to)
    {
        var input = rig.Host.Input;
        input.PointerPosition = from;
        input.ButtonDown();
        rig.Host.Step();
        for (int i = 1; i <= 4; i++)
        {
            input.PointerPosition = Vector2.Lerp(from, to, i / 4f);
            rig.Host.Step();
        }
        input.ButtonUp();
        rig.Host.Step(2);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.Equal(expected, actual, new Vec3Tolerance(1e-4f));

    /// <summary>
    /// Treats vectors as equal when they lie no further apart than eps, which covers rounding in
    /// rotations and exponentials.
    /// </summary>
    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>
    /// Compares the marker's three diameters and pulse speed one by one, each with a tolerance of
    /// 1e-5.
    /// </summary>
    private sealed class SizeTolerance : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f && MathF.Abs(a.Item3 - b.Item3) < 1e-5f && MathF.Abs(a.Item4 - b.Item4) < 1e-5f;
        public int GetHashCode((float, float, float, float) v) => 0;
    }
}
