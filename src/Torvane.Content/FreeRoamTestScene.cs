using Torvane.Content.Bikes;
using Torvane.Content.Ride;
using Torvane.Engine.Physics;
using static Torvane.Content.FreeRoam.RoadsidePlaces;
using static Torvane.Game.FreeRoam.MotorParkingController;

namespace Torvane.Content;

/// <summary>
/// "FreeRoamTest": a small square to try getting off, parking and walking. The player's bike stands on the square with
/// the ride's controls; five more stand on their stands (side, centre and paddock) in a parking bay in front of a
/// warung, a sixth on its side stand on a 10° ramp; a pavement with a kerb and benches runs down the left side, with a
/// flight of steps up to a terrace. Get off (F or "TURUN") and walk about with the on-foot controls and their keys,
/// then back on ("NAIK MOTOR").
/// </summary>
public static class FreeRoamTestScene
{
    public const string SceneName = "FreeRoamTest";

    /// <summary>Where the rider stands on the square when a test puts it there, and where the player's bike starts (facing +z).</summary>
    public static readonly Vector3 WalkerStart = new(0f, 0.05f, -3f);
    public static readonly Vector3 BikeStart = new(3.5f, 0.05f, -6f);
    private static readonly (string Template, StandType Stand)[] BayBikes =
    [
        (BikeTemplates.Scooter, StandType.CenterStand), (BikeTemplates.Underbone, StandType.PaddockStand), (BikeTemplates.Naked, StandType.SideStand),
        (BikeTemplates.Trail, StandType.PaddockStand), (BikeTemplates.Supermoto, StandType.SideStand),
    ];
    private const float BayZ = 3f, BaySpacing = 2.2f;
    public static readonly Vector3 RampFoot = new(11f, 0f, -8f);
    public const float RampAngle = 10f, RampLength = 14f, RampWidth = 7f;
    public const float KerbHeight = 0.15f, StepRise = 0.15f, StepTread = 0.35f;
    public const int StepCount = 4;
    /// <summary>The pavement's kerb runs along x = this; the steps climb from the pavement toward -x.</summary>
    public const float KerbX = -7f, StepsX = -12f;
    /// <summary>How high the square's boundary is solid (its wall is drawn 1.2 m high).</summary>
    public const float BoundaryHeight = 5f;

    internal static void Register() => Scenes.Register(SceneName, Build);

    private static Material? _asphalt, _concrete, _paint, _leaves, _trunk;

    private static void Build(Scene scene)
    {
        _asphalt ??= Material.Lit(new Color(0.26f, 0.255f, 0.245f), 0f, 0.25f);
        _concrete ??= Material.Lit(new Color(0.6f, 0.59f, 0.56f), 0f, 0.2f);
        _paint ??= Material.Lit(new Color(0.93f, 0.93f, 0.9f), 0f, 0.35f);
        _leaves ??= Material.Lit(new Color(0.2f, 0.4f, 0.16f), 0f, 0.15f);
        _trunk ??= Material.Lit(new Color(0.36f, 0.25f, 0.16f), 0f, 0.2f);

        var sun = scene.Add(new SceneObject("Sun"));
        sun.Transform.Rotation = Rotations.Euler(42f, -30f, 0f);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.86f), Intensity = 1.15f, Shadows = LightShadows.Soft });

        Square(scene);
        var bay = new Vector3(0f, 0f, BayZ);
        for (int i = 0; i < BayBikes.Length; i++)
            ParkedBike(scene, Frame.World, BayBikes[i].Template, BayPlace(bay, BayBikes.Length, BaySpacing, i), 180f, BayBikes[i].Stand);
        ParkedBike(scene, Frame.World, BikeTemplates.Sport, OnRamp(7f), 0f, StandType.SideStand);

        var rig = RideRig.Build(scene, BikeStart, Quaternion.Identity);
        rig.Camera.GetComponent<Camera>()!.FarClipPlane = 400f;
    }

    // ---------------------------------------------------------------- the square

    private static void Square(Scene scene)
    {
        const float size = 60f;
        BikeTestScene.Static(scene, "Asphalt", Vector3.Zero, Quaternion.Identity, new MeshBuilder().Plane(size, size, 6, 6, new Vector2(12f, 12f)), _asphalt!,
            new BoxCollider { Size = new Vector3(size, 1f, size), Center = new Vector3(0f, -0.5f, 0f) });

        var world = Frame.World;
        ParkingBay(scene, world, new Vector3(0f, 0f, BayZ), BayBikes.Length, BaySpacing);
        Warung(scene, world, new Vector3(0f, 0f, BayZ + 3.6f));
        Pavement(scene, world, KerbX, 0f, KerbHeight, 5f, 24f, 0f, [-7f, 7f]);
        Steps(scene, world, StepsX, -22f, KerbHeight, StepRise, StepTread, StepCount, WalkerStart.Z, 6f);
        Ramp(scene);

        // A low wall all round keeps everyone on the square: solid well above its top, so neither a jumping rider nor
        // a bike off the ramp goes over it.
        foreach (var (pos, wallSize) in new[]
                 {
                     (new Vector3(0f, 0.6f, -size / 2f), new Vector3(size, 1.2f, 0.4f)), (new Vector3(0f, 0.6f, size / 2f), new Vector3(size, 1.2f, 0.4f)),
                     (new Vector3(-size / 2f, 0.6f, 0f), new Vector3(0.4f, 1.2f, size)), (new Vector3(size / 2f, 0.6f, 0f), new Vector3(0.4f, 1.2f, size)),
                 })
            BikeTestScene.Static(scene, "Boundary", pos, Quaternion.Identity, new MeshBuilder().Box(wallSize), _concrete!,
                new BoxCollider { Size = wallSize with { Y = BoundaryHeight }, Center = new Vector3(0f, (BoundaryHeight - wallSize.Y) / 2f, 0f) }, GameLayers.Wall);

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
}
