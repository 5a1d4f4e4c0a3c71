using Empina.Content.Screens;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Empina.Tests.GameScenes;
using Xunit;

namespace Empina.Tests.Input;

/// <summary>Every screen of a ride can be worked with the gamepad alone: the D-pad lands on one of its own buttons.</summary>
public class PadOnlyMenuTests
{
    private static void Tap(GameFixture game, string button)
    {
        game.Host.Input.SetButton(button, true);
        game.Host.Step();
        game.Host.Input.SetButton(button, false);
        game.Host.Step();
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
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.GamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        game.Host.Step(5);
        SceneObject screen;
        switch (which)
        {
            case "photo":
                ui.DeliveryPause.Click();
                game.Host.Step();
                ui.BtnPhotoMode.Click();
                screen = ui.PhotoModeScreen;
                break;
            default:
                Action open = which switch
                {
                    "pause" => ui.MenuNavigator.OpenPauseScreen,
                    "fall" => ui.MenuNavigator.OpenFallBikeScreen,
                    "crime" => ui.MenuNavigator.OpenCrimeCommitedScreen,
                    "stolen" => ui.MenuNavigator.OpenBikeStolenScreen,
                    "gameover" => ui.MenuNavigator.OpenGameOverScreen,
                    _ => ui.MenuNavigator.OpenFreeModeOptions,
                };
                open();
                screen = which switch
                {
                    "pause" => ui.PauseScreen,
                    "fall" => ui.FallFromBikeScreen,
                    "crime" => ui.CrimeCommitedScreen,
                    "stolen" => ui.BikeStolenScreen,
                    "gameover" => ui.GameoverScreen,
                    _ => ui.FreeModeOptions,
                };
                break;
        }
        game.Host.Step(2);
        Assert.True(screen.ActiveInHierarchy);

        Tap(game, "DPadDown");
        Tap(game, "DPadUp");
        SceneObject? selected = ui.EventSystem.Selected;
        Assert.True(selected != null, which + ": nothing selected");
        Assert.True(selected!.ActiveInHierarchy, which + ": " + selected.Name + " is hidden");
        Assert.True(selected.GetComponent<Selectable>()!.effectiveInteractable, which + ": " + selected.Name + " cannot be pressed");
        bool inside = false;
        for (Transform? t = selected.Transform; t != null; t = t.Parent)
        {
            inside |= t == screen.Transform;
        }
        Assert.True(inside, which + ": " + selected.Name + " is not on the screen");
    }

    /// <summary>A ride screen opens with its default button selected: the first Enter or A presses it.</summary>
    [Theory]
    [InlineData("pause", false)]
    [InlineData("pause", true)]
    [InlineData("fall", false)]
    [InlineData("fall", true)]
    [InlineData("crime", false)]
    [InlineData("crime", true)]
    [InlineData("seized", false)]
    [InlineData("seized", true)]
    [InlineData("stolen", false)]
    [InlineData("stolen", true)]
    [InlineData("gameover", false)]
    [InlineData("gameover", true)]
    [InlineData("free", false)]
    [InlineData("free", true)]
    public void One_press_acts_on_the_default_button_of_each_screen(string which, bool pad)
    {
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.GamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        game.Host.Step(5);
        CrimesManager crimes = GameFixture.Find<CrimesManager>();
        switch (which)
        {
            case "pause":
                ui.MenuNavigator.OpenPauseScreen();
                break;
            case "fall":
                ui.MenuNavigator.OpenFallBikeScreen();
                break;
            case "crime":
                crimes.CommitCrime();
                break;
            case "seized":
                for (int i = 0; i <= CrimesManager.ForgivenCaptures; i++)
                {
                    crimes.CommitCrime();
                    game.Host.Step();
                }
                break;
            case "stolen":
                crimes.BikeStolen();
                break;
            case "gameover":
                ui.MenuNavigator.OpenGameOverScreen();
                break;
            default:
                ui.MenuNavigator.OpenFreeModeOptions();
                break;
        }
        Button expected = which switch
        {
            "pause" => ui.BtnResume,
            "fall" => ui.BtnGetUpMoto,
            "crime" => ui.BtnContinue,
            "seized" => ui.BtnRetrieveMoto,
            "stolen" => ui.BtnStolenRetrieve,
            "gameover" => ui.BtnCollect,
            _ => ui.BtnPlay,
        };
        game.Host.Step(2);
        Assert.True(expected.SceneObject.ActiveInHierarchy, which + ": " + expected.Name + " is not shown");
        int clicks = 0;
        expected.OnClick.AddListener(() => clicks++);
        if (pad)
        {
            Tap(game, "A");
        }
        else
        {
            game.Host.Input.Tap(Key.Enter);
            game.Host.Step(2);
        }
        Assert.True(clicks == 1, which + ": one " + (pad ? "A" : "Enter") + " pressed " + expected.Name + " " + clicks + " times (selected: " + ui.EventSystem.Selected?.Name + ")");
    }
}
