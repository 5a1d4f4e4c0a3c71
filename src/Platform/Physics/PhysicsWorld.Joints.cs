/*
 * Builds Jitter constraints for ball socket and hinge components and keeps them in step with their
 * bodies. AddJoint records the bind pose and queues the joint; BuildPendingJoints later tries each
 * queued joint, since both bodies must be in the world first. A built joint is listed in the
 * Joints of its bodies, where PairFilter looks it up to stop joined bodies colliding and
 * RequeueJointsOf finds it when a centre of mass moves. The bind pose survives a rebuild, so
 * limits keep their zero.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Joints from AddJoint until RemoveJoint, whether or not they are built.
    /// </summary>
    private readonly List<JointEntry> allJoints = new();

    private static RigidBody? JointBody(Component joint) => joint.GetComponent<RigidBody>();

    private static RigidBody? JointConnected(Component joint) => joint switch
    {
        BallSocketJoint b => b.ConnectedBody,
        HingeJoint h => h.ConnectedBody,
        _ => null,
    };

    private static Vector3 JointAnchor(Component joint) => joint switch
    {
        BallSocketJoint b => b.Anchor,
        HingeJoint h => h.Anchor,
        _ => Vector3.Zero,
    };

    /// <summary>A joint switched on: its bodies' relative pose now is the pose its limits are measured from.</summary>
    internal JointEntry AddJoint(Component joint)
    {
        var j = new JointEntry(joint);
        Transform t = joint.Transform;
        Vector3 anchorWorld = t.TransformPoint(JointAnchor(joint));
        RigidBody? conn = JointConnected(joint);
        if (conn != null && conn.owner != null)
        {
            Transform ct = conn.Transform;
            // For a unit rotation the conjugate is the inverse; it takes world values into the
            // connected body's frame, so they stay right however that body moves before the build.
            Quaternion inv = Quaternion.Conjugate(ct.Rotation);
            j.BindRotation = Quaternion.Normalize(inv * t.Rotation);
            j.BindPosition = Vector3.Transform(t.Position - ct.Position, inv);
            j.AnchorInConnected = Vector3.Transform(anchorWorld - ct.Position, inv);
        }
        else
        {
            // With no connected body the world takes its place, so pose and anchor are kept in
            // world space.
            j.BindRotation = t.Rotation;
            j.BindPosition = t.Position;
            j.AnchorWorldAtBind = anchorWorld;
        }
        allJoints.Add(j);
        QueueJoint(j);
        return j;
    }

    internal void RemoveJoint(JointEntry j)
    {
        // Unbuilding comes first so that no body keeps a joint that is gone; leaving the pending
        // list stops a later build.
        UnbuildJoint(j);
        allJoints.Remove(j);
        pendingJoints.Remove(j);
    }

    private void QueueJoint(JointEntry j)
    {
        // A joint is queued at most once, however many events ask for it before the next build.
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
        // Copied and cleared before building, so the loop does not depend on a list that
        // QueueJoint changes. A joint that cannot be built yet is not put back; it waits until
        // something queues it again.
        JointEntry[] joints = pendingJoints.ToArray();
        pendingJoints.Clear();
        foreach (JointEntry j in joints)
        {
            TryBuildJoint(j);
        }
    }

    private void TryBuildJoint(JointEntry j)
    {
        Component joint = j.Component;
        if (j.Built || !joint.IsActiveAndEnabled)
        {
            return;
        }
        RigidBody? rb = JointBody(joint);
        if (rb == null)
        {
            if (!j.Warned)
            {
                Log.Warning($"{joint.GetType().Name} on '{joint.Name}' needs a rigid body on its own object; it does nothing.");
                j.Warned = true;
            }
            return;
        }
        RigidBody? conn = JointConnected(joint);
        BodyEntry? b = rb.entry;
        BodyEntry? a = conn?.entry;
        if (b?.Jb == null || (conn != null && a?.Jb == null))
        {
            // Built when both bodies are in the world.
            return;
        }
        if (a == b)
        {
            if (!j.Warned)
            {
                Log.Error($"{joint.GetType().Name} on '{joint.Name}' is connected to its own body; it does nothing.");
                j.Warned = true;
            }
            return;
        }
        JBody jbB = b.Jb;
        // A joint without a connected body is anchored to Jitter's fixed world body.
        JBody jbA = a?.Jb ?? world.NullBody;

        // Put the body into the pose the joint was made in, build there, then put it back.
        Vector3 posA = Vector3.Zero;
        Quaternion rotA = Quaternion.Identity;
        if (a != null)
        {
            rotA = a.Jb!.Orientation;
            // Jitter places a body by its centre of mass while the bind pose is that of the
            // object, so positions are converted here and back again by BodyPosition below.
            posA = a.ObjectPosition(a.Jb.Position, rotA);
        }
        // The bind pose carried along with the connected body. If that body has turned 90 degrees
        // since binding, rotB is turned by the same 90 degrees, and the limits still measure zero
        // at the bind pose instead of at the present one.
        Quaternion rotB = a != null ? Quaternion.Normalize(rotA * j.BindRotation) : j.BindRotation;
        Vector3 posB = a != null ? posA + Vector3.Transform(j.BindPosition, rotA) : j.BindPosition;
        Vector3 anchor = a != null ? posA + Vector3.Transform(j.AnchorInConnected, rotA) : j.AnchorWorldAtBind;
        Jitter2.LinearMath.JVector savedPos = jbB.Position;
        Jitter2.LinearMath.JQuaternion savedRot = jbB.Orientation;
        jbB.Position = b.BodyPosition(posB, rotB);
        jbB.Orientation = rotB;
        try
        {
            if (joint is BallSocketJoint bs)
            {
                Vector3 axis = Direction(Vector3.Transform(bs.Axis, rotB));
                BallSocket socket = world.CreateConstraint<BallSocket>(jbA, jbB);
                socket.Initialize(anchor);
                j.Constraints.Add(socket);
                // Kept inside 0.5 to 179.5 degrees: 200 becomes 179.5, and NaN or infinity becomes
                // 45.
                float cone = float.IsFinite(bs.ConeLimit) ? Math.Clamp(bs.ConeLimit, 0.5f, 179.5f) : 45f;
                ConeLimit limit = world.CreateConstraint<ConeLimit>(jbA, jbB);
                limit.Initialize(axis, AngularLimit.FromDegree(0f, cone));
                j.Constraints.Add(limit);
                float lo = Finite(bs.TwistMin, -30f), hi = Finite(bs.TwistMax, 30f);
                // Limits given in the wrong order are swapped, so 30 and -30 act as -30 to 30.
                if (lo > hi)
                {
                    (lo, hi) = (hi, lo);
                }
                TwistAngle twist = world.CreateConstraint<TwistAngle>(jbA, jbB);
                twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Clamp(lo, -179f, 179f), Math.Clamp(hi, -179f, 179f)));
                j.Constraints.Add(twist);
            }
            else if (joint is HingeJoint h)
            {
                Vector3 axis = Direction(Vector3.Transform(h.Axis, rotB));
                float lo = Finite(h.MinAngle, -90f), hi = Finite(h.MaxAngle, 0f);
                if (lo > hi)
                {
                    (lo, hi) = (hi, lo);
                }
                j.Hinge = new JHinge(world, jbA, jbB, anchor, axis, AngularLimit.FromDegree(Math.Clamp(lo, -179f, 179f), Math.Clamp(hi, -179f, 179f)), JointDrive.None);
                foreach (Constraint c in j.Hinge.Constraints)
                {
                    // Listed with the joint so that RemoveConstraints takes a hinge apart in the
                    // same way as a ball socket.
                    j.Constraints.Add(c);
                }
            }
            // Reached only when no constraint threw, so a failed joint is never marked built or
            // listed in a body.
            j.Built = true;
            j.BodyA = a;
            j.BodyB = b;
            a?.Joints.Add(j);
            b.Joints.Add(j);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error($"{joint.GetType().Name} on '{joint.Name}' could not be built: {ex.Message}");
            // Takes back the constraints already listed for the joint before the failure.
            RemoveConstraints(j);
        }
        finally
        {
            // Runs on success and failure alike: the bind pose was only borrowed for Initialize,
            // and leaving it would make the body jump.
            jbB.Position = savedPos;
            jbB.Orientation = savedRot;
        }
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    /// <summary>
    /// Unit vector along v, or the Y axis when v is zero, shorter than about 1e-6 or not finite; a
    /// NaN length fails the first comparison.
    /// </summary>
    private static Vector3 Direction(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector3.UnitY;
    }

    /// <summary>
    /// Also works on a joint that was never built: its constraint list is empty and its bodies are
    /// null. The bind pose is kept for the next build.
    /// </summary>
    private void UnbuildJoint(JointEntry j)
    {
        RemoveConstraints(j);
        j.BodyA?.Joints.Remove(j);
        j.BodyB?.Joints.Remove(j);
        j.BodyA = null;
        j.BodyB = null;
        j.Built = false;
    }

    private void RemoveConstraints(JointEntry j)
    {
        foreach (Constraint c in j.Constraints)
        {
            // Constraints of a body that left the world went with it.
            if (c.IsValid)
            {
                world.Remove(c);
            }
        }
        j.Constraints.Clear();
        j.Hinge = null;
    }

    /// <summary>Joints measure from their bodies' centres of mass; when those move, the joints are made again.</summary>
    private void RequeueJointsOf(BodyEntry e)
    {
        // Copied because UnbuildJoint removes the joint from this same list. The new constraints
        // appear only when BuildPendingJoints next runs.
        foreach (JointEntry j in e.Joints.ToArray())
        {
            UnbuildJoint(j);
            QueueJoint(j);
        }
    }
}
