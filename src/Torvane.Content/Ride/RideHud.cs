using Torvane.Content.Ui;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Common;
using Torvane.Game.Garage;
using Torvane.Game.Shell;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Ride;

/// <summary>The parts of a built ride HUD that the ride rig wires to the spawner and the camera.</summary>
public sealed record RideHudView(
    SceneObject Canvas,
    UiButton_Torvane Accelerate, UiButton_Torvane Reverse, UiButton_Torvane HandBrake,
    UiButton_Torvane SteeringLeft, UiButton_Torvane SteeringRight,
    UiButton_Torvane Wheelie, UiButton_Torvane Burnout, UiButton_Torvane Stoppie,
    CameraModeButton CameraMode, Button ResetToSpawn, Button ResetInPlace, Button Garage,
    RideSpeedReadout Readout, Text Money);

/// <summary>
/// The ride HUD, from the UI kit: steering under the left thumb; throttle, brakes and the three stunts under the right;
/// the camera mode, "BANGKIT" (back on the wheels where the bike lies) and "ULANG" (back to the spawn point) top right;
/// "Garasi" (back to the garage, shown when the garage scene exists) and the wallet top left; speed and gear bottom
/// centre; a prompt under the top row while the bike lies crashed. The keys work alongside and light the buttons they stand for.
/// </summary>
public static class RideHud
{
    public const string CanvasName = "RideHud";
    public const string GarageScene = "Garage";

    /// <summary>Build the HUD (inert until the scene starts); <paramref name="keys"/> gives the keys the buttons mirror.</summary>
    public static RideHudView Build(Transform? parent = null, BikeInputProvider? keys = null)
    {
        var canvas = UiKit.Canvas(CanvasName, sortOrder: 10);
        if (parent != null) canvas.Transform.SetParent(parent, false);
        var root = SafeArea(canvas.Transform, 40).Transform;
        KeyCode Key(Func<BikeInputProvider, KeyCode> of) => keys != null ? of(keys) : KeyCode.None;

        var left = Hold(root, "SteerLeft", "<", HudTone.Neutral, 64, Key(k => k.SteeringLeftKey), Anchors.BottomLeft, new(0, 0), new(150, 150));
        var right = Hold(root, "SteerRight", ">", HudTone.Neutral, 64, Key(k => k.SteeringRightKey), Anchors.BottomLeft, new(170, 0), new(150, 150));
        var throttle = Hold(root, "Accelerate", "GAS", HudTone.Go, 34, Key(k => k.AccelerateKey), Anchors.BottomRight, new(0, 0), new(150, 210));
        var reverse = Hold(root, "Reverse", "REM", HudTone.Stop, 30, Key(k => k.ReverseKey), Anchors.BottomRight, new(-165, 0), new(130, 130));
        var handBrake = Hold(root, "HandBrake", "REM\nTANGAN", HudTone.Stop, 22, Key(k => k.HandBrakeKey), Anchors.BottomRight, new(-310, 0), new(120, 100));
        var wheelie = Hold(root, "Wheelie", "WHEELIE", HudTone.Stunt, 20, Key(k => k.WheelieKey), Anchors.BottomRight, new(0, 230), new(120, 70));
        var burnout = Hold(root, "Burnout", "BURNOUT", HudTone.Stunt, 20, Key(k => k.BurnoutKey), Anchors.BottomRight, new(-130, 230), new(120, 70));
        var stoppie = Hold(root, "Stoppie", "STOPPIE", HudTone.Stunt, 20, Key(k => k.StoppieKey), Anchors.BottomRight, new(-260, 230), new(120, 70));

        var cameraMode = CameraModeButton(root);
        var inPlace = HudButton(root, "ResetInPlace", "BANGKIT");
        inPlace.RectTransform.At(Anchors.TopRight, new(-150, 0), new(130, 60));
        var toSpawn = HudButton(root, "ResetToSpawn", "ULANG");
        toSpawn.RectTransform.At(Anchors.TopRight, new(-290, 0), new(130, 60));

        var garage = HudButton(root, "Garage", "Garasi");
        garage.RectTransform.At(Anchors.TopLeft, new(0, 0), new(130, 60));
        garage.SceneObject.AddComponent(new SceneLoadByNameButton { sceneName = GarageScene });
        // Until the garage is in the game there is nowhere to go back to.
        if (!Scenes.IsRegistered(GarageScene)) garage.SceneObject.SetActive(false);
        var money = MoneyPill(root, "Money", Wallet.GetMoney(), 240);
        money.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.At(Anchors.TopLeft, new(140, -6), new(240, 48));
        money.SceneObject.AddComponent(new WalletAmountText { textTarget = money });

        var speedPanel = HudPanel(root, "SpeedPanel", 24);
        speedPanel.RectTransform.At(Anchors.Bottom, new(0, 0), new(220, 120));
        var speed = Label(speedPanel.Transform, "0", 60, Color.White, bold: true, align: TextAnchor.MiddleCenter, name: "Speed");
        speed.RectTransform.At(Anchors.Centre, new(0, 14), new(200, 70));
        var unit = Label(speedPanel.Transform, "km/j", 18, Palette.HudTextDim, align: TextAnchor.MiddleCenter, name: "Unit");
        unit.RectTransform.At(Anchors.Centre, new(58, -30), new(80, 30));
        var gear = Label(speedPanel.Transform, "GIGI 1", 18, Palette.HudAccentText, bold: true, align: TextAnchor.MiddleCenter, name: "Gear");
        gear.RectTransform.At(Anchors.Centre, new(-40, -30), new(110, 30));

        var hint = Banner(root, "CrashHint", "Jatuh! Tekan BANGKIT atau ULANG", Anchors.Top, new(0, -150), new(640, 64), 28);
        var hintRoot = hint.Transform.Parent!.SceneObject;
        hintRoot.SetActive(false);
        Hint(root, "KeysHint", "W gas   S rem   A/D belok   Spasi rem tangan\nShift wheelie   B burnout   Ctrl stoppie   1 2 3 kamera",
            Anchors.TopLeft, new(0, -72), new(440, 60), 15);

        var readout = canvas.AddComponent(new RideSpeedReadout { speedText = speed, gearText = gear, crashHint = hintRoot });
        return new RideHudView(canvas, throttle, reverse, handBrake, left, right, wheelie, burnout, stoppie, cameraMode, toSpawn, inPlace, garage, readout, money);
    }

    private static UiButton_Torvane Hold(Transform root, string name, string caption, HudTone tone, float fontSize, KeyCode key, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var b = HoldButton(root, name, caption, tone, fontSize, key);
        b.RectOf().At(anchor, position, size);
        return b;
    }

    /// <summary>The camera mode button: the mode's icon and its name ("Interior", "Orbit", "Third"); a click moves to the next.</summary>
    private static CameraModeButton CameraModeButton(Transform root)
    {
        var b = HudButton(root, "CameraMode", "Third", 20);
        b.RectTransform.At(Anchors.TopRight, new(0, 0), new(140, 60));
        var caption = b.SceneObject.GetComponentInChildren<Text>()!;
        caption.RectTransform.Fill(Vector2.Zero, Vector2.One, 50, 0, 10, 0);
        var icon = Panel(b.Transform, "Icon", Color.White, 0);
        icon.Sprite = CameraIcons.ThirdPerson;
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.At(Anchors.Left, new(12, 0), new(34, 34), new(0, 0.5f));
        return b.SceneObject.AddComponent(new CameraModeButton
        {
            label = caption, iconImages = [icon], iconInterior = CameraIcons.Interior, iconOrbit = CameraIcons.Orbit, iconThirdPerson = CameraIcons.ThirdPerson,
        });
    }
}
