using Torvane.Engine.UI;
using Torvane.Game.Appearance;

namespace Torvane.Content.Ui;

/// <summary>
/// The lamp colour picker's widgets, built from the kit: the saturation/value square with its ring marker, the hue
/// slider over its strip, a swatch and the hex field beside them, and the red, green, blue and alpha sliders under
/// them, wired to a <see cref="MotorLightingColorPickerUI"/>. <see cref="Width"/> by <see cref="Height"/> canvas units;
/// it takes that height in a layout column (a side panel's content).
/// </summary>
public static class LampColorPickerView
{
    public const float Width = 352f, Height = 344f;
    private const float Square = 180f, Gap = 12f, HueWidth = 28f, RowHeight = 34f, RowGap = 4f;

    public static MotorLightingColorPickerUI Build(Transform parent, string name = "Lamp Color Picker")
    {
        var root = UiKit.Node(parent, name);
        root.SizeDelta = new Vector2(Width, Height);
        root.SceneObject.AddComponent(new LayoutElement { PreferredHeight = Height, MinHeight = Height, PreferredWidth = Width });
        var top = UiKit.Anchors.TopLeft;

        // Saturation across, value up; the marker is a ring over it.
        var square = UiKit.Node(root.Transform, "SV Square").At(top, Vector2.Zero, new Vector2(Square, Square));
        var svImage = square.SceneObject.AddComponent(new RawImage());
        var ring = UiKit.Panel(square.Transform, "Marker", new Color(0, 0, 0, 0), 10f);
        ring.OutlineWidth = 3f;
        ring.OutlineColor = Color.White;
        ring.RectTransform.At(UiKit.Anchors.BottomLeft, Vector2.Zero, new Vector2(20, 20), new Vector2(0.5f, 0.5f));

        // The hue slider: the kit's slider with its track and fill see-through over the generated strip.
        var hue = UiKit.Slider(root.Transform, "Hue", 0f, 1f, false, 0f, SliderDirection.BottomToTop);
        hue.RectTransform.At(top, new Vector2(Square + Gap, 0), new Vector2(HueWidth, Square));
        foreach (var part in hue.SceneObject.GetComponentsInChildren<Image>(true))
            if (part.SceneObject.Name is "Background" or "Fill") part.Color = new Color(0, 0, 0, 0);
        // The strip spans the handle's travel, so the knob sits on the hue it picks.
        var strip = UiKit.Node(hue.Transform, "Hue Strip").Fill(new Vector2(0.5f, 0), new Vector2(0.5f, 1), -8, 14, -8, 14);
        strip.Transform.SetAsFirstSibling();
        var hueImage = strip.SceneObject.AddComponent(new RawImage());

        // The swatch and the hex field.
        float column = Square + Gap + HueWidth + Gap;
        var swatch = UiKit.Panel(root.Transform, "Swatch", Color.White, 14f);
        swatch.OutlineWidth = 1.5f;
        swatch.OutlineColor = new Color(1, 1, 1, 0.25f);
        swatch.RaycastTarget = false;
        swatch.RectTransform.At(top, new Vector2(column, 0), new Vector2(Width - column, Square - 56));
        var hex = UiKit.InputField(root.Transform, "Hex", "#RRGGBB", ContentType.Standard, 9);
        hex.RectTransform.At(top, new Vector2(column, -(Square - 44)), new Vector2(Width - column, 44));
        hex.TextComponent!.FontSize = 18;

        // Red, green, blue and alpha, each a label and a slider tinted with its channel.
        var sliders = new Slider[4];
        (string label, Color tint)[] rows = [("R", new Color(0.93f, 0.25f, 0.22f)), ("G", new Color(0.2f, 0.8f, 0.35f)), ("B", new Color(0.25f, 0.5f, 1f)), ("A", new Color(0.75f, 0.77f, 0.82f))];
        for (int i = 0; i < 4; i++)
        {
            float y = -(Square + Gap + i * (RowHeight + RowGap));
            var label = UiKit.Label(root.Transform, rows[i].label, 18, UiKit.Palette.TextDim, bold: true, name: rows[i].label + " Label");
            label.RectTransform.At(top, new Vector2(0, y), new Vector2(28, RowHeight));
            var s = UiKit.Slider(root.Transform, rows[i].label, 0f, i < 3 ? 255f : 1f, i < 3, 0f);
            s.RectTransform.At(top, new Vector2(32, y), new Vector2(Width - 32, RowHeight));
            if (s.FillRect?.SceneObject.GetComponent<Image>() is { } fill) fill.Color = rows[i].tint;
            sliders[i] = s;
        }

        return root.SceneObject.AddComponent(new MotorLightingColorPickerUI
        {
            svImage = svImage, svHandle = ring.RectTransform, hueSlider = hue, hueGradientImage = hueImage,
            rSlider = sliders[0], gSlider = sliders[1], bSlider = sliders[2], aSlider = sliders[3], previewSwatch = swatch, hexRGBInput = hex,
        });
    }
}
