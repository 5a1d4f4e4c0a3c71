/*
 * Builds a city plan from a seed, from districts and a 6 by 6 street grid through lots, buildings
 * and props to gameplay places and walkable ground. CityLayout.ForSeed and Generate create a
 * CityLayoutGenerator, whose Run calls the steps one after another. The steps hand results on
 * through the growing layout in L and through private lists such as lots, reserved, interiors and
 * busStops, so their order is part of the logic. Random choices come from generators made of the
 * seed and a salt per step; reordering draws inside a step gives another city for the same seed.
 */
using System.Numerics;
using Empina.Content.World;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

public sealed partial class CityLayout
{
    /// <summary>
    /// Keeps a finished layout for the life of the process. Nothing here removes an entry, so each
    /// distinct seed asked for keeps its whole city in memory.
    /// </summary>
    private static readonly Dictionary<int, CityLayout> Shared = new();
    private static readonly object SharedGate = new();

    /// <summary>The layout of a seed, made once per run and shared (treat it as read-only).</summary>
    public static CityLayout ForSeed(int seed)
    {
        // The lock is held while a missing layout is generated. Two threads asking for one seed
        // therefore get the same instance, and a caller with another seed waits until the running
        // generation ends.
        lock (SharedGate)
        {
            if (!Shared.TryGetValue(seed, out CityLayout? layout))
            {
                // Stored only once Generate has returned. If generation throws, the dictionary
                // gains no entry and the next call for that seed starts again.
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
    /// <summary>
    /// Gets no building: MakeAlley turns the lot into a 5 m wide passage with walls on three sides.
    /// </summary>
    Alley,
    /// <summary>
    /// Still gets a house in MakeBuildings, but one set back at least 7 m so that the yard fits
    /// between it and the sidewalk.
    /// </summary>
    DogYard,
    Garden,
}

/// <summary>A piece of a block along a street, where one building (or an alley or a yard) goes.</summary>
internal sealed class Lot
{
    public Rect Rect;
    public Facing Front;
    public DistrictKind District;
    /// <summary>
    /// PlaceAlleysAndYards changes this for a few generic lots. It must be settled before
    /// MakeBuildings, which chooses between alley, yard and plain building by it.
    /// </summary>
    public LotUse Use = LotUse.Building;
    /// <summary>
    /// Generic means the building takes its district's usual use. The other values are set on lots
    /// cut round a burger, customer or police anchor, and those lots are not turned into alleys or
    /// yards.
    /// </summary>
    public BuildingUse BuildingUse = BuildingUse.Generic;
    /// <summary>
    /// Set for the first and the last piece cut from a side. PlaceAlleysAndYards passes over these,
    /// so an alley or yard has another cut on both sides of it.
    /// </summary>
    public bool Corner;

    /// <summary>Position along the street of the lot's middle, and the street edge coordinate.</summary>
    public float AlongMid;

    /// <summary>
    /// A z for a lot facing north or south, an x for one facing east or west; it equals the side of
    /// Rect that EdgeMid picks for the same facing.
    /// </summary>
    public float Edge;

    public float Frontage => Front is Facing.North or Facing.South ? Rect.Width : Rect.Depth;

    /// <summary>The middle of the lot's street edge.</summary>
    public Vector2 EdgeMid => Front switch
    {
        Facing.North => new Vector2(AlongMid, Rect.Z1),
        Facing.South => new Vector2(AlongMid, Rect.Z0),
        Facing.East => new Vector2(Rect.X1, AlongMid),
        _ => new Vector2(Rect.X0, AlongMid),
    };
}

/// <summary>
/// One instance serves one Run: the lists in L and the private ones are only added to, so a second
/// call would append a second city to the same layout. Throughout, x grows to the east and z to the
/// north, and a yaw of 0 faces north, 90 east, 180 south and 270 west.
/// </summary>
internal sealed class CityLayoutGenerator
{
    private readonly CityLayout L;
    private readonly int seed;
    /// <summary>
    /// Used well beyond the building step: KeepClear, BackyardTrees and MakeGameplayPoints read the
    /// lots again. A lot therefore stays in the list even where MakeBuildings found it too small to
    /// build on.
    /// </summary>
    private readonly List<Lot> lots = new();
    /// <summary>
    /// Ground where no lot may be cut and no inner building placed: the plaza, park, jump park,
    /// container yards and the lookout garden. MakeSpecialGrounds must fill it before MakeLots
    /// reads it.
    /// </summary>
    private readonly List<Rect> reserved = new();

    public CityLayoutGenerator(int seed)
    {
        this.seed = seed;
        L = new CityLayout { Seed = seed };
    }

    /// <summary>
    /// Each step asks with its own salt (31 for the kickers, 77 for alleys and yards, 500 for
    /// buildings and so on). An extra draw in one step then leaves the numbers of the other steps
    /// alone, though they may still react to what was placed.
    /// </summary>
    private LayoutMath.Rng Rng(int salt) => LayoutMath.Rng.For(seed, salt);

    private static float[] S => CityLayout.StreetLines;

    private const float W = CityLayout.CorridorHalf;

    /// <summary>
    /// Some dependencies between the steps are easy to miss. Ramps need the streets, because the
    /// ground height depends on where the road is. KeepClear needs the alleys and yards that
    /// MakeBuildings creates. Parking needs the bus stops and the gameplay points, trap spots need
    /// those points too, and the event filters the finished pick-up, customer and respawn lists.
    /// </summary>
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
            // The volume reaches from 10 m under the river bed (y = −15) up to y = 120, so a rider
            // in the air or down in the river is still inside the district's box.
            L.Districts.Add(new District
            {
                Kind = k,
                Name = st.Name,
                Area = r,
                Ambience = st.Ambience,
                Volume = Bounds.FromMinMax(new Vector3(r.X0, CityLayout.RiverBedY - 10f, r.Z0), new Vector3(r.X1, 120f, r.Z1)),
            });
        }
        // The seven areas tile the square from −300 to 300: three across the middle band, a split
        // at x = 90 in the north and one at x = 0 in the south. Borders at ±90 lie midway between
        // two streets, so a block can belong to two districts, which is why later steps ask for
        // the district point by point.
        Add(DistrictKind.Centro, new Rect(-90, -90, 90, 90));
        Add(DistrictKind.VilaNova, new Rect(-300, -90, -90, 90));
        Add(DistrictKind.Jardim, new Rect(90, -90, 300, 90));
        Add(DistrictKind.MorroAlto, new Rect(-300, 90, 90, 300));
        Add(DistrictKind.BoaVista, new Rect(90, 90, 300, 300));
        Add(DistrictKind.BairroIndustrial, new Rect(-300, -300, 0, -90));
        Add(DistrictKind.Porto, new Rect(0, -300, 300, -90));
    }

    private DistrictKind DistrictAt(float x, float z) => L.DistrictAt(x, z).Kind;

    // ---- streets ----

    private void MakeStreets()
    {
        int n = S.Length;
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
            {
                // The index is row × 6 + column and must equal the place in the list, because the
                // segments' From and To and the Center method compute it the same way. Column 2,
                // row 3 is crossing 20, at x = −45, z = 45.
                var i = new Intersection
                {
                    Index = r * n + c,
                    Column = c,
                    Row = r,
                    Center = new Vector3(S[c], CityLayout.TerrainHeight(S[c], S[r]), S[r]),
                };
                // Order north, east, south, west, as IsRoad and MakeWalkable expect. A crossing on
                // the rim of the grid lacks the exit that would lead out: column 0 has none to the
                // west.
                i.Exits[0] = r < n - 1;
                i.Exits[1] = c < n - 1;
                i.Exits[2] = r > 0;
                i.Exits[3] = c > 0;
                L.Intersections.Add(i);
            }
        }
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c + 1 < n; c++)
            {
                // The stretch starts and ends at the crossing squares, 9 m from each centre line.
                // Between the streets at −225 and −135 it runs from −216 to −144, which is 72 m.
                // From is the low end and To the high end, an order that the layout's distance
                // code relies on.
                float line = S[r], s0 = S[c] + W, s1 = S[c + 1] - W;
                L.Segments.Add(new StreetSegment
                {
                    Index = L.Segments.Count,
                    From = r * n + c,
                    To = r * n + c + 1,
                    AlongZ = false,
                    Line = line,
                    S0 = s0,
                    S1 = s1,
                    Road = new Rect(s0, line - CityLayout.RoadHalf, s1, line + CityLayout.RoadHalf),
                    Corridor = new Rect(s0, line - W, s1, line + W),
                });
            }
        }
        for (int c = 0; c < n; c++)
        {
            for (int r = 0; r + 1 < n; r++)
            {
                // The north-south stretches follow the 30 east-west ones, so they take indices 30
                // to 59. Here one step in r moves a whole row, hence the (r + 1) * n + c for the
                // upper crossing.
                float line = S[c], s0 = S[r] + W, s1 = S[r + 1] - W;
                L.Segments.Add(new StreetSegment
                {
                    Index = L.Segments.Count,
                    From = r * n + c,
                    To = (r + 1) * n + c,
                    AlongZ = true,
                    Line = line,
                    S0 = s0,
                    S1 = s1,
                    Road = new Rect(line - CityLayout.RoadHalf, s0, line + CityLayout.RoadHalf, s1),
                    Corridor = new Rect(line - W, s0, line + W, s1),
                });
            }
        }
    }

    // ---- blocks ----

    /// <summary>One street-facing side of a block, where lots are cut.</summary>
    private readonly record struct BlockSide(int Block, Facing Facing, float From, float To, float Edge, float MaxDepth);

    /// <summary>
    /// Its count goes into the random salt of CutSide, so the order in which sides are cut helps
    /// decide how wide their lots turn out.
    /// </summary>
    private readonly List<BlockSide> sides = new();

    /// <summary>
    /// The three land strips outside the outermost streets, whose corridors end at ±234. The north
    /// strip takes both northern corners, so the west and east strips stop at z = 234 and nothing
    /// overlaps.
    /// </summary>
    private static readonly Rect WestStrip = new(-300, -234, -234, 234);
    private static readonly Rect EastStrip = new(234, -234, 300, 234);
    private static readonly Rect NorthStrip = new(-300, 234, 300, 300);

    private void MakeBlocks()
    {
        for (int c = 0; c + 1 < S.Length; c++)
        {
            for (int r = 0; r + 1 < S.Length; r++)
            {
                // Inner blocks come first, as indices 0 to 24, running up a column before the next
                // one starts. Each is 72 m square, for example −216 to −144. MakeLots counts on
                // these 25 places and on the west, east and north strips following as 25, 26 and
                // 27.
                L.Blocks.Add(new Rect(S[c] + W, S[r] + W, S[c + 1] - W, S[r + 1] - W));
            }
        }
        L.Blocks.Add(WestStrip);
        L.Blocks.Add(EastStrip);
        L.Blocks.Add(NorthStrip);
        L.Quay = new Rect(-300, CityLayout.RiverEdgeZ, 300, -234);
        L.Blocks.Add(L.Quay);
    }

    // ---- special grounds ----

    private void MakeSpecialGrounds()
    {
        // The plaza, park and jump park each fill one inner block exactly, as do the two container
        // yards below. If a street line moves, these numbers have to move with it, or MakeLots
        // will cut lots round the wrong ground.
        L.Plaza = new Rect(-36, -36, 36, 36);
        L.Park = new Rect(144, -36, 216, 36);
        L.Pitch = Rect.FromCenter(180, 0, 44, 28);
        L.JumpPark = new Rect(-216, 144, -144, 216);
        // The lookout on the top of the hill, open to the street below.
        L.Gardens.Add(new Rect(-160, 234, -110, 262));
        L.ContainerYards.Add(new Rect(54, -216, 126, -144));
        L.ContainerYards.Add(new Rect(144, -216, 216, -144));
        // Piers start at the river edge and run south, outside the land. The layout's
        // SurfaceHeight looks them up by themselves; elsewhere south of the edge it returns the
        // river bed.
        L.Piers.Add(new Rect(-122, -275, -118, CityLayout.RiverEdgeZ));
        L.Piers.Add(new Rect(77, -292, 83, CityLayout.RiverEdgeZ));
        L.Piers.Add(new Rect(167, -292, 173, CityLayout.RiverEdgeZ));
        L.Piers.Add(new Rect(257, -292, 263, CityLayout.RiverEdgeZ));
        // The pitch is left out because it lies inside the park. The quay and the piers are left
        // out because MakeLots cuts no side there.
        reserved.Add(L.Plaza);
        reserved.Add(L.Park);
        reserved.Add(L.JumpPark);
        reserved.AddRange(L.Gardens);
        reserved.AddRange(L.ContainerYards);

        float y = CityLayout.TerrainHeight(180, 0) + CityLayout.KerbHeight;
        // Each goal stands 1 m inside its end of the pitch, at x = 159 facing east and x = 201
        // facing west, so the two look at each other.
        L.Goals.Add(new Pose(new Vector3(L.Pitch.X0 + 1f, y, 0f), 90f));
        L.Goals.Add(new Pose(new Vector3(L.Pitch.X1 - 1f, y, 0f), 270f));
        L.BallStart = new Vector3(180f, y + 0.6f, 0f);
        // Behind the hedges in the park's far corner, where nobody looks.
        L.MysterySpot = new Vector3(208f, CityLayout.TerrainHeight(208, -28) + CityLayout.KerbHeight + 0.5f, -28f);

        // Kickers on the hillside: ride down the slope and fly.
        var rng = Rng(31);
        for (int k = 0; k < 5; k++)
        {
            // Five kickers about 15 m apart from west to east, alternating between two rows near z
            // = 160 and z = 186. The random shifts of 2 m and 3 m are small enough to keep that
            // pattern.
            float x = -206f + k * 15f + rng.Range(-2f, 2f);
            float z = 160f + (k % 2) * 26f + rng.Range(-3f, 3f);
            float h = 0.9f + rng.Range(0f, 0.8f);
            // Facing south, down the hill.
            AddRamp(new Pose(new Vector3(x, CityLayout.TerrainHeight(x, z) + CityLayout.KerbHeight, z), 180f), 4f, 5f + h * 2f, h);
        }
        // A long downhill street with a kicker across both lanes of its lower stretch, the parking strips
        // left free beside it.
        {
            // Stands on the road, so no kerb height is added to its y. The width is 2 × (6 − 2.5)
            // = 7 m, which covers x up to 3.5 m either side of the centre line.
            float z = 100f;
            float x = -225f;
            AddRamp(new Pose(new Vector3(x, CityLayout.TerrainHeight(x, z), z), 180f), 2f * (CityLayout.RoadHalf - 2.5f), 4.5f, 0.9f);
        }
        // A kicker on the lookout, launching off the top of the hill.
        AddRamp(new Pose(new Vector3(-135f, CityLayout.TerrainHeight(-135, 250) + CityLayout.KerbHeight, 250f), 180f), 4f, 5f, 1.1f);
        // A loading ramp on the industrial quarter's riverside walk, and one on the port's quay.
        AddRamp(new Pose(new Vector3(-88f, CityLayout.KerbHeight, -239f), 90f), 3.5f, 5f, 1f);
        // JumpParkAndLookoutProps tests bushes against the list of ramps, while PortProps keeps
        // its crates off x = 30 by a number of its own. Moving this ramp means changing that
        // number too.
        AddRamp(new Pose(new Vector3(30f, CityLayout.KerbHeight, -246f), 90f), 4f, 6f, 1.2f);
    }

    /// <summary>Whether a ground point lies on a ramp or in the run of 15 m before and after it, with a metre and a half each side.</summary>
    internal static bool InRampRun(Ramp r, float x, float z)
    {
        // Splits the offset from the ramp's foot into a part along the forward direction (dot
        // product) and a part across it (cross product), so the test works for any yaw. For a 7 m
        // wide ramp the strip reaches 5 m to each side. The limits themselves count as outside.
        Vector3 f = r.Pose.Forward;
        float dx = x - r.Pose.Position.X, dz = z - r.Pose.Position.Z;
        float along = dx * f.X + dz * f.Z;
        float across = MathF.Abs(dx * f.Z - dz * f.X);
        return across < r.Width * 0.5f + 1.5f && along > -15f && along < r.TotalLength + 15f;
    }

    /// <summary>Steepest slope behind a ramp's lip, down to the ground (degrees): a rider coming the other way rides up it.</summary>
    internal const float RampBackSlope = 30f;

    /// <summary>
    /// A jump ramp with its back slope: from the lip straight down the ground's fall behind it, at
    /// <see cref="RampBackSlope"/>, so the ramp is a hump a rider meets from either end.
    /// </summary>
    private void AddRamp(Pose pose, float width, float length, float height)
    {
        // First guess for level ground: a lip 1 m high at 30° needs a back slope of 1 / 0.577 ≈
        // 1.73 m.
        float tan = MathF.Tan(RampBackSlope * MathF.PI / 180f);
        float back = height / tan;
        float drop = height;
        // The ground behind falls (or climbs) with the hill: settle the foot where the slope meets it.
        for (int i = 0; i < 6; i++)
        {
            // Each pass measures the ground at the present foot, takes the drop from the lip to
            // it, and moves the foot to where a 30° slope would have come down that far. On level
            // ground the guess already holds; on a falling hillside the drop grows from pass to
            // pass by smaller steps.
            Vector3 foot = pose.Position + pose.Forward * (length + back);
            // The floor of 0.05 m keeps the back slope's length positive where the ground behind
            // climbs as high as the lip. SurfaceHeight reads streets and piers, so both must be in
            // the layout before a ramp is added.
            drop = MathF.Max(pose.Position.Y + height - L.SurfaceHeight(foot.X, foot.Z), 0.05f);
            back = drop / tan;
        }
        L.Ramps.Add(new Ramp(pose, width, length, height, back, drop));
    }

    // ---- lots ----

    private void MakeLots()
    {
        // Inner blocks: lots on all four sides; the north and south rows run the full width.
        for (int b = 0; b < 25; b++)
        {
            Rect r = L.Blocks[b];
            // Five of the 25 blocks are skipped whole here. The lookout garden lies in the north
            // strip and does not stop a block; it removes single lots in CutSide.
            if (reserved.Any(x => x.Overlaps(r)))
            {
                continue;
            }
            // The district is sampled 10 m inside each side rather than at the block's middle,
            // because the two sides of a block may lie in different districts with different
            // building depths.
            DistrictStyle north = DistrictStyle.Of(DistrictAt(r.Center.X, r.Z1 - 10));
            DistrictStyle south = DistrictStyle.Of(DistrictAt(r.Center.X, r.Z0 + 10));
            // The rows along the north and south streets leave at least 24 m of the east and west sides.
            float dN = MathF.Min(StripDepth(north), 24f), dS = MathF.Min(StripDepth(south), 24f);
            CutSide(new BlockSide(b, Facing.North, r.X0, r.X1, r.Z1, dN));
            CutSide(new BlockSide(b, Facing.South, r.X0, r.X1, r.Z0, dS));
            DistrictStyle east = DistrictStyle.Of(DistrictAt(r.X1 - 10, r.Center.Y));
            DistrictStyle west = DistrictStyle.Of(DistrictAt(r.X0 + 10, r.Center.Y));
            float dE = MathF.Min(StripDepth(east), 34f), dW = MathF.Min(StripDepth(west), 34f);
            // The east and west sides fill what the two rows leave. With both rows at their 24 m
            // limit that is 72 − 48 = 24 m, still enough for the 18 m police lot in the middle of
            // a side.
            CutSide(new BlockSide(b, Facing.East, r.Z0 + dS, r.Z1 - dN, r.X1, dE));
            CutSide(new BlockSide(b, Facing.West, r.Z0 + dS, r.Z1 - dN, r.X0, dW));
            // What the four sides leave over. With east and west at their limit of 34 m only 4 m
            // of width remains, and FillInteriors then passes the block over.
            interiors.Add(new Rect(r.X0 + dW, r.Z0 + dS, r.X1 - dE, r.Z1 - dN));
        }
        // Outer strips face one street each; their backs are gardens up to the city wall.
        CutSide(new BlockSide(25, Facing.East, WestStrip.Z0, WestStrip.Z1, WestStrip.X1, 40f));
        // 25, 26 and 27 are the strips' places in L.Blocks. A strip faces the street at its inner
        // edge, so the west strip looks east and the north strip looks south.
        CutSide(new BlockSide(26, Facing.West, EastStrip.Z0, EastStrip.Z1, EastStrip.X0, 40f));
        CutSide(new BlockSide(27, Facing.South, -234f, 234f, NorthStrip.Z0, 40f));
        // The lots take up to 40 m from the street and 2 m stay free along the city's limit, which
        // leaves a band 24 m wide behind each strip.
        interiors.Add(new Rect(WestStrip.X0 + 2f, WestStrip.Z0, WestStrip.X1 - 40f, WestStrip.Z1));
        interiors.Add(new Rect(EastStrip.X0 + 40f, EastStrip.Z0, EastStrip.X1 - 2f, EastStrip.Z1));
        interiors.Add(new Rect(-234f, NorthStrip.Z0 + 40f, 234f, NorthStrip.Z1 - 2f));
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
            // Skips slivers; the code below relies on this, as it takes off margins of up to 2 m
            // on each side before drawing a place.
            if (inner.Width < 8f || inner.Depth < 8f)
            {
                continue;
            }
            // The middle of the interior decides for the whole of it. The long band behind the
            // west strip is centred at z = 0, so it is filled in the manner of Vila Nova over its
            // full length.
            DistrictKind dk = DistrictAt(inner.Center.X, inner.Center.Y);
            DistrictStyle st = DistrictStyle.Of(dk);
            switch (dk)
            {
                case DistrictKind.MorroAlto:
                case DistrictKind.VilaNova:
                    {
                        float cell = dk == DistrictKind.MorroAlto ? 7.5f : 10f;
                        // Whole cells are fitted, then stretched to use up the space: 24 m with a
                        // 10 m cell gives 2 cells of 12 m. The Max keeps one cell where the
                        // interior is narrower than a cell, as with 8 m and a 10 m cell.
                        int nx = Math.Max(1, (int)(inner.Width / cell)), nz = Math.Max(1, (int)(inner.Depth / cell));
                        float cw = inner.Width / nx, cd = inner.Depth / nz;
                        for (int i = 0; i < nx; i++)
                        {
                            for (int j = 0; j < nz; j++)
                            {
                                if (rng.Chance(0.15f))
                                {
                                    continue;
                                }
                                // Each house is pulled in by 0.3 to 1 m on each side of its cell,
                                // so two neighbours stand between 0.6 and 2 m apart.
                                float x0 = inner.X0 + i * cw + rng.Range(0.3f, 1f), z0 = inner.Z0 + j * cd + rng.Range(0.3f, 1f);
                                float x1 = inner.X0 + (i + 1) * cw - rng.Range(0.3f, 1f), z1 = inner.Z0 + (j + 1) * cd - rng.Range(0.3f, 1f);
                                var fp = new Rect(x0, z0, x1, z1);
                                // Comes after the four draws above, so a refused house has used
                                // them up. Street buildings, alleys and yards must already be in
                                // the layout, and houses added a moment ago count as well.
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
                        // One shed fills the interior, pulled in from the backs of the street
                        // buildings. The size is tested again because the interior passed the 8 m
                        // test before it was shrunk.
                        var fp = inner.Inflate(-3f);
                        if (fp.Width > 8f && fp.Depth > 8f && !Blocked(fp))
                        {
                            AddInnerBuilding(fp, dk, st, rng, Facing.South, FacadeStyle.Warehouse);
                        }
                        break;
                    }
                default:
                    {
                        // A courtyard: a few trees over the back walls.
                        int n = (int)(inner.Area / 260f);
                        // One try for each 260 m² of ground: an interior of 24 by 40 m gives 3. A
                        // try that hits something is not repeated, so fewer trees may stand, and
                        // an interior below 260 m² gets none.
                        for (int k = 0; k < n; k++)
                        {
                            float x = rng.Range(inner.X0 + 2f, inner.X1 - 2f), z = rng.Range(inner.Z0 + 2f, inner.Z1 - 2f);
                            if (!Blocked(Rect.FromCenter(x, z, 2f, 2f)))
                            {
                                L.Props.Add(new Prop(dk == DistrictKind.BoaVista ? PropKind.TreeCone : PropKind.TreeRound, Ground(x, z), rng.Range(0f, 360f), rng.Range(0, 4), dk));
                            }
                        }
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// Tests a footprint against reserved ground, alleys, yards and the buildings placed so far. It
    /// scans the full lists, and its answer depends on when it is called.
    /// </summary>
    private bool Blocked(Rect r) =>
        reserved.Any(x => x.Overlaps(r)) || L.ThugAlleys.Any(a => a.Area.Overlaps(r)) || L.DogYards.Any(y => y.Area.Overlaps(r))
        || L.Buildings.Any(b => b.Footprint.Overlaps(r));

    /// <summary>
    /// Builds a house that belongs to no lot. A given style replaces the draw for the facade, and a
    /// warehouse also skips the roof draw because it gets a sawtooth. The order of the draws in the
    /// initializer is part of what a seed means. The caller must have checked the footprint with
    /// Blocked.
    /// </summary>
    private void AddInnerBuilding(Rect fp, DistrictKind dk, DistrictStyle st, LayoutMath.Rng rng, Facing front, FacadeStyle? style = null)
    {
        var b = new Building
        {
            Index = L.Buildings.Count,
            Footprint = fp,
            Front = front,
            District = dk,
            Use = st.Use,
            FloorHeight = st.FloorHeight,
            Style = style ?? st.Facades[rng.Range(0, st.Facades.Length)],
            Roof = style == FacadeStyle.Warehouse ? RoofKind.Sawtooth : st.Roofs[rng.Range(0, st.Roofs.Length)],
            WallColor = st.Walls[rng.Range(0, st.Walls.Length)],
            RoofColor = st.RoofColors[rng.Range(0, st.RoofColors.Length)],
            Floors = rng.Range(st.FloorsMin, st.FloorsMax + 1),
            Inner = true,
        };
        b.TrimColor = Tint(b.WallColor, 0.78f);
        // Decided before a tall gable is turned into a parapet below, so such a roof gets no tank
        // here. The chance is drawn only for flat and parapet roofs.
        b.WaterTank = b.Roof is RoofKind.Flat or RoofKind.Parapet && rng.Chance(st.TankChance);
        if (b.Roof == RoofKind.Gable && b.Floors > 3)
        {
            b.Roof = RoofKind.Parapet;
        }
        GroundUnder(b);
        L.Buildings.Add(b);
    }

    /// <summary>
    /// The deepest building plus the largest setback plus 2 m, so a lot of this depth holds
    /// whatever the district draws. Callers cap it with the side's own limit, and MakeBuildings
    /// then shortens the building.
    /// </summary>
    private static float StripDepth(DistrictStyle st) => st.DepthMax + st.SetbackMax + 2f;

    /// <summary>A lot that must stand at a given place on a side, for a building with a purpose.</summary>
    private readonly record struct FixedLot(float Along, float Frontage, BuildingUse Use);

    /// <summary>
    /// Finds the anchors that lie in front of this side and turns each into a lot centred on it.
    /// Because anchors are given as ground points, no side has to be named for them; the geometry
    /// decides which side takes which anchor.
    /// </summary>
    private List<FixedLot> FixedLotsOn(BlockSide side)
    {
        var found = new List<FixedLot>();
        void Look(Vector2[] anchors, float frontage, BuildingUse use)
        {
            foreach (Vector2 a in anchors)
            {
                // The anchor stands on the sidewalk in front of the side's edge.
                float off = side.Facing switch
                {
                    Facing.North => a.Y - side.Edge,
                    Facing.South => side.Edge - a.Y,
                    Facing.East => a.X - side.Edge,
                    _ => side.Edge - a.X,
                };
                float along = side.Facing is Facing.North or Facing.South ? a.X : a.Y;
                // The anchor must lie on the 3 m sidewalk before the edge, and the lot must fit
                // inside the side's range. The police anchor at x = 52.2, z = 0 is 1.8 m out from
                // the west side of the block starting at x = 54, so that side takes it. The 0.01
                // lets a lot touch the end of the range despite rounding.
                if (off > 0f && off < 3f && along > side.From + frontage * 0.5f - 0.01f && along < side.To - frontage * 0.5f + 0.01f)
                {
                    found.Add(new FixedLot(along, frontage, use));
                }
            }
        }
        Look(BurgerAnchors, BurgerFrontage, BuildingUse.BurgerShop);
        Look(CustomerAnchors, CustomerFrontage, BuildingUse.Customer);
        Look(PoliceAnchors, PoliceFrontage, BuildingUse.PoliceStation);
        // CutSide walks along the side once, from low to high, and needs the fixed lots in that
        // order.
        found.Sort((x, y) => x.Along.CompareTo(y.Along));
        return found;
    }

    /// <summary>
    /// Widths of the fixed lots along the street. A side must have this much room round the anchor,
    /// half to each side, or FixedLotsOn leaves the anchor out.
    /// </summary>
    internal const float BurgerFrontage = 14f;
    internal const float CustomerFrontage = 12f;
    internal const float PoliceFrontage = 18f;

    /// <summary>
    /// Cuts one side of a block into lots in two passes. The first divides the range from From to
    /// To into pieces, fixed lots at their anchors and random widths between them; the second turns
    /// each piece into a rectangle with its district and depth. Pieces touch without gaps; the
    /// space between houses comes later, in MakeBuildings.
    /// </summary>
    private void CutSide(BlockSide side)
    {
        sides.Add(side);
        // The salt mixes the number of sides cut so far with the facing, so each side gets a
        // sequence that does not depend on how many draws the previous side made. Adding a side
        // early in MakeLots shifts the salts of those after it.
        var rng = Rng(1000 + sides.Count * 7 + (int)side.Facing);
        var cuts = new List<(float a, float b, BuildingUse use)>();
        float pos = side.From;
        void Fill(float until)
        {
            while (pos < until - 0.5f)
            {
                // Looks 5 m ahead and 5 m into the block, so lot widths follow the district the
                // new lot will lie in, even where a border crosses the side.
                Vector2 at = SidePoint(side, pos + 5f, 5f);
                DistrictStyle st = DistrictStyle.Of(DistrictAt(at.X, at.Y));
                float w = rng.Range(st.LotMin, st.LotMax);
                float end = pos + w;
                // A rest too short for a lot of its own goes to the present one. With LotMin 10, a
                // lot from 30 to 45 and a limit of 50, the 5 m left are below 6, so the lot
                // becomes 20 m wide. A drawn end beyond the limit is cut back in the same way.
                if (until - end < st.LotMin * 0.6f)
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
            float a = f.Along - f.Frontage * 0.5f, b = f.Along + f.Frontage * 0.5f;
            // Where two fixed lots would overlap, the one that comes first along the street stays
            // and the later one is dropped. The small tolerance still allows two that merely
            // touch.
            if (a < pos - 0.01f)
            {
                continue;
            }
            // Ordinary lots fill the space up to the fixed one, which then gets exactly its width
            // round the anchor.
            Fill(a);
            cuts.Add((a, b, f.Use));
            pos = b;
        }
        Fill(side.To);
        for (int k = 0; k < cuts.Count; k++)
        {
            (float a, float b, BuildingUse use) = cuts[k];
            if (b - a < 0.5f)
            {
                continue;
            }
            // The district is read again at the piece's middle, 6 m in, since Fill looked only
            // near its start. This value decides the lot's style and depth.
            Vector2 mid = SidePoint(side, (a + b) * 0.5f, 6f);
            DistrictKind dk = DistrictAt(mid.X, mid.Y);
            DistrictStyle st = DistrictStyle.Of(dk);
            float depth = MathF.Min(side.MaxDepth, StripDepth(st));
            Rect rect = side.Facing switch
            {
                Facing.North => new Rect(a, side.Edge - depth, b, side.Edge),
                Facing.South => new Rect(a, side.Edge, b, side.Edge + depth),
                Facing.East => new Rect(side.Edge - depth, a, side.Edge, b),
                _ => new Rect(side.Edge, a, side.Edge + depth, b),
            };
            // In practice this clears the lookout: the garden lies in the north strip, so the lots
            // that would stand between it and the street are left out and it stays open.
            if (reserved.Any(x => x.Overlaps(rect)))
            {
                continue;
            }
            lots.Add(new Lot
            {
                Rect = rect,
                Front = side.Facing,
                District = dk,
                Corner = k == 0 || k == cuts.Count - 1,
                AlongMid = (a + b) * 0.5f,
                Edge = side.Edge,
                BuildingUse = use,
            });
        }
    }

    /// <summary>A ground point <paramref name="inward"/> metres into the block from a side's street edge, at <paramref name="along"/>.</summary>
    private static Vector2 SidePoint(BlockSide side, float along, float inward) => side.Facing switch
    {
        Facing.North => new Vector2(along, side.Edge - inward),
        Facing.South => new Vector2(along, side.Edge + inward),
        Facing.East => new Vector2(side.Edge - inward, along),
        _ => new Vector2(side.Edge + inward, along),
    };

    /// <summary>A point on the sidewalk in front of a lot edge point: <paramref name="fromEdge"/> metres out towards the kerb.</summary>
    private static Vector2 OnSidewalk(Facing front, Vector2 edgePoint, float fromEdge)
    {
        // The direction points from the block to the street, so a positive distance leads out over
        // the sidewalk: 0 is the building line and 3 the kerb.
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

    /// <summary>
    /// Each point lies 1.8 m out from a block edge, on the sidewalk. Together with its 18 m
    /// frontage it has to fit one side of one block; otherwise FixedLotsOn finds no side for it and
    /// the station is not built.
    /// </summary>
    private static readonly Vector2[] PoliceAnchors =
    {
        new(52.2f, 0f), new(180f, 127.8f), new(-180f, -142.2f), new(-142.2f, 90f),
    };

    /// <summary>
    /// Marks lots and builds nothing itself; MakeBuildings acts on the marks. Alleys are chosen
    /// before yards, and the yard filter accepts only lots still marked as buildings, so one lot
    /// cannot become both. A district short of suitable lots simply gets fewer.
    /// </summary>
    private void PlaceAlleysAndYards()
    {
        var rng = Rng(77);
        var alleyDistricts = new[] { DistrictKind.Centro, DistrictKind.BairroIndustrial, DistrictKind.Porto, DistrictKind.MorroAlto, DistrictKind.VilaNova };
        foreach (DistrictKind dk in alleyDistricts)
        {
            // A frontage of 7 m is enough for the 5 m passage and its two walls. ToList makes a
            // separate list to strike from, while the Lot objects in it are the ones in lots, so
            // setting Use is seen by the later steps.
            var candidates = lots.Where(l => l.District == dk && l.Use == LotUse.Building && l.BuildingUse == BuildingUse.Generic && !l.Corner && l.Frontage >= 7f).ToList();
            int want = dk == DistrictKind.VilaNova ? 1 : 2;
            for (int k = 0; k < want && candidates.Count > 0; k++)
            {
                Lot lot = candidates[rng.Range(0, candidates.Count)];
                candidates.Remove(lot);
                // Not next to another alley.
                candidates.RemoveAll(c => Vector2.Distance(c.EdgeMid, lot.EdgeMid) < 60f);
                lot.Use = LotUse.Alley;
            }
        }
        var yardDistricts = new[] { DistrictKind.VilaNova, DistrictKind.Jardim, DistrictKind.MorroAlto, DistrictKind.BoaVista };
        foreach (DistrictKind dk in yardDistricts)
        {
            // A yard needs more room than an alley: at 16 m of depth, the 7 m yard and 1 m behind
            // the house still leave 8 m for the house.
            var candidates = lots.Where(l => l.District == dk && l.Use == LotUse.Building && l.BuildingUse == BuildingUse.Generic && !l.Corner
                && l.Frontage >= 9f && DepthOf(l) >= 16f).ToList();
            for (int k = 0; k < 2 && candidates.Count > 0; k++)
            {
                Lot lot = candidates[rng.Range(0, candidates.Count)];
                candidates.Remove(lot);
                candidates.RemoveAll(c => Vector2.Distance(c.EdgeMid, lot.EdgeMid) < 70f);
                lot.Use = LotUse.DogYard;
            }
        }
    }

    private static float DepthOf(Lot l) => l.Front is Facing.North or Facing.South ? l.Rect.Depth : l.Rect.Width;

    // ---- buildings ----

    private static readonly Color32 BurgerRed = new(220, 50, 40, 255);
    private static readonly Color32 BurgerYellow = new(250, 200, 50, 255);

    /// <summary>
    /// Goes through the lots in cutting order and gives each an alley, a house with a dog yard, or
    /// a building. Setback and gap are drawn first, then size and look; fixed looks, fallbacks and
    /// ground heights follow, because each of these overrides or reads what came before.
    /// </summary>
    private void MakeBuildings()
    {
        var rng = Rng(500);
        var alleyWall = new List<Fence>();
        foreach (Lot lot in lots)
        {
            DistrictStyle st = DistrictStyle.Of(lot.District);
            float depthAvail = DepthOf(lot);
            if (lot.Use == LotUse.Alley)
            {
                MakeAlley(lot, rng);
                continue;
            }
            float setback = rng.Range(st.SetbackMin, st.SetbackMax);
            float gap = rng.Range(st.GapMin, st.GapMax);
            if (lot.Use == LotUse.DogYard)
            {
                setback = MathF.Max(7f, setback);
            }
            if (lot.BuildingUse is BuildingUse.BurgerShop or BuildingUse.PoliceStation)
            {
                // Keeps shops and stations close to the sidewalk where their delivery or entrance
                // point lies, with at least half a metre free on each side.
                setback = MathF.Min(setback, 1f);
                gap = MathF.Max(gap, 1f);
            }
            // The drawn depth is cut to what the lot has left after the setback, keeping 1 m free
            // at the back. On a 24 m lot with a setback of 3, a drawn 22 becomes 20.
            float depth = MathF.Min(rng.Range(st.DepthMin, st.DepthMax), depthAvail - setback - 1f);
            if (lot.BuildingUse == BuildingUse.BurgerShop)
            {
                depth = MathF.Min(depth, 14f);
            }
            // A lot that is too shallow or too narrow stays empty. A lot marked as a dog yard then
            // gets no yard either, because MakeDogYard is called only after its house exists.
            if (depth < 5f || lot.Frontage - gap < 4f)
            {
                continue;
            }
            // Half the gap goes to each side, so the space between two houses is made up of half
            // of each one's own gap.
            Rect fp = Footprint(lot, setback, depth, gap * 0.5f);
            var b = new Building
            {
                Index = L.Buildings.Count,
                Footprint = fp,
                Front = lot.Front,
                District = lot.District,
                Use = lot.BuildingUse == BuildingUse.Generic ? st.Use : lot.BuildingUse,
                FloorHeight = st.FloorHeight,
                Style = st.Facades[rng.Range(0, st.Facades.Length)],
                Roof = st.Roofs[rng.Range(0, st.Roofs.Length)],
                WallColor = st.Walls[rng.Range(0, st.Walls.Length)],
                RoofColor = st.RoofColors[rng.Range(0, st.RoofColors.Length)],
            };
            b.TrimColor = Tint(b.WallColor, 0.78f);
            b.Floors = Floors(st, lot, rng);
            // The chance is drawn first and the conditions follow, so a warehouse or a yard house
            // uses up the same draw as any other building. A sign is drawn only for real shop
            // fronts.
            b.Shopfront = rng.Chance(st.ShopChance) && b.Style != FacadeStyle.Warehouse && lot.Use != LotUse.DogYard;
            if (b.Shopfront && rng.Chance(0.6f))
            {
                b.Sign = ShopSigns[rng.Range(0, ShopSigns.Length)];
            }
            // Tall buildings do not keep a gable. Here the change comes before the water tank is
            // decided, so such a roof may still get one.
            if (b.Roof == RoofKind.Gable && b.Floors > 3)
            {
                b.Roof = RoofKind.Parapet;
            }
            b.WaterTank = b.Roof is RoofKind.Flat or RoofKind.Parapet && rng.Chance(st.TankChance);
            // The random look has already been drawn and is overwritten here. Customers have no
            // case of their own: they keep the look of their district and differ only in their
            // use.
            switch (lot.BuildingUse)
            {
                case BuildingUse.BurgerShop:
                    b.Floors = 1;
                    b.FloorHeight = 4f;
                    b.Shopfront = true;
                    b.Sign = Textures.SignIndex("EMPINA BURGER");
                    b.WallColor = BurgerYellow;
                    b.TrimColor = BurgerRed;
                    b.RoofColor = BurgerRed;
                    b.Roof = RoofKind.Parapet;
                    b.Style = FacadeStyle.Apartment;
                    b.WaterTank = false;
                    break;
                case BuildingUse.PoliceStation:
                    b.Floors = 2;
                    b.FloorHeight = 3.5f;
                    b.Shopfront = false;
                    b.Sign = Textures.SignIndex("POLÍCIA");
                    b.WallColor = new Color32(236, 240, 246, 255);
                    b.TrimColor = new Color32(30, 60, 150, 255);
                    b.RoofColor = new Color32(40, 70, 160, 255);
                    b.Roof = RoofKind.Parapet;
                    b.Style = FacadeStyle.Apartment;
                    b.WaterTank = false;
                    break;
            }
            // Runs after the other roof changes, so it also catches a warehouse whose tall gable
            // has just become a parapet.
            if (b.Style == FacadeStyle.Warehouse && b.Roof == RoofKind.Parapet)
            {
                b.Roof = RoofKind.Flat;
            }
            // Needs the final footprint and front, which decide where the door is. It has to run
            // before anything reads the building's Top or Box.
            GroundUnder(b);
            L.Buildings.Add(b);
            if (lot.Use == LotUse.DogYard)
            {
                MakeDogYard(lot, fp);
            }
            else if (setback >= 2.5f && lot.District is DistrictKind.Jardim or DistrictKind.BoaVista or DistrictKind.VilaNova)
            {
                FrontGarden(lot, fp, rng);
            }
            if (lot.BuildingUse == BuildingUse.PoliceStation)
            {
                MakePoliceStation(lot, b);
            }
        }
    }

    /// <summary>
    /// Indices into the sign list, not texts, because that is what Building.Sign holds. Signs for
    /// particular places are left out, so an ordinary shop cannot show them. A new sign in the list
    /// becomes a shop sign unless its text is added here.
    /// </summary>
    private static readonly int[] ShopSigns = Enumerable.Range(0, Textures.SignList.Length)
        .Where(i => Textures.SignList[i].Text is not ("EMPINA BURGER" or "POLÍCIA" or "ÔNIBUS" or "FELIZ NATAL" or "PORTO" or "MIRANTE"
            or "ESTACIONAMENTO" or "BOA VIAGEM!" or "ARMAZÉM 3" or "DOCA 7" or "FÁBRICA"))
        .ToArray();

    private static Color32 Tint(Color32 c, float k) =>
        new((byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k), 0, 255), (byte)Math.Clamp((int)(c.B * k), 0, 255), 255);

    /// <summary>
    /// Draws the number of floors from the district's range, and in Centro from a range that
    /// depends on the distance to the plaza. The upper bound of an integer Range is exclusive, as
    /// its use for array indices shows, hence the + 1 wherever the maximum should be possible.
    /// </summary>
    private static int Floors(DistrictStyle st, Lot lot, LayoutMath.Rng rng)
    {
        if (lot.District == DistrictKind.Centro)
        {
            // Taller towards the plaza.
            float d = lot.EdgeMid.Length();
            // k falls from 1 at 40 m from the origin to 0 at 140 m. At 60 m it is 0.8, at 90 m it
            // is 0.5.
            float k = 1f - Math.Clamp((d - 40f) / 100f, 0f, 1f);
            if (rng.Chance(0.25f))
            {
                // Older low blocks between the towers.
                return rng.Range(3, 7);
            }
            // k above 0.6 means less than 80 m from the middle. One in five of the lots that get
            // this far becomes a tower of 20 to 26 floors, regardless of the district's maximum.
            if (k > 0.6f && rng.Chance(0.2f))
            {
                return rng.Range(20, 27);
            }
            // Both ends of the range rise towards the plaza: the lower by up to 3 floors, the
            // upper from 35 % of the span to the whole of it. The Max in the next line keeps the
            // range from being empty when the two ends meet.
            int lo = st.FloorsMin + (int)(k * 3), hi = (int)(st.FloorsMin + (st.FloorsMax - st.FloorsMin) * (0.35f + 0.65f * k));
            return rng.Range(lo, Math.Max(lo + 1, hi + 1));
        }
        int f = rng.Range(st.FloorsMin, st.FloorsMax + 1);
        if (rng.Chance(0.3f))
        {
            f = rng.Range(st.FloorsMin, st.FloorsMax + 1);
        }
        return f;
    }

    /// <summary>
    /// Measures the setback and the depth inward from the lot's street edge, whichever side that
    /// is, and takes the side gap off both ends. The front wall is thus always the side nearest the
    /// street.
    /// </summary>
    private static Rect Footprint(Lot lot, float setback, float depth, float sideGap)
    {
        Rect r = lot.Rect;
        return lot.Front switch
        {
            Facing.North => new Rect(r.X0 + sideGap, r.Z1 - setback - depth, r.X1 - sideGap, r.Z1 - setback),
            Facing.South => new Rect(r.X0 + sideGap, r.Z0 + setback, r.X1 - sideGap, r.Z0 + setback + depth),
            Facing.East => new Rect(r.X1 - setback - depth, r.Z0 + sideGap, r.X1 - setback, r.Z1 - sideGap),
            _ => new Rect(r.X0 + setback, r.Z0 + sideGap, r.X0 + setback + depth, r.Z1 - sideGap),
        };
    }

    /// <summary>
    /// Sets the two heights a building on a slope needs: the ground floor follows the door, while
    /// the box starts below the lowest point so that no gap shows on the downhill side.
    /// </summary>
    private void GroundUnder(Building b)
    {
        Rect f = b.Footprint;
        float lo = float.MaxValue;
        for (int i = 0; i <= 2; i++)
        {
            for (int j = 0; j <= 2; j++)
            {
                // Nine samples: corners, middles of the sides and the centre.
                float x = LayoutMath.Lerp(f.X0, f.X1, i * 0.5f), z = LayoutMath.Lerp(f.Z0, f.Z1, j * 0.5f);
                lo = MathF.Min(lo, CityLayout.TerrainHeight(x, z));
            }
        }
        // Door includes GroundY, which is not set yet. Only its x and z are used here, and those
        // depend on the footprint and the front alone.
        Vector3 door = b.Door;
        b.GroundY = CityLayout.TerrainHeight(door.X, door.Z) + CityLayout.KerbHeight;
        // The walls start 0.45 m below the lowest sampled terrain: 0.15 for the kerb less 0.6.
        b.BaseY = lo + CityLayout.KerbHeight - 0.6f;
    }

    private void MakeAlley(Lot lot, LayoutMath.Rng rng)
    {
        // The alley runs from the sidewalk into the block, 5 m wide, between the neighbours' walls.
        Vector2 mid = lot.EdgeMid;
        // The passage ends with its lot, or after 30 m where the lot is deeper, so the end wall
        // stays within the lot.
        float depth = MathF.Min(DepthOf(lot), 30f);
        const float half = 2.5f;
        Rect area = lot.Front switch
        {
            Facing.North => new Rect(mid.X - half, lot.Rect.Z1 - depth, mid.X + half, lot.Rect.Z1),
            Facing.South => new Rect(mid.X - half, lot.Rect.Z0, mid.X + half, lot.Rect.Z0 + depth),
            Facing.East => new Rect(lot.Rect.X1 - depth, mid.Y - half, lot.Rect.X1, mid.Y + half),
            _ => new Rect(lot.Rect.X0, mid.Y - half, lot.Rect.X0 + depth, mid.Y + half),
        };
        Vector3 inward = -Facings.Direction(lot.Front);
        // The thug waits 70 % of the way in, so a 20 m alley has him 14 m from the mouth.
        Vector2 thug = mid + new Vector2(inward.X, inward.Z) * depth * 0.7f;
        var alley = new ThugAlley
        {
            Area = area,
            District = lot.District,
            Mouth = Ground(mid.X, mid.Y),
            ThugPosition = Ground(thug.X, thug.Y),
        };
        L.ThugAlleys.Add(alley);
        // Walls down both sides (where the neighbours' gaps would show) and across the end.
        Vector3 right = Facings.Right(Facings.Direction(lot.Front));
        var r2 = new Vector2(right.X, right.Z);
        Vector2 end = mid + new Vector2(inward.X, inward.Z) * depth;
        float wallH = lot.District == DistrictKind.MorroAlto ? 2.6f : 3.2f;
        // The end wall closes the passage across its full 5 m. The side walls below stand a
        // quarter of a metre further out, so they do not narrow the walkable area.
        L.Fences.Add(new Fence(Ground(end.X - r2.X * half, end.Y - r2.Y * half), Ground(end.X + r2.X * half, end.Y + r2.Y * half), FenceKind.Wall, wallH));
        foreach (float s in new[] { -1f, 1f })
        {
            Vector2 a = mid + r2 * (half + 0.25f) * s, e = end + r2 * (half + 0.25f) * s;
            L.Fences.Add(new Fence(Ground(a.X, a.Y), Ground(e.X, e.Y), FenceKind.Wall, wallH));
        }
        // Rubbish along the walls.
        for (int k = 0; k < 3; k++)
        {
            // Three heaps at 35, 57 and 79 % of the depth on alternating sides, 1.7 m off the
            // middle, which leaves a way past each of them.
            float t = 0.35f + k * 0.22f;
            float side = k % 2 == 0 ? 1f : -1f;
            Vector2 p = mid + new Vector2(inward.X, inward.Z) * depth * t + r2 * side * (half - 0.8f);
            PropKind kind = k == 1 ? PropKind.CrateStack : PropKind.Bin;
            L.Props.Add(new Prop(kind, Ground(p.X, p.Y), Facings.Yaw(lot.Front) + rng.Range(-10f, 10f), rng.Range(0, 3), lot.District));
        }
    }

    /// <summary>
    /// The yard is the ground between the house front and the sidewalk, as wide as the house. The
    /// house is inset equally on both sides of its lot, so the middle of the lot's edge is also the
    /// middle of the yard's, and the gate goes there.
    /// </summary>
    private void MakeDogYard(Lot lot, Rect house)
    {
        Rect r = lot.Rect;
        Rect yard = lot.Front switch
        {
            Facing.North => new Rect(house.X0, house.Z1, house.X1, r.Z1),
            Facing.South => new Rect(house.X0, r.Z0, house.X1, house.Z0),
            Facing.East => new Rect(house.X1, house.Z0, r.X1, house.Z1),
            _ => new Rect(r.X0, house.Z0, house.X0, house.Z1),
        };
        Vector2 gate2 = lot.EdgeMid;
        var y = new DogYard
        {
            Area = yard,
            District = lot.District,
            Gate = Ground(gate2.X, gate2.Y),
            DogPosition = Ground(yard.Center.X, yard.Center.Y),
        };
        L.DogYards.Add(y);
        // A picket fence along the street with a 2.4 m gate gap, and along the sides.
        Vector3 right = Facings.Right(Facings.Direction(lot.Front));
        var r2 = new Vector2(right.X, right.Z);
        float half = (lot.Front is Facing.North or Facing.South ? yard.Width : yard.Depth) * 0.5f;
        Vector2 c = gate2;
        Vector2 inward = -new Vector2(Facings.Direction(lot.Front).X, Facings.Direction(lot.Front).Z);
        float depth = lot.Front is Facing.North or Facing.South ? yard.Depth : yard.Width;
        const float gateHalf = 1.2f;
        // The front fence stands 0.2 m inside the edge, so it keeps off the sidewalk. YardGround
        // leaves a strip of 0.6 m unwalkable along this side, which has to stay wider than this
        // inset.
        Vector2 edgeIn = c + inward * 0.2f;
        L.Fences.Add(new Fence(Ground(edgeIn.X - r2.X * half, edgeIn.Y - r2.Y * half), Ground(edgeIn.X - r2.X * gateHalf, edgeIn.Y - r2.Y * gateHalf), FenceKind.Picket, 1.1f));
        L.Fences.Add(new Fence(Ground(edgeIn.X + r2.X * gateHalf, edgeIn.Y + r2.Y * gateHalf), Ground(edgeIn.X + r2.X * half, edgeIn.Y + r2.Y * half), FenceKind.Picket, 1.1f));
        // The side fences run from the front fence back to the house wall, which closes the yard
        // except for the gate.
        foreach (float s in new[] { -1f, 1f })
        {
            Vector2 a = edgeIn + r2 * half * s, e = c + inward * depth + r2 * half * s;
            L.Fences.Add(new Fence(Ground(a.X, a.Y), Ground(e.X, e.Y), FenceKind.Picket, 1.1f));
        }
        // A doghouse in a corner.
        Vector2 dh = c + inward * (depth - 1.6f) + r2 * (half - 1.5f);
        // A crate with variant 9 marks the doghouse. It stands 1.6 m from the house wall and 1.5 m
        // from the side fence, away from the line between the dog and the gate.
        L.Props.Add(new Prop(PropKind.Crate, Ground(dh.X, dh.Y), Facings.Yaw(lot.Front), 9, lot.District));
    }

    private void FrontGarden(Lot lot, Rect house, LayoutMath.Rng rng)
    {
        Vector3 d = Facings.Direction(lot.Front);
        Vector3 right = Facings.Right(d);
        Vector2 edge = lot.EdgeMid;
        float half = (lot.Front is Facing.North or Facing.South ? house.Width : house.Depth) * 0.5f;
        var r2 = new Vector2(right.X, right.Z);
        var inward = new Vector2(-d.X, -d.Z);
        // A low hedge along the street, open at the path to the door.
        Vector2 e = edge + inward * 0.4f;
        // A house 5 m wide or narrower gets no hedge, as the 2.4 m opening for the path would
        // leave hardly anything of it.
        if (half > 2.5f)
        {
            L.Fences.Add(new Fence(Ground(e.X - r2.X * half, e.Y - r2.Y * half), Ground(e.X - r2.X * 1.2f, e.Y - r2.Y * 1.2f), FenceKind.Hedge, 0.9f));
            L.Fences.Add(new Fence(Ground(e.X + r2.X * 1.2f, e.Y + r2.Y * 1.2f), Ground(e.X + r2.X * half, e.Y + r2.Y * half), FenceKind.Hedge, 0.9f));
        }
        if (rng.Chance(0.6f))
        {
            Vector2 t = edge + inward * 1.8f + r2 * (half - 1.6f) * (rng.Chance(0.5f) ? 1f : -1f);
            L.Props.Add(new Prop(rng.Chance(0.3f) ? PropKind.TreePalm : PropKind.TreeRound, Ground(t.X, t.Y), rng.Range(0f, 360f), rng.Range(0, 4), lot.District));
        }
        else
        {
            Vector2 t = edge + inward * 1.4f + r2 * (half * 0.5f);
            L.Props.Add(new Prop(PropKind.FlowerBed, Ground(t.X, t.Y), Facings.Yaw(lot.Front), rng.Range(0, 4), lot.District));
        }
    }

    private void MakePoliceStation(Lot lot, Building b)
    {
        var st = new PoliceStation { Building = b.Index, District = lot.District };
        Vector3 d = Facings.Direction(lot.Front);
        Vector2 edge = lot.EdgeMid;
        // Halfway across the sidewalk, so an officer stepping out is neither inside the wall nor
        // on the road.
        st.Entrance = Ground(edge.X + d.X * 1.5f, edge.Y + d.Z * 1.5f);
        // Parking spots in the bays in front: the kerb is 3 m out, the bay middle 1.25 m further.
        Vector3 right = Facings.Right(d);
        // 4.25 m out from the building line is 4.75 m from the street's middle, the same as
        // ParkingOffset. The station's cars thus line up with the ordinary bays.
        Vector2 bay = edge + new Vector2(d.X, d.Z) * (3f + 1.25f);
        // Cars park facing the traffic on that side of the street.
        float yaw = ParkingYaw(lot.Front);
        // Three cars, 6 m apart, the spacing MakeParking uses too. They stand on the road, so no
        // kerb height is added. MakeParking later leaves out the bays within 8 m of each.
        for (int k = -1; k <= 1; k++)
        {
            Vector2 p = bay + new Vector2(right.X, right.Z) * (k * 6f);
            st.CarSpots.Add(new Pose(new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y), p.Y), yaw));
        }
        L.PoliceStations.Add(st);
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

    /// <summary>
    /// A point at sidewalk height. It adds the kerb without asking whether the spot is road, so
    /// callers use it for sidewalks, blocks, quay and piers, and use Road or OnRoad for the
    /// carriageway.
    /// </summary>
    private Vector3 Ground(float x, float z) => new(x, CityLayout.TerrainHeight(x, z) + CityLayout.KerbHeight, z);

    // ---- street furniture ----

    private void MakeStreetFurniture()
    {
        var rng = Rng(900);
        foreach (StreetSegment s in L.Segments)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Lamps 0.6 m in from the kerb, every 24 m, staggered between the sides.
                float start = s.S0 + (side < 0 ? 6f : 18f);
                // On a 72 m street one side gets lamps at 6, 30 and 54 m and the other at 18, 42
                // and 66 m. NearLamp works out the same places from the same numbers, so a change
                // here must be made there too.
                for (float a = start; a < s.S1 - 3f; a += 24f)
                {
                    Vector2 p = s.PointXZ(a, side * 6.6f);
                    // A lamp that would stand in the way is left out, not moved, which keeps the
                    // others on their regular spacing.
                    if (KeepClear(p, 4f))
                    {
                        continue;
                    }
                    DistrictKind dk = DistrictAt(p.X, p.Y);
                    L.Props.Add(new Prop(PropKind.StreetLamp, Ground(p.X, p.Y), LampYaw(s, side), 0, dk));
                }
                Vector2 mid = s.PointXZ((s.S0 + s.S1) * 0.5f, side * 7.5f);
                DistrictStyle st = DistrictStyle.Of(DistrictAt(mid.X, mid.Y));
                // A spacing of 0 means a district without street trees. The test is also what
                // keeps the loop from standing still, since the spacing is its step.
                if (st.TreeSpacing > 0f)
                {
                    for (float a = s.S0 + 12f; a < s.S1 - 6f; a += st.TreeSpacing)
                    {
                        Vector2 p = s.PointXZ(a, side * 7.4f);
                        if (NearLamp(s, side, a) || KeepClear(p, 3f))
                        {
                            continue;
                        }
                        L.Props.Add(new Prop(st.TreeKind, Ground(p.X, p.Y), rng.Range(0f, 360f), rng.Range(0, 4), st.Kind));
                    }
                }
                // A bin and now and then a hydrant.
                if (rng.Chance(0.5f))
                {
                    float a = rng.Range(s.S0 + 8f, s.S1 - 8f);
                    Vector2 p = s.PointXZ(a, side * 8.3f);
                    if (!NearLamp(s, side, a) && !KeepClear(p, 3f))
                    {
                        L.Props.Add(new Prop(PropKind.Bin, Ground(p.X, p.Y), LampYaw(s, side), rng.Range(0, 3), DistrictAt(p.X, p.Y)));
                    }
                }
                if (rng.Chance(0.25f))
                {
                    float a = rng.Range(s.S0 + 8f, s.S1 - 8f);
                    Vector2 p = s.PointXZ(a, side * 6.5f);
                    if (!NearLamp(s, side, a) && !KeepClear(p, 3f))
                    {
                        L.Props.Add(new Prop(PropKind.Hydrant, Ground(p.X, p.Y), 0f, 0, DistrictAt(p.X, p.Y)));
                    }
                }
            }
        }
        // A bus stop in every district, on the sidewalk of one of its streets, facing the road.
        foreach (District d in L.Districts)
        {
            // A street belongs to the district that holds its middle. Some streets cross a border,
            // like those centred on x = −90, so the point chosen on one is tested against the area
            // again below.
            var segs = L.Segments.Where(s => d.Area.Contains(s.Corridor.Center.X, s.Corridor.Center.Y)).ToList();
            // Up to 40 random places are tried. If each of them is taken or must be kept clear,
            // the district goes without a bus stop.
            for (int tries = 0; tries < 40 && segs.Count > 0; tries++)
            {
                StreetSegment s = segs[rng.Range(0, segs.Count)];
                float side = rng.Chance(0.5f) ? 1f : -1f;
                float a = (s.S0 + s.S1) * 0.5f + rng.Range(-12f, 12f);
                Vector2 p = s.PointXZ(a, side * 7.7f);
                if (!d.Area.Contains(p.X, p.Y) || KeepClear(p, 6f) || L.Props.Any(q => Vector2.Distance(new Vector2(q.Position.X, q.Position.Z), p) < 3.5f))
                {
                    continue;
                }
                // Its shelter's back to the buildings, its open side to the road.
                L.Props.Add(new Prop(PropKind.BusStop, Ground(p.X, p.Y), LampYaw(s, side), 0, d.Kind));
                // Remembered for MakeParking, which keeps parked cars away from the stop. The
                // height is 0 because only x and z are compared there.
                busStops.Add(new Vector3(p.X, 0f, p.Y));
                break;
            }
        }
        // Traffic lights on the corners of the busier crossings, facing the oncoming cars.
        foreach (Intersection i in L.Intersections)
        {
            DistrictKind dk = DistrictAt(i.Center.X, i.Center.Z);
            bool busy = dk is DistrictKind.Centro or DistrictKind.BoaVista || (dk == DistrictKind.Jardim && i.Column == 3);
            // The four corners of the grid have just two exits, so they get no lights whatever
            // their district.
            if (!busy || i.Exits.Count(e => e) < 3)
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
                // The exit is the side the cars come from. Where no street arrives, the pole for
                // it is left out, so a crossing on the rim has three.
                if (!i.Exits[exit])
                {
                    continue;
                }
                L.Props.Add(new Prop(PropKind.TrafficLight, Ground(i.Center.X + cx, i.Center.Z + cz), yaw, 0, dk));
            }
        }
        // Corner lamps where there are no traffic lights.
        var lit = new HashSet<Vector3>(L.Props.Where(p => p.Kind == PropKind.TrafficLight).Select(p => p.Position));
        foreach (Intersection i in L.Intersections)
        {
            bool hasLights = lit.Any(p => MathF.Abs(p.X - i.Center.X) < 10f && MathF.Abs(p.Z - i.Center.Z) < 10f);
            // Every second crossing, like the squares of one colour on a chessboard. Yaw 135 faces
            // south-east, from the north-west corner towards the middle.
            if ((i.Column + i.Row) % 2 == 0 && !hasLights)
            {
                L.Props.Add(new Prop(PropKind.StreetLamp, Ground(i.Center.X - 7.8f, i.Center.Z + 7.8f), 135f, 0, DistrictAt(i.Center.X, i.Center.Z)));
            }
        }
    }

    /// <summary>Whether a sidewalk point is in front of an alley, a yard gate or a delivery place.</summary>
    private bool KeepClear(Vector2 p, float radius)
    {
        // The radius is widened by half the opening, 2.5 m for an alley and 1.2 m for a gate, so
        // the distance counts from its edges and not from its middle.
        foreach (ThugAlley a in L.ThugAlleys)
        {
            if (Vector2.Distance(new Vector2(a.Mouth.X, a.Mouth.Z), p) < radius + 2.5f)
            {
                return true;
            }
        }
        foreach (DogYard y in L.DogYards)
        {
            if (Vector2.Distance(new Vector2(y.Gate.X, y.Gate.Z), p) < radius + 1.2f)
            {
                return true;
            }
        }
        // Delivery places are worked out from the lots, with the 1.8 m that SidewalkPose uses,
        // because MakeGameplayPoints has not run yet when the furniture is placed.
        foreach (Lot lot in lots)
        {
            if (lot.BuildingUse is BuildingUse.BurgerShop or BuildingUse.Customer && Vector2.Distance(OnSidewalk(lot.Front, lot.EdgeMid, 1.8f), p) < radius)
            {
                return true;
            }
        }
        return false;
    }

    private readonly List<Vector3> busStops = new();

    private static float LampYaw(StreetSegment s, float side) =>
        // Facing the road: from the side towards the centre line.
        s.AlongZ ? (side > 0 ? 270f : 90f) : (side > 0 ? 180f : 0f);

    /// <summary>
    /// Works out the nearest place in the regular lamp pattern and does not look at the lamps that
    /// really stand. On the side starting at 6 m, a point at 27 m gives k = 0.875, rounds to the
    /// lamp at 30 m and counts as near; a point at 12 m is 6 m from the first lamp and does not. A
    /// place left empty by KeepClear still counts.
    /// </summary>
    private bool NearLamp(StreetSegment s, float side, float along)
    {
        float start = s.S0 + (side < 0 ? 6f : 18f);
        float k = (along - start) / 24f;
        float nearest = start + MathF.Round(k) * 24f;
        return MathF.Abs(nearest - along) < 4f;
    }

    // ---- special props ----

    /// <summary>The props placed by hand, place by place, all drawing on one random sequence in this order.</summary>
    private void MakeSpecialProps()
    {
        LayoutMath.Rng rng = Rng(1200);
        PlazaProps(rng);
        ParkProps(rng);
        JumpParkAndLookoutProps(rng);
        PortProps(rng);
        RiversideWalk(rng);
        FactoryChimneys(rng);
        BackyardTrees(rng);
        CityWall();
    }

    /// <summary>The plaza: a fountain in the middle, a statue, kiosks, benches under trees, lamps.</summary>
    private void PlazaProps(LayoutMath.Rng rng)
    {
        // The plaza lies south of z = 54, where the hill begins, so the kerb height alone is its
        // ground level.
        float py = CityLayout.KerbHeight;
        L.Props.Add(new Prop(PropKind.Fountain, new Vector3(0, py, 0), 0f, 0, DistrictKind.Centro));
        L.Props.Add(new Prop(PropKind.Statue, new Vector3(0, py, 24), 180f, 0, DistrictKind.Centro));
        L.Props.Add(new Prop(PropKind.Kiosk, new Vector3(-24, py, -22), 45f, 0, DistrictKind.Centro));
        L.Props.Add(new Prop(PropKind.Kiosk, new Vector3(24, py, -22), 315f, 1, DistrictKind.Centro));
        for (int k = 0; k < 8; k++)
        {
            // Eight directions 45° apart, shifted by half a step so that the axes with the
            // fountain and the statue stay open. Along each lie a bench at 12 m and a tree at 19
            // m, with a lamp between them on every second one; a + 180 turns bench and lamp to the
            // middle.
            float a = k * 45f + 22.5f;
            Vector3 dir = Facings.Direction(a);
            L.Props.Add(new Prop(PropKind.Bench, new Vector3(dir.X * 12f, py, dir.Z * 12f), a + 180f, 0, DistrictKind.Centro));
            L.Props.Add(new Prop(PropKind.TreeRound, new Vector3(dir.X * 19f, py, dir.Z * 19f), rng.Range(0f, 360f), rng.Range(0, 4), DistrictKind.Centro));
            if (k % 2 == 0)
            {
                L.Props.Add(new Prop(PropKind.StreetLamp, new Vector3(dir.X * 15.5f, py, dir.Z * 15.5f), a + 180f, 1, DistrictKind.Centro));
            }
        }
        foreach ((float x, float z) in new[] { (-31f, -31f), (31f, -31f), (-31f, 31f), (31f, 31f) })
        {
            L.Props.Add(new Prop(PropKind.TreePalm, new Vector3(x, py, z), rng.Range(0f, 360f), rng.Range(0, 4), DistrictKind.Centro));
            L.Props.Add(new Prop(PropKind.FlowerBed, new Vector3(x * 0.74f, py, z * 0.74f), 45f, rng.Range(0, 4), DistrictKind.Centro));
        }
    }

    /// <summary>The park: trees around the pitch, benches along the touchlines, hedges hiding the mystery corner.</summary>
    private void ParkProps(LayoutMath.Rng rng)
    {
        for (int k = 0; k < 26; k++)
        {
            float x, z;
            int guard = 0;
            do
            {
                // Draws again while the point is on or near the pitch or within 6 m of the mystery
                // spot. After 50 draws the last point is taken as it is, so the loop ends in any
                // case.
                x = rng.Range(L.Park.X0 + 3f, L.Park.X1 - 3f);
                z = rng.Range(L.Park.Z0 + 3f, L.Park.Z1 - 3f);
            }
            while ((L.Pitch.Inflate(4f).Contains(x, z) || Vector2.Distance(new Vector2(x, z), new Vector2(L.MysterySpot.X, L.MysterySpot.Z)) < 6f) && ++guard < 50);
            L.Props.Add(new Prop(rng.Chance(0.25f) ? PropKind.TreeCone : PropKind.TreeRound, Ground(x, z), rng.Range(0f, 360f), rng.Range(0, 4), DistrictKind.Jardim));
        }
        for (int k = 0; k < 4; k++)
        {
            float x = L.Pitch.X0 + 8f + k * 9.5f;
            L.Props.Add(new Prop(PropKind.Bench, Ground(x, L.Pitch.Z0 - 2.2f), 0f, 0, DistrictKind.Jardim));
            L.Props.Add(new Prop(PropKind.Bench, Ground(x, L.Pitch.Z1 + 2.2f), 180f, 0, DistrictKind.Jardim));
        }
        // Wire fences behind the goals keep the ball in.
        foreach (float gx in new[] { L.Pitch.X0 - 1.5f, L.Pitch.X1 + 1.5f })
        {
            L.Fences.Add(new Fence(Ground(gx, L.Pitch.Z0 + 3f), Ground(gx, L.Pitch.Z1 - 3f), FenceKind.Wire, 3f));
        }
        // A ring of hedge round the mystery spot, with one narrow gap facing the pitch.
        Vector3 m = L.MysterySpot;
        // Four sides of a square of 8 m. The north one stops 3 m short of its east end, and that
        // opening is the only way in through the hedge.
        L.Fences.Add(new Fence(Ground(m.X - 4f, m.Z - 4f), Ground(m.X + 4f, m.Z - 4f), FenceKind.Hedge, 1.6f));
        L.Fences.Add(new Fence(Ground(m.X + 4f, m.Z - 4f), Ground(m.X + 4f, m.Z + 4f), FenceKind.Hedge, 1.6f));
        L.Fences.Add(new Fence(Ground(m.X - 4f, m.Z + 4f), Ground(m.X + 1f, m.Z + 4f), FenceKind.Hedge, 1.6f));
        L.Fences.Add(new Fence(Ground(m.X - 4f, m.Z - 4f), Ground(m.X - 4f, m.Z + 4f), FenceKind.Hedge, 1.6f));
        L.Props.Add(new Prop(PropKind.Statue, Ground(m.X + 2.2f, m.Z - 2.2f), 315f, 1, DistrictKind.Jardim));
    }

    /// <summary>
    /// The jump park: dirt, kickers (placed with the ramps), a few bushes and a sign; and the lookout:
    /// benches facing the city, a railing at the edge.
    /// </summary>
    private void JumpParkAndLookoutProps(LayoutMath.Rng rng)
    {
        L.Props.Add(new Prop(PropKind.Billboard, Ground(L.JumpPark.X0 + 4f, L.JumpPark.Z1 - 4f), 180f, Textures.SignIndex("MIRANTE"), DistrictKind.MorroAlto));
        for (int k = 0; k < 6; k++)
        {
            // Position, yaw and variant are drawn before the ramp test, so a bush that is refused
            // uses as many numbers as one that is planted and the props after it do not shift.
            float x = rng.Range(L.JumpPark.X0 + 2f, L.JumpPark.X1 - 2f), z = rng.Range(L.JumpPark.Z0 + 2f, L.JumpPark.Z0 + 8f);
            float yaw = rng.Range(0f, 360f);
            int variant = rng.Range(0, 3);
            // Not in a kicker's run-up or landing.
            if (!L.Ramps.Any(r => InRampRun(r, x, z)))
            {
                L.Props.Add(new Prop(PropKind.Bush, Ground(x, z), yaw, variant, DistrictKind.MorroAlto));
            }
        }
        // The lookout is the first garden that MakeSpecialGrounds adds; another garden put before
        // it would get these benches instead.
        Rect look = L.Gardens[0];
        for (int k = 0; k < 3; k++)
        {
            L.Props.Add(new Prop(PropKind.Bench, Ground(look.X0 + 8f + k * 8f, look.Z1 - 3f), 180f, 0, DistrictKind.MorroAlto));
        }
        L.Props.Add(new Prop(PropKind.TreePalm, Ground(look.X0 + 3f, look.Z1 - 3f), 0f, 1, DistrictKind.MorroAlto));
        L.Props.Add(new Prop(PropKind.TreePalm, Ground(look.X1 - 3f, look.Z1 - 3f), 0f, 2, DistrictKind.MorroAlto));
    }

    /// <summary>The port: containers in the yards, cranes on the quay, bollards, crates, ships.</summary>
    private void PortProps(LayoutMath.Rng rng)
    {
        foreach (Rect yard in L.ContainerYards)
        {
            // A yard of 72 m holds 8 rows from west to east with 4 stacks each. A stack has 1 to 3
            // containers, each 2.6 m above the one below.
            for (float x = yard.X0 + 6f; x < yard.X1 - 6f; x += 7.5f)
            {
                for (float z = yard.Z0 + 10f; z < yard.Z1 - 8f; z += 16f)
                {
                    int stack = rng.Range(1, 4);
                    for (int h = 0; h < stack; h++)
                    {
                        L.Props.Add(new Prop(PropKind.Container, new Vector3(x, CityLayout.KerbHeight + h * 2.6f, z), 0f, rng.Range(0, 6), DistrictKind.Porto));
                    }
                }
            }
            // Fences on the north, west and east sides; the south side stays open towards the
            // street by the quay.
            L.Fences.Add(new Fence(Ground(yard.X0 + 1f, yard.Z1 - 1f), Ground(yard.X1 - 1f, yard.Z1 - 1f), FenceKind.Wire, 2.4f));
            L.Fences.Add(new Fence(Ground(yard.X0 + 1f, yard.Z0 + 1f), Ground(yard.X0 + 1f, yard.Z1 - 1f), FenceKind.Wire, 2.4f));
            L.Fences.Add(new Fence(Ground(yard.X1 - 1f, yard.Z0 + 1f), Ground(yard.X1 - 1f, yard.Z1 - 1f), FenceKind.Wire, 2.4f));
        }
        foreach (float x in new[] { 40f, 125f, 215f })
        {
            L.Props.Add(new Prop(PropKind.Crane, new Vector3(x, CityLayout.KerbHeight, -246f), 0f, 0, DistrictKind.Porto));
        }
        for (float x = 8f; x < 296f; x += 12f)
        {
            // No bollard within 5 m of a pier's middle, so the way onto the pier is free. The
            // piers here are 6 m wide.
            if (L.Piers.Any(p => MathF.Abs(p.Center.X - x) < 5f))
            {
                continue;
            }
            L.Props.Add(new Prop(PropKind.Bollard, new Vector3(x, CityLayout.KerbHeight, CityLayout.RiverEdgeZ + 0.6f), 0f, 0, DistrictKind.Porto));
        }
        for (int k = 0; k < 8; k++)
        {
            float x = rng.Range(10f, 290f);
            // Keeps crates from the piers and from the quay ramp, whose foot is at x = 30. A
            // refused stack is not tried again, so there may be fewer than eight.
            if (L.Piers.Any(p => MathF.Abs(p.Center.X - x) < 6f) || MathF.Abs(x - 30f) < 8f)
            {
                continue;
            }
            L.Props.Add(new Prop(PropKind.CrateStack, new Vector3(x, CityLayout.KerbHeight, -238.5f), rng.Range(-10f, 10f), rng.Range(0, 3), DistrictKind.Porto));
        }
        L.Props.Add(new Prop(PropKind.Ship, new Vector3(125f, CityLayout.WaterLevel, -268f), 90f, 0, DistrictKind.Porto));
        L.Props.Add(new Prop(PropKind.Boat, new Vector3(-112f, CityLayout.WaterLevel, -266f), 10f, 0, DistrictKind.BairroIndustrial));
        L.Props.Add(new Prop(PropKind.Boat, new Vector3(90f, CityLayout.WaterLevel, -280f), 0f, 1, DistrictKind.Porto));
        L.Props.Add(new Prop(PropKind.Boat, new Vector3(250f, CityLayout.WaterLevel, -284f), 180f, 2, DistrictKind.Porto));
    }

    /// <summary>The riverside walk of the industrial quarter: a railing, benches and trees.</summary>
    private void RiversideWalk(LayoutMath.Rng rng)
    {
        // Railing in panels of 10 m from −298; the last one is cut from −8 to 0, where the port's
        // quay begins without a railing.
        for (float x = -298f; x < 0f; x += 10f)
        {
            float x1 = MathF.Min(x + 10f, 0f);
            // Strict comparisons, so a panel that only touches a pier's side stays. The pier from
            // −122 to −118 removes the panel from −128 to −118 and leaves the next one.
            bool pier = L.Piers.Any(p => p.X0 < x1 && p.X1 > x);
            if (!pier)
            {
                L.Fences.Add(new Fence(new Vector3(x, CityLayout.KerbHeight, CityLayout.RiverEdgeZ + 0.3f), new Vector3(x1, CityLayout.KerbHeight, CityLayout.RiverEdgeZ + 0.3f), FenceKind.Railing, 1.1f));
            }
        }
        for (float x = -285f; x < -10f; x += 30f)
        {
            L.Props.Add(new Prop(PropKind.Bench, new Vector3(x, CityLayout.KerbHeight, -247.5f), 180f, 0, DistrictKind.BairroIndustrial));
            L.Props.Add(new Prop(PropKind.TreeRound, new Vector3(x + 12f, CityLayout.KerbHeight, -244f), rng.Range(0f, 360f), rng.Range(0, 4), DistrictKind.BairroIndustrial));
        }
    }

    /// <summary>Chimneys on some of the factories.</summary>
    private void FactoryChimneys(LayoutMath.Rng rng)
    {
        // Goes by the building's use, in list order, so street buildings are considered before
        // inner sheds. At most the first 40 factories are looked at, and a chimney stands on the
        // top of the walls at the footprint's middle.
        foreach (Building b in L.Buildings.Where(b => b.Use == BuildingUse.Factory).Take(40))
        {
            if (rng.Chance(0.3f))
            {
                Vector2 c = b.Footprint.Center;
                L.Props.Add(new Prop(PropKind.Chimney, new Vector3(c.X, b.Top, c.Y), 0f, rng.Range(0, 2), b.District));
            }
        }
    }

    /// <summary>Backyards of the outer strips: trees up to the city wall.</summary>
    private void BackyardTrees(LayoutMath.Rng rng)
    {
        foreach (Rect strip in new[] { WestStrip, EastStrip, NorthStrip })
        {
            for (int k = 0; k < 40; k++)
            {
                float x = rng.Range(strip.X0 + 2f, strip.X1 - 2f), z = rng.Range(strip.Z0 + 2f, strip.Z1 - 2f);
                var p = new Vector3(x, 0f, z);
                // The point is lifted 1 m above the ground because BuildingAt also checks the
                // height. Lots are tested as well, which keeps trees off lots that got no building
                // and off the front yards. A refused point is not replaced.
                if (L.BuildingAt(p with { Y = CityLayout.TerrainHeight(x, z) + 1f }, 1.5f) != null || lots.Any(l => l.Rect.Contains(x, z, 1f))
                    || L.Gardens.Any(g => g.Contains(x, z, 2f)))
                {
                    continue;
                }
                DistrictKind dk = DistrictAt(x, z);
                L.Props.Add(new Prop(dk == DistrictKind.MorroAlto ? PropKind.TreePalm : PropKind.TreeCone, Ground(x, z), rng.Range(0f, 360f), rng.Range(0, 4), dk));
            }
        }
    }

    /// <summary>The city wall round the three land sides.</summary>
    private void CityWall()
    {
        // Half a metre inside the city's limit. The south has no wall, as the river closes it.
        L.Fences.Add(new Fence(Ground(-299.5f, CityLayout.RiverEdgeZ), Ground(-299.5f, 299.5f), FenceKind.Wall, 3.5f));
        L.Fences.Add(new Fence(Ground(299.5f, CityLayout.RiverEdgeZ), Ground(299.5f, 299.5f), FenceKind.Wall, 3.5f));
        L.Fences.Add(new Fence(Ground(-299.5f, 299.5f), Ground(299.5f, 299.5f), FenceKind.Wall, 3.5f));
    }

    // ---- gameplay points ----

    private void MakeGameplayPoints()
    {
        // Burger shops and customers: on the sidewalk 1.8 m out from the building line, facing the street.
        foreach (Lot lot in lots.Where(l => l.BuildingUse == BuildingUse.BurgerShop))
        {
            // Follows the order in which the lots were cut, so an index into these lists stays the
            // same for a seed. An anchor 1.8 m out from its building line gets its pose back on
            // the anchor itself.
            L.PickupPoints.Add(SidewalkPose(lot));
        }
        foreach (Lot lot in lots.Where(l => l.BuildingUse == BuildingUse.Customer))
        {
            L.CustomerPoints.Add(SidewalkPose(lot));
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
            // Half a metre above the road, so the bike drops onto it and does not start inside the
            // ground. The rows above put each point right of the centre line for its yaw: heading
            // north, that is 1.75 m to the east.
            L.RespawnPoints.Add(new Pose(new Vector3(x, CityLayout.TerrainHeight(x, z) + 0.5f, z), yaw));
        }
        L.BikeStart = new Pose(new Vector3(-20f, CityLayout.TerrainHeight(-20, -45) + 0.3f, -45f - CityLayout.LaneOffset), 90f);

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
        // Two letters at most, beside a waiting thug. Alleys come from random lots, so these two
        // places differ from seed to seed, unlike the fixed ones above.
        foreach (ThugAlley a in L.ThugAlleys.Where(a => a.District is DistrictKind.BairroIndustrial or DistrictKind.MorroAlto).Take(2))
        {
            letterSpots.Add(a.ThugPosition + new Vector3(0, 1.2f, 0));
        }
        L.LetterSpawnPoints.AddRange(letterSpots);
    }

    /// <summary>
    /// Height over the carriageway, without the kerb that Ground adds; the caller names a point it
    /// knows to be on a street.
    /// </summary>
    private Vector3 Road(float x, float z, float lift) => new(x, CityLayout.TerrainHeight(x, z) + lift, z);

    private static Pose SidewalkPose(Lot lot)
    {
        Vector2 p = OnSidewalk(lot.Front, lot.EdgeMid, 1.8f);
        return new Pose(new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y) + CityLayout.KerbHeight, p.Y), Facings.Yaw(lot.Front));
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
        // The numbers are columns and rows of crossings, so a route follows the grid: columns 2 to
        // 3 and rows 2 to 3 circle the plaza, from −45 to 45 both ways.
        foreach (var l in loops)
        {
            var loop = new TrafficLoop { Name = l.name, District = l.d, Clockwise = l.cw };
            // Corners in driving order: clockwise seen from above runs north up the west side.
            var corners = l.cw
                ? new[] { (l.c0, l.r0), (l.c0, l.r1), (l.c1, l.r1), (l.c1, l.r0) }
                : new[] { (l.c0, l.r0), (l.c1, l.r0), (l.c1, l.r1), (l.c0, l.r1) };
            // Each pass adds the waypoint at corner k and those along the street to the next
            // corner. The next pass adds that corner, so no point appears twice and the last one
            // leads back to the first.
            for (int k = 0; k < 4; k++)
            {
                (int ca, int ra) = corners[k];
                (int cb, int rb) = corners[(k + 1) % 4];
                (int cp, int rp) = corners[(k + 3) % 4];
                Vector3 a = Center(ca, ra), b = Center(cb, rb), prev = Center(cp, rp);
                // The corner point is shifted to the right of both the arriving and the leaving
                // street. Arriving westward at (−45, −45) and leaving north gives +1.75 on both
                // axes, (−43.25, −43.25): the inner side of a right turn. On a left turn the same
                // sum lands on the outer side.
                Vector3 dIn = Vector3.Normalize(a - prev), dOut = Vector3.Normalize(b - a);
                Vector3 turn = a + (Facings.Right(dIn) + Facings.Right(dOut)) * CityLayout.LaneOffset;
                loop.Waypoints.Add(OnRoad(turn));
                float len = Vector3.Distance(a, b);
                // Pieces of about 30 m: a side of 90 m is split in 3 and gets two points between
                // its corners, so a loop round one block has 12 waypoints. The Max guards the
                // division against a very short side.
                int pieces = Math.Max(1, (int)MathF.Round(len / 30f));
                for (int p = 1; p < pieces; p++)
                {
                    Vector3 q = Vector3.Lerp(a, b, p / (float)pieces) + Facings.Right(dOut) * CityLayout.LaneOffset;
                    loop.Waypoints.Add(OnRoad(q));
                }
            }
            // The count is read before the loop is added, so it is the index the loop is about to
            // get. The two lines must stay in this order.
            L.Districts.First(d => d.Kind == l.d).TrafficLoops.Add(L.TrafficLoops.Count);
            L.TrafficLoops.Add(loop);
        }
    }

    private Vector3 Center(int c, int r) => L.Intersections[r * S.Length + c].Center;

    private static Vector3 OnRoad(Vector3 p) => new(p.X, CityLayout.TerrainHeight(p.X, p.Z), p.Z);

    // ---- parking ----

    private void MakeParking()
    {
        var rng = Rng(1500);
        var keepClear = new List<Vector3>();
        // Gathers the places a parked car would block or hide. It reads results of the furniture
        // and gameplay steps, so anything new that needs free kerb has to be placed before this
        // step and added here.
        keepClear.AddRange(L.PickupPoints.Select(p => p.Position));
        keepClear.AddRange(L.CustomerPoints.Select(p => p.Position));
        keepClear.AddRange(L.PoliceStations.SelectMany(s => s.CarSpots.Select(c => c.Position)));
        keepClear.AddRange(L.RespawnPoints.Select(p => p.Position));
        keepClear.AddRange(L.Ramps.Select(r => r.Pose.Position));
        keepClear.AddRange(L.ThugAlleys.Select(a => a.Mouth));
        keepClear.AddRange(L.DogYards.Select(a => a.Gate));
        keepClear.AddRange(L.LetterSpawnPoints);
        keepClear.AddRange(busStops);
        foreach (StreetSegment s in L.Segments)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float yaw = s.AlongZ ? (side > 0 ? 0f : 180f) : (side > 0 ? 270f : 90f);
                // Bays every 6 m, starting 9 m from each crossing square: ten on a side of 72 m,
                // at 9, 15 and so on up to 63.
                for (float a = s.S0 + 9f; a <= s.S1 - 9f; a += 6f)
                {
                    Vector2 p = s.PointXZ(a, side * CityLayout.ParkingOffset);
                    var pos = new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y), p.Y);
                    // Heights are left out, so a floating letter keeps its bay free just as a gate
                    // does. A bay refused here draws no number.
                    if (keepClear.Any(k => Vector2.Distance(new Vector2(k.X, k.Z), p) < 8f))
                    {
                        continue;
                    }
                    if (rng.Chance(0.3f))
                    {
                        L.ParkedCarSlots.Add(new Pose(pos, yaw));
                    }
                }
            }
        }
    }

    private void MakeTrapSpots()
    {
        var rng = Rng(1700);
        // Starts with the places that must stay free and grows by each trap spot found, so traps
        // keep 20 m from one another as well, across district borders too.
        var taken = new List<Vector3>();
        taken.AddRange(L.PickupPoints.Select(p => p.Position));
        taken.AddRange(L.CustomerPoints.Select(p => p.Position));
        taken.AddRange(L.RespawnPoints.Select(p => p.Position));
        taken.AddRange(L.LetterSpawnPoints);
        taken.AddRange(L.Ramps.Select(r => r.Pose.Position));
        foreach (District d in L.Districts)
        {
            var segs = L.Segments.Where(s => d.Area.Contains(s.Corridor.Center.X, s.Corridor.Center.Y)).ToList();
            int want = 5;
            int guard = 0;
            // Stops at five spots or after 199 tries, whichever comes first; a crowded district
            // may end with fewer than five.
            while (d.TrapSpots.Count < want && segs.Count > 0 && ++guard < 200)
            {
                StreetSegment s = segs[rng.Range(0, segs.Count)];
                float a = rng.Range(s.S0 + 10f, s.S1 - 10f);
                float lane = rng.Chance(0.5f) ? CityLayout.LaneOffset : -CityLayout.LaneOffset;
                Vector2 p = s.PointXZ(a, lane);
                var pos = new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y), p.Y);
                if (!d.Area.Contains(pos) || taken.Any(t => Vector3.Distance(t, pos) < 20f))
                {
                    continue;
                }
                taken.Add(pos);
                d.TrapSpots.Add(pos);
            }
        }
        // Gives each district the indices of its yards, alleys and stations. The indices are
        // places in the layout's lists, so these lists must not be reordered afterwards. Traffic
        // loops are entered in MakeTrafficLoops.
        for (int i = 0; i < L.DogYards.Count; i++)
        {
            L.Districts.First(d => d.Kind == L.DogYards[i].District).DogYards.Add(i);
        }
        for (int i = 0; i < L.ThugAlleys.Count; i++)
        {
            L.Districts.First(d => d.Kind == L.ThugAlleys[i].District).ThugAlleys.Add(i);
        }
        for (int i = 0; i < L.PoliceStations.Count; i++)
        {
            L.Districts.First(d => d.Kind == L.PoliceStations[i].District).PoliceStations.Add(i);
        }
    }

    // ---- walkable surface ----

    private void MakeWalkable()
    {
        WalkableMesh w = L.Walkable;
        foreach (StreetSegment s in L.Segments)
        {
            // A street of 72 m becomes 6 pieces of 12 m, each with a sidewalk, a road and a second
            // sidewalk. Both ends of a piece come from the same formula as those of its
            // neighbours, so the edges coincide.
            int pieces = Math.Max(1, (int)MathF.Ceiling(s.Length / 12f));
            for (int p = 0; p < pieces; p++)
            {
                float a = LayoutMath.Lerp(s.S0, s.S1, p / (float)pieces), b = LayoutMath.Lerp(s.S0, s.S1, (p + 1) / (float)pieces);
                (float lo, float hi, WalkArea kind)[] bands = { (-W, -CityLayout.RoadHalf, WalkArea.Sidewalk), (-CityLayout.RoadHalf, CityLayout.RoadHalf, WalkArea.Road), (CityLayout.RoadHalf, W, WalkArea.Sidewalk) };
                foreach ((float lo, float hi, WalkArea kind) in bands)
                {
                    Rect r = s.AlongZ ? new Rect(s.Line + lo, a, s.Line + hi, b) : new Rect(a, s.Line + lo, b, s.Line + hi);
                    w.Rects.Add((r, kind));
                }
            }
        }
        float[] cuts = { -W, -CityLayout.RoadHalf, CityLayout.RoadHalf, W };
        foreach (Intersection i in L.Intersections)
        {
            // The crossing square is cut in 3 by 3 at the kerb lines. The middle is road, the four
            // corners are sidewalk, and an arm is road only where a street leaves on that side.
            // IsRoad applies the same rule, and the two have to agree, since the heights below
            // come from IsRoad.
            for (int cx = 0; cx < 3; cx++)
            {
                for (int cz = 0; cz < 3; cz++)
                {
                    var r = new Rect(i.Center.X + cuts[cx], i.Center.Z + cuts[cz], i.Center.X + cuts[cx + 1], i.Center.Z + cuts[cz + 1]);
                    bool road = (cx == 1 && cz == 1)
                        || (cx == 1 && cz == 2 && i.Exits[0]) || (cx == 2 && cz == 1 && i.Exits[1])
                        || (cx == 1 && cz == 0 && i.Exits[2]) || (cx == 0 && cz == 1 && i.Exits[3]);
                    w.Rects.Add((r, road ? WalkArea.Road : WalkArea.Sidewalk));
                }
            }
        }
        // Open grounds in pieces, so the surface follows the slopes.
        void Open(Rect r)
        {
            // At most 12 m per piece in both directions: a block of 72 m gives 36 pieces, the quay
            // of 600 by 16 m gives 100.
            int nx = Math.Max(1, (int)MathF.Ceiling(r.Width / 12f)), nz = Math.Max(1, (int)MathF.Ceiling(r.Depth / 12f));
            for (int i = 0; i < nx; i++)
            {
                for (int j = 0; j < nz; j++)
                {
                    w.Rects.Add((new Rect(LayoutMath.Lerp(r.X0, r.X1, i / (float)nx), LayoutMath.Lerp(r.Z0, r.Z1, j / (float)nz),
                        LayoutMath.Lerp(r.X0, r.X1, (i + 1) / (float)nx), LayoutMath.Lerp(r.Z0, r.Z1, (j + 1) / (float)nz)), WalkArea.Open));
                }
            }
        }
        Open(L.Plaza);
        Open(L.Park);
        Open(L.JumpPark);
        foreach (Rect g in L.Gardens)
        {
            Open(g);
        }
        Open(L.Quay);
        foreach (Rect p in L.Piers)
        {
            w.Rects.Add((p, WalkArea.Open));
        }
        foreach (DogYard y in L.DogYards)
        {
            YardGround(w, y);
        }
        foreach (ThugAlley a in L.ThugAlleys)
        {
            // Unlike a yard, an alley goes in whole: its mouth is open over the full width, so
            // nothing parts it from the sidewalk.
            w.Rects.Add((a.Area, WalkArea.Open));
        }
        // Must come last, when the pieces are complete. The height function adds the kerb wherever
        // there is no road, which also gives the piers their deck height.
        w.Build((x, z) => CityLayout.TerrainHeight(x, z) + (L.IsRoad(x, z) ? 0f : CityLayout.KerbHeight));
    }

    /// <summary>
    /// A yard's ground, walled off from the sidewalk by its fence but for the gate: the yard less a strip along its
    /// street side, and the gate's width of that strip. A dog runs out through the gate, not through the fence.
    /// </summary>
    private static void YardGround(WalkableMesh w, DogYard y)
    {
        // The gate is 2.2 m wide here and 2.4 m in the fence, so a path through it keeps 0.1 m
        // from the posts on each side. The 0.6 m strip covers the fence, which stands 0.2 m inside
        // the edge.
        const float strip = 0.6f, gateHalf = 1.1f;
        Rect a = y.Area;
        Vector3 g = y.Gate;
        float toX0 = MathF.Abs(g.X - a.X0), toX1 = MathF.Abs(g.X - a.X1), toZ0 = MathF.Abs(g.Z - a.Z0), toZ1 = MathF.Abs(g.Z - a.Z1);
        // The yard does not store which way it faces, so its street side is found from the gate:
        // the gate lies on that edge, at a distance of 0. The comparisons below may be exact
        // because nearest is one of the four values itself.
        float nearest = MathF.Min(MathF.Min(toX0, toX1), MathF.Min(toZ0, toZ1));
        (Rect inner, Rect gate) = nearest == toZ1 ? (a with { Z1 = a.Z1 - strip }, new Rect(g.X - gateHalf, a.Z1 - strip, g.X + gateHalf, a.Z1))
            : nearest == toZ0 ? (a with { Z0 = a.Z0 + strip }, new Rect(g.X - gateHalf, a.Z0, g.X + gateHalf, a.Z0 + strip))
            : nearest == toX1 ? (a with { X1 = a.X1 - strip }, new Rect(a.X1 - strip, g.Z - gateHalf, a.X1, g.Z + gateHalf))
            : (a with { X0 = a.X0 + strip }, new Rect(a.X0, g.Z - gateHalf, a.X0 + strip, g.Z + gateHalf));
        // The two pieces share an edge 0.6 m behind the sidewalk, and the gate piece reaches the
        // sidewalk, so the yard is joined to the street there and nowhere else.
        w.Rects.Add((inner, WalkArea.Open));
        w.Rects.Add((gate, WalkArea.Open));
    }

    // ---- the Christmas event ----

    private void MakeEvent()
    {
        L.EventRegion = CityLayout.DefaultEventRegion;
        Rect r = L.EventRegion;
        // The event uses the points of the normal game that lie north of z = −126 and makes none
        // of its own. The poses keep their order but not their indices.
        L.GiftPickupPoints.AddRange(L.PickupPoints.Where(p => r.Contains(p.Position)));
        L.GiftCustomerPoints.AddRange(L.CustomerPoints.Where(p => r.Contains(p.Position)));
        L.EventRespawnPoints.AddRange(L.RespawnPoints.Where(p => r.Contains(p.Position)));
        L.EventBikeStart = L.BikeStart;
        // Strings of lights across the streets, from lamp to lamp.
        foreach (StreetSegment s in L.Segments)
        {
            if (!r.Contains(s.Corridor.Center.X, s.Corridor.Center.Y))
            {
                continue;
            }
            // Three strings on a street of 72 m, starting at 12, 36 and 60 m.
            for (float a = s.S0 + 12f; a < s.S1 - 6f; a += 24f)
            {
                // Each string runs aslant, from the west or south sidewalk to the opposite one 12
                // m further on. Both ends hang 5.2 m above their own ground, so on the hill the
                // string follows the slope.
                Vector2 p = s.PointXZ(a, -6.6f), q = s.PointXZ(a + 12f, 6.6f);
                float h = 5.2f;
                L.LightStrings.Add((new Vector3(p.X, CityLayout.TerrainHeight(p.X, p.Y) + h, p.Y), new Vector3(q.X, CityLayout.TerrainHeight(q.X, q.Y) + h, q.Y)));
            }
        }
    }
}
