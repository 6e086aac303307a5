/*
 * Checks how the garage camera picks its starting angle and pivot, and how it answers pinches and
 * mouse drags. Orbit builds a new scene for each case, and the tests then write touches or pointer
 * state to the host's input and step a frame for the camera to read them. Smoothing is off, so
 * angles and distance can be compared as soon as the frame has run. The caller owns the returned
 * host and disposes it.
 */
using Torvane.Content.Ui;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

public class GarageOrbitCameraTests
{
    /// <summary>A camera looking from <paramref name="pitch"/> degrees at a set root (with or without the anchor), and a panel at the lower left.</summary>
    private static (HeadlessHost host, GarageOrbitCamera orbit, Transform root, RectTransform panel) Orbit(float pitch, bool anchor = true)
    {
        var host = new HeadlessHost();
        GarageOrbitCamera orbit = null!;
        Transform root = null!;
        RectTransform panel = null!;
        host.Load(scene =>
        {
            root = scene.Add(new SceneObject("Set")).Transform;
            root.Position = new Vector3(0f, 0f, 10f);
            // The anchor sits two levels below the root, under "Props", so a look at the root's
            // direct children would not find it.
            if (anchor) new SceneObject(GarageOrbitCamera.DefaultAnchorName, new SceneObject("Props", root).Transform).Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            var camera = scene.Add(new SceneObject("Camera"));
            // The rotation is set before the orbit component is added, because that component
            // takes its starting pitch and yaw from it.
            camera.Transform.Rotation = Rotations.Euler(pitch, 30f, 0f);
            camera.AddComponent(new Camera());
            orbit = camera.AddComponent(new GarageOrbitCamera { targetRoot = root, smoothMotion = false });
            var canvas = scene.Add(UiKit.Canvas("UI"));
            panel = UiKit.Panel(canvas.Transform, "Panel", UiKit.Palette.Card).RectTransform.At(UiKit.Anchors.BottomLeft, Vector2.Zero, new Vector2(400, 300));
        });
        host.Step();
        return (host, orbit, root, panel);
    }

    /// <summary>
    /// The range runs from -10 to 45 degrees: 50 is held to 45 and -30 to -10, while -5 and 20 pass
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(-5f, -5f)]
    [InlineData(20f, 20f)]
    [InlineData(50f, 45f)]
    [InlineData(-30f, -10f)]
    public void The_start_pitch_is_the_cameras_own_held_to_the_range(float authored, float start)
    {
        var (host, orbit, _, _) = Orbit(authored);
        using (host)
        {
            Assert.Equal(start, orbit.pitch, 3);
            Assert.Equal(30f, orbit.yaw, 3);
            // The camera stands where that pitch puts it: above the pivot for a look down, below it for a look up.
            float pivotY = orbit.target!.Position.Y + orbit.targetOffset.Y;
            // Comparing signs is enough to catch a flipped pitch: 20 must put the camera above the
            // pivot, -5 below it.
            Assert.Equal(MathF.Sign(start), MathF.Sign(orbit.Transform.Position.Y - pivotY));
        }
    }

    [Fact]
    public void It_orbits_the_named_anchor_or_else_the_root_itself()
    {
        var (host, orbit, root, _) = Orbit(15f);
        using (host) Assert.Equal(GarageOrbitCamera.DefaultAnchorName, orbit.target!.Name);
        // The first host is already disposed here, so the two scenes do not exist side by side.
        var (host2, orbit2, root2, _) = Orbit(15f, anchor: false);
        using (host2) Assert.Same(root2, orbit2.target);
        Assert.NotSame(root, root2);
    }

    [Fact]
    public void A_pinch_widening_by_100_pixels_comes_2_m_closer_never_nearer_than_the_minimum()
    {
        var (host, orbit, _, _) = Orbit(15f);
        using (host)
        {
            var touches = host.Input.Touches;
            // Keeps the ids 1 and 2 and the midpoint at x = 800, so just the gap changes between
            // frames. A gap of 200 puts the fingers at 700 and 900.
            void Fingers(float apart)
            {
                touches.Clear();
                touches.Add((1, new Vector2(800 - apart / 2, 400)));
                touches.Add((2, new Vector2(800 + apart / 2, 400)));
                host.Step();
            }
            // The first frame merely sets the gap to measure from. Widening it by 100 pixels takes
            // off 2 m, from 4.5 to 2.5; the next 100 would give 0.5 and is held at 2.
            Fingers(200);
            Fingers(300);
            Assert.Equal(2.5f, orbit.distance, 3);
            Fingers(400);
            Assert.Equal(2f, orbit.distance, 3);
            touches.Clear();
            // One frame without fingers, after which the camera's real position must agree with
            // the distance value.
            host.Step();
            var pivot = orbit.target!.Position + orbit.targetOffset;
            Assert.Equal(2f, Vector3.Distance(orbit.Transform.Position, pivot), 3);
        }
    }

    [Fact]
    public void A_mouse_drag_that_starts_on_a_panel_does_not_turn_the_view_until_the_button_is_let_go()
    {
        var (host, orbit, _, panel) = Orbit(15f);
        using (host)
        {
            var input = host.Input;
            void Drag(Vector2 from, Vector2 to)
            {
                input.PointerPosition = from;
                // The press gets a frame of its own before the pointer moves, so the place where
                // it went down decides whether the drag counts.
                input.ButtonDown();
                host.Step();
                for (int i = 1; i <= 5; i++)
                {
                    input.PointerPosition = Vector2.Lerp(from, to, i / 5f);
                    host.Step();
                }
                input.ButtonUp();
                host.Step();
            }
            // The pointer leaves the panel on the way and ends over the room, yet both angles must
            // keep their starting values.
            Drag(panel.ScreenPointAt(new Vector2(0.5f, 0.5f)), new Vector2(900, 500));
            Assert.Equal((30f, 15f), (orbit.yaw, orbit.pitch));
            // The same drag started over the room turns it: 0.2 degrees per pixel across, 0.15 per pixel up.
            Drag(new Vector2(700, 400), new Vector2(800, 420));
            // 100 pixels across at 0.2 add 20 to the yaw of 30. 20 pixels up at 0.15 take 3 off
            // the pitch of 15, so dragging up lowers it.
            Assert.Equal(50f, orbit.yaw, 3);
            Assert.Equal(12f, orbit.pitch, 3);
        }
    }
}
