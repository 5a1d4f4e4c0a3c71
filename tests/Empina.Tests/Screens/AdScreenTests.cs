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
    private static HeadlessHost Host(out PlayScene s, string? adsMode = null) =>
        PlayFixture.Host(out s, extra: adsMode == null ? null : () => Settings.SetString(AdsSetting.Key, adsMode));

    private static void Fall(HeadlessHost host, PlayScene s)
    {
        s.Bike.GetComponent<RagdollActivator>()!.onRagdollActivated.Invoke();
        host.Step();
        Assert.True(s.ui.fallFromBikeScreen.activeSelf);
    }

    /// <summary>Presses and lets go of a pointer at the middle of an element, as a click.</summary>
    private static void Click(HeadlessHost host, Component element)
    {
        Rect r = UiKit.R(element).rect;
        host.Input.PointerDown(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
        host.Step();
        host.Input.PointerUp();
        host.Step();
    }

    private static void Press(HeadlessHost host, string how, Button close)
    {
        switch (how)
        {
            case "click":
                Click(host, close);
                break;
            case "B":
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
        host.Step();
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("B")]
    [InlineData("Enter")]
    [InlineData("click")]
    public void The_house_ad_can_be_closed_only_once_its_countdown_ends(string how)
    {
        using HeadlessHost host = Host(out PlayScene s);
        Fall(host, s);
        s.ui.btnFallAd.Click();
        FullScreenAd ad = AdWatch.Opens(host);
        host.Step();
        FullScreenAdView view = SceneObject.FindComponent<FullScreenAdView>()!;
        Button close = view.closeButton!;
        Assert.Equal("5", view.countdownLabel!.text);
        Assert.False(close.interactable);

        // While it counts down the player cannot close it, and the screen under it takes no keys.
        host.StepSeconds(2f);
        Press(host, how, close);
        host.Input.Tap(Key.Space);
        host.Step();
        Assert.True(ad.isShowing);
        Assert.True(s.ui.fallFromBikeScreen.activeSelf, "Space under the ad does not get the rider up");
        Assert.Equal("3", view.countdownLabel.text);

        host.StepSeconds(3.1f);
        Assert.True(close.interactable);
        Press(host, how, close);
        Assert.False(ad.isShowing);
        Assert.Null(SceneObject.FindComponent<FullScreenAdView>());
        Assert.True(s.ui.gameplayScreen.activeSelf, "the reward got the rider up");
        Assert.Equal(LocalizationManager.Get("gameplay_alert_plus_thirty_seconds"), s.ui.alert.text);
    }

    [Fact]
    public void Each_screen_sells_its_extra_time_once_a_day()
    {
        using HeadlessHost host = Host(out PlayScene s);
        GameplayUi ui = s.ui;

        // The fall screen's +30 s, once.
        Fall(host, s);
        float before = s.delivery.timeLeftToDelivery;
        ui.btnFallAd.Click();
        AdWatch.Next(host, byKey: true);
        Assert.InRange(s.delivery.timeLeftToDelivery - before, 29.4f, 30f);
        Fall(host, s);
        Assert.False(ui.btnFallAd.sceneObject.activeInHierarchy);
        Assert.Equal(LocalizationManager.Get("fall_bike_subtitle_no_ad"), ui.fallSubtitle.text);
        ui.btnGetUpMoto.Click();
        host.Step();

        // The game-over screen's, once.
        s.delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(ui.gameoverScreen.activeSelf);
        Assert.True(ui.btnGameOverAd.sceneObject.activeInHierarchy);
        ui.btnGameOverAd.Click();
        AdWatch.Next(host, byKey: true);
        Assert.True(ui.gameplayScreen.activeSelf);
        Assert.InRange(s.delivery.timeLeftToDelivery, 29.9f, 30f);

        s.delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(ui.gameoverScreen.activeSelf);
        Assert.False(ui.btnGameOverAd.sceneObject.activeInHierarchy);
        // Pressed anyway (a binding, a stale selection): no ad, no time.
        ui.btnGameOverAd.Click();
        host.StepSeconds(1f);
        Assert.Null(AdService.showing);
        Assert.Equal(0f, s.delivery.timeLeftToDelivery);
        Assert.Equal(2, ui.fallAdOffer.timesPaid + ui.gameOverAdOffer.timesPaid);
    }

    [Fact]
    public void The_police_and_thug_rewards_are_offered_every_time_their_screen_is()
    {
        using HeadlessHost host = Host(out PlayScene s);
        int cleared = 0;
        for (int round = 0; round < 2; round++)
        {
            s.ad.OnAdClosed = () => cleared++;
            s.ui.menuNavigator.OpenCrimeCommitedScreen();
            s.ui.btnRetrieveMoto.sceneObject.SetActive(true);
            host.Step(2);
            Assert.True(s.ui.btnRetrieveMoto.sceneObject.activeInHierarchy);
            s.ui.btnRetrieveMoto.Click();
            AdWatch.Next(host, byKey: true);
        }
        Assert.Equal(2, cleared);
    }

    [Fact]
    public void With_ads_off_no_screen_offers_an_ad()
    {
        using HeadlessHost host = Host(out PlayScene s, adsMode: "off");
        GameplayUi ui = s.ui;
        Fall(host, s);
        Assert.False(ui.btnFallAd.sceneObject.activeInHierarchy);
        Assert.Equal(LocalizationManager.Get("fall_bike_subtitle_no_ad"), ui.fallSubtitle.text);

        // The police show their retrieve button after a fourth capture: it hides again at once.
        ui.menuNavigator.OpenCrimeCommitedScreen();
        ui.btnRetrieveMoto.sceneObject.SetActive(true);
        host.Step();
        Assert.False(ui.btnRetrieveMoto.sceneObject.activeInHierarchy);
        ui.menuNavigator.OpenBikeStolenScreen();
        host.Step();
        Assert.False(ui.btnStolenRetrieve.sceneObject.activeInHierarchy);

        s.delivery.timeLeftToDelivery = 0f;
        host.Step(2);
        Assert.True(ui.gameoverScreen.activeSelf);
        Assert.False(ui.btnGameOverAd.sceneObject.activeInHierarchy);
        Assert.Equal(0, AdService.pendingCount);
        Assert.Null(AdService.showing);
    }

    [Fact]
    public void A_failed_load_shows_the_loading_window_then_the_failure_text_and_its_close_leads_back()
    {
        using HeadlessHost host = Host(out PlayScene s, adsMode: "fail");
        GameplayUi ui = s.ui;
        Fall(host, s);
        ui.btnFallAd.Click();
        host.Step();
        SceneObject loadingText = ui.adLoadingWindow.transform.Find("Panel/Text")!.sceneObject;
        Assert.True(ui.adLoadingWindow.activeSelf);
        Assert.True(loadingText.activeSelf);
        Assert.False(ui.adLoadingFailed.sceneObject.activeSelf);
        Assert.Equal(ui.btnAdLoadingClose.sceneObject, ui.eventSystem.selected);

        host.StepSeconds(AdService.FailSeconds + 0.1f);
        Assert.True(ui.adLoadingWindow.activeSelf, "the window stays to say the load failed");
        Assert.True(ui.adLoadingFailed.sceneObject.activeSelf);
        Assert.False(loadingText.activeSelf);
        Assert.Equal(LocalizationManager.Get("ad_loading_failed"), ui.adLoadingFailed.text);

        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.False(ui.adLoadingWindow.activeSelf);
        Assert.True(ui.fallFromBikeScreen.activeSelf);
        // Nothing was paid, so the offer still stands.
        Assert.True(ui.btnFallAd.sceneObject.activeInHierarchy);
        Assert.Equal(0, ui.fallAdOffer.timesPaid);
    }
}
