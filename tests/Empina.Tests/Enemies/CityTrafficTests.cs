using System.Numerics;
using Empina.Content.City;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Tests.GameScenes;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>The traffic, the districts and their traps in the city of a delivery day.</summary>
public class CityTrafficTests
{
    private static readonly CityLayout Layout = CityLayout.ForSeed(1);

    private static List<CarAI> Cars() => SceneObject.FindComponents<CarAI>(true).OrderBy(c => c.Name, StringComparer.Ordinal).ToList();

    /// <summary>Puts the bike out of the traffic's way, on the pitch of the park.</summary>
    private static void ParkTheBikeAside(GameFixture game) => game.Teleport(Layout.OnSurface(Layout.Pitch.Center.X, Layout.Pitch.Center.Y));

    [Fact]
    public void Every_loop_car_drives_its_whole_loop_on_the_road_in_its_lane_and_the_city_has_cars_of_several_kinds()
    {
        using var game = new GameFixture("delivery");
        ParkTheBikeAside(game);
        List<CarAI> loops = Cars().Where(c => !c.dissapearWhenReachWaypoint).ToList();
        Assert.Equal(Layout.TrafficLoops.Count, loops.Count);
        Assert.True(Cars().Count(c => c.dissapearWhenReachWaypoint) >= Layout.Districts.Count - 1, "a one-way run in (nearly) every district");
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.level >= LogLevel.Error);
        // Several models and colours.
        Assert.True(loops.Select(c => c.Transform.Find("Body")!.SceneObject.GetComponent<Platform.Rendering.MeshHolder>()!.Mesh).Distinct().Count() >= 4);

        foreach (CarAI car in loops)
        {
            car.SceneObject.SetActive(true);
        }
        var offRoad = new List<string>();
        float worstLane = 0f;
        string worstLaneCar = "";
        var lapDone = new HashSet<CarAI>();
        var travelled = loops.ToDictionary(c => c, c => 0f);
        var last = loops.ToDictionary(c => c, c => c.Transform.Position);
        float clock = 0f;
        while (lapDone.Count < loops.Count && clock < 240f)
        {
            game.Host.Step();
            clock += 1f / 60f;
            foreach (CarAI car in loops)
            {
                Vector3 p = car.Transform.Position;
                travelled[car] += Vector3.Distance(p, last[car]);
                last[car] = p;
                if (!Layout.IsRoad(p.X, p.Z) && offRoad.Count < 5)
                {
                    offRoad.Add($"{car.Name} at {p} after {clock:0.0} s");
                }
                // Between two crossings it keeps to its half of the road.
                float lane = LaneError(car, p);
                if (lane > worstLane)
                {
                    worstLane = lane;
                    worstLaneCar = $"{car.Name} at {p} after {clock:0.0} s";
                }
                // Round once: every waypoint and the first one again.
                if (car.waypointsReached >= car.waypoints.Count + 1)
                {
                    lapDone.Add(car);
                }
            }
        }
        Assert.Empty(offRoad);
        // Round means driven the whole way round, not waypoints ticked off on the spot.
        foreach (CarAI car in loops)
        {
            float perimeter = 0f;
            for (int i = 0; i < car.waypoints.Count; i++)
            {
                perimeter += Vector3.Distance(car.waypoints[i].Transform.Position, car.waypoints[(i + 1) % car.waypoints.Count].Transform.Position);
            }
            Assert.True(travelled[car] > perimeter * 0.9f, $"{car.Name} drove {travelled[car]:0} m of its {perimeter:0} m loop in {clock:0} s");
        }
        Assert.True(lapDone.Count == loops.Count, "not round in 240 s: " + string.Join(", ", loops.Where(c => !lapDone.Contains(c)).Select(c => $"{c.Name} ({c.waypointsReached}/{c.waypoints.Count + 1})")));
        Assert.True(worstLane < 1.2f, $"out of its lane by {worstLane:0.00} m: {worstLaneCar}");
    }

    [Fact]
    public void Riding_hard_into_a_traffic_car_sounds_its_crash_and_throws_the_rider_off()
    {
        using var game = new GameFixture("delivery");
        CarAI car = Cars().First(c => c.Name == "TrafficCar_Centro Praça");
        // The car stands in its lane on the west side of the square, heading north; the bike comes up behind it.
        var at = new Vector3(-43.25f, 0f, 10f);
        RespawnPoint.MoveTo(game.Bike, at + new Vector3(0f, 0.7f, -45f));
        RespawnPoint.FaceAlong(game.Bike, Quaternion.Identity);
        game.Host.Step(3);
        car.SceneObject.SetActive(true);
        car.agent!.Warp(at, Quaternion.Identity);
        car.agent.isStopped = true;
        Game.Bike.RagdollActivator crash = game.Bike.GetComponent<Game.Bike.RagdollActivator>()!;
        bool heard = false;
        game.Host.Input.Hold(Platform.Input.Key.W);
        for (int i = 0; i < 60 * 8 && !crash.isRagdollActivated; i++)
        {
            game.Host.Step();
            heard |= car.audioSource!.IsPlaying && car.audioSource.Clip == car.crash;
        }
        game.Host.Input.Release(Platform.Input.Key.W);
        game.Host.Step();
        heard |= car.audioSource!.IsPlaying && car.audioSource.Clip == car.crash;
        Assert.True(crash.isRagdollActivated, "the bike rode into the car and stayed up");
        Assert.True(heard, "no crash sound");
        Assert.False(car.audioSource.Loop);
    }

    /// <summary>How far a car on a street between two crossings is out of the right-hand lane it drives along (0 inside it; 0 in a crossing).</summary>
    private static float LaneError(CarAI car, Vector3 p)
    {
        float yaw = Platform.Maths.Rotation.ToEuler(car.Transform.Rotation).Y * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        foreach (StreetSegment s in Layout.Segments)
        {
            float along = s.AlongZ ? p.Z : p.X;
            if (!s.Road.Contains(p.X, p.Z) || along < s.S0 + 6f || along > s.S1 - 6f)
            {
                continue;
            }
            float lateral = s.AlongZ ? p.X - s.Line : p.Z - s.Line;
            float heading = s.AlongZ ? forward.Z : forward.X;
            if (MathF.Abs(heading) < 0.9f)
            {
                return 0f;
            }
            // Heading up the street the right-hand lane lies east of a street along z and south of one along x.
            float want = (s.AlongZ ? 1f : -1f) * MathF.Sign(heading) * CityLayout.LaneOffset;
            return MathF.Max(MathF.Abs(lateral - want) - 1.25f, 0f);
        }
        return 0f;
    }
}
