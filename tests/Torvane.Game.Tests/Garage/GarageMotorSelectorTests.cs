/*
 * Drives the garage selector through its click methods and checks the labels, the stored ownership
 * and selection, and the wallet. Preferences and money are reached through static classes, and the
 * preferences file lies in the host's data directory, so a fixture is created before anything is
 * stored. What is stored between that and Load is what the selector finds at its start. The advert
 * tests share WithHeldAdvert, which gets an advert ready, and CloseAdvert, which ends it and lets
 * the selection finish.
 */
using Torvane.Engine.Platform;
using Torvane.Game.Garage;
using Torvane.Game.Shell;

namespace Torvane.Game.Tests.Garage;

public class GarageMotorSelectorTests
{
    /// <summary>
    /// Returns the owned indexes below count in ascending order, so it can be compared directly
    /// with a list.
    /// </summary>
    private static int[] Owned(int count) => Enumerable.Range(0, count).Where(MotorbikeSave.IsOwned).ToArray();

    /// <summary>
    /// With no bike marked as owned, bike 0 is still given. With 2 and 4 marked, just those two are
    /// given and 2, the first, is selected.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 0 }, 0)]
    [InlineData(new[] { 2, 4 }, new[] { 2, 4 }, 2)]
    public void First_run_owns_the_default_bikes_and_selects_the_first_of_them(int[] marked, int[] owned, int selected)
    {
        using var f = new GarageFixture();
        var db = GarageFixture.Catalogue(Enumerable.Range(0, 5).Select(i => (1000, marked.Contains(i))).ToArray());
        f.Load(db);
        Assert.Equal(owned, Owned(5));
        Assert.Equal(selected, MotorbikeSave.GetSelectedBikeIndex(-1));
        Assert.True(MotorbikeSave.IsInitialized());
        Assert.Equal("Motor dipilih: Bike " + selected, f.SelectedName.Value);
    }

    [Fact]
    public void A_second_start_keeps_ownership_even_when_the_default_flags_changed()
    {
        using var f = new GarageFixture();
        MotorbikeSave.SetOwned(1, true);
        MotorbikeSave.SetSelectedBikeIndex(1);
        // The mark makes the coming Load a second start. The catalogue now flags bikes 0 and 2,
        // yet the stored ownership of bike 1 alone has to win.
        MotorbikeSave.MarkInitialized();
        f.Load(GarageFixture.Catalogue((0, true), (1000, false), (2000, true)));
        Assert.Equal([1], Owned(3));
        Assert.Equal(1, MotorbikeSave.GetSelectedBikeIndex(-1));
    }

    public enum Flow { Idle, Running }

    /// <summary>Bike 0 selected, bike 1 owned, bike 2 not: what the selection panel says about the browsed one.</summary>
    [Theory]
    [InlineData(0, Flow.Idle, "Status: Sedang dipakai", "Selected", false)]
    [InlineData(1, Flow.Idle, "Status: Sudah dimiliki", "Select", true)]
    [InlineData(1, Flow.Running, "Status: Sudah dimiliki", "Select", false)]
    [InlineData(2, Flow.Idle, "Status: Belum dimiliki", "Buy", true)]
    public void The_selection_panel_shows_status_caption_and_whether_the_button_works(int browsed, Flow flow, string status, string caption, bool interactable)
    {
        using var f = new GarageFixture();
        // In this mode the advert stays up until it is closed, which holds the select flow open
        // while the panel is read.
        Platform.Settings.AdMode = AdMode.Overlay;
        MotorbikeSave.SetOwned(0, true);
        MotorbikeSave.SetOwned(1, true);
        // No selection is stored in this set-up; the first row relies on bike 0 counting as the
        // one in use.
        MotorbikeSave.MarkInitialized();
        InterstitialAdManager ads = null!;
        f.Load(GarageFixture.Catalogue((0, true), (35000, false), (95000, false)),
            more: scene => ads = scene.Add(new SceneObject("Ads")).AddComponent(new InterstitialAdManager()));
        // The advert must be loaded before the action click, so that the Running row has one to
        // wait for.
        Assert.True(f.Host.StepUntil(() => ads.HasLoadedAd));

        f.Selector.OnClickOpenSelection();
        // The panel opens on the selected bike 0, so this many clicks land on the browsed index.
        for (int i = 0; i < browsed; i++) f.Selector.OnClickNext();
        if (flow == Flow.Running)
        {
            f.Selector.OnClickActionButton();
            Assert.True(f.Selector.IsSelectFlowRunning);
            // The refresh must not switch the button back on: the Running row still expects it
            // disabled, although bike 1 is owned and not selected.
            Wallet.SetMoney(1234); // a money change refreshes the panel while the advert is up
        }
        Assert.Equal("Bike " + browsed, f.BikeName.Value);
        Assert.Equal(status, f.Status.Value);
        Assert.Equal(caption, f.ActionLabel.Value);
        Assert.Equal(interactable, f.Action.Interactable);
        // The price is shown for owned bikes as well, with a dot between the thousands.
        Assert.Equal(browsed == 0 ? "Harga: Rp 0" : browsed == 1 ? "Harga: Rp 35.000" : "Harga: Rp 95.000", f.Price.Value);
    }

    [Fact]
    public void Next_and_previous_wrap_round_the_catalogue_and_each_browse_shows_that_bike()
    {
        using var f = new GarageFixture();
        f.Load(GarageFixture.Catalogue((0, true), (10, false), (20, false)));
        f.Selector.OnClickOpenSelection();
        var seen = new List<int>();
        // From bike 0 of three, one step back wraps to 2 and the next step forward wraps to 0. Two
        // more reach 2, and the last wraps to 0 again.
        f.Selector.OnClickPrevious();
        seen.Add(f.Selector.CurrentPreviewIndex);
        f.Selector.OnClickNext();
        seen.Add(f.Selector.CurrentPreviewIndex);
        f.Selector.OnClickNext();
        f.Selector.OnClickNext();
        seen.Add(f.Selector.CurrentPreviewIndex);
        f.Selector.OnClickNext();
        seen.Add(f.Selector.CurrentPreviewIndex);
        Assert.Equal([2, 0, 2, 0], seen);
        // The preview index moves with the click, but the bike itself is built in a later step, so
        // frames must pass before the instance is read.
        f.Step(3);
        Assert.Equal(0, f.Selector.CurrentGarageBikeIndex);
        Assert.EndsWith("_SelectionPreview", f.Selector.CurrentGarageBikeInstance!.Name);
    }

    [Fact]
    public void Buying_with_exactly_the_price_owns_the_bike_without_selecting_it_and_leaves_nothing()
    {
        using var f = new GarageFixture();
        f.Load(GarageFixture.Catalogue((0, true), (35000, false)));
        // A balance equal to the price has to be enough: 35000 less 35000 leaves 0.
        Wallet.SetMoney(35000);
        f.Selector.OnClickOpenSelection();
        f.Selector.OnClickNext();
        f.Selector.OnClickActionButton();
        Assert.Equal(0, Wallet.GetMoney());
        Assert.True(MotorbikeSave.IsOwned(1));
        // Buying and selecting take separate clicks. The stored selection stays at bike 0, and the
        // button changes from buying to selecting.
        Assert.Equal(0, MotorbikeSave.GetSelectedBikeIndex(-1));
        Assert.Equal("Select", f.ActionLabel.Value);
        Assert.False(f.Notice.SceneObject.ActiveSelf);
        // The money event and the ownership each asked for the preview again: one bike comes of it.
        f.Step(3);
        // Counts bodies in the scene instead of asking the selector, because a bike left behind by
        // an earlier request would no longer be its current instance.
        Assert.Single(EngineObject.FindAll<Engine.Physics.RigidBody>(), b => b.SceneObject.Name.StartsWith("Garage Test Box", StringComparison.Ordinal));
    }

    [Fact]
    public void One_rupiah_short_shows_the_notice_for_a_second_and_a_half_and_writes_nothing()
    {
        using var f = new GarageFixture();
        f.Load(GarageFixture.Catalogue((0, true), (35000, false)));
        Wallet.SetMoney(34999);
        f.Selector.OnClickOpenSelection();
        f.Selector.OnClickNext();
        // Read right before the click, so that whatever the set-up and the browsing wrote is
        // already in the text compared below.
        var saved = File.ReadAllText(Path.Combine(f.Host.DataDirectory, "prefs.json"));
        f.Selector.OnClickActionButton();

        Assert.True(f.Notice.SceneObject.ActiveSelf);
        Assert.Equal("Uang tidak cukup", f.Notice.Value);
        // Both checks are needed: a change could wait in memory without having reached the file,
        // or be in the file already with nothing left pending.
        Assert.False(Prefs.Store.IsDirty);
        Assert.Equal(saved, File.ReadAllText(Path.Combine(f.Host.DataDirectory, "prefs.json")));
        Assert.False(MotorbikeSave.IsOwned(1));
        Assert.Equal(34999, Wallet.GetMoney());
        // The two runs bracket the limit: at 1.4 s the notice is still up, at 1.6 s it is gone.
        f.Host.RunSeconds(1.4f);
        Assert.True(f.Notice.SceneObject.ActiveSelf);
        f.Host.RunSeconds(0.2f);
        Assert.False(f.Notice.SceneObject.ActiveSelf);
    }

    /// <summary>Bike 0 selected, 1 owned, 2 not; the ad coordinator shows a stand-in advert that waits to be closed.</summary>
    private static (GarageFixture f, InterstitialAdManager ads) WithHeldAdvert()
    {
        // Ownership passes to the caller, which disposes the fixture with its own using block.
        var f = new GarageFixture();
        Platform.Settings.AdMode = AdMode.Overlay;
        MotorbikeSave.SetOwned(0, true);
        MotorbikeSave.SetOwned(1, true);
        MotorbikeSave.SetSelectedBikeIndex(0);
        MotorbikeSave.MarkInitialized();
        InterstitialAdManager ads = null!;
        f.Load(GarageFixture.Catalogue((0, true), (10, false), (20, false)),
            more: scene => ads = scene.Add(new SceneObject("Ads")).AddComponent(new InterstitialAdManager()));
        // Returns with the advert loaded but not yet shown; the action click on an owned,
        // unselected bike brings it up.
        Assert.True(f.Host.StepUntil(() => ads.HasLoadedAd));
        return (f, ads);
    }

    private static void CloseAdvert(GarageFixture f)
    {
        // An advert must be on screen by now, because the result is used without a null check.
        var card = EngineObject.FindFirst<AdPlaceholderCard>()!;
        // The card does not offer its close button at once, so frames are run until it does, up to
        // the limit given.
        Assert.True(f.Host.StepUntil(() => card.CloseOffered, 200));
        card.Close();
        // Gives the closing time to reach the selector, so that callers can check the saved
        // selection straight away.
        f.Step(2);
    }

    [Fact]
    public void Selecting_waits_for_the_advert_and_ignores_the_button_meanwhile()
    {
        var (f, _) = WithHeldAdvert();
        using (f)
        {
            f.Selector.OnClickOpenSelection();
            f.Selector.OnClickNext();
            f.Selector.OnClickActionButton();
            Assert.True(f.Selector.IsSelectFlowRunning);
            Assert.False(f.Action.Interactable);
            // A second click during the flow must change nothing: the preview stays on bike 1 and
            // the stored selection on bike 0 until the advert closes.
            f.Selector.OnClickActionButton();
            f.Selector.OnClickNext(); // browsing is held too
            Assert.Equal(1, f.Selector.CurrentPreviewIndex);
            Assert.Equal(0, MotorbikeSave.GetSelectedBikeIndex(-1));

            CloseAdvert(f);
            Assert.Equal(1, MotorbikeSave.GetSelectedBikeIndex(-1));
            Assert.False(f.Selector.IsSelectFlowRunning);
            Assert.True(f.Home.ActiveSelf);
            Assert.Equal("Motor dipilih: Bike 1", f.SelectedName.Value);
        }
    }

    [Fact]
    public void Going_back_and_browsing_to_an_unowned_bike_while_the_advert_is_up_still_selects_the_bike_chosen()
    {
        var (f, _) = WithHeldAdvert();
        using (f)
        {
            f.Selector.OnClickOpenSelection();
            f.Selector.OnClickNext();
            f.Selector.OnClickActionButton();
            // Browsing is held while the flow runs, but leaving the panel and opening it again
            // frees it. The panel reopens on the stored bike 0, so two clicks lead to bike 2.
            f.Selector.OnClickBackFromSelection();
            f.Selector.OnClickOpenSelection();
            f.Selector.OnClickNext();
            f.Selector.OnClickNext();
            Assert.Equal(2, f.Selector.CurrentPreviewIndex);

            CloseAdvert(f);
            // The flow has to remember the index from the moment of the click. Reading the preview
            // index at closing time would select bike 2, which is not owned.
            Assert.Equal(1, MotorbikeSave.GetSelectedBikeIndex(-1));
            Assert.False(MotorbikeSave.IsOwned(2));
            Assert.Equal("Motor dipilih: Bike 1", f.SelectedName.Value);
        }
    }

    [Fact]
    public void An_advert_closing_after_the_garage_is_gone_stores_nothing()
    {
        var (f, _) = WithHeldAdvert();
        using (f)
        {
            f.Selector.OnClickOpenSelection();
            f.Selector.OnClickNext();
            f.Selector.OnClickActionButton();
            // Just the selector goes; the advert and its coordinator stay in the scene, so the
            // closing below still happens with no garage to receive it. The stored selection must
            // remain bike 0.
            EngineObject.Destroy(f.Selector.SceneObject);
            f.Step();
            CloseAdvert(f);
            Assert.Equal(0, MotorbikeSave.GetSelectedBikeIndex(-1));
        }
    }

    [Fact]
    public void Without_an_ad_coordinator_selecting_saves_at_once_and_says_so()
    {
        using var f = new GarageFixture();
        // Capturing starts before Load, so warnings from the selector's start are caught as well
        // as those from the click.
        using var log = Log.Capture();
        // The save is not marked as initialized, so Load also does the first-run set-up. Bike 1
        // must stay owned through it, or the single click below could not select it.
        MotorbikeSave.SetOwned(1, true);
        f.Load(GarageFixture.Catalogue((0, true), (10, false)));
        f.Selector.OnClickOpenSelection();
        f.Selector.OnClickNext();
        f.Selector.OnClickActionButton();
        Assert.Equal(1, MotorbikeSave.GetSelectedBikeIndex(-1));
        Assert.Contains(GarageMotorSelector.NoAdCoordinator, log.Warnings);
        Assert.True(f.Home.ActiveSelf);
    }

    [Fact]
    public void A_stored_selection_past_the_end_shows_and_counts_as_the_last_bike()
    {
        using var f = new GarageFixture();
        MotorbikeSave.SetOwned(0, true);
        // With three bikes the last index is 2, so 7 is shown as 2. Ownership plays no part in
        // this: bike 2 is not owned here and is still shown as the selected one.
        MotorbikeSave.SetSelectedBikeIndex(7);
        MotorbikeSave.MarkInitialized();
        f.Load(GarageFixture.Catalogue((0, true), (10, false), (20, false)));
        Assert.Equal("Motor dipilih: Bike 2", f.SelectedName.Value);
        f.Step(3);
        Assert.Equal(2, f.Selector.CurrentGarageBikeIndex);
        f.Selector.OnClickOpenSelection();
        Assert.Equal(2, f.Selector.CurrentPreviewIndex);
        Assert.Equal(7, MotorbikeSave.GetSelectedBikeIndex(-1)); // shown clamped, stored as it was
    }

    [Fact]
    public void An_empty_catalogue_is_an_error_and_only_back_still_switches_the_panels()
    {
        using var f = new GarageFixture();
        using var log = Log.Capture();
        f.Load(new MotorbikeDatabase());
        Assert.Contains(GarageMotorSelector.DatabaseMissing, log.Errors);
        // The save must stay unmarked, so that a later start with bikes in the catalogue still
        // counts as a first run and hands out the default ones.
        Assert.False(MotorbikeSave.IsInitialized());
        // The panels are set by hand here to give each click something to change: opening must
        // leave the hidden panel hidden, and going back must hide the visible one.
        f.Selection.SetActive(false);
        f.Selector.OnClickOpenSelection();
        Assert.False(f.Selection.ActiveSelf);
        f.Selection.SetActive(true);
        f.Selector.OnClickBackFromSelection();
        Assert.True(f.Home.ActiveSelf);
        Assert.False(f.Selection.ActiveSelf);
        f.Step(3);
        Assert.Null(f.Selector.CurrentGarageBikeInstance);
    }
}
