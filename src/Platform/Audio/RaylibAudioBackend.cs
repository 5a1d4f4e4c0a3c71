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
        public RaylibAudioBackend Owner = null!;
        public AudioClip Clip = null!;
        public byte* Wav;
        public int Size;
        public Sound Sound;
        public bool HasSound;
        public readonly List<Sound> Aliases = new();
        public int Next;
    }

    private sealed class Voice
    {
        public Music Music;
        public AudioClip Clip = null!;
        public bool Started;
        public bool Paused;
        public float Gain = -1f;
        public float Pan = -1f;
        public float Pitch = -1f;
    }

    private readonly List<ClipData> clips = new();
    private readonly List<Voice> voices = new();
    private bool disposed;

    /// <summary>
    /// Zero-terminated because raylib reads the file type as a C string.
    /// </summary>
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
        if (clip.deviceData is ClipData d && d.Owner == this)
        {
            return d;
        }
        byte[] wav = clip.ToWav();
        d = new ClipData { Owner = this, Clip = clip, Size = wav.Length, Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length) };
        wav.CopyTo(new Span<byte>(d.Wav, wav.Length));
        clip.deviceData = d;
        clips.Add(d);
        return d;
    }

    private Voice? VoiceFor(AudioSource s)
    {
        AudioClip? clip = s.Clip;
        if (clip == null)
        {
            return null;
        }
        if (s.voice is Voice v && v.Clip == clip)
        {
            return v;
        }
        Release(s);
        ClipData d = Data(clip);
        Music m;
        fixed (byte* type = WavType)
        {
            m = Raylib.LoadMusicStreamFromMemory((sbyte*)type, d.Wav, d.Size);
        }
        if (!Raylib.IsMusicValid(m))
        {
            Log.Warning($"The sound device could not take the clip '{clip.Name}'; it stays silent.");
            return null;
        }
        v = new Voice { Music = m, Clip = clip };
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
        v.Music.Looping = source.Loop;
        Raylib.StopMusicStream(v.Music);
        Raylib.PlayMusicStream(v.Music);
        if (source.Time > 0.01f)
        {
            Raylib.SeekMusicStream(v.Music, source.Time);
        }
        v.Started = true;
        v.Paused = false;
        v.Gain = v.Pan = v.Pitch = -1f;
    }

    public void Stop(AudioSource source)
    {
        if (!disposed && source.voice is Voice v && v.Started)
        {
            Raylib.StopMusicStream(v.Music);
            v.Started = false;
            v.Paused = false;
        }
    }

    public void UpdateSource(AudioSource source, bool audible, float gain, float pan)
    {
        if (disposed || source.voice is not Voice v || !v.Started)
        {
            return;
        }
        if (v.Clip != source.Clip)
        {
            if (source.playing)
            {
                Start(source);
            }
            return;
        }
        v.Music.Looping = source.Loop;
        float pitch = Math.Clamp(float.IsFinite(source.rate) ? source.rate : 1f, 0f, 8f);
        bool run = audible && pitch > 0.001f;
        if (run && v.Paused)
        {
            Raylib.ResumeMusicStream(v.Music);
            v.Paused = false;
        }
        else if (!run && !v.Paused)
        {
            Raylib.PauseMusicStream(v.Music);
            v.Paused = true;
        }
        if (gain != v.Gain)
        {
            Raylib.SetMusicVolume(v.Music, Math.Clamp(gain, 0f, 1f));
            v.Gain = gain;
        }
        if (pan != v.Pan)
        {
            // raylib's pan weighs the left channel by its value: 1 is fully left. Ours is 1 for fully right.
            Raylib.SetMusicPan(v.Music, 1f - Math.Clamp(pan, 0f, 1f));
            v.Pan = pan;
        }
        if (run && pitch != v.Pitch)
        {
            Raylib.SetMusicPitch(v.Music, pitch);
            v.Pitch = pitch;
        }
        if (!v.Paused)
        {
            Raylib.UpdateMusicStream(v.Music);
            float played = Raylib.GetMusicTimePlayed(v.Music);
            float len = v.Clip.Length;
            float drift = played - source.Time;
            if (len > 0f)
            {
                // A looping stream may count past its end; compare positions within one pass.
                drift -= MathF.Round(drift / len) * len;
            }
            if (MathF.Abs(drift) > MaxDrift && source.Time < len - MaxDrift)
            {
                Raylib.SeekMusicStream(v.Music, source.Time);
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
        if (!d.HasSound)
        {
            Wave w;
            fixed (byte* type = WavType)
            {
                w = Raylib.LoadWaveFromMemory((sbyte*)type, d.Wav, d.Size);
            }
            d.Sound = Raylib.LoadSoundFromWave(w);
            Raylib.UnloadWave(w);
            d.HasSound = true;
        }
        Sound voice;
        if (d.Aliases.Count < OneShotVoices)
        {
            voice = Raylib.LoadSoundAlias(d.Sound);
            d.Aliases.Add(voice);
        }
        else
        {
            voice = d.Aliases[d.Next];
            d.Next = (d.Next + 1) % d.Aliases.Count;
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
                Raylib.UnloadMusicStream(v.Music);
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
            Raylib.UnloadMusicStream(v.Music);
        }
        voices.Clear();
        foreach (ClipData d in clips)
        {
            foreach (Sound a in d.Aliases)
            {
                Raylib.UnloadSoundAlias(a);
            }
            if (d.HasSound)
            {
                Raylib.UnloadSound(d.Sound);
            }
            NativeMemory.Free(d.Wav);
            if (d.Clip.deviceData == d)
            {
                d.Clip.deviceData = null;
            }
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
