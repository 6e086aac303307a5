using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Garage;

/// <summary>
/// The garage's long-arm screen: "Swing Arm" in the home panel's customisation column opens a panel along the right
/// side with the seven sliders (the arm's length, the shock's tilt and fore-and-aft shift, and the back and up offsets
/// of its two mounts), each under its value, and Save, Cancel and Reset; "Kembali" closes it (which puts back what was
/// not saved). The save message shows over the bottom of the screen.
/// </summary>
public static class LongArmScreen
{
    public const string EntryCaption = "Swing Arm", Title = "Swing Arm & Shock";
    public const float PanelWidth = 440f, RowHeight = 46f;

    /// <summary>What the screen built, for the garage and for tests.</summary>
    public sealed record Built(Button Entry, SceneObject Panel, BikeLongArmUI Ui, Button Back);

    /// <summary>
    /// Builds the screen under <paramref name="root"/> (hidden), its entry button in <paramref name="column"/>, and hides
    /// <paramref name="home"/> while it is open; the panel goes into <paramref name="cameraIgnore"/> so drags on it do
    /// not turn the camera.
    /// </summary>
    public static Built Build(Transform root, Transform column, SceneObject home, GarageMotorSelector selector, List<RectTransform> cameraIgnore)
    {
        var screen = Node(root, "Long Arm Screen").Fill(Vector2.Zero, Vector2.One);
        var panel = SidePanel(screen.Transform, "Long Arm Panel", Side.Right, PanelWidth, Title, out var content);
        cameraIgnore.Add(panel);
        var rows = content.Transform;
        var ui = new BikeLongArmUI { garageSelector = selector };
        (ui.extensionSlider, ui.lengthValueText) = Row(rows, "Length", 0f, 1f);
        (ui.shockAngleSlider, ui.shockAngleValueText) = Row(rows, "Shock Angle", 0f, 1f);
        (ui.shockMountSlider, ui.shockMountValueText) = Row(rows, "Shock Mount", 0f, 1f);
        (ui.upperMountHorizontalSlider, ui.upperMountHorizontalValueText) = Row(rows, "Upper Horizontal", -0.1f, 0.1f);
        (ui.upperMountVerticalSlider, ui.upperMountVerticalValueText) = Row(rows, "Upper Vertical", -0.1f, 0.1f);
        (ui.lowerMountHorizontalSlider, ui.lowerMountHorizontalValueText) = Row(rows, "Lower Horizontal", -0.1f, 0.1f);
        (ui.lowerMountVerticalSlider, ui.lowerMountVerticalValueText) = Row(rows, "Lower Vertical", -0.1f, 0.1f);

        var buttons = Node(rows, "Buttons");
        buttons.SceneObject.AddComponent(new LayoutElement { PreferredHeight = 52, MinHeight = 52 });
        buttons.SceneObject.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 10, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true, ChildForceExpandHeight = true,
        });
        ui.resetButton = Button(buttons.Transform, "Reset", "Reset", ButtonStyle.Ghost, 19);
        ui.cancelButton = Button(buttons.Transform, "Cancel", "Batal", ButtonStyle.Secondary, 19);
        ui.saveButton = Button(buttons.Transform, "Save", "Simpan", ButtonStyle.Primary, 19);

        // The message is the kit's notice pill, shown and hidden by the screen itself.
        var toast = Toast(screen.Transform, "Save Message", 460, Margin);
        toast.Enabled = false;
        toast.Group!.Alpha = 1f;
        ui.savePopupRoot = toast.SceneObject;
        ui.savePopupText = toast.Message;

        var back = Button(screen.Transform, "Long Arm Back", "Kembali", ButtonStyle.Secondary, 22);
        back.RectTransform.At(Anchors.BottomLeft, new Vector2(Margin, Margin), new Vector2(180, 60));
        cameraIgnore.Add(back.RectTransform);

        var screenObject = screen.SceneObject;
        screenObject.AddComponent(ui);
        screenObject.SetActive(false);
        var entry = GarageScreens.RailButton(column, "Swing Arm", EntryCaption);
        entry.OnClick.Add(() =>
        {
            home.SetActive(false);
            screenObject.SetActive(true);
        });
        back.OnClick.Add(() =>
        {
            screenObject.SetActive(false);
            home.SetActive(true);
        });
        return new Built(entry, screenObject, ui, back);
    }

    /// <summary>One row of the panel: the value label on the left, the slider filling the rest.</summary>
    private static (Slider, Text) Row(Transform rows, string name, float min, float max)
    {
        var row = Node(rows, name);
        row.SceneObject.AddComponent(new LayoutElement { PreferredHeight = RowHeight, MinHeight = RowHeight });
        var label = Label(row.Transform, "", 17, Palette.Text, bold: true, name: name + " Value");
        label.RectTransform.Fill(Vector2.Zero, new Vector2(0.5f, 1f));
        var slider = Slider(row.Transform, name + " Slider", min, max, wholeNumbers: false, 0f);
        // A band as high as the knob is round, across the row's middle.
        slider.RectTransform.Fill(new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), 8, -14, 0, -14);
        return (slider, label);
    }
}
