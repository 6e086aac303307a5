/*
 * Builds a demo scene of the game's UI widgets and makes them respond. Registering the scene hands
 * over the build method, which makes a canvas, puts a behaviour on it, and then adds the bars,
 * three cards, side panel, toast and dialog. The builders store the widgets that must move or be
 * read in that behaviour's fields, and most click and change listeners report through its message
 * method. Each frame the behaviour turns the held buttons into text, road speed, dial fill, needle
 * angle and engine pitch. The pictures are drawn pixel by pixel in code, with no image files.
 */
using System.Globalization;
using Torvane.Content.Ui;
using Torvane.Engine.Audio;
using Torvane.Engine.UI;
using Torvane.Game.Common;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content;

/// <summary>A screen with every UI widget in the game's style, to look at and to poke.</summary>
public static class UiGallery
{
    public const string SceneName = "UiGallery";

    /// <summary>
    /// Passes Build as a delegate, so registering creates no canvas, texture or sound by itself.
    /// </summary>
    internal static void Register() => Scenes.Register(SceneName, Build);

    /// <summary>
    /// At uses the anchor as the pivot when none is given, so an element placed with this has its
    /// own top left corner measured from its parent's. Positions down a card therefore have a
    /// negative y.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>The three cards' row: 3 x 396 wide with 22 between, centred under the top bar.</summary>
    private const float CardWidth = 396, CardHeight = 524, CardGap = 22, CardsTop = -96;

    /// <summary>
    /// Order matters here: later siblings draw over earlier ones, so the backdrop comes first, the
    /// side panel after the cards it covers, and the dialog last.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas("Gallery Canvas");
        var root = canvas.Transform;
        // Made before the widgets because their listeners capture it. Its fields are filled in as
        // the build goes on, so listeners must read them when they fire, not when they are added.
        var demo = canvas.AddComponent(new UiGalleryDemo());
        // The engine idles under the gallery; holding GAS revs it, and the buttons click through a gear change.
        demo.Engine = canvas.AddComponent(new AudioSource { Clip = AudioSynth.EngineLoop("Gallery Engine", rpm: 1400, cylinders: 2), Loop = true, Volume = 0.35f });
        demo.Shift = AudioSynth.GearShift("Gallery Shift");

        Panel(root, "Backdrop", Palette.Backdrop, 0).RectTransform.Stretch();
        var glow = Panel(root, "Glow", new Color(1f, 0.5f, 0.1f, 0.06f), 300);
        glow.RaycastTarget = false;
        // The radius of 300 is half the size, which makes a circle. Its centre lies 160 right of
        // and 180 above the screen's corner, about 241 units away, so only some 59 units of glow
        // reach past the corner into the screen.
        glow.RectTransform.At(new Vector2(1, 1), new Vector2(160, 180), new Vector2(600, 600), new Vector2(0.5f, 0.5f));

        var top = TopBar(root, "Galeri UI", out var actions, "Semua kontrol layar dalam satu tempat");

        // Icon buttons from one generated atlas (sprites are rectangles of it), then the wallet, from the right.
        var atlas = GalleryArt.IconAtlas();
        // A name's index is also its atlas cell: IconAtlas draws the gauge in cell 0, the drop in
        // cell 1 and the flag in cell 2. Reordering the names alone would pair them with the wrong
        // pictures.
        string[] icons = ["Speed", "Fuel", "Finish"];
        for (int i = icons.Length - 1; i >= 0; i--)
        {
            // The 64 here must equal the cell size in IconAtlas; index 2, for example, cuts the
            // rectangle starting at x = 128.
            var b = IconButton(actions.Transform, "Icon " + icons[i], new Sprite(atlas, new Rect(i * 64, 0, 64, 64), icons[i]), 48,
                i == 0 ? Palette.Accent : Palette.Text);
            // A for loop has one i that its lambdas share, and it is -1 once this loop ends. The
            // copy keeps each listener's own name; icons[i] inside the lambda would throw on
            // click.
            string icon = icons[i];
            b.OnClick.Add(() => demo.Say("Ikon " + icon));
        }
        MoneyPill(actions.Transform, "Wallet", 1250000);

        // Paint swatches in a grid in the top bar, one pick at a time.
        var swatches = Node(top.Transform, "Swatches").At(TopLeft, new Vector2(406, -4), new Vector2(272, 62));
        // Eight cells of 28 with seven gaps of 6 take 266 of the 272 width, and the 16 paints make
        // two rows, 28 + 6 + 28 = 62, the exact height. A 17th paint would start a row below the
        // area.
        swatches.SceneObject.AddComponent(new GridLayoutGroup { CellSize = new Vector2(28, 28), Spacing = new Vector2(6, 6), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 8 });
        var swatchGroup = swatches.SceneObject.AddComponent(new ToggleGroup());
        string[] paints = ["FF8018", "EB4D4B", "F5C542", "2ECC71", "1ABC9C", "3498DB", "9B59B6", "ECF0F1", "95A5A6", "34495E", "C0392B", "D35400", "16A085", "2980B9", "8E44AD", "1C1C1C"];
        for (int i = 0; i < paints.Length; i++)
        {
            Color.TryParseHex(paints[i], out var paint);
            var cell = Panel(swatches.Transform, "Paint " + paints[i], paint, 14);
            // A clear fill with only an outline marks the pick. It reaches 3 units past the swatch
            // on each side, so its radius is 14 + 3 = 17 to stay concentric.
            var ring = Panel(cell.Transform, "Ring", new Color(0, 0, 0, 0), 17);
            ring.OutlineWidth = 3f;
            ring.OutlineColor = Color.White;
            ring.RaycastTarget = false;
            ring.RectTransform.Stretch(-3);
            var t = cell.SceneObject.AddComponent(new Toggle { TargetGraphic = cell, Graphic = ring, Group = swatchGroup, Colors = Tints });
            // The first paint starts picked without a change event, so opening the gallery reports
            // nothing.
            if (i == 0) t.SetIsOnWithoutNotify(true);
            string hex = paints[i];
            // The event carries the off state too, so the test keeps the swatch that loses the
            // pick from speaking as well.
            t.OnValueChanged.Add(on => { if (on) demo.Say("Warna #" + hex); });
        }

        // The cards, as one centred row so wider screens keep them together.
        var cards = Node(root, "Cards").At(new Vector2(0.5f, 1), new Vector2(0, CardsTop), new Vector2(3 * CardWidth + 2 * CardGap, CardHeight), new Vector2(0.5f, 1));
        // The three cards sit at x = 0, 418 and 836 in a row 1232 wide, which is the 1280
        // reference less a margin of 24 at each end. Widening a card or gap uses up that margin.
        BuildButtonsCard(cards.Transform, demo);
        BuildControlsCard(cards.Transform, demo);
        BuildInputCard(cards.Transform, demo);

        // Along the bottom: a generated road texture scrolled through its uv rectangle, and the screen's actions.
        var bottom = BottomBar(root, out var bottomActions);
        var strip = Panel(bottom.Transform, "Route Strip", Palette.Field, 12);
        strip.RectTransform.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(380, 40));
        // The uv width of 2.5 shows the road tile two and a half times across the strip, which
        // relies on the texture's Repeat wrap mode.
        var road = Node(strip.Transform, "Road").Fill(Vector2.Zero, Vector2.One, 6, 6, 6, 6).SceneObject.AddComponent(new RawImage { Texture = GalleryArt.RoadStrip(), UvRect = new Rect(0, 0, 2.5f, 1) });
        road.RaycastTarget = false;
        demo.Road = road;
        var notice = Button(bottomActions.Transform, "Notice", "Pemberitahuan", ButtonStyle.Ghost, 19);
        // The height can be 0 because the bottom bar's row controls its children's height; only
        // the width counts. On a 1280 canvas the two buttons and their gap of 12 begin at x = 884,
        // clear of the toast, which ends at 850.
        notice.RectTransform.SizeDelta = new Vector2(180, 0);
        var openPanel = Button(bottomActions.Transform, "Open Panel", "Panel samping", ButtonStyle.Secondary, 19);
        openPanel.RectTransform.SizeDelta = new Vector2(180, 0);

        // A side panel over the right-hand card, opened from the bottom bar.
        var side = SidePanel(root, "Side Panel", Side.Right, 360, "Panel samping", out var sideRows);
        foreach (var (title, detail) in new[] { ("Lampu depan", "Menyala"), ("Knalpot", "Standar"), ("Suspensi", "0,35 m") })
        {
            var row = ListRow(sideRows.Transform, title, title, detail);
            // Foreach variables are new on each pass, so the lambda can capture title and detail
            // directly.
            row.Button.OnClick.Add(() => demo.Say(title + ": " + detail));
        }
        var close = Button(side.Transform, "Close", "Tutup", ButtonStyle.Secondary);
        close.RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(312, 52));
        close.OnClick.Add(() => side.SceneObject.SetActive(false));
        // Hidden only after its rows and close button are in place. The bottom bar's button flips
        // the active state, so a second press closes the panel as well.
        side.SceneObject.SetActive(false);
        openPanel.OnClick.Add(() => side.SceneObject.SetActive(!side.SceneObject.ActiveSelf));
        demo.SidePanel = side.SceneObject;

        // A notice, then the modal dialog over everything.
        // In the bottom bar, between the road strip and the buttons, so it never hides a control.
        demo.Toast = Toast(root, width: 420, bottom: Margin / 2f + (BarHeight - 44f) / 2f);
        notice.OnClick.Add(() => demo.Say("Pemberitahuan muncul di sini"));
        var dialog = Dialog(root, "Reset Dialog", "Hapus semua data?", "Uang, motor dan warna kembali seperti awal. Ini tidak bisa dibatalkan.",
            "Hapus", "Batal", ButtonStyle.Danger);
        // Confirming only shows a message; this listener deletes nothing.
        dialog.Confirm.OnClick.Add(() => demo.Say("Data dihapus"));
        demo.Dialog = dialog;

        // The canvas joins the scene last, with the behaviour's fields already set for its Start
        // and Update.
        scene.Add(canvas);
    }

    /// <summary>
    /// Besides drawing the card, this fills the behaviour's hold button list, held text, fuel bar,
    /// rev dial and needle. Update skips the text or the dial when its field is null.
    /// </summary>
    private static void BuildButtonsCard(Transform root, UiGalleryDemo demo)
    {
        var card = Card(root, "Buttons Card", TopLeft, Vector2.Zero, new Vector2(CardWidth, CardHeight), "Tombol").Transform;

        var start = Button(card, "Start", "MULAI BERKENDARA", fontSize: 23);
        // Content is 348 wide, the card's 396 less 24 on each side; the paired buttons below split
        // it as 168 + 12 + 168. It starts at -76 to clear the title and its accent bar, which ends
        // at -58.
        start.RectTransform.At(TopLeft, new Vector2(24, -76), new Vector2(348, 60));
        start.OnClick.Add(() => demo.Say("Ayo berangkat!"));

        var garage = Button(card, "Garage", "Garasi", ButtonStyle.Secondary);
        garage.RectTransform.At(TopLeft, new Vector2(24, -152), new Vector2(168, 52));
        var settings = Button(card, "Settings", "Pengaturan", ButtonStyle.Ghost);
        settings.RectTransform.At(TopLeft, new Vector2(204, -152), new Vector2(168, 52));

        var reset = Button(card, "Reset", "Hapus Data", ButtonStyle.Danger);
        reset.RectTransform.At(TopLeft, new Vector2(24, -220), new Vector2(168, 52));
        // The dialog is built after this card, so the field is still null here. Reading it inside
        // the lambda finds the finished dialog at click time.
        reset.OnClick.Add(() => demo.Dialog?.Show());
        var locked = Button(card, "Locked", "Terkunci", ButtonStyle.Secondary);
        locked.RectTransform.At(TopLeft, new Vector2(204, -220), new Vector2(168, 52));
        locked.Interactable = false;
        locked.GetComponentInChildren<Text>()!.Color = Palette.TextDim;

        var holdTitle = Label(card, "Tombol tahan", 18, Palette.TextDim);
        holdTitle.RectTransform.At(TopLeft, new Vector2(24, -296), new Vector2(348, 24));

        // GAS must stay first, because Update takes the button at index 0 as the throttle.
        string[] names = ["GAS", "REM", "KIRI", "KANAN"];
        for (int i = 0; i < names.Length; i++)
        {
            var b = Button(card, "Hold " + names[i], names[i], i == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary, 17);
            ((Image)b.TargetGraphic!).CornerRadius = 38;
            // The buttons step by 88, their 76 width plus a gap of 12, so the fourth ends at 364,
            // inside the content's right edge at 372. The corner radius of 38 is half the size,
            // which makes them round.
            b.RectTransform.At(TopLeft, new Vector2(24 + i * 88, -330), new Vector2(76, 76));
            demo.HoldButtons.Add(b);
        }
        var holdState = Label(card, "Tidak ada yang ditekan", 18, Palette.Text);
        holdState.RectTransform.At(TopLeft, new Vector2(24, -420), new Vector2(348, 26));
        demo.HoldState = holdState;

        var fuelLabel = Label(card, "Bensin", 18, Palette.TextDim);
        fuelLabel.RectTransform.At(TopLeft, new Vector2(24, -462), new Vector2(120, 24));
        var fuel = ProgressBar(card, "Fuel", 0.68f, Palette.Good);
        // ProgressBar returns the image whose fill amount changes, not the bar around it, so the
        // parent is what gets placed.
        fuel.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.At(TopLeft, new Vector2(24, -494), new Vector2(260, 16));
        var rpm = Panel(card, "Rev Dial", Palette.Field, 30);
        rpm.RectTransform.At(TopLeft, new Vector2(312, -458), new Vector2(60, 60));
        var rpmFill = Panel(rpm.Transform, "Rev Fill", Palette.Accent, 30);
        // The dial is a disc filled by angle with a card-coloured disc over its middle. Insets of
        // 4 and 12 in a 60 square leave a ring from radius 18 to 26. The hole must be added after
        // the fill to cover it.
        rpmFill.Type = ImageType.Filled;
        rpmFill.FillMethod = FillMethod.Radial360;
        rpmFill.FillAmount = 0.72f;
        rpmFill.RectTransform.Stretch(4);
        var rpmHole = Panel(rpm.Transform, "Rev Hole", Palette.Card, 20);
        rpmHole.RectTransform.Stretch(12);
        // A needle standing on the dial's centre, turned to where the fill ends.
        var needle = Panel(rpm.Transform, "Rev Needle", Palette.Text, 1.5f);
        needle.RaycastTarget = false;
        // The pivot is the middle of the needle's bottom edge, set on the dial's centre, so
        // turning it swings the tip around. At 20 long it just reaches into the ring.
        needle.RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 20), new Vector2(0.5f, 0f));
        demo.Needle = needle.RectTransform;
        demo.Fuel = fuel;
        demo.RevDial = rpmFill;
    }

    private static void BuildControlsCard(Transform root, UiGalleryDemo demo)
    {
        var card = Card(root, "Controls Card", TopLeft, new Vector2(CardWidth + CardGap, 0), new Vector2(CardWidth, CardHeight), "Kontrol").Transform;

        var volLabel = Label(card, "Volume mesin", 18, Palette.TextDim);
        volLabel.RectTransform.At(TopLeft, new Vector2(24, -80), new Vector2(240, 24));
        // The starting text is written by hand to match the slider's 70, as the listener that
        // updates it is added later and runs only on a change. Change both together.
        var volValue = Label(card, "70", 18, Palette.Text, bold: true, align: TextAnchor.MiddleRight);
        volValue.RectTransform.At(TopLeft, new Vector2(272, -80), new Vector2(100, 24));
        var volume = Slider(card, "Volume", 0, 100, true, 70);
        volume.RectTransform.At(TopLeft, new Vector2(24, -110), new Vector2(348, 28));
        volume.OnValueChanged.Add(v => volValue.Value = v.ToString("0", CultureInfo.InvariantCulture));

        var suspLabel = Label(card, "Tinggi suspensi", 18, Palette.TextDim);
        suspLabel.RectTransform.At(TopLeft, new Vector2(24, -156), new Vector2(240, 24));
        var suspValue = Label(card, "0,35", 18, Palette.Text, bold: true, align: TextAnchor.MiddleRight);
        suspValue.RectTransform.At(TopLeft, new Vector2(272, -156), new Vector2(100, 24));
        var susp = Slider(card, "Suspension", 0, 1, false, 0.35f);
        susp.RectTransform.At(TopLeft, new Vector2(24, -186), new Vector2(348, 28));
        // The Indonesian culture writes a decimal comma, so 0.35 shows as "0,35", the same form as
        // the starting text.
        susp.OnValueChanged.Add(v => suspValue.Value = v.ToString("0.00", CultureInfo.GetCultureInfo("id-ID")));

        var qLabel = Label(card, "Kualitas grafis", 18, Palette.TextDim);
        qLabel.RectTransform.At(TopLeft, new Vector2(24, -232), new Vector2(348, 24));
        var seg = Panel(card, "Quality", Palette.Field, 14);
        seg.RectTransform.At(TopLeft, new Vector2(24, -262), new Vector2(348, 48));
        seg.SceneObject.AddComponent(new HorizontalLayoutGroup { Padding = RectOffset.All(4), Spacing = 4 });
        var group = seg.SceneObject.AddComponent(new ToggleGroup());
        string[] levels = ["Rendah", "Sedang", "Tinggi"];
        for (int i = 0; i < levels.Length; i++)
        {
            var t = Segment(seg.Transform, levels[i], levels[i], group);
            if (i == 1) t.SetIsOnWithoutNotify(true);
            // Copied for the same reason as the icon names: the shared i is 3 after the loop, past
            // the end of the array.
            string level = levels[i];
            t.OnValueChanged.Add(on => { if (on) demo.Say("Kualitas: " + level); });
        }

        var vib = Checkbox(card, "Vibration", "Getaran saat menabrak", true);
        vib.RectTransform.At(TopLeft, new Vector2(24, -330), new Vector2(348, 36));
        var auto = Checkbox(card, "Auto Lights", "Lampu otomatis", false);
        auto.RectTransform.At(TopLeft, new Vector2(24, -374), new Vector2(348, 36));

        var finishLabel = Label(card, "Finishing cat", 18, Palette.TextDim);
        finishLabel.RectTransform.At(TopLeft, new Vector2(24, -424), new Vector2(348, 24));
        // The last argument is the starting index, so 2 selects "Metalik".
        var finish = Dropdown(card, "Finish", ["Glossy", "Doff", "Metalik", "Krom", "Mutiara"], 2);
        finish.RectTransform.At(TopLeft, new Vector2(24, -454), new Vector2(348, 50));
        finish.OnValueChanged.Add(i => demo.Say("Finishing: " + finish.Options[i].Text));
        demo.Finish = finish;
    }

    private static void BuildInputCard(Transform root, UiGalleryDemo demo)
    {
        var card = Card(root, "Input Card", TopLeft, new Vector2(2 * (CardWidth + CardGap), 0), new Vector2(CardWidth, CardHeight), "Isian & Daftar").Transform;

        var cashLabel = Label(card, "Saldo baru", 18, Palette.TextDim);
        cashLabel.RectTransform.At(TopLeft, new Vector2(24, -80), new Vector2(160, 24));
        var cash = InputField(card, "Cash", "Angka saja", ContentType.IntegerNumber, 9);
        cash.RectTransform.At(TopLeft, new Vector2(24, -108), new Vector2(164, 50));
        cash.SetTextWithoutNotify("250000");

        var hexLabel = Label(card, "Warna hex", 18, Palette.TextDim);
        hexLabel.RectTransform.At(TopLeft, new Vector2(208, -80), new Vector2(164, 24));
        var hex = InputField(card, "Hex", "RRGGBB", ContentType.Alphanumeric, 6);
        hex.RectTransform.At(TopLeft, new Vector2(208, -108), new Vector2(120, 50));
        var swatch = Panel(card, "Swatch", Palette.Accent, 12);
        swatch.RectTransform.At(TopLeft, new Vector2(336, -108), new Vector2(36, 50));
        // Text that does not parse as a colour leaves the swatch on the last one that did, so it
        // does not flicker while a code is half typed.
        hex.OnValueChanged.Add(t => { if (Color.TryParseHex(t, out var c)) swatch.Color = c; });

        var listLabel = Label(card, "Motor di garasi", 18, Palette.TextDim);
        listLabel.RectTransform.At(TopLeft, new Vector2(24, -178), new Vector2(300, 24));
        var list = ScrollList(card, "Bike List", out var content);
        // ScrollList returns a component rather than a rectangle, so RectOf fetches the one to
        // place. Rows go into the content output instead, not under the list itself.
        list.RectOf().At(TopLeft, new Vector2(24, -208), new Vector2(300, 296));
        (string name, int price, bool owned)[] bikes =
        [
            ("Kilat 150", 0, true), ("Sora 250 R", 18500000, true), ("Bima Trail", 24000000, false), ("Cakra 400", 41000000, false),
            ("Naga 500 X", 52500000, false), ("Raja Tourer", 67000000, false), ("Petir 600 RR", 89900000, false), ("Garuda 1000", 125000000, false),
        ];
        foreach (var (name, price, owned) in bikes)
        {
            // An owned bike shows "Dimiliki" in green in place of a price, so the 0 given for the
            // first bike is never displayed.
            var row = ListRow(content.Transform, name, name, owned ? "Dimiliki" : MoneyText.Rupiah(price), owned ? Palette.Good : Palette.Accent);
            row.Button.OnClick.Add(() => demo.Say(name + " dipilih"));
        }

        var lean = Slider(card, "Lean", -30, 30, true, 12, SliderDirection.BottomToTop);
        lean.RectTransform.At(TopLeft, new Vector2(340, -208), new Vector2(28, 260));
        var leanValue = Label(card, "12°", 16, Palette.Text, bold: true, align: TextAnchor.MiddleCenter);
        // Centred under the slider: 330 + 24 and 340 + 14 both give x = 354.
        leanValue.RectTransform.At(TopLeft, new Vector2(330, -478), new Vector2(48, 24));
        lean.OnValueChanged.Add(v => leanValue.Value = v.ToString("0", CultureInfo.InvariantCulture) + "°");
    }

}

/// <summary>Pictures the gallery makes at run time: white icons to tint, and a road strip that tiles sideways.</summary>
internal static class GalleryArt
{
    /// <summary>
    /// Draws three 64-pixel cells side by side. The pixels are white and only alpha carries the
    /// shape, so one atlas can take whichever tint a button gives it.
    /// </summary>
    public static Texture2D IconAtlas()
    {
        const int cell = 64;
        var t = new Texture2D(cell * 3, cell) { Name = "Gallery Icons", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell * 3; x++)
            {
                int icon = x / cell;
                // Maps the pixel's centre, not its corner, into the -1..1 cell: column 0 gives
                // -0.984 and column 63 gives 0.984, so shapes stay symmetrical.
                float px = (x % cell + 0.5f) / cell * 2f - 1f, py = (y + 0.5f) / cell * 2f - 1f;
                float d = icon switch { 0 => Gauge(px, py), 1 => Drop(px, py), _ => Flag(px, py) };
                // A cell is 2 units across, so d * cell * 0.5 is the distance in pixels. Alpha
                // falls from 1 at half a pixel inside the edge to 0 at half a pixel outside, with
                // 0.5 on the edge itself, which smooths the outline.
                float a = Math.Clamp(0.5f - d * cell * 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    // Signed distances (negative inside) in a -1..1 cell, y up.
    private static float Gauge(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        // A band 0.1 either side of radius 0.72, so the ring runs from 0.62 to 0.82.
        float ring = MathF.Abs(r - 0.72f) - 0.1f;
        float angle = MathF.Atan2(y, x) * 180f / MathF.PI;
        // Atan2 gives -90 degrees straight down, so this cuts a quarter turn centred there. A
        // distance of 0.12 is almost 4 pixels outside, which gives alpha 0.
        if (angle < -45f && angle > -135f) ring = MathF.Max(ring, 0.12f); // open at the bottom
        // The needle, pointing up and to the right.
        var a = new Vector2(0, 0); var b = new Vector2(0.38f, 0.42f);
        var p = new Vector2(x, y);
        // Projects the point onto the line from a to b and clamps to its ends, so the distance
        // below is to the nearest point of the segment. The needle gets rounded ends and a half
        // width of 0.08.
        float h = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.Dot(b - a, b - a), 0f, 1f);
        float needle = Vector2.Distance(p, a + (b - a) * h) - 0.08f;
        float hub = r - 0.16f;
        // The smallest distance wins, which joins the ring, needle and hub into one shape.
        return MathF.Min(ring, MathF.Min(needle, hub));
    }

    private static float Drop(float x, float y)
    {
        // The round part has radius 0.5 and is centred 0.25 below the middle, so the drop runs
        // from -0.75 up to the cone's tip at 0.8.
        float circle = MathF.Sqrt(x * x + (y + 0.25f) * (y + 0.25f)) - 0.5f;
        // A cone up to the tip, meeting the circle's sides.
        float cone = MathF.Max(MathF.Abs(x) * 0.87f + (y - 0.8f) * 0.5f, -(y + 0.2f));
        return MathF.Min(circle, cone);
    }

    private static float Flag(float x, float y)
    {
        // Taking the larger of two slab distances keeps only their overlap, here a box from x =
        // -0.69 to -0.55 and y = -0.8 to 0.8.
        float pole = MathF.Max(MathF.Abs(x + 0.62f) - 0.07f, MathF.Abs(y) - 0.8f);
        // The cloth starts at x = -0.57, slightly inside the pole's right edge at -0.55, so no gap
        // shows between them.
        float cloth = MathF.Max(MathF.Abs(x + 0.02f) - 0.55f, MathF.Abs(y - 0.38f) - 0.4f);
        // The cloth is 1.1 by 0.8, so squares of 0.275 by 0.2 make a 4 by 4 check counted from its
        // lower left corner.
        int cx = (int)MathF.Floor((x + 0.57f) / 0.275f), cy = (int)MathF.Floor((y + 0.02f) / 0.2f);
        // Squares with an odd sum become holes: a distance of 0.02 gives 0.5 - 0.64, which clamps
        // to alpha 0. The tint colours the rest, so the check shows whatever lies behind the icon.
        if (cloth < 0 && ((cx + cy) & 1) == 1) cloth = MathF.Max(cloth, 0.02f);
        return MathF.Min(pole, cloth);
    }

    public static Texture2D RoadStrip()
    {
        // The centre dashes repeat every 32 pixels, 18 painted and 14 bare. Four periods fill the
        // width exactly, so the tile joins itself without a seam; keep w a multiple of 32.
        const int w = 128, h = 32;
        var t = new Texture2D(w, h) { Name = "Gallery Road", WrapMode = TextureWrapMode.Repeat };
        // The fixed seed gives the same grain on each build of the texture.
        var rng = new Random(11);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // One random value goes to all three channels, so the grain varies brightness by
                // up to 0.05 and hardly shifts the hue.
                float n = (float)rng.NextDouble() * 0.05f;
                var c = new Color(0.17f + n, 0.18f + n, 0.21f + n);
                // Edge lines two pixels thick, each two pixels in from its side of the road.
                if (y is 2 or 3 or 28 or 29) c = new Color(0.85f, 0.86f, 0.88f);
                else if (y is >= 14 and <= 17 && x % 32 < 18) c = new Color(1f, 0.75f, 0.15f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}

/// <summary>Makes the gallery answer: shows which hold buttons are held, animates the gauges, reports picks.</summary>
public sealed class UiGalleryDemo : Behaviour
{
    /// <summary>
    /// A button's index is its bit in the held mask, and index 0 also drives the dial and engine.
    /// </summary>
    public readonly List<Button> HoldButtons = new();
    public Text? HoldState;
    public UiToast? Toast;
    public UiDialog? Dialog;
    public SceneObject? SidePanel;
    public Image? Fuel;
    public Image? RevDial;
    public RectTransform? Needle;
    public Dropdown? Finish;

    public RawImage? Road;
    public AudioSource? Engine;
    /// <summary>
    /// The mask shown last. With the gallery's four buttons a real mask is 0 to 15, so -1 makes the
    /// first Update write the text.
    /// </summary>
    private int _heldMask = -1;
    public AudioClip? Shift;

    /// <summary>
    /// The usual answer to a press: the new message replaces any still showing, and the gear click
    /// plays over the engine loop. A missing toast or engine is skipped.
    /// </summary>
    public void Say(string message)
    {
        Toast?.Show(message);
        Engine?.PlayOneShot(Shift, 0.8f);
    }

    /// <summary>
    /// Shown for 4 seconds instead of the default 2.5. UiToast's Awake hides only a toast that has
    /// no end time yet, so it cannot wipe this message.
    /// </summary>
    protected override void Start() => Toast?.Show("Ketuk apa saja untuk mencoba", 4f);

    /// <summary>
    /// Runs on unscaled time, so the road and dial keep moving when game time is slowed or stopped.
    /// The road is moved before the dial, so it uses the previous frame's fill.
    /// </summary>
    protected override void Update()
    {
        if (HoldState != null)
        {
            int mask = 0;
            for (int i = 0; i < HoldButtons.Count; i++) if (HoldButtons[i].IsPressed) mask |= 1 << i;
            // The caption list and string are rebuilt only when the set of held buttons changes,
            // not each frame. GAS with KIRI, for example, is 1 + 4 = 5 and reads "Ditahan: GAS,
            // KIRI".
            if (mask != _heldMask)
            {
                _heldMask = mask;
                var held = HoldButtons.Where(b => b.IsPressed).Select(b => b.GetComponentInChildren<Text>()!.Value).ToList();
                HoldState.Value = held.Count == 0 ? "Tidak ada yang ditekan" : "Ditahan: " + string.Join(", ", held);
            }
        }
        if (Road != null)
        {
            var uv = Road.UvRect;
            // Scrolls 1.84 tiles a second at the idle fill of 0.72 and 2.3 at 0.95, or 0.4 without
            // a dial. The remainder drops whole tiles, which cannot be seen on a repeating texture
            // and keeps the offset below 1.
            uv.X = (uv.X + Time.UnscaledDeltaTime * (0.4f + 2f * (RevDial?.FillAmount ?? 0f))) % 1f;
            Road.UvRect = uv;
        }
        if (RevDial != null)
        {
            bool gas = HoldButtons.Count > 0 && HoldButtons[0].IsPressed;
            // The idle target equals the fill the dial is built with, so nothing moves until GAS
            // is held.
            float target = gas ? 0.95f : 0.72f;
            // At 1.5 a second the 0.23 between idle and full takes about 0.15 seconds, and the
            // needle and pitch follow this eased value rather than jumping.
            RevDial.FillAmount = Scalars.MoveTowards(RevDial.FillAmount, target, Time.UnscaledDeltaTime * 1.5f);
            // A full dial is one turn, and the minus sign turns the needle clockwise: 0.72 gives
            // -259.2 degrees and 0.95 gives -342.
            if (Needle != null) Needle.Transform.LocalRotation = Rotations.Euler(0, 0, -360f * RevDial.FillAmount);
            // Pitch is 1 at the idle fill, so the loop plays as made, and rises to 1.92 at 0.95.
            // If the idle target changes, the 0.72 here must change with it.
            if (Engine != null) Engine.Pitch = 0.7f + (RevDial.FillAmount - 0.72f) * 4f + 0.3f;
        }
    }
}
