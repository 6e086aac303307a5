/*
 * Plays drag races on a DragRig and checks the manager's state, the screen texts, the time scale
 * and the wallet on the way. A race goes from Idle through Prompt, Preparing, Staging, Countdown
 * and Racing to Finished, and ends back at Idle on exit. The tests offer and confirm a race, then
 * step the host until it reaches the state they need, with a step limit on each wait. Durations
 * are read from the game clock, not the wall clock. The last tests add a trigger volume at the
 * entrance, which makes and withdraws the offer as the bike comes and goes.
 */
using Torvane.Content.Bikes;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using State = Torvane.Game.FreeRoam.DragRaceManager.RaceState;

namespace Torvane.Game.Tests.DragRace;

public class DragRaceFlowTests
{
    /// <summary>
    /// Both heights are set to zero first, so only the distance on the ground counts; a bike
    /// resting above or below the marker still passes within 0.2 m.
    /// </summary>
    private static bool At(Transform point, Vector3 p) => Vector3.Distance(point.Position with { Y = 0f }, p with { Y = 0f }) < 0.2f;

    /// <summary>
    /// Each value picks one branch of the switch below, which brings the race to a state and then
    /// lets the event happen there.
    /// </summary>
    public enum Event { Confirm, ExitWhilePreparing, PauseWhilePreparing, PauseWhileRacingThenExit, CrashWhileRacing, Finish, FalseStart, DestroyedWhilePaused }

    /// <summary>Each event from the state it happens in, to where the race goes; the time scale the game had comes back every time.</summary>
    [Theory]
    [InlineData(Event.Confirm)]
    [InlineData(Event.ExitWhilePreparing)]
    [InlineData(Event.PauseWhilePreparing)]
    [InlineData(Event.PauseWhileRacingThenExit)]
    [InlineData(Event.CrashWhileRacing)]
    [InlineData(Event.Finish)]
    [InlineData(Event.FalseStart)]
    [InlineData(Event.DestroyedWhilePaused)]
    public void Race_states_and_their_events(Event e)
    {
        using var rig = new DragRig();
        // Any value but 1 would do: it tells a manager that restores the old scale from one that
        // merely resets it to 1.
        Time.TimeScale = 0.75f; // the game's own scale before the race, which every way out gives back
        var accepted = rig.Bike.Transform.Position;
        Assert.True(rig.Manager.TryOfferRace(rig.Track));
        Assert.Equal(State.Prompt, rig.State);
        rig.Manager.ConfirmRace();
        Assert.Equal(State.Preparing, rig.State);
        Assert.True(rig.Track.raceElementsRoot!.ActiveSelf);

        switch (e)
        {
            case Event.Confirm:
                Assert.True(rig.Host.StepUntil(() => rig.State == State.Staging, 60));
                Assert.True(At(rig.Track.playerStartPoint!, rig.Bike.Transform.Position));
                Assert.True(rig.Controls.controlsEnabled && !rig.Controls.green);
                Assert.NotNull(rig.Manager.Opponent);
                Assert.True(At(rig.Track.opponentStartPoint!, rig.Manager.Opponent!.Transform.Position));
                break;

            case Event.ExitWhilePreparing:
                // An exit asked for during the teleport is not carried out at once. The state
                // stays at Preparing with a status text to say so, and Idle follows only when the
                // bike has been moved.
                rig.Manager.ExitRace();
                Assert.Equal(State.Preparing, rig.State);
                Assert.Equal(DragRaceManager.StatusFinishingTeleport, rig.Screens.raceStatusText!.Value);
                Assert.True(rig.Host.StepUntil(() => rig.State == State.Idle, 120));
                Assert.True(Vector3.Distance(accepted, rig.Bike.Transform.Position) < 0.2f); // back where the race was accepted
                Assert.Null(rig.Manager.Opponent);
                Assert.False(rig.Track.raceElementsRoot.ActiveSelf);
                Assert.False(rig.Controls.IsActive);
                break;

            case Event.PauseWhilePreparing:
                rig.Manager.PauseRace();
                Assert.Equal(0f, Time.TimeScale);
                rig.Host.Step(60);
                Assert.Equal(State.Preparing, rig.State); // the teleport waits on physics steps, which stand still
                Assert.True(rig.Screens.pausePanel!.ActiveSelf);
                rig.Manager.ResumeRace();
                Assert.Equal(0.75f, Time.TimeScale);
                Assert.True(rig.Host.StepUntil(() => rig.State == State.Staging, 60));
                break;

            case Event.PauseWhileRacingThenExit:
                rig.Host.StepUntil(() => rig.State == State.Racing, 600);
                // A second of throttle gets the bike moving and the clock running, so unchanged
                // values during the pause show that both were really stopped.
                rig.Hold(KeyCode.W);
                rig.Host.RunSeconds(1f);
                rig.Manager.PauseRace();
                float frozenAt = rig.Body.Position.Z;
                var clock = rig.Screens.raceTimerText!.Value;
                rig.Host.Step(60);
                Assert.Equal(frozenAt, rig.Body.Position.Z);
                Assert.Equal(clock, rig.Screens.raceTimerText.Value);
                Assert.Equal(0f, Time.TimeScale);
                // Called straight from the pause with no resume before it, so the exit itself has
                // to give the time scale back.
                rig.Manager.ExitRace();
                Assert.Equal(0.75f, Time.TimeScale);
                Assert.True(rig.Host.StepUntil(() => rig.State == State.Idle, 120));
                Assert.True(Vector3.Distance(accepted, rig.Bike.Transform.Position) < 0.2f);
                break;

            case Event.CrashWhileRacing:
                rig.Host.StepUntil(() => rig.State == State.Racing, 600);
                rig.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
                // One step is enough for the manager to notice the crash and decide the race.
                rig.Host.Step();
                Assert.Equal(DragRaceOutcome.Crash, rig.Manager.LastOutcome);
                Assert.Equal("CRASH / DNF", rig.Screens.resultTitleText!.Value);
                rig.Manager.ExitRace();
                Assert.True(rig.Host.StepUntil(() => rig.State == State.Idle, 120));
                Assert.True(rig.Bike.ActiveInHierarchy); // the teleport home brings the crashed bike back
                break;

            case Event.Finish:
                rig.RaceToTheEnd();
                Assert.Equal(DragRaceOutcome.Win, rig.Manager.LastOutcome);
                Assert.Equal("YOU WIN!", rig.Screens.resultTitleText!.Value);
                Assert.Equal(State.Finished, rig.State);
                // The race is decided while the bike is still rolling, so the controls stay active
                // to brake it.
                Assert.True(rig.Controls.IsFinishBraking);
                break;

            case Event.FalseStart:
                rig.Host.StepUntil(() => rig.State == State.Countdown, 600);
                // Throttle before green is the false start; the bike is already staged at this
                // point.
                rig.Hold(KeyCode.W);
                Assert.True(rig.Host.StepUntil(() => rig.State == State.Finished, 120));
                Assert.Equal(DragRaceOutcome.FalseStart, rig.Manager.LastOutcome);
                var tree = rig.Track.startingLight;
                Assert.Equal("FALSE START!", rig.Screens.resultTitleText!.Value);
                Assert.Equal("REWARD: -", rig.Screens.rewardText!.Value);
                Assert.Null(tree); // the bare strip has no tree; the lamps are the start tree's own test
                // Green comes about 4.4 seconds after staging, so six more seconds would outlast
                // whatever was left of the countdown.
                rig.Host.RunSeconds(6f);
                Assert.Equal(State.Finished, rig.State); // the countdown was stopped: no green after a false start
                break;

            case Event.DestroyedWhilePaused:
                rig.Host.StepUntil(() => rig.State == State.Countdown, 600);
                rig.Manager.PauseRace();
                // Taken from the bike before the manager is destroyed; the bike survives, and its
                // free-roam input must be on again.
                var bike = rig.Bike.GetComponent<BikeInputProvider>()!;
                EngineObject.DestroyImmediate(rig.Manager);
                Assert.Equal(0.75f, Time.TimeScale);
                Assert.False(rig.Controls.IsActive);
                Assert.True(bike.Enabled);
                // The shared ending below works through the manager, which no longer exists here,
                // so this case leaves early.
                return;
        }
        // Cases that end in the middle of a race are brought home here, so the closing checks on
        // time scale, HUD and log see the same Idle state for each.
        if (rig.State != State.Idle)
        {
            rig.Manager.ExitRace();
            Assert.True(rig.Host.StepUntil(() => rig.State == State.Idle, 120));
        }
        Assert.Equal(0.75f, Time.TimeScale);
        Assert.True(rig.Ride.Hud.Canvas.ActiveSelf); // the ride HUD is back
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void The_countdown_lights_at_two_then_every_point_eight_seconds_and_a_pause_holds_it()
    {
        using var rig = new DragRig();
        rig.Accept();
        // The times recorded below count from this moment.
        float staged = Time.TimeSinceStart;
        var seen = new List<(State state, string status, float at)>();
        // Steps one frame at a time and records the status only when it differs from the last one,
        // so the list has one entry per text, stamped with the first frame that showed it.
        void Watch(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                rig.Host.Step();
                var status = rig.Screens.raceStatusText!.Value;
                if (seen.Count == 0 || seen[^1].status != status) seen.Add((rig.State, status, Time.TimeSinceStart - staged));
            }
        }
        // At 60 frames a second, 150 frames are 2.5 seconds, which puts the pause between the "3"
        // at 2.0 and the "2" at 2.8, in the middle of a wait.
        Watch(150);
        rig.Manager.PauseRace();
        // These 120 frames would be two seconds. If the countdown or the clock ran on during a
        // pause, the later lights would miss their ranges.
        rig.Host.Step(120);
        rig.Manager.ResumeRace();
        Watch(200);
        // The first entry is the text shown before the countdown, so it is skipped, and light i is
        // found at index i + 1 below.
        Assert.Equal(["3", "2", "1", "GO!", "RACING"], seen.Skip(1).Select(s => s.status));
        float[] expected = [2.0f, 2.8f, 3.6f, 4.4f];
        // Each wait ends on the first frame past its time, so each light may come up to a frame later than the one before.
        for (int i = 0; i < 4; i++) Assert.InRange(seen[i + 1].at, expected[i] - 0.02f, expected[i] + (i + 1) / 60f + 0.001f);
        // Entry 4 is "GO!", so the race is already in Racing on the frame that shows it, before
        // the text changes to "RACING".
        Assert.Equal(State.Racing, seen[4].state);
    }

    /// <summary>
    /// Columns are the player's time, the rival's and the outcome; -1 stands for not having
    /// finished. One finisher alone wins whatever the time, two are compared, and equal times are a
    /// draw.
    /// </summary>
    public static TheoryData<float, float, DragRaceOutcome> Decisions() => new()
    {
        { -1f, -1f, DragRaceOutcome.NoFinish },
        { 10f, -1f, DragRaceOutcome.Win },
        { 10f, 10.5f, DragRaceOutcome.Win },
        { 11f, 10.5f, DragRaceOutcome.Lose },
        { -1f, 10.5f, DragRaceOutcome.Lose },
        { 10.5f, 10.5f, DragRaceOutcome.Draw },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Who_won_from_the_two_finish_times(float player, float rival, DragRaceOutcome outcome) =>
        Assert.Equal(outcome, DragRaceManager.Decide(player, rival));

    [Fact]
    public void A_rival_alone_at_the_finish_wins_three_seconds_later_and_nobody_finishing_ends_at_fifty()
    {
        using (var rig = new DragRig())
        {
            rig.Accept();
            // The finish time is negative until the rival crosses the line. The test never touches
            // the throttle, so the player stays behind and only the rival finishes.
            rig.Host.StepUntil(() => rig.Manager.OpponentFinishAt >= 0f, 1200);
            float rivalIn = Time.TimeSinceStart;
            Assert.True(rig.Host.StepUntil(() => rig.State == State.Finished, 400));
            // A few frames of slack around three seconds, because the end of a wait is only seen
            // on a frame.
            Assert.InRange(Time.TimeSinceStart - rivalIn, 2.98f, 3.04f);
            Assert.Equal(DragRaceOutcome.Lose, rig.Manager.LastOutcome);
            Assert.Equal("DNF", rig.Screens.playerTimeText!.Value);
        }
        // On a strip of 3000 m the rival would have to average 60 m/s to finish within fifty
        // seconds, so the time limit ends the race first.
        using (var rig = new DragRig(length: 3000f))
        {
            rig.Accept();
            rig.Host.StepUntil(() => rig.State == State.Racing, 600);
            // 3100 frames are about 51.7 seconds, just past the limit being tested.
            Assert.True(rig.Host.StepUntil(() => rig.State == State.Finished, 3100));
            Assert.InRange(Time.TimeSinceStart - rig.Manager.GreenAt, 50f, 50.02f);
            Assert.Equal(DragRaceOutcome.NoFinish, rig.Manager.LastOutcome);
        }
    }

    [Fact]
    public void Times_run_from_the_launch_and_the_reward_is_paid_once_per_attempt()
    {
        using var rig = new DragRig();
        // The balance is read first and the rewards compared with it, so the test does not depend
        // on how much money the player starts with.
        int before = Wallet.GetMoney();
        rig.Accept();
        rig.RaceToTheEnd(launchDelay: 0.5f);
        var m = rig.Manager;
        Assert.Equal(DragRaceOutcome.Win, m.LastOutcome);
        // Launch is counted from when the bike gets away, not from green, so it falls at the half
        // second delay or a little after it.
        Assert.InRange(m.PlayerLaunchAt - m.GreenAt, 0.5f, 0.8f);
        // The two texts split the time since green at the launch: the part after it is the race
        // time, the part before it the reaction time.
        Assert.Equal(DragRaceText.ResultTime(m.PlayerFinishAt - m.PlayerLaunchAt), rig.Screens.playerTimeText!.Value);
        Assert.Equal(DragRaceText.ResultTime(m.PlayerLaunchAt - m.GreenAt), rig.Screens.reactionTimeText!.Value);
        Assert.Equal(before + 2500, Wallet.GetMoney());
        // The win has already been paid, so a second award in the same attempt is refused. A retry
        // starts a new attempt, and its win pays again: 2 × 2500 = 5000 over the starting balance.
        Assert.False(rig.Race.Reward.TryAward(2500));

        rig.Manager.RetryRace();
        Assert.Equal(State.Preparing, rig.State);
        Assert.True(rig.Host.StepUntil(() => rig.State == State.Staging, 120));
        Assert.True(At(rig.Track.playerStartPoint!, rig.Bike.Transform.Position));
        rig.RaceToTheEnd();
        Assert.Equal(DragRaceOutcome.Win, m.LastOutcome);
        Assert.Equal(before + 5000, Wallet.GetMoney());
    }

    [Fact]
    public void The_teleport_to_the_start_waits_for_a_respawn_that_is_running()
    {
        using var rig = new DragRig();
        // A second of riding takes the bike away from its spawn point, so the forced reset below
        // has somewhere to move it from.
        rig.Hold(KeyCode.W);
        rig.Host.RunSeconds(1f);
        rig.Release(KeyCode.W);
        Assert.True(rig.Manager.TryOfferRace(rig.Track));
        // The respawn is started after the offer and before the confirmation, so the race asks for
        // its teleport while another move of the same bike is still running.
        rig.Ride.Spawner.ResetCurrentMotorbikeToSpawnForce();
        Assert.True(rig.Ride.Spawner.respawnInProgress);
        rig.Manager.ConfirmRace();
        Assert.True(rig.Host.StepUntil(() => !rig.Ride.Spawner.respawnInProgress, 60));
        Assert.True(rig.Host.StepUntil(() => rig.State == State.Staging, 60));
        // Had the teleport gone first, the respawn would have finished after it and left the bike
        // at the spawn point instead of the start.
        Assert.True(At(rig.Track.playerStartPoint!, rig.Bike.Transform.Position));
    }

    [Fact]
    public void The_offer_needs_a_rider_on_a_ridden_bike_and_an_owned_rival()
    {
        using (var rig = new DragRig())
        {
            var rider = rig.Bike.GetComponentInChildren<RiderModeManager>(true)!;
            // The mode is set directly, so the bike itself does not change and the refusal can
            // only come from the rider being on foot.
            rider.Mode = RiderModeManager.RiderMode.OnFoot;
            Assert.False(rig.Manager.TryOfferRace(rig.Track));
            rider.Mode = RiderModeManager.RiderMode.Riding;
            var parking = rig.Bike.GetComponent<MotorParkingController>()!;
            parking.Park();
            // The offer is refused both while the stand is moving and once the bike is parked, so
            // it is tried in each of the two phases.
            Assert.True(parking.IsTransitioning || parking.IsParked);
            Assert.False(rig.Manager.TryOfferRace(rig.Track));
            rig.Host.StepUntil(() => parking.IsParked, 200);
            Assert.False(rig.Manager.TryOfferRace(rig.Track));
            parking.Unpark();
            // Both conditions are needed: a bike that is no longer parked may still be in the
            // transition, which refuses the offer as well.
            rig.Host.StepUntil(() => !parking.IsParked && !parking.IsTransitioning, 200);
            Assert.True(rig.Manager.TryOfferRace(rig.Track));
            Assert.False(rig.Manager.TryOfferRace(rig.Track)); // already offered
        }
        // An empty list of owned bikes leaves no rival to pick, and the refusal is logged as a
        // warning.
        using (var rig = new DragRig(owned: []))
        {
            Assert.False(rig.Manager.TryOfferRace(rig.Track));
            Assert.Contains("[DragRaceManager] No owned motorcycle with a valid template was found in the database.", rig.Log.Warnings);
        }
    }

    [Fact]
    public void The_rival_is_another_owned_bike_or_a_copy_of_the_only_one()
    {
        using (var rig = new DragRig(ride: DragRig.Sport, owned: [DragRig.Sport]))
        {
            // The offer comes before the choice, because the rival is chosen for the bike and
            // track of the current race.
            rig.Manager.TryOfferRace(rig.Track);
            Assert.Equal(BikeTemplates.Sport, rig.Manager.ChooseOpponentTemplate()!.Name);
        }
        using (var rig = new DragRig(ride: DragRig.Sport, owned: [DragRig.Scooter, DragRig.Naked, DragRig.Sport]))
        {
            rig.Manager.TryOfferRace(rig.Track);
            // With two candidates and an even draw, forty picks missing one of them is next to
            // impossible. The set is sorted before comparing since it has no order of its own, and
            // its exact content also shows that the ridden bike is not picked.
            var picks = Enumerable.Range(0, 40).Select(_ => rig.Manager.ChooseOpponentTemplate()!.Name).ToHashSet();
            Assert.Equal([BikeTemplates.Naked, BikeTemplates.Scooter], picks.Order());
            // Without the preference the ridden bike is a candidate again. Sixty even draws from
            // three bikes would miss it less than once in a billion runs.
            rig.Track.preferDifferentOpponent = false;
            Assert.Contains(BikeTemplates.Sport, Enumerable.Range(0, 60).Select(_ => rig.Manager.ChooseOpponentTemplate()!.Name));
        }
    }

    // ------------------------------------------------------------------ the trigger at the entrance

    /// <summary>The rig with a trigger volume 8 m ahead of where the bike waits.</summary>
    private static DragRig WithTrigger(out DragRaceTrigger trigger)
    {
        // An out parameter cannot be used inside a lambda, so the trigger is carried out through
        // this local, which is set while the rig is being built.
        DragRaceTrigger t = null!;
        var rig = new DragRig(more: (scene, track) =>
        {
            var o = scene.Add(new SceneObject("Entrance"));
            // The box is 4 m long with its centre 10 m ahead, so it spans 8 to 12 m from the spawn
            // point; at 1.5 m up and 3 m high it begins at the spawn's height.
            o.Transform.Position = DragRig.SpawnAt + new Vector3(0f, 1.5f, 10f);
            o.AddComponent(new BoxCollider { Size = new Vector3(8f, 3f, 4f) });
            t = o.AddComponent(new DragRaceTrigger { track = track });
        });
        trigger = t;
        return rig;
    }

    [Fact]
    public void Riding_in_offers_the_race_and_riding_out_withdraws_it()
    {
        using var rig = WithTrigger(out var trigger);
        Assert.Same(rig.Track, trigger.track);
        // The box was added as an ordinary collider, and the offer depends on it being a trigger
        // volume the bike can ride through.
        Assert.True(trigger.GetComponent<Collider>()!.IsTrigger);
        rig.Hold(KeyCode.W);
        Assert.True(rig.Host.StepUntil(() => rig.State == State.Prompt, 240));
        Assert.True(rig.Screens.promptPanel!.ActiveSelf);
        // The throttle is still held, so the bike rides on through the volume and out at the far
        // side with nobody answering the offer.
        Assert.True(rig.Host.StepUntil(() => rig.State == State.Idle, 240));
        Assert.False(rig.Screens.promptPanel.ActiveSelf);
        // Colliders are counted in and out; a count left above zero would make the next ride in
        // look like a bike that never left.
        Assert.Equal(0, trigger.InsideCount);
    }

    [Fact]
    public void A_crash_inside_the_entrance_does_not_stop_it_offering_races()
    {
        using var rig = WithTrigger(out var trigger);
        rig.Hold(KeyCode.W);
        Assert.True(rig.Host.StepUntil(() => rig.State == State.Prompt, 240));
        rig.Release(KeyCode.W);
        // The crash happens with the bike still inside, and the offer must be withdrawn although
        // the bike did not ride out.
        rig.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        rig.Host.Step(10);
        Assert.Equal(State.Idle, rig.State);
        // The bike gets up where it fell. If the entrance still counted its colliders from before
        // the crash, this would not look like a new entry and no offer would follow.
        rig.Ride.Spawner.ResetCurrentMotorbikeInPlaceOnlyWhenInactive();
        Assert.True(rig.Host.StepUntil(() => rig.State == State.Prompt, 120), "no offer after getting back up inside the entrance");
    }

    [Fact]
    public void A_collider_lost_inside_the_volume_without_leaving_is_dropped_so_the_next_entry_offers()
    {
        using var rig = WithTrigger(out var trigger);
        // An extra collider under the bike stands for a part that can be lost. The handlers are
        // called directly below, so the test sets the order of entries and exits itself.
        var lost = new SceneObject("Fairing", rig.Bike.Transform).AddComponent(new BoxCollider { IsTrigger = true, Size = Vector3.One });
        var body = rig.Bike.GetComponentInChildren<CapsuleCollider>()!;
        trigger.HandleEnter(lost);
        trigger.HandleEnter(body);
        Assert.Equal(State.Prompt, rig.State);
        Assert.Equal(2, trigger.InsideCount);
        trigger.HandleExit(body);
        Assert.Equal(State.Prompt, rig.State); // one collider still inside keeps the offer open
        // Back to Idle, so that the Prompt expected after the next entry has to come from a new
        // offer.
        rig.Manager.CancelPrompt();

        // The part is destroyed inside the volume and no exit comes for it.
        EngineObject.DestroyImmediate(lost.SceneObject);
        trigger.HandleEnter(body);
        Assert.Equal(State.Prompt, rig.State);
        // The count is 1 and not 2: the destroyed collider was dropped before the body was
        // counted, which made the body the first one in and so brought the offer.
        Assert.Equal(1, trigger.InsideCount);
    }
}
