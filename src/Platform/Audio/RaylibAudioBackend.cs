using System.Runtime.InteropServices;
using Raylib_cs;

namespace Empina.Platform.Audio;

/// <summary>
/// Real playback through raylib's sound device. Each source streams its clip (kept in memory as a WAV) as a
/// raylib music stream, so it loops without a gap, follows pitch, volume and pan, and can be put back in step
/// with the audio system's own clock; one-shots play through a few aliases of one sound per clip. The
/// audio system's clock stays the truth for is-playing and lengths: raylib only makes the noise.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int OneShotVoices = 6;

    /// <summary>How far the stream may drift from the clock before it is put back.</summary>
    private const float MaxDrift = 0.25f;

    private sealed class ClipData
    {
        public RaylibAudioBackend owner = null!;
        public AudioClip clip = null!;
        public byte* wav;
        public int size;
        public Sound sound;
        public bool hasSound;
        public readonly List<Sound> aliases = new();
        public int next;
    }

    private sealed class Voice
    {
        public Music music;
        public AudioClip clip = null!;
        public bool started;
        public bool paused;
        public float gain = -1f;
        public float pan = -1f;
        public float pitch = -1f;
    }

    private readonly List<ClipData> clips = new();
    private readonly List<Voice> voices = new();
    private bool disposed;

    private static readonly byte[] WavType = { (byte)'.', (byte)'w', (byte)'a', (byte)'v', 0 };

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the sound device; none (as on machines without sound) answers null, and the game runs silent.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            // What the sound library and the system's sound layer print while they look for a device
            // (dozens of lines where there is none) goes to the log file, not to the terminal.
            foreach (string line in NativeOutput.Capture(Raylib.InitAudioDevice))
            {
                Log.Quiet(LogLevel.Info, "Sound library: " + line);
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No sound device could be opened; the game runs silent.");
                return null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"The sound library cannot be loaded ({ex.Message}); the game runs silent.");
            return null;
        }
        Log.Info("Sound device opened.");
        return new RaylibAudioBackend();
    }

    private ClipData Data(AudioClip clip)
    {
        if (clip.deviceData is ClipData d && d.owner == this)
        {
            return d;
        }
        byte[] wav = clip.ToWav();
        d = new ClipData { owner = this, clip = clip, size = wav.Length, wav = (byte*)NativeMemory.Alloc((nuint)wav.Length) };
        wav.CopyTo(new Span<byte>(d.wav, wav.Length));
        clip.deviceData = d;
        clips.Add(d);
        return d;
    }

    private Voice? VoiceFor(AudioSource s)
    {
        AudioClip? clip = s.clip;
        if (clip == null)
        {
            return null;
        }
        if (s.voice is Voice v && v.clip == clip)
        {
            return v;
        }
        Release(s);
        ClipData d = Data(clip);
        Music m;
        fixed (byte* type = WavType)
        {
            m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, d.wav, d.size);
        }
        if (!Raylib.IsMusicValid(m))
        {
            Log.Warning($"The sound device could not take the clip '{clip.name}'; it stays silent.");
            return null;
        }
        v = new Voice { music = m, clip = clip };
        voices.Add(v);
        s.voice = v;
        return v;
    }

    public void Start(AudioSource source)
    {
        if (disposed)
        {
            return;
        }
        Voice? v = VoiceFor(source);
        if (v == null)
        {
            return;
        }
        v.music.Looping = source.loop;
        Raylib.StopMusicStream(v.music);
        Raylib.PlayMusicStream(v.music);
        if (source.time > 0.01f)
        {
            Raylib.SeekMusicStream(v.music, source.time);
        }
        v.started = true;
        v.paused = false;
        v.gain = v.pan = v.pitch = -1f;
    }

    public void Stop(AudioSource source)
    {
        if (!disposed && source.voice is Voice v && v.started)
        {
            Raylib.StopMusicStream(v.music);
            v.started = false;
            v.paused = false;
        }
    }

    public void UpdateSource(AudioSource source, bool audible, float gain, float pan)
    {
        if (disposed || source.voice is not Voice v || !v.started)
        {
            return;
        }
        if (v.clip != source.clip)
        {
            if (source.playing)
            {
                Start(source);
            }
            return;
        }
        v.music.Looping = source.loop;
        float pitch = Math.Clamp(float.IsFinite(source.rate) ? source.rate : 1f, 0f, 8f);
        bool run = audible && pitch > 0.001f;
        if (run && v.paused)
        {
            Raylib.ResumeMusicStream(v.music);
            v.paused = false;
        }
        else if (!run && !v.paused)
        {
            Raylib.PauseMusicStream(v.music);
            v.paused = true;
        }
        if (gain != v.gain)
        {
            Raylib.SetMusicVolume(v.music, Math.Clamp(gain, 0f, 1f));
            v.gain = gain;
        }
        if (pan != v.pan)
        {
            // raylib's pan weighs the left channel by its value: 1 is fully left. Ours is 1 for fully right.
            Raylib.SetMusicPan(v.music, 1f - Math.Clamp(pan, 0f, 1f));
            v.pan = pan;
        }
        if (run && pitch != v.pitch)
        {
            Raylib.SetMusicPitch(v.music, pitch);
            v.pitch = pitch;
        }
        if (!v.paused)
        {
            Raylib.UpdateMusicStream(v.music);
            float played = Raylib.GetMusicTimePlayed(v.music);
            float len = v.clip.length;
            float drift = played - source.time;
            if (len > 0f)
            {
                // A looping stream may count past its end; compare positions within one pass.
                drift -= MathF.Round(drift / len) * len;
            }
            if (MathF.Abs(drift) > MaxDrift && source.time < len - MaxDrift)
            {
                Raylib.SeekMusicStream(v.music, source.time);
            }
        }
    }

    public void PlayOneShot(AudioClip clip, float gain)
    {
        if (disposed || gain <= 0f)
        {
            return;
        }
        ClipData d = Data(clip);
        if (!d.hasSound)
        {
            Wave w;
            fixed (byte* type = WavType)
            {
                w = Raylib.LoadWaveFromMemory((sbyte*)type, d.wav, d.size);
            }
            d.sound = Raylib.LoadSoundFromWave(w);
            Raylib.UnloadWave(w);
            d.hasSound = true;
        }
        Sound voice;
        if (d.aliases.Count < OneShotVoices)
        {
            voice = Raylib.LoadSoundAlias(d.sound);
            d.aliases.Add(voice);
        }
        else
        {
            voice = d.aliases[d.next];
            d.next = (d.next + 1) % d.aliases.Count;
        }
        Raylib.SetSoundVolume(voice, Math.Clamp(gain, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public void Release(AudioSource source)
    {
        if (source.voice is Voice v)
        {
            if (!disposed)
            {
                Raylib.UnloadMusicStream(v.music);
            }
            voices.Remove(v);
            source.voice = null;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        foreach (Voice v in voices)
        {
            Raylib.UnloadMusicStream(v.music);
        }
        voices.Clear();
        foreach (ClipData d in clips)
        {
            foreach (Sound a in d.aliases)
            {
                Raylib.UnloadSoundAlias(a);
            }
            if (d.hasSound)
            {
                Raylib.UnloadSound(d.sound);
            }
            NativeMemory.Free(d.wav);
            if (d.clip.deviceData == d)
            {
                d.clip.deviceData = null;
            }
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
