using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Shell;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Ride;

/// <summary>The parts of a built ride HUD that the ride rig wires to the spawner and the camera.</summary>
public sealed record RideHudView(
    SceneObject Canvas, RectTransform Root, SceneObject BikeControls, RideControlButtons Controls,
    CameraModeButton CameraMode, Button ResetToSpawn, Button ResetInPlace, Button Garage, Button PhotoMode,
    RideSpeedReadout Readout, Text Money);

/// <summary>
/// The ride HUD, from the UI kit: steering under the left thumb; throttle, brakes and the three stunts under the right;
/// the camera mode, "BANGKIT" (back on the wheels where the bike lies) and "ULANG" (back to the spawn point) top right;
/// "FOTO" (photo mode) under the camera mode; "Garasi" (back to the garage, shown when the garage scene exists) and the
/// wallet top left; speed and gear bottom centre; a prompt under the top row while the bike lies crashed. The keys work
/// alongside and light the buttons they stand for. The riding controls (with the speed) have a root of their own
/// beside the rest of the HUD, so photo mode can hide the HUD and still let the player ride.
/// </summary>
public static class RideHud
{
    public const string CanvasName = "RideHud";
    public const string GarageScene = "Garage";
    /// <summary>The HUD's safe area, where corner widgets go.</summary>
    public const string SafeAreaName = "Safe Area";

    /// <summary>Build the HUD (inert until the scene starts); <paramref name="keys"/> gives the keys the buttons mirror.</summary>
    public static RideHudView Build(Transform? parent = null, BikeInputProvider? keys = null)
    {
        var canvas = UiKit.Canvas(CanvasName, sortOrder: 10);
        if (parent != null) canvas.Transform.SetParent(parent, false);
        // What only riding needs (the controls, the speed, their keys) under one node, hidden while on foot.
        var bikeControls = SafeArea(canvas.Transform, 40);
        bikeControls.SceneObject.Name = "BikeControls";
        var controls = RideControls(bikeControls.Transform, keys);
        var safe = SafeArea(canvas.Transform, 40);
        var root = safe.Transform;

        var cameraMode = CameraModeButton(root);
        var inPlace = HudButton(root, "ResetInPlace", "BANGKIT");
        inPlace.RectTransform.At(Anchors.TopRight, new(-150, 0), new(130, 60));
        var toSpawn = HudButton(root, "ResetToSpawn", "ULANG");
        toSpawn.RectTransform.At(Anchors.TopRight, new(-290, 0), new(130, 60));
        var photo = HudButton(root, "PhotoMode", "FOTO", 22);
        photo.RectTransform.At(Anchors.TopRight, new(0, -72), new(140, 60));

        var garage = HudButton(root, "Garage", "Garasi");
        garage.RectTransform.At(Anchors.TopLeft, new(0, 0), new(130, 60));
        garage.SceneObject.AddComponent(new SceneLoadByNameButton { sceneName = GarageScene });
        // Until the garage is in the game there is nowhere to go back to.
        if (!Scenes.IsRegistered(GarageScene)) garage.SceneObject.SetActive(false);
        // The amount is the live wallet's, shown by the label as it comes to life.
        var money = MoneyPill(root, "Money", 0, 240);
        money.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.At(Anchors.TopLeft, new(140, -6), new(240, 48));
        money.SceneObject.AddComponent(new WalletAmountText { textTarget = money });

        var (speed, gear) = SpeedReadout(bikeControls.Transform);

        var hint = Banner(root, "CrashHint", "Jatuh! Tekan BANGKIT atau ULANG", Anchors.Top, new(0, -150), new(640, 64), 28);
        var hintRoot = hint.Transform.Parent!.SceneObject;
        hintRoot.SetActive(false);
        Hint(bikeControls.Transform, "KeysHint", "W gas   S rem   A/D belok   Spasi rem tangan   F turun\nShift wheelie   B burnout   Ctrl stoppie   1 2 3 kamera   P foto",
            Anchors.TopLeft, new(0, -72), new(500, 60), 15);

        var readout = canvas.AddComponent(new RideSpeedReadout { speedText = speed, gearText = gear, crashHint = hintRoot });
        return new RideHudView(canvas, safe, bikeControls.SceneObject, controls, cameraMode, toSpawn, inPlace, garage, photo, readout, money);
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
