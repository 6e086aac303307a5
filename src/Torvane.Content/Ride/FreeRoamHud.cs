using Torvane.Content.Bikes;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Common;
using Torvane.Game.FreeRoam;
using static Torvane.Content.Ui.UiKit;
using static Torvane.Game.FreeRoam.MotorParkingController;

namespace Torvane.Content.Ride;

/// <summary>The free-roam parts of the ride HUD, which the controls bridge shows and hides by the rider's mode.</summary>
public sealed record FreeRoamHudView(
    SceneObject OnFootControls, MobileOnFootJoystick Stick, OnFootRunHoldButton Run, Button Jump, OnFootCameraDragArea DragArea,
    Button GetOff, Button Ride, Button ReturnToBike, Button CycleStand, Image StandIcon, Text StandName, Text SelectedStand,
    SceneObject RidePrompt, SceneObject TransitionOverlay, Text Mode, Text Hint);

/// <summary>
/// The free-roam controls on the ride HUD, from the UI kit. Riding: "TURUN" (get off) with the stand it parks on and
/// the button that changes it, above the steering; the mode and the hint line at the top centre. On foot: the stick,
/// run and jump where the riding controls were, "NAIK MOTOR" (get on) above the jump when the bike is in reach with a
/// ring round it, "KE MOTOR" (back to the bike) top right when far from it, and a camera drag area over the open middle
/// of the screen. Getting off or on dims the screen's edges. Each key the controls mirror is marked on its control and
/// listed in the keys hint of its mode.
/// </summary>
public static class FreeRoamHud
{
    public const string GetOffKeyLabel = "F", CycleStandKeyLabel = "G";

    public static FreeRoamHudView Build(RideHudView ride)
    {
        var root = ride.Root.Transform;

        // Riding: get off and the stand, above the steering.
        var getOff = HudButton(root, "GetOff", "TURUN", 24);
        getOff.RectTransform.At(Anchors.BottomLeft, new(0, 170), new(150, 64));
        KeyChip(getOff.Transform, GetOffKeyLabel);
        getOff.SceneObject.AddComponent(new ButtonKeyShortcut { button = getOff, key = KeyCode.F });

        var cycle = HudButton(root, "CycleStand", "", 18);
        cycle.RectTransform.At(Anchors.BottomLeft, new(166, 170), new(270, 64));
        var name = cycle.SceneObject.GetComponentInChildren<Text>()!;
        name.Value = RiderOnFootUIBridge.StandDisplayName(StandType.SideStand);
        name.RectTransform.Fill(Vector2.Zero, Vector2.One, 58, 0, 30, 0);
        name.Alignment = TextAnchor.MiddleLeft;
        var icon = Panel(cycle.Transform, "StandIcon", Palette.HudAccentText, 0);
        icon.Sprite = BikeTemplates.StandIcon(StandType.SideStand);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        icon.RectTransform.At(Anchors.Left, new(12, 0), new(38, 38), new(0, 0.5f));
        KeyChip(cycle.Transform, CycleStandKeyLabel);
        cycle.SceneObject.AddComponent(new ButtonKeyShortcut { button = cycle, key = KeyCode.G });

        // Which stand the bike will stand on: with the riding controls, so it goes when they go.
        var selected = Hint(ride.BikeControls.Transform, "SelectedStand", "DIPILIH: STANDAR SAMPING", Anchors.BottomLeft, new(0, 244), new(436, 34), 15);

        // The mode and the hint line, top centre.
        var status = HudPanel(root, "ModeStatus", 16);
        status.RectTransform.At(Anchors.Top, Vector2.Zero, new(330, 66));
        var mode = Label(status.Transform, RiderOnFootUIBridge.RidingLabel, 22, Palette.HudAccentText, bold: true, align: TextAnchor.MiddleCenter, name: "Mode");
        mode.RectTransform.Fill(new(0, 0.5f), Vector2.One, 10, 0, 10, 2);
        var hint = Label(status.Transform, "", 16, Palette.HudTextDim, align: TextAnchor.MiddleCenter, name: "Hint");
        hint.RectTransform.Fill(Vector2.Zero, new(1, 0.5f), 10, 4, 10, 0);

        // Getting off or on: the screen's edges dim for the moment it takes.
        var overlay = Node(ride.Canvas.Transform, "TransitionOverlay");
        overlay.Stretch();
        foreach (var (edge, anchor) in new[] { ("Top", Anchors.Top), ("Bottom", Anchors.Bottom) })
        {
            var bar = Panel(overlay.Transform, edge, Palette.Scrim, 0);
            bar.RaycastTarget = false;
            bar.RectTransform.Fill(anchor with { X = 0 }, anchor with { X = 1 }, 0, anchor.Y > 0 ? -36 : 0, 0, anchor.Y > 0 ? 0 : -36);
        }
        overlay.SceneObject.SetActive(false);

        var onFoot = OnFootControls(ride, out var stick, out var run, out var jump, out var area, out var rideButton, out var prompt, out var back);
        return new FreeRoamHudView(onFoot, stick, run, jump, area, getOff, rideButton, back, cycle, icon, name, selected, prompt, overlay.SceneObject, mode, hint);
    }

    private static SceneObject OnFootControls(RideHudView ride, out MobileOnFootJoystick stick, out OnFootRunHoldButton run, out Button jump,
        out OnFootCameraDragArea area, out Button rideButton, out SceneObject prompt, out Button back)
    {
        var node = Node(ride.Canvas.Transform, "OnFootControls");
        node.Stretch();
        // The open middle of the screen, clear of the stick, the buttons and the top row: drags there turn the camera.
        var drag = Node(node.Transform, "CameraDragArea").Fill(Vector2.Zero, Vector2.One, 300, 300, 40, 120);
        drag.SceneObject.AddComponent(new Image { Color = new Color(0, 0, 0, 0) });
        area = drag.SceneObject.AddComponent(new OnFootCameraDragArea { ColorTint = false });
        var root = SafeArea(node.Transform, 40).Transform;

        var stickBack = HudPanel(root, "Joystick", 115);
        stickBack.RaycastTarget = true;
        stickBack.OutlineWidth = 2f;
        stickBack.RectTransform.At(Anchors.BottomLeft, new(115, 115), new(230, 230), Anchors.Centre);
        var ring = Panel(stickBack.Transform, "Ring", new Color(1, 1, 1, 0.06f), 62);
        ring.RaycastTarget = false;
        ring.RectTransform.At(Anchors.Centre, Vector2.Zero, new(124, 124));
        var knob = Panel(stickBack.Transform, "Knob", Palette.Accent, 46);
        knob.RaycastTarget = false;
        knob.OutlineWidth = 2f;
        knob.OutlineColor = new Color(1, 1, 1, 0.5f);
        knob.RectTransform.At(Anchors.Centre, Vector2.Zero, new(92, 92));
        stick = stickBack.SceneObject.AddComponent(new MobileOnFootJoystick { handle = knob.RectTransform, TargetGraphic = stickBack, Colors = Tints });

        jump = HudButton(root, "Jump", "LOMPAT", 24);
        ((Image)jump.TargetGraphic!).CornerRadius = 70;
        jump.RectTransform.At(Anchors.BottomRight, Vector2.Zero, new(140, 140));
        jump.SceneObject.AddComponent(new ButtonKeyShortcut { button = jump, key = KeyCode.Space });

        var runBack = Panel(root, "Run", Palette.HudBacking, 60);
        runBack.OutlineWidth = 2f;
        runBack.OutlineColor = Palette.HudStroke;
        runBack.RectTransform.At(Anchors.BottomRight, new(-160, 10), new(120, 120));
        Label(runBack.Transform, "LARI", 24, Color.White, bold: true, align: TextAnchor.MiddleCenter, name: "Caption").RectTransform.Stretch();
        var lit = Panel(runBack.Transform, "Lit", new Color(0, 0, 0, 0), 64);
        lit.OutlineWidth = 4f;
        lit.OutlineColor = Palette.Accent;
        lit.RaycastTarget = false;
        lit.RectTransform.Stretch(-4);
        run = runBack.SceneObject.AddComponent(new OnFootRunHoldButton { litOutline = lit, TargetGraphic = runBack, Colors = Tints });

        // Get on: above the jump, ringed in the accent while the bike is in reach.
        var ringAround = Panel(root, "RidePrompt", new Color(0, 0, 0, 0), 22);
        ringAround.OutlineWidth = 4f;
        ringAround.OutlineColor = Palette.Accent;
        ringAround.RaycastTarget = false;
        ringAround.RectTransform.At(Anchors.BottomRight, new(6, 164), new(242, 84));
        prompt = ringAround.SceneObject;
        rideButton = HudButton(root, "Ride", "NAIK MOTOR", 24);
        rideButton.RectTransform.At(Anchors.BottomRight, new(0, 170), new(230, 72));
        KeyChip(rideButton.Transform, GetOffKeyLabel);
        rideButton.SceneObject.AddComponent(new ButtonKeyShortcut { button = rideButton, key = KeyCode.F });

        back = HudButton(root, "ReturnToBike", "KE MOTOR", 22);
        back.RectTransform.At(Anchors.TopRight, Vector2.Zero, new(170, 60));

        Hint(root, "OnFootKeysHint", "WASD jalan   Shift lari   Spasi lompat   F naik motor\nKlik kanan + geser: putar kamera",
            Anchors.TopLeft, new(0, -72), new(500, 60), 15);
        return node.SceneObject;
    }

    /// <summary>The key a control answers to, in a small tag on its top right corner.</summary>
    private static void KeyChip(Transform control, string key)
    {
        var chip = Panel(control, "Key", Palette.HudBacking, 6);
        chip.OutlineWidth = 1.5f;
        chip.OutlineColor = Palette.Accent;
        chip.RaycastTarget = false;
        float width = 10 + 10 * key.Length;
        chip.RectTransform.At(Anchors.TopRight, new(6, 8), new(width, 24), Vector2.One);
        Label(chip.Transform, key, 14, Palette.HudAccentText, bold: true, align: TextAnchor.MiddleCenter, name: "Text").RectTransform.Stretch();
    }
}
