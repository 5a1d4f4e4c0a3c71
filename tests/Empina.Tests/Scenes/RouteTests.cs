using System.Numerics;
using Empina.Content.City;
using Empina.Content.Scenes;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.GameScenes;

/// <summary>The route arrow in the real city: its path, how it reads from the chase camera, and what it does with bad goals.</summary>
public class RouteTests
{
    private static CityLayout Layout => CityLayout.ForSeed(1);

    private static SceneObject Goal(Vector3 at) => new("TestGoal", at);

    /// <summary>Puts the bike on the ground at a point, facing a heading, the camera straight behind it.</summary>
    private static void Place(GameFixture game, Vector3 ground, float yaw = float.NaN, int frames = 3)
    {
        RespawnPoint.MoveTo(game.Bike, ground + new Vector3(0f, 0.7f, 0f));
        if (float.IsFinite(yaw))
        {
            RespawnPoint.FaceAlong(game.Bike, Rotation.Euler(0f, yaw, 0f));
        }
        game.Controller.bikeReferences.cameraController?.thirdPersonCamera?.Snap();
        game.Host.Step(frames);
    }

    private static string Problems(GameFixture game) => string.Join("\n", game.Problems);

    [Fact]
    public void A_route_across_exactly_as_many_polygons_as_a_fresh_mesh_has_room_for_leads_the_arrow()
    {
        using var game = new GameFixture("delivery");
        ArrowPointer arrow = game.Deliveries.arrowPointer!;
        CityLayout city = Layout;
        Place(game, city.RespawnPoints[0].Position, city.RespawnPoints[0].Yaw, frames: 30);
        Vector3 from = game.Bike.Transform.Position;

        // A goal on the streets whose route from here crosses 64 polygons: as many as the search of a fresh mesh
        // has room for before it grows. Looked for on a mesh of its own, so the one the arrow uses stays fresh.
        NavMeshData search = SessionScene.BuildNavigation(city, null);
        NavQueryFilter filter = SessionScene.RouteFilter();
        var probe = new NavPath();
        Vector3? found = null;
        foreach (StreetSegment s in city.Segments)
        {
            for (float a = s.S0 + 2f; a < s.S1 - 2f && found == null; a += 1.5f)
            {
                Vector2 g = s.PointXZ(a, -CityLayout.LaneOffset);
                Vector3 at = city.OnSurface(g.X, g.Y);
                if (search.CalculatePath(from, at, filter, probe) && probe.PolygonCount == 64)
                {
                    found = at;
                }
            }
        }
        Assert.True(found.HasValue, "no street point 64 polygons away");

        // The mesh as the first load of a run makes it, its search buffers as they start.
        NavMesh.SetActive(SessionScene.BuildNavigation(city, null));
        arrow.target = Goal(found!.Value).Transform;
        game.Host.Step(30);

        Assert.Equal("", Problems(game));
        Assert.True(arrow.hasRoute && !arrow.routeIsStraight);
        Assert.Equal(64, arrow.path!.PolygonCount);
        Assert.True(Vector3.Distance(arrow.path[arrow.path.CornerCount - 1], found.Value) < 0.5f);
        Vector3 aim = arrow.Transform.Forward, toCorner = arrow.path[arrow.currentPathIndex + 1] - arrow.Transform.Position;
        aim.Y = toCorner.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(aim), Vector3.Normalize(toCorner)) > 0.95f, $"arrow aims {aim}, the route goes {toCorner}");
    }

    /// <summary>Routes of a delivery day: pick-up i to customer j, and from a lane of the same street to a pick-up beside it.</summary>
    public static IEnumerable<object[]> Routes() => new[]
    {
        new object[] { "pickup", 0, "customer", 0 },
        new object[] { "pickup", 1, "customer", 1 },
        new object[] { "pickup", 2, "customer", 2 },
        new object[] { "customer", 3, "pickup", 4 },
        new object[] { "lane", 0, "pickup", 0 },
        new object[] { "lane", 3, "customer", 3 },
    };

    private static Vector3 Point(CityLayout city, string kind, int i, string goalKind, int goal)
    {
        if (kind == "pickup")
        {
            return city.PickupPoints[i % city.PickupPoints.Count].Position;
        }
        if (kind == "customer")
        {
            return city.CustomerPoints[i % city.CustomerPoints.Count].Position;
        }
        // 60 m along the goal's street (whichever way it goes on), in the lane on its side.
        Pose g = goalKind == "pickup" ? city.PickupPoints[goal] : city.CustomerPoints[goal];
        Vector3 along = Facings.Right(g.Forward);
        Vector3 lane = g.Position + g.Forward * (CityLayout.CorridorHalf - 1.8f - CityLayout.LaneOffset);
        Vector3 p = city.IsRoad(lane.X + along.X * 60f, lane.Z + along.Z * 60f) ? lane + along * 60f : lane - along * 60f;
        return city.OnSurface(p.X, p.Z);
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_route_keeps_to_the_roads_clear_of_kerbs_cars_and_furniture_and_ends_at_the_goal(string fromKind, int from, string toKind, int to)
    {
        using var game = new GameFixture("delivery");
        ArrowPointer arrow = game.Deliveries.arrowPointer!;
        CityLayout city = Layout;
        Vector3 start = Point(city, fromKind, from, toKind, to);
        Vector3 goal = Point(city, toKind, to, fromKind, from);
        Place(game, start);
        arrow.target = Goal(goal).Transform;
        game.Host.Step(2);
        NavPath path = arrow.path!;
        Assert.True(arrow.hasRoute && !arrow.routeIsStraight, $"no route from {start} ({game.Bike.Transform.Position}) to {goal}: {Problems(game)}");
        Assert.True(Vector3.Distance(path[path.CornerCount - 1], goal) < 0.5f, $"the route ends at {path[path.CornerCount - 1]}, the goal is at {goal}");

        // Along the way, away from its two ends (where it crosses the sidewalk), every half metre of it.
        var faults = new List<string>();
        Vector3 begin = path[0];
        for (int k = 1; k < path.CornerCount; k++)
        {
            Vector3 a = path[k - 1], b = path[k];
            float len = Vector3.Distance(a, b);
            for (float d = 0f; d < len; d += 0.5f)
            {
                Vector3 p = Vector3.Lerp(a, b, d / len);
                float fromEnds = MathF.Min(Flat(p - begin), Flat(p - goal));
                if (fromEnds < 9f)
                {
                    continue;
                }
                if (!city.IsRoad(p.X, p.Z))
                {
                    faults.Add($"off the road at {p}");
                }
                foreach (Pose car in city.ParkedCarSlots)
                {
                    if (Clearance(car, p) < 1f)
                    {
                        faults.Add($"{Clearance(car, p):0.0} m from the car parked at {car.Position}, at {p}");
                    }
                }
                foreach (Prop prop in city.Props)
                {
                    if (Flat(prop.Position - p) < 2.5f)
                    {
                        faults.Add($"{Flat(prop.Position - p):0.0} m from a {prop.Kind} at {prop.Position}, at {p}");
                    }
                }
                foreach (Building bd in city.Buildings)
                {
                    if (Distance(bd.Footprint, p) < 6f)
                    {
                        faults.Add($"{Distance(bd.Footprint, p):0.0} m from a wall at {p}");
                    }
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(12)));
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static float DistanceToRoute(List<Vector3> corners, Vector3 p)
    {
        float best = float.MaxValue;
        for (int k = 1; k < corners.Count; k++)
        {
            Vector3 a = corners[k - 1], ab = corners[k] - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Flat(a + ab * t - p));
        }
        return best;
    }

    private static float Distance(Content.City.Rect r, Vector3 p)
    {
        float dx = MathF.Max(MathF.Max(r.X0 - p.X, p.X - r.X1), 0f), dz = MathF.Max(MathF.Max(r.Z0 - p.Z, p.Z - r.Z1), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Distance from a point to a parked car's box (1.8 m by 4.5 m, along its heading).</summary>
    private static float Clearance(Pose car, Vector3 p)
    {
        Vector3 f = car.Forward, r = Facings.Right(f), d = p - car.Position;
        float along = MathF.Max(MathF.Abs(Vector3.Dot(d, f)) - 2.25f, 0f), across = MathF.Max(MathF.Abs(Vector3.Dot(d, r)) - 0.9f, 0f);
        return MathF.Sqrt(along * along + across * across);
    }

    [Theory]
    [InlineData("off the mesh")]
    [InlineData("not a number")]
    public void A_goal_the_mesh_cannot_lead_to_is_pointed_at_straight_with_one_warning(string goal)
    {
        using var game = new GameFixture("delivery");
        ArrowPointer arrow = game.Deliveries.arrowPointer!;
        Place(game, Layout.RespawnPoints[0].Position, Layout.RespawnPoints[0].Yaw);
        int before = game.Host.Log.Count(LogLevel.Warning);
        // High over the river, beyond the city's wall.
        Vector3 at = goal == "off the mesh" ? new Vector3(40f, 30f, -420f) : new Vector3(float.NaN, 0f, 0f);
        arrow.target = Goal(at).Transform;
        game.Host.Step(120);

        Assert.Equal(0, game.Host.Log.Count(LogLevel.Error));
        Assert.Equal(before + 1, game.Host.Log.Count(LogLevel.Warning));
        Assert.Single(game.Host.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains(goal == "off the mesh" ? "off the navigation mesh" : "not a place"));
        if (goal == "off the mesh")
        {
            Assert.True(arrow.hasRoute && arrow.routeIsStraight);
            Vector3 aim = arrow.Transform.Forward, toGoal = at - arrow.Transform.Position;
            aim.Y = toGoal.Y = 0f;
            Assert.True(Vector3.Dot(Vector3.Normalize(aim), Vector3.Normalize(toGoal)) > 0.99f, $"arrow aims {aim}, the goal is {toGoal} away");
            Assert.Equal(Vector3.Distance(game.Bike.Transform.Position, at), arrow.routeDistance, 1);
        }
        else
        {
            Assert.False(arrow.hasRoute);
        }
    }

    [Fact]
    public void The_route_is_planned_once_while_the_rider_follows_it_and_again_when_he_strays()
    {
        using var game = new GameFixture("delivery");
        ArrowPointer arrow = game.Deliveries.arrowPointer!;
        CityLayout city = Layout;
        Place(game, city.PickupPoints[0].Position);
        arrow.target = Goal(city.CustomerPoints[0].Position).Transform;
        game.Host.Step(2);
        int plans = arrow.plansMade;
        NavPath route = arrow.path!;
        var corners = Enumerable.Range(0, route.CornerCount).Select(i => route[i]).ToList();
        float length = arrow.routeDistance;
        Assert.True(corners.Count >= 3, "a route with a turn");

        // Ride it: every 12 m along it, a little beside the line.
        float ridden = 0f;
        for (int k = 1; k < corners.Count - 1; k++)
        {
            Vector3 a = corners[k - 1], b = corners[k];
            float len = Vector3.Distance(a, b);
            for (float d = 12f; d < len; d += 12f)
            {
                Vector3 p = Vector3.Lerp(a, b, d / len) + Facings.Right(Vector3.Normalize(b - a)) * 1.2f;
                Place(game, city.OnSurface(p.X, p.Z), frames: 2);
                Assert.Equal(plans, arrow.plansMade);
            }
            ridden += len;
            Place(game, city.OnSurface(b.X, b.Z), frames: 2);
            Assert.True(arrow.currentPathIndex >= k, $"at corner {k} the arrow is on leg {arrow.currentPathIndex}");
            Assert.InRange(arrow.routeDistance, length - ridden - 2f, length - ridden + 2f);
        }
        Assert.Equal(plans, arrow.plansMade);

        // Off the route, a street or more away: planned again from there.
        Vector3 off = city.RespawnPoints.Select(r => r.Position).OrderByDescending(r => DistanceToRoute(corners, r)).First();
        Assert.True(DistanceToRoute(corners, off) > 30f);
        Place(game, off, frames: 2);
        Assert.Equal(plans + 1, arrow.plansMade);
        Assert.True(Flat(arrow.path![0] - off) < 5.5f, $"the new route starts at {arrow.path[0]}, the rider is at {off}");
    }

    /// <summary>A bike on the lane of the street at x = −45, and a goal: ahead of it, behind it, or along the cross street to its right.</summary>
    public static IEnumerable<object[]> Views() => new[]
    {
        new object[] { "ahead", new Vector2(-43.25f, 0f), new Vector2(-43.25f, 38f) },
        new object[] { "behind", new Vector2(-43.25f, 0f), new Vector2(-43.25f, -38f) },
        new object[] { "right", new Vector2(-43.25f, 43.25f), new Vector2(-5f, 43.25f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void From_the_chase_camera_the_arrow_shows_its_face_and_points_where_the_route_goes(string where, Vector2 bike, Vector2 goal)
    {
        using var game = new GameFixture("delivery");
        ArrowPointer arrow = game.Deliveries.arrowPointer!;
        CityLayout city = Layout;
        arrow.target = Goal(city.OnSurface(goal.X, goal.Y)).Transform;
        Place(game, city.OnSurface(bike.X, bike.Y), yaw: 0f, frames: 90);
        RenderCamera cam = RenderCamera.Main!;
        Transform model = arrow.Transform.Find("ArrowModel")!;
        float half = 0.5f * RouteArrowLength * model.LocalScale.Z;

        // The arrow's length as the camera sees it, against the same length held across the view.
        Vector2 Screen(Vector3 p) => cam.CameraToViewport(cam.WorldToCamera(p), 16f / 9f) * new Vector2(16f / 9f, 1f);
        Vector2 shown = Screen(model.Position + model.Forward * half) - Screen(model.Position - model.Forward * half);
        Vector2 across = Screen(model.Position + cam.Transform.Right * half) - Screen(model.Position - cam.Transform.Right * half);
        Assert.True(shown.Length() > 0.6f * across.Length(), $"{where}: the arrow shows {shown.Length() / across.Length():P0} of its length");
        Vector2 expected = where switch { "ahead" => -Vector2.UnitY, "behind" => Vector2.UnitY, _ => Vector2.UnitX };
        Assert.True(Vector2.Dot(Vector2.Normalize(shown), expected) > 0.8f, $"{where}: the arrow points {shown} on the screen");
        // Its face, not its edge, towards the camera.
        Vector3 toCamera = Vector3.Normalize(cam.Transform.Position - model.Position);
        Assert.True(Vector3.Dot(model.Up, toCamera) > 0.5f, $"{where}: the face turns {Vector3.Dot(model.Up, toCamera):0.00} towards the camera");
    }

    private const float RouteArrowLength = Content.Procedural.RouteArrow.Length;
}
