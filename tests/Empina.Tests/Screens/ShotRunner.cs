using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;

namespace Empina.Tests.Screens;

/// <summary>
/// Runs a headless host's engine in a real window and takes pictures along a script: each step acts on
/// the host, lets some frames pass and then saves what the window shows.
/// </summary>
internal sealed class ShotRunner : IFrameRenderer
{
    public sealed record Step(string Name, Action<HeadlessHost> Act, int Frames = 20);

    private readonly SceneRenderer inner = new();
    private readonly HeadlessHost host;
    private readonly Queue<Step> steps;
    private readonly string folder;
    private Step? current;
    private int wait;
    private long shownAt;

    /// <summary>Wall time a step waits at least before its picture, longer than any screen's entrance.</summary>
    private const double SettleSeconds = 0.3;

    public readonly Dictionary<string, Texture2D> Shots = new();

    private ShotRunner(HeadlessHost host, IEnumerable<Step> steps, string folder)
    {
        this.host = host;
        this.steps = new Queue<Step>(steps);
        this.folder = folder;
    }

    public bool Done => current == null && steps.Count == 0;

    /// <summary>Runs the steps in a window of the given size; answers the pictures by step name.</summary>
    public static Dictionary<string, Texture2D> Run(HeadlessHost host, int width, int height, IEnumerable<Step> steps, string? keepIn = null)
    {
        string folder = keepIn ?? Path.Combine(Path.GetTempPath(), "empina-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var runner = new ShotRunner(host, steps, folder);
        // Screens fade in on real time, so each step also waits out a short stretch of wall time; the
        // frame budget is only a backstop, the runner asks the window to close once its steps are done.
        int total = runner.steps.Sum(s => s.Frames + 1) * 20 + 4;
        Display.Reset();
        // Whatever window came before took its context with it.
        Platform.UI.UiSystem.ReleaseDeviceResources();
        WindowHost.Run(host.Engine, new WindowOptions { Width = width, Height = height, Frames = total, Vsync = false, Antialiasing = false }, () => runner);
        Display.Reset();
        return runner.Shots;
    }

    public void Render(Engine engine, int width, int height)
    {
        inner.Render(engine, width, height);
        if (current == null)
        {
            if (steps.Count == 0)
            {
                Display.Quit();
                return;
            }
            current = steps.Dequeue();
            current.Act(host);
            wait = current.Frames;
            shownAt = System.Diagnostics.Stopwatch.GetTimestamp();
            return;
        }
        if (--wait > 0 || System.Diagnostics.Stopwatch.GetElapsedTime(shownAt).TotalSeconds < SettleSeconds)
        {
            return;
        }
        string path = Path.Combine(folder, current.Name + ".png");
        if (WindowHost.SaveScreenshot(path) && ImageFile.Read(path) is Texture2D t)
        {
            Shots[current.Name] = t;
        }
        current = null;
    }

    public void Dispose()
    {
        inner.Dispose();
        // The interface's textures belong to this window's context; the next window makes its own.
        Platform.UI.UiSystem.ReleaseDeviceResources();
    }
}
