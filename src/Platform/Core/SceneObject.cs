using System.Numerics;

namespace Empina.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a transform and a set
/// of components. A new object joins the engine of its parent, or, without a parent, the engine of
/// this thread (<see cref="Engine.Current"/>: the one building a scene or running a frame here).
/// Objects created while the engine builds a scene or a template join the world together when the
/// build ends; other objects join at once.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelfFlag = true;

    internal bool activeInHierarchyFlag;
    internal bool registered;
    internal bool destroyed;
    internal bool keptAcrossLoads;
    /// <summary>The engine whose world the object joined, or none (made outside any engine).</summary>
    public Engine? Engine { get; internal set; }
    internal long buildStamp;

    public string Name;
    public string Tag = Untagged;

    private int layerValue;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        this.Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
        (parent?.SceneObject.Engine ?? Engine.Current)?.OnObjectCreated(this);
    }

    public SceneObject(string name, Vector3 position, Transform? parent = null)
        : this(name, parent)
    {
        Transform.LocalPosition = position;
    }

    public Transform Transform { get; }

    /// <summary>Layer 0..31, used by raycast masks and the layer collision matrix.</summary>
    public int Layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            }
            if (layerValue != value)
            {
                layerValue = value;
                LayerChanged?.Invoke(this);
            }
        }
    }

    internal event Action<SceneObject>? LayerChanged;

    public bool ActiveSelf => activeSelfFlag;

    /// <summary>Active itself and every ancestor active, and part of the world.</summary>
    public bool ActiveInHierarchy => registered ? activeInHierarchyFlag : ComputeActive();

    public bool IsDestroyed => destroyed;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string t) => Tag == t;

    /// <summary>Switches the object on or off; components get their switched-on or switched-off notifications.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelfFlag == value)
        {
            return;
        }
        activeSelfFlag = value;
        if (registered)
        {
            Engine!.RefreshActive(this);
        }
    }

    internal bool ComputeActive()
    {
        if (!activeSelfFlag || destroyed)
        {
            return false;
        }
        Transform? p = Transform.Parent;
        return p == null || p.SceneObject.ActiveInHierarchy;
    }

    internal void OnParentChanged()
    {
        if (registered)
        {
            Engine!.RefreshActive(this);
        }
    }

    /// <summary>Adds a new component of type T.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller (for example with an object initialiser).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.owner != null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.owner.Name}'.");
        }
        component.owner = this;
        components.Add(component);
        if (registered)
        {
            Engine!.OnComponentAdded(component);
        }
        return component;
    }

    internal void RemoveComponentInternal(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first T on this object or its descendants (depth first); inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        GetComponents(list);
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? c = t.SceneObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first active object in the world with the tag, or none.</summary>
    public static SceneObject? FindWithTag(string tag) => Engine.Current?.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => Engine.Current?.FindAllWithTag(tag) ?? new();

    /// <summary>The first active object in the world with the name, or none.</summary>
    public static SceneObject? Find(string name) => Engine.Current?.FindByName(name);

    /// <summary>The first component of type T on an active object, or none.</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class =>
        Engine.Current?.FindComponent<T>(includeInactive);

    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        Engine.Current?.FindComponents<T>(includeInactive) ?? new();

    /// <summary>Destroys the object and its descendants at the end of the frame, or after a delay in game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed)
        {
            return;
        }
        if (obj.Engine == null)
        {
            obj.MarkDestroyedUnregistered();
            return;
        }
        obj.Engine.ScheduleDestroy(obj, delay);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }
        Engine? e = component.owner?.Engine;
        if (e == null)
        {
            component.DestroyedFlag = true;
            component.owner?.RemoveComponentInternal(component);
            return;
        }
        e.ScheduleDestroy(component);
    }

    /// <summary>Keeps a top-level object (and its descendants) when another scene is loaded.</summary>
    public static void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent != null)
        {
            obj.Transform.SetParent(null, true);
        }
        obj.keptAcrossLoads = true;
    }

    internal void MarkDestroyedUnregistered()
    {
        destroyed = true;
        foreach (Component c in components)
        {
            c.DestroyedFlag = true;
        }
        foreach (Transform child in Transform.Children)
        {
            child.SceneObject.MarkDestroyedUnregistered();
        }
    }

    public override string ToString() => $"SceneObject({Name})";
}
