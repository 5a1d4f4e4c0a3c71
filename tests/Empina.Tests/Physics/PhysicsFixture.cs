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
            buildList = new[] { new SceneDefinition("physics", build) },
            frameTime = Step,
            fixedStep = Step,
            strictErrors = strictErrors,
        });
        host.LoadScene(0);
        return host;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name, position) { layer = layer };
        o.AddComponent(new BoxCollider { size = size, isTrigger = trigger });
        return o;
    }

    public static SceneObject Ball(string name, Vector3 position, float radius, float mass = 1f, bool kinematic = false, bool gravity = true, bool trigger = false)
    {
        var o = new SceneObject(name, position);
        o.AddComponent(new SphereCollider { radius = radius, isTrigger = trigger });
        var rb = new RigidBody { isKinematic = kinematic, useGravity = gravity };
        o.AddComponent(rb);
        rb.mass = mass;
        return o;
    }

    public static RigidBody Body(this SceneObject o) => o.GetComponent<RigidBody>()!;
}

/// <summary>Writes down every report its object receives, with the physics step it came in.</summary>
internal sealed class ReportLog : Component
{
    public readonly List<(string kind, string other, long step)> entries = new();
    public readonly List<Collision> collisions = new();

    private long StepNow => owner?.engine?.physics.stepIndex ?? -1;

    public override void OnTriggerEnter(Collider other) => entries.Add(("enter", other.sceneObject.name, StepNow));

    public override void OnTriggerExit(Collider other) => entries.Add(("exit", other.sceneObject.name, StepNow));

    public override void OnCollisionEnter(Collision collision)
    {
        entries.Add(("collision", collision.otherName, StepNow));
        collisions.Add(collision);
    }

    public int Count(string kind, string other) => entries.Count(e => e.kind == kind && e.other == other);
}

/// <summary>Moves its object by its transform at a fixed velocity every frame (a kinematic body follows).</summary>
internal sealed class TransformMover : Component
{
    public Vector3 velocity;

    public override void FrameUpdate() => transform.position += velocity * Time.frameTime;
}

/// <summary>Applies an acceleration in every physics step, as the bike applies its own gravity.</summary>
internal sealed class Accelerate : Component
{
    public Vector3 acceleration;

    public override void PhysicsStep() => GetComponent<RigidBody>()!.AddForce(acceleration, ForceMode.Acceleration);
}

/// <summary>Keeps the body's pose after every step, to look back at a whole run.</summary>
internal sealed class PoseTrace : Component
{
    public readonly List<Vector3> positions = new();
    public readonly List<Vector3> velocities = new();

    public override void PhysicsStep()
    {
        positions.Add(transform.position);
        velocities.Add(GetComponent<RigidBody>()!.velocity);
    }
}
