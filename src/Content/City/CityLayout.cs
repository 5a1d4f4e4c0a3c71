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
    public DistrictKind Kind;

    /// <summary>The name shown when the rider enters.</summary>
    public string Name = "";

    /// <summary>The ground it covers; the districts tile the city without overlapping.</summary>
    public Rect Area;

    /// <summary>The trigger volume's box (the area from below the river bed to above the roofs).</summary>
    public Bounds Volume;

    /// <summary>Key of the district's ambient sound (city, residential, park, hill, industrial, port).</summary>
    public string Ambience = "";

    /// <summary>Places on its streets for traps (obstacles, slow zones), clear of the delivery places.</summary>
    public readonly List<Vector3> TrapSpots = new();

    /// <summary>Indices into <see cref="CityLayout.TrafficLoops"/>, <see cref="CityLayout.DogYards"/> and so on.</summary>
    public readonly List<int> TrafficLoops = new();

    public readonly List<int> DogYards = new();

    public readonly List<int> ThugAlleys = new();

    public readonly List<int> PoliceStations = new();
}

/// <summary>A crossing of two streets.</summary>
public sealed class Intersection
{
    public int Index;

    /// <summary>Column (index into the north-south streets) and row (into the east-west streets).</summary>
    public int Column;

    public int Row;

    public Vector3 Center;

    /// <summary>A street leaves the crossing to the north, east, south and west.</summary>
    public readonly bool[] Exits = new bool[4];
}

/// <summary>A stretch of street between two crossings: road, kerbs and a sidewalk on each side.</summary>
public sealed class StreetSegment
{
    public int Index;

    /// <summary>The crossings at the low and the high end.</summary>
    public int From;

    public int To;

    /// <summary>Runs along z (a north-south street) or along x.</summary>
    public bool AlongZ;

    /// <summary>The x of a north-south street or the z of an east-west one.</summary>
    public float Line;

    /// <summary>Range along the street between the two crossing squares.</summary>
    public float S0;

    public float S1;

    /// <summary>Road, kerb to kerb.</summary>
    public Rect Road;

    /// <summary>Road and both sidewalks.</summary>
    public Rect Corridor;

    public float Length => S1 - S0;

    /// <summary>A point on the street: <paramref name="s"/> along it, <paramref name="lateral"/> across (positive east or north).</summary>
    public Vector2 PointXZ(float s, float lateral) => AlongZ ? new Vector2(Line + lateral, s) : new Vector2(s, Line + lateral);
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
    public int Index;
    public Rect Footprint;

    /// <summary>Lowest ground under the footprint (the box starts a little below it).</summary>
    public float BaseY;

    /// <summary>Ground level at the front door.</summary>
    public float GroundY;

    public int Floors;
    public float FloorHeight;
    public FacadeStyle Style;
    public RoofKind Roof;
    public Color32 WallColor;
    public Color32 TrimColor;
    public Color32 RoofColor;
    public Facing Front;
    public DistrictKind District;
    public BuildingUse Use;

    /// <summary>Sign over the door (index into <see cref="Textures.SignList"/>), or −1.</summary>
    public int Sign = -1;

    /// <summary>The ground floor is a shop front.</summary>
    public bool Shopfront;

    /// <summary>A water tank on the roof.</summary>
    public bool WaterTank;

    /// <summary>Stands in the middle of its block, seen only from above and between its neighbours: built plainer.</summary>
    public bool Inner;

    public float Height => Floors * FloorHeight + (Shopfront ? 1f : 0f);

    /// <summary>Height of the walls' top.</summary>
    public float Top => GroundY + Height;

    /// <summary>The solid box (the collider).</summary>
    public Bounds Box => Bounds.FromMinMax(new Vector3(Footprint.X0, BaseY, Footprint.Z0), new Vector3(Footprint.X1, Top, Footprint.Z1));

    /// <summary>The middle of the front wall at ground level.</summary>
    public Vector3 Door
    {
        get
        {
            Vector2 c = Footprint.Center;
            return Front switch
            {
                Facing.North => new Vector3(c.X, GroundY, Footprint.Z1),
                Facing.South => new Vector3(c.X, GroundY, Footprint.Z0),
                Facing.East => new Vector3(Footprint.X1, GroundY, c.Y),
                _ => new Vector3(Footprint.X0, GroundY, c.Y),
            };
        }
    }

    /// <summary>Length of the front wall.</summary>
    public float Frontage => Front is Facing.North or Facing.South ? Footprint.Width : Footprint.Depth;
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
public readonly record struct Prop(PropKind Kind, Vector3 Position, float Yaw, int Variant, DistrictKind District);

public enum FenceKind
{
    Picket,
    Railing,
    Wire,
    Hedge,
    Wall,
}

/// <summary>A straight fence from a to b (on the ground).</summary>
public readonly record struct Fence(Vector3 A, Vector3 B, FenceKind Kind, float Height);

/// <summary>
/// A jump ramp: it rises along the pose's forward from the pose's position to its lip, <paramref name="Height"/>
/// up after <paramref name="Length"/>; behind the lip a slope runs <paramref name="BackLength"/> further down
/// <paramref name="BackHeight"/> to the ground, so it can be ridden from either end.
/// </summary>
public readonly record struct Ramp(Pose Pose, float Width, float Length, float Height, float BackLength, float BackHeight)
{
    /// <summary>From the foot of the face to the foot of the back slope.</summary>
    public float TotalLength => Length + BackLength;

    /// <summary>The lip, at the top of the face.</summary>
    public Vector3 Lip => Pose.Position + Pose.Forward * Length + new Vector3(0f, Height, 0f);

    /// <summary>The foot of the back slope, on the ground behind the ramp.</summary>
    public Vector3 BackFoot => Pose.Position + Pose.Forward * TotalLength + new Vector3(0f, Height - BackHeight, 0f);
}

/// <summary>A fenced front yard where a dog waits; its gate opens on the sidewalk.</summary>
public sealed class DogYard
{
    public Rect Area;
    public Vector3 DogPosition;
    public Vector3 Gate;
    public DistrictKind District;
}

/// <summary>A narrow alley off a sidewalk where a thug waits.</summary>
public sealed class ThugAlley
{
    public Rect Area;
    public Vector3 ThugPosition;
    public Vector3 Mouth;
    public DistrictKind District;
}

/// <summary>A police station: its building, its door on the street and the parking spots of its cars.</summary>
public sealed class PoliceStation
{
    public int Building;
    public Vector3 Entrance;
    public readonly List<Pose> CarSpots = new();
    public DistrictKind District;
}

/// <summary>A closed route for a traffic car: waypoints along the right-hand lane, the last leading back to the first.</summary>
public sealed class TrafficLoop
{
    public string Name = "";
    public DistrictKind District;
    public readonly List<Vector3> Waypoints = new();

    /// <summary>Turns right at every corner (clockwise seen from above).</summary>
    public bool Clockwise;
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
    public static readonly Rect DefaultEventRegion = new(-300f, -126f, 300f, 300f);

    /// <summary>Lines of the north-south streets (x) and of the east-west streets (z).</summary>
    public static readonly float[] StreetLines = { -225f, -135f, -45f, 45f, 135f, 225f };

    public int Seed;

    public readonly List<District> Districts = new();
    public readonly List<Intersection> Intersections = new();
    public readonly List<StreetSegment> Segments = new();

    /// <summary>Ground between the streets (inner blocks, the outer strips, the quay).</summary>
    public readonly List<Rect> Blocks = new();

    public readonly List<Building> Buildings = new();
    public readonly List<Prop> Props = new();
    public readonly List<Fence> Fences = new();
    public readonly List<Ramp> Ramps = new();

    /// <summary>Special grounds.</summary>
    public Rect Plaza;

    public Rect Park;
    public Rect Pitch;
    public Rect JumpPark;
    public Rect Quay;
    public readonly List<Rect> Piers = new();
    public readonly List<Rect> ContainerYards = new();
    public readonly List<Rect> Gardens = new();

    /// <summary>Burger pick-up places (on the sidewalk at a burger shop's door), facing the street.</summary>
    public readonly List<Pose> PickupPoints = new();

    /// <summary>Customer drop-off places (on the sidewalk at the customer's door).</summary>
    public readonly List<Pose> CustomerPoints = new();

    /// <summary>Where a fallen rider is put back: on the right-hand lane, facing along it.</summary>
    public readonly List<Pose> RespawnPoints = new();

    /// <summary>Floating letters may appear at these points.</summary>
    public readonly List<Vector3> LetterSpawnPoints = new();

    /// <summary>Gift pick-ups and drop-offs of the Christmas event, inside <see cref="EventRegion"/>.</summary>
    public readonly List<Pose> GiftPickupPoints = new();

    public readonly List<Pose> GiftCustomerPoints = new();

    public readonly List<Pose> EventRespawnPoints = new();

    /// <summary>The part of the city the Christmas event is played in.</summary>
    public Rect EventRegion;

    public Pose BikeStart;
    public Pose EventBikeStart;
    public Vector3 BallStart;

    /// <summary>The two goals of the pitch; each pose stands on the goal line facing into the pitch.</summary>
    public readonly List<Pose> Goals = new();

    /// <summary>The hidden spot the ball must reach.</summary>
    public Vector3 MysterySpot;

    public readonly List<DogYard> DogYards = new();
    public readonly List<ThugAlley> ThugAlleys = new();
    public readonly List<PoliceStation> PoliceStations = new();
    public readonly List<TrafficLoop> TrafficLoops = new();

    /// <summary>Parking bays along the kerbs, facing the traffic's direction on that side.</summary>
    public readonly List<Pose> ParkedCarSlots = new();

    /// <summary>Christmas light strings across the streets of the event region.</summary>
    public readonly List<(Vector3 a, Vector3 b)> LightStrings = new();

    /// <summary>The walkable surface (streets, sidewalks, plaza, park, yards, alleys, quay, piers) for the navigation mesh.</summary>
    public WalkableMesh Walkable = new();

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
        foreach (StreetSegment s in Segments)
        {
            float along = s.AlongZ ? z : x, lateral = s.AlongZ ? x - s.Line : z - s.Line;
            if (MathF.Abs(lateral) < RoadHalf && along >= s.S0 - seam && along <= s.S1 + seam)
            {
                return true;
            }
        }
        foreach (Intersection i in Intersections)
        {
            float dx = x - i.Center.X, dz = z - i.Center.Z;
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
            if (az < RoadHalf && ((dx > 0 && i.Exits[1]) || (dx < 0 && i.Exits[3])))
            {
                return true;
            }
            if (ax < RoadHalf && ((dz > 0 && i.Exits[0]) || (dz < 0 && i.Exits[2])))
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
            foreach (Rect p in Piers)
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
        foreach (District d in Districts)
        {
            if (d.Area.Contains(x, z))
            {
                return d;
            }
        }
        // Off the map: the nearest district.
        District best = Districts[0];
        float bestD = float.MaxValue;
        foreach (District d in Districts)
        {
            Vector2 c = d.Area.Center;
            float dd = Vector2.DistanceSquared(c, new Vector2(x, z));
            if (dd < bestD)
            {
                bestD = dd;
                best = d;
            }
        }
        return best;
    }

    public District District(DistrictKind kind) => Districts.First(d => d.Kind == kind);

    // ---- buildings ----

    /// <summary>The building whose box holds the point, or none.</summary>
    public Building? BuildingAt(Vector3 p, float margin = 0f)
    {
        foreach (Building b in Buildings)
        {
            if (b.Footprint.Contains(p.X, p.Z, margin) && p.Y >= b.BaseY - margin && p.Y <= b.Top + margin)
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
        foreach (StreetSegment s in Segments)
        {
            if (s.Corridor.Contains(x, z))
            {
                return s;
            }
        }
        return null;
    }

    internal void ComputeStreetDistances()
    {
        int n = Intersections.Count;
        var d = new float[n, n];
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                d[i, j] = i == j ? 0f : float.PositiveInfinity;
            }
        }
        foreach (StreetSegment s in Segments)
        {
            float len = Vector3.Distance(Intersections[s.From].Center, Intersections[s.To].Center);
            d[s.From, s.To] = MathF.Min(d[s.From, s.To], len);
            d[s.To, s.From] = MathF.Min(d[s.To, s.From], len);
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
        foreach (StreetSegment s in Segments)
        {
            Vector3 ca = Intersections[s.From].Center, cb = Intersections[s.To].Center;
            float along = s.AlongZ ? p.Z : p.X;
            float lateral = s.AlongZ ? p.X - s.Line : p.Z - s.Line;
            float lo = s.AlongZ ? ca.Z : ca.X, hi = s.AlongZ ? cb.Z : cb.X;
            float t = Math.Clamp(along, lo, hi);
            float off = MathF.Sqrt(lateral * lateral + (along - t) * (along - t));
            if (off < best)
            {
                best = off;
                result = (s.From, t - lo, s.To, hi - t, off, s.Index);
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
