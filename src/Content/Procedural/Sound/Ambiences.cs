/*
 * Synthesises twelve-second stereo background loops, one public recipe per kind of district. A
 * recipe seeds a SoundRandom from its name, lays noise from Bed into a Stereo buffer, adds events
 * such as cars, birds or horns at drawn times, and hands the buffer to Finish, which returns the
 * left and right channels. The class holds no changing state: what links the steps is the
 * generator, a struct passed by ref so that each draw moves it on. The order of draws is therefore
 * part of the sound, and inserting or moving one changes whatever is drawn after it.
 */
namespace Empina.Content.Procedural.Sound;

/// <summary>
/// District ambiences: stereo loops of a filtered noise bed and scattered events. Beds repeat exactly
/// (periodic noise, filters warmed on the loop's end) and events that cross the end wrap to the start.
/// </summary>
internal static class Ambiences
{
    /// <summary>
    /// Event spacing and hum frequencies below are chosen to divide this length evenly, so changing
    /// it means checking them again: eight clanks 1.5 s apart fill 12 s exactly.
    /// </summary>
    private const float LoopSeconds = 12f;

    private static float T(int i) => (float)i / Synth.Rate;

    /// <summary>
    /// A repeating band of noise (<paramref name="lowHz"/> high-pass, <paramref name="highHz"/> low-pass)
    /// whose level swells by <paramref name="swell"/> and whose top wanders by <paramref name="wander"/> (0..1).
    /// </summary>
    private static float[] Bed(ref SoundRandom r, int frames, float lowHz, float highHz, float level, float swell, int swellKnots, float wander = 0f, float q = 0.7f)
    {
        // The noise is drawn once into an array, not sample by sample in the filter loop, because
        // the loop below reads it twice and must meet the same values both times.
        var white = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            white[i] = r.Signed();
        }
        float[] amp = Synth.LoopingWobble(ref r, frames, swellKnots);
        float[] move = Synth.LoopingWobble(ref r, frames, Math.Max(2, swellKnots * 2));
        var hp = new Svf(lowHz, 0.7f);
        var lp = new Svf(highHz, q);
        var o = new float[frames];
        // Runs the loop twice. The first pass, n from -frames to -1, discards its output and only
        // brings the filters to the state they have at the loop's end, so sample 0 follows the
        // last sample without a click.
        for (int n = -frames; n < frames; n++)
        {
            int i = n < 0 ? n + frames : n;
            // Retunes only every 32nd sample to save the cost of Set. Index 0 is among them, so
            // both passes start from the same cutoff. With no wander the cutoff stays at highHz.
            if (wander > 0f && (i & 31) == 0)
            {
                lp.Set(highHz * (1f + wander * move[i]), q);
            }
            float y = lp.Lp(hp.Hp(white[i])) * level * (1f + swell * amp[i]);
            if (n >= 0)
            {
                o[i] = y;
            }
        }
        return o;
    }

    /// <summary>A mono event moved across the stereo field while it plays (a passing car).</summary>
    private static void AddMoving(Stereo dst, float[] src, int offset, float gain, float panFrom, float panTo)
    {
        int n = dst.Frames;
        for (int i = 0; i < src.Length; i++)
        {
            float u = (float)i / src.Length;
            var (gl, gr) = Synth.PanGains(panFrom + (panTo - panFrom) * u);
            // The double remainder keeps the index in 0..n-1 for negative positions too. With n =
            // 100, position 103 gives 3, and -5 gives -5 + 100 = 95.
            int p = ((offset + i) % n + n) % n;
            dst.L[p] += src[i] * gain * gl;
            dst.R[p] += src[i] * gain * gr;
        }
    }

    /// <summary>
    /// Turns the raw mix into the finished loop. The level is set after the reverb and the low cut
    /// because both change the peaks; the limiter then works to the same peak value.
    /// </summary>
    private static float[][] Finish(Stereo s, float room, float peak)
    {
        if (room > 0f)
        {
            // The reverb runs in loop mode, as the limiter does below, because the buffer's end is
            // followed by its own start.
            new Reverb(0.7f, 0.6f, room).Process(s.L, s.R, loop: true);
        }
        Synth.HighPass(s.L, 25f, true);
        Synth.HighPass(s.R, 25f, true);
        Synth.RemoveDc(s.L);
        Synth.RemoveDc(s.R);
        Synth.Normalize(peak, s.L, s.R);
        Limiter.Process(s.L, s.R, peak, 0.2f, loop: true);
        return new[] { s.L, s.R };
    }

    /// <summary>
    /// A passing car: a low-passed saw for the engine and band-passed noise for the tyres, loudest
    /// halfway through. Panning is left to AddMoving.
    /// </summary>
    private static float[] CarPass(ref SoundRandom r, float seconds)
    {
        var o = new float[Synth.Frames(seconds)];
        // Fork takes a single number from r, so the length of the pass does not affect what the
        // recipe draws next.
        var n = new Noise(r.Fork());
        var ph = new Phasor(0);
        var tyre = new Svf(700f, 0.8f);
        var eng = new Svf(500f, 1f);
        float hz = r.Range(70f, 120f);
        for (int i = 0; i < o.Length; i++)
        {
            float u = (float)i / o.Length;
            // Pitch falls from about 1.06 to 0.94 of hz, fastest at the middle: a 100 Hz engine
            // goes from 106 through 100 to 94 Hz.
            float doppler = 1.06f - 0.12f * (0.5f + 0.5f * MathF.Tanh((u - 0.5f) * 8f));
            // A bell curve, 1 at the middle and still exp(-4.41), about 0.012, at the ends, which
            // is why FadeEnds is needed afterwards.
            float e = MathF.Exp(-MathF.Pow((u - 0.5f) * 4.2f, 2f));
            float f = hz * doppler;
            // The phase is accumulated because f changes each sample; multiplying time by f would
            // make it jump. SawBl needs the same f as a step per sample to smooth the right width.
            float x = eng.Lp(Osc.SawBl(ph.Tick(f), f / Synth.Rate)) * 0.6f + tyre.Bp(n.White()) * 0.8f;
            o[i] = x * e;
        }
        Synth.FadeEnds(o, 0.05f, 0.05f);
        return o;
    }

    /// <summary>
    /// A two-note horn: the second note is 1.26 times the first, about a major third, so 400 Hz
    /// sounds with 504 Hz. The window closes at seconds, leaving the extra 0.05 s silent.
    /// </summary>
    private static float[] Horn(float hz, float seconds)
    {
        var o = new float[Synth.Frames(seconds + 0.05f)];
        var p1 = new Phasor(0);
        var p2 = new Phasor(0);
        var lp = new Svf(1200f, 0.8f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            float x = Osc.SquareBl(p1.Tick(hz), hz / Synth.Rate, 0.45f) + Osc.SquareBl(p2.Tick(hz * 1.26f), hz * 1.26f / Synth.Rate, 0.45f);
            o[i] = lp.Lp(x) * Env.Window(t, seconds, 0.02f) * 0.4f;
        }
        return o;
    }

    /// <summary>A gull's "kee-ow", two to four times.</summary>
    private static float[] Gull(ref SoundRandom r)
    {
        // The upper bound is exclusive, so this gives 2, 3 or 4 calls.
        int calls = r.Range(2, 5);
        var o = new float[Synth.Frames(calls * 0.42f + 0.3f)];
        for (int k = 0; k < calls; k++)
        {
            float p = r.Range(0.9f, 1.1f);
            float[] call = VoiceSynth.Speak(ref r, 1050f * p, new[]
            {
                new Syllable(0.05f, Vowel.I.Scaled(1.7f), 1.35f, 0.8f),
                new Syllable(0.12f, Vowel.E.Scaled(1.7f), 1.6f, 1f),
                new Syllable(0.14f, Vowel.A.Scaled(1.6f), 1.05f, 0.7f),
                new Syllable(0.05f, Vowel.O.Scaled(1.6f), 0.9f, 0f),
            }, 0.35f, 0.1f, 0.03f);
            // The drawn gap is multiplied by k, not summed, so spacing is uneven: the third call
            // starts at 0.68 to 0.92 s and the fourth at 1.02 to 1.38 s.
            Synth.Mix(o, call, Synth.Frames(k * r.Range(0.34f, 0.46f)), k == 0 ? 1f : 0.8f);
        }
        return o;
    }

    /// <summary>A wave: a wash of noise rising as it breaks and drawing back.</summary>
    private static float[] Wave(ref SoundRandom r, float seconds)
    {
        var o = new float[Synth.Frames(seconds)];
        var n = new Noise(r.Fork());
        var lp = new Svf(400f, 0.8f);
        for (int i = 0; i < o.Length; i++)
        {
            float u = (float)i / o.Length;
            // Climbs linearly to 1 at 35% of the length, then decays to exp(-2.6), about 0.07. The
            // last factor of the output line takes that remainder to zero.
            float rise = u < 0.35f ? u / 0.35f : MathF.Exp(-(u - 0.35f) * 4f);
            if ((i & 31) == 0)
            {
                // The wash brightens with its level: 250 Hz at rest, 900 Hz at half rise, 2850 Hz
                // at the crest. Set keeps the filter's memory, so retuning does not restart it.
                lp.Set(250f + 2600f * rise * rise, 0.8f);
            }
            o[i] = lp.Lp(n.Pink() * 2f) * rise * (u < 0.02f ? u / 0.02f : 1f) * (u > 0.97f ? (1f - u) / 0.03f : 1f);
        }
        return o;
    }

    /// <summary>Birdsong: chirp runs, warbles and two-note calls in a few voices.</summary>
    private static float[] Bird(ref SoundRandom r, int kind)
    {
        // Long enough for each song: six chirps end at 0.495 s, the warble at 0.45 s and the two
        // notes at 0.36 s. Check this when lengthening one, as only the chirp loop tests the
        // bound.
        var o = new float[Synth.Frames(1.2f)];
        var ph = new Phasor(0);
        float basef = r.Range(2800f, 4200f);
        switch (kind)
        {
            case 0:
                {
                    int chirps = r.Range(3, 7);
                    for (int c = 0; c < chirps; c++)
                    {
                        int s0 = Synth.Frames(c * 0.09f);
                        int len = Synth.Frames(0.045f);
                        for (int i = 0; i < len && s0 + i < o.Length; i++)
                        {
                            float u = (float)i / len;
                            // Each chirp sweeps up from 0.8 to 1.3 of the base, 2400 to 3900 Hz
                            // for 3000 Hz, under a half-sine that is zero at both ends.
                            float f = basef * (0.8f + 0.5f * u);
                            o[s0 + i] += Osc.Sine(ph.Tick(f)) * MathF.Sin(MathF.PI * u);
                        }
                    }
                    break;
                }
            case 1:
                {
                    int len = Synth.Frames(0.45f);
                    for (int i = 0; i < len; i++)
                    {
                        float t = T(i);
                        // Vibrato of 12% at 23 Hz, on a pitch that drifts up 4.5% over the call.
                        float f = basef * (1f + 0.12f * Osc.Sine(t * 23f) + 0.1f * t);
                        o[i] += Osc.Sine(ph.Tick(f)) * Env.Window(t, 0.45f, 0.04f) * (0.6f + 0.4f * Osc.Sine(t * 11f));
                    }
                    break;
                }
            default:
                {
                    for (int c = 0; c < 2; c++)
                    {
                        int s0 = Synth.Frames(c * 0.22f);
                        int len = Synth.Frames(0.14f);
                        for (int i = 0; i < len; i++)
                        {
                            float u = (float)i / len;
                            // The first note rises from 0.85 to 1.10 of the base and the second
                            // falls from 1.15 to 1.05.
                            float f = basef * (c == 0 ? 0.85f + 0.25f * u : 1.15f - 0.1f * u);
                            o[s0 + i] += Osc.Sine(ph.Tick(f)) * MathF.Sin(MathF.PI * u);
                        }
                    }
                    break;
                }
        }
        return o;
    }

    /// <summary>
    /// Dulls a sound with a low-pass, as distance does. The result is a new array, so a caller can
    /// filter the same source repeatedly without it getting duller each time.
    /// </summary>
    private static float[] Far(float[] s, float hz)
    {
        var lp = new Svf(hz, 0.7f);
        var o = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            o[i] = lp.Lp(s[i]);
        }
        return o;
    }

    public static float[][] Downtown(string name)
    {
        var r = SoundRandom.FromName(name);
        int frames = Synth.Frames(LoopSeconds);
        var s = new Stereo(frames);
        s.Add(Bed(ref r, frames, 30f, 260f, 1.2f, 0.35f, 5), 0, 1f, -0.5f, true);
        // Same settings as the bed before, but r has moved on, so the noise differs and the two
        // sides sound wide instead of merging in the centre.
        s.Add(Bed(ref r, frames, 30f, 260f, 1.2f, 0.35f, 5), 0, 1f, 0.5f, true);
        s.Add(Bed(ref r, frames, 300f, 1500f, 0.35f, 0.4f, 7, 0.3f), 0, 1f, -0.2f, true);
        s.Add(Bed(ref r, frames, 300f, 1500f, 0.35f, 0.4f, 7, 0.3f), 0, 1f, 0.2f, true);
        for (int k = 0; k < 5; k++)
        {
            bool leftToRight = r.Chance(0.5f);
            float seconds = r.Range(2.5f, 4f);
            // Arguments are evaluated left to right, so CarPass draws before the start time and
            // gain. The last car can start at 10.6 s and run 4 s, wrapping to 2.6 s.
            AddMoving(s, CarPass(ref r, seconds), Synth.Frames(k * 2.4f + r.Range(0f, 1f)), r.Range(0.25f, 0.5f), leftToRight ? -0.9f : 0.9f, leftToRight ? 0.9f : -0.9f);
        }
        s.Add(Horn(r.Range(380f, 460f), 0.3f), Synth.Frames(r.Range(1f, 10f)), 0.12f, r.Range(-0.8f, 0.8f), true);
        s.Add(Horn(r.Range(300f, 350f), 0.18f), Synth.Frames(r.Range(1f, 10f)), 0.08f, r.Range(-0.8f, 0.8f), true);
        return Finish(s, 0.5f, 0.6f);
    }

    public static float[][] Port(string name)
    {
        var r = SoundRandom.FromName(name);
        int frames = Synth.Frames(LoopSeconds);
        var s = new Stereo(frames);
        s.Add(Bed(ref r, frames, 40f, 500f, 0.5f, 0.5f, 6, 0.4f), 0, 1f, -0.4f, true);
        s.Add(Bed(ref r, frames, 40f, 500f, 0.5f, 0.5f, 6, 0.4f), 0, 1f, 0.4f, true);
        for (int k = 0; k < 3; k++)
        {
            // The third wave starts at 8 s or later and lasts at least 4.5 s, so it crosses the
            // loop's end and the sea does not pause there.
            s.Add(Wave(ref r, r.Range(4.5f, 6f)), Synth.Frames(k * 4f + r.Range(0f, 0.8f)), 0.9f, r.Range(-0.6f, 0.6f), true);
        }
        for (int k = 0; k < 3; k++)
        {
            s.Add(Gull(ref r), Synth.Frames(k * 4f + r.Range(0.5f, 2.5f)), r.Range(0.12f, 0.25f), r.Range(-0.9f, 0.9f), true);
        }
        // A ship's horn far out in the bay.
        float[] ship = Far(Horn(92f, 2.4f), 450f);
        s.Add(ship, Synth.Frames(r.Range(2f, 8f)), 0.35f, r.Range(-0.5f, 0.5f), true);
        return Finish(s, 0.6f, 0.6f);
    }

    public static float[][] Park(string name)
    {
        var r = SoundRandom.FromName(name);
        int frames = Synth.Frames(LoopSeconds);
        var s = new Stereo(frames);
        s.Add(Bed(ref r, frames, 800f, 3000f, 0.3f, 0.6f, 9, 0.3f), 0, 1f, -0.5f, true);
        s.Add(Bed(ref r, frames, 800f, 3000f, 0.3f, 0.6f, 9, 0.3f), 0, 1f, 0.5f, true);
        s.Add(Bed(ref r, frames, 30f, 300f, 0.4f, 0.2f, 4), 0, 1f, 0f, true);
        for (int k = 0; k < 14; k++)
        {
            // Integer arguments pick the overload with an exclusive upper bound, giving 0, 1 or 2,
            // one for each song in Bird.
            int kind = r.Range(0, 3);
            s.Add(Bird(ref r, kind), Synth.Frames(r.Range(0f, LoopSeconds)), r.Range(0.12f, 0.35f), r.Range(-0.9f, 0.9f), true);
        }
        return Finish(s, 0.4f, 0.55f);
    }

    public static float[][] Industrial(string name)
    {
        var r = SoundRandom.FromName(name);
        int frames = Synth.Frames(LoopSeconds);
        var s = new Stereo(frames);
        // Mains hum and its harmonics, a whole number of cycles in the loop.
        var hum = new float[frames];
        float[] swell = Synth.LoopingWobble(ref r, frames, 6);
        for (int i = 0; i < frames; i++)
        {
            float t = T(i);
            float a = 0.8f + 0.2f * swell[i];
            // Phase comes straight from time, which joins at the seam only if each frequency
            // completes whole cycles in the loop: 50 Hz gives 600 and 60 Hz gives 720. A 50.04 Hz
            // tone would end mid-cycle and click.
            hum[i] = (Osc.Sine(t * 50f) * 0.5f + Osc.Sine(t * 100f) * 0.35f + Osc.Sine(t * 150f) * 0.2f + Osc.Saw(t * 60f) * 0.08f) * a;
        }
        s.Add(hum, 0, 0.4f, 0f, true);
        s.Add(Bed(ref r, frames, 60f, 900f, 0.5f, 0.2f, 5), 0, 1f, -0.4f, true);
        s.Add(Bed(ref r, frames, 60f, 900f, 0.5f, 0.2f, 5), 0, 1f, 0.4f, true);
        // The press: a clank every 1.5 s, steam every 6 s, a conveyor's rattle.
        for (int k = 0; k < 8; k++)
        {
            var clank = Instruments.Metal(ref r, 240f, 8, 0.4f, 6f);
            Synth.Mix(clank, Instruments.Kick(60f, 0.08f, 110f, 0.5f, 2f), 0, 0.8f);
            s.Add(clank, Synth.Frames(k * 1.5f), 0.35f, -0.35f, true);
        }
        for (int k = 0; k < 2; k++)
        {
            var steam = new float[Synth.Frames(0.8f)];
            var n = new Noise(r.Fork());
            var hp = new Svf(3000f, 0.7f);
            for (int i = 0; i < steam.Length; i++)
            {
                steam[i] = hp.Hp(n.White()) * Env.Window(T(i), 0.8f, 0.05f) * MathF.Exp(-T(i) * 2f);
            }
            // Steam at 0.75 and 6.75 s falls midway between two clanks.
            s.Add(steam, Synth.Frames(0.75f + k * 6f), 0.25f, 0.5f, true);
        }
        float[] rattle = Instruments.Block(2600f, 0.006f, 151);
        // 144 hits, twelve a second. As 144 divides by 3, the accent on every third hit carries on
        // evenly across the seam.
        for (int k = 0; k < (int)(LoopSeconds * 12f); k++)
        {
            s.Add(rattle, Synth.Frames(k / 12f), 0.04f * (k % 3 == 0 ? 1.5f : 1f), 0.6f, true);
        }
        // A reversing truck's beeper.
        var beep = new float[Synth.Frames(0.35f)];
        for (int i = 0; i < beep.Length; i++)
        {
            beep[i] = Osc.Sine(T(i) * 1100f) * Env.Window(T(i), 0.35f, 0.01f);
        }
        for (int k = 0; k < 5; k++)
        {
            s.Add(Far(beep, 2500f), Synth.Frames(7f + k * 0.7f), 0.06f, -0.7f, true);
        }
        return Finish(s, 0.8f, 0.6f);
    }

    public static float[][] Hill(string name)
    {
        var r = SoundRandom.FromName(name);
        int frames = Synth.Frames(LoopSeconds);
        var s = new Stereo(frames);
        // A Q of 3 makes the low-pass ring at its cutoff, and the wander slides that tone like
        // wind: a wobble of 0.5 moves 600 Hz to 780 Hz.
        s.Add(Bed(ref r, frames, 80f, 600f, 1.3f, 0.7f, 7, 0.6f, 3f), 0, 1f, -0.6f, true);
        s.Add(Bed(ref r, frames, 80f, 600f, 1.3f, 0.7f, 7, 0.6f, 3f), 0, 1f, 0.6f, true);
        s.Add(Bed(ref r, frames, 1500f, 4000f, 0.15f, 0.8f, 9, 0.2f), 0, 1f, 0f, true);
        for (int k = 0; k < 3; k++)
        {
            s.Add(Far(Bird(ref r, 1), 3000f), Synth.Frames(r.Range(0f, LoopSeconds)), 0.08f, r.Range(-0.9f, 0.9f), true);
        }
        return Finish(s, 0.3f, 0.55f);
    }

    public static float[][] Residential(string name)
    {
        var r = SoundRandom.FromName(name);
        int frames = Synth.Frames(LoopSeconds);
        var s = new Stereo(frames);
        s.Add(Bed(ref r, frames, 30f, 220f, 0.6f, 0.3f, 5), 0, 1f, -0.4f, true);
        s.Add(Bed(ref r, frames, 30f, 220f, 0.6f, 0.3f, 5), 0, 1f, 0.4f, true);
        s.Add(Bed(ref r, frames, 600f, 2500f, 0.08f, 0.6f, 8, 0.3f), 0, 1f, 0f, true);
        for (int k = 0; k < 6; k++)
        {
            // Cycling k through 0, 1 and 2 gives two birds of each song, where Park leaves the mix
            // to chance.
            s.Add(Bird(ref r, k % 3), Synth.Frames(r.Range(0f, LoopSeconds)), r.Range(0.08f, 0.2f), r.Range(-0.9f, 0.9f), true);
        }
        // A dog a few streets away.
        float[] dog = Far(StreetSounds.DogBark(name + "/dog")[0], 1400f);
        s.Add(dog, Synth.Frames(r.Range(2f, 9f)), 0.12f, r.Range(-0.8f, 0.8f), true);
        // Wind chimes on a porch.
        int[] penta = { 84, 86, 88, 91, 93, 96 };
        for (int k = 0; k < 7; k++)
        {
            float[] bell = Instruments.Bell(Osc.Midi(penta[r.Range(0, penta.Length)]), 0.9f, 2.1f, 0.9f);
            // The gap is drawn anew and multiplied by k, so the chimes cluster irregularly and may
            // swap order: the sixth can start as late as 7 s, the seventh as early as 5.9 s.
            s.Add(bell, Synth.Frames(5f + k * r.Range(0.15f, 0.4f)), 0.06f, 0.45f, true);
        }
        // Starting before 8 s, this 4 s pass ends within the loop.
        AddMoving(s, CarPass(ref r, 4f), Synth.Frames(r.Range(0f, 8f)), 0.12f, -0.8f, 0.8f);
        return Finish(s, 0.4f, 0.5f);
    }
}
