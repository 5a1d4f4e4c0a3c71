using System.Numerics;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Xunit;

namespace Empina.Tests.Animation;

public class AnimationClipTests
{
    /// <summary>
    /// A 2 s clip that swings the upper leg about X from 0° at 0 s to 90° at 1 s and lifts it from
    /// height 0 to 1 over the same second; the second half has no keys.
    /// </summary>
    private static AnimationClip Swing(bool loop, KeyInterpolation mode, bool keysBackwards)
    {
        var clip = new AnimationClip("swing", 2f, loop) { Interpolation = mode };
        var keys = new List<(float t, float deg, float y)> { (0f, 0f, 0f), (1f, 90f, 1f) };
        if (keysBackwards)
        {
            keys.Reverse();
        }
        foreach ((float t, float deg, float y) in keys)
        {
            clip.AddEulerKey(HumanBone.LeftUpperLeg, t, new Vector3(deg, 0, 0));
            clip.AddPositionKey(HumanBone.LeftUpperLeg, t, new Vector3(0, y, 0));
        }
        return clip;
    }

    // Expected values follow from the keys: a linear blend is proportional to the time between keys,
    // smooth uses 3f² − 2f³, step holds the earlier key; a loop blends from the last key back to the
    // first across the wrap (here from 1 s to 2 s), a clip that does not loop holds its end keys.
    [Theory]
    [InlineData(false, KeyInterpolation.Linear, false, 0.5f, 45f)]
    [InlineData(false, KeyInterpolation.Linear, true, 0.25f, 22.5f)]
    [InlineData(false, KeyInterpolation.Linear, false, 1.5f, 90f)]
    [InlineData(false, KeyInterpolation.Linear, false, 7f, 90f)]
    [InlineData(false, KeyInterpolation.Linear, false, -1f, 0f)]
    [InlineData(false, KeyInterpolation.Smooth, false, 0.25f, 14.0625f)]
    [InlineData(false, KeyInterpolation.Smooth, false, 0.5f, 45f)]
    [InlineData(false, KeyInterpolation.Step, false, 0.99f, 0f)]
    [InlineData(false, KeyInterpolation.Step, false, 1f, 90f)]
    [InlineData(true, KeyInterpolation.Linear, false, 1.5f, 45f)]
    [InlineData(true, KeyInterpolation.Linear, false, 1.75f, 22.5f)]
    [InlineData(true, KeyInterpolation.Linear, false, 2.5f, 45f)]
    [InlineData(true, KeyInterpolation.Linear, true, 4.25f, 22.5f)]
    [InlineData(true, KeyInterpolation.Linear, false, -0.5f, 45f)]
    public void Sampling_blends_between_keys_and_wraps_or_holds_at_the_ends(
        bool loop, KeyInterpolation mode, bool keysBackwards, float time, float expectedDegrees)
    {
        AnimationClip clip = Swing(loop, mode, keysBackwards);
        BoneTrack track = clip.FindTrack(HumanBone.LeftUpperLeg)!;

        Assert.True(clip.SampleRotation(track, time, out Quaternion q));
        Assert.True(clip.SamplePosition(track, time, out Vector3 p));

        float angle = Rotation.AngleBetween(Quaternion.Identity, q);
        Assert.Equal(expectedDegrees, angle, 2);
        Assert.True(Vector3.Transform(Vector3.UnitZ, q).Y <= 1e-5f, "a positive turn about X tips forward down");
        Assert.Equal(expectedDegrees / 90f, p.Y, 3);
    }

    [Fact]
    public void A_key_set_twice_at_one_time_is_replaced_and_keys_stay_in_time_order()
    {
        var clip = new AnimationClip("k", 1f);
        clip.AddEulerKey("Tail", 1f, new Vector3(0, 50, 0));
        clip.AddEulerKey("Tail", 0f, new Vector3(0, 10, 0));
        clip.AddEulerKey("Tail", 0.5f, new Vector3(0, 20, 0));
        clip.AddEulerKey("Tail", 0.5f, new Vector3(0, 30, 0));
        clip.AddEulerKey("Tail", 9f, new Vector3(0, 60, 0));
        BoneTrack tail = clip.Track("Tail");

        Assert.Equal(new[] { 0f, 0.5f, 1f }, Enumerable.Range(0, tail.RotationKeyCount).Select(i => tail.GetRotationKey(i).Time));
        clip.SampleRotation(tail, 0.5f, out Quaternion mid);
        Assert.Equal(30f, Rotation.AngleBetween(Quaternion.Identity, mid), 2);
        clip.SampleRotation(tail, 1f, out Quaternion end);
        Assert.Equal(60f, Rotation.AngleBetween(Quaternion.Identity, end), 2);
    }
}
