/*
 * Builds a small garage scene in a headless host, so that tests can call the selector's methods
 * and step frames by hand. The constructor registers the content and creates the host, Catalogue
 * turns prices and ownership flags into box bikes, and Load puts floor, anchors, panels and
 * selector into a scene and runs its first frame. The selector and the widget fields stay null
 * until Load, which fills them while the scene is being built. Dispose passes on to the host, so
 * whoever holds the fixture must dispose it.
 */
using Torvane.Content;
using Torvane.Engine.Hosting;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Garage;

namespace Torvane.Game.Tests.Garage;

/// <summary>
/// A bare garage, headless: a floor on the ground layer, the two anchors and a selector wired to plain widgets. Bikes
/// are light boxes unless the test hands over real records. Preferences may be set between <c>new</c> and <see cref="Load"/>.
/// </summary>
internal sealed class GarageFixture : IDisposable
{
    /// <summary>
    /// A layer number, not a mask: the floor takes it as its layer, and Load shifts 1 by it to get
    /// the selector's ground mask.
    /// </summary>
    public const int FloorLayer = GameLayers.Ground;

    public readonly HeadlessHost Host;
    public GarageMotorSelector Selector = null!;
    public Text SelectedName = null!, BikeName = null!, Price = null!, Status = null!, Notice = null!, ActionLabel = null!;
    public Button Action = null!;
    public SceneObject Home = null!, Selection = null!;
    /// <summary>
    /// Filled in order by the handler that Load attaches. A test that cares about later spawns must
    /// clear it first, because the bike shown at the start is recorded too.
    /// </summary>
    public readonly List<(SceneObject Bike, int Index, MotorbikeDefinition Record)> Spawned = new();

    /// <summary>A box bike: one body, its collider's lowest point at the root's height.</summary>
    public static readonly Template Box = Templates.Register("Garage Test Box", () =>
    {
        var root = new SceneObject("Garage Test Box");
        root.AddComponent(new RigidBody { Mass = 20f });
        // The centre at 0.25 less half the height of 0.5 gives 0, which puts the underside level
        // with the root.
        root.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 1f), Center = new Vector3(0f, 0.25f, 0f) });
        return root;
    });

    public GarageFixture()
    {
        GameContent.RegisterAll();
        Host = new HeadlessHost();
    }

    /// <summary>Box bikes, one per (price, owned from the start), named "Bike 0", "Bike 1", ...</summary>
    public static MotorbikeDatabase Catalogue(params (int Price, bool DefaultOwned)[] bikes)
    {
        var db = new MotorbikeDatabase();
        // The place in the list is the index used for ownership and selection, so the second pair
        // becomes "test_1" and "Bike 1" at index 1.
        for (int i = 0; i < bikes.Length; i++)
            db.bikes.Add(new MotorbikeDefinition
            {
                motorId = "test_" + i, displayName = "Bike " + i, template = Box, price = bikes[i].Price, defaultOwned = bikes[i].DefaultOwned,
            });
        return db;
    }

    /// <summary>Build the garage and run its first frame.</summary>
    public GarageFixture Load(MotorbikeDatabase? database, Action<GarageMotorSelector>? configure = null, Action<Scene>? more = null)
    {
        Host.Load(scene =>
        {
            var floor = scene.Add(new SceneObject("Floor") { Layer = FloorLayer });
            // One metre thick and centred at -0.5, so its top is at y = 0, level with both
            // anchors.
            floor.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f), Center = new Vector3(0f, -0.5f, 0f) });
            var home = scene.Add(new SceneObject("Home Anchor")).Transform;
            var browse = scene.Add(new SceneObject("Selection Anchor")).Transform;
            // Three metres aside, still over the floor, which reaches 10 m from the middle.
            browse.Position = new Vector3(3f, 0f, 0f);

            var ui = scene.Add(new SceneObject("UI"));
            ui.AddComponent(new RectTransform());
            ui.AddComponent(new Canvas());
            Home = new SceneObject("Home", ui.Transform);
            Selection = new SceneObject("Selection", ui.Transform);
            Text Label(SceneObject parent, string name) => new SceneObject(name, parent.Transform).AddComponent(new Text());
            SelectedName = Label(Home, "Selected");
            BikeName = Label(Selection, "Name");
            Price = Label(Selection, "Price");
            Status = Label(Selection, "Status");
            Notice = Label(Selection, "Notice");
            Action = new SceneObject("Action", Selection.Transform).AddComponent(new Button());
            ActionLabel = Label(Action.SceneObject, "Caption");

            // The references are set before the component joins the scene, so they are in place
            // when it first runs.
            Selector = new GarageMotorSelector
            {
                database = database, homeDisplayAnchor = home, selectionPreviewAnchor = browse,
                homePanel = Home, selectionPanel = Selection, selectedBikeNameText = SelectedName,
                bikeNameText = BikeName, priceText = Price, statusText = Status, insufficientMoneyText = Notice,
                actionButton = Action, actionButtonLabel = ActionLabel, garageGroundMask = 1 << FloorLayer, debugColorApply = false,
            };
            // Runs after the defaults and before the selector is added, so a test can replace a
            // field, as with null anchors. A spawn handler added here is called before the
            // fixture's own.
            configure?.Invoke(Selector);
            Selector.OnGarageBikeSpawned += (bike, index, record) => Spawned.Add((bike, index, record));
            scene.Add(new SceneObject("Selector")).AddComponent(Selector);
            more?.Invoke(scene);
        }, "Garage Test");
        Host.Step();
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Host.Dispose();
}
