/*
 * Checks three parts of the drag race apart from each other: the start tree's lamps and beeps, the
 * reward's single payment per attempt, and the clearing of traffic for the race. Each test loads
 * its own scene on a headless host, calls the component directly and reads the result from lamps,
 * balances, logs or the list of vehicles. The traffic theory gets its running road from the
 * Traffic helper and has to dispose the host it returns. Frames advance only when a test steps the
 * host, so the frame counts stand for exact times.
 */
using Torvane.Content;
using Torvane.Content.Traffic;
using Torvane.Engine.Audio;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Engine.Roads;
using Torvane.Engine.Traffic;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.DragRace;

public class DragRacePartsTests
{
    // ------------------------------------------------------------------ the start tree

    public static TheoryData<string, string> TreeSteps() => new()
    {
        { "reset", "" },
        { "staging", "stage" },
        { "amber 1", "stage amber1" },
        { "amber 2", "stage amber1 amber2" },
        { "amber 3", "stage amber1 amber2 amber3" },
        { "go", "green" },
        { "false start", "red" },
    };

    /// <summary>
    /// Each row names a step, which the switch turns into calls, and the lamps that must then be
    /// lit, written in the order they hang under the tree.
    /// </summary>
    [Theory]
    [MemberData(nameof(TreeSteps))]
    public void The_start_tree_lights_the_ambers_under_the_stage_lamp_and_green_and_red_alone(string step, string lit)
    {
        using var host = new HeadlessHost();
        DragRaceStartLight tree = null!;
        host.Load(scene =>
        {
            var o = scene.Add(new SceneObject("Tree"));
            // Lamps become children of the tree in the order the initializer calls this: stage,
            // the three ambers, green, red. The expected strings depend on that order.
            SceneObject Lamp(string name) => new SceneObject(name, o.Transform);
            // Each call adds another source to the same object, so GetComponents returns all three
            // and the test can ask whether any plays, not which one.
            AudioSource Beep() => o.AddComponent(new AudioSource { Clip = AudioSynth.Tone("beep", 880f, 0.1f) });
            tree = o.AddComponent(new DragRaceStartLight
            {
                stageLamp = Lamp("stage"), amber1 = Lamp("amber1"), amber2 = Lamp("amber2"), amber3 = Lamp("amber3"), greenLamp = Lamp("green"),
                redFalseStartLamp = Lamp("red"), amberBeep = Beep(), greenBeep = Beep(), falseStartBeep = Beep(),
            });
        });
        tree.SetGo(); // every step starts from some other picture, in silence
        // SetGo has just started a beep. Without this stop it could still be playing at the end
        // and pass for the beep of the step under test.
        foreach (var beep in tree.GetComponents<AudioSource>()) beep.Stop();
        switch (step)
        {
            case "reset": tree.ResetLights(); break;
            case "staging": tree.SetStaging(); break;
            // Staging comes first so that the stage lamp is lit and SetGo has to put it out; the
            // expected picture is green alone.
            case "go": tree.SetStaging(); tree.SetGo(); break;
            // Two ambers and the stage lamp are lit before the false start, so red alone proves
            // that they were switched off.
            case "false start": tree.SetAmber(2); tree.SetFalseStart(); break;
            // Only the amber rows get here, and their last character is the count: for "amber 3",
            // '3' - '0' is 3.
            default: tree.SetAmber(step[^1] - '0'); break;
        }
        var on = tree.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name);
        Assert.Equal(lit, string.Join(' ', on));
        var beeping = tree.GetComponents<AudioSource>().Select(a => a.IsPlaying).ToArray();
        // The two quiet steps must leave all sources silent. The others must have one playing
        // straight after the call, as no frame is stepped in between.
        bool expectBeep = step is not ("reset" or "staging");
        Assert.Equal(expectBeep, beeping.Any(b => b));
    }

    // ------------------------------------------------------------------ the reward

    [Fact]
    public void The_reward_is_paid_once_per_attempt_and_refused_at_the_ceiling()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        DragRaceRewardController reward = null!;
        host.Load(scene =>
        {
            var o = scene.Add(new SceneObject("Race"));
            reward = o.AddComponent(new DragRaceRewardController());
        });
        // BeginAttempt opens the attempt that a TryAward call then uses. This first one runs
        // without a wallet, so it must return false and log an error instead of throwing.
        reward.BeginAttempt();
        Assert.False(reward.TryAward(2500));
        Assert.Contains(log.Errors, e => e.StartsWith("[DragRaceRewardController] ", StringComparison.Ordinal)); // no wallet in the scene

        // The wallet arrives only now, with 1000, so the payment below must bring it to 1000 +
        // 2500 = 3500. A fresh attempt is opened first, so that the refusal above has no bearing
        // on it.
        SceneObject.Create("Wallet").AddComponent(new Wallet { startingMoney = 1000 });
        reward.BeginAttempt();
        Assert.True(reward.TryAward(2500));
        Assert.Equal(3500, Wallet.GetMoney());
        // A second request in the same attempt is refused with a warning, and the balance stays at
        // 3500.
        Assert.False(reward.TryAward(2500));
        Assert.Contains("[DragRaceRewardController] Duplicate reward request ignored for this attempt.", log.Warnings);
        Assert.Equal(3500, Wallet.GetMoney());

        reward.BeginAttempt();
        Assert.False(reward.TryAward(0)); // nothing to pay still uses the attempt up
        Assert.False(reward.TryAward(2500));
        Assert.Equal(3500, Wallet.GetMoney());

        // Both sides of the int ceiling: int.MaxValue - 2499 plus 2500 would be one too many, so
        // nothing is paid and the balance stays; int.MaxValue - 2500 plus 2500 lands exactly on
        // int.MaxValue and is paid.
        foreach (var (balance, paid) in new[] { (int.MaxValue - 2499, false), (int.MaxValue - 2500, true) })
        {
            Wallet.SetMoney(balance);
            reward.BeginAttempt();
            Assert.Equal(paid, reward.TryAward(2500));
            Assert.Equal(paid ? int.MaxValue : balance, Wallet.GetMoney());
        }
        Assert.Contains("[DragRaceRewardController] Cannot pay reward because the wallet balance would overflow the int range.", log.Errors);
    }

    // ------------------------------------------------------------------ the traffic

    private static (HeadlessHost host, RoadTraffic traffic, DragRaceTrafficController suspension) Traffic(int restoreOverride = -1)
    {
        // Builds a straight 600 m road with eight cars already on it, and a suspension controller
        // on an object of its own. The caller owns the returned host.
        GameContent.RegisterAll();
        // At 0.02 s a frame, 50 steps make one second; the step counts in the tests are worked out
        // from this.
        var host = new HeadlessHost { FrameTime = 0.02f };
        var net = new RoadNetwork();
        var road = net.TwoWay(1, 3.25f, 12f);
        net.AddRoad(net.AddNode(new Vector3(0f, 0f, 0f)), net.AddNode(new Vector3(0f, 0f, 600f)), road);
        RoadTraffic traffic = null!;
        DragRaceTrafficController suspension = null!;
        host.Load(scene =>
        {
            var ground = scene.Add(new SceneObject("Ground") { Layer = GameLayers.Ground });
            // The box is 1 m thick and centred at y = -0.5, so its top lies at y = 0, level with
            // the road nodes. Along z it runs from -100 to 700, past both ends of the road.
            ground.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 800f), Center = new Vector3(0f, -0.5f, 300f) });
            // Both radii are far larger than the 600 m road and the minimum distance is zero, so
            // distance neither keeps a car from appearing nor takes one away. Changes in the count
            // then come from the density and the clearing.
            traffic = scene.Add(new SceneObject("Traffic")).AddComponent(new RoadTraffic
            {
                Lanes = LaneGraph.Build(RoadLayout.Build(net)), ConfiguredVehicleCount = 8, Seed = 3, VehicleKinds = TrafficVehicles.Kinds,
                MinSpawnDistance = 0f, SpawnRadius = 5000f, DespawnRadius = 6000f,
            });
            suspension = scene.Add(new SceneObject("Race")).AddComponent(new DragRaceTrafficController { restoreDensityOverride = restoreOverride });
        });
        // Gives the traffic 0.6 s to fill up; the theory relies on finding all eight cars.
        host.Step(30);
        return (host, traffic, suspension);
    }

    /// <summary>
    /// An override of -1 gives back the density from before the race, here 8. With 12 the override
    /// wins, although only 8 were configured.
    /// </summary>
    [Theory]
    [InlineData(-1, 8)]
    [InlineData(12, 12)]
    public void Traffic_is_cleared_for_the_race_kept_clear_on_real_time_even_paused_and_given_back(int restoreOverride, int restored)
    {
        var (host, traffic, suspension) = Traffic(restoreOverride);
        // The host comes out of a tuple, so this discard-like variable is what gets it disposed at
        // the end of the test.
        using var _ = host;
        Assert.Equal(8, traffic.Vehicles.Count);
        // The density and the list are checked without a step in between, so the clearing has to
        // happen inside this call.
        suspension.DisableTraffic(Vector3.Zero);
        Assert.True(suspension.TrafficSuspended);
        Assert.Equal(0, traffic.Density);
        Assert.Empty(traffic.Vehicles);

        // A car put on the road while the game is paused goes at the next clearing, about a real second later.
        Time.TimeScale = 0f;
        // A direct spawn succeeds even at density zero, which lets the test put a stray car on the
        // suspended road.
        var car = traffic.SpawnVehicle(TrafficVehicles.Kinds[0], 0, 50f);
        Assert.NotNull(car);
        // After 0.8 s the car must still be there, which shows that the road is cleared at
        // intervals and not in each frame.
        host.Step(40); // 0.8 s
        Assert.Single(traffic.Vehicles);
        // These 15 frames bring the total to 1.1 s, past the next clearing. Game time has stood
        // still throughout, so the interval must be counted in unscaled time.
        host.Step(15);
        Assert.Empty(traffic.Vehicles);
        // The time scale is static and would stay at zero; it goes back to 1 before the traffic is
        // asked to return.
        Time.TimeScale = 1f;

        suspension.RestoreTraffic();
        Assert.False(suspension.TrafficSuspended);
        Assert.Equal(restored, traffic.Density);
        // Cars need some frames to come back, so after 1.2 s the test asks only that there are
        // some, not that the full density is reached.
        host.Step(60);
        Assert.NotEmpty(traffic.Vehicles);
    }

    /// <summary>
    /// The scene holds no RoadTraffic. Disabling must then warn and leave the suspended flag false,
    /// and the closing RestoreTraffic call must get through without throwing, as there is no saved
    /// density to give back.
    /// </summary>
    [Fact]
    public void A_scene_without_running_traffic_races_with_nothing_suspended()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        DragRaceTrafficController suspension = null!;
        host.Load(scene => suspension = scene.Add(new SceneObject("Race")).AddComponent(new DragRaceTrafficController()));
        suspension.DisableTraffic(Vector3.Zero);
        Assert.False(suspension.TrafficSuspended);
        Assert.Contains("[DragRaceTrafficController] Traffic system is not initialised; traffic suspension skipped.", log.Warnings);
        suspension.RestoreTraffic();
    }
}
