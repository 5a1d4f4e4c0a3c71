/*
 * Serves the calls a rigid body component makes on the physics world: reading and setting its
 * motion, pushing it, moving it, and putting it to sleep or waking it. The calls work through the
 * component's entry and the Jitter body in it; either may be missing, and then a call answers null
 * or false, does nothing, or keeps its effect on the component or its transform. Continuous forces
 * are only summed here and used up by PrepareMovers in the next step, while impulses and velocity
 * changes reach an existing Jitter body at once.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- component calls

    internal Vector3? GetVelocity(RigidBody b)
    {
        JBody? jb = b.entry?.Jb;
        return jb == null ? null : (Vector3)jb.Velocity;
    }

    internal void SetVelocity(RigidBody b, Vector3 v)
    {
        BodyEntry? e = b.entry;
        if (e?.Jb == null || e.Kind != BodyKind.Dynamic)
        {
            return;
        }
        e.Jb.Velocity = v;
        // Only a non-zero velocity asks for the body to be awake; setting zero is no reason to
        // wake it.
        if (v != Vector3.Zero)
        {
            e.Jb.SetActivationState(true);
        }
    }

    internal Vector3? GetAngularVelocity(RigidBody b)
    {
        JBody? jb = b.entry?.Jb;
        return jb == null ? null : (Vector3)jb.AngularVelocity;
    }

    internal void SetAngularVelocity(RigidBody b, Vector3 v)
    {
        BodyEntry? e = b.entry;
        if (e?.Jb == null || e.Kind != BodyKind.Dynamic)
        {
            return;
        }
        e.Jb.AngularVelocity = v;
        if (v != Vector3.Zero)
        {
            e.Jb.SetActivationState(true);
        }
    }

    internal Vector3? GetCenterOfMass(RigidBody b)
    {
        JBody? jb = b.entry?.Jb;
        return jb == null ? null : (Vector3)jb.Position;
    }

    internal void Teleport(RigidBody b)
    {
        BodyEntry? e = b.entry;
        if (e?.Jb == null)
        {
            return;
        }
        // Pending kinematic targets are dropped first, or the next step would drive the body away
        // from the pose it is teleported to.
        e.HasMoveTarget = false;
        e.HasMoveRotation = false;
        TeleportToTransform(e);
    }

    internal void AddForce(RigidBody b, Vector3 force, Vector3? point, ForceMode mode)
    {
        if (b.IsKinematic)
        {
            return;
        }
        BodyEntry? e = b.entry;
        float m = b.massValue;
        // The mass-independent modes are multiplied by the mass so that the later division by it
        // cancels out: an acceleration of 3 on a mass of 2 becomes a force of 6, and 6 / 2 gives 3
        // again.
        Vector3 f = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * m : force;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            b.accForce += f;
            if (point.HasValue)
            {
                // The torque is the arm from the centre of mass crossed with the force. Without a
                // Jitter body the object's position serves as the centre.
                Vector3 com = e?.Jb != null ? e.Jb.Position : b.Transform.Position;
                b.accTorque += Vector3.Cross(point.Value - com, f);
            }
            return;
        }
        // Impulses change the velocity at once.
        if (e?.Jb == null)
        {
            // With no Jitter body to push, the impulse is kept as the velocity it would give, f /
            // m; the point is not used, so no spin is kept.
            b.pendingVelocity += f / m;
            return;
        }
        JVector jf = f;
        if (point.HasValue)
        {
            JVector jp = point.Value;
            e.Jb.ApplyImpulse(jf, jp);
        }
        else
        {
            e.Jb.ApplyImpulse(jf);
        }
    }

    internal void AddTorque(RigidBody b, Vector3 torque, ForceMode mode)
    {
        if (b.IsKinematic)
        {
            return;
        }
        BodyEntry? e = b.entry;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            if (mode == ForceMode.Acceleration)
            {
                // An angular acceleration: scaled by the inertia at the step.
                b.accAngularAcceleration += torque;
            }
            else
            {
                b.accTorque += torque;
            }
            return;
        }
        if (e?.Jb == null)
        {
            return;
        }
        // A VelocityChange is already a change of angular velocity; an Impulse goes through the
        // inverse inertia, so a body that is harder to turn gains less spin.
        Vector3 dw = mode == ForceMode.VelocityChange ? torque : InverseInertiaTimes(e.Jb, torque);
        e.Jb.AngularVelocity = e.Jb.AngularVelocity + (JVector)dw;
        e.Jb.SetActivationState(true);
    }

    private static Vector3 InverseInertiaTimes(JBody jb, Vector3 v)
    {
        // The inverse inertia is the world-space one, so v is given in world axes and the result
        // is too.
        JVector jv = v;
        return JVector.Transform(jv, jb.Data.InverseInertiaWorld);
    }

    internal void MovePosition(RigidBody b, Vector3 target)
    {
        BodyEntry? e = b.entry;
        if (e?.Jb == null)
        {
            b.Transform.Position = target;
            return;
        }
        if (e.Kind == BodyKind.Kinematic)
        {
            // The target waits for DriveKinematicToTarget, which picks the velocity that reaches
            // it in one step. A second call before that step replaces the first.
            e.HasMoveTarget = true;
            e.MoveTarget = target;
            return;
        }
        b.Transform.Position = target;
        TeleportToTransform(e);
    }

    internal void MoveRotation(RigidBody b, Quaternion target)
    {
        // Refused before anything is written, so a non-finite value reaches neither the transform
        // nor the stored target.
        if (!Maths.VectorMath.IsFinite(target))
        {
            Log.Error($"Rigid body of '{b.Name}': non-finite rotation {target} refused.");
            return;
        }
        BodyEntry? e = b.entry;
        if (e?.Jb == null)
        {
            b.Transform.Rotation = target;
            return;
        }
        if (e.Kind == BodyKind.Kinematic)
        {
            e.HasMoveRotation = true;
            e.MoveRotation = Quaternion.Normalize(target);
            return;
        }
        b.Transform.Rotation = target;
        TeleportToTransform(e);
    }

    internal void Sleep(RigidBody b)
    {
        if (b.entry?.Jb is JBody jb && b.entry.Kind == BodyKind.Dynamic)
        {
            jb.SetActivationState(false);
        }
    }

    internal void WakeUp(RigidBody b)
    {
        if (b.entry?.Jb is JBody jb && b.entry.Kind != BodyKind.Static)
        {
            jb.SetActivationState(true);
        }
    }

    internal bool IsSleeping(RigidBody b) => b.entry?.Jb is JBody jb && !jb.IsActive;
}
