namespace Empina.Content.Procedural.Sound;

/// <summary>
/// Seeded random numbers for sound recipes (SplitMix64): the same seed always gives the same sound.
/// </summary>
public struct SoundRandom
{
    private ulong state;

    public SoundRandom(ulong seed)
    {
        state = seed ^ 0x9E3779B97F4A7C15UL;
    }

    /// <summary>A generator seeded from a name (FNV-1a), so each recipe gets its own stream.</summary>
    public static SoundRandom FromName(string name, ulong salt = 0)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return new SoundRandom(h ^ (salt * 0xD1B54A32D192ED03UL));
    }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [−1, 1).</summary>
    public float Signed() => Value() * 2f - 1f;

    public float Range(float min, float max) => min + Value() * (max - min);

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : min + (int)((NextULong() >> 33) % (ulong)(maxExclusive - min));

    public bool Chance(float p) => Value() < p;

    /// <summary>A child generator, so one recipe can hand independent streams to its parts.</summary>
    public SoundRandom Fork() => new(NextULong());
}

/// <summary>Waveforms of a phase counted in cycles (0..1 is one period).</summary>
public static class Osc
{
    public const float TwoPi = MathF.PI * 2f;

    public static float Frac(double p) => (float)(p - Math.Floor(p));

    public static float Sine(double phase) => MathF.Sin(TwoPi * Frac(phase));

    public static float Saw(double phase) => 2f * Frac(phase) - 1f;

    public static float Square(double phase, float duty = 0.5f) => Frac(phase) < duty ? 1f : -1f;

    /// <summary>Starts at 0 rising, like a sine.</summary>
    public static float Triangle(double phase)
    {
        float f = Frac(phase + 0.25);
        return 1f - 4f * MathF.Abs(f - 0.5f);
    }

    /// <summary>Band-limited saw (PolyBLEP); <paramref name="dt"/> is frequency / sample rate.</summary>
    public static float SawBl(double phase, float dt)
    {
        float f = Frac(phase);
        return 2f * f - 1f - PolyBlep(f, dt);
    }

    /// <summary>Band-limited pulse with the given duty (PolyBLEP).</summary>
    public static float SquareBl(double phase, float dt, float duty = 0.5f)
    {
        float f = Frac(phase);
        float v = f < duty ? 1f : -1f;
        v += PolyBlep(f, dt);
        float g = f - duty;
        if (g < 0f)
        {
            g += 1f;
        }
        v -= PolyBlep(g, dt);
        return v;
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}

/// <summary>A running phase for an oscillator whose frequency may change every sample.</summary>
public struct Phasor
{
    public double Phase;

    public Phasor(double start)
    {
        Phase = start;
    }

    /// <summary>The phase now, then advances by one sample of <paramref name="hz"/>.</summary>
    public double Tick(float hz)
    {
        double p = Phase;
        Phase += hz / (double)Synth.Rate;
        if (Phase >= 1.0 || Phase < 0.0)
        {
            Phase -= Math.Floor(Phase);
        }
        return p;
    }
}

/// <summary>White, pink (Paul Kellet's filter) and brown (leaky integrated) noise from one seeded stream.</summary>
public struct Noise
{
    private SoundRandom rng;
    private float b0, b1, b2, b3, b4, b5, b6;
    private float brown;

    public Noise(SoundRandom rng)
    {
        this.rng = rng;
        b0 = b1 = b2 = b3 = b4 = b5 = b6 = brown = 0f;
    }

    public float White() => rng.Signed();

    public float Pink()
    {
        float w = rng.Signed();
        b0 = 0.99886f * b0 + w * 0.0555179f;
        b1 = 0.99332f * b1 + w * 0.0750759f;
        b2 = 0.96900f * b2 + w * 0.1538520f;
        b3 = 0.86650f * b3 + w * 0.3104856f;
        b4 = 0.55000f * b4 + w * 0.5329522f;
        b5 = -0.7616f * b5 - w * 0.0168980f;
        float p = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362f;
        b6 = w * 0.115926f;
        return p * 0.2f;
    }

    public float Brown()
    {
        brown = brown * 0.996f + rng.Signed() * 0.06f;
        return Math.Clamp(brown * 1.6f, -1f, 1f);
    }
}

/// <summary>Attack, decay, sustain, release; evaluated at a time for a note held for a given time.</summary>
public readonly struct Adsr
{
    public readonly float Attack;
    public readonly float Decay;
    public readonly float Sustain;
    public readonly float Release;

    public Adsr(float attack, float decay, float sustain, float release)
    {
        this.Attack = MathF.Max(attack, 1e-4f);
        this.Decay = MathF.Max(decay, 1e-4f);
        this.Sustain = Math.Clamp(sustain, 0f, 1f);
        this.Release = MathF.Max(release, 1e-4f);
    }

    /// <summary>Seconds from the start of the note to silence.</summary>
    public float Length(float hold) => MathF.Max(hold, 0f) + Release;

    /// <summary>Level 0..1 at <paramref name="t"/> seconds into a note whose gate is open for <paramref name="hold"/> seconds.</summary>
    public float At(float t, float hold)
    {
        if (t < 0f)
        {
            return 0f;
        }
        if (t < hold)
        {
            return Gate(t);
        }
        float r = (t - hold) / Release;
        if (r >= 1f)
        {
            return 0f;
        }
        float k = 1f - r;
        return Gate(hold) * k * k;
    }

    private float Gate(float t)
    {
        if (t < Attack)
        {
            return t / Attack;
        }
        return Sustain + (1f - Sustain) * MathF.Exp(-4.6f * (t - Attack) / Decay);
    }
}

/// <summary>Small envelope shapes used by percussion.</summary>
public static class Env
{
    /// <summary>A linear rise over <paramref name="attack"/> then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static float Perc(float t, float attack, float decay)
    {
        if (t < 0f)
        {
            return 0f;
        }
        if (t < attack)
        {
            return t / attack;
        }
        return MathF.Exp(-(t - attack) / decay);
    }

    /// <summary>0 → 1 → 0 over <paramref name="length"/> with raised-cosine edges of <paramref name="edge"/> seconds.</summary>
    public static float Window(float t, float length, float edge)
    {
        if (t <= 0f || t >= length)
        {
            return 0f;
        }
        float e = MathF.Min(edge, length * 0.5f);
        if (t < e)
        {
            return 0.5f - 0.5f * MathF.Cos(MathF.PI * t / e);
        }
        if (t > length - e)
        {
            return 0.5f - 0.5f * MathF.Cos(MathF.PI * (length - t) / e);
        }
        return 1f;
    }
}

/// <summary>One-pole low-pass; its high-pass is the input minus the low-pass.</summary>
public struct OnePole
{
    private float a;
    private float z;

    public OnePole(float cutoffHz)
    {
        a = 0f;
        z = 0f;
        SetCutoff(cutoffHz);
    }

    public void SetCutoff(float hz) => a = 1f - MathF.Exp(-Osc.TwoPi * Math.Clamp(hz, 1f, Synth.Rate * 0.49f) / Synth.Rate);

    public float Lp(float x)
    {
        z += a * (x - z);
        return z;
    }

    public float Hp(float x)
    {
        z += a * (x - z);
        return x - z;
    }
}

/// <summary>
/// State-variable filter (trapezoidal, stable under fast cutoff changes) with low-, band- and high-pass
/// outputs and a resonance given as Q (0.5 flat .. 20 ringing).
/// </summary>
public struct Svf
{
    private float k, a1, a2, a3;
    private float ic1, ic2;

    public Svf(float cutoffHz, float q)
    {
        k = a1 = a2 = a3 = ic1 = ic2 = 0f;
        Set(cutoffHz, q);
    }

    public void Set(float cutoffHz, float q)
    {
        float fc = Math.Clamp(cutoffHz, 5f, Synth.Rate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / Synth.Rate);
        k = 1f / MathF.Max(q, 0.05f);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public void Process(float x, out float lp, out float bp, out float hp)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        lp = v2;
        bp = v1;
        hp = x - k * v1 - v2;
    }

    public float Lp(float x)
    {
        Process(x, out float lp, out _, out _);
        return lp;
    }

    /// <summary>Band-pass normalised to unity gain at the centre.</summary>
    public float Bp(float x)
    {
        Process(x, out _, out float bp, out _);
        return bp * k;
    }

    public float Hp(float x)
    {
        Process(x, out _, out _, out float hp);
        return hp;
    }
}

/// <summary>Second-order section (the usual cookbook designs), for fixed tone shaping.</summary>
public struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float z1, z2;

    private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        this.b0 = (float)(b0 / a0);
        this.b1 = (float)(b1 / a0);
        this.b2 = (float)(b2 / a0);
        this.a1 = (float)(a1 / a0);
        this.a2 = (float)(a2 / a0);
        z1 = z2 = 0f;
    }

    private static (double cos, double alpha, double w) Prep(float hz, float q)
    {
        double w = 2 * Math.PI * Math.Clamp(hz, 5f, Synth.Rate * 0.45f) / Synth.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * Math.Max(q, 0.05f)), w);
    }

    public static Biquad LowPass(float hz, float q = 0.7071f)
    {
        var (c, al, _) = Prep(hz, q);
        return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + al, -2 * c, 1 - al);
    }

    public static Biquad HighPass(float hz, float q = 0.7071f)
    {
        var (c, al, _) = Prep(hz, q);
        return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + al, -2 * c, 1 - al);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(float hz, float q)
    {
        var (c, al, _) = Prep(hz, q);
        return new Biquad(al, 0, -al, 1 + al, -2 * c, 1 - al);
    }

    /// <summary>Peaking boost or cut of <paramref name="gainDb"/> around <paramref name="hz"/>.</summary>
    public static Biquad Peak(float hz, float q, float gainDb)
    {
        var (c, al, _) = Prep(hz, q);
        double a = Math.Pow(10, gainDb / 40);
        return new Biquad(1 + al * a, -2 * c, 1 - al * a, 1 + al / a, -2 * c, 1 - al / a);
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    public void Process(float[] buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Process(buffer[i]);
        }
    }
}
