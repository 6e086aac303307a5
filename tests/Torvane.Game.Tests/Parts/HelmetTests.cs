/*
 * Tests how a rider's helmet is picked, mounted, tried on, bought and stored, from the installer
 * alone up to the shop panel's buttons and texts. Most tests build a Fixture, which writes stored
 * values, loads a small scene and steps it once, so the starting helmet is already on the head
 * when the test body begins. Panel tests then call Open, walk the catalogue with Browse, and read
 * back what is worn, the wallet balance and the stored keys. Those keys, "SelectedRiderHelmet" and
 * "OwnedRiderHelmet_" plus the id, are written out literally here, so renaming one in the game
 * breaks these tests.
 */
using System.Globalization;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using Torvane.Game.Shell;
using static Torvane.Game.Parts.RiderHelmetInstaller;

namespace Torvane.Game.Tests.Parts;

public class HelmetTests
{
    /// <summary>
    /// A rider (hips, a head bone named "Head" wearing a built-in "Helmet") with an installer, a catalogue of four
    /// helmets (the free default "std", "race" at 100, "jet" at 50, "free" at 0, each with a collider and a body), and
    /// the helmet shop panel bound to it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Created by a field initializer, so it exists before the constructor body runs and the
        /// prefs callback already writes to this host's saves.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly HelmetDatabase Db = new();
        public RiderHelmetInstaller Installer = null!;
        /// <summary>
        /// Stays null, like the buttons and texts below, when the fixture is built with panel:
        /// false; Open and Browse can't be used then.
        /// </summary>
        public HelmetSelectorUI Ui = null!;
        public Transform Head = null!;
        public Button Next = null!, Prev = null!, Select = null!, Back = null!;
        public Text Name = null!, Price = null!, Status = null!, Caption = null!, Notice = null!;

        /// <summary>
        /// The order matters: stored values first, then the catalogue, then the scene, then one
        /// step. The installer reads both stored values and catalogue when it picks its first
        /// helmet, so a key set after construction comes too late for that choice. The more
        /// callback runs while the scene is being built, after the rider and before the panel.
        /// </summary>
        public Fixture(int money = 0, bool withDefault = true, Action<Scene>? more = null, bool panel = true, Action? prefs = null)
        {
            prefs?.Invoke();
            Db.helmets!.Add(Option("std", 0, isDefault: withDefault));
            Db.helmets.Add(Option("race", 100));
            Db.helmets.Add(Option("jet", 50));
            Db.helmets.Add(Option("free", 0));
            Host.Load(scene =>
            {
                scene.Add(new SceneObject("Wallet")).AddComponent(new Wallet { startingMoney = money });
                var rider = scene.Add(new SceneObject("DriverSeat"));
                var hips = new SceneObject("Hips", rider.Transform);
                Head = new SceneObject("Head", hips.Transform).Transform;
                // Stands in the head under the name given to the installer as builtInHelmetName,
                // so that mounting has something to replace.
                new SceneObject("Helmet", Head);
                Installer = rider.AddComponent(new RiderHelmetInstaller { helmetDatabase = Db, builtInHelmetName = "Helmet" });
                more?.Invoke(scene);
                if (!panel) return;
                var p = scene.Add(new SceneObject("Helmet Panel"));
                // The panel starts closed, which is also the state the back button must leave it
                // in.
                p.SetActive(false);
                Button B(string n) => new SceneObject(n, p.Transform).AddComponent(new Button());
                Text T(string n) => new SceneObject(n, p.Transform).AddComponent(new Text());
                (Next, Prev, Select, Back) = (B("Next"), B("Prev"), B("Select"), B("Back"));
                (Name, Price, Status, Caption, Notice) = (T("Name"), T("Price"), T("Status"), T("Caption"), T("Notice"));
                // Automatic lookup is off, so the panel knows no installer until Open binds one.
                Ui = p.AddComponent(new HelmetSelectorUI
                {
                    helmetDatabase = Db, autoFindInstallerOnStart = false,
                    nextButton = Next, prevButton = Prev, selectButton = Select, backButton = Back,
                    helmetNameText = Name, priceText = Price, ownershipStatusText = Status, selectButtonText = Caption, insufficientMoneyText = Notice,
                });
            });
            Host.Step();
        }

        /// <summary>
        /// The template holds a factory, so each build makes a new shell with its own body and
        /// collider. Both are left in their default state here, which is what lets the mounting
        /// test show that the installer switches them off.
        /// </summary>
        private static HelmetOption Option(string id, int price, bool isDefault = false) => new()
        {
            helmetId = id, displayName = "Helm " + id, price = price, isDefault = isDefault,
            localPosition = new Vector3(0f, 0.01f, 0f),
            helmetTemplate = new Template("helmet " + id, () =>
            {
                var o = new SceneObject("shell");
                o.AddComponent(new RigidBody());
                o.AddComponent(new SphereCollider { Radius = 0.15f });
                return o;
            }),
        };

        /// <summary>The id of the helmet on the head (from the mounted object's name), "built-in" for the model's own.</summary>
        public string Worn()
        {
            // Collects the children of the head that are still alive and demands exactly one. A
            // bare head, or a new helmet mounted beside one that was not removed, therefore fails
            // in whichever test calls this.
            var names = new List<string>();
            for (int i = 0; i < Head.ChildCount; i++)
            {
                var c = Head.GetChild(i).SceneObject;
                // A removed helmet may still be listed as a child, so dead objects are not
                // counted.
                if (!c.IsAlive()) continue;
                names.Add(c.Name == "Helmet" ? "built-in" : c.Name.Replace(MountedPrefix, ""));
            }
            return Assert.Single(names);
        }

        /// <summary>
        /// Binds before opening, because the panel has no other way to reach the installer, then
        /// steps once so the opened panel has run a frame before its texts are read.
        /// </summary>
        public void Open()
        {
            Ui.BindHelmetInstaller(Installer);
            Ui.OpenHelmetPanel();
            Host.Step();
        }

        /// <summary>
        /// Presses next until the wanted helmet is on, starting from the one worn now: from "std"
        /// to "jet" takes two presses, through "race". It ends only if the id can be reached, so an
        /// id outside the catalogue, or a panel that ignores next during an advert, would loop
        /// forever.
        /// </summary>
        public void Browse(string id)
        {
            while (Installer.CurrentHelmetOption!.helmetId != id) Ui.OnClickNext();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each row gives the stored id, the one owned id, whether "std" is marked as default, and the
    /// helmet expected on the head. An empty owned id means no ownership key is written.
    /// </summary>
    [Theory]
    [InlineData(null, "", true, "std")]            // nothing stored: the default
    [InlineData("race", "", true, "std")]          // stored but not owned: the default, not the stored id
    [InlineData("race", "race", true, "race")]     // stored and owned
    [InlineData("gone", "", true, "std")]          // stored id no longer in the catalogue
    [InlineData("free", "", true, "free")]         // a price of 0 is owned without a key
    [InlineData("race", "", false, "std")]         // no default: the first helmet
    public void Worn_helmet_is_the_owned_stored_one_else_the_default_else_the_first(string? stored, string owned, bool withDefault, string worn)
    {
        using var f = new Fixture(withDefault: withDefault, panel: false, prefs: () =>
        {
            if (stored != null) Prefs.SetString("SelectedRiderHelmet", stored);
            if (owned.Length > 0) Prefs.SetInt("OwnedRiderHelmet_" + owned, 1);
        });
        Assert.Equal(worn, f.Installer.GetCurrentSelectedOrDefaultHelmetId());
        Assert.Equal(worn, f.Worn());
        // Holds in the fallback rows too: with "race" stored but not owned, "std" is worn and
        // counts as the selected one, although the stored id differs.
        Assert.True(f.Installer.IsCurrentHelmetSelected());
    }

    /// <summary>
    /// The fixture's bone is named "Head" while the installer searches for "head", so every mount
    /// here depends on the name match ignoring case.
    /// </summary>
    [Fact]
    public void Mounting_replaces_the_built_in_helmet_on_a_head_found_ignoring_case_and_leaves_the_helmet_inert()
    {
        using var f = new Fixture(panel: false);
        Assert.Equal("std", f.Worn());
        f.Installer.PreviewNextHelmet();
        f.Host.Step();
        Assert.Equal("race", f.Worn());
        var helmet = f.Installer.CurrentHelmetInstance!;
        Assert.Same(f.Head, helmet.Transform.Parent);
        // The offset comes from the catalogue entry's localPosition, applied relative to the head.
        Assert.Equal(new Vector3(0f, 0.01f, 0f), helmet.Transform.LocalPosition);
        // Collider and body are switched off so that a worn helmet can neither push the rider nor
        // be moved by physics.
        Assert.False(helmet.GetComponent<SphereCollider>()!.Enabled);
        var body = helmet.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(body.DetectCollisions);
    }

    /// <summary>
    /// Two installers fail at different points: the first has no catalogue, while the second has
    /// one with a single blank entry and so gets as far as looking for the head, which its object
    /// lacks.
    /// </summary>
    [Fact]
    public void Missing_catalogue_or_head_mounts_nothing_and_says_why()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        RiderHelmetInstaller noDb = null!, noHead = null!;
        host.Load(scene =>
        {
            noDb = scene.Add(new SceneObject("A")).AddComponent(new RiderHelmetInstaller());
            var b = scene.Add(new SceneObject("B"));
            noHead = b.AddComponent(new RiderHelmetInstaller { helmetDatabase = new HelmetDatabase { helmets = [new HelmetOption()] } });
        });
        host.Step();
        Assert.Contains(log.Entries, e => e.Message == NoDatabase);
        Assert.Contains(log.Entries, e => e.Message == NoHead);
        Assert.Contains(log.Entries, e => e.Message == "[RiderHelmetInstaller] Tidak menemukan object/bone bernama: head");
        Assert.Null(noDb.CurrentHelmetInstance);
        Assert.Null(noHead.CurrentHelmetInstance);
    }

    // The shop's select button on the helmet tried on: (money, helmet, already owned) -> result, balance, what is stored,
    // and the panel's texts after it.
    [Theory]
    [InlineData(100, "race", false, HelmetSelectResult.PurchasedAndSelected, 0, "race", "Selected", false)]      // balance equal to the price
    [InlineData(99, "race", false, HelmetSelectResult.InsufficientMoney, 99, "", "Buy", true)]                    // one short
    [InlineData(0, "free", false, HelmetSelectResult.Selected, 0, "free", "Selected", false)]                     // price 0
    [InlineData(500, "jet", true, HelmetSelectResult.Selected, 500, "jet", "Selected", false)]                    // owned
    [InlineData(500, "std", false, HelmetSelectResult.AlreadySelected, 500, "", "Selected", false)]               // the one worn
    public void Select_buys_or_selects_the_helmet_tried_on(int money, string id, bool owned, HelmetSelectResult expected,
        int balance, string stored, string caption, bool notice)
    {
        // Ownership is stored before the load, so the "jet" row starts out owned and must leave
        // the 500 untouched.
        using var f = new Fixture(money, prefs: () => { if (owned) Prefs.SetInt("OwnedRiderHelmet_" + id, 1); });
        f.Open();
        f.Browse(id);
        // Goes straight to the installer to get the result value, which bypasses the panel; that
        // is why Refresh is called by hand before the caption is read.
        var result = f.Installer.BuyOrSelectCurrentHelmet();
        Assert.Equal(expected, result);
        Assert.Equal(balance, Wallet.GetMoney());
        Assert.Equal(stored, Prefs.GetString("SelectedRiderHelmet", ""));
        // The ownership key is written only by a purchase. "free" ends up selected with no key,
        // since a price of 0 already counts as owned.
        Assert.Equal(owned || expected == HelmetSelectResult.PurchasedAndSelected, Prefs.GetInt("OwnedRiderHelmet_" + id, 0) == 1);
        f.Ui.Refresh();
        Assert.Equal(caption, f.Caption.Value);
        if (notice)
        {
            // The same refusal again, this time through the button, since the notice belongs to
            // the panel. The balance must still be 99 afterwards.
            f.Ui.OnClickSelect();
            Assert.True(f.Notice.SceneObject.ActiveSelf);
            Assert.Equal("Uang tidak cukup", f.Notice.Value);
            Assert.Equal(99, Wallet.GetMoney());
            // The notice hides itself, and must be gone after 1.6 seconds of running time.
            f.Host.RunSeconds(1.6f);
            Assert.False(f.Notice.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_stored_helmet_no_longer_owned_shows_as_not_owned_and_can_be_bought()
    {
        using var f = new Fixture(100, prefs: () => Prefs.SetString("SelectedRiderHelmet", "race"));
        f.Open();
        Assert.Equal("std", f.Worn());
        f.Browse("race");
        // The stored id is still "race" here, so comparing ids alone would wrongly call it
        // selected; ownership has to count as well.
        Assert.False(f.Installer.IsCurrentHelmetSelected());
        Assert.Equal(("Not Owned", "Buy"), (f.Status.Value, f.Caption.Value));
        Assert.True(f.Select.Interactable);
        f.Ui.OnClickSelect();
        Assert.Equal(0, Wallet.GetMoney());
        Assert.Equal(1, Prefs.GetInt("OwnedRiderHelmet_race", 0));
        Assert.Equal(("Selected", "Selected"), (f.Status.Value, f.Caption.Value));
        Assert.False(f.Select.Interactable);
    }

    /// <summary>
    /// The first half backs out of a plain try-on, and the second buys something in between, which
    /// moves the helmet that back returns to from "std" to "jet".
    /// </summary>
    [Fact]
    public void Back_from_a_try_on_returns_the_helmet_worn_before_unless_one_was_chosen_meanwhile()
    {
        using var f = new Fixture(50);
        f.Open();
        f.Browse("race");
        f.Host.Step();
        Assert.Equal("race", f.Worn());
        f.Ui.OnClickBack();
        f.Host.Step();
        Assert.Equal("std", f.Worn());
        Assert.False(f.Ui.SceneObject.ActiveSelf);

        f.Open();
        f.Browse("jet");
        f.Ui.OnClickSelect();                 // bought with the 50
        f.Ui.OnClickNext();                   // on to "free", not chosen
        f.Ui.OnClickBack();
        f.Host.Step();
        Assert.Equal("jet", f.Worn());
        Assert.False(f.Installer.IsTryOnActive);
    }

    [Fact]
    public void Prices_read_in_rupiah_whatever_the_machine_culture()
    {
        // The culture outlives the fixture, so it is put back in the finally block even when an
        // assertion fails.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            using var f = new Fixture();
            // Index 1 is "race". The price is changed after the scene is built, so the panel must
            // read it from the catalogue when it shows the helmet.
            f.Db.helmets![1]!.price = 1250000;
            f.Open();
            Assert.Equal(("Helm std", "Free", "Selected"), (f.Name.Value, f.Price.Value, f.Status.Value));
            f.Browse("race");
            // The en-US culture would group with commas, as 1,250,000, so dots prove that the
            // format does not follow the machine.
            Assert.Equal("Rp 1.250.000", f.Price.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_selection_holds_the_shop_until_its_advert_closes_and_the_one_worn_shows_none()
    {
        InterstitialAdManager ads = null!;
        // The prefs callback is used here for its timing: the advert mode has to be set before the
        // manager enters the scene.
        using var f = new Fixture(prefs: () => Platform.Settings.AdMode = AdMode.Overlay, more: scene =>
        {
            ads = scene.Add(new SceneObject("Ads")).AddComponent(new InterstitialAdManager());
        });
        // Without a loaded advert the selection would have nothing to wait for, so loading is
        // awaited first.
        Assert.True(f.Host.StepUntil(() => ads.HasLoadedAd));
        f.Open();
        f.Ui.OnClickSelect();                                  // "std" is worn: no advert
        Assert.False(f.Ui.IsProcessingSelection);
        f.Browse("free");
        f.Ui.OnClickSelect();
        Assert.True(f.Ui.IsProcessingSelection);
        Assert.All(new[] { f.Next, f.Prev, f.Back, f.Select }, b => Assert.False(b.Interactable));
        f.Ui.OnClickNext();                                    // ignored meanwhile
        Assert.Equal("free", f.Installer.CurrentHelmetOption!.helmetId);

        var card = EngineObject.FindFirst<AdPlaceholderCard>()!;
        // The card can't be closed from the start, so the test steps until it offers closing.
        Assert.True(f.Host.StepUntil(() => card.CloseOffered, 200));
        card.Close();
        f.Host.Step(2);
        Assert.False(f.Ui.IsProcessingSelection);
        Assert.True(f.Next.Interactable && f.Back.Interactable);
        Assert.Equal("free", Prefs.GetString("SelectedRiderHelmet", ""));
    }

    [Fact]
    public void The_rider_and_its_crash_ragdoll_both_wear_the_helmet_chosen()
    {
        // Uses the real rider templates instead of the fixture, so the content must be registered
        // before they are looked up by name. The stored choice is written after the host exists
        // and before either body is built, because each reads it for itself.
        Torvane.Content.GameContent.RegisterAll();
        using var host = new HeadlessHost();
        Prefs.SetInt("OwnedRiderHelmet_" + Torvane.Content.Rider.RiderHelmets.OffRoad, 1);
        Prefs.SetString("SelectedRiderHelmet", Torvane.Content.Rider.RiderHelmets.OffRoad);
        host.Load(_ => { });
        var rider = EngineObject.Instantiate(Templates.Get(Torvane.Content.Rider.RiderRig.TemplateName)!);
        var ragdoll = EngineObject.Instantiate(Templates.Get(Torvane.Content.Rider.RiderRig.RagdollTemplateName)!);
        host.Step(2);
        foreach (var root in new[] { rider, ragdoll })
        {
            var head = root.Transform.FindDeep(Torvane.Content.Rider.RiderRig.Head)!;
            // Both bodies must carry the chosen helmet under the head and no longer have the
            // model's own there.
            Assert.NotNull(head.Find(MountedPrefix + Torvane.Content.Rider.RiderHelmets.OffRoad));
            Assert.Null(head.Find(Torvane.Content.Rider.RiderRig.HelmetName));
        }
    }
}
