using System.Numerics;
using System.Runtime.CompilerServices;

namespace Empina.Platform.Rendering.Gpu;

/// <summary>
/// The arrays a mesh is handed to the driver in. The surface program finds each face's normal from its
/// pixels, so corners that differ only in their normal (the corners of neighbouring flat faces) are one
/// vertex here: a software renderer shades every vertex it is given, and a closed, flat-shaded part
/// has about half as many this way. Kept per mesh and version; meshes refilled every frame are used as
/// they are.
/// </summary>
internal sealed class RenderForm
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector2[] Uv = Array.Empty<Vector2>();
    public Color32[] Colors = Array.Empty<Color32>();
    public int[] Triangles = Array.Empty<int>();
    private int version = -1;

    private static readonly ConditionalWeakTable<Mesh, RenderForm> Forms = new();

    /// <summary>The welded arrays of a mesh (made again when its version changed).</summary>
    public static RenderForm Of(Mesh mesh)
    {
        RenderForm f = Forms.GetValue(mesh, _ => new RenderForm());
        if (f.version != mesh.Version)
        {
            f.Weld(mesh);
            f.version = mesh.Version;
        }
        return f;
    }

    private void Weld(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        Vector2[] u = mesh.Uv;
        Color32[] c = mesh.Colors;
        int n = v.Length;
        var map = new Dictionary<(Vector3, Vector2, Color32), int>(n);
        var remap = new int[n];
        var pos = new List<Vector3>(n);
        var uvs = new List<Vector2>(n);
        var cols = new List<Color32>(n);
        for (int i = 0; i < n; i++)
        {
            Vector2 uv = i < u.Length ? u[i] : Vector2.Zero;
            Color32 col = i < c.Length ? c[i] : new Color32(255, 255, 255, 255);
            if (!map.TryGetValue((v[i], uv, col), out int at))
            {
                at = pos.Count;
                map.Add((v[i], uv, col), at);
                pos.Add(v[i]);
                uvs.Add(uv);
                cols.Add(col);
            }
            remap[i] = at;
        }
        int[] t = mesh.Triangles;
        var tris = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // A triangle with a corner past the vertices is left out rather than read out of bounds.
            if ((uint)t[i] < (uint)n && (uint)t[i + 1] < (uint)n && (uint)t[i + 2] < (uint)n)
            {
                tris.Add(remap[t[i]]);
                tris.Add(remap[t[i + 1]]);
                tris.Add(remap[t[i + 2]]);
            }
        }
        Vertices = pos.ToArray();
        Uv = uvs.ToArray();
        Colors = cols.ToArray();
        Triangles = tris.ToArray();
    }
}
