/*
 * Runs the delivery scene and checks which device's signs the pause screen's controls help draws.
 * Each test feeds keys, stick or buttons into the fixture's scripted input, steps the host so that
 * the game can react, then reads the result. The first test reads the label texts of single help
 * rows; the second asks the input system which device was used last.
 */
using Empina.Content.Screens;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Empina.Tests.GameScenes;
using Xunit;

namespace Empina.Tests.Input;

/// <summary>The pause screen's controls help shows the signs of the device used last.</summary>
public class DeviceGlyphTests
{
    /// <summary>
    /// A sign's text sits on an object called Name, three levels below its Row_ object; a label
    /// nearer the root gives null on the way up and is left out. A row with two keys gives two
    /// strings, as steering does with A and D.
    /// </summary>
    private static string[] Shown(SceneObject help, string row) =>
        help.GetComponentsInChildren<TextLabel>(false)
            .Where(l => l.SceneObject.Name == "Name" && l.SceneObject.Transform.Parent?.Parent?.Parent?.SceneObject.Name == "Row_" + row)
            .Select(l => l.Text).ToArray();

    [Fact]
    public void The_help_shows_key_caps_until_the_pad_is_touched_then_its_buttons_until_a_key_is_pressed()
    {
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.GamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        ui.DeliveryPause.Click();
        game.Host.Step(2);
        DeviceGlyphs glyphs = ui.PauseScreen.GetComponentInChildren<DeviceGlyphs>(true)!;
        SceneObject help = glyphs.SceneObject;
        Assert.Equal(InputDevice.Keyboard, glyphs.shown);
        Assert.Equal(new[] { "W" }, Shown(help, "controls_accelerate"));
        Assert.Equal(new[] { "A", "D" }, Shown(help, "controls_steer"));
        Assert.Equal(new[] { "Esc" }, Shown(help, "controls_pause"));

        // A push of the right stick (which moves no selection) is enough.
        game.Host.Input.SetAxis("RightVertical", 1f);
        game.Host.Step(2);
        game.Host.Input.SetAxis("RightVertical", 0f);
        game.Host.Step(2);
        // The stick is back at zero by now, so the pad's signs must stay after the input that
        // brought them has ended.
        Assert.Equal(InputDevice.Gamepad, glyphs.shown);
        Assert.Equal(new[] { "RT" }, Shown(help, "controls_accelerate"));
        Assert.Equal(new[] { "LS" }, Shown(help, "controls_steer"));
        Assert.Equal(new[] { "X" }, Shown(help, "controls_rev_bomb"));
        Assert.Equal(new[] { "RS" }, Shown(help, "controls_kick"));
        Assert.Equal(new[] { "Start" }, Shown(help, "controls_pause"));
        Assert.Equal(UiArt.Of(Icon.Gamepad), glyphs.deviceImage!.Sprite);

        game.Host.Input.Tap(Key.K);
        game.Host.Step(2);
        Assert.Equal(InputDevice.Keyboard, glyphs.shown);
        Assert.Equal(new[] { "W" }, Shown(help, "controls_accelerate"));
        Assert.Equal(UiArt.Of(Icon.Keyboard), glyphs.deviceImage!.Sprite);
    }

    [Fact]
    public void A_pad_that_is_not_plugged_in_never_takes_the_signs()
    {
        using var game = new GameFixture("delivery");
        game.Host.Input.SetAxis("RightVertical", 1f);
        game.Host.Input.SetButton("Y", true);
        game.Host.Step(3);
        // Inside this namespace the bare name Input means Empina.Tests.Input, so the class is
        // reached through Platform.
        Assert.Equal(InputDevice.Keyboard, Platform.Input.Input.LastDevice);
    }
}
