using Torvane.Engine.Animation;

namespace Torvane.Content.Rider;

/// <summary>
/// Names and measures of the rider rig, for whoever seats, dresses or crashes the rider. The root stands at the
/// rider's feet; standing, the hips are <see cref="HipHeight"/> above it. On a bike the root is the bike's
/// "DriverSeat" object and the rig targets below pull the skeleton onto the seat, pegs and grips.
/// </summary>
public static class RiderRig
{
    /// <summary>Template of the seated rider (root named <see cref="RootName"/>; animator, rig builder on the root).</summary>
    public const string TemplateName = "Rider";
    /// <summary>Template of the rider ragdoll: fifteen bodies on the same bone map, an animator on the root.</summary>
    public const string RagdollTemplateName = "RiderRagdoll";
    /// <summary>Template of the rider's standard helmet (mounted under <see cref="Head"/> as <see cref="HelmetName"/>).</summary>
    public const string HelmetTemplateName = "RiderHelmet";

    public const string RootName = "DriverSeat";
    public const string HelmetName = "Helmet";

    // Bones: the standard humanoid names, one object each.
    public const string Hips = "Hips", Spine = "Spine", Chest = "Chest", UpperChest = "UpperChest", Neck = "Neck", Head = "Head";
    public const string LeftShoulder = "LeftShoulder", LeftUpperArm = "LeftUpperArm", LeftLowerArm = "LeftLowerArm", LeftHand = "LeftHand";
    public const string RightShoulder = "RightShoulder", RightUpperArm = "RightUpperArm", RightLowerArm = "RightLowerArm", RightHand = "RightHand";
    public const string LeftUpperLeg = "LeftUpperLeg", LeftLowerLeg = "LeftLowerLeg", LeftFoot = "LeftFoot", LeftToes = "LeftToes";
    public const string RightUpperLeg = "RightUpperLeg", RightLowerLeg = "RightLowerLeg", RightFoot = "RightFoot", RightToes = "RightToes";

    // Rig: one object per constraint under "Rig", solved in this order.
    public const string RigName = "Rig";
    public const string HipRig = "hipRig";                 // multi-parent: hips follow hipTarget_rig
    public const string SpineRootRig = "spineRootRig";     // multi-rotation: spine turns as spineRootTarget_rig
    public const string SpineTipRig = "spineTipRig";       // multi-rotation: chest turns as spineTipTarget_rig
    public const string RightLegRig = "RightLegRig";       // two-bone IK, thigh to foot
    public const string LeftLegRig = "LeftLegRig";
    public const string RightHandRig = "RightHandRig";     // two-bone IK, upper arm to hand
    public const string LeftHandRig = "LeftHandRig";
    public const string HeadRig = "headRig";               // multi-aim: head faces headLookAtTarget_rig

    // Targets (children of their constraint objects).
    public const string HipTarget = "hipTarget_rig";
    public const string SpineRootTarget = "spineRootTarget_rig";
    public const string SpineTipTarget = "spineTipTarget_rig";
    public const string RightLegTarget = "rightLegTarget_rig", RightLegHint = "rightLegHint_rig";
    public const string LeftLegTarget = "leftLegTarget_rig", LeftLegHint = "leftLegHint_rig";
    public const string RightHandTarget = "rightHandTarget_rig", RightHandHint = "rightHandHint_rig";
    public const string LeftHandTarget = "leftHandTarget_rig", LeftHandHint = "leftHandHint_rig";
    public const string HeadLookAtTarget = "headLookAtTarget_rig";

    /// <summary>Standing hip height above the root (metres).</summary>
    public const float HipHeight = 0.95f;

    /// <summary>Height of the seat surface under the hips when seated, above the root (the hip joint sits 8 cm above it).</summary>
    public const float SeatSurfaceHeight = 0.87f;

    /// <summary>Where the rig targets rest, in the root's space: a sport-bike crouch with the hips at their standing height.</summary>
    public static class Seated
    {
        public static readonly Vector3 Hip = new(0f, HipHeight, 0f);
        public static readonly Quaternion HipRotation = Rotations.Euler(18f, 0f, 0f);
        /// <summary>World rotation of the spine bone (relative to the root); the chest leans a further <see cref="ChestLean"/>.</summary>
        public static readonly Quaternion SpineRotation = Rotations.Euler(28f, 0f, 0f);
        public const float ChestLean = 12f;
        public static readonly Vector3 LeftFoot = new(-0.17f, 0.47f, 0.02f), RightFoot = new(0.17f, 0.47f, 0.02f);
        public static readonly Vector3 LeftKneeHint = new(-0.26f, 0.8f, 0.7f), RightKneeHint = new(0.26f, 0.8f, 0.7f);
        public static readonly Vector3 LeftHand = new(-0.31f, 1.1f, 0.6f), RightHand = new(0.31f, 1.1f, 0.6f);
        /// <summary>Hands on the grips: fingers forward, palms down.</summary>
        public static readonly Quaternion LeftHandRotation = Rotations.AngleAxis(-90f, Vector3.UnitZ) * Rotations.AngleAxis(-80f, Vector3.UnitX);
        public static readonly Quaternion RightHandRotation = Rotations.AngleAxis(90f, Vector3.UnitZ) * Rotations.AngleAxis(-80f, Vector3.UnitX);
        public static readonly Vector3 LeftElbowHint = new(-0.6f, 0.95f, 0.15f), RightElbowHint = new(0.6f, 0.95f, 0.15f);
        public static readonly Vector3 LookAt = new(0f, 1.5f, 12f);
    }

    /// <summary>The bone map shared by the rider and its ragdoll.</summary>
    public static HumanoidAvatar Avatar { get; } = HumanoidAvatar.Standard();
}
