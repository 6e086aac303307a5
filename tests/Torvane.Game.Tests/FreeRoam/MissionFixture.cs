using Torvane.Content;
using Torvane.Content.Missions;
using Torvane.Content.Ui;
using Torvane.Engine.Hosting;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.FreeRoam;
using Torvane.Game.Garage;
using Torvane.Game.Shell;
using Torvane.Game.Tests.Garage;

namespace Torvane.Game.Tests.FreeRoam;

/// <summary>
/// A headless delivery ground: the ride spawner's box bike (with a cargo anchor) on flat ground, two missions ("a"
/// repeatable for 5000, "b" once only for 12000) with their pickup and drop-off zones along a line, the kit-built
/// dialogs on a canvas, and optionally the advert coordinator. The bike is moved into zones by teleporting it.
/// </summary>
internal sealed class MissionFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public MissionManager Manager = null!;
    public MissionDialogUI Offer = null!;
    public MissionOfflineDialogUI Offline = null!;
    public GameplayMotorSpawner Spawner = null!;
    public InterstitialAdManager? Ads;
    public readonly Dictionary<string, MissionZoneTrigger> Zones = new();
    public readonly List<string> Started = new(), Completed = new();
    public readonly Network Net = new();
    private readonly Action<MissionData> _started, _completed;

    public static readonly Vector3 Home = new(0f, 0.05f, -30f);
    public static readonly Template CargoBox = new("Test cargo", () => new SceneObject("Test cargo"));

    public MissionFixture(AdMode? ads = null, bool requireOnline = false, Action<MissionDatabase>? missions = null, bool anchor = true)
    {
        GameContent.RegisterAll();
        Host.Runtime.SetService<INetworkReachability>(Net);
        Platform.Settings.RequireOnline = requireOnline;
        if (ads is { } mode) Platform.Settings.AdMode = mode;
        Host.Load(scene =>
        {
            RideFixture.Ground(scene);
            var template = RideFixture.BoxBike("Box", more: root =>
            {
                root.Tag = "Player";
                if (anchor) new SceneObject("CargoAnchor", root.Transform).AddComponent(new MissionCargoAnchor());
            });
            var spawnPoint = scene.Add(new SceneObject("Spawn"));
            spawnPoint.Transform.Position = Home;
            Spawner = scene.Add(new SceneObject("Spawner")).AddComponent(new GameplayMotorSpawner
            {
                database = new MotorbikeDatabase { bikes = [RideFixture.Record("box", template)] },
                spawnPoint = spawnPoint.Transform, autoBindTrafficComponent = false,
            });
            var db = new MissionDatabase
            {
                missions =
                [
                    new MissionData { missionId = "a", missionTitle = "Antar A", reward = 5000, repeatable = true, cargoTemplate = CargoBox },
                    new MissionData { missionId = "b", missionTitle = "Antar B", reward = 12000, repeatable = false },
                ],
            };
            missions?.Invoke(db);
            var zones = scene.Add(new SceneObject("Zones"));
            Zone(zones, MissionZones.Kind.Pickup, "a", 0f);
            Zone(zones, MissionZones.Kind.DropOff, "a", 40f);
            Zone(zones, MissionZones.Kind.Pickup, "b", 80f);
            // A drop-off id written as an author might: other case and spaces round it.
            Zone(zones, MissionZones.Kind.DropOff, " B ", 120f);
            var canvas = scene.Add(UiKit.Canvas("Hud"));
            (Offer, Offline) = MissionDialogs.Build(canvas.Transform);
            Manager = scene.Add(new SceneObject("Missions")).AddComponent(new MissionManager { missionDatabase = db });
            if (ads != null) Ads = scene.Add(new SceneObject("Ads")).AddComponent(new InterstitialAdManager());
        });
        Wallet.SetMoney(1000);
        _started = m => Started.Add(m.missionId);
        _completed = m => Completed.Add(m.missionId);
        MissionManager.OnMissionStarted += _started;
        MissionManager.OnMissionCompleted += _completed;
        Host.Step(3);
        if (Ads != null && ads != AdMode.Off) Assert.True(Host.StepUntil(() => Ads.HasLoadedAd));
    }

    private void Zone(SceneObject parent, MissionZones.Kind kind, string id, float x)
    {
        var z = MissionZones.Build(parent.Transform, kind, id, new Vector3(x, 0f, 0f), 0f);
        Zones[(kind == MissionZones.Kind.Pickup ? "pickup " : "drop ") + id.Trim().ToLowerInvariant()] = z;
    }

    /// <summary>The platform's reachability, switched by the test.</summary>
    public sealed class Network : INetworkReachability
    {
        public bool Online = true;
        public NetworkReachability Reachability => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public SceneObject Bike => GameplayMotorSpawner.CurrentBikeInstance!;

    /// <summary>The middle of a zone's trigger volume at bike height.</summary>
    public Vector3 Inside(string zone) => Zones[zone].Transform.Position + new Vector3(0f, 0.05f, 0f);

    /// <summary>Ride an object into a zone: away first (so it enters afresh), then into it, and let physics see it.</summary>
    public void Enter(SceneObject who, string zone)
    {
        Teleport(who, Home + new Vector3(0f, 0f, -20f));
        Teleport(who, Inside(zone));
    }

    public void Teleport(SceneObject who, Vector3 at)
    {
        who.Transform.Position = at;
        if (who.GetComponent<Torvane.Engine.Physics.RigidBody>() is { } body) body.Velocity = Vector3.Zero;
        Host.Step(3);
    }

    /// <summary>Click a button with the mouse, as a player would.</summary>
    public void Click(Button button)
    {
        Host.Input.PointerPosition = button.RectTransform.ScreenRect.Center;
        Host.Step();
        Host.Input.Click();
        Host.Step(2);
    }

    /// <summary>A second bike built from the player's template and carrying its tag, as the drag-race rival is.</summary>
    public SceneObject Rival()
    {
        var rival = EngineObject.Instantiate(Spawner.database!.bikes[0]!.template!, Home + new Vector3(10f, 0f, 0f), Quaternion.Identity);
        Host.Step(2);
        Assert.Equal("Player", rival.Tag);
        return rival;
    }

    public void Dispose()
    {
        MissionManager.OnMissionStarted -= _started;
        MissionManager.OnMissionCompleted -= _completed;
        Host.Dispose();
    }
}
