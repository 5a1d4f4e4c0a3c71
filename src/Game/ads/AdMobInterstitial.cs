using System.Globalization;
using Empina.Platform;
using Empina.Platform.Ads;

namespace Empina.Game.Ads;

/// <summary>
/// The menu interstitial: loaded when its scene starts (and again once the advertising service has
/// started), shown by the main menu when the game-mode screen opens. Closing it does not load another.
/// </summary>
public sealed class AdMobInterstitial : Component
{
    public string adUnitId = "";
    public InterstitialAd? interstitialAd;

    /// <summary>How many times the ad was asked for.</summary>
    public int showRequests;

    public override void OnSceneStart() => LoadAd();

    public override void OnDestroyed() => DestroyAd();

    public void LoadAd()
    {
        if (!AdService.Enabled)
        {
            return;
        }
        if (interstitialAd != null)
        {
            DestroyAd();
        }
        Log.Info("Loading interstitial ad.");
        InterstitialAd.Load(adUnitId, new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (error != null)
            {
                Log.Error("Interstitial ad failed to load an ad with error : " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                Log.Error("Unexpected error: Interstitial load event fired with null ad and null error.");
                return;
            }
            Log.Info("Interstitial ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
            // A second load that answers later replaces the first ad, which is released.
            if (interstitialAd != null && interstitialAd != ad && !interstitialAd.IsShowing)
            {
                interstitialAd.Destroy();
            }
            interstitialAd = ad;
            AdEventLog.Register(ad, "Interstitial");
        });
    }

    public void ShowAd()
    {
        showRequests++;
        if (!AdService.Enabled)
        {
            return;
        }
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            Log.Info("Showing interstitial ad.");
            interstitialAd.Show();
        }
        else
        {
            Log.Error("Interstitial ad is not ready yet.");
        }
    }

    public void DestroyAd()
    {
        if (interstitialAd == null)
        {
            return;
        }
        Log.Info("Destroying interstitial ad.");
        interstitialAd.Destroy();
        interstitialAd = null;
    }

    public void LogResponseInfo()
    {
        if (interstitialAd != null)
        {
            Log.Info(interstitialAd.GetResponseInfo().ToString());
        }
    }
}

/// <summary>The log lines of a full-screen ad's events, in the words of its kind ("Interstitial", "Rewarded").</summary>
internal static class AdEventLog
{
    public static void Register(FullScreenAd ad, string kind, Action? afterClosed = null)
    {
        ad.OnAdPaid += v => Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} ad paid {1} {2}.", kind, v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () => Log.Info(kind + " ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info(kind + " ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info(kind + " ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info(kind + " ad full screen content closed.");
            afterClosed?.Invoke();
        };
        ad.OnAdFullScreenContentFailed += e => Log.Error(kind + " ad failed to open full screen content with error : " + (e?.GetMessage() ?? ""));
    }
}
