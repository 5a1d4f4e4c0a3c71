/*
 * Builds stereo songs from code: a song is a list of parts on a bar and 16th-step grid, each a
 * callback that places synthesised sounds into its own stereo stem. The song builders at the end
 * compute chord and tune data first, register parts that capture it, and then render; registering
 * makes no sound. Rendering runs the callbacks in parallel, sums the stems in registration order,
 * adds one shared reverb and masters the result. Callbacks run at the same time on several
 * threads, so they may only read the captured data and must write just to the track they are
 * given. Looping songs must pass the loop flag through every stage that has memory, or the seam
 * becomes audible.
 */
namespace Empina.Content.Procedural.Sound;

/// <summary>
/// A song under construction: a tempo on a 16-step bar grid and stereo tracks that are rendered in
/// parallel and mixed in a fixed order (so the result never depends on thread timing). A looping song
/// wraps every note's tail past the end onto the start, so it repeats without a seam.
/// </summary>
internal sealed class Song
{
    /// <summary>
    /// Order matters here: a part's position decides which random fork it gets and when its stem is
    /// summed, so inserting or moving a part can change the output of the ones after it.
    /// </summary>
    private readonly List<(string name, float gain, float reverbSend, Action<Track> play)> parts = new();

    /// <summary>
    /// The tail applies just to a song that does not loop. A looping song's buffer is exactly its
    /// bars long, because its tails wrap to the start instead of needing extra room.
    /// </summary>
    public Song(string name, float bpm, int bars, bool loop, float tailSeconds = 0f, float swing = 0f)
    {
        this.Name = name;
        this.Bpm = bpm;
        this.Bars = bars;
        this.Loop = loop;
        this.Swing = swing;
        // Bars are always four beats long. For example, 16 bars at 128 bpm give 16 * 4 * 60 / 128
        // = 30 seconds.
        LoopFrames = Synth.Frames(bars * 4 * 60f / bpm);
        Frames = loop ? LoopFrames : LoopFrames + Synth.Frames(tailSeconds);
    }

    public readonly string Name;
    public readonly float Bpm;
    public readonly int Bars;
    public readonly bool Loop;

    /// <summary>Fraction of a step by which the off 16ths are late (samba's lilt).</summary>
    public readonly float Swing;

    public readonly int LoopFrames;
    public readonly int Frames;

    /// <summary>
    /// A quarter of a beat: at 128 bpm, 60 / 128 / 4 = 0.117 seconds.
    /// </summary>
    public float StepSeconds => 60f / Bpm / 4f;

    /// <summary>Seconds at a bar and a (fractional) 16th step of it, with the swing applied.</summary>
    public float At(int bar, float step)
    {
        float s = bar * 16 + step;
        // Swing delays a step only when it is a whole odd number, within a small tolerance for
        // float error. With a swing of 0.12, step 3 of bar 1 becomes 16 + 3 + 0.12 = 19.12 steps,
        // while step 2 and a fractional step such as 9.5 stay where they are.
        if (Swing > 0f && MathF.Abs(step - MathF.Round(step)) < 1e-4f && ((int)MathF.Round(step) & 1) == 1)
        {
            s += Swing;
        }
        return s * StepSeconds;
    }

    /// <summary>
    /// Only records the part. The callback runs later, inside Render, on a worker thread, so
    /// whatever it captures must still hold the right values by then and must not change while
    /// rendering.
    /// </summary>
    public void Part(string partName, float gain, float reverbSend, Action<Track> play) => parts.Add((partName, gain, reverbSend, play));

    /// <summary>Renders the tracks, adds the room and masters the mix to a stereo pair.</summary>
    /// <param name="loudness">Target RMS of the master before the limiter; none normalises the peak instead.</param>
    public float[][] Render(float reverbSize = 0.55f, float reverbWet = 1f, float ceiling = 0.92f, float loudness = 0f)
    {
        var tracks = new Track[parts.Count];
        var seed = SoundRandom.FromName(Name);
        var seeds = new SoundRandom[parts.Count];
        // The forks are drawn here, one after another, and not inside the parallel loop. Each
        // part's random stream then depends on the song's name and the part's position, never on
        // which thread starts first.
        for (int i = 0; i < parts.Count; i++)
        {
            seeds[i] = seed.Fork();
        }
        // Each iteration writes only its own slot of the array, so no lock is needed. The call
        // returns once every part is done, which the mixing below relies on.
        Parallel.For(0, parts.Count, i =>
        {
            var t = new Track(this, seeds[i]);
            parts[i].play(t);
            tracks[i] = t;
        });
        var mix = new Stereo(Frames);
        var send = new Stereo(Frames);
        // Float addition gives slightly different results in a different order, so the stems are
        // summed in a plain loop rather than as the threads finish.
        for (int i = 0; i < tracks.Length; i++)
        {
            mix.Add(tracks[i].Stem, parts[i].gain);
            if (parts[i].reverbSend > 0f)
            {
                // The send is scaled by the part's gain as well, so changing a part's gain keeps
                // its balance of dry sound and room. A gain of 0.6 with a send of 0.35 feeds the
                // reverb at 0.21.
                send.Add(tracks[i].Stem, parts[i].gain * parts[i].reverbSend);
            }
        }
        // The dry signal is dropped because the mix already holds it; keeping it would add every
        // part with a send a second time. All parts share this one room, and for a loop its tail
        // is warmed from the end of the song.
        new Reverb(reverbSize, 0.5f, reverbWet).Process(send.L, send.R, Loop, keepDry: false);
        mix.Add(send);
        Synth.HighPass(mix.L, 28f, Loop);
        Synth.HighPass(mix.R, 28f, Loop);
        if (Loop)
        {
            Synth.RemoveDc(mix.L);
            Synth.RemoveDc(mix.R);
        }
        // A target loudness sets the average level, so songs of different density can be matched;
        // without one, only the highest peak sets the level.
        if (loudness > 0f)
        {
            // Squares both channels' RMS, averages them and takes the root, giving one figure for
            // the pair. Both channels then get the same factor, which keeps the stereo balance: an
            // RMS of 0.1 with a target of 0.215 scales both by 2.15.
            float rms = MathF.Sqrt((Synth.Rms(mix.L) * Synth.Rms(mix.L) + Synth.Rms(mix.R) * Synth.Rms(mix.R)) * 0.5f);
            // A silent mix has an RMS near zero, so it is left as it is instead of being divided
            // by it.
            if (rms > 1e-6f)
            {
                Synth.Scale(mix.L, loudness / rms);
                Synth.Scale(mix.R, loudness / rms);
            }
        }
        else
        {
            // The peak target of 1.05 lies above the ceilings used by the songs here (0.85 to
            // 0.92), so the limiter always has the loudest moments to work on. Passing both
            // channels in one call lets them share a gain.
            Synth.Normalize(1.05f, mix.L, mix.R);
        }
        // This has to follow the level stage, since scaling afterwards could push samples past the
        // ceiling again. The loop flag makes the look-ahead and the release continue across the
        // seam.
        Limiter.Process(mix.L, mix.R, ceiling, 0.15f, Loop);
        // Only a song that ends is faded. Fading a loop would put a dip in the level at every
        // repeat.
        if (!Loop)
        {
            Synth.FadeEnds(mix.L, 0.002f, 0.25f);
            Synth.FadeEnds(mix.R, 0.002f, 0.25f);
        }
        return new[] { mix.L, mix.R };
    }
}

/// <summary>One part of a song: notes and hits placed in time, panned, with a cache of repeated sounds.</summary>
internal sealed class Track
{
    /// <summary>
    /// Belongs to one track, and one thread runs that track's callback, so it needs no lock. The
    /// same key in two parts names two separate sounds.
    /// </summary>
    private readonly Dictionary<string, float[]> memo = new(StringComparer.Ordinal);

    /// <summary>
    /// The stem is as long as the whole song, so stems of one song can be summed frame by frame
    /// without any offset.
    /// </summary>
    public Track(Song song, SoundRandom rng)
    {
        this.Song = song;
        this.Rng = rng;
        Stem = new Stereo(song.Frames);
    }

    public readonly Song Song;
    public SoundRandom Rng;
    public readonly Stereo Stem;

    /// <summary>Places a sound at <paramref name="seconds"/>; a looping song wraps what passes its end.</summary>
    public void Play(float[] sound, float seconds, float gain = 1f, float pan = 0f)
    {
        // Rounds to the nearest frame, so a placement is off by half a frame at most.
        int at = (int)MathF.Round(seconds * Synth.Rate);
        Stem.Add(sound, at, gain, pan, Song.Loop);
    }

    /// <summary>
    /// The type of the second argument picks the overload. An int means a bar, so Play(kick, b, 14,
    /// 0.6f) is step 14 at gain 0.6; a float means seconds, so Play(kick, 0f, 1f) is time zero at
    /// gain 1. Dropping the "f" from a time silently turns it into a bar number and the gain into a
    /// step.
    /// </summary>
    public void Play(float[] sound, int bar, float step, float gain = 1f, float pan = 0f) => Play(sound, Song.At(bar, step), gain, pan);

    /// <summary>A sound rendered once per key and reused (drum hits, repeated plucks).</summary>
    public float[] Memo(string key, Func<float[]> make)
    {
        // The key must name everything that varies between calls within the part, such as pitch
        // and length, because a hit returns the first sound whatever the new callback would make.
        // The array is shared by all its uses, so callers must vary gain and pan when placing it
        // and not edit the samples.
        if (!memo.TryGetValue(key, out float[]? s))
        {
            s = make();
            memo[key] = s;
        }
        return s;
    }

    /// <summary>Seconds of a number of steps.</summary>
    public float Steps(float n) => n * Song.StepSeconds;
}

/// <summary>A chord: the bass root and the voicing above it (MIDI note numbers).</summary>
internal readonly record struct Chord(int Root, int[] Notes)
{
    public static Chord Of(int root, params int[] notes) => new(root, notes);

    /// <summary>
    /// Builds a new note array, so the shared chord tables stay untouched when a song shifts them.
    /// A shift of 2 turns root 36 into 38 and moves each voicing note by the same amount.
    /// </summary>
    public Chord Transposed(int semis) => new(Root + semis, Notes.Select(n => n + semis).ToArray());
}

/// <summary>A melody note: bar, 16th step, length in steps, MIDI note.</summary>
internal readonly record struct Note(int Bar, float Step, float Length, int Midi);

/// <summary>The game's music: the delivery song in four intensities, its ending, the menu and the Christmas event.</summary>
internal static class Music
{
    // The delivery song: a pagode turnaround (I–VI7–ii–V) for the verse, IV–III7–vi–V for the chorus.
    private static readonly Chord[] Verse =
    {
        Chord.Of(36, 64, 67, 71, 74),
        Chord.Of(33, 64, 67, 69, 73),
        Chord.Of(38, 65, 69, 72, 76),
        Chord.Of(31, 65, 69, 71, 76),
    };

    /// <summary>
    /// Four bars of harmony; an eight-bar section plays them twice.
    /// </summary>
    private static readonly Chord[] Chorus =
    {
        Chord.Of(41, 65, 69, 72, 76),
        Chord.Of(40, 64, 68, 71, 74),
        Chord.Of(33, 64, 67, 69, 72),
        Chord.Of(31, 65, 67, 71, 74),
    };

    /// <summary>
    /// One row per bar, with step and length in 16ths and the pitch before transposition. The last
    /// four rows repeat the first three and then close differently, so a short loop can use the
    /// second half alone and still sound complete.
    /// </summary>
    private static readonly (float step, float len, int midi)[][] VerseTune =
    {
        new[] { (0f, 2f, 76), (3f, 1f, 74), (4f, 2f, 76), (6f, 2f, 79), (10f, 2f, 76), (12f, 3f, 72) },
        new[] { (0f, 2f, 73), (3f, 1f, 76), (4f, 2f, 79), (6f, 3f, 81), (10f, 2f, 79), (12f, 2f, 76), (14f, 2f, 73) },
        new[] { (0f, 3f, 74), (3f, 1f, 77), (4f, 2f, 81), (6f, 2f, 84), (8f, 4f, 81), (12f, 2f, 77), (14f, 2f, 76) },
        new[] { (0f, 2f, 74), (2f, 2f, 71), (4f, 4f, 74), (8f, 2f, 77), (10f, 2f, 76), (12f, 4f, 74) },
        new[] { (0f, 2f, 76), (3f, 1f, 74), (4f, 2f, 76), (6f, 2f, 79), (10f, 2f, 76), (12f, 3f, 72) },
        new[] { (0f, 2f, 73), (3f, 1f, 76), (4f, 2f, 79), (6f, 3f, 81), (10f, 2f, 79), (12f, 2f, 76), (14f, 2f, 73) },
        new[] { (0f, 3f, 74), (3f, 1f, 77), (4f, 2f, 81), (6f, 2f, 84), (8f, 4f, 81), (12f, 2f, 77), (14f, 2f, 76) },
        new[] { (0f, 2f, 74), (2f, 2f, 77), (4f, 6f, 79) },
    };

    /// <summary>
    /// Laid out like the verse tune, with a different closing bar in each half.
    /// </summary>
    private static readonly (float step, float len, int midi)[][] ChorusTune =
    {
        new[] { (0f, 4f, 81), (4f, 2f, 79), (6f, 2f, 77), (8f, 6f, 76), (14f, 2f, 77) },
        new[] { (0f, 4f, 80), (4f, 2f, 76), (6f, 2f, 74), (8f, 6f, 71), (14f, 2f, 72) },
        new[] { (0f, 3f, 76), (3f, 3f, 79), (6f, 2f, 81), (8f, 4f, 84), (12f, 4f, 83) },
        new[] { (0f, 2f, 81), (2f, 2f, 79), (4f, 4f, 77), (8f, 4f, 74), (12f, 4f, 71) },
        new[] { (0f, 4f, 81), (4f, 2f, 79), (6f, 2f, 77), (8f, 6f, 76), (14f, 2f, 77) },
        new[] { (0f, 4f, 80), (4f, 2f, 76), (6f, 2f, 74), (8f, 6f, 71), (14f, 2f, 72) },
        new[] { (0f, 3f, 76), (3f, 3f, 79), (6f, 2f, 81), (8f, 4f, 84), (12f, 4f, 83) },
        new[] { (0f, 3f, 74), (4f, 2f, 71), (6f, 2f, 74), (8f, 2f, 77), (10f, 2f, 79), (12f, 2f, 77), (14f, 2f, 74) },
    };

    /// <summary>
    /// The delivery song. Intensity 0 is normal play (16 bars); 1, 2 and 3 are the last 30, 20 and 10
    /// seconds: faster, higher and busier 8-bar loops of the same tune.
    /// </summary>
    public static float[][] Delivery(string name, int intensity)
    {
        // Any value other than 0, 1 or 2 takes the last arm here and in the transposition below.
        // The loops come out at 30, 13.9, 12.8 and 11.7 seconds for intensities 0 to 3.
        float bpm = intensity switch { 0 => 128f, 1 => 138f, 2 => 150f, _ => 164f };
        int transpose = intensity switch { 0 or 1 => 0, 2 => 1, _ => 2 };
        int bars = intensity == 0 ? 16 : 8;
        var song = new Song(name, bpm, bars, loop: true, swing: 0.12f);
        // Bar plan: chords and tune per bar.
        var chords = new Chord[bars];
        var tune = new (float step, float len, int midi)[bars][];
        for (int b = 0; b < bars; b++)
        {
            // The chorus fills the second half in both forms: bars 8 to 15 of the long one, bars 4
            // to 7 of the short one.
            bool chorus = bars == 16 ? b >= 8 : b >= 4;
            // The long form walks through all eight tune rows of a section, while the short form
            // has four bars per section and takes rows 4 to 7. In the short form, bar 5 is the
            // chorus with chord 1 and tune row 5.
            int inSection = bars == 16 ? b % 8 : (b % 4) + 4;
            // Chords are transposed here, so the bass, cavaco and keys parts use them as they are.
            // The tune is copied untransposed, and the lead part adds the shift itself.
            chords[b] = (chorus ? Chorus : Verse)[b % 4].Transposed(transpose);
            tune[b] = (chorus ? ChorusTune : VerseTune)[inSection];
        }

        song.Part("kick", 1f, 0f, t =>
        {
            float[] kick = Instruments.Kick(46f, intensity >= 2 ? 0.24f : 0.3f, 165f, 0.3f, 1.8f);
            for (int b = 0; b < bars; b++)
            {
                foreach (int s in new[] { 0, 6, 10 })
                {
                    t.Play(kick, b, s, s == 0 ? 1f : 0.85f);
                }
                // Every second bar gets an extra, softer kick that pushes into the next one.
                if (intensity >= 1 && (b & 1) == 1)
                {
                    t.Play(kick, b, 14, 0.6f);
                }
            }
        });
        song.Part("tum", 0.55f, 0.1f, t =>
        {
            // The tamborzão's low hand drum between the kicks.
            float[] tum = Instruments.Tom(115f, 0.12f, 0.45f, 0.3f, 21);
            for (int b = 0; b < bars; b++)
            {
                t.Play(tum, b, 3, 0.9f, -0.2f);
                t.Play(tum, b, 13, 0.8f, -0.2f);
                if (intensity >= 1)
                {
                    t.Play(tum, b, 8, 0.5f, -0.2f);
                }
            }
        });
        song.Part("clap", 0.6f, 0.35f, t =>
        {
            float[] clap = Instruments.Clap(0.11f);
            float[] snare = Instruments.Snare(200f, 0.13f, 0.8f, 31);
            for (int b = 0; b < bars; b++)
            {
                t.Play(clap, b, 4, 1f, 0.1f);
                t.Play(clap, b, 12, 1f, 0.1f);
                t.Play(snare, b, 4, 0.5f, 0.1f);
                t.Play(snare, b, 12, 0.5f, 0.1f);
                // A soft pickup on the last 16th of every fourth bar leads into the next round of
                // chords.
                if (b % 4 == 3)
                {
                    t.Play(snare, b, 15, 0.35f, 0.15f);
                }
            }
            if (intensity >= 3)
            {
                // A rising roll into the loop's start.
                int last = bars - 1;
                // Two hits per step with rising gains, from 0.25 to 0.74 on the steps and 0.2 to
                // 0.62 between them. The half steps are never swung but the odd steps are, so the
                // roll keeps a slight lilt. It adds to the snares already placed in that bar.
                for (int s = 8; s < 16; s++)
                {
                    t.Play(snare, last, s, 0.25f + 0.07f * (s - 8), 0.1f);
                    t.Play(snare, last, s + 0.5f, 0.2f + 0.06f * (s - 8), 0.1f);
                }
            }
        });
        song.Part("hats", 0.32f, 0.1f, t =>
        {
            float[] closed = Instruments.Hat(0.03f, 41);
            float[] open = Instruments.Hat(0.16f, 42);
            float[] shaker = Instruments.Shaker(0.03f, 43);
            for (int b = 0; b < bars; b++)
            {
                for (int s = 0; s < 16; s++)
                {
                    // True for steps 2, 6, 10 and 14, the eighths between the beats. The beats
                    // themselves get no hat, only the shaker; odd 16ths get a quieter hat from
                    // intensity 1.
                    bool off8 = s % 4 == 2;
                    if (off8)
                    {
                        t.Play(intensity >= 2 && s == 14 ? open : closed, b, s, 0.9f, 0.35f);
                    }
                    else if (intensity >= 1 && (s & 1) == 1)
                    {
                        t.Play(closed, b, s, 0.45f, 0.35f);
                    }
                    t.Play(shaker, b, s, s % 4 == 0 ? 0.35f : s % 2 == 0 ? 0.55f : 0.25f, -0.45f);
                }
            }
        });
        if (intensity >= 1)
        {
            song.Part("tamborim", 0.4f, 0.2f, t =>
            {
                float[] hit = Instruments.Tom(620f, 0.05f, 0.7f, 0.1f, 51);
                int[] pattern = { 0, 2, 3, 5, 7, 8, 10, 11, 13, 15 };
                for (int b = 0; b < bars; b++)
                {
                    foreach (int s in pattern)
                    {
                        // The accents fall on the last 16th of each beat, just ahead of the next
                        // one, and these steps must stay in the pattern above to be heard.
                        bool accent = s == 3 || s == 7 || s == 11 || s == 15;
                        t.Play(hit, b, s, accent ? 1f : 0.5f, 0.55f);
                    }
                }
            });
        }
        if (intensity >= 2)
        {
            song.Part("surdo", 0.6f, 0.15f, t =>
            {
                float[] open = Instruments.Tom(72f, 0.35f, 0.25f, 0.15f, 61);
                float[] muted = Instruments.Tom(74f, 0.08f, 0.3f, 0.1f, 62);
                for (int b = 0; b < bars; b++)
                {
                    // The open, ringing drum lands on beats two and four, with the muted one
                    // marking one and three.
                    t.Play(muted, b, 0, 0.6f, 0f);
                    t.Play(open, b, 4, 1f, 0f);
                    t.Play(muted, b, 8, 0.6f, 0f);
                    t.Play(open, b, 12, 1f, 0f);
                }
            });
            song.Part("apito", 0.16f, 0.3f, t =>
            {
                float[] shortBlow = Instruments.Whistle(2650f, 0.07f, 30f, 71);
                float[] longBlow = Instruments.Whistle(2650f, 0.22f, 30f, 72);
                // Plays in even bars, while the cuica part answers in odd bars, so the two take
                // turns.
                for (int b = 0; b < bars; b += 2)
                {
                    t.Play(shortBlow, b, 0, 1f, -0.3f);
                    t.Play(shortBlow, b, 2, 1f, -0.3f);
                    t.Play(longBlow, b, 4, 1f, -0.3f);
                }
            });
        }
        if (intensity >= 3)
        {
            song.Part("clock", 0.3f, 0.1f, t =>
            {
                float[] tick = Instruments.Block(1750f, 0.02f, 81);
                float[] tock = Instruments.Block(1250f, 0.025f, 82);
                for (int b = 0; b < bars; b++)
                {
                    for (int beat = 0; beat < 4; beat++)
                    {
                        t.Play((beat & 1) == 0 ? tick : tock, b, beat * 4, 1f, 0.25f);
                    }
                }
            });
        }
        song.Part("bass", 0.75f, 0f, t =>
        {
            // The higher intensities add steps 8 and 14. The steps must stay in ascending order,
            // because each note's length comes from the distance to the next.
            float[] steps = intensity >= 2 ? new[] { 0f, 3f, 6f, 8f, 10f, 13f, 14f } : new[] { 0f, 3f, 6f, 10f, 13f };
            for (int b = 0; b < bars; b++)
            {
                int root = chords[b].Root;
                for (int k = 0; k < steps.Length; k++)
                {
                    float s = steps[k];
                    // The last note of a bar is measured to the bar line at step 16.
                    float next = k + 1 < steps.Length ? steps[k + 1] : 16f;
                    int midi = root;
                    // Comparing floats exactly is fine here, as the steps are whole-number
                    // literals. With root 36, step 10 plays the octave 48, step 13 the fifth 43
                    // and step 14 the minor seventh 46.
                    if (s == 10f)
                    {
                        midi = root + 12;
                    }
                    else if (s == 13f)
                    {
                        midi = root + 7;
                    }
                    else if (s == 14f)
                    {
                        midi = root + 10;
                    }
                    // Notes last at most three steps and sound for 85% of that, leaving a gap
                    // before the next. At 128 bpm a three-step note holds 3 * 0.117 * 0.85 = 0.30
                    // seconds.
                    float hold = t.Steps(MathF.Min(next - s, 3f)) * 0.85f;
                    float growl = intensity >= 2 ? 0.75f : 0.45f;
                    // Length is in the key because one pitch occurs with different holds. The
                    // growl is not, since it stays the same throughout the song.
                    float[] note = t.Memo($"b{midi}/{hold:F3}", () => Instruments.Bass(Osc.Midi(midi), hold, growl));
                    t.Play(note, b, s, s == 0f ? 1f : 0.85f);
                }
            }
        });
        song.Part("cavaco", 0.42f, 0.3f, t =>
        {
            // Cavaquinho strums: down on the beat, up off it; partido-alto accents.
            int[] strums = { 0, 3, 6, 8, 10, 13, 14 };
            for (int b = 0; b < bars; b++)
            {
                int[] notes = chords[b].Notes;
                foreach (int s in strums)
                {
                    bool up = (s & 1) == 1;
                    bool accent = s == 3 || s == 6 || s == 10 || s == 13;
                    for (int k = 0; k < notes.Length; k++)
                    {
                        // An up strum runs through the chord from its highest-placed note to its
                        // first, as a hand moving the other way would.
                        int midi = notes[up ? notes.Length - 1 - k : k];
                        float[] pl = t.Memo($"p{midi}", () => Instruments.Pluck(Osc.Midi(midi), 0.24f, 0.75f, 0.993f, (ulong)midi));
                        // Strings start 7 ms apart so the chord sounds strummed, not struck. Pan
                        // follows the order of striking, from -0.35 to 0.01 over four notes, so an
                        // up strum also swaps the notes' places. The spread is in seconds, hence
                        // the time overload.
                        t.Play(pl, t.Song.At(b, s) + k * 0.007f, (accent ? 0.9f : 0.6f) * (up ? 0.8f : 1f), -0.35f + k * 0.12f);
                    }
                }
            }
        });
        song.Part("keys", 0.16f, 0.5f, t =>
        {
            for (int b = 0; b < bars; b++)
            {
                foreach (int midi in chords[b].Notes)
                {
                    float hold = t.Steps(14);
                    // Sounds an octave below the written voicing, under the cavaco's register. The
                    // hold is constant, so the pitch alone is a sufficient key.
                    float[] ep = t.Memo($"e{midi}", () => Instruments.EPiano(Osc.Midi(midi - 12), hold, 0.6f));
                    t.Play(ep, b, 0, 0.8f, 0.3f);
                }
            }
        });
        song.Part("lead", intensity >= 2 ? 0.36f : 0.32f, 0.45f, t =>
        {
            for (int b = 0; b < bars; b++)
            {
                foreach (var (step, len, m) in tune[b])
                {
                    // The tune table is untransposed, so the shift is added here to match the
                    // chords.
                    int midi = m + transpose;
                    float hold = t.Steps(len) * 0.9f;
                    float bright = 0.45f + 0.15f * intensity;
                    float[] note = t.Memo($"l{midi}/{hold:F3}", () => Instruments.Lead(Osc.Midi(midi), hold, bright));
                    float at = t.Song.At(b, step);
                    t.Play(note, at, 1f, -0.05f);
                    // A dotted-eighth echo, panned across.
                    t.Play(note, at + t.Steps(3), 0.28f, 0.5f);
                    // The echoes are counted from the note's already swung start, so they keep its
                    // lilt. A note on step 14 repeats at steps 1 and 4 of the next bar, and in the
                    // last bar those wrap to the start of the loop.
                    t.Play(note, at + t.Steps(6), 0.12f, -0.5f);
                    if (intensity >= 3)
                    {
                        // Needs its own key prefix, because it has the same pitch number and hold
                        // as the main note but is rendered an octave higher with other settings.
                        float[] octave = t.Memo($"o{midi}/{hold:F3}", () => Instruments.Lead(Osc.Midi(midi + 12), hold, 0.3f, 0.01f, 0.5f));
                        t.Play(octave, at, 0.35f, 0.15f);
                    }
                }
            }
        });
        song.Part("cuica", 0.22f, 0.3f, t =>
        {
            float[] up = Instruments.Cuica(420f, 820f, 0.16f, 91);
            float[] down = Instruments.Cuica(800f, 380f, 0.22f, 92);
            for (int b = 1; b < bars; b += 2)
            {
                t.Play(up, b, 8, 1f, 0.45f);
                t.Play(down, b, 11, 0.9f, 0.45f);
            }
        });
        if (intensity >= 1)
        {
            song.Part("crash", 0.25f, 0.2f, t =>
            {
                float[] crash = Instruments.Cymbal(0.8f, 101);
                t.Play(crash, 0, 0, 1f, -0.3f);
                if (bars >= 8)
                {
                    // Bar 4 is where the chorus begins in the eight-bar loops.
                    t.Play(crash, 4, 0, 0.7f, 0.3f);
                }
            });
        }
        // A little louder at each step, as the tension rises.
        return song.Render(0.5f, 0.9f, 0.92f, 0.215f + 0.012f * intensity);
    }

    /// <summary>The ending: a brass stab, a falling chromatic line, a last hit and the room fading.</summary>
    public static float[][] End(string name)
    {
        // Two bars at 128 bpm last 3.75 seconds and the tail adds 1.8, leaving the last hit room
        // to die away. No swing is given, so bar positions and plain step counts agree.
        var song = new Song(name, 128f, 2, loop: false, tailSeconds: 1.8f);
        song.Part("brass", 0.5f, 0.5f, t =>
        {
            foreach (int midi in new[] { 55, 59, 62, 65 })
            {
                // Pan follows pitch around note 60, spreading the stab from -0.25 for the lowest
                // note to 0.25 for the highest.
                t.Play(Instruments.Brass(Osc.Midi(midi), 0.16f, 0.9f), 0f, 0.7f, (midi - 60) * 0.05f);
            }
            int[] fall = { 64, 63, 62 };
            // One note per beat, on steps 4, 8 and 12. The line carries on down to 61 with the
            // long note placed below at step 16, where the drums and the bass also land.
            for (int k = 0; k < fall.Length; k++)
            {
                t.Play(Instruments.Brass(Osc.Midi(fall[k]), 0.34f, 0.5f, 3f), t.Steps(4 + 4 * k), 0.9f, 0f);
            }
            t.Play(Instruments.Brass(Osc.Midi(61), 1.3f, 0.55f, 6f), t.Steps(16), 1f, 0f);
        });
        song.Part("drums", 0.8f, 0.25f, t =>
        {
            float[] kick = Instruments.Kick(46f, 0.35f);
            t.Play(kick, 0f, 1f);
            t.Play(Instruments.Cymbal(0.6f, 5), 0f, 0.35f, 0.3f);
            t.Play(Instruments.Tom(90f, 0.3f, 0.3f, 0.2f), t.Steps(16), 0.9f, -0.2f);
            t.Play(kick, t.Steps(16), 0.8f);
            t.Play(Instruments.Cymbal(1.2f, 6), t.Steps(16), 0.3f, -0.3f);
        });
        song.Part("bass", 0.7f, 0f, t =>
        {
            t.Play(Instruments.Bass(Osc.Midi(31), 0.15f, 0.6f), 0f, 1f);
            t.Play(Instruments.Bass(Osc.Midi(37), 1.2f, 0.3f), t.Steps(16), 1f);
        });
        // Enters one beat after the last hit, so it is heard over the fading chord.
        song.Part("cuica", 0.3f, 0.4f, t => t.Play(Instruments.Cuica(700f, 260f, 0.6f, 93), t.Steps(20), 1f, 0.4f));
        return song.Render(0.6f, 1.1f, 0.9f);
    }

    /// <summary>The menu: a calm bossa nova on nylon guitar, electric piano and vibraphone.</summary>
    public static float[][] Menu(string name)
    {
        Chord[] chords =
        {
            Chord.Of(36, 64, 67, 71, 74),
            Chord.Of(36, 64, 67, 71, 74),
            Chord.Of(38, 65, 69, 72, 76),
            Chord.Of(31, 65, 69, 71, 76),
            Chord.Of(40, 62, 67, 71, 74),
            Chord.Of(33, 61, 65, 67, 72),
            Chord.Of(38, 65, 69, 72, 76),
            Chord.Of(31, 65, 69, 71, 77),
        };
        // Each note carries its own bar number, unlike the other tunes, which are grouped in one
        // row per bar.
        var tune = new (int bar, float step, float len, int midi)[]
        {
            (0, 4, 6, 79), (0, 10, 4, 76), (1, 0, 8, 74), (1, 10, 4, 76),
            (2, 2, 6, 77), (2, 8, 6, 81), (3, 0, 10, 79),
            (4, 2, 4, 74), (4, 6, 4, 79), (4, 10, 6, 83), (5, 2, 10, 81),
            (6, 0, 6, 77), (6, 8, 6, 76), (7, 0, 6, 74), (7, 8, 8, 71),
        };
        var song = new Song(name, 86f, 8, loop: true, swing: 0.08f);
        song.Part("guitar", 0.55f, 0.35f, t =>
        {
            for (int b = 0; b < 8; b++)
            {
                Chord c = chords[b];
                // The thumb: root on one, fifth on three.
                float[] low = t.Memo($"r{c.Root}", () => Instruments.Pluck(Osc.Midi(c.Root + 12), 1.2f, 0.3f, 0.998f, (ulong)c.Root));
                // 19 semitones is an octave plus a fifth, matching the low note, which is also
                // raised an octave above the chord's root.
                float[] fifth = t.Memo($"f{c.Root}", () => Instruments.Pluck(Osc.Midi(c.Root + 19), 1.2f, 0.3f, 0.998f, (ulong)c.Root + 7));
                t.Play(low, b, 0, 0.9f, -0.1f);
                t.Play(fifth, b, 8, 0.75f, -0.1f);
                // The strumming pattern spans two bars: even bars start on the beat, odd bars hold
                // back until step 2.
                int[] comp = (b & 1) == 0 ? new[] { 0, 3, 6, 10, 13 } : new[] { 2, 6, 9, 12 };
                foreach (int s in comp)
                {
                    for (int k = 0; k < c.Notes.Length; k++)
                    {
                        int midi = c.Notes[k] - 12;
                        float[] pl = t.Memo($"c{midi}", () => Instruments.Pluck(Osc.Midi(midi), 0.42f, 0.35f, 0.996f, (ulong)midi + 100));
                        // Strings are 12 ms apart, a slower strum than the cavaquinho's, and sound
                        // an octave below the written chord so they stay clear of the electric
                        // piano.
                        t.Play(pl, t.Song.At(b, s) + k * 0.012f, 0.45f, -0.25f + k * 0.1f);
                    }
                }
            }
        });
        song.Part("keys", 0.2f, 0.6f, t =>
        {
            for (int b = 0; b < 8; b++)
            {
                foreach (int midi in chords[b].Notes)
                {
                    float hold = t.Steps(15);
                    float[] ep = t.Memo($"e{midi}", () => Instruments.EPiano(Osc.Midi(midi), hold, 0.45f));
                    t.Play(ep, b, 0, 0.7f, 0.35f);
                }
            }
        });
        song.Part("bass", 0.55f, 0f, t =>
        {
            for (int b = 0; b < 8; b++)
            {
                int root = chords[b].Root;
                // Keyed by sounding pitch, so the fifth of one chord can serve as the root of
                // another: 31 + 7 = 38 is also the root of bar 2. That works because root and
                // fifth are made with the same settings apart from pitch.
                t.Play(t.Memo($"b{root}", () => Instruments.Bass(Osc.Midi(root), t.Steps(5), 0.05f)), b, 0, 1f);
                t.Play(t.Memo($"b{root + 7}", () => Instruments.Bass(Osc.Midi(root + 7), t.Steps(5), 0.05f)), b, 8, 0.8f);
            }
        });
        song.Part("vibes", 0.3f, 0.7f, t =>
        {
            foreach (var (bar, step, len, midi) in tune)
            {
                // The note's length sets how long it rings, up to 1.4 seconds. At 86 bpm a
                // six-step note gets 1.05 seconds, and a ten-step one, at 1.74, is cut to the
                // limit.
                float decay = MathF.Min(1.4f, t.Steps(len));
                t.Play(Instruments.Bell(Osc.Midi(midi), decay, 4f, 0.8f, 5f), bar, step, 0.9f, 0.2f);
            }
        });
        song.Part("percussion", 0.25f, 0.25f, t =>
        {
            float[] rim = Instruments.Block(1900f, 0.015f, 111);
            float[] shaker = Instruments.Shaker(0.06f, 112);
            for (int b = 0; b < 8; b++)
            {
                // The rim pattern takes two bars to complete, three hits and then two, so the song
                // needs an even number of bars to loop on it.
                int[] clave = (b & 1) == 0 ? new[] { 0, 6, 12 } : new[] { 4, 10 };
                foreach (int s in clave)
                {
                    t.Play(rim, b, s, 0.6f, 0.3f);
                }
                for (int s = 0; s < 16; s += 2)
                {
                    t.Play(shaker, b, s, s % 4 == 0 ? 0.4f : 0.7f, -0.4f);
                }
            }
        });
        return song.Render(0.65f, 1.1f, 0.85f);
    }

    /// <summary>The Christmas event: sleigh bells, glockenspiel, pizzicato bass and a light beat.</summary>
    public static float[][] Christmas(string name)
    {
        Chord[] chords =
        {
            Chord.Of(43, 62, 67, 71, 74),
            Chord.Of(40, 64, 67, 71, 74),
            Chord.Of(36, 64, 67, 72, 76),
            Chord.Of(38, 62, 66, 69, 72),
            Chord.Of(43, 62, 67, 71, 74),
            Chord.Of(40, 64, 67, 71, 74),
            Chord.Of(45, 64, 67, 69, 72),
            Chord.Of(38, 62, 66, 69, 72),
        };
        // One row per bar, indexed together with the chords, so both need as many entries as the
        // song has bars.
        var tune = new (float step, float len, int midi)[][]
        {
            new[] { (0f, 2f, 74), (2f, 2f, 79), (4f, 4f, 83), (8f, 2f, 81), (10f, 2f, 79), (12f, 4f, 74) },
            new[] { (0f, 2f, 76), (2f, 2f, 79), (4f, 2f, 83), (6f, 2f, 86), (8f, 4f, 83), (12f, 4f, 79) },
            new[] { (0f, 4f, 84), (4f, 2f, 83), (6f, 2f, 81), (8f, 2f, 79), (10f, 2f, 76), (12f, 4f, 79) },
            new[] { (0f, 2f, 81), (2f, 2f, 78), (4f, 2f, 81), (6f, 2f, 84), (8f, 2f, 83), (10f, 2f, 81), (12f, 2f, 78), (14f, 2f, 74) },
            new[] { (0f, 2f, 74), (2f, 2f, 79), (4f, 4f, 83), (8f, 2f, 86), (10f, 2f, 83), (12f, 4f, 79) },
            new[] { (0f, 2f, 83), (2f, 2f, 79), (4f, 4f, 76), (8f, 2f, 79), (10f, 2f, 83), (12f, 4f, 88) },
            new[] { (0f, 2f, 84), (2f, 2f, 83), (4f, 2f, 81), (6f, 2f, 79), (8f, 4f, 76), (12f, 4f, 84) },
            new[] { (0f, 4f, 83), (4f, 2f, 81), (6f, 2f, 78), (8f, 2f, 81), (10f, 2f, 74), (12f, 2f, 78), (14f, 2f, 81) },
        };
        var song = new Song(name, 120f, 8, loop: true, swing: 0.1f);
        song.Part("bells", 0.3f, 0.25f, t =>
        {
            float[] shake = Instruments.SleighBells(0.12f, 121);
            float[] accent = Instruments.SleighBells(0.2f, 122);
            for (int b = 0; b < 8; b++)
            {
                for (int s = 0; s < 16; s += 2)
                {
                    bool back = s == 4 || s == 12;
                    t.Play(back ? accent : shake, b, s, back ? 1f : 0.55f, 0.4f);
                }
            }
        });
        song.Part("glock", 0.34f, 0.55f, t =>
        {
            for (int b = 0; b < 8; b++)
            {
                foreach (var (step, len, midi) in tune[b])
                {
                    // Bells ring for a fixed time whatever the written length, so pitch alone
                    // identifies the sound.
                    float[] n = t.Memo($"g{midi}", () => Instruments.Bell(Osc.Midi(midi), 0.5f, 3.5f, 1.4f));
                    t.Play(n, b, step, 0.9f, -0.15f);
                    t.Play(n, t.Song.At(b, step) + t.Steps(3), 0.22f, 0.5f);
                }
            }
        });
        song.Part("celesta", 0.2f, 0.4f, t =>
        {
            for (int b = 0; b < 8; b++)
            {
                // Chords fall on the eighths between the beats. These are even steps, so the swing
                // does not move them.
                foreach (int s in new[] { 2, 6, 10, 14 })
                {
                    foreach (int midi in chords[b].Notes)
                    {
                        float[] n = t.Memo($"c{midi}", () => Instruments.EPiano(Osc.Midi(midi), t.Steps(1.5f), 1.3f));
                        t.Play(n, b, s, 0.6f, 0.25f);
                    }
                }
            }
        });
        song.Part("bass", 0.6f, 0.1f, t =>
        {
            for (int b = 0; b < 8; b++)
            {
                int root = chords[b].Root;
                // Keyed by the chord's root, with a separate prefix for the fifth, which sounds
                // seven semitones above the number in its key.
                float[] r = t.Memo($"r{root}", () => Instruments.Pluck(Osc.Midi(root), 0.6f, 0.45f, 0.997f, (ulong)root));
                float[] f = t.Memo($"f{root}", () => Instruments.Pluck(Osc.Midi(root + 7), 0.6f, 0.45f, 0.997f, (ulong)root + 7));
                t.Play(r, b, 0, 1f);
                t.Play(f, b, 8, 0.85f);
                // A quieter synth bass doubles each pluck to give it body, placed at the same step
                // so the two are heard as one note.
                t.Play(t.Memo($"s{root}", () => Instruments.Bass(Osc.Midi(root), t.Steps(3), 0.1f)), b, 0, 0.6f);
                t.Play(t.Memo($"s{root + 7}", () => Instruments.Bass(Osc.Midi(root + 7), t.Steps(3), 0.1f)), b, 8, 0.5f);
            }
        });
        song.Part("drums", 0.55f, 0.2f, t =>
        {
            float[] kick = Instruments.Kick(55f, 0.22f, 140f, 0.15f, 1.2f);
            float[] snare = Instruments.Snare(210f, 0.1f, 0.6f, 131);
            for (int b = 0; b < 8; b++)
            {
                t.Play(kick, b, 0, 1f);
                t.Play(kick, b, 8, 0.8f);
                t.Play(snare, b, 4, 0.55f, 0.1f);
                t.Play(snare, b, 12, 0.55f, 0.1f);
            }
        });
        // With no loudness target, this song, like the menu and the ending, is levelled by its
        // peak; only the delivery song asks for a set RMS.
        return song.Render(0.6f, 1f, 0.88f);
    }
}
