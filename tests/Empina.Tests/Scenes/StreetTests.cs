/*
 * Rides the bike through the loaded city by input and physics, to show that the streets can be
 * used as they are laid out. The tests take their positions from CityLayout.ForSeed(1) and apply
 * them to the scene GameFixture has loaded, so the two must describe the same city. Ride does the
 * driving for the ramp and delivery tests, and the caller's stop condition also gathers what
 * happened on the way. The last test does not ride; it sweeps the road area with overlap boxes.
 */
using System.Numerics;
using Empina.Content;
using Empina.Content.City;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;
using PhysicsQueries = Empina.Platform.Physics.Physics;

namespace Empina.Tests.GameScenes;

/// <summary>What a rider meets on the city's streets, ridden by the real bike in the real city.</summary>
public class StreetTests
{
    private const float TownSpeed = 10f;

    /// <summary>Rides the bike straight along <paramref name="heading"/> from a ground point at a steady speed until <paramref name="until"/> says stop.</summary>
    private static void Ride(GameFixture game, Vector3 from, Vector3 heading, float speed, Func<bool> until, int maxFrames = 600)
    {
        CityLayout layout = CityLayout.ForSeed(1);
        // Only X and Z of the starting point are used; the height comes from the layout's surface.
        RespawnPoint.MoveTo(game.Bike, layout.OnSurface(from.X, from.Z, 0.7f));
        // Yaw is measured from Z towards X, so a heading of (1, 0, 0) gives 90 degrees.
        RespawnPoint.FaceAlong(game.Bike, Rotation.Euler(0f, MathF.Atan2(heading.X, heading.Z) * 180f / MathF.PI, 0f));
        game.Host.Step(2);
        // The speed is given after the two frames that follow the move, so the ride begins at full
        // pace without a run-up.
        game.Controller.bikeReferences.BikeRb.Velocity = heading * speed;
        RagdollActivator crash = game.Bike.GetComponent<RagdollActivator>()!;
        // The ride ends on a crash, on the stop condition or after maxFrames, and nothing is
        // returned to say which, so callers must check for themselves. The condition is asked once
        // before each frame, which lets it record values along the way, but it is not asked again
        // after a crash.
        for (int i = 0; i < maxFrames && !crash.isRagdollActivated && !until(); i++)
        {
            // Throttle held while below the speed, as a rider keeping to town speed does.
            if (game.ForwardSpeed < speed)
            {
                game.Host.Input.Hold(Key.W);
            }
            else
            {
                game.Host.Input.Release(Key.W);
            }
            game.Host.Step();
        }
        // The key is let go because the same game may be ridden again, and a held throttle would
        // carry over.
        game.Host.Input.Release(Key.W);
    }

    public static TheoryData<int, bool> RampsBothWays()
    {
        var data = new TheoryData<int, bool>();
        for (int i = 0; i < CityLayout.ForSeed(1).Ramps.Count; i++)
        {
            data.Add(i, false);
            data.Add(i, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RampsBothWays))]
    public void Every_ramp_is_ridden_over_at_town_speed_from_either_end(int index, bool fromBehind)
    {
        using var game = new GameFixture("delivery");
        Ramp r = CityLayout.ForSeed(1).Ramps[index];
        // Coming from behind turns the heading round and swaps the two feet, so the rest of the
        // test reads the same for both directions.
        Vector3 dir = fromBehind ? -r.Pose.Forward : r.Pose.Forward;
        Vector3 near = fromBehind ? r.BackFoot : r.Pose.Position;
        Vector3 far = fromBehind ? r.Pose.Position : r.BackFoot;
        float highest = float.MinValue;
        Ride(game, near - dir * 8f, dir, TownSpeed, () =>
        {
            highest = MathF.Max(highest, game.Bike.Transform.Position.Y);
            // The distance past the far foot is measured along the heading alone, so sideways
            // drift does not count.
            return Vector3.Dot(game.Bike.Transform.Position - far, dir) > 6f;
        });

        Assert.False(game.Bike.GetComponent<RagdollActivator>()!.isRagdollActivated, $"ramp {index} at {r.Pose.Position}: crashed at {game.Bike.Transform.Position}");
        // A ride that ran out of frames is no crash, so getting past the far foot is checked
        // separately.
        Assert.True(Vector3.Dot(game.Bike.Transform.Position - far, dir) > 6f, $"ramp {index}: stopped at {game.Bike.Transform.Position}");
        // It went over the ramp, not round it.
        Assert.True(highest > r.Lip.Y, $"ramp {index}: highest {highest}, lip at {r.Lip.Y}");
    }

    /// <summary>The near lane's kerb side in front of a place on the sidewalk, and the way its traffic runs (the place on the rider's right).</summary>
    private static (Vector3 lane, Vector3 heading) KerbSideOfLane(CityLayout layout, Transform place)
    {
        // The facing is flattened and made unit length again, so the distances added along it stay
        // true on the ground.
        Vector3 f = place.Forward;
        f.Y = 0f;
        f = Vector3.Normalize(f);
        float kerb = CityBuilder.KerbAhead(layout, new Pose(place.Position, Rotation.ToEuler(place.Rotation).Y));
        Assert.True(kerb > 0f, place.Name + " has no road in front");
        // A metre from the lane's middle towards the kerb.
        const float fromKerb = 6f - CityLayout.LaneOffset - 1f;
        // The heading is the facing turned a quarter: a place facing (0, 0, 1) gives (1, 0, 0),
        // which has the place on the right.
        return (place.Position + f * (kerb + fromKerb), new Vector3(f.Z, 0f, -f.X));
    }

    [Theory]
    [InlineData("delivery", 8f)]
    [InlineData("delivery", 12f)]
    [InlineData("event", 10f)]
    public void Every_pick_up_and_customer_is_reached_riding_past_on_the_kerb_side_of_the_lane(string mode, float speed)
    {
        using var game = new GameFixture(mode);
        CityLayout layout = CityLayout.ForSeed(1);
        DeliveryManager d = game.Deliveries;
        RagdollActivator crash = game.Bike.GetComponent<RagdollActivator>()!;
        var missed = new List<string>();
        List<SceneObject> targets = d.deliveryItens.Concat(d.deliveryPlaces).ToList();
        foreach (SceneObject target in targets)
        {
            // Everything is switched off first, so that only the target under test can respond to
            // the bike.
            foreach (SceneObject o in d.deliveryItens.Concat(d.deliveryPlaces))
            {
                o.SetActive(false);
            }
            bool isItem = target.CompareTag(CityBuilder.DeliveryItemTag);
            if (isItem)
            {
                d.currentDeliveryItem = target;
                // A picked-up item needs somewhere to go, so the first place stands in as its
                // customer.
                d.currentDeliveryPlace = d.deliveryPlaces[0];
            }
            else
            {
                d.currentDeliveryPlace = target;
            }
            target.SetActive(true);
            int delivered = d.numberDeliveriesMade;
            // An item switches itself off when taken, while a place shows success only by the
            // delivery count rising above the number noted before the ride.
            bool Reached() => isItem ? !target.ActiveSelf : d.numberDeliveriesMade > delivered;

            (Vector3 lane, Vector3 heading) = KerbSideOfLane(layout, target.Transform);
            bool leftTheRoad = false;
            Ride(game, lane - heading * 25f, heading, speed, () =>
            {
                Vector3 p = game.Bike.Transform.Position;
                // Once set it stays set, so a short cut over the sidewalk counts even if the bike
                // comes back to the road.
                leftTheRoad |= !layout.IsRoad(p.X, p.Z);
                return Reached() || Vector3.Dot(p - lane, heading) > 8f;
            });
            if (!Reached() || crash.isRagdollActivated || leftTheRoad)
            {
                missed.Add($"{target.Name}: reached {Reached()}, crashed {crash.isRagdollActivated}, left the road {leftTheRoad}, bike at {game.Bike.Transform.Position}");
                // The rider is put back on the bike after a miss so the next target gets a proper
                // try, and all the misses are reported together at the end.
                GameFixture.Find<PlayerManager>().GetUp();
            }
        }
        Assert.True(missed.Count == 0, $"{missed.Count} of {targets.Count} missed:\n" + string.Join("\n", missed));
    }

    [Fact]
    public void Nothing_solid_stands_on_the_roads_but_parked_cars_and_the_ramps()
    {
        using var game = new GameFixture("delivery");
        CityLayout layout = CityLayout.ForSeed(1);
        // Only these two layers are searched, so colliders on any other layer are not reported.
        int solids = (1 << Layers.Buildings) | (1 << Layers.Props);
        var found = new Collider[4];
        var met = new List<string>();
        for (float x = -CityLayout.HalfSize; x < CityLayout.HalfSize; x += 0.75f)
        {
            for (float z = CityLayout.RiverEdgeZ; z < CityLayout.HalfSize; z += 0.75f)
            {
                if (!layout.IsRoad(x, z))
                {
                    continue;
                }
                // A bike's width of room from the road up to a rider's head.
                int n = PhysicsQueries.OverlapBox(new Vector3(x, CityLayout.TerrainHeight(x, z) + 1.1f, z), new Vector3(0.35f, 0.8f, 0.35f), found, Quaternion.Identity, solids);
                // Stopping at 20 entries keeps the failure message readable when something large
                // lies across a road.
                for (int i = 0; i < n && met.Count < 20; i++)
                {
                    met.Add($"{found[i].Name} at ({x}, {z})");
                }
            }
        }
        Assert.Empty(met);
    }
}
