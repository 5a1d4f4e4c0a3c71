/*
 * Drives an Engine through DeviceInput, with the hardware below it replaced by a fake whose state
 * lives in plain public fields. A test builds the parts with Make, changes the fake, runs
 * engine.Frame and reads the engine's input; a change shows only after the next Frame, and the
 * pressed and released answers depend on the frame before. The cases cover unplugging, stick and
 * trigger scaling, hovering, short taps and key names.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Input;
using Xunit;

namespace Empina.Tests.Input;

/// <summary>A keyboard, mouse and up to four gamepads whose state a test sets.</summary>
internal sealed class FakeDevices : IRawInput
{
    /// <summary>
    /// Held keys stay down over frames until a test removes them; a short tap goes into Taps
    /// instead and never shows in IsKeyDown.
    /// </summary>
    public readonly HashSet<int> Keys = new();
    public readonly bool[] Connected = new bool[4];
    public readonly Dictionary<PadAxis, float> Axes = new();
    public readonly HashSet<PadButton> Buttons = new();
    public Vector2 Mouse;
    public bool OnScreen;

    public bool Ready => true;

    public bool IsKeyDown(int keyCode) => Keys.Contains(keyCode);

    /// <summary>Keys pressed and already let go since the last frame.</summary>
    public readonly Queue<int> Taps = new();

    /// <summary>
    /// Hands out each tap once, oldest first; 0 says that none are left.
    /// </summary>
    public int NextKeyPressed() => Taps.Count > 0 ? Taps.Dequeue() : 0;

    public Vector2 MousePosition => Mouse;

    public bool MouseOnScreen => OnScreen;

    public bool IsMouseDown() => false;

    public bool MousePressed() => false;

    public bool MouseReleased() => false;

    public Vector2 Wheel => Vector2.Zero;

    public int TouchCount => 0;

    public int TouchId(int index) => index;

    public Vector2 TouchPosition(int index) => Vector2.Zero;

    public bool IsGamepadAvailable(int pad) => Connected[pad];

    public string GamepadName(int pad) => "Test Pad " + pad;

    /// <summary>
    /// An unplugged pad and an axis no test has set both read 0. The four ports share one set of
    /// values, so only Connected decides which port reports them.
    /// </summary>
    public float GamepadAxis(int pad, PadAxis axis) => Connected[pad] && Axes.TryGetValue(axis, out float v) ? v : 0f;

    public bool GamepadButton(int pad, PadButton button) => Connected[pad] && Buttons.Contains(button);
}

public class DeviceInputTests
{
    private static readonly string[] Axes = { "Horizontal", "Vertical", "RightHorizontal", "RightVertical", "LT", "RT" };
    private static readonly string[] Buttons = { "A", "B", "X", "Y", "LB", "RB", "Start", "Back", "LS", "RS", "DPadUp", "DPadDown", "DPadLeft", "DPadRight" };

    private static (Engine engine, FakeDevices dev, LogCapture log) Make()
    {
        var log = new LogCapture();
        var dev = new FakeDevices();
        var engine = new Engine(new EngineOptions { InputBackend = new DeviceInput(dev), Log = new LogRoute(log) });
        return (engine, dev, log);
    }

    [Fact]
    public void A_gamepad_unplugged_mid_game_leaves_every_channel_at_rest()
    {
        (Engine engine, FakeDevices dev, LogCapture log) = Make();
        using (engine)
        {
            dev.Connected[0] = true;
            dev.Axes[PadAxis.LeftX] = -1f;
            dev.Axes[PadAxis.LeftY] = 1f;
            dev.Axes[PadAxis.RightX] = 0.8f;
            dev.Axes[PadAxis.RightY] = -0.8f;
            dev.Axes[PadAxis.LeftTrigger] = -1f;
            dev.Axes[PadAxis.RightTrigger] = -1f;
            engine.Frame(1f / 60f);
            dev.Axes[PadAxis.LeftTrigger] = 1f;
            dev.Axes[PadAxis.RightTrigger] = 1f;
            foreach (PadButton b in Enum.GetValues<PadButton>())
            {
                dev.Buttons.Add(b);
            }
            engine.Frame(1f / 60f);
            Assert.True(engine.Input.GamepadConnected);
            foreach (string a in Axes)
            {
                Assert.NotEqual(0f, engine.Input.GetAxis(a));
            }
            foreach (string b in Buttons)
            {
                Assert.True(engine.Input.GetButton(b), b);
            }
            Assert.True(log.Contains(LogLevel.Info, "Gamepad connected: Test Pad 0"));

            // Only the flag changes: sticks, triggers and buttons keep their held values in the
            // fake, which stops reporting them.
            dev.Connected[0] = false;
            engine.Frame(1f / 60f);
            Assert.False(engine.Input.GamepadConnected);
            foreach (string a in Axes)
            {
                Assert.Equal(0f, engine.Input.GetAxis(a));
            }
            foreach (string b in Buttons)
            {
                Assert.False(engine.Input.GetButton(b), b);
                // Rest is reached by a release, not silently: code waiting for a button to come up
                // gets its GetButtonUp in the frame of the unplugging.
                Assert.True(engine.Input.GetButtonUp(b), b);
            }
            Assert.True(log.Contains(LogLevel.Info, "Gamepad disconnected; its controls are at rest."));

            // Plugged back in on another port, still held: it counts again.
            dev.Connected[2] = true;
            engine.Frame(1f / 60f);
            Assert.True(engine.Input.GetButton("B"));
            // Left and down at full tilt is a vector (-1, 1) of length 1.414; brought back to
            // length 1, its x is -1 / 1.414 = -0.7071.
            Assert.Equal(-0.7071f, engine.Input.GetAxis("Horizontal"), 4);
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
            dev.Connected[0] = true;
            dev.Axes[PadAxis.LeftX] = rawX;
            dev.Axes[PadAxis.LeftY] = rawY;
            engine.Frame(1f / 60f);
            // -0.575 coming out as -0.5 fits a dead zone of 0.15 with the rest stretched to the
            // full range: (0.575 - 0.15) / 0.85 = 0.5. The pair (0.1, -0.1) has length 0.141 and
            // falls inside it. NaN must end as 0 too.
            Assert.Equal(h, engine.Input.GetAxis("Horizontal"), 3);
            Assert.Equal(v, engine.Input.GetAxis("Vertical"), 3);
        }
    }

    /// <summary>
    /// Once -1 has been seen, the range is -1 to 1, so a reading of 0 means (0 + 1) / 2 = 0.5.
    /// Before that the reading counts as it is: 0 gives 0 and 0.6 gives 0.6. In the last case the
    /// -1 arrives late and must still read as rest.
    /// </summary>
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
            dev.Connected[0] = true;
            foreach (float r in readings)
            {
                dev.Axes[PadAxis.RightTrigger] = r;
                engine.Frame(1f / 60f);
            }
            Assert.Equal(expected, engine.Input.GetAxis("RT"), 4);
        }
    }

    [Fact]
    public void Keys_and_a_hovering_mouse_come_through()
    {
        (Engine engine, FakeDevices dev, _) = Make();
        using (engine)
        {
            dev.Keys.Add((int)Key.LeftShift);
            dev.OnScreen = true;
            dev.Mouse = new Vector2(640, 360);
            engine.Frame(1f / 60f);
            Assert.True(engine.Input.GetKey(Key.LeftShift));
            Assert.True(engine.Input.GetKeyDown(Key.LeftShift));
            // A mouse over the window is a pointer without any button held, and is gone from the
            // list in the first frame after it leaves.
            Assert.Single(engine.Input.Pointers);
            Assert.Equal(new Vector2(640, 360), engine.Input.Pointers[0].Position);
            dev.OnScreen = false;
            engine.Frame(1f / 60f);
            Assert.Empty(engine.Input.Pointers);
        }
    }

    [Fact]
    public void A_tap_that_is_over_before_the_frame_is_still_seen_for_one_frame()
    {
        (Engine engine, FakeDevices dev, _) = Make();
        using (engine)
        {
            // Space pressed and let go again between two frames of a slow machine.
            dev.Taps.Enqueue((int)Key.Space);
            engine.Frame(1f / 10f);
            Assert.True(engine.Input.GetKeyDown(Key.Space));
            // The queue is empty now and Space was never in Keys, so this frame has to report the
            // release.
            engine.Frame(1f / 10f);
            Assert.False(engine.Input.GetKey(Key.Space));
            Assert.True(engine.Input.GetKeyUp(Key.Space));
        }
    }

    /// <summary>
    /// Members whose own names would read badly get another text, such as 7 for Seven; a number
    /// with no member falls back to Key and the number instead of failing.
    /// </summary>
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
