/*
 * Checks how a crash takes the bike out of play and how it comes back. RagdollActivator is driven
 * either by a Collision built by hand in Hit or by ForceActivateRagdoll; the tests then read the
 * hidden bike, the spawned ragdoll and dummy bike, the cameras and the log. The way back goes
 * through ReEnableBike, or through ResetBike, which finds the bike by way of a BikeSwitcher. Each
 * test owns a BikeFixture, and objects that are to be destroyed are only checked after the host
 * has stepped another frame.
 */
using System.Globalization;
using System.Numerics;
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Bike;

public class CrashTests
{
    /// <summary>
    /// Must match the start of the logged message exactly: one check appends the number to it,
    /// another counts the lines that begin with it.
    /// </summary>
    private const string PowerLine = "Collision happened with the power of ";

    /// <summary>
    /// Builds a collision with the scene's "Wall", which must exist. The contact lies
    /// heightAboveCentre along the lean transform's up axis from the collider's centre, so the
    /// height is measured in the leaning frame of the bike and not along world up.
    /// </summary>
    private static Collision Hit(BikeFixture f, float power, float heightAboveCentre)
    {
        Collider other = SceneObject.Find("Wall")!.GetComponent<BoxCollider>()!;
        Vector3 centre = f.refs.collider.bounds.center;
        Vector3 lean = f.refs.LeanTransform.up;
        var contact = new ContactPoint
        {
            point = centre + lean * heightAboveCentre + f.refs.Rotator.forward * 0.4f,
            normal = -Vector3.UnitZ,
            thisCollider = f.refs.collider,
            otherCollider = other,
        };
        // Scaling by the mass lets the power be recovered as impulse length divided by mass: power
        // 10 on a mass of 100 gives an impulse of 1000, and 1000 / 100 is 10 again.
        Vector3 impulse = new Vector3(0f, 0f, -1f) * power * f.refs.BikeRb.mass;
        return new Collision(f.refs.collider, other, new[] { contact }, impulse, Vector3.Zero);
    }

    /// <summary>
    /// The first two rows pin a strict comparison: exactly at the threshold nothing happens, 0.01
    /// above it crashes. The third shows that a weak hit is still logged. With bottom contacts
    /// ignored, a contact at the centre (0) counts as bottom just like one at -0.4, and neither
    /// crashes nor logs even 50 above the threshold. With them not ignored, the low contact crashes
    /// on power alone, but without the log line.
    /// </summary>
    [Theory]
    // power relative to the threshold, contact height above the collider's centre, bottom contacts ignored → crash, logged
    [InlineData(0f, 0.3f, true, false, true)]
    [InlineData(0.01f, 0.3f, true, true, true)]
    [InlineData(-5f, 0.3f, true, false, true)]
    [InlineData(50f, 0f, true, false, false)]
    [InlineData(50f, -0.4f, true, false, false)]
    [InlineData(50f, -0.4f, false, true, false)]
    [InlineData(0f, -0.4f, false, false, false)]
    public void Collision_power_and_height_decide_the_crash(float overThreshold, float height, bool ignoreBottom, bool crashes, bool logged)
    {
        using var f = new BikeFixture();
        RagdollActivator c = f.crash;
        c.IgnoreBottomCollision = ignoreBottom;
        float power = c.impactThreshold + overThreshold;
        // Drops whatever was logged during set-up, so the count below covers this one collision.
        f.host.Log.Clear();

        c.OnCollisionEnter(Hit(f, power, height));

        Assert.Equal(crashes, c.isRagdollActivated);
        Assert.Equal(!crashes, f.bike.sceneObject.activeSelf);
        // Recomputed from an impulse rather than taken from power, because multiplying and
        // dividing by the mass can round the last digit, and the log is compared as exact text.
        float reported = Hit(f, power, height).impulse.Length() / f.refs.BikeRb.mass;
        Assert.Equal(logged, f.host.Log.Contains(Platform.LogLevel.Info, PowerLine + reported.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(logged ? 1 : 0, f.host.Log.Lines.Count(l => l.message.StartsWith(PowerLine, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_replaces_the_bike_by_a_posed_ragdoll_and_a_dummy_bike_launched_with_its_velocity(bool standIn)
    {
        using var f = new BikeFixture(look: standIn ? BikeLook.StandIn : null);
        RagdollActivator c = f.crash;
        int raised = 0;
        c.onRagdollActivated.AddListener(() => raised++);
        var v = new Vector3(3f, 1f, 12f);
        f.refs.BikeRb.velocity = v;
        // A pose on the rider that the ragdoll must copy bone by bone.
        Animator rider = c.characterAnimator!;
        rider.GetBoneTransform(HumanBone.LeftUpperArm)!.localRotation = Rotation.AngleAxis(-100f, Vector3.UnitX);
        rider.GetBoneTransform(HumanBone.Head)!.localRotation = Rotation.AngleAxis(30f, Vector3.UnitY);
        // The upper chest is optional on a rig. When it is missing, the null-conditional call also
        // skips its arguments, so the inner lookup is never reached.
        rider.GetBoneTransform(HumanBone.UpperChest)?.SetLocalPositionAndRotation(rider.GetBoneTransform(HumanBone.UpperChest)!.localPosition, Rotation.AngleAxis(25f, Vector3.UnitZ));

        c.ForceActivateRagdoll();
        // The second call must do nothing; the count of one raised event below proves it.
        c.ForceActivateRagdoll();

        Assert.Equal(1, raised);
        Assert.False(f.bike.sceneObject.activeSelf);
        SceneObject ragdoll = c.characterRagdollInstance!;
        SceneObject dummy = c.bikeRagdollInstance!;
        Assert.NotNull(ragdoll);
        Assert.NotNull(dummy);
        Assert.Equal(f.refs.LeanTransform.position, ragdoll.transform.position);

        List<RigidBody> parts = ragdoll.GetComponentsInChildren<RigidBody>(true);
        Assert.True(parts.Count >= 11);
        Assert.All(parts, rb => Assert.Equal(Content.Templates.BikeLayers.Ragdoll, rb.sceneObject.layer));
        Assert.True(ragdoll.GetComponentsInChildren<BallSocketJoint>(true).Count >= 6);
        Assert.Equal(4, ragdoll.GetComponentsInChildren<HingeJoint>(true).Count);
        // Exact equality holds because no frame has been stepped since the crash, so neither
        // gravity nor contacts have changed the launch velocity.
        foreach (RigidBody rb in parts.Concat(dummy.GetComponentsInChildren<RigidBody>(true)))
        {
            Assert.Equal(v, rb.velocity);
        }

        Animator copy = ragdoll.GetComponentInChildren<Animator>(true)!;
        int copied = 0;
        // World rotations are compared, so a wrong parent bone also shows up in its children.
        // Bones that either rig lacks are skipped, which is why the count after the loop is
        // needed: without it, two rigs with no bones in common would pass.
        for (int i = 0; i < (int)HumanBone.LastBone; i++)
        {
            Transform? a = rider.GetBoneTransform((HumanBone)i), b = copy.GetBoneTransform((HumanBone)i);
            if (a != null && b != null)
            {
                copied++;
                Assert.True(Rotation.AngleBetween(a.rotation, b.rotation) < 0.1f, ((HumanBone)i).ToString());
            }
        }
        Assert.True(copied >= 15);

        // The cameras follow and watch the ragdoll's hips.
        Transform hips = copy.GetBoneTransform(HumanBone.Hips)!;
        Assert.Same(hips, c.hipTransform);
        Assert.All(f.rig.cameras, cam => Assert.Same(hips, cam.follow));
        Assert.All(f.rig.cameras, cam => Assert.Same(hips, cam.lookAt));
    }

    [Fact]
    public void Re_enabling_brings_the_bike_back_where_it_was_hidden_upright_still_and_throttle_on()
    {
        using var f = new BikeFixture();
        RagdollActivator c = f.crash;
        VantorBikeController b = f.bike;
        // Copied into an array now, because a lazy query would read the cameras after the crash
        // has redirected them.
        Transform?[] follow = f.rig.cameras.Select(cam => cam.follow).ToArray();
        int back = 0;
        c.onBikeReEnabled.AddListener(() => back++);

        // A gear-shift pause is running and the bike leans into a turn when it crashes.
        b.bikeIsGrounded = true;
        b.bikeInput.Accelerate = 1f;
        b.localBikeVelocity = new Vector3(0f, 0f, 8f);
        b.CurrntGearProperty = 2;
        f.refs.LeanTransform.localRotation = Rotation.AngleAxis(-30f, Vector3.UnitZ);
        f.refs.BikeRb.velocity = new Vector3(0f, 0f, 8f);
        f.refs.BikeRb.angularVelocity = new Vector3(0f, 1f, 0f);
        b.bikeAudio.engineSound!.pitch = 1.7f;
        Vector3 where = b.transform.position;

        c.ForceActivateRagdoll();
        SceneObject ragdoll = c.characterRagdollInstance!;
        SceneObject dummy = c.bikeRagdollInstance!;
        f.host.Step(30);
        Assert.False(b.sceneObject.activeSelf);

        // As with the crash, only the first call may act: the event count must stay at one.
        c.ReEnableBike();
        c.ReEnableBike();

        Assert.Equal(1, back);
        Assert.True(b.sceneObject.activeSelf);
        Assert.False(c.isRagdollActivated);
        Assert.True(b.canAccelerate);
        Assert.Equal(Quaternion.Identity, f.refs.LeanTransform.localRotation);
        Assert.Equal(Vector3.Zero, f.refs.BikeRb.velocity);
        Assert.Equal(Vector3.Zero, f.refs.BikeRb.angularVelocity);
        // Read before the next step, while the pitch is still the value that re-enabling set and
        // not one worked out from a running frame.
        Assert.Equal(b.bikeAudio.minPitch, b.bikeAudio.engineSound.pitch);
        Assert.Equal(where, b.transform.position);
        Assert.Equal(follow, f.rig.cameras.Select(cam => cam.follow).ToArray());
        f.host.Step(1);
        Assert.True(ragdoll.isDestroyed);
        Assert.True(dummy.isDestroyed);
        // The engine and skid loops play again.
        Assert.True(b.bikeAudio.engineSound.isPlaying);
        Assert.True(b.bikeAudio.SkidSound!.isPlaying);
    }

    [Fact]
    public void Reset_of_the_current_bike_stops_it_and_puts_it_at_its_parents_origin()
    {
        using var f = new BikeFixture();
        var switcher = new SceneObject("Switcher").AddComponent(new BikeSwitcher { bikes = new[] { f.bike } });
        var reset = new SceneObject("Reset").AddComponent(new ResetBike { bikeSwitcher = switcher });
        var parent = new SceneObject("Spawn", new Vector3(4f, 0.6f, 9f));
        // Parenting comes before the reset because the expected position is the parent's own, (4,
        // 0.6, 9), which means a local position of zero.
        f.bike.transform.SetParent(parent.transform, true);
        f.refs.BikeRb.velocity = new Vector3(1f, 2f, 3f);
        f.refs.Rotator.rotation = Rotation.AngleAxis(70f, Vector3.UnitY);

        reset.ResetCurrentBike();
        Assert.Equal(parent.transform.position, f.bike.transform.position);
        Assert.Equal(Vector3.Zero, f.refs.BikeRb.velocity);
        Assert.Equal(Quaternion.Identity, f.refs.Rotator.localRotation);
        Assert.False(f.crash.isRagdollActivated);

        // The second half starts from a real crash, since UnRagdollBike has to undo one, whereas
        // the reset above ran on a bike that was still upright.
        f.crash.ForceActivateRagdoll();
        reset.UnRagdollBike();
        Assert.True(f.bike.sceneObject.activeSelf);
        Assert.False(f.crash.isRagdollActivated);
    }
}
