using Torvane.Content.Ui;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Shell;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Garage;

/// <summary>
/// The garage's screens, on the UI kit: the title, the wallet and the settings button along the top (always there), the home
/// panel (the bike the player rides, the way to the selection and the ride), the selection panel (previous and next
/// either side of the bike, its name, price, status and the buy or select button under it), and over them all the
/// settings (graphics quality, the game-data reset, exit) and the two questions (reset, exit).
/// </summary>
public static class GarageScreens
{
    public const float CardHeight = 96f, ButtonHeight = 64f, RideWidth = 280f, OpenWidth = 220f;
    public const float InfoWidth = 600f, InfoHeight = 168f, ArrowSize = 76f, SettingsWidth = 460f, SettingsHeight = 480f;

    /// <summary>The notice's ink: a light red that reads on the card.</summary>
    public static readonly Color NoticeInk = Color.FromBytes(255, 120, 110);

    /// <summary>What the screens hand the rest of the scene: the areas the camera must not take drags from.</summary>
    public sealed record Built(List<RectTransform> CameraIgnoreAreas, SceneObject SettingsPanel);

    /// <summary>Builds every garage screen under its canvases and wires them to the selector.</summary>
    public static Built Build(Scene scene, GarageMotorSelector selector, string rideScene)
    {
        var canvas = UiKit.Canvas("Garage UI");
        scene.Add(canvas);
        var root = canvas.Transform;
        var ignore = new List<RectTransform>();


        // Over the 3D room every text needs a backing: the title on a card, the wallet in its pill.
        var title = Card(root, "Title Card", Anchors.TopLeft, new Vector2(Margin, -Margin), new Vector2(330, 80));
        Label(title.Transform, "Garasi", 30, Palette.Text, bold: true, name: "Title").RectTransform.Fill(new Vector2(0, 0.45f), Vector2.One, 22, 0, 16, 8);
        Label(title.Transform, "Bengkel kamu, motor kamu", 17, Palette.TextDim, name: "Subtitle").RectTransform.Fill(Vector2.Zero, new Vector2(1, 0.45f), 22, 12, 16, 0);
        var actions = Node(root, "Actions").At(Anchors.TopRight, new Vector2(-Margin, -Margin), new Vector2(420, 52));
        actions.SceneObject.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 12, ChildAlignment = TextAnchor.MiddleRight, ChildControlWidth = false, ChildControlHeight = false,
            ChildForceExpandWidth = false, ChildForceExpandHeight = false,
        });
        var settingsButton = IconButton(actions.Transform, "Settings", GarageArt.Gear, 52);
        ((Image)settingsButton.TargetGraphic!).Color = Palette.Card;
        var pill = MoneyPill(actions.Transform, "Wallet", 0, 260);
        pill.SceneObject.AddComponent(new WalletAmountText { textTarget = pill });
        ignore.Add(title);

        Home(root, selector, rideScene, ignore);
        Selection(root, selector, ignore);
        // The settings and the questions go over every screen, on a canvas of their own.
        var dialogs = UiKit.Canvas("Garage Dialogs", 100);
        scene.Add(dialogs);
        var settings = Settings(dialogs.Transform, settingsButton, ignore);
        return new Built(ignore, settings);
    }

    private static void Home(Transform root, GarageMotorSelector selector, string rideScene, List<RectTransform> ignore)
    {
        var home = Node(root, "Home Panel").Fill(Vector2.Zero, Vector2.One);
        selector.homePanel = home.SceneObject;

        var card = Card(home.Transform, "Bike Card", Anchors.BottomLeft, new Vector2(Margin, Margin), new Vector2(480, CardHeight));
        var bar = Panel(card.Transform, "Accent", Palette.Accent, 3);
        bar.RaycastTarget = false;
        bar.RectTransform.Fill(new Vector2(0, 0), new Vector2(0, 1), 20, 24, -26, 24);
        var name = Label(card.Transform, "", 24, Palette.Text, bold: true, name: "Selected Bike");
        name.RectTransform.Fill(Vector2.Zero, Vector2.One, 44, 0, 20, 0);
        selector.selectedBikeNameText = name;
        ignore.Add(card);

        var ride = Button(home.Transform, "Ride", "BERKENDARA", ButtonStyle.Primary, 24);
        ride.RectTransform.At(Anchors.BottomRight, new Vector2(-Margin, Margin), new Vector2(RideWidth, ButtonHeight));
        ride.SceneObject.AddComponent(new SceneLoadByNameButton { sceneName = rideScene });
        var open = Button(home.Transform, "Open Selection", "Pilih Motor", ButtonStyle.Secondary, 22);
        open.RectTransform.At(Anchors.BottomRight, new Vector2(-Margin - RideWidth - 16, Margin), new Vector2(OpenWidth, ButtonHeight));
        open.OnClick.Add(selector.OnClickOpenSelection);

        // The column the customisation screens' buttons go in as they come: down the left side, between the top bar
        // and the bike card, clear of the bike in the middle of the view.
        var rail = Node(home.Transform, "Kustomisasi").Fill(new Vector2(0, 0), new Vector2(0, 1), Margin, Margin + CardHeight + 24, -(Margin + 2 * RailButtonWidth + 10), Margin + 80 + 24);
        // Two columns: the customisation screens' buttons stay clear of the selected-bike card down to 1024x600.
        rail.SceneObject.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(RailButtonWidth, RailButtonHeight), Spacing = new Vector2(10, 10),
            Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 2,
        });
        PaintScreens.Build(root, home.SceneObject, rail.Transform, selector, ignore);
        LightingGarageScreen.Build(root, selector, home.SceneObject, rail.Transform, ignore);
        LongArmScreen.Build(root, rail.Transform, home.SceneObject, selector, ignore);
        AccessoryScreens.Build(root, home.SceneObject, rail.Transform, selector, ignore);
        GarageTuningScreens.Build(root, rail, selector, ignore);
    }

    public const float RailButtonWidth = 200f, RailButtonHeight = 52f;

    /// <summary>A customisation screen's entry button in the home panel's column (laid out by the column's grid).</summary>
    public static Button RailButton(Transform rail, string name, string caption) =>
        Button(rail, name, caption, ButtonStyle.Secondary, 20);

    private static void Selection(Transform root, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        var sel = Node(root, "Selection Panel").Fill(Vector2.Zero, Vector2.One);
        selector.selectionPanel = sel.SceneObject;

        var previous = Arrow(sel.Transform, "Previous", Anchors.Left, new Vector2(Margin, 0), 180f);
        previous.OnClick.Add(selector.OnClickPrevious);
        var next = Arrow(sel.Transform, "Next", Anchors.Right, new Vector2(-Margin, 0), 0f);
        next.OnClick.Add(selector.OnClickNext);

        var card = Card(sel.Transform, "Info Card", Anchors.Bottom, new Vector2(0, Margin), new Vector2(InfoWidth, InfoHeight));
        var t = card.Transform;
        var name = Label(t, "", 30, Palette.Text, bold: true, name: "Bike Name");
        name.RectTransform.At(Anchors.TopLeft, new Vector2(24, -18), new Vector2(350, 40));
        var price = Label(t, "", 20, Palette.Accent, bold: true, name: "Price");
        price.RectTransform.At(Anchors.TopLeft, new Vector2(24, -64), new Vector2(350, 28));
        var status = Label(t, "", 18, Palette.TextDim, name: "Status");
        status.RectTransform.At(Anchors.TopLeft, new Vector2(24, -96), new Vector2(350, 26));
        var notice = Label(t, "", 18, NoticeInk, bold: true, name: "Notice");
        notice.RectTransform.At(Anchors.TopLeft, new Vector2(24, -128), new Vector2(350, 26));
        notice.SceneObject.SetActive(false);
        var action = Button(t, "Action", "", ButtonStyle.Primary, 24);
        action.RectTransform.At(Anchors.Right, new Vector2(-24, 0), new Vector2(200, ButtonHeight));
        action.OnClick.Add(selector.OnClickActionButton);
        ignore.Add(card);

        var back = Button(sel.Transform, "Back", "Kembali", ButtonStyle.Secondary, 22);
        back.RectTransform.At(Anchors.BottomLeft, new Vector2(Margin, Margin), new Vector2(180, 60));
        back.OnClick.Add(selector.OnClickBackFromSelection);

        selector.bikeNameText = name;
        selector.priceText = price;
        selector.statusText = status;
        selector.insufficientMoneyText = notice;
        selector.actionButton = action;
        selector.actionButtonLabel = action.GetComponentInChildren<Text>();
        sel.SceneObject.SetActive(false);
    }

    /// <summary>A round previous or next button on a card-dark fill, its chevron turned by <paramref name="turn"/> degrees.</summary>
    private static Button Arrow(Transform parent, string name, Vector2 anchor, Vector2 at, float turn)
    {
        var b = IconButton(parent, name, GarageArt.Arrow, ArrowSize);
        ((Image)b.TargetGraphic!).Color = Palette.Card;
        b.RectTransform.At(anchor, at, new Vector2(ArrowSize, ArrowSize));
        b.Transform.Find("Icon")!.LocalRotation = Rotations.Euler(0f, 0f, turn);
        return b;
    }

    /// <summary>
    /// The settings over a scrim that takes every press (so nothing of the garage moves behind it): the graphics
    /// quality, the game-data reset and exit, each of the last two behind its own question.
    /// </summary>
    private static SceneObject Settings(Transform dialogs, Button open, List<RectTransform> ignore)
    {
        var scrim = Panel(dialogs, "Settings Panel", Palette.Scrim, 0);
        scrim.RectTransform.Stretch();
        var card = Card(scrim.Transform, "Settings Card", Anchors.Centre, Vector2.Zero, new Vector2(SettingsWidth, SettingsHeight), "Pengaturan");
        card.SceneObject.GetComponent<Image>()!.Color = Palette.Sheet;
        ignore.Add(card);
        var panelObject = scrim.SceneObject;
        var close = Button(card.Transform, "Close", "\u00d7", ButtonStyle.Ghost, 28);
        close.RectTransform.At(Anchors.TopRight, new Vector2(-16, -16), new Vector2(44, 44));
        close.OnClick.Add(() => panelObject.SetActive(false));
        open.OnClick.Add(() => panelObject.SetActive(true));

        var rows = Node(card.Transform, "Rows").Fill(Vector2.Zero, Vector2.One, 24, 24, 24, 76);
        rows.SceneObject.AddComponent(new VerticalLayoutGroup { Spacing = 10, ChildForceExpandHeight = false });
        var r = rows.Transform;
        Row(Label(r, "Kualitas grafis", 18, Palette.TextDim, name: "Quality Heading"), 24);
        var current = Row(Label(r, "", 20, Palette.Text, bold: true, name: "Current Quality"), 28);
        var levels = Row(Dropdown(r, "Quality Levels", []), 52);
        var quick = Row(Node(r, "Quick Levels"), 50);
        quick.SceneObject.AddComponent(new HorizontalLayoutGroup { Spacing = 8, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true, ChildForceExpandHeight = true });
        var low = Button(quick.Transform, "Low", "Rendah", ButtonStyle.Secondary, 19);
        var medium = Button(quick.Transform, "Medium", "Sedang", ButtonStyle.Secondary, 19);
        var high = Button(quick.Transform, "High", "Tinggi", ButtonStyle.Secondary, 19);
        // On the canvas, not the (hidden) panel: the saved level is applied as the garage opens.
        dialogs.SceneObject.AddComponent(new GraphicsQualitySelector
        {
            qualityDropdown = levels, currentQualityText = current, lowButton = low, mediumButton = medium, highButton = high,
        });

        Row(Node(r, "Gap"), 6);
        Row(Label(r, "Data permainan", 18, Palette.TextDim, name: "Data Heading"), 24);
        var reset = Row(Button(r, "ResetData", "Hapus data", ButtonStyle.Danger, 21), 54);
        var exit = Row(Button(r, "Exit", "Keluar dari game", ButtonStyle.Secondary, 21), 54);
        panelObject.SetActive(false);

        // The two questions go over the settings.
        var confirmReset = ResetDataDialog.Build(dialogs);
        dialogs.SceneObject.AddComponent(new ResetGameDataButton { confirmDialog = confirmReset, resetButton = reset });
        var askExit = Dialog(dialogs, "Exit Dialog", "Keluar dari game?", "Semua progres sudah tersimpan.", "Keluar", "Batal", ButtonStyle.Danger);
        var exitUi = dialogs.SceneObject.AddComponent(new ExitGameUI { exitConfirmPanel = askExit.Root });
        askExit.Confirm.OnClick.Add(exitUi.OnConfirmExit);
        exit.OnClick.Add(exitUi.OnExitButtonPressed);
        return panelObject;
    }

    /// <summary>A row of the settings column: it takes <paramref name="height"/> units.</summary>
    private static T Row<T>(T widget, float height) where T : Component
    {
        widget.SceneObject.AddComponent(new LayoutElement { PreferredHeight = height, MinHeight = height });
        return widget;
    }
}
