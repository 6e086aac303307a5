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
    private static Material Plate => _plate ??= Named("Number plate", Material.Lit(new Color(0.9f, 0.9f, 0.88f), 0f, 0.45f));

    /// <summary>
    /// The moving rear end, each part its own object under the body: the swing arm from its frame pivot to the rear axle
    /// (it follows the wheel up and down), the coil-over rear shock from the frame to a mount on the arm (it stretches
    /// and squashes between them), and the number plate on its hanger under the tail. Both the arm and the shock are
    /// kept between their mounts by <see cref="SimpleRearShockStretch"/>; the arm runs first, so the shock's lower
    /// mount has moved with it.
    /// </summary>
    private static void RearEnd(SceneObject body, BikeDesign d, Transform rearWheel, Material frame, Material spring)
    {
        float half = d.Wheelbase / 2f, rr = d.RearWheelRadius, k = d.Wheelbase / 1.4f;

        // Swing arm: its +z runs from the pivot toward the axle at the bike's resting sag.
        var pivot = new Vector3(0f, 0.44f, -0.18f);
        var axle = new Vector3(0f, rr, -half);
        Vector3 along = axle - pivot;
        float armLength = along.Length();
        var pivotMount = Child(body, SwingArmPivotName, pivot);
        var arm = Child(body, SwingArmName, pivot);
        var armRotation = Rotations.LookRotation(along, Vector3.UnitY);
        arm.Transform.LocalRotation = armRotation;
        var a = new MeshBuilder();
        float outer = d.RearWheelWidth * 0.5f + 0.04f;
        foreach (float s in new[] { -1f, 1f }) Beam(a, new Vector3(s * 0.12f, 0f, 0f), new Vector3(s * outer, 0f, armLength), new Vector2(0.04f, 0.085f));
        a.At(new Vector3(0f, 0f, 0.02f), Rotations.Euler(0f, 0f, 90f)).Cylinder(0.03f, 0.28f, 12);           // pivot tube
        a.At(new Vector3(0f, 0.02f, 0.2f)).Box(new Vector3(0.24f, 0.04f, 0.05f));                           // brace
        // The chain, from the gearbox sprocket ahead of the pivot to the rear sprocket, on the left of the wheel.
        float chainX = -(d.RearWheelWidth * 0.5f + 0.015f);
        Vector3 ArmSpace(Vector3 bodyPoint) => Vector3.Transform(bodyPoint - pivot, Quaternion.Inverse(armRotation));
        var chainFront = ArmSpace(new Vector3(chainX, 0.36f, -0.05f));
        var chainRear = ArmSpace(new Vector3(chainX, rr, -half));
        a.SubMesh(1).At((chainFront + chainRear) / 2f, Rotations.LookRotation(chainRear - chainFront)).Box(new Vector3(0.015f, 0.05f, Vector3.Distance(chainFront, chainRear)));
        Renderer(arm, a, frame, Engine);
        arm.AddComponent(new SimpleRearShockStretch
        {
            topMount = pivotMount.Transform,
            bottomMount = rearWheel,
            lengthAxis = SimpleRearShockStretch.Axis.Z,
            baseLength = armLength,
            minLength = armLength * 0.8f,
            maxLength = armLength * 1.2f,
        });

        // Rear shock: upright from the frame down to the arm, its +y running from the top mount to the bottom one.
        var top = new Vector3(0f, 0.74f, -0.2f);
        var bottom = new Vector3(0f, 0.38f, -0.36f);
        Vector3 line = bottom - top;
        float shockLength = line.Length();
        var topMount = Child(body, RearShockTopMountName, top);
        var bottomMount = Child(arm, RearShockBottomMountName, ArmSpace(bottom));
        var shock = Child(body, RearShockName, top);
        shock.Transform.LocalRotation = Rotations.FromToRotation(Vector3.UnitY, line);
        var m = new MeshBuilder();
        m.SubMesh(0);
        m.At(new Vector3(0f, shockLength * 0.42f, 0f)).Cylinder(0.021f, shockLength * 0.84f, 12);            // damper body
        m.At(new Vector3(0f, shockLength * 0.12f, 0f)).Cylinder(0.036f, 0.05f, 14);                          // top cap
        m.At(new Vector3(0f, shockLength * 0.12f, 0.045f), Rotations.Euler(90f, 0f, 0f)).Cylinder(0.022f, 0.06f, 10); // reservoir stub
        foreach (float y in new[] { 0f, shockLength })
            m.At(new Vector3(0f, y, 0f), Rotations.Euler(0f, 0f, 90f)).Cylinder(0.018f, 0.05f, 10);          // eyes
        m.SubMesh(1);
        const int coils = 7;
        for (int i = 0; i < coils; i++)
            m.At(new Vector3(0f, shockLength * (0.18f + 0.62f * i / (coils - 1)), 0f)).Torus(0.034f, 0.007f, 16, 6);
        Renderer(shock, m, Black, spring);
        shock.AddComponent(new SimpleRearShockStretch
        {
            topMount = topMount.Transform,
            bottomMount = bottomMount.Transform,
            lengthAxis = SimpleRearShockStretch.Axis.Y,
            baseLength = shockLength,
            minLength = shockLength * 0.6f,
            maxLength = shockLength * 1.3f,
        });

        // Number plate on its hanger under the tail, kept clear of the tyre when the bike is lowered.
        var plate = Child(body, NumberPlateName, Vector3.Zero);
        var p = new MeshBuilder();
        p.SubMesh(0);
        p.At(new Vector3(0f, 0.8f, -0.86f * k), Rotations.Euler(35f, 0f, 0f)).Box(new Vector3(0.05f, 0.2f, 0.01f));
        p.At(new Vector3(0f, 0.72f, -0.92f * k), Rotations.Euler(20f, 0f, 0f)).Box(new Vector3(0.21f, 0.15f, 0.01f));
        p.SubMesh(1).At(new Vector3(0f, 0.72f, -0.92f * k - 0.006f), Rotations.Euler(20f, 0f, 0f)).Box(new Vector3(0.19f, 0.13f, 0.004f));
        Renderer(plate, p, Black, Plate);
    }
}
