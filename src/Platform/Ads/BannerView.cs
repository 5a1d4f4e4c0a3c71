namespace Empina.Platform.Ads;

/// <summary>
/// A banner: a strip at a place on the screen that shows one ad once loaded. The game draws it where a
/// screen has room for it (<see cref="AdService.visibleBanner"/>) and reports its impression and clicks.
/// </summary>
public sealed class BannerView
{
    private readonly AdService.ServiceState state;
    private bool impressionRecorded;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        state = AdService.State;
        this.adUnitId = adUnitId ?? "";
        this.size = size;
        this.position = position;
        state.banners.Add(this);
    }

    public string adUnitId { get; }

    public AdSize size { get; }

    public AdPosition position { get; }

    public bool isLoaded { get; private set; }

    public bool isHidden { get; private set; }

    public bool isDestroyed { get; private set; }

    /// <summary>Which of the game's house ads it shows (see <see cref="FullScreenAd.creative"/>).</summary>
    public int creative { get; private set; }

    /// <summary>Loads take this many times (the game can tell a new ad from the one it drew).</summary>
    public int loads { get; private set; }

    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action<AdValue>? OnAdPaid;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public ResponseInfo? GetResponseInfo() => isLoaded ? new ResponseInfo($"house-banner-{creative}", "Empina house ads (offline)") : null;

    /// <summary>Asks for an ad; the loaded or failed event follows on the main thread.</summary>
    public void LoadAd(AdRequest? request)
    {
        _ = request;
        if (isDestroyed)
        {
            return;
        }
        if (state.mode is AdServiceMode.Off or AdServiceMode.Fail)
        {
            AdError error = state.mode == AdServiceMode.Off ? AdService.OffError() : AdService.FailError();
            AdService.Post(state, () =>
            {
                if (!isDestroyed)
                {
                    OnBannerAdLoadFailed?.Invoke(error);
                }
            }, AdService.LoadDelay(state));
            return;
        }
        int next = state.nextCreative++;
        AdService.Post(state, () =>
        {
            if (isDestroyed)
            {
                return;
            }
            creative = next;
            isLoaded = true;
            loads++;
            impressionRecorded = false;
            OnBannerAdLoaded?.Invoke();
        }, AdService.LoadDelay(state));
    }

    public void Show() => isHidden = false;

    public void Hide() => isHidden = true;

    public void Destroy()
    {
        isDestroyed = true;
        isLoaded = false;
        state.banners.Remove(this);
    }

    /// <summary>The game drew the banner's ad for the first time: the impression and paid events follow.</summary>
    public void RecordImpression()
    {
        if (!isLoaded || impressionRecorded || isDestroyed)
        {
            return;
        }
        impressionRecorded = true;
        AdService.Post(state, () =>
        {
            if (!isDestroyed)
            {
                OnAdImpressionRecorded?.Invoke();
                OnAdPaid?.Invoke(new AdValue(0, AdService.NoCurrency));
            }
        }, 0f);
    }

    /// <summary>The player clicked the banner.</summary>
    public void Click()
    {
        if (isLoaded && !isDestroyed)
        {
            AdService.Post(state, () => OnAdClicked?.Invoke(), 0f);
        }
    }
}
