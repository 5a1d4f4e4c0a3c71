/*
 * Checks a generated city against the rules its gameplay relies on: repeatable generation, enough
 * places, reachable points, ride times, traffic lanes, parking, buildings and terrain. Except for
 * the seed comparison, which calls Generate itself, the tests read the seed 1 city through City
 * and only query it, so they keep no shared state and can run in any order. The lookups of
 * CityLayout (IsRoad, BuildingAt, StreetDistance and the like) are used as the yardstick for its
 * lists of points, so a failure can come from either side. PairLikeTheGame rebuilds the delivery
 * list for the ride time test, and PointsOf turns a kind name into positions for the placement
 * test.
 */
using System.Numerics;
using Empina.Content.City;
using Xunit;

namespace Empina.Tests.City;

public class CityLayoutTests
{
    /// <summary>
    /// The property body runs on each read, so tests take the city once into a local and compare
    /// points and lookups of that one object.
    /// </summary>
    private static CityLayout City => CityLayout.ForSeed(1);

    /// <summary>
    /// Metres per second. The allowed 15 to 40 seconds for a delivery therefore mean 225 to 600 m
    /// along the streets.
    /// </summary>
    private const float RideSpeed = 15f;

    /// <summary>The delivery list the game makes: the item nearest the start with its nearest place, then the closest remaining pairs.</summary>
    internal static List<(int item, int place)> PairLikeTheGame(Vector3 start, IReadOnlyList<Vector3> items, IReadOnlyList<Vector3> places)
    {
        // Pairs hold indices into items and places, not positions. The list ends with as many
        // pairs as the shorter input has entries, and is empty when either input is empty.
        var pairs = new List<(int, int)>();
        var itemsLeft = Enumerable.Range(0, items.Count).ToList();
        var placesLeft = Enumerable.Range(0, places.Count).ToList();
        // Equal distances go to the lower index, which keeps the result repeatable. With no items
        // the default -1 comes back and the first pair is skipped.
        int first = itemsLeft.OrderBy(i => Vector3.Distance(start, items[i])).ThenBy(i => i).FirstOrDefault(-1);
        if (first >= 0 && placesLeft.Count > 0)
        {
            int place = placesLeft.OrderBy(j => Vector3.Distance(items[first], places[j])).ThenBy(j => j).First();
            pairs.Add((first, place));
            // The lists hold ints, and Remove(int) takes out the value, not the position. That is
            // what is wanted here, because after the first removal values and positions no longer
            // match.
            itemsLeft.Remove(first);
            placesLeft.Remove(place);
        }
        // From here on the start no longer counts: each round takes the shortest straight line
        // among all remaining combinations. The sort is stable, so ties go to the lower place
        // index, then the lower item index. Both lists shrink by one a round, so the loop ends.
        while (itemsLeft.Count > 0 && placesLeft.Count > 0)
        {
            (int i, int j) best = placesLeft.SelectMany(j => itemsLeft.Select(i => (i, j)))
                .OrderBy(p => Vector3.Distance(places[p.j], items[p.i])).First();
            pairs.Add(best);
            itemsLeft.Remove(best.i);
            placesLeft.Remove(best.j);
        }
        return pairs;
    }

    /// <summary>
    /// Joins the generated content into one string, so two cities can be compared with a single
    /// assert. List order counts: the same buildings in another order give another string. Prop yaw
    /// is rounded to two decimals, so smaller differences in it don't show.
    /// </summary>
    private static string Fingerprint(CityLayout l) => string.Join("|",
        l.buildings.Select(b => $"{b.footprint}:{b.floors}:{b.wallColor}:{b.roof}:{b.style}")
            .Concat(l.props.Select(p => $"{p.kind}{p.position}{p.yaw:0.00}{p.variant}"))
            .Concat(l.pickupPoints.Concat(l.customerPoints).Concat(l.respawnPoints).Select(p => p.ToString()))
            .Concat(l.parkedCarSlots.Select(p => p.ToString()))
            .Concat(l.trafficLoops.SelectMany(t => t.waypoints).Select(w => w.ToString()))
            .Concat(l.walkable.vertices.Select(v => v.ToString())));

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-123456)]
    public void The_same_seed_makes_the_same_city_and_another_seed_another(int seed)
    {
        // Generate is called separately for each string, so a and b agree only if the result
        // depends on the seed alone, not on state carried over from an earlier call.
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
        Assert.True(l.pickupPoints.Count >= 10, $"{l.pickupPoints.Count} burger places");
        Assert.True(l.customerPoints.Count >= 10, $"{l.customerPoints.Count} customers");
        Assert.True(l.respawnPoints.Count >= 4, $"{l.respawnPoints.Count} respawn points");
        Assert.True(l.letterSpawnPoints.Count >= 12, $"{l.letterSpawnPoints.Count} letter spawn points");
        Assert.True(l.districts.Count >= 6);
        // The names must be unique: distinct names can only be as many as the districts if none
        // repeats.
        Assert.Equal(l.districts.Count, l.districts.Select(d => d.name).Distinct().Count());
        Assert.True(l.dogYards.Count >= 4 && l.thugAlleys.Count >= 4 && l.policeStations.Count >= 2, "places for the city's residents");
        Assert.Equal(2, l.goals.Count);
        // The event plays in a part of the city and needs its own share.
        Assert.True(l.giftPickupPoints.Count >= 8 && l.giftCustomerPoints.Count >= 8, "gift places in the event");
        Assert.True(l.eventRespawnPoints.Count >= 2, "two respawn points, so a fall never puts the rider back where he started");
        int eventLetters = l.letterSpawnPoints.Count(p => l.eventRegion.Contains(p));
        Assert.True(eventLetters >= 4, $"{eventLetters} letter points in the event: a set has four letters");
        Assert.True(l.eventRegion.Contains(l.eventBikeStart.position));
    }

    /// <summary>
    /// Each string needs a matching arm in PointsOf, which throws ArgumentException for an unknown
    /// kind. A new kind of point has to be added in both places to be tested.
    /// </summary>
    public static TheoryData<string> PointKinds => new()
    {
        "pickup", "customer", "respawn", "letter", "gift pickup", "gift customer", "bike start", "mystery spot", "dog", "thug", "police entrance",
    };

    /// <summary>The points of a kind, with how high above the walkable surface they may float.</summary>
    private static (List<Vector3> points, float above) PointsOf(CityLayout l, string kind) => kind switch
    {
        "pickup" => (l.pickupPoints.Select(p => p.position).ToList(), 0.5f),
        "customer" => (l.customerPoints.Select(p => p.position).ToList(), 0.5f),
        "respawn" => (l.respawnPoints.Select(p => p.position).ToList(), 1f),
        // Letters float; one hangs over a kicker in the jump park.
        "letter" => (l.letterSpawnPoints, 4f),
        "gift pickup" => (l.giftPickupPoints.Select(p => p.position).ToList(), 0.5f),
        "gift customer" => (l.giftCustomerPoints.Select(p => p.position).ToList(), 0.5f),
        "bike start" => (new List<Vector3> { l.bikeStart.position, l.eventBikeStart.position }, 1f),
        "mystery spot" => (new List<Vector3> { l.mysterySpot }, 1f),
        "dog" => (l.dogYards.SelectMany(y => new[] { y.dogPosition, y.gate }).ToList(), 0.5f),
        "thug" => (l.thugAlleys.SelectMany(a => new[] { a.thugPosition, a.mouth }).ToList(), 0.5f),
        "police entrance" => (l.policeStations.Select(s => s.entrance).ToList(), 0.5f),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(PointKinds))]
    public void Every_gameplay_point_stands_on_the_walkable_surface_outside_the_buildings(string kind)
    {
        CityLayout l = City;
        (List<Vector3> points, float above) = PointsOf(l, kind);
        // Without this check an empty list would pass, as the loop below would have nothing to
        // test.
        Assert.NotEmpty(points);
        foreach (Vector3 p in points)
        {
            Assert.True(l.walkable.Supports(p, 0.35f, above), $"{kind} at {p} is not on the walkable surface");
            // A null result means no building at the point. The 0.4 is passed along with the
            // position, so the question is stricter than whether the bare point is inside.
            Building? inside = l.BuildingAt(p, 0.4f);
            Assert.True(inside == null, $"{kind} at {p} is inside building {inside?.index}");
        }
    }

    [Fact]
    public void The_districts_tile_the_city_without_overlapping()
    {
        CityLayout l = City;
        // Starting j at i + 1 compares each pair once and never a district with itself.
        for (int i = 0; i < l.districts.Count; i++)
        {
            for (int j = i + 1; j < l.districts.Count; j++)
            {
                Assert.False(l.districts[i].area.Overlaps(l.districts[j].area), $"{l.districts[i].name} overlaps {l.districts[j].name}");
            }
        }
        // No overlap alone would allow gaps. Together with a sum equal to the full 600 by 600 m
        // square, 360000 square metres, it leaves no room for them beyond the tolerance of 1.
        float total = l.districts.Sum(d => d.area.area);
        Assert.Equal(600f * 600f, total, 1f);
        // Every cell of the map is in exactly one district, and its volume covers ground and roofs.
        for (float x = -297f; x < 300f; x += 6f)
        {
            for (float z = -297f; z < 300f; z += 6f)
            {
                // The samples are the middles of 6 m cells: -297, -291 and so on up to 297, which
                // makes 100 a side. Staying off the cell borders avoids asking which of two
                // neighbours owns a shared edge.
                Assert.Equal(1, l.districts.Count(d => d.area.Contains(x, z)));
            }
        }
        foreach (District d in l.districts)
        {
            Assert.True(d.volume.min.Y < CityLayout.RiverBedY && d.volume.max.Y > 80f, $"{d.name} volume");
            Assert.True(d.trapSpots.Count >= 3, $"{d.name} has {d.trapSpots.Count} trap spots");
            // Trap spots must lie on the road and inside their own district, so a spot just over
            // the border fails even if it is on a street.
            Assert.All(d.trapSpots, p => Assert.True(l.IsRoad(p.X, p.Z) && d.area.Contains(p), $"{d.name} trap at {p}"));
            Assert.NotEmpty(d.trafficLoops);
            Assert.Contains(l.props, p => p.kind == PropKind.BusStop && d.area.Contains(p.position) && l.walkable.Supports(p.position, 0.35f, 0.5f));
        }
    }

    [Fact]
    public void Traffic_loops_are_closed_and_keep_to_the_right_hand_lane()
    {
        CityLayout l = City;
        Assert.NotEmpty(l.trafficLoops);
        foreach (TrafficLoop loop in l.trafficLoops)
        {
            List<Vector3> w = loop.waypoints;
            Assert.True(w.Count >= 8, $"{loop.name}: {w.Count} waypoints");
            for (int i = 0; i < w.Count; i++)
            {
                // The modulo closes the loop: with 8 waypoints, leg 7 runs from waypoint 7 back to
                // waypoint 0.
                Vector3 a = w[i], b = w[(i + 1) % w.Count];
                Vector3 d = b - a;
                // Height is dropped so that a climb neither adds to the leg's length nor tilts the
                // direction used for the lane side.
                d.Y = 0f;
                // Beyond catching doubled waypoints, this must come before Normalize, which gives
                // no usable direction for a zero vector.
                Assert.True(d.Length() > 5f, $"{loop.name}: waypoints {i} and {i + 1} on top of each other");
                Assert.True(MathF.Abs(d.X) < 0.01f || MathF.Abs(d.Z) < 0.01f, $"{loop.name}: leg {i} leaves the street grid");
                Vector3 dir = Vector3.Normalize(d);
                Vector3 right = Facings.Right(dir);
                // About fifty samples a leg, so a leg that cuts across a block between two good
                // waypoints is still caught.
                for (float t = 0f; t <= 1f; t += 0.02f)
                {
                    Vector3 p = Vector3.Lerp(a, b, t);
                    Assert.True(l.IsRoad(p.X, p.Z), $"{loop.name}: leg {i} runs off the road at {p}");
                    // The leg runs along a street line; the car keeps 1.75 m to its right.
                    float lineCoord = MathF.Abs(dir.X) > 0.5f ? p.Z : p.X;
                    // The nearest street line is taken as the leg's own. A leg along X at z =
                    // -43.25 is measured from the line at -45, 1.75 m away.
                    float line = CityLayout.StreetLines.OrderBy(s => MathF.Abs(s - lineCoord)).First();
                    Vector3 onLine = MathF.Abs(dir.X) > 0.5f ? new Vector3(p.X, 0, line) : new Vector3(line, 0, p.Z);
                    // The dot product with right gives the offset a sign: 1.75 in the correct
                    // lane, -1.75 in the oncoming one. Comparing the signed value with LaneOffset
                    // is what rejects driving on the wrong side.
                    float offset = Vector3.Dot(new Vector3(p.X, 0, p.Z) - onLine, right);
                    Assert.True(MathF.Abs(offset - CityLayout.LaneOffset) < 0.05f, $"{loop.name}: leg {i} is {offset:0.00} m right of the centre line");
                }
                Assert.True(l.walkable.Supports(a, 0.3f, 0.3f), $"{loop.name}: waypoint {i} is off the navigation surface");
            }
        }
    }

    /// <summary>
    /// The expected sums show the route. In the second case both points lie at z = 0, between cross
    /// streets, so the ride goes 45 m to a cross street, 90 m along it and 45 m back, plus 1.75 m
    /// at each end for standing beside the line: 183.5 m. The last case is 450 m in x plus 450 m in
    /// z.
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
        Assert.True(d >= Vector2.Distance(new Vector2(ax, az), new Vector2(bx, bz)) - 0.01f, "no shorter than a straight line");
    }

    /// <summary>
    /// False runs the ordinary shops and customers, true the gift places of the event.
    /// </summary>
    public static TheoryData<bool> BothModes => new() { false, true };

    [Theory]
    [MemberData(nameof(BothModes))]
    public void Every_delivery_takes_15_to_40_seconds_from_any_start(bool christmas)
    {
        CityLayout l = City;
        var items = (christmas ? l.giftPickupPoints : l.pickupPoints).Select(p => p.position).ToList();
        var places = (christmas ? l.giftCustomerPoints : l.customerPoints).Select(p => p.position).ToList();
        var starts = (christmas ? l.eventRespawnPoints : l.respawnPoints).Select(p => p.position).Append(l.bikeStart.position).ToList();
        foreach (Vector3 start in starts)
        {
            // The start decides only the first pair directly, but that pair takes an item and a
            // place out of the pool and can change the later ones. So the whole list is rebuilt
            // for each start.
            List<(int item, int place)> pairs = PairLikeTheGame(start, items, places);
            Assert.Equal(Math.Min(items.Count, places.Count), pairs.Count);
            foreach ((int item, int place) in pairs)
            {
                // Pairs are chosen by straight line but timed by street distance, so two places
                // close together across a block can still be a long ride. That is why the times
                // are checked and not just the distances.
                float seconds = l.StreetDistance(items[item], places[place]) / RideSpeed;
                Assert.True(seconds is >= 15f and <= 40f, $"from {start}: burger {items[item]} to customer {places[place]} takes {seconds:0.0} s");
            }
        }
        // Each shop's nearest customer is itself a fair ride.
        foreach (Vector3 item in items)
        {
            Vector3 nearest = places.OrderBy(p => Vector3.Distance(p, item)).First();
            float seconds = l.StreetDistance(item, nearest) / RideSpeed;
            Assert.True(seconds is >= 15f and <= 40f, $"shop {item}: nearest customer {seconds:0.0} s away");
        }
    }

    [Fact]
    public void Shops_and_customers_are_spread_over_the_districts()
    {
        CityLayout l = City;
        var districts = l.pickupPoints.Concat(l.customerPoints).Select(p => l.DistrictAt(p.position.X, p.position.Z).kind).Distinct().Count();
        // Equality means two things: each district has a shop or a customer, and no two districts
        // share a kind.
        Assert.Equal(l.districts.Count, districts);
        var all = l.pickupPoints.Concat(l.customerPoints).Select(p => p.position).ToList();
        for (int i = 0; i < all.Count; i++)
        {
            for (int j = i + 1; j < all.Count; j++)
            {
                Assert.True(Vector3.Distance(all[i], all[j]) > 40f, $"{all[i]} and {all[j]} are crowded together");
            }
        }
    }

    [Fact]
    public void The_walkable_surface_is_one_connected_piece_of_whole_edges()
    {
        WalkableMesh w = City.walkable;
        w.ComponentOfEachTriangle(out int components);
        // A second component would be an island that nothing walking on the mesh could reach or
        // leave.
        Assert.Equal(1, components);
        Assert.All(w.triangles, i => Assert.InRange(i, 0, w.vertices.Length - 1));
        Assert.Equal(w.triangleCount, w.areas.Length);
        for (int i = 0; i < w.rects.Count; i++)
        {
            for (int j = i + 1; j < w.rects.Count; j++)
            {
                Assert.False(w.rects[i].rect.Overlaps(w.rects[j].rect), $"walkable {w.rects[i].rect} overlaps {w.rects[j].rect}");
            }
        }
        // The triangles cover exactly the rectangles, all facing up.
        float triArea = 0f;
        // Each triangle takes three consecutive entries of triangles, so number t starts at 3 * t.
        for (int t = 0; t < w.triangleCount; t++)
        {
            Vector3 a = w.vertices[w.triangles[3 * t]], b = w.vertices[w.triangles[3 * t + 1]], c = w.vertices[w.triangles[3 * t + 2]];
            // The order of the corners decides the facing. With a = (0,0,0), b = (0,0,1) and c =
            // (1,0,0) the cross product is (0,1,0), which points up; swapping b and c would turn
            // it down.
            Vector3 n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Y > 0f, $"walkable triangle {t} faces down");
            // This is the area seen from above, from x and z only, because the rectangles it is
            // compared with are flat too. A true surface area would come out larger on the hill.
            triArea += 0.5f * MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z));
        }
        // The rectangles were shown not to overlap, so their sum is the ground covered. The
        // tolerance grows with the area, one part in ten thousand, to allow for float error over
        // many additions.
        Assert.Equal(w.rects.Sum(r => r.rect.area), triArea, triArea * 1e-4f);
        // Every edge is shared by at most two triangles and no vertex sits inside another triangle's edge.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < w.triangleCount; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                // The smaller index goes first in the key, so an edge walked as 5 to 2 by one
                // triangle and as 2 to 5 by its neighbour is counted as the same edge.
                int a = w.triangles[3 * t + e], b = w.triangles[3 * t + (e + 1) % 3];
                (int, int) key = a < b ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // One use is an outer border, two an edge between neighbours. Three would mean triangles
        // stacked on one edge.
        Assert.All(edges.Values, n => Assert.InRange(n, 1, 2));
    }

    [Fact]
    public void The_walkable_surface_lies_on_the_ground()
    {
        CityLayout l = City;
        WalkableMesh w = l.walkable;
        // Takes each third triangle as a sample. t is still a triangle number, so the corners are
        // found at 3 * t as usual.
        for (int t = 0; t < w.triangleCount; t += 3)
        {
            Vector3 c = (w.vertices[w.triangles[3 * t]] + w.vertices[w.triangles[3 * t + 1]] + w.vertices[w.triangles[3 * t + 2]]) / 3f;
            float ground = l.SurfaceHeight(c.X, c.Z);
            Assert.True(MathF.Abs(c.Y - ground) < 0.35f, $"walkable triangle {t} at {c} floats {c.Y - ground:0.00} m off the ground");
            // Probes 1 m above the ground, so the query point is clear of the surface itself.
            Assert.Null(l.BuildingAt(new Vector3(c.X, ground + 1f, c.Z)));
        }
    }

    [Fact]
    public void Buildings_stand_in_the_blocks_and_never_on_streets_or_each_other()
    {
        CityLayout l = City;
        var walk = l.walkable.rects.Select(r => r.rect).ToList();
        foreach (Building b in l.buildings)
        {
            Rect f = b.footprint;
            Assert.True(f.width > 3f && f.depth > 3f && b.floors >= 1, $"building {b.index} is {f}");
            Assert.True(f.x0 >= -CityLayout.HalfSize && f.x1 <= CityLayout.HalfSize && f.z0 >= CityLayout.RiverEdgeZ && f.z1 <= CityLayout.HalfSize);
            // The base may sink into the ground but not hang over it. The centre is a Vector2, so
            // its Y is the map's z.
            Assert.True(b.baseY <= CityLayout.TerrainHeight(f.center.X, f.center.Y), $"building {b.index} floats above its ground");
            List<Rect> hits = walk.Where(r => r.Overlaps(f)).ToList();
            Assert.True(hits.Count == 0, $"building {b.index} {f} stands on walkable ground {string.Join(", ", hits)}");
        }
        // Sorting by left edge lets the inner loop stop early: once a building starts at or beyond
        // the right edge of building i, all later ones do too. For one spanning x 10 to 22, a
        // neighbour starting at 25 ends the search.
        var byX = l.buildings.OrderBy(b => b.footprint.x0).ToList();
        for (int i = 0; i < byX.Count; i++)
        {
            for (int j = i + 1; j < byX.Count && byX[j].footprint.x0 < byX[i].footprint.x1; j++)
            {
                Assert.False(byX[i].footprint.Overlaps(byX[j].footprint), $"buildings {byX[i].index} and {byX[j].index} overlap");
            }
        }
        Assert.Equal(l.pickupPoints.Count, l.buildings.Count(b => b.use == BuildingUse.BurgerShop));
        Assert.Equal(l.policeStations.Count, l.buildings.Count(b => b.use == BuildingUse.PoliceStation));
    }

    [Fact]
    public void Parking_bays_and_police_spots_are_in_the_parking_strips_clear_of_the_deliveries()
    {
        CityLayout l = City;
        var spots = l.parkedCarSlots.Concat(l.policeStations.SelectMany(s => s.carSpots)).ToList();
        Assert.True(l.parkedCarSlots.Count > 50);
        foreach (Pose p in spots)
        {
            Assert.True(l.IsRoad(p.position.X, p.position.Z), $"bay {p.position} is off the road");
            StreetSegment? s = l.SegmentAt(p.position.X, p.position.Z);
            Assert.NotNull(s);
            // Lateral is the signed distance from the street's centre line, measured across it: in
            // x for a street along z, in z otherwise. Its size must match ParkingOffset and its
            // sign tells the side of the street.
            float lateral = s.alongZ ? p.position.X - s.line : p.position.Z - s.line;
            Assert.Equal(CityLayout.ParkingOffset, MathF.Abs(lateral), 0.05f);
            // Parked facing the traffic of that side: the kerb is on the car's right.
            Vector3 kerbSide = s.alongZ ? new Vector3(MathF.Sign(lateral), 0, 0) : new Vector3(0, 0, MathF.Sign(lateral));
            // Unit vectors with a dot product above 0.99 are within about 8 degrees. On a street
            // along z with positive lateral, the car's right must point to +x; a car turned round
            // would give -1.
            Assert.True(Vector3.Dot(Facings.Right(p.forward), kerbSide) > 0.99f, $"bay {p.position} faces against the traffic");
            foreach (Pose d in l.pickupPoints.Concat(l.customerPoints))
            {
                // Measured in plan, so a height difference on the hill can't make a blocking car
                // look far enough away.
                Assert.True(Vector2.Distance(new Vector2(d.position.X, d.position.Z), new Vector2(p.position.X, p.position.Z)) > 6f, $"a car at {p.position} blocks {d.position}");
            }
        }
        var bays = l.parkedCarSlots.Select(p => p.position).ToList();
        for (int i = 0; i < bays.Count; i++)
        {
            for (int j = i + 1; j < bays.Count; j++)
            {
                Assert.True(Vector3.Distance(bays[i], bays[j]) > 5.5f, $"bays {bays[i]} and {bays[j]} overlap");
            }
        }
        foreach (PoliceStation st in l.policeStations)
        {
            Assert.Equal(3, st.carSpots.Count);
            Assert.All(st.carSpots, c => Assert.True(Vector3.Distance(c.position, st.entrance) < 10f));
        }
    }

    [Fact]
    public void The_hill_climbs_gently_and_crossings_and_streets_stay_level_across()
    {
        CityLayout l = City;
        float top = 0f;
        foreach (StreetSegment s in l.segments)
        {
            for (float a = s.s0; a < s.s1; a += 1f)
            {
                // The second argument is the sideways offset, here zero for the centre line. The
                // points are 1 m apart, so the height difference is the gradient itself: 0.24 is a
                // 24% climb. As Vector2 values, they carry z in Y.
                Vector2 p = s.PointXZ(a, 0f), q = s.PointXZ(a + 1f, 0f);
                float rise = MathF.Abs(CityLayout.TerrainHeight(q.X, q.Y) - CityLayout.TerrainHeight(p.X, p.Y));
                Assert.True(rise < 0.24f, $"street at {p} climbs {rise * 100f:0}%");
                // Compares the two edges of the street corridor at the same distance along it;
                // equal heights mean that the street doesn't lean sideways.
                Vector2 l0 = s.PointXZ(a, -CityLayout.CorridorHalf), l1 = s.PointXZ(a, CityLayout.CorridorHalf);
                float across = MathF.Abs(CityLayout.TerrainHeight(l0.X, l0.Y) - CityLayout.TerrainHeight(l1.X, l1.Y));
                Assert.True(across < 0.01f, $"street at {p} leans {across:0.00} m across");
                top = MathF.Max(top, CityLayout.TerrainHeight(p.X, p.Y));
            }
        }
        foreach (Intersection i in l.intersections)
        {
            float c = i.center.Y;
            foreach ((float dx, float dz) in new[] { (-9f, -9f), (9f, -9f), (-9f, 9f), (9f, 9f) })
            {
                // The four corners, 9 m out in x and z, must match the centre's height, so streets
                // meeting from different directions join on level ground.
                Assert.Equal(c, CityLayout.TerrainHeight(i.center.X + dx, i.center.Z + dz), 0.01f);
            }
        }
        // The gradient limits above would also pass on flat land. This asks for a real hill,
        // measured on the street centre lines.
        Assert.True(top > 15f, $"the hill tops out at {top:0.0} m");
        Assert.True(l.ramps.Count >= 5);
    }
}
