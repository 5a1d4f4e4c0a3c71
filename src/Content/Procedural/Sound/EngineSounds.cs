namespace Empina.Content.Procedural.Sound;

/// <summary>How one engine sounds: its firing, its exhaust and body resonances and its grit.</summary>
internal sealed class EngineVoice
{
    /// <summary>Firings per second at pitch 1 (the bike plays the loop from 0.5× at idle to 2× at the limiter).</summary>
    public float FiringHz;

    /// <summary>Relative strength of the firings of one engine cycle (uneven cylinders give the rumble).</summary>
    public float[] Pattern = { 1f };

    public float LoopSeconds = 1.6f;

    /// <summary>Widths of the exhaust pulse's push and pull, in seconds.</summary>
    public float Push = 0.001f;
    public float Pull = 0.002f;

    public float TimingJitter = 0.02f;
    public float LevelJitter = 0.1f;

    /// <summary>Resonances (Hz, Q, gain) of the exhaust and the body.</summary>
    public (float hz, float q, float gain)[] Resonances = Array.Empty<(float, float, float)>();

    public float DirectLowPass = 300f;
    public float DirectGain = 0.5f;

    /// <summary>Exhaust and intake hiss shaped by each firing.</summary>
    public float Noise = 0.2f;
    public float NoiseHz = 1500f;
    public float NoiseDecay = 0.006f;

    /// <summary>A tonal whine locked to the firing (cam chain, belt): harmonic number and level.</summary>
    public float WhineHarmonic = 2f;
    public float Whine;

    public float Drive = 2f;
    public float HighPass = 40f;
    public float LowPass = 5000f;
    public float Crush;
}

/// <summary>
/// Engine loops. Every firing of the loop is placed on a grid that divides the loop exactly, and all
/// filtering runs on the repeating signal after a warm-up pass, so the loop is seamless at any pitch.
/// </summary>
internal static class EngineSounds
{
    public static readonly EngineVoice Single = new()
    {
        FiringHz = 36f,
        Pattern = new[] { 1f },
        LoopSeconds = 1.6f,
        Push = 0.0018f,
        Pull = 0.0034f,
        TimingJitter = 0.035f,
        LevelJitter = 0.14f,
        Resonances = new[] { (95f, 2.5f, 1f), (230f, 4f, 0.65f), (640f, 3f, 0.7f), (1400f, 2.5f, 0.4f), (2500f, 2f, 0.15f) },
        DirectLowPass = 200f,
        DirectGain = 0.6f,
        Noise = 0.35f,
        NoiseHz = 900f,
        NoiseDecay = 0.01f,
        Drive = 2.4f,
        HighPass = 28f,
        LowPass = 3600f,
    };

    public static readonly EngineVoice Sport = new()
    {
        FiringHz = 270f,
        Pattern = new[] { 1f, 0.8f, 0.93f, 0.74f },
        LoopSeconds = 1.4f,
        Push = 0.0005f,
        Pull = 0.0009f,
        TimingJitter = 0.012f,
        LevelJitter = 0.06f,
        Resonances = new[] { (540f, 3f, 0.8f), (1150f, 4f, 0.6f), (2300f, 3f, 0.38f), (3800f, 2f, 0.16f) },
        DirectLowPass = 900f,
        DirectGain = 0.5f,
        Noise = 0.24f,
        NoiseHz = 2600f,
        NoiseDecay = 0.002f,
        WhineHarmonic = 2f,
        Whine = 0.05f,
        Drive = 2.6f,
        HighPass = 60f,
        LowPass = 6500f,
    };

    public static readonly EngineVoice TwoStroke = new()
    {
        FiringHz = 115f,
        Pattern = new[] { 1f, 0.9f, 1f, 0.72f, 1f, 0.95f, 0.62f },
        LoopSeconds = 1.5f,
        Push = 0.0008f,
        Pull = 0.0016f,
        TimingJitter = 0.025f,
        LevelJitter = 0.16f,
        Resonances = new[] { (320f, 2f, 0.5f), (920f, 6f, 1f), (1900f, 5f, 0.5f), (3300f, 3f, 0.2f) },
        DirectLowPass = 500f,
        DirectGain = 0.3f,
        Noise = 0.5f,
        NoiseHz = 3000f,
        NoiseDecay = 0.004f,
        Drive = 5f,
        HighPass = 80f,
        LowPass = 7000f,
        Crush = 0.3f,
    };

    public static readonly EngineVoice Scooter = new()
    {
        FiringHz = 110f,
        Pattern = new[] { 1f, 0.92f },
        LoopSeconds = 1.5f,
        Push = 0.0006f,
        Pull = 0.0011f,
        TimingJitter = 0.015f,
        LevelJitter = 0.08f,
        Resonances = new[] { (600f, 2f, 0.3f), (1250f, 5f, 1f), (2600f, 4f, 0.45f) },
        DirectLowPass = 400f,
        DirectGain = 0.15f,
        Noise = 0.3f,
        NoiseHz = 4000f,
        NoiseDecay = 0.003f,
        WhineHarmonic = 7f,
        Whine = 0.05f,
        Drive = 2.5f,
        HighPass = 180f,
        LowPass = 6000f,
    };

    public static float[][] Render(string name, EngineVoice v)
    {
        var rng = SoundRandom.FromName(name);
        int frames = Synth.Frames(v.LoopSeconds);
        int m = v.Pattern.Length;
        int cycles = Math.Max(1, (int)MathF.Round(v.FiringHz * v.LoopSeconds / m));
        int firings = cycles * m;
        double spacing = (double)frames / firings;

        var excite = new float[frames];
        var hissEnv = new float[frames];
        int pushN = Math.Max(1, (int)(v.Push * Synth.Rate));
        int pullN = Math.Max(1, (int)(v.Pull * Synth.Rate));
        int hissN = (int)(v.NoiseDecay * 6f * Synth.Rate) + 1;
        for (int k = 0; k < firings; k++)
        {
            double pos = (k + v.TimingJitter * rng.Signed()) * spacing;
            float amp = v.Pattern[k % m] * (1f + v.LevelJitter * rng.Signed());
            int start = (int)Math.Floor(pos);
            float frac = (float)(pos - start);
            // Push then pull with equal area: a pressure wave with no offset.
            float pullAmp = (float)pushN / pullN;
            for (int j = 0; j < pushN + pullN + 1; j++)
            {
                float u = j - frac;
                float s;
                if (u < 0f)
                {
                    s = 0f;
                }
                else if (u < pushN)
                {
                    s = MathF.Sin(MathF.PI * u / pushN);
                }
                else if (u < pushN + pullN)
                {
                    s = -pullAmp * MathF.Sin(MathF.PI * (u - pushN) / pullN);
                }
                else
                {
                    s = 0f;
                }
                int i = ((start + j) % frames + frames) % frames;
                excite[i] += s * amp;
            }
            for (int j = 0; j < hissN; j++)
            {
                int i = ((start + j) % frames + frames) % frames;
                hissEnv[i] += amp * MathF.Exp(-j / (v.NoiseDecay * Synth.Rate));
            }
        }

        var white = new Noise(rng.Fork());
        var noise = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            noise[i] = white.White();
        }

        var res = v.Resonances.Select(r => new Svf(r.hz, r.q)).ToArray();
        var direct = new OnePole(v.DirectLowPass);
        var hissBand = new Svf(v.NoiseHz, 0.8f);
        var hp = new OnePole(v.HighPass);
        var lp = new Svf(v.LowPass, 0.7f);
        var o = new float[frames];
        double whineStep = v.WhineHarmonic * firings / (double)frames;
        for (int n = -frames; n < frames; n++)
        {
            int i = n < 0 ? n + frames : n;
            float x = excite[i];
            float body = direct.Lp(x) * v.DirectGain * 6f;
            for (int r = 0; r < res.Length; r++)
            {
                body += res[r].Bp(x) * v.Resonances[r].gain;
            }
            float hiss = hissBand.Bp(noise[i]) * hissEnv[i] * v.Noise;
            float whine = v.Whine > 0f ? Osc.Sine(i * whineStep) * v.Whine : 0f;
            float y = Shape.Drive(body * 1.4f + hiss + whine, v.Drive);
            y = lp.Lp(hp.Hp(y));
            if (n >= 0)
            {
                o[i] = y;
            }
        }
        if (v.Crush > 0f)
        {
            Shape.Bitcrush(o, 6, 1, v.Crush);
        }
        Synth.RemoveDc(o);
        Synth.Normalize(0.9f, o);
        return new[] { o };
    }
}
