using System.Globalization;
using System.Numerics;
using Empina.Game.Ads;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Session;

/// <summary>
/// Records every ride: at each scene load the randomness is seeded afresh and the clock noted, then the
/// input of every frame is kept with the bike's place every few frames. When the ride ends (another scene
/// loads, or the player asks to watch it) the replay is written to the data folder's "replays" folder as
/// "last.empr", and the personal records it beat are saved with a copy of it.
/// </summary>
public sealed class ReplayRecorder
{
    public const string FolderName = "replays";
    public const string LastRideFile = "last" + ReplayFile.Extension;

    /// <summary>The bike's place is kept after every this many frames.</summary>
    public const int CheckpointEvery = 10;

    /// <summary>The fingerprint of this build (its code) and of the bikes' tuning; set when the game starts.</summary>
    public static string build = "dev";
    public static string tuning = "dev";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, ReplayRecorder> Installed = new();

    private readonly Engine engine;
    private readonly RecordingInput recorder;
    private ReplayFile? ride;
    private bool watchAsked;
    private ReplayFile? toWatch;

    private ReplayRecorder(Engine engine)
    {
        this.engine = engine;
        recorder = new RecordingInput(engine.Input.Backend) { ScreenSize = () => UiSystem.ScreenSize(engine) };
        engine.Input.Backend = recorder;
        engine.SceneLoading += OnSceneLoading;
        engine.AddEndOfFrameHook(OnEndOfFrame);
    }

    /// <summary>Starts recording the rides of an engine (once; later calls answer the same recorder).</summary>
    public static ReplayRecorder Install(Engine engine)
    {
        if (Installed.TryGetValue(engine, out ReplayRecorder? r))
        {
            return r;
        }
        r = new ReplayRecorder(engine);
        Installed.Add(engine, r);
        return r;
    }

    /// <summary>The recorder of an engine, if it records.</summary>
    public static ReplayRecorder? Of(Engine? engine) => engine != null && Installed.TryGetValue(engine, out ReplayRecorder? r) ? r : null;

    /// <summary>The devices the recorder reads (what a replay gives back when it ends).</summary>
    public IInputBackend devices => recorder;

    /// <summary>The ride being recorded, if any.</summary>
    public ReplayFile? current => ride;

    /// <summary>The last ride that ended, whether or not it could be written.</summary>
    public ReplayFile? lastRide { get; private set; }

    /// <summary>Where <see cref="lastRide"/> was written, or none.</summary>
    public string? lastRidePath { get; private set; }

    /// <summary>The records the last ride beat (their names), and whether its replay was kept beside them.</summary>
    public IReadOnlyList<string> lastRecordsBeaten { get; private set; } = Array.Empty<string>();

    /// <summary>Runs when the player asked to watch the ride, at the end of that frame, with the ride just ended.</summary>
    public Action<ReplayFile>? watchRequested;

    /// <summary>The folder replays are kept in, or none when the settings live in memory only.</summary>
    public static string? FolderOf(Engine engine)
    {
        string? settings = engine.Settings.Path;
        string? dir = settings == null ? null : Path.GetDirectoryName(settings);
        return string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, FolderName);
    }

    /// <summary>The ride ends at the end of this frame and <see cref="watchRequested"/> is told.</summary>
    public void WatchLastRide() => watchAsked = !engine.Input.Replaying;

    /// <summary>At the end of this frame <see cref="watchRequested"/> is told to play this replay.</summary>
    public void Watch(ReplayFile file) => toWatch = file;

    private void OnSceneLoading(int index)
    {
        if (engine.Input.Replaying)
        {
            return;
        }
        if (ride != null)
        {
            EndRide();
        }
        // Each scene's randomness starts from a seed of its own, so that a replay can start it again.
        int seed = engine.Random.Range(1, int.MaxValue);
        engine.Random.Reseed(seed);
        ride = new ReplayFile { Build = build, Tuning = tuning };
        WriteStart(ride.Start, engine, index, seed);
        ride.Settings = engine.Settings.Snapshot();
        ride.Input = new InputRecording();
        recorder.Recording = ride.Input;
    }

    /// <summary>What a scene starts from: its index, the seed, the clock and the choices made before it loaded.</summary>
    internal static void WriteStart(Dictionary<string, string> start, Engine engine, int scene, int seed)
    {
        EngineClock c = engine.CaptureClock();
        start["scene"] = I(scene);
        start["seed"] = I(seed);
        start["time"] = c.Time.ToString("R", CultureInfo.InvariantCulture);
        start["unscaledTime"] = c.UnscaledTime.ToString("R", CultureInfo.InvariantCulture);
        start["fixedTime"] = c.FixedTime.ToString("R", CultureInfo.InvariantCulture);
        start["frameCount"] = I(c.FrameCount);
        start["accumulator"] = F(c.PhysicsAccumulator);
        start["timeScale"] = F(c.TimeScale);
        start["freeMode"] = NewGameData.isFreeMode ? "1" : "0";
        start["specialEvent"] = NewGameData.isSpecialEvent ? "1" : "0";
        start["bike"] = SelectedMotoProvider.rideMotoIdOverride is int b ? I(b) : "";
        start["ads"] = AdsSetting.commandLine?.ToString() ?? "";
        start["fixedStep"] = F(Time.FixedStep);
    }

    private void OnEndOfFrame()
    {
        if (engine.Input.Replaying)
        {
            return;
        }
        if (ride == null)
        {
            Hand();
            return;
        }
        int n = ride.Input.FrameCount;
        if (n > 0 && n % CheckpointEvery == 0 && BikePosition() is Vector3 p)
        {
            ride.Checkpoints.Add(new ReplayCheckpoint(n, p));
        }
        if (watchAsked)
        {
            watchAsked = false;
            toWatch = EndRide() ?? toWatch;
        }
        Hand();
    }

    private void Hand()
    {
        if (toWatch != null)
        {
            ReplayFile f = toWatch;
            toWatch = null;
            watchRequested?.Invoke(f);
        }
    }

    /// <summary>Ends the ride being recorded now: writes it, and keeps it beside the records it beat. Answers it, or none.</summary>
    public ReplayFile? EndRide()
    {
        ReplayFile? f = ride;
        ride = null;
        recorder.Recording = null;
        if (f == null)
        {
            return null;
        }
        if (BikePosition() == null)
        {
            // A menu, not a ride.
            return null;
        }
        WriteEnd(f.End);
        lastRide = f;
        lastRidePath = null;
        string? folder = FolderOf(engine);
        PersonalRecords.Ride stats = PersonalRecords.Ride.Of(f.End);
        List<string> beaten = PersonalRecords.Beat(engine.Settings, stats);
        lastRecordsBeaten = beaten;
        if (folder == null)
        {
            return f;
        }
        try
        {
            string path = Path.Combine(folder, LastRideFile);
            f.Save(path);
            lastRidePath = path;
            foreach (string record in beaten)
            {
                File.Copy(path, Path.Combine(folder, PersonalRecords.ReplayFileOf(record)), overwrite: true);
            }
            Log.Info($"Replay of the ride saved to {path} ({f.Input.FrameCount} frames, {f.Input.Seconds:0.0} s).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The replay of the ride could not be saved in {folder} ({ex.Message}).");
        }
        return f;
    }

    /// <summary>The state a ride ended in, as a replay keeps it and compares it.</summary>
    internal static void WriteEnd(Dictionary<string, string> end)
    {
        end.Clear();
        end["frames"] = I(Time.FrameCount);
        if (BikePosition() is Vector3 p)
        {
            end["bike"] = F(p.X) + "," + F(p.Y) + "," + F(p.Z);
        }
        DeliveryManager? d = DeliveryManager.Live;
        if (d != null && d.deliveryMode)
        {
            end["deliveries"] = I(d.numberDeliveriesMade);
            end["earned"] = F(d.moneyEarned);
            if (float.IsFinite(d.fastestDeliverySeconds))
            {
                end["fastestDelivery"] = F(d.fastestDeliverySeconds);
            }
        }
        if (SceneObject.FindComponent<SpecialDeliveryManager>() is SpecialDeliveryManager gifts)
        {
            end["gifts"] = I(gifts.giftsThisRide);
        }
        if (TrickManager.Live is TrickManager t)
        {
            end["longestWheelie"] = F(t.longestWheelieSeconds);
        }
        end["money"] = F(Settings.GetFloat(Wallet.MoneyKey, 0f));
        end["event"] = NewGameData.isSpecialEvent ? "1" : "0";
        end["dayOver"] = DeliveryManager.dayIsOver ? "1" : "0";
    }

    private sealed class PlayerLookup
    {
        public PlayerManager? manager;
    }

    /// <summary>Where the player's bike (or the rider on foot) stands, or none outside a ride.</summary>
    internal static Vector3? BikePosition()
    {
        // Looked for once a scene (the search walks every object), and kept by the engine it belongs to.
        if (Engine.Current is not Engine engine)
        {
            return null;
        }
        PlayerLookup lookup = engine.Local<PlayerLookup>();
        if (lookup.manager == null || lookup.manager.IsDestroyed)
        {
            lookup.manager = SceneObject.FindComponent<PlayerManager>();
        }
        SceneObject? bike = lookup.manager?.player;
        return bike != null && !bike.IsDestroyed ? bike.Transform.Position : null;
    }

    internal static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    internal static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
