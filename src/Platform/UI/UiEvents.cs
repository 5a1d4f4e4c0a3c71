using System.Numerics;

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
                Log.Error($"Interface listener failed: {ex}");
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
                    Log.Error($"Pointer listener on '{name}' failed: {ex}");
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

/// <summary>The interface's selection: the element keyboard and gamepad navigation act on.</summary>
public sealed class EventSystem : Component
{
    public static EventSystem? current { get; private set; }

    public SceneObject? selected { get; private set; }

    public void SetSelected(SceneObject? obj) => selected = obj;

    public override void OnSwitchedOn() => current = this;

    public override void OnSwitchedOff()
    {
        if (current == this)
        {
            current = null;
        }
    }
}
