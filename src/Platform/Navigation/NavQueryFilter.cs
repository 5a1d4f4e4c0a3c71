namespace Empina.Platform.Navigation;

/// <summary>
/// How a path query weighs the mesh: which areas it may cross, what a metre costs in each of them (a path
/// through an area of cost 3 is taken only when it saves two thirds of the way round), and how far the path
/// keeps from the sides of the polygons it runs through.
/// </summary>
public sealed class NavQueryFilter
{
    public const int AreaCount = 32;

    private readonly float[] costs = new float[AreaCount];

    public NavQueryFilter() => Array.Fill(costs, 1f);

    /// <summary>Areas the path may cross (bit <c>1 &lt;&lt; area</c>); <see cref="NavMesh.AllAreas"/> for every one.</summary>
    public int AreaMask = NavMesh.AllAreas;

    /// <summary>
    /// Metres the straightened path keeps from the ends of every edge it crosses, where that edge is at least
    /// twice as long; through a narrower one it goes by the middle. 0 pulls the path tight round the corners.
    /// </summary>
    public float Clearance;

    /// <summary>
    /// Areas a path leaves from and arrives by (bits as in <see cref="AreaMask"/>; 0 for none). When its start or
    /// goal stands on another area within <see cref="ApproachReach"/> of these (a door on the sidewalk beside the
    /// road), the path goes straight between it and the nearest point of these areas, moved in from their edge
    /// by the clearance, and finds its way from there: it crosses the sidewalk where the goal is instead of
    /// drifting across the road's side on the way.
    /// </summary>
    public int ApproachMask;

    /// <summary>How far from the approach areas a start or a goal may be for the straight way to them, metres.</summary>
    public float ApproachReach = 5f;

    /// <summary>The cost of a metre in <paramref name="area"/>; 1 unless set.</summary>
    public float GetAreaCost(int area) => (uint)area < AreaCount ? costs[area] : 1f;

    /// <summary>
    /// Sets the cost of a metre in <paramref name="area"/> (0..31). A cost below 1, or one that is not a number,
    /// is refused with a warning: the search's estimate of the way left counts every metre at 1 at least.
    /// </summary>
    public NavQueryFilter SetAreaCost(int area, float cost)
    {
        if ((uint)area >= AreaCount)
        {
            Log.Warning($"Navigation filter: area {area} is not 0..31; its cost is not set.");
            return this;
        }
        if (!(cost >= 1f) || !float.IsFinite(cost))
        {
            Log.Warning($"Navigation filter: the cost {cost} of area {area} is below 1 or not a number; 1 is used.");
            cost = 1f;
        }
        costs[area] = cost;
        return this;
    }

    /// <summary>A mask and costs of 1 everywhere, with no clearance: the plain shortest path.</summary>
    internal static readonly NavQueryFilter Plain = new();

    internal float[] Costs => costs;

    internal float EffectiveClearance => float.IsFinite(Clearance) && Clearance > 0f ? Clearance : 0f;
}
