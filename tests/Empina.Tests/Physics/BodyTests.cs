using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;
using PhysicsQueries = Empina.Platform.Physics.Physics;

namespace Empina.Tests.Physics;

public class BodyTests
{
    /// <summary>Applies one push in the first physics step only.</summary>
    private sealed class PushOnce : Component
    {
        public Vector3 Force;
        public Vector3? Point;
        public ForceMode Mode;
        private bool done;

        public override void PhysicsStep()
        {
            if (done)
            {
                return;
            }
            done = true;
            RigidBody rb = GetComponent<RigidBody>()!;
            if (Point.HasValue)
            {
                rb.AddForceAtPosition(Force, Point.Value, Mode);
            }
            else
            {
                rb.AddForce(Force, Mode);
            }
        }
    }

    [Theory]
    // mode, mass, push, velocity change after the step
    [InlineData(ForceMode.Force, 2f, 10f, 0.1f)]
    [InlineData(ForceMode.Force, 50f, 10f, 0.004f)]
    [InlineData(ForceMode.Acceleration, 2f, 10f, 0.2f)]
    [InlineData(ForceMode.Acceleration, 50f, 10f, 0.2f)]
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 50f, 10f, 10f)]
    public void A_push_changes_the_velocity_within_the_same_step(ForceMode mode, float mass, float push, float expected)
    {
        SceneObject ball = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            ball = PhysicsFixture.Ball("Ball", Vector3.Zero, 0.5f, mass, gravity: false);
            ball.AddComponent(new PushOnce { Force = new Vector3(push, 0f, 0f), Mode = mode });
        });
        host.Step(1);
        Assert.Equal(expected, ball.Body().Velocity.X, 4);
        float x1 = ball.Transform.Position.X;
        Assert.InRange(x1, 0f, expected * PhysicsFixture.Step * 1.0001f);
        host.Step(5);
        // Pushed once only: it coasts on at that speed.
        Assert.Equal(expected, ball.Body().Velocity.X, 4);
        Assert.Equal(expected * 5 * PhysicsFixture.Step, ball.Transform.Position.X - x1, 4);
    }

    [Fact]
    public void A_push_off_the_centre_spins_the_body_and_point_velocity_adds_the_spin()
    {
        SceneObject ball = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            ball = PhysicsFixture.Ball("Ball", Vector3.Zero, 0.5f, 2f, gravity: false);
            ball.Body().AngularDrag = 0f;
            ball.AddComponent(new PushOnce { Force = new Vector3(0f, 0f, 10f), Point = new Vector3(0.5f, 0f, 0f), Mode = ForceMode.Force });
        });
        host.Step(1);
        RigidBody rb = ball.Body();
        // Torque r × F = (0, -5, 0); a solid sphere's inertia is 2/5 m r² = 0.2.
        Assert.Equal(0.1f, rb.Velocity.Z, 4);
        Assert.Equal(-0.5f, rb.AngularVelocity.Y, 3);
        Vector3 p = rb.WorldCenterOfMass + new Vector3(0f, 0f, 1f);
        Vector3 expected = rb.Velocity + Vector3.Cross(rb.AngularVelocity, new Vector3(0f, 0f, 1f));
        Assert.True(Vector3.Distance(expected, rb.GetPointVelocity(p)) < 1e-5f);
        Assert.Equal(-0.5f, rb.GetPointVelocity(p).X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gravity_acts_only_on_bodies_that_use_it(bool useGravity)
    {
        SceneObject ball = null!;
        using var host = PhysicsFixture.Host(() => ball = PhysicsFixture.Ball("Ball", new Vector3(0f, 50f, 0f), 0.5f, 3f, gravity: useGravity));
        host.Step(50);
        Assert.Equal(useGravity ? -9.81f : 0f, ball.Body().Velocity.Y, 3);
    }

    [Fact]
    public void A_kinematic_body_moved_to_a_position_pushes_a_box_in_its_way()
    {
        SceneObject pusher = null!, crate = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            pusher = PhysicsFixture.Box("Pusher", new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
            pusher.AddComponent(new RigidBody { IsKinematic = true });
            pusher.AddComponent(new MoveEachStep { Velocity = new Vector3(2f, 0f, 0f) });
            crate = PhysicsFixture.Box("Crate", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
            crate.AddComponent(new RigidBody()).Mass = 5f;
        });
        host.Step(150);
        // Three seconds at 2 m/s: the pusher went 6 m, to x = 3; the crate is ahead of it, not inside it.
        Assert.Equal(3f, pusher.Transform.Position.X, 2);
        Assert.True(crate.Transform.Position.X > 3.9f, $"crate at {crate.Transform.Position}");
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
        Assert.Equal(2f, pusher.Body().Velocity.X, 2);
    }

    /// <summary>Moves a kinematic body by MovePosition in every physics step.</summary>
    private sealed class MoveEachStep : Component
    {
        public Vector3 Velocity;

        public override void PhysicsStep()
        {
            RigidBody rb = GetComponent<RigidBody>()!;
            rb.MovePosition(rb.Position + Velocity * Time.FixedStep);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_teleport_keeps_velocities_sane(bool kinematic, bool throughRigidBody)
    {
        SceneObject mover = null!, bystander = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 40f));
            mover = PhysicsFixture.Ball("Mover", new Vector3(0f, 0.5f, 0f), 0.5f, 1f, kinematic);
            // Right where the mover lands, and in its straight path.
            bystander = PhysicsFixture.Ball("Bystander", new Vector3(101.2f, 0.5f, 0f), 0.5f, 1f);
            PhysicsFixture.Ball("InTheWay", new Vector3(50f, 0.5f, 0f), 0.5f, 1f);
        });
        host.Step(60);
        var target = new Vector3(100f, 0.5f, 0f);
        if (throughRigidBody)
        {
            mover.Body().Position = target;
        }
        else
        {
            mover.Transform.Position = target;
        }
        host.Step(20);
        Assert.Equal(target.X, mover.Transform.Position.X, 1);
        Assert.True(mover.Body().Velocity.Length() < 1f, $"mover velocity {mover.Body().Velocity}");
        Assert.True(bystander.Body().Velocity.Length() < 1f, $"bystander velocity {bystander.Body().Velocity}");
        Assert.Equal(50f, SceneObject.Find("InTheWay")!.Transform.Position.X, 2);
    }

    [Fact]
    public void Non_finite_input_is_refused_with_an_error_naming_the_object()
    {
        SceneObject ball = null!;
        using var host = PhysicsFixture.Host(() => ball = PhysicsFixture.Ball("Wobbly", new Vector3(0f, 5f, 0f), 0.5f, 1f, gravity: false));
        host.ExpectErrors("Rigid body of 'Wobbly': non-finite", "'Wobbly' has a non-finite position");
        host.Step(1);
        RigidBody rb = ball.Body();
        rb.Velocity = new Vector3(1f, 0f, 0f);
        rb.Velocity = new Vector3(float.NaN, 0f, 0f);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        rb.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0f, 0f));
        rb.AngularVelocity = new Vector3(0f, float.NegativeInfinity, 0f);
        rb.Position = new Vector3(0f, float.NaN, 0f);
        host.Step(1);
        Assert.Equal(5, host.Log.Messages(LogLevel.Error).Count(l => l.Contains("'Wobbly'") && l.Contains("non-finite")));
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.Velocity);

        // A transform written with garbage: the body keeps its last good pose and writes it back.
        Vector3 before = ball.Transform.Position;
        ball.Transform.Position = new Vector3(float.NaN, 1f, 1f);
        host.Step(3);
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "'Wobbly' has a non-finite position"));
        Assert.True(VectorMath.IsFinite(ball.Transform.Position));
        Assert.True(Vector3.Distance(before, ball.Transform.Position) < 0.2f, $"{before} → {ball.Transform.Position}");
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_body_falling_out_of_the_world_is_reported_once_and_stopped()
    {
        SceneObject ball = null!;
        var fallen = new List<RigidBody>();
        using var host = PhysicsFixture.Host(() => ball = PhysicsFixture.Ball("Lost", new Vector3(0f, 0f, 0f), 0.5f));
        host.Engine.Physics.FloorHeight = -20f;
        host.Engine.Physics.BodyFellBelowFloor += fallen.Add;
        host.Step(300);
        Assert.Single(fallen);
        Assert.Same(ball.Body(), fallen[0]);
        Assert.Equal(1, host.Log.Messages(LogLevel.Warning).Count(l => l.Contains("'Lost' fell below the world's floor")));
        Assert.InRange(ball.Transform.Position.Y, -25f, -20f);
        Assert.Equal(Vector3.Zero, ball.Body().Velocity);

        // Put back up, it falls again and is reported again.
        ball.Body().Position = Vector3.Zero;
        host.Step(300);
        Assert.Equal(2, fallen.Count);
    }

    [Fact]
    public void Locked_axes_do_not_move()
    {
        SceneObject box = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            box = PhysicsFixture.Box("Locked", new Vector3(0f, 3f, 0f), Vector3.One);
            var rb = box.AddComponent(new RigidBody { Constraints = BodyLocks.FreezePositionY | BodyLocks.FreezeRotation });
            box.AddComponent(new PushOnce { Force = new Vector3(0f, 0f, 10f), Point = new Vector3(0.5f, 0.5f, 0f), Mode = ForceMode.Impulse });
            _ = rb;
        });
        host.Step(50);
        Assert.Equal(3f, box.Transform.Position.Y, 4);
        Assert.True(box.Transform.Position.Z > 1f, "it still moves along free axes");
        Assert.Equal(Vector3.Zero, box.Body().AngularVelocity);
        Assert.True(Quaternion.Dot(Quaternion.Identity, box.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void An_object_switched_off_and_on_comes_back_as_it_was()
    {
        SceneObject ball = null!;
        using var host = PhysicsFixture.Host(() => ball = PhysicsFixture.Ball("Ball", Vector3.Zero, 0.5f, 1f, gravity: false));
        ball.Body().Velocity = new Vector3(3f, 0f, 0f);
        host.Step(10);
        Vector3 at = ball.Transform.Position;
        ball.SetActive(false);
        host.Step(10);
        Assert.Equal(at, ball.Transform.Position);
        Assert.False(PhysicsQueries.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
        ball.SetActive(true);
        host.Step(10);
        Assert.Equal(3f, ball.Body().Velocity.X, 4);
        Assert.Equal(at.X + 0.6f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        SceneObject ghost = null!, solid = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer: 9);
            ghost = PhysicsFixture.Ball("Ghost", new Vector3(0f, 2f, 0f), 0.5f);
            ghost.Layer = 8;
            solid = PhysicsFixture.Ball("Solid", new Vector3(5f, 2f, 0f), 0.5f);
        });
        PhysicsQueries.IgnoreLayerCollision(8, 9);
        Assert.True(PhysicsQueries.GetIgnoreLayerCollision(9, 8));
        host.Step(100);
        Assert.True(ghost.Transform.Position.Y < -5f, $"ghost at {ghost.Transform.Position}");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Colliders_of_child_objects_belong_to_the_nearest_body_above_them()
    {
        SceneObject root = null!, arm = null!, hand = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            root = new SceneObject("Root", new Vector3(0f, 10f, 0f));
            root.AddComponent(new RigidBody { UseGravity = false });
            arm = new SceneObject("Arm", new Vector3(2f, 0f, 0f), root.Transform);
            arm.AddComponent(new BoxCollider { Size = Vector3.One });
            hand = new SceneObject("Hand", new Vector3(2f, 0f, 0f), arm.Transform);
            hand.AddComponent(new SphereCollider { Radius = 0.5f });
            hand.AddComponent(new RigidBody { UseGravity = false });
        });
        host.Step(1);
        Assert.Same(root.Body(), arm.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Same(hand.Body(), hand.GetComponent<SphereCollider>()!.AttachedRigidBody);
        // The arm's box is the root's only solid collider, so the root's centre of mass is in the arm.
        Assert.True(Vector3.Distance(new Vector3(2f, 10f, 0f), root.Body().WorldCenterOfMass) < 1e-4f);

        root.Body().Velocity = new Vector3(0f, 0f, 1f);
        host.Step(50);
        Assert.True(PhysicsQueries.Raycast(new Vector3(2f, 20f, 1f), -Vector3.UnitY, out RaycastHit h));
        Assert.Equal("Arm", h.Collider.Name);
        Assert.Same(root.Body(), h.RigidBody);
        // The hand has a body of its own: the root carrying its transform along does not move it.
        Assert.True(Vector3.Distance(new Vector3(4f, 10f, 0f), hand.Transform.Position) < 1e-4f, $"hand at {hand.Transform.Position}");
        Assert.True(PhysicsQueries.Raycast(new Vector3(4f, 20f, 0f), -Vector3.UnitY, out h));
        Assert.Equal("Hand", h.Collider.Name);
    }

    /// <summary>Swings its object about z a little every frame (a leaning part of a body).</summary>
    private sealed class Swing : Component
    {
        public override void FrameUpdate() => Transform.LocalRotation = Rotation.Euler(0f, 0f, 30f * MathF.Sin(Time.FrameCount * 0.1f));
    }

    [Fact]
    public void A_collider_moving_within_its_body_follows_and_the_body_rests_on()
    {
        SceneObject cart = null!, flag = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            cart = PhysicsFixture.Box("Cart", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f));
            cart.AddComponent(new RigidBody()).Mass = 50f;
            cart.AddComponent(new ReportLog());
            flag = new SceneObject("Flag", new Vector3(0f, 1.5f, 0f), cart.Transform);
            flag.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 2f, 0.2f), Center = new Vector3(0f, 1f, 0f) });
            flag.AddComponent(new Swing());
        });
        host.Step(120);
        Assert.Equal(1, cart.GetComponent<ReportLog>()!.Count("collision", "Ground"));
        // Turned to its last swing: a ray from the side at the flag's tip height finds it where it leans now.
        float angle = 30f * MathF.Sin(Time.FrameCount * 0.1f) * MathF.PI / 180f;
        Vector3 tip = flag.Transform.TransformPoint(new Vector3(0f, 1.9f, 0f));
        Assert.True(PhysicsQueries.Raycast(new Vector3(tip.X - 5f, tip.Y, tip.Z), Vector3.UnitX, out RaycastHit h, 10f));
        Assert.Equal("Flag", h.Collider.Name);
        Assert.InRange(h.Point.X, tip.X - 0.2f, tip.X + 0.01f);
        Assert.True(MathF.Abs(angle) > 0.05f, "the flag is leaning when looked at");
        Assert.InRange(cart.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Same(cart.Body(), h.RigidBody);
    }

    [Fact]
    public void A_static_collider_follows_its_transform()
    {
        SceneObject wall = null!;
        using var host = PhysicsFixture.Host(() => wall = PhysicsFixture.Box("Wall", Vector3.Zero, Vector3.One));
        wall.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step(1);
        Assert.True(PhysicsQueries.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out RaycastHit h));
        Assert.Equal(4.5f, h.Distance, 4);
        Assert.False(PhysicsQueries.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 3f, 1f);
        host.Step(40);
        Assert.True(PhysicsQueries.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out h));
        Assert.Equal(3.5f, h.Distance, 4);
    }
}
