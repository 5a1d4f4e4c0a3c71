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
        hadPad = Input.gamepadConnected;
        Rumble.enabled = RumbleSetting.Stored();
    }

    public override void FrameUpdate()
    {
        bool pad = Input.gamepadConnected;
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
            if (b != null && b.isActiveAndEnabled && b.interactable)
            {
                Log.Info("The gamepad was pulled out: the ride is paused.");
                b.Click();
                UiAlerts.Live?.ShowAlert(LocalizationManager.Get("gamepad_disconnected"));
                return;
            }
        }
    }
}

/// <summary>Whether the gamepad rumbles on crashes and captures: kept under "Rumble" (1 on, the default, 0 off).</summary>
public static class RumbleSetting
{
    public const string Key = "Rumble";

    public static bool Stored()
    {
        int v = Settings.GetInt(Key, 1);
        if (v != 0 && v != 1)
        {
            Log.Warning("The stored rumble setting " + v + " is neither 0 nor 1; the gamepad rumbles.");
            return true;
        }
        return v == 1;
    }

    /// <summary>Switches the rumble on or off at once and keeps the choice.</summary>
    public static void Set(bool on)
    {
        Settings.SetInt(Key, on ? 1 : 0);
        Settings.Flush();
        Rumble.enabled = on;
    }
}
