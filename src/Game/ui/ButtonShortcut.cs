using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Presses a button from a key or a gamepad button (the gamepad's Start for the pause button, C for the
/// camera), but only while the button is on screen and can be pressed.
/// </summary>
public sealed class ButtonShortcut : Component
{
    public Button? button;
    public Key key = Key.None;

    /// <summary>A named gamepad button ("Start", "Y", ...); empty for none.</summary>
    public string gamepadButton = "";

    public override void FrameUpdate()
    {
        if (button == null || !button.isActiveAndEnabled || !button.interactable)
        {
            return;
        }
        bool pressed = (key != Key.None && Input.GetKeyDown(key))
            || (gamepadButton.Length > 0 && Input.GetButtonDown(gamepadButton));
        if (pressed)
        {
            button.Click();
        }
    }
}
