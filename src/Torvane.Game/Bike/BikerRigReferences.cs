/*
 * Pairs the rider rig's constraints with the transforms that steer them and has no logic of its
 * own; each reference is nullable and stays null until assigned, so code reading it must check
 * first.
 */
using Torvane.Engine.Animation;

namespace Torvane.Game.Bike;

/// <summary>The rider rig's constraints and the targets they follow (data only).</summary>
public class BikerRigReferences : Component
{
    public MultiParentConstraint? hipRig;
    public MultiRotationConstraint? spineRootRig;
    public MultiRotationConstraint? spineTipRig;
    public TwoBoneIKConstraint? RightLegRig;
    public TwoBoneIKConstraint? LeftLegRig;
    public TwoBoneIKConstraint? RightHandRig;
    public TwoBoneIKConstraint? LeftHandRig;
    public MultiAimConstraint? headRig;

    public Transform? hipTarget;
    public Transform? spineRootTarget;
    public Transform? spineTipTarget;
    public Transform? rightLegTarget;
    /// <summary>
    /// A hint sets which way the knee or elbow bends, while the target sets where the limb's end
    /// goes.
    /// </summary>
    public Transform? rightLegHint;
    public Transform? leftLegTarget;
    public Transform? leftLegHint;
    public Transform? rightHandTarget;
    public Transform? rightHandHint;
    public Transform? leftHandTarget;
    public Transform? leftHandHint;
    public Transform? headLookAtTarget;
}
