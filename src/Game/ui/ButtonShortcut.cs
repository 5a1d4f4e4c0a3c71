using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Presses a button from a key or a gamepad button (the gamepad's Start for the pause button, C for the
/// camera), but only while the button is on screen and can be pressed, and no full-screen ad covers it.
/// </summary>
public sealed class ButtonShortcut : Component
{
    public Button? button;
    public Key key = Key.None;

    /// <summary>A named gamepad button ("Start", "Y", ...); empty for none.</summary>
    public string gamepadButton = "";

    /// <summary>The bindable action (<see cref="ControlBindings"/>) whose key and button this shortcut takes; "" to keep its own.</summary>
    public string action = "";

    /// <summary>A label on the button that names its key and button ("Space · A"), rewritten when they are rebound.</summary>
    public TextLabel? keysLabel;

    // The element selected at the end of the last frame, before this frame's navigation ran.
    private SceneObject? selectedBefore;

    public override void LateFrameUpdate() => selectedBefore = EventSystem.Current?.Selected;

    public override void OnSwitchedOn() => selectedBefore = EventSystem.Current?.Selected;

    public override void FrameUpdate()
    {
        if (button == null || !button.IsActiveAndEnabled || !button.Interactable)
        {
            return;
        }
        if (AdService.IsShowingFullScreen)
        {
            // A full-screen ad covers the screen this button is on.
            return;
        }
        bool byKey = key != Key.None && Input.GetKeyDown(key);
        bool byPad = gamepadButton.Length > 0 && Input.GetButtonDown(gamepadButton);
        // Enter and the pad's A already press the button that was selected: pressing it again would click
        // twice. (A first Enter with nothing selected only selects, so then the shortcut presses.)
        bool submits = (byKey && key is Key.Enter or Key.KeypadEnter) || (byPad && gamepadButton == "A");
        bool pressed = byKey || byPad;
        if (submits && selectedBefore == button.SceneObject)
        {
            return;
        }
        if (pressed)
        {
            button.Click();
        }
    }
}
