using System.Collections;
using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.UI;

namespace Empina.Game.Ads;

/// <summary>
/// The gameplay interstitial and its single reward callback. It is loaded in the background (game over
/// and the police screens ask for it), shown by the reward buttons, and, when none is ready, loaded with
/// a window and a progress bar and shown as soon as it arrives. When a shown ad closes, the armed
/// reward (<see cref="OnAdClosed"/>, one callback: whoever arms it last is paid) runs, and the next ad is
/// loaded in the background.
/// </summary>
public sealed class AdMobInterstitialWithProgressBar : Component
{
    /// <summary>The gameplay ad unit.</summary>
    public const string GameplayAdUnitId = "empina-house-gameplay";

    public string gameplayAdAndroid = GameplayAdUnitId;

    public string gameplayAd = "";

    /// <summary>The loading window (with <see cref="progressBar"/>); it stays open after a failed load.</summary>
    public SceneObject? errorWindow;

    public Slider? progressBar;

    /// <summary>Shown in the window when a load with the window fails; hidden when the window opens again.</summary>
    public SceneObject? failedMessage;

    /// <summary>Raised right after an ad is shown, when set.</summary>
    public Action? OnAdDisplayed;

    /// <summary>The reward: raised when a shown ad closes, when set. One callback; whoever arms it last is paid.</summary>
    public Action? OnAdClosed;

    /// <summary>A load with the progress window is under way.</summary>
    public bool isAdLoading;

    public InterstitialAd? interstitialAd;

    /// <summary>How many background loads were asked for.</summary>
    public int backgroundLoads;

    /// <summary>How many shown ads have closed (each paid the armed reward once).</summary>
    public int adsClosed;

    private readonly WaitSeconds step = new(0.1f);
    private readonly WaitSeconds linger = new(0.5f);

    /// <summary>An ad is held and can be shown now.</summary>
    public bool adReady => interstitialAd != null && interstitialAd.CanShowAd();

    public override void OnSceneStart()
    {
        AdsSetting.Apply();
        if (AdService.Enabled)
        {
            // Nothing waits for the service to start: loads asked for meanwhile are answered all the same.
            AdService.SetEventsOnMainThread(true);
            AdService.Initialize(null);
        }
        SelectAdIdByPlataform();
    }

    public void SelectAdIdByPlataform() => gameplayAd = gameplayAdAndroid;

    /// <summary>Loads an ad without showing anything, so that it is ready when a button offers it.</summary>
    public void LoadAdInBackground()
    {
        backgroundLoads++;
        if (!AdService.Enabled)
        {
            return;
        }
        InterstitialAd.Load(gameplayAd, new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            if (ad == null || error != null)
            {
                Log.Error($"Failed to load ad: {error?.GetMessage()}");
                return;
            }
            Log.Info("Ad successfully loaded.");
            Take(ad);
        });
    }

    /// <summary>Shows the ad, or, with none ready, opens the window and loads one to show when it arrives.</summary>
    public void ShowAd()
    {
        if (!AdService.Enabled)
        {
            Log.Warning("Ads are off; no ad was shown.");
            return;
        }
        if (interstitialAd != null && interstitialAd.IsShowing)
        {
            // It is on the screen already (a second press).
            return;
        }
        if (interstitialAd == null || interstitialAd.IsDestroyed)
        {
            errorWindow?.SetActive(true);
            LoadInterstitialAdWithProgressBar();
            return;
        }
        interstitialAd.Show();
        OnAdDisplayed?.Invoke();
    }

    /// <summary>Loads an ad with the progress window open, then shows it; one such load at a time.</summary>
    public void LoadInterstitialAdWithProgressBar()
    {
        if (isAdLoading)
        {
            return;
        }
        isAdLoading = true;
        ShowProgressBar();
        InterstitialAd.Load(gameplayAd, new AdRequest(), (ad, error) =>
        {
            if (IsDestroyed)
            {
                ad?.Destroy();
                return;
            }
            isAdLoading = false;
            if (ad == null || error != null)
            {
                Log.Error($"Ad failed to load: {error?.GetMessage()}");
                // The window stays open with the bar where it stopped, and says so.
                failedMessage?.SetActive(true);
                return;
            }
            Log.Info("Ad loaded successfully");
            Take(ad);
            if (errorWindow != null && !errorWindow.ActiveSelf)
            {
                // The player left the window while it loaded: the ad waits for the next request.
                Log.Info("The loading window was closed; the ad is kept for the next request.");
                return;
            }
            HideProgressBar();
            ShowAd();
        });
        StartRoutine(TrackAdLoadingProgress());
    }

    public void ShowProgressBar()
    {
        if (errorWindow == null)
        {
            return;
        }
        errorWindow.SetActive(true);
        failedMessage?.SetActive(false);
        if (progressBar != null)
        {
            progressBar.Value = 0f;
        }
    }

    public void HideProgressBar() => errorWindow?.SetActive(false);

    /// <summary>Fills the bar by a hundredth every tenth of a second while the load runs (about ten seconds in all).</summary>
    public IEnumerator TrackAdLoadingProgress()
    {
        float p = 0f;
        while (isAdLoading && p < 1f)
        {
            p += 0.01f;
            if (progressBar != null)
            {
                progressBar.Value = p;
            }
            yield return step;
        }
        if (!isAdLoading && interstitialAd != null && progressBar != null)
        {
            progressBar.Value = 1f;
        }
        yield return linger;
    }

    /// <summary>A shown ad closed: the armed reward, then the next ad is loaded.</summary>
    public void HandleAdClosed()
    {
        adsClosed++;
        OnAdClosed?.Invoke();
        Release(interstitialAd);
        interstitialAd = null;
        LoadAdInBackground();
    }

    public override void OnDestroyed()
    {
        Release(interstitialAd);
        interstitialAd = null;
    }

    /// <summary>Holds a freshly loaded ad (an ad on the screen keeps its place; the newcomer is let go).</summary>
    private void Take(InterstitialAd ad)
    {
        if (interstitialAd != null && interstitialAd != ad)
        {
            if (interstitialAd.IsShowing)
            {
                ad.Destroy();
                return;
            }
            Release(interstitialAd);
        }
        interstitialAd = ad;
        ad.OnAdFullScreenContentClosed += HandleAdClosed;
        ad.OnAdFullScreenContentFailed += Failed;
    }

    private void Failed(AdError error)
    {
        Log.Error("Ad failed to show: " + error.GetMessage());
        Release(interstitialAd);
        interstitialAd = null;
    }

    private void Release(InterstitialAd? ad)
    {
        if (ad == null)
        {
            return;
        }
        ad.OnAdFullScreenContentClosed -= HandleAdClosed;
        ad.OnAdFullScreenContentFailed -= Failed;
        ad.Destroy();
    }
}
