using System.Globalization;
using System.Reflection;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>
/// Everything that makes one bike model ride the way it does: the controller's records, the gear
/// table, the body's mass and size, the crash threshold and the engine's pitch range. A template is
/// built from one of these; <see cref="Validate"/> refuses values out of range field by field, each
/// field's unit and range written beside it (<see cref="TuningAttribute"/>).
/// </summary>
public sealed class BikeTuning
{
    /// <summary>Name of the bike's scene object ("Vantor" + model); the camera rig is named after it.</summary>
    public string objectName = "VantorBike";

    /// <summary>Kilograms; only collisions feel it (the bike's own forces are accelerations).</summary>
    [Tuning("kg", 0f, AboveMin = true)]
    public float mass = 150f;

    /// <summary>Distance between the two wheel mounts, metres.</summary>
    [Tuning("metres", 0.3f, 5f)]
    public float wheelbase = 1.35f;

    /// <summary>Height of the body's centre above flat ground at rest, metres.</summary>
    [Tuning("metres", 0f, 3f, AboveMin = true)]
    public float rideHeight = 0.6f;

    /// <summary>
    /// The upright body capsule, from <see cref="colliderBottom"/> to <see cref="colliderTop"/> above flat ground
    /// at rest. Its centre is the height that splits hits on the wheels (ignored) from hits on the bike.
    /// </summary>
    [Tuning("metres", 0f, 2f, AboveMin = true)]
    public float colliderRadius = 0.42f;
    [Tuning("metres", 0f, 3f)]
    public float colliderBottom = 0.3f;
    [Tuning("metres", 0f, 4f, AboveMin = true)]
    public float colliderTop = 1.15f;

    /// <summary>
    /// The rider's body: a sphere a little wider than the capsule, so a wall, a car or a person meets the
    /// rider first, well above the capsule's centre.
    /// </summary>
    [Tuning("metres", 0f, 2f, AboveMin = true)]
    public float riderColliderRadius = 0.45f;
    [Tuning("metres", 0f, 4f, AboveMin = true)]
    public float riderColliderHeight = 1.4f;

    /// <summary>Smallest collision power (m/s of velocity change) that throws the rider off.</summary>
    [Tuning("m/s", 0f, AboveMin = true)]
    public float impactThreshold = 10f;

    /// <summary>Share of top speed above which the live camera starts to shake.</summary>
    [Tuning("share of top speed", 0f, 1f)]
    public float shakeFromSpeedShare = 0.8f;

    [Tuning("pitch factor", 0f, 3f, AboveMin = true)]
    public float minPitch = 0.5f;
    [Tuning("pitch factor", 0f, 3f, AboveMin = true)]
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
        objectName ??= defaults.objectName;
        engineSound ??= defaults.engineSound;
        CheckRanges(this, defaults, "", Bad);
        if (colliderTop - colliderBottom < 2f * colliderRadius)
        {
            Bad("colliderTop", colliderTop.ToString(CultureInfo.InvariantCulture), "at least a diameter above colliderBottom",
                defaults.colliderTop.ToString(CultureInfo.InvariantCulture));
            colliderRadius = defaults.colliderRadius;
            colliderBottom = defaults.colliderBottom;
            colliderTop = defaults.colliderTop;
        }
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
        CheckRanges(geometry, new BikeGeometry(), "bikeGeometry.", Bad);

        if (suspension == null)
        {
            Bad("bikeSuspension", "none", "a record is needed", "record");
            suspension = new BikeSuspension();
        }
        CheckRanges(suspension, new BikeSuspension(), "bikeSuspension.", Bad);

        if (settings == null)
        {
            Bad("bikeSettings", "none", "a record is needed", "record");
            settings = new BikeSettings();
        }
        CheckRanges(settings, new BikeSettings(), "bikeSettings.", Bad);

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

    /// <summary>
    /// Checks each float field of a record that carries a <see cref="TuningAttribute"/> against its range,
    /// putting a refused value back to the default record's.
    /// </summary>
    private static void CheckRanges(object record, object defaults, string prefix, Action<string, string, string, string> bad)
    {
        foreach (FieldInfo f in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(float) || f.GetCustomAttribute<TuningAttribute>() is not TuningAttribute range)
            {
                continue;
            }
            float v = (float)f.GetValue(record)!;
            if (!range.Accepts(v))
            {
                float def = (float)f.GetValue(defaults)!;
                bad(prefix + f.Name, v.ToString(CultureInfo.InvariantCulture), range.Rule, def.ToString(CultureInfo.InvariantCulture));
                f.SetValue(record, def);
            }
        }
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
