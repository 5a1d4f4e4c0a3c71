using System.Globalization;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>
/// Everything that makes one bike model ride the way it does: the controller's records, the gear
/// table, the body's mass and size, the crash threshold and the engine's pitch range. A template is
/// built from one of these; <see cref="Validate"/> refuses values out of range field by field.
/// </summary>
public sealed class BikeTuning
{
    /// <summary>Name of the bike's scene object ("Vantor" + model); the camera rig is named after it.</summary>
    public string objectName = "VantorBike";

    /// <summary>Kilograms; only collisions feel it (the bike's own forces are accelerations).</summary>
    public float mass = 150f;

    /// <summary>Distance between the two wheel mounts, metres.</summary>
    public float wheelbase = 1.35f;

    /// <summary>Height of the body's centre above flat ground at rest, metres.</summary>
    public float rideHeight = 0.6f;

    /// <summary>
    /// The upright body capsule, from <see cref="colliderBottom"/> to <see cref="colliderTop"/> above flat ground
    /// at rest. Its centre is the height that splits hits on the wheels (ignored) from hits on the bike.
    /// </summary>
    public float colliderRadius = 0.42f;
    public float colliderBottom = 0.3f;
    public float colliderTop = 1.15f;

    /// <summary>
    /// The rider's body: a sphere a little wider than the capsule, so a wall, a car or a person meets the
    /// rider first, well above the capsule's centre.
    /// </summary>
    public float riderColliderRadius = 0.45f;
    public float riderColliderHeight = 1.4f;

    /// <summary>Smallest collision power (m/s of velocity change) that throws the rider off.</summary>
    public float impactThreshold = 10f;

    /// <summary>Share of top speed above which the live camera starts to shake.</summary>
    public float shakeFromSpeedShare = 0.8f;

    public float minPitch = 0.5f;
    public float maxPitch = 2f;

    /// <summary>The modelled bike this tuning drives (its meshes, rider fit and default paint).</summary>
    public Procedural.BikeModelKind model = Procedural.BikeModelKind.Street;

    /// <summary>Name of the engine loop in the game's sound bank.</summary>
    public string engineSound = Procedural.Sound.SoundNames.EngineSingle;

    public BikeGeometry geometry = new();
    public BikeSuspension suspension = new();
    public BikeSettings settings = new();
    public BikeCurves curves = new();
    public List<int> gearSpeeds = new() { 40, 80, 120, 160, 220 };

    /// <summary>Paint of the stand-in model.</summary>
    public Color paint = new(0.8f, 0.1f, 0.1f);

    /// <summary>A deep copy (curves are shared; they are not changed by the game).</summary>
    public BikeTuning Copy()
    {
        var c = (BikeTuning)MemberwiseClone();
        c.geometry = geometry?.Copy()!;
        c.suspension = suspension?.Copy()!;
        c.settings = settings?.Copy()!;
        c.curves = curves?.Copy()!;
        c.gearSpeeds = gearSpeeds == null ? null! : new List<int>(gearSpeeds);
        return c;
    }

    /// <summary>
    /// Puts every value that is out of range back to the default of its record, logging an error that
    /// names the field. Returns the names of the refused fields (empty when all is well).
    /// </summary>
    public List<string> Validate()
    {
        var refused = new List<string>();
        var defaults = new BikeTuning();
        void Bad(string field, string value, string rule, string fallback)
        {
            refused.Add(field);
            Log.Error($"Bike tuning '{objectName}': {field} = {value} refused ({rule}); using the default {fallback}.");
        }
        void F(ref float v, float def, float min, float max, bool minOpen, string field)
        {
            bool ok = float.IsFinite(v) && (minOpen ? v > min : v >= min) && v <= max;
            if (!ok)
            {
                string rule = (minOpen ? "above " : "at least ") + min.ToString(CultureInfo.InvariantCulture) +
                              (float.IsPositiveInfinity(max) ? "" : " and at most " + max.ToString(CultureInfo.InvariantCulture));
                Bad(field, v.ToString(CultureInfo.InvariantCulture), rule, def.ToString(CultureInfo.InvariantCulture));
                v = def;
            }
        }
        const float Inf = float.PositiveInfinity;

        objectName ??= defaults.objectName;
        engineSound ??= defaults.engineSound;
        F(ref mass, defaults.mass, 0f, Inf, true, "mass");
        F(ref wheelbase, defaults.wheelbase, 0.3f, 5f, false, "wheelbase");
        F(ref rideHeight, defaults.rideHeight, 0f, 3f, true, "rideHeight");
        F(ref colliderRadius, defaults.colliderRadius, 0f, 2f, true, "colliderRadius");
        F(ref colliderBottom, defaults.colliderBottom, 0f, 3f, false, "colliderBottom");
        F(ref colliderTop, defaults.colliderTop, 0f, 4f, true, "colliderTop");
        if (colliderTop - colliderBottom < 2f * colliderRadius)
        {
            Bad("colliderTop", colliderTop.ToString(CultureInfo.InvariantCulture), "at least a diameter above colliderBottom",
                defaults.colliderTop.ToString(CultureInfo.InvariantCulture));
            colliderRadius = defaults.colliderRadius;
            colliderBottom = defaults.colliderBottom;
            colliderTop = defaults.colliderTop;
        }
        F(ref riderColliderRadius, defaults.riderColliderRadius, 0f, 2f, true, "riderColliderRadius");
        F(ref riderColliderHeight, defaults.riderColliderHeight, 0f, 4f, true, "riderColliderHeight");
        F(ref impactThreshold, defaults.impactThreshold, 0f, Inf, true, "impactThreshold");
        F(ref shakeFromSpeedShare, defaults.shakeFromSpeedShare, 0f, 1f, false, "shakeFromSpeedShare");
        F(ref minPitch, defaults.minPitch, 0f, 3f, true, "minPitch");
        F(ref maxPitch, defaults.maxPitch, 0f, 3f, true, "maxPitch");
        if (maxPitch < minPitch)
        {
            Bad("maxPitch", maxPitch.ToString(CultureInfo.InvariantCulture), "not below minPitch", defaults.maxPitch.ToString(CultureInfo.InvariantCulture));
            minPitch = defaults.minPitch;
            maxPitch = defaults.maxPitch;
        }

        if (geometry == null)
        {
            Bad("bikeGeometry", "none", "a record is needed", "record");
            geometry = new BikeGeometry();
        }
        var g0 = new BikeGeometry();
        F(ref geometry.FrontWheelRadius, g0.FrontWheelRadius, 0f, 2f, true, "bikeGeometry.FrontWheelRadius");
        F(ref geometry.RearWheelRadius, g0.RearWheelRadius, 0f, 2f, true, "bikeGeometry.RearWheelRadius");
        F(ref geometry.FrontWheelWidth, g0.FrontWheelWidth, 0f, 2f, true, "bikeGeometry.FrontWheelWidth");
        F(ref geometry.RearWheelWidth, g0.RearWheelWidth, 0f, 2f, true, "bikeGeometry.RearWheelWidth");
        F(ref geometry.FrontWheelAngle, g0.FrontWheelAngle, 0f, 80f, false, "bikeGeometry.FrontWheelAngle");
        F(ref geometry.RearWheelAngle, g0.RearWheelAngle, 0f, 80f, false, "bikeGeometry.RearWheelAngle");

        if (suspension == null)
        {
            Bad("bikeSuspension", "none", "a record is needed", "record");
            suspension = new BikeSuspension();
        }
        var s0 = new BikeSuspension();
        F(ref suspension.SpringForce, s0.SpringForce, 0f, 10000f, true, "bikeSuspension.SpringForce");
        F(ref suspension.DamperForce, s0.DamperForce, 0f, 1000f, false, "bikeSuspension.DamperForce");
        F(ref suspension.groundStickFactor, s0.groundStickFactor, 0f, 0.99f, false, "bikeSuspension.groundStickFactor");
        F(ref suspension.MaxCompression, s0.MaxCompression, 0f, 1f, true, "bikeSuspension.MaxCompression");

        if (settings == null)
        {
            Bad("bikeSettings", "none", "a record is needed", "record");
            settings = new BikeSettings();
        }
        var b0 = new BikeSettings();
        BikeSettings st = settings;
        F(ref st.maxSpeed, b0.maxSpeed, 0f, 500f, true, "bikeSettings.maxSpeed");
        F(ref st.reverseMaxSpeed, b0.reverseMaxSpeed, 0f, 100f, true, "bikeSettings.reverseMaxSpeed");
        F(ref st.acceleration, b0.acceleration, 0f, 1000f, false, "bikeSettings.acceleration");
        F(ref st.reverseAcceleration, b0.reverseAcceleration, 0f, 1000f, false, "bikeSettings.reverseAcceleration");
        F(ref st.deceleration, b0.deceleration, 0f, 1000f, false, "bikeSettings.deceleration");
        F(ref st.handBrakeDeceleration, b0.handBrakeDeceleration, 0f, 1000f, false, "bikeSettings.handBrakeDeceleration");
        F(ref st.maxTurnAngle, b0.maxTurnAngle, 0f, 80f, false, "bikeSettings.maxTurnAngle");
        F(ref st.turnLerpSpeed, b0.turnLerpSpeed, 0f, 1000f, false, "bikeSettings.turnLerpSpeed");
        F(ref st.steeringAnimationSpeed, b0.steeringAnimationSpeed, 0f, 1000f, false, "bikeSettings.steeringAnimationSpeed");
        F(ref st.turnSpeedInAir, b0.turnSpeedInAir, 0f, 3600f, false, "bikeSettings.turnSpeedInAir");
        F(ref st.maxLeanAngle, b0.maxLeanAngle, 0f, 80f, false, "bikeSettings.maxLeanAngle");
        F(ref st.leaningAnimationSpeed, b0.leaningAnimationSpeed, 0f, 1000f, false, "bikeSettings.leaningAnimationSpeed");
        F(ref st.frictionCoefficient, b0.frictionCoefficient, 0f, 1f, false, "bikeSettings.frictionCoefficient");
        F(ref st.driftFrictionFactor, b0.driftFrictionFactor, 0f, 1f, false, "bikeSettings.driftFrictionFactor");
        F(ref st.driftTurnFactor, b0.driftTurnFactor, 0f, 10f, false, "bikeSettings.driftTurnFactor");
        F(ref st.rollingResistance, b0.rollingResistance, 0f, 100f, false, "bikeSettings.rollingResistance");
        F(ref st.gravity, b0.gravity, 0f, 100f, false, "bikeSettings.gravity");
        F(ref st.burnoutRotationSpeed, b0.burnoutRotationSpeed, 0f, 3600f, false, "bikeSettings.burnoutRotationSpeed");
        F(ref st.burnoutSmoothness, b0.burnoutSmoothness, 0f, 1000f, false, "bikeSettings.burnoutSmoothness");
        F(ref st.maxWheelieAngle, b0.maxWheelieAngle, 0f, 80f, false, "bikeSettings.maxWheelieAngle");
        F(ref st.wheelieAnimationSpeed, b0.wheelieAnimationSpeed, 0f, 1000f, false, "bikeSettings.wheelieAnimationSpeed");
        F(ref st.alignRotatorSpeed_Ground, b0.alignRotatorSpeed_Ground, 0f, 1000f, false, "bikeSettings.alignRotatorSpeed_Ground");
        F(ref st.alignRotatorSpeed_Air, b0.alignRotatorSpeed_Air, 0f, 1000f, false, "bikeSettings.alignRotatorSpeed_Air");

        if (curves == null)
        {
            Bad("bikeCurves", "none", "a record is needed", "record");
            curves = new BikeCurves();
        }
        var c0 = new BikeCurves();
        curves.AccelerationCurve = CheckCurve(curves.AccelerationCurve, c0.AccelerationCurve, "bikeCurves.AccelerationCurve", Bad);
        curves.ReverseAccelerationCurve = CheckCurve(curves.ReverseAccelerationCurve, c0.ReverseAccelerationCurve, "bikeCurves.ReverseAccelerationCurve", Bad);
        curves.SteeringCurve = CheckCurve(curves.SteeringCurve, c0.SteeringCurve, "bikeCurves.SteeringCurve", Bad);
        curves.FrictionCurve = CheckCurve(curves.FrictionCurve, c0.FrictionCurve, "bikeCurves.FrictionCurve", Bad);
        curves.LeanCurve = CheckCurve(curves.LeanCurve, c0.LeanCurve, "bikeCurves.LeanCurve", Bad);

        if (!GearTableIsValid(gearSpeeds))
        {
            string shown = gearSpeeds == null ? "none" : "[" + string.Join(", ", gearSpeeds) + "]";
            Bad("gearSpeeds", shown, "at least one positive threshold, ascending", "[" + string.Join(", ", defaults.gearSpeeds) + "]");
            gearSpeeds = new List<int>(defaults.gearSpeeds);
        }
        return refused;
    }

    private static bool GearTableIsValid(List<int>? table)
    {
        if (table == null || table.Count == 0)
        {
            return false;
        }
        for (int i = 0; i < table.Count; i++)
        {
            if (table[i] <= 0 || (i > 0 && table[i] <= table[i - 1]))
            {
                return false;
            }
        }
        return true;
    }

    private static Curve CheckCurve(Curve? c, Curve fallback, string field, Action<string, string, string, string> bad)
    {
        bool ok = c != null && c.Length > 0;
        if (ok)
        {
            foreach (CurveKey k in c!.Keys)
            {
                if (!float.IsFinite(k.time) || !float.IsFinite(k.value) || !float.IsFinite(k.inSlope) || !float.IsFinite(k.outSlope))
                {
                    ok = false;
                    break;
                }
            }
        }
        if (ok)
        {
            return c!;
        }
        bad(field, c == null ? "none" : c.Length + " keys", "at least one key of finite numbers", "curve");
        return fallback;
    }

    /// <summary>Compression of each spring at rest on flat ground: the spring holds the bike's own gravity.</summary>
    public float RestCompression()
    {
        float k = suspension.SpringForce * (1f - suspension.groundStickFactor);
        return k > 0f ? Math.Clamp(settings.gravity / k, 0f, 0.95f) : 0.5f;
    }
}
