using System.Numerics;
using Empina.Platform.Maths;

namespace Empina.Platform.Animation;

/// <summary>How a track moves between two neighbouring keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Holds each key until the next one.</summary>
    Step,

    /// <summary>Straight blend (spherical for rotations).</summary>
    Linear,

    /// <summary>Eases in and out of every key (smoothstep of the blend factor).</summary>
    Smooth,
}

/// <summary>A local rotation of a bone at a time of the clip.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value);

/// <summary>A local position of a bone at a time of the clip.</summary>
public readonly record struct PositionKey(float Time, Vector3 Value);

/// <summary>
/// The keys of one bone: local rotations and, optionally, local positions. The bone is named either
/// by its humanoid id (looked up in the animator's bone table) or by its object name (looked up
/// among the animator's descendants), so quadrupeds and props animate with the same clips.
/// </summary>
public sealed class BoneTrack
{
    internal BoneTrack(HumanBone? humanBone, string? boneName)
    {
        this.HumanBone = humanBone;
        this.BoneName = boneName;
    }

    public HumanBone? HumanBone { get; }

    public string? BoneName { get; }

    // Key times and values in time order, kept apart so sampling walks plain spans.
    private readonly List<float> rotationTimes = new();
    private readonly List<Quaternion> rotationValues = new();
    private readonly List<float> positionTimes = new();
    private readonly List<Vector3> positionValues = new();

    public int RotationKeyCount => rotationTimes.Count;

    public int PositionKeyCount => positionTimes.Count;

    public RotationKey GetRotationKey(int i) => new(rotationTimes[i], rotationValues[i]);

    public PositionKey GetPositionKey(int i) => new(positionTimes[i], positionValues[i]);

    public string Label => HumanBone?.ToString() ?? BoneName ?? "?";

    internal void AddRotation(float time, Quaternion q) => Insert(rotationTimes, rotationValues, time, Rotation.Normalize(q));

    internal void AddPosition(float time, Vector3 p) => Insert(positionTimes, positionValues, time, p);

    private static void Insert<T>(List<float> times, List<T> values, float time, T value)
    {
        int i = times.FindIndex(k => k >= time);
        if (i >= 0 && times[i] == time)
        {
            values[i] = value;
        }
        else if (i < 0)
        {
            times.Add(time);
            values.Add(value);
        }
        else
        {
            times.Insert(i, time);
            values.Insert(i, value);
        }
    }

    /// <summary>
    /// Finds the pair of keys around <paramref name="t"/> (a clip time in 0..length) and the blend factor
    /// between them. On a looping clip the stretch after the last key blends back into the first key,
    /// reached again at the clip's end.
    /// </summary>
    private static void Locate(ReadOnlySpan<float> times, float t, float length, bool loop, out int a, out int b, out float f)
    {
        int n = times.Length;
        float first = times[0], last = times[n - 1];
        if (n > 1 && loop && (t < first || t > last))
        {
            float span = length - last + first;
            a = n - 1;
            b = 0;
            float into = t > last ? t - last : t + length - last;
            f = span > 0f ? Math.Clamp(into / span, 0f, 1f) : 1f;
            return;
        }
        if (n == 1 || t <= first)
        {
            a = b = 0;
            f = 0f;
            return;
        }
        if (t >= last)
        {
            a = b = n - 1;
            f = 0f;
            return;
        }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        a = lo;
        b = hi;
        float dt = times[b] - times[a];
        f = dt > 0f ? (t - times[a]) / dt : 0f;
    }

    private static float Shape(float f, KeyInterpolation mode) => mode switch
    {
        KeyInterpolation.Step => 0f,
        KeyInterpolation.Smooth => f * f * (3f - 2f * f),
        _ => f,
    };

    internal bool SampleRotation(float t, float length, bool loop, KeyInterpolation mode, out Quaternion q)
    {
        if (rotationTimes.Count == 0)
        {
            q = Quaternion.Identity;
            return false;
        }
        Locate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rotationTimes), t, length, loop, out int a, out int b, out float f);
        q = a == b ? rotationValues[a] : Rotation.Normalize(Quaternion.Slerp(rotationValues[a], rotationValues[b], Shape(f, mode)));
        return true;
    }

    internal bool SamplePosition(float t, float length, bool loop, KeyInterpolation mode, out Vector3 p)
    {
        if (positionTimes.Count == 0)
        {
            p = Vector3.Zero;
            return false;
        }
        Locate(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positionTimes), t, length, loop, out int a, out int b, out float f);
        p = a == b ? positionValues[a] : Vector3.Lerp(positionValues[a], positionValues[b], Shape(f, mode));
        return true;
    }
}

/// <summary>
/// A keyframed animation: per-bone local rotation keys and optional local position keys, a length
/// in seconds and a loop flag. Bones without keys keep their rest pose while the clip plays.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        this.Name = name;
        this.Length = length > 0f && float.IsFinite(length) ? length : 0f;
        this.Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds from start to end; a looping clip wraps there.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public KeyInterpolation Interpolation = KeyInterpolation.Linear;

    private readonly List<BoneTrack> tracks = new();

    public IReadOnlyList<BoneTrack> Tracks => tracks;

    /// <summary>The track of a humanoid bone, made on first use.</summary>
    public BoneTrack Track(HumanBone bone)
    {
        foreach (BoneTrack t in tracks)
        {
            if (t.HumanBone == bone)
            {
                return t;
            }
        }
        if (bone < HumanBone.Hips || bone >= HumanBone.LastBone)
        {
            throw new ArgumentOutOfRangeException(nameof(bone), $"Clip '{Name}': {bone} is not a bone.");
        }
        var track = new BoneTrack(bone, null);
        tracks.Add(track);
        return track;
    }

    /// <summary>The track of a bone named by its object name, made on first use.</summary>
    public BoneTrack Track(string boneName)
    {
        foreach (BoneTrack t in tracks)
        {
            if (t.BoneName == boneName)
            {
                return t;
            }
        }
        var track = new BoneTrack(null, boneName);
        tracks.Add(track);
        return track;
    }

    public AnimationClip AddRotationKey(HumanBone bone, float time, Quaternion localRotation)
    {
        Track(bone).AddRotation(ClampTime(time), localRotation);
        return this;
    }

    public AnimationClip AddRotationKey(string boneName, float time, Quaternion localRotation)
    {
        Track(boneName).AddRotation(ClampTime(time), localRotation);
        return this;
    }

    /// <summary>A rotation key from Euler angles in degrees.</summary>
    public AnimationClip AddEulerKey(HumanBone bone, float time, Vector3 localEuler) =>
        AddRotationKey(bone, time, Rotation.Euler(localEuler));

    public AnimationClip AddEulerKey(string boneName, float time, Vector3 localEuler) =>
        AddRotationKey(boneName, time, Rotation.Euler(localEuler));

    public AnimationClip AddPositionKey(HumanBone bone, float time, Vector3 localPosition)
    {
        Track(bone).AddPosition(ClampTime(time), localPosition);
        return this;
    }

    public AnimationClip AddPositionKey(string boneName, float time, Vector3 localPosition)
    {
        Track(boneName).AddPosition(ClampTime(time), localPosition);
        return this;
    }

    private float ClampTime(float time) => float.IsFinite(time) ? Math.Clamp(time, 0f, Length) : 0f;

    /// <summary>
    /// The clip time that a play time maps to: wrapped into 0..length on a looping clip, held at the
    /// ends otherwise.
    /// </summary>
    public float WrapTime(float time)
    {
        if (!float.IsFinite(time) || Length <= 0f)
        {
            return 0f;
        }
        if (Loop)
        {
            float r = time % Length;
            return r < 0f ? r + Length : r;
        }
        return Math.Clamp(time, 0f, Length);
    }

    /// <summary>The local rotation of a track at a play time; false when the track has no rotation keys.</summary>
    public bool SampleRotation(BoneTrack track, float time, out Quaternion localRotation) =>
        track.SampleRotation(WrapTime(time), Length, Loop, Interpolation, out localRotation);

    /// <summary>The local position of a track at a play time; false when the track has no position keys.</summary>
    public bool SamplePosition(BoneTrack track, float time, out Vector3 localPosition) =>
        track.SamplePosition(WrapTime(time), Length, Loop, Interpolation, out localPosition);

    /// <summary>Finds a humanoid bone's track, or none.</summary>
    public BoneTrack? FindTrack(HumanBone bone)
    {
        foreach (BoneTrack t in tracks)
        {
            if (t.HumanBone == bone)
            {
                return t;
            }
        }
        return null;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###} s{(Loop ? ", loop" : "")})";
}
