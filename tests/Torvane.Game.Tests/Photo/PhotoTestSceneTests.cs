using Torvane.Content;
using Torvane.Content.Photo;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.Platform;
using Torvane.Game.Bike;
using Torvane.Game.Photo;

namespace Torvane.Game.Tests.Photo;

/// <summary>The photo test scene played by keys and buttons: photo mode holds the keyboard, and its panel drives the one photo camera.</summary>
public sealed class PhotoTestSceneTests
{
    private static HeadlessHost Load()
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        host.Runtime.SetService<IGalleryExporter>(new DesktopGalleryExporter(() => Path.Combine(host.DataDirectory, "Pictures")));
        host.LoadScene(PhotoTestScene.Name);
        host.Step(3);
        return host;
    }

    [Fact]
    public void Photo_mode_holds_the_keys_so_W_flies_the_drone_and_never_drives_the_bike()
    {
        using var host = Load();
        using var log = Log.Capture();
        var manager = EngineObject.FindFirst<PhotoModeManager>()!;
        var drone = EngineObject.FindFirst<DronePhotoCamera>()!;
        var bike = EngineObject.FindFirst<TorvaneBikeController>()!;
        // The bike's own keys switched on, as they are on a ride.
        var input = bike.GetComponent<BikeInputProvider>()!;
        input.Enabled = true;
        Assert.True(manager.IsPhotoMode);
        Assert.Same(manager, Input.KeyboardFocus);
        Assert.Same(bike.Transform, drone.LockReference()!.Root);
        Assert.Equal("Rotator", drone.LockReference()!.SceneObject.Name);

        var dronePos = drone.Transform.Position;
        var bikePos = bike.Transform.Position;
        host.Input.KeyDown(KeyCode.W);
        host.Step(60);
        Assert.Equal(0f, input.Accelerate);
        Assert.True(Vector3.Distance(dronePos, drone.Transform.Position) > 2f);
        Assert.True(Vector3.Distance(bikePos, bike.Transform.Position) < 0.05f);
        host.Input.KeyUp(KeyCode.W);
        host.Step(30);
        Assert.Equal(Vector2.Zero, drone.Movement);

        // P leaves photo mode: the keys are the ride's again, the ride view and its HUD come back.
        host.Input.Tap(KeyCode.P);
        host.Step();
        Assert.False(manager.IsPhotoMode);
        Assert.Null(Input.KeyboardFocus);
        Assert.True(EngineObject.Find("RideHud")!.ActiveSelf);
        Assert.False(EngineObject.FindFirst<PhotoPanelRig>()!.panel!.Root.ActiveSelf);
        host.Input.KeyDown(KeyCode.W);
        host.Step(2);
        Assert.Equal(1f, input.Accelerate);
        host.Input.KeyUp(KeyCode.W);
        host.Input.Tap(KeyCode.P);
        host.Step();
        Assert.True(manager.IsPhotoMode);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_orbit_choice_takes_over_the_photo_camera_and_its_presets_turn_it_round_the_bike()
    {
        using var host = Load();
        var rig = EngineObject.FindFirst<PhotoPanelRig>()!;
        var drone = EngineObject.FindFirst<DronePhotoCamera>()!;
        var orbit = EngineObject.FindFirst<OrbitPhotoCamera>(includeInactive: true)!;
        var bike = EngineObject.FindFirst<TorvaneBikeController>()!.Transform;
        rig.panel!.OrbitView.IsOn = true;
        host.Step();
        Assert.True(orbit.Enabled);
        Assert.False(drone.Enabled);
        Assert.False(rig.panel.DroneControls.ActiveSelf);

        rig.panel.OrbitPresets[1].OnClick.Invoke(); // in front
        host.Step(240);
        Assert.True(Vector3.Dot(orbit.Transform.Position - bike.Position, bike.Forward) > 3f);

        // Leaving photo mode hands the camera back to the drone for the next visit.
        EngineObject.FindFirst<PhotoModeManager>()!.ExitPhotoMode();
        host.Step();
        Assert.False(orbit.Enabled);
        Assert.True(rig.panel.DroneView.IsOn);
    }
}
