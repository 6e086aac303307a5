/*
 * Drives the part visibility panel through its own buttons and checks what the bike shows, what
 * Prefs holds and which controls are unlocked. The nested Panel builds an accessory bike with four
 * extra parts, creates the UI from a template, points it at the bike and opens it, so a test
 * starts with a filled list. A toggle changes the bike at once as a preview; storing it takes
 * Save, then Yes when there is a dialog, then the end of the advert when adverts are on.
 */
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Parts;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Parts;

/// <summary>The part visibility panel on the accessory fixture's bike with three parts of its own.</summary>
public class PartPanelTests
{
    /// <summary>
    /// Owns the accessory fixture, whose host runs everything here; disposing the panel disposes
    /// the fixture.
    /// </summary>
    private sealed class Panel : IDisposable
    {
        public readonly AccessoryFixture F;
        public MotorPartActiverUI Ui = null!;
        public SceneObject Root = null!, Menu = null!, Dialog = null!;
        public Button Toggle = null!, Save = null!, Back = null!, Yes = null!;
        public Text Name = null!, Status = null!;
        public InterstitialAdManager? Ads;

        /// <summary>
        /// With ads on, an interstitial manager is created and saving shows an advert first. With
        /// dialog off, the panel has no confirmation to open, so a click on Save goes straight to
        /// saving.
        /// </summary>
        public Panel(bool ads = false, bool dialog = true)
        {
            F = new AccessoryFixture(bike =>
            {
                // Names and sort orders are chosen to tell orderings apart: Plate comes first only
                // through its -1, and the lower-case "mirror" comes before "Seat" only when case
                // is ignored. Frame opts out of the panel.
                Part(bike, "Seat", "seat");
                Part(bike, "mirror", "mirror");
                Part(bike, "Plate", "plate", sortOrder: -1);
                Part(bike, "Frame", "frame").showInPartActiver = false;
            });
            if (ads)
            {
                Platform.Settings.AdMode = AdMode.Overlay;
                Ads = EngineObject.Instantiate(new Template("Ads", () =>
                {
                    var o = new SceneObject("Ads");
                    o.AddComponent(new InterstitialAdManager());
                    return o;
                })).GetComponent<InterstitialAdManager>();
                // Saving must meet an advert that is ready, so the set-up waits until one is
                // loaded.
                Assert.True(F.Host.StepUntil(() => Ads!.HasLoadedAd));
            }
            // The fields are filled inside the template's factory, so the panel already has its
            // references when the instance comes to life.
            EngineObject.Instantiate(new Template("Panel UI", () =>
            {
                var ui = new SceneObject("UI");
                SceneObject Child(string name, SceneObject? parent = null) => new(name, (parent ?? ui).Transform);
                Menu = Child("Menu");
                Root = Child("Panel");
                var list = Child("List", Root);
                Name = Child("Name", Root).AddComponent(new Text());
                Status = Child("Status", Root).AddComponent(new Text());
                Toggle = Child("Toggle", Root).AddComponent(new Button());
                Save = Child("Save", Root).AddComponent(new Button());
                Back = Child("Back", Root).AddComponent(new Button());
                Dialog = Child("Dialog");
                Yes = Child("Yes", Dialog).AddComponent(new Button());
                Ui = ui.AddComponent(new MotorPartActiverUI
                {
                    panelPartActiver = Root, mainMenuToEnableOnBack = Menu, contentParent = list.Transform, itemButtonTemplate = Row,
                    partNameText = Name, partStatusText = Status, equipUnequipButton = Toggle, saveChangesButton = Save, backButton = Back,
                    saveConfirmDialogPanel = dialog ? Dialog : null, saveConfirmYesButton = Yes, showInterstitialOnSave = ads, printDebugLogs = false,
                });
                return ui;
            }));
            // One step lets the new panel start before it is given a bike and opened.
            F.Host.Step();
            Ui.SetTargetBike(F.Bike, AccessoryFixture.MotorId, false);
            Ui.OpenPanel();
        }

        /// <summary>
        /// Row prefab for the list. It carries the button, the label and the selection marker that
        /// MotorPartActiverButtonUI refers to.
        /// </summary>
        public static readonly Template Row = new("Part Row", () =>
        {
            var o = new SceneObject("Part Row");
            o.AddComponent(new Button());
            var marker = new SceneObject("Selected", o.Transform);
            o.AddComponent(new MotorPartActiverButtonUI { labelText = new SceneObject("Label", o.Transform).AddComponent(new Text()), selectedIndicator = marker });
            return o;
        });

        private static MotorPartActiveItem Part(SceneObject bike, string name, string id, int sortOrder = 0) =>
            new SceneObject(name, bike.Transform).AddComponent(new MotorPartActiveItem { partId = id, sortOrder = sortOrder });

        /// <summary>
        /// Looks a row up among the current buttons, so call it again after the list is rebuilt.
        /// Single throws if no row or more than one has that name.
        /// </summary>
        public MotorPartActiverButtonUI RowOf(string name) => Ui.Buttons.Single(b => b.CurrentItem!.DisplayName == name);
        public SceneObject PartObject(string name) => F.Bike.Transform.Find(name)!.SceneObject;

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Change is measured against the starting state and not by counting clicks: two toggles return
    /// the part to where it was, and Save locks again.
    /// </summary>
    [Fact]
    public void Parts_are_listed_by_sort_order_then_name_ignoring_case_and_toggling_twice_leaves_nothing_to_save()
    {
        using var p = new Panel();
        Assert.Equal(["Plate", "mirror", "Seat"], p.Ui.Buttons.Select(b => b.CurrentItem!.DisplayName));
        // Opening the panel selects the first row, which is why other tests can press Toggle
        // without clicking a row.
        Assert.True(p.RowOf("Plate").IsSelected);
        Assert.False(p.Menu.ActiveSelf);

        p.RowOf("mirror").Click();
        Assert.Equal(["mirror", "Active"], new[] { p.Name.Value, p.Status.Value });
        Assert.False(p.Save.Interactable);
        p.Toggle.OnClick.Invoke();
        Assert.False(p.PartObject("mirror").ActiveSelf);
        Assert.Equal("Inactive", p.Status.Value);
        Assert.True(p.Save.Interactable);
        p.Toggle.OnClick.Invoke();
        Assert.True(p.PartObject("mirror").ActiveSelf);
        Assert.False(p.Save.Interactable);
        Assert.False(p.Ui.HasPreviewChanges);
    }

    /// <summary>
    /// Only Seat is toggled, yet mirror and plate are written as well, so a save records the whole
    /// listed set.
    /// </summary>
    [Fact]
    public void Saving_stores_every_listed_part_and_Back_without_saving_puts_the_toggles_back()
    {
        using var p = new Panel();
        p.RowOf("Seat").Click();
        p.Toggle.OnClick.Invoke();
        p.Save.OnClick.Invoke();
        Assert.True(p.Dialog.ActiveSelf);
        // The first click only opens the dialog; the key appears after Yes.
        Assert.False(Prefs.HasKey("MotorPartActive_sport_01_seat"));
        p.Yes.OnClick.Invoke();
        Assert.Equal(0, Prefs.GetInt("MotorPartActive_sport_01_seat", -1));
        Assert.Equal(1, Prefs.GetInt("MotorPartActive_sport_01_mirror", -1)); // untoggled parts are stored as shown
        Assert.Equal(1, Prefs.GetInt("MotorPartActive_sport_01_plate", -1));
        Assert.False(Prefs.HasKey("MotorPartActive_sport_01_frame")); // not listed, not stored
        Assert.False(p.Save.Interactable);

        // A second, unsaved toggle on another part separates the two outcomes of Back: mirror
        // returns to shown, while the saved Seat stays hidden.
        p.RowOf("mirror").Click();
        p.Toggle.OnClick.Invoke();
        p.Back.OnClick.Invoke();
        Assert.True(p.PartObject("mirror").ActiveSelf);
        Assert.False(p.PartObject("Seat").ActiveSelf); // the saved change stays
        Assert.False(p.Root.ActiveSelf);
        Assert.True(p.Menu.ActiveSelf);
    }

    /// <summary>
    /// The fault this pins: the panel cleaned the id as it took it, so a blank one became "empty", the blank-id guard
    /// could never fire, and the states went under a key nothing reads while the panel reported success.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_bike_without_a_motor_id_is_refused_with_a_warning_and_nothing_stored(string? motorId)
    {
        // Declared before the panel so that it also captures the set-up and is disposed after it.
        using var log = Log.Capture();
        using var p = new Panel(dialog: false);
        // Replaces the valid id that the constructor passed, with the panel already open.
        p.Ui.SetTargetBike(p.F.Bike, motorId, true);
        p.Toggle.OnClick.Invoke();
        p.Save.OnClick.Invoke();
        Assert.Contains(MotorPartActiverUI.SaveFailed, log.Warnings);
        Assert.DoesNotContain(MotorPartActiverUI.Saved, log.Infos);
        // Covers ids that a blank could turn into through cleaning or a fallback name, each with
        // every listed part, so a write under a substitute key would be caught.
        foreach (var id in new[] { "empty", "unknown_motor", "_", "___" })
            foreach (var part in new[] { "plate", "mirror", "seat" })
                Assert.False(Prefs.HasKey(MotorPartActiveSaveSystem.KeyPrefix + id + "_" + part));
        // A refused save must not leave the panel locked, and the toggle stays pending instead of
        // being treated as saved.
        Assert.False(p.Ui.IsSaving);
        Assert.True(p.Back.Interactable);
        Assert.True(p.Ui.HasPreviewChanges);
    }

    /// <summary>
    /// The toggled part is Plate, the row selected on opening. Its key is still missing while the
    /// advert is up and becomes 0 once the advert closes, so the write happens at the end of the
    /// wait.
    /// </summary>
    [Fact]
    public void A_save_waits_for_the_advert_with_the_controls_locked_and_a_panel_gone_meanwhile_stores_nothing()
    {
        using var p = new Panel(ads: true);
        p.Toggle.OnClick.Invoke();
        p.Save.OnClick.Invoke();
        p.Yes.OnClick.Invoke();
        Assert.True(p.Ui.IsSaving);
        Assert.False(p.Back.Interactable);
        Assert.False(p.Toggle.Interactable);
        p.Ui.ClosePanel(); // refused while saving
        Assert.True(p.Root.ActiveSelf);
        Assert.False(Prefs.HasKey("MotorPartActive_sport_01_plate"));
        CloseAdvert(p);
        Assert.Equal(0, Prefs.GetInt("MotorPartActive_sport_01_plate", -1));
        Assert.True(p.Back.Interactable);

        // This toggle shows Plate again, so a completed save would turn the stored 0 into 1. The
        // panel is destroyed during the advert, and the 0 that remains shows that nothing was
        // written.
        p.Toggle.OnClick.Invoke();
        p.Save.OnClick.Invoke();
        p.Yes.OnClick.Invoke();
        EngineObject.Destroy(p.Ui.SceneObject);
        CloseAdvert(p);
        Assert.Equal(0, Prefs.GetInt("MotorPartActive_sport_01_plate", -1));
    }

    /// <summary>
    /// Needs an advert on screen. Its card offers closing only after a while, so the host steps up
    /// to 200 times for that, and two more steps let the waiting save carry on.
    /// </summary>
    private static void CloseAdvert(Panel p)
    {
        var card = EngineObject.FindFirst<AdPlaceholderCard>()!;
        Assert.True(p.F.Host.StepUntil(() => card.CloseOffered, 200));
        card.Close();
        p.F.Host.Step(2);
    }

    /// <summary>
    /// Equipping the exhaust adds a part named "Piece" to the bike. The list still has three rows
    /// right after SaveEquip and is rebuilt on the next step, where the hidden but unsaved Seat is
    /// shown again and "Piece" sorts between "mirror" and "Seat".
    /// </summary>
    [Fact]
    public void An_accessory_change_while_open_puts_unsaved_toggles_back_and_lists_its_parts_one_frame_later()
    {
        using var p = new Panel();
        var pipe = p.F.Item(p.F.Exhaust, "racing");
        p.RowOf("Seat").Click();
        p.Toggle.OnClick.Invoke();
        p.F.Installer.SaveEquip(pipe);
        Assert.Equal(3, p.Ui.Buttons.Count); // not yet
        p.F.Host.Step();
        Assert.True(p.PartObject("Seat").ActiveSelf);
        Assert.False(p.Ui.HasPreviewChanges);
        Assert.Equal(["Plate", "mirror", "Piece", "Seat"], p.Ui.Buttons.Select(b => b.CurrentItem!.DisplayName));
    }
}
