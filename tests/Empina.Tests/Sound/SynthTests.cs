/*
 * Checks the building blocks of sound synthesis: filters, noise, envelopes, oscillators, loop
 * tools and effects. Most tests feed in a known signal, measure the output with SoundAnalysis and
 * accept a range around the theoretical value, so small numeric changes pass while a wrong curve
 * or pitch does not. Filters, noise and phasors carry state from one sample to the next, so each
 * test makes its own and runs it in sample order. Random input has a fixed seed, which makes the
 * measured numbers repeatable.
 */
using Empina.Content.Procedural.Sound;
using Xunit;

namespace Empina.Tests.Sound;

public class SynthTests
{
    /// <summary>
    /// Names a filter class together with one of its outputs. Attributes accept only constants, so
    /// the inline data passes this and Make turns it into a filter.
    /// </summary>
    public enum FilterKind
    {
        OnePoleLow,
        OnePoleHigh,
        SvfLow,
        SvfBand,
        SvfHigh,
        BiquadLow,
        BiquadBand,
        BiquadHigh,
    }

    /// <summary>
    /// Returns a function that runs one sample through a new filter. The filter is captured by the
    /// lambda and keeps its state between calls, so use each returned function for a single signal.
    /// </summary>
    private static Func<float, float> Make(FilterKind kind, float hz)
    {
        switch (kind)
        {
            case FilterKind.OnePoleLow:
                {
                    var f = new OnePole(hz);
                    return x => f.Lp(x);
                }
            case FilterKind.OnePoleHigh:
                {
                    var f = new OnePole(hz);
                    return x => f.Hp(x);
                }
            case FilterKind.SvfLow:
                {
                    // 0.707 is about 1/√2, the Q at which a second-order low pass has no peak and
                    // its gain at the cutoff is also 0.707. The 0.65 to 0.76 row checks that.
                    var f = new Svf(hz, 0.707f);
                    return x => f.Lp(x);
                }
            case FilterKind.SvfBand:
                {
                    // A Q of 4 narrows the band. The rows expect a gain of about 1 at the centre,
                    // not 4, so the output must be normalised.
                    var f = new Svf(hz, 4f);
                    return x => f.Bp(x);
                }
            case FilterKind.SvfHigh:
                {
                    var f = new Svf(hz, 0.707f);
                    return x => f.Hp(x);
                }
            case FilterKind.BiquadLow:
                {
                    var f = Biquad.LowPass(hz);
                    return x => f.Process(x);
                }
            case FilterKind.BiquadBand:
                {
                    var f = Biquad.BandPass(hz, 4f);
                    return x => f.Process(x);
                }
            default:
                {
                    var f = Biquad.HighPass(hz);
                    return x => f.Process(x);
                }
        }
    }

    /// <summary>
    /// Columns after the kind are cutoff, probe frequency, and lowest and highest gain. One pole at
    /// 8 times its cutoff gives about 1/√(1 + 8²) = 0.12, within 0.25; a second-order low pass at 6
    /// times gives about 1/√(1 + 6⁴) = 0.028, within 0.04.
    /// </summary>
    [Theory]
    [InlineData(FilterKind.OnePoleLow, 1000f, 100f, 0.95, 1.01)]
    [InlineData(FilterKind.OnePoleLow, 1000f, 8000f, 0.0, 0.25)]
    [InlineData(FilterKind.OnePoleHigh, 1000f, 8000f, 0.8, 1.05)]
    [InlineData(FilterKind.OnePoleHigh, 1000f, 60f, 0.0, 0.1)]
    [InlineData(FilterKind.SvfLow, 1000f, 200f, 0.97, 1.03)]
    [InlineData(FilterKind.SvfLow, 1000f, 1000f, 0.65, 0.76)]
    [InlineData(FilterKind.SvfLow, 1000f, 6000f, 0.0, 0.04)]
    [InlineData(FilterKind.SvfBand, 1000f, 1000f, 0.95, 1.05)]
    [InlineData(FilterKind.SvfBand, 1000f, 250f, 0.0, 0.1)]
    [InlineData(FilterKind.SvfBand, 1000f, 4000f, 0.0, 0.1)]
    [InlineData(FilterKind.SvfHigh, 1000f, 6000f, 0.97, 1.03)]
    [InlineData(FilterKind.SvfHigh, 1000f, 150f, 0.0, 0.04)]
    [InlineData(FilterKind.BiquadLow, 2000f, 300f, 0.97, 1.03)]
    [InlineData(FilterKind.BiquadLow, 2000f, 9000f, 0.0, 0.05)]
    [InlineData(FilterKind.BiquadBand, 2000f, 2000f, 0.95, 1.05)]
    [InlineData(FilterKind.BiquadBand, 2000f, 400f, 0.0, 0.1)]
    [InlineData(FilterKind.BiquadHigh, 500f, 4000f, 0.97, 1.03)]
    [InlineData(FilterKind.BiquadHigh, 500f, 60f, 0.0, 0.03)]
    public void Filters_pass_and_stop_where_they_should(FilterKind kind, float cutoff, float probe, double min, double max)
    {
        double g = SoundAnalysis.SineGain(Make(kind, cutoff), probe);
        Assert.InRange(g, min, max);
    }

    [Fact]
    public void Resonance_raises_the_peak_of_the_state_variable_low_pass()
    {
        var flat = new Svf(1000f, 0.707f);
        var sharp = new Svf(1000f, 8f);
        double a = SoundAnalysis.SineGain(x => flat.Lp(x), 1000f);
        double b = SoundAnalysis.SineGain(x => sharp.Lp(x), 1000f);
        // At the cutoff the gain of such a low pass equals its Q, so theory gives 8 / 0.707, about
        // 11 times. Asking for 6 leaves room for measuring error.
        Assert.True(b > a * 6, $"flat {a:F2}, resonant {b:F2}");
    }

    [Fact]
    public void Noise_colours_tilt_their_spectra_as_named()
    {
        var n = new Noise(new SoundRandom(5));
        int len = 8192;
        float[] white = new float[len], pink = new float[len], brown = new float[len];
        // The three colours draw in turn from one generator, so changing the order of the calls
        // changes the samples and the measured tilts.
        for (int i = 0; i < len; i++)
        {
            white[i] = n.White();
            pink[i] = n.Pink();
            brown[i] = n.Brown();
        }
        // Energy of the octave around 4 kHz against the octave around 250 Hz: white about 16 (flat per Hz),
        // pink about 1 (flat per octave), brown about 1/16.
        static double Tilt(float[] x) => SoundAnalysis.BandEnergy(x, 2828f, 5657f) / SoundAnalysis.BandEnergy(x, 177f, 354f);
        // Each band is one octave, from centre/√2 to centre·√2. The upper is 2829 Hz wide and the
        // lower 177 Hz, hence 16 for white noise.
        double w = Tilt(white), p = Tilt(pink), b = Tilt(brown);
        Assert.InRange(w, 8.0, 32.0);
        Assert.InRange(p, 0.4, 2.5);
        // Theory puts brown at a sixteenth of pink; below a sixth is enough to tell them apart.
        Assert.True(b < p / 6, $"brown {b:E2} against pink {p:E2}");
    }

    [Fact]
    public void Seeded_noise_repeats_and_different_seeds_differ()
    {
        var a = new SoundRandom(42);
        var b = new SoundRandom(42);
        var c = new SoundRandom(43);
        // ToArray draws the numbers once. Left lazy, the query would draw new ones each time it is
        // enumerated, and the comparisons below would not see the same values.
        float[] xa = Enumerable.Range(0, 64).Select(_ => a.Signed()).ToArray();
        float[] xb = Enumerable.Range(0, 64).Select(_ => b.Signed()).ToArray();
        float[] xc = Enumerable.Range(0, 64).Select(_ => c.Signed()).ToArray();
        Assert.Equal(xa, xb);
        Assert.NotEqual(xa, xc);
        Assert.All(xa, v => Assert.InRange(v, -1f, 1f));
    }

    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1.0f)]
    [InlineData(0.6f, 0.4f)]
    [InlineData(1.0f, 0.4f)]
    [InlineData(1.25f, 0.1f)]
    [InlineData(1.5f, 0.0f)]
    [InlineData(3.0f, 0.0f)]
    public void Adsr_rises_decays_to_sustain_and_releases(float t, float expected)
    {
        // At 0.05 s the attack is half done, so 0.5. The release is curved: at 1.25 s, halfway
        // through it, a straight line would give 0.2, but 0.1 is expected, which fits 0.4 × 0.5².
        var env = new Adsr(0.1f, 0.3f, 0.4f, 0.5f);
        // Held for one second: attack 0.1, decay to 0.4 within 0.3 s, release over 0.5 s.
        Assert.Equal(expected, env.At(t, 1f), 0.02f);
        // Hold time plus release, 1 + 0.5. Attack and decay run inside the hold and add nothing.
        Assert.Equal(1.5f, env.Length(1f));
    }

    [Theory]
    [InlineData(220f)]
    [InlineData(1000f)]
    [InlineData(3000f)]
    public void Band_limited_waves_keep_their_pitch_and_level(float hz)
    {
        var ph = new Phasor(0);
        var saw = new float[Synth.Rate];
        var sq = new float[Synth.Rate];
        // The square needs its own phasor: Tick advances the phase, so sharing one would step it
        // twice per sample and double the pitch.
        var ph2 = new Phasor(0);
        for (int i = 0; i < saw.Length; i++)
        {
            // The second argument is the phase step per sample and must match the frequency given
            // to Tick.
            saw[i] = Osc.SawBl(ph.Tick(hz), hz / Synth.Rate);
            sq[i] = Osc.SquareBl(ph2.Tick(hz), hz / Synth.Rate);
        }
        // An ideal saw has an RMS of 1/√3 = 0.577 and an ideal square 1. The ranges reach lower
        // because band limiting takes away the highest harmonics.
        Assert.InRange(SoundAnalysis.Rms(saw), 0.42, 0.62);
        Assert.InRange(SoundAnalysis.Rms(sq), 0.85, 1.01);
        Assert.InRange(SoundAnalysis.ZeroCrossingHz(sq), hz * 0.99, hz * 1.01);
        Assert.InRange(SoundAnalysis.ZeroCrossingHz(saw), hz * 0.99, hz * 1.01);
    }

    [Fact]
    public void The_limiter_holds_the_ceiling_and_leaves_quiet_parts_alone()
    {
        var l = new float[Synth.Rate];
        var r = new float[Synth.Rate];
        for (int i = 0; i < l.Length; i++)
        {
            // Quiet first half, well under the ceiling; the second half peaks at 2.5 and needs a
            // gain of about 0.36 to fit 0.9.
            float a = i < l.Length / 2 ? 0.3f : 2.5f;
            l[i] = a * MathF.Sin(i * 0.05f);
            r[i] = a * MathF.Cos(i * 0.03f);
        }
        // Saved first because the limiter works in place. Sample 1000 lies far ahead of the loud
        // half, so its gain should still be 1.
        float quietBefore = l[1000];
        Limiter.Process(l, r, 0.9f);
        Assert.All(l, v => Assert.InRange(v, -0.9f, 0.9f));
        Assert.All(r, v => Assert.InRange(v, -0.9f, 0.9f));
        Assert.Equal(quietBefore, l[1000], 1e-4f);
    }

    [Fact]
    public void A_crossfaded_loop_hides_the_seam_of_material_that_does_not_repeat()
    {
        var rng = new SoundRandom(9);
        var lp = new Svf(300f, 0.7f);
        // The render is longer than the loop by the length of the fade; that surplus is what gets
        // blended over the seam.
        int loop = Synth.Rate, fade = Synth.Rate / 10;
        var render = new float[loop + fade];
        for (int i = 0; i < render.Length; i++)
        {
            // Slow noise plus a drift: the raw end and start are far apart.
            render[i] = lp.Lp(rng.Signed()) * 2f + (float)i / render.Length;
        }
        // At the loop's end the drift alone has reached 1 / 1.1 = 0.91. The check on this jump
        // below proves the material really has a seam to hide.
        float rawJump = MathF.Abs(render[loop - 1] - render[0]);
        float[] o = Synth.CrossfadeLoop(render, loop, fade);
        // When the loop plays, its last sample is followed by its first, so this is the step heard
        // at the seam. It must not stand out among the ordinary steps inside the loop.
        float seam = MathF.Abs(o[^1] - o[0]);
        Assert.True(rawJump > 0.5f);
        Assert.True(seam <= SoundAnalysis.StepQuantile(o, 0.99), $"seam {seam}");
        // A fade one sample longer needs one sample more than the render holds.
        Assert.Throws<ArgumentException>(() => Synth.CrossfadeLoop(render, loop, fade + 1));
    }

    [Fact]
    public void Folding_a_tail_keeps_every_sample_and_puts_it_at_the_loop_start()
    {
        var buf = new float[150];
        buf[10] = 1f;
        buf[120] = 0.5f;
        buf[149] = 0.25f;
        // Samples past the loop's 100 move back by 100: 120 lands on 20 and 149 on 49, while 10
        // stays put.
        float[] o = Synth.FoldTail(buf, 100);
        Assert.Equal(100, o.Length);
        Assert.Equal(1f, o[10]);
        Assert.Equal(0.5f, o[20]);
        Assert.Equal(0.25f, o[49]);
        // Equal sums show that nothing was dropped or added twice, also at places not checked
        // above.
        Assert.Equal(buf.Sum(), o.Sum(), 1e-6f);
    }

    [Theory]
    [InlineData(440f, 1.0f)]
    [InlineData(613.3f, 1.37f)]
    [InlineData(51.7f, 0.5f)]
    public void A_fitted_frequency_fills_the_loop_with_whole_cycles(float hz, float seconds)
    {
        int frames = Synth.Frames(seconds);
        float f = Synth.FitToLoop(hz, frames);
        // For 51.7 Hz over 0.5 s the wish is 25.85 cycles; 26 cycles, or 52 Hz, would fit the
        // loop. The cast makes the product a double, so the check adds no float rounding.
        double cycles = f * (double)frames / Synth.Rate;
        Assert.Equal(Math.Round(cycles), cycles, 3);
        Assert.InRange(f, hz * 0.9f, hz * 1.1f);
    }

    [Fact]
    public void Reverb_and_echo_on_a_loop_carry_their_tails_across_the_seam()
    {
        // One click just before the loop's end: its echo and its room must sound at the loop's start.
        int n = Synth.Rate;
        // The click sits 0.05 s before the end, so an echo 0.1 s later wraps to 0.05 s after the
        // start.
        int click = n - Synth.Frames(0.05f);
        var l = new float[n];
        var r = new float[n];
        var mono = new float[n];
        l[click] = r[click] = mono[click] = 1f;
        // With keepDry false only the reverb is left in the buffers, so the click itself cannot
        // pass for a tail.
        new Reverb(0.7f, 0.4f, 1f).Process(l, r, loop: true, keepDry: false);
        var echo = new Echo(0.1f, 0.5f, 1f);
        echo.Process(mono, loop: true);
        int w = Synth.Frames(0.01f);
        double before = SoundAnalysis.Rms(l, n - w, w);
        double after = SoundAnalysis.Rms(l, 0, w);
        // The floor of 1e-4 stops silence on both sides from passing.
        Assert.True(before > 1e-4 && after > before * 0.3, $"reverb tail {before:E2} before the seam, {after:E2} after");
        // The first repeat is expected at full level: the 0.5 given to the echo does not reduce
        // it.
        Assert.Equal(1f, mono[(click + Synth.Frames(0.1f)) % n], 1e-5f);
    }

    [Fact]
    public void Bitcrushing_quantises_to_its_steps()
    {
        var x = Enumerable.Range(0, 100).Select(i => MathF.Sin(i * 0.1f) * 0.9f).ToArray();
        Shape.Bitcrush(x, 3, 2);
        // With 3 bits the steps are a quarter apart, so four times a value must be whole: 0.75
        // gives 3 and passes, 0.8 gives 3.2 and fails.
        Assert.All(x, v => Assert.Equal(0f, v * 4f - MathF.Round(v * 4f), 1e-5f));
        // The last argument, 2, holds each value for two samples. The array's length is even, so i
        // + 1 stays inside it.
        for (int i = 0; i < x.Length; i += 2)
        {
            Assert.Equal(x[i], x[i + 1]);
        }
    }
}
