/*
 * Exercises photo mode on top of a running ride. All but the spawner test build a FreeRoamRide,
 * enter with the P key or EnterPhotoMode, and read the outcome from the HUD, the photo panel, the
 * bike's inputs and the rider's renderers. The keyboard focus decides whether keys reach the drone
 * or the bike, and the photo manager holds it until driving controls are switched on. Several
 * checks come straight after a call with no host step between, so moving a step can change what
 * they prove.
 */
using Torvane.Engine.Input;
using Torvane.Engine.Rendering;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Common;
using Torvane.Game.Garage;
using Torvane.Game.Photo;
using Torvane.Game.Tests.FreeRoam;
using Torvane.Game.Tests.Garage;
using static Torvane.Game.FreeRoam.RiderModeManager;

namespace Torvane.Game.Tests.Photo;

/// <summary>Photo mode on the ride: around the spawned bike, with the ride HUD, the free-roam controls and the gameplay camera.</summary>
public sealed class PhotoModeRideTests
{
    [Fact]
    public void The_spawner_hands_photo_mode_the_bike_and_its_input_and_none_for_a_bike_without_one()
    {
        using (var f = new RideFixture().Ride())
        {
            var photo = f.Rig.Photo;
            Assert.Same(photo, f.Spawner.photoModeManager);
            Assert.Same(f.Bike.Transform, photo.playerTruck);
            Assert.Same(f.Input, photo.mobileInput);
            Assert.Same(f.Bike.Transform, photo.droneCamera!.target);
        }
        using (var f = new RideFixture().Bare(RideFixture.Record("box", RideFixture.BoxBike("Box"))))
        {
            // The manager starts with an old provider in place, so the null check below proves
            // that the spawner cleared the field and not merely that it was never set.
            var photo = new SceneObject("PhotoMode").AddComponent(new PhotoModeManager { mobileInput = new SceneObject("Old").AddComponent(new BikeInputProvider()) });
            f.Spawner.photoModeManager = photo;
            f.Host.Step();
            Assert.Same(f.Bike.Transform, photo.playerTruck);
            Assert.Null(photo.mobileInput);
        }
    }

    [Fact]
    public void Photo_mode_holds_the_keys_so_W_flies_the_drone_until_the_player_rides_on()
    {
        using var f = new FreeRoamRide();
        var photo = f.Rig.Photo;
        var drone = photo.droneCamera!;
        f.Press(KeyCode.P);
        Assert.True(photo.IsPhotoMode);
        Assert.False(f.Hud.GetOff.SceneObject.ActiveInHierarchy);
        Assert.False(f.Rig.Hud.BikeControls.ActiveSelf);

        // Both baselines are taken after entry and before the key goes down. The bike's is used
        // again after riding on.
        var bikeAt = f.Body.Position;
        var droneAt = drone.Transform.Position;
        f.Host.Input.KeyDown(KeyCode.W);
        f.Host.Step(60);
        Assert.True(Vector3.Distance(droneAt, drone.Transform.Position) > 2f, "the drone did not fly");
        Assert.True(Vector3.Distance(bikeAt, f.Body.Position) < 0.05f, "the bike moved");
        // W is still down here, so a zero shows the key is withheld from the controller's input,
        // not just that the bike failed to pull away.
        Assert.Equal(0f, f.Controller.bikeInput!.Accelerate);

        // Riding on: the panel's toggle gives the keys and the riding controls back.
        f.Rig.PhotoPanel.Driving.IsOn = true;
        // W has been held since before the toggle, so the same key press now moves the bike,
        // without a new key-down.
        f.Host.Step(60);
        Assert.True(photo.DrivingControlsEnabled);
        Assert.True(f.Rig.Hud.BikeControls.ActiveInHierarchy);
        Assert.False(f.Rig.PhotoPanel.DroneControls.ActiveSelf);
        Assert.True(f.Rig.PhotoPanel.DrivingShot.SceneObject.ActiveInHierarchy);
        Assert.True(Vector3.Distance(bikeAt, f.Body.Position) > 1f, "the bike did not ride on");
        f.Host.Input.KeyUp(KeyCode.W);

        // P is pressed with the driving controls still on, so leaving is checked from the
        // riding-on state and not only from drone flight.
        f.Press(KeyCode.P);
        Assert.False(photo.IsPhotoMode);
        Assert.False(PhotoModeFlag.IsPhotoMode);
        Assert.True(f.Rig.Hud.Root.SceneObject.ActiveSelf);
        Assert.True(f.Rig.Hud.BikeControls.ActiveSelf);
        Assert.False(f.Rig.PhotoPanel.Root.ActiveSelf);
        Assert.True(Camera.Main.IsAlive());
        // The drone's camera stood in for the main one without the free-roam controls taking it for a lost camera.
        Assert.DoesNotContain(f.Log.Warnings, w => w.Contains("rendering Camera"));
        Assert.Empty(f.Log.Errors);
    }

    [Fact]
    public void Entering_with_stunt_buttons_held_leaves_all_eight_inputs_at_zero_through_photo_mode_and_after()
    {
        using var f = new FreeRoamRide();
        var input = f.Bike.GetComponent<BikeInputProvider>()!;
        // One stunt button on the HUD (hidden with it) and one the HUD does not hide.
        var loose = new SceneObject("LooseBurnout").AddComponent(new UiButton_Torvane());
        input.BurnoutButton = loose;
        loose.OnPointerDown(new PointerEventData());
        input.StoppieButton!.OnPointerDown(new PointerEventData());
        // The controller has its own copy of the inputs, read after this step. The burnout of 1
        // proves a press was live, without which the zeros below would mean nothing.
        f.Host.Step();
        Assert.Equal(1f, f.Controller.bikeInput!.Burnout);

        f.Rig.Photo.EnterPhotoMode();
        // No step runs between entry and these checks, so entry itself has to zero the provider,
        // the controller's copy and the buttons' pressed state.
        Assert.All(Inputs(input), v => Assert.Equal(0f, v));
        Assert.All(Inputs(f.Controller.bikeInput), v => Assert.Equal(0f, v));
        Assert.False(loose.isPressed);
        Assert.False(input.StoppieButton.isPressed);
        f.Host.Step(30);
        Assert.All(Inputs(f.Controller.bikeInput), v => Assert.Equal(0f, v));
        // Neither button ever gets a pointer-up. A press that had only been masked during photo
        // mode would come back in the steps after leaving.
        f.Rig.Photo.ExitPhotoMode();
        f.Host.Step(30);
        Assert.All(Inputs(f.Controller.bikeInput), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// The provider and the controller's BikeInput are separate types, hence two overloads. An
    /// input added to the bike must go into both lists, or the zero checks pass without looking at
    /// it.
    /// </summary>
    private static float[] Inputs(BikeInputProvider i) => [i.Accelerate, i.Reverse, i.HandBrake, i.SteeringLeft, i.SteeringRight, i.Wheelie, i.Burnout, i.Stoppie];

    private static float[] Inputs(TorvaneBikeController.BikeInput i) =>
        [i.Accelerate, i.Reverse, i.HandBrake, i.SteeringLeft, i.SteeringRight, i.Wheelie, i.Burnout, i.Stoppie];

    /// <summary>
    /// The last two columns are whether entry succeeds and whether driving controls can then be
    /// switched on. On foot with requireRiding true, entry works but SetDrivingControls(true) is
    /// turned down, so the toggle stays off; with requireRiding false the same mode may ride on.
    /// </summary>
    [Theory]
    [InlineData(RiderMode.Riding, true, true, true)]
    [InlineData(RiderMode.OnFoot, true, true, false)]
    [InlineData(RiderMode.OnFoot, false, true, true)]
    [InlineData(RiderMode.GettingOff, true, false, false)]
    [InlineData(RiderMode.GettingOn, true, false, false)]
    public void Entry_is_refused_while_getting_off_or_on_and_riding_on_needs_the_rider_seated(RiderMode mode, bool requireRiding, bool enters, bool rides)
    {
        using var f = new FreeRoamRide();
        var photo = f.Rig.Photo;
        photo.requireRidingForDriving = requireRiding;
        f.Manager.Mode = mode;
        photo.EnterPhotoMode();
        Assert.Equal(enters, photo.IsPhotoMode);
        // For a refused entry the last column is not read, so its false in those rows carries no
        // meaning.
        if (!enters) return;
        photo.SetDrivingControls(true);
        Assert.Equal(rides, photo.DrivingControlsEnabled);
        Assert.Equal(rides, f.Rig.PhotoPanel.Driving.IsOn);
        // Riding on gives up the keyboard focus so that keys reach the bike; a refused request
        // leaves it with the photo manager.
        Assert.Equal(rides ? null : photo, Input.KeyboardFocus);
    }

    [Fact]
    public void The_rider_shows_in_photo_mode_where_the_interior_view_hid_it_the_panel_can_hide_it_and_leaving_puts_it_back()
    {
        using var f = new FreeRoamRide();
        var photo = f.Rig.Photo;
        var rider = f.Rider.SceneObject;
        // Only renderers that start enabled are kept, so one that is off by default cannot fail
        // the later checks. ToArray matters: a lazy query would filter again on each pass and come
        // up empty once the rider is hidden, letting the hidden checks pass on nothing.
        var renderers = rider.GetComponentsInChildren<Renderer>(true).Where(r => r.Enabled).ToArray();
        Assert.NotEmpty(renderers);
        f.RidingCamera.SetMode(CameraModesController.CamMode.Interior);
        f.Host.Step();
        Assert.All(renderers, r => Assert.False(r.Enabled));

        photo.EnterPhotoMode();
        Assert.True(f.RidingCamera.photoVisibilityOverride);
        Assert.All(renderers, r => Assert.True(r.Enabled));
        f.Rig.PhotoPanel.ShowRider.IsOn = false;
        Assert.True(photo.RiderHidden);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        f.Rig.PhotoPanel.ShowRider.IsOn = true;
        Assert.All(renderers, r => Assert.True(r.Enabled));
        // Photo mode is left with the rider hidden by the panel. The third-person check further
        // down then shows that this hiding does not outlast the visit.
        f.Rig.PhotoPanel.ShowRider.IsOn = false;

        photo.ExitPhotoMode();
        f.Host.Step();
        Assert.False(f.RidingCamera.photoVisibilityOverride);
        Assert.All(renderers, r => Assert.False(r.Enabled));
        f.RidingCamera.SetMode(CameraModesController.CamMode.ThirdPerson);
        f.Host.Step();
        Assert.All(renderers, r => Assert.True(r.Enabled));

        // A rider switched off before entry is in the picture, and off again after it; entry shows the rider toggle on.
        rider.SetActive(false);
        photo.EnterPhotoMode();
        Assert.True(rider.ActiveSelf);
        // The toggle was left off on the previous visit, so finding it on means the earlier choice
        // was not carried over.
        Assert.True(f.Rig.PhotoPanel.ShowRider.IsOn);
        photo.ExitPhotoMode();
        Assert.False(rider.ActiveSelf);
    }
}
