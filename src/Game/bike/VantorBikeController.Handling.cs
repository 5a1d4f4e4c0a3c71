using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Game.Bike;

public sealed partial class VantorBikeController
{
    // ------------------------------------------------------------------ handling (frame)

    /// <summary>The handlebar follows the steering angle allowed at this speed (full opposite lock on the hand brake).</summary>
    public void steeringAnimation(float direction)
    {
        BikeSettings st = bikeSettings;
        currentSteerAngle = st.maxTurnAngle * bikeCurves.SteeringCurve.Evaluate(MathF.Abs(localBikeVelocity.Z) / st.maxSpeed);
        float target = bikeInput.HandBrake > 0f ? -st.maxTurnAngle : currentSteerAngle;
        Quaternion goal = Rotation.AngleAxis(target * direction, Vector3.UnitY);
        Transform steering = bikeReferences.BikeSteering;
        steering.LocalRotation = Rotation.Blend(steering.LocalRotation, goal, Time.FrameTime * st.steeringAnimationSpeed);
    }

    /// <summary>Turns the rotator about the bike's up axis at the rate of a bicycle with this steering angle.</summary>
    public void AddTurning(float direction)
    {
        BikeSettings st = bikeSettings;
        float dt = Time.FrameTime;
        if (st.useLerpTurning)
        {
            direction = VectorMath.StepTowards(steerSmoother, direction, dt * st.turnLerpSpeed);
        }
        steerSmoother = direction;
        Transform rotator = bikeReferences.Rotator;
        if (bikeIsGrounded)
        {
            float factor = bikeInput.HandBrake > 0f ? st.driftTurnFactor : 1f;
            float delta = direction * currentSteerAngle * VectorMath.Deg2Rad;
            if (MathF.Abs(delta) < 0.01f)
            {
                return;
            }
            float radius = wheelbase / MathF.Tan(delta);
            if (radius == 0f || !float.IsFinite(radius))
            {
                return;
            }
            float degrees = factor * (localBikeVelocity.Z / radius) * dt * VectorMath.Rad2Deg;
            rotator.Rotation = Rotation.AngleAxis(degrees, projectedBikeUp) * rotator.Rotation;
        }
        else if (st.canSteerInAir)
        {
            rotator.Rotation = Rotation.AngleAxis(steerSmoother * dt * st.turnSpeedInAir, Vector3.UnitY) * rotator.Rotation;
        }
    }

    /// <summary>Rolls the lean transform into the turn, more with speed.</summary>
    public void leaningAnimation(float direction)
    {
        BikeSettings st = bikeSettings;
        float dt = Time.FrameTime;
        leanSmoother = VectorMath.StepTowards(leanSmoother, direction, dt * 10f);
        float magnitude = bikeCurves.LeanCurve.Evaluate(localBikeVelocity.Length() / st.maxSpeed) * st.maxLeanAngle;
        float signed = leanSmoother >= 0f ? -magnitude : magnitude;
        float amount = MathF.Abs(leanSmoother);
        Quaternion goal = Rotation.AngleAxis(amount * signed, Vector3.UnitZ);
        Transform lean = bikeReferences.LeanTransform;
        lean.LocalRotation = Rotation.Blend(lean.LocalRotation, goal, dt * st.leaningAnimationSpeed);
        currentLeanAngle = signed * amount;
    }

    /// <summary>The spin on the spot of a burnout with a steering direction.</summary>
    public void ApplyBurnoutRotation()
    {
        if (!isBournoutRotating)
        {
            return;
        }
        float degrees = Time.FrameTime / Time.FixedStep * burnoutLerp * rotationDirection * rotationAmount;
        Transform rotator = bikeReferences.Rotator;
        rotator.Rotation = Rotation.AngleAxis(degrees, Vector3.UnitY) * rotator.Rotation;
    }

    /// <summary>Starts, holds, cancels and animates the wheelie pitch.</summary>
    public void wheelieAnimation()
    {
        BikeSettings st = bikeSettings;
        bool wheelieHeld = bikeInput.Wheelie > 0f;
        if (wheelieHeld && rearWheelIsGrounded)
        {
            isDoingWheelie = true;
        }
        else if (!wheelieHeld && frontWheelIsGrounded)
        {
            isDoingWheelie = false;
        }

        bool cancelled = false;
        if (VectorMath.Angle(Vector3.UnitY, groundNormal_rear) > 20f ||
            VectorMath.Angle(Vector3.UnitY, groundNormal_front) > 20f ||
            VectorMath.Angle(Vector3.UnitY, groundNormal) > 20f)
        {
            cancelled = isDoingWheelie;
            isDoingWheelie = false;
        }

        Transform wheelie = bikeReferences.WheelieTransform;
        float x = wheelie.LocalEulerAngles.X;
        float dt = Time.FrameTime;
        float nx;
        if (isDoingWheelie)
        {
            float target = wheelieHeld ? -st.maxWheelieAngle : 0f;
            nx = VectorMath.AngleBlend(x, target, dt * st.wheelieAnimationSpeed);
        }
        else
        {
            float factor = cancelled ? dt * st.alignRotatorSpeed_Ground : dt * st.wheelieAnimationSpeed;
            nx = VectorMath.AngleBlend(x, 0f, factor);
        }
        wheelie.LocalRotation = Rotation.AngleAxis(nx, Vector3.UnitX);
    }

    /// <summary>Spins the wheel visuals with the forward speed (the rear at top speed in a standing burnout).</summary>
    public void tireAnimation()
    {
        BikeReferences r = bikeReferences;
        BikeGeometry g = bikeGeometry;
        float dt = Time.FrameTime;
        float vz = localBikeVelocity.Z;
        float front = isApplyingBrake ? 0f : vz / g.FrontWheelRadius * dt * VectorMath.Rad2Deg;
        SpinWheel(r.FrontWheel, r.FrontWheelParent, front);
        float rear = isApplyingHandBrake || isApplyingBrake ? 0f : vz / g.RearWheelRadius * dt * VectorMath.Rad2Deg;
        if (isDoingBurnout && MathF.Abs(vz) < 1f)
        {
            rear = bikeSettings.maxSpeed / g.RearWheelRadius * dt * VectorMath.Rad2Deg;
        }
        SpinWheel(r.RearWheel, r.RearWheelParent, rear);
    }

    private static void SpinWheel(Transform wheel, Transform mount, float degrees)
    {
        // Turning about its own position moves nothing but the rotation. For a wheel straight under its
        // mount, a turn about the mount's right axis is a turn about the local x axis.
        Quaternion q = wheel.Parent == mount
            ? Rotation.AngleAxis(degrees, Vector3.UnitX) * wheel.LocalRotation
            : Quaternion.Inverse(wheel.Parent?.Rotation ?? Quaternion.Identity) * (Rotation.AngleAxis(degrees, mount.Right) * wheel.Rotation);
        wheel.LocalRotation = new Quaternion(q.X, 0f, 0f, q.W);
    }

    /// <summary>Engine pitch through each gear (a stutter at the limiter when revving on the spot) and volume.</summary>
    public void UpdateEngineSound()
    {
        Platform.Audio.AudioSource? engine = bikeAudio.engineSound;
        if (engine == null)
        {
            return;
        }
        float s = localBikeVelocity.Length();
        float g = GearFraction(s);
        float dt = Time.FrameTime;
        BikeAudio au = bikeAudio;
        if (bikeIsGrounded)
        {
            if (bikeInput.Accelerate > 0f && s < 5f && (isDoingBurnout || isApplyingHandBrake))
            {
                float pitch = VectorMath.StepTowards(engine.Pitch, au.maxPitch, dt);
                if (pitch > au.maxPitch - 0.05f)
                {
                    pitch -= 0.2f;
                }
                engine.Pitch = pitch;
            }
            else
            {
                engine.Pitch = VectorMath.StepTowards(engine.Pitch, au.minPitch + (au.maxPitch - au.minPitch) * g, 3f * dt);
            }
        }
        float targetVolume = bikeInput.Accelerate > 0f || bikeInput.Reverse > 0f ? 1f : 0.5f;
        engine.Volume = VectorMath.StepTowards(engine.Volume, targetVolume, 0.01f);
    }

    /// <summary>How far through the current gear a speed is, 0..1 (speed over top speed in top gear).</summary>
    public float GearFraction(float speed)
    {
        int count = gearSpeeds.Count;
        if (count == 0 || currentGear == count)
        {
            return VectorMath.Saturate(speed / bikeSettings.maxSpeed);
        }
        int k = Math.Clamp(currentGear, 0, count - 1);
        return VectorMath.Saturate(speed / gearSpeeds[k]);
    }

    /// <summary>Forward, side and total slip of each wheel.</summary>
    public void CalculateWheelSlips()
    {
        if (isApplyingBrake)
        {
            forwardSlip_frontWheel = 1f;
            forwardSlip_rearWheel = 1f;
        }
        else if (isApplyingHandBrake)
        {
            forwardSlip_frontWheel = 0f;
            forwardSlip_rearWheel = 1f;
        }
        else
        {
            forwardSlip_frontWheel = 0f;
            forwardSlip_rearWheel = isDoingBurnout ? 1f : 0f;
        }
        sideSlip_frontWheel = SideSlip(bikeReferences.FrontWheelParent);
        sideSlip_rearWheel = SideSlip(bikeReferences.RearWheelParent);

        // The side slip keeps its sign, but a slide to the left marks, smokes and screeches like one to
        // the right: the totals take its size.
        if (localBikeVelocity.Length() < 1f)
        {
            TotalSlip_frontWheel = 0f;
            TotalSlip_rearWheel = 0f;
        }
        else
        {
            TotalSlip_frontWheel = MathF.Abs((forwardSlip_frontWheel + MathF.Abs(sideSlip_frontWheel)) / 2f);
            TotalSlip_rearWheel = MathF.Abs((forwardSlip_rearWheel + MathF.Abs(sideSlip_rearWheel)) / 2f);
        }
        if (isDoingBurnout)
        {
            TotalSlip_rearWheel = MathF.Abs((forwardSlip_rearWheel + MathF.Abs(sideSlip_rearWheel)) / 2f);
        }
        if (!bikeIsGrounded)
        {
            TotalSlip_frontWheel = 0f;
            TotalSlip_rearWheel = 0f;
        }
    }

    private float SideSlip(Transform mount)
    {
        Vector3 side = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(mount.Right, projectedBikeUp));
        float s = Vector3.Dot(side, bikeReferences.BikeRb.GetPointVelocity(mount.Position));
        return MathF.Abs(s) < 0.01f ? 0f : s / bikeSettings.maxSpeed;
    }

    /// <summary>The skid sound is heard above a slip of 0.1, as loud as the larger slip.</summary>
    public void UpdateSkidSound()
    {
        Platform.Audio.AudioSource? skid = bikeAudio.SkidSound;
        if (skid == null)
        {
            return;
        }
        float m = MathF.Max(TotalSlip_frontWheel, TotalSlip_rearWheel);
        skid.Mute = m < 0.1f;
        skid.Volume = m;
    }

    /// <summary>Lays a skidmark section under each grounded wheel; a wheel in the air ends its strip.</summary>
    public void UpdateSkidmarks()
    {
        SkidmarkController? marks = skidmarkController;
        if (marks == null)
        {
            return;
        }
        skidmarkIndexFront = frontWheelIsGrounded
            ? marks.AddSkidMark(frontWheelHit.Point, groundNormal_front, TotalSlip_frontWheel, skidmarkIndexFront)
            : -1;
        skidmarkIndexRear = rearWheelIsGrounded
            ? marks.AddSkidMark(rearWheelHit.Point, groundNormal_rear, TotalSlip_rearWheel, skidmarkIndexRear)
            : -1;
    }

    /// <summary>The rear tyre smokes above a rear slip of 0.5.</summary>
    public void UpdateTireSmoke()
    {
        ParticleEmitter? smoke = tireSmoke_ps;
        if (smoke == null)
        {
            return;
        }
        if (TotalSlip_rearWheel > 0.5f)
        {
            smoke.Play();
        }
        else
        {
            smoke.Stop();
        }
    }
}
