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
        /// <summary>The plate's centre, how far it leans back (degrees) and where its hanger meets the tail.</summary>
        public required Vector3 Plate { get; init; }
        public float PlateTilt { get; init; } = 20f;
        public required Vector3 HangerTop { get; init; }
        /// <summary>Bodywork carried with the plate in slot 0, so it too keeps its place over the tyre (a plate's fender).</summary>
        public Action<MeshBuilder>? PlateMount { get; init; }
    }

    /// <summary>
    /// The moving rear end, each part its own object under the body: the swing arm from its frame pivot to the rear axle
    /// (it follows the wheel up and down), the coil-over rear shock (or a mirrored pair) from the frame to a mount on the
    /// arm (it stretches and squashes between them), and the number plate on its hanger under the tail. Both the arm
    /// and the shock are kept between their mounts by <see cref="SimpleRearShockStretch"/>; the arm runs first, so the
    /// shock's lower mount has moved with it.
    /// </summary>
    private static void RearEnd(BikeParts p, Transform rearWheel, RearEndLayout r)
    {
        var d = p.Design;
        var body = p.Body;

        // Swing arm: its +z runs from the pivot toward the axle at rest.
        var axle = new Vector3(0f, d.RearWheelRadius, -d.Wheelbase / 2f);
        Vector3 along = axle - r.Pivot;
        float armLength = along.Length();
        var pivotMount = Child(body, SwingArmPivotName, r.Pivot);
        var arm = Child(body, SwingArmName, r.Pivot);
        arm.Transform.LocalRotation = Rotations.LookRotation(along, Vector3.UnitY);
        var a = new MeshBuilder();
        r.DrawArm(a);
        PartRenderer(arm, a, r.ArmMaterials);
        if (r.ArmPaintable) Paintable(arm, 0, "swing_arm", "Swing arm");
        arm.AddComponent(new SimpleRearShockStretch
        {
            topMount = pivotMount.Transform,
            bottomMount = rearWheel,
            lengthAxis = SimpleRearShockStretch.Axis.Z,
            baseLength = armLength,
            minLength = armLength * 0.8f,
            maxLength = armLength * 1.2f,
        });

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
        shock.AddComponent(new SimpleRearShockStretch
        {
            topMount = topMount.Transform,
            bottomMount = bottomMount.Transform,
            lengthAxis = SimpleRearShockStretch.Axis.Y,
            baseLength = shockLength,
            // Low enough for the fully lowered rear end, whose arm tucks the lower eye well up.
            minLength = shockLength * 0.45f,
            maxLength = shockLength * 1.3f,
        });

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

    /// <summary>The drive chain on the left, from the gearbox sprocket to the rear sprocket, in slot 1.</summary>
    private static void Chain(MeshBuilder b, BikeDesign d, Vector3 gearboxSprocket)
    {
        float x = -(d.RearWheelWidth * 0.5f + 0.015f);
        var from = gearboxSprocket with { X = x };
        var to = new Vector3(x, d.RearWheelRadius, -d.Wheelbase / 2f);
        b.SubMesh(1);
        Beam(b, from, to, new Vector2(0.015f, 0.05f));
    }

    /// <summary>The sport and naked bikes: a box-section arm, the chain, a mono shock ahead of the tyre, the plate under the tail.</summary>
    private static RearEndLayout StreetRear(BikeParts p)
    {
        var d = p.Design;
        float k = d.Wheelbase / 1.4f;
        var pivot = new Vector3(0f, 0.44f, -0.18f);
        return new RearEndLayout
        {
            Pivot = pivot,
            DrawArm = b =>
            {
                ArmLegs(b, d, pivot, 0.12f, 0.04f, new Vector2(0.04f, 0.085f), brace: true);
                Chain(b, d, new Vector3(0f, 0.36f, -0.05f));
            },
            ArmMaterials = [p.Look.Frame, Engine],
            ShockTop = new Vector3(0f, 0.74f, -0.2f),
            ShockBottom = new Vector3(0f, 0.38f, -0.36f),
            Spring = p.Look.Rim,
            Plate = new Vector3(0f, 0.72f, -0.92f * k),
            HangerTop = new Vector3(0f, 0.9f, -0.8f * k),
        };
    }
}
