/*
 * Plays a session's side content on a headless host: the letter set and its reward, the gift
 * counter, the snow that attaches to the rider and the two triggers that react to a ball. Most
 * tests get a finished scene from the session fixture; the snow test builds its own. Touches are
 * made by calling OnTriggerEnter or CollectItem directly, so no body has to move, and stepping the
 * host lets new components start and timers run out. Results are read from component fields,
 * labels, the settings store and the log.
 */
using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Session;

public class CollectableTests
{
    /// <summary>
    /// Ten different points, 10 apart on X, so a position identifies its spawn point and two
    /// letters on one point show up as equal positions.
    /// </summary>
    private static readonly Vector3[] TenPoints = Enumerable.Range(0, 10).Select(i => new Vector3(i * 10f, 0f, 100f)).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_set_of_four_letters_takes_four_distinct_spawn_points_of_ten(int seed)
    {
        using var host = SessionFixture.HostWithSeed(new SessionSetup { Collectables = true, LetterSpawnPoints = TenPoints }, seed, out SessionScene s);
        CollectableManager m = s.Collectables!;

        Assert.Equal(4, m.lettersToInstantiate.Count);
        Vector3[] used = m.lettersToInstantiate.Select(l => l.Transform.Position).ToArray();
        // Four distinct positions rule out a shared point; the check after it needs an exact
        // match, so a letter set down with an offset would fail.
        Assert.Equal(4, used.Distinct().Count());
        Assert.All(used, p => Assert.Contains(p, TenPoints));
        Assert.All(m.lettersToInstantiate, l => Assert.Equal(Quaternion.Identity, l.Transform.Rotation));
        string[] names = m.lettersToInstantiate.Select(l => l.GetComponent<CollectableItem>()!.itemName).ToArray();
        // The test does not fix which set is drawn, so the expected names follow the selected
        // type. The list keeps spelling order: the points are shuffled, not the letters.
        Assert.Equal(m.selectedCollectableType == CollectableType.Grau ? new[] { "G", "R", "A", "U" } : new[] { "_", "O", "R", "V" }, names);
    }

    [Fact]
    public void The_spawn_points_are_shuffled_differently_by_different_seeds()
    {
        // A layout is written as the X of each letter in list order, such as "30;0;70;10". Two
        // seeds may agree by chance, so the test asks for more than one layout among six seeds,
        // not for six.
        var layouts = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using var host = SessionFixture.HostWithSeed(new SessionSetup { Collectables = true, LetterSpawnPoints = TenPoints }, seed, out SessionScene s);
            layouts.Add(string.Join(";", s.Collectables!.lettersToInstantiate.Select(l => l.Transform.Position.X)));
        }
        Assert.True(layouts.Count > 1);
    }

    [Fact]
    public void Collecting_the_whole_set_lights_the_counter_shows_the_completion_and_pays_500_once()
    {
        using var host = SessionFixture.Host(new SessionSetup { Collectables = true, LetterSpawnPoints = TenPoints, StoredMoney = 120.5f }, out SessionScene s);
        CollectableManager m = s.Collectables!;
        bool orv = m.selectedCollectableType == CollectableType._Orv;
        SceneObject counter = orv ? m._OrvCounter! : m.grauCounter!;
        // The backpack gets a frame to start before its trigger is called by hand.
        var backpack = new SceneObject("Backpack").AddComponent(new Backpack());
        host.Step();

        for (int i = 0; i < m.lettersToInstantiate.Count; i++)
        {
            SceneObject letter = m.lettersToInstantiate[i];
            // Outlasts the three-second banner of the previous letter, so each pass begins with it
            // hidden. On the first pass it has not been shown yet.
            host.StepSeconds(3.1f);
            Assert.False(m.objectCollectedUi!.ActiveSelf);
            backpack.OnTriggerEnter(letter.GetComponent<Collider>()!);
            // The second touch of a letter already taken must change nothing. On the last letter,
            // a repeat that counted could pay again and leave 1120.5 instead of 620.5.
            backpack.OnTriggerEnter(letter.GetComponent<Collider>()!);
            Assert.False(letter.ActiveSelf);
            Assert.True(counter.ActiveSelf);
            // The fourth letter (i = 3) takes the other branch: the completion banner and clip
            // replace those of a single pick-up, and the two banners are not up together.
            bool last = i == m.lettersToInstantiate.Count - 1;
            Assert.Equal(!last, m.objectCollectedUi!.ActiveSelf);
            Assert.Equal(last, m.allItensCollectedUI!.ActiveSelf);
            Assert.Same(last ? m.allItemsCollected : m.itemCollected, m.audioSource!.Clip);
        }

        List<Platform.UI.Image> images = orv ? m._OrvCounterImages : m.grauCounterImages;
        Assert.All(images, img => Assert.Equal(1f, img.Color.A));
        // 120.5 stored plus the 500 reward. The store holds the plain number, while the label
        // shows it with two decimals.
        Assert.Equal(620.5f, host.Settings.GetFloat("Money"));
        Assert.Equal("620.50", m.moneyUi!.Text);
        Assert.True((orv ? m.allOrvCollected : m.allGrauCollected)!.ActiveSelf);

        // Once the completion banner has timed out, it and the counter are gone, but the mark of
        // the finished set stays and the money is not paid again.
        host.StepSeconds(3.1f);
        Assert.False(m.allItensCollectedUI!.ActiveSelf);
        Assert.False(counter.ActiveSelf);
        Assert.True((orv ? m.allOrvCollected : m.allGrauCollected)!.ActiveSelf);
        Assert.Equal(620.5f, host.Settings.GetFloat("Money"));
    }

    [Fact]
    public void Two_pick_ups_within_three_seconds_hide_the_banner_when_the_first_banner_ends()
    {
        using var host = SessionFixture.Host(new SessionSetup { Collectables = true, LetterSpawnPoints = TenPoints }, out SessionScene s);
        CollectableManager m = s.Collectables!;
        m.lettersToInstantiate[0].GetComponent<CollectableItem>()!.CollectItem();
        host.StepSeconds(1f);
        m.lettersToInstantiate[1].GetComponent<CollectableItem>()!.CollectItem();

        // The pick-ups are at 0 s and 1 s. At 2.9 s the banner is up and at 3.1 s it is gone,
        // although three seconds from the second pick-up would last until 4 s: a later letter does
        // not extend it.
        host.StepSeconds(1.9f);
        Assert.True(m.objectCollectedUi!.ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.False(m.objectCollectedUi.ActiveSelf);
    }

    [Fact]
    public void The_free_ride_lays_out_no_letters_and_logs_nothing()
    {
        // Free mode overrides the collectables switch even with enough spawn points, and the empty
        // set it leaves is not reported as a lack of points.
        using var host = SessionFixture.Host(new SessionSetup { FreeMode = true, Collectables = true, LetterSpawnPoints = TenPoints }, out SessionScene s);

        Assert.Empty(s.Collectables!.lettersToInstantiate);
        // Searches every object in the engine, so a letter that was created but not added to the
        // manager's list would be found too.
        Assert.DoesNotContain(host.Engine.AllObjects(), o => o.GetComponent<CollectableItem>() != null);
        Assert.Equal(0, host.Log.Count(LogLevel.Warning));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void Too_few_spawn_points_are_reported_and_never_crash(int points, int laidOut)
    {
        Vector3[] spawn = TenPoints.Take(points).ToArray();
        using var host = SessionFixture.Host(new SessionSetup { Collectables = true, LetterSpawnPoints = spawn }, out SessionScene s);

        Assert.Equal(laidOut, s.Collectables!.lettersToInstantiate.Count);
        // No points at all has a warning of its own. With 2 points, the first two letters are laid
        // out and the warning counts the rest, 4 - 2 = 2.
        Assert.True(points == 0
            ? host.Log.Contains(LogLevel.Warning, "No grau letters or spawn points available!")
            : host.Log.Contains(LogLevel.Warning, "Only 2 spawn points for 4 letters; the set is laid out without its last 2."));
    }
}

public class ChristmasEventTests
{
    /// <summary>
    /// A null stored value means no earlier gifts and counts from 0. The last case shows that 50 is
    /// a goal and not a cap: 50 stored plus one delivery reads "51 / 50".
    /// </summary>
    [Theory]
    [InlineData(null, 0, "0 / 50")]
    [InlineData(null, 1, "1 / 50")]
    [InlineData(10, 0, "10 / 50")]
    [InlineData(50, 1, "51 / 50")]
    public void The_gift_counter_counts_every_delivery_and_stores_it(int? stored, int deliveries, string shown)
    {
        using var host = SessionFixture.Host(new SessionSetup
        {
            SpecialEvent = true,
            SpecialDeliveries = true,
            StoredGifts = stored,
            Items = Enumerable.Range(0, 3).Select(i => new Vector3(i * 5f, 0f, 0f)).ToArray(),
            Places = Enumerable.Range(0, 3).Select(i => new Vector3(i * 5f, 0f, 10f)).ToArray(),
        }, out SessionScene s);

        for (int i = 0; i < deliveries; i++)
        {
            s.Delivery.ItemCollected();
            s.Delivery.ItemDelivered();
        }

        Assert.Equal(FixtureLanguage.Text("xmas_event_gifts_delivered_counter") + shown, s.GiftCounter!.Text);
        // The stored number is the running total across sessions, not this session's share: 50 + 1
        // gives 51.
        Assert.Equal((stored ?? 0) + deliveries, host.Settings.GetInt("XmasDeliveries"));
        Assert.True(s.Special!.specialDeliveryUI!.ActiveSelf);
    }

    [Fact]
    public void Outside_the_event_the_counter_does_nothing()
    {
        using var host = SessionFixture.Host(new SessionSetup { SpecialDeliveries = true }, out SessionScene s);
        s.Delivery.ItemCollected();
        s.Delivery.ItemDelivered();

        Assert.False(s.Special!.specialDeliveryUI!.ActiveSelf);
        // Asks for the key itself, because a total of 0 read back could not tell a missing entry
        // from one written as 0.
        Assert.False(host.Settings.HasKey("XmasDeliveries"));
        Assert.Equal("", s.GiftCounter!.Text);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_snow_attaches_to_the_player_one_second_after_the_start(bool playerThere, bool snowSet)
    {
        // Both are filled in by the scene's build function, which runs when the scene is loaded,
        // so they are null until then.
        SceneObject? snow = null;
        SceneObject? rider = null;
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("Snow", () =>
                {
                    // The rider stands away from the origin and is turned by 90 degrees, so the
                    // checks below can tell a snow that took over its position and has a neutral
                    // rotation from one that was left alone. Without the tag the rider still
                    // exists but cannot be found.
                    rider = new SceneObject("Rider", new Vector3(4f, 0f, 2f)) { Tag = playerThere ? "Player" : "Untagged" };
                    rider.Transform.Rotation = Platform.Maths.Rotation.Euler(0f, 90f, 0f);
                    snow = new SceneObject("Snowfall", new Vector3(0f, 20f, 0f));
                    new SceneObject("SnowAttacher").AddComponent(new Snow { snow = snowSet ? snow : null });
                }),
            },
        });
        // The expected error is announced before the scene runs, since it is logged during the
        // steps below.
        if (!snowSet)
        {
            host.ExpectErrors("Object to attach is not assigned.");
        }
        else if (!playerThere)
        {
            host.ExpectErrors("No scene object with the tag 'Player' was found to attach the snow to.");
        }
        host.LoadScene(0);
        host.StepSeconds(0.9f);
        Assert.Null(snow!.Transform.Parent);

        // 0.9 s and then 1.1 s bracket the one-second delay: still unparented at the first,
        // attached or reported at the second.
        host.StepSeconds(0.2f);

        if (!snowSet)
        {
            Assert.True(host.Log.Contains(LogLevel.Error, "Object to attach is not assigned."));
            Assert.Null(snow.Transform.Parent);
        }
        else if (!playerThere)
        {
            Assert.True(host.Log.Contains(LogLevel.Error, "No scene object with the tag 'Player' was found to attach the snow to."));
            // With nobody to follow, the snow stays where the scene put it, 20 up.
            Assert.Equal(new Vector3(0f, 20f, 0f), snow.Transform.Position);
        }
        else
        {
            Assert.Equal(rider!.Transform.Position, snow.Transform.Position);
            // The dot product of two unit quaternions is near 1 when the rotations agree. A snow
            // that had taken the rider's 90 degree turn would give about 0.71.
            Assert.True(Quaternion.Dot(Quaternion.Identity, snow.Transform.Rotation) > 0.9999f);
            Assert.True(host.Log.Contains(LogLevel.Info, "Snowfall attached to Rider."));
            // It follows the rider from then on.
            rider.Transform.Position = new Vector3(30f, 0f, -8f);
            // A snow that had copied the rider's position just once would be left behind at (4, 0,
            // 2).
            host.Step();
            Assert.Equal(rider.Transform.Position, snow.Transform.Position);
        }
    }
}

public class EasterEggTests
{
    /// <summary>
    /// Builds a session with both ball triggers, writing to one alert label. The stored value is
    /// set before the components are added and stepped, because the egg loads it as it starts; null
    /// leaves the key absent. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, SessionScene s, Gol gol, EasterEgg egg) Scene(int? storedGol = null)
    {
        HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        if (storedGol is int g)
        {
            host.Settings.SetInt("Gol", g);
        }
        var gol = new SceneObject("Goal").AddComponent(new Gol { uiAlerts = s.Alerts });
        var egg = new SceneObject("Mystery").AddComponent(new EasterEgg { uiAlerts = s.Alerts });
        host.Step();
        return (host, s, gol, egg);
    }

    /// <summary>
    /// The triggers judge what touches them by its object's name, so a bare collider is enough.
    /// </summary>
    private static Collider Thing(string name) => new SceneObject(name).AddComponent(new SphereCollider());

    [Theory]
    [InlineData("Ball", true)]
    [InlineData("ball", false)]
    [InlineData("Ball (1)", false)]
    [InlineData("BallBig", false)]
    [InlineData(" Ball", false)]
    public void Only_the_object_named_Ball_scores(string name, bool scores)
    {
        (HeadlessHost host, SessionScene s, Gol gol, EasterEgg egg) = Scene();
        using (host)
        {
            gol.OnTriggerEnter(Thing(name));
            // Both triggers write to the same label, so each text is checked before the next touch
            // replaces it. The name must match exactly, including case, spaces and suffix.
            Assert.Equal(scores, s.AlertLabel.Text == "GOOOOOOOOOOOOOL!!!");
            egg.OnTriggerEnter(Thing(name));
            Assert.Equal(scores, s.AlertLabel.Text == "MISTÉRIO SOLUCIONADO!");
            Assert.Equal(scores, host.Settings.HasKey("Gol"));
        }
    }

    [Fact]
    public void Every_goal_shows_the_alert_again()
    {
        (HeadlessHost host, SessionScene s, Gol gol, _) = Scene();
        using (host)
        {
            var lists = new List<List<string>>();
            for (int i = 0; i < 3; i++)
            {
                gol.OnTriggerEnter(Thing("Ball"));
                lists.Add(s.Alerts.alertList!);
                host.StepSeconds(1f);
            }
            // Lists compare by reference here, so three distinct ones mean that each goal handed
            // the alerts a new list, even though the contents are equal.
            Assert.Equal(3, lists.Distinct().Count());
            Assert.All(lists, l => Assert.Equal(new[] { "GOOOOOOOOOOOOOL!!!" }, l));
        }
    }

    [Theory]
    [InlineData(null, new[] { "MISTÉRIO SOLUCIONADO!", "MISTÉRIO SOLUCIONADO! :D", "MISTÉRIO SOLUCIONADO! :D" })]
    [InlineData(1, new[] { "MISTÉRIO SOLUCIONADO! :D", "MISTÉRIO SOLUCIONADO! :D", "MISTÉRIO SOLUCIONADO! :D" })]
    public void The_mystery_once_solved_is_recorded_and_greeted_as_solved(int? stored, string[] shown)
    {
        (HeadlessHost host, SessionScene s, _, EasterEgg egg) = Scene(stored);
        using (host)
        {
            // The stored flag has already been loaded by the step in Scene; without a stored value
            // it is 0.
            Assert.Equal(stored ?? 0, egg.unlocked);
            var texts = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                egg.OnTriggerEnter(Thing("Ball"));
                texts.Add(s.AlertLabel.Text);
            }
            Assert.Equal(shown, texts);
            // The key is a flag and not a counter: three touches leave it at 1.
            Assert.Equal(1, host.Settings.GetInt("Gol"));
        }
    }
}
