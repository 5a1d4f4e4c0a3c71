namespace Empina.Content.Procedural.Sound;

/// <summary>Memoryless shapers and the bit crusher.</summary>
public static class Shape
{
    /// <summary>Soft saturation; <paramref name="drive"/> 1 is gentle, 10 is fuzz. Unity gain at full scale.</summary>
    public static float Drive(float x, float drive)
    {
        if (drive <= 1e-3f)
        {
            return x;
        }
        return MathF.Tanh(x * drive) / MathF.Tanh(drive);
    }

    /// <summary>Hard clip to ±<paramref name="limit"/>.</summary>
    public static float Clip(float x, float limit = 1f) => Math.Clamp(x, -limit, limit);

    /// <summary>Fewer bits and a lower sample rate: <paramref name="hold"/> samples share one value.</summary>
    public static void Bitcrush(float[] buffer, int bits, int hold, float mix = 1f)
    {
        float steps = MathF.Pow(2f, Math.Clamp(bits, 1, 24) - 1);
        hold = Math.Max(1, hold);
        float held = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (i % hold == 0)
            {
                held = MathF.Round(buffer[i] * steps) / steps;
            }
            buffer[i] += (held - buffer[i]) * mix;
        }
    }
}

/// <summary>A feedback echo with a darkening repeat (one channel).</summary>
public sealed class Echo
{
    private readonly float[] line;
    private int pos;
    private OnePole damp;
    private readonly float feedback;
    private readonly float wet;

    public Echo(float seconds, float feedback, float wet, float dampHz = 4000f)
    {
        line = new float[Math.Max(1, (int)(seconds * Synth.Rate))];
        this.feedback = Math.Clamp(feedback, 0f, 0.95f);
        this.wet = wet;
        damp = new OnePole(dampHz);
    }

    public float Process(float x)
    {
        float d = line[pos];
        line[pos] = x + damp.Lp(d) * feedback;
        pos = pos + 1 == line.Length ? 0 : pos + 1;
        return x + d * wet;
    }

    /// <summary>Runs over a buffer in place; for a loop, the buffer's end first warms the line so the seam matches.</summary>
    public void Process(float[] buffer, bool loop)
    {
        if (loop)
        {
            Warm(buffer);
        }
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }

    private void Warm(float[] buffer)
    {
        int n = Math.Min(buffer.Length, line.Length * 8);
        for (int i = buffer.Length - n; i < buffer.Length; i++)
        {
            Process(buffer[i]);
        }
    }
}

/// <summary>
/// A cheap stereo room (parallel damped combs into series all-passes, the classic arrangement),
/// sized for the game's sample rate.
/// </summary>
public sealed class Reverb
{
    private static readonly int[] CombLengths = { 558, 594, 638, 678, 711, 745 };
    private static readonly int[] AllpassLengths = { 278, 220, 170, 112 };
    private const int Spread = 12;

    private readonly Channel left;
    private readonly Channel right;
    private readonly float wet;

    /// <param name="size">0..1 room size (decay).</param>
    /// <param name="damping">0..1 high-frequency loss in the tail.</param>
    /// <param name="wet">Level of the reverberant part added to the dry signal.</param>
    public Reverb(float size, float damping, float wet)
    {
        float fb = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        left = new Channel(0, fb, damp);
        right = new Channel(Spread, fb, damp);
        this.wet = wet;
    }

    /// <summary>
    /// Adds the room to a stereo pair in place (or, with <paramref name="keepDry"/> off, replaces the pair
    /// with the room alone, for a send). For a loop, the last seconds warm the tail first so it wraps seamlessly.
    /// </summary>
    public void Process(float[] l, float[] r, bool loop, bool keepDry = true)
    {
        if (loop)
        {
            int n = Math.Min(l.Length, Synth.Rate * 3);
            for (int i = l.Length - n; i < l.Length; i++)
            {
                float m = (l[i] + r[i]) * 0.5f;
                left.Tick(m);
                right.Tick(m);
            }
        }
        for (int i = 0; i < l.Length; i++)
        {
            float m = (l[i] + r[i]) * 0.5f;
            float dl = keepDry ? l[i] : 0f;
            float dr = keepDry ? r[i] : 0f;
            l[i] = dl + left.Tick(m) * wet;
            r[i] = dr + right.Tick(m) * wet;
        }
    }

    /// <summary>Mono in place.</summary>
    public void Process(float[] mono, bool loop)
    {
        if (loop)
        {
            int n = Math.Min(mono.Length, Synth.Rate * 3);
            for (int i = mono.Length - n; i < mono.Length; i++)
            {
                left.Tick(mono[i]);
            }
        }
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] += left.Tick(mono[i]) * wet;
        }
    }

    private sealed class Channel
    {
        private readonly float[][] combs;
        private readonly float[] combStore;
        private readonly int[] combPos;
        private readonly float[][] alls;
        private readonly int[] allPos;
        private readonly float feedback;
        private readonly float damp;

        public Channel(int spread, float feedback, float damp)
        {
            this.feedback = feedback;
            this.damp = damp;
            combs = CombLengths.Select(n => new float[n + spread]).ToArray();
            combStore = new float[combs.Length];
            combPos = new int[combs.Length];
            alls = AllpassLengths.Select(n => new float[n + spread]).ToArray();
            allPos = new int[alls.Length];
        }

        public float Tick(float x)
        {
            float input = x * 0.03f;
            float sum = 0f;
            for (int c = 0; c < combs.Length; c++)
            {
                float[] buf = combs[c];
                int p = combPos[c];
                float y = buf[p];
                combStore[c] = y * (1f - damp) + combStore[c] * damp;
                buf[p] = input + combStore[c] * feedback;
                combPos[c] = p + 1 == buf.Length ? 0 : p + 1;
                sum += y;
            }
            for (int a = 0; a < alls.Length; a++)
            {
                float[] buf = alls[a];
                int p = allPos[a];
                float b = buf[p];
                buf[p] = sum + b * 0.5f;
                sum = b - sum;
                allPos[a] = p + 1 == buf.Length ? 0 : p + 1;
            }
            return sum;
        }
    }
}

/// <summary>
/// Peak limiter: instant attack on a short look-ahead, smooth release, then a soft knee so nothing
/// leaves −ceiling..ceiling.
/// </summary>
public static class Limiter
{
    public static void Process(float[] l, float[]? r, float ceiling = 0.95f, float releaseSeconds = 0.12f, bool loop = false)
    {
        int n = l.Length;
        if (n == 0)
        {
            return;
        }
        int look = Synth.Rate / 500;
        float rel = MathF.Exp(-1f / (releaseSeconds * Synth.Rate));
        // Peak of the look-ahead window ahead of each sample (wrapping for loops).
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float p = MathF.Abs(l[i]);
            if (r != null)
            {
                p = MathF.Max(p, MathF.Abs(r[i]));
            }
            need[i] = p > ceiling ? ceiling / p : 1f;
        }
        float gain = 1f;
        int start = loop ? -Math.Min(n, Synth.Rate) : 0;
        var gains = new float[n];
        for (int k = start; k < n; k++)
        {
            int i = ((k % n) + n) % n;
            float target = 1f;
            for (int j = 0; j <= look; j++)
            {
                int idx = i + j;
                if (idx >= n)
                {
                    if (!loop)
                    {
                        break;
                    }
                    idx -= n;
                }
                target = MathF.Min(target, need[idx]);
            }
            gain = target < gain ? target : target + (gain - target) * rel;
            if (k >= 0)
            {
                gains[i] = gain;
            }
        }
        for (int i = 0; i < n; i++)
        {
            l[i] = Knee(l[i] * gains[i], ceiling);
            if (r != null)
            {
                r[i] = Knee(r[i] * gains[i], ceiling);
            }
        }
    }

    private static float Knee(float x, float ceiling)
    {
        float a = MathF.Abs(x);
        float knee = ceiling * 0.9f;
        if (a <= knee)
        {
            return x;
        }
        float over = (a - knee) / (ceiling - knee);
        float y = knee + (ceiling - knee) * MathF.Tanh(over);
        return MathF.CopySign(MathF.Min(y, ceiling), x);
    }
}
