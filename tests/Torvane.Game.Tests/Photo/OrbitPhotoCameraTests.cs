/*
 * Drives an OrbitPhotoCamera on a headless engine and checks where it ends up. A rig loads a small
 * scene with a bike and an orbiting camera and runs one frame; the tests then either edit the
 * host's touch list or call the camera's own methods, and step frames so that it reacts. WantedYaw
 * and WantedDistance are goals that can be read right after a step, while yaw and distance follow
 * over several frames and are compared after settling.
 */
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Photo;

namespace Torvane.Game.Tests.Photo;

/// <summary>The orbit camera: presets the shortest way round, a drag that turns as far at any frame rate, pinch and its gates.</summary>
public sealed class OrbitPhotoCameraTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// The load callback in the constructor fills this in, so it is only null until the rig has
        /// been built.
        /// </summary>
        public Transform Bike = null!;
        public OrbitPhotoCamera Orbit = null!;

        public Rig(float bikeHeading = 0f)
        {
            Host.Load(scene =>
            {
                Bike = scene.Add(new SceneObject("Bike")).Transform;
                Bike.SetPositionAndRotation(new Vector3(3f, 0f, 4f), Rotations.Euler(0f, bikeHeading, 0f));
                var cam = scene.Add(new SceneObject("Orbit"));
                cam.AddComponent(new Camera());
                Orbit = cam.AddComponent(new OrbitPhotoCamera { target = Bike });
            }, "Orbit");
            Host.Step();
        }

        /// <summary>One finger dragged across the screen by <paramref name="pixels"/> in equal steps at a frame time.</summary>
        public void Drag(float pixels, int steps, float frameTime)
        {
            // The finger lands in a frame of its own without moving, so the whole distance is
            // covered by the following steps: 300 pixels in 10 steps is 30 a frame. The last frame
            // runs with the list empty, so that the camera sees the release.
            var touches = Host.Input.Touches;
            var at = new Vector2(400, 300);
            touches.Add((5, at));
            Host.Step(1, frameTime);
            for (int i = 0; i < steps; i++)
            {
                at.X += pixels / steps;
                // The entry is a value tuple, so it is replaced as a whole; keeping id 5 makes it
                // the same finger moving rather than a new touch.
                touches[0] = (5, at);
                Host.Step(1, frameTime);
            }
            touches.Clear();
            Host.Step(1, frameTime);
        }

        public void Settle() => Host.Step(240);

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void After_ten_turns_of_dragging_a_preset_turns_the_shortest_way(int preset)
    {
        using var rig = new Rig(bikeHeading: 30f);
        var o = rig.Orbit;
        // 0.2 degrees per pixel: ten whole turns.
        rig.Drag(18000f, 60, 1f / 60f);
        rig.Settle();
        // The yaw is not wrapped at 360: 18000 pixels times 0.2 read as about 3600, counted from 0
        // although the bike heads 30 degrees.
        Assert.InRange(o.yaw, 3599f, 3601f);

        float before = o.yaw;
        o.ApplyPreset(preset);
        // The goal has to be the equivalent angle nearest to the present yaw. For a world angle of
        // 30 that is 3630; going to 30 itself would unwind all ten turns.
        Assert.InRange(MathF.Abs(o.WantedYaw - before), 0f, 180f);
        rig.Settle();
        float expected = 30f + o.presetAngles[preset].X;
        // Compared modulo whole turns, because the yaw stays near 3600 while the expected angle is
        // the bike's heading plus the preset's own angle.
        Assert.Equal(0f, Scalars.DeltaAngle(expected, o.yaw), 2);
        Assert.InRange(MathF.Abs(o.yaw - before), 0f, 180f);
    }

    [Fact]
    public void The_behind_preset_puts_the_camera_behind_the_bike_and_the_front_one_in_front()
    {
        using var rig = new Rig(bikeHeading: 120f);
        var forward = rig.Bike.Forward;
        rig.Orbit.ApplyPreset(0);
        rig.Settle();
        // The dot product with the bike's forward is the signed distance along its heading, so
        // negative is behind; the bound of 5 also rules out a camera standing beside the bike.
        Assert.True(Vector3.Dot(rig.Orbit.Transform.Position - rig.Bike.Position, forward) < -5f);
        rig.Orbit.ApplyPreset(1);
        rig.Settle();
        Assert.True(Vector3.Dot(rig.Orbit.Transform.Position - rig.Bike.Position, forward) > 5f);
        // Looking at the orbit centre either way.
        var toCentre = Vector3.Normalize(rig.Bike.Position - rig.Orbit.Transform.Position);
        Assert.True(Vector3.Dot(toCentre, rig.Orbit.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void A_dragged_pixel_turns_the_camera_as_far_at_30_as_at_60_frames_a_second()
    {
        float Turned(float frameTime)
        {
            using var rig = new Rig();
            rig.Drag(300f, 10, frameTime);
            // Reads the goal rather than the smoothed yaw, so only the drag itself is measured.
            // 300 pixels times 0.2 is 60 degrees; scaling by frame time would double the result at
            // 30 frames a second.
            return rig.Orbit.WantedYaw;
        }
        Assert.Equal(60f, Turned(1f / 60f), 3);
        Assert.Equal(60f, Turned(1f / 30f), 3);
    }

    [Theory]
    [InlineData(96f)]
    [InlineData(0f)]
    public void Spreading_two_fingers_brings_the_camera_closer_also_without_a_screen_density(float dpi)
    {
        using var rig = new Rig();
        rig.Host.Input.Dpi = dpi;
        var touches = rig.Host.Input.Touches;
        touches.Add((1, new Vector2(500, 300)));
        touches.Add((2, new Vector2(700, 300)));
        // This frame records the starting spread of 200 pixels; the next one sees 212, which takes
        // the starting distance of 8 down by 2.
        rig.Host.Step();
        touches[0] = (1, new Vector2(494, 300));
        touches[1] = (2, new Vector2(706, 300));
        rig.Host.Step();
        // 12 pixels further apart, at 96 dots an inch (also assumed when none is reported): an eighth of an inch, times 8, times 2.
        Assert.Equal(6f, rig.Orbit.WantedDistance, 3);
        // Dividing the spread by a reported density of 0 would make the distance infinite.
        Assert.True(float.IsFinite(rig.Orbit.distance));
    }

    [Fact]
    public void A_held_input_lock_stops_the_orbit_and_a_running_drag()
    {
        using var rig = new Rig();
        var touches = rig.Host.Input.Touches;
        touches.Add((5, new Vector2(400, 300)));
        rig.Host.Step();
        touches[0] = (5, new Vector2(450, 300));
        rig.Host.Step();
        Assert.True(rig.Orbit.IsDragging);
        float yaw = rig.Orbit.WantedYaw;

        var canvas = SceneObject.Create("Canvas");
        canvas.AddComponent(new RectTransform());
        canvas.AddComponent(new Canvas());
        var locker = new SceneObject("Stick", canvas.Transform).AddComponent(new UIInputLocker());
        // The handler is called directly, with no pointer going through the UI. The finger then
        // moves another 50 pixels, which must end the drag and leave the goal alone.
        locker.OnPointerDown(new PointerEventData());
        touches[0] = (5, new Vector2(500, 300));
        rig.Host.Step();
        Assert.False(rig.Orbit.IsDragging);
        Assert.Equal(yaw, rig.Orbit.WantedYaw);
        // The orbit was never handed this locker, so the lock is state shared beyond the two; it
        // is released here so that it does not outlast the test.
        locker.OnPointerUp(new PointerEventData());
    }

    /// <summary>
    /// The distance is max - t * (max - min): 30 - 0.25 * 28 = 23. A value of 7 is clamped to 1,
    /// and an empty range reads back as 1 instead of dividing by zero.
    /// </summary>
    [Theory]
    // min, max, value set -> distance reached, read back
    [InlineData(2f, 30f, 1f, 2f, 1f)]
    [InlineData(2f, 30f, 0f, 30f, 0f)]
    [InlineData(2f, 30f, 0.25f, 23f, 0.25f)]
    [InlineData(2f, 30f, 7f, 2f, 1f)]
    [InlineData(5f, 5f, 0.5f, 5f, 1f)]
    public void Zoom_from_zero_to_one_runs_from_farthest_to_nearest(float min, float max, float t, float distance, float readBack)
    {
        using var rig = new Rig();
        var o = rig.Orbit;
        o.minDistance = min;
        o.maxDistance = max;
        o.SetZoom01(t);
        rig.Settle();
        Assert.Equal(distance, o.distance, 2);
        Assert.Equal(readBack, o.GetZoom01(), 2);
    }

    [Fact]
    public void Resetting_goes_back_to_the_angles_distance_and_view_it_started_with()
    {
        using var rig = new Rig();
        var o = rig.Orbit;
        o.ApplyPreset(3);
        o.SetRoll(90f);
        o.SetOrbitSpeed(10f);
        o.SetFOV(5f);
        // Each value asked for lies outside its range and is held at the limit: roll 90 becomes
        // 45, speed 10 becomes 3, field of view 5 becomes 20.
        Assert.Equal((45f, 3f, 20f), (o.roll, o.orbitSpeedMultiplier, o.cam!.FieldOfView));
        rig.Settle();
        o.ResetCameraToDefaults();
        rig.Settle();
        // Compared without a tolerance, so the camera must arrive exactly at its starting values
        // and not merely come close.
        Assert.Equal((0f, 20f, 8f, 0f, 1f, 60f), (o.yaw, o.pitch, o.distance, o.roll, o.orbitSpeedMultiplier, o.cam.FieldOfView));
    }
}
