using System.Diagnostics;
using Raylib_cs;

namespace Empina.Platform.Hosting;

/// <summary>Settings of the game window.</summary>
public sealed class WindowOptions
{
    public string title = "Empina";
    public int width = 1280;
    public int height = 720;
    public bool fullscreen;
    public bool vsync = true;

    /// <summary>Frames per second to hold; −1 for no cap.</summary>
    public int targetFps = -1;

    /// <summary>Quit after this many frames; −1 to run until the window closes.</summary>
    public int frames = -1;

    /// <summary>Save the last frame here as a PNG.</summary>
    public string? screenshotPath;
}

/// <summary>Draws the world of an engine into the window each frame.</summary>
public interface IFrameRenderer : IDisposable
{
    void Render(Engine engine, int width, int height);
}

/// <summary>The desktop window and its main loop.</summary>
public sealed class WindowHost
{
    /// <summary>Why no window can open here (no X server or Wayland), or none.</summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? x = Environment.GetEnvironmentVariable("DISPLAY");
            string? w = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(w))
            {
                return "no display found: set DISPLAY (X11) or WAYLAND_DISPLAY, run under a virtual display (xvfb-run), or use --headless";
            }
        }
        return null;
    }

    /// <summary>Opens the window and runs the loop. Answers the process exit code.</summary>
    public static int Run(Engine engine, WindowOptions options, Func<IFrameRenderer> makeRenderer)
    {
        string? problem = DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine("empina: " + problem);
            return 3;
        }
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.width, options.height, options.title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("empina: the window could not be opened (no usable OpenGL 3.3 driver?)");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.fullscreen)
        {
            Raylib.ToggleFullscreen();
        }
        Raylib.SetTargetFPS(options.targetFps > 0 ? options.targetFps : 0);
        IFrameRenderer renderer = makeRenderer();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frame = 0;
        int code = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)(now - last);
                last = now;
                if (frame == 0)
                {
                    dt = 1f / 60f;
                }
                engine.Frame(dt);
                int w = Math.Max(1, Raylib.GetRenderWidth());
                int h = Math.Max(1, Raylib.GetRenderHeight());
                Raylib.BeginDrawing();
                renderer.Render(engine, w, h);
                Raylib.EndDrawing();
                frame++;
                if (options.frames > 0 && frame >= options.frames)
                {
                    break;
                }
            }
            if (options.screenshotPath != null)
            {
                code = SaveScreenshot(options.screenshotPath) ? 0 : 4;
            }
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        return code;
    }

    /// <summary>Saves what the window shows now as a PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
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
