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
    public int PointerId;

    /// <summary>Position in canvas units (reference resolution, origin top left).</summary>
    public Vector2 Position;

    /// <summary>Position in window pixels.</summary>
    public Vector2 ScreenPosition;

    /// <summary>The object the pointer went down on.</summary>
    public SceneObject? PressTarget;

    /// <summary>The object under the pointer now (none over empty space).</summary>
    public SceneObject? Hovered;

    /// <summary>The pointer position in the units of the canvas of the object that receives the event.</summary>
    public Vector2 LocalPosition;

    /// <summary>The rectangle (canvas units) of the object that receives the event.</summary>
    public Rect TargetRect;

    /// <summary>Movement since the last frame in window pixels.</summary>
    public Vector2 Delta;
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
    public readonly List<(PointerEventKind kind, Action<PointerEventData> callback)> Entries = new();

    public void Add(PointerEventKind kind, Action<PointerEventData> callback) => Entries.Add((kind, callback));

    private void Raise(PointerEventKind kind, PointerEventData e)
    {
        foreach (var (k, cb) in Entries.ToArray())
        {
            if (k == kind)
            {
                try
                {
                    cb(e);
                }
                catch (Exception ex)
                {
                    Engine.Report(ex, $"Pointer listener on '{Name}' failed: {ex}");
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
    public static EventSystem? Current => UiWorld.Find(Engine.Current)?.currentEventSystem;

    /// <summary>Selected by the first navigation input when nothing is selected.</summary>
    public SceneObject? FirstSelected;

    /// <summary>The gamepad's left stick moves the selection (the D-pad always does).</summary>
    public bool StickNavigation = true;

    /// <summary>The menu keys: move, press the selected element, back. The numeric keypad's Enter always presses too.</summary>
    public Key UpKey = Key.Up;

    public Key DownKey = Key.Down;
    public Key LeftKey = Key.Left;
    public Key RightKey = Key.Right;
    public Key SubmitKey = Key.Enter;
    public Key BackKey = Key.Escape;

    /// <summary>The gamepad's buttons that press the selected element and go back.</summary>
    public string SubmitButton = "A";

    public string BackButton = "B";

    /// <summary>While set, keys and gamepad buttons do not navigate (a controls screen waits for a key to bind).</summary>
    public bool SuspendNavigation;

    public SceneObject? Selected => UiWorld.Find(owner?.Engine)?.Selected;

    public void SetSelected(SceneObject? obj) => UiWorld.Of(owner?.Engine)?.SetSelected(obj);

    public override void OnSwitchedOn()
    {
        if (UiWorld.Of(owner?.Engine) is UiWorld w)
        {
            w.currentEventSystem = this;
            w.SetEventSystem(this);
        }
    }

    public override void OnSwitchedOff()
    {
        if (UiWorld.Find(owner?.Engine) is UiWorld w)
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
/// action that is live gets it, clicks its <see cref="Button"/> if set, and raises <see cref="OnBack"/>.
/// </summary>
public sealed class BackAction : Component
{
    public readonly GameEvent OnBack = new();

    /// <summary>A button pressed by "back" (for example the screen's close button).</summary>
    public Button? Button;

    /// <summary>The gamepad's B counts as back here (off where B is the hand brake).</summary>
    public bool GamepadBack = true;

    internal long activationSeq;

    public override void OnSwitchedOn() => UiWorld.Of(owner?.Engine)?.AddBack(this);

    public override void OnSwitchedOff() => UiWorld.Find(owner?.Engine)?.RemoveBack(this);

    /// <summary>Runs the action as if back had been pressed.</summary>
    public void Invoke()
    {
        if (Button != null && Button.IsActiveAndEnabled)
        {
            Button.Submit();
        }
        OnBack.Invoke();
    }
}
