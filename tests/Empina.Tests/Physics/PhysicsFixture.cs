using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;

namespace Empina.Tests.Physics;

/// <summary>Small physics scenes: one physics step per frame of 0.02 s.</summary>
internal static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static HeadlessHost Host(Action build, bool strictErrors = true)
    {
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[] { new SceneDefinition("physics", build) },
            FrameTime = Step,
            FixedStep = Step,
            StrictErrors = strictErrors,
        });
        host.LoadScene(0);
        return host;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name, position) { Layer = layer };
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    public static SceneObject Ball(string name, Vector3 position, float radius, float mass = 1f, bool kinematic = false, bool gravity = true, bool trigger = false)
    {
        var o = new SceneObject(name, position);
        o.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
        var rb = new RigidBody { IsKinematic = kinematic, UseGravity = gravity };
        o.AddComponent(rb);
        rb.Mass = mass;
        return o;
    }

    public static RigidBody Body(this SceneObject o) => o.GetComponent<RigidBody>()!;
}

/// <summary>Writes down every report its object receives, with the physics step it came in.</summary>
internal sealed class ReportLog : Component
{
    public readonly List<(string kind, string other, long step)> Entries = new();
    public readonly List<Collision> Collisions = new();

    private long StepNow => owner?.Engine?.Physics.StepIndex ?? -1;

    public override void OnTriggerEnter(Collider other) => Entries.Add(("enter", other.SceneObject.Name, StepNow));

    public override void OnTriggerExit(Collider other) => Entries.Add(("exit", other.SceneObject.Name, StepNow));

    public override void OnCollisionEnter(Collision collision)
    {
        Entries.Add(("collision", collision.OtherName, StepNow));
        Collisions.Add(collision);
    }

    public int Count(string kind, string other) => Entries.Count(e => e.kind == kind && e.other == other);
}

/// <summary>Moves its object by its transform at a fixed velocity every frame (a kinematic body follows).</summary>
internal sealed class TransformMover : Component
{
    public Vector3 Velocity;

    public override void FrameUpdate() => Transform.Position += Velocity * Time.FrameTime;
}

/// <summary>Applies an acceleration in every physics step, as the bike applies its own gravity.</summary>
internal sealed class Accelerate : Component
{
    public Vector3 Acceleration;

    public override void PhysicsStep() => GetComponent<RigidBody>()!.AddForce(Acceleration, ForceMode.Acceleration);
}

/// <summary>Keeps the body's pose after every step, to look back at a whole run.</summary>
internal sealed class PoseTrace : Component
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Velocities = new();

    public override void PhysicsStep()
    {
        Positions.Add(Transform.Position);
        Velocities.Add(GetComponent<RigidBody>()!.Velocity);
    }
}
