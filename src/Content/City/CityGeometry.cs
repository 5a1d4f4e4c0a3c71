using System.Numerics;
using Empina.Content.World;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>
/// The finished static geometry of one city dressing: render meshes per chunk and material, the
/// ground's collision triangles per chunk and the solid boxes of the props. Made once per seed,
/// look and region and kept, so later loads of the scene only make scene objects.
/// </summary>
internal sealed class CityGeometry
{
    /// <summary>
    /// The meshes to draw. The city's own chunks are static; the scenery beyond the walls and the river
    /// are not, so the renderer fits its static cells to the city and culls them finely.
    /// </summary>
    public readonly List<(string name, Material material, Mesh mesh, bool shadows, bool isStatic)> RenderMeshes = new();
    public readonly List<(string name, Vector3[] vertices, int[] triangles)> GroundColliders = new();
    public readonly List<(string name, List<(Vector3 center, Vector3 size)> boxes)> PropSolids = new();

    /// <summary>Invisible walls that keep riders in (centre, size).</summary>
    public readonly List<(Vector3 center, Vector3 size)> Walls = new();

    /// <summary>How far each mesh is drawn, by name (<see cref="CityDrawRange.Whole"/> when not listed).</summary>
    public readonly Dictionary<string, CityDrawRange> Ranges = new();

    public CityDrawRange RangeOf(string name) => Ranges.GetValueOrDefault(name, CityDrawRange.Whole);

    public int TriangleCount;

    private static readonly Dictionary<(int, CityLook, Rect?), CityGeometry> Cache = new();
    private static readonly object Gate = new();

    public static CityGeometry For(CityLayout layout, CityLook look, Rect? region)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue((layout.Seed, look, region), out CityGeometry? g))
            {
                g = new CityGeometryBuilder(layout, CityMaterials.For(look), region).Build();
                Cache[(layout.Seed, look, region)] = g;
            }
            return g;
        }
    }
}

/// <summary>
/// The band of distances from the camera in which a city mesh is drawn; <see cref="CityLighting.DrawRange"/>
/// gives each band's limits in a look.
/// </summary>
public enum CityDrawRange
{
    /// <summary>As far as the fog lets anything be seen.</summary>
    Whole,

    /// <summary>Small dressing (bins, hydrants, bollards, thin fences): only near.</summary>
    Detail,

    /// <summary>Street furniture and trees in full, out to where the shadows end.</summary>
    FurnitureNear,

    /// <summary>The same furniture in its plain models from there on, into the fog.</summary>
    FurnitureFar,

    /// <summary>The plain models of thin furniture (lamps, signals, benches): only as far as they stay a few pixels wide.</summary>
    FurnitureFarThin,

    /// <summary>The small dressing of buildings: doors, steps, awnings, rooftop clutter.</summary>
    BuildingNear,

    /// <summary>Their plain stand-ins from there on, as far as the buildings.</summary>
    BuildingFar,
}

internal sealed class CityGeometryBuilder
{
    private readonly CityLayout L;
    private readonly CityMaterials m;
    private readonly Rect? region;
    private readonly bool snow;
    private readonly ChunkBatcher batch = new();

    /// <summary>Small dressing goes into its own batcher so it can be switched off as a whole.</summary>
    private readonly ChunkBatcher details = new();

    // Street furniture and trees, in meshes of their own: they are drawn only so far (see CityLighting.PropDistance).
    private readonly ChunkBatcher furniture = new();

    // The same furniture in plainer models, drawn instead of it past CityLighting.FurnitureDetailDistance;
    // thin kinds apart, as they are drawn less far.
    private readonly ChunkBatcher furnitureFar = new();
    private readonly ChunkBatcher furnitureFarThin = new();

    // The small dressing of buildings (doors, awnings, rooftop clutter) and the plain stand-ins drawn past it.
    private readonly ChunkBatcher buildingNear = new();
    private readonly ChunkBatcher buildingFar = new();

    private const float K = CityLayout.KerbHeight;
    private const float Step = 6f;

    public CityGeometryBuilder(CityLayout layout, CityMaterials materials, Rect? region)
    {
        L = layout;
        m = materials;
        this.region = region;
        snow = materials.Look == CityLook.SnowyNight;
    }

    private static float H(float x, float z) => CityLayout.TerrainHeight(x, z);

    private bool In(float x, float z) => region is not Rect r || r.Contains(x, z);

    private bool In(Rect rect) => region is not Rect r || r.Overlaps(rect);

    private Rect Clip(Rect rect) => region is not Rect r
        ? rect
        : new Rect(MathF.Max(rect.X0, r.X0), MathF.Max(rect.Z0, r.Z0), MathF.Min(rect.X1, r.X1), MathF.Min(rect.Z1, r.Z1));

    private static Color32 Col(int r, int g, int b) => StreetProps.Col(r, g, b);

    private static readonly Color32 White = Col(255, 255, 255);
    private static readonly Color32 KerbFace = Col(170, 168, 160);
    private static readonly Color32 KerbTop = Col(214, 212, 204);

    public CityGeometry Build()
    {
        Streets();
        Blocks();
        Waterside();
        Backdrop();
        foreach (Building b in L.Buildings)
        {
            Vector2 c = b.Footprint.Center;
            if (In(c.X, c.Y))
            {
                Buildings.Add(b, m, batch.At(c.X, c.Y), buildingNear.At(c.X, c.Y), buildingFar.At(c.X, c.Y));
            }
        }
        PropsAndFences();
        Ramps();
        if (snow)
        {
            EventDressing();
        }
        return Finish();
    }

    // ---- streets ----

    private void Streets()
    {
        foreach (StreetSegment s in L.Segments)
        {
            if (!In(s.Corridor))
            {
                continue;
            }
            Segment(s);
        }
        foreach (Intersection i in L.Intersections)
        {
            if (In(i.Center.X, i.Center.Z))
            {
                Crossing(i);
            }
        }
    }

    /// <summary>A ground quad over a rectangle at the terrain height plus a lift, into a material and the collider.</summary>
    private void Patch(Material mat, float x0, float z0, float x1, float z1, float lift, float uvMetres, bool collide = true, Color32? tint = null, bool draw = true)
    {
        Vector2 c = new((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
        float a = H(x0, z0) + lift, b = H(x0, z1) + lift, cc = H(x1, z1) + lift, d = H(x1, z0) + lift;
        if (draw)
        {
            batch.Get(ChunkBatcher.ChunkOf(c.X, c.Y), mat).GroundQuad(x0, z0, x1, z1, a, b, cc, d, tint ?? White, uvMetres);
        }
        if (collide)
        {
            batch.Ground(c.X, c.Y).GroundQuad(x0, z0, x1, z1, a, b, cc, d, White, 1f);
        }
    }

    /// <summary>A ground cell's collision quad only (its picture drawn with its neighbours').</summary>
    private void Collide(float x0, float z0, float x1, float z1, float lift)
    {
        float a = H(x0, z0) + lift, b = H(x0, z1) + lift, cc = H(x1, z1) + lift, d = H(x1, z0) + lift;
        batch.Ground((x0 + x1) * 0.5f, (z0 + z1) * 0.5f).GroundQuad(x0, z0, x1, z1, a, b, cc, d, White, 1f);
    }

    /// <summary>Whether the ground is level over a rectangle (its four corners at one height).</summary>
    private static bool Level(float x0, float z0, float x1, float z1)
    {
        float h = H(x0, z0);
        return H(x0, z1) == h && H(x1, z1) == h && H(x1, z0) == h;
    }

    /// <summary>
    /// Whether the ground cell from <paramref name="a"/> to <paramref name="b"/> (rectangles) can be drawn as one
    /// quad with the run it follows: both level at one height and in one chunk. Cells follow the terrain in
    /// steps of a few metres; on level ground a row of them is one face, far fewer triangles to draw.
    /// </summary>
    private static bool Joins(Rect a, Rect b) =>
        Level(a.X0, a.Z0, a.X1, a.Z1) && Level(b.X0, b.Z0, b.X1, b.Z1) && H(a.X0, a.Z0) == H(b.X0, b.Z0)
        && MathF.Max(b.X1 - a.X0, b.Z1 - a.Z0) <= MaxRun
        && ChunkBatcher.ChunkOf(a.Center.X, a.Center.Y) == ChunkBatcher.ChunkOf(b.Center.X, b.Center.Y);

    /// <summary>
    /// The last of cells <paramref name="first"/>..<paramref name="count"/>−1 (rectangles by index) that the
    /// level run starting at <paramref name="first"/> reaches; <paramref name="alike"/>, when given, must also
    /// hold for every cell the run takes in.
    /// </summary>
    private static int RunEnd(int first, int count, Func<int, Rect> cell, Func<int, bool>? alike = null)
    {
        Rect start = cell(first);
        int last = first;
        while (last + 1 < count && (alike == null || alike(last + 1)) && Joins(start, cell(last + 1)))
        {
            last++;
        }
        return last;
    }

    /// <summary>
    /// The longest run of level ground drawn as one quad, metres. Longer runs save few more triangles, and
    /// the long slivers they make of a street seen along its length cost the rasterizer more than they save.
    /// </summary>
    private const float MaxRun = 25f;

    /// <summary>A road quad with explicit UVs per corner (south-west, north-west, north-east, south-east).</summary>
    private void RoadQuad(Material mat, float x0, float z0, float x1, float z1, Vector2 sw, Vector2 nw, Vector2 ne, Vector2 se, bool collide = true)
    {
        Vector2 c = new((x0 + x1) * 0.5f, (z0 + z1) * 0.5f);
        var p0 = new Vector3(x0, H(x0, z0), z0);
        var p1 = new Vector3(x0, H(x0, z1), z1);
        var p2 = new Vector3(x1, H(x1, z1), z1);
        var p3 = new Vector3(x1, H(x1, z0), z0);
        batch.Get(ChunkBatcher.ChunkOf(c.X, c.Y), mat).Quad(p0, p1, p2, p3, White, sw, nw, ne, se);
        if (collide)
        {
            Collide(x0, z0, x1, z1, 0f);
        }
    }

    /// <summary>
    /// A kerb's vertical face between two ground points, facing <paramref name="toward"/> (the road),
    /// from the road up to the sidewalk.
    /// </summary>
    private void Kerb(Vector2 a, Vector2 b, Vector2 toward, bool draw = true, bool collide = true)
    {
        var pa = new Vector3(a.X, H(a.X, a.Y), a.Y);
        var pb = new Vector3(b.X, H(b.X, b.Y), b.Y);
        Vector3 ta = pa + new Vector3(0, K, 0), tb = pb + new Vector3(0, K, 0);
        Vector2 mid = (a + b) * 0.5f;
        CityMeshBuilder r = batch.Get(ChunkBatcher.ChunkOf(mid.X, mid.Y), m.Flat);
        CityMeshBuilder col = batch.Ground(mid.X, mid.Y);
        // Wind the face so it looks at the road.
        bool flip = Vector3.Dot(Vector3.Cross(ta - pa, pb - pa), new Vector3(toward.X, 0, toward.Y)) < 0f;
        (Vector3 q0, Vector3 q1, Vector3 q2, Vector3 q3) = flip ? (pb, tb, ta, pa) : (pa, ta, tb, pb);
        if (draw)
        {
            r.Quad(q0, q1, q2, q3, KerbFace);
        }
        if (collide)
        {
            col.Quad(q0, q1, q2, q3, KerbFace);
        }
    }

    private void Segment(StreetSegment s)
    {
        const float R = CityLayout.RoadHalf, W = CityLayout.CorridorHalf;
        const float cross = Textures.Metres.Crosswalk;
        var road = new List<float> { s.S0, s.S0 + cross };
        var walk = new List<float> { s.S0 };
        for (float a = s.S0 + Step; a < s.S1 - 0.01f; a += Step)
        {
            walk.Add(a);
            if (a > s.S0 + cross + 0.01f && a < s.S1 - cross - 0.01f)
            {
                road.Add(a);
            }
        }
        walk.Add(s.S1);
        road.Add(s.S1 - cross);
        road.Add(s.S1);
        road.Sort();

        // The rectangle of a street's stretch from a to b between two lateral offsets.
        Rect Stretch(float a, float b, float l0, float l1) => s.AlongZ
            ? new Rect(s.Line + MathF.Min(l0, l1), a, s.Line + MathF.Max(l0, l1), b)
            : new Rect(a, s.Line + MathF.Min(l0, l1), b, s.Line + MathF.Max(l0, l1));

        // Road surface: crosswalks at both ends, lane markings between (level stretches drawn as one quad).
        for (int i = 0; i + 1 < road.Count; i++)
        {
            float a = road[i], b = road[i + 1];
            bool startEnd = i == 0, farEnd = i == road.Count - 2;
            int last = i;
            if (!startEnd && !farEnd)
            {
                // Up to the crosswalk at the far end, which is drawn on its own.
                last = RunEnd(i, road.Count - 2, k => Stretch(road[k], road[k + 1], -R, R));
                if (last > i)
                {
                    // The cells' own collision quads, then the run drawn as one.
                    for (int k = i; k <= last; k++)
                    {
                        Rect c = Stretch(road[k], road[k + 1], -R, R);
                        Collide(c.X0, c.Z0, c.X1, c.Z1, 0f);
                    }
                    b = road[last + 1];
                }
            }
            bool collideHere = last == i;
            Material mat = startEnd || farEnd ? m.Crosswalk : m.Road;
            // u across (0 at the low side's kerb), v along; crosswalks count v from the crossing and
            // put u = 1 on the right of a driver heading into it.
            Vector2 Uv(float along, float lateral)
            {
                float u = (lateral + R) / (2f * R);
                if (startEnd)
                {
                    // Heading towards s0 (south or west): the driver's right is the high side for an
                    // east-west street and the low side for a north-south one.
                    return new Vector2(s.AlongZ ? 1f - u : u, (along - s.S0) / cross);
                }
                if (farEnd)
                {
                    return new Vector2(s.AlongZ ? u : 1f - u, (s.S1 - along) / cross);
                }
                return new Vector2(u, (along - s.S0) / Textures.Metres.Road);
            }
            if (s.AlongZ)
            {
                float x0 = s.Line - R, x1 = s.Line + R;
                RoadQuad(mat, x0, a, x1, b, Uv(a, -R), Uv(b, -R), Uv(b, R), Uv(a, R), collideHere);
            }
            else
            {
                float z0 = s.Line - R, z1 = s.Line + R;
                // Corners SW, NW, NE, SE: along is x, lateral is z.
                RoadQuad(mat, a, z0, b, z1, Uv(a, -R), Uv(a, R), Uv(b, R), Uv(b, -R), collideHere);
            }
            i = last;
        }

        // Sidewalks, kerb tops and kerb faces on both sides.
        foreach (float side in new[] { -1f, 1f })
        {
            float l0 = side < 0 ? -W : R + 0.2f, l1 = side < 0 ? -R - 0.2f : W;
            float k0 = side < 0 ? -R - 0.2f : R, k1 = side < 0 ? -R : R + 0.2f;
            // Each cell collides on its own; a level run of cells is drawn as one.
            void Cell(float a, float b, bool draw, bool collide)
            {
                Rect w = Stretch(a, b, l0, l1), k = Stretch(a, b, k0, k1);
                Patch(m.Sidewalk, w.X0, w.Z0, w.X1, w.Z1, K, Textures.Metres.Sidewalk, collide, null, draw);
                Patch(m.Flat, k.X0, k.Z0, k.X1, k.Z1, K, 1f, collide, KerbTop, draw);
                if (s.AlongZ)
                {
                    Kerb(new Vector2(s.Line + side * R, a), new Vector2(s.Line + side * R, b), new Vector2(-side, 0), draw, collide);
                }
                else
                {
                    Kerb(new Vector2(a, s.Line + side * R), new Vector2(b, s.Line + side * R), new Vector2(0, -side), draw, collide);
                }
            }
            for (int i = 0; i + 1 < walk.Count; i++)
            {
                int last = RunEnd(i, walk.Count - 1, k => Stretch(walk[k], walk[k + 1], -W, W));
                for (int c = i; c <= last; c++)
                {
                    Cell(walk[c], walk[c + 1], false, true);
                }
                Cell(walk[i], walk[last + 1], true, false);
                i = last;
            }
        }
    }

    private void Crossing(Intersection i)
    {
        const float R = CityLayout.RoadHalf, W = CityLayout.CorridorHalf;
        float[] cuts = { -W, -R, R, W };
        float cx = i.Center.X, cz = i.Center.Z;
        for (int gx = 0; gx < 3; gx++)
        {
            for (int gz = 0; gz < 3; gz++)
            {
                float x0 = cx + cuts[gx], x1 = cx + cuts[gx + 1], z0 = cz + cuts[gz], z1 = cz + cuts[gz + 1];
                bool road = (gx == 1 && gz == 1)
                    || (gx == 1 && gz == 2 && i.Exits[0]) || (gx == 2 && gz == 1 && i.Exits[1])
                    || (gx == 1 && gz == 0 && i.Exits[2]) || (gx == 0 && gz == 1 && i.Exits[3]);
                if (road)
                {
                    Patch(m.Intersection, x0, z0, x1, z1, 0f, Textures.Metres.Intersection);
                    continue;
                }
                Patch(m.Sidewalk, x0, z0, x1, z1, K, Textures.Metres.Sidewalk);
                // Kerb faces on the edges that meet road cells.
                bool RoadCell(int ax, int az) => ax >= 0 && az >= 0 && ax < 3 && az < 3 &&
                    ((ax == 1 && az == 1) || (ax == 1 && az == 2 && i.Exits[0]) || (ax == 2 && az == 1 && i.Exits[1])
                    || (ax == 1 && az == 0 && i.Exits[2]) || (ax == 0 && az == 1 && i.Exits[3]));
                if (RoadCell(gx + 1, gz))
                {
                    Kerb(new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(1, 0));
                }
                if (RoadCell(gx - 1, gz))
                {
                    Kerb(new Vector2(x0, z0), new Vector2(x0, z1), new Vector2(-1, 0));
                }
                if (RoadCell(gx, gz + 1))
                {
                    Kerb(new Vector2(x0, z1), new Vector2(x1, z1), new Vector2(0, 1));
                }
                if (RoadCell(gx, gz - 1))
                {
                    Kerb(new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(0, -1));
                }
            }
        }
    }

    // ---- blocks ----

    private Material GroundMaterial(float x, float z)
    {
        if (L.Plaza.Contains(x, z))
        {
            return m.Plaza;
        }
        if (L.Park.Contains(x, z))
        {
            return m.Grass;
        }
        if (L.JumpPark.Contains(x, z))
        {
            return m.Dirt;
        }
        if (L.Gardens.Any(g => g.Contains(x, z)))
        {
            return m.Plaza;
        }
        if (L.ContainerYards.Any(g => g.Contains(x, z)))
        {
            return m.Intersection;
        }
        return L.DistrictAt(x, z).Kind switch
        {
            DistrictKind.Centro => m.Sidewalk,
            DistrictKind.MorroAlto => m.Dirt,
            DistrictKind.BairroIndustrial or DistrictKind.Porto => m.Intersection,
            _ => m.Grass,
        };
    }

    private static float UvOf(Material mat, CityMaterials m) =>
        mat == m.Plaza ? Textures.Metres.Plaza
        : mat == m.Sidewalk ? Textures.Metres.Sidewalk
        : mat == m.Intersection ? Textures.Metres.Intersection
        : mat == m.Dirt ? Textures.Metres.Dirt
        : Textures.Metres.Grass;

    private void Blocks()
    {
        foreach (Rect block in L.Blocks)
        {
            if (block == L.Quay || !In(block))
            {
                continue;
            }
            Rect r = Clip(block);
            int nx = Math.Max(1, (int)MathF.Round(r.Width / Step)), nz = Math.Max(1, (int)MathF.Round(r.Depth / Step));
            Rect CellAt(int i, int j) => new(LayoutMath.Lerp(r.X0, r.X1, i / (float)nx), LayoutMath.Lerp(r.Z0, r.Z1, j / (float)nz),
                LayoutMath.Lerp(r.X0, r.X1, (i + 1) / (float)nx), LayoutMath.Lerp(r.Z0, r.Z1, (j + 1) / (float)nz));
            for (int j = 0; j < nz; j++)
            {
                for (int i = 0; i < nx; i++)
                {
                    // Each cell collides on its own; a level run of one ground along the row is drawn as one.
                    Rect c = CellAt(i, j);
                    Material mat = GroundMaterial(c.Center.X, c.Center.Y);
                    int last = RunEnd(i, nx, k => CellAt(k, j), k => GroundMaterial(CellAt(k, j).Center.X, CellAt(k, j).Center.Y) == mat);
                    for (int k = i; k <= last; k++)
                    {
                        Rect ck = CellAt(k, j);
                        Collide(ck.X0, ck.Z0, ck.X1, ck.Z1, K);
                    }
                    Rect run = CellAt(last, j);
                    Patch(mat, c.X0, c.Z0, run.X1, c.Z1, K, UvOf(mat, m), false);
                    i = last;
                }
            }
        }
        // The pitch lies on the park's grass.
        if (In(L.Pitch))
        {
            Rect p = L.Pitch;
            float y = H(p.Center.X, p.Center.Y) + K + 0.03f;
            batch.Get(ChunkBatcher.ChunkOf(p.Center.X, p.Center.Y), m.Pitch).Quad(
                new Vector3(p.X0, y, p.Z0), new Vector3(p.X0, y, p.Z1), new Vector3(p.X1, y, p.Z1), new Vector3(p.X1, y, p.Z0), White,
                new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        }
    }

    // ---- the river and the port ----

    private void Waterside()
    {
        Rect q = Clip(L.Quay);
        if (q.Width > 0f && q.Depth > 0f && In(L.Quay))
        {
            for (float x = q.X0; x < q.X1 - 0.01f; x += 20f)
            {
                float x1 = MathF.Min(x + 20f, q.X1);
                Material mat = x >= 0f ? m.Intersection : m.Sidewalk;
                Patch(mat, x, q.Z0, x1, q.Z1, K, UvOf(mat, m));
                // The quay wall drops to the river bed.
                var a = new Vector3(x, K, CityLayout.RiverEdgeZ);
                var b = new Vector3(x1, K, CityLayout.RiverEdgeZ);
                CityMeshBuilder r = batch.Get(ChunkBatcher.ChunkOf(x, q.Z0), m.Flat);
                Vector3 down = new(0, CityLayout.RiverBedY - K, 0);
                r.Quad(a + down, a, b, b + down, Col(128, 124, 116));
                batch.Ground(x, q.Z0).Quad(a + down, a, b, b + down, White);
                r.BoxMinMax(new Vector3(x, K - 0.02f, CityLayout.RiverEdgeZ), new Vector3(x1, K + 0.08f, CityLayout.RiverEdgeZ + 0.5f), Col(226, 222, 212), BoxFaces.Top | BoxFaces.South);
            }
        }
        foreach (Rect p in L.Piers)
        {
            if (!In(p))
            {
                continue;
            }
            Vector2 c = p.Center;
            CityMeshBuilder wood = batch.Get(ChunkBatcher.ChunkOf(c.X, c.Y), m.Wood);
            wood.BoxUv(new Vector3(c.X, K - 0.18f, c.Y), new Vector3(p.Width, 0.36f, p.Depth), White, Textures.Metres.Wood);
            batch.Ground(c.X, c.Y).Box(new Vector3(c.X, K - 0.18f, c.Y), new Vector3(p.Width, 0.36f, p.Depth), White);
            CityMeshBuilder flat = batch.Get(ChunkBatcher.ChunkOf(c.X, c.Y), m.Flat);
            for (float z = p.Z0 + 1f; z < p.Z1 - 0.5f; z += 4f)
            {
                foreach (float x in new[] { p.X0 + 0.3f, p.X1 - 0.3f })
                {
                    flat.Cylinder(new Vector3(x, CityLayout.RiverBedY, z), 0.22f, 0.22f, K - CityLayout.RiverBedY - 0.3f, 6, Col(96, 70, 48), false);
                }
            }
        }
        // The river: a bed, the water over it and a far shore.
        if (region is Rect rr && rr.Z0 > CityLayout.RiverEdgeZ + 1f)
        {
            return;
        }
        const float far = 900f;
        CityMeshBuilder bed = batch.Get((-9, -9), m.Flat);
        bed.GroundQuad(-far, -far, far, CityLayout.RiverEdgeZ, CityLayout.RiverBedY, CityLayout.RiverBedY, CityLayout.RiverBedY, CityLayout.RiverBedY, Col(44, 70, 78), 1f);
        batch.Get((-9, -9), m.Water).GroundQuad(-far, -far, far, CityLayout.RiverEdgeZ, CityLayout.WaterLevel, CityLayout.WaterLevel, CityLayout.WaterLevel, CityLayout.WaterLevel, White, Textures.Metres.Water);
        const float shore = -440f, shoreY = 0.8f;
        CityMeshBuilder land = batch.Get((-9, -8), m.Grass);
        for (float x = -far; x < far; x += 100f)
        {
            land.GroundQuad(x, -far, x + 100f, shore, shoreY, shoreY, shoreY, shoreY, White, Textures.Metres.Grass * 6f);
        }
        CityMeshBuilder bank = batch.Get((-9, -8), m.Flat);
        bank.Quad(new Vector3(far, CityLayout.RiverBedY, shore), new Vector3(far, shoreY, shore), new Vector3(-far, shoreY, shore), new Vector3(-far, CityLayout.RiverBedY, shore), Col(150, 130, 96));
        var rng = LayoutMath.Rng.For(L.Seed, 4400);
        for (int k = 0; k < 70; k++)
        {
            float x = rng.Range(-far, far), z = rng.Range(shore - 60f, shore - 4f);
            PropKind kind = rng.Chance(0.5f) ? PropKind.TreeCone : PropKind.TreeRound;
            int variant = rng.Range(0, 4);
            Matrix4x4 place = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(rng.Range(0f, 6f)) * Matrix4x4.CreateTranslation(x, shoreY, z);
            Woods((-9, -8), kind, variant, place);
        }
        for (int k = 0; k < 9; k++)
        {
            float x = -800f + k * 200f + rng.Range(-40f, 40f);
            float z = shore - 180f - rng.Range(0f, 120f);
            bank.Sphere(new Vector3(x, shoreY - 10f, z), new Vector3(rng.Range(120f, 200f), rng.Range(40f, 80f), rng.Range(60f, 100f)), 4, 10,
                k % 2 == 0 ? Col(96, 150, 90) : Col(110, 160, 100));
        }
    }

    // ---- beyond the walls ----

    /// <summary>
    /// The backdrop's piece for a place outside the city: one of eight sectors round it, so the
    /// renderer leaves out the ones behind the camera.
    /// </summary>
    private static (int, int) Around(float x, float z)
    {
        int sector = (int)MathF.Floor((MathF.Atan2(z, x) + MathF.PI) / (MathF.Tau / 8f));
        return (-9, -10 - Math.Clamp(sector, 0, 7));
    }

    /// <summary>
    /// A tree of the woods outside the city into a piece of the backdrop, like the street's trees: in full
    /// near the camera, in its plain model farther, as far as the fog lets trees be seen.
    /// </summary>
    private void Woods((int, int) piece, PropKind kind, int variant, Matrix4x4 place)
    {
        foreach ((Material mat, CityMeshBuilder geo) in StreetProps.Get(kind, variant, m).Parts)
        {
            furniture.Get(piece, mat).Append(geo, place);
        }
        foreach ((Material mat, CityMeshBuilder geo) in StreetProps.GetFar(kind, variant, m).Parts)
        {
            furnitureFar.Get(piece, mat).Append(geo, place);
        }
    }

    private void Backdrop()
    {
        const float far = 900f, cell = 60f;
        var areas = new List<Rect>
        {
            new(-far, CityLayout.RiverEdgeZ, -CityLayout.HalfSize, far),
            new(CityLayout.HalfSize, CityLayout.RiverEdgeZ, far, far),
            new(-CityLayout.HalfSize, CityLayout.HalfSize, CityLayout.HalfSize, far),
        };
        if (region is Rect rr)
        {
            // The event region gets its own snowbanks instead of the southern stretch.
            areas = areas.Select(a => new Rect(a.X0, MathF.Max(a.Z0, rr.Z0), a.X1, a.Z1)).ToList();
        }
        foreach (Rect a in areas)
        {
            for (float x = a.X0; x < a.X1 - 0.01f; x += cell)
            {
                for (float z = a.Z0; z < a.Z1 - 0.01f; z += cell)
                {
                    float x1 = MathF.Min(x + cell, a.X1), z1 = MathF.Min(z + cell, a.Z1);
                    CityMeshBuilder g = batch.Get(Around((x + x1) * 0.5f, (z + z1) * 0.5f), m.Grass);
                    g.GroundQuad(x, z, x1, z1, H(x, z) + K, H(x, z1) + K, H(x1, z1) + K, H(x1, z) + K, White, Textures.Metres.Grass * 4f);
                }
            }
        }
        // The land's south edge drops into the river beside the city, too.
        CityMeshBuilder edge = batch.Get((-9, -7), m.Flat);
        foreach ((float x0, float x1) in new[] { (-far, -CityLayout.HalfSize), (CityLayout.HalfSize, far) })
        {
            if (region is Rect r2 && r2.Z0 > CityLayout.RiverEdgeZ)
            {
                break;
            }
            edge.Quad(new Vector3(x0, CityLayout.RiverBedY, CityLayout.RiverEdgeZ), new Vector3(x0, K, CityLayout.RiverEdgeZ), new Vector3(x1, K, CityLayout.RiverEdgeZ), new Vector3(x1, CityLayout.RiverBedY, CityLayout.RiverEdgeZ), Col(128, 124, 116));
        }
        // Woods and hills all round.
        var rng = LayoutMath.Rng.For(L.Seed, 4500);
        for (int k = 0; k < 220; k++)
        {
            Rect a = areas[k % areas.Count];
            float x = rng.Range(a.X0, a.X1), z = rng.Range(a.Z0, a.Z1);
            float d = MathF.Max(MathF.Abs(x), MathF.Abs(z));
            if (d < CityLayout.HalfSize + 6f || d > 520f)
            {
                continue;
            }
            PropKind kind = rng.Chance(0.6f) ? PropKind.TreeCone : PropKind.TreeRound;
            int variant = rng.Range(0, 4);
            Matrix4x4 place = Matrix4x4.CreateScale(1.6f + rng.Value()) * Matrix4x4.CreateRotationY(rng.Range(0f, 6f)) * Matrix4x4.CreateTranslation(x, H(x, z) + K, z);
            Woods(Around(x, z), kind, variant, place);
        }
        for (int k = 0; k < 14; k++)
        {
            float a = -0.6f + k * (MathF.PI + 1.2f) / 13f;
            float dist = 620f + rng.Range(0f, 160f);
            float x = MathF.Cos(a) * dist, z = MathF.Sin(a) * dist;
            if (z < CityLayout.RiverEdgeZ)
            {
                continue;
            }
            float y = H(x, z);
            batch.Get(Around(x, z), m.Flat).Sphere(new Vector3(x, y - 12f, z), new Vector3(rng.Range(140f, 240f), rng.Range(30f, 70f), rng.Range(120f, 200f)), 4, 9,
                snow ? Col(230, 236, 246) : k % 2 == 0 ? Col(94, 150, 88) : Col(112, 162, 96));
        }
    }

    // ---- props and fences ----

    private static bool IsFurniture(PropKind k) => k is PropKind.StreetLamp or PropKind.TreeRound or PropKind.TreeCone or PropKind.TreePalm
        or PropKind.Bench or PropKind.TrafficLight or PropKind.BusStop or PropKind.Container or PropKind.Barrier or PropKind.Snowman
        or PropKind.GiftPile;

    private static bool IsThin(PropKind k) => k is PropKind.StreetLamp or PropKind.TrafficLight or PropKind.Bench;

    private static bool IsDetail(PropKind k) => k is PropKind.Bin or PropKind.Hydrant or PropKind.FlowerBed or PropKind.Crate or PropKind.CrateStack or PropKind.Bollard or PropKind.Bush;

    private void PropsAndFences()
    {
        foreach (Prop p in L.Props)
        {
            if (!In(p.Position.X, p.Position.Z))
            {
                continue;
            }
            if (snow && p.Kind == PropKind.Fountain)
            {
                continue;
            }
            Model model = StreetProps.Get(p.Kind, p.Variant, m);
            (IsDetail(p.Kind) ? details : IsFurniture(p.Kind) ? furniture : batch).Place(model, p.Position, p.Yaw, p.Kind is not (PropKind.Ship or PropKind.Boat));
            if (IsFurniture(p.Kind))
            {
                (IsThin(p.Kind) ? furnitureFarThin : furnitureFar).Place(StreetProps.GetFar(p.Kind, p.Variant, m), p.Position, p.Yaw, false);
            }
        }
        foreach (Fence f in L.Fences)
        {
            Vector2 mid = new((f.A.X + f.B.X) * 0.5f, (f.A.Z + f.B.Z) * 0.5f);
            if (!In(mid.X, mid.Y))
            {
                continue;
            }
            FenceGeometry(f);
        }
    }

    private void FenceGeometry(Fence f)
    {
        Vector3 d = f.B - f.A;
        d.Y = 0f;
        float len = d.Length();
        if (len < 0.05f)
        {
            return;
        }
        Vector3 dir = d / len;
        Vector2 mid = new((f.A.X + f.B.X) * 0.5f, (f.A.Z + f.B.Z) * 0.5f);
        float baseY = MathF.Min(f.A.Y, f.B.Y);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        Matrix4x4 frame = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(f.A.X, baseY, f.A.Z);
        // Along local +z from 0 to len.
        float thick = f.Kind == FenceKind.Hedge ? 0.8f : f.Kind == FenceKind.Wall ? 0.3f : 0.1f;
        switch (f.Kind)
        {
            case FenceKind.Picket:
                {
                    // Thin pickets and bars: drawn as far as the small details.
                    CityMeshBuilder b = details.Get(ChunkBatcher.ChunkOf(mid.X, mid.Y), m.Flat);
                    using (b.Push(frame))
                    {
                        Color32 c = Col(244, 244, 240);
                        b.Box(new Vector3(0, f.Height * 0.35f, len * 0.5f), new Vector3(0.05f, 0.08f, len), c);
                        b.Box(new Vector3(0, f.Height * 0.75f, len * 0.5f), new Vector3(0.05f, 0.08f, len), c);
                        for (float z = 0.08f; z < len; z += 0.26f)
                        {
                            b.Box(new Vector3(0, f.Height * 0.5f, z), new Vector3(0.04f, f.Height, 0.1f), c, BoxFaces.West | BoxFaces.East | BoxFaces.Top);
                        }
                    }
                    break;
                }
            case FenceKind.Railing:
            case FenceKind.Wire:
                {
                    // Thin pickets and bars: drawn as far as the small details.
                    CityMeshBuilder b = details.Get(ChunkBatcher.ChunkOf(mid.X, mid.Y), m.Flat);
                    Color32 c = f.Kind == FenceKind.Railing ? Col(60, 70, 84) : Col(150, 154, 160);
                    float spacing = f.Kind == FenceKind.Railing ? 2f : 3f;
                    using (b.Push(frame))
                    {
                        for (float z = 0f; z <= len + 0.01f; z += spacing)
                        {
                            b.Box(new Vector3(0, f.Height * 0.5f, MathF.Min(z, len)), new Vector3(0.07f, f.Height, 0.07f), c);
                        }
                        b.Box(new Vector3(0, f.Height, len * 0.5f), new Vector3(0.06f, 0.06f, len), c);
                        b.Box(new Vector3(0, f.Height * 0.5f, len * 0.5f), new Vector3(0.04f, 0.04f, len), c);
                        if (f.Kind == FenceKind.Wire)
                        {
                            for (float y = 0.4f; y < f.Height; y += 0.5f)
                            {
                                b.Box(new Vector3(0, y, len * 0.5f), new Vector3(0.015f, 0.015f, len), Col(176, 180, 186), BoxFaces.West | BoxFaces.East | BoxFaces.Top);
                            }
                            for (float z = 1f; z < len; z += 1f)
                            {
                                b.Box(new Vector3(0, f.Height * 0.5f, z), new Vector3(0.015f, f.Height, 0.015f), Col(176, 180, 186), BoxFaces.West | BoxFaces.East);
                            }
                        }
                    }
                    break;
                }
            case FenceKind.Hedge:
                {
                    CityMeshBuilder b = batch.Get(ChunkBatcher.ChunkOf(mid.X, mid.Y), m.Flat);
                    using (b.Push(frame))
                    {
                        b.Box(new Vector3(0, f.Height * 0.5f, len * 0.5f), new Vector3(thick, f.Height, len), Col(64, 136, 64));
                        b.Box(new Vector3(0, f.Height + 0.05f, len * 0.5f), new Vector3(thick * 0.8f, 0.1f, len * 0.96f), snow ? Col(242, 246, 252) : Col(80, 156, 72));
                    }
                    break;
                }
            case FenceKind.Wall:
                {
                    CityMeshBuilder b = batch.Get(ChunkBatcher.ChunkOf(mid.X, mid.Y), m.Brick);
                    CityMeshBuilder flat = batch.Get(ChunkBatcher.ChunkOf(mid.X, mid.Y), m.Flat);
                    float lift = MathF.Abs(f.A.Y - f.B.Y) + 0.6f;
                    using (b.Push(frame))
                    {
                        b.BoxUv(new Vector3(0, (f.Height + lift) * 0.5f - lift, len * 0.5f), new Vector3(thick, f.Height + lift, len), White, Textures.Metres.Brick, BoxFaces.Sides);
                    }
                    using (flat.Push(frame))
                    {
                        flat.Box(new Vector3(0, f.Height + 0.05f, len * 0.5f), new Vector3(thick + 0.1f, 0.1f, len + 0.1f), snow ? Col(242, 246, 252) : Col(190, 186, 178));
                    }
                    break;
                }
        }
        // Its solid box (fences run along the axes).
        Vector3 center = new(mid.X, baseY + f.Height * 0.5f, mid.Y);
        bool alongX = MathF.Abs(dir.X) > MathF.Abs(dir.Z);
        var size = alongX ? new Vector3(len, f.Height, MathF.Max(thick, 0.2f)) : new Vector3(MathF.Max(thick, 0.2f), f.Height, len);
        batch.Solid(center, size);
    }

    private void Ramps()
    {
        foreach (Ramp r in L.Ramps)
        {
            Vector3 p = r.Pose.Position;
            if (!In(p.X, p.Z))
            {
                continue;
            }
            Matrix4x4 frame = Matrix4x4.CreateRotationY(r.Pose.Yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p);
            CityMeshBuilder wood = batch.Get(ChunkBatcher.ChunkOf(p.X, p.Z), m.Flat);
            CityMeshBuilder col = batch.Ground(p.X, p.Z);
            Color32 top = snow ? Col(236, 240, 248) : Col(236, 150, 40);
            Color32 side = Col(120, 84, 56);
            using (wood.Push(frame))
            {
                wood.Hump(r.Width, r.Length, r.Height, r.BackLength, r.BackHeight, 1.5f, top, side);
                // Chevron stripes up the face and down the back.
                for (int i = 0; i < 3; i++)
                {
                    float z0 = r.Length * (0.2f + i * 0.25f), z1 = z0 + r.Length * 0.08f;
                    float y0 = r.Height * z0 / r.Length + 0.01f, y1 = r.Height * z1 / r.Length + 0.01f;
                    wood.Quad(new Vector3(-r.Width * 0.5f, y0, z0), new Vector3(-r.Width * 0.5f, y1, z1), new Vector3(r.Width * 0.5f, y1, z1), new Vector3(r.Width * 0.5f, y0, z0), Col(250, 250, 246));
                }
                for (int i = 0; i < 2; i++)
                {
                    float t0 = 0.3f + i * 0.35f, t1 = t0 + 0.1f;
                    float z0 = r.Length + r.BackLength * t0, z1 = r.Length + r.BackLength * t1;
                    float y0 = r.Height - r.BackHeight * t0 + 0.01f, y1 = r.Height - r.BackHeight * t1 + 0.01f;
                    wood.Quad(new Vector3(-r.Width * 0.5f, y0, z0), new Vector3(-r.Width * 0.5f, y1, z1), new Vector3(r.Width * 0.5f, y1, z1), new Vector3(r.Width * 0.5f, y0, z0), Col(250, 250, 246));
                }
            }
            using (col.Push(frame))
            {
                col.Hump(r.Width, r.Length, r.Height, r.BackLength, r.BackHeight, 1.5f, White, White);
            }
        }
    }

    // ---- the Christmas dressing ----

    private void EventDressing()
    {
        var rng = LayoutMath.Rng.For(L.Seed, 4600);
        // The plaza's tree where the fountain stands, gifts under it and snowmen round about.
        batch.Place(StreetProps.Get(PropKind.ChristmasTree, 0, m), new Vector3(0, K, 0), 0f);
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.Tau / 6f + 0.4f;
            batch.Place(StreetProps.Get(PropKind.GiftPile, k, m), new Vector3(MathF.Sin(a) * 5.5f, K, MathF.Cos(a) * 5.5f), a * 57f);
        }
        (float x, float z)[] snowmen = { (-26f, 10f), (26f, -8f), (190f, 24f), (-170f, 200f), (-30f, 242f), (120f, 60f), (-110f, -40f), (230f, 150f) };
        foreach ((float x, float z) in snowmen)
        {
            if (In(x, z))
            {
                batch.Place(StreetProps.Get(PropKind.Snowman, 0, m), new Vector3(x, H(x, z) + K, z), rng.Range(120f, 240f));
            }
        }
        batch.Place(StreetProps.Get(PropKind.Billboard, Textures.SignIndex("FELIZ NATAL"), m), new Vector3(0, K, -30f), 180f);
        batch.Place(StreetProps.Get(PropKind.Billboard, Textures.SignIndex("FELIZ NATAL"), m), new Vector3(0, K, 30f), 0f);

        // Strings of coloured bulbs across the streets.
        var wire = Col(30, 30, 34);
        Color32[] bulbs = { Col(255, 60, 60), Col(255, 220, 60), Col(80, 220, 255), Col(90, 255, 120), Col(255, 120, 230) };
        foreach ((Vector3 a, Vector3 b) in L.LightStrings)
        {
            Vector2 mid = new((a.X + b.X) * 0.5f, (a.Z + b.Z) * 0.5f);
            if (!In(mid.X, mid.Y))
            {
                continue;
            }
            // The wire, a centimetre and a half thick, only near; the bulbs as far as the fog lets them shine.
            CityMeshBuilder f = details.Get(ChunkBatcher.ChunkOf(mid.X, mid.Y), m.Flat);
            CityMeshBuilder g = batch.Get(ChunkBatcher.ChunkOf(mid.X, mid.Y), m.Glow);
            const int n = 10;
            Vector3 prev = a;
            for (int i = 1; i <= n; i++)
            {
                float t = i / (float)n;
                Vector3 p = Vector3.Lerp(a, b, t) - new Vector3(0, 1.2f * 4f * t * (1f - t), 0);
                f.Tube(prev, p, 0.015f, 3, wire);
                g.Sphere(p - new Vector3(0, 0.1f, 0), new Vector3(0.07f, 0.1f, 0.07f), 2, 4, bulbs[i % bulbs.Length]);
                prev = p;
            }
        }

        // Snow heaped along the kerbs.
        foreach (StreetSegment s in L.Segments)
        {
            if (!In(s.Corridor))
            {
                continue;
            }
            foreach (float side in new[] { -1f, 1f })
            {
                for (float a = s.S0 + 5f; a < s.S1 - 5f; a += rng.Range(9f, 16f))
                {
                    Vector2 p = s.PointXZ(a, side * 6.7f);
                    CityMeshBuilder d = details.Get(ChunkBatcher.ChunkOf(p.X, p.Y), m.Flat);
                    float len = rng.Range(1.5f, 3.5f);
                    var size = s.AlongZ ? new Vector3(0.9f, 0.35f, len) : new Vector3(len, 0.35f, 0.9f);
                    d.Sphere(new Vector3(p.X, H(p.X, p.Y) + K, p.Y), size * 0.5f, 2, 6, Col(240, 244, 250));
                }
            }
        }

        // The edge of the event's part of the city: barriers across the streets and a bank of snow.
        if (region is Rect r)
        {
            foreach (float x in CityLayout.StreetLines)
            {
                batch.Place(StreetProps.Get(PropKind.Barrier, 0, m), new Vector3(x - 3f, K, r.Z0 + 1.2f), 0f);
                batch.Place(StreetProps.Get(PropKind.Barrier, 0, m), new Vector3(x + 3f, K, r.Z0 + 1.2f), 0f);
            }
            CityMeshBuilder bank = batch.Get(ChunkBatcher.ChunkOf(0, r.Z0), m.Flat);
            for (float x = r.X0; x < r.X1; x += 6f)
            {
                float h = 1.6f + rng.Range(0f, 1.2f);
                bank.Sphere(new Vector3(x + 3f, H(x, r.Z0) - 0.2f, r.Z0 - 1.5f), new Vector3(4.2f, h, 2.6f), 3, 7, Col(236, 242, 250));
            }
            // The ground beyond the bank, so the world does not end in a cliff.
            CityMeshBuilder ground = batch.Get(ChunkBatcher.ChunkOf(0, r.Z0 - 60f), m.Grass);
            ground.GroundQuad(-900f, r.Z0 - 400f, 900f, r.Z0, K, K, K, K, White, 24f);
            walls.Add((new Vector3((r.X0 + r.X1) * 0.5f, 10f, r.Z0 - 0.5f), new Vector3(r.Width, 30f, 1f)));
        }
    }

    private readonly List<(Vector3 center, Vector3 size)> walls = new();

    // ---- output ----

    private CityGeometry Finish()
    {
        var g = new CityGeometry();
        // Each batcher's meshes under its own name prefix, with the band they are drawn in.
        void Emit(ChunkBatcher b, string prefix, CityDrawRange range)
        {
            foreach (((int x, int z) chunk, Material material, int part, CityMeshBuilder builder) in b.Meshes())
            {
                string name = $"{prefix}_{chunk.x}_{chunk.z}_{material.Name}_{part}";
                if (range != CityDrawRange.Whole)
                {
                    g.Ranges[name] = range;
                }
                Mesh mesh = builder.ToMesh(name);
                g.TriangleCount += mesh.Triangles.Length / 3;
                bool inCity = chunk.x >= 0 && chunk.z >= 0 && chunk.x * ChunkBatcher.ChunkSize < 2f * CityLayout.HalfSize && chunk.z * ChunkBatcher.ChunkSize < 2f * CityLayout.HalfSize;
                // The plain far models throw no shadows: the shadows end before they are drawn.
                bool shadows = inCity && material.Blend == BlendMode.Opaque && material.IsLit
                    && range is not (CityDrawRange.FurnitureFar or CityDrawRange.FurnitureFarThin or CityDrawRange.BuildingFar);
                g.RenderMeshes.Add((name, material, mesh, shadows, inCity));
            }
        }
        Emit(batch, "Chunk", CityDrawRange.Whole);
        Emit(details, "Detail", CityDrawRange.Detail);
        Emit(furniture, "Furniture", CityDrawRange.FurnitureNear);
        Emit(furnitureFar, "FurnitureFar", CityDrawRange.FurnitureFar);
        Emit(furnitureFarThin, "FurnitureThin", CityDrawRange.FurnitureFarThin);
        Emit(buildingNear, "BuildingNear", CityDrawRange.BuildingNear);
        Emit(buildingFar, "BuildingFar", CityDrawRange.BuildingFar);
        foreach (((int x, int z) chunk, CityMeshBuilder builder) in batch.GroundColliders())
        {
            (Vector3[] v, int[] t) = builder.ToColliderArrays();
            g.GroundColliders.Add(($"Ground_{chunk.x}_{chunk.z}", v, t));
        }
        foreach (ChunkBatcher b in new[] { batch, details, furniture })
        {
            foreach (((int x, int z) chunk, List<(Vector3 center, Vector3 size)> boxes) in b.Solids())
            {
                g.PropSolids.Add(($"Solids_{chunk.x}_{chunk.z}", boxes));
            }
        }
        // Walls round the city, and round the event's part of it.
        const float hs = CityLayout.HalfSize;
        g.Walls.Add((new Vector3(-hs - 0.5f, 15f, 25f), new Vector3(1f, 60f, 560f)));
        g.Walls.Add((new Vector3(hs + 0.5f, 15f, 25f), new Vector3(1f, 60f, 560f)));
        g.Walls.Add((new Vector3(0f, 25f, hs + 0.5f), new Vector3(2f * hs + 2f, 60f, 1f)));
        g.Walls.AddRange(walls);
        return g;
    }
}
