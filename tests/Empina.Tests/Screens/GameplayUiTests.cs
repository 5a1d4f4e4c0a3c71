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
    private static string Problems(HeadlessHost host) =>
        string.Join("\n", host.Log.Lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.level + ": " + l.message));

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_play_scene_starts_with_its_interface_wired_and_nothing_to_complain_about(bool free, bool xmas)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, freeMode: free, specialEvent: xmas);
        host.Step(5);
        Assert.True(host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error) == 0, Problems(host));
        GameplayUi ui = s.ui;
        Assert.Single(ui.screens, o => o.activeSelf);
        Assert.True((free ? ui.freeModeOptions : ui.gameplayScreen).activeSelf);
        BikeInputProvider input = s.Bike.GetComponent<BikeInputProvider>()!;
        Assert.Same(ui.accelerate, input.AccelerateButton);
        Assert.Same(ui.wheelie, input.WheelieButton);
        Assert.Equal(free, !ui.deliveryPause.sceneObject.activeSelf);
        Assert.Equal(free, ui.freeModePause.sceneObject.activeSelf);
        Assert.Equal(!free, ui.timerGroup.activeSelf);
        Assert.Equal(xmas, ui.giftPanel.activeSelf);
        if (!free)
        {
            float t = s.delivery.timeLeftToDelivery;
            Assert.InRange(t, 184.8f, 185f);
            Assert.Equal($"{(int)(t / 60f):D2}:{(int)(t % 60f):D2}", ui.countdown.text);
            Assert.Equal(LocalizationManager.Get("gameplay_delivery_price") + NumberFormats.Amount(10f), ui.deliveryPrice.text);
        }
        if (xmas)
        {
            Assert.Equal(LocalizationManager.Get("xmas_event_gifts_delivered_counter") + "0 / 50", ui.giftCounter.text);
        }
    }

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
        MenuNavigator nav = s.ui.menuNavigator;
        typeof(MenuNavigator).GetMethod(operation)!.Invoke(nav, null);
        host.Step();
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
        Assert.Equal(9, nav.menuList.Distinct().Count());
        Assert.Equal(new[] { expected }, nav.menuList.Where(o => o.activeSelf));
    }

    [Fact]
    public void Pause_stops_the_clock_and_resume_starts_it_with_the_driving_pads_released()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.ui;
        ui.accelerate.isPressed = true;
        ui.deliveryPause.Click();
        host.Step();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.pauseScreen.activeSelf);
        float left = s.delivery.timeLeftToDelivery;
        host.Step(30);
        Assert.Equal(left, s.delivery.timeLeftToDelivery);
        ui.btnResume.Click();
        host.Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ui.gameplayScreen.activeSelf);
        Assert.False(ui.accelerate.isPressed);
    }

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
            host.Input.SetButton(button, true);
        }
        host.Step();
        host.Input.SetButton(button ?? "A", false);
        host.Step();
        Assert.Equal(pauses, s.ui.pauseScreen.activeSelf);
        Assert.Equal(pauses ? 0f : 1f, Time.timeScale);
    }

    [Fact]
    public void A_fall_opens_the_fall_screen_and_the_ad_button_gives_thirty_seconds_and_the_ride_back()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.ui;
        s.Bike.GetComponent<RagdollActivator>()!.onRagdollActivated.Invoke();
        host.Step();
        Assert.True(ui.fallFromBikeScreen.activeSelf);
        Assert.Equal(LocalizationManager.Get("fall_bike_subtitle"), ui.fallSubtitle.text);
        s.delivery.isClockHeld = true;
        float before = s.delivery.timeLeftToDelivery;
        ui.btnFallAd.Click();
        host.Step();
        Assert.True(ui.fallFromBikeScreen.activeSelf, "the ad pays when it closes, not when it is asked for");
        AdWatch.Next(host, byKey: true);
        Assert.Equal(30f, s.delivery.timeLeftToDelivery - before);
        Assert.True(ui.gameplayScreen.activeSelf);
        Assert.Equal(LocalizationManager.Get("gameplay_alert_plus_thirty_seconds"), ui.alert.text);
        s.Bike.GetComponent<RagdollActivator>()!.onRagdollActivated.Invoke();
        host.Step();
        ui.btnGetUpMoto.Click();
        host.Step();
        Assert.True(ui.gameplayScreen.activeSelf);
    }

    [Fact]
    public void Game_over_shows_the_day_and_its_button_pays_it_in_and_goes_to_the_menu()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, timeLeft: 0.01f);
        GameplayUi ui = s.ui;
        s.delivery.moneyEarned = 150f;
        s.delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(ui.gameoverScreen.activeSelf);
        Assert.Equal(NumberFormats.Amount(150f) + GameOver.EarnedSuffix, ui.gameOverMoney.text);
        Assert.Equal(0f, s.wallet.CheckBalance());
        ui.btnCollect.Click();
        host.Step();
        Assert.Equal(150f, s.wallet.CheckBalance());
        Assert.Equal(1, host.ActiveScene);
    }

    [Fact]
    public void The_game_over_ad_button_buys_thirty_more_seconds_of_riding()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        s.delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(s.ui.gameoverScreen.activeSelf);
        s.ui.btnGameOverAd.Click();
        host.Step(2);
        Assert.True(s.ui.gameoverScreen.activeSelf, "the ad pays when it closes, not when it is asked for");
        AdWatch.Next(host, byKey: true);
        Assert.True(s.ui.gameplayScreen.activeSelf);
        Assert.InRange(s.delivery.timeLeftToDelivery, 29.9f, 30f);
    }

    [Fact]
    public void The_stolen_bike_retrieve_button_arms_the_reward_before_the_ad_closes()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        int given = 0;
        s.refs.armStolenBikeReward = () => s.ad.OnAdClosed = () => given++;
        s.ui.menuNavigator.OpenBikeStolenScreen();
        host.Step();
        s.ui.btnStolenRetrieve.Click();
        host.Step();
        Assert.Equal(0, given);
        AdWatch.Next(host, byKey: true);
        Assert.Equal(1, given);
    }

    [Fact]
    public void The_free_ride_starts_from_its_options_and_its_pause_comes_back_to_them()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, freeMode: true);
        GameplayUi ui = s.ui;
        Assert.True(ui.freeModeOptions.activeSelf);
        Assert.True(ui.btnPlay.sceneObject.activeSelf);
        ui.btnPlay.Click();
        host.Step();
        Assert.True(ui.gameplayScreen.activeSelf);
        Assert.False(ui.btnPlay.sceneObject.activeSelf);
        Assert.True(ui.btnReturn.sceneObject.activeSelf);
        Assert.Equal(LocalizationManager.Get("free_mode_opening_alert"), ui.alert.text);
        ui.freeModePause.Click();
        host.Step();
        Assert.True(ui.freeModeOptions.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.True(ui.gameplayScreen.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_control_mode_shows_the_touch_pads_only_for_on_screen_buttons_and_is_kept()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, freeMode: true);
        GameplayUi ui = s.ui;
        BikeInputProvider input = s.Bike.GetComponent<BikeInputProvider>()!;
        // A desktop profile that never chose starts on the keyboard: no pads over the view, a pad plugged in works.
        Assert.True(ui.keyboardToggle.isOn);
        Assert.False(ui.touchDriving.activeSelf);
        Assert.False(ui.walkJoystick.sceneObject.activeSelf);
        Assert.True(input.activateController);

        foreach ((Toggle toggle, int mode, bool pads, bool pad) in new[]
        {
            (ui.arrowsToggle, InputModeSetting.Arrows, true, false),
            (ui.gamepadToggle, InputModeSetting.Gamepad, false, true),
            (ui.keyboardToggle, InputModeSetting.Keyboard, false, true),
        })
        {
            toggle.isOn = true;
            host.Step();
            Assert.Equal(pads, ui.touchDriving.activeSelf);
            Assert.Equal(pads, ui.walkJoystick.sceneObject.activeSelf);
            Assert.Equal(pad, input.activateController);
            Assert.Equal(mode, host.Settings.GetInt(InputModeSetting.Key, -1));
        }

        ui.gamepadToggle.isOn = true;
        host.Step();
        host.LoadScene(0);
        host.Step(3);
        Assert.False(SceneObject.FindComponents<InputConfiguration>().Single().mobileUI!.activeSelf);
        Assert.True(SceneObject.FindComponents<BikeInputProvider>().Single().activateController);
        Assert.True(SceneObject.FindComponents<Toggle>(true).Single(t => t.name == "Gamepad").isOn);
    }

    [Fact]
    public void A_finger_on_the_screen_brings_the_touch_pads_and_a_mouse_click_does_not()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.ui;
        Assert.False(ui.touchDriving.activeSelf);
        host.Input.PointerDown(new Vector2(900f, 500f));
        host.Step();
        host.Input.PointerUp();
        host.Step();
        Assert.False(ui.touchDriving.activeSelf);

        host.Input.PointerDown(new Vector2(900f, 500f), DeviceInput.TouchPointerBase + 1);
        host.Step();
        host.Input.PointerUp(DeviceInput.TouchPointerBase + 1);
        host.Step();
        Assert.True(ui.touchDriving.activeSelf);
        Assert.Equal(InputModeSetting.Arrows, host.Settings.GetInt(InputModeSetting.Key, -1));
    }

    [Fact]
    public void Holding_the_wheelie_pad_counts_the_trick_and_lifts_the_bike_input()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.ui;
        ui.inputMode.SetMode(InputModeSetting.Arrows);
        ui.startCountdown.Skip();
        // A wheelie counts on a bike that is riding.
        s.Bike.GetComponent<VantorBikeController>()!.localBikeVelocity = new Vector3(0f, 0f, 8f);
        UiSystem.Layout(host.engine);
        Vector2 at = UiKit.R(ui.wheelie).rect.center;
        host.Input.PointerDown(at);
        host.Step(30);
        Assert.True(ui.wheelie.isPressed);
        Assert.True(s.tricks.isGrauButtonHeld);
        Assert.True(ui.trickBanner.activeSelf);
        Assert.True(ui.crimeBanner.activeSelf);
        host.Input.PointerUp();
        host.Step(2);
        Assert.False(ui.wheelie.isPressed);
        Assert.False(ui.trickBanner.activeSelf);
    }

    [Fact]
    public void The_get_off_button_shows_in_the_free_ride_and_swaps_the_control_sets()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, freeMode: true);
        GameplayUi ui = s.ui;
        ui.btnPlay.Click();
        host.Step(2);
        Assert.True(ui.getOffButton.sceneObject.activeSelf);
        ui.getOffButton.Click();
        host.Step();
        Assert.False(ui.motoControls.activeSelf);
        Assert.True(ui.onFootControls.activeSelf);
        ui.getOnButton.Click();
        host.Step();
        Assert.True(ui.motoControls.activeSelf);
        Assert.False(ui.onFootControls.activeSelf);
    }

    [Fact]
    public void A_letter_lights_its_counter_tile_named_after_it()
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        CollectableManager c = s.collectables;
        SceneObject letter = c.lettersToInstantiate[1];
        letter.GetComponent<CollectableItem>()!.CollectItem();
        host.Step();
        bool orv = c.selectedCollectableType == CollectableType._Orv;
        List<Image> tiles = orv ? s.ui.orvCounterImages : s.ui.grauCounterImages;
        Assert.True((orv ? s.ui.orvCounter : s.ui.grauCounter).activeSelf);
        Assert.Equal(new[] { 1f }, tiles.Where(t => t.name == letter.GetComponent<CollectableItem>()!.itemName).Select(t => t.color.a));
        Assert.All(tiles.Where(t => t.name != letter.GetComponent<CollectableItem>()!.itemName), t => Assert.True(t.color.a < 1f));
        Assert.True(s.ui.letterBanner.activeSelf);
    }
}
