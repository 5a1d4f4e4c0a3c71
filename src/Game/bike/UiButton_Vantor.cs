/*
 * Turns pointer calls into a flag to poll while held and one event per press or release.
 */
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Bike;

/// <summary>A press-and-hold touch button that reports being held.</summary>
public sealed class UiButton_Vantor : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressed;
    public GameEvent onButtonDown = new();
    public GameEvent onButtonUp = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        // The flag changes before the event fires, so listeners already read the new state.
        isPressed = true;
        onButtonDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPressed = false;
        onButtonUp.Invoke();
    }
}
