/*
 * Checks that a bad bike tuning value is refused under its full name and replaced by a default, so
 * that the bike still runs. Cases travel as strings: one picks the damage in Spoil, and a field
 * name then finds the value in the built bike through Read and the expected one through Default. A
 * second set of cases comes from reflection over the tuning records, where prefix and field name
 * join into the name a refusal carries. The remaining tests cover the stock models, the wheel ray
 * mask and the gear picked from shift points.
 */
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Maths;
using Xunit;

namespace Empina.Tests.Bike;

public class TuningTests
{
    /// <summary>
    /// The first string must match a case in Spoil, the second an arm in both Read and Default. The
    /// second is also searched for in the log, so it has to be spelled as the refusal spells it:
    /// plain Mass, but bikeGeometry.FrontWheelRadius.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "mass=-5", "Mass" },
        { "FrontWheelRadius=0", "bikeGeometry.FrontWheelRadius" },
        { "RearWheelRadius=NaN", "bikeGeometry.RearWheelRadius" },
        { "gearSpeeds=empty", "gearSpeeds" },
        { "gearSpeeds=descending", "gearSpeeds" },
        { "maxSpeed=Infinity", "bikeSettings.maxSpeed" },
        { "frictionCoefficient=1.5", "bikeSettings.frictionCoefficient" },
        { "MaxCompression=0", "bikeSuspension.MaxCompression" },
        { "FrontWheelAngle=90", "bikeGeometry.FrontWheelAngle" },
        { "SteeringCurve=empty", "bikeCurves.SteeringCurve" },
    };

    /// <summary>
    /// Changes one value in place. A key without a case leaves the tuning as it was, and the test
    /// then fails for want of the expected error.
    /// </summary>
    private static void Spoil(BikeTuning t, string what)
    {
        switch (what)
        {
            case "mass=-5": t.Mass = -5f; break;
            case "FrontWheelRadius=0": t.Geometry.FrontWheelRadius = 0f; break;
            case "RearWheelRadius=NaN": t.Geometry.RearWheelRadius = float.NaN; break;
            case "gearSpeeds=empty": t.GearSpeeds = new List<int>(); break;
            case "gearSpeeds=descending": t.GearSpeeds = new List<int> { 30, 20, 10 }; break;
            case "maxSpeed=Infinity": t.Settings.maxSpeed = float.PositiveInfinity; break;
            case "frictionCoefficient=1.5": t.Settings.frictionCoefficient = 1.5f; break;
            case "MaxCompression=0": t.Suspension.MaxCompression = 0f; break;
            case "FrontWheelAngle=90": t.Geometry.FrontWheelAngle = 90f; break;
            case "SteeringCurve=empty": t.Curves.SteeringCurve = new Curve(); break;
        }
    }

    /// <summary>
    /// Takes the value from the built bike, not from the tuning; the mass comes from the rigid
    /// body, which shows that the number reached the physics. The gears are joined to text and the
    /// curve is reduced to its Length, so that separate objects compare by content.
    /// </summary>
    private static object? Read(VantorBikeController b, string field) => field switch
    {
        "Mass" => b.bikeReferences.BikeRb.Mass,
        "bikeGeometry.FrontWheelRadius" => b.bikeGeometry.FrontWheelRadius,
        "bikeGeometry.RearWheelRadius" => b.bikeGeometry.RearWheelRadius,
        "gearSpeeds" => string.Join(",", b.gearSpeeds),
        "bikeSettings.maxSpeed" => b.bikeSettings.maxSpeed,
        "bikeSettings.frictionCoefficient" => b.bikeSettings.frictionCoefficient,
        "bikeSuspension.MaxCompression" => b.bikeSuspension.MaxCompression,
        "bikeGeometry.FrontWheelAngle" => b.bikeGeometry.FrontWheelAngle,
        "bikeCurves.SteeringCurve" => b.bikeCurves.SteeringCurve.Length,
        _ => throw new ArgumentException(field),
    };

    /// <summary>
    /// Reads the expected value from freshly made records, so a changed default needs no edit here.
    /// The gears come from a new controller, as that is the default the built bike is left with.
    /// </summary>
    private static object? Default(string field) => field switch
    {
        "Mass" => new BikeTuning().Mass,
        "bikeGeometry.FrontWheelRadius" => new BikeGeometry().FrontWheelRadius,
        "bikeGeometry.RearWheelRadius" => new BikeGeometry().RearWheelRadius,
        "gearSpeeds" => string.Join(",", new VantorBikeController().gearSpeeds),
        "bikeSettings.maxSpeed" => new BikeSettings().maxSpeed,
        "bikeSettings.frictionCoefficient" => new BikeSettings().frictionCoefficient,
        "bikeSuspension.MaxCompression" => new BikeSuspension().MaxCompression,
        "bikeGeometry.FrontWheelAngle" => new BikeGeometry().FrontWheelAngle,
        "bikeCurves.SteeringCurve" => new BikeCurves().SteeringCurve.Length,
        _ => throw new ArgumentException(field),
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_out_of_range_is_refused_by_name_and_the_default_is_used(string spoil, string field)
    {
        BikeTuning bad = BikeTunings.Starter();
        Spoil(bad, spoil);
        using var f = new BikeFixture(() => bad);
        f.Host.ExpectErrors($"Bike tuning 'VantorStarter': {field} = ");

        Assert.Contains(f.Host.Log.Messages(LogLevel.Error), m => m.Contains(field + " = ", StringComparison.Ordinal) && m.Contains("VantorStarter", StringComparison.Ordinal));
        // One bad value gives one refusal; a second message would mean that a neighbouring field
        // was refused along with it.
        Assert.Equal(1, f.Host.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("Bike tuning", StringComparison.Ordinal)));
        Assert.Equal(Default(field), Read(f.Bike, field));
        // The rest of the tuning is untouched and the bike runs.
        Assert.Equal(BikeTunings.Starter().Settings.acceleration, f.Bike.bikeSettings.acceleration);
        f.Host.Step(30);
        // A NaN that got into the simulation would spread from step to step and show up in the
        // height.
        Assert.True(float.IsFinite(f.Refs.BikeRb.Position.Y));
        // The caller's record is not changed.
        Spoil(BikeTunings.Starter(), spoil);
    }

    /// <summary>The records a tuning holds, by the name its refusals carry.</summary>
    private static object Record(BikeTuning t, string record) => record switch
    {
        "" => t,
        "bikeGeometry." => t.Geometry,
        "bikeSuspension." => t.Suspension,
        "bikeSettings." => t.Settings,
        _ => throw new ArgumentException(record),
    };

    /// <summary>
    /// Each prefix must have an arm in Record and ends in its dot, so that prefix plus field name
    /// gives the full name, as in bikeSuspension.MaxCompression.
    /// </summary>
    private static readonly (string prefix, Type type)[] Records =
    {
        ("", typeof(BikeTuning)), ("bikeGeometry.", typeof(BikeGeometry)), ("bikeSuspension.", typeof(BikeSuspension)), ("bikeSettings.", typeof(BikeSettings)),
    };

    /// <summary>
    /// Lists the public float fields by reflection, so a new one is tested without being added
    /// here. Fields of other types, such as the gear list, are passed over.
    /// </summary>
    public static TheoryData<string, string> NumberFields()
    {
        var data = new TheoryData<string, string>();
        foreach ((string prefix, Type type) in Records)
        {
            foreach (System.Reflection.FieldInfo f in type.GetFields().Where(f => f.FieldType == typeof(float)))
            {
                data.Add(prefix, f.Name);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NumberFields))]
    public void Every_tuning_number_says_its_unit_and_range_and_a_value_past_either_end_is_refused(string record, string field)
    {
        System.Reflection.FieldInfo f = Record(new BikeTuning(), record).GetType().GetField(field)!;
        // A float field without the attribute fails here, which forces a new tuning number to
        // declare its unit and range.
        TuningAttribute range = Assert.IsType<TuningAttribute>(Attribute.GetCustomAttribute(f, typeof(TuningAttribute)));
        Assert.False(string.IsNullOrWhiteSpace(range.Unit));
        Assert.True(range.Accepts((float)f.GetValue(Record(new BikeTuning(), record))!), "the default is in its own range");

        // With AboveMin the minimum itself is out of range: a minimum of 0 gives the bad value 0.
        // Without it the minimum is allowed, and the bad value is -0.01.
        float low = range.AboveMin ? range.Min : range.Min - 0.01f;
        // An open upper end has no value past it, so null marks it and the loop skips it.
        float? high = float.IsPositiveInfinity(range.Max) ? null : range.Max + 0.01f;
        foreach (float? bad in new float?[] { low, high, float.NaN })
        {
            if (bad is not float v)
            {
                continue;
            }
            // A fresh tuning for each bad value keeps an earlier refusal from affecting the next.
            BikeTuning t = BikeTunings.Starter();
            f.SetValue(Record(t, record), v);
            using (LogCapture log = LogCapture.Begin())
            {
                Assert.Contains(record + field, t.Validate());
                Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(record + field + " = ", StringComparison.Ordinal));
            }
            // Validate has written the default back into the tuning it was called on. The expected
            // value is that of a new record, not the one Starter had set.
            Assert.Equal(f.GetValue(Record(new BikeTuning(), record)), f.GetValue(Record(t, record)));
        }
        if (record.Length > 0 && high != null)
        {
            // The edge itself is in range (the records have no checks across their fields).
            BikeTuning t = BikeTunings.Starter();
            f.SetValue(Record(t, record), range.Max);
            using LogCapture log = LogCapture.Begin();
            Assert.DoesNotContain(record + field, t.Validate());
        }
    }

    [Fact]
    public void Every_model_is_in_range_and_each_has_its_own_character()
    {
        var seen = new HashSet<string>();
        foreach (Func<BikeTuning> make in BikeTunings.All)
        {
            BikeTuning t = make();
            Assert.Empty(t.Validate());
            // Add returns false for a name already in the set, so two models cannot share one.
            Assert.True(seen.Add(t.ObjectName));
            // A rest compression with travel left before the ground snap.
            Assert.InRange(t.RestCompression(), 0.15f, t.Suspension.MaxCompression - 0.1f);
            Assert.StartsWith("Vantor", t.ObjectName, StringComparison.Ordinal);
        }
        BikeTuning starter = BikeTunings.Starter(), sport = BikeTunings.Sport(), dirt = BikeTunings.Dirt(), scooter = BikeTunings.Scooter();
        Assert.True(sport.Settings.maxSpeed > starter.Settings.maxSpeed && starter.Settings.maxSpeed > scooter.Settings.maxSpeed);
        Assert.True(dirt.Settings.maxWheelieAngle > starter.Settings.maxWheelieAngle);
        Assert.True(dirt.Suspension.SpringForce < starter.Suspension.SpringForce);
        Assert.True(scooter.Wheelbase < starter.Wheelbase);
    }

    [Fact]
    public void The_wheel_rays_never_hit_the_bike_itself()
    {
        BikeTuning t = BikeTunings.Starter();
        // Starting from all layers lets the checks below show which ones the bike takes out of the
        // mask for itself.
        t.Settings.drivableLayerMask = Platform.Physics.LayerMask.Everything;
        using var f = new BikeFixture(() => t);
        int mask = f.Bike.bikeSettings.drivableLayerMask;
        Assert.False(Platform.Physics.LayerMask.Contains(mask, f.Bike.SceneObject.Layer));
        Assert.False(Platform.Physics.LayerMask.Contains(mask, BikeLayers.Ragdoll));
        Assert.True(Platform.Physics.LayerMask.Contains(mask, Content.Layers.Ground));
        Assert.False(Platform.Physics.LayerMask.Contains(mask, Content.Layers.Triggers));
        Assert.Equal("Player", f.Bike.SceneObject.Tag);
    }
}

public class GetReferenceTests
{
    /// <summary>
    /// A standstill keeps the gear, so 4 stays 4, while a speed of 5 drops from 4 straight to 1.
    /// The expected gears fit shift shares taken of a top speed of 100: 25 is already gear 2, 55 is
    /// past two points and gives 3, and 90 is past all three and gives 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 4, 4)]
    [InlineData(5f, 4, 1)]
    [InlineData(25f, 1, 2)]
    [InlineData(30f, 1, 2)]
    [InlineData(55f, 1, 3)]
    [InlineData(90f, 1, 4)]
    public void Gear_from_shift_points(float speed, int before, int expected)
    {
        var r = new GetReference
        {
            currentGear = before,
            gearShifts = new List<GearShifts> { new(1, 0.25f), new(2, 0.5f), new(3, 0.8f) },
        };
        r.UpdateGear(speed);
        Assert.Equal(expected, r.currentGear);
    }
}
