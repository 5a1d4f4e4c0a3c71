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
    private sealed record View(string Name, int Scene, Vector2 Start, float Yaw, float Speed, float Turn, GraphicsPreset? Preset = null, float? Scale = null);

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
        if (v.Preset is not GraphicsPreset p)
        {
            return;
        }
        Display.RenderScale = v.Scale ?? ScaleOf(p);
        CameraRenderDistanceManager distances = Content.Scenes.SessionScene.RenderDistances();
        if (RenderCamera.Main is RenderCamera cam)
        {
            cam.FarClip = p.renderDistance switch
            {
                RenderDistance.Low => distances.lowDistance,
                RenderDistance.Medium => distances.mediumDistance,
                _ => distances.highDistance,
            };
        }
        if (SunLight.Active is SunLight sun)
        {
            sun.CastShadows = p.shadows;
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
        public static View View = Views[0];
        public static bool Restart = true;
        public Transform Rider = null!;
        public Transform Cam = null!;
        public CityLayout Layout = null!;

        /// <summary>Police cars with their lights flashing, kept in view ahead of the rider.</summary>
        public Transform[] Police = Array.Empty<Transform>();

        /// <summary>Traffic cars in the rider's lane ahead of him, going his way, their brake lights on and off.</summary>
        public Transform[] Traffic = Array.Empty<Transform>();
        private static readonly bool frozen = Environment.GetEnvironmentVariable("EMPINA_BENCH_FREEZE") != null;
        private Vector2 at;
        private float yaw;

        public override void LateFrameUpdate()
        {
            if (Restart)
            {
                Restart = false;
                at = View.Start;
                yaw = View.Yaw;
            }
            // EMPINA_BENCH_FREEZE holds the rider at the start of each view, for pictures to compare.
            float dt = frozen ? 0f : MathF.Min(Time.FrameTime, 0.1f);
            yaw += View.Turn * dt;
            var forward = new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
            at += forward * View.Speed * dt;
            var p = new Vector3(at.X, Layout.SurfaceHeight(at.X, at.Y), at.Y);
            Quaternion rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            Rider.SetPositionAndRotation(p, rot);
            var f3 = new Vector3(forward.X, 0f, forward.Y);
            // The seat is about 0.8 m up: the camera 1.5 m above the rider and 3 m behind.
            Cam.Position = p + new Vector3(0f, 2.3f, 0f) - f3 * 3f;
            Cam.LookAt(p + new Vector3(0f, 1.2f, 0f) + f3 * 8f);
            var right = new Vector3(f3.Z, 0f, -f3.X);
            for (int i = 0; i < Police.Length; i++)
            {
                // In a column down the middle of the road, 14 m, 22 m and 30 m ahead, coming the other way.
                Vector3 c = p + f3 * (14f + 8f * i) - right * (CityLayout.LaneOffset + (i % 2) * 1.2f);
                c.Y = Layout.SurfaceHeight(c.X, c.Z);
                Police[i].SetPositionAndRotation(c, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            }
            for (int i = 0; i < Traffic.Length; i++)
            {
                // In the rider's lane, 12 m and 26 m ahead, and one in the next lane 40 m ahead.
                Vector3 c = p + f3 * (12f + 14f * i) + right * (i == 2 ? -2f * CityLayout.LaneOffset : 0f);
                c.Y = Layout.SurfaceHeight(c.X, c.Z);
                Traffic[i].SetPositionAndRotation(c, i == 2 ? rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : rot);
            }
        }
    }

    private static SceneDefinition Scene(string name, CityBuildOptions options) => new(name, () =>
    {
        CityLighting.Apply(options.Look);
        CityLighting.CreateSun(options.Look);
        CityBuildResult city = CityBuilder.Build(options);
        CityMaterials set = CityMaterials.For(options.Look);
        new SceneObject("Materials").AddComponent(new MaterialSwitcher { normalMaterials = set.NormalSet.ToList(), lowMaterials = set.LowSet.ToList() });
        var cam = new SceneObject("Main Camera");
        cam.AddComponent(new RenderCamera { FarClip = 800f });
        BikeBuild bike = BikeModels.Build(Paints.Get(0));
        RiderModel.Build(bike);
        // Three police cars of the game, their lights flashing (their chase itself is measured headless);
        // EMPINA_BENCH_NO_POLICE leaves them out, for the views as they were without them.
        var police = new Transform[Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_POLICE") != null ? 0 : 3];
        for (int i = 0; i < police.Length; i++)
        {
            SceneObject car = Empina.Content.Templates.PoliceCars.Build("Police" + i, new Pose(Vector3.Zero, 0f), new Empina.Content.Templates.PoliceCarSettings(), null);
            car.GetComponent<Empina.Game.Enemies.PoliceAI>()!.Enabled = false;
            car.GetComponent<Empina.Game.Enemies.CarAgent>()!.Enabled = false;
            car.GetComponent<Empina.Game.Enemies.PoliceLights>()!.flashing = true;
            car.SetActive(true);
            police[i] = car.Transform;
        }
        // Three traffic cars of the game (their driving is measured headless); EMPINA_BENCH_NO_TRAFFIC leaves them out.
        var traffic = new Transform[Environment.GetEnvironmentVariable("EMPINA_BENCH_NO_TRAFFIC") != null ? 0 : 3];
        for (int i = 0; i < traffic.Length; i++)
        {
            Empina.Content.Templates.TrafficCar car = Empina.Content.Templates.TrafficCars.Build("Traffic" + i, i, new Pose(Vector3.Zero, 0f),
                new[] { Vector3.Zero }, false, new Empina.Content.Templates.TrafficSettings(), new List<Vector3>(), null, null, null);
            car.Ai.Enabled = false;
            car.Car.GetComponent<Empina.Game.Enemies.CarAgent>()!.Enabled = false;
            car.Car.SetActive(true);
            traffic[i] = car.Car.Transform;
        }
        var chase = new SceneObject("Chase");
        chase.AddComponent(new Chase { Rider = bike.Root.Transform, Cam = cam.Transform, Layout = city.Layout, Police = police, Traffic = traffic });
        // The game's own interface over the view, as in a ride: the play screen with its clock, purse,
        // driving buttons and the minimap of the streets round the rider (the other screens are built too, hidden).
        new SceneObject("LocalizationManager").AddComponent(new Empina.Game.Ui.LocalizationManager());
        var rides = new SceneObject("Session").AddComponent(new Empina.Game.Session.DeliveryManager { player = bike.Root });
        Empina.Content.Screens.GameplayUi.Build(new Empina.Content.Screens.GameplayUiRefs
        {
            DeliveryManager = rides,
            CityLayout = city.Layout,
            CityRegion = options.Region,
        });
    });

    /// <summary>
    /// Only Measure frames are recorded. Settle, Reload and LoadEvent put the rider back at the
    /// view's start, and of the two loading steps only Reload has its load timed.
    /// </summary>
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
        public readonly List<double> FrameMs = new(Measured + 1);
        public readonly List<double> UpdateMs = new(Measured + 1);
        public readonly List<double> PhysicsMs = new(Measured + 1);
        public readonly List<double> DrawCpuMs = new(Measured + 1);
        public readonly List<double> ShadowCpuMs = new(Measured + 1);
        public readonly List<double> ViewCpuMs = new(Measured + 1);
        public readonly List<double> UpscaleCpuMs = new(Measured + 1);
        public readonly List<double> InterfaceCpuMs = new(Measured + 1);

        public int StaticTiles;
        public int StaticRanges;
        public int ShadowRefreshes;
        public double ProcessCpuMs;
        public int ProcessCpuFrames;
        public long AllocBytes;
        public long DrawAllocBytes;
        public int DrawCalls;
        public int StaticDrawCalls;
        public int ShadowDrawCalls;
        public int Triangles;
        public int OwnTriangles;
        public int ShadowTriangles;
        public int StaticBatches;
        public int VisibleRenderers;
    }

    /// <summary>Wraps the renderer, walks through the views and times every frame.</summary>
    private sealed class Probe : IFrameRenderer
    {
        public readonly SceneRenderer Renderer = new();
        public readonly Dictionary<string, Figures> Figures = new();
        public readonly List<double> LoadMs = new();
        public double UpdateMs;
        public double PhysicsMs;
        public string? ScreenshotFolder;
        public bool Done;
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
                if (v.Scene != scene)
                {
                    scene = v.Scene;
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
                if (v.Preset != null)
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
                View[] turns = Views.Where(v => v.Name.StartsWith(set, StringComparison.Ordinal)).ToArray();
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

        /// <summary>
        /// A frame's time is known only when the next Render begins, so one extra frame closes the
        /// last measured one. The plan adds up to 934 frames, which makes 935.
        /// </summary>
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
                Figures f = Of(previous.view.Name);
                f.FrameMs.Add(Stopwatch.GetElapsedTime(lastStamp, now).TotalMilliseconds);
                f.AllocBytes += alloc - lastAlloc;
                f.UpdateMs.Add(UpdateMs);
                f.PhysicsMs.Add(PhysicsMs);
                if (double.IsFinite(cpu - lastCpu))
                {
                    f.ProcessCpuMs += cpu - lastCpu;
                    f.ProcessCpuFrames++;
                }
            }
            lastCpu = cpu;
            if (reloadPending)
            {
                reloadPending = false;
                // The scene's objects were made in the update of this frame; its first drawing follows.
                pendingLoad = engine.LastSceneLoadMs;
            }

            long drawAlloc0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Renderer.Render(engine, width, height);
            double drawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long drawAlloc = GC.GetAllocatedBytesForCurrentThread() - drawAlloc0;
            if (pendingLoad >= 0)
            {
                LoadMs.Add(pendingLoad + drawMs);
                pendingLoad = -1;
            }
            if (step == Step.Measure)
            {
                Figures f = Of(view.Name);
                f.DrawCpuMs.Add(drawMs);
                f.ShadowCpuMs.Add(Renderer.Stats.ShadowMs);
                f.ViewCpuMs.Add(Renderer.Stats.ViewMs);
                f.UpscaleCpuMs.Add(Renderer.Stats.UpscaleMs);
                f.InterfaceCpuMs.Add(Renderer.Stats.InterfaceMs);

                f.StaticTiles = Renderer.Stats.StaticTiles;
                f.StaticRanges = Renderer.Stats.StaticRanges;
                f.ShadowRefreshes += Renderer.Stats.ShadowCacheRefreshed ? 1 : 0;
                f.DrawAllocBytes += drawAlloc;
                f.DrawCalls = Renderer.Stats.DrawCalls;
                f.StaticDrawCalls = Renderer.Stats.StaticDrawCalls;
                f.ShadowDrawCalls = Renderer.Stats.ShadowDrawCalls;
                f.Triangles = Renderer.Stats.Triangles;
                f.OwnTriangles = Renderer.Stats.OwnTriangles;
                f.ShadowTriangles = Renderer.Stats.ShadowTriangles;
                f.StaticBatches = Renderer.Stats.StaticBatches;
                f.VisibleRenderers = Renderer.Stats.VisibleRenderers;
                if (inStep == frames / 2 && ScreenshotFolder != null)
                {
                    Display.CaptureScreenshot(Path.Combine(ScreenshotFolder, "city-" + view.Name + ".png"));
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
                Done = true;
                return;
            }
            (Step step, View view, _) = plan[planIndex];
            Chase.View = view;
            Chase.Restart = step is Step.Settle or Step.Reload or Step.LoadEvent;
            if (step == Step.Settle)
            {
                Apply(view);
            }
            if (step is Step.Reload or Step.LoadEvent)
            {
                engine.LoadScene(view.Scene);
                reloadPending = step == Step.Reload;
                loadedThisFrame = true;
            }
        }

        private Figures Of(string name)
        {
            if (!Figures.TryGetValue(name, out Figures? f))
            {
                f = new Figures();
                Figures[name] = f;
            }
            return f;
        }

        public void Dispose() => Renderer.Dispose();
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
            BuildList = new[]
            {
                Scene("city", new CityBuildOptions()),
                Scene("event", CityBuildOptions.SnowyEvent()),
            },
            Resources = resources,
        });
        var probe = new Probe(engine) { ScreenshotFolder = Environment.GetEnvironmentVariable("EMPINA_BENCH_SCREENSHOTS") };
        long frameStart = 0;
        engine.AddStartOfFrameHook(() => frameStart = Stopwatch.GetTimestamp());
        engine.AddEndOfFrameHook(() =>
        {
            probe.UpdateMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            probe.PhysicsMs = engine.Physics.LastStepMs * engine.LastPhysicsSteps;
        });
        int code;
        try
        {
            engine.LoadSceneNow(0);
            Display.Reset();
            Display.Vsync = false;
            Display.RenderScale = 1f;
            code = WindowHost.Run(engine, new WindowOptions
            {
                Width = Width,
                Height = Height,
                Vsync = false,
                Frames = probe.TotalFrames,
                ReadGraphicsFromDriver = true,
            }, () => probe);
        }
        finally
        {
            engine.Dispose();
            Display.Reset();
        }
        if (code != 0 || !probe.Done)
        {
            Console.Error.WriteLine($"empina-bench: the city suite's window failed (exit code {code}).");
            yield break;
        }
        foreach (string name in probe.Figures.Keys)
        {
            Figures f = probe.Figures[name];
            if (f.FrameMs.Count == 0)
            {
                continue;
            }
            double median = Measure.Median(f.FrameMs);
            var r = new BenchResult("city_view_" + name)
            {
                Median_ms = median,
                P95_ms = Measure.Percentile(f.FrameMs, 0.95),
                Alloc_bytes_per_frame = (double)f.AllocBytes / f.FrameMs.Count,
            };
            r.Extra["fps"] = 1000.0 / median;
            r.Extra["draw_calls"] = f.DrawCalls;
            r.Extra["static_draw_calls"] = f.StaticDrawCalls;
            r.Extra["shadow_draw_calls"] = f.ShadowDrawCalls;
            r.Extra["static_batches"] = f.StaticBatches;
            r.Extra["visible_renderers"] = f.VisibleRenderers;
            r.Extra["triangles"] = f.Triangles;
            r.Extra["own_triangles"] = f.OwnTriangles;
            r.Extra["shadow_triangles"] = f.ShadowTriangles;
            r.Extra["update_ms"] = Measure.Median(f.UpdateMs);
            r.Extra["physics_ms"] = Measure.Median(f.PhysicsMs);
            r.Extra["draw_cpu_ms"] = Measure.Median(f.DrawCpuMs);
            // Processor time of every thread (the driver's drawing threads too) per frame.
            r.Extra["process_cpu_ms_per_frame"] = f.ProcessCpuFrames > 0 ? f.ProcessCpuMs / f.ProcessCpuFrames : double.NaN;
            r.Extra["shadow_cpu_ms"] = Measure.Median(f.ShadowCpuMs);
            r.Extra["view_cpu_ms"] = Measure.Median(f.ViewCpuMs);
            r.Extra["upscale_cpu_ms"] = Measure.Median(f.UpscaleCpuMs);
            r.Extra["interface_cpu_ms"] = Measure.Median(f.InterfaceCpuMs);

            r.Extra["static_tiles"] = f.StaticTiles;
            r.Extra["static_ranges"] = f.StaticRanges;
            r.Extra["shadow_cache_refreshes"] = f.ShadowRefreshes;
            r.Extra["draw_alloc_bytes_per_frame"] = (double)f.DrawAllocBytes / f.DrawCpuMs.Count;
            View view = Views.First(v => v.Name == name);
            r.Extra["render_scale"] = view.Preset is GraphicsPreset gp ? view.Scale ?? ScaleOf(gp) : 1f;
            if (view.Preset is GraphicsPreset p)
            {
                CameraRenderDistanceManager d = Content.Scenes.SessionScene.RenderDistances();
                r.Extra["far_clip"] = p.renderDistance == RenderDistance.Low ? d.lowDistance : p.renderDistance == RenderDistance.Medium ? d.mediumDistance : d.highDistance;
                r.Extra["low_materials"] = p.material == 0 ? 1 : 0;
                r.Extra["shadows"] = p.shadows ? 1 : 0;
            }
            r.Extra["width"] = Width;
            r.Extra["height"] = Height;
            yield return r;
        }
        if (probe.LoadMs.Count > 0)
        {
            var load = new BenchResult("city_load_window")
            {
                Median_ms = Measure.Median(probe.LoadMs),
                P95_ms = Measure.Percentile(probe.LoadMs, 0.95),
            };
            load.Extra["loads"] = probe.LoadMs.Count;
            yield return load;
        }
    }
}
