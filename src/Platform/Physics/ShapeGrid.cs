using System.Numerics;

namespace Empina.Platform.Physics;

/// <summary>
/// A uniform grid over the ground plane (x, z) holding shapes by their bounds, for ray casts and
/// overlap queries. Shapes that cover very many cells live in a short list tested by every query.
/// </summary>
internal sealed class ShapeGrid
{
    /// <summary>A shape's entry in a cell: its bounds and layer kept beside it, so most shapes are turned away without touching them.</summary>
    private struct Item
    {
        public Vector3 Min;
        public int LayerBit;
        public Vector3 Max;
        public bool Exact;
        public ShapeRef Shape;
        public Collider Collider;

        public static Item Of(ShapeRef s) => new()
        {
            Min = s.Min,
            Max = s.Max,
            LayerBit = 1 << s.Owner.Layer,
            Exact = s.AabbExact,
            Shape = s,
            Collider = s.Owner.Collider,
        };
    }

    /// <summary>The shapes of one cell, kept by value in the cell arrays.</summary>
    private struct Cell
    {
        public Item[]? Items;
        public int Count;
        /// <summary>Has held a shape (its array goes back to the spares whenever it empties).</summary>
        public bool Used;

        public void Add(ShapeRef s, Spares spares)
        {
            Items ??= spares.Take(Spares.Smallest);
            if (Count == Items.Length)
            {
                Item[] grown = spares.Take(Items.Length * 2);
                Array.Copy(Items, grown, Count);
                spares.Give(Items);
                Items = grown;
            }
            Items[Count++] = Item.Of(s);
        }

        public void Remove(ShapeRef s, Spares spares)
        {
            for (int i = 0; i < Count; i++)
            {
                if (Items![i].Shape == s)
                {
                    Items[i] = Items[--Count];
                    Items[Count] = default;
                    // The room a crowd leaves behind goes to the next cell one gathers in.
                    if (Count == 0)
                    {
                        spares.Give(Items);
                        Items = null;
                    }
                    else if (Items.Length > Spares.Smallest && Count <= Items.Length / 2)
                    {
                        Item[] kept = spares.Take(Items.Length / 2);
                        Array.Copy(Items, kept, Count);
                        spares.Give(Items);
                        Items = kept;
                    }
                    return;
                }
            }
        }

        public void Refresh(ShapeRef s)
        {
            for (int i = 0; i < Count; i++)
            {
                if (Items![i].Shape == s)
                {
                    Items[i] = Item.Of(s);
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Cell arrays given back, by length (powers of two from <see cref="Smallest"/>). Movers crowd into one cell and
    /// then another: a cell that grows takes the room an emptied one gave back, so a crowd roaming the streets stops
    /// allocating once the largest crowd has gathered once, wherever it gathers next.
    /// </summary>
    private sealed class Spares
    {
        public const int Smallest = 4;
        private readonly List<Stack<Item[]>> byLength = new();

        private static int Slot(int length) => System.Numerics.BitOperations.Log2((uint)length) - 2;

        public Item[] Take(int length)
        {
            int k = Slot(length);
            return k < byLength.Count && byLength[k].Count > 0 ? byLength[k].Pop() : new Item[length];
        }

        public void Give(Item[] items)
        {
            Array.Clear(items);
            int k = Slot(items.Length);
            while (byLength.Count <= k)
            {
                byLength.Add(new Stack<Item[]>());
            }
            byLength[k].Push(items);
        }
    }

    private readonly Spares spares = new();

    /// <summary>A shape covering more cells than this along an axis goes to the big list.</summary>
    private const int BigSpan = 32;

    // Cells far outside the dense block: their index in farCells.
    private readonly Dictionary<long, int> cells = new(new CellKeyComparer());
    private Cell[] farCells = new Cell[16];
    private int farCount;
    private readonly List<ShapeRef> big = new();
    private Item[] bigItems = new Item[4];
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

    // Cells in a dense block around the filled region, others (far out) in the dictionary.
    private const int MaxDenseCells = 1 << 20;
    private Cell[] dense = Array.Empty<Cell>();
    private int denseX0, denseZ0, denseW, denseH;
    private int cellCount;

    // The empty cell handed out for a place with none (one a thread: worlds side by side query at once).
    [ThreadStatic]
    private static Cell none;

    /// <summary>The cell at (x, z), or an empty one; <paramref name="found"/> tells which.</summary>
    private ref Cell CellAt(int x, int z, out bool found)
    {
        int dx = x - denseX0, dz = z - denseZ0;
        if ((uint)dx < (uint)denseW && (uint)dz < (uint)denseH)
        {
            ref Cell c = ref dense[dx * denseH + dz];
            found = c.Count > 0;
            return ref c;
        }
        if (cells.Count > 0 && cells.TryGetValue(Key(x, z), out int k))
        {
            found = farCells[k].Count > 0;
            return ref farCells[k];
        }
        found = false;
        none = default;
        return ref none;
    }

    private ref Cell GetOrAddCell(int x, int z)
    {
        int dx = x - denseX0, dz = z - denseZ0;
        if ((uint)dx < (uint)denseW && (uint)dz < (uint)denseH)
        {
            ref Cell d = ref dense[dx * denseH + dz];
            if (!d.Used)
            {
                d.Used = true;
                cellCount++;
            }
            return ref d;
        }
        if (!cells.TryGetValue(Key(x, z), out int k))
        {
            if (farCount == farCells.Length)
            {
                Array.Resize(ref farCells, farCells.Length * 2);
            }
            k = farCount++;
            cells.Add(Key(x, z), k);
            cellCount++;
        }
        return ref farCells[k];
    }

    /// <summary>Widens the dense block to take in a range of cells, when it stays of a sensible size.</summary>
    private void Cover(int x0, int z0, int x1, int z1)
    {
        if (denseW > 0 && x0 >= denseX0 && z0 >= denseZ0 && x1 < denseX0 + denseW && z1 < denseZ0 + denseH)
        {
            return;
        }
        const int margin = 16;
        int nx0 = denseW > 0 ? Math.Min(denseX0, x0 - margin) : x0 - margin;
        int nz0 = denseW > 0 ? Math.Min(denseZ0, z0 - margin) : z0 - margin;
        int nx1 = denseW > 0 ? Math.Max(denseX0 + denseW - 1, x1 + margin) : x1 + margin;
        int nz1 = denseW > 0 ? Math.Max(denseZ0 + denseH - 1, z1 + margin) : z1 + margin;
        long w = (long)nx1 - nx0 + 1, h = (long)nz1 - nz0 + 1;
        if (w * h > MaxDenseCells)
        {
            return;
        }
        var grown = new Cell[w * h];
        for (int dx = 0; dx < denseW; dx++)
        {
            for (int dz = 0; dz < denseH; dz++)
            {
                grown[(denseX0 + dx - nx0) * h + (denseZ0 + dz - nz0)] = dense[dx * denseH + dz];
            }
        }
        // Far cells that now fall inside move over (their slots in farCells are left empty).
        if (cells.Count > 0)
        {
            var moved = new List<long>();
            foreach (KeyValuePair<long, int> kv in cells)
            {
                int cx = (int)(kv.Key >> 32), cz = (int)(uint)kv.Key;
                if (cx >= nx0 && cx <= nx1 && cz >= nz0 && cz <= nz1)
                {
                    grown[(cx - nx0) * h + (cz - nz0)] = farCells[kv.Value];
                    farCells[kv.Value] = default;
                    moved.Add(kv.Key);
                }
            }
            foreach (long k in moved)
            {
                cells.Remove(k);
            }
        }
        dense = grown;
        denseX0 = nx0;
        denseZ0 = nz0;
        denseW = (int)w;
        denseH = (int)h;
    }

    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v * inv, -1e9f, 1e9f));

    public void Insert(ShapeRef s)
    {
        int x0 = CellOf(s.Min.X), x1 = CellOf(s.Max.X);
        int z0 = CellOf(s.Min.Z), z1 = CellOf(s.Max.Z);
        s.InGrid = true;
        Count++;
        if (x1 - x0 >= BigSpan || z1 - z0 >= BigSpan || !float.IsFinite(s.Min.X + s.Max.X + s.Min.Z + s.Max.Z))
        {
            s.InBigList = true;
            big.Add(s);
            RebuildBigItems();
            return;
        }
        s.InBigList = false;
        s.Gx0 = x0;
        s.Gx1 = x1;
        s.Gz0 = z0;
        s.Gz1 = z1;
        minCellX = Math.Min(minCellX, x0);
        maxCellX = Math.Max(maxCellX, x1);
        minCellZ = Math.Min(minCellZ, z0);
        maxCellZ = Math.Max(maxCellZ, z1);
        Cover(x0, z0, x1, z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                GetOrAddCell(x, z).Add(s, spares);
            }
        }
    }

    public void Remove(ShapeRef s)
    {
        if (!s.InGrid)
        {
            return;
        }
        s.InGrid = false;
        Count--;
        if (s.InBigList)
        {
            big.Remove(s);
            s.InBigList = false;
            RebuildBigItems();
            return;
        }
        for (int x = s.Gx0; x <= s.Gx1; x++)
        {
            for (int z = s.Gz0; z <= s.Gz1; z++)
            {
                ref Cell c = ref CellAt(x, z, out bool found);
                if (found)
                {
                    c.Remove(s, spares);
                }
            }
        }
    }

    private void RebuildBigItems()
    {
        if (bigItems.Length < big.Count)
        {
            bigItems = new Item[Math.Max(big.Count, bigItems.Length * 2)];
        }
        for (int i = 0; i < big.Count; i++)
        {
            ShapeRef s = big[i];
            bigItems[i] = Item.Of(s);
        }
    }

    /// <summary>Re-files a shape whose bounds or layer changed; cheap when it stays in the same cells.</summary>
    public void Update(ShapeRef s)
    {
        if (!s.InGrid)
        {
            Insert(s);
            return;
        }
        if (s.InBigList)
        {
            int k = big.IndexOf(s);
            bigItems[k] = Item.Of(s);
            return;
        }
        int x0 = CellOf(s.Min.X), x1 = CellOf(s.Max.X);
        int z0 = CellOf(s.Min.Z), z1 = CellOf(s.Max.Z);
        if (x0 != s.Gx0 || x1 != s.Gx1 || z0 != s.Gz0 || z1 != s.Gz1 ||
            x1 - x0 >= BigSpan || z1 - z0 >= BigSpan)
        {
            Remove(s);
            Insert(s);
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                ref Cell c = ref CellAt(x, z, out bool found);
                if (found)
                {
                    c.Refresh(s);
                }
            }
        }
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

    /// <summary>Calls <paramref name="visit"/> once for every shape whose bounds meet the given bounds.</summary>
    public void Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visit) where TVisitor : struct, IShapeVisitor
    {
        int st = NextStamp();
        for (int i = 0; i < big.Count; i++)
        {
            VisitItem(ref bigItems[i], min, max, st, ref visit);
        }
        int x0 = CellOf(min.X), x1 = CellOf(max.X);
        int z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A huge query walks the shapes instead of the cells.
            for (int k = 0; k < dense.Length; k++)
            {
                for (int i = 0; i < dense[k].Count; i++)
                {
                    VisitItem(ref dense[k].Items![i], min, max, st, ref visit);
                }
            }
            for (int k = 0; k < farCount; k++)
            {
                for (int i = 0; i < farCells[k].Count; i++)
                {
                    VisitItem(ref farCells[k].Items![i], min, max, st, ref visit);
                }
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                ref Cell c = ref CellAt(x, z, out bool found);
                if (found)
                {
                    Item[] items = c.Items!;
                    for (int i = 0; i < c.Count; i++)
                    {
                        VisitItem(ref items[i], min, max, st, ref visit);
                    }
                }
            }
        }
    }

    private static void VisitItem<TVisitor>(ref Item it, Vector3 min, Vector3 max, int st, ref TVisitor visit) where TVisitor : struct, IShapeVisitor
    {
        if (it.Min.X > max.X || it.Max.X < min.X || it.Min.Y > max.Y || it.Max.Y < min.Y || it.Min.Z > max.Z || it.Max.Z < min.Z)
        {
            return;
        }
        ShapeRef s = it.Shape;
        if (s.Stamp == st)
        {
            return;
        }
        s.Stamp = st;
        visit.Visit(s);
    }

    /// <summary>
    /// Walks the cells along a ray (unit direction) nearest first. The visitor returns the distance of
    /// the best hit so far; the walk stops once the next cell begins beyond it.
    /// </summary>
    public bool Ray(Vector3 o, Vector3 d, float maxT, int mask, bool backFaces, out Collider? hit, out float distance, out Vector3 normal)
    {
        var r = new RayState { O = o, D = d, InvD = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z), Mask = mask, BackFaces = backFaces, Best = maxT };
        for (int i = 0; i < big.Count; i++)
        {
            r.Test(ref bigItems[i]);
        }
        if (cellCount > 0)
        {
            Walk(ref r, maxT);
        }
        hit = r.Hit;
        distance = r.Best;
        normal = r.Normal;
        return r.Hit != null;
    }

    private struct RayState
    {
        public Vector3 O, D, InvD;
        public int Mask;
        public bool BackFaces;
        public float Best;
        public Collider? Hit;
        public Vector3 Normal;

        public void Test(ref Item it)
        {
            if ((Mask & it.LayerBit) == 0)
            {
                return;
            }
            if (it.Exact)
            {
                if (Geometry.RayAabbHit(O, InvD, it.Min, it.Max, Best, out float te, out Vector3 ne))
                {
                    Best = te;
                    Hit = it.Collider;
                    Normal = ne;
                }
                return;
            }
            if (Geometry.RayAabb(O, InvD, it.Min, it.Max, Best) &&
                Geometry.Ray(it.Shape, O, D, Best, BackFaces, out float t, out Vector3 n) && t <= Best)
            {
                Best = t;
                Hit = it.Collider;
                Normal = n;
            }
        }
    }

    private void Walk(ref RayState r, float maxT)
    {
        Vector3 o = r.O, d = r.D;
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
        // A shape over several cells may be tested more than once; the answer is the same each time.
        while (cellEnter <= r.Best && cellEnter <= walk && guard-- > 0)
        {
            ref Cell c = ref CellAt(cx, cz, out bool found);
            if (found)
            {
                Item[] items = c.Items!;
                int n = c.Count;
                for (int i = 0; i < n; i++)
                {
                    r.Test(ref items[i]);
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

/// <summary>
/// Cell keys pack x and z into one long; the default hash (the two halves xor-ed) sends whole diagonals of
/// cells to one bucket, so the key is mixed first.
/// </summary>
internal sealed class CellKeyComparer : IEqualityComparer<long>
{
    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long k) => (int)((ulong)(k * unchecked((long)0x9E3779B97F4A7C15)) >> 32);
}

internal interface IShapeVisitor
{
    void Visit(ShapeRef s);
}
