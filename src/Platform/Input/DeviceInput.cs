using System.Numerics;
using Raylib_cs;

namespace Empina.Platform.Input;

/// <summary>Gamepad sticks and triggers as the device layer reports them (triggers −1 at rest, 1 fully pulled).</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>Gamepad buttons by position (A is the bottom face button).</summary>
public enum PadButton
{
    A,
    B,
    X,
    Y,
    LB,
    RB,
    Start,
    Back,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

/// <summary>The raw devices behind <see cref="DeviceInput"/>: raylib's window, or a fake in tests.</summary>
public interface IRawInput
{
    /// <summary>Devices can be read (the window is open).</summary>
    bool Ready { get; }

    bool IsKeyDown(int keyCode);

    /// <summary>The next key pressed since the last frame, in the order pressed; 0 when none is left.</summary>
    int NextKeyPressed();

    Vector2 MousePosition { get; }

    bool MouseOnScreen { get; }

    bool IsMouseDown();

    bool MousePressed();

    bool MouseReleased();

    Vector2 Wheel { get; }

    int TouchCount { get; }

    int TouchId(int index);

    Vector2 TouchPosition(int index);

    bool IsGamepadAvailable(int pad);

    string GamepadName(int pad);

    float GamepadAxis(int pad, PadAxis axis);

    bool GamepadButton(int pad, PadButton button);
}

/// <summary>The real devices through raylib.</summary>
public sealed class RaylibInput : IRawInput
{
    public bool Ready => Raylib.IsWindowReady();

    public bool IsKeyDown(int keyCode) => Raylib.IsKeyDown((KeyboardKey)keyCode);

    public int NextKeyPressed() => (int)Raylib.GetKeyPressed();

    public Vector2 MousePosition
    {
        get
        {
            Vector2 p = Raylib.GetMousePosition();
            // Pointers are in render pixels, like the interface's screen; the two differ on high-density screens.
            int sw = Raylib.GetScreenWidth();
            int sh = Raylib.GetScreenHeight();
            if (sw > 0 && sh > 0)
            {
                p *= new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh);
            }
            return p;
        }
    }

    public bool MouseOnScreen => Raylib.IsCursorOnScreen();

    public bool IsMouseDown() => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool MousePressed() => Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool MouseReleased() => Raylib.IsMouseButtonReleased(MouseButton.Left);

    public Vector2 Wheel => Raylib.GetMouseWheelMoveV();

    public int TouchCount => Raylib.GetTouchPointCount();

    public int TouchId(int index) => Raylib.GetTouchPointId(index);

    public Vector2 TouchPosition(int index) => Raylib.GetTouchPosition(index);

    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);

    public unsafe string GamepadName(int pad)
    {
        sbyte* n = Raylib.GetGamepadName(pad);
        return n == null ? "gamepad" : new string(n);
    }

    public float GamepadAxis(int pad, PadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis switch
    {
        PadAxis.LeftX => Raylib_cs.GamepadAxis.LeftX,
        PadAxis.LeftY => Raylib_cs.GamepadAxis.LeftY,
        PadAxis.RightX => Raylib_cs.GamepadAxis.RightX,
        PadAxis.RightY => Raylib_cs.GamepadAxis.RightY,
        PadAxis.LeftTrigger => Raylib_cs.GamepadAxis.LeftTrigger,
        _ => Raylib_cs.GamepadAxis.RightTrigger,
    });

    public bool GamepadButton(int pad, PadButton button) => Raylib.IsGamepadButtonDown(pad, button switch
    {
        PadButton.A => Raylib_cs.GamepadButton.RightFaceDown,
        PadButton.B => Raylib_cs.GamepadButton.RightFaceRight,
        PadButton.X => Raylib_cs.GamepadButton.RightFaceLeft,
        PadButton.Y => Raylib_cs.GamepadButton.RightFaceUp,
        PadButton.LB => Raylib_cs.GamepadButton.LeftTrigger1,
        PadButton.RB => Raylib_cs.GamepadButton.RightTrigger1,
        PadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        PadButton.Back => Raylib_cs.GamepadButton.MiddleLeft,
        PadButton.LeftStick => Raylib_cs.GamepadButton.LeftThumb,
        PadButton.RightStick => Raylib_cs.GamepadButton.RightThumb,
        PadButton.DPadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        PadButton.DPadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        PadButton.DPadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        _ => Raylib_cs.GamepadButton.LeftFaceRight,
    });
}

/// <summary>
/// The real keyboard, mouse, touch screen and gamepads. The first connected gamepad (hot-plugged at any
/// time) fills the named axes "Horizontal" and "Vertical" (left stick, −1..1, left and down negative),
/// "RightHorizontal" and "RightVertical", "LT" and "RT" (triggers 0..1) and the named buttons
/// "A", "B", "X", "Y", "LB", "RB", "Start", "Back", "LS", "RS", "DPadUp", "DPadDown", "DPadLeft", "DPadRight".
/// Without a gamepad every one of them is at rest. The mouse is pointer 0; extra touch points are pointers
/// from 1000 on.
/// </summary>
public sealed class DeviceInput : IInputBackend
{
    public const float DefaultStickDeadZone = 0.15f;

    /// <summary>The current engine's sticks' dead zone (0..0.9; the settings screen sets it).</summary>
    public static float StickDeadZone
    {
        get => Zone.Value;
        set => Zone.Value = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.9f) : DefaultStickDeadZone;
    }

    private sealed class DeadZoneSetting
    {
        public float Value = DefaultStickDeadZone;
    }

    private static readonly DeadZoneSetting Detached = new();

    private static DeadZoneSetting Zone => Engine.Current is Engine e ? e.Local<DeadZoneSetting>() : Detached;
    public const int TouchPointerBase = 1000;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private static readonly (PadButton button, string name)[] ButtonNames =
    {
        (PadButton.A, "A"),
        (PadButton.B, "B"),
        (PadButton.X, "X"),
        (PadButton.Y, "Y"),
        (PadButton.LB, "LB"),
        (PadButton.RB, "RB"),
        (PadButton.Start, "Start"),
        (PadButton.Back, "Back"),
        (PadButton.LeftStick, "LS"),
        (PadButton.RightStick, "RS"),
        (PadButton.DPadUp, "DPadUp"),
        (PadButton.DPadDown, "DPadDown"),
        (PadButton.DPadLeft, "DPadLeft"),
        (PadButton.DPadRight, "DPadRight"),
    };

    private readonly IRawInput raw;
    private int pad = -1;
    private bool leftTriggerSeenAtRest;
    private bool rightTriggerSeenAtRest;
    private readonly Dictionary<int, Vector2> touches = new();
    private readonly Dictionary<int, Vector2> touchesNow = new();

    public DeviceInput()
        : this(new RaylibInput())
    {
    }

    public DeviceInput(IRawInput raw)
    {
        this.raw = raw;
    }

    /// <summary>The gamepad in use, or −1.</summary>
    public int Gamepad => pad;

    public void Poll(InputFrame frame)
    {
        if (!raw.Ready)
        {
            return;
        }
        foreach (Key k in AllKeys)
        {
            if (raw.IsKeyDown((int)k))
            {
                frame.Keys[(int)k] = true;
            }
        }
        // A key pressed and let go again between two frames (a quick tap on a slow frame) is held for this
        // frame, so it is seen at all.
        for (int guard = 0; guard < 64; guard++)
        {
            int code = raw.NextKeyPressed();
            if (code <= 0)
            {
                break;
            }
            if (code < frame.Keys.Length)
            {
                frame.Keys[code] = true;
            }
        }
        PollMouse(frame);
        PollTouches(frame);
        PollGamepad(frame);
    }

    private void PollMouse(InputFrame frame)
    {
        bool down = raw.IsMouseDown();
        bool pressed = raw.MousePressed();
        bool released = raw.MouseReleased();
        if (raw.MouseOnScreen || down || pressed || released)
        {
            frame.Pointers.Add(new PointerState
            {
                Id = 0,
                Position = raw.MousePosition,
                IsDown = down,
                PressedThisFrame = pressed,
                ReleasedThisFrame = released,
            });
        }
        frame.Scroll = raw.Wheel;
    }

    private void PollTouches(InputFrame frame)
    {
        // The desktop layer mirrors the mouse as touch point 0; further points are real fingers.
        int n = raw.TouchCount;
        touchesNow.Clear();
        for (int i = 1; i < n; i++)
        {
            touchesNow[raw.TouchId(i)] = raw.TouchPosition(i);
        }
        foreach (var kv in touchesNow)
        {
            frame.Pointers.Add(new PointerState
            {
                Id = TouchPointerBase + kv.Key,
                Position = kv.Value,
                IsDown = true,
                PressedThisFrame = !touches.ContainsKey(kv.Key),
            });
        }
        foreach (var kv in touches)
        {
            if (!touchesNow.ContainsKey(kv.Key))
            {
                frame.Pointers.Add(new PointerState { Id = TouchPointerBase + kv.Key, Position = kv.Value, ReleasedThisFrame = true });
            }
        }
        touches.Clear();
        foreach (var kv in touchesNow)
        {
            touches[kv.Key] = kv.Value;
        }
    }

    private void PollGamepad(InputFrame frame)
    {
        int found = -1;
        for (int i = 0; i < 4; i++)
        {
            if (raw.IsGamepadAvailable(i))
            {
                found = i;
                break;
            }
        }
        if (found != pad)
        {
            if (found >= 0)
            {
                Log.Info($"Gamepad connected: {raw.GamepadName(found)}");
            }
            else
            {
                Log.Info("Gamepad disconnected; its controls are at rest.");
            }
            pad = found;
            leftTriggerSeenAtRest = false;
            rightTriggerSeenAtRest = false;
        }
        if (pad < 0)
        {
            // Nothing is written: the frame was cleared, so every axis and button is at rest.
            return;
        }
        frame.GamepadConnected = true;
        Vector2 left = DeadZone(new Vector2(Read(PadAxis.LeftX), Read(PadAxis.LeftY)));
        Vector2 right = DeadZone(new Vector2(Read(PadAxis.RightX), Read(PadAxis.RightY)));
        frame.Axes["Horizontal"] = left.X;
        frame.Axes["Vertical"] = -left.Y;
        frame.Axes["RightHorizontal"] = right.X;
        frame.Axes["RightVertical"] = -right.Y;
        frame.Axes["LT"] = Trigger(Read(PadAxis.LeftTrigger), ref leftTriggerSeenAtRest);
        frame.Axes["RT"] = Trigger(Read(PadAxis.RightTrigger), ref rightTriggerSeenAtRest);
        foreach ((PadButton b, string name) in ButtonNames)
        {
            frame.Buttons[name] = raw.GamepadButton(pad, b);
        }
    }

    private float Read(PadAxis a)
    {
        float v = raw.GamepadAxis(pad, a);
        return float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    }

    /// <summary>A round dead zone, rescaled so the stick still reaches full deflection.</summary>
    internal static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        float zone = StickDeadZone;
        if (len <= zone)
        {
            return Vector2.Zero;
        }
        float k = Math.Min(1f, (len - zone) / (1f - zone));
        return v / len * k;
    }

    /// <summary>
    /// A trigger in 0..1. Triggers rest at −1; some drivers report 0 until the first pull, so until the rest
    /// reading has been seen only the part above 0 counts.
    /// </summary>
    internal static float Trigger(float v, ref bool seenAtRest)
    {
        if (v < -0.5f)
        {
            seenAtRest = true;
        }
        float t = seenAtRest ? (v + 1f) * 0.5f : v;
        return Math.Clamp(t, 0f, 1f);
    }
}
