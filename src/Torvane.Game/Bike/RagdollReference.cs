/*
 * Names a ragdoll's rigid bodies by body part, without logic. RagdollActivator finds bodies by
 * searching the ragdoll's hierarchy instead, so one left null here still receives the bike's
 * velocity in a crash.
 */
using Torvane.Engine.Physics;

namespace Torvane.Game.Bike;

/// <summary>The fifteen bodies of a rider ragdoll template (data only).</summary>
public class RagdollReference : Component
{
    public RigidBody? hips;
    public RigidBody? leftUpperLeg;
    public RigidBody? leftLowerLeg;
    public RigidBody? leftFoot;
    public RigidBody? rightUpperLeg;
    public RigidBody? rightLowerLeg;
    public RigidBody? rightFoot;
    public RigidBody? chest;
    public RigidBody? leftUpperArm;
    public RigidBody? leftLowerArm;
    public RigidBody? leftHand;
    public RigidBody? rightUpperArm;
    public RigidBody? rightLowerArm;
    public RigidBody? rightHand;
    public RigidBody? head;
}
