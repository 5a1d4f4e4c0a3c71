using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Game.Bike;

/// <summary>
/// The player's motorbike: its whole tuning in eight records, the gear table, three events and
/// the run-time state its frame update and physics step compute.
///
/// The bike is one rigid body with the engine's gravity off and its rotation held by the body's
/// locks. Two rays find the ground under the wheels each frame; each physics step applies the
/// bike's own gravity, a spring along the ground normal, sideways grip and the drive, all as
/// accelerations. The rotator carries heading and pitch; velocities are read in its frame.
/// </summary>
public sealed class VantorBikeController : Component
{
    /// <summary>Length of the throttle cut after a reported gear change, seconds of game time.</summary>
    public const float GearShiftPause = 0.3f;

    public BikeInput bikeInput = new();
    public BikeReferences bikeReferences = new();
    public BikeGeometry bikeGeometry = new();
    public BikeSuspension bikeSuspension = new();
    public BikeSettings bikeSettings = new();
    public BikeCurves bikeCurves = new();
    public BikeAudio bikeAudio = new();
    public BikeEvents bikeEvents = new();

    /// <summary>Ascending speed thresholds in m/s; at least one entry.</summary>
    public List<int> gearSpeeds = new() { 40, 80, 120, 160, 220 };

    public int currentGear = 1;
    public int currentGearTemp;

    public float maxFrontRaycastDistance;
    public float maxRearRaycastDistance;
    public float wheelbase;
    public float projectedForwardOffsetAngle;
    public RaycastHit frontWheelHit;
    public RaycastHit rearWheelHit;
    public bool frontWheelIsGrounded;
    public bool rearWheelIsGrounded;
    public bool bikeIsGrounded;
    public bool wasGrounded;
    public Vector3 groundNormal_front = Vector3.UnitY;
    public Vector3 groundNormal_rear = Vector3.UnitY;
    public Vector3 groundNormal = Vector3.UnitY;
    public Vector3 projectedBikeForward = Vector3.UnitZ;
    public Vector3 projectedBikeUp = Vector3.UnitY;
    public float compression_f;
    public float compression_r;
    public float compression_Total;
    public float compressionForSnap;
    public float snapDistance;
    public bool bikeSnappedToGround;
    public Vector3 localBikeVelocity;
    public bool canAccelerate = true;
    public bool isApplyingBrake;
    public bool isApplyingHandBrake;
    public bool isDoingBurnout;
    public bool isBournoutRotating;
    public float burnoutLerp;
    public float rotationAmount;
    public float rotationDirection;
    public int CurrentSteerInput;
    public float currentSteerAngle;
    public float steerSmoother;
    public float leanSmoother;
    public float currentLeanAngle;
    public bool isDoingWheelie;
    public float forwardSlip_frontWheel;
    public float forwardSlip_rearWheel;
    public float sideSlip_frontWheel;
    public float sideSlip_rearWheel;
    public float TotalSlip_frontWheel;
    public float TotalSlip_rearWheel;
    public int skidmarkIndexFront = -1;
    public int skidmarkIndexRear = -1;
    public SkidmarkController? skidmarkController;
    public ParticleEmitter? tireSmoke_ps;

    // Sounds stop when the bike is switched off (a crash hides it); the loops start again with its first frame back.
    private bool restartLoops;

    // The throttle cuts of reported gear changes: when each ends, in game time. They are timed here rather
    // than by one timed routine each, so a bike hunting between two gears allocates nothing; they end as a
    // routine would (after the frame updates, the first to end gives the throttle back, switching the
    // bike off ends them all). A cut cut short by switching off would leave the throttle dead for good,
    // so switching off gives it back.
    private readonly double[] shiftPauseEnds = new double[8];
    private int shiftPauseCount;

    /// <summary>Reading answers the gear last reported; writing reports a gear change.</summary>
    public int CurrntGearProperty
    {
        get => currentGearTemp;
        set
        {
            currentGearTemp = value;
            bool shiftSoundPlaying = bikeAudio.gearShiftSound != null && bikeAudio.gearShiftSound.isPlaying;
            if (bikeInput.Accelerate > 0f && localBikeVelocity.Z > 0f && !shiftSoundPlaying && bikeIsGrounded)
            {
                bikeEvents.OnGearChange.Invoke();
                bikeAudio.gearShiftSound?.Play();
                if (isActiveAndEnabled)
                {
                    StartShiftPause();
                }
            }
            if (bikeAudio.engineSound != null)
            {
                bikeAudio.engineSound.volume = 0.5f;
            }
        }
    }

    /// <summary>Sets <see cref="canAccelerate"/> and unmutes the engine.</summary>
    public void StartBike()
    {
        canAccelerate = true;
        if (bikeAudio.engineSound != null)
        {
            bikeAudio.engineSound.mute = false;
        }
    }

    /// <summary>Clears <see cref="canAccelerate"/> and mutes the engine; the bike still steers, springs and coasts.</summary>
    public void StopBike()
    {
        canAccelerate = false;
        if (bikeAudio.engineSound != null)
        {
            bikeAudio.engineSound.mute = true;
        }
    }

    /// <summary>Divides each component of the stored local velocity by 10 (the body is not touched).</summary>
    public void SlowDownBike() => localBikeVelocity /= 10f;

    /// <summary>Six channels for a driver other than the input reader. Non-numbers count as 0.</summary>
    public void provideInput(float accelerate, float reverse, float handBrake, float steerLeft, float steerRight, float wheelie)
    {
        bikeInput.Accelerate = Finite(accelerate);
        bikeInput.Reverse = Finite(reverse);
        bikeInput.HandBrake = Finite(handBrake);
        bikeInput.SteeringLeft = Finite(steerLeft);
        bikeInput.SteeringRight = Finite(steerRight);
        bikeInput.Wheelie = Finite(wheelie);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private void SanitizeInput()
    {
        BikeInput i = bikeInput;
        i.Accelerate = Finite(i.Accelerate);
        i.Reverse = Finite(i.Reverse);
        i.HandBrake = Finite(i.HandBrake);
        i.SteeringLeft = Finite(i.SteeringLeft);
        i.SteeringRight = Finite(i.SteeringRight);
        i.Wheelie = Finite(i.Wheelie);
    }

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
                Log.Warning($"Bike '{name}': the skidmark template has no skidmark controller; riding without skidmarks.");
            }
        }
        else
        {
            Log.Warning($"Bike '{name}': no skidmark template is assigned; riding without skidmarks.");
        }

        if (r.tireSmokeTemplate == null)
        {
            Log.Warning($"Bike '{name}': no tyre-smoke template is assigned; riding without tyre smoke.");
            return;
        }
        SceneObject? smoke = r.tireSmokeTemplate.Clone(r.RearWheel);
        if (smoke == null)
        {
            return;
        }
        smoke.transform.localPosition = new Vector3(0f, bikeGeometry.RearWheelRadius, 0f);
        tireSmoke_ps = smoke.GetComponentInChildren<ParticleEmitter>(true);
        if (tireSmoke_ps != null)
        {
            tireSmoke_ps.Stop();
        }
        else
        {
            Log.Warning($"Bike '{name}': the tyre-smoke template has no particle emitter; riding without tyre smoke.");
        }
    }

    public override void OnSceneStart()
    {
        BikeReferences r = bikeReferences;
        r.BikeRb.useGravity = false;
        wasGrounded = bikeIsGrounded;
        maxFrontRaycastDistance = RayLength(bikeGeometry.FrontWheelRadius, bikeGeometry.FrontWheelAngle);
        maxRearRaycastDistance = RayLength(bikeGeometry.RearWheelRadius, bikeGeometry.RearWheelAngle);
        wheelbase = Vector3.Distance(r.FrontWheel.position, r.RearWheel.position);
        projectedBikeForward = r.Rotator.forward;
        projectedBikeUp = r.Rotator.up;
        projectedForwardOffsetAngle = VectorMath.Angle(r.Rotator.forward,
            VectorMath.SafeNormalize(r.FrontWheelParent.position - r.RearWheelParent.position));
        if (skidmarkController != null)
        {
            skidmarkController.SkidmarkWidth = bikeGeometry.RearWheelWidth;
        }
    }

    private static void RestartLoop(Platform.Audio.AudioSource? source)
    {
        if (source != null && source.loop && !source.isPlaying)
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
        if (shiftPauseCount > 0)
        {
            shiftPauseCount = 0;
            canAccelerate = true;
        }
    }

    public override void OnDestroyed()
    {
        if (skidmarkController != null && !skidmarkController.isDestroyed)
        {
            SceneObject.Destroy(skidmarkController.sceneObject);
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
        PlaceWheelOnGround(r.FrontWheelParent, r.FrontWheel, g.FrontWheelRadius, g.FrontWheelAngle, maxFrontRaycastDistance,
            ref frontWheelHit, out frontWheelIsGrounded, out groundNormal_front);
        PlaceWheelOnGround(r.RearWheelParent, r.RearWheel, g.RearWheelRadius, g.RearWheelAngle, maxRearRaycastDistance,
            ref rearWheelHit, out rearWheelIsGrounded, out groundNormal_rear);
        calculateSurfaceParams();
        AlignRotator(r.Rotator, projectedBikeForward, projectedBikeUp);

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
        localBikeVelocity = bikeReferences.Rotator.InverseTransformDirection(bikeReferences.BikeRb.velocity);
        AddGravity();
        calculateSuspensionParams();
        AddSuspension();
        AddFriction();
        HandleAccelerationAndReverse();
        HandleBurnoutAndRotation();
        UpdateGearShift();
    }

    // ------------------------------------------------------------------ ground contact (frame)

    /// <summary>The ground probe of one wheel: a ray down the mount's up axis against the drivable layers.</summary>
    public void PlaceWheelOnGround(Transform wheelParent, Transform wheel, float radius, float wheelAngle, float maxRaycastDistance,
        ref RaycastHit hit, out bool isGrounded, out Vector3 wheelGroundNormal)
    {
        Vector3 up = wheelParent.up;
        Vector3 origin = wheelParent.position + up * radius;
        if (Physics.Raycast(origin, -up, out RaycastHit h, maxRaycastDistance, bikeSettings.drivableLayerMask))
        {
            wheel.localPosition = new Vector3(0f, RayLength(radius, wheelAngle) - h.distance, 0f);
            isGrounded = true;
            wheelGroundNormal = h.normal;
            hit = h;
        }
        else
        {
            Vector3 p = wheel.localPosition;
            wheel.localPosition = p + (Vector3.Zero - p) * VectorMath.Saturate(Time.frameTime * 20f);
            isGrounded = false;
            wheelGroundNormal = Vector3.UnitY;
        }
    }

    /// <summary>Grounded flags, the bike's ground normal, the directions the rotator aligns to, take-off and landing.</summary>
    public void calculateSurfaceParams()
    {
        BikeReferences r = bikeReferences;
        bikeIsGrounded = frontWheelIsGrounded || rearWheelIsGrounded;
        if (frontWheelIsGrounded && rearWheelIsGrounded)
        {
            groundNormal = VectorMath.SafeNormalize(groundNormal_front + groundNormal_rear);
        }
        else if (frontWheelIsGrounded)
        {
            groundNormal = groundNormal_front;
        }
        else if (rearWheelIsGrounded)
        {
            groundNormal = groundNormal_rear;
        }
        else
        {
            groundNormal = Vector3.UnitY;
        }

        if (bikeIsGrounded)
        {
            Vector3 right = r.Rotator.right;
            Vector3 f = VectorMath.SafeNormalize(r.FrontWheel.position - r.RearWheel.position);
            f = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(f, right));
            projectedBikeForward = f;
            Vector3 rr = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(right, Vector3.UnitY));
            Vector3 u = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(groundNormal, rr));
            u = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(u, f));
            projectedBikeUp = u;
        }

        if (rearWheelIsGrounded && isDoingWheelie)
        {
            projectedBikeForward = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(r.Rotator.forward, Vector3.UnitY));
            projectedBikeUp = Vector3.UnitY;
        }
        else if (!bikeIsGrounded)
        {
            projectedBikeForward = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(r.Rotator.forward, groundNormal));
            projectedBikeUp = groundNormal;
        }

        if (bikeIsGrounded != wasGrounded)
        {
            if (bikeIsGrounded)
            {
                bikeEvents.OnGrounded.Invoke();
            }
            else
            {
                bikeEvents.OnTakeOff.Invoke();
            }
        }
        wasGrounded = bikeIsGrounded;
    }

    /// <summary>Turns the rotator towards the ground directions, fast after a deep compression.</summary>
    public void AlignRotator(Transform rotator, Vector3 projectedForward, Vector3 projectedUp)
    {
        Vector3 targetForward = RotateVector(projectedForward, -rotator.right, projectedForwardOffsetAngle);
        Quaternion target = Rotation.LookRotation(targetForward, projectedUp);
        float rate;
        if (compression_Total > bikeSuspension.MaxCompression)
        {
            rate = 50f;
        }
        else
        {
            rate = bikeIsGrounded ? bikeSettings.alignRotatorSpeed_Ground : bikeSettings.alignRotatorSpeed_Air;
        }
        rotator.rotation = Rotation.Blend(rotator.rotation, target, rate * Time.frameTime);
    }

    /// <summary>The vector rotated by <paramref name="degree"/> degrees about <paramref name="axis"/>.</summary>
    public static Vector3 RotateVector(Vector3 originalVector, Vector3 axis, float degree) =>
        VectorMath.RotateVector(originalVector, axis, degree);

    // ------------------------------------------------------------------ forces (physics step)

    /// <summary>The bike's own gravity along world down.</summary>
    public void AddGravity() =>
        bikeReferences.BikeRb.AddForce(Vector3.UnitY * -bikeSettings.gravity, ForceMode.Acceleration);

    /// <summary>Compression of each wheel, their mean, and the inputs of the ground snap.</summary>
    public void calculateSuspensionParams()
    {
        float cf = frontWheelIsGrounded ? (maxFrontRaycastDistance - frontWheelHit.distance) / maxFrontRaycastDistance : 0f;
        float cr = rearWheelIsGrounded ? (maxRearRaycastDistance - rearWheelHit.distance) / maxRearRaycastDistance : 0f;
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
            n = rearWheelHit.normal;
        }
        else
        {
            n = Vector3.UnitY;
        }
        Vector3 a = VectorMath.SafeNormalize(r.FrontWheelParent.position - r.RearWheelParent.position);
        Vector3 s = VectorMath.SafeNormalize(Vector3.UnitY * Vector3.Dot(r.Rotator.up, transform.up));
        Vector3 l = VectorMath.SafeNormalize(Vector3.Cross(a, s));
        Vector3 d = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(n, l));
        Vector3 velocity = rb.velocity;
        float m = Vector3.Dot(d, velocity);
        float damping = SpringDamping(compression_Total, m, bikeSuspension.DamperForce, Time.fixedStep);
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
                rb.position += projectedBikeUp * snapDistance;
                reduceSurfaceNormalDownVelocity(0.8f);
                bikeSnappedToGround = true;
            }
        }
        else
        {
            bikeSnappedToGround = false;
        }

        float lean = MathF.Abs(r.LeanTransform.localEulerAngles.Z) * VectorMath.Deg2Rad;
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
        Vector3 v = rb.velocity;
        Vector3 p = VectorMath.Project(v, projectedBikeUp);
        rb.velocity = v - p * factor;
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
        float a = st.frictionCoefficient * -vx / Time.fixedStep * bikeCurves.FrictionCurve.Evaluate(MathF.Abs(vx / st.maxSpeed));
        bikeReferences.BikeRb.AddForceAtPosition(bikeReferences.Rotator.right * (factor * a), transform.position, ForceMode.Acceleration);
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
        float dt = Time.fixedStep;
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

    // ------------------------------------------------------------------ handling (frame)

    /// <summary>The handlebar follows the steering angle allowed at this speed (full opposite lock on the hand brake).</summary>
    public void steeringAnimation(float direction)
    {
        BikeSettings st = bikeSettings;
        currentSteerAngle = st.maxTurnAngle * bikeCurves.SteeringCurve.Evaluate(MathF.Abs(localBikeVelocity.Z) / st.maxSpeed);
        float target = bikeInput.HandBrake > 0f ? -st.maxTurnAngle : currentSteerAngle;
        Quaternion goal = Rotation.AngleAxis(target * direction, Vector3.UnitY);
        Transform steering = bikeReferences.BikeSteering;
        steering.localRotation = Rotation.Blend(steering.localRotation, goal, Time.frameTime * st.steeringAnimationSpeed);
    }

    /// <summary>Turns the rotator about the bike's up axis at the rate of a bicycle with this steering angle.</summary>
    public void AddTurning(float direction)
    {
        BikeSettings st = bikeSettings;
        float dt = Time.frameTime;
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
            rotator.rotation = Rotation.AngleAxis(degrees, projectedBikeUp) * rotator.rotation;
        }
        else if (st.canSteerInAir)
        {
            rotator.rotation = Rotation.AngleAxis(steerSmoother * dt * st.turnSpeedInAir, Vector3.UnitY) * rotator.rotation;
        }
    }

    /// <summary>Rolls the lean transform into the turn, more with speed.</summary>
    public void leaningAnimation(float direction)
    {
        BikeSettings st = bikeSettings;
        float dt = Time.frameTime;
        leanSmoother = VectorMath.StepTowards(leanSmoother, direction, dt * 10f);
        float magnitude = bikeCurves.LeanCurve.Evaluate(localBikeVelocity.Length() / st.maxSpeed) * st.maxLeanAngle;
        float signed = leanSmoother >= 0f ? -magnitude : magnitude;
        float amount = MathF.Abs(leanSmoother);
        Quaternion goal = Rotation.AngleAxis(amount * signed, Vector3.UnitZ);
        Transform lean = bikeReferences.LeanTransform;
        lean.localRotation = Rotation.Blend(lean.localRotation, goal, dt * st.leaningAnimationSpeed);
        currentLeanAngle = signed * amount;
    }

    /// <summary>The spin on the spot of a burnout with a steering direction.</summary>
    public void ApplyBurnoutRotation()
    {
        if (!isBournoutRotating)
        {
            return;
        }
        float degrees = Time.frameTime / Time.fixedStep * burnoutLerp * rotationDirection * rotationAmount;
        Transform rotator = bikeReferences.Rotator;
        rotator.rotation = Rotation.AngleAxis(degrees, Vector3.UnitY) * rotator.rotation;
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
        float x = wheelie.localEulerAngles.X;
        float dt = Time.frameTime;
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
        wheelie.localRotation = Rotation.AngleAxis(nx, Vector3.UnitX);
    }

    /// <summary>Spins the wheel visuals with the forward speed (the rear at top speed in a standing burnout).</summary>
    public void tireAnimation()
    {
        BikeReferences r = bikeReferences;
        BikeGeometry g = bikeGeometry;
        float dt = Time.frameTime;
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
        Quaternion q = wheel.parent == mount
            ? Rotation.AngleAxis(degrees, Vector3.UnitX) * wheel.localRotation
            : Quaternion.Inverse(wheel.parent?.rotation ?? Quaternion.Identity) * (Rotation.AngleAxis(degrees, mount.right) * wheel.rotation);
        wheel.localRotation = new Quaternion(q.X, 0f, 0f, q.W);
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
        float dt = Time.frameTime;
        BikeAudio au = bikeAudio;
        if (bikeIsGrounded)
        {
            if (bikeInput.Accelerate > 0f && s < 5f && (isDoingBurnout || isApplyingHandBrake))
            {
                float pitch = VectorMath.StepTowards(engine.pitch, au.maxPitch, dt);
                if (pitch > au.maxPitch - 0.05f)
                {
                    pitch -= 0.2f;
                }
                engine.pitch = pitch;
            }
            else
            {
                engine.pitch = VectorMath.StepTowards(engine.pitch, au.minPitch + (au.maxPitch - au.minPitch) * g, 3f * dt);
            }
        }
        float targetVolume = bikeInput.Accelerate > 0f || bikeInput.Reverse > 0f ? 1f : 0.5f;
        engine.volume = VectorMath.StepTowards(engine.volume, targetVolume, 0.01f);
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
        Vector3 side = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(mount.right, projectedBikeUp));
        float s = Vector3.Dot(side, bikeReferences.BikeRb.GetPointVelocity(mount.position));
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
        skid.mute = m < 0.1f;
        skid.volume = m;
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
            ? marks.AddSkidMark(frontWheelHit.point, groundNormal_front, TotalSlip_frontWheel, skidmarkIndexFront)
            : -1;
        skidmarkIndexRear = rearWheelIsGrounded
            ? marks.AddSkidMark(rearWheelHit.point, groundNormal_rear, TotalSlip_rearWheel, skidmarkIndexRear)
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

    // ------------------------------------------------------------------ burnout and gears (physics step)

    /// <summary>Throttle and brake together on the ground hold the bike with a spinning rear wheel; with a steering direction it spins on the spot.</summary>
    public void HandleBurnoutAndRotation()
    {
        BikeInput input = bikeInput;
        bool throttleAndBrake = input.Accelerate > 0f && input.Reverse > 0f;
        isDoingBurnout = throttleAndBrake && frontWheelIsGrounded && rearWheelIsGrounded;
        isBournoutRotating = throttleAndBrake && (input.SteeringLeft > 0f || input.SteeringRight > 0f) &&
                             localBikeVelocity.Length() < 1f;
        if (!isDoingBurnout)
        {
            return;
        }
        ApplyBrake();
        isApplyingBrake = true;
        if (isBournoutRotating)
        {
            BikeSettings st = bikeSettings;
            rotationDirection = input.SteeringLeft > 0f ? -1f : 1f;
            burnoutLerp = VectorMath.StepTowards(burnoutLerp, 1f, Time.fixedStep * st.burnoutSmoothness);
            rotationAmount = st.burnoutRotationSpeed * Time.fixedStep;
            BikeReferences r = bikeReferences;
            float arm = Vector3.Distance(r.FrontWheel.position, r.Rotator.position);
            r.BikeRb.velocity = r.Rotator.right * (-rotationDirection * arm * rotationAmount * burnoutLerp);
        }
        else
        {
            rotationAmount = 0f;
            burnoutLerp = 0f;
        }
    }

    /// <summary>The count of gear thresholds the speed exceeds; a change is reported.</summary>
    public void UpdateGearShift()
    {
        float speed = localBikeVelocity.Length();
        for (int i = 0; i < gearSpeeds.Count; i++)
        {
            if (speed <= gearSpeeds[i])
            {
                break;
            }
            currentGear = i + 1;
        }
        if (currentGearTemp != currentGear)
        {
            CurrntGearProperty = currentGear;
        }
    }

    /// <summary>The throttle cut of a gear change: no drive for <see cref="GearShiftPause"/> seconds of game time.</summary>
    private void StartShiftPause()
    {
        canAccelerate = false;
        if (shiftPauseCount < shiftPauseEnds.Length)
        {
            shiftPauseEnds[shiftPauseCount++] = Time.time + GearShiftPause;
        }
    }

    /// <summary>Whether a gear-change throttle cut is running.</summary>
    public bool isShiftingGear => shiftPauseCount > 0;

    public override void LateFrameUpdate()
    {
        if (shiftPauseCount == 0)
        {
            return;
        }
        double now = Time.time;
        bool ended = false;
        for (int i = shiftPauseCount - 1; i >= 0; i--)
        {
            if (shiftPauseEnds[i] <= now)
            {
                shiftPauseEnds[i] = shiftPauseEnds[--shiftPauseCount];
                ended = true;
            }
        }
        if (ended)
        {
            canAccelerate = true;
        }
    }
}
