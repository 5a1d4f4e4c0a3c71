using System.Numerics;

namespace Empina.Platform.Physics;

public static partial class Physics
{
    /// <summary>
    /// The nearest hit of a ray against colliders on layers in <paramref name="layerMask"/>, ignoring
    /// trigger volumes. The direction need not be normalised; the distance is along the normalised ray.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        PhysicsWorld? w = Engine.Current?.Physics;
        if (w == null)
        {
            hit = default;
            return false;
        }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask);
    }

    /// <summary>Whether a sphere overlaps any solid collider on layers in <paramref name="layerMask"/> (trigger volumes are ignored).</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = LayerMask.Everything) =>
        Engine.Current?.Physics.Overlap(PhysicsWorld.ProbeKind.Sphere, position, Vector3.Zero, Quaternion.Identity, radius, layerMask, null) > 0;

    /// <summary>
    /// Whether a capsule, the segment from <paramref name="start"/> to <paramref name="end"/> grown by
    /// <paramref name="radius"/>, overlaps any solid collider on layers in <paramref name="layerMask"/>.
    /// </summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = LayerMask.Everything)
    {
        PhysicsWorld? w = Engine.Current?.Physics;
        if (w == null)
        {
            return false;
        }
        Vector3 axis = end - start;
        float length = axis.Length();
        Quaternion turn = length > 1e-6f ? Maths.Rotation.FromToRotation(Vector3.UnitY, axis / length) : Quaternion.Identity;
        return w.Overlap(PhysicsWorld.ProbeKind.Capsule, (start + end) * 0.5f, new Vector3(0f, length * 0.5f, 0f), turn, radius, layerMask, null) > 0;
    }

    /// <summary>Whether a box (half its size along each of its axes, turned by <paramref name="orientation"/>) overlaps any solid collider on the mask.</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.Everything) =>
        Engine.Current?.Physics.Overlap(PhysicsWorld.ProbeKind.Box, center, halfExtents, orientation, 0f, layerMask, null) > 0;

    /// <summary>
    /// The solid colliders on the mask that a box overlaps, written into <paramref name="results"/> (as many as
    /// fit); the number written. A collider made of several pieces (a mesh) is written once.
    /// </summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = LayerMask.Everything) =>
        Engine.Current?.Physics.Overlap(PhysicsWorld.ProbeKind.Box, center, halfExtents, orientation, 0f, layerMask, results) ?? 0;

    /// <summary>Stops (or restores) collisions between two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        Engine.Current?.Physics.SetLayerCollision(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        !(Engine.Current?.Physics.LayersCollide(layerA, layerB) ?? true);
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bit b of row a means layers a and b collide; all pairs start enabled. SetLayerCollision
    /// writes both rows, so LayersCollide need read only one.
    /// </summary>
    private readonly uint[] layerMatrix = Enumerable.Repeat(uint.MaxValue, 32).ToArray();

    internal void SetLayerCollision(int a, int b, bool collide)
    {
        // The cast turns -1 into 4294967295, so one comparison rejects negatives too.
        if ((uint)a > 31 || (uint)b > 31)
        {
            return;
        }
        if (collide)
        {
            layerMatrix[a] |= 1u << b;
            layerMatrix[b] |= 1u << a;
        }
        else
        {
            layerMatrix[a] &= ~(1u << b);
            layerMatrix[b] &= ~(1u << a);
        }
    }

    internal bool LayersCollide(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (layerMatrix[a] & (1u << b)) != 0;

    internal enum ProbeKind
    {
        Box,
        Sphere,
        Capsule,
    }

    // The probes of overlap queries, made once and reshaped for each query (queries run on the main thread).
    private ShapeRef? probeBox, probeSphere, probeCapsule;

    private struct SolidOverlapVisitor : IShapeVisitor
    {
        public ShapeRef Probe;
        public int Mask;
        public Collider[]? Results;
        public int Count;

        public void Visit(ShapeRef s)
        {
            if (s.IsTrigger || (Mask & (1 << s.Layer)) == 0 || (Results == null && Count > 0))
            {
                return;
            }
            Collider c = s.Owner.Collider;
            if (Results != null)
            {
                if (Count >= Results.Length)
                {
                    return;
                }
                for (int i = 0; i < Count; i++)
                {
                    if (Results[i] == c)
                    {
                        return;
                    }
                }
            }
            if (!Geometry.Overlap(Probe, s))
            {
                return;
            }
            if (Results != null)
            {
                Results[Count] = c;
            }
            Count++;
        }
    }

    /// <summary>
    /// How many solid colliders on the mask a probe shape overlaps: all of them written into
    /// <paramref name="results"/> when given (up to its length), else 0 or 1 (the first found ends the search).
    /// For a box <paramref name="half"/> is its half size; for a capsule its Y is half the segment's length.
    /// </summary>
    internal int Overlap(ProbeKind kind, Vector3 center, Vector3 half, Quaternion rotation, float radius, int layerMask, Collider[]? results)
    {
        if (!Maths.VectorMath.IsFinite(center) || !Maths.VectorMath.IsFinite(half) || !float.IsFinite(radius) || radius < 0f
            || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            return 0;
        }
        EnsureSynced();
        half = Vector3.Abs(half);
        ShapeRef p;
        switch (kind)
        {
            case ProbeKind.Sphere:
                p = probeSphere ??= new ShapeRef(GeomKind.Sphere);
                p.Center = center;
                p.Radius = radius;
                p.Min = center - new Vector3(radius);
                p.Max = center + new Vector3(radius);
                break;
            default:
                {
                    p = kind == ProbeKind.Box ? probeBox ??= new ShapeRef(GeomKind.Box) : probeCapsule ??= new ShapeRef(GeomKind.Capsule);
                    Quaternion q = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
                    p.Center = center;
                    p.AxisX = Vector3.Transform(Vector3.UnitX, q);
                    p.AxisY = Vector3.Transform(Vector3.UnitY, q);
                    p.AxisZ = Vector3.Transform(Vector3.UnitZ, q);
                    p.Half = half;
                    p.Radius = radius;
                    Vector3 e = kind == ProbeKind.Box
                        ? Vector3.Abs(p.AxisX) * half.X + Vector3.Abs(p.AxisY) * half.Y + Vector3.Abs(p.AxisZ) * half.Z
                        : Vector3.Abs(p.AxisY) * half.Y + new Vector3(radius);
                    p.Min = center - e;
                    p.Max = center + e;
                    break;
                }
        }
        var visitor = new SolidOverlapVisitor { Probe = p, Mask = layerMask, Results = results };
        solids.Query(p.Min, p.Max, ref visitor);
        return visitor.Count;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !Maths.VectorMath.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }
        EnsureSynced();
        Vector3 d = direction / len;
        if (!solids.Ray(origin, d, maxDistance, layerMask, backFaces: false, out Collider? hitCollider, out float t, out Vector3 n))
        {
            return false;
        }
        hit = new RaycastHit
        {
            Point = origin + d * t,
            Normal = n,
            Distance = t,
            Collider = hitCollider!,
        };
        return true;
    }
}
