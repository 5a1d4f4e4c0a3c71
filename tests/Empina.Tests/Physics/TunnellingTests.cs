/*
 * Drives a bike-sized capsule into thin boxes and onto the ground, and checks that it never gets
 * through. Each test builds its scene in the callback given to PhysicsFixture.Host, gives the body
 * a velocity or an Accelerate component, steps the host and then reads the PoseTrace that Bike
 * attached. The whole trace is judged and not just the end, because a body could cross an obstacle
 * for a few steps and still finish somewhere acceptable.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Physics;

/// <summary>Fast bodies against thin obstacles: a 0.2 m wall, a 0.2 m kerb and the ground after a long drop.</summary>
public class TunnellingTests
{
    private static SceneObject Bike(Vector3 at)
    {
        // Roughly the bike's own collider: a capsule along its length, on a body with its own gravity.
        var o = new SceneObject("Bike", at);
        // Height includes the round caps, so the nose is 1.6 / 2 = 0.8 m from the centre and the
        // inner segment reaches 0.8 - 0.25 = 0.55 m each way. The tests repeat 0.8, 0.55 and 0.25
        // as plain numbers, so change them together.
        o.AddComponent(new CapsuleCollider { Radius = 0.25f, Height = 1.6f, Direction = 2 });
        var rb = new RigidBody { UseGravity = false, ContinuousCollision = true };
        o.AddComponent(rb);
        rb.Mass = 200f;
        o.AddComponent(new PoseTrace());
        return o;
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(40f)]
    [InlineData(60f)]
    [InlineData(80f)]
    public void A_fast_body_stops_at_a_thin_wall(float speed)
    {
        SceneObject bike = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Wall", new Vector3(0f, 1f, 30f), new Vector3(10f, 4f, 0.2f));
            bike = Bike(new Vector3(0.3f, 1f, 0f));
        });
        // bike is null until the host has run the scene callback, so the velocity can only be set
        // here.
        bike.Body().Velocity = new Vector3(0f, 0f, speed);
        host.Step(100);
        var trace = bike.GetComponent<PoseTrace>()!;
        // The capsule's nose (0.8 m ahead of its centre) never gets past the wall's near face at z = 29.9.
        float furthest = trace.Positions.Max(p => p.Z);
        // The 5 cm allow for contact penetration: the centre may come as far as z = 29.15.
        Assert.True(furthest + 0.8f < 29.9f + 0.05f, $"at {speed} m/s the nose reached z = {furthest + 0.8f}");
        Assert.True(bike.Transform.Position.Z < 29.9f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(40f)]
    [InlineData(60f)]
    [InlineData(80f)]
    public void A_fast_body_low_over_the_ground_does_not_pass_through_a_kerb(float speed)
    {
        SceneObject bike = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 50f), new Vector3(20f, 1f, 200f));
            PhysicsFixture.Box("Kerb", new Vector3(0f, 0.1f, 30f), new Vector3(10f, 0.2f, 0.2f));
            // The underside starts at 0.26 - 0.25 = 0.01 m above the ground, and the centre is
            // higher than the kerb's 0.2 m top, so the capsule meets the kerb's upper edge with
            // its lower curve.
            bike = Bike(new Vector3(0.3f, 0.26f, 0f));
            bike.AddComponent(new Accelerate { Acceleration = new Vector3(0f, -30f, 0f) });
        });
        bike.Body().Velocity = new Vector3(0f, 0f, speed);
        host.Step(100);
        var trace = bike.GetComponent<PoseTrace>()!;
        // The capsule never sinks into the kerb more than the solver's slop (it may be thrown over it).
        var kerbMin = new Vector3(-5f, 0f, 29.9f);
        var kerbMax = new Vector3(5f, 0.2f, 30.1f);
        for (int i = 0; i < trace.Positions.Count; i++)
        {
            // Radius minus distance gives 0 at first touch and a negative figure when clear. With
            // the centre at y = 0.4 over the kerb the distance is 0.2 and the depth 0.05, which
            // still passes.
            float depth = 0.25f - DistanceToBox(trace.Positions[i], 0.55f, kerbMin, kerbMax);
            Assert.True(depth < 0.06f, $"at {speed} m/s step {i}: {depth} m inside the kerb at {trace.Positions[i]}");
        }
        Assert.True(bike.Transform.Position.Y > 0f, "the body stays above the ground");
    }

    /// <summary>Distance from a capsule's segment (along z, half length given) to a box.</summary>
    private static float DistanceToBox(Vector3 center, float halfLength, Vector3 min, Vector3 max)
    {
        float best = float.PositiveInfinity;
        // Takes 41 points along the segment, 0.0275 m apart for a half length of 0.55. Clamp gives
        // the box point nearest to each, or the point itself when it is inside, which makes the
        // distance 0.
        for (int k = 0; k <= 40; k++)
        {
            Vector3 p = center + new Vector3(0f, 0f, -halfLength + 2f * halfLength * k / 40f);
            Vector3 q = Vector3.Clamp(p, min, max);
            best = MathF.Min(best, Vector3.Distance(p, q));
        }
        return best;
    }

    [Theory]
    [InlineData("box", 30f)]
    [InlineData("mesh", 30f)]
    [InlineData("box", 60f)]
    [InlineData("mesh", 60f)]
    public void A_body_dropped_from_high_up_lands_on_the_ground(string ground, float height)
    {
        SceneObject bike = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            if (ground == "box")
            {
                PhysicsFixture.Box("Ground", new Vector3(0f, -0.1f, 0f), new Vector3(40f, 0.2f, 40f));
            }
            else
            {
                var g = new SceneObject("Ground");
                // A flat sheet at y = 0, level with the top of the box variant but with no
                // thickness at all. Both triangles are wound so that their normal points up.
                g.AddComponent(new MeshCollider
                {
                    Vertices = new[] { new Vector3(-20, 0, -20), new Vector3(-20, 0, 20), new Vector3(20, 0, 20), new Vector3(20, 0, -20) },
                    Triangles = new[] { 0, 1, 2, 0, 2, 3 },
                });
            }
            bike = Bike(new Vector3(0.3f, height, 0.2f));
            bike.AddComponent(new Accelerate { Acceleration = new Vector3(0f, -30f, 0f) });
        });
        // Under 30 m/s² a fall from 60 m takes about 2 s and ends at about 60 m/s, so the steps
        // must cover more than that for the body to come to rest.
        host.Step(150);
        var trace = bike.GetComponent<PoseTrace>()!;
        float lowest = trace.Positions.Min(p => p.Y);
        Assert.True(lowest > 0.25f - 0.06f, $"from {height} m onto the {ground} the capsule's centre went down to {lowest}");
        // A capsule lying flat rests with its centre one radius, 0.25 m, above the ground.
        Assert.InRange(bike.Transform.Position.Y, 0.2f, 0.3f);
    }
}
