/*
 * Synthesizes street effects from oscillators, noise and filters, each returned as one mono
 * channel at Synth.Rate. A typical recipe seeds a generator from its name, fills a buffer sample
 * by sample or mixes in parts from Instruments and VoiceSynth, then cleans it up and normalizes
 * last, so the peak level is final. One-shots fade their ends; loops close the seam by
 * cross-fading a longer render, by running the filters a full lap before recording, or by leaving
 * silence around it. The class keeps no state between calls, but within a call oscillators and
 * filters carry theirs from sample to sample. The order of random draws is part of the sound:
 * inserting one alters those that follow.
 */
namespace Empina.Content.Procedural.Sound;

/// <summary>Bike mechanics, police, dogs, thugs and cars.</summary>
internal static class StreetSounds
{
    /// <summary>
    /// Gives the time in seconds of a frame, so frame 2205 is at 0.1 s. Recipes delay a part by
    /// subtracting from this time, which relies on the envelope being silent while its time is
    /// negative.
    /// </summary>
    private static float T(int i) => (float)i / Synth.Rate;

    /// <summary>The gear lever: a click, the dog-clutch clunk and a little ring of metal.</summary>
    public static float[][] GearShift(string name)
    {
        var r = SoundRandom.FromName(name);
        var o = new float[Synth.Frames(0.3f)];
        // The noise source gets a fork instead of r itself, keeping its draw per sample apart from
        // the draws Metal takes from r further down.
        var n = new Noise(r.Fork());
        var click = new Svf(3500f, 1.2f);
        var ph = new Phasor(0);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // One filtered noise stream makes both clicks: the envelope opens at 0 and again, at
            // half strength, 55 ms later.
            float c = click.Bp(n.White()) * (Env.Perc(t, 0.0003f, 0.003f) + 0.5f * Env.Perc(t - 0.055f, 0.0003f, 0.0025f));
            // The pitch drops from 175 Hz towards 85 Hz, passing about 118 Hz after 10 ms. Feeding
            // the changing frequency to a phasor accumulates phase, so the glide has no jumps. The
            // thud enters 8 ms after the click, together with the metal ring mixed in below.
            float thud = Osc.Sine(ph.Tick(85f + 90f * MathF.Exp(-t / 0.01f))) * Env.Perc(t - 0.008f, 0.001f, 0.028f);
            o[i] = c * 0.9f + thud * 0.9f;
        }
        float[] ring = Instruments.Metal(ref r, 1700f, 4, 0.05f, 2.1f);
        Synth.Mix(o, ring, Synth.Frames(0.008f), 0.15f);
        // The fade-in covers just 11 samples, enough to start from zero without dulling the click.
        Synth.FadeEnds(o, 0.0005f, 0.03f);
        Synth.Normalize(0.85f, o);
        return new[] { o };
    }

    /// <summary>
    /// The rev bomb: the throttle snapped open and shut on a single cylinder (its firing rate rising fast and
    /// falling back), then a string of exhaust bangs, each a dull thump and a crack of noise.
    /// </summary>
    public static float[][] RevBomb(string name)
    {
        var r = SoundRandom.FromName(name);
        var o = new float[Synth.Frames(1.3f)];
        var n = new Noise(r.Fork());
        var ph = new Phasor(0);
        var body = new Svf(900f, 0.8f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // Idle at 22 firings a second, up to 130 in a quarter second, back down over half a second.
            float rise = 1f - MathF.Exp(-t / 0.07f);
            // Stays at 0 until the throttle shuts at 0.25 s, then approaches 1 with a time
            // constant of 0.18 s.
            float fall = t < 0.25f ? 0f : 1f - MathF.Exp(-(t - 0.25f) / 0.18f);
            // Rise and fall combine into one curve from 0 to nearly 1 and back. At 0.25 s rise is
            // 0.97, giving about 127 Hz; at 0.61 s fall is 0.86 and the rate is down to about 37
            // Hz.
            float hz = 22f + 108f * rise * (1f - fall);
            float firing = Osc.SquareBl(ph.Tick(hz), hz / Synth.Rate, 0.18f);
            float rumble = body.Lp(firing + n.White() * 0.25f);
            // Loudness follows the same curve as the firing rate, between 0.55 and 1. The window
            // closes the engine at 0.85 s, leaving the rest of the 1.3 s buffer to the bangs.
            o[i] = Shape.Drive(rumble * 1.6f, 2.2f) * Env.Window(t, 0.85f, 0.03f) * (0.55f + 0.45f * rise * (1f - fall));
        }
        // The bangs, on the way down.
        float at = 0.42f;
        // The gap is added before each bang, so the first falls between 0.47 and 0.53 s and the
        // fifth between 0.67 and 0.97 s, well inside the buffer.
        for (int k = 0; k < 5; k++)
        {
            at += r.Range(0.05f, 0.11f);
            float gain = r.Range(0.6f, 1f);
            Synth.Mix(o, Instruments.Kick(r.Range(55f, 75f), 0.05f, 160f, 0.5f, 3f), Synth.Frames(at), gain);
            var crack = new float[Synth.Frames(0.06f)];
            var band = new Svf(r.Range(1800f, 2600f), 1.1f);
            for (int i = 0; i < crack.Length; i++)
            {
                crack[i] = band.Bp(n.White()) * Env.Perc(T(i), 0.0005f, 0.012f);
            }
            // The crack starts on the same frame as the thump and scales with the same gain, so
            // the two are heard as one bang.
            Synth.Mix(o, crack, Synth.Frames(at), gain * 1.4f);
        }
        // The mean is removed before the fades, because subtracting it afterwards would lift the
        // faded ends off zero and bring back a click.
        Synth.RemoveDc(o);
        Synth.FadeEnds(o, 0.002f, 0.08f);
        Synth.Normalize(0.9f, o);
        return new[] { o };
    }

    /// <summary>Tyre squeal: a wavering rubber tone over road hiss, made into a loop by a cross-faded seam.</summary>
    public static float[][] Skid(string name)
    {
        var r = SoundRandom.FromName(name);
        int loop = Synth.Frames(2.2f);
        int fade = Synth.Frames(0.3f);
        // Renders 0.3 s more than the loop needs; CrossfadeLoop requires that surplus to blend
        // under the start.
        int total = loop + fade;
        var wobble = Synth.LoopingWobble(ref r, total, 23);
        var flutter = Synth.LoopingWobble(ref r, total, 130);
        var o = new float[total];
        var n = new Noise(r.Fork());
        var p1 = new Phasor(0);
        var p2 = new Phasor(0);
        var band = new Svf(2200f, 0.9f);
        var squealBand = new Svf(1000f, 3f);
        for (int i = 0; i < total; i++)
        {
            // The slow wobble moves the pitch by up to 6 % and the fast flutter by 2 %, so it
            // stays between about 902 and 1058 Hz.
            float f = 980f * (1f + 0.06f * wobble[i] + 0.02f * flutter[i]);
            // The sine sits slightly above the octave, so it beats against the square wave's
            // second harmonic at about 10 Hz and roughens the tone.
            float tone = Osc.SquareBl(p1.Tick(f), f / Synth.Rate, 0.3f) * 0.6f + Osc.Sine(p2.Tick(f * 2.01f)) * 0.25f;
            float amp = 0.7f + 0.3f * flutter[i];
            float squeal = squealBand.Bp(tone) * amp;
            float hiss = band.Bp(n.White()) * 0.25f * (0.8f + 0.2f * wobble[i]);
            o[i] = Shape.Drive(squeal + hiss, 1.5f);
        }
        // The loop's first sample is now almost wholly the one that followed its last, so the
        // repeat runs on without a step. The filters' start-up is faded in beneath it. Fading the
        // ends instead would leave a gap in every lap.
        float[] l = Synth.CrossfadeLoop(o, loop, fade);
        Synth.RemoveDc(l);
        Synth.Normalize(0.85f, l);
        return new[] { l };
    }

    /// <summary>
    /// A kick swung through the air: noise through a band that sweeps up as the leg speeds out and falls as
    /// it stops, with a flutter of trouser cloth.
    /// </summary>
    public static float[][] KickWhoosh(string name)
    {
        var r = SoundRandom.FromName(name);
        float length = 0.6f;
        var o = new float[Synth.Frames(length)];
        var n = new Noise(r.Fork());
        var band = new Svf(500f, 1.4f);
        var body = new Svf(260f, 0.8f);
        var flap = new Phasor(0);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // Played as the kick starts, it peaks as the leg is out, 0.38 s in.
            float u = t / length;
            // A bell curve that is 1 at 63 % of the length and drops to 0.37 at 49 % and 77 %. It
            // drives the band's frequency, the loudness and the cloth flutter together, so
            // changing its centre or width moves them all.
            float swing = MathF.Exp(-MathF.Pow((u - 0.63f) / 0.14f, 2f));
            // The band is retuned for each sample, from 450 Hz at rest to 2650 Hz at the peak.
            band.Set(450f + 2200f * swing, 1.4f);
            // Drawn once and fed to both filters, so the airy and the low layer come from the same
            // noise.
            float white = n.White();
            float air = band.Bp(white) * swing;
            float low = body.Lp(white) * swing * 0.6f;
            float cloth = (0.5f + 0.5f * Osc.Sine(flap.Tick(38f + 30f * swing))) * swing;
            o[i] = air * (0.75f + 0.25f * cloth) + low;
        }
        Synth.RemoveDc(o);
        Synth.FadeEnds(o, 0.01f, 0.05f);
        Synth.Normalize(0.8f, o);
        return new[] { o };
    }

    /// <summary>The licence plate grinding on asphalt: ringing metal, grit and crackle.</summary>
    public static float[][] PlateScrape(string name)
    {
        var r = SoundRandom.FromName(name);
        int frames = Synth.Frames(1.5f);
        var grit = Synth.LoopingWobble(ref r, frames, 180);
        // Noise and crackle are stored before filtering because the loop below goes over them
        // twice and must meet the same samples on both laps.
        var noise = new float[frames];
        var crackle = new float[frames];
        var n = new Noise(r.Fork());
        for (int i = 0; i < frames; i++)
        {
            noise[i] = n.White();
            // With 33075 frames this gives about 132 crackles on average, each with a random level
            // and sign.
            if (r.Chance(0.004f))
            {
                crackle[i] = r.Range(0.5f, 1f) * (r.Chance(0.5f) ? 1f : -1f);
            }
        }
        // The four resonances are not multiples of a common low pitch, which makes the ring
        // metallic rather than a musical note.
        var modes = new[] { new Svf(2450f, 14f), new Svf(4100f, 18f), new Svf(6300f, 16f), new Svf(1250f, 8f) };
        float[] g = { 0.7f, 0.5f, 0.35f, 0.3f };
        var hp = new OnePole(700f);
        var o = new float[frames];
        // Negative k is a warm-up lap: it runs the filters over the whole loop and discards the
        // output. Recording at k = 0 then begins with the filter state that the end of the loop
        // leaves behind, so the seam is continuous.
        for (int k = -frames; k < frames; k++)
        {
            int i = k < 0 ? k + frames : k;
            // Maps the wobble from −1..1 to 0..1. Squaring it below deepens the quiet stretches of
            // the grit, while the crackle bypasses it and keeps its level.
            float a = 0.5f + 0.5f * grit[i];
            float x = hp.Hp(noise[i]) * a * a + crackle[i] * 2f;
            float y = x * 0.25f;
            for (int m = 0; m < modes.Length; m++)
            {
                y += modes[m].Bp(x) * g[m];
            }
            if (k >= 0)
            {
                o[i] = Shape.Drive(y, 2f);
            }
        }
        Synth.RemoveDc(o);
        Synth.Normalize(0.8f, o);
        return new[] { o };
    }

    /// <summary>
    /// Police siren: a horn-loaded tone whose pitch follows a sweep curve repeating every
    /// <paramref name="period"/>; the whole loop holds a whole number of cycles so it never clicks.
    /// </summary>
    private static float[][] Siren(string name, float lowHz, float highHz, float period, int periods, Func<float, float> sweep)
    {
        int frames = Synth.Frames(period * periods);
        var f = new float[frames];
        // Counts the cycles the unstretched sweep would play. A double is used because rounding
        // errors of a float would build up over tens of thousands of additions.
        double cycles = 0;
        for (int i = 0; i < frames; i++)
        {
            // The integer part of u counts sweeps and the fraction is the position within one. The
            // sweep function must therefore reach the same value at both ends, or the pitch would
            // jump at every period.
            float u = (float)i / frames * periods;
            f[i] = lowHz + (highHz - lowHz) * sweep(u - MathF.Floor(u));
            cycles += f[i] / (double)Synth.Rate;
        }
        // Stretch the pitch a hair so the loop ends on a whole cycle.
        float fit = (float)(Math.Round(cycles) / cycles);
        // If the sum were 4620.4 cycles, fit would be 4620 / 4620.4, or about 0.99991: far too
        // small a change to hear, yet enough to bring the phase back to its start.
        var ph = new Phasor(0);
        var horn = new Svf(1500f, 1.4f);
        var lp = new Svf(4200f, 0.7f);
        var o = new float[frames];
        // The first lap only settles the two filters, as in PlateScrape.
        for (int k = -frames; k < frames; k++)
        {
            int i = k < 0 ? k + frames : k;
            // Restarts the phase for the recorded lap, so rounding left over from the warm-up
            // cannot shift it off the whole-cycle fit.
            if (k == 0)
            {
                ph.Phase = 0;
            }
            float hz = f[i] * fit;
            double p = ph.Tick(hz);
            float x = Osc.SquareBl(p, hz / Synth.Rate, 0.5f) * 0.5f + Osc.Sine(p) * 0.6f;
            float y = lp.Lp(Shape.Drive(horn.Bp(x) * 0.8f + x * 0.35f, 1.4f));
            if (k >= 0)
            {
                o[i] = y;
            }
        }
        var echo = new Echo(0.11f, 0.3f, 0.25f, 2500f);
        // Processed as a loop, so that echoes of the last moments are heard at the start. It has
        // to come before normalizing because it changes the peak.
        echo.Process(o, loop: true);
        Synth.RemoveDc(o);
        Synth.Normalize(0.85f, o);
        return new[] { o };
    }

    /// <summary>
    /// Two parabolas meeting at the top: 0 at the ends, 0.75 a quarter of the way in, 1 in the
    /// middle. A quarter into the 4.4 s period the pitch is already 620 + 860 × 0.75 = 1265 Hz, so
    /// the siren lingers high and turns sharply at the bottom.
    /// </summary>
    public static float[][] SirenWail(string name) =>
        Siren(name, 620f, 1480f, 4.4f, 1, u => u < 0.5f ? 1f - (1f - 2f * u) * (1f - 2f * u) : 1f - (2f * u - 1f) * (2f * u - 1f));

    /// <summary>
    /// A straight climb over 70 % of each 0.3 s period and a quicker drop over the rest; halfway up
    /// the pitch is 1125 Hz. Seven periods make a loop of 2.1 s.
    /// </summary>
    public static float[][] SirenYelp(string name) =>
        Siren(name, 700f, 1550f, 0.3f, 7, u => u < 0.7f ? u / 0.7f : 1f - (u - 0.7f) / 0.3f);

    /// <summary>Medium dog: "wuf wuf ... wuf", looping while it chases.</summary>
    public static float[][] DogBark(string name)
    {
        var r = SoundRandom.FromName(name);
        int frames = Synth.Frames(1.7f);
        var o = new float[frames];
        // The pause across the seam, from 1.02 s round to 0.02 s of the next lap, is 0.7 s, close
        // to the 0.72 s between the second and third barks, so the rhythm stays even. Mix drops
        // whatever runs past 1.7 s, so a bark moved near the end would be cut.
        float[] starts = { 0.02f, 0.3f, 1.02f };
        for (int k = 0; k < starts.Length; k++)
        {
            // Scales the base value handed to Speak to between 399 and 445, so the three barks are
            // not identical.
            float size = r.Range(0.95f, 1.06f);
            var bark = VoiceSynth.Speak(ref r, 420f * size, new[]
            {
                new Syllable(0.02f, Vowel.U.Scaled(1.3f), 0.85f, 0.4f, 0.2f, 1500f),
                new Syllable(0.05f, Vowel.A.Scaled(1.35f), 1.25f, 1f),
                new Syllable(0.06f, Vowel.O.Scaled(1.3f), 0.95f, 0.7f),
                new Syllable(0.05f, Vowel.U.Scaled(1.3f), 0.7f, 0f, 0.3f, 1800f),
            }, 0.7f, 0.35f, 0.015f);
            Synth.Mix(o, bark, Synth.Frames(starts[k]), k == 1 ? 0.85f : 1f);
        }
        Synth.Normalize(0.9f, o);
        return new[] { o };
    }

    /// <summary>A hurt dog: three sharp yelps and a falling whimper.</summary>
    public static float[][] DogCry(string name)
    {
        var r = SoundRandom.FromName(name);
        var o = new float[Synth.Frames(1.6f)];
        for (int k = 0; k < 3; k++)
        {
            var yelp = VoiceSynth.Speak(ref r, 980f, new[]
            {
                new Syllable(0.03f, Vowel.I.Scaled(1.4f), 1.2f, 1f),
                new Syllable(0.08f, Vowel.E.Scaled(1.4f), 0.8f - 0.05f * k, 0.8f),
                new Syllable(0.03f, Vowel.U.Scaled(1.4f), 0.6f, 0f),
            }, 0.15f, 0.12f, 0.012f);
            // The yelps start at 0.02, 0.19 and 0.36 s with gains 1, 0.88 and 0.76, fading before
            // the whimper comes in at 0.6 s.
            Synth.Mix(o, yelp, Synth.Frames(0.02f + k * 0.17f), 1f - 0.12f * k);
        }
        var whimper = VoiceSynth.Speak(ref r, 900f, new[]
        {
            new Syllable(0.12f, Vowel.U.Scaled(1.5f), 1.1f, 0.6f),
            new Syllable(0.25f, Vowel.I.Scaled(1.5f), 1.35f, 0.7f),
            new Syllable(0.35f, Vowel.U.Scaled(1.5f), 0.85f, 0.45f),
            new Syllable(0.15f, Vowel.U.Scaled(1.5f), 0.7f, 0f),
        }, 0.05f, 0.2f, 0.08f);
        Synth.Mix(o, whimper, Synth.Frames(0.6f), 0.7f);
        Synth.Normalize(0.85f, o);
        return new[] { o };
    }

    /// <summary>A thug's shout: gruff syllables with plosives and hiss; three different lines.</summary>
    public static float[][] ThugShout(string name, int line)
    {
        var r = SoundRandom.FromName(name);
        Syllable[] words = line switch
        {
            // "Ô, pára aí!"
            1 => new[]
            {
                new Syllable(0.28f, Vowel.O, 1.25f, 1f),
                new Syllable(0.06f, Vowel.O, 1.1f, 0f),
                new Syllable(0.02f, Vowel.A, 1.2f, 0f, 0.8f, 1800f),
                new Syllable(0.12f, Vowel.A, 1.4f, 1f),
                new Syllable(0.03f, Vowel.Eh, 1.3f, 0.3f),
                new Syllable(0.12f, Vowel.A, 1.35f, 0.9f),
                new Syllable(0.22f, Vowel.I, 1.5f, 1f),
                new Syllable(0.1f, Vowel.I, 1.1f, 0f),
            },
            // "Ei! Vem cá!"
            2 => new[]
            {
                new Syllable(0.12f, Vowel.E, 1.3f, 1f),
                new Syllable(0.16f, Vowel.I, 1.45f, 0.9f),
                new Syllable(0.1f, Vowel.I, 1.2f, 0f),
                new Syllable(0.04f, Vowel.U, 1.1f, 0.2f, 0.35f, 5200f),
                new Syllable(0.14f, Vowel.Eh, 1.3f, 1f),
                new Syllable(0.05f, Vowel.U, 1.1f, 0.35f),
                new Syllable(0.05f, Vowel.A, 1.1f, 0f),
                new Syllable(0.02f, Vowel.A, 1.2f, 0f, 0.9f, 2200f),
                new Syllable(0.3f, Vowel.A, 1.55f, 1f),
                new Syllable(0.1f, Vowel.A, 1.0f, 0f),
            },
            // "Perdeu, perdeu!"
            _ => new[]
            {
                new Syllable(0.04f, Vowel.Eh, 1.1f, 0f),
                new Syllable(0.015f, Vowel.Eh, 1.2f, 0f, 0.8f, 1500f),
                new Syllable(0.1f, Vowel.Eh, 1.3f, 1f),
                new Syllable(0.03f, Vowel.Eh, 1.25f, 0.4f),
                new Syllable(0.03f, Vowel.E, 1.2f, 0f, 0.5f, 3500f),
                new Syllable(0.1f, Vowel.E, 1.45f, 1f),
                new Syllable(0.12f, Vowel.U, 1.2f, 0.8f),
                new Syllable(0.1f, Vowel.U, 1.1f, 0f),
                new Syllable(0.015f, Vowel.Eh, 1.2f, 0f, 0.8f, 1500f),
                new Syllable(0.1f, Vowel.Eh, 1.4f, 1f),
                new Syllable(0.03f, Vowel.Eh, 1.3f, 0.4f),
                new Syllable(0.03f, Vowel.E, 1.3f, 0f, 0.5f, 3500f),
                new Syllable(0.12f, Vowel.E, 1.6f, 1f),
                new Syllable(0.2f, Vowel.U, 1.25f, 0.85f),
                new Syllable(0.1f, Vowel.U, 1.0f, 0f),
            },
        };
        float[] dry = VoiceSynth.Speak(ref r, line == 2 ? 150f : 135f, words, 0.75f, 0.18f, 0.025f);
        // A little slap from the walls of the street, with room for its tail.
        var v = new float[dry.Length + Synth.Frames(0.25f)];
        // The echo works in place and cannot lengthen its buffer, so the voice is first copied
        // into one that is a quarter second longer.
        Synth.Mix(v, dry, 0);
        new Echo(0.09f, 0.25f, 0.18f, 2000f).Process(v, loop: false);
        Synth.FadeEnds(v, 0.001f, 0.05f);
        Synth.Normalize(0.9f, v);
        return new[] { v };
    }

    /// <summary>A car horn (two tones a third apart), sounding "hoooonk — honk honk" on a loop.</summary>
    public static float[][] Honk(string name)
    {
        int frames = Synth.Frames(2.6f);
        var o = new float[frames];
        (float at, float len)[] blasts = { (0.02f, 0.55f), (0.78f, 0.17f), (1.03f, 0.2f) };
        // The last blast ends at 1.23 s, leaving over a second of silence before the 2.6 s loop
        // repeats. Oscillators and filters are made anew for each blast, so all three have the
        // same attack.
        foreach (var (at, len) in blasts)
        {
            var h = new float[Synth.Frames(len + 0.05f)];
            var p1 = new Phasor(0);
            var p2 = new Phasor(0);
            var bp = new Svf(1400f, 1.1f);
            var lp = new Svf(3800f, 0.7f);
            for (int i = 0; i < h.Length; i++)
            {
                float t = T(i);
                // 523 / 415 is about 1.26, a major third.
                float x = Osc.SquareBl(p1.Tick(415f), 415f / Synth.Rate, 0.45f) + Osc.SquareBl(p2.Tick(523f), 523f / Synth.Rate, 0.45f);
                float e = Env.Window(t, len, 0.012f);
                h[i] = lp.Lp(bp.Bp(x) * 0.8f + x * 0.25f) * e;
            }
            for (int i = 0; i < h.Length; i++)
            {
                // Distortion comes after the envelope, so the tone grows cleaner as a blast dies
                // away.
                h[i] = Shape.Drive(h[i], 2f);
            }
            Synth.HighPass(h, 60f, false);
            // Wrapping would carry a blast placed near the end over to the start of the loop
            // instead of cutting it off.
            Synth.MixWrapped(o, h, Synth.Frames(at));
        }
        Synth.RemoveDc(o);
        Synth.Normalize(0.85f, o);
        return new[] { o };
    }

    /// <summary>A car hitting the rider: a body thud, crumpling metal, scraping and breaking glass.</summary>
    public static float[][] Crash(string name)
    {
        var r = SoundRandom.FromName(name);
        var o = new float[Synth.Frames(2.2f)];
        Synth.Mix(o, Instruments.Kick(52f, 0.16f, 120f, 0.6f, 2.5f), 0, 1f);
        var n = new Noise(r.Fork());
        var lp = new OnePole(500f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            o[i] += lp.Lp(n.Brown() + n.White() * 0.5f) * Env.Perc(t, 0.001f, 0.12f) * 1.2f;
        }
        // Crumple: two panel hits of inharmonic metal.
        Synth.Mix(o, Instruments.Metal(ref r, 380f, 9, 0.55f, 9f), 0, 0.55f);
        Synth.Mix(o, Instruments.Metal(ref r, 610f, 8, 0.35f, 7f), Synth.Frames(0.12f), 0.4f);
        // Scrape: gritty band noise with crackle for most of a second.
        var scrape = new float[Synth.Frames(1.1f)];
        var sb = new Svf(2600f, 4f);
        var grit = Synth.LoopingWobble(ref r, scrape.Length, 90);
        for (int i = 0; i < scrape.Length; i++)
        {
            float t = T(i);
            // Drops the negative half of the wobble, which breaks the scrape into separate bursts
            // with silence between them.
            float a = MathF.Max(0f, grit[i]);
            scrape[i] = sb.Bp(n.White()) * a * Env.Window(t, 1.05f, 0.05f) * (1f - t);
        }
        Synth.Mix(o, scrape, Synth.Frames(0.18f), 0.6f);
        // Glass: a burst of hiss and many small high pings, thinning out.
        var hp = new Svf(4500f, 0.8f);
        var shatter = new float[Synth.Frames(0.4f)];
        for (int i = 0; i < shatter.Length; i++)
        {
            shatter[i] = hp.Hp(n.White()) * Env.Perc(T(i), 0.001f, 0.07f);
        }
        Synth.Mix(o, shatter, Synth.Frames(0.05f), 0.55f);
        for (int k = 0; k < 70; k++)
        {
            // Turns a uniform draw into an exponential one, so pings crowd near the impact and
            // thin out: a draw of 0.5 lands at about 0.22 s. The factor 0.97 keeps the logarithm
            // away from zero and puts the latest ping at about 0.93 s.
            float at = 0.05f + MathF.Min(1.3f, -MathF.Log(1f - r.Value() * 0.97f) * 0.25f);
            float hz = r.Range(2600f, 9800f);
            float dec = r.Range(0.012f, 0.06f);
            // Five decay times give each ping room to die away before its buffer ends.
            var ping = new float[Synth.Frames(dec * 5f)];
            var ph = new Phasor(r.Value());
            var ph2 = new Phasor(0);
            for (int i = 0; i < ping.Length; i++)
            {
                float t = T(i);
                // The second partial at 1.53 times the pitch is inharmonic, which suggests glass
                // rather than a clear note.
                ping[i] = (Osc.Sine(ph.Tick(hz)) + 0.5f * Osc.Sine(ph2.Tick(hz * 1.53f))) * Env.Perc(t, 0.0003f, dec);
            }
            // Later pings are quieter: the factor falls from 1.175 at 0.05 s to about 0.74 at 0.93
            // s.
            Synth.Mix(o, ping, Synth.Frames(at), r.Range(0.05f, 0.22f) * (1.2f - at * 0.5f));
        }
        // Applied to the finished mix so that every layer shares one space. The long fade after it
        // brings the remaining reverberation to zero at the end of the buffer.
        new Reverb(0.35f, 0.5f, 0.5f).Process(o, loop: false);
        Synth.FadeEnds(o, 0.0005f, 0.2f);
        Synth.Normalize(0.95f, o);
        return new[] { o };
    }
}
