namespace Torvane.Content.Bikes;

public static partial class BikeTemplates
{
    public const string Trail = "Bike_Trail";
    public const string Supermoto = "Bike_Supermoto";

    /// <summary>
    /// An off-road trail bike: tall and narrow, long-travel suspension (a soft spring that sags and travels far), a
    /// 21-inch front and 18-inch rear wire wheel with knobbly tyres, a high front fender, a long flat seat, a high
    /// exhaust and wide bars.
    /// </summary>
    public static readonly BikeDesign TrailDesign = new()
    {
        Name = Trail,
        MotorId = "rimba_150",
        Style = BikeStyle.Trail,
        FrontWheelRadius = 0.345f,
        RearWheelRadius = 0.33f,
        FrontWheelWidth = 0.08f,
        RearWheelWidth = 0.10f,
        Wheels = WheelStyle.Wire,
        KnobblyTyres = true,
        Wheelbase = 1.42f,
        ForkAngle = 27f,
        SeatHeight = 0.92f,
        SeatZ = -0.2f,
        ColliderHeight = 0.72f,
        Mass = 128f,
        SpringForce = 72f,
        DamperForce = 14f,
        Paint = new Color(0.1f, 0.55f, 0.2f),
        Accent = new Color(0.93f, 0.93f, 0.92f),
        RimColor = new Color(0.1f, 0.1f, 0.11f),
        FrameColor = new Color(0.12f, 0.12f, 0.13f),
        MaxSpeed = 33f,
        Acceleration = 8f,
        MaxLeanAngle = 40f,
        MaxTurnAngle = 30f,
        GearSpeeds = [8, 14, 20, 27],
        MinEnginePitch = 0.6f,
        MaxEnginePitch = 1.85f,
        ExhaustSound = "thumper",
        PlateClearsTyre = true,
        RiderPose = new BikeRiderPose
        {
            HipIdlePitch = 6f, HipPitch = 10f, HipHighSpeedPitch = 18f,
            SpineIdlePitch = 8f, SpinePitch = 16f, SpineHighSpeedPitch = 30f,
            Eye = new Vector3(0f, 0.73f, 0.3f),
        },
    };

    /// <summary>The trail bike on 17-inch road wheels with fat tyres, a low fender and firmer springs.</summary>
    public static readonly BikeDesign SupermotoDesign = TrailDesign with
    {
        Name = Supermoto,
        MotorId = "rimba_150_sm",
        FrontWheelRadius = 0.30f,
        RearWheelRadius = 0.305f,
        FrontWheelWidth = 0.11f,
        RearWheelWidth = 0.15f,
        KnobblyTyres = false,
        Wheelbase = 1.40f,
        ForkAngle = 25f,
        SeatHeight = 0.88f,
        ColliderHeight = 0.68f,
        SpringForce = 85f,
        DamperForce = 13f,
        Paint = new Color(0.95f, 0.45f, 0.05f),
        Accent = new Color(0.08f, 0.08f, 0.09f),
        RimColor = new Color(0.8f, 0.8f, 0.82f),
        MaxSpeed = 38f,
        Acceleration = 8.6f,
        MaxLeanAngle = 46f,
        MaxTurnAngle = 28f,
        GearSpeeds = [9, 16, 23, 31],
    };

    /// <summary>The trail bike and the supermoto; the arm, chain, mono shock and plate are <see cref="TrailRear"/>.</summary>
    private static RearEndLayout TrailModel(BikeParts p)
    {
        var d = p.Design;
        var look = p.Look;
        float half = d.Wheelbase / 2f;
        // Heights follow the seat: the supermoto sits a little lower on its smaller wheels.
        float lift = d.SeatHeight - 0.92f;
        Vector3 Up(float x, float y, float z) => new(x, y + lift, z);
        (float, float) P(float z, float y) => (z, y + lift);
        var b = new MeshBuilder();

        // 0: radiator shrouds either side of the tank.
        b.SubMesh(0);
        foreach (float s in new[] { -1f, 1f })
            Slab(b, 0.03f, s * 0.15f, P(0.36f, 0.98f), P(0.26f, 1.02f), P(0.06f, 0.98f), P(-0.02f, 0.88f), P(0.06f, 0.72f), P(0.24f, 0.66f), P(0.36f, 0.80f));
        // 1: rear fender, long and high over the tyre, and the number-plate sides.
        b.SubMesh(1);
        Slab(b, 0.16f, 0f, P(-0.44f, 0.90f), P(-0.70f, 0.94f), P(-1.00f, 1.00f), P(-1.04f, 0.97f), P(-0.72f, 0.88f), P(-0.46f, 0.84f));
        // 2: frame — backbone, down tube and cradle, subframe; the head tube on the fork's rake.
        b.SubMesh(2);
        var headTube = ForkPoint(p, 0.92f) + new Vector3(0f, 0f, half - 0.12f);
        b.At(headTube, Rotations.Euler(-d.ForkAngle, 0f, 0f)).Cylinder(0.035f, 0.18f, 12);
        var spineEnd = Up(0f, 0.86f, -0.12f);
        Beam(b, headTube + new Vector3(0f, -0.02f, -0.03f), spineEnd, new Vector2(0.05f, 0.06f));
        var downLow = Up(0f, 0.30f, 0.22f);
        Beam(b, headTube + new Vector3(0f, -0.08f, -0.01f), downLow, new Vector2(0.04f, 0.04f), round: true);
        foreach (float s in new[] { -1f, 1f })
        {
            var under = Up(s * 0.06f, 0.16f, 0.06f);
            var back = Up(s * 0.08f, 0.18f, -0.14f);
            var pivot = Up(s * 0.09f, 0.44f, -0.16f);
            Beam(b, downLow, under, new Vector2(0.03f, 0.03f), round: true);
            Beam(b, under, back, new Vector2(0.03f, 0.03f), round: true);
            Beam(b, back, pivot, new Vector2(0.03f, 0.03f), round: true);
            Beam(b, spineEnd + new Vector3(s * 0.06f, 0f, 0f), pivot, new Vector2(0.035f, 0.04f));
            Beam(b, Up(s * 0.08f, 0.80f, -0.14f), Up(s * 0.07f, 0.88f, -0.62f), new Vector2(0.022f, 0.022f), round: true);
        }
        // 3: a single upright cylinder with fins over the crankcase.
        b.SubMesh(3);
        b.At(Up(0f, 0.34f, 0.02f)).RoundedBox(new Vector3(0.24f, 0.26f, 0.34f), 0.05f, 2);
        b.At(Up(0f, 0.60f, 0.10f), Rotations.Euler(-15f, 0f, 0f)).RoundedBox(new Vector3(0.2f, 0.22f, 0.18f), 0.03f, 2);
        for (int i = 0; i < 3; i++) b.At(Up(0f, 0.54f + i * 0.055f, 0.10f + i * 0.015f), Rotations.Euler(-15f, 0f, 0f)).Box(new Vector3(0.25f, 0.012f, 0.22f));
        b.At(Up(0.13f, 0.33f, 0.02f), AxleX).Cylinder(0.08f, 0.03f, 14);
        // 4: seat, from the tank to the fender.
        b.SubMesh(4);
        Slab(b, 0.24f, 0f, P(0.12f, 0.90f), P(0.06f, 0.93f), P(-0.30f, 0.925f), P(-0.62f, 0.91f), P(-0.66f, 0.88f), P(-0.50f, 0.85f), P(0f, 0.85f), P(0.10f, 0.87f));
        // 5: exhaust high on the right.
        b.SubMesh(5);
        StockExhaust(b, ExhaustRouteOf(d));
        // 6: black — skid plate, pegs.
        b.SubMesh(6);
        Slab(b, 0.2f, 0f, P(0.26f, 0.26f), P(-0.12f, 0.18f), P(-0.10f, 0.14f), P(0.22f, 0.20f));
        var peg = Up(0.15f, 0.40f, -0.10f);
        foreach (float s in new[] { -1f, 1f }) b.At(peg * new Vector3(s, 1f, 1f) + new Vector3(s * 0.04f, 0f, 0f)).Box(new Vector3(0.1f, 0.02f, 0.05f));
        // 7 and 8: lamps — the tail lamp on the fender (the headlamp is on the steering).
        b.SubMesh(8).At(Up(0f, 0.955f, -0.92f), Rotations.Euler(-12f, 0f, 0f)).RoundedBox(new Vector3(0.12f, 0.04f, 0.03f), 0.01f, 2);
        // 9: side panels; 10: tank.
        b.SubMesh(9);
        Slab(b, 0.28f, 0f, P(-0.06f, 0.86f), P(-0.46f, 0.87f), P(-0.40f, 0.66f), P(-0.14f, 0.62f), P(-0.04f, 0.72f));
        b.SubMesh(10);
        Slab(b, 0.26f, 0f, P(0.22f, 1.00f), P(0.16f, 1.06f), P(-0.02f, 1.03f), P(-0.08f, 0.92f), P(0.04f, 0.86f), P(0.20f, 0.92f));
        Renderer(p.Body, b, look.Paint, look.Accent, look.Frame, Engine, Seat, Chrome, Black, HeadLamp, TailLamp, look.Accent, look.Paint);
        Paintable(p.Body, 10, "tank", "Tangki");
        Paintable(p.Body, 0, "shroud", "Shroud");
        Paintable(p.Body, 9, "side_panel", "Body samping");
        Paintable(p.Body, 1, "fender_rear", "Spakbor belakang");
        Paintable(p.Body, 2, "frame", "Rangka");
        Paintable(p.Body, 5, "exhaust", "Knalpot");
        FootRests(p.Body, peg + new Vector3(0f, 0.04f, 0f));

        // Steering: clamps, wide bars, the number-plate cowl with the headlamp, and a high fender off road.
        var top = ForkPoint(p, 0.98f);
        var bars = Child(p.SteeringMeshes, "Handlebars", Vector3.Zero);
        var s2 = new MeshBuilder();
        float legX = d.FrontWheelWidth * 0.5f + 0.045f;
        s2.SubMesh(0).At(ForkPoint(p, 0.84f) + new Vector3(0f, -0.02f, 0.1f), Rotations.Euler(-d.ForkAngle, 0f, 0f))
            .RoundedBox(new Vector3(0.22f, 0.26f, 0.03f), 0.02f, 2);
        s2.SubMesh(1);
        foreach (float along in new[] { 0.86f, 0.98f })
            s2.At(ForkPoint(p, along), Rotations.Euler(-d.ForkAngle, 0f, 0f)).RoundedBox(new Vector3(2f * legX + 0.06f, 0.035f, 0.07f), 0.012f, 2);
        if (d.KnobblyTyres)
            Slab(s2, 0.14f, 0f, (0.46f, 0.86f), (0.20f, 0.88f), (-0.05f, 0.86f), (-0.22f, 0.80f), (-0.20f, 0.77f), (-0.04f, 0.83f), (0.20f, 0.85f), (0.45f, 0.83f));
        TubeBar(s2, p.SteeringMeshes, top + new Vector3(0f, 0.08f, -0.04f), 0.40f, 0f);
        s2.SubMesh(3).At(ForkPoint(p, 0.84f) + new Vector3(0f, -0.03f, 0.118f), Rotations.Euler(-d.ForkAngle, 0f, 0f))
            .RoundedBox(new Vector3(0.1f, 0.07f, 0.01f), 0.01f, 2);
        Renderer(bars, s2, look.Accent, Black, Seat, HeadLamp);
        Paintable(bars, 0, "number_plate", "Batok lampu");
        if (d.KnobblyTyres) Paintable(bars, 1, "fender_front", "Spakbor depan");
        HeadlampLight(p.SteeringMeshes, ForkPoint(p, 0.84f) + new Vector3(0f, -0.03f, 0.14f));

        // Fork: long tubes over the sliders; on road wheels a low fender rides with the sliders.
        var fork = Child(p.FrontParent, "Fork", Vector3.Zero);
        var f = new MeshBuilder();
        ForkLegs(f, legX, 0.98f, 0.42f, 0.024f);
        f.SubMesh(2);
        if (!d.KnobblyTyres) Fender(f, new Vector3(0f, WheelRise(p), 0f), d.FrontWheelRadius + 0.025f, d.FrontWheelWidth + 0.04f, -25f, 75f, 6);
        Renderer(fork, f, Gold, Black, look.Paint);
        Paintable(fork, 0, "fork", "Shock depan");
        if (!d.KnobblyTyres) Paintable(fork, 2, "fender_front", "Spakbor depan");
        return TrailRear(p, lift);
    }

    /// <summary>
    /// A long arm with the chain, a mono shock on a linkage ahead of the tyre, and the plate under the tip of the rear
    /// fender; heights follow the seat as the model's do (<paramref name="lift"/>).
    /// </summary>
    private static RearEndLayout TrailRear(BikeParts p, float lift)
    {
        var d = p.Design;
        var pivot = new Vector3(0f, 0.44f + lift, -0.16f);
        return new RearEndLayout
        {
            Pivot = pivot,
            DrawArm = b => ArmLegs(b, d, pivot, 0.09f, 0.03f, new Vector2(0.035f, 0.06f), brace: false),
            ArmMaterials = [p.Look.Frame],
            ChainFront = new Vector3(0f, 0.38f + lift, -0.08f),
            DrawChain = b => Chain(b, d, new Vector3(0f, 0.38f + lift, -0.08f)),
            ExtensionSides = PlateSides(d, 0.03f, 0.035f),
            ShockTop = new Vector3(0f, 0.80f + lift, -0.14f),
            ShockBottom = new Vector3(0f, 0.42f + lift, -0.30f),
            ShockRadius = 0.04f,
            Coils = 5,
            Spring = Steel,
            SpringPaintable = true,
            Plate = new Vector3(0f, 0.83f + lift, -0.98f),
            PlateTilt = 25f,
            HangerTop = new Vector3(0f, 0.93f + lift, -0.94f),
        };
    }
}
