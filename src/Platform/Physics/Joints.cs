using System.Numerics;

namespace Empina.Platform.Physics;

/// <summary>
/// A ball-and-socket joint between the rigid body on this object and <see cref="connectedBody"/> (or a fixed
/// point of the world when none), with cone and twist limits. The two bodies' relative pose when the joint is
/// switched on is its rest pose, from which the limits are measured; joined bodies do not collide.
/// </summary>
public sealed class BallSocketJoint : Component
{
    internal JointEntry? entry;

    public RigidBody? connectedBody;

    /// <summary>The joint point in this object's frame.</summary>
    public Vector3 anchor;

    /// <summary>The twist axis in this object's frame (the bone's length).</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Largest angle between the two bodies' twist axes, degrees.</summary>
    public float coneLimit = 45f;

    public float twistMin = -30f;
    public float twistMax = 30f;

    public override void OnSwitchedOn() => entry = owner?.engine?.physics.AddJoint(this);

    public override void OnSwitchedOff()
    {
        if (entry != null)
        {
            owner?.engine?.physics.RemoveJoint(entry);
            entry = null;
        }
    }
}

/// <summary>
/// A hinge between the rigid body on this object and <see cref="connectedBody"/> (knees, elbows). The angle
/// about the axis is measured from the pose at switch-on and kept within <see cref="minAngle"/>..<see cref="maxAngle"/>.
/// </summary>
public sealed class HingeJoint : Component
{
    internal JointEntry? entry;

    public RigidBody? connectedBody;
    public Vector3 anchor;

    /// <summary>The hinge axis in this object's frame.</summary>
    public Vector3 axis = Vector3.UnitX;

    public float minAngle = -90f;
    public float maxAngle;

    public override void OnSwitchedOn() => entry = owner?.engine?.physics.AddJoint(this);

    public override void OnSwitchedOff()
    {
        if (entry != null)
        {
            owner?.engine?.physics.RemoveJoint(entry);
            entry = null;
        }
    }
}
