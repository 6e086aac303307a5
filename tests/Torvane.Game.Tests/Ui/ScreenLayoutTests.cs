/*
 * Puts a scene's UI into one state after another and hands each state to the shared screen checks.
 * Load brings the scene up at 1280x720; a test may then open a prompt, panel or dialog, step the
 * host so the change reaches the draw list, and call AssertHolds. The checks read the UI that is
 * running, so the host must stay alive until the last of them. Several tests first assert that the
 * state really appeared, since a screen without it could hold just as well.
 */
using Torvane.Content;
using Torvane.Content.Ride;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Game.Bike;

namespace Torvane.Game.Tests.Ui;

/// <summary>Every scene with a screen or a HUD holds its layout on every supported screen and its texts read.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. The size is set before loading, so the
    /// first layout is already made for 1280x720.
    /// </summary>
    private static HeadlessHost Load(string scene)
    {
        GameContent.RegisterAll();
        var host = new HeadlessHost();
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        host.LoadScene(scene);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Runs nine frames: one at each of eight resolutions, then one back at 1280x720 for the
    /// contrast check. A state under test must last through them.
    /// </summary>
    private static void AssertHolds(HeadlessHost host)
    {
        UiScreenChecks.AssertHolds(host);
    }

    [Theory]
    [InlineData(BikeTestScene.Manual)]
    [InlineData(UiGallery.SceneName)]
    [InlineData(RiderTestScene.SceneName)]
    [InlineData(RideTestScene.Name)]
    [InlineData(NightRideTestScene.Name)]
    [InlineData(FreeRoamTestScene.SceneName)]
    [InlineData(LampTestScene.Name)]
    [InlineData(RideHeightTestScene.SceneName)]
    [InlineData(AccessoryShowcaseScene.Name)]
    [InlineData(Torvane.Content.Photo.PhotoTestScene.Name)]
    public void Screen_holds_at_every_resolution_and_its_texts_read(string scene)
    {
        using var host = Load(scene);
        // Capture starts after loading, so the assertion covers errors raised while the screen is
        // resized and checked.
        using var log = Log.Capture();
        AssertHolds(host);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Bike_test_hud_holds_and_reads_with_the_crash_prompt_up()
    {
        using var host = Load(BikeTestScene.Manual);
        var bike = EngineObject.FindFirst<BikeSwitcher>()!.GetCurrentBike()!;
        bike.bikeReferences!.ragdollActivator!.ForceActivateRagdoll();
        host.Step(2);
        Assert.True(EngineObject.Find("CrashHint")!.ActiveInHierarchy);
        AssertHolds(host);
    }

    [Fact]
    public void Ride_hud_holds_and_reads_with_the_garage_button_and_the_crash_prompt_up()
    {
        using var host = Load(RideTestScene.Name);
        // The garage scene comes with its own issue; its button already has its place.
        EngineObject.Find(RideHud.CanvasName)!.Transform.FindDeep("Garage")!.SceneObject.SetActive(true);
        Torvane.Game.Garage.GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        host.Step(2);
        Assert.True(EngineObject.Find("CrashHint")!.ActiveInHierarchy);
        AssertHolds(host);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ride_hud_holds_and_reads_with_a_mission_dialog_open_over_it(bool offline)
    {
        using var host = Load(RideTestScene.Name);
        var manager = Torvane.Game.FreeRoam.MissionManager.Instance!;
        // Both flags are set before the dialog is requested; with both on the test expects
        // offlineDialogUI, otherwise dialogUI.
        manager.requireInternetForMission = offline;
        manager.forceOfflineForTesting = offline;
        manager.TryOpenMissionDialog(Torvane.Content.Missions.DeliveryMissions.All[5].Id);
        host.Step();
        Torvane.Game.FreeRoam.MissionPanelDialog dialog = offline ? manager.offlineDialogUI! : manager.dialogUI!;
        Assert.True(dialog.IsVisible);
        // Leaves the screen at 1280x720, which the point below depends on: x 640 is halfway
        // across.
        AssertHolds(host);
        // The scrim takes every press: the HUD under it cannot be reached.
        Assert.Same(dialog.panelRoot, EventSystem.RaycastTop(new Vector2(640, 60)));
    }

    [Fact]
    public void Photo_panel_holds_with_its_lock_point_card_open_with_the_orbit_presets_and_outside_photo_mode()
    {
        using var host = Load(Torvane.Content.Photo.PhotoTestScene.Name);
        var rig = EngineObject.FindFirst<Torvane.Content.Photo.PhotoPanelRig>()!;
        // The three states follow each other in one scene, each starting from what the last one
        // left.
        rig.panel!.Ui.ToggleLockTargetPanel();
        host.Step();
        AssertHolds(host);
        rig.ShowOrbit();
        host.Step();
        AssertHolds(host);
        rig.manager!.ExitPhotoMode();
        host.Step();
        AssertHolds(host);
    }

    [Theory]
    [InlineData(RideTestScene.Name)]
    [InlineData(NightRideTestScene.Name)]
    public void Ride_hud_holds_and_reads_with_the_lamp_panel_open(string scene)
    {
        using var host = Load(scene);
        var lamps = EngineObject.FindFirst<Torvane.Game.Appearance.MotorLightingGameplayUI>()!;
        lamps.TogglePanel();
        host.Step();
        // A toggle could equally have closed the panel, so its state is checked before the layout.
        Assert.True(lamps.lightingPanel!.ActiveInHierarchy);
        AssertHolds(host);
    }

    [Fact]
    public void Photo_mode_over_the_ride_holds_with_the_drone_controls_with_the_lock_point_card_and_while_riding_on()
    {
        using var host = Load(RideTestScene.Name);
        var photo = EngineObject.FindFirst<Torvane.Game.Photo.PhotoModeManager>()!;
        photo.EnterPhotoMode();
        host.Step();
        AssertHolds(host);
        // The card is not toggled back, so the driving controls are switched on from this state.
        photo.droneUI!.ToggleLockTargetPanel();
        host.Step();
        AssertHolds(host);
        photo.SetDrivingControls(true);
        host.Step();
        Assert.True(photo.DrivingControlsEnabled);
        AssertHolds(host);
    }

    [Fact]
    public void Gallery_holds_with_its_side_panel_and_then_its_dialog_open()
    {
        using var host = Load(UiGallery.SceneName);
        var demo = EngineObject.FindFirst<UiGalleryDemo>()!;
        demo.SidePanel!.SetActive(true);
        host.Step();
        AssertHolds(host);
        // The side panel has not been switched off. Widgets wholly under a blocking surface drawn
        // later are left out of the check, so those beneath the dialog's scrim do not count as
        // overlapping its buttons.
        demo.Dialog!.Show();
        host.Step();
        AssertHolds(host);
        // The dialog's scrim takes every press: nothing under it can be reached.
        Assert.Same(demo.Dialog.Root, EventSystem.RaycastTop(new Vector2(20, 20)));
    }
}
