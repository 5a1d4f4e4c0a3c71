using System.Numerics;

namespace Empina.Platform.Rendering;

/// <summary>
/// Decides when the sun's shadow map of the static geometry, kept from frame to frame, must be drawn
/// again: when the sun turns, when the static geometry changes, when the map's size changes, or when
/// the part of the world the view needs shadows for leaves the region the map was drawn for. The
/// region is drawn <see cref="Margin"/> times as wide as the view needs, so the camera can move and
/// turn for a while before it is drawn again. Objects that move are drawn over a copy of it every frame.
/// </summary>
internal sealed class StaticShadowCache
{
    /// <summary>How much wider than needed the cached region is.</summary>
    public const float Margin = 1.5f;

    /// <summary>A turn of the sun by more than this (degrees) shows, so the map is drawn again.</summary>
    public const float MaxSunTurnDegrees = 0.05f;

    public bool Valid { get; private set; }
    public Quaternion SunRotation { get; private set; }
    public Vector3 Center { get; private set; }
    public float Radius { get; private set; }
    public int GeometryVersion { get; private set; }
    public int MapSize { get; private set; }

    /// <summary>The light camera the cached map was drawn with (and that every lookup uses while it holds).</summary>
    public Matrix4x4 LightViewProj;

    /// <summary>Times the map was drawn.</summary>
    public int Refreshes { get; private set; }

    /// <summary>Whether the cached map still serves a view that needs shadows in the sphere (<paramref name="needCenter"/>, <paramref name="needRadius"/>).</summary>
    public bool Covers(Quaternion sun, Vector3 needCenter, float needRadius, int geometry, int size)
    {
        if (!Valid || geometry != GeometryVersion || size != MapSize)
        {
            return false;
        }
        if (TurnDegrees(sun, SunRotation) > MaxSunTurnDegrees)
        {
            return false;
        }
        // The needed sphere must lie inside the cached one (which the light's box holds, with the room
        // towards the sun for casters beyond it).
        return Vector3.Distance(needCenter, Center) + needRadius <= Radius;
    }

    /// <summary>The region to draw when the view needs the sphere (<paramref name="needCenter"/>, <paramref name="needRadius"/>).</summary>
    public static float CachedRadius(float needRadius) => needRadius * Margin;

    public void Store(Quaternion sun, Vector3 cachedCenter, float cachedRadius, int geometry, int size, in Matrix4x4 light)
    {
        Valid = true;
        SunRotation = sun;
        Center = cachedCenter;
        Radius = cachedRadius;
        GeometryVersion = geometry;
        MapSize = size;
        LightViewProj = light;
        Refreshes++;
    }

    public void Invalidate() => Valid = false;

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float TurnDegrees(Quaternion a, Quaternion b)
    {
        // From the relative rotation's parts, which stays exact for tiny turns (an arc cosine near 1 does not).
        Quaternion r = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float v = new Vector3(r.X, r.Y, r.Z).Length();
        return 2f * MathF.Atan2(v, MathF.Abs(r.W)) * 180f / MathF.PI;
    }
}
