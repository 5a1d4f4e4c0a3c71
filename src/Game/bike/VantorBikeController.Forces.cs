using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Game.Bike;

public sealed partial class VantorBikeController
{
    // ------------------------------------------------------------------ forces (physics step)

    /// <summary>The bike's own gravity along world down.</summary>
    public void AddGravity() =>
        bikeReferences.BikeRb.AddForce(Vector3.UnitY * -bikeSettings.gravity, ForceMode.Acceleration);

    /// <summary>Compression of each wheel, their mean, and the inputs of the ground snap.</summary>
    public void calculateSuspensionParams()
    {
        float cf = frontWheelIsGrounded ? (maxFrontRaycastDistance - frontWheelHit.Distance) / maxFrontRaycastDistance : 0f;
        float cr = rearWheelIsGrounded ? (maxRearRaycastDistance - rearWheelHit.Distance) / maxRearRaycastDistance : 0f;
        cf = Math.Clamp(cf, 0f, 1f);
        cr = Math.Clamp(cr, 0f, 1f);
        compression_f = cf;
        compression_r = cr;
        compression_Total = VectorMath.Saturate((cf + cr) / 2f);
        float cosF = MathF.Cos(bikeGeometry.FrontWheelAngle * VectorMath.Deg2Rad);
        float cosR = MathF.Cos(bikeGeometry.RearWheelAngle * VectorMath.Deg2Rad);
        compressionForSnap = (cf * cosF + cr * cosR) / 2f;
        snapDistance = (cosF * maxFrontRaycastDistance + cosR * maxRearRaycastDistance) / 2f *
                       (compressionForSnap - bikeSuspension.MaxCompression);
    }

    /// <summary>The spring along the ground normal in the bike's vertical plane, its damping, and the ground snap.</summary>
    public void AddSuspension()
    {
        BikeReferences r = bikeReferences;
        RigidBody rb = r.BikeRb;
        Vector3 n;
        if (frontWheelIsGrounded && rearWheelIsGrounded)
        {
            n = groundNormal;
        }
        else if (rearWheelIsGrounded)
        {
            n = rearWheelHit.Normal;
        }
        else
        {
            n = Vector3.UnitY;
        }
        Vector3 a = VectorMath.SafeNormalize(r.FrontWheelParent.Position - r.RearWheelParent.Position);
        Vector3 s = VectorMath.SafeNormalize(Vector3.UnitY * Vector3.Dot(r.Rotator.Up, Transform.Up));
        Vector3 l = VectorMath.SafeNormalize(Vector3.Cross(a, s));
        Vector3 d = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(n, l));
        Vector3 velocity = rb.Velocity;
        float m = Vector3.Dot(d, velocity);
        float damping = SpringDamping(compression_Total, m, bikeSuspension.DamperForce, Time.FixedStep);
        float spring = bikeSuspension.SpringForce * (compression_Total - compression_Total * bikeSuspension.groundStickFactor) - damping;
        Vector3 force = d * spring;

        if (!bikeIsGrounded)
        {
            return;
        }

        if (compressionForSnap > bikeSuspension.MaxCompression)
        {
            if (!bikeSnappedToGround)
            {
                rb.Position += projectedBikeUp * snapDistance;
                reduceSurfaceNormalDownVelocity(0.8f);
                bikeSnappedToGround = true;
            }
        }
        else
        {
            bikeSnappedToGround = false;
        }

        float lean = MathF.Abs(r.LeanTransform.LocalEulerAngles.Z) * VectorMath.Deg2Rad;
        rb.AddForce(force * MathF.Cos(lean), ForceMode.Acceleration);
    }

    /// <summary>
    /// Damping of the spring for a speed <paramref name="m"/> along it: none below a compression of 0.05, else
    /// m × damper, never more than cancels that speed within one step.
    /// </summary>
    public static float SpringDamping(float compressionTotal, float m, float damperForce, float fixedStep)
    {
        if (compressionTotal < 0.05f)
        {
            return 0f;
        }
        float limit = MathF.Abs(m) / fixedStep;
        return Math.Clamp(m * damperForce, -limit, limit);
    }

    /// <summary>Takes <paramref name="factor"/> of the body's velocity along the bike's up direction away.</summary>
    public void reduceSurfaceNormalDownVelocity(float factor)
    {
        RigidBody rb = bikeReferences.BikeRb;
        Vector3 v = rb.Velocity;
        Vector3 p = VectorMath.Project(v, projectedBikeUp);
        rb.Velocity = v - p * factor;
    }

    /// <summary>Sideways grip: a share of the sideways velocity is taken away each step.</summary>
    public void AddFriction()
    {
        if (!bikeIsGrounded || isBournoutRotating)
        {
            return;
        }
        BikeSettings st = bikeSettings;
        float factor = bikeInput.HandBrake > 0f ? st.driftFrictionFactor : 1f;
        float vx = localBikeVelocity.X;
        float a = st.frictionCoefficient * -vx / Time.FixedStep * bikeCurves.FrictionCurve.Evaluate(MathF.Abs(vx / st.maxSpeed));
        bikeReferences.BikeRb.AddForceAtPosition(bikeReferences.Rotator.Right * (factor * a), Transform.Position, ForceMode.Acceleration);
    }

    /// <summary>Throttle, brake, reverse, hand brake and rolling resistance along the ground.</summary>
    public void HandleAccelerationAndReverse()
    {
        if (!bikeIsGrounded || !canAccelerate || isDoingBurnout)
        {
            return;
        }
        float f = DriveAcceleration(out bool coasting);
        if (coasting)
        {
            AddRollingResistance();
        }
        Vector3 dir = VectorMath.ProjectOnPlane(projectedBikeForward, groundNormal);
        bikeReferences.BikeRb.AddForce(dir * f, ForceMode.Acceleration);
    }

    /// <summary>
    /// The signed acceleration along the ground of the hand brake, the throttle, the brake or reverse at
    /// the stored local velocity, setting the brake flags; <paramref name="coasting"/> when no pedal is
    /// held (rolling resistance acts instead). The hand brake at most stops the bike within a step.
    /// </summary>
    public float DriveAcceleration(out bool coasting)
    {
        BikeSettings st = bikeSettings;
        BikeInput input = bikeInput;
        float dt = Time.FixedStep;
        float vz = localBikeVelocity.Z;
        float v = localBikeVelocity.Length();
        float f;
        coasting = false;
        if (input.HandBrake > 0f)
        {
            isApplyingHandBrake = true;
            f = vz < 0f ? st.handBrakeDeceleration : -st.handBrakeDeceleration;
        }
        else
        {
            isApplyingHandBrake = false;
            if (input.Accelerate > 0f)
            {
                f = vz >= 0f
                    ? MathF.Min(input.Accelerate * st.acceleration * bikeCurves.AccelerationCurve.Evaluate(v / st.maxSpeed), (st.maxSpeed - vz) / dt)
                    : st.deceleration;
                isApplyingBrake = vz < 0f;
            }
            else if (input.Reverse > 0f)
            {
                f = vz >= 0f
                    ? -st.deceleration
                    : MathF.Max(-input.Reverse * st.reverseAcceleration * bikeCurves.ReverseAccelerationCurve.Evaluate(v / st.reverseMaxSpeed),
                        -(vz + st.reverseMaxSpeed) / dt);
                isApplyingBrake = vz >= 0f;
            }
            else
            {
                coasting = true;
                f = 0f;
                isApplyingBrake = false;
            }
        }
        if (isApplyingHandBrake)
        {
            float cap = MathF.Abs(vz / dt);
            f = Math.Clamp(f, -cap, cap);
        }
        return f;
    }

    /// <summary>Coasting: a push against the direction of travel, <c>rollingResistance</c> at most.</summary>
    public void AddRollingResistance() => CappedPush(bikeSettings.rollingResistance);

    /// <summary>Braking: a push against the direction of travel, <c>deceleration</c> at most.</summary>
    public void ApplyBrake() => CappedPush(bikeSettings.deceleration);

    private void CappedPush(float k) => bikeReferences.BikeRb.AddForce(CappedPushVector(k), ForceMode.Acceleration);

    /// <summary>
    /// The push along the ground against the direction of travel: k long (on level ground), shortened to
    /// k × |forward speed| so it fades out below 1 m/s instead of pushing the bike backwards.
    /// </summary>
    public Vector3 CappedPushVector(float k)
    {
        float vz = localBikeVelocity.Z;
        Vector3 dir = VectorMath.ProjectOnPlane(projectedBikeForward, groundNormal);
        Vector3 f = dir * (vz >= 0f ? -k : k);
        float limit = k * MathF.Abs(vz);
        float len = f.Length();
        if (len > limit)
        {
            f = len > 0f ? f * (limit / len) : Vector3.Zero;
        }
        return f;
    }
}
