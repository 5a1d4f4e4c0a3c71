/*
 * Advances the physics by one time step. Step first brings the physics in line with the scene by
 * following statics, preparing movers, flushing rebuilds and building joints, then runs Jitter,
 * and at last writes poses back and handles contacts and triggers. An entry's Stamp, compared with
 * its transform's ChangeStamp, tells a move made elsewhere from one that physics wrote itself.
 * PrepareMovers fills the accelerated list, and OnPreSubStep spends it in shares while Jitter
 * runs.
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
    // ---------------------------------------------------------------- the step

    /// <summary>Milliseconds the last step took (its reports not included), for diagnostics.</summary>
    public double LastStepMs { get; private set; }

    internal void Step(float dt)
    {
        // Written as a negation so that a NaN dt is turned away along with zero and negative ones.
        if (disposed || !(dt > 0f))
        {
            return;
        }
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        EnsureSynced();
        stepCount++;
        if (moversOrderDirty)
        {
            // Lower depths come first, so FinishMovers writes the transform of a parent body
            // before those of the bodies under it.
            movers.Sort(static (x, y) => x.Depth.CompareTo(y.Depth));
            moversOrderDirty = false;
        }
        FollowStatics();
        PrepareMovers(dt);
        // The passes above only queue their rebuilds. They are carried out before the joints are
        // built, because a rebuild that shifts the centre of mass queues that body's joints again.
        FlushRebuilds();
        BuildPendingJoints();
        try
        {
            world.Step(dt, false);
        }
        catch (Exception ex)
        {
            // A failed step is reported and the rest still runs, so move targets are cleared and
            // do not leak into the next step.
            engine.ReportException(ex, $"Physics step failed: {ex}");
        }
        FinishMovers();
        ProcessContacts();
        PollTriggers();
        LastStepMs = (System.Diagnostics.Stopwatch.GetTimestamp() - began) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Static colliders follow their transforms; their settings are checked a few per step.</summary>
    private void FollowStatics()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            BodyEntry e = statics[i];
            int st = e.Obj.Transform.ChangeStamp;
            if (st == e.Stamp)
            {
                continue;
            }
            e.Stamp = st;
            // Scale is part of the signature, so a rescaled static is rebuilt while one that only
            // moved or turned keeps its shapes.
            if (SignatureChanged(e.Colliders[0]))
            {
                QueueRebuild(e);
                continue;
            }
            // The stamp is already recorded, so an unreadable pose is not tried again until the
            // transform changes once more.
            if (!ReadPose(e, out Vector3 p, out Quaternion q))
            {
                continue;
            }
            e.LastGoodPosition = p;
            e.LastGoodRotation = q;
            if (e.Jb != null)
            {
                e.Jb.Position = p;
                e.Jb.Orientation = q;
            }
            PlaceShapes(e, p, q);
        }
        // Settings such as size or friction can change without touching the transform, so a cursor
        // walks round the list. At 10 checks per step, 500 statics would be covered in 50 steps.
        int n = Math.Min(StaticChecksPerStep, statics.Count);
        for (int k = 0; k < n; k++)
        {
            // The cursor outlives the step and the list may have shrunk since, so it is tested
            // before each use.
            if (staticCursor >= statics.Count)
            {
                staticCursor = 0;
            }
            BodyEntry e = statics[staticCursor++];
            if (SignatureChanged(e.Colliders[0]))
            {
                QueueRebuild(e);
            }
        }
    }

    private void PrepareMovers(float dt)
    {
        float invDt = 1f / dt;
        accelerated.Clear();
        for (int i = 0; i < movers.Count; i++)
        {
            BodyEntry e = movers[i];
            RigidBody rb = e.Rb!;
            JBody jb = e.Jb!;
            // Comes first because it may change e.Kind, on which the branches below depend.
            ApplySettings(e);
            for (int c = 0; c < e.Colliders.Count; c++)
            {
                ColliderEntry ce = e.Colliders[c];
                // MoveWithinBody runs only when the settings are unchanged and the pose differs; a
                // rebuild is queued only if it cannot move the shapes. One request covers the
                // whole body, hence the break.
                if (SignatureChanged(ce) || (RelativePoseChanged(e, ce) && !MoveWithinBody(e, ce)))
                {
                    QueueRebuild(e);
                    break;
                }
            }
            Transform t = e.Obj.Transform;
            bool followed = false;
            if (t.ChangeStamp != e.Stamp)
            {
                // A kinematic body whose transform was moved is driven there by velocity. With an
                // explicit target it first jumps to the transform and is then driven from there.
                if (e.Kind == BodyKind.Kinematic && !e.HasMoveTarget)
                {
                    followed = DriveKinematicTo(e, invDt);
                }
                else
                {
                    TeleportToTransform(e);
                }
            }
            if (e.Kind == BodyKind.Dynamic)
            {
                bool forces = rb.accForce != Vector3.Zero || rb.accTorque != Vector3.Zero || rb.accAngularAcceleration != Vector3.Zero;
                if (forces)
                {
                    jb.SetActivationState(true);
                }
                // A sleeping body without forces is left out entirely, so gravity does not disturb
                // its rest.
                if (jb.IsActive || forces)
                {
                    Vector3 v = jb.Velocity;
                    Vector3 w = jb.AngularVelocity;
                    if (rb.Drag > 0f)
                    {
                        // Dividing by 1 + drag * dt slows the body without ever reversing it: drag
                        // 2 at dt 0.5 halves the speed, and a huge drag only brings it close to
                        // zero.
                        v *= 1f / (1f + rb.Drag * dt);
                    }
                    if (rb.AngularDrag > 0f)
                    {
                        w *= 1f / (1f + rb.AngularDrag * dt);
                    }
                    Vector3 a = rb.UseGravity ? Gravity : Vector3.Zero;
                    Vector3 alpha = Vector3.Zero;
                    if (forces)
                    {
                        a += rb.accForce / rb.massValue;
                        alpha = InverseInertiaTimes(jb, rb.accTorque) + rb.accAngularAcceleration;
                    }
                    // Once below the floor a body is held still: its speed, gravity and any forces
                    // are all cancelled.
                    if (e.BelowFloor)
                    {
                        v = Vector3.Zero;
                        w = Vector3.Zero;
                        a = Vector3.Zero;
                        alpha = Vector3.Zero;
                    }
                    // Written straight into the body data: the property setters would count gravity as
                    // a push and keep a resting body from ever falling asleep.
                    Locked(e.AppliedLocks, ref v, ref w);
                    // The ref matters: a copy of the struct would leave the body itself unchanged.
                    ref RigidBodyData data = ref jb.Data;
                    data.Velocity = v;
                    data.AngularVelocity = w;
                    if (a != Vector3.Zero || alpha != Vector3.Zero)
                    {
                        e.LinearAcceleration = a;
                        e.AngularAcceleration = alpha;
                        accelerated.Add(e);
                    }
                }
                UpdateCcd(e, dt);
            }
            else
            {
                if (e.HasMoveTarget || e.HasMoveRotation)
                {
                    DriveKinematicToTarget(e, invDt);
                }
                else if (!followed && ((Vector3)jb.Velocity != Vector3.Zero || (Vector3)jb.AngularVelocity != Vector3.Zero))
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
            }
            // Collected forces last for one step, and what a kinematic body has collected is
            // thrown away as well.
            rb.accForce = Vector3.Zero;
            rb.accTorque = Vector3.Zero;
            rb.accAngularAcceleration = Vector3.Zero;
            // Kept from just before the solver runs; FinishMovers uses WasActive to see which
            // bodies fell asleep during the step.
            e.PreVelocity = jb.Velocity;
            e.PreAngularVelocity = jb.AngularVelocity;
            e.WasActive = jb.IsActive;
        }
    }

    /// <summary>
    /// Gravity and forces go in a share per substep, as if Jitter applied them itself: the joints and contacts
    /// of every substep feel them, and the velocity read after the step holds the whole step's worth.
    /// </summary>
    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < accelerated.Count; i++)
        {
            BodyEntry e = accelerated[i];
            JBody? jb = e.Jb;
            if (jb == null || !jb.IsActive)
            {
                continue;
            }
            // With an acceleration of -10 and four substeps of 0.005, each adds -0.05, together
            // the -0.2 due for a step of 0.02.
            Vector3 dv = e.LinearAcceleration * h;
            Vector3 dw = e.AngularAcceleration * h;
            Locked(e.AppliedLocks, ref dv, ref dw);
            ref RigidBodyData data = ref jb.Data;
            data.Velocity += dv;
            data.AngularVelocity += dw;
        }
    }

    /// <summary>Drives a kinematic body by velocity to its transform; a far jump is a teleport.</summary>
    private bool DriveKinematicTo(BodyEntry e, float invDt)
    {
        if (!ReadPose(e, out Vector3 p, out Quaternion q))
        {
            e.Stamp = e.Obj.Transform.ChangeStamp;
            return false;
        }
        JBody jb = e.Jb!;
        Vector3 target = ToBodyPosition(e, p, q);
        // The speed that covers the whole gap in one step: 0.5 units at dt 0.02 gives 25. Above
        // the teleport limit the body jumps instead, so contacts are not hit at that speed.
        Vector3 v = (target - (Vector3)jb.Position) * invDt;
        if (v.Length() > KinematicTeleportSpeed)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            TeleportToTransform(e);
            return false;
        }
        jb.Velocity = v;
        jb.AngularVelocity = AngularVelocityTo(jb.Orientation, q, invDt);
        // Stamped here because FinishMovers stamps only dynamic bodies and those with a move
        // target.
        e.Stamp = e.Obj.Transform.ChangeStamp;
        return true;
    }

    private void DriveKinematicToTarget(BodyEntry e, float invDt)
    {
        JBody jb = e.Jb!;
        // Without a rotation target the present rotation is kept; it is needed even for a pure
        // move, because the offset to the centre of mass turns with the body.
        Quaternion q = e.HasMoveRotation ? e.MoveRotation : (Quaternion)jb.Orientation;
        if (e.HasMoveTarget)
        {
            Vector3 target = ToBodyPosition(e, e.MoveTarget, q);
            jb.Velocity = (target - (Vector3)jb.Position) * invDt;
        }
        else
        {
            jb.Velocity = JVector.Zero;
        }
        jb.AngularVelocity = e.HasMoveRotation ? AngularVelocityTo(jb.Orientation, q, invDt) : JVector.Zero;
    }

    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float invDt)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // Both signs mean the same rotation; a negative W describes the long way round, so
        // flipping it turns 350 degrees one way into 10 the other.
        if (d.W < 0f)
        {
            d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        }
        Vector3 axis = new(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f)
        {
            return Vector3.Zero;
        }
        // The axis part has length sin(angle / 2) and W is cos(angle / 2). For a quarter turn both
        // are 0.707, which gives 2 * 45 degrees, and at dt 0.02 about 78.5 radians per second.
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle * invDt);
    }

    private void ApplySettings(BodyEntry e)
    {
        RigidBody rb = e.Rb!;
        JBody jb = e.Jb!;
        if (rb.IsKinematic != e.AppliedKinematic)
        {
            e.AppliedKinematic = rb.IsKinematic;
            e.Kind = rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
            jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!rb.IsKinematic)
            {
                // Mass and inertia are computed again on becoming dynamic, and the body is woken
                // so that gravity acts on it.
                SetMass(e);
                jb.SetActivationState(true);
            }
            else
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
        if (rb.Constraints != e.AppliedLocks)
        {
            ApplyLocks(e);
        }
    }

    /// <summary>
    /// Clears the locked components, in world axes. It is applied to the velocities and again to
    /// each substep's share, so gravity cannot creep in along a locked axis.
    /// </summary>
    private static void Locked(BodyLocks l, ref Vector3 v, ref Vector3 w)
    {
        if (l == BodyLocks.None)
        {
            return;
        }
        if ((l & BodyLocks.FreezePositionX) != 0)
        {
            v.X = 0f;
        }
        if ((l & BodyLocks.FreezePositionY) != 0)
        {
            v.Y = 0f;
        }
        if ((l & BodyLocks.FreezePositionZ) != 0)
        {
            v.Z = 0f;
        }
        if ((l & BodyLocks.FreezeRotationX) != 0)
        {
            w.X = 0f;
        }
        if ((l & BodyLocks.FreezeRotationY) != 0)
        {
            w.Y = 0f;
        }
        if ((l & BodyLocks.FreezeRotationZ) != 0)
        {
            w.Z = 0f;
        }
    }

    private static void ApplyLocks(BodyEntry e)
    {
        BodyLocks l = e.Rb!.Constraints;
        // Starts with all axes free and takes away each locked one, so clearing a lock on the
        // component frees its axis again.
        MotionAxes m = MotionAxes.All;
        if ((l & BodyLocks.FreezePositionX) != 0)
        {
            m &= ~MotionAxes.LinearX;
        }
        if ((l & BodyLocks.FreezePositionY) != 0)
        {
            m &= ~MotionAxes.LinearY;
        }
        if ((l & BodyLocks.FreezePositionZ) != 0)
        {
            m &= ~MotionAxes.LinearZ;
        }
        if ((l & BodyLocks.FreezeRotationX) != 0)
        {
            m &= ~MotionAxes.AngularX;
        }
        if ((l & BodyLocks.FreezeRotationY) != 0)
        {
            m &= ~MotionAxes.AngularY;
        }
        if ((l & BodyLocks.FreezeRotationZ) != 0)
        {
            m &= ~MotionAxes.AngularZ;
        }
        e.Jb!.AllowedMotion = m;
        e.AppliedLocks = l;
    }

    /// <summary>Continuous collision for bodies that ask for it and for any body fast enough to skip its own size in a step.</summary>
    private static void UpdateCcd(BodyEntry e, float dt)
    {
        JBody jb = e.Jb!;
        bool want = e.Rb!.ContinuousCollision;
        if (!want && jb.IsActive)
        {
            // At speed 60 and dt 0.02 a body travels 1.2 units; with a thinnest width of 2 that is
            // more than half of it, 1, so continuous collision goes on.
            float travel = ((Vector3)jb.Velocity).Length() * dt;
            want = travel > e.Thinnest * 0.5f;
        }
        if (want != e.AppliedCcd)
        {
            jb.EnableCcd = want;
            e.AppliedCcd = want;
        }
    }

    private void FinishMovers()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            BodyEntry e = movers[i];
            JBody jb = e.Jb!;
            // A kinematic body that follows its transform is not written back: there the transform
            // leads and physics follows.
            bool writes = e.Kind == BodyKind.Dynamic || e.HasMoveTarget || e.HasMoveRotation;
            // A body that did not move is still written back when a parent body's write dragged its transform along.
            bool dragged = writes && e.Obj.Transform.ChangeStamp != e.Stamp;
            if (!jb.IsActive && e.WasActive && e.Kind == BodyKind.Dynamic)
            {
                // Fell asleep in this step, before the solver saw this step's gravity: it rests.
                ref RigidBodyData data = ref jb.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
            }
            if (!jb.IsActive && !e.HasMoveTarget && !e.HasMoveRotation && !dragged)
            {
                continue;
            }
            Vector3 p = jb.Position;
            Quaternion q = jb.Orientation;
            if (!Maths.VectorMath.IsFinite(p) || !Maths.VectorMath.IsFinite(q))
            {
                Log.Error($"Physics: the body of '{e.Name}' reached a non-finite pose; it is put back at its last good pose and stopped.");
                q = e.LastGoodRotation;
                // The last good position is the object's, while Jitter wants the centre of mass,
                // so it is converted with the restored rotation.
                p = ToBodyPosition(e, e.LastGoodPosition, q);
                jb.Position = p;
                jb.Orientation = q;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            if (p.Y < FloorHeight && !e.BelowFloor && e.Kind == BodyKind.Dynamic)
            {
                // The flag is set before the listener runs and makes the warning and the event
                // happen once per fall, not on each step.
                e.BelowFloor = true;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                Log.Warning($"Physics: '{e.Name}' fell below the world's floor (y {p.Y:0.#} < {FloorHeight:0.#}); it is stopped there.");
                try
                {
                    BodyFellBelowFloor?.Invoke(e.Rb!);
                }
                catch (Exception ex)
                {
                    engine.ReportException(ex, $"A listener of a body falling below the floor failed: {ex}");
                }
            }
            // Takes off the centre of mass offset again, the reverse of ToBodyPosition.
            Vector3 objPos = e.ObjectPosition(p, q);
            if (writes)
            {
                Transform t = e.Obj.Transform;
                t.Rotation = q;
                t.Position = objPos;
                e.LastGoodPosition = objPos;
                e.LastGoodRotation = q;
            }
            else
            {
                e.LastGoodPosition = objPos;
                e.LastGoodRotation = q;
            }
            PlaceShapes(e, p, q);
        }
        // Stamps are taken in a second pass, after all writes, because writing a parent's
        // transform also changes the stamps below it. An outdated stamp would look like a move
        // from outside and cause a teleport next step.
        for (int i = 0; i < movers.Count; i++)
        {
            BodyEntry e = movers[i];
            if (e.Kind == BodyKind.Dynamic || e.HasMoveTarget || e.HasMoveRotation)
            {
                e.Stamp = e.Obj.Transform.ChangeStamp;
            }
            // Targets hold for one step only; a body that should keep moving must be given a new
            // one before each step.
            e.HasMoveTarget = false;
            e.HasMoveRotation = false;
        }
    }
}
