using System.Numerics;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Platform.Rendering.Gpu;
using Raylib_cs;

namespace Empina.Platform.Rendering;

public sealed partial class SceneRenderer
{
    // ---------------------------------------------------------------- what to draw

    private void Collect(RenderWorld? world, in Frustum view, in Frustum light)
    {
        RenderCamera? cam = world?.MainCamera;
        float viewCullSq = StaticCulling.CullDistanceSquared(lit.Fog, lit.FogEnd, cam?.FarClip ?? float.PositiveInfinity);
        opaqueCount = 0;
        transparentCount = 0;
        casterCount = 0;
        if (StaticBatching)
        {
            Stats.StaticBatches = batcher.Batches.Count;
        }
        if (world == null)
        {
            return;
        }
        IReadOnlyList<MeshRenderer> list = world.Renderers;
        moving.Begin(frame);
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (r.batchMember != null && StaticBatching)
            {
                continue;
            }
            Mesh? mesh = r.GetComponent<MeshHolder>()?.Mesh;
            if (mesh == null || mesh.VertexCount == 0)
            {
                continue;
            }
            Bounds b = r.Bounds;
            // A mesh without bounds cannot be culled safely: it is always drawn.
            bool unbounded = mesh.Bounds.Extents == Vector3.Zero;
            // As with the static tiles: wholly past the end of the fog shows nothing but the fog's colour.
            float ownCullSq = r.CullDistance > 0f ? MathF.Min(viewCullSq, r.CullDistance * r.CullDistance) : viewCullSq;
            float nearest = unbounded ? 0f : StaticCulling.NearestSquared(b, camPos);
            bool inView = unbounded || (view.Intersects(b) && nearest <= ownCullSq && nearest >= r.NearCullDistance * r.NearCullDistance);
            bool casts = shadowsOn && r.CastShadows && (unbounded || light.Intersects(b));
            if (!inView && !casts)
            {
                continue;
            }
            Material mat = r.ActiveMaterial ?? fallbackMaterial;
            bool past = !unbounded && shadowsOn && nearest >= shadowEnd * shadowEnd;
            if (!r.IsStatic && !unbounded && MovingBatcher.Qualifies(mesh, mat))
            {
                moving.Add(mesh, mat, r.Transform.LocalToWorldMatrix, b, shadowsOn && r.CastShadows, r.ReceiveShadows, inView, past, frame);
                Stats.VisibleRenderers += inView ? 1 : 0;
                continue;
            }
            GpuMesh? gpu = GpuMesh.Of(mesh, frame, ref Stats.MeshUploads);
            if (gpu == null)
            {
                continue;
            }
            var item = new DrawItem
            {
                Mesh = gpu,
                Material = mat,
                Model = r.Transform.LocalToWorldMatrix,
                ReceiveShadows = r.ReceiveShadows,
                Triangles = gpu.IndexCount / 3,
                Bounds = b,
                Unbounded = unbounded,
                PastShadows = past,
            };
            if (inView)
            {
                Stats.VisibleRenderers++;
                if (mat.Blend == BlendMode.Opaque)
                {
                    AddOpaque(item, b);
                }
                else
                {
                    if (transparentCount == transparent.Length)
                    {
                        Array.Resize(ref transparentKeys, transparent.Length * 2);
                    }
                    float d = Vector3.Dot(b.Center - camPos, camForward);
                    transparentKeys[transparentCount] = mat.RenderQueue * 100000f - d;
                    Add(ref transparent, ref transparentCount, item);
                }
            }
            if (casts && mat.Blend == BlendMode.Opaque)
            {
                Add(ref casters, ref casterCount, item);
            }
        }
        moving.Upload();
        IReadOnlyList<MovingBatcher.Group> groups = moving.Active;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            MovingBatcher.Group g = groups[gi];
            if (g.IndexCount == 0)
            {
                continue;
            }
            var item = new DrawItem
            {
                Mesh = g.Gpu,
                Material = g.Material,
                Model = Matrix4x4.Identity,
                Identity = true,
                ReceiveShadows = g.ReceiveShadows,
                Triangles = g.IndexCount / 3,
                Bounds = g.Bounds,
                PastShadows = g.PastShadows,
                Group = g,
            };
            if (g.InView)
            {
                AddOpaque(item, g.Bounds);
            }
            if (g.CastShadows)
            {
                Add(ref casters, ref casterCount, item);
            }
        }
    }

    /// <summary>
    /// The static tiles in view handed to the arrays of their materials, cells nearest first: each
    /// material's visible tiles then draw in one call. Tiles wholly beyond the end of the fog (which would
    /// show the fog's colour only), and of one-sided materials, the faces of a tile that all turn their
    /// backs on the camera.
    /// </summary>
    private void CollectStaticTiles(in Frustum view, RenderCamera cam)
    {
        IReadOnlyList<StaticBatcher.Batch> batches = batcher.Batches;
        float cullSq = StaticCulling.CullDistanceSquared(lit.Fog, lit.FogEnd, cam.FarClip);
        float shadowSq = shadowsOn ? shadowEnd * shadowEnd : float.MaxValue;
        int cells = 0;
        int tilesSeen = 0;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            StaticBatcher.Batch b = batches[bi];
            float batchCullSq = b.Key.CullDistance > 0f ? MathF.Min(cullSq, b.Key.CullDistance * b.Key.CullDistance) : cullSq;
            float nearSq = b.Key.NearCullDistance * b.Key.NearCullDistance;
            if (!b.Drawable || !view.Intersects(b.Bounds) || StaticCulling.NearestSquared(b.Bounds, camPos) > batchCullSq)
            {
                continue;
            }
            bool any = false;
            for (int ti = 0; ti < b.TileCount; ti++)
            {
                ref StaticBatcher.Tile t = ref b.Tiles[ti];
                float d = StaticCulling.NearestSquared(t.Bounds, camPos);
                t.Visible = d <= batchCullSq && d >= nearSq && view.Intersects(t.Bounds) && !(occlusionOn && occlusion.Hides(t.Bounds));
                t.PastShadows = d >= shadowSq;
                if (t.Visible)
                {
                    any = true;
                    tilesSeen++;
                }
            }
            if (!any)
            {
                continue;
            }
            if (cells == tileKeys.Length)
            {
                Array.Resize(ref tileKeys, tileKeys.Length * 2);
                Array.Resize(ref tileRefs, tileRefs.Length * 2);
            }
            tileKeys[cells] = (long)StaticCulling.NearestSquared(b.Bounds, camPos);
            tileRefs[cells] = bi;
            cells++;
        }
        Array.Sort(tileKeys, tileRefs, 0, cells);
        arenasInUse.Clear();
        // Each material's tiles nearer than the end of the shadows first, then those beyond it, which
        // draw with the program that leaves the shadow lookups out.
        for (int pass = 1; pass <= 2; pass++)
        {
            for (int i = 0; i < cells; i++)
            {
                StaticBatcher.Batch b = batches[(int)tileRefs[i]];
                GpuArena a = b.Arena!;
                if (a.RangeStamp != frame)
                {
                    a.RangeStamp = frame;
                    a.BeginRanges();
                    a.Nearest = tileKeys[i];
                    a.Material = b.Key.Material;
                    a.ReceiveShadows = b.Key.ReceiveShadows;
                    a.SplitRange = 0;
                    arenasInUse.Add(a);
                }
                EmitRanges(b, a, !b.Key.Material.DoubleSided, pass, b.Key.Material.DoubleSided ? AllFacings : sunlitFacings);
            }
            if (pass == 1)
            {
                foreach (GpuArena a in arenasInUse)
                {
                    a.SplitRange = a.RangeCount;
                }
            }
        }
        Stats.StaticTiles = tilesSeen;
        foreach (GpuArena a in arenasInUse)
        {
            for (int part = 0; part < 2; part++)
            {
                int from = part == 0 ? 0 : a.SplitRange;
                int to = part == 0 ? a.SplitRange : a.RangeCount;
                if (to <= from)
                {
                    continue;
                }
                var item = new DrawItem
                {
                    Arena = a,
                    Material = a.Material!,
                    Model = Matrix4x4.Identity,
                    Identity = true,
                    ReceiveShadows = a.ReceiveShadows,
                    Triangles = a.IndicesIn(from, to) / 3,
                    RangeFrom = from,
                    RangeTo = to,
                    PastShadows = part == 1,
                };
                AddOpaque(item, part == 0 ? a.Nearest : MathF.Max(a.Nearest, shadowSq));
            }
        }
    }

    /// <summary>Every facing of <see cref="StaticBatcher"/>, a bit each.</summary>
    private const int AllFacings = (1 << StaticBatcher.FacingCount) - 1;

    // The facings the sun shines on this frame (a bit each).
    private int sunlitFacings = AllFacings;

    /// <summary>
    /// The axis facings the sun's light reaches (it comes from above a face's plane), and the faces that
    /// lie any other way; without a sun, all.
    /// </summary>
    internal static int SunlitFacings(SunLight? sun)
    {
        if (sun == null)
        {
            return AllFacings;
        }
        Vector3 toSun = Maths.VectorMath.SafeNormalize(-sun.Transform.Forward);
        // Grazing light still counts as shining: only a face the sun is clearly behind loses its lookups.
        const float behind = -1e-3f;
        int mask = 1 << StaticBatcher.OtherFacing;
        for (int f = 0; f < StaticBatcher.OtherFacing; f++)
        {
            // Facings go +x, −x, +y, −y, +z, −z: the light along the facing's normal.
            float c = (f >> 1) switch { 0 => toSun.X, 1 => toSun.Y, _ => toSun.Z };
            if (((f & 1) == 0 ? c : -c) > behind)
            {
                mask |= 1 << f;
            }
        }
        return mask;
    }

    /// <summary>The occluders in view, into the small depth picture the tiles are tested against.</summary>
    private void DrawOccluders(RenderWorld? world, in Frustum view, Transform ct, RenderCamera cam, float aspect)
    {
        occlusionOn = false;
        if (world == null || world.Occluders.Count == 0)
        {
            return;
        }
        occlusion.Begin(ct.Position, ct.Rotation, cam.FieldOfView, aspect, cam.NearClip);
        IReadOnlyList<OccluderSet> sets = world.Occluders;
        for (int s = 0; s < sets.Count; s++)
        {
            OccluderSet set = sets[s];
            if (!set.IsActiveAndEnabled)
            {
                continue;
            }
            List<Bounds> boxes = set.Boxes;
            for (int i = 0; i < boxes.Count; i++)
            {
                Bounds b = boxes[i];
                if (view.Intersects(b))
                {
                    occlusion.AddBox(b);
                }
            }
        }
        occlusion.Finish();
        occlusionOn = true;
    }

    /// <summary>
    /// The ranges of a batch's visible tiles, in the batch's own order (facing, then tile), so neighbouring
    /// buckets that are all drawn join into one range.
    /// </summary>
    /// <remarks>
    /// Pass 1 takes the faces that may show a shadow: in a tile nearer than the end of the shadows, facing
    /// a way the sun shines on (<paramref name="sunlit"/>, a bit per facing). Pass 2 takes the rest, which
    /// draw without the shadow lookups: a face turned from the sun gets none of its light to shade.
    /// Pass 0 takes all.
    /// </remarks>
    private void EmitRanges(StaticBatcher.Batch b, GpuArena a, bool cullBackFaces, int pass = 0, int sunlit = AllFacings)
    {
        GpuArena.Slot slot = b.Slot!.Value;
        int[] starts = b.BucketStart;
        for (int f = 0; f < StaticBatcher.FacingCount; f++)
        {
            bool facingLit = (sunlit & (1 << f)) != 0;
            for (int ti = 0; ti < b.TileCount; ti++)
            {
                ref StaticBatcher.Tile t = ref b.Tiles[ti];
                int k = StaticBatcher.Bucket(f, t.Index);
                int n = starts[k + 1] - starts[k];
                bool mayShowShadow = !t.PastShadows && facingLit;
                if (n == 0 || !t.Visible || (cullBackFaces && t.AllBackFacing(f, camPos))
                    || (pass == 1 && !mayShowShadow) || (pass == 2 && mayShowShadow))
                {
                    continue;
                }
                a.AddRange(slot, starts[k], n);
            }
        }
    }

    /// <summary>Opaque surfaces draw nearest first, so hidden pixels fail the depth test before they are shaded.</summary>
    private void AddOpaque(in DrawItem item, in Bounds b)
    {
        // Distance to the nearest point of the box (0 inside it), so a big batch around the camera comes first.
        AddOpaque(item, StaticCulling.NearestSquared(b, camPos));
    }

    private void AddOpaque(in DrawItem item, float distanceSquared)
    {
        if (opaqueCount == opaqueKeys.Length)
        {
            Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
        }
        // Objects that move come first (the bike in front of the camera hides much of the city), then the
        // static geometry, each group nearest first.
        opaqueKeys[opaqueCount] = distanceSquared + (item.Arena != null ? 1e12f : 0f);
        Add(ref opaque, ref opaqueCount, item);
    }

    private static void Add(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }
}
