using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Platform.Physics;

/// <summary>
/// The rigid-body world of an engine. Bodies and colliders join when they are switched on and
/// leave when switched off. Reports of a step are collected during it and delivered to the
/// components of both objects on the main thread after it.
/// </summary>
/// <remarks>
/// Jitter2 moves the bodies and solves contacts and joints. Gravity, forces and drag are applied here,
/// before each step, so that a velocity read after a step already holds that step's forces. Ray casts
/// and trigger volumes use a grid of exact shapes kept beside Jitter's own tree.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Engine engine;
    private readonly World world;
    private readonly ShapeGrid solids;
    private readonly ShapeGrid triggerGrid;
    private readonly List<BodyEntry> statics = new();
    private readonly List<BodyEntry> movers = new();
    private readonly List<BodyEntry> accelerated = new();
    private bool moversOrderDirty;
    private readonly List<ColliderEntry?> colliderById = new();
    private readonly Stack<int> freeIds = new();
    private readonly Dictionary<ulong, ShapeRef> shapeById = new();
    private readonly List<RigidBody> pendingBodies = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<JointEntry> pendingJoints = new();
    private readonly List<BodyEntry> rebuildQueue = new();
    private bool anyPending;
    private int staticCursor;
    private long stepCount;
    private bool disposed;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World
        {
            Gravity = JVector.Zero,
            SubstepCount = 2,
            BroadPhaseFilter = new PairFilter(this),
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            SolveMode = SolveMode.Deterministic,
        };
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        solids = new ShapeGrid(cellSize);
        triggerGrid = new ShapeGrid(cellSize);
    }

    private const float cellSize = 8f;

    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>A body below this height is reported once (log warning and <see cref="BodyFellBelowFloor"/>) and stopped.</summary>
    public float floorHeight = -500f;

    /// <summary>Raised once when a body falls below <see cref="floorHeight"/>; it is stopped there until moved back up.</summary>
    public event Action<RigidBody>? BodyFellBelowFloor;

    /// <summary>
    /// A kinematic body whose transform jumps faster than this (m/s) is moved there at once instead of being
    /// driven, so a reset to a far place does not sweep through everything in between.
    /// </summary>
    public float kinematicTeleportSpeed = 50f;

    /// <summary>Solver substeps in each physics step.</summary>
    public int substeps
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Static colliders whose settings are checked for changes in each step (round robin).</summary>
    public int staticChecksPerStep = 128;

    /// <summary>Number of bodies in the world (static colliders count one each).</summary>
    public int bodyCount => statics.Count + movers.Count;

    internal long stepIndex => stepCount;

    internal World jitter => world;

    // ---------------------------------------------------------------- joining and leaving

    internal void Add(Collider c)
    {
        if (disposed || c.entry != null)
        {
            return;
        }
        pendingColliders.Add(c);
        anyPending = true;
    }

    internal void Remove(Collider c)
    {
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
        anyPending = false;
        if (pendingBodies.Count > 0)
        {
            // Parents first, so a body nested under another claims its own colliders last.
            RigidBody[] bodies = pendingBodies.ToArray();
            pendingBodies.Clear();
            Array.Sort(bodies, static (x, y) => Depth(x.transform).CompareTo(Depth(y.transform)));
            foreach (RigidBody rb in bodies)
            {
                if (rb.isActiveAndEnabled && rb.entry == null)
                {
                    CreateBody(rb);
                }
            }
        }
        if (pendingColliders.Count > 0)
        {
            Collider[] cols = pendingColliders.ToArray();
            pendingColliders.Clear();
            foreach (Collider c in cols)
            {
                if (c.isActiveAndEnabled && c.entry == null)
                {
                    Bind(c);
                }
            }
        }
        FlushRebuilds();
        BuildPendingJoints();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.parent; p != null; p = p.parent)
        {
            d++;
        }
        return d;
    }

    /// <summary>The nearest switched-on rigid body on the collider's object or above it.</summary>
    private static RigidBody? OwnerBody(Collider c)
    {
        for (Transform? t = c.transform; t != null; t = t.parent)
        {
            IReadOnlyList<Component> comps = t.sceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody rb && rb.isActiveAndEnabled)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void CreateBody(RigidBody rb)
    {
        SceneObject obj = rb.sceneObject;
        var e = new BodyEntry(obj, rb)
        {
            kind = rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic,
            depth = Depth(obj.transform),
        };
        rb.entry = e;
        JBody jb = world.CreateRigidBody();
        jb.Tag = e;
        jb.AffectedByGravity = false;
        jb.Damping = (0f, 0f);
        jb.MotionType = e.kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        e.appliedKinematic = rb.isKinematic;
        e.jb = jb;
        ApplyLocks(e);
        ReadPose(e, out Vector3 p, out Quaternion q);
        jb.Position = p;
        jb.Orientation = q;
        e.lastGoodPosition = p;
        e.lastGoodRotation = q;
        e.stamp = obj.transform.changeStamp;
        movers.Add(e);
        moversOrderDirty = true;

        // Colliders of the subtree that belong to this body: new ones, and ones held so far by an
        // ancestor body or standing alone as static colliders.
        List<Collider> found = obj.GetComponentsInChildren<Collider>();
        foreach (Collider c in found)
        {
            if (!c.isActiveAndEnabled || OwnerBody(c) != rb)
            {
                continue;
            }
            if (c.entry != null)
            {
                Unbind(c.entry, bodyLeaving: false);
            }
            pendingColliders.Remove(c);
            Bind(c);
        }
        QueueRebuild(e);

        if (rb.pendingVelocity != Vector3.Zero || rb.pendingAngularVelocity != Vector3.Zero)
        {
            if (e.kind == BodyKind.Dynamic)
            {
                jb.Velocity = rb.pendingVelocity;
                jb.AngularVelocity = rb.pendingAngularVelocity;
            }
        }
        foreach (JointEntry j in allJoints)
        {
            if (!j.built && (JointBody(j.component) == rb || JointConnected(j.component) == rb))
            {
                QueueJoint(j);
            }
        }
    }

    private void DestroyBody(BodyEntry e)
    {
        RigidBody rb = e.rb!;
        JBody jb = e.jb!;
        if (e.kind == BodyKind.Dynamic && jb.IsValid)
        {
            rb.pendingVelocity = jb.Velocity;
            rb.pendingAngularVelocity = jb.AngularVelocity;
        }
        rb.accForce = Vector3.Zero;
        rb.accTorque = Vector3.Zero;
        foreach (JointEntry j in e.joints.ToArray())
        {
            // Jitter drops a body's constraints with the body.
            UnbuildJoint(j);
            if (j.component.isActiveAndEnabled)
            {
                QueueJoint(j);
            }
        }
        foreach (ColliderEntry ce in e.colliders.ToArray())
        {
            Unbind(ce, bodyLeaving: true);
            if (ce.collider.isActiveAndEnabled)
            {
                // Still on: it joins an ancestor body or stands alone, once the switch-off has settled.
                pendingColliders.Add(ce.collider);
                anyPending = true;
            }
        }
        rebuildQueue.Remove(e);
        if (jb.IsValid)
        {
            world.Remove(jb);
        }
        e.jb = null;
        movers.Remove(e);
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
                if (c.entry != null)
                {
                    return;
                }
            }
            body = rb.entry!;
        }
        else
        {
            body = new BodyEntry(c.sceneObject, null) { kind = BodyKind.Static };
            body.stamp = c.transform.changeStamp;
            statics.Add(body);
        }
        int id = freeIds.Count > 0 ? freeIds.Pop() : colliderById.Count;
        var ce = new ColliderEntry(c, body, id)
        {
            layer = c.sceneObject.layer,
            isTrigger = c.isTrigger,
            onBodyObject = c.sceneObject == body.obj,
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
        body.colliders.Add(ce);
        ce.layerHandler = o =>
        {
            ce.layer = o.layer;
            foreach (ShapeRef s in ce.shapes)
            {
                (s.IsTrigger ? triggerGrid : solids).Update(s);
            }
        };
        c.sceneObject.LayerChanged += ce.layerHandler;
        QueueRebuild(body);
    }

    /// <summary>Takes a collider out of the world, quietly: pairs it was part of end without reports.</summary>
    private void Unbind(ColliderEntry ce, bool bodyLeaving)
    {
        BodyEntry body = ce.body;
        // A static body leaves Jitter whole below, with all its shapes at once.
        RemoveShapes(ce, detachFromJitter: !bodyLeaving && body.kind != BodyKind.Static);
        ForgetPairsOf(ce);
        if (ce.layerHandler != null)
        {
            ce.collider.sceneObject.LayerChanged -= ce.layerHandler;
            ce.layerHandler = null;
        }
        colliderById[ce.id] = null;
        freeIds.Push(ce.id);
        ce.collider.entry = null;
        body.colliders.Remove(ce);
        if (body.kind == BodyKind.Static)
        {
            if (body.jb != null && body.jb.IsValid)
            {
                world.Remove(body.jb);
            }
            body.jb = null;
            statics.Remove(body);
            rebuildQueue.Remove(body);
        }
        else if (!bodyLeaving)
        {
            QueueRebuild(body);
        }
    }

    private void QueueRebuild(BodyEntry e)
    {
        if (!rebuildQueue.Contains(e))
        {
            rebuildQueue.Add(e);
        }
        anyPending = true;
    }

    private void FlushRebuilds()
    {
        for (int i = 0; i < rebuildQueue.Count; i++)
        {
            BodyEntry e = rebuildQueue[i];
            if (e.kind == BodyKind.Static ? e.colliders.Count > 0 : e.jb != null)
            {
                RebuildBody(e);
            }
        }
        rebuildQueue.Clear();
    }

    // ---------------------------------------------------------------- poses

    /// <summary>The object's pose, or the last good one (with an error naming it) when it is not finite.</summary>
    private static bool ReadPose(BodyEntry e, out Vector3 p, out Quaternion q)
    {
        Transform t = e.obj.transform;
        p = t.position;
        q = t.rotation;
        if (Maths.VectorMath.IsFinite(p) && Maths.VectorMath.IsFinite(q))
        {
            e.badPoseReported = false;
            return true;
        }
        if (!e.badPoseReported)
        {
            Log.Error($"Physics: '{e.Name}' has a non-finite position {p} or rotation {q}; its body keeps its last good pose.");
            e.badPoseReported = true;
        }
        p = e.lastGoodPosition;
        q = e.lastGoodRotation;
        return false;
    }

    private static Vector3 ToBodyPosition(BodyEntry e, Vector3 objPos, Quaternion objRot) => e.BodyPosition(objPos, objRot);

    /// <summary>Puts a body where its transform says, keeping its velocity (a teleport).</summary>
    private void TeleportToTransform(BodyEntry e)
    {
        if (!ReadPose(e, out Vector3 p, out Quaternion q))
        {
            e.stamp = e.obj.transform.changeStamp;
            return;
        }
        JBody jb = e.jb!;
        Vector3 bp = ToBodyPosition(e, p, q);
        jb.Position = bp;
        jb.Orientation = q;
        e.lastGoodPosition = p;
        e.lastGoodRotation = q;
        e.stamp = e.obj.transform.changeStamp;
        if (e.belowFloor && bp.Y >= floorHeight)
        {
            e.belowFloor = false;
        }
        if (e.kind == BodyKind.Dynamic)
        {
            jb.SetActivationState(true);
        }
        PlaceShapes(e, bp, q);
    }

    private void PlaceShapes(BodyEntry e, Vector3 bodyPos, Quaternion bodyRot)
    {
        List<ColliderEntry> cols = e.colliders;
        for (int i = 0; i < cols.Count; i++)
        {
            ShapeRef[] shapes = cols[i].shapes;
            for (int k = 0; k < shapes.Length; k++)
            {
                ShapeRef s = shapes[k];
                s.Place(bodyPos, bodyRot);
                (s.IsTrigger ? triggerGrid : solids).Update(s);
            }
        }
    }

    // ---------------------------------------------------------------- component calls

    internal Vector3? GetVelocity(RigidBody b)
    {
        JBody? jb = b.entry?.jb;
        return jb == null ? null : (Vector3)jb.Velocity;
    }

    internal void SetVelocity(RigidBody b, Vector3 v)
    {
        BodyEntry? e = b.entry;
        if (e?.jb == null || e.kind != BodyKind.Dynamic)
        {
            return;
        }
        e.jb.Velocity = v;
        if (v != Vector3.Zero)
        {
            e.jb.SetActivationState(true);
        }
    }

    internal Vector3? GetAngularVelocity(RigidBody b)
    {
        JBody? jb = b.entry?.jb;
        return jb == null ? null : (Vector3)jb.AngularVelocity;
    }

    internal void SetAngularVelocity(RigidBody b, Vector3 v)
    {
        BodyEntry? e = b.entry;
        if (e?.jb == null || e.kind != BodyKind.Dynamic)
        {
            return;
        }
        e.jb.AngularVelocity = v;
        if (v != Vector3.Zero)
        {
            e.jb.SetActivationState(true);
        }
    }

    internal Vector3? GetCenterOfMass(RigidBody b)
    {
        JBody? jb = b.entry?.jb;
        return jb == null ? null : (Vector3)jb.Position;
    }

    internal void Teleport(RigidBody b)
    {
        BodyEntry? e = b.entry;
        if (e?.jb == null)
        {
            return;
        }
        e.hasMoveTarget = false;
        e.hasMoveRotation = false;
        TeleportToTransform(e);
    }

    internal void AddForce(RigidBody b, Vector3 force, Vector3? point, ForceMode mode)
    {
        if (b.isKinematic)
        {
            return;
        }
        BodyEntry? e = b.entry;
        float m = b.massValue;
        Vector3 f = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * m : force;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            b.accForce += f;
            if (point.HasValue)
            {
                Vector3 com = e?.jb != null ? e.jb.Position : b.transform.position;
                b.accTorque += Vector3.Cross(point.Value - com, f);
            }
            return;
        }
        // Impulses change the velocity at once.
        if (e?.jb == null)
        {
            b.pendingVelocity += f / m;
            return;
        }
        JVector jf = f;
        if (point.HasValue)
        {
            JVector jp = point.Value;
            e.jb.ApplyImpulse(jf, jp);
        }
        else
        {
            e.jb.ApplyImpulse(jf);
        }
    }

    internal void AddTorque(RigidBody b, Vector3 torque, ForceMode mode)
    {
        if (b.isKinematic)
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
        if (e?.jb == null)
        {
            return;
        }
        Vector3 dw = mode == ForceMode.VelocityChange ? torque : InverseInertiaTimes(e.jb, torque);
        e.jb.AngularVelocity = e.jb.AngularVelocity + (JVector)dw;
        e.jb.SetActivationState(true);
    }

    private static Vector3 InverseInertiaTimes(JBody jb, Vector3 v)
    {
        JVector jv = v;
        return JVector.Transform(jv, jb.Data.InverseInertiaWorld);
    }

    internal void MovePosition(RigidBody b, Vector3 target)
    {
        BodyEntry? e = b.entry;
        if (e?.jb == null)
        {
            b.transform.position = target;
            return;
        }
        if (e.kind == BodyKind.Kinematic)
        {
            e.hasMoveTarget = true;
            e.moveTarget = target;
            return;
        }
        b.transform.position = target;
        TeleportToTransform(e);
    }

    internal void MoveRotation(RigidBody b, Quaternion target)
    {
        if (!Maths.VectorMath.IsFinite(target))
        {
            Log.Error($"Rigid body of '{b.name}': non-finite rotation {target} refused.");
            return;
        }
        BodyEntry? e = b.entry;
        if (e?.jb == null)
        {
            b.transform.rotation = target;
            return;
        }
        if (e.kind == BodyKind.Kinematic)
        {
            e.hasMoveRotation = true;
            e.moveRotation = Quaternion.Normalize(target);
            return;
        }
        b.transform.rotation = target;
        TeleportToTransform(e);
    }

    internal void Sleep(RigidBody b)
    {
        if (b.entry?.jb is JBody jb && b.entry.kind == BodyKind.Dynamic)
        {
            jb.SetActivationState(false);
        }
    }

    internal void WakeUp(RigidBody b)
    {
        if (b.entry?.jb is JBody jb && b.entry.kind != BodyKind.Static)
        {
            jb.SetActivationState(true);
        }
    }

    internal bool IsSleeping(RigidBody b) => b.entry?.jb is JBody jb && !jb.IsActive;

    // ---------------------------------------------------------------- the step

    /// <summary>Milliseconds the last step took (its reports not included), for diagnostics.</summary>
    public double lastStepMs { get; private set; }

    internal void Step(float dt)
    {
        if (disposed || !(dt > 0f))
        {
            return;
        }
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        EnsureSynced();
        stepCount++;
        if (moversOrderDirty)
        {
            movers.Sort(static (x, y) => x.depth.CompareTo(y.depth));
            moversOrderDirty = false;
        }
        FollowStatics();
        PrepareMovers(dt);
        FlushRebuilds();
        BuildPendingJoints();
        try
        {
            world.Step(dt, false);
        }
        catch (Exception ex)
        {
            engine.ReportException(ex, $"Physics step failed: {ex}");
        }
        FinishMovers();
        ProcessContacts();
        PollTriggers();
        lastStepMs = (System.Diagnostics.Stopwatch.GetTimestamp() - began) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Static colliders follow their transforms; their settings are checked a few per step.</summary>
    private void FollowStatics()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            BodyEntry e = statics[i];
            int st = e.obj.transform.changeStamp;
            if (st == e.stamp)
            {
                continue;
            }
            e.stamp = st;
            if (SignatureChanged(e.colliders[0]))
            {
                QueueRebuild(e);
                continue;
            }
            if (!ReadPose(e, out Vector3 p, out Quaternion q))
            {
                continue;
            }
            e.lastGoodPosition = p;
            e.lastGoodRotation = q;
            if (e.jb != null)
            {
                e.jb.Position = p;
                e.jb.Orientation = q;
            }
            PlaceShapes(e, p, q);
        }
        int n = Math.Min(staticChecksPerStep, statics.Count);
        for (int k = 0; k < n; k++)
        {
            if (staticCursor >= statics.Count)
            {
                staticCursor = 0;
            }
            BodyEntry e = statics[staticCursor++];
            if (SignatureChanged(e.colliders[0]))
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
            RigidBody rb = e.rb!;
            JBody jb = e.jb!;
            ApplySettings(e);
            for (int c = 0; c < e.colliders.Count; c++)
            {
                ColliderEntry ce = e.colliders[c];
                if (SignatureChanged(ce) || (RelativePoseChanged(e, ce) && !MoveWithinBody(e, ce)))
                {
                    QueueRebuild(e);
                    break;
                }
            }
            Transform t = e.obj.transform;
            bool followed = false;
            if (t.changeStamp != e.stamp)
            {
                if (e.kind == BodyKind.Kinematic && !e.hasMoveTarget)
                {
                    followed = DriveKinematicTo(e, invDt);
                }
                else
                {
                    TeleportToTransform(e);
                }
            }
            if (e.kind == BodyKind.Dynamic)
            {
                bool forces = rb.accForce != Vector3.Zero || rb.accTorque != Vector3.Zero || rb.accAngularAcceleration != Vector3.Zero;
                if (forces)
                {
                    jb.SetActivationState(true);
                }
                if (jb.IsActive || forces)
                {
                    Vector3 v = jb.Velocity;
                    Vector3 w = jb.AngularVelocity;
                    if (rb.drag > 0f)
                    {
                        v *= 1f / (1f + rb.drag * dt);
                    }
                    if (rb.angularDrag > 0f)
                    {
                        w *= 1f / (1f + rb.angularDrag * dt);
                    }
                    Vector3 a = rb.useGravity ? gravity : Vector3.Zero;
                    Vector3 alpha = Vector3.Zero;
                    if (forces)
                    {
                        a += rb.accForce / rb.massValue;
                        alpha = InverseInertiaTimes(jb, rb.accTorque) + rb.accAngularAcceleration;
                    }
                    if (e.belowFloor)
                    {
                        v = Vector3.Zero;
                        w = Vector3.Zero;
                        a = Vector3.Zero;
                        alpha = Vector3.Zero;
                    }
                    // Written straight into the body data: the property setters would count gravity as
                    // a push and keep a resting body from ever falling asleep.
                    Locked(e.appliedLocks, ref v, ref w);
                    ref RigidBodyData data = ref jb.Data;
                    data.Velocity = v;
                    data.AngularVelocity = w;
                    if (a != Vector3.Zero || alpha != Vector3.Zero)
                    {
                        e.linearAcceleration = a;
                        e.angularAcceleration = alpha;
                        accelerated.Add(e);
                    }
                }
                UpdateCcd(e, dt);
            }
            else
            {
                if (e.hasMoveTarget || e.hasMoveRotation)
                {
                    DriveKinematicToTarget(e, invDt);
                }
                else if (!followed && ((Vector3)jb.Velocity != Vector3.Zero || (Vector3)jb.AngularVelocity != Vector3.Zero))
                {
                    jb.Velocity = JVector.Zero;
                    jb.AngularVelocity = JVector.Zero;
                }
            }
            rb.accForce = Vector3.Zero;
            rb.accTorque = Vector3.Zero;
            rb.accAngularAcceleration = Vector3.Zero;
            e.preVelocity = jb.Velocity;
            e.preAngularVelocity = jb.AngularVelocity;
            e.wasActive = jb.IsActive;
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
            JBody? jb = e.jb;
            if (jb == null || !jb.IsActive)
            {
                continue;
            }
            Vector3 dv = e.linearAcceleration * h;
            Vector3 dw = e.angularAcceleration * h;
            Locked(e.appliedLocks, ref dv, ref dw);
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
            e.stamp = e.obj.transform.changeStamp;
            return false;
        }
        JBody jb = e.jb!;
        Vector3 target = ToBodyPosition(e, p, q);
        Vector3 v = (target - (Vector3)jb.Position) * invDt;
        if (v.Length() > kinematicTeleportSpeed)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            TeleportToTransform(e);
            return false;
        }
        jb.Velocity = v;
        jb.AngularVelocity = AngularVelocityTo(jb.Orientation, q, invDt);
        e.stamp = e.obj.transform.changeStamp;
        return true;
    }

    private void DriveKinematicToTarget(BodyEntry e, float invDt)
    {
        JBody jb = e.jb!;
        Quaternion q = e.hasMoveRotation ? e.moveRotation : (Quaternion)jb.Orientation;
        if (e.hasMoveTarget)
        {
            Vector3 target = ToBodyPosition(e, e.moveTarget, q);
            jb.Velocity = (target - (Vector3)jb.Position) * invDt;
        }
        else
        {
            jb.Velocity = JVector.Zero;
        }
        jb.AngularVelocity = e.hasMoveRotation ? AngularVelocityTo(jb.Orientation, q, invDt) : JVector.Zero;
    }

    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float invDt)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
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
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle * invDt);
    }

    private void ApplySettings(BodyEntry e)
    {
        RigidBody rb = e.rb!;
        JBody jb = e.jb!;
        if (rb.isKinematic != e.appliedKinematic)
        {
            e.appliedKinematic = rb.isKinematic;
            e.kind = rb.isKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
            jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!rb.isKinematic)
            {
                SetMass(e);
                jb.SetActivationState(true);
            }
            else
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
        if (rb.constraints != e.appliedLocks)
        {
            ApplyLocks(e);
        }
    }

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
        BodyLocks l = e.rb!.constraints;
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
        e.jb!.AllowedMotion = m;
        e.appliedLocks = l;
    }

    /// <summary>Continuous collision for bodies that ask for it and for any body fast enough to skip its own size in a step.</summary>
    private static void UpdateCcd(BodyEntry e, float dt)
    {
        JBody jb = e.jb!;
        bool want = e.rb!.continuousCollision;
        if (!want && jb.IsActive)
        {
            float travel = ((Vector3)jb.Velocity).Length() * dt;
            want = travel > e.thinnest * 0.5f;
        }
        if (want != e.appliedCcd)
        {
            jb.EnableCcd = want;
            e.appliedCcd = want;
        }
    }

    private void FinishMovers()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            BodyEntry e = movers[i];
            JBody jb = e.jb!;
            bool writes = e.kind == BodyKind.Dynamic || e.hasMoveTarget || e.hasMoveRotation;
            // A body that did not move is still written back when a parent body's write dragged its transform along.
            bool dragged = writes && e.obj.transform.changeStamp != e.stamp;
            if (!jb.IsActive && e.wasActive && e.kind == BodyKind.Dynamic)
            {
                // Fell asleep in this step, before the solver saw this step's gravity: it rests.
                ref RigidBodyData data = ref jb.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
            }
            if (!jb.IsActive && !e.hasMoveTarget && !e.hasMoveRotation && !dragged)
            {
                continue;
            }
            Vector3 p = jb.Position;
            Quaternion q = jb.Orientation;
            if (!Maths.VectorMath.IsFinite(p) || !Maths.VectorMath.IsFinite(q))
            {
                Log.Error($"Physics: the body of '{e.Name}' reached a non-finite pose; it is put back at its last good pose and stopped.");
                q = e.lastGoodRotation;
                p = ToBodyPosition(e, e.lastGoodPosition, q);
                jb.Position = p;
                jb.Orientation = q;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            if (p.Y < floorHeight && !e.belowFloor && e.kind == BodyKind.Dynamic)
            {
                e.belowFloor = true;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                Log.Warning($"Physics: '{e.Name}' fell below the world's floor (y {p.Y:0.#} < {floorHeight:0.#}); it is stopped there.");
                try
                {
                    BodyFellBelowFloor?.Invoke(e.rb!);
                }
                catch (Exception ex)
                {
                    engine.ReportException(ex, $"A listener of a body falling below the floor failed: {ex}");
                }
            }
            Vector3 objPos = e.ObjectPosition(p, q);
            if (writes)
            {
                Transform t = e.obj.transform;
                t.rotation = q;
                t.position = objPos;
                e.lastGoodPosition = objPos;
                e.lastGoodRotation = q;
            }
            else
            {
                e.lastGoodPosition = objPos;
                e.lastGoodRotation = q;
            }
            PlaceShapes(e, p, q);
        }
        for (int i = 0; i < movers.Count; i++)
        {
            BodyEntry e = movers[i];
            if (e.kind == BodyKind.Dynamic || e.hasMoveTarget || e.hasMoveRotation)
            {
                e.stamp = e.obj.transform.changeStamp;
            }
            e.hasMoveTarget = false;
            e.hasMoveRotation = false;
        }
    }

    // ---------------------------------------------------------------- filters

    /// <summary>Keeps pairs Jitter need not solve out of its narrow phase: same body, no moving body, layers apart, joined bodies.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld w;

        public PairFilter(PhysicsWorld w) => this.w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b)
            {
                return true;
            }
            BodyEntry ba = a.Ref.owner.body;
            BodyEntry bb = b.Ref.owner.body;
            if (ba == bb || (ba.kind != BodyKind.Dynamic && bb.kind != BodyKind.Dynamic))
            {
                return false;
            }
            if (!w.LayersCollide(a.Ref.owner.layer, b.Ref.owner.layer))
            {
                return false;
            }
            List<JointEntry> js = ba.joints.Count <= bb.joints.Count ? ba.joints : bb.joints;
            for (int i = 0; i < js.Count; i++)
            {
                JointEntry j = js[i];
                if ((j.bodyA == ba && j.bodyB == bb) || (j.bodyA == bb && j.bodyB == ba))
                {
                    return false;
                }
            }
            return true;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        world.Dispose();
    }

    /// <summary>World bounds of a box of half-size <paramref name="half"/> at <paramref name="localCenter"/> in t's frame.</summary>
    internal static Bounds OrientedBounds(Transform t, Vector3 localCenter, Vector3 half)
    {
        Matrix4x4 m = t.localToWorldMatrix;
        Vector3 c = Vector3.Transform(localCenter, m);
        Vector3 ax = new Vector3(m.M11, m.M12, m.M13) * half.X;
        Vector3 ay = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        Vector3 az = new Vector3(m.M31, m.M32, m.M33) * half.Z;
        Vector3 e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new Bounds(c, e * 2f);
    }
}

/// <summary>Queries of the running engine's physics world.</summary>
public static partial class Physics
{
    private static PhysicsWorld? W => Engine.Current?.physics;

    public static Vector3 gravity
    {
        get => W?.gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (W != null)
            {
                W.gravity = value;
            }
        }
    }

    /// <summary>Height below which a body is reported as fallen out of the world.</summary>
    public static float floorHeight
    {
        get => W?.floorHeight ?? -500f;
        set
        {
            if (W != null)
            {
                W.floorHeight = value;
            }
        }
    }

    /// <summary>Raised by the running world when a body falls below <see cref="floorHeight"/>.</summary>
    public static event Action<RigidBody>? BodyFellBelowFloor
    {
        add
        {
            if (W != null)
            {
                W.BodyFellBelowFloor += value;
            }
        }
        remove
        {
            if (W != null)
            {
                W.BodyFellBelowFloor -= value;
            }
        }
    }
}
