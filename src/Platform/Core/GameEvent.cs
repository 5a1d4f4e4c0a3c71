namespace Empina.Platform;

/// <summary>A parameterless listener list; raising it calls every listener in the order added.</summary>
public sealed class GameEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool snapshotStale;

    public int Count => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshotStale = true;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener))
        {
            snapshotStale = true;
        }
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshotStale = true;
    }

    /// <summary>Calls every listener in the order added. A failing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (snapshotStale)
        {
            snapshot = listeners.ToArray();
            snapshotStale = false;
        }
        Action[] s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try
            {
                s[i]();
            }
            catch (Exception ex)
            {
                Engine.Report(ex, $"Event listener failed: {ex}");
            }
        }
    }
}
