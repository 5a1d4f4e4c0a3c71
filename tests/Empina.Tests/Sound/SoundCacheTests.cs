/*
 * Tests how SoundBank keeps rendered clips on disk: reuse, damage, version changes, unwritable
 * folders and leftover temporary files. The usual path is to let one bank write the folder, alter
 * a file there, then ask a new bank for the same sound and read its GeneratedCount,
 * LoadedFromCacheCount and log. A new bank is needed each time, since one that already holds the
 * clip would not show what the file does. Each test has its own folder and log capture, both
 * released in Dispose.
 */
using Empina.Content.Procedural.Sound;
using Empina.Platform;
using Empina.Platform.Audio;
using Xunit;

namespace Empina.Tests.Sound;

public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// Only a path at this point: tests rely on the folder being absent until a bank or the test
    /// itself creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "empina-sound-cache-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = LogCapture.Begin();

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Two small recipes stand in for the whole catalog, which keeps rendering short and makes the
    /// expected counts at most two.
    /// </summary>
    private static readonly SoundDefinition[] Recipes =
    {
        new("tone", "a second of A440, stereo", true, () =>
        {
            var l = new float[Synth.Rate];
            var r = new float[Synth.Rate];
            for (int i = 0; i < l.Length; i++)
            {
                l[i] = 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / Synth.Rate);
                // The right channel is the left one negated, so the two differ and the clip is
                // truly stereo.
                r[i] = -l[i];
            }
            return new[] { l, r };
        }),
        new("real", "one of the game's own", false, () => SoundCatalog.All.First(d => d.Name == SoundNames.UiPurchase).Render()),
    };

    /// <summary>
    /// Each call starts with no clips and zero counts over the same folder, so what it returns was
    /// either read from disk or rendered anew.
    /// </summary>
    private SoundBank Bank() => new(Recipes, folder);

    [Fact]
    public void A_second_bank_loads_what_the_first_made_exactly()
    {
        var first = Bank();
        AudioClip made = first.Get("real");
        first.Get("tone");
        Assert.Equal(2, first.GeneratedCount);
        Assert.True(File.Exists(Path.Combine(folder, "real.snd")));

        var second = Bank();
        second.LoadAll();
        // LoadAll covers both recipes; zero generated and two loaded proves that the files alone
        // supplied them.
        Assert.Equal(0, second.GeneratedCount);
        Assert.Equal(2, second.LoadedFromCacheCount);
        AudioClip loaded = second.Get("real");
        Assert.Equal(made.Channels, loaded.Channels);
        Assert.Equal(made.SampleRate, loaded.SampleRate);
        Assert.True(made.Samples.AsSpan().SequenceEqual(loaded.Samples));
        Assert.Equal(2, second.Get("tone").Channels);
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }

    public enum Damage
    {
        Truncated,
        FlippedSample,
        Garbage,
        Empty,
        WrongSound,
        HugeLength,
    }

    [Theory]
    [InlineData(Damage.Truncated, "wrong length")]
    [InlineData(Damage.FlippedSample, "checksum mismatch")]
    [InlineData(Damage.Garbage, "not a sound cache file")]
    [InlineData(Damage.Empty, "not a sound cache file")]
    [InlineData(Damage.WrongSound, "holds 'tone'")]
    [InlineData(Damage.HugeLength, "bad header")]
    public void A_damaged_file_is_made_again_with_a_warning_and_replaced(Damage damage, string reason)
    {
        AudioClip good = Bank().Get("real");
        string path = Path.Combine(folder, "real.snd");
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated:
                // The header stays whole, so the mismatch between the stated and the actual length
                // is what gives the file away.
                bytes = bytes[..(bytes.Length - 7)];
                break;
            case Damage.FlippedSample:
                // Flips one bit near the end. Length and header still agree, so only the checksum
                // can notice.
                bytes[bytes.Length - 1000] ^= 0x10;
                break;
            case Damage.Garbage:
                // The fixed seed gives the same garbage in each run, so the expected reason cannot
                // vary.
                new Random(3).NextBytes(bytes);
                break;
            case Damage.Empty:
                bytes = Array.Empty<byte>();
                break;
            case Damage.WrongSound:
                // Puts an intact file under the wrong name: its checks pass, and only the name
                // stored inside tells it apart.
                Bank().Get("tone");
                bytes = File.ReadAllBytes(Path.Combine(folder, "tone.snd"));
                break;
            case Damage.HugeLength:
                // The name's length field claims far more than the file holds.
                int nameLengthAt = 8 + 4 + BitConverter.ToInt32(bytes, 8);
                // The offset skips 8 bytes, the 4-byte length of the version key and the key
                // itself; a key of 10 bytes puts the name's length at 22.
                BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, nameLengthAt);
                break;
        }
        File.WriteAllBytes(path, bytes);
        // Drops messages from preparing the file, so those checked below come from reading the
        // damaged one.
        log.Clear();

        var bank = Bank();
        AudioClip again = bank.Get("real");
        Assert.Equal(1, bank.GeneratedCount);
        Assert.True(good.Samples.AsSpan().SequenceEqual(again.Samples));
        Assert.True(log.Contains(LogLevel.Warning, $"Sound cache file '{path}' is damaged ({reason}); making 'real' again."), string.Join("\n", log.Lines));

        // The file was written again, good this time.
        var third = Bank();
        third.Get("real");
        Assert.Equal(1, third.LoadedFromCacheCount);
    }

    [Fact]
    public void A_file_from_another_version_is_replaced_without_a_warning()
    {
        Bank().Get("tone");
        string path = Path.Combine(folder, "tone.snd");
        byte[] bytes = File.ReadAllBytes(path);
        // Changes one bit but not the key's length, so the header still parses and just the key
        // differs. That is reported as Info, not as damage.
        bytes[12] ^= 0x01; // a letter of the version key
        File.WriteAllBytes(path, bytes);
        log.Clear();

        var bank = Bank();
        bank.Get("tone");
        Assert.Equal(1, bank.GeneratedCount);
        Assert.Equal(0, log.Count(LogLevel.Warning));
        Assert.True(log.ContainsPart(LogLevel.Info, "is from another version; making 'tone' again."));
        // Only tone.snd was ever written here, so one clip is loaded and the other recipe is
        // rendered.
        Assert.Equal(1, Bank().LoadAllAndCountLoaded());
    }

    [Fact]
    public void An_unwritable_cache_folder_warns_once_and_still_plays()
    {
        // A plain file occupies the parent path, so creating "sub" below it fails whatever rights
        // the test runs with.
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            var bank = new SoundBank(Recipes, Path.Combine(folder, "sub"));
            bank.LoadAll();
            Assert.Equal(2, bank.GeneratedCount);
            Assert.Contains(bank.Get("tone").Samples, s => s != 0f);
            // Two clips fail to be stored, yet just one warning may appear.
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("cannot be written", StringComparison.Ordinal));
        }
        finally
        {
            // Dispose removes only a directory, so the file has to be deleted here.
            File.Delete(folder);
        }
    }

    [Fact]
    public void Leftovers_of_an_interrupted_write_are_cleaned_up_but_a_fresh_one_is_left_alone()
    {
        Directory.CreateDirectory(folder);
        string stale = Path.Combine(folder, "tone.snd.tmp-0123");
        string fresh = Path.Combine(folder, "real.snd.tmp-4567");
        File.WriteAllText(stale, "half");
        File.WriteAllText(fresh, "being written by another run");
        // An hour-old write time marks this one as abandoned; the other keeps its current time and
        // could still belong to a running process.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        Bank().Get("tone");
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void Without_a_cache_folder_nothing_is_written()
    {
        var bank = new SoundBank(Recipes);
        bank.Get("tone");
        Assert.False(Directory.Exists(folder));
        Assert.Equal(Path.Combine("data", SoundBank.CacheFolderName), SoundBank.ForDataFolder("data").CacheFolder);
        Assert.Null(SoundBank.ForDataFolder(null).CacheFolder);
    }
}

internal static class SoundBankTestExtensions
{
    /// <summary>
    /// Lets a test load all recipes and read the count in one expression; clips rendered because no
    /// usable file existed are not included.
    /// </summary>
    public static int LoadAllAndCountLoaded(this SoundBank bank)
    {
        bank.LoadAll();
        return bank.LoadedFromCacheCount;
    }
}
