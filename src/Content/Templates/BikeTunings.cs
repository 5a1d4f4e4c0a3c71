using Empina.Content.Procedural;
using Empina.Content.Procedural.Sound;
using Empina.Game.Bike;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>
/// The tuning of each bike model. All four ride at 60 frames per second with the physics at 50 steps
/// per second; speeds are in metres per second (× 3.6 for km/h).
///
/// Common reasoning:
/// - Spring: at rest the spring carries the bike's own gravity, so the rest compression is
///   gravity / (SpringForce × (1 − groundStickFactor)). Each model keeps it near 0.3 so there is
///   travel left before <c>MaxCompression</c> (the ground snap of a hard landing).
/// - Damper: the damping is DamperForce × the speed along the spring, against a stiffness of about
///   SpringForce × 0.8 / ray length per metre; the values give roughly 0.5–0.7 of critical damping, so a
///   landing settles in one or two bobs.
/// - Gravity: a little stronger than 9.81 so jumps land briskly and the bike feels planted.
/// - Steering: the turn rate is speed × tan(steer angle) / wheelbase, so the steering curve falls
///   steeply with speed. The curves give about 45–60 degrees per second of turn at every speed, which
///   carves through a city block without spinning out.
/// - Grip: <c>frictionCoefficient</c> is the share of sideways speed taken away per physics step; about
///   0.5 holds the line with a slight slide, lower values drift.
/// - Gears: the thresholds are spread up to the top speed; a gear above 3 counts as speeding, so the
///   fourth threshold is set where riding in town becomes reckless (about 80 km/h on the starter).
/// - Burnout spin: the spin pushes the body sideways at (front wheel to rotator distance) × spin per
///   step, and the spin only lasts below 1 m/s, so each bike spins as fast as its size allows (about
///   55–65 degrees per second) without cutting itself off.
/// - Crash: <c>impactThreshold</c> is the power of a hit as the crash handler weighs it: the velocity change
///   of the bike, the sideways part counted half, times the share of the bike's half-width that the thing
///   hit reaches across its path. A square hit counts about 1.1 × the speed; clipping a corner, a post or
///   a hedge with the side of the bike counts a fraction of that. The starter's 12 lets a newcomer bump
///   into a car or a post at up to about 11 m/s and brush them at any town speed; the others, 10–11, are
///   a little stricter. Every model still crashes head-on at 15 m/s (a power of 16 or more); landings on
///   the wheels never count. Measured by the benchmark's <c>ride</c> suite.
///
/// Measured on the test track (full throttle from rest, braking from 50 km/h, steering at 12 m/s, and a
/// 60 m run-up to the 14° ramp):
///
/// | Model | 0–50 km/h | 0–80 km/h | top speed | stop from 50 | turn | jump |
/// |---|---|---|---|---|---|---|
/// | starter | 2.7 s | 5.1 s | 101 km/h | 9.3 m | 48°/s | 21 m, 3.1 m high |
/// | sport | 1.4 s | 2.6 s | 198 km/h | 6.7 m | 67°/s | 35 m, 3.9 m high |
/// | trail | 2.2 s | 3.8 s | 112 km/h | 8.7 m | 68°/s | 29 m, 3.6 m high |
/// | scooter | 3.9 s | — | 72 km/h | 10.1 m | 75°/s | 16 m, 2.6 m high |
/// </summary>
public static class BikeTunings
{
    /// <summary>The 160 cc street bike every player starts with: gentle and forgiving.</summary>
    public static BikeTuning Starter()
    {
        var t = new BikeTuning
        {
            ObjectName = "VantorStarter",
            Model = BikeModelKind.Street,
            EngineSound = SoundNames.EngineSingle,
            Mass = 140f,
            RideHeight = 0.6f,
            // A newcomer's bike: a square hit at town speed (up to about 11 m/s) stops it without a fall.
            ImpactThreshold = 12f,
            MinPitch = 0.6f,
            MaxPitch = 1.9f,
            Paint = new Color(0.78f, 0.12f, 0.1f),
            // 100 km/h tops. The first shift (and its throttle cut) comes after the first second and a half
            // of a pull-away, not in the middle of it.
            GearSpeeds = new List<int> { 9, 13, 17, 22, 27 },
        };
        // Wheel sizes and wheelbase are the model's own, so the meshes sit on the wheel rays.
        MatchModel(t);
        // Rest compression 13 / (55 × 0.8) = 0.30.
        t.Suspension = new BikeSuspension { SpringForce = 55f, DamperForce = 8f, groundStickFactor = 0.2f, MaxCompression = 0.55f };
        t.Settings = new BikeSettings
        {
            maxSpeed = 28f,
            reverseMaxSpeed = 2.5f,
            acceleration = 7.5f,
            reverseAcceleration = 2.5f,
            deceleration = 11f,
            handBrakeDeceleration = 7f,
            maxTurnAngle = 30f,
            steeringAnimationSpeed = 8f,
            turnSpeedInAir = 40f,
            maxLeanAngle = 38f,
            leaningAnimationSpeed = 6f,
            frictionCoefficient = 0.5f,
            driftFrictionFactor = 0.45f,
            driftTurnFactor = 1.8f,
            rollingResistance = 0.9f,
            gravity = 13f,
            burnoutRotationSpeed = 60f,
            burnoutSmoothness = 1.5f,
            maxWheelieAngle = 34f,
            wheelieAnimationSpeed = 2.6f,
            alignRotatorSpeed_Ground = 10f,
            alignRotatorSpeed_Air = 4f,
        };
        t.Curves = new BikeCurves
        {
            // A soft pull-away: under half the drive from a standstill, all of it from 5 m/s, fading to a third
            // near the top.
            AccelerationCurve = Curve.Flat((0f, 0.45f), (0.18f, 1f), (0.5f, 0.7f), (1f, 0.35f)),
            ReverseAccelerationCurve = Curve.Flat((0f, 1f), (1f, 0.3f)),
            SteeringCurve = Curve.Flat((0f, 1f), (0.12f, 0.55f), (0.45f, 0.17f), (1f, 0.08f)),
            FrictionCurve = Curve.Flat((0f, 1f), (0.1f, 0.6f), (1f, 0.15f)),
            LeanCurve = Curve.Flat((0f, 0.15f), (0.35f, 0.75f), (1f, 1f)),
        };
        return t;
    }

    /// <summary>The sport bike: fast, stiff, leans hard; keeps its front down.</summary>
    public static BikeTuning Sport()
    {
        var t = new BikeTuning
        {
            ObjectName = "VantorSport",
            Model = BikeModelKind.Sport,
            EngineSound = SoundNames.EngineSport,
            Mass = 190f,
            RideHeight = 0.62f,
            ImpactThreshold = 10f,
            MinPitch = 0.7f,
            MaxPitch = 2.2f,
            Paint = new Color(0.1f, 0.3f, 0.85f),
            // 200 km/h tops; 11 m/s² off the line.
            GearSpeeds = new List<int> { 10, 19, 28, 38, 50 },
        };
        // Wheel sizes and wheelbase are the model's own, so the meshes sit on the wheel rays.
        MatchModel(t);
        // Rest compression 14 / (70 × 0.8) = 0.25: little travel used, firm over bumps.
        t.Suspension = new BikeSuspension { SpringForce = 70f, DamperForce = 11f, groundStickFactor = 0.2f, MaxCompression = 0.5f };
        t.Settings = new BikeSettings
        {
            maxSpeed = 55f,
            reverseMaxSpeed = 2.5f,
            acceleration = 11f,
            reverseAcceleration = 2.5f,
            deceleration = 16f,
            handBrakeDeceleration = 9f,
            maxTurnAngle = 26f,
            steeringAnimationSpeed = 9f,
            turnSpeedInAir = 30f,
            maxLeanAngle = 48f,
            leaningAnimationSpeed = 7f,
            frictionCoefficient = 0.55f,
            driftFrictionFactor = 0.5f,
            driftTurnFactor = 1.6f,
            rollingResistance = 0.8f,
            gravity = 14f,
            burnoutRotationSpeed = 55f,
            burnoutSmoothness = 2f,
            maxWheelieAngle = 28f,
            wheelieAnimationSpeed = 3.2f,
            alignRotatorSpeed_Ground = 12f,
            alignRotatorSpeed_Air = 4f,
        };
        t.Curves = new BikeCurves
        {
            AccelerationCurve = Curve.Flat((0f, 1f), (0.45f, 0.75f), (1f, 0.3f)),
            ReverseAccelerationCurve = Curve.Flat((0f, 1f), (1f, 0.3f)),
            SteeringCurve = Curve.Flat((0f, 1f), (0.08f, 0.5f), (0.35f, 0.12f), (1f, 0.045f)),
            FrictionCurve = Curve.Flat((0f, 1f), (0.1f, 0.6f), (1f, 0.15f)),
            LeanCurve = Curve.Flat((0f, 0.1f), (0.3f, 0.7f), (1f, 1f)),
        };
        return t;
    }

    /// <summary>The dirt/trail bike: agile, soft long-travel springs, big wheelies, loose sideways grip.</summary>
    public static BikeTuning Dirt()
    {
        var t = new BikeTuning
        {
            ObjectName = "VantorTrail",
            Model = BikeModelKind.Trail,
            EngineSound = SoundNames.EngineTwoStroke,
            Mass = 115f,
            RideHeight = 0.72f,
            ColliderBottom = 0.36f,
            ColliderTop = 1.25f,
            RiderColliderHeight = 1.5f,
            ImpactThreshold = 11f,
            MinPitch = 0.65f,
            MaxPitch = 2.05f,
            Paint = new Color(0.95f, 0.55f, 0.05f),
            GearSpeeds = new List<int> { 6, 12, 18, 24, 30 },
        };
        // Wheel sizes and wheelbase are the model's own, so the meshes sit on the wheel rays.
        MatchModel(t);
        // Rest compression 12 / (40 × 0.85) = 0.35 and a late snap: soaks up jumps.
        t.Suspension = new BikeSuspension { SpringForce = 40f, DamperForce = 6f, groundStickFactor = 0.15f, MaxCompression = 0.68f };
        t.Settings = new BikeSettings
        {
            maxSpeed = 31f,
            reverseMaxSpeed = 3f,
            acceleration = 8.5f,
            reverseAcceleration = 3f,
            deceleration = 12f,
            handBrakeDeceleration = 8f,
            maxTurnAngle = 34f,
            steeringAnimationSpeed = 10f,
            canSteerInAir = true,
            turnSpeedInAir = 60f,
            maxLeanAngle = 40f,
            leaningAnimationSpeed = 7f,
            frictionCoefficient = 0.38f,
            driftFrictionFactor = 0.35f,
            driftTurnFactor = 2.4f,
            rollingResistance = 1.1f,
            gravity = 12f,
            burnoutRotationSpeed = 58f,
            burnoutSmoothness = 2.5f,
            maxWheelieAngle = 46f,
            wheelieAnimationSpeed = 3f,
            alignRotatorSpeed_Ground = 9f,
            alignRotatorSpeed_Air = 3f,
        };
        t.Curves = new BikeCurves
        {
            AccelerationCurve = Curve.Flat((0f, 1f), (0.5f, 0.75f), (1f, 0.4f)),
            ReverseAccelerationCurve = Curve.Flat((0f, 1f), (1f, 0.3f)),
            SteeringCurve = Curve.Flat((0f, 1f), (0.12f, 0.6f), (0.45f, 0.2f), (1f, 0.1f)),
            FrictionCurve = Curve.Flat((0f, 1f), (0.1f, 0.5f), (1f, 0.1f)),
            LeanCurve = Curve.Flat((0f, 0.2f), (0.35f, 0.8f), (1f, 1f)),
        };
        return t;
    }

    /// <summary>The scooter: slow, small wheels, nimble and quick to turn, reluctant to wheelie.</summary>
    public static BikeTuning Scooter()
    {
        var t = new BikeTuning
        {
            ObjectName = "VantorScooter",
            Model = BikeModelKind.Scooter,
            EngineSound = SoundNames.EngineScooter,
            Mass = 105f,
            RideHeight = 0.5f,
            ColliderBottom = 0.25f,
            ColliderTop = 1.1f,
            RiderColliderHeight = 1.3f,
            ImpactThreshold = 10f,
            MinPitch = 0.8f,
            MaxPitch = 1.65f,
            Paint = new Color(0.2f, 0.7f, 0.55f),
            // 72 km/h tops; a variator more than gears, so the pitch climbs in long steps. The first step
            // (and its throttle cut) comes after the pull-away.
            GearSpeeds = new List<int> { 7, 10, 13, 16, 19 },
        };
        // Wheel sizes and wheelbase are the model's own, so the meshes sit on the wheel rays.
        MatchModel(t);
        // Rest compression 13 / (62 × 0.8) = 0.26.
        t.Suspension = new BikeSuspension { SpringForce = 62f, DamperForce = 9f, groundStickFactor = 0.2f, MaxCompression = 0.5f };
        t.Settings = new BikeSettings
        {
            maxSpeed = 20f,
            reverseMaxSpeed = 2f,
            acceleration = 5f,
            reverseAcceleration = 2f,
            deceleration = 10f,
            handBrakeDeceleration = 7f,
            maxTurnAngle = 34f,
            steeringAnimationSpeed = 10f,
            turnSpeedInAir = 30f,
            maxLeanAngle = 32f,
            leaningAnimationSpeed = 8f,
            frictionCoefficient = 0.6f,
            driftFrictionFactor = 0.5f,
            driftTurnFactor = 1.6f,
            rollingResistance = 1.2f,
            gravity = 13f,
            burnoutRotationSpeed = 65f,
            burnoutSmoothness = 1.5f,
            maxWheelieAngle = 22f,
            wheelieAnimationSpeed = 2.2f,
            alignRotatorSpeed_Ground = 11f,
            alignRotatorSpeed_Air = 5f,
        };
        t.Curves = new BikeCurves
        {
            AccelerationCurve = Curve.Flat((0f, 1f), (0.5f, 0.8f), (1f, 0.45f)),
            ReverseAccelerationCurve = Curve.Flat((0f, 1f), (1f, 0.3f)),
            SteeringCurve = Curve.Flat((0f, 1f), (0.15f, 0.6f), (0.5f, 0.25f), (1f, 0.13f)),
            FrictionCurve = Curve.Flat((0f, 1f), (0.1f, 0.6f), (1f, 0.2f)),
            LeanCurve = Curve.Flat((0f, 0.15f), (0.4f, 0.7f), (1f, 1f)),
        };
        return t;
    }

    /// <summary>The wheel radii, tyre widths and wheelbase of the tuning's modelled bike.</summary>
    private static void MatchModel(BikeTuning t)
    {
        BikeDimensions d = Procedural.BikeModels.Dimensions(t.Model);
        t.Geometry = new BikeGeometry
        {
            FrontWheelRadius = d.FrontWheelRadius,
            RearWheelRadius = d.RearWheelRadius,
            FrontWheelWidth = d.FrontWheelWidth,
            RearWheelWidth = d.RearWheelWidth,
            // The ray of the front wheel is lengthened as a raked fork would be; the rear is upright.
            FrontWheelAngle = 15f,
            RearWheelAngle = 0f,
        };
        t.Wheelbase = d.Wheelbase;
    }

    /// <summary>The tuning of a model; a model without its own rides like the starter on its own wheels.</summary>
    public static BikeTuning ForModel(BikeModelKind model)
    {
        BikeTuning t = model switch
        {
            BikeModelKind.Sport => Sport(),
            BikeModelKind.Trail => Dirt(),
            BikeModelKind.Scooter => Scooter(),
            _ => Starter(),
        };
        if (t.Model != model)
        {
            t.Model = model;
            t.ObjectName = "Vantor" + model;
            MatchModel(t);
        }
        return t;
    }

    /// <summary>Every model, for tools and tests.</summary>
    public static IReadOnlyList<Func<BikeTuning>> All { get; } = new Func<BikeTuning>[] { Starter, Sport, Dirt, Scooter };
}
