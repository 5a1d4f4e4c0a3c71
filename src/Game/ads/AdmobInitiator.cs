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
    /// <summary>The one of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static AdmobInitiator? Instance => SceneInstance<AdmobInitiator>.Current;

    /// <summary>The initiator of this run, if it is still in the world.</summary>
    public static AdmobInitiator? Live => SceneInstance<AdmobInitiator>.Live;

    public override void OnSceneStart()
    {
        SceneInstance<AdmobInitiator>.Claim(this);
        SceneObject.KeepAcrossLoads(SceneObject);
        InitSdk();
    }

    public override void OnDestroyed() => SceneInstance<AdmobInitiator>.Release(this);

    public void InitSdk()
    {
        AdsSetting.Apply();
        if (!AdService.Enabled)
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
        if (IsDestroyed)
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
