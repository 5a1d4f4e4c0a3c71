/*
 * Holds the data a motorbike runs on: its input channels, links to its scene objects, tuning
 * numbers, response curves, sounds and events. The classes contain no riding logic; other code
 * reads and writes their public fields directly. BikePlacement, for instance, sizes a bike's room
 * from the wheel radii and collider, and takes the ground it may stand on from the layer mask.
 * Geometry, suspension, settings and curves can each be duplicated with Copy, so that one bike's
 * numbers can change without touching another's.
 */
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Maths;
using Empina.Platform.Physics;

namespace Empina.Game.Bike;

/// <summary>The six input channels, written every frame by the input reader. A channel is active above 0.</summary>
public sealed class BikeInput
{
    /// <summary>
    /// Can exceed 1, because BikeInputProvider adds the trigger to the key: a held key (1) and a
    /// trigger at 0.6 give 1.6. Reverse adds up the same way.
    /// </summary>
    public float Accelerate;
    public float Reverse;
    public float HandBrake;
    /// <summary>
    /// Left and right are separate magnitudes, not one signed axis: a stick at -0.4 sets
    /// SteeringLeft to 0.4 and leaves SteeringRight to its key or button, so both can be active
    /// together.
    /// </summary>
    public float SteeringLeft;
    public float SteeringRight;
    public float Wheelie;
}

/// <summary>Links to the bike's own scene objects and components (set in the template).</summary>
public sealed class BikeReferences
{
    /// <summary>
    /// The null! defaults only quiet the compiler; these links stay null until they are set.
    /// BikePlacement therefore tests the wheels and falls back to a 0.6 m rest height, and to a 1.4
    /// m wheelbase if the bike has none of its own.
    /// </summary>
    public Transform Rotator = null!;
    public Transform WheelieTransform = null!;
    public Transform LeanTransform = null!;
    public Transform FrontWheelParent = null!;
    public Transform RearWheelParent = null!;
    public Transform FrontWheel = null!;
    public Transform RearWheel = null!;
    public Transform BikeSteering = null!;
    public Transform? BikeSteeringParent;
    public Transform? SteeringMeshes;
    public Transform? BikeModel;
    public Transform? BodyMesh;
    public RigidBody BikeRb = null!;
    /// <summary>
    /// Its radius sets the half width of the room checked when the bike is set down, but never less
    /// than 0.4 m.
    /// </summary>
    public CapsuleCollider collider = null!;
    public Template? skidmarksTemplate;
    public Template? tireSmokeTemplate;
    public BikerAnimationTargets? BikerAnimationTargets;
    /// <summary>
    /// Optional: BikeSwitcher shows and hides this rig together with the bike, and switches the
    /// bike alone when there is none.
    /// </summary>
    public CameraController? cameraController;
    public RagdollActivator? ragdollActivator;
    public SceneObject? firstPersonCharacter;
    public SceneObject? thirdPersonCharacter;
    public SceneObject? firstPersonCompassLocation;
    public SceneObject? licencePlate;
}

/// <summary>
/// Copy is a shallow clone, which gives independent values only because every field here is a plain
/// number; a reference type added later would be shared between the copies.
/// </summary>
public sealed class BikeGeometry
{
    /// <summary>
    /// The radii also count towards placement: 0.5 m each with a 1.4 m wheelbase makes a length of
    /// 2.4 m, so a half length of 1.3 m with the 0.1 m margin.
    /// </summary>
    [Tuning("metres", 0f, 2f, AboveMin = true)]
    public float FrontWheelRadius = 0.5f;
    [Tuning("metres", 0f, 2f, AboveMin = true)]
    public float FrontWheelWidth = 0.5f;
    [Tuning("metres", 0f, 2f, AboveMin = true)]
    public float RearWheelRadius = 0.5f;
    [Tuning("metres", 0f, 2f, AboveMin = true)]
    public float RearWheelWidth = 0.5f;
    [Tuning("degrees from the vertical", 0f, 80f)]
    public float FrontWheelAngle = 15f;
    [Tuning("degrees from the vertical", 0f, 80f)]
    public float RearWheelAngle;

    /// <summary>A copy with the same values.</summary>
    public BikeGeometry Copy() => (BikeGeometry)MemberwiseClone();
}

public sealed class BikeSuspension
{
    [Tuning("m/s² per unit of compression", 0f, 10000f, AboveMin = true)]
    public float SpringForce = 100f;
    [Tuning("damping rate, per second", 0f, 1000f)]
    public float DamperForce = 10f;
    /// <summary>
    /// The range stops at 0.99, so the share stays below the whole spring force.
    /// </summary>
    [Tuning("share of the spring force", 0f, 0.99f)]
    public float groundStickFactor = 0.2f;
    [Tuning("share of the travel", 0f, 1f, AboveMin = true)]
    public float MaxCompression = 0.5f;

    /// <summary>A copy with the same values.</summary>
    public BikeSuspension Copy() => (BikeSuspension)MemberwiseClone();
}

public sealed class BikeSettings
{
    /// <summary>
    /// BikePlacement inverts this mask to find what blocks a bike, so a layer listed here is never
    /// an obstacle there. A wall's layer must be left out of it.
    /// </summary>
    public int drivableLayerMask = LayerMask.Everything;
    /// <summary>
    /// 80 m/s is 288 km/h; the reverse limit of 3 m/s is about 11 km/h.
    /// </summary>
    [Tuning("m/s", 0f, 500f, AboveMin = true)]
    public float maxSpeed = 80f;
    [Tuning("m/s", 0f, 100f, AboveMin = true)]
    public float reverseMaxSpeed = 3f;
    [Tuning("m/s²", 0f, 1000f)]
    public float acceleration = 10f;
    [Tuning("m/s²", 0f, 1000f)]
    public float reverseAcceleration = 5f;
    [Tuning("m/s²", 0f, 1000f)]
    public float deceleration = 40f;
    [Tuning("m/s²", 0f, 1000f)]
    public float handBrakeDeceleration = 10f;
    [Tuning("degrees", 0f, 80f)]
    public float maxTurnAngle = 20f;
    public bool useLerpTurning;
    [Tuning("per second", 0f, 1000f)]
    public float turnLerpSpeed = 5f;
    [Tuning("per second", 0f, 1000f)]
    public float steeringAnimationSpeed = 5f;
    public bool canSteerInAir;
    public bool canLeanInAir;
    [Tuning("degrees per second", 0f, 3600f)]
    public float turnSpeedInAir = 50f;
    [Tuning("degrees", 0f, 80f)]
    public float maxLeanAngle = 40f;
    [Tuning("per second", 0f, 1000f)]
    public float leaningAnimationSpeed = 5f;
    /// <summary>
    /// Taken per step, not per second, so the grip felt depends on the step length as well as on
    /// this number.
    /// </summary>
    [Tuning("share of the sideways speed taken each step", 0f, 1f)]
    public float frictionCoefficient = 0.5f;
    /// <summary>
    /// Scales the friction: 0.5 with a factor of 0.5 leaves 0.25, before any curve.
    /// </summary>
    [Tuning("factor on the friction while drifting", 0f, 1f)]
    public float driftFrictionFactor = 0.5f;
    [Tuning("factor on the turn while drifting", 0f, 10f)]
    public float driftTurnFactor = 2f;
    [Tuning("m/s²", 0f, 100f)]
    public float rollingResistance = 1f;
    [Tuning("m/s²", 0f, 100f)]
    public float gravity = 9.81f;
    [Tuning("degrees per second", 0f, 3600f)]
    public float burnoutRotationSpeed = 10f;
    [Tuning("per second", 0f, 1000f)]
    public float burnoutSmoothness = 1f;
    [Tuning("degrees", 0f, 80f)]
    public float maxWheelieAngle = 30f;
    [Tuning("per second", 0f, 1000f)]
    public float wheelieAnimationSpeed = 3f;
    [Tuning("per second", 0f, 1000f)]
    public float alignRotatorSpeed_Ground = 10f;
    [Tuning("per second", 0f, 1000f)]
    public float alignRotatorSpeed_Air = 5f;

    /// <summary>A copy with the same values.</summary>
    public BikeSettings Copy() => (BikeSettings)MemberwiseClone();
}

/// <summary>Five curves, each evaluated with a speed ratio as its time.</summary>
public sealed class BikeCurves
{
    /// <summary>
    /// Each pair is a time and a value: here full strength at ratio 0, 0.8 at half and 0.5 at the
    /// top.
    /// </summary>
    public Curve AccelerationCurve = Curve.Flat((0f, 1f), (0.5f, 0.8f), (1f, 0.5f));
    public Curve ReverseAccelerationCurve = Curve.Flat((0f, 1f), (1f, 0.2f));
    public Curve SteeringCurve = Curve.Flat((0f, 1f), (1f, 0.3f));
    public Curve FrictionCurve = Curve.Flat((0f, 1f), (0.1f, 0.5f), (1f, 0.1f));
    /// <summary>
    /// Rises with the ratio, from 0.2 to 1, where the other four fall. Because Copy shares curves,
    /// give a copy a new Curve rather than editing this one in place.
    /// </summary>
    public Curve LeanCurve = Curve.Flat((0f, 0.2f), (1f, 1f));

    /// <summary>A copy with the same values (the curves themselves are shared).</summary>
    public BikeCurves Copy() => (BikeCurves)MemberwiseClone();
}

public sealed class BikeAudio
{
    public AudioSource? engineSound;
    public AudioSource? gearShiftSound;
    public float minPitch = 0.5f;
    public float maxPitch = 2f;
    public AudioSource? SkidSound;
}

/// <summary>Three parameterless event lists whose listeners are set in the template or scene.</summary>
public sealed class BikeEvents
{
    /// <summary>
    /// Created empty rather than null, so listeners can be added without a check.
    /// </summary>
    public GameEvent OnTakeOff = new();
    public GameEvent OnGrounded = new();
    public GameEvent OnGearChange = new();
}
