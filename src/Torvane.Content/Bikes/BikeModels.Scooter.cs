namespace Torvane.Content.Bikes;

public static partial class BikeTemplates
{
    public const string Scooter = "Bike_Scooter";

    /// <summary>
    /// An automatic scooter: a step-through body with a flat floorboard, small cast wheels, the engine and belt drive
    /// swinging with the rear wheel on the left, and an upright seat. Quick to turn, no gears (belt drive).
    /// </summary>
    public static readonly BikeDesign ScooterDesign = new()
    {
        Name = Scooter,
        MotorId = "lincah_125",
        Style = BikeStyle.Scooter,
        FrontWheelRadius = 0.25f,
        RearWheelRadius = 0.255f,
        FrontWheelWidth = 0.09f,
        RearWheelWidth = 0.10f,
        Wheels = WheelStyle.Cast,
        Wheelbase = 1.26f,
        ForkAngle = 26f,
        SeatHeight = 0.775f,
        SeatZ = -0.28f,
        ColliderHeight = 0.55f,
        Mass = 112f,
        Paint = new Color(0.16f, 0.42f, 0.76f),
        Accent = new Color(0.93f, 0.93f, 0.91f),
        RimColor = new Color(0.12f, 0.12f, 0.13f),
        FrameColor = new Color(0.78f, 0.12f, 0.1f),
        MaxSpeed = 27f,
        Acceleration = 6.5f,
        MaxLeanAngle = 38f,
        MaxTurnAngle = 30f,
        GearSpeeds = [],
        MinEnginePitch = 0.7f,
        MaxEnginePitch = 1.7f,
        ExhaustSound = "scooter",
        LowestRideHeight = -0.07f,
        RiderPose = new BikeRiderPose
        {
            HipIdlePitch = 2f, HipPitch = 4f, HipHighSpeedPitch = 8f,
            SpineIdlePitch = 2f, SpinePitch = 6f, SpineHighSpeedPitch = 16f,
            Eye = new Vector3(0f, 0.755f, 0.2f),
        },
    };

    /// <summary>The scooter; its engine and belt drive are the swing arm (<see cref="ScooterRear"/>).</summary>
    private static RearEndLayout ScooterModel(BikeParts p)
    {
        var d = p.Design;
        var look = p.Look;
        var b = new MeshBuilder();

        // 0: front body — the apron, narrowing toward the handlebar cover, over a wider leg shield at knee height.
        b.SubMesh(0);
        Slab(b, 0.34f, 0f, (0.47f, 0.58f), (0.45f, 0.74f), (0.39f, 0.88f), (0.31f, 0.935f), (0.20f, 0.92f), (0.14f, 0.78f), (0.12f, 0.50f),
            (0.12f, 0.33f), (0.30f, 0.31f), (0.34f, 0.40f), (0.42f, 0.50f));
        Slab(b, 0.46f, 0f, (0.43f, 0.50f), (0.41f, 0.66f), (0.34f, 0.74f), (0.15f, 0.72f), (0.115f, 0.50f), (0.115f, 0.34f), (0.29f, 0.32f), (0.36f, 0.40f));
        // 1: lower body under the floorboard, in the second colour.
        b.SubMesh(1);
        Slab(b, 0.30f, 0f, (0.30f, 0.30f), (-0.12f, 0.30f), (-0.16f, 0.22f), (0f, 0.15f), (0.24f, 0.17f), (0.32f, 0.24f));
        // 2: rear body under the seat, clearing the rear tyre.
        b.SubMesh(2);
        Slab(b, 0.34f, 0f, (-0.08f, 0.32f), (-0.09f, 0.60f), (-0.16f, 0.70f), (-0.62f, 0.71f), (-0.86f, 0.73f), (-0.94f, 0.69f), (-0.90f, 0.62f),
            (-0.74f, 0.60f), (-0.46f, 0.58f), (-0.32f, 0.46f), (-0.22f, 0.34f));
        // 3: the hanger the engine unit swings on, under the floorboard.
        b.SubMesh(3);
        b.At(ScooterPivot + new Vector3(0f, 0.01f, 0.03f)).Box(new Vector3(0.2f, 0.05f, 0.07f));
        // 4: seat, long and flat.
        b.SubMesh(4);
        Slab(b, 0.30f, 0f, (-0.10f, 0.70f), (-0.14f, 0.77f), (-0.50f, 0.785f), (-0.70f, 0.80f), (-0.80f, 0.78f), (-0.76f, 0.72f), (-0.12f, 0.69f));
        // 5: exhaust under the right side, ending by the rear axle.
        b.SubMesh(5);
        StockExhaust(b, ExhaustRouteOf(d));
        // 6: black — floorboard, inner leg shield, grab rail.
        b.SubMesh(6);
        Slab(b, 0.36f, 0f, (0.13f, 0.33f), (-0.10f, 0.33f), (-0.10f, 0.30f), (0.13f, 0.30f));
        Slab(b, 0.44f, 0f, (0.11f, 0.34f), (0.11f, 0.70f), (0.105f, 0.70f), (0.105f, 0.34f));
        foreach (float s in new[] { -1f, 1f }) Beam(b, new Vector3(s * 0.14f, 0.75f, -0.6f), new Vector3(s * 0.14f, 0.8f, -0.84f), new Vector2(0.014f, 0.014f), round: true);
        Beam(b, new Vector3(-0.14f, 0.8f, -0.85f), new Vector3(0.14f, 0.8f, -0.85f), new Vector2(0.014f, 0.014f), round: true);
        // 7: headlamp on the apron, 8: tail lamp.
        b.SubMesh(7).At(new Vector3(0f, 0.76f, 0.455f), Rotations.Euler(-15f, 0f, 0f)).RoundedBox(new Vector3(0.2f, 0.07f, 0.03f), 0.012f, 2);
        b.SubMesh(8).At(new Vector3(0f, 0.70f, -0.945f), Rotations.Euler(-20f, 0f, 0f)).RoundedBox(new Vector3(0.18f, 0.05f, 0.03f), 0.01f, 2);
        Renderer(p.Body, b, look.Paint, look.Accent, look.Paint, Engine, Seat, Chrome, Black, HeadLamp, TailLamp);
        Paintable(p.Body, 0, "body_front", "Body depan");
        Paintable(p.Body, 1, "body_lower", "Body bawah");
        Paintable(p.Body, 2, "body_rear", "Body belakang");
        Paintable(p.Body, 5, "exhaust", "Knalpot");
        // Feet side by side on the floorboard, ankles a little above it.
        FootRests(p.Body, new Vector3(0.12f, 0.41f, 0f));
        HeadlampLight(p.Body, new Vector3(0f, 0.76f, 0.5f));

        // Steering: handlebar cover over a tube bar, with mirrors.
        var head = ForkPoint(p, 0.86f);
        var bars = Child(p.SteeringMeshes, "Handlebars", Vector3.Zero);
        var s2 = new MeshBuilder();
        s2.SubMesh(0).At(head + new Vector3(0f, 0.01f, 0.02f), Rotations.Euler(-10f, 0f, 0f)).RoundedBox(new Vector3(0.44f, 0.15f, 0.26f), 0.05f, 2);
        TubeBar(s2, p.SteeringMeshes, head + new Vector3(0f, 0.05f, -0.07f), 0.31f, 0.13f);
        Renderer(bars, s2, look.Paint, Black, Seat);
        Paintable(bars, 0, "handlebar_cover", "Batok depan");

        // Fork: short legs under the apron and a fender following the tyre.
        var fork = Child(p.FrontParent, "Fork", Vector3.Zero);
        var f = new MeshBuilder();
        ForkLegs(f, d.FrontWheelWidth * 0.5f + 0.03f, 0.62f, 0.22f, 0.022f);
        f.SubMesh(2);
        Fender(f, new Vector3(0f, WheelRise(p), 0f), d.FrontWheelRadius + 0.025f, d.FrontWheelWidth + 0.025f, -20f, 85f, 6);
        Renderer(fork, f, Steel, Black, look.Paint);
        Paintable(fork, 0, "fork", "Shock depan");
        Paintable(fork, 2, "fender_front", "Spakbor depan");
        return ScooterRear(p);
    }

    /// <summary>Where the scooter's engine unit hinges on its hanger, at the front of the crankcase.</summary>
    private static readonly Vector3 ScooterPivot = new(0f, 0.31f, -0.05f);

    /// <summary>
    /// The scooter's swing arm is its engine unit: the crankcase, the belt case on the left and the final drive at the
    /// rear axle swing together, on one shock at the back of the belt case. The plate hangs under the tail lamp.
    /// </summary>
    private static RearEndLayout ScooterRear(BikeParts p)
    {
        var d = p.Design;
        float half = d.Wheelbase / 2f;
        return new RearEndLayout
        {
            Pivot = ScooterPivot,
            DrawArm = b =>
            {
                b.SubMesh(0);
                b.At(new Vector3(0f, 0.25f, -0.14f)).RoundedBox(new Vector3(0.24f, 0.18f, 0.2f), 0.04f, 2);
                b.At(ScooterPivot, AxleX).Cylinder(0.028f, 0.22f, 10);
                b.At(new Vector3(-0.11f, 0.28f, -0.36f), Rotations.Euler(-6f, 0f, 0f)).RoundedBox(new Vector3(0.12f, 0.2f, 0.62f), 0.05f, 2);
                b.At(new Vector3(-0.11f, d.RearWheelRadius, -half), AxleX).Cylinder(0.075f, 0.13f, 14);
            },
            ArmMaterials = [Engine],
            ArmPaintable = false,
            // One long block on the engine unit's side (the arm is single sided).
            ExtensionSides = [-0.11f],
            ExtensionSection = new Vector2(0.05f, 0.11f),
            ShockTop = new Vector3(-0.11f, 0.64f, -0.50f),
            ShockBottom = new Vector3(-0.11f, 0.40f, -0.60f),
            ShockRadius = 0.032f,
            Coils = 5,
            Spring = p.Look.Frame,
            SpringPaintable = true,
            Plate = new Vector3(0f, 0.5f, -0.93f),
            PlateTilt = 15f,
            HangerTop = new Vector3(0f, 0.63f, -0.9f),
        };
    }

    /// <summary>How far up its fork axis the front wheel sits above its parent once settled.</summary>
    private static float WheelRise(BikeParts p) =>
        (p.Design.FrontWheelRadius - p.FrontParent.Transform.LocalPosition.Y) / MathF.Cos(p.Design.ForkAngle * Scalars.Deg2Rad);

    /// <summary>A real headlamp for dusk riding, pointing a little down the road.</summary>
    private static void HeadlampLight(SceneObject carrier, Vector3 at)
    {
        var lamp = Child(carrier, "Headlamp", at);
        lamp.Transform.LocalRotation = Rotations.Euler(8f, 0f, 0f);
        lamp.AddComponent(new Light { Type = LightType.Spot, Color = new Color(1f, 0.96f, 0.88f), Intensity = 2.2f, Range = 30f, SpotAngle = 50f });
    }
}
