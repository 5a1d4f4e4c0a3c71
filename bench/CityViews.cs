using System.Diagnostics;
using System.Numerics;
using Empina.Content.City;
using Empina.Content.Procedural;
using Empina.Content.World;
using Empina.Game.Graphics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;

namespace Empina.Bench;

/// <summary>
/// The city drawn in a real 1280×720 window (run it under a virtual display: xvfb-run), vsync off,
/// render scale 1, from a chase camera about 3 m behind and 1.5 m above a rider who rides on: down a
/// street, through a street corner and across the plaza by day, then down a street of the snowy night;
/// three police cars with their lights flashing drive towards the rider 14 to 30 m ahead, and three traffic cars
/// drive ahead of him, two in his lane and one coming the other way.
/// Between the views the day city is loaded again a few times, to time a load after the first one
/// (the scene's objects, then its first frame: merging the static cells and handing them to the driver).
/// </summary>
internal static class CityViews
{
    public const int Width = 1280;
    public const int Height = 720;

    // After a load the physics world settles for some seventy steps (its contacts and islands are made):
    // a view is measured once that is over.
    private const int Warmup = 90;
    private const int Settle = 12;
    private const int Measured = 150;
    private const int Reloads = 3;
    private const int Turns = 6;

    /// <summary>Where a view starts and how the rider moves through it (metres, degrees, per second).</summary>
    private sealed record View(string name, int scene, Vector2 start, float yaw, float speed, float turn, GraphicsPreset? preset = null, float? scale = null);

    private static readonly View[] Views =
    {
        new("street", 0, new Vector2(-20f, -45f - CityLayout.LaneOffset), 90f, 8f, 0f),
        new("corner", 0, new Vector2(36f, -45f - CityLayout.LaneOffset), 90f, 5f, -24f),
        new("plaza", 0, new Vector2(-28f, -28f), 45f, 4f, 6f),
        new("event_street", 1, new Vector2(-20f, -45f - CityLayout.LaneOffset), 90f, 8f, 0f),
        // The street again with each device tier's preset (resolution, render distance, materials, shadows;
        // the frame-rate cap is left off, to see what each can do), then at half resolution alone.
        new("preset_weak", 0, new Vector2(-20f, -45f - CityLayout.LaneOffset), 90f, 8f, 0f, PerformanceManager.Low),
        new("preset_medium", 0, new Vector2(-20f, -45f - CityLayout.LaneOffset), 90f, 8f, 0f, PerformanceManager.Medium),
        new("preset_high", 0, new Vector2(-20f, -45f - CityLayout.LaneOffset), 90f, 8f, 0f, PerformanceManager.High),
        new("scale_half", 0, new Vector2(-20f, -45f - CityLayout.LaneOffset), 90f, 8f, 0f, PerformanceManager.High, 0.5f),
        new("scale_full", 0, new Vector2(-20f, -45f - CityLayout.LaneOffset), 90f, 8f, 0f, PerformanceManager.High, 1f),
    };

    /// <summary>The view's resolution scale of a preset's resolution row.</summary>
    private static float ScaleOf(GraphicsPreset p) => p.resolution switch
    {
        0 => 0.5f,
        1 => 0.75f,
        _ => 1f,
    };

    /// <summary>Applies a preset to the bench's scene as the game's graphics settings would.</summary>
    private static void Apply(View v)
    {
        if (v.preset is not GraphicsPreset p)
        {
            return;
        }
        Display.renderScale = v.scale ?? ScaleOf(p);
        CameraRenderDistanceManager distances = Content.Scenes.SessionScene.RenderDistances();
        if (RenderCamera.main is RenderCamera cam)
        {
            cam.farClip = p.renderDistance switch
            {
                RenderDistance.Low => distances.lowDistance,
                RenderDistance.Medium => distances.mediumDistance,
                _ => distances.highDistance,
            };
        }
        if (SunLight.active is SunLight sun)
        {
            sun.castShadows = p.shadows;
        }
        MaterialSwitcher? materials = SceneObject.FindComponent<MaterialSwitcher>();
        if (p.material == 0)
        {
            materials?.SwitchToLowMaterials();
        }
        else
        {
            materials?.SwitchToNormalMaterials();
        }
    }

    /// <summary>Moves the rider through the current view and keeps the camera behind and above it.</summary>
    private sealed class Chase : Component
    {
        public static View view = Views[0];
        public static bool restart = true;
        public Transform rider = null!;
        public Transform cam = null!;
        public CityLayout layout = null!;

        /// <summary>Police cars with their lights flashing, kept in view ahead of the rider.</summary>
        public Transform[] police = Array.Empty<Transform>();

        /// <summary>Traffic cars in the rider's lane ahead of him, going his way, their brake lights on and off.</summary>
        public Transform[] traffic = Array.Empty<Transform>();
        private static readonly bool frozen = Environment.GetEnvironmentVariable("EMPINA_BENCH_FREEZE") != null;
        private Vector2 at;
        private float yaw;

        public override void LateFrameUpdate()
        {
            if (restart)
            {
                restart = false;
                at = view.start;
                yaw = view.yaw;
            }
            // EMPINA_BENCH_FREEZE holds the rider at the start of each view, for pictures to compare.
            float dt = frozen ? 0f : MathF.Min(Time.frameTime, 0.1f);
            yaw += view.turn * dt;
            var forward = new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
            at += forward * view.speed * dt;
            var p = new Vector3(at.X, layout.SurfaceHeight(at.X, at.Y), at.Y);
            Quaternion rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            rider.SetPositionAndRotation(p, rot);
            var f3 = new Vector3(forward.X, 0f, forward.Y);
            // The seat is about 0.8 m up: the camera 1.5 m above the rider and 3 m behind.
            cam.position = p + new Vector3(0f, 2.3f, 0f) - f3 * 3f;
            cam.LookAt(p + new Vector3(0f, 1.2f, 0f) + f3 * 8f);
            var right = new Vector3(f3.Z, 0f, -f3.X);
            for (int i = 0; i < police.Length; i++)
            {
                // In a column down the middle of the road, 14 m, 22 m and 30 m ahead, coming the other way.
                Vector3 c = p + f3 * (14f + 8f * i) - right * (CityLayout.LaneOffset + (i % 2) * 1.2f);
                c.Y = layout.SurfaceHeight(c.X, c.Z);
                police[i].SetPositionAndRotation(c, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            }
            for (int i = 0; i < traffic.Length; i++)
            {
                // In the rider's lane, 12 m and 26 m ahead, and one in the next lane 40 m ahead.
                Vector3 c = p + f3 * (12f + 14f * i) + right * (i == 2 ? -2f * CityLayout.LaneOffset : 0f);
                c.Y = layout.SurfaceHeight(c.X, c.Z);
                traffic[i].SetPositionAndRotation(c, i == 2 ? rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : rot);
            }
        }
    }

    private static SceneDefinition Scene(string name, CityBuildOptions options) => new(name, () =>
    {
        CityLighting.Apply(options.look);
        CityLighting.CreateSun(options.look);
        CityBuildResult city = CityBuilder.Build(options);
        CityMaterials set = CityMaterials.For(options.look);
        new SceneObject("Materials").AddComponent(new MaterialSwitcher { normalMaterials = set.normalSet.ToList(), lowMaterials = set.lowSet.ToList() });
        var cam = new SceneObject("Main Camera");
        cam.AddComponent(new RenderCamera { farClip = 800f });
        BikeBuild bike = BikeModels.Build(Paints.Get(0));
        RiderModel.Build(bike);
        // Three police cars of the game, their lights flashing (their chase itself is measured headless);
        // EMPINA_BENCH_NO_POLICE leaves them out, for the views as they were without them.
        var police = new Transform[Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_POLICE") != null ? 0 : 3];
        for (int i = 0; i < police.Length; i++)
        {
            SceneObject car = Empina.Content.Templates.PoliceCars.Build("Police" + i, new Pose(Vector3.Zero, 0f), new Empina.Content.Templates.PoliceCarSettings(), null);
            car.GetComponent<Empina.Game.Enemies.PoliceAI>()!.enabled = false;
            car.GetComponent<Empina.Game.Enemies.CarAgent>()!.enabled = false;
            car.GetComponent<Empina.Game.Enemies.PoliceLights>()!.flashing = true;
            car.SetActive(true);
            police[i] = car.transform;
        }
        // Three traffic cars of the game (their driving is measured headless); EMPINA_BENCH_NO_TRAFFIC leaves them out.
        var traffic = new Transform[Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_TRAFFIC") != null ? 0 : 3];
        for (int i = 0; i < traffic.Length; i++)
        {
            Empina.Content.Templates.TrafficCar car = Empina.Content.Templates.TrafficCars.Build("Traffic" + i, i, new Pose(Vector3.Zero, 0f),
                new[] { Vector3.Zero }, false, new Empina.Content.Templates.TrafficSettings(), new List<Vector3>(), null, null, null);
            car.ai.enabled = false;
            car.car.GetComponent<Empina.Game.Enemies.CarAgent>()!.enabled = false;
            car.car.SetActive(true);
            traffic[i] = car.car.transform;
        }
        var chase = new SceneObject("Chase");
        chase.AddComponent(new Chase { rider = bike.root.transform, cam = cam.transform, layout = city.layout, police = police, traffic = traffic });
        // The game's own interface over the view, as in a ride: the play screen with its clock, purse,
        // driving buttons and the minimap of the streets round the rider (the other screens are built too, hidden).
        new SceneObject("LocalizationManager").AddComponent(new Empina.Game.Ui.LocalizationManager());
        var rides = new SceneObject("Session").AddComponent(new Empina.Game.Session.DeliveryManager { player = bike.root });
        Empina.Content.Screens.GameplayUi.Build(new Empina.Content.Screens.GameplayUiRefs
        {
            deliveryManager = rides,
            cityLayout = city.layout,
            cityRegion = options.region,
        });
    });

    private enum Step
    {
        Warmup,
        Settle,
        Measure,
        Reload,
        LoadEvent,
    }

    private sealed class Figures
    {
        public readonly List<double> frameMs = new(Measured + 1);
        public readonly List<double> updateMs = new(Measured + 1);
        public readonly List<double> physicsMs = new(Measured + 1);
        public readonly List<double> drawCpuMs = new(Measured + 1);
        public readonly List<double> shadowCpuMs = new(Measured + 1);
        public readonly List<double> viewCpuMs = new(Measured + 1);
        public readonly List<double> upscaleCpuMs = new(Measured + 1);
        public readonly List<double> interfaceCpuMs = new(Measured + 1);

        public int staticTiles;
        public int staticRanges;
        public int shadowRefreshes;
        public double processCpuMs;
        public int processCpuFrames;
        public long allocBytes;
        public long drawAllocBytes;
        public int drawCalls;
        public int staticDrawCalls;
        public int shadowDrawCalls;
        public int triangles;
        public int ownTriangles;
        public int shadowTriangles;
        public int staticBatches;
        public int visibleRenderers;
    }

    /// <summary>Wraps the renderer, walks through the views and times every frame.</summary>
    private sealed class Probe : IFrameRenderer
    {
        public readonly SceneRenderer renderer = new();
        public readonly Dictionary<string, Figures> figures = new();
        public readonly List<double> loadMs = new();
        public double updateMs;
        public double physicsMs;
        public string? screenshotFolder;
        public bool done;
        private readonly Engine engine;
        private readonly List<(Step step, View view, int frames)> plan = new();
        private int planIndex;
        private int inStep;
        private long lastStamp;
        private double lastCpu = double.NaN;
        private long lastAlloc;
        private bool reloadPending;

        public Probe(Engine engine)
        {
            this.engine = engine;
            plan.Add((Step.Warmup, Views[0], Warmup));
            int scene = 0;
            foreach (View v in Views)
            {
                if (v.scene != scene)
                {
                    scene = v.scene;
                    plan.Add((Step.LoadEvent, v, 1));
                    plan.Add((Step.Warmup, v, Warmup));
                }
                else if (v == Views[0])
                {
                    for (int i = 0; i < Reloads; i++)
                    {
                        plan.Add((Step.Reload, v, 1));
                        plan.Add((Step.Warmup, v, 4));
                    }
                    plan.Add((Step.Warmup, v, Warmup));
                }
                if (v.preset != null)
                {
                    continue;
                }
                plan.Add((Step.Settle, v, Settle));
                plan.Add((Step.Measure, v, Measured));
            }
            // The presets, then half and full resolution, each set in turns over the same stretch of street,
            // so a change in the machine's load during the run weighs on all of a set alike.
            foreach (string set in new[] { "preset_", "scale_" })
            {
                View[] turns = Views.Where(v => v.name.StartsWith(set, StringComparison.Ordinal)).ToArray();
                for (int i = 0; i < Turns; i++)
                {
                    foreach (View v in turns)
                    {
                        plan.Add((Step.Settle, v, Settle));
                        plan.Add((Step.Measure, v, Measured / Turns * 2));
                    }
                }
            }
        }

        public int TotalFrames => plan.Sum(p => p.frames) + 1;

        public void Render(Engine engine, int width, int height)
        {
            long now = Stopwatch.GetTimestamp();
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            (Step step, View view, int frames) = plan[Math.Min(planIndex, plan.Count - 1)];
            // The frame that ends now (update, draw, present) belongs to the step it was drawn in.
            // The frame that loaded the next scene is that load's, not the view's.
            double cpu = Measure.ProcessCpuMs();
            if (lastStamp != 0 && previous.step == Step.Measure && !loadedThisFrame)
            {
                Figures f = Of(previous.view.name);
                f.frameMs.Add(Stopwatch.GetElapsedTime(lastStamp, now).TotalMilliseconds);
                f.allocBytes += alloc - lastAlloc;
                f.updateMs.Add(updateMs);
                f.physicsMs.Add(physicsMs);
                if (double.IsFinite(cpu - lastCpu))
                {
                    f.processCpuMs += cpu - lastCpu;
                    f.processCpuFrames++;
                }
            }
            lastCpu = cpu;
            if (reloadPending)
            {
                reloadPending = false;
                // The scene's objects were made in the update of this frame; its first drawing follows.
                pendingLoad = engine.lastSceneLoadMs;
            }

            long drawAlloc0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            renderer.Render(engine, width, height);
            double drawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long drawAlloc = GC.GetAllocatedBytesForCurrentThread() - drawAlloc0;
            if (pendingLoad >= 0)
            {
                loadMs.Add(pendingLoad + drawMs);
                pendingLoad = -1;
            }
            if (step == Step.Measure)
            {
                Figures f = Of(view.name);
                f.drawCpuMs.Add(drawMs);
                f.shadowCpuMs.Add(renderer.stats.shadowMs);
                f.viewCpuMs.Add(renderer.stats.viewMs);
                f.upscaleCpuMs.Add(renderer.stats.upscaleMs);
                f.interfaceCpuMs.Add(renderer.stats.interfaceMs);

                f.staticTiles = renderer.stats.staticTiles;
                f.staticRanges = renderer.stats.staticRanges;
                f.shadowRefreshes += renderer.stats.shadowCacheRefreshed ? 1 : 0;
                f.drawAllocBytes += drawAlloc;
                f.drawCalls = renderer.stats.drawCalls;
                f.staticDrawCalls = renderer.stats.staticDrawCalls;
                f.shadowDrawCalls = renderer.stats.shadowDrawCalls;
                f.triangles = renderer.stats.triangles;
                f.ownTriangles = renderer.stats.ownTriangles;
                f.shadowTriangles = renderer.stats.shadowTriangles;
                f.staticBatches = renderer.stats.staticBatches;
                f.visibleRenderers = renderer.stats.visibleRenderers;
                if (inStep == frames / 2 && screenshotFolder != null)
                {
                    Display.CaptureScreenshot(Path.Combine(screenshotFolder, "city-" + view.name + ".png"));
                }
            }
            previous = (step, view);
            loadedThisFrame = false;
            lastStamp = now;
            lastAlloc = alloc;
            Advance();
        }

        private (Step step, View view) previous;
        private bool loadedThisFrame;
        private double pendingLoad = -1;

        private void Advance()
        {
            inStep++;
            if (planIndex >= plan.Count || inStep < plan[planIndex].frames)
            {
                return;
            }
            planIndex++;
            inStep = 0;
            if (planIndex >= plan.Count)
            {
                done = true;
                return;
            }
            (Step step, View view, _) = plan[planIndex];
            Chase.view = view;
            Chase.restart = step is Step.Settle or Step.Reload or Step.LoadEvent;
            if (step == Step.Settle)
            {
                Apply(view);
            }
            if (step is Step.Reload or Step.LoadEvent)
            {
                engine.LoadScene(view.scene);
                reloadPending = step == Step.Reload;
                loadedThisFrame = true;
            }
        }

        private Figures Of(string name)
        {
            if (!figures.TryGetValue(name, out Figures? f))
            {
                f = new Figures();
                figures[name] = f;
            }
            return f;
        }

        public void Dispose() => renderer.Dispose();
    }

    public static IEnumerable<BenchResult> Run()
    {
        string? problem = WindowHost.DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine("empina-bench: the city suite's views need a window: " + problem);
            yield break;
        }
        // The game's resource folder (language table, sounds), as the play screen reads it.
        var resources = new ResourceFolder(Path.Combine(AppContext.BaseDirectory, "Resources"));
        Empina.Content.EmpinaGame.RegisterResources(resources);
        var engine = new Engine(new EngineOptions
        {
            buildList = new[]
            {
                Scene("city", new CityBuildOptions()),
                Scene("event", CityBuildOptions.SnowyEvent()),
            },
            resources = resources,
        });
        var probe = new Probe(engine) { screenshotFolder = Environment.GetEnvironmentVariable("EMPINA_BENCH_SCREENSHOTS") };
        long frameStart = 0;
        engine.AddStartOfFrameHook(() => frameStart = Stopwatch.GetTimestamp());
        engine.AddEndOfFrameHook(() =>
        {
            probe.updateMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            probe.physicsMs = engine.physics.lastStepMs * engine.lastPhysicsSteps;
        });
        int code;
        try
        {
            engine.LoadSceneNow(0);
            Display.Reset();
            Display.vsync = false;
            Display.renderScale = 1f;
            code = WindowHost.Run(engine, new WindowOptions
            {
                width = Width,
                height = Height,
                vsync = false,
                frames = probe.TotalFrames,
                readGraphicsFromDriver = true,
            }, () => probe);
        }
        finally
        {
            engine.Dispose();
            Display.Reset();
        }
        if (code != 0 || !probe.done)
        {
            Console.Error.WriteLine($"empina-bench: the city suite's window failed (exit code {code}).");
            yield break;
        }
        foreach (string name in probe.figures.Keys)
        {
            Figures f = probe.figures[name];
            if (f.frameMs.Count == 0)
            {
                continue;
            }
            double median = Measure.Median(f.frameMs);
            var r = new BenchResult("city_view_" + name)
            {
                median_ms = median,
                p95_ms = Measure.Percentile(f.frameMs, 0.95),
                alloc_bytes_per_frame = (double)f.allocBytes / f.frameMs.Count,
            };
            r.extra["fps"] = 1000.0 / median;
            r.extra["draw_calls"] = f.drawCalls;
            r.extra["static_draw_calls"] = f.staticDrawCalls;
            r.extra["shadow_draw_calls"] = f.shadowDrawCalls;
            r.extra["static_batches"] = f.staticBatches;
            r.extra["visible_renderers"] = f.visibleRenderers;
            r.extra["triangles"] = f.triangles;
            r.extra["own_triangles"] = f.ownTriangles;
            r.extra["shadow_triangles"] = f.shadowTriangles;
            r.extra["update_ms"] = Measure.Median(f.updateMs);
            r.extra["physics_ms"] = Measure.Median(f.physicsMs);
            r.extra["draw_cpu_ms"] = Measure.Median(f.drawCpuMs);
            // Processor time of every thread (the driver's drawing threads too) per frame.
            r.extra["process_cpu_ms_per_frame"] = f.processCpuFrames > 0 ? f.processCpuMs / f.processCpuFrames : double.NaN;
            r.extra["shadow_cpu_ms"] = Measure.Median(f.shadowCpuMs);
            r.extra["view_cpu_ms"] = Measure.Median(f.viewCpuMs);
            r.extra["upscale_cpu_ms"] = Measure.Median(f.upscaleCpuMs);
            r.extra["interface_cpu_ms"] = Measure.Median(f.interfaceCpuMs);

            r.extra["static_tiles"] = f.staticTiles;
            r.extra["static_ranges"] = f.staticRanges;
            r.extra["shadow_cache_refreshes"] = f.shadowRefreshes;
            r.extra["draw_alloc_bytes_per_frame"] = (double)f.drawAllocBytes / f.drawCpuMs.Count;
            View view = Views.First(v => v.name == name);
            r.extra["render_scale"] = view.preset is GraphicsPreset gp ? view.scale ?? ScaleOf(gp) : 1f;
            if (view.preset is GraphicsPreset p)
            {
                CameraRenderDistanceManager d = Content.Scenes.SessionScene.RenderDistances();
                r.extra["far_clip"] = p.renderDistance == RenderDistance.Low ? d.lowDistance : p.renderDistance == RenderDistance.Medium ? d.mediumDistance : d.highDistance;
                r.extra["low_materials"] = p.material == 0 ? 1 : 0;
                r.extra["shadows"] = p.shadows ? 1 : 0;
            }
            r.extra["width"] = Width;
            r.extra["height"] = Height;
            yield return r;
        }
        if (probe.loadMs.Count > 0)
        {
            var load = new BenchResult("city_load_window")
            {
                median_ms = Measure.Median(probe.loadMs),
                p95_ms = Measure.Percentile(probe.loadMs, 0.95),
            };
            load.extra["loads"] = probe.loadMs.Count;
            yield return load;
        }
    }
}
