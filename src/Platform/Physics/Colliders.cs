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
    public bool IsTrigger;

    public float Friction = 0.6f;

    public float Bounciness;

    /// <summary>Offset of the shape in the object's frame.</summary>
    public Vector3 Center;

    /// <summary>The rigid body this collider moves with, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody => entry != null ? entry.Body.Rb : GetComponentInParent<RigidBody>();

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    internal PhysicsWorld? World => owner?.Engine?.Physics;

    public override void OnSwitchedOn() => World?.Add(this);

    public override void OnSwitchedOff() => World?.Remove(this);
}

/// <summary>A box of <see cref="Size"/> centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override Bounds Bounds => PhysicsWorld.OrientedBounds(Transform, Center, Size * 0.5f);
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public override Bounds Bounds
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            float r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(Transform.TransformPoint(Center), new Vector3(2f * r));
        }
    }
}

/// <summary>A capsule of total <see cref="Height"/> along axis <see cref="Direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    public override Bounds Bounds
    {
        get
        {
            Vector3 half = new(Radius);
            float h = MathF.Max(Height * 0.5f, Radius);
            if (Direction == 0)
            {
                half.X = h;
            }
            else if (Direction == 2)
            {
                half.Z = h;
            }
            else
            {
                half.Y = h;
            }
            return PhysicsWorld.OrientedBounds(Transform, Center, half);
        }
    }
}

/// <summary>A static triangle mesh (ground, ramps), in the object's frame.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Triangles = Array.Empty<int>();

    public override Bounds Bounds
    {
        get
        {
            if (Vertices.Length == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            Matrix4x4 m = Transform.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(Vertices[0], m), Vector3.Zero);
            for (int i = 1; i < Vertices.Length; i++)
            {
                b.Encapsulate(Vector3.Transform(Vertices[i], m));
            }
            return b;
        }
    }
}
