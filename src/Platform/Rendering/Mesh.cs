using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Rendering;

/// <summary>
/// Triangles built on the CPU. Arrays are copied in by the setters; <see cref="Version"/> moves with
/// every change so the renderer uploads again (at most once per frame for a dynamic mesh).
/// Triangles are wound clockwise when seen from their front.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh")
    {
        this.Name = name;
    }

    public string Name;

    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector4[] Tangents { get; private set; } = Array.Empty<Vector4>();
    public Color32[] Colors { get; private set; } = Array.Empty<Color32>();
    public Vector2[] Uv { get; private set; } = Array.Empty<Vector2>();
    public int[] Triangles { get; private set; } = Array.Empty<int>();

    /// <summary>Bounds in the mesh's own frame.</summary>
    public Bounds Bounds;

    /// <summary>Refilled often (skidmarks); the renderer keeps its buffers for updates.</summary>
    public bool IsDynamic { get; private set; }

    public int Version { get; private set; }

    public int VertexCount => Vertices.Length;

    internal object? deviceData;

    public void MarkDynamic() => IsDynamic = true;

    public void Clear()
    {
        Vertices = Array.Empty<Vector3>();
        Normals = Array.Empty<Vector3>();
        Tangents = Array.Empty<Vector4>();
        Colors = Array.Empty<Color32>();
        Uv = Array.Empty<Vector2>();
        Triangles = Array.Empty<int>();
        Version++;
    }

    /// <summary>Takes the array itself (no copy) when <paramref name="share"/> is set: for dynamic meshes refilled from fixed buffers.</summary>
    public void SetVertices(Vector3[] v, bool share = false)
    {
        Vertices = share ? v : (Vector3[])v.Clone();
        Version++;
    }

    public void SetNormals(Vector3[] n, bool share = false)
    {
        Normals = share ? n : (Vector3[])n.Clone();
        Version++;
    }

    public void SetTangents(Vector4[] t, bool share = false)
    {
        Tangents = share ? t : (Vector4[])t.Clone();
        Version++;
    }

    public void SetColors(Color32[] c, bool share = false)
    {
        Colors = share ? c : (Color32[])c.Clone();
        Version++;
    }

    public void SetUVs(Vector2[] u, bool share = false)
    {
        Uv = share ? u : (Vector2[])u.Clone();
        Version++;
    }

    public void SetTriangles(int[] t, bool share = false)
    {
        foreach (int i in t)
        {
            if (i < 0 || i >= Vertices.Length)
            {
                throw new ArgumentException($"Mesh '{Name}': triangle index {i} is outside the {Vertices.Length} vertices.");
            }
        }
        Triangles = share ? t : (int[])t.Clone();
        Version++;
    }

    /// <summary>Whether every triangle index names one of the vertices (arrays changed in place or replaced may break it).</summary>
    public bool TrianglesFit()
    {
        int n = Vertices.Length;
        int[] t = Triangles;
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
    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 mn = Vertices[0], mx = Vertices[0];
        foreach (Vector3 v in Vertices)
        {
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }
        Bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            Vector3 fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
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
        Normals = n;
        Version++;
    }
}
