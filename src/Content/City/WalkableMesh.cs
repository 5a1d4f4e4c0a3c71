using System.Numerics;

namespace Empina.Content.City;

/// <summary>Kinds of walkable ground, kept per triangle for the navigation mesh's area masks.</summary>
public enum WalkArea : byte
{
    Road = 0,
    Sidewalk = 1,
    Open = 2,
}

/// <summary>
/// The walkable surface as a triangle mesh for the navigation mesh builder: one vertex array,
/// triangles as index triples (clockwise seen from above, so their normals point up) and an area
/// kind per triangle. It is made from non-overlapping ground rectangles; wherever rectangles touch,
/// the vertices of each are put on the other's edge too, so neighbouring triangles always share
/// whole edges (no T-junctions) and the surface is one connected piece when the ground is.
/// </summary>
public sealed class WalkableMesh
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Triangles = Array.Empty<int>();
    public WalkArea[] Areas = Array.Empty<WalkArea>();

    /// <summary>The rectangles it was made of, with their kind.</summary>
    public readonly List<(Rect rect, WalkArea area)> Rects = new();

    public int TriangleCount => Triangles.Length / 3;

    private const float Quantum = 100f;

    private static (long, long) Key(float x, float z) => ((long)MathF.Round(x * Quantum), (long)MathF.Round(z * Quantum));

    /// <summary>Builds the triangles from <see cref="Rects"/>; <paramref name="height"/> gives each vertex its height.</summary>
    public void Build(Func<float, float, float> height)
    {
        var points = new Dictionary<(long, long), int>();
        var xs = new List<Vector2>();
        int PointIndex(float x, float z)
        {
            (long, long) k = Key(x, z);
            if (!points.TryGetValue(k, out int i))
            {
                i = xs.Count;
                xs.Add(new Vector2(k.Item1 / Quantum, k.Item2 / Quantum));
                points[k] = i;
            }
            return i;
        }
        foreach ((Rect r, WalkArea _) in Rects)
        {
            PointIndex(r.X0, r.Z0);
            PointIndex(r.X0, r.Z1);
            PointIndex(r.X1, r.Z1);
            PointIndex(r.X1, r.Z0);
        }
        // Points by the line they stand on, for finding the ones on a rectangle's edge.
        var byX = new Dictionary<long, List<int>>();
        var byZ = new Dictionary<long, List<int>>();
        for (int i = 0; i < xs.Count; i++)
        {
            (long kx, long kz) = Key(xs[i].X, xs[i].Y);
            if (!byX.TryGetValue(kx, out List<int>? lx))
            {
                byX[kx] = lx = new List<int>();
            }
            lx.Add(i);
            if (!byZ.TryGetValue(kz, out List<int>? lz))
            {
                byZ[kz] = lz = new List<int>();
            }
            lz.Add(i);
        }
        var verts = new List<Vector3>(xs.Count + Rects.Count);
        foreach (Vector2 p in xs)
        {
            verts.Add(new Vector3(p.X, height(p.X, p.Y), p.Y));
        }
        var tris = new List<int>();
        var kinds = new List<WalkArea>();
        var ring = new List<int>();
        foreach ((Rect r, WalkArea area) in Rects)
        {
            ring.Clear();
            // Clockwise seen from above: up the west edge, east along the north, down the east, back along the south.
            AddEdge(ring, byX, xs, Key(r.X0, 0).Item1, r.Z0, r.Z1, alongZ: true, ascending: true);
            AddEdge(ring, byZ, xs, Key(0, r.Z1).Item2, r.X0, r.X1, alongZ: false, ascending: true);
            AddEdge(ring, byX, xs, Key(r.X1, 0).Item1, r.Z0, r.Z1, alongZ: true, ascending: false);
            AddEdge(ring, byZ, xs, Key(0, r.Z0).Item2, r.X0, r.X1, alongZ: false, ascending: false);
            if (ring.Count == 4)
            {
                tris.AddRange(new[] { ring[0], ring[1], ring[2], ring[0], ring[2], ring[3] });
                kinds.Add(area);
                kinds.Add(area);
                continue;
            }
            Vector2 c = r.Center;
            int ci = verts.Count;
            verts.Add(new Vector3(c.X, height(c.X, c.Y), c.Y));
            for (int i = 0; i < ring.Count; i++)
            {
                tris.Add(ci);
                tris.Add(ring[i]);
                tris.Add(ring[(i + 1) % ring.Count]);
                kinds.Add(area);
            }
        }
        Vertices = verts.ToArray();
        Triangles = tris.ToArray();
        Areas = kinds.ToArray();
    }

    /// <summary>
    /// Appends the points on one edge, from its start corner up to but not including its end corner
    /// (the next edge starts there).
    /// </summary>
    private static void AddEdge(List<int> ring, Dictionary<long, List<int>> byLine, List<Vector2> xs, long lineKey,
        float from, float to, bool alongZ, bool ascending)
    {
        if (!byLine.TryGetValue(lineKey, out List<int>? onLine))
        {
            return;
        }
        long lo = (long)MathF.Round(from * Quantum), hi = (long)MathF.Round(to * Quantum);
        var found = new List<(long pos, int index)>();
        foreach (int i in onLine)
        {
            long pos = (long)MathF.Round((alongZ ? xs[i].Y : xs[i].X) * Quantum);
            if (pos >= lo && pos <= hi)
            {
                found.Add((pos, i));
            }
        }
        found.Sort((a, b) => ascending ? a.pos.CompareTo(b.pos) : b.pos.CompareTo(a.pos));
        for (int k = 0; k < found.Count - 1; k++)
        {
            ring.Add(found[k].index);
        }
    }

    /// <summary>The triangle whose ground projection holds (x, z), or −1.</summary>
    public int FindTriangle(float x, float z)
    {
        var p = new Vector2(x, z);
        for (int t = 0; t < TriangleCount; t++)
        {
            Vector2 a = Flat(Vertices[Triangles[3 * t]]), b = Flat(Vertices[Triangles[3 * t + 1]]), c = Flat(Vertices[Triangles[3 * t + 2]]);
            if (InTriangle(p, a, b, c))
            {
                return t;
            }
        }
        return -1;
    }

    /// <summary>The surface height under (x, z) on triangle <paramref name="t"/>.</summary>
    public float HeightOn(int t, float x, float z)
    {
        Vector3 a = Vertices[Triangles[3 * t]], b = Vertices[Triangles[3 * t + 1]], c = Vertices[Triangles[3 * t + 2]];
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (MathF.Abs(n.Y) < 1e-9f)
        {
            return a.Y;
        }
        return a.Y - (n.X * (x - a.X) + n.Z * (z - a.Z)) / n.Y;
    }

    /// <summary>Whether a point stands on the walkable surface: over a triangle and within <paramref name="tolerance"/> of its height (above or below).</summary>
    public bool Supports(Vector3 p, float tolerance, float above)
    {
        int t = FindTriangle(p.X, p.Z);
        if (t < 0)
        {
            return false;
        }
        float y = HeightOn(t, p.X, p.Z);
        return p.Y >= y - tolerance && p.Y <= y + above;
    }

    /// <summary>Groups of triangles joined through shared edges; one group when the surface is connected.</summary>
    public int[] ComponentOfEachTriangle(out int components)
    {
        int n = TriangleCount;
        var parent = new int[n];
        for (int i = 0; i < n; i++)
        {
            parent[i] = i;
        }
        int Find(int i)
        {
            while (parent[i] != i)
            {
                parent[i] = parent[parent[i]];
                i = parent[i];
            }
            return i;
        }
        var edgeOwner = new Dictionary<(int, int), int>();
        for (int t = 0; t < n; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = Triangles[3 * t + e], b = Triangles[3 * t + (e + 1) % 3];
                (int, int) key = a < b ? (a, b) : (b, a);
                if (edgeOwner.TryGetValue(key, out int other))
                {
                    parent[Find(t)] = Find(other);
                }
                else
                {
                    edgeOwner[key] = t;
                }
            }
        }
        var ids = new Dictionary<int, int>();
        var result = new int[n];
        for (int t = 0; t < n; t++)
        {
            int r = Find(t);
            if (!ids.TryGetValue(r, out int id))
            {
                id = ids.Count;
                ids[r] = id;
            }
            result[t] = id;
        }
        components = ids.Count;
        return result;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross(p - a, b - a), d2 = Cross(p - b, c - b), d3 = Cross(p - c, a - c);
        bool neg = d1 < -1e-4f || d2 < -1e-4f || d3 < -1e-4f;
        bool pos = d1 > 1e-4f || d2 > 1e-4f || d3 > 1e-4f;
        return !(neg && pos);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
