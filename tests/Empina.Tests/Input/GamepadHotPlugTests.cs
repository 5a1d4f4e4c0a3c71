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
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.gamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.ui!;
        Pause pause = GameFixture.Find<Pause>();
        game.host.Input.SetAxis("RT", 1f);
        game.host.StepSeconds(1.5f);
        Assert.True(game.ForwardSpeed > 1f, $"the pad's throttle gave {game.ForwardSpeed} m/s");

        // Pulled out: the ride stops in the same frame, on the pause screen, saying why.
        game.host.Input.gamepadConnected = false;
        game.host.Step();
        Assert.True(pause.isPaused);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.pauseScreen.activeSelf);
        Assert.Equal(LocalizationManager.Get("gamepad_disconnected"), UiAlerts.Live!.alertList![0]);
        Assert.Contains(game.host.Log.Lines, l => l.message == "The gamepad was pulled out: the ride is paused.");

        // Plugged in again: picked up at once (the pause screen's A resumes, the trigger rides).
        game.host.Input.gamepadConnected = true;
        game.host.Step();
        Assert.Equal(LocalizationManager.Get("gamepad_connected"), UiAlerts.Live!.alertList![0]);
        ui.btnResume.Click();
        game.host.Step();
        Assert.False(pause.isPaused);
        float before = game.ForwardSpeed;
        game.host.StepSeconds(1f);
        Assert.True(game.ForwardSpeed > before, $"{before} then {game.ForwardSpeed} m/s");
    }

    [Fact]
    public void Without_a_ride_under_way_a_pad_pulled_out_pauses_nothing()
    {
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.gamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.ui!;
        game.host.Step(10);
        ui.menuNavigator.OpenGameOverScreen();
        game.host.Step();
        game.host.Input.gamepadConnected = false;
        game.host.Step();
        Assert.True(ui.gameoverScreen.activeSelf);
        Assert.False(ui.pauseScreen.activeSelf);
    }
}
