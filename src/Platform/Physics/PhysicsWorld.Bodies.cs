/*
 * Brings scene colliders and rigid bodies into the Jitter world and takes them out again.
 * Switching on only queues a component; EnsureSynced then creates the bodies, binds the remaining
 * colliders, rebuilds the bodies that changed and builds waiting joints, in that order. Removal
 * acts at once, and colliders or joints left without their body are queued again if still on. A
 * component's entry is non-null exactly while it is in the world, and whatever queues work here
 * has to raise anyPending, or EnsureSynced returns early.
 */
using System.Buffers;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- joining and leaving

    internal void Add(Collider c)
    {
        // Only queues: the body it belongs to is looked up at the next EnsureSynced, when others
        // switched on by then can be found too.
        if (disposed || c.entry != null)
        {
            return;
        }
        pendingColliders.Add(c);
        anyPending = true;
    }

    internal void Remove(Collider c)
    {
        // A collider switched on and off between two syncs has no entry yet, and leaving the queue
        // is all it needs.
        pendingColliders.Remove(c);
        ColliderEntry? ce = c.entry;
        if (ce == null)
        {
            return;
        }
        Unbind(ce, bodyLeaving: false);
    }

    internal void Add(RigidBody b)
    {
        if (disposed || b.entry != null)
        {
            return;
        }
        pendingBodies.Add(b);
        anyPending = true;
    }

    internal void Remove(RigidBody b)
    {
        pendingBodies.Remove(b);
        BodyEntry? e = b.entry;
        if (e == null)
        {
            return;
        }
        DestroyBody(e);
    }

    internal void OnBodySettingsChanged(RigidBody b)
    {
        if (b.entry != null)
        {
            SetMass(b.entry);
        }
    }

    /// <summary>Creates everything switched on since the last call.</summary>
    internal void EnsureSynced()
    {
        if (!anyPending)
        {
            return;
        }
        // Lowered before the work, because binding and creating raise it again through
        // QueueRebuild. The next call then makes one more pass, with little to do if the queues
        // are empty.
        anyPending = false;
        if (pendingBodies.Count > 0)
        {
            // Parents first, so a body nested under another claims its own colliders last.
            RigidBody[] bodies = pendingBodies.ToArray();
            pendingBodies.Clear();
            Array.Sort(bodies, static (x, y) => Depth(x.Transform).CompareTo(Depth(y.Transform)));
            foreach (RigidBody rb in bodies)
            {
                // The body may have been switched off, or created by other means, since it was
                // queued.
                if (rb.IsActiveAndEnabled && rb.entry == null)
                {
                    CreateBody(rb);
                }
            }
        }
        if (pendingColliders.Count > 0)
        {
            // Works on a copy, since Bind can create a body, and that takes colliders out of
            // pendingColliders. A collider later in the copy may thus be bound already, which the
            // entry test catches.
            Collider[] cols = pendingColliders.ToArray();
            pendingColliders.Clear();
            foreach (Collider c in cols)
            {
                if (c.IsActiveAndEnabled && c.entry == null)
                {
                    Bind(c);
                }
            }
        }
        // Rebuilding waits until all colliders are bound, so a body that gained several is rebuilt
        // once. Joints come last because they need the bodies they join.
        FlushRebuilds();
        BuildPendingJoints();
    }

    /// <summary>
    /// Counts ancestors: 0 for a root object, 2 for a child of its child.
    /// </summary>
    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p != null; p = p.Parent)
        {
            d++;
        }
        return d;
    }

    /// <summary>The nearest switched-on rigid body on the collider's object or above it.</summary>
    private static RigidBody? OwnerBody(Collider c)
    {
        // Starts at the collider's own object and climbs. A body that is switched off is passed
        // over, so its colliders go to the next body above or, with none, become static.
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.IsActiveAndEnabled)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void CreateBody(RigidBody rb)
    {
        SceneObject obj = rb.SceneObject;
        var e = new BodyEntry(obj, rb)
        {
            Kind = rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic,
            Depth = Depth(obj.Transform),
        };
        // Set before any collider is bound: Bind creates the owner when its entry is null and
        // would otherwise call back into this method without end.
        rb.entry = e;
        JBody jb = world.CreateRigidBody();
        jb.Tag = e;
        // Jitter's own gravity and damping are off, so it adds neither to this body by itself.
        jb.AffectedByGravity = false;
        jb.Damping = (0f, 0f);
        jb.MotionType = e.Kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        e.AppliedKinematic = rb.IsKinematic;
        e.Jb = jb;
        ApplyLocks(e);
        ReadPose(e, out Vector3 p, out Quaternion q);
        jb.Position = p;
        jb.Orientation = q;
        // The starting pose serves as the first good one, so there is a pose to go back to from
        // the beginning.
        e.LastGoodPosition = p;
        e.LastGoodRotation = q;
        e.Stamp = obj.Transform.ChangeStamp;
        movers.Add(e);
        moversOrderDirty = true;

        // Colliders of the subtree that belong to this body: new ones, and ones held so far by an
        // ancestor body or standing alone as static colliders.
        List<Collider> found = obj.GetComponentsInChildren<Collider>();
        foreach (Collider c in found)
        {
            // A collider below a nested switched-on body belongs to that body and is left alone.
            if (!c.IsActiveAndEnabled || OwnerBody(c) != rb)
            {
                continue;
            }
            // Bind makes a new entry without looking for an old one, so the old one has to leave
            // its body and give back its id first.
            if (c.entry != null)
            {
                Unbind(c.entry, bodyLeaving: false);
            }
            pendingColliders.Remove(c);
            Bind(c);
        }
        // Bind queues the rebuild only if there is a collider; this call covers a body without
        // any.
        QueueRebuild(e);

        // DestroyBody stores these velocities, so a dynamic body switched off and on again goes on
        // at the speed it had.
        if (rb.pendingVelocity != Vector3.Zero || rb.pendingAngularVelocity != Vector3.Zero)
        {
            if (e.Kind == BodyKind.Dynamic)
            {
                jb.Velocity = rb.pendingVelocity;
                jb.AngularVelocity = rb.pendingAngularVelocity;
            }
        }
        // Joints that could not be built while this body was missing get another try, whichever
        // end it is on.
        foreach (JointEntry j in allJoints)
        {
            if (!j.Built && (JointBody(j.Component) == rb || JointConnected(j.Component) == rb))
            {
                QueueJoint(j);
            }
        }
    }

    private void DestroyBody(BodyEntry e)
    {
        RigidBody rb = e.Rb!;
        JBody jb = e.Jb!;
        if (e.Kind == BodyKind.Dynamic && jb.IsValid)
        {
            rb.pendingVelocity = jb.Velocity;
            rb.pendingAngularVelocity = jb.AngularVelocity;
        }
        // Forces gathered but not yet applied are dropped, so they don't act when the body comes
        // back.
        rb.accForce = Vector3.Zero;
        rb.accTorque = Vector3.Zero;
        // Copies of the lists being emptied, rented: a car switched off at the end of its run is no reason to allocate.
        int nj = e.Joints.Count;
        // A rented array may be longer than asked for, so the loop stops at nj and not at the
        // array's length. It is cleared on return so that the pool keeps no entries alive.
        JointEntry[] joints = ArrayPool<JointEntry>.Shared.Rent(nj);
        e.Joints.CopyTo(joints);
        for (int i = 0; i < nj; i++)
        {
            JointEntry j = joints[i];
            // Jitter drops a body's constraints with the body.
            UnbuildJoint(j);
            if (j.Component.IsActiveAndEnabled)
            {
                QueueJoint(j);
            }
        }
        ArrayPool<JointEntry>.Shared.Return(joints, clearArray: true);
        int nc = e.Colliders.Count;
        ColliderEntry[] colliders = ArrayPool<ColliderEntry>.Shared.Rent(nc);
        e.Colliders.CopyTo(colliders);
        for (int i = 0; i < nc; i++)
        {
            ColliderEntry ce = colliders[i];
            // The whole Jitter body is removed below, so its shapes need no detaching one by one
            // and no rebuild is queued.
            Unbind(ce, bodyLeaving: true);
            if (ce.Collider.IsActiveAndEnabled)
            {
                // Still on: it joins an ancestor body or stands alone, once the switch-off has settled.
                pendingColliders.Add(ce.Collider);
                anyPending = true;
            }
        }
        ArrayPool<ColliderEntry>.Shared.Return(colliders, clearArray: true);
        rebuildQueue.Remove(e);
        if (jb.IsValid)
        {
            world.Remove(jb);
        }
        e.Jb = null;
        movers.Remove(e);
        // Add ignores a body that has an entry, so this must be cleared before it can be switched
        // on again.
        rb.entry = null;
    }

    private void Bind(Collider c)
    {
        RigidBody? rb = OwnerBody(c);
        BodyEntry body;
        if (rb != null)
        {
            if (rb.entry == null)
            {
                pendingBodies.Remove(rb);
                CreateBody(rb);
                // CreateBody binds the colliders of its subtree, normally this one too; going on
                // would give it a second entry.
                if (c.entry != null)
                {
                    return;
                }
            }
            body = rb.entry!;
        }
        else
        {
            // Each static collider gets an entry of its own, which is why Unbind can drop the
            // whole static body along with its collider.
            body = new BodyEntry(c.SceneObject, null) { Kind = BodyKind.Static };
            body.Stamp = c.Transform.ChangeStamp;
            statics.Add(body);
        }
        // The id is the index in colliderById. With 0, 1 and 2 in use, removing 1 empties its
        // slot, the next collider takes 1 and the one after it 3.
        int id = freeIds.Count > 0 ? freeIds.Pop() : colliderById.Count;
        var ce = new ColliderEntry(c, body, id)
        {
            Layer = c.SceneObject.Layer,
            IsTrigger = c.IsTrigger,
            OnBodyObject = c.SceneObject == body.Obj,
        };
        if (id == colliderById.Count)
        {
            colliderById.Add(ce);
        }
        else
        {
            colliderById[id] = ce;
        }
        c.entry = ce;
        body.Colliders.Add(ce);
        // Kept in the entry because Unbind must unsubscribe this very delegate. It passes a new
        // layer on to the grid that holds each shape, without rebuilding the body.
        ce.LayerHandler = o =>
        {
            ce.Layer = o.Layer;
            foreach (ShapeRef s in ce.Shapes)
            {
                (s.IsTrigger ? triggerGrid : solids).Update(s);
            }
        };
        c.SceneObject.LayerChanged += ce.LayerHandler;
        QueueRebuild(body);
    }

    /// <summary>Takes a collider out of the world, quietly: pairs it was part of end without reports.</summary>
    private void Unbind(ColliderEntry ce, bool bodyLeaving)
    {
        BodyEntry body = ce.Body;
        // A static body leaves Jitter whole below, with all its shapes at once.
        RemoveShapes(ce, detachFromJitter: !bodyLeaving && body.Kind != BodyKind.Static);
        ForgetPairsOf(ce);
        if (ce.LayerHandler != null)
        {
            ce.Collider.SceneObject.LayerChanged -= ce.LayerHandler;
            ce.LayerHandler = null;
        }
        colliderById[ce.Id] = null;
        freeIds.Push(ce.Id);
        ce.Collider.entry = null;
        body.Colliders.Remove(ce);
        if (body.Kind == BodyKind.Static)
        {
            if (body.Jb != null && body.Jb.IsValid)
            {
                world.Remove(body.Jb);
            }
            body.Jb = null;
            statics.Remove(body);
            rebuildQueue.Remove(body);
        }
        else if (!bodyLeaving)
        {
            // The body stays but has lost a shape, so it is rebuilt at the next sync.
            QueueRebuild(body);
        }
    }

    private void QueueRebuild(BodyEntry e)
    {
        // Each body is queued once however many of its colliders change; the flag is raised either
        // way.
        if (!rebuildQueue.Contains(e))
        {
            rebuildQueue.Add(e);
        }
        anyPending = true;
    }

    private void FlushRebuilds()
    {
        // Count is read again on each pass, so a body queued during a rebuild is still handled
        // here before the list is cleared.
        for (int i = 0; i < rebuildQueue.Count; i++)
        {
            BodyEntry e = rebuildQueue[i];
            // A static entry is worth building only with a collider; a moving one needs its Jitter
            // body but may have no colliders.
            if (e.Kind == BodyKind.Static ? e.Colliders.Count > 0 : e.Jb != null)
            {
                RebuildBody(e);
            }
        }
        rebuildQueue.Clear();
    }
}
