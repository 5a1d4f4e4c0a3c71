using System.Numerics;
using Empina.Content.World;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

public sealed partial class CityLayout
{
    private static readonly Dictionary<int, CityLayout> Shared = new();
    private static readonly object SharedGate = new();

    /// <summary>The layout of a seed, made once per run and shared (treat it as read-only).</summary>
    public static CityLayout ForSeed(int seed)
    {
        lock (SharedGate)
        {
            if (!Shared.TryGetValue(seed, out CityLayout? layout))
            {
                layout = Generate(seed);
                Shared[seed] = layout;
            }
            return layout;
        }
    }

    /// <summary>A fresh layout: the same seed always gives the same city.</summary>
    public static CityLayout Generate(int seed) => new CityLayoutGenerator(seed).Run();
}

/// <summary>Where a lot is used for.</summary>
internal enum LotUse
{
    Building,
    Alley,
    DogYard,
    Garden,
}

/// <summary>A piece of a block along a street, where one building (or an alley or a yard) goes.</summary>
internal sealed class Lot
{
    public Rect rect;
    public Facing front;
    public DistrictKind district;
    public LotUse use = LotUse.Building;
    public BuildingUse buildingUse = BuildingUse.Generic;
    public bool corner;

    /// <summary>Position along the street of the lot's middle, and the street edge coordinate.</summary>
    public float alongMid;

    public float edge;

    public float frontage => front is Facing.North or Facing.South ? rect.width : rect.depth;

    /// <summary>The middle of the lot's street edge.</summary>
    public Vector2 edgeMid => front switch
    {
        Facing.North => new Vector2(alongMid, rect.z1),
        Facing.South => new Vector2(alongMid, rect.z0),
        Facing.East => new Vector2(rect.x1, alongMid),
        _ => new Vector2(rect.x0, alongMid),
    };
}

internal sealed class CityLayoutGenerator
{
    private readonly CityLayout L;
    private readonly int seed;
    private readonly List<Lot> lots = new();
    private readonly List<Rect> reserved = new();

    public CityLayoutGenerator(int seed)
    {
        this.seed = seed;
        L = new CityLayout { seed = seed };
    }

    private LayoutMath.Rng Rng(int salt) => LayoutMath.Rng.For(seed, salt);

    private static float[] S => CityLayout.StreetLines;

    private const float W = CityLayout.CorridorHalf;

    public CityLayout Run()
    {
        MakeDistricts();
        MakeStreets();
        MakeBlocks();
        MakeSpecialGrounds();
        MakeLots();
        PlaceAlleysAndYards();
        MakeBuildings();
        FillInteriors();
        MakeStreetFurniture();
        MakeSpecialProps();
        MakeGameplayPoints();
        MakeTrafficLoops();
        MakeParking();
        MakeTrapSpots();
        MakeWalkable();
        L.ComputeStreetDistances();
        MakeEvent();
        return L;
    }

    // ---- districts ----

    private void MakeDistricts()
    {
        void Add(DistrictKind k, Rect r)
        {
            DistrictStyle st = DistrictStyle.Of(k);
            L.districts.Add(new District
            {
                kind = k,
                name = st.name,
                area = r,
                ambience = st.ambience,
                volume = Bounds.FromMinMax(new Vector3(r.x0, CityLayout.RiverBedY - 10f, r.z0), new Vector3(r.x1, 120f, r.z1)),
            });
        }
        Add(DistrictKind.Centro, new Rect(-90, -90, 90, 90));
        Add(DistrictKind.VilaNova, new Rect(-300, -90, -90, 90));
        Add(DistrictKind.Jardim, new Rect(90, -90, 300, 90));
        Add(DistrictKind.MorroAlto, new Rect(-300, 90, 90, 300));
        Add(DistrictKind.BoaVista, new Rect(90, 90, 300, 300));
        Add(DistrictKind.BairroIndustrial, new Rect(-300, -300, 0, -90));
        Add(DistrictKind.Porto, new Rect(0, -300, 300, -90));
    }

    private DistrictKind DistrictAt(float x, float z) => L.DistrictAt(x, z).kind;

    // ---- streets ----

    private void MakeStreets()
    {
        int n = S.Length;
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
            {
                var i = new Intersection
                {
                    index = r * n + c,
                    column = c,
                    row = r,
                    center = new Vector3(S[c], CityLayout.TerrainHeight(S[c], S[r]), S[r]),
                };
                i.exits[0] = r < n - 1;
                i.exits[1] = c < n - 1;
                i.exits[2] = r > 0;
                i.exits[3] = c > 0;
                L.intersections.Add(i);
            }
        }
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c + 1 < n; c++)
            {
                float line = S[r], s0 = S[c] + W, s1 = S[c + 1] - W;
                L.segments.Add(new StreetSegment
                {
                    index = L.segments.Count,
                    from = r * n + c,
                    to = r * n + c + 1,
                    alongZ = false,
                    line = line,
                    s0 = s0,
                    s1 = s1,
                    road = new Rect(s0, line - CityLayout.RoadHalf, s1, line + CityLayout.RoadHalf),
                    corridor = new Rect(s0, line - W, s1, line + W),
                });
            }
        }
        for (int c = 0; c < n; c++)
        {
            for (int r = 0; r + 1 < n; r++)
            {
                float line = S[c], s0 = S[r] + W, s1 = S[r + 1] - W;
                L.segments.Add(new StreetSegment
                {
                    index = L.segments.Count,
                    from = r * n + c,
                    to = (r + 1) * n + c,
                    alongZ = true,
                    line = line,
                    s0 = s0,
                    s1 = s1,
                    road = new Rect(line - CityLayout.RoadHalf, s0, line + CityLayout.RoadHalf, s1),
                    corridor = new Rect(line - W, s0, line + W, s1),
                });
            }
        }
    }

    // ---- blocks ----

    /// <summary>One street-facing side of a block, where lots are cut.</summary>
    private readonly record struct BlockSide(int block, Facing facing, float from, float to, float edge, float maxDepth);

    private readonly List<BlockSide> sides = new();

    private static readonly Rect WestStrip = new(-300, -234, -234, 234);
    private static readonly Rect EastStrip = new(234, -234, 300, 234);
    private static readonly Rect NorthStrip = new(-300, 234, 300, 300);

    private void MakeBlocks()
    {
        for (int c = 0; c + 1 < S.Length; c++)
        {
            for (int r = 0; r + 1 < S.Length; r++)
            {
                L.blocks.Add(new Rect(S[c] + W, S[r] + W, S[c + 1] - W, S[r + 1] - W));
            }
        }
        L.blocks.Add(WestStrip);
        L.blocks.Add(EastStrip);
        L.blocks.Add(NorthStrip);
        L.quay = new Rect(-300, CityLayout.RiverEdgeZ, 300, -234);
        L.blocks.Add(L.quay);
    }

    // ---- special grounds ----

    private void MakeSpecialGrounds()
    {
        L.plaza = new Rect(-36, -36, 36, 36);
        L.park = new Rect(144, -36, 216, 36);
        L.pitch = Rect.FromCenter(180, 0, 44, 28);
        L.jumpPark = new Rect(-216, 144, -144, 216);
        // The lookout on the top of the hill, open to the street below.
        L.gardens.Add(new Rect(-160, 234, -110, 262));
        L.containerYards.Add(new Rect(54, -216, 126, -144));
        L.containerYards.Add(new Rect(144, -216, 216, -144));
        L.piers.Add(new Rect(-122, -275, -118, CityLayout.RiverEdgeZ));
        L.piers.Add(new Rect(77, -292, 83, CityLayout.RiverEdgeZ));
        L.piers.Add(new Rect(167, -292, 173, CityLayout.RiverEdgeZ));
        L.piers.Add(new Rect(257, -292, 263, CityLayout.RiverEdgeZ));
        reserved.Add(L.plaza);
        reserved.Add(L.park);
        reserved.Add(L.jumpPark);
        reserved.AddRange(L.gardens);
        reserved.AddRange(L.containerYards);

        float y = CityLayout.TerrainHeight(180, 0) + CityLayout.KerbHeight;
        L.goals.Add(new Pose(new Vector3(L.pitch.x0 + 1f, y, 0f), 90f));
        L.goals.Add(new Pose(new Vector3(L.pitch.x1 - 1f, y, 0f), 270f));
        L.ballStart = new Vector3(180f, y + 0.6f, 0f);
        // Behind the hedges in the park's far corner, where nobody looks.
        L.mysterySpot = new Vector3(208f, CityLayout.TerrainHeight(208, -28) + CityLayout.KerbHeight + 0.5f, -28f);

        // Kickers on the hillside: ride down the slope and fly.
        var rng = Rng(31);
        for (int k = 0; k < 5; k++)
        {
            float x = -206f + k * 15f + rng.Range(-2f, 2f);
            float z = 160f + (k % 2) * 26f + rng.Range(-3f, 3f);
            float h = 0.9f + rng.Range(0f, 0.8f);
            // Facing south, down the hill.
            AddRamp(new Pose(new Vector3(x, CityLayout.TerrainHeight(x, z) + CityLayout.KerbHeight, z), 180f), 4f, 5f + h * 2f, h);
        }
        // A long downhill street with a kicker across both lanes of its lower stretch, the parking strips
        // left free beside it.
        {
            float z = 100f;
            float x = -225f;
            AddRamp(new Pose(new Vector3(x, CityLayout.TerrainHeight(x, z), z), 180f), 2f * (CityLayout.RoadHalf - 2.5f), 4.5f, 0.9f);
        }
        // A kicker on the lookout, launching off the top of the hill.
        AddRamp(new Pose(new Vector3(-135f, CityLayout.TerrainHeight(-135, 250) + CityLayout.KerbHeight, 250f), 180f), 4f, 5f, 1.1f);
        // A loading ramp on the industrial quarter's riverside walk, and one on the port's quay.
        AddRamp(new Pose(new Vector3(-88f, CityLayout.KerbHeight, -239f), 90f), 3.5f, 5f, 1f);
        AddRamp(new Pose(new Vector3(30f, CityLayout.KerbHeight, -246f), 90f), 4f, 6f, 1.2f);
    }

    /// <summary>Whether a ground point lies on a ramp or in the run of 15 m before and after it, with a metre and a half each side.</summary>
    internal static bool InRampRun(Ramp r, float x, float z)
    {
        Vector3 f = r.pose.forward;
        float dx = x - r.pose.position.X, dz = z - r.pose.position.Z;
        float along = dx * f.X + dz * f.Z;
        float across = MathF.Abs(dx * f.Z - dz * f.X);
        return across < r.width * 0.5f + 1.5f && along > -15f && along < r.totalLength + 15f;
    }

    /// <summary>Steepest slope behind a ramp's lip, down to the ground (degrees): a rider coming the other way rides up it.</summary>
    internal const float RampBackSlope = 30f;

    /// <summary>
    /// A jump ramp with its back slope: from the lip straight down the ground's fall behind it, at
    /// <see cref="RampBackSlope"/>, so the ramp is a hump a rider meets from either end.
    /// </summary>
    private void AddRamp(Pose pose, float width, float length, float height)
    {
        float tan = MathF.Tan(RampBackSlope * MathF.PI / 180f);
        float back = height / tan;
        float drop = height;
        // The ground behind falls (or climbs) with the hill: settle the foot where the slope meets it.
        for (int i = 0; i < 6; i++)
        {
            Vector3 foot = pose.position + pose.forward * (length + back);
            drop = MathF.Max(pose.position.Y + height - L.SurfaceHeight(foot.X, foot.Z), 0.05f);
            back = drop / tan;
        }
        L.ramps.Add(new Ramp(pose, width, length, height, back, drop));
    }

    // ---- lots ----

    private void MakeLots()
    {
        // Inner blocks: lots on all four sides; the north and south rows run the full width.
        for (int b = 0; b < 25; b++)
        {
            Rect r = L.blocks[b];
            if (reserved.Any(x => x.Overlaps(r)))
            {
                continue;
            }
            DistrictStyle north = DistrictStyle.Of(DistrictAt(r.center.X, r.z1 - 10));
            DistrictStyle south = DistrictStyle.Of(DistrictAt(r.center.X, r.z0 + 10));
            // The rows along the north and south streets leave at least 24 m of the east and west sides.
            float dN = MathF.Min(StripDepth(north), 24f), dS = MathF.Min(StripDepth(south), 24f);
            CutSide(new BlockSide(b, Facing.North, r.x0, r.x1, r.z1, dN));
            CutSide(new BlockSide(b, Facing.South, r.x0, r.x1, r.z0, dS));
            DistrictStyle east = DistrictStyle.Of(DistrictAt(r.x1 - 10, r.center.Y));
            DistrictStyle west = DistrictStyle.Of(DistrictAt(r.x0 + 10, r.center.Y));
            float dE = MathF.Min(StripDepth(east), 34f), dW = MathF.Min(StripDepth(west), 34f);
            CutSide(new BlockSide(b, Facing.East, r.z0 + dS, r.z1 - dN, r.x1, dE));
            CutSide(new BlockSide(b, Facing.West, r.z0 + dS, r.z1 - dN, r.x0, dW));
            interiors.Add(new Rect(r.x0 + dW, r.z0 + dS, r.x1 - dE, r.z1 - dN));
        }
        // Outer strips face one street each; their backs are gardens up to the city wall.
        CutSide(new BlockSide(25, Facing.East, WestStrip.z0, WestStrip.z1, WestStrip.x1, 40f));
        CutSide(new BlockSide(26, Facing.West, EastStrip.z0, EastStrip.z1, EastStrip.x0, 40f));
        CutSide(new BlockSide(27, Facing.South, -234f, 234f, NorthStrip.z0, 40f));
        interiors.Add(new Rect(WestStrip.x0 + 2f, WestStrip.z0, WestStrip.x1 - 40f, WestStrip.z1));
        interiors.Add(new Rect(EastStrip.x0 + 40f, EastStrip.z0, EastStrip.x1 - 2f, EastStrip.z1));
        interiors.Add(new Rect(-234f, NorthStrip.z0 + 40f, 234f, NorthStrip.z1 - 2f));
    }

    /// <summary>The middles of the blocks, behind the buildings that face the streets.</summary>
    private readonly List<Rect> interiors = new();

    /// <summary>
    /// Fills the middles of the blocks: tight little houses up the hill and in Vila Nova, sheds in the
    /// industrial quarter and the port, courtyards with trees elsewhere.
    /// </summary>
    private void FillInteriors()
    {
        var rng = Rng(600);
        foreach (Rect inner in interiors)
        {
            if (inner.width < 8f || inner.depth < 8f)
            {
                continue;
            }
            DistrictKind dk = DistrictAt(inner.center.X, inner.center.Y);
            DistrictStyle st = DistrictStyle.Of(dk);
            switch (dk)
            {
                case DistrictKind.MorroAlto:
                case DistrictKind.VilaNova:
                    {
                        float cell = dk == DistrictKind.MorroAlto ? 7.5f : 10f;
                        int nx = Math.Max(1, (int)(inner.width / cell)), nz = Math.Max(1, (int)(inner.depth / cell));
                        float cw = inner.width / nx, cd = inner.depth / nz;
                        for (int i = 0; i < nx; i++)
                        {
                            for (int j = 0; j < nz; j++)
                            {
                                if (rng.Chance(0.15f))
                                {
                                    continue;
                                }
                                float x0 = inner.x0 + i * cw + rng.Range(0.3f, 1f), z0 = inner.z0 + j * cd + rng.Range(0.3f, 1f);
                                float x1 = inner.x0 + (i + 1) * cw - rng.Range(0.3f, 1f), z1 = inner.z0 + (j + 1) * cd - rng.Range(0.3f, 1f);
                                var fp = new Rect(x0, z0, x1, z1);
                                if (Blocked(fp))
                                {
                                    continue;
                                }
                                AddInnerBuilding(fp, dk, st, rng, (Facing)rng.Range(0, 4));
                            }
                        }
                        break;
                    }
                case DistrictKind.BairroIndustrial:
                case DistrictKind.Porto:
                    {
                        var fp = inner.Inflate(-3f);
                        if (fp.width > 8f && fp.depth > 8f && !Blocked(fp))
                        {
                            AddInnerBuilding(fp, dk, st, rng, Facing.South, FacadeStyle.Warehouse);
                        }
                        break;
                    }
                default:
                    {
                        // A courtyard: a few trees over the back walls.
                        int n = (int)(inner.area / 260f);
                        for (int k = 0; k < n; k++)
                        {
                            float x = rng.Range(inner.x0 + 2f, inner.x1 - 2f), z = rng.Range(inner.z0 + 2f, inner.z1 - 2f);
                            if (!Blocked(Rect.FromCenter(x, z, 2f, 2f)))
                            {
                                L.props.Add(new Prop(dk == DistrictKind.BoaVista ? PropKind.TreeCone : PropKind.TreeRound, Ground(x, z), rng.Range(0f, 360f), rng.Range(0, 4), dk));
                            }
                        }
                        break;
                    }
            }
        }
    }

    private bool Blocked(Rect r) =>
        reserved.Any(x => x.Overlaps(r)) || L.thugAlleys.Any(a => a.area.Overlaps(r)) || L.dogYards.Any(y => y.area.Overlaps(r))
        || L.buildings.Any(b => b.footprint.Overlaps(r));

    private void AddInnerBuilding(Rect fp, DistrictKind dk, DistrictStyle st, LayoutMath.Rng rng, Facing front, FacadeStyle? style = null)
    {
        var b = new Building
        {
            index = L.buildings.Count,
            footprint = fp,
            front = front,
            district = dk,
            use = st.use,
            floorHeight = st.floorHeight,
            style = style ?? st.facades[rng.Range(0, st.facades.Length)],
            roof = style == FacadeStyle.Warehouse ? RoofKind.Sawtooth : st.roofs[rng.Range(0, st.roofs.Length)],
            wallColor = st.walls[rng.Range(0, st.walls.Length)],
            roofColor = st.roofColors[rng.Range(0, st.roofColors.Length)],
            floors = rng.Range(st.floorsMin, st.floorsMax + 1),
            inner = true,
        };
        b.trimColor = Tint(b.wallColor, 0.78f);
        b.waterTank = b.roof is RoofKind.Flat or RoofKind.Parapet && rng.Chance(st.tankChance);
        if (b.roof == RoofKind.Gable && b.floors > 3)
        {
            b.roof = RoofKind.Parapet;
        }
        GroundUnder(b);
        L.buildings.Add(b);
    }

    private static float StripDepth(DistrictStyle st) => st.depthMax + st.setbackMax + 2f;

    /// <summary>A lot that must stand at a given place on a side, for a building with a purpose.</summary>
    private readonly record struct FixedLot(float along, float frontage, BuildingUse use);

    private List<FixedLot> FixedLotsOn(BlockSide side)
    {
        var found = new List<FixedLot>();
        void Look(Vector2[] anchors, float frontage, BuildingUse use)
        {
            foreach (Vector2 a in anchors)
            {
                // The anchor stands on the sidewalk in front of the side's edge.
                float off = side.facing switch
                {
                    Facing.North => a.Y - side.edge,
                    Facing.South => side.edge - a.Y,
                    Facing.East => a.X - side.edge,
                    _ => side.edge - a.X,
                };
                float along = side.facing is Facing.North or Facing.South ? a.X : a.Y;
                if (off > 0f && off < 3f && along > side.from + frontage * 0.5f - 0.01f && along < side.to - frontage * 0.5f + 0.01f)
                {
                    found.Add(new FixedLot(along, frontage, use));
                }
            }
        }
        Look(BurgerAnchors, BurgerFrontage, BuildingUse.BurgerShop);
        Look(CustomerAnchors, CustomerFrontage, BuildingUse.Customer);
        Look(PoliceAnchors, PoliceFrontage, BuildingUse.PoliceStation);
        found.Sort((x, y) => x.along.CompareTo(y.along));
        return found;
    }

    internal const float BurgerFrontage = 14f;
    internal const float CustomerFrontage = 12f;
    internal const float PoliceFrontage = 18f;

    private void CutSide(BlockSide side)
    {
        sides.Add(side);
        var rng = Rng(1000 + sides.Count * 7 + (int)side.facing);
        var cuts = new List<(float a, float b, BuildingUse use)>();
        float pos = side.from;
        void Fill(float until)
        {
            while (pos < until - 0.5f)
            {
                Vector2 at = SidePoint(side, pos + 5f, 5f);
                DistrictStyle st = DistrictStyle.Of(DistrictAt(at.X, at.Y));
                float w = rng.Range(st.lotMin, st.lotMax);
                float end = pos + w;
                if (until - end < st.lotMin * 0.6f)
                {
                    end = until;
                }
                cuts.Add((pos, MathF.Min(end, until), BuildingUse.Generic));
                pos = end;
            }
            pos = until;
        }
        foreach (FixedLot f in FixedLotsOn(side))
        {
            float a = f.along - f.frontage * 0.5f, b = f.along + f.frontage * 0.5f;
            if (a < pos - 0.01f)
            {
                continue;
            }
            Fill(a);
            cuts.Add((a, b, f.use));
            pos = b;
        }
        Fill(side.to);
        for (int k = 0; k < cuts.Count; k++)
        {
            (float a, float b, BuildingUse use) = cuts[k];
            if (b - a < 0.5f)
            {
                continue;
            }
            Vector2 mid = SidePoint(side, (a + b) * 0.5f, 6f);
            DistrictKind dk = DistrictAt(mid.X, mid.Y);
            DistrictStyle st = DistrictStyle.Of(dk);
            float depth = MathF.Min(side.maxDepth, StripDepth(st));
            Rect rect = side.facing switch
            {
                Facing.North => new Rect(a, side.edge - depth, b, side.edge),
                Facing.South => new Rect(a, side.edge, b, side.edge + depth),
                Facing.East => new Rect(side.edge - depth, a, side.edge, b),
                _ => new Rect(side.edge, a, side.edge + depth, b),
            };
            if (reserved.Any(x => x.Overlaps(rect)))
            {
                continue;
            }
            lots.Add(new Lot
            {
                rect = rect,
                front = side.facing,
                district = dk,
                corner = k == 0 || k == cuts.Count - 1,
                alongMid = (a + b) * 0.5f,
                edge = side.edge,
                buildingUse = use,
            });
        }
    }

    /// <summary>A ground point <paramref name="inward"/> metres into the block from a side's street edge, at <paramref name="along"/>.</summary>
    private static Vector2 SidePoint(BlockSide side, float along, float inward) => side.facing switch
    {
        Facing.North => new Vector2(along, side.edge - inward),
        Facing.South => new Vector2(along, side.edge + inward),
        Facing.East => new Vector2(side.edge - inward, along),
        _ => new Vector2(side.edge + inward, along),
    };

    /// <summary>A point on the sidewalk in front of a lot edge point: <paramref name="fromEdge"/> metres out towards the kerb.</summary>
    private static Vector2 OnSidewalk(Facing front, Vector2 edgePoint, float fromEdge)
    {
        Vector3 d = Facings.Direction(front);
        return edgePoint + new Vector2(d.X, d.Z) * fromEdge;
    }

    // ---- buildings with a purpose ----

    /// <summary>
    /// Burger shops (pick-ups) and customers (drop-offs) stand at these sidewalk points, each on a lot
    /// of its own carved out before the rest of its side is cut.
    /// </summary>
    internal static readonly Vector2[] BurgerAnchors = DeliveryAnchors.Burgers;

    internal static readonly Vector2[] CustomerAnchors = DeliveryAnchors.Customers;

    private static readonly Vector2[] PoliceAnchors =
    {
        new(52.2f, 0f), new(180f, 127.8f), new(-180f, -142.2f), new(-142.2f, 90f),
    };

    private void PlaceAlleysAndYards()
    {
        var rng = Rng(77);
        var alleyDistricts = new[] { DistrictKind.Centro, DistrictKind.BairroIndustrial, DistrictKind.Porto, DistrictKind.MorroAlto, DistrictKind.VilaNova };
        foreach (DistrictKind dk in alleyDistricts)
        {
            var candidates = lots.Where(l => l.district == dk && l.use == LotUse.Building && l.buildingUse == BuildingUse.Generic && !l.corner && l.frontage >= 7f).ToList();
            int want = dk == DistrictKind.VilaNova ? 1 : 2;
            for (int k = 0; k < want && candidates.Count > 0; k++)
            {
                Lot lot = candidates[rng.Range(0, candidates.Count)];
                candidates.Remove(lot);
                // Not next to another alley.
                candidates.RemoveAll(c => Vector2.Distance(c.edgeMid, lot.edgeMid) < 60f);
                lot.use = LotUse.Alley;
            }
        }
        var yardDistricts = new[] { DistrictKind.VilaNova, DistrictKind.Jardim, DistrictKind.MorroAlto, DistrictKind.BoaVista };
        foreach (DistrictKind dk in yardDistricts)
        {
            var candidates = lots.Where(l => l.district == dk && l.use == LotUse.Building && l.buildingUse == BuildingUse.Generic && !l.corner
                && l.frontage >= 9f && DepthOf(l) >= 16f).ToList();
            for (int k = 0; k < 2 && candidates.Count > 0; k++)
            {
                Lot lot = candidates[rng.Range(0, candidates.Count)];
                candidates.Remove(lot);
                candidates.RemoveAll(c => Vector2.Distance(c.edgeMid, lot.edgeMid) < 70f);
                lot.use = LotUse.DogYard;
            }
        }
    }

    private static float DepthOf(Lot l) => l.front is Facing.North or Facing.South ? l.rect.depth : l.rect.width;

    // ---- buildings ----

    private static readonly Color32 BurgerRed = new(220, 50, 40, 255);
    private static readonly Color32 BurgerYellow = new(250, 200, 50, 255);

    private void MakeBuildings()
    {
        var rng = Rng(500);
        var alleyWall = new List<Fence>();
        foreach (Lot lot in lots)
        {
            DistrictStyle st = DistrictStyle.Of(lot.district);
            float depthAvail = DepthOf(lot);
            if (lot.use == LotUse.Alley)
            {
                MakeAlley(lot, rng);
                continue;
            }
            float setback = rng.Range(st.setbackMin, st.setbackMax);
            float gap = rng.Range(st.gapMin, st.gapMax);
            if (lot.use == LotUse.DogYard)
            {
                setback = MathF.Max(7f, setback);
            }
            if (lot.buildingUse is BuildingUse.BurgerShop or BuildingUse.PoliceStation)
            {
                setback = MathF.Min(setback, 1f);
                gap = MathF.Max(gap, 1f);
            }
            float depth = MathF.Min(rng.Range(st.depthMin, st.depthMax), depthAvail - setback - 1f);
            if (lot.buildingUse == BuildingUse.BurgerShop)
            {
                depth = MathF.Min(depth, 14f);
            }
            if (depth < 5f || lot.frontage - gap < 4f)
            {
                continue;
            }
            Rect fp = Footprint(lot, setback, depth, gap * 0.5f);
            var b = new Building
            {
                index = L.buildings.Count,
                footprint = fp,
                front = lot.front,
                district = lot.district,
                use = lot.buildingUse == BuildingUse.Generic ? st.use : lot.buildingUse,
                floorHeight = st.floorHeight,
                style = st.facades[rng.Range(0, st.facades.Length)],
                roof = st.roofs[rng.Range(0, st.roofs.Length)],
                wallColor = st.walls[rng.Range(0, st.walls.Length)],
                roofColor = st.roofColors[rng.Range(0, st.roofColors.Length)],
            };
            b.trimColor = Tint(b.wallColor, 0.78f);
            b.floors = Floors(st, lot, rng);
            b.shopfront = rng.Chance(st.shopChance) && b.style != FacadeStyle.Warehouse && lot.use != LotUse.DogYard;
            if (b.shopfront && rng.Chance(0.6f))
            {
                b.sign = ShopSigns[rng.Range(0, ShopSigns.Length)];
            }
            if (b.roof == RoofKind.Gable && b.floors > 3)
            {
                b.roof = RoofKind.Parapet;
            }
            b.waterTank = b.roof is RoofKind.Flat or RoofKind.Parapet && rng.Chance(st.tankChance);
            switch (lot.buildingUse)
            {
                case BuildingUse.BurgerShop:
                    b.floors = 1;
                    b.floorHeight = 4f;
                    b.shopfront = true;
                    b.sign = Textures.SignIndex("EMPINA BURGER");
                    b.wallColor = BurgerYellow;
                    b.trimColor = BurgerRed;
                    b.roofColor = BurgerRed;
                    b.roof = RoofKind.Parapet;
                    b.style = FacadeStyle.Apartment;
                    b.waterTank = false;
                    break;
                case BuildingUse.PoliceStation:
                    b.floors = 2;
                    b.floorHeight = 3.5f;
                    b.shopfront = false;
                    b.sign = Textures.SignIndex("POLÍCIA");
                    b.wallColor = new Color32(236, 240, 246, 255);
                    b.trimColor = new Color32(30, 60, 150, 255);
                    b.roofColor = new Color32(40, 70, 160, 255);
                    b.roof = RoofKind.Parapet;
                    b.style = FacadeStyle.Apartment;
                    b.waterTank = false;
                    break;
            }
            if (b.style == FacadeStyle.Warehouse && b.roof == RoofKind.Parapet)
            {
                b.roof = RoofKind.Flat;
            }
            GroundUnder(b);
            L.buildings.Add(b);
            if (lot.use == LotUse.DogYard)
            {
                MakeDogYard(lot, fp);
            }
            else if (setback >= 2.5f && lot.district is DistrictKind.Jardim or DistrictKind.BoaVista or DistrictKind.VilaNova)
            {
                FrontGarden(lot, fp, rng);
            }
            if (lot.buildingUse == BuildingUse.PoliceStation)
            {
                MakePoliceStation(lot, b);
            }
        }
    }

    private static readonly int[] ShopSigns = Enumerable.Range(0, Textures.SignList.Length)
        .Where(i => Textures.SignList[i].text is not ("EMPINA BURGER" or "POLÍCIA" or "ÔNIBUS" or "FELIZ NATAL" or "PORTO" or "MIRANTE"
            or "ESTACIONAMENTO" or "BOA VIAGEM!" or "ARMAZÉM 3" or "DOCA 7" or "FÁBRICA"))
        .ToArray();

    private static Color32 Tint(Color32 c, float k) =>
        new((byte)Math.Clamp((int)(c.r * k), 0, 255), (byte)Math.Clamp((int)(c.g * k), 0, 255), (byte)Math.Clamp((int)(c.b * k), 0, 255), 255);

    private static int Floors(DistrictStyle st, Lot lot, LayoutMath.Rng rng)
    {
        if (lot.district == DistrictKind.Centro)
        {
            // Taller towards the plaza.
            float d = lot.edgeMid.Length();
            float k = 1f - Math.Clamp((d - 40f) / 100f, 0f, 1f);
            if (rng.Chance(0.25f))
            {
                // Older low blocks between the towers.
                return rng.Range(3, 7);
            }
            if (k > 0.6f && rng.Chance(0.2f))
            {
                return rng.Range(20, 27);
            }
            int lo = st.floorsMin + (int)(k * 3), hi = (int)(st.floorsMin + (st.floorsMax - st.floorsMin) * (0.35f + 0.65f * k));
            return rng.Range(lo, Math.Max(lo + 1, hi + 1));
        }
        int f = rng.Range(st.floorsMin, st.floorsMax + 1);
        if (rng.Chance(0.3f))
        {
            f = rng.Range(st.floorsMin, st.floorsMax + 1);
        }
        return f;
    }

    private static Rect Footprint(Lot lot, float setback, float depth, float sideGap)
    {
        Rect r = lot.rect;
        return lot.front switch
        {
            Facing.North => new Rect(r.x0 + sideGap, r.z1 - setback - depth, r.x1 - sideGap, r.z1 - setback),
            Facing.South => new Rect(r.x0 + sideGap, r.z0 + setback, r.x1 - sideGap, r.z0 + setback + depth),
            Facing.East => new Rect(r.x1 - setback - depth, r.z0 + sideGap, r.x1 - setback, r.z1 - sideGap),
            _ => new Rect(r.x0 + setback, r.z0 + sideGap, r.x0 + setback + depth, r.z1 - sideGap),
        };
    }

    private void GroundUnder(Building b)
    {
        Rect f = b.footprint;
        float lo = float.MaxValue;
        for (int i = 0; i <= 2; i++)
        {
            for (int j = 0; j <= 2; j++)
            {
                float x = LayoutMath.Lerp(f.x0, f.x1, i * 0.5f), z = LayoutMath.Lerp(f.z0, f.z1, j * 0.5f);
                lo = MathF.Min(lo, CityLayout.TerrainHeight(x, z));
            }
        }
        Vector3 door = b.door;
        b.groundY = CityLayout.TerrainHeight(door.X, door.Z) + CityLayout.KerbHeight;
        b.baseY = lo + CityLayout.KerbHeight - 0.6f;
    }

    private void MakeAlley(Lot lot, LayoutMath.Rng rng)
    {
        // The alley runs from the sidewalk into the block, 5 m wide, between the neighbours' walls.
        Vector2 mid = lot.edgeMid;
        float depth = MathF.Min(DepthOf(lot), 30f);
        const float half = 2.5f;
        Rect area = lot.front switch
        {
            Facing.North => new Rect(mid.X - half, lot.rect.z1 - depth, mid.X + half, lot.rect.z1),
            Facing.South => new Rect(mid.X - half, lot.rect.z0, mid.X + half, lot.rect.z0 + depth),
            Facing.East => new Rect(lot.rect.x1 - depth, mid.Y - half, lot.rect.x1, mid.Y + half),
            _ => new Rect(lot.rect.x0, mid.Y - half, lot.rect.x0 + depth, mid.Y + half),
        };
        Vector3 inward = -Facings.Direction(lot.front);
        Vector2 thug = mid + new Vector2(inward.X, inward.Z) * depth * 0.7f;
        var alley = new ThugAlley
        {
            area = area,
            district = lot.district,
            mouth = Ground(mid.X, mid.Y),
            thugPosition = Ground(thug.X, thug.Y),
        };
        L.thugAlleys.Add(alley);
        // Walls down both sides (where the neighbours' gaps would show) and across the end.
        Vector3 right = Facings.Right(Facings.Direction(lot.front));
        var r2 = new Vector2(right.X, right.Z);
        Vector2 end = mid + new Vector2(inward.X, inward.Z) * depth;
        float wallH = lot.district == DistrictKind.MorroAlto ? 2.6f : 3.2f;
        L.fences.Add(new Fence(Ground(end.X - r2.X * half, end.Y - r2.Y * half), Ground(end.X + r2.X * half, end.Y + r2.Y * half), FenceKind.Wall, wallH));
        foreach (float s in new[] { -1f, 1f })
        {
            Vector2 a = mid + r2 * (half + 0.25f) * s, e = end + r2 * (half + 0.25f) * s;
            L.fences.Add(new Fence(Ground(a.X, a.Y), Ground(e.X, e.Y), FenceKind.Wall, wallH));
        }
        // Rubbish along the walls.
        for (int k = 0; k < 3; k++)
        {
            float t = 0.35f + k * 0.22f;
            float side = k % 2 == 0 ? 1f : -1f;
            Vector2 p = mid + new Vector2(inward.X, inward.Z) * depth * t + r2 * side * (half - 0.8f);
            PropKind kind = k == 1 ? PropKind.CrateStack : PropKind.Bin;
            L.props.Add(new Prop(kind, Ground(p.X, p.Y), Facings.Yaw(lot.front) + rng.Range(-10f, 10f), rng.Range(0, 3), lot.district));
        }
    }

    private void MakeDogYard(Lot lot, Rect house)
    {
        Rect r = lot.rect;
        Rect yard = lot.front switch
        {
            Facing.North => new Rect(house.x0, house.z1, house.x1, r.z1),
            Facing.South => new Rect(house.x0, r.z0, house.x1, house.z0),
            Facing.East => new Rect(house.x1, house.z0, r.x1, house.z1),
            _ => new Rect(r.x0, house.z0, house.x0, house.z1),
        };
        Vector2 gate2 = lot.edgeMid;
        var y = new DogYard
        {
            area = yard,
            district = lot.district,
            gate = Ground(gate2.X, gate2.Y),
            dogPosition = Ground(yard.center.X, yard.center.Y),
        };
        L.dogYards.Add(y);
        // A picket fence along the street with a 2.4 m gate gap, and along the sides.
        Vector3 right = Facings.Right(Facings.Direction(lot.front));
        var r2 = new Vector2(right.X, right.Z);
        float half = (lot.front is Facing.North or Facing.South ? yard.width : yard.depth) * 0.5f;
        Vector2 c = gate2;
        Vector2 inward = -new Vector2(Facings.Direction(lot.front).X, Facings.Direction(lot.front).Z);
        float depth = lot.front is Facing.North or Facing.South ? yard.depth : yard.width;
        const float gateHalf = 1.2f;
        Vector2 edgeIn = c + inward * 0.2f;
        L.fences.Add(new Fence(Ground(edgeIn.X - r2.X * half, edgeIn.Y - r2.Y * half), Ground(edgeIn.X - r2.X * gateHalf, edgeIn.Y - r2.Y * gateHalf), FenceKind.Picket, 1.1f));
        L.fences.Add(new Fence(Ground(edgeIn.X + r2.X * gateHalf, edgeIn.Y + r2.Y * gateHalf), Ground(edgeIn.X + r2.X * half, edgeIn.Y + r2.Y * half), FenceKind.Picket, 1.1f));
        foreach (float s in new[] { -1f, 1f })
        {
            Vector2 a = edgeIn + r2 * half * s, e = c + inward * depth + r2 * half * s;
            L.fences.Add(new Fence(Ground(a.X, a.Y), Ground(e.X, e.Y), FenceKind.Picket, 1.1f));
        }
        // A doghouse in a corner.
        Vector2 dh = c + inward * (depth - 1.6f) + r2 * (half - 1.5f);
        L.props.Add(new Prop(PropKind.Crate, Ground(dh.X, dh.Y), Facings.Yaw(lot.front), 9, lot.district));
    }

    private void FrontGarden(Lot lot, Rect house, LayoutMath.Rng rng)
    {
        Vector3 d = Facings.Direction(lot.front);
        Vector3 right = Facings.Right(d);
        Vector2 edge = lot.edgeMid;
        float half = (lot.front is Facing.North or Facing.South ? house.width : house.depth) * 0.5f;
        var r2 = new Vector2(right.X, right.Z);
        var inward = new Vector2(-d.X, -d.Z);
        // A low hedge along the street, open at the path to the door.
        Vector2 e = edge + inward * 0.4f;
        if (half > 2.5f)
        {
            L.fences.Add(new Fence(Ground(e.X - r2.X * half, e.Y - r2.Y * half), Ground(e.X - r2.X * 1.2f, e.Y - r2.Y * 1.2f), FenceKind.Hedge, 0.9f));
            L.fences.Add(new Fence(Ground(e.X + r2.X * 1.2f, e.Y + r2.Y * 1.2f), Ground(e.X + r2.X * half, e.Y + r2.Y * half), FenceKind.Hedge, 0.9f));
        }
        if (rng.Chance(0.6f))
        {
            Vector2 t = edge + inward * 1.8f + r2 * (half - 1.6f) * (rng.Chance(0.5f) ? 1f : -1f);
            L.props.Add(new Prop(rng.Chance(0.3f) ? PropKind.TreePalm : PropKind.TreeRound, Ground(t.X, t.Y), rng.Range(0f, 360f), rng.Range(0, 4), lot.district));
        }
        else
        {
            Vector2 t = edge + inward * 1.4f + r2 * (half * 0.5f);
            L.props.Add(new Prop(PropKind.FlowerBed, Ground(t.X, t.Y), Facings.Yaw(lot.front), rng.Range(0, 4), lot.district));
        }
    }

    private void MakePoliceStation(Lot lot, Building b)
    {
        var st = new PoliceStation { building = b.index, district = lot.district };
        Vector3 d = Facings.Direction(lot.front);
        Vector2 edge = lot.edgeMid;
        st.entrance = Ground(edge.X + d.X * 1.5f, edge.Y + d.Z * 1.5f);
        // Parking spots in the bays in front: the kerb is 3 m out, the bay middle 1.25 m further.
        Vector3 right = Facings.Right(d);
        Vector2 bay = edge + new Vector2(d.X, d.Z) * (3f + 1.25f);
        // Cars park facing the traffic on that side of the street.
        float yaw = ParkingYaw(lot.front);
        for (int k = -1; k <= 1; k++)
        {
            Vector2 p = bay + new Vector2(right.X, right.Z) * (k * 6f);
            st.carSpots.Add(new Pose(new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y), p.Y), yaw));
        }
        L.policeStations.Add(st);
    }

    /// <summary>
    /// The heading of traffic in the lane nearest a block side that faces <paramref name="front"/>:
    /// traffic keeps to the right, so the lane next to a north-facing block side runs west.
    /// </summary>
    internal static float ParkingYaw(Facing front) => front switch
    {
        // The street is north of the block; its south half carries traffic going east.
        Facing.North => 90f,
        Facing.South => 270f,
        Facing.East => 180f,
        _ => 0f,
    };

    private Vector3 Ground(float x, float z) => new(x, CityLayout.TerrainHeight(x, z) + CityLayout.KerbHeight, z);

    // ---- street furniture ----

    private void MakeStreetFurniture()
    {
        var rng = Rng(900);
        foreach (StreetSegment s in L.segments)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Lamps 0.6 m in from the kerb, every 24 m, staggered between the sides.
                float start = s.s0 + (side < 0 ? 6f : 18f);
                for (float a = start; a < s.s1 - 3f; a += 24f)
                {
                    Vector2 p = s.PointXZ(a, side * 6.6f);
                    if (KeepClear(p, 4f))
                    {
                        continue;
                    }
                    DistrictKind dk = DistrictAt(p.X, p.Y);
                    L.props.Add(new Prop(PropKind.StreetLamp, Ground(p.X, p.Y), LampYaw(s, side), 0, dk));
                }
                Vector2 mid = s.PointXZ((s.s0 + s.s1) * 0.5f, side * 7.5f);
                DistrictStyle st = DistrictStyle.Of(DistrictAt(mid.X, mid.Y));
                if (st.treeSpacing > 0f)
                {
                    for (float a = s.s0 + 12f; a < s.s1 - 6f; a += st.treeSpacing)
                    {
                        Vector2 p = s.PointXZ(a, side * 7.4f);
                        if (NearLamp(s, side, a) || KeepClear(p, 3f))
                        {
                            continue;
                        }
                        L.props.Add(new Prop(st.treeKind, Ground(p.X, p.Y), rng.Range(0f, 360f), rng.Range(0, 4), st.kind));
                    }
                }
                // A bin and now and then a hydrant.
                if (rng.Chance(0.5f))
                {
                    float a = rng.Range(s.s0 + 8f, s.s1 - 8f);
                    Vector2 p = s.PointXZ(a, side * 8.3f);
                    if (!NearLamp(s, side, a) && !KeepClear(p, 3f))
                    {
                        L.props.Add(new Prop(PropKind.Bin, Ground(p.X, p.Y), LampYaw(s, side), rng.Range(0, 3), DistrictAt(p.X, p.Y)));
                    }
                }
                if (rng.Chance(0.25f))
                {
                    float a = rng.Range(s.s0 + 8f, s.s1 - 8f);
                    Vector2 p = s.PointXZ(a, side * 6.5f);
                    if (!NearLamp(s, side, a) && !KeepClear(p, 3f))
                    {
                        L.props.Add(new Prop(PropKind.Hydrant, Ground(p.X, p.Y), 0f, 0, DistrictAt(p.X, p.Y)));
                    }
                }
            }
        }
        // A bus stop in every district, on the sidewalk of one of its streets, facing the road.
        foreach (District d in L.districts)
        {
            var segs = L.segments.Where(s => d.area.Contains(s.corridor.center.X, s.corridor.center.Y)).ToList();
            for (int tries = 0; tries < 40 && segs.Count > 0; tries++)
            {
                StreetSegment s = segs[rng.Range(0, segs.Count)];
                float side = rng.Chance(0.5f) ? 1f : -1f;
                float a = (s.s0 + s.s1) * 0.5f + rng.Range(-12f, 12f);
                Vector2 p = s.PointXZ(a, side * 7.7f);
                if (!d.area.Contains(p.X, p.Y) || KeepClear(p, 6f) || L.props.Any(q => Vector2.Distance(new Vector2(q.position.X, q.position.Z), p) < 3.5f))
                {
                    continue;
                }
                // Its shelter's back to the buildings, its open side to the road.
                L.props.Add(new Prop(PropKind.BusStop, Ground(p.X, p.Y), LampYaw(s, side), 0, d.kind));
                busStops.Add(new Vector3(p.X, 0f, p.Y));
                break;
            }
        }
        // Traffic lights on the corners of the busier crossings, facing the oncoming cars.
        foreach (Intersection i in L.intersections)
        {
            DistrictKind dk = DistrictAt(i.center.X, i.center.Z);
            bool busy = dk is DistrictKind.Centro or DistrictKind.BoaVista || (dk == DistrictKind.Jardim && i.column == 3);
            if (!busy || i.exits.Count(e => e) < 3)
            {
                continue;
            }
            // Each pole stands on the corner to the right of the lane that approaches it.
            (float cx, float cz, float yaw, int exit)[] poles =
            {
                (7.2f, -7.2f, 180f, 2),  // cars coming up from the south face north: the light faces south
                (-7.2f, 7.2f, 0f, 0),
                (-7.2f, -7.2f, 270f, 3),
                (7.2f, 7.2f, 90f, 1),
            };
            foreach ((float cx, float cz, float yaw, int exit) in poles)
            {
                if (!i.exits[exit])
                {
                    continue;
                }
                L.props.Add(new Prop(PropKind.TrafficLight, Ground(i.center.X + cx, i.center.Z + cz), yaw, 0, dk));
            }
        }
        // Corner lamps where there are no traffic lights.
        var lit = new HashSet<Vector3>(L.props.Where(p => p.kind == PropKind.TrafficLight).Select(p => p.position));
        foreach (Intersection i in L.intersections)
        {
            bool hasLights = lit.Any(p => MathF.Abs(p.X - i.center.X) < 10f && MathF.Abs(p.Z - i.center.Z) < 10f);
            if ((i.column + i.row) % 2 == 0 && !hasLights)
            {
                L.props.Add(new Prop(PropKind.StreetLamp, Ground(i.center.X - 7.8f, i.center.Z + 7.8f), 135f, 0, DistrictAt(i.center.X, i.center.Z)));
            }
        }
    }

    /// <summary>Whether a sidewalk point is in front of an alley, a yard gate or a delivery place.</summary>
    private bool KeepClear(Vector2 p, float radius)
    {
        foreach (ThugAlley a in L.thugAlleys)
        {
            if (Vector2.Distance(new Vector2(a.mouth.X, a.mouth.Z), p) < radius + 2.5f)
            {
                return true;
            }
        }
        foreach (DogYard y in L.dogYards)
        {
            if (Vector2.Distance(new Vector2(y.gate.X, y.gate.Z), p) < radius + 1.2f)
            {
                return true;
            }
        }
        foreach (Lot lot in lots)
        {
            if (lot.buildingUse is BuildingUse.BurgerShop or BuildingUse.Customer && Vector2.Distance(OnSidewalk(lot.front, lot.edgeMid, 1.8f), p) < radius)
            {
                return true;
            }
        }
        return false;
    }

    private readonly List<Vector3> busStops = new();

    private static float LampYaw(StreetSegment s, float side) =>
        // Facing the road: from the side towards the centre line.
        s.alongZ ? (side > 0 ? 270f : 90f) : (side > 0 ? 180f : 0f);

    private bool NearLamp(StreetSegment s, float side, float along)
    {
        float start = s.s0 + (side < 0 ? 6f : 18f);
        float k = (along - start) / 24f;
        float nearest = start + MathF.Round(k) * 24f;
        return MathF.Abs(nearest - along) < 4f;
    }

    // ---- special props ----

    private void MakeSpecialProps()
    {
        var rng = Rng(1200);
        float py = CityLayout.KerbHeight;
        // The plaza: a fountain in the middle, a statue, kiosks, benches under trees, lamps.
        L.props.Add(new Prop(PropKind.Fountain, new Vector3(0, py, 0), 0f, 0, DistrictKind.Centro));
        L.props.Add(new Prop(PropKind.Statue, new Vector3(0, py, 24), 180f, 0, DistrictKind.Centro));
        L.props.Add(new Prop(PropKind.Kiosk, new Vector3(-24, py, -22), 45f, 0, DistrictKind.Centro));
        L.props.Add(new Prop(PropKind.Kiosk, new Vector3(24, py, -22), 315f, 1, DistrictKind.Centro));
        for (int k = 0; k < 8; k++)
        {
            float a = k * 45f + 22.5f;
            Vector3 dir = Facings.Direction(a);
            L.props.Add(new Prop(PropKind.Bench, new Vector3(dir.X * 12f, py, dir.Z * 12f), a + 180f, 0, DistrictKind.Centro));
            L.props.Add(new Prop(PropKind.TreeRound, new Vector3(dir.X * 19f, py, dir.Z * 19f), rng.Range(0f, 360f), rng.Range(0, 4), DistrictKind.Centro));
            if (k % 2 == 0)
            {
                L.props.Add(new Prop(PropKind.StreetLamp, new Vector3(dir.X * 15.5f, py, dir.Z * 15.5f), a + 180f, 1, DistrictKind.Centro));
            }
        }
        foreach ((float x, float z) in new[] { (-31f, -31f), (31f, -31f), (-31f, 31f), (31f, 31f) })
        {
            L.props.Add(new Prop(PropKind.TreePalm, new Vector3(x, py, z), rng.Range(0f, 360f), rng.Range(0, 4), DistrictKind.Centro));
            L.props.Add(new Prop(PropKind.FlowerBed, new Vector3(x * 0.74f, py, z * 0.74f), 45f, rng.Range(0, 4), DistrictKind.Centro));
        }

        // The park: trees around the pitch, benches along the touchlines, hedges hiding the mystery corner.
        for (int k = 0; k < 26; k++)
        {
            float x, z;
            int guard = 0;
            do
            {
                x = rng.Range(L.park.x0 + 3f, L.park.x1 - 3f);
                z = rng.Range(L.park.z0 + 3f, L.park.z1 - 3f);
            }
            while ((L.pitch.Inflate(4f).Contains(x, z) || Vector2.Distance(new Vector2(x, z), new Vector2(L.mysterySpot.X, L.mysterySpot.Z)) < 6f) && ++guard < 50);
            L.props.Add(new Prop(rng.Chance(0.25f) ? PropKind.TreeCone : PropKind.TreeRound, Ground(x, z), rng.Range(0f, 360f), rng.Range(0, 4), DistrictKind.Jardim));
        }
        for (int k = 0; k < 4; k++)
        {
            float x = L.pitch.x0 + 8f + k * 9.5f;
            L.props.Add(new Prop(PropKind.Bench, Ground(x, L.pitch.z0 - 2.2f), 0f, 0, DistrictKind.Jardim));
            L.props.Add(new Prop(PropKind.Bench, Ground(x, L.pitch.z1 + 2.2f), 180f, 0, DistrictKind.Jardim));
        }
        // Wire fences behind the goals keep the ball in.
        foreach (float gx in new[] { L.pitch.x0 - 1.5f, L.pitch.x1 + 1.5f })
        {
            L.fences.Add(new Fence(Ground(gx, L.pitch.z0 + 3f), Ground(gx, L.pitch.z1 - 3f), FenceKind.Wire, 3f));
        }
        // A ring of hedge round the mystery spot, with one narrow gap facing the pitch.
        Vector3 m = L.mysterySpot;
        L.fences.Add(new Fence(Ground(m.X - 4f, m.Z - 4f), Ground(m.X + 4f, m.Z - 4f), FenceKind.Hedge, 1.6f));
        L.fences.Add(new Fence(Ground(m.X + 4f, m.Z - 4f), Ground(m.X + 4f, m.Z + 4f), FenceKind.Hedge, 1.6f));
        L.fences.Add(new Fence(Ground(m.X - 4f, m.Z + 4f), Ground(m.X + 1f, m.Z + 4f), FenceKind.Hedge, 1.6f));
        L.fences.Add(new Fence(Ground(m.X - 4f, m.Z - 4f), Ground(m.X - 4f, m.Z + 4f), FenceKind.Hedge, 1.6f));
        L.props.Add(new Prop(PropKind.Statue, Ground(m.X + 2.2f, m.Z - 2.2f), 315f, 1, DistrictKind.Jardim));

        // The jump park: dirt, kickers (placed with the ramps), a few bushes and a sign.
        L.props.Add(new Prop(PropKind.Billboard, Ground(L.jumpPark.x0 + 4f, L.jumpPark.z1 - 4f), 180f, Textures.SignIndex("MIRANTE"), DistrictKind.MorroAlto));
        for (int k = 0; k < 6; k++)
        {
            float x = rng.Range(L.jumpPark.x0 + 2f, L.jumpPark.x1 - 2f), z = rng.Range(L.jumpPark.z0 + 2f, L.jumpPark.z0 + 8f);
            float yaw = rng.Range(0f, 360f);
            int variant = rng.Range(0, 3);
            // Not in a kicker's run-up or landing.
            if (!L.ramps.Any(r => InRampRun(r, x, z)))
            {
                L.props.Add(new Prop(PropKind.Bush, Ground(x, z), yaw, variant, DistrictKind.MorroAlto));
            }
        }
        // The lookout: benches facing the city, a railing at the edge.
        Rect look = L.gardens[0];
        for (int k = 0; k < 3; k++)
        {
            L.props.Add(new Prop(PropKind.Bench, Ground(look.x0 + 8f + k * 8f, look.z1 - 3f), 180f, 0, DistrictKind.MorroAlto));
        }
        L.props.Add(new Prop(PropKind.TreePalm, Ground(look.x0 + 3f, look.z1 - 3f), 0f, 1, DistrictKind.MorroAlto));
        L.props.Add(new Prop(PropKind.TreePalm, Ground(look.x1 - 3f, look.z1 - 3f), 0f, 2, DistrictKind.MorroAlto));

        // The port: containers in the yards, cranes on the quay, bollards, crates, ships.
        foreach (Rect yard in L.containerYards)
        {
            for (float x = yard.x0 + 6f; x < yard.x1 - 6f; x += 7.5f)
            {
                for (float z = yard.z0 + 10f; z < yard.z1 - 8f; z += 16f)
                {
                    int stack = rng.Range(1, 4);
                    for (int h = 0; h < stack; h++)
                    {
                        L.props.Add(new Prop(PropKind.Container, new Vector3(x, CityLayout.KerbHeight + h * 2.6f, z), 0f, rng.Range(0, 6), DistrictKind.Porto));
                    }
                }
            }
            L.fences.Add(new Fence(Ground(yard.x0 + 1f, yard.z1 - 1f), Ground(yard.x1 - 1f, yard.z1 - 1f), FenceKind.Wire, 2.4f));
            L.fences.Add(new Fence(Ground(yard.x0 + 1f, yard.z0 + 1f), Ground(yard.x0 + 1f, yard.z1 - 1f), FenceKind.Wire, 2.4f));
            L.fences.Add(new Fence(Ground(yard.x1 - 1f, yard.z0 + 1f), Ground(yard.x1 - 1f, yard.z1 - 1f), FenceKind.Wire, 2.4f));
        }
        foreach (float x in new[] { 40f, 125f, 215f })
        {
            L.props.Add(new Prop(PropKind.Crane, new Vector3(x, CityLayout.KerbHeight, -246f), 0f, 0, DistrictKind.Porto));
        }
        for (float x = 8f; x < 296f; x += 12f)
        {
            if (L.piers.Any(p => MathF.Abs(p.center.X - x) < 5f))
            {
                continue;
            }
            L.props.Add(new Prop(PropKind.Bollard, new Vector3(x, CityLayout.KerbHeight, CityLayout.RiverEdgeZ + 0.6f), 0f, 0, DistrictKind.Porto));
        }
        for (int k = 0; k < 8; k++)
        {
            float x = rng.Range(10f, 290f);
            if (L.piers.Any(p => MathF.Abs(p.center.X - x) < 6f) || MathF.Abs(x - 30f) < 8f)
            {
                continue;
            }
            L.props.Add(new Prop(PropKind.CrateStack, new Vector3(x, CityLayout.KerbHeight, -238.5f), rng.Range(-10f, 10f), rng.Range(0, 3), DistrictKind.Porto));
        }
        L.props.Add(new Prop(PropKind.Ship, new Vector3(125f, CityLayout.WaterLevel, -268f), 90f, 0, DistrictKind.Porto));
        L.props.Add(new Prop(PropKind.Boat, new Vector3(-112f, CityLayout.WaterLevel, -266f), 10f, 0, DistrictKind.BairroIndustrial));
        L.props.Add(new Prop(PropKind.Boat, new Vector3(90f, CityLayout.WaterLevel, -280f), 0f, 1, DistrictKind.Porto));
        L.props.Add(new Prop(PropKind.Boat, new Vector3(250f, CityLayout.WaterLevel, -284f), 180f, 2, DistrictKind.Porto));
        // The riverside walk of the industrial quarter: a railing, benches and trees.
        for (float x = -298f; x < 0f; x += 10f)
        {
            float x1 = MathF.Min(x + 10f, 0f);
            bool pier = L.piers.Any(p => p.x0 < x1 && p.x1 > x);
            if (!pier)
            {
                L.fences.Add(new Fence(new Vector3(x, CityLayout.KerbHeight, CityLayout.RiverEdgeZ + 0.3f), new Vector3(x1, CityLayout.KerbHeight, CityLayout.RiverEdgeZ + 0.3f), FenceKind.Railing, 1.1f));
            }
        }
        for (float x = -285f; x < -10f; x += 30f)
        {
            L.props.Add(new Prop(PropKind.Bench, new Vector3(x, CityLayout.KerbHeight, -247.5f), 180f, 0, DistrictKind.BairroIndustrial));
            L.props.Add(new Prop(PropKind.TreeRound, new Vector3(x + 12f, CityLayout.KerbHeight, -244f), rng.Range(0f, 360f), rng.Range(0, 4), DistrictKind.BairroIndustrial));
        }
        // Factory chimneys.
        foreach (Building b in L.buildings.Where(b => b.use == BuildingUse.Factory).Take(40))
        {
            if (rng.Chance(0.3f))
            {
                Vector2 c = b.footprint.center;
                L.props.Add(new Prop(PropKind.Chimney, new Vector3(c.X, b.top, c.Y), 0f, rng.Range(0, 2), b.district));
            }
        }
        // Backyards of the outer strips: trees up to the city wall.
        foreach (Rect strip in new[] { WestStrip, EastStrip, NorthStrip })
        {
            for (int k = 0; k < 40; k++)
            {
                float x = rng.Range(strip.x0 + 2f, strip.x1 - 2f), z = rng.Range(strip.z0 + 2f, strip.z1 - 2f);
                var p = new Vector3(x, 0f, z);
                if (L.BuildingAt(p with { Y = CityLayout.TerrainHeight(x, z) + 1f }, 1.5f) != null || lots.Any(l => l.rect.Contains(x, z, 1f))
                    || L.gardens.Any(g => g.Contains(x, z, 2f)))
                {
                    continue;
                }
                DistrictKind dk = DistrictAt(x, z);
                L.props.Add(new Prop(dk == DistrictKind.MorroAlto ? PropKind.TreePalm : PropKind.TreeCone, Ground(x, z), rng.Range(0f, 360f), rng.Range(0, 4), dk));
            }
        }
        // The city wall.
        L.fences.Add(new Fence(Ground(-299.5f, CityLayout.RiverEdgeZ), Ground(-299.5f, 299.5f), FenceKind.Wall, 3.5f));
        L.fences.Add(new Fence(Ground(299.5f, CityLayout.RiverEdgeZ), Ground(299.5f, 299.5f), FenceKind.Wall, 3.5f));
        L.fences.Add(new Fence(Ground(-299.5f, 299.5f), Ground(299.5f, 299.5f), FenceKind.Wall, 3.5f));
    }

    // ---- gameplay points ----

    private void MakeGameplayPoints()
    {
        // Burger shops and customers: on the sidewalk 1.8 m out from the building line, facing the street.
        foreach (Lot lot in lots.Where(l => l.buildingUse == BuildingUse.BurgerShop))
        {
            L.pickupPoints.Add(SidewalkPose(lot));
        }
        foreach (Lot lot in lots.Where(l => l.buildingUse == BuildingUse.Customer))
        {
            L.customerPoints.Add(SidewalkPose(lot));
        }

        // Respawn points: one in the right-hand lane of a street in each district.
        (float x, float z, float yaw)[] respawns =
        {
            (-45f + CityLayout.LaneOffset, 0f, 0f),
            (-180f, 45f - CityLayout.LaneOffset, 90f),
            (225f - CityLayout.LaneOffset, 0f, 180f),
            (-90f, 225f + CityLayout.LaneOffset, 270f),
            (180f, 135f - CityLayout.LaneOffset, 90f),
            (-135f + CityLayout.LaneOffset, -180f, 0f),
            (90f, -135f + CityLayout.LaneOffset, 270f),
        };
        foreach ((float x, float z, float yaw) in respawns)
        {
            L.respawnPoints.Add(new Pose(new Vector3(x, CityLayout.TerrainHeight(x, z) + 0.5f, z), yaw));
        }
        L.bikeStart = new Pose(new Vector3(-20f, CityLayout.TerrainHeight(-20, -45) + 0.3f, -45f - CityLayout.LaneOffset), 90f);

        // Letters: in the open, on the streets, and a few where it takes a jump or some nerve.
        var letterSpots = new List<Vector3>
        {
            Ground(0f, -18f) + new Vector3(0, 1.2f, 0),
            Ground(180f, 24f) + new Vector3(0, 1.2f, 0),
            Ground(-170f, 170f) + new Vector3(0, 3.2f, 0),
            Ground(-125f, 245f) + new Vector3(0, 1.2f, 0),
            Ground(170f, -286f) + new Vector3(0, 1.2f, 0),
            Ground(-200f, -242f) + new Vector3(0, 1.2f, 0),
            Road(-225f, -20f, 1.2f),
            Road(0f, 135f, 1.2f),
            Road(135f, 60f, 1.2f),
            Road(90f, 225f, 1.2f),
            Road(-45f, 180f, 1.2f),
            Road(-135f, -90f, 1.2f),
            Road(180f, -225f, 1.2f),
            Road(45f, -60f, 1.2f),
            Road(-90f, -135f, 1.2f),
            Road(225f, 180f, 1.2f),
        };
        foreach (ThugAlley a in L.thugAlleys.Where(a => a.district is DistrictKind.BairroIndustrial or DistrictKind.MorroAlto).Take(2))
        {
            letterSpots.Add(a.thugPosition + new Vector3(0, 1.2f, 0));
        }
        L.letterSpawnPoints.AddRange(letterSpots);
    }

    private Vector3 Road(float x, float z, float lift) => new(x, CityLayout.TerrainHeight(x, z) + lift, z);

    private static Pose SidewalkPose(Lot lot)
    {
        Vector2 p = OnSidewalk(lot.front, lot.edgeMid, 1.8f);
        return new Pose(new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y) + CityLayout.KerbHeight, p.Y), Facings.Yaw(lot.front));
    }

    // ---- traffic ----

    private void MakeTrafficLoops()
    {
        // (name, district, west column, south row, east column, north row, clockwise)
        (string name, DistrictKind d, int c0, int r0, int c1, int r1, bool cw)[] loops =
        {
            ("Centro Praça", DistrictKind.Centro, 2, 2, 3, 3, true),
            ("Centro Avenida", DistrictKind.Centro, 2, 1, 3, 4, false),
            ("Vila Nova", DistrictKind.VilaNova, 0, 2, 1, 3, true),
            ("Jardim", DistrictKind.Jardim, 4, 2, 5, 3, false),
            ("Morro Alto", DistrictKind.MorroAlto, 1, 4, 2, 5, true),
            ("Boa Vista", DistrictKind.BoaVista, 4, 4, 5, 5, true),
            ("Bairro Industrial", DistrictKind.BairroIndustrial, 0, 0, 2, 1, false),
            ("Porto", DistrictKind.Porto, 3, 0, 5, 1, true),
        };
        foreach (var l in loops)
        {
            var loop = new TrafficLoop { name = l.name, district = l.d, clockwise = l.cw };
            // Corners in driving order: clockwise seen from above runs north up the west side.
            var corners = l.cw
                ? new[] { (l.c0, l.r0), (l.c0, l.r1), (l.c1, l.r1), (l.c1, l.r0) }
                : new[] { (l.c0, l.r0), (l.c1, l.r0), (l.c1, l.r1), (l.c0, l.r1) };
            for (int k = 0; k < 4; k++)
            {
                (int ca, int ra) = corners[k];
                (int cb, int rb) = corners[(k + 1) % 4];
                (int cp, int rp) = corners[(k + 3) % 4];
                Vector3 a = Center(ca, ra), b = Center(cb, rb), prev = Center(cp, rp);
                Vector3 dIn = Vector3.Normalize(a - prev), dOut = Vector3.Normalize(b - a);
                Vector3 turn = a + (Facings.Right(dIn) + Facings.Right(dOut)) * CityLayout.LaneOffset;
                loop.waypoints.Add(OnRoad(turn));
                float len = Vector3.Distance(a, b);
                int pieces = Math.Max(1, (int)MathF.Round(len / 30f));
                for (int p = 1; p < pieces; p++)
                {
                    Vector3 q = Vector3.Lerp(a, b, p / (float)pieces) + Facings.Right(dOut) * CityLayout.LaneOffset;
                    loop.waypoints.Add(OnRoad(q));
                }
            }
            L.districts.First(d => d.kind == l.d).trafficLoops.Add(L.trafficLoops.Count);
            L.trafficLoops.Add(loop);
        }
    }

    private Vector3 Center(int c, int r) => L.intersections[r * S.Length + c].center;

    private static Vector3 OnRoad(Vector3 p) => new(p.X, CityLayout.TerrainHeight(p.X, p.Z), p.Z);

    // ---- parking ----

    private void MakeParking()
    {
        var rng = Rng(1500);
        var keepClear = new List<Vector3>();
        keepClear.AddRange(L.pickupPoints.Select(p => p.position));
        keepClear.AddRange(L.customerPoints.Select(p => p.position));
        keepClear.AddRange(L.policeStations.SelectMany(s => s.carSpots.Select(c => c.position)));
        keepClear.AddRange(L.respawnPoints.Select(p => p.position));
        keepClear.AddRange(L.ramps.Select(r => r.pose.position));
        keepClear.AddRange(L.thugAlleys.Select(a => a.mouth));
        keepClear.AddRange(L.dogYards.Select(a => a.gate));
        keepClear.AddRange(L.letterSpawnPoints);
        keepClear.AddRange(busStops);
        foreach (StreetSegment s in L.segments)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float yaw = s.alongZ ? (side > 0 ? 0f : 180f) : (side > 0 ? 270f : 90f);
                for (float a = s.s0 + 9f; a <= s.s1 - 9f; a += 6f)
                {
                    Vector2 p = s.PointXZ(a, side * CityLayout.ParkingOffset);
                    var pos = new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y), p.Y);
                    if (keepClear.Any(k => Vector2.Distance(new Vector2(k.X, k.Z), p) < 8f))
                    {
                        continue;
                    }
                    if (rng.Chance(0.3f))
                    {
                        L.parkedCarSlots.Add(new Pose(pos, yaw));
                    }
                }
            }
        }
    }

    private void MakeTrapSpots()
    {
        var rng = Rng(1700);
        var taken = new List<Vector3>();
        taken.AddRange(L.pickupPoints.Select(p => p.position));
        taken.AddRange(L.customerPoints.Select(p => p.position));
        taken.AddRange(L.respawnPoints.Select(p => p.position));
        taken.AddRange(L.letterSpawnPoints);
        taken.AddRange(L.ramps.Select(r => r.pose.position));
        foreach (District d in L.districts)
        {
            var segs = L.segments.Where(s => d.area.Contains(s.corridor.center.X, s.corridor.center.Y)).ToList();
            int want = 5;
            int guard = 0;
            while (d.trapSpots.Count < want && segs.Count > 0 && ++guard < 200)
            {
                StreetSegment s = segs[rng.Range(0, segs.Count)];
                float a = rng.Range(s.s0 + 10f, s.s1 - 10f);
                float lane = rng.Chance(0.5f) ? CityLayout.LaneOffset : -CityLayout.LaneOffset;
                Vector2 p = s.PointXZ(a, lane);
                var pos = new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y), p.Y);
                if (!d.area.Contains(pos) || taken.Any(t => Vector3.Distance(t, pos) < 20f))
                {
                    continue;
                }
                taken.Add(pos);
                d.trapSpots.Add(pos);
            }
        }
        for (int i = 0; i < L.dogYards.Count; i++)
        {
            L.districts.First(d => d.kind == L.dogYards[i].district).dogYards.Add(i);
        }
        for (int i = 0; i < L.thugAlleys.Count; i++)
        {
            L.districts.First(d => d.kind == L.thugAlleys[i].district).thugAlleys.Add(i);
        }
        for (int i = 0; i < L.policeStations.Count; i++)
        {
            L.districts.First(d => d.kind == L.policeStations[i].district).policeStations.Add(i);
        }
    }

    // ---- walkable surface ----

    private void MakeWalkable()
    {
        WalkableMesh w = L.walkable;
        foreach (StreetSegment s in L.segments)
        {
            int pieces = Math.Max(1, (int)MathF.Ceiling(s.length / 12f));
            for (int p = 0; p < pieces; p++)
            {
                float a = LayoutMath.Lerp(s.s0, s.s1, p / (float)pieces), b = LayoutMath.Lerp(s.s0, s.s1, (p + 1) / (float)pieces);
                (float lo, float hi, WalkArea kind)[] bands = { (-W, -CityLayout.RoadHalf, WalkArea.Sidewalk), (-CityLayout.RoadHalf, CityLayout.RoadHalf, WalkArea.Road), (CityLayout.RoadHalf, W, WalkArea.Sidewalk) };
                foreach ((float lo, float hi, WalkArea kind) in bands)
                {
                    Rect r = s.alongZ ? new Rect(s.line + lo, a, s.line + hi, b) : new Rect(a, s.line + lo, b, s.line + hi);
                    w.rects.Add((r, kind));
                }
            }
        }
        float[] cuts = { -W, -CityLayout.RoadHalf, CityLayout.RoadHalf, W };
        foreach (Intersection i in L.intersections)
        {
            for (int cx = 0; cx < 3; cx++)
            {
                for (int cz = 0; cz < 3; cz++)
                {
                    var r = new Rect(i.center.X + cuts[cx], i.center.Z + cuts[cz], i.center.X + cuts[cx + 1], i.center.Z + cuts[cz + 1]);
                    bool road = (cx == 1 && cz == 1)
                        || (cx == 1 && cz == 2 && i.exits[0]) || (cx == 2 && cz == 1 && i.exits[1])
                        || (cx == 1 && cz == 0 && i.exits[2]) || (cx == 0 && cz == 1 && i.exits[3]);
                    w.rects.Add((r, road ? WalkArea.Road : WalkArea.Sidewalk));
                }
            }
        }
        // Open grounds in pieces, so the surface follows the slopes.
        void Open(Rect r)
        {
            int nx = Math.Max(1, (int)MathF.Ceiling(r.width / 12f)), nz = Math.Max(1, (int)MathF.Ceiling(r.depth / 12f));
            for (int i = 0; i < nx; i++)
            {
                for (int j = 0; j < nz; j++)
                {
                    w.rects.Add((new Rect(LayoutMath.Lerp(r.x0, r.x1, i / (float)nx), LayoutMath.Lerp(r.z0, r.z1, j / (float)nz),
                        LayoutMath.Lerp(r.x0, r.x1, (i + 1) / (float)nx), LayoutMath.Lerp(r.z0, r.z1, (j + 1) / (float)nz)), WalkArea.Open));
                }
            }
        }
        Open(L.plaza);
        Open(L.park);
        Open(L.jumpPark);
        foreach (Rect g in L.gardens)
        {
            Open(g);
        }
        Open(L.quay);
        foreach (Rect p in L.piers)
        {
            w.rects.Add((p, WalkArea.Open));
        }
        foreach (DogYard y in L.dogYards)
        {
            YardGround(w, y);
        }
        foreach (ThugAlley a in L.thugAlleys)
        {
            w.rects.Add((a.area, WalkArea.Open));
        }
        w.Build((x, z) => CityLayout.TerrainHeight(x, z) + (L.IsRoad(x, z) ? 0f : CityLayout.KerbHeight));
    }

    /// <summary>
    /// A yard's ground, walled off from the sidewalk by its fence but for the gate: the yard less a strip along its
    /// street side, and the gate's width of that strip. A dog runs out through the gate, not through the fence.
    /// </summary>
    private static void YardGround(WalkableMesh w, DogYard y)
    {
        const float strip = 0.6f, gateHalf = 1.1f;
        Rect a = y.area;
        Vector3 g = y.gate;
        float toX0 = MathF.Abs(g.X - a.x0), toX1 = MathF.Abs(g.X - a.x1), toZ0 = MathF.Abs(g.Z - a.z0), toZ1 = MathF.Abs(g.Z - a.z1);
        float nearest = MathF.Min(MathF.Min(toX0, toX1), MathF.Min(toZ0, toZ1));
        (Rect inner, Rect gate) = nearest == toZ1 ? (a with { z1 = a.z1 - strip }, new Rect(g.X - gateHalf, a.z1 - strip, g.X + gateHalf, a.z1))
            : nearest == toZ0 ? (a with { z0 = a.z0 + strip }, new Rect(g.X - gateHalf, a.z0, g.X + gateHalf, a.z0 + strip))
            : nearest == toX1 ? (a with { x1 = a.x1 - strip }, new Rect(a.x1 - strip, g.Z - gateHalf, a.x1, g.Z + gateHalf))
            : (a with { x0 = a.x0 + strip }, new Rect(a.x0, g.Z - gateHalf, a.x0 + strip, g.Z + gateHalf));
        w.rects.Add((inner, WalkArea.Open));
        w.rects.Add((gate, WalkArea.Open));
    }

    // ---- the Christmas event ----

    private void MakeEvent()
    {
        L.eventRegion = CityLayout.EventRegion;
        Rect r = L.eventRegion;
        L.giftPickupPoints.AddRange(L.pickupPoints.Where(p => r.Contains(p.position)));
        L.giftCustomerPoints.AddRange(L.customerPoints.Where(p => r.Contains(p.position)));
        L.eventRespawnPoints.AddRange(L.respawnPoints.Where(p => r.Contains(p.position)));
        L.eventBikeStart = L.bikeStart;
        // Strings of lights across the streets, from lamp to lamp.
        foreach (StreetSegment s in L.segments)
        {
            if (!r.Contains(s.corridor.center.X, s.corridor.center.Y))
            {
                continue;
            }
            for (float a = s.s0 + 12f; a < s.s1 - 6f; a += 24f)
            {
                Vector2 p = s.PointXZ(a, -6.6f), q = s.PointXZ(a + 12f, 6.6f);
                float h = 5.2f;
                L.lightStrings.Add((new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y) + h, p.Y), new Vector3(q.X, CityLayout.TerrainHeight(q.X, q.Y) + h, q.Y)));
            }
        }
    }
}
