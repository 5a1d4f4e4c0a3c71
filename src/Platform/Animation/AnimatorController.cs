namespace Empina.Platform.Animation;

/// <summary>One state of an animation controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        this.Name = name;
        this.Clip = clip;
        this.Speed = speed;
    }

    public string Name { get; }

    /// <summary>The clip played; none holds the rest pose.</summary>
    public AnimationClip? Clip;

    public float Speed;

    /// <summary>A state whose clip ends (it does not loop) and that then hands back to the resting state.</summary>
    public bool IsOneShot => Clip != null && !Clip.Loop;

    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>What a resting rule tests.</summary>
public enum ParameterTest
{
    /// <summary>The bool parameter is true.</summary>
    IsTrue,

    /// <summary>The bool parameter is false.</summary>
    IsFalse,

    /// <summary>The float parameter is above the threshold.</summary>
    Greater,

    /// <summary>The float parameter is below the threshold.</summary>
    Less,
}

/// <summary>While its parameter passes the test, the rule's state is the one the controller rests in.</summary>
public sealed record RestingRule(string Parameter, ParameterTest Test, float Threshold, AnimatorState State);

/// <summary>A trigger that sends the controller to a state (a one-shot returns afterwards; a looping state stays).</summary>
public sealed record TriggerRule(string Trigger, AnimatorState State, float CrossFade, bool RestartsItself);

/// <summary>
/// A small state list. The controller rests in the first state whose resting rule passes (bool or
/// float parameters), or in the default state. A trigger sends it to the trigger's state: a one-shot
/// (a clip that does not loop) plays once and then cross-fades back to the resting state; a looping
/// trigger state stays until another trigger. Triggers are consumed when they are acted on. Every
/// change of state cross-fades.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, AnimatorState defaultState)
    {
        this.Name = name;
        this.DefaultState = defaultState;
        states.Add(defaultState);
    }

    public AnimatorController(string name, AnimationClip? defaultClip, string defaultStateName = "Default")
        : this(name, new AnimatorState(defaultStateName, defaultClip))
    {
    }

    public string Name { get; }

    public AnimatorState DefaultState { get; }

    /// <summary>Seconds of the cross-fade when a resting rule changes the state.</summary>
    public float CrossFade = 0.2f;

    private readonly List<AnimatorState> states = new();
    private readonly List<RestingRule> restingRules = new();
    private readonly List<TriggerRule> triggerRules = new();

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<RestingRule> RestingRules => restingRules;

    public IReadOnlyList<TriggerRule> TriggerRules => triggerRules;

    public AnimatorState? FindState(string stateName)
    {
        foreach (AnimatorState s in states)
        {
            if (s.Name == stateName)
            {
                return s;
            }
        }
        return null;
    }

    private AnimatorState Add(AnimatorState s)
    {
        if (FindState(s.Name) is AnimatorState existing && existing != s)
        {
            throw new ArgumentException($"Controller '{Name}' already has a state '{s.Name}'.");
        }
        if (!states.Contains(s))
        {
            states.Add(s);
        }
        return s;
    }

    /// <summary>A state rested in while the bool parameter has the value (earlier rules win).</summary>
    public AnimatorState AddBoolState(string stateName, AnimationClip? clip, string parameter, bool whenValue = true)
    {
        AnimatorState s = Add(FindState(stateName) ?? new AnimatorState(stateName, clip));
        restingRules.Add(new RestingRule(parameter, whenValue ? ParameterTest.IsTrue : ParameterTest.IsFalse, 0f, s));
        return s;
    }

    /// <summary>A state rested in while the float parameter is above (or below) the threshold.</summary>
    public AnimatorState AddFloatState(string stateName, AnimationClip? clip, string parameter, float threshold, bool above = true)
    {
        AnimatorState s = Add(FindState(stateName) ?? new AnimatorState(stateName, clip));
        restingRules.Add(new RestingRule(parameter, above ? ParameterTest.Greater : ParameterTest.Less, threshold, s));
        return s;
    }

    /// <summary>
    /// A state reached by a trigger. With <paramref name="restartsItself"/> the trigger replays the state
    /// when it is already playing; otherwise the trigger is consumed and the state goes on.
    /// </summary>
    public AnimatorState AddTriggerState(string stateName, AnimationClip? clip, string trigger, float fade = 0.15f, bool restartsItself = false)
    {
        AnimatorState s = Add(FindState(stateName) ?? new AnimatorState(stateName, clip));
        triggerRules.Add(new TriggerRule(trigger, s, MathF.Max(0f, fade), restartsItself));
        return s;
    }

    /// <summary>The state the controller rests in for the animator's parameters.</summary>
    public AnimatorState RestingState(Animator animator)
    {
        foreach (RestingRule r in restingRules)
        {
            bool pass = r.Test switch
            {
                ParameterTest.IsTrue => animator.GetBool(r.Parameter),
                ParameterTest.IsFalse => !animator.GetBool(r.Parameter),
                ParameterTest.Greater => animator.GetFloat(r.Parameter) > r.Threshold,
                _ => animator.GetFloat(r.Parameter) < r.Threshold,
            };
            if (pass)
            {
                return r.State;
            }
        }
        return DefaultState;
    }

    /// <summary>Every distinct clip of the states.</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (AnimatorState s in states)
        {
            if (s.Clip != null && seen.Add(s.Clip))
            {
                yield return s.Clip;
            }
        }
    }
}
