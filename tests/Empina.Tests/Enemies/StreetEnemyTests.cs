/*
 * Runs dogs and thugs on a headless street and checks when they start, drop and finish a chase,
 * and what the rider is paid for it. The Street helper builds a scene without police cars, and the
 * Dog and Thug helpers put a figure into it, already switched on and listed with the scene's enemy
 * manager. The tests then place the rider, step the host and read the figure's state, along with
 * the tricks' time bonus, which shows whether an escape was paid. Some call the figure's methods
 * directly to reach one rule without waiting for the chase to bring it about. The last two tests
 * check how idle figures turn toward the player.
 */
using System.Numerics;
using Empina.Content.City;
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>The rules of a thug's and a dog's chase on the police fixture's street (road x −6..6, z −20..220).</summary>
public class StreetEnemyTests
{
    /// <summary>
    /// The escape distance of 15 m is the edge that the dog theory probes with 15 and 15.01, so
    /// changing it here means changing that data too.
    /// </summary>
    private static readonly StreetEnemySettings Settings = new() { DogEscape = 15f, ThugEscape = 15f, DogSight = 8f, ThugSight = 8f };

    /// <summary>
    /// With no police car on the street a thug's wariness of the police plays no part; tests that
    /// need a car call PoliceFixture.Host themselves. The default rider stands 70 m from a figure
    /// placed at z 100, too far to set it off.
    /// </summary>
    private static HeadlessHost Street(out PoliceScene s, Vector3? rider = null) =>
        PoliceFixture.Host(new PoliceSetup { Cars = Array.Empty<Vector3>(), Rider = rider ?? new Vector3(0f, 0f, 30f) }, out s);

    /// <summary>
    /// Wires the manager and lists the dog before switching it on, so that its first frame already
    /// has a rider to look for. The caller must step the host before the dog acts.
    /// </summary>
    private static DogAI Dog(PoliceScene s, Vector3 at)
    {
        SceneObject dog = StreetEnemies.Dog("Dog", new Pose(at, 0f), 0, Settings, AudioClip.Silence("Bark", 1f), AudioClip.Silence("Cry", 0.5f));
        DogAI ai = dog.GetComponent<DogAI>()!;
        ai.enemyManager = s.Enemies;
        s.Enemies.dogs.Add(dog);
        dog.SetActive(true);
        return ai;
    }

    /// <summary>
    /// Works like Dog, but a thug also needs the crimes manager. The clips are the lines he speaks,
    /// in the order given.
    /// </summary>
    private static ThugAI Thug(PoliceScene s, Vector3 at, params AudioClip[] lines)
    {
        SceneObject thug = StreetEnemies.Thug("Thug", new Pose(at, 0f), 0, Settings, lines);
        ThugAI ai = thug.GetComponent<ThugAI>()!;
        ai.enemyManager = s.Enemies;
        ai.crimesManager = s.Crimes;
        s.Enemies.thugs.Add(thug);
        thug.SetActive(true);
        return ai;
    }

    private static RagdollActivator Crash(PoliceScene s) => s.Rider.GetComponent<RagdollActivator>()!;

    // ------------------------------------------------------------------ dogs

    [Theory]
    // Exactly at the escape distance the chase goes on; a hair beyond it the trick is paid once and the dog heads home.
    [InlineData(15f, DogState.Chasing, 0f)]
    [InlineData(15.01f, DogState.GaveUp, 1f)]
    public void A_dog_keeps_after_the_rider_up_to_its_escape_distance(float distance, DogState after, float bonus)
    {
        using HeadlessHost host = Street(out PoliceScene s);
        // The dog is 70 m from the rider and would not start by itself, so the prey and the chase
        // are set by hand. The distance under test is passed in as an argument and does not come
        // from the positions.
        DogAI dog = Dog(s, new Vector3(0f, 0f, 100f));
        host.Step();
        dog.player = s.Rider;
        dog.Chase();

        dog.CheckDistanceFromPrey(distance);

        Assert.Equal(after, dog.currentDogState);
        Assert.Equal(bonus, s.Tricks.timeBonus, 3);
        if (after == DogState.GaveUp)
        {
            // The rider is really 70 m away, so five more frames would show a second payment if
            // giving up did not end the distance check.
            host.Step(5);
            Assert.Equal(dog.initialPosition, dog.navMeshAgent!.Destination);
            Assert.Equal(1f, s.Tricks.timeBonus, 3);
        }
    }

    [Fact]
    public void Each_wave_costs_half_a_point_and_a_dog_with_none_left_gives_up_without_a_trick_until_its_reset()
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(0f, 0f, 92.5f));
        // 7.5 m is near enough to start the chase, yet leaves the dog room to run for 0.7 s
        // without reaching the rider.
        DogAI dog = Dog(s, new Vector3(0f, 0f, 100f));
        host.StepSeconds(0.7f);
        Assert.Equal(DogState.Chasing, dog.currentDogState);
        // Out of its yard: a dog that gives up trots home before it counts as idle.
        Assert.True(Vector3.Distance(dog.initialPosition, dog.Transform.Position) > dog.homeReach + 0.5f, "the dog did not run");
        Assert.True(dog.moodOnMarker!.ActiveSelf && !dog.moodOffMarker!.ActiveSelf);
        var wave = new SceneObject("Wave") { Tag = "Shockwave" };
        Collider sphere = wave.AddComponent(new SphereCollider { IsTrigger = true, Radius = 3f });

        // The trigger is called directly, so the hit does not depend on the sphere overlapping the
        // dog. Health goes from 1 to 0.5 here and to 0 with the second wave.
        dog.OnTriggerEnter(sphere);
        host.Step();
        Assert.Equal(0.5f, dog.healthLevel);
        Assert.Equal(DogState.Chasing, dog.currentDogState);
        Assert.True(wave.IsDestroyed, "a wave hurts one dog only");
        Assert.Same(dog.cry, dog.audioSource!.Clip);

        var second = new SceneObject("Wave") { Tag = "Shockwave" };
        dog.OnTriggerEnter(second.AddComponent(new SphereCollider { IsTrigger = true, Radius = 3f }));
        host.Step();
        Assert.Equal(0f, dog.healthLevel);
        Assert.Equal(DogState.GaveUp, dog.currentDogState);
        // Giving up through injury is not an escape by the rider, so the bonus stays at zero,
        // unlike giving up over distance.
        Assert.Equal(0f, s.Tricks.timeBonus);
        Assert.True(!dog.moodOnMarker.ActiveSelf && dog.moodOffMarker.ActiveSelf, "the mood shows it is hurt");

        // Waiting 0.1 s past the delay makes sure the reset has run. It switches the dog off and
        // also restores health, state, place and mood, so the dog is ready to be switched on
        // again.
        host.StepSeconds(dog.resetDelay + 0.1f);
        Assert.False(dog.SceneObject.ActiveSelf);
        Assert.Equal(dog.initialHealthLevel, dog.healthLevel);
        Assert.Equal(DogState.Idle, dog.currentDogState);
        Assert.True(Vector3.Distance(dog.initialPosition, dog.Transform.Position) < 0.01f);
        Assert.True(dog.moodOnMarker.ActiveSelf && !dog.moodOffMarker.ActiveSelf);
    }

    [Fact]
    public void A_dog_that_gave_up_and_takes_up_the_chase_again_is_not_put_away_mid_chase()
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(0f, 0f, 60f));
        DogAI dog = Dog(s, new Vector3(0f, 0f, 100f));
        host.Step();
        dog.player = s.Rider;
        dog.GaveUp();
        host.StepSeconds(1f);
        dog.Chase();
        // Together with the second before the new chase, this runs 1 s past the moment when the
        // first giving up would have put the dog away. A reset still pending from then would have
        // switched it off by now.
        host.StepSeconds(dog.resetDelay);
        Assert.True(dog.SceneObject.ActiveSelf);
        Assert.Equal(0f, s.Tricks.timeBonus);
    }

    [Fact]
    public void A_dog_switched_off_while_chasing_pays_the_trick_once_and_is_home_and_calm_when_it_comes_back()
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(0f, 0f, 95f));
        DogAI dog = Dog(s, new Vector3(0f, 0f, 100f));
        host.Step(3);
        Assert.Equal(DogState.Chasing, dog.currentDogState);
        host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(dog.initialPosition, dog.Transform.Position) > 1f, "the dog did not run");

        dog.SceneObject.SetActive(false);
        // No frame is stepped between switching off and this check, so the trick must be paid
        // within the SetActive call itself.
        Assert.Equal(1f, s.Tricks.timeBonus, 3);
        // Far from the rider by now.
        s.Rider.Transform.Position = new Vector3(0f, 0f, 0f);
        // The rider is now 100 m away, so a dog that came back still chasing would count him as
        // escaped and pay a second time. The bonus staying at 1 rules that out.
        dog.SceneObject.SetActive(true);
        host.Step(3);
        Assert.Equal(DogState.Idle, dog.currentDogState);
        Assert.True(Vector3.Distance(dog.initialPosition, dog.Transform.Position) < 0.01f);
        Assert.Equal(1f, s.Tricks.timeBonus, 3);
    }

    [Fact]
    public void A_dog_reaching_the_rider_knocks_him_off_once_and_is_gone_but_one_on_foot_is_only_barked_at()
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(0f, 0f, 96f));
        DogAI dog = Dog(s, new Vector3(0f, 0f, 100f));
        // Stops at the first catch, or after 180 frames (3 s) so that a dog that never arrives
        // fails the test instead of hanging it.
        for (int f = 0; f < 60 * 3 && dog.catches == 0; f++)
        {
            host.Step();
        }
        Assert.Equal(1, dog.catches);
        Assert.True(Crash(s).isRagdollActivated);
        Assert.False(dog.SceneObject.ActiveSelf);
        Assert.Equal(0f, s.Tricks.timeBonus);

        // A rider on foot (no bike to fall off) is chased but never knocked down.
        using HeadlessHost other = Street(out PoliceScene t, new Vector3(0f, 0f, 96f));
        var walker = new SceneObject("Walker", new Vector3(2f, 0f, 96f)) { Tag = "Player" };
        // The bike is switched off and the walker made the active player, so the dog has only him
        // to hunt. He stands about 4.5 m away, and two seconds give the dog time to reach him.
        t.Rider.SetActive(false);
        t.Enemies.activePlayer = walker;
        DogAI second = Dog(t, new Vector3(0f, 0f, 100f));
        other.StepSeconds(2f);
        Assert.Equal(DogState.Chasing, second.currentDogState);
        Assert.Equal(0, second.catches);
        Assert.True(second.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_dog_is_taken_off_by_a_district_it_runs_into_but_not_by_its_own()
    {
        using HeadlessHost host = Street(out PoliceScene s);
        DogAI dog = Dog(s, new Vector3(0f, 0f, 100f));
        // Bare objects are enough, because the test passes the district itself to RanOutOfDistrict
        // and needs no volume to be entered.
        var home = new SceneObject("HomeDistrict");
        var next = new SceneObject("NextDistrict");
        dog.homeDistrict = home;
        host.Step();
        // Switched on by its district, idle in its yard: stays for either volume.
        Assert.False(dog.RanOutOfDistrict(home));
        Assert.False(dog.RanOutOfDistrict(next));
        dog.player = s.Rider;
        dog.Chase();
        Assert.False(dog.RanOutOfDistrict(home));
        // Both conditions must hold: the dog is chasing, and the district is not its own. The
        // three checks above each lack at least one of them.
        Assert.True(dog.RanOutOfDistrict(next));
    }

    [Fact]
    public void An_agent_placed_far_off_the_walkable_ground_stays_idle_with_one_warning()
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(60f, 0f, 100f));
        // The road ends at x 6, so x 60 is far off it. The rider stands on the same spot, so
        // distance cannot be the reason the dog stays idle.
        DogAI dog = Dog(s, new Vector3(60f, 0f, 100f));
        ThugAI thug = Thug(s, new Vector3(60f, 0f, 102f), AudioClip.Silence("Hey", 0.5f));
        host.StepSeconds(1f);
        Assert.Equal(DogState.Idle, dog.currentDogState);
        Assert.Equal(EnemyState.Idle, thug.currentState);
        // Sixty frames have passed, so a single line also proves that the warning is not repeated
        // every frame.
        Assert.Single(host.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("'Dog'", StringComparison.Ordinal));
        Assert.Single(host.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("'Thug'", StringComparison.Ordinal));
        // A few metres off is put on it.
        DogAI near = Dog(s, new Vector3(9f, 0f, 50f));
        host.Step();
        // It started at x 9, 3 m outside the road's edge at x 6; the upper bound is that edge plus
        // a centimetre.
        Assert.InRange(near.Transform.Position.X, -9.01f, 6.01f);
    }

    // ------------------------------------------------------------------ thugs

    [Fact]
    public void A_thug_switched_on_far_from_the_rider_waits_in_his_alley_and_pays_nothing()
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(0f, 0f, 30f));
        // At 70 m the rider is well past the escape distance of 15 m, so a thug who checked it
        // while idle would pay for an escape from a chase that never began.
        ThugAI thug = Thug(s, new Vector3(0f, 0f, 100f), AudioClip.Silence("Hey", 0.5f));
        host.StepSeconds(1f);
        Assert.Equal(EnemyState.Idle, thug.currentState);
        Assert.Equal(0f, s.Tricks.timeBonus);
        Assert.False(thug.isPlayingSounds);
        // The rider coming near sets him off.
        s.Rider.Transform.Position = new Vector3(0f, 0f, 93f);
        // The rider is now 7 m away, and one frame must be enough for the thug to notice him.
        host.Step();
        Assert.Equal(EnemyState.Chasing, thug.currentState);
    }

    [Fact]
    public void A_thug_leaves_a_rider_on_foot_alone()
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(0f, 0f, 30f));
        var walker = new SceneObject("Walker", new Vector3(2f, 0f, 96f)) { Tag = "Player" };
        s.Rider.SetActive(false);
        s.Enemies.activePlayer = walker;
        ThugAI thug = Thug(s, new Vector3(0f, 0f, 100f), AudioClip.Silence("Hey", 0.5f));
        host.StepSeconds(1f);
        Assert.Equal(EnemyState.Idle, thug.currentState);
        // The walker goes from about 4.5 m to 40 m away, past the escape distance. It pays nothing
        // because no chase was under way.
        walker.Transform.Position = new Vector3(0f, 0f, 140f);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, s.Tricks.timeBonus);
    }

    [Fact]
    public void A_thugs_lines_come_in_order_each_after_the_last_has_ended()
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(0f, 0f, 110f));
        // The three lengths differ, so each measured gap shows which clip was waited for.
        AudioClip a = AudioClip.Silence("A", 0.5f), b = AudioClip.Silence("B", 1f), c = AudioClip.Silence("C", 0.25f);
        ThugAI thug = Thug(s, new Vector3(0f, 0f, 100f), a, b, c);
        thug.escapeDistance = 1000f;
        // No distance can be below zero, so he never catches the rider, and the 1000 m escape
        // distance keeps the chase from ending the other way. Either would cut the lines short.
        thug.catchReach = -1f;
        var heard = new List<(string clip, double at)>();
        double t0 = Time.CurrentTime;
        // One round of lines lasts 1.75 s and the sixth line starts at about 3.25 s, so four
        // seconds cover the two rounds compared below.
        for (int f = 0; f < 60 * 4; f++)
        {
            host.Step();
            string now = thug.audioSource!.Clip?.Name ?? "";
            // Only a change of clip is noted, with the time it was first seen; one clip played
            // twice in a row would count as a single entry.
            if (heard.Count == 0 || heard[^1].clip != now)
            {
                heard.Add((now, Time.CurrentTime - t0));
            }
        }
        Assert.Equal(new[] { "A", "B", "C", "A", "B", "C" }, heard.Take(6).Select(h => h.clip));
        // B starts once A's half second is over, C after B's second, A again after C's quarter.
        Assert.InRange(heard[1].at - heard[0].at, 0.48, 0.54);
        // The window allows 0.02 s early and 0.04 s late, roughly one frame and two frames at 60 a
        // second, because a change is only seen on a frame.
        Assert.InRange(heard[2].at - heard[1].at, 0.98, 1.04);
        Assert.InRange(heard[3].at - heard[2].at, 0.23, 0.29);
    }

    [Fact]
    public void A_thug_switched_off_while_chasing_pays_the_trick_and_one_taken_down_by_the_police_does_not()
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(0f, 0f, 95f));
        ThugAI thug = Thug(s, new Vector3(0f, 0f, 100f), AudioClip.Silence("Hey", 0.5f));
        host.Step();
        Assert.Equal(EnemyState.Chasing, thug.currentState);
        thug.SceneObject.SetActive(false);
        Assert.Equal(1f, s.Tricks.timeBonus, 3);
        Assert.Equal(EnemyState.Idle, thug.currentState);
        Assert.Equal(thug.initialPosition, thug.Transform.Position);

        // The rider is still 5 m away, so the thug sets off again at once. That gives Defeat a
        // running chase to end, and the bonus must stay at 1 instead of growing to 2.
        thug.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(EnemyState.Chasing, thug.currentState);
        thug.Defeat();
        Assert.False(thug.SceneObject.ActiveSelf);
        Assert.Equal(EnemyState.Idle, thug.currentState);
        Assert.Equal(1f, s.Tricks.timeBonus, 3);
    }

    [Fact]
    public void A_police_car_chasing_a_thug_takes_him_down_and_plays_the_arrest()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { Rider = new Vector3(0f, 0f, 50f) }, out PoliceScene s);
        var cut = new SceneObject("Arrest");
        // The cutscene starts switched off, so finding it active at the end means the arrest
        // switched it on.
        cut.SetActive(false);
        new SceneObject("Cutscenes").AddComponent(new CutsceneManager { bustedThugCutscene = cut });
        ThugAI thug = Thug(s, new Vector3(0f, 0f, 40f), AudioClip.Silence("Hey", 0.5f));
        // Bold enough to go for the rider with a police car in sight.
        thug.policeWariness = 0f;
        host.Step();
        Assert.Equal(EnemyState.Chasing, thug.currentState);
        // The car must be after the thug before they touch, since a car chasing the rider leaves a
        // thug standing.
        s.Car.Chase();
        Assert.Equal(PoliceState.ChasingThug, s.Car.currentState);

        s.Car.OnCollisionEnter(PoliceFixture.Touch(s.Car, thug.GetComponent<Collider>()!));

        Assert.False(thug.SceneObject.ActiveSelf);
        Assert.Equal(thug.initialPosition, thug.Transform.Position);
        Assert.True(cut.ActiveSelf);
        Assert.Equal(0f, s.Tricks.timeBonus);
    }

    [Fact]
    public void A_police_car_after_a_thug_who_went_back_to_his_alley_gives_up()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { Rider = new Vector3(0f, 0f, 80f) }, out PoliceScene s);
        ThugAI thug = Thug(s, new Vector3(0f, 0f, 75f), AudioClip.Silence("Hey", 0.5f));
        thug.policeWariness = 0f;
        host.Step();
        s.Car.Chase();
        Assert.Equal(PoliceState.ChasingThug, s.Car.currentState);

        // The reset ends his chase but leaves his object switched on, so the car has to notice
        // that he is no longer chasing and cannot rely on the object going inactive.
        thug.ResetInitialValues();
        host.Step();

        Assert.Equal(PoliceState.GaveUp, s.Car.currentState);
        Assert.True(thug.SceneObject.ActiveSelf);
    }

    // ------------------------------------------------------------------ facing the player

    [Theory]
    // Beyond the limit it turns as far as the limit and stops there; inside the limits it turns all the way.
    [InlineData(120f, 80f)]
    [InlineData(300f, -60f)]
    public void An_idle_figure_turns_toward_the_player_within_its_limits(float playerYaw, float settlesAt)
    {
        using HeadlessHost host = Street(out PoliceScene s);
        var rad = playerYaw * VectorMath.Deg2Rad;
        var figure = new SceneObject("Dog figure", new Vector3(50f, 0f, 50f));
        // Yaw is measured from +Z toward +X, hence sine for X and cosine for Z. A yaw of 120 puts
        // the target 8.7 m east and 5 m south of the figure.
        var target = new SceneObject("Player target", new Vector3(50f + MathF.Sin(rad) * 10f, 0f, 50f + MathF.Cos(rad) * 10f));
        figure.AddComponent(new RotateToFaceThePlayer { target = target.Transform, rotationSpeed = 4f });
        host.StepSeconds(4f);
        // DeltaAngle brings the yaw into the range from −180 to 180, so 300 reads as −60, which is
        // within the limits, while 120 is held at 80. The comparison is to the whole degree.
        Assert.Equal(settlesAt, VectorMath.DeltaAngle(0f, Rotation.ToEuler(figure.Transform.Rotation).Y), 0);
    }

    [Theory]
    // A dog whose yard opens south turns toward a rider to its east as far as its limit, one to its south-west all the way.
    [InlineData(180f, 90f, 100f)]
    [InlineData(180f, 225f, -135f)]
    public void An_idle_dog_turns_toward_the_rider_within_its_limits_either_side_of_its_gate(float homeYaw, float riderBearing, float settlesAt)
    {
        using HeadlessHost host = Street(out PoliceScene s, new Vector3(0f, 0f, 0f));
        // Built without the Dog helper because it needs its own home yaw, and a sight of zero so
        // that a rider 20 m away does not start a chase that would turn the dog instead.
        SceneObject o = StreetEnemies.Dog("Dog", new Pose(new Vector3(0f, 0f, 100f), homeYaw), 0, new StreetEnemySettings { DogSight = 0f }, null, null);
        DogAI dog = o.GetComponent<DogAI>()!;
        dog.enemyManager = s.Enemies;
        o.SetActive(true);
        float rad = riderBearing * VectorMath.Deg2Rad;
        s.Rider.Transform.Position = new Vector3(MathF.Sin(rad) * 20f, 0f, 100f + MathF.Cos(rad) * 20f);
        host.StepSeconds(4f);
        Assert.Equal(DogState.Idle, dog.currentDogState);
        // The limit counts from the home yaw, not from north. A bearing of 90 is 90 degrees off a
        // home of 180, so the dog stops 80 degrees round, at 100. A bearing of 225 is only 45
        // degrees off and is reached, reading as −135.
        Assert.Equal(settlesAt, VectorMath.DeltaAngle(0f, Rotation.ToEuler(o.Transform.Rotation).Y), 0);
    }
}
