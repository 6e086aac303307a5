using Torvane.Engine.Rendering;
using Torvane.Engine.UI;

namespace Torvane.Content.Ui;

/// <summary>
/// The game's UI look and the builders every screen uses: dark rounded cards, an orange accent, bold white type.
/// Builders make inert objects under a parent, as an editor would lay them out; sizes are canvas units on a
/// 1280 x 720 reference screen.
/// </summary>
public static class UiKit
{
    public static class Palette
    {
        public static readonly Color Backdrop = Color.FromBytes(16, 18, 26);
        public static readonly Color Card = Color.FromBytes(28, 31, 43, 245);
        public static readonly Color CardRaised = Color.FromBytes(40, 44, 60);
        public static readonly Color Field = Color.FromBytes(20, 22, 31);
        public static readonly Color Stroke = new(1, 1, 1, 0.09f);
        public static readonly Color Accent = Color.FromBytes(255, 128, 24);
        public static readonly Color AccentSoft = Color.FromBytes(255, 128, 24, 60);
        public static readonly Color Secondary = Color.FromBytes(58, 64, 86);
        public static readonly Color Good = Color.FromBytes(46, 204, 113);
        public static readonly Color Danger = Color.FromBytes(235, 77, 75);
        public static readonly Color Text = Color.FromBytes(242, 244, 248);
        public static readonly Color TextDim = Color.FromBytes(148, 156, 178);
        public static readonly Color Shadow = new(0, 0, 0, 0.35f);
    }

    public const float Radius = 18f;

    private static Sprite? _chevron;

    /// <summary>A white downward chevron to tint (the dropdown's arrow).</summary>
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

    /// <summary>A screen canvas scaled from the 1280 x 720 reference.</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new RectTransform());
        o.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f, SortOrder = sortOrder });
        return o;
    }

    /// <summary>An empty element.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent(new RectTransform());
    }

    /// <summary>Place by anchor point: position of the pivot from that anchor, and a fixed size.</summary>
    public static RectTransform At(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Stretch between anchors with pixel insets (left, bottom, right, top).</summary>
    public static RectTransform Fill(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.SetAnchors(anchorMin, anchorMax);
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    public static Image Panel(Transform parent, string name, Color color, float radius = Radius)
    {
        var rt = Node(parent, name);
        return rt.SceneObject.AddComponent(new Image { Color = color, CornerRadius = radius });
    }

    /// <summary>A raised card with a soft shadow, a stroke and an optional title; children go under the card.</summary>
    public static RectTransform Card(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string? title = null)
    {
        var shadow = Node(parent, name + " Shadow").At(anchor, position + new Vector2(0, -6), size + new Vector2(8, 8));
        shadow.SceneObject.AddComponent(new Image { Color = Palette.Shadow, CornerRadius = Radius + 4, RaycastTarget = false });
        var card = Panel(parent, name, Palette.Card);
        card.OutlineWidth = 1.5f;
        card.OutlineColor = Palette.Stroke;
        card.RectTransform.At(anchor, position, size);
        if (title != null)
        {
            var t = Label(card.Transform, title, 22, Palette.Text, bold: true);
            t.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -48, 24, 16);
            var bar = Panel(card.Transform, "Accent", Palette.Accent, 2);
            bar.RaycastTarget = false;
            bar.RectTransform.At(new Vector2(0, 1), new Vector2(24, -54), new Vector2(36, 4), new Vector2(0, 1));
        }
        return card.RectTransform;
    }

    public static Text Label(Transform parent, string text, float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleLeft, string name = "Label")
    {
        var rt = Node(parent, name);
        return rt.SceneObject.AddComponent(new Text { Value = text, FontSize = size, Color = color, Bold = bold, Alignment = align });
    }

    public enum ButtonStyle { Primary, Secondary, Ghost, Danger }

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
        var label = Label(bg.Transform, text, fontSize, style == ButtonStyle.Ghost ? Palette.Text : Color.White, bold: true, align: TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        return bg.SceneObject.AddComponent(new Button { TargetGraphic = bg, Colors = Tints });
    }

    /// <summary>State tints for accent-coloured widgets: brighter on hover, darker when held, faded when disabled.</summary>
    public static ColorBlock Tints => new()
    {
        Normal = Color.White,
        Highlighted = new Color(1.08f, 1.08f, 1.08f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Disabled = new Color(0.55f, 0.55f, 0.6f, 0.45f),
    };

    /// <summary>A check box with its label to the right.</summary>
    public static Toggle Checkbox(Transform parent, string name, string text, bool on)
    {
        var row = Node(parent, name);
        // An invisible surface over the whole row, so the label is pressable too.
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

    /// <summary>One segment of a segmented control (a row of toggles in a group).</summary>
    public static Toggle Segment(Transform parent, string name, string text, ToggleGroup group)
    {
        var bg = Panel(parent, name, Palette.Field, 12);
        var on = Panel(bg.Transform, "Selected", Palette.Accent, 12);
        on.RectTransform.Stretch(3);
        var label = Label(bg.Transform, text, 19, Palette.Text, bold: true, align: TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        return bg.SceneObject.AddComponent(new Toggle { TargetGraphic = bg, Graphic = on, Group = group, Colors = Tints });
    }

    /// <summary>A slider with a rounded track, an accent fill and a round knob.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, bool wholeNumbers, float value,
        SliderDirection direction = SliderDirection.LeftToRight)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var root = Node(parent, name);
        // An invisible surface over the whole slider, so pressing beside the thin track still grabs it.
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
        if (vertical) handleArea.Fill(Vector2.Zero, Vector2.One, 0, 14, 0, 14);
        else handleArea.Fill(Vector2.Zero, Vector2.One, 14, 0, 14, 0);
        var handle = Panel(handleArea.Transform, "Handle", Color.White, 14);
        handle.OutlineWidth = 4f;
        handle.OutlineColor = Palette.Accent;
        handle.RectTransform.SizeDelta = vertical ? new Vector2(0, 28) : new Vector2(28, 0);
        if (vertical) { handle.RectTransform.Pivot = new Vector2(0.5f, 0.5f); }
        var s = root.SceneObject.AddComponent(new Slider
        {
            TargetGraphic = handle, FillRect = fill.RectTransform, HandleRect = handle.RectTransform, Direction = direction,
            MaxValue = max, MinValue = min, WholeNumbers = wholeNumbers, Colors = Tints,
        });
        s.SetValueWithoutNotify(value);
        return s;
    }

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

    /// <summary>A vertical scroll list: a masked viewport over a content column that grows with its rows.</summary>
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

    /// <summary>A bar that fills from the left (progress, fuel, revs).</summary>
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
}
