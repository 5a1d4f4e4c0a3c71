namespace Empina.Platform;

/// <summary>
/// The one instance of a manager type that its engine knows: what a manager's static <c>Instance</c>
/// answers. The manager claims the place when its scene starts (the next scene's manager takes it over)
/// and gives it up when it is destroyed; nothing else writes it. Each engine keeps its own, so two hosts
/// in one process never see each other's managers.
/// <code>
/// public static DeliveryManager? Instance => SceneInstance&lt;DeliveryManager&gt;.Current;
/// public static DeliveryManager? Live => SceneInstance&lt;DeliveryManager&gt;.Live;
/// public override void OnSceneStart() => SceneInstance&lt;DeliveryManager&gt;.Claim(this);
/// public override void OnDestroyed() => SceneInstance&lt;DeliveryManager&gt;.Release(this);
/// </code>
/// </summary>
public static class SceneInstance<T> where T : Component
{
    private sealed class Slot
    {
        public T? Value;
    }

    /// <summary>The instance of the current engine (<see cref="Engine.Current"/>), or none.</summary>
    public static T? Current => Engine.Current?.Local<Slot>().Value;

    /// <summary>The instance of the current engine if it is still in the world (not destroyed), or none.</summary>
    public static T? Live => Current is T t && !t.IsDestroyed ? t : null;

    /// <summary>The instance of an engine, or none.</summary>
    public static T? Of(Engine? engine) => engine?.Local<Slot>().Value;

    /// <summary>Makes <paramref name="manager"/> the instance of the engine it lives in.</summary>
    public static void Claim(T manager)
    {
        if (manager.owner?.Engine is Engine e)
        {
            e.Local<Slot>().Value = manager;
        }
    }

    /// <summary>Empties the place if <paramref name="manager"/> holds it (a newer one that took it over stays).</summary>
    public static void Release(T manager)
    {
        if (manager.owner?.Engine is Engine e && e.Local<Slot>() is Slot s && s.Value == manager)
        {
            s.Value = null;
        }
    }
}
