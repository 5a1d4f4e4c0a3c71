using System.Globalization;
using System.Numerics;
using Empina.Content;
using Empina.Content.City;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.Maths;

namespace Empina.RideShot;

/// <summary>
/// Rides the game in a real window with scripted keys and saves the last frame: for looking at the
/// game from the chase camera as a player sees it, without a player. Keys are held over spans of game
/// time, so a slow software renderer rides the same route as a fast one.
/// </summary>
/// <example>
/// empina-rideshot --mode delivery --at -45,-60,0 --hold W:0.5-4 --hold S:4-6 --frames 400 --screenshot corner.png
/// </example>
public static class Program
{
    private sealed record Span(Key Key, float From, float To);

    public static int Main(string[] args)
    {
        string mode = "delivery";
        int seed = 3;
        int frames = 300;
        int? bike = null;
        string? shot = null;
        string? dataDir = null;
        int width = 1280, height = 720;
        Vector3? at = null;
        bool play = false;
        bool countdown = false;
        string? near = null;
        float getOffAt = -1f;
        int? scene = null;
        float until = -1f;
        float? renderScale = null;
        string? tier = null;
        var clicks = new List<(string name, float at)>();
        var spans = new List<Span>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--render-scale": renderScale = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--device": tier = Next(); break;
                case "--mode": mode = Next(); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--bike": bike = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = Next(); break;
                case "--data-dir": dataDir = Next(); break;
                case "--play": play = true; break;
                case "--countdown": countdown = true; break;
                case "--near": near = Next(); break;
                case "--get-off": getOffAt = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--until": until = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--scene": scene = int.Parse(Next(), CultureInfo.InvariantCulture); mode = "none"; break;
                case "--click":
                    // NAME@seconds: presses the button on the object of that name.
                    string[] nt = Next().Split('@');
                    clicks.Add((nt[0], float.Parse(nt[1], CultureInfo.InvariantCulture)));
                    break;
                case "--size":
                    string[] wh = Next().Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                case "--at":
                    float[] p = Next().Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                    at = new Vector3(p[0], p[1], p[2]);
                    break;
                case "--hold":
                    // KEY:from-to, in seconds of game time.
                    string[] kv = Next().Split(':');
                    string[] ft = kv[1].Split('-');
                    spans.Add(new Span(Enum.Parse<Key>(kv[0]), float.Parse(ft[0], CultureInfo.InvariantCulture), float.Parse(ft[1], CultureInfo.InvariantCulture)));
                    break;
                default:
                    Console.Error.WriteLine("empina-rideshot: unknown option " + args[i]);
                    return 2;
            }
        }

        dataDir ??= Path.Combine(Path.GetTempPath(), "empina-rideshot");
        Log.SetSinks(new ConsoleLogSink());
        var resources = ResourceFolder.BesideExecutable();
        Content.Procedural.Sound.GameSounds.UseDataFolder(dataDir);
        EmpinaGame.RegisterResources(resources);
        var input = new ScriptedInput();
        using var engine = new Engine(new EngineOptions
        {
            BuildList = EmpinaGame.BuildList(),
            Seed = seed,
            Device = tier != null ? DeviceProfile.Desktop().WithTier(tier) : DeviceProfile.Desktop(),
            Settings = SettingsStore.Open(dataDir),
            Resources = resources,
            InputBackend = input,
        });
        EmpinaGame.Launch(engine, scene, mode == "none" ? null : mode, bike);

        bool placed = false, pressed = false, skipped = countdown;
        // Frame times of the second half of the run, for a rough frame rate.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frameMs = new List<double>();
        double last = 0;
        engine.AddStartOfFrameHook(() =>
        {
            float t = (float)Time.CurrentTime;
            // Over the graphics preset the scene applied when it started.
            if (renderScale is float rs && Time.FrameCount == 2)
            {
                Display.RenderScale = rs;
            }
            double now = clock.Elapsed.TotalMilliseconds;
            if (Time.FrameCount > frames / 2)
            {
                frameMs.Add(now - last);
            }
            last = now;
            // The held keys' spans count from the start of the run: the day's "3, 2, 1, go" is skipped
            // unless asked for.
            if (!skipped && Time.FrameCount > 1 && SceneObject.FindComponent<Game.Ui.StartCountdown>(true) is Game.Ui.StartCountdown sc)
            {
                skipped = true;
                sc.Skip();
            }
            if (!placed && Time.FrameCount > 2 && at is Vector3 pose)
            {
                placed = true;
                Place(pose);
            }
            if (!placed && Time.FrameCount > 2 && near != null)
            {
                placed = true;
                PlaceNear(near);
            }
            if (play && !pressed && Time.FrameCount > 2)
            {
                pressed = true;
                SceneObject.FindComponent<FreeMode>()?.PlayFreeMode();
            }
            if (getOffAt >= 0f && t >= getOffAt)
            {
                getOffAt = -1f;
                SceneObject.FindComponent<LeaveMoto>()?.GoOnFoot();
            }
            if (until >= 0f && t >= until)
            {
                // The picture of this frame, then the window closes.
                until = -1f;
                if (shot != null)
                {
                    Display.CaptureScreenshot(shot);
                }
                Display.Quit();
            }
            for (int c = clicks.Count - 1; c >= 0; c--)
            {
                if (t >= clicks[c].at)
                {
                    SceneObject.Find(clicks[c].name)?.GetComponent<Platform.UI.Button>()?.Click();
                    clicks.RemoveAt(c);
                }
            }
            // A key is held while any of its spans covers the time (a key may be held more than once).
            foreach (Span s in spans)
            {
                input.Release(s.Key);
            }
            foreach (Span s in spans)
            {
                if (t >= s.From && t < s.To)
                {
                    input.Hold(s.Key);
                }
            }
        });
        Platform.Rendering.SceneRenderer? renderer = null;
        // With --until the run ends at that game time (the frame count is only a limit) and saves that frame.
        string? lastShot = until >= 0f ? null : shot;
        int code = WindowHost.Run(engine, new WindowOptions { Width = width, Height = height, Frames = until >= 0f ? Math.Max(frames, 100000) : frames, ScreenshotPath = lastShot, Vsync = false, ReadGraphicsFromDriver = tier == null }, () =>
        {
            renderer = new Platform.Rendering.SceneRenderer();
            return renderer;
        });
        if (renderer != null)
        {
            Platform.Rendering.RenderStats st = renderer.Stats;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"last frame: {st.DrawCalls} draw calls ({st.ShadowDrawCalls} for shadows), {st.StaticBatches} static batches, {st.VisibleRenderers} visible renderers, {st.Triangles} triangles, {st.Particles} particles"));
        }
        if (frameMs.Count > 0)
        {
            frameMs.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frameMs.Count}: median {frameMs[frameMs.Count / 2]:0.0} ms ({1000.0 / frameMs[frameMs.Count / 2]:0} fps)"));
        }
        return code;
    }

    /// <summary>
    /// Puts the bike on the street 14 m before the current burger ("item") or, after picking the burger
    /// up, its customer ("place"), riding along the street with the goal ahead on the kerb side.
    /// </summary>
    private static void PlaceNear(string what)
    {
        DeliveryManager? d = SceneObject.FindComponent<DeliveryManager>();
        if (d?.currentDeliveryItem == null)
        {
            Log.Warning("No delivery to look at.");
            return;
        }
        if (what == "place")
        {
            d.ItemCollected();
        }
        Transform goal = (what == "place" ? d.currentDeliveryPlace! : d.currentDeliveryItem).Transform;
        Vector3 fwd = goal.Forward;
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        Vector3 p = goal.Position + fwd * 6f - right * 14f;
        float yaw = MathF.Atan2(right.X, right.Z) * 180f / MathF.PI;
        Place(new Vector3(p.X, p.Z, yaw));
    }

    /// <summary>Puts the player's bike on the ground at (x, z), facing the heading in degrees.</summary>
    private static void Place(Vector3 pose)
    {
        // Null when there is no delivery manager or it has no player; both end in the warning.
        SceneObject? bike = SceneObject.FindComponent<DeliveryManager>()?.player;
        if (bike == null)
        {
            Log.Warning("No bike to place.");
            return;
        }
        // pose.Y holds the world z, so it is used for the height lookup and as the third
        // coordinate. The bike starts 0.7 above the terrain.
        var ground = new Vector3(pose.X, CityLayout.TerrainHeight(pose.X, pose.Y) + 0.7f, pose.Y);
        RespawnPoint.MoveTo(bike, ground);
        RespawnPoint.FaceAlong(bike, Rotation.Euler(0f, pose.Z, 0f));
        // Comes last, when the bike already has its new position and heading. A bike without this
        // controller or camera is still placed, just without the snap.
        bike.GetComponent<VantorBikeController>()?.bikeReferences.cameraController?.thirdPersonCamera?.Snap();
    }
}
