using System.Numerics;
using Empina.Platform;
using Empina.Platform.Input;
using Xunit;

namespace Empina.Tests.Input;

/// <summary>A keyboard, mouse and up to four gamepads whose state a test sets.</summary>
internal sealed class FakeDevices : IRawInput
{
    public readonly HashSet<int> keys = new();
    public readonly bool[] connected = new bool[4];
    public readonly Dictionary<PadAxis, float> axes = new();
    public readonly HashSet<PadButton> buttons = new();
    public Vector2 mouse;
    public bool onScreen;

    public bool ready => true;

    public bool IsKeyDown(int keyCode) => keys.Contains(keyCode);

    /// <summary>Keys pressed and already let go since the last frame.</summary>
    public readonly Queue<int> taps = new();

    public int NextKeyPressed() => taps.Count > 0 ? taps.Dequeue() : 0;

    public Vector2 mousePosition => mouse;

    public bool mouseOnScreen => onScreen;

    public bool IsMouseDown() => false;

    public bool MousePressed() => false;

    public bool MouseReleased() => false;

    public Vector2 wheel => Vector2.Zero;

    public int touchCount => 0;

    public int TouchId(int index) => index;

    public Vector2 TouchPosition(int index) => Vector2.Zero;

    public bool IsGamepadAvailable(int pad) => connected[pad];

    public string GamepadName(int pad) => "Test Pad " + pad;

    public float GamepadAxis(int pad, PadAxis axis) => connected[pad] && axes.TryGetValue(axis, out float v) ? v : 0f;

    public bool GamepadButton(int pad, PadButton button) => connected[pad] && buttons.Contains(button);
}

public class DeviceInputTests
{
    private static readonly string[] Axes = { "Horizontal", "Vertical", "RightHorizontal", "RightVertical", "LT", "RT" };
    private static readonly string[] Buttons = { "A", "B", "X", "Y", "LB", "RB", "Start", "Back", "LS", "RS", "DPadUp", "DPadDown", "DPadLeft", "DPadRight" };

    private static (Engine engine, FakeDevices dev, LogCapture log) Make()
    {
        var log = new LogCapture();
        var dev = new FakeDevices();
        var engine = new Engine(new EngineOptions { inputBackend = new DeviceInput(dev), log = new LogRoute(log) });
        return (engine, dev, log);
    }

    [Fact]
    public void A_gamepad_unplugged_mid_game_leaves_every_channel_at_rest()
    {
        (Engine engine, FakeDevices dev, LogCapture log) = Make();
        using (engine)
        {
            dev.connected[0] = true;
            dev.axes[PadAxis.LeftX] = -1f;
            dev.axes[PadAxis.LeftY] = 1f;
            dev.axes[PadAxis.RightX] = 0.8f;
            dev.axes[PadAxis.RightY] = -0.8f;
            dev.axes[PadAxis.LeftTrigger] = -1f;
            dev.axes[PadAxis.RightTrigger] = -1f;
            engine.Frame(1f / 60f);
            dev.axes[PadAxis.LeftTrigger] = 1f;
            dev.axes[PadAxis.RightTrigger] = 1f;
            foreach (PadButton b in Enum.GetValues<PadButton>())
            {
                dev.buttons.Add(b);
            }
            engine.Frame(1f / 60f);
            Assert.True(engine.input.gamepadConnected);
            foreach (string a in Axes)
            {
                Assert.NotEqual(0f, engine.input.GetAxis(a));
            }
            foreach (string b in Buttons)
            {
                Assert.True(engine.input.GetButton(b), b);
            }
            Assert.True(log.Contains(LogLevel.Info, "Gamepad connected: Test Pad 0"));

            dev.connected[0] = false;
            engine.Frame(1f / 60f);
            Assert.False(engine.input.gamepadConnected);
            foreach (string a in Axes)
            {
                Assert.Equal(0f, engine.input.GetAxis(a));
            }
            foreach (string b in Buttons)
            {
                Assert.False(engine.input.GetButton(b), b);
                Assert.True(engine.input.GetButtonUp(b), b);
            }
            Assert.True(log.Contains(LogLevel.Info, "Gamepad disconnected; its controls are at rest."));

            // Plugged back in on another port, still held: it counts again.
            dev.connected[2] = true;
            engine.Frame(1f / 60f);
            Assert.True(engine.input.GetButton("B"));
            Assert.Equal(-0.7071f, engine.input.GetAxis("Horizontal"), 4);
        }
    }

    // Raw left stick (x, y down positive) and triggers → engine values.
    [Theory]
    [InlineData(0.1f, -0.1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, -1f)]
    [InlineData(0f, -1f, 0f, 1f)]
    [InlineData(-0.575f, 0f, -0.5f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void The_left_stick_gives_Horizontal_and_Vertical_with_down_and_left_negative(float rawX, float rawY, float h, float v)
    {
        (Engine engine, FakeDevices dev, _) = Make();
        using (engine)
        {
            dev.connected[0] = true;
            dev.axes[PadAxis.LeftX] = rawX;
            dev.axes[PadAxis.LeftY] = rawY;
            engine.Frame(1f / 60f);
            Assert.Equal(h, engine.input.GetAxis("Horizontal"), 3);
            Assert.Equal(v, engine.input.GetAxis("Vertical"), 3);
        }
    }

    [Theory]
    [InlineData(new[] { -1f }, 0f)]
    [InlineData(new[] { -1f, 1f }, 1f)]
    [InlineData(new[] { -1f, 0f }, 0.5f)]
    [InlineData(new[] { 0f }, 0f)]
    [InlineData(new[] { 0f, 0.6f }, 0.6f)]
    [InlineData(new[] { 0f, 0.6f, -1f, -1f }, 0f)]
    public void Triggers_read_0_at_rest_and_1_fully_pulled_even_on_drivers_that_start_at_0(float[] readings, float expected)
    {
        (Engine engine, FakeDevices dev, _) = Make();
        using (engine)
        {
            dev.connected[0] = true;
            foreach (float r in readings)
            {
                dev.axes[PadAxis.RightTrigger] = r;
                engine.Frame(1f / 60f);
            }
            Assert.Equal(expected, engine.input.GetAxis("RT"), 4);
        }
    }

    [Fact]
    public void Keys_and_a_hovering_mouse_come_through()
    {
        (Engine engine, FakeDevices dev, _) = Make();
        using (engine)
        {
            dev.keys.Add((int)Key.LeftShift);
            dev.onScreen = true;
            dev.mouse = new Vector2(640, 360);
            engine.Frame(1f / 60f);
            Assert.True(engine.input.GetKey(Key.LeftShift));
            Assert.True(engine.input.GetKeyDown(Key.LeftShift));
            Assert.Single(engine.input.pointers);
            Assert.Equal(new Vector2(640, 360), engine.input.pointers[0].position);
            dev.onScreen = false;
            engine.Frame(1f / 60f);
            Assert.Empty(engine.input.pointers);
        }
    }

    [Fact]
    public void A_tap_that_is_over_before_the_frame_is_still_seen_for_one_frame()
    {
        (Engine engine, FakeDevices dev, _) = Make();
        using (engine)
        {
            // Space pressed and let go again between two frames of a slow machine.
            dev.taps.Enqueue((int)Key.Space);
            engine.Frame(1f / 10f);
            Assert.True(engine.input.GetKeyDown(Key.Space));
            engine.Frame(1f / 10f);
            Assert.False(engine.input.GetKey(Key.Space));
            Assert.True(engine.input.GetKeyUp(Key.Space));
        }
    }

    [Theory]
    [InlineData(Key.LeftShift, "Left Shift")]
    [InlineData(Key.W, "W")]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.Seven, "7")]
    [InlineData(Key.Up, "Up Arrow")]
    [InlineData(Key.F12, "F12")]
    [InlineData(Key.Keypad4, "Keypad 4")]
    [InlineData(Key.RightControl, "Right Ctrl")]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.Apostrophe, "'")]
    [InlineData(Key.None, "None")]
    [InlineData((Key)999, "Key 999")]
    public void Key_names_read_as_on_a_controls_screen(Key key, string expected) => Assert.Equal(expected, KeyNames.Of(key));
}
