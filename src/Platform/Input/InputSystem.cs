using System.Numerics;

namespace Empina.Platform.Input;

/// <summary>A pointer (mouse or finger) in window pixels, with its state this frame.</summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    public bool IsDown;
    public bool PressedThisFrame;
    public bool ReleasedThisFrame;
}

/// <summary>The two kinds of device whose signs the interface shows: the keyboard (with the mouse) and the gamepad.</summary>
public enum InputDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>What a device layer reports each frame.</summary>
public sealed class InputFrame
{
    public readonly bool[] Keys = new bool[InputSystem.KeyCount];
    public readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> Buttons = new(StringComparer.Ordinal);
    public readonly List<PointerState> Pointers = new();
    public Vector2 Scroll;
    public bool GamepadConnected;

    // Names seen so far (names are never removed, so a count that matches means nothing new).
    private readonly List<string> axisNames = new();
    private readonly List<string> buttonNames = new();

    /// <summary>Every key up, every axis at 0, every button released, no pointer, no gamepad.</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        SyncNames();
        for (int i = 0; i < axisNames.Count; i++)
        {
            Axes[axisNames[i]] = 0f;
        }
        for (int i = 0; i < buttonNames.Count; i++)
        {
            Buttons[buttonNames[i]] = false;
        }
        Pointers.Clear();
        Scroll = Vector2.Zero;
        GamepadConnected = false;
    }

    /// <summary>Puts every axis that is not a number back at rest.</summary>
    internal void SanitizeAxes()
    {
        SyncNames();
        for (int i = 0; i < axisNames.Count; i++)
        {
            string k = axisNames[i];
            if (!float.IsFinite(Axes[k]))
            {
                Axes[k] = 0f;
            }
        }
        if (!float.IsFinite(Scroll.X) || !float.IsFinite(Scroll.Y))
        {
            Scroll = Vector2.Zero;
        }
    }

    private void SyncNames()
    {
        if (axisNames.Count != Axes.Count)
        {
            axisNames.Clear();
            axisNames.AddRange(Axes.Keys);
        }
        if (buttonNames.Count != Buttons.Count)
        {
            buttonNames.Clear();
            buttonNames.AddRange(Buttons.Keys);
        }
    }
}

/// <summary>A source of input: the real devices, or a script.</summary>
public interface IInputBackend
{
    /// <summary>Fills the frame with the current state of every device.</summary>
    void Poll(InputFrame frame);
}

/// <summary>
/// Keys held, pressed and released this frame; the named axes and buttons of the gamepad
/// ("RT", "LT", "Horizontal", "Vertical", "B", ...); pointers. Read once at the start of each frame.
/// </summary>
public sealed class InputSystem
{
    public const int KeyCount = 512;

    private InputFrame current = new();
    private InputFrame previous = new();
    private readonly HashSet<string> previousButtonsDown = new(StringComparer.Ordinal);

    public InputSystem(IInputBackend backend)
    {
        this.Backend = backend;
    }

    public IInputBackend Backend { get; set; }

    /// <summary>A recorded ride is being played back: the input comes from it, not from the devices.</summary>
    public bool Replaying => Backend is PlaybackInput;

    internal void BeginFrame()
    {
        (previous, current) = (current, previous);
        previousButtonsDown.Clear();
        foreach (var kv in previous.Buttons)
        {
            if (kv.Value)
            {
                previousButtonsDown.Add(kv.Key);
            }
        }
        current.Clear();
        try
        {
            Backend.Poll(current);
        }
        catch (Exception ex)
        {
            Log.Error($"Input device failed: {ex.Message}");
            current.Clear();
        }
        // Devices must never deliver a non-number: such a reading counts as rest.
        current.SanitizeAxes();
        NoteDevice();
    }

    /// <summary>The device the player used last: a key or the mouse, or the gamepad (a button, a stick or a trigger moved).</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    private void NoteDevice()
    {
        if (AnyKeyDown())
        {
            LastDevice = InputDevice.Keyboard;
            return;
        }
        List<PointerState> ps = current.Pointers;
        for (int i = 0; i < ps.Count; i++)
        {
            if (ps[i].PressedThisFrame)
            {
                LastDevice = InputDevice.Keyboard;
                return;
            }
        }
        if (!current.GamepadConnected)
        {
            return;
        }
        foreach (KeyValuePair<string, bool> kv in current.Buttons)
        {
            if (kv.Value)
            {
                LastDevice = InputDevice.Gamepad;
                return;
            }
        }
        foreach (KeyValuePair<string, float> kv in current.Axes)
        {
            if (MathF.Abs(kv.Value) > 0.5f)
            {
                LastDevice = InputDevice.Gamepad;
                return;
            }
        }
    }

    public InputFrame Current => current;

    private static bool InRange(Key k) => (int)k > 0 && (int)k < KeyCount;

    public bool GetKey(Key k) => InRange(k) && current.Keys[(int)k];

    public bool GetKeyDown(Key k) => InRange(k) && current.Keys[(int)k] && !previous.Keys[(int)k];

    public bool GetKeyUp(Key k) => InRange(k) && !current.Keys[(int)k] && previous.Keys[(int)k];

    /// <summary>A named gamepad axis: sticks −1..1 (down and left negative), triggers 0..1; 0 when absent.</summary>
    public float GetAxis(string name) => current.Axes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>A named gamepad button is held.</summary>
    public bool GetButton(string name) => current.Buttons.TryGetValue(name, out bool v) && v;

    public bool GetButtonDown(string name) => GetButton(name) && !previousButtonsDown.Contains(name);

    public bool GetButtonUp(string name) => !GetButton(name) && previousButtonsDown.Contains(name);

    public IReadOnlyList<PointerState> Pointers => current.Pointers;

    public Vector2 Scroll => current.Scroll;

    public bool GamepadConnected => current.GamepadConnected;

    /// <summary>The lowest-coded key pressed this frame, or <see cref="Key.None"/>.</summary>
    public Key FirstKeyDown()
    {
        bool[] c = current.Keys;
        bool[] p = previous.Keys;
        for (int i = 1; i < c.Length; i++)
        {
            if (c[i] && !p[i])
            {
                return (Key)i;
            }
        }
        return Key.None;
    }

    /// <summary>A named gamepad button pressed this frame (a trigger pulled past half way counts as "LT" or "RT"), or null.</summary>
    public string? FirstButtonDown()
    {
        foreach (KeyValuePair<string, bool> kv in current.Buttons)
        {
            if (kv.Value && !previousButtonsDown.Contains(kv.Key))
            {
                return kv.Key;
            }
        }
        foreach (string t in Triggers)
        {
            if (current.Axes.TryGetValue(t, out float v) && v > 0.5f && !(previous.Axes.TryGetValue(t, out float was) && was > 0.5f))
            {
                return t;
            }
        }
        return null;
    }

    private static readonly string[] Triggers = { "LT", "RT" };

    public bool AnyKeyDown()
    {
        bool[] c = current.Keys;
        bool[] p = previous.Keys;
        for (int i = 0; i < c.Length; i++)
        {
            if (c[i] && !p[i])
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>The running engine's input.</summary>
public static class Input
{
    private static InputSystem? Sys => Engine.Current?.Input;

    public static bool GetKey(Key k) => Sys?.GetKey(k) ?? false;

    public static bool GetKeyDown(Key k) => Sys?.GetKeyDown(k) ?? false;

    public static bool GetKeyUp(Key k) => Sys?.GetKeyUp(k) ?? false;

    public static float GetAxis(string name) => Sys?.GetAxis(name) ?? 0f;

    public static bool GetButton(string name) => Sys?.GetButton(name) ?? false;

    public static bool GetButtonDown(string name) => Sys?.GetButtonDown(name) ?? false;

    public static bool GetButtonUp(string name) => Sys?.GetButtonUp(name) ?? false;

    public static bool GamepadConnected => Sys?.GamepadConnected ?? false;

    /// <summary>The device the player used last (the keyboard until a pad is touched).</summary>
    public static InputDevice LastDevice => Sys?.LastDevice ?? InputDevice.Keyboard;

    /// <summary>A key pressed this frame (the lowest code), or <see cref="Key.None"/>.</summary>
    public static Key FirstKeyDown() => Sys?.FirstKeyDown() ?? Key.None;

    /// <summary>A gamepad button (or trigger) pressed this frame, or null.</summary>
    public static string? FirstButtonDown() => Sys?.FirstButtonDown();

    public static IReadOnlyList<PointerState> Pointers => Sys?.Pointers ?? Array.Empty<PointerState>();
}
