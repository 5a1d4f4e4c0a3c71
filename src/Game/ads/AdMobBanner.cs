/*
 * Holds one banner view at the top right for as long as its component lives. Scene start only
 * creates the view and attaches its log handlers; an ad is requested when LoadAd is called, which
 * creates the view first if none is held. Creating again destroys the held view before replacing
 * it.
 */
using Empina.Platform;
using Empina.Platform.Ads;

namespace Empina.Game.Ads;

/// <summary>A standard banner at the top right of the screen (the menu shows it under the money).</summary>
public sealed class AdMobBanner : Component
{
    /// <summary>The sample keyword every banner request carries.</summary>
    public const string Keyword = "motorbikes";

    public string adUnitId = "";
    public BannerView? bannerView;

    public override void OnSceneStart() => CreateBannerView();

    public override void OnDestroyed() => DestroyAd();

    public void CreateBannerView()
    {
        if (!AdService.Enabled)
        {
            return;
        }
        Log.Info("Creating banner view");
        if (bannerView != null)
        {
            DestroyAd();
        }
        bannerView = new BannerView(adUnitId, AdSize.Banner, AdPosition.TopRight);
        // The load handler captures this local, so it reads the response of its own view even
        // after the field is replaced or set to null.
        BannerView view = bannerView;
        view.OnBannerAdLoaded += () => Log.Info("Banner view loaded an ad with response : " + (view.GetResponseInfo()?.ToString() ?? ""));
        view.OnBannerAdLoadFailed += error => Log.Error("Banner view failed to load an ad with error : " + error.GetMessage());
        view.OnAdClicked += () => Log.Info("Banner view was clicked.");
    }

    public void DestroyAd()
    {
        if (bannerView == null)
        {
            return;
        }
        Log.Info("Destroying banner ad.");
        bannerView.Destroy();
        bannerView = null;
    }

    public void LoadAd()
    {
        if (!AdService.Enabled)
        {
            return;
        }
        // The field is null after DestroyAd, or when ads were off at scene start.
        if (bannerView == null)
        {
            CreateBannerView();
        }
        var request = new AdRequest();
        request.Keywords.Add(Keyword);
        Log.Info("Loading banner ad.");
        bannerView!.LoadAd(request);
    }
}
