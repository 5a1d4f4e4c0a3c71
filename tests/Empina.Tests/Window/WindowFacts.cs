using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Window;

/// <summary>A test that needs a real window: skipped, with the reason, where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? problem = WindowHost.DisplayProblem();
        if (problem != null)
        {
            Skip = "needs a display: " + problem;
        }
    }
}

/// <summary>A table of window cases: skipped, with the reason, where no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        string? problem = WindowHost.DisplayProblem();
        if (problem != null)
        {
            Skip = "needs a display: " + problem;
        }
    }
}

/// <summary>
/// Window tests run one after another, after the tests that run side by side: raylib holds one window and
/// one GL context per process. The collection keeps a connection to the display for its whole run, so the
/// X server does not reset between one test's window and the next (a window asked for during a reset is
/// refused).
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<HeldDisplay>
{
}

/// <summary>A connection to the X display named by DISPLAY, held while the window tests run.</summary>
public sealed class HeldDisplay : IDisposable
{
    private readonly IDisposable? hold =
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } name && WindowHost.DisplayProblem() == null
            ? Empina.Platform.Hosting.X11Display.Hold(name)
            : null;

    public void Dispose() => hold?.Dispose();
}

/// <summary>Runs a scene in a real window for some frames and reads back the last one's picture.</summary>
public static class WindowShot
{
    public static Empina.Platform.Rendering.Texture2D Take(Action build, int width, int height, int frames, Empina.Platform.Rendering.SceneRenderer renderer)
    {
        string path = Path.Combine(Path.GetTempPath(), "empina-shot-" + Guid.NewGuid().ToString("N") + ".png");
        var engine = new Empina.Platform.Engine(new Empina.Platform.EngineOptions { BuildList = new[] { new Empina.Platform.SceneDefinition("window shot", build) } });
        int code;
        try
        {
            engine.LoadSceneNow(0);
            Empina.Platform.Display.Reset();
            code = WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, Frames = frames, Vsync = false, ScreenshotPath = path, Antialiasing = false },
                () => renderer);
        }
        finally
        {
            engine.Dispose();
            Empina.Platform.Display.Reset();
        }
        Assert.Equal(0, code);
        Empina.Platform.Rendering.Texture2D shot = Empina.Platform.Rendering.ImageFile.Read(path)!;
        File.Delete(path);
        return shot;
    }
}

/// <summary>Tests of what is one per process (the console's streams, the font folder) run alone, one after another.</summary>
[CollectionDefinition("Process", DisableParallelization = true)]
public sealed class ProcessCollection
{
}
