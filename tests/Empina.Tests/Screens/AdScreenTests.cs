/*
 * Drives the play scene and the main menu on a headless host and checks what ads do to screens,
 * the delivery clock and the reward. Play tests build their scene through Host, where the ads mode
 * can be set; menu tests use MenuFixture with a chosen garage. A typical path raises a fall or
 * empties the clock, clicks the ad button of the screen that opens, lets AdWatch carry the ad to
 * its close, then reads the screen and the offer. Input and state changes need host steps before
 * their effects can be asserted.
 */
using System.Numerics;
using Empina.Content.Screens;
using Empina.Game.Ads;
using Empina.Game.Bike;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Empina.Tests.Session;
using Xunit;

namespace Empina.Tests.Screens;

/// <summary>The play screens' ad buttons, the house ad on the screen and the ad's loading window, as a player meets them.</summary>
public sealed class AdScreenTests
{
    /// <summary>
    /// A null adsMode passes no extra callback, so the setting keeps whatever the fixture starts
    /// with. Otherwise the callback writes the mode under AdsSetting.Key.
    /// </summary>
    private static HeadlessHost Host(out PlayScene s, string? adsMode = null) =>
        PlayFixture.Host(out s, extra: adsMode == null ? null : () => Settings.SetString(AdsSetting.Key, adsMode));

    /// <summary>
    /// Raises the ragdoll event directly, so no crash has to be simulated. The closing assertion
    /// makes a fall screen that did not open fail here, not later in the calling test.
    /// </summary>
    private static void Fall(HeadlessHost host, PlayScene s)
    {
        s.Bike.GetComponent<RagdollActivator>()!.onRagdollActivated.Invoke();
        host.Step();
        Assert.True(s.Ui.FallFromBikeScreen.ActiveSelf);
    }

    /// <summary>Presses and lets go of a pointer at the middle of an element, as a click.</summary>
    private static void Click(HeadlessHost host, Component element)
    {
        // The middle is the corner plus half the size: X 100 with width 40 gives 120. Press and
        // release each get their own step, so the interface meets them in different frames.
        Rect r = UiKit.R(element).Rect;
        host.Input.PointerDown(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        host.Step();
        host.Input.PointerUp();
        host.Step();
    }

    /// <summary>
    /// Closes by mouse, by gamepad or by key. Apart from "click" and "B", the text must be the name
    /// of a Key member, since Enum.Parse throws on anything else.
    /// </summary>
    private static void Press(HeadlessHost host, string how, Button close)
    {
        switch (how)
        {
            case "click":
                Click(host, close);
                break;
            case "B":
                // Held through one whole step and released in the next, because SetButton sets a
                // lasting state and would otherwise leave B down for the rest of the test.
                host.Input.SetButton("B", true);
                host.Step();
                host.Input.SetButton("B", false);
                host.Step();
                break;
            default:
                host.Input.Tap(Enum.Parse<Key>(how));
                host.Step();
                break;
        }
        // One more step after each way of pressing, so a close that takes a further frame has
        // happened before the caller asserts.
        host.Step();
    }

    /// <summary>
    /// Each way of closing is tried twice in the same test, during the countdown and after it. The
    /// second try working shows that the first was refused because of the countdown and not because
    /// the input went astray.
    /// </summary>
    [Theory]
    [InlineData("Escape")]
    [InlineData("B")]
    [InlineData("Enter")]
    [InlineData("click")]
    public void The_house_ad_can_be_closed_only_once_its_countdown_ends(string how)
    {
        using HeadlessHost host = Host(out PlayScene s);
        Fall(host, s);
        s.Ui.BtnFallAd.Click();
        FullScreenAd ad = AdWatch.Opens(host);
        host.Step();
        FullScreenAdView view = SceneObject.FindComponent<FullScreenAdView>()!;
        Button close = view.closeButton!;
        Assert.Equal("5", view.countdownLabel!.Text);
        Assert.False(close.Interactable);

        // While it counts down the player cannot close it, and the screen under it takes no keys.
        host.StepSeconds(2f);
        // About two of the five seconds have passed, plus the few frames these presses take. A
        // little under three seconds are then left and the label still reads 3, so a part second
        // is not cut off.
        Press(host, how, close);
        host.Input.Tap(Key.Space);
        host.Step();
        Assert.True(ad.IsShowing);
        Assert.True(s.Ui.FallFromBikeScreen.ActiveSelf, "Space under the ad does not get the rider up");
        Assert.Equal("3", view.countdownLabel.Text);

        // With the 2 s above this makes at least 5.1 s, just past the five-second countdown.
        host.StepSeconds(3.1f);
        Assert.True(close.Interactable);
        Press(host, how, close);
        Assert.False(ad.IsShowing);
        Assert.Null(SceneObject.FindComponent<FullScreenAdView>());
        Assert.True(s.Ui.GameplayScreen.ActiveSelf, "the reward got the rider up");
        Assert.Equal(LocalizationManager.Get("gameplay_alert_plus_thirty_seconds"), s.Ui.Alert.Text);
    }

    /// <summary>
    /// The fall offer and the game-over offer are counted apart: using up the first leaves the
    /// second on sale. Both are used within one scene, so no new day begins between the sales.
    /// </summary>
    [Fact]
    public void Each_screen_sells_its_extra_time_once_a_day()
    {
        using HeadlessHost host = Host(out PlayScene s);
        GameplayUi ui = s.Ui;

        // The fall screen's +30 s, once.
        Fall(host, s);
        // Read before the click, so the difference below holds only the reward and the little time
        // the clock runs around the ad.
        float before = s.Delivery.timeLeftToDelivery;
        ui.BtnFallAd.Click();
        AdWatch.Next(host, byKey: true);
        // 30 s are added and up to 0.6 s may run off while the frames around the ad are stepped.
        Assert.InRange(s.Delivery.timeLeftToDelivery - before, 29.4f, 30f);
        Fall(host, s);
        // The second fall finds the offer spent: the button is hidden and the subtitle no longer
        // mentions an ad.
        Assert.False(ui.BtnFallAd.SceneObject.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.Get("fall_bike_subtitle_no_ad"), ui.FallSubtitle.Text);
        ui.BtnGetUpMoto.Click();
        host.Step();

        // The game-over screen's, once.
        s.Delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(ui.GameoverScreen.ActiveSelf);
        Assert.True(ui.BtnGameOverAd.SceneObject.ActiveInHierarchy);
        ui.BtnGameOverAd.Click();
        AdWatch.Next(host, byKey: true);
        Assert.True(ui.GameplayScreen.ActiveSelf);
        // The clock stood at zero, so the reward is the whole reading: 30 s less at most 0.1 s of
        // riding.
        Assert.InRange(s.Delivery.timeLeftToDelivery, 29.9f, 30f);

        s.Delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(ui.GameoverScreen.ActiveSelf);
        Assert.False(ui.BtnGameOverAd.SceneObject.ActiveInHierarchy);
        // Pressed anyway (a binding, a stale selection): no ad, no time.
        ui.BtnGameOverAd.Click();
        // A full second gives an ad wrongly asked for time to load and appear before its absence
        // is checked.
        host.StepSeconds(1f);
        Assert.Null(AdService.Showing);
        Assert.Equal(0f, s.Delivery.timeLeftToDelivery);
        // One payment for each offer. A third would mean that the click on the hidden button had
        // been paid as well.
        Assert.Equal(2, ui.FallAdOffer.timesPaid + ui.GameOverAdOffer.timesPaid);
    }

    /// <summary>
    /// Two rounds in the same scene show that this offer is not used up by being paid, unlike the
    /// fall and game-over offers.
    /// </summary>
    [Fact]
    public void The_police_and_thug_rewards_are_offered_every_time_their_screen_is()
    {
        using HeadlessHost host = Host(out PlayScene s);
        int cleared = 0;
        for (int round = 0; round < 2; round++)
        {
            // OnAdClosed carries the reward. A counter takes its place before the button is
            // clicked, so the total tells how many ads paid out.
            s.Ad.OnAdClosed = () => cleared++;
            s.Ui.MenuNavigator.OpenCrimeCommitedScreen();
            // Switched on by hand, as opening the screen through the navigator skips the captures
            // that lead to the button.
            s.Ui.BtnRetrieveMoto.SceneObject.SetActive(true);
            host.Step(2);
            Assert.True(s.Ui.BtnRetrieveMoto.SceneObject.ActiveInHierarchy);
            s.Ui.BtnRetrieveMoto.Click();
            AdWatch.Next(host, byKey: true);
        }
        Assert.Equal(2, cleared);
    }

    /// <summary>
    /// Visits the fall, police, stolen bike and game-over screens in turn, as each has its own ad
    /// button to hide.
    /// </summary>
    [Fact]
    public void With_ads_off_no_screen_offers_an_ad()
    {
        using HeadlessHost host = Host(out PlayScene s, adsMode: "off");
        GameplayUi ui = s.Ui;
        Fall(host, s);
        Assert.False(ui.BtnFallAd.SceneObject.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.Get("fall_bike_subtitle_no_ad"), ui.FallSubtitle.Text);

        // The police show their retrieve button after a fourth capture: it hides again at once.
        ui.MenuNavigator.OpenCrimeCommitedScreen();
        ui.BtnRetrieveMoto.SceneObject.SetActive(true);
        host.Step();
        Assert.False(ui.BtnRetrieveMoto.SceneObject.ActiveInHierarchy);
        ui.MenuNavigator.OpenBikeStolenScreen();
        host.Step();
        Assert.False(ui.BtnStolenRetrieve.SceneObject.ActiveInHierarchy);

        s.Delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(ui.GameoverScreen.ActiveSelf);
        Assert.False(ui.BtnGameOverAd.SceneObject.ActiveInHierarchy);
        // Nothing waiting and nothing showing: the buttons are hidden and no ad was requested
        // behind them either.
        Assert.Equal(0, AdService.PendingCount);
        Assert.Null(AdService.Showing);
    }

    /// <summary>
    /// In the "fail" mode the load ends in an error after AdService.FailSeconds, which lets the
    /// test see the window both while it waits and after it gives up.
    /// </summary>
    [Fact]
    public void A_failed_load_shows_the_loading_window_then_the_failure_text_and_its_close_leads_back()
    {
        using HeadlessHost host = Host(out PlayScene s, adsMode: "fail");
        // Declared before the click that starts the load, because the load itself logs this error.
        host.ExpectErrors("No fill: the house-ad service is set to fail every load.");
        GameplayUi ui = s.Ui;
        Fall(host, s);
        ui.BtnFallAd.Click();
        host.Step();
        // Found by its path inside the window, so renaming Panel or Text there breaks this lookup.
        SceneObject loadingText = ui.AdLoadingWindow.Transform.Find("Panel/Text")!.SceneObject;
        Assert.True(ui.AdLoadingWindow.ActiveSelf);
        Assert.True(loadingText.ActiveSelf);
        Assert.False(ui.AdLoadingFailed.SceneObject.ActiveSelf);
        // The close button holds the selection from the start, so a keyboard or gamepad can
        // dismiss the window without a pointer.
        Assert.Equal(ui.BtnAdLoadingClose.SceneObject, ui.EventSystem.Selected);

        // The extra 0.1 s puts the check just past the moment of failure instead of on it.
        host.StepSeconds(AdService.FailSeconds + 0.1f);
        Assert.True(ui.AdLoadingWindow.ActiveSelf, "the window stays to say the load failed");
        Assert.True(ui.AdLoadingFailed.SceneObject.ActiveSelf);
        Assert.False(loadingText.ActiveSelf);
        Assert.Equal(LocalizationManager.Get("ad_loading_failed"), ui.AdLoadingFailed.Text);

        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.False(ui.AdLoadingWindow.ActiveSelf);
        Assert.True(ui.FallFromBikeScreen.ActiveSelf);
        // Nothing was paid, so the offer still stands.
        Assert.True(ui.BtnFallAd.SceneObject.ActiveInHierarchy);
        Assert.Equal(0, ui.FallAdOffer.timesPaid);
    }

    /// <summary>
    /// Paints 0, 1 and 2 are owned, so the banner has to pass over them and settle on paint 7 at
    /// 9000.
    /// </summary>
    [Fact]
    public void The_menu_banner_promotes_the_next_bike_to_buy_and_opens_the_garage_at_it()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,1,2", chosen: 1);
        Assert.False(ui.AdBanner.content!.ActiveSelf, "no banner before its ad has loaded");
        host.StepSeconds(1f);
        SceneObject banner = ui.AdBanner.content;
        Assert.True(banner.ActiveInHierarchy);
        // The cheapest bike for money not owned yet.
        Assert.Equal(Empina.Content.Procedural.Paints.Get(7).Name, banner.Transform.Find("Name")!.SceneObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(NumberFormats.Balance(9000f), banner.Transform.Find("Price")!.SceneObject.GetComponent<TextLabel>()!.Text);

        // A pointer click at the banner's middle, so its place on the screen is tested along with
        // its handler.
        Click(host, banner.GetComponent<UiRect>()!);
        host.Step();
        Assert.True(ui.MotoStoreScreen.ActiveSelf);
        Game.GarageStore.MotoStore store = SceneObject.FindComponent<Game.GarageStore.MotoStore>()!;
        // Paint 7 is a sport bike, so the sport model's name shows that the store opened at the
        // promoted bike and not at the chosen one.
        Assert.Equal(Empina.Content.Procedural.Paints.ModelName(Empina.Content.Procedural.BikeModelKind.Sport), store.motoName!.Text);
        Assert.Contains(host.Log.Lines, l => l.message == "Banner view was clicked.");
        Assert.False(banner.ActiveInHierarchy, "the banner is on the main menu only");
    }

    /// <summary>
    /// Play is clicked twice in one run. The first time the ad comes before the player can use the
    /// modes, the second time the modes open straight away.
    /// </summary>
    [Fact]
    public void The_game_modes_show_the_menu_ad_the_first_time_they_open_in_a_run()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,1", chosen: 1);
        // The second opening finds no ad loaded and says so.
        host.ExpectErrors("Interstitial ad is not ready yet.");
        // Gives the ad time to load, since an ad that is not ready when Play is clicked is not
        // shown.
        host.StepSeconds(1f);
        ui.BtnPlay.Click();
        host.Step();
        FullScreenAd ad = AdWatch.Opens(host, 0.1f);
        // The unit id tells the menu's own ad from any other full-screen ad.
        Assert.Equal(Empina.Content.Scenes.MainMenuScene.MenuAdUnitId, ad.AdUnitId);
        AdWatch.ToTheEnd(host, byKey: true);
        Assert.True(ui.GameModeScreen.ActiveSelf);
        // Back to the menu and on again: that ad was the run's one.
        ui.BtnModesBack.Click();
        host.Step();
        ui.BtnPlay.Click();
        host.StepSeconds(1f);
        Assert.Null(AdService.Showing);
        Assert.True(ui.GameModeScreen.ActiveSelf);
    }

    /// <summary>
    /// The modes still open with ads off, so the way into the game does not hang on an ad.
    /// </summary>
    [Fact]
    public void With_ads_off_the_menu_shows_no_banner_and_no_ad()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,1", chosen: 1, adsMode: "off");
        host.StepSeconds(1f);
        Assert.False(ui.AdBanner.content!.ActiveSelf);
        ui.BtnPlay.Click();
        host.StepSeconds(1f);
        Assert.Null(AdService.Showing);
        Assert.True(ui.GameModeScreen.ActiveSelf);
        // With ads on, a missing ad is logged as an error. With ads off, its absence must be
        // silent.
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }
}
