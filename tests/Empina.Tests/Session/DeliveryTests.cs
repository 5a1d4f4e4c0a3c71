/*
 * Checks the delivery round: how burgers are paired with customers, priced, timed and paid, and
 * how the round ends. The pairing tests run a DeliveryManager in a bare scene and read its pairs
 * as text. The others use the fixture's full session and drive it with ItemCollected and
 * ItemDelivered or through the backpack's triggers. The manager holds the current item, place,
 * price, time and earnings, and the tests follow these into arrows, labels, alerts and stored
 * money. The clock moves as the host is stepped, so time checks depend on how many frames have
 * run.
 */
using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Session;

public class PairingTests
{
    /// <summary>
    /// Writes the pairs in the order they were made, place first, as in "P1-I0", with the numbers
    /// being list indices. The expected strings therefore check the sequence as well as the
    /// partners.
    /// </summary>
    private static string Pairs(Vector3 player, Vector3[] items, Vector3[] places)
    {
        DeliveryManager? manager = null;
        var itemObjects = new List<SceneObject>();
        var placeObjects = new List<SceneObject>();
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("Pairs", () =>
                {
                    itemObjects.AddRange(items.Select((p, i) => new SceneObject("I" + i, p)));
                    placeObjects.AddRange(places.Select((p, i) => new SceneObject("P" + i, p)));
                    manager = new SceneObject("Deliveries").AddComponent(new DeliveryManager
                    {
                        player = new SceneObject("Bike", player),
                        deliveryItens = itemObjects,
                        deliveryPlaces = placeObjects,
                    });
                }),
            },
        });
        host.LoadScene(0);
        host.Step();
        // The manager was handed these very list objects, so copies are taken before the call;
        // comparing a list with itself would not show a change.
        var listedItems = itemObjects.ToList();
        var listedPlaces = placeObjects.ToList();
        string result = string.Join(",", manager!.PairItemsByDistanceUsingPlayerAsReference().Select(p => p.Key.Name + "-" + p.Value.Name));
        // The scene's lists are not changed.
        Assert.Equal(listedItems, manager.deliveryItens);
        Assert.Equal(listedPlaces, manager.deliveryPlaces);
        return result;
    }

    /// <summary>
    /// Points on one line, so a distance is simply the difference of two numbers.
    /// </summary>
    private static Vector3[] X(params float[] xs) => xs.Select(x => new Vector3(x, 0f, 0f)).ToArray();

    /// <summary>
    /// First case traced: item 3 is nearest the player at 0 and place 5 is nearest to it, giving
    /// P1-I1. Of the rest, 20 and 21 are 1 apart and 40 and 38 are 2 apart, giving P3-I0 and then
    /// P2-I2. If either list is empty there are no pairs and no error.
    /// </summary>
    [Theory]
    // Three items and five places: the item nearest the player and its nearest place first,
    // then the shortest remaining pairs; two places stay unused.
    [InlineData(0f, new[] { 20f, 3f, 40f }, new[] { 100f, 5f, 38f, 21f, -50f }, "P1-I1,P3-I0,P2-I2")]
    // Two items equally far from the player: the earlier one in the list goes first.
    [InlineData(0f, new[] { -5f, 5f }, new[] { 6f, -7f }, "P1-I0,P0-I1")]
    // Two remaining pairs of equal length: the earlier place wins.
    [InlineData(-100f, new[] { 0f, 10f, 20f }, new[] { 12f, 22f, -1f }, "P2-I0,P0-I1,P1-I2")]
    // One place equally far from two items: the earlier item wins; the other item stays unpaired.
    [InlineData(-100f, new[] { 0f, 10f, 20f }, new[] { 15f, -1f }, "P1-I0,P0-I1")]
    // The first pair is near the player even when a shorter pair lies far away.
    [InlineData(0f, new[] { 2f, 500f }, new[] { 10f, 501f }, "P0-I0,P1-I1")]
    [InlineData(0f, new float[0], new[] { 1f, 2f }, "")]
    [InlineData(0f, new[] { 1f, 2f }, new float[0], "")]
    public void Pairs_are_made_greedily_by_distance(float player, float[] items, float[] places, string expected)
    {
        Assert.Equal(expected, Pairs(new Vector3(player, 0f, 0f), X(items), X(places)));
    }

    [Fact]
    public void Distances_are_measured_in_three_dimensions()
    {
        // The item straight above the player is nearer than the one ahead on the ground.
        Vector3[] items = { new(0f, 3f, 0f), new(0f, 0f, 4f) };
        // The items are 3 and 4 away from the player, so I0 goes first. Its nearest place is P1,
        // 0.5 above it, which leaves P0, 0.5 beyond I1.
        Vector3[] places = { new(0f, 0f, 4.5f), new(0f, 3.5f, 0f) };
        Assert.Equal("P1-I0,P0-I1", Pairs(Vector3.Zero, items, places));
    }
}

public class DeliveryTests
{
    [Fact]
    public void Without_a_navigation_path_the_arrows_follow_the_rider_and_keep_their_heading()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { RespawnPoints = new[] { new Vector3(7f, 1f, -3f) } }, out SessionScene s);
        // A heading other than the default, so an arrow that was reset or turned would be noticed.
        s.Arrow.Transform.Rotation = Platform.Maths.Rotation.Euler(0f, 45f, 0f);
        Quaternion heading = s.Arrow.Transform.Rotation;
        Vector3 firstPersonPlace = s.FirstPersonArrow.Transform.Position;

        host.Step(10);

        // The rider starts at the respawn point (7, 1, -3), and the arrow hovers 2 above it. The
        // first-person arrow keeps its own place.
        Assert.Equal(new Vector3(7f, 3f, -3f), s.Arrow.Transform.Position);
        Assert.Equal(heading, s.Arrow.Transform.Rotation);
        Assert.Equal(firstPersonPlace, s.FirstPersonArrow.Transform.Position);
        Assert.Equal(0, s.Arrow.currentPathIndex);
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Points 30 apart on X. With items at z = 0 and places at z = 5, partners with the same index
    /// are 5 apart and neighbours about 30.4, so the pairing is unambiguous.
    /// </summary>
    private static Vector3[] Row(int n, float z) => Enumerable.Range(0, n).Select(i => new Vector3(i * 30f, 0f, z)).ToArray();

    /// <summary>
    /// With T = count / 3 rounded down, delivery i (from 0) is E up to i = T, M after that while i
    /// &lt; 2T, and H from there on. For 10, T = 3: 0 to 3 are E, 4 and 5 are M, 6 to 9 are H. For
    /// 2, T = 0: the first is E and the second H, with no M.
    /// </summary>
    [Theory]
    [InlineData(9, "EEEEMMHHH")]
    [InlineData(10, "EEEEMMHHHH")]
    [InlineData(6, "EEEMHH")]
    [InlineData(3, "EEH")]
    [InlineData(2, "EH")]
    public void Deliveries_are_priced_by_tier_with_T_the_places_divided_by_three(int count, string tiers)
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { Items = Row(count, 0f), Places = Row(count, 5f), RespawnPoints = new[] { new Vector3(-10f, 0f, 0f) } }, out SessionScene s);
        var seen = new List<char>();
        for (int i = 0; i < count; i++)
        {
            // The price is read before delivering, because ItemDelivered moves on to the next
            // order. An unknown price becomes '?' and fails the comparison.
            seen.Add(s.Delivery.currentDeliveryPrice switch { 10f => 'E', 20f => 'M', 30f => 'H', _ => '?' });
            s.Delivery.ItemCollected();
            s.Delivery.ItemDelivered();
        }
        Assert.Equal(tiers, new string(seen.ToArray()));
        Assert.Equal(tiers.Sum(c => c switch { 'E' => 10f, 'M' => 20f, _ => 30f }), s.Delivery.moneyEarned);
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 186.0 - 0.3 = 185.7 shows "03:05", and 600 - 0.25 =
    /// 599.75 shows "09:59". 0.4 - 0.5 falls below zero and shows "00:00", not a negative time.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.5f, "00:00", true)]
    [InlineData(186.0f, 0.3f, "03:05", false)]
    [InlineData(60.5f, 0.5f, "01:00", false)]
    [InlineData(600.0f, 0.25f, "09:59", false)]
    public void The_countdown_shows_minutes_and_seconds_and_ends_in_game_over(float left, float frame, string shown, bool over)
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        // This limit is static and outlives the host, so it is put back in the finally block even
        // when a check fails; otherwise later tests would run with it.
        float oldMaximum = Time.MaximumFrameTime;
        Time.MaximumFrameTime = 1f;
        // A frame of up to a second, with the physics steps to follow it.
        host.Engine.Options.MaxPhysicsStepsPerFrame = 60;
        try
        {
            s.Delivery.timeLeftToDelivery = left;
            host.StepFrame(frame);
            Assert.Equal(shown, s.TimeLabel.Text);
            Assert.False(s.GameOverScreen.ActiveSelf);

            // Game over comes one frame after the clock has run out: the screen is still closed
            // after the long frame and open after this one.
            host.StepFrame(1f / 60f);
            Assert.Equal(over, s.GameOverScreen.ActiveSelf);
            if (over)
            {
                // At 0 the label keeps its last text.
                Assert.Equal("00:00", s.TimeLabel.Text);
                Assert.Equal(0f, s.Delivery.timeLeftToDelivery);
            }
        }
        finally
        {
            Time.MaximumFrameTime = oldMaximum;
        }
    }

    [Fact]
    public void A_fresh_session_runs_185_seconds_before_game_over()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        // The fixture has already run some of the session, so the label is just below 185 s and
        // reads 3:04.
        Assert.Equal("03:04", s.TimeLabel.Text);

        host.StepSeconds(184.9f);
        Assert.False(s.GameOverScreen.ActiveSelf);
        host.StepSeconds(0.2f);
        Assert.True(s.GameOverScreen.ActiveSelf);
        Assert.Equal(0f, s.Delivery.timeLeftToDelivery);
        Assert.Equal("00:00", s.TimeLabel.Text);
    }

    [Fact]
    public void A_delivery_runs_from_burger_to_customer_to_the_next_burger()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { Items = Row(2, 0f), Places = Row(2, 5f) }, out SessionScene s);
        int made = 0;
        s.Delivery.OnDeliveryMade.AddListener(() => made++);
        // Kept now, because the manager's fields point to the next order once this one is
        // delivered.
        SceneObject item = s.Delivery.currentDeliveryItem!, place = s.Delivery.currentDeliveryPlace!;
        Assert.True(item.ActiveSelf);
        Assert.Same(item.Transform, s.Arrow.target);
        Assert.Equal(FixtureLanguage.Text("gameplay_delivery_price") + "$10.00", s.PriceLabel.Text);
        Assert.Equal(FixtureLanguage.Text("fall_bike_subtitle"), s.FallSubtitle.Text);
        Assert.Equal(new[] { FixtureLanguage.Text("gameplay_alert_get_first_delivery") }, s.Alerts.alertList);

        var backpack = s.Bike.AddComponent(new Backpack());
        host.Step();
        // The backpack tells burgers from customers by tag, so the same call collects here and
        // delivers further down.
        backpack.OnTriggerEnter(item.AddComponent(new SphereCollider { IsTrigger = true }));
        Assert.False(item.ActiveSelf);
        Assert.True(place.ActiveSelf);
        Assert.Same(place.Transform, s.Arrow.target);
        Assert.Same(place.Transform, s.FirstPersonArrow.target);
        Assert.Equal(new[] { FixtureLanguage.Text("gameplay_alert_delivery_burger") }, s.Alerts.alertList);
        BagManager bag = s.Bike.GetComponentInChildren<BagManager>()!;
        Assert.True(bag.food!.ActiveSelf);

        // No frame runs between this reading and the check, so the 5 seconds gained can be
        // compared exactly.
        float before = s.Delivery.timeLeftToDelivery;
        backpack.OnTriggerEnter(place.AddComponent(new SphereCollider { IsTrigger = true }));
        Assert.Equal(1, made);
        Assert.False(bag.food.ActiveSelf);
        Assert.Equal(1, s.Delivery.numberDeliveriesMade);
        Assert.False(place.ActiveSelf);
        Assert.True(s.Delivery.currentDeliveryItem!.ActiveSelf);
        Assert.NotSame(item, s.Delivery.currentDeliveryItem);
        Assert.Equal(before + 5f, s.Delivery.timeLeftToDelivery);
        Assert.Equal(10f, s.Delivery.moneyEarned);
        Assert.Equal(new[] { FixtureLanguage.Text("gameplay_alert_delivery_finished") + "$10.00", FixtureLanguage.Text("gameplay_alert_delivery_next_burger") }, s.Alerts.alertList);
        Assert.Equal(FixtureLanguage.Text("gameplay_trick_delivery_done"), s.TrickName.Text);
    }

    [Fact]
    public void The_last_delivery_pays_the_day_once_and_hides_the_route()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup
        {
            Items = Row(2, 0f),
            Places = Row(2, 5f),
            StoredMoney = 100f,
            Texts = new() { ["gameplay_alert_all_delivery_finished"] = "All done!\\nGreat day" },
        }, out SessionScene s);
        for (int i = 0; i < 2; i++)
        {
            s.Delivery.ItemCollected();
            s.Delivery.ItemDelivered();
        }

        Assert.Equal(new[] { "All done!\nGreat day", FixtureLanguage.Text("gameplay_alert_money_earned") + "$40.00", FixtureLanguage.Text("gameplay_alert_wheelie_time") }, s.Alerts.alertList);
        Assert.Equal("All done!\nGreat day", s.AlertLabel.Text);
        // Two deliveries are one E and one H, 10 + 30 = 40, added to the 100 already stored.
        Assert.Equal(140f, host.Settings.GetFloat("Money"));
        Assert.False(s.ArrowModel.ActiveSelf);
        Assert.False(s.TimeLabel.SceneObject.ActiveSelf);
        Assert.False(s.PriceLabel.SceneObject.ActiveSelf);

        // The countdown runs on and ends in game over; the day is not paid a second time.
        s.Delivery.timeLeftToDelivery = 0.01f;
        // 0.01 s is less than one frame, so the clock runs out at once and the remaining steps let
        // the screen open.
        host.Step(3);
        Assert.True(s.GameOverScreen.ActiveSelf);
        Assert.Equal("$40.00" + FixtureLanguage.Text(GameOver.EarnedSuffixKey), s.GameOverMoney.Text);
        // Run again by hand: a second payment would make it 180.
        s.GameOver.ExecuteGameOverOperations();
        Assert.Equal(140f, host.Settings.GetFloat("Money"));
    }

    [Fact]
    public void A_delivery_and_a_lost_dog_within_four_seconds_pay_six_seconds_once()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { Items = Row(2, 0f), Places = Row(2, 5f) }, out SessionScene s);
        float beforeDelivery = s.Delivery.timeLeftToDelivery;
        s.Delivery.ItemCollected();
        s.Delivery.ItemDelivered();
        Assert.Equal(beforeDelivery + 5f, s.Delivery.timeLeftToDelivery);
        float afterDelivery = s.Delivery.timeLeftToDelivery;
        int frames = 0;
        // Counts the frames since the delivery, so the expected clock can subtract frames / 60
        // seconds.
        void Frames(int n)
        {
            host.Step(n);
            frames += n;
        }

        Frames(120);
        s.Tricks.OnTrickDone(FixtureLanguage.Text("gameplay_trick_lost_dogs"), 1f);
        Assert.Equal(FixtureLanguage.Text("gameplay_trick_lost_dogs"), s.TrickName.Text);
        // The trick itself is worth 1 second; the other 5 come from the delivery, whose bonus was
        // still pending 2 seconds later.
        Assert.Equal("+ 00:06" + FixtureLanguage.Text("gameplay_trick_bonus_time"), s.TrickBonus.Text);
        Assert.True(s.TrickBanner.ActiveSelf);

        // 239 frames are 3.98 s after the delivery and nothing has been added yet. At 241 frames,
        // 4.02 s, the 6 seconds arrive and the banner closes, so the wait runs from the delivery
        // and the dog does not restart it.
        Frames(119);
        Assert.Equal(afterDelivery - frames / 60f, s.Delivery.timeLeftToDelivery, 2);
        Frames(2);
        Assert.Equal(afterDelivery - frames / 60f + 6f, s.Delivery.timeLeftToDelivery, 2);
        Assert.False(s.TrickBanner.ActiveSelf);

        // Goes on to frame 371, past four seconds from the dog trick at frame 120, to show that no
        // second payment follows.
        Frames(130);
        Assert.Equal(afterDelivery - frames / 60f + 6f, s.Delivery.timeLeftToDelivery, 2);
        Assert.Equal(0f, s.Tricks.timeBonus);
    }

    /// <summary>
    /// Two ads at 30 seconds each give 60. When another handler has taken over, the clock gains
    /// nothing and that handler runs twice.
    /// </summary>
    [Theory]
    [InlineData(false, 60f, 2, 0)]
    [InlineData(true, 0f, 0, 2)]
    public void The_ad_reward_is_paid_to_whoever_armed_it_last(bool rearmed, float gained, int getUps, int otherRewards)
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        int presses = 0, other = 0;
        s.GetUpButton.OnClick.AddListener(() => presses++);
        s.Delivery.PrepareToGet30BonusSecondsAfterTheAd();
        if (rearmed)
        {
            // Assigned and not added, so it replaces the handler that the delivery manager armed.
            s.Ad.OnAdClosed = () => other++;
        }
        // The clock stands still, so the time on it is the rewards' alone.
        s.Delivery.isClockHeld = true;
        float before = s.Delivery.timeLeftToDelivery;

        // Two ads watched to the end: each closing pays the armed reward once.
        s.Ad.ShowAd();
        AdWatch.Next(host);
        s.Ad.ShowAd();
        AdWatch.Next(host);

        Assert.Equal(before + gained, s.Delivery.timeLeftToDelivery);
        // Each paid reward also presses the get-up button, hence two presses for two ads.
        Assert.Equal(getUps, presses);
        Assert.Equal(otherRewards, other);
        // The alert list may still be null when the reward was not paid, which counts as no match.
        Assert.Equal(!rearmed, s.Alerts.alertList?.SequenceEqual(new[] { FixtureLanguage.Text("gameplay_alert_plus_thirty_seconds") }) ?? false);
    }

    [Theory]
    [InlineData("DeliveryItem", "collected")]
    [InlineData("DeliveryPoint", "delivered")]
    [InlineData("Player", "nothing")]
    [InlineData("deliveryitem", "nothing")]
    public void The_backpack_reacts_to_the_tag_it_touches(string tag, string expected)
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        var backpack = s.Bike.AddComponent(new Backpack());
        host.Step();
        Collider other = new SceneObject("Thing") { Tag = tag }.AddComponent(new SphereCollider { IsTrigger = true });

        backpack.OnTriggerEnter(other);

        // The delivery count is tested first, because after a delivery the current place belongs
        // to the next order and is hidden again. A visible place means that the burger was taken.
        // The "DeliveryPoint" case also shows that the manager counts a delivery with no pick-up
        // before it.
        string happened = s.Delivery.numberDeliveriesMade == 1 ? "delivered" : s.Delivery.currentDeliveryPlace!.ActiveSelf ? "collected" : "nothing";
        Assert.Equal(expected, happened);
    }
}
