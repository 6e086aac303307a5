using Torvane.Content.Bikes;
using Torvane.Content.Rider;
using Torvane.Content.Ui;
using Torvane.Engine.Animation;
using Torvane.Engine.Audio;
using Torvane.Engine.Cameras;
using Torvane.Engine.Input;
using Torvane.Engine.Physics;
using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.Common;
using Torvane.Game.FreeRoam;
using static Torvane.Content.Ui.UiKit;

namespace Torvane.Content;

/// <summary>
/// "FreeRoamTest": a small square to try parking and walking. Five bikes stand in a parking bay in front of a warung,
/// the sixth on a 10° ramp; a pavement with a kerb and benches runs down the left side, with a flight of steps up to
/// a terrace. The rider walks about on foot with the on-foot controls (stick, run, jump, camera drag, and their keys);
/// the parking card parks the bike nearest to the rider on the stand it shows and cycles its stands.
/// </summary>
public static class FreeRoamTestScene
{
    public const string SceneName = "FreeRoamTest";
    public const string WalkerName = "Walker";

    /// <summary>Where the rider starts, and the bikes in the bay (facing the rider) and on the ramp (facing up it).</summary>
    public static readonly Vector3 WalkerStart = new(0f, 0.05f, -3f);
    private static readonly string[] BayBikes = [BikeTemplates.Scooter, BikeTemplates.Underbone, BikeTemplates.Naked, BikeTemplates.Trail, BikeTemplates.Supermoto];
    private const float BayZ = 3f, BaySpacing = 2.2f;
    public static readonly Vector3 RampFoot = new(11f, 0f, -8f);
    public const float RampAngle = 10f, RampLength = 14f, RampWidth = 7f;
    public const float KerbHeight = 0.15f, StepRise = 0.15f, StepTread = 0.35f;
    public const int StepCount = 4;
    /// <summary>The pavement's kerb runs along x = this; the steps climb from the pavement toward -x.</summary>
    public const float KerbX = -7f, StepsX = -12f;

    internal static void Register() => Scenes.Register(SceneName, Build);

    private static Material? _asphalt, _paint, _concrete, _kerb, _stone, _wood, _wall, _awning, _glass, _sign, _leaves, _trunk;

    private static void Build(Scene scene)
    {
        _asphalt ??= Material.Lit(new Color(0.26f, 0.255f, 0.245f), 0f, 0.25f);
        _paint ??= Material.Lit(new Color(0.93f, 0.93f, 0.9f), 0f, 0.35f);
        _concrete ??= Material.Lit(new Color(0.6f, 0.59f, 0.56f), 0f, 0.2f);
        _kerb ??= Material.Lit(new Color(0.82f, 0.8f, 0.74f), 0f, 0.2f);
        _stone ??= Material.Lit(new Color(0.52f, 0.48f, 0.44f), 0f, 0.25f);
        _wood ??= Material.Lit(new Color(0.45f, 0.29f, 0.16f), 0f, 0.3f);
        _wall ??= Material.Lit(new Color(0.86f, 0.78f, 0.6f), 0f, 0.3f);
        _awning ??= Material.Lit(new Color(0.12f, 0.45f, 0.3f), 0f, 0.35f);
        _glass ??= Material.Lit(new Color(0.2f, 0.26f, 0.32f), 0.4f, 0.9f);
        _sign ??= Material.Lit(new Color(0.9f, 0.25f, 0.1f), 0f, 0.5f);
        _leaves ??= Material.Lit(new Color(0.2f, 0.4f, 0.16f), 0f, 0.15f);
        _trunk ??= Material.Lit(new Color(0.36f, 0.25f, 0.16f), 0f, 0.2f);

        var sun = scene.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Rotations.Euler(42f, -30f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.86f), Intensity = 1.15f, Shadows = LightShadows.Soft });

        Square(scene);
        var bikes = Bikes(scene);
        var walker = Walker(scene);

        var camera = scene.Add(new SceneObject("Main Camera") { Tag = "MainCamera" });
        camera.Transform.Position = WalkerStart + new Vector3(0f, 2.5f, -3.6f);
        camera.AddComponent(new Camera { FieldOfView = 60f, NearClipPlane = 0.1f, FarClipPlane = 400f, BackgroundColor = new Color(0.56f, 0.7f, 0.86f) });
        camera.AddComponent(new CameraBrain { DefaultBlend = CameraBlend.Cut });
        camera.AddComponent(new AudioListener());

        // The walking camera shows through its own virtual camera while it is on.
        var walkingCamera = scene.Add(new SceneObject("WalkingCamera"));
        walkingCamera.AddComponent(new VirtualCamera { Priority = 50, Lens = new LensSettings(60f, 0.1f, 400f) });
        var follow = walkingCamera.AddComponent(new RiderOnFootCamera());
        follow.SetTarget(walker.Transform);
        walker.GetComponent<RiderOnFootController>()!.cameraTransform = walkingCamera.Transform;

        FreeRoamTestHud.Build(scene, walker.GetComponent<RiderOnFootController>()!, follow, bikes);
    }

    // ---------------------------------------------------------------- the square

    private static void Square(Scene scene)
    {
        const float size = 60f;
        BikeTestScene.Static(scene, "Asphalt", Vector3.Zero, Quaternion.Identity, new MeshBuilder().Plane(size, size, 6, 6, new Vector2(12f, 12f)), _asphalt!,
            new BoxCollider { Size = new Vector3(size, 1f, size), Center = new Vector3(0f, -0.5f, 0f) });

        // The parking bay: a box of lines round each bike's place.
        var lines = new MeshBuilder();
        for (int i = 0; i <= BayBikes.Length; i++)
            lines.At(new Vector3((i - BayBikes.Length / 2f) * BaySpacing, 0.005f, BayZ + 0.4f)).Box(new Vector3(0.1f, 0.01f, 3f));
        lines.At(new Vector3(0f, 0.005f, BayZ - 1.1f)).Box(new Vector3(BayBikes.Length * BaySpacing + 0.1f, 0.01f, 0.1f));
        BikeTestScene.Static(scene, "BayLines", Vector3.Zero, Quaternion.Identity, lines, _paint!, null);

        Warung(scene, new Vector3(0f, 0f, BayZ + 3.6f));
        Pavement(scene);
        Steps(scene);
        Ramp(scene);

        // A low wall all round keeps everyone on the square.
        foreach (var (pos, wallSize) in new[]
                 {
                     (new Vector3(0f, 0.6f, -size / 2f), new Vector3(size, 1.2f, 0.4f)), (new Vector3(0f, 0.6f, size / 2f), new Vector3(size, 1.2f, 0.4f)),
                     (new Vector3(-size / 2f, 0.6f, 0f), new Vector3(0.4f, 1.2f, size)), (new Vector3(size / 2f, 0.6f, 0f), new Vector3(0.4f, 1.2f, size)),
                 })
            BikeTestScene.Static(scene, "Boundary", pos, Quaternion.Identity, new MeshBuilder().Box(wallSize), _concrete!, new BoxCollider { Size = wallSize }, GameLayers.Wall);

        // Trees beyond the wall.
        var trunks = new MeshBuilder();
        var crowns = new MeshBuilder();
        var rng = new Random(7);
        for (int i = 0; i < 28; i++)
        {
            float a = i / 28f * MathF.Tau;
            var at = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (size * 0.62f + (float)rng.NextDouble() * 8f);
            float h = 5f + (float)rng.NextDouble() * 4f;
            trunks.At(at + new Vector3(0f, h * 0.25f, 0f)).Cylinder(0.22f, h * 0.5f, 8);
            crowns.At(at + new Vector3(0f, h * 0.68f, 0f)).Sphere(h * 0.3f, 12, 8);
        }
        BikeTestScene.Static(scene, "Trunks", Vector3.Zero, Quaternion.Identity, trunks, _trunk!, null);
        BikeTestScene.Static(scene, "Crowns", Vector3.Zero, Quaternion.Identity, crowns, _leaves!, null);
    }

    /// <summary>A roadside food stall: a front wall with a counter and an open window, a striped awning and a sign.</summary>
    private static void Warung(Scene scene, Vector3 at)
    {
        var walls = new MeshBuilder();
        walls.At(at + new Vector3(0f, 1.6f, 1.5f)).Box(new Vector3(12f, 3.2f, 3f));
        BikeTestScene.Static(scene, "Warung", Vector3.Zero, Quaternion.Identity, walls, _wall!, new BoxCollider { Center = at + new Vector3(0f, 1.6f, 1.5f), Size = new Vector3(12f, 3.2f, 3f) }, GameLayers.Wall);
        var glass = new MeshBuilder();
        glass.At(at + new Vector3(-2.5f, 1.7f, -0.01f)).Box(new Vector3(4.5f, 1.1f, 0.02f));
        glass.At(at + new Vector3(3.6f, 1.2f, -0.01f)).Box(new Vector3(1.1f, 2.2f, 0.02f));
        BikeTestScene.Static(scene, "WarungWindows", Vector3.Zero, Quaternion.Identity, glass, _glass!, null);
        var wood = new MeshBuilder();
        wood.At(at + new Vector3(-2.5f, 0.95f, -0.3f)).Box(new Vector3(4.8f, 0.08f, 0.6f));
        wood.At(at + new Vector3(-2.5f, 0.5f, -0.05f)).Box(new Vector3(4.8f, 0.9f, 0.1f));
        for (int i = 0; i < 3; i++) wood.At(at + new Vector3(-4f + i * 1.5f, 0.25f, -1.1f)).Cylinder(0.18f, 0.5f, 10); // stools
        BikeTestScene.Static(scene, "WarungCounter", Vector3.Zero, Quaternion.Identity, wood, _wood!, null);
        var awning = new MeshBuilder();
        for (int i = 0; i < 12; i++)
            if (i % 2 == 0) awning.At(at + new Vector3(-5.5f + i, 2.75f, -0.7f), Rotations.Euler(-18f, 0f, 0f)).Box(new Vector3(1f, 0.04f, 1.5f));
        BikeTestScene.Static(scene, "Awning", Vector3.Zero, Quaternion.Identity, awning, _awning!, null);
        var stripes = new MeshBuilder();
        for (int i = 0; i < 12; i++)
            if (i % 2 == 1) stripes.At(at + new Vector3(-5.5f + i, 2.75f, -0.7f), Rotations.Euler(-18f, 0f, 0f)).Box(new Vector3(1f, 0.04f, 1.5f));
        BikeTestScene.Static(scene, "AwningStripes", Vector3.Zero, Quaternion.Identity, stripes, _paint!, null);
        BikeTestScene.Static(scene, "Sign", Vector3.Zero, Quaternion.Identity, new MeshBuilder().At(at + new Vector3(0f, 3.55f, 0.05f)).Box(new Vector3(5f, 0.7f, 0.1f)), _sign!, null);
    }

    /// <summary>A raised pavement down the left side behind a kerb, with benches along it.</summary>
    private static void Pavement(Scene scene)
    {
        const float width = 5f, length = 24f;
        var centre = new Vector3(KerbX - width / 2f, KerbHeight / 2f, 0f);
        var size = new Vector3(width, KerbHeight, length);
        BikeTestScene.Static(scene, "Pavement", Vector3.Zero, Quaternion.Identity, new MeshBuilder().At(centre).Box(size), _stone!, new BoxCollider { Center = centre, Size = size });
        BikeTestScene.Static(scene, "Kerb", Vector3.Zero, Quaternion.Identity, new MeshBuilder().At(new Vector3(KerbX - 0.1f, KerbHeight / 2f + 0.002f, 0f)).Box(new Vector3(0.2f, KerbHeight + 0.006f, length + 0.01f)), _kerb!, null);
        var benches = new MeshBuilder();
        foreach (float z in new[] { -7f, 7f })
        {
            var seat = new Vector3(KerbX - 1.2f, KerbHeight + 0.45f, z);
            benches.At(seat).Box(new Vector3(0.45f, 0.06f, 1.8f));
            benches.At(seat + new Vector3(-0.2f, 0.3f, 0f), Rotations.Euler(0f, 0f, 10f)).Box(new Vector3(0.05f, 0.45f, 1.8f));
            foreach (float e in new[] { -0.75f, 0.75f }) benches.At(seat + new Vector3(0f, -0.23f, e)).Box(new Vector3(0.4f, 0.45f, 0.06f));
        }
        BikeTestScene.Static(scene, "Benches", Vector3.Zero, Quaternion.Identity, benches, _wood!, null);
    }

    /// <summary>
    /// Steps from the pavement up to a terrace, each <see cref="StepRise"/> high: one solid block per tread, standing
    /// on the ground, the last one the terrace; straight to the left of where the rider starts.
    /// </summary>
    private static void Steps(Scene scene)
    {
        const float width = 6f, back = -22f;
        for (int i = 1; i <= StepCount; i++)
        {
            float top = KerbHeight + i * StepRise;
            float front = StepsX - (i - 1) * StepTread;
            float rear = i == StepCount ? back : front - StepTread;
            var centre = new Vector3((front + rear) / 2f, top / 2f, WalkerStart.Z);
            var size = new Vector3(front - rear, top, width);
            BikeTestScene.Static(scene, $"Step{i}", Vector3.Zero, Quaternion.Identity, new MeshBuilder().At(centre).Box(size), i % 2 == 0 ? _concrete! : _kerb!,
                new BoxCollider { Center = centre, Size = size });
        }
    }

    private static void Ramp(Scene scene)
    {
        float rad = RampAngle * Scalars.Deg2Rad;
        float rise = MathF.Sin(rad) * RampLength, run = MathF.Cos(rad) * RampLength;
        BikeTestScene.Block(scene, "Ramp", RampFoot, [new(0f, 0f), new(run, rise), new(run + 8f, rise), new(run + 8f, 0f)], RampWidth, _concrete!);
        var edge = new MeshBuilder();
        foreach (float s in new[] { -1f, 1f }) edge.At(new Vector3(s * (RampWidth / 2f - 0.25f), 0.01f, RampLength / 2f)).Box(new Vector3(0.15f, 0.02f, RampLength));
        BikeTestScene.Static(scene, "RampPaint", RampFoot, Rotations.Euler(-RampAngle, 0f, 0f), edge, _paint!, null);
    }

    /// <summary>Where on the ramp a point along it lies (metres up its length), on its surface.</summary>
    public static Vector3 OnRamp(float along) =>
        RampFoot + new Vector3(0f, MathF.Sin(RampAngle * Scalars.Deg2Rad) * along, MathF.Cos(RampAngle * Scalars.Deg2Rad) * along);

    // ---------------------------------------------------------------- bikes and rider

    private static List<MotorParkingController> Bikes(Scene scene)
    {
        var parked = new List<MotorParkingController>();
        for (int i = 0; i < BayBikes.Length; i++)
        {
            var at = new Vector3((i - (BayBikes.Length - 1) / 2f) * BaySpacing, 0.05f, BayZ);
            parked.Add(Bike(scene, BayBikes[i], at, 180f));
        }
        parked.Add(Bike(scene, BikeTemplates.Sport, OnRamp(7f) + new Vector3(0f, 0.05f, 0f), 0f));
        return parked;
    }

    /// <summary>A bike standing riderless with nobody at its controls; its chase cameras are not needed here.</summary>
    private static MotorParkingController Bike(Scene scene, string template, Vector3 at, float heading)
    {
        var bike = scene.Add(Templates.Get(template) ?? throw new InvalidOperationException($"no bike template '{template}'"), at, Rotations.Euler(0f, heading, 0f));
        bike.GetComponent<BikeInputProvider>()!.Enabled = false;
        bike.Transform.FindDeep(BikePlayRig.RiderName)?.SceneObject.SetActive(false);
        bike.Transform.Find(BikePlayRig.CameraRigName)?.SceneObject.SetActive(false);
        return bike.GetComponent<MotorParkingController>()!;
    }

    /// <summary>The rider on foot: the rider model on its on-foot animation, on a character controller, with the walker.</summary>
    private static SceneObject Walker(Scene scene)
    {
        var walker = RiderBuilder.BuildRider(WalkerName);
        foreach (var o in walker.SelfAndDescendants()) o.Layer = GameLayers.Rider;
        walker.GetComponent<RigBuilder>()!.Enabled = false;
        var animator = walker.GetComponent<Animator>()!;
        animator.Controller = RiderControllers.OnFoot;
        walker.AddComponent(new CharacterController { Height = 1.75f, Radius = 0.28f, Center = new Vector3(0f, 0.875f, 0f), SkinWidth = 0.02f });
        walker.AddComponent(new RiderOnFootController { animator = animator });
        walker.Transform.Position = WalkerStart;
        scene.Add(walker);
        return walker;
    }
}
