using System.Numerics;
using Empina.Platform;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Physics;

/// <summary>A crowd of bodies roaming the streets, and objects switched off and on, allocate nothing in steady state.</summary>
/// <remarks>
/// Run alone: the physics library keeps its pools of contacts and islands once per process, so an engine
/// stepping beside these on another thread takes from them what these put back, and these then make new ones.
/// </remarks>
[Collection("Process")]
public class CrowdAllocationTests
{
    /// <summary>Moves a kinematic body by MovePosition in every physics step.</summary>
    private sealed class Walk : Component
    {
        public Vector3 Velocity;

        public override void PhysicsStep()
        {
            RigidBody rb = GetComponent<RigidBody>()!;
            rb.MovePosition(rb.Position + Velocity * Time.FixedStep);
        }
    }

    /// <summary>In the frame lists, and nothing more.</summary>
    private sealed class Idle : Component
    {
        public int Updates;

        public override void FrameUpdate() => Updates++;
    }

    [Fact]
    public void Static_colliders_that_overlap_do_not_fill_the_broad_phase_for_the_first_steps_to_drain()
    {
        // A block of 20 × 20 static boxes, each overlapping its neighbours, and a ball resting on them. The
        // broad phase once listed every overlapping static pair at the load (some 28,000 here); the steps
        // that followed dropped them again, shrinking the pair table twice (384 KB of new arrays).
        using var host = PhysicsFixture.Host(() =>
        {
            for (int i = 0; i < 400; i++)
            {
                PhysicsFixture.Box($"Slab{i}", new Vector3(i % 20 * 0.5f, 0f, i / 20 * 0.5f), new Vector3(3f, 1f, 3f));
            }
            PhysicsFixture.Ball("Ball", new Vector3(5f, 1.2f, 5f), 0.5f);
        });
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(SceneObject.Find("Ball")!.Transform.Position.Y > 0.5f, "the ball fell through the slabs");
        // The ball's first contacts and the like take about 110 KB; the drained table took 500 KB in all.
        Assert.True(allocated < 200 * 1024, $"the first six seconds allocated {allocated} bytes");
    }

    [Theory]
    // A crowd of twelve bunched in one cell of the grid (8 m): every cell it enters grows past its first room.
    [InlineData(12, 2.4f)]
    // Two dozen in a looser bunch straddling cells.
    [InlineData(24, 4f)]
    public void A_crowd_walking_into_new_streets_allocates_nothing_once_it_has_walked_a_while(int count, float spread)
    {
        using var host = PhysicsFixture.Host(() =>
        {
            // Markers at both ends so the grid's dense block spans the whole street from the start.
            PhysicsFixture.Box("West", new Vector3(-20f, 0f, 0f), Vector3.One);
            PhysicsFixture.Box("East", new Vector3(1500f, 0f, 0f), Vector3.One);
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            for (int i = 0; i < count; i++)
            {
                var at = new Vector3(i % side * spread / side, 0f, i / side * spread / side);
                SceneObject o = PhysicsFixture.Ball($"Walker{i}", at, 0.2f, kinematic: true, gravity: false);
                o.AddComponent(new Walk { Velocity = new Vector3(20f, 0f, 0f) });
            }
        });
        // Two seconds (40 m, five cells) to set the crowd going.
        host.Step(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Then a minute of streets it has never been in (1.2 km, 150 cells).
        host.Step(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(SceneObject.Find("Walker0")!.Transform.Position.X > 1200f, "the crowd did not walk the street");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Switching_an_object_with_children_off_and_on_again_allocates_nothing_the_second_time()
    {
        SceneObject car = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            car = new SceneObject("Car");
            car.AddComponent(new Idle());
            car.AddComponent(new Idle());
            for (int i = 0; i < 3; i++)
            {
                var part = new SceneObject($"Part{i}");
                part.Transform.SetParent(car.Transform, false);
                part.AddComponent(new Idle());
            }
        });
        host.Step(2);
        car.SetActive(false);
        car.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            car.SetActive(false);
            car.SetActive(true);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(car.Transform.Children[2].SceneObject.ActiveInHierarchy);
        host.Step(1);
        Assert.Equal(3, car.Transform.Children[2].SceneObject.GetComponent<Idle>()!.Updates);
        Assert.Equal(0, allocated);
    }
}
