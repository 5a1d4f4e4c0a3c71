using Raylib_cs;

namespace Empina.Platform.Input;

/// <summary>The gamepad's vibration motors: raylib's in the window, a recorder in tests.</summary>
public interface IRumbleMotors
{
    /// <summary>Runs the pad's low- and high-frequency motors (0..1) for a number of seconds.</summary>
    void Vibrate(int pad, float low, float high, float seconds);
}

/// <summary>The motors through raylib (which drives them where its platform layer can).</summary>
public sealed class RaylibRumble : IRumbleMotors
{
    public void Vibrate(int pad, float low, float high, float seconds) => Raylib.SetGamepadVibration(pad, low, high, seconds);
}

/// <summary>
/// A short rumble of the gamepad in use, for crashes and captures. Nothing happens while it is switched off
/// (<see cref="enabled"/>, the game's settings switch), without a pad, or without motors (the headless host).
/// </summary>
public static class Rumble
{
    /// <summary>One engine's rumble: its motors, its settings switch and its count.</summary>
    public sealed class State
    {
        public IRumbleMotors? motors;
        public bool enabled = true;
        public int played;
    }

    private static readonly State Detached = new();

    public static State Of(Engine engine) => engine.Local<State>();

    private static State S => Engine.Current is Engine e ? Of(e) : Detached;

    /// <summary>The motors: the window sets raylib's; none headless.</summary>
    public static IRumbleMotors? motors
    {
        get => S.motors;
        set => S.motors = value;
    }

    public static bool enabled
    {
        get => S.enabled;
        set => S.enabled = value;
    }

    /// <summary>Rumbles asked for and handed to the motors, since the start of the run.</summary>
    public static int played => S.played;

    public static void Play(float low, float high, float seconds)
    {
        State s = S;
        if (!s.enabled || s.motors == null || !Input.gamepadConnected || !(seconds > 0f))
        {
            return;
        }
        int pad = (Engine.Current?.input?.backend as DeviceInput)?.gamepad ?? 0;
        try
        {
            s.motors.Vibrate(Math.Max(0, pad), Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), seconds);
            s.played++;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("The gamepad cannot rumble here (" + ex.Message + "); rumble is off for this run.");
            s.motors = null;
        }
    }

    /// <summary>Back to the start of a run (tests).</summary>
    public static void Reset()
    {
        State s = S;
        s.motors = null;
        s.enabled = true;
        s.played = 0;
    }
}
