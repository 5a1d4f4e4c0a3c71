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
        double time, int frames, float timeScale, Color fog, RenderCamera? camera, SunLight? sun, UiAlerts? alerts,
        bool freeMode, int? ride, Action<string>? opener, float renderScale, float stick, EventSystem? events,
        int alertLines, Key throttle, float deadZone, IAdPresenter? presenter, AdServiceMode? adsChoice);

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

    private static readonly Presenter SecondPresenter = new();

    private sealed class Scene
    {
        public RenderCamera camera = null!;
        public SunLight sun = null!;
        public UiAlerts alerts = null!;
        public EventSystem events = null!;
    }

    private static HeadlessHost Host(int id, float frameTime, out Scene scene)
    {
        var s = new Scene();
        var host = new HeadlessHost(new HostOptions
        {
            frameTime = frameTime,
            buildList = new[]
            {
                new SceneDefinition("side " + id, () =>
                {
                    RenderSettings.fogColor = new Color(id / 10f, 0f, 0f);
                    s.camera = new SceneObject("Camera " + id).AddComponent(new RenderCamera());
                    s.sun = new SceneObject("Sun " + id).AddComponent(new SunLight());
                    s.alerts = new SceneObject("Alerts " + id).AddComponent(new UiAlerts());
                    s.events = new SceneObject("Events " + id).AddComponent(new EventSystem());
                }),
            },
        });
        NewGameData.isFreeMode = id == 2;
        SelectedMotoProvider.rideMotoIdOverride = id;
        WebLink.openerOverride = id == 2 ? _ => { } : null;
        Display.renderScale = id == 2 ? 0.5f : 1f;
        VirtualJoystick.SetAxis("Horizontal", id == 2 ? -1f : 0.25f);
        if (id == 2)
        {
            Assert.True(ControlBindings.BindKey(ControlBindings.Throttle, Key.J).ok);
        }
        DeviceInput.stickDeadZone = id == 2 ? 0.4f : 0.1f;
        AdService.presenter = id == 2 ? SecondPresenter : null;
        Game.Ads.AdsSetting.commandLine = id == 2 ? AdServiceMode.Off : null;
        host.LoadScene(0);
        Time.timeScale = id;
        Log.Info("host " + id);
        scene = s;
        return host;
    }

    private static Seen Read(HeadlessHost host)
    {
        host.engine.MakeCurrent();
        return new Seen(
            Time.time, Time.frameCount, Time.timeScale, RenderSettings.fogColor, RenderCamera.main, SunLight.active, UiAlerts.Instance,
            NewGameData.isFreeMode, SelectedMotoProvider.rideMotoIdOverride, WebLink.openerOverride, Display.renderScale,
            VirtualJoystick.GetAxis("Horizontal"), EventSystem.current, host.Log.Lines.Count(l => l.message.StartsWith("host ", StringComparison.Ordinal)),
            ControlBindings.KeyOf(ControlBindings.Throttle), DeviceInput.stickDeadZone, AdService.presenter, Game.Ads.AdsSetting.commandLine);
    }

    private static void Check(HeadlessHost host, Scene scene, int id, int frames, float frameTime)
    {
        Seen s = Read(host);
        Assert.Equal(frames, s.frames);
        Assert.Equal(frames * frameTime * id, s.time, 4);
        Assert.Equal(id, s.timeScale);
        Assert.Equal(new Color(id / 10f, 0f, 0f), s.fog);
        Assert.Same(scene.camera, s.camera);
        Assert.Same(scene.sun, s.sun);
        Assert.Same(scene.alerts, s.alerts);
        Assert.Same(scene.events, s.events);
        Assert.Equal(id == 2, s.freeMode);
        Assert.Equal(id, s.ride);
        Assert.Equal(id == 2, s.opener != null);
        Assert.Equal(id == 2 ? 0.5f : 1f, s.renderScale);
        Assert.Equal(id == 2 ? -1f : 0.25f, s.stick);
        Assert.Equal(1, s.alertLines);
        Assert.Equal(id == 2 ? Key.J : Key.W, s.throttle);
        Assert.Equal(id == 2 ? 0.4f : 0.1f, s.deadZone);
        Assert.Same(id == 2 ? SecondPresenter : null, s.presenter);
        Assert.Equal(id == 2 ? AdServiceMode.Off : null, s.adsChoice);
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
            two.Step(2);
        }
        Check(one, a, 1, 10, 1f / 60f);
        Check(two, b, 2, 20, 1f / 30f);
    }

    [Fact]
    public void Two_hosts_running_at_once_on_two_threads_keep_their_own_state()
    {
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
                    Assert.Same(s.camera, RenderCamera.main);
                }
                Check(host, s, id, 200, dt);
            }
            catch (Exception ex)
            {
                failure ??= ex;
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
        var child = new SceneObject("Child", a.camera.transform);
        Assert.Same(one.engine, child.engine);
        Assert.Same(two.engine, new SceneObject("Loose").engine);
    }

    [Fact]
    public void A_thread_without_an_engine_reads_no_manager_and_an_idle_clock()
    {
        using HeadlessHost one = Host(1, 1f / 60f, out _);
        one.Step(5);
        Seen? seen = null;
        var t = new Thread(() => seen = new Seen(
            Time.time, Time.frameCount, Time.timeScale, RenderSettings.fogColor, RenderCamera.main, SunLight.active, UiAlerts.Instance,
            NewGameData.isFreeMode, SelectedMotoProvider.rideMotoIdOverride, null, 1f, 0f, EventSystem.current, 0, Key.None, 0f, null, null));
        // Started without this thread's context: a thread of its own, with no engine to follow.
        t.UnsafeStart();
        t.Join();
        Assert.Equal((0.0, 0, 1f), (seen!.time, seen.frames, seen.timeScale));
        Assert.Null(seen.camera);
        Assert.Null(seen.sun);
        Assert.Null(seen.alerts);
        Assert.Null(seen.events);
        Assert.Null(seen.ride);
        Exception? thrown = null;
        var w = new Thread(() =>
        {
            try
            {
                NewGameData.isFreeMode = true;
            }
            catch (Exception ex)
            {
                thrown = ex;
            }
        });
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
            ThreadPool.QueueUserWorkItem(_ =>
            {
                Log.Warning("from a worker");
                done.Set();
            });
            done.Wait();
        }
        var thread = new Thread(() => Log.Warning("from a thread"));
        thread.Start();
        thread.Join();
        Assert.Contains(one.Log.Lines, l => l.message == "from a worker");
        Assert.Contains(one.Log.Lines, l => l.message == "from a thread");
    }
}
