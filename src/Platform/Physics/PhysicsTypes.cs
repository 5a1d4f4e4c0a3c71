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
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    public readonly bool Intersects(Bounds o) =>
        MathF.Abs(Center.X - o.Center.X) <= Extents.X + o.Extents.X &&
        MathF.Abs(Center.Y - o.Center.Y) <= Extents.Y + o.Extents.Y &&
        MathF.Abs(Center.Z - o.Center.Z) <= Extents.Z + o.Extents.Z;

    public void Encapsulate(Vector3 p)
    {
        Vector3 mn = Vector3.Min(Min, p);
        Vector3 mx = Vector3.Max(Max, p);
        Center = (mn + mx) * 0.5f;
        Extents = (mx - mn) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.Min);
        Encapsulate(b.Max);
    }

    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>The result of a raycast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;

    public readonly SceneObject SceneObject => Collider.SceneObject;

    public readonly Transform Transform => Collider.Transform;

    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>One contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal;
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>A collision report, seen from the object that receives it. Each side of a contact gets its own.</summary>
public sealed class Collision
{
    public Collision(Collider thisCollider, Collider other, ContactPoint[] contacts, Vector3 impulse, Vector3 relativeVelocity)
    {
        this.ThisCollider = thisCollider;
        Collider = other;
        this.Contacts = contacts;
        this.Impulse = impulse;
        this.RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the receiving object.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }

    public ContactPoint[] Contacts { get; }

    public int ContactCount => Contacts.Length;

    public ContactPoint GetContact(int index) => Contacts[index];

    /// <summary>
    /// Total impulse (N·s) the solver applied to this object's body at the contact, summed over substeps: in the
    /// step of first contact, or over the few steps in which continuous collision slows a fast body before it
    /// touches (the report then comes when that impact is over). Divided by the mass it is the velocity change.
    /// </summary>
    public Vector3 Impulse { get; }

    /// <summary>Velocity of the other body relative to this one at first contact.</summary>
    public Vector3 RelativeVelocity { get; }

    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public string OtherName => Collider.SceneObject.Name;

    public string OtherTag => Collider.SceneObject.Tag;
}
