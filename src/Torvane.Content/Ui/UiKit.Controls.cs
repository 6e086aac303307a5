using Torvane.Engine.UI;

namespace Torvane.Content.Ui;

public static partial class UiKit
{
    public enum ButtonStyle
    {
        /// <summary>The one main action of a screen: accent fill, dark type.</summary>
        Primary,
        /// <summary>Other actions: a raised grey fill.</summary>
        Secondary,
        /// <summary>Quiet actions: an outline only.</summary>
        Ghost,
        /// <summary>Actions that destroy something: a red fill.</summary>
        Danger,
    }

    /// <summary>A push button with a centred caption; sizes are the caller's (place it with <see cref="At"/>).</summary>
    public static Button Button(Transform parent, string name, string text, ButtonStyle style = ButtonStyle.Primary, float fontSize = 22)
    {
        var color = style switch
        {
            ButtonStyle.Primary => Palette.Accent,
            ButtonStyle.Danger => Palette.Danger,
            ButtonStyle.Ghost => new Color(1, 1, 1, 0.06f),
            _ => Palette.Secondary,
        };
        var bg = Panel(parent, name, color, 14);
        if (style == ButtonStyle.Ghost) { bg.OutlineWidth = 1.5f; bg.OutlineColor = new Color(1, 1, 1, 0.25f); }
        var ink = style switch
        {
            ButtonStyle.Primary => Palette.OnAccent,
            ButtonStyle.Ghost => Palette.Text,
            _ => Color.White,
        };
        var label = Label(bg.Transform, text, fontSize, ink, bold: true, align: TextAnchor.MiddleCenter, name: "Caption");
        label.RectTransform.Stretch();
        return bg.SceneObject.AddComponent(new Button { TargetGraphic = bg, Colors = Tints });
    }

    /// <summary>State tints for the kit's widgets: brighter on hover, darker when held, faded when disabled.</summary>
    public static ColorBlock Tints => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.08f, 1.08f, 1.08f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Disabled = new Color(0.55f, 0.55f, 0.6f, 0.45f),
    };

    /// <summary>A round outlined button showing a white icon sprite (tinted by <paramref name="tint"/>), <paramref name="diameter"/> across.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, float diameter = 48, Color? tint = null)
    {
        var b = Button(parent, name, "", ButtonStyle.Ghost);
        var bg = (Image)b.TargetGraphic!;
        bg.CornerRadius = diameter / 2f;
        b.RectTransform.SizeDelta = new Vector2(diameter, diameter);
        var image = Panel(b.Transform, "Icon", tint ?? Palette.Text, 0);
        image.Sprite = icon;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.Stretch(diameter * 0.2f);
        return b;
    }

    /// <summary>A check box with its label to the right; the whole row is pressable.</summary>
    public static Toggle Checkbox(Transform parent, string name, string text, bool on)
    {
        var row = Node(parent, name);
        row.SceneObject.AddComponent(new Image { Color = new Color(0, 0, 0, 0) });
        var box = Panel(row.Transform, "Box", Palette.Field, 8);
        box.OutlineWidth = 2f;
        box.OutlineColor = new Color(1, 1, 1, 0.2f);
        box.RectTransform.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var mark = Panel(box.Transform, "Checkmark", Palette.Accent, 6);
        mark.RectTransform.Stretch(5);
        var label = Label(row.Transform, text, 20, Palette.Text);
        label.RectTransform.Fill(Vector2.Zero, Vector2.One, 46);
        var t = row.SceneObject.AddComponent(new Toggle { TargetGraphic = box, Graphic = mark, Colors = Tints });
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    /// <summary>
    /// One segment of a segmented control: put the segments in a <see cref="HorizontalLayoutGroup"/> on a field-coloured
    /// panel that also carries their <see cref="ToggleGroup"/>.
    /// </summary>
    public static Toggle Segment(Transform parent, string name, string text, ToggleGroup group)
    {
        var bg = Panel(parent, name, Palette.Field, 12);
        var on = Panel(bg.Transform, "Selected", Palette.Accent, 12);
        on.RectTransform.Stretch(3);
        var label = Label(bg.Transform, text, 19, Palette.Text, bold: true, align: TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        var toggle = bg.SceneObject.AddComponent(new Toggle { TargetGraphic = bg, Graphic = on, Group = group, Colors = Tints });
        bg.SceneObject.AddComponent(new ToggleInk { Toggle = toggle, Caption = label });
        return toggle;
    }

    /// <summary>A slider with a rounded track, an accent fill and a round knob; the whole rectangle grabs the knob.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, bool wholeNumbers, float value,
        SliderDirection direction = SliderDirection.LeftToRight)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var root = Node(parent, name);
        root.SceneObject.AddComponent(new Image { Color = new Color(0, 0, 0, 0) });
        var track = Panel(root.Transform, "Background", Palette.Field, 6);
        track.RaycastTarget = false;
        if (vertical) track.RectTransform.Fill(new Vector2(0.5f, 0), new Vector2(0.5f, 1), -5, 0, -5, 0);
        else track.RectTransform.Fill(new Vector2(0, 0.5f), new Vector2(1, 0.5f), 0, -5, 0, -5);
        var fillArea = Node(root.Transform, "Fill Area");
        if (vertical) fillArea.Fill(new Vector2(0.5f, 0), new Vector2(0.5f, 1), -5, 0, -5, 0);
        else fillArea.Fill(new Vector2(0, 0.5f), new Vector2(1, 0.5f), 0, -5, 0, -5);
        var fill = Panel(fillArea.Transform, "Fill", Palette.Accent, 6);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        var handleArea = Node(root.Transform, "Handle Slide Area");
        if (vertical) handleArea.Fill(new Vector2(0.5f, 0), new Vector2(0.5f, 1), -14, 14, -14, 14);
        else handleArea.Fill(Vector2.Zero, Vector2.One, 14, 0, 14, 0);
        var handle = Panel(handleArea.Transform, "Handle", Color.White, 14);
        handle.OutlineWidth = 4f;
        handle.OutlineColor = Palette.Accent;
        handle.RectTransform.SizeDelta = vertical ? new Vector2(0, 28) : new Vector2(28, 0);
        if (vertical) handle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var s = root.SceneObject.AddComponent(new Slider
        {
            TargetGraphic = handle, FillRect = fill.RectTransform, HandleRect = handle.RectTransform, Direction = direction,
            MaxValue = max, MinValue = min, WholeNumbers = wholeNumbers, Colors = Tints,
        });
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A drop-down choice with the chosen option as its caption and an accent chevron.</summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, int value = 0)
    {
        var bg = Panel(parent, name, Palette.Field, 12);
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = new Color(1, 1, 1, 0.14f);
        var caption = Label(bg.Transform, "", 20, Palette.Text, name: "Caption");
        caption.RectTransform.Fill(Vector2.Zero, Vector2.One, 16, 0, 44, 0);
        var arrow = Panel(bg.Transform, "Arrow", Palette.Accent, 0);
        arrow.Sprite = Chevron;
        arrow.PreserveAspect = true;
        arrow.RaycastTarget = false;
        arrow.RectTransform.At(new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(20, 20));
        var d = bg.SceneObject.AddComponent(new Dropdown { TargetGraphic = bg, CaptionText = caption, Colors = Tints, ItemSelectedColor = Palette.AccentSoft, ListColor = Palette.CardRaised });
        d.AddOptions(options);
        d.SetValueWithoutNotify(value);
        return d;
    }

    /// <summary>A one-line text field with a dim placeholder and an accent caret.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder, ContentType type = ContentType.Standard, int limit = 0)
    {
        var bg = Panel(parent, name, Palette.Field, 12);
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = new Color(1, 1, 1, 0.14f);
        var area = Node(bg.Transform, "Text Area").Fill(Vector2.Zero, Vector2.One, 16, 6, 16, 6);
        var hint = Label(area.Transform, placeholder, 20, Palette.TextDim, name: "Placeholder");
        hint.RectTransform.Stretch();
        hint.Wrap = false;
        var text = Label(area.Transform, "", 20, Palette.Text, name: "Text");
        text.RectTransform.Stretch();
        text.Wrap = false;
        return bg.SceneObject.AddComponent(new InputField
        {
            TargetGraphic = bg, TextComponent = text, Placeholder = hint, ContentType = type, CharacterLimit = limit, Colors = Tints, CaretColor = Palette.Accent,
        });
    }

    /// <summary>A vertical scroll list: a masked viewport over a content column that grows with its rows (<see cref="ListRow"/>).</summary>
    public static ScrollRect ScrollList(Transform parent, string name, out RectTransform content, float spacing = 8)
    {
        var view = Panel(parent, name, Palette.Field, 14);
        view.SceneObject.AddComponent(new Mask());
        var c = Node(view.Transform, "Content");
        c.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        c.Pivot = new Vector2(0.5f, 1);
        c.SizeDelta = Vector2.Zero;
        c.SceneObject.AddComponent(new VerticalLayoutGroup { Padding = RectOffset.All(8), Spacing = spacing, ChildForceExpandHeight = false });
        c.SceneObject.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        content = c;
        return view.SceneObject.AddComponent(new ScrollRect { Content = c, Viewport = view.RectTransform, Vertical = true });
    }

    /// <summary>A list row for a choice: its name, with an accent bar at the left shown while it is the one chosen.</summary>
    public static ListRowView MarkedRow(string name, out SceneObject mark, float height = 52)
    {
        var row = ListRow(null!, name, "", height: height);
        var bar = Panel(row.Button.SceneObject.Transform, "Selected", Palette.Accent, 3);
        bar.RaycastTarget = false;
        bar.RectTransform.Fill(Vector2.Zero, new Vector2(0, 1), 6, 10, -10, 10);
        bar.SceneObject.SetActive(false);
        row.Title.RectTransform.Fill(Vector2.Zero, Vector2.One, 20, 0, 10, 0);
        mark = bar.SceneObject;
        return row;
    }

    /// <summary>
    /// A pressable row for a list (a bike, an accessory, a setting): a bold title on the left and a detail on the right
    /// (a price, "Dimiliki", a value). It takes its height in a layout column; <see cref="ListRowView"/> gives its parts.
    /// </summary>
    public static ListRowView ListRow(Transform parent, string name, string title, string detail = "", Color? detailColor = null, float height = 56)
    {
        var row = Button(parent, name, "", ButtonStyle.Secondary);
        ((Image)row.TargetGraphic!).Color = Palette.CardRaised;
        row.RectTransform.SizeDelta = new Vector2(row.RectTransform.SizeDelta.X, height);
        row.SceneObject.AddComponent(new LayoutElement { PreferredHeight = height, MinHeight = height });
        var t = Label(row.Transform, title, 19, Palette.Text, bold: true, name: "Title");
        t.RectTransform.Fill(Vector2.Zero, Vector2.One, 16, 0, 0, 0);
        var d = Label(row.Transform, detail, 16, detailColor ?? Palette.TextDim, align: TextAnchor.MiddleRight, name: "Detail");
        d.RectTransform.Fill(Vector2.Zero, Vector2.One, 0, 0, 16, 0);
        return new ListRowView(row, t, d);
    }

    /// <summary>A bar that fills from the left (progress, fuel, revs); returns the fill to set its amount.</summary>
    public static Image ProgressBar(Transform parent, string name, float amount, Color color)
    {
        var bg = Panel(parent, name, Palette.Field, 8);
        bg.RaycastTarget = false;
        var fill = Panel(bg.Transform, "Fill", color, 8);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = amount;
        return fill;
    }

    [ThreadStatic] private static Sprite? _chevron;

    /// <summary>A white downward chevron to tint (the dropdown's arrow). Made once per thread, as each engine runs on one.</summary>
    public static Sprite Chevron => _chevron ??= MakeChevron();

    private static Sprite MakeChevron()
    {
        const int n = 32;
        var t = new Texture2D(n, n) { Name = "UiKit Chevron", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance to a "V" of two strokes meeting below the centre.
                float px = (x + 0.5f) / n * 2f - 1f, py = (y + 0.5f) / n * 2f - 1f;
                var p = new Vector2(MathF.Abs(px), py);
                var a = new Vector2(0f, -0.35f);
                var b = new Vector2(0.7f, 0.35f);
                float h = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.Dot(b - a, b - a), 0f, 1f);
                float d = Vector2.Distance(p, a + (b - a) * h) - 0.16f;
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(0.5f - d * n * 0.5f, 0f, 1f)));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}

/// <summary>The parts of a list row: the button itself, its title and its detail.</summary>
public sealed record ListRowView(Button Button, Text Title, Text Detail);
