/*
 * Drives a walking agent over a U-shaped navigation mesh in a headless host and checks how it
 * follows, pauses, drops or is refused a path. Scene builds the mesh first and the agent after it,
 * then runs a test's extra setup in the same callback, so all of it exists before the first step.
 * A test then sets a destination, advances time with Step, and reads the position, velocity and
 * path state back from the agent. The mesh is queried through the static NavMesh, with no
 * reference to the surface passed along. The last test builds its own host without a surface, to
 * cover the case of no mesh.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;
using Empina.Tests.Physics;
using Xunit;

namespace Empina.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>The U of the mesh tests, 1 m a side larger, with the agent at the top of its left column.</summary>
    private static HeadlessHost Scene(out NavAgent agent, Action? more = null)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local and it is
        // copied out once Host has returned.
        NavAgent a = null!;
        HeadlessHost host = PhysicsFixture.Host(() =>
        {
            var surface = new SceneObject("NavMesh").AddComponent(new NavMeshSurface());
            surface.Build(new NavMeshBuilder()
                .AddRectangle(0f, 0f, 20f, 4f)
                .AddRectangle(0f, 4f, 4f, 20f)
                .AddRectangle(16f, 4f, 20f, 20f));
            var o = new SceneObject("Walker", new Vector3(2f, 0f, 18f));
            o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
            a = o.AddComponent(new NavAgent { Speed = 4f, Acceleration = 10f, AngularSpeed = 360f, StoppingDistance = 0.5f });
            more?.Invoke();
        });
        agent = a;
        return host;
    }

    [Fact]
    public void An_agent_walks_round_the_U_and_stops_within_its_stopping_distance()
    {
        using HeadlessHost host = Scene(out NavAgent agent);
        var goal = new Vector3(18f, 0f, 18f);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        float pathLength = agent.Path.Length;
        Assert.Equal(pathLength, agent.RemainingDistance, 3);
        // Start, inner corners (4, 4) and (16, 4), and goal: 2 * sqrt(2² + 14²) + 12, about 40.3
        // m.
        Assert.Equal(4, agent.Path.CornerCount);

        float top = 0f, lastRemaining = agent.RemainingDistance;
        int frames = 0;
        // The frame cap turns an agent that never arrives into a failed HasPath check below
        // instead of an endless loop.
        while (agent.HasPath && frames < 1000)
        {
            host.Step(1);
            frames++;
            Vector3 p = agent.Transform.Position;
            Assert.True(NavMesh.SamplePosition(p, out NavMeshHit hit, 0.1f, NavMesh.AllAreas) && hit.Distance < 1e-3f, $"off the mesh at {p}");
            Assert.True(agent.RemainingDistance <= lastRemaining + 1e-3f, "the remaining distance only shrinks");
            lastRemaining = agent.RemainingDistance;
            float s = agent.Velocity.Length();
            Assert.True(s <= agent.Speed + 1e-3f);
            top = MathF.Max(top, s);
            if (frames == 100)
            {
                // Halfway down the first long leg it faces where it goes.
                Assert.True(VectorMath.Angle(agent.Transform.Forward, new Vector3(agent.Velocity.X, 0f, agent.Velocity.Z)) < 1f);
            }
        }
        Assert.False(agent.HasPath);
        // With the per-frame upper limit above, this shows that full speed is really reached and
        // not just never exceeded.
        Assert.Equal(agent.Speed, top, 2);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        float left = Vector3.Distance(agent.Transform.Position, goal);
        Assert.InRange(left, 0f, agent.StoppingDistance + 0.05f);
        // Arriving clears the path but not the distance: it still reads the straight line to the
        // goal, whereas ResetPath brings it to 0.
        Assert.Equal(left, agent.RemainingDistance, 3);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
        // The way is about 40 m at 4 m/s; turning and braking take a little longer.
        Assert.InRange(frames * PhysicsFixture.Step, pathLength / agent.Speed, pathLength / agent.Speed + 2f);
    }

    [Fact]
    public void A_stopped_agent_keeps_its_path_and_waits()
    {
        using HeadlessHost host = Scene(out NavAgent agent);
        agent.SetDestination(new Vector3(18f, 0f, 18f));
        host.Step(30);
        agent.IsStopped = true;
        // Read after IsStopped is set and compared exactly, so the agent must halt at once, with
        // no braking glide.
        Vector3 at = agent.Transform.Position;
        host.Step(30);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        host.Step(30);
        // No new SetDestination is needed: clearing IsStopped resumes the kept path.
        Assert.True(Vector3.Distance(at, agent.Transform.Position) > 1f);

        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        at = agent.Transform.Position;
        host.Step(10);
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void An_agent_heading_for_an_unreachable_place_goes_to_the_nearest_reachable_point()
    {
        using HeadlessHost host = Scene(out NavAgent agent);
        // Inside the U's gap, 6 m from either column: off the mesh, nearest to the left column's inner edge.
        Assert.True(agent.SetDestination(new Vector3(10f, 0f, 12f)));
        // SetDestination still returns true here; Partial is what tells that the path ends short
        // of the requested place.
        Assert.True(agent.Path.Partial);
        host.Step(400);
        Assert.False(agent.HasPath);
        // 0.6 m is the stopping distance of 0.5 m plus slack. The bottom bar, 8 m from the goal,
        // is further than the columns.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(4f, 0f, 12f)) < 0.6f, $"at {agent.Transform.Position}");
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_mesh_and_drops_its_path()
    {
        using HeadlessHost host = Scene(out NavAgent agent);
        agent.SetDestination(new Vector3(18f, 0f, 18f));
        host.Step(5);
        // The target is 3 m above the bottom bar, and the agent lands on the mesh below it at
        // height 0, without a step in between.
        Assert.True(agent.Warp(new Vector3(18f, 3f, 2f)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(18f, 0f, 2f), agent.Transform.Position);
        Assert.False(agent.Warp(new Vector3(100f, 0f, 100f)));
        Assert.True(host.Log.ContainsPart(LogLevel.Warning, "no navigation mesh near"));
    }

    [Fact]
    public void An_agent_touches_trigger_volumes_and_pushes_a_body_in_its_way()
    {
        SceneObject district = null!, ball = null!;
        using HeadlessHost host = Scene(out NavAgent agent, () =>
        {
            district = PhysicsFixture.Box("District", new Vector3(10f, 1f, 2f), new Vector3(4f, 2f, 4f), trigger: true);
            district.AddComponent(new ReportLog());
            ball = PhysicsFixture.Ball("Rider", new Vector3(14f, 0.5f, 2f), 0.5f, 10f);
            ball.AddComponent(new ReportLog());
            PhysicsFixture.Box("Ground", new Vector3(10f, -0.5f, 10f), new Vector3(40f, 1f, 40f));
        });
        // Puts the agent in the bottom bar, so that its straight way along z = 2 leads through the
        // trigger and then into the ball.
        agent.Transform.Position = new Vector3(2f, 0f, 2f);
        host.Step(2);
        agent.SetDestination(new Vector3(18f, 0f, 2f));
        host.Step(250);
        ReportLog d = district.GetComponent<ReportLog>()!;
        // Counts of exactly one show that a contact is reported when it begins or ends, not again
        // on each frame it lasts.
        Assert.Equal(1, d.Count("enter", "Walker"));
        Assert.Equal(1, d.Count("exit", "Walker"));
        Assert.Equal(1, ball.GetComponent<ReportLog>()!.Count("collision", "Walker"));
        Assert.True(ball.Transform.Position.X > 14.5f, $"the ball was pushed along, it is at {ball.Transform.Position}");
    }

    [Fact]
    public void Without_a_mesh_an_agent_has_no_path()
    {
        NavAgent agent = null!;
        using HeadlessHost host = PhysicsFixture.Host(() => agent = new SceneObject("Lost").AddComponent(new NavAgent()));
        Assert.False(agent.SetDestination(new Vector3(5f, 0f, 5f)));
        Assert.False(agent.HasPath);
        host.Step(10);
        // The object starts at the origin, and ten steps with neither mesh nor path must leave it
        // exactly there.
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, new NavPath()));
    }
}
