using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Rendering;

/// <summary>
/// Triangles built on the CPU. Arrays are copied in by the setters; <see cref="version"/> moves with
/// every change so the renderer uploads again (at most once per frame for a dynamic mesh).
/// Triangles are wound clockwise when seen from their front.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh")
    {
        this.name = name;
    }

    public string name;

    public Vector3[] vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; private set; } = Array.Empty<Vector3>();
    public Vector4[] tangents { get; private set; } = Array.Empty<Vector4>();
    public Color32[] colors { get; private set; } = Array.Empty<Color32>();
    public Vector2[] uv { get; private set; } = Array.Empty<Vector2>();
    public int[] triangles { get; private set; } = Array.Empty<int>();

    /// <summary>Bounds in the mesh's own frame.</summary>
    public Bounds bounds;

    /// <summary>Refilled often (skidmarks); the renderer keeps its buffers for updates.</summary>
    public bool isDynamic { get; private set; }

    public int version { get; private set; }

    public int vertexCount => vertices.Length;

    internal object? deviceData;

    public void MarkDynamic() => isDynamic = true;

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        tangents = Array.Empty<Vector4>();
        colors = Array.Empty<Color32>();
        uv = Array.Empty<Vector2>();
        triangles = Array.Empty<int>();
        version++;
    }

    /// <summary>Takes the array itself (no copy) when <paramref name="share"/> is set: for dynamic meshes refilled from fixed buffers.</summary>
    public void SetVertices(Vector3[] v, bool share = false)
    {
        vertices = share ? v : (Vector3[])v.Clone();
        version++;
    }

    public void SetNormals(Vector3[] n, bool share = false)
    {
        normals = share ? n : (Vector3[])n.Clone();
        version++;
    }

    public void SetTangents(Vector4[] t, bool share = false)
    {
        tangents = share ? t : (Vector4[])t.Clone();
        version++;
    }

    public void SetColors(Color32[] c, bool share = false)
    {
        colors = share ? c : (Color32[])c.Clone();
        version++;
    }

    public void SetUVs(Vector2[] u, bool share = false)
    {
        uv = share ? u : (Vector2[])u.Clone();
        version++;
    }

    public void SetTriangles(int[] t, bool share = false)
    {
        foreach (int i in t)
        {
            if (i < 0 || i >= vertices.Length)
            {
                throw new ArgumentException($"Mesh '{name}': triangle index {i} is outside the {vertices.Length} vertices.");
            }
        }
        triangles = share ? t : (int[])t.Clone();
        version++;
    }

    /// <summary>Whether every triangle index names one of the vertices (arrays changed in place or replaced may break it).</summary>
    public bool TrianglesFit()
    {
        int n = vertices.Length;
        int[] t = triangles;
        for (int i = 0; i < t.Length; i++)
        {
            if ((uint)t[i] >= (uint)n)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Marks the shared arrays changed in place.</summary>
    public void MarkChanged() => version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        Vector3 mn = vertices[0], mx = vertices[0];
        foreach (Vector3 v in vertices)
        {
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            Vector3 fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = Maths.VectorMath.SafeNormalize(n[i]);
            if (n[i] == Vector3.Zero)
            {
                n[i] = Vector3.UnitY;
            }
        }
        normals = n;
        version++;
    }
}
