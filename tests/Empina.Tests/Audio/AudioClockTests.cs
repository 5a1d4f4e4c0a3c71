using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Audio;

/// <summary>A sound device that writes down what the audio system asks of it.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public readonly List<string> calls = new();
    public bool lastAudible;
    public float lastGain;
    public float lastPan;
    public float lastRate;

    public void UpdateSource(AudioSource source, bool audible, float gain, float pan)
    {
        lastAudible = audible;
        lastGain = gain;
        lastPan = pan;
        lastRate = source.rate;
    }

    public void Start(AudioSource source) => calls.Add("start " + source.name);

    public void Stop(AudioSource source) => calls.Add("stop " + source.name);

    public void PlayOneShot(AudioClip clip, float gain) => calls.Add($"oneshot {clip.name} {gain:0.##}");

    public void Release(AudioSource source) => calls.Add("release " + source.name);

    public void Dispose() => calls.Add("dispose");
}

public class AudioClockTests
{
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
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () =>
        {
            var o = new SceneObject("Engine sound");
            src = o.AddComponent(new AudioSource { clip = AudioClip.Silence("hum", 2f, 1000) });
        });
        using var host = new HeadlessHost(new HostOptions { buildList = new[] { scene }, frameTime = 0.01f });
        host.LoadScene(0);
        AudioSource s = src!;
        s.loop = condition == Condition.Looping;
        s.pitch = condition == Condition.PitchTwo ? 2f : 1f;
        s.ignoreListenerPause = condition is Condition.ListenerPausedButIgnoring or Condition.TimeScaleZeroButIgnoring;
        AudioListener.pause = condition is Condition.ListenerPaused or Condition.ListenerPausedButIgnoring;
        Time.timeScale = condition is Condition.TimeScaleZero or Condition.TimeScaleZeroButIgnoring ? 0f : 1f;
        s.Play();
        if (condition == Condition.SourcePaused)
        {
            s.Pause();
        }
        Assert.False(host.engine.audio.hasDevice);
        host.StepSeconds(seconds);
        Assert.Equal(playing, s.isPlaying);
        Assert.Equal(time, s.time, 2);
        AudioListener.pause = false;
        Time.timeScale = 1f;
    }

    [Fact]
    public void Pausing_holds_the_clock_and_unpausing_goes_on_from_there()
    {
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () => src = new SceneObject("Siren").AddComponent(new AudioSource { clip = AudioClip.Silence("siren", 1f, 1000) }));
        using var host = new HeadlessHost(new HostOptions { buildList = new[] { scene }, frameTime = 0.01f });
        host.LoadScene(0);
        src!.Play();
        host.StepSeconds(0.4f);
        src.Pause();
        host.StepSeconds(3f);
        Assert.False(src.isPlaying);
        Assert.Equal(0.4f, src.time, 2);
        src.UnPause();
        host.StepSeconds(0.5f);
        Assert.True(src.isPlaying);
        Assert.Equal(0.9f, src.time, 2);
        host.StepSeconds(0.2f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void A_source_told_to_play_while_its_scene_is_built_starts_when_it_joins_and_stops_when_switched_off()
    {
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () =>
        {
            src = new SceneObject("Music").AddComponent(new AudioSource { clip = AudioClip.Silence("theme", 10f, 1000), loop = true });
            src.Play();
        });
        var dev = new RecordingBackend();
        // Frames of a quarter of a second, with the physics steps to follow them.
        using var engine = new Engine(new EngineOptions { buildList = new[] { scene }, audioBackend = dev, maxPhysicsStepsPerFrame = 16 });
        engine.LoadSceneNow(0);
        engine.Frame(0.25f);
        engine.Frame(0.25f);
        Assert.True(src!.isPlaying);
        Assert.Equal(0.5f, src.time, 3);
        Assert.Equal(new[] { "start Music" }, dev.calls);
        src.sceneObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Contains("stop Music", dev.calls);
        Assert.Contains("release Music", dev.calls);
    }

    [Fact]
    public void The_device_hears_pitch_times_time_scale_and_falls_silent_while_the_game_is_frozen()
    {
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () => src = new SceneObject("Engine").AddComponent(new AudioSource { clip = AudioClip.Silence("hum", 5f, 1000), loop = true, pitch = 1.5f }));
        var dev = new RecordingBackend();
        using var engine = new Engine(new EngineOptions { buildList = new[] { scene }, audioBackend = dev });
        engine.LoadSceneNow(0);
        src!.Play();
        engine.Frame(0.1f);
        Assert.True(dev.lastAudible);
        Assert.Equal(1.5f, dev.lastRate, 4);
        Time.timeScale = 0.5f;
        engine.Frame(0.1f);
        Assert.Equal(0.75f, dev.lastRate, 4);
        Time.timeScale = 0f;
        engine.Frame(0.1f);
        Assert.False(dev.lastAudible);
        Time.timeScale = 1f;
        AudioListener.pause = true;
        engine.Frame(0.1f);
        Assert.False(dev.lastAudible);
        AudioListener.pause = false;
        src.mute = true;
        engine.Frame(0.1f);
        Assert.True(dev.lastAudible);
        Assert.Equal(0f, dev.lastGain);
    }

    [Theory]
    [InlineData(false, false, "oneshot bark 0.3")]
    [InlineData(true, false, "")]
    [InlineData(false, true, "")]
    public void A_one_shot_plays_at_the_source_s_volume_unless_muted_or_paused(bool muted, bool listenerPaused, string expected)
    {
        AudioSource? src = null;
        var scene = new SceneDefinition("sound", () => src = new SceneObject("Dog").AddComponent(new AudioSource { volume = 0.6f }));
        var dev = new RecordingBackend();
        using var engine = new Engine(new EngineOptions { buildList = new[] { scene }, audioBackend = dev });
        engine.LoadSceneNow(0);
        engine.Frame(0.02f);
        src!.mute = muted;
        AudioListener.pause = listenerPaused;
        src.PlayOneShot(AudioClip.Silence("bark", 0.5f), 0.5f);
        AudioListener.pause = false;
        Assert.Equal(expected, string.Join(" ", dev.calls.Where(c => c.StartsWith("oneshot", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_clip_round_trips_through_a_wav_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "empina-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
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
            Assert.Equal("beep", back.name);
            Assert.Equal(2, back.channels);
            Assert.Equal(22050, back.sampleRate);
            Assert.Equal(clip.frames, back.frames);
            Assert.Equal(0.2f, back.length, 4);
            for (int i = 0; i < samples.Length; i += 97)
            {
                Assert.Equal(samples[i], back.samples[i], 3);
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
        using var log = LogCapture.Begin();
        string path = Path.Combine(Path.GetTempPath(), "empina-snd-" + Guid.NewGuid().ToString("N") + ".ogg");
        try
        {
            if (writeGarbage)
            {
                File.WriteAllText(path, "this is no sound");
            }
            AudioClip c = AudioClip.FromFile(path, "bark");
            Assert.Equal("bark", c.name);
            Assert.True(c.length > 0f);
            Assert.All(c.samples, v => Assert.Equal(0f, v));
            Assert.True(log.ContainsPart(LogLevel.Warning, warning));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
