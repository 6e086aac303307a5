using Torvane.Game.Bike;
using Torvane.Game.Garage;
using Torvane.Game.Parts;

namespace Torvane.Content.Bikes;

public static partial class BikeTemplates
{
    public const string SwingArmName = "SwingArm";
    public const string SwingArmPivotName = "SwingArmPivot";
    public const string RearShockName = "RearShock";
    public const string RearShockTopMountName = "RearShockTopMount";
    public const string RearShockBottomMountName = "RearShockBottomMount";
    public const string NumberPlateName = "NumberPlate";
    public const string SwingArmEndName = "SwingArmEnd";
    public const string ChainName = "Chain", ChainFrontName = "ChainFront", ChainRearName = "ChainRear";
    public const string LongArmExtensionName = "LongArmExtension", ExtensionPlatesName = "ExtensionPlates", AxleBlocksName = "AxleBlocks";
    public const string LongArmName = "LongArm";

    /// <summary>How far the extension plates reach forward over the end of the stock arm, metres.</summary>
    private const float ExtensionOverlap = 0.06f;
    /// <summary>The most the long arm adds to the wheelbase, metres.</summary>
    public const float LongArmMaxExtension = 0.3f;

    /// <summary>The moving rear-end parts of one built bike, for <see cref="FitRearEnd"/>.</summary>
    private sealed record RearEndRig(
        Transform Pivot, Transform Arm, float ArmLength, float ArmStretchLimit, Transform ArmEnd,
        Transform? Chain, Transform? ChainFront, Transform? ChainRear, float ChainLength,
        SceneObject ExtensionRoot, Transform ExtensionPlates, Transform AxleBlocks,
        Transform Shock, Transform ShockTop, Transform ShockBottom, float ShockLength);

    private static Material? _plate;
    private static Material Plate => LazyInitializer.EnsureInitialized(ref _plate, static () => Named("Number plate", Material.Lit(new Color(0.9f, 0.9f, 0.88f), 0f, 0.45f)));

    /// <summary>
    /// What a model's moving rear end looks like, drawn in the body's space with the bike at rest (the rear axle at
    /// wheel-radius height, half the wheelbase back), the way the model's own meshes are drawn.
    /// </summary>
    private sealed record RearEndLayout
    {
        /// <summary>Where the swing arm hinges on the frame, on the centre line.</summary>
        public required Vector3 Pivot { get; init; }
        /// <summary>The arm and what rides on it (chain, chain case, a scooter's engine unit), one slot per material.</summary>
        public required Action<MeshBuilder> DrawArm { get; init; }
        public required Material[] ArmMaterials { get; init; }
        /// <summary>The arm's slot 0 paints as "swing_arm" (an engine unit does not).</summary>
        public bool ArmPaintable { get; init; } = true;
        /// <summary>The shock's eye on the frame and its eye on the arm; twin shocks are these mirrored to both sides.</summary>
        public required Vector3 ShockTop { get; init; }
        public required Vector3 ShockBottom { get; init; }
        public bool TwinShocks { get; init; }
        public float ShockRadius { get; init; } = 0.034f;
        public int Coils { get; init; } = 7;
        public required Material Spring { get; init; }
        /// <summary>The spring paints as "shock_rear".</summary>
        public bool SpringPaintable { get; init; }
        /// <summary>
        /// The drive chain (or its case) drawn in body space in one slot, from <see cref="ChainFront"/> on the frame to the
        /// rear sprocket; none on a scooter, whose belt runs inside its engine unit.
        /// </summary>
        public Action<MeshBuilder>? DrawChain { get; init; }
        public Vector3 ChainFront { get; init; }
        public Material? ChainMaterial { get; init; }
        /// <summary>Where the long arm's extension plates run beside the tyre (their x), and their thickness and height.</summary>
        public required float[] ExtensionSides { get; init; }
        public Vector2 ExtensionSection { get; init; } = new(0.012f, 0.07f);
        /// <summary>The plate's centre, how far it leans back (degrees) and where its hanger meets the tail.</summary>
        public required Vector3 Plate { get; init; }
        public float PlateTilt { get; init; } = 20f;
        public required Vector3 HangerTop { get; init; }
        /// <summary>Bodywork carried with the plate in slot 0, so it too keeps its place over the tyre (a plate's fender).</summary>
        public Action<MeshBuilder>? PlateMount { get; init; }
    }

    /// <summary>
    /// The moving rear end, each part its own object under the body: the swing arm from its frame pivot to the rear axle,
    /// the chain from the gearbox sprocket to the rear one, the long arm's extension (plates bolted to the arm's end that
    /// run back to the axle, and the axle blocks; hidden until the arm is lengthened), the coil-over rear shock (or a
    /// mirrored pair) from the frame to a mount on the arm, and the number plate on its hanger under the tail. What keeps
    /// them on the moving axle is wired by <see cref="FitRearEnd"/>.
    /// </summary>
    private static RearEndRig RearEnd(BikeParts p, Transform rearWheel, RearEndLayout r, float settle)
    {
        var d = p.Design;
        var body = p.Body;

        // Swing arm: its +z runs from the pivot toward the axle at rest.
        var axle = new Vector3(0f, d.RearWheelRadius, -d.Wheelbase / 2f);
        Vector3 along = axle - r.Pivot;
        float armLength = along.Length();
        Vector3 dir = along / armLength;
        var pivotMount = Child(body, SwingArmPivotName, r.Pivot);
        var arm = Child(body, SwingArmName, r.Pivot);
        arm.Transform.LocalRotation = Rotations.LookRotation(along, Vector3.UnitY);
        var a = new MeshBuilder();
        r.DrawArm(a);
        PartRenderer(arm, a, r.ArmMaterials);
        if (r.ArmPaintable) Paintable(arm, 0, "swing_arm", "Swing arm");
        // The extension plates bolt on over the arm's last few centimetres.
        var armEnd = Child(arm, SwingArmEndName, new Vector3(0f, 0f, armLength - ExtensionOverlap));
        // Hanging freely (the wheel fully dropped) the axle is furthest from the pivot; the arm stretches no further.
        float droop = Vector3.Distance(r.Pivot, axle - new Vector3(0f, 2f * settle * d.RearWheelRadius, 0f));

        SceneObject? chain = null;
        Transform? chainFront = null, chainRear = null;
        float chainLength = 0f;
        if (r.DrawChain != null)
        {
            float x = ChainX(d);
            var front = r.ChainFront with { X = x };
            var rear = new Vector3(x, d.RearWheelRadius, -d.Wheelbase / 2f);
            chainLength = Vector3.Distance(front, rear);
            chainFront = Child(body, ChainFrontName, front).Transform;
            // On the wheel's own axis, so the wheel's spin leaves it in place.
            chainRear = Child(rearWheel.SceneObject, ChainRearName, new Vector3(x, 0f, 0f)).Transform;
            chain = Child(body, ChainName, front);
            chain.Transform.LocalRotation = Rotations.LookRotation(rear - front, Vector3.UnitY);
            var c = new MeshBuilder();
            c.SubMesh(0);
            r.DrawChain(c);
            PartRenderer(chain, c, r.ChainMaterial ?? Engine);
        }

        var extension = LongArmExtension(body, r, axle, r.Pivot + dir * (armLength - ExtensionOverlap), dir);

        // Rear shock, its +y running from the top mount to the bottom one. A pair stretches as one: the two are mirror
        // images, so mounts on the centre line between them move both exactly.
        var top = r.TwinShocks ? r.ShockTop with { X = 0f } : r.ShockTop;
        var bottom = r.TwinShocks ? r.ShockBottom with { X = 0f } : r.ShockBottom;
        Vector3 line = bottom - top;
        float shockLength = line.Length();
        var topMount = Child(body, RearShockTopMountName, top);
        var bottomMount = Child(arm, RearShockBottomMountName, Vector3.Zero);
        bottomMount.Transform.LocalPosition = InPartSpace(arm, bottom);
        var shock = Child(body, RearShockName, top);
        shock.Transform.LocalRotation = Rotations.FromToRotation(Vector3.UnitY, line / shockLength);
        var m = new MeshBuilder();
        foreach (float s in r.TwinShocks ? new[] { -1f, 1f } : new[] { 1f })
        {
            var side = new Vector3(s, 1f, 1f);
            Shock(m, 0, 1, r.ShockTop * side, r.ShockBottom * side, r.ShockRadius, r.Coils);
        }
        PartRenderer(shock, m, Black, r.Spring);
        if (r.SpringPaintable) Paintable(shock, 1, "shock_rear", "Shock belakang");

        // Number plate on its hanger under the tail, kept clear of the tyre when the bike is lowered (the ride-height
        // profile moves it back up by as much as the bike goes down).
        var plate = Child(body, NumberPlateName, Vector3.Zero);
        var tilt = Rotations.Euler(r.PlateTilt, 0f, 0f);
        var pb = new MeshBuilder();
        pb.SubMesh(0);
        Beam(pb, r.HangerTop, r.Plate + tilt.Rotate(new Vector3(0f, 0.05f, 0.01f)), new Vector2(0.05f, 0.01f));
        pb.At(r.Plate, tilt).Box(new Vector3(0.21f, 0.15f, 0.01f));
        r.PlateMount?.Invoke(pb);
        pb.SubMesh(1).At(r.Plate + tilt.Rotate(new Vector3(0f, 0f, -0.006f)), tilt).Box(new Vector3(0.19f, 0.13f, 0.004f));
        Renderer(plate, pb, Black, Plate);

        return new RearEndRig(pivotMount.Transform, arm.Transform, armLength, droop / armLength + 0.01f, armEnd.Transform,
            chain?.Transform, chainFront, chainRear, chainLength, extension.Root, extension.Plates, extension.Blocks,
            shock.Transform, topMount.Transform, bottomMount.Transform, shockLength);
    }

    /// <summary>
    /// The long arm's extension under the body, drawn with the bike at rest: plates running from <paramref name="start"/>
    /// (over the end of the stock arm) back to the axle on each of the layout's sides, and the axle blocks with their nuts
    /// and adjuster bolts at the axle. The plates stretch and the blocks turn to stay between the arm's end and the axle.
    /// </summary>
    private static (SceneObject Root, Transform Plates, Transform Blocks) LongArmExtension(SceneObject body, RearEndLayout r, Vector3 axle,
        Vector3 start, Vector3 dir)
    {
        var root = Child(body, LongArmExtensionName, Vector3.Zero);
        var plates = Child(root, ExtensionPlatesName, start);
        plates.Transform.LocalRotation = Rotations.LookRotation(dir, Vector3.UnitY);
        var pb = new MeshBuilder();
        pb.SubMesh(0);
        foreach (float x in r.ExtensionSides) Beam(pb, start with { X = x }, axle with { X = x }, r.ExtensionSection);
        PartRenderer(plates, pb, Steel);

        // The blocks' +z looks forward along the arm, so they can be aimed from the axle at the arm's end.
        var blocks = Child(root, AxleBlocksName, axle);
        blocks.Transform.LocalRotation = Rotations.LookRotation(-dir, Vector3.UnitY);
        var bb = new MeshBuilder();
        var look = Rotations.LookRotation(-dir, Vector3.UnitY);
        foreach (float x in r.ExtensionSides)
        {
            float outward = MathF.Sign(x) * (r.ExtensionSection.X * 0.5f + 0.008f);
            var at = axle with { X = x };
            bb.SubMesh(0).At(at + dir * 0.01f, look).Box(new Vector3(r.ExtensionSection.X + 0.006f, r.ExtensionSection.Y * 0.8f, 0.07f));
            bb.SubMesh(1).At(at + new Vector3(outward, 0f, 0f), AxleX).Cylinder(0.017f, 0.014f, 6);
            // The adjuster bolt behind the block, which pulls the axle back to set the chain.
            Beam(bb, at + dir * 0.045f, at + dir * 0.085f, new Vector2(0.01f, 0.01f), round: true);
        }
        PartRenderer(blocks, bb, Engine, Steel);
        return (root, plates.Transform, blocks.Transform);
    }

    /// <summary>Where the extension plates run: just outside each leg of an arm built by <see cref="ArmLegs"/>.</summary>
    private static float[] PlateSides(BikeDesign d, float tyreClearance, float legWidth)
    {
        float x = d.RearWheelWidth * 0.5f + tyreClearance + legWidth * 0.5f + 0.007f;
        return [-x, x];
    }

    /// <summary>
    /// Keeps the moving rear end on the rear axle and gives the bike its long arm: the swing arm aims from its pivot at
    /// the axle (stretching no further than the fully dropped wheel needs), the chain runs from the gearbox sprocket to
    /// the rear one, the extension plates span from the arm's end to the axle and the blocks sit on it; the long arm
    /// moves the rear wheel back and aims the shock between its frame mount and its mount on the arm. The long arm
    /// lives on its own child added last, so it aims the shock after the arm has been aimed each frame.
    /// </summary>
    private static void FitRearEnd(SceneObject root, RearEndRig rig, Transform rearWheel)
    {
        rig.Arm.SceneObject.AddComponent(new SimpleRearShockStretch
        {
            topMount = rig.Pivot,
            bottomMount = rearWheel,
            lengthAxis = SimpleRearShockStretch.Axis.Z,
            baseLength = rig.ArmLength,
            minLength = rig.ArmLength * 0.8f,
            maxLength = rig.ArmLength * rig.ArmStretchLimit,
        });
        if (rig.Chain != null)
            rig.Chain.SceneObject.AddComponent(new SimpleRearShockStretch
            {
                topMount = rig.ChainFront,
                bottomMount = rig.ChainRear,
                lengthAxis = SimpleRearShockStretch.Axis.Z,
                baseLength = rig.ChainLength,
                minLength = rig.ChainLength * 0.7f,
                maxLength = rig.ChainLength + 2f * LongArmMaxExtension,
            });
        rig.ExtensionPlates.SceneObject.AddComponent(new SimpleRearShockStretch
        {
            topMount = rig.ArmEnd,
            bottomMount = rearWheel,
            lengthAxis = SimpleRearShockStretch.Axis.Z,
            baseLength = ExtensionOverlap,
            minLength = ExtensionOverlap * 0.5f,
            maxLength = ExtensionOverlap + 2f * LongArmMaxExtension,
        });
        // Turned only: the blocks keep their size.
        rig.AxleBlocks.SceneObject.AddComponent(new SimpleRearShockStretch
        {
            topMount = rearWheel,
            bottomMount = rig.ArmEnd,
            lengthAxis = SimpleRearShockStretch.Axis.Z,
            baseLength = 1f,
            minLength = 1f,
            maxLength = 1f,
        });

        var bike = root.GetComponent<TorvaneBikeController>()!;
        var longArm = new SceneObject(LongArmName, root.Transform) { Layer = GameLayers.Bike };
        longArm.AddComponent(new BikeLongArmProfile
        {
            bikeController = bike,
            motorIdTag = root.GetComponent<MotorIdTag>(),
            accessoryInstaller = root.GetComponent<MotorAccessoryInstaller>(),
            maxExtensionMeters = LongArmMaxExtension,
            swingArmVisual = rig.Arm,
            swingArmVisualMode = BikeLongArmProfile.SwingArmVisualMode.KeepOriginalAndUseExtension,
            originalSwingArmLengthMeters = rig.ArmLength,
            // The plates and blocks keep to the axle every frame themselves; the long arm shows them once it is longer.
            extensionVisualRoot = rig.ExtensionRoot,
            authoredExtensionLengthMeters = ExtensionOverlap,
            shockSlots =
            [
                new ShockSlot
                {
                    fixedShockVisual = rig.Shock,
                    upperMount = rig.ShockTop,
                    lowerMount = rig.ShockBottom,
                    upperBoltLocal = Vector3.Zero,
                    lowerBoltLocal = new Vector3(0f, rig.ShockLength, 0f),
                    stretchVisualToReachMounts = true,
                    // Short enough for the fully lowered rear end, whose arm tucks the lower eye well up.
                    maximumStretchRatio = 1f / 0.45f,
                },
            ],
        });
        longArm.AddComponent(new BikeLongArmController());
    }

    /// <summary>
    /// The wreck keeps the ridden bike's stored swing-arm length: the long arm of the bike its model came from moves to
    /// the dummy and takes the dummy's rear tyre back with the rear wheel (it has no bike controller to measure again).
    /// </summary>
    internal static void FitDummyLongArm(SceneObject dummy, SceneObject source, TorvaneBikeController.BikeReferences refs, Transform rearTyre)
    {
        var longArm = source.Transform.Find(LongArmName)!;
        longArm.SetParent(dummy.Transform, false);
        var profile = longArm.SceneObject.GetComponent<BikeLongArmProfile>()!;
        profile.bikeController = null;
        profile.rearWheelParentOverride = refs.RearWheelParent;
        profile.directionReference = refs.BikeModel;
        profile.additionalRearAxleFollowers = [rearTyre];
        profile.motorIdTag = dummy.GetComponent<MotorIdTag>();
        profile.accessoryInstaller = dummy.GetComponent<MotorAccessoryInstaller>();
    }

    /// <summary>A point of the body's space in a rear-end part's own space (the part hangs straight under the body).</summary>
    private static Vector3 InPartSpace(SceneObject part, Vector3 bodyPoint) =>
        Vector3.Transform(bodyPoint - part.Transform.LocalPosition, Quaternion.Inverse(part.Transform.LocalRotation));

    /// <summary>A renderer for a part under the body whose mesh was drawn in the body's space.</summary>
    private static void PartRenderer(SceneObject part, MeshBuilder bodySpace, params Material[] materials)
    {
        var t = part.Transform;
        var toPart = Matrix4x4.CreateTranslation(-t.LocalPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.LocalRotation));
        part.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Merge([(bodySpace.ToMesh(part.Name), toPart)], part.Name), SharedMaterials = materials });
    }

    /// <summary>
    /// A swing arm of two box-section legs from the pivot (<paramref name="pivotSpread"/> either side of the centre line)
    /// to either side of the rear axle, clearing the tyre by <paramref name="tyreClearance"/>, with a pivot tube and,
    /// when <paramref name="brace"/>, a brace across behind it. Slot 0.
    /// </summary>
    private static void ArmLegs(MeshBuilder b, BikeDesign d, Vector3 pivot, float pivotSpread, float tyreClearance, Vector2 section, bool brace)
    {
        var axle = new Vector3(0f, d.RearWheelRadius, -d.Wheelbase / 2f);
        float outer = d.RearWheelWidth * 0.5f + tyreClearance;
        b.SubMesh(0);
        foreach (float s in new[] { -1f, 1f })
            Beam(b, pivot + new Vector3(s * pivotSpread, 0f, 0f), axle + new Vector3(s * outer, 0f, 0f), section);
        b.At(pivot, AxleX).Cylinder(0.03f, 2f * pivotSpread + 0.04f, 12);
        if (brace)
        {
            var at = Vector3.Lerp(pivot, axle, 0.35f) + new Vector3(0f, 0.02f, 0f);
            float width = 2f * (pivotSpread + (outer - pivotSpread) * 0.35f);
            b.At(at, Rotations.LookRotation(axle - pivot)).Box(new Vector3(width, 0.04f, 0.05f));
        }
    }

    /// <summary>The drive chain on the left (where the rear sprocket is), from the gearbox sprocket to the rear sprocket.</summary>
    private static void Chain(MeshBuilder b, BikeDesign d, Vector3 gearboxSprocket)
    {
        float x = ChainX(d);
        var from = gearboxSprocket with { X = x };
        var to = new Vector3(x, d.RearWheelRadius, -d.Wheelbase / 2f);
        Beam(b, from, to, new Vector2(0.015f, 0.05f));
    }

    /// <summary>The chain's line beside the rear tyre (the rear sprocket's x, see <see cref="SprocketX"/>).</summary>
    private static float ChainX(BikeDesign d) => SprocketX(d.RearWheelWidth);

    /// <summary>The sport and naked bikes: a box-section arm, the chain, a mono shock ahead of the tyre, the plate under the tail.</summary>
    private static RearEndLayout StreetRear(BikeParts p)
    {
        var d = p.Design;
        float k = d.Wheelbase / 1.4f;
        var pivot = new Vector3(0f, 0.44f, -0.18f);
        return new RearEndLayout
        {
            Pivot = pivot,
            DrawArm = b => ArmLegs(b, d, pivot, 0.12f, 0.04f, new Vector2(0.04f, 0.085f), brace: true),
            ArmMaterials = [p.Look.Frame],
            ChainFront = new Vector3(0f, 0.36f, -0.05f),
            DrawChain = b => Chain(b, d, new Vector3(0f, 0.36f, -0.05f)),
            ExtensionSides = PlateSides(d, 0.04f, 0.04f),
            ExtensionSection = new Vector2(0.012f, 0.095f),
            ShockTop = new Vector3(0f, 0.74f, -0.2f),
            ShockBottom = new Vector3(0f, 0.38f, -0.36f),
            Spring = p.Look.Rim,
            Plate = new Vector3(0f, 0.72f, -0.92f * k),
            HangerTop = new Vector3(0f, 0.9f, -0.8f * k),
        };
    }
}
