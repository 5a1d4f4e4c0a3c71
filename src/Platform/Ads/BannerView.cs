namespace Empina.Platform.Ads;

/// <summary>
/// A banner: a strip at a place on the screen that shows one ad once loaded. The game draws it where a
/// screen has room for it (<see cref="AdService.VisibleBanner"/>) and reports its impression and clicks.
/// </summary>
public sealed class BannerView
{
    private readonly AdService.ServiceState state;
    private bool impressionRecorded;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        state = AdService.State;
        this.AdUnitId = adUnitId ?? "";
        this.Size = size;
        this.Position = position;
        state.Banners.Add(this);
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsLoaded { get; private set; }

    public bool IsHidden { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Which of the game's house ads it shows (see <see cref="FullScreenAd.Creative"/>).</summary>
    public int Creative { get; private set; }

    /// <summary>Loads take this many times (the game can tell a new ad from the one it drew).</summary>
    public int Loads { get; private set; }

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public ResponseInfo? GetResponseInfo() => IsLoaded ? new ResponseInfo($"house-banner-{Creative}", "Empina house ads (offline)") : null;

    /// <summary>Asks for an ad; the loaded or failed event follows on the main thread.</summary>
    public void LoadAd(AdRequest? request)
    {
        _ = request;
        if (IsDestroyed)
        {
            return;
        }
        if (state.Mode is AdServiceMode.Off or AdServiceMode.Fail)
        {
            AdError error = state.Mode == AdServiceMode.Off ? AdService.OffError() : AdService.FailError();
            AdService.Post(state, () =>
            {
                if (!IsDestroyed)
                {
                    OnBannerAdLoadFailed?.Invoke(error);
                }
            }, AdService.LoadDelay(state));
            return;
        }
        int next = state.NextCreative++;
        AdService.Post(state, () =>
        {
            if (IsDestroyed)
            {
                return;
            }
            Creative = next;
            IsLoaded = true;
            Loads++;
            impressionRecorded = false;
            OnBannerAdLoaded?.Invoke();
        }, AdService.LoadDelay(state));
    }

    public void Show() => IsHidden = false;

    public void Hide() => IsHidden = true;

    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        state.Banners.Remove(this);
    }

    /// <summary>The game drew the banner's ad for the first time: the impression and paid events follow.</summary>
    public void RecordImpression()
    {
        if (!IsLoaded || impressionRecorded || IsDestroyed)
        {
            return;
        }
        impressionRecorded = true;
        AdService.Post(state, () =>
        {
            if (!IsDestroyed)
            {
                OnAdImpressionRecorded?.Invoke();
                OnAdPaid?.Invoke(new AdValue(0, AdService.NoCurrency));
            }
        }, 0f);
    }

    /// <summary>The player clicked the banner.</summary>
    public void Click()
    {
        if (IsLoaded && !IsDestroyed)
        {
            AdService.Post(state, () => OnAdClicked?.Invoke(), 0f);
        }
    }
}
