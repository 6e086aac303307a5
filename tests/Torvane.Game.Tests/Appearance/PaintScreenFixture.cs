/*
 * Sets up a headless garage with two owned bikes and the real paint screen, so tests can drive the
 * screen and read the paint on the bikes. The constructor only makes the garage; Load builds the
 * scene and steps the host until a bike stands there with its saved paint on. Paint that the first
 * bike should wear must therefore be stored between the two calls. With a held advert, a confirmed
 * save waits until CloseAdvert.
 */
using Torvane.Content.Garage;
using Torvane.Engine.Physics;
using Torvane.Engine.Platform;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using Torvane.Game.Shell;
using Torvane.Game.Tests.Garage;

namespace Torvane.Game.Tests.Appearance;

/// <summary>
/// The garage with the real paint screen over it, headless. The bikes carry five paint parts: three listed ("tangki",
/// "Spakbor", "Body", shown sorted as Body, Spakbor, tangki), one on an inactive object and one whose renderer is off.
/// </summary>
internal sealed class PaintScreenFixture : IDisposable
{
    public static readonly Color TankRed = new(0.8f, 0.1f, 0.1f), FenderGrey = new(0.4f, 0.4f, 0.4f), BodyBlue = new(0.1f, 0.2f, 0.9f);

    /// <summary>
    /// Both catalogue bikes are built from this one template, so they carry the same part ids and
    /// colours, and only the motor id tells their stored paint apart.
    /// </summary>
    public static readonly Template Bike = Templates.Register("Paint Test Bike", () =>
    {
        var root = new SceneObject("Paint Test Bike");
        root.AddComponent(new RigidBody { Mass = 20f });
        root.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 1f), Center = new Vector3(0f, 0.25f, 0f) });
        Part(root, "tank", "tangki", TankRed);
        Part(root, "fender", "Spakbor", FenderGrey);
        Part(root, "body", "Body", BodyBlue);
        Part(root, "hidden", "Tersembunyi", Color.White).SceneObject.SetActive(false);
        Part(root, "off", "Mati", Color.White).targetRenderer!.Enabled = false;
        return root;
    });

    private static MotorColorablePart Part(SceneObject bike, string id, string name, Color color)
    {
        var o = new SceneObject(name, bike.Transform);
        var r = o.AddComponent(new MeshRenderer { SharedMaterials = [Material.Lit(color, 0.2f, 0.6f)] });
        return o.AddComponent(new MotorColorablePart { partId = id, displayName = name, targetRenderer = r });
    }

    public readonly GarageFixture Garage = new();
    /// <summary>
    /// Null until Load has run, so Picker and Listed cannot be used before it.
    /// </summary>
    public MotorColorCustomizerUI Screen = null!;
    /// <summary>
    /// Stays null unless Load was asked for a held advert.
    /// </summary>
    public InterstitialAdManager? Ads;

    public MotorPartColorPickerUI Picker => Screen.colorPicker!;
    /// <summary>
    /// The bike on show now, not the one at index 0: after SpawnGarageBike(1) this is the second
    /// bike.
    /// </summary>
    public SceneObject? Bike0 => Garage.Selector.CurrentGarageBikeInstance;

    public static MotorbikeDatabase Catalogue()
    {
        var db = new MotorbikeDatabase();
        for (int i = 0; i < 2; i++)
            db.bikes.Add(new MotorbikeDefinition { motorId = "paint_" + i, displayName = "Paint " + i, template = Bike, price = 0, defaultOwned = true });
        return db;
    }

    /// <summary>Both bikes owned, bike 0 shown; with <paramref name="heldAdvert"/> the advert stays up until closed.</summary>
    public PaintScreenFixture Load(bool heldAdvert = false)
    {
        // Set before the garage loads, so the advert manager created in the callback below starts
        // under this mode.
        if (heldAdvert) Platform.Settings.AdMode = AdMode.Overlay;
        Garage.Load(Catalogue(), more: scene =>
        {
            if (heldAdvert) Ads = scene.Add(new SceneObject("Ads")).AddComponent(new InterstitialAdManager());
            var canvas = scene.Add(new SceneObject("Paint UI"));
            canvas.AddComponent(new RectTransform());
            canvas.AddComponent(new Canvas());
            var rail = new SceneObject("Rail", canvas.Transform).AddComponent(new RectTransform());
            Screen = PaintScreen.Build(canvas.Transform, Garage.Home, rail.Transform, Garage.Selector, new List<RectTransform>());
        });
        Assert.True(Garage.Host.StepUntil(() => Bike0 != null));
        Garage.Step(12); // the preview's saved paint goes on again over its first frames
        // A save can only be held by an advert that is ready, so wait for it here rather than in
        // each test.
        if (heldAdvert) Assert.True(Garage.Host.StepUntil(() => Ads!.HasLoadedAd));
        return this;
    }

    /// <summary>
    /// Searches inactive objects too, so it also finds "Tersembunyi", which the screen does not
    /// list.
    /// </summary>
    public MotorColorablePart PartOf(SceneObject? bike, string name) =>
        bike!.GetComponentsInChildren<MotorColorablePart>(includeInactive: true).Single(p => p.displayName == name);

    public MotorColorablePart Listed(string name) => Screen.ListedParts.Single(p => p.displayName == name);

    public void CloseAdvert()
    {
        var card = EngineObject.FindFirst<AdPlaceholderCard>()!;
        // The card cannot be closed at once; step until it offers that, then give the waiting save
        // two steps to finish.
        Assert.True(Garage.Host.StepUntil(() => card.CloseOffered, 200));
        card.Close();
        Garage.Step(2);
    }

    public void Dispose() => Garage.Dispose();
}
