/*
 * Drives the interstitial, rewarded and gameplay ad components inside a headless engine. Host
 * saves the wanted mode, loads a single scene and hands back an AdScene holding the components
 * that the scene's build callback made. Each test then presses ShowAd or asks for a load, steps
 * engine time past the durations AdService publishes, and checks component state, the ad in
 * AdService.Showing and the log. Log checks matter as much as state here, since the order of the
 * lines shows the order of the ad events.
 */
using Empina.Game.Ads;
using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Session;

/// <summary>The ad components on the offline house-ad service: what they load, show, log and pay, in each of its modes.</summary>
public sealed class AdTests
{
    private sealed class AdScene
    {
        public AdMobInterstitial MenuAd = null!;
        public AdMobRewarded Rewarded = null!;
        public AdMobInterstitialWithProgressBar GameplayAd = null!;
        public SceneObject Window = null!;
        public Slider Bar = null!;
        public SceneObject Failed = null!;
        /// <summary>
        /// Counts closes of the gameplay ad through its OnAdClosed callback; the rewarded ad keeps
        /// its own count in rewardsGranted.
        /// </summary>
        public int Rewards;
    }

    /// <summary>A scene with the three full-screen ad components and the gameplay ad's loading window, in a mode.</summary>
    private static HeadlessHost Host(out AdScene scene, string? mode = null)
    {
        // The build callback needs a local, because a lambda cannot capture an out parameter. Both
        // names refer to one object, so what the callback fills in is visible to the caller.
        var s = new AdScene();
        scene = s;
        // These tests look at the service alone (a new engine has no presenter); the house-ad screens have
        // tests of their own.
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("Ads", () =>
                {
                    var o = new SceneObject("Ads");
                    // First, as in the menu: it hands the saved mode to the service before anything loads.
                    o.AddComponent(new AdmobInitiator());
                    s.MenuAd = o.AddComponent(new AdMobInterstitial { adUnitId = "menu" });
                    s.Rewarded = o.AddComponent(new AdMobRewarded());
                    s.Window = new SceneObject("Window");
                    s.Bar = new SceneObject("Bar", s.Window.Transform).AddComponent(new Slider());
                    s.Failed = new SceneObject("Failed", s.Window.Transform);
                    // Starts hidden, so a test that finds the window active knows ShowAd opened
                    // it.
                    s.Window.SetActive(false);
                    s.GameplayAd = o.AddComponent(new AdMobInterstitialWithProgressBar { errorWindow = s.Window, progressBar = s.Bar, failedMessage = s.Failed });
                    s.GameplayAd.OnAdClosed = () => s.Rewards++;
                }),
            },
        });
        // Must be saved before LoadScene, since the initiator picks the mode up while the scene
        // starts. With null nothing is saved and the service keeps its default.
        if (mode != null)
        {
            host.Settings.SetString(AdsSetting.Key, mode);
        }
        host.LoadScene(0);
        host.Step();
        return host;
    }

    private static List<string> Lines(HeadlessHost host) => host.Log.Lines.Select(l => l.message).ToList();

    /// <summary>
    /// Looks for each prefix after the line that matched the one before, so other lines may lie
    /// between. A match at index 4 makes the next search start at 5. A missing line gives -1, which
    /// is never greater than the last position, so the assert fails and prints the whole log.
    /// </summary>
    private static void InOrder(HeadlessHost host, params string[] starts)
    {
        List<string> lines = Lines(host);
        int at = -1;
        foreach (string start in starts)
        {
            int next = lines.FindIndex(at + 1, l => l.StartsWith(start, StringComparison.Ordinal));
            Assert.True(next > at, $"'{start}' should follow in the log:\n{string.Join("\n", lines)}");
            at = next;
        }
    }

    [Fact]
    public void An_interstitial_logs_its_events_in_order_and_the_game_stands_still_while_it_shows()
    {
        using HeadlessHost host = Host(out AdScene s);
        // Registered up front for the refused second ShowAd at the end of the test.
        host.ExpectErrors("Interstitial ad is not ready yet.");
        // No test code asks for this load: the menu ad requests it by itself, and the extra tenth
        // of a second carries the clock past its arrival.
        host.StepSeconds(AdService.NormalLoadSeconds + 0.1f);
        Assert.NotNull(s.MenuAd.interstitialAd);

        s.MenuAd.ShowAd();
        host.Step();
        FullScreenAd ad = AdService.Showing!;
        Assert.Same(s.MenuAd.interstitialAd, ad);
        Assert.Equal(0f, Time.TimeScale);
        ad.Click();
        host.StepSeconds(2f);
        Assert.False(ad.Close(), "not before its countdown ends");
        Assert.True(ad.IsShowing);
        AdWatch.ToTheEnd(host);

        Assert.Equal(1f, Time.TimeScale);
        InOrder(host,
            "Loading interstitial ad.",
            "Interstitial ad loaded with response : Response ID: house-interstitial-",
            "Showing interstitial ad.",
            "Interstitial ad full screen content opened.",
            "Interstitial ad recorded an impression.",
            "Interstitial ad paid 0 XXX.",
            "Interstitial ad was clicked.",
            "Interstitial ad full screen content closed.");
        // Spent: a second showing is refused, and nothing loads a new one.
        s.MenuAd.ShowAd();
        Assert.Contains("Interstitial ad is not ready yet.", Lines(host));
    }

    [Fact]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end_and_loads_the_next()
    {
        using HeadlessHost host = Host(out AdScene s);
        host.StepSeconds(AdService.NormalLoadSeconds + 0.1f);

        // Taken off the screen half way (destroyed): no reward, no closed event.
        s.Rewarded.ShowAd();
        host.StepSeconds(AdService.RewardedSeconds / 2f);
        s.Rewarded.DestroyAd();
        host.Step();
        Assert.Null(AdService.Showing);
        Assert.Equal(0, s.Rewarded.rewardsGranted);
        Assert.DoesNotContain("Rewarded ad full screen content closed.", Lines(host));

        // The destroyed ad is gone, so the test asks for another one itself. After the ad that is
        // watched to its end, the component has to do this alone.
        s.Rewarded.LoadAd();
        host.StepSeconds(AdService.NormalLoadSeconds + 0.1f);
        s.Rewarded.ShowAd();
        AdWatch.ToTheEnd(host);
        Assert.Equal(1, s.Rewarded.rewardsGranted);
        // The first prefix may match the destroyed ad's showing, but the reward and the close come
        // only from the second one. The destroying and loading lines found after them therefore
        // belong to the automatic reload.
        InOrder(host, "Showing rewarded ad.", "Rewarded ad granted a reward: 1 reward", "Rewarded ad full screen content closed.", "Destroying rewarded ad.", "Loading rewarded ad.");
        host.StepSeconds(AdService.NormalLoadSeconds + 0.1f);
        Assert.True(s.Rewarded.rewardedAd!.CanShowAd());
    }

    [Fact]
    public void A_preloaded_gameplay_ad_shows_at_once_and_each_close_pays_once()
    {
        using HeadlessHost host = Host(out AdScene s);
        s.GameplayAd.LoadAdInBackground();
        host.StepSeconds(AdService.NormalLoadSeconds + 0.1f);
        Assert.Contains("Ad successfully loaded.", Lines(host));

        int displayed = 0;
        s.GameplayAd.OnAdDisplayed = () => displayed++;
        s.GameplayAd.ShowAd();
        Assert.False(s.Window.ActiveSelf, "no window for an ad that is ready");
        // With nothing showing the expression is null, which Assert.True also rejects.
        Assert.True(AdService.Showing?.IsShowing);
        Assert.Equal(1, displayed);
        // Pressing again while it shows does nothing.
        s.GameplayAd.ShowAd();
        AdWatch.ToTheEnd(host);
        // Closed once, paid once; asking it to close again changes nothing.
        Assert.False(AdService.Showing?.Close() ?? false);
        host.Step(3);
        Assert.Equal(1, s.Rewards);
        Assert.Equal(1, s.GameplayAd.adsClosed);

        // The next one was loaded in the background, and pays the same armed reward again.
        host.StepSeconds(AdService.NormalLoadSeconds + 0.1f);
        s.GameplayAd.ShowAd();
        Assert.False(s.Window.ActiveSelf);
        AdWatch.ToTheEnd(host);
        Assert.Equal(2, s.Rewards);
    }

    [Fact]
    public void With_no_ad_ready_the_window_fills_its_bar_until_the_slow_ad_arrives_and_shows()
    {
        using HeadlessHost host = Host(out AdScene s, mode: "slow");
        s.GameplayAd.ShowAd();
        s.GameplayAd.ShowAd();
        Assert.True(s.Window.ActiveSelf);
        Assert.True(s.GameplayAd.isAdLoading);
        Assert.False(s.Failed.ActiveSelf);
        Assert.Equal(0.01f, s.Bar.Value, 3);

        // A hundredth every tenth of a second.
        host.StepSeconds(1f);
        // The bar starts at 0.01 and gains ten hundredths in one second, so about 0.11 is
        // expected; the range allows one tick either way.
        Assert.InRange(s.Bar.Value, 0.10f, 0.12f);
        // One second has already passed, so this brings the total to the slow load time plus a
        // small margin.
        host.StepSeconds(AdService.SlowLoadSeconds - 1f + 0.05f);
        Assert.False(s.Window.ActiveSelf, "the window is hidden before the ad shows");
        Assert.True(AdService.Showing?.IsShowing);
        // The second press was one request: one load with the window.
        Assert.Single(Lines(host), l => l == "Ad loaded successfully");
        AdWatch.ToTheEnd(host);
        Assert.Equal(1, s.Rewards);
    }

    [Fact]
    public void A_failed_load_leaves_the_window_open_with_the_bar_where_it_stopped_and_says_so()
    {
        using HeadlessHost host = Host(out AdScene s, mode: "fail");
        host.ExpectErrors("No fill: the house-ad service is set to fail every load.");
        // Two loads are wanted, one in the background and one for the window, and the log must
        // carry both wordings of the failure.
        s.GameplayAd.LoadAdInBackground();
        s.GameplayAd.ShowAd();
        host.StepSeconds(AdService.FailSeconds + 0.05f);

        Assert.Contains(Lines(host), l => l.StartsWith("Failed to load ad: No fill", StringComparison.Ordinal));
        Assert.Contains(Lines(host), l => l.StartsWith("Ad failed to load: No fill", StringComparison.Ordinal));
        Assert.True(s.Window.ActiveSelf);
        Assert.True(s.Failed.ActiveSelf);
        Assert.False(s.GameplayAd.isAdLoading);
        float stopped = s.Bar.Value;
        // From 0.01 at a hundredth per tenth of a second, this range means the bar ran for roughly
        // 0.8 to 1.1 seconds before the failure.
        Assert.InRange(stopped, 0.09f, 0.12f);
        host.StepSeconds(1f);
        Assert.Equal(stopped, s.Bar.Value);
        Assert.Null(AdService.Showing);
        Assert.Equal(0, s.Rewards);

        // Another press tries again, with the failure text gone until it fails too.
        s.GameplayAd.ShowAd();
        Assert.False(s.Failed.ActiveSelf);
        // The retry starts the bar over instead of going on from where it stopped.
        Assert.Equal(0.01f, s.Bar.Value, 3);
    }

    [Fact]
    public void An_ad_that_arrives_after_the_player_left_the_window_waits_for_the_next_press()
    {
        using HeadlessHost host = Host(out AdScene s, mode: "slow");
        s.GameplayAd.ShowAd();
        host.Step();
        // Stands for the player leaving. The load goes on, but its ad is only kept ready, because
        // the window is no longer open when it arrives.
        s.Window.SetActive(false);
        host.StepSeconds(AdService.SlowLoadSeconds + 0.1f);
        Assert.Null(AdService.Showing);
        Assert.True(s.GameplayAd.adReady);

        s.GameplayAd.ShowAd();
        Assert.False(s.Window.ActiveSelf);
        Assert.True(AdService.Showing?.IsShowing);
    }

    [Fact]
    public void With_ads_off_nothing_is_loaded_or_shown()
    {
        using HeadlessHost host = Host(out AdScene s, mode: "off");
        Assert.False(AdService.Enabled);
        s.GameplayAd.LoadAdInBackground();
        s.GameplayAd.ShowAd();
        s.MenuAd.ShowAd();
        s.Rewarded.ShowAd();
        host.StepSeconds(4f);
        Assert.Null(AdService.Showing);
        Assert.False(s.Window.ActiveSelf);
        Assert.Equal(0, AdService.PendingCount);
        Assert.DoesNotContain(Lines(host), l => l.StartsWith("Loading", StringComparison.Ordinal));
        // A refused ShowAd is silent in this mode, whereas in normal mode the menu ad logs an
        // error when it has nothing ready.
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void An_unknown_saved_mode_is_reported_and_ads_run_as_normal()
    {
        using HeadlessHost host = Host(out AdScene s, mode: "sometimes");
        Assert.Equal(AdServiceMode.Normal, AdService.Mode);
        Assert.Contains(Lines(host), l => l.StartsWith("The saved ads setting 'sometimes'", StringComparison.Ordinal));
        // Checks the fallback by its effect as well: the ad arrives within the normal load time.
        host.StepSeconds(AdService.NormalLoadSeconds + 0.1f);
        Assert.NotNull(s.MenuAd.interstitialAd);
    }
}
