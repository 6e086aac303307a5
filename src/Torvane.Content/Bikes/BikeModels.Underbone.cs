namespace Torvane.Content.Bikes;

public static partial class BikeTemplates
{
    public const string Underbone = "Bike_Underbone";

    /// <summary>
    /// An underbone commuter: a spine frame hidden under a centre cover, leg-shield wings, the horizontal engine in
    /// the open below, wire wheels, a long flat seat over the tail, twin rear shocks, pegs. Four gears.
    /// </summary>
    public static readonly BikeDesign UnderboneDesign = new()
    {
        Name = Underbone,
        MotorId = "kencana_110",
        Style = BikeStyle.Underbone,
        FrontWheelRadius = 0.28f,
        RearWheelRadius = 0.29f,
        FrontWheelWidth = 0.075f,
        RearWheelWidth = 0.085f,
        Wheels = WheelStyle.Wire,
        Wheelbase = 1.24f,
        ForkAngle = 26f,
        SeatHeight = 0.795f,
        SeatZ = -0.24f,
        ColliderHeight = 0.6f,
        Mass = 105f,
        Paint = new Color(0.72f, 0.08f, 0.1f),
        Accent = new Color(0.1f, 0.1f, 0.11f),
        RimColor = new Color(0.72f, 0.73f, 0.75f),
        FrameColor = new Color(0.14f, 0.14f, 0.15f),
        MaxSpeed = 30f,
        Acceleration = 7.5f,
        MaxLeanAngle = 42f,
        MaxTurnAngle = 28f,
        GearSpeeds = [9, 16, 23],
        MinEnginePitch = 0.65f,
        MaxEnginePitch = 1.8f,
        ExhaustSound = "single",
        LowestRideHeight = -0.08f,
        RiderPose = new BikeRiderPose
        {
            HipIdlePitch = 4f, HipPitch = 8f, HipHighSpeedPitch = 14f,
            SpineIdlePitch = 6f, SpinePitch = 12f, SpineHighSpeedPitch = 26f,
            Eye = new Vector3(0f, 0.74f, 0.26f),
        },
    };

    /// <summary>The underbone; its swing arm, chain case and twin shocks are <see cref="UnderboneRear"/>.</summary>
    private static RearEndLayout UnderboneModel(BikeParts p)
    {
        var d = p.Design;
        var look = p.Look;
        var b = new MeshBuilder();

        // 0: leg-shield wings either side of the spine.
        b.SubMesh(0);
        foreach (float s in new[] { -1f, 1f })
            Slab(b, 0.12f, s * 0.14f, (0.34f, 0.44f), (0.33f, 0.66f), (0.28f, 0.82f), (0.22f, 0.84f), (0.20f, 0.62f), (0.24f, 0.42f));
        // 1: centre cover over the spine frame, sweeping down from the steering head to under the seat.
        b.SubMesh(1);
        Slab(b, 0.16f, 0f, (0.32f, 0.84f), (0.26f, 0.90f), (0.18f, 0.86f), (0.06f, 0.66f), (-0.08f, 0.58f), (-0.10f, 0.50f), (0.02f, 0.50f),
            (0.14f, 0.60f), (0.28f, 0.72f));
        // 2: side covers and tail under the seat, clearing the rear tyre.
        b.SubMesh(2);
        Slab(b, 0.26f, 0f, (-0.06f, 0.56f), (-0.08f, 0.72f), (-0.55f, 0.76f), (-0.80f, 0.82f), (-0.86f, 0.78f), (-0.80f, 0.70f), (-0.62f, 0.67f),
            (-0.40f, 0.59f), (-0.18f, 0.49f), (-0.08f, 0.48f));
        // 3: engine — crankcase, a near-horizontal barrel with fins, the head out front.
        b.SubMesh(3);
        b.At(new Vector3(0f, 0.30f, -0.02f)).RoundedBox(new Vector3(0.26f, 0.24f, 0.32f), 0.05f, 2);
        b.At(new Vector3(0f, 0.32f, 0.16f), Rotations.Euler(78f, 0f, 0f)).Cylinder(0.07f, 0.2f, 12);
        for (int i = 0; i < 3; i++) b.At(new Vector3(0f, 0.32f + i * 0.008f, 0.1f + i * 0.045f), Rotations.Euler(78f, 0f, 0f)).Tube(0.095f, 0.07f, 0.012f, 12);
        b.At(new Vector3(0f, 0.335f, 0.27f), Rotations.Euler(-12f, 0f, 0f)).RoundedBox(new Vector3(0.17f, 0.14f, 0.07f), 0.02f, 2);
        b.At(new Vector3(0.14f, 0.29f, -0.02f), AxleX).Cylinder(0.08f, 0.03f, 14);
        // 4: seat.
        b.SubMesh(4);
        Slab(b, 0.26f, 0f, (-0.05f, 0.73f), (-0.08f, 0.79f), (-0.58f, 0.80f), (-0.76f, 0.84f), (-0.82f, 0.82f), (-0.74f, 0.76f), (-0.06f, 0.71f));
        // 5: exhaust down from the head, along the bottom, up into the muffler.
        b.SubMesh(5);
        StockExhaust(b, ExhaustRouteOf(d));
        // 6: black — pegs (the rear fender carries the plate, see UnderboneRear).
        b.SubMesh(6);
        var peg = new Vector3(0.16f, 0.30f, -0.04f);
        foreach (float s in new[] { -1f, 1f }) b.At(peg * new Vector3(s, 1f, 1f) + new Vector3(s * 0.03f, 0f, 0f), AxleX).Cylinder(0.014f, 0.09f, 8);
        // 8: tail lamp.
        b.SubMesh(8).At(new Vector3(0f, 0.80f, -0.87f), Rotations.Euler(-20f, 0f, 0f)).RoundedBox(new Vector3(0.15f, 0.045f, 0.03f), 0.01f, 2);
        b.SubMesh(7);
        Renderer(p.Body, b, look.Paint, look.Accent, look.Paint, Engine, Seat, Chrome, Black, HeadLamp, TailLamp);
        Paintable(p.Body, 0, "leg_shield", "Sayap depan");
        Paintable(p.Body, 1, "center_cover", "Cover tengah");
        Paintable(p.Body, 2, "body_rear", "Body belakang");
        Paintable(p.Body, 5, "exhaust", "Knalpot");
        FootRests(p.Body, peg + new Vector3(0f, 0.04f, 0f));

        // Steering: the handlebar cover carrying the headlamp, a tube bar, mirrors.
        var head = ForkPoint(p, 0.8f);
        var bars = Child(p.SteeringMeshes, "Handlebars", Vector3.Zero);
        var s2 = new MeshBuilder();
        s2.SubMesh(0).At(head + new Vector3(0f, 0f, 0.04f), Rotations.Euler(-20f, 0f, 0f)).RoundedBox(new Vector3(0.34f, 0.16f, 0.26f), 0.05f, 2);
        TubeBar(s2, p.SteeringMeshes, head + new Vector3(0f, 0.07f, -0.09f), 0.33f, 0.22f);
        s2.SubMesh(3).At(head + new Vector3(0f, -0.02f, 0.175f), Rotations.Euler(-20f, 0f, 0f)).RoundedBox(new Vector3(0.18f, 0.08f, 0.02f), 0.012f, 2);
        Renderer(bars, s2, look.Paint, Black, Seat, HeadLamp);
        Paintable(bars, 0, "handlebar_cover", "Batok depan");
        HeadlampLight(p.SteeringMeshes, head + new Vector3(0f, -0.02f, 0.2f));

        // Fork: legs in the open and a deep fender round the tyre.
        var fork = Child(p.FrontParent, "Fork", Vector3.Zero);
        var f = new MeshBuilder();
        ForkLegs(f, d.FrontWheelWidth * 0.5f + 0.035f, 0.62f, 0.22f, 0.021f);
        f.SubMesh(2);
        Fender(f, new Vector3(0f, WheelRise(p), 0f), d.FrontWheelRadius + 0.03f, d.FrontWheelWidth + 0.04f, -40f, 105f, 7);
        Renderer(fork, f, Steel, Black, look.Paint);
        Paintable(fork, 0, "fork", "Shock depan");
        Paintable(fork, 2, "fender_front", "Spakbor depan");
        return UnderboneRear(p);
    }

    /// <summary>
    /// A slim arm with the enclosed chain case riding on it, twin shocks outside the arm up to the tail, and the plate
    /// on the back of the rear fender, which hugs the tyre closely enough that it goes with the plate.
    /// </summary>
    private static RearEndLayout UnderboneRear(BikeParts p)
    {
        var d = p.Design;
        var pivot = new Vector3(0f, 0.33f, -0.1f);
        return new RearEndLayout
        {
            Pivot = pivot,
            DrawArm = b => ArmLegs(b, d, pivot, 0.1f, 0.0275f, new Vector2(0.03f, 0.05f), brace: false),
            ArmMaterials = [p.Look.Frame],
            // The enclosed chain case, from the gearbox sprocket to round the rear one.
            ChainFront = new Vector3(0f, 0.305f, 0.02f),
            DrawChain = b => Slab(b, 0.02f, ChainX(d), (0.02f, 0.37f), (-0.64f, 0.35f), (-0.66f, 0.29f), (-0.62f, 0.23f), (0.02f, 0.24f)),
            ChainMaterial = Black,
            ExtensionSides = PlateSides(d, 0.0275f, 0.03f),
            ExtensionSection = new Vector2(0.01f, 0.06f),
            ShockTop = new Vector3(0.12f, 0.70f, -0.50f),
            ShockBottom = new Vector3(0.1f, 0.31f, -0.58f),
            TwinShocks = true,
            ShockRadius = 0.03f,
            Coils = 6,
            Spring = Steel,
            SpringPaintable = true,
            Plate = new Vector3(0f, 0.5f, -0.93f),
            PlateTilt = 25f,
            HangerTop = new Vector3(0f, 0.52f, -0.86f),
            PlateMount = b => Fender(b, new Vector3(0f, d.RearWheelRadius, -d.Wheelbase / 2f), d.RearWheelRadius + 0.035f, d.RearWheelWidth + 0.03f, -12f, -95f, 5),
        };
    }
}
