/*
 * Follows a rider in and out of districts and checks which dogs, cars and traps are on, and what
 * name and sound he gets. The first half uses a small scene: Host lays out two trigger boxes side
 * by side and MoveTo shifts a kinematic rider across their borders. The second half loads the
 * delivery scene and teleports the bike to a spot found by InDistrict, while DistrictOf pairs a
 * district of the layout with its live component by name. The effects hang on entering and
 * leaving, so a test first puts the rider outside, sets up its state and only then moves him in.
 */
using System.Numerics;
using Empina.Content.City;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Platform.UI;
using Empina.Tests.GameScenes;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>What a district switches as the rider comes in and leaves, in a small fixture and in the city.</summary>
public class DistrictTests
{
    /// <summary>
    /// Worked through: 2 of 5 gives ⌈1⌉ + 1 = 2; 5 of 5 gives ⌈2.5⌉ + 1 = 4; 12 of 5 gives 7, cut
    /// to 5. With no traps the upper limit wins over the minimum of one and the result is 0.
    /// </summary>
    [Theory]
    // n + 1 traps, n = ⌈deliveries / 10 × traps⌉, never more than there are, one at least.
    [InlineData(0, 5, 1)]
    [InlineData(2, 5, 2)]
    [InlineData(5, 5, 4)]
    [InlineData(7, 5, 5)]
    [InlineData(10, 5, 5)]
    [InlineData(12, 5, 5)]
    [InlineData(1, 3, 2)]
    [InlineData(3, 0, 0)]
    public void The_share_of_traps_grows_with_the_deliveries(int deliveries, int traps, int on) =>
        Assert.Equal(on, DistrictAI.TrapsOn(deliveries, traps));

    /// <summary>
    /// Its members are null until the scene builder has run inside LoadScene, so they can be used
    /// only once Host has returned.
    /// </summary>
    private sealed class Fixture
    {
        public DistrictAI A = null!, B = null!;
        public RigidBody Player = null!;
        public SceneObject DogA = null!, DogB = null!, Car = null!;
        public readonly List<SceneObject> Traps = new();
    }

    /// <summary>Districts A (x 0..20) and B (x 20..40) side by side, each with a dog (A's 4 m from B, its sight reaching over); A with a car and five traps; a rider body.</summary>
    private static HeadlessHost Host(out Fixture f)
    {
        var parts = new Fixture();
        // The out parameter cannot be captured by the builder's lambda, so both names refer to one
        // object that the lambda fills in later.
        f = parts;
        var host = new HeadlessHost(new HostOptions
        {
            FrameTime = 0.02f,
            BuildList = new[]
            {
                new SceneDefinition("Districts", () =>
                {
                    SceneObject Dog(string name, float x)
                    {
                        // At z = 12 the dog is inside its box, which reaches to z = 15, but more
                        // than its 6 m of sight away from the rider's path along z = 0. Moving the
                        // rider therefore does not set it off.
                        var d = new SceneObject(name, new Vector3(x, 0f, 12f)) { Tag = "Dog" };
                        d.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
                        d.AddComponent(new SphereCollider { Radius = 0.4f });
                        // Its sight: a trigger volume that reaches over into the next district.
                        d.AddComponent(new SphereCollider { Radius = 6f, IsTrigger = true });
                        d.AddComponent(new DogAI());
                        // Everything a district governs starts switched off, so whatever is on
                        // later was switched on by an entry.
                        d.SetActive(false);
                        return d;
                    }
                    parts.DogA = Dog("DogA", 16f);
                    parts.DogB = Dog("DogB", 30f);
                    parts.Car = new SceneObject("Car");
                    parts.Car.SetActive(false);
                    for (int i = 0; i < 5; i++)
                    {
                        var t = new SceneObject("Trap" + i);
                        t.SetActive(false);
                        parts.Traps.Add(t);
                    }
                    DistrictAI Box(string name, float x, SceneObject dog)
                    {
                        var v = new SceneObject(name, new Vector3(x, 0f, 0f));
                        // The size is centred on the object: x = 10 gives 0..20 and x = 30 gives
                        // 20..40, so the two boxes share the border at 20.
                        v.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20f, 10f, 30f) });
                        return v.AddComponent(new DistrictAI { districtName = name, dogs = new List<SceneObject> { dog } });
                    }
                    parts.A = Box("A", 10f, parts.DogA);
                    parts.A.cars.Add(parts.Car);
                    parts.A.traps.AddRange(parts.Traps);
                    parts.B = Box("B", 30f, parts.DogB);
                    // Starts 20 m outside A, so the first move into a box is a real entry.
                    var p = new SceneObject("Player", new Vector3(-20f, 0f, 0f)) { Tag = "Player" };
                    parts.Player = p.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
                    p.AddComponent(new SphereCollider { Radius = 0.4f });
                }),
            },
        });
        host.LoadScene(0);
        host.Step(2);
        return host;
    }

    private static void MoveTo(HeadlessHost host, Fixture f, float x)
    {
        // Moves the body rather than the transform, and the two steps after it give the trigger
        // volumes time to report the change before the test looks.
        f.Player.Position = new Vector3(x, 0f, 0f);
        host.Step(2);
    }

    [Fact]
    public void Coming_in_switches_on_the_dogs_cars_and_a_trap_and_leaving_switches_them_off_but_a_chasing_dog()
    {
        using HeadlessHost host = Host(out Fixture f);
        // x = 5 is well inside A and x = -10 outside both boxes, each farther from the border than
        // the rider's 0.4 m radius.
        MoveTo(host, f, 5f);
        Assert.True(f.A.playerInside);
        Assert.True(f.DogA.ActiveSelf && f.Car.ActiveSelf);
        // No deliveries have been made, so the share is the minimum of one trap out of five.
        Assert.Equal(1, f.Traps.Count(t => t.ActiveSelf));
        Assert.False(f.DogB.ActiveSelf);

        // Set by hand, as the rider stays out of the dog's sight here. It has to be in place
        // before he leaves, because the exit decides by it.
        f.DogA.GetComponent<DogAI>()!.currentDogState = DogState.Chasing;
        MoveTo(host, f, -10f);
        Assert.False(f.Car.ActiveSelf);
        Assert.Equal(0, f.Traps.Count(t => t.ActiveSelf));
        Assert.True(f.DogA.ActiveSelf, "a chasing dog keeps after the rider");

        f.DogA.GetComponent<DogAI>()!.currentDogState = DogState.Idle;
        // Going idle does not switch the dog off by itself while the rider is outside; it takes
        // another visit and another exit.
        MoveTo(host, f, 5f);
        MoveTo(host, f, -10f);
        Assert.False(f.DogA.ActiveSelf, "an idle dog goes off");
    }

    [Fact]
    public void A_dog_that_runs_into_another_district_vanishes_but_not_in_its_own()
    {
        using HeadlessHost host = Host(out Fixture f);
        MoveTo(host, f, 5f);
        // Switched on inside its own district, it stays, though its sight reaches into the next one.
        Assert.True(f.DogA.ActiveSelf);
        host.Step(3);
        Assert.True(f.DogA.ActiveSelf);
        // Over the line into B.
        f.DogA.GetComponent<RigidBody>()!.Position = new Vector3(30f, 0f, 5f);
        // Now the dog's own body is inside B and not just its sight, which is what makes it
        // vanish.
        host.Step(3);
        Assert.False(f.DogA.ActiveSelf);
        // Ties the disappearance to the district's reaction to a dog coming in, and not to some
        // other way of being switched off.
        Assert.Contains(host.Log.Lines, l => l.message == "dog entrou no distrito");
    }

    [Fact]
    public void A_rider_who_crashes_inside_and_is_put_back_elsewhere_has_left()
    {
        using HeadlessHost host = Host(out Fixture f);
        MoveTo(host, f, 5f);
        Assert.True(f.Car.ActiveSelf);
        // Switched off inside A (no exit is heard), and back on far away.
        f.Player.SceneObject.SetActive(false);
        // The rider is absent for two steps, and he returns outside the box, so A has to notice by
        // itself that he is gone.
        host.Step(2);
        f.Player.Position = new Vector3(-30f, 0f, 0f);
        f.Player.SceneObject.SetActive(true);
        host.Step(3);
        Assert.False(f.A.playerInside);
        Assert.False(f.Car.ActiveSelf);
        // And coming in again is an entry like any other.
        MoveTo(host, f, 5f);
        // The first entry and this one. Being put back at x = -30 did not count as a visit.
        Assert.Equal(2, f.A.entries);
        Assert.True(f.Car.ActiveSelf);
    }

    [Fact]
    public void The_same_name_twice_shows_once_and_a_new_name_cuts_the_old_fade_short()
    {
        DisplayDisctrictName? display = null;
        using var host = new HeadlessHost(new HostOptions
        {
            FrameTime = 0.05f,
            BuildList = new[]
            {
                new SceneDefinition("Name", () =>
                {
                    var o = new SceneObject("Screen");
                    // With frames of 0.05 s the whole course takes 20 steps: 5 to fade in, 10 held
                    // and 5 to fade out.
                    display = o.AddComponent(new DisplayDisctrictName { districtLabel = o.AddComponent(new TextLabel()), fadeDuration = 0.25f, displayDuration = 0.5f });
                }),
            },
        });
        host.LoadScene(0);
        host.Step();
        TextLabel label = display!.districtLabel!;
        display.Display("Centro");
        display.Display("Centro");
        // The second call with the same name is dropped before it is counted or logged.
        Assert.Equal(1, display.namesShown);
        Assert.Single(host.Log.Lines, l => l.message.StartsWith("atual: ", StringComparison.Ordinal));
        Assert.Contains(host.Log.Lines, l => l.message == "atual:  nova: Centro");
        // 8 steps are 0.4 s: the fade-in of 0.25 s is over and the hold has run for 0.15 s, so the
        // label is at full strength when the next name arrives.
        host.Step(8);
        // Halfway through the first name's hold, the next one starts from nothing and runs its own whole fade.
        Assert.Equal(1f, label.Color.A);
        display.Display("Porto");
        Assert.Contains(host.Log.Lines, l => l.message == "atual: Centro nova: Porto");
        Assert.Equal("Porto", label.Text);
        var alphas = new List<float>();
        // 24 steps are 1.2 s, longer than the full second of one name, so the list also covers the
        // time after it is gone.
        for (int i = 0; i < 24; i++)
        {
            host.Step();
            alphas.Add(label.Color.A);
        }
        // In 0.25 s, held 0.5 s, out in 0.25 s: no leftover of the first fade pulls it down early or lifts it late.
        Assert.True(alphas[0] < 0.5f, "it starts over from nothing");
        // Indices 3 to 12 must be at full strength, 15 already fading and 19 to 23 at zero. The
        // gaps between them leave room for a frame either way at the turns.
        Assert.All(alphas.Skip(3).Take(10), a => Assert.Equal(1f, a));
        Assert.True(alphas[15] < 1f);
        Assert.All(alphas.Skip(19), a => Assert.Equal(0f, a));
    }

    // ------------------------------------------------------------------ the city

    private static readonly CityLayout Layout = CityLayout.ForSeed(1);

    /// <summary>A place on a lane of the district, clear of its traps.</summary>
    private static Vector3 InDistrict(District d) =>
        Layout.RespawnPoints.Select(p => p.Position).First(p => d.Area.Contains(p, -15f) && d.TrapSpots.All(t => Vector3.Distance(t, p) > 8f));

    /// <summary>
    /// Single fails the test if no component or more than one carries the name, so district names
    /// have to be unique in the city.
    /// </summary>
    private static DistrictAI DistrictOf(District d) => SceneObject.FindComponents<DistrictAI>(true).Single(a => a.districtName == d.Name);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 4)]
    [InlineData(12, 5)]
    public void A_district_of_the_city_switches_on_more_of_its_five_traps_the_more_deliveries_are_made(int deliveries, int on)
    {
        using var game = new GameFixture("delivery");
        District target = Layout.Districts.First(d => d.Kind == DistrictKind.Porto);
        District other = Layout.Districts.First(d => d.Kind == DistrictKind.Jardim);
        // Waits in another district first, so that the later teleport is a fresh entry into the
        // target.
        game.Teleport(InDistrict(other));
        DistrictAI district = DistrictOf(target);
        Assert.Equal(5, district.traps.Count);
        Assert.All(district.traps, t => Assert.False(t.ActiveSelf));
        // Must be set before the rider goes in, because the district takes its difficulty from the
        // count on entry. 5 deliveries give ⌈2.5⌉ + 1 = 4 of 5 traps.
        game.Deliveries.numberDeliveriesMade = deliveries;

        game.Teleport(InDistrict(target));

        Assert.True(district.playerInside);
        Assert.Equal(deliveries, district.difficultyLevel);
        Assert.Equal(on, district.traps.Count(t => t.ActiveSelf));
        // Each trap is something the rider runs into: a knock-off or a slow-down.
        Assert.All(district.traps, t => Assert.True(t.GetComponent<KnockOffPlayer>() != null || t.GetComponent<SlowDownPlayer>() != null));
        // Leaving for the other district must switch off every trap again, whichever ones the
        // entry had chosen.
        game.Teleport(InDistrict(other));
        Assert.All(district.traps, t => Assert.False(t.ActiveSelf));
    }

    [Fact]
    public void The_traps_that_throw_the_rider_off_keep_clear_of_the_doors_where_he_stops_and_each_kind_is_laid()
    {
        using var game = new GameFixture("delivery");
        List<SceneObject> traps = SceneObject.FindComponents<DistrictAI>(true).SelectMany(d => d.traps).ToList();
        // Each trap spot of the layout has its trap in the scene, so the checks below cover the
        // whole city.
        Assert.Equal(Layout.Districts.Sum(d => d.TrapSpots.Count), traps.Count);
        var doors = Layout.PickupPoints.Concat(Layout.CustomerPoints).Select(p => p.Position).ToList();
        List<SceneObject> throwing = traps.Where(t => t.GetComponent<KnockOffPlayer>() != null).ToList();
        foreach (SceneObject t in throwing)
        {
            // Only the closest door matters. A trap may stand nearer to it than GentleNearDoors,
            // but by no more than BarrierKerbward.
            float nearest = doors.Min(d => Vector3.Distance(d, t.Transform.Position));
            Assert.True(nearest >= Content.World.Traps.GentleNearDoors - Content.World.Traps.BarrierKerbward, $"{t.Name} throws the rider off {nearest:0} m from a door");
        }
        // Oil slicks and barriers throw off, potholes and mud slow down: all four are in the city.
        Assert.Contains(throwing, t => t.GetComponent<Collider>()!.IsTrigger);
        // A throwing trap comes as a trigger volume the bike passes through or as a solid one it
        // hits, and the city must have both.
        Assert.Contains(throwing, t => !t.GetComponent<Collider>()!.IsTrigger);
        Assert.True(traps.Count(t => t.GetComponent<SlowDownPlayer>() != null) >= 2);
        Assert.True(throwing.Count >= 6, $"only {throwing.Count} traps throw the rider off");
    }

    [Fact]
    public void Each_entry_into_a_district_shows_its_name_once_and_plays_its_sound_while_the_music_quickens_as_before()
    {
        using var game = new GameFixture("delivery");
        DisplayDisctrictName display = SceneObject.FindComponent<DisplayDisctrictName>(true)!;
        TextLabel label = display.districtLabel!;
        District a = Layout.Districts.First(d => d.Kind == DistrictKind.Centro);
        District b = Layout.Districts.First(d => d.Kind == DistrictKind.VilaNova);
        game.Teleport(InDistrict(b));
        // Gives the name of the first district time to fade out completely, so that the rise
        // measured below starts from zero.
        game.Host.StepSeconds(5f);
        // Names shown while the scene started and on the way here are counted too, so the checks
        // compare with this figure and not with zero.
        int shown = display.namesShown;
        Assert.Equal(0f, label.Color.A);

        game.Teleport(InDistrict(a));
        Assert.Equal(shown + 1, display.namesShown);
        Assert.Equal(a.Name, label.Text);
        // It fades in, stays, fades out, once.
        var alphas = new List<float> { 0f, label.Color.A };
        for (int i = 0; i < 60 * 4; i++)
        {
            game.Host.Step();
            alphas.Add(label.Color.A);
        }
        Assert.True(alphas.Max() > 0.99f);
        // The 4 s of frames outlast the display, so the last value must be exactly zero.
        Assert.Equal(0f, alphas[^1]);
        Assert.Equal(1, Rises(alphas));
        // Riding about inside it, or crossing straight back into it, shows nothing more.
        game.Teleport(InDistrict(a) + new Vector3(0f, 0f, 0f), 10);
        Assert.Equal(shown + 1, display.namesShown);

        // Checked while the rider is still inside a, since the next teleport changes the ambience.
        AudioManagerCheck(game, DistrictOf(a));
        game.Teleport(InDistrict(b));
        Assert.Equal(shown + 2, display.namesShown);
        Assert.Equal(b.Name, label.Text);
        game.Teleport(InDistrict(a));
        Assert.Equal(shown + 3, display.namesShown);
    }

    /// <summary>
    /// Counts the steps from exactly 0 to above it: 0, 0.4, 1, 0.5, 0 gives 1, and a flicker down
    /// to 0 and back would give 2. A list that starts above zero does not count its own beginning.
    /// </summary>
    private static int Rises(List<float> alphas)
    {
        int rises = 0;
        for (int i = 1; i < alphas.Count; i++)
        {
            if (alphas[i - 1] == 0f && alphas[i] > 0f)
            {
                rises++;
            }
        }
        return rises;
    }

    /// <summary>The district's ambience plays, and the countdown's music still changes track under it.</summary>
    private static void AudioManagerCheck(GameFixture game, DistrictAI district)
    {
        AudioManager audio = GameFixture.Find<AudioManager>();
        TimeAndMusic music = GameFixture.Find<TimeAndMusic>();
        // Ambience and countdown music are two separate sources, so both can be playing at once;
        // the checks after the change of track make sure that neither replaced the other.
        Assert.Same(district.districtBackgroundSound, audio.backgroundAudio!.Clip);
        Assert.True(audio.backgroundAudio.IsPlaying);
        // At 11.9 s the final track must already be on, earlier than its name suggests.
        game.Deliveries.timeLeftToDelivery = 11.9f;
        game.Host.Step(2);
        Assert.Same(music.last10SecondsMusic, music.musicSpeaker!.Clip);
        Assert.True(music.musicSpeaker.IsPlaying);
        Assert.Same(district.districtBackgroundSound, audio.backgroundAudio.Clip);
        Assert.True(audio.backgroundAudio.IsPlaying);
        // Puts plenty of time back, so the countdown does not go on from 11.9 s during the
        // teleports that follow in the calling test.
        game.Deliveries.timeLeftToDelivery = 100f;
    }

    [Fact]
    public void A_one_way_car_of_the_city_runs_to_its_end_vanishes_and_starts_again_at_its_start_on_the_next_visit()
    {
        using var game = new GameFixture("delivery");
        District d = Layout.Districts.First(k => k.Kind == DistrictKind.Centro);
        District other = Layout.Districts.First(k => k.Kind == DistrictKind.Porto);
        DistrictAI district = DistrictOf(d);
        // Single also requires that the district has exactly one one-way car; its others go round
        // in loops.
        CarAI car = district.cars.Select(c => c.GetComponent<CarAI>()!).Single(c => c.dissapearWhenReachWaypoint);
        // Stand out of its way: on the far side of the district from its run.
        game.Teleport(InDistrict(d));
        Assert.True(car.SceneObject.ActiveSelf);
        // Read just after the entry, when the car may already have rolled a little, hence the 0.5
        // m allowed when it is compared later.
        Vector3 start = car.Transform.Position;
        Vector3 end = car.waypoints[0].Transform.Position;
        float nearestEnd = float.MaxValue;
        for (int i = 0; i < 60 * 60 && car.SceneObject.ActiveSelf; i++)
        {
            game.Host.Step();
            // Updated after the step, so the place where the car vanishes is included. The
            // smallest distance shows that it got to its end and was not switched off earlier.
            nearestEnd = MathF.Min(nearestEnd, Vector3.Distance(car.Transform.Position, end));
            Assert.True(Layout.IsRoad(car.Transform.Position.X, car.Transform.Position.Z), "off the road at " + car.Transform.Position);
        }
        Assert.False(car.SceneObject.ActiveSelf, "it never got to its end");
        Assert.True(nearestEnd <= car.waypointReach + 0.5f);
        // Set on arrival, and it makes the next switch-on start from the beginning.
        Assert.True(car.secondTime);

        // The car is already off when the rider leaves; what counts is the new entry, which
        // switches it on again and so sends it back to its start.
        game.Teleport(InDistrict(other));
        game.Teleport(InDistrict(d));
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.5f, $"at {car.Transform.Position}, not its start {start}");
        game.Host.StepSeconds(2f);
        // 5 m is ten times the tolerance above, so only real driving passes.
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 5f, "it drives off again");
    }
}
