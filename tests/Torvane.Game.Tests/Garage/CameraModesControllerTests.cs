/*
 * Checks the gameplay camera in two settings. Stage builds a bare bike and camera in a headless
 * scene, for collision distance, the orbit's start and drag, and hiding the rider. RideFixture
 * gives a whole ride with its HUD, for the mode button, presses over the UI and the crash view.
 * Input and mode changes are followed by host steps wherever the camera needs frames to answer,
 * and results are read from the orbit state, the transforms and the renderers.
 */
using Torvane.Engine.Cameras;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using CamMode = Torvane.Game.Garage.CameraModesController.CamMode;

namespace Torvane.Game.Tests.Garage;

/// <summary>The gameplay camera: collision, orbit start, input at any frame rate, the rider in Interior, the mode button, the crash view.</summary>
public class CameraModesControllerTests
{
    /// <summary>A bike at the origin facing +z (a box, an "InteriorAnchor", a rider of two renderers, one authored off) and the camera.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public SceneObject Bike = null!;
        public CameraModesController Camera = null!;
        public MeshRenderer Suit = null!, Visor = null!;

        /// <summary>
        /// The extra callback runs once the bike is built and before the camera is added, so what
        /// it places is already there when the camera component arrives. Passing false for
        /// authoredOnBike leaves the camera without a player root.
        /// </summary>
        public Stage(Vector3 cameraAt, bool authoredOnBike = true, Action<Scene, SceneObject>? more = null)
        {
            Host.Load(scene =>
            {
                Bike = scene.Add(new SceneObject("Bike"));
                Bike.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0f, 0.5f, 0f) });
                new SceneObject("InteriorAnchor", Bike.Transform).Transform.LocalPosition = new Vector3(0f, 1.4f, 0.1f);
                // The camera is not given this seat: the Interior test reads driverParentObject
                // without setting it, so the camera has to find the rider's parent itself.
                var seat = new SceneObject("DriverSeat", Bike.Transform);
                Suit = new SceneObject("Suit", seat.Transform).AddComponent(new MeshRenderer());
                Visor = new SceneObject("Visor", seat.Transform).AddComponent(new MeshRenderer { Enabled = false });
                more?.Invoke(scene, Bike);
                var cam = scene.Add(new SceneObject("Camera"));
                cam.Transform.Position = cameraAt;
                Camera = cam.AddComponent(new CameraModesController { playerRoot = authoredOnBike ? Bike.Transform : null });
            });
        }

        public void Dispose() => Host.Dispose();
    }

    private static void Wall(Transform? parent, float zCentre)
    {
        // The position is set in world space after parenting. The box is 1 m thick, so its near
        // face lies at zCentre - 0.5, and it spans heights 0 to 10, which puts a cast at height 5
        // through its middle.
        var wall = new SceneObject("Wall", parent);
        wall.Transform.Position = new Vector3(0f, 5f, zCentre);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10f, 10f, 1f) });
    }

    /// <param name="obstacle">where the collision sphere meets the wall, metres along the cast (none: no wall)</param>
    [Theory]
    [InlineData(1.5f, false, 1.45f)]
    [InlineData(0.3f, false, 0.6f)]
    [InlineData(-1f, false, 5f)]
    [InlineData(1.5f, true, 5f)]
    public void Collision_distance_keeps_off_the_first_obstacle_but_never_comes_closer_than_the_minimum(float obstacle, bool ownCollider, float expected)
    {
        // Cast from (0, 5, -10) along +z for 5 m with the 0.22 m sphere: a wall face at -10 + d + 0.22 is met after d.
        using var stage = new Stage(new Vector3(0f, 3f, -8f), more: (scene, bike) =>
        {
            // A negative distance stands for no wall, so the cast should keep its full 5 m.
            if (obstacle < 0f) return;
            // The last 0.5 is half the wall's thickness. For 1.5 the centre is -7.78 and the near
            // face -8.28, which the sphere touches when its own centre is at -8.5, 1.5 m along.
            float centre = -10f + obstacle + 0.22f + 0.5f;
            if (ownCollider) Wall(bike.Transform, centre);
            else
            {
                var holder = scene.Add(new SceneObject("Scenery"));
                Wall(holder.Transform, centre);
            }
        });
        // A hit at 1.5 gives 1.45, so 0.05 m is kept clear of the wall. A hit at 0.3 would leave
        // 0.25, and the minimum of 0.6 wins. A wall parented to the bike is ignored and the full 5
        // m stays.
        Assert.Equal(expected, stage.Camera.CollisionDistance(new Vector3(0f, 5f, -10f), Vector3.UnitZ, 5f), 1e-3f);
    }

    [Theory]
    [InlineData(0f, -7f, 0f)] // straight behind
    [InlineData(5f, -5f, -45f)] // behind on the right
    public void An_orbit_from_an_authored_camera_starts_where_the_camera_stands(float x, float z, float yaw)
    {
        using var stage = new Stage(new Vector3(x, 3f, z));
        // Yaw is the heading from the camera towards the bike: from (5, -5) that direction is (-5,
        // 5), hence -45 degrees.
        Assert.Equal(yaw, stage.Camera.OrbitState.Yaw, 0.01f);
        stage.Camera.SetMode(CamMode.Orbit);
        stage.Host.Step(60);
        // Both offsets are taken from a point 1.8 m above the bike and then flattened, so the
        // check is about direction around the bike, not height or distance. Sixty steps would show
        // any drift away from the start.
        var offset = stage.Camera.Transform.Position - new Vector3(0f, 1.8f, 0f);
        var start = new Vector3(x, 3f, z) - new Vector3(0f, 1.8f, 0f);
        Assert.True(Vectors.Angle(new Vector3(offset.X, 0f, offset.Z), new Vector3(start.X, 0f, start.Z)) < 1f, $"camera at {stage.Camera.Transform.Position}");
    }

    /// <summary>The orbit yaw after dragging 300 pixels over half a second with the right button, then letting it coast out.</summary>
    private static float OrbitYawAfterDrag(int fps)
    {
        using var stage = new Stage(new Vector3(0f, 3f, -7f));
        var input = stage.Host.Input;
        stage.Host.FrameTime = 1f / fps;
        stage.Camera.SetMode(CamMode.Orbit);
        stage.Host.Step();
        float yaw0 = stage.Camera.OrbitState.Yaw;
        input.PointerPosition = new Vector2(400f, 300f);
        input.ButtonDown(PointerButton.Right);
        // The press gets a step of its own with the pointer still, so the drag begins from a known
        // position.
        stage.Host.Step();
        // Half a second's worth of frames: 15 at 30 fps, moving 20 px each, and 72 at 144 fps,
        // moving about 4.2 px each. Both add up to 300 px.
        int frames = fps / 2;
        for (int i = 1; i <= frames; i++)
        {
            input.PointerPosition = new Vector2(400f + 300f * i / frames, 300f);
            stage.Host.Step();
        }
        input.ButtonUp(PointerButton.Right);
        // Coasting runs at the same frame length as the drag, so the slowing down is compared
        // across frame rates as well.
        stage.Host.RunSeconds(3f, 1f / fps);
        return stage.Camera.OrbitState.Yaw - yaw0;
    }

    [Fact]
    public void A_drag_turns_the_orbit_as_far_at_30_as_at_144_frames_per_second()
    {
        float at30 = OrbitYawAfterDrag(30), at144 = OrbitYawAfterDrag(144);
        // Without a real turn the ratio below would say nothing, so a minimum is asked for first.
        // The ratio may then differ from 1 by 0.02: for 100 degrees at 30 fps, 98 to 102 at 144.
        Assert.True(at30 > 20f, $"a 300 px drag turned only {at30} degrees");
        Assert.Equal(1f, at144 / at30, 0.02f);
    }

    [Fact]
    public void Interior_hides_only_what_was_showing_and_leaving_it_shows_only_that_again()
    {
        using var stage = new Stage(new Vector3(0f, 3f, -7f));
        stage.Camera.SetMode(CamMode.Interior);
        Assert.False(stage.Suit.Enabled);
        // A helmet fitted later is hidden at the next periodic refresh, or at once when the camera is asked by name.
        var helmet = new SceneObject("Helmet", stage.Camera.driverParentObject!.Transform).AddComponent(new MeshRenderer());
        // Long enough for the periodic refresh to come round; no mode change happens in between.
        stage.Host.RunSeconds(0.2f);
        Assert.False(helmet.Enabled);
        var visorLater = new SceneObject("Visor2", stage.Camera.driverParentObject.Transform).AddComponent(new MeshRenderer());
        // The method is reached by its name in a string, so renaming it would not fail at compile
        // time. No step follows, which means the new renderer has to be hidden within the call.
        stage.Camera.SceneObject.SendMessage("RefreshDriverVisibility");
        Assert.False(visorLater.Enabled);

        // A respawn binds the bike again while the rider is hidden.
        stage.Camera.SetPlayer(stage.Bike.Transform, null);
        // The camera must still remember, across the rebind, which renderers it switched off;
        // taking their hidden state as the authored one would leave the suit and helmet off here.
        stage.Camera.SetMode(CamMode.ThirdPerson);
        Assert.True(stage.Suit.Enabled && helmet.Enabled && visorLater.Enabled);
        Assert.False(stage.Visor.Enabled); // authored off: the camera never switched it off, so it leaves it off

        // Photo mode asks the camera to leave the rider alone.
        stage.Camera.SetPhotoVisibilityOverride(true);
        // The override is already on when Interior is entered, so the suit must stay visible from
        // the start.
        stage.Camera.SetMode(CamMode.Interior);
        Assert.True(stage.Suit.Enabled);
    }

    [Fact]
    public void The_mode_button_cycles_and_shows_the_mode_also_after_the_keys()
    {
        using var ride = new RideFixture().Ride();
        var button = ride.Rig.Hud.CameraMode;
        var label = button.label!;
        var icon = button.iconImages[0];
        Assert.Equal("Third", label.Value);
        // The order of the cycle starting from Third, ending where it began.
        string[] cycle = ["Interior", "Orbit", "Third"];
        foreach (var expected in cycle)
        {
            // The handler is called directly and no step follows, so the label has to change
            // within the call.
            button.OnClickCycleMode();
            Assert.Equal(expected, label.Value);
        }
        // Here the mode changes without the button being clicked, and its label and icon still
        // have to follow. The order differs from a plain read of the enum, so each row names its
        // own mode.
        foreach (var (key, mode, text, sprite) in new[]
                 {
                     (KeyCode.Alpha1, CamMode.Interior, "Interior", button.iconInterior),
                     (KeyCode.Alpha2, CamMode.Orbit, "Orbit", button.iconOrbit),
                     (KeyCode.Alpha3, CamMode.ThirdPerson, "Third", button.iconThirdPerson),
                 })
        {
            ride.Host.Input.Tap(key);
            ride.Host.Step();
            Assert.Equal(mode, ride.Rig.Camera.mode);
            Assert.Equal(text, label.Value);
            Assert.Same(sprite, icon.Sprite);
        }
    }

    [Fact]
    public void A_press_on_a_hud_button_works_the_button_and_does_not_drag_the_view()
    {
        using var ride = new RideFixture().Ride();
        var camera = ride.Rig.Camera;
        camera.uiIgnoreAreas.Clear(); // only the pointer being over the UI stops it
        camera.SetMode(CamMode.Orbit);
        var input = ride.Host.Input;

        // Drags 200 px to the left in 20 steps and returns how far the orbit turned. The pointer
        // rests at the start for one step before the press, so what lies under it is known by
        // then.
        float Drag(Vector2 from)
        {
            float before = camera.OrbitState.Yaw;
            input.PointerPosition = from;
            ride.Host.Step();
            input.ButtonDown();
            ride.Host.Step();
            for (int i = 1; i <= 20; i++)
            {
                input.PointerPosition = from + new Vector2(-10f * i, 0f);
                ride.Host.Step();
            }
            // Read before the release, while the press is still on.
            bool held = ride.Rig.Hud.Controls.Accelerate.isPressed;
            input.ButtonUp();
            ride.Host.RunSeconds(1f);
            // Exact equality works because the button's centre is passed in unchanged; only that
            // drag may hold the accelerator, even though its pointer ends 200 px away.
            Assert.Equal(from == ButtonCentre(), held);
            return camera.OrbitState.Yaw - before;
        }

        Vector2 ButtonCentre() => ride.Rig.Hud.Controls.Accelerate.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Exactly zero, with no tolerance: a press on the button must not leak any turn into the
        // view, not even while coasting.
        Assert.Equal(0f, Drag(ButtonCentre()));
        Assert.True(MathF.Abs(Drag(new Vector2(640f, 500f))) > 5f);
    }

    [Fact]
    public void A_crash_hands_the_view_to_the_chase_rig_on_the_ragdoll_and_getting_up_hands_it_back_with_the_lens()
    {
        using var ride = new RideFixture().Ride();
        var brain = ride.Rig.Camera.GetComponent<CameraBrain>()!;
        var lens = ride.Rig.Camera.GetComponent<Camera>()!;
        ride.Host.Step(10);
        // No virtual camera is active while riding, which leaves the view to the gameplay camera;
        // the same null is the sign of the handover back after the reset.
        Assert.Null(brain.ActiveVirtualCamera);

        ride.CrashNow(30);
        Assert.NotNull(brain.ActiveVirtualCamera);
        var hips = ride.Crash.RagdollHips!;
        Assert.True(Vector3.Distance(lens.Transform.Position, hips.Position) < 12f);
        // The chase view has to aim at the ragdoll's hips, since the rider is no longer tied to
        // the bike's pose.
        Assert.Same(hips, brain.ActiveVirtualCamera!.LookAt);

        ride.Spawner.ResetCurrentMotorbikeInPlaceOnlyWhenInactive();
        ride.Host.Step(10);
        Assert.Null(brain.ActiveVirtualCamera);
        // The far plane is read from the same lens the chase rig used, so this shows its settings
        // come back along with the view.
        Assert.Equal(900f, lens.FarClipPlane);
        // The gameplay camera follows the bike again from behind.
        var behind = ride.Bike.Transform.Position - lens.Transform.Position;
        Assert.True(behind.Length() < 12f);
    }
}
