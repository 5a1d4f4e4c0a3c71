using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Empina.Platform.Hosting;

/// <summary>Settings of the game window.</summary>
public sealed class WindowOptions
{
    public string Title = "Empina";
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public bool Vsync = true;

    /// <summary>Frames per second to hold; −1 for no cap.</summary>
    public int TargetFps = -1;

    /// <summary>Quit after this many frames; −1 to run until the window closes.</summary>
    public int Frames = -1;

    /// <summary>Save the last frame here as a PNG.</summary>
    public string? ScreenshotPath;

    /// <summary>Where F12 saves its pictures; the working folder's "screenshots" when not given.</summary>
    public string? ScreenshotFolder;

    /// <summary>Smooth polygon edges (four samples a pixel).</summary>
    public bool Antialiasing = true;

    /// <summary>Read the graphics figures (shader level, video memory) from the driver into the device profile.</summary>
    public bool ReadGraphicsFromDriver = true;
}

/// <summary>Draws the world of an engine into the window each frame.</summary>
public interface IFrameRenderer : IDisposable
{
    void Render(Engine engine, int width, int height);
}

/// <summary>The desktop window and its main loop.</summary>
public sealed class WindowHost
{
    /// <summary>
    /// Why no window can open here, or none. On Linux and the BSDs the window library talks to an X
    /// server (Wayland desktops lend one through Xwayland), so DISPLAY must name a display that opens.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? x = Environment.GetEnvironmentVariable("DISPLAY");
            string? w = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x))
            {
                return string.IsNullOrEmpty(w)
                    ? "no display found: set DISPLAY, run under a virtual display (xvfb-run), or use --headless"
                    : "the window needs an X display and DISPLAY is not set (on Wayland the game runs through Xwayland): set DISPLAY, run under a virtual display (xvfb-run), or use --headless";
            }
            return X11Display.Problem(x);
        }
        return null;
    }

    private static bool opened;

    /// <summary>
    /// Whether OpenGL will draw on the processor: on Linux, no graphics render node (/dev/dri/renderD*)
    /// or LIBGL_ALWAYS_SOFTWARE set. Multisampling costs a software renderer dearly, so it is left off there.
    /// </summary>
    public static bool LikelySoftwareRendering()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        string? forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0")
        {
            return true;
        }
        try
        {
            return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Opens the window and runs the loop. Answers the process exit code.</summary>
    public static int Run(Engine engine, WindowOptions options, Func<IFrameRenderer> makeRenderer)
    {
        var host = new WindowHost(engine, options);
        if (!host.Open(out int failure))
        {
            return failure;
        }
        IFrameRenderer renderer;
        try
        {
            renderer = makeRenderer();
        }
        catch
        {
            host.Close();
            throw;
        }
        try
        {
            return host.Loop(renderer);
        }
        finally
        {
            // The window closes even when the renderer fails to let go, or the next window would find one open.
            try
            {
                renderer.Dispose();
            }
            finally
            {
                host.Close();
            }
        }
    }

    private readonly Engine engine;
    private readonly WindowOptions options;
    private int appliedDisplayVersion = -1;
    private bool vsyncApplied;
    private int windowedWidth;
    private int windowedHeight;
    private int lastWidth;
    private int lastHeight;
    private bool focused = true;

    private WindowHost(Engine engine, WindowOptions options)
    {
        this.engine = engine;
        this.options = options;
        display = Display.Of(engine);
    }

    // The display settings of the engine this window shows.
    private readonly DisplaySettings display;

    private bool Open(out int failure)
    {
        failure = 0;
        string? problem = DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine("empina: " + problem);
            failure = 3;
            return false;
        }
        if (opened)
        {
            Console.Error.WriteLine("empina: a window is already open in this process");
            failure = 3;
            return false;
        }
        opened = true;
        display.QuitRequested = false;
        display.Vsync = options.Vsync;
        display.ScreenshotFolder = options.ScreenshotFolder;
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing && !LikelySoftwareRendering())
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (display.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        vsyncApplied = display.Vsync;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        int w = Math.Max(1, options.Width);
        int h = Math.Max(1, options.Height);
        // Raylib keeps the working folder of this moment as the place of its own F12 pictures
        // (screenshotNNN.png, besides the game's in the screenshots folder): a scratch folder takes them.
        scratch.Open();
        scratch.Run(() => Raylib.InitWindow(w, h, options.Title));
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("empina: the window could not be opened (no usable OpenGL 3.3 driver?)");
            opened = false;
            failure = 3;
            return false;
        }
        windowedWidth = w;
        windowedHeight = h;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(1, 1);
        SetIcon();
        ReadDevice();
        display.HasWindow = true;
        Input.Rumble.Of(engine).Motors = new Input.RaylibRumble();
        if (options.TargetFps > 0)
        {
            display.TargetFrameRate = options.TargetFps;
        }
        if (options.Fullscreen)
        {
            SetFullscreen(true, 0, 0);
        }
        ApplyDisplay(force: true);
        lastWidth = Raylib.GetRenderWidth();
        lastHeight = Raylib.GetRenderHeight();
        display.RaiseResized(new Resolution(Math.Max(1, lastWidth), Math.Max(1, lastHeight), display.RefreshRate));
        display.FullScreen = Raylib.IsWindowFullscreen();
        return true;
    }

    private void Close()
    {
        display.HasWindow = false;
        Input.Rumble.Of(engine).Motors = null;
        scratch.Close();
        Rendering.Gpu.Gl.ContextLost();
        Raylib.CloseWindow();
        opened = false;
    }

    private int Loop(IFrameRenderer renderer)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frame = 0;
        int code = 0;
        bool shotSaved = false;
        // A scene load and the first drawing of the new scene (uploading its geometry) take far
        // longer than a frame; the game's clock must not jump over them, so the two frames after a
        // load run a plain sixtieth of a second, and the next ones, while caches and the physics
        // world's tree warm up, at most a thirtieth.
        const int SettleFrames = 2;
        const int WarmFrames = 60;
        int settleFrames = SettleFrames;
        int warmFrames = WarmFrames;
        void OnLoaded(int _)
        {
            settleFrames = SettleFrames;
            warmFrames = WarmFrames;
        }
        engine.SceneLoaded += OnLoaded;
        while (!Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = settleFrames > 0 ? 1f / 60f : (float)(now - last);
            if (warmFrames > 0)
            {
                dt = MathF.Min(dt, 1f / 30f);
            }
            settleFrames = Math.Max(0, settleFrames - 1);
            warmFrames = Math.Max(0, warmFrames - 1);
            last = now;
            HandleWindowKeys();
            ApplyDisplay(force: false);
            WatchWindow();
            if (engine.FramePacer is IFramePacer pacer)
            {
                pacer.Advance(engine, dt);
            }
            else
            {
                engine.Frame(dt);
            }
            ApplyDisplay(force: false);
            int w = Math.Max(1, Raylib.GetRenderWidth());
            int h = Math.Max(1, Raylib.GetRenderHeight());
            frame++;
            bool lastFrame = options.Frames > 0 && frame >= options.Frames;
            Raylib.BeginDrawing();
            renderer.Render(engine, w, h);
            Rlgl.DrawRenderBatchActive();
            string? shot = display.requestedScreenshot;
            if (shot != null)
            {
                display.requestedScreenshot = null;
                SaveScreenshot(shot);
            }
            if (lastFrame && options.ScreenshotPath != null)
            {
                code = SaveScreenshot(options.ScreenshotPath) ? 0 : 4;
                shotSaved = true;
            }
            bool hurry = display.FrameWaitSkipped;
            if (hurry)
            {
                // This frame ends without the cap's wait; the cap holds again from the next one.
                display.FrameWaitSkipped = false;
                Raylib.SetTargetFPS(0);
            }
            Raylib.EndDrawing();
            if (hurry)
            {
                Raylib.SetTargetFPS(display.TargetFrameRate > 0 ? display.TargetFrameRate : 0);
            }
            // Raylib saves its own picture as the frame ends when it finds F12 pressed: into the scratch folder.
            if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                scratch.Empty();
            }
            if (lastFrame || display.QuitRequested)
            {
                break;
            }
        }
        engine.SceneLoaded -= OnLoaded;
        if (options.ScreenshotPath != null && !shotSaved)
        {
            // The window was closed before the last frame: keep what it showed.
            code = SaveScreenshot(options.ScreenshotPath) ? 0 : 4;
        }
        return code;
    }

    private readonly ScratchFolder scratch = new();

    /// <summary>F11 and Alt+Enter switch full screen; F12 saves a picture.</summary>
    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))))
        {
            display.ToggleFullScreen();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            display.CaptureScreenshot(display.NewScreenshotPath());
        }
    }

    /// <summary>Focus and size changes, told to the game.</summary>
    private void WatchWindow()
    {
        bool f = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        // A replay plays the focus changes it recorded, not the window's.
        if (f != focused && !engine.Input.Replaying)
        {
            focused = f;
            Log.Info(f ? "The window got the focus back." : "The window lost the focus.");
            display.RaiseFocus(f);
        }
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        if (w != lastWidth || h != lastHeight)
        {
            lastWidth = w;
            lastHeight = h;
            display.FullScreen = Raylib.IsWindowFullscreen();
            // A minimised window reports 0×0: the game still sees at least one pixel each way.
            display.RaiseResized(new Resolution(Math.Max(1, w), Math.Max(1, h), display.RefreshRate));
        }
    }

    /// <summary>Applies the display settings the game changed since the last frame.</summary>
    private void ApplyDisplay(bool force)
    {
        if (!force && display.version == appliedDisplayVersion)
        {
            return;
        }
        appliedDisplayVersion = display.version;
        Raylib.SetTargetFPS(display.TargetFrameRate > 0 ? display.TargetFrameRate : 0);
        if (display.Vsync != vsyncApplied)
        {
            vsyncApplied = display.Vsync;
            if (vsyncApplied)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
        Resolution? res = display.requestedResolution;
        bool? full = display.requestedFullscreen;
        display.requestedResolution = null;
        display.requestedFullscreen = null;
        if (res != null || full != null)
        {
            bool wantFull = full ?? Raylib.IsWindowFullscreen();
            int w = res?.Width ?? 0;
            int h = res?.Height ?? 0;
            SetFullscreen(wantFull, w, h);
            display.FullScreen = Raylib.IsWindowFullscreen();
            Log.Info($"Display set to {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {(display.FullScreen ? "full screen" : "windowed")}.");
        }
    }

    /// <summary>Full screen at a size (0 for the display's own), or a window of a size (0 for the last windowed one).</summary>
    private void SetFullscreen(bool on, int w, int h)
    {
        bool isFull = Raylib.IsWindowFullscreen();
        if (on)
        {
            if (!isFull)
            {
                windowedWidth = Raylib.GetScreenWidth();
                windowedHeight = Raylib.GetScreenHeight();
            }
            int m = Raylib.GetCurrentMonitor();
            int fw = w > 0 ? w : Raylib.GetMonitorWidth(m);
            int fh = h > 0 ? h : Raylib.GetMonitorHeight(m);
            if (isFull)
            {
                Raylib.ToggleFullscreen();
            }
            Raylib.SetWindowSize(Math.Max(1, fw), Math.Max(1, fh));
            Raylib.ToggleFullscreen();
        }
        else
        {
            if (isFull)
            {
                Raylib.ToggleFullscreen();
            }
            int ww = w > 0 ? w : windowedWidth;
            int wh = h > 0 ? h : windowedHeight;
            Raylib.SetWindowSize(Math.Max(1, ww), Math.Max(1, wh));
            windowedWidth = ww;
            windowedHeight = wh;
        }
    }

    /// <summary>The display's figures, and the driver's unless the command line posed as another device.</summary>
    private void ReadDevice()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m);
        int mh = Raylib.GetMonitorHeight(m);
        int hz = Raylib.GetMonitorRefreshRate(m);
        if (mw <= 0 || mh <= 0)
        {
            mw = Raylib.GetScreenWidth();
            mh = Raylib.GetScreenHeight();
        }
        if (hz <= 0)
        {
            hz = 60;
        }
        display.NativeResolution = new Resolution(Math.Max(1, mw), Math.Max(1, mh), hz);
        DeviceProfile p = engine.Device.Clone();
        p.DisplayWidth = display.NativeResolution.Width;
        p.DisplayHeight = display.NativeResolution.Height;
        p.RefreshRate = hz;
        if (options.ReadGraphicsFromDriver)
        {
            try
            {
                GraphicsInfo.Apply(p, Rendering.Gpu.Gl.Report());
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                Log.Warning($"The graphics driver could not be asked for its figures ({ex.Message}); keeping the defaults.");
            }
        }
        engine.Device = p;
        Log.Info($"Display {display.NativeResolution}; graphics: shader level {p.ShaderLevel}, {p.VideoMemoryMB} MB ({p.GraphicsSource}).");
    }

    /// <summary>A little motorbike wheel with a burger-orange hub, drawn in code.</summary>
    private static void SetIcon()
    {
        const int n = 64;
        Image img = Raylib.GenImageColor(n, n, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref img, n / 2, n / 2, 30, new Raylib_cs.Color(34, 34, 40, 255));
        Raylib.ImageDrawCircle(ref img, n / 2, n / 2, 22, new Raylib_cs.Color(230, 230, 235, 255));
        Raylib.ImageDrawCircle(ref img, n / 2, n / 2, 19, new Raylib_cs.Color(255, 150, 30, 255));
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3f;
            int x = n / 2 + (int)(MathF.Cos(a) * 16f);
            int y = n / 2 + (int)(MathF.Sin(a) * 16f);
            Raylib.ImageDrawLine(ref img, n / 2, n / 2, x, y, new Raylib_cs.Color(120, 60, 10, 255));
        }
        Raylib.ImageDrawCircle(ref img, n / 2, n / 2, 6, new Raylib_cs.Color(250, 220, 90, 255));
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Saves what the window shows now as a PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be saved to {path} ({ex.Message})");
            return false;
        }
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok)
        {
            Log.Info($"Screenshot saved to {full}");
        }
        else
        {
            Log.Error($"The screenshot could not be saved to {full}");
        }
        return ok;
    }
}
