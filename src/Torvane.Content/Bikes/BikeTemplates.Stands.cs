using Torvane.Engine.UI;
using Torvane.Game.Bike;
using Torvane.Game.FreeRoam;
using Torvane.Game.Parts;
using static Torvane.Game.FreeRoam.MotorParkingController;

namespace Torvane.Content.Bikes;

/// <summary>
/// The stands a bike parks on, and their poses. Every bike has a side stand under its left footrest and leans 12°
/// onto it, resting on the stand and both tyres. Commuters (scooter, underbone) have a centre stand; the bike rocks
/// back onto it, rear tyre up, resting on the stand and the front tyre. Bikes with a swing arm can go on a paddock
/// stand: a separate prop, hidden while riding, that lifts the rear by the swing arm. Each stand's foot is placed so
/// that it meets the ground in its parked pose on level ground; the ground snap corrects the pose anywhere else.
/// All of it is in the <c>Rotator</c>'s space, whose origin is the ground line midway between the tyres.
/// </summary>
public static partial class BikeTemplates
{
    public const string SideStandName = "SideStand", CenterStandName = "CenterStand", PaddockStandName = "PaddockStand";
    public const string StandFootName = "StandFoot";

    /// <summary>How far the bike leans onto its side stand (to its left).</summary>
    public const float SideStandLean = 12f;
    /// <summary>How far the rear tyre comes off the ground on the centre and paddock stands.</summary>
    public const float RearLift = 0.05f;

    /// <summary>Where a model's stands are: the side stand's hinge and foot, and the centre stand's hinge when it has one.</summary>
    private sealed record StandLayout(Vector3 SidePivot, Vector2 SideFootXZ, Vector3? CenterPivot, bool Paddock);

    /// <summary>
    /// The attitude each bike settles at on level ground under its own suspension (degrees about its x, nose down
    /// positive). Parked poses start from it, so a stand far from the middle of the bike (the paddock stand) must allow
    /// for it to meet the ground with the front tyre down. Measured; the parking tests check every bike still rests so.
    /// </summary>
    private static float RestPitch(BikeDesign d) => d.Name switch
    {
        Naked => -0.40f,
        Scooter => 0.19f,
        Underbone => 0.26f,
        Trail => -1.14f,
        Supermoto => 0.17f,
        _ => 0.10f,
    };

    private static StandLayout LayoutOf(BikeDesign d)
    {
        switch (d.Style)
        {
            case BikeStyle.Scooter:
                return new(new(-0.15f, 0.16f, -0.10f), new(-0.36f, 0.02f), new Vector3(0f, 0.16f, -0.22f), Paddock: false);
            case BikeStyle.Underbone:
                return new(new(-0.14f, 0.20f, -0.10f), new(-0.35f, 0.02f), new Vector3(0f, 0.18f, -0.14f), Paddock: true);
            case BikeStyle.Trail:
                float lift = d.SeatHeight - 0.92f;
                return new(new(-0.12f, 0.22f + lift, -0.12f), new(-0.37f, 0.0f), null, Paddock: true);
            default:
                return new(new(-0.15f, 0.27f, -0.10f), new(-0.36f, 0.02f), null, Paddock: true);
        }
    }

    private static Material? _paddockRed;
    private static Material PaddockRed => LazyInitializer.EnsureInitialized(ref _paddockRed, static () => Named("Paddock stand", Material.Lit(new Color(0.78f, 0.1f, 0.08f), 0.4f, 0.6f)));

    /// <summary>Adds the stands to a built bike and the parking component that uses them to its root.</summary>
    public static MotorParkingController FitStands(SceneObject bikeRoot, BikeDesign d)
    {
        var bike = bikeRoot.GetComponent<TorvaneBikeController>() ?? throw new InvalidOperationException($"'{bikeRoot.Name}' has no bike controller");
        var body = bike.bikeReferences?.BodyMesh?.SceneObject ?? bikeRoot;
        var layout = LayoutOf(d);
        var stands = new List<StandSetup> { SideStand(body, layout) };
        if (layout.CenterPivot is { } centre) stands.Add(CenterStand(body, centre, d));
        if (layout.Paddock) stands.Add(PaddockStand(body, d));
        var parking = bikeRoot.AddComponent(new MotorParkingController
        {
            parkingGroundLayers = GameLayers.Drivable,
            defaultStand = StandType.SideStand,
            stands = stands.ToArray(),
        });
        // The long arm keeps its shape while the bike stands parked.
        if (bikeRoot.GetComponentInChildren<BikeLongArmProfile>(includeInactive: true) is { } longArm) longArm.parkingController = parking;
        return parking;
    }

    /// <summary>Pitch (nose down, degrees) and lift that raise the rear tyre by <see cref="RearLift"/> and keep the front one down.</summary>
    private static (float pitch, float lift) RearUpPose(float wheelbase)
    {
        float half = wheelbase / 2f;
        float sin = RearLift / 2f / half;
        return (MathF.Asin(sin) * Scalars.Rad2Deg, half * sin);
    }

    /// <summary>The pivot rotation that turns its local down (-y) onto a direction, as authored Euler angles.</summary>
    private static Vector3 EulerDown(Vector3 direction) => Rotations.EulerAngles(Rotations.FromToRotation(-Vector3.UnitY, Vector3.Normalize(direction)));

    private static StandSetup SideStand(SceneObject body, StandLayout layout)
    {
        // The foot meets the ground once the bike leans onto it: the ground is y = 0 of the leaned frame.
        float rad = SideStandLean * Scalars.Deg2Rad;
        float footX = layout.SideFootXZ.X;
        var foot = new Vector3(footX, -footX * MathF.Sin(rad) / MathF.Cos(rad), layout.SideFootXZ.Y);
        var leg = foot - layout.SidePivot;
        float length = leg.Length();

        var pivot = Child(body, SideStandName, layout.SidePivot);
        var b = new MeshBuilder();
        b.SubMesh(0).At(new Vector3(0f, -length / 2f + 0.01f, 0f)).Cylinder(0.016f, length - 0.02f, 10);
        b.At(Vector3.Zero, AxleX).Cylinder(0.022f, 0.05f, 10);
        b.At(new Vector3(0f, -length + 0.008f, 0.012f)).RoundedBox(new Vector3(0.045f, 0.016f, 0.07f), 0.005f, 1);
        b.At(new Vector3(0.02f, -0.05f, -0.02f), Rotations.Euler(0f, 0f, -70f)).Cylinder(0.008f, 0.07f, 6); // the kick tab
        Renderer(pivot, b, Black);
        var contact = Child(pivot, StandFootName, new Vector3(0f, -length, 0f));
        return new StandSetup
        {
            type = StandType.SideStand,
            uiStandSprite = StandIcon(StandType.SideStand),
            standRoot = pivot,
            standPivot = pivot.Transform,
            // Tucked back along the frame under the footrest.
            foldedEuler = EulerDown(new Vector3(-0.03f, 0.1f, -1f)),
            deployedEuler = EulerDown(leg),
            visualLeanAxis = VisualLeanAxis.Z,
            visualLeanDegrees = SideStandLean,
            standFootContact = contact.Transform,
            autoGroundSnap = true,
        };
    }

    private static StandSetup CenterStand(SceneObject body, Vector3 hinge, BikeDesign d)
    {
        var (pitch, lift) = RearUpPose(d.Wheelbase);
        float rad = (RestPitch(d) + pitch) * Scalars.Deg2Rad;
        // Feet a little ahead of the hinge, on the ground once the bike is rocked back and lifted.
        float footZ = hinge.Z + 0.03f;
        float footY = (footZ * MathF.Sin(rad) - lift) / MathF.Cos(rad);
        float legY = footY - hinge.Y, legZ = footZ - hinge.Z;
        float length = MathF.Sqrt(legY * legY + legZ * legZ);
        const float halfSpan = 0.12f;

        var pivot = Child(body, CenterStandName, hinge);
        var b = new MeshBuilder();
        b.SubMesh(0);
        foreach (float s in new[] { -1f, 1f })
        {
            b.At(new Vector3(s * halfSpan, -length / 2f, 0f)).Cylinder(0.016f, length, 10);
            b.At(new Vector3(s * halfSpan, -length + 0.008f, 0.01f)).RoundedBox(new Vector3(0.04f, 0.016f, 0.08f), 0.005f, 1);
        }
        b.At(new Vector3(0f, -length + 0.05f, 0f), AxleX).Cylinder(0.014f, 2f * halfSpan, 10);
        b.At(Vector3.Zero, AxleX).Cylinder(0.018f, 2f * halfSpan + 0.04f, 10);
        b.At(new Vector3(-halfSpan - 0.05f, -length + 0.06f, -0.02f), AxleX).Cylinder(0.01f, 0.1f, 6); // the foot lever
        Renderer(pivot, b, Black);
        var contact = Child(pivot, StandFootName, new Vector3(-halfSpan, -length, 0f));
        return new StandSetup
        {
            type = StandType.CenterStand,
            uiStandSprite = StandIcon(StandType.CenterStand),
            standRoot = pivot,
            standPivot = pivot.Transform,
            // Turning about x by a takes the legs' down (-y) to (0, -cos a, -sin a): folded they point back along the belly.
            foldedEuler = new Vector3(97f, 0f, 0f),
            deployedEuler = new Vector3(MathF.Atan2(-legZ, -legY) * Scalars.Rad2Deg, 0f, 0f),
            visualLeanAxis = VisualLeanAxis.X,
            visualLeanDegrees = pitch,
            visualLiftMeters = lift,
            standFootContact = contact.Transform,
            autoGroundSnap = true,
        };
    }

    /// <summary>
    /// A rear paddock stand: small wheels on the ground behind the tyre, rails forward to two uprights whose cradles
    /// take the swing arm just ahead of the axle, a cross tube and a handle. It stands upright once the bike is on it,
    /// and follows the rear axle when the swing arm is lengthened.
    /// </summary>
    private static StandSetup PaddockStand(SceneObject body, BikeDesign d)
    {
        var (pitch, lift) = RearUpPose(d.Wheelbase);
        float parked = RestPitch(d) + pitch;
        float rad = parked * Scalars.Deg2Rad;
        float half = d.Wheelbase / 2f, rr = d.RearWheelRadius;
        const float wheelRadius = 0.035f;
        float sideX = d.RearWheelWidth / 2f + 0.045f;
        // The stand's wheels touch the ground in the parked pose (pitched by +pitch, lifted).
        float pivotZ = -half - rr - 0.12f;
        float pivotY = (wheelRadius - lift + pivotZ * MathF.Sin(rad)) / MathF.Cos(rad);
        var pivotAt = new Vector3(0f, pivotY, pivotZ);
        // Deployed, the stand turns back by the bike's parked pitch, so it stands upright: a point X of the bike's frame
        // is R(parked)(X - pivot) in the stand's.
        var unpitch = Rotations.Euler(parked, 0f, 0f);
        var cradle = unpitch.Rotate(new Vector3(sideX, rr - 0.03f, -half + 0.06f) - pivotAt);

        var root = Child(body, PaddockStandName, pivotAt);
        var b = new MeshBuilder();
        b.SubMesh(0);
        foreach (float s in new[] { -1f, 1f })
        {
            var railEnd = new Vector3(s * sideX, 0f, cradle.Z);
            var top = new Vector3(s * sideX, cradle.Y - 0.025f, cradle.Z);
            Beam(b, new Vector3(s * sideX, 0f, 0f), railEnd, new Vector2(0.03f, 0.03f));
            Beam(b, railEnd, top, new Vector2(0.03f, 0.03f));
            // The cradle: a short fork opening upward under the swing arm.
            b.At(top + new Vector3(0f, 0.012f, 0f)).Box(new Vector3(0.05f, 0.012f, 0.06f));
            foreach (float e in new[] { -1f, 1f }) b.At(top + new Vector3(0f, 0.03f, e * 0.026f)).Box(new Vector3(0.05f, 0.03f, 0.008f));
        }
        b.At(Vector3.Zero, AxleX).Cylinder(0.016f, 2f * sideX + 0.03f, 10);
        Beam(b, new Vector3(0f, 0.01f, 0f), new Vector3(0f, 0.56f, -0.32f), new Vector2(0.014f, 0.014f), round: true);
        b.SubMesh(1);
        b.At(new Vector3(0f, 0.56f, -0.32f), AxleX).Cylinder(0.02f, 0.16f, 10);
        foreach (float s in new[] { -1f, 1f }) b.At(new Vector3(s * (sideX + 0.03f), 0f, 0f), AxleX).Cylinder(wheelRadius, 0.025f, 14);
        Renderer(root, b, PaddockRed, Rubber);
        var contact = Child(root, StandFootName, new Vector3(0f, -wheelRadius, 0f));
        return new StandSetup
        {
            type = StandType.PaddockStand,
            uiStandSprite = StandIcon(StandType.PaddockStand),
            standRoot = root,
            standPivot = root.Transform,
            // Before the lift the stand is rocked forward on its wheels, cradles low; on the stand it stands upright.
            foldedEuler = new Vector3(4f, 0f, 0f),
            deployedEuler = new Vector3(-parked, 0f, 0f),
            visualLeanAxis = VisualLeanAxis.X,
            visualLeanDegrees = pitch,
            visualLiftMeters = lift,
            standFootContact = contact.Transform,
            autoGroundSnap = true,
            followRearAxleVisual = root.Transform,
        };
    }

    // ------------------------------------------------------------------ stand icons

    [ThreadStatic] private static Sprite?[]? _standIcons;

    /// <summary>A white icon of the stand for the controls (tinted by the HUD). Made once per thread, as each engine runs on one.</summary>
    public static Sprite StandIcon(StandType type)
    {
        _standIcons ??= new Sprite?[3];
        return _standIcons[(int)type] ??= MakeStandIcon(type);
    }

    private static Sprite MakeStandIcon(StandType type)
    {
        // Strokes in a -1..1 square, y up: the ground line, a wheel, and the stand.
        (Vector2 a, Vector2 b)[] strokes = type switch
        {
            StandType.CenterStand => [(new(-0.85f, -0.75f), new(0.85f, -0.75f)), (new(-0.6f, 0.15f), new(0.6f, 0.15f)),
                (new(-0.4f, 0.15f), new(-0.4f, -0.62f)), (new(0.4f, 0.15f), new(0.4f, -0.62f))],
            StandType.PaddockStand => [(new(-0.85f, -0.75f), new(0.85f, -0.75f)), (new(-0.7f, -0.62f), new(0.5f, -0.62f)),
                (new(0.5f, -0.62f), new(0.5f, -0.25f)), (new(-0.7f, -0.62f), new(-0.85f, 0.2f))],
            _ => [(new(-0.85f, -0.75f), new(0.85f, -0.75f)), (new(0.05f, 0.7f), new(0.15f, -0.2f)), (new(0.15f, -0.2f), new(-0.45f, -0.62f))],
        };
        var ring = type switch
        {
            StandType.PaddockStand => (centre: new Vector2(0.15f, 0.25f), radius: 0.42f),
            StandType.CenterStand => (centre: new Vector2(0f, 0.55f), radius: 0.3f),
            _ => (centre: new Vector2(0.55f, 0.15f), radius: 0.3f),
        };
        const int n = 64;
        const float half = 0.07f;
        var t = new Texture2D(n, n) { Name = "Stand icon " + type, WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
                float d = MathF.Abs(Vector2.Distance(p, ring.centre) - ring.radius) - half;
                foreach (var (a, b) in strokes)
                {
                    float h = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.Dot(b - a, b - a), 0f, 1f);
                    d = MathF.Min(d, Vector2.Distance(p, a + (b - a) * h) - half);
                }
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(0.5f - d * n * 0.5f, 0f, 1f)));
            }
        t.Apply();
        return Sprite.Create(t, name: "Stand icon " + type);
    }
}
