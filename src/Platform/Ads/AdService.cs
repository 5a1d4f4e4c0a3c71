using System.Runtime.CompilerServices;

namespace Empina.Platform.Ads;

/// <summary>
/// Shows a full-screen ad while it is open: the game supplies it (its own house ads), the service
/// runs the ad's countdown and tells it what to show.
/// </summary>
public interface IAdPresenter
{
    /// <summary>An ad has loaded: make ready what showing it takes (its pictures), so it opens at once.</summary>
    void Prepare(FullScreenAd ad);

    /// <summary>The ad has opened: show it over everything until <see cref="Dismiss"/>.</summary>
    void Present(FullScreenAd ad);

    /// <summary>The ad has closed (or was destroyed): take it off the screen.</summary>
    void Dismiss(FullScreenAd ad);
}

/// <summary>
/// The advertising service of the desktop game: an offline stand-in for a mobile advertising network.
/// It opens no network connection and serves only the game's own house ads, with the operations and
/// events of a network's SDK: initialization, banners, interstitial and rewarded formats loaded with a
/// callback, readiness, show, destroy, response information, and the paid, impression, clicked,
/// opened, closed and failed events. Load answers and ad events are delivered on the main thread at
/// the start of a frame, in the order they happened. How fast loads answer, and whether they fail, is
/// the <see cref="Mode"/> (a slow network, a network that never fills, ads switched off).
/// <para>
/// A full-screen ad runs a countdown in real time, during which the game's clock stands still (as a
/// phone's game stops behind an ad); it can be closed only once the countdown has ended, and a
/// rewarded ad grants its reward at that moment, before it is closed.
/// </para>
/// </summary>
public static class AdService
{
    /// <summary>Real seconds a load takes in <see cref="AdServiceMode.Normal"/>.</summary>
    public const float NormalLoadSeconds = 0.4f;

    /// <summary>Real seconds a load takes in <see cref="AdServiceMode.Slow"/>.</summary>
    public const float SlowLoadSeconds = 3f;

    /// <summary>Real seconds before a load fails in <see cref="AdServiceMode.Fail"/>.</summary>
    public const float FailSeconds = 1f;

    /// <summary>Real seconds the service takes to start (slow: a second).</summary>
    public const float StartSeconds = 0.1f;

    /// <summary>Real seconds an interstitial runs before it can be closed.</summary>
    public const float InterstitialSeconds = 5f;

    /// <summary>Real seconds a rewarded ad runs before its reward is granted and it can be closed.</summary>
    public const float RewardedSeconds = 10f;

    /// <summary>The currency of a house ad's paid event: none (ISO 4217 "XXX"), for a value of 0.</summary>
    public const string NoCurrency = "XXX";

    /// <summary>
    /// The current engine's presenter of full-screen ads; none: ads still open, count down and close, with
    /// nothing drawn.
    /// </summary>
    public static IAdPresenter? Presenter
    {
        get => State.Presenter;
        set => State.Presenter = value;
    }

    private static readonly ConditionalWeakTable<Engine, ServiceState> States = new();
    private static readonly ServiceState Detached = new(null);

    /// <summary>The state of the running engine's service (each engine has its own).</summary>
    internal static ServiceState State => Engine.Current is Engine e ? States.GetValue(e, static en => new ServiceState(en)) : Detached;

    /// <summary>How the service behaves; set it before ads are asked for (loads already under way keep theirs).</summary>
    public static AdServiceMode Mode
    {
        get => State.Mode;
        set => State.Mode = value;
    }

    /// <summary>Ads are not switched off.</summary>
    public static bool Enabled => State.Mode != AdServiceMode.Off;

    /// <summary>The service has finished starting.</summary>
    public static bool IsInitialized => State.Initialized;

    /// <summary>Load answers and ad events are delivered on the game's main thread (they always are here).</summary>
    public static bool DeliversOnMainThread => State.MainThread;

    /// <summary>The full-screen ad open now, or none.</summary>
    public static FullScreenAd? Showing => State.Showing;

    /// <summary>A full-screen ad covers the game: nothing under it should take the player's keys.</summary>
    public static bool IsShowingFullScreen => State.Showing != null;

    /// <summary>Answers and events waiting for their moment (for tests).</summary>
    public static int PendingCount => State.Pending.Count;

    /// <summary>The newest banner that has an ad loaded and is neither hidden nor destroyed, or none.</summary>
    public static BannerView? VisibleBanner
    {
        get
        {
            List<BannerView> list = State.Banners;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                BannerView b = list[i];
                if (b.IsLoaded && !b.IsHidden && !b.IsDestroyed)
                {
                    return b;
                }
            }
            return null;
        }
    }

    /// <summary>The SDK's switch for delivering events on the main thread; they always are, so it is only noted.</summary>
    public static void SetEventsOnMainThread(bool value) => State.MainThread = value;

    /// <summary>Starts the service; <paramref name="onComplete"/> runs on the main thread once it has.</summary>
    public static void Initialize(Action? onComplete)
    {
        ServiceState s = State;
        float delay = s.Mode == AdServiceMode.Slow ? 1f : StartSeconds;
        Post(s, () =>
        {
            if (!s.Initialized)
            {
                s.Initialized = true;
                Log.Info($"Advertising: the offline house-ad service is ready ({ModeName(s.Mode)}); no network is used.");
            }
            onComplete?.Invoke();
        }, delay);
    }

    /// <summary>The name of a mode as the command line and the settings file spell it.</summary>
    public static string ModeName(AdServiceMode m) => m switch
    {
        AdServiceMode.Slow => "slow",
        AdServiceMode.Fail => "fail",
        AdServiceMode.Off => "off",
        _ => "normal",
    };

    /// <summary>Reads a mode's name (normal, slow, fail, off; any case).</summary>
    public static bool TryParseMode(string? text, out AdServiceMode m)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "normal":
                m = AdServiceMode.Normal;
                return true;
            case "slow":
                m = AdServiceMode.Slow;
                return true;
            case "fail":
                m = AdServiceMode.Fail;
                return true;
            case "off":
                m = AdServiceMode.Off;
                return true;
            default:
                m = AdServiceMode.Normal;
                return false;
        }
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Answers a full-screen load after the mode's delay: an ad made by <paramref name="make"/>, or an error.</summary>
    internal static void LoadFullScreen<T>(Action<T?, AdError?>? callback, Func<ServiceState, int, T> make)
        where T : FullScreenAd
    {
        ServiceState s = State;
        if (callback == null)
        {
            return;
        }
        switch (s.Mode)
        {
            case AdServiceMode.Off:
                Post(s, () => callback(null, OffError()), 0f);
                return;
            case AdServiceMode.Fail:
                Post(s, () => callback(null, FailError()), FailSeconds);
                return;
        }
        int creative = s.NextCreative++;
        Post(s, () =>
        {
            T ad = make(s, creative);
            Presenter?.Prepare(ad);
            callback(ad, null);
        }, LoadDelay(s));
    }

    internal static AdError OffError() => new(0, "Ads are switched off.");

    internal static AdError FailError() => new(3, "No fill: the house-ad service is set to fail every load.");

    internal static float LoadDelay(ServiceState s) => s.Mode switch
    {
        AdServiceMode.Slow => SlowLoadSeconds,
        AdServiceMode.Fail => FailSeconds,
        AdServiceMode.Off => 0f,
        _ => NormalLoadSeconds,
    };

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the first frame <paramref name="delay"/> real seconds from now.</summary>
    internal static void Post(ServiceState s, Action action, float delay) =>
        s.Pending.Add(new Pending(Time.UnscaledTime + Math.Max(0f, delay), action));

    internal readonly record struct Pending(double Due, Action Action);

    /// <summary>One engine's service: its mode, the answers and events waiting, the banners, the ad on screen.</summary>
    internal sealed class ServiceState
    {
        public AdServiceMode Mode;
        public IAdPresenter? Presenter;
        public bool Initialized;
        public bool MainThread;
        public int NextCreative;
        public FullScreenAd? Showing;
        public readonly List<Pending> Pending = new();
        public readonly List<BannerView> Banners = new();
        private readonly List<Action> due = new();

        public ServiceState(Engine? engine) => engine?.AddStartOfFrameHook(Pump);

        /// <summary>Delivers what is due, in the order it was posted, and runs the open ad's countdown.</summary>
        public void Pump()
        {
            double now = Time.UnscaledTime + 1e-6;
            Showing?.Tick(now);
            if (Pending.Count == 0)
            {
                return;
            }
            int kept = 0;
            for (int i = 0; i < Pending.Count; i++)
            {
                Pending p = Pending[i];
                if (p.Due <= now)
                {
                    due.Add(p.Action);
                }
                else
                {
                    Pending[kept++] = p;
                }
            }
            Pending.RemoveRange(kept, Pending.Count - kept);
            for (int i = 0; i < due.Count; i++)
            {
                try
                {
                    due[i]();
                }
                catch (Exception ex)
                {
                    Log.Error($"An advertising callback failed: {ex}");
                }
            }
            due.Clear();
        }
    }
}
