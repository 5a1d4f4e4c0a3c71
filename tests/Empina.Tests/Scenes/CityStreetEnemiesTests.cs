/*
 * Plays the thugs and dogs of the city through simulated input: chases, thefts, catches, escapes
 * and the camera shots that follow, and also measures the ground patches that slow the bike. Most
 * tests take an enemy on level ground, use RoadOutFrom to find the street before its home, put the
 * bike there and step the host until a state changes or a frame limit runs out. Things that show
 * only in passing are gathered over the loop and asserted after it. InView checks the camera shots
 * on each frame. A step counts as a sixtieth of a second in the limits and printed times.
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
using Xunit.Abstractions;

namespace Empina.Tests.GameScenes;

/// <summary>Thugs and dogs in the game's own city: a theft at an alley, an escape, a yard dog and the rev bomb.</summary>
public class CityStreetEnemiesTests
{
    private readonly ITestOutputHelper output;

    public CityStreetEnemiesTests(ITestOutputHelper output) => this.output = output;

    private static GameplayUi Ui => GameFixture.Find<GameplayUiRoot>().Ui!;

    /// <summary>
    /// Navigation masks carry one bit per area, so the area's number becomes a shift; an area
    /// numbered 3 would give the mask 8.
    /// </summary>
    private const int RoadMask = 1 << (int)WalkArea.Road;

    /// <summary>The nearest road lane point straight out from an enemy's home along <paramref name="outward"/>.</summary>
    internal static Vector3 RoadOutFrom(Vector3 home, Vector3 outward)
    {
        // Only the flat direction matters. It must have some horizontal length, since a vector
        // straight up would become zero here and could not be normalized.
        outward.Y = 0f;
        outward = Vector3.Normalize(outward);
        // Probes every half metre from 1 m to 39.5 m. The 3 m search allows for height, and the
        // flat limit of 0.3 m rejects road found off to the side: with the kerb 7 m out, the probe
        // at 5 m finds road 2 m away and goes on, the probe at 7 m is taken, and the result lies
        // 10 m from home.
        for (float d = 1f; d < 40f; d += 0.5f)
        {
            Vector3 probe = home + outward * d;
            // The street may lie a little above or below on a hill.
            if (NavMesh.SamplePosition(probe, out NavMeshHit hit, 3f, RoadMask) && Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(probe.X, probe.Z)) < 0.3f)
            {
                // Into the near lane, off the kerb.
                return hit.Position + outward * 3f;
            }
        }
        // Fails loudly with the home position, so a badly placed enemy is not mistaken for a fault
        // in the chase.
        throw new InvalidOperationException($"no road out from {home}");
    }

    /// <summary>The heading (degrees) along the street for a rider whose way out of an alley or yard is <paramref name="outward"/>.</summary>
    internal static float AlongStreet(Vector3 outward) => MathF.Abs(outward.X) > MathF.Abs(outward.Z) ? 0f : 90f;

    /// <summary>
    /// Picks the first thug below 1 m height whose forward is within about 26 degrees of north or
    /// south (cosine above 0.9). First throws when there is none. The direction is handed out
    /// unflattened; RoadOutFrom flattens its own copy.
    /// </summary>
    internal static ThugAI ThugFacingNorthOrSouth(EnemyManager enemies, out Vector3 outward)
    {
        ThugAI thug = enemies.thugs.Select(t => t.GetComponent<ThugAI>()!).First(t => t.Transform.Position.Y < 1f && MathF.Abs(t.Transform.Forward.Z) > 0.9f);
        outward = thug.Transform.Forward;
        return thug;
    }

    /// <summary>
    /// Follows one theft from start to finish: the run out of the alley, the knock-down, the
    /// getaway shot, the bike-stolen screen and the return of the bike through the ad. The phases
    /// build on each other, so they have to stay in this order.
    /// </summary>
    [Fact]
    public void A_thug_comes_out_of_his_alley_knocks_the_rider_off_and_the_bike_is_gone()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        TrickManager tricks = GameFixture.Find<TrickManager>();
        ThugAI thug = ThugFacingNorthOrSouth(enemies, out Vector3 outward);
        Vector3 home = thug.Transform.Position;
        Vector3 street = RoadOutFrom(home, outward);
        // Stopped on the street in front of the alley.
        game.Teleport(street);
        // The alley opens north or south here, so AlongStreet gives 90 and the bike faces east
        // along the street instead of into the houses.
        RespawnPoint.FaceAlong(game.Bike, Rotation.AngleAxis(AlongStreet(outward), Vector3.UnitY));
        game.Host.Step();
        Assert.True(thug.SceneObject.ActiveSelf, "the thug was not switched on");

        bool chased = false, shouted = false, legsMoved = false;
        int frames = 0;
        // The theft counter ends the loop; at most 600 steps are run, and a thug who never arrives
        // is caught by the count of 1 below.
        while (thug.thefts == 0 && frames++ < 60 * 10)
        {
            game.Host.Step();
            chased |= thug.currentState == EnemyState.Chasing;
            shouted |= thug.audioSource!.IsPlaying && thug.sounds.Contains(thug.audioSource.Clip!);
            // Both must hold in the same frame: a speed above 3 fed to the animator and the Run
            // state playing. Either alone could be true while he slides or runs on the spot.
            legsMoved |= thug.animator!.GetFloat("Speed") > 3f && thug.animator.CurrentStateName == "Run";
            // Checked only while he chases, because the theft ends the chase and puts him back in
            // his alley.
            if (thug.currentState == EnemyState.Chasing)
            {
                Assert.True(NavMesh.SamplePosition(thug.Transform.Position, out _, 0.3f, Content.Templates.StreetEnemies.WalkMask), $"the thug left the walkable ground at {thug.Transform.Position}");
            }
        }
        output.WriteLine($"caught after {frames / 60f:0.00} s");
        Assert.True(chased && shouted && legsMoved, $"chased {chased}, shouted {shouted}, ran {legsMoved}");
        Assert.Equal(1, thug.thefts);
        RagdollActivator crash = game.Bike.GetComponent<RagdollActivator>()!;
        Assert.True(crash.isRagdollActivated);

        // He rides off on the bike down the street while the rider lies in the road, in a shot of their own.
        CutsceneManager shots = GameFixture.Find<CutsceneManager>();
        Assert.Equal(CutsceneKind.StolenBike, shots.playing);
        SceneObject getaway = shots.getaway!;
        // Taken before the shot is stepped, so the distance ridden is measured from where the
        // getaway starts.
        Vector3 setOff = getaway.Transform.Position;
        Assert.True(shots.shotCamera!.SceneObject.ActiveInHierarchy, "the shot has its camera");
        Assert.False(crash.bikeRagdollInstance!.ActiveSelf, "the fallen bike is his now, not lying in the road");
        // Keeps the greatest distance from the start, not the path length, so circling on the spot
        // would not pass for riding off.
        float farthest = 0f;
        int shotFrames = 0;
        while (shots.isPlaying && shotFrames++ < 60 * 10)
        {
            Assert.False(Ui.BikeStolenScreen.ActiveSelf, "the bike-stolen screen waits for the shot");
            Assert.False(Ui.FallFromBikeScreen.ActiveSelf, "no getting up while he rides off");
            // The counter is already 1 on the first pass. That frame is excused because input may
            // have been let through before the theft; from the second on it must be blocked.
            Assert.True(shotFrames == 1 || !game.Bike.GetComponent<BikeInputProvider>()!.inputEnabled, "the rider takes no input during the shot");
            Assert.NotNull(crash.characterRagdollInstance);
            Assert.False(thug.animator!.SceneObject.ActiveSelf, "he is on the bike, not in his alley as well");
            Vector3 lens = shots.shotCamera.Transform.Position;
            farthest = MathF.Max(farthest, Vector3.Distance(getaway.Transform.Position, setOff));
            // Asked on every frame, so the camera may not lose the thief or the fallen rider even
            // for a moment.
            Assert.True(InView(shots.shotCamera, getaway.Transform.Position) && InView(shots.shotCamera, crash.hipTransform!.Position),
                $"both in the shot at {shotFrames / 60f:0.00} s (lens {lens}, bike {getaway.Transform.Position}, rider {crash.hipTransform.Position})");
            game.Host.Step();
        }
        output.WriteLine($"the getaway shot lasts {shotFrames / 60f:0.00} s; the bike rides {farthest:0.0} m");
        // The count equals the steps the shot took. A shot that never ended would stop at the
        // limit of about 10 seconds and fail here.
        Assert.InRange(shotFrames / 60f, 2f, 4f);
        Assert.True(farthest > 10f, $"he rode off only {farthest:0.0} m");
        Assert.True(getaway.IsDestroyed, "the getaway leaves with the shot");
        Assert.True(thug.animator!.SceneObject.ActiveSelf, "he is back in his alley after the shot");
        Assert.False(shots.shotCamera.SceneObject.ActiveInHierarchy);
        // The screen is given two steps after the shot to open; inside the loop it had to stay
        // closed.
        game.Host.Step(2);
        Assert.True(Ui.BikeStolenScreen.ActiveSelf, "the bike-stolen screen is open");
        Assert.EndsWith(LocalizationManager.Get("gameplay_money_made_in_session"), Ui.StolenMoney.Text);
        // He is back in his alley; being robbed is no trick.
        Assert.Equal(EnemyState.Idle, thug.currentState);
        Assert.True(Vector3.Distance(home, thug.Transform.Position) < 0.5f);
        Assert.NotEqual(LocalizationManager.Get("gameplay_trick_lost_thugs"), Ui.TrickName.Text);
        // The thug has stopped chasing, which could look like an escape, so neither the lost-thugs
        // trick nor its time bonus may be given.
        Assert.Equal(0f, tricks.timeBonus);
        // Another touch of the rider, lying on the ground now, does nothing.
        thug.OnCollisionEnter(new Platform.Physics.Collision(thug.GetComponent<Platform.Physics.Collider>()!,
            game.Controller.bikeReferences.collider!, Array.Empty<Platform.Physics.ContactPoint>(), Vector3.Zero, Vector3.Zero));
        // The rider is already down, so the second collision must not count as another theft.
        Assert.Equal(1, thug.thefts);

        // The screen stays (the fall screen does not come over it) until the ad gives the bike back.
        game.Host.StepSeconds(3f);
        Assert.True(Ui.BikeStolenScreen.ActiveSelf, "the bike-stolen screen stays open");
        Assert.False(Ui.FallFromBikeScreen.ActiveSelf);
        Ui.BtnStolenRetrieve.Click();
        // The click alone does not return the bike: the ad has to finish, and the steps after it
        // let the screens change.
        Empina.Tests.Session.AdWatch.Next(game.Host);
        game.Host.Step(2);
        Assert.True(Ui.GameplayScreen.ActiveSelf);
        Assert.True(game.Bike.ActiveSelf);
        Assert.False(game.Bike.GetComponent<RagdollActivator>()!.isRagdollActivated);
        Assert.Equal(LocalizationManager.Get("gameplay_alert_moto_retrieved"), Ui.Alert.Text);
        Assert.DoesNotContain(game.Problems, p => !p.Contains("ragdoll template", StringComparison.Ordinal));
        CutsceneTests.RidesOff(game);
    }

    /// <summary>Whether a point is inside the camera's picture (16:9, with a small margin).</summary>
    internal static bool InView(Platform.Cameras.VirtualCamera cam, Vector3 point)
    {
        // Turns the point into the camera's own axes, where Z is the distance ahead, X sideways
        // and Y up.
        Vector3 local = Vector3.Transform(point - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        // Rejects points behind the lens or closer than half a metre, which also keeps the
        // divisions below away from zero.
        if (local.Z <= 0.5f)
        {
            return false;
        }
        // Half the vertical angle as a slope, less 5 percent for the margin. With a field of view
        // of 60 that is 0.577 * 0.95 = 0.548, so a point 10 m ahead may be 5.5 m up or down and,
        // times 16/9, about 9.7 m to either side.
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * 0.95f;
        return MathF.Abs(local.Y / local.Z) <= tanV && MathF.Abs(local.X / local.Z) <= tanV * 16f / 9f;
    }

    /// <summary>
    /// The escape from the same start as the theft, except that the throttle goes down as soon as
    /// the thug chases. He must end up idle at home with no theft, and the rider gets a time bonus
    /// of 1.
    /// </summary>
    [Fact]
    public void A_rider_who_rides_off_loses_the_thug_and_earns_the_trick()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        TrickManager tricks = GameFixture.Find<TrickManager>();
        ThugAI thug = ThugFacingNorthOrSouth(enemies, out Vector3 outward);
        Vector3 home = thug.Transform.Position;
        Vector3 street = RoadOutFrom(home, outward);
        float heading = AlongStreet(outward);
        game.Teleport(street);
        RespawnPoint.FaceAlong(game.Bike, Rotation.AngleAxis(heading, Vector3.UnitY));
        game.Host.Step();
        Assert.Equal(EnemyState.Chasing, thug.currentState);
        game.Host.Input.Hold(Key.W);

        bool lost = false;
        for (int f = 0; f < 60 * 10 && !lost; f++)
        {
            game.Host.Step();
            lost = Ui.TrickName.Text == LocalizationManager.Get("gameplay_trick_lost_thugs") && Ui.TrickBanner.ActiveSelf;
        }
        Assert.True(lost, "the lost-thugs trick showed");
        Assert.Equal(0, thug.thefts);
        Assert.False(game.Bike.GetComponent<RagdollActivator>()!.isRagdollActivated);
        Assert.Equal(EnemyState.Idle, thug.currentState);
        Assert.True(Vector3.Distance(home, thug.Transform.Position) < 0.5f);
        Assert.Equal(1f, tricks.timeBonus, 3);
    }

    /// <summary>A dog on level ground whose yard opens north or south, and the street in front of its gate.</summary>
    private static DogAI YardDog(EnemyManager enemies, out Vector3 street, out float heading)
    {
        // The same choice as for the thugs: low ground and a forward close to north or south. The
        // street and the heading come from the dog's forward, which here points out through the
        // gate.
        DogAI dog = enemies.dogs.Select(d => d.GetComponent<DogAI>()!).First(d => d.Transform.Position.Y < 1f && MathF.Abs(d.Transform.Forward.Z) > 0.9f);
        Vector3 outward = dog.Transform.Forward;
        street = RoadOutFrom(dog.Transform.Position, outward);
        heading = AlongStreet(outward);
        return dog;
    }

    /// <summary>
    /// Takes one dog through bark, run, wound and catch. The rider never moves off, so the dog has
    /// to cover the whole distance.
    /// </summary>
    [Fact]
    public void A_yard_dog_runs_out_of_its_gate_barking_is_hurt_by_the_rev_bomb_and_knocks_the_rider_off()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        TrickManager tricks = GameFixture.Find<TrickManager>();
        DogAI dog = YardDog(enemies, out Vector3 street, out float heading);
        Vector3 home = dog.Transform.Position;
        game.Teleport(street);
        RespawnPoint.FaceAlong(game.Bike, Rotation.AngleAxis(heading, Vector3.UnitY));
        game.Host.Step();
        Assert.True(dog.SceneObject.ActiveSelf, "the dog was not switched on");
        // Gives the dog up to two seconds to begin its chase; the assertion after the loop tells a
        // chase from a time-out.
        for (int f = 0; f < 60 * 2 && dog.currentDogState != DogState.Chasing; f++)
        {
            game.Host.Step();
        }
        Assert.Equal(DogState.Chasing, dog.currentDogState);
        Assert.True(dog.audioSource!.IsPlaying && dog.audioSource.Clip == dog.bark && dog.audioSource.Loop, "it barks");

        // Close in, then a rev bomb.
        bool ran = false;
        // Waits until the dog is within 6 m, so the bomb goes off with it close by. The loop can
        // also end by its limit of 300 steps, which is why the distance is asserted again below.
        for (int f = 0; f < 60 * 5 && Vector3.Distance(dog.Transform.Position, game.Bike.Transform.Position) > 6f; f++)
        {
            game.Host.Step();
            ran |= dog.currentAnimationState == "Run";
            Assert.True(NavMesh.SamplePosition(dog.Transform.Position, out _, 0.3f, Content.Templates.StreetEnemies.WalkMask), $"the dog left the walkable ground at {dog.Transform.Position}");
        }
        Assert.True(ran, "the dog ran");
        Assert.True(Vector3.Distance(dog.Transform.Position, game.Bike.Transform.Position) <= 6f, "the dog never came near");
        game.Host.Input.Tap(Key.R);
        // The health is watched for up to half a second, since the wave need not reach the dog in
        // the frame of the key press.
        for (int f = 0; f < 30 && dog.healthLevel == dog.initialHealthLevel; f++)
        {
            game.Host.Step();
        }
        // Exactly half a point may go. The loop stops at the first loss, so this measures a single
        // hit.
        Assert.Equal(dog.initialHealthLevel - 0.5f, dog.healthLevel);
        Assert.Same(dog.cry, dog.audioSource.Clip);
        // Half its health left: it keeps after the rider and catches him.
        for (int f = 0; f < 60 * 5 && dog.catches == 0; f++)
        {
            game.Host.Step();
        }
        Assert.Equal(1, dog.catches);
        Assert.True(game.Bike.GetComponent<RagdollActivator>()!.isRagdollActivated);
        Assert.False(dog.SceneObject.ActiveSelf);
        // The dog is switched off by its catch, and that must not be taken for the rider having
        // shaken it off.
        Assert.NotEqual(LocalizationManager.Get("gameplay_trick_lost_dogs"), Ui.TrickName.Text);
        _ = tricks;
        _ = home;
    }

    /// <summary>
    /// The dog's version of the escape. Only an end to the chase is asked at the finish, not the
    /// idle state or the home position, because the dog may still be on its way back.
    /// </summary>
    [Fact]
    public void A_rider_who_rides_off_loses_the_dog_which_trots_home()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        TrickManager tricks = GameFixture.Find<TrickManager>();
        DogAI dog = YardDog(enemies, out Vector3 street, out float heading);
        game.Teleport(street);
        RespawnPoint.FaceAlong(game.Bike, Rotation.AngleAxis(heading, Vector3.UnitY));
        for (int f = 0; f < 60 * 2 && dog.currentDogState != DogState.Chasing; f++)
        {
            game.Host.Step();
        }
        Assert.Equal(DogState.Chasing, dog.currentDogState);
        game.Host.Input.Hold(Key.W);
        bool lost = false;
        for (int f = 0; f < 60 * 10 && !lost; f++)
        {
            game.Host.Step();
            lost = Ui.TrickName.Text == LocalizationManager.Get("gameplay_trick_lost_dogs") && Ui.TrickBanner.ActiveSelf;
        }
        Assert.True(lost, "the lost-dogs trick showed");
        Assert.Equal(0, dog.catches);
        Assert.Equal(1f, tricks.timeBonus, 3);
        Assert.NotEqual(DogState.Chasing, dog.currentDogState);
    }

    /// <summary>
    /// Checks the placing of all the enemies, not just the ones the other tests pick. A thug or dog
    /// that cannot see the street from his home would never start a chase there.
    /// </summary>
    [Fact]
    public void Every_thug_and_dog_stands_on_the_walkable_ground_within_sight_of_his_street()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        output.WriteLine($"{enemies.thugs.Count} thugs, {enemies.dogs.Count} dogs");
        Assert.InRange(enemies.thugs.Count, 8, 12);
        Assert.InRange(enemies.dogs.Count, 5, 12);
        foreach (SceneObject o in enemies.thugs.Concat(enemies.dogs))
        {
            Vector3 home = o.Transform.Position;
            // RoadOutFrom goes 3 m past the kerb into the lane, so the same 3 m along the flat
            // forward are taken off again to get the kerb itself.
            Vector3 street = RoadOutFrom(home, o.Transform.Forward) - Vector3.Normalize(o.Transform.Forward with { Y = 0f }) * 3f;
            // An object without a ThugAI gives null on the left, and the sight range is then read
            // from its DogAI; one with neither would throw.
            float sight = o.GetComponent<ThugAI>()?.sightRange ?? o.GetComponent<DogAI>()!.sightRange;
            float flat = Vector2.Distance(new Vector2(home.X, home.Z), new Vector2(street.X, street.Z));
            output.WriteLine($"{o.Name} at {home}: kerb {flat:0.0} m away, sight {sight}");
            // Two metres must be left over, so a rider beyond the kerb is still seen. With a sight
            // range of 15 the kerb may be at most 13 m away.
            Assert.True(flat <= sight - 2f, $"{o.Name} at {home} does not see the street {flat:0.0} m away");
            // Switched on by hand, since nobody rides past them here; the steps below then let
            // them take their places on the navigation ground.
            o.SetActive(true);
        }
        game.Host.Step(2);
        foreach (SceneObject o in enemies.thugs.Concat(enemies.dogs))
        {
            // Only 5 cm are allowed, against 30 cm during a chase, because an enemy at home should
            // stand right on the ground.
            Assert.True(NavMesh.SamplePosition(o.Transform.Position, out NavMeshHit hit, 0.05f, Content.Templates.StreetEnemies.WalkMask), $"{o.Name} is off the walkable ground at {o.Transform.Position}");
        }
        Assert.DoesNotContain(game.Problems, p => p.Contains("NavAgent", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fastest forward speed over the middle of a patch, riding flat out at it from a run-up on the first side
    /// (west, south, east, north) with nothing standing in the way.
    /// </summary>
    private static float SpeedThrough(GameFixture game, SceneObject patch, float runUp)
    {
        Vector3 c = patch.Transform.Position;
        float heading = 0f;
        Vector3 start = default;
        bool found = false;
        // The value is the heading of the ride, so the start lies on the opposite side: heading 90
        // points east and begins west of the patch.
        foreach (float h in new[] { 90f, 0f, 270f, 180f })
        {
            Vector3 dir = new(MathF.Sin(h * VectorMath.Deg2Rad), 0f, MathF.Cos(h * VectorMath.Deg2Rad));
            Vector3 from = c - dir * runUp;
            // A side with no walkable ground within 6 m of the wanted start is passed over, and
            // the next heading is tried.
            if (!NavMesh.SamplePosition(from, out NavMeshHit ground, 6f, NavMesh.AllAreas))
            {
                continue;
            }
            // The line of sight runs 0.6 m above the ground, from the start to 3 m beyond the
            // middle. A wall or traffic car on it rules this side out.
            Vector3 eye = ground.Position + new Vector3(0f, 0.6f, 0f);
            Vector3 to = c + dir * 3f + new Vector3(0f, 0.6f, 0f);
            if (!Platform.Physics.Physics.Raycast(eye, Vector3.Normalize(to - eye), out _, Vector3.Distance(eye, to), Content.Layers.StaticWorldMask | (1 << Content.Layers.Traffic)))
            {
                heading = h;
                start = ground.Position;
                found = true;
                break;
            }
        }
        Assert.True(found, $"no clear run-up to {patch.Name}");
        // Let go before the bike is moved, so a throttle left down cannot push it during the
        // settling steps.
        game.Host.Input.Release(Key.W);
        game.Teleport(start, 5);
        RespawnPoint.FaceAlong(game.Bike, Rotation.AngleAxis(heading, Vector3.UnitY));
        // Speed left from the run before would make the two measurements unequal, so each starts
        // from rest.
        game.Controller.bikeReferences.BikeRb.Velocity = Vector3.Zero;
        game.Host.Step(5);
        game.Host.Input.Hold(Key.W);
        var along = new Vector3(MathF.Sin(heading * VectorMath.Deg2Rad), 0f, MathF.Cos(heading * VectorMath.Deg2Rad));
        float top = 0f;
        for (int f = 0; f < 60 * 8; f++)
        {
            game.Host.Step();
            // Signed distance past the middle along the ride: about -20 at the start, 0 at the
            // middle. Speeds count only between 0 and 3 m, and the run ends beyond that.
            float past = Vector3.Dot(game.Bike.Transform.Position - c, along);
            if (past > 3f)
            {
                break;
            }
            if (past > 0f)
            {
                top = MathF.Max(top, game.ForwardSpeed);
            }
        }
        game.Host.Input.Release(Key.W);
        // Stays 0 when the bike does not get past the middle within 8 seconds, which the caller's
        // lower limits turn into a failure.
        return top;
    }

    /// <summary>
    /// Rides each patch twice, first switched off and then on. The first run proves that the run-up
    /// is long enough to make the slowing visible.
    /// </summary>
    [Fact]
    public void The_mud_sand_and_grass_patches_of_the_city_hold_a_bike_riding_through_to_a_crawl()
    {
        using var game = new GameFixture("delivery");
        // No dog, thug or police car to get in the way.
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        // The flags go off before the objects are switched off, so the manager has no leave to
        // wake them again when the rider comes near.
        enemies.activateDogs = enemies.activateThugs = enemies.activatePolice = false;
        foreach (SceneObject o in enemies.dogs.Concat(enemies.thugs).Concat(enemies.police))
        {
            o.SetActive(false);
        }
        // Nor a traffic car or a trap of the districts.
        foreach (DistrictAI district in SceneObject.FindComponents<DistrictAI>(true))
        {
            // The district is stopped first for the same reason, then its cars and traps are
            // hidden.
            district.Enabled = false;
            foreach (SceneObject o in district.cars.Concat(district.traps))
            {
                o.SetActive(false);
            }
        }
        // The city's own patches (the districts' traps, potholes and mud among them, are switched on and off apart).
        List<SlowDownPlayer> patches = SceneObject.Find("GroundPatches")!.GetComponentsInChildren<SlowDownPlayer>(true);
        output.WriteLine(string.Join(", ", patches.Select(p => p.Name + " " + p.Transform.Position)));
        Assert.Equal(3, patches.Count);
        foreach (SlowDownPlayer patch in patches)
        {
            // Only the slowing is switched off; the patch keeps its place, so both runs are
            // measured over the same spot.
            patch.SceneObject.SetActive(false);
            float free = SpeedThrough(game, patch.SceneObject, 20f);
            patch.SceneObject.SetActive(true);
            float slowed = SpeedThrough(game, patch.SceneObject, 20f);
            output.WriteLine($"{patch.Name}: {free:0.0} m/s without, {slowed:0.0} m/s with");
            // The two limits cannot overlap. With a topSpeed of 5 the free run must exceed 9 m/s,
            // while the slowed one must lie between 1 and 5.5, moving but held back.
            Assert.True(free > patch.topSpeed + 4f, $"{patch.Name}: the run-up reached only {free:0.0} m/s");
            Assert.InRange(slowed, 1f, patch.topSpeed + 0.5f);
        }
    }

    [Fact]
    public void Leaving_the_day_while_a_dog_and_a_thug_chase_is_quiet()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        DogAI dog = YardDog(enemies, out Vector3 street, out float heading);
        // Any thug will do, since he is set chasing by hand below and need not be near the dog's
        // street.
        ThugAI thug = enemies.thugs.Select(t => t.GetComponent<ThugAI>()!).First();
        game.Teleport(street);
        for (int f = 0; f < 60 * 2 && dog.currentDogState != DogState.Chasing; f++)
        {
            game.Host.Step();
        }
        Assert.Equal(DogState.Chasing, dog.currentDogState);
        thug.SceneObject.SetActive(true);
        thug.player = game.Bike;
        // Chase is called after he is switched on and given the bike as his player, so he has a
        // target from the first chasing frame.
        thug.Chase();
        game.Host.Step();

        Ui.BtnPauseMainMenu.Click();
        game.Host.StepSeconds(1f);

        Assert.Equal(Content.EmpinaGame.MainMenuScene, game.Host.ActiveScene);
        // Stricter than the police version of this test: any problem fails it, apart from the
        // ragdoll template messages.
        Assert.DoesNotContain(game.Problems, p => !p.Contains("ragdoll template", StringComparison.Ordinal));
        _ = heading;
    }

    /// <summary>
    /// Lines up car, thug and rider on one street so that the car meets the thug on the way. The
    /// takedown, its alert and the shot that follows are then checked in turn.
    /// </summary>
    [Fact]
    public void A_police_car_a_crime_brings_takes_down_the_thug_who_chases_the_rider()
    {
        using var game = new GameFixture("delivery");
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        TrickManager tricks = GameFixture.Find<TrickManager>();
        ThugAI thug = ThugFacingNorthOrSouth(enemies, out Vector3 outward);
        Vector3 home = thug.Transform.Position;
        Vector3 mouth = RoadOutFrom(home, outward);
        // Swapping the two sizes turns the way out into the way along the street: (0, 0, -1)
        // becomes (1, 0, 0). The result points east or north whichever side the alley opens to.
        Vector3 along = new(MathF.Abs(outward.Z), 0f, MathF.Abs(outward.X));
        // The rider stopped down the street from the alley, where the thug sees him and comes running.
        game.Teleport(mouth + along * 20f);
        game.Host.Step(2);
        Assert.Equal(EnemyState.Chasing, thug.currentState);
        // A police car on the street the other way, and a crime.
        PoliceAI car = enemies.police.Select(o => o.GetComponent<PoliceAI>()!).First();
        car.SceneObject.SetActive(true);
        game.Host.Step();
        // The car has had a step to come alive before its agent is moved. It is set 10 m to one
        // side of the alley mouth, facing the rider 20 m to the other, so the thug comes out
        // between them.
        car.navMeshAgent!.Warp(mouth - along * 10f, Rotation.LookRotation(along));
        // The car's home spot moves along with it, so it belongs to this street and not to its
        // distant station.
        car.initialPosition = car.Transform.Position;
        game.Host.Step();
        // The crime is set by hand and held for the whole loop, so the test does not depend on how
        // long a trick lasts.
        tricks.isCommitingCrime = true;
        bool chasedHim = false;
        for (int f = 0; f < 60 * 6 && thug.SceneObject.ActiveSelf; f++)
        {
            game.Host.Step();
            // State and target must match in the same frame; a car after the player, or after some
            // other enemy, does not count.
            chasedHim |= car.currentState == PoliceState.ChasingThug && car.enemyToHunt == thug.SceneObject;
        }
        tricks.isCommitingCrime = false;

        Assert.True(chasedHim, "the car went after the thug");
        Assert.False(thug.SceneObject.ActiveSelf, "the thug was not taken down");
        Assert.Equal(0, thug.thefts);
        Assert.Equal(LocalizationManager.Get("gameplay_trick_thugs_eliminated"), Ui.Alert.Text);
        Assert.True(Vector3.Distance(home, thug.Transform.Position) < 0.5f, "he is back in his alley for the next time");
        // The police did the work, so the rider gets the alert but no bonus time.
        Assert.Equal(0f, tricks.timeBonus);

        // A short shot of the car and the thug beside it, while the rider waits.
        CutsceneManager shots = GameFixture.Find<CutsceneManager>();
        Assert.Equal(CutsceneKind.BustedThug, shots.playing);
        SceneObject busted = shots.bustedThugCutscene!;
        Assert.True(busted.ActiveSelf);
        Assert.True(Vector3.Distance(busted.Transform.Position, home) > 3f, "the stand-in is in the street, not in the alley");
        BikeInputProvider input = game.Bike.GetComponent<BikeInputProvider>()!;
        int frames = 0;
        while (shots.isPlaying && frames++ < 60 * 5)
        {
            // From the frame after the takedown: the gate may have let this frame's input in before it.
            Assert.True(frames == 1 || !input.inputEnabled, "the rider waits for the shot");
            // The thug is checked 1 m above his feet and the car at its own position, so the
            // picture has to hold his body and not just the ground he stands on.
            Assert.True(InView(shots.shotCamera!, busted.Transform.Position + new Vector3(0f, 1f, 0f)) && InView(shots.shotCamera!, car.Transform.Position),
                $"the car and the thug in the shot at {frames / 60f:0.00} s");
            game.Host.Step();
        }
        Assert.InRange(frames / 60f, 1.5f, 3f);
        // The car has pulled up beside him.
        Assert.True(car.navMeshAgent!.currentSpeed < 0.5f, $"the car still runs at {car.navMeshAgent.currentSpeed:0.0} m/s");
        // Measured flat, so a slope does not add to it. The lower limit keeps the car from
        // standing on him, the upper one from stopping too far off to look like an arrest.
        float byCar = Vector2.Distance(new Vector2(busted.Transform.Position.X, busted.Transform.Position.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z));
        Assert.InRange(byCar, 1.5f, 6f);
        Assert.False(busted.ActiveSelf);
        Assert.False(shots.shotCamera!.SceneObject.ActiveInHierarchy);
        game.Host.Step();
        Assert.True(input.inputEnabled, "the rider rides again after the shot");
        // The shot must leave time running at its normal rate, or the ride after it would go on
        // too slowly or too fast.
        Assert.Equal(1f, Time.TimeScale);
    }
}
