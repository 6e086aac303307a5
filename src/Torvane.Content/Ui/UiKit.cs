using Torvane.Engine.UI;

namespace Torvane.Content.Ui;

/// <summary>
/// The game's one UI kit: its look (dark rounded cards, an orange accent, bold white type) and the builders every screen
/// and HUD is made from, so the garage, the shops, the colour pickers, the ride HUD and the photo panel all read as one
/// game.
///
/// Units and screens. Every canvas is laid out on a 1280 x 720 reference screen (canvas units) and scaled so that the
/// whole reference rectangle always fits: on a narrower screen (4:3, 1024 x 600) the canvas grows taller, on a wider one
/// (21:9) it grows wider, never smaller than 1280 x 720 units. So a layout that fits 1280 x 720 with every element
/// anchored to the edge or corner it belongs to fits every screen from 1024 x 600 to 2560 x 1440, 4:3 to 21:9. Anchor to
/// the edges: put widgets in corners and along sides (<see cref="At"/>, <see cref="Fill"/>), inside
/// <see cref="SafeArea"/>; centre a group of fixed width with a centre anchor.
///
/// The blocks, all made inert under a parent as an editor would lay them out (nothing runs until the scene starts):
/// <list type="bullet">
/// <item>Placement: <see cref="Canvas"/>, <see cref="SafeArea"/>, <see cref="Node"/>, <see cref="At"/>, <see cref="Fill"/>, <see cref="Anchors"/>.</item>
/// <item>Surfaces and type: <see cref="Panel"/>, <see cref="Card"/>, <see cref="Label"/>.</item>
/// <item>Controls: <see cref="Button"/> in four styles, <see cref="IconButton"/>, <see cref="Checkbox"/>, <see cref="Segment"/>,
/// <see cref="Slider"/>, <see cref="Dropdown"/>, <see cref="InputField"/>, <see cref="ScrollList"/> with <see cref="ListRow"/>,
/// <see cref="ProgressBar"/>.</item>
/// <item>Screen furniture: <see cref="TopBar"/>, <see cref="SidePanel"/>, <see cref="BottomBar"/>, <see cref="Dialog"/> (modal, title,
/// body, two buttons), <see cref="Toast"/>, <see cref="MoneyPill"/> (amounts written by <see cref="Torvane.Game.Common.MoneyText.Rupiah"/>).</item>
/// <item>Ride HUD over the 3D view: <see cref="HudPanel"/>, <see cref="HoldButton"/>, <see cref="HudButton"/>, <see cref="Banner"/>,
/// <see cref="Hint"/>. Every HUD text sits on a backing dark enough to read at 4.5:1 over any sky or road.</item>
/// </list>
/// Text on the accent colour is dark (<see cref="Palette.OnAccent"/>); text on every other fill is white or
/// <see cref="Palette.TextDim"/>, both at least 4.5:1.
/// </summary>
public static partial class UiKit
{
    public static class Palette
    {
        public static readonly Color Backdrop = Color.FromBytes(16, 18, 26);
        public static readonly Color Card = Color.FromBytes(28, 31, 43, 245);
        /// <summary>Surfaces laid over a screen (side panels): opaque, so nothing shows through.</summary>
        public static readonly Color Sheet = Color.FromBytes(30, 33, 46);
        public static readonly Color CardRaised = Color.FromBytes(40, 44, 60);
        public static readonly Color Field = Color.FromBytes(20, 22, 31);
        public static readonly Color Stroke = new(1, 1, 1, 0.09f);
        public static readonly Color Accent = Color.FromBytes(255, 128, 24);
        public static readonly Color AccentSoft = Color.FromBytes(255, 128, 24, 60);
        /// <summary>Type on the accent colour.</summary>
        public static readonly Color OnAccent = Color.FromBytes(24, 16, 8);
        public static readonly Color Secondary = Color.FromBytes(58, 64, 86);
        public static readonly Color Good = Color.FromBytes(46, 204, 113);
        public static readonly Color Danger = Color.FromBytes(196, 48, 44);
        public static readonly Color Text = Color.FromBytes(242, 244, 248);
        public static readonly Color TextDim = Color.FromBytes(148, 156, 178);
        public static readonly Color Shadow = new(0, 0, 0, 0.35f);
        /// <summary>Behind the modal dialog: dims and blocks the screen under it.</summary>
        public static readonly Color Scrim = new(0.02f, 0.03f, 0.05f, 0.66f);

        /// <summary>HUD backing over the 3D view: dark enough that white type reads at 4.5:1 over a white sky.</summary>
        public static readonly Color HudBacking = Color.FromBytes(14, 16, 22, 218);
        public static readonly Color HudStroke = new(1, 1, 1, 0.16f);
        /// <summary>Secondary HUD type (units, hints) that still reads over the brightest sky.</summary>
        public static readonly Color HudTextDim = Color.FromBytes(200, 206, 218);
        /// <summary>Accent-coloured HUD type (gear, warnings): lighter than the accent so it reads on a HUD backing.</summary>
        public static readonly Color HudAccentText = Color.FromBytes(255, 170, 70);
        public static readonly Color HudGo = Color.FromBytes(20, 112, 58, 240);
        public static readonly Color HudStop = Color.FromBytes(168, 38, 34, 240);
        public static readonly Color HudStunt = Color.FromBytes(255, 138, 36, 240);
    }

    /// <summary>Corner radius of cards, canvas units.</summary>
    public const float Radius = 18f;

    /// <summary>Room kept between the screen's edges and anything on it, canvas units.</summary>
    public const float Margin = 24f;

    /// <summary>The reference screen every canvas is laid out on.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Anchor points by name: a corner, the middle of a side, the centre (fractions of the parent, y up).</summary>
    public static class Anchors
    {
        public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
        public static readonly Vector2 Left = new(0, 0.5f), Centre = new(0.5f, 0.5f), Right = new(1, 0.5f);
        public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
    }

    /// <summary>A screen canvas on the 1280 x 720 reference, scaled so the whole reference always fits (see the class notes).</summary>
    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent(new RectTransform());
        o.AddComponent(new Canvas
        {
            ScaleMode = CanvasScaleMode.ScaleWithScreenSize, ReferenceResolution = ReferenceResolution, ScreenMatch = ScreenMatchMode.Expand,
            SortOrder = sortOrder,
        });
        return o;
    }

    /// <summary>
    /// The part of the screen content goes in: the whole canvas less <paramref name="margin"/> on every side. Anchor
    /// corner and edge widgets to it rather than to the canvas.
    /// </summary>
    public static RectTransform SafeArea(Transform canvas, float margin = Margin) =>
        Node(canvas, "Safe Area").Fill(Vector2.Zero, Vector2.One, margin, margin, margin, margin);

    /// <summary>An empty element.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent(new RectTransform());
    }

    /// <summary>Place by anchor point: position of the pivot from that anchor, and a fixed size. The pivot is the anchor unless given.</summary>
    public static RectTransform At(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        rt.SetAnchors(anchor, anchor);
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Stretch between anchors with insets (left, bottom, right, top), canvas units.</summary>
    public static RectTransform Fill(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.SetAnchors(anchorMin, anchorMax);
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>The placement of the element a component is on (for the behaviours the builders return).</summary>
    public static RectTransform RectOf(this Component c) => c.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>A plain rounded panel.</summary>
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
        if (title != null) CardTitle(card.Transform, title);
        return card.RectTransform;
    }

    /// <summary>A card's title with the short accent bar under it, along the card's top edge.</summary>
    private static void CardTitle(Transform card, string title)
    {
        var t = Label(card, title, 22, Palette.Text, bold: true, name: "Title");
        t.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -48, 24, 16);
        var bar = Panel(card, "Accent", Palette.Accent, 2);
        bar.RaycastTarget = false;
        bar.RectTransform.At(new Vector2(0, 1), new Vector2(24, -54), new Vector2(36, 4), new Vector2(0, 1));
    }

    public static Text Label(Transform parent, string text, float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleLeft, string name = "Label")
    {
        var rt = Node(parent, name);
        return rt.SceneObject.AddComponent(new Text { Value = text, FontSize = size, Color = color, Bold = bold, Alignment = align });
    }
}
