using System.Numerics;

namespace Empina.Platform.Physics;

/// <summary>
/// A shape of a scene object for collisions and trigger volumes. Several colliders may sit on one
/// object; the object's layer decides what they touch. A collider without a rigid body on its
/// object or an ancestor is static.
/// </summary>
public abstract class Collider : Component
{
    internal ColliderEntry? entry;

    /// <summary>A trigger volume reports entries and exits and does not push.</summary>
    public bool isTrigger;

    public float friction = 0.6f;

    public float bounciness;

    /// <summary>Offset of the shape in the object's frame.</summary>
    public Vector3 center;

    /// <summary>The rigid body this collider moves with, or none for a static collider.</summary>
    public RigidBody? attachedRigidBody => entry != null ? entry.body.rb : GetComponentInParent<RigidBody>();

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds bounds { get; }

    internal PhysicsWorld? World => owner?.engine?.physics;

    public override void OnSwitchedOn() => World?.Add(this);

    public override void OnSwitchedOff() => World?.Remove(this);
}

/// <summary>A box of <see cref="size"/> centred on <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override Bounds bounds => PhysicsWorld.OrientedBounds(transform, center, size * 0.5f);
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public override Bounds bounds
    {
        get
        {
            Vector3 s = transform.lossyScale;
            float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(transform.TransformPoint(center), new Vector3(2f * r));
        }
    }
}

/// <summary>A capsule of total <see cref="height"/> along axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    public override Bounds bounds
    {
        get
        {
            Vector3 half = new(radius);
            float h = MathF.Max(height * 0.5f, radius);
            if (direction == 0)
            {
                half.X = h;
            }
            else if (direction == 2)
            {
                half.Z = h;
            }
            else
            {
                half.Y = h;
            }
            return PhysicsWorld.OrientedBounds(transform, center, half);
        }
    }
}

/// <summary>A static triangle mesh (ground, ramps), in the object's frame.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();

    public override Bounds bounds
    {
        get
        {
            if (vertices.Length == 0)
            {
                return new Bounds(transform.position, Vector3.Zero);
            }
            Matrix4x4 m = transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(vertices[0], m), Vector3.Zero);
            for (int i = 1; i < vertices.Length; i++)
            {
                b.Encapsulate(Vector3.Transform(vertices[i], m));
            }
            return b;
        }
    }
}
