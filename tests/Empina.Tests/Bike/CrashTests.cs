using System.Globalization;
using System.Numerics;
using Empina.Content.Scenes;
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

    /// <summary>A bike standing square in front of the test track's wall, so the wall covers its whole width.</summary>
    private static BikeFixture BeforeTheWall() => new(groundPoint: TestTrackScene.Start(TestTrackScene.WallX, TestTrackScene.WallZ - 3f));

    private static Collision Hit(BikeFixture f, float power, float heightAboveCentre) =>
        Hit(f, new Vector3(0f, 0f, -power), heightAboveCentre, SceneObject.Find("Wall")!.GetComponent<BoxCollider>()!);

    /// <summary>
    /// A collision report of the bike's body with <paramref name="other"/>: the contact <paramref name="heightAboveCentre"/>
    /// above the collider's centre, and the impulse on the bike of <paramref name="velocityChange"/> × its mass, in the
    /// bike's frame (x right, z forward).
    /// </summary>
    private static Collision Hit(BikeFixture f, Vector3 velocityChange, float heightAboveCentre, Collider other)
    {
        Vector3 centre = f.Refs.collider.Bounds.Center;
        Vector3 lean = f.Refs.LeanTransform.Up;
        Transform heading = f.Refs.Rotator;
        var contact = new ContactPoint
        {
            Point = centre + lean * heightAboveCentre + heading.Forward * 0.4f,
            Normal = -heading.Forward,
            ThisCollider = f.Refs.collider,
            OtherCollider = other,
        };
        Vector3 dv = heading.Right * velocityChange.X + heading.Up * velocityChange.Y + heading.Forward * velocityChange.Z;
        return new Collision(f.Refs.collider, other, new[] { contact }, dv * f.Refs.BikeRb.Mass, Vector3.Zero);
    }

    /// <summary>A post 0.36 m square and 3 m tall standing on the ground at <paramref name="at"/>.</summary>
    private static BoxCollider Post(Vector3 at)
    {
        var post = new SceneObject("Post", at + new Vector3(0f, 1.5f, 0f)) { Layer = Content.Layers.Props };
        return post.AddComponent(new BoxCollider { Size = new Vector3(0.36f, 3f, 0.36f) });
    }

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
        using BikeFixture f = BeforeTheWall();
        RagdollActivator c = f.Crash;
        c.IgnoreBottomCollision = ignoreBottom;
        float power = c.impactThreshold + overThreshold;
        f.Host.Log.Clear();

        c.OnCollisionEnter(Hit(f, power, height));

        Assert.Equal(crashes, c.isRagdollActivated);
        Assert.Equal(!crashes, f.Bike.SceneObject.ActiveSelf);
        float reported = Hit(f, power, height).Impulse.Length() / f.Refs.BikeRb.Mass;
        Assert.Equal(logged, f.Host.Log.Contains(Platform.LogLevel.Info, PowerLine + reported.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(logged ? 1 : 0, f.Host.Log.Lines.Count(l => l.message.StartsWith(PowerLine, StringComparison.Ordinal)));
    }

    [Theory]
    // The impulse along the bike's heading and across it, in thresholds; the near side of what was hit, in metres
    // right of the bike's centre line (below 0 it covers the line: the wall) → crash
    [InlineData(1f, 0f, -1f, false)]
    [InlineData(1.01f, 0f, -1f, true)]
    [InlineData(-1.01f, 0f, -1f, true)]
    [InlineData(0f, 1.98f, -1f, false)]
    [InlineData(0f, 2.02f, -1f, true)]
    [InlineData(0f, -2.02f, -1f, true)]
    [InlineData(1.9f, 0f, 0.21f, false)]
    [InlineData(2.1f, 0f, 0.21f, true)]
    [InlineData(20f, 0f, 0.43f, false)]
    [InlineData(3f, 0f, 0f, true)]
    public void A_hit_counts_by_how_square_it_is_and_how_much_of_the_bike_it_catches(float ahead, float across, float nearSide, bool crashes)
    {
        using BikeFixture f = BeforeTheWall();
        RagdollActivator c = f.Crash;
        float t = c.impactThreshold;
        Collider other = SceneObject.Find("Wall")!.GetComponent<BoxCollider>()!;
        if (nearSide >= 0f)
        {
            // A post whose left side stands nearSide to the right of the bike's centre line, just ahead of it.
            Transform heading = f.Refs.Rotator;
            Vector3 centre = f.Refs.collider.Bounds.Center;
            Vector3 at = centre + heading.Forward * 0.6f + heading.Right * (nearSide + 0.18f);
            other = Post(new Vector3(at.X, 0f, at.Z));
        }
        f.Host.Log.Clear();

        c.OnCollisionEnter(Hit(f, new Vector3(across * t, 0f, -ahead * t), 0.3f, other));

        Assert.Equal(crashes, c.isRagdollActivated);
        // The log line carries the power the rule counted.
        Assert.True(f.Host.Log.Contains(Platform.LogLevel.Info, PowerLine + c.lastImpact.power.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(MathF.Sqrt(ahead * ahead + across * across) * t, c.lastImpact.rawPower, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_body_and_the_rider_meeting_one_thing_in_one_step_are_one_hit(bool stepBetween, bool crashes)
    {
        using BikeFixture f = BeforeTheWall();
        RagdollActivator c = f.Crash;
        float share = c.impactThreshold * 0.6f;
        // The body's report meets the wall at its centre's height (not counted on its own), the rider's above it.
        c.OnCollisionEnter(Hit(f, share, 0f));
        if (stepBetween)
        {
            f.Host.StepSeconds(0.1f);
        }
        c.OnCollisionEnter(Hit(f, share, 0.7f));
        Assert.Equal(crashes, c.isRagdollActivated);
    }

    /// <summary>
    /// Real collisions on the test track: the starting bike given its speed at once and left to roll,
    /// square into a post or the wall, clipping a post with its side, scraping along the wall, or dropped onto
    /// its wheels.
    /// </summary>
    [Theory]
    // what, speed (m/s), the post's centre right of the bike's line (m) → crash
    [InlineData("post", 16f, 0f, true)]
    [InlineData("post", 12f, 0.5f, false)]
    [InlineData("post", 14f, 0.55f, false)]
    [InlineData("post", 9f, 0.1f, false)]
    [InlineData("wall", 16f, 0f, true)]
    [InlineData("wall", 9f, 0f, false)]
    [InlineData("along the wall", 13f, 0f, false)]
    [InlineData("landing", 20f, 0f, false)]
    public void Brushes_and_bumps_at_town_speed_are_forgiven_and_a_square_hit_at_speed_throws_the_rider(string what, float speed, float offset, bool crashes)
    {
        float heading = what == "along the wall" ? 82f : 0f;
        Vector3 start = what switch
        {
            "wall" => TestTrackScene.Start(TestTrackScene.WallX, TestTrackScene.WallZ - 8f),
            // Beside the wall's face, drifting into it at 8 degrees.
            "along the wall" => TestTrackScene.Start(TestTrackScene.WallX - 4f, TestTrackScene.WallZ - 1.3f),
            _ => TestTrackScene.Start(TestTrackScene.RunwayX, -8f),
        };
        using var f = new BikeFixture(groundPoint: start, heading: heading, onSpawn: _ =>
        {
            if (what == "post")
            {
                Post(new Vector3(TestTrackScene.RunwayX + offset, 0f, 0f));
            }
        });
        f.Host.StepSeconds(0.5f);
        Transform rotator = f.Refs.Rotator;
        if (what == "landing")
        {
            f.Refs.BikeRb.Position += new Vector3(0f, 2f, 0f);
            f.Refs.BikeRb.Velocity = new Vector3(0f, -speed, 0f);
        }
        else
        {
            f.Refs.BikeRb.Velocity = rotator.Forward * speed;
        }
        for (int i = 0; i < 90 && !f.Crash.isRagdollActivated; i++)
        {
            f.Host.Step(1);
        }

        Assert.True(crashes == f.Crash.isRagdollActivated, f.Crash.lastImpact.ToString());
        if (what == "landing")
        {
            // However hard, a landing on the wheels is never weighed.
            Assert.Null(f.Crash.lastImpact.other);
            Assert.True(f.Bike.bikeIsGrounded);
        }
        else
        {
            // It really hit what it rode at.
            Assert.Equal(what == "post" ? "Post" : "Wall", f.Crash.lastImpact.other);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_replaces_the_bike_by_a_posed_ragdoll_and_a_dummy_bike_launched_with_its_velocity(bool standIn)
    {
        using var f = new BikeFixture(look: standIn ? BikeLook.StandIn : null);
        RagdollActivator c = f.Crash;
        int raised = 0;
        c.onRagdollActivated.AddListener(() => raised++);
        var v = new Vector3(3f, 1f, 12f);
        f.Refs.BikeRb.Velocity = v;
        // A pose on the rider that the ragdoll must copy bone by bone.
        Animator rider = c.characterAnimator!;
        rider.GetBoneTransform(HumanBone.LeftUpperArm)!.LocalRotation = Rotation.AngleAxis(-100f, Vector3.UnitX);
        rider.GetBoneTransform(HumanBone.Head)!.LocalRotation = Rotation.AngleAxis(30f, Vector3.UnitY);
        rider.GetBoneTransform(HumanBone.UpperChest)?.SetLocalPositionAndRotation(rider.GetBoneTransform(HumanBone.UpperChest)!.LocalPosition, Rotation.AngleAxis(25f, Vector3.UnitZ));

        c.ForceActivateRagdoll();
        c.ForceActivateRagdoll();

        Assert.Equal(1, raised);
        Assert.False(f.Bike.SceneObject.ActiveSelf);
        SceneObject ragdoll = c.characterRagdollInstance!;
        SceneObject dummy = c.bikeRagdollInstance!;
        Assert.NotNull(ragdoll);
        Assert.NotNull(dummy);
        Assert.Equal(f.Refs.LeanTransform.Position, ragdoll.Transform.Position);

        List<RigidBody> parts = ragdoll.GetComponentsInChildren<RigidBody>(true);
        Assert.True(parts.Count >= 11);
        Assert.All(parts, rb => Assert.Equal(Content.Templates.BikeLayers.Ragdoll, rb.SceneObject.Layer));
        Assert.True(ragdoll.GetComponentsInChildren<BallSocketJoint>(true).Count >= 6);
        Assert.Equal(4, ragdoll.GetComponentsInChildren<HingeJoint>(true).Count);
        foreach (RigidBody rb in parts.Concat(dummy.GetComponentsInChildren<RigidBody>(true)))
        {
            Assert.Equal(v, rb.Velocity);
        }

        Animator copy = ragdoll.GetComponentInChildren<Animator>(true)!;
        int copied = 0;
        for (int i = 0; i < (int)HumanBone.LastBone; i++)
        {
            Transform? a = rider.GetBoneTransform((HumanBone)i), b = copy.GetBoneTransform((HumanBone)i);
            if (a != null && b != null)
            {
                copied++;
                Assert.True(Rotation.AngleBetween(a.Rotation, b.Rotation) < 0.1f, ((HumanBone)i).ToString());
            }
        }
        Assert.True(copied >= 15);

        // The cameras follow and watch the ragdoll's hips.
        Transform hips = copy.GetBoneTransform(HumanBone.Hips)!;
        Assert.Same(hips, c.hipTransform);
        Assert.All(f.Rig.cameras, cam => Assert.Same(hips, cam.Follow));
        Assert.All(f.Rig.cameras, cam => Assert.Same(hips, cam.LookAt));
    }

    [Fact]
    public void Re_enabling_brings_the_bike_back_where_it_was_hidden_upright_still_and_throttle_on()
    {
        using var f = new BikeFixture();
        RagdollActivator c = f.Crash;
        VantorBikeController b = f.Bike;
        Transform?[] follow = f.Rig.cameras.Select(cam => cam.Follow).ToArray();
        int back = 0;
        c.onBikeReEnabled.AddListener(() => back++);

        // A gear-shift pause is running and the bike leans into a turn when it crashes.
        b.bikeIsGrounded = true;
        b.bikeInput.Accelerate = 1f;
        b.localBikeVelocity = new Vector3(0f, 0f, 8f);
        b.CurrntGearProperty = 2;
        f.Refs.LeanTransform.LocalRotation = Rotation.AngleAxis(-30f, Vector3.UnitZ);
        f.Refs.BikeRb.Velocity = new Vector3(0f, 0f, 8f);
        f.Refs.BikeRb.AngularVelocity = new Vector3(0f, 1f, 0f);
        b.bikeAudio.engineSound!.Pitch = 1.7f;
        Vector3 where = b.Transform.Position;

        c.ForceActivateRagdoll();
        SceneObject ragdoll = c.characterRagdollInstance!;
        SceneObject dummy = c.bikeRagdollInstance!;
        f.Host.Step(30);
        Assert.False(b.SceneObject.ActiveSelf);

        c.ReEnableBike();
        c.ReEnableBike();

        Assert.Equal(1, back);
        Assert.True(b.SceneObject.ActiveSelf);
        Assert.False(c.isRagdollActivated);
        Assert.True(b.canAccelerate);
        Assert.Equal(Quaternion.Identity, f.Refs.LeanTransform.LocalRotation);
        Assert.Equal(Vector3.Zero, f.Refs.BikeRb.Velocity);
        Assert.Equal(Vector3.Zero, f.Refs.BikeRb.AngularVelocity);
        Assert.Equal(b.bikeAudio.minPitch, b.bikeAudio.engineSound.Pitch);
        Assert.Equal(where, b.Transform.Position);
        Assert.Equal(follow, f.Rig.cameras.Select(cam => cam.Follow).ToArray());
        f.Host.Step(1);
        Assert.True(ragdoll.IsDestroyed);
        Assert.True(dummy.IsDestroyed);
        // The engine and skid loops play again.
        Assert.True(b.bikeAudio.engineSound.IsPlaying);
        Assert.True(b.bikeAudio.SkidSound!.IsPlaying);
    }

    [Fact]
    public void Reset_of_the_current_bike_stops_it_and_puts_it_at_its_parents_origin()
    {
        using var f = new BikeFixture();
        var switcher = new SceneObject("Switcher").AddComponent(new BikeSwitcher { bikes = new[] { f.Bike } });
        var reset = new SceneObject("Reset").AddComponent(new ResetBike { bikeSwitcher = switcher });
        var parent = new SceneObject("Spawn", new Vector3(4f, 0.6f, 9f));
        f.Bike.Transform.SetParent(parent.Transform, true);
        f.Refs.BikeRb.Velocity = new Vector3(1f, 2f, 3f);
        f.Refs.Rotator.Rotation = Rotation.AngleAxis(70f, Vector3.UnitY);

        reset.ResetCurrentBike();
        Assert.Equal(parent.Transform.Position, f.Bike.Transform.Position);
        Assert.Equal(Vector3.Zero, f.Refs.BikeRb.Velocity);
        Assert.Equal(Quaternion.Identity, f.Refs.Rotator.LocalRotation);
        Assert.False(f.Crash.isRagdollActivated);

        f.Crash.ForceActivateRagdoll();
        reset.UnRagdollBike();
        Assert.True(f.Bike.SceneObject.ActiveSelf);
        Assert.False(f.Crash.isRagdollActivated);
    }
}
