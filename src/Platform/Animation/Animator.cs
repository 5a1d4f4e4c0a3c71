namespace Empina.Platform.Animation;

/// <summary>
/// Plays keyframed clips on a skeleton, chosen by named bool, float and trigger parameters, and
/// answers humanoid bone lookups.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Humanoid bones of the skeleton by id; missing bones are none.</summary>
    public readonly Transform?[] bones = new Transform?[(int)HumanBone.LastBone];

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    /// <summary>The transform of a humanoid bone, or none when the skeleton lacks it.</summary>
    public Transform? GetBoneTransform(HumanBone bone) =>
        bone >= HumanBone.Hips && bone < HumanBone.LastBone ? bones[(int)bone] : null;

    public void SetBone(HumanBone bone, Transform t) => bones[(int)bone] = t;

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out bool v) && v;

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out float v) ? v : 0f;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);
}

/// <summary>
/// A procedural rig on a skeleton: its constraints pose the bones after the animation, blended by
/// <see cref="weight"/> (1 fully procedural, 0 the animation's pose).
/// </summary>
public sealed class ProceduralRig : Component
{
    public float weight = 1f;
}
