using Empina.Platform.Input;

namespace Empina.Platform.Hosting;

/// <summary>Settings of a host.</summary>
public sealed class HostOptions
{
    /// <summary>Folder for settings (and logs); a fresh temporary folder when not given.</summary>
    public string? DataFolder;

    public int Seed = 1;

    /// <summary>Seconds of every frame of the headless loop.</summary>
    public float FrameTime = 1f / 60f;

    /// <summary>The device the game sees; English on en-US by default so runs are alike everywhere.</summary>
    public DeviceProfile Device = new() { SystemLanguage = "English", Culture = System.Globalization.CultureInfo.GetCultureInfo("en-US") };

    public IReadOnlyList<SceneDefinition> BuildList = Array.Empty<SceneDefinition>();

    public LogLevel LogLevel = LogLevel.Info;

    /// <summary>Also write log lines to standard error.</summary>
    public bool EchoLog;

    /// <summary>Root of the shipped resource files; the folder beside the executable when not given.</summary>
    public string? ResourceRoot;

    /// <summary>Registers code-made assets into the resource folder before the first scene loads.</summary>
    public Action<ResourceFolder>? RegisterResources;

    public float FixedStep = 0.02f;

    /// <summary>
    /// An exception from game code the engine calls is thrown on out of <see cref="HeadlessHost.Step"/>
    /// (see <see cref="EngineOptions.StrictErrors"/>). Only tests of the logged, carried-on fault
    /// (what the shipped game does) and the soak ride turn it off.
    /// </summary>
    public bool StrictErrors = true;

    /// <summary>
    /// <see cref="HeadlessHost.Dispose"/> throws when the log holds an error, or a line with an exception,
    /// that the test did not declare with <see cref="HeadlessHost.ExpectErrors"/>.
    /// </summary>
    public bool FailOnUnexpectedErrors = true;
}

/// <summary>
/// The game loop without a window, GPU or sound device: a fixed frame time, a seed, scripted
/// input, a data folder of its own and log capture. Every gameplay test and the benchmark run on it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool ownsFolder;
    private bool disposed;

    public HeadlessHost(HostOptions options)
    {
        this.Options = options;
        Log = new LogCapture();
        var sinks = new List<ILogSink> { Log };
        if (options.EchoLog)
        {
            sinks.Add(new ConsoleLogSink());
        }
        // The host's own route is current from here on, so what opening the data folder says is caught too.
        LogRoute = new LogRoute(sinks.ToArray()) { MinimumLevel = options.LogLevel };
        LogRoute.MakeCurrent();
        if (options.DataFolder == null)
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "empina-headless-" + Guid.NewGuid().ToString("N"));
            ownsFolder = true;
        }
        else
        {
            DataFolder = options.DataFolder;
        }
        Input = new ScriptedInput();
        var resources = new ResourceFolder(options.ResourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
        options.RegisterResources?.Invoke(resources);
        Engine = new Engine(new EngineOptions
        {
            BuildList = options.BuildList,
            Seed = options.Seed,
            Device = options.Device,
            Settings = SettingsStore.Open(DataFolder),
            Resources = resources,
            InputBackend = Input,
            FixedStep = options.FixedStep,
            StrictErrors = options.StrictErrors,
            Log = LogRoute,
        });
    }

    public HostOptions Options { get; }

    public Engine Engine { get; }

    public ScriptedInput Input { get; }

    /// <summary>Every line the host's engine logged (unless <see cref="LogRoute"/>'s sinks were replaced).</summary>
    public LogCapture Log { get; }

    /// <summary>Where the host's lines go: <see cref="Log"/>, and standard error with <see cref="HostOptions.EchoLog"/>.</summary>
    public LogRoute LogRoute { get; }

    public string DataFolder { get; }

    public SettingsStore Settings => Engine.Settings;

    /// <summary>Build index of the active scene.</summary>
    public int ActiveScene => Engine.ActiveSceneIndex;

    /// <summary>Loads the scene at a build index now (an unknown index is logged and nothing is loaded).</summary>
    public void LoadScene(int buildIndex) => Engine.LoadSceneNow(buildIndex);

    /// <summary>Runs frames of the fixed frame time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(Options.FrameTime);
        }
    }

    /// <summary>Runs frames until at least the given real seconds have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Options.FrameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs one frame of a chosen length.</summary>
    public void StepFrame(float seconds) => Engine.Frame(seconds);

    /// <summary>
    /// Declares errors (and lines with an exception) whose text contains one of the fragments as expected:
    /// the test provokes them on purpose. Any other one fails the test when the host is disposed.
    /// </summary>
    public void ExpectErrors(params string[] fragments)
    {
        foreach (string f in fragments)
        {
            Log.Expect(f);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Engine.Dispose();
        LogRoute.ReleaseCurrent();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataFolder, true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
        if (Options.FailOnUnexpectedErrors)
        {
            Log.ThrowIfUnexpected();
        }
    }
}
