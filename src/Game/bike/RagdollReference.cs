/*
 * Keeps fifteen rigid-body slots, one per body part, as plain public fields with no logic of its
 * own.
 */
using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Bike;

/// <summary>The body parts of a ragdoll, for the scene; no operation reads them.</summary>
public sealed class RagdollReference : Component
{
    /// <summary>
    /// Each slot starts null and nothing here fills or checks it, so test for null before use.
    /// </summary>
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
