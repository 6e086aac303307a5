using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Photo;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Ride;

/// <summary>What <see cref="RideLampButtons.Build"/> put on the ride HUD.</summary>
public sealed record RideLampView(
    MotorLightingGameplayUI Ui, SceneObject Root, SceneObject Panel, Button Open, Button Close,
    Button Headlight, Button HighBeam, Button LeftSignal, Button RightSignal, Button Hazard, Button Decorative,
    Text HeadlightStatus, Text BeamStatus, Text SignalStatus, Text DecorativeStatus);

/// <summary>
/// The ride's lamp buttons on the ride HUD, from the UI kit: "LAMPU" under "FOTO" on the right opens a panel to its
/// left with the six lamp switches of the ridden bike and four status lines; "X" or "LAMPU" closes it. The screen
/// hides all of it while there is no bike with lamps and while photo mode is on.
/// </summary>
public static class RideLampButtons
{
    public static RideLampView Build(RideHudView hud, PhotoModeManager? photo)
    {
        var root = Node(hud.Root.Transform, "LightingControls");
        root.Stretch();
        var open = HudButton(root.Transform, "LightingButton", "LAMPU", 22);
        open.RectTransform.At(Anchors.TopRight, new(0, -144), new(140, 60));

        var panel = HudPanel(root.Transform, "LightingPanel", 18);
        panel.RaycastTarget = true;
        // Solid: it opens over the HUD's hints.
        panel.Color = Palette.Sheet;
        panel.OutlineWidth = 2f;
        panel.OutlineColor = Palette.Accent;
        panel.RectTransform.At(Anchors.TopRight, new(-150, -72), new(300, 254));
        var title = Label(panel.Transform, "Lampu", 20, Color.White, bold: true, name: "Title");
        title.RectTransform.Fill(new(0, 1), new(1, 1), 16, -42, 60, 8);
        var close = HudButton(panel.Transform, "Close", "X", 20);
        close.RectTransform.At(Anchors.TopRight, new(-8, -8), new(40, 40));

        Button Switch(string name, string caption, int column, int row)
        {
            var b = HudButton(panel.Transform, name, caption, 17);
            b.RectTransform.At(Anchors.TopLeft, new(16 + column * 138, -50 - row * 50), new(130, 44));
            return b;
        }
        var headlight = Switch("Headlight", "LAMPU UTAMA", 0, 0);
        var highBeam = Switch("HighBeam", "LAMPU JAUH", 1, 0);
        var left = Switch("LeftSignal", "SEIN KIRI", 0, 1);
        var right = Switch("RightSignal", "SEIN KANAN", 1, 1);
        var hazard = Switch("Hazard", "HAZARD", 0, 2);
        var led = Switch("Decorative", "LED", 1, 2);

        Text Status(string name, int column, int row)
        {
            var t = Label(panel.Transform, "", 15, Palette.HudTextDim, name: name);
            t.RectTransform.At(Anchors.TopLeft, new(16 + column * 138, -202 - row * 22), new(130, 22));
            return t;
        }
        var headlightStatus = Status("HeadlightStatus", 0, 0);
        var beamStatus = Status("BeamStatus", 1, 0);
        var signalStatus = Status("SignalStatus", 0, 1);
        var ledStatus = Status("DecorativeStatus", 1, 1);

        // The screen's own object stays on; it shows and hides the controls' root.
        var ui = hud.Canvas.AddComponent(new MotorLightingGameplayUI
        {
            photoModeManager = photo, lightingControlsVisualRoot = root.SceneObject, lightingPanel = panel.SceneObject,
            openClosePanelButton = open, closePanelButton = close,
            headlightButton = headlight, highBeamButton = highBeam, leftSignalButton = left, rightSignalButton = right,
            hazardButton = hazard, decorativeButton = led,
            headlightStatusText = headlightStatus, beamStatusText = beamStatus, signalStatusText = signalStatus, decorativeStatusText = ledStatus,
        });
        return new RideLampView(ui, root.SceneObject, panel.SceneObject, open, close, headlight, highBeam, left, right, hazard, led,
            headlightStatus, beamStatus, signalStatus, ledStatus);
    }
}
