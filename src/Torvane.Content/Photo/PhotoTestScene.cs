using Torvane.Content.Bikes;
using Torvane.Content.Ui;
using Torvane.Engine.Audio;
using Torvane.Engine.UI;
using Torvane.Game.Photo;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Photo;

/// <summary>
/// Photo mode on the bike test ground: the sport bike parked beside the inner wall with its rider, photo mode on with
/// the panel live and the drone camera locked on the bike. "KELUAR" (or P) leaves photo mode for a still view of the
/// bike with a "MODE FOTO" button to come back; the shutter stores the picture at twice the screen size in the
/// Pictures folder's "Torvane" album.
/// </summary>
public static class PhotoTestScene
{
    public const string Name = "PhotoTest";
    public const string AlbumName = "Torvane";
    public const string CanvasName = "PhotoTestUi";
    public const int SuperSize = 2;

    /// <summary>Where the bike stands: 3 m from the inner wall (at x = 30), facing along it.</summary>
    public static readonly Vector3 BikePosition = new(27f, 0.02f, 56f);

    internal static void Register() => Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        BikeTestScene.Ground(scene);

        var template = Templates.Get(BikeTemplates.Sport) ?? throw new InvalidOperationException($"no bike template '{BikeTemplates.Sport}'");
        var bike = scene.Add(template, BikePosition, Quaternion.Identity);
        bike.Tag = "Player";
        BikeLineupScene.Park(bike, keepRider: true);

        var listener = scene.Add(new SceneObject("Listener"));
        listener.Transform.Position = BikePosition + new Vector3(0f, 1.5f, 0f);
        listener.AddComponent(new AudioListener());

        // Outside photo mode the ride's camera would show the bike: a still view stands in for it.
        var rideView = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        rideView.Transform.Position = BikePosition + new Vector3(-3.2f, 1.6f, -4.6f);
        rideView.Transform.Rotation = Rotations.LookRotation(BikePosition + new Vector3(0f, 0.8f, 0f) - rideView.Transform.Position);
        rideView.AddComponent(new Camera { FieldOfView = 55f, NearClipPlane = 0.1f, FarClipPlane = 900f });

        // The photo camera: the drone flies it, the orbit camera can take it over.
        var photo = scene.Add(new SceneObject("PhotoCamera"));
        photo.Transform.Position = BikePosition + new Vector3(0f, 2.5f, -6f);
        var cam = photo.AddComponent(new Camera { FieldOfView = 55f, NearClipPlane = 0.1f, FarClipPlane = 900f });
        var drone = photo.AddComponent(new DronePhotoCamera { target = bike.Transform, cam = cam });
        photo.AddComponent(new DronePhotoKeys { drone = drone });
        var orbit = photo.AddComponent(new OrbitPhotoCamera { target = bike.Transform, cam = cam, heightOffset = 0.9f, distance = 5f, Enabled = false });

        var canvasObject = UiKit.Canvas(CanvasName);
        var canvas = canvasObject.GetComponent<Canvas>()!;
        var panel = PhotoPanel.Build(canvasObject.Transform);
        // The bike stands parked for its picture, outside any ride: no riding on, and the rider stays as the bike has it.
        panel.Driving.Transform.Parent!.SceneObject.SetActive(false);
        panel.ShowRider.Transform.Parent!.SceneObject.SetActive(false);

        // The ride view's HUD stand-in: the way into photo mode.
        var rideHud = SafeArea(canvasObject.Transform, 32);
        rideHud.SceneObject.Name = "RideHud";
        var enter = HudButton(rideHud.Transform, "EnterPhotoMode", "MODE FOTO", 20);
        enter.RectOf().At(Anchors.TopRight, Vector2.Zero, new Vector2(170, 52));
        Hint(rideHud.Transform, "RideHint", "P: mode foto", Anchors.TopLeft, Vector2.Zero, new Vector2(180, 44), 16);
        scene.Add(canvasObject);

        var managerObject = scene.Add(new SceneObject("PhotoMode"));
        var manager = managerObject.AddComponent(new PhotoModeManager
        {
            rootCanvas = canvas, playerTruck = bike.Transform,
            showOnPhotoMode = [panel.Root, panel.HideButtonRoot], hideOnPhotoMode = [rideHud.SceneObject, rideView],
            shotButton = panel.Shot, exitButton = panel.Exit, droneCamera = drone, droneUI = panel.Ui,
            invisibleButInteractiveGroups = [panel.Group], startInPhotoMode = true,
            superSize = SuperSize, androidAlbumName = AlbumName, shotSfx = PhotoAssets.Shutter,
        });
        managerObject.AddComponent(new PhotoPanelRig { manager = manager, drone = drone, orbit = orbit, panel = panel, enterButton = enter });
    }
}
