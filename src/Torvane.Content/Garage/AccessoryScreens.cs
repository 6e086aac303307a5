/*
 * Builds the object trees of two garage screens and hands their widgets to the components that run
 * them; what a click buys or hides is decided in those components. Build makes one host node, and
 * Shop and Parts each hang a full-size panel under it, lay it out through Sheet and Picture, pass
 * the widgets on as fields and leave the panel switched off. The components sit on the host, so
 * hiding a panel does not switch them off. List entries come from the static templates. Along the
 * way the caller's ignore list gains the rectangles of the sheets and cards.
 */
using Torvane.Content.Accessories;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Garage;

/// <summary>
/// The garage's accessory shop ("Aksesoris") and part visibility panel ("Bagian"), on the UI kit over the live bike:
/// the list on a sheet down the left (categories, then a grid of item cards with pictures of the parts; or the bike's
/// switchable parts), the chosen item or part in a card at the bottom right with its actions, the exhaust sound in a
/// card at the top right, the bike in between. Their buttons go into the home panel's customisation column; with
/// them come the garage's part-state bridge and the studio that draws the item pictures.
/// </summary>
public static class AccessoryScreens
{
    /// <summary>
    /// SheetTop is an inset from the top of the screen, not a height: the sheet stretches from
    /// there down to the bottom margin. The other values are sizes.
    /// </summary>
    public const float SheetWidth = 420f, SheetTop = 120f, SideWidth = 340f, InfoHeight = 212f, SoundHeight = 196f;
    /// <summary>
    /// FooterHeight sizes the buttons at a sheet's foot and the action buttons in the cards, and
    /// the lists end 14 above it, so changing it moves all of these together.
    /// </summary>
    public const float CardWidth = 178f, CardHeight = 196f, RowHeight = 60f, FooterHeight = 56f;

    /// <summary>The notice's ink on a card.</summary>
    private static readonly Color NoticeInk = GarageScreens.NoticeInk;

    public sealed record Screens(MotorAccessoryCustomizerUI Shop, MotorPartActiverUI Parts, AccessoryIconStudio Studio, Button OpenShop, Button OpenParts);

    /// <summary>
    /// Adds new nodes, components and rail buttons on each call and appends to the caller's ignore
    /// list, so a second call on the same root would double them.
    /// </summary>
    public static Screens Build(Transform root, SceneObject home, Transform rail, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        // The screens' components live on a node that is never hidden; their panels come and go.
        var host = Node(root, "Accessory Screens").Fill(Vector2.Zero, Vector2.One);
        host.SceneObject.AddComponent(new MotorPartActiveGarageBridge { garageMotorSelector = selector });
        // Must be given the same database as the shop below: the studio writes each picture into
        // the item's icon field, and the shop finds it there.
        var studio = host.SceneObject.AddComponent(new AccessoryIconStudio { database = AccessoryCatalogue.Database });

        var openShop = GarageScreens.RailButton(rail, "Aksesoris Button", "Aksesoris");
        var openParts = GarageScreens.RailButton(rail, "Bagian Button", "Bagian");
        // Pictures first, so the first list already shows them (this listener runs before the shop's own).
        var shop = Shop(host, home, openShop, ignore);
        // The installer is read from the shop at the click, not now, so the pictures follow
        // whichever bike the shop targets then. A null or dead installer makes EnsureIcons return
        // at once, and items that already have an icon are not drawn again.
        openShop.OnClick.Add(() => studio.EnsureIcons(shop.targetInstaller));
        selector.accessoryCustomizerUI = shop;
        var parts = Parts(host, home, openParts, selector, ignore);
        return new Screens(shop, parts, studio, openShop, openParts);
    }

    // ------------------------------------------------------------------ the shop

    private static MotorAccessoryCustomizerUI Shop(RectTransform host, SceneObject home, Button open, List<RectTransform> ignore)
    {
        // Full-size holder for the sheet and both cards, so one SetActive on it shows or hides the
        // whole shop.
        var panel = Node(host.Transform, "Accessory Shop").Fill(Vector2.Zero, Vector2.One);
        var sheet = Sheet(panel.Transform, "Shop Sheet", "Aksesoris", ignore, out var title);

        // The four numbers are insets from the left, bottom, right and top. The bottom one is 20 +
        // 56 + 14 = 90, which clears the footer buttons; the top one, 76, clears the title and its
        // accent bar, which ends at 60. The item list takes the same area, as only one of the two
        // is meant to show at a time.
        var categories = Node(sheet.Transform, "Categories").Fill(Vector2.Zero, Vector2.One, 20, 20 + FooterHeight + 14, 20, 76);
        var categoryList = ScrollList(categories.Transform, "Category List", out var categoryContent, 8);
        categoryList.RectOf().Stretch();

        var items = Node(sheet.Transform, "Items").Fill(Vector2.Zero, Vector2.One, 20, 20 + FooterHeight + 14, 20, 76);
        var itemContent = CardGrid(items.Transform);
        // The remove button belongs to an item list: under the list, at the sheet's foot.
        var unequip = Button(items.Transform, "Unequip", "Lepas", ButtonStyle.Secondary, 20);
        // The button is a child of the item area, so it disappears with it, but it hangs below
        // that area's edge: the area ends 90 above the sheet's foot, and 90 - 70 = 20 puts the
        // button level with the back button.
        unequip.RectTransform.At(Anchors.BottomRight, new Vector2(0, -(FooterHeight + 14)), new Vector2(150, FooterHeight));
        var back = Button(sheet.Transform, "Screen Back", "Kembali", ButtonStyle.Secondary, 20);
        back.RectTransform.At(Anchors.BottomLeft, new Vector2(20, 20), new Vector2(150, FooterHeight));

        // The chosen item, bottom right; its box (card and shadow) comes and goes as one.
        var infoBox = Node(panel.Transform, "Item Info").Fill(Vector2.Zero, Vector2.One);
        var info = Card(infoBox.Transform, "Item Card", Anchors.BottomRight, new Vector2(-Margin, Margin), new Vector2(SideWidth, InfoHeight));
        // The card is listed, not infoBox: the box fills the whole screen, and listing it would
        // cover the bike as well.
        ignore.Add(info);
        var icon = Picture(info.Transform, 12);
        icon.transform.At(Anchors.TopLeft, new Vector2(20, -20), new Vector2(96, 96));
        var name = Label(info.Transform, "", 20, Palette.Text, bold: true, align: TextAnchor.UpperLeft, name: "Item Name");
        // Starts at 132, which is the picture's left inset of 20, its width of 96 and a gap of 16.
        // Anchored to the top edge, it runs from 20 to 78 below it, room for a name that wraps.
        name.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 132, -78, 20, 20);
        var price = Label(info.Transform, "", 20, Palette.HudAccentText, bold: true, name: "Item Price");
        price.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 132, -116, 20, 84);
        var notice = Label(info.Transform, "", 17, NoticeInk, bold: true, align: TextAnchor.MiddleCenter, name: "Shop Notice");
        // Anchored to the card's bottom edge, from 80 to 108 above it, so it sits 4 above the buy
        // button, whose top is at 20 + 56 = 76.
        notice.RectTransform.Fill(new Vector2(0, 0), new Vector2(1, 0), 20, 80, 20, -108);
        var equip = Button(info.Transform, "Equip Buy", "Buy", ButtonStyle.Primary, 22);
        equip.RectTransform.Fill(new Vector2(0, 0), new Vector2(1, 0), 20, 20, 20, -(20 + FooterHeight));

        // The exhaust sound, top right under the wallet (the exhaust list only).
        var soundBox = Node(panel.Transform, "Exhaust Sound").Fill(Vector2.Zero, Vector2.One);
        // The extra 52 + 16 in the top offset leaves room for the wallet and a gap beneath it.
        var sound = Card(soundBox.Transform, "Sound Card", Anchors.TopRight, new Vector2(-Margin, -(Margin + 52 + 16)), new Vector2(SideWidth, SoundHeight), "Suara Knalpot");
        ignore.Add(sound);
        // Starts with no choices; it is handed to the shop component as exhaustSoundDropdown.
        var dropdown = Dropdown(sound.Transform, "Sound Dropdown", []);
        // A negative inset on an edge anchor sets a size: the box runs from 76 to 124 below the
        // card's top, 48 high. The reset button's top is at 62 above the foot of a card 196 high,
        // which leaves a gap of 10 between them.
        dropdown.RectOf().Fill(new Vector2(0, 1), new Vector2(1, 1), 20, -(76 + 48), 20, 76);
        var reset = Button(sound.Transform, "Reset Sound", "Suara bawaan", ButtonStyle.Ghost, 18);
        reset.RectTransform.Fill(Vector2.Zero, new Vector2(1, 0), 20, 18, 20, -(18 + 44));

        // The component finds its widgets only through these fields, so a widget that is added or
        // replaced above must be assigned here too. The button's label is looked up as the first
        // Text beneath it, so another Text placed ahead of it would be taken instead.
        var shop = host.SceneObject.AddComponent(new MotorAccessoryCustomizerUI
        {
            database = AccessoryCatalogue.Database,
            mainMenuPanel = home,
            accessoryPanel = panel.SceneObject,
            categoryPanel = categories.SceneObject,
            itemPanel = items.SceneObject,
            categoryContent = categoryContent.Transform,
            itemContent = itemContent.Transform,
            categoryButtonTemplate = CategoryRow,
            itemCardTemplate = ItemCard,
            selectedInfoPanel = infoBox.SceneObject,
            selectedIconImage = icon.image,
            selectedNameText = name,
            selectedPriceText = price,
            equipBuyButton = equip,
            equipBuyButtonText = equip.GetComponentInChildren<Text>(),
            unequipButton = unequip,
            exhaustSoundPanel = soundBox.SceneObject,
            exhaustSoundDropdown = dropdown,
            resetExhaustSoundButton = reset,
            openButton = open,
            backButton = back,
            insufficientMoneyText = notice,
        });
        host.SceneObject.AddComponent(new ShopHeading { shop = shop, title = title });
        host.SceneObject.AddComponent(new SelectedCardMark { shop = shop });
        // The item area starts off and the categories stay on, so the shop's first view is the
        // category list. Switching the panel off afterwards does not change that inner state.
        items.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(false);
        return shop;
    }

    /// <summary>A masked scrolling grid of item cards, two a row; returns the content the cards go in.</summary>
    private static RectTransform CardGrid(Transform parent)
    {
        var view = Panel(parent, "Item List", Palette.Field, 14);
        // Clips the cards to the rounded field; without it, rows scrolled past the edge would be
        // drawn over the title and the footer.
        view.SceneObject.AddComponent(new Mask());
        view.RectTransform.Stretch();
        var c = Node(view.Transform, "Content");
        // Anchored along the top edge with the pivot at the top, so the content takes its width
        // from the viewport and grows downwards as rows are added, keeping the first row in place.
        c.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        c.Pivot = new Vector2(0.5f, 1);
        c.SizeDelta = Vector2.Zero;
        c.SceneObject.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(CardWidth, CardHeight), Spacing = new Vector2(12, 12), Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 2, Padding = RectOffset.All(8),
        });
        // Sets the height from the grid, which gives the scroll view its range. Five cards make
        // three rows: 3 x 196 + 2 x 12 + 2 x 8 = 628. The width is left to the anchors.
        c.SceneObject.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        view.SceneObject.AddComponent(new ScrollRect { Content = c, Viewport = view.RectTransform, Vertical = true });
        return c;
    }

    /// <summary>A part's picture on the studio's backdrop colour.</summary>
    private static (RectTransform transform, Image image) Picture(Transform parent, float radius)
    {
        // The same colour the studio's camera clears to, so a picture's edges do not show against
        // its backing, and an item without a picture keeps a plain tile.
        var back = Panel(parent, "Icon Backing", AccessoryIconStudio.Backdrop, radius);
        // Neither backing nor icon takes the pointer, so a click on the picture reaches the row or
        // card button underneath.
        back.RaycastTarget = false;
        var icon = Panel(back.Transform, "Icon", Color.White, radius);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Stretch();
        // Two different objects: callers place the backing through the transform, while the image
        // is the inner icon that receives the sprite.
        return (back.RectTransform, icon);
    }

    /// <summary>The sheet down the left under the garage title, with its title and accent bar; the title's label is handed back.</summary>
    private static Image Sheet(Transform parent, string name, string heading, List<RectTransform> ignore, out Text title)
    {
        var sheet = Panel(parent, name, Palette.Sheet);
        sheet.OutlineWidth = 1.5f;
        sheet.OutlineColor = Palette.Stroke;
        // Both horizontal anchors are at the left edge, so the negative right inset sets the
        // width: from Margin to Margin + SheetWidth, 420 across. Vertically it stretches with the
        // screen.
        sheet.RectTransform.Fill(Vector2.Zero, new Vector2(0, 1), Margin, Margin, -(Margin + SheetWidth), SheetTop);
        title = Label(sheet.Transform, heading, 24, Palette.Text, bold: true, name: "Title");
        title.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -50, 24, 16);
        var bar = Panel(sheet.Transform, "Accent", Palette.Accent, 2);
        bar.RaycastTarget = false;
        bar.RectTransform.At(new Vector2(0, 1), new Vector2(24, -56), new Vector2(36, 4), new Vector2(0, 1));
        ignore.Add(sheet.RectTransform);
        return sheet;
    }

    /// <summary>A category of the shop: a row with the category's picture, its name and a chevron.</summary>
    public static readonly Template CategoryRow = new("Accessory Category Row", () =>
    {
        // Made without a parent; the code that uses the template puts it into a list. The title is
        // empty here and handed over as labelText below.
        var row = ListRow(null!, "Category Row", "", height: RowHeight);
        var o = row.Button.SceneObject;
        var icon = Picture(o.Transform, 10);
        // The picture is 60 - 12 = 48 square and ends 56 from the left, so the title, starting at
        // 70, clears it by 14.
        icon.transform.At(Anchors.Left, new Vector2(8, 0), new Vector2(RowHeight - 12, RowHeight - 12), new Vector2(0, 0.5f));
        row.Title.RectTransform.Fill(Vector2.Zero, Vector2.One, RowHeight + 10, 0, 40, 0);
        var chevron = Panel(o.Transform, "Chevron", Palette.Accent, 0);
        chevron.Sprite = Chevron;
        chevron.PreserveAspect = true;
        chevron.RaycastTarget = false;
        // The pivot is in the middle so that the quarter turn below spins the chevron in place;
        // with an edge pivot it would swing out of position. Its left side is 33 from the row's
        // edge, inside the 40 kept free by the title.
        chevron.RectTransform.At(Anchors.Right, new Vector2(-24, 0), new Vector2(18, 18), new Vector2(0.5f, 0.5f));
        chevron.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        o.AddComponent(new MotorAccessoryCategoryButton { button = row.Button, iconImage = icon.image, labelText = row.Title });
        return o;
    });

    /// <summary>An item of the shop: its picture on top, its name and its price under it.</summary>
    public static readonly Template ItemCard = new("Accessory Item Card", () =>
    {
        var card = Button(null!, "Item Card", "", ButtonStyle.Secondary);
        // Relies on the kit's button having an Image as its target graphic; the cast throws if
        // that changes.
        var bg = (Image)card.TargetGraphic!;
        bg.Color = Palette.CardRaised;
        bg.OutlineWidth = 1.5f;
        bg.OutlineColor = Palette.Stroke;
        var o = card.SceneObject;
        var icon = Picture(o.Transform, 12);
        // The 196 of CardHeight is shared out by hand: the picture takes 8 to 120 from the top,
        // the name 126 to 162, and the price 24 at the foot, from 8 to 32 above the edge. Change
        // one and the others must follow.
        icon.transform.Fill(new Vector2(0, 1), new Vector2(1, 1), 8, -(8 + 112), 8, 8);
        var name = Label(o.Transform, "", 16, Palette.Text, bold: true, align: TextAnchor.UpperLeft, name: "Name");
        name.RectTransform.Fill(Vector2.Zero, Vector2.One, 12, 34, 10, 8 + 112 + 6);
        var price = Label(o.Transform, "", 17, Palette.HudAccentText, bold: true, name: "Price");
        price.RectTransform.Fill(Vector2.Zero, new Vector2(1, 0), 12, 8, 10, -32);
        o.AddComponent(new MotorAccessoryItemCard { button = card, iconImage = icon.image, nameText = name, priceText = price });
        return o;
    });

    // ------------------------------------------------------------------ the part panel

    private static MotorPartActiverUI Parts(RectTransform host, SceneObject home, Button open, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        var panel = Node(host.Transform, "Part Panel").Fill(Vector2.Zero, Vector2.One);
        var sheet = Sheet(panel.Transform, "Part Sheet", "Bagian Motor", ignore, out _);
        var hint = Label(sheet.Transform, "Tampilkan atau sembunyikan bagian motor.", 16, Palette.TextDim, name: "Hint");
        // Fills the strip from 66 to 96 below the sheet's top, between the accent bar and the
        // list, which is why the list here starts at 104 and not at 76 as in the shop.
        hint.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -96, 24, 66);
        var list = ScrollList(sheet.Transform, "Part List", out var content, 8);
        list.RectOf().Fill(Vector2.Zero, Vector2.One, 20, 20 + FooterHeight + 14, 20, 104);
        var back = Button(sheet.Transform, "Screen Back", "Kembali", ButtonStyle.Secondary, 20);
        back.RectTransform.At(Anchors.BottomLeft, new Vector2(20, 20), new Vector2(150, FooterHeight));
        var save = Button(sheet.Transform, "Save", "Simpan", ButtonStyle.Primary, 20);
        save.RectTransform.At(Anchors.BottomRight, new Vector2(-20, 20), new Vector2(150, FooterHeight));

        var info = Card(panel.Transform, "Part Info", Anchors.BottomRight, new Vector2(-Margin, Margin), new Vector2(SideWidth, 176));
        ignore.Add(info);
        var name = Label(info.Transform, "", 22, Palette.Text, bold: true, name: "Part Name");
        name.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 22, -56, 20, 18);
        var status = Label(info.Transform, "", 18, Palette.Good, bold: true, name: "Part Status");
        status.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 22, -90, 20, 58);
        var toggle = Button(info.Transform, "Toggle", "Unequip", ButtonStyle.Secondary, 21);
        toggle.RectTransform.Fill(Vector2.Zero, new Vector2(1, 0), 20, 20, 20, -(20 + FooterHeight));
        // Sits on the host with the other components, and is given only the label it works on.
        host.SceneObject.AddComponent(new StatusInk { status = status });

        // A child of the host, not of the panel, so hiding the panel does not hide the dialog with
        // it. The body is built empty and passed on as saveConfirmDialogText.
        var dialog = Dialog(host.Transform, "Part Save Dialog", "Simpan perubahan", "", "Simpan", "Batal");
        var ui = host.SceneObject.AddComponent(new MotorPartActiverUI
        {
            panelPartActiver = panel.SceneObject,
            mainMenuToEnableOnBack = home,
            garageMotorSelector = selector,
            contentParent = content.Transform,
            itemButtonTemplate = PartRow,
            partNameText = name,
            partStatusText = status,
            equipUnequipButton = toggle,
            equipUnequipButtonText = toggle.GetComponentInChildren<Text>(),
            backButton = back,
            saveChangesButton = save,
            openButton = open,
            saveConfirmDialogPanel = dialog.Root,
            saveConfirmDialogText = dialog.Body,
            saveConfirmYesButton = dialog.Confirm,
            saveConfirmNoButton = dialog.Cancel,
            printDebugLogs = false,
        });
        // Hidden last, once the component holds its references; the component itself stays active
        // on the host.
        panel.SceneObject.SetActive(false);
        return ui;
    }

    /// <summary>A part of the panel: its name, with an accent bar while it is the one chosen.</summary>
    public static readonly Template PartRow = new("Part Row", () =>
    {
        // The mark comes back separately because the row's component needs it as selectedIndicator
        // to show which part is chosen.
        var row = MarkedRow("Part Row", out var mark);
        var o = row.Button.SceneObject;
        o.AddComponent(new MotorPartActiverButtonUI { button = row.Button, labelText = row.Title, selectedIndicator = mark });
        return o;
    });
}
