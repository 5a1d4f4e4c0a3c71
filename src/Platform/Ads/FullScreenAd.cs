namespace Empina.Platform.Ads;

/// <summary>
/// A loaded full-screen ad (an interstitial or a rewarded ad): shown once, then spent. Its events are
/// delivered on the main thread at the start of a frame: opened, impression, paid when it shows; clicked
/// when the player clicks it; closed once when the player closes it; failed when it cannot be shown.
/// </summary>
public abstract class FullScreenAd
{
    private readonly AdService.ServiceState state;
    private bool shown;
    private double endsAt;
    private float previousTimeScale = 1f;
    private Action<Reward>? rewardCallback;

    private protected FullScreenAd(AdService.ServiceState state, AdFormat format, string adUnitId, int creative, float length)
    {
        this.state = state;
        this.Format = format;
        this.AdUnitId = adUnitId;
        this.Creative = creative;
        this.Length = length;
        responseInfo = new ResponseInfo($"house-{format.ToString().ToLowerInvariant()}-{creative}", "Empina house ads (offline)");
    }

    public AdFormat Format { get; }

    public string AdUnitId { get; }

    /// <summary>Which of the game's house ads this is: a running number the presenter turns into a promotion.</summary>
    public int Creative { get; }

    /// <summary>Real seconds the ad runs before it can be closed.</summary>
    public float Length { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>On the screen now.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>Its countdown has ended: it can be closed, and a rewarded ad has granted its reward.</summary>
    public bool WatchedToEnd { get; private set; }

    public bool CanClose => IsShowing && WatchedToEnd;

    /// <summary>Real seconds of the countdown left (0 once it has ended, or before the ad shows).</summary>
    public float SecondsLeft => IsShowing ? (float)Math.Max(0.0, endsAt - Time.UnscaledTime) : 0f;

    /// <summary>The paid event: what the showing earned (a house ad: 0 in no currency).</summary>
    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>Whether <see cref="Show"/> would show it: loaded, not shown yet, not destroyed, no other ad on screen, ads on.</summary>
    public bool CanShowAd() => !IsDestroyed && !shown && state.Showing == null && state.Mode != AdServiceMode.Off;

    public ResponseInfo GetResponseInfo() => responseInfo;

    private readonly ResponseInfo responseInfo;

    /// <summary>Releases the ad. One on the screen is taken off it without a closed event (and without its reward).</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        if (IsShowing)
        {
            TakeOffScreen();
        }
    }

    /// <summary>A click on the ad: raises the clicked event (the ad stays open).</summary>
    public void Click()
    {
        if (IsShowing)
        {
            Raise(() => OnAdClicked?.Invoke());
        }
    }

    /// <summary>Closes the ad once its countdown has ended; answers whether it closed. The closed event follows, once.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }
        TakeOffScreen();
        Raise(() => OnAdFullScreenContentClosed?.Invoke());
        return true;
    }

    private protected void ShowAd(Action<Reward>? reward)
    {
        string? problem = IsDestroyed ? "The ad was destroyed."
            : shown ? "The ad has already been shown."
            : state.Showing != null ? "Another ad is being shown."
            : state.Mode == AdServiceMode.Off ? "Ads are switched off."
            : null;
        if (problem != null)
        {
            var error = new AdError(1, problem);
            Raise(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        shown = true;
        IsShowing = true;
        WatchedToEnd = false;
        rewardCallback = reward;
        endsAt = Time.UnscaledTime + Length;
        state.Showing = this;
        // The game stands still behind the ad.
        previousTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        AdService.Presenter?.Present(this);
        Raise(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(0, AdService.NoCurrency));
        });
    }

    /// <summary>Runs the countdown; called by the service at the start of each frame while the ad is open.</summary>
    internal void Tick(double now)
    {
        if (!IsShowing || WatchedToEnd || now < endsAt)
        {
            return;
        }
        WatchedToEnd = true;
        Action<Reward>? reward = rewardCallback;
        rewardCallback = null;
        if (reward != null)
        {
            var r = new Reward(1.0, "reward");
            Raise(() => reward(r));
        }
    }

    private void TakeOffScreen()
    {
        IsShowing = false;
        rewardCallback = null;
        if (state.Showing == this)
        {
            state.Showing = null;
        }
        // Unless something else changed the clock meanwhile, the game runs on as it did before the ad.
        if (Time.TimeScale == 0f)
        {
            Time.TimeScale = previousTimeScale;
        }
        AdService.Presenter?.Dismiss(this);
    }

    /// <summary>Delivers an event at the start of the next frame, unless the ad is destroyed by then.</summary>
    private void Raise(Action raise) => AdService.Post(state, () =>
    {
        if (!IsDestroyed)
        {
            raise();
        }
    }, 0f);
}

/// <summary>A full-screen ad shown at a pause in the game; it closes after its countdown.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdService.ServiceState state, string adUnitId, int creative)
        : base(state, AdFormat.Interstitial, adUnitId, creative, AdService.InterstitialSeconds)
    {
    }

    /// <summary>Loads an interstitial; <paramref name="callback"/> gets the ad or the error on the main thread.</summary>
    public static void Load(string adUnitId, AdRequest? request, Action<InterstitialAd?, AdError?>? callback)
    {
        _ = request;
        string unit = adUnitId ?? "";
        AdService.LoadFullScreen(callback, (s, creative) => new InterstitialAd(s, unit, creative));
    }

    public void Show() => ShowAd(null);
}

/// <summary>A full-screen ad that grants a reward when it is watched to its end.</summary>
public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(AdService.ServiceState state, string adUnitId, int creative)
        : base(state, AdFormat.Rewarded, adUnitId, creative, AdService.RewardedSeconds)
    {
    }

    /// <summary>Loads a rewarded ad; <paramref name="callback"/> gets the ad or the error on the main thread.</summary>
    public static void Load(string adUnitId, AdRequest? request, Action<RewardedAd?, AdError?>? callback)
    {
        _ = request;
        string unit = adUnitId ?? "";
        AdService.LoadFullScreen(callback, (s, creative) => new RewardedAd(s, unit, creative));
    }

    /// <summary>Shows the ad; <paramref name="userRewardEarnedCallback"/> runs once if it is watched to its end.</summary>
    public void Show(Action<Reward>? userRewardEarnedCallback) => ShowAd(userRewardEarnedCallback);
}
