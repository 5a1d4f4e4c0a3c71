/*
 * Covers the audio system from two sides. Without a device, a headless host steps frames of 0.01 s
 * and the tests read IsPlaying and Time from the source itself. With a RecordingBackend passed to
 * the Engine, they read which calls and values a frame, a switch-off or a one-shot sends to the
 * device. These tests build a scene with one source, captured in a local while the scene loads,
 * then change its state and step. The remaining tests need no engine and check what
 * AudioClip.FromFile returns for good, missing and broken files.
 */
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Audio;

/// <summary>A sound device that writes down what the audio system asks of it.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// One entry per call in the order received. UpdateSource adds none, so a list compared in full
    /// does not depend on how many frames ran.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// This and the other Last fields keep only the newest update, which is unambiguous because the
    /// scenes here hold a single source.
    /// </summary>
    public bool LastAudible;
    public float LastGain;
    public float LastPan;
    public float LastRate;

    /// <summary>
    /// Gain and pan arrive as arguments, but the rate is read from the source, so it must be up to
    /// date before this call.
    /// </summary>
    public void UpdateSource(AudioSource source, bool audible, float gain, float pan)
    {
        LastAudible = audible;
        LastGain = gain;
        LastPan = pan;
        LastRate = source.rate;
    }

    public void Start(AudioSource source) => Calls.Add("start " + source.Name);

    public void Stop(AudioSource source) => Calls.Add("stop " + source.Name);

    /// <summary>
    /// The format keeps at most two decimals, so a product such as 0.6 × 0.5 is written as 0.3
    /// without float noise.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float gain) => Calls.Add($"oneshot {clip.Name} {gain:0.##}");

    public void Release(AudioSource source) => Calls.Add("release " + source.Name);

    public void Dispose() => Calls.Add("dispose");
}

public class AudioClockTests
{
    /// <summary>
    /// One setup per theory row. The test body turns the value into source, listener and time
    /// settings before calling Play, except for SourcePaused, which acts after it.
    /// </summary>
    public enum Condition
    {
        Plain,
        Looping,
        PitchTwo,
        ListenerPaused,
        ListenerPausedButIgnoring,
        TimeScaleZero,
        TimeScaleZeroButIgnoring,
        SourcePaused,
    }

    /// <summary>A 2 s clip, started at once; after <paramref name="seconds"/> of frames: playing? at what time?</summary>
    [Theory]
    [InlineData(Condition.Plain, 1.9f, true, 1.9f)]
    [InlineData(Condition.Plain, 2.1f, false, 0f)]
    [InlineData(Condition.Looping, 2.5f, true, 0.5f)]
    [InlineData(Condition.Looping, 4.25f, true, 0.25f)]
    [InlineData(Condition.PitchTwo, 0.9f, true, 1.8f)]
    [InlineData(Condition.PitchTwo, 1.1f, false, 0f)]
    [InlineData(Condition.ListenerPaused, 5f, true, 0f)]
    [InlineData(Condition.ListenerPausedButIgnoring, 1.5f, true, 1.5f)]
    [InlineData(Condition.ListenerPausedButIgnoring, 2.5f, false, 0f)]
    [InlineData(Condition.TimeScaleZero, 5f, true, 0f)]
    [InlineData(Condition.TimeScaleZeroButIgnoring, 2.5f, false, 0f)]
    [InlineData(Condition.SourcePaused, 5f, false, 0f)]
    public void The_silent_clock_plays_a_clip_for_its_length(Condition condition, float seconds, bool playing, float time)
    {
        // Filled by the scene's builder, so it may be used only after LoadScene has run.
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () =>
        {
            var o = new SceneObject("Engine sound");
            src = o.AddComponent(new AudioSource { Clip = AudioClip.Silence("hum", 2f, 1000) });
        });
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene }, FrameTime = 0.01f });
        host.LoadScene(0);
        AudioSource s = src!;
        s.Loop = condition == Condition.Looping;
        s.Pitch = condition == Condition.PitchTwo ? 2f : 1f;
        // The same flag also exempts a source from a time scale of zero: with it the 2 s clip is
        // over after 2.5 s, without it the clip still stands at 0 after 5 s.
        s.IgnoreListenerPause = condition is Condition.ListenerPausedButIgnoring or Condition.TimeScaleZeroButIgnoring;
        AudioListener.Pause = condition is Condition.ListenerPaused or Condition.ListenerPausedButIgnoring;
        Time.TimeScale = condition is Condition.TimeScaleZero or Condition.TimeScaleZeroButIgnoring ? 0f : 1f;
        s.Play();
        // No frame passes between Play and Pause, so the time stays at 0 and IsPlaying is false.
        if (condition == Condition.SourcePaused)
        {
            s.Pause();
        }
        // Confirms that the silent clock, not a device, drives the results below.
        Assert.False(host.Engine.Audio.HasDevice);
        host.StepSeconds(seconds);
        // A clip that ran out reports time 0. Looping wraps instead: 4.25 s is two passes of 2 s
        // plus 0.25 s. Pitch 2 doubles the pace, so 0.9 s of frames reach 1.8 s.
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(time, s.Time, 2);
        AudioListener.Pause = false;
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Pausing_holds_the_clock_and_unpausing_goes_on_from_there()
    {
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () => src = new SceneObject("Siren").AddComponent(new AudioSource { Clip = AudioClip.Silence("siren", 1f, 1000) }));
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene }, FrameTime = 0.01f });
        host.LoadScene(0);
        src!.Play();
        host.StepSeconds(0.4f);
        src.Pause();
        // Longer than the whole 1 s clip, so a clock that ran on during the pause would have
        // finished it.
        host.StepSeconds(3f);
        Assert.False(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 2);
        src.UnPause();
        host.StepSeconds(0.5f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.9f, src.Time, 2);
        // 0.4 + 0.5 + 0.2 s passes the clip's end at 1 s, so it stops by itself.
        host.StepSeconds(0.2f);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_source_told_to_play_while_its_scene_is_built_starts_when_it_joins_and_stops_when_switched_off()
    {
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () =>
        {
            src = new SceneObject("Music").AddComponent(new AudioSource { Clip = AudioClip.Silence("theme", 10f, 1000), Loop = true });
            // Called before the source has joined a running scene; the request must be kept until
            // it does.
            src.Play();
        });
        var dev = new RecordingBackend();
        // Frames of a quarter of a second, with the physics steps to follow them.
        using var engine = new Engine(new EngineOptions { BuildList = new[] { scene }, AudioBackend = dev, MaxPhysicsStepsPerFrame = 16 });
        engine.LoadSceneNow(0);
        engine.Frame(0.25f);
        engine.Frame(0.25f);
        Assert.True(src!.IsPlaying);
        // Both frames of 0.25 s count, the one in which the source joins included.
        Assert.Equal(0.5f, src.Time, 3);
        // The full list is compared: one start, not repeated by the second frame.
        Assert.Equal(new[] { "start Music" }, dev.Calls);
        // Takes effect at once, with no frame in between, and the device must be told both to stop
        // and to release the source.
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Contains("stop Music", dev.Calls);
        Assert.Contains("release Music", dev.Calls);
    }

    [Fact]
    public void The_device_hears_pitch_times_time_scale_and_falls_silent_while_the_game_is_frozen()
    {
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () => src = new SceneObject("Engine").AddComponent(new AudioSource { Clip = AudioClip.Silence("hum", 5f, 1000), Loop = true, Pitch = 1.5f }));
        var dev = new RecordingBackend();
        using var engine = new Engine(new EngineOptions { BuildList = new[] { scene }, AudioBackend = dev });
        engine.LoadSceneNow(0);
        src!.Play();
        engine.Frame(0.1f);
        Assert.True(dev.LastAudible);
        // The rate is pitch × time scale: 1.5 × 1 here, then 1.5 × 0.5 = 0.75 below.
        Assert.Equal(1.5f, dev.LastRate, 4);
        Time.TimeScale = 0.5f;
        engine.Frame(0.1f);
        Assert.Equal(0.75f, dev.LastRate, 4);
        Time.TimeScale = 0f;
        engine.Frame(0.1f);
        Assert.False(dev.LastAudible);
        // Time runs again, so the silence that follows can come only from the listener's pause.
        Time.TimeScale = 1f;
        AudioListener.Pause = true;
        engine.Frame(0.1f);
        Assert.False(dev.LastAudible);
        AudioListener.Pause = false;
        // Muting differs from pausing: the source stays audible to the device, with its gain at 0.
        src.Mute = true;
        engine.Frame(0.1f);
        Assert.True(dev.LastAudible);
        Assert.Equal(0f, dev.LastGain);
    }

    [Theory]
    [InlineData(false, false, "oneshot bark 0.3")]
    [InlineData(true, false, "")]
    [InlineData(false, true, "")]
    public void A_one_shot_plays_at_the_source_s_volume_unless_muted_or_paused(bool muted, bool listenerPaused, string expected)
    {
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () => src = new SceneObject("Dog").AddComponent(new AudioSource { Volume = 0.6f }));
        var dev = new RecordingBackend();
        using var engine = new Engine(new EngineOptions { BuildList = new[] { scene }, AudioBackend = dev });
        engine.LoadSceneNow(0);
        // One frame lets the source join the scene before it is asked for a one-shot.
        engine.Frame(0.02f);
        src!.Mute = muted;
        AudioListener.Pause = listenerPaused;
        // The gain sent is the source's volume times the scale given here: 0.6 × 0.5 = 0.3.
        src.PlayOneShot(AudioClip.Silence("bark", 0.5f), 0.5f);
        AudioListener.Pause = false;
        // Leaves out start, stop and release entries; muted and paused rows expect no one-shot at
        // all.
        Assert.Equal(expected, string.Join(" ", dev.Calls.Where(c => c.StartsWith("oneshot", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_clip_round_trips_through_a_wav_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "empina-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Interleaved stereo, 4410 frames at 22050 per second, which makes the 0.2 s checked
            // below. The right channel is the left one negated, so swapped channels would show.
            var samples = new float[2 * 4410];
            for (int i = 0; i < samples.Length; i += 2)
            {
                samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
                samples[i + 1] = -samples[i];
            }
            var clip = new AudioClip("beep", samples, 2, 22050);
            string path = Path.Combine(dir, "beep.wav");
            File.WriteAllBytes(path, clip.ToWav());
            AudioClip back = AudioClip.FromFile(path);
            Assert.Equal("beep", back.Name);
            Assert.Equal(2, back.Channels);
            Assert.Equal(22050, back.SampleRate);
            Assert.Equal(clip.Frames, back.Frames);
            Assert.Equal(0.2f, back.Length, 4);
            // An odd stride lands on left and right samples in turn. Three decimals leave room for
            // rounding in the file.
            for (int i = 0; i < samples.Length; i += 97)
            {
                Assert.Equal(samples[i], back.Samples[i], 3);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(false, "is missing")]
    [InlineData(true, "cannot be read")]
    public void A_missing_or_broken_sound_file_gives_a_silent_clip_and_a_warning(bool writeGarbage, string warning)
    {
        // Must begin before FromFile, or the warning would go unrecorded.
        using var log = LogCapture.Begin();
        string path = Path.Combine(Path.GetTempPath(), "empina-snd-" + Guid.NewGuid().ToString("N") + ".ogg");
        try
        {
            if (writeGarbage)
            {
                File.WriteAllText(path, "this is no sound");
            }
            // The name is passed in, so it must survive even though nothing could be loaded.
            AudioClip c = AudioClip.FromFile(path, "bark");
            Assert.Equal("bark", c.Name);
            Assert.True(c.Length > 0f);
            Assert.All(c.Samples, v => Assert.Equal(0f, v));
            Assert.True(log.ContainsPart(LogLevel.Warning, warning));
        }
        finally
        {
            // Does nothing when the file was not written, so both rows can share this clean-up.
            File.Delete(path);
        }
    }
}
