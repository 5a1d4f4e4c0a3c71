/*
 * Follows rider input from its sources to the bike: keys, pad axes, the touch stick and touch
 * buttons go into BikeInputProvider, which hands six channels to the controller's BikeInput record
 * when a frame runs. Tests set a source by hand, step the host and read the record. Two flags on
 * the provider, activateController and activateAnalog, decide whether pad and stick count beside
 * the keys. The last tests switch these flags through InputConfiguration and check what else it
 * touches.
 */
using System.Globalization;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Bike;

public class BikeInputTests
{
    /// <summary>
    /// Turns the words in the theory rows into keys. "Shift" stands for the left one.
    /// </summary>
    private static readonly Dictionary<string, Key> Keys = new()
    {
        ["W"] = Key.W,
        ["S"] = Key.S,
        ["Space"] = Key.Space,
        ["A"] = Key.A,
        ["D"] = Key.D,
        ["Shift"] = Key.LeftShift,
    };

    /// <summary>
    /// held: keys, "axis=value" and "button!" items; mode: "", "pad" or "stick";
    /// expected: the six channels in order Accelerate Reverse HandBrake Left Right Wheelie.
    /// </summary>
    [Theory]
    [InlineData("W", "", "1 0 0 0 0 0")]
    [InlineData("W S Space A D Shift", "", "1 1 1 1 1 1")]
    [InlineData("RT=1 LT=1 B! Horizontal=-1 Vertical=-1", "", "0 0 0 0 0 0")]
    [InlineData("RT=0.1", "pad", "0 0 0 0 0 0")]
    [InlineData("RT=0.11", "pad", "0.11 0 0 0 0 0")]
    [InlineData("W RT=1", "pad", "2 0 0 0 0 0")]
    [InlineData("S LT=0.5", "pad", "0 1.5 0 0 0 0")]
    [InlineData("B!", "pad", "0 0 1 0 0 0")]
    [InlineData("Vertical=-0.5", "pad", "0 0 0 0 0 0")]
    [InlineData("Vertical=-0.51", "pad", "0 0 0 0 0 1")]
    [InlineData("Shift", "pad", "0 0 0 0 0 1")]
    [InlineData("Horizontal=-0.6", "pad", "0 0 0 0.6 0 0")]
    [InlineData("Horizontal=0.75", "pad", "0 0 0 0 0.75 0")]
    [InlineData("A Horizontal=0.05", "pad", "0 0 0 1 0 0")]
    [InlineData("Vertical=-0.6", "stick", "0 0 0 0 0 1")]
    [InlineData("Vertical=-0.4 Shift", "stick", "0 0 0 0 0 1")]
    [InlineData("D Horizontal=-0.08", "stick", "0 0 0 0 1 0")]
    [InlineData("Horizontal=0.7", "stick", "0 0 0 0 0.7 0")]
    [InlineData("RT=1", "stick", "0 0 0 0 0 0")]
    public void Channels_follow_keys_pad_and_stick(string held, string mode, string expected)
    {
        using var f = new BikeFixture();
        BikeInputProvider p = f.Input;
        // With both flags off only keys count. In pad mode keys and triggers add up, so W with
        // RT=1 gives 2. A trigger counts above 0.1, and the wheelie is all or nothing: -0.5 gives
        // 0, -0.51 gives 1. Stick mode ignores the triggers.
        p.activateController = mode == "pad";
        p.activateAnalog = mode == "stick";
        foreach (string item in held.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The ending tells the kinds apart: "B!" is a button, "RT=0.5" an axis, and anything
            // else must be a name in Keys.
            if (item.EndsWith('!'))
            {
                f.Host.Input.SetButton(item.TrimEnd('!'), true);
            }
            else if (item.Contains('='))
            {
                string[] kv = item.Split('=');
                f.Host.Input.SetAxis(kv[0], float.Parse(kv[1], CultureInfo.InvariantCulture));
            }
            else
            {
                f.Host.Input.Hold(Keys[item]);
            }
        }
        // Channels are refreshed by a frame, so they are read only after this step.
        f.Host.Step(1);

        float[] want = expected.Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        float[] got = { p.Accelerate, p.Reverse, p.HandBrake, p.SteeringLeft, p.SteeringRight, p.Wheelie };
        BikeInput b = f.Bike.bikeInput;
        // The provider's own values and the bike's record are both compared, so a channel lost or
        // swapped on the way between them is noticed.
        float[] sent = { b.Accelerate, b.Reverse, b.HandBrake, b.SteeringLeft, b.SteeringRight, b.Wheelie };
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(want[i], got[i], 4);
            Assert.Equal(want[i], sent[i], 4);
        }
    }

    [Theory]
    [InlineData("A", -1)]
    [InlineData("D", 1)]
    [InlineData("A D", 0)]
    [InlineData("", 0)]
    public void Steering_direction_from_the_two_channels(string held, int expected)
    {
        using var f = new BikeFixture();
        foreach (string k in held.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            f.Host.Input.Hold(Keys[k]);
        }
        f.Host.Step(2);
        // Left is -1 and right is 1; both held together cancel to 0, the same as no key.
        Assert.Equal(expected, f.Bike.CurrentSteerInput);
    }

    [Theory]
    // touch stick, pad stick, mode → left, right, wheelie
    [InlineData(0.6f, -0.9f, 0f, 0f, "stick", 0f, 0.6f, 1f)]
    [InlineData(0f, 0f, -0.7f, -0.8f, "stick", 0.7f, 0f, 1f)]
    [InlineData(-0.3f, 0f, 0.9f, 0f, "stick", 0.3f, 0f, 0f)]
    [InlineData(0f, -0.6f, 0f, 0f, "pad", 0f, 0f, 1f)]
    [InlineData(0.5f, -0.6f, 0f, 0f, "", 0f, 0f, 0f)]
    public void The_touch_stick_wins_over_the_pad_stick_while_deflected(float touchH, float touchV, float padH, float padV, string mode, float left, float right, float wheelie)
    {
        using var f = new BikeFixture();
        try
        {
            // Touch input counts in either mode but not with both flags off, as the last row
            // shows. In the third row a touch of -0.3 beats a pad at 0.9, so the touch stick wins
            // by being deflected, not by being larger.
            f.Input.activateAnalog = mode == "stick";
            f.Input.activateController = mode == "pad";
            VirtualJoystick.SetAxis("Horizontal", touchH);
            VirtualJoystick.SetAxis("Vertical", touchV);
            f.Host.Input.SetAxis("Horizontal", padH);
            f.Host.Input.SetAxis("Vertical", padV);
            f.Host.Step(1);
            Assert.Equal(left, f.Bike.bikeInput.SteeringLeft, 4);
            Assert.Equal(right, f.Bike.bikeInput.SteeringRight, 4);
            Assert.Equal(wheelie, f.Bike.bikeInput.Wheelie);
        }
        finally
        {
            // The joystick's axes are set through static calls, so they are put back even when an
            // assertion fails.
            VirtualJoystick.Reset();
        }
    }

    [Fact]
    public void A_touch_button_holds_its_channel_while_pressed()
    {
        using var f = new BikeFixture();
        var button = new SceneObject("WheelieButton").AddComponent(new UiButton_Vantor());
        int downs = 0, ups = 0;
        button.onButtonDown.AddListener(() => downs++);
        button.onButtonUp.AddListener(() => ups++);
        // Linking the button to the provider is what ties it to the wheelie channel; the two
        // listeners only count events.
        f.Input.WheelieButton = button;

        button.OnPointerDown(new PointerEventData());
        // Five frames with no new pointer event: the channel holds at 1 while the down event has
        // fired just once.
        f.Host.Step(5);
        Assert.Equal(1f, f.Bike.bikeInput.Wheelie);
        button.OnPointerUp(new PointerEventData());
        // The release reaches the bike with the next frame.
        f.Host.Step(1);
        Assert.Equal(0f, f.Bike.bikeInput.Wheelie);
        Assert.Equal((1, 1), (downs, ups));
    }

    [Fact]
    public void Non_numbers_reach_the_bike_as_zero()
    {
        using var f = new BikeFixture();
        // Calls the bike directly, past the provider. Infinities become 0 too and are not clamped
        // to 1, while the ordinary 1 goes through unchanged.
        f.Bike.provideInput(float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1f, float.NaN);
        BikeInput b = f.Bike.bikeInput;
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 1f, 0f }, new[] { b.Accelerate, b.Reverse, b.HandBrake, b.SteeringLeft, b.SteeringRight, b.Wheelie });

        // A non-number written straight into the record is cleaned before any step uses it.
        f.Input.Enabled = false;
        // The provider is off, so it cannot overwrite these fields; the zeros found after stepping
        // come from the bike's own cleaning.
        b.Accelerate = float.NaN;
        b.SteeringLeft = float.PositiveInfinity;
        f.Host.Step(3);
        Assert.Equal(0f, b.Accelerate);
        Assert.Equal(0f, b.SteeringLeft);
        // A single NaN used in a force would spread into the velocity and stay there.
        Assert.True(float.IsFinite(f.Refs.BikeRb.Velocity.Length()));

        // A pad that reports a non-number counts as at rest.
        f.Input.Enabled = true;
        f.Input.activateController = true;
        // Both modes are on, so that triggers and stick are read in the same frame.
        f.Input.activateAnalog = true;
        f.Host.Input.SetAxis("RT", float.NaN);
        f.Host.Input.SetAxis("Horizontal", float.PositiveInfinity);
        f.Host.Input.SetAxis("Vertical", float.NegativeInfinity);
        f.Host.Step(1);
        Assert.Equal(new[] { 0f, 0f, 0f, 0f, 0f, 0f }, new[] { b.Accelerate, b.Reverse, b.HandBrake, b.SteeringLeft, b.SteeringRight, b.Wheelie });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Input_configuration_switches_modes_and_the_touch_panel(bool gamepad)
    {
        using var f = new BikeFixture();
        var panel = new SceneObject("MobileUI");
        // The panel and, below, the controller flag start at the opposite of what is expected, so
        // a switch that did nothing would fail.
        panel.SetActive(gamepad);
        var config = new SceneObject("InputConfiguration").AddComponent(new InputConfiguration { playerInput = f.Input, mobileUI = panel });
        f.Input.activateController = !gamepad;
        // Must still be on afterwards: choosing pad or arrows leaves the analog flag alone.
        f.Input.activateAnalog = true;

        if (gamepad)
        {
            config.AcivateGamepadMode();
        }
        else
        {
            config.AcivateArrowMode();
        }

        Assert.Equal(gamepad, f.Input.activateController);
        Assert.True(f.Input.activateAnalog);
        Assert.Equal(!gamepad, panel.ActiveSelf);
        Assert.True(f.Bike.SceneObject.ActiveSelf);
        // Shows the switch in use: a full trigger drives the bike only in gamepad mode.
        f.Host.Input.SetAxis("RT", 1f);
        f.Host.Step(1);
        Assert.Equal(gamepad ? 1f : 0f, f.Bike.bikeInput.Accelerate);
    }

    [Fact]
    public void Switching_the_control_mode_keeps_a_crashed_bike_hidden()
    {
        using var f = new BikeFixture();
        // No touch panel is given here, so the switch also has to work without one.
        var config = new SceneObject("InputConfiguration").AddComponent(new InputConfiguration { playerInput = f.Input });
        // A crash hides the bike. Changing the mode must set the flag without switching the bike's
        // object on again.
        f.Crash.ForceActivateRagdoll();
        config.AcivateGamepadMode();
        Assert.False(f.Bike.SceneObject.ActiveSelf);
        Assert.True(f.Input.activateController);
    }
}
