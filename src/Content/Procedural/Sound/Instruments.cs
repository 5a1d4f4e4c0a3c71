/*
 * Renders one note or hit per call by filling a new mono buffer sample by sample, which the caller
 * can then mix in at several places. The usual path sizes the buffer from a decay, a length or an
 * envelope, builds fresh oscillators, filters and noise, and combines them under an envelope while
 * time runs forward. Oscillators and filters carry state between samples, so they have to be
 * advanced in order, once per sample. Noise comes from a fixed or passed seed, except in Metal,
 * which draws from the caller's generator. Levels are not normalised here; callers set the balance
 * when they mix.
 */
namespace Empina.Content.Procedural.Sound;

/// <summary>
/// Single notes and hits, each rendered into its own buffer (silent at both ends) so songs and
/// effects can place them anywhere, several times, and fold their tails into loops.
/// </summary>
public static class Instruments
{
    /// <summary>
    /// A new array is all zeros, and the instruments that add layers with += depend on that. The
    /// length chosen here is also where a tail gets cut, so a shorter multiple of the decay would
    /// end the sound earlier.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[Synth.Frames(seconds)];

    /// <summary>
    /// Time is worked out afresh from the sample index, so rounding errors do not pile up over a
    /// long note as they would with a running sum.
    /// </summary>
    private static float T(int i) => (float)i / Synth.Rate;

    /// <summary>An electronic bass drum: a sine falling from <paramref name="punchHz"/> to <paramref name="hz"/>, with a click.</summary>
    public static float[] Kick(float hz = 48f, float decay = 0.28f, float punchHz = 170f, float click = 0.25f, float drive = 1.5f)
    {
        var o = Buffer(decay * 4.5f);
        var ph = new Phasor(0);
        var n = new Noise(new SoundRandom(0xC11C));
        var lp = new OnePole(3000f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // The pitch drop has its own 35 ms time constant, whatever the decay. With the
            // defaults it starts at 170 Hz, is near 93 Hz after 35 ms and settles towards 48 Hz.
            float f = hz + (punchHz - hz) * MathF.Exp(-t / 0.035f);
            float body = Osc.Sine(ph.Tick(f)) * Env.Perc(t, 0.0015f, decay);
            float c = lp.Lp(n.White()) * MathF.Exp(-t / 0.004f) * click;
            // The click is added before the drive, so body and click are shaped as one signal.
            o[i] = Shape.Drive(body + c, drive);
        }
        return o;
    }

    /// <summary>Snare: a tonal body and a burst of noise (the wires).</summary>
    public static float[] Snare(float tone = 190f, float decay = 0.16f, float noiseLevel = 0.8f, ulong seed = 1)
    {
        var o = Buffer(decay * 5f);
        var ph1 = new Phasor(0);
        var ph2 = new Phasor(0);
        var n = new Noise(new SoundRandom(seed));
        var hp = new Svf(1400f, 0.7f);
        var lp = new OnePole(8000f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // The first tone starts 30% sharp and falls back with a 10 ms time constant, 247 Hz to
            // 190 Hz at the default. The second stays at 1.74 times the tone, which is no whole
            // multiple, so the pair does not fuse into one clear note. The body's envelope times
            // are fixed; the decay argument reaches only the wires and the buffer length.
            float body = (Osc.Sine(ph1.Tick(tone * (1f + 0.3f * MathF.Exp(-t / 0.01f)))) * 0.6f + Osc.Sine(ph2.Tick(tone * 1.74f)) * 0.3f) * Env.Perc(t, 0.001f, 0.045f);
            float wires = lp.Lp(hp.Hp(n.White())) * Env.Perc(t, 0.001f, decay) * noiseLevel;
            o[i] = body + wires;
        }
        return o;
    }

    /// <summary>Hand clap: a few quick noise bursts and a short room.</summary>
    public static float[] Clap(float decay = 0.12f, ulong seed = 2)
    {
        var o = Buffer(0.05f + decay * 5f);
        var n = new Noise(new SoundRandom(seed));
        var bp = new Svf(1300f, 1.6f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            float e = 0f;
            for (int k = 0; k < 3; k++)
            {
                // The bursts start at 0, 11 and 22 ms, and the longer tail below follows on the
                // same spacing at 33 ms. Before its start a burst is asked for at a negative time,
                // so Env.Perc has to accept that.
                e += Env.Perc(t - k * 0.011f, 0.0008f, 0.006f);
            }
            e += Env.Perc(t - 0.033f, 0.001f, decay) * 0.8f;
            o[i] = bp.Bp(n.White()) * e * 1.6f;
        }
        return o;
    }

    /// <summary>Hi-hat: metallic squares and noise above 6 kHz; closed or open by its decay.</summary>
    public static float[] Hat(float decay = 0.035f, ulong seed = 3)
    {
        var o = Buffer(decay * 6f + 0.01f);
        var n = new Noise(new SoundRandom(seed));
        float[] f = { 317f, 421f, 533f, 599f, 743f, 827f };
        // The elements are used without being constructed, which works only while Phasor is a
        // value type. Tick is called on the array element itself so that the stored phase
        // advances; ticking a copy would leave it standing still.
        var ph = new Phasor[f.Length];
        var hp = new Svf(6500f, 0.9f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            float m = 0f;
            for (int k = 0; k < f.Length; k++)
            {
                // The factor moves the base tones up to about 2.9 to 7.5 kHz. As the high-pass
                // sits at 6.5 kHz, the lower squares are heard mainly through their harmonics.
                m += Osc.Square(ph[k].Tick(f[k] * 9.1f));
            }
            float x = m * 0.08f + n.White() * 0.6f;
            o[i] = hp.Hp(x) * Env.Perc(t, 0.0005f, decay);
        }
        return o;
    }

    /// <summary>A drum of skin and shell: surdo when low and long, tamborim when high and short.</summary>
    public static float[] Tom(float hz, float decay, float stick = 0.3f, float bend = 0.25f, ulong seed = 4)
    {
        var o = Buffer(decay * 5f + 0.01f);
        var ph = new Phasor(0);
        var ph2 = new Phasor(0);
        var n = new Noise(new SoundRandom(seed));
        var bp = new Svf(hz * 4f, 1.2f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            float f = hz * (1f + bend * MathF.Exp(-t / 0.02f));
            // The overtone at 1.59 times the pitch has an extra fade, with 0.4 of the decay as its
            // time constant, on top of the shared envelope. The hit therefore starts rich and ends
            // as a nearly plain sine.
            float body = (Osc.Sine(ph.Tick(f)) + 0.35f * Osc.Sine(ph2.Tick(f * 1.59f)) * MathF.Exp(-t / (decay * 0.4f))) * Env.Perc(t, 0.001f, decay);
            float s = bp.Bp(n.White()) * Env.Perc(t, 0.0005f, 0.008f) * stick;
            o[i] = body * 0.8f + s;
        }
        return o;
    }

    /// <summary>Shaker (ganzá): a soft-edged grain of high noise.</summary>
    public static float[] Shaker(float decay = 0.035f, ulong seed = 5)
    {
        var o = Buffer(0.012f + decay * 5f);
        var n = new Noise(new SoundRandom(seed));
        var bp = new Svf(5500f, 1.3f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // Both branches give 1 at 12 ms, so the level does not jump where the rise meets the
            // fade. The buffer allows the same 12 ms plus five decays, by which time the fade is
            // down to about 0.7%.
            float e = t < 0.012f ? t / 0.012f : MathF.Exp(-(t - 0.012f) / decay);
            o[i] = bp.Bp(n.White()) * e;
        }
        return o;
    }

    /// <summary>Wood block or rim click: a ringing band of noise and a sine at <paramref name="hz"/>.</summary>
    public static float[] Block(float hz = 1400f, float decay = 0.03f, ulong seed = 6)
    {
        var o = Buffer(decay * 6f);
        var ph = new Phasor(0);
        var n = new Noise(new SoundRandom(seed));
        var bp = new Svf(hz * 1.5f, 6f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            o[i] = (Osc.Sine(ph.Tick(hz)) * 0.7f + bp.Bp(n.White()) * 0.6f) * Env.Perc(t, 0.0004f, decay);
        }
        return o;
    }

    /// <summary>Crash or ride cymbal: dense inharmonic metal and noise with a long fade.</summary>
    public static float[] Cymbal(float decay = 0.9f, ulong seed = 7)
    {
        var o = Buffer(decay * 4f);
        var n = new Noise(new SoundRandom(seed));
        // The partials have their own generator, so drawing their pitches does not shift the noise
        // sequence. Each pitch is drawn once before the loop and then held, as a new draw per
        // sample would turn the metal into noise.
        var r = new SoundRandom(seed + 11);
        int partials = 14;
        var f = new float[partials];
        var ph = new Phasor[partials];
        for (int k = 0; k < partials; k++)
        {
            f[k] = r.Range(2500f, 9500f);
        }
        var hp = new Svf(3000f, 0.7f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            float m = 0f;
            for (int k = 0; k < partials; k++)
            {
                m += Osc.Sine(ph[k].Tick(f[k]));
            }
            float x = n.White() * 0.7f + m * 0.06f;
            o[i] = hp.Hp(x) * Env.Perc(t, 0.002f, decay) * 0.8f;
        }
        return o;
    }

    /// <summary>Cuíca: the friction drum's squeak, a voice-like tone gliding between two pitches.</summary>
    public static float[] Cuica(float fromHz, float toHz, float length, ulong seed = 8)
    {
        var o = Buffer(length + 0.05f);
        var ph = new Phasor(0);
        var n = new Noise(new SoundRandom(seed));
        var f1 = new Svf(900f, 3f);
        var f2 = new Svf(2200f, 4f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            float u = Math.Clamp(t / length, 0f, 1f);
            // Smoothstep: the glide starts and ends with no slope. At a quarter of the way it has
            // covered only about 16% of the distance, and at half way exactly 50%. The length is a
            // divisor above, so it must be greater than zero.
            float s = u * u * (3f - 2f * u);
            float hz = fromHz + (toHz - fromHz) * s;
            float src = Osc.SawBl(ph.Tick(hz), hz / Synth.Rate) * 0.7f + n.White() * 0.05f;
            // The first formant follows the glide from 700 to 1600 Hz, replacing the constructor's
            // 900 Hz before any sample is filtered. The second stays at 2200 Hz, and this changing
            // gap gives the vowel-like movement.
            f1.Set(700f + 900f * s, 3f);
            float y = f1.Bp(src) + 0.5f * f2.Bp(src);
            o[i] = y * Env.Window(t, length, 0.02f);
        }
        return o;
    }

    /// <summary>Samba whistle (apito): a pea-whistle trill with breath.</summary>
    public static float[] Whistle(float hz, float length, float trillHz = 28f, ulong seed = 9)
    {
        var o = Buffer(length + 0.02f);
        var ph = new Phasor(0);
        var n = new Noise(new SoundRandom(seed));
        var bp = new Svf(hz, 8f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // The trill swings between 0 and 1 and drives pitch and loudness together: the tone
            // moves from hz to 1.03 times hz while its level goes from 0.55 to 1.
            float trill = 0.5f + 0.5f * Osc.Sine(t * trillHz);
            float f = hz * (1f + 0.03f * trill);
            float x = Osc.Sine(ph.Tick(f)) * (0.55f + 0.45f * trill) + bp.Bp(n.White()) * 0.25f;
            o[i] = x * Env.Window(t, length, 0.012f);
        }
        return o;
    }

    /// <summary>A plucked string (Karplus–Strong): cavaquinho, nylon guitar or pizzicato by brightness and decay.</summary>
    public static float[] Pluck(float hz, float length, float brightness = 0.5f, float decay = 0.996f, ulong seed = 10)
    {
        var o = Buffer(length);
        // Clamping the pitch keeps the period at four samples or more, so the read point stays
        // behind the write point, and bounds the line's size for very low notes.
        double period = Synth.Rate / (double)Math.Clamp(hz, 20f, Synth.Rate / 4f);
        int size = (int)period + 2;
        var line = new float[size];
        var r = new SoundRandom(seed);
        var lpInit = new OnePole(800f + 9000f * brightness);
        for (int i = 0; i < size; i++)
        {
            // The line is filled with low-passed noise, the pluck itself. A higher brightness
            // raises the cutoff, 5300 Hz at 0.5, and so leaves more treble in the attack.
            line[i] = lpInit.Lp(r.Signed());
        }
        float damp = 0.5f * Math.Clamp(brightness, 0f, 1f) + 0.25f;
        // Fractional delay by linear interpolation keeps high notes in tune; the loop filter's own
        // delay of (1 − damp) samples is taken off the line.
        double readOffset = period - (1f - damp);
        int w = 0;
        float last = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            double rp = w - readOffset;
            // Wraps the read point back into the line. For example, a period of 100.5 with damp
            // 0.5 gives an offset of 100 and a size of 102, so at w = 0 the read point goes from
            // -100 to 2, the slot written 100 samples earlier.
            while (rp < 0)
            {
                rp += size;
            }
            int a = (int)rp;
            float fr = (float)(rp - a);
            float x = line[a % size] * (1f - fr) + line[(a + 1) % size] * fr;
            // Mixing each sample with the one before removes treble on every trip round the line,
            // and decay lowers the level once per trip. High notes make more trips per second and
            // so die sooner: at 440 Hz, 0.996 leaves about 17% after one second. A decay of 1 or
            // more would stop the string from dying away.
            float y = (x * damp + last * (1f - damp)) * decay;
            last = x;
            line[w] = y;
            w = w + 1 == size ? 0 : w + 1;
            o[i] = x;
        }
        // The output begins in the middle of raw noise and may end while still ringing, so both
        // ends are faded to avoid clicks.
        Synth.FadeEnds(o, 0.0015f, 0.03f);
        return o;
    }

    /// <summary>Synth bass: a sine sub with a filtered saw on top; <paramref name="growl"/> opens the filter.</summary>
    public static float[] Bass(float hz, float hold, float growl = 0.5f, float sub = 1f)
    {
        var env = new Adsr(0.004f, 0.25f, 0.6f, 0.06f);
        var o = Buffer(env.Length(hold) + 0.01f);
        var ph = new Phasor(0);
        var lp = new Svf(400f, 2.5f);
        float dt = hz / Synth.Rate;
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            double p = ph.Tick(hz);
            float cutoff = hz * 2f + (300f + 2200f * growl) * MathF.Exp(-t / 0.09f);
            // The filter is retuned on every 16th sample only, which saves work and is fine enough
            // for a 90 ms sweep. Sample 0 is included, so the constructor's cutoff is never heard.
            if ((i & 15) == 0)
            {
                lp.Set(cutoff, 2.5f);
            }
            float saw = lp.Lp(Osc.SawBl(p, dt));
            // The sub reads the same phase as the saw, which keeps the two locked together; a
            // second phasor could drift or cancel part of the low end.
            float s = Osc.Sine(p) * sub;
            o[i] = Shape.Drive(s * 0.8f + saw * 0.6f, 1.6f) * env.At(t, hold);
        }
        return o;
    }

    /// <summary>Electric piano by two-operator FM: a soft tine with a bell-like attack.</summary>
    public static float[] EPiano(float hz, float hold, float bright = 1f)
    {
        var env = new Adsr(0.003f, 1.2f, 0.25f, 0.35f);
        var o = Buffer(env.Length(hold));
        var pc = new Phasor(0);
        var pm = new Phasor(0);
        var pt = new Phasor(0);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            float index = bright * (0.3f + 1.6f * MathF.Exp(-t / 0.25f));
            float m = Osc.Sine(pm.Tick(hz)) * index;
            // Osc.Sine takes its phase in cycles, so the modulation index, in radians, is divided
            // by two pi. As the modulator runs at the note's own pitch, the sidebands fall on its
            // harmonics. The index falls from 1.9 towards 0.3 at the default brightness, mellowing
            // the note as it rings.
            float c = Osc.Sine(pc.Tick(hz) + m / Osc.TwoPi);
            float tine = Osc.Sine(pt.Tick(hz * 14f)) * 0.15f * MathF.Exp(-t / 0.02f);
            o[i] = (c + tine) * env.At(t, hold) * 0.6f;
        }
        return o;
    }

    /// <summary>Bell, glockenspiel or vibraphone by FM ratio; <paramref name="tremoloHz"/> above 0 adds a vibraphone's motor.</summary>
    public static float[] Bell(float hz, float decay = 0.8f, float ratio = 3.5f, float index = 2f, float tremoloHz = 0f)
    {
        var o = Buffer(decay * 4f);
        var pc = new Phasor(0);
        var pm = new Phasor(0);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // The index fades twice as fast as the decay argument, so the overtones go first and a
            // purer tone rings on. A ratio that is not whole, such as 3.5, places the sidebands
            // off the harmonics and sounds like struck metal.
            float idx = index * MathF.Exp(-t / (decay * 0.5f));
            float m = Osc.Sine(pm.Tick(hz * ratio)) * idx;
            float c = Osc.Sine(pc.Tick(hz) + m / Osc.TwoPi);
            float trem = tremoloHz > 0f ? 0.8f + 0.2f * Osc.Sine(t * tremoloHz) : 1f;
            o[i] = c * Env.Perc(t, 0.001f, decay) * trem * 0.7f;
        }
        return o;
    }

    /// <summary>Lead synth: two detuned pulses through a filter, with vibrato that grows on long notes.</summary>
    public static float[] Lead(float hz, float hold, float bright = 0.6f, float vibrato = 0.012f, float duty = 0.35f)
    {
        var env = new Adsr(0.008f, 0.3f, 0.75f, 0.09f);
        var o = Buffer(env.Length(hold) + 0.01f);
        var p1 = new Phasor(0);
        var p2 = new Phasor(0.3);
        var lp = new Svf(2000f, 1.4f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // Vibrato grows over the first 0.3 s, so short notes stay almost steady. At full depth
            // the default moves the pitch by 1.2% each way.
            float vib = 1f + vibrato * MathF.Min(1f, t / 0.3f) * Osc.Sine(t * 5.5f);
            float f = hz * vib;
            // The saw runs 0.6% sharp, about 10 cents, and starts at another phase, so the two
            // waves beat slowly against each other.
            float x = Osc.SquareBl(p1.Tick(f), f / Synth.Rate, duty) * 0.5f + Osc.SawBl(p2.Tick(f * 1.006f), f / Synth.Rate) * 0.4f;
            if ((i & 15) == 0)
            {
                lp.Set(hz * 1.5f + (1500f + 4000f * bright) * (0.5f + 0.5f * MathF.Exp(-t / 0.15f)), 1.4f);
            }
            o[i] = lp.Lp(x) * env.At(t, hold);
        }
        return o;
    }

    /// <summary>Brass section: saws whose filter opens with the breath, for fanfares and stabs.</summary>
    public static float[] Brass(float hz, float hold, float bright = 0.7f, float wah = 0f)
    {
        var env = new Adsr(0.035f, 0.3f, 0.8f, 0.15f);
        var o = Buffer(env.Length(hold) + 0.01f);
        var p1 = new Phasor(0);
        var p2 = new Phasor(0.5);
        var p3 = new Phasor(0.25);
        var lp = new Svf(1000f, 1.2f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // One envelope value sets both loudness and filter cutoff, so the tone brightens as it
            // swells and darkens as it is released.
            float e = env.At(t, hold);
            float vib = 1f + 0.006f * MathF.Min(1f, t / 0.4f) * Osc.Sine(t * 5f);
            float f = hz * vib;
            float dt = f / Synth.Rate;
            float x = Osc.SawBl(p1.Tick(f), dt) + Osc.SawBl(p2.Tick(f * 1.004f), dt) + Osc.SawBl(p3.Tick(f * 0.996f), dt);
            if ((i & 15) == 0)
            {
                // The quarter-cycle shift makes the wah start closed: the sine is -1 at time 0,
                // which gives w = 0. A wah of 0 leaves the filter to the envelope alone.
                float w = wah > 0f ? 0.5f + 0.5f * Osc.Sine(t * wah - 0.25f) : 1f;
                lp.Set(hz + (600f + 3500f * bright) * e * w, 1.2f);
            }
            o[i] = lp.Lp(x) * e * 0.35f;
        }
        return o;
    }

    /// <summary>Sleigh bells: a shaken cluster of tiny bells.</summary>
    public static float[] SleighBells(float length = 0.18f, ulong seed = 12)
    {
        var o = Buffer(length + 0.25f);
        var r = new SoundRandom(seed);
        var hp = new Svf(5000f, 0.8f);
        var n = new Noise(r.Fork());
        for (int k = 0; k < 9; k++)
        {
            // The bells start within the first 60% of the length, 108 ms at the default, and ring
            // into the extra 0.25 s. The order of the draws is part of the sound: swapping two of
            // them changes it for the same seed.
            float start = r.Range(0f, length * 0.6f);
            float hz = r.Range(4200f, 9200f);
            float dec = r.Range(0.03f, 0.09f);
            var ph = new Phasor(0);
            var ph2 = new Phasor(0);
            int s0 = (int)(start * Synth.Rate);
            float amp = r.Range(0.3f, 1f);
            for (int i = s0; i < o.Length; i++)
            {
                float t = T(i - s0);
                o[i] += (Osc.Sine(ph.Tick(hz)) + 0.4f * Osc.Sine(ph2.Tick(hz * 1.41f))) * Env.Perc(t, 0.0005f, dec) * amp * 0.25f;
            }
        }
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            o[i] += hp.Hp(n.White()) * Env.Window(t, length, 0.02f) * 0.25f;
        }
        return o;
    }

    /// <summary>A decaying set of inharmonic modes: struck metal of a car body, a gong or a bolt.</summary>
    public static float[] Metal(ref SoundRandom r, float baseHz, int modes, float decay, float spread = 3.2f)
    {
        var o = Buffer(decay * 4f);
        for (int k = 0; k < modes; k++)
        {
            // Modes are spaced evenly in ratio from baseHz to spread times baseHz, then shifted by
            // up to 7%. With 900 Hz, five modes and spread 2.5, the middle mode is near 1423 Hz
            // and the last near 2250 Hz. The Max keeps a single mode from dividing zero by zero.
            float hz = baseHz * MathF.Pow(spread, (float)k / Math.Max(1, modes - 1)) * r.Range(0.93f, 1.07f);
            // Modes close to half the sample rate are dropped, since above it they would fold back
            // as false tones. A dropped mode takes one draw instead of four, so it also shifts
            // what the caller's generator gives next.
            if (hz > Synth.Rate * 0.45f)
            {
                continue;
            }
            float d = decay * r.Range(0.35f, 1f) / (1f + k * 0.15f);
            float amp = r.Range(0.4f, 1f) / (1f + k * 0.3f);
            var ph = new Phasor(r.Value());
            for (int i = 0; i < o.Length; i++)
            {
                float t = T(i);
                o[i] += Osc.Sine(ph.Tick(hz)) * Env.Perc(t, 0.0008f, d) * amp;
            }
        }
        return o;
    }
}
