/*
 * Sets the bike up, advances it and tears it down. Creation clones the skidmark and smoke
 * templates, and scene start takes the measurements that the frame update then passes to its wheel
 * rays. The frame update finds the ground, poses the bike and refreshes sound and effects, while
 * the physics step applies the forces. The two meet only in the fields of the class, so the order
 * of calls inside each decides whether a step reads fresh or stale values.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Game.Bike;

public sealed partial class VantorBikeController
{
    // ------------------------------------------------------------------ lifecycle

    public override void OnCreated()
    {
        BikeReferences r = bikeReferences;
        if (r.skidmarksTemplate != null)
        {
            SceneObject? marks = r.skidmarksTemplate.Clone();
            skidmarkController = marks?.GetComponent<SkidmarkController>();
            if (marks != null && skidmarkController == null)
            {
                Log.Warning($"Bike '{Name}': the skidmark template has no skidmark controller; riding without skidmarks.");
            }
        }
        else
        {
            Log.Warning($"Bike '{Name}': no skidmark template is assigned; riding without skidmarks.");
        }

        // Smoke is set up last because a missing template or a failed clone leaves the method, and
        // whatever followed would be skipped too.
        if (r.tireSmokeTemplate == null)
        {
            Log.Warning($"Bike '{Name}': no tyre-smoke template is assigned; riding without tyre smoke.");
            return;
        }
        SceneObject? smoke = r.tireSmokeTemplate.Clone(r.RearWheel);
        if (smoke == null)
        {
            return;
        }
        smoke.Transform.LocalPosition = new Vector3(0f, bikeGeometry.RearWheelRadius, 0f);
        tireSmoke_ps = smoke.GetComponentInChildren<ParticleEmitter>(true);
        if (tireSmoke_ps != null)
        {
            tireSmoke_ps.Stop();
        }
        else
        {
            Log.Warning($"Bike '{Name}': the tyre-smoke template has no particle emitter; riding without tyre smoke.");
        }
    }

    public override void OnSceneStart()
    {
        BikeReferences r = bikeReferences;
        // PhysicsStep adds the bike's own gravity, so the engine's would pull a second time.
        r.BikeRb.UseGravity = false;
        wasGrounded = bikeIsGrounded;
        // Worked out once, so a later change of radius or angle does not by itself reach the rays.
        // A radius of 0.3 at 60 degrees gives 0.3 + 0.3 / 0.5 = 0.9; towards 90 degrees the length
        // grows without bound.
        maxFrontRaycastDistance = RayLength(bikeGeometry.FrontWheelRadius, bikeGeometry.FrontWheelAngle);
        maxRearRaycastDistance = RayLength(bikeGeometry.RearWheelRadius, bikeGeometry.RearWheelAngle);
        wheelbase = Vector3.Distance(r.FrontWheel.Position, r.RearWheel.Position);
        projectedBikeForward = r.Rotator.Forward;
        projectedBikeUp = r.Rotator.Up;
        projectedForwardOffsetAngle = VectorMath.Angle(r.Rotator.Forward,
            VectorMath.SafeNormalize(r.FrontWheelParent.Position - r.RearWheelParent.Position));
        if (skidmarkController != null)
        {
            skidmarkController.SkidmarkWidth = bikeGeometry.RearWheelWidth;
        }
    }

    private static void RestartLoop(Platform.Audio.AudioSource? source)
    {
        if (source != null && source.Loop && !source.IsPlaying)
        {
            source.Play();
        }
    }

    /// <summary>Radius plus radius over the cosine of the wheel angle (degrees).</summary>
    public static float RayLength(float radius, float wheelAngle) =>
        radius + radius / MathF.Cos(wheelAngle * VectorMath.Deg2Rad);

    public override void OnSwitchedOn() => restartLoops = true;

    public override void OnSwitchedOff()
    {
        // With no throttle cut pending, canAccelerate is left alone, so a bike halted by StopBike
        // stays halted.
        if (shiftPauseCount > 0)
        {
            shiftPauseCount = 0;
            canAccelerate = true;
        }
    }

    public override void OnDestroyed()
    {
        if (skidmarkController != null && !skidmarkController.IsDestroyed)
        {
            SceneObject.Destroy(skidmarkController.SceneObject);
        }
    }

    public override void FrameUpdate()
    {
        SanitizeInput();
        if (restartLoops)
        {
            restartLoops = false;
            RestartLoop(bikeAudio.engineSound);
            RestartLoop(bikeAudio.SkidSound);
        }
        BikeReferences r = bikeReferences;
        BikeGeometry g = bikeGeometry;
        // Both rays run before the surface step, so everything below sees this frame's hits and
        // grounded flags.
        PlaceWheelOnGround(r.FrontWheelParent, r.FrontWheel, g.FrontWheelRadius, g.FrontWheelAngle, maxFrontRaycastDistance,
            ref frontWheelHit, out frontWheelIsGrounded, out groundNormal_front);
        PlaceWheelOnGround(r.RearWheelParent, r.RearWheel, g.RearWheelRadius, g.RearWheelAngle, maxRearRaycastDistance,
            ref rearWheelHit, out rearWheelIsGrounded, out groundNormal_rear);
        calculateSurfaceParams();
        AlignRotator(r.Rotator, projectedBikeForward, projectedBikeUp);

        // Any positive amount counts as full steering. Left alone gives -1, right alone 1, and
        // both together -1 + 1 = 0, which is straight ahead.
        CurrentSteerInput = 0;
        if (bikeInput.SteeringLeft > 0f)
        {
            CurrentSteerInput = -1;
        }
        if (bikeInput.SteeringRight > 0f)
        {
            CurrentSteerInput += 1;
        }
        steeringAnimation(CurrentSteerInput);
        AddTurning(CurrentSteerInput);
        // Without steering the lean target is 0 even in the air. Steering in the air without
        // canLeanInAir makes no call, so the lean is not updated that frame.
        if (CurrentSteerInput == 0)
        {
            leaningAnimation(0f);
        }
        else if (bikeIsGrounded || bikeSettings.canLeanInAir)
        {
            leaningAnimation(CurrentSteerInput);
        }
        ApplyBurnoutRotation();
        wheelieAnimation();
        tireAnimation();
        UpdateEngineSound();
        CalculateWheelSlips();
        UpdateSkidmarks();
        UpdateTireSmoke();
        UpdateSkidSound();
    }

    public override void PhysicsStep()
    {
        SanitizeInput();
        // Read before any force is added, in the rotator's frame: heading along world X at 10 m/s
        // gives Z = 10.
        localBikeVelocity = bikeReferences.Rotator.InverseTransformDirection(bikeReferences.BikeRb.Velocity);
        AddGravity();
        calculateSuspensionParams();
        AddSuspension();
        AddFriction();
        HandleAccelerationAndReverse();
        HandleBurnoutAndRotation();
        UpdateGearShift();
    }
}
