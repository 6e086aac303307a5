using Torvane.Content;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Photo;

namespace Torvane.Game.Tests.Photo;

/// <summary>
/// Photo mode around a small bike on a headless engine: a bike root with a "Rotator" under its body, the drone camera,
/// a canvas holding the photo panel (with its lock-target panel) and a ride HUD, a riding-controls root, and the
/// controller starting in photo mode. Pictures go to a Pictures folder inside the test's data folder.
/// </summary>
internal sealed class PhotoFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string Pictures;
    public PhotoModeManager Manager = null!;
    public DronePhotoCamera Drone = null!;
    public PhotoModeDroneUI Ui = null!;
    public Canvas Canvas = null!;
    public SceneObject Panel = null!, Hud = null!, DrivingRoot = null!, LockPanel = null!;
    public Transform Bike = null!, Rotator = null!;

    public PhotoFixture(bool withCanvas = true, Action<PhotoModeManager>? configure = null)
    {
        GameContent.RegisterAll();
        Host = new HeadlessHost();
        Pictures = Path.Combine(Host.DataDirectory, "Pictures");
        Host.Runtime.SetService<IGalleryExporter>(new DesktopGalleryExporter(() => Pictures));
        Host.Load(scene =>
        {
            var bike = scene.Add(new SceneObject("Bike"));
            Bike = bike.Transform;
            var body = new SceneObject("Body", Bike);
            Rotator = new SceneObject("Rotator", body.Transform).Transform;
            Rotator.LocalPosition = new Vector3(0f, 0.5f, 0f);

            var droneObject = scene.Add(new SceneObject("Drone"));
            droneObject.AddComponent(new Camera { FieldOfView = 55f });
            Drone = droneObject.AddComponent(new DronePhotoCamera { target = Bike });

            var canvasObject = new SceneObject("Canvas");
            canvasObject.AddComponent(new RectTransform());
            Canvas = canvasObject.AddComponent(new Canvas());
            Panel = Child(canvasObject, "PhotoPanel");
            LockPanel = Child(Panel, "LockTargetPanel");
            Ui = Panel.AddComponent(new PhotoModeDroneUI { lockTargetPanel = LockPanel });
            Hud = Child(canvasObject, "RideHud");
            DrivingRoot = Child(canvasObject, "DrivingControls");
            scene.Add(canvasObject);

            var managerObject = scene.Add(new SceneObject("PhotoMode"));
            Manager = managerObject.AddComponent(new PhotoModeManager
            {
                rootCanvas = withCanvas ? Canvas : null, playerTruck = Bike, showOnPhotoMode = [Panel], hideOnPhotoMode = [Hud],
                droneCamera = Drone, droneUI = Ui, drivingControlsRoot = DrivingRoot, startInPhotoMode = true,
                shotSfx = new AudioClip("click", new float[64], 22050),
            });
            configure?.Invoke(Manager);
        }, "Photo");
        Host.Step(2);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent(new RectTransform());
        return o;
    }

    /// <summary>Every picture stored so far, by name.</summary>
    public string[] Photos() =>
        Directory.Exists(Pictures) ? Directory.GetFiles(Pictures, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Pictures, p)).Order().ToArray() : [];

    /// <summary>Run frames until the running capture has ended (it takes two frames and the end of the second).</summary>
    public void FinishCapture() => Assert.True(Host.StepUntil(() => !Manager.IsCapturing, 20), "the capture did not end");

    public void Dispose() => Host.Dispose();
}
