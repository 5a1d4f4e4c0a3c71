using System.Numerics;
using Empina.Platform.Input;

namespace Empina.Platform.UI;

/// <summary>A listener list with one argument (slider value, toggle state).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(Action<T> l) => listeners.Add(l);

    public void RemoveListener(Action<T> l) => listeners.Remove(l);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> l in listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception ex)
            {
                Engine.Report(ex, $"Interface listener failed: {ex}");
            }
        }
    }
}

/// <summary>What a pointer event carries.</summary>
public sealed class PointerEventData
{
    public int pointerId;

    /// <summary>Position in canvas units (reference resolution, origin top left).</summary>
    public Vector2 position;

    /// <summary>Position in window pixels.</summary>
    public Vector2 screenPosition;

    /// <summary>The object the pointer went down on.</summary>
    public SceneObject? pressTarget;

    /// <summary>The object under the pointer now (none over empty space).</summary>
    public SceneObject? hovered;

    /// <summary>The pointer position in the units of the canvas of the object that receives the event.</summary>
    public Vector2 localPosition;

    /// <summary>The rectangle (canvas units) of the object that receives the event.</summary>
    public Rect targetRect;

    /// <summary>Movement since the last frame in window pixels.</summary>
    public Vector2 delta;
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>Every frame in which a pointer that went down on this object moves.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>A direction of keyboard and gamepad navigation.</summary>
public enum NavDirection
{
    None,
    Up,
    Down,
    Left,
    Right,
}

public enum PointerEventKind
{
    Down,
    Up,
    Click,
    Enter,
    Exit,
}

/// <summary>Binds listeners to the pointer events of its object (an event trigger).</summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<(PointerEventKind kind, Action<PointerEventData> callback)> entries = new();

    public void Add(PointerEventKind kind, Action<PointerEventData> callback) => entries.Add((kind, callback));

    private void Raise(PointerEventKind kind, PointerEventData e)
    {
        foreach (var (k, cb) in entries.ToArray())
        {
            if (k == kind)
            {
                try
                {
                    cb(e);
                }
                catch (Exception ex)
                {
                    Engine.Report(ex, $"Pointer listener on '{name}' failed: {ex}");
                }
            }
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Raise(PointerEventKind.Down, eventData);

    public void OnPointerUp(PointerEventData eventData) => Raise(PointerEventKind.Up, eventData);

    public void OnPointerClick(PointerEventData eventData) => Raise(PointerEventKind.Click, eventData);

    public void OnPointerEnter(PointerEventData eventData) => Raise(PointerEventKind.Enter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Raise(PointerEventKind.Exit, eventData);
}

/// <summary>
/// The interface's selection: the element keyboard and gamepad navigation act on. The arrow keys or the
/// gamepad's D-pad and left stick move it to the nearest element in that direction, Enter or the gamepad's A
/// presses it, and Esc or the gamepad's B raise the back action of the screen on top (<see cref="BackAction"/>).
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>The current engine's event system: the last one switched on that is still on, or none.</summary>
    public static EventSystem? current => UiWorld.Find(Engine.Current)?.currentEventSystem;

    /// <summary>Selected by the first navigation input when nothing is selected.</summary>
    public SceneObject? firstSelected;

    /// <summary>The gamepad's left stick moves the selection (the D-pad always does).</summary>
    public bool stickNavigation = true;

    /// <summary>The menu keys: move, press the selected element, back. The numeric keypad's Enter always presses too.</summary>
    public Key upKey = Key.Up;

    public Key downKey = Key.Down;
    public Key leftKey = Key.Left;
    public Key rightKey = Key.Right;
    public Key submitKey = Key.Enter;
    public Key backKey = Key.Escape;

    /// <summary>The gamepad's buttons that press the selected element and go back.</summary>
    public string submitButton = "A";

    public string backButton = "B";

    /// <summary>While set, keys and gamepad buttons do not navigate (a controls screen waits for a key to bind).</summary>
    public bool suspendNavigation;

    public SceneObject? selected => UiWorld.Find(owner?.engine)?.selected;

    public void SetSelected(SceneObject? obj) => UiWorld.Of(owner?.engine)?.SetSelected(obj);

    public override void OnSwitchedOn()
    {
        if (UiWorld.Of(owner?.engine) is UiWorld w)
        {
            w.currentEventSystem = this;
            w.SetEventSystem(this);
        }
    }

    public override void OnSwitchedOff()
    {
        if (UiWorld.Find(owner?.engine) is UiWorld w)
        {
            if (w.currentEventSystem == this)
            {
                w.currentEventSystem = null;
            }
            w.SetEventSystem(null);
        }
    }
}

/// <summary>
/// What "back" (Esc, the gamepad's B) does while this screen is open: the most recently switched-on back
/// action that is live gets it, clicks its <see cref="button"/> if set, and raises <see cref="onBack"/>.
/// </summary>
public sealed class BackAction : Component
{
    public readonly GameEvent onBack = new();

    /// <summary>A button pressed by "back" (for example the screen's close button).</summary>
    public Button? button;

    /// <summary>The gamepad's B counts as back here (off where B is the hand brake).</summary>
    public bool gamepadBack = true;

    internal long activationSeq;

    public override void OnSwitchedOn() => UiWorld.Of(owner?.engine)?.AddBack(this);

    public override void OnSwitchedOff() => UiWorld.Find(owner?.engine)?.RemoveBack(this);

    /// <summary>Runs the action as if back had been pressed.</summary>
    public void Invoke()
    {
        if (button != null && button.isActiveAndEnabled)
        {
            button.Submit();
        }
        onBack.Invoke();
    }
}
