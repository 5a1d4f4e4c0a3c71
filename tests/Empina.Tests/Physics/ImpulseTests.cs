/*
 * Checks that the impulse handed to a collision callback equals mass times the change of velocity
 * it caused. A scene is built inside the host's build callback, the start velocity is set
 * afterwards, and the host then runs enough steps for one contact. A recorder component on the
 * ball keeps the first collision and the velocity read inside the callback, and the test compares
 * the two once stepping is over.
 */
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
        public Collision? collision;
        public Vector3 velocity;
        public int reports;

        public override void OnCollisionEnter(Collision c)
        {
            reports++;
            // Keeps the first collision, to pair with the velocity taken on the first report;
            // later reports only raise the count, which the tests require to stay at 1.
            collision ??= c;
            if (reports == 1)
            {
                // Read inside the callback because later steps may change it. The comparison needs
                // this to be the velocity after the contact was resolved, not the one before.
                velocity = GetComponent<RigidBody>()!.velocity;
            }
        }
    }

    /// <summary>
    /// A step lasts 0.02 s. At 20 m/s the ball moves 0.4 m a step, less than the 0.8 m of travel
    /// over which it overlaps the wall (diameter 0.6 plus thickness 0.2), so it cannot jump across.
    /// At 80 m/s it moves 1.6 m, so that case needs continuous collision.
    /// </summary>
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
            wall.GetComponent<BoxCollider>()!.bounciness = bounce;
            ball = PhysicsFixture.Ball("Ball", Vector3.Zero, 0.3f, mass, gravity: false);
            ball.GetComponent<SphereCollider>()!.bounciness = bounce;
            ball.Body().continuousCollision = ccd;
            ball.Body().angularDrag = 0f;
            ball.AddComponent(new VelocityAtReport());
        });
        float a = angle * MathF.PI / 180f;
        var v0 = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * speed;
        ball.Body().velocity = v0;
        // The wall's near face is at x = 5.9, so the ball touches it with its centre at 5.6. The
        // slowest case, 5 m/s, gets there after 1.12 s, or 56 steps.
        host.Step(60);

        var r = ball.GetComponent<VelocityAtReport>()!;
        Assert.Equal(1, r.reports);
        Collision c = r.collision!;
        Vector3 expected = (r.velocity - v0) * mass;
        Assert.True(Vector3.Distance(c.impulse, expected) <= 0.01f * expected.Length(),
            $"impulse {c.impulse}, mass × velocity change {expected}");
        Assert.True(c.impulse.X < 0f, "the wall pushes the ball back");
        // The ball bounced or stopped: most of its approach speed is gone by the report.
        Assert.True(r.velocity.X < v0.X * 0.2f, $"velocity at the report {r.velocity}");
        Assert.Equal("Wall", c.otherName);
        // Relative velocity is the other body's minus the receiver's, taken before the contact: 0
        // - v0 for a standing wall.
        Assert.Equal(-v0, c.relativeVelocity);
        Assert.NotEmpty(c.contacts);
        foreach (ContactPoint p in c.contacts)
        {
            Assert.True(Vector3.Distance(p.normal, -Vector3.UnitX) < 1e-3f, $"normal {p.normal}");
            // Between the ball's centre at the report and the wall's far face.
            Assert.InRange(p.point.X, ball.transform.position.X, 6.1f);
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
        a.Body().velocity = new Vector3(8f, 0f, 0f);
        // The surfaces start 2 m apart and close at 8 m/s, so they meet after 0.25 s, well within
        // these 0.8 s.
        host.Step(40);

        var ra = a.GetComponent<VelocityAtReport>()!;
        var rb = b.GetComponent<VelocityAtReport>()!;
        Assert.Equal(1, ra.reports);
        Assert.Equal(1, rb.reports);
        Assert.Equal("B", ra.collision!.otherName);
        Assert.Equal("A", rb.collision!.otherName);
        Vector3 onA = (ra.velocity - new Vector3(8f, 0f, 0f)) * 2f;
        // B starts at rest, so its velocity at the report is its whole change.
        Vector3 onB = rb.velocity * 6f;
        Assert.True(Vector3.Distance(ra.collision.impulse, onA) <= 0.01f * onA.Length(), $"{ra.collision.impulse} vs {onA}");
        Assert.True(Vector3.Distance(rb.collision.impulse, onB) <= 0.01f * onB.Length(), $"{rb.collision.impulse} vs {onB}");
        Assert.True(Vector3.Distance(ra.collision.impulse, -rb.collision.impulse) < 1e-3f);
        Assert.Equal(-ra.collision.relativeVelocity, rb.collision.relativeVelocity);
        Assert.True(ra.collision.contacts[0].normal.X < -0.99f, "A is pushed back, away from B");
        Assert.True(rb.collision.contacts[0].normal.X > 0.99f, "B is pushed forward, away from A");
        Assert.Same(b.Body(), ra.collision.rigidBody);
    }
}
