using Torvane.Content.Bikes;
using Torvane.Content.Ui;
using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Appearance;

namespace Torvane.Content;

/// <summary>
/// The lamps at night: a catalogue bike on a dark floor with its own lighting on, the headlamp on low beam (its real
/// light on the floor) and the tail lamp brightening when the brake comes on, beside a test rig with one LED strip per pattern (drawn by
/// the LED shader), a strip of separate LEDs lit by the CPU, a halo ring, two turn signals, a strip that signals with
/// its own pattern, and a brake bar. The lamp colour picker is open on the chasing strip and recolours it live.
/// </summary>
public static class LampTestScene
{
    public const string Name = "LampTest";
    /// <summary>The channel the picker is open on.</summary>
    public const string PickedChannel = "Chasing";

    internal static void Register() => Scenes.Register(Name, Build);

    private static readonly Color Cyan = new(0.1f, 0.85f, 1f), Magenta = new(1f, 0.15f, 0.75f), Gold = new(1f, 0.72f, 0.15f);

    /// <summary>The rig's strips from the top: label, pattern, colour mode, colours A and B, speed.</summary>
    private static readonly (string label, MotorLightingPattern pattern, MotorLightColorMode mode, Color a, Color b, float speed)[] Strips =
    [
        ("Static", MotorLightingPattern.Static, MotorLightColorMode.DualColor, new Color(1f, 0.95f, 0.85f), new Color(0.2f, 0.45f, 1f), 1f),
        (PickedChannel, MotorLightingPattern.Chasing, MotorLightColorMode.DualColor, Cyan, Magenta, 0.5f),
        ("Sequential", MotorLightingPattern.Sequential, MotorLightColorMode.SingleColor, new Color(0.2f, 1f, 0.35f), Cyan, 0.6f),
        ("Knight Rider", MotorLightingPattern.KnightRider, MotorLightColorMode.SingleColor, new Color(1f, 0.06f, 0.04f), Cyan, 0.7f),
        ("Breathing", MotorLightingPattern.Breathing, MotorLightColorMode.SingleColor, new Color(0.65f, 0.25f, 1f), Cyan, 0.5f),
        ("Strobe", MotorLightingPattern.Strobe, MotorLightColorMode.DualColor, Color.White, new Color(0.15f, 0.35f, 1f), 0.35f),
        ("Meteor", MotorLightingPattern.Meteor, MotorLightColorMode.RGBCycle, Cyan, Magenta, 0.6f),
        ("Twinkle", MotorLightingPattern.Twinkle, MotorLightColorMode.DualColor, Gold, Cyan, 0.8f),
    ];

    private const float StripLength = 1.6f, StripLeft = 0.35f, RigZ = 2.2f;

    public static void Build(Scene scene)
    {
        Night(scene);
        var rig = scene.Add(new SceneObject("Lamp Rig")).AddComponent(new LampTestRig());
        var canvas = UiKit.Canvas("LampTestUi");
        var labels = canvas.AddComponent(new LampTestLabels());

        var bike = ParkedBike(scene);
        if (bike != null) BikeLamps(bike, rig);

        var picked = TestRig(scene, rig, canvas.Transform, labels);

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.Transform.Position = new Vector3(-0.05f, 1.75f, -5.1f);
        camera.Transform.Rotation = Rotations.LookRotation(new Vector3(0.6f, 0.9f, 1.0f) - camera.Transform.Position);
        labels.cameraToFollow = camera.AddComponent(new Camera { FieldOfView = 50f, NearClipPlane = 0.1f, FarClipPlane = 120f });
        camera.AddComponent(new AudioListener());

        Screen(scene, canvas, picked);
    }

    private static Material? _floor, _board, _frame, _lens;
    private static Material Floor => _floor ??= Material.Lit(new Color(0.16f, 0.16f, 0.17f), 0f, 0.4f);
    private static Material Board => _board ??= Material.Lit(new Color(0.05f, 0.05f, 0.06f), 0.3f, 0.5f);
    private static Material Frame => _frame ??= Material.Lit(new Color(0.22f, 0.23f, 0.25f), 0.85f, 0.6f);
    private static Material Lens => _lens ??= Material.Lit(new Color(0.08f, 0.08f, 0.09f), 0f, 0.85f);

    private static void Night(Scene scene)
    {
        var moon = scene.Add(new SceneObject("Moon"));
        moon.Transform.Rotation = Rotations.Euler(35f, 130f, 0f);
        var light = moon.AddComponent(new Light { Type = LightType.Directional, Color = new Color(0.55f, 0.65f, 1f), Intensity = 0.18f });
        NightSky.Apply(scene, light);
        // A warm work lamp over the bike, so its shape reads in the dark.
        var work = scene.Add(new SceneObject("Work lamp"));
        work.Transform.Position = new Vector3(-2.6f, 2.6f, -1.6f);
        work.AddComponent(new Light { Type = LightType.Point, Color = new Color(1f, 0.78f, 0.55f), Intensity = 1.6f, Range = 5.5f });

        var floor = scene.Add(new SceneObject("Floor") { Layer = GameLayers.Ground });
        floor.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Plane(60f, 60f, 6, 6).ToMesh("Floor"), SharedMaterials = [Floor] });
        floor.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 60f), Center = new Vector3(0f, -0.5f, 0f) });
    }

    /// <summary>The catalogue's sport bike (else its first), standing, silent and without its rider.</summary>
    private static SceneObject? ParkedBike(Scene scene)
    {
        var bikes = BikeCatalogue.Database.bikes.Where(b => b?.template != null).ToList();
        var template = (bikes.FirstOrDefault(b => b!.template!.Name == "Bike_Sport") ?? bikes.FirstOrDefault())?.template;
        if (template == null) return null;
        var bike = scene.Add(template, new Vector3(-1.75f, 0.02f, -0.35f), Rotations.Euler(0f, 68f, 0f));
        BikeLineupScene.Park(bike, keepRider: false);
        return bike;
    }

    /// <summary>
    /// The bike's own lighting drives its lamps: on low beam, its projector aimed down onto the floor in front of the
    /// rig so the beam shows on the stand, and the brake coming on with the rig's brake bar.
    /// </summary>
    private static void BikeLamps(SceneObject bike, LampTestRig rig)
    {
        rig.bikeLighting = bike.GetComponent<MotorLightingController>();
        var projector = bike.Transform.FindDeep("Headlamp")?.SceneObject.GetComponent<Light>();
        if (projector == null) return;
        projector.Range = 9f;
        projector.Transform.LocalRotation = Rotations.Euler(24f, 0f, 0f);
    }

    /// <summary>The rig's board with its lamps; returns the channel the picker edits.</summary>
    private static MotorLightChannel TestRig(Scene scene, LampTestRig rig, Transform canvas, LampTestLabels labels)
    {
        var root = scene.Add(new SceneObject("Test Rig"));
        root.Transform.Position = new Vector3(0f, 0f, RigZ);
        var frame = new MeshBuilder();
        float boardLeft = -0.15f, boardRight = StripLeft + StripLength + 0.55f;
        frame.At(new Vector3((boardLeft + boardRight) / 2f, 1.3f, 0.06f)).Box(new Vector3(boardRight - boardLeft, 2.4f, 0.06f));
        Decor(root, "Board", frame, Board);
        var legs = new MeshBuilder();
        legs.At(new Vector3(boardLeft + 0.05f, 1.1f, 0.12f)).Box(new Vector3(0.06f, 2.2f, 0.06f));
        legs.At(new Vector3(boardRight - 0.05f, 1.1f, 0.12f)).Box(new Vector3(0.06f, 2.2f, 0.06f));
        legs.At(new Vector3((boardLeft + boardRight) / 2f, 2.52f, 0.04f)).Box(new Vector3(boardRight - boardLeft + 0.06f, 0.05f, 0.1f));
        legs.At(new Vector3((boardLeft + boardRight) / 2f, 0.08f, 0.04f)).Box(new Vector3(boardRight - boardLeft + 0.06f, 0.05f, 0.1f));
        Decor(root, "Stand", legs, Frame);

        MotorLightChannel picked = null!;
        for (int i = 0; i < Strips.Length; i++)
        {
            var (label, pattern, mode, a, b, speed) = Strips[i];
            float y = 2.25f - i * 0.21f;
            var strip = LedStrip(root, label, new Vector3(StripLeft + StripLength / 2f, y, 0f));
            var c = new MotorLightChannel
            {
                channelId = "led_" + i, displayName = label, supportsLightingEffects = true, useUVAnimatedShader = true,
                emissiveRenderer = strip, pattern = pattern, colorMode = mode, emissionColor = a, secondaryColor = b,
                animationSpeed = speed, shaderSegmentCount = 24, emissionMultiplier = 2.2f,
            };
            rig.lamps.Add((c, LampTestRig.Drive.Steady));
            if (label == PickedChannel) picked = c;
            Label(canvas, labels, root.Transform.TransformPoint(new Vector3(StripLeft - 0.06f, y, 0f)), label);
        }

        // Separate LEDs lit one by one by the CPU: a meteor in two colours.
        var cpu = new MotorLightChannel
        {
            channelId = "segments", displayName = "Segments", supportsLightingEffects = true, pattern = MotorLightingPattern.Meteor,
            colorMode = MotorLightColorMode.DualColor, emissionColor = Gold, secondaryColor = Magenta, animationSpeed = 0.6f, emissionMultiplier = 2.2f,
        };
        const int leds = 16;
        for (int k = 0; k < leds; k++)
        {
            float u = (k + 0.5f) / leds;
            var led = Lamp(root, "LED " + k, new Vector3(StripLeft + u * StripLength, 0.52f, 0f), new Vector3(0.09f, 0.05f, 0.03f));
            cpu.segments.Add(new MotorLightSegment { renderer = led, position = u });
        }
        rig.lamps.Add((cpu, LampTestRig.Drive.Steady));
        Label(canvas, labels, root.Transform.TransformPoint(new Vector3(StripLeft - 0.06f, 0.52f, 0f)), "Meteor (LED CPU)");

        // A strip that plays its pattern in amber while signalling left.
        var follow = LedStrip(root, "Signal strip", new Vector3(StripLeft + StripLength / 2f, 0.34f, 0f));
        rig.lamps.Add((new MotorLightChannel
        {
            channelId = "follow", displayName = "Sein ikut pola", side = MotorLightSide.Left, supportsTurnSignal = true,
            defaultSignalRole = MotorLightSignalRole.DecorativeAndSignal, turnSignalFollowsDecorativePattern = true,
            supportsLightingEffects = true, useUVAnimatedShader = true, emissiveRenderer = follow, pattern = MotorLightingPattern.Sequential,
            shaderSegmentCount = 24, emissionMultiplier = 2.2f,
        }, LampTestRig.Drive.BlinkFollow));
        Label(canvas, labels, root.Transform.TransformPoint(new Vector3(StripLeft - 0.06f, 0.34f, 0f)), "Sein ikut pola");

        // A halo ring running a rainbow round itself (U runs round the ring).
        var ring = new SceneObject("Halo", root.Transform);
        ring.Transform.LocalPosition = new Vector3(StripLeft + StripLength + 0.3f, 1.9f, -0.02f);
        ring.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        var halo = ring.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().Torus(0.14f, 0.018f, 48, 8).ToMesh("Halo"), SharedMaterials = [LedMaterial()] });
        rig.lamps.Add((new MotorLightChannel
        {
            channelId = "halo", displayName = "Halo", supportsLightingEffects = true, useUVAnimatedShader = true, emissiveRenderer = halo,
            pattern = MotorLightingPattern.Chasing, colorMode = MotorLightColorMode.RGBCycle, animationSpeed = 0.8f, shaderSegmentCount = 32, emissionMultiplier = 2.2f,
        }, LampTestRig.Drive.Steady));

        // Turn signals at the board's lower corners and a brake bar between them.
        float signalsY = 0.16f;
        var left = Lamp(root, "Signal left", new Vector3(StripLeft + 0.1f, signalsY, 0f), new Vector3(0.16f, 0.07f, 0.05f));
        var right = Lamp(root, "Signal right", new Vector3(StripLeft + StripLength - 0.1f, signalsY, 0f), new Vector3(0.16f, 0.07f, 0.05f));
        var brake = Lamp(root, "Brake bar", new Vector3(StripLeft + StripLength / 2f, signalsY, 0f), new Vector3(0.9f, 0.05f, 0.05f));
        foreach (var (r, side) in new[] { (left, MotorLightSide.Left), (right, MotorLightSide.Right) })
            rig.lamps.Add((new MotorLightChannel { kind = MotorLightKind.TurnSignal, side = side, emissiveRenderer = r, emissionMultiplier = 2.5f }, LampTestRig.Drive.Blink));
        rig.lamps.Add((new MotorLightChannel { kind = MotorLightKind.BrakeLight, zone = MotorLightZone.Rear, emissiveRenderer = brake, emissionColor = new Color(1f, 0.03f, 0.02f), emissionMultiplier = 2.5f }, LampTestRig.Drive.Brake));
        Label(canvas, labels, root.Transform.TransformPoint(new Vector3(StripLeft - 0.06f, signalsY, 0f)), "Sein · Rem");
        return picked;
    }

    private static Material LedMaterial()
    {
        var m = new Material(Shader.LedStrip);
        m.SetColor("_BaseColor", new Color(0.04f, 0.04f, 0.045f));
        return m;
    }

    /// <summary>A flat LED strip facing the camera, U running from its left end to its right.</summary>
    private static MeshRenderer LedStrip(SceneObject rig, string name, Vector3 at)
    {
        var o = new SceneObject(name, rig.Transform);
        o.Transform.LocalPosition = at;
        var mesh = new MeshBuilder().At(Vector3.Zero, Rotations.Euler(-90f, 0f, 0f)).Plane(StripLength, 0.045f).ToMesh(name);
        return o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [LedMaterial()] });
    }

    private static MeshRenderer Lamp(SceneObject rig, string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, rig.Transform);
        o.Transform.LocalPosition = at;
        return o.AddComponent(new MeshRenderer { Mesh = new MeshBuilder().RoundedBox(size, 0.012f).ToMesh(name), SharedMaterials = [Lens] });
    }

    private static void Decor(SceneObject parent, string name, MeshBuilder b, Material m)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(name), SharedMaterials = [m] });
    }

    /// <summary>A small HUD tag whose right edge sits at a point in the world.</summary>
    private static void Label(Transform canvas, LampTestLabels labels, Vector3 at, string text)
    {
        var tag = UiKit.HudPanel(canvas, "Label " + text, 10);
        tag.RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(140, 18), new Vector2(1f, 0.5f));
        var t = UiKit.Label(tag.Transform, text, 13, UiKit.Palette.HudTextDim, align: TextAnchor.MiddleRight, name: "Text");
        t.RectTransform.Fill(Vector2.Zero, Vector2.One, 8, 0, 10, 0);
        labels.items.Add((at, tag.RectTransform));
    }

    private static void Screen(Scene scene, SceneObject canvas, MotorLightChannel picked)
    {
        // The title on a HUD backing: it sits over the night scene.
        var head = UiKit.HudPanel(canvas.Transform, "Title", 16);
        head.RectTransform.At(UiKit.Anchors.TopLeft, new Vector2(UiKit.Margin, -UiKit.Margin / 2f), new Vector2(470, UiKit.BarHeight), UiKit.Anchors.TopLeft);
        var title = UiKit.Label(head.Transform, "Uji Lampu", 30, UiKit.Palette.Text, bold: true, name: "Title");
        title.RectTransform.Fill(new Vector2(0, 0.42f), Vector2.One, 18, 0, 18, 4);
        var subtitle = UiKit.Label(head.Transform, "Pola LED, lampu motor dan pemilih warna", 16, UiKit.Palette.HudTextDim, name: "Subtitle");
        subtitle.RectTransform.Fill(Vector2.Zero, new Vector2(1, 0.42f), 18, 6, 18, 0);
        UiKit.SidePanel(canvas.Transform, "Lamp Color", UiKit.Side.Right, LampColorPickerView.Width + 48, "Warna Lampu", out var content);
        var name = UiKit.Label(content.Transform, "Rig / " + picked.displayName, 20, UiKit.Palette.Text, bold: true, name: "Channel");
        name.SceneObject.AddComponent(new LayoutElement { PreferredHeight = 28, MinHeight = 28 });
        var picker = LampColorPickerView.Build(content.Transform);
        var hint = UiKit.Label(content.Transform, "Seret kotak warna atau geser slider; ketik kode hex lalu Enter.", 16, UiKit.Palette.TextDim, name: "Hint");
        hint.Wrap = true;
        hint.SceneObject.AddComponent(new LayoutElement { PreferredHeight = 44, MinHeight = 44 });
        canvas.AddComponent(new LampPickerBinding { picker = picker, channel = picked });
        scene.Add(canvas);
    }
}
