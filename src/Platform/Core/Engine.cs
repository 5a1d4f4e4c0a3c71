using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Empina.Platform;

/// <summary>One scene of the build list: a name and the code that builds it.</summary>
public sealed record SceneDefinition(string Name, Action Build);

/// <summary>Settings of the main loop.</summary>
public sealed class EngineOptions
{
    /// <summary>Length of a physics step in seconds.</summary>
    public float FixedStep = 0.02f;

    /// <summary>
    /// At most this many physics steps run in one frame. A slower frame's game time is cut to what they
    /// cover, so the clock, the timers and the bodies all run in the same slow motion.
    /// </summary>
    public int MaxPhysicsStepsPerFrame = 8;

    public int Seed = 12345;

    public IReadOnlyList<SceneDefinition> BuildList = Array.Empty<SceneDefinition>();

    public DeviceProfile Device = DeviceProfile.Desktop();

    public SettingsStore? Settings;

    public ResourceFolder? Resources;

    public Input.IInputBackend? InputBackend;

    /// <summary>Null for the silent backend.</summary>
    public Audio.IAudioBackend? AudioBackend;

    /// <summary>Where the engine's log lines go; the route current where the engine is made when not given.</summary>
    public LogRoute? Log;

    /// <summary>
    /// An exception thrown by game code the engine calls (a component's step or notification, a timed
    /// routine, a listener, a trigger or collision report, a frame hook, a scene's, a template's or a
    /// code-made resource's build, the physics library's own step) is thrown on to whoever runs the frame
    /// instead of being logged and stepped over, unless <see cref="Engine.ExceptionThrown"/> answers that it
    /// was handled. On by default, so development, the tests, the tools and the benchmark see a fault where it
    /// happens; the executable turns it off in its Release build, so the shipped game logs the fault and
    /// keeps the player's ride going.
    /// </summary>
    public bool StrictErrors = true;
}

/// <summary>
/// The main loop and the world of scene objects, with the state that belongs to them: the clock, the
/// log, the settings, the physics world, the scene's render settings and cameras, the managers'
/// instances. Several engines may live in one process (the tests run hosts side by side); each thread
/// has a current one (<see cref="Current"/>), which game code reaches through the static services
/// (<see cref="Platform.Time"/>, <see cref="Log"/>, <see cref="Scenes"/>, ...).
/// </summary>
/// <summary>The engine's clock at one moment (see <see cref="Engine.CaptureClock"/>).</summary>
public readonly record struct EngineClock(double Time, double UnscaledTime, double FixedTime, int FrameCount, float PhysicsAccumulator, float TimeScale);

/// <summary>Runs the game's frames for one frame of the window.</summary>
public interface IFramePacer
{
    /// <summary>Runs as many game frames as this window frame of <paramref name="realSeconds"/> asks for (none while paused).</summary>
    void Advance(Engine engine, float realSeconds);
}

public sealed partial class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? threadCurrent;

    // Follows the work a thread starts (tasks, threads), so a sound made on a worker logs to its engine.
    private static readonly AsyncLocal<Engine?> flowingCurrent = new();

    /// <summary>
    /// The engine of this thread: the one whose frame, scene load or construction ran last on it (or on the
    /// thread that started this work), or none.
    /// </summary>
    public static Engine? Current => threadCurrent ?? flowingCurrent.Value;

    private readonly List<SceneObject> objects = new();
    /// <summary>
    /// Destroyed objects still sitting in the objects list; CompactObjects sweeps them out and
    /// resets this.
    /// </summary>
    private int objectHoles;
    private readonly List<SceneObject> pendingBuild = new();
    /// <summary>
    /// For each open build, the length of pendingBuild when it began, so that AbortBuild can
    /// discard the inner build's objects and leave the outer one's.
    /// </summary>
    private readonly Stack<int> buildStarts = new();
    private int buildDepth;
    /// <summary>
    /// Two lists that swap roles in ProcessStarts, so components queued during a batch never change
    /// the list being read.
    /// </summary>
    private List<Component> startQueue = new();
    private List<Component> startBatch = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    /// <summary>
    /// Due times are in game time, so they come no nearer while the time scale is zero.
    /// </summary>
    private readonly List<(double time, SceneObject obj)> delayedDestroy = new();
    /// <summary>
    /// Each list has its own slot field in the component, which lets one component be in all three
    /// at once.
    /// </summary>
    private readonly ComponentList frameList = new(c => ref c.frameSlot);
    private readonly ComponentList physicsList = new(c => ref c.physicsSlot);
    private readonly ComponentList lateList = new(c => ref c.lateSlot);
    private readonly List<Action> endOfFrameHooks = new();
    private readonly List<Action> startOfFrameHooks = new();
    /// <summary>
    /// Game time not yet simulated by physics, carried from frame to frame.
    /// </summary>
    private float physicsAccumulator;
    private int pendingSceneIndex = -1;
    /// <summary>
    /// Last number given out as a creationSeq; ProcessStarts sorts by it.
    /// </summary>
    private long componentSeq;
    private bool disposed;

    internal readonly RoutineScheduler routines;

    private object?[] locals = new object?[16];

    public Engine(EngineOptions options)
    {
        this.Options = options;
        Log = options.Log ?? Platform.Log.Current;
        Clock = new Clock { FixedStep = options.FixedStep };
        BuildList = options.BuildList;
        Device = options.Device;
        Settings = options.Settings ?? SettingsStore.InMemory();
        Resources = options.Resources ?? new ResourceFolder(null);
        Random = new GameRandom(options.Seed);
        Input = new Input.InputSystem(options.InputBackend ?? new Input.ScriptedInput());
        Audio = new Audio.AudioSystem(options.AudioBackend);
        Physics = new Physics.PhysicsWorld(this);
        routines = new RoutineScheduler(this);
        MakeCurrent();
    }

    public EngineOptions Options { get; }

    /// <summary>This engine's clock (what <see cref="Time"/> reads while it is current).</summary>
    public Clock Clock { get; }

    /// <summary>Where this engine's log lines go (what <see cref="Platform.Log"/> writes to while it is current).</summary>
    public LogRoute Log { get; }

    /// <summary>
    /// This engine's own instance of <typeparamref name="T"/>, made on first use: state that a part of the
    /// platform or of the game keeps per engine rather than in a static (see <see cref="SceneInstance{T}"/>).
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int i = LocalSlot<T>.index;
        if (i >= locals.Length)
        {
            Array.Resize(ref locals, Math.Max(i + 1, locals.Length * 2));
        }
        return (T)(locals[i] ??= new T());
    }

    public IReadOnlyList<SceneDefinition> BuildList { get; }

    public DeviceProfile Device { get; set; }

    public SettingsStore Settings { get; }

    public ResourceFolder Resources { get; }

    public GameRandom Random { get; }

    public Input.InputSystem Input { get; }

    public Audio.AudioSystem Audio { get; }

    public Physics.PhysicsWorld Physics { get; }

    /// <summary>Build index of the active scene, −1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>
    /// Asked about every exception that game code throws into the engine, before it is logged: a listener that
    /// answers true has handled it, and the engine logs it and carries on even under
    /// <see cref="EngineOptions.StrictErrors"/>; otherwise strict errors throw it on.
    /// </summary>
    public event Func<Exception, bool>? ExceptionThrown;

    /// <summary>
    /// An exception that game code threw into the engine: logged with <paramref name="line"/> and stepped over,
    /// or, under strict errors and unless a listener of <see cref="ExceptionThrown"/> handled it, thrown on.
    /// </summary>
    public void ReportException(Exception ex, string line)
    {
        bool handled = false;
        if (ExceptionThrown is Func<Exception, bool> handlers)
        {
            foreach (Func<Exception, bool> h in handlers.GetInvocationList().Cast<Func<Exception, bool>>())
            {
                handled |= h(ex);
            }
        }
        if (!handled && Options.StrictErrors)
        {
            ExceptionDispatchInfo.Throw(ex);
        }
        Platform.Log.Error(line);
    }

    /// <summary><see cref="ReportException"/> on the current engine; only logged where no engine runs.</summary>
    public static void Report(Exception ex, string line)
    {
        if (Current is Engine e)
        {
            e.ReportException(ex, line);
        }
        else
        {
            Platform.Log.Error(line);
        }
    }

    /// <summary>Raised after a scene has been built (before its components start).</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Raised when a scene load begins, before the old scene is taken down and the new one built.</summary>
    public event Action<int>? SceneLoading;

    /// <summary>
    /// When set, the window runs the game's frames through it instead of one frame of real time each
    /// (a replay played slower, faster or paused).
    /// </summary>
    public IFramePacer? FramePacer;

    /// <summary>The clock and the randomness as they stand, to start a replay from the same point.</summary>
    public EngineClock CaptureClock() => new(Clock.Time, Clock.UnscaledTime, Clock.FixedTime, Clock.FrameCount, physicsAccumulator, Clock.scale);

    /// <summary>Puts the clock back as captured.</summary>
    public void RestoreClock(EngineClock c)
    {
        Clock.Time = c.Time;
        Clock.UnscaledTime = c.UnscaledTime;
        Clock.FixedTime = c.FixedTime;
        Clock.FrameCount = c.FrameCount;
        Clock.TimeScale = c.TimeScale;
        physicsAccumulator = c.PhysicsAccumulator;
    }

    public int ObjectCount => objects.Count - objectHoles;

    public int RoutineCount => routines.Running;

    /// <summary>Code to run at the end of every frame, after the late updates (for example mesh refills).</summary>
    public void AddEndOfFrameHook(Action hook) => endOfFrameHooks.Add(hook);

    public void RemoveEndOfFrameHook(Action hook) => endOfFrameHooks.Remove(hook);

    /// <summary>Code to run at the start of every frame, after input is read and before components start.</summary>
    public void AddStartOfFrameHook(Action hook) => startOfFrameHooks.Add(hook);

    public void RemoveStartOfFrameHook(Action hook) => startOfFrameHooks.Remove(hook);

    /// <summary>
    /// Makes this engine (and its log) the current one of this thread and of the work it starts. Every
    /// frame and scene load does this; a test that runs several engines in turn calls it in between.
    /// </summary>
    public void MakeCurrent()
    {
        if (threadCurrent == this && flowingCurrent.Value == this && Platform.Log.IsCurrent(Log))
        {
            return;
        }
        threadCurrent = this;
        flowingCurrent.Value = this;
        Log.MakeCurrent();
    }
}

/// <summary>The slot of <see cref="Engine.Local{T}"/> for one type.</summary>
internal static class LocalSlot
{
    internal static int count;
}

internal static class LocalSlot<T>
{
    internal static readonly int index = Interlocked.Increment(ref LocalSlot.count) - 1;
}
