using System.Diagnostics;
using System.Numerics;
using Empina.Content;
using Empina.Content.City;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Empina.Platform.Rendering;

namespace Empina.Bench;

/// <summary>
/// The game's own delivery city in a real 1280×720 window (run it under a virtual display: xvfb-run), vsync off,
/// the high tier's picture without a frame-rate cap: the rider stands on the road before the first police
/// station with the cars of the station in sight, seen from the game's chase camera, and the whole game frame
/// (session, enemies, physics, drawing, interface) is timed. The row counts the agents the scene holds
/// (everything that moves itself through the city: objects with a navigation agent or a car agent), those
/// switched on and those on the screen, so the figures take in whatever the city comes to hold.
/// </summary>
internal static class CityAlive
{
    public const int Width = 1280;
    public const int Height = 720;

    private const int Warmup = 150;
    private const int Measured = 300;

    private sealed class Probe : IFrameRenderer
    {
        public readonly SceneRenderer renderer = new();
        public readonly List<double> frameMs = new(Measured);
        public double cpuMs;
        public int cpuFrames;
        public int frame;
        public (int all, int on, int inView) agents;
        public int drawCalls;
        public int triangles;
        public float renderScale;
        public string? screenshot;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double last = -1, lastCpu = double.NaN;

        public void Render(Engine engine, int width, int height)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            double cpu = Measure.ProcessCpuMs();
            if (frame > Warmup && last >= 0)
            {
                frameMs.Add(now - last);
                if (double.IsFinite(cpu - lastCpu))
                {
                    cpuMs += cpu - lastCpu;
                    cpuFrames++;
                }
            }
            last = now;
            lastCpu = cpu;
            renderer.Render(engine, width, height);
            if (frame == Warmup)
            {
                agents = CountAgents(width, height);
                renderScale = Display.renderScale;
                if (screenshot != null)
                {
                    Display.CaptureScreenshot(screenshot);
                }
            }
            if (frame > Warmup)
            {
                drawCalls = renderer.stats.drawCalls;
                triangles = renderer.stats.triangles;
            }
            frame++;
        }

        public void Dispose() => renderer.Dispose();
    }

    /// <summary>The scene's agents: all of them, those switched on, and those switched on and in the camera's view.</summary>
    private static (int all, int on, int inView) CountAgents(int width, int height)
    {
        var objects = new HashSet<SceneObject>();
        foreach (NavAgent a in SceneObject.FindComponents<NavAgent>(true))
        {
            objects.Add(a.sceneObject);
        }
        foreach (CarAgent a in SceneObject.FindComponents<CarAgent>(true))
        {
            objects.Add(a.sceneObject);
        }
        int on = 0, inView = 0;
        RenderCamera? cam = RenderCamera.main;
        float aspect = (float)width / Math.Max(1, height);
        foreach (SceneObject o in objects)
        {
            if (!o.activeInHierarchy)
            {
                continue;
            }
            on++;
            if (cam == null)
            {
                continue;
            }
            Vector3 local = cam.WorldToCamera(o.transform.position + new Vector3(0f, 0.8f, 0f));
            if (local.Z <= cam.nearClip || local.Z > cam.farClip)
            {
                continue;
            }
            Vector2 v = cam.CameraToViewport(local, aspect);
            if (v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f)
            {
                inView++;
            }
        }
        return (objects.Count, on, inView);
    }

    /// <summary>Stands the bike on the road 16 m before the first police car of the city, facing it.</summary>
    private static void PlaceBeforeStation()
    {
        SceneObject? bike = SceneObject.FindComponent<DeliveryManager>()?.player;
        EnemyManager? enemies = SceneObject.FindComponent<EnemyManager>(true);
        if (bike == null || enemies == null || enemies.police.Count == 0)
        {
            Console.Error.WriteLine("empina-bench: the city has no bike or no police car to stand before.");
            return;
        }
        Transform car = enemies.police[0].transform;
        Vector3 fwd = car.forward;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        Vector3 at = car.position + fwd * 16f;
        RespawnPoint.MoveTo(bike, new Vector3(at.X, CityLayout.TerrainHeight(at.X, at.Z) + 0.7f, at.Z));
        float heading = MathF.Atan2(-fwd.X, -fwd.Z) * 180f / MathF.PI;
        RespawnPoint.FaceAlong(bike, Rotation.Euler(0f, heading, 0f));
        bike.GetComponent<VantorBikeController>()?.bikeReferences.cameraController?.thirdPersonCamera?.Snap();
    }

    public static IEnumerable<BenchResult> Run()
    {
        string? problem = WindowHost.DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine("empina-bench: the city_alive row needs a window: " + problem);
            yield break;
        }
        string data = Path.Combine(Path.GetTempPath(), "empina-bench-alive-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var resources = ResourceFolder.BesideExecutable();
        Content.Procedural.Sound.GameSounds.UseDataFolder(data);
        EmpinaGame.RegisterResources(resources);
        NewGameData.isFreeMode = false;
        NewGameData.isSpecialEvent = false;
        var probe = new Probe { screenshot = Environment.GetEnvironmentVariable("EMPINA_BENCH_ALIVE_SCREENSHOT") };
        int code;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                buildList = EmpinaGame.BuildList(),
                seed = 1,
                device = DeviceProfile.Desktop().WithTier("high"),
                settings = SettingsStore.Open(data),
                resources = resources,
                inputBackend = new Platform.Input.ScriptedInput(),
            });
            bool placed = false;
            engine.AddStartOfFrameHook(() =>
            {
                if (!placed && Time.frameCount > 2)
                {
                    placed = true;
                    SceneObject.FindComponent<Game.Ui.StartCountdown>(true)?.Skip();
                    PlaceBeforeStation();
                }
            });
            EmpinaGame.Launch(engine, null, "delivery", null);
            Display.Reset();
            Display.vsync = false;
            code = WindowHost.Run(engine, new WindowOptions
            {
                width = Width,
                height = Height,
                vsync = false,
                frames = Warmup + Measured + 2,
                readGraphicsFromDriver = false,
            }, () => probe);
        }
        finally
        {
            Display.Reset();
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
        if (code != 0 || probe.frameMs.Count == 0)
        {
            Console.Error.WriteLine($"empina-bench: the city_alive window failed (exit code {code}).");
            yield break;
        }
        double median = Measure.Median(probe.frameMs);
        var r = new BenchResult("city_alive")
        {
            median_ms = median,
            p95_ms = Measure.Percentile(probe.frameMs, 0.95),
            alloc_bytes_per_frame = double.NaN,
        };
        r.extra["fps"] = 1000.0 / median;
        r.extra["agents"] = probe.agents.all;
        r.extra["agents_on"] = probe.agents.on;
        r.extra["agents_in_view"] = probe.agents.inView;
        r.extra["draw_calls"] = probe.drawCalls;
        r.extra["triangles"] = probe.triangles;
        r.extra["process_cpu_ms_per_frame"] = probe.cpuFrames > 0 ? probe.cpuMs / probe.cpuFrames : double.NaN;
        r.extra["render_scale"] = probe.renderScale;
        r.extra["width"] = Width;
        r.extra["height"] = Height;
        yield return r;
    }
}
