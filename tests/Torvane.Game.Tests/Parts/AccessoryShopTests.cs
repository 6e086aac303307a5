/*
 * Drives the accessory shop through its own buttons, cards and dropdown, then checks the widgets,
 * the wallet, the saved keys and what is mounted on the bike. Tests build a Shop, which sets up
 * the fixture bike, fills the item database, builds the widget tree and hands the installer to the
 * UI. From there they open the shop, select a category and tap a card, since cards exist only
 * while a category's list is shown. Wallet, Prefs and the two stores are static, so a test
 * prepares and reads them directly, without going through the UI.
 */
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Parts;

/// <summary>The accessory shop on the fixture's bike: lists, preview, buying and equipping, Back and close, the exhaust sound dropdown.</summary>
public class AccessoryShopTests
{
    /// <summary>The fixture bike with a shop on plain widgets, and (when asked) an exhaust sound controller over a library.</summary>
    private sealed class Shop : IDisposable
    {
        /// <summary>
        /// Owns the bike, the database and the host; Dispose on the shop only passes the call on to
        /// it, so each test holds its shop in a using.
        /// </summary>
        public readonly AccessoryFixture F;
        public MotorAccessoryCustomizerUI Ui = null!;
        public SceneObject Menu = null!, Panel = null!, Categories = null!, Items = null!, Info = null!, SoundPanel = null!;
        public Text Notice = null!, Name = null!, Price = null!, EquipText = null!;
        public Button Equip = null!, Open = null!;
        public Dropdown Sounds = null!;
        public MotorExhaustSoundController? Sound;
        /// <summary>
        /// Mount events in the order they came, as "category:partId", with "-" when the event
        /// carries no item. It also holds what happened during setup, so a test that compares the
        /// whole list clears it first.
        /// </summary>
        public readonly List<string> Changes = new();

        /// <summary>
        /// The order matters: bike, then items, then UI, then the event handler, then one frame,
        /// and the installer last. The UI's first target is therefore a bike that has already run a
        /// frame against a filled database.
        /// </summary>
        public Shop(MotorExhaustSoundLibrary? library = null, MotorExhaustSoundProfile? motorDefault = null, Action<AccessoryFixture>? items = null)
        {
            F = new AccessoryFixture(bike =>
            {
                // Runs while the bike is being built. Without a library no controller is added and
                // Sound stays null, so only the dropdown test may use it.
                if (library != null) Sound = bike.AddComponent(new MotorExhaustSoundController { library = library, motorDefaultProfile = motorDefault });
            });
            items?.Invoke(F);
            // The factory fills the outer fields as it goes, so Ui and every widget can be used
            // once Instantiate returns.
            EngineObject.Instantiate(new Template("Shop UI", () =>
            {
                var ui = new SceneObject("UI");
                // Hangs the object under the UI root when no parent is given; the nesting matters
                // because switching off Panel or Items also takes everything below it out of play.
                SceneObject Child(string name, SceneObject? parent = null) => new(name, (parent ?? ui).Transform);
                Text Label(SceneObject parent) => new SceneObject("Label", parent.Transform).AddComponent(new Text());
                Menu = Child("Menu");
                Panel = Child("Shop");
                Categories = Child("Categories", Panel);
                Items = Child("Items", Panel);
                Info = Child("Info", Items);
                Name = Label(Info);
                Price = Label(Info);
                Equip = Child("Equip", Info).AddComponent(new Button());
                EquipText = Label(Equip.SceneObject);
                Notice = Label(Items);
                SoundPanel = Child("Sound", Items);
                Sounds = Child("Dropdown", SoundPanel).AddComponent(new Dropdown());
                Open = Child("Open", Menu).AddComponent(new Button());
                // Switched off before the UI component is added, so the shop starts closed with
                // the menu showing.
                Panel.SetActive(false);
                Ui = ui.AddComponent(new MotorAccessoryCustomizerUI
                {
                    database = F.Database, mainMenuPanel = Menu, accessoryPanel = Panel, categoryPanel = Categories, itemPanel = Items,
                    categoryContent = Categories.Transform, itemContent = Items.Transform, categoryButtonTemplate = CategoryRow, itemCardTemplate = Card,
                    selectedInfoPanel = Info, selectedNameText = Name, selectedPriceText = Price, equipBuyButton = Equip, equipBuyButtonText = EquipText,
                    insufficientMoneyText = Notice, exhaustSoundPanel = SoundPanel, exhaustSoundDropdown = Sounds, openButton = Open,
                });
                return ui;
            }));
            F.Installer.AccessoryChanged += (c, item, _) => Changes.Add(c + ":" + (item?.partId ?? "-"));
            F.Host.Step();
            Ui.SetTargetInstaller(F.Installer);
        }

        /// <summary>
        /// The factory makes a new object, button and label on each run, so no two rows share a
        /// widget.
        /// </summary>
        public static readonly Template CategoryRow = new("Category Row", () =>
        {
            var o = new SceneObject("Category Row");
            var b = o.AddComponent(new Button());
            o.AddComponent(new MotorAccessoryCategoryButton { button = b, labelText = new SceneObject("Label", o.Transform).AddComponent(new Text()) });
            return o;
        });

        public static readonly Template Card = new("Item Card", () =>
        {
            var o = new SceneObject("Item Card");
            var b = o.AddComponent(new Button());
            o.AddComponent(new MotorAccessoryItemCard
            {
                button = b, nameText = new SceneObject("Name", o.Transform).AddComponent(new Text()),
                priceText = new SceneObject("Price", o.Transform).AddComponent(new Text()),
            });
            return o;
        });

        /// <summary>
        /// Single throws when no card or more than one carries the id, so this also checks that the
        /// list is filled and free of doubles. It needs a category to be selected first.
        /// </summary>
        public MotorAccessoryItemCard CardOf(string partId) => Ui.ItemCards.Single(c => c.Item!.partId == partId);

        /// <summary>
        /// Asks the installer and not the UI, so it shows what is really on the bike, preview
        /// included; null means the category is empty.
        /// </summary>
        public string? Mounted(string category) => F.Installer.TryGetActiveAccessory(category, out var item, out _) ? item!.partId : null;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Only_categories_with_items_for_the_bike_get_a_button_and_cards_show_plain_prices_while_the_box_groups_them()
    {
        using var s = new Shop(items: f =>
        {
            f.Item(f.Exhaust, "stock", isDefault: true, price: 0);
            f.Item(f.Exhaust, "slip_on", price: 2500);
            // Belongs to naked_01 while the fixture's bike is sport_01. It is the only item in
            // Mirrors, so that category has nothing to offer here and must get no button.
            f.Add(new MotorAccessoryItem { partId = "other_bike", motorId = "naked_01", category = f.Mirrors, price = 100 });
        });
        Assert.True(s.Open.SceneObject.ActiveSelf);
        s.Open.OnClick.Invoke();
        Assert.False(s.Menu.ActiveSelf);
        Assert.Equal(["Knalpot"], s.Ui.CategoryButtons.Select(b => b.Category!.displayName));

        s.Ui.CategoryButtons[0].Click();
        // Cards print the bare number, 2500, and "Free" for price 0; the info box further down
        // prints the same price as "Rp. 2.500".
        Assert.Equal(["stock:Free", "slip_on:2500"], s.Ui.ItemCards.Select(c => c.Item!.partId + ":" + c.priceText!.Value));
        Assert.Equal("stock", s.Mounted("exhaust")); // choosing a category changes nothing on the bike

        s.CardOf("slip_on").Click();
        Assert.Equal("Rp. 2.500", s.Price.Value);
        s.CardOf("stock").Click();
        // A free item counts as owned in the box without having been bought. The button still
        // reads "Equip" although stock is mounted, because it is there as the default and no
        // choice was stored in this test.
        Assert.Equal("Owned", s.Price.Value);
        Assert.Equal("Equip", s.EquipText.Value);
    }

    /// <summary>
    /// Names the starting state of a row; the test turns it into a price, a free flag, a balance
    /// and stored keys before the shop opens.
    /// </summary>
    public enum Row { BalanceEqualsPrice, OneShort, PriceZero, FreeFlag, AlreadyOwned, AlreadyEquipped }

    /// <summary>Each row: what the tap on the buy or equip button does to the wallet, the store, the button and the notice.</summary>
    [Theory]
    [InlineData(Row.BalanceEqualsPrice, "Buy", 0, true, true, "Equipped", false, false)]
    [InlineData(Row.OneShort, "Buy", 2499, false, false, "Buy", true, true)]
    [InlineData(Row.PriceZero, "Equip", 2500, false, true, "Equipped", false, false)]
    [InlineData(Row.FreeFlag, "Equip", 2500, false, true, "Equipped", false, false)]
    [InlineData(Row.AlreadyOwned, "Equip", 2500, true, true, "Equipped", false, false)]
    [InlineData(Row.AlreadyEquipped, "Equipped", 2500, true, true, "Equipped", false, false)]
    public void Buy_or_equip(Row row, string before, int walletAfter, bool ownedKey, bool equipped, string after, bool interactable, bool notice)
    {
        using var s = new Shop(items: f =>
        {
            f.Item(f.Exhaust, "stock", isDefault: true, price: 0);
            // Must stay the second item added: the owned rows below reach it as items[1].
            var item = f.Item(f.Exhaust, "racing", price: row == Row.PriceZero ? 0 : 2500);
            // The FreeFlag row keeps the price at 2500, so a wallet still holding 2500 afterwards
            // shows that the flag alone waived the payment.
            item.isFree = row == Row.FreeFlag;
        });
        // OneShort has 2499 against a price of 2500, the nearest balance that must be refused; the
        // other rows have exactly the price, which must be enough and leave 0.
        Wallet.SetMoney(row == Row.OneShort ? 2499 : 2500);
        // The equipped row needs the owned key as well, because the item has a price and would
        // otherwise still be for sale.
        if (row is Row.AlreadyOwned or Row.AlreadyEquipped) MotorAccessoryStore.SetOwned(AccessoryFixture.MotorId, s.F.Database.items[1]);
        if (row == Row.AlreadyEquipped) MotorAccessoryStore.SetEquipped(AccessoryFixture.MotorId, "exhaust", "racing");
        s.Ui.OpenShop();
        s.Ui.SelectCategory(s.F.Exhaust);
        s.CardOf("racing").Click();
        Assert.Equal("racing", s.Mounted("exhaust")); // the preview is on the bike before anything is bought
        Assert.Equal(before, s.EquipText.Value);

        // Invoke is called on the event itself, so the test respects Interactable by hand, as a
        // real tap would. Only the AlreadyEquipped row, whose button is already off, skips the
        // call.
        if (s.Equip.Interactable) s.Equip.OnClick.Invoke();

        Assert.Equal(walletAfter, Wallet.GetMoney());
        // The free rows expect no owned key even after equipping: ownership is written for a
        // purchase only, and a free item is usable without it.
        Assert.Equal(ownedKey, Prefs.HasKey("MOTOR_ACC_OWNED_sport_01_racing"));
        Assert.Equal(equipped, Prefs.GetString("MOTOR_ACC_EQUIPPED_sport_01_exhaust") == "racing");
        Assert.Equal(after, s.EquipText.Value);
        // Only the refused purchase leaves the button live, so the player can try again; a
        // successful equip turns it off.
        Assert.Equal(interactable, s.Equip.Interactable);
        Assert.Equal(notice, s.Notice.SceneObject.ActiveSelf);
        if (notice) Assert.Equal("Uang tidak cukup", s.Notice.Value);
        Assert.Equal("racing", s.Mounted("exhaust")); // a refused purchase leaves the preview on
    }

    [Fact]
    public void Preview_then_Back_puts_the_saved_item_back_and_closing_remounts_every_saved_accessory()
    {
        using var s = new Shop(items: f =>
        {
            f.Item(f.Exhaust, "stock", isDefault: true, price: 0);
            f.Item(f.Exhaust, "racing");
            f.Item(f.Mirrors, "round", isDefault: true, price: 0);
        });
        s.Ui.OpenShop();
        // Drops the events from setup and opening, so the expected list starts with the first
        // preview.
        s.Changes.Clear();
        s.Ui.SelectCategory(s.F.Exhaust);
        s.CardOf("racing").Click();
        s.Ui.Back();
        Assert.True(s.Categories.ActiveSelf);
        // Back from an item list removes its cards but keeps the category selected; only a Back
        // from the category list closes the shop.
        Assert.Empty(s.Ui.ItemCards);
        Assert.Same(s.F.Exhaust, s.Ui.SelectedCategory);

        // Unequipping empties the category (the stored choice goes); leaving its list shows its default again.
        s.Ui.SelectCategory(s.F.Mirrors);
        s.Ui.OnUnequipClicked();
        Assert.Null(s.Mounted("mirrors"));
        s.Ui.Back();
        s.Ui.Back();
        Assert.False(s.Panel.ActiveSelf);
        Assert.True(s.Menu.ActiveSelf);
        // Each mount reports an empty slot first and then the item. The preview and the first Back
        // give two such exhaust pairs, unequipping gives a lone "mirrors:-", and leaving that list
        // gives "-" and then round. Closing goes over all three categories, and windscreen, which
        // has no item, reports only the clearing.
        Assert.Equal(
            ["exhaust:-", "exhaust:racing", "exhaust:-", "exhaust:stock", "mirrors:-", "mirrors:-", "mirrors:round",
             "exhaust:-", "exhaust:stock", "mirrors:-", "mirrors:round", "windscreen:-"],
            s.Changes);
    }

    /// <summary>
    /// The fault this pins: a new bike handed to an open shop left the old bike's cards live, so a tap mounted, and Buy
    /// paid for, another bike's item under the new bike's id. Now the open shop is rebuilt for the new bike, and an item
    /// that is not the installer's bike's is refused by selecting and buying alike.
    /// </summary>
    [Fact]
    public void A_new_bike_on_an_open_shop_rebuilds_it_and_another_bikes_item_is_never_mounted_or_sold()
    {
        using var log = Log.Capture();
        using var s = new Shop(items: f =>
        {
            f.Item(f.Exhaust, "racing", price: 2000);
            // Gives the second bike one item in Mirrors, so the rebuilt shop has exactly one
            // category to show.
            f.Add(new MotorAccessoryItem { partId = "naked_pipe", motorId = "naked_01", category = f.Mirrors, price = 2000 });
        });
        Wallet.SetMoney(5000);
        s.Ui.OpenShop();
        s.Ui.SelectCategory(s.F.Exhaust);
        // Kept across the change of bike, because CardOf can no longer find it once the list has
        // been rebuilt.
        var oldCard = s.CardOf("racing");
        s.Ui.SelectItem(oldCard.Item);

        // A second bike on the same database with a mirror anchor but no exhaust anchor, so the
        // exhaust item fits neither its id nor its mounts.
        var other = EngineObject.Instantiate(new Template("Naked", () =>
        {
            var root = new SceneObject("Naked");
            root.AddComponent(new MotorIdTag { id = "naked_01" });
            new SceneObject("MirrorAnchor", root.Transform).AddComponent(new MotorAccessoryAnchor { categoryId = "mirrors" });
            root.AddComponent(new MotorAccessoryInstaller { database = s.F.Database });
            return root;
        }));
        var otherInstaller = other.GetComponent<MotorAccessoryInstaller>()!;
        // Called while the exhaust list is open with racing selected, so both the list and the
        // selection must go.
        s.Ui.SetTargetInstaller(otherInstaller);
        Assert.True(s.Categories.ActiveSelf);
        Assert.False(s.Items.ActiveSelf);
        Assert.Equal(["Spion"], s.Ui.CategoryButtons.Select(b => b.Category!.displayName));
        Assert.Empty(s.Ui.ItemCards);

        // A stale card tapped anyway, and a buy on it.
        oldCard.Click();
        s.Ui.OnEquipBuyClicked();
        Assert.False(otherInstaller.TryGetActiveAccessory("exhaust", out _, out _));
        // The balance of 5000 would cover the price of 2000, so an unchanged wallet means the sale
        // was refused for the item and not for lack of money.
        Assert.Equal(5000, Wallet.GetMoney());
        Assert.False(Prefs.HasKey("MOTOR_ACC_OWNED_naked_01_racing"));
        Assert.False(Prefs.HasKey("MOTOR_ACC_EQUIPPED_naked_01_exhaust"));
        // Compares only the start of the warning, the tag and the item id, so the rest of the
        // wording can change freely.
        Assert.Contains(log.Warnings, w => w.StartsWith(MotorAccessoryCustomizerUI.LogTag + "Item racing", StringComparison.Ordinal));
    }

    private static MotorExhaustSoundProfile Profile(string id, string name = "") => new() { profileId = id, displayName = name };

    /// <summary>
    /// InLibrary stores "racing" over a default that is in the library; MissingFromLibrary has a
    /// default the library lacks and nothing stored; NoProfileAtAll has neither.
    /// </summary>
    public enum Saved { InLibrary, MissingFromLibrary, NoProfileAtAll }

    [Theory]
    [InlineData(Saved.InLibrary, "Standar|Racing|loud", 1)]
    [InlineData(Saved.MissingFromLibrary, "Default: Pabrik (not in Library)|Standar|Racing|loud", 0)]
    [InlineData(Saved.NoProfileAtAll, "No default profile|Standar|Racing|loud", 0)]
    public void The_exhaust_dropdown_lists_the_valid_sets_with_an_entry_on_top_for_a_choice_not_in_the_library(Saved saved, string options, int selected)
    {
        var standard = Profile("standard", "Standar");
        var racing = Profile("racing", "Racing");
        // The empty entry and the blank id are left out of the dropdown, so positions differ:
        // "loud" is profiles[4] but option 2. It was made without a display name, so its id is
        // shown.
        var library = new MotorExhaustSoundLibrary { profiles = [standard, null, Profile("  ", "Blank"), racing, Profile("loud")] };
        var factory = Profile("factory", "Pabrik");
        using var s = new Shop(library, saved == Saved.NoProfileAtAll ? null : saved == Saved.InLibrary ? standard : factory,
            f => f.Item(f.Exhaust, "stock", isDefault: true, price: 0));
        // Stored after the bike was built but before the shop opens, so the dropdown has to read
        // the store when the exhaust list is shown.
        if (saved == Saved.InLibrary) MotorExhaustSoundStore.Save(AccessoryFixture.MotorId, "exhaust", "stock", "racing");
        s.Ui.OpenShop();
        s.Ui.SelectCategory(s.F.Mirrors);
        Assert.False(s.SoundPanel.ActiveSelf); // only in the exhaust list
        s.Ui.Back();
        s.Ui.SelectCategory(s.F.Exhaust);

        Assert.True(s.SoundPanel.ActiveSelf);
        Assert.Equal(options, string.Join("|", s.Sounds.Options.Select(o => o.Text)));
        Assert.Equal(selected, s.Sounds.Value);

        // The top entry stores nothing; the entry of a set stores that set at once.
        string? before = MotorExhaustSoundStore.Get(AccessoryFixture.MotorId, "exhaust", "stock");
        s.Sounds.Value = 0;
        // With a choice from the library there is no extra top entry: option 0 is then "Standar",
        // a real set, so the check that nothing is stored does not apply.
        if (saved != Saved.InLibrary) Assert.Equal(before, MotorExhaustSoundStore.Get(AccessoryFixture.MotorId, "exhaust", "stock"));
        // The last option is "loud" in every row, at index 2 without the top entry and at index 3
        // with it.
        s.Sounds.Value = s.Sounds.Options.Count - 1;
        Assert.Equal("loud", MotorExhaustSoundStore.Get(AccessoryFixture.MotorId, "exhaust", "stock"));
        Assert.Same(library.profiles[4], s.Sound!.ActiveProfile);
        // Once the choice is in the library the top entry disappears, so the selection lands on 2
        // even where the test has just picked 3.
        Assert.Equal("Standar|Racing|loud", string.Join("|", s.Sounds.Options.Select(o => o.Text)));
        Assert.Equal(2, s.Sounds.Value);
    }
}
