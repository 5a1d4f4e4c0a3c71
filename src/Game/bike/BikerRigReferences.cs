/*
 * Holds references only and runs no logic of its own: first the constraints, then the transforms
 * that steer them. Each field starts as null, so a reader has to check it before use.
 */
using Empina.Platform;
using Empina.Platform.Animation;

namespace Empina.Game.Bike;

/// <summary>The constraints of the rider's procedural rig and the targets they follow, for the scene.</summary>
public sealed class BikerRigReferences : Component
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
    public Transform? rightLegHint;
    public Transform? leftLegTarget;
    public Transform? leftLegHint;
    public Transform? rightHandTarget;
    /// <summary>
    /// BikerAnimationController moves the knee hints but has no field for the hand hints, so its
    /// steps leave these alone.
    /// </summary>
    public Transform? rightHandHint;
    public Transform? leftHandTarget;
    public Transform? leftHandHint;
    public Transform? headLookAtTarget;
}
