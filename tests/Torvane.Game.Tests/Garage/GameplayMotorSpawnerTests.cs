using Torvane.Engine.Physics;
using Torvane.Engine.Traffic;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

/// <summary>The ride spawner: which bike, spawning and replacing it, the bindings and the saved-paint passes.</summary>
public class GameplayMotorSpawnerTests
{
    /// <param name="templates">per record, '1' when it has a template</param>
    /// <param name="owned">per record, '1' when owned</param>
    /// <param name="stored">the stored selection, or -1 for none stored</param>
    [Theory]
    [InlineData("111", "010", 1, 1)] // selected and owned
    [InlineData("111", "001", 7, 2)] // a stored index past the end is clamped to the last bike
    [InlineData("011", "101", 1, 2)] // selected not owned: the lowest owned bike that has a template
    [InlineData("011", "000", -1, 1)] // fresh install, nothing owned: the first bike with a template
    [InlineData("000", "100", 0, 0)] // no templates at all
    public void Bike_choice_follows_selection_then_ownership_then_templates(string templates, string owned, int stored, int expected)
    {
        using var ride = new RideFixture();
        ride.Bare(templates.Select((c, i) => RideFixture.Record($"m{i}", c == '1' ? RideFixture.BoxBike($"Box{i}") : null)).ToArray());
        for (int i = 0; i < owned.Length; i++)
            if (owned[i] == '1') MotorbikeSave.SetOwned(i, true);
        if (stored >= 0) MotorbikeSave.SetSelectedBikeIndex(stored);

        Assert.Equal(expected, ride.Spawner.GetSafeSelectedIndex());
        // The choice never rewrites what the garage stored.
        Assert.Equal(stored >= 0 ? stored : -99, MotorbikeSave.GetSelectedBikeIndex(-99));
    }

    [Theory]
    [InlineData(false, "[GameplayMotorSpawner] Database kosong atau belum di-assign.")]
    [InlineData(true, "[GameplayMotorSpawner] Motor terpilih (index 0) tidak punya template.")]
    public void Without_a_rideable_record_the_spawn_logs_its_error_and_no_bike_exists(bool records, string error)
    {
        using var ride = new RideFixture();
        using var log = Log.Capture();
        ride.Bare(records ? [RideFixture.Record("a", null), RideFixture.Record("b", null)] : []);
        ride.Host.Step();
        Assert.Equal([error], log.Errors);
        Assert.Null(GameplayMotorSpawner.CurrentBikeInstance);
    }

    [Fact]
    public void The_spawned_bike_is_the_template_by_name_at_the_spawn_point()
    {
        using var ride = new RideFixture();
        var template = RideFixture.BoxBike("Box_Bike");
        ride.Bare(RideFixture.Record("box", template));
        ride.Spawner.Transform.SetPositionAndRotation(new Vector3(4f, 0f, -3f), Rotations.Euler(0f, 90f, 0f));
        ride.Host.Step();
        Assert.Equal("Box_Bike", ride.Bike.Name);
        Assert.Equal(new Vector3(4f, 0f, -3f), ride.Bike.Transform.Position);
        Assert.Null(ride.Bike.Transform.Parent);
    }

    [Fact]
    public void A_second_spawn_does_not_knock_the_new_bike_with_the_old_one()
    {
        // The old bike stood where the new one appears: while its body stayed in the world until the end of the
        // frame, the frame's physics step pushed the new bike several centimetres.
        using var ride = new RideFixture();
        ride.Bare(RideFixture.Record("box", RideFixture.BoxBike("Box")));
        ride.Host.Step(2);
        var first = ride.Bike;
        // It rolled a little way off the spawn point: the new bike overlaps it.
        first.GetComponent<RigidBody>()!.Position = new Vector3(0.3f, 0f, 0.5f);
        ride.Host.Step(30);
        ride.Spawner.SpawnSelectedMotorbike();
        var second = ride.Bike;
        Assert.NotSame(first, second);
        var at = second.Transform.Position;
        ride.Host.Step();
        var moved = second.Transform.Position - at;
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.002f && MathF.Abs(moved.Y) < 0.02f, $"new bike moved {moved}");
        Assert.False(first.IsAlive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spawning_again_leaves_one_bike_and_nothing_of_the_old_one(bool crashedFirst)
    {
        using var ride = new RideFixture().Ride();
        ride.Host.Step(20);
        int Count<T>() where T : class => EngineObject.FindAll<T>(includeInactive: true).Count;
        int bodies = Count<RigidBody>();
        if (crashedFirst) ride.CrashNow();

        ride.Spawner.SpawnSelectedMotorbike();
        ride.Host.Step(5);

        Assert.Equal(1, Count<TorvaneBikeController>());
        Assert.Equal(1, Count<SkidmarkController>());
        Assert.Equal(1, Count<CameraController>());
        Assert.Equal(bodies, Count<RigidBody>());
        Assert.True(ride.Bike.ActiveSelf);
    }

    /// <summary>The bike's own start-up (and anything else in its first frames) painting over the saved colour.</summary>
    private sealed class Overpainter : Behaviour
    {
        public readonly List<(string When, Color Seen)> Seen = new();
        private MotorColorablePart Part => GetComponentInChildren<MotorColorablePart>()!;
        private int _frames;

        protected override void Start() => Part.ApplyColor(Color.White);

        protected override void Update()
        {
            if (_frames++ != 1) return;
            Seen.Add(("next update", Part.GetCurrentColor()));
            Part.ApplyColor(Color.White);
        }

        protected override void LateUpdate()
        {
            if (_frames != 1) return;
            Seen.Add(("first late update", Part.GetCurrentColor()));
            Part.ApplyColor(Color.White);
        }
    }

    [Fact]
    public void Saved_paint_is_applied_at_once_next_frame_at_its_end_and_after_a_tenth_of_a_second_without_a_wheelie_pivot()
    {
        var green = Color.FromBytes(26, 178, 51); // stored as hex: a colour of whole bytes reads back exactly
        using var ride = new RideFixture();
        ride.Bare(RideFixture.Record("box", RideFixture.BoxBike("Box", wheeliePivot: false, r => r.AddComponent(new Overpainter()))));
        ride.Host.Step(10);
        MotorColorSaveSystem.SaveColor("box", ride.Bike.GetComponentInChildren<MotorColorablePart>(), green);

        using var log = Log.Capture();
        ride.Spawner.SpawnSelectedMotorbike();
        var part = ride.Bike.GetComponentInChildren<MotorColorablePart>()!;
        var painter = ride.Bike.GetComponent<Overpainter>()!;
        Assert.Equal(green, part.GetCurrentColor());
        Assert.Contains(log.Warnings, w => w.StartsWith("[GameplayMotorSpawner] WheelieTransform tidak ditemukan saat spawn."));

        ride.Host.Step(3);
        // Start painted white, the next-frame pass put green back; the late update painted white, the end-of-frame
        // pass put it back; the next update painted white and only the pass a tenth of a second on restores it.
        Assert.Equal([("first late update", green), ("next update", green)], painter.Seen);
        Assert.Equal(Color.White, part.GetCurrentColor());
        ride.Host.RunSeconds(0.1f);
        Assert.Equal(green, part.GetCurrentColor());
    }

    [Fact]
    public void Binding_gives_the_bike_the_eight_buttons_the_camera_at_its_anchor_and_the_traffic_its_player()
    {
        RoadTraffic traffic = null!;
        using var ride = new RideFixture().Ride(scene => traffic = scene.Add(new SceneObject("Traffic")).AddComponent(new RoadTraffic()));
        var input = ride.Input;
        Assert.Same(ride.Controller, input.torvaneBikeController);
        Assert.Equal<Torvane.Game.Common.UiButton_Torvane?>(ride.Rig.Hud.Controls.All,
            [input.AccelerateButton, input.ReverseButton, input.HandBrakeButton, input.SteeringLeftButton, input.SteeringRightButton,
                input.WheelieButton, input.BurnoutButton, input.StoppieButton]);
        Assert.Same(ride.Bike.Transform, ride.Rig.Camera.playerRoot);
        Assert.Same(ride.Bike.Transform.FindDeep("InteriorAnchor"), ride.Rig.Camera.interiorAnchor);
        Assert.Same(ride.Bike, traffic.Player);

        // Empty buttons are copied too, and a rebind without a camera or traffic says so instead of claiming success.
        using var log = Log.Capture();
        ride.Spawner.wheelieButton = null;
        ride.Spawner.gameplayCamera = null;
        ride.Spawner.trafficComponent = null;
        ride.Spawner.bindAllTrafficComponentsInScene = false;
        ride.Spawner.RebindCurrentBike();
        Assert.Null(input.WheelieButton);
        Assert.Equal(
            ["[GameplayMotorSpawner] Gameplay camera belum di-assign.",
                "[GameplayMotorSpawner] TrafficComponent tidak ditemukan di scene. Assign manual pada field trafficComponent jika perlu."],
            log.Warnings);
        Assert.DoesNotContain(log.Infos, i => i.Contains("CameraModesController berhasil") || i.Contains("TrafficComponent.player berhasil"));
    }
}
