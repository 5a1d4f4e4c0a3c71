using System.Numerics;
using Empina.Content.World;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

public enum DistrictKind
{
    Centro,
    VilaNova,
    Jardim,
    MorroAlto,
    BoaVista,
    BairroIndustrial,
    Porto,
}

/// <summary>One named part of the city with its own look, sound and places for its residents.</summary>
public sealed class District
{
    public DistrictKind kind;

    /// <summary>The name shown when the rider enters.</summary>
    public string name = "";

    /// <summary>The ground it covers; the districts tile the city without overlapping.</summary>
    public Rect area;

    /// <summary>The trigger volume's box (the area from below the river bed to above the roofs).</summary>
    public Bounds volume;

    /// <summary>Key of the district's ambient sound (city, residential, park, hill, industrial, port).</summary>
    public string ambience = "";

    /// <summary>Places on its streets for traps (obstacles, slow zones), clear of the delivery places.</summary>
    public readonly List<Vector3> trapSpots = new();

    /// <summary>Indices into <see cref="CityLayout.trafficLoops"/>, <see cref="CityLayout.dogYards"/> and so on.</summary>
    public readonly List<int> trafficLoops = new();

    public readonly List<int> dogYards = new();

    public readonly List<int> thugAlleys = new();

    public readonly List<int> policeStations = new();
}

/// <summary>A crossing of two streets.</summary>
public sealed class Intersection
{
    public int index;

    /// <summary>Column (index into the north-south streets) and row (into the east-west streets).</summary>
    public int column;

    public int row;

    public Vector3 center;

    /// <summary>A street leaves the crossing to the north, east, south and west.</summary>
    public readonly bool[] exits = new bool[4];
}

/// <summary>A stretch of street between two crossings: road, kerbs and a sidewalk on each side.</summary>
public sealed class StreetSegment
{
    public int index;

    /// <summary>The crossings at the low and the high end.</summary>
    public int from;

    public int to;

    /// <summary>Runs along z (a north-south street) or along x.</summary>
    public bool alongZ;

    /// <summary>The x of a north-south street or the z of an east-west one.</summary>
    public float line;

    /// <summary>Range along the street between the two crossing squares.</summary>
    public float s0;

    public float s1;

    /// <summary>Road, kerb to kerb.</summary>
    public Rect road;

    /// <summary>Road and both sidewalks.</summary>
    public Rect corridor;

    public float length => s1 - s0;

    /// <summary>A point on the street: <paramref name="s"/> along it, <paramref name="lateral"/> across (positive east or north).</summary>
    public Vector2 PointXZ(float s, float lateral) => alongZ ? new Vector2(line + lateral, s) : new Vector2(s, line + lateral);
}

public enum BuildingUse
{
    Generic,
    House,
    Shop,
    Tower,
    Warehouse,
    Factory,
    BurgerShop,
    PoliceStation,
    Customer,
}

public enum RoofKind
{
    Flat,
    Parapet,
    Gable,
    Sawtooth,
}

/// <summary>One building: a box of floors on a footprint, dressed by its style.</summary>
public sealed class Building
{
    public int index;
    public Rect footprint;

    /// <summary>Lowest ground under the footprint (the box starts a little below it).</summary>
    public float baseY;

    /// <summary>Ground level at the front door.</summary>
    public float groundY;

    public int floors;
    public float floorHeight;
    public FacadeStyle style;
    public RoofKind roof;
    public Color32 wallColor;
    public Color32 trimColor;
    public Color32 roofColor;
    public Facing front;
    public DistrictKind district;
    public BuildingUse use;

    /// <summary>Sign over the door (index into <see cref="Textures.SignList"/>), or −1.</summary>
    public int sign = -1;

    /// <summary>The ground floor is a shop front.</summary>
    public bool shopfront;

    /// <summary>A water tank on the roof.</summary>
    public bool waterTank;

    /// <summary>Stands in the middle of its block, seen only from above and between its neighbours: built plainer.</summary>
    public bool inner;

    public float height => floors * floorHeight + (shopfront ? 1f : 0f);

    /// <summary>Height of the walls' top.</summary>
    public float top => groundY + height;

    /// <summary>The solid box (the collider).</summary>
    public Bounds box => Bounds.FromMinMax(new Vector3(footprint.x0, baseY, footprint.z0), new Vector3(footprint.x1, top, footprint.z1));

    /// <summary>The middle of the front wall at ground level.</summary>
    public Vector3 door
    {
        get
        {
            Vector2 c = footprint.center;
            return front switch
            {
                Facing.North => new Vector3(c.X, groundY, footprint.z1),
                Facing.South => new Vector3(c.X, groundY, footprint.z0),
                Facing.East => new Vector3(footprint.x1, groundY, c.Y),
                _ => new Vector3(footprint.x0, groundY, c.Y),
            };
        }
    }

    /// <summary>Length of the front wall.</summary>
    public float frontage => front is Facing.North or Facing.South ? footprint.width : footprint.depth;
}

public enum PropKind
{
    StreetLamp,
    TreeRound,
    TreeCone,
    TreePalm,
    Bench,
    TrafficLight,
    Bin,
    BusStop,
    Hydrant,
    Kiosk,
    Fountain,
    Statue,
    FlowerBed,
    Crate,
    CrateStack,
    Container,
    Bollard,
    Crane,
    Barrier,
    Bush,
    Billboard,
    Snowman,
    ChristmasTree,
    GiftPile,
    Chimney,
    Boat,
    Ship,
}

/// <summary>A piece of street furniture or dressing.</summary>
public readonly record struct Prop(PropKind kind, Vector3 position, float yaw, int variant, DistrictKind district);

public enum FenceKind
{
    Picket,
    Railing,
    Wire,
    Hedge,
    Wall,
}

/// <summary>A straight fence from a to b (on the ground).</summary>
public readonly record struct Fence(Vector3 a, Vector3 b, FenceKind kind, float height);

/// <summary>
/// A jump ramp: it rises along the pose's forward from the pose's position to its lip, <paramref name="height"/>
/// up after <paramref name="length"/>; behind the lip a slope runs <paramref name="backLength"/> further down
/// <paramref name="backHeight"/> to the ground, so it can be ridden from either end.
/// </summary>
public readonly record struct Ramp(Pose pose, float width, float length, float height, float backLength, float backHeight)
{
    /// <summary>From the foot of the face to the foot of the back slope.</summary>
    public float totalLength => length + backLength;

    /// <summary>The lip, at the top of the face.</summary>
    public Vector3 lip => pose.position + pose.forward * length + new Vector3(0f, height, 0f);

    /// <summary>The foot of the back slope, on the ground behind the ramp.</summary>
    public Vector3 backFoot => pose.position + pose.forward * totalLength + new Vector3(0f, height - backHeight, 0f);
}

/// <summary>A fenced front yard where a dog waits; its gate opens on the sidewalk.</summary>
public sealed class DogYard
{
    public Rect area;
    public Vector3 dogPosition;
    public Vector3 gate;
    public DistrictKind district;
}

/// <summary>A narrow alley off a sidewalk where a thug waits.</summary>
public sealed class ThugAlley
{
    public Rect area;
    public Vector3 thugPosition;
    public Vector3 mouth;
    public DistrictKind district;
}

/// <summary>A police station: its building, its door on the street and the parking spots of its cars.</summary>
public sealed class PoliceStation
{
    public int building;
    public Vector3 entrance;
    public readonly List<Pose> carSpots = new();
    public DistrictKind district;
}

/// <summary>A closed route for a traffic car: waypoints along the right-hand lane, the last leading back to the first.</summary>
public sealed class TrafficLoop
{
    public string name = "";
    public DistrictKind district;
    public readonly List<Vector3> waypoints = new();

    /// <summary>Turns right at every corner (clockwise seen from above).</summary>
    public bool clockwise;
}

/// <summary>
/// The whole plan of the city as plain data, the same for the same seed: streets, districts,
/// buildings, props, the places of every gameplay object and the walkable surface for the
/// navigation mesh. <see cref="CityBuilder"/> turns it into scene objects.
/// </summary>
public sealed partial class CityLayout
{
    /// <summary>The city is a square of this half size around the origin (x and z in −300..300).</summary>
    public const float HalfSize = 300f;

    /// <summary>Half the width of a street corridor: road 12 m, a 3 m sidewalk on each side.</summary>
    public const float CorridorHalf = 9f;

    public const float RoadHalf = 6f;

    public const float LaneOffset = 1.75f;

    public const float ParkingOffset = 4.75f;

    /// <summary>Height of a kerb: sidewalks and blocks stand this much above the road.</summary>
    public const float KerbHeight = 0.15f;

    /// <summary>The land ends at this z; the river lies south of it.</summary>
    public const float RiverEdgeZ = -250f;

    public const float WaterLevel = -1.2f;

    public const float RiverBedY = -5f;

    /// <summary>The part of the city the Christmas event is played in: everything north of the blocks by the river.</summary>
    public static readonly Rect EventRegion = new(-300f, -126f, 300f, 300f);

    /// <summary>Lines of the north-south streets (x) and of the east-west streets (z).</summary>
    public static readonly float[] StreetLines = { -225f, -135f, -45f, 45f, 135f, 225f };

    public int seed;

    public readonly List<District> districts = new();
    public readonly List<Intersection> intersections = new();
    public readonly List<StreetSegment> segments = new();

    /// <summary>Ground between the streets (inner blocks, the outer strips, the quay).</summary>
    public readonly List<Rect> blocks = new();

    public readonly List<Building> buildings = new();
    public readonly List<Prop> props = new();
    public readonly List<Fence> fences = new();
    public readonly List<Ramp> ramps = new();

    /// <summary>Special grounds.</summary>
    public Rect plaza;

    public Rect park;
    public Rect pitch;
    public Rect jumpPark;
    public Rect quay;
    public readonly List<Rect> piers = new();
    public readonly List<Rect> containerYards = new();
    public readonly List<Rect> gardens = new();

    /// <summary>Burger pick-up places (on the sidewalk at a burger shop's door), facing the street.</summary>
    public readonly List<Pose> pickupPoints = new();

    /// <summary>Customer drop-off places (on the sidewalk at the customer's door).</summary>
    public readonly List<Pose> customerPoints = new();

    /// <summary>Where a fallen rider is put back: on the right-hand lane, facing along it.</summary>
    public readonly List<Pose> respawnPoints = new();

    /// <summary>Floating letters may appear at these points.</summary>
    public readonly List<Vector3> letterSpawnPoints = new();

    /// <summary>Gift pick-ups and drop-offs of the Christmas event, inside <see cref="eventRegion"/>.</summary>
    public readonly List<Pose> giftPickupPoints = new();

    public readonly List<Pose> giftCustomerPoints = new();

    public readonly List<Pose> eventRespawnPoints = new();

    /// <summary>The part of the city the Christmas event is played in.</summary>
    public Rect eventRegion;

    public Pose bikeStart;
    public Pose eventBikeStart;
    public Vector3 ballStart;

    /// <summary>The two goals of the pitch; each pose stands on the goal line facing into the pitch.</summary>
    public readonly List<Pose> goals = new();

    /// <summary>The hidden spot the ball must reach.</summary>
    public Vector3 mysterySpot;

    public readonly List<DogYard> dogYards = new();
    public readonly List<ThugAlley> thugAlleys = new();
    public readonly List<PoliceStation> policeStations = new();
    public readonly List<TrafficLoop> trafficLoops = new();

    /// <summary>Parking bays along the kerbs, facing the traffic's direction on that side.</summary>
    public readonly List<Pose> parkedCarSlots = new();

    /// <summary>Christmas light strings across the streets of the event region.</summary>
    public readonly List<(Vector3 a, Vector3 b)> lightStrings = new();

    /// <summary>The walkable surface (streets, sidewalks, plaza, park, yards, alleys, quay, piers) for the navigation mesh.</summary>
    public WalkableMesh walkable = new();

    private float[,] streetDistances = new float[0, 0];

    // ---- heights ----

    /// <summary>
    /// The hill of Morro Alto: it climbs to the north-west in terraces, level across every street so
    /// crossings are flat and roads never lean sideways.
    /// </summary>
    public static float TerrainHeight(float x, float z)
    {
        float hz = 0f;
        // Climbs between the east-west streets, flat where the streets run.
        hz += 8f * LayoutMath.Smoothstep((z - 54f) / 72f);
        hz += 10f * LayoutMath.Smoothstep((z - 144f) / 72f);
        hz += 8f * LayoutMath.Smoothstep((z - 234f) / 66f);
        // Falls away to the east in two steps, between the north-south streets.
        float tx = 1f - 0.5f * LayoutMath.Smoothstep((x + 36f) / 72f) - 0.5f * LayoutMath.Smoothstep((x - 54f) / 72f);
        return hz * tx;
    }

    /// <summary>Whether a ground point is on a road (between the kerbs), not on a sidewalk or a block.</summary>
    public bool IsRoad(float x, float z)
    {
        // Between the kerbs (a point on a kerb line is sidewalk), and seamless where a street meets a crossing.
        const float seam = 1e-3f;
        foreach (StreetSegment s in segments)
        {
            float along = s.alongZ ? z : x, lateral = s.alongZ ? x - s.line : z - s.line;
            if (MathF.Abs(lateral) < RoadHalf && along >= s.s0 - seam && along <= s.s1 + seam)
            {
                return true;
            }
        }
        foreach (Intersection i in intersections)
        {
            float dx = x - i.center.X, dz = z - i.center.Z;
            float ax = MathF.Abs(dx), az = MathF.Abs(dz);
            if (ax > CorridorHalf + seam || az > CorridorHalf + seam)
            {
                continue;
            }
            if (ax < RoadHalf && az < RoadHalf)
            {
                return true;
            }
            // The arms of the crossing are road where a street leaves.
            if (az < RoadHalf && ((dx > 0 && i.exits[1]) || (dx < 0 && i.exits[3])))
            {
                return true;
            }
            if (ax < RoadHalf && ((dz > 0 && i.exits[0]) || (dz < 0 && i.exits[2])))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a ground point is on land (north of the river, inside the city's walls).</summary>
    public static bool IsLand(float x, float z) => z >= RiverEdgeZ && MathF.Abs(x) <= HalfSize && z <= HalfSize;

    /// <summary>What a wheel stands on: the road, or the kerb height above it on sidewalks, blocks and piers; the river bed off the land.</summary>
    public float SurfaceHeight(float x, float z)
    {
        if (!IsLand(x, z))
        {
            foreach (Rect p in piers)
            {
                if (p.Contains(x, z))
                {
                    return KerbHeight;
                }
            }
            return RiverBedY;
        }
        return TerrainHeight(x, z) + (IsRoad(x, z) ? 0f : KerbHeight);
    }

    public Vector3 OnSurface(float x, float z, float lift = 0f) => new(x, SurfaceHeight(x, z) + lift, z);

    // ---- districts ----

    public District DistrictAt(float x, float z)
    {
        foreach (District d in districts)
        {
            if (d.area.Contains(x, z))
            {
                return d;
            }
        }
        // Off the map: the nearest district.
        District best = districts[0];
        float bestD = float.MaxValue;
        foreach (District d in districts)
        {
            Vector2 c = d.area.center;
            float dd = Vector2.DistanceSquared(c, new Vector2(x, z));
            if (dd < bestD)
            {
                bestD = dd;
                best = d;
            }
        }
        return best;
    }

    public District District(DistrictKind kind) => districts.First(d => d.kind == kind);

    // ---- buildings ----

    /// <summary>The building whose box holds the point, or none.</summary>
    public Building? BuildingAt(Vector3 p, float margin = 0f)
    {
        foreach (Building b in buildings)
        {
            if (b.footprint.Contains(p.X, p.Z, margin) && p.Y >= b.baseY - margin && p.Y <= b.top + margin)
            {
                return b;
            }
        }
        return null;
    }

    // ---- streets ----

    /// <summary>The segment whose corridor holds the point, or none.</summary>
    public StreetSegment? SegmentAt(float x, float z)
    {
        foreach (StreetSegment s in segments)
        {
            if (s.corridor.Contains(x, z))
            {
                return s;
            }
        }
        return null;
    }

    internal void ComputeStreetDistances()
    {
        int n = intersections.Count;
        var d = new float[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                d[i, j] = i == j ? 0f : float.PositiveInfinity;
            }
        }
        foreach (StreetSegment s in segments)
        {
            float len = Vector3.Distance(intersections[s.from].center, intersections[s.to].center);
            d[s.from, s.to] = MathF.Min(d[s.from, s.to], len);
            d[s.to, s.from] = MathF.Min(d[s.to, s.from], len);
        }
        for (int k = 0; k < n; k++)
        {
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    float via = d[i, k] + d[k, j];
                    if (via < d[i, j])
                    {
                        d[i, j] = via;
                    }
                }
            }
        }
        streetDistances = d;
    }

    /// <summary>Street-network distance between two crossings.</summary>
    public float CrossingDistance(int a, int b) => streetDistances[a, b];

    /// <summary>
    /// Where a point joins the street network: the nearest street centre line (its segment, or a
    /// crossing), the distance from there to each end crossing, and the distance off the line.
    /// </summary>
    private (int a, float da, int b, float db, float off, int segment) Attach(Vector3 p)
    {
        float best = float.MaxValue;
        (int, float, int, float, float, int) result = (0, 0f, 0, 0f, 0f, -1);
        foreach (StreetSegment s in segments)
        {
            Vector3 ca = intersections[s.from].center, cb = intersections[s.to].center;
            float along = s.alongZ ? p.Z : p.X;
            float lateral = s.alongZ ? p.X - s.line : p.Z - s.line;
            float lo = s.alongZ ? ca.Z : ca.X, hi = s.alongZ ? cb.Z : cb.X;
            float t = Math.Clamp(along, lo, hi);
            float off = MathF.Sqrt(lateral * lateral + (along - t) * (along - t));
            if (off < best)
            {
                best = off;
                result = (s.from, t - lo, s.to, hi - t, off, s.index);
            }
        }
        return result;
    }

    /// <summary>
    /// Riding distance between two points along the streets: from each point straight to the nearest
    /// street centre line, then along the street network (crossing to crossing).
    /// </summary>
    public float StreetDistance(Vector3 p, Vector3 q)
    {
        var a = Attach(p);
        var b = Attach(q);
        if (a.segment == b.segment)
        {
            return a.off + b.off + MathF.Abs(a.da - b.da);
        }
        float best = float.MaxValue;
        foreach ((int na, float la) in new[] { (a.a, a.da), (a.b, a.db) })
        {
            foreach ((int nb, float lb) in new[] { (b.a, b.da), (b.b, b.db) })
            {
                best = MathF.Min(best, la + streetDistances[na, nb] + lb);
            }
        }
        return a.off + b.off + best;
    }
}
