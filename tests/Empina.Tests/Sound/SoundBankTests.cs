/*
 * Checks the generated sounds by measuring their samples instead of listening to them. The
 * GeneratedBank fixture renders the bank once, and xUnit hands that same bank to the constructor
 * for each test, so the tests must leave its clips unchanged. Theories take their names from
 * SoundCatalog and fetch clips through bank.Get, then SoundAnalysis turns them into levels, pitch
 * or rhythm for comparison with limits. Tests of bad recipes build their own definitions or bank,
 * which keeps the shared one out of it.
 */
using System.Reflection;
using Empina.Content.Procedural.Sound;
using Empina.Platform.Audio;
using Xunit;

namespace Empina.Tests.Sound;

/// <summary>The whole bank, made once for the class.</summary>
public sealed class GeneratedBank
{
    public GeneratedBank()
    {
        Bank = new SoundBank();
        Bank.LoadAll();
    }

    public readonly SoundBank Bank;
}

public class SoundBankTests : IClassFixture<GeneratedBank>
{
    private readonly SoundBank bank;

    public SoundBankTests(GeneratedBank fixture)
    {
        bank = fixture.Bank;
    }

    /// <summary>
    /// Rows are built from the catalog, so a newly added recipe is tested without touching this
    /// class; its Loop flag decides which of the next two lists it joins.
    /// </summary>
    public static IEnumerable<object[]> AllNames() => SoundCatalog.All.Select(d => new object[] { d.Name });

    public static IEnumerable<object[]> LoopNames() => SoundCatalog.All.Where(d => d.Loop).Select(d => new object[] { d.Name });

    public static IEnumerable<object[]> OneShotNames() => SoundCatalog.All.Where(d => !d.Loop).Select(d => new object[] { d.Name });

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_finite_in_range_and_free_of_offset(string name)
    {
        AudioClip c = bank.Get(name);
        Assert.Equal(name, c.Name);
        Assert.Equal(Synth.Rate, c.SampleRate);
        Assert.InRange(c.Channels, 1, 2);
        Assert.All(c.Samples, s => Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f));
        // Channels are measured one at a time, because a silent channel or opposite offsets could
        // be hidden in a mix.
        for (int ch = 0; ch < c.Channels; ch++)
        {
            float[] x = SoundAnalysis.Channel(c, ch);
            Assert.True(SoundAnalysis.Rms(x) > 0.02, $"{name} channel {ch} is nearly silent");
            Assert.True(Math.Abs(SoundAnalysis.Mean(x)) < 0.005, $"{name} channel {ch} carries an offset of {SoundAnalysis.Mean(x)}");
        }
        // Samples holds the channels interleaved, so this is the loudest value in either of them.
        float peak = c.Samples.Max(MathF.Abs);
        Assert.True(peak > 0.3f, $"{name} peaks at only {peak}");
        if (c.Channels == 2)
        {
            // A stereo clip earns its second channel: the sides differ.
            float[] l = SoundAnalysis.Channel(c, 0), r = SoundAnalysis.Channel(c, 1);
            // Half the difference of the channels is zero when they are equal. With a left level
            // of 0.2 RMS, the side must exceed 0.01 to pass.
            float[] side = l.Zip(r, (a, b) => (a - b) * 0.5f).ToArray();
            Assert.True(SoundAnalysis.Rms(side) > SoundAnalysis.Rms(l) * 0.05, $"{name} is mono in two channels");
        }
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Looping_clips_join_their_end_to_their_start_without_a_click(string name)
    {
        AudioClip c = bank.Get(name);
        Assert.InRange(c.Length, 1f, 32f);
        for (int ch = 0; ch < c.Channels; ch++)
        {
            float[] x = SoundAnalysis.Channel(c, ch);
            // When the clip loops, x[0] plays straight after x[^1], so this is the step heard at
            // the seam. It is held against the 99.9% quantile of the inner steps, not their
            // maximum: of 1000 sorted steps index 998 is taken, which leaves out the single
            // largest. The 0.02 floor keeps very smooth clips from failing over a tiny step.
            float seam = MathF.Abs(x[^1] - x[0]);
            // The jump across the seam must be no larger than the clip's own ordinary steps.
            float ordinary = MathF.Max(0.02f, SoundAnalysis.StepQuantile(x, 0.999));
            Assert.True(seam <= ordinary, $"{name} channel {ch}: seam step {seam} against ordinary {ordinary}");
        }
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shots_start_and_end_quietly_and_stay_short(string name)
    {
        AudioClip c = bank.Get(name);
        Assert.InRange(c.Length, 0.03f, 6f);
        for (int ch = 0; ch < c.Channels; ch++)
        {
            float[] x = SoundAnalysis.Channel(c, ch);
            // A one-shot begins from silence and returns to it, so a first or last sample far from
            // zero would be heard as a click.
            Assert.True(MathF.Abs(x[0]) < 0.02f && MathF.Abs(x[^1]) < 0.02f, $"{name} starts at {x[0]} and ends at {x[^1]}");
        }
    }

    [Fact]
    public void Every_named_sound_has_a_recipe_and_every_recipe_a_name()
    {
        // IsLiteral keeps the const fields and drops static readonly ones. The cast expects each
        // public constant in SoundNames to be a string and throws otherwise.
        string[] constants = typeof(SoundNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToArray();
        string[] recipes = SoundCatalog.All.Select(d => d.Name).ToArray();
        // Duplicates are ruled out first; the sorted comparison then shows a name missing on
        // either side, whatever the order of declaration.
        Assert.Equal(recipes.Length, recipes.Distinct().Count());
        Assert.Equal(constants.OrderBy(n => n), recipes.OrderBy(n => n));
        Assert.All(SoundCatalog.All, d => Assert.False(string.IsNullOrWhiteSpace(d.Description)));
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        foreach (SoundDefinition d in SoundCatalog.All)
        {
            // Render is called directly because bank.Get would hand back the stored clip and
            // compare it with itself. No tolerance is allowed, so a recipe drawing on an unseeded
            // random source would fail.
            AudioClip again = SoundBank.Render(d);
            Assert.True(again.Samples.AsSpan().SequenceEqual(bank.Get(d.Name).Samples), $"{d.Name} differs between two renders");
        }
    }

    [Fact]
    public void An_unknown_name_answers_silence_and_a_warning()
    {
        using var log = Platform.LogCapture.Begin();
        AudioClip c = bank.Get("engine_rocket");
        // The second request must return the same object, and the single warning expected below
        // covers both requests.
        Assert.Same(c, bank.Get("engine_rocket"));
        Assert.All(c.Samples, s => Assert.Equal(0f, s));
        Assert.Equal(new[] { "Unknown sound 'engine_rocket'; a silent clip plays instead." }, log.Messages(Platform.LogLevel.Warning));
        // Answering with a silent clip must not make the name count as known afterwards.
        Assert.False(bank.Contains("engine_rocket"));
    }

    [Fact]
    public void A_failing_recipe_is_logged_and_answers_silence()
    {
        using var log = Platform.LogCapture.Begin();
        // The recipe's exception must not escape from Get; its message is expected in the logged
        // error instead.
        var broken = new SoundBank(new[] { new SoundDefinition("broken", "throws", false, () => throw new InvalidOperationException("boom")) });
        AudioClip c = broken.Get("broken");
        Assert.True(c.Samples.All(s => s == 0f));
        Assert.True(log.ContainsPart(Platform.LogLevel.Error, "The sound 'broken' could not be made (boom)"));
    }

    [Fact]
    public void Clips_are_cleaned_of_non_numbers_and_overs()
    {
        // A recipe returns one array per channel, so this is a mono clip of five samples. NaN and
        // infinity both become 0, while finite overs are clamped: 3 to 1 and -7 to -1.
        var def = new SoundDefinition("wild", "bad samples", false, () => new[] { new[] { float.NaN, 3f, -7f, float.PositiveInfinity, 0.5f } });
        AudioClip c = SoundBank.Render(def);
        Assert.Equal(new[] { 0f, 1f, -1f, 0f, 0.5f }, c.Samples);
    }

    [Fact]
    public void Registered_resources_load_the_bank_clips()
    {
        var folder = new Platform.ResourceFolder(null);
        bank.RegisterInto(folder);
        // Same, not Equal: the folder must hand out the bank's own clip object, not a second copy.
        Assert.Same(bank.Get(SoundNames.SirenWail), folder.Load<AudioClip>("Sounds/" + SoundNames.SirenWail));
    }

    [Fact]
    public void The_game_finds_its_sounds_in_the_resource_folder()
    {
        using var host = Content.EmpinaGame.CreateHeadless(new Platform.Hosting.HostOptions());
        AudioClip? clip = host.Engine.Resources.Load<AudioClip>("Sounds/" + SoundNames.Pickup);
        Assert.NotNull(clip);
        Assert.Equal(SoundNames.Pickup, clip!.Name);
        Assert.True(clip.Length > 0.1f);
    }

    // What each sound claims to be, heard through measurements.

    [Theory]
    [InlineData(SoundNames.SirenWail, 1.8, 1)]
    [InlineData(SoundNames.SirenYelp, 1.8, 5)]
    public void Sirens_sweep_up_and_down(string name, double minRatio, int minSweeps)
    {
        float[] x = SoundAnalysis.Mono(bank.Get(name));
        // Windows without a clear pitch come back as NaN and are dropped, since Math.Sign would
        // throw on them below. Neighbours in the array may therefore lie further apart in time
        // than one window.
        float[] pitch = SoundAnalysis.PitchTrack(x, 0.02f, 400f, 2000f).Where(float.IsFinite).ToArray();
        Assert.True(pitch.Length > 10);
        Assert.True(pitch.Max() / pitch.Min() >= minRatio, $"{name} spans {pitch.Min()}..{pitch.Max()} Hz");
        int turns = 0;
        int dir = 0;
        for (int i = 1; i < pitch.Length; i++)
        {
            int d = Math.Sign(pitch[i] - pitch[i - 1]);
            // Counts changes of direction. Equal pitches are skipped, and the first movement only
            // sets the direction: 600, 800, 800, 700, 900 gives up, flat, down, up, which is two
            // turns.
            if (d != 0 && d != dir)
            {
                turns += dir != 0 ? 1 : 0;
                dir = d;
            }
        }
        Assert.True(turns >= minSweeps, $"{name} turns {turns} times");
    }

    [Theory]
    [InlineData(SoundNames.MusicNormal, true)]
    [InlineData(SoundNames.MusicLast30, true)]
    [InlineData(SoundNames.MusicLast20, true)]
    [InlineData(SoundNames.MusicLast10, true)]
    [InlineData(SoundNames.MusicMenu, true)]
    [InlineData(SoundNames.MusicChristmas, true)]
    [InlineData(SoundNames.AmbienceHill, false)]
    [InlineData(SoundNames.AmbienceDowntown, false)]
    public void Music_has_a_steady_beat_and_ambience_does_not(string name, bool rhythmic)
    {
        var (period, strength) = SoundAnalysis.Beat(SoundAnalysis.Mono(bank.Get(name)), 0.3, 3.0);
        // The limits leave a gap on purpose: a strength from 0.2 to 0.3 fails as music and as
        // ambience alike.
        Assert.True(rhythmic ? strength > 0.3 : strength < 0.2, $"{name}: repeats at {period:F3} s, {strength:F2} strong");
    }

    [Fact]
    public void The_delivery_music_quickens_as_time_runs_out()
    {
        // The bar is the strongest repetition of a looping groove.
        double[] bars = new[] { SoundNames.MusicNormal, SoundNames.MusicLast30, SoundNames.MusicLast20, SoundNames.MusicLast10 }
            .Select(n => SoundAnalysis.Beat(SoundAnalysis.Mono(bank.Get(n)), 1.2, 2.2).period).ToArray();
        for (int i = 1; i < bars.Length; i++)
        {
            // Each bar must be more than 3% shorter than the one before: after 2.0 s the next has
            // to be under 1.94 s. The lag limits of 1.2 to 2.2 s above keep shorter repetitions,
            // such as single beats, out of the comparison.
            Assert.True(bars[i] < bars[i - 1] * 0.97, "bar lengths " + string.Join(", ", bars.Select(p => p.ToString("F3"))));
        }
    }

    [Theory]
    [InlineData(SoundNames.EngineSingle)]
    [InlineData(SoundNames.EngineSport)]
    [InlineData(SoundNames.EngineTwoStroke)]
    [InlineData(SoundNames.EngineScooter)]
    public void Engines_pulse_with_harmonics_and_stay_above_the_rumble_floor_when_pitched_down(string name)
    {
        float[] x = SoundAnalysis.Mono(bank.Get(name));
        // A firing engine repeats itself: a strong autocorrelation peak in the firing range.
        float[] pitch = SoundAnalysis.PitchTrack(x, 0.1f, 15f, 700f);
        // At least four windows in five need a pitch. The slowest rate searched, 15 Hz, has a
        // period of about 0.067 s, so a 0.1 s window still holds a whole cycle.
        Assert.True(pitch.Count(float.IsFinite) >= pitch.Length * 0.8, $"{name} is not periodic enough");
        // Harmonics: real energy well above the firing rate, so pitching to 0.5 still sounds.
        double low = SoundAnalysis.BandEnergy(x, 20f, 200f);
        // Played at half pitch, this band moves to 200-1500 Hz, which is the part that keeps the
        // engine audible.
        double mid = SoundAnalysis.BandEnergy(x, 400f, 3000f);
        Assert.True(mid > low * 0.02, $"{name}: {mid:E2} in 400-3000 Hz against {low:E2} below 200 Hz");
    }

    [Fact]
    public void The_single_thumps_lower_than_the_sport_four_screams()
    {
        // Averages only the windows that have a pitch. Average throws on an empty sequence, so a
        // clip with no periodic window fails the test too.
        static double Firing(float[] x) => SoundAnalysis.PitchTrack(x, 0.1f, 15f, 700f).Where(float.IsFinite).Average();
        double single = Firing(SoundAnalysis.Mono(bank.Get(SoundNames.EngineSingle)));
        double sport = Firing(SoundAnalysis.Mono(bank.Get(SoundNames.EngineSport)));
        // A ratio, not fixed pitches: a single at 60 Hz needs the sport engine above 90 Hz.
        Assert.True(single * 1.5 < sport, $"single {single:F0} Hz, sport {sport:F0} Hz");
    }
}
