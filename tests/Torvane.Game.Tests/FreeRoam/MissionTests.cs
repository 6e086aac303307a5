/*
 * Plays delivery missions through a MissionFixture, moving bikes into zones, clicking dialogs and
 * switching the network, then checks dialogs, money, events, zones and cargo. Most situations are
 * rows of Flows, which Mission_flow replays step by step before comparing the end state with the
 * row. Separate cases cover what a row cannot express: a full wallet, a respawned bike, a
 * competing anchor and a scene without a spawner. The last case needs no scene and exercises the
 * mission database's lookup directly.
 */
using System.Globalization;
using Torvane.Content.Missions;
using Torvane.Engine.Platform;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.FreeRoam;

/// <summary>Delivery missions: the offer, start and completion flow, who counts as the player, pay, cargo and the database.</summary>
public class MissionTests
{
    /// <summary>
    /// What a flow can do, one action at a time. Each value has its own case in Mission_flow, and
    /// the switch has no default, so a new value needs a case there or it does nothing.
    /// </summary>
    public enum Step
    {
        EnterPickupA, EnterPickupB, EnterDropA, EnterDropB, RivalEntersPickupA, RivalEntersDropA,
        Yes, No, YesByKey, Retry, CloseOffline, GoOffline, GoOnline, CloseAdvert,
    }

    /// <summary>Which dialog shows at the end: none, the offer or the offline notice.</summary>
    public enum Shown { None, Offer, Offline }

    /// <summary>
    /// One row: the steps and the state expected after the last one. Active is the running
    /// mission's id, or empty for none; Paid is what was added to the fixture's opening balance;
    /// Started and Completed count the events raised.
    /// </summary>
    public sealed record Flow(string Name, AdMode Ads, bool RequireOnline, Step[] Steps, Shown Dialog, string Active, int Paid, int Started, int Completed)
    {
        /// <summary>
        /// Gives the test runner a short name for each row in place of the record's full member
        /// list.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// With Off, accepting starts the mission at once. With Overlay the fixture waits for an advert
    /// to load, and accepting then holds the start until the advert is closed.
    /// </summary>
    private static readonly AdMode Off = AdMode.Off, Held = AdMode.Overlay;

    /// <summary>
    /// Rows share no state, since each gets its own fixture. In the row that loses the connection
    /// during the advert, the network is checked again when the advert closes, so the notice
    /// appears and nothing has started. A row that ends on the offer must end on mission a's,
    /// because Mission_flow expects its reward of 5000 in the text.
    /// </summary>
    public static TheoryData<Flow> Flows =>
    [
        new("offer", Off, false, [Step.EnterPickupA], Shown.Offer, "", 0, 0, 0),
        new("no closes the offer", Off, false, [Step.EnterPickupA, Step.No], Shown.None, "", 0, 0, 0),
        new("the same pickup offers again after no", Off, false, [Step.EnterPickupA, Step.No, Step.EnterPickupA], Shown.Offer, "", 0, 0, 0),
        new("yes with no advert ready starts at once", Off, false, [Step.EnterPickupA, Step.Yes], Shown.None, "a", 0, 1, 0),
        new("Enter answers yes", Off, false, [Step.EnterPickupA, Step.YesByKey], Shown.None, "a", 0, 1, 0),
        new("yes waits while the advert is held", Held, false, [Step.EnterPickupA, Step.Yes], Shown.None, "", 0, 0, 0),
        new("no other offer while the advert is held", Held, false, [Step.EnterPickupA, Step.Yes, Step.EnterPickupB], Shown.None, "", 0, 0, 0),
        new("the start comes when the advert closes", Held, false, [Step.EnterPickupA, Step.Yes, Step.CloseAdvert], Shown.None, "a", 0, 1, 0),
        new("offline: the notice instead of the offer", Off, true, [Step.GoOffline, Step.EnterPickupA], Shown.Offline, "", 0, 0, 0),
        new("offline: retry while still offline keeps the notice", Off, true, [Step.GoOffline, Step.EnterPickupA, Step.Retry], Shown.Offline, "", 0, 0, 0),
        new("offline: retry once back online offers", Off, true, [Step.GoOffline, Step.EnterPickupA, Step.GoOnline, Step.Retry], Shown.Offer, "", 0, 0, 0),
        new("offline: close", Off, true, [Step.GoOffline, Step.EnterPickupA, Step.CloseOffline], Shown.None, "", 0, 0, 0),
        new("offline during the advert: back to the notice", Held, true, [Step.EnterPickupA, Step.Yes, Step.GoOffline, Step.CloseAdvert], Shown.Offline, "", 0, 0, 0),
        new("offline, but the desktop does not require a connection", Off, false, [Step.GoOffline, Step.EnterPickupA], Shown.Offer, "", 0, 0, 0),
        new("the drop-off pays", Off, false, [Step.EnterPickupA, Step.Yes, Step.EnterDropA], Shown.None, "", 5000, 1, 1),
        new("another mission's drop-off is not live", Off, false, [Step.EnterPickupA, Step.Yes, Step.EnterDropB], Shown.None, "a", 0, 1, 0),
        new("no pickup offers during a mission", Off, false, [Step.EnterPickupA, Step.Yes, Step.EnterPickupB], Shown.None, "a", 0, 1, 0),
        new("a once-only mission is refused later", Off, false, [Step.EnterPickupB, Step.Yes, Step.EnterDropB, Step.EnterPickupB], Shown.None, "", 12000, 1, 1),
        new("a repeatable mission is offered again", Off, false, [Step.EnterPickupA, Step.Yes, Step.EnterDropA, Step.EnterPickupA], Shown.Offer, "", 5000, 1, 1),
        new("a rival tagged Player passing the drop-off pays nothing", Off, false, [Step.EnterPickupA, Step.Yes, Step.RivalEntersDropA], Shown.None, "a", 0, 1, 0),
        new("a rival tagged Player opens no offer", Off, false, [Step.RivalEntersPickupA], Shown.None, "", 0, 0, 0),
    ];

    [Theory]
    [MemberData(nameof(Flows))]
    public void Mission_flow(Flow flow)
    {
        using var f = new MissionFixture(flow.Ads, flow.RequireOnline);
        // Capturing begins after the fixture is built, so the check for errors covers only the
        // steps of the flow.
        using var log = Log.Capture();
        SceneObject? rival = null;
        foreach (var step in flow.Steps)
        {
            switch (step)
            {
                case Step.EnterPickupA: f.Enter(f.Bike, "pickup a"); break;
                case Step.EnterPickupB: f.Enter(f.Bike, "pickup b"); break;
                case Step.EnterDropA: f.Enter(f.Bike, "drop a"); break;
                case Step.EnterDropB: f.Enter(f.Bike, "drop b"); break;
                // The rival is built on first use and then reused, so flows without one have a
                // single bike in the scene.
                case Step.RivalEntersPickupA: f.Enter(rival ??= f.Rival(), "pickup a"); break;
                case Step.RivalEntersDropA: f.Enter(rival ??= f.Rival(), "drop a"); break;
                case Step.Yes: f.Click(f.Offer.yesButton!); break;
                case Step.No: f.Click(f.Offer.noButton!); break;
                case Step.YesByKey:
                    // Answers by keyboard with no pointer involved; the two steps let the key
                    // press reach the dialog.
                    f.Host.Input.Tap(Torvane.Engine.Input.KeyCode.Enter);
                    f.Host.Step(2);
                    break;
                case Step.Retry: f.Click(f.Offline.retryButton!); break;
                case Step.CloseOffline: f.Click(f.Offline.closeButton!); break;
                // Only flips the reported reachability. Nothing is stepped, so the game meets the
                // change at the next action.
                case Step.GoOffline: f.Net.Online = false; break;
                case Step.GoOnline: f.Net.Online = true; break;
                case Step.CloseAdvert:
                    var card = EngineObject.FindFirst<AdPlaceholderCard>()!;
                    // The card does not offer its close from the start, so wait for that before
                    // closing it; the steps after it let the mission start or the notice appear.
                    f.Host.StepUntil(() => card.CloseOffered);
                    card.Close();
                    f.Host.Step(3);
                    break;
            }
        }

        // Both dialogs are compared in every flow, so one left open behind the other is caught
        // too.
        Assert.Equal(flow.Dialog == Shown.Offer, f.Offer.IsVisible);
        Assert.Equal(flow.Dialog == Shown.Offline, f.Offline.IsVisible);
        Assert.Equal(flow.Active, f.Manager.ActiveMissionId);
        // The fixture sets the wallet to 1000, so the row for the drop-off expects 1000 + 5000 =
        // 6000.
        Assert.Equal(1000 + flow.Paid, Wallet.GetMoney());
        Assert.Equal(flow.Started, f.Started.Count);
        Assert.Equal(flow.Completed, f.Completed.Count);
        Assert.Empty(log.Errors);

        // What each state shows: the offer's words, the notice's title, only the running mission's drop-off live with the
        // cargo on the bike, or every acceptable pickup live with no cargo anywhere.
        if (flow.Dialog == Shown.Offer) Assert.Equal("Upah: Rp " + 5000.ToString("N0", CultureInfo.CurrentCulture), f.Offer.rewardText!.Value);
        if (flow.Dialog == Shown.Offline)
        {
            Assert.Equal("Koneksi Internet Dibutuhkan", f.Offline.titleText!.Value);
            Assert.Equal(MissionManager.DefaultOfflineMessage, f.Offline.messageText!.Value);
        }
        bool running = flow.Active.Length > 0;
        Assert.Equal(!running, f.Zones["pickup a"].IsAvailable);
        // Mission b can be done only once, so after its completion the pickup stays off although
        // nothing is running. Mission a is repeatable and needs no such check.
        Assert.Equal(!running && f.Manager.CanAcceptMission("b"), f.Zones["pickup b"].IsAvailable);
        // The expectations for drop-offs and cargo assume that a running mission is a. A row that
        // ends with b running would need them widened.
        Assert.Equal(running, f.Zones["drop a"].IsAvailable);
        Assert.False(f.Zones["drop b"].IsAvailable);
        Assert.Equal(running, f.Manager.ActiveCargo != null);
        if (running) Assert.True(f.Manager.ActiveCargo!.Transform.IsChildOf(f.Bike.Transform));
        // Counts cargo by name over the whole scene, so a box left behind after completion or
        // created twice is found even when the manager no longer refers to it.
        Assert.Equal(running ? 1 : 0, EngineObject.FindAll<Transform>().Count(t => t.SceneObject.Name.StartsWith(MissionFixture.CargoBox.Name)));
        // A zone that is off hides its ring, beacon and minimap icon.
        foreach (var zone in f.Zones.Values)
            Assert.All(zone.visualsToToggle, v => Assert.Equal(zone.IsAvailable, v!.ActiveSelf));
    }

    /// <summary>
    /// The completion event must be raised even when the wallet refuses the pay, and the log must
    /// not claim that the reward was given.
    /// </summary>
    [Fact]
    public void A_reward_refused_at_the_balance_ceiling_is_logged_as_unpaid_and_the_mission_still_ends()
    {
        using var f = new MissionFixture();
        f.Enter(f.Bike, "pickup a");
        f.Click(f.Offer.yesButton!);
        // Leaves room for only 100 more, so adding 5000 would overflow the integer. The balance is
        // set after the mission starts and must come out unchanged.
        Wallet.SetMoney(int.MaxValue - 100);
        using var log = Log.Capture();
        f.Enter(f.Bike, "drop a");

        Assert.Equal(int.MaxValue - 100, Wallet.GetMoney());
        Assert.Equal(["a"], f.Completed);
        Assert.Contains(log.Warnings, w => w.StartsWith("[MissionManager] Mission complete: Antar A, reward 5000 tidak dibayar"));
        Assert.DoesNotContain(log.Infos, i => i.Contains("reward: 5000"));
    }

    [Fact]
    public void The_cargo_follows_a_respawned_bike_within_one_check_and_a_missing_anchor_is_warned_once()
    {
        using var f = new MissionFixture();
        f.Enter(f.Bike, "pickup a");
        f.Click(f.Offer.yesButton!);
        var first = f.Bike;
        // The starting point for the comparison below: the cargo hangs on the first bike's own
        // anchor.
        Assert.Equal(first.Transform.Find("CargoAnchor"), f.Manager.ActiveCargo!.Transform.Parent);

        // The garage or a crash puts a new bike in: the cargo is on it at the next check (0.2 real seconds).
        f.Spawner.SpawnSelectedMotorbike();
        Assert.NotSame(first, f.Bike);
        // Slightly longer than one check interval, so a single check has to be enough to move the
        // cargo.
        f.Host.RunSeconds(0.25f);
        Assert.Equal(f.Bike.Transform.Find("CargoAnchor"), f.Manager.ActiveCargo!.Transform.Parent);

        // A bike without its anchor: one warning, however many checks find none.
        using var log = Log.Capture();
        EngineObject.DestroyImmediate(f.Bike.Transform.Find("CargoAnchor")!.SceneObject);
        // Two seconds hold about ten checks, all without an anchor, and Assert.Single demands that
        // only the first of them warns.
        f.Host.RunSeconds(2f);
        Assert.Single(log.Warnings, w => w.StartsWith("[MissionManager] Cargo anchor 'Default' belum ditemukan"));
    }

    [Fact]
    public void The_cargo_prefers_the_player_bike_anchor_over_one_earlier_in_the_scene()
    {
        using var f = new MissionFixture();
        // A rival built first in scene order, with its own "Default" anchor.
        var rival = f.Rival();
        // Puts the rival ahead in scene order, so a search that takes the first matching anchor
        // would choose the wrong bike.
        rival.Transform.SetAsFirstSibling();
        f.Enter(f.Bike, "pickup a");
        f.Click(f.Offer.yesButton!);
        Assert.True(f.Manager.ActiveCargo!.Transform.IsChildOf(f.Bike.Transform));
        // Several further checks run in this second, and none of them may move the cargo over to
        // the rival.
        f.Host.RunSeconds(1f);
        Assert.True(f.Manager.ActiveCargo!.Transform.IsChildOf(f.Bike.Transform));
    }

    /// <summary>
    /// With a spawner, its current bike is the player and a tag is not enough. Without one there is
    /// no bike to compare with, so the Player tag decides.
    /// </summary>
    [Fact]
    public void Without_a_spawner_the_tag_marks_the_player()
    {
        using var f = new MissionFixture();
        EngineObject.DestroyImmediate(f.Spawner.SceneObject);
        EngineObject.DestroyImmediate(f.Bike);
        f.Host.Step();
        // Both bikes carry the Player tag when built, and Rival asserts it, so the tag can be
        // removed only afterwards.
        var tagged = f.Rival();
        var untagged = f.Rival();
        untagged.Tag = "Untagged";
        // The untagged bike goes first, while no offer is open, so the closed dialog proves that
        // it was ignored.
        f.Enter(untagged, "pickup a");
        Assert.False(f.Offer.IsVisible);
        f.Enter(tagged, "pickup a");
        Assert.True(f.Offer.IsVisible);
    }

    [Fact]
    public void The_lookup_ignores_case_and_blanks_keeps_the_first_duplicate_and_warns_once_until_the_list_changes()
    {
        using var log = Log.Capture();
        var first = new MissionData { missionId = " Kirim " };
        // The second record has the first one's id once case and blanks are ignored. The blank id
        // and the null entry must be skipped without an exception or a warning of their own.
        var db = new MissionDatabase { missions = [first, new MissionData { missionId = "kirim" }, new MissionData { missionId = "  " }, null] };
        // Five lookups but one warning below, because the index is kept between calls while the
        // list is unchanged.
        for (int i = 0; i < 5; i++) Assert.Same(first, db.GetMissionById("KIRIM "));
        Assert.Null(db.GetMissionById(""));
        Assert.Null(db.GetMissionById(null));
        Assert.Equal(["[MissionDatabase] Duplicate missionId ditemukan: kirim"], log.Warnings);

        // A record added or re-identified later is found, and the duplicate is warned about with the rebuild.
        var later = new MissionData { missionId = "baru" };
        db.missions.Add(later);
        Assert.Same(later, db.GetMissionById("Baru"));
        // Changing an id in place leaves the list's length the same, yet the next lookup must
        // notice it: the old id is gone and the new one is found.
        later.missionId = "lain";
        Assert.Null(db.GetMissionById("baru"));
        Assert.Same(later, db.GetMissionById("LAIN"));
        // One warning for the first build, one after the added record and one after the changed
        // id. The lookup of LAIN needs no rebuild and adds none.
        Assert.Equal(3, log.Warnings.Count());
    }
}
