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
    internal readonly record struct Key(Material Material, bool CastShadows, bool ReceiveShadows, int Cx, int Cz, float CullDistance = 0f, float NearCullDistance = 0f);

    /// <summary>Tiles a side in a cell.</summary>
    public const int TilesPerSide = 8;

    /// <summary>
    /// Which way a triangle faces: flat in a plane across one axis, facing +x, −x, +y, −y, +z or −z
    /// (most faces of a city: walls, roofs, ground), or any other way (<see cref="OtherFacing"/>). Each
    /// tile lists its triangles facing by facing, so the renderer can leave out, on the processor, all
    /// the faces of a tile that turn their backs on the camera.
    /// </summary>
    public const int FacingCount = 7;

    public const int OtherFacing = 6;

    /// <summary>Buckets of a batch: one per facing and tile, in that order (see <see cref="Bucket"/>).</summary>
    public const int BucketCount = FacingCount * TilesPerSide * TilesPerSide;

    /// <summary>
    /// Where a bucket lies in a batch's layout. The triangles go facing by facing, within a facing tile by
    /// tile: what the renderer leaves out (a facing seen from behind, tiles out of view) leaves long runs
    /// of what it draws, each one range.
    /// </summary>
    public static int Bucket(int facing, int tile) => facing * TilesPerSide * TilesPerSide + tile;

    /// <summary>A tile of a cell that holds triangles.</summary>
    internal struct Tile
    {
        /// <summary>Its place in the cell's grid (row by row), as <see cref="Bucket"/> takes it.</summary>
        public int Index;
        public int IndexCount;
        public Bounds Bounds;

        /// <summary>For each axis facing, the plane nearest the side it faces from: +x faces lie at x ≥ plusX, −x faces at x ≤ minusX, and so on.</summary>
        public float PlusX, MinusX, PlusY, MinusY, PlusZ, MinusZ;

        /// <summary>Set by the renderer each frame it considers the tile.</summary>
        public bool Visible;

        /// <summary>Set by the renderer with <see cref="Visible"/>: the whole tile lies beyond where shadows end.</summary>
        public bool PastShadows;

        /// <summary>Whether every face of a facing in this tile turns its back on a point (is seen from behind or edge on).</summary>
        public readonly bool AllBackFacing(int facing, Vector3 eye) => facing switch
        {
            0 => eye.X <= PlusX,
            1 => eye.X >= MinusX,
            2 => eye.Y <= PlusY,
            3 => eye.Y >= MinusY,
            4 => eye.Z <= PlusZ,
            5 => eye.Z >= MinusZ,
            _ => false,
        };
    }

    internal sealed class Batch
    {
        public Key Key;
        public readonly List<Member> Members = new();
        public Bounds Bounds;
        public bool Dirty = true;
        public int VertexCount;
        public int TriangleCount;
        public Tile[] Tiles = Array.Empty<Tile>();
        public int TileCount;

        /// <summary>The first index of each bucket (<see cref="Bucket"/>) in the batch's layout, and the end after the last.</summary>
        public int[] BucketStart = Array.Empty<int>();

        /// <summary>Which tiles of the cell's grid hold triangles (their place in <see cref="Tiles"/>), −1 for none.</summary>
        public int[] TileOf = Array.Empty<int>();
        public GpuArena? Arena;
        public GpuArena.Slot? Slot;

        /// <summary>Whether the batch is on the device and can be drawn.</summary>
        public bool Drawable => Arena != null && Slot != null && TriangleCount > 0;
    }

    internal sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public Mesh Mesh = null!;
        public MeshHolder Holder = null!;
        public Material Material = null!;
        public int MeshVersion;
        public bool CastShadows;
        public bool ReceiveShadows;
        public Batch Batch = null!;
        public int SeenStamp;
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
    public int GeometryVersion { get; private set; }

    public int MemberCount => members.Count;

    /// <summary>Edge of a ground cell in metres; chosen from the extent of the static geometry.</summary>
    public float CellSize => cellSize;

    /// <summary>Whether a renderer can join a batch: static, opaque, on its shared material, with a mesh.</summary>
    public static bool Qualifies(MeshRenderer r, out MeshHolder? holder, out Mesh? mesh)
    {
        mesh = null;
        holder = null;
        if (!r.IsStatic || r.HasInstance || r.SharedMaterial == null || r.SharedMaterial.Blend != BlendMode.Opaque)
        {
            return false;
        }
        holder = r.GetComponent<MeshHolder>();
        mesh = holder?.Mesh;
        return mesh != null && mesh.VertexCount > 0 && mesh.Triangles.Length >= 3 && mesh.TrianglesFit();
    }

    /// <summary>Brings the batches up to date with the world; answers how many batches were rebuilt.</summary>
    public int Update(RenderWorld world)
    {
        if (world != seenWorld)
        {
            Clear();
            seenWorld = world;
        }
        if (world.Version != seenWorldVersion)
        {
            seenWorldVersion = world.Version;
            Rescan(world);
        }
        else
        {
            // Members may change without joining or leaving: a new shared material, an instance, a refilled mesh.
            for (int i = members.Count - 1; i >= 0; i--)
            {
                Member m = members[i];
                MeshRenderer r = m.Renderer;
                if (r.SharedMaterial != m.Material || r.HasInstance || !r.IsStatic || m.Mesh.Version != m.MeshVersion ||
                    r.CastShadows != m.CastShadows || r.ReceiveShadows != m.ReceiveShadows || MathF.Max(0f, r.CullDistance) != m.Batch.Key.CullDistance ||
                    MathF.Max(0f, r.NearCullDistance) != m.Batch.Key.NearCullDistance ||
                    m.Holder.Mesh != m.Mesh || m.Holder.IsDestroyed)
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
            anyDirty |= b.Dirty || (device && b.Arena == null);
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
            if (!b.Dirty)
            {
                continue;
            }
            GeometryVersion++;
            if (b.Members.Count == 0)
            {
                if (b.Arena != null && b.Slot is GpuArena.Slot gone)
                {
                    b.Arena.Free(gone);
                }
                batchByKey.Remove(b.Key);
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
        if (!arenas.TryGetValue((k.Material, k.ReceiveShadows), out GpuArena? a) || a.Generation != GpuMesh.ContextGeneration)
        {
            a = new GpuArena { Generation = GpuMesh.ContextGeneration };
            arenas[(k.Material, k.ReceiveShadows)] = a;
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
            GpuArena a = ArenaOf(b.Key);
            if (b.Arena != a)
            {
                b.Arena = a;
                b.Slot = null;
                b.Dirty = true;
            }
        }
        foreach (GpuArena a in arenas.Values)
        {
            if (a.VertexWasted > Math.Max(65536, a.VertexUsed / 2))
            {
                a.Dispose();
                a.Generation = GpuMesh.ContextGeneration;
                foreach (Batch b in batchList)
                {
                    if (b.Arena == a)
                    {
                        b.Slot = null;
                        b.Dirty = true;
                    }
                }
            }
        }
        foreach (GpuArena a in arenas.Values)
        {
            int nv = 0, ni = 0;
            foreach (Batch b in batchList)
            {
                if (b.Arena != a || !b.Dirty)
                {
                    continue;
                }
                (int v, int i) = Count(b);
                if (b.Slot is GpuArena.Slot s && s.Fits(v, i))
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
        foreach (Member m in b.Members)
        {
            nv += m.Mesh.VertexCount;
            ni += m.Mesh.Triangles.Length - m.Mesh.Triangles.Length % 3;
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
                m.SeenStamp = stamp;
            }
        }
        for (int i = members.Count - 1; i >= 0; i--)
        {
            Member m = members[i];
            if (m.SeenStamp != stamp)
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
            if (!r.IsStatic)
            {
                continue;
            }
            Bounds b = r.Bounds;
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
        float extent = any ? MathF.Max(all.Size.X, all.Size.Z) : 0f;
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
        Vector3 c = r.Bounds.Center;
        var key = new Key(r.SharedMaterial!, r.CastShadows, r.ReceiveShadows,
            (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize), MathF.Max(0f, r.CullDistance), MathF.Max(0f, r.NearCullDistance));
        if (!batchByKey.TryGetValue(key, out Batch? b))
        {
            b = new Batch { Key = key };
            batchByKey.Add(key, b);
            batchList.Add(b);
        }
        var m = new Member
        {
            Renderer = r,
            Mesh = mesh!,
            Holder = holder!,
            Material = r.SharedMaterial!,
            MeshVersion = mesh!.Version,
            CastShadows = r.CastShadows,
            ReceiveShadows = r.ReceiveShadows,
            Batch = b,
            SeenStamp = stamp,
        };
        b.Members.Add(m);
        b.Dirty = true;
        members.Add(m);
        memberOf[r] = m;
        r.batchMember = m;
    }

    private void Drop(Member m, int index)
    {
        m.Batch.Members.Remove(m);
        m.Batch.Dirty = true;
        members.RemoveAt(index);
        memberOf.Remove(m.Renderer);
        if (m.Renderer.batchMember == m)
        {
            m.Renderer.batchMember = null;
        }
    }

    // Tile sorting buffers, kept between rebuilds.
    private int[] triTile = new int[1024];
    private readonly int[] tileStart = new int[BucketCount + 1];
    private readonly int[] fill = new int[BucketCount];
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
        foreach (Member m in b.Members)
        {
            Mesh mesh = m.Mesh;
            Transform t = m.Renderer.Transform;
            Matrix4x4 world = t.LocalToWorldMatrix;
            Matrix4x4.Invert(world, out Matrix4x4 inv);
            Matrix4x4 normalM = Matrix4x4.Transpose(inv);
            Vector3[] sv = mesh.Vertices;
            Vector3[] sn = mesh.Normals;
            Vector2[] su = mesh.Uv;
            Color32[] sc = mesh.Colors;
            int n = sv.Length;
            for (int k = 0; k < n; k++)
            {
                Vector3 p = Vector3.Transform(sv[k], world);
                pos[v0 + k] = p;
                nrm[v0 + k] = k < sn.Length ? Maths.VectorMath.SafeNormalize(Vector3.TransformNormal(sn[k], normalM)) : Vector3.UnitY;
                uvs[v0 + k] = k < su.Length ? su[k] : Vector2.Zero;
                col[v0 + k] = k < sc.Length ? sc[k] : new Color32(255, 255, 255, 255);
            }
            int[] st = mesh.Triangles;
            int tn = st.Length - st.Length % 3;
            for (int k = 0; k < tn; k++)
            {
                idx[i0 + k] = st[k] + v0;
            }
            Bounds mb = PhysicsWorld.OrientedBounds(t, mesh.Bounds.Center, mesh.Bounds.Extents);
            if (mesh.Bounds.Extents == Vector3.Zero && n > 0)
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
        b.Bounds = bounds;
        b.VertexCount = v0;
        b.TriangleCount = i0 / 3;
        SortIntoTiles(b, i0);
        b.Dirty = false;
        if (device && b.Arena != null)
        {
            b.Slot = b.Arena.Store(b.Slot, pos, nrm, uvs, col, v0, sorted, i0);
        }
    }

    /// <summary>
    /// Orders the merged triangles tile by tile (by the tile under each triangle's centre), in each tile
    /// facing by facing, and notes each tile's bounds and the planes of its faces.
    /// </summary>
    private void SortIntoTiles(Batch b, int indexCount)
    {
        int triangles = indexCount / 3;
        const int tiles = TilesPerSide * TilesPerSide;
        float tile = cellSize / TilesPerSide;
        float ox = b.Key.Cx * cellSize, oz = b.Key.Cz * cellSize;
        Array.Clear(tileStart, 0, tileStart.Length);
        for (int t = 0; t < triangles; t++)
        {
            Vector3 a = pos[idx[t * 3]], c1 = pos[idx[t * 3 + 1]], c2 = pos[idx[t * 3 + 2]];
            Vector3 centre = (a + c1 + c2) * (1f / 3f);
            int tx = Math.Clamp((int)MathF.Floor((centre.X - ox) / tile), 0, TilesPerSide - 1);
            int tz = Math.Clamp((int)MathF.Floor((centre.Z - oz) / tile), 0, TilesPerSide - 1);
            Vector3 front = Vector3.Cross(c1 - a, c2 - a);
            int bucket = Bucket(FacingOf(a, c1, c2, front), tz * TilesPerSide + tx);
            triTile[t] = bucket;
            tileStart[bucket + 1]++;
        }
        for (int k = 0; k < BucketCount; k++)
        {
            tileStart[k + 1] += tileStart[k];
        }
        // tileStart[k] is now the first triangle of bucket k; fill in order (a stable counting sort).
        Array.Copy(tileStart, fill, BucketCount);
        for (int t = 0; t < triangles; t++)
        {
            int at = fill[triTile[t]]++ * 3;
            sorted[at] = idx[t * 3];
            sorted[at + 1] = idx[t * 3 + 1];
            sorted[at + 2] = idx[t * 3 + 2];
        }
        if (b.BucketStart.Length != BucketCount + 1)
        {
            b.BucketStart = new int[BucketCount + 1];
            b.TileOf = new int[tiles];
        }
        for (int k = 0; k <= BucketCount; k++)
        {
            b.BucketStart[k] = tileStart[k] * 3;
        }
        int used = 0;
        Array.Fill(b.TileOf, -1);
        Span<int> count = stackalloc int[tiles];
        for (int f = 0; f < FacingCount; f++)
        {
            for (int t = 0; t < tiles; t++)
            {
                int k = Bucket(f, t);
                count[t] += b.BucketStart[k + 1] - b.BucketStart[k];
            }
        }
        for (int t = 0; t < tiles; t++)
        {
            if (count[t] > 0)
            {
                b.TileOf[t] = used++;
            }
        }
        if (b.Tiles.Length < used)
        {
            b.Tiles = new Tile[used];
        }
        for (int t = 0; t < tiles; t++)
        {
            int ti = b.TileOf[t];
            if (ti < 0)
            {
                continue;
            }
            b.Tiles[ti] = new Tile
            {
                Index = t,
                IndexCount = count[t],
                Bounds = new Bounds(new Vector3(float.NaN), Vector3.Zero),
                PlusX = float.PositiveInfinity,
                MinusX = float.NegativeInfinity,
                PlusY = float.PositiveInfinity,
                MinusY = float.NegativeInfinity,
                PlusZ = float.PositiveInfinity,
                MinusZ = float.NegativeInfinity,
            };
        }
        Span<bool> started = stackalloc bool[tiles];
        for (int f = 0; f < FacingCount; f++)
        {
            for (int t = 0; t < tiles; t++)
            {
                int k = Bucket(f, t);
                if (b.BucketStart[k + 1] == b.BucketStart[k])
                {
                    continue;
                }
                ref Tile tl = ref b.Tiles[b.TileOf[t]];
                for (int i = b.BucketStart[k]; i < b.BucketStart[k + 1]; i++)
                {
                    Vector3 p = pos[sorted[i]];
                    if (!started[t])
                    {
                        tl.Bounds = new Bounds(p, Vector3.Zero);
                        started[t] = true;
                    }
                    else
                    {
                        tl.Bounds.Encapsulate(p);
                    }
                    switch (f)
                    {
                        case 0: tl.PlusX = MathF.Min(tl.PlusX, p.X); break;
                        case 1: tl.MinusX = MathF.Max(tl.MinusX, p.X); break;
                        case 2: tl.PlusY = MathF.Min(tl.PlusY, p.Y); break;
                        case 3: tl.MinusY = MathF.Max(tl.MinusY, p.Y); break;
                        case 4: tl.PlusZ = MathF.Min(tl.PlusZ, p.Z); break;
                        case 5: tl.MinusZ = MathF.Max(tl.MinusZ, p.Z); break;
                    }
                }
            }
        }
        b.TileCount = used;
    }

    /// <summary>Plane faces across an axis (all three corners on one coordinate), by the side their front faces; else <see cref="OtherFacing"/>.</summary>
    internal static int FacingOf(Vector3 a, Vector3 b, Vector3 c, Vector3 front)
    {
        const float flat = 1e-4f;
        if (MathF.Abs(a.X - b.X) <= flat && MathF.Abs(a.X - c.X) <= flat && front.X != 0f)
        {
            return front.X > 0f ? 0 : 1;
        }
        if (MathF.Abs(a.Y - b.Y) <= flat && MathF.Abs(a.Y - c.Y) <= flat && front.Y != 0f)
        {
            return front.Y > 0f ? 2 : 3;
        }
        if (MathF.Abs(a.Z - b.Z) <= flat && MathF.Abs(a.Z - c.Z) <= flat && front.Z != 0f)
        {
            return front.Z > 0f ? 4 : 5;
        }
        return OtherFacing;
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
            if (m.Renderer.batchMember == m)
            {
                m.Renderer.batchMember = null;
            }
        }
        batchList.Clear();
        batchByKey.Clear();
        GeometryVersion++;
        members.Clear();
        memberOf.Clear();
        seenWorldVersion = -1;
        cellSize = 0f;
    }
}
