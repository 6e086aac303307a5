/*
 * Drives the garage's accessory shop and part panel through taps and key presses on a headless
 * host, then checks what the screens, the wallet and the saved state hold. Each test opens its own
 * garage, reaches the panels through the Shop and Parts lookups and disposes the host when it
 * ends. Two tests follow a player's whole path through one panel, including how Escape leaves it
 * one layer at a time. The theory brings the garage to a chosen screen and hands it to the shared
 * layout and contrast checks.
 */
using Torvane.Content;
using Torvane.Content.Garage;
using Torvane.Engine.Hosting;
using Torvane.Engine.Input;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using Torvane.Game.Shell;
using Torvane.Game.Tests.Ui;
using static Torvane.Game.Tests.Garage.GarageSceneTests;

namespace Torvane.Game.Tests.Garage;

/// <summary>The shipped garage's accessory shop and part panel, driven by the pointer and the keys.</summary>
[Collection(GarageSceneCollection.Name)]
public class AccessoryScreensTests
{
    /// <summary>
    /// The key is down for one step and up for the next, so two calls in a row count as two
    /// separate presses.
    /// </summary>
    private static void Escape(HeadlessHost host)
    {
        host.Input.KeyDown(KeyCode.Escape);
        host.Step();
        host.Input.KeyUp(KeyCode.Escape);
        host.Step();
    }

    /// <summary>
    /// Searched again at each read, with inactive objects included, so the panel is found while
    /// closed and no reference is kept from an earlier test's scene.
    /// </summary>
    private static MotorAccessoryCustomizerUI Shop => EngineObject.FindFirst<MotorAccessoryCustomizerUI>(includeInactive: true)!;
    private static MotorPartActiverUI Parts => EngineObject.FindFirst<MotorPartActiverUI>(includeInactive: true)!;

    [Fact]
    public void The_shop_opens_on_the_garage_bike_lists_its_categories_buys_an_exhaust_and_Escape_walks_back_out()
    {
        using var host = Open();
        var selector = EngineObject.FindFirst<GarageMotorSelector>()!;
        var bike = selector.CurrentGarageBikeInstance!;
        Assert.Same(bike.GetComponent<MotorAccessoryInstaller>(), Shop.targetInstaller);
        var motorId = Shop.targetInstaller!.MotorId;

        Tap(host, Widget<Button>("Aksesoris Button"));
        Assert.True(Shop.IsOpen);
        Assert.False(selector.homePanel!.ActiveSelf);
        // Worked out from the database, and compared in order: the buttons must follow the
        // database's category order, not just hold the same set.
        var expected = BikeCatalogueCategories(motorId);
        Assert.Equal(expected, Shop.CategoryButtons.Select(b => b.Category!.categoryId));

        Tap(host, Shop.CategoryButtons.Single(b => b.Category!.categoryId == "exhaust").button!);
        Assert.Equal("Knalpot", EngineObject.FindFirst<ShopHeading>()!.title!.Value);
        // A price above zero matters: with a free item the wallet check below would pass even if
        // nothing were charged.
        var card = Shop.ItemCards.First(c => c.Item!.price > 0);
        Tap(host, card.button!);
        // Tapping the card alone already mounts the part on the bike, before any purchase.
        Assert.True(Shop.targetInstaller.TryGetActiveAccessory("exhaust", out var mounted, out _));
        Assert.Same(card.Item, mounted);
        // Read after the card tap, so the difference measured is the buy button's alone.
        int before = Wallet.GetMoney();
        Tap(host, Shop.equipBuyButton!);
        Assert.Equal(before - card.Item!.price, Wallet.GetMoney());
        Assert.Equal(card.Item.partId, MotorAccessoryStore.GetEquippedPartId(motorId, "exhaust"));
        Assert.Equal("Equipped", Shop.equipBuyButtonText!.Value);

        // Escape: back to the categories, then out of the shop; the garage's exit question never opens meanwhile.
        Escape(host);
        Assert.True(Shop.IsOpen);
        Assert.False(Shop.IsItemListOpen);
        Escape(host);
        Assert.False(Shop.IsOpen);
        Assert.True(selector.homePanel.ActiveSelf);
        Assert.False(EngineObject.FindFirst<ExitGameUI>()!.IsAsking);
        // Leaving the shop must not take the bought part off the bike again.
        Assert.True(bike.GetComponent<MotorAccessoryInstaller>()!.TryGetActiveAccessory("exhaust", out mounted, out _));
        Assert.Same(card.Item, mounted);
    }

    private static List<string> BikeCatalogueCategories(string motorId)
    {
        // A category counts only when it has at least one item for this motor; the rest of the
        // database's order is kept.
        var db = Shop.database!;
        return db.categories.Where(c => db.GetItems(motorId, c).Count > 0).Select(c => c!.categoryId).ToList();
    }

    [Fact]
    public void Parts_hidden_and_saved_in_the_panel_are_stored_for_the_bike_and_Escape_closes_the_question_then_the_panel()
    {
        using var host = Open();
        host.RunSeconds(0.3f);
        var selector = EngineObject.FindFirst<GarageMotorSelector>()!;
        Tap(host, Widget<Button>("Bagian Button"));
        Assert.True(Parts.IsOpen);
        Assert.NotEmpty(Parts.Buttons);
        // Held from before the tap, so the later checks follow this same part whatever the panel
        // selects next.
        var part = Parts.SelectedItem!;
        Tap(host, Parts.equipUnequipButton!);
        Assert.False(part.IsActive());
        Tap(host, Parts.saveChangesButton!);
        Assert.True(Parts.saveConfirmDialogPanel!.ActiveSelf);
        Assert.Equal("Simpan perubahan part motor ini?", Parts.saveConfirmDialogText!.Value);
        // With the question open, Escape closes only the question, so saving has to be asked for
        // again before Yes can be tapped.
        Escape(host);
        Assert.False(Parts.saveConfirmDialogPanel.ActiveSelf);
        Assert.True(Parts.IsOpen);
        Tap(host, Parts.saveChangesButton!);
        Tap(host, Parts.saveConfirmYesButton!);
        // The state is looked up under the id built from the bike's definition and index.
        var motorId = MotorPartActiveSaveSystem.GetMotorId(selector.CurrentGarageBikeDefinition, selector.CurrentGarageBikeIndex);
        Assert.False(MotorPartActiveSaveSystem.GetState(motorId, part));
        Escape(host);
        Assert.False(Parts.IsOpen);
        Assert.True(selector.homePanel!.ActiveSelf);
        Assert.False(EngineObject.FindFirst<ExitGameUI>()!.IsAsking);
    }

    /// <summary>
    /// The order matters, because the theory compares these values: everything up to DropdownOpen
    /// is a shop screen, and each shop screen adds steps to the one before it.
    /// </summary>
    public enum Screen { Categories, ExhaustList, DropdownOpen, PartPanel, PartQuestion }

    [Theory]
    [InlineData(Screen.Categories)]
    [InlineData(Screen.ExhaustList)]
    [InlineData(Screen.DropdownOpen)]
    [InlineData(Screen.PartPanel)]
    [InlineData(Screen.PartQuestion)]
    public void Every_screen_holds_from_800x600_to_2560x1440_and_its_texts_read(Screen screen)
    {
        using var host = Open();
        if (screen <= Screen.DropdownOpen)
        {
            Tap(host, Widget<Button>("Aksesoris Button"));
            if (screen >= Screen.ExhaustList)
            {
                Tap(host, Shop.CategoryButtons.Single(b => b.Category!.categoryId == "exhaust").button!);
                Tap(host, Shop.ItemCards.Last().button!);
                Assert.True(Shop.exhaustSoundPanel!.ActiveSelf);
                Assert.True(Shop.selectedInfoPanel!.ActiveSelf);
            }
            if (screen == Screen.DropdownOpen)
            {
                // An empty wallet makes the buy tap show the shortage text, so that text is on
                // screen for the layout and contrast checks too.
                Wallet.SetMoney(0);
                Tap(host, Shop.equipBuyButton!);
                Assert.True(Shop.insufficientMoneyText!.SceneObject.ActiveSelf);
                Tap(host, Shop.exhaustSoundDropdown!);
                Assert.True(Shop.exhaustSoundDropdown!.IsExpanded);
            }
        }
        else
        {
            Tap(host, Widget<Button>("Bagian Button"));
            if (screen == Screen.PartQuestion)
            {
                Tap(host, Parts.equipUnequipButton!);
                Tap(host, Parts.saveChangesButton!);
                Assert.True(Parts.saveConfirmDialogPanel!.ActiveSelf);
            }
        }
        host.Step();

        // An open dropdown's list stands on its own click catcher: one widget, not two that overlap.
        var problems = UiScreenChecks.LayoutProblemsAt(host, UiScreenChecks.Resolutions)
            .Where(p => !p.Contains("Dropdown List/Blocker and Garage UI/Dropdown List/List", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The contrast check runs at this one size, with a step for the screen to take it up.
        host.Input.ScreenWidth = 1280;
        host.Input.ScreenHeight = 720;
        host.Step();
        Assert.Empty(UiScreenChecks.ContrastProblems(UiScreenChecks.AnyWorld));
    }
}
