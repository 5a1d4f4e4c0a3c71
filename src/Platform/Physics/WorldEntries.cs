using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Platform.Physics;

internal enum BodyKind : byte
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>
/// One body of the physics world: a rigid body component, or a static collider on its own. Its pose
/// is the pose of <see cref="Obj"/> shifted to the centre of mass.
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(SceneObject obj, RigidBody? rb)
    {
        this.Obj = obj;
        this.Rb = rb;
    }

    public readonly SceneObject Obj;

    /// <summary>The component, or none for a static collider.</summary>
    public readonly RigidBody? Rb;

    /// <summary>The Jitter body; none for a static collider that is only a trigger volume.</summary>
    public JBody? Jb;

    public BodyKind Kind;

    public readonly List<ColliderEntry> Colliders = new(1);

    /// <summary>Joints that need this body.</summary>
    public readonly List<JointEntry> Joints = new(0);

    /// <summary>Centre of mass in the object's rotation frame (metres, unscaled).</summary>
    public Vector3 Com;

    /// <summary>The transform's change stamp when the body last matched it.</summary>
    public int Stamp;

    /// <summary>Depth of the object in the hierarchy, so parents are written before their children.</summary>
    public int Depth;

    public int ListIndex = -1;

    public Vector3 PreVelocity;
    public Vector3 PreAngularVelocity;

    /// <summary>Linear and angular acceleration of this step, handed out over its substeps.</summary>
    public Vector3 LinearAcceleration;
    public Vector3 AngularAcceleration;

    /// <summary>The body was awake when the step began.</summary>
    public bool WasActive;

    public bool HasMoveTarget;
    public Vector3 MoveTarget;
    public bool HasMoveRotation;
    public Quaternion MoveRotation;

    /// <summary>Set while the body lies below the world's floor (reported once).</summary>
    public bool BelowFloor;

    public Vector3 LastGoodPosition;
    public Quaternion LastGoodRotation = Quaternion.Identity;

    // Settings last handed to Jitter, to notice changes of the component's public fields.
    public bool AppliedKinematic;
    public BodyLocks AppliedLocks;
    public bool AppliedCcd;

    /// <summary>The transform was found non-finite; reported once until it is finite again.</summary>
    public bool BadPoseReported;

    /// <summary>Smallest thickness of the body's solid shapes, for deciding on continuous collision.</summary>
    public float Thinnest = float.PositiveInfinity;

    public bool IsDynamic => Kind == BodyKind.Dynamic;

    /// <summary>Layer of the body's own object (each collider keeps its object's layer too).</summary>
    public int Layer => Obj.Layer;

    public string Name => Obj.Name;

    /// <summary>World pose of the centre of mass for an object pose.</summary>
    public Vector3 BodyPosition(Vector3 objPos, Quaternion objRot) => objPos + Vector3.Transform(Com, objRot);

    public Vector3 ObjectPosition(Vector3 bodyPos, Quaternion bodyRot) => bodyPos - Vector3.Transform(Com, bodyRot);
}

/// <summary>A collider in the world: the shapes it was built into and the body it belongs to.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(Collider collider, BodyEntry body, int id)
    {
        this.Collider = collider;
        this.Body = body;
        this.Id = id;
    }

    public readonly Collider Collider;
    public readonly BodyEntry Body;
    public readonly int Id;

    public int Layer;
    public bool IsTrigger;

    public ShapeRef[] Shapes = Array.Empty<ShapeRef>();

    /// <summary>The collider's settings when its shapes were built.</summary>
    public ShapeSignature Signature;

    /// <summary>Pose of the collider's object in the body object's frame when the shapes were built.</summary>
    public Vector3 RelPosition;
    public Quaternion RelRotation = Quaternion.Identity;

    public bool OnBodyObject;

    /// <summary>Vertices of a mesh collider in its body's frame, shared by its triangles.</summary>
    public Vector3[]? MeshVertices;
    public TriangleMesh? Mesh;

    public Action<SceneObject>? LayerHandler;
}

/// <summary>The settings of a collider that decide its shapes; a change rebuilds them.</summary>
internal struct ShapeSignature : IEquatable<ShapeSignature>
{
    public bool IsTrigger;
    public Vector3 Center;
    public Vector3 Size;
    public float Radius;
    public float Height;
    public int Direction;
    public Vector3 Scale;
    public float Friction;
    public float Bounciness;
    public object? MeshVertices;
    public object? MeshTriangles;

    public readonly bool Equals(ShapeSignature o) =>
        IsTrigger == o.IsTrigger && Center == o.Center && Size == o.Size && Radius == o.Radius &&
        Height == o.Height && Direction == o.Direction && Scale == o.Scale && Friction == o.Friction &&
        Bounciness == o.Bounciness && ReferenceEquals(MeshVertices, o.MeshVertices) &&
        ReferenceEquals(MeshTriangles, o.MeshTriangles);

    public override readonly bool Equals(object? obj) => obj is ShapeSignature s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(IsTrigger, Center, Size, Radius, Height, Direction, Scale);
}

internal enum GeomKind : byte
{
    Box,
    Sphere,
    Capsule,
    Triangle,
}

/// <summary>
/// One convex piece of a collider with its exact geometry, relative to its body and in the world.
/// Ray casts and trigger tests use this geometry; contacts use the Jitter shape.
/// </summary>
internal sealed class ShapeRef
{
    public ShapeRef(ColliderEntry owner, GeomKind kind)
    {
        this.Owner = owner;
        this.Kind = kind;
    }

    /// <summary>The probe of an overlap query, owned by no collider (its owner is never read).</summary>
    public ShapeRef(GeomKind kind)
    {
        Owner = null!;
        this.Kind = kind;
    }

    public readonly ColliderEntry Owner;
    public readonly GeomKind Kind;

    /// <summary>The shape given to Jitter; none for trigger volumes, which never push.</summary>
    public RigidBodyShape? Jitter;

    // Geometry in the body frame (origin at the centre of mass).
    public Vector3 LocalCenter;
    public Quaternion LocalRotation = Quaternion.Identity;
    /// <summary>Turn of the shape within its collider's frame (a capsule's axis).</summary>
    public Quaternion BaseRotation = Quaternion.Identity;
    /// <summary>Box half extents; for a capsule, Y is the half length of its segment.</summary>
    public Vector3 Half;
    public float Radius;
    public Vector3 LocalA, LocalB, LocalC;
    /// <summary>Vertex indices of a triangle in its collider's mesh.</summary>
    public int Ia, Ib, Ic;
    public int TriIndex;

    // Geometry in the world.
    public Vector3 Center;
    public Vector3 AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ;
    public Vector3 A, B, C;
    public Vector3 Normal;
    public Vector3 Min, Max;

    /// <summary>A box lined up with the world axes: its bounds are the box itself.</summary>
    public bool AabbExact;

    // Place in a grid.
    public int Gx0, Gz0, Gx1, Gz1;
    public bool InBigList;
    public bool InGrid;

    /// <summary>Query stamp so one query tests a shape once however many cells it covers.</summary>
    public int Stamp;

    public bool IsTrigger => Owner.IsTrigger;

    public int Layer => Owner.Layer;

    /// <summary>Moves the world geometry to a body pose.</summary>
    public void Place(Vector3 bodyPos, Quaternion bodyRot)
    {
        switch (Kind)
        {
            case GeomKind.Triangle:
                A = bodyPos + Vector3.Transform(LocalA, bodyRot);
                B = bodyPos + Vector3.Transform(LocalB, bodyRot);
                C = bodyPos + Vector3.Transform(LocalC, bodyRot);
                Vector3 n = Vector3.Cross(B - A, C - A);
                float len = n.Length();
                Normal = len > 1e-12f ? n / len : Vector3.UnitY;
                Min = Vector3.Min(A, Vector3.Min(B, C));
                Max = Vector3.Max(A, Vector3.Max(B, C));
                Center = (A + B + C) / 3f;
                break;
            case GeomKind.Sphere:
                Center = bodyPos + Vector3.Transform(LocalCenter, bodyRot);
                Min = Center - new Vector3(Radius);
                Max = Center + new Vector3(Radius);
                break;
            default:
                {
                    Center = bodyPos + Vector3.Transform(LocalCenter, bodyRot);
                    Quaternion q = bodyRot * LocalRotation;
                    AxisX = Vector3.Transform(Vector3.UnitX, q);
                    AxisY = Vector3.Transform(Vector3.UnitY, q);
                    AxisZ = Vector3.Transform(Vector3.UnitZ, q);
                    Vector3 e;
                    if (Kind == GeomKind.Box)
                    {
                        e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                    }
                    else
                    {
                        e = Vector3.Abs(AxisY) * Half.Y + new Vector3(Radius);
                    }
                    Min = Center - e;
                    Max = Center + e;
                    break;
                }
        }
    }

    /// <summary>Capsule segment end points in the world.</summary>
    public Vector3 P0 => Center - AxisY * Half.Y;

    public Vector3 P1 => Center + AxisY * Half.Y;
}

/// <summary>A Jitter shape that knows the piece of collider it was made for.</summary>
internal interface IOwnedShape
{
    ShapeRef Ref { get; }
}

internal sealed class OwnedBox : BoxShape, IOwnedShape
{
    public OwnedBox(ShapeRef r, JVector size) : base(size) => Ref = r;

    public ShapeRef Ref { get; }
}

internal sealed class OwnedSphere : SphereShape, IOwnedShape
{
    public OwnedSphere(ShapeRef r, float radius) : base(radius) => Ref = r;

    public ShapeRef Ref { get; }
}

internal sealed class OwnedCapsule : CapsuleShape, IOwnedShape
{
    public OwnedCapsule(ShapeRef r, float radius, float length) : base(radius, length) => Ref = r;

    public ShapeRef Ref { get; }
}

internal sealed class OwnedTransformed : TransformedShape, IOwnedShape
{
    public OwnedTransformed(ShapeRef r, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform) => Ref = r;

    public ShapeRef Ref { get; }
}

internal sealed class OwnedTriangle : TriangleShape, IOwnedShape
{
    public OwnedTriangle(ShapeRef r, TriangleMesh mesh, int index) : base(mesh, index) => Ref = r;

    public ShapeRef Ref { get; }
}

/// <summary>A joint component and the Jitter constraints made for it.</summary>
internal sealed class JointEntry
{
    public JointEntry(Component joint) => Component = joint;

    public readonly Component Component;

    public BodyEntry? BodyA;
    public BodyEntry? BodyB;

    public readonly List<Jitter2.Dynamics.Constraints.Constraint> Constraints = new(3);
    public Jitter2.Dynamics.Constraints.HingeJoint? Hinge;

    /// <summary>Pose of this object in the connected object's frame when the joint was switched on.</summary>
    public Vector3 BindPosition;
    public Quaternion BindRotation = Quaternion.Identity;
    public Vector3 AnchorInConnected;
    public Vector3 AnchorWorldAtBind;

    public bool Built;
    public bool Warned;
}
