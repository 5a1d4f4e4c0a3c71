using Empina.Game.Bike;
using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>Releases every on-screen driving button, so that no input stays held from before.</summary>
public sealed class ResetUiButtons : Component
{
    public UiButton_Vantor?[] buttons = Array.Empty<UiButton_Vantor?>();

    public void ResetAllButtons()
    {
        foreach (UiButton_Vantor? b in buttons)
        {
            if (b != null)
            {
                b.isPressed = false;
            }
        }
    }
}
