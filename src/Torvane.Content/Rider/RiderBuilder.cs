using Torvane.Engine.Animation;
using static Torvane.Content.Rider.RiderRig;

namespace Torvane.Content.Rider;

/// <summary>
/// Builds the rider: a humanoid skeleton on the shared bone map with the riding gear modelled on its bones, the
/// riding rig (constraints and their targets) and the animator. The ragdoll is built from the same skeleton.
/// </summary>
public static class RiderBuilder
{
    internal static void Register()
    {
        Templates.Register(TemplateName, () => BuildRider());
        Templates.Register(RagdollTemplateName, () => RagdollBuilder.Build());
        Templates.Register(HelmetTemplateName, () => RiderModel.BuildHelmet());
    }

    /// <summary>The seated rider, inert, with its root named "DriverSeat" (as the bike wants it) unless told otherwise.</summary>
    public static SceneObject BuildRider(string rootName = RootName)
    {
        var root = new SceneObject(rootName);
        var bones = BuildSkeleton(root);
        RiderModel.Dress(bones, withHelmet: true);
        var rig = BuildRig(root, bones);
        root.AddComponent(new Animator { Avatar = Avatar, Controller = RiderControllers.Riding });
        root.AddComponent(new RigBuilder { Rigs = { rig } });
        // The chosen helmet replaces the one the model wears.
        root.AddComponent(RiderHelmets.Installer());
        return root;
    }

    /// <summary>The rider's bones by humanoid slot; each object is named as the bone map says.</summary>
    public sealed class Skeleton
    {
        private readonly Transform[] _bones = new Transform[(int)HumanBone.LastBone];
        public Transform this[HumanBone bone] { get => _bones[(int)bone]; internal set => _bones[(int)bone] = value; }
    }

    /// <summary>
    /// The bones in their rest pose: standing, arms hanging at the sides, every bone's rotation the root's. Legs and
    /// arms run down their bones' -y, the spine up +y, toes along +z.
    /// </summary>
    public static Skeleton BuildSkeleton(SceneObject root)
    {
        var s = new Skeleton();
        Transform Bone(HumanBone b, Transform parent, float x, float y, float z)
        {
            var o = new SceneObject(Avatar[b]!, parent);
            o.Transform.LocalPosition = new Vector3(x, y, z);
            s[b] = o.Transform;
            return o.Transform;
        }

        var hips = Bone(HumanBone.Hips, root.Transform, 0f, HipHeight, 0f);
        var spine = Bone(HumanBone.Spine, hips, 0f, 0.1f, -0.01f);
        var chest = Bone(HumanBone.Chest, spine, 0f, 0.16f, 0f);
        var upper = Bone(HumanBone.UpperChest, chest, 0f, 0.13f, 0f);
        var neck = Bone(HumanBone.Neck, upper, 0f, 0.14f, 0.01f);
        Bone(HumanBone.Head, neck, 0f, 0.09f, 0.01f);
        foreach (var (side, sh, ua, la, hand) in new[]
                 {
                     (-1f, HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
                     (1f, HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
                 })
        {
            var shoulder = Bone(sh, upper, side * 0.05f, 0.09f, 0f);
            var arm = Bone(ua, shoulder, side * 0.14f, -0.01f, 0f);
            var fore = Bone(la, arm, 0f, -0.29f, 0f);
            Bone(hand, fore, 0f, -0.26f, 0f);
        }
        foreach (var (side, ul, ll, foot, toes) in new[]
                 {
                     (-1f, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.LeftToes),
                     (1f, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, HumanBone.RightToes),
                 })
        {
            var thigh = Bone(ul, hips, side * 0.095f, -0.05f, 0f);
            // A slight knee bend at rest gives the leg IK its bend direction before any hint applies.
            var shin = Bone(ll, thigh, 0f, -0.43f, -0.005f);
            var f = Bone(foot, shin, 0f, -0.39f, -0.005f);
            Bone(toes, f, 0f, -0.06f, 0.13f);
        }
        return s;
    }

    /// <summary>Eight constraints under "Rig" with their targets at the seated crouch (see <see cref="RiderRig.Seated"/>).</summary>
    private static Rig BuildRig(SceneObject root, Skeleton b)
    {
        var rigObject = new SceneObject(RigName, root.Transform);
        var rig = rigObject.AddComponent(new Rig());

        SceneObject Holder(string name) => new(name, rigObject.Transform);
        Transform Target(SceneObject holder, string name, Vector3 position, Quaternion rotation)
        {
            var t = new SceneObject(name, holder.Transform).Transform;
            t.SetLocalPositionAndRotation(position, rotation);
            return t;
        }

        var hip = Holder(HipRig);
        hip.AddComponent(new MultiParentConstraint
        {
            ConstrainedObject = b[HumanBone.Hips],
            Sources = { new WeightedTransform(Target(hip, HipTarget, Seated.Hip, Seated.HipRotation)) },
        });
        var spineRoot = Holder(SpineRootRig);
        spineRoot.AddComponent(new MultiRotationConstraint
        {
            ConstrainedObject = b[HumanBone.Spine],
            Sources = { new WeightedTransform(Target(spineRoot, SpineRootTarget, b[HumanBone.Spine].Position, Seated.SpineRotation)) },
        });
        var spineTip = Holder(SpineTipRig);
        spineTip.AddComponent(new MultiRotationConstraint
        {
            ConstrainedObject = b[HumanBone.Chest],
            Sources =
            {
                new WeightedTransform(Target(spineTip, SpineTipTarget, b[HumanBone.Chest].Position,
                    Seated.SpineRotation * Rotations.Euler(Seated.ChestLean, 0f, 0f))),
            },
        });
        Limb(RightLegRig, RightLegTarget, RightLegHint, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot,
            Seated.RightFoot, Quaternion.Identity, Seated.RightKneeHint);
        Limb(LeftLegRig, LeftLegTarget, LeftLegHint, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot,
            Seated.LeftFoot, Quaternion.Identity, Seated.LeftKneeHint);
        Limb(RightHandRig, RightHandTarget, RightHandHint, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
            Seated.RightHand, Seated.RightHandRotation, Seated.RightElbowHint);
        Limb(LeftHandRig, LeftHandTarget, LeftHandHint, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
            Seated.LeftHand, Seated.LeftHandRotation, Seated.LeftElbowHint);
        var head = Holder(HeadRig);
        head.AddComponent(new MultiAimConstraint
        {
            ConstrainedObject = b[HumanBone.Head],
            Sources = { new WeightedTransform(Target(head, HeadLookAtTarget, Seated.LookAt, Quaternion.Identity)) },
            MaxAngle = 70f,
            Weight = 0.8f,
        });
        return rig;

        void Limb(string rigName, string targetName, string hintName, HumanBone upper, HumanBone lower, HumanBone end,
            Vector3 at, Quaternion rotation, Vector3 hintAt)
        {
            var holder = Holder(rigName);
            holder.AddComponent(new TwoBoneIKConstraint
            {
                Root = b[upper], Mid = b[lower], Tip = b[end],
                Target = Target(holder, targetName, at, rotation),
                Hint = Target(holder, hintName, hintAt, Quaternion.Identity),
            });
        }
    }
}
