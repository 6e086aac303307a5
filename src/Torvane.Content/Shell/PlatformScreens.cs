using Torvane.Content.Ui;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Shell;

/// <summary>
/// The screens the desktop stand-ins of the phone's services draw: the placeholder interstitial card and banner strip
/// of the ad stand-in, and the consent form of the consent stand-in. Their button names ("Close", "Body", "Banner",
/// "Accept", "Decline") are what the stand-ins look for.
/// </summary>
public static class PlatformScreens
{
    /// <summary>
    /// Shared by the interstitial card and the consent form, and above the loading screen's 900, so
    /// an advert or the form stays visible during a load.
    /// </summary>
    public const int AdSortOrder = 1000;
    /// <summary>
    /// Below the loading screen's 900, so the banner is covered while a scene loads.
    /// </summary>
    public const int BannerSortOrder = 800;

    internal static void Register()
    {
        Templates.Register(DesktopAdNetwork.InterstitialCardTemplate, BuildInterstitialCard);
        Templates.Register(DesktopAdNetwork.BannerStripTemplate, BuildBannerStrip);
        Templates.Register(DesktopConsentPlatform.FormTemplate, BuildConsentForm);
    }

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up. That is why offsets from TopLeft
    /// have a negative y: (24, -70) means 24 in from the left and 70 down.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>A full-screen dim layer that takes every touch, so nothing behind it can be pressed.</summary>
    private static void Blocker(Transform root, float alpha)
    {
        // Has to be created before the card so that it lies behind it. RaycastTarget is left as
        // Panel sets it, unlike the decorative panels that turn it off, because this layer must
        // catch touches.
        var dim = Panel(root, "Blocker", new Color(0.02f, 0.02f, 0.04f, alpha), 0);
        dim.RectTransform.Stretch();
    }

    private static void Tag(Transform parent, string text, Vector2 anchor, Vector2 position)
    {
        // The pill ignores raycasts, so on the banner a tap on it still reaches the strip's button
        // underneath.
        var pill = Panel(parent, "Tag", Palette.Accent, 11);
        pill.RaycastTarget = false;
        // The anchor is passed again as the last argument, so the pill hangs inward from the point
        // chosen by the caller, be it the card's corner or the strip's left edge.
        pill.RectTransform.At(anchor, position, new Vector2(74, 24), anchor);
        Label(pill.Transform, text, 14, Color.White, bold: true, align: TextAnchor.MiddleCenter).RectTransform.Stretch();
    }

    public static SceneObject BuildInterstitialCard()
    {
        var canvas = UiKit.Canvas("AdInterstitialCard", AdSortOrder);
        var root = canvas.Transform;
        Blocker(root, 0.86f);

        var card = Card(root, "Card", Centre, Vector2.Zero, new Vector2(760, 460)).Transform;
        Tag(card, "IKLAN", TopLeft, new Vector2(24, -22));
        var head = Label(card, "Iklan contoh", 28, Palette.Text, bold: true);
        // Starts at 112 to clear the tag, which covers 24 to 98 (24 + 74).
        head.RectTransform.At(TopLeft, new Vector2(112, -18), new Vector2(480, 34));

        // The advert's "creative": a poster the player can tap (a click on the advert).
        var poster = Button(card, "Body", "", ButtonStyle.Secondary);
        // The button's own background doubles as the artwork, so the whole poster is the click
        // area. The cast throws if Button ever uses another kind of graphic as its target.
        var art = (Image)poster.TargetGraphic!;
        art.Sprite = ShellArt.Backdrop;
        // White replaces the button style's colour, which would otherwise tint the picture.
        art.Color = Color.White;
        poster.RectTransform.At(TopLeft, new Vector2(24, -70), new Vector2(712, 270));
        ShellArt.Emblem(poster.Transform, Color.White).RectTransform.At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(170, 170), new Vector2(0, 0.5f));
        var pitch = Label(poster.Transform, "TORVANE\nBengkel Kustom", 40, Palette.Text, bold: true);
        // The text starts at 240, 30 past the emblem's right edge (40 + 170 = 210).
        pitch.RectTransform.At(new Vector2(0, 0.5f), new Vector2(240, 22), new Vector2(440, 110), new Vector2(0, 0.5f));
        var strap = Label(poster.Transform, "Cat, lampu, knalpot: semua bisa diganti.", 20, Palette.Accent, bold: true);
        strap.RectTransform.At(new Vector2(0, 0.5f), new Vector2(240, -58), new Vector2(440, 30), new Vector2(0, 0.5f));

        var note = Label(card, "Desktop tidak memakai jaringan iklan: kartu ini menggantikan iklan layar penuh.", 17, Palette.TextDim);
        note.RectTransform.At(TopLeft, new Vector2(24, -360), new Vector2(712, 26));
        var wait = Label(card, "Tombol tutup muncul sebentar lagi...", 17, Palette.TextDim, align: TextAnchor.MiddleRight, name: "Wait");
        wait.RectTransform.At(new Vector2(1, 0), new Vector2(-24, 30), new Vector2(420, 40), new Vector2(1, 0));

        // Hidden by the stand-in until the close delay is over; it sits over the waiting note.
        var close = Button(card, "Close", "Tutup  \u00d7", ButtonStyle.Primary, 20);
        // Shares its vertical centre with the waiting note: 24 + 52/2 and 30 + 40/2 both give 50.
        // It covers the right 160 of the note's 420 units.
        close.RectTransform.At(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(160, 52), new Vector2(1, 0));
        return canvas;
    }

    public static SceneObject BuildBannerStrip()
    {
        var canvas = UiKit.Canvas("AdBannerStrip", BannerSortOrder);
        var strip = Button(canvas.Transform, "Banner", "", ButtonStyle.Secondary);
        var bg = (Image)strip.TargetGraphic!;
        bg.Color = Palette.CardRaised;
        bg.CornerRadius = 0;
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = Palette.Stroke;
        strip.RectTransform.At(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(468, 60), new Vector2(0.5f, 1));
        Tag(strip.Transform, "IKLAN", new Vector2(0, 0.5f), new Vector2(10, 0));
        ShellArt.Emblem(strip.Transform, Palette.Accent).RectTransform.At(new Vector2(0, 0.5f), new Vector2(94, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        var text = Label(strip.Transform, "Banner contoh \u00b7 ruang iklan 320\u00d750", 17, Palette.Text, bold: true);
        // The left inset of 150 keeps the text clear of the tag (10 to 84) and the emblem (94 to
        // 138).
        text.RectTransform.Fill(Vector2.Zero, Vector2.One, 150, 0, 12, 0);
        return canvas;
    }

    public static SceneObject BuildConsentForm()
    {
        var canvas = UiKit.Canvas("ConsentForm", AdSortOrder);
        var root = canvas.Transform;
        Blocker(root, 0.7f);
        var card = Card(root, "Card", Centre, Vector2.Zero, new Vector2(620, 310), "Privasi & Iklan").Transform;

        var body = Label(card, "Torvane gratis dimainkan dan menampilkan iklan. Di desktop iklan hanya contoh: tidak ada data yang dikirim ke mana pun.\n\nIzinkan iklan di game ini?", 19, Palette.Text);
        body.RectTransform.At(TopLeft, new Vector2(24, -80), new Vector2(572, 160));
        // Starts the text at the top of its 160-high box, so the two paragraphs run down from
        // below the card's title whatever their wrapped length.
        body.Alignment = TextAnchor.UpperLeft;

        var decline = Button(card, "Decline", "Tolak", ButtonStyle.Ghost);
        decline.RectTransform.At(new Vector2(0, 0), new Vector2(24, 24), new Vector2(272, 56), new Vector2(0, 0));
        // ShellTestTour also finds this button by its name "Accept" and invokes its OnClick, so a
        // rename would stall the tour at the consent step.
        var accept = Button(card, "Accept", "Izinkan", ButtonStyle.Primary);
        accept.RectTransform.At(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(272, 56), new Vector2(1, 0));
        return canvas;
    }
}
