/*
 * Builds the short reward and interface sounds, each as a single channel. A public method
 * allocates a buffer of fixed length, places notes from Chime and Instruments in it by start time,
 * or synthesises samples directly, and hands it to Finish. Finish works in place and never
 * lengthens the buffer, so the fixed length must leave room for tails and room sound.
 * DeliveryComplete and Purchase seed their random draws from the name, while the others discard it
 * and keep the parameter only for a uniform signature.
 */
namespace Empina.Content.Procedural.Sound;

/// <summary>Rewards and interface sounds.</summary>
internal static class JingleSounds
{
    private static float T(int i) => (float)i / Synth.Rate;

    /// <summary>A coin-bright tone: a pulse and an FM bell together.</summary>
    private static float[] Chime(float hz, float decay, float pulse = 0.5f)
    {
        // The length matches the bell's own four decays, so the bell mixed in below fits exactly.
        var o = new float[Synth.Frames(decay * 4f)];
        var p = new Phasor(0);
        var lp = new OnePole(5000f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            float sq = Osc.SquareBl(p.Tick(hz), hz / Synth.Rate, 0.25f);
            // The pulse fades in 0.6 of the bell's decay, so it marks the attack and leaves the
            // bell to ring. The pulse argument scales this layer only.
            o[i] = lp.Lp(sq) * Env.Perc(t, 0.001f, decay * 0.6f) * 0.4f * pulse;
        }
        Synth.Mix(o, Instruments.Bell(hz, decay, 2f, 1.2f), 0, 0.8f);
        return o;
    }

    /// <summary>
    /// The order matters. Echo and reverb come first so that their tails are filtered and faded
    /// too, the fade then closes whatever the buffer's end cuts off, and normalising last makes the
    /// peak hold for the finished sound. An echo time or room of 0 skips that effect, and with no
    /// echo time the feedback value is ignored.
    /// </summary>
    private static float[][] Finish(float[] o, float echoSeconds, float echoFeedback, float room, float peak = 0.85f)
    {
        if (echoSeconds > 0f)
        {
            new Echo(echoSeconds, echoFeedback, 0.35f, 5000f).Process(o, loop: false);
        }
        if (room > 0f)
        {
            new Reverb(0.4f, 0.4f, room).Process(o, loop: false);
        }
        Synth.HighPass(o, 40f, false);
        Synth.FadeEnds(o, 0.0005f, 0.08f);
        Synth.Normalize(peak, o);
        return new[] { o };
    }

    /// <summary>Picking up a letter or a burger: a quick rising arpeggio.</summary>
    public static float[][] Pickup(string name)
    {
        _ = name;
        var o = new float[Synth.Frames(0.9f)];
        int[] notes = { 84, 88, 91, 96 };
        for (int k = 0; k < notes.Length; k++)
        {
            // The notes are 55 ms apart and the last, at 165 ms, rings longer and louder as the
            // arrival point. The 0.11 s echo equals two steps, so each repeat falls on the same
            // grid.
            Synth.Mix(o, Chime(Osc.Midi(notes[k]), k == notes.Length - 1 ? 0.3f : 0.08f), Synth.Frames(k * 0.055f), k == notes.Length - 1 ? 1f : 0.8f);
        }
        return Finish(o, 0.11f, 0.3f, 0.25f);
    }

    /// <summary>A delivery made: "ta-da" and a sparkling chord.</summary>
    public static float[][] DeliveryComplete(string name)
    {
        var r = SoundRandom.FromName(name);
        var o = new float[Synth.Frames(1.8f)];
        int[] pickup = { 79, 84, 88 };
        for (int k = 0; k < pickup.Length; k++)
        {
            Synth.Mix(o, Chime(Osc.Midi(pickup[k]), 0.1f), Synth.Frames(k * 0.08f), 0.8f);
        }
        foreach (int m in new[] { 84, 88, 91, 96 })
        {
            Synth.Mix(o, Chime(Osc.Midi(m), 0.45f, 0.7f), Synth.Frames(0.26f), 0.55f);
            // Brass doubles the chord an octave below the chimes, giving it weight without
            // covering them.
            Synth.Mix(o, Instruments.Brass(Osc.Midi(m - 12), 0.28f, 0.8f), Synth.Frames(0.26f), 0.35f);
        }
        for (int k = 0; k < 14; k++)
        {
            float hz = Osc.Midi(96 + r.Range(0, 12));
            // The sparkles run from 0.3 s to about 0.89 s. Dividing by 16 rather than by the count
            // of 14 keeps the last one audible, at about 0.034 against 0.18 for the first.
            Synth.Mix(o, Instruments.Bell(hz, 0.12f, 3f, 1f), Synth.Frames(0.3f + k * 0.045f), 0.18f * (1f - k / 16f));
        }
        return Finish(o, 0f, 0f, 0.35f);
    }

    /// <summary>The whole letter set collected: a brass fanfare over a timpani roll and a cymbal.</summary>
    public static float[][] SetComplete(string name)
    {
        _ = name;
        var o = new float[Synth.Frames(3.2f)];
        // At 132 beats a minute a beat lasts about 0.45 s, so the triplet steps are about 0.15 s
        // apart and the final chord falls at about 1.36 s. Holding 0.8 of a step leaves a gap, so
        // repeated chords are heard as separate hits.
        float beat = 60f / 132f;
        // Triplet pickup, then the held chord.
        (float at, float hold, int[] notes)[] hits =
        {
            (0f, beat / 3f * 0.8f, new[] { 67, 72, 76 }),
            (beat / 3f, beat / 3f * 0.8f, new[] { 67, 72, 76 }),
            (beat * 2f / 3f, beat / 3f * 0.8f, new[] { 67, 72, 76 }),
            (beat, beat * 0.9f, new[] { 69, 72, 77 }),
            (beat * 2f, beat * 0.9f, new[] { 71, 74, 79 }),
            (beat * 3f, 1.2f, new[] { 60, 64, 67, 72, 76 }),
        };
        foreach (var (at, hold, notes) in hits)
        {
            foreach (int m in notes)
            {
                Synth.Mix(o, Instruments.Brass(Osc.Midi(m), hold, 0.85f), Synth.Frames(at), 0.42f);
            }
        }
        // The stroke is rendered once and mixed 14 times, as rendering it inside the loop would
        // give the same samples at more cost.
        float[] roll = Instruments.Tom(98f, 0.18f, 0.2f, 0.05f, 141);
        for (int k = 0; k < 14; k++)
        {
            // The roll begins 0.55 s before the final chord and its last stroke lands 30 ms ahead
            // of it. The gain climbs from 0.12 to 0.38, which makes the crescendo.
            Synth.Mix(o, roll, Synth.Frames(beat * 3f - 0.55f + k * 0.04f), 0.12f + k * 0.02f);
        }
        Synth.Mix(o, Instruments.Tom(90f, 0.6f, 0.3f, 0.1f, 142), Synth.Frames(beat * 3f), 0.9f);
        Synth.Mix(o, Instruments.Cymbal(1.2f, 143), Synth.Frames(beat * 3f), 0.4f);
        Synth.Mix(o, Chime(Osc.Midi(96), 0.6f), Synth.Frames(beat * 3f), 0.4f);
        return Finish(o, 0f, 0f, 0.45f);
    }

    /// <summary>A soft tick for buttons.</summary>
    public static float[][] Click(string name)
    {
        _ = name;
        var o = new float[Synth.Frames(0.05f)];
        var ph = new Phasor(0);
        var n = new Noise(new SoundRandom(77));
        var bp = new Svf(4000f, 2f);
        for (int i = 0; i < o.Length; i++)
        {
            float t = T(i);
            // The tone drops from 2400 Hz towards 1500 Hz with a 4 ms time constant, and with the
            // shorter noise burst it reads as a tap rather than a beep.
            o[i] = Osc.Sine(ph.Tick(1500f + 900f * MathF.Exp(-t / 0.004f))) * Env.Perc(t, 0.0005f, 0.008f) + bp.Bp(n.White()) * Env.Perc(t, 0.0002f, 0.002f) * 0.5f;
        }
        return Finish(o, 0f, 0f, 0f, 0.7f);
    }

    /// <summary>Going back: two soft notes stepping down.</summary>
    public static float[][] Back(string name)
    {
        _ = name;
        var o = new float[Synth.Frames(0.3f)];
        Synth.Mix(o, Chime(Osc.Midi(88), 0.05f, 0.6f), 0, 0.8f);
        // The second note starts 70 ms after the first and five semitones lower, overlapping its
        // tail.
        Synth.Mix(o, Chime(Osc.Midi(83), 0.07f, 0.6f), Synth.Frames(0.07f), 0.8f);
        return Finish(o, 0f, 0f, 0.1f, 0.7f);
    }

    /// <summary>Not allowed: a low double buzz.</summary>
    public static float[][] Error(string name)
    {
        _ = name;
        var o = new float[Synth.Frames(0.32f)];
        for (int k = 0; k < 2; k++)
        {
            var b = new float[Synth.Frames(0.11f)];
            // Phasors and filter are created anew for each buzz, so both start from the same state
            // and sound identical.
            var ph = new Phasor(0);
            var ph2 = new Phasor(0);
            var lp = new Svf(1400f, 1.5f);
            for (int i = 0; i < b.Length; i++)
            {
                float t = T(i);
                // 233 Hz against 165 Hz is a ratio of about 1.41, close to a tritone, which makes
                // the buzz harsh. The window closes at 0.1 s, inside the 0.11 s buffer, so nothing
                // is cut.
                b[i] = lp.Lp(Osc.SquareBl(ph.Tick(165f), 165f / Synth.Rate, 0.5f) + Osc.SawBl(ph2.Tick(233f), 233f / Synth.Rate) * 0.4f) * Env.Window(t, 0.1f, 0.006f);
            }
            Synth.Mix(o, b, Synth.Frames(k * 0.15f), 0.8f);
        }
        return Finish(o, 0f, 0f, 0f, 0.7f);
    }

    /// <summary>Buying something: the register's "cha" (drawer and ratchet) and its "ching" (bells).</summary>
    public static float[][] Purchase(string name)
    {
        var r = SoundRandom.FromName(name);
        var o = new float[Synth.Frames(1.4f)];
        var n = new Noise(r.Fork());
        var bp = new Svf(2600f, 2.5f);
        var lp = new OnePole(3000f);
        for (int i = 0; i < Synth.Frames(0.2f); i++)
        {
            float t = T(i);
            float ratchet = 0f;
            for (int k = 0; k < 6; k++)
            {
                // Six clicks 18 ms apart, the last at 90 ms, make the ratchet. They only gate the
                // noise below, so all share one band-passed colour.
                ratchet += Env.Perc(t - k * 0.018f, 0.0003f, 0.003f);
            }
            float slide = lp.Lp(n.White()) * Env.Window(t, 0.16f, 0.03f) * 0.3f;
            o[i] += bp.Bp(n.White()) * ratchet * 0.9f + slide;
        }
        // Metal advances r through the reference, so the notes of the small bells further down
        // depend on this call coming first.
        Synth.Mix(o, Instruments.Metal(ref r, 900f, 5, 0.06f, 2.5f), Synth.Frames(0.12f), 0.3f);
        float[] ding1 = Instruments.Bell(Osc.Midi(100), 0.6f, 2.76f, 1.4f);
        float[] ding2 = Instruments.Bell(Osc.Midi(105), 0.7f, 2.76f, 1.2f);
        Synth.Mix(o, ding1, Synth.Frames(0.2f), 0.6f);
        // The second bell enters 15 ms after the first, close enough to merge into one "ching" but
        // with a wider attack.
        Synth.Mix(o, ding2, Synth.Frames(0.215f), 0.5f);
        for (int k = 0; k < 8; k++)
        {
            Synth.Mix(o, Instruments.Bell(Osc.Midi(100 + r.Range(0, 10)), 0.1f, 3.1f, 0.8f), Synth.Frames(0.25f + k * 0.05f), 0.12f);
        }
        return Finish(o, 0f, 0f, 0.3f);
    }
}
