using System.Numerics;

namespace Empina.Platform.Physics;

/// <summary>
/// A ball-and-socket joint between the rigid body on this object and <see cref="ConnectedBody"/> (or a fixed
/// point of the world when none), with cone and twist limits. The two bodies' relative pose when the joint is
/// switched on is its rest pose, from which the limits are measured; joined bodies do not collide.
/// </summary>
public sealed class BallSocketJoint : Component
{
    internal JointEntry? entry;

    public RigidBody? ConnectedBody;

    /// <summary>The joint point in this object's frame.</summary>
    public Vector3 Anchor;

    /// <summary>The twist axis in this object's frame (the bone's length).</summary>
    public Vector3 Axis = Vector3.UnitY;

    /// <summary>Largest angle between the two bodies' twist axes, degrees.</summary>
    public float ConeLimit = 45f;

    public float TwistMin = -30f;
    public float TwistMax = 30f;

    public override void OnSwitchedOn() => entry = owner?.Engine?.Physics.AddJoint(this);

    public override void OnSwitchedOff()
    {
        if (entry != null)
        {
            owner?.Engine?.Physics.RemoveJoint(entry);
            entry = null;
        }
    }
}

/// <summary>
/// A hinge between the rigid body on this object and <see cref="ConnectedBody"/> (knees, elbows). The angle
/// about the axis is measured from the pose at switch-on and kept within <see cref="MinAngle"/>..<see cref="MaxAngle"/>.
/// </summary>
public sealed class HingeJoint : Component
{
    internal JointEntry? entry;

    public RigidBody? ConnectedBody;
    public Vector3 Anchor;

    /// <summary>The hinge axis in this object's frame.</summary>
    public Vector3 Axis = Vector3.UnitX;

    public float MinAngle = -90f;
    public float MaxAngle;

    public override void OnSwitchedOn() => entry = owner?.Engine?.Physics.AddJoint(this);

    public override void OnSwitchedOff()
    {
        if (entry != null)
        {
            owner?.Engine?.Physics.RemoveJoint(entry);
            entry = null;
        }
    }
}
