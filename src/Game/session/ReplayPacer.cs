using System.Globalization;
using System.Numerics;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Input;

namespace Empina.Game.Session;

/// <summary>
/// Plays a replay in the window: paused or at a quarter to four times the speed, with a timeline to seek on
/// (seeking back plays the ride again from its start, out of sight) and the ride's own chase camera or a
/// free one. It reads the devices itself, since the game's input is the recorded one: Space or the pad's A
/// pauses, the left and right arrows (or the D-pad) step five seconds, the up and down arrows (or RB and
/// LB) change the speed, C (or Y) switches the camera, Esc (or B) leaves. In the free camera W A S D and
/// the left stick move, R and F (or the triggers) rise and sink, and dragging the mouse (or the right stick)
/// looks round.
/// </summary>
public sealed class ReplayPacer : IFramePacer
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public const float SeekStep = 5f;

    /// <summary>Frames a seek runs per window frame (out of sight, as fast as the machine allows).</summary>
    public const int SeekFramesPerWindowFrame = 240;

    /// <summary>Builds the bar over the replayed scene; set by the game's content.</summary>
    public static Func<ReplayControls>? buildControls;

    private readonly Engine engine;
    private readonly IInputBackend devices;
    private InputFrame now = new();
    private InputFrame before = new();
    private double pending;
    private bool frameRead;
    private float readSeconds;
    private ReplayControls? controls;
    private Vector3 freePosition;
    private float freeYaw;
    private float freePitch;
    private Vector2? dragFrom;

    public ReplayPacer(Engine engine, ReplayPlayer player, IInputBackend devices, int leaveToScene)
    {
        this.engine = engine;
        this.player = player;
        this.devices = devices;
        this.leaveToScene = leaveToScene;
    }

    public ReplayPlayer player { get; }

    /// <summary>The scene loaded when the player leaves the replay.</summary>
    public int leaveToScene;

    public bool paused;
    public int speedIndex = 2;
    public bool freeCameraOn;

    /// <summary>The recorded second being sought, while a seek runs.</summary>
    public double? seekTo { get; private set; }

    public float speed => Speeds[Math.Clamp(speedIndex, 0, Speeds.Length - 1)];

    /// <summary>Every recorded frame has run.</summary>
    public bool ended => player.atEnd && !frameRead;

    /// <summary>Why the replay could not start, or none.</summary>
    public string? problem { get; private set; }

    /// <summary>Leaves the game's current scene for the replay, in the window (or, without one, for a caller that calls <see cref="Advance"/>).</summary>
    public static ReplayPacer? Watch(Engine engine, ReplayFile file, int leaveToScene)
    {
        IInputBackend devices = engine.Input.Backend is RecordingInput r ? r.Inner : engine.Input.Backend;
        var player = new ReplayPlayer(engine, file);
        var pacer = new ReplayPacer(engine, player, devices, leaveToScene);
        string? why = player.Start();
        if (why != null)
        {
            pacer.problem = why;
            Log.Error("The replay cannot be played: " + why + ".");
            player.Stop();
            return null;
        }
        pacer.OnLoaded();
        // What is held as the replay starts (the button that asked for it) counts as held before, not as a press.
        pacer.Poll();
        engine.FramePacer = pacer;
        Log.Info($"Playing a replay of {file.Input.FrameCount} frames ({file.Input.Seconds:0.0} s).");
        return pacer;
    }

    private void OnLoaded()
    {
        frameRead = false;
        pending = 0;
        controls = buildControls?.Invoke();
        if (freeCameraOn)
        {
            SetFreeCamera(true);
        }
    }

    private void Poll()
    {
        (before, now) = (now, before);
        now.Clear();
        try
        {
            devices.Poll(now);
        }
        catch (Exception ex)
        {
            Log.Error($"Input device failed: {ex.Message}");
            now.Clear();
        }
    }

    public void Advance(Engine e, float realSeconds)
    {
        Poll();
        if (HandleControls(realSeconds))
        {
            return;
        }
        if (seekTo is double target)
        {
            RunSeek(target);
        }
        else if (!paused && !ended)
        {
            pending += Math.Min(realSeconds, 0.25f) * speed;
            int budget = 64;
            while (budget-- > 0)
            {
                if (!frameRead)
                {
                    if (!player.ReadNext(out readSeconds))
                    {
                        break;
                    }
                    frameRead = true;
                }
                if (pending < readSeconds)
                {
                    break;
                }
                pending -= readSeconds;
                RunFrame();
            }
        }
        PlaceFreeCamera(realSeconds);
        Refresh();
    }

    private void RunFrame()
    {
        // The game's frames see the camera where the ride's own cameras put it.
        CameraBrain? brain = SceneObject.FindComponent<CameraBrain>();
        if (freeCameraOn && brain != null)
        {
            brain.Transform.SetPositionAndRotation(brain.OutputPosition, brain.OutputRotation);
        }
        frameRead = false;
        player.RunRead();
    }

    private void RunSeek(double target)
    {
        if (player.secondsPlayed > target + 1e-6)
        {
            // Back: the ride again from its start.
            string? why = player.Start();
            if (why != null)
            {
                problem = why;
                seekTo = null;
                return;
            }
            OnLoaded();
        }
        for (int i = 0; i < SeekFramesPerWindowFrame; i++)
        {
            if (!frameRead)
            {
                if (!player.ReadNext(out readSeconds))
                {
                    seekTo = null;
                    return;
                }
                frameRead = true;
            }
            if (player.secondsPlayed + readSeconds > target + 1e-6)
            {
                seekTo = null;
                pending = 0;
                return;
            }
            RunFrame();
        }
    }

    /// <summary>Answers true when the replay was left.</summary>
    private bool HandleControls(float dt)
    {
        string? pressed = null;
        for (int i = 0; i < now.Pointers.Count; i++)
        {
            PointerState p = now.Pointers[i];
            if (p.PressedThisFrame && controls != null)
            {
                pressed = controls.HitButton(p.Position);
                if (pressed == null && controls.TimelineAt(p.Position) is float share)
                {
                    SeekTo(share * player.file.Input.Seconds);
                }
                if (pressed == null && !controls.Covers(p.Position))
                {
                    dragFrom = p.Position;
                }
            }
            if (p.IsDown && dragFrom is Vector2 from && freeCameraOn)
            {
                Vector2 d = p.Position - from;
                freeYaw -= d.X * 0.005f;
                freePitch = Math.Clamp(freePitch - d.Y * 0.005f, -1.4f, 1.4f);
                dragFrom = p.Position;
            }
            if (!p.IsDown)
            {
                dragFrom = null;
            }
        }
        if (Down(Key.Escape) || ButtonDown("B") || pressed == "leave")
        {
            Leave();
            return true;
        }
        if (Down(Key.Space) || ButtonDown("A") || pressed == "pause")
        {
            if (ended)
            {
                paused = false;
                SeekTo(0);
            }
            else
            {
                paused = !paused;
            }
        }
        if (Down(Key.Up) || ButtonDown("RB") || pressed == "faster")
        {
            speedIndex = Math.Min(speedIndex + 1, Speeds.Length - 1);
        }
        if (Down(Key.Down) || ButtonDown("LB") || pressed == "slower")
        {
            speedIndex = Math.Max(speedIndex - 1, 0);
        }
        if (Down(Key.Right) || ButtonDown("DPadRight"))
        {
            SeekTo((seekTo ?? player.secondsPlayed) + SeekStep);
        }
        if (Down(Key.Left) || ButtonDown("DPadLeft"))
        {
            SeekTo(Math.Max(0, (seekTo ?? player.secondsPlayed) - SeekStep));
        }
        if (Down(Key.C) || ButtonDown("Y") || pressed == "camera")
        {
            SetFreeCamera(!freeCameraOn);
        }
        _ = dt;
        return false;
    }

    /// <summary>Seeks to a recorded second (clamped to the ride).</summary>
    public void SeekTo(double seconds) => seekTo = Math.Clamp(seconds, 0, player.file.Input.Seconds);

    public void SetFreeCamera(bool on)
    {
        freeCameraOn = on;
        if (on)
        {
            CameraBrain? brain = SceneObject.FindComponent<CameraBrain>();
            freePosition = brain?.OutputPosition ?? Vector3.Zero;
            Vector3 f = Vector3.Transform(Vector3.UnitZ, brain?.OutputRotation ?? Quaternion.Identity);
            freeYaw = MathF.Atan2(f.X, f.Z);
            freePitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        }
        else if (SceneObject.FindComponent<CameraBrain>() is CameraBrain brain)
        {
            brain.Transform.SetPositionAndRotation(brain.OutputPosition, brain.OutputRotation);
        }
    }

    private void PlaceFreeCamera(float dt)
    {
        if (!freeCameraOn)
        {
            return;
        }
        dt = MathF.Min(dt, 0.1f);
        Quaternion rot = Quaternion.CreateFromYawPitchRoll(freeYaw, freePitch, 0f);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot);
        Vector3 right = Vector3.Transform(Vector3.UnitX, Quaternion.CreateFromYawPitchRoll(freeYaw, 0f, 0f));
        Vector3 move = Vector3.Zero;
        move += fwd * ((Held(Key.W) ? 1f : 0f) - (Held(Key.S) ? 1f : 0f) + Axis("Vertical"));
        move += right * ((Held(Key.D) ? 1f : 0f) - (Held(Key.A) ? 1f : 0f) + Axis("Horizontal"));
        move += Vector3.UnitY * ((Held(Key.R) ? 1f : 0f) - (Held(Key.F) ? 1f : 0f) + Axis("RT") - Axis("LT"));
        float fast = Held(Key.LeftShift) ? 3f : 1f;
        freePosition += move * 12f * fast * dt;
        freeYaw -= Axis("RightHorizontal") * 2f * dt;
        freePitch = Math.Clamp(freePitch - Axis("RightVertical") * 2f * dt, -1.4f, 1.4f);
        rot = Quaternion.CreateFromYawPitchRoll(freeYaw, freePitch, 0f);
        // Drawn from the free camera, frames or none (a paused replay is looked round too); the next frame
        // puts the ride's own camera back first, so the game never sees this one.
        CameraBrain? brain = SceneObject.FindComponent<CameraBrain>();
        brain?.Transform.SetPositionAndRotation(freePosition, rot);
    }

    private void Refresh()
    {
        if (controls == null)
        {
            return;
        }
        double total = player.file.Input.Seconds;
        double at = seekTo ?? player.secondsPlayed;
        string state = problem != null ? LocalizationManager.Get("replay_refused")
            : seekTo != null ? LocalizationManager.Get("replay_seeking")
            : ended ? LocalizationManager.Get("replay_ended")
            : paused ? LocalizationManager.Get("replay_paused")
            : LocalizationManager.Get("replay_playing");
        ReplayControls.SetText(controls.stateLabel, state);
        ReplayControls.SetText(controls.timeLabel, Clock(at) + " / " + Clock(total));
        ReplayControls.SetText(controls.speedLabel, speed.ToString("0.##", CultureInfo.InvariantCulture) + "×");
        ReplayControls.SetText(controls.cameraLabel, LocalizationManager.Get(freeCameraOn ? "replay_camera_free" : "replay_camera_chase"));
        ReplayControls.SetText(controls.pauseButtonLabel, LocalizationManager.Get(paused || ended ? "replay_btn_play" : "replay_btn_pause"));
        string message = ended && (player.firstMismatchFrame != null || player.endDifferences.Count > 0)
            ? LocalizationManager.Get("replay_mismatch")
            : problem ?? "";
        ReplayControls.SetText(controls.messageLabel, message);
        controls.SetProgress(total > 0 ? (float)(at / total) : 0f);
    }

    private static string Clock(double seconds)
    {
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Ends the replay: the player's settings and devices come back and the menu loads.</summary>
    public void Leave()
    {
        player.Stop();
        if (ReferenceEquals(engine.FramePacer, this))
        {
            engine.FramePacer = null;
        }
        engine.LoadSceneNow(leaveToScene);
        Log.Info("Left the replay.");
    }

    private bool Held(Key k) => (int)k > 0 && (int)k < InputSystem.KeyCount && now.Keys[(int)k];

    private bool Down(Key k) => Held(k) && !before.Keys[(int)k];

    private bool ButtonDown(string name) => now.Buttons.TryGetValue(name, out bool b) && b && !(before.Buttons.TryGetValue(name, out bool w) && w);

    private float Axis(string name)
    {
        float v = now.Axes.TryGetValue(name, out float a) ? a : 0f;
        return float.IsFinite(v) && MathF.Abs(v) > 0.15f ? v : 0f;
    }
}
