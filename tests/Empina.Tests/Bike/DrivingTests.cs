/*
 * Rides the bike through scripted key presses and checks what its physics, gears, crash handling,
 * marks and sounds do. A typical test builds a BikeFixture, holds or releases keys on the host's
 * input, steps the host by frames or seconds, and then compares speed, position, heading or bike
 * flags with ranges taken from the bike's own tuning. Baselines have to be read after the bike has
 * settled or reached speed, and before the input under test begins. Unless a test passes its own
 * frame time, one frame is 1/60 s, so loop counts and list indices double as time. A second test
 * class drops a body with custom gravity, and a small extension reads a heading from a quaternion.
 */
using System.Numerics;
using Empina.Content.Scenes;
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Bike;

/// <summary>Every bike model ridden on the test track through the real input, physics and frame loop.</summary>
public class DrivingTests
{
    /// <summary>
    /// These names are matched in Model below. A name without an arm there falls to the default and
    /// silently rides the Starter tuning, so add the arm together with the name.
    /// </summary>
    public static TheoryData<string> Models => new() { "Starter", "Sport", "Dirt", "Scooter" };

    /// <summary>
    /// Hands over the function that makes the tuning rather than a finished tuning; the fixture
    /// takes it in that form. "Starter" has no arm of its own and is served by the default.
    /// </summary>
    private static Func<BikeTuning> Model(string name) => name switch
    {
        "Sport" => BikeTunings.Sport,
        "Dirt" => BikeTunings.Dirt,
        "Scooter" => BikeTunings.Scooter,
        _ => BikeTunings.Starter,
    };

    /// <summary>
    /// Heading as a signed difference from zero, so a turn to the left reads negative. Tests feed
    /// two of these back into DeltaAngle to get the turn between them.
    /// </summary>
    private static float Yaw(BikeFixture f) => VectorMath.DeltaAngle(0f, f.Refs.Rotator.EulerAngles.Y);

    /// <summary>
    /// Runs in two phases: a second without input, which must leave the bike still at its ride
    /// height, then four seconds of full throttle. The resting position from the first phase is the
    /// baseline for distance and sideways drift in the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Settles_on_its_springs_and_accelerates_through_the_gears(string model)
    {
        using var f = new BikeFixture(Model(model));
        f.Host.StepSeconds(1f);
        Vector3 rest = f.Refs.BikeRb.Position;
        Assert.True(f.Bike.frontWheelIsGrounded && f.Bike.rearWheelIsGrounded);
        Assert.InRange(f.Refs.BikeRb.Velocity.Length(), 0f, 0.05f);
        Assert.InRange(rest.Y, f.Tuning.RideHeight - 0.05f, f.Tuning.RideHeight + 0.05f);

        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(4f);
        float v = f.ForwardSpeed;
        // A broad floor with a tight ceiling: for a top speed of 40 the bike must be above 18
        // after four seconds, and no higher than 40.01.
        Assert.True(v > f.Tuning.Settings.maxSpeed * 0.45f, $"{v}");
        Assert.True(v <= f.Tuning.Settings.maxSpeed + 0.01f);
        Assert.True(f.Refs.BikeRb.Position.Z - rest.Z > 15f);
        Assert.True(f.Bike.currentGear >= 3, $"gear {f.Bike.currentGear}");
        // No steering key is held, so sideways movement beyond 5 cm would mean that the bike pulls
        // to one side under power.
        Assert.InRange(f.Refs.BikeRb.Position.X, rest.X - 0.05f, rest.X + 0.05f);
        Assert.False(f.Crash.isRagdollActivated);
    }

    /// <summary>
    /// Checks the shape of the pull-away over time, not only its end speed. Grip and throttle are
    /// asserted on each of the first 90 frames because a short cut or wheel lift would be gone by
    /// the end.
    /// </summary>
    [Fact]
    public void The_starting_bike_pulls_away_gently_and_without_a_throttle_cut()
    {
        using var f = new BikeFixture();
        f.Host.StepSeconds(1f);
        Vector3 rest = f.Refs.BikeRb.Position;
        f.Host.Input.Hold(Key.W);
        // Seeded with the speed before the first throttle frame, so index i is the speed after i
        // frames: 18 is 0.3 s, 60 is 1 s and 90 is 1.5 s. Dropping the seed would shift the checks
        // below by one frame.
        var speeds = new List<float> { f.ForwardSpeed };
        for (int i = 0; i < 90; i++)
        {
            f.Host.Step(1);
            speeds.Add(f.ForwardSpeed);
            Assert.True(f.Bike.canAccelerate, $"a throttle cut {i / 60f:0.00} s into the pull-away");
            Assert.True(f.Bike.frontWheelIsGrounded && f.Bike.rearWheelIsGrounded);
        }
        // A soft first kick, then the whole drive: a newcomer can pull away and steer.
        Assert.InRange(speeds[18] / 0.3f, 2.5f, 4.5f);
        Assert.InRange(speeds[60], 4f, 6f);
        // Gaining over 3 m/s between 1 s and 1.5 s means an average above 6 m/s², more than the
        // first 0.3 s may show.
        Assert.True(speeds[90] - speeds[60] > 3f, $"{speeds[90]}");
        Assert.InRange(f.Refs.BikeRb.Position.X, rest.X - 0.02f, rest.X + 0.02f);
        // The front must not rear up under this drive: the wheelie pivot stays within half a
        // degree of level.
        Assert.InRange(VectorMath.DeltaAngle(0f, f.Refs.WheelieTransform.LocalEulerAngles.X), -0.5f, 0.5f);
        // The 90 frames above were 1.5 s, so this brings the throttle time to 3 s. The speed asked
        // for is 50 km/h, about 13.9 m/s.
        f.Host.StepSeconds(1.5f);
        Assert.True(f.ForwardSpeed > 50f / 3.6f, $"{f.ForwardSpeed} m/s after 3 s");
    }

    [Fact]
    public void Top_speed_holds_and_throttle_above_it_pulls_back_within_one_step()
    {
        // Frames of 0.02 s make the single step below long enough to be judged on its own.
        using var f = new BikeFixture(frameTime: 0.02f);
        float max = f.Tuning.Settings.maxSpeed;
        f.Host.StepSeconds(0.5f);
        f.Host.Input.Hold(Key.W);
        // One frame with the throttle open lets the bike take in the key before its speed is
        // overwritten.
        f.Host.Step(1);
        // Rolling downhill-fast: well above top speed with the throttle open.
        f.Bike.canAccelerate = true;
        // Set along the rotator's forward axis, so that the whole excess of 6 m/s shows up in the
        // forward speed.
        f.Refs.BikeRb.Velocity = f.Refs.Rotator.Forward * (max + 6f);
        f.Host.Step(1);
        // The full excess must go in one step, and the correction may not undershoot by more than
        // 0.3 m/s.
        Assert.InRange(f.ForwardSpeed, max - 0.3f, max + 0.05f);
    }

    /// <summary>
    /// The same key brakes while the bike rolls forward and reverses it once it has stopped, so it
    /// stays held through both halves of the test.
    /// </summary>
    [Fact]
    public void Brakes_to_a_stop_then_reverses_slowly()
    {
        using var f = new BikeFixture();
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(3f);
        float v0 = f.ForwardSpeed;
        Assert.True(v0 > 12f);
        f.Host.Input.Release(Key.W);
        f.Host.Input.Hold(Key.S);
        f.Host.StepSeconds(0.5f);
        float lost = v0 - f.ForwardSpeed;
        float decel = f.Tuning.Settings.deceleration;
        // Half a second of steady braking should cost half the deceleration figure. With a
        // deceleration of 10 the nominal loss is 5 m/s, and the range accepts 4.25 to 5.5.
        Assert.InRange(lost, decel * 0.5f * 0.85f, decel * 0.5f * 1.1f);
        Assert.True(f.Bike.isApplyingBrake);
        Assert.True(f.Bike.TotalSlip_rearWheel >= 0.5f);
        // v0 / decel is the time a full stop from v0 takes, and half a second of it has already
        // passed. The remainder and the three extra seconds go to reversing.
        f.Host.StepSeconds(v0 / decel + 3f);
        // Both bounds are negative: the bike must really be rolling back, at 0.5 m/s or more, but
        // not beyond its reverse limit.
        Assert.InRange(f.ForwardSpeed, -f.Tuning.Settings.reverseMaxSpeed - 0.05f, -0.5f);
    }

    [Fact]
    public void Hand_brake_stops_the_bike_and_never_rolls_it_back()
    {
        using var f = new BikeFixture();
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(2f);
        f.Host.Input.Release(Key.W);
        f.Host.Input.Hold(Key.Space);
        // Keeps the lowest speed of the whole 300 frames. The final reading alone would miss a
        // bike that rolled back for a moment and then settled.
        float min = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            f.Host.Step(1);
            min = MathF.Min(min, f.ForwardSpeed);
        }
        Assert.InRange(f.ForwardSpeed, -0.01f, 0.05f);
        Assert.True(min > -0.01f, $"rolled back at {min}");
        Assert.True(f.Bike.isApplyingHandBrake);
    }

    [Fact]
    public void Coasting_loses_the_rolling_resistance_each_second_then_fades_below_one_metre_per_second()
    {
        using var f = new BikeFixture();
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(1.6f);
        f.Host.Input.Release(Key.W);
        // Half a second after the release, so that the measured stretch begins with the bike
        // already coasting.
        f.Host.StepSeconds(0.5f);
        float v0 = f.ForwardSpeed;
        f.Host.StepSeconds(2f);
        float k = f.Tuning.Settings.rollingResistance;
        // The loss is linear here: k metres per second in each second, so 2k over two seconds,
        // with 5% either way. It relies on the bike staying above 1 m/s for the whole stretch.
        Assert.InRange(v0 - f.ForwardSpeed, 2f * k * 0.95f, 2f * k * 1.05f);

        // Below 1 m/s the push shrinks with the speed: the bike slows without stopping dead or reversing.
        f.Host.StepSeconds(v0 / k);
        float slow = f.ForwardSpeed;
        Assert.InRange(slow, 0.01f, 1f);
        f.Host.StepSeconds(1f);
        // A push proportional to speed gives exponential decay, so one second multiplies the speed
        // by e^-k. With k = 1, a speed of 0.5 should fall to about 0.184, and the range accepts
        // roughly 0.147 to 0.230.
        Assert.InRange(f.ForwardSpeed, slow * MathF.Exp(-k) * 0.8f, slow * MathF.Exp(-k) * 1.25f);
    }

    /// <summary>
    /// Multiplying by side folds both directions into one set of checks: right is +1 for heading
    /// and x, left is -1, and a correct turn comes out positive either way.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 1)]
    [InlineData(Key.A, -1)]
    public void Steers_and_leans_into_the_turn(Key key, int side)
    {
        using var f = new BikeFixture();
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(2f);
        float yaw0 = Yaw(f);
        float x0 = f.Refs.BikeRb.Position.X;
        f.Host.Input.Hold(key);
        f.Host.StepSeconds(1f);
        Assert.Equal(side, f.Bike.CurrentSteerInput);
        float turned = VectorMath.DeltaAngle(yaw0, Yaw(f));
        // The lower bound proves a real turn within one second, and the upper one catches a bike
        // that spins round.
        Assert.InRange(turned * side, 30f, 90f);
        Assert.True((f.Refs.BikeRb.Position.X - x0) * side > 1f);
        // Leaning right is a negative roll.
        Assert.True(f.Bike.currentLeanAngle * side < -10f, $"lean {f.Bike.currentLeanAngle}");
        Assert.InRange(MathF.Abs(f.Bike.currentLeanAngle), 0f, f.Tuning.Settings.maxLeanAngle);
        // Grip keeps the slide small.
        Assert.InRange(MathF.Abs(f.Bike.localBikeVelocity.X), 0f, 1.5f);
    }

    /// <summary>
    /// The handlebar has to follow the key even when there is no speed to turn the bike with, so
    /// the two angles are checked separately.
    /// </summary>
    [Fact]
    public void Steering_at_a_standstill_turns_the_handlebar_but_not_the_bike()
    {
        using var f = new BikeFixture();
        f.Host.StepSeconds(0.5f);
        float yaw0 = Yaw(f);
        f.Host.Input.Hold(Key.A);
        f.Host.StepSeconds(1f);
        Assert.InRange(VectorMath.DeltaAngle(yaw0, Yaw(f)), -0.2f, 0.2f);
        float bar = VectorMath.DeltaAngle(0f, f.Refs.BikeSteering.LocalEulerAngles.Y);
        // The left key gives a negative angle. For a largest turn angle of 30 the bar must end
        // between -30.5 and -27 degrees.
        Assert.InRange(bar, -f.Tuning.Settings.maxTurnAngle - 0.5f, -f.Tuning.Settings.maxTurnAngle * 0.9f);
    }

    /// <summary>
    /// Lifting the front is a negative rotation about x, which is why the pitch limits are negative
    /// and run from just past the largest wheelie angle to nine tenths of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Wheelies_on_left_shift_and_puts_the_front_down_after_release(string model)
    {
        using var f = new BikeFixture(Model(model));
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(1f);
        f.Host.Input.Hold(Key.LeftShift);
        f.Host.StepSeconds(2f);
        float pitch = VectorMath.DeltaAngle(0f, f.Refs.WheelieTransform.LocalEulerAngles.X);
        Assert.True(f.Bike.isDoingWheelie);
        Assert.InRange(pitch, -f.Tuning.Settings.maxWheelieAngle - 0.5f, -f.Tuning.Settings.maxWheelieAngle * 0.9f);
        Assert.False(f.Bike.frontWheelIsGrounded);
        Assert.True(f.Bike.rearWheelIsGrounded);
        Assert.False(f.Crash.isRagdollActivated);

        f.Host.Input.Release(Key.LeftShift);
        f.Host.StepSeconds(2f);
        Assert.False(f.Bike.isDoingWheelie);
        Assert.True(f.Bike.frontWheelIsGrounded);
        // Two seconds after the release the pivot must be back near level; slightly more is
        // allowed on the raised side than on the lowered one.
        Assert.InRange(VectorMath.DeltaAngle(0f, f.Refs.WheelieTransform.LocalEulerAngles.X), -1.5f, 0.5f);
    }

    [Fact]
    public void A_wheelie_ends_on_the_hill_steeper_than_twenty_degrees()
    {
        using var f = new BikeFixture(groundPoint: TestTrackScene.Start(TestTrackScene.SlopeX, -25f));
        f.Host.Input.Hold(Key.W);
        f.Host.Input.Hold(Key.LeftShift);
        bool wheelieOnFlat = false;
        // -1 stands for "has not ended yet". It also keeps the loop running, and the assertion
        // after the loop uses it to tell a real end from running out of frames.
        int cancelledAt = -1;
        for (int i = 0; i < 400 && cancelledAt < 0; i++)
        {
            f.Host.Step(1);
            // Latches once a wheelie is seen at least 2 m before the slope, so one that starts
            // only on the hill does not count.
            wheelieOnFlat |= f.Bike.isDoingWheelie && f.Refs.BikeRb.Position.Z < TestTrackScene.SlopeStartZ - 2f;
            if (wheelieOnFlat && !f.Bike.isDoingWheelie)
            {
                cancelledAt = i;
            }
        }
        Assert.True(wheelieOnFlat);
        Assert.True(cancelledAt >= 0, "the wheelie never ended");
        // The loop stops on the very frame the wheelie ends, so this normal belongs to the ground
        // that ended it. A wheelie that dropped on the flat would fail here.
        Assert.True(VectorMath.Angle(Vector3.UnitY, f.Bike.groundNormal) > 20f);
        // The front comes down at the ground alignment rate while the button is still held.
        f.Host.StepSeconds(0.5f);
        Assert.False(f.Bike.isDoingWheelie);
        Assert.InRange(VectorMath.DeltaAngle(0f, f.Refs.WheelieTransform.LocalEulerAngles.X), -2f, 0.5f);
        Assert.False(f.Crash.isRagdollActivated);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Jumps_off_the_ramp_and_lands_upright(string model)
    {
        int takeOffs = 0, landings = 0;
        using var f = new BikeFixture(Model(model), TestTrackScene.Start(TestTrackScene.RampX, -60f));
        // Added after the fixture is built, by which time the bike's first landing report has
        // already gone out; the landings counted are those that follow.
        f.Bike.bikeEvents.OnTakeOff.AddListener(() => takeOffs++);
        f.Bike.bikeEvents.OnGrounded.AddListener(() => landings++);
        f.Host.Input.Hold(Key.W);
        float apex = 0f;
        bool flew = false, landed = false;
        for (int i = 0; i < 900 && !landed; i++)
        {
            f.Host.Step(1);
            // Being airborne counts only past the foot of the ramp, so a hop on the run-up is not
            // taken for the jump.
            if (!f.Bike.bikeIsGrounded && f.Refs.BikeRb.Position.Z > TestTrackScene.RampStartZ)
            {
                flew = true;
                apex = MathF.Max(apex, f.Refs.BikeRb.Position.Y);
            }
            // Needs a flight first, otherwise the bike would count as landed on the first frame.
            // Both wheels must be down, while the airborne test above looks at the bike as a
            // whole.
            landed = flew && f.Bike.frontWheelIsGrounded && f.Bike.rearWheelIsGrounded;
        }
        Assert.True(flew, "never left the ground");
        Assert.True(landed, "never landed");
        Assert.True(apex > f.Tuning.RideHeight + 1.5f, $"apex {apex}");
        Assert.True(takeOffs >= 1 && landings >= 1);
        // A further second shows that the landing held: no late crash, still upright, still
        // rolling, and back at ride height.
        f.Host.StepSeconds(1f);
        Assert.False(f.Crash.isRagdollActivated);
        Assert.True(f.Bike.frontWheelIsGrounded && f.Bike.rearWheelIsGrounded);
        Assert.True(Vector3.Dot(f.Refs.Rotator.Up, Vector3.UnitY) > 0.99f);
        Assert.True(f.ForwardSpeed > 5f);
        Assert.InRange(f.Refs.BikeRb.Position.Y, f.Tuning.RideHeight - 0.1f, f.Tuning.RideHeight + 0.1f);
    }

    [Fact]
    public void Rides_up_the_kerb_without_a_crash()
    {
        using var f = new BikeFixture(groundPoint: TestTrackScene.Start(TestTrackScene.KerbX, -30f));
        f.Host.Input.Hold(Key.W);
        // Ends 4 m past the kerb or after 600 frames, whichever comes first; the position check
        // after the loop tells the two apart.
        for (int i = 0; i < 600 && f.Refs.BikeRb.Position.Z < TestTrackScene.KerbZ + 4f; i++)
        {
            f.Host.Step(1);
        }
        Assert.True(f.Refs.BikeRb.Position.Z >= TestTrackScene.KerbZ + 4f);
        Assert.False(f.Crash.isRagdollActivated);
        f.Host.Input.Release(Key.W);
        f.Host.StepSeconds(0.3f);
        // The kerb's height is added because the bike now stands on top of it. With a kerb of 0.1
        // the body should sit 0.1 above its ride height, give or take 6 cm.
        Assert.InRange(f.Refs.BikeRb.Position.Y, f.Tuning.RideHeight + TestTrackScene.KerbHeight - 0.06f, f.Tuning.RideHeight + TestTrackScene.KerbHeight + 0.06f);
    }

    /// <summary>
    /// Follows a crash from impact to riding again. The steps build on one another: the ragdoll
    /// must exist before its hips are read, and the bike is set back only after the ragdoll has
    /// come to rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Models))]
    public void Crashes_into_the_wall_and_the_rider_becomes_a_ragdoll(string model)
    {
        using var f = new BikeFixture(Model(model), TestTrackScene.Start(TestTrackScene.WallX, -40f));
        f.Host.Input.Hold(Key.W);
        for (int i = 0; i < 900 && !f.Crash.isRagdollActivated; i++)
        {
            f.Host.Step(1);
        }
        Assert.True(f.Crash.isRagdollActivated);
        Assert.False(f.Bike.SceneObject.ActiveSelf);
        Assert.True(f.Host.Log.ContainsPart(LogLevel.Info, "Collision happened with the power of "));
        SceneObject ragdoll = f.Crash.characterRagdollInstance!;
        Assert.True(ragdoll.Transform.Position.Z < TestTrackScene.WallZ + 0.5f);
        // The ragdoll falls and comes to rest on the ground in front of the wall, with the cameras on its hips.
        f.Host.StepSeconds(3f);
        Transform hips = f.Crash.hipTransform!;
        Assert.InRange(hips.Position.Y, 0f, 1.2f);
        Assert.InRange(hips.Position.Z, TestTrackScene.StartZ, TestTrackScene.WallZ + 0.5f);
        Assert.Same(hips, f.Rig.cameras[0].Follow);
        Assert.True(VectorMath.IsFinite(hips.Position));

        // Released before the bike is set back, because the next checks expect it to stand still
        // in first gear.
        f.Host.Input.Release(Key.W);
        // Crashed in fourth: set back at rest it is in first again, not a stopped bike that is speeding.
        f.Bike.currentGear = 4;
        f.Crash.ReEnableBike();
        f.Host.StepSeconds(1f);
        Assert.Equal(1, f.Bike.currentGear);
        Assert.True(f.Bike.bikeIsGrounded);
        Assert.InRange(f.Refs.BikeRb.Velocity.Length(), 0f, 0.1f);
        // It got up clear of the wall, turned away from it, and rides off without crashing again.
        Assert.True(f.Refs.BikeRb.Position.Z < TestTrackScene.WallZ - BikePlacement.HalfRoom(f.Bike).X, $"the bike got up at {f.Refs.BikeRb.Position}");
        // The wall lies towards +z, so a forward direction with no positive z points along it or
        // away from it.
        Assert.True(f.Refs.Rotator.Forward.Z < 0.01f, $"the bike faces {f.Refs.Rotator.Forward}, into the wall");
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(2f);
        Assert.False(f.Crash.isRagdollActivated);
        Assert.True(f.ForwardSpeed > 5f);
    }

    /// <summary>
    /// Throttle and brake held together from a standstill start the burnout; a steering key then
    /// makes it rotate. The spot must be held in the first part, before a steering key is pressed.
    /// </summary>
    [Fact]
    public void Burnout_holds_the_bike_spins_the_rear_wheel_and_turns_on_the_spot()
    {
        using var f = new BikeFixture();
        f.Host.StepSeconds(0.5f);
        Vector3 p0 = f.Refs.BikeRb.Position;
        f.Host.Input.Hold(Key.W);
        f.Host.Input.Hold(Key.S);
        f.Host.StepSeconds(2f);
        Assert.True(f.Bike.isDoingBurnout);
        Assert.False(f.Bike.isBournoutRotating);
        Assert.InRange(Vector3.Distance(p0, f.Refs.BikeRb.Position), 0f, 0.1f);
        // The rear wheel spins at top speed: a large turn every frame.
        Quaternion wheel0 = f.Refs.RearWheel.LocalRotation;
        f.Host.Step(1);
        Assert.True(Rotation.AngleBetween(wheel0, f.Refs.RearWheel.LocalRotation) > 20f);
        // Revving at the limiter: up to the top pitch, with the stutter.
        Assert.True(f.Bike.bikeAudio.engineSound!.Pitch > f.Bike.bikeAudio.maxPitch - 0.25f);

        foreach ((Key key, int side) in new[] { (Key.A, -1), (Key.D, 1) })
        {
            float yaw0 = Yaw(f);
            f.Host.Input.Hold(key);
            f.Host.StepSeconds(2f);
            Assert.True(f.Bike.isBournoutRotating);
            Assert.Equal(side, (int)f.Bike.rotationDirection);
            float turned = VectorMath.DeltaAngle(yaw0, Yaw(f)) * side;
            float rate = f.Tuning.Settings.burnoutRotationSpeed;
            // The key is held for two seconds, so twice the rate is the ceiling and the floor
            // leaves room for spinning up. At 60 degrees per second the accepted turn is 36 to 120
            // degrees.
            Assert.InRange(turned, rate * 0.6f, rate * 2f);
            // Spinning either way smokes the rear tyre.
            Assert.True(f.Bike.tireSmoke_ps!.IsPlaying);
            f.Host.Input.Release(key);
            // Lets the rotation die down before the other side takes its own starting heading.
            f.Host.StepSeconds(0.5f);
        }
    }

    [Fact]
    public void Braking_at_speed_lays_skidmarks_and_riding_straight_lays_none()
    {
        using var f = new BikeFixture();
        SkidmarkController marks = f.Bike.skidmarkController!;
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(3f);
        // Checked before the brake is touched: three seconds of straight acceleration must leave
        // the mark count at zero, so the sections counted later come from braking.
        Assert.Equal(0, marks.markIndex);
        f.Host.Input.Release(Key.W);
        f.Host.Input.Hold(Key.S);
        f.Host.StepSeconds(0.6f);
        Assert.True(marks.markIndex > 10, $"{marks.markIndex} sections");
        Assert.True(marks.meshRefills > 0);
        Assert.Contains(marks.colors, c => c.A >= 120);
        Assert.True(f.Bike.bikeAudio.SkidSound!.Mute == false);
    }

    /// <summary>
    /// Records gear and pitch on each of 600 frames first and looks for shifts afterwards, since a
    /// drop can be judged only from the frames that follow it.
    /// </summary>
    [Fact]
    public void Engine_pitch_climbs_through_each_gear_and_drops_at_each_shift()
    {
        using var f = new BikeFixture();
        f.Host.Input.Hold(Key.W);
        var pitches = new List<(int gear, float pitch)>();
        for (int i = 0; i < 600; i++)
        {
            f.Host.Step(1);
            pitches.Add((f.Bike.currentGear, f.Bike.bikeAudio.engineSound!.Pitch));
        }
        int drops = 0;
        // Skips the first half second, and leaves i - 1 valid for the comparison with the frame
        // before.
        for (int i = 30; i < pitches.Count; i++)
        {
            if (pitches[i].gear > pitches[i - 1].gear)
            {
                // Over the next half second the pitch falls back below where it was at the shift.
                float atShift = pitches[i - 1].pitch;
                // Up to 30 frames from the shift onwards, half a second. Near the end of the list
                // the window is shorter but holds at least the shift frame, so Min has something
                // to read.
                float lowest = pitches.Skip(i).Take(30).Min(p => p.pitch);
                if (lowest < atShift - 0.05f)
                {
                    drops++;
                }
            }
        }
        Assert.True(drops >= 3, $"{drops} drops");
        Assert.True(pitches[^1].pitch > pitches[100].pitch);
    }

    [Fact]
    public void Slowing_down_by_an_enemy_only_changes_the_stored_reading_until_the_next_step()
    {
        using var f = new BikeFixture(frameTime: 0.02f);
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(2f);
        f.Host.Input.Release(Key.W);
        // Coasting, so the next step changes the speed by the rolling resistance alone.
        f.Host.Step(3);
        float real = f.Refs.BikeRb.Velocity.Length();
        float stored = f.Bike.localBikeVelocity.Length();
        f.Bike.SlowDownBike();
        // The call cuts the stored velocity to a tenth: a reading of 12 becomes 1.2. The rigid
        // body keeps its speed, which the next check shows after one step.
        Assert.InRange(f.Bike.localBikeVelocity.Length(), stored / 10f - 0.001f, stored / 10f + 0.001f);
        f.Host.Step(1);
        Assert.InRange(f.Refs.BikeRb.Velocity.Length(), real - 0.1f, real + 0.01f);
    }

    [Fact]
    public void A_stopped_bike_still_steers_springs_and_coasts()
    {
        using var f = new BikeFixture();
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(2f);
        f.Host.Input.Release(Key.W);
        f.Host.StepSeconds(0.5f);
        f.Bike.StopBike();
        float v0 = f.ForwardSpeed;
        float yaw0 = Yaw(f);
        f.Host.Input.Hold(Key.D);
        f.Host.StepSeconds(1f);
        Assert.False(f.Bike.canAccelerate);
        // Slower, but by less than 2 m/s in a second: the bike coasts on and is not braked.
        Assert.True(f.ForwardSpeed < v0 && f.ForwardSpeed > v0 - 2f);
        Assert.True(VectorMath.DeltaAngle(yaw0, Yaw(f)) > 10f);
        Assert.True(f.Bike.bikeIsGrounded);
    }

    [Fact]
    public void Rides_the_city_streets_on_their_ground_layer()
    {
        // Filled in by the scene's build function, which runs during LoadScene, so it may be read
        // only after that call.
        VantorBikeController? bike = null;
        var scene = new SceneDefinition("city", () =>
        {
            Content.City.CityBuildResult city = Content.City.CityBuilder.Build(new Content.City.CityBuildOptions { GameplayObjects = false });
            bike = TestTrackScene.SpawnBike(BikeTunings.Starter(), city.BikeStart.Position, VectorMath.DeltaAngle(0f, city.BikeStart.Rotation.ToEulerY()));
        });
        using var host = new Platform.Hosting.HeadlessHost(new Platform.Hosting.HostOptions { BuildList = new[] { scene } });
        host.LoadScene(0);
        host.StepSeconds(1f);
        VantorBikeController b = bike!;
        Assert.True(b.frontWheelIsGrounded && b.rearWheelIsGrounded);
        Vector3 start = b.Transform.Position;
        host.Input.Hold(Key.W);
        for (int i = 0; i < 120; i++)
        {
            host.Step(1);
            // Asserted on each frame, because a bump that throws the bike up for one frame would
            // not show in the final state.
            Assert.True(b.bikeIsGrounded, $"airborne on the street after {i} frames");
        }
        Assert.True(Vector3.Distance(start, b.Transform.Position) > 8f);
        Assert.False(b.GetComponent<RagdollActivator>()!.isRagdollActivated);
    }

    [Fact]
    public void A_fresh_bike_reports_landing_on_its_first_grounded_frame()
    {
        int landings = 0;
        int groundedFrame = -1;
        // The listener has to go in through the spawn hook. The fixture has already run the first
        // frame when its constructor returns, so one added afterwards would miss the report.
        using var f = new BikeFixture(onSpawn: b => b.bikeEvents.OnGrounded.AddListener(() =>
        {
            landings++;
            groundedFrame = Time.FrameCount;
        }));
        Assert.True(f.Bike.bikeIsGrounded);
        Assert.Equal(1, landings);
        Assert.Equal(1, groundedFrame);
        f.Host.Step(30);
        // Thirty more grounded frames add nothing: the event marks the change to grounded, not the
        // state of being on the ground.
        Assert.Equal(1, landings);
    }
}

public class GravityCustomTests
{
    [Fact]
    public void A_body_with_custom_gravity_falls_at_its_rate_instead_of_the_worlds()
    {
        RigidBody? body = null;
        var scene = new SceneDefinition("fall", () =>
        {
            var o = new SceneObject("Crate", new Vector3(0f, 100f, 0f));
            body = o.AddComponent(new RigidBody { Mass = 3f });
            o.AddComponent(new BoxCollider());
            o.AddComponent(new GravityCustom());
        });
        using var host = new Platform.Hosting.HeadlessHost(new Platform.Hosting.HostOptions { BuildList = new[] { scene }, FrameTime = 0.02f });
        host.LoadScene(0);
        // One step lets the component take over the body before the flag and the starting speed
        // are read.
        host.Step(1);
        Assert.False(body!.UseGravity);
        float v0 = body.Velocity.Y;
        host.Step(25);
        // 25 frames of 0.02 s make 0.5 s, so dividing the change in speed by that gives the
        // acceleration. About -15 m/s gained yields the expected -30 m/s².
        Assert.InRange((body.Velocity.Y - v0) / 0.5f, -30.5f, -29.5f);
    }
}

internal static class HeadingExtensions
{
    /// <summary>The heading (about y) of a rotation, degrees.</summary>
    public static float ToEulerY(this Quaternion q) => Rotation.ToEuler(q).Y;
}
