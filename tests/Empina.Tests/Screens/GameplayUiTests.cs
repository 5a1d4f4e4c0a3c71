/*
 * Checks the play scene's interface against the game state behind it, in delivery and free-ride
 * mode. Each test gets a fresh scene from PlayFixture, acts through a button, key, pointer or game
 * event, steps the host and compares screens, texts, the clock and Time.TimeScale. Screens are
 * switched by MenuNavigator, which shows one at a time, and ads are carried to their close by
 * AdWatch. Some tests set the clock or raise an event directly, to reach a state without playing
 * up to it.
 */
using System.Numerics;
using Empina.Content.Screens;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Empina.Tests.Session;
using Xunit;

namespace Empina.Tests.Screens;

public class GameplayUiTests
{
    /// <summary>
    /// Lists the warnings and errors with their levels, so a failing start shows what was logged
    /// and not merely that something was.
    /// </summary>
    private static string Problems(HeadlessHost host) =>
        string.Join("\n", host.Log.Lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.level + ": " + l.message));

    /// <summary>
    /// Covers a plain delivery, the free ride and the special event. The free ride and the event
    /// are not combined.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_play_scene_starts_with_its_interface_wired_and_nothing_to_complain_about(bool free, bool xmas)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, freeMode: free, specialEvent: xmas);
        host.Step(5);
        Assert.True(host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error) == 0, Problems(host));
        GameplayUi ui = s.Ui;
        // Assert.Single demands exactly one active screen: none at all fails as well as two.
        Assert.Single(ui.Screens, o => o.ActiveSelf);
        Assert.True((free ? ui.FreeModeOptions : ui.GameplayScreen).ActiveSelf);
        BikeInputProvider input = s.Bike.GetComponent<BikeInputProvider>()!;
        Assert.Same(ui.Accelerate, input.AccelerateButton);
        Assert.Same(ui.Wheelie, input.WheelieButton);
        // The two modes have separate pause buttons. The delivery one is active only outside the
        // free ride, and the free-ride one only in it.
        Assert.Equal(free, !ui.DeliveryPause.SceneObject.ActiveSelf);
        Assert.Equal(free, ui.FreeModePause.SceneObject.ActiveSelf);
        Assert.Equal(!free, ui.TimerGroup.ActiveSelf);
        Assert.Equal(xmas, ui.GiftPanel.ActiveSelf);
        if (!free)
        {
            float t = s.Delivery.timeLeftToDelivery;
            // The ride starts at 185 s and the five steps above may use up to 0.2 s of it.
            Assert.InRange(t, 184.8f, 185f);
            // Minutes and seconds are both cut down, not rounded: 184.9 s gives 3 minutes and 4.9
            // seconds, shown as 03:04.
            Assert.Equal($"{(int)(t / 60f):D2}:{(int)(t % 60f):D2}", ui.Countdown.Text);
            Assert.Equal(LocalizationManager.Get("gameplay_delivery_price") + NumberFormats.Amount(10f), ui.DeliveryPrice.Text);
        }
        if (xmas)
        {
            Assert.Equal(LocalizationManager.Get("xmas_event_gifts_delivered_counter") + "0 / 50", ui.GiftCounter.Text);
        }
    }

    /// <summary>
    /// Method names of MenuNavigator, called by reflection. The compiler does not check them, so
    /// after a rename there the test fails only when it runs.
    /// </summary>
    public static IEnumerable<object[]> Openings() => new[]
    {
        new object[] { "OpenGameplayScreen" },
        new object[] { "OpenPauseScreen" },
        new object[] { "OpenFallBikeScreen" },
        new object[] { "OpenFreeModeOptions" },
        new object[] { "OpenBikeStolenScreen" },
        new object[] { "OpenCrimeCommitedScreen" },
        new object[] { "OpenGameOverScreen" },
        new object[] { "ShowLoading" },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Each_play_screen_opens_alone_through_the_navigator(string operation)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        MenuNavigator nav = s.Ui.MenuNavigator;
        typeof(MenuNavigator).GetMethod(operation)!.Invoke(nav, null);
        host.Step();
        // ShowLoading falls to the last arm. A new name in Openings needs its own arm here, or it
        // would be compared with the loading screen.
        SceneObject expected = operation switch
        {
            "OpenGameplayScreen" => nav.gameplayScreen!,
            "OpenPauseScreen" => nav.pauseScreen!,
            "OpenFallBikeScreen" => nav.fallFromBikeScreen!,
            "OpenFreeModeOptions" => nav.freeModeOptions!,
            "OpenBikeStolenScreen" => nav.bikeStolenScreen!,
            "OpenCrimeCommitedScreen" => nav.crimeCommitedScreen!,
            "OpenGameOverScreen" => nav.gameoverScreen!,
            _ => nav.loadingScreen!,
        };
        // Counted without duplicates, since a screen missing from the list would escape the check
        // below. Eight openings against nine screens means that not every screen is opened here.
        Assert.Equal(9, nav.menuList.Distinct().Count());
        // Compares the whole set of active screens with the one expected, so a screen left open
        // behind it fails too.
        Assert.Equal(new[] { expected }, nav.menuList.Where(o => o.ActiveSelf));
    }

    [Fact]
    public void Pause_stops_the_clock_and_resume_starts_it_with_the_driving_pads_released()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.Ui;
        // Held down before the pause, so the check at the end can show that resuming lets go of
        // it. Otherwise the bike would ride off by itself.
        ui.Accelerate.isPressed = true;
        ui.DeliveryPause.Click();
        host.Step();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ui.PauseScreen.ActiveSelf);
        float left = s.Delivery.timeLeftToDelivery;
        // Thirty frames at a time scale of zero must not move the clock at all, hence the exact
        // comparison.
        host.Step(30);
        Assert.Equal(left, s.Delivery.timeLeftToDelivery);
        ui.BtnResume.Click();
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(ui.GameplayScreen.ActiveSelf);
        Assert.False(ui.Accelerate.isPressed);
    }

    /// <summary>
    /// Each row uses either a key or a gamepad button; Key.None and null mark the one left out. B
    /// is there to show that a button with a driving job does not pause as well.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, null, true)]
    [InlineData(Key.None, "Start", true)]
    [InlineData(Key.None, "B", false)]
    public void Esc_and_the_gamepad_start_pause_while_b_stays_the_hand_brake(Key key, string? button, bool pauses)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        if (key != Key.None)
        {
            host.Input.Tap(key);
        }
        if (button != null)
        {
            // Kept down through a whole step and released afterwards, because the state lasts
            // until it is set again.
            host.Input.SetButton(button, true);
        }
        host.Step();
        // In the row without a button this releases A, which was not pressed, so nothing changes.
        host.Input.SetButton(button ?? "A", false);
        host.Step();
        Assert.Equal(pauses, s.Ui.PauseScreen.ActiveSelf);
        Assert.Equal(pauses ? 0f : 1f, Time.TimeScale);
    }

    /// <summary>
    /// Falls twice: the first time the player leaves by watching the ad, the second time by the
    /// plain get-up button, which needs no ad.
    /// </summary>
    [Fact]
    public void A_fall_opens_the_fall_screen_and_the_ad_button_gives_thirty_seconds_and_the_ride_back()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.Ui;
        s.Bike.GetComponent<RagdollActivator>()!.onRagdollActivated.Invoke();
        host.Step();
        Assert.True(ui.FallFromBikeScreen.ActiveSelf);
        Assert.Equal(LocalizationManager.Get("fall_bike_subtitle"), ui.FallSubtitle.Text);
        // Holding the clock stops it from running during the ad, so the gain can be checked as
        // exactly 30 s and not as a range.
        s.Delivery.isClockHeld = true;
        float before = s.Delivery.timeLeftToDelivery;
        ui.BtnFallAd.Click();
        host.Step();
        Assert.True(ui.FallFromBikeScreen.ActiveSelf, "the ad pays when it closes, not when it is asked for");
        AdWatch.Next(host, byKey: true);
        Assert.Equal(30f, s.Delivery.timeLeftToDelivery - before);
        Assert.True(ui.GameplayScreen.ActiveSelf);
        Assert.Equal(LocalizationManager.Get("gameplay_alert_plus_thirty_seconds"), ui.Alert.Text);
        s.Bike.GetComponent<RagdollActivator>()!.onRagdollActivated.Invoke();
        host.Step();
        ui.BtnGetUpMoto.Click();
        host.Step();
        Assert.True(ui.GameplayScreen.ActiveSelf);
    }

    /// <summary>
    /// The same 150 is shown in each player's words, currency sign and number format, then paid
    /// into the wallet.
    /// </summary>
    [Theory]
    // The day's earnings in the player's language, not Portuguese to everyone.
    [InlineData("English", "en-US", "$150.00 MADE TODAY")]
    [InlineData("Portuguese", "pt-BR", "R$ 150,00 FEITOS NO DIA")]
    public void Game_over_shows_the_day_and_its_button_pays_it_in_and_goes_to_the_menu(string language, string culture, string shown)
    {
        DeviceProfile device = new() { SystemLanguage = language, Culture = System.Globalization.CultureInfo.GetCultureInfo(culture), AppVersion = "1.4.2" };
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, timeLeft: 0.01f, device: device);
        GameplayUi ui = s.Ui;
        s.Delivery.moneyEarned = 150f;
        // Emptying the clock makes the game end itself, so the day's sum reaches the screen by the
        // normal route.
        s.Delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(ui.GameoverScreen.ActiveSelf);
        // Currency formats may put a no-break space after the sign, as in "R$ 150,00". It is
        // turned into a plain space so the expected texts can be typed normally.
        Assert.Equal(shown, ui.GameOverMoney.Text.Replace('\u00A0', ' '));
        // Showing the sum does not pay it. The wallet stays at zero until the collect button is
        // clicked.
        Assert.Equal(0f, s.Wallet.CheckBalance());
        ui.BtnCollect.Click();
        host.Step();
        Assert.Equal(150f, s.Wallet.CheckBalance());
        Assert.Equal(1, host.ActiveScene);
    }

    /// <summary>
    /// The clock must be at zero for the screen to open, so what it reads afterwards is the reward
    /// itself: 30 s less at most 0.1 s.
    /// </summary>
    [Fact]
    public void The_game_over_ad_button_buys_thirty_more_seconds_of_riding()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        s.Delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(s.Ui.GameoverScreen.ActiveSelf);
        s.Ui.BtnGameOverAd.Click();
        host.Step(2);
        Assert.True(s.Ui.GameoverScreen.ActiveSelf, "the ad pays when it closes, not when it is asked for");
        AdWatch.Next(host, byKey: true);
        Assert.True(s.Ui.GameplayScreen.ActiveSelf);
        Assert.InRange(s.Delivery.timeLeftToDelivery, 29.9f, 30f);
    }

    [Fact]
    public void The_stolen_bike_retrieve_button_arms_the_reward_before_the_ad_closes()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        int given = 0;
        // The button's arming step is replaced by one that sets a counting reward. If the click
        // did not arm it before the ad closed, the count would stay at zero.
        s.Refs.ArmStolenBikeReward = () => s.Ad.OnAdClosed = () => given++;
        s.Ui.MenuNavigator.OpenBikeStolenScreen();
        host.Step();
        s.Ui.BtnStolenRetrieve.Click();
        host.Step();
        // The click and a step have passed but the ad has not closed, so nothing may be given yet.
        Assert.Equal(0, given);
        AdWatch.Next(host, byKey: true);
        Assert.Equal(1, given);
    }

    /// <summary>
    /// The options screen serves as both start and pause of the free ride, so its Play button gives
    /// way to Return once the ride has begun.
    /// </summary>
    [Fact]
    public void The_free_ride_starts_from_its_options_and_its_pause_comes_back_to_them()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, freeMode: true);
        GameplayUi ui = s.Ui;
        Assert.True(ui.FreeModeOptions.ActiveSelf);
        Assert.True(ui.BtnPlay.SceneObject.ActiveSelf);
        ui.BtnPlay.Click();
        host.Step();
        Assert.True(ui.GameplayScreen.ActiveSelf);
        Assert.False(ui.BtnPlay.SceneObject.ActiveSelf);
        Assert.True(ui.BtnReturn.SceneObject.ActiveSelf);
        Assert.Equal(LocalizationManager.Get("free_mode_opening_alert"), ui.Alert.Text);
        ui.FreeModePause.Click();
        host.Step();
        Assert.True(ui.FreeModeOptions.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // Escape on the options does what Return is there for: it goes back to the ride and sets
        // time running again.
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.True(ui.GameplayScreen.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Follows a mode through three places: the pads on the screen, the gamepad flag of the bike's
    /// input and the saved setting, which has to survive a scene load.
    /// </summary>
    [Fact]
    public void The_control_mode_shows_the_touch_pads_only_for_on_screen_buttons_and_is_kept()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, freeMode: true);
        GameplayUi ui = s.Ui;
        BikeInputProvider input = s.Bike.GetComponent<BikeInputProvider>()!;
        // A desktop profile that never chose starts on the keyboard: no pads over the view, a pad plugged in works.
        Assert.True(ui.KeyboardToggle.IsOn);
        Assert.False(ui.TouchDriving.ActiveSelf);
        Assert.False(ui.WalkJoystick.SceneObject.ActiveSelf);
        Assert.True(input.activateController);

        // Keyboard is the starting mode, so it comes last and each row is a real change. The two
        // flags are whether the touch pads show and whether a gamepad is listened to.
        foreach ((Toggle toggle, int mode, bool pads, bool pad) in new[]
        {
            (ui.ArrowsToggle, InputModeSetting.Arrows, true, false),
            (ui.GamepadToggle, InputModeSetting.Gamepad, false, true),
            (ui.KeyboardToggle, InputModeSetting.Keyboard, false, true),
        })
        {
            toggle.IsOn = true;
            host.Step();
            Assert.Equal(pads, ui.TouchDriving.ActiveSelf);
            Assert.Equal(pads, ui.WalkJoystick.SceneObject.ActiveSelf);
            Assert.Equal(pad, input.activateController);
            // The default of -1 tells a setting that was not saved from one saved with a real
            // mode.
            Assert.Equal(mode, host.Settings.GetInt(InputModeSetting.Key, -1));
        }

        ui.GamepadToggle.IsOn = true;
        host.Step();
        // Loading the scene again replaces its objects, so the checks below look the components up
        // afresh and do not use ui or input.
        host.LoadScene(0);
        host.Step(3);
        Assert.False(SceneObject.FindComponents<InputConfiguration>().Single().mobileUI!.ActiveSelf);
        Assert.True(SceneObject.FindComponents<BikeInputProvider>().Single().activateController);
        Assert.True(SceneObject.FindComponents<Toggle>(true).Single(t => t.Name == "Gamepad").IsOn);
    }

    /// <summary>
    /// Both presses land on the same point, so only the pointer id can make the difference.
    /// </summary>
    [Fact]
    public void A_finger_on_the_screen_brings_the_touch_pads_and_a_mouse_click_does_not()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.Ui;
        Assert.False(ui.TouchDriving.ActiveSelf);
        host.Input.PointerDown(new Vector2(900f, 500f));
        host.Step();
        host.Input.PointerUp();
        host.Step();
        Assert.False(ui.TouchDriving.ActiveSelf);

        // Ids above TouchPointerBase stand for fingers. The release has to name the same id, or
        // this finger would stay down.
        host.Input.PointerDown(new Vector2(900f, 500f), DeviceInput.TouchPointerBase + 1);
        host.Step();
        host.Input.PointerUp(DeviceInput.TouchPointerBase + 1);
        host.Step();
        Assert.True(ui.TouchDriving.ActiveSelf);
        // The touch also saves the mode, just as choosing it in the options would.
        Assert.Equal(InputModeSetting.Arrows, host.Settings.GetInt(InputModeSetting.Key, -1));
    }

    /// <summary>
    /// Presses the pad by its place on the screen, so the scene is prepared first: touch mode to
    /// show the pads, the start countdown skipped, and the bike given a speed of 8.
    /// </summary>
    [Fact]
    public void Holding_the_wheelie_pad_counts_the_trick_and_lifts_the_bike_input()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.Ui;
        ui.InputMode.SetMode(InputModeSetting.Arrows);
        ui.StartCountdown.Skip();
        // A wheelie counts on a bike that is riding.
        s.Bike.GetComponent<VantorBikeController>()!.localBikeVelocity = new Vector3(0f, 0f, 8f);
        // Lays the interface out at once, because the pad was only just shown and its rectangle is
        // read on the next line.
        UiSystem.Layout(host.Engine);
        Vector2 at = UiKit.R(ui.Wheelie).Rect.Center;
        host.Input.PointerDown(at);
        host.Step(30);
        Assert.True(ui.Wheelie.isPressed);
        Assert.True(s.Tricks.isGrauButtonHeld);
        Assert.True(ui.TrickBanner.ActiveSelf);
        // A wheelie also counts as a crime, so both banners show while the pad is held.
        Assert.True(ui.CrimeBanner.ActiveSelf);
        host.Input.PointerUp();
        host.Step(2);
        Assert.False(ui.Wheelie.isPressed);
        // Two steps after the release, since the trick ends by the pad being let go and the banner
        // follows from that.
        Assert.False(ui.TrickBanner.ActiveSelf);
    }

    /// <summary>
    /// Goes off the bike and on again, checking both control sets each time, so neither both nor
    /// none can be left showing.
    /// </summary>
    [Fact]
    public void The_get_off_button_shows_in_the_free_ride_and_swaps_the_control_sets()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, freeMode: true);
        GameplayUi ui = s.Ui;
        ui.BtnPlay.Click();
        host.Step(2);
        Assert.True(ui.GetOffButton.SceneObject.ActiveSelf);
        ui.GetOffButton.Click();
        host.Step();
        Assert.False(ui.MotoControls.ActiveSelf);
        Assert.True(ui.OnFootControls.ActiveSelf);
        ui.GetOnButton.Click();
        host.Step();
        Assert.True(ui.MotoControls.ActiveSelf);
        Assert.False(ui.OnFootControls.ActiveSelf);
    }

    /// <summary>
    /// Tiles are matched to letters by name: the tile whose object name equals the item's itemName
    /// is the one that lights up.
    /// </summary>
    [Fact]
    public void A_letter_lights_its_counter_tile_named_after_it()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        CollectableManager c = s.Collectables;
        SceneObject letter = c.lettersToInstantiate[1];
        letter.GetComponent<CollectableItem>()!.CollectItem();
        host.Step();
        // The scene holds one of two words to collect, so the test asks which before it picks the
        // counter and tiles to look at.
        bool orv = c.selectedCollectableType == CollectableType._Orv;
        List<Image> tiles = orv ? s.Ui.OrvCounterImages : s.Ui.GrauCounterImages;
        Assert.True((orv ? s.Ui.OrvCounter : s.Ui.GrauCounter).ActiveSelf);
        // Comparing with a list of one checks two things: exactly one tile carries the name, and
        // it is fully opaque.
        Assert.Equal(new[] { 1f }, tiles.Where(t => t.Name == letter.GetComponent<CollectableItem>()!.itemName).Select(t => t.Color.A));
        // The tiles not collected must stay dimmer than full, or lighting the whole row would
        // pass.
        Assert.All(tiles.Where(t => t.Name != letter.GetComponent<CollectableItem>()!.itemName), t => Assert.True(t.Color.A < 1f));
        Assert.True(s.Ui.LetterBanner.ActiveSelf);
    }
}
