using System.Numerics;
using Empina.Platform.Physics;
using Empina.Platform.Rendering.Gpu;

namespace Empina.Platform.Rendering;

/// <summary>
/// Merges static renderers that share a material into world-space meshes, one per material and
/// ground cell. Only cells whose members changed are rebuilt. Inside a cell the triangles are laid
/// out tile by tile (an 8 × 8 grid over the cell), each tile with its own tight bounds, so the renderer
/// culls finely; and all cells of one material share one vertex array on the device
/// (<see cref="GpuArena"/>), so all visible tiles of a material are drawn in a single call.
/// </summary>
internal sealed class StaticBatcher
{
    internal readonly record struct Key(Material material, bool castShadows, bool receiveShadows, int cx, int cz);

    /// <summary>Tiles a side in a cell.</summary>
    public const int TilesPerSide = 8;

    /// <summary>
    /// Classes of triangles by area (square metres): each tile lists its triangles from the largest class
    /// to the smallest, so far away the renderer can leave out the classes whose triangles would cover
    /// too little of a pixel to show. Class k holds areas from <c>AreaClasses[k]</c> up to the one before.
    /// </summary>
    public static readonly float[] AreaClasses = { 1f, 0.2f, 0.05f, 0.01f, 0f };

    public const int ClassCount = 5;

    /// <summary>A run of a batch's indices that lies in one tile.</summary>
    internal struct Tile
    {
        public int firstIndex;
        public int indexCount;

        /// <summary>Indices from the tile's start to the end of classes 0, 1, 2 and 3 (the rest is class 4).</summary>
        public int end0;
        public int end1;
        public int end2;
        public int end3;
        public Bounds bounds;

        /// <summary>Set by the renderer each frame it considers the tile.</summary>
        public float nearestSquared;

        /// <summary>Indices of the classes up to and including <paramref name="lastClass"/>.</summary>
        public readonly int CountUpTo(int lastClass) => lastClass switch
        {
            <= 0 => end0,
            1 => end1,
            2 => end2,
            3 => end3,
            _ => indexCount,
        };
    }

    internal sealed class Batch
    {
        public Key key;
        public readonly List<Member> members = new();
        public Bounds bounds;
        public bool dirty = true;
        public int vertexCount;
        public int triangleCount;
        public Tile[] tiles = Array.Empty<Tile>();
        public int tileCount;
        public GpuArena? arena;
        public GpuArena.Slot? slot;

        /// <summary>Whether the batch is on the device and can be drawn.</summary>
        public bool drawable => arena != null && slot != null && triangleCount > 0;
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

    private readonly Dictionary<(Material, bool), GpuArena> arenas = new();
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

    /// <summary>The device arrays of the materials, one per material and shadow receiving.</summary>
    public IEnumerable<GpuArena> Arenas => arenas.Values;

    /// <summary>Moves whenever any batch is rebuilt or goes: the static geometry changed.</summary>
    public int geometryVersion { get; private set; }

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
        bool device = Gpu.Gl.Ready;
        bool anyDirty = false;
        foreach (Batch b in batchList)
        {
            anyDirty |= b.dirty || (device && b.arena == null);
        }
        if (!anyDirty)
        {
            return 0;
        }
        if (device)
        {
            ReserveArenas();
        }
        for (int i = batchList.Count - 1; i >= 0; i--)
        {
            Batch b = batchList[i];
            if (!b.dirty)
            {
                continue;
            }
            geometryVersion++;
            if (b.members.Count == 0)
            {
                if (b.arena != null && b.slot is GpuArena.Slot gone)
                {
                    b.arena.Free(gone);
                }
                batchByKey.Remove(b.key);
                batchList.RemoveAt(i);
                continue;
            }
            Build(b, device);
            rebuilt++;
        }
        return rebuilt;
    }

    private GpuArena ArenaOf(Key k)
    {
        if (!arenas.TryGetValue((k.material, k.receiveShadows), out GpuArena? a) || a.generation != GpuMesh.contextGeneration)
        {
            a = new GpuArena { generation = GpuMesh.contextGeneration };
            arenas[(k.material, k.receiveShadows)] = a;
        }
        return a;
    }

    /// <summary>
    /// Before rebuilding: arenas with more room lost to moved batches than in use start again from
    /// scratch, and each arena grows once for everything about to be stored in it.
    /// </summary>
    private void ReserveArenas()
    {
        foreach (Batch b in batchList)
        {
            GpuArena a = ArenaOf(b.key);
            if (b.arena != a)
            {
                b.arena = a;
                b.slot = null;
                b.dirty = true;
            }
        }
        foreach (GpuArena a in arenas.Values)
        {
            if (a.vertexWasted > Math.Max(65536, a.vertexUsed / 2))
            {
                a.Dispose();
                a.generation = GpuMesh.contextGeneration;
                foreach (Batch b in batchList)
                {
                    if (b.arena == a)
                    {
                        b.slot = null;
                        b.dirty = true;
                    }
                }
            }
        }
        foreach (GpuArena a in arenas.Values)
        {
            int nv = 0, ni = 0;
            foreach (Batch b in batchList)
            {
                if (b.arena != a || !b.dirty)
                {
                    continue;
                }
                (int v, int i) = Count(b);
                if (b.slot is GpuArena.Slot s && s.Fits(v, i))
                {
                    continue;
                }
                nv += v;
                ni += i;
            }
            if (nv > 0)
            {
                a.Reserve(nv, ni);
            }
        }
    }

    private static (int vertices, int indices) Count(Batch b)
    {
        int nv = 0, ni = 0;
        foreach (Member m in b.members)
        {
            nv += m.mesh.vertexCount;
            ni += m.mesh.triangles.Length - m.mesh.triangles.Length % 3;
        }
        return (nv, ni);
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

    // Tile sorting buffers, kept between rebuilds.
    private int[] triTile = new int[1024];
    private int[] tileStart = new int[TilesPerSide * TilesPerSide * ClassCount + 1];
    private int[] sorted = new int[3072];

    private void Build(Batch b, bool device)
    {
        (int nv, int ni) = Count(b);
        Grow(ref pos, nv);
        Grow(ref nrm, nv);
        Grow(ref uvs, nv);
        Grow(ref col, nv);
        Grow(ref idx, ni);
        Grow(ref sorted, ni);
        Grow(ref triTile, ni / 3);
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
        SortIntoTiles(b, i0);
        b.dirty = false;
        if (device && b.arena != null)
        {
            b.slot = b.arena.Store(b.slot, pos, nrm, uvs, col, v0, sorted, i0);
        }
    }

    /// <summary>
    /// Orders the merged triangles tile by tile (by the tile under each triangle's centre), in each tile
    /// from the largest area class to the smallest, and notes each tile's run of indices and its bounds.
    /// </summary>
    private void SortIntoTiles(Batch b, int indexCount)
    {
        int triangles = indexCount / 3;
        const int tiles = TilesPerSide * TilesPerSide;
        float tile = cellSize / TilesPerSide;
        float ox = b.key.cx * cellSize, oz = b.key.cz * cellSize;
        Array.Clear(tileStart, 0, tileStart.Length);
        for (int t = 0; t < triangles; t++)
        {
            Vector3 a = pos[idx[t * 3]], c1 = pos[idx[t * 3 + 1]], c2 = pos[idx[t * 3 + 2]];
            Vector3 centre = (a + c1 + c2) * (1f / 3f);
            int tx = Math.Clamp((int)MathF.Floor((centre.X - ox) / tile), 0, TilesPerSide - 1);
            int tz = Math.Clamp((int)MathF.Floor((centre.Z - oz) / tile), 0, TilesPerSide - 1);
            float area = Vector3.Cross(c1 - a, c2 - a).Length() * 0.5f;
            int cls = 0;
            while (area < AreaClasses[cls])
            {
                cls++;
            }
            // One bucket per tile and class: the tile's largest triangles first.
            int bucket = (tz * TilesPerSide + tx) * ClassCount + cls;
            triTile[t] = bucket;
            tileStart[bucket + 1]++;
        }
        const int buckets = tiles * ClassCount;
        for (int k = 0; k < buckets; k++)
        {
            tileStart[k + 1] += tileStart[k];
        }
        // tileStart[k] is now the first triangle of bucket k; fill in order (a stable counting sort).
        Span<int> fill = stackalloc int[buckets];
        for (int k = 0; k < buckets; k++)
        {
            fill[k] = tileStart[k];
        }
        for (int t = 0; t < triangles; t++)
        {
            int at = fill[triTile[t]]++ * 3;
            sorted[at] = idx[t * 3];
            sorted[at + 1] = idx[t * 3 + 1];
            sorted[at + 2] = idx[t * 3 + 2];
        }
        int used = 0;
        for (int k = 0; k < tiles; k++)
        {
            if (tileStart[(k + 1) * ClassCount] > tileStart[k * ClassCount])
            {
                used++;
            }
        }
        if (b.tiles.Length < used)
        {
            b.tiles = new Tile[used];
        }
        int n = 0;
        for (int k = 0; k < tiles; k++)
        {
            int t0 = tileStart[k * ClassCount], t1 = tileStart[(k + 1) * ClassCount];
            if (t1 == t0)
            {
                continue;
            }
            int E(int c) => (tileStart[k * ClassCount + c + 1] - t0) * 3;
            var bb = new Bounds(pos[sorted[t0 * 3]], Vector3.Zero);
            for (int i = t0 * 3 + 1; i < t1 * 3; i++)
            {
                bb.Encapsulate(pos[sorted[i]]);
            }
            b.tiles[n++] = new Tile { firstIndex = t0 * 3, indexCount = (t1 - t0) * 3, end0 = E(0), end1 = E(1), end2 = E(2), end3 = E(3), bounds = bb };
        }
        b.tileCount = n;
    }

    /// <summary>The merged arrays of the batch built last (for checks).</summary>
    internal (Vector3[] positions, Color32[] colors, int[] indices) LastBuilt => (pos, col, sorted);

    private static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n)
        {
            a = new T[Math.Max(n, a.Length * 2)];
        }
    }

    public void Clear()
    {
        foreach (GpuArena a in arenas.Values)
        {
            a.Dispose();
        }
        arenas.Clear();
        foreach (Member m in members)
        {
            if (m.renderer.batchMember == m)
            {
                m.renderer.batchMember = null;
            }
        }
        batchList.Clear();
        batchByKey.Clear();
        geometryVersion++;
        members.Clear();
        memberOf.Clear();
        seenWorldVersion = -1;
        cellSize = 0f;
    }
}
