/*
 * Exercises the garage store from opening it to buying, choosing and riding a bike, on catalogues
 * made by StoreFixture. A test usually opens the store, moves to a model or clicks a variant's
 * card, presses the action button, and compares labels, locks and settings with what that state
 * calls for. Steps are needed where objects are replaced or the model turns, since those changes
 * show after a frame. The purchase test also reads the save and its backup from disk, and the last
 * class joins menu, store and city in one run. Links go to a static opener override, which must be
 * put back after use.
 */
using System.Numerics;
using Empina.Game.GarageStore;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Tests.Session;
using Xunit;

namespace Empina.Tests.GarageAndStore;

public class StoreTests
{
    /// <summary>
    /// Expected texts are looked up by key in the fixture language, so the tests do not depend on
    /// its wording.
    /// </summary>
    private static string T(string key) => FixtureLanguage.Text(key);

    /// <summary>
    /// Runs an action with the static link opener replaced by a list, and returns the addresses
    /// requested. The previous opener is restored even when the action throws, so a failure does
    /// not leak into other tests.
    /// </summary>
    private static List<string> Opened(Action act)
    {
        var opened = new List<string>();
        Action<string>? previous = WebLink.OpenerOverride;
        WebLink.OpenerOverride = opened.Add;
        try
        {
            act();
        }
        finally
        {
            WebLink.OpenerOverride = previous;
        }
        return opened;
    }

    /// <summary>
    /// Row order is priority. An owned bike is usable at a balance of 0 despite its price of 300,
    /// and an unfinished event bike cannot be bought with 5000 although it costs 999. Money is
    /// compared inclusively: 99.99 against 100 is refused, 100 against 100 is enough. The lock goes
    /// once an event is completed, but stays on a bike that is merely affordable.
    /// </summary>
    [Theory]
    //          case                  owned  price    special gifts balance have  lock   price text                                       label                              after a press
    [InlineData("owned", true, 300f, false, 0, 0f, 0, false, "garage_price_its_yours", "garage_btn_use", "chosen")]
    [InlineData("follow to unlock", false, 0f, false, 0, 0f, 0, true, "garage_price_follow_to_unlock", "garage_btn_follow", "followed and owned")]
    [InlineData("event not completed", false, 999f, true, 10, 5000f, 9, true, "counter 9 / 10", "garage_btn_event_not_completed", "nothing")]
    [InlineData("event completed", false, 999f, true, 10, 0f, 10, false, "counter 10 / 10", "garage_btn_buy", "owned for gifts")]
    [InlineData("not enough money", false, 100f, false, 0, 99.99f, 0, true, "$100.00", "garage_btn_no_money", "nothing")]
    [InlineData("buy", false, 100f, false, 0, 100f, 0, true, "$100.00", "garage_btn_buy", "owned for money")]
    public void The_action_button_follows_the_first_matching_row(
        string row, bool owned, float price, bool special, int giftPrice, float balance, int gifts,
        bool lockShown, string priceText, string label, string afterPress)
    {
        // The first column only labels the case in the test output; the discard marks it as
        // deliberately unused.
        _ = row;
        Skin variant = StoreFixture.Variant(5, price, special, giftPrice);
        // Variant 0 is owned from the start and is the model's base, which is what makes the cards
        // visible, so variant 5 can be selected by clicking its card.
        var catalogue = new List<Moto> { StoreFixture.Model("Street", "2024", StoreFixture.Variant(0), variant) };
        using HeadlessHost host = StoreFixture.Host(out StoreScene s, catalogue, balance, gifts, owned ? "0,5" : null);
        s.Store.OpenStore();
        SkinViewHolder card = s.Cards.Single(c => c.skinData == variant);
        card.GetComponent<Platform.UI.Button>()!.Click();

        // Three notations are decoded: "counter 9 / 10" becomes the translated counter text
        // followed by "9 / 10", a leading dollar sign is taken literally, and anything else is a
        // translation key.
        string expectedPrice = priceText.StartsWith("counter", StringComparison.Ordinal)
            ? T("xmas_event_gifts_delivered_counter") + priceText["counter ".Length..]
            : priceText.StartsWith('$') ? priceText : T(priceText);
        Assert.Same(variant, s.Store.selectedSkin);
        Assert.Equal(lockShown, s.Locked.SceneObject.ActiveSelf);
        Assert.Equal(expectedPrice, s.Price.Text);
        Assert.Equal(T(label), s.ButtonLabel.Text);
        Assert.True(s.Button.SceneObject.ActiveSelf);
        Assert.False(s.Selected.SceneObject.ActiveSelf);
        // Handlers must be replaced, not added, when the selection changes. With two attached, one
        // press would run the earlier action as well. The same check is repeated after the press,
        // when the button takes on its next action.
        Assert.True(s.Button.OnClick.Count <= 1);

        List<string> links = Opened(s.Button.Click);
        Assert.True(s.Button.OnClick.Count <= 1);

        Assert.Equal(afterPress == "followed and owned" ? new[] { "https://example.com/empina" } : Array.Empty<string>(), links);
        bool nowOwned = s.Garage.garage.Contains(5);
        // The pattern covers the two outcomes that add nothing, and the owned flag is then or-ed
        // in: for the first row it gives false or true, so the bike counts as owned before and
        // after.
        Assert.Equal(afterPress is not "nothing" and not "chosen" || owned, nowOwned);
        // Buying or following must not change the ridden bike, so the choice reads 0 in those rows
        // and 5 only when the press chose it.
        Assert.Equal(afterPress == "chosen" ? 5 : 0, host.Settings.GetInt("MotoChosen"));
        Assert.Equal(afterPress == "chosen", s.Selected.SceneObject.ActiveSelf);
        // Only a money purchase lowers the balance, here 100 - 100 = 0. An event purchase lowers
        // the gifts instead, 10 - 10 = 0, and leaves the money alone despite its price of 999.
        Assert.Equal(afterPress == "owned for money" ? balance - price : balance, host.Settings.GetFloat("Money", balance), 3);
        Assert.Equal(afterPress == "owned for gifts" ? gifts - giftPrice : gifts, host.Settings.GetInt("XmasDeliveries", gifts));
        if (afterPress.StartsWith("owned", StringComparison.Ordinal) || afterPress == "followed and owned")
        {
            // Bought, not chosen: it now shows as owned and offers to be ridden.
            Assert.Equal("0,5", host.Settings.GetString("PlayerGarage"));
            Assert.Equal(T("garage_btn_use"), s.ButtonLabel.Text);
            Assert.Equal(T("garage_price_its_yours"), s.Price.Text);
            Assert.True(s.Cards.Single(c => c.skinData!.motoId == 5).availableState!.ActiveSelf);
        }
        if (afterPress == "chosen")
        {
            Assert.Equal(T("garage_btn_moto_selected"), s.ButtonLabel.Text);
        }
    }

    [Fact]
    public void On_a_fresh_install_variant_0_shows_as_owned_and_chosen_with_a_button_that_does_nothing()
    {
        // Nothing is seeded, so the garage falls back to owning and riding bike 0. Variant 6 at 50
        // provides a card in the buyable state for contrast.
        var catalogue = new List<Moto> { StoreFixture.Model("Street", "2024", StoreFixture.Variant(0), StoreFixture.Variant(6, 50f)) };
        using HeadlessHost host = StoreFixture.Host(out StoreScene s, catalogue);

        s.Store.OpenStore();

        Assert.Equal(T("garage_price_its_yours"), s.Price.Text);
        Assert.False(s.Locked.SceneObject.ActiveSelf);
        Assert.True(s.Selected.SceneObject.ActiveSelf);
        Assert.Equal(T("garage_btn_moto_selected"), s.ButtonLabel.Text);
        // The bike is already chosen, so a press has nothing to do and no handler may remain
        // attached.
        Assert.Equal(0, s.Button.OnClick.Count);
        Assert.Equal("Street", s.Name.Text);
        Assert.Equal(T("garage_moto_year") + "2024", s.Year.Text);
        // The catalogue says "45 hp"; the number is kept and the unit is swapped for its
        // translation. Top speed is treated the same way.
        Assert.Equal(T("garage_moto_power") + "45 " + T("unit_horsepower"), s.Power.Text);
        Assert.Equal(T("garage_moto_top_speed") + "180 " + T("unit_kilometres_per_hour"), s.TopSpeed.Text);
        // The teaser image is hidden through zero alpha, not by deactivating its object.
        Assert.Equal(0f, s.Preview.Color.A);
        Assert.Equal(new[] { true, false }, s.Cards.Select(c => c.availableState!.ActiveSelf));
        Assert.Equal(new[] { false, true }, s.Cards.Select(c => c.buyableState!.ActiveSelf));
    }

    [Fact]
    public void The_cards_of_a_model_show_only_to_owners_of_its_base_variant()
    {
        // The Sport model has a base at 100, a second paint at 120 and an event paint for 20
        // gifts, so once the base is owned its three cards show three different states.
        var catalogue = new List<Moto>
        {
            StoreFixture.Model("Street", "2024", StoreFixture.Variant(0)),
            StoreFixture.Model("Sport", "2023", StoreFixture.Variant(8, 100f), StoreFixture.Variant(9, 120f), StoreFixture.Variant(10, 0f, special: true, gifts: 20)),
        };
        using HeadlessHost host = StoreFixture.Host(out StoreScene s, catalogue, money: 500f);
        s.Store.OpenStore();
        s.Store.NextMoto();
        host.Step();

        // The base, variant 8, is not owned yet, so the other paints stay hidden and the button
        // offers the base itself.
        Assert.False(s.SkinsPanel.ActiveSelf);
        Assert.Equal(T("garage_btn_buy"), s.ButtonLabel.Text);

        s.Button.Click();
        host.Step();

        Assert.True(s.SkinsPanel.ActiveSelf);
        Assert.Equal(new[] { 8, 9, 10 }, s.Cards.Select(c => c.skinData!.motoId));
        // Reports the first active state in a fixed order, or "none", so a card with no state
        // switched on fails with a readable value.
        Assert.Equal(new[] { "Available", "Buyable", "Special" }, s.Cards.Select(c =>
            c.availableState!.ActiveSelf ? "Available" : c.buyableState!.ActiveSelf ? "Buyable" : c.specialState!.ActiveSelf ? "Special" : "none"));
        Assert.Equal("Paint 9", s.Cards[1].motoName!.Text);
        Assert.Same(catalogue[1].motoSkinList[1].skinImage, s.Cards[1].motoImage!.Sprite);
        // Just the base was paid for: 500 - 100 = 400. The choice stays at 0, since buying does
        // not select the bike.
        Assert.Equal(400f, host.Settings.GetFloat("Money"));
        Assert.Equal(0, host.Settings.GetInt("MotoChosen"));

        // Reopening the model rebuilds the cards instead of adding more.
        s.Store.PreviousMoto();
        s.Store.NextMoto();
        host.Step();
        // Moving away and back would give six cards if the old ones survived alongside the new.
        Assert.Equal(3, s.Cards.Count);
    }

    [Fact]
    public void A_model_without_variants_shows_its_teaser_and_no_button_or_cards()
    {
        // Coming has no variants and an empty year, so there is nothing to buy, select or place in
        // the scene.
        var catalogue = new List<Moto> { StoreFixture.Model("Street", "2024", StoreFixture.Variant(0)), StoreFixture.Model("Coming", "") };
        using HeadlessHost host = StoreFixture.Host(out StoreScene s, catalogue);
        s.Store.OpenStore();
        s.Store.NextMoto();

        Assert.True(catalogue[1].isUnavailable);
        Assert.Equal(T("garage_price_next_update"), s.Price.Text);
        Assert.True(s.Locked.SceneObject.ActiveSelf);
        Assert.Same(StoreFixture.Teaser, s.Preview.Sprite);
        // The preview is made visible by full alpha, the counterpart of the zero alpha used for an
        // available model.
        Assert.Equal(1f, s.Preview.Color.A);
        Assert.False(s.Button.SceneObject.ActiveSelf);
        Assert.Equal(0, s.Button.OnClick.Count);
        Assert.False(s.SkinsPanel.ActiveSelf);
        Assert.False(s.Year.SceneObject.ActiveSelf);
        // Opening the store had put Model0 on show, so a null here means the previous model's
        // reference was dropped when moving on.
        Assert.Null(s.Store.motoModel);
    }

    /// <summary>
    /// With three models the valid positions are 0 to 2: next from 2 gives 0, and previous from 0
    /// gives 2 instead of -1.
    /// </summary>
    [Theory]
    [InlineData(0, "next", 1)]
    [InlineData(2, "next", 0)]
    [InlineData(0, "previous", 2)]
    [InlineData(1, "previous", 0)]
    public void Stepping_through_the_models_wraps_around(int from, string step, int to)
    {
        var catalogue = new List<Moto>
        {
            StoreFixture.Model("A", "2020", StoreFixture.Variant(0)),
            StoreFixture.Model("B", "2021", StoreFixture.Variant(1, 10f)),
            StoreFixture.Model("C", "2022", StoreFixture.Variant(2, 20f)),
        };
        using HeadlessHost host = StoreFixture.Host(out StoreScene s, catalogue);
        // The position is set before opening, because the store opens on the model it already
        // points to.
        s.Store.motoListId = from;
        s.Store.OpenStore();

        if (step == "next")
        {
            s.Store.NextMoto();
        }
        else
        {
            s.Store.PreviousMoto();
        }

        Assert.Equal(to, s.Store.motoListId);
        Assert.Equal(catalogue[to].motoName, s.Name.Text);
        // Arriving at a model selects its first variant, which is also its default, so list order
        // in the catalogue decides which one is the base.
        Assert.Same(catalogue[to].motoSkinList[0], s.Store.selectedSkin);
        Assert.Same(catalogue[to].motoSkinList[0], catalogue[to].defaultSkin);
    }

    [Fact]
    public void The_variant_in_view_turns_at_100_degrees_a_second_and_is_replaced_on_the_next_view()
    {
        var catalogue = new List<Moto> { StoreFixture.Model("A", "2020", StoreFixture.Variant(0)), StoreFixture.Model("B", "2021", StoreFixture.Variant(1, 10f)) };
        using HeadlessHost host = StoreFixture.Host(out StoreScene s, catalogue);
        s.Store.OpenStore();
        SceneObject model = s.Store.motoModel!;
        Assert.Equal("Model0", model.Name);
        // The position comes from the template in StoreFixture.Variant, so placing the model must
        // keep the template's offset.
        Assert.Equal(new Vector3(0f, 0.5f, 2f), model.Transform.Position);

        // A step is 1/60 of a second: 54 steps are 0.9 s, and at 100 degrees a second that makes
        // 90 degrees.
        host.Step(54);
        Assert.Equal(90f, Rotation.ToEuler(model.Transform.Rotation).Y, 1);

        s.Store.NextMoto();
        host.Step();
        Assert.True(model.IsDestroyed);
        Assert.Equal("Model1", s.Store.motoModel!.Name);
        // Checks the whole engine, not just the store's reference, so a model left behind in the
        // scene is caught as well.
        Assert.Single(host.Engine.AllObjects(), o => o.Name.StartsWith("Model", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_catalogue_is_reported_and_the_store_stays_empty()
    {
        using HeadlessHost host = StoreFixture.Host(out StoreScene s, new List<Moto>());
        host.ExpectErrors("The bike catalogue 'MotoDatabase' is missing or empty; the store has nothing to show.");

        // All three calls run on an empty list, where wrapping has no valid position to land on;
        // they must return without throwing.
        s.Store.OpenStore();
        s.Store.NextMoto();
        s.Store.PreviousMoto();

        Assert.True(host.Log.Contains(LogLevel.Error, "The bike catalogue 'MotoDatabase' is missing or empty; the store has nothing to show."));
        Assert.Empty(s.Store.motoList);
    }

    /// <summary>What a save on the disk holds: the balance, the gifts and the owned list.</summary>
    private static (float money, int gifts, string garage) Saved(string file)
    {
        // A store is opened by folder and expects a fixed file name, so the given file is copied
        // under that name into a temporary folder. This lets the backup be read as if it were the
        // main save, and keeps the running host's own files out of the check.
        string folder = Directory.CreateTempSubdirectory("empina-save-").FullName;
        try
        {
            File.Copy(file, Path.Combine(folder, SettingsStore.FileName));
            SettingsStore store = SettingsStore.Open(folder);
            // An owned list that was never written reads as "0", the same as the starting garage.
            return (store.GetFloat("Money"), store.GetInt("XmasDeliveries"), store.GetString("PlayerGarage", "0"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_purchase_reaches_the_disk_in_one_save_so_a_kill_never_takes_the_price_without_the_bike(bool forGifts)
    {
        // The two cases pay in different currencies: 300 in money, or 10 gifts with a money price
        // of 0.
        Skin variant = StoreFixture.Variant(5, forGifts ? 0f : 300f, special: forGifts, gifts: forGifts ? 10 : 0);
        var catalogue = new List<Moto> { StoreFixture.Model("Street", "2024", StoreFixture.Variant(0), variant) };
        using HeadlessHost host = StoreFixture.Host(out StoreScene s, catalogue, money: 500f, gifts: 12);
        // Puts the starting state on disk first. Without this save there would be no earlier state
        // for the purchase to push into the backup.
        Assert.True(host.Settings.Flush());
        (float money, int gifts, string garage) before = (500f, 12, "0");
        Assert.Equal(before, Saved(host.Settings.Path!));
        s.Store.OpenStore();
        s.Cards.Single(c => c.skinData == variant).GetComponent<Platform.UI.Button>()!.Click();

        s.Button.Click();

        (float money, int gifts, string garage) after = forGifts ? (500f, 2, "0,5") : (200f, 12, "0,5");
        // No flush is called after the press, so the purchase must have saved by itself: 500 - 300
        // = 200 in money, or 12 - 10 = 2 gifts, together with the bike. Had price and bike been
        // saved separately, the backup checked next would hold (200, 12, "0"), the price gone and
        // no bike.
        Assert.Equal(after, Saved(host.Settings.Path!));
        // The save before this one, which a kill during the purchase's save would leave, is the state before it.
        Assert.Equal(before, Saved(host.Settings.BackupPath!));
    }
}

/// <summary>
/// Follows a new player across menu, store and city in one host, to show that the choice made in
/// one is what the next one uses.
/// </summary>
public class FirstRideTests
{
    [Fact]
    public void A_new_player_gets_the_follow_bike_chooses_it_and_rides_it()
    {
        // Price 0 and not special makes this the bike given for following.
        Skin follow = StoreFixture.Variant(1, 0f);
        var catalogue = new List<Moto>
        {
            StoreFixture.Model("Street", "2024", StoreFixture.Variant(0)),
            StoreFixture.Model("Follower", "2024", follow),
        };
        // Stays empty until the city scene loads and its factory fills it, so it may be read only
        // after the game has started.
        var session = new SessionScene();
        var city = new SceneDefinition("City", () => SessionFixture.Build(new SessionSetup(), session));
        using HeadlessHost host = StoreFixture.Host(out StoreScene s, catalogue, second: city);
        host.ExpectErrors("Interstitial ad is not ready yet.");

        // Play first asks for a bike.
        s.Menu.CheckIfPlayerHasMotoSelected();
        // Bike 0 is owned from the start, but a choice of 0 counts as none here, so the pop-up
        // comes up instead of the game modes.
        Assert.True(s.Popup.ActiveSelf);
        Assert.False(s.ModesScreen.ActiveSelf);

        // The store says how to get the free bike, and following the game gives it.
        s.Navigator.OpenMotoStoreScreen();
        s.Store.OpenStore();
        s.Store.NextMoto();
        Assert.Equal(FixtureLanguage.Text("garage_price_follow_to_unlock"), s.Price.Text);
        Assert.Equal(FixtureLanguage.Text("garage_btn_follow"), s.ButtonLabel.Text);
        var opened = new List<string>();
        WebLink.OpenerOverride = opened.Add;
        try
        {
            s.Button.Click();
        }
        finally
        {
            WebLink.OpenerOverride = null;
        }
        Assert.Single(opened);
        Assert.Equal(FixtureLanguage.Text("garage_btn_use"), s.ButtonLabel.Text);
        // The same button now does something else: the first press gave the bike, and this one
        // chooses it.
        s.Button.Click();
        Assert.Equal(1, host.Settings.GetInt("MotoChosen"));

        // Closed by hand, so that finding it hidden afterwards shows the second attempt did not
        // bring it back.
        s.Popup.SetActive(false);
        s.Menu.CheckIfPlayerHasMotoSelected();
        Assert.True(s.ModesScreen.ActiveSelf);
        Assert.False(s.Popup.ActiveSelf);

        s.Menu.NewGame();
        host.Step(2);
        Assert.Equal(1, host.ActiveScene);
        // The name comes from the variant's player template, so it proves that the bike built in
        // the city belongs to id 1.
        Assert.Equal("VantorBike1", session.Bike.Name);
        // Compared by reference: the stored id 1 must lead back to the very variant registered by
        // the fixture, not to an equal copy.
        Assert.Same(follow, session.LeaveMoto.selectedMoto);
    }
}
