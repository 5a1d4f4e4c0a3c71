/*
 * Rides the test track's bike into trigger volumes and checks what they do to it. Each test gives
 * BikeFixture an onSpawn callback that places an obstacle through Volume, then holds the throttle
 * key and steps the host, or calls the obstacle's handlers itself. The mud test runs a second bike
 * without mud beside the first, so the slowing can be told from the bike's ordinary acceleration.
 */
using System.Numerics;
using Empina.Content.Scenes;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.Physics;
using Empina.Tests.Bike;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>The knock-off obstacle and the slow-down patch, ridden into on the test track.</summary>
public class ObstacleTests
{
    /// <summary>
    /// Size holds full edge lengths, centred on the object: 40 m of mud centred 50 m down the
    /// runway reaches from 30 to 70. The collider is added before the component under test.
    /// </summary>
    private static SceneObject Volume<T>(string name, Vector3 center, Vector3 size, T component) where T : Component
    {
        var o = new SceneObject(name, center);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        o.AddComponent(component);
        return o;
    }

    [Fact]
    public void A_mud_patch_holds_the_bike_under_its_top_speed_while_inside_and_lets_it_go_beyond()
    {
        SlowDownPlayer? patch = null;
        // 40 m of mud starting 30 m down the runway.
        using var f = new BikeFixture(onSpawn: _ =>
            patch = Volume("Mud", new Vector3(TestTrackScene.RunwayX, 1f, TestTrackScene.StartZ + 50f), new Vector3(8f, 2f, 40f), new SlowDownPlayer())
                .GetComponent<SlowDownPlayer>());
        // The same bike with the same input but no patch, stepped in lockstep to give the speed
        // that would have been reached.
        using var free = new BikeFixture();
        f.Host.Input.Hold(Key.W);
        free.Host.Input.Hold(Key.W);
        float inMud = 0f, unslowed = 0f, before = 0f;
        bool entered = false;
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Host.Step();
            free.Host.Step();
            // Distance ridden from the start line, on the same scale as the patch's 30 to 70 m.
            float z = f.Refs.BikeRb.Position.Z - TestTrackScene.StartZ;
            if (patch!.bikesInside > 0)
            {
                if (!entered)
                {
                    entered = true;
                    // Speed in the first frame seen inside, which must be clearly above the limit
                    // or the patch would have had nothing to brake.
                    before = f.ForwardSpeed;
                }
                // Past the first metres, where it is braked down.
                if (z > 45f)
                {
                    // The highest speed counts, so a single frame over the limit after the first
                    // 15 m of mud fails the test. The free bike is sampled in the same frames, not
                    // at the same place.
                    inMud = MathF.Max(inMud, f.ForwardSpeed);
                    unslowed = MathF.Max(unslowed, free.ForwardSpeed);
                }
            }
        }
        Assert.True(entered, "the bike never reached the patch");
        Assert.True(before > patch!.topSpeed + 3f, $"entered at {before} m/s");
        // The lower bound matters too: the patch has to cap the speed, not bring the bike to a
        // halt.
        Assert.InRange(inMud, patch.topSpeed - 2f, patch.topSpeed + 0.3f);
        Assert.True(unslowed > patch.topSpeed + 5f, $"without mud {unslowed} m/s");
        // Out of the mud it speeds up again.
        Assert.Equal(0, patch.bikesInside);
        // The loop runs long enough for the bike to leave the mud and accelerate, so this reads
        // its speed beyond the patch.
        Assert.True(f.ForwardSpeed > patch.topSpeed + 3f, $"after the mud {f.ForwardSpeed} m/s");
    }

    [Fact]
    public void A_knock_off_obstacle_throws_the_rider_off_once_and_vanishes()
    {
        KnockOffPlayer? trap = null;
        SceneObject? crate = null;
        using var f = new BikeFixture(onSpawn: _ =>
        {
            // The volume reaches 3 m to either side of the runway's middle and is 1 m thick, so a
            // bike going straight ahead must pass through it.
            trap = Volume("Wire", new Vector3(TestTrackScene.RunwayX, 1f, TestTrackScene.StartZ + 8f), new Vector3(6f, 2f, 1f), new KnockOffPlayer())
                .GetComponent<KnockOffPlayer>();
            // Something that is not the rider passing through it changes nothing.
            crate = new SceneObject("Crate", new Vector3(TestTrackScene.RunwayX + 2.5f, 1f, TestTrackScene.StartZ + 8f));
            // The crate covers 2 to 3 m off the middle, so it overlaps the volume from the start.
            // Being kinematic and without gravity, it stays there.
            crate.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
            crate.AddComponent(new BoxCollider { Size = Vector3.One });
        });
        // Gives the overlap with the crate time to be noticed while the bike has no throttle yet.
        f.Host.Step(10);
        Assert.True(trap!.SceneObject.ActiveSelf);
        Assert.False(f.Crash.isRagdollActivated);

        f.Host.Input.Hold(Key.W);
        // Stops at the first frame with the ragdoll active, or gives up after 240 steps so that a
        // missed obstacle fails the assert below instead of looping on.
        for (int i = 0; i < 60 * 4 && !f.Crash.isRagdollActivated; i++)
        {
            f.Host.Step();
        }
        Assert.True(f.Crash.isRagdollActivated, "the rider rode through the obstacle");
        Assert.False(trap.SceneObject.ActiveSelf);
        Assert.Equal(1, trap.knockOffs);
    }

    [Fact]
    public void A_rider_already_on_the_ground_is_left_alone_and_the_obstacle_stays()
    {
        KnockOffPlayer? trap = null;
        using var f = new BikeFixture(onSpawn: _ =>
            trap = Volume("Wire", new Vector3(TestTrackScene.RunwayX, 1f, TestTrackScene.StartZ + 30f), new Vector3(6f, 2f, 1f), new KnockOffPlayer())
                .GetComponent<KnockOffPlayer>());
        f.Host.Step(5);
        // The rider is thrown off by force while the obstacle is still about 30 m ahead, so the
        // obstacle has played no part in it.
        f.Crash.ForceActivateRagdoll();
        Assert.True(f.Crash.isRagdollActivated);

        // Both ways of being touched are reported by hand with the bike's own collider, because
        // the bike will not get there by itself. The contact list may be empty, as only the
        // colliders matter here.
        trap!.OnTriggerEnter(f.Refs.collider);
        trap.OnCollisionEnter(new Collision(trap.GetComponent<Collider>()!, f.Refs.collider, Array.Empty<ContactPoint>(), Vector3.Zero, Vector3.Zero));

        Assert.True(trap.SceneObject.ActiveSelf);
        Assert.Equal(0, trap.knockOffs);
    }
}
