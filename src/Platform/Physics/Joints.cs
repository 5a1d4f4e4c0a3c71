using System.Numerics;

namespace Empina.Platform.Physics;

/// <summary>A ball-and-socket joint between the rigid body on this object and <see cref="connectedBody"/>, with cone and twist limits.</summary>
public sealed class BallSocketJoint : Component
{
    public RigidBody? connectedBody;

    /// <summary>The joint point in this object's frame.</summary>
    public Vector3 anchor;

    /// <summary>The twist axis in this object's frame (the bone's length).</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Largest angle between the two bodies' twist axes, degrees.</summary>
    public float coneLimit = 45f;

    public float twistMin = -30f;
    public float twistMax = 30f;
}

/// <summary>A hinge between the rigid body on this object and <see cref="connectedBody"/> (knees, elbows).</summary>
public sealed class HingeJoint : Component
{
    public RigidBody? connectedBody;
    public Vector3 anchor;

    /// <summary>The hinge axis in this object's frame.</summary>
    public Vector3 axis = Vector3.UnitX;

    public float minAngle = -90f;
    public float maxAngle;
}
