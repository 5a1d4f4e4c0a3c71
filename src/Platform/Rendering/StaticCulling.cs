using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Rendering;

/// <summary>The distance rules the renderer culls static geometry by.</summary>
internal static class StaticCulling
{
    /// <summary>Squared distance from a point to the nearest point of a box (0 inside it).</summary>
    public static float NearestSquared(in Bounds b, Vector3 p)
    {
        Vector3 d = Vector3.Max(Vector3.Abs(b.center - p) - b.extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>
    /// Geometry whose nearest point is farther than this (squared) is not drawn: past the end of the fog
    /// it would only show the fog's colour, and past the far plane nothing shows. Boxes that reach inside
    /// are always drawn.
    /// </summary>
    public static float CullDistanceSquared(bool fog, float fogEnd, float farClip)
    {
        float d = farClip;
        if (fog && fogEnd > 0f && float.IsFinite(fogEnd))
        {
            d = MathF.Min(d, fogEnd);
        }
        if (!(d > 0f) || !float.IsFinite(d))
        {
            return float.PositiveInfinity;
        }
        return d * d;
    }

    /// <summary>Triangles are left out where they would cover less than this share of a pixel.</summary>
    public const float DetailPixelArea = 1f;

    /// <summary>
    /// How far away a triangle of the given area (square metres) covers less than <see cref="DetailPixelArea"/>
    /// of a pixel, facing the camera, in a view <paramref name="pixelsHigh"/> pixels high with the given
    /// vertical field of view (degrees).
    /// </summary>
    public static float DetailDistance(float area, float fieldOfView, int pixelsHigh)
    {
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Maths.VectorMath.Deg2Rad);
        float metresPerPixelAtOne = 2f * tan / Math.Max(1, pixelsHigh);
        return MathF.Sqrt(area / DetailPixelArea) / metresPerPixelAtOne;
    }

    /// <summary>
    /// Squared distances beyond which each area class of <see cref="StaticBatcher.AreaClasses"/> is left out
    /// (a class goes once even its largest triangles would be too small to show); class 0 never goes.
    /// </summary>
    public static void ClassDistances(Span<float> squared, float fieldOfView, int pixelsHigh)
    {
        float[] c = StaticBatcher.AreaClasses;
        squared[0] = float.PositiveInfinity;
        for (int k = 1; k < c.Length; k++)
        {
            float d = DetailDistance(c[k - 1], fieldOfView, pixelsHigh);
            squared[k] = d * d;
        }
    }

    /// <summary>The last area class to draw at a squared distance.</summary>
    public static int LastClass(ReadOnlySpan<float> squared, float distanceSquared)
    {
        int last = 0;
        while (last + 1 < squared.Length && distanceSquared <= squared[last + 1])
        {
            last++;
        }
        return last;
    }
}
