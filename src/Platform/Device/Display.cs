namespace Empina.Platform;

/// <summary>A screen mode: size in pixels and refresh rate in hertz.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate)
{
    public override string ToString() => $"{Width}x{Height} @ {RefreshRate}Hz";
}

/// <summary>
/// The display settings of one engine's window that the game may change: frame-rate cap, screen
/// resolution and full screen, vsync and the scale of the 3D view's render buffer. Without a window
/// (the headless host, tests) the values are only kept; the window applies them at the start of its
/// next frame. Game code reaches those of the current engine through <see cref="Display"/>.
/// </summary>
public sealed class DisplaySettings
{
    private int targetFps = -1;
    private float scale = 1f;
    private bool vsyncOn = true;

    /// <summary>Moves whenever a setting the window must apply changes.</summary>
    internal int version;

    /// <summary>The resolution last asked for by the game, applied by the window.</summary>
    internal Resolution? requestedResolution;

    internal bool? requestedFullscreen;

    internal string? requestedScreenshot;

    /// <summary>
    /// Whether the window should end the frame being made without waiting out the frame-rate cap (once):
    /// set by <see cref="HurryNextFrame"/>, cleared by the window when it ends that frame.
    /// </summary>
    public bool FrameWaitSkipped { get; internal set; }

    /// <summary>
    /// Lets the frame being made end at once, without the cap's wait, so that the next one starts sooner:
    /// for work that waits only for the frame on the screen (a loading screen drawn once).
    /// </summary>
    public void HurryNextFrame() => FrameWaitSkipped = true;

    /// <summary>Frames per second to hold; −1 for no cap. Values below −1 or 0 count as no cap.</summary>
    public int TargetFrameRate
    {
        get => targetFps;
        set
        {
            int v = value <= 0 ? -1 : value;
            if (v != targetFps)
            {
                targetFps = v;
                version++;
            }
        }
    }

    /// <summary>Waits for the screen's refresh between frames.</summary>
    public bool Vsync
    {
        get => vsyncOn;
        set
        {
            if (value != vsyncOn)
            {
                vsyncOn = value;
                version++;
            }
        }
    }

    /// <summary>
    /// The 3D view is drawn at this fraction of the window's size (0.25..1) and scaled up; the
    /// interface is always drawn at full size. A value outside the range is clamped; NaN is ignored.
    /// </summary>
    public float RenderScale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value))
            {
                return;
            }
            scale = Math.Clamp(value, MinRenderScale, 1f);
        }
    }

    public const float MinRenderScale = 0.25f;

    /// <summary>The size the game runs at now: the window's drawing size, or the last one asked for without a window.</summary>
    public Resolution CurrentResolution { get; internal set; } = new(1280, 720, 60);

    /// <summary>The display's own resolution and refresh rate (the monitor the window is on).</summary>
    public Resolution NativeResolution { get; internal set; } = new(1920, 1080, 60);

    /// <summary>Refresh rate of the display in hertz.</summary>
    public int RefreshRate => NativeResolution.RefreshRate;

    public bool FullScreen { get; internal set; }

    /// <summary>Whether the window has the keyboard focus (always true without a window).</summary>
    public bool HasFocus { get; internal set; } = true;

    /// <summary>A window is open and the settings reach it.</summary>
    public bool HasWindow { get; internal set; }

    /// <summary>Raised with false when the window loses the focus and with true when it gets it back.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised after the drawing size changed (resize, resolution or full-screen change).</summary>
    public event Action<Resolution>? Resized;

    /// <summary>
    /// Asks for a screen resolution. In full screen the window takes the whole display at that mode's
    /// size where the display allows it; in a window it is the window's size. Sizes below 1×1 are refused.
    /// </summary>
    public void SetResolution(int width, int height, bool fullscreen, int refreshRate = 0)
    {
        if (width < 1 || height < 1)
        {
            Log.Warning($"Resolution {width}x{height} refused: a screen needs at least one pixel each way.");
            return;
        }
        int hz = refreshRate > 0 ? refreshRate : NativeResolution.RefreshRate;
        requestedResolution = new Resolution(width, height, hz);
        requestedFullscreen = fullscreen;
        if (!HasWindow)
        {
            CurrentResolution = requestedResolution.Value;
            FullScreen = fullscreen;
            requestedResolution = null;
            requestedFullscreen = null;
        }
        version++;
    }

    /// <summary>Switches between full screen and a window.</summary>
    public void ToggleFullScreen()
    {
        requestedFullscreen = !(requestedFullscreen ?? FullScreen);
        if (!HasWindow)
        {
            FullScreen = requestedFullscreen.Value;
            requestedFullscreen = null;
        }
        version++;
    }

    /// <summary>Saves the next drawn frame as a PNG (nothing happens without a window).</summary>
    public void CaptureScreenshot(string path) => requestedScreenshot = path;

    /// <summary>Where F12 and the photo mode keep their pictures (the window sets it; the working folder's "screenshots" until then).</summary>
    public string? ScreenshotFolder;

    /// <summary>The file of the next picture: a new time-stamped name in <see cref="ScreenshotFolder"/>.</summary>
    public string NewScreenshotPath()
    {
        string folder = ScreenshotFolder ?? Path.Combine(Environment.CurrentDirectory, "screenshots");
        string name = "empina-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        return Path.Combine(folder, name);
    }

    /// <summary>A picture has been asked for and not yet saved.</summary>
    public bool ScreenshotPending => requestedScreenshot != null;

    /// <summary>Set by <see cref="Quit"/>: the window closes after the frame that is being drawn.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>Asks the window to close after this frame (the game's quit button).</summary>
    public void Quit()
    {
        QuitRequested = true;
        if (!HasWindow)
        {
            Log.Info("Quit asked for; there is no window to close.");
        }
    }

    internal void RaiseFocus(bool focused)
    {
        HasFocus = focused;
        try
        {
            FocusChanged?.Invoke(focused);
        }
        catch (Exception ex)
        {
            Engine.Report(ex, $"A focus listener failed: {ex}");
        }
    }

    internal void RaiseResized(Resolution r)
    {
        CurrentResolution = r;
        try
        {
            Resized?.Invoke(r);
        }
        catch (Exception ex)
        {
            Engine.Report(ex, $"A resize listener failed: {ex}");
        }
    }

    /// <summary>Back to the defaults (a new run, or a test).</summary>
    public void Reset()
    {
        targetFps = -1;
        scale = 1f;
        vsyncOn = true;
        requestedResolution = null;
        requestedFullscreen = null;
        requestedScreenshot = null;
        QuitRequested = false;
        CurrentResolution = new(1280, 720, 60);
        FullScreen = false;
        HasFocus = true;
        version++;
    }
}

/// <summary>
/// The display settings of the current engine (<see cref="DisplaySettings"/>). Without an engine it reads
/// and writes settings of its own that no window applies.
/// </summary>
public static class Display
{
    private static readonly DisplaySettings Detached = new();

    /// <summary>The display settings of an engine's window.</summary>
    public static DisplaySettings Of(Engine engine) => engine.Local<DisplaySettings>();

    private static DisplaySettings D => Engine.Current is Engine e ? Of(e) : Detached;

    public const float MinRenderScale = DisplaySettings.MinRenderScale;

    /// <inheritdoc cref="DisplaySettings.TargetFrameRate"/>
    public static int TargetFrameRate
    {
        get => D.TargetFrameRate;
        set => D.TargetFrameRate = value;
    }

    /// <inheritdoc cref="DisplaySettings.HurryNextFrame"/>
    public static void HurryNextFrame() => D.HurryNextFrame();

    /// <inheritdoc cref="DisplaySettings.Vsync"/>
    public static bool Vsync
    {
        get => D.Vsync;
        set => D.Vsync = value;
    }

    /// <inheritdoc cref="DisplaySettings.RenderScale"/>
    public static float RenderScale
    {
        get => D.RenderScale;
        set => D.RenderScale = value;
    }

    /// <inheritdoc cref="DisplaySettings.CurrentResolution"/>
    public static Resolution CurrentResolution => D.CurrentResolution;

    /// <inheritdoc cref="DisplaySettings.NativeResolution"/>
    public static Resolution NativeResolution => D.NativeResolution;

    /// <inheritdoc cref="DisplaySettings.RefreshRate"/>
    public static int RefreshRate => D.RefreshRate;

    /// <inheritdoc cref="DisplaySettings.FullScreen"/>
    public static bool FullScreen => D.FullScreen;

    /// <inheritdoc cref="DisplaySettings.HasFocus"/>
    public static bool HasFocus => D.HasFocus;

    internal static void RaiseFocus(bool focused) => D.RaiseFocus(focused);

    /// <inheritdoc cref="DisplaySettings.HasWindow"/>
    public static bool HasWindow => D.HasWindow;

    /// <inheritdoc cref="DisplaySettings.QuitRequested"/>
    public static bool QuitRequested => D.QuitRequested;

    /// <inheritdoc cref="DisplaySettings.FocusChanged"/>
    public static event Action<bool>? FocusChanged
    {
        add => D.FocusChanged += value;
        remove => D.FocusChanged -= value;
    }

    /// <inheritdoc cref="DisplaySettings.Resized"/>
    public static event Action<Resolution>? Resized
    {
        add => D.Resized += value;
        remove => D.Resized -= value;
    }

    /// <inheritdoc cref="DisplaySettings.SetResolution"/>
    public static void SetResolution(int width, int height, bool fullscreen, int refreshRate = 0) =>
        D.SetResolution(width, height, fullscreen, refreshRate);

    /// <inheritdoc cref="DisplaySettings.ToggleFullScreen"/>
    public static void ToggleFullScreen() => D.ToggleFullScreen();

    /// <inheritdoc cref="DisplaySettings.CaptureScreenshot"/>
    public static void CaptureScreenshot(string path) => D.CaptureScreenshot(path);

    /// <summary>Where F12 and the photo mode keep their pictures (the window sets it).</summary>
    public static string? ScreenshotFolder
    {
        get => D.ScreenshotFolder;
        set => D.ScreenshotFolder = value;
    }

    /// <summary>The file of the next picture: a new time-stamped name in <see cref="ScreenshotFolder"/>.</summary>
    public static string NewScreenshotPath() => D.NewScreenshotPath();

    /// <summary>A picture has been asked for and not yet saved.</summary>
    public static bool ScreenshotPending => D.ScreenshotPending;

    internal static string? RequestedScreenshot
    {
        get => D.requestedScreenshot;
        set => D.requestedScreenshot = value;
    }

    /// <inheritdoc cref="DisplaySettings.Quit"/>
    public static void Quit() => D.Quit();

    /// <inheritdoc cref="DisplaySettings.Reset"/>
    public static void Reset() => D.Reset();
}
