using Empina.Content.Screens;
using Empina.Platform;
using Empina.Platform.UI;
using Empina.Tests.GameScenes;
using Xunit;

namespace Empina.Tests.Input;

/// <summary>Every screen of a ride can be worked with the gamepad alone: the D-pad lands on one of its own buttons.</summary>
public class PadOnlyMenuTests
{
    private static void Tap(GameFixture game, string button)
    {
        game.host.Input.SetButton(button, true);
        game.host.Step();
        game.host.Input.SetButton(button, false);
        game.host.Step();
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("fall")]
    [InlineData("crime")]
    [InlineData("stolen")]
    [InlineData("gameover")]
    [InlineData("free")]
    [InlineData("photo")]
    public void The_d_pad_reaches_a_button_of_each_screen(string which)
    {
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.gamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.ui!;
        game.host.Step(5);
        SceneObject screen;
        switch (which)
        {
            case "photo":
                ui.deliveryPause.Click();
                game.host.Step();
                ui.btnPhotoMode.Click();
                screen = ui.photoModeScreen;
                break;
            default:
                Action open = which switch
                {
                    "pause" => ui.menuNavigator.OpenPauseScreen,
                    "fall" => ui.menuNavigator.OpenFallBikeScreen,
                    "crime" => ui.menuNavigator.OpenCrimeCommitedScreen,
                    "stolen" => ui.menuNavigator.OpenBikeStolenScreen,
                    "gameover" => ui.menuNavigator.OpenGameOverScreen,
                    _ => ui.menuNavigator.OpenFreeModeOptions,
                };
                open();
                screen = which switch
                {
                    "pause" => ui.pauseScreen,
                    "fall" => ui.fallFromBikeScreen,
                    "crime" => ui.crimeCommitedScreen,
                    "stolen" => ui.bikeStolenScreen,
                    "gameover" => ui.gameoverScreen,
                    _ => ui.freeModeOptions,
                };
                break;
        }
        game.host.Step(2);
        Assert.True(screen.activeInHierarchy);

        Tap(game, "DPadDown");
        Tap(game, "DPadUp");
        SceneObject? selected = ui.eventSystem.selected;
        Assert.True(selected != null, which + ": nothing selected");
        Assert.True(selected!.activeInHierarchy, which + ": " + selected.name + " is hidden");
        Assert.True(selected.GetComponent<Selectable>()!.effectiveInteractable, which + ": " + selected.name + " cannot be pressed");
        bool inside = false;
        for (Transform? t = selected.transform; t != null; t = t.parent)
        {
            inside |= t == screen.transform;
        }
        Assert.True(inside, which + ": " + selected.name + " is not on the screen");
    }
}
