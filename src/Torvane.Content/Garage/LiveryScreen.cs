/*
 * Builds the whole livery interface in code and hands the finished widgets to two components that
 * run it. Build lays out the side card, calls Browser for the file picker, then gives both sets of
 * references to a GarageMotorTextureUI on the screen's root panel. Browser gives its own widgets,
 * with Tile as the entry template, to a MotorLiveryFileBrowserUI, which the screen component
 * receives as its image picker. Everything hangs under that root panel except the opening button,
 * which sits in the rail, so hiding the panel hides card, Back and browser together. Both cards
 * and Back are added to the caller's ignore list.
 */
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Garage;

/// <summary>
/// The livery screen over the garage: the livery card down the right (the picture's preview, pick, save, reset and
/// cancel, the lock and problem lines), Back at the bottom left, the bike in between; and the file browser, a large
/// card over the left and middle of the screen while a picture is being chosen. Its "Livery" button goes into the
/// home panel's customisation column.
/// </summary>
public static class LiveryScreen
{
    /// <summary>
    /// CardWidth also sets where the browser card ends, and PreviewHeight pushes the warning and
    /// problem lines down. The buttons and hint are measured from the card's bottom edge, so a
    /// taller preview eats into the space between the two groups.
    /// </summary>
    public const float CardWidth = 420f, PreviewHeight = 236f, TileWidth = 150f, TileHeight = 148f;

    public static readonly Template Tile = new("Livery File Tile", BuildTile);

    /// <summary>
    /// Returns the component that drives the screen, with the panel already hidden. The ignore list
    /// is changed in place.
    /// </summary>
    public static GarageMotorTextureUI Build(Transform root, SceneObject home, Transform rail, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        var open = GarageScreens.RailButton(rail, "Livery Button", "Livery");
        var panel = Node(root, "Livery Screen").Fill(Vector2.Zero, Vector2.One);

        var card = Card(panel.Transform, "Livery Card", Anchors.TopRight, Vector2.Zero, Vector2.Zero, "Livery Motor");
        // Both horizontal anchors are on the right edge, so the negative left inset places the
        // card's left side Margin + CardWidth in from it. With the right inset of Margin, the
        // width comes out as exactly CardWidth, while the height follows the canvas.
        card.Fill(new Vector2(1, 0), Vector2.One, -(Margin + CardWidth), Margin, Margin, PaintScreen.PickerTop);
        PaintScreen.Shadowed(panel.Transform, "Livery Card", card);
        ignore.Add(card);
        var t = card.Transform;

        var frame = Panel(t, "Preview Frame", Palette.Field, 14);
        // Anchored to the card's top edge: it starts 76 down, below the title, and ends at 76 +
        // 236 = 312. The side insets of 24 leave it 420 - 48 = 372 wide.
        frame.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -(76 + PreviewHeight), 24, 76);
        var empty = Label(frame.Transform, "Belum ada livery", 18, Palette.TextDim, align: TextAnchor.MiddleCenter, name: "No Livery");
        empty.RectTransform.Stretch();
        // This fill only gives a starting rectangle, because LiveryPreviewFit re-anchors the image
        // to the centre and resizes it. In the 372 by 236 frame, an inset of 8 leaves 356 by 220,
        // so a square picture shows at 220 by 220 and a 2:1 one at 356 by 178.
        var preview = Node(frame.Transform, "Preview").Fill(Vector2.Zero, Vector2.One, 8, 8, 8, 8);
        var image = preview.SceneObject.AddComponent(new RawImage { RaycastTarget = false });
        preview.SceneObject.AddComponent(new LiveryPreviewFit { Image = image, Frame = frame.RectTransform, Inset = 8 });

        // 14 below the preview, at -326. The warning takes 26 from there and the problem line
        // starts at -354, leaving a gap of 2.
        float y = -(76 + PreviewHeight + 14);
        var warning = Label(t, "", 18, GarageScreens.NoticeInk, bold: true, name: "Lock Warning");
        warning.RectTransform.At(Anchors.TopLeft, new Vector2(24, y), new Vector2(CardWidth - 48, 26));
        var problem = Label(t, "", 17, GarageScreens.NoticeInk, name: "Problem");
        problem.RectTransform.At(Anchors.TopLeft, new Vector2(24, y - 28), new Vector2(CardWidth - 48, 48));
        problem.SceneObject.SetActive(false);
        var hint = Label(t, "Pilih gambar dari folder Gambar, atau seret satu file gambar ke jendela ini.", 16, Palette.TextDim, name: "Drop Hint");
        // The offset adds up what stands below: 22 margin, 56 button row, 12 gap, 56 pick button
        // and 10 gap, so the hint starts at 156.
        hint.RectTransform.At(Anchors.BottomLeft, new Vector2(24, 22 + 56 + 12 + 56 + 10), new Vector2(CardWidth - 48, 44));

        var pick = Button(t, "Pick", "Pilih Gambar", ButtonStyle.Secondary, 21);
        pick.RectTransform.At(Anchors.BottomLeft, new Vector2(24, 22 + 56 + 12), new Vector2(CardWidth - 48, 56));
        // Three equal buttons and two gaps of 10 fill the inner width: (420 - 48 - 20) / 3 is
        // about 117.3. Reset then starts near 151.3 and Save near 278.7, ending at 396, which is
        // 24 short of the card's right edge.
        float third = (CardWidth - 48 - 2 * 10) / 3f;
        var cancel = Button(t, "Cancel", "Batal", ButtonStyle.Ghost, 20);
        cancel.RectTransform.At(Anchors.BottomLeft, new Vector2(24, 22), new Vector2(third, 56));
        var reset = Button(t, "Reset", "Reset", ButtonStyle.Ghost, 20);
        reset.RectTransform.At(Anchors.BottomLeft, new Vector2(24 + third + 10, 22), new Vector2(third, 56));
        var save = Button(t, "Save", "Simpan", ButtonStyle.Primary, 21);
        save.RectTransform.At(Anchors.BottomLeft, new Vector2(24 + 2 * (third + 10), 22), new Vector2(third, 56));

        var back = Button(panel.Transform, "Back", "Kembali", ButtonStyle.Secondary, 22);
        back.RectTransform.At(Anchors.BottomLeft, new Vector2(Margin, Margin), new Vector2(180, 60));
        ignore.Add(back.RectTransform);

        var browser = Browser(panel.Transform, ignore);

        // The browser has to exist by now, since it is passed in as the picker. Back is left out
        // of the buttons controlled by the lock, unlike pick, save, reset and cancel.
        var screen = panel.SceneObject.AddComponent(new GarageMotorTextureUI
        {
            garageMotorSelector = selector, previewRawImage = image, pickButton = pick, saveButton = save, resetButton = reset, cancelButton = cancel,
            buttonsControlledByLock = [pick, save, reset, cancel], warningText = warning, problemText = problem, imagePicker = browser,
            mainMenuPanel = home, screenPanel = panel.SceneObject, openButton = open, backButton = back,
        });
        screen.WireOpenButton();
        panel.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>The file browser: a card with the folder's path, the way up, home and Pictures, and a grid of tiles.</summary>
    private static MotorLiveryFileBrowserUI Browser(Transform panel, List<RectTransform> ignore)
    {
        var scrim = Node(panel, "File Browser");
        scrim.Fill(Vector2.Zero, Vector2.One);
        var card = Card(scrim.Transform, "Browser Card", Anchors.TopLeft, Vector2.Zero, Vector2.Zero);
        // The right inset clears the livery card and its margin plus a gap of 16, so the two cards
        // stay side by side at whatever width the canvas has.
        card.Fill(Vector2.Zero, Vector2.One, Margin, Margin, Margin + CardWidth + 16, PaintScreen.PickerTop);
        card.SceneObject.GetComponent<Image>()!.Color = Palette.Sheet;
        PaintScreen.Shadowed(scrim.Transform, "Browser Card", card);
        ignore.Add(card);
        var t = card.Transform;
        var title = Label(t, "", 24, Palette.Text, bold: true, name: "Title");
        // The right inset of 360 stops the title 8 short of the button strip, which begins 352
        // from the card's right edge.
        title.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -56, 360, 16);
        var path = Label(t, "", 15, Palette.TextDim, name: "Path");
        path.Wrap = false;
        path.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -84, 24, 58);

        // The strip is 352 - 20 = 332 wide and 46 tall. The four buttons need 82 + 82 + 90 + 46 =
        // 300 plus three gaps of 8, or 324, so a wider caption or another button means widening it
        // and the title's inset.
        var actions = Node(t, "Actions").Fill(new Vector2(1, 1), new Vector2(1, 1), -352, -62, 20, 16);
        actions.SceneObject.AddComponent(new HorizontalLayoutGroup
        {
            Spacing = 8, ChildAlignment = TextAnchor.MiddleRight, ChildControlWidth = false, ChildControlHeight = true, ChildForceExpandWidth = false, ChildForceExpandHeight = true,
        });
        Button Action(string name, string caption, float width, ButtonStyle style = ButtonStyle.Secondary)
        {
            var b = Button(actions.Transform, name, caption, style, 18);
            b.RectTransform.SizeDelta = new Vector2(width, 46);
            return b;
        }
        var up = Action("Up", "Naik", 82);
        var home = Action("Home", "Home", 82);
        var pictures = Action("Pictures", "Gambar", 90);
        var close = Action("Close", "\u00d7", 46, ButtonStyle.Ghost);

        var list = ScrollList(t, "Files", out var content);
        // The top inset of 96 starts the list 12 below the path line, which ends at 84.
        list.RectOf().Fill(Vector2.Zero, Vector2.One, 20, 20, 20, 96);
        // The kit's list is a column; the browser lays its tiles out in rows.
        EngineObject.DestroyImmediate(content.SceneObject.GetComponent<VerticalLayoutGroup>()!);
        // The old layout group is removed immediately rather than at the end of the frame, so two
        // groups never arrange the same children.
        content.SceneObject.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(TileWidth, TileHeight), Spacing = new Vector2(10, 10), Padding = RectOffset.All(10),
        });
        var empty = Label(list.Transform, "", 18, Palette.TextDim, align: TextAnchor.MiddleCenter, name: "Empty");
        empty.RectTransform.Stretch();
        empty.SceneObject.SetActive(false);

        return scrim.SceneObject.AddComponent(new MotorLiveryFileBrowserUI
        {
            rootPanel = scrim.SceneObject, titleText = title, pathText = path, emptyText = empty, listContent = content, entryTemplate = Tile,
            upButton = up, homeButton = home, picturesButton = pictures, cancelButton = close, scroll = list,
        });
    }

    /// <summary>A tile: the thumbnail (or a folder or picture sign until it comes) over the name.</summary>
    private static SceneObject BuildTile()
    {
        // Built without a parent because this is a template's content, not a tile already standing
        // in the list.
        var b = Button(null!, "File Tile", "", ButtonStyle.Secondary);
        ((Image)b.TargetGraphic!).Color = Palette.CardRaised;
        var o = b.SceneObject;
        // In a 150 by 148 cell this leaves 134 by 102 for the picture. The bottom inset of 38
        // keeps it 6 above the name, whose top is 32 up from the tile's edge.
        var area = Node(o.Transform, "Picture Area").Fill(Vector2.Zero, Vector2.One, 8, 38, 8, 8);
        var folder = Node(area.Transform, "Folder Icon").Fill(Vector2.Zero, Vector2.One, 22, 14, 22, 10);
        var tab = Panel(folder.Transform, "Tab", Palette.Accent, 4);
        // The decorative shapes, like the thumbnail, ignore the pointer so that clicks reach the
        // tile's button.
        tab.RaycastTarget = false;
        tab.RectTransform.Fill(new Vector2(0, 0.72f), new Vector2(0.45f, 0.92f));
        var body = Panel(folder.Transform, "Body", Palette.Accent, 6);
        body.RaycastTarget = false;
        // The body reaches 0.8 of the height and the tab starts at 0.72, so they overlap and read
        // as one folder shape.
        body.RectTransform.Fill(Vector2.Zero, new Vector2(1, 0.8f));
        var sign = Panel(area.Transform, "Picture Icon", Palette.Field, 8);
        sign.RaycastTarget = false;
        sign.OutlineWidth = 2f;
        sign.OutlineColor = new Color(1, 1, 1, 0.18f);
        sign.RectTransform.Fill(Vector2.Zero, Vector2.One, 18, 8, 18, 4);
        var thumb = Node(area.Transform, "Thumbnail").Fill(Vector2.Zero, Vector2.One);
        var raw = thumb.SceneObject.AddComponent(new RawImage { RaycastTarget = false });
        // Until a texture arrives the fitter turns the image clear, which lets the folder or
        // picture sign in the same area show through.
        thumb.SceneObject.AddComponent(new LiveryPreviewFit { Image = raw, Frame = area, Inset = 0 });
        var label = Label(o.Transform, "", 15, Palette.Text, align: TextAnchor.MiddleCenter, name: "Name");
        label.Wrap = false;
        label.RectTransform.Fill(Vector2.Zero, new Vector2(1, 0), 6, 6, 6, -32);
        o.AddComponent(new MotorLiveryFileEntryUI { button = b, labelText = label, thumbnail = raw, folderIcon = folder.SceneObject, pictureIcon = sign.SceneObject });
        return o;
    }
}
