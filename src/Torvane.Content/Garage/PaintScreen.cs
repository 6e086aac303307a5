/*
 * Builds the paint screen as two stretched cards, a part list on the left and a colour picker on
 * the right, leaving the middle free for the bike. Build creates the cards first, then the two
 * question dialogs, and finally hands every control to one MotorColorCustomizerUI on the panel. No
 * click handlers are attached here, so the buttons respond only through that component. Positions
 * are hand-computed sums of button heights and gaps, so changing one size means changing the sums
 * that contain it.
 */
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content.Garage;

/// <summary>
/// The paint screen over the garage: the bike's parts down the left with the finish under them, the picker down the
/// right (the square and the hue strip, the red, green, blue and opacity sliders, the hexadecimal field and the swatch,
/// reset and save), the bike itself in between. Its "Warna" button goes into the home panel's customisation column.
/// </summary>
public static class PaintScreen
{
    /// <summary>
    /// SquareSide fixes only the height of the colour square. Its width is what the card leaves
    /// over: 420 - 24 on the left - 70 on the right (24 margin, 30 strip, 16 gap) = 326.
    /// </summary>
    public const float ListWidth = 270f, PickerWidth = 420f, SquareSide = 224f, StripWidth = 30f;
    /// <summary>
    /// Insets from the top of the screen for the left and the right card; the picker therefore
    /// starts 32 units higher than the part list.
    /// </summary>
    public const float TopClear = 120f, PickerTop = 88f;

    /// <summary>The list entries: a row with a selection bar, made per part by the screen.</summary>
    public static readonly Template PartRow = new("Paint Part Row", BuildPartRow);

    /// <summary>The open button, the screen and its two questions; returns the screen.</summary>
    public static MotorColorCustomizerUI Build(Transform root, SceneObject home, Transform rail, GarageMotorSelector selector, List<RectTransform> ignore)
    {
        var open = GarageScreens.RailButton(rail, "Warna Button", "Warna");
        var panel = Node(root, "Paint Screen").Fill(Vector2.Zero, Vector2.One);

        // Left: the parts and their finish.
        var left = Card(panel.Transform, "Paint Parts", Anchors.BottomLeft, new Vector2(Margin, Margin), Vector2.Zero, "Bagian Motor");
        // Both horizontal anchors sit on the left edge, so the negative right inset places the
        // right side at Margin + ListWidth and the card comes out ListWidth wide, while its height
        // follows the screen.
        left.Fill(Vector2.Zero, new Vector2(0, 1), Margin, Margin, -(Margin + ListWidth), TopClear);
        // Has to come after Fill, because the shadow copies the anchors and offsets the card has
        // at this moment.
        Shadowed(panel.Transform, "Paint Parts", left);
        ignore.Add(left);
        var list = ScrollList(left.Transform, "Part List", out var content, 6);
        // The bottom inset stacks what lies under the list: 20 margin, 56 back button, 16 gap, 48
        // dropdown and 38 for the heading, 178 in all. The heading spans 144 to 170, which leaves
        // 8 free below the list.
        list.RectOf().Fill(Vector2.Zero, Vector2.One, 20, 20 + 56 + 16 + 48 + 38, 20, 72);
        var empty = Label(left.Transform, "", 18, Palette.TextDim, align: TextAnchor.MiddleCenter, name: "Empty List");
        empty.RectTransform.Fill(Vector2.Zero, Vector2.One, 20, 160, 20, 72);
        empty.SceneObject.SetActive(false);
        Label(left.Transform, "Finishing", 17, Palette.TextDim, name: "Finish Heading").RectTransform
            .At(Anchors.BottomLeft, new Vector2(22, 20 + 56 + 16 + 48 + 4), new Vector2(ListWidth - 44, 26));
        var finish = Dropdown(left.Transform, "Paint Finish", MotorPaintFinishes.Labels);
        finish.RectOf().At(Anchors.BottomLeft, new Vector2(20, 20 + 56 + 16), new Vector2(ListWidth - 40, 48));
        var back = Button(left.Transform, "Back", "Kembali", ButtonStyle.Secondary, 21);
        back.RectTransform.At(Anchors.BottomLeft, new Vector2(20, 20), new Vector2(ListWidth - 40, 56));

        // Right: the picker.
        var right = Card(panel.Transform, "Paint Picker", Anchors.TopRight, Vector2.Zero, Vector2.Zero, "Pilih Part");
        right.Fill(new Vector2(1, 0), Vector2.One, -(Margin + PickerWidth), Margin, Margin, PickerTop);
        Shadowed(panel.Transform, "Paint Picker", right);
        ignore.Add(right);
        // Reuses the card's own heading as the selected part's name. The lookup runs before other
        // labels are added to the card, so it cannot pick up one of those.
        var partName = right.SceneObject.GetComponentInChildren<Text>()!;
        partName.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -48, 196, 16);
        var status = Label(right.Transform, "", 17, Palette.Good, bold: true, align: TextAnchor.MiddleRight, name: "Save Status");
        // Shares the heading's line: the name ends 196 from the right, at 224, and the status
        // starts at 230, so long texts have separate areas.
        status.RectTransform.Fill(new Vector2(0, 1), new Vector2(1, 1), PickerWidth - 190, -48, 24, 16);
        var picker = Picker(right.Transform);

        // Top of the first slider: 76 above the square, 224 of square and an 18 gap give 318.
        float row = 76 + SquareSide + 18;
        var sliders = new Slider[4];
        string[] names = ["R", "G", "B", "A"];
        Color[] inks = [Color.FromBytes(236, 72, 64), Color.FromBytes(60, 200, 110), Color.FromBytes(70, 140, 255), Palette.Text];
        // The order must stay red, green, blue, opacity, since names, inks and the later
        // assignment to the picker all go by index. Rows step by 34, so their tops lie at -318,
        // -352, -386 and -420.
        for (int i = 0; i < 4; i++)
        {
            float y = -(row + i * 34);
            Label(right.Transform, names[i], 17, Palette.TextDim, bold: true, name: names[i] + " Label").RectTransform
                .At(Anchors.TopLeft, new Vector2(24, y), new Vector2(24, 28));
            var s = Slider(right.Transform, names[i] + " Slider", 0, 1, false, 1);
            // The top inset is y with its sign turned, the bottom offset is y - 28: for green, 352
            // and -380, a band 28 high with 6 free before the next row.
            s.RectOf().Fill(new Vector2(0, 1), new Vector2(1, 1), 56, y - 28, 24, -y);
            s.FillRect!.SceneObject.GetComponent<Image>()!.Color = inks[i];
            sliders[i] = s;
        }
        (picker.rSlider, picker.gSlider, picker.bSlider, picker.aSlider) = (sliders[0], sliders[1], sliders[2], sliders[3]);

        // Starts 10 below the four slider rows: 318 + 136 + 10 = 464 under the card's top.
        float hexY = -(row + 4 * 34 + 10);
        var swatchBack = Panel(right.Transform, "Swatch Backing", Color.FromBytes(210, 214, 224), 12);
        swatchBack.RaycastTarget = false;
        swatchBack.RectTransform.At(Anchors.TopLeft, new Vector2(24, hexY), new Vector2(48, 48));
        var swatch = Panel(swatchBack.Transform, "Swatch", Color.White, 12);
        swatch.RaycastTarget = false;
        swatch.RectTransform.Stretch();
        picker.previewSwatch = swatch;
        // Seven characters hold the # and six hexadecimal digits, so opacity cannot be typed here
        // and has only its slider.
        var hex = InputField(right.Transform, "Hex Field", "#RRGGBB", limit: 7);
        hex.RectOf().At(Anchors.TopLeft, new Vector2(84, hexY), new Vector2(150, 48));
        Label(right.Transform, "Ketik kode warna", 15, Palette.TextDim, name: "Hex Hint").RectTransform
            .At(Anchors.TopLeft, new Vector2(246, hexY), new Vector2(150, 48));

        var save = Button(right.Transform, "Save", "Simpan", ButtonStyle.Primary, 22);
        save.RectTransform.At(Anchors.BottomRight, new Vector2(-24, 22), new Vector2(196, 56));
        var reset = Button(right.Transform, "Reset", "Reset", ButtonStyle.Ghost, 21);
        reset.RectTransform.At(Anchors.BottomLeft, new Vector2(24, 22), new Vector2(160, 56));

        // The questions go over the screen (built after it, so they draw on top).
        var askSave = Dialog(root, "Paint Save Dialog", "Simpan warna", "", "Simpan", "Batal");
        var askReset = Dialog(root, "Paint Reset Dialog", "Reset warna", "", "Reset", "Batal", ButtonStyle.Danger);

        // Wired last because it needs references from both cards and both dialogs.
        var screen = panel.SceneObject.AddComponent(new MotorColorCustomizerUI());
        screen.garageMotorSelector = selector;
        screen.mainMenuPanel = home;
        screen.colorCustomizationPanel = panel.SceneObject;
        screen.changeColorButton = open;
        screen.saveButton = save;
        screen.backButton = back;
        screen.resetColorButton = reset;
        screen.saveConfirmDialogPanel = askSave.Root;
        screen.saveConfirmDialogText = askSave.Body;
        screen.saveConfirmYesButton = askSave.Confirm;
        screen.saveConfirmNoButton = askSave.Cancel;
        screen.resetColorDialogPanel = askReset.Root;
        screen.resetColorDialogText = askReset.Body;
        screen.resetColorYesButton = askReset.Confirm;
        screen.resetColorNoButton = askReset.Cancel;
        screen.partListContent = content;
        screen.partButtonTemplate = PartRow;
        screen.emptyListText = empty;
        screen.selectedPartNameText = partName;
        screen.colorPicker = picker;
        screen.hexColorInputField = hex;
        screen.paintFinishDropdown = finish;
        screen.saveStatusText = status;
        screen.printDebugLogs = false;
        // The screen starts hidden; its component lives on the panel, so the panel is hidden at its first frame.
        return screen;
    }

    /// <summary>A card's shadow follows the card once the card is stretched (the kit places both at a fixed size first).</summary>
    internal static void Shadowed(Transform parent, string name, RectTransform card)
    {
        // Looks the shadow up by the card's name plus " Shadow", so the name passed in must match
        // the card's. Without such a child nothing happens.
        var shadow = parent.Find(name + " Shadow")?.SceneObject.GetComponent<RectTransform>();
        if (shadow == null) return;
        // Anchors and pivot go before the offsets, which are measured from the anchors.
        shadow.SetAnchors(card.AnchorMin, card.AnchorMax);
        shadow.Pivot = card.Pivot;
        // The shadow reaches 4 past each side and 10 below, and starts 2 under the card's top, so
        // it appears to fall downwards.
        shadow.OffsetMin = card.OffsetMin + new Vector2(-4, -10);
        shadow.OffsetMax = card.OffsetMax + new Vector2(4, -2);
    }

    /// <summary>The square with its ring marker and the hue strip with its slider, on the picker card.</summary>
    private static MotorPartColorPickerUI Picker(Transform card)
    {
        // The square takes the row less the strip at its right.
        var root = Node(card, "Picker").Fill(new Vector2(0, 1), new Vector2(1, 1), 24, -(76 + SquareSide), 24 + StripWidth + 16, 76);
        var square = root.SceneObject.AddComponent(new RawImage());
        // The clear fill leaves only the white outline, so the colour under the marker stays
        // visible.
        var ring = Panel(root.Transform, "Marker", new Color(1, 1, 1, 0), 11);
        ring.OutlineWidth = 3f;
        ring.OutlineColor = Color.White;
        ring.RaycastTarget = false;
        ring.RectTransform.SizeDelta = new Vector2(22, 22);

        var hueSlider = Slider(card, "Hue Slider", 0, 1, false, 0, SliderDirection.BottomToTop);
        hueSlider.RectOf().Fill(new Vector2(1, 1), new Vector2(1, 1), -(24 + StripWidth), -(76 + SquareSide), 24, 76);
        // Both names must exist in the kit's slider, or the lookup fails here. Hiding them leaves
        // the hue gradient as the track.
        foreach (var piece in new[] { "Background", "Fill Area" })
            hueSlider.Transform.Find(piece)!.SceneObject.SetActive(false);
        var strip = Node(hueSlider.Transform, "Hue Strip").Fill(Vector2.Zero, Vector2.One);
        var stripImage = strip.SceneObject.AddComponent(new RawImage { RaycastTarget = false });
        // First among its siblings, so the handle draws over the gradient.
        strip.Transform.SetAsFirstSibling();
        var handle = hueSlider.HandleRect!.SceneObject.GetComponent<Image>()!;
        handle.Color = new Color(1, 1, 1, 0);
        handle.OutlineColor = Color.White;
        handle.OutlineWidth = 3f;
        hueSlider.HandleRect.SizeDelta = new Vector2(10, 14);

        // The component is returned incomplete: Build still has to give it the four channel
        // sliders and the preview swatch.
        return card.SceneObject.AddComponent(new MotorPartColorPickerUI
        {
            rootPanel = null, svImage = square, svHandle = ring.RectTransform, hueSlider = hueSlider, hueGradientImage = stripImage,
        });
    }

    private static SceneObject BuildPartRow()
    {
        var row = MarkedRow("Part Row", out var mark);
        var o = row.Button.SceneObject;
        o.AddComponent(new MotorColorPartButtonUI { button = row.Button, labelText = row.Title, selectedIndicator = mark });
        return o;
    }
}
