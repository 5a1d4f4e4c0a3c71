using System.Numerics;
using System.Runtime.CompilerServices;

namespace Empina.Platform.Navigation;

/// <summary>A computed path: its corner points from start to goal. Reused between queries.</summary>
public sealed class NavPath
{
    private Vector3[] cornerBuffer;

    public NavPath()
        : this(32)
    {
    }

    /// <summary>A path with room for <paramref name="capacity"/> corners before it grows.</summary>
    public NavPath(int capacity) => cornerBuffer = new Vector3[Math.Max(capacity, 2)];

    /// <summary>Corner points, of which the first <see cref="CornerCount"/> are valid.</summary>
    public Vector3[] Corners => cornerBuffer;

    public int CornerCount { get; internal set; }

    /// <summary>The last query found a path to the goal.</summary>
    public bool Found { get; internal set; }

    /// <summary>The goal was out of reach and the path ends at the reachable point nearest it (agents only).</summary>
    public bool Partial { get; internal set; }

    /// <summary>Polygons of the mesh the path runs through, from the start's to the goal's.</summary>
    public int PolygonCount { get; internal set; }

    /// <summary>The polygon the path ends in, or −1.</summary>
    internal int polygon = -1;

    public Vector3 this[int i] => cornerBuffer[i];

    /// <summary>Length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < CornerCount; i++)
            {
                sum += Vector3.Distance(cornerBuffer[i - 1], cornerBuffer[i]);
            }
            return sum;
        }
    }

    public void Clear()
    {
        CornerCount = 0;
        PolygonCount = 0;
        Found = false;
        Partial = false;
        polygon = -1;
    }

    internal void SetCorners(ReadOnlySpan<Vector3> points)
    {
        if (cornerBuffer.Length < points.Length)
        {
            cornerBuffer = new Vector3[Math.Max(points.Length, cornerBuffer.Length * 2)];
        }
        points.CopyTo(cornerBuffer);
        CornerCount = points.Length;
    }

    internal void AddCorner(Vector3 p)
    {
        if (CornerCount == cornerBuffer.Length)
        {
            Array.Resize(ref cornerBuffer, cornerBuffer.Length * 2);
        }
        cornerBuffer[CornerCount++] = p;
    }

    /// <summary>Drops corners that lie on the straight line between their neighbours (where the path only grazes a portal's end).</summary>
    internal void DropStraightCorners()
    {
        int kept = 1;
        for (int i = 1; i < CornerCount; i++)
        {
            if (i + 1 < CornerCount)
            {
                Vector3 a = cornerBuffer[kept - 1], b = cornerBuffer[i], c = cornerBuffer[i + 1];
                Vector3 ab = b - a, bc = c - b;
                float lab = ab.Length(), lbc = bc.Length();
                if (lab > 1e-6f && lbc > 1e-6f && Vector3.Dot(ab, bc) > 0.99999f * lab * lbc)
                {
                    continue;
                }
            }
            cornerBuffer[kept++] = cornerBuffer[i];
        }
        CornerCount = Math.Min(kept, CornerCount);
    }

    internal void CopyFrom(NavPath other)
    {
        if (cornerBuffer.Length < other.CornerCount)
        {
            cornerBuffer = new Vector3[Math.Max(other.CornerCount, cornerBuffer.Length * 2)];
        }
        Array.Copy(other.cornerBuffer, cornerBuffer, other.CornerCount);
        CornerCount = other.CornerCount;
        PolygonCount = other.PolygonCount;
        Found = other.Found;
        Partial = other.Partial;
        polygon = other.polygon;
    }
}

/// <summary>Path queries on the active scene's navigation mesh.</summary>
public static partial class NavMesh
{
    /// <summary>Every navigation area.</summary>
    public const int AllAreas = -1;
}

public static partial class NavMesh
{
    private sealed class State
    {
        public NavMeshData? Data;
        public int SetFrame = -1;
        public bool Hooked;
    }

    private static readonly ConditionalWeakTable<Engine, State> States = new();

    private static State? Current => Engine.Current is Engine e ? States.GetOrCreateValue(e) : null;

    /// <summary>The running scene's navigation mesh, or none.</summary>
    public static NavMeshData? ActiveData => Current?.Data;

    /// <summary>
    /// Makes <paramref name="data"/> the running scene's navigation mesh (none clears it). A mesh set outside the
    /// building of a scene is dropped when another scene loads; a <see cref="NavMeshSurface"/> keeps its own.
    /// </summary>
    public static void SetActive(NavMeshData? data)
    {
        Engine? e = Engine.Current;
        if (e == null)
        {
            return;
        }
        State s = States.GetOrCreateValue(e);
        s.Data = data;
        s.SetFrame = Time.FrameCount;
        if (!s.Hooked)
        {
            s.Hooked = true;
            e.SceneLoaded += _ =>
            {
                // A mesh set while this scene was built belongs to it; an older one belonged to the scene before.
                if (s.SetFrame != Time.FrameCount)
                {
                    s.Data = null;
                }
            };
        }
    }

    /// <summary>
    /// Computes a path over the active navigation mesh from <paramref name="source"/> to
    /// <paramref name="target"/> into <paramref name="path"/>. Answers false (and an empty path)
    /// when there is no mesh or the goal cannot be reached.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavPath path)
    {
        if (path == null)
        {
            Log.Error("NavMesh.CalculatePath was given no path object to fill.");
            return false;
        }
        NavMeshData? data = ActiveData;
        if (data == null)
        {
            path.Clear();
            return false;
        }
        return data.CalculatePath(source, target, areaMask, path);
    }

    /// <summary>As the query by area mask, with the areas, their costs and the clearance of <paramref name="filter"/>.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, NavQueryFilter filter, NavPath path)
    {
        if (path == null)
        {
            Log.Error("NavMesh.CalculatePath was given no path object to fill.");
            return false;
        }
        NavMeshData? data = ActiveData;
        if (data == null)
        {
            path.Clear();
            return false;
        }
        return data.CalculatePath(source, target, filter, path);
    }

    /// <summary>The nearest point on the active navigation mesh within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        NavMeshData? data = ActiveData;
        if (data == null)
        {
            hit = new NavMeshHit { Position = sourcePosition, Distance = float.PositiveInfinity, Polygon = -1 };
            return false;
        }
        return data.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
    }
}
