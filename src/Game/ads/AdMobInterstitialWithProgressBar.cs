using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ads;

/// <summary>
/// The gameplay interstitial and its single reward callback. This build carries no advertising
/// network yet: a requested ad "closes" as soon as it is shown, so the armed reward is paid at once.
/// </summary>
public sealed class AdMobInterstitialWithProgressBar : Component
{
    public string gameplayAdAndroid = "";
    public string gameplayAd = "";
    public SceneObject? errorWindow;
    public Slider? progressBar;

    /// <summary>Raised right after an ad is shown, when set.</summary>
    public Action? OnAdDisplayed;

    /// <summary>The reward: raised when a shown ad closes. One callback; whoever arms it last is paid.</summary>
    public Action? OnAdClosed;

    public bool isAdLoading;

    /// <summary>An ad is held and ready to show.</summary>
    public bool adReady;

    /// <summary>How many background loads were asked for.</summary>
    public int backgroundLoads;

    public override void OnSceneStart() => SelectAdIdByPlataform();

    public void SelectAdIdByPlataform() => gameplayAd = gameplayAdAndroid;

    /// <summary>Prepares an ad without showing anything.</summary>
    public void LoadAdInBackground()
    {
        backgroundLoads++;
        adReady = true;
    }

    /// <summary>Shows the ad; with no network it closes at once and pays the armed reward.</summary>
    public void ShowAd()
    {
        adReady = true;
        OnAdDisplayed?.Invoke();
        HandleAdClosed();
    }

    public void HandleAdClosed()
    {
        OnAdClosed?.Invoke();
        adReady = false;
        LoadAdInBackground();
    }
}
