using Empina.Content.Procedural.Sound;
using Empina.Platform.Audio;

namespace Empina.Tests.Sound;

/// <summary>Measurements that let a test hear a clip: levels, steps, pitch and rhythm.</summary>
internal static class SoundAnalysis
{
    public static float[] Mono(AudioClip c)
    {
        var m = new float[c.Frames];
        for (int i = 0; i < c.Frames; i++)
        {
            float s = 0f;
            for (int k = 0; k < c.Channels; k++)
            {
                s += c.Samples[i * c.Channels + k];
            }
            m[i] = s / c.Channels;
        }
        return m;
    }

    public static float[] Channel(AudioClip c, int ch)
    {
        var m = new float[c.Frames];
        for (int i = 0; i < c.Frames; i++)
        {
            m[i] = c.Samples[i * c.Channels + ch];
        }
        return m;
    }

    public static double Mean(float[] x) => x.Length == 0 ? 0 : x.Average(v => (double)v);

    public static double Rms(float[] x, int from = 0, int count = -1)
    {
        if (count < 0)
        {
            count = x.Length - from;
        }
        double s = 0;
        for (int i = from; i < from + count; i++)
        {
            s += x[i] * (double)x[i];
        }
        return count == 0 ? 0 : Math.Sqrt(s / count);
    }

    /// <summary>The given quantile (0..1) of the sample-to-sample steps inside the clip.</summary>
    public static float StepQuantile(float[] x, double q)
    {
        var d = new float[x.Length - 1];
        for (int i = 1; i < x.Length; i++)
        {
            d[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        }
        Array.Sort(d);
        return d[(int)Math.Min(d.Length - 1, Math.Round(q * (d.Length - 1)))];
    }

    /// <summary>Gain of a sine of <paramref name="hz"/> through a filter, measured after it settles.</summary>
    public static double SineGain(Func<float, float> filter, float hz)
    {
        int n = Synth.Rate / 2;
        double inSq = 0, outSq = 0;
        for (int i = 0; i < n; i++)
        {
            float x = MathF.Sin(2f * MathF.PI * hz * i / Synth.Rate);
            float y = filter(x);
            if (i > n / 2)
            {
                inSq += x * x;
                outSq += y * y;
            }
        }
        return Math.Sqrt(outSq / inSq);
    }

    /// <summary>Mean square of a signal inside a frequency band (two cascaded high- and low-pass sections).</summary>
    public static double BandEnergy(float[] x, float lowHz, float highHz)
    {
        var h1 = Biquad.HighPass(lowHz);
        var h2 = Biquad.HighPass(lowHz);
        var l1 = Biquad.LowPass(highHz);
        var l2 = Biquad.LowPass(highHz);
        double s = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = l2.Process(l1.Process(h2.Process(h1.Process(x[i]))));
            s += y * y;
        }
        return s / Math.Max(1, x.Length);
    }

    /// <summary>Frequency of a tone from its rate of upward zero crossings.</summary>
    public static double ZeroCrossingHz(float[] x)
    {
        int n = 0;
        for (int i = 1; i < x.Length; i++)
        {
            if (x[i - 1] < 0f && x[i] >= 0f)
            {
                n++;
            }
        }
        return n * (double)Synth.Rate / x.Length;
    }

    /// <summary>
    /// Pitch of each window by autocorrelation (the strongest lag between the two limits), NaN where the
    /// window is not periodic enough.
    /// </summary>
    public static float[] PitchTrack(float[] x, float window, float minHz, float maxHz)
    {
        int w = (int)(window * Synth.Rate);
        int minLag = (int)(Synth.Rate / maxHz);
        int maxLag = (int)(Synth.Rate / minHz);
        var o = new List<float>();
        for (int start = 0; start + w + maxLag < x.Length; start += w)
        {
            double best = 0;
            int bestLag = 0;
            double e0 = 0;
            for (int i = 0; i < w; i++)
            {
                e0 += x[start + i] * (double)x[start + i];
            }
            for (int lag = minLag; lag <= maxLag; lag++)
            {
                double s = 0, e1 = 0;
                for (int i = 0; i < w; i++)
                {
                    s += x[start + i] * (double)x[start + i + lag];
                    e1 += x[start + i + lag] * (double)x[start + i + lag];
                }
                double r = s / Math.Sqrt(e0 * e1 + 1e-12);
                if (r > best)
                {
                    best = r;
                    bestLag = lag;
                }
            }
            o.Add(best > 0.6 && bestLag > 0 ? (float)Synth.Rate / bestLag : float.NaN);
        }
        return o.ToArray();
    }

    /// <summary>
    /// The rhythm: the lag (seconds, between the two limits) at which the clip's onset strength (the
    /// rises of its loudness) repeats best, and how strongly (normalised autocorrelation, 1 = exactly).
    /// </summary>
    public static (double period, double strength) Beat(float[] x, double minSeconds, double maxSeconds)
    {
        const int hop = 256;
        int frames = x.Length / hop;
        var env = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double s = 0;
            for (int i = 0; i < hop; i++)
            {
                s += x[f * hop + i] * (double)x[f * hop + i];
            }
            env[f] = Math.Log(1e-4 + s / hop);
        }
        var onset = new double[frames];
        for (int f = 1; f < frames; f++)
        {
            onset[f] = Math.Max(0, env[f] - env[f - 1]);
        }
        double mean = onset.Average();
        for (int f = 0; f < frames; f++)
        {
            onset[f] -= mean;
        }
        double zero = onset.Sum(v => v * v);
        int minLag = (int)(minSeconds * Synth.Rate / hop);
        int maxLag = (int)(maxSeconds * Synth.Rate / hop);
        double best = double.MinValue;
        int bestLag = minLag;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double s = 0;
            for (int f = 0; f < frames; f++)
            {
                s += onset[f] * onset[(f + lag) % frames];
            }
            if (s > best)
            {
                best = s;
                bestLag = lag;
            }
        }
        return (bestLag * hop / (double)Synth.Rate, best / zero);
    }
}
