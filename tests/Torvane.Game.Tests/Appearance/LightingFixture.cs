using Torvane.Engine.Hosting;
using Torvane.Game.Appearance;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Game.Tests.Appearance;

/// <summary>
/// A small bike with a lighting controller: tag "sport_01", stock lamps (headlight, tail, brake, tail-and-brake, four
/// turn signals, a decorative strip), each on its own renderer in white at gain 1 so a slot's "_LEDBrightness" reads
/// the level it was given; a built-in halo module (left and right) that makes way for the " lamps " category; and an
/// accessory installer with anchors for "lamps", "signals" and "tail" and a catalogue in that category order.
/// </summary>
internal sealed class LightingFixture : IDisposable
{
    public const string MotorId = "sport_01";
    public readonly HeadlessHost Host;
    private readonly bool _ownsHost;
    public readonly LogCapture Log = Torvane.Engine.Core.Log.Capture();
    public readonly MotorAccessoryDatabase Database = new();
    public readonly MotorAccessoryCategory Lamps = new() { categoryId = "lamps" };
    public readonly MotorAccessoryCategory Signals = new() { categoryId = "signals" };
    public readonly MotorAccessoryCategory TailCategory = new() { categoryId = "tail" };

    public SceneObject Bike = null!;
    public MotorLightingController Lighting = null!;
    public MotorAccessoryInstaller Installer = null!;
    public MotorLightChannel Headlight = null!, Tail = null!, Brake = null!, TailAndBrake = null!, Strip = null!;
    public MotorLightChannel FrontLeft = null!, FrontRight = null!, RearLeft = null!, RearRight = null!;
    public MotorLightModule Halo = null!;
    public SceneObject FrontSignalMesh = null!, RearSignalMesh = null!;

    /// <param name="configure">Changes to the controller and its lamps before the bike comes to life.</param>
    /// <param name="bike">The root to build on (a bike with a controller, say); a bare object when none.</param>
    /// <param name="host">A host to load into, kept running when the fixture ends; a new one when none.</param>
    public LightingFixture(Action<LightingFixture>? configure = null, SceneObject? bike = null, string motorId = MotorId,
        HeadlessHost? host = null, bool installer = true)
    {
        Host = host ?? new HeadlessHost();
        _ownsHost = host == null;
        Database.categories.AddRange([Lamps, Signals, TailCategory]);
        Host.Load(scene =>
        {
            Bike = bike ?? new SceneObject("Bike");
            if (motorId.Length > 0) Bike.AddComponent(new MotorIdTag { id = motorId });
            foreach (var c in new[] { Lamps, Signals, TailCategory })
                new SceneObject("Anchor " + c.categoryId, Bike.Transform).AddComponent(new MotorAccessoryAnchor { categoryId = c.categoryId });
            Lighting = new MotorLightingController();
            Headlight = Stock(MotorLightKind.Headlight, "headlight", "Headlight");
            Tail = Stock(MotorLightKind.TailLight, "tail", "Tail", MotorLightZone.Rear);
            Brake = Stock(MotorLightKind.BrakeLight, "brake", "Brake", MotorLightZone.Rear);
            TailAndBrake = Stock(MotorLightKind.TailAndBrake, "tail_brake", "Tail and brake", MotorLightZone.Rear);
            FrontLeft = Stock(MotorLightKind.TurnSignal, "front_left", "Front left", MotorLightZone.Front, MotorLightSide.Left);
            FrontRight = Stock(MotorLightKind.TurnSignal, "front_right", "Front right", MotorLightZone.Front, MotorLightSide.Right);
            RearLeft = Stock(MotorLightKind.TurnSignal, "rear_left", "Rear left", MotorLightZone.Rear, MotorLightSide.Left);
            RearRight = Stock(MotorLightKind.TurnSignal, "rear_right", "Rear right", MotorLightZone.Rear, MotorLightSide.Right);
            Strip = Stock(MotorLightKind.Decorative, "strip", "Strip");
            FrontSignalMesh = FrontLeft.emissiveRenderer!.SceneObject;
            RearSignalMesh = RearLeft.emissiveRenderer!.SceneObject;
            Lighting.stockFrontSignalMeshes.Add(FrontSignalMesh);
            Lighting.stockRearSignalMeshes.Add(RearSignalMesh);

            var halo = new SceneObject("Halo", Bike.Transform);
            Halo = halo.AddComponent(new MotorLightModule
            {
                moduleId = "halo", replacedByAccessoryCategoryId = " lamps ",
                channels = [Channel(MotorLightKind.Decorative, "left", "Halo left", halo, side: MotorLightSide.Left),
                    Channel(MotorLightKind.Decorative, "right", "Halo right", halo, side: MotorLightSide.Right)],
            });
            configure?.Invoke(this);
            Bike.AddComponent(Lighting);
            if (installer) Installer = Bike.AddComponent(new MotorAccessoryInstaller { database = Database });
            scene.Add(Bike);
        });
    }

    private MotorLightChannel Stock(MotorLightKind kind, string id, string name, MotorLightZone zone = MotorLightZone.Front,
        MotorLightSide side = MotorLightSide.Center)
    {
        var c = Channel(kind, id, name, Bike, zone, side);
        Lighting.standardChannels.Add(c);
        return c;
    }

    /// <summary>A white channel at gain 1 on a renderer of its own under <paramref name="parent"/>.</summary>
    public static MotorLightChannel Channel(MotorLightKind kind, string id, string name, SceneObject parent,
        MotorLightZone zone = MotorLightZone.Front, MotorLightSide side = MotorLightSide.Center) => new()
    {
        channelId = id, displayName = name, kind = kind, zone = zone, side = side, emissionMultiplier = 1f,
        emissiveRenderer = new SceneObject("Lamp " + id, parent.Transform).AddComponent(new MeshRenderer { SharedMaterials = [Material.Lit(Color.Black)] }),
    };

    /// <summary>An accessory item of this bike whose template is a lamp module built by <paramref name="module"/>.</summary>
    public MotorAccessoryItem LampItem(MotorAccessoryCategory category, string partId, Func<SceneObject, MotorLightModule[]> module)
    {
        var item = new MotorAccessoryItem
        {
            partId = partId, motorId = MotorId, category = category, displayName = partId,
            partTemplate = new Template(partId, () =>
            {
                var root = new SceneObject(partId);
                module(root);
                return root;
            }),
        };
        Database.items.Add(item);
        return item;
    }

    /// <summary>A template root with one lamp module holding the given channels (each on its own renderer under the root).</summary>
    public static MotorLightModule[] Module(SceneObject root, string moduleId, Action<MotorLightModule>? change, params (MotorLightKind kind, string id, MotorLightZone zone, MotorLightSide side)[] channels)
    {
        var m = new MotorLightModule { moduleId = moduleId };
        foreach (var (kind, id, zone, side) in channels) m.channels.Add(Channel(kind, id, id, root, zone, side));
        change?.Invoke(m);
        root.AddComponent(m);
        return [m];
    }

    /// <summary>The level the channel was last lit at ("_LEDBrightness" = gain × level, gain 1).</summary>
    public static float Level(MotorLightChannel c)
    {
        var b = new PropertyBlock();
        c.emissiveRenderer!.GetPropertyBlock(b, c.materialIndex);
        return b.GetFloat("_LEDBrightness");
    }

    /// <summary>The channel was last written in its amber signal colour.</summary>
    public static bool Amber(MotorLightChannel c)
    {
        var b = new PropertyBlock();
        c.emissiveRenderer!.GetPropertyBlock(b, c.materialIndex);
        var a = b.GetColor("_LEDColorA");
        return a == c.indicatorColor && a != c.emissionColor;
    }

    /// <summary>Ends the host unless it was handed in (then the next fixture can load a new bike on the same store).</summary>
    public void Dispose()
    {
        Log.Dispose();
        if (_ownsHost) Host.Dispose();
    }
}
