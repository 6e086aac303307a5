using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.Photo;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Photo;

/// <summary>
/// The photo panel, built from the UI kit over the 3D view: the drone's joystick (bottom left), tilt (bottom centre),
/// height and zoom (right), the lock toggle and lock-point settings (top right, the settings as a card on the left),
/// the shutter (bottom right), leave and reset (top right), the camera choice (drone or orbit, top left) and the orbit
/// camera's six preset angles (bottom centre, shown with the orbit camera), and beside the camera choice the toggles for
/// riding on in photo mode and for showing the rider. While the player rides, a smaller shutter stands clear of the
/// riding controls. Everything but the hide button sits in one group that the hide button makes transparent, still working.
/// </summary>
public static class PhotoPanel
{
    public const string RootName = "PhotoPanel";
    public const string HideButtonName = "HideUIButton";

    /// <summary>What the panel's owner wires: the panel script, its surfaces and the buttons that act outside the drone.</summary>
    public sealed record Parts(
        PhotoModeDroneUI Ui, SceneObject Root, SceneObject HideButtonRoot, CanvasGroup Group, Button Shot, Button Exit, Button HideUi,
        Text HideCaption, SceneObject DroneControls, SceneObject OrbitControls, Button[] OrbitPresets, Toggle DroneView, Toggle OrbitView,
        Text KeysHint, Toggle Driving, Toggle ShowRider, Button DrivingShot);

    public const string DrivingCaption = "Kendarai", RiderCaption = "Pengendara";

    /// <summary>Caption of each orbit preset, in the order of the orbit camera's preset list.</summary>
    public static readonly string[] PresetCaptions = ["BELAKANG", "DEPAN", "KANAN", "KIRI", "BLK KIRI", "DPN KIRI"];

    public const string DroneKeysHint = "W A S D terbang   Q/E turun/naik   Z/C miring   roda atau +/- zoom\nPanah: titik kunci   seret kiri: lihat bebas   P: keluar mode foto";
    public const string OrbitKeysHint = "Seret kiri: putar keliling motor   roda: dekat/jauh\nPilih sudut di bawah   P: keluar mode foto";

    /// <summary>The panel over <paramref name="canvas"/>; without <paramref name="orbit"/> there is no camera choice (the drone only).</summary>
    public static Parts Build(Transform canvas, bool orbit = true)
    {
        var rootRect = Node(canvas, RootName).Fill(Vector2.Zero, Vector2.One);
        var root = rootRect.SceneObject;
        var group = root.AddComponent(new CanvasGroup());
        var safe = SafeArea(rootRect.Transform, 32).Transform;

        // Top left: which photo camera, and the keys.
        var seg = Panel(safe, "CameraChoice", Palette.Field, 14);
        seg.RectTransform.At(Anchors.TopLeft, Vector2.Zero, new Vector2(260, 52));
        seg.SceneObject.AddComponent(new HorizontalLayoutGroup { Padding = RectOffset.All(4), Spacing = 4 });
        var views = seg.SceneObject.AddComponent(new ToggleGroup());
        var droneView = Segment(seg.Transform, "DroneView", "DRONE", views);
        var orbitView = Segment(seg.Transform, "OrbitView", "ORBIT", views);
        droneView.SetIsOnWithoutNotify(true);
        seg.SceneObject.SetActive(orbit);
        // Riding on and the rider, beside the camera choice.
        float toggleX = orbit ? 270 : 0;
        var driving = ToggleChip(safe, "DrivingToggle", DrivingCaption, toggleX, 170, false);
        var rider = ToggleChip(safe, "ShowRiderToggle", RiderCaption, toggleX + 180, 200, true);
        var hint = Hint(safe, "KeysHint", DroneKeysHint, Anchors.TopLeft, new Vector2(0, -64), new Vector2(560, 58), 15);

        // Top right: leave and reset (the hide button sits beside them, outside the group).
        var exit = HudButton(safe, "ExitButton", "KELUAR", 20);
        exit.RectOf().At(Anchors.TopRight, Vector2.Zero, new Vector2(130, 52));

        // Bottom right: the shutter.
        var shot = Shutter(safe);

        var drone = Node(safe, "DroneControls").Fill(Vector2.Zero, Vector2.One).SceneObject;
        var reset = HudButton(drone.Transform, "ResetButton", "RESET", 20);
        reset.RectOf().At(Anchors.TopRight, new Vector2(-140, 0), new Vector2(130, 52));
        var lockRow = HudPanel(drone.Transform, "LockRow", 14);
        lockRow.RaycastTarget = true;
        lockRow.RectTransform.At(Anchors.TopRight, new Vector2(0, -64), new Vector2(250, 52));
        var lockToggle = Checkbox(lockRow.Transform, "LockToMotor", "Kunci ke motor", true);
        lockToggle.RectOf().Fill(Vector2.Zero, Vector2.One, 12, 8, 8, 8);
        var lockSettings = HudButton(drone.Transform, "LockTargetSettings", "TITIK KUNCI", 18);
        lockSettings.RectOf().At(Anchors.TopRight, new Vector2(-260, -64), new Vector2(170, 52));

        var joystick = PhotoSticks.Joystick(drone.Transform, "MoveStick", "TERBANG", Anchors.BottomLeft, Vector2.Zero, 190);
        var tilt = PhotoSticks.Axis(drone.Transform, "TiltAxis", "MIRING", AxisDirection.Horizontal, Anchors.Bottom, Vector2.Zero, new Vector2(280, 64));
        var fov = PhotoSticks.Axis(drone.Transform, "FovAxis", "ZOOM", AxisDirection.Vertical, Anchors.Right, new Vector2(0, 10), new Vector2(64, 230));
        var height = PhotoSticks.Axis(drone.Transform, "HeightAxis", "TINGGI", AxisDirection.Vertical, Anchors.Right, new Vector2(-96, 10), new Vector2(64, 230));
        // Zoom up narrows the view (a smaller field of view): the stick reads reversed.
        fov.reverse = true;

        // The lock-point settings: a card on the left, closed until asked for.
        var lockPanel = Panel(drone.Transform, "LockTargetPanel", Palette.HudBacking, 18);
        lockPanel.OutlineWidth = 2f;
        lockPanel.OutlineColor = Palette.Accent;
        lockPanel.RectTransform.At(Anchors.Left, new Vector2(0, 50), new Vector2(330, 290));
        var title = Label(lockPanel.Transform, "Titik kunci", 20, Color.White, bold: true, name: "Title");
        title.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 20, -44, 20, 12);
        var forwardBack = PhotoSticks.Axis(lockPanel.Transform, "LockForwardBack", "MAJU/MUNDUR", AxisDirection.Horizontal,
            Anchors.TopLeft, new Vector2(20, -96), new Vector2(170, 60));
        var upDown = PhotoSticks.Axis(lockPanel.Transform, "LockUpDown", "NAIK/TURUN", AxisDirection.Vertical,
            Anchors.TopRight, new Vector2(-40, -96), new Vector2(60, 170));
        var resetLock = HudButton(lockPanel.Transform, "ResetLockTarget", "RESET TITIK", 16);
        resetLock.RectOf().At(Anchors.BottomLeft, new Vector2(20, 20), new Vector2(170, 48));

        // While riding: a smaller shutter on the right, above the stunt buttons.
        var drivingShot = Shutter(safe, "DrivingShotButton", 88);
        drivingShot.RectOf().At(Anchors.TopRight, new Vector2(0, -64), new Vector2(88, 88));
        drivingShot.SceneObject.SetActive(false);

        // The orbit camera's presets along the bottom, shown with the orbit camera.
        var orbitControls = Node(safe, "OrbitControls").Fill(Vector2.Zero, Vector2.One).SceneObject;
        var presets = new Button[PresetCaptions.Length];
        const float presetWidth = 128f, gap = 10f;
        float rowStart = -(PresetCaptions.Length * presetWidth + (PresetCaptions.Length - 1) * gap) / 2f + presetWidth / 2f;
        for (int i = 0; i < presets.Length; i++)
        {
            presets[i] = HudButton(orbitControls.Transform, "Preset" + i, PresetCaptions[i], 17);
            presets[i].RectOf().At(Anchors.Bottom, new Vector2(rowStart + i * (presetWidth + gap), 0), new Vector2(presetWidth, 56), new Vector2(0.5f, 0f));
        }
        orbitControls.SetActive(false);

        var ui = root.AddComponent(new PhotoModeDroneUI
        {
            movementJoystick = joystick, heightAxis = height, tiltAxis = tilt, fovAxis = fov,
            lockForwardBackAxis = forwardBack, lockUpDownAxis = upDown, lockToMotorToggle = lockToggle,
            drivingControlsToggle = driving, showRiderToggle = rider,
            resetButton = reset, lockTargetSettingsButton = lockSettings, resetLockTargetButton = resetLock,
            lockTargetPanel = lockPanel.SceneObject,
        });

        // Outside the group, so it stays in sight while the panel is transparent.
        var hideArea = SafeArea(canvas, 32);
        hideArea.SceneObject.Name = HideButtonName + " Area";
        var hide = HudButton(hideArea.Transform, HideButtonName, "SEMBUNYIKAN UI", 17);
        // Left of the exit button, clear of the reset button (which moves along when the drone controls show).
        hide.RectOf().At(Anchors.TopRight, new Vector2(-280, 0), new Vector2(170, 52));
        ui.hideUIButton = hide;
        var hideCaption = hide.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!;

        return new Parts(ui, root, hideArea.SceneObject, group, shot, exit, hide, hideCaption, drone, orbitControls, presets, droneView, orbitView, hint,
            driving, rider, drivingShot);
    }

    /// <summary>A checkbox on a HUD backing in the top row.</summary>
    private static Toggle ToggleChip(Transform parent, string name, string caption, float x, float width, bool on)
    {
        var row = HudPanel(parent, name + "Row", 14);
        row.RaycastTarget = true;
        row.RectTransform.At(Anchors.TopLeft, new Vector2(x, 0), new Vector2(width, 52));
        var toggle = Checkbox(row.Transform, name, caption, on);
        toggle.RectOf().Fill(Vector2.Zero, Vector2.One, 12, 8, 8, 8);
        return toggle;
    }

    /// <summary>The round shutter: white with a dark edge around an accent centre.</summary>
    private static Button Shutter(Transform parent, string name = "ShotButton", float size = 104)
    {
        var ring = Panel(parent, name, Color.White, size / 2f);
        ring.OutlineWidth = 5f;
        ring.OutlineColor = Palette.HudBacking;
        ring.RectTransform.At(Anchors.BottomRight, Vector2.Zero, new Vector2(size, size));
        var core = Panel(ring.Transform, "Core", Palette.Accent, size * 0.35f);
        core.RaycastTarget = false;
        core.RectTransform.Stretch(size * 0.154f);
        return ring.SceneObject.AddComponent(new Button { TargetGraphic = ring, Colors = Tints });
    }
}
