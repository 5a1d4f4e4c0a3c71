using Empina.Platform.Input;

namespace Empina.Platform.Hosting;

/// <summary>Settings of a host.</summary>
public sealed class HostOptions
{
    /// <summary>Folder for settings (and logs); a fresh temporary folder when not given.</summary>
    public string? dataFolder;

    public int seed = 1;

    /// <summary>Seconds of every frame of the headless loop.</summary>
    public float frameTime = 1f / 60f;

    /// <summary>The device the game sees; English on en-US by default so runs are alike everywhere.</summary>
    public DeviceProfile device = new() { systemLanguage = "English", culture = System.Globalization.CultureInfo.GetCultureInfo("en-US") };

    public IReadOnlyList<SceneDefinition> buildList = Array.Empty<SceneDefinition>();

    public LogLevel logLevel = LogLevel.Info;

    /// <summary>Also write log lines to standard error.</summary>
    public bool echoLog;

    /// <summary>Root of the shipped resource files; the folder beside the executable when not given.</summary>
    public string? resourceRoot;

    /// <summary>Registers code-made assets into the resource folder before the first scene loads.</summary>
    public Action<ResourceFolder>? registerResources;

    public float fixedStep = 0.02f;

    /// <summary>
    /// An exception from game code the engine calls is thrown on out of <see cref="HeadlessHost.Step"/>
    /// (see <see cref="EngineOptions.strictErrors"/>). Only tests of the logged, carried-on fault
    /// (what the shipped game does) and the soak ride turn it off.
    /// </summary>
    public bool strictErrors = true;

    /// <summary>
    /// <see cref="HeadlessHost.Dispose"/> throws when the log holds an error, or a line with an exception,
    /// that the test did not declare with <see cref="HeadlessHost.ExpectErrors"/>.
    /// </summary>
    public bool failOnUnexpectedErrors = true;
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
        this.options = options;
        Log = new LogCapture();
        var sinks = new List<ILogSink> { Log };
        if (options.echoLog)
        {
            sinks.Add(new ConsoleLogSink());
        }
        // The host's own route is current from here on, so what opening the data folder says is caught too.
        logRoute = new LogRoute(sinks.ToArray()) { minimumLevel = options.logLevel };
        logRoute.MakeCurrent();
        if (options.dataFolder == null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "empina-headless-" + Guid.NewGuid().ToString("N"));
            ownsFolder = true;
        }
        else
        {
            dataFolder = options.dataFolder;
        }
        Input = new ScriptedInput();
        var resources = new ResourceFolder(options.resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
        options.registerResources?.Invoke(resources);
        engine = new Engine(new EngineOptions
        {
            buildList = options.buildList,
            seed = options.seed,
            device = options.device,
            settings = SettingsStore.Open(dataFolder),
            resources = resources,
            inputBackend = Input,
            fixedStep = options.fixedStep,
            strictErrors = options.strictErrors,
            log = logRoute,
        });
    }

    public HostOptions options { get; }

    public Engine engine { get; }

    public ScriptedInput Input { get; }

    /// <summary>Every line the host's engine logged (unless <see cref="logRoute"/>'s sinks were replaced).</summary>
    public LogCapture Log { get; }

    /// <summary>Where the host's lines go: <see cref="Log"/>, and standard error with <see cref="HostOptions.echoLog"/>.</summary>
    public LogRoute logRoute { get; }

    public string dataFolder { get; }

    public SettingsStore Settings => engine.settings;

    /// <summary>Build index of the active scene.</summary>
    public int ActiveScene => engine.activeSceneIndex;

    /// <summary>Loads the scene at a build index now (an unknown index is logged and nothing is loaded).</summary>
    public void LoadScene(int buildIndex) => engine.LoadSceneNow(buildIndex);

    /// <summary>Runs frames of the fixed frame time.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(options.frameTime);
        }
    }

    /// <summary>Runs frames until at least the given real seconds have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / options.frameTime - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs one frame of a chosen length.</summary>
    public void StepFrame(float seconds) => engine.Frame(seconds);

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
        engine.Dispose();
        logRoute.ReleaseCurrent();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(dataFolder, true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
        if (options.failOnUnexpectedErrors)
        {
            Log.ThrowIfUnexpected();
        }
    }
}
