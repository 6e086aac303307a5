using Torvane.Content.Ui;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Bikes;

/// <summary>
/// The playable layer of the bike test scene, built from the UI kit: the eight hold buttons laid out as a phone game
/// does (steering under the left thumb; throttle, brakes and stunts under the right), the camera switch, crash and
/// position resets, the bike switcher and a speed and gear readout. Keys work alongside the buttons and light the
/// button they stand for.
/// </summary>
public static class BikeTestControls
{
    public const string CanvasName = "BikeTestControls";

    /// <summary>Builds the controls into the scene and binds them to every bike (one is active at a time).</summary>
    public static BikeSwitcher Build(Scene scene, TorvaneBikeController[] bikes)
    {
        var canvasObject = UiKit.Canvas(CanvasName);
        // Everything keeps 40 units from the screen's edges.
        var root = SafeArea(canvasObject.Transform, 40).Transform;
        var keys = bikes.Length > 0 ? bikes[0].GetComponent<BikeInputProvider>() : null;
        var controls = RideControls(root, keys);

        // Top right: camera and resets. Top centre: the bike switcher.
        var cameraKey = bikes.Length > 0 ? bikes[0].bikeReferences?.cameraController?.switchCameraKey ?? KeyCode.None : KeyCode.None;
        var cameraSwitch = HoldButton(root, "SwitchCamera", "KAMERA", HudTone.Neutral, 22, cameraKey);
        cameraSwitch.RectOf().At(Anchors.TopRight, new(0, 0), new(130, 60));
        var unCrash = Push(root, "UnRagdollBike", "BANGKIT", Anchors.TopRight, new(-140, 0), new(130, 60));
        var reset = Push(root, "ResetBike", "ULANG", Anchors.TopRight, new(-280, 0), new(130, 60));
        var previous = Push(root, "PreviousBike", "<", Anchors.Top, new(-110, 0), new(70, 60));
        var next = Push(root, "NextBike", ">", Anchors.Top, new(110, 0), new(70, 60));
        var bikeLabel = HudPanel(root, "BikeLabel", 16);
        bikeLabel.RectTransform.At(Anchors.Top, new(0, 0), new(140, 60));
        Label(bikeLabel.Transform, "GANTI MOTOR", 18, Color.White, bold: true, align: TextAnchor.MiddleCenter).RectTransform.Stretch();

        // Bottom centre: speed and gear.
        var (speed, gear) = SpeedReadout(root);

        var hint = Banner(root, "CrashHint", "Jatuh! Tekan BANGKIT atau ULANG", Anchors.Top, new(0, -100), new(640, 64), 28);
        hint.Transform.Parent!.SceneObject.SetActive(false);
        Hint(root, "KeysHint", "W gas   S rem   A/D belok   Spasi rem tangan\nShift wheelie   B burnout   Ctrl stoppie   C kamera",
            Anchors.TopLeft, new(0, 0), new(420, 60), 15);

        foreach (var bike in bikes)
        {
            var provider = bike.GetComponent<BikeInputProvider>();
            if (provider != null) controls.BindTo(provider);
            var rig = bike.bikeReferences?.cameraController;
            if (rig != null) rig.switchCameraButton = cameraSwitch;
        }

        var logic = new SceneObject("BikeTestLogic");
        var switcher = logic.AddComponent(new BikeSwitcher { bikes = bikes, nextBikeButton = next, previousBikeButton = previous });
        logic.AddComponent(new ResetBike { bikeSwitcher = switcher, UnRagdollBikeButton = unCrash, resetBikeButton = reset });
        logic.AddComponent(new BikeTestHud { bikeSwitcher = switcher, speedText = speed, gearText = gear, crashHint = hint.Transform.Parent.SceneObject });

        scene.Add(canvasObject);
        scene.Add(logic);
        return switcher;
    }

    private static Button Push(Transform root, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var b = HudButton(root, name, caption);
        b.RectTransform.At(anchor, position, size);
        return b;
    }
}
