/*
 * Tests the controller one step at a time: gears, engine sound, drive and brake, suspension,
 * wheelie, slip and the events. Each test takes a bike from DefaultBike, writes the fields a step
 * reads, calls that step and compares the fields or sounds it leaves behind. Where a step returns
 * an acceleration, the tests multiply it by Dt to get the speed after one physics step. A few
 * tests advance the host as well, to see a timed pause run out.
 */
using System.Numerics;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Bike;

/// <summary>
/// The controller's steps on a bike whose state is set by hand between frames (the bike's own loops do
/// not run while a test calls a step directly), with the records' own defaults as tuning so the numbers
/// are the documented ones.
/// </summary>
public class BikeStepTests
{
    /// <summary>
    /// The physics step in seconds. Expected values rest on it, so it has to equal the step the
    /// controller divides by.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Returns a bike on flat ground facing +Z, so the Z part of its local velocity is the forward
    /// speed. The caller must dispose the fixture.
    /// </summary>
    private static BikeFixture DefaultBike()
    {
        var f = new BikeFixture();
        VantorBikeController b = f.Bike;
        // The layer mask is carried over from the spawned bike, so its ground checks keep looking
        // at the same layers; every other setting falls back to its default.
        b.bikeSettings = new BikeSettings { drivableLayerMask = b.bikeSettings.drivableLayerMask };
        b.bikeCurves = new BikeCurves();
        b.bikeSuspension = new BikeSuspension();
        // Gear thresholds in ascending order. The gear and pitch tests take their numbers from
        // this list.
        b.gearSpeeds = new List<int> { 40, 80, 120, 160, 220 };
        b.bikeAudio.minPitch = 0.5f;
        b.bikeAudio.maxPitch = 2f;
        b.projectedBikeForward = Vector3.UnitZ;
        b.groundNormal = Vector3.UnitY;
        b.projectedBikeUp = Vector3.UnitY;
        return f;
    }

    /// <summary>
    /// Writes straight into the bike's record. Anything left out is set to 0, so Pedals(b) releases
    /// all three.
    /// </summary>
    private static void Pedals(VantorBikeController b, float accelerate = 0f, float reverse = 0f, float handBrake = 0f)
    {
        b.bikeInput.Accelerate = accelerate;
        b.bikeInput.Reverse = reverse;
        b.bikeInput.HandBrake = handBrake;
    }

    [Theory]
    [InlineData(0f, 1, 1)]
    [InlineData(40f, 1, 1)]
    [InlineData(40f, 3, 3)]
    [InlineData(40.5f, 1, 1)]
    [InlineData(80f, 1, 1)]
    [InlineData(80.5f, 1, 2)]
    [InlineData(120.5f, 1, 3)]
    [InlineData(220f, 1, 4)]
    [InlineData(220.5f, 1, 5)]
    [InlineData(400f, 2, 5)]
    [InlineData(60f, 4, 1)]
    public void Gear_is_the_count_of_thresholds_exceeded(float speed, int gearBefore, int expected)
    {
        using var f = DefaultBike();
        f.Bike.currentGear = gearBefore;
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, speed);
        // A speed must exceed a threshold to count it: 80 passes only 40 and gives gear 1, 80.5
        // passes two and gives gear 2. With none passed the gear stays as it was, so at 40 gear 3
        // remains 3. Gears can be skipped both ways, as from 4 to 1 at 60.
        f.Bike.UpdateGearShift();
        Assert.Equal(expected, f.Bike.currentGear);
        Assert.Equal(expected, f.Bike.CurrntGearProperty);
    }

    [Theory]
    [InlineData(1, 60f, 80f)]
    [InlineData(2, 100f, 120f)]
    [InlineData(5, 240f, 80f)]
    [InlineData(5, 40f, 80f)]
    [InlineData(0, 20f, 40f)]
    public void Engine_pitch_climbs_through_each_gear(int gear, float speed, float divisor)
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        b.currentGear = gear;
        b.bikeIsGrounded = true;
        b.localBikeVelocity = new Vector3(0f, 0f, speed);
        // Gear n divides by gearSpeeds[n]: 60 / 80 = 0.75 in gear 1. Gear 5 lies past the last
        // index, and there the divisor is 80. At 240 the quotient of 3 is held at 1.
        float g = VectorMath.Saturate(speed / divisor);
        Assert.Equal(g, b.GearFraction(speed), 5);

        // From far below, the pitch moves 3 × frame time towards its target each frame and then stays there.
        var engine = b.bikeAudio.engineSound!;
        // The fraction spans the pitch range: with 0.5 to 2 and g = 0.75 the target is 0.5 + 1.5 ×
        // 0.75 = 1.625.
        float target = b.bikeAudio.minPitch + (b.bikeAudio.maxPitch - b.bikeAudio.minPitch) * g;
        engine.Pitch = target - 1f;
        b.UpdateEngineSound();
        Assert.Equal(target - 1f + 3f * Time.FrameTime, engine.Pitch, 4);
        // At 60 frames per second a call moves 0.05, so the distance of 1 is covered in 20 calls;
        // the other calls show that the pitch does not overshoot.
        for (int i = 0; i < 40; i++)
        {
            b.UpdateEngineSound();
        }
        Assert.Equal(target, engine.Pitch, 4);
    }

    [Theory]
    [InlineData(1.5f, 1.5f + 1f / 60f)]
    [InlineData(1.99f, 2f - 0.2f)]
    [InlineData(1.96f, 1.96f + 1f / 60f - 0.2f)]
    public void Revving_on_the_spot_climbs_to_the_limiter_and_stutters(float before, float after)
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        b.bikeIsGrounded = true;
        b.isDoingBurnout = true;
        // Throttle and reverse together at zero speed, with the burnout flag set, select the
        // revving branch instead of the gear pitch.
        Pedals(b, accelerate: 1f, reverse: 1f);
        b.localBikeVelocity = Vector3.Zero;
        var engine = b.bikeAudio.engineSound!;
        engine.Pitch = before;
        // Each call adds one frame time and holds the sum at the maximum of 2. Near the top it
        // then drops by 0.2: 1.99 reaches 2 and falls to 1.8. The drop starts a little below 2,
        // since 1.96 climbs to about 1.977 and falls as well.
        b.UpdateEngineSound();
        Assert.Equal(after, engine.Pitch, 4);
    }

    [Fact]
    public void Engine_volume_moves_a_hundredth_per_frame_and_pitch_holds_in_the_air()
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        var engine = b.bikeAudio.engineSound!;
        b.bikeIsGrounded = false;
        engine.Pitch = 1.234f;
        engine.Volume = 0.5f;
        Pedals(b, accelerate: 1f);
        b.UpdateEngineSound();
        Assert.Equal(0.51f, engine.Volume, 5);
        // Sixty more steps of 0.01 from 0.51 would pass 1, so this also checks the upper limit.
        for (int i = 0; i < 60; i++)
        {
            b.UpdateEngineSound();
        }
        Assert.Equal(1f, engine.Volume, 5);
        Pedals(b);
        b.UpdateEngineSound();
        Assert.Equal(0.99f, engine.Volume, 5);
        // Still the value set at the start, after 62 calls in the air with the throttle both open
        // and closed.
        Assert.Equal(1.234f, engine.Pitch, 5);
    }

    [Theory]
    // throttle above top speed: back to top speed within the step
    [InlineData(1f, 0f, 0f, 90f, 80f, false, false)]
    [InlineData(2f, 0f, 0f, 85f, 80f, false, false)]
    // throttle while rolling back brakes with the full deceleration
    [InlineData(1f, 0f, 0f, -2f, -2f + 40f * Dt, true, false)]
    // reverse while rolling forward brakes likewise
    [InlineData(0f, 1f, 0f, 2f, 2f - 40f * Dt, true, false)]
    // reverse beyond the reverse top speed is pulled back to it
    [InlineData(0f, 1f, 0f, -3.5f, -3f, false, false)]
    // hand brake: never through zero
    [InlineData(0f, 0f, 1f, 0.05f, 0f, false, true)]
    [InlineData(0f, 0f, 1f, -0.05f, 0f, false, true)]
    [InlineData(1f, 1f, 1f, 5f, 5f - 10f * Dt, false, true)]
    public void Drive_acceleration_edge_cases(float throttle, float reverse, float handBrake, float vz, float expectedVz, bool braking, bool handBraking)
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        Pedals(b, throttle, reverse, handBrake);
        b.localBikeVelocity = new Vector3(0f, 0f, vz);
        // The result is an acceleration that may be very large: from 90 with a top speed of 80 it
        // is -10 / 0.02 = -500, which lands on 80 in one step. The hand brake takes 10 × 0.02 =
        // 0.2 per step but stops at 0, so 0.05 does not become -0.15. Held with throttle and
        // reverse, it overrides both.
        float a = b.DriveAcceleration(out bool coasting);
        // Coasting is reported only with no pedal in use, and each row here holds at least one.
        Assert.False(coasting);
        Assert.Equal(expectedVz, vz + a * Dt, 3);
        Assert.Equal(braking, b.isApplyingBrake);
        Assert.Equal(handBraking, b.isApplyingHandBrake);
    }

    [Fact]
    public void Throttle_grows_with_the_channel_and_fades_towards_top_speed()
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        // Sets throttle and speed anew for each sample, with the other pedals released, so the
        // samples do not affect one another.
        float At(float channel, float vz)
        {
            Pedals(b, channel);
            b.localBikeVelocity = new Vector3(0f, 0f, vz);
            return b.DriveAcceleration(out _);
        }
        // A key plus a full trigger pushes twice as hard as either alone.
        Assert.Equal(2f * At(1f, 5f), At(2f, 5f), 4);
        // At rest the curve takes nothing away, and the full setting applies.
        Assert.Equal(b.bikeSettings.acceleration, At(1f, 0f), 4);
        // The default curve: less push the faster the bike goes, half at top speed (where the cap takes over).
        Assert.True(At(1f, 40f) < At(1f, 0f));
        Assert.True(At(1f, 70f) < At(1f, 40f));
        // At exactly top speed the cap leaves no acceleration, whatever the curve would still
        // give.
        Assert.Equal(0f, At(1f, 80f), 4);
    }

    [Theory]
    [InlineData(-20f)]
    [InlineData(-1f)]
    [InlineData(-0.2f)]
    [InlineData(-0.0001f)]
    [InlineData(0.0001f)]
    [InlineData(0.199f)]
    [InlineData(0.2f)]
    [InlineData(0.21f)]
    [InlineData(3f)]
    [InlineData(30f)]
    public void Hand_brake_never_reverses_the_direction_of_travel(float vz)
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        Pedals(b, handBrake: 1f);
        b.localBikeVelocity = new Vector3(0f, 0f, vz);
        float after = vz + b.DriveAcceleration(out _) * Dt;
        // One step can take off 0.2, so the rows at 0.199, 0.2 and 0.21 lie on both sides of a
        // full stop. A product of zero is allowed: the bike may stop but not turn back.
        Assert.True(after * vz >= 0f, $"{vz} became {after}");
        // Rules out a brake that keeps the direction but adds speed.
        Assert.True(MathF.Abs(after) <= MathF.Abs(vz));
    }

    [Fact]
    public void No_pedal_coasts_and_clears_the_brake_flag()
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        // Set beforehand, so the test sees the step clear the flag and not merely leave it unset.
        b.isApplyingBrake = true;
        b.localBikeVelocity = new Vector3(0f, 0f, 12f);
        Assert.Equal(0f, b.DriveAcceleration(out bool coasting));
        Assert.True(coasting);
        Assert.False(b.isApplyingBrake);
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.25f, 0.25f)]
    [InlineData(-6f, 1f)]
    public void Rolling_push_is_constant_above_one_metre_per_second_and_fades_below(float vz, float share)
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        // An arbitrary strength. The expected length is k times the speed without its sign, held
        // at 1: at -0.25 it is 1.5 × 0.25 = 0.375.
        const float k = 1.5f;
        b.localBikeVelocity = new Vector3(0f, 0f, vz);
        Vector3 push = b.CappedPushVector(k);
        Assert.Equal(k * share, push.Length(), 4);
        // At a standstill the push has no length and so no direction to check.
        if (vz != 0f)
        {
            // Always against the direction of travel.
            Assert.True(push.Z * vz < 0f);
        }
    }

    [Theory]
    [InlineData(0.049f, 2f, 10f, 0f)]
    [InlineData(0.05f, 2f, 10f, 20f)]
    [InlineData(0.05f, -2f, 10f, -20f)]
    [InlineData(0.8f, 1f, 100f, 50f)]
    [InlineData(0.8f, -1f, 100f, -50f)]
    [InlineData(1f, 0f, 10f, 0f)]
    public void Spring_damping_starts_at_five_percent_and_never_more_than_cancels_the_motion(float compression, float m, float damper, float expected)
    {
        // Below a compression of 0.05 there is no damping. Above it the result is m × damper,
        // limited to m / Dt: 2 × 10 = 20 stays, while 1 × 100 is cut to 1 / 0.02 = 50. More than
        // that would reverse the motion within one step.
        Assert.Equal(expected, VantorBikeController.SpringDamping(compression, m, damper, Dt), 4);
    }

    [Fact]
    public void Ground_snap_lifts_once_per_deep_compression()
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        RigidBody rb = f.Refs.BikeRb;
        // Contacts are written by hand, and each wheel's hit needs an upward normal as well as the
        // distance set below.
        b.frontWheelIsGrounded = b.rearWheelIsGrounded = b.bikeIsGrounded = true;
        b.frontWheelHit.Normal = b.rearWheelHit.Normal = Vector3.UnitY;

        // Share is how far the spring is pressed in: 0.8 leaves a hit at a fifth of the ray's
        // length. The derived values must be recalculated after each change, because AddSuspension
        // works from them.
        void Compress(float share)
        {
            b.frontWheelHit.Distance = b.maxFrontRaycastDistance * (1f - share);
            b.rearWheelHit.Distance = b.maxRearRaycastDistance * (1f - share);
            b.calculateSuspensionParams();
        }

        Compress(0.8f);
        Assert.True(b.compressionForSnap > b.bikeSuspension.MaxCompression);
        Assert.True(b.snapDistance > 0f);
        // A fall at 5 with some forward speed shows what the lift does to each: the fall is cut to
        // 1 and the forward 3 is untouched.
        rb.Velocity = new Vector3(0f, -5f, 3f);
        float y0 = rb.Position.Y;
        b.AddSuspension();
        Assert.Equal(y0 + b.snapDistance, rb.Position.Y, 4);
        Assert.Equal(-1f, rb.Velocity.Y, 4);
        Assert.Equal(3f, rb.Velocity.Z, 4);
        // This latch blocks a second lift while the compression stays deep; otherwise the bike
        // would climb with each step.
        Assert.True(b.bikeSnappedToGround);

        // Still deep: no second lift.
        b.AddSuspension();
        b.AddSuspension();
        Assert.Equal(y0 + b.snapDistance, rb.Position.Y, 4);

        // Back to a normal compression releases the latch; the next deep one lifts again.
        Compress(0.3f);
        b.AddSuspension();
        Assert.False(b.bikeSnappedToGround);
        Compress(0.8f);
        // Measured again, so the second lift is compared with the height just before it and not
        // with the first start.
        float y1 = rb.Position.Y;
        b.AddSuspension();
        Assert.Equal(y1 + b.snapDistance, rb.Position.Y, 4);
    }

    [Theory]
    // held, rear and front on the ground, slope of the wheel normals, pitch before, wheelie after, rate used
    [InlineData(true, true, true, 0f, 0f, true, "wheelie")]
    [InlineData(true, true, false, 19.9f, -20f, true, "wheelie")]
    [InlineData(true, true, false, 20.5f, -30f, false, "align")]
    [InlineData(true, true, true, 25f, -30f, false, "align")]
    [InlineData(false, false, false, 0f, -30f, true, "wheelie")]
    [InlineData(false, true, true, 0f, -30f, false, "wheelie")]
    public void Wheelie_starts_holds_and_drops_on_a_steep_slope(bool held, bool rear, bool front, float slope, float pitchBefore, bool wheelieAfter, string rate)
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        // Starts at the opposite of the button, so rows in which the wheelie follows the button
        // show a real change of state.
        b.isDoingWheelie = !held;
        b.bikeInput.Wheelie = held ? 1f : 0f;
        b.rearWheelIsGrounded = rear;
        b.frontWheelIsGrounded = front;
        // The ground normal tilted about X by the slope in degrees. A wheel in the air gets the
        // upright normal below instead of this one.
        Vector3 n = Vector3.Transform(Vector3.UnitY, Rotation.AngleAxis(slope, Vector3.UnitX));
        b.groundNormal_rear = rear ? n : Vector3.UnitY;
        b.groundNormal_front = front ? n : Vector3.UnitY;
        b.groundNormal = rear || front ? n : Vector3.UnitY;
        f.Refs.WheelieTransform.LocalRotation = Rotation.AngleAxis(pitchBefore, Vector3.UnitX);

        // A slope of 19.9 still allows a wheelie and 20.5 does not. With no wheel on the ground
        // the wheelie goes on while held. On release the bike levels at the wheelie rate, but a
        // steep slope levels it at the ground alignment rate.
        b.wheelieAnimation();

        Assert.Equal(wheelieAfter, b.isDoingWheelie);
        float target = wheelieAfter && held ? -b.bikeSettings.maxWheelieAngle : 0f;
        float speed = rate == "align" ? b.bikeSettings.alignRotatorSpeed_Ground : b.bikeSettings.wheelieAnimationSpeed;
        // One call covers the share FrameTime × speed of the way to the target, so the pitch eases
        // in and does not jump.
        float expected = pitchBefore + (target - pitchBefore) * Time.FrameTime * speed;
        // Brings a reading such as 330 degrees back to -30, so it can be compared with the signed
        // value.
        float got = VectorMath.DeltaAngle(0f, f.Refs.WheelieTransform.LocalEulerAngles.X);
        Assert.Equal(expected, got, 2);
    }

    [Theory]
    // brake, hand brake, burnout, grounded, forward speed, sideways speed → front and rear total slip
    [InlineData(false, false, false, true, 10f, 0f, 0f, 0f)]
    [InlineData(true, false, false, true, 10f, 0f, 0.5f, 0.5f)]
    [InlineData(false, true, false, true, 10f, 0f, 0f, 0.5f)]
    [InlineData(false, false, false, true, 0.5f, 0.005f, 0f, 0f)]
    [InlineData(false, false, true, true, 0f, 0f, 0f, 0.5f)]
    [InlineData(true, false, false, false, 10f, 0f, 0f, 0f)]
    [InlineData(false, false, false, true, 10f, 8f, 0.05f, 0.05f)]
    [InlineData(false, false, false, true, 10f, 0.009f, 0f, 0f)]
    [InlineData(true, false, false, true, 10f, 8f, 0.55f, 0.55f)]
    [InlineData(true, false, false, true, 10f, -8f, 0.55f, 0.55f)]
    [InlineData(false, false, true, true, 0.5f, -0.8f, 0f, 0.505f)]
    [InlineData(false, false, true, true, 0.5f, 0.8f, 0f, 0.505f)]
    public void Wheel_slips(bool brake, bool handBrake, bool burnout, bool grounded, float forward, float sideways, float front, float rear)
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        // With rotator, lean and steering unturned, the wheels' axes match the world's: X is
        // sideways and Z is forward.
        f.Refs.Rotator.Rotation = Quaternion.Identity;
        f.Refs.LeanTransform.LocalRotation = Quaternion.Identity;
        f.Refs.BikeSteering.LocalRotation = Quaternion.Identity;
        b.isApplyingBrake = brake;
        b.isApplyingHandBrake = handBrake;
        b.isDoingBurnout = burnout;
        b.bikeIsGrounded = grounded;
        var v = new Vector3(sideways, 0f, forward);
        // The same velocity goes to the body and to the local copy, so both tell the step the same
        // thing. Without spin, front and rear wheel move alike.
        f.Refs.BikeRb.Velocity = v;
        f.Refs.BikeRb.AngularVelocity = Vector3.Zero;
        b.localBikeVelocity = v;
        // Braking gives both wheels 0.5, the hand brake or a burnout only the rear one. Sideways
        // speed adds its size / 160, whatever its sign: 8 adds 0.05, which makes 0.55 under
        // braking. Speeds of 0.009 and less add nothing, and in the air the slip is 0 even with
        // the brake on.
        b.CalculateWheelSlips();
        Assert.Equal(front, b.TotalSlip_frontWheel, 4);
        Assert.Equal(rear, b.TotalSlip_rearWheel, 4);
    }

    [Theory]
    [InlineData(0.51f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0f, false)]
    [InlineData(1.3f, true)]
    public void Tyre_smoke_above_half_rear_slip(float slip, bool smoking)
    {
        using var f = DefaultBike();
        f.Bike.TotalSlip_rearWheel = slip;
        f.Bike.UpdateTireSmoke();
        Assert.Equal(smoking, f.Bike.tireSmoke_ps!.IsPlaying);
        // Exactly half is not enough, so smoke already running has to stop here.
        f.Bike.TotalSlip_rearWheel = 0.5f;
        f.Bike.UpdateTireSmoke();
        Assert.False(f.Bike.tireSmoke_ps.IsPlaying);
    }

    [Theory]
    [InlineData(0.05f, true, 0.05f)]
    [InlineData(0.1f, false, 0.1f)]
    [InlineData(0.8f, false, 0.8f)]
    public void Skid_sound_follows_the_larger_slip(float slip, bool muted, float volume)
    {
        using var f = DefaultBike();
        // The front gets half the rear's slip, so a volume of 0.8 shows that the larger value is
        // used and not the sum of 1.2.
        f.Bike.TotalSlip_frontWheel = slip / 2f;
        f.Bike.TotalSlip_rearWheel = slip;
        f.Bike.UpdateSkidSound();
        // Muted at 0.05 but no longer at 0.1. The volume follows the slip even while muted.
        Assert.Equal(muted, f.Bike.bikeAudio.SkidSound!.Mute);
        Assert.Equal(volume, f.Bike.bikeAudio.SkidSound.Volume, 5);
    }

    [Theory]
    [InlineData(1f, 5f, true)]
    [InlineData(0f, 5f, false)]
    [InlineData(1f, 0f, false)]
    public void Gear_report_cuts_the_throttle_for_three_tenths_only_when_accelerating(float throttle, float vz, bool cut)
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        // Otherwise the provider would overwrite the throttle set by hand as soon as a frame runs.
        f.Input.Enabled = false;
        int changes = 0;
        b.bikeEvents.OnGearChange.AddListener(() => changes++);
        b.bikeIsGrounded = true;
        b.bikeInput.Accelerate = throttle;
        b.localBikeVelocity = new Vector3(0f, 0f, vz);
        b.bikeAudio.engineSound!.Volume = 1f;

        // Assigning the property is itself the gear report; its effects are checked before any
        // frame runs.
        b.CurrntGearProperty = 3;
        // Later reports (the bike at rest) must not start pauses of their own.
        b.bikeInput.Accelerate = 0f;

        Assert.Equal(3, b.currentGearTemp);
        // The volume halves in each row, even where the throttle is not cut. The shift sound, the
        // event and the cut need both throttle and forward speed.
        Assert.Equal(0.5f, b.bikeAudio.engineSound.Volume);
        Assert.Equal(cut ? 1 : 0, changes);
        Assert.Equal(cut, b.bikeAudio.gearShiftSound!.IsPlaying);
        Assert.Equal(!cut, b.canAccelerate);
        // 0.28 s is still inside the pause of 0.3 s; the next 0.05 s brings it to 0.33 s and past
        // the end.
        f.Host.StepSeconds(0.28f);
        Assert.Equal(!cut, b.canAccelerate);
        f.Host.StepSeconds(0.05f);
        Assert.True(b.canAccelerate);
    }

    [Fact]
    public void Switching_the_bike_off_during_a_shift_pause_does_not_leave_the_throttle_dead()
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        b.bikeIsGrounded = true;
        b.bikeInput.Accelerate = 1f;
        b.localBikeVelocity = new Vector3(0f, 0f, 5f);
        b.CurrntGearProperty = 2;
        Assert.False(b.canAccelerate);
        // Switching off can end the wait that would have given the throttle back, so the bike must
        // restore it by itself. No frame runs before the check.
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        Assert.True(b.canAccelerate);
    }

    [Fact]
    public void Take_off_and_landing_events_fire_on_the_frame_the_ground_changes()
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        var log = new List<string>();
        b.bikeEvents.OnGrounded.AddListener(() => log.Add("grounded"));
        b.bikeEvents.OnTakeOff.AddListener(() => log.Add("takeoff"));
        // Starts as airborne, so the first call sees a change. One wheel on the ground is enough
        // to count as grounded.
        b.wasGrounded = false;
        b.frontWheelIsGrounded = false;
        b.rearWheelIsGrounded = true;
        b.calculateSurfaceParams();
        // Repeated with nothing changed: the events belong to the change, so this must add no
        // entry.
        b.calculateSurfaceParams();
        b.rearWheelIsGrounded = false;
        b.calculateSurfaceParams();
        b.calculateSurfaceParams();
        Assert.Equal(new[] { "grounded", "takeoff" }, log);
    }

    [Fact]
    public void Stop_and_start_switch_the_throttle_and_the_engine_sound()
    {
        using var f = DefaultBike();
        VantorBikeController b = f.Bike;
        b.StopBike();
        Assert.False(b.canAccelerate);
        // The engine sound is muted, not stopped, and StartBike only has to lift the mute.
        Assert.True(b.bikeAudio.engineSound!.Mute);
        b.StartBike();
        Assert.True(b.canAccelerate);
        Assert.False(b.bikeAudio.engineSound.Mute);
    }
}
