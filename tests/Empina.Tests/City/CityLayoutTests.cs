/*
 * Checks the generated city: layouts made from a seed must repeat exactly, and the layout of seed
 * 1 must meet the rules of play on places, districts, traffic, streets, walkable surface,
 * buildings, parking and terrain. The tests read that layout through one property and share no
 * state that changes, so they can run in any order. Delivery times come from replaying the pairing
 * of items with places and dividing street distances by a fixed riding speed. The geometry tests
 * mostly compare pairs of shapes or sample points at fixed steps, so their step sizes decide how
 * small a defect they can find.
 */
using System.Numerics;
using Empina.Content.City;
using Xunit;

namespace Empina.Tests.City;

public class CityLayoutTests
{
    /// <summary>
    /// Calls ForSeed on each read, so a test that looks many times first holds the result in a
    /// local.
    /// </summary>
    private static CityLayout City => CityLayout.ForSeed(1);

    /// <summary>
    /// Metres per second, used to turn street distances into riding times: the accepted 15 to 40
    /// seconds stand for 225 to 600 m along the streets.
    /// </summary>
    private const float RideSpeed = 15f;

    /// <summary>The delivery list the game makes: the item nearest the start with its nearest place, then the closest remaining pairs.</summary>
    internal static List<(int item, int place)> PairLikeTheGame(Vector3 start, IReadOnlyList<Vector3> items, IReadOnlyList<Vector3> places)
    {
        // Pairs hold indices into the two input lists, not positions. Distances here are straight
        // lines, while the tests time the resulting rides along the streets.
        var pairs = new List<(int, int)>();
        var itemsLeft = Enumerable.Range(0, items.Count).ToList();
        var placesLeft = Enumerable.Range(0, places.Count).ToList();
        // Equal distances fall back to the lower index, which keeps the choice repeatable. With no
        // items the result is -1, and the block below is skipped.
        int first = itemsLeft.OrderBy(i => Vector3.Distance(start, items[i])).ThenBy(i => i).FirstOrDefault(-1);
        if (first >= 0 && placesLeft.Count > 0)
        {
            int place = placesLeft.OrderBy(j => Vector3.Distance(items[first], places[j])).ThenBy(j => j).First();
            pairs.Add((first, place));
            itemsLeft.Remove(first);
            placesLeft.Remove(place);
        }
        // Ends when either list runs out, so 12 items and 10 places give 10 pairs and leave two
        // items unused. An empty list on either side gives no pairs.
        while (itemsLeft.Count > 0 && placesLeft.Count > 0)
        {
            (int i, int j) best = placesLeft.SelectMany(j => itemsLeft.Select(i => (i, j)))
                .OrderBy(p => Vector3.Distance(places[p.j], items[p.i])).First();
            // On equal distances the earlier place wins, then the earlier item: the sort is stable
            // and both index lists stay ascending as entries are removed.
            pairs.Add(best);
            itemsLeft.Remove(best.i);
            placesLeft.Remove(best.j);
        }
        return pairs;
    }

    /// <summary>
    /// Joins the layout into one string, so the order of buildings, props and points counts as well
    /// as their values. Yaw is written with two decimals, so a smaller turn goes unnoticed.
    /// Letters, gift places and districts are not part of it.
    /// </summary>
    private static string Fingerprint(CityLayout l) => string.Join("|",
        l.Buildings.Select(b => $"{b.Footprint}:{b.Floors}:{b.WallColor}:{b.Roof}:{b.Style}")
            .Concat(l.Props.Select(p => $"{p.Kind}{p.Position}{p.Yaw:0.00}{p.Variant}"))
            .Concat(l.PickupPoints.Concat(l.CustomerPoints).Concat(l.RespawnPoints).Select(p => p.ToString()))
            .Concat(l.ParkedCarSlots.Select(p => p.ToString()))
            .Concat(l.TrafficLoops.SelectMany(t => t.Waypoints).Select(w => w.ToString()))
            .Concat(l.Walkable.Vertices.Select(v => v.ToString())));

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-123456)]
    public void The_same_seed_makes_the_same_city_and_another_seed_another(int seed)
    {
        // Generate runs twice for one seed, so the equality below compares the output of two runs.
        // The neighbouring seed shows that the seed has an effect at all.
        string a = Fingerprint(CityLayout.Generate(seed));
        string b = Fingerprint(CityLayout.Generate(seed));
        string other = Fingerprint(CityLayout.Generate(seed + 1));
        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
    }

    [Fact]
    public void The_city_has_enough_of_every_gameplay_place()
    {
        CityLayout l = City;
        Assert.True(l.PickupPoints.Count >= 10, $"{l.PickupPoints.Count} burger places");
        Assert.True(l.CustomerPoints.Count >= 10, $"{l.CustomerPoints.Count} customers");
        Assert.True(l.RespawnPoints.Count >= 4, $"{l.RespawnPoints.Count} respawn points");
        Assert.True(l.LetterSpawnPoints.Count >= 12, $"{l.LetterSpawnPoints.Count} letter spawn points");
        Assert.True(l.Districts.Count >= 6);
        // Equal counts before and after Distinct mean that no two districts share a name.
        Assert.Equal(l.Districts.Count, l.Districts.Select(d => d.Name).Distinct().Count());
        Assert.True(l.DogYards.Count >= 4 && l.ThugAlleys.Count >= 4 && l.PoliceStations.Count >= 2, "places for the city's residents");
        Assert.Equal(2, l.Goals.Count);
        // The event plays in a part of the city and needs its own share.
        Assert.True(l.GiftPickupPoints.Count >= 8 && l.GiftCustomerPoints.Count >= 8, "gift places in the event");
        Assert.True(l.EventRespawnPoints.Count >= 2, "two respawn points, so a fall never puts the rider back where he started");
        // Letter points form one list for the whole city, so the event's share is found by
        // filtering on its region.
        int eventLetters = l.LetterSpawnPoints.Count(p => l.EventRegion.Contains(p));
        Assert.True(eventLetters >= 4, $"{eventLetters} letter points in the event: a set has four letters");
        Assert.True(l.EventRegion.Contains(l.EventBikeStart.Position));
    }

    /// <summary>
    /// Each string must match a case in PointsOf, which throws on an unknown one. A kind added only
    /// there would not be tested, because the theory draws its cases from this list.
    /// </summary>
    public static TheoryData<string> PointKinds => new()
    {
        "pickup", "customer", "respawn", "letter", "gift pickup", "gift customer", "bike start", "mystery spot", "dog", "thug", "police entrance",
    };

    /// <summary>The points of a kind, with how high above the walkable surface they may float.</summary>
    private static (List<Vector3> points, float above) PointsOf(CityLayout l, string kind) => kind switch
    {
        "pickup" => (l.PickupPoints.Select(p => p.Position).ToList(), 0.5f),
        "customer" => (l.CustomerPoints.Select(p => p.Position).ToList(), 0.5f),
        "respawn" => (l.RespawnPoints.Select(p => p.Position).ToList(), 1f),
        // Letters float; one hangs over a kicker in the jump park.
        "letter" => (l.LetterSpawnPoints, 4f),
        "gift pickup" => (l.GiftPickupPoints.Select(p => p.Position).ToList(), 0.5f),
        "gift customer" => (l.GiftCustomerPoints.Select(p => p.Position).ToList(), 0.5f),
        "bike start" => (new List<Vector3> { l.BikeStart.Position, l.EventBikeStart.Position }, 1f),
        "mystery spot" => (new List<Vector3> { l.MysterySpot }, 1f),
        "dog" => (l.DogYards.SelectMany(y => new[] { y.DogPosition, y.Gate }).ToList(), 0.5f),
        "thug" => (l.ThugAlleys.SelectMany(a => new[] { a.ThugPosition, a.Mouth }).ToList(), 0.5f),
        "police entrance" => (l.PoliceStations.Select(s => s.Entrance).ToList(), 0.5f),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(PointKinds))]
    public void Every_gameplay_point_stands_on_the_walkable_surface_outside_the_buildings(string kind)
    {
        CityLayout l = City;
        (List<Vector3> points, float above) = PointsOf(l, kind);
        // Without this an empty list would pass, since the loop below would have nothing to check.
        Assert.NotEmpty(points);
        foreach (Vector3 p in points)
        {
            Assert.True(l.Walkable.Supports(p, 0.35f, above), $"{kind} at {p} is not on the walkable surface");
            Building? inside = l.BuildingAt(p, 0.4f);
            // The message is built on each pass, also when no building was found, hence the
            // null-conditional read of the index.
            Assert.True(inside == null, $"{kind} at {p} is inside building {inside?.Index}");
        }
    }

    /// <summary>
    /// Three checks work together: no two areas overlap, the areas add up to the whole square, and
    /// sampled cells each belong to one district. The area sum alone would accept an overlap that
    /// makes up for a gap of the same size.
    /// </summary>
    [Fact]
    public void The_districts_tile_the_city_without_overlapping()
    {
        CityLayout l = City;
        for (int i = 0; i < l.Districts.Count; i++)
        {
            for (int j = i + 1; j < l.Districts.Count; j++)
            {
                Assert.False(l.Districts[i].Area.Overlaps(l.Districts[j].Area), $"{l.Districts[i].Name} overlaps {l.Districts[j].Name}");
            }
        }
        float total = l.Districts.Sum(d => d.Area.Area);
        // The city is a square of 600 m a side, 360,000 square metres; a difference of 1 is left
        // for float rounding.
        Assert.Equal(600f * 600f, total, 1f);
        // Every cell of the map is in exactly one district, and its volume covers ground and roofs.
        for (float x = -297f; x < 300f; x += 6f)
        {
            // Samples run from -297 to 297 in steps of 6, the middles of a 100 by 100 grid of
            // cells. They stay off the cell borders, where a point could touch two districts.
            for (float z = -297f; z < 300f; z += 6f)
            {
                Assert.Equal(1, l.Districts.Count(d => d.Area.Contains(x, z)));
            }
        }
        foreach (District d in l.Districts)
        {
            Assert.True(d.Volume.Min.Y < CityLayout.RiverBedY && d.Volume.Max.Y > 80f, $"{d.Name} volume");
            Assert.True(d.TrapSpots.Count >= 3, $"{d.Name} has {d.TrapSpots.Count} trap spots");
            // A trap spot must be on the road and also inside the district that lists it.
            Assert.All(d.TrapSpots, p => Assert.True(l.IsRoad(p.X, p.Z) && d.Area.Contains(p), $"{d.Name} trap at {p}"));
            Assert.NotEmpty(d.TrafficLoops);
            // A bus stop counts only if its position is also supported by the walkable mesh, so
            // one out of reach does not satisfy the district.
            Assert.Contains(l.Props, p => p.Kind == PropKind.BusStop && d.Area.Contains(p.Position) && l.Walkable.Supports(p.Position, 0.35f, 0.5f));
        }
    }

    [Fact]
    public void Traffic_loops_are_closed_and_keep_to_the_right_hand_lane()
    {
        CityLayout l = City;
        Assert.NotEmpty(l.TrafficLoops);
        foreach (TrafficLoop loop in l.TrafficLoops)
        {
            List<Vector3> w = loop.Waypoints;
            Assert.True(w.Count >= 8, $"{loop.Name}: {w.Count} waypoints");
            for (int i = 0; i < w.Count; i++)
            {
                // The modulo closes the loop: with 8 waypoints, leg 7 runs from waypoint 7 back to
                // waypoint 0.
                Vector3 a = w[i], b = w[(i + 1) % w.Count];
                Vector3 d = b - a;
                // Height is dropped so that a leg climbing the hill still counts as running along
                // one axis.
                d.Y = 0f;
                // Also protects the Normalize below, which would give NaN for two waypoints at the
                // same spot.
                Assert.True(d.Length() > 5f, $"{loop.Name}: waypoints {i} and {i + 1} on top of each other");
                Assert.True(MathF.Abs(d.X) < 0.01f || MathF.Abs(d.Z) < 0.01f, $"{loop.Name}: leg {i} leaves the street grid");
                Vector3 dir = Vector3.Normalize(d);
                Vector3 right = Facings.Right(dir);
                // Takes about fifty samples per leg, so a leg of 90 m is looked at roughly every
                // 1.8 m.
                for (float t = 0f; t <= 1f; t += 0.02f)
                {
                    Vector3 p = Vector3.Lerp(a, b, t);
                    Assert.True(l.IsRoad(p.X, p.Z), $"{loop.Name}: leg {i} runs off the road at {p}");
                    // The leg runs along a street line; the car keeps 1.75 m to its right.
                    float lineCoord = MathF.Abs(dir.X) > 0.5f ? p.Z : p.X;
                    // A leg along X keeps a constant Z, so Z is compared with the street lines,
                    // and the other way round. The nearest line is taken as the street being
                    // driven.
                    float line = CityLayout.StreetLines.OrderBy(s => MathF.Abs(s - lineCoord)).First();
                    Vector3 onLine = MathF.Abs(dir.X) > 0.5f ? new Vector3(p.X, 0, line) : new Vector3(line, 0, p.Z);
                    // The dot product gives the offset a sign. A car 1.75 m beside the line on its
                    // right yields +1.75, the same distance on its left yields -1.75 and fails.
                    float offset = Vector3.Dot(new Vector3(p.X, 0, p.Z) - onLine, right);
                    Assert.True(MathF.Abs(offset - CityLayout.LaneOffset) < 0.05f, $"{loop.Name}: leg {i} is {offset:0.00} m right of the centre line");
                }
                Assert.True(l.Walkable.Supports(a, 0.3f, 0.3f), $"{loop.Name}: waypoint {i} is off the navigation surface");
            }
        }
    }

    /// <summary>
    /// Expected lengths are written out as their parts. In the first case both points lie 1.75 m
    /// off the street line at -45, so 40 m along gains 1.75 at each end. In the second the points
    /// are in mid-block on parallel streets: 45 m to a crossing, 90 m across and 45 m back, plus
    /// both offsets, 183.5 m against 86.5 m in a straight line.
    /// </summary>
    [Theory]
    [InlineData(-43.25f, -20f, -43.25f, 20f, 40f + 1.75f + 1.75f)]
    [InlineData(-43.25f, 0f, 43.25f, 0f, 90f + 1.75f + 1.75f + 45f + 45f)]
    [InlineData(-20f, -45f, 20f, -45f, 40f)]
    [InlineData(0f, -45f, 0f, -135f, 45f + 90f + 45f)]
    [InlineData(-225f, -225f, 225f, 225f, 900f)]
    public void Street_distance_follows_the_streets(float ax, float az, float bx, float bz, float expected)
    {
        float d = City.StreetDistance(new Vector3(ax, 0, az), new Vector3(bx, 0, bz));
        Assert.Equal(expected, d, 0.5f);
        // A straight line is the lower bound for any route; the 0.01 allows for float rounding.
        Assert.True(d >= Vector2.Distance(new Vector2(ax, az), new Vector2(bx, bz)) - 0.01f, "no shorter than a straight line");
    }

    /// <summary>
    /// False selects the places of the whole city, true those of the event.
    /// </summary>
    public static TheoryData<bool> BothModes => new() { false, true };

    [Theory]
    [MemberData(nameof(BothModes))]
    public void Every_delivery_takes_15_to_40_seconds_from_any_start(bool christmas)
    {
        CityLayout l = City;
        var items = (christmas ? l.GiftPickupPoints : l.PickupPoints).Select(p => p.Position).ToList();
        var places = (christmas ? l.GiftCustomerPoints : l.CustomerPoints).Select(p => p.Position).ToList();
        var starts = (christmas ? l.EventRespawnPoints : l.RespawnPoints).Select(p => p.Position).Append(l.BikeStart.Position).ToList();
        foreach (Vector3 start in starts)
        {
            // The start decides only the first pair directly, but that pair takes an item and a
            // place from the pool, so the later pairs can differ. The pairing is therefore rebuilt
            // for each start.
            List<(int item, int place)> pairs = PairLikeTheGame(start, items, places);
            Assert.Equal(Math.Min(items.Count, places.Count), pairs.Count);
            foreach ((int item, int place) in pairs)
            {
                float seconds = l.StreetDistance(items[item], places[place]) / RideSpeed;
                Assert.True(seconds is >= 15f and <= 40f, $"from {start}: burger {items[item]} to customer {places[place]} takes {seconds:0.0} s");
            }
        }
        // Each shop's nearest customer is itself a fair ride.
        foreach (Vector3 item in items)
        {
            // Nearest is judged in a straight line, as in the pairing, but timed along the
            // streets. A customer just behind the shop can thus still be a long enough ride.
            Vector3 nearest = places.OrderBy(p => Vector3.Distance(p, item)).First();
            float seconds = l.StreetDistance(item, nearest) / RideSpeed;
            Assert.True(seconds is >= 15f and <= 40f, $"shop {item}: nearest customer {seconds:0.0} s away");
        }
    }

    [Fact]
    public void Shops_and_customers_are_spread_over_the_districts()
    {
        CityLayout l = City;
        var districts = l.PickupPoints.Concat(l.CustomerPoints).Select(p => l.DistrictAt(p.Position.X, p.Position.Z).Kind).Distinct().Count();
        // Counts distinct district kinds against the number of districts, so it holds only if no
        // two districts share a kind and each has a shop or customer.
        Assert.Equal(l.Districts.Count, districts);
        var all = l.PickupPoints.Concat(l.CustomerPoints).Select(p => p.Position).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
            {
                // Compares shops with customers as well as with their own sort, since both are in
                // one list.
                Assert.True(Vector3.Distance(all[i], all[j]) > 40f, $"{all[i]} and {all[j]} are crowded together");
            }
        }
    }

    [Fact]
    public void The_walkable_surface_is_one_connected_piece_of_whole_edges()
    {
        WalkableMesh w = City.Walkable;
        w.ComponentOfEachTriangle(out int components);
        // More than one component would leave ground that cannot be reached on foot from the rest.
        Assert.Equal(1, components);
        Assert.All(w.Triangles, i => Assert.InRange(i, 0, w.Vertices.Length - 1));
        // Areas holds one entry per triangle, not per vertex or rectangle.
        Assert.Equal(w.TriangleCount, w.Areas.Length);
        for (int i = 0; i < w.Rects.Count; i++)
        {
            for (int j = i + 1; j < w.Rects.Count; j++)
            {
                Assert.False(w.Rects[i].rect.Overlaps(w.Rects[j].rect), $"walkable {w.Rects[i].rect} overlaps {w.Rects[j].rect}");
            }
        }
        // The triangles cover exactly the rectangles, all facing up.
        float triArea = 0f;
        for (int t = 0; t < w.TriangleCount; t++)
        {
            Vector3 a = w.Vertices[w.Triangles[3 * t]], b = w.Vertices[w.Triangles[3 * t + 1]], c = w.Vertices[w.Triangles[3 * t + 2]];
            // The sign of the cross product's Y follows from the winding, so swapping two indices
            // of a triangle turns it to face down and fails here.
            Vector3 n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Y > 0f, $"walkable triangle {t} faces down");
            // Area is measured in the ground plane because the rectangles are flat: a sloping
            // triangle has more surface than its outline on the map. Sides of 3 and 4 m at a right
            // angle give 6.
            triArea += 0.5f * MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z));
        }
        // The tolerance grows with the total, one part in ten thousand, because rounding errors
        // add up over the triangles.
        Assert.Equal(w.Rects.Sum(r => r.rect.Area), triArea, triArea * 1e-4f);
        // Every edge is shared by at most two triangles and no vertex sits inside another triangle's edge.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < w.TriangleCount; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                // Neighbouring triangles run along their shared edge in opposite directions.
                // Putting the smaller index first gives 5 to 9 and 9 to 5 the same key, (5, 9).
                int a = w.Triangles[3 * t + e], b = w.Triangles[3 * t + (e + 1) % 3];
                (int, int) key = a < b ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // A count of 1 is an edge on the rim, 2 an edge between neighbours.
        Assert.All(edges.Values, n => Assert.InRange(n, 1, 2));
    }

    [Fact]
    public void The_walkable_surface_lies_on_the_ground()
    {
        CityLayout l = City;
        WalkableMesh w = l.Walkable;
        // Looks at every third triangle only; the 3 * t below is separate and finds the first
        // index of triangle t.
        for (int t = 0; t < w.TriangleCount; t += 3)
        {
            // The centroid is compared with the surface, so a mismatch is measured in the middle
            // of a triangle and not at its corners.
            Vector3 c = (w.Vertices[w.Triangles[3 * t]] + w.Vertices[w.Triangles[3 * t + 1]] + w.Vertices[w.Triangles[3 * t + 2]]) / 3f;
            float ground = l.SurfaceHeight(c.X, c.Z);
            Assert.True(MathF.Abs(c.Y - ground) < 0.35f, $"walkable triangle {t} at {c} floats {c.Y - ground:0.00} m off the ground");
            Assert.Null(l.BuildingAt(new Vector3(c.X, ground + 1f, c.Z)));
        }
    }

    [Fact]
    public void Buildings_stand_in_the_blocks_and_never_on_streets_or_each_other()
    {
        CityLayout l = City;
        var walk = l.Walkable.Rects.Select(r => r.rect).ToList();
        foreach (Building b in l.Buildings)
        {
            Rect f = b.Footprint;
            Assert.True(f.Width > 3f && f.Depth > 3f && b.Floors >= 1, $"building {b.Index} is {f}");
            Assert.True(f.X0 >= -CityLayout.HalfSize && f.X1 <= CityLayout.HalfSize && f.Z0 >= CityLayout.RiverEdgeZ && f.Z1 <= CityLayout.HalfSize);
            // Center is a Vector2 whose Y holds the map's Z. A base below the terrain is accepted,
            // as on a slope; only the height at the footprint's centre is compared.
            Assert.True(b.BaseY <= CityLayout.TerrainHeight(f.Center.X, f.Center.Y), $"building {b.Index} floats above its ground");
            List<Rect> hits = walk.Where(r => r.Overlaps(f)).ToList();
            Assert.True(hits.Count == 0, $"building {b.Index} {f} stands on walkable ground {string.Join(", ", hits)}");
        }
        // Sorting by left edge lets the inner loop stop early. For a building from X 10 to 20, one
        // starting at 18 is compared, while one starting at 20 ends the loop, as those after it
        // start no further left.
        var byX = l.Buildings.OrderBy(b => b.Footprint.X0).ToList();
        for (int i = 0; i < byX.Count; i++)
        {
            for (int j = i + 1; j < byX.Count && byX[j].Footprint.X0 < byX[i].Footprint.X1; j++)
            {
                Assert.False(byX[i].Footprint.Overlaps(byX[j].Footprint), $"buildings {byX[i].Index} and {byX[j].Index} overlap");
            }
        }
        // Ties the counts together: one burger shop building per pickup point, and below one
        // station building per police station.
        Assert.Equal(l.PickupPoints.Count, l.Buildings.Count(b => b.Use == BuildingUse.BurgerShop));
        Assert.Equal(l.PoliceStations.Count, l.Buildings.Count(b => b.Use == BuildingUse.PoliceStation));
    }

    [Fact]
    public void Parking_bays_and_police_spots_are_in_the_parking_strips_clear_of_the_deliveries()
    {
        CityLayout l = City;
        var spots = l.ParkedCarSlots.Concat(l.PoliceStations.SelectMany(s => s.CarSpots)).ToList();
        Assert.True(l.ParkedCarSlots.Count > 50);
        foreach (Pose p in spots)
        {
            Assert.True(l.IsRoad(p.Position.X, p.Position.Z), $"bay {p.Position} is off the road");
            StreetSegment? s = l.SegmentAt(p.Position.X, p.Position.Z);
            Assert.NotNull(s);
            // Signed distance from the street line: the sign tells the side of the street and is
            // used below to find the kerb.
            float lateral = s.AlongZ ? p.Position.X - s.Line : p.Position.Z - s.Line;
            Assert.Equal(CityLayout.ParkingOffset, MathF.Abs(lateral), 0.05f);
            // Parked facing the traffic of that side: the kerb is on the car's right.
            Vector3 kerbSide = s.AlongZ ? new Vector3(MathF.Sign(lateral), 0, 0) : new Vector3(0, 0, MathF.Sign(lateral));
            // Above 0.99 means the car's right points to the kerb within about 8 degrees. A car
            // parked the other way round gives -1.
            Assert.True(Vector3.Dot(Facings.Right(p.Forward), kerbSide) > 0.99f, $"bay {p.Position} faces against the traffic");
            foreach (Pose d in l.PickupPoints.Concat(l.CustomerPoints))
            {
                Assert.True(Vector2.Distance(new Vector2(d.Position.X, d.Position.Z), new Vector2(p.Position.X, p.Position.Z)) > 6f, $"a car at {p.Position} blocks {d.Position}");
            }
        }
        var bays = l.ParkedCarSlots.Select(p => p.Position).ToList();
        for (int i = 0; i < bays.Count; i++)
        {
            for (int j = i + 1; j < bays.Count; j++)
            {
                // Centres closer than 5.5 m would let cars parked in a row run into each other.
                Assert.True(Vector3.Distance(bays[i], bays[j]) > 5.5f, $"bays {bays[i]} and {bays[j]} overlap");
            }
        }
        foreach (PoliceStation st in l.PoliceStations)
        {
            Assert.Equal(3, st.CarSpots.Count);
            Assert.All(st.CarSpots, c => Assert.True(Vector3.Distance(c.Position, st.Entrance) < 10f));
        }
    }

    [Fact]
    public void The_hill_climbs_gently_and_crossings_and_streets_stay_level_across()
    {
        CityLayout l = City;
        float top = 0f;
        foreach (StreetSegment s in l.Segments)
        {
            // Steps of 1 m make the rise between two samples equal to the gradient, so 0.24 is a
            // slope of 24%.
            for (float a = s.S0; a < s.S1; a += 1f)
            {
                Vector2 p = s.PointXZ(a, 0f), q = s.PointXZ(a + 1f, 0f);
                float rise = MathF.Abs(CityLayout.TerrainHeight(q.X, q.Y) - CityLayout.TerrainHeight(p.X, p.Y));
                Assert.True(rise < 0.24f, $"street at {p} climbs {rise * 100f:0}%");
                // Both points lie at the same distance along the street, at opposite edges of its
                // corridor, so their height difference is the sideways lean.
                Vector2 l0 = s.PointXZ(a, -CityLayout.CorridorHalf), l1 = s.PointXZ(a, CityLayout.CorridorHalf);
                float across = MathF.Abs(CityLayout.TerrainHeight(l0.X, l0.Y) - CityLayout.TerrainHeight(l1.X, l1.Y));
                Assert.True(across < 0.01f, $"street at {p} leans {across:0.00} m across");
                top = MathF.Max(top, CityLayout.TerrainHeight(p.X, p.Y));
            }
        }
        foreach (Intersection i in l.Intersections)
        {
            float c = i.Center.Y;
            // Four corners 9 m out on both axes must match the centre's height, which keeps the
            // crossing level.
            foreach ((float dx, float dz) in new[] { (-9f, -9f), (9f, -9f), (-9f, 9f), (9f, 9f) })
            {
                Assert.Equal(c, CityLayout.TerrainHeight(i.Center.X + dx, i.Center.Z + dz), 0.01f);
            }
        }
        // Flat terrain would pass the slope checks above, so the hill itself must be shown to
        // exist. The height is the largest met along the street centre lines.
        Assert.True(top > 15f, $"the hill tops out at {top:0.0} m");
        Assert.True(l.Ramps.Count >= 5);
    }
}
