/*
 * Drives the paint screen through its public controls and checks three places against each other:
 * the colour on the bike's part, what the screen shows, and what Prefs holds. Each test loads its
 * own fixture, opens the screen, edits through the picker, hex field or finish dropdown, and then
 * saves, resets, leaves or changes the bike. Edits reach the bike at once but Prefs only after a
 * confirmed save, so most tests look at both sides. The tests with a held advert stop between the
 * Yes and the write, where the screen or bike can still change.
 */
using Torvane.Engine.Input;
using Torvane.Game.Appearance;

namespace Torvane.Game.Tests.Appearance;

/// <summary>The colour screen: its list, its preview-and-snapshot machine, saving through the advert, reset and Back.</summary>
public class PaintScreenTests
{
    private static readonly Color Green = new(0.1f, 0.8f, 0.2f);

    /// <summary>
    /// Null means there is no entry at all, which an empty stored string would not show.
    /// </summary>
    private static string? Stored(string motorId, MotorColorablePart part) =>
        Prefs.HasKey(MotorColorSaveSystem.BuildColorKey(motorId, part)) ? Prefs.GetString(MotorColorSaveSystem.BuildColorKey(motorId, part), "") : null;

    /// <summary>Whether any colour key of either test bike is stored.</summary>
    private static bool AnyColourStored() =>
        new[] { "paint_0", "paint_1" }.Any(id => new[] { "tank", "fender", "body" }.Any(p => Prefs.HasKey("MB_COLOR_" + id + "_Base__" + p)));

    /// <summary>
    /// Colours that went through the store are rounded to bytes. One byte step is 1/255, about
    /// 0.004, so 0.01 lets a channel be off by two steps but not three.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.01f && MathF.Abs(expected.G - actual.G) < 0.01f
                    && MathF.Abs(expected.B - actual.B) < 0.01f && MathF.Abs(expected.A - actual.A) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Opening_lists_the_drawn_parts_sorted_ignoring_case_and_selects_the_first_without_claiming_an_edit()
    {
        using var f = new PaintScreenFixture().Load();
        f.Screen.OpenColorCustomization();
        Assert.True(f.Screen.IsOpen);
        Assert.False(f.Garage.Home.ActiveSelf);
        // The template adds the parts as tangki, Spakbor, Body, so this order comes from the sort
        // and not from the hierarchy. The inactive part and the one with its renderer off are
        // missing.
        Assert.Equal(["Body", "Spakbor", "tangki"], f.Screen.ListedParts.Select(p => p.displayName));
        Assert.Equal(["Body", "Spakbor", "tangki"], f.Screen.PartButtons.Select(b => b.labelText!.Value));
        Assert.Equal("Body", f.Screen.SelectedPart!.displayName);
        Assert.True(f.Screen.PartButtons[0].selectedIndicator!.ActiveSelf);
        Assert.False(f.Screen.PartButtons[1].selectedIndicator!.ActiveSelf);
        Assert.Equal("#" + PaintScreenFixture.BodyBlue.ToHex(), f.Screen.hexColorInputField!.Text);
        // Filling the picker and hex field for the first part must not count as an edit by the
        // player.
        Assert.False(f.Screen.HasUnsavedChanges);
    }

    /// <summary>
    /// A stored colour on A, an unsaved edit of A, then B and A again: the edit is still on the bike and in the picker,
    /// and selecting alone never claimed a change. (Binding used to repaint the stored colour and announce it.)
    /// </summary>
    [Fact]
    public void Selecting_parts_back_and_forth_keeps_an_unsaved_edit_and_claims_no_change_by_itself()
    {
        using var g = new PaintScreenFixture();
        var stored = new Color(0.9f, 0.9f, 0.1f);
        // Written before Load, because the preview bike reads its saved paint while Load steps the
        // host.
        Prefs.SetString("MB_COLOR_paint_0_Base__body", MotorColorSaveSystem.EncodeColor(stored));
        g.Load();
        // Taken from the bike, since the screen has not been opened yet.
        var body = g.PartOf(g.Bike0, "Body");
        Near(stored, body.GetCurrentColor());

        g.Screen.OpenColorCustomization();
        g.Screen.SelectPart(g.Listed("Spakbor"));
        Assert.False(g.Screen.HasUnsavedChanges);
        g.Screen.SelectPart(body);
        // Moving the slider paints the part straight away, so the edited colour can be read back
        // without a step.
        g.Picker.hueSlider!.Value = 0.33f;
        Assert.True(g.Screen.HasUnsavedChanges);
        var edited = body.GetCurrentColor();
        Assert.NotEqual(stored, edited);

        g.Screen.SelectPart(g.Listed("Spakbor"));
        g.Screen.SelectPart(body);
        // Compared exactly: going to another part and back must not repaint this one, not even
        // with a rounded copy of its colour.
        Assert.Equal(edited, body.GetCurrentColor());
        Near(edited, g.Picker.CurrentColor());
        Assert.Equal("#" + edited.ToHex(), g.Screen.hexColorInputField!.Text);
    }

    /// <summary>
    /// Typed text and the six digits it should paint, or null when the part must keep its colour.
    /// One leading hash and a trailing space are accepted; five or seven digits, a non-hex letter,
    /// a second hash and an empty field are not.
    /// </summary>
    public static TheoryData<string, string?> HexCases => new()
    {
        { "12ab3f", "12AB3F" },
        { "#12AB3F", "12AB3F" },
        { "12ab3f ", "12AB3F" },
        { "12ab3", null },
        { "12ab3g", null },
        { "##12ab3f", null },
        { "12ab3f0", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(HexCases))]
    public void The_hex_field_paints_six_digits_keeping_alpha_and_shows_the_part_again_when_the_edit_ends(string typed, string? painted)
    {
        using var f = new PaintScreenFixture().Load();
        f.Screen.OpenColorCustomization();
        var body = f.Listed("Body");
        var half = PaintScreenFixture.BodyBlue;
        half.A = 0.5f;
        // Painted on the part directly, past the screen, so it gives the part a half alpha without
        // marking an unsaved change. The null cases below rely on that.
        body.ApplyColor(half);
        var field = f.Screen.hexColorInputField!;
        // The field must be in editing before the text changes and leave it afterwards, as the end
        // of the edit is what rewrites the text.
        field.ActivateInputField();
        field.Text = typed;
        var expected = painted == null ? half : ColorOf(painted, 0.5f);
        Assert.Equal(expected, body.GetCurrentColor());
        Assert.Equal(painted != null, f.Screen.HasUnsavedChanges);
        field.DeactivateInputField();
        // The text comes back from the part: "12ab3f " turns into "#12AB3F", and a refused "12ab3"
        // gives way to the colour the part still has. Alpha is not shown, though the part is at
        // 0.5.
        Assert.Equal("#" + (painted ?? half.ToHex()), field.Text);
        if (painted != null) Near(expected, f.Picker.CurrentColor()); // the picker follows a typed colour
    }

    /// <summary>
    /// Parses the expected digits and sets the alpha by hand, because six digits carry none and the
    /// screen should keep the part's own.
    /// </summary>
    private static Color ColorOf(string hex, float alpha)
    {
        Assert.True(Color.TryParseHex(hex, out var c));
        c.A = alpha;
        return c;
    }

    [Fact]
    public void Save_through_the_held_advert_stores_every_listed_part_once_the_advert_closes()
    {
        using var f = new PaintScreenFixture().Load(heldAdvert: true);
        f.Screen.OpenColorCustomization();
        // Two different parts are edited, Body in colour and tangki in finish, to show that the
        // save is not limited to the selected part.
        f.Picker.hueSlider!.Value = 0.5f;
        f.Screen.SelectPart(f.Listed("tangki"));
        f.Screen.paintFinishDropdown!.Value = (int)MotorPaintFinish.Chrome;
        var body = f.Listed("Body");
        var tank = f.Listed("tangki");

        f.Screen.SaveChanges();
        Assert.True(f.Screen.saveConfirmDialogPanel!.ActiveSelf);
        Assert.Equal("Simpan perubahan warna motor ini?", f.Screen.saveConfirmDialogText!.Value);
        f.Screen.saveConfirmYesButton!.OnClick.Invoke();
        Assert.True(f.Screen.IsSaveFlowRunning);
        // Yes only starts the flow; nothing may be written while the advert is still up.
        Assert.Null(Stored("paint_0", body));
        f.Screen.OnSaveConfirmYesClicked(); // a second Yes while the advert is up does nothing

        f.CloseAdvert();
        Assert.False(f.Screen.IsSaveFlowRunning);
        Assert.False(f.Screen.HasUnsavedChanges);
        Assert.Equal(MotorColorSaveSystem.EncodeColor(body.GetCurrentColor()), Stored("paint_0", body));
        // Spakbor was never edited but is stored too, with the colour it has from its material.
        Assert.Equal(MotorColorSaveSystem.EncodeColor(PaintScreenFixture.FenderGrey), Stored("paint_0", f.Listed("Spakbor")));
        Assert.Equal((int)MotorPaintFinish.Chrome, Prefs.GetInt(tank.GetPaintFinishSaveKey("paint_0"), -1));
        // A Default finish is stored as no entry, so only the chromed tank has a finish key.
        Assert.False(Prefs.HasKey(body.GetPaintFinishSaveKey("paint_0")));
        Assert.Null(Stored("paint_0", f.PartOf(f.Bike0, "Tersembunyi")));
        Assert.Equal("Color has been change", f.Screen.StatusText);
        // The success message clears itself; it must be gone within 1.6 seconds.
        f.Garage.Host.RunSeconds(1.6f);
        Assert.Equal("", f.Screen.StatusText);
    }

    /// <summary>
    /// What happens between the Yes and the closing of the advert.
    /// </summary>
    public enum During { Back, BikeChange }

    /// <summary>Leaving the screen or changing the bike while the advert is up stores nothing and says nothing of success.</summary>
    [Theory]
    [InlineData(During.Back)]
    [InlineData(During.BikeChange)]
    public void A_save_whose_screen_or_bike_changed_during_the_advert_stores_nothing(During what)
    {
        using var f = new PaintScreenFixture().Load(heldAdvert: true);
        // Capturing starts before the save, so that the warning about the abandoned save is
        // caught.
        using var log = Log.Capture();
        var first = f.Bike0;
        f.Screen.OpenColorCustomization();
        f.Picker.hueSlider!.Value = 0.5f;
        f.Screen.SaveChanges();
        f.Screen.OnSaveConfirmYesClicked();
        // Back closes the screen while the save is still waiting, so the save must notice that
        // when the advert ends.
        if (what == During.Back) f.Screen.BackAndClose();
        else
        {
            f.Garage.Selector.SpawnGarageBike(1, isSelectionMode: false);
            // The old instance can still be there for some steps, so wait for one that is both
            // present and different.
            Assert.True(f.Garage.Host.StepUntil(() => f.Bike0 != null && f.Bike0 != first));
        }

        f.CloseAdvert();
        Assert.False(AnyColourStored());
        Assert.Equal("", f.Screen.StatusText);
        Assert.Contains(MotorColorCustomizerUI.SaveAbandoned, log.Messages(LogLevel.Warning));
        Assert.False(f.Screen.IsSaveFlowRunning);
        // The screen stayed open and moved to the new bike, so a late write would have landed
        // under the wrong id.
        if (what == During.BikeChange) Assert.Equal("paint_1", f.Screen.CurrentMotorId);
    }

    [Fact]
    public void Back_puts_back_the_colours_and_finishes_of_the_opening_and_shows_the_main_menu()
    {
        using var f = new PaintScreenFixture().Load();
        f.Screen.OpenColorCustomization();
        var body = f.Listed("Body");
        // One edit of each kind, as colour and finish both have to be put back.
        f.Picker.hueSlider!.Value = 0.5f;
        f.Screen.paintFinishDropdown!.Value = (int)MotorPaintFinish.Chrome;
        Assert.Equal(MotorPaintFinish.Chrome, body.CurrentPaintFinish);

        f.Screen.backButton!.OnClick.Invoke();
        Assert.False(f.Screen.IsOpen);
        Assert.True(f.Garage.Home.ActiveSelf);
        Assert.False(f.Screen.colorCustomizationPanel!.ActiveSelf);
        // Exact equality works because the snapshot is the colour itself and does not pass through
        // the byte format of the store.
        Assert.Equal(PaintScreenFixture.BodyBlue, body.GetCurrentColor());
        Assert.Equal(MotorPaintFinish.Default, body.CurrentPaintFinish);
    }

    [Fact]
    public void Escape_closes_an_open_question_first_then_the_screen_and_the_garage_exit_question_never_sees_it()
    {
        using var f = new PaintScreenFixture().Load();
        f.Screen.OpenColorCustomization();
        f.Screen.SaveChanges();
        // One press, one effect: the first Escape only answers the question, and a second press is
        // needed to leave.
        f.Garage.Host.Input.Tap(KeyCode.Escape);
        f.Garage.Step();
        Assert.False(f.Screen.saveConfirmDialogPanel!.ActiveSelf);
        Assert.True(f.Screen.IsOpen);
        Assert.False(Input.GetKeyDown(KeyCode.Escape)); // held by the screen
        f.Garage.Host.Input.Tap(KeyCode.Escape);
        f.Garage.Step();
        Assert.False(f.Screen.IsOpen);
        Assert.True(f.Garage.Home.ActiveSelf);
        // The screen takes the keyboard while open and must let go on closing, or later key
        // presses would not reach the garage.
        Assert.Null(Input.KeyboardFocus);
    }

    [Fact]
    public void Reset_forgets_the_bikes_paint_and_shows_the_material_colours()
    {
        using var f = new PaintScreenFixture().Load();
        f.Screen.OpenColorCustomization();
        f.Picker.hueSlider!.Value = 0.5f;
        f.Screen.SaveChanges();
        // No advert is held here, so the save finishes inside this call and the key can be checked
        // without a step.
        f.Screen.OnSaveConfirmYesClicked();
        var body = f.Listed("Body");
        Assert.NotNull(Stored("paint_0", body));

        f.Screen.OpenResetColorDialog();
        Assert.Equal("Reset semua warna part motor ini ke warna awal?", f.Screen.resetColorDialogText!.Value);
        f.Screen.resetColorYesButton!.OnClick.Invoke();
        // Reset deletes the entries as well as repainting; with repainting alone the old paint
        // would return on the next load.
        Assert.False(AnyColourStored());
        Assert.Equal(PaintScreenFixture.BodyBlue, body.GetCurrentColor());
        Assert.Equal("Warna telah direset", f.Screen.StatusText);
        Assert.False(f.Screen.HasUnsavedChanges);
        // The picker has to follow the reset too, otherwise it would still show the hue set above.
        Near(PaintScreenFixture.BodyBlue, f.Picker.CurrentColor());
    }

    /// <summary>
    /// The two conditions are tested one at a time: first the selection panel open with the home
    /// panel on, then the selection closed with the home panel off.
    /// </summary>
    [Fact]
    public void Opening_is_refused_while_the_selection_panel_shows_or_the_main_menu_is_hidden()
    {
        using var f = new PaintScreenFixture().Load();
        f.Garage.Selector.OnClickOpenSelection();
        f.Garage.Home.SetActive(true); // even with the home panel forced back on
        f.Screen.OpenColorCustomization();
        Assert.False(f.Screen.IsOpen);
        f.Garage.Selector.OnClickBackFromSelection();
        f.Garage.Home.SetActive(false);
        f.Screen.OpenColorCustomization();
        Assert.False(f.Screen.IsOpen);
        f.Garage.Home.SetActive(true);
        Assert.True(f.Garage.Host.StepUntil(() => f.Bike0 != null)); // back home spawns the home bike again
        // With both conditions met the same screen opens, this time through its button, so the
        // refusals left nothing blocked.
        f.Screen.changeColorButton!.OnClick.Invoke();
        Assert.True(f.Screen.IsOpen);
    }

    [Fact]
    public void A_new_bike_while_open_rebuilds_the_list_for_its_id_and_forgets_the_old_snapshots()
    {
        using var f = new PaintScreenFixture().Load();
        var first = f.Bike0;
        f.Screen.OpenColorCustomization();
        // Leaves an unsaved edit on the first bike, which must not show up on the second.
        f.Picker.hueSlider!.Value = 0.5f;
        f.Garage.Selector.SpawnGarageBike(1, isSelectionMode: false);
        Assert.True(f.Garage.Host.StepUntil(() => f.Bike0 != null && f.Bike0 != first));
        Assert.Equal("paint_1", f.Screen.CurrentMotorId);
        // A part kept from the old bike would fail here, as it hangs under another root.
        Assert.All(f.Screen.ListedParts, p => Assert.True(p.Transform.IsChildOf(f.Bike0!.Transform)));
        // Only living buttons are counted: three for the new bike, with none of the old ones left
        // alive.
        Assert.Equal(3, f.Screen.PartButtons.Count(b => b.IsAlive()));
        // Back now restores the snapshots of the second bike, so its Body ends in the template's
        // blue.
        f.Screen.BackAndClose();
        Assert.Equal(PaintScreenFixture.BodyBlue, f.PartOf(f.Bike0, "Body").GetCurrentColor());
    }
}
