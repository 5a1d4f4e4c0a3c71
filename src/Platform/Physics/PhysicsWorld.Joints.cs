/*
 * Makes, rebuilds and removes the Jitter constraints behind the joint components. AddJoint stores
 * the rest pose and queues the joint; BuildPendingJoints later tries each queued joint, because
 * both bodies must have a Jitter body first. TryBuildJoint moves the body to the rest pose for a
 * moment, since constraints take their zero from the poses at creation. RequeueJointsOf takes
 * built joints apart and queues them again with the same stored rest pose.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<JointEntry> allJoints = new();

    private static RigidBody? JointBody(Component joint) => joint.GetComponent<RigidBody>();

    private static RigidBody? JointConnected(Component joint) => joint switch
    {
        BallSocketJoint b => b.connectedBody,
        HingeJoint h => h.connectedBody,
        _ => null,
    };

    private static Vector3 JointAnchor(Component joint) => joint switch
    {
        BallSocketJoint b => b.anchor,
        HingeJoint h => h.anchor,
        _ => Vector3.Zero,
    };

    /// <summary>A joint switched on: its bodies' relative pose now is the pose its limits are measured from.</summary>
    internal JointEntry AddJoint(Component joint)
    {
        var j = new JointEntry(joint);
        Transform t = joint.transform;
        Vector3 anchorWorld = t.TransformPoint(JointAnchor(joint));
        RigidBody? conn = JointConnected(joint);
        if (conn != null && conn.owner != null)
        {
            Transform ct = conn.transform;
            Quaternion inv = Quaternion.Conjugate(ct.rotation);
            // Rotation of this object as seen from the connected one, so that connected rotation
            // times bindRotation gives this rotation back. With the connected body turned 90
            // degrees and this one 120 about the same axis, it is 30.
            j.bindRotation = Quaternion.Normalize(inv * t.rotation);
            j.bindPosition = Vector3.Transform(t.position - ct.position, inv);
            j.anchorInConnected = Vector3.Transform(anchorWorld - ct.position, inv);
        }
        else
        {
            // With no connected body the pose is kept in world space, and TryBuildJoint uses it
            // without a transform.
            j.bindRotation = t.rotation;
            j.bindPosition = t.position;
            j.anchorWorldAtBind = anchorWorld;
        }
        allJoints.Add(j);
        QueueJoint(j);
        return j;
    }

    internal void RemoveJoint(JointEntry j)
    {
        // Unbuilding comes first because it takes the joint off both bodies' lists. Leaving the
        // pending list as well keeps a joint that was still waiting from being built after its
        // removal.
        UnbuildJoint(j);
        allJoints.Remove(j);
        pendingJoints.Remove(j);
    }

    private void QueueJoint(JointEntry j)
    {
        if (!pendingJoints.Contains(j))
        {
            pendingJoints.Add(j);
        }
        anyPending = true;
    }

    private void BuildPendingJoints()
    {
        if (pendingJoints.Count == 0)
        {
            return;
        }
        // Works on a copy with the list already emptied, so a joint queued during the loop waits
        // for the next call.
        JointEntry[] joints = pendingJoints.ToArray();
        pendingJoints.Clear();
        foreach (JointEntry j in joints)
        {
            TryBuildJoint(j);
        }
    }

    private void TryBuildJoint(JointEntry j)
    {
        Component joint = j.component;
        // A joint can be queued while it is already built or switched off; building it again would
        // double its constraints.
        if (j.built || !joint.isActiveAndEnabled)
        {
            return;
        }
        RigidBody? rb = JointBody(joint);
        if (rb == null)
        {
            if (!j.warned)
            {
                Log.Warning($"{joint.GetType().Name} on '{joint.name}' needs a rigid body on its own object; it does nothing.");
                j.warned = true;
            }
            return;
        }
        RigidBody? conn = JointConnected(joint);
        BodyEntry? b = rb.entry;
        BodyEntry? a = conn?.entry;
        // A joint without a connected body needs only its own. The joint leaves the queue here and
        // remains unbuilt until it is tried again.
        if (b?.jb == null || (conn != null && a?.jb == null))
        {
            // Built when both bodies are in the world.
            return;
        }
        if (a == b)
        {
            if (!j.warned)
            {
                Log.Error($"{joint.GetType().Name} on '{joint.name}' is connected to its own body; it does nothing.");
                j.warned = true;
            }
            return;
        }
        JBody jbB = b.jb;
        // Jitter's null body stands for the world. Its pose is taken as the origin, so the stored
        // world pose and anchor apply directly.
        JBody jbA = a?.jb ?? world.NullBody;

        // Put the body into the pose the joint was made in, build there, then put it back.
        Vector3 posA = Vector3.Zero;
        Quaternion rotA = Quaternion.Identity;
        if (a != null)
        {
            rotA = a.jb!.Orientation;
            // Jitter's position is that of the centre of mass, while the bind pose was measured
            // between object positions.
            posA = a.ObjectPosition(a.jb.Position, rotA);
        }
        // Rest pose of this body relative to where the connected one is now. It keeps the limits
        // centred on the switch-on pose even if the bodies have moved since.
        Quaternion rotB = a != null ? Quaternion.Normalize(rotA * j.bindRotation) : j.bindRotation;
        Vector3 posB = a != null ? posA + Vector3.Transform(j.bindPosition, rotA) : j.bindPosition;
        Vector3 anchor = a != null ? posA + Vector3.Transform(j.anchorInConnected, rotA) : j.anchorWorldAtBind;
        Jitter2.LinearMath.JVector savedPos = jbB.Position;
        Jitter2.LinearMath.JQuaternion savedRot = jbB.Orientation;
        jbB.Position = b.BodyPosition(posB, rotB);
        jbB.Orientation = rotB;
        try
        {
            if (joint is BallSocketJoint bs)
            {
                Vector3 axis = Direction(Vector3.Transform(bs.axis, rotB));
                BallSocket socket = world.CreateConstraint<BallSocket>(jbA, jbB);
                socket.Initialize(anchor);
                j.constraints.Add(socket);
                // Held within 0.5 to 179.5 degrees; a value that is not finite becomes 45, the
                // component's default.
                float cone = float.IsFinite(bs.coneLimit) ? Math.Clamp(bs.coneLimit, 0.5f, 179.5f) : 45f;
                ConeLimit limit = world.CreateConstraint<ConeLimit>(jbA, jbB);
                limit.Initialize(axis, AngularLimit.FromDegree(0f, cone));
                j.constraints.Add(limit);
                float lo = Finite(bs.twistMin, -30f), hi = Finite(bs.twistMax, 30f);
                // Limits given the wrong way round are swapped, so 30 and -30 act as -30 to 30.
                // They are clamped to 179 degrees either way afterwards.
                if (lo > hi)
                {
                    (lo, hi) = (hi, lo);
                }
                TwistAngle twist = world.CreateConstraint<TwistAngle>(jbA, jbB);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Clamp(lo, -179f, 179f), Math.Clamp(hi, -179f, 179f)));
                j.constraints.Add(twist);
            }
            else if (joint is HingeJoint h)
            {
                Vector3 axis = Direction(Vector3.Transform(h.axis, rotB));
                float lo = Finite(h.minAngle, -90f), hi = Finite(h.maxAngle, 0f);
                if (lo > hi)
                {
                    (lo, hi) = (hi, lo);
                }
                j.hinge = new JHinge(world, jbA, jbB, anchor, axis, AngularLimit.FromDegree(Math.Clamp(lo, -179f, 179f), Math.Clamp(hi, -179f, 179f)), JointDrive.None);
                // The hinge is made of several constraints. Listing them with the joint lets
                // RemoveConstraints treat both joint types alike.
                foreach (Constraint c in j.hinge.Constraints)
                {
                    j.constraints.Add(c);
                }
            }
            // Reached only when every constraint was made. The joint is now listed on its bodies,
            // which is how RequeueJointsOf finds it; a joint to the world is listed on its own
            // body only.
            j.built = true;
            j.bodyA = a;
            j.bodyB = b;
            a?.joints.Add(j);
            b.joints.Add(j);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{joint.GetType().Name} on '{joint.name}' could not be built: {ex.Message}");
            RemoveConstraints(j);
        }
        finally
        {
            // Runs after failure as well, so the body never stays in the borrowed rest pose.
            jbB.Position = savedPos;
            jbB.Orientation = savedRot;
        }
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    /// <summary>
    /// Unit vector along v, or the Y axis when v is too short or not finite, so that a zero axis
    /// does not reach Jitter as NaN.
    /// </summary>
    private static Vector3 Direction(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector3.UnitY;
    }

    /// <summary>
    /// Leaves the bind values alone, so the joint can be built again with the same rest pose. It
    /// does no harm on a joint that was never built.
    /// </summary>
    private void UnbuildJoint(JointEntry j)
    {
        RemoveConstraints(j);
        j.bodyA?.joints.Remove(j);
        j.bodyB?.joints.Remove(j);
        j.bodyA = null;
        j.bodyB = null;
        j.built = false;
    }

    private void RemoveConstraints(JointEntry j)
    {
        foreach (Constraint c in j.constraints)
        {
            // Constraints of a body that left the world went with it.
            if (c.IsValid)
            {
                world.Remove(c);
            }
        }
        j.constraints.Clear();
        j.hinge = null;
    }

    /// <summary>Joints measure from their bodies' centres of mass; when those move, the joints are made again.</summary>
    private void RequeueJointsOf(BodyEntry e)
    {
        // Loops over a copy because UnbuildJoint removes the joint from this same list.
        foreach (JointEntry j in e.joints.ToArray())
        {
            UnbuildJoint(j);
            QueueJoint(j);
        }
    }
}
