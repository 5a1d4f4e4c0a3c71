/*
 * Plays the city in its delivery, event and free modes as a player would. Each test starts a
 * GameFixture for one mode, acts through keys, buttons, teleports or direct calls, steps the host
 * so that the game can react, and then reads the state of the managers, the bike and the screens.
 * Nothing changes between steps, so the number of frames after an action is part of each test: a
 * few for a switch to take effect, seconds for riding, walking or the end of a kick. Expected
 * texts come from the same localisation keys and constants the game uses, so a new wording does
 * not break them.
 */
using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Xunit;

namespace Empina.Tests.GameScenes;

public class CityPlayTests
{
    /// <summary>Every pick-up, customer and respawn point of a session scene, by name.</summary>
    private static List<(string name, Vector3 at)> Goals(GameFixture game)
    {
        // The points come in a fixed order: pick-ups, customers, then respawn points. Positions
        // are copied when this is called, and hidden objects are listed as well.
        DeliveryManager d = game.Deliveries;
        return d.deliveryItens.Concat(d.deliveryPlaces).Concat(GameFixture.Find<RespawnPoint>().respawnPoints)
            .Select(o => (o.Name, o.Transform.Position)).ToList();
    }

    [Theory]
    [InlineData("delivery")]
    [InlineData("event")]
    public void The_navigation_mesh_joins_every_pick_up_customer_and_respawn_point(string mode)
    {
        using var game = new GameFixture(mode);
        List<(string name, Vector3 at)> goals = Goals(game);
        // Guards the loops below, which would find nothing missing if the lists were empty.
        Assert.True(goals.Count >= 14, $"only {goals.Count} goals");
        // One path object is filled again by each search, so its corners must be read before the
        // next call.
        var path = new NavPath();
        var missing = new List<string>();
        for (int i = 0; i < goals.Count; i++)
        {
            // Each pair is tried once and in one direction: 14 goals make 91 searches.
            for (int j = i + 1; j < goals.Count; j++)
            {
                bool found = NavMesh.CalculatePath(goals[i].at, goals[j].at, NavMesh.AllAreas, path);
                // The path must arrive, not stop at the nearest reachable point.
                if (!found || path.CornerCount < 2 || Vector3.Distance(path[path.CornerCount - 1], goals[j].at) > 2f)
                {
                    // Failures are collected and not asserted at once, so a broken mesh shows all
                    // the unreachable pairs in one run.
                    missing.Add(goals[i].name + " → " + goals[j].name);
                }
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void A_delivery_ridden_to_the_shown_burger_and_its_customer_pays_and_adds_ten_seconds()
    {
        using var game = new GameFixture("delivery");
        DeliveryManager d = game.Deliveries;
        UiAlerts alerts = UiAlerts.Live!;
        // The burger and the customer are kept in locals because the manager moves on to the next
        // delivery as soon as this one is done.
        SceneObject item = d.currentDeliveryItem!;
        SceneObject place = d.currentDeliveryPlace!;
        Assert.True(item.ActiveSelf);
        Assert.False(place.ActiveSelf);
        Assert.Same(item.Transform, d.arrowPointer!.target);
        game.Host.Step(30);

        // Teleport also runs frames, so the pick-up has already happened when the next lines look
        // at it.
        game.Teleport(item.Transform.Position);
        Assert.False(item.ActiveSelf);
        Assert.True(place.ActiveSelf);
        Assert.Same(place.Transform, d.arrowPointer.target);
        Assert.Equal(LocalizationManager.Get("gameplay_alert_delivery_burger"), alerts.alertList![0]);
        Assert.Equal(alerts.alertList[0], alerts.uiText!.Text);

        // The price is read before the delivery, since afterwards this field holds the price of
        // the next one.
        float price = d.currentDeliveryPrice;
        Assert.Equal(35f, price);
        float before = d.timeLeftToDelivery;
        // A single frame keeps the clock's own running small enough for the bonus to be measured:
        // the gain is 5 s less the one or two frames that have passed.
        game.Teleport(place.Transform.Position, frames: 1);
        float frame = 1f / 60f;
        Assert.Equal(1, d.numberDeliveriesMade);
        Assert.Equal(price, d.moneyEarned);
        // 5 s with the next burger at once, 5 more from the delivery trick 4 s later.
        Assert.InRange(d.timeLeftToDelivery - before, 5f - 2f * frame, 5f);
        float afterFirst = d.timeLeftToDelivery;
        game.Host.StepSeconds(4.2f);
        // In 4.2 s the clock loses 4.2 and gains the second 5, which leaves it about 0.8 higher.
        // Without the trick bonus it would be 4.2 lower.
        Assert.InRange(d.timeLeftToDelivery - afterFirst, 5f - 4.3f, 5f - 4.1f);
        Assert.NotSame(item, d.currentDeliveryItem);
        Assert.True(d.currentDeliveryItem!.ActiveSelf);
        // The list must hold exactly these two alerts in this order, so the pick-up alert shown
        // earlier has to be gone.
        Assert.Equal(
            new[] { LocalizationManager.Get("gameplay_alert_delivery_finished") + NumberFormats.Amount(price), LocalizationManager.Get("gameplay_alert_delivery_next_burger") },
            alerts.alertList);
        // The HUD shows the next delivery's price and the clock.
        Assert.Equal(LocalizationManager.Get("gameplay_delivery_price") + NumberFormats.Amount(d.currentDeliveryPrice), d.currentMissionMoneyUI!.Text);
        Assert.Matches("^0[23]:[0-5][0-9]$", d.timeLeftToDeliveryUI!.Text);
        // The day's money goes into the wallet only when every delivery is done.
        Assert.Equal(0f, game.Host.Settings.GetFloat("Money", 0f));
    }

    [Fact]
    public void The_route_arrow_points_along_the_streets_towards_the_burger()
    {
        using var game = new GameFixture("delivery");
        // Two seconds for the arrow to turn towards its aim before it is measured.
        game.Host.Step(120);
        ArrowPointer arrow = game.Deliveries.arrowPointer!;
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(game.Bike.Transform.Position, arrow.target!.Position, NavMesh.AllAreas, path));
        // Corner 0 is where the path starts, so corner 1 is the first place to ride to. The arrow
        // has to point there and not straight at the burger through the houses.
        Vector3 toCorner = path[1] - arrow.Transform.Position;
        toCorner.Y = 0f;
        Vector3 aim = arrow.Transform.Forward;
        aim.Y = 0f;
        // With both directions flattened and of length one, a dot product above 0.9 means the
        // arrow is within about 26 degrees of the path.
        Assert.True(Vector3.Dot(Vector3.Normalize(toCorner), Vector3.Normalize(aim)) > 0.9f, $"arrow aims {aim}, the path goes {toCorner}");
        Assert.InRange(arrow.Transform.Position.Y - game.Bike.Transform.Position.Y, arrow.heightOffset - 0.01f, arrow.heightOffset + 0.01f);
    }

    [Fact]
    public void The_first_person_arrow_rides_on_the_bikes_compass_point()
    {
        using var game = new GameFixture("delivery");
        ArrowPointer first = game.Deliveries.firstPersonArrowPointer!;
        // This arrow is hidden while the third-person view is on, so the test switches it on by
        // hand instead of changing the camera.
        first.SceneObject.SetActive(true);
        game.Host.Step(2);
        Transform compass = game.Controller.bikeReferences.firstPersonCompassLocation!.Transform;
        // The arrow must hang under the compass point and also follow it as its player, so that it
        // moves with the handlebar view and not with the bike's root.
        Assert.Same(compass, first.Transform.Parent);
        Assert.Same(compass, first.player);
    }

    [Fact]
    public void The_session_starts_the_bike_on_a_lane_facing_along_its_respawn_point()
    {
        using var game = new GameFixture("delivery", seed: 11);
        RespawnPoint respawn = GameFixture.Find<RespawnPoint>();
        SceneObject point = respawn.lastRespawnPoint!;
        // Compared exactly and before any further step, because riding physics would move the bike
        // from the point.
        Assert.Equal(point.Transform.Position, game.Bike.Transform.Position);
        float yaw = Rotation.ToEuler(game.Controller.bikeReferences.Rotator.Rotation).Y;
        // The difference is taken the short way round the circle: 359 and 1 degrees are 2 apart,
        // not 358.
        Assert.InRange(MathF.Abs(VectorMath.DeltaAngle(Rotation.ToEuler(point.Transform.Rotation).Y, yaw)), 0f, 1f);
        game.Host.StepSeconds(2f);
        Assert.True(game.Controller.bikeIsGrounded);
        Assert.False(game.Bike.GetComponent<RagdollActivator>()!.isRagdollActivated);
    }

    [Fact]
    public void The_free_ride_has_no_deliveries_no_letters_and_no_enemies()
    {
        using var game = new GameFixture("free");
        DeliveryManager d = game.Deliveries;
        Assert.False(d.deliveryMode);
        Assert.Empty(d.pairedItems);
        // The delivery objects still exist in this mode but must all be hidden.
        Assert.All(d.deliveryItens.Concat(d.deliveryPlaces), o => Assert.False(o.ActiveSelf));
        Assert.False(d.arrowPointer!.SceneObject.ActiveSelf);
        float clock = d.timeLeftToDelivery;
        game.Host.StepSeconds(3f);
        // Exact equality is meant: the clock must stand still, not just run slowly.
        Assert.Equal(clock, d.timeLeftToDelivery);
        Assert.Empty(GameFixture.Find<CollectableManager>().lettersToInstantiate);
        Empina.Game.Enemies.EnemyManager enemies = GameFixture.Find<Empina.Game.Enemies.EnemyManager>();
        Assert.False(enemies.activateDogs || enemies.activatePolice || enemies.activateThugs);
    }

    [Fact]
    public void In_the_free_ride_the_rider_gets_off_walks_and_gets_back_on_standing_on_the_street()
    {
        using var game = new GameFixture("free");
        LeaveMoto leave = GameFixture.Find<LeaveMoto>();
        // The bike has to rest on the ground first, because the next lines take the street's
        // height from the rear wheel's contact.
        game.Host.StepSeconds(1f);
        Vector3 parkedAt = game.Bike.Transform.Position;
        // How far the bike's origin is above the street. With the origin at 0.6 and the contact at
        // 0.1 it is 0.5, and parkedAt.Y - rideHeight below gives the street's height again.
        float rideHeight = parkedAt.Y - game.Controller.rearWheelHit.Point.Y;

        leave.GoOnFoot();
        game.Host.Step(2);
        SceneObject parked = leave.emptyMoto!;
        SceneObject walker = leave.playerOnFoot!;
        // The parked bike and the walker stand on the ground under the bike, not at its riding height.
        Assert.InRange(parked.Transform.Position.Y - (parkedAt.Y - rideHeight), 0f, 0.1f);
        Assert.InRange(walker.Transform.Position.Y - (parkedAt.Y - rideHeight), -0.05f, 0.05f);

        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(4f);
        game.Host.Input.Release(Key.W);
        Vector3 walkedTo = walker.Transform.Position;
        // Shows that the walker really left the bike, so the later check on where the ride resumes
        // cannot pass by chance.
        Assert.True(Vector3.Distance(walkedTo, parkedAt) > 8f);

        leave.RideBike();
        game.Host.StepSeconds(1.5f);
        // The parked bike is a separate object, and it must be gone after mounting or two bikes
        // would stand in the street.
        Assert.True(parked.IsDestroyed);
        Assert.True(game.Controller.bikeIsGrounded);
        Assert.False(game.Bike.GetComponent<RagdollActivator>()!.isRagdollActivated);
        // The bike comes back where the walker stands, not where it was parked. Height is left
        // out, since the walker's origin is at the street and the bike's is above it.
        Assert.InRange(Vector2.Distance(new Vector2(walkedTo.X, walkedTo.Z), new Vector2(game.Bike.Transform.Position.X, game.Bike.Transform.Position.Z)), 0f, 0.5f);
    }

    [Fact]
    public void Switching_to_the_first_person_camera_swaps_the_riders_and_the_arrows_and_back()
    {
        using var game = new GameFixture("delivery");
        BikeReferences refs = game.Controller.bikeReferences;
        DeliveryManager d = game.Deliveries;
        game.Host.Step(10);
        Assert.True(refs.thirdPersonCharacter!.ActiveSelf);
        Assert.False(refs.firstPersonCharacter!.ActiveSelf);
        // Two rounds, so that a switch which works once but leaves something behind is noticed.
        for (int round = 0; round < 2; round++)
        {
            game.Host.Input.Tap(Key.C);
            game.Host.Step(2);
            Assert.True(refs.firstPersonCharacter.ActiveSelf);
            Assert.False(refs.thirdPersonCharacter.ActiveSelf);
            Assert.True(d.firstPersonArrowPointer!.SceneObject.ActiveSelf);
            Assert.False(d.arrowPointer!.SceneObject.ActiveSelf);
            game.Host.Input.Tap(Key.C);
            game.Host.Step(2);
            Assert.False(refs.firstPersonCharacter.ActiveSelf);
            Assert.True(refs.thirdPersonCharacter.ActiveSelf);
            Assert.False(d.firstPersonArrowPointer.SceneObject.ActiveSelf);
            Assert.True(d.arrowPointer.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_rider_kicks_from_the_keys_and_the_on_screen_buttons_with_the_body_that_is_shown()
    {
        using var game = new GameFixture("delivery");
        BikeReferences refs = game.Controller.bikeReferences;
        game.Host.Step(10);
        // Each body has its own switcher with its own kick state, which is how the test can tell
        // which of the two kicked.
        CustomAnimationSwitcher third = refs.thirdPersonCharacter!.GetComponent<CustomAnimationSwitcher>()!;
        CustomAnimationSwitcher first = refs.firstPersonCharacter!.GetComponent<CustomAnimationSwitcher>()!;
        Platform.Audio.AudioSource whoosh = third.kickSound!;

        game.Host.Input.Tap(Key.Q);
        game.Host.Step(2);
        Assert.True(third.isKicking);
        // The side is a sign: -1 for left and 1 for right.
        Assert.Equal(-1, third.kickSide);
        Assert.True(whoosh.IsPlaying);
        // Lets the kick run out, so that the checks on the other body start with nobody kicking.
        game.Host.StepSeconds(1.1f);

        // The play screen's kick buttons kick with the body shown: in first person, that one.
        Content.Screens.GameplayUi ui = SceneObject.FindComponent<Content.Screens.GameplayUiRoot>(true)!.Ui!;
        game.Host.Input.Tap(Key.C);
        game.Host.Step(2);
        Assert.True(refs.firstPersonCharacter.ActiveSelf);
        ui.KickRightButton!.Click();
        game.Host.Step(2);
        Assert.True(first.isKicking);
        Assert.Equal(1, first.kickSide);
        Assert.False(third.isKicking);
        game.Host.StepSeconds(1.1f);
        ui.KickLeftButton!.Click();
        game.Host.Step(1);
        Assert.Equal(-1, first.kickSide);

        // Behind the pause screen no key kicks.
        game.Host.StepSeconds(1.1f);
        game.Host.Input.Tap(Key.Escape);
        game.Host.Step(2);
        game.Host.Input.Tap(Key.E);
        game.Host.Step(2);
        // The earlier kick had time to finish before the pause. A kick seen here could therefore
        // have come from this key alone.
        Assert.False(first.isKicking);
    }

    [Fact]
    public void The_free_ride_opens_on_its_options_and_the_get_off_button_shows_only_when_slow()
    {
        using var game = new GameFixture("free");
        FreeMode free = GameFixture.Find<FreeMode>();
        MenuNavigator screens = MenuNavigator.Instance!;
        Assert.True(screens.freeModeOptions!.ActiveSelf);
        Assert.False(screens.gameplayScreen!.ActiveSelf);
        // Checked in the hierarchy, because the clock's text may be active itself while a parent
        // is hidden.
        Assert.False(game.Deliveries.timeLeftToDeliveryUI!.SceneObject.ActiveInHierarchy);

        free.PlayFreeMode();
        game.Host.Step(2);
        Assert.True(screens.gameplayScreen.ActiveSelf);
        Assert.Equal(LocalizationManager.Get("free_mode_opening_alert"), UiAlerts.Live!.alertList![0]);
        SceneObject getOff = GameFixture.Find<LeaveMoto>().leaveMotoButton!;
        Assert.True(getOff.ActiveSelf);

        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(3f);
        Assert.True(game.ForwardSpeed > 6f);
        // Above 6 m/s the button must be hidden, and it must return once braking brings the speed
        // below that.
        Assert.False(getOff.ActiveSelf);
        game.Host.Input.Release(Key.W);
        game.Host.Input.Hold(Key.S);
        game.Host.StepSeconds(3f);
        game.Host.Input.Release(Key.S);
        game.Host.Step(2);
        Assert.True(game.ForwardSpeed < 6f);
        Assert.True(getOff.ActiveSelf);
    }

    [Fact]
    public void The_delivery_day_never_shows_the_get_off_button()
    {
        using var game = new GameFixture("delivery");
        game.Host.StepSeconds(1f);
        // The bike is slow enough for the button to show in the free ride, so it is the mode that
        // hides it here.
        Assert.True(game.ForwardSpeed < 6f);
        Assert.False(GameFixture.Find<LeaveMoto>().leaveMotoButton!.ActiveSelf);
    }

    [Fact]
    public void The_ball_in_a_goal_is_celebrated_and_at_the_mystery_spot_solves_the_mystery()
    {
        using var game = new GameFixture("delivery");
        SceneObject ball = SceneObject.Find("Ball")!;
        var body = ball.GetComponent<Empina.Platform.Physics.RigidBody>()!;
        SceneObject goal = SceneObject.Find("Gol")!;
        // The physics body is moved, not the transform, and a few frames follow so that the goal
        // can notice the ball.
        body.Position = goal.Transform.Position;
        game.Host.Step(3);
        Assert.Equal(new[] { Gol.GoalText }, UiAlerts.Live!.alertList);

        body.Position = SceneObject.Find("MysterySpot")!.Transform.Position;
        game.Host.Step(3);
        // The list is compared as a whole, so the mystery's text must have replaced the goal's.
        Assert.Equal(new[] { EasterEgg.SolvedText }, UiAlerts.Live.alertList);
    }

    [Fact]
    public void The_walker_stops_at_a_buildings_wall()
    {
        using var game = new GameFixture("free");
        LeaveMoto leave = GameFixture.Find<LeaveMoto>();
        game.Host.Step(30);
        leave.GoOnFoot();
        game.Host.Step();
        // The layout is worked out again from seed 1 and not taken from the running game. It
        // matches the streets only while the fixture builds its city from the same seed.
        Empina.Content.City.CityLayout layout = Empina.Content.City.CityLayout.ForSeed(1);
        // First throws when no building qualifies, so a layout without one fails the test here and
        // does not skip it.
        Empina.Content.City.Building b = layout.Buildings.First(x => x.Floors >= 2 && !x.Inner);
        Vector3 outward = Empina.Content.City.Facings.Direction(b.Front);
        SceneObject walker = leave.playerOnFoot!;
        // Starts 3 m in front of the door and facing it, so that holding W leads straight at the
        // wall.
        walker.Transform.SetPositionAndRotation(b.Door + outward * 3f, Rotation.LookRotation(-outward, Vector3.UnitY));
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(4f);
        game.Host.Input.Release(Key.W);
        Vector3 p = walker.Transform.Position;
        Assert.False(b.Footprint.Contains(p.X, p.Z), $"walked into the building to {p}");
        // The way made towards the wall, out of the 3 m at the start. Someone who never moved
        // would also be outside the building, so over 2 m is required.
        Assert.True(Vector3.Dot(b.Door + outward * 3f - p, outward) > 2f, "the walker did not walk up to the wall");
    }
}
