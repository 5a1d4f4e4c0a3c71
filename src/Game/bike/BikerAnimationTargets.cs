/*
 * Holds the anchor transforms for the rider's hips, spine, legs and hands, split by riding state,
 * with no logic of its own.
 */
using Empina.Platform;

namespace Empina.Game.Bike;

/// <summary>The rider pose transforms placed on the bike.</summary>
public sealed class BikerAnimationTargets : Component
{
    /// <summary>
    /// Any target may be unset, so a reader has to check for null.
    /// </summary>
    public Transform? hipIdleTarget;
    public Transform? hipNormalSpeedTarget;
    public Transform? hipHighSpeedTarget;
    /// <summary>
    /// Only the hips have an in-air target; the other body parts have none to switch to.
    /// </summary>
    public Transform? hipInAirTarget;
    public Transform? hipReverseTarget;
    public Transform? spineIdleTarget;
    public Transform? spineNormalSpeedTarget;
    public Transform? spineHighSpeedTarget;
    public Transform? spineReverseTarget;
    public Transform? leftlegIdleTarget;
    public Transform? leftlegInMotionTarget;
    public Transform? leftlegReverseTarget;
    public Transform? rightlegIdleTarget;
    public Transform? rightlegInMotionTarget;
    public Transform? rightlegReverseTarget;
    public Transform? leftHandTarget;
    public Transform? rightHandTarget;
    public Transform? leftHandReverseTarget;
    public Transform? rightHandReverseTarget;
}
