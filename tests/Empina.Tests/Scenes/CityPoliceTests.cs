/*
 * Plays the police side of the game through simulated input and checks what the cars, the crime
 * counter and the screens do in return. Each test builds its own GameFixture for a mode, brings
 * the bike or its rider into a situation, steps the host frame by frame, and then reads components
 * and UI. Ui and the manager lookups search through GameFixture, so the fixture has to be created
 * before they are used. The game advances when the host is stepped, which is why steps stand
 * between placing the bike, pressing keys and asserting. The free mode also needs its Play button
 * clicked before the ride starts.
 */
using System.Numerics;
using Empina.Content.City;
using Empina.Content.Screens;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Xunit;

namespace Empina.Tests.GameScenes;

/// <summary>The police in the game's own city: a chase round a corner, an escape, the fourth capture and the rev bomb.</summary>
public class CityPoliceTests
{
    /// <summary>
    /// Looked up again on each use, so the property follows the current fixture's scene instead of
    /// holding a UI from an earlier test.
    /// </summary>
    private static GameplayUi Ui => GameFixture.Find<GameplayUiRoot>().Ui!;

    /// <summary>The east-west street 45 m north of the first police station (the one at x 52, on the street at x 45).</summary>
    private const float SideStreetZ = 45f - CityLayout.LaneOffset;

    /// <summary>
    /// Takes every car of the manager, switched on or not; callers filter by ActiveSelf or
    /// isChasing. ToList fixes the set of cars, while their states are still read live.
    /// </summary>
    private static List<PoliceAI> Cars(EnemyManager m) => m.police.Select(o => o.GetComponent<PoliceAI>()!).ToList();

    [Fact]
    public void A_rev_bomb_near_a_station_brings_a_car_that_follows_the_rider_round_the_corner_and_catches_him()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        CrimesManager crimes = GameFixture.Find<CrimesManager>();
        // Round the corner from the station, facing east along the side street.
        game.Teleport(new Vector3(68f, 0f, SideStreetZ));
        // A yaw of 90 about the up axis turns north (+Z) into east (+X). Taking the lane offset
        // off the street's z puts the rider on his right-hand side when he faces that way.
        RespawnPoint.FaceAlong(game.Bike, Rotation.AngleAxis(90f, Vector3.UnitY));
        // The cars start switched off, so the manager needs some steps at the new place before the
        // nearby ones can be found awake.
        game.Host.Step(10);
        List<PoliceAI> awake = Cars(enemies).Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(3, awake.Count);

        game.Host.Input.Tap(Key.R);
        game.Host.Step();
        Assert.True(enemies.trickManager!.isCommitingCrime);
        Assert.Equal(LocalizationManager.Get("gameplay_infringement_rev_bombing"), Ui.CrimeName.Text);
        // One step after the key all three cars must already be chasing; the loop below looks at
        // these same cars and no others.
        Assert.All(awake, c => Assert.Equal(PoliceState.ChasingPlayer, c.currentState));
        // The rider rolls on down the side street.
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(1.2f);
        game.Host.Input.Release(Key.W);

        // Keeps the yaw of each car at its first and at its latest chasing frame, so the turn at
        // the corner can be measured after the chase.
        var headings = new Dictionary<PoliceAI, (float first, float last)>();
        bool flashed = false, sirenShown = false;
        float glow = 0f;
        int frames = 0;
        // Ends at the capture or after 1200 steps, about 20 seconds. A chase that never catches
        // the rider therefore fails at the crime count below instead of hanging.
        while (crimes.crimesCommited == 0 && frames++ < 60 * 20)
        {
            game.Host.Step();
            // Cars that have stopped chasing are left out, since a car sent home by the capture
            // need not sound its siren or keep to the road.
            foreach (PoliceAI c in awake.Where(c => c.isChasing))
            {
                Vector3 p = c.Transform.Position;
                // The mask has only the road's bit set, so a car more than 10 cm from road surface
                // fails even when it stands on other walkable ground.
                Assert.True(NavMesh.SamplePosition(p, out NavMeshHit hit, 0.1f, 1 << (int)WalkArea.Road), $"{c.Name} left the road at {p}");
                float yaw = Rotation.ToEuler(c.Transform.Rotation).Y;
                // The first yaw is kept and the last one overwritten. A car seen at 0, 40 and 90
                // degrees ends up as (0, 90).
                headings[c] = headings.TryGetValue(c, out var h) ? (h.first, yaw) : (yaw, yaw);
                // Collected with |= over the whole chase, because a flashing lamp may be dark in
                // any single frame.
                flashed |= c.lights!.litLamp != 0;
                Assert.True(c.audioSource!.IsPlaying && c.audioSource.SpatialBlend == 1f, "the siren sounds from the car");
            }
            sirenShown |= Ui.PoliceSiren.SceneObject.ActiveSelf;
            glow = MathF.Max(glow, Ui.PoliceProximity.Color.A);
        }

        Assert.Equal(1, crimes.crimesCommited);
        Assert.True(game.Bike.GetComponent<RagdollActivator>()!.isRagdollActivated);
        Assert.True(Ui.CrimeCommitedScreen.ActiveSelf);
        Assert.Equal(string.Format(LocalizationManager.Get("gameplay_police_captured_and_released"), 2), Ui.CrimeMessage.Text);
        Assert.EndsWith(LocalizationManager.Get("gameplay_money_made_in_session"), Ui.CrimeMoney.Text);
        Assert.Same(Ui.CrimeBadgeMark, Ui.CrimeBadges[0].Sprite);
        Assert.NotSame(Ui.CrimeBadgeMark, Ui.CrimeBadges[1].Sprite);
        // The first car out turned from the street north into the side street east.
        (float first, float last) = headings.Values.First();
        // A clean right-angle turn gives 90; the band allows 30 degrees either way for a car
        // caught while it is still straightening or swinging.
        Assert.InRange(MathF.Abs(VectorMath.DeltaAngle(first, last)), 60f, 120f);
        Assert.True(flashed, "the light bar flashed");
        Assert.True(sirenShown, "the siren icon showed");
        Assert.InRange(glow, 0.5f, 1f);

        // Every car is sent home; continuing gets the rider up with the chase over.
        game.Host.Step(2);
        Assert.All(Cars(enemies), c => Assert.False(c.isChasing));
        Ui.BtnContinue.Click();
        game.Host.Step(2);
        Assert.True(Ui.GameplayScreen.ActiveSelf);
        Assert.False(game.Bike.GetComponent<RagdollActivator>()!.isRagdollActivated);
        Assert.False(Ui.PoliceSiren.SceneObject.ActiveSelf);
        // Messages about the ragdoll template are tolerated here; any other reported problem fails
        // the test.
        Assert.DoesNotContain(game.Problems, p => !p.Contains("ragdoll template", StringComparison.Ordinal));
    }

    /// <summary>
    /// The escape: a wheelie starts the chase, then the throttle stays down until the trick banner
    /// shows. The crime counter must still be 0 at the end.
    /// </summary>
    [Fact]
    public void A_rider_who_keeps_going_loses_the_police_and_earns_the_trick()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        TrickManager tricks = GameFixture.Find<TrickManager>();
        // On the station's street, just past it, facing north: a long straight ahead.
        game.Teleport(new Vector3(45f + CityLayout.LaneOffset, 0f, 14f));
        RespawnPoint.FaceAlong(game.Bike, Rotation.AngleAxis(0f, Vector3.UnitY));
        game.Host.Step(30);
        game.Host.Input.Hold(Key.W);
        game.Host.Input.Hold(Key.LeftShift);
        game.Host.StepSeconds(1f);
        Assert.Contains(Cars(enemies), c => c.isChasing);
        // Only the wheelie key is let go. W stays held through the loop below, which is what
        // carries the rider away from the cars.
        game.Host.Input.Release(Key.LeftShift);

        bool lost = false;
        for (int f = 0; f < 60 * 12 && !lost; f++)
        {
            game.Host.Step();
            // Both the text and the banner are checked, since the label could hold the right words
            // while the banner is hidden.
            lost = Ui.TrickName.Text == LocalizationManager.Get("gameplay_trick_lost_cops") && Ui.TrickBanner.ActiveSelf;
        }

        Assert.True(lost, "the lost-cops trick showed");
        Assert.Equal(0, GameFixture.Find<CrimesManager>().crimesCommited);
        // Left behind, a switched-off car is back at its spot.
        PoliceAI off = Cars(enemies).First(c => !c.SceneObject.ActiveSelf);
        Assert.Equal(PoliceState.Idle, off.currentState);
        Assert.Equal(off.initialPosition, off.Transform.Position);
        _ = tricks;
    }

    /// <summary>
    /// Covers both ways out of a seized bike: the ad, which resets the counter and returns the
    /// bike, and giving up, which ends the day.
    /// </summary>
    [Fact]
    public void The_fourth_capture_takes_the_bike_until_the_ad_is_watched_or_the_player_gives_up()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        CrimesManager crimes = GameFixture.Find<CrimesManager>();
        // Three earlier captures are written straight into the counter, so the next one is the
        // fourth and no chases have to be played.
        crimes.crimesCommited = 3;
        game.Teleport(new Vector3(45f + CityLayout.LaneOffset, 0f, 18f));
        game.Host.Step(10);
        // First throws when no car is awake, so this line also proves that the ten steps near the
        // station switched one on.
        PoliceAI car = Cars(enemies).First(c => c.SceneObject.ActiveSelf);
        // Riding into a parked police car is a capture too.
        car.OnCollisionEnter(new Platform.Physics.Collision(car.GetComponent<Platform.Physics.Collider>()!,
            game.Controller.bikeReferences.collider!, Array.Empty<Platform.Physics.ContactPoint>(), Vector3.Zero, Vector3.Zero));

        Assert.Equal(4, crimes.crimesCommited);
        Assert.Equal(LocalizationManager.Get("gameplay_police_captured_moto"), Ui.CrimeMessage.Text);
        Assert.False(Ui.BtnContinue.SceneObject.ActiveSelf);
        Assert.True(Ui.BtnRetrieveMoto.SceneObject.ActiveSelf);
        Assert.True(Ui.BtnGiveUp.SceneObject.ActiveSelf);
        Assert.All(Ui.CrimeBadges, b => Assert.Same(Ui.CrimeBadgeMark, b.Sprite));
        // The bike is looked at only after two seconds, so it may stay in the scene for a while
        // after the crime screen opens.
        game.Host.StepSeconds(2f);
        Assert.False(game.Bike.ActiveSelf);

        Ui.BtnRetrieveMoto.Click();
        // The click asks for the ad and this call plays it through; the two steps after it let the
        // reward reach the counter, the screens and the bike.
        Empina.Tests.Session.AdWatch.Next(game.Host);
        game.Host.Step(2);

        Assert.Equal(0, crimes.crimesCommited);
        Assert.True(Ui.GameplayScreen.ActiveSelf);
        Assert.True(game.Bike.ActiveSelf);
        Assert.Equal(LocalizationManager.Get("gameplay_alert_crimes_cleared"), Ui.Alert.Text);
        Assert.All(Ui.CrimeBadges, b => Assert.NotSame(Ui.CrimeBadgeMark, b.Sprite));
        Assert.True(Ui.BtnContinue.SceneObject.ActiveSelf);
        Assert.False(Ui.BtnRetrieveMoto.SceneObject.ActiveSelf);

        // Seized again, the player gives up: the day is over.
        crimes.crimesCommited = 3;
        // Called directly, without a car. With the counter at 3 this is again a fourth crime,
        // which brings the give-up button back.
        crimes.CommitCrime();
        Ui.BtnGiveUp.Click();
        // No step runs after the click, so the game-over screen has to open within the click
        // itself.
        Assert.True(Ui.GameoverScreen.ActiveSelf);
    }

    /// <summary>
    /// The wave starts while the rider is on the bike and must run to its end without him. The two
    /// cases take him off in different ways, by a crash on a delivery day and by getting off in the
    /// free ride.
    /// </summary>
    [Theory]
    [InlineData("crash")]
    [InlineData("get off")]
    public void A_rev_bomb_wave_ends_and_clears_the_crime_flag_when_the_rider_leaves_his_bike(string how)
    {
        using var game = new GameFixture(how == "get off" ? "free" : "delivery");
        if (how == "get off")
        {
            Ui.BtnPlay.Click();
        }
        game.Host.StepSeconds(1f);
        TrickManager tricks = GameFixture.Find<TrickManager>();
        Shockwave wave = GameFixture.Find<Shockwave>();

        game.Host.Input.Tap(Key.R);
        game.Host.Step();
        Assert.True(tricks.isCommitingCrime);
        // The sphere is held in a local because the wave removes it at the end, and IsDestroyed is
        // asked of this same object afterwards.
        SceneObject sphere = wave.instantiatedShockwave!;
        Assert.True(Vector3.Distance(game.Bike.Transform.Position, sphere.Transform.Position) < 0.5f, "the wave starts at the bike");
        if (how == "crash")
        {
            game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        }
        else
        {
            GameFixture.Find<LeaveMoto>().GoOnFoot();
        }
        // A tenth of a second more than the wave's own duration, so the checks do not fall on its
        // last frame.
        game.Host.StepSeconds(wave.shockwaveDuration + 0.1f);

        Assert.False(tricks.isCommitingCrime);
        Assert.True(sphere.IsDestroyed);
        Assert.False(Ui.CrimeBanner.ActiveSelf);
    }

    /// <summary>
    /// Counts bombs over one ride. Each new source is tried after a full cooldown, so a missing
    /// bomb points at that source and not at the wait.
    /// </summary>
    [Fact]
    public void The_rev_bomb_goes_off_from_its_key_its_pad_button_and_its_screen_button_on_the_bike_only()
    {
        using var game = new GameFixture("free");
        Ui.BtnPlay.Click();
        game.Host.StepSeconds(0.5f);
        RevBombControl control = Ui.RevBomb;
        // The keyboard is the default: the on-screen button is hidden with the other pads.
        Assert.False(Ui.RevBombButton.SceneObject.ActiveInHierarchy);

        game.Host.Input.Tap(Key.R);
        game.Host.Step();
        Assert.Equal(1, control.bombs);
        // Once a cooldown.
        game.Host.Input.Tap(Key.R);
        game.Host.Step();
        Assert.Equal(1, control.bombs);
        game.Host.StepSeconds(control.cooldown);
        game.Host.Input.SetButton("X", true);
        game.Host.Step();
        // Let go after one step, so the pad button is not still held during the later steps.
        game.Host.Input.SetButton("X", false);
        Assert.Equal(2, control.bombs);
        game.Host.StepSeconds(control.cooldown);
        GameFixture.Find<InputModeSetting>().SetMode(InputModeSetting.Arrows);
        game.Host.Step();
        Assert.True(Ui.RevBombButton.SceneObject.ActiveInHierarchy);
        Ui.RevBombButton.Click();
        // The count rises without a step after the click: the screen button fires at once, while
        // the key and the pad are read during a step.
        Assert.Equal(3, control.bombs);

        // On foot there is no engine to rev; the enemy manager measures the walker where he stands.
        game.Host.StepSeconds(control.cooldown);
        LeaveMoto leave = GameFixture.Find<LeaveMoto>();
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        leave.GoOnFoot();
        game.Host.Step();
        Assert.Same(leave.playerOnFoot, enemies.activePlayer);
        game.Host.Input.Tap(Key.R);
        game.Host.Step();
        // The cooldown ran out before he got off, so the refusal comes from being on foot. Fire is
        // also called directly to check its return value, not just the key.
        Assert.False(control.Fire());
        Assert.Equal(3, control.bombs);
        leave.RideBike();
        game.Host.Step();
        Assert.Same(game.Bike, enemies.activePlayer);
    }

    /// <summary>
    /// Gives each mode the same stunt. The free ride still has its 12 cars in the scene, so the
    /// switch activatePolice, not an empty list, is what must keep them away.
    /// </summary>
    [Theory]
    [InlineData("delivery", 12, true)]
    [InlineData("event", 9, true)]
    [InlineData("free", 12, false)]
    public void Delivery_days_and_the_event_have_police_and_the_free_ride_has_none(string mode, int cars, bool police)
    {
        using var game = new GameFixture(mode);
        if (mode == "free")
        {
            Ui.BtnPlay.Click();
        }
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        Assert.Equal(cars, enemies.police.Count);
        Assert.Equal(police, enemies.activatePolice);
        Assert.All(enemies.police, c => Assert.False(c.ActiveSelf));

        // A wheelie past the station.
        game.Teleport(new Vector3(45f + CityLayout.LaneOffset, 0f, 14f));
        RespawnPoint.FaceAlong(game.Bike, Rotation.AngleAxis(0f, Vector3.UnitY));
        game.Host.Input.Hold(Key.W);
        game.Host.Input.Hold(Key.LeftShift);
        game.Host.StepSeconds(1.5f);

        // Works both ways: some car must chase where police are on, and none may where they are
        // off.
        Assert.Equal(police, Cars(enemies).Any(c => c.isChasing));
    }

    [Fact]
    public void Leaving_the_day_in_the_middle_of_a_chase_is_quiet()
    {
        using var game = new GameFixture("delivery");
        game.Teleport(new Vector3(45f + CityLayout.LaneOffset, 0f, 20f));
        game.Host.Step(5);
        game.Host.Input.Tap(Key.R);
        game.Host.StepSeconds(1f);
        // Makes sure a chase is really running; without it, leaving the day would prove nothing
        // about cars in pursuit.
        Assert.Contains(Cars(GameFixture.Find<EnemyManager>()), c => c.isChasing);

        Ui.BtnPauseMainMenu.Click();
        game.Host.StepSeconds(1f);

        Assert.Equal(Content.EmpinaGame.MainMenuScene, game.Host.ActiveScene);
        // Looser than the chase test: only problems that begin with "Error" count here.
        Assert.DoesNotContain(game.Problems, p => p.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fallen_rider_in_a_high_gear_is_not_speeding()
    {
        using var game = new GameFixture("delivery");
        TrickManager tricks = GameFixture.Find<TrickManager>();
        game.Host.Step(5);
        game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        // Set after the fall with no step in between, so no frame sees a mounted rider in fifth
        // gear. Any speeding crime would have to come from the fallen one.
        game.Controller.currentGear = 5;
        game.Host.Step(2);

        Assert.False(tricks.isCommitingCrime);
        Assert.False(Ui.CrimeBanner.ActiveSelf);
    }
}
