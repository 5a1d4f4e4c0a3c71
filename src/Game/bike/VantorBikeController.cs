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
public sealed partial class VantorBikeController : Component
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
            bool shiftSoundPlaying = bikeAudio.gearShiftSound != null && bikeAudio.gearShiftSound.IsPlaying;
            if (bikeInput.Accelerate > 0f && localBikeVelocity.Z > 0f && !shiftSoundPlaying && bikeIsGrounded)
            {
                bikeEvents.OnGearChange.Invoke();
                bikeAudio.gearShiftSound?.Play();
                if (IsActiveAndEnabled)
                {
                    StartShiftPause();
                }
            }
            if (bikeAudio.engineSound != null)
            {
                bikeAudio.engineSound.Volume = 0.5f;
            }
        }
    }

    /// <summary>Sets <see cref="canAccelerate"/> and unmutes the engine.</summary>
    public void StartBike()
    {
        canAccelerate = true;
        if (bikeAudio.engineSound != null)
        {
            bikeAudio.engineSound.Mute = false;
        }
    }

    /// <summary>Clears <see cref="canAccelerate"/> and mutes the engine; the bike still steers, springs and coasts.</summary>
    public void StopBike()
    {
        canAccelerate = false;
        if (bikeAudio.engineSound != null)
        {
            bikeAudio.engineSound.Mute = true;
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
}
