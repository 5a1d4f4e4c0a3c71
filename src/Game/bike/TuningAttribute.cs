using System.Globalization;

namespace Empina.Game.Bike;

/// <summary>
/// The unit and the accepted range of a tuning value, written beside its field. The bike tuning's
/// validation reads it: a value outside the range (or not a finite number) is refused by name and the
/// record's default is used instead.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TuningAttribute : Attribute
{
    public TuningAttribute(string unit, float min, float max = float.PositiveInfinity)
    {
        Unit = unit;
        Min = min;
        Max = max;
    }

    /// <summary>What the value counts ("m/s", "degrees", "share of top speed" ...).</summary>
    public string Unit { get; }

    /// <summary>The least value accepted (see <see cref="AboveMin"/>).</summary>
    public float Min { get; }

    /// <summary>The greatest value accepted.</summary>
    public float Max { get; }

    /// <summary>The value must be above <see cref="Min"/>, not equal to it.</summary>
    public bool AboveMin { get; init; }

    public bool Accepts(float v) => float.IsFinite(v) && (AboveMin ? v > Min : v >= Min) && v <= Max;

    /// <summary>The range in words, as the log names it: "above 0 and at most 500".</summary>
    public string Rule =>
        (AboveMin ? "above " : "at least ") + Min.ToString(CultureInfo.InvariantCulture) +
        (float.IsPositiveInfinity(Max) ? "" : " and at most " + Max.ToString(CultureInfo.InvariantCulture));
}
