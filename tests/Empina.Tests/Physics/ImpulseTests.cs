using System.Numerics;
using Empina.Platform;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Physics;

public class ImpulseTests
{
    /// <summary>Notes the body's velocity when its first contact is reported.</summary>
    private sealed class VelocityAtReport : Component
    {
        public Collision? Collision;
        public Vector3 Velocity;
        public int Reports;

        public override void OnCollisionEnter(Collision c)
        {
            Reports++;
            Collision ??= c;
            if (Reports == 1)
            {
                Velocity = GetComponent<RigidBody>()!.Velocity;
            }
        }
    }

    [Theory]
    // mass, speed, angle of approach from the wall's normal (degrees), continuous collision, bounciness
    [InlineData(1f, 5f, 0f, false, 0f)]
    [InlineData(80f, 5f, 0f, false, 0f)]
    [InlineData(1f, 20f, 0f, false, 0f)]
    [InlineData(3f, 20f, 0f, true, 0f)]
    [InlineData(200f, 80f, 0f, true, 0f)]
    [InlineData(2f, 12f, 40f, false, 0f)]
    [InlineData(2f, 30f, 40f, true, 0f)]
    [InlineData(2f, 10f, 0f, false, 0.8f)]
    public void Impulse_of_a_first_contact_is_mass_times_velocity_change(float mass, float speed, float angle, bool ccd, float bounce)
    {
        SceneObject ball = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            SceneObject wall = PhysicsFixture.Box("Wall", new Vector3(6f, 0f, 0f), new Vector3(0.2f, 6f, 60f));
            wall.GetComponent<BoxCollider>()!.Bounciness = bounce;
            ball = PhysicsFixture.Ball("Ball", Vector3.Zero, 0.3f, mass, gravity: false);
            ball.GetComponent<SphereCollider>()!.Bounciness = bounce;
            ball.Body().ContinuousCollision = ccd;
            ball.Body().AngularDrag = 0f;
            ball.AddComponent(new VelocityAtReport());
        });
        float a = angle * MathF.PI / 180f;
        var v0 = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * speed;
        ball.Body().Velocity = v0;
        host.Step(60);

        var r = ball.GetComponent<VelocityAtReport>()!;
        Assert.Equal(1, r.Reports);
        Collision c = r.Collision!;
        Vector3 expected = (r.Velocity - v0) * mass;
        Assert.True(Vector3.Distance(c.Impulse, expected) <= 0.01f * expected.Length(),
            $"impulse {c.Impulse}, mass × velocity change {expected}");
        Assert.True(c.Impulse.X < 0f, "the wall pushes the ball back");
        // The ball bounced or stopped: most of its approach speed is gone by the report.
        Assert.True(r.Velocity.X < v0.X * 0.2f, $"velocity at the report {r.Velocity}");
        Assert.Equal("Wall", c.OtherName);
        Assert.Equal(-v0, c.RelativeVelocity);
        Assert.NotEmpty(c.Contacts);
        foreach (ContactPoint p in c.Contacts)
        {
            Assert.True(Vector3.Distance(p.Normal, -Vector3.UnitX) < 1e-3f, $"normal {p.Normal}");
            // Between the ball's centre at the report and the wall's far face.
            Assert.InRange(p.Point.X, ball.Transform.Position.X, 6.1f);
        }
    }

    [Fact]
    public void Both_bodies_of_a_collision_hear_of_it_with_opposite_impulses()
    {
        SceneObject a = null!, b = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            a = PhysicsFixture.Ball("A", Vector3.Zero, 0.5f, 2f, gravity: false);
            b = PhysicsFixture.Ball("B", new Vector3(3f, 0f, 0f), 0.5f, 6f, gravity: false);
            a.AddComponent(new VelocityAtReport());
            b.AddComponent(new VelocityAtReport());
        });
        a.Body().Velocity = new Vector3(8f, 0f, 0f);
        host.Step(40);

        var ra = a.GetComponent<VelocityAtReport>()!;
        var rb = b.GetComponent<VelocityAtReport>()!;
        Assert.Equal(1, ra.Reports);
        Assert.Equal(1, rb.Reports);
        Assert.Equal("B", ra.Collision!.OtherName);
        Assert.Equal("A", rb.Collision!.OtherName);
        Vector3 onA = (ra.Velocity - new Vector3(8f, 0f, 0f)) * 2f;
        Vector3 onB = rb.Velocity * 6f;
        Assert.True(Vector3.Distance(ra.Collision.Impulse, onA) <= 0.01f * onA.Length(), $"{ra.Collision.Impulse} vs {onA}");
        Assert.True(Vector3.Distance(rb.Collision.Impulse, onB) <= 0.01f * onB.Length(), $"{rb.Collision.Impulse} vs {onB}");
        Assert.True(Vector3.Distance(ra.Collision.Impulse, -rb.Collision.Impulse) < 1e-3f);
        Assert.Equal(-ra.Collision.RelativeVelocity, rb.Collision.RelativeVelocity);
        Assert.True(ra.Collision.Contacts[0].Normal.X < -0.99f, "A is pushed back, away from B");
        Assert.True(rb.Collision.Contacts[0].Normal.X > 0.99f, "B is pushed forward, away from A");
        Assert.Same(b.Body(), ra.Collision.RigidBody);
    }
}
