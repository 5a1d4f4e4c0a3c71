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
/// (<see cref="Enabled"/>, the game's settings switch), without a pad, or without motors (the headless host).
/// </summary>
public static class Rumble
{
    /// <summary>One engine's rumble: its motors, its settings switch and its count.</summary>
    public sealed class State
    {
        public IRumbleMotors? Motors;
        public bool Enabled = true;
        public int Played;
    }

    private static readonly State Detached = new();

    public static State Of(Engine engine) => engine.Local<State>();

    private static State S => Engine.Current is Engine e ? Of(e) : Detached;

    /// <summary>The motors: the window sets raylib's; none headless.</summary>
    public static IRumbleMotors? Motors
    {
        get => S.Motors;
        set => S.Motors = value;
    }

    public static bool Enabled
    {
        get => S.Enabled;
        set => S.Enabled = value;
    }

    /// <summary>Rumbles asked for and handed to the motors, since the start of the run.</summary>
    public static int Played => S.Played;

    public static void Play(float low, float high, float seconds)
    {
        State s = S;
        if (!s.Enabled || s.Motors == null || !Input.GamepadConnected || !(seconds > 0f))
        {
            return;
        }
        int pad = (Engine.Current?.Input?.Backend as DeviceInput)?.Gamepad ?? 0;
        try
        {
            s.Motors.Vibrate(Math.Max(0, pad), Math.Clamp(low, 0f, 1f), Math.Clamp(high, 0f, 1f), seconds);
            s.Played++;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning("The gamepad cannot rumble here (" + ex.Message + "); rumble is off for this run.");
            s.Motors = null;
        }
    }

    /// <summary>Back to the start of a run (tests).</summary>
    public static void Reset()
    {
        State s = S;
        s.Motors = null;
        s.Enabled = true;
        s.Played = 0;
    }
}
