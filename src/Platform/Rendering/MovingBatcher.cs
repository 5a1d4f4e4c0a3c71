using System.Numerics;
using Empina.Platform.Physics;
using Empina.Platform.Rendering.Gpu;

namespace Empina.Platform.Rendering;

/// <summary>
/// Gathers small meshes that move (a rider's limbs, crates, cars of a crowd) into one world-space mesh per
/// material and shadow switches each frame, so they cost the driver one draw call per group instead of one
/// each: the vertices are moved on the CPU, which for a few hundred corners is cheaper than a call.
/// </summary>
internal sealed class MovingBatcher
{
    /// <summary>Meshes with more corners than this are drawn on their own.</summary>
    public const int MaxVertices = 300;

    internal sealed class Group
    {
        public Material Material = null!;
        public bool CastShadows;
        public bool ReceiveShadows;
        public Vector3[] Positions = new Vector3[256];
        public Vector2[] Uvs = new Vector2[256];
        public Color32[] Colors = new Color32[256];
        public int[] Indices = new int[768];
        public int VertexCount;
        public int IndexCount;
        public GpuMesh Gpu = new();
        public int Stamp = -1;
        public Bounds Bounds;
        public bool InView;
        public bool PastShadows;
        /// <summary>The bounds of each member, for the cells of the shadow map it covers.</summary>
        public readonly List<Bounds> Members = new();
    }

    private readonly Dictionary<(Material, bool, bool), Group> groups = new();
    private readonly List<Group> active = new();

    public IReadOnlyList<Group> Active => active;

    /// <summary>Groups kept, drawn lately or not.</summary>
    public int GroupCount => groups.Count;

    public static bool Qualifies(Mesh mesh, Material material) =>
        mesh.VertexCount <= MaxVertices && material.Blend == BlendMode.Opaque && mesh.Triangles.Length >= 3;

    private readonly List<(Material, bool, bool)> stale = new();

    /// <summary>Starts a frame. Now and then the groups of materials no longer drawn (an old scene's) are let go.</summary>
    public void Begin(int frame)
    {
        active.Clear();
        if (frame % 600 != 0)
        {
            return;
        }
        stale.Clear();
        foreach (KeyValuePair<(Material, bool, bool), Group> kv in groups)
        {
            if (frame - kv.Value.Stamp > 600)
            {
                stale.Add(kv.Key);
            }
        }
        foreach ((Material, bool, bool) key in stale)
        {
            Group g = groups[key];
            if (g.Gpu.Generation == GpuMesh.ContextGeneration)
            {
                g.Gpu.Release();
            }
            groups.Remove(key);
        }
    }

    /// <summary>Adds a mesh placed by <paramref name="model"/> to its group for this frame.</summary>
    public void Add(Mesh mesh, Material material, in Matrix4x4 model, in Bounds bounds, bool castShadows, bool receiveShadows,
        bool inView, bool pastShadows, int frame)
    {
        var key = (material, castShadows, receiveShadows);
        if (!groups.TryGetValue(key, out Group? g))
        {
            g = new Group { Material = material, CastShadows = castShadows, ReceiveShadows = receiveShadows };
            groups.Add(key, g);
        }
        if (g.Stamp != frame)
        {
            g.Stamp = frame;
            g.VertexCount = 0;
            g.IndexCount = 0;
            g.Bounds = bounds;
            g.InView = false;
            g.PastShadows = true;
            g.Members.Clear();
            active.Add(g);
        }
        else
        {
            g.Bounds.Encapsulate(bounds);
        }
        g.InView |= inView;
        g.PastShadows &= pastShadows;
        g.Members.Add(bounds);

        RenderForm f = RenderForm.Of(mesh);
        Vector3[] v = f.Vertices;
        Vector2[] uv = f.Uv;
        Color32[] c = f.Colors;
        int[] t = f.Triangles;
        int n = v.Length, tn = t.Length - t.Length % 3;
        int v0 = g.VertexCount, i0 = g.IndexCount;
        Grow(ref g.Positions, v0 + n);
        Grow(ref g.Uvs, v0 + n);
        Grow(ref g.Colors, v0 + n);
        Grow(ref g.Indices, i0 + tn);
        for (int k = 0; k < n; k++)
        {
            g.Positions[v0 + k] = Vector3.Transform(v[k], model);
            g.Uvs[v0 + k] = k < uv.Length ? uv[k] : Vector2.Zero;
            g.Colors[v0 + k] = k < c.Length ? c[k] : new Color32(255, 255, 255, 255);
        }
        // A mirroring placement turns the faces inside out: swap two corners to keep their fronts.
        bool mirrored = model.GetDeterminant() < 0f;
        for (int k = 0; k < tn; k += 3)
        {
            g.Indices[i0 + k] = t[k] + v0;
            g.Indices[i0 + k + 1] = (mirrored ? t[k + 2] : t[k + 1]) + v0;
            g.Indices[i0 + k + 2] = (mirrored ? t[k + 1] : t[k + 2]) + v0;
        }
        g.VertexCount += n;
        g.IndexCount += tn;
    }

    /// <summary>Hands this frame's groups to the driver.</summary>
    public void Upload()
    {
        foreach (Group g in active)
        {
            if (g.Gpu.Generation != GpuMesh.ContextGeneration)
            {
                g.Gpu = new GpuMesh { Generation = GpuMesh.ContextGeneration };
            }
            g.Gpu.Upload(g.Positions, g.VertexCount, Array.Empty<Vector3>(), g.Uvs, g.Colors, g.Indices, g.IndexCount, true);
        }
    }

    public void Release()
    {
        foreach (Group g in groups.Values)
        {
            if (g.Gpu.Generation == GpuMesh.ContextGeneration)
            {
                g.Gpu.Release();
            }
        }
        groups.Clear();
        active.Clear();
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n)
        {
            Array.Resize(ref a, Math.Max(n, a.Length * 2));
        }
    }
}
