using Torvane.Engine.UI;
using Torvane.Game.Common;

namespace Torvane.Content.Ui;

public static partial class UiKit
{
    /// <summary>Height of the top and bottom bars, canvas units.</summary>
    public const float BarHeight = 72f;

    /// <summary>
    /// The bar along the top of a screen, inside the margin: the title (and an optional line under it) on the left, and
    /// a row on the right for the money pill and icon buttons (<paramref name="actions"/>, laid out right to left).
    /// </summary>
    public static RectTransform TopBar(Transform parent, string title, out RectTransform actions, string? subtitle = null)
    {
        var bar = Node(parent, "Top Bar").Fill(Anchors.TopLeft, Anchors.TopRight, Margin, -BarHeight - Margin / 2f, Margin, Margin / 2f);
        var t = Label(bar.Transform, title, 34, Palette.Text, bold: true, name: "Title");
        if (subtitle == null) t.RectTransform.Fill(Vector2.Zero, new Vector2(0.5f, 1f));
        else
        {
            t.RectTransform.Fill(new Vector2(0, 0.42f), new Vector2(0.5f, 1f));
            var s = Label(bar.Transform, subtitle, 18, Palette.TextDim, name: "Subtitle");
            s.RectTransform.Fill(Vector2.Zero, new Vector2(0.5f, 0.42f));
        }
        actions = Node(bar.Transform, "Actions").Fill(new Vector2(0.5f, 0f), Vector2.One);
        actions.SceneObject.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 12, ChildAlignment = TextAnchor.MiddleRight, ChildControlWidth = false, ChildControlHeight = false,
            ChildForceExpandWidth = false, ChildForceExpandHeight = false,
        });
        return bar;
    }

    public enum Side { Left, Right }

    /// <summary>
    /// A card standing along one side of the screen between the top and bottom bars, <paramref name="width"/> wide, with a
    /// title. Its rows go into <paramref name="content"/>, a column that stacks them from the top.
    /// </summary>
    public static RectTransform SidePanel(Transform parent, string name, Side side, float width, string title, out RectTransform content)
    {
        float top = BarHeight + Margin, bottom = BarHeight + Margin;
        var panel = Panel(parent, name, Palette.Sheet);
        panel.OutlineWidth = 1.5f;
        panel.OutlineColor = Palette.Stroke;
        var rt = panel.RectTransform;
        if (side == Side.Left) rt.Fill(Vector2.Zero, new Vector2(0, 1), Margin, bottom, -(Margin + width), top);
        else rt.Fill(new Vector2(1, 0), Vector2.One, -(Margin + width), bottom, Margin, top);
        CardTitle(panel.Transform, title);
        content = Node(panel.Transform, "Content").Fill(Vector2.Zero, Vector2.One, 24, 24, 24, 76);
        content.SceneObject.AddComponent(new VerticalLayoutGroup { Spacing = 10, ChildForceExpandHeight = false });
        return rt;
    }

    /// <summary>
    /// The bar along the bottom of a screen, inside the margin; its buttons go into <paramref name="actions"/>, a row that
    /// keeps them at the right end. Give each a width (<see cref="LayoutElement"/> or its size).
    /// </summary>
    public static RectTransform BottomBar(Transform parent, out RectTransform actions)
    {
        var bar = Node(parent, "Bottom Bar").Fill(Anchors.BottomLeft, Anchors.BottomRight, Margin, Margin / 2f, Margin, -BarHeight + Margin / 2f);
        actions = Node(bar.Transform, "Actions").Fill(new Vector2(0.5f, 0f), Vector2.One, 0, 6, 0, 6);
        actions.SceneObject.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 12, ChildAlignment = TextAnchor.MiddleRight, ChildControlWidth = false, ChildControlHeight = true,
            ChildForceExpandWidth = false, ChildForceExpandHeight = true,
        });
        return bar;
    }

    /// <summary>
    /// A modal dialog: a scrim over the whole screen that takes every press, and a centred card with a title, a body and
    /// two buttons (cancel on the left, confirm on the right). Built hidden; <see cref="UiDialog.Show()"/> opens it. Build it
    /// last under its canvas so it draws over the screen.
    /// </summary>
    public static UiDialog Dialog(Transform canvas, string name, string title, string body, string confirm, string cancel,
        ButtonStyle confirmStyle = ButtonStyle.Primary)
    {
        var scrim = Panel(canvas, name, Palette.Scrim, 0);
        scrim.RectTransform.Stretch();
        var card = Card(scrim.Transform, "Card", Anchors.Centre, Vector2.Zero, new Vector2(560, 300), title);
        card.SceneObject.GetComponent<Image>()!.Color = Palette.Sheet;
        var t = card.SceneObject.GetComponentInChildren<Text>()!;
        var b = Label(card.Transform, body, 20, Palette.TextDim, align: TextAnchor.UpperLeft, name: "Body");
        b.RectTransform.Fill(Vector2.Zero, Vector2.One, 24, 100, 24, 76);
        var no = Button(card.Transform, "Cancel", cancel, ButtonStyle.Secondary);
        no.RectTransform.At(Anchors.BottomLeft, new Vector2(24, 24), new Vector2(244, 56));
        var yes = Button(card.Transform, "Confirm", confirm, confirmStyle);
        yes.RectTransform.At(Anchors.BottomRight, new Vector2(-24, 24), new Vector2(244, 56));
        scrim.SceneObject.SetActive(false);
        return new UiDialog(scrim.SceneObject, t, b, yes, no);
    }

    /// <summary>
    /// A notice that appears for a few seconds and fades (a purchase, "Uang tidak cukup", a saved photo): a pill at the
    /// bottom centre, <paramref name="bottom"/> up from the screen's edge (by default just above a bottom bar), that never
    /// takes the pointer. Call <see cref="UiToast.Show"/>.
    /// </summary>
    public static UiToast Toast(Transform canvas, string name = "Toast", float width = 460, float bottom = BarHeight + Margin)
    {
        var pill = Panel(canvas, name, Palette.CardRaised, 22);
        pill.OutlineWidth = 1.5f;
        pill.OutlineColor = Palette.Stroke;
        pill.RaycastTarget = false;
        pill.RectTransform.At(Anchors.Bottom, new Vector2(0, bottom), new Vector2(width, 44));
        var group = pill.SceneObject.AddComponent(new CanvasGroup { BlocksRaycasts = false, Interactable = false });
        var dot = Panel(pill.Transform, "Dot", Palette.Good, 6);
        dot.RaycastTarget = false;
        dot.RectTransform.At(Anchors.Left, new Vector2(20, 0), new Vector2(12, 12), new Vector2(0, 0.5f));
        var text = Label(pill.Transform, "", 18, Palette.Text, align: TextAnchor.MiddleCenter, name: "Message");
        text.RectTransform.Fill(Vector2.Zero, Vector2.One, 40, 0, 20, 0);
        return pill.SceneObject.AddComponent(new UiToast { Group = group, Message = text });
    }

    /// <summary>The wallet pill: a coin and the balance in rupiah ("Rp 1.250.000"); returns the amount's label.</summary>
    public static Text MoneyPill(Transform parent, string name, int amount, float width = 250)
    {
        var pill = Panel(parent, name, Palette.CardRaised, 24);
        pill.OutlineWidth = 1.5f;
        pill.OutlineColor = Palette.Stroke;
        pill.RaycastTarget = false;
        pill.RectTransform.SizeDelta = new Vector2(width, 48);
        var coin = Panel(pill.Transform, "Coin", Palette.Accent, 14);
        coin.RaycastTarget = false;
        coin.RectTransform.At(Anchors.Left, new Vector2(10, 0), new Vector2(28, 28));
        var money = Label(pill.Transform, MoneyText.Rupiah(amount), 21, Palette.Text, bold: true, align: TextAnchor.MiddleRight, name: "Amount");
        money.RectTransform.Fill(Vector2.Zero, Vector2.One, 46, 0, 16, 0);
        return money;
    }
}
