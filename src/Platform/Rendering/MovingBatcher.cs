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
        public Material material = null!;
        public bool castShadows;
        public bool receiveShadows;
        public Vector3[] positions = new Vector3[256];
        public Vector2[] uvs = new Vector2[256];
        public Color32[] colors = new Color32[256];
        public int[] indices = new int[768];
        public int vertexCount;
        public int indexCount;
        public GpuMesh gpu = new();
        public int stamp = -1;
        public Bounds bounds;
        public bool inView;
        public bool pastShadows;
        /// <summary>The bounds of each member, for the cells of the shadow map it covers.</summary>
        public readonly List<Bounds> members = new();
    }

    private readonly Dictionary<(Material, bool, bool), Group> groups = new();
    private readonly List<Group> active = new();

    public IReadOnlyList<Group> Active => active;

    /// <summary>Groups kept, drawn lately or not.</summary>
    public int groupCount => groups.Count;

    public static bool Qualifies(Mesh mesh, Material material) =>
        mesh.vertexCount <= MaxVertices && material.blend == BlendMode.Opaque && mesh.triangles.Length >= 3;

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
            if (frame - kv.Value.stamp > 600)
            {
                stale.Add(kv.Key);
            }
        }
        foreach ((Material, bool, bool) key in stale)
        {
            Group g = groups[key];
            if (g.gpu.generation == GpuMesh.contextGeneration)
            {
                g.gpu.Release();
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
            g = new Group { material = material, castShadows = castShadows, receiveShadows = receiveShadows };
            groups.Add(key, g);
        }
        if (g.stamp != frame)
        {
            g.stamp = frame;
            g.vertexCount = 0;
            g.indexCount = 0;
            g.bounds = bounds;
            g.inView = false;
            g.pastShadows = true;
            g.members.Clear();
            active.Add(g);
        }
        else
        {
            g.bounds.Encapsulate(bounds);
        }
        g.inView |= inView;
        g.pastShadows &= pastShadows;
        g.members.Add(bounds);

        RenderForm f = RenderForm.Of(mesh);
        Vector3[] v = f.vertices;
        Vector2[] uv = f.uv;
        Color32[] c = f.colors;
        int[] t = f.triangles;
        int n = v.Length, tn = t.Length - t.Length % 3;
        int v0 = g.vertexCount, i0 = g.indexCount;
        Grow(ref g.positions, v0 + n);
        Grow(ref g.uvs, v0 + n);
        Grow(ref g.colors, v0 + n);
        Grow(ref g.indices, i0 + tn);
        for (int k = 0; k < n; k++)
        {
            g.positions[v0 + k] = Vector3.Transform(v[k], model);
            g.uvs[v0 + k] = k < uv.Length ? uv[k] : Vector2.Zero;
            g.colors[v0 + k] = k < c.Length ? c[k] : new Color32(255, 255, 255, 255);
        }
        // A mirroring placement turns the faces inside out: swap two corners to keep their fronts.
        bool mirrored = model.GetDeterminant() < 0f;
        for (int k = 0; k < tn; k += 3)
        {
            g.indices[i0 + k] = t[k] + v0;
            g.indices[i0 + k + 1] = (mirrored ? t[k + 2] : t[k + 1]) + v0;
            g.indices[i0 + k + 2] = (mirrored ? t[k + 1] : t[k + 2]) + v0;
        }
        g.vertexCount += n;
        g.indexCount += tn;
    }

    /// <summary>Hands this frame's groups to the driver.</summary>
    public void Upload()
    {
        foreach (Group g in active)
        {
            if (g.gpu.generation != GpuMesh.contextGeneration)
            {
                g.gpu = new GpuMesh { generation = GpuMesh.contextGeneration };
            }
            g.gpu.Upload(g.positions, g.vertexCount, Array.Empty<Vector3>(), g.uvs, g.colors, g.indices, g.indexCount, true);
        }
    }

    public void Release()
    {
        foreach (Group g in groups.Values)
        {
            if (g.gpu.generation == GpuMesh.contextGeneration)
            {
                g.gpu.Release();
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
