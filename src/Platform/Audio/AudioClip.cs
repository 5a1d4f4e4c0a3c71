namespace Empina.Platform.Audio;

/// <summary>PCM sound: interleaved float samples in −1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1 || sampleRate < 1)
        {
            throw new ArgumentException("An audio clip needs at least one channel and a positive sample rate.");
        }
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.sampleRate = sampleRate;
    }

    public string name { get; }

    public float[] samples { get; }

    public int channels { get; }

    public int sampleRate { get; }

    public int frames => samples.Length / channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => (float)frames / sampleRate;

    /// <summary>Data that the sound device keeps for this clip (owned by the audio backend).</summary>
    internal object? deviceData;

    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Silence(string name, float seconds, int sampleRate = 22050) =>
        new(name, new float[Math.Max(1, (int)(seconds * sampleRate))], 1, sampleRate);
}
