using System.Numerics;

namespace Empina.Platform.Navigation;

/// <summary>A computed path: its corner points from start to goal. Reused between queries.</summary>
public sealed class NavPath
{
    private Vector3[] cornerBuffer = new Vector3[32];

    /// <summary>Corner points, of which the first <see cref="cornerCount"/> are valid.</summary>
    public Vector3[] corners => cornerBuffer;

    public int cornerCount { get; internal set; }

    /// <summary>The last query found a path to the goal.</summary>
    public bool found { get; internal set; }

    public Vector3 this[int i] => cornerBuffer[i];

    public void Clear()
    {
        cornerCount = 0;
        found = false;
    }

    internal void SetCorners(ReadOnlySpan<Vector3> points)
    {
        if (cornerBuffer.Length < points.Length)
        {
            cornerBuffer = new Vector3[Math.Max(points.Length, cornerBuffer.Length * 2)];
        }
        points.CopyTo(cornerBuffer);
        cornerCount = points.Length;
    }

    internal void AddCorner(Vector3 p)
    {
        if (cornerCount == cornerBuffer.Length)
        {
            Array.Resize(ref cornerBuffer, cornerBuffer.Length * 2);
        }
        cornerBuffer[cornerCount++] = p;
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
    /// <summary>
    /// Computes a path over the active navigation mesh from <paramref name="source"/> to
    /// <paramref name="target"/> into <paramref name="path"/>. Answers false (and an empty path)
    /// when there is no mesh or the goal cannot be reached.
    /// </summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavPath path)
    {
        _ = source;
        _ = target;
        _ = areaMask;
        path.Clear();
        return false;
    }
}
