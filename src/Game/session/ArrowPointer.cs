using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;

namespace Empina.Game.Session;

/// <summary>
/// The route arrow: points along the navigation path from the player to the current goal. The path is
/// planned when the goal changes and again when the player strays from it, not in every frame: a street grid
/// has many routes of nearly the same length, and one planned afresh each frame would swap between them as
/// the rider moves. <see cref="currentPathIndex"/> is the leg of the path the player is on; the arrow aims at
/// the corner that ends it. A goal the mesh cannot lead to is pointed at in a straight line; without a mesh
/// at all the arrow only follows the player and keeps its heading.
/// </summary>
public sealed class ArrowPointer : Component
{
    public Transform? target;
    public Transform? player;
    public float heightOffset = 2f;
    public Vector3 rotationOffset;
    public NavPath? path;
    public int currentPathIndex;
    public bool firstPersonArrow;

    /// <summary>Areas, their costs and the clearance of the route's queries; none: every area at cost 1, pulled tight round the corners.</summary>
    public NavQueryFilter? filter;

    /// <summary>The route is planned again when the player is farther than this from the leg he is on (metres, seen from above).</summary>
    public float replanDistance = 8f;

    /// <summary>A corner counts as reached this close (metres, seen from above): the arrow turns to the next one.</summary>
    public float cornerReach = 4f;

    /// <summary>Seconds between two tries while no path to the goal is found.</summary>
    public float retryInterval = 0.5f;

    private Transform? plannedTarget;
    private Vector3 plannedGoal;
    private NavMeshData? plannedMesh;
    private bool planned;
    private bool straight;
    private float retryIn;
    private Transform? warnedTarget;
    private float[] remaining = new float[32];
    private NavPath? spare;

    /// <summary>There is a goal and a way to it: a path, or the straight line when none is found.</summary>
    public bool hasRoute => target != null && player != null && (straight || planned);

    /// <summary>No path leads to the goal; the arrow points straight at it.</summary>
    public bool routeIsStraight => straight;

    /// <summary>Metres along the route from the player to the goal; 0 without a route.</summary>
    public float routeDistance { get; private set; }

    /// <summary>Paths planned so far (the goal changed, the player strayed, a try after none was found).</summary>
    public int plansMade { get; private set; }

    /// <summary>The goal is set and shown (a picked-up item or a delivered place is hidden until the next goal).</summary>
    public bool goalShown => target != null && target.SceneObject.ActiveInHierarchy;

    /// <summary>Points of the route ahead: the player's position first, then the corners still to reach, the goal last.</summary>
    public int routeCornerCount => !hasRoute ? 0 : straight ? 2 : path!.CornerCount - currentPathIndex;

    /// <summary>Point <paramref name="k"/> of the route ahead (see <see cref="routeCornerCount"/>).</summary>
    public Vector3 RouteCorner(int k)
    {
        if (k <= 0 || player == null)
        {
            return player?.Position ?? Vector3.Zero;
        }
        if (straight || path == null)
        {
            return target?.Position ?? player.Position;
        }
        return path[Math.Min(currentPathIndex + k, path.CornerCount - 1)];
    }

    public override void OnSceneStart() => path = new NavPath();

    public override void FrameUpdate()
    {
        if (player == null)
        {
            return;
        }
        if (!firstPersonArrow)
        {
            Transform.Position = player.Position + new Vector3(0f, heightOffset, 0f);
        }
        if (target == null)
        {
            planned = false;
            straight = false;
            routeDistance = 0f;
            return;
        }
        path ??= new NavPath();
        Vector3 from = player.Position;
        Vector3 goal = target.Position;
        if (!VectorMath.IsFinite(from) || !VectorMath.IsFinite(goal))
        {
            if (!VectorMath.IsFinite(goal) && warnedTarget != target)
            {
                warnedTarget = target;
                Log.Warning($"Route arrow '{Name}': the goal '{target.Name}' is at {goal}, not a place; the arrow keeps its heading.");
            }
            planned = false;
            straight = false;
            routeDistance = 0f;
            return;
        }
        if (NavMesh.ActiveData == null)
        {
            // Nothing to find a way over: the arrow keeps its heading.
            planned = false;
            straight = false;
            routeDistance = 0f;
            return;
        }
        retryIn -= Time.FrameTime;
        bool newGoal = target != plannedTarget || Flat(goal - plannedGoal).LengthSquared() > 1f || NavMesh.ActiveData != plannedMesh;
        if (newGoal)
        {
            // A new goal has a new path: counting corners starts again.
            planned = false;
            straight = false;
            retryIn = 0f;
        }
        if (planned && !newGoal)
        {
            Follow(from);
            if (SquaredDistanceToLeg(from, currentPathIndex) > replanDistance * replanDistance && retryIn <= 0f)
            {
                Plan(from, goal);
            }
        }
        else if (retryIn <= 0f)
        {
            Plan(from, goal);
        }
        if (!planned)
        {
            straight = true;
        }
        Vector3 corner = straight ? goal : path[Math.Min(currentPathIndex + 1, path.CornerCount - 1)];
        routeDistance = straight ? Vector3.Distance(from, goal) : Vector3.Distance(from, corner) + remaining[Math.Min(currentPathIndex + 1, path.CornerCount - 1)];

        Vector3 d = corner - Transform.Position;
        if (d.LengthSquared() >= 1e-10f)
        {
            Quaternion aim = Rotation.LookRotation(d, Vector3.UnitY) * Rotation.Euler(rotationOffset);
            Transform.Rotation = Rotation.Nlerp(Transform.Rotation, aim, MathF.Min(5f * Time.FrameTime, 1f));
        }
    }

    /// <summary>
    /// Plans the path from the player to the goal into the spare path, which becomes <see cref="path"/> when one
    /// is found. When none is, a path to the same goal from before is kept (the player is off the mesh for a
    /// moment, in the air over a ramp) and tried again later; without one the arrow points straight at the goal.
    /// </summary>
    private void Plan(Vector3 from, Vector3 goal)
    {
        plansMade++;
        NavPath into = spare ??= new NavPath();
        bool found = filter != null ? NavMesh.CalculatePath(from, goal, filter, into) : NavMesh.CalculatePath(from, goal, NavMesh.AllAreas, into);
        bool sameGoal = planned && plannedTarget == target;
        plannedTarget = target;
        plannedMesh = NavMesh.ActiveData;
        if (found && into.CornerCount >= 2)
        {
            spare = path;
            path = into;
            plannedGoal = goal;
            planned = true;
            straight = false;
            currentPathIndex = 0;
            MeasureRemaining(into);
            return;
        }
        retryIn = retryInterval;
        if (!sameGoal)
        {
            plannedGoal = goal;
            planned = false;
            WarnOnce(goal);
        }
    }

    /// <summary>One warning per goal that the mesh cannot lead to; a player off the mesh for a moment is no fault.</summary>
    private void WarnOnce(Vector3 goal)
    {
        NavMeshData? mesh = NavMesh.ActiveData;
        if (mesh == null || target == warnedTarget)
        {
            return;
        }
        int mask = filter?.AreaMask ?? NavMesh.AllAreas;
        bool goalOnMesh = mesh.SamplePosition(goal, out _, mesh.QuerySnapDistance, mask);
        bool playerOnMesh = player != null && mesh.SamplePosition(player.Position, out _, mesh.QuerySnapDistance, mask);
        if (goalOnMesh && !playerOnMesh)
        {
            return;
        }
        warnedTarget = target;
        string why = goalOnMesh ? "cannot be reached over the navigation mesh" : "is off the navigation mesh";
        Log.Warning($"Route arrow '{Name}': the goal '{target!.Name}' at {goal} {why}; the arrow points straight at it.");
    }

    private void MeasureRemaining(NavPath p)
    {
        int n = p.CornerCount;
        if (remaining.Length < n)
        {
            remaining = new float[Math.Max(n, remaining.Length * 2)];
        }
        remaining[n - 1] = 0f;
        for (int k = n - 2; k >= 0; k--)
        {
            remaining[k] = remaining[k + 1] + Vector3.Distance(p[k], p[k + 1]);
        }
    }

    /// <summary>Moves on to the next leg once its corner is within reach, or once the player is nearer the next leg than this one.</summary>
    private void Follow(Vector3 from)
    {
        NavPath p = path!;
        while (currentPathIndex < p.CornerCount - 2)
        {
            Vector3 next = p[currentPathIndex + 1];
            if (Flat(next - from).LengthSquared() < cornerReach * cornerReach
                || SquaredDistanceToLeg(from, currentPathIndex + 1) < SquaredDistanceToLeg(from, currentPathIndex))
            {
                currentPathIndex++;
                continue;
            }
            break;
        }
    }

    /// <summary>Squared distance, seen from above, from a point to leg <paramref name="i"/> (corner i to corner i + 1).</summary>
    private float SquaredDistanceToLeg(Vector3 point, int i)
    {
        NavPath p = path!;
        if (i + 1 >= p.CornerCount)
        {
            return Flat(point - p[p.CornerCount - 1]).LengthSquared();
        }
        Vector3 a = Flat(p[i]), b = Flat(p[i + 1]), q = Flat(point);
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-8f ? Math.Clamp(Vector3.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
        return (a + ab * t - q).LengthSquared();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
