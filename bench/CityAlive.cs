/*
 * Plays the delivery scene in a window and turns what a frame renderer notes on the way into one
 * `city_alive` row. `Run` sets up a throwaway data folder and the engine, and a start-of-frame
 * hook moves the bike once the scene is running. The window then calls `Probe.Render`, which times
 * the gaps between its own calls, draws through the scene renderer and, at the end of the warm-up,
 * counts the agents. `Run` reads the probe's fields only after the window has returned. Without a
 * display, or with no frame timed, it writes to the error stream and yields no row.
 */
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

    /// <summary>
    /// The window is asked for 150 + 300 + 2 = 452 frames. With one `Render` call each they are
    /// numbered 0 to 451, and those from 151 on give a sample, 301 in all.
    /// </summary>
    private const int Warmup = 150;
    private const int Measured = 300;

    private sealed class Probe : IFrameRenderer
    {
        public readonly SceneRenderer Renderer = new();
        public readonly List<double> FrameMs = new(Measured);
        public double CpuMs;
        public int CpuFrames;
        public int Frame;
        public (int all, int on, int inView) Agents;
        public int DrawCalls;
        public int Triangles;
        public float RenderScale;
        public string? Screenshot;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        /// <summary>
        /// Both starting values mean "no earlier frame": -1 fails the `last &gt;= 0` test, and NaN
        /// makes the first processor difference NaN.
        /// </summary>
        private double last = -1, lastCpu = double.NaN;

        public void Render(Engine engine, int width, int height)
        {
            // Read before drawing, so a sample spans the previous call's drawing and everything
            // the engine did up to this one.
            double now = clock.Elapsed.TotalMilliseconds;
            double cpu = Measure.ProcessCpuMs();
            if (Frame > Warmup && last >= 0)
            {
                FrameMs.Add(now - last);
                // Processor time is NaN where the system cannot tell, and so is any difference
                // with it. Such frames are left out, and `CpuFrames` counts the rest so that the
                // mean divides by the right number.
                if (double.IsFinite(cpu - lastCpu))
                {
                    CpuMs += cpu - lastCpu;
                    CpuFrames++;
                }
            }
            last = now;
            lastCpu = cpu;
            Renderer.Render(engine, width, height);
            if (Frame == Warmup)
            {
                Agents = CountAgents(width, height);
                RenderScale = Display.RenderScale;
                if (Screenshot != null)
                {
                    Display.CaptureScreenshot(Screenshot);
                }
            }
            if (Frame > Warmup)
            {
                // Overwritten every frame, so the row reports the last frame's counts, not an
                // average.
                DrawCalls = Renderer.Stats.DrawCalls;
                Triangles = Renderer.Stats.Triangles;
            }
            Frame++;
        }

        public void Dispose() => Renderer.Dispose();
    }

    /// <summary>The scene's agents: all of them, those switched on, and those switched on and in the camera's view.</summary>
    private static (int all, int on, int inView) CountAgents(int width, int height)
    {
        // A set, so an object carrying both kinds of agent counts once.
        var objects = new HashSet<SceneObject>();
        foreach (NavAgent a in SceneObject.FindComponents<NavAgent>(true))
        {
            objects.Add(a.SceneObject);
        }
        foreach (CarAgent a in SceneObject.FindComponents<CarAgent>(true))
        {
            objects.Add(a.SceneObject);
        }
        int on = 0, inView = 0;
        RenderCamera? cam = RenderCamera.Main;
        float aspect = (float)width / Math.Max(1, height);
        foreach (SceneObject o in objects)
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            on++;
            // Without a main camera the object still counts as switched on, but never as in view.
            if (cam == null)
            {
                continue;
            }
            // One point 0.8 above the object's position stands for the whole object. Nothing tests
            // for walls in between, so an agent behind a building counts as in view.
            Vector3 local = cam.WorldToCamera(o.Transform.Position + new Vector3(0f, 0.8f, 0f));
            // Depth is checked before projecting, because a point behind the camera could
            // otherwise land inside the 0 to 1 viewport.
            if (local.Z <= cam.NearClip || local.Z > cam.FarClip)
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
        Transform car = enemies.police[0].Transform;
        Vector3 fwd = car.Forward;
        fwd.Y = 0f;
        // With the height removed, a car pointing straight up or down leaves a vector near zero,
        // which normalizing would turn into NaN; +Z is used instead.
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        Vector3 at = car.Position + fwd * 16f;
        RespawnPoint.MoveTo(bike, new Vector3(at.X, CityLayout.TerrainHeight(at.X, at.Z) + 0.7f, at.Z));
        // Both signs are flipped to look back at the car: one facing +X gives Atan2(-1, 0), a
        // heading of -90 degrees.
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
        // The probe is made here rather than in the window's factory so that its figures can be
        // read after the run. With the variable unset the path is null and no picture is taken.
        var probe = new Probe { Screenshot = Environment.GetEnvironmentVariable("EMPINA_BENCH_ALIVE_SCREENSHOT") };
        int code;
        try
        {
            // Disposed at the end of the try block, before the finally deletes the data folder it
            // was given.
            using var engine = new Engine(new EngineOptions
            {
                BuildList = EmpinaGame.BuildList(),
                Seed = 1,
                Device = DeviceProfile.Desktop().WithTier("high"),
                Settings = SettingsStore.Open(data),
                Resources = resources,
                InputBackend = new Platform.Input.ScriptedInput(),
            });
            bool placed = false;
            engine.AddStartOfFrameHook(() =>
            {
                // The hook runs every frame, but `placed` lets this through once, after the first
                // frames have started the session whose objects are looked up here.
                if (!placed && Time.FrameCount > 2)
                {
                    placed = true;
                    SceneObject.FindComponent<Game.Ui.StartCountdown>(true)?.Skip();
                    PlaceBeforeStation();
                }
            });
            EmpinaGame.Launch(engine, null, "delivery", null);
            Display.Reset();
            Display.Vsync = false;
            code = WindowHost.Run(engine, new WindowOptions
            {
                Width = Width,
                Height = Height,
                Vsync = false,
                Frames = Warmup + Measured + 2,
                ReadGraphicsFromDriver = false,
            }, () => probe);
        }
        finally
        {
            // `Display` is shared by the whole process, so it is reset even after a failure,
            // before another suite runs.
            Display.Reset();
            try
            {
                // A file still in use leaves the folder behind in the temporary directory instead
                // of losing the measured figures.
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
            }
        }
        if (code != 0 || probe.FrameMs.Count == 0)
        {
            Console.Error.WriteLine($"empina-bench: the city_alive window failed (exit code {code}).");
            yield break;
        }
        double median = Measure.Median(probe.FrameMs);
        // Allocations are not measured here; the NaN is printed as null in the JSON line.
        var r = new BenchResult("city_alive")
        {
            Median_ms = median,
            P95_ms = Measure.Percentile(probe.FrameMs, 0.95),
            Alloc_bytes_per_frame = double.NaN,
        };
        r.Extra["fps"] = 1000.0 / median;
        r.Extra["agents"] = probe.Agents.all;
        r.Extra["agents_on"] = probe.Agents.on;
        r.Extra["agents_in_view"] = probe.Agents.inView;
        r.Extra["draw_calls"] = probe.DrawCalls;
        r.Extra["triangles"] = probe.Triangles;
        // A mean over the frames, unlike the median above, and it can exceed the frame time
        // because all threads are added up.
        r.Extra["process_cpu_ms_per_frame"] = probe.CpuFrames > 0 ? probe.CpuMs / probe.CpuFrames : double.NaN;
        r.Extra["render_scale"] = probe.RenderScale;
        r.Extra["width"] = Width;
        r.Extra["height"] = Height;
        yield return r;
    }
}
