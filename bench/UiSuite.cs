/*
 * Builds one fixed screen and times it in three ways, each giving a BenchResult. Run loads the
 * screen into a headless host and steps it twice over, first with only the pointer moving, then
 * with the main panel shifting as well. If a display exists, Draw hands the same host's engine to
 * a real window, where DrawTimer clocks the draw calls. The button centres collected while
 * building steer the pointer in all three, so the scene has to be loaded before any measuring
 * step. BuildInterface makes the same screen without measuring it.
 */
using System.Diagnostics;
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using PColor = Empina.Platform.Rendering.Color;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Bench;

/// <summary>
/// The interface's cost per frame for a screen of about 50 elements (buttons, labels, rich text, bars,
/// sliders, toggles): layout and pointer routing without a window, and drawing in a real window when a
/// display exists (under xvfb here). Text stays cached; a pointer moves over the buttons every frame.
/// </summary>
public static class UiSuite
{
    /// <summary>
    /// Two thirds of the 1920×1080 space in which the button centres are reckoned, so DrawTimer has
    /// to scale the pointer.
    /// </summary>
    public const int DrawWidth = 1280;
    public const int DrawHeight = 720;

    /// <summary>The render suite's interface: this screen (about 50 elements) over the 3D view.</summary>
    public static void BuildInterface(int elements)
    {
        int made = BuildScreen(out _, out _);
        // The requested number is only checked: a mismatch is reported on the error stream, and
        // the screen stays as built.
        if (made != elements)
        {
            Console.Error.WriteLine($"empina-bench: the interface screen has {made} elements, not {elements}.");
        }
    }

    /// <summary>Builds the screen under a new canvas; answers the number of interface elements made.</summary>
    public static int BuildScreen(out List<Vector2> buttonCentres, out UiRect movingPanel)
    {
        int count = 0;
        buttonCentres = new List<Vector2>();
        // Elements made through this helper are the ones counted; the canvas object is created
        // directly and stays out of the total.
        SceneObject Element(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        {
            var o = new SceneObject(name, parent);
            o.AddComponent<UiRect>().Place(anchor, pos, size);
            count++;
            return o;
        }
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<EventSystem>();
        SceneObject panel = Element("Panel", canvasObj.Transform, UiRect.Anchor.Center, Vector2.Zero, new Vector2(1600, 900));
        panel.AddComponent(new UImage { Color = new PColor(0.07f, 0.08f, 0.12f, 0.9f), CornerRadius = 32, BorderWidth = 2 });
        movingPanel = panel.GetComponent<UiRect>()!;
        SceneObject title = Element("Title", panel.Transform, UiRect.Anchor.Top, new Vector2(0, 30), new Vector2(1400, 110));
        title.AddComponent(new TextLabel { Text = "MISTÉRIO SOLUCIONADO!", FontSize = 88, Bold = true, Outline = true, Color = new PColor(1f, 0.82f, 0.2f) });
        for (int i = 0; i < 10; i++)
        {
            // Two columns and five rows: i % 2 picks the column and i / 2 the row, so button 3
            // sits at (420, 290) in the panel.
            var pos = new Vector2(80 + (i % 2) * 340, 180 + (i / 2) * 110);
            SceneObject b = Element("Button" + i, panel.Transform, UiRect.Anchor.TopLeft, pos, new Vector2(300, 84));
            b.AddComponent(new UImage { Color = new PColor(0.2f, 0.5f + i * 0.03f, 0.9f), CornerRadius = 20 });
            // The last button is not interactable, so the pointer's round includes a disabled one.
            b.AddComponent(new Button { Interactable = i != 9 });
            SceneObject l = Element("Label", b.Transform, UiRect.Anchor.Center, Vector2.Zero, new Vector2(300, 84));
            l.AddComponent(new TextLabel { Text = "BOTÃO " + (i + 1), FontSize = 34, Bold = true, Outline = true });
            // The centre in canvas coordinates: the 1600×900 panel centred on (960, 540) has its
            // corner at (160, 90), then come the button's offset and half its 300×84 size. Button
            // 0 gives (390, 312). Changing the panel's or the buttons' size or place means
            // changing these numbers too, or the pointer misses.
            buttonCentres.Add(new Vector2(960 - 800 + pos.X + 150, 540 - 450 + pos.Y + 42));
        }
        for (int i = 0; i < 8; i++)
        {
            SceneObject l = Element("Text" + i, panel.Transform, UiRect.Anchor.TopLeft, new Vector2(800, 180 + i * 60), new Vector2(720, 56));
            if (i % 2 == 0)
            {
                // The string is composed once, while building, so later frames show unchanged
                // text; for i = 2 it reads "Entrega 3: R$ 36,50 em 02:25".
                l.AddComponent(new RichTextLabel { Text = $"Entrega <b>{i + 1}</b>: <color=#5CE65C>R$ {(i + 1) * 12},50</color> <i>em 02:{i}5</i>", FontSize = 30, Alignment = TextAlign.Left });
            }
            else
            {
                l.AddComponent(new TextLabel { Text = "Você ganhou mais tempo! ¿Dónde está? Selamat datang.", FontSize = 26, Alignment = TextAlign.Left, AutoSize = true });
            }
        }
        for (int i = 0; i < 4; i++)
        {
            SceneObject bg = Element("BarBack" + i, panel.Transform, UiRect.Anchor.TopLeft, new Vector2(80 + i * 200, 760), new Vector2(180, 24));
            bg.AddComponent(new UImage { Color = new PColor(0f, 0f, 0f, 0.5f), CornerRadius = 12 });
            SceneObject fill = Element("Bar", bg.Transform, UiRect.Anchor.TopLeft, Vector2.Zero, new Vector2(180, 24));
            // The four bars are filled to 25, 50, 75 and 100 %. The fill is no raycast target, so
            // the pointer can only hit the back behind it.
            fill.AddComponent(new UImage { Color = new PColor(1f, 0.6f, 0.1f), CornerRadius = 12, Type = ImageType.Filled, FillAmount = 0.25f * (i + 1), RaycastTarget = false });
        }
        for (int i = 0; i < 4; i++)
        {
            SceneObject s = Element("Slider" + i, panel.Transform, UiRect.Anchor.TopLeft, new Vector2(80 + i * 200, 820), new Vector2(180, 26));
            s.AddComponent(new Slider()).SetValueWithoutNotify(0.2f * (i + 1));
        }
        SceneObject groupObj = Element("Group", panel.Transform, UiRect.Anchor.TopLeft, new Vector2(900, 700), new Vector2(600, 60));
        var group = groupObj.AddComponent<ToggleGroup>();
        for (int i = 0; i < 4; i++)
        {
            SceneObject t = Element("Toggle" + i, groupObj.Transform, UiRect.Anchor.TopLeft, new Vector2(i * 150, 0), new Vector2(44, 44));
            var tg = t.AddComponent(new Toggle());
            tg.Group = group;
            // Exactly one toggle of the group, the second, starts on.
            tg.SetIsOnWithoutNotify(i == 1);
        }
        SceneObject radial = Element("Timer", panel.Transform, UiRect.Anchor.TopRight, new Vector2(-60, 30), new Vector2(100, 100));
        radial.AddComponent(new UImage { Color = new PColor(0.3f, 0.9f, 0.5f), Type = ImageType.Filled, FillDirection = FillDirection.Radial, FillAmount = 0.6f });
        // A child of the canvas, not of the panel, so it keeps its place when Run moves the panel.
        SceneObject hud = Element("Clock", canvasObj.Transform, UiRect.Anchor.BottomRight, new Vector2(-30, -30), new Vector2(260, 90));
        hud.AddComponent(new UImage { Color = new PColor(0f, 0f, 0f, 0.55f), CornerRadius = 20 });
        SceneObject time = Element("Time", hud.Transform, UiRect.Anchor.Center, Vector2.Zero, new Vector2(260, 90));
        time.AddComponent(new TextLabel { Text = "01:45", FontSize = 56, Bold = true, Outline = true });
        // Comes to 50: 20 for buttons with their labels, 8 texts, 8 for bars, 4 sliders, 5 for the
        // toggles and their group, and 5 for panel, title, timer, clock and time.
        return count;
    }

    public static IEnumerable<BenchResult> Run()
    {
        int elements = 0;
        List<Vector2> centres = new();
        UiRect? moving = null;
        // The builder fills these captured variables only when the scene is loaded; until then the
        // centre list is empty and the modulo in Hover would divide by zero.
        var scene = new SceneDefinition("ui", () => elements = BuildScreen(out centres, out moving));
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene } });
        host.LoadScene(0);
        host.Step(5);
        int frame = 0;
        void Hover()
        {
            // Each button is hovered for three frames before the next, so a round of the ten takes
            // 30 frames.
            host.Input.PointerHover(centres[(frame++ / 3) % centres.Count]);
            host.Step(1);
        }
        List<double> times = Measure.Times(300, 2000, Hover);
        double alloc = Measure.AllocPerCall(2000, Hover);
        var r = new BenchResult("ui-layout")
        {
            Median_ms = Measure.Median(times),
            P95_ms = Measure.Percentile(times, 0.95),
            Alloc_bytes_per_frame = alloc,
        };
        r.Extra["elements"] = elements;
        yield return r;

        // Every rectangle laid out again each frame (the panel moves), text still cached.
        void Move()
        {
            // The panel alternates between x = 0 and x = 4, so its position differs from the frame
            // before. The recorded centres are not updated, but 4 units are little beside a
            // button's half width of 150.
            moving!.AnchoredPosition = new Vector2((frame++ % 2) * 4f, 0f);
            host.Input.PointerHover(centres[frame % centres.Count]);
            host.Step(1);
        }
        List<double> moveTimes = Measure.Times(300, 2000, Move);
        double moveAlloc = Measure.AllocPerCall(2000, Move);
        var m = new BenchResult("ui-relayout")
        {
            Median_ms = Measure.Median(moveTimes),
            P95_ms = Measure.Percentile(moveTimes, 0.95),
            Alloc_bytes_per_frame = moveAlloc,
        };
        m.Extra["elements"] = elements;
        yield return m;

        if (WindowHost.DisplayProblem() != null)
        {
            Console.Error.WriteLine("empina-bench: no display; the ui-draw figures need one (run under xvfb-run).");
            yield break;
        }
        // Runs inside this iterator, so the host is still undisposed while the window uses its
        // engine.
        foreach (BenchResult d in Draw(host, elements, centres))
        {
            yield return d;
        }
    }

    /// <summary>Draws the interface alone (over whatever the buffer holds) and times the draw pass and the whole frame.</summary>
    private sealed class DrawTimer : IFrameRenderer
    {
        public const int Warmup = 60;
        private readonly HeadlessHost host;
        private readonly List<Vector2> centres;
        private readonly Stopwatch sw = new();
        private readonly Stopwatch between = new();
        /// <summary>
        /// Room for 2048 samples is reserved up front, so storing the 600 of a run does not grow
        /// the lists and add to the measured allocations.
        /// </summary>
        public readonly List<double> Draw = new(2048);
        public readonly List<double> Frames = new(2048);
        public long AllocStart;
        public long AllocEnd;
        private int frame;

        public DrawTimer(HeadlessHost host, List<Vector2> centres)
        {
            this.host = host;
            this.centres = centres;
        }

        public void Render(Engine engine, int width, int height)
        {
            if (frame == Warmup)
            {
                // Taken before the first measured draw, which leaves the allocations of the 60
                // warm-up frames out.
                AllocStart = GC.GetAllocatedBytesForCurrentThread();
            }
            sw.Restart();
            UiSystem.Draw(engine, width, height);
            sw.Stop();
            if (frame >= Warmup)
            {
                Draw.Add(sw.Elapsed.TotalMilliseconds);
                // The time since the same point of the previous frame, so it spans a whole frame,
                // including what happens between two Render calls.
                Frames.Add(between.Elapsed.TotalMilliseconds);
            }
            between.Restart();
            float scale = height / 1080f;
            // Centres are in 1080-high coordinates: at a height of 720 button 0's (390, 312)
            // becomes (260, 208).
            host.Input.PointerHover(centres[(frame / 3) % centres.Count] * scale);
            frame++;
            AllocEnd = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Dispose() => UiSystem.ReleaseDeviceResources();
    }

    private static IEnumerable<BenchResult> Draw(HeadlessHost host, int elements, List<Vector2> centres)
    {
        const int frames = 600;
        var timer = new DrawTimer(host, centres);
        // The warm-up is added to the frame count, 660 in all, to leave 600 samples. Vsync is off
        // so that frame times are not tied to the display's refresh.
        int code = WindowHost.Run(host.Engine, new WindowOptions { Title = "empina-bench ui", Width = DrawWidth, Height = DrawHeight, Vsync = false, Frames = frames + DrawTimer.Warmup }, () => timer);
        // An exit code of 0 is not enough: a window closed during the warm-up leaves no samples to
        // take a median from.
        if (code != 0 || timer.Draw.Count == 0)
        {
            Console.Error.WriteLine("empina-bench: the window could not be opened; no ui-draw figures.");
            yield break;
        }
        var r = new BenchResult("ui-draw")
        {
            Median_ms = Measure.Median(timer.Draw),
            P95_ms = Measure.Percentile(timer.Draw, 0.95),
            Alloc_bytes_per_frame = (double)(timer.AllocEnd - timer.AllocStart) / Math.Max(1, timer.Draw.Count - 1),
        };
        r.Extra["elements"] = elements;
        r.Extra["frame_median_ms"] = Measure.Median(timer.Frames.Skip(1).ToList());
        r.Extra["width"] = DrawWidth;
        r.Extra["height"] = DrawHeight;
        yield return r;
    }
}
