using System.Numerics;
using Empina.Platform.Physics;
using Empina.Platform.Rendering.Gpu;

namespace Empina.Platform.Rendering;

/// <summary>
/// Merges static renderers that share a material into world-space meshes, one per material and
/// ground cell, so a city of thousands of boxes draws in a few dozen calls and whole cells are
/// still culled against the view. Only cells whose members changed are rebuilt.
/// </summary>
internal sealed class StaticBatcher
{
    internal readonly record struct Key(Material material, bool castShadows, bool receiveShadows, int cx, int cz);

    internal sealed class Batch
    {
        public Key key;
        public readonly List<Member> members = new();
        public Bounds bounds;
        public GpuMesh? gpu;
        public bool dirty = true;
        public int vertexCount;
        public int triangleCount;
    }

    internal sealed class Member
    {
        public MeshRenderer renderer = null!;
        public Mesh mesh = null!;
        public MeshHolder holder = null!;
        public Material material = null!;
        public int meshVersion;
        public bool castShadows;
        public bool receiveShadows;
        public Batch batch = null!;
        public int seenStamp;
    }

    private readonly Dictionary<Key, Batch> batchByKey = new();
    private readonly List<Batch> batchList = new();
    private readonly Dictionary<MeshRenderer, Member> memberOf = new();
    private readonly List<Member> members = new();
    private int seenWorldVersion = -1;
    private RenderWorld? seenWorld;
    private int stamp;
    private float cellSize;

    // Merge buffers, kept between rebuilds.
    private Vector3[] pos = new Vector3[1024];
    private Vector3[] nrm = new Vector3[1024];
    private Vector2[] uvs = new Vector2[1024];
    private Color32[] col = new Color32[1024];
    private int[] idx = new int[3072];

    public IReadOnlyList<Batch> Batches => batchList;

    public int memberCount => members.Count;

    /// <summary>Edge of a ground cell in metres; chosen from the extent of the static geometry.</summary>
    public float CellSize => cellSize;

    /// <summary>Whether a renderer can join a batch: static, opaque, on its shared material, with a mesh.</summary>
    public static bool Qualifies(MeshRenderer r, out MeshHolder? holder, out Mesh? mesh)
    {
        mesh = null;
        holder = null;
        if (!r.isStatic || r.hasInstance || r.sharedMaterial == null || r.sharedMaterial.blend != BlendMode.Opaque)
        {
            return false;
        }
        holder = r.GetComponent<MeshHolder>();
        mesh = holder?.mesh;
        return mesh != null && mesh.vertexCount > 0 && mesh.triangles.Length >= 3 && mesh.TrianglesFit();
    }

    /// <summary>Brings the batches up to date with the world; answers how many batches were rebuilt.</summary>
    public int Update(RenderWorld world)
    {
        if (world != seenWorld)
        {
            Clear();
            seenWorld = world;
        }
        if (world.version != seenWorldVersion)
        {
            seenWorldVersion = world.version;
            Rescan(world);
        }
        else
        {
            // Members may change without joining or leaving: a new shared material, an instance, a refilled mesh.
            for (int i = members.Count - 1; i >= 0; i--)
            {
                Member m = members[i];
                MeshRenderer r = m.renderer;
                if (r.sharedMaterial != m.material || r.hasInstance || !r.isStatic || m.mesh.version != m.meshVersion ||
                    r.castShadows != m.castShadows || r.receiveShadows != m.receiveShadows ||
                    m.holder.mesh != m.mesh || m.holder.isDestroyed)
                {
                    Drop(m, i);
                    TryAdd(r);
                }
            }
        }
        int rebuilt = 0;
        for (int i = batchList.Count - 1; i >= 0; i--)
        {
            Batch b = batchList[i];
            if (!b.dirty)
            {
                continue;
            }
            if (b.members.Count == 0)
            {
                b.gpu?.Release();
                batchByKey.Remove(b.key);
                batchList.RemoveAt(i);
                continue;
            }
            Build(b);
            rebuilt++;
        }
        return rebuilt;
    }

    private void Rescan(RenderWorld world)
    {
        stamp++;
        IReadOnlyList<MeshRenderer> list = world.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (memberOf.TryGetValue(list[i], out Member? m))
            {
                m.seenStamp = stamp;
            }
        }
        for (int i = members.Count - 1; i >= 0; i--)
        {
            Member m = members[i];
            if (m.seenStamp != stamp)
            {
                Drop(m, i);
            }
        }
        // A new scene (nothing left from the old one) gets cells fitted to its own extent.
        if (members.Count == 0)
        {
            ChooseCellSize(list);
        }
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!memberOf.ContainsKey(r))
            {
                TryAdd(r);
            }
        }
    }

    /// <summary>About four cells a side over the static geometry, never under 64 m.</summary>
    private void ChooseCellSize(IReadOnlyList<MeshRenderer> list)
    {
        bool any = false;
        Bounds all = default;
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (!r.isStatic)
            {
                continue;
            }
            Bounds b = r.bounds;
            if (!any)
            {
                all = b;
                any = true;
            }
            else
            {
                all.Encapsulate(b);
            }
        }
        float extent = any ? MathF.Max(all.size.X, all.size.Z) : 0f;
        cellSize = MathF.Max(64f, extent / 4f);
        if (!float.IsFinite(cellSize))
        {
            cellSize = 64f;
        }
    }

    private void TryAdd(MeshRenderer r)
    {
        if (!Qualifies(r, out MeshHolder? holder, out Mesh? mesh))
        {
            r.batchMember = null;
            return;
        }
        if (cellSize <= 0f)
        {
            cellSize = 64f;
        }
        Vector3 c = r.bounds.center;
        var key = new Key(r.sharedMaterial!, r.castShadows, r.receiveShadows,
            (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
        if (!batchByKey.TryGetValue(key, out Batch? b))
        {
            b = new Batch { key = key };
            batchByKey.Add(key, b);
            batchList.Add(b);
        }
        var m = new Member
        {
            renderer = r,
            mesh = mesh!,
            holder = holder!,
            material = r.sharedMaterial!,
            meshVersion = mesh!.version,
            castShadows = r.castShadows,
            receiveShadows = r.receiveShadows,
            batch = b,
            seenStamp = stamp,
        };
        b.members.Add(m);
        b.dirty = true;
        members.Add(m);
        memberOf[r] = m;
        r.batchMember = m;
    }

    private void Drop(Member m, int index)
    {
        m.batch.members.Remove(m);
        m.batch.dirty = true;
        members.RemoveAt(index);
        memberOf.Remove(m.renderer);
        if (m.renderer.batchMember == m)
        {
            m.renderer.batchMember = null;
        }
    }

    private void Build(Batch b)
    {
        int nv = 0, ni = 0;
        foreach (Member m in b.members)
        {
            nv += m.mesh.vertexCount;
            ni += m.mesh.triangles.Length - m.mesh.triangles.Length % 3;
        }
        Grow(ref pos, nv);
        Grow(ref nrm, nv);
        Grow(ref uvs, nv);
        Grow(ref col, nv);
        Grow(ref idx, ni);
        int v0 = 0, i0 = 0;
        bool first = true;
        Bounds bounds = default;
        foreach (Member m in b.members)
        {
            Mesh mesh = m.mesh;
            Transform t = m.renderer.transform;
            Matrix4x4 world = t.localToWorldMatrix;
            Matrix4x4.Invert(world, out Matrix4x4 inv);
            Matrix4x4 normalM = Matrix4x4.Transpose(inv);
            Vector3[] sv = mesh.vertices;
            Vector3[] sn = mesh.normals;
            Vector2[] su = mesh.uv;
            Color32[] sc = mesh.colors;
            int n = sv.Length;
            for (int k = 0; k < n; k++)
            {
                Vector3 p = Vector3.Transform(sv[k], world);
                pos[v0 + k] = p;
                nrm[v0 + k] = k < sn.Length ? Maths.VectorMath.SafeNormalize(Vector3.TransformNormal(sn[k], normalM)) : Vector3.UnitY;
                uvs[v0 + k] = k < su.Length ? su[k] : Vector2.Zero;
                col[v0 + k] = k < sc.Length ? sc[k] : new Color32(255, 255, 255, 255);
            }
            int[] st = mesh.triangles;
            int tn = st.Length - st.Length % 3;
            for (int k = 0; k < tn; k++)
            {
                idx[i0 + k] = st[k] + v0;
            }
            Bounds mb = PhysicsWorld.OrientedBounds(t, mesh.bounds.center, mesh.bounds.extents);
            if (mesh.bounds.extents == Vector3.Zero && n > 0)
            {
                // A mesh without bounds: take them from its vertices.
                mb = new Bounds(pos[v0], Vector3.Zero);
                for (int k = 1; k < n; k++)
                {
                    mb.Encapsulate(pos[v0 + k]);
                }
            }
            if (first)
            {
                bounds = mb;
                first = false;
            }
            else
            {
                bounds.Encapsulate(mb);
            }
            v0 += n;
            i0 += tn;
        }
        b.bounds = bounds;
        b.vertexCount = v0;
        b.triangleCount = i0 / 3;
        b.dirty = false;
        if (Gpu.Gl.Ready)
        {
            b.gpu ??= new GpuMesh { generation = GpuMesh.contextGeneration };
            if (b.gpu.generation != GpuMesh.contextGeneration)
            {
                b.gpu = new GpuMesh { generation = GpuMesh.contextGeneration };
            }
            b.gpu.Upload(pos, v0, nrm, uvs, col, idx, i0, false);
        }
    }

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n)
        {
            a = new T[Math.Max(n, a.Length * 2)];
        }
    }

    public void Clear()
    {
        foreach (Batch b in batchList)
        {
            b.gpu?.Release();
        }
        foreach (Member m in members)
        {
            if (m.renderer.batchMember == m)
            {
                m.renderer.batchMember = null;
            }
        }
        batchList.Clear();
        batchByKey.Clear();
        members.Clear();
        memberOf.Clear();
        seenWorldVersion = -1;
        cellSize = 0f;
    }
}
