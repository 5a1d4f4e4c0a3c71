using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Rendering;

/// <summary>Simple flat-shaded meshes (boxes, planes) wound clockwise from their fronts.</summary>
public static class Primitives
{
    /// <summary>A box of a size around its centre: 24 vertices with one normal per face, texture 0..1 on every face.</summary>
    public static Mesh Box(Vector3 size, Color32? color = null, string name = "box")
    {
        var v = new Vector3[24];
        var n = new Vector3[24];
        var uv = new Vector2[24];
        var c = new Color32[24];
        var t = new int[36];
        Vector3 h = size * 0.5f;
        Color32 col = color ?? new Color32(255, 255, 255, 255);
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        for (int f = 0; f < 6; f++)
        {
            Vector3 nf = normals[f];
            Vector3 vf = MathF.Abs(nf.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 uf = Vector3.Cross(nf, vf);
            Face(f, nf, uf, vf, h, v, n, uv, t);
        }
        Array.Fill(c, col);
        var mesh = new Mesh(name);
        mesh.SetVertices(v, true);
        mesh.SetNormals(n, true);
        mesh.SetUVs(uv, true);
        mesh.SetColors(c, true);
        mesh.SetTriangles(t, true);
        mesh.Bounds = new Bounds(Vector3.Zero, size);
        return mesh;
    }

    /// <summary>A flat square facing up (+y) of a size, texture repeated <paramref name="tiles"/> times.</summary>
    public static Mesh Plane(float width, float depth, float tiles = 1f, string name = "plane")
    {
        float x = width * 0.5f, z = depth * 0.5f;
        var mesh = new Mesh(name);
        mesh.SetVertices(new[] { new Vector3(-x, 0f, -z), new Vector3(-x, 0f, z), new Vector3(x, 0f, z), new Vector3(x, 0f, -z) }, true);
        mesh.SetNormals(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY }, true);
        mesh.SetUVs(new[] { new Vector2(0f, 0f), new Vector2(0f, tiles), new Vector2(tiles, tiles), new Vector2(tiles, 0f) }, true);
        mesh.SetColors(new[] { new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255) }, true);
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, true);
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(width, 0f, depth));
        return mesh;
    }

    // Corners centre + n·h + u·s + v·t; the triangles (−,−)(−,+)(+,+) and (−,−)(+,+)(+,−) are clockwise
    // seen from the side the normal points to, because v × u = n.
    private static void Face(int f, Vector3 nf, Vector3 uf, Vector3 vf, Vector3 h, Vector3[] v, Vector3[] n, Vector2[] uv, int[] t)
    {
        int b = f * 4;
        Vector3 c = nf * h;
        Vector3 u = uf * h;
        Vector3 w = vf * h;
        v[b] = c - u - w;
        v[b + 1] = c - u + w;
        v[b + 2] = c + u + w;
        v[b + 3] = c + u - w;
        uv[b] = new Vector2(0f, 0f);
        uv[b + 1] = new Vector2(0f, 1f);
        uv[b + 2] = new Vector2(1f, 1f);
        uv[b + 3] = new Vector2(1f, 0f);
        for (int k = 0; k < 4; k++)
        {
            n[b + k] = nf;
        }
        int i = f * 6;
        t[i] = b;
        t[i + 1] = b + 1;
        t[i + 2] = b + 2;
        t[i + 3] = b;
        t[i + 4] = b + 2;
        t[i + 5] = b + 3;
    }
}
