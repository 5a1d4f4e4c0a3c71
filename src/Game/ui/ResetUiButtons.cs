using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>
/// Releases every on-screen driving button and the held wheelie trick, so that nothing stays held from
/// before a screen closed or opened (a crash, a pause, game over).
/// </summary>
public sealed class ResetUiButtons : Component
{
    public UiButton_Vantor?[] buttons = Array.Empty<UiButton_Vantor?>();

    /// <summary>Its held wheelie is let go too (the wheelie pad is also its grau button).</summary>
    public TrickManager? trickManager;

    public void ResetAllButtons()
    {
        foreach (UiButton_Vantor? b in buttons)
        {
            if (b != null && b.isPressed)
            {
                b.isPressed = false;
                b.onButtonUp.Invoke();
            }
        }
        trickManager?.ReleaseGrau();
    }
}
