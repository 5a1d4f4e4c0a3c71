using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Rendering;

/// <summary>The distance rules the renderer culls static geometry by.</summary>
internal static class StaticCulling
{
    /// <summary>Squared distance from a point to the nearest point of a box (0 inside it).</summary>
    public static float NearestSquared(in Bounds b, Vector3 p)
    {
        Vector3 d = Vector3.Max(Vector3.Abs(b.Center - p) - b.Extents, Vector3.Zero);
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
}
