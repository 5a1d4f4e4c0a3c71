using System.Numerics;

namespace Empina.Platform.Maths;

/// <summary>
/// Vector and angle helpers on three-component float vectors, angles in degrees.
/// World coordinates are left-handed: x right, y up, z forward.
/// </summary>
public static class VectorMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>The smallest positive single-precision float.</summary>
    public const float Epsilon = float.Epsilon;

    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Down = -Vector3.UnitY;
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Back = -Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Left = -Vector3.UnitX;

    /// <summary>The vector divided by its length when that length is above 0.00001, else zero.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>v − n·(v·n)/(n·n); v unchanged when n·n is below the smallest positive float.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 n)
    {
        float sq = Vector3.Dot(n, n);
        if (sq < Epsilon)
        {
            return v;
        }
        return v - n * (Vector3.Dot(v, n) / sq);
    }

    /// <summary>Projection of v on the direction n (zero when n·n is below the smallest positive float).</summary>
    public static Vector3 Project(Vector3 v, Vector3 n)
    {
        float sq = Vector3.Dot(n, n);
        if (sq < Epsilon)
        {
            return Vector3.Zero;
        }
        return n * (Vector3.Dot(v, n) / sq);
    }

    /// <summary>Unsigned angle in degrees between a and b; 0 when √(|a|²|b|²) is below 1e-15.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f)
        {
            return 0f;
        }
        float c = Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(c) * Rad2Deg;
    }

    /// <summary>Signed angle from a to b about axis, in degrees (−180..180).</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float unsigned = Angle(a, b);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(a, b)));
        return sign < 0 ? -unsigned : unsigned;
    }

    /// <summary>The target when |target − current| ≤ step, else current moved by step towards it.</summary>
    public static float StepTowards(float current, float target, float step)
    {
        if (MathF.Abs(target - current) <= step)
        {
            return target;
        }
        return current + MathF.Sign(target - current) * step;
    }

    /// <summary>The target when it lies within step of current, else current moved by step towards it.</summary>
    public static Vector3 StepTowards(Vector3 current, Vector3 target, float step)
    {
        Vector3 d = target - current;
        float len = d.Length();
        if (len <= step || len == 0f)
        {
            return target;
        }
        return current + d / len * step;
    }

    /// <summary>The value clamped to 0..1.</summary>
    public static float Saturate(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>
    /// Wrapped angle difference from a to b in −180..180:
    /// d = (b − a) − ⌊(b − a)/360⌋·360, clamped to 0..360, minus 360 when above 180.
    /// </summary>
    public static float DeltaAngle(float a, float b)
    {
        float t = b - a;
        float d = t - MathF.Floor(t / 360f) * 360f;
        d = Math.Clamp(d, 0f, 360f);
        if (d > 180f)
        {
            d -= 360f;
        }
        return d;
    }

    /// <summary>a + wrapped angle difference(a, b) · saturate(t).</summary>
    public static float AngleBlend(float a, float b, float t) => a + DeltaAngle(a, b) * Saturate(t);

    /// <summary>Linear interpolation with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Saturate(t);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Saturate(t);

    /// <summary>An angle in degrees brought into 0..360.</summary>
    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        // -0.00001 % 360 + 360 can round to exactly 360.
        return r >= 360f ? 0f : r;
    }

    /// <summary>True when every component is finite.</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>The vector rotated by degree degrees about axis.</summary>
    public static Vector3 RotateVector(Vector3 v, Vector3 axis, float degree) =>
        Vector3.Transform(v, Rotation.AngleAxis(degree, axis));
}
