using System.Numerics;

namespace Empina.Platform.Physics;

/// <summary>
/// A uniform grid over the ground plane (x, z) holding shapes by their bounds, for ray casts and
/// overlap queries. Shapes that cover very many cells live in a short list tested by every query.
/// </summary>
internal sealed class ShapeGrid
{
    private sealed class Cell
    {
        public ShapeRef[] items = new ShapeRef[4];
        public int count;

        public void Add(ShapeRef s)
        {
            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }
            items[count++] = s;
        }

        public void Remove(ShapeRef s)
        {
            for (int i = 0; i < count; i++)
            {
                if (items[i] == s)
                {
                    items[i] = items[--count];
                    items[count] = null!;
                    return;
                }
            }
        }
    }

    /// <summary>A shape covering more cells than this along an axis goes to the big list.</summary>
    private const int BigSpan = 32;

    private readonly Dictionary<long, Cell> cells = new();
    private readonly List<ShapeRef> big = new();
    private readonly float cellSize;
    private readonly float inv;
    private int stamp;

    public ShapeGrid(float cellSize)
    {
        this.cellSize = cellSize;
        inv = 1f / cellSize;
    }

    public int Count { get; private set; }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * inv, -1e9f, 1e9f));

    public void Insert(ShapeRef s)
    {
        int x0 = CellOf(s.min.X), x1 = CellOf(s.max.X);
        int z0 = CellOf(s.min.Z), z1 = CellOf(s.max.Z);
        s.inGrid = true;
        Count++;
        if (x1 - x0 >= BigSpan || z1 - z0 >= BigSpan || !float.IsFinite(s.min.X + s.max.X + s.min.Z + s.max.Z))
        {
            s.inBigList = true;
            big.Add(s);
            return;
        }
        s.inBigList = false;
        s.gx0 = x0;
        s.gx1 = x1;
        s.gz0 = z0;
        s.gz1 = z1;
        minCellX = Math.Min(minCellX, x0);
        maxCellX = Math.Max(maxCellX, x1);
        minCellZ = Math.Min(minCellZ, z0);
        maxCellZ = Math.Max(maxCellZ, z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long k = Key(x, z);
                if (!cells.TryGetValue(k, out Cell? c))
                {
                    c = new Cell();
                    cells.Add(k, c);
                }
                c.Add(s);
            }
        }
    }

    public void Remove(ShapeRef s)
    {
        if (!s.inGrid)
        {
            return;
        }
        s.inGrid = false;
        Count--;
        if (s.inBigList)
        {
            big.Remove(s);
            s.inBigList = false;
            return;
        }
        for (int x = s.gx0; x <= s.gx1; x++)
        {
            for (int z = s.gz0; z <= s.gz1; z++)
            {
                if (cells.TryGetValue(Key(x, z), out Cell? c))
                {
                    c.Remove(s);
                }
            }
        }
    }

    /// <summary>Re-files a shape whose bounds changed; cheap when it stays in the same cells.</summary>
    public void Update(ShapeRef s)
    {
        if (!s.inGrid)
        {
            Insert(s);
            return;
        }
        if (!s.inBigList)
        {
            int x0 = CellOf(s.min.X), x1 = CellOf(s.max.X);
            int z0 = CellOf(s.min.Z), z1 = CellOf(s.max.Z);
            if (x0 == s.gx0 && x1 == s.gx1 && z0 == s.gz0 && z1 == s.gz1)
            {
                return;
            }
        }
        Remove(s);
        Insert(s);
    }

    /// <summary>Starts a query: shapes seen in it carry the new stamp.</summary>
    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            stamp = 1;
        }
        return stamp;
    }

    /// <summary>Calls <paramref name="visit"/> once for every shape whose cells meet the bounds (the shape's own bounds may still miss them).</summary>
    public void Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visit) where TVisitor : struct, IShapeVisitor
    {
        int st = NextStamp();
        for (int i = 0; i < big.Count; i++)
        {
            ShapeRef s = big[i];
            s.stamp = st;
            visit.Visit(s);
        }
        int x0 = CellOf(min.X), x1 = CellOf(max.X);
        int z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A huge query walks the shapes instead of the cells.
            foreach (Cell c in cells.Values)
            {
                VisitCell(c, st, ref visit);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (cells.TryGetValue(Key(x, z), out Cell? c))
                {
                    VisitCell(c, st, ref visit);
                }
            }
        }
    }

    private static void VisitCell<TVisitor>(Cell c, int st, ref TVisitor visit) where TVisitor : struct, IShapeVisitor
    {
        ShapeRef[] items = c.items;
        for (int i = 0; i < c.count; i++)
        {
            ShapeRef s = items[i];
            if (s.stamp == st)
            {
                continue;
            }
            s.stamp = st;
            visit.Visit(s);
        }
    }

    /// <summary>
    /// Walks the cells along a ray (unit direction) nearest first. The visitor returns the distance of
    /// the best hit so far; the walk stops once the next cell begins beyond it.
    /// </summary>
    public void Ray<TVisitor>(Vector3 o, Vector3 d, float maxT, ref TVisitor visit) where TVisitor : struct, IRayVisitor
    {
        int st = NextStamp();
        float best = maxT;
        for (int i = 0; i < big.Count; i++)
        {
            ShapeRef s = big[i];
            s.stamp = st;
            best = visit.Visit(s, best);
        }
        if (cells.Count == 0)
        {
            return;
        }
        float walk = maxT;
        if (!(walk < 1e6f) && !ExitOfExtent(o, d, out walk))
        {
            return;
        }
        int cx = CellOf(o.X);
        int cz = CellOf(o.Z);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Z > 0f ? 1 : d.Z < 0f ? -1 : 0;
        float tMaxX = float.PositiveInfinity, tMaxZ = float.PositiveInfinity;
        float tDeltaX = float.PositiveInfinity, tDeltaZ = float.PositiveInfinity;
        if (stepX != 0)
        {
            float next = (cx + (stepX > 0 ? 1 : 0)) * cellSize;
            tMaxX = (next - o.X) / d.X;
            tDeltaX = cellSize / MathF.Abs(d.X);
        }
        if (stepZ != 0)
        {
            float next = (cz + (stepZ > 0 ? 1 : 0)) * cellSize;
            tMaxZ = (next - o.Z) / d.Z;
            tDeltaZ = cellSize / MathF.Abs(d.Z);
        }
        float cellEnter = 0f;
        int guard = 1 << 20;
        while (cellEnter <= best && cellEnter <= walk && guard-- > 0)
        {
            if (cells.TryGetValue(Key(cx, cz), out Cell? c))
            {
                ShapeRef[] items = c.items;
                for (int i = 0; i < c.count; i++)
                {
                    ShapeRef s = items[i];
                    if (s.stamp == st)
                    {
                        continue;
                    }
                    s.stamp = st;
                    best = visit.Visit(s, best);
                }
            }
            if (tMaxX < tMaxZ)
            {
                cellEnter = tMaxX;
                tMaxX += tDeltaX;
                cx += stepX;
            }
            else if (stepZ != 0)
            {
                cellEnter = tMaxZ;
                tMaxZ += tDeltaZ;
                cz += stepZ;
            }
            else
            {
                break;
            }
        }
    }

    // Cells that ever held a shape; an endless ray stops walking where it leaves them.
    private int minCellX = int.MaxValue, maxCellX = int.MinValue, minCellZ = int.MaxValue, maxCellZ = int.MinValue;

    /// <summary>Distance at which a ray leaves the filled cells; false when it never meets them.</summary>
    private bool ExitOfExtent(Vector3 o, Vector3 d, out float exit)
    {
        exit = 0f;
        if (minCellX > maxCellX)
        {
            return false;
        }
        float enter = 0f;
        float far = float.PositiveInfinity;
        if (!Slab(o.X, d.X, minCellX * cellSize, (maxCellX + 1) * cellSize, ref enter, ref far) ||
            !Slab(o.Z, d.Z, minCellZ * cellSize, (maxCellZ + 1) * cellSize, ref enter, ref far))
        {
            return false;
        }
        exit = far;
        return true;
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float enter, ref float far)
    {
        if (MathF.Abs(d) < 1e-12f)
        {
            return o >= lo && o <= hi;
        }
        float a = (lo - o) / d;
        float b = (hi - o) / d;
        if (a > b)
        {
            (a, b) = (b, a);
        }
        enter = MathF.Max(enter, a);
        far = MathF.Min(far, b);
        return enter <= far;
    }
}

internal interface IShapeVisitor
{
    void Visit(ShapeRef s);
}

internal interface IRayVisitor
{
    /// <summary>Tests a shape and answers the distance of the best hit so far.</summary>
    float Visit(ShapeRef s, float best);
}
