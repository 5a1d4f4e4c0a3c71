using System.Numerics;
using Empina.Platform.Maths;

namespace Empina.Platform.Animation;

/// <summary>
/// Plays keyframed clips on a skeleton, chosen by named bool, float and trigger parameters, and
/// answers humanoid bone lookups.
///
/// Evaluation, once per frame in <see cref="LateFrameUpdate"/> (after every frame update and timed
/// routine, so parameters and rig targets set this frame count):
/// <list type="number">
/// <item>the controller acts on set triggers (consuming them), then on its resting rules;</item>
/// <item>every bone of the skeleton goes back to its rest pose, the current state's clip writes its keys
///   on top, and a running cross-fade blends from the pose shown when the change began;</item>
/// <item>each <see cref="ProceduralRig"/> bound to this animator (in the order they were switched on) applies
///   its constraints on top of that pose, blended by its weight.</item>
/// </list>
/// Without a controller the animator writes no pose (a ragdoll's bones belong to physics); its rigs
/// still run. The rest pose is the bones' local pose when the animator first binds (see <see cref="Rebind"/>).
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Humanoid bones of the skeleton by id; missing bones are none.</summary>
    public readonly Transform?[] Bones = new Transform?[(int)HumanBone.LastBone];

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    /// <summary>The transform of a humanoid bone, or none when the skeleton lacks it.</summary>
    public Transform? GetBoneTransform(HumanBone bone) =>
        bone >= HumanBone.Hips && bone < HumanBone.LastBone ? Bones[(int)bone] : null;

    public void SetBone(HumanBone bone, Transform t)
    {
        Bones[(int)bone] = t;
        isBound = false;
    }

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    // ------------------------------------------------------------------ playback

    private AnimatorController? controllerValue;

    /// <summary>The state list that chooses the clips; none leaves the bones alone.</summary>
    public AnimatorController? Controller
    {
        get => controllerValue;
        set
        {
            if (controllerValue != value)
            {
                controllerValue = value;
                isBound = false;
                current = null;
            }
        }
    }

    /// <summary>Playback rate of every state.</summary>
    public float Speed = 1f;

    private AnimatorState? current;
    private bool currentByTrigger;
    private float currentTime;
    private float fadeElapsed;
    private float fadeDuration;

    /// <summary>The playing state, or none before the first evaluation.</summary>
    public AnimatorState? CurrentState => current;

    public string CurrentStateName => current?.Name ?? "";

    /// <summary>Seconds the current state has played.</summary>
    public float CurrentStateTime => currentTime;

    /// <summary>Played fraction of the current state's clip (above 1 once a one-shot has run out).</summary>
    public float CurrentStateNormalizedTime =>
        current?.Clip is AnimationClip c && c.Length > 0f ? currentTime / c.Length : 0f;

    public bool IsInTransition => fadeElapsed < fadeDuration;

    public bool IsInState(string stateName) => current != null && current.Name == stateName;

    /// <summary>Switches to a state of the controller at once (no cross-fade).</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// <summary>Cross-fades to a state of the controller; it then behaves as if a trigger had sent it there.</summary>
    public void CrossFade(string stateName, float duration)
    {
        AnimatorState? s = controllerValue?.FindState(stateName);
        if (s == null)
        {
            Log.Warning($"Animator '{owner?.Name}': no state '{stateName}' to play.");
            return;
        }
        Begin(s, duration, s != controllerValue!.DefaultState);
    }

    // ------------------------------------------------------------------ binding

    private bool isBound;
    private readonly List<Transform> targets = new();
    private readonly Dictionary<Transform, int> targetIndex = new();
    private readonly Dictionary<AnimationClip, int[]> clipTargets = new();
    private Quaternion[] restRotation = Array.Empty<Quaternion>();
    private Vector3[] restPosition = Array.Empty<Vector3>();
    private Quaternion[] poseRotation = Array.Empty<Quaternion>();
    private Vector3[] posePosition = Array.Empty<Vector3>();
    private Quaternion[] fromRotation = Array.Empty<Quaternion>();
    private Vector3[] fromPosition = Array.Empty<Vector3>();
    private bool hasPose;

    internal readonly List<ProceduralRig> rigs = new();

    /// <summary>
    /// Collects the bones that the skeleton and the controller's clips move and takes their current
    /// local pose as the rest pose. Runs by itself before the first evaluation and after the controller
    /// or a bone changes.
    /// </summary>
    public void Rebind() => Bind(false);

    private void Bind(bool keepRest)
    {
        var previousRest = new Dictionary<Transform, (Vector3 p, Quaternion q)>();
        if (keepRest)
        {
            for (int i = 0; i < targets.Count; i++)
            {
                previousRest[targets[i]] = (restPosition[i], restRotation[i]);
            }
        }
        targets.Clear();
        targetIndex.Clear();
        clipTargets.Clear();
        foreach (Transform? b in Bones)
        {
            if (b != null)
            {
                AddTarget(b);
            }
        }
        if (controllerValue != null)
        {
            foreach (AnimationClip clip in controllerValue.Clips())
            {
                BindClip(clip);
            }
        }
        int n = targets.Count;
        restRotation = new Quaternion[n];
        restPosition = new Vector3[n];
        poseRotation = new Quaternion[n];
        posePosition = new Vector3[n];
        fromRotation = new Quaternion[n];
        fromPosition = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            (restPosition[i], restRotation[i]) = previousRest.TryGetValue(targets[i], out var kept)
                ? kept
                : (targets[i].LocalPosition, targets[i].LocalRotation);
            poseRotation[i] = restRotation[i];
            posePosition[i] = restPosition[i];
        }
        hasPose = false;
        isBound = true;
    }

    private int AddTarget(Transform t)
    {
        if (!targetIndex.TryGetValue(t, out int i))
        {
            i = targets.Count;
            targets.Add(t);
            targetIndex[t] = i;
        }
        return i;
    }

    private int[] BindClip(AnimationClip clip)
    {
        if (clipTargets.TryGetValue(clip, out int[]? map))
        {
            return map;
        }
        map = new int[clip.Tracks.Count];
        for (int k = 0; k < map.Length; k++)
        {
            BoneTrack track = clip.Tracks[k];
            Transform? t = track.HumanBone is HumanBone hb
                ? GetBoneTransform(hb)
                : track.BoneName == Transform.Name ? Transform : Transform.FindDeep(track.BoneName!);
            if (t == null)
            {
                Log.Warning($"Animator '{owner?.Name}': clip '{clip.Name}' moves '{track.Label}', which the skeleton lacks.");
                map[k] = -1;
            }
            else
            {
                map[k] = AddTarget(t);
            }
        }
        clipTargets[clip] = map;
        return map;
    }

    /// <summary>The rest pose of a bone (its local pose when the animator bound), if the animator moves it.</summary>
    public bool TryGetRestPose(Transform bone, out Vector3 localPosition, out Quaternion localRotation)
    {
        if (!isBound)
        {
            Bind(true);
        }
        if (targetIndex.TryGetValue(bone, out int i))
        {
            localPosition = restPosition[i];
            localRotation = restRotation[i];
            return true;
        }
        localPosition = default;
        localRotation = Quaternion.Identity;
        return false;
    }

    // ------------------------------------------------------------------ evaluation

    public override void LateFrameUpdate() => Evaluate(Time.FrameTime);

    /// <summary>Advances the controller by <paramref name="deltaTime"/> seconds, writes the pose, then applies the rigs.</summary>
    public void Evaluate(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            deltaTime = 0f;
        }
        if (!float.IsFinite(Speed))
        {
            Log.Warning($"Animator '{owner?.Name}': speed {Speed} is not a number; playing at speed 1.");
            Speed = 1f;
        }
        if (controllerValue != null)
        {
            if (!isBound)
            {
                Bind(true);
            }
            UpdateStates(deltaTime);
            WritePose();
        }
        for (int i = 0; i < rigs.Count; i++)
        {
            rigs[i].Apply();
        }
    }

    private void UpdateStates(float dt)
    {
        AnimatorController c = controllerValue!;
        if (current == null)
        {
            Begin(c.RestingState(this), 0f, false);
        }
        IReadOnlyList<TriggerRule> rules = c.TriggerRules;
        for (int i = 0; i < rules.Count; i++)
        {
            TriggerRule rule = rules[i];
            if (!triggers.Remove(rule.Trigger))
            {
                continue;
            }
            if (current != rule.State || rule.RestartsItself)
            {
                Begin(rule.State, rule.CrossFade, true);
            }
            else
            {
                currentByTrigger = true;
            }
            break;
        }
        AnimatorState resting = c.RestingState(this);
        if (!currentByTrigger)
        {
            if (current != resting)
            {
                Begin(resting, c.CrossFade, false);
            }
        }
        else if (current!.IsOneShot)
        {
            // Hand back so that the fade ends as the clip ends.
            float rate = MathF.Abs(Speed * StateSpeed(current));
            float left = rate > 0f ? (current.Clip!.Length - currentTime) / rate : float.PositiveInfinity;
            if (left <= c.CrossFade)
            {
                Begin(resting, MathF.Max(0f, left), false);
            }
        }
        currentTime += dt * Speed * StateSpeed(current!);
        fadeElapsed += dt;
    }

    private static float StateSpeed(AnimatorState s) => float.IsFinite(s.Speed) ? s.Speed : 1f;

    private void Begin(AnimatorState state, float fade, bool byTrigger)
    {
        if (!isBound)
        {
            Bind(true);
        }
        if (state.Clip != null && !clipTargets.ContainsKey(state.Clip))
        {
            // A state added after binding: take its bones in, keeping the rest pose of the others.
            Bind(true);
        }
        if (fade > 0f && hasPose && current != null)
        {
            Array.Copy(poseRotation, fromRotation, poseRotation.Length);
            Array.Copy(posePosition, fromPosition, posePosition.Length);
            fadeElapsed = 0f;
            fadeDuration = fade;
        }
        else
        {
            fadeElapsed = 0f;
            fadeDuration = 0f;
        }
        current = state;
        currentByTrigger = byTrigger;
        currentTime = 0f;
    }

    private void WritePose()
    {
        int n = targets.Count;
        Array.Copy(restRotation, poseRotation, n);
        Array.Copy(restPosition, posePosition, n);
        AnimationClip? clip = current?.Clip;
        if (clip != null && clipTargets.TryGetValue(clip, out int[]? map))
        {
            for (int k = 0; k < map.Length; k++)
            {
                int i = map[k];
                if (i < 0)
                {
                    continue;
                }
                BoneTrack track = clip.Tracks[k];
                if (clip.SampleRotation(track, currentTime, out Quaternion q))
                {
                    poseRotation[i] = q;
                }
                if (clip.SamplePosition(track, currentTime, out Vector3 p))
                {
                    posePosition[i] = p;
                }
            }
        }
        if (fadeElapsed < fadeDuration)
        {
            float w = fadeElapsed / fadeDuration;
            w = w * w * (3f - 2f * w);
            for (int i = 0; i < n; i++)
            {
                poseRotation[i] = Rotation.Nlerp(fromRotation[i], poseRotation[i], w);
                posePosition[i] = Vector3.Lerp(fromPosition[i], posePosition[i], w);
            }
        }
        for (int i = 0; i < n; i++)
        {
            targets[i].SetLocalPositionAndRotation(posePosition[i], poseRotation[i]);
        }
        hasPose = true;
    }
}
