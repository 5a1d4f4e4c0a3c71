using Empina.Content.Screens;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Tests.GameScenes;
using Xunit;

namespace Empina.Tests.Input;

/// <summary>A gamepad plugged in and pulled out during a delivery day, through the scripted input's pad.</summary>
public class GamepadHotPlugTests
{
    [Fact]
    public void A_pad_pulled_out_mid_ride_pauses_at_once_and_one_plugged_in_rides_at_once()
    {
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.GamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        Pause pause = GameFixture.Find<Pause>();
        game.Host.Input.SetAxis("RT", 1f);
        game.Host.StepSeconds(1.5f);
        Assert.True(game.ForwardSpeed > 1f, $"the pad's throttle gave {game.ForwardSpeed} m/s");

        // Pulled out: the ride stops in the same frame, on the pause screen, saying why.
        game.Host.Input.GamepadConnected = false;
        game.Host.Step();
        Assert.True(pause.isPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ui.PauseScreen.ActiveSelf);
        Assert.Equal(LocalizationManager.Get("gamepad_disconnected"), UiAlerts.Live!.alertList![0]);
        Assert.Contains(game.Host.Log.Lines, l => l.message == "The gamepad was pulled out: the ride is paused.");

        // Plugged in again: picked up at once (the pause screen's A resumes, the trigger rides).
        game.Host.Input.GamepadConnected = true;
        game.Host.Step();
        Assert.Equal(LocalizationManager.Get("gamepad_connected"), UiAlerts.Live!.alertList![0]);
        ui.BtnResume.Click();
        game.Host.Step();
        Assert.False(pause.isPaused);
        float before = game.ForwardSpeed;
        game.Host.StepSeconds(1f);
        Assert.True(game.ForwardSpeed > before, $"{before} then {game.ForwardSpeed} m/s");
    }

    [Fact]
    public void Without_a_ride_under_way_a_pad_pulled_out_pauses_nothing()
    {
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.GamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        game.Host.Step(10);
        ui.MenuNavigator.OpenGameOverScreen();
        game.Host.Step();
        game.Host.Input.GamepadConnected = false;
        game.Host.Step();
        Assert.True(ui.GameoverScreen.ActiveSelf);
        Assert.False(ui.PauseScreen.ActiveSelf);
    }
}
