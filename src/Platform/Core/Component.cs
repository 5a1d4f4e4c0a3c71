using System.Collections;

namespace Empina.Platform;

/// <summary>
/// Base type of everything attached to a scene object.
///
/// Lifecycle, in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object joins the world active (or is first switched on).</item>
/// <item><see cref="OnSwitchedOn"/>: each time the component becomes active (object active in the hierarchy and component enabled).</item>
/// <item><see cref="OnSceneStart"/>: once, before the component's first frame update. Components of a loaded scene
///   start in creation order; a component created during another's start starts in the same pass.</item>
/// <item>Every frame: physics steps at the fixed rate (<see cref="PhysicsStep"/>, then the world step, then
///   <see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/> and <see cref="OnCollisionEnter"/> reports), then
///   <see cref="FrameUpdate"/>, then timed routines resume, then <see cref="LateFrameUpdate"/>, then the end of
///   the frame (destroys and a pending scene load).</item>
/// <item><see cref="OnSwitchedOff"/>: each time the component stops being active; its timed routines and delayed calls end.</item>
/// <item><see cref="OnDestroyed"/>: once, when the component or its object is destroyed.</item>
/// </list>
/// Only components that override a step are called for it.
///
/// What runs at once and what waits, wherever in a frame the call is made (a frame update, a trigger
/// report, a button's click):
/// <list type="bullet">
/// <item>At once, inside the call: <see cref="OnCreated"/> and <see cref="OnSwitchedOn"/> inside
///   <c>AddComponent</c>, <c>SetActive(true)</c> and <c>enabled = true</c>;
///   <see cref="OnSwitchedOff"/> inside <c>SetActive(false)</c> and <c>enabled = false</c>.</item>
/// <item>At the next start pass (after the running physics step, else at the start of the next frame):
///   <see cref="OnSceneStart"/>; the component joins the frame's steps only after it.</item>
/// <item>At the end of the frame: <c>SceneObject.Destroy</c> (then <see cref="OnSwitchedOff"/> and
///   <see cref="OnDestroyed"/>) and a scene load asked for during the frame.</item>
/// </list>
/// Where a component stands is one value, <see cref="Lifecycle"/>, which only the engine writes.
/// </summary>
public abstract class Component
{
    internal SceneObject? owner;
    private ComponentState state;
    internal int frameSlot = -1;
    internal int physicsSlot = -1;
    internal int lateSlot = -1;
    internal List<TimedRoutine>? routines;
    internal long creationSeq;

    /// <summary>Where the component stands in its lifecycle.</summary>
    public ComponentState Lifecycle => state;

    internal bool Created
    {
        get => Has(ComponentState.Created);
        set => Mark(ComponentState.Created, value);
    }

    internal bool QueuedForStart
    {
        get => Has(ComponentState.QueuedForStart);
        set => Mark(ComponentState.QueuedForStart, value);
    }

    internal bool Started
    {
        get => Has(ComponentState.Started);
        set => Mark(ComponentState.Started, value);
    }

    internal bool IsLive
    {
        get => Has(ComponentState.Live);
        set => Mark(ComponentState.Live, value);
    }

    internal bool DestroyedFlag
    {
        get => Has(ComponentState.Destroyed);
        set => Mark(ComponentState.Destroyed, value);
    }

    private bool EnabledFlag
    {
        get => !Has(ComponentState.Disabled);
        set => Mark(ComponentState.Disabled, !value);
    }

    private bool Has(ComponentState s) => (state & s) != 0;

    private void Mark(ComponentState s, bool on) => state = on ? state | s : state & ~s;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool IsDestroyed => DestroyedFlag;

    /// <summary>Whether the component takes part; switching it changes its active state like switching its object.</summary>
    public bool Enabled
    {
        get => EnabledFlag;
        set
        {
            if (EnabledFlag == value)
            {
                return;
            }
            EnabledFlag = value;
            if (owner != null && owner.registered)
            {
                owner.Engine!.RefreshComponent(this);
            }
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public virtual void OnCreated()
    {
    }

    public virtual void OnSwitchedOn()
    {
    }

    public virtual void OnSceneStart()
    {
    }

    public virtual void PhysicsStep()
    {
    }

    public virtual void FrameUpdate()
    {
    }

    public virtual void LateFrameUpdate()
    {
    }

    public virtual void OnSwitchedOff()
    {
    }

    public virtual void OnDestroyed()
    {
    }

    /// <summary>Another collider entered a trigger volume of this object, or this object entered another's trigger volume.</summary>
    public virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    /// <summary>Another collider left a trigger volume shared with this object.</summary>
    public virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    /// <summary>First contact between a collider of this object and another collider.</summary>
    public virtual void OnCollisionEnter(Physics.Collision collision)
    {
    }

    /// <summary>
    /// Starts a timed routine owned by this component. It runs at once to its first wait and ends when
    /// the component is switched off or destroyed.
    /// </summary>
    public TimedRoutine StartRoutine(IEnumerator routine)
    {
        Engine engine = owner?.Engine ?? throw new InvalidOperationException("Timed routines need a component in the world.");
        return engine.routines.Start(this, routine);
    }

    public void StopRoutine(TimedRoutine? routine)
    {
        if (routine != null && routine.owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (routines == null)
        {
            return;
        }
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            routines[i].Stop();
        }
        routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public TimedRoutine Invoke(Action action, float delay) => StartRoutine(DelayedCall(action, delay));

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public TimedRoutine InvokeRepeating(Action action, float delay, float interval) =>
        StartRoutine(RepeatedCall(action, delay, interval));

    private static IEnumerator DelayedCall(Action action, float delay)
    {
        if (delay > 0f)
        {
            yield return Wait.Seconds(delay);
        }
        action();
    }

    private static IEnumerator RepeatedCall(Action action, float delay, float interval)
    {
        if (delay > 0f)
        {
            yield return Wait.Seconds(delay);
        }
        var wait = new WaitSeconds(interval);
        while (true)
        {
            action();
            if (interval > 0f)
            {
                yield return wait;
            }
            else
            {
                yield return null;
            }
        }
    }

    public override string ToString() => $"{GetType().Name}({owner?.Name})";
}

/// <summary>Where a component stands in its lifecycle: flags of one value, written by the engine alone.</summary>
[Flags]
public enum ComponentState
{
    /// <summary>Made, not yet active in the world.</summary>
    None = 0,

    /// <summary>Its <c>OnCreated</c> has run.</summary>
    Created = 1,

    /// <summary>Waiting for the next start pass, where its <c>OnSceneStart</c> runs.</summary>
    QueuedForStart = 2,

    /// <summary>Its <c>OnSceneStart</c> has run.</summary>
    Started = 4,

    /// <summary>Active: enabled, its object active in the hierarchy and in the world.</summary>
    Live = 8,

    /// <summary>Destroyed: it gets no further calls.</summary>
    Destroyed = 16,

    /// <summary>Switched off through <c>enabled = false</c>.</summary>
    Disabled = 32,
}
