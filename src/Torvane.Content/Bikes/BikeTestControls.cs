using Torvane.Engine.Rendering;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Common;

namespace Torvane.Content.Bikes;

/// <summary>
/// The playable layer of the bike test scene: the eight hold buttons laid out as a phone game does (steering under
/// the left thumb; throttle, brakes and stunts under the right), the camera switch, crash and position resets, the
/// bike switcher and a speed and gear readout. Keys work alongside the buttons.
/// </summary>
public static class BikeTestControls
{
    private static readonly Color Panel = new(0.06f, 0.07f, 0.09f, 0.55f);
    private static readonly Color Outline = new(1f, 1f, 1f, 0.35f);
    private static readonly Color Throttle = new(0.16f, 0.62f, 0.32f, 0.75f);
    private static readonly Color Brake = new(0.78f, 0.2f, 0.18f, 0.75f);
    private static readonly Color Stunt = new(0.95f, 0.58f, 0.12f, 0.7f);
    private static readonly Color Accent = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>Builds the controls into the scene and binds them to every bike (one is active at a time).</summary>
    public static BikeSwitcher Build(Scene scene, TorvaneBikeController[] bikes)
    {
        var canvasObject = new SceneObject("BikeTestControls");
        canvasObject.AddComponent(new RectTransform());
        canvasObject.AddComponent(new Canvas { ScaleMode = CanvasScaleMode.ScaleWithScreenSize, ReferenceResolution = new(1280f, 720f) });
        var root = canvasObject.Transform;

        // Left thumb: steering.
        var left = Hold(root, "SteerLeft", "<", new(0, 0), new(40, 40), new(150, 150), Panel, 64);
        var right = Hold(root, "SteerRight", ">", new(0, 0), new(210, 40), new(150, 150), Panel, 64);

        // Right thumb: throttle biggest and outermost, brakes beside it, stunts in a row above.
        var throttle = Hold(root, "Accelerate", "GAS", new(1, 0), new(-40, 40), new(150, 210), Throttle, 34);
        var reverse = Hold(root, "Reverse", "REM", new(1, 0), new(-205, 40), new(130, 130), Brake, 30);
        var handBrake = Hold(root, "HandBrake", "REM\nTANGAN", new(1, 0), new(-350, 40), new(120, 100), Brake, 22);
        var wheelie = Hold(root, "Wheelie", "WHEELIE", new(1, 0), new(-40, 270), new(120, 70), Stunt, 20);
        var burnout = Hold(root, "Burnout", "BURNOUT", new(1, 0), new(-170, 270), new(120, 70), Stunt, 20);
        var stoppie = Hold(root, "Stoppie", "STOPPIE", new(1, 0), new(-300, 270), new(120, 70), Stunt, 20);

        // Top right: camera and resets. Top centre: the bike switcher.
        var cameraSwitch = Hold(root, "SwitchCamera", "KAMERA", new(1, 1), new(-40, -40), new(130, 60), Panel, 22);
        var unCrash = Push(root, "UnRagdollBike", "BANGKIT", new(1, 1), new(-180, -40), new(130, 60));
        var reset = Push(root, "ResetBike", "ULANG", new(1, 1), new(-320, -40), new(130, 60));
        var previous = Push(root, "PreviousBike", "<", new(0.5f, 1), new(-110, -40), new(70, 60));
        var next = Push(root, "NextBike", ">", new(0.5f, 1), new(110, -40), new(70, 60));
        Label(root, "BikeLabel", "GANTI MOTOR", new(0.5f, 1), new(0, -40), new(150, 60), 20, TextAnchor.MiddleCenter, Color.White);

        // Bottom centre: speed and gear.
        var speedPanel = Box(root, "SpeedPanel", new(0.5f, 0), new(0, 30), new(220, 120), Panel);
        var speed = Label(speedPanel.Transform, "Speed", "0", new(0.5f, 0.5f), new(0, 14), new(200, 70), 60, TextAnchor.MiddleCenter, Color.White, bold: true);
        Label(speedPanel.Transform, "Unit", "km/j", new(0.5f, 0.5f), new(62, -30), new(80, 30), 18, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.7f));
        var gear = Label(speedPanel.Transform, "Gear", "GIGI 1", new(0.5f, 0.5f), new(-40, -30), new(110, 30), 18, TextAnchor.MiddleCenter, Accent, bold: true);
        var hint = Label(root, "CrashHint", "Jatuh! Tekan BANGKIT atau ULANG", new(0.5f, 1f), new(0, -150), new(640, 60), 30, TextAnchor.MiddleCenter, Accent, bold: true);
        hint.SceneObject.SetActive(false);
        Label(root, "KeysHint", "W gas   S rem   A/D belok   Spasi rem tangan\nShift wheelie   B burnout   Ctrl stoppie   C kamera",
            new(0, 1), new(20, -20), new(440, 60), 15, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.8f));

        foreach (var bike in bikes)
        {
            var provider = bike.GetComponent<BikeInputProvider>();
            if (provider != null)
            {
                provider.AccelerateButton = throttle;
                provider.ReverseButton = reverse;
                provider.HandBrakeButton = handBrake;
                provider.SteeringLeftButton = left;
                provider.SteeringRightButton = right;
                provider.WheelieButton = wheelie;
                provider.BurnoutButton = burnout;
                provider.StoppieButton = stoppie;
            }
            var rig = bike.bikeReferences?.cameraController;
            if (rig != null) rig.switchCameraButton = cameraSwitch;
        }

        var logic = new SceneObject("BikeTestLogic");
        var switcher = logic.AddComponent(new BikeSwitcher { bikes = bikes, nextBikeButton = next, previousBikeButton = previous });
        logic.AddComponent(new ResetBike { bikeSwitcher = switcher, UnRagdollBikeButton = unCrash, resetBikeButton = reset });
        logic.AddComponent(new BikeTestHud { bikeSwitcher = switcher, speedText = speed, gearText = gear, crashHintText = hint });

        scene.Add(canvasObject);
        scene.Add(logic);
        return switcher;
    }

    private static SceneObject Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, AnchoredPosition = position, SizeDelta = size });
        o.AddComponent(new Image { Color = color, CornerRadius = MathF.Min(size.X, size.Y) * 0.22f, OutlineWidth = 2f, OutlineColor = Outline });
        return o;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        TextAnchor alignment, Color color, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, Pivot = new(0.5f, 0.5f), AnchoredPosition = position, SizeDelta = size });
        if (alignment == TextAnchor.UpperLeft) o.GetComponent<RectTransform>()!.Pivot = new(0f, 1f);
        var t = o.AddComponent(new Text { FontSize = fontSize, Alignment = alignment, Color = color, Bold = bold, Wrap = true });
        t.Value = text;
        return t;
    }

    private static void Caption(SceneObject button, string text, float fontSize)
    {
        var o = new SceneObject("Caption", button.Transform);
        o.AddComponent(new RectTransform()).Stretch();
        var t = o.AddComponent(new Text { FontSize = fontSize, Alignment = TextAnchor.MiddleCenter, Color = Color.White, Bold = true });
        t.Value = text;
    }

    private static UiButton_Torvane Hold(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize)
    {
        var o = Box(parent, name, anchor, position, size, color);
        Caption(o, caption, fontSize);
        var button = o.AddComponent(new UiButton_Torvane());
        o.AddComponent(new HoldButtonTint { button = button, graphic = o.GetComponent<Image>() });
        return button;
    }

    private static Button Push(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = Box(parent, name, anchor, position, size, Panel);
        Caption(o, caption, 22);
        var image = o.GetComponent<Image>()!;
        return o.AddComponent(new Button { TargetGraphic = image });
    }
}
