using System.Diagnostics;
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;

namespace Empina.Bench;

/// <summary>
/// The renderer in a real 1280×720 window (run it under a virtual display: xvfb-run), vsync off:
/// a city of 3,000 static boxes, 100 moving lit objects and a shadow-casting sun, drawn first with
/// static batching, then with every box drawn on its own, then (the <c>anchor</c> row) the same boxes merged
/// and drawn the plain Raylib way with a simple lit, fogged program and nothing else (<see cref="RenderAnchor"/>),
/// in turns in the same window and run.
/// </summary>
public static class RenderSuite
{
    public const int StaticBoxes = 3000;
    public const int MovingObjects = 100;
    public const int InterfaceElements = 50;

    /// <summary>
    /// Builds <see cref="InterfaceElements"/> interface elements into the scene, so the figures include
    /// interface layout and drawing. Set by the interface toolkit's suite set-up once it exists; until
    /// then the scene has no interface and the "ui_elements" figure says 0.
    /// </summary>
    public static Action<int>? BuildInterface;

    private const int Warmup = 60;

    // After the warm-up, blocks of frames alternate between the two paths, so a change in the machine's
    // load during the run weighs on both alike; the first frames of each block settle and are not counted.
    private const int Block = 40;
    private const int Settle = 5;
    private const int Blocks = 12;
    private const int TotalFrames = Warmup + Block * Blocks;

    /// <summary>
    /// Building chosen by BuildScene and destroyed by Probe at frame 50, to time the merging of a
    /// single cell.
    /// </summary>
    private static SceneObject? demolished;

    private static readonly Vector3 CameraPosition = new(0f, 45f, -60f);
    private static readonly Vector3 CameraTarget = new(0f, 0f, 120f);
    private const float FogStart = 150f;
    private const float FogEnd = 700f;

    /// <summary>How a block of frames is drawn: the game's batched path, each box on its own, or the plain anchor.</summary>
    private enum DrawPath
    {
        Batched,
        Naive,
        Anchor,
    }

    private sealed class Mover : Component
    {
        public Vector3 Center;
        public float Radius;
        public float Speed;
        public float Phase;

        public override void FrameUpdate()
        {
            Phase += Speed * Time.FrameTime;
            Transform.SetPositionAndRotation(
                Center + new Vector3(MathF.Cos(Phase) * Radius, 1.5f + MathF.Sin(Phase * 2f) * 0.5f, MathF.Sin(Phase) * Radius),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, Phase));
        }
    }

    /// <summary>Wraps the renderer: switches the batching off half way and times every frame.</summary>
    private sealed class Probe : IFrameRenderer
    {
        public readonly SceneRenderer Renderer = new();
        public readonly List<double> Batched = new();
        public readonly List<double> Naive = new();
        public readonly List<double> AnchorFrames = new();
        public readonly RenderAnchor Anchor = new();
        public double AnchorCpu;
        public int AnchorCpuFrames;
        public long DrawAlloc;
        public int DrawAllocFrames;
        public int BatchedDrawCalls;
        public int NaiveDrawCalls;
        public int Batches;
        public int Triangles;
        public readonly List<double> Cpu = new();
        public readonly List<double> NaiveDrawCpu = new();
        public readonly List<double> ShadowCpu = new();
        public readonly List<double> ViewCpu = new();
        public readonly List<double> InterfaceCpu = new();
        public readonly List<double> AnchorDrawCpu = new();
        public string? Screenshot;
        public double BatchBuildMs;
        public double CellRebuildMs;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last = -1;
        private double lastCpu = double.NaN;
        private int frame;
        public double BatchedCpu, NaiveCpu;
        public int BatchedCpuFrames, NaiveCpuFrames;

        /// <summary>How a frame draws, and whether it is counted.</summary>
        private static (DrawPath path, bool counted) Phase(int f)
        {
            if (f < Warmup)
            {
                return (DrawPath.Batched, false);
            }
            int block = (f - Warmup) / Block;
            int inBlock = (f - Warmup) % Block;
            return ((DrawPath)(block % 3), inBlock >= Settle);
        }

        public void Render(Engine engine, int width, int height)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            // The time since the last frame's drawing started: a whole frame (update, draw, present).
            if (last >= 0)
            {
                (DrawPath was, bool counted) = Phase(frame - 1);
                if (counted)
                {
                    (was == DrawPath.Batched ? Batched : was == DrawPath.Naive ? Naive : AnchorFrames).Add(now - last);
                }
            }
            double cpuNow = Measure.ProcessCpuMs();
            if (frame > 0 && Phase(frame - 1).counted && double.IsFinite(cpuNow - lastCpu))
            {
                switch (Phase(frame - 1).path)
                {
                    case DrawPath.Batched:
                        BatchedCpu += cpuNow - lastCpu;
                        BatchedCpuFrames++;
                        break;
                    case DrawPath.Naive:
                        NaiveCpu += cpuNow - lastCpu;
                        NaiveCpuFrames++;
                        break;
                    default:
                        AnchorCpu += cpuNow - lastCpu;
                        AnchorCpuFrames++;
                        break;
                }
            }
            lastCpu = cpuNow;
            last = now;
            (DrawPath path, bool count) = Phase(frame);
            bool useBatches = path == DrawPath.Batched;
            if (path == DrawPath.Anchor)
            {
                if (frame == Warmup + Block * 2)
                {
                    // Built once, after the demolition, from what the scene then holds.
                    Anchor.Build(RenderWorld.Of(engine)!.Renderers, -SunForward(), RenderSettings.AmbientColor, RenderSettings.FogColor, FogStart, FogEnd);
                }
                Anchor.Draw(CameraPosition, CameraTarget, 60f, RenderSettings.FogColor);
                if (count)
                {
                    AnchorDrawCpu.Add(clock.Elapsed.TotalMilliseconds - now);
                }
                if (frame == Warmup + Block * 2 + Settle && Screenshot != null)
                {
                    Display.CaptureScreenshot(System.IO.Path.ChangeExtension(Screenshot, null) + "-anchor.png");
                }
                frame++;
                return;
            }
            Renderer.StaticBatching = useBatches;
            if (frame == Warmup && Screenshot != null)
            {
                Display.CaptureScreenshot(Screenshot);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            Renderer.Render(engine, width, height);
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (frame == 0)
            {
                BatchBuildMs = Renderer.Stats.BatchMs;
            }
            if (frame == Warmup - 10 && demolished != null)
            {
                // One building goes: only its cell is merged again.
                SceneObject.Destroy(demolished);
            }
            if (frame > Warmup - 10 && frame < Warmup && Renderer.Stats.BatchesRebuilt > 0)
            {
                CellRebuildMs = Math.Max(CellRebuildMs, Renderer.Stats.BatchMs);
            }
            if (count && useBatches)
            {
                DrawAlloc += after - before;
                DrawAllocFrames++;
                Cpu.Add(clock.Elapsed.TotalMilliseconds - now);
                ShadowCpu.Add(Renderer.Stats.ShadowMs);
                ViewCpu.Add(Renderer.Stats.ViewMs);
                InterfaceCpu.Add(Renderer.Stats.InterfaceMs);
                BatchedDrawCalls = Renderer.Stats.DrawCalls;
                Batches = Renderer.Stats.StaticBatches;
                Triangles = Renderer.Stats.Triangles;
            }
            else if (count)
            {
                NaiveDrawCalls = Renderer.Stats.DrawCalls;
                NaiveDrawCpu.Add(clock.Elapsed.TotalMilliseconds - now);
            }
            frame++;
        }

        public void Dispose()
        {
            Anchor.Dispose();
            Renderer.Dispose();
        }
    }

    private static readonly Quaternion SunRotation = Empina.Platform.Maths.Rotation.Euler(50f, -30f, 0f);

    /// <summary>The way the sun's light travels.</summary>
    private static Vector3 SunForward() => Vector3.Transform(Vector3.UnitZ, SunRotation);

    private static void BuildScene()
    {
        RenderSettings.Reset();
        RenderSettings.FogStart = FogStart;
        RenderSettings.FogEnd = FogEnd;
        var cam = new SceneObject("Camera", CameraPosition);
        cam.Transform.LookAt(CameraTarget);
        cam.AddComponent(new RenderCamera { FarClip = 900f });
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = SunRotation;
        // EMPINA_BENCH_NO_SHADOWS and EMPINA_BENCH_NO_UI leave the shadows or the interface out, to see their share.
        sun.AddComponent(new SunLight { CastShadows = Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_SHADOWS") == null });

        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshHolder { Mesh = Primitives.Plane(1400f, 1400f) });
        // Nothing lies under the ground, so it throws no shadow (it only receives them).
        ground.AddComponent(new MeshRenderer { SharedMaterial = Material.Lit(Color.FromHex("#7DBA6A"), "ground"), IsStatic = true, CastShadows = false });

        Material[] mats =
        {
            Material.Lit(Color.FromHex("#E8624A"), "brick"),
            Material.Lit(Color.FromHex("#F2C14E"), "plaster"),
            Material.Lit(Color.FromHex("#5FAD9E"), "teal"),
            Material.Lit(Color.FromHex("#6C8EBF"), "glass"),
            Material.Lit(Color.FromHex("#D9D4C7"), "concrete"),
        };
        var rnd = new Random(42);
        Mesh[] shapes = { Primitives.Box(new Vector3(6f, 8f, 6f)), Primitives.Box(new Vector3(5f, 16f, 5f)), Primitives.Box(new Vector3(8f, 5f, 7f)), Primitives.Box(new Vector3(4f, 24f, 4f)) };
        int side = (int)MathF.Ceiling(MathF.Sqrt(StaticBoxes));
        const float spacing = 11f;
        for (int i = 0; i < StaticBoxes; i++)
        {
            int gx = i % side, gz = i / side;
            Mesh shape = shapes[rnd.Next(shapes.Length)];
            var o = new SceneObject("building" + i, new Vector3((gx - side / 2) * spacing, shape.Bounds.Extents.Y, gz * spacing - 40f));
            if (i == StaticBoxes / 2)
            {
                demolished = o;
            }
            o.AddComponent(new MeshHolder { Mesh = shape });
            o.AddComponent(new MeshRenderer { SharedMaterial = mats[rnd.Next(mats.Length)], IsStatic = true });
        }
        Mesh car = Primitives.Box(new Vector3(1.8f, 1.4f, 4f));
        Material[] paints = { Material.Lit(Color.FromHex("#FF3B30"), "paint red"), Material.Lit(Color.FromHex("#FFFFFF"), "paint white"), Material.Lit(Color.FromHex("#222831"), "paint black") };
        for (int i = 0; i < MovingObjects; i++)
        {
            var o = new SceneObject("mover" + i);
            o.AddComponent(new MeshHolder { Mesh = car });
            o.AddComponent(new MeshRenderer { SharedMaterial = paints[i % paints.Length] });
            o.AddComponent(new Mover
            {
                Center = new Vector3((float)(rnd.NextDouble() * 200.0 - 100.0), 0f, (float)(rnd.NextDouble() * 200.0)),
                Radius = 3f + (float)rnd.NextDouble() * 10f,
                Speed = 0.5f + (float)rnd.NextDouble(),
                Phase = (float)(rnd.NextDouble() * 6.28),
            });
        }
        if (Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_UI") == null)
        {
            BuildInterface?.Invoke(InterfaceElements);
        }
    }

    public static IEnumerable<BenchResult> Run()
    {
        string? problem = WindowHost.DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine("empina-bench: the render suite needs a window: " + problem);
            yield break;
        }
        var engine = new Engine(new EngineOptions { BuildList = new[] { new SceneDefinition("render bench", BuildScene) } });
        // EMPINA_BENCH_SCREENSHOT=file.png saves a picture of the measured scene.
        var probe = new Probe { Screenshot = Environment.GetEnvironmentVariable("EMPINA_BENCH_SCREENSHOT") };
        int code;
        try
        {
            engine.LoadSceneNow(0);
            Display.Reset();
            Display.Vsync = false;
            code = WindowHost.Run(engine, new WindowOptions
            {
                Width = 1280,
                Height = 720,
                Vsync = false,
                Frames = TotalFrames + 1,
                ReadGraphicsFromDriver = true,
            }, () => probe);
        }
        finally
        {
            engine.Dispose();
        }
        if (code != 0 || probe.Batched.Count == 0 || probe.Naive.Count == 0 || probe.AnchorFrames.Count == 0)
        {
            Console.Error.WriteLine($"empina-bench: the render suite's window failed (exit code {code}).");
            yield break;
        }
        double median = Measure.Median(probe.Batched);
        double naiveMedian = Measure.Median(probe.Naive);
        var r = new BenchResult("render")
        {
            Median_ms = median,
            P95_ms = Measure.Percentile(probe.Batched, 0.95),
            Alloc_bytes_per_frame = probe.DrawAllocFrames > 0 ? (double)probe.DrawAlloc / probe.DrawAllocFrames : double.NaN,
        };
        r.Extra["fps"] = 1000.0 / median;
        r.Extra["draw_calls"] = probe.BatchedDrawCalls;
        r.Extra["static_batches"] = probe.Batches;
        r.Extra["triangles"] = probe.Triangles;
        r.Extra["naive_fps"] = 1000.0 / naiveMedian;
        r.Extra["naive_draw_calls"] = probe.NaiveDrawCalls;
        r.Extra["batched_vs_naive_ratio"] = naiveMedian / median;
        r.Extra["draw_cpu_ms"] = Measure.Median(probe.Cpu);
        r.Extra["naive_draw_cpu_ms"] = Measure.Median(probe.NaiveDrawCpu);
        // Processor time of every thread (the driver's drawing threads too) per frame: the work a frame
        // costs, whatever else the machine is doing.
        r.Extra["process_cpu_ms_per_frame"] = probe.BatchedCpuFrames > 0 ? probe.BatchedCpu / probe.BatchedCpuFrames : double.NaN;
        r.Extra["naive_process_cpu_ms_per_frame"] = probe.NaiveCpuFrames > 0 ? probe.NaiveCpu / probe.NaiveCpuFrames : double.NaN;
        r.Extra["shadow_cpu_ms"] = Measure.Median(probe.ShadowCpu);
        r.Extra["view_cpu_ms"] = Measure.Median(probe.ViewCpu);
        r.Extra["interface_cpu_ms"] = Measure.Median(probe.InterfaceCpu);
        r.Extra["batch_build_ms"] = probe.BatchBuildMs;
        r.Extra["cell_rebuild_ms"] = probe.CellRebuildMs;
        r.Extra["msaa"] = WindowHost.LikelySoftwareRendering() ? 0 : 4;
        r.Extra["shadow_map"] = probe.Renderer.ShadowMapInUse;
        r.Extra["static_boxes"] = StaticBoxes;
        r.Extra["moving_objects"] = MovingObjects;
        r.Extra["ui_elements"] = BuildInterface != null && Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_UI") == null ? InterfaceElements : 0;
        double anchorMedian = Measure.Median(probe.AnchorFrames);
        // At least 1: the game's whole frame (shadows, movers, interface) keeps up with the plain path.
        r.Extra["fps_vs_anchor"] = anchorMedian / median;
        yield return r;

        var a = new BenchResult("anchor")
        {
            Median_ms = anchorMedian,
            P95_ms = Measure.Percentile(probe.AnchorFrames, 0.95),
            Alloc_bytes_per_frame = double.NaN,
        };
        a.Extra["fps"] = 1000.0 / anchorMedian;
        a.Extra["draw_cpu_ms"] = Measure.Median(probe.AnchorDrawCpu);
        a.Extra["draw_calls"] = probe.Anchor.MeshCount;
        a.Extra["triangles"] = probe.Anchor.Triangles;
        a.Extra["process_cpu_ms_per_frame"] = probe.AnchorCpuFrames > 0 ? probe.AnchorCpu / probe.AnchorCpuFrames : double.NaN;
        a.Extra["shadow_map"] = 0;
        yield return a;
    }
}
