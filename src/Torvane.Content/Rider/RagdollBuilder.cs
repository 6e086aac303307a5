using Torvane.Engine.Animation;
using Torvane.Engine.Physics;
using Torvane.Game.Bike;
using static Torvane.Engine.Animation.HumanBone;

namespace Torvane.Content.Rider;

/// <summary>
/// The rider ragdoll: the rider's skeleton and gear with fifteen bodies on its bones (hips, chest, head, upper and
/// lower arms, hands, upper and lower legs, feet), each joined to the body above it at the bone's joint with a ball
/// socket (spine, neck, shoulders, wrists, hips) or a limited hinge (elbows, knees, ankles). The bones without a
/// body (spine, upper chest, neck, shoulders, toes) ride with the body above them. The root carries an animator
/// with the rider's bone map and no controller, so the crash code can copy the live rider's pose onto it.
/// </summary>
public static class RagdollBuilder
{
    /// <summary>The fifteen bones that carry a body, in the order the crash data lists them.</summary>
    public static readonly HumanBone[] BodyBones =
    [
        HumanBone.Hips, LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot, HumanBone.Chest,
        LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand, HumanBone.Head,
    ];

    public static SceneObject Build()
    {
        var root = new SceneObject(RiderRig.RagdollTemplateName);
        var b = RiderBuilder.BuildSkeleton(root);
        RiderModel.Dress(b, withHelmet: true);
        root.AddComponent(new Animator { Avatar = RiderRig.Avatar });
        // A crashed rider wears the helmet the rider chose.
        root.AddComponent(RiderHelmets.Installer());

        // Masses add up to 75 kg, split as a rider's are; shapes in each bone's space (limbs hang down their -y).
        var hips = Body(b, HumanBone.Hips, 12f);
        hips.SceneObject.AddComponent(new BoxCollider { Size = new Vector3(0.32f, 0.2f, 0.22f), Center = new Vector3(0f, -0.02f, 0f) });
        hips.SceneObject.AddComponent(new BoxCollider { Size = new Vector3(0.27f, 0.14f, 0.19f), Center = new Vector3(0f, 0.13f, 0f) });
        var chest = Body(b, HumanBone.Chest, 19f);
        chest.SceneObject.AddComponent(new BoxCollider { Size = new Vector3(0.34f, 0.34f, 0.23f), Center = new Vector3(0f, 0.14f, 0f) });
        var head = Body(b, HumanBone.Head, 5.5f);
        head.SceneObject.AddComponent(new SphereCollider { Radius = 0.15f, Center = new Vector3(0f, 0.1f, 0f) });
        Ball(chest, hips, new Vector3(0f, -0.16f, 0.01f), Vector3.UnitY, 30f, -25f, 25f);
        Ball(head, chest, new Vector3(0f, -0.09f, -0.01f), Vector3.UnitY, 40f, -50f, 50f);

        foreach (var (ua, la, hand) in new[] { (LeftUpperArm, LeftLowerArm, LeftHand), (RightUpperArm, RightLowerArm, RightHand) })
        {
            var upper = Body(b, ua, 2.3f);
            upper.SceneObject.AddComponent(new CapsuleCollider { Radius = 0.055f, Height = 0.36f, Center = new Vector3(0f, -0.145f, 0f), Direction = 1 });
            var lower = Body(b, la, 1.6f);
            lower.SceneObject.AddComponent(new CapsuleCollider { Radius = 0.045f, Height = 0.31f, Center = new Vector3(0f, -0.125f, 0f), Direction = 1 });
            var h = Body(b, hand, 0.55f);
            h.SceneObject.AddComponent(new BoxCollider { Size = new Vector3(0.035f, 0.18f, 0.09f), Center = new Vector3(0f, -0.08f, 0f) });
            Ball(upper, chest, Vector3.Zero, -Vector3.UnitY, 100f, -70f, 70f);
            // The forearm folds forward: about +x that is a negative turn.
            Hinge(lower, upper, -140f, 4f);
            Ball(h, lower, Vector3.Zero, -Vector3.UnitY, 50f, -40f, 40f);
        }
        foreach (var (ul, ll, foot) in new[] { (LeftUpperLeg, LeftLowerLeg, LeftFoot), (RightUpperLeg, RightLowerLeg, RightFoot) })
        {
            var upper = Body(b, ul, 9.3f);
            upper.SceneObject.AddComponent(new CapsuleCollider { Radius = 0.075f, Height = 0.5f, Center = new Vector3(0f, -0.215f, 0f), Direction = 1 });
            var lower = Body(b, ll, 4.3f);
            lower.SceneObject.AddComponent(new CapsuleCollider { Radius = 0.058f, Height = 0.44f, Center = new Vector3(0f, -0.195f, 0f), Direction = 1 });
            var f = Body(b, foot, 1.2f);
            f.SceneObject.AddComponent(new BoxCollider { Size = new Vector3(0.1f, 0.1f, 0.26f), Center = new Vector3(0f, -0.035f, 0.045f) });
            Ball(upper, hips, Vector3.Zero, -Vector3.UnitY, 75f, -30f, 30f);
            // The shin folds backward: a positive turn about +x.
            Hinge(lower, upper, -3f, 135f);
            Hinge(f, lower, -35f, 35f);
        }

        RigidBody Of(HumanBone bone) => b[bone].SceneObject.GetComponent<RigidBody>()!;
        root.AddComponent(new RagdollReference
        {
            hips = Of(HumanBone.Hips), leftUpperLeg = Of(LeftUpperLeg), leftLowerLeg = Of(LeftLowerLeg), leftFoot = Of(LeftFoot),
            rightUpperLeg = Of(RightUpperLeg), rightLowerLeg = Of(RightLowerLeg), rightFoot = Of(RightFoot), chest = Of(HumanBone.Chest),
            leftUpperArm = Of(LeftUpperArm), leftLowerArm = Of(LeftLowerArm), leftHand = Of(LeftHand),
            rightUpperArm = Of(RightUpperArm), rightLowerArm = Of(RightLowerArm), rightHand = Of(RightHand), head = Of(HumanBone.Head),
        });

        // Last in the hierarchy, so it wakes after every body and joint: put them in the world at once, in the
        // authored pose, so the joint limits are measured from it and not from whatever pose is copied on next.
        new SceneObject("PhysicsSetup", root.Transform).AddComponent(new RagdollPhysicsSetup());
        return root;
    }

    private static RigidBody Body(RiderBuilder.Skeleton b, HumanBone bone, float mass) =>
        b[bone].SceneObject.AddComponent(new RigidBody { Mass = mass, AngularDrag = 0.6f, Drag = 0.05f });

    private static void Ball(RigidBody body, RigidBody parent, Vector3 anchor, Vector3 axis, float swing, float twistMin, float twistMax) =>
        body.SceneObject.AddComponent(new BallSocketJoint
        {
            ConnectedBody = parent, Anchor = anchor, Axis = axis, SwingLimit = swing, TwistMin = twistMin, TwistMax = twistMax,
        });

    private static void Hinge(RigidBody body, RigidBody parent, float min, float max) =>
        body.SceneObject.AddComponent(new HingeJoint
        {
            ConnectedBody = parent, Axis = Vector3.UnitX, UseLimits = true, MinAngle = min, MaxAngle = max,
        });
}

/// <summary>Brings a new ragdoll's bodies and joints into the physics world the moment it wakes.</summary>
internal sealed class RagdollPhysicsSetup : Component
{
    protected override void Awake() => Physics.SyncTransforms();
}
