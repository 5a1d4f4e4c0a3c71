using System.Numerics;

namespace Empina.Platform.Physics;

/// <summary>How a vector given to <see cref="RigidBody.AddForce"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the step (divided by the mass).</summary>
    Force,
    /// <summary>An acceleration in m/s², applied over the step whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once (divided by the mass).</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, applied at once whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes along or about which a body may not move.</summary>
[Flags]
public enum BodyLocks
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezePosition = 14,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>A set of layers 0..31 as a bit mask.</summary>
public static class LayerMask
{
    public const int Everything = -1;
    public const int Nothing = 0;

    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers)
        {
            m |= 1 << l;
        }
        return m;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public readonly Vector3 min => center - extents;

    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X &&
        MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y &&
        MathF.Abs(center.Z - o.center.Z) <= extents.Z + o.extents.Z;

    public void Encapsulate(Vector3 p)
    {
        Vector3 mn = Vector3.Min(min, p);
        Vector3 mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f;
        extents = (mx - mn) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}

/// <summary>The result of a raycast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly SceneObject sceneObject => collider.sceneObject;

    public readonly Transform transform => collider.transform;

    public readonly RigidBody? rigidBody => collider.attachedRigidBody;
}

/// <summary>One contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Normal pointing from the other collider towards this one.</summary>
    public Vector3 normal;
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>A collision report, seen from the object that receives it. Each side of a contact gets its own.</summary>
public sealed class Collision
{
    public Collision(Collider thisCollider, Collider other, ContactPoint[] contacts, Vector3 impulse, Vector3 relativeVelocity)
    {
        this.thisCollider = thisCollider;
        collider = other;
        this.contacts = contacts;
        this.impulse = impulse;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the receiving object.</summary>
    public Collider thisCollider { get; }

    /// <summary>The other object's collider.</summary>
    public Collider collider { get; }

    public ContactPoint[] contacts { get; }

    public int contactCount => contacts.Length;

    public ContactPoint GetContact(int index) => contacts[index];

    /// <summary>
    /// Total impulse (N·s) the solver applied to this object's body at the contact, summed over substeps: in the
    /// step of first contact, or over the few steps in which continuous collision slows a fast body before it
    /// touches (the report then comes when that impact is over). Divided by the mass it is the velocity change.
    /// </summary>
    public Vector3 impulse { get; }

    /// <summary>Velocity of the other body relative to this one at first contact.</summary>
    public Vector3 relativeVelocity { get; }

    public RigidBody? rigidBody => collider.attachedRigidBody;

    public SceneObject sceneObject => collider.sceneObject;

    public Transform transform => collider.transform;

    public string otherName => collider.sceneObject.name;

    public string otherTag => collider.sceneObject.tag;
}
