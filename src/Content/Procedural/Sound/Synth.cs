namespace Empina.Content.Procedural.Sound;

/// <summary>The synthesizer's common constants and buffer operations: mixing, panning, levels and loops.</summary>
public static class Synth
{
    /// <summary>Every generated sound uses this rate.</summary>
    public const int Rate = 22050;

    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> from frame <paramref name="offset"/>; what falls outside is dropped.</summary>
    public static void Mix(float[] dst, float[] src, int offset, float gain = 1f)
    {
        int from = Math.Max(0, -offset);
        int to = Math.Min(src.Length, dst.Length - offset);
        for (int i = from; i < to; i++)
        {
            dst[offset + i] += src[i] * gain;
        }
    }

    /// <summary>Adds <paramref name="src"/> into a loop of <paramref name="dst"/>'s length, wrapping past the end to the start.</summary>
    public static void MixWrapped(float[] dst, float[] src, int offset, float gain = 1f)
    {
        int n = dst.Length;
        int p = ((offset % n) + n) % n;
        for (int i = 0; i < src.Length; i++)
        {
            dst[p] += src[i] * gain;
            if (++p == n)
            {
                p = 0;
            }
        }
    }

    /// <summary>Equal-power pan: −1 left, 0 centre, +1 right.</summary>
    public static (float l, float r) PanGains(float pan)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI * 0.25f;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Adds a mono source into a stereo pair at a pan position; wrapping when <paramref name="wrap"/> is set.</summary>
    public static void MixPanned(float[] l, float[] r, float[] src, int offset, float gain, float pan, bool wrap = false)
    {
        var (gl, gr) = PanGains(pan);
        if (wrap)
        {
            MixWrapped(l, src, offset, gain * gl);
            MixWrapped(r, src, offset, gain * gr);
        }
        else
        {
            Mix(l, src, offset, gain * gl);
            Mix(r, src, offset, gain * gr);
        }
    }

    public static float Peak(float[] buffer)
    {
        float p = 0f;
        foreach (float x in buffer)
        {
            p = MathF.Max(p, MathF.Abs(x));
        }
        return p;
    }

    public static float Rms(float[] buffer)
    {
        double s = 0;
        foreach (float x in buffer)
        {
            s += x * x;
        }
        return buffer.Length == 0 ? 0f : (float)Math.Sqrt(s / buffer.Length);
    }

    public static void Scale(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    /// <summary>Scales the channels together so the loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(float peak, params float[][] channels)
    {
        float p = 0f;
        foreach (float[] c in channels)
        {
            p = MathF.Max(p, Peak(c));
        }
        if (p < 1e-9f)
        {
            return;
        }
        foreach (float[] c in channels)
        {
            Scale(c, peak / p);
        }
    }

    /// <summary>Subtracts the mean: a loop must not carry a DC offset.</summary>
    public static void RemoveDc(float[] buffer)
    {
        double s = 0;
        foreach (float x in buffer)
        {
            s += x;
        }
        float m = (float)(s / Math.Max(1, buffer.Length));
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= m;
        }
    }

    /// <summary>A gentle high-pass at <paramref name="hz"/> that removes rumble and drift; for loops the end warms it first.</summary>
    public static void HighPass(float[] buffer, float hz, bool loop)
    {
        var f = Biquad.HighPass(hz);
        if (loop)
        {
            int n = Math.Min(buffer.Length, Rate * 2);
            for (int i = buffer.Length - n; i < buffer.Length; i++)
            {
                f.Process(buffer[i]);
            }
        }
        f.Process(buffer);
    }

    /// <summary>Short raised-cosine fades at the ends of a one-shot so it neither starts nor stops with a click.</summary>
    public static void FadeEnds(float[] buffer, float inSeconds, float outSeconds)
    {
        int a = Math.Min(buffer.Length, (int)(inSeconds * Rate));
        int b = Math.Min(buffer.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < a; i++)
        {
            buffer[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / a);
        }
        for (int i = 0; i < b; i++)
        {
            buffer[buffer.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / b);
        }
    }

    /// <summary>
    /// Folds everything after <paramref name="loopFrames"/> back onto the start, so notes and tails that
    /// ring past the loop's end sound at its beginning, as they do when the loop repeats.
    /// </summary>
    public static float[] FoldTail(float[] buffer, int loopFrames)
    {
        var o = new float[loopFrames];
        for (int i = 0; i < buffer.Length; i++)
        {
            o[i % loopFrames] += buffer[i];
        }
        return o;
    }

    /// <summary>
    /// Makes a loop of <paramref name="loopFrames"/> from a longer render: the first <paramref name="fadeFrames"/>
    /// cross-fade (equal power) into the material that follows the loop's end, so the seam is continuous.
    /// The buffer must hold at least loopFrames + fadeFrames.
    /// </summary>
    public static float[] CrossfadeLoop(float[] buffer, int loopFrames, int fadeFrames)
    {
        if (buffer.Length < loopFrames + fadeFrames)
        {
            throw new ArgumentException("The render is too short for this loop and fade.");
        }
        var o = new float[loopFrames];
        Array.Copy(buffer, o, loopFrames);
        for (int i = 0; i < fadeFrames; i++)
        {
            float w = (i + 0.5f) / fadeFrames * MathF.PI * 0.5f;
            o[i] = buffer[i] * MathF.Sin(w) + buffer[loopFrames + i] * MathF.Cos(w);
        }
        return o;
    }

    /// <summary>Interleaves channels of equal length into one sample array.</summary>
    public static float[] Interleave(params float[][] channels)
    {
        int c = channels.Length;
        int n = channels[0].Length;
        var o = new float[n * c];
        for (int ch = 0; ch < c; ch++)
        {
            float[] src = channels[ch];
            for (int i = 0; i < n; i++)
            {
                o[i * c + ch] = src[i];
            }
        }
        return o;
    }

    /// <summary>
    /// A smooth random curve in −1..1 that repeats exactly every <paramref name="frames"/>: <paramref name="knots"/>
    /// random points around the loop joined by cosine steps. Used for wobbles and swells inside loops.
    /// </summary>
    public static float[] LoopingWobble(ref SoundRandom rng, int frames, int knots)
    {
        knots = Math.Max(2, knots);
        var k = new float[knots];
        for (int i = 0; i < knots; i++)
        {
            k[i] = rng.Signed();
        }
        var o = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float pos = (float)i / frames * knots;
            int a = (int)pos;
            float t = pos - a;
            float s = 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            o[i] = k[a % knots] + (k[(a + 1) % knots] - k[a % knots]) * s;
        }
        return o;
    }

    /// <summary>
    /// The frequency nearest to <paramref name="hz"/> that fits a whole number of cycles into the loop,
    /// so a steady tone is continuous across the seam.
    /// </summary>
    public static float FitToLoop(float hz, int frames)
    {
        double seconds = (double)frames / Rate;
        double cycles = Math.Max(1, Math.Round(hz * seconds));
        return (float)(cycles / seconds);
    }
}

/// <summary>A stereo pair under construction.</summary>
public sealed class Stereo
{
    public Stereo(int frames)
    {
        L = new float[frames];
        R = new float[frames];
    }

    public readonly float[] L;
    public readonly float[] R;

    public int Frames => L.Length;

    public void Add(float[] mono, int offset, float gain, float pan, bool wrap = false) => Synth.MixPanned(L, R, mono, offset, gain, pan, wrap);

    public void Add(Stereo other, float gain = 1f)
    {
        Synth.Mix(L, other.L, 0, gain);
        Synth.Mix(R, other.R, 0, gain);
    }
}
