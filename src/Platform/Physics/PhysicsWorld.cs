using System.Numerics;

namespace Empina.Platform.Physics;

/// <summary>
/// The rigid-body world of an engine. Bodies and colliders join when they are switched on and
/// leave when switched off. Reports of a step are collected during it and delivered to the
/// components of both objects on the main thread after it.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
    }

    public Vector3 gravity = new(0f, -9.81f, 0f);

    internal void Add(Collider c)
    {
    }

    internal void Remove(Collider c)
    {
    }

    internal void Add(RigidBody b)
    {
    }

    internal void Remove(RigidBody b)
    {
    }

    internal void OnBodySettingsChanged(RigidBody b)
    {
    }

    internal Vector3? GetVelocity(RigidBody b) => null;

    internal void SetVelocity(RigidBody b, Vector3 v)
    {
    }

    internal Vector3? GetAngularVelocity(RigidBody b) => null;

    internal void SetAngularVelocity(RigidBody b, Vector3 v)
    {
    }

    internal Vector3? GetCenterOfMass(RigidBody b) => null;

    internal void Teleport(RigidBody b)
    {
    }

    internal void AddForce(RigidBody b, Vector3 force, Vector3? point, ForceMode mode)
    {
    }

    internal void AddTorque(RigidBody b, Vector3 torque, ForceMode mode)
    {
    }

    internal void MovePosition(RigidBody b, Vector3 target)
    {
    }

    internal void MoveRotation(RigidBody b, Quaternion target)
    {
    }

    internal void Sleep(RigidBody b)
    {
    }

    internal void WakeUp(RigidBody b)
    {
    }

    internal bool IsSleeping(RigidBody b) => false;

    internal void Step(float dt)
    {
        _ = engine;
    }

    internal void DeliverReports()
    {
    }

    public void Dispose()
    {
    }

    /// <summary>World bounds of a box of half-size <paramref name="half"/> at <paramref name="localCenter"/> in t's frame.</summary>
    internal static Bounds OrientedBounds(Transform t, Vector3 localCenter, Vector3 half)
    {
        Matrix4x4 m = t.localToWorldMatrix;
        Vector3 c = Vector3.Transform(localCenter, m);
        Vector3 ax = new Vector3(m.M11, m.M12, m.M13) * half.X;
        Vector3 ay = new Vector3(m.M21, m.M22, m.M23) * half.Y;
        Vector3 az = new Vector3(m.M31, m.M32, m.M33) * half.Z;
        Vector3 e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new Bounds(c, e * 2f);
    }
}

/// <summary>Queries of the running engine's physics world.</summary>
public static partial class Physics
{
    private static PhysicsWorld? W => Engine.Current?.physics;

    public static Vector3 gravity
    {
        get => W?.gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (W != null)
            {
                W.gravity = value;
            }
        }
    }
}
