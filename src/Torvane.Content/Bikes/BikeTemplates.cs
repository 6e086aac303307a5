using Torvane.Engine.Audio;
using Torvane.Engine.Physics;
using Torvane.Game.Appearance;
using Torvane.Game.Bike;
using Torvane.Game.Garage;

namespace Torvane.Content.Bikes;

/// <summary>The body a bike model is built with: each has its own model builder.</summary>
public enum BikeStyle { Sport, Naked, Scooter, Underbone, Trail }

/// <summary>How the wheels are made: split five-spoke (sport), a cast Y-spoke (scooter), or wire spokes.</summary>
public enum WheelStyle { SplitSpoke, Cast, Wire }

/// <summary>What makes one bike model different from another: geometry, look and its handling.</summary>
public sealed record BikeDesign
{
    public required string Name { get; init; }
    /// <summary>The catalogue motor id this model answers to (its <c>MotorIdTag</c>).</summary>
    public string MotorId { get; init; } = "";
    public BikeStyle Style { get; init; } = BikeStyle.Sport;
    public bool Faired => Style == BikeStyle.Sport;
    public float FrontWheelRadius { get; init; } = 0.31f;
    public float RearWheelRadius { get; init; } = 0.315f;
    public float FrontWheelWidth { get; init; } = 0.12f;
    public float RearWheelWidth { get; init; } = 0.19f;
    public WheelStyle Wheels { get; init; } = WheelStyle.SplitSpoke;
    /// <summary>Blocks on the tread, for off-road tyres.</summary>
    public bool KnobblyTyres { get; init; }
    public float Wheelbase { get; init; } = 1.40f;
    public float ForkAngle { get; init; } = 15f;
    /// <summary>The seat's surface where the rider sits ("DriverSeat"), metres above the ground and along the bike.</summary>
    public float SeatHeight { get; init; } = 0.86f;
    public float SeatZ { get; init; } = -0.22f;
    /// <summary>Height of the body capsule's centre (the crash test counts hits above it).</summary>
    public float ColliderHeight { get; init; } = 0.66f;
    public float Mass { get; init; } = 190f;
    /// <summary>Suspension: spring and damper accelerations. A softer spring sags further and travels further.</summary>
    public float SpringForce { get; init; } = 100f;
    public float DamperForce { get; init; } = 12f;
    public Color Paint { get; init; } = new(0.80f, 0.06f, 0.08f);
    public Color Accent { get; init; } = new(0.95f, 0.95f, 0.95f);
    public Color RimColor { get; init; } = new(0.95f, 0.62f, 0.08f);
    public Color FrameColor { get; init; } = new(0.55f, 0.56f, 0.58f);
    public float MaxSpeed { get; init; } = 62f;
    public float Acceleration { get; init; } = 9f;
    public float MaxLeanAngle { get; init; } = 46f;
    public float MaxTurnAngle { get; init; } = 24f;
    public int[] GearSpeeds { get; init; } = [12, 22, 32, 42, 52];
    public float MinEnginePitch { get; init; } = 0.55f;
    public float MaxEnginePitch { get; init; } = 1.9f;
    public BikeRiderPose RiderPose { get; init; } = BikeRiderPose.Sport;
    /// <summary>The id of the exhaust sound the bike comes with (Data/exhaust_sounds.json).</summary>
    public string ExhaustSound { get; init; } = "standard";
    /// <summary>
    /// How far each end can be lowered, metres (a negative ride-height offset): as far as the bodywork over the tyres
    /// leaves room for.
    /// </summary>
    public float LowestRideHeight { get; init; } = -0.16f;
    /// <summary>
    /// The number plate hangs high enough over the tyre to stay clear of it at the lowest ride height, so it stays with
    /// the bodywork instead of keeping its place as the bike goes down.
    /// </summary>
    public bool PlateClearsTyre { get; init; }
}

/// <summary>
/// The rideable bikes, built the way an editor would lay them out: the controller on the root with its rigid body, a
/// heading carrier (Rotator) holding the collider and the pitch pivot (WheelieTransform, at the rear axle), the roll
/// carrier (LeanTransform, on the ground line) with the model, both wheel parents and the steering, and the rider's
/// seat. Also the skidmark ribbon and the tyre smoke they instantiate.
/// </summary>
public static partial class BikeTemplates
{
    public const string Sport = "Bike_Sport";
    public const string Naked = "Bike_Naked";
    public const string Skidmarks = "BikeSkidmarks";
    public const string TyreSmoke = "BikeTyreSmoke";

    public static readonly BikeDesign SportDesign = new() { Name = Sport, MotorId = "halilintar_250r" };

    /// <summary>A naked street bike: taller, bigger wheels, longer wheelbase, a slacker fork, no fairing, wide bars.</summary>
    public static readonly BikeDesign NakedDesign = new()
    {
        Name = Naked,
        MotorId = "sembrani_250",
        Style = BikeStyle.Naked,
        RiderPose = BikeRiderPose.Street,
        SeatHeight = 0.88f,
        FrontWheelRadius = 0.335f,
        RearWheelRadius = 0.33f,
        FrontWheelWidth = 0.12f,
        RearWheelWidth = 0.18f,
        Wheelbase = 1.47f,
        ForkAngle = 19f,
        Paint = new Color(0.10f, 0.42f, 0.20f),
        Accent = new Color(0.08f, 0.08f, 0.09f),
        RimColor = new Color(0.78f, 0.55f, 0.2f),
        FrameColor = new Color(0.85f, 0.36f, 0.06f),
        MaxSpeed = 52f,
        Acceleration = 8.5f,
        MaxLeanAngle = 42f,
        MaxTurnAngle = 27f,
        GearSpeeds = [10, 19, 28, 37, 45],
        ExhaustSound = "twin",
    };

    /// <summary>Every bike model, in the order they were added.</summary>
    public static IReadOnlyList<BikeDesign> Designs => [SportDesign, NakedDesign, ScooterDesign, UnderboneDesign, TrailDesign, SupermotoDesign];

    internal static void Register()
    {
        foreach (var design in Designs) Templates.Register(design.Name, () => Build(design));
        Templates.Register(Skidmarks, BuildSkidmarks);
    }

    // ------------------------------------------------------------------ materials (shared by every bike)

    private static Material? _rubber, _black, _steel, _chrome, _seat, _screen, _lamp, _tailLamp, _engine, _skid;
    private static Material Rubber => LazyInitializer.EnsureInitialized(ref _rubber, static () => Named("Tyre", Material.Lit(new Color(0.045f, 0.045f, 0.05f), 0f, 0.25f)));
    private static Material Black => LazyInitializer.EnsureInitialized(ref _black, static () => Named("Black plastic", Material.Lit(new Color(0.06f, 0.06f, 0.07f), 0.1f, 0.55f)));
    private static Material Steel => LazyInitializer.EnsureInitialized(ref _steel, static () => Named("Steel", Material.Lit(new Color(0.62f, 0.63f, 0.65f), 0.9f, 0.7f)));
    private static Material Chrome => LazyInitializer.EnsureInitialized(ref _chrome, static () => Named("Exhaust", Material.Lit(new Color(0.72f, 0.70f, 0.74f), 1f, 0.85f)));
    private static Material Seat => LazyInitializer.EnsureInitialized(ref _seat, static () => Named("Seat", Material.Lit(new Color(0.10f, 0.09f, 0.09f), 0f, 0.3f)));
    private static Material Screen => LazyInitializer.EnsureInitialized(ref _screen, static () => Named("Screen", Material.Lit(new Color(0.25f, 0.30f, 0.36f, 0.55f), 0.2f, 0.95f)));
    private static Material Engine => LazyInitializer.EnsureInitialized(ref _engine, static () => Named("Engine", Material.Lit(new Color(0.16f, 0.16f, 0.18f), 0.6f, 0.5f)));
    // The lamps are found again by their material once a bike is built, so two bikes built at once on two threads must
    // get the same one: the first made is kept.
    private static Material HeadLamp => LazyInitializer.EnsureInitialized(ref _lamp, static () => Emissive("Headlamp", new Color(0.9f, 0.92f, 1f), new Color(1.6f, 1.6f, 1.5f)));
    private static Material TailLamp => LazyInitializer.EnsureInitialized(ref _tailLamp, static () => Emissive("Tail lamp", new Color(0.5f, 0.02f, 0.02f), new Color(1.4f, 0.05f, 0.05f)));

    private static Material Named(string name, Material m)
    {
        m.Name = name;
        return m;
    }

    private static Material Emissive(string name, Color baseColor, Color emission)
    {
        var m = Named(name, Material.Lit(baseColor, 0f, 0.9f));
        m.SetColor("_EmissionColor", emission);
        return m;
    }

    // ------------------------------------------------------------------ the bike

    public const string InteriorAnchorName = "InteriorAnchor";
    public const string LeftFootRest = "LeftFootRest", RightFootRest = "RightFootRest";

    public static SceneObject Build(BikeDesign d)
    {
        float rf = d.FrontWheelRadius, rr = d.RearWheelRadius, half = d.Wheelbase / 2f;
        var look = new BikeLook(d);

        var root = new SceneObject(d.Name) { Layer = GameLayers.Bike, Tag = "Player" };
        if (d.MotorId.Length > 0) root.AddComponent(new MotorIdTag { id = d.MotorId });
        var rotator = Child(root, "Rotator", Vector3.Zero);
        var colliderObject = Child(rotator, "Collider", new Vector3(0f, d.ColliderHeight, 0f));
        var wheelie = Child(rotator, "WheelieTransform", new Vector3(0f, rr, -half));
        var lean = Child(wheelie, "LeanTransform", new Vector3(0f, -rr, half));
        var model = Child(lean, "BikeModel", Vector3.Zero);
        var body = Child(model, "Body", Vector3.Zero);
        var seatAt = new Vector3(0f, d.SeatHeight, d.SeatZ);
        Child(lean, "DriverSeat", seatAt);
        Child(lean, InteriorAnchorName, seatAt + d.RiderPose.Eye);

        // Wheel parents sit where the springs settle under the bike's weight: the compression at which the spring
        // carries gravity, on rays of the controller's length (r + r / cos(angle)).
        float settle = 9.81f / (d.SpringForce * (1f - 0.2f));
        var rearParent = Child(lean, "RearWheelParent", new Vector3(0f, rr * (1f - 2f * settle), -half));
        var rearWheel = Child(rearParent, "RearWheel", Vector3.Zero);
        Wheel(rearWheel, rr, d.RearWheelWidth, look.Rim, sprocket: true, d);
        Paintable(rearWheel, 1, "rim_rear", "Velg belakang");

        var steeringParent = Child(lean, "BikeSteeringParent", new Vector3(0f, 0f, half - 0.12f));
        var steering = Child(steeringParent, "BikeSteering", Vector3.Zero);
        var steeringMeshes = Child(steering, "SteeringMeshes", Vector3.Zero);
        float frontSettle = 1f - settle * (1f + MathF.Cos(d.ForkAngle * Scalars.Deg2Rad));
        var frontParent = Child(steering, "FrontWheelParent", new Vector3(0f, rf * frontSettle, 0.12f));
        frontParent.Transform.LocalRotation = Rotations.Euler(-d.ForkAngle, 0f, 0f);
        var frontWheel = Child(frontParent, "FrontWheel", Vector3.Zero);
        Wheel(frontWheel, rf, d.FrontWheelWidth, look.Rim, sprocket: false, d);
        Paintable(frontWheel, 1, "rim_front", "Velg depan");

        var parts = new BikeParts(d, look, body, steeringMeshes, frontParent);
        RearEndLayout rearEnd;
        switch (d.Style)
        {
            case BikeStyle.Scooter: rearEnd = ScooterModel(parts); break;
            case BikeStyle.Underbone: rearEnd = UnderboneModel(parts); break;
            case BikeStyle.Trail: rearEnd = TrailModel(parts); break;
            default:
                Fork(frontParent, d);
                Bars(steeringMeshes, d, rf);
                Chassis(body, d, look);
                rearEnd = StreetRear(parts);
                break;
        }
        var rig = RearEnd(parts, rearWheel.Transform, rearEnd, settle);

        var rb = root.AddComponent(new RigidBody
        {
            Mass = d.Mass,
            Constraints = RigidBodyConstraints.FreezeRotation,
            Interpolation = RigidBodyInterpolation.Interpolate,
            CollisionDetection = CollisionDetectionMode.ContinuousSpeculative,
        });
        var capsule = colliderObject.AddComponent(new CapsuleCollider { Direction = 2, Radius = 0.27f, Height = d.Wheelbase + 0.25f });

        var engineSound = root.AddComponent(new AudioSource { Clip = BikeAudioClips.Engine, Loop = true, PlayOnAwake = true, Volume = 0.5f, Pitch = 0.5f, SpatialBlend = 1f, MinDistance = 3f, MaxDistance = 120f });
        var gearSound = root.AddComponent(new AudioSource { Clip = BikeAudioClips.GearShift, Loop = false, PlayOnAwake = false, Volume = 0.8f, SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 60f });
        var skidSound = root.AddComponent(new AudioSource { Clip = BikeAudioClips.Skid, Loop = true, PlayOnAwake = true, Mute = true, Volume = 0f, SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 80f });

        root.AddComponent(new TorvaneBikeController
        {
            bikeReferences = new()
            {
                Rotator = rotator.Transform,
                WheelieTransform = wheelie.Transform,
                LeanTransform = lean.Transform,
                FrontWheelParent = frontParent.Transform,
                RearWheelParent = rearParent.Transform,
                FrontWheel = frontWheel.Transform,
                RearWheel = rearWheel.Transform,
                BikeSteering = steering.Transform,
                BikeSteeringParent = steeringParent.Transform,
                SteeringMeshes = steeringMeshes.Transform,
                BikeModel = model.Transform,
                BodyMesh = body.Transform,
                BikeRb = rb,
                collider = capsule,
                skidmarksTemplate = Templates.Get(Skidmarks),
                tireSmokeTemplate = Templates.Get(TyreSmoke),
            },
            bikeGeometry = new()
            {
                FrontWheelRadius = rf, RearWheelRadius = rr,
                FrontWheelWidth = d.FrontWheelWidth, RearWheelWidth = d.RearWheelWidth,
                FrontWheelAngle = d.ForkAngle, RearWheelAngle = 0f,
            },
            bikeSuspension = new() { SpringForce = d.SpringForce, DamperForce = d.DamperForce },
            bikeSettings = new()
            {
                drivableLayerMask = GameLayers.Drivable,
                maxSpeed = d.MaxSpeed,
                acceleration = d.Acceleration,
                maxTurnAngle = d.MaxTurnAngle,
                maxLeanAngle = d.MaxLeanAngle,
                leaningAnimationSpeed = 6f,
                stoppieMinForwardSpeed = 4f,
                // The pitch pivot sits at the rear axle, so a stoppie lifts the rear tyre; past three quarters of the fall
                // angle that counts toward a fall. 25 degrees lets a stoppie from town speed brake to a stop, while one
                // held from about 100 km/h still throws the rider.
                maxStoppieAngle = 25f,
            },
            bikeCurves = new()
            {
                // Quick to turn when slow, steady when fast; lean builds early so a bend at town speed already looks committed.
                SteeringCurve = Curve.Flat((0f, 1f), (0.15f, 0.42f), (0.5f, 0.13f), (1f, 0.06f)),
                LeanCurve = Curve.Flat((0f, 0.15f), (0.3f, 0.8f), (1f, 1f)),
                AccelerationCurve = Curve.Flat((0f, 1f), (0.5f, 0.75f), (1f, 0.35f)),
            },
            bikeAudio = new() { engineSound = engineSound, gearShiftSound = gearSound, SkidSound = skidSound, minPitch = d.MinEnginePitch, maxPitch = d.MaxEnginePitch },
            gearSpeeds = d.GearSpeeds,
        });
        FitForAccessories(root, d, look);
        FitLamps(root);
        FitRearEnd(root, rig, rearWheel.Transform);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = new SceneObject(name, parent.Transform) { Layer = GameLayers.Bike };
        o.Transform.LocalPosition = local;
        return o;
    }

    private static void Renderer(SceneObject o, MeshBuilder b, params Material[] materials) =>
        o.AddComponent(new MeshRenderer { Mesh = b.ToMesh(o.Name), SharedMaterials = materials });

    private static readonly Quaternion AxleX = Rotations.Euler(0f, 0f, 90f);

    /// <summary>
    /// Tyre (knobbly or road), rim, spokes (split five-spoke, cast five-spoke or wire), hub and brake disc, turning about
    /// local x. Slot 1 is the rim and spokes: the paintable part.
    /// </summary>
    private static void Wheel(SceneObject wheel, float radius, float width, Material rim, bool sprocket, BikeDesign d)
    {
        float tube = width * 0.5f;
        float major = radius - tube;
        var b = new MeshBuilder();
        b.SubMesh(0).At(Vector3.Zero, AxleX, new Vector3(1f, width / (2f * tube) * 0.9f, 1f)).Torus(major, tube, 40, 14);
        if (d.KnobblyTyres)
        {
            // Two staggered rows of tread blocks standing off the crown.
            for (int i = 0; i < 24; i++)
            {
                var rot = Rotations.Euler(i * 15f, 0f, 0f);
                float x = (i % 2 == 0 ? -1f : 1f) * width * 0.2f;
                b.At(rot.Rotate(new Vector3(x, radius - 0.004f, 0f)), rot).Box(new Vector3(width * 0.36f, 0.026f, 0.04f));
            }
        }
        b.SubMesh(1).At(Vector3.Zero, AxleX).Tube(major + 0.004f, major - 0.03f, width * 0.62f, 40);
        b.At(Vector3.Zero, AxleX).Cylinder(0.055f, width * 0.7f, 16);
        float spokeLength = major - 0.06f;
        switch (d.Wheels)
        {
            case WheelStyle.SplitSpoke:
                for (int i = 0; i < 5; i++)
                {
                    float a = i * 72f;
                    foreach (float split in new[] { -7f, 7f })
                    {
                        var rot = Rotations.Euler(a + split, 0f, 0f);
                        b.At(rot.Rotate(new Vector3(0f, 0.05f + spokeLength / 2f, 0f)), rot).Box(new Vector3(0.022f, spokeLength, 0.028f));
                    }
                }
                break;
            case WheelStyle.Cast:
                // Five broad spokes that fan out toward the rim.
                for (int i = 0; i < 5; i++)
                {
                    var rot = Rotations.Euler(i * 72f, 0f, 0f);
                    b.At(rot.Rotate(new Vector3(0f, 0.05f + spokeLength / 2f, 0f)), rot).Cone(0.016f, 0.034f, spokeLength, 6);
                }
                break;
            case WheelStyle.Wire:
                // Thin spokes laced from both hub flanges, crossing toward the rim.
                for (int i = 0; i < 18; i++)
                {
                    float side = i % 2 == 0 ? -1f : 1f;
                    var rot = Rotations.Euler(i * 20f, 0f, 0f);
                    var hub = rot.Rotate(new Vector3(side * width * 0.3f, 0.045f, 0f));
                    var tip = Rotations.Euler(i * 20f + side * 12f, 0f, 0f).Rotate(new Vector3(0f, major - 0.025f, 0f));
                    Beam(b, hub, tip, new Vector2(0.005f, 0.005f));
                }
                break;
        }
        // Brake discs; a rear wheel has its disc on the right and its sprocket on the left, in line with the chain.
        b.SubMesh(2);
        foreach (float side in sprocket ? new[] { 1f } : new[] { -1f, 1f })
            b.At(new Vector3(side * width * 0.36f, 0f, 0f), AxleX).Tube(radius * 0.52f, 0.07f, 0.006f, 32);
        if (sprocket) b.At(new Vector3(SprocketX(width), 0f, 0f), AxleX).Tube(0.11f, 0.06f, 0.012f, 24);
        Renderer(wheel, b, Rubber, rim, Steel);
    }

    /// <summary>The rear sprocket's x: on the left, just clear of a tyre of that width.</summary>
    private static float SprocketX(float width) => -(width * 0.5f + 0.015f);

    /// <summary>Fork legs along the wheel parent's up axis (the line the front wheel travels on), with a fender.</summary>
    private static void Fork(SceneObject frontParent, BikeDesign d)
    {
        var fork = Child(frontParent, "Fork", Vector3.Zero);
        var b = new MeshBuilder();
        float x = d.FrontWheelWidth * 0.5f + 0.035f;
        b.SubMesh(0);
        foreach (float s in new[] { -1f, 1f })
        {
            b.At(new Vector3(s * x, 0.42f, 0f)).Cylinder(0.027f, 0.62f, 14);
        }
        b.SubMesh(1);
        foreach (float s in new[] { -1f, 1f }) b.At(new Vector3(s * x, 0.08f, 0f)).Cylinder(0.034f, 0.26f, 14);
        b.At(new Vector3(0f, 0.02f, 0f), AxleX).Cylinder(0.012f, 2f * x + 0.02f, 8);
        // Fender hugging the top of the tyre.
        b.SubMesh(2).At(new Vector3(0f, d.FrontWheelRadius + 0.03f, 0.02f), Rotations.Euler(-8f, 0f, 0f))
            .RoundedBox(new Vector3(d.FrontWheelWidth + 0.03f, 0.03f, 0.42f), 0.012f, 2);
        Renderer(fork, b, d.Faired ? Gold : Steel, Black, Black);
        Paintable(fork, 0, "fork", "Shock depan");
        Paintable(fork, 2, "fender_front", "Spakbor depan");
    }

    private static Material? _gold;
    private static Material Gold => LazyInitializer.EnsureInitialized(ref _gold, static () => Named("Fork gold", Material.Lit(new Color(0.85f, 0.62f, 0.18f), 0.9f, 0.75f)));

    /// <summary>Where the rider's hands hold the bars: "LeftGrip" and "RightGrip", mirrored about the bike's centre line.</summary>
    private static void Grips(SceneObject steeringMeshes, Vector3 right)
    {
        Child(steeringMeshes, "LeftGrip", right * new Vector3(-1f, 1f, 1f));
        Child(steeringMeshes, "RightGrip", right);
    }

    /// <summary>Top clamp and handlebars: low clip-ons on the sport bike, a wide tube bar with a round lamp on the naked one.</summary>
    private static void Bars(SceneObject steeringMeshes, BikeDesign d, float rf)
    {
        // The fork's top in steering space: up the fork axis from the wheel parent.
        float forkRad = d.ForkAngle * Scalars.Deg2Rad;
        var top = new Vector3(0f, rf * 0.76f + 0.72f * MathF.Cos(forkRad), 0.12f - 0.72f * MathF.Sin(forkRad));
        var bars = Child(steeringMeshes, "Handlebars", Vector3.Zero);
        var b = new MeshBuilder();
        b.SubMesh(0).At(top, Rotations.Euler(-d.ForkAngle, 0f, 0f)).RoundedBox(new Vector3(0.26f, 0.04f, 0.09f), 0.015f, 2);
        if (d.Faired)
        {
            foreach (float s in new[] { -1f, 1f })
                b.At(top + new Vector3(s * 0.2f, -0.03f, -0.03f), Rotations.Euler(0f, s * 12f, 90f + s * 8f)).Cylinder(0.014f, 0.2f, 10);
            b.SubMesh(1);
            foreach (float s in new[] { -1f, 1f })
                b.At(top + new Vector3(s * 0.31f, -0.045f, -0.05f), Rotations.Euler(0f, s * 12f, 90f + s * 8f)).Cylinder(0.019f, 0.11f, 10);
            Grips(steeringMeshes, top + new Vector3(0.31f, -0.045f, -0.05f));
        }
        else
        {
            var barCentre = top + new Vector3(0f, 0.12f, -0.06f);
            b.At(barCentre, Rotations.Euler(0f, 0f, 90f)).Cylinder(0.013f, 0.74f, 10);
            foreach (float s in new[] { -1f, 1f })
                b.At(top + new Vector3(s * 0.07f, 0.06f, -0.03f)).Cylinder(0.016f, 0.12f, 8);
            b.SubMesh(1);
            foreach (float s in new[] { -1f, 1f })
                b.At(barCentre + new Vector3(s * 0.33f, 0f, 0f), Rotations.Euler(0f, 0f, 90f)).Cylinder(0.02f, 0.12f, 10);
            Grips(steeringMeshes, barCentre + new Vector3(0.33f, 0f, 0f));
            // Round headlamp and its bucket, carried by the fork.
            b.SubMesh(0).At(top + new Vector3(0f, -0.12f, 0.14f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.095f, 0.11f, 20);
            b.SubMesh(2).At(top + new Vector3(0f, -0.12f, 0.198f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.085f, 0.008f, 20);
            // Mirrors on stalks off the bar ends.
            b.SubMesh(0);
            foreach (float s in new[] { -1f, 1f })
            {
                b.At(barCentre + new Vector3(s * 0.27f, 0.1f, 0f), Rotations.Euler(0f, 0f, s * -20f)).Cylinder(0.007f, 0.2f, 6);
                b.At(barCentre + new Vector3(s * 0.31f, 0.21f, 0.01f)).RoundedBox(new Vector3(0.1f, 0.06f, 0.025f), 0.01f, 2);
            }
        }
        Renderer(bars, b, Black, Seat, HeadLamp);
    }

    /// <summary>A side-profile panel: the outline in (z, y) swept across the bike's width, centred on x.</summary>
    private static void Slab(MeshBuilder b, float width, float x, params (float z, float y)[] outline)
    {
        var section = new Vector2[outline.Length];
        for (int i = 0; i < outline.Length; i++) section[i] = new Vector2(outline[i].z, outline[i].y);
        b.At(Vector3.Zero).Extrude(section, [new Vector3(x + width / 2f, 0f, 0f), new Vector3(x - width / 2f, 0f, 0f)]);
    }

    /// <summary>
    /// Frame, engine, tank, seat, tail, fairing, lamps, exhaust and mirrors (the moving rear end is <see cref="RearEnd"/>).
    /// Fairing (or tank shrouds), tank, tail, stripes, frame and exhaust each have a slot of their own, so each paints on
    /// its own.
    /// </summary>
    private static void Chassis(SceneObject body, BikeDesign d, BikeLook look)
    {
        float half = d.Wheelbase / 2f;
        var b = new MeshBuilder();
        bool f = d.Faired;
        // Profiles are drawn for a 1.4 m wheelbase and stretched to this bike's.
        float k = d.Wheelbase / 1.4f;

        // 0: paint.
        b.SubMesh(0);
        if (f)
        {
            // Full fairing: nose over the front wheel, sides down to the belly, stepping up into the tank.
            Slab(b, 0.42f, 0f, (0.88f * k, 0.76f), (0.78f * k, 0.93f), (0.56f * k, 1.0f), (0.40f * k, 0.9f), (0.18f * k, 0.64f), (-0.02f, 0.47f),
                (-0.06f, 0.3f), (0.3f * k, 0.28f), (0.37f * k, 0.44f), (0.45f * k, 0.6f), (0.72f * k, 0.68f));
            // Tank and tail.
            b.SubMesh(TankSlot);
            Slab(b, 0.36f, 0f, (0.44f * k, 0.9f), (0.3f * k, 1.02f), (0.04f, 1.04f), (-0.1f, 0.92f), (-0.04f, 0.76f), (0.38f * k, 0.78f));
            b.SubMesh(TailSlot);
            Slab(b, 0.2f, 0f, (-0.4f, 0.83f), (-0.46f, 0.92f), (-0.62f * k, 1.0f), (-0.88f * k, 1.04f), (-0.92f * k, 0.98f), (-0.74f * k, 0.86f), (-0.46f, 0.78f));
        }
        else
        {
            // Naked: a big angular tank with shrouds, a short tail.
            Slab(b, 0.46f, 0f, (0.5f * k, 0.9f), (0.42f * k, 0.98f), (0.2f * k, 0.9f), (0.18f * k, 0.7f), (0.34f * k, 0.62f), (0.48f * k, 0.7f));
            b.SubMesh(TankSlot);
            Slab(b, 0.38f, 0f, (0.46f * k, 0.92f), (0.32f * k, 1.08f), (0.02f, 1.1f), (-0.12f, 0.96f), (-0.06f, 0.8f), (0.4f * k, 0.8f));
            b.SubMesh(TailSlot);
            Slab(b, 0.18f, 0f, (-0.42f, 0.86f), (-0.5f, 0.95f), (-0.82f * k, 1.02f), (-0.84f * k, 0.96f), (-0.66f * k, 0.88f), (-0.46f, 0.8f));
        }

        // 1: accent — a stripe along each flank and a tank stripe.
        b.SubMesh(1);
        if (f)
        {
            foreach (float s in new[] { -1f, 1f })
                Slab(b, 0.01f, s * 0.211f, (0.62f * k, 0.78f), (0.42f * k, 0.8f), (0.1f * k, 0.56f), (0.12f * k, 0.5f), (0.44f * k, 0.72f), (0.64f * k, 0.72f));
            foreach (float s in new[] { -1f, 1f })
                Slab(b, 0.01f, s * 0.101f, (-0.6f * k, 0.96f), (-0.86f * k, 0.99f), (-0.86f * k, 0.96f), (-0.6f * k, 0.93f));
        }
        else
        {
            foreach (float s in new[] { -1f, 1f })
                Slab(b, 0.01f, s * 0.231f, (0.46f * k, 0.9f), (0.4f * k, 0.95f), (0.22f * k, 0.88f), (0.22f * k, 0.8f));
        }
        Slab(b, 0.08f, 0f, (0.32f * k, f ? 1.025f : 1.085f), (0.04f, f ? 1.045f : 1.105f), (0.04f, f ? 1.035f : 1.095f), (0.32f * k, f ? 1.015f : 1.075f));

        // 2: frame.
        b.SubMesh(2);
        var head = new Vector3(0f, 0.9f, half - 0.14f);
        var pivot = new Vector3(0f, 0.44f, -0.18f);
        foreach (float s in new[] { -1f, 1f })
        {
            if (!f) Beam(b, head + new Vector3(s * 0.06f, -0.02f, 0f), pivot + new Vector3(s * 0.13f, 0.1f, 0f), new Vector2(0.045f, 0.1f));
            Beam(b, pivot + new Vector3(s * 0.09f, 0.3f, 0.0f), new Vector3(s * 0.07f, 0.86f, -0.6f * k), new Vector2(0.025f, 0.025f));   // subframe
            if (!f) Beam(b, head + new Vector3(s * 0.05f, -0.12f, 0f), new Vector3(s * 0.13f, 0.3f, 0.08f), new Vector2(0.03f, 0.03f));  // trellis down tube
        }
        b.At(head, Rotations.Euler(-d.ForkAngle, 0f, 0f)).Cylinder(0.045f, 0.2f, 14);

        // 3: engine block, cylinders, radiator (the chain runs on the swing arm).
        b.SubMesh(3);
        b.At(new Vector3(0f, 0.38f, 0.04f), Rotations.Euler(-6f, 0f, 0f)).RoundedBox(new Vector3(0.32f, 0.28f, 0.42f), 0.05f, 3);
        b.At(new Vector3(0f, 0.62f, 0.18f), Rotations.Euler(-28f, 0f, 0f)).RoundedBox(new Vector3(0.3f, 0.26f, 0.2f), 0.03f, 3);
        if (!f)
        {
            b.At(new Vector3(0f, 0.56f, 0.46f * k), Rotations.Euler(-14f, 0f, 0f)).Box(new Vector3(0.34f, 0.28f, 0.04f));   // radiator
            for (int i = 0; i < 4; i++) b.At(new Vector3(-0.11f + i * 0.073f, 0.72f, 0.24f), Rotations.Euler(-28f, 0f, 0f)).Box(new Vector3(0.05f, 0.12f, 0.16f)); // fins
        }
        b.At(new Vector3(0.17f, 0.34f, 0.05f), AxleX).Cylinder(0.09f, 0.03f, 18);   // clutch cover

        // 4: seat.
        b.SubMesh(4);
        Slab(b, 0.28f, 0f, (-0.04f, 0.84f), (-0.1f, 0.9f), (-0.42f, 0.92f), (-0.47f, 0.88f), (-0.44f, 0.82f), (-0.08f, 0.8f));
        if (!f) Slab(b, 0.16f, 0f, (-0.46f, 0.92f), (-0.5f, 0.97f), (-0.72f * k, 1.0f), (-0.72f * k, 0.96f), (-0.5f, 0.9f));

        // 5: exhaust — headers round under the engine, a muffler up by the tail.
        b.SubMesh(5);
        StockExhaust(b, ExhaustRouteOf(d));

        // 6: black parts — belly and mirrors.
        b.SubMesh(6);
        if (f) Slab(b, 0.3f, 0f, (0.3f * k, 0.29f), (-0.06f, 0.31f), (-0.04f, 0.24f), (0.26f * k, 0.22f));
        if (f)
        {
            foreach (float s in new[] { -1f, 1f })
            {
                b.At(new Vector3(s * 0.21f, 0.94f, 0.6f * k), Rotations.Euler(0f, 0f, s * -55f)).Cylinder(0.008f, 0.1f, 6);
                b.At(new Vector3(s * 0.27f, 0.97f, 0.6f * k), Rotations.Euler(0f, s * 10f, 0f)).RoundedBox(new Vector3(0.11f, 0.055f, 0.035f), 0.012f, 2);
            }
        }

        // 7: headlamps (faired) and 8: the tail lamp.
        b.SubMesh(7);
        if (f)
            foreach (float s in new[] { -1f, 1f })
                b.At(new Vector3(s * 0.09f, 0.8f, 0.86f * k), Rotations.Euler(-30f, s * 18f, 0f)).RoundedBox(new Vector3(0.12f, 0.05f, 0.03f), 0.012f, 2);
        b.SubMesh(8).At(new Vector3(0f, f ? 1.0f : 0.98f, (f ? -0.9f : -0.83f) * k), Rotations.Euler(-12f, 0f, 0f)).RoundedBox(new Vector3(0.14f, 0.04f, 0.03f), 0.01f, 2);

        // 9: windscreen.
        b.SubMesh(9);
        if (f) b.At(new Vector3(0f, 1.02f, 0.66f * k), Rotations.Euler(-58f, 0f, 0f)).RoundedBox(new Vector3(0.3f, 0.012f, 0.26f), 0.005f, 2);

        // Where the rider's feet rest, under the seat (the boots hide the pegs).
        FootRests(body, new Vector3(0.17f, d.SeatHeight - 0.40f, d.SeatZ + 0.02f));

        Renderer(body, b, look.Paint, look.Accent, look.Frame, Engine, Seat, Chrome, Black, HeadLamp, TailLamp, Screen, look.Paint, look.Paint);
        if (f) Paintable(body, 0, "fairing", "Fairing");
        else Paintable(body, 0, "shroud", "Sayap tangki");
        Paintable(body, TankSlot, "tank", "Tangki");
        Paintable(body, TailSlot, "tail", "Body belakang");
        Paintable(body, 1, "stripe", "Striping");
        Paintable(body, 2, "frame", "Rangka");
        Paintable(body, 5, "exhaust", "Knalpot");

        HeadlampLight(body, new Vector3(0f, f ? 0.8f : 0.88f, half + 0.2f));
    }

    /// <summary>A cone (a muffler) from one point to another, <paramref name="fromRadius"/> at the start.</summary>
    private static void ConeBetween(MeshBuilder b, Vector3 from, Vector3 to, float fromRadius, float toRadius, int segments) =>
        b.At((from + to) / 2f, Rotations.LookRotation(to - from) * Rotations.Euler(90f, 0f, 0f)).Cone(fromRadius, toRadius, Vector3.Distance(from, to), segments);

    /// <summary>A box or round bar from one point to another.</summary>
    private static void Beam(MeshBuilder b, Vector3 from, Vector3 to, Vector2 section, bool round = false)
    {
        Vector3 dir = to - from;
        float len = dir.Length();
        if (len < 1e-4f) return;
        var rot = Rotations.LookRotation(dir, MathF.Abs(dir.Y) > 0.95f * len ? Vector3.UnitZ : Vector3.UnitY);
        if (round) b.At((from + to) / 2f, rot * Rotations.Euler(90f, 0f, 0f)).Cylinder(section.X, len + section.X, 12);
        else b.At((from + to) / 2f, rot).Box(new Vector3(section.X, section.Y, len));
    }

    private const int TankSlot = 10, TailSlot = 11;

    /// <summary>"LeftFootRest" and "RightFootRest": where the rider's feet go while riding, mirrored about the centre line.</summary>
    private static void FootRests(SceneObject body, Vector3 right)
    {
        Child(body, LeftFootRest, right * new Vector3(-1f, 1f, 1f));
        Child(body, RightFootRest, right);
    }

    /// <summary>One paintable slot of the renderer on that object, as the colour screen lists it.</summary>
    private static void Paintable(SceneObject o, int slot, string partId, string displayName) =>
        o.AddComponent(new MotorColorablePart { partId = partId, displayName = displayName, targetRenderer = o.GetComponent<MeshRenderer>(), materialIndex = slot });

    /// <summary>The materials one built bike paints through (each bike its own, shared by all its slots of that colour).</summary>
    private sealed class BikeLook(BikeDesign d)
    {
        public readonly Material Paint = Named(d.Name + " paint", Material.Lit(d.Paint, 0.35f, 0.85f));
        public readonly Material Accent = Named(d.Name + " accent", Material.Lit(d.Accent, 0.2f, 0.8f));
        public readonly Material Frame = Named(d.Name + " frame", Material.Lit(d.FrameColor, 0.8f, 0.6f));
        public readonly Material Rim = Named(d.Name + " rims", Material.Lit(d.RimColor, 0.7f, 0.7f));
    }

    /// <summary>What a model builder hangs its meshes on.</summary>
    private sealed record BikeParts(BikeDesign Design, BikeLook Look, SceneObject Body, SceneObject SteeringMeshes, SceneObject FrontParent);

    // ------------------------------------------------------------------ effects

    private static SceneObject BuildSkidmarks()
    {
        var o = new SceneObject("Skidmarks");
        _skid ??= Named("Skidmarks", Material.Lit(new Color(0.03f, 0.03f, 0.03f, 0.8f), 0f, 0.1f));
        o.AddComponent(new SkidmarkController { SkidmarkMaterial = _skid });
        return o;
    }
}
