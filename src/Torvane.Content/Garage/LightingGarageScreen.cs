using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Garage;

/// <summary>
/// The garage's lamp editor on the UI kit: a "Lampu" button in the home panel's customisation column opens it; the
/// lamp list, the selected lamp's settings and its two colour pickers stand in a scrolling side panel on the right, the
/// preview switches (lights, brake, signals, solo, and dimming the garage so the lamps read) in a card on the left, and
/// back, reset and save along the bottom.
/// </summary>
public static class LightingGarageScreen
{
    public const string OpenButtonName = "Lampu", PanelName = "Lighting Panel";
    public const float PanelWidth = LampColorPickerView.Width + 72f, PreviewWidth = 250f;
    private const float Row = 48f, Caption = 22f;
    /// <summary>The preview card sits under the garage's title card (80 units tall at the margin).</summary>
    private const float PreviewTop = Margin + 80f + 16f;

    /// <summary>
    /// Builds the editor under the garage canvas and its button into <paramref name="rail"/>; the screen's cards join
    /// <paramref name="cameraIgnore"/> so drags on them do not turn the orbit camera.
    /// </summary>
    public static MotorLightingGarageUI Build(Transform canvas, GarageMotorSelector selector, SceneObject homePanel, Transform rail,
        List<RectTransform> cameraIgnore)
    {
        var open = GarageScreens.RailButton(rail, OpenButtonName, "Lampu");

        var panel = Node(canvas, PanelName).Fill(Vector2.Zero, Vector2.One);
        var side = SidePanel(panel.Transform, "Lamp Settings", Side.Right, PanelWidth, "Lampu", out var column);
        cameraIgnore.Add(side);
        var c = column.Transform;

        var channel = Sized(Dropdown(c, "Channel", []), Row);
        var name = Sized(Label(c, "", 18, Palette.Text, bold: true, name: "Selected Channel"), 26);
        var status = Sized(Label(c, "", 16, Palette.HudAccentText, name: "Status"), 22);
        var noLights = Sized(Label(c, "Motor ini belum punya lampu yang bisa diatur.", 17, Palette.TextDim, name: "No Lights"), 26);

        var list = ScrollList(c, "Settings", out var content, 12);
        list.SceneObject.AddComponent(new LayoutElement { FlexibleHeight = 1, MinHeight = 120 });
        var s = content.Transform;

        // Brightness (every lamp) and colour A (headlamps and LED lamps) first; then what the LED lamps add.
        var (brightSection, bright, brightText) = SliderSection(s, "Brightness", "Kecerahan", 0f, 1f);
        var (colorASection, pickerA) = PickerSection(s, "Color A", "Warna A");
        var (roleSection, role) = DropdownSection(s, "Role", "Peran sein");
        var (patternSection, pattern) = DropdownSection(s, "Pattern", "Pola");
        var (modeSection, mode) = DropdownSection(s, "Color Mode", "Mode warna");
        var (speedSection, speed, speedText) = SliderSection(s, "Speed", "Kecepatan", 0.1f, 5f);
        var (syncSection, sync) = CheckSection(s, "Sync", "Samakan kiri dan kanan");
        var (reverseSection, reverse) = CheckSection(s, "Direction", "Arah pola dibalik");
        var (colorBSection, pickerB) = PickerSection(s, "Color B", "Warna B");

        // The preview switches: what the bike shows while the editor is open, never saved.
        var preview = Card(panel.Transform, "Preview", Anchors.TopLeft, new Vector2(Margin, -PreviewTop), new Vector2(PreviewWidth, 412), "Pratinjau");
        cameraIgnore.Add(preview);
        var rows = Node(preview.Transform, "Rows").Fill(Vector2.Zero, Vector2.One, 20, 16, 16, 68);
        rows.SceneObject.AddComponent(new VerticalLayoutGroup { Spacing = 6, ChildForceExpandHeight = false });
        var r = rows.Transform;
        var lights = Sized(Checkbox(r, "Lights", "Lampu menyala", true), 40);
        var brake = Sized(Checkbox(r, "Brake", "Rem", false), 40);
        var left = Sized(Checkbox(r, "Left", "Sein kiri", false), 40);
        var right = Sized(Checkbox(r, "Right", "Sein kanan", false), 40);
        var hazard = Sized(Checkbox(r, "Hazard", "Hazard", false), 40);
        var solo = Sized(Checkbox(r, "Solo", "Hanya lampu ini", false), 40);
        var dim = Sized(Checkbox(r, "Dim", "Redupkan garasi", true), 40);

        BottomBar(panel.Transform, out var actions);
        var back = Action(actions.Transform, "Back", "Kembali", ButtonStyle.Secondary, 180);
        var reset = Action(actions.Transform, "Reset", "Atur ulang", ButtonStyle.Secondary, 180);
        var save = Action(actions.Transform, "Save", "Simpan", ButtonStyle.Primary, 200);
        cameraIgnore.Add(actions);

        var editor = panel.SceneObject.AddComponent(new MotorLightingGarageUI
        {
            garageMotorSelector = selector, mainMenuPanel = homePanel, lightingCustomizationPanel = panel.SceneObject,
            openButton = open, backButton = back, saveButton = save, resetSelectedButton = reset,
            statusText = status, channelDropdown = channel, selectedChannelName = name, noLightsMessage = noLights.SceneObject,
            previewLightsToggle = lights, previewBrakeToggle = brake, previewLeftSignalToggle = left, previewRightSignalToggle = right,
            previewHazardToggle = hazard, soloPreviewToggle = solo,
            signalRoleSection = roleSection, signalRoleDropdown = role, patternSection = patternSection, patternDropdown = pattern,
            colorModeSection = modeSection, colorModeDropdown = mode,
            animationSpeedSection = speedSection, speedSlider = speed, speedPercentText = speedText,
            brightnessSection = brightSection, brightnessSlider = bright, brightnessPercentText = brightText,
            syncLeftRightSection = syncSection, syncLeftRightToggle = sync, reverseUVSection = reverseSection, reverseUVToggle = reverse,
            primaryColorSection = colorASection, primaryColorPicker = pickerA, secondColorSection = colorBSection, secondaryColorPicker = pickerB,
        });
        // Lives beside the editor (on the canvas, always active) so it can put the room back when the panel hides.
        canvas.SceneObject.AddComponent(new GarageLampDimmer { editor = editor, dimToggle = dim });
        return editor;
    }

    private static T Sized<T>(T widget, float height) where T : Component
    {
        widget.SceneObject.AddComponent(new LayoutElement { PreferredHeight = height, MinHeight = height });
        return widget;
    }

    private static Button Action(Transform row, string name, string text, ButtonStyle style, float width)
    {
        var b = Button(row, name, text, style, 21);
        b.RectTransform.SizeDelta = new Vector2(width, 0);
        return b;
    }

    /// <summary>A section: its caption over its control, <paramref name="height"/> tall in the list.</summary>
    private static RectTransform Section(Transform list, string name, string caption, float height)
    {
        var section = Node(list, name + " Section");
        section.SceneObject.AddComponent(new LayoutElement { PreferredHeight = height, MinHeight = height });
        Label(section.Transform, caption, 16, Palette.TextDim, name: "Caption").RectTransform.Fill(new Vector2(0, 1), Vector2.One, 4, -Caption, 0, 0);
        return section;
    }

    private static (SceneObject, Dropdown) DropdownSection(Transform list, string name, string caption)
    {
        var section = Section(list, name, caption, Caption + 4 + Row);
        var d = Dropdown(section.Transform, name, []);
        d.RectTransform.Fill(Vector2.Zero, Vector2.One, 0, 0, 0, Caption + 4);
        return (section.SceneObject, d);
    }

    private static (SceneObject, Slider, Text) SliderSection(Transform list, string name, string caption, float min, float max)
    {
        var section = Section(list, name, caption, Caption + 40);
        var value = Label(section.Transform, NoValue, 16, Palette.Text, bold: true, align: TextAnchor.MiddleRight, name: "Percent");
        value.RectTransform.Fill(new Vector2(0, 1), Vector2.One, 0, -Caption, 4, 0);
        var slider = Slider(section.Transform, name, min, max, false, min);
        slider.RectTransform.Fill(Vector2.Zero, Vector2.One, 4, 0, 4, Caption + 4);
        return (section.SceneObject, slider, value);
    }

    private const string NoValue = MotorLightingGarageUI.NoValueText;

    private static (SceneObject, Toggle) CheckSection(Transform list, string name, string text)
    {
        var section = Node(list, name + " Section");
        section.SceneObject.AddComponent(new LayoutElement { PreferredHeight = 40, MinHeight = 40 });
        var t = Checkbox(section.Transform, name, text, false);
        t.RectTransform.Stretch();
        return (section.SceneObject, t);
    }

    private static (SceneObject, MotorLightingColorPickerUI) PickerSection(Transform list, string name, string caption)
    {
        var section = Section(list, name, caption, Caption + 6 + LampColorPickerView.Height);
        var picker = LampColorPickerView.Build(section.Transform, name + " Picker");
        picker.RectOf().At(Anchors.TopLeft, new Vector2(0, -(Caption + 6)), new Vector2(LampColorPickerView.Width, LampColorPickerView.Height));
        return (section.SceneObject, picker);
    }
}
