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
    public static Action<int>? buildInterface;

    private const int Warmup = 60;

    // After the warm-up, blocks of frames alternate between the two paths, so a change in the machine's
    // load during the run weighs on both alike; the first frames of each block settle and are not counted.
    private const int Block = 40;
    private const int Settle = 5;
    private const int Blocks = 12;
    private const int TotalFrames = Warmup + Block * Blocks;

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
        public Vector3 center;
        public float radius;
        public float speed;
        public float phase;

        public override void FrameUpdate()
        {
            phase += speed * Time.frameTime;
            transform.SetPositionAndRotation(
                center + new Vector3(MathF.Cos(phase) * radius, 1.5f + MathF.Sin(phase * 2f) * 0.5f, MathF.Sin(phase) * radius),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase));
        }
    }

    /// <summary>Wraps the renderer: switches the batching off half way and times every frame.</summary>
    private sealed class Probe : IFrameRenderer
    {
        public readonly SceneRenderer renderer = new();
        public readonly List<double> batched = new();
        public readonly List<double> naive = new();
        public readonly List<double> anchorFrames = new();
        public readonly RenderAnchor anchor = new();
        public double anchorCpu;
        public int anchorCpuFrames;
        public long drawAlloc;
        public int drawAllocFrames;
        public int batchedDrawCalls;
        public int naiveDrawCalls;
        public int batches;
        public int triangles;
        public readonly List<double> cpu = new();
        public readonly List<double> naiveDrawCpu = new();
        public readonly List<double> shadowCpu = new();
        public readonly List<double> viewCpu = new();
        public string? screenshot;
        public double batchBuildMs;
        public double cellRebuildMs;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last = -1;
        private double lastCpu = double.NaN;
        private int frame;
        public double batchedCpu, naiveCpu;
        public int batchedCpuFrames, naiveCpuFrames;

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
                    (was == DrawPath.Batched ? batched : was == DrawPath.Naive ? naive : anchorFrames).Add(now - last);
                }
            }
            double cpuNow = Measure.ProcessCpuMs();
            if (frame > 0 && Phase(frame - 1).counted && double.IsFinite(cpuNow - lastCpu))
            {
                switch (Phase(frame - 1).path)
                {
                    case DrawPath.Batched:
                        batchedCpu += cpuNow - lastCpu;
                        batchedCpuFrames++;
                        break;
                    case DrawPath.Naive:
                        naiveCpu += cpuNow - lastCpu;
                        naiveCpuFrames++;
                        break;
                    default:
                        anchorCpu += cpuNow - lastCpu;
                        anchorCpuFrames++;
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
                    anchor.Build(RenderWorld.Of(engine)!.Renderers, -SunForward(), RenderSettings.ambientColor, RenderSettings.fogColor, FogStart, FogEnd);
                }
                anchor.Draw(CameraPosition, CameraTarget, 60f, RenderSettings.fogColor);
                if (frame == Warmup + Block * 2 + Settle && screenshot != null)
                {
                    Display.CaptureScreenshot(System.IO.Path.ChangeExtension(screenshot, null) + "-anchor.png");
                }
                frame++;
                return;
            }
            renderer.staticBatching = useBatches;
            if (frame == Warmup && screenshot != null)
            {
                Display.CaptureScreenshot(screenshot);
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Render(engine, width, height);
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (frame == 0)
            {
                batchBuildMs = renderer.stats.batchMs;
            }
            if (frame == Warmup - 10 && demolished != null)
            {
                // One building goes: only its cell is merged again.
                SceneObject.Destroy(demolished);
            }
            if (frame > Warmup - 10 && frame < Warmup && renderer.stats.batchesRebuilt > 0)
            {
                cellRebuildMs = Math.Max(cellRebuildMs, renderer.stats.batchMs);
            }
            if (count && useBatches)
            {
                drawAlloc += after - before;
                drawAllocFrames++;
                cpu.Add(clock.Elapsed.TotalMilliseconds - now);
                shadowCpu.Add(renderer.stats.shadowMs);
                viewCpu.Add(renderer.stats.viewMs);
                batchedDrawCalls = renderer.stats.drawCalls;
                batches = renderer.stats.staticBatches;
                triangles = renderer.stats.triangles;
            }
            else if (count)
            {
                naiveDrawCalls = renderer.stats.drawCalls;
                naiveDrawCpu.Add(clock.Elapsed.TotalMilliseconds - now);
            }
            frame++;
        }

        public void Dispose()
        {
            anchor.Dispose();
            renderer.Dispose();
        }
    }

    private static readonly Quaternion SunRotation = Empina.Platform.Maths.Rotation.Euler(50f, -30f, 0f);

    /// <summary>The way the sun's light travels.</summary>
    private static Vector3 SunForward() => Vector3.Transform(Vector3.UnitZ, SunRotation);

    private static void BuildScene()
    {
        RenderSettings.Reset();
        RenderSettings.fogStart = FogStart;
        RenderSettings.fogEnd = FogEnd;
        var cam = new SceneObject("Camera", CameraPosition);
        cam.transform.LookAt(CameraTarget);
        cam.AddComponent(new RenderCamera { farClip = 900f });
        var sun = new SceneObject("Sun");
        sun.transform.rotation = SunRotation;
        // EMPINA_BENCH_NO_SHADOWS and EMPINA_BENCH_NO_UI leave the shadows or the interface out, to see their share.
        sun.AddComponent(new SunLight { castShadows = Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_SHADOWS") == null });

        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshHolder { mesh = Primitives.Plane(1400f, 1400f) });
        // Nothing lies under the ground, so it throws no shadow (it only receives them).
        ground.AddComponent(new MeshRenderer { sharedMaterial = Material.Lit(Color.FromHex("#7DBA6A"), "ground"), isStatic = true, castShadows = false });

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
            var o = new SceneObject("building" + i, new Vector3((gx - side / 2) * spacing, shape.bounds.extents.Y, gz * spacing - 40f));
            if (i == StaticBoxes / 2)
            {
                demolished = o;
            }
            o.AddComponent(new MeshHolder { mesh = shape });
            o.AddComponent(new MeshRenderer { sharedMaterial = mats[rnd.Next(mats.Length)], isStatic = true });
        }
        Mesh car = Primitives.Box(new Vector3(1.8f, 1.4f, 4f));
        Material[] paints = { Material.Lit(Color.FromHex("#FF3B30"), "paint red"), Material.Lit(Color.FromHex("#FFFFFF"), "paint white"), Material.Lit(Color.FromHex("#222831"), "paint black") };
        for (int i = 0; i < MovingObjects; i++)
        {
            var o = new SceneObject("mover" + i);
            o.AddComponent(new MeshHolder { mesh = car });
            o.AddComponent(new MeshRenderer { sharedMaterial = paints[i % paints.Length] });
            o.AddComponent(new Mover
            {
                center = new Vector3((float)(rnd.NextDouble() * 200.0 - 100.0), 0f, (float)(rnd.NextDouble() * 200.0)),
                radius = 3f + (float)rnd.NextDouble() * 10f,
                speed = 0.5f + (float)rnd.NextDouble(),
                phase = (float)(rnd.NextDouble() * 6.28),
            });
        }
        if (Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_UI") == null)
        {
            buildInterface?.Invoke(InterfaceElements);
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
        var engine = new Engine(new EngineOptions { buildList = new[] { new SceneDefinition("render bench", BuildScene) } });
        // EMPINA_BENCH_SCREENSHOT=file.png saves a picture of the measured scene.
        var probe = new Probe { screenshot = Environment.GetEnvironmentVariable("EMPINA_BENCH_SCREENSHOT") };
        int code;
        try
        {
            engine.LoadSceneNow(0);
            Display.Reset();
            Display.vsync = false;
            code = WindowHost.Run(engine, new WindowOptions
            {
                width = 1280,
                height = 720,
                vsync = false,
                frames = TotalFrames + 1,
                readGraphicsFromDriver = true,
            }, () => probe);
        }
        finally
        {
            engine.Dispose();
        }
        if (code != 0 || probe.batched.Count == 0 || probe.naive.Count == 0 || probe.anchorFrames.Count == 0)
        {
            Console.Error.WriteLine($"empina-bench: the render suite's window failed (exit code {code}).");
            yield break;
        }
        double median = Measure.Median(probe.batched);
        double naiveMedian = Measure.Median(probe.naive);
        var r = new BenchResult("render")
        {
            median_ms = median,
            p95_ms = Measure.Percentile(probe.batched, 0.95),
            alloc_bytes_per_frame = probe.drawAllocFrames > 0 ? (double)probe.drawAlloc / probe.drawAllocFrames : double.NaN,
        };
        r.extra["fps"] = 1000.0 / median;
        r.extra["draw_calls"] = probe.batchedDrawCalls;
        r.extra["static_batches"] = probe.batches;
        r.extra["triangles"] = probe.triangles;
        r.extra["naive_fps"] = 1000.0 / naiveMedian;
        r.extra["naive_draw_calls"] = probe.naiveDrawCalls;
        r.extra["batched_vs_naive_ratio"] = naiveMedian / median;
        r.extra["draw_cpu_ms"] = Measure.Median(probe.cpu);
        r.extra["naive_draw_cpu_ms"] = Measure.Median(probe.naiveDrawCpu);
        // Processor time of every thread (the driver's drawing threads too) per frame: the work a frame
        // costs, whatever else the machine is doing.
        r.extra["process_cpu_ms_per_frame"] = probe.batchedCpuFrames > 0 ? probe.batchedCpu / probe.batchedCpuFrames : double.NaN;
        r.extra["naive_process_cpu_ms_per_frame"] = probe.naiveCpuFrames > 0 ? probe.naiveCpu / probe.naiveCpuFrames : double.NaN;
        r.extra["shadow_cpu_ms"] = Measure.Median(probe.shadowCpu);
        r.extra["view_cpu_ms"] = Measure.Median(probe.viewCpu);
        r.extra["batch_build_ms"] = probe.batchBuildMs;
        r.extra["cell_rebuild_ms"] = probe.cellRebuildMs;
        r.extra["msaa"] = WindowHost.LikelySoftwareRendering() ? 0 : 4;
        r.extra["shadow_map"] = probe.renderer.shadowMapInUse;
        r.extra["static_boxes"] = StaticBoxes;
        r.extra["moving_objects"] = MovingObjects;
        r.extra["ui_elements"] = buildInterface != null && Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_UI") == null ? InterfaceElements : 0;
        double anchorMedian = Measure.Median(probe.anchorFrames);
        // At least 1: the game's whole frame (shadows, movers, interface) keeps up with the plain path.
        r.extra["fps_vs_anchor"] = anchorMedian / median;
        yield return r;

        var a = new BenchResult("anchor")
        {
            median_ms = anchorMedian,
            p95_ms = Measure.Percentile(probe.anchorFrames, 0.95),
            alloc_bytes_per_frame = double.NaN,
        };
        a.extra["fps"] = 1000.0 / anchorMedian;
        a.extra["draw_calls"] = probe.anchor.MeshCount;
        a.extra["triangles"] = probe.anchor.Triangles;
        a.extra["process_cpu_ms_per_frame"] = probe.anchorCpuFrames > 0 ? probe.anchorCpu / probe.anchorCpuFrames : double.NaN;
        a.extra["shadow_map"] = 0;
        yield return a;
    }
}
