using System.Numerics;
using Empina.Content;
using Empina.Content.City;
using Empina.Content.Screens;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.UI;
using Xunit;
using PhysicsQueries = Empina.Platform.Physics.Physics;

namespace Empina.Tests.GameScenes;

/// <summary>
/// Getting off, walking, getting back on, getting up after a crash and respawning in the real city: the rider,
/// on foot or on the bike, is never set down inside or overlapping a solid.
/// </summary>
public class PlacementTests
{
    private static readonly CityLayout Layout = CityLayout.ForSeed(1);

    /// <summary>
    /// A building front facing west (so its wall is east of the sidewalk, on the +x side), and a point on the
    /// sidewalk 3 m along from its door where a bike has room: the wall's face x and that point's z.
    /// </summary>
    private static (float wallX, float z, float groundY) WestWall()
    {
        foreach (Building b in Layout.Buildings)
        {
            if (b.Inner || b.Front != Facing.West || b.Footprint.Depth < 12f)
            {
                continue;
            }
            // The front wall on the lot's street edge, the sidewalk in front of it.
            float wallX = b.Footprint.X0;
            float z = b.Door.Z + 3f;
            if (!Layout.IsRoad(wallX - 3.2f, z) || Layout.IsRoad(wallX - 2.8f, z))
            {
                continue;
            }
            float y = Layout.SurfaceHeight(wallX - 1f, z);
            // Room for a bike all along the wall's foot there (no lamp, bin or tree in the way).
            if (PhysicsQueries.CheckBox(new Vector3(wallX - 1.5f, y + 1f, z), new Vector3(1.4f, 0.7f, 2.5f), Quaternion.Identity, (1 << Layers.Props) | (1 << Layers.Traffic) | (1 << Layers.Buildings)))
            {
                continue;
            }
            return (wallX, z, y);
        }
        throw new InvalidOperationException("no west-facing wall on a sidewalk");
    }

    private static LeaveMoto Leave => GameFixture.Find<LeaveMoto>();

    private static OnFootController Walker => Leave.playerOnFoot!.GetComponent<OnFootController>()!;

    /// <summary>The free ride started, the bike standing still on a ground point facing a heading.</summary>
    private static GameFixture FreeRide()
    {
        var game = new GameFixture("free");
        GameFixture.Find<FreeMode>().PlayFreeMode();
        game.Host.Step(2);
        return game;
    }

    private static void PutBike(GameFixture game, Vector3 ground, float yaw)
    {
        RespawnPoint.MoveTo(game.Bike, ground + new Vector3(0f, 0.6f, 0f));
        RespawnPoint.FaceAlong(game.Bike, Rotation.Euler(0f, yaw, 0f));
        game.Controller.bikeReferences.BikeRb.Velocity = Vector3.Zero;
        game.Host.Step(30);
    }

    private static float Yaw(Transform t) => Rotation.ToEuler(t.Rotation).Y;

    /// <summary>The bike's room is clear where it stands, it can ride off ahead, and it does, without a crash.</summary>
    private static void AssertRidesAway(GameFixture game, string label)
    {
        VantorBikeController bike = game.Controller;
        int solids = BikePlacement.SolidMask(bike);
        Assert.True(BikePlacement.Ground(bike.Transform.Position, bike.bikeSettings.drivableLayerMask, out Vector3 ground), label + ": no ground under the bike");
        float yaw = Yaw(bike.bikeReferences.Rotator);
        Assert.True(BikePlacement.Fits(bike, ground, yaw, solids), $"{label}: the bike at {bike.Transform.Position} heading {yaw} overlaps a solid");
        Vector3 from = bike.Transform.Position;
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(2f);
        game.Host.Input.Release(Key.W);
        Assert.False(bike.GetComponent<RagdollActivator>()!.isRagdollActivated, label + ": crashed again riding off");
        Assert.True(Vector3.Distance(from, bike.Transform.Position) > 4f, $"{label}: rode only from {from} to {bike.Transform.Position}");
    }

    [Theory]
    // The wall 0.5 m from the bike's middle on its right, on its left, and 1.2 m ahead of its nose.
    [InlineData("wall on the right", 0.5f, 0f)]
    [InlineData("wall on the left", 0.5f, 180f)]
    [InlineData("nose to the wall", 1.2f, 90f)]
    public void Getting_off_beside_a_wall_puts_the_walker_on_the_street_side_clear_of_it(string label, float fromWall, float yaw)
    {
        using GameFixture game = FreeRide();
        (float wallX, float z, float y) = WestWall();
        PutBike(game, new Vector3(wallX - fromWall, y, z), yaw);
        Vector3 bikeAt = game.Bike.Transform.Position;

        Leave.GoOnFoot();
        game.Host.Step();

        Vector3 w = Leave.playerOnFoot!.Transform.Position;
        Assert.True(Walker.Fits(w), $"{label}: the walker at {w} is inside a solid");
        Assert.True(w.X < wallX - Walker.bodyRadius, $"{label}: the walker at {w}, the wall at x = {wallX}");
        Assert.InRange(w.Y, y - 0.2f, y + 0.2f);
        Assert.InRange(Vector2.Distance(new Vector2(w.X, w.Z), new Vector2(bikeAt.X, bikeAt.Z)), 0.5f, 2.5f);
    }

    [Theory]
    // Two posts across the walker's way: a gap narrower than his body stops him, a wider one lets him through.
    [InlineData(0.55f, false)]
    [InlineData(0.9f, true)]
    public void The_walker_passes_a_gap_only_if_his_body_fits_through(float gap, bool passes)
    {
        using GameFixture game = FreeRide();
        Leave.GoOnFoot();
        game.Host.Step();
        // On the road of the street at x = -45, walking north.
        var start = new Vector3(-45f, 0f, 10f);
        SceneObject walker = Leave.playerOnFoot!;
        walker.Transform.SetPositionAndRotation(start, Quaternion.Identity);
        float postsZ = start.Z + 3f;
        foreach (float side in new[] { -1f, 1f })
        {
            var post = new SceneObject("Post", new Vector3(start.X + side * (gap * 0.5f + 0.5f), 0.6f, postsZ)) { Layer = Layers.Props };
            post.AddComponent(new BoxCollider { Size = new Vector3(1f, 1.2f, 0.3f) });
        }
        game.Host.Step();

        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(3f);
        game.Host.Input.Release(Key.W);

        float z = walker.Transform.Position.Z;
        if (passes)
        {
            Assert.True(z > postsZ + 2f, $"stopped at z = {z} before a {gap} m gap");
        }
        else
        {
            // His round body meets the posts' corners: he never gets past their near face.
            Assert.True(z < postsZ - 0.15f, $"squeezed to z = {z} through a {gap} m gap");
        }
        Assert.InRange(walker.Transform.Position.X, start.X - 0.01f, start.X + 0.01f);
    }

    [Fact]
    public void The_walker_goes_round_his_parked_bike_not_through_it_and_gets_back_on_beside_it()
    {
        using GameFixture game = FreeRide();
        // On the open road of the street at x = -45, heading north: the walker steps off on the bike's right (east).
        PutBike(game, new Vector3(-45f, 0f, -20f), 0f);
        Vector3 bikeAt = game.Bike.Transform.Position;
        Leave.GoOnFoot();
        game.Host.Step();
        SceneObject walker = Leave.playerOnFoot!;
        Assert.True(walker.Transform.Position.X > bikeAt.X + 0.5f);
        // Turned to face the bike (west) and walking at it.
        walker.Transform.Rotation = Rotation.Euler(0f, 270f, 0f);
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(2f);
        game.Host.Input.Release(Key.W);
        Assert.True(walker.Transform.Position.X > bikeAt.X + 0.3f, $"walked through the parked bike to {walker.Transform.Position}");

        // Getting on right beside it, facing up the street: the bike comes back without meeting its own parked model.
        walker.Transform.Rotation = Quaternion.Identity;
        Vector3 stand = walker.Transform.Position;
        Leave.RideBike();
        game.Host.Step(30);
        Assert.True(Leave.emptyMoto == null);
        Assert.InRange(Vector2.Distance(new Vector2(stand.X, stand.Z), new Vector2(game.Bike.Transform.Position.X, game.Bike.Transform.Position.Z)), 0f, 0.05f);
        AssertRidesAway(game, "beside the parked bike");
    }

    [Fact]
    public void Walking_into_a_wall_at_a_slant_slides_along_it_and_never_into_it()
    {
        using GameFixture game = FreeRide();
        (float wallX, float z, float y) = WestWall();
        Leave.GoOnFoot();
        game.Host.Step();
        SceneObject walker = Leave.playerOnFoot!;
        // Two metres out from the wall, heading north-east: into the wall at 45 degrees.
        walker.Transform.SetPositionAndRotation(new Vector3(wallX - 2f, y, z - 3f), Rotation.Euler(0f, 45f, 0f));
        game.Host.Input.Hold(Key.W);
        for (int i = 0; i < 120; i++)
        {
            game.Host.Step();
            Assert.True(walker.Transform.Position.X < wallX - Walker.bodyRadius + 0.01f, $"inside the wall at {walker.Transform.Position}");
        }
        game.Host.Input.Release(Key.W);
        Vector3 p = walker.Transform.Position;
        Assert.True(Walker.Fits(p));
        // Two seconds at 2.5 m/s: about 1.4 m towards the wall and the rest along it.
        Assert.True(p.Z - (z - 3f) > 2.5f, $"stuck at {p}");
    }

    [Theory]
    // The walker facing the wall 0.6 m from it: the bike's nose would be inside, so it comes to the nearest free spot.
    [InlineData("facing the wall", 90f, false)]
    // Beside the wall facing along it: the bike fits where the walker stands and comes to him there.
    [InlineData("along the wall", 0f, true)]
    public void Getting_on_next_to_a_wall_brings_the_bike_only_where_it_fits(string label, float yaw, bool atTheWalker)
    {
        using GameFixture game = FreeRide();
        (float wallX, float z, float y) = WestWall();
        Leave.GoOnFoot();
        game.Host.Step();
        SceneObject walker = Leave.playerOnFoot!;
        var stand = new Vector3(wallX - 0.6f, y, z);
        walker.Transform.SetPositionAndRotation(stand, Rotation.Euler(0f, yaw, 0f));
        Assert.True(Walker.Fits(stand));

        Assert.Equal(atTheWalker, BikePlacement.Fits(game.Controller, stand, yaw, BikePlacement.SolidMask(game.Controller)));
        Leave.RideBike();
        game.Host.Step(30);

        Vector3 b = game.Bike.Transform.Position;
        float moved = Vector2.Distance(new Vector2(b.X, b.Z), new Vector2(stand.X, stand.Z));
        float turned = MathF.Abs(VectorMath.DeltaAngle(yaw, Yaw(game.Controller.bikeReferences.Rotator)));
        if (atTheWalker)
        {
            Assert.InRange(moved, 0f, 0.05f);
            Assert.InRange(turned, 0f, 0.5f);
        }
        else
        {
            // Moved beside him or turned where he stands, whichever is less, but not into the wall.
            Assert.InRange(moved, 0f, 4f);
            Assert.True(moved > 0.1f || turned > 45f, $"the bike came to {b} heading {yaw + turned}");
        }
        AssertRidesAway(game, label);
    }

    /// <summary>The parked car nearest to a point, with its collider.</summary>
    private static BoxCollider ParkedCarNear(Vector3 p) =>
        SceneObject.Find("ParkedCars")!.GetComponentsInChildren<BoxCollider>()
            .OrderBy(c => Vector3.Distance(c.Transform.Position, p)).First();

    [Theory]
    // Ridden into the back of a parked car; and, worse, hidden inside its box.
    [InlineData("into a parked car", false)]
    [InlineData("inside a parked car", true)]
    public void Getting_up_after_hitting_a_parked_car_sets_the_bike_clear_of_it_along_the_street(string label, bool inside)
    {
        using GameFixture game = FreeRide();
        BoxCollider car = ParkedCarNear(new Vector3(0f, 0f, 0f));
        Transform t = car.Transform;
        Vector3 carAt = t.Position;
        // Behind the car in its own bay, heading at it.
        Vector3 along = t.Forward;
        PutBike(game, carAt - along * 7f, Yaw(t));
        RagdollActivator crash = game.Bike.GetComponent<RagdollActivator>()!;
        game.Controller.bikeReferences.BikeRb.Velocity = along * 14f;
        for (int i = 0; i < 90 && !crash.isRagdollActivated; i++)
        {
            game.Host.Step();
        }
        if (!crash.isRagdollActivated)
        {
            // Not hard enough to fall: knocked off where it stopped against the car.
            crash.ForceActivateRagdoll();
        }
        if (inside)
        {
            game.Bike.Transform.Position = carAt + new Vector3(0f, 0.6f, 0f);
        }
        game.Host.StepSeconds(2f);

        // The fall screen's get-up button: the rider back on the bike and the play screen open again.
        GameFixture.Find<GameplayUiRoot>().Ui!.BtnGetUpMoto.Click();
        game.Host.Step(30);

        Assert.True(game.Bike.ActiveSelf);
        float yaw = Yaw(game.Controller.bikeReferences.Rotator);
        Assert.InRange(MathF.Abs(VectorMath.DeltaAngle(MathF.Round(yaw / 90f) * 90f, yaw)), 0f, 1f);
        Assert.Contains(game.Host.Log.Lines, l => l.message.StartsWith("The motorbike gets up ", StringComparison.Ordinal));
        AssertRidesAway(game, label);
    }

    [Fact]
    public void Getting_up_after_riding_into_a_wall_faces_the_bike_away_from_it()
    {
        using GameFixture game = FreeRide();
        (float wallX, float z, float y) = WestWall();
        PutBike(game, new Vector3(wallX - 8f, y, z), 90f);
        RagdollActivator crash = game.Bike.GetComponent<RagdollActivator>()!;
        game.Controller.bikeReferences.BikeRb.Velocity = Vector3.UnitX * 14f;
        for (int i = 0; i < 90 && !crash.isRagdollActivated; i++)
        {
            game.Host.Step();
        }
        if (!crash.isRagdollActivated)
        {
            crash.ForceActivateRagdoll();
        }
        game.Host.StepSeconds(2f);

        // The fall screen's get-up button: the rider back on the bike and the play screen open again.
        GameFixture.Find<GameplayUiRoot>().Ui!.BtnGetUpMoto.Click();
        game.Host.Step(30);

        Assert.True(game.Controller.bikeReferences.Rotator.Forward.X < 0.01f, $"facing {game.Controller.bikeReferences.Rotator.Forward}, into the wall");
        AssertRidesAway(game, "into a wall");
    }

    [Theory]
    [InlineData("delivery")]
    [InlineData("free")]
    public void Back_on_the_road_frees_a_bike_wedged_nose_first_against_a_wall(string mode)
    {
        using var game = new GameFixture(mode);
        GameplayUi ui = GameFixture.Find<GameplayUiRoot>().Ui!;
        if (mode == "free")
        {
            GameFixture.Find<FreeMode>().PlayFreeMode();
            game.Host.Step(2);
        }
        (float wallX, float z, float y) = WestWall();
        // Nose into the wall on the sidewalk, turned up against it.
        PutBike(game, new Vector3(wallX - 0.9f, y, z), 90f);
        game.Controller.bikeReferences.Rotator.Rotation = Rotation.Euler(-25f, 90f, 0f);
        game.Host.Step(10);

        // Pause, and the way out.
        (mode == "free" ? ui.FreeModePause : ui.DeliveryPause).Click();
        game.Host.Step();
        Button way = mode == "free" ? ui.BtnFreeBackOnRoad : ui.BtnBackOnRoad;
        Assert.True(way.SceneObject.ActiveInHierarchy);
        way.Click();
        game.Host.Step(30);

        Assert.True(ui.GameplayScreen.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Vector3 at = game.Bike.Transform.Position;
        Assert.True(Empina.Platform.Navigation.NavMesh.SamplePosition(at, out _, 1.5f, GameFixture.Find<PlayerManager>().roadAreaMask), $"set down at {at}, not on the road");
        Assert.Contains(game.Host.Log.Lines, l => l.message.StartsWith("The motorbike is back on the road ", StringComparison.Ordinal));
        AssertRidesAway(game, "back on the road");
    }

    [Fact]
    public void A_fall_off_the_street_gets_up_on_the_street_beside_it()
    {
        using GameFixture game = FreeRide();
        VantorBikeController bike = game.Controller;
        RagdollActivator crash = game.Bike.GetComponent<RagdollActivator>()!;
        int street = crash.streetAreaMask;
        Assert.NotEqual(0, street);
        // A spot of level ground off the street but near it, where the bike would fit: a front yard, a gap,
        // the mouth of an alley. Looked for around the start on a 1 m grid.
        Vector3 start = game.Bike.Transform.Position;
        Vector3? yard = null;
        for (int r = 4; r < 80 && yard == null; r++)
        {
            for (int k = 0; k < 8 * r && yard == null; k++)
            {
                float a = k * MathF.Tau / (8 * r);
                Vector3 p = start + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * r;
                if (!BikePlacement.Ground(p, bike.bikeSettings.drivableLayerMask, out Vector3 g)
                    || Empina.Platform.Navigation.NavMesh.SamplePosition(g, out _, 3f, street)
                    || !Empina.Platform.Navigation.NavMesh.SamplePosition(g, out _, 8f, street)
                    || !BikePlacement.Fits(bike, g, 0f, BikePlacement.SolidMask(bike)))
                {
                    continue;
                }
                yard = g;
            }
        }
        Assert.True(yard.HasValue, "no ground off the street near the start");
        PutBike(game, yard!.Value, 0f);
        crash.ForceActivateRagdoll();
        game.Host.StepSeconds(1f);

        GameFixture.Find<GameplayUiRoot>().Ui!.BtnGetUpMoto.Click();
        game.Host.Step(30);

        Vector3 at = game.Bike.Transform.Position;
        Assert.True(Empina.Platform.Navigation.NavMesh.SamplePosition(at, out _, 1.5f, street), $"got up at {at}, off the street (fell at {yard})");
        Assert.InRange(Vector3.Distance(at, yard.Value), 0f, crash.streetReach + 2f);
        AssertRidesAway(game, "off the street");
    }

    [Theory]
    [InlineData("delivery")]
    [InlineData("event")]
    public void Every_respawn_point_has_room_for_the_bike_and_a_clear_way_ahead(string mode)
    {
        using var game = new GameFixture(mode);
        VantorBikeController bike = game.Controller;
        int solids = BikePlacement.SolidMask(bike);
        var taken = new List<string>();
        foreach (SceneObject p in GameFixture.Find<RespawnPoint>().respawnPoints)
        {
            Assert.True(BikePlacement.Ground(p.Transform.Position, bike.bikeSettings.drivableLayerMask, out Vector3 ground), p.Name);
            float yaw = Yaw(p.Transform);
            if (!BikePlacement.Fits(bike, ground, yaw, solids) || !BikePlacement.ClearRun(bike, ground, yaw, solids))
            {
                taken.Add(p.Name + " at " + p.Transform.Position);
            }
        }
        Assert.Empty(taken);
    }

    [Fact]
    public void A_respawn_point_with_a_car_on_it_puts_the_bike_beside_the_car()
    {
        using var game = new GameFixture("delivery");
        RespawnPoint respawn = GameFixture.Find<RespawnPoint>();
        SceneObject point = respawn.respawnPoints[1];
        // A car stopped right on the point, along the lane.
        var car = new SceneObject("StoppedCar", point.Transform.Position - new Vector3(0f, 0.5f, 0f)) { Layer = Layers.Traffic };
        car.Transform.Rotation = point.Transform.Rotation;
        car.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.75f, 0f), Size = new Vector3(1.9f, 1.5f, 4.5f) });
        respawn.lastRespawnPoint = respawn.respawnPoints[0];
        game.Host.Step();

        // Fallen off the city next to it.
        game.Bike.Transform.Position = point.Transform.Position + new Vector3(0f, -5f, 0f);
        game.Host.Step();

        Assert.Same(point, respawn.lastRespawnPoint);
        Assert.Contains(game.Host.Log.Lines, l => l.message.StartsWith("Respawn point " + point.Name + " is taken", StringComparison.Ordinal));
        Assert.InRange(Vector3.Distance(game.Bike.Transform.Position, point.Transform.Position), 0.5f, BikePlacement.SearchRadius + 1f);
        game.Host.Step(30);
        AssertRidesAway(game, "respawned beside a car");
    }

    public static TheoryData<string, float, float, float, float> Sticks() => new()
    {
        // The gamepad's left stick: pushed fully forward it runs, half way it walks slower, inside the dead zone it rests.
        { "pad", 0f, 1f, 9f, 12f },
        { "pad", 0f, 0.5f, 1.5f, 3f },
        { "pad", 0.05f, 0.1f, 0f, 0f },
        // The on-screen stick, dragged to its top edge, and pulled back half way.
        { "screen", 0f, 1f, 9f, 12f },
        { "screen", 0f, -0.5f, 1.5f, 3f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_sticks_walk_the_walker_as_far_as_they_are_pushed(string stick, float x, float y, float least, float most)
    {
        using GameFixture game = FreeRide();
        Leave.GoOnFoot();
        game.Host.Step();
        SceneObject walker = Leave.playerOnFoot!;
        // Open road ahead: the middle of the street at x = -45, facing north.
        walker.Transform.SetPositionAndRotation(new Vector3(-45f, 0f, -20f), Quaternion.Identity);
        game.Host.Step();
        Vector3 from = walker.Transform.Position;
        GameplayUi ui = GameFixture.Find<GameplayUiRoot>().Ui!;
        if (stick == "screen")
        {
            // The on-screen stick shows with the on-screen buttons.
            ui.InputMode.SetMode(InputModeSetting.Arrows);
            game.Host.Step();
        }
        OnScreenJoystick pad = ui.WalkJoystick;
        if (stick == "pad")
        {
            game.Host.Input.SetAxis("Horizontal", x);
            game.Host.Input.SetAxis("Vertical", y);
        }
        else
        {
            UiSystem.Layout(game.Host.Engine);
            Assert.True(pad.SceneObject.ActiveInHierarchy);
            Platform.UI.Rect area = pad.GetComponent<UiRect>()!.Rect;
            float radius = MathF.Min(area.Width, area.Height) * 0.5f * pad.HandleRange;
            game.Host.Input.PointerDown(area.Center, 7);
            game.Host.Step();
            // Screen y grows downwards; the stick's up is forward.
            game.Host.Input.PointerDown(area.Center + new Vector2(x, -y) * radius, 7);
        }
        game.Host.StepSeconds(2f);
        game.Host.Input.SetAxis("Horizontal", 0f);
        game.Host.Input.SetAxis("Vertical", 0f);
        game.Host.Input.PointerUp(7);
        game.Host.Step(2);

        float walked = Vector3.Distance(from, walker.Transform.Position);
        Assert.InRange(walked, least, most);
        if (walked > 0f)
        {
            Assert.Equal(MathF.Sign(y), MathF.Sign(walker.Transform.Position.Z - from.Z));
        }
        // Let go, he stands.
        Vector3 still = walker.Transform.Position;
        game.Host.Step(30);
        Assert.Equal(still, walker.Transform.Position);
    }

    [Fact]
    public void The_gamepad_stick_turns_the_walker()
    {
        using GameFixture game = FreeRide();
        Leave.GoOnFoot();
        game.Host.Step();
        SceneObject walker = Leave.playerOnFoot!;
        float before = Yaw(walker.Transform);
        game.Host.Input.SetAxis("Horizontal", 1f);
        game.Host.StepSeconds(0.5f);
        game.Host.Input.SetAxis("Horizontal", 0f);
        float turned = VectorMath.DeltaAngle(before, Yaw(walker.Transform));
        Assert.InRange(turned, Walker.turnSpeed * 0.5f * 0.8f, Walker.turnSpeed * 0.5f * 1.05f);
    }
}
