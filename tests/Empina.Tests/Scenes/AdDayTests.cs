using Empina.Content.Screens;
using Empina.Game.Ads;
using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.Hosting;
using Empina.Tests.Session;
using Xunit;

namespace Empina.Tests.GameScenes;

/// <summary>A whole delivery day in the game's city with its house ads.</summary>
public class AdDayTests
{
    private static int StepUntilGameOver(HeadlessHost host, GameplayUi ui, float maxSeconds)
    {
        int frames = 0;
        int limit = (int)(maxSeconds * 60f);
        while (!ui.GameoverScreen.ActiveSelf && frames < limit)
        {
            host.Step();
            frames++;
        }
        Assert.True(ui.GameoverScreen.ActiveSelf, $"no game over within {maxSeconds} s");
        return frames;
    }

    [Fact]
    public void A_day_lost_on_time_shows_the_game_over_ad_once_and_sells_its_extra_time_once()
    {
        using var f = new GameFixture("delivery");
        HeadlessHost host = f.Host;
        GameplayUi ui = GameFixture.Find<GameplayUiRoot>().Ui!;

        // Nobody rides: the clock of 185 s runs out.
        int frames = StepUntilGameOver(host, ui, 200f);
        Assert.InRange(frames / 60f, 184f, 186f);
        Assert.True(ui.BtnGameOverAd.SceneObject.ActiveInHierarchy);

        // The screen preloaded the ad: it shows at once, with no loading window.
        host.StepSeconds(AdService.NormalLoadSeconds + 0.1f);
        ui.BtnGameOverAd.Click();
        host.Step();
        Assert.False(ui.AdLoadingWindow.ActiveSelf);
        FullScreenAd ad = AdWatch.Opens(host, 0.1f);
        Assert.Equal(AdMobInterstitialWithProgressBar.GameplayAdUnitId, ad.AdUnitId);
        AdWatch.ToTheEnd(host, byKey: true);
        Assert.True(ui.GameplayScreen.ActiveSelf);
        Assert.InRange(f.Deliveries.timeLeftToDelivery, 29.8f, 30f);

        // Thirty seconds later the day is over again, and the extra time is not for sale twice.
        frames = StepUntilGameOver(host, ui, 40f);
        Assert.InRange(frames / 60f, 29f, 31f);
        Assert.False(ui.BtnGameOverAd.SceneObject.ActiveInHierarchy);
        Assert.True(ui.BtnCollect.SceneObject.ActiveInHierarchy);

        List<string> lines = host.Log.Lines.Select(l => l.message).ToList();
        Assert.Single(lines, l => l.StartsWith("House ad ", StringComparison.Ordinal));
        Assert.Equal(1, ui.GameOverAdOffer.timesPaid);
        Assert.DoesNotContain(lines, l => l.StartsWith("Ad failed", StringComparison.Ordinal) || l.StartsWith("Failed to load ad", StringComparison.Ordinal));
        Assert.Empty(f.Problems);
    }
}
