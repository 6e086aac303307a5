using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Garage;
using Torvane.Game.Parts;
using Torvane.Game.Tests.Garage;

namespace Torvane.Game.Tests.Parts;

/// <summary>The garage side of accessories and part visibility: the part-state bridge and the preview's accessory step.</summary>
public class GarageAccessoryTests
{
    /// <summary>A box bike with a switchable "Mirror", an installer on tag <paramref name="tag"/> and an exhaust anchor.</summary>
    private static Template Bike(string name, string tag, MotorAccessoryDatabase? accessories = null, bool installer = true) => new(name, () =>
    {
        var root = new SceneObject(name);
        root.AddComponent(new RigidBody { Mass = 20f });
        root.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 1f), Center = new Vector3(0f, 0.25f, 0f) });
        root.AddComponent(new MotorIdTag { id = tag });
        new SceneObject("Mirror", root.Transform).AddComponent(new MotorPartActiveItem { partId = "mirror" });
        new SceneObject("ExhaustAnchor", root.Transform).AddComponent(new MotorAccessoryAnchor { categoryId = "exhaust" });
        if (installer) root.AddComponent(new MotorAccessoryInstaller { database = accessories });
        return root;
    });

    private static SceneObject Mirror(SceneObject bike) => bike.Transform.Find("Mirror")!.SceneObject;

    private static MotorbikeDatabase Catalogue(params MotorbikeDefinition[] records)
    {
        var db = new MotorbikeDatabase();
        db.bikes.AddRange(records);
        return db;
    }

    /// <summary>
    /// The fault this pins: the garage once keyed part states by the paint form of the motor id (trimmed, lower case) and
    /// the ride by the cleaned catalogue id, so for an id like " Sport-01.R" a part hidden in the garage came back in
    /// the ride. Hidden and saved through the garage's own panel, it must be hidden when the ride spawns the bike.
    /// </summary>
    [Theory]
    [InlineData(" Sport-01.R")]
    [InlineData("sport_01")]
    [InlineData("")]
    public void A_part_hidden_and_saved_in_the_garage_is_hidden_in_the_ride(string motorId)
    {
        using var f = new GarageFixture();
        var record = new MotorbikeDefinition { motorId = motorId, displayName = "Sport", template = Bike("Sport Bike", "sport_01"), defaultOwned = true };
        MotorPartActiverUI panel = null!;
        f.Load(Catalogue(record), more: scene =>
        {
            scene.Add(new SceneObject("Bridge")).AddComponent(new MotorPartActiveGarageBridge());
            var root = scene.Add(new SceneObject("Panel"));
            panel = root.AddComponent(new MotorPartActiverUI { panelPartActiver = root, showInterstitialOnSave = false, printDebugLogs = false });
        });
        f.Step(3);
        panel.OpenPanel();
        Assert.Equal("Mirror", panel.SelectedItem!.DisplayName);
        panel.ToggleSelectedPartPreview();
        panel.OpenSaveConfirmDialog();
        Assert.False(panel.HasPreviewChanges);
        Assert.False(Mirror(f.Selector.CurrentGarageBikeInstance!).ActiveSelf);

        // The next garage visit finds it hidden too, after the bridge's passes.
        f.Selector.SpawnGarageBike(0, isSelectionMode: false);
        f.Host.RunSeconds(0.3f);
        Assert.False(Mirror(f.Selector.CurrentGarageBikeInstance!).ActiveSelf);

        f.Host.Load(scene =>
        {
            RideFixture.Ground(scene);
            scene.Add(new SceneObject("Spawner")).AddComponent(new GameplayMotorSpawner { database = Catalogue(record), autoBindTrafficComponent = false });
        });
        f.Host.RunSeconds(0.3f);
        Assert.False(Mirror(GameplayMotorSpawner.CurrentBikeInstance!).ActiveSelf);
    }

    [Fact]
    public void The_bridge_applies_at_once_and_three_times_later_only_to_the_bike_still_on_show_and_subscribes_once()
    {
        using var f = new GarageFixture();
        var records = Catalogue(
            new MotorbikeDefinition { motorId = "a", displayName = "A", template = Bike("A", "a"), defaultOwned = true },
            new MotorbikeDefinition { motorId = "b", displayName = "B", template = Bike("B", "b"), defaultOwned = true });
        MotorPartActiveGarageBridge bridge = null!;
        f.Load(records, more: scene => bridge = scene.Add(new SceneObject("Bridge")).AddComponent(new MotorPartActiveGarageBridge()));
        // Off and on again: still one subscription, so one application per spawn.
        bridge.Enabled = false;
        bridge.Enabled = true;
        Prefs.SetInt(MotorPartActiveSaveSystem.MakeKey("a", "mirror"), 0);
        f.Step(3);
        var first = f.Selector.CurrentGarageBikeInstance!;
        Assert.False(Mirror(first).ActiveSelf);

        // Something switches it back on (the bike's own start-up, say): the delayed passes put it right, then stop.
        int spawned = f.Spawned.Count;
        f.Selector.SpawnGarageBike(0, isSelectionMode: false);
        Assert.True(f.Host.StepUntil(() => f.Spawned.Count > spawned));
        var second = f.Selector.CurrentGarageBikeInstance!;
        Assert.NotSame(first, second);
        Assert.False(Mirror(second).ActiveSelf);
        Mirror(second).SetActive(true);
        f.Step();
        Assert.False(Mirror(second).ActiveSelf);
        Mirror(second).SetActive(true);
        f.Host.RunSeconds(0.15f);
        Assert.False(Mirror(second).ActiveSelf);
        Mirror(second).SetActive(true);
        f.Host.RunSeconds(0.3f);
        Assert.True(Mirror(second).ActiveSelf);

        // A bike that is not (or no longer) the one on show gets the immediate application only.
        var loose = EngineObject.Instantiate(records.bikes[0]!.template!);
        bridge.HandleGarageBikeSpawned(loose, 0, records.bikes[0]);
        Assert.False(Mirror(loose).ActiveSelf);
        Mirror(loose).SetActive(true);
        f.Host.RunSeconds(0.2f);
        Assert.True(Mirror(loose).ActiveSelf);
    }

    [Fact]
    public void The_preview_wears_its_saved_accessories_and_its_installer_goes_to_the_shop_and_away_with_it()
    {
        using var f = new GarageFixture();
        using var log = Log.Capture();
        var exhaust = new MotorAccessoryCategory { categoryId = "exhaust", displayName = "Knalpot" };
        var accessories = new MotorAccessoryDatabase { categories = { exhaust } };
        var pipe = new Template("Pipe", () => new SceneObject("Pipe"));
        accessories.items.Add(new MotorAccessoryItem { partId = "stock", motorId = "a", category = exhaust, partTemplate = pipe, isDefaultPart = true });
        accessories.items.Add(new MotorAccessoryItem { partId = "racing", motorId = "a", category = exhaust, partTemplate = pipe, price = 10 });
        MotorAccessoryStore.SetEquipped("a", "exhaust", "racing");
        var records = Catalogue(
            new MotorbikeDefinition { motorId = "a", displayName = "A", template = Bike("A", "a", accessories), defaultOwned = true },
            new MotorbikeDefinition { motorId = "b", displayName = "B", template = Bike("B", "b", installer: false), defaultOwned = true });
        MotorAccessoryCustomizerUI shop = null!;
        MotorAccessoryItem? mountedAtEvent = null;
        f.Load(records, s => s.OnGarageBikeSpawned += (bike, _, _) =>
        {
            bike.GetComponent<MotorAccessoryInstaller>()!.TryGetActiveAccessory("exhaust", out mountedAtEvent, out _);
        }, scene => shop = scene.Add(new SceneObject("Shop")).AddComponent(new MotorAccessoryCustomizerUI { database = accessories }));
        f.Step(2);

        var installer = f.Selector.CurrentGarageBikeInstance!.GetComponent<MotorAccessoryInstaller>();
        Assert.Equal("racing", mountedAtEvent?.partId); // mounted before the garage announced the bike
        Assert.Same(installer, shop.targetInstaller);
        Assert.Same(shop, f.Selector.accessoryCustomizerUI);

        f.Selector.SpawnGarageBike(1, isSelectionMode: false);
        Assert.Null(shop.targetInstaller); // the old preview went
        f.Step(2);
        Assert.Contains(GarageMotorSelector.InstallerMissing, log.Warnings);
        Assert.Null(shop.targetInstaller);
    }

    [Fact]
    public void The_ride_hands_its_bikes_installer_to_a_shop_in_its_scene()
    {
        using var ride = new RideFixture();
        MotorAccessoryCustomizerUI shop = null!;
        ride.Host.Load(scene =>
        {
            RideFixture.Ground(scene);
            shop = scene.Add(new SceneObject("Shop")).AddComponent(new MotorAccessoryCustomizerUI());
            scene.Add(new SceneObject("Spawner")).AddComponent(new GameplayMotorSpawner
            {
                database = Catalogue(new MotorbikeDefinition { motorId = "a", displayName = "A", template = Bike("A", "a"), defaultOwned = true }),
                autoBindTrafficComponent = false,
            });
        });
        ride.Host.Step(2);
        Assert.Same(GameplayMotorSpawner.CurrentBikeInstance!.GetComponent<MotorAccessoryInstaller>(), shop.targetInstaller);
    }
}
