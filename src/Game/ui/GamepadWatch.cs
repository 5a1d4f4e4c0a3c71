using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Watches the gamepad during a ride: one plugged in is picked up at once (an alert says so), and one pulled
/// out while the player rides pauses the ride at once, as the pause button would (the alert says why), so the
/// bike does not run on with its controls at rest. It also switches the rumble on or off as the settings say.
/// </summary>
public sealed class GamepadWatch : Component
{
    /// <summary>The play screen's pause buttons; the one on screen is pressed.</summary>
    public List<Button> pauseButtons = new();

    private bool hadPad;

    public override void OnSceneStart()
    {
        hadPad = Input.GamepadConnected;
        Rumble.Enabled = RumbleSetting.Stored();
    }

    public override void FrameUpdate()
    {
        bool pad = Input.GamepadConnected;
        if (pad == hadPad)
        {
            return;
        }
        hadPad = pad;
        if (pad)
        {
            Log.Info("A gamepad was plugged in: it rides from now on.");
            UiAlerts.Live?.ShowAlert(LocalizationManager.Get("gamepad_connected"));
            return;
        }
        foreach (Button b in pauseButtons)
        {
            if (b != null && b.IsActiveAndEnabled && b.Interactable)
            {
                Log.Info("The gamepad was pulled out: the ride is paused.");
                b.Click();
                UiAlerts.Live?.ShowAlert(LocalizationManager.Get("gamepad_disconnected"));
                return;
            }
        }
    }
}
