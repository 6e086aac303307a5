/*
 * Checks the minimap on a headless host: the camera that follows the player, the player arrow,
 * dragging, zooming and markers. Most cases build a Map, whose constructor loads a small scene and
 * lets the case add its own component through a callback. The case then changes a heading, pan or
 * zoom, steps the host where the result only appears after an update, and compares. OnScreen and
 * Under convert between world points and screen pixels, so the arrow and drag cases are measured
 * against what the map camera really projects. The creation-order case loads its own scene, since
 * Map adds the camera before the callback runs.
 */
using Torvane.Content;
using Torvane.Content.Ui;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.FreeRoam;

namespace Torvane.Game.Tests.FreeRoam;

/// <summary>The minimap: the arrow's turn, pan and zoom conversions, markers and the follow.</summary>
public class MinimapTests
{
    /// <summary>A minimap camera over a player (with a heading carrier "Rotator") and its image on a 1280 x 720 HUD.</summary>
    private sealed class Map : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Filled by the load callback in the constructor. With camera: false, Camera and Follow
        /// stay null, and then OnScreen and Under cannot be used.
        /// </summary>
        public MinimapCameraFollow Follow = null!;
        public Camera Camera = null!;
        public Transform Player = null!, Rotator = null!;
        public RectTransform Image = null!;

        /// <summary>
        /// The more callback runs last in the load, when Player, Rotator, Image and (if asked for)
        /// Follow are set, so a case can hand them to the component it adds.
        /// </summary>
        public Map(bool playerUp = true, bool camera = true, Action<Scene, Map>? more = null)
        {
            GameContent.RegisterAll();
            Host.Load(scene =>
            {
                var player = scene.Add(new SceneObject("Bike"));
                player.Transform.Position = new Vector3(30f, 0.5f, -12f);
                Player = player.Transform;
                // The heading sits on this child, so a case can turn it while the player object
                // keeps its own rotation.
                Rotator = new SceneObject("Rotator", player.Transform).Transform;
                if (camera)
                {
                    var cam = scene.Add(new SceneObject("MinimapCamera"));
                    // Texture and image are both square, so a metre covers as many pixels across
                    // the map as up it.
                    Camera = cam.AddComponent(new Camera { TargetTexture = new RenderTexture(320, 320) });
                    // The high smoothing value lets the camera catch up with a new pan or heading
                    // within the few steps the cases allow. A low value would leave the
                    // projections measured mid-move.
                    Follow = cam.AddComponent(new MinimapCameraFollow { target = player.Transform, playerUp = playerUp, followSmooth = 1000f });
                }
                var canvas = scene.Add(UiKit.Canvas("Hud"));
                Image = UiKit.Node(canvas.Transform, "Map").At(UiKit.Anchors.BottomLeft, new Vector2(100, 100), new Vector2(260, 260));
                Image.SceneObject.AddComponent(new RawImage());
                more?.Invoke(scene, this);
            });
            Host.Step(3);
        }

        /// <summary>
        /// Turns only the Rotator child, then steps so that the follow and the arrow have taken up
        /// the new heading before anything is measured.
        /// </summary>
        public void Heading(float yaw)
        {
            Rotator.Rotation = Rotations.Euler(0f, yaw, 0f);
            Host.Step(3);
        }

        /// <summary>Where the minimap camera shows a world point, in screen pixels over the image.</summary>
        public Vector2 OnScreen(Vector3 world)
        {
            // The viewport runs from 0 to 1 across the image, so on the 260 pixel wide map a
            // viewport X of 0.75 lands 195 pixels from its left edge.
            var v = Camera.WorldToViewportPoint(world);
            var r = Image.ScreenRect;
            return new Vector2(r.X + v.X * r.Width, r.Y + v.Y * r.Height);
        }

        /// <summary>The ground point the image shows at a screen pixel.</summary>
        public Vector3 Under(Vector2 screen)
        {
            // The inverse of OnScreen: the pixel becomes a viewport fraction first, then a ray
            // from the map camera.
            var r = Image.ScreenRect;
            var ray = Camera.ViewportPointToRay(new Vector2((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height));
            // Meets the ray with the plane at height 0.5, where the player starts. A ray from
            // height 50 pointing straight down travels (0.5 - 50) / -1 = 49.5. A ray level with
            // the ground would divide by zero, but this camera looks down.
            return ray.Origin + ray.Direction * ((0.5f - ray.Origin.Y) / ray.Direction.Y);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// On the map as drawn, the arrow points where the player rides: on a heading-up map always up, on a north-up map
    /// turned by the heading. Without a minimap camera the north-up rule stands alone.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(true, 90f)]
    [InlineData(true, 200f)]
    [InlineData(true, -45f)]
    [InlineData(false, 0f)]
    [InlineData(false, 90f)]
    [InlineData(false, 200f)]
    [InlineData(false, -45f)]
    public void The_arrow_points_the_way_the_player_rides_on_the_map(bool headingUp, float heading)
    {
        foreach (bool panned in new[] { false, true })
        {
            // Assigned inside the callback, which has run by the time the Map constructor returns.
            // Each pass gets a fresh map, disposed before the next pass begins.
            MinimapPlayerArrowUI arrow = null!;
            using var map = new Map(headingUp, more: (_, m) =>
            {
                var o = UiKit.Node(m.Image.Transform, "Arrow").At(UiKit.Anchors.Centre, Vector2.Zero, new Vector2(30, 30)).SceneObject;
                arrow = panned ? o.AddComponent(new MinimapPlayerArrowUI_Panned { player = m.Player }) : o.AddComponent(new MinimapPlayerArrowUI { player = m.Player });
            });
            map.Heading(heading);
            // Subtracting two projected points leaves only the direction of travel on screen, so
            // where the player stands on the map has no influence.
            var along = map.OnScreen(map.Player.Position + map.Rotator.Forward * 10f) - map.OnScreen(map.Player.Position);
            float drawn = arrow.RectOf().ScreenAngle * Scalars.Deg2Rad;
            // Angles run counter-clockwise from straight up: 0 gives (0, 1), and -90 gives (1, 0),
            // which is right, or east on a north-up map.
            var pointing = new Vector2(-MathF.Sin(drawn), MathF.Cos(drawn));
            // A dot product above 0.9999 allows the two directions to differ by about 0.8 degrees.
            Assert.True(Vector2.Dot(Vector2.Normalize(along), pointing) > 0.9999f, $"panned {panned}: arrow {pointing}, riding {Vector2.Normalize(along)}");
        }
    }

    /// <summary>
    /// With no camera to read the turn from, only the northUp flag decides: heading 90 (east) turns
    /// the arrow to -90 when it is set, and leaves it pointing up at 0 when it is not.
    /// </summary>
    [Theory]
    [InlineData(true, 90f, -90f)]
    [InlineData(false, 90f, 0f)]
    public void Without_a_minimap_camera_the_arrow_keeps_the_north_up_rule(bool northUp, float heading, float expected)
    {
        MinimapPlayerArrowUI arrow = null!;
        using var map = new Map(camera: false, more: (_, m) =>
            arrow = UiKit.Node(m.Image.Transform, "Arrow").SceneObject.AddComponent(new MinimapPlayerArrowUI { player = m.Player, northUp = northUp }));
        map.Heading(heading);
        Assert.Equal(expected, arrow.RectOf().ScreenAngle, 3);
    }

    [Fact]
    public void The_panned_arrow_shows_the_player_where_the_map_does_and_stays_on_the_border_off_the_map()
    {
        MinimapPlayerArrowUI_Panned arrow = null!;
        using var map = new Map(playerUp: false, more: (_, m) =>
            arrow = UiKit.Node(m.Image.Transform, "Arrow").At(UiKit.Anchors.Centre, Vector2.Zero, new Vector2(30, 30)).SceneObject.AddComponent(new MinimapPlayerArrowUI_Panned { player = m.Player }));
        // Panning moves the camera away from the player, so an arrow that merely stayed in the
        // middle of the image would fail here.
        map.Follow.SetPanOffset(new Vector2(-20f, 35f));
        map.Host.Step(3);
        Assert.True(Vector2.Distance(map.OnScreen(map.Player.Position), arrow.RectOf().ScreenRect.Center) < 0.5f);

        // 500 m away to the east: the arrow waits on the right-hand border, at the height the player is.
        map.Follow.SetPanOffset(new Vector2(-500f, 0f));
        map.Host.Step(3);
        var r = map.Image.ScreenRect;
        // The pan was purely along X on a north-up map, so the player is level with the middle of
        // the image. Only X is held to the border, and Y must keep the centre's value.
        Assert.Equal(r.XMax, arrow.RectOf().ScreenRect.Center.X, 2);
        Assert.Equal(r.Center.Y, arrow.RectOf().ScreenRect.Center.Y, 2);
    }

    /// <summary>A drag on the map keeps the ground under the pointer under it, whatever way the map is turned.</summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(true, 90f)]
    [InlineData(true, 37f)]
    [InlineData(true, 250f)]
    public void A_drag_moves_the_map_with_the_pointer(bool headingUp, float heading)
    {
        // Both invert flags are needed for the grab behaviour: the camera has to move against the
        // pointer for the ground to move with it.
        MinimapPanController pan = null!;
        using var map = new Map(headingUp, more: (_, m) =>
            pan = m.Image.SceneObject.AddComponent(new MinimapPanController { minimap = m.Follow, invertX = true, invertY = true }));
        map.Heading(heading);
        var press = map.Image.ScreenRect.Center + new Vector2(40f, -25f);
        // The ground point is taken before the drag. Afterwards the same point must be drawn at
        // press + drag, to within half a pixel.
        var ground = map.Under(press);
        var drag = new Vector2(55f, -30f);
        pan.DragBy(drag);
        map.Host.Step(3);
        Assert.True(Vector2.Distance(press + drag, map.OnScreen(ground)) < 0.5f, $"{map.OnScreen(ground)} instead of {press + drag}");
    }

    /// <summary>The world-axis pan as authored by default: screen y down is world +Z, x right is world +X (invertX turns it).</summary>
    [Theory]
    [InlineData(false, 0f, -10f, 0f, 1f)]
    [InlineData(false, 10f, 0f, 1f, 0f)]
    [InlineData(true, 10f, 0f, -1f, 0f)]
    public void The_default_world_axis_pan_follows_its_flags(bool invertX, float dx, float dy, float worldX, float worldZ)
    {
        // The offset is read straight after DragBy without stepping, because the pan is stored at
        // once and only the camera's movement takes frames.
        MinimapPanController pan = null!;
        using var map = new Map(playerUp: false, more: (_, m) => pan = m.Image.SceneObject.AddComponent(new MinimapPanController { minimap = m.Follow, invertX = invertX }));
        pan.DragBy(new Vector2(dx, dy));
        // 120 m across 260 canvas units, 260 pixels at 1280 x 720.
        float metres = 10f * 120f / map.Image.ScreenRect.Width;
        // The offset's Y holds world Z. Ten pixels are 10 * 120 / 260, about 4.615 m, so the first
        // row expects (0, 4.615).
        Assert.Equal(worldX * metres, map.Follow.panOffsetXZ.X, 3);
        Assert.Equal(worldZ * metres, map.Follow.panOffsetXZ.Y, 3);
    }

    /// <summary>
    /// A clamp of zero means no limit. With clamp 20 and length 30, the offset (18, -24) is
    /// shortened to (12, -16), keeping its direction, whereas clamping each axis by itself would
    /// bend it.
    /// </summary>
    [Theory]
    [InlineData(20f, 30f, 20f)]
    [InlineData(0f, 30f, 30f)]
    [InlineData(40f, 30f, 30f)]
    public void The_pan_offset_is_held_within_its_clamp_in_the_same_direction(float clamp, float length, float expected)
    {
        using var map = new Map();
        map.Follow.panClamp = clamp;
        var direction = Vector2.Normalize(new Vector2(3f, -4f));
        map.Follow.AddPanOffset(direction * length);
        Assert.Equal(expected, map.Follow.panOffsetXZ.Length(), 3);
        Assert.True(Vector2.Dot(Vector2.Normalize(map.Follow.panOffsetXZ), direction) > 0.9999f);
    }

    /// <summary>
    /// The zoom panel must cope with waking before the camera it controls, so the scene is built in
    /// that order here. Buttons, slider and reset all act on one size held between 10 and 200.
    /// </summary>
    [Fact]
    public void Zoom_controls_share_the_limits_keep_the_slider_in_step_and_reset_to_the_follow_zoom_whatever_the_creation_order()
    {
        MinimapZoomController zoom = null!;
        Slider slider = null!;
        Button zoomIn = null!, zoomOut = null!, reset = null!;
        // The zoom panel comes first in the scene, before the minimap camera it zooms has woken.
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        host.Load(scene =>
        {
            var canvas = scene.Add(UiKit.Canvas("Hud"));
            var panel = UiKit.Node(canvas.Transform, "Panel").At(UiKit.Anchors.BottomLeft, new Vector2(100, 100), new Vector2(260, 320));
            slider = UiKit.Slider(panel.Transform, "Slider", 0f, 1f, false, 0f);
            zoomIn = UiKit.Button(panel.Transform, "In", "+");
            zoomOut = UiKit.Button(panel.Transform, "Out", "-");
            reset = UiKit.Button(panel.Transform, "Reset", "R");
            zoom = panel.SceneObject.AddComponent(new MinimapZoomController { zoomSlider = slider, zoomInButton = zoomIn, zoomOutButton = zoomOut, resetButton = reset });
            var cam = scene.Add(new SceneObject("MinimapCamera"));
            cam.AddComponent(new Camera { TargetTexture = new RenderTexture(320, 320) });
            cam.AddComponent(new MinimapCameraFollow { orthoSize = 80f });
        });
        // These steps let the controller find the follow and take its size of 80 as the default.
        host.Step(2);
        var follow = EngineObject.FindFirst<MinimapCameraFollow>()!;
        var camera = follow.Camera!;
        Assert.Equal(80f, zoom.DefaultSize);
        // The slider shows the size's place within the limits: (80 - 10) / 190 is about 0.368. It
        // was created at 0, so this also proves that it was synchronised.
        Assert.Equal((80f - 10f) / 190f, slider.Value, 4);

        // Fifty presses are more than enough to reach either end, so the result is the limit
        // itself and further presses must not pass it.
        for (int i = 0; i < 50; i++) zoom.ZoomOut();
        Assert.Equal(200f, camera.OrthographicSize);
        Assert.Equal(1f, slider.Value, 4);
        for (int i = 0; i < 50; i++) zoom.ZoomIn();
        Assert.Equal(10f, camera.OrthographicSize);
        Assert.Equal(0f, slider.Value, 4);
        // Drives the zoom the other way, from slider to camera: 10 + 0.5 * 190 = 105.
        slider.Value = 0.5f;
        Assert.Equal(105f, camera.OrthographicSize, 3);
        reset.OnClick.Invoke();
        Assert.Equal(80f, camera.OrthographicSize);
        // The follow's own size must be reset along with the camera's, so that the two agree.
        Assert.Equal(80f, follow.orthoSize);
    }

    [Fact]
    public void The_wheel_zooms_only_over_the_panel_and_only_once_per_notch()
    {
        MinimapZoomController zoom = null!;
        using var map = new Map(more: (_, m) => zoom = m.Image.SceneObject.AddComponent(new MinimapZoomController()));
        var keys = map.Host.Input;
        // This point lies left of and above the map image, so the notch must leave the size at its
        // starting 60.
        keys.PointerPosition = new Vector2(20f, 700f);
        keys.Scroll(1f);
        map.Host.Step(2);
        Assert.Equal(60f, map.Camera.OrthographicSize);

        keys.PointerPosition = map.Image.ScreenRect.Center;
        // Long enough for the stand-in pinch of the first notch to lift its fingers.
        map.Host.RunSeconds(0.5f);
        for (int i = 0; i < 3; i++)
        {
            // One notch per round, with steps between, so each is handled by itself: 60, 52, 44,
            // 36.
            keys.Scroll(1f);
            map.Host.Step(2);
        }
        // Three notches in: 8 smaller each, not more (the desktop's wheel also makes a stand-in pinch, which must not count).
        Assert.Equal(36f, map.Camera.OrthographicSize);
    }

    /// <summary>
    /// The icon is a child of the shop and settles 3 units above it. Its scale follows the camera
    /// size over 60, so at 120 it is twice as large in the world and keeps the same size on the
    /// map.
    /// </summary>
    [Fact]
    public void A_marker_sits_over_what_it_marks_faces_the_camera_on_its_layer_and_grows_with_the_zoom()
    {
        MinimapMarkerSimple marker = null!;
        using var map = new Map(more: (scene, m) =>
        {
            var shop = scene.Add(new SceneObject("Shop"));
            shop.Transform.Position = new Vector3(5f, 0f, 9f);
            marker = new SceneObject("Icon", shop.Transform).AddComponent(new MinimapMarkerSimple());
        });
        Assert.Equal(GameLayers.MinimapIcon, marker.SceneObject.Layer);
        Assert.Equal(new Vector3(5f, 3f, 9f), marker.Transform.Position);
        // Its face (-z) looks up at the camera above.
        Assert.True(Vector3.Dot(-marker.Transform.Forward, Vector3.UnitY) > 0.9999f);
        Assert.Equal(1f, marker.Transform.LocalScale.X, 4);
        map.Follow.SetZoom(120f);
        map.Host.Step();
        Assert.Equal(2f, marker.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_follow_settles_over_the_target_plus_its_pan_at_its_height_and_turns_only_on_a_heading_up_map()
    {
        foreach (bool headingUp in new[] { true, false })
        {
            using var map = new Map(headingUp);
            map.Follow.followSmooth = 10f;
            // The pan is added along world X and Z whatever the heading: -40 + 4 = -36 and 25 - 6
            // = 19. Both kinds of map therefore share one expected position and differ only in
            // yaw.
            map.Follow.SetPanOffset(new Vector2(4f, -6f));
            map.Rotator.Rotation = Rotations.Euler(0f, 70f, 0f);
            map.Player.Position = new Vector3(-40f, 3f, 25f);
            // Smoothing is set low enough here to matter, so the follow gets two seconds to settle
            // before its position is checked to a centimetre.
            map.Host.RunSeconds(2f);
            Assert.True(Vector3.Distance(new Vector3(-36f, 50f, 19f), map.Follow.Transform.Position) < 0.01f);
            Assert.Equal(headingUp ? 70f : 0f, MinimapMath.Yaw(map.Follow.Transform), 2);
            Assert.True(Vector3.Dot(map.Follow.Transform.Forward, -Vector3.UnitY) > 0.9999f);
        }
    }
}
