using System.Numerics;
using Empina.Platform;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Game.Bike;

/// <summary>
/// The player's motorbike: its whole tuning in eight records, the gear table, three events and
/// the run-time state its frame update and physics step compute.
/// </summary>
public sealed class VantorBikeController : Component
{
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

    /// <summary>Reading answers the gear last reported; writing reports a gear change.</summary>
    public int CurrntGearProperty
    {
        get => currentGearTemp;
        set => currentGearTemp = value;
    }

    public void StartBike() => canAccelerate = true;

    public void StopBike() => canAccelerate = false;

    /// <summary>Divides each component of the stored local velocity by 10 (the body is not touched).</summary>
    public void SlowDownBike() => localBikeVelocity /= 10f;

    /// <summary>Six channels for a driver other than the input reader.</summary>
    public void provideInput(float accelerate, float reverse, float handBrake, float steerLeft, float steerRight, float wheelie)
    {
        bikeInput.Accelerate = accelerate;
        bikeInput.Reverse = reverse;
        bikeInput.HandBrake = handBrake;
        bikeInput.SteeringLeft = steerLeft;
        bikeInput.SteeringRight = steerRight;
        bikeInput.Wheelie = wheelie;
    }
}
