using System.Numerics;

namespace Empina.Platform.Physics;

/// <summary>
/// A body moved by the physics world (dynamic) or by code (kinematic). Its colliders are those on
/// its object and its descendants that have no rigid body of their own. The transform follows a
/// dynamic body after every physics step; a kinematic body follows its transform.
/// </summary>
public sealed class RigidBody : Component
{
    internal float massValue = 1f;
    internal Vector3 pendingVelocity;
    internal Vector3 pendingAngularVelocity;
    internal BodyEntry? entry;

    // Forces gathered until the next physics step.
    internal Vector3 accForce;
    internal Vector3 accTorque;
    internal Vector3 accAngularAcceleration;

    /// <summary>Mass in kilograms; must be positive and finite.</summary>
    public float Mass
    {
        get => massValue;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Error($"Rigid body of '{owner?.Name}': mass {value} refused; it must be positive and finite.");
                return;
            }
            massValue = value;
            World?.OnBodySettingsChanged(this);
        }
    }

    /// <summary>The world's gravity acts on the body.</summary>
    public bool UseGravity = true;

    /// <summary>Moved by code only; pushes dynamic bodies it touches.</summary>
    public bool IsKinematic;

    /// <summary>Linear damping per second.</summary>
    public float Drag;

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;

    public BodyLocks Constraints;

    /// <summary>Guards fast bodies against passing through thin colliders.</summary>
    public bool ContinuousCollision;

    internal PhysicsWorld? World => owner?.Engine?.Physics;

    /// <summary>Velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => World?.GetVelocity(this) ?? pendingVelocity;
        set
        {
            if (!VectorCheck(value, "velocity"))
            {
                return;
            }
            pendingVelocity = value;
            World?.SetVelocity(this, value);
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => World?.GetAngularVelocity(this) ?? pendingAngularVelocity;
        set
        {
            if (!VectorCheck(value, "angular velocity"))
            {
                return;
            }
            pendingAngularVelocity = value;
            World?.SetAngularVelocity(this, value);
        }
    }

    /// <summary>Position of the body (the transform's position); setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            if (!VectorCheck(value, "position"))
            {
                return;
            }
            Transform.Position = value;
            World?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            if (!Maths.VectorMath.IsFinite(value))
            {
                Log.Error($"Rigid body of '{owner?.Name}': non-finite rotation {value} refused.");
                return;
            }
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (VectorCheck(force, "force"))
        {
            World?.AddForce(this, force, null, mode);
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (VectorCheck(force, "force") && VectorCheck(worldPoint, "force point"))
        {
            World?.AddForce(this, force, worldPoint, mode);
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (VectorCheck(torque, "torque"))
        {
            World?.AddTorque(this, torque, mode);
        }
    }

    /// <summary>The centre of mass in the world (from the solid colliders' volumes).</summary>
    public Vector3 WorldCenterOfMass => World?.GetCenterOfMass(this) ?? Transform.Position;

    /// <summary>Velocity of the body at a world point (linear plus angular part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Vector3 w = AngularVelocity;
        Vector3 r = worldPoint - (World?.GetCenterOfMass(this) ?? Transform.Position);
        return Velocity + Vector3.Cross(w, r);
    }

    /// <summary>Kinematic move: the body is driven by velocity to reach the position at the next step.</summary>
    public void MovePosition(Vector3 target)
    {
        if (VectorCheck(target, "move target"))
        {
            World?.MovePosition(this, target);
        }
    }

    public void MoveRotation(Quaternion target) => World?.MoveRotation(this, target);

    public void Sleep() => World?.Sleep(this);

    public void WakeUp() => World?.WakeUp(this);

    public bool IsSleeping => World?.IsSleeping(this) ?? false;

    private bool VectorCheck(Vector3 v, string what)
    {
        if (Maths.VectorMath.IsFinite(v))
        {
            return true;
        }
        Log.Error($"Rigid body of '{owner?.Name}': non-finite {what} {v} refused.");
        return false;
    }

    public override void OnSwitchedOn() => World?.Add(this);

    public override void OnSwitchedOff() => World?.Remove(this);
}
