/*
 * Keeps a rewarded ad in stock: scene start requests one, the load callback stores it and attaches
 * its handlers, and ShowAd shows it if it is ready. Closing it calls LoadAd again, which destroys
 * the used ad before asking for the next. A failed load is logged and not retried until LoadAd is
 * called again.
 */
using System.Globalization;
using Empina.Platform;
using Empina.Platform.Ads;

namespace Empina.Game.Ads;

/// <summary>
/// A rewarded ad: loaded when its scene starts, and again after each showing. Its reward is granted
/// only when it is watched to the end, and is only logged: the game grants nothing for it.
/// </summary>
public sealed class AdMobRewarded : Component
{
    /// <summary>The rewarded ad unit.</summary>
    public const string AdUnitId = "empina-house-rewarded";

    public RewardedAd? rewardedAd;

    /// <summary>Rewards granted (each one a showing watched to its end).</summary>
    public int rewardsGranted;

    public override void OnSceneStart() => LoadAd();

    public override void OnDestroyed() => DestroyAd();

    public void LoadAd()
    {
        if (!AdService.Enabled)
        {
            return;
        }
        if (rewardedAd != null)
        {
            DestroyAd();
        }
        Log.Info("Loading rewarded ad.");
        RewardedAd.Load(AdUnitId, new AdRequest(), (ad, error) =>
        {
            // The answer can come after OnDestroyed has run, when nothing else would release the
            // new ad.
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (error != null)
            {
                Log.Error("Rewarded ad failed to load an ad with error : " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                Log.Error("Unexpected error: Rewarded load event fired with null ad and null error.");
                return;
            }
            Log.Info("Rewarded ad loaded with response : " + (ad.GetResponseInfo()?.ToString() ?? ""));
            // Loads can overlap, since the field stays null until one answers: if two are
            // requested, the second answer finds the first ad here and releases it.
            if (rewardedAd != null && rewardedAd != ad && !rewardedAd.IsShowing)
            {
                rewardedAd.Destroy();
            }
            rewardedAd = ad;
            // Runs on every close, rewarded or not, so an ad left early is replaced too.
            AdEventLog.Register(ad, "Rewarded", () =>
            {
                if (!IsDestroyed)
                {
                    LoadAd();
                }
            });
        });
    }

    public void ShowAd()
    {
        if (!AdService.Enabled)
        {
            return;
        }
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            Log.Info("Showing rewarded ad.");
            // Only this callback raises the count; closing the ad does not.
            rewardedAd.Show(reward =>
            {
                rewardsGranted++;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type));
            });
        }
        else
        {
            Log.Error("Rewarded ad is not ready yet.");
        }
    }

    public void DestroyAd()
    {
        if (rewardedAd == null)
        {
            return;
        }
        Log.Info("Destroying rewarded ad.");
        rewardedAd.Destroy();
        rewardedAd = null;
    }

    public void LogResponseInfo()
    {
        if (rewardedAd != null)
        {
            Log.Info(rewardedAd.GetResponseInfo().ToString());
        }
    }
}
