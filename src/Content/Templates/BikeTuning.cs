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
    public string ObjectName = "VantorBike";

    /// <summary>Kilograms; only collisions feel it (the bike's own forces are accelerations).</summary>
    [Tuning("kg", 0f, AboveMin = true)]
    public float Mass = 150f;

    /// <summary>Distance between the two wheel mounts, metres.</summary>
    [Tuning("metres", 0.3f, 5f)]
    public float Wheelbase = 1.35f;

    /// <summary>Height of the body's centre above flat ground at rest, metres.</summary>
    [Tuning("metres", 0f, 3f, AboveMin = true)]
    public float RideHeight = 0.6f;

    /// <summary>
    /// The upright body capsule, from <see cref="ColliderBottom"/> to <see cref="ColliderTop"/> above flat ground
    /// at rest. Its centre is the height that splits hits on the wheels (ignored) from hits on the bike.
    /// </summary>
    [Tuning("metres", 0f, 2f, AboveMin = true)]
    public float ColliderRadius = 0.42f;
    [Tuning("metres", 0f, 3f)]
    public float ColliderBottom = 0.3f;
    [Tuning("metres", 0f, 4f, AboveMin = true)]
    public float ColliderTop = 1.15f;

    /// <summary>
    /// The rider's body: a sphere a little wider than the capsule, so a wall, a car or a person meets the
    /// rider first, well above the capsule's centre.
    /// </summary>
    [Tuning("metres", 0f, 2f, AboveMin = true)]
    public float RiderColliderRadius = 0.45f;
    [Tuning("metres", 0f, 4f, AboveMin = true)]
    public float RiderColliderHeight = 1.4f;

    /// <summary>Smallest collision power (m/s of velocity change) that throws the rider off.</summary>
    [Tuning("m/s", 0f, AboveMin = true)]
    public float ImpactThreshold = 10f;

    /// <summary>Share of top speed above which the live camera starts to shake.</summary>
    [Tuning("share of top speed", 0f, 1f)]
    public float ShakeFromSpeedShare = 0.8f;

    [Tuning("pitch factor", 0f, 3f, AboveMin = true)]
    public float MinPitch = 0.5f;
    [Tuning("pitch factor", 0f, 3f, AboveMin = true)]
    public float MaxPitch = 2f;

    /// <summary>The modelled bike this tuning drives (its meshes, rider fit and default paint).</summary>
    public Procedural.BikeModelKind Model = Procedural.BikeModelKind.Street;

    /// <summary>Name of the engine loop in the game's sound bank.</summary>
    public string EngineSound = Procedural.Sound.SoundNames.EngineSingle;

    public BikeGeometry Geometry = new();
    public BikeSuspension Suspension = new();
    public BikeSettings Settings = new();
    public BikeCurves Curves = new();
    public List<int> GearSpeeds = new() { 40, 80, 120, 160, 220 };

    /// <summary>Paint of the stand-in model.</summary>
    public Color Paint = new(0.8f, 0.1f, 0.1f);

    /// <summary>A deep copy (curves are shared; they are not changed by the game).</summary>
    public BikeTuning Copy()
    {
        var c = (BikeTuning)MemberwiseClone();
        c.Geometry = Geometry?.Copy()!;
        c.Suspension = Suspension?.Copy()!;
        c.Settings = Settings?.Copy()!;
        c.Curves = Curves?.Copy()!;
        c.GearSpeeds = GearSpeeds == null ? null! : new List<int>(GearSpeeds);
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
            Log.Error($"Bike tuning '{ObjectName}': {field} = {value} refused ({rule}); using the default {fallback}.");
        }
        ObjectName ??= defaults.ObjectName;
        EngineSound ??= defaults.EngineSound;
        CheckRanges(this, defaults, "", Bad);
        if (ColliderTop - ColliderBottom < 2f * ColliderRadius)
        {
            Bad("colliderTop", ColliderTop.ToString(CultureInfo.InvariantCulture), "at least a diameter above colliderBottom",
                defaults.ColliderTop.ToString(CultureInfo.InvariantCulture));
            ColliderRadius = defaults.ColliderRadius;
            ColliderBottom = defaults.ColliderBottom;
            ColliderTop = defaults.ColliderTop;
        }
        if (MaxPitch < MinPitch)
        {
            Bad("maxPitch", MaxPitch.ToString(CultureInfo.InvariantCulture), "not below minPitch", defaults.MaxPitch.ToString(CultureInfo.InvariantCulture));
            MinPitch = defaults.MinPitch;
            MaxPitch = defaults.MaxPitch;
        }

        if (Geometry == null)
        {
            Bad("bikeGeometry", "none", "a record is needed", "record");
            Geometry = new BikeGeometry();
        }
        CheckRanges(Geometry, new BikeGeometry(), "bikeGeometry.", Bad);

        if (Suspension == null)
        {
            Bad("bikeSuspension", "none", "a record is needed", "record");
            Suspension = new BikeSuspension();
        }
        CheckRanges(Suspension, new BikeSuspension(), "bikeSuspension.", Bad);

        if (Settings == null)
        {
            Bad("bikeSettings", "none", "a record is needed", "record");
            Settings = new BikeSettings();
        }
        CheckRanges(Settings, new BikeSettings(), "bikeSettings.", Bad);

        if (Curves == null)
        {
            Bad("bikeCurves", "none", "a record is needed", "record");
            Curves = new BikeCurves();
        }
        var c0 = new BikeCurves();
        Curves.AccelerationCurve = CheckCurve(Curves.AccelerationCurve, c0.AccelerationCurve, "bikeCurves.AccelerationCurve", Bad);
        Curves.ReverseAccelerationCurve = CheckCurve(Curves.ReverseAccelerationCurve, c0.ReverseAccelerationCurve, "bikeCurves.ReverseAccelerationCurve", Bad);
        Curves.SteeringCurve = CheckCurve(Curves.SteeringCurve, c0.SteeringCurve, "bikeCurves.SteeringCurve", Bad);
        Curves.FrictionCurve = CheckCurve(Curves.FrictionCurve, c0.FrictionCurve, "bikeCurves.FrictionCurve", Bad);
        Curves.LeanCurve = CheckCurve(Curves.LeanCurve, c0.LeanCurve, "bikeCurves.LeanCurve", Bad);

        if (!GearTableIsValid(GearSpeeds))
        {
            string shown = GearSpeeds == null ? "none" : "[" + string.Join(", ", GearSpeeds) + "]";
            Bad("gearSpeeds", shown, "at least one positive threshold, ascending", "[" + string.Join(", ", defaults.GearSpeeds) + "]");
            GearSpeeds = new List<int>(defaults.GearSpeeds);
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
                if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InSlope) || !float.IsFinite(k.OutSlope))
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
        float k = Suspension.SpringForce * (1f - Suspension.groundStickFactor);
        return k > 0f ? Math.Clamp(Settings.gravity / k, 0f, 0.95f) : 0.5f;
    }
}
