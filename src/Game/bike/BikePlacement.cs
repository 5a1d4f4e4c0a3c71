using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;

namespace Empina.Game.Bike;

/// <summary>
/// Where a motorbike may be set down (getting back on, getting up after a crash, a respawn): the room it
/// takes, a box as long as its wheels reach and as high as its rider from just above the ground, must be
/// clear of solids and stand on level drivable ground; and so that it can ride away, the run ahead of it
/// must be clear too. When the spot asked for is taken, the nearest spot around it that is free and can be
/// reached from it (no wall between) is found, keeping the heading where it can.
/// </summary>
public static class BikePlacement
{
    /// <summary>The room starts this far above the ground: kerbs and bumps are ridden over, not stood in.</summary>
    public const float RoomBottom = 0.25f;

    /// <summary>The room's top above the ground: over the rider's helmet.</summary>
    public const float RoomTop = 1.75f;

    /// <summary>How far ahead of the bike the way must be clear for it to ride off.</summary>
    public const float RunAhead = 3f;

    /// <summary>How far from the spot asked for a free one is looked for.</summary>
    public const float SearchRadius = 6f;

    /// <summary>Metres of moving that a quarter turn is worth when spots are weighed: the bike moves a little rather than turns.</summary>
    public const float TurnCost = 3f;

    /// <summary>Flattest ground allowed under a bike set down (the cosine of its slope: 18 degrees).</summary>
    public const float LevelGround = 0.95f;

    private const float RingStep = 0.5f;
    private const int Directions = 16;

    // A spot without a clear run ahead counts as this many metres further.
    private const float BlockedRunCost = 20f;

    // How far above and below a point its ground is looked for.
    private const float ProbeUp = 2f;
    private const float ProbeDown = 4f;

    // Spots whose ground is this much above or below the starting ground are another level (a roof, a ramp's top, a drop).
    private const float LevelStep = 1f;

    /// <summary>Half the room the bike takes in its heading frame (x across, y up, z along), with a hand's width to spare.</summary>
    public static Vector3 HalfRoom(VantorBikeController bike)
    {
        float wheelbase = bike.wheelbase > 0f ? bike.wheelbase
            : bike.bikeReferences.FrontWheel != null && bike.bikeReferences.RearWheel != null
                ? Vector3.Distance(bike.bikeReferences.FrontWheel.Position, bike.bikeReferences.RearWheel.Position)
                : 1.4f;
        float length = wheelbase + bike.bikeGeometry.FrontWheelRadius + bike.bikeGeometry.RearWheelRadius;
        float halfWidth = MathF.Max(bike.bikeReferences.collider?.Radius ?? 0f, 0.4f);
        return new Vector3(halfWidth, (RoomTop - RoomBottom) * 0.5f, length * 0.5f + 0.1f);
    }

    /// <summary>
    /// The layers a bike may not be set down in: everything but what it rides on, its own layer (the bike and the
    /// rider on foot) and <paramref name="alsoIgnored"/>.
    /// </summary>
    public static int SolidMask(VantorBikeController bike, int alsoIgnored = 0) =>
        ~(bike.bikeSettings.drivableLayerMask | (1 << bike.SceneObject.Layer) | alsoIgnored);

    /// <summary>How high the bike's centre rides above the ground, from its wheels where they are now (0.3 to 1.5 m).</summary>
    public static float RestHeight(VantorBikeController bike)
    {
        BikeReferences r = bike.bikeReferences;
        if (r.FrontWheel == null || r.RearWheel == null)
        {
            return 0.6f;
        }
        float lowest = MathF.Min(r.FrontWheel.Position.Y - bike.bikeGeometry.FrontWheelRadius, r.RearWheel.Position.Y - bike.bikeGeometry.RearWheelRadius);
        float h = bike.Transform.Position.Y - lowest;
        return float.IsFinite(h) ? Math.Clamp(h, 0.3f, 1.5f) : 0.6f;
    }

    /// <summary>The level ground under (or a little above) a point, on the mask.</summary>
    public static bool Ground(Vector3 point, int groundMask, out Vector3 ground)
    {
        if (Physics.Raycast(point + new Vector3(0f, ProbeUp, 0f), -Vector3.UnitY, out RaycastHit hit, ProbeUp + ProbeDown, groundMask) && hit.Normal.Y >= LevelGround)
        {
            ground = hit.Point;
            return true;
        }
        ground = point;
        return false;
    }

    /// <summary>Whether the bike's room at a ground point, heading <paramref name="yaw"/> degrees, is clear of the solids on the mask.</summary>
    public static bool Fits(VantorBikeController bike, Vector3 ground, float yaw, int solidMask)
    {
        Vector3 half = HalfRoom(bike);
        return !Physics.CheckBox(ground + new Vector3(0f, RoomBottom + half.Y, 0f), half, Rotation.AngleAxis(yaw, Vector3.UnitY), solidMask);
    }

    /// <summary>Whether the way ahead of the bike's room, <see cref="RunAhead"/> long, is clear of the solids on the mask.</summary>
    public static bool ClearRun(VantorBikeController bike, Vector3 ground, float yaw, int solidMask)
    {
        Vector3 half = HalfRoom(bike);
        Quaternion turn = Rotation.AngleAxis(yaw, Vector3.UnitY);
        Vector3 ahead = Vector3.Transform(Vector3.UnitZ, turn);
        var runHalf = new Vector3(half.X, half.Y, RunAhead * 0.5f);
        return !Physics.CheckBox(ground + new Vector3(0f, RoomBottom + half.Y, 0f) + ahead * (half.Z + RunAhead * 0.5f), runHalf, turn, solidMask);
    }

    /// <summary>
    /// The spot nearest to a ground point where the bike fits and can ride off: the point itself heading
    /// <paramref name="yaw"/> if it is free with a clear run, otherwise the best of the spots around it (within
    /// <see cref="SearchRadius"/>) weighed by how far it moves and how much it turns, a spot with a clear run
    /// ahead before one without. Headings are <paramref name="yaw"/> snapped to <paramref name="headingStep"/>
    /// degrees when that is above 0 (the way the streets run), then turned a quarter either way and about.
    /// False, with the point and heading unchanged, when no spot is free.
    /// </summary>
    public static bool FindSpot(VantorBikeController bike, Vector3 ground, float yaw, float headingStep, int solidMask, int groundMask,
        out Vector3 spot, out float heading)
    {
        spot = ground;
        heading = yaw;
        if (Fits(bike, ground, yaw, solidMask) && ClearRun(bike, ground, yaw, solidMask))
        {
            return true;
        }
        float snapped = headingStep > 0f ? MathF.Round(yaw / headingStep) * headingStep : yaw;
        Span<float> headings = stackalloc float[] { snapped, snapped + 90f, snapped - 90f, snapped + 180f };
        float best = float.PositiveInfinity;
        var eye = new Vector3(0f, 0.8f, 0f);
        int rings = (int)(SearchRadius / RingStep);
        for (int ring = 0; ring <= rings; ring++)
        {
            float radius = ring * RingStep;
            if (radius >= best)
            {
                // Every spot further out costs more than the best found.
                break;
            }
            int directions = ring == 0 ? 1 : Directions;
            for (int d = 0; d < directions; d++)
            {
                float a = d * MathF.Tau / directions;
                Vector3 at = ground + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radius;
                if (!Ground(at, groundMask, out Vector3 g) || MathF.Abs(g.Y - ground.Y) > LevelStep)
                {
                    continue;
                }
                // Reached from the spot asked for, not through a wall or a fence.
                Vector3 way = g - ground;
                if (radius > 0f && Physics.Raycast(ground + eye, way, out _, way.Length(), solidMask))
                {
                    continue;
                }
                foreach (float h in headings)
                {
                    float turn = MathF.Abs(VectorMath.DeltaAngle(yaw, h));
                    float cost = radius + TurnCost * turn / 90f;
                    if (cost >= best || !Fits(bike, g, h, solidMask))
                    {
                        continue;
                    }
                    if (!ClearRun(bike, g, h, solidMask))
                    {
                        cost += BlockedRunCost;
                        if (cost >= best)
                        {
                            continue;
                        }
                    }
                    best = cost;
                    spot = g;
                    heading = h;
                }
            }
        }
        return best < float.PositiveInfinity;
    }
}
