using System.Globalization;
using System.Numerics;
using Empina.Game.Ads;
using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Session;

/// <summary>
/// Plays a recorded ride again: the scene it was recorded in is loaded with the seed, the clock, the choices
/// and the settings it started from (the player's own settings are put aside and come back untouched),
/// then every recorded frame runs with its input and its length. The bike's place is compared with the
/// recorded one every few frames and the end state with the recorded one.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Engine engine;
    private IInputBackend? devices;
    private PlaybackInput? playback;
    private int checkpointIndex;
    private bool freeBefore;
    private bool eventBefore;
    private int? bikeBefore;
    private AdServiceMode? adsBefore;
    private bool running;

    public ReplayPlayer(Engine engine, ReplayFile file)
    {
        this.engine = engine;
        this.file = file;
    }

    public ReplayFile file { get; }

    /// <summary>Frames in the replay.</summary>
    public int frames => file.Input.FrameCount;

    /// <summary>Frames played since the start.</summary>
    public int position => playback?.Position ?? 0;

    public bool atEnd => playback == null || playback.AtEnd;

    public bool isPlaying => running;

    /// <summary>The first frame whose bike stood elsewhere than recorded, or none while all agree.</summary>
    public int? firstMismatchFrame { get; private set; }

    /// <summary>What differed at the end (empty while nothing did, or before the end).</summary>
    public readonly List<string> endDifferences = new();

    /// <summary>The end state the played ride reached (filled at its last frame).</summary>
    public readonly Dictionary<string, string> endState = new(StringComparer.Ordinal);

    /// <summary>The last frame ran and the ride ended as recorded, the bike at every checkpoint too.</summary>
    public bool matched => atEnd && endState.Count > 0 && firstMismatchFrame == null && endDifferences.Count == 0;

    /// <summary>Seconds of the recorded ride played so far.</summary>
    public double secondsPlayed { get; private set; }

    /// <summary>
    /// Loads the recorded scene with what it started from. Answers why it cannot (a value the replay needs is
    /// missing or damaged), or none when it is ready to play.
    /// </summary>
    public string? Start()
    {
        if (running)
        {
            Stop();
        }
        if (!TryStart(out int scene, out int seed, out EngineClock clock, out string? problem))
        {
            return problem;
        }
        try
        {
            engine.Settings.BeginSandbox(file.Settings);
        }
        catch (InvalidDataException ex)
        {
            return ex.Message;
        }
        devices ??= engine.Input.Backend;
        freeBefore = NewGameData.isFreeMode;
        eventBefore = NewGameData.isSpecialEvent;
        bikeBefore = SelectedMotoProvider.rideMotoIdOverride;
        adsBefore = AdsSetting.commandLine;
        NewGameData.isFreeMode = file.Start["freeMode"] == "1";
        NewGameData.isSpecialEvent = file.Start["specialEvent"] == "1";
        SelectedMotoProvider.rideMotoIdOverride = int.TryParse(file.Start.GetValueOrDefault("bike"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) ? b : null;
        AdsSetting.commandLine = Enum.TryParse(file.Start.GetValueOrDefault("ads"), out AdServiceMode ads) ? ads : null;
        playback = new PlaybackInput(file.Input) { ScreenSize = () => UiSystem.ScreenSize(engine) };
        engine.Input.Backend = playback;
        checkpointIndex = 0;
        firstMismatchFrame = null;
        endDifferences.Clear();
        endState.Clear();
        secondsPlayed = 0;
        running = true;
        void Restore(int _)
        {
            engine.SceneLoading -= Restore;
            engine.Random.Reseed(seed);
            engine.RestoreClock(clock);
        }
        engine.SceneLoading += Restore;
        engine.AddEndOfFrameHook(OnEndOfFrame);
        engine.LoadSceneNow(scene);
        return null;
    }

    private bool TryStart(out int scene, out int seed, out EngineClock clock, out string? problem)
    {
        scene = seed = 0;
        clock = default;
        problem = null;
        Dictionary<string, string> s = file.Start;
        string[] needed = { "scene", "seed", "time", "unscaledTime", "fixedTime", "frameCount", "accumulator", "timeScale", "freeMode", "specialEvent" };
        foreach (string k in needed)
        {
            if (!s.ContainsKey(k))
            {
                problem = $"the replay does not say its '{k}'";
                return false;
            }
        }
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(s["scene"], NumberStyles.Integer, inv, out scene) || scene < 0 || scene >= engine.BuildList.Count ||
            !int.TryParse(s["seed"], NumberStyles.Integer, inv, out seed) ||
            !double.TryParse(s["time"], NumberStyles.Float, inv, out double time) ||
            !double.TryParse(s["unscaledTime"], NumberStyles.Float, inv, out double unscaled) ||
            !double.TryParse(s["fixedTime"], NumberStyles.Float, inv, out double fixedTime) ||
            !int.TryParse(s["frameCount"], NumberStyles.Integer, inv, out int frameCount) ||
            !float.TryParse(s["accumulator"], NumberStyles.Float, inv, out float acc) ||
            !float.TryParse(s["timeScale"], NumberStyles.Float, inv, out float scale))
        {
            problem = "the replay's start values are damaged";
            return false;
        }
        if (s.TryGetValue("fixedStep", out string? step) && (!float.TryParse(step, NumberStyles.Float, inv, out float fs) || fs != Time.FixedStep))
        {
            problem = "the replay was recorded with another physics step";
            return false;
        }
        clock = new EngineClock(time, unscaled, fixedTime, frameCount, acc, scale);
        return true;
    }

    /// <summary>Reads the next recorded frame and runs it. False at the end (nothing runs).</summary>
    public bool Step()
    {
        if (!running || playback == null || !playback.Advance())
        {
            return false;
        }
        float dt = playback.FrameSeconds;
        secondsPlayed += dt;
        engine.Frame(dt);
        return true;
    }

    /// <summary>The length of the next recorded frame is not known before it is read: this reads it without running it.</summary>
    public bool ReadNext(out float frameSeconds)
    {
        frameSeconds = 0f;
        if (!running || playback == null || !playback.Advance())
        {
            return false;
        }
        frameSeconds = playback.FrameSeconds;
        return true;
    }

    /// <summary>Runs the frame read by <see cref="ReadNext"/>.</summary>
    public void RunRead()
    {
        if (!running || playback == null)
        {
            return;
        }
        secondsPlayed += playback.FrameSeconds;
        engine.Frame(playback.FrameSeconds);
    }

    /// <summary>Plays every frame left. Answers whether the ride ended as recorded.</summary>
    public bool PlayToEnd()
    {
        while (Step())
        {
        }
        return matched;
    }

    private void OnEndOfFrame()
    {
        if (playback == null || !ReferenceEquals(engine.Input.Backend, playback))
        {
            return;
        }
        int n = playback.Position;
        List<ReplayCheckpoint> cps = file.Checkpoints;
        while (checkpointIndex < cps.Count && cps[checkpointIndex].Frame < n)
        {
            checkpointIndex++;
        }
        if (checkpointIndex < cps.Count && cps[checkpointIndex].Frame == n)
        {
            Vector3? p = ReplayRecorder.BikePosition();
            if (firstMismatchFrame == null && p != cps[checkpointIndex].Position)
            {
                firstMismatchFrame = n;
                Log.Warning($"The replay went another way at frame {n}: the bike is at {p?.ToString() ?? "none"}, recorded at {cps[checkpointIndex].Position}.");
            }
            checkpointIndex++;
        }
        if (playback.AtEnd && endState.Count == 0)
        {
            ReplayRecorder.WriteEnd(endState);
            foreach (KeyValuePair<string, string> kv in file.End)
            {
                string got = endState.GetValueOrDefault(kv.Key) ?? "none";
                if (got != kv.Value)
                {
                    endDifferences.Add($"{kv.Key} {got} (recorded {kv.Value})");
                }
            }
            if (endDifferences.Count > 0)
            {
                Log.Warning("The replay ended otherwise than recorded: " + string.Join("; ", endDifferences) + ".");
            }
            else if (firstMismatchFrame == null)
            {
                Log.Info($"The replay ended as recorded after {n} frames.");
            }
        }
    }

    /// <summary>Gives the player's settings, the devices and the choices back (the caller then loads a scene of its own).</summary>
    public void Stop()
    {
        if (!running)
        {
            return;
        }
        running = false;
        engine.RemoveEndOfFrameHook(OnEndOfFrame);
        playback?.Finish();
        engine.Settings.EndSandbox();
        if (devices != null)
        {
            engine.Input.Backend = devices;
        }
        NewGameData.isFreeMode = freeBefore;
        NewGameData.isSpecialEvent = eventBefore;
        SelectedMotoProvider.rideMotoIdOverride = bikeBefore;
        AdsSetting.commandLine = adsBefore;
    }

    /// <summary>Reads a replay file for this build, or says in one sentence why it cannot be played.</summary>
    public static ReplayFile? Load(string path, out string? problem)
    {
        ReplayFile? f = ReplayFile.Load(path, ReplayRecorder.build, ReplayRecorder.tuning, out string? why);
        problem = f == null ? $"The replay {Path.GetFileName(path)} cannot be played: {why}." : null;
        return f;
    }
}
