using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Navigation;

/// <summary>Where a point lands on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The nearest point on the mesh.</summary>
    public Vector3 Position;

    /// <summary>Distance from the queried point to <see cref="Position"/>.</summary>
    public float Distance;

    public bool Hit;

    /// <summary>Area bit of the polygon under <see cref="Position"/>.</summary>
    public int Mask;

    /// <summary>The polygon under <see cref="Position"/>, or −1.</summary>
    public int Polygon;
}

/// <summary>
/// A navigation mesh: convex walkable polygons joined by portals where their edges meet. Paths are found
/// by A* over the polygons and straightened through the portals (the funnel algorithm). Queries reuse the
/// mesh's own scratch space and allocate nothing; they are for the main thread.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>
    /// The corner arrays are the very ones the builder holds, not copies. Planes, boxes and portals
    /// are worked out from them once, so moving a corner later would leave those stale.
    /// </summary>
    private readonly Vector3[][] polys;
    private readonly int[] areaOf;
    private readonly Vector3[] normals;
    /// <summary>
    /// Plane offset: Dot(normals[i], x) equals planeD[i] for a point x on polygon i's plane.
    /// HeightAt solves this for Y.
    /// </summary>
    private readonly float[] planeD;
    private readonly Vector3[] mins;
    private readonly Vector3[] maxs;

    // Portals, per polygon: links [linkStart[p], linkStart[p + 1]).
    private readonly int[] linkStart;
    private readonly int[] linkTo;
    /// <summary>
    /// Left and right as seen when crossing from the owning polygon into linkTo, so the portal back
    /// holds the same two points swapped. Funnel relies on this.
    /// </summary>
    private readonly Vector3[] linkLeft;
    private readonly Vector3[] linkRight;
    private readonly Vector3[] linkMid;

    // A grid over the ground plane for finding polygons near a point.
    private readonly float cell;
    private readonly float originX, originZ;
    private readonly int cellsX, cellsZ;
    /// <summary>
    /// Cell (x, z) has index ci = x * cellsZ + z and owns cellItems from cellStart[ci] up to, but
    /// not including, cellStart[ci + 1]. A polygon is listed in each cell its box touches, so a
    /// scan over several cells meets it repeatedly and skips the repeats through queryMark.
    /// </summary>
    private readonly int[] cellStart;
    private readonly int[] cellItems;

    // Search scratch.
    private readonly float[] gCost;
    private readonly float[] fCost;
    private readonly int[] parent;
    private readonly int[] parentLink;
    /// <summary>
    /// Where the search enters a polygon: the start point, or the midpoint of the portal taken.
    /// Costs add up from one entry point to the next.
    /// </summary>
    private readonly Vector3[] entry;
    /// <summary>
    /// seen and closed hold the searchId of the search that last marked the polygon. Costs, parents
    /// and entry points count only where seen equals the current id, which saves clearing the
    /// arrays for each search.
    /// </summary>
    private readonly int[] seen;
    private readonly int[] closed;
    /// <summary>
    /// Each waiting polygon's place in the heap, updated with every move so that Search can lift a
    /// polygon whose cost has dropped. Pop sets it to −1.
    /// </summary>
    private readonly int[] heapPos;
    private readonly int[] heap;
    private int heapCount;
    private int searchId;
    private int[] corridor = new int[64];
    private int[] corridorLinks = new int[64];
    private Vector3[] portalLeft = new Vector3[64];
    private Vector3[] portalRight = new Vector3[64];
    private int queryStamp;
    private readonly int[] queryMark;

    // The scratch above serves one query at a time: a mesh shared by engines side by side (the city's,
    // made once a process) takes their queries in turn.
    private readonly object queryGate = new();

    /// <summary>
    /// Weight of the distance-to-goal estimate in the search. Above 1 the search heads for the goal more
    /// eagerly: much faster on street grids, where it also tends to find the diagonal staircase through the
    /// blocks that the straightened path makes shortest; a found path may then be up to that factor longer
    /// than the best one through the polygons.
    /// </summary>
    public float HeuristicWeight = 1.2f;

    /// <summary>How far from the mesh the ends of a path may lie; they are moved onto it.</summary>
    public float QuerySnapDistance = 5f;

    internal NavMeshData(NavMeshBuilder b)
    {
        int n = b.polygons.Count;
        polys = b.polygons.ToArray();
        areaOf = b.areas.ToArray();
        normals = new Vector3[n];
        planeD = new float[n];
        mins = new Vector3[n];
        maxs = new Vector3[n];
        var all = new Bounds(n > 0 ? polys[0][0] : Vector3.Zero, Vector3.Zero);
        float areaSum = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3[] p = polys[i];
            Vector3 nrm = Vector3.Zero, c = Vector3.Zero, mn = p[0], mx = p[0];
            for (int k = 0; k < p.Length; k++)
            {
                Vector3 a = p[k], q = p[(k + 1) % p.Length];
                // Newell's normal of the polygon.
                nrm += new Vector3((a.Y - q.Y) * (a.Z + q.Z), (a.Z - q.Z) * (a.X + q.X), (a.X - q.X) * (a.Y + q.Y));
                c += a;
                mn = Vector3.Min(mn, a);
                mx = Vector3.Max(mx, a);
                all.Encapsulate(a);
            }
            c /= p.Length;
            if (nrm.Y < 0f)
            {
                nrm = -nrm;
            }
            float len = nrm.Length();
            nrm = len > 1e-12f ? nrm / len : Vector3.UnitY;
            normals[i] = nrm;
            planeD[i] = Vector3.Dot(nrm, c);
            mins[i] = mn;
            maxs[i] = mx;
            areaSum += (mx.X - mn.X) * (mx.Z - mn.Z);
        }
        Bounds = all;
        PolygonCount = n;

        // Grid cells of about a polygon's size.
        float side = n > 0 ? MathF.Sqrt(areaSum / n) : 1f;
        cell = Math.Clamp(side, 1f, 64f);
        originX = all.Min.X - cell;
        originZ = all.Min.Z - cell;
        cellsX = Math.Max(1, (int)MathF.Ceiling((all.Size.X + 2f * cell) / cell));
        cellsZ = Math.Max(1, (int)MathF.Ceiling((all.Size.Z + 2f * cell) / cell));
        var counts = new int[cellsX * cellsZ + 1];
        for (int i = 0; i < n; i++)
        {
            CellRange(mins[i], maxs[i], 0f, out int x0, out int z0, out int x1, out int z1);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    counts[x * cellsZ + z]++;
                }
            }
        }
        cellStart = new int[cellsX * cellsZ + 1];
        for (int i = 0; i < cellsX * cellsZ; i++)
        {
            cellStart[i + 1] = cellStart[i] + counts[i];
        }
        cellItems = new int[cellStart[cellsX * cellsZ]];
        var fill = new int[cellsX * cellsZ];
        for (int i = 0; i < n; i++)
        {
            CellRange(mins[i], maxs[i], 0f, out int x0, out int z0, out int x1, out int z1);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    int ci = x * cellsZ + z;
                    cellItems[cellStart[ci] + fill[ci]++] = i;
                }
            }
        }
        queryMark = new int[n];

        // Portals where edges of two polygons lie on each other.
        var links = new List<(int from, int to, Vector3 left, Vector3 right)>();
        float tol = MathF.Max(b.EdgeTolerance, 1e-4f);
        for (int i = 0; i < n; i++)
        {
            CellRange(mins[i], maxs[i], tol, out int x0, out int z0, out int x1, out int z1);
            int stamp = NextQuery();
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    int ci = x * cellsZ + z;
                    for (int k = cellStart[ci]; k < cellStart[ci + 1]; k++)
                    {
                        int j = cellItems[k];
                        if (j <= i || queryMark[j] == stamp)
                        {
                            continue;
                        }
                        queryMark[j] = stamp;
                        if (mins[j].X > maxs[i].X + tol || maxs[j].X < mins[i].X - tol ||
                            mins[j].Z > maxs[i].Z + tol || maxs[j].Z < mins[i].Z - tol ||
                            mins[j].Y > maxs[i].Y + b.StepHeight + tol || maxs[j].Y < mins[i].Y - b.StepHeight - tol)
                        {
                            continue;
                        }
                        Join(i, j, tol, b.StepHeight, links);
                    }
                }
            }
        }
        links.Sort(static (x, y) => x.from != y.from ? x.from.CompareTo(y.from) : x.to.CompareTo(y.to));
        linkStart = new int[n + 1];
        linkTo = new int[links.Count];
        linkLeft = new Vector3[links.Count];
        linkRight = new Vector3[links.Count];
        linkMid = new Vector3[links.Count];
        for (int k = 0; k < links.Count; k++)
        {
            linkStart[links[k].from + 1]++;
            linkTo[k] = links[k].to;
            linkLeft[k] = links[k].left;
            linkRight[k] = links[k].right;
            linkMid[k] = (links[k].left + links[k].right) * 0.5f;
        }
        for (int i = 0; i < n; i++)
        {
            linkStart[i + 1] += linkStart[i];
        }
        LinkCount = links.Count;

        gCost = new float[n];
        fCost = new float[n];
        parent = new int[n];
        parentLink = new int[n];
        entry = new Vector3[n];
        seen = new int[n];
        closed = new int[n];
        heapPos = new int[n];
        heap = new int[Math.Max(1, n)];
    }

    /// <summary>World bounds of all polygons.</summary>
    public Bounds Bounds { get; }

    public int PolygonCount { get; }

    /// <summary>Number of one-way portals (each joined pair of polygons counts twice).</summary>
    public int LinkCount { get; }

    /// <summary>The corners of polygon <paramref name="index"/>, clockwise seen from above.</summary>
    public IReadOnlyList<Vector3> Polygon(int index) => polys[index];

    /// <summary>
    /// The area's number, 0 to 31, not its bit; a mask needs 1 &lt;&lt; AreaOf(index).
    /// </summary>
    public int AreaOf(int index) => areaOf[index];

    /// <summary>
    /// A fresh stamp makes all marks of earlier scans invalid without clearing them. Stamps start
    /// at 1 because new or cleared marks are 0; before the counter can overflow, the marks are
    /// cleared and it starts again.
    /// </summary>
    private int NextQuery()
    {
        if (++queryStamp == int.MaxValue)
        {
            Array.Clear(queryMark);
            queryStamp = 1;
        }
        return queryStamp;
    }

    /// <summary>
    /// The cells touched by a box widened by pad, both ends included. Positions outside the grid
    /// are clamped to its border cells, so callers still have to test the polygons they find there.
    /// </summary>
    private void CellRange(Vector3 mn, Vector3 mx, float pad, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((mn.X - pad - originX) / cell), 0, cellsX - 1);
        x1 = Math.Clamp((int)MathF.Floor((mx.X + pad - originX) / cell), 0, cellsX - 1);
        z0 = Math.Clamp((int)MathF.Floor((mn.Z - pad - originZ) / cell), 0, cellsZ - 1);
        z1 = Math.Clamp((int)MathF.Floor((mx.Z + pad - originZ) / cell), 0, cellsZ - 1);
    }

    /// <summary>Portals between two polygons along every pair of edges that lie on each other, facing opposite ways.</summary>
    private void Join(int i, int j, float tol, float step, List<(int, int, Vector3, Vector3)> links)
    {
        Vector3[] p = polys[i], q = polys[j];
        for (int e = 0; e < p.Length; e++)
        {
            Vector3 a = p[e], b = p[(e + 1) % p.Length];
            Vector3 ab = new(b.X - a.X, 0f, b.Z - a.Z);
            float len = ab.Length();
            if (len < 1e-5f)
            {
                continue;
            }
            Vector3 dir = ab / len;
            for (int f = 0; f < q.Length; f++)
            {
                Vector3 c = q[f], d = q[(f + 1) % q.Length];
                Vector3 cd = new(d.X - c.X, 0f, d.Z - c.Z);
                float lcd = cd.Length();
                // Both polygons run clockwise, so neighbours walk a shared edge in opposite
                // directions. A dot product of −0.999 or less allows them to be about 2.5 degrees
                // out of line.
                if (lcd < 1e-5f || Vector3.Dot(cd / lcd, dir) > -0.999f)
                {
                    continue;
                }
                // Both ends of the other edge on this edge's line.
                if (MathF.Abs(NavMeshBuilder.Cross2(dir, c - a)) > tol || MathF.Abs(NavMeshBuilder.Cross2(dir, d - a)) > tol)
                {
                    continue;
                }
                // Places of c and d along a→b, in metres from a. For a road edge 100 long with a
                // side street from c at 56 to d at 50, the overlap is t0 = 50 to t1 = 56, a portal
                // 6 wide in the middle of the edge.
                float tc = Vector3.Dot(new Vector3(c.X - a.X, 0f, c.Z - a.Z), dir);
                float td = Vector3.Dot(new Vector3(d.X - a.X, 0f, d.Z - a.Z), dir);
                float t0 = MathF.Max(0f, MathF.Min(tc, td));
                float t1 = MathF.Min(len, MathF.Max(tc, td));
                // Edges that merely meet at a corner, or overlap by less than a centimetre, give
                // no portal.
                if (t1 - t0 < 0.01f)
                {
                    continue;
                }
                // Heights of both edges where they overlap.
                Vector3 p0 = Vector3.Lerp(a, b, t0 / len), p1 = Vector3.Lerp(a, b, t1 / len);
                // The same two places as fractions along c→d. With c at 56 and d at 50, s0 = (50 −
                // 56) / (50 − 56) = 1, which is d, and s1 = 0, which is c. As the edges run
                // opposite ways, td − tc is close to −lcd and not zero.
                float s0 = (t0 - tc) / (td - tc), s1 = (t1 - tc) / (td - tc);
                Vector3 q0 = Vector3.Lerp(c, d, s0), q1 = Vector3.Lerp(c, d, s1);
                // Both ends of the overlap must be within the step. If the height gap is too large
                // at one end, the whole portal is dropped, not shortened.
                if (MathF.Abs(p0.Y - q0.Y) > step + tol || MathF.Abs(p1.Y - q1.Y) > step + tol)
                {
                    continue;
                }
                // The portal runs midway between the two edges, also in height, so path corners on
                // a kerb lie halfway up it.
                Vector3 m0 = (p0 + q0) * 0.5f, m1 = (p1 + q1) * 0.5f;
                // Crossing a clockwise polygon's edge a→b from inside, a is on the left.
                links.Add((i, j, m0, m1));
                links.Add((j, i, m1, m0));
            }
        }
    }

    // ---------------------------------------------------------------- points

    /// <summary>Height of the polygon's plane at a ground position.</summary>
    private float HeightAt(int i, float x, float z)
    {
        // For a ramp through the origin that rises 3 over 4 along x, the normal is (−0.6, 0.8, 0)
        // and planeD is 0; at x = 2 the height is 1.2 / 0.8 = 1.5. A nearly upright polygon has no
        // usable height there, so the middle of its box is taken.
        Vector3 n = normals[i];
        return n.Y > 1e-4f ? (planeD[i] - n.X * x - n.Z * z) / n.Y : (mins[i].Y + maxs[i].Y) * 0.5f;
    }

    /// <summary>
    /// Judges by ground position only; height plays no part. Cross2 gives distance times edge
    /// length, so eps is scaled by the length to act as metres. For edges shorter than 1 the slack
    /// is wider, within the limits of the box test.
    /// </summary>
    private bool InsideXZ(int i, Vector3 pt, float eps = 1e-4f)
    {
        Vector3[] p = polys[i];
        if (pt.X < mins[i].X - eps || pt.X > maxs[i].X + eps || pt.Z < mins[i].Z - eps || pt.Z > maxs[i].Z + eps)
        {
            return false;
        }
        for (int k = 0; k < p.Length; k++)
        {
            Vector3 a = p[k], b = p[(k + 1) % p.Length];
            // Clockwise: the inside is on the right of every edge.
            if (NavMeshBuilder.Cross2(b - a, pt - a) > eps * Math.Max(1f, (b - a).Length()))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A point over or under the polygon is moved straight up or down onto its plane, which on a
    /// slope is not the nearest point in space. Any other point goes to the nearest point on the
    /// border, measured in 3D.
    /// </summary>
    private Vector3 ClosestOn(int i, Vector3 pt)
    {
        if (InsideXZ(i, pt))
        {
            return new Vector3(pt.X, HeightAt(i, pt.X, pt.Z), pt.Z);
        }
        Vector3[] p = polys[i];
        Vector3 best = p[0];
        float bestD = float.PositiveInfinity;
        for (int k = 0; k < p.Length; k++)
        {
            Geometry.DistanceSqPointSegment(pt, p[k], p[(k + 1) % p.Length], out Vector3 c);
            float d = Vector3.DistanceSquared(pt, c);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// Compared with 0 and not tested for a positive value, because area 31 uses the sign bit.
    /// AllAreas is −1, so it has all 32 bits set.
    /// </summary>
    private bool InMask(int poly, int areaMask) => (areaMask & (1 << areaOf[poly])) != 0;

    /// <summary>The polygon nearest a point within a distance, and the nearest point on it.</summary>
    internal int FindNearest(Vector3 pt, float maxDistance, int areaMask, out Vector3 closest)
    {
        lock (queryGate)
        {
            return FindNearestHeld(pt, maxDistance, areaMask, out closest);
        }
    }

    private int FindNearestHeld(Vector3 pt, float maxDistance, int areaMask, out Vector3 closest)
    {
        closest = pt;
        if (PolygonCount == 0 || !Maths.VectorMath.IsFinite(pt) || !(maxDistance >= 0f))
        {
            return -1;
        }
        float reach = MathF.Min(maxDistance, 1e5f);
        CellRange(pt, pt, reach, out int x0, out int z0, out int x1, out int z1);
        int stamp = NextQuery();
        int best = -1;
        float bestD = reach * reach;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                int ci = x * cellsZ + z;
                for (int k = cellStart[ci]; k < cellStart[ci + 1]; k++)
                {
                    int i = cellItems[k];
                    if (queryMark[i] == stamp)
                    {
                        continue;
                    }
                    queryMark[i] = stamp;
                    if (!InMask(i, areaMask))
                    {
                        continue;
                    }
                    Vector3 c = ClosestOn(i, pt);
                    float d = Vector3.DistanceSquared(c, pt);
                    if (d <= bestD)
                    {
                        bestD = d;
                        best = i;
                        closest = c;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = NavMesh.AllAreas)
    {
        int poly = FindNearest(sourcePosition, maxDistance, areaMask, out Vector3 c);
        if (poly < 0)
        {
            hit = new NavMeshHit { Position = sourcePosition, Distance = float.PositiveInfinity, Polygon = -1 };
            return false;
        }
        hit = new NavMeshHit { Position = c, Distance = Vector3.Distance(c, sourcePosition), Hit = true, Mask = 1 << areaOf[poly], Polygon = poly };
        return true;
    }

    /// <summary>Height of the mesh under a ground position near <paramref name="nearY"/>, for walking on it.</summary>
    internal bool GroundAt(Vector3 pt, int hint, out float y, out int poly)
    {
        if (hint >= 0 && hint < PolygonCount && InsideXZ(hint, pt, 1e-3f))
        {
            y = HeightAt(hint, pt.X, pt.Z);
            poly = hint;
            return true;
        }
        CellRange(pt, pt, 0f, out int x0, out int z0, out _, out _);
        int ci = x0 * cellsZ + z0;
        poly = -1;
        y = pt.Y;
        float bestDy = float.PositiveInfinity;
        for (int k = cellStart[ci]; k < cellStart[ci + 1]; k++)
        {
            int i = cellItems[k];
            if (!InsideXZ(i, pt, 1e-3f))
            {
                continue;
            }
            float h = HeightAt(i, pt.X, pt.Z);
            float dy = MathF.Abs(h - pt.Y);
            if (dy < bestDy)
            {
                bestDy = dy;
                y = h;
                poly = i;
            }
        }
        return poly >= 0;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// A path from <paramref name="source"/> to <paramref name="target"/> into <paramref name="path"/>, both moved
    /// onto the mesh first (within <see cref="QuerySnapDistance"/>). False, and an empty path, when either end
    /// is off the mesh or the target cannot be reached.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavPath path) =>
        CalculatePath(source, target, areaMask, path, allowPartial: false);

    /// <summary>
    /// As the query by area mask, with the filter's mask, the cost of each area (the path found is the cheapest,
    /// not the shortest) and its clearance from the sides of the polygons.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavQueryFilter filter, NavPath path)
    {
        if (filter == null)
        {
            Log.Error("Navigation mesh: a path query was given no filter; every area at cost 1 is used.");
            filter = NavQueryFilter.Plain;
        }
        return CalculatePath(source, target, filter.AreaMask, path, allowPartial: false, filter: filter);
    }

    /// <summary>As the public query; with <paramref name="allowPartial"/> an unreachable target gives a path to the reachable point nearest it.</summary>
    internal bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavPath path, bool allowPartial, float targetSnap = -1f, NavQueryFilter? filter = null)
    {
        lock (queryGate)
        {
            return CalculatePathHeld(source, target, areaMask, path, allowPartial, targetSnap, filter);
        }
    }

    private bool CalculatePathHeld(Vector3 source, Vector3 target, int areaMask, NavPath path, bool allowPartial, float targetSnap, NavQueryFilter? filter)
    {
        if (path == null)
        {
            Log.Error("Navigation mesh: a path query was given no path object to fill.");
            return false;
        }
        path.Clear();
        float[]? costs = filter?.Costs;
        int startPoly = FindNearest(source, QuerySnapDistance, areaMask, out Vector3 start);
        if (startPoly < 0)
        {
            return false;
        }
        int endPoly = FindNearest(target, targetSnap >= 0f ? targetSnap : QuerySnapDistance, areaMask, out Vector3 end);
        if (endPoly < 0 && !allowPartial)
        {
            return false;
        }
        // Leaving from and arriving by the approach areas: the path over the mesh runs between the points of
        // those areas nearest the two ends, and straight legs join them to the ends.
        Vector3 departFrom = start, arriveAt = end;
        bool depart = false, arrive = false;
        int approach = filter != null ? filter.ApproachMask & areaMask : 0;
        if (approach != 0)
        {
            float clearance = filter!.EffectiveClearance;
            depart = Approach(ref startPoly, ref start, approach, clearance, filter.ApproachReach);
            if (endPoly >= 0)
            {
                arrive = Approach(ref endPoly, ref end, approach, clearance, filter.ApproachReach);
            }
        }
        int reached = Search(startPoly, start, endPoly, endPoly >= 0 ? end : target, areaMask, costs, allowPartial);
        bool complete = reached == endPoly && endPoly >= 0;
        if (!complete)
        {
            if (!allowPartial)
            {
                return false;
            }
            end = ClosestOn(reached, endPoly >= 0 ? end : target);
        }
        int count = Corridor(startPoly, reached);
        if (depart)
        {
            path.AddCorner(departFrom);
        }
        Funnel(start, end, count, filter?.EffectiveClearance ?? 0f, path);
        if (arrive && complete)
        {
            AddCorner(path, arriveAt);
        }
        path.DropStraightCorners();
        path.PolygonCount = count;
        path.Found = true;
        path.Partial = !complete;
        path.polygon = reached;
        return true;
    }

    /// <summary>
    /// For an end outside the approach areas but within reach of them: moves it to the nearest point of those
    /// areas, then further in by the clearance (less where they are narrower), and answers true.
    /// </summary>
    private bool Approach(ref int poly, ref Vector3 point, int approachMask, float clearance, float reach)
    {
        if (InMask(poly, approachMask) || !(reach > 0f))
        {
            return false;
        }
        int near = FindNearest(point, reach, approachMask, out Vector3 edge);
        if (near < 0)
        {
            return false;
        }
        Vector3 inward = new(edge.X - point.X, 0f, edge.Z - point.Z);
        if (inward.LengthSquared() < 1e-8f)
        {
            // On the very edge: towards the middle of the polygon.
            Vector3 mid = (mins[near] + maxs[near]) * 0.5f;
            inward = new Vector3(mid.X - edge.X, 0f, mid.Z - edge.Z);
        }
        inward = inward.LengthSquared() > 1e-8f ? Vector3.Normalize(inward) : Vector3.Zero;
        for (float d = clearance; ; d *= 0.5f)
        {
            if (d <= 0.01f)
            {
                poly = near;
                point = edge;
                return true;
            }
            int p = FindNearest(edge + inward * d, 0.01f, approachMask, out Vector3 on);
            if (p >= 0)
            {
                poly = p;
                point = on;
                return true;
            }
        }
    }

    /// <summary>
    /// fCost[poly] must be set before the call, as SiftUp orders by it.
    /// </summary>
    private void Push(int poly)
    {
        int i = heapCount++;
        heap[i] = poly;
        heapPos[poly] = i;
        SiftUp(i);
    }

    /// <summary>
    /// Moves costlier parents down and writes the item once, at its final place. It only moves
    /// upwards, so it suits a new item or a lowered cost, not a raised one.
    /// </summary>
    private void SiftUp(int i)
    {
        int item = heap[i];
        float f = fCost[item];
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            int other = heap[up];
            if (fCost[other] <= f)
            {
                break;
            }
            heap[i] = other;
            heapPos[other] = i;
            i = up;
        }
        heap[i] = item;
        heapPos[item] = i;
    }

    /// <summary>
    /// Takes the cheapest polygon. The last item sinks from the root, with the cheaper child moving
    /// up each time, until neither child costs less. The heap must not be empty.
    /// </summary>
    private int Pop()
    {
        int top = heap[0];
        int last = heap[--heapCount];
        if (heapCount > 0)
        {
            int i = 0;
            float f = fCost[last];
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= heapCount)
                {
                    break;
                }
                int r = l + 1;
                int c = r < heapCount && fCost[heap[r]] < fCost[heap[l]] ? r : l;
                if (fCost[heap[c]] >= f)
                {
                    break;
                }
                heap[i] = heap[c];
                heapPos[heap[i]] = i;
                i = c;
            }
            heap[i] = last;
            heapPos[last] = i;
        }
        heapPos[top] = -1;
        return top;
    }

    /// <summary>A* from the start polygon; answers the end polygon, or the polygon nearest the target when it is out of reach.</summary>
    private int Search(int startPoly, Vector3 start, int endPoly, Vector3 end, int areaMask, float[]? costs, bool trackNearest)
    {
        if (++searchId == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            searchId = 1;
        }
        int id = searchId;
        float weight = float.IsFinite(HeuristicWeight) ? Math.Clamp(HeuristicWeight, 1f, 10f) : 1f;
        heapCount = 0;
        seen[startPoly] = id;
        gCost[startPoly] = 0f;
        entry[startPoly] = start;
        parent[startPoly] = -1;
        parentLink[startPoly] = -1;
        fCost[startPoly] = Vector3.Distance(start, end) * weight;
        Push(startPoly);
        int nearest = startPoly;
        float nearestH = trackNearest ? Vector3.DistanceSquared(ClosestOn(startPoly, end), end) : 0f;
        while (heapCount > 0)
        {
            int cur = Pop();
            if (cur == endPoly)
            {
                return cur;
            }
            closed[cur] = id;
            if (trackNearest)
            {
                float h = Vector3.DistanceSquared(ClosestOn(cur, end), end);
                if (h < nearestH)
                {
                    nearestH = h;
                    nearest = cur;
                }
            }
            Vector3 from = entry[cur];
            float g = gCost[cur];
            // The way from where the search entered this polygon to the next portal runs through this polygon's area.
            float perMetre = costs != null ? costs[areaOf[cur]] : 1f;
            for (int l = linkStart[cur]; l < linkStart[cur + 1]; l++)
            {
                int q = linkTo[l];
                if (closed[q] == id || !InMask(q, areaMask))
                {
                    continue;
                }
                Vector3 m = linkMid[l];
                float ng = g + Vector3.Distance(from, m) * perMetre;
                float nh = Vector3.Distance(m, end) * weight;
                if (seen[q] != id)
                {
                    seen[q] = id;
                    gCost[q] = ng;
                    entry[q] = m;
                    parent[q] = cur;
                    parentLink[q] = l;
                    fCost[q] = ng + nh;
                    Push(q);
                }
                else if (ng < gCost[q])
                {
                    gCost[q] = ng;
                    entry[q] = m;
                    parent[q] = cur;
                    parentLink[q] = l;
                    fCost[q] = ng + nh;
                    SiftUp(heapPos[q]);
                }
            }
        }
        return nearest;
    }

    /// <summary>The polygons from start to end, and the portal taken into each.</summary>
    private int Corridor(int startPoly, int endPoly)
    {
        int count = 0;
        for (int p = endPoly; p >= 0; p = parent[p])
        {
            count++;
            if (p == startPoly)
            {
                break;
            }
        }
        // The corridor holds one entry a polygon; the funnel one portal a polygon and one more for the goal.
        if (corridor.Length < count)
        {
            int size = Math.Max(count, corridor.Length * 2);
            corridor = new int[size];
            corridorLinks = new int[size];
        }
        if (portalLeft.Length < count + 1)
        {
            int size = Math.Max(count + 1, portalLeft.Length * 2);
            portalLeft = new Vector3[size];
            portalRight = new Vector3[size];
        }
        int k = count - 1;
        for (int p = endPoly; k >= 0; p = parent[p], k--)
        {
            corridor[k] = p;
            corridorLinks[k] = parentLink[p];
        }
        return count;
    }

    /// <summary>
    /// Twice the ground-plane area of a, b, c: positive when c lies right of a→b, negative when
    /// left. The sign is opposite to that of Cross2.
    /// </summary>
    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c) =>
        (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);

    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// Pulls the path tight through the corridor's portals; its corners go into the path. With a clearance each
    /// portal is first shortened by it at both ends (to its middle when it is shorter than twice the clearance),
    /// so the path keeps that far from the sides it turns round.
    /// </summary>
    private void Funnel(Vector3 start, Vector3 end, int count, float clearance, NavPath path)
    {
        // Portals: a point at the start, the shared edges along the corridor, a point at the end.
        int n = 0;
        portalLeft[n] = start;
        portalRight[n] = start;
        n++;
        for (int i = 1; i < count; i++)
        {
            int l = corridorLinks[i];
            Vector3 pl = linkLeft[l], pr = linkRight[l];
            if (clearance > 0f)
            {
                float width = MathF.Sqrt((pr.X - pl.X) * (pr.X - pl.X) + (pr.Z - pl.Z) * (pr.Z - pl.Z));
                if (width > 1e-5f)
                {
                    float t = MathF.Min(clearance / width, 0.5f);
                    Vector3 a = Vector3.Lerp(pl, pr, t), b = Vector3.Lerp(pr, pl, t);
                    pl = a;
                    pr = b;
                }
            }
            portalLeft[n] = pl;
            portalRight[n] = pr;
            n++;
        }
        portalLeft[n] = end;
        portalRight[n] = end;
        n++;

        path.AddCorner(start);
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < n; i++)
        {
            Vector3 l = portalLeft[i], r = portalRight[i];
            if (TriArea2(apex, right, r) <= 0f)
            {
                if (Same(apex, right) || TriArea2(apex, left, r) > 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed the left: the left point is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(path, apex);
                    left = apex;
                    right = apex;
                    leftIndex = apexIndex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, left, l) >= 0f)
            {
                if (Same(apex, left) || TriArea2(apex, right, l) < 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(path, apex);
                    left = apex;
                    right = apex;
                    leftIndex = apexIndex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, end);
    }

    private static void AddCorner(NavPath path, Vector3 p)
    {
        if (path.CornerCount == 0 || !Same(path.Corners[path.CornerCount - 1], p))
        {
            path.AddCorner(p);
        }
    }
}
