using Torvane.Engine.Animation;
using static Torvane.Engine.Animation.HumanBone;

namespace Torvane.Content.Rider;

/// <summary>
/// The rider's riding gear, modelled on its bones from builder shapes: a one-piece leather suit (red with white
/// and black panels, shoulder, elbow and knee armour, a back hump), gauntlet gloves, racing boots and a full-face
/// helmet with a smoked visor. One mesh per bone, placed in that bone's space, so the gear bends with the skeleton.
/// Sub-mesh 0 is leather, 1 gloss (helmet shell, boot armour), 2 the visor; colours are vertex colours.
/// </summary>
internal static class RiderModel
{
    private static readonly Color SuitRed = new(0.70f, 0.06f, 0.07f);
    private static readonly Color SuitWhite = new(0.90f, 0.90f, 0.88f);
    private static readonly Color SuitBlack = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Carbon = new(0.16f, 0.16f, 0.18f);
    private static readonly Color Sole = new(0.11f, 0.10f, 0.10f);
    private static readonly Color HelmetWhite = new(0.93f, 0.93f, 0.92f);
    private static readonly Color HelmetRed = new(0.78f, 0.05f, 0.06f);

    private static Material[]? _materials;

    /// <summary>Leather, gloss and visor; shared by every rider.</summary>
    private static Material[] Materials => LazyInitializer.EnsureInitialized(ref _materials, static () => [
        Material.Lit(Color.White, 0f, 0.38f),
        Material.Lit(Color.White, 0.05f, 0.85f),
        Material.Lit(new Color(0.05f, 0.06f, 0.08f), 0.5f, 0.95f),
    ]);

    private const int Leather = 0, Gloss = 1, Visor = 2;

    public static void Dress(RiderBuilder.Skeleton b, bool withHelmet)
    {
        Put(b[HumanBone.Hips], m =>
        {
            Shape(m, Leather, SuitBlack, new Vector3(0f, -0.02f, 0f)).RoundedBox(new Vector3(0.33f, 0.2f, 0.23f), 0.075f);
            Shape(m, Leather, SuitRed, new Vector3(0f, 0.03f, -0.085f)).RoundedBox(new Vector3(0.25f, 0.11f, 0.07f), 0.03f);
        });
        Put(b[HumanBone.Spine], m =>
        {
            Shape(m, Leather, SuitBlack, new Vector3(0f, 0.08f, 0f)).RoundedBox(new Vector3(0.29f, 0.19f, 0.2f), 0.08f);
            Shape(m, Leather, SuitRed, new Vector3(0f, 0.09f, 0.005f)).RoundedBox(new Vector3(0.2f, 0.17f, 0.205f), 0.07f);
        });
        Put(b[HumanBone.Chest], m =>
        {
            Shape(m, Leather, SuitRed, new Vector3(0f, 0.07f, 0.01f)).RoundedBox(new Vector3(0.35f, 0.2f, 0.24f), 0.09f);
            Shape(m, Leather, SuitWhite, new Vector3(0f, 0.09f, 0.012f)).RoundedBox(new Vector3(0.355f, 0.045f, 0.243f), 0.02f);
        });
        Put(b[UpperChest], m =>
        {
            Shape(m, Leather, SuitRed, new Vector3(0f, 0.05f, 0f)).RoundedBox(new Vector3(0.41f, 0.15f, 0.23f), 0.07f);
            // The aero hump on the back and the collar.
            Shape(m, Leather, SuitRed, new Vector3(0f, 0.05f, -0.1f), scale: new Vector3(0.1f, 0.13f, 0.08f)).Sphere(1f, 16, 10);
            Shape(m, Leather, SuitWhite, new Vector3(0f, 0.1f, -0.13f), scale: new Vector3(0.03f, 0.08f, 0.06f)).Sphere(1f, 12, 8);
            Shape(m, Leather, SuitBlack, new Vector3(0f, 0.13f, 0.01f)).Cylinder(0.075f, 0.05f, 16);
        });
        Put(b[Neck], m => Shape(m, Leather, SuitBlack, new Vector3(0f, 0.04f, 0f)).Cylinder(0.052f, 0.1f, 14));
        foreach (var side in new[] { -1f, 1f }) DressArm(b, side);
        foreach (var side in new[] { -1f, 1f }) DressLeg(b, side);
        if (withHelmet) BuildHelmet().Transform.SetParent(b[Head], false);
    }

    private static void DressArm(RiderBuilder.Skeleton b, float side)
    {
        bool left = side < 0f;
        Put(b[left ? LeftUpperArm : RightUpperArm], m =>
        {
            Shape(m, Leather, SuitRed).Lathe(Profile((0f, -0.3f), (0.044f, -0.29f), (0.05f, -0.25f), (0.058f, -0.05f), (0.052f, 0.01f), (0f, 0.035f)), 16);
            Shape(m, Leather, SuitWhite, new Vector3(side * 0.012f, 0.0f, 0f), scale: new Vector3(0.066f, 0.062f, 0.068f)).Sphere(1f, 14, 8);
            Shape(m, Leather, SuitBlack, new Vector3(0f, -0.15f, 0f)).Cylinder(0.058f, 0.03f, 16);
        });
        Put(b[left ? LeftLowerArm : RightLowerArm], m =>
        {
            Shape(m, Leather, SuitRed).Lathe(Profile((0f, -0.25f), (0.04f, -0.24f), (0.043f, -0.18f), (0.05f, -0.04f), (0.047f, 0f), (0f, 0.02f)), 16);
            Shape(m, Leather, Carbon, new Vector3(0f, -0.005f, -0.03f), scale: new Vector3(0.045f, 0.05f, 0.035f)).Sphere(1f, 12, 8);
            // Gauntlet cuff over the wrist.
            Shape(m, Leather, SuitBlack, new Vector3(0f, -0.215f, 0f)).Cone(0.05f, 0.045f, 0.08f, 16);
        });
        Put(b[left ? LeftHand : RightHand], m =>
        {
            // Palm faces the body while the arm hangs: thin along x, wide along z.
            Shape(m, Leather, SuitBlack, new Vector3(0f, -0.05f, 0f)).RoundedBox(new Vector3(0.038f, 0.1f, 0.088f), 0.016f);
            Shape(m, Leather, SuitBlack, new Vector3(-side * 0.004f, -0.13f, 0.004f), Rotations.Euler(0f, 0f, -side * 12f)).RoundedBox(new Vector3(0.03f, 0.08f, 0.082f), 0.013f);
            Shape(m, Leather, SuitBlack, new Vector3(-side * 0.018f, -0.07f, 0.045f), Rotations.Euler(-25f, 0f, 0f)).Capsule(0.013f, 0.07f, 8);
            Shape(m, Gloss, Carbon, new Vector3(side * 0.021f, -0.095f, 0f)).RoundedBox(new Vector3(0.012f, 0.035f, 0.078f), 0.005f);
        });
    }

    private static void DressLeg(RiderBuilder.Skeleton b, float side)
    {
        bool left = side < 0f;
        Put(b[left ? LeftUpperLeg : RightUpperLeg], m =>
        {
            Shape(m, Leather, SuitBlack).Lathe(Profile((0f, -0.44f), (0.055f, -0.43f), (0.064f, -0.36f), (0.084f, -0.12f), (0.084f, -0.02f), (0.06f, 0.045f), (0f, 0.06f)), 18);
            // Red panel down the outside of the thigh.
            Shape(m, Leather, SuitRed, new Vector3(side * 0.07f, -0.2f, 0f), Rotations.Euler(0f, 0f, side * -3f)).RoundedBox(new Vector3(0.03f, 0.34f, 0.1f), 0.012f);
        });
        Put(b[left ? LeftLowerLeg : RightLowerLeg], m =>
        {
            Shape(m, Leather, SuitBlack).Lathe(Profile((0f, -0.2f), (0.05f, -0.19f), (0.06f, -0.1f), (0.06f, 0.0f), (0f, 0.04f)), 16);
            // Knee armour and the slider on the outside of the knee.
            Shape(m, Leather, SuitWhite, new Vector3(0f, -0.035f, 0.05f)).RoundedBox(new Vector3(0.085f, 0.12f, 0.04f), 0.018f);
            Shape(m, Gloss, SuitWhite, new Vector3(side * 0.062f, -0.02f, 0.015f)).RoundedBox(new Vector3(0.02f, 0.08f, 0.07f), 0.008f);
            // Racing boot shaft from the ankle to mid-shin.
            Shape(m, Gloss, SuitBlack).Lathe(Profile((0f, -0.4f), (0.06f, -0.395f), (0.063f, -0.3f), (0.064f, -0.2f), (0.062f, -0.17f), (0f, -0.165f)), 16);
            Shape(m, Gloss, SuitRed, new Vector3(0f, -0.28f, 0.045f)).RoundedBox(new Vector3(0.07f, 0.13f, 0.035f), 0.012f);
        });
        Put(b[left ? LeftFoot : RightFoot], m =>
        {
            Shape(m, Gloss, SuitBlack, new Vector3(0f, -0.03f, 0.045f)).RoundedBox(new Vector3(0.095f, 0.09f, 0.25f), 0.035f);
            Shape(m, Leather, Sole, new Vector3(0f, -0.073f, 0.045f)).RoundedBox(new Vector3(0.1f, 0.02f, 0.26f), 0.008f);
            Shape(m, Gloss, Carbon, new Vector3(side * 0.038f, -0.055f, 0.14f)).RoundedBox(new Vector3(0.03f, 0.03f, 0.06f), 0.01f);
            Shape(m, Gloss, SuitRed, new Vector3(0f, -0.01f, -0.075f)).RoundedBox(new Vector3(0.085f, 0.07f, 0.02f), 0.008f);
        });
    }

    /// <summary>The standard full-face helmet, built around the head bone's origin (the top of the neck).</summary>
    public static SceneObject BuildHelmet()
    {
        var helmet = new SceneObject(RiderRig.HelmetName);
        helmet.AddComponent(WithLod("RiderHelmet", HelmetShapes));
        return helmet;
    }

    internal static void HelmetShapes(MeshBuilder m)
    {
        Shape(m, Gloss, HelmetWhite, new Vector3(0f, 0.1f, 0f), scale: new Vector3(0.138f, 0.142f, 0.158f)).Sphere(1f, 28, 18);
        // A red stripe over the crown (on the shell's own grid, so the shell never shows through it at any detail) and
        // a small spoiler at the back.
        Shape(m, Gloss, HelmetRed, new Vector3(0f, 0.1f, 0f), scale: new Vector3(0.04f, 0.145f, 0.161f)).Sphere(1f, 28, 18);
        Shape(m, Gloss, SuitBlack, new Vector3(0f, 0.19f, -0.12f), Rotations.Euler(-35f, 0f, 0f)).RoundedBox(new Vector3(0.12f, 0.025f, 0.06f), 0.01f);
        // Chin bar under the visor and the neck roll.
        Shape(m, Gloss, HelmetWhite, new Vector3(0f, 0.025f, 0.08f), Rotations.Euler(28f, 0f, 0f), new Vector3(0.118f, 0.05f, 0.075f)).Sphere(1f, 20, 12);
        Shape(m, Leather, SuitBlack, new Vector3(0f, -0.01f, 0f)).Cylinder(0.11f, 0.04f, 20);
        Shape(m, Visor, Color.White, new Vector3(0f, 0.095f, 0.078f), scale: new Vector3(0.122f, 0.058f, 0.093f)).Sphere(1f, 24, 12);
    }

    private static void Put(Transform bone, Action<MeshBuilder> build) => bone.SceneObject.AddComponent(WithLod(bone.SceneObject.Name + "Gear", build));

    /// <summary>The gear's renderer, with a copy at half the segments drawn from a few metres away.</summary>
    private static MeshRenderer WithLod(string name, Action<MeshBuilder> build)
    {
        var full = new MeshBuilder();
        build(full);
        var simple = new MeshBuilder { Detail = 0.5f };
        build(simple);
        return new MeshRenderer { Mesh = full.ToMesh(name), LodMesh = simple.ToMesh(name + "Lod"), LodDistance = LodDistance, SharedMaterials = Materials };
    }

    /// <summary>Beyond this (at a level bias of 1) the gear is drawn with half the segments: just past the chase cameras.</summary>
    private const float LodDistance = 7f;

    private static MeshBuilder Shape(MeshBuilder m, int slot, Color color, Vector3 at = default, Quaternion? rotation = null, Vector3? scale = null) =>
        m.SubMesh(slot).WithColor(color).At(at, rotation, scale);

    private static Vector2[] Profile(params (float radius, float height)[] points) =>
        points.Select(p => new Vector2(p.radius, p.height)).ToArray();
}
