using Empina.Platform;
using Empina.Platform.Ads;

namespace Empina.Game.Ads;

/// <summary>
/// Starts the advertising service once for the run, then loads the banner and the menu interstitial that
/// share its scene object. The object survives scene loads, so the banner and the menu ad live for the
/// whole run.
/// </summary>
public sealed class AdmobInitiator : Component
{
    public static AdmobInitiator? Instance;

    /// <summary>The initiator of this run, if it is still in the world.</summary>
    public static AdmobInitiator? Live => Instance != null && !Instance.isDestroyed ? Instance : null;

    public override void OnSceneStart()
    {
        Instance = this;
        SceneObject.KeepAcrossLoads(sceneObject);
        InitSdk();
    }

    public override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void InitSdk()
    {
        AdsSetting.Apply();
        if (!AdService.enabled)
        {
            Log.Info("Ads are off: no ad is loaded or shown.");
            return;
        }
        AdService.SetEventsOnMainThread(true);
        AdService.Initialize(InitAllAds);
    }

    /// <summary>Runs when the service has started: the banner, then the menu interstitial.</summary>
    public void InitAllAds()
    {
        if (isDestroyed)
        {
            return;
        }
        GetComponent<AdMobBanner>()?.LoadAd();
        GetComponent<AdMobInterstitial>()?.LoadAd();
    }

    /// <summary>For scene bindings: shows the menu interstitial.</summary>
    public void ShowInterstitial() => GetComponent<AdMobInterstitial>()?.ShowAd();

    /// <summary>For scene bindings: makes the banner again.</summary>
    public void ShowBanner() => GetComponent<AdMobBanner>()?.CreateBannerView();
}
