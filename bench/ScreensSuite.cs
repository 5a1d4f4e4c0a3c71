/*
 * Measures the frame cost of the game's screens and hands back one result per case. The menu, the
 * plain HUD and the route HUD go through the same loop in Frames, which steps a headless host and
 * lays out the interface. The two drawing cases instead hand the host's engine to a window, with a
 * renderer that records samples while the window runs and is read once it closes. Each case builds
 * its own host, so no scene state passes from one to the next. Results are produced lazily, and a
 * host is disposed when the caller moves on from its result.
 */
using System.Diagnostics;
using System.Numerics;
using Empina.Content;
using Empina.Content.City;
using Empina.Content.Scenes;
using Empina.Content.Screens;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Navigation;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Bench;

/// <summary>
/// The game's own screens in steady use, without a window: the main-menu scene idling with a mouse moving
/// over its buttons, and the play scenes' HUD with its countdown, banners and driving pads (layout, pointer
/// routing and the screens' components). Then the HUD of a delivery on the game's own city, a rider following
/// the route arrow: its minimap, the distance beside the arrow and the marker of a goal out of view, laid out
/// without a window and drawn alone in one (when there is a display) with the minimap shown and hidden.
/// </summary>
public static class ScreensSuite
{
    /// <summary>
    /// An iterator: no case runs until the caller asks for its result, so stopping early skips the
    /// rest.
    /// </summary>
    public static IEnumerable<BenchResult> Run()
    {
        yield return Menu();
        yield return Hud();
        foreach (BenchResult r in RouteHud())
        {
            yield return r;
        }
    }

    /// <summary>A delivery's HUD over the real city, with a rider who follows the arrow from goal to goal.</summary>
    private static HeadlessHost RouteHudHost(bool minimap, out RouteRider rider)
    {
        // The scene's builder is a lambda, which cannot capture an out parameter, so the rider
        // goes through this local and is handed out after the load.
        RouteRider? made = null;
        // A fixed seed gives both minimap settings the same city, and the navigation data, HUD and
        // rider share this one layout so that paths, map and ground agree.
        CityLayout layout = CityLayout.ForSeed(1);
        var scene = new SceneDefinition("route-hud", () =>
        {
            new SceneObject("Localization").AddComponent(new LocalizationManager());
            new SceneObject("NavMesh").AddComponent(new NavMeshSurface { Data = SessionScene.Navigation(layout, null) });
            var cam = new SceneObject("Main Camera");
            cam.AddComponent(new RenderCamera());
            var bike = new SceneObject("Bike", layout.BikeStart.Position);
            ArrowPointer arrow = new SceneObject("Arrow").AddComponent(SessionScene.RouteArrowPointer());
            arrow.player = bike.Transform;
            var managers = new SceneObject("Managers");
            var wallet = managers.AddComponent(new Wallet());
            // The huge time left keeps the countdown going for the whole run instead of ending the
            // delivery partway.
            var delivery = managers.AddComponent(new DeliveryManager
            {
                deliveryMode = true,
                wallet = wallet,
                player = bike,
                arrowPointer = arrow,
                timeLeftToDelivery = 1e6f,
                moneyPerDeliveryEasy = 10f,
            });
            GameplayUi.Build(new GameplayUiRefs
            {
                Wallet = wallet,
                DeliveryManager = delivery,
                TrickManager = managers.AddComponent(new TrickManager()),
                Pause = managers.AddComponent(new Pause()),
                GameOver = managers.AddComponent(new GameOver { wallet = wallet }),
                CityLayout = layout,
            });
            // The arrow has no target yet, so the rider's first update gives it goal 0 without
            // counting a goal as reached. The list must not be empty, since the rider picks by
            // remainder of its count.
            made = bike.AddComponent(new RouteRider { Arrow = arrow, Goals = RouteRider.DayOf(layout), Layout = layout, Goal = new SceneObject("Goal").Transform, Cam = cam.Transform });
        });
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[] { scene },
            RegisterResources = EmpinaGame.RegisterResources,
        });
        // Set before the scene loads, so the HUD has the wanted minimap setting from its first
        // frame.
        host.Settings.SetInt(MinimapSetting.Key, minimap ? 1 : 0);
        host.LoadScene(0);
        // Lets the rider choose a goal and get under way before anything is measured.
        host.Step(120);
        rider = made!;
        // The caller owns the host and must dispose it.
        return host;
    }

    private static IEnumerable<BenchResult> RouteHud()
    {
        using (HeadlessHost host = RouteHudHost(minimap: true, out RouteRider rider))
        {
            // Nothing to do per frame: the rider is a component, so stepping the host moves it.
            BenchResult r = Frames("screens_hud_route_frame", host, () => { });
            // Counted since the scene loaded, so it takes in the settling steps as well as the
            // measured frames.
            r.Extra["goals_reached"] = rider.Reached;
            yield return r;
        }
        // The headless result has already been handed over by now, so a machine without a display
        // still reports that one.
        if (WindowHost.DisplayProblem() != null)
        {
            Console.Error.WriteLine("empina-bench: no display; the HUD's drawing figures need one (run under xvfb-run).");
            yield break;
        }
        foreach (bool minimap in new[] { false, true })
        {
            using HeadlessHost host = RouteHudHost(minimap, out _);
            var timer = new HudDrawTimer();
            // Of the 660 frames the first 60 are warm-up, which leaves up to 600 samples. Vsync is
            // off so that the display's refresh does not pace the run.
            int code = WindowHost.Run(host.Engine, new WindowOptions { Title = "empina-bench hud", Width = 1280, Height = 720, Vsync = false, Frames = 660 }, () => timer);
            // A failed or too short run ends the iterator, so the remaining minimap setting is not
            // tried either.
            if (code != 0 || timer.Draw.Count == 0)
            {
                Console.Error.WriteLine("empina-bench: the window could not be opened; no HUD drawing figures.");
                yield break;
            }
            // The times cover the drawing call alone, while the allocation figure spans from the
            // first sampled frame to the last and so takes in what this thread allocates between
            // renders too.
            var d = new BenchResult(minimap ? "screens_hud_draw_minimap" : "screens_hud_draw_no_minimap")
            {
                Median_ms = Measure.Median(timer.Draw),
                P95_ms = Measure.Percentile(timer.Draw, 0.95),
                Alloc_bytes_per_frame = (double)(timer.AllocEnd - timer.AllocStart) / Math.Max(1, timer.Draw.Count - 1),
            };
            d.Extra["width"] = 1280;
            d.Extra["height"] = 720;
            yield return d;
        }
    }

    /// <summary>Draws the interface alone and times the drawing pass.</summary>
    private sealed class HudDrawTimer : IFrameRenderer
    {
        private const int Warmup = 60;
        private readonly Stopwatch sw = new();
        /// <summary>
        /// Room for more than the 600 expected samples, so the list does not grow and add its own
        /// allocations to the count.
        /// </summary>
        public readonly List<double> Draw = new(1024);
        public long AllocStart;
        public long AllocEnd;
        private int frame;

        public void Render(Engine engine, int width, int height)
        {
            // Read before the draw of frame 60, the first one sampled, so that draw's allocations
            // fall inside the span.
            if (frame == Warmup)
            {
                AllocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            sw.Restart();
            UiSystem.Draw(engine, width, height);
            sw.Stop();
            if (frame >= Warmup)
            {
                Draw.Add(sw.Elapsed.TotalMilliseconds);
            }
            frame++;
            // Overwritten each frame because the renderer is not told which is the last; the final
            // value stands.
            AllocEnd = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>
        /// The device resources are held by UiSystem, not by this object, so they have to be
        /// released through it.
        /// </summary>
        public void Dispose() => UiSystem.ReleaseDeviceResources();
    }

    /// <summary>
    /// Input from perFrame comes before the step, so that same step can react to it, and layout
    /// follows to work on the stepped state. Allocations are measured in a second pass that carries
    /// on from where the timed one left the scene.
    /// </summary>
    private static BenchResult Frames(string name, HeadlessHost host, Action perFrame)
    {
        void Frame()
        {
            perFrame();
            host.Step(1);
            UiSystem.Layout(host.Engine);
        }
        List<double> times = Measure.Times(240, 1200, Frame);
        double alloc = Measure.AllocPerCall(1200, Frame);
        return new BenchResult(name)
        {
            Median_ms = Measure.Median(times),
            P95_ms = Measure.Percentile(times, 0.95),
            Alloc_bytes_per_frame = alloc,
        };
    }

    private static BenchResult Menu()
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions());
        host.LoadScene(0);
        host.Step(30);
        int frame = 0;
        return Frames("screens_menu_frame", host, () =>
        {
            // A mouse sweeping over the main menu's buttons.
            frame++;
            // At frame 100 the pointer is at x = 200 + 100 = 300 and y = 320 + 700 % 560 = 460. It
            // stays within x 200 to 599 and y 320 to 879, and the sweep repeats every 400 frames.
            host.Input.PointerHover(new Vector2(200f + frame % 400, 320f + frame * 7 % 560));
        });
    }

    private static BenchResult Hud()
    {
        // Filled in by the scene's builder, so it can be used only after the scene has loaded.
        GameplayUi? ui = null;
        var scene = new SceneDefinition("hud", () =>
        {
            new SceneObject("Localization").AddComponent(new LocalizationManager());
            var managers = new SceneObject("Managers");
            var wallet = managers.AddComponent(new Wallet());
            var delivery = managers.AddComponent(new DeliveryManager { wallet = wallet, moneyPerDeliveryEasy = 10f });
            var tricks = managers.AddComponent(new TrickManager());
            ui = GameplayUi.Build(new GameplayUiRefs
            {
                Wallet = wallet,
                DeliveryManager = delivery,
                TrickManager = tricks,
                Pause = managers.AddComponent(new Pause()),
                GameOver = managers.AddComponent(new GameOver { wallet = wallet }),
            });
        });
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[] { scene },
            RegisterResources = EmpinaGame.RegisterResources,
        });
        host.LoadScene(0);
        host.Step(30);
        // The wheelie pad held: the trick banner counts, the crime banner shows, the pad stays sunk.
        UiSystem.Layout(host.Engine);
        // The pad's rectangle is read only after the layout above has placed it. No release
        // follows, so the press lasts through all measured frames.
        host.Input.PointerDown(UiKit.R(ui!.Wheelie).Rect.Center);
        host.Step(2);
        return Frames("screens_hud_frame", host, () => { });
    }
}
