namespace Empina.Platform.Maths;

/// <summary>One key of a <see cref="Curve"/>: time, value and the slopes either side.</summary>
public readonly record struct CurveKey(float Time, float Value, float InSlope = 0f, float OutSlope = 0f);

/// <summary>
/// A list of keys evaluated by cubic Hermite interpolation between neighbouring keys and
/// held at the end values outside the key range.
/// </summary>
public sealed class Curve
{
    private CurveKey[] keys;

    public Curve(params CurveKey[] keys)
    {
        this.keys = Sorted(keys);
    }

    /// <summary>Keys with flat slopes from (time, value) pairs.</summary>
    public static Curve Flat(params (float time, float value)[] points)
    {
        var k = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            k[i] = new CurveKey(points[i].time, points[i].value);
        }
        return new Curve(k);
    }

    /// <summary>Keys whose slopes follow straight lines between the points.</summary>
    public static Curve Linear(params (float time, float value)[] points)
    {
        var k = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float inS = 0f, outS = 0f;
            if (i > 0)
            {
                inS = Slope(points[i - 1], points[i]);
            }
            if (i < points.Length - 1)
            {
                outS = Slope(points[i], points[i + 1]);
            }
            if (i == 0)
            {
                inS = outS;
            }
            if (i == points.Length - 1)
            {
                outS = inS;
            }
            k[i] = new CurveKey(points[i].time, points[i].value, inS, outS);
        }
        return new Curve(k);
    }

    /// <summary>An ease-in-out curve from (t0, v0) to (t1, v1).</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    private static float Slope((float time, float value) a, (float time, float value) b) =>
        b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);

    public IReadOnlyList<CurveKey> Keys => keys;

    public int Length => keys.Length;

    public void SetKeys(params CurveKey[] newKeys) => keys = Sorted(newKeys);

    private static CurveKey[] Sorted(CurveKey[] k)
    {
        var copy = (CurveKey[])k.Clone();
        Array.Sort(copy, (a, b) => a.Time.CompareTo(b.Time));
        return copy;
    }

    /// <summary>The curve's value at time t.</summary>
    public float Evaluate(float t)
    {
        CurveKey[] k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }
        if (float.IsNaN(t) || t <= k[0].Time)
        {
            return k[0].Value;
        }
        if (t >= k[^1].Time)
        {
            return k[^1].Value;
        }
        int i = 1;
        while (k[i].Time < t)
        {
            i++;
        }
        CurveKey a = k[i - 1];
        CurveKey b = k[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }
        float s = (t - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutSlope + h01 * b.Value + h11 * dt * b.InSlope;
    }
}
