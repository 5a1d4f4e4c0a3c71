/*
 * Holds decoded sound in memory and converts it from audio files and to WAV bytes. Loading goes
 * through raylib's native decoder: the samples are copied into a managed array and the native
 * buffers are released before the clip is returned. Load problems that are detected end in a short
 * silent clip and a logged warning instead of an exception. Writing builds the WAV header and
 * 16-bit samples by hand, without raylib.
 */
using System.Buffers.Binary;
using Raylib_cs;

namespace Empina.Platform.Audio;

/// <summary>PCM sound: interleaved float samples in −1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        // Frames divides by the channel count, so a zero here would make it throw later.
        if (channels < 1 || sampleRate < 1)
        {
            throw new ArgumentException("An audio clip needs at least one channel and a positive sample rate.");
        }
        this.Name = name;
        // The array is kept, not copied, so a caller that goes on writing to it changes the clip.
        this.Samples = samples;
        this.Channels = channels;
        this.SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>
    /// Integer division drops an incomplete last frame: 5 samples in 2 channels give 2 frames.
    /// </summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Data that the sound device keeps for this clip (owned by the audio backend).</summary>
    internal object? deviceData;

    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = 22050) =>
        new(name, new float[Math.Max(1, (int)(seconds * sampleRate))], 1, sampleRate);

    /// <summary>
    /// A WAV or OGG file decoded to PCM (no sound device is needed). A missing or unreadable file gives a
    /// short silent clip of that name and a warning, so the sound simply stays quiet.
    /// </summary>
    public static unsafe AudioClip FromFile(string path, string? name = null)
    {
        string clipName = name ?? Path.GetFileNameWithoutExtension(path ?? "");
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warning($"Sound file '{path}' is missing; a silent clip stands in for it.");
            return Silence(clipName, 0.1f);
        }
        Wave wave = Raylib.LoadWave(path);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            {
                Log.Warning($"Sound file '{path}' cannot be read as WAV or OGG; a silent clip stands in for it.");
                return Silence(clipName, 0.1f);
            }
            int channels = (int)wave.Channels;
            // Multiplied as long so that a huge file cannot wrap past the limit below, which also
            // keeps the later cast of count to int exact.
            long count = (long)wave.SampleCount * channels; // raylib counts frames here
            if (count > int.MaxValue / 2)
            {
                Log.Warning($"Sound file '{path}' is too long to load; a silent clip stands in for it.");
                return Silence(clipName, 0.1f);
            }
            float* data = Raylib.LoadWaveSamples(wave);
            try
            {
                var samples = new float[count];
                // Copied because the native buffer is freed in the finally below.
                new ReadOnlySpan<float>(data, (int)count).CopyTo(samples);
                for (int i = 0; i < samples.Length; i++)
                {
                    if (!float.IsFinite(samples[i]))
                    {
                        samples[i] = 0f;
                    }
                }
                return new AudioClip(clipName, samples, channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(data);
            }
        }
        finally
        {
            // Runs on the early returns too, and after the sample buffer is freed; a failed load
            // has no data to unload.
            if (wave.Data != null)
            {
                Raylib.UnloadWave(wave);
            }
        }
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav()
    {
        int n = Samples.Length;
        var bytes = new byte[44 + n * 2];
        Span<byte> b = bytes;
        WriteTag(b, 0, "RIFF");
        // The RIFF size leaves out its own tag and size field, 8 bytes: 100 samples make a
        // 244-byte file and store 236.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + n * 2);
        WriteTag(b, 8, "WAVE");
        WriteTag(b, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        WriteTag(b, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], n * 2);
        for (int i = 0; i < n; i++)
        {
            // Clamp passes NaN through, so non-finite samples are turned into silence first.
            float v = float.IsFinite(Samples[i]) ? Math.Clamp(Samples[i], -1f, 1f) : 0f;
            // Scaling by 32767 keeps +1 within a short; −1 becomes −32767.
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    private static void WriteTag(Span<byte> b, int at, string tag)
    {
        for (int i = 0; i < 4; i++)
        {
            b[at + i] = (byte)tag[i];
        }
    }
}
