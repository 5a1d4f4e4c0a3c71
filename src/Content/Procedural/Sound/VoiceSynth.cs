namespace Empina.Content.Procedural.Sound;

/// <summary>The mouth shapes of a formant voice: the first four resonances in Hz.</summary>
internal readonly record struct Vowel(float F1, float F2, float F3, float F4)
{
    public static readonly Vowel A = new(800f, 1250f, 2600f, 3500f);
    public static readonly Vowel E = new(500f, 1800f, 2550f, 3500f);
    public static readonly Vowel Eh = new(620f, 1650f, 2500f, 3500f);
    public static readonly Vowel I = new(320f, 2200f, 2950f, 3600f);
    public static readonly Vowel O = new(520f, 880f, 2500f, 3400f);
    public static readonly Vowel U = new(360f, 720f, 2400f, 3300f);

    public Vowel Scaled(float k) => new(F1 * k, F2 * k, F3 * k, F4 * k);

    public static Vowel Lerp(Vowel a, Vowel b, float t) =>
        new(a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t, a.F4 + (b.F4 - a.F4) * t);
}

/// <summary>One stretch of a voice: a voiced vowel (with pitch and level), a stop gap, or a hiss.</summary>
internal readonly record struct Syllable(float Seconds, Vowel Vowel, float Pitch, float Level, float Hiss = 0f, float HissHz = 3000f);

/// <summary>
/// A small source-filter voice: a glottal buzz with jitter, breath and rasp through four moving
/// formants. Enough for shouts, barks and whimpers that carry feeling without words.
/// </summary>
internal static class VoiceSynth
{
    /// <param name="basePitch">Hz that a syllable's pitch 1 means.</param>
    /// <param name="rasp">0 clean .. 1 gruff (rough subharmonic and saturation).</param>
    /// <param name="breath">Share of aspiration noise in the source.</param>
    /// <param name="glide">Seconds over which one syllable's shape moves into the next.</param>
    public static float[] Speak(ref SoundRandom r, float basePitch, Syllable[] parts, float rasp, float breath, float glide = 0.04f)
    {
        float total = parts.Sum(p => p.Seconds);
        var o = new float[Synth.Frames(total + 0.08f)];
        var noise = new Noise(r.Fork());
        var ph = new Phasor(0);
        var f = new Svf[4];
        float[] gains = { 1f, 0.7f, 0.38f, 0.2f };
        float[] bw = { 90f, 110f, 170f, 250f };
        var hiss = new Svf(3000f, 1.5f);
        var tilt = new OnePole(2500f);
        float jitter = 0f;
        // Running targets, moved towards each syllable's values within the glide time.
        Syllable cur = parts[0];
        var shape = cur.Vowel;
        float pitch = cur.Pitch, level = 0f, hissLevel = 0f, hissHz = cur.HissHz;
        float k = 1f - MathF.Exp(-1f / (MathF.Max(glide, 0.002f) * Synth.Rate));
        float kLevel = 1f - MathF.Exp(-1f / (0.006f * Synth.Rate));
        int seg = 0;
        float segEnd = parts[0].Seconds;
        for (int i = 0; i < o.Length; i++)
        {
            float t = (float)i / Synth.Rate;
            while (seg < parts.Length && t >= segEnd)
            {
                seg++;
                if (seg < parts.Length)
                {
                    segEnd += parts[seg].Seconds;
                }
            }
            Syllable s = seg < parts.Length ? parts[seg] : new Syllable(0.1f, shape, pitch, 0f);
            shape = Vowel.Lerp(shape, s.Vowel, k);
            pitch += (s.Pitch - pitch) * k;
            // Loudness moves faster than the mouth's shape, so stops and gaps between syllables are heard.
            level += (s.Level - level) * kLevel;
            hissLevel += (s.Hiss - hissLevel) * kLevel;
            hissHz += (s.HissHz - hissHz) * k;
            if ((i & 31) == 0)
            {
                jitter = jitter * 0.7f + r.Signed() * 0.3f;
                f[0].Set(shape.F1, shape.F1 / bw[0]);
                f[1].Set(shape.F2, shape.F2 / bw[1]);
                f[2].Set(shape.F3, shape.F3 / bw[2]);
                f[3].Set(shape.F4, shape.F4 / bw[3]);
                hiss.Set(hissHz, 1.5f);
            }
            float hz = basePitch * pitch * (1f + 0.025f * jitter);
            double p = ph.Tick(hz);
            // Falling-saw glottal pulse, darkened; the rasp adds a half-rate roughness.
            float glottal = -Osc.SawBl(p, hz / Synth.Rate);
            float rough = 1f + rasp * 0.6f * Osc.Square(p * 0.5, 0.5f) * (0.5f + 0.5f * noise.White());
            float src = tilt.Lp(glottal * rough) * 2f + noise.White() * breath;
            float y = 0f;
            for (int q = 0; q < 4; q++)
            {
                y += f[q].Bp(src) * gains[q];
            }
            y *= level;
            y += hiss.Bp(noise.White()) * hissLevel;
            o[i] = Shape.Drive(y * (1f + rasp * 2f), 1f + rasp * 3f);
        }
        Synth.HighPass(o, 90f, false);
        Synth.FadeEnds(o, 0.003f, 0.02f);
        return o;
    }
}
