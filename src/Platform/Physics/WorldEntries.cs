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
/// is the pose of <see cref="obj"/> shifted to the centre of mass.
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(SceneObject obj, RigidBody? rb)
    {
        this.obj = obj;
        this.rb = rb;
    }

    public readonly SceneObject obj;

    /// <summary>The component, or none for a static collider.</summary>
    public readonly RigidBody? rb;

    /// <summary>The Jitter body; none for a static collider that is only a trigger volume.</summary>
    public JBody? jb;

    public BodyKind kind;

    public readonly List<ColliderEntry> colliders = new(1);

    /// <summary>Joints that need this body.</summary>
    public readonly List<JointEntry> joints = new(0);

    /// <summary>Centre of mass in the object's rotation frame (metres, unscaled).</summary>
    public Vector3 com;

    /// <summary>The transform's change stamp when the body last matched it.</summary>
    public int stamp;

    /// <summary>Depth of the object in the hierarchy, so parents are written before their children.</summary>
    public int depth;

    public int listIndex = -1;

    public Vector3 preVelocity;
    public Vector3 preAngularVelocity;

    /// <summary>Linear and angular acceleration of this step, handed out over its substeps.</summary>
    public Vector3 linearAcceleration;
    public Vector3 angularAcceleration;

    /// <summary>The body was awake when the step began.</summary>
    public bool wasActive;

    public bool hasMoveTarget;
    public Vector3 moveTarget;
    public bool hasMoveRotation;
    public Quaternion moveRotation;

    /// <summary>Set while the body lies below the world's floor (reported once).</summary>
    public bool belowFloor;

    public Vector3 lastGoodPosition;
    public Quaternion lastGoodRotation = Quaternion.Identity;

    // Settings last handed to Jitter, to notice changes of the component's public fields.
    public bool appliedKinematic;
    public BodyLocks appliedLocks;
    public bool appliedCcd;

    /// <summary>The transform was found non-finite; reported once until it is finite again.</summary>
    public bool badPoseReported;

    /// <summary>Smallest thickness of the body's solid shapes, for deciding on continuous collision.</summary>
    public float thinnest = float.PositiveInfinity;

    public bool IsDynamic => kind == BodyKind.Dynamic;

    /// <summary>Layer of the body's own object (each collider keeps its object's layer too).</summary>
    public int layer => obj.layer;

    public string Name => obj.name;

    /// <summary>World pose of the centre of mass for an object pose.</summary>
    public Vector3 BodyPosition(Vector3 objPos, Quaternion objRot) => objPos + Vector3.Transform(com, objRot);

    public Vector3 ObjectPosition(Vector3 bodyPos, Quaternion bodyRot) => bodyPos - Vector3.Transform(com, bodyRot);
}

/// <summary>A collider in the world: the shapes it was built into and the body it belongs to.</summary>
internal sealed class ColliderEntry
{
    public ColliderEntry(Collider collider, BodyEntry body, int id)
    {
        this.collider = collider;
        this.body = body;
        this.id = id;
    }

    public readonly Collider collider;
    public readonly BodyEntry body;
    public readonly int id;

    public int layer;
    public bool isTrigger;

    public ShapeRef[] shapes = Array.Empty<ShapeRef>();

    /// <summary>The collider's settings when its shapes were built.</summary>
    public ShapeSignature signature;

    /// <summary>Pose of the collider's object in the body object's frame when the shapes were built.</summary>
    public Vector3 relPosition;
    public Quaternion relRotation = Quaternion.Identity;

    public bool onBodyObject;

    /// <summary>Vertices of a mesh collider in its body's frame, shared by its triangles.</summary>
    public Vector3[]? meshVertices;
    public TriangleMesh? mesh;

    public Action<SceneObject>? layerHandler;
}

/// <summary>The settings of a collider that decide its shapes; a change rebuilds them.</summary>
internal struct ShapeSignature : IEquatable<ShapeSignature>
{
    public bool isTrigger;
    public Vector3 center;
    public Vector3 size;
    public float radius;
    public float height;
    public int direction;
    public Vector3 scale;
    public float friction;
    public float bounciness;
    public object? meshVertices;
    public object? meshTriangles;

    public readonly bool Equals(ShapeSignature o) =>
        isTrigger == o.isTrigger && center == o.center && size == o.size && radius == o.radius &&
        height == o.height && direction == o.direction && scale == o.scale && friction == o.friction &&
        bounciness == o.bounciness && ReferenceEquals(meshVertices, o.meshVertices) &&
        ReferenceEquals(meshTriangles, o.meshTriangles);

    public override readonly bool Equals(object? obj) => obj is ShapeSignature s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(isTrigger, center, size, radius, height, direction, scale);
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
        this.owner = owner;
        this.kind = kind;
    }

    /// <summary>The probe of an overlap query, owned by no collider (its owner is never read).</summary>
    public ShapeRef(GeomKind kind)
    {
        owner = null!;
        this.kind = kind;
    }

    public readonly ColliderEntry owner;
    public readonly GeomKind kind;

    /// <summary>The shape given to Jitter; none for trigger volumes, which never push.</summary>
    public RigidBodyShape? jitter;

    // Geometry in the body frame (origin at the centre of mass).
    public Vector3 localCenter;
    public Quaternion localRotation = Quaternion.Identity;
    /// <summary>Turn of the shape within its collider's frame (a capsule's axis).</summary>
    public Quaternion baseRotation = Quaternion.Identity;
    /// <summary>Box half extents; for a capsule, Y is the half length of its segment.</summary>
    public Vector3 half;
    public float radius;
    public Vector3 localA, localB, localC;
    /// <summary>Vertex indices of a triangle in its collider's mesh.</summary>
    public int ia, ib, ic;
    public int triIndex;

    // Geometry in the world.
    public Vector3 center;
    public Vector3 axisX = Vector3.UnitX, axisY = Vector3.UnitY, axisZ = Vector3.UnitZ;
    public Vector3 a, b, c;
    public Vector3 normal;
    public Vector3 min, max;

    /// <summary>A box lined up with the world axes: its bounds are the box itself.</summary>
    public bool aabbExact;

    // Place in a grid.
    public int gx0, gz0, gx1, gz1;
    public bool inBigList;
    public bool inGrid;

    /// <summary>Query stamp so one query tests a shape once however many cells it covers.</summary>
    public int stamp;

    public bool IsTrigger => owner.isTrigger;

    public int Layer => owner.layer;

    /// <summary>Moves the world geometry to a body pose.</summary>
    public void Place(Vector3 bodyPos, Quaternion bodyRot)
    {
        switch (kind)
        {
            case GeomKind.Triangle:
                a = bodyPos + Vector3.Transform(localA, bodyRot);
                b = bodyPos + Vector3.Transform(localB, bodyRot);
                c = bodyPos + Vector3.Transform(localC, bodyRot);
                Vector3 n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                normal = len > 1e-12f ? n / len : Vector3.UnitY;
                min = Vector3.Min(a, Vector3.Min(b, c));
                max = Vector3.Max(a, Vector3.Max(b, c));
                center = (a + b + c) / 3f;
                break;
            case GeomKind.Sphere:
                center = bodyPos + Vector3.Transform(localCenter, bodyRot);
                min = center - new Vector3(radius);
                max = center + new Vector3(radius);
                break;
            default:
                {
                    center = bodyPos + Vector3.Transform(localCenter, bodyRot);
                    Quaternion q = bodyRot * localRotation;
                    axisX = Vector3.Transform(Vector3.UnitX, q);
                    axisY = Vector3.Transform(Vector3.UnitY, q);
                    axisZ = Vector3.Transform(Vector3.UnitZ, q);
                    Vector3 e;
                    if (kind == GeomKind.Box)
                    {
                        e = Vector3.Abs(axisX) * half.X + Vector3.Abs(axisY) * half.Y + Vector3.Abs(axisZ) * half.Z;
                    }
                    else
                    {
                        e = Vector3.Abs(axisY) * half.Y + new Vector3(radius);
                    }
                    min = center - e;
                    max = center + e;
                    break;
                }
        }
    }

    /// <summary>Capsule segment end points in the world.</summary>
    public Vector3 P0 => center - axisY * half.Y;

    public Vector3 P1 => center + axisY * half.Y;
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
    public JointEntry(Component joint) => component = joint;

    public readonly Component component;

    public BodyEntry? bodyA;
    public BodyEntry? bodyB;

    public readonly List<Jitter2.Dynamics.Constraints.Constraint> constraints = new(3);
    public Jitter2.Dynamics.Constraints.HingeJoint? hinge;

    /// <summary>Pose of this object in the connected object's frame when the joint was switched on.</summary>
    public Vector3 bindPosition;
    public Quaternion bindRotation = Quaternion.Identity;
    public Vector3 anchorInConnected;
    public Vector3 anchorWorldAtBind;

    public bool built;
    public bool warned;
}
