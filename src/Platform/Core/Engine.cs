using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Empina.Platform;

/// <summary>One scene of the build list: a name and the code that builds it.</summary>
public sealed record SceneDefinition(string name, Action build);

/// <summary>Settings of the main loop.</summary>
public sealed class EngineOptions
{
    /// <summary>Length of a physics step in seconds.</summary>
    public float fixedStep = 0.02f;

    /// <summary>
    /// At most this many physics steps run in one frame. A slower frame's game time is cut to what they
    /// cover, so the clock, the timers and the bodies all run in the same slow motion.
    /// </summary>
    public int maxPhysicsStepsPerFrame = 8;

    public int seed = 12345;

    public IReadOnlyList<SceneDefinition> buildList = Array.Empty<SceneDefinition>();

    public DeviceProfile device = DeviceProfile.Desktop();

    public SettingsStore? settings;

    public ResourceFolder? resources;

    public Input.IInputBackend? inputBackend;

    /// <summary>Null for the silent backend.</summary>
    public Audio.IAudioBackend? audioBackend;

    /// <summary>Where the engine's log lines go; the route current where the engine is made when not given.</summary>
    public LogRoute? log;

    /// <summary>
    /// An exception thrown by game code the engine calls (a component's step or notification, a timed
    /// routine, a listener, a trigger or collision report, a frame hook, a scene's, a template's or a
    /// code-made resource's build, the physics library's own step) is thrown on to whoever runs the frame
    /// instead of being logged and stepped over, unless <see cref="Engine.ExceptionThrown"/> answers that it
    /// was handled. On by default, so development, the tests, the tools and the benchmark see a fault where it
    /// happens; the executable turns it off in its Release build, so the shipped game logs the fault and
    /// keeps the player's ride going.
    /// </summary>
    public bool strictErrors = true;
}

/// <summary>
/// The main loop and the world of scene objects, with the state that belongs to them: the clock, the
/// log, the settings, the physics world, the scene's render settings and cameras, the managers'
/// instances. Several engines may live in one process (the tests run hosts side by side); each thread
/// has a current one (<see cref="Current"/>), which game code reaches through the static services
/// (<see cref="Time"/>, <see cref="Log"/>, <see cref="Scenes"/>, ...).
/// </summary>
/// <summary>The engine's clock at one moment (see <see cref="Engine.CaptureClock"/>).</summary>
public readonly record struct EngineClock(double time, double unscaledTime, double fixedTime, int frameCount, float physicsAccumulator, float timeScale);

/// <summary>Runs the game's frames for one frame of the window.</summary>
public interface IFramePacer
{
    /// <summary>Runs as many game frames as this window frame of <paramref name="realSeconds"/> asks for (none while paused).</summary>
    void Advance(Engine engine, float realSeconds);
}

public sealed class Engine : IDisposable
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
    private int objectHoles;
    private readonly List<SceneObject> pendingBuild = new();
    private readonly Stack<int> buildStarts = new();
    private int buildDepth;
    private List<Component> startQueue = new();
    private List<Component> startBatch = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly List<Component> pendingComponentDestroy = new();
    private readonly List<(double time, SceneObject obj)> delayedDestroy = new();
    private readonly ComponentList frameList = new(c => ref c.frameSlot);
    private readonly ComponentList physicsList = new(c => ref c.physicsSlot);
    private readonly ComponentList lateList = new(c => ref c.lateSlot);
    private readonly List<Action> endOfFrameHooks = new();
    private readonly List<Action> startOfFrameHooks = new();
    private float physicsAccumulator;
    private int pendingSceneIndex = -1;
    private long componentSeq;
    private bool disposed;

    internal readonly RoutineScheduler routines;

    private object?[] locals = new object?[16];

    public Engine(EngineOptions options)
    {
        this.options = options;
        log = options.log ?? Log.Current;
        clock = new Clock { fixedStep = options.fixedStep };
        buildList = options.buildList;
        device = options.device;
        settings = options.settings ?? SettingsStore.InMemory();
        resources = options.resources ?? new ResourceFolder(null);
        random = new GameRandom(options.seed);
        input = new Input.InputSystem(options.inputBackend ?? new Input.ScriptedInput());
        audio = new Audio.AudioSystem(options.audioBackend);
        physics = new Physics.PhysicsWorld(this);
        routines = new RoutineScheduler(this);
        MakeCurrent();
    }

    public EngineOptions options { get; }

    /// <summary>This engine's clock (what <see cref="Time"/> reads while it is current).</summary>
    public Clock clock { get; }

    /// <summary>Where this engine's log lines go (what <see cref="Log"/> writes to while it is current).</summary>
    public LogRoute log { get; }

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

    public IReadOnlyList<SceneDefinition> buildList { get; }

    public DeviceProfile device { get; set; }

    public SettingsStore settings { get; }

    public ResourceFolder resources { get; }

    public GameRandom random { get; }

    public Input.InputSystem input { get; }

    public Audio.AudioSystem audio { get; }

    public Physics.PhysicsWorld physics { get; }

    /// <summary>Build index of the active scene, −1 before the first load.</summary>
    public int activeSceneIndex { get; private set; } = -1;

    public string activeSceneName { get; private set; } = "";

    /// <summary>
    /// Asked about every exception that game code throws into the engine, before it is logged: a listener that
    /// answers true has handled it, and the engine logs it and carries on even under
    /// <see cref="EngineOptions.strictErrors"/>; otherwise strict errors throw it on.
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
        if (!handled && options.strictErrors)
        {
            ExceptionDispatchInfo.Throw(ex);
        }
        Log.Error(line);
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
            Log.Error(line);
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
    public IFramePacer? framePacer;

    /// <summary>The clock and the randomness as they stand, to start a replay from the same point.</summary>
    public EngineClock CaptureClock() => new(clock.time, clock.unscaledTime, clock.fixedTime, clock.frameCount, physicsAccumulator, clock.scale);

    /// <summary>Puts the clock back as captured.</summary>
    public void RestoreClock(EngineClock c)
    {
        clock.time = c.time;
        clock.unscaledTime = c.unscaledTime;
        clock.fixedTime = c.fixedTime;
        clock.frameCount = c.frameCount;
        clock.timeScale = c.timeScale;
        physicsAccumulator = c.physicsAccumulator;
    }

    public int objectCount => objects.Count - objectHoles;

    public int routineCount => routines.Running;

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
        if (threadCurrent == this && flowingCurrent.Value == this && Log.IsCurrent(log))
        {
            return;
        }
        threadCurrent = this;
        flowingCurrent.Value = this;
        log.MakeCurrent();
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(Engine));
        }
        MakeCurrent();
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }
        clock.unscaledFrame = realSeconds;
        clock.unscaledTime += realSeconds;
        float step = clock.fixedStepLength;
        int maxSteps = Math.Max(1, options.maxPhysicsStepsPerFrame);
        float game = MathF.Min(realSeconds, clock.maximumFrameTime) * clock.scale;
        // Game time never runs ahead of the physics: a frame longer than the physics steps it may run
        // is slowed down for the clock and the bodies alike.
        game = MathF.Min(game, MathF.Max(0f, maxSteps * step - physicsAccumulator));
        clock.scaledFrame = game;
        clock.time += game;
        clock.frameCount++;

        input.BeginFrame();
        for (int i = 0; i < startOfFrameHooks.Count; i++)
        {
            Guard(startOfFrameHooks[i], "start-of-frame hook");
        }
        ProcessStarts();

        physicsAccumulator += game;
        int steps = 0;
        while (physicsAccumulator >= step * 0.9999f && steps < maxSteps)
        {
            physicsAccumulator -= step;
            steps++;
            clock.fixedTime += step;
            clock.inPhysicsStep = true;
            try
            {
                int n = physicsList.BeginWalk();
                try
                {
                    for (int i = 0; i < n; i++)
                    {
                        Component? c = physicsList[i];
                        if (c != null)
                        {
                            try
                            {
                                c.PhysicsStep();
                            }
                            catch (Exception ex)
                            {
                                Fail(c, "physics step", ex);
                            }
                        }
                    }
                }
                finally
                {
                    physicsList.EndWalk();
                }
                physics.Step(step);
                physics.DeliverReports();
            }
            finally
            {
                clock.inPhysicsStep = false;
            }
            ProcessStarts();
        }
        if (steps == maxSteps && physicsAccumulator > step)
        {
            physicsAccumulator = step;
        }
        lastPhysicsSteps = steps;

        int fc = frameList.BeginWalk();
        try
        {
            for (int i = 0; i < fc; i++)
            {
                Component? c = frameList[i];
                if (c != null)
                {
                    try
                    {
                        c.FrameUpdate();
                    }
                    catch (Exception ex)
                    {
                        Fail(c, "frame update", ex);
                    }
                }
            }
        }
        finally
        {
            frameList.EndWalk();
        }

        routines.Resume();

        int lc = lateList.BeginWalk();
        try
        {
            for (int i = 0; i < lc; i++)
            {
                Component? c = lateList[i];
                if (c != null)
                {
                    try
                    {
                        c.LateFrameUpdate();
                    }
                    catch (Exception ex)
                    {
                        Fail(c, "late update", ex);
                    }
                }
            }
        }
        finally
        {
            lateList.EndWalk();
        }

        audio.Update(realSeconds, game);
        for (int i = 0; i < endOfFrameHooks.Count; i++)
        {
            Guard(endOfFrameHooks[i], "end-of-frame hook");
        }
        ProcessDestroys();
        CompactObjects();
        if (pendingSceneIndex >= 0)
        {
            int idx = pendingSceneIndex;
            pendingSceneIndex = -1;
            LoadSceneNow(idx);
        }
    }

    /// <summary>Physics steps run in the last frame.</summary>
    public int lastPhysicsSteps { get; private set; }

    private void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            ReportException(ex, $"{what} failed: {ex}");
        }
    }

    private void Fail(Component c, string step, Exception ex)
    {
        string objName = c.owner?.name ?? "?";
        ReportException(ex, $"{c.GetType().Name} on '{objName}' failed in its {step}: {ex}");
    }

    private void ProcessStarts()
    {
        while (startQueue.Count > 0)
        {
            (startQueue, startBatch) = (startBatch, startQueue);
            startBatch.Sort(static (a, b) => a.creationSeq.CompareTo(b.creationSeq));
            for (int i = 0; i < startBatch.Count; i++)
            {
                Component c = startBatch[i];
                c.queuedForStart = false;
                if (!c.isLive || c.started)
                {
                    continue;
                }
                c.started = true;
                try
                {
                    c.OnSceneStart();
                }
                catch (Exception ex)
                {
                    Fail(c, "scene start", ex);
                }
                if (c.isLive)
                {
                    AddToLists(c);
                }
            }
            startBatch.Clear();
        }
    }

    private void AddToLists(Component c)
    {
        ComponentTypeInfo.Steps s = ComponentTypeInfo.Of(c.GetType());
        if ((s & ComponentTypeInfo.Steps.Frame) != 0)
        {
            frameList.Add(c);
        }
        if ((s & ComponentTypeInfo.Steps.Physics) != 0)
        {
            physicsList.Add(c);
        }
        if ((s & ComponentTypeInfo.Steps.Late) != 0)
        {
            lateList.Add(c);
        }
    }

    private void RemoveFromLists(Component c)
    {
        frameList.Remove(c);
        physicsList.Remove(c);
        lateList.Remove(c);
    }

    // ---------------------------------------------------------------- joining the world

    internal void OnObjectCreated(SceneObject obj)
    {
        obj.engine = this;
        if (buildDepth > 0)
        {
            pendingBuild.Add(obj);
        }
        else
        {
            obj.registered = true;
            objects.Add(obj);
            RefreshActive(obj);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        c.creationSeq = ++componentSeq;
        RefreshComponent(c);
    }

    /// <summary>
    /// Objects created until the matching <see cref="EndBuild"/> join the world together at its end, so that a
    /// whole hierarchy is wired before any of its components is created.
    /// </summary>
    public void BeginBuild()
    {
        buildStarts.Push(pendingBuild.Count);
        buildDepth++;
    }

    /// <summary>Discards the objects created since the matching <see cref="BeginBuild"/>.</summary>
    public void AbortBuild()
    {
        int start = buildStarts.Pop();
        buildDepth--;
        for (int i = pendingBuild.Count - 1; i >= start; i--)
        {
            SceneObject o = pendingBuild[i];
            o.transform.SetParent(null, false);
            o.MarkDestroyedUnregistered();
            pendingBuild.RemoveAt(i);
        }
        if (buildDepth == 0)
        {
            Flush();
        }
    }

    public void EndBuild()
    {
        buildStarts.Pop();
        buildDepth--;
        if (buildDepth == 0)
        {
            Flush();
        }
    }

    private void Flush()
    {
        if (pendingBuild.Count == 0)
        {
            return;
        }
        SceneObject[] batch = pendingBuild.ToArray();
        pendingBuild.Clear();
        long stamp = ++buildStamp;
        foreach (SceneObject o in batch)
        {
            if (o.destroyed)
            {
                continue;
            }
            o.registered = true;
            o.buildStamp = stamp;
            objects.Add(o);
            foreach (Component c in o.Components)
            {
                c.creationSeq = ++componentSeq;
            }
        }
        foreach (SceneObject o in batch)
        {
            if (o.destroyed)
            {
                continue;
            }
            Transform? p = o.transform.parent;
            if (p == null || p.sceneObject.buildStamp != stamp)
            {
                RefreshActive(o);
            }
        }
    }

    private long buildStamp;

    internal void RefreshActive(SceneObject obj)
    {
        if (!obj.registered)
        {
            return;
        }
        bool now = obj.ComputeActive();
        if (now == obj.activeInHierarchyFlag)
        {
            return;
        }
        obj.activeInHierarchyFlag = now;
        IReadOnlyList<Component> comps = obj.Components;
        if (comps.Count > 0)
        {
            Component[] snapshot = comps.ToArray();
            foreach (Component c in snapshot)
            {
                RefreshComponent(c);
            }
        }
        IReadOnlyList<Transform> kids = obj.transform.Children;
        if (kids.Count > 0)
        {
            Transform[] snapshot = kids.ToArray();
            foreach (Transform t in snapshot)
            {
                if (t.parent == obj.transform)
                {
                    RefreshActive(t.sceneObject);
                }
            }
        }
    }

    internal void RefreshComponent(Component c)
    {
        SceneObject? o = c.owner;
        bool should = o != null && o.registered && o.activeInHierarchyFlag && c.enabled && !c.destroyedFlag;
        if (should == c.isLive)
        {
            return;
        }
        if (should)
        {
            c.isLive = true;
            if (!c.created)
            {
                c.created = true;
                try
                {
                    c.OnCreated();
                }
                catch (Exception ex)
                {
                    Fail(c, "creation step", ex);
                }
                if (!c.isLive)
                {
                    return;
                }
            }
            try
            {
                c.OnSwitchedOn();
            }
            catch (Exception ex)
            {
                Fail(c, "switched-on notification", ex);
            }
            if (!c.isLive)
            {
                return;
            }
            if (!c.started)
            {
                if (!c.queuedForStart)
                {
                    c.queuedForStart = true;
                    startQueue.Add(c);
                }
            }
            else
            {
                AddToLists(c);
            }
        }
        else
        {
            c.isLive = false;
            RemoveFromLists(c);
            c.StopAllRoutines();
            try
            {
                c.OnSwitchedOff();
            }
            catch (Exception ex)
            {
                Fail(c, "switched-off notification", ex);
            }
        }
    }

    // ---------------------------------------------------------------- finding

    private IEnumerable<SceneObject> Live()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject o = objects[i];
            if (!o.destroyed)
            {
                yield return o;
            }
        }
    }

    /// <summary>Every object in the world (active or not), in the order they joined.</summary>
    public IEnumerable<SceneObject> AllObjects() => Live();

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in Live())
        {
            if (o.activeInHierarchyFlag && o.tag == tag)
            {
                return o;
            }
        }
        return null;
    }

    internal List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject o in Live())
        {
            if (o.activeInHierarchyFlag && o.tag == tag)
            {
                list.Add(o);
            }
        }
        return list;
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (SceneObject o in Live())
        {
            if (o.activeInHierarchyFlag && o.name == name)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>The first object with the name, active or not.</summary>
    public SceneObject? FindByNameIncludingInactive(string name)
    {
        foreach (SceneObject o in Live())
        {
            if (o.name == name)
            {
                return o;
            }
        }
        return null;
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (SceneObject o in Live())
        {
            if (!includeInactive && !o.activeInHierarchyFlag)
            {
                continue;
            }
            T? c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    internal List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in Live())
        {
            if (!includeInactive && !o.activeInHierarchyFlag)
            {
                continue;
            }
            o.GetComponents(list);
        }
        return list;
    }

    // ---------------------------------------------------------------- destroying

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroy.Add((clock.time + delay, obj));
        }
        else if (!pendingBuild.Contains(obj))
        {
            pendingDestroy.Add(obj);
        }
        else
        {
            obj.transform.SetParent(null, false);
            obj.MarkDestroyedUnregistered();
            pendingBuild.Remove(obj);
        }
    }

    internal void ScheduleDestroy(Component c) => pendingComponentDestroy.Add(c);

    private void ProcessDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = clock.time + 1e-5;
            for (int i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].time <= now)
                {
                    pendingDestroy.Add(delayedDestroy[i].obj);
                    delayedDestroy.RemoveAt(i);
                }
            }
        }
        for (int i = 0; i < pendingComponentDestroy.Count; i++)
        {
            DestroyComponentNow(pendingComponentDestroy[i]);
        }
        pendingComponentDestroy.Clear();
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            DestroyNow(pendingDestroy[i]);
        }
        pendingDestroy.Clear();
    }

    /// <summary>Destroys an object and its descendants at once (the end of the frame does this for scheduled destroys).</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed || !obj.registered)
        {
            return;
        }
        // Switch the subtree off first so every component hears its switched-off notification.
        SwitchOffSubtree(obj);
        DestroySubtree(obj);
        obj.transform.SetParent(null, false);
    }

    private void SwitchOffSubtree(SceneObject obj)
    {
        if (obj.activeInHierarchyFlag)
        {
            obj.activeInHierarchyFlag = false;
            foreach (Component c in obj.Components.ToArray())
            {
                RefreshComponent(c);
            }
        }
        foreach (Transform t in obj.transform.Children.ToArray())
        {
            SwitchOffSubtree(t.sceneObject);
        }
    }

    private void DestroySubtree(SceneObject obj)
    {
        foreach (Transform t in obj.transform.Children.ToArray())
        {
            DestroySubtree(t.sceneObject);
        }
        foreach (Component c in obj.Components.ToArray())
        {
            c.destroyedFlag = true;
            if (c.created)
            {
                try
                {
                    c.OnDestroyed();
                }
                catch (Exception ex)
                {
                    Fail(c, "destroy notification", ex);
                }
            }
        }
        obj.destroyed = true;
        obj.registered = false;
        objectHoles++;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyedFlag)
        {
            return;
        }
        c.destroyedFlag = true;
        RefreshComponent(c);
        if (c.created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex)
            {
                Fail(c, "destroy notification", ex);
            }
        }
        c.owner?.RemoveComponentInternal(c);
    }

    private void CompactObjects()
    {
        if (objectHoles < 64 && objectHoles * 4 < objects.Count)
        {
            return;
        }
        objects.RemoveAll(static o => o.destroyed);
        objectHoles = 0;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads the scene at a build index at the end of this frame. An unknown index is logged and ignored.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= buildList.Count)
        {
            Log.Error($"Scene index {index} is not in the build list ({buildList.Count} scenes); nothing loaded.");
            return;
        }
        pendingSceneIndex = index;
    }

    /// <summary>Loads the scene with this name at the end of this frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].name == name)
            {
                pendingSceneIndex = i;
                return;
            }
        }
        Log.Error($"Scene '{name}' is not in the build list; nothing loaded.");
    }

    public int SceneIndexOf(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].name == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Replaces every object not kept across loads by the scene at the build index, now.</summary>
    public void LoadSceneNow(int index)
    {
        MakeCurrent();
        if (index < 0 || index >= buildList.Count)
        {
            Log.Error($"Scene index {index} is not in the build list ({buildList.Count} scenes); nothing loaded.");
            return;
        }
        var sw = Stopwatch.StartNew();
        SceneLoading?.Invoke(index);
        foreach (SceneObject o in objects.ToArray())
        {
            if (!o.destroyed && o.registered && o.transform.parent == null && !o.keptAcrossLoads)
            {
                DestroyNow(o);
            }
        }
        pendingDestroy.Clear();
        delayedDestroy.Clear();
        CompactObjects();
        activeSceneIndex = index;
        activeSceneName = buildList[index].name;
        Exception? buildFailure = null;
        BeginBuild();
        try
        {
            buildList[index].build();
        }
        catch (Exception ex)
        {
            buildFailure = ex;
        }
        EndBuild();
        if (buildFailure != null)
        {
            ReportException(buildFailure, $"Scene '{activeSceneName}' failed while building: {buildFailure}");
        }
        // Hand the new scene's bodies and colliders to the physics world now, as part of the load,
        // rather than in the first physics step of play.
        try
        {
            physics.EnsureSynced();
        }
        catch (Exception ex)
        {
            ReportException(ex, $"Scene '{activeSceneName}' physics set-up failed: {ex}");
        }
        lastSceneLoadMs = sw.Elapsed.TotalMilliseconds;
        SceneLoaded?.Invoke(index);
    }

    /// <summary>Milliseconds the last scene load took to build.</summary>
    public double lastSceneLoadMs { get; private set; }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (SceneObject o in objects.ToArray())
        {
            if (!o.destroyed && o.registered && o.transform.parent == null)
            {
                DestroyNow(o);
            }
        }
        routines.Clear();
        physics.Dispose();
        audio.Dispose();
        settings.Flush();
        if (threadCurrent == this)
        {
            threadCurrent = null;
            log.ReleaseCurrent();
        }
        if (flowingCurrent.Value == this)
        {
            flowingCurrent.Value = null;
        }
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
