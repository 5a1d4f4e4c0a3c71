/*
 * Gives game code static ray casts and layer collision switches, which forward to the physics
 * world of the current engine. Without an engine, casts miss and switches do nothing. The world
 * keeps the layer matrix and, for a cast, checks the input, calls EnsureSynced, then queries its
 * solid shapes.
 */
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
        PhysicsWorld? w = Engine.Current?.physics;
        if (w == null)
        {
            hit = default;
            return false;
        }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask);
    }

    /// <summary>Stops (or restores) collisions between two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        Engine.Current?.physics.SetLayerCollision(layerA, layerB, !ignore);

    /// <summary>
    /// Reads false without an engine, but true for a layer outside 0 to 31, because LayersCollide
    /// rejects it.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        !(Engine.Current?.physics.LayersCollide(layerA, layerB) ?? true);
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

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        float len = direction.Length();
        // The negated test also catches a NaN length; infinite maxDistance passes, as the default
        // needs.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !Maths.VectorMath.IsFinite(origin) || float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            return false;
        }
        EnsureSynced();
        // With unit d, t is a true distance: (0, 0, 5) becomes (0, 0, 1).
        Vector3 d = direction / len;
        if (!solids.Ray(origin, d, maxDistance, layerMask, queriesHitBackfaces, out Collider? hitCollider, out float t, out Vector3 n))
        {
            return false;
        }
        hit = new RaycastHit
        {
            point = origin + d * t,
            normal = n,
            distance = t,
            collider = hitCollider!,
        };
        return true;
    }
}
