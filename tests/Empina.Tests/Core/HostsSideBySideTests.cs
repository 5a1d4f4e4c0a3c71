/*
 * Gives each host different values for a range of static settings, then reads them back to see
 * whether any leaked from one engine to another. Host creates and fills an engine, Read makes that
 * engine current and copies the statics into a Seen, and Check compares the Seen with what the
 * host's id implies. The statics act on whichever engine is current, so the order of creating,
 * switching and stepping matters. The last tests cover which engine a new object joins, what a
 * thread without an engine sees, and where background work logs.
 */
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Core;

/// <summary>
/// Two hosts in one process: each engine keeps its own clock, log, scene lighting, camera and sun,
/// managers, mode flags, link opener, display settings and joystick, control bindings and sticks' dead
/// zone, ad presenter and ads choice, whether they take turns on one thread or run at once on two.
/// </summary>
public class HostsSideBySideTests
{
    /// <summary>What one host's scene set up, read back while that host is current.</summary>
    private sealed record Seen(
        double Time, int Frames, float TimeScale, Color Fog, RenderCamera? Camera, SunLight? Sun, UiAlerts? Alerts,
        bool FreeMode, int? Ride, Action<string>? Opener, float RenderScale, float Stick, EventSystem? Events,
        int AlertLines, Key Throttle, float DeadZone, IAdPresenter? Presenter, AdServiceMode? AdsChoice);

    /// <summary>
    /// Does nothing when called; the tests only care which instance an engine holds.
    /// </summary>
    private sealed class Presenter : IAdPresenter
    {
        public void Prepare(FullScreenAd ad)
        {
        }

        public void Present(FullScreenAd ad)
        {
        }

        public void Dismiss(FullScreenAd ad)
        {
        }
    }

    /// <summary>
    /// Kept in one static instance so that Check can compare by reference with what Host assigned.
    /// </summary>
    private static readonly Presenter SecondPresenter = new();

    /// <summary>
    /// Holds the objects made by the scene callback, so that Check can tell them from the other
    /// host's. The fields are null until LoadScene has run.
    /// </summary>
    private sealed class Scene
    {
        public RenderCamera Camera = null!;
        public SunLight Sun = null!;
        public UiAlerts Alerts = null!;
        public EventSystem Events = null!;
    }

    private static HeadlessHost Host(int id, float frameTime, out Scene scene)
    {
        var s = new Scene();
        var host = new HeadlessHost(new HostOptions
        {
            FrameTime = frameTime,
            BuildList = new[]
            {
                new SceneDefinition("side " + id, () =>
                {
                    RenderSettings.FogColor = new Color(id / 10f, 0f, 0f);
                    s.Camera = new SceneObject("Camera " + id).AddComponent(new RenderCamera());
                    s.Sun = new SceneObject("Sun " + id).AddComponent(new SunLight());
                    s.Alerts = new SceneObject("Alerts " + id).AddComponent(new UiAlerts());
                    s.Events = new SceneObject("Events " + id).AddComponent(new EventSystem());
                }),
            },
        });
        // These writes go to the host just constructed, which is current from its creation on. The
        // values differ between ids 1 and 2, so a shared setting would leave one host with the
        // other's value.
        NewGameData.isFreeMode = id == 2;
        SelectedMotoProvider.rideMotoIdOverride = id;
        WebLink.OpenerOverride = id == 2 ? _ => { } : null;
        Display.RenderScale = id == 2 ? 0.5f : 1f;
        VirtualJoystick.SetAxis("Horizontal", id == 2 ? -1f : 0.25f);
        if (id == 2)
        {
            // Only the second host rebinds the key; the first must keep W, which Check expects for
            // it.
            Assert.True(ControlBindings.BindKey(ControlBindings.Throttle, Key.J).ok);
        }
        DeviceInput.StickDeadZone = id == 2 ? 0.4f : 0.1f;
        AdService.Presenter = id == 2 ? SecondPresenter : null;
        Game.Ads.AdsSetting.commandLine = id == 2 ? AdServiceMode.Off : null;
        host.LoadScene(0);
        // Set before the first step, so the scale applies to the whole run: host 2's clock moves
        // at double speed.
        Time.TimeScale = id;
        Log.Info("host " + id);
        scene = s;
        return host;
    }

    private static Seen Read(HeadlessHost host)
    {
        // Must come first: the statics below answer for the current engine, and the other host may
        // have been the last to step.
        host.Engine.MakeCurrent();
        return new Seen(
            Time.CurrentTime, Time.FrameCount, Time.TimeScale, RenderSettings.FogColor, RenderCamera.Main, SunLight.Active, UiAlerts.Instance,
            NewGameData.isFreeMode, SelectedMotoProvider.rideMotoIdOverride, WebLink.OpenerOverride, Display.RenderScale,
            VirtualJoystick.GetAxis("Horizontal"), EventSystem.Current, host.Log.Lines.Count(l => l.message.StartsWith("host ", StringComparison.Ordinal)),
            ControlBindings.KeyOf(ControlBindings.Throttle), DeviceInput.StickDeadZone, AdService.Presenter, Game.Ads.AdsSetting.commandLine);
    }

    private static void Check(HeadlessHost host, Scene scene, int id, int frames, float frameTime)
    {
        Seen s = Read(host);
        Assert.Equal(frames, s.Frames);
        // Scaled time is frames × frame time × id: for host 1, 10 / 60 = 0.1667; for host 2, 20 /
        // 30 × 2 = 1.3333. Compared to four decimals because the steps add up with rounding.
        Assert.Equal(frames * frameTime * id, s.Time, 4);
        Assert.Equal(id, s.TimeScale);
        Assert.Equal(new Color(id / 10f, 0f, 0f), s.Fog);
        Assert.Same(scene.Camera, s.Camera);
        Assert.Same(scene.Sun, s.Sun);
        Assert.Same(scene.Alerts, s.Alerts);
        Assert.Same(scene.Events, s.Events);
        Assert.Equal(id == 2, s.FreeMode);
        Assert.Equal(id, s.Ride);
        Assert.Equal(id == 2, s.Opener != null);
        Assert.Equal(id == 2 ? 0.5f : 1f, s.RenderScale);
        Assert.Equal(id == 2 ? -1f : 0.25f, s.Stick);
        // Counts the lines starting with "host ", so a message that strayed in from the other
        // engine would make it 2.
        Assert.Equal(1, s.AlertLines);
        Assert.Equal(id == 2 ? Key.J : Key.W, s.Throttle);
        Assert.Equal(id == 2 ? 0.4f : 0.1f, s.DeadZone);
        Assert.Same(id == 2 ? SecondPresenter : null, s.Presenter);
        Assert.Equal(id == 2 ? AdServiceMode.Off : null, s.AdsChoice);
        Assert.Contains(host.Log.Lines, l => l.message == "host " + id);
    }

    [Fact]
    public void Two_hosts_taking_turns_on_one_thread_keep_their_own_state()
    {
        using HeadlessHost one = Host(1, 1f / 60f, out Scene a);
        using HeadlessHost two = Host(2, 1f / 30f, out Scene b);
        for (int i = 0; i < 10; i++)
        {
            one.Step();
            // Two steps for each one of the first host, so the frame counts end at 10 and 20 and a
            // shared counter could not satisfy both checks.
            two.Step(2);
        }
        Check(one, a, 1, 10, 1f / 60f);
        Check(two, b, 2, 20, 1f / 30f);
    }

    [Fact]
    public void Two_hosts_running_at_once_on_two_threads_keep_their_own_state()
    {
        // Holds each thread until both hosts are set up, so that their 200 frames overlap instead
        // of running one after the other.
        using var start = new Barrier(2);
        Exception? failure = null;
        void Run(int id)
        {
            try
            {
                float dt = id == 1 ? 1f / 60f : 1f / 30f;
                using HeadlessHost host = Host(id, dt, out Scene s);
                start.SignalAndWait();
                for (int i = 0; i < 200; i++)
                {
                    host.Step();
                    // Checked after each step and without switching engines, because a mix-up
                    // between threads could be brief and gone by the final check.
                    Assert.Same(s.Camera, RenderCamera.Main);
                }
                Check(host, s, id, 200, dt);
            }
            catch (Exception ex)
            {
                // An exception that escaped a thread would end the test process, so it is kept and
                // asserted on after both threads have joined.
                failure ??= ex;
                // Lets the other thread pass the barrier if this one failed during setup;
                // otherwise it would wait forever and Join would never return.
                start.RemoveParticipant();
            }
        }
        var first = new Thread(() => Run(1));
        var second = new Thread(() => Run(2));
        first.Start();
        second.Start();
        first.Join();
        second.Join();
        Assert.Null(failure);
    }

    [Fact]
    public void An_object_made_under_a_parent_joins_the_parent_s_engine()
    {
        using HeadlessHost one = Host(1, 1f / 60f, out Scene a);
        using HeadlessHost two = Host(2, 1f / 60f, out _);
        // The second host is current; a child of the first host's camera still joins the first world.
        var child = new SceneObject("Child", a.Camera.Transform);
        Assert.Same(one.Engine, child.Engine);
        // Without a parent, the object joins the current engine, which is the second host as the
        // one created last.
        Assert.Same(two.Engine, new SceneObject("Loose").Engine);
    }

    [Fact]
    public void A_thread_without_an_engine_reads_no_manager_and_an_idle_clock()
    {
        using HeadlessHost one = Host(1, 1f / 60f, out _);
        // Moves this host's clock off zero, so that the zeros read on the other thread cannot have
        // come from it.
        one.Step(5);
        // Seen is reused just to carry values out of the thread. The constants passed for some
        // fields only fill the record, and the asserts leave them alone.
        Seen? seen = null;
        var t = new Thread(() => seen = new Seen(
            Time.CurrentTime, Time.FrameCount, Time.TimeScale, RenderSettings.FogColor, RenderCamera.Main, SunLight.Active, UiAlerts.Instance,
            NewGameData.isFreeMode, SelectedMotoProvider.rideMotoIdOverride, null, 1f, 0f, EventSystem.Current, 0, Key.None, 0f, null, null));
        // Started without this thread's context: a thread of its own, with no engine to follow.
        t.UnsafeStart();
        t.Join();
        // With no engine to ask, the clock reads zero time, zero frames and a scale of 1 instead
        // of throwing.
        Assert.Equal((0.0, 0, 1f), (seen!.Time, seen.Frames, seen.TimeScale));
        Assert.Null(seen.Camera);
        Assert.Null(seen.Sun);
        Assert.Null(seen.Alerts);
        Assert.Null(seen.Events);
        Assert.Null(seen.Ride);
        Exception? thrown = null;
        var w = new Thread(() =>
        {
            try
            {
                // Reading without an engine gives defaults, but a write has nowhere to go and must
                // throw instead of being lost. The exception is caught here because it would
                // otherwise end the process.
                NewGameData.isFreeMode = true;
            }
            catch (Exception ex)
            {
                thrown = ex;
            }
        });
        // UnsafeStart again, since Start would pass on this thread's execution context and with it
        // the current engine.
        w.UnsafeStart();
        w.Join();
        Assert.IsType<InvalidOperationException>(thrown);
    }

    [Fact]
    public void Work_started_by_an_engine_logs_to_that_engine()
    {
        using HeadlessHost one = Host(1, 1f / 60f, out _);
        using (var done = new ManualResetEventSlim())
        {
            // QueueUserWorkItem carries the caller's execution context to the worker, which is how
            // the log call there finds this engine.
            ThreadPool.QueueUserWorkItem(_ =>
            {
                Log.Warning("from a worker");
                done.Set();
            });
            // The message has to be written before the asserts read the log, and before the event
            // is disposed.
            done.Wait();
        }
        // Start, unlike UnsafeStart, carries the context over, so this thread logs to the same
        // engine.
        var thread = new Thread(() => Log.Warning("from a thread"));
        thread.Start();
        thread.Join();
        Assert.Contains(one.Log.Lines, l => l.message == "from a worker");
        Assert.Contains(one.Log.Lines, l => l.message == "from a thread");
    }
}
