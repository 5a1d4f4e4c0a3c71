using Empina.Platform;

namespace Empina.Game.Ads;

/// <summary>
/// The menu interstitial. This build carries no advertising network yet: asking for the ad is
/// counted and logged, and nothing is shown.
/// </summary>
public sealed class AdMobInterstitial : Component
{
    public string adUnitId = "";

    /// <summary>How many times the ad was asked for in this scene.</summary>
    public int showRequests;

    public void ShowAd()
    {
        showRequests++;
        Log.Info("Interstitial ads are not available in this build; nothing was shown.");
    }
}
