using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private const float MinSize = 1e-3f;

    private static ShapeSignature SignatureOf(Collider c)
    {
        var s = new ShapeSignature
        {
            isTrigger = c.isTrigger,
            center = c.center,
            scale = c.transform.lossyScale,
            friction = c.friction,
            bounciness = c.bounciness,
        };
        switch (c)
        {
            case BoxCollider b:
                s.size = b.size;
                break;
            case SphereCollider sp:
                s.radius = sp.radius;
                break;
            case CapsuleCollider cc:
                s.radius = cc.radius;
                s.height = cc.height;
                s.direction = cc.direction;
                break;
            case MeshCollider m:
                s.meshVertices = m.vertices;
                s.meshTriangles = m.triangles;
                break;
        }
        return s;
    }

    private static bool SignatureChanged(ColliderEntry ce) => !SignatureOf(ce.collider).Equals(ce.signature);

    /// <summary>Whether a collider on a child object has moved relative to its body since its shapes were built.</summary>
    private static bool RelativePoseChanged(BodyEntry e, ColliderEntry ce)
    {
        if (ce.onBodyObject)
        {
            return false;
        }
        Transform bt = e.obj.transform;
        Transform ct = ce.collider.transform;
        Quaternion inv = Quaternion.Conjugate(bt.rotation);
        Vector3 rp = Vector3.Transform(ct.position - bt.position, inv);
        Quaternion rq = inv * ct.rotation;
        if (Vector3.DistanceSquared(rp, ce.relPosition) > 1e-8f)
        {
            return true;
        }
        float dot = MathF.Abs(Quaternion.Dot(rq, ce.relRotation));
        return dot < 0.9999999f;
    }

    /// <summary>
    /// A collider on a child object moved within its body (a leaning part of the bike): its shapes follow in
    /// place, keeping the body's mass and contacts; triangle meshes are built again.
    /// </summary>
    private bool MoveWithinBody(BodyEntry e, ColliderEntry ce)
    {
        Transform bt = e.obj.transform;
        Transform ct = ce.collider.transform;
        Quaternion inv = Quaternion.Conjugate(bt.rotation);
        Vector3 bodyPos = bt.position;
        Quaternion relRot = Quaternion.Normalize(inv * ct.rotation);
        Vector3 center = Vector3.Transform(ct.TransformPoint(ce.collider.center) - bodyPos, inv) - e.com;
        if (!Maths.VectorMath.IsFinite(center) || !Maths.VectorMath.IsFinite(relRot))
        {
            return true;
        }
        foreach (ShapeRef s in ce.shapes)
        {
            if (s.kind == GeomKind.Triangle)
            {
                return false;
            }
        }
        ce.relPosition = Vector3.Transform(ct.position - bodyPos, inv);
        ce.relRotation = relRot;
        e.jb?.SetActivationState(true);
        foreach (ShapeRef s in ce.shapes)
        {
            s.localCenter = center;
            s.localRotation = Quaternion.Normalize(relRot * s.baseRotation);
            if (s.jitter is OwnedTransformed t)
            {
                t.Translation = center;
                t.Transformation = JMatrix.CreateFromQuaternion(s.localRotation);
            }
            else if (s.jitter != null)
            {
                return false;
            }
        }
        return true;
    }

    private void RemoveShapes(ColliderEntry ce, bool detachFromJitter)
    {
        JBody? jb = ce.body.jb;
        foreach (ShapeRef s in ce.shapes)
        {
            (s.IsTrigger ? triggerGrid : solids).Remove(s);
            if (s.jitter != null)
            {
                shapeById.Remove(s.jitter.ShapeId);
                if (detachFromJitter && jb != null && jb.IsValid && s.jitter.RigidBody == jb)
                {
                    jb.RemoveShape(s.jitter, MassInertiaUpdateMode.Preserve);
                }
            }
        }
        ce.shapes = Array.Empty<ShapeRef>();
    }

    /// <summary>Builds the shapes of every collider of a body again (after a collider joined, left or changed).</summary>
    private void RebuildBody(BodyEntry e)
    {
        foreach (ColliderEntry ce in e.colliders)
        {
            RemoveShapes(ce, detachFromJitter: true);
        }
        ReadPose(e, out Vector3 p, out Quaternion q);
        e.lastGoodPosition = p;
        e.lastGoodRotation = q;
        e.stamp = e.obj.transform.changeStamp;

        // Geometry around the object's origin first, then moved so the centre of mass is the origin.
        var built = new List<ShapeRef>();
        foreach (ColliderEntry ce in e.colliders)
        {
            ce.isTrigger = ce.collider.isTrigger;
            ce.signature = SignatureOf(ce.collider);
            ce.layer = ce.collider.sceneObject.layer;
            ce.meshVertices = null;
            ce.mesh = null;
            ce.shapes = BuildGeometry(ce, p, q);
            built.AddRange(ce.shapes);
        }
        Vector3 com = Vector3.Zero;
        if (e.kind != BodyKind.Static)
        {
            float vol = 0f;
            foreach (ShapeRef s in built)
            {
                if (s.IsTrigger || s.kind == GeomKind.Triangle)
                {
                    continue;
                }
                float v = Volume(s);
                com += s.localCenter * v;
                vol += v;
            }
            com = vol > 1e-12f ? com / vol : Vector3.Zero;
            foreach (ShapeRef s in built)
            {
                s.localCenter -= com;
                s.localA -= com;
                s.localB -= com;
                s.localC -= com;
            }
            foreach (ColliderEntry ce in e.colliders)
            {
                if (ce.meshVertices != null)
                {
                    for (int i = 0; i < ce.meshVertices.Length; i++)
                    {
                        ce.meshVertices[i] -= com;
                    }
                }
            }
        }
        if (e.joints.Count > 0 && Vector3.DistanceSquared(com, e.com) > 1e-10f)
        {
            RequeueJointsOf(e);
        }
        e.com = com;
        foreach (ColliderEntry ce in e.colliders)
        {
            if (!ce.isTrigger)
            {
                BuildJitterMesh(ce);
            }
        }

        float thinnest = float.PositiveInfinity;
        ColliderEntry? firstSolid = null;
        var jitterShapes = new List<RigidBodyShape>();
        foreach (ColliderEntry ce in e.colliders)
        {
            if (ce.isTrigger)
            {
                continue;
            }
            foreach (ShapeRef s in ce.shapes)
            {
                s.jitter = MakeJitterShape(s);
                if (s.jitter != null)
                {
                    jitterShapes.Add(s.jitter);
                    shapeById[s.jitter.ShapeId] = s;
                    firstSolid ??= ce;
                    thinnest = MathF.Min(thinnest, Thickness(s));
                }
            }
        }
        e.thinnest = thinnest;

        Vector3 bodyPos = ToBodyPosition(e, p, q);
        if (e.kind == BodyKind.Static)
        {
            if (e.jb != null && e.jb.IsValid)
            {
                world.Remove(e.jb);
            }
            e.jb = null;
            if (jitterShapes.Count > 0)
            {
                JBody jb = world.CreateRigidBody();
                jb.Tag = e;
                jb.AffectedByGravity = false;
                // Pose and motion first, shapes last: each shape then enters the broad phase once, where it stays.
                jb.MotionType = MotionType.Static;
                jb.Position = bodyPos;
                jb.Orientation = q;
                jb.AddShapes(jitterShapes, MassInertiaUpdateMode.Preserve);
                // A static body never moves: asleep from the start, it costs the solver nothing.
                jb.SetActivationState(false);
                e.jb = jb;
            }
        }
        else
        {
            JBody jb = e.jb!;
            if (jitterShapes.Count > 0)
            {
                jb.AddShapes(jitterShapes, MassInertiaUpdateMode.Preserve);
            }
            jb.Position = bodyPos;
            jb.Orientation = q;
            SetMass(e);
        }
        if (e.jb != null && firstSolid != null)
        {
            e.jb.Friction = MathF.Max(0f, float.IsFinite(firstSolid.collider.friction) ? firstSolid.collider.friction : 0.6f);
            e.jb.Restitution = Math.Clamp(float.IsFinite(firstSolid.collider.bounciness) ? firstSolid.collider.bounciness : 0f, 0f, 1f);
        }
        foreach (ShapeRef s in built)
        {
            s.Place(bodyPos, q);
            (s.IsTrigger ? triggerGrid : solids).Insert(s);
        }
    }

    private static float Volume(ShapeRef s) => s.kind switch
    {
        GeomKind.Box => 8f * s.half.X * s.half.Y * s.half.Z,
        GeomKind.Sphere => 4f / 3f * MathF.PI * s.radius * s.radius * s.radius,
        GeomKind.Capsule => MathF.PI * s.radius * s.radius * (2f * s.half.Y + 4f / 3f * s.radius),
        _ => 0f,
    };

    private static float Thickness(ShapeRef s) => s.kind switch
    {
        GeomKind.Box => 2f * MathF.Min(s.half.X, MathF.Min(s.half.Y, s.half.Z)),
        GeomKind.Sphere or GeomKind.Capsule => 2f * s.radius,
        _ => float.PositiveInfinity,
    };

    /// <summary>Mass and inertia from the solid shapes, scaled to the component's mass.</summary>
    private static void SetMass(BodyEntry e)
    {
        JBody? jb = e.jb;
        if (jb == null || e.rb == null)
        {
            return;
        }
        float mass = e.rb.massValue;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (ColliderEntry ce in e.colliders)
        {
            foreach (ShapeRef s in ce.shapes)
            {
                if (s.jitter == null || s.kind == GeomKind.Triangle)
                {
                    continue;
                }
                try
                {
                    s.jitter.CalculateMassInertia(out JSymmetricMatrix ii, out _, out float mi);
                    inertia += ii;
                    unitMass += mi;
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
                {
                    // A degenerate shape adds no inertia.
                }
            }
        }
        try
        {
            if (unitMass > 1e-12f)
            {
                JSymmetricMatrix scaled = inertia * (mass / unitMass);
                jb.SetMassInertia(scaled, mass, false);
            }
            else
            {
                jb.SetMassInertia(mass);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            jb.SetMassInertia(mass);
        }
    }

    private static float Positive(float v) => float.IsFinite(v) && v > MinSize ? v : MinSize;

    private static void WarnSize(Collider c, string what, float v)
    {
        if (!(float.IsFinite(v) && v > 0f))
        {
            Log.Warning($"Physics: {c.GetType().Name} of '{c.sceneObject.name}' has {what} {v}; using {MinSize}.");
        }
    }

    /// <summary>The collider's pieces in the frame of its body's object pose (before the centre of mass shift).</summary>
    private ShapeRef[] BuildGeometry(ColliderEntry ce, Vector3 bodyPos, Quaternion bodyRot)
    {
        Collider c = ce.collider;
        Transform ct = c.transform;
        Quaternion inv = Quaternion.Conjugate(bodyRot);
        Vector3 scale = Vector3.Abs(ct.lossyScale);
        Quaternion relRot = Quaternion.Normalize(inv * ct.rotation);
        ce.relPosition = Vector3.Transform(ct.position - bodyPos, inv);
        ce.relRotation = relRot;
        Vector3 center = Vector3.Transform(ct.TransformPoint(c.center) - bodyPos, inv);
        if (!Maths.VectorMath.IsFinite(center))
        {
            Log.Error($"Physics: {c.GetType().Name} of '{c.sceneObject.name}' has a non-finite centre; it is left out.");
            return Array.Empty<ShapeRef>();
        }
        switch (c)
        {
            case BoxCollider b:
                {
                    WarnSize(c, "size x", b.size.X);
                    WarnSize(c, "size y", b.size.Y);
                    WarnSize(c, "size z", b.size.Z);
                    var s = new ShapeRef(ce, GeomKind.Box)
                    {
                        localCenter = center,
                        localRotation = relRot,
                        half = new Vector3(Positive(b.size.X * scale.X), Positive(b.size.Y * scale.Y), Positive(b.size.Z * scale.Z)) * 0.5f,
                    };
                    return new[] { s };
                }
            case SphereCollider sp:
                {
                    WarnSize(c, "radius", sp.radius);
                    float r = Positive(sp.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                    return new[] { new ShapeRef(ce, GeomKind.Sphere) { localCenter = center, radius = r } };
                }
            case CapsuleCollider cc:
                {
                    WarnSize(c, "radius", cc.radius);
                    int dir = cc.direction is 0 or 2 ? cc.direction : 1;
                    float radial = dir == 0 ? MathF.Max(scale.Y, scale.Z) : dir == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
                    float axial = dir == 0 ? scale.X : dir == 2 ? scale.Z : scale.Y;
                    float r = Positive(cc.radius * radial);
                    float halfLen = float.IsFinite(cc.height) ? MathF.Max(cc.height * axial * 0.5f - r, 0f) : 0f;
                    if (halfLen < 1e-4f)
                    {
                        return new[] { new ShapeRef(ce, GeomKind.Sphere) { localCenter = center, radius = r } };
                    }
                    Quaternion axisRot = dir == 0
                        ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)
                        : dir == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : Quaternion.Identity;
                    return new[]
                    {
                    new ShapeRef(ce, GeomKind.Capsule)
                    {
                        localCenter = center,
                        baseRotation = axisRot,
                        localRotation = Quaternion.Normalize(relRot * axisRot),
                        radius = r,
                        half = new Vector3(0f, halfLen, 0f),
                    },
                };
                }
            case MeshCollider m:
                return BuildMesh(ce, m, bodyPos, inv);
        }
        Log.Warning($"Physics: collider type {c.GetType().Name} on '{c.sceneObject.name}' is not supported.");
        return Array.Empty<ShapeRef>();
    }

    private static ShapeRef[] BuildMesh(ColliderEntry ce, MeshCollider m, Vector3 bodyPos, Quaternion inv)
    {
        string name = m.sceneObject.name;
        if (ce.body.kind == BodyKind.Dynamic)
        {
            Log.Warning($"Physics: the MeshCollider of '{name}' belongs to a moving body; triangle meshes only stand still or move kinematically, so it is left out.");
            return Array.Empty<ShapeRef>();
        }
        Vector3[] verts = m.vertices ?? Array.Empty<Vector3>();
        int[] tris = m.triangles ?? Array.Empty<int>();
        if (tris.Length % 3 != 0)
        {
            Log.Error($"Physics: the MeshCollider of '{name}' has {tris.Length} triangle indices, not a multiple of 3; it is left out.");
            return Array.Empty<ShapeRef>();
        }
        for (int i = 0; i < tris.Length; i++)
        {
            if ((uint)tris[i] >= (uint)verts.Length)
            {
                Log.Error($"Physics: the MeshCollider of '{name}' uses vertex {tris[i]} of {verts.Length}; it is left out.");
                return Array.Empty<ShapeRef>();
            }
        }
        Transform t = m.transform;
        var local = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            local[i] = Vector3.Transform(t.TransformPoint(verts[i]) - bodyPos, inv);
            if (!Maths.VectorMath.IsFinite(local[i]))
            {
                Log.Error($"Physics: the MeshCollider of '{name}' has a non-finite vertex {i}; it is left out.");
                return Array.Empty<ShapeRef>();
            }
        }
        var result = new List<ShapeRef>(tris.Length / 3);
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = local[tris[i]], b = local[tris[i + 1]], c = local[tris[i + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f)
            {
                continue;
            }
            result.Add(new ShapeRef(ce, GeomKind.Triangle)
            {
                localA = a,
                localB = b,
                localC = c,
                localCenter = (a + b + c) / 3f,
                ia = tris[i],
                ib = tris[i + 1],
                ic = tris[i + 2],
                triIndex = result.Count,
            });
        }
        ce.meshVertices = local;
        return result.ToArray();
    }

    /// <summary>The Jitter shape of one piece, offset and turned within its body.</summary>
    private static RigidBodyShape? MakeJitterShape(ShapeRef s)
    {
        // A collider on a child object may move within its body later: it keeps a frame of its own.
        bool plain = s.owner.onBodyObject && s.localCenter.LengthSquared() < 1e-12f && MathF.Abs(s.localRotation.W) > 0.9999999f;
        JVector t = s.localCenter;
        JMatrix rot = JMatrix.CreateFromQuaternion(s.localRotation);
        switch (s.kind)
        {
            case GeomKind.Box:
                {
                    JVector size = s.half * 2f;
                    return plain ? new OwnedBox(s, size) : new OwnedTransformed(s, new BoxShape(size), t, rot);
                }
            case GeomKind.Sphere:
                return s.owner.onBodyObject && s.localCenter.LengthSquared() < 1e-12f
                    ? new OwnedSphere(s, s.radius)
                    : new OwnedTransformed(s, new SphereShape(s.radius), t, JMatrix.Identity);
            case GeomKind.Capsule:
                return plain
                    ? new OwnedCapsule(s, s.radius, 2f * s.half.Y)
                    : new OwnedTransformed(s, new CapsuleShape(s.radius, 2f * s.half.Y), t, rot);
            default:
                return MakeTriangle(s);
        }
    }

    /// <summary>
    /// One Jitter mesh per mesh collider, so that Jitter knows which triangles are neighbours and smooths
    /// their shared edges; a mesh Jitter refuses falls back to one small mesh per triangle.
    /// </summary>
    private static void BuildJitterMesh(ColliderEntry ce)
    {
        ce.mesh = null;
        if (ce.meshVertices == null || ce.shapes.Length == 0)
        {
            return;
        }
        var idx = new int[ce.shapes.Length * 3];
        for (int i = 0; i < ce.shapes.Length; i++)
        {
            ShapeRef s = ce.shapes[i];
            idx[3 * i] = s.ia;
            idx[3 * i + 1] = s.ib;
            idx[3 * i + 2] = s.ic;
        }
        try
        {
            TriangleMesh mesh = TriangleMesh.Create<Vector3>(ce.meshVertices, idx, false);
            if (mesh.Indices.Length == ce.shapes.Length)
            {
                ce.mesh = mesh;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            ce.mesh = null;
        }
    }

    private static RigidBodyShape? MakeTriangle(ShapeRef s)
    {
        if (s.owner.mesh != null)
        {
            return new OwnedTriangle(s, s.owner.mesh, s.triIndex);
        }
        ReadOnlySpan<Vector3> v = stackalloc Vector3[] { s.localA, s.localB, s.localC };
        ReadOnlySpan<int> idx = stackalloc int[] { 0, 1, 2 };
        try
        {
            TriangleMesh mesh = TriangleMesh.Create(v, idx, true);
            if (mesh.Indices.Length == 0)
            {
                return null;
            }
            return new OwnedTriangle(s, mesh, 0);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }
}
