using Torvane.Content.Bikes;
using Torvane.Content.Missions;
using Torvane.Content.Photo;
using Torvane.Content.Traffic;
using Torvane.Engine.Audio;
using Torvane.Engine.Cameras;
using Torvane.Engine.Traffic;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using Torvane.Game.Photo;

namespace Torvane.Content.Ride;

/// <summary>What <see cref="RideRig.Build"/> put into a scene.</summary>
public sealed record RideRigParts(
    GameplayMotorSpawner Spawner, Transform SpawnPoint, CameraModesController Camera, RideHudView Hud,
    RiderOnFootUIBridge FreeRoam, FreeRoamHudView FreeRoamHud, RiderOnFootCamera WalkingCamera, MinimapView Minimap,
    PhotoModeManager Photo, PhotoPanel.Parts PhotoPanel, RideLampView Lamps);

/// <summary>
/// Puts the ride into a scene: the spawn point, the wallet (unless one came along from the garage), the spawner with the bike catalogue (it spawns the player's bike there
/// before the first frame), the main camera with the gameplay camera modes and a brain for the crash view and the
/// walking camera, the ride HUD wired to both with the minimap and its route on it, and free roam: the on-foot controls
/// and the controls bridge that lets the rider get off the current bike, walk about and get back on; and photo mode
/// ("FOTO" on the HUD or P) with its drone camera and panel over the HUD, and the lamp buttons ("LAMPU"). A ride scene builds its world and then calls
/// this once:
/// <code>RideRig.Build(scene, spawnPosition, spawnRotation, traffic);</code>
/// <c>traffic</c> is the scene's road traffic when it has one: it learns the bike as its player (the
/// spawner also finds any other in the scene) and its cars do not block the camera. The returned parts let the scene
/// adjust what it needs (the camera's far plane, the HUD).
/// </summary>
public static class RideRig
{
    public static RideRigParts Build(Scene scene, Vector3 spawnPosition, Quaternion spawnRotation, RoadTraffic? traffic = null)
    {
        var spawnPoint = scene.Add(new SceneObject("SpawnPoint"));
        spawnPoint.Transform.SetPositionAndRotation(spawnPosition, spawnRotation);

        // The camera starts where the chase view settles, so the first frames need no swoop.
        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        var behind = spawnPosition + spawnRotation.Rotate(new Vector3(0f, 3f, -7.5f));
        camera.Transform.SetPositionAndRotation(behind, Rotations.LookRotation(spawnPosition + Vector3.UnitY * 1.5f - behind));
        // The minimap's icons and route are for the minimap camera alone.
        camera.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.1f, FarClipPlane = 900f, CullingMask = GameLayers.MainView });
        camera.AddComponent(new CameraBrain { DefaultBlend = CameraBlend.Cut });
        camera.AddComponent(new AudioListener());
        var modes = camera.AddComponent(new CameraModesController
        {
            // Scenery stops the camera; the bike, its wreck, the rider and passing cars do not.
            collisionMask = GameLayers.CameraBlockers & ~(1 << TrafficVehicles.Layer),
        });

        // The buttons light for the keys every bike's input reads.
        var keys = new BikeInputProvider();
        keys.setDefaultInput();
        var hud = RideHud.Build(keys: keys);
        hud.CameraMode.cameraController = modes;
        var foot = FreeRoamHud.Build(hud);
        var minimap = MinimapHud.Build(scene, hud.Canvas.Transform.Find(RideHud.SafeAreaName)!, spawnPosition);
        modes.uiIgnoreAreas.AddRange(hud.Controls.All.Concat(new Component[] { hud.CameraMode, hud.ResetToSpawn, hud.ResetInPlace, hud.Garage, hud.PhotoMode, foot.GetOff, foot.CycleStand })
            .Select(c => Ui.UiKit.RectOf(c)));
        // Drags and the wheel over the minimap move the map, not the view.
        modes.uiIgnoreAreas.Add(minimap.Panel);
        scene.Add(hud.Canvas);

        // The walking camera shows through its own virtual camera on the main camera's brain while the rider walks.
        var walking = scene.Add(new SceneObject("WalkingCamera"));
        walking.Transform.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
        walking.AddComponent(new VirtualCamera { Enabled = false, Priority = 50, Lens = new LensSettings(60f, 0.1f, 900f) });
        // The rider's root ("DriverSeat") stands at seat height, so the camera looks that much less above it: at head height.
        var walkingCamera = walking.AddComponent(new RiderOnFootCamera { Enabled = false, height = 1.6f - Rider.RiderRig.SeatSurfaceHeight });
        foot.DragArea.cameraController = walkingCamera;

        // The wallet of the garage is kept across scenes; this one removes itself when that exists, and otherwise writes
        // the starting balance of a first run as the garage's would.
        scene.Add(new SceneObject("Wallet")).AddComponent(new Wallet());
        var spawner = scene.Add(new SceneObject("RideSpawner")).AddComponent(new GameplayMotorSpawner
        {
            database = BikeCatalogue.Database,
            spawnPoint = spawnPoint.Transform,
            accelerateButton = hud.Controls.Accelerate, reverseButton = hud.Controls.Reverse, handBrakeButton = hud.Controls.HandBrake,
            steeringLeftButton = hud.Controls.SteeringLeft, steeringRightButton = hud.Controls.SteeringRight,
            wheelieButton = hud.Controls.Wheelie, burnoutButton = hud.Controls.Burnout, stoppieButton = hud.Controls.Stoppie,
            gameplayCamera = modes,
            trafficComponent = traffic,
            // The paint passes' per-part lines are for looking into a paint problem, not for every ride.
            debugColorApply = false,
        });
        hud.ResetToSpawn.OnClick.Add(spawner.ResetCurrentMotorbikeToSpawnForce);
        hud.ResetInPlace.OnClick.Add(spawner.ResetCurrentMotorbikeInPlaceOnlyWhenInactive);

        var bridge = scene.Add(new SceneObject("FreeRoamControls")).AddComponent(new RiderOnFootUIBridge
        {
            getOffButton = foot.GetOff, rideButton = foot.Ride, jumpButton = foot.Jump, returnToBikeButton = foot.ReturnToBike, cycleStandButton = foot.CycleStand,
            runButtonRoot = foot.Run.SceneObject,
            nextStandIcon = foot.StandIcon, nextStandLabel = foot.StandName, currentStandLabel = foot.SelectedStand,
            bikeControlsRoot = hud.BikeControls, onFootControlsRoot = foot.OnFootControls, ridePromptRoot = foot.RidePrompt, transitionOverlay = foot.TransitionOverlay,
            changeCameraButtonRoot = hud.CameraMode.SceneObject, resetInPlaceButtonRoot = hud.ResetInPlace.SceneObject, resetToSpawnButtonRoot = hud.ResetToSpawn.SceneObject,
            joystick = foot.Stick, walkingCamera = walkingCamera, bikeCameraBehaviour = modes, renderingCamera = camera.GetComponent<Camera>(),
            modeText = foot.Mode, hintText = foot.Hint,
        });
        foot.Run.uiBridge = bridge;

        var (photo, panel) = PhotoMode(scene, camera, modes, hud);
        spawner.photoModeManager = photo;
        var lamps = RideLampButtons.Build(hud, photo);
        modes.uiIgnoreAreas.Add(Ui.UiKit.RectOf(lamps.Open));
        modes.uiIgnoreAreas.Add(lamps.Panel.GetComponent<RectTransform>()!);
        return new RideRigParts(spawner, spawnPoint.Transform, modes, hud, bridge, foot, walkingCamera, minimap, photo, panel, lamps);
    }

    /// <summary>
    /// Photo mode over the ride: the drone's camera (it draws the picture, and hears, in place of the main camera while
    /// photo mode is on), the photo panel on the HUD's canvas and the manager. Photo mode hides the HUD; riding on in
    /// photo mode brings the riding controls back, with a smaller shutter clear of them, in place of the drone's sticks.
    /// </summary>
    private static (PhotoModeManager, PhotoPanel.Parts) PhotoMode(Scene scene, SceneObject mainCamera, CameraModesController modes, RideHudView hud)
    {
        var photoCamera = scene.Add(new SceneObject("PhotoCamera"));
        photoCamera.Transform.SetPositionAndRotation(mainCamera.Transform.Position, mainCamera.Transform.Rotation);
        var cam = photoCamera.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.1f, FarClipPlane = 900f, CullingMask = GameLayers.MainView });
        photoCamera.AddComponent(new AudioListener());
        var drone = photoCamera.AddComponent(new DronePhotoCamera { cam = cam });
        photoCamera.AddComponent(new DronePhotoKeys { drone = drone });
        photoCamera.SetActive(false);

        var panel = PhotoPanel.Build(hud.Canvas.Transform, orbit: false);
        var manager = scene.Add(new SceneObject("PhotoMode")).AddComponent(new PhotoModeManager
        {
            rootCanvas = hud.Canvas.GetComponent<Canvas>(),
            showOnPhotoMode = [panel.Root, panel.HideButtonRoot], hideOnPhotoMode = [hud.Root.SceneObject, mainCamera],
            shotButton = panel.Shot, exitButton = panel.Exit, gameplayCameraModes = modes, droneCamera = drone, droneUI = panel.Ui,
            drivingControlsRoot = hud.BikeControls, showWhenDrivingEnabled = [panel.DrivingShot.SceneObject],
            disableWhileDriving = [panel.DroneControls, panel.Shot.SceneObject, panel.KeysHint.Transform.Parent!.SceneObject],
            invisibleButInteractiveGroups = [panel.Group],
            superSize = PhotoTestScene.SuperSize, androidAlbumName = PhotoTestScene.AlbumName, shotSfx = PhotoAssets.Shutter,
        });
        panel.DrivingShot.OnClick.Add(manager.TakeShot);
        manager.SceneObject.AddComponent(new PhotoPanelRig { manager = manager, drone = drone, panel = panel, enterButton = hud.PhotoMode });
        return (manager, panel);
    }
}
