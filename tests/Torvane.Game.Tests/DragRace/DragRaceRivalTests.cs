/*
 * Runs the rival's AI on a real bike rig over a bare 100 m strip and checks what it does to the
 * bike, its inputs and its motion. The nested Rival class builds the rig and track, adds the AI,
 * configures it and steps one frame, so each test starts with a rival ready on its brake. Tests
 * then call BeginRace with a start time and a reaction time, advance the host, and read the inputs
 * the AI wrote or where the body ended up.
 */
using Torvane.Content.Bikes;
using Torvane.Engine.Audio;
using Torvane.Engine.Cameras;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;

namespace Torvane.Game.Tests.DragRace;

public class DragRaceRivalTests
{
    /// <summary>A copy of the player's own bike as the rival on a bare 100 m strip (rival lane x = 2.5).</summary>
    private sealed class Rival : IDisposable
    {
        public readonly BikeRig Rig;
        public readonly DragRaceTrack Track;
        public readonly DragRaceOpponentAI Ai;

        /// <summary>
        /// The optional callback gets the track while the scene is loading, so waypoints it adds
        /// are in place before Configure is called with that track.
        /// </summary>
        public Rival(Action<DragRaceTrack>? track = null)
        {
            DragRaceTrack t = null!;
            Rig = new BikeRig(BikeTemplates.Sport, new Vector3(2.5f, 0.05f, 0f), scene =>
            {
                t = DragRig.BareTrack(scene, 100f);
                track?.Invoke(t);
            });
            Track = t;
            // The AI joins a bike that is already complete with its player parts, which Configure
            // then has to switch off.
            Ai = Rig.Bike.AddComponent(new DragRaceOpponentAI());
            // The first argument may be null: Configure still returns true with only a track.
            Assert.True(Ai.Configure(null, Track));
            Rig.Host.Step();
        }

        public TorvaneBikeController Bike => Rig.Controller;
        public TorvaneBikeController.BikeInput Input => Rig.Input;
        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_rival_made_from_the_players_own_bike_is_no_player_bike()
    {
        using var rival = new Rival();
        var root = rival.Rig.Bike;
        Assert.DoesNotContain(root.SelfAndDescendants(), o => o.Tag == "Player");
        // The player's components are disabled but stay on the bike, so these lookups must still
        // find them.
        Assert.False(root.GetComponent<BikeInputProvider>()!.Enabled);
        Assert.False(root.GetComponent<RagdollActivator>()!.Enabled);
        Assert.False(root.GetComponent<Torvane.Game.FreeRoam.MotorParkingController>()!.Enabled);
        Assert.False(root.GetComponentInChildren<RiderModeManager>(true)!.Enabled);
        var rig = rival.Bike.bikeReferences!.cameraController!;
        Assert.False(rig.SceneObject.ActiveInHierarchy);
        Assert.DoesNotContain(EngineObject.FindAll<VirtualCamera>(), c => c.IsActiveAndEnabled && c.Transform.IsChildOf(rig.Transform));
        Assert.DoesNotContain(root.GetComponentsInChildren<AudioListener>(), l => l.IsActiveAndEnabled);

        // It takes no keys, and sits on its brake until it is sent off.
        rival.Rig.Host.Input.KeyDown(Torvane.Engine.Input.KeyCode.W);
        // With W held for a whole second the throttle stays at 0, the brake at 1 and the bike
        // within 5 cm of the line, so the key does not reach the inputs.
        rival.Rig.Host.RunSeconds(1f);
        Assert.Equal(0f, rival.Input.Accelerate);
        Assert.Equal(1f, rival.Input.HandBrake);
        Assert.True(rival.Rig.Body.Position.Z < 0.05f);

        // The rival runs on limits of its own, 150 km/h or about 41.67 m/s. Destroying the AI must
        // put the design's top speed back, so the change lasts only as long as the component.
        Assert.Equal(150f / 3.6f, rival.Bike.bikeSettings!.maxSpeed, 4);
        Assert.Equal(8.5f, rival.Bike.bikeSettings.acceleration);
        EngineObject.DestroyImmediate(rival.Ai);
        Assert.Equal(BikeTemplates.SportDesign.MaxSpeed, rival.Bike.bikeSettings.maxSpeed);
    }

    [Fact]
    public void The_rivals_crash_handler_never_throws_it_into_a_ragdoll()
    {
        using var rival = new Rival();
        var crash = rival.Rig.Bike.GetComponent<RagdollActivator>()!;
        // Disabling a component does not stop its methods from being called, so the handler itself
        // has to refuse. It is tried directly here and through the bike's own call below.
        crash.ActivateRagdoll();
        // True means here that a handler was found, not that the rider fell; the asserts after the
        // step show that no ragdoll came of it.
        Assert.True(rival.Bike.TryActivateRagdoll()); // the stoppie fall's call by name finds it, and it refuses
        rival.Rig.Host.Step();
        Assert.False(crash.isRagdollActivated);
        Assert.True(rival.Rig.Bike.ActiveInHierarchy);
        Assert.Null(crash.characterRagdollInstance);
    }

    [Fact]
    public void The_rival_waits_on_its_brake_until_green_and_its_reaction_and_never_before()
    {
        using var rival = new Rival();
        float now = Time.TimeSinceStart;
        rival.Ai.BeginRace(now, 0.5f);
        Assert.Equal(now + 0.5f, rival.Ai.launchAt);
        // At 0.4 s the reaction of 0.5 s is not over and the brake holds. The next 0.2 s lead past
        // it, and throttle and brake swap completely.
        rival.Rig.Host.RunSeconds(0.4f);
        Assert.Equal((0f, 1f), (rival.Input.Accelerate, rival.Input.HandBrake));
        rival.Rig.Host.RunSeconds(0.2f);
        Assert.Equal((1f, 0f), (rival.Input.Accelerate, rival.Input.HandBrake));

        // A negative reaction counts as zero: the launch time is now, not two seconds earlier, so
        // the rival cannot leave before green.
        rival.Ai.BeginRace(now, -2f);
        Assert.Equal(now, rival.Ai.launchAt);
    }

    /// <summary>
    /// A bearing of 1.3 degrees gives no steering and 2 degrees gives full steering, so the edge of
    /// the dead zone lies between them. The rival stands at x = 2.5, near z = 0: the waypoint at
    /// (5.5, 3) is about 4.2 m away and counts as passed, while the one at (5.5, 8) is about 8.5 m
    /// away and lies some 20 degrees to the right.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Steering() => new()
    {
        // the target's bearing to the right of the heading (degrees), waypoint x and z (0: none) -> left, right
        { 0f, 0f, 0f, 0f, 0f },
        { 1.3f, 0f, 0f, 0f, 0f },
        { -1.3f, 0f, 0f, 0f, 0f },
        { 2f, 0f, 0f, 0f, 1f },
        { -2f, 0f, 0f, 1f, 0f },
        { 25f, 0f, 0f, 0f, 1f },
        { 0f, 5.5f, 3f, 0f, 0f },  // a waypoint within 5 m is passed: it aims at the finish, straight ahead
        { 0f, 5.5f, 8f, 0f, 1f },  // one farther on is aimed at, to the right
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Steering_is_all_or_nothing_outside_the_dead_zone(float bearing, float waypointX, float waypointZ, float left, float right)
    {
        using var rival = new Rival(track =>
        {
            if (waypointZ == 0f) return;
            var w = new SceneObject("Waypoint", track.Transform);
            w.Transform.LocalPosition = new Vector3(waypointX, 0f, waypointZ);
            // The empty entry must be skipped when the route is built: the count below is 3 with
            // one real waypoint, against 2 without any.
            track.opponentWaypoints.Add(null);
            track.opponentWaypoints.Add(w.Transform);
        });
        // The bike is turned the opposite way to make the bearing: with its nose 2 degrees to the
        // left, the finish lies 2 degrees to its right.
        rival.Rig.Bike.Transform.Rotation = Rotations.Euler(0f, -bearing, 0f);
        // A start one second in the past with no reaction time means the rival is already under
        // way, so a single step is enough to produce steering.
        rival.Ai.BeginRace(Time.TimeSinceStart - 1f, 0f);
        rival.Rig.Host.Step();
        Assert.Equal((left, right), (rival.Input.SteeringLeft, rival.Input.SteeringRight));
        Assert.Equal(waypointZ == 0f ? 2 : 3, rival.Ai.Route.Count);
    }

    [Fact]
    public void The_rival_finishes_once_and_brakes_to_a_standstill_in_its_lane()
    {
        using var rival = new Rival();
        rival.Ai.BeginRace(Time.TimeSinceStart, 0f);
        // The 900 frames are an upper limit; StepUntil returns false if the rival has not finished
        // by then, and the test fails.
        Assert.True(rival.Rig.Host.StepUntil(() => rival.Ai.Finished, 900));
        Assert.True(rival.Rig.Body.Position.Z >= 100f);
        // The body may already be past the line in the finishing frame, but the distance travelled
        // is held at the full length.
        Assert.Equal(rival.Ai.totalLength, rival.Ai.DistanceTravelled);
        Assert.True(rival.Ai.braking);
        // From about 110 km/h at 45 m/s² it stands within a second and a half, and stays put.
        rival.Rig.Host.RunSeconds(1.5f);
        var stopped = rival.Rig.Body.Position;
        rival.Rig.Host.RunSeconds(1f);
        Assert.True(Vector3.Distance(stopped, rival.Rig.Body.Position) < 0.01f);
        Assert.InRange(stopped.X, 2f, 3f);
        Assert.InRange(stopped.Z, 100f, 125f);
        // Rolling on beyond the line must not lengthen the race distance, which stays at 100.
        Assert.Equal(100f, rival.Ai.distance);
    }
}
