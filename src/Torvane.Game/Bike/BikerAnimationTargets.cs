/*
 * Carries pose references for other code to read and computes nothing itself; any marker may be
 * null, so check before use.
 */
namespace Torvane.Game.Bike;

/// <summary>The rider's nineteen authored pose markers, kept together on the rider rig (data only).</summary>
public class BikerAnimationTargets : Component
{
    public Transform? hipIdleTarget;
    public Transform? hipNormalSpeedTarget;
    public Transform? hipHighSpeedTarget;
    /// <summary>
    /// The hips alone have an in-air marker; spine, legs and hands have none.
    /// </summary>
    public Transform? hipInAirTarget;
    public Transform? hipReverseTarget;
    public Transform? spineIdleTarget;
    public Transform? spineNormalSpeedTarget;
    public Transform? spineHighSpeedTarget;
    public Transform? spineReverseTarget;
    /// <summary>
    /// Each leg has one in-motion marker, where hips and spine separate normal from high speed.
    /// </summary>
    public Transform? leftlegIdleTarget;
    public Transform? leftlegInMotionTarget;
    public Transform? leftlegReverseTarget;
    public Transform? rightlegIdleTarget;
    public Transform? rightlegInMotionTarget;
    public Transform? rightlegReverseTarget;
    /// <summary>
    /// Hands have no idle or speed variants, only this pair and a reverse pair.
    /// </summary>
    public Transform? leftHandTarget;
    public Transform? rightHandTarget;
    public Transform? leftHandReverseTarget;
    public Transform? rightHandReverseTarget;
}
