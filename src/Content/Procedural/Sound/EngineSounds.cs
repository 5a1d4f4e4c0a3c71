namespace Empina.Content.Procedural.Sound;

/// <summary>How one engine sounds: its firing, its exhaust and body resonances and its grit.</summary>
internal sealed class EngineVoice
{
    /// <summary>Firings per second at pitch 1 (the bike plays the loop from 0.5× at idle to 2× at the limiter).</summary>
    public float firingHz;

    /// <summary>Relative strength of the firings of one engine cycle (uneven cylinders give the rumble).</summary>
    public float[] pattern = { 1f };

    public float loopSeconds = 1.6f;

    /// <summary>Widths of the exhaust pulse's push and pull, in seconds.</summary>
    public float push = 0.001f;
    public float pull = 0.002f;

    public float timingJitter = 0.02f;
    public float levelJitter = 0.1f;

    /// <summary>Resonances (Hz, Q, gain) of the exhaust and the body.</summary>
    public (float hz, float q, float gain)[] resonances = Array.Empty<(float, float, float)>();

    public float directLowPass = 300f;
    public float directGain = 0.5f;

    /// <summary>Exhaust and intake hiss shaped by each firing.</summary>
    public float noise = 0.2f;
    public float noiseHz = 1500f;
    public float noiseDecay = 0.006f;

    /// <summary>A tonal whine locked to the firing (cam chain, belt): harmonic number and level.</summary>
    public float whineHarmonic = 2f;
    public float whine;

    public float drive = 2f;
    public float highPass = 40f;
    public float lowPass = 5000f;
    public float crush;
}

/// <summary>
/// Engine loops. Every firing of the loop is placed on a grid that divides the loop exactly, and all
/// filtering runs on the repeating signal after a warm-up pass, so the loop is seamless at any pitch.
/// </summary>
internal static class EngineSounds
{
    public static readonly EngineVoice Single = new()
    {
        firingHz = 36f,
        pattern = new[] { 1f },
        loopSeconds = 1.6f,
        push = 0.0018f,
        pull = 0.0034f,
        timingJitter = 0.035f,
        levelJitter = 0.14f,
        resonances = new[] { (95f, 2.5f, 1f), (230f, 4f, 0.65f), (640f, 3f, 0.7f), (1400f, 2.5f, 0.4f), (2500f, 2f, 0.15f) },
        directLowPass = 200f,
        directGain = 0.6f,
        noise = 0.35f,
        noiseHz = 900f,
        noiseDecay = 0.01f,
        drive = 2.4f,
        highPass = 28f,
        lowPass = 3600f,
    };

    public static readonly EngineVoice Sport = new()
    {
        firingHz = 270f,
        pattern = new[] { 1f, 0.8f, 0.93f, 0.74f },
        loopSeconds = 1.4f,
        push = 0.0005f,
        pull = 0.0009f,
        timingJitter = 0.012f,
        levelJitter = 0.06f,
        resonances = new[] { (540f, 3f, 0.8f), (1150f, 4f, 0.6f), (2300f, 3f, 0.38f), (3800f, 2f, 0.16f) },
        directLowPass = 900f,
        directGain = 0.5f,
        noise = 0.24f,
        noiseHz = 2600f,
        noiseDecay = 0.002f,
        whineHarmonic = 2f,
        whine = 0.05f,
        drive = 2.6f,
        highPass = 60f,
        lowPass = 6500f,
    };

    public static readonly EngineVoice TwoStroke = new()
    {
        firingHz = 115f,
        pattern = new[] { 1f, 0.9f, 1f, 0.72f, 1f, 0.95f, 0.62f },
        loopSeconds = 1.5f,
        push = 0.0008f,
        pull = 0.0016f,
        timingJitter = 0.025f,
        levelJitter = 0.16f,
        resonances = new[] { (320f, 2f, 0.5f), (920f, 6f, 1f), (1900f, 5f, 0.5f), (3300f, 3f, 0.2f) },
        directLowPass = 500f,
        directGain = 0.3f,
        noise = 0.5f,
        noiseHz = 3000f,
        noiseDecay = 0.004f,
        drive = 5f,
        highPass = 80f,
        lowPass = 7000f,
        crush = 0.3f,
    };

    public static readonly EngineVoice Scooter = new()
    {
        firingHz = 110f,
        pattern = new[] { 1f, 0.92f },
        loopSeconds = 1.5f,
        push = 0.0006f,
        pull = 0.0011f,
        timingJitter = 0.015f,
        levelJitter = 0.08f,
        resonances = new[] { (600f, 2f, 0.3f), (1250f, 5f, 1f), (2600f, 4f, 0.45f) },
        directLowPass = 400f,
        directGain = 0.15f,
        noise = 0.3f,
        noiseHz = 4000f,
        noiseDecay = 0.003f,
        whineHarmonic = 7f,
        whine = 0.05f,
        drive = 2.5f,
        highPass = 180f,
        lowPass = 6000f,
    };

    public static float[][] Render(string name, EngineVoice v)
    {
        var rng = SoundRandom.FromName(name);
        int frames = Synth.Frames(v.loopSeconds);
        int m = v.pattern.Length;
        int cycles = Math.Max(1, (int)MathF.Round(v.firingHz * v.loopSeconds / m));
        int firings = cycles * m;
        double spacing = (double)frames / firings;

        var excite = new float[frames];
        var hissEnv = new float[frames];
        int pushN = Math.Max(1, (int)(v.push * Synth.Rate));
        int pullN = Math.Max(1, (int)(v.pull * Synth.Rate));
        int hissN = (int)(v.noiseDecay * 6f * Synth.Rate) + 1;
        for (int k = 0; k < firings; k++)
        {
            double pos = (k + v.timingJitter * rng.Signed()) * spacing;
            float amp = v.pattern[k % m] * (1f + v.levelJitter * rng.Signed());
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
                hissEnv[i] += amp * MathF.Exp(-j / (v.noiseDecay * Synth.Rate));
            }
        }

        var white = new Noise(rng.Fork());
        var noise = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            noise[i] = white.White();
        }

        var res = v.resonances.Select(r => new Svf(r.hz, r.q)).ToArray();
        var direct = new OnePole(v.directLowPass);
        var hissBand = new Svf(v.noiseHz, 0.8f);
        var hp = new OnePole(v.highPass);
        var lp = new Svf(v.lowPass, 0.7f);
        var o = new float[frames];
        double whineStep = v.whineHarmonic * firings / (double)frames;
        for (int n = -frames; n < frames; n++)
        {
            int i = n < 0 ? n + frames : n;
            float x = excite[i];
            float body = direct.Lp(x) * v.directGain * 6f;
            for (int r = 0; r < res.Length; r++)
            {
                body += res[r].Bp(x) * v.resonances[r].gain;
            }
            float hiss = hissBand.Bp(noise[i]) * hissEnv[i] * v.noise;
            float whine = v.whine > 0f ? Osc.Sine(i * whineStep) * v.whine : 0f;
            float y = Shape.Drive(body * 1.4f + hiss + whine, v.drive);
            y = lp.Lp(hp.Hp(y));
            if (n >= 0)
            {
                o[i] = y;
            }
        }
        if (v.crush > 0f)
        {
            Shape.Bitcrush(o, 6, 1, v.crush);
        }
        Synth.RemoveDc(o);
        Synth.Normalize(0.9f, o);
        return new[] { o };
    }
}
