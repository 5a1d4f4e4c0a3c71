/*
 * Turns collider components into collision geometry: ShapeRef pieces kept in the solids or
 * triggerGrid collection, plus Jitter shapes for the solid pieces. RebuildBody is the centre of
 * it: it removes the old shapes, lets BuildGeometry express each collider in the frame of the
 * body's object, shifts the pieces of non-static bodies so that the centre of mass is the origin,
 * and then makes the Jitter shapes, mass and surface settings. That order matters, because the
 * Jitter shapes are made from the shifted coordinates. SignatureChanged, RelativePoseChanged and
 * MoveWithinBody let the step choose between leaving shapes alone, moving them in place and a full
 * rebuild.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The least box side or radius, in world units after scaling, that geometry is built with.
    /// </summary>
    private const float MinSize = 1e-3f;

    /// <summary>
    /// Takes a snapshot of the settings that a collider's shapes and surface are built from, so
    /// that a later snapshot can be compared with it. Fields that do not belong to the collider's
    /// type keep their defaults and so compare equal.
    /// </summary>
    private static ShapeSignature SignatureOf(Collider c)
    {
        var s = new ShapeSignature
        {
            IsTrigger = c.IsTrigger,
            Center = c.Center,
            Scale = c.Transform.LossyScale,
            Friction = c.Friction,
            Bounciness = c.Bounciness,
        };
        switch (c)
        {
            case BoxCollider b:
                s.Size = b.Size;
                break;
            case SphereCollider sp:
                s.Radius = sp.Radius;
                break;
            case CapsuleCollider cc:
                s.Radius = cc.Radius;
                s.Height = cc.Height;
                s.Direction = cc.Direction;
                break;
            case MeshCollider m:
                s.MeshVertices = m.Vertices;
                s.MeshTriangles = m.Triangles;
                break;
        }
        return s;
    }

    private static bool SignatureChanged(ColliderEntry ce) => !SignatureOf(ce.Collider).Equals(ce.Signature);

    /// <summary>Whether a collider on a child object has moved relative to its body since its shapes were built.</summary>
    private static bool RelativePoseChanged(BodyEntry e, ColliderEntry ce)
    {
        // A collider on the body's own object shares its transform, so the two cannot move apart.
        if (ce.OnBodyObject)
        {
            return false;
        }
        Transform bt = e.Obj.Transform;
        Transform ct = ce.Collider.Transform;
        Quaternion inv = Quaternion.Conjugate(bt.Rotation);
        Vector3 rp = Vector3.Transform(ct.Position - bt.Position, inv);
        Quaternion rq = inv * ct.Rotation;
        // This compares a squared distance: 1e-8 is a shift of 0.0001 units.
        if (Vector3.DistanceSquared(rp, ce.RelPosition) > 1e-8f)
        {
            return true;
        }
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so the limit below lies near 0.001
        // radians.
        float dot = MathF.Abs(Quaternion.Dot(rq, ce.RelRotation));
        return dot < 0.9999999f;
    }

    /// <summary>
    /// A collider on a child object moved within its body (a leaning part of the bike): its shapes follow in
    /// place, keeping the body's mass and contacts; triangle meshes are built again.
    /// </summary>
    private bool MoveWithinBody(BodyEntry e, ColliderEntry ce)
    {
        Transform bt = e.Obj.Transform;
        Transform ct = ce.Collider.Transform;
        Quaternion inv = Quaternion.Conjugate(bt.Rotation);
        Vector3 bodyPos = bt.Position;
        Quaternion relRot = Quaternion.Normalize(inv * ct.Rotation);
        // The collider's centre goes to world space, back into the object's frame, and then off by
        // Com, because the built pieces are measured from the centre of mass.
        Vector3 center = Vector3.Transform(ct.TransformPoint(ce.Collider.Center) - bodyPos, inv) - e.Com;
        // True tells PrepareMovers that no rebuild is needed. The pieces stay where they were, and
        // since the stored relative pose is untouched, the comparison is made again next step.
        if (!Maths.VectorMath.IsFinite(center) || !Maths.VectorMath.IsFinite(relRot))
        {
            return true;
        }
        // Looked at before anything is changed. Triangles have the pose baked into their vertices,
        // so a single one sends the caller to a rebuild.
        foreach (ShapeRef s in ce.Shapes)
        {
            if (s.Kind == GeomKind.Triangle)
            {
                return false;
            }
        }
        // This is the child object's origin, not the collider's centre, because
        // RelativePoseChanged compares origins.
        ce.RelPosition = Vector3.Transform(ct.Position - bodyPos, inv);
        ce.RelRotation = relRot;
        // FinishMovers skips sleeping bodies that have nothing to write, so without waking the
        // body the moved pieces would not be placed again after the step.
        e.Jb?.SetActivationState(true);
        foreach (ShapeRef s in ce.Shapes)
        {
            s.LocalCenter = center;
            // BaseRotation stands on the right and is therefore applied first: it turns a capsule
            // from the Y axis to its chosen direction before the collider's own rotation acts.
            s.LocalRotation = Quaternion.Normalize(relRot * s.BaseRotation);
            if (s.Jitter is OwnedTransformed t)
            {
                t.Translation = center;
                t.Transformation = JMatrix.CreateFromQuaternion(s.LocalRotation);
            }
            else if (s.Jitter != null)
            {
                // Only an OwnedTransformed carries an offset that can be changed in place; any
                // other Jitter shape needs the rebuild that false asks for.
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Takes a collider's pieces out of the collections and the id map. The Jitter shapes leave
    /// their body only when detachFromJitter is set and they still belong to that valid body.
    /// Afterwards the list is empty, so a second call does nothing.
    /// </summary>
    private void RemoveShapes(ColliderEntry ce, bool detachFromJitter)
    {
        JBody? jb = ce.Body.Jb;
        foreach (ShapeRef s in ce.Shapes)
        {
            (s.IsTrigger ? triggerGrid : solids).Remove(s);
            if (s.Jitter != null)
            {
                shapeById.Remove(s.Jitter.ShapeId);
                if (detachFromJitter && jb != null && jb.IsValid && s.Jitter.RigidBody == jb)
                {
                    // Preserve leaves the mass alone at each removal; RebuildBody sets it once at
                    // the end through SetMass.
                    jb.RemoveShape(s.Jitter, MassInertiaUpdateMode.Preserve);
                }
            }
        }
        ce.Shapes = Array.Empty<ShapeRef>();
    }

    /// <summary>Builds the shapes of every collider of a body again (after a collider joined, left or changed).</summary>
    private void RebuildBody(BodyEntry e)
    {
        // Removal needs the old shape lists and trigger flags, so it has to finish before the loop
        // below replaces them.
        foreach (ColliderEntry ce in e.Colliders)
        {
            RemoveShapes(ce, detachFromJitter: true);
        }
        ReadPose(e, out Vector3 p, out Quaternion q);
        e.LastGoodPosition = p;
        e.LastGoodRotation = q;
        // Recording the stamp keeps the next step from taking the pose read here for a new move.
        e.Stamp = e.Obj.Transform.ChangeStamp;

        // Geometry around the object's origin first, then moved so the centre of mass is the origin.
        var built = new List<ShapeRef>();
        foreach (ColliderEntry ce in e.Colliders)
        {
            ce.IsTrigger = ce.Collider.IsTrigger;
            ce.Signature = SignatureOf(ce.Collider);
            ce.Layer = ce.Collider.SceneObject.Layer;
            ce.MeshVertices = null;
            ce.Mesh = null;
            ce.Shapes = BuildGeometry(ce, p, q);
            built.AddRange(ce.Shapes);
        }
        // Static bodies keep a zero offset, which is why FollowStatics can write the object's pose
        // straight to their Jitter body.
        Vector3 com = Vector3.Zero;
        if (e.Kind != BodyKind.Static)
        {
            float vol = 0f;
            foreach (ShapeRef s in built)
            {
                // Triggers are not solid and triangles enclose no volume, so neither pulls on the
                // centre of mass.
                if (s.IsTrigger || s.Kind == GeomKind.Triangle)
                {
                    continue;
                }
                // The centre is a mean weighted by volume: a box of volume 1 at x = 0 and one of
                // volume 3 at x = 4 give 12 / 4 = 3, and the shift then puts them at -3 and 1.
                // Where pieces overlap, the shared volume counts twice.
                float v = Volume(s);
                com += s.LocalCenter * v;
                vol += v;
            }
            // A body with only triggers or triangles has no volume; its centre stays at the
            // object's origin and the division is avoided.
            com = vol > 1e-12f ? com / vol : Vector3.Zero;
            foreach (ShapeRef s in built)
            {
                s.LocalCenter -= com;
                s.LocalA -= com;
                s.LocalB -= com;
                s.LocalC -= com;
            }
            foreach (ColliderEntry ce in e.Colliders)
            {
                // BuildJitterMesh reads these vertices, so they need the same shift as the pieces,
                // or the Jitter mesh would lie beside its own triangles.
                if (ce.MeshVertices != null)
                {
                    for (int i = 0; i < ce.MeshVertices.Length; i++)
                    {
                        ce.MeshVertices[i] -= com;
                    }
                }
            }
        }
        // Compares with the old offset, so it must run before e.Com is overwritten. A shift of
        // more than 0.00001 units moves the body's origin enough for its joints to be queued
        // again.
        if (e.Joints.Count > 0 && Vector3.DistanceSquared(com, e.Com) > 1e-10f)
        {
            RequeueJointsOf(e);
        }
        e.Com = com;
        // The shared meshes must exist before the next loop, because MakeTriangle looks for
        // Owner.Mesh and otherwise makes a mesh per triangle.
        foreach (ColliderEntry ce in e.Colliders)
        {
            if (!ce.IsTrigger)
            {
                BuildJitterMesh(ce);
            }
        }

        // Infinity is the answer for a body without boxes, spheres or capsules; UpdateCcd then
        // never finds it fast enough to need continuous collision for its speed.
        float thinnest = float.PositiveInfinity;
        ColliderEntry? firstSolid = null;
        var jitterShapes = new List<RigidBodyShape>();
        foreach (ColliderEntry ce in e.Colliders)
        {
            if (ce.IsTrigger)
            {
                continue;
            }
            foreach (ShapeRef s in ce.Shapes)
            {
                s.Jitter = MakeJitterShape(s);
                // A piece that Jitter refuses gets no id and no share in the body, yet it still
                // goes into the solids collection below.
                if (s.Jitter != null)
                {
                    jitterShapes.Add(s.Jitter);
                    shapeById[s.Jitter.ShapeId] = s;
                    firstSolid ??= ce;
                    thinnest = MathF.Min(thinnest, Thickness(s));
                }
            }
        }
        e.Thinnest = thinnest;

        Vector3 bodyPos = ToBodyPosition(e, p, q);
        if (e.Kind == BodyKind.Static)
        {
            // A static body is not reused: the old Jitter body goes, and a new one is made only if
            // there is a solid shape. A static object with nothing but triggers has no Jitter
            // body.
            if (e.Jb != null && e.Jb.IsValid)
            {
                world.Remove(e.Jb);
            }
            e.Jb = null;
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
                e.Jb = jb;
            }
        }
        else
        {
            // A mover keeps its Jitter body through a rebuild; only shapes, pose and mass are set
            // anew.
            JBody jb = e.Jb!;
            if (jitterShapes.Count > 0)
            {
                jb.AddShapes(jitterShapes, MassInertiaUpdateMode.Preserve);
            }
            jb.Position = bodyPos;
            jb.Orientation = q;
            // Has to come after the Jitter shapes are made, since SetMass adds up their inertia.
            SetMass(e);
        }
        if (e.Jb != null && firstSolid != null)
        {
            // A Jitter body has one friction and one restitution, so the first collider that gave
            // a Jitter shape decides for all. Non-finite friction becomes 0.6 and negative
            // friction 0; bounciness is held between 0 and 1, with 0 for a non-finite value.
            e.Jb.Friction = MathF.Max(0f, float.IsFinite(firstSolid.Collider.Friction) ? firstSolid.Collider.Friction : 0.6f);
            e.Jb.Restitution = Math.Clamp(float.IsFinite(firstSolid.Collider.Bounciness) ? firstSolid.Collider.Bounciness : 0f, 0f, 1f);
        }
        // Each piece gets its world pose before it is inserted. Triggers go in here too, although
        // they have no Jitter shape.
        foreach (ShapeRef s in built)
        {
            s.Place(bodyPos, q);
            (s.IsTrigger ? triggerGrid : solids).Insert(s);
        }
    }

    /// <summary>
    /// Half holds half sides, hence the factor 8 for a box. A capsule is a cylinder of length 2 *
    /// Half.Y plus one full sphere: radius 0.5 and Half.Y 1 give 0.785 * 2.667, about 2.09.
    /// </summary>
    private static float Volume(ShapeRef s) => s.Kind switch
    {
        GeomKind.Box => 8f * s.Half.X * s.Half.Y * s.Half.Z,
        GeomKind.Sphere => 4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius,
        GeomKind.Capsule => MathF.PI * s.Radius * s.Radius * (2f * s.Half.Y + 4f / 3f * s.Radius),
        _ => 0f,
    };

    /// <summary>
    /// The smallest full width of a piece: a box with sides 4, 2 and 1 gives 1. Triangles give
    /// infinity so that they never win the minimum in RebuildBody.
    /// </summary>
    private static float Thickness(ShapeRef s) => s.Kind switch
    {
        GeomKind.Box => 2f * MathF.Min(s.Half.X, MathF.Min(s.Half.Y, s.Half.Z)),
        GeomKind.Sphere or GeomKind.Capsule => 2f * s.Radius,
        _ => float.PositiveInfinity,
    };

    /// <summary>Mass and inertia from the solid shapes, scaled to the component's mass.</summary>
    private static void SetMass(BodyEntry e)
    {
        JBody? jb = e.Jb;
        if (jb == null || e.Rb == null)
        {
            return;
        }
        float mass = e.Rb.massValue;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (ColliderEntry ce in e.Colliders)
        {
            foreach (ShapeRef s in ce.Shapes)
            {
                // Triggers are skipped by this too, because they are given no Jitter shape.
                if (s.Jitter == null || s.Kind == GeomKind.Triangle)
                {
                    continue;
                }
                try
                {
                    s.Jitter.CalculateMassInertia(out JSymmetricMatrix ii, out _, out float mi);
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
                // The summed inertia belongs to a body of unitMass, so one factor brings it to the
                // wanted mass without changing how it is spread: from 4 to 10 all of it is
                // multiplied by 2.5.
                JSymmetricMatrix scaled = inertia * (mass / unitMass);
                jb.SetMassInertia(scaled, mass, false);
            }
            else
            {
                // With nothing to sum, only the mass is handed to Jitter. The same call serves
                // below when Jitter rejects the computed inertia.
                jb.SetMassInertia(mass);
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            jb.SetMassInertia(mass);
        }
    }

    /// <summary>
    /// NaN, infinity, negative values and anything up to MinSize all come out as MinSize, so no
    /// empty or inverted extent goes on: -2 gives 0.001.
    /// </summary>
    private static float Positive(float v) => float.IsFinite(v) && v > MinSize ? v : MinSize;

    /// <summary>
    /// Looks at the size as set on the component, before scaling. The condition is written as a
    /// negation so that NaN is reported as well.
    /// </summary>
    private static void WarnSize(Collider c, string what, float v)
    {
        if (!(float.IsFinite(v) && v > 0f))
        {
            Log.Warning($"Physics: {c.GetType().Name} of '{c.SceneObject.Name}' has {what} {v}; using {MinSize}.");
        }
    }

    /// <summary>The collider's pieces in the frame of its body's object pose (before the centre of mass shift).</summary>
    private ShapeRef[] BuildGeometry(ColliderEntry ce, Vector3 bodyPos, Quaternion bodyRot)
    {
        Collider c = ce.Collider;
        Transform ct = c.Transform;
        Quaternion inv = Quaternion.Conjugate(bodyRot);
        // A mirrored object has a negative scale, but extents must be positive.
        Vector3 scale = Vector3.Abs(ct.LossyScale);
        Quaternion relRot = Quaternion.Normalize(inv * ct.Rotation);
        ce.RelPosition = Vector3.Transform(ct.Position - bodyPos, inv);
        ce.RelRotation = relRot;
        // The centre goes through the collider's whole transform to world space and is then
        // brought into the body object's frame by undoing that object's position and rotation.
        Vector3 center = Vector3.Transform(ct.TransformPoint(c.Center) - bodyPos, inv);
        if (!Maths.VectorMath.IsFinite(center))
        {
            Log.Error($"Physics: {c.GetType().Name} of '{c.SceneObject.Name}' has a non-finite centre; it is left out.");
            return Array.Empty<ShapeRef>();
        }
        switch (c)
        {
            case BoxCollider b:
                {
                    WarnSize(c, "size x", b.Size.X);
                    WarnSize(c, "size y", b.Size.Y);
                    WarnSize(c, "size z", b.Size.Z);
                    var s = new ShapeRef(ce, GeomKind.Box)
                    {
                        LocalCenter = center,
                        LocalRotation = relRot,
                        Half = new Vector3(Positive(b.Size.X * scale.X), Positive(b.Size.Y * scale.Y), Positive(b.Size.Z * scale.Z)) * 0.5f,
                    };
                    return new[] { s };
                }
            case SphereCollider sp:
                {
                    WarnSize(c, "radius", sp.Radius);
                    // A sphere cannot be stretched, so the largest axis decides: radius 0.5 under
                    // scale (1, 2, 3) becomes 1.5.
                    float r = Positive(sp.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
                    return new[] { new ShapeRef(ce, GeomKind.Sphere) { LocalCenter = center, Radius = r } };
                }
            case CapsuleCollider cc:
                {
                    WarnSize(c, "radius", cc.Radius);
                    // Direction 0 is the X axis and 2 the Z axis; any other value is taken as Y.
                    int dir = cc.Direction is 0 or 2 ? cc.Direction : 1;
                    // The radius grows with the larger of the two scales across the capsule, the
                    // height with the scale along it.
                    float radial = dir == 0 ? MathF.Max(scale.Y, scale.Z) : dir == 2 ? MathF.Max(scale.X, scale.Y) : MathF.Max(scale.X, scale.Z);
                    float axial = dir == 0 ? scale.X : dir == 2 ? scale.Z : scale.Y;
                    float r = Positive(cc.Radius * radial);
                    // Height includes both round caps: height 2 and radius 0.5 at scale 1 leave 2
                    // * 0.5 - 0.5 = 0.5, half of a cylinder of length 1. A capsule no taller than
                    // its own width gets 0 and becomes a sphere below.
                    float halfLen = float.IsFinite(cc.Height) ? MathF.Max(cc.Height * axial * 0.5f - r, 0f) : 0f;
                    if (halfLen < 1e-4f)
                    {
                        return new[] { new ShapeRef(ce, GeomKind.Sphere) { LocalCenter = center, Radius = r } };
                    }
                    // Capsule pieces stand along Y. A quarter turn back about Z lays Y onto X, and
                    // a quarter turn about X brings Y onto Z.
                    Quaternion axisRot = dir == 0
                        ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)
                        : dir == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) : Quaternion.Identity;
                    return new[]
                    {
                    new ShapeRef(ce, GeomKind.Capsule)
                    {
                        LocalCenter = center,
                        BaseRotation = axisRot,
                        LocalRotation = Quaternion.Normalize(relRot * axisRot),
                        Radius = r,
                        Half = new Vector3(0f, halfLen, 0f),
                    },
                };
                }
            case MeshCollider m:
                return BuildMesh(ce, m, bodyPos, inv);
        }
        Log.Warning($"Physics: collider type {c.GetType().Name} on '{c.SceneObject.Name}' is not supported.");
        return Array.Empty<ShapeRef>();
    }

    /// <summary>
    /// Turns a mesh collider into one piece per usable triangle. It checks the body kind, the index
    /// count, each index and each vertex first, and any failure leaves out the whole mesh rather
    /// than a part of it.
    /// </summary>
    private static ShapeRef[] BuildMesh(ColliderEntry ce, MeshCollider m, Vector3 bodyPos, Quaternion inv)
    {
        string name = m.SceneObject.Name;
        if (ce.Body.Kind == BodyKind.Dynamic)
        {
            Log.Warning($"Physics: the MeshCollider of '{name}' belongs to a moving body; triangle meshes only stand still or move kinematically, so it is left out.");
            return Array.Empty<ShapeRef>();
        }
        Vector3[] verts = m.Vertices ?? Array.Empty<Vector3>();
        int[] tris = m.Triangles ?? Array.Empty<int>();
        if (tris.Length % 3 != 0)
        {
            Log.Error($"Physics: the MeshCollider of '{name}' has {tris.Length} triangle indices, not a multiple of 3; it is left out.");
            return Array.Empty<ShapeRef>();
        }
        for (int i = 0; i < tris.Length; i++)
        {
            // As an unsigned number a negative index becomes huge, so one comparison catches both
            // ends of the range.
            if ((uint)tris[i] >= (uint)verts.Length)
            {
                Log.Error($"Physics: the MeshCollider of '{name}' uses vertex {tris[i]} of {verts.Length}; it is left out.");
                return Array.Empty<ShapeRef>();
            }
        }
        Transform t = m.Transform;
        var local = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            // Position, rotation and scale are baked into the vertices here, so a triangle piece
            // needs no rotation of its own.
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
            // The cross product is twice the triangle's area long, so this drops areas below
            // 0.0000005, which have no dependable normal.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f)
            {
                continue;
            }
            // TriIndex counts kept triangles, not source ones: if the second of three is dropped,
            // the third gets index 1. BuildJitterMesh lists the pieces in the same order, so the
            // index also fits its mesh.
            result.Add(new ShapeRef(ce, GeomKind.Triangle)
            {
                LocalA = a,
                LocalB = b,
                LocalC = c,
                LocalCenter = (a + b + c) / 3f,
                Ia = tris[i],
                Ib = tris[i + 1],
                Ic = tris[i + 2],
                TriIndex = result.Count,
            });
        }
        // Set only once the whole mesh has passed; until then it is null, which makes
        // BuildJitterMesh do nothing.
        ce.MeshVertices = local;
        return result.ToArray();
    }

    /// <summary>The Jitter shape of one piece, offset and turned within its body.</summary>
    private static RigidBodyShape? MakeJitterShape(ShapeRef s)
    {
        // A collider on a child object may move within its body later: it keeps a frame of its own.
        bool plain = s.Owner.OnBodyObject && s.LocalCenter.LengthSquared() < 1e-12f && MathF.Abs(s.LocalRotation.W) > 0.9999999f;
        // The shape without an offset is for a piece centred on the body's origin and not turned;
        // |W| near 1 means almost no rotation. On a moving body the origin is the centre of mass,
        // so a lone box qualifies even if its collider's Center is not zero.
        JVector t = s.LocalCenter;
        JMatrix rot = JMatrix.CreateFromQuaternion(s.LocalRotation);
        switch (s.Kind)
        {
            case GeomKind.Box:
                {
                    JVector size = s.Half * 2f;
                    return plain ? new OwnedBox(s, size) : new OwnedTransformed(s, new BoxShape(size), t, rot);
                }
            case GeomKind.Sphere:
                // Turning a sphere changes nothing, so its rotation is neither tested nor passed
                // on.
                return s.Owner.OnBodyObject && s.LocalCenter.LengthSquared() < 1e-12f
                    ? new OwnedSphere(s, s.Radius)
                    : new OwnedTransformed(s, new SphereShape(s.Radius), t, JMatrix.Identity);
            case GeomKind.Capsule:
                return plain
                    ? new OwnedCapsule(s, s.Radius, 2f * s.Half.Y)
                    : new OwnedTransformed(s, new CapsuleShape(s.Radius, 2f * s.Half.Y), t, rot);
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
        ce.Mesh = null;
        if (ce.MeshVertices == null || ce.Shapes.Length == 0)
        {
            return;
        }
        // Indices come from the kept pieces, three for each, while the vertex array stays whole;
        // dropped triangles simply are not mentioned.
        var idx = new int[ce.Shapes.Length * 3];
        for (int i = 0; i < ce.Shapes.Length; i++)
        {
            ShapeRef s = ce.Shapes[i];
            idx[3 * i] = s.Ia;
            idx[3 * i + 1] = s.Ib;
            idx[3 * i + 2] = s.Ic;
        }
        try
        {
            TriangleMesh mesh = TriangleMesh.Create<Vector3>(ce.MeshVertices, idx, false);
            // Each piece points into the mesh by its own index, so a mesh with another number of
            // triangles would pair pieces with the wrong ones. It is then not used.
            if (mesh.Indices.Length == ce.Shapes.Length)
            {
                ce.Mesh = mesh;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            ce.Mesh = null;
        }
    }

    private static RigidBodyShape? MakeTriangle(ShapeRef s)
    {
        // The shared mesh is preferred; what follows builds a mesh of one triangle, which knows no
        // neighbours.
        if (s.Owner.Mesh != null)
        {
            return new OwnedTriangle(s, s.Owner.Mesh, s.TriIndex);
        }
        ReadOnlySpan<Vector3> v = stackalloc Vector3[] { s.LocalA, s.LocalB, s.LocalC };
        ReadOnlySpan<int> idx = stackalloc int[] { 0, 1, 2 };
        try
        {
            TriangleMesh mesh = TriangleMesh.Create(v, idx, true);
            // A triangle that Jitter drops as degenerate leaves an empty mesh, and the piece then
            // has no Jitter shape.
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
