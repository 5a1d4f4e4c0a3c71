/*
 * Exercises the picture cache on disk: an exact round trip, four kinds of damage, a file from
 * another version, a wrong size, and the card that Icons stores by itself. When a file cannot be
 * used, TryLoad returns null and the log tells why, so the tests check both the result and the
 * level and text of the message. Each test case has a folder and log capture of its own, set up
 * before any cache exists and cleared in Dispose.
 */
using Empina.Content.Procedural;
using Empina.Platform;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Procedural;

public sealed class PictureCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so the fresh Guid keeps cases from seeing each
    /// other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "empina-picture-cache-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    public PictureCacheTests()
    {
        Log.SetSinks(log);
    }

    public void Dispose()
    {
        // The data folder is a static setting; it is unset before the folder is deleted so that
        // later card drawing does not point at it.
        PictureCache.UseDataFolder(null);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    private static Texture2D Pattern(int w, int h)
    {
        var t = new Texture2D(w, h, "pattern");
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The channels vary differently with x and y, and alpha varies too, so swapped
                // axes, swapped channels or lost alpha would show. Values past 255 wrap: y = 20
                // gives 260, stored as 4.
                t.SetPixel(x, y, new Color32((byte)(x * 7), (byte)(y * 13), (byte)(x ^ y), (byte)(255 - x)));
            }
        }
        return t;
    }

    [Fact]
    public void A_saved_picture_comes_back_exactly()
    {
        var cache = new PictureCache(folder);
        Texture2D made = Pattern(37, 21);
        cache.Save("card_x", made);
        // Loaded through a second cache object, so the pixels have to come from the file.
        Texture2D? loaded = new PictureCache(folder).TryLoad("card_x", 37, 21);
        Assert.NotNull(loaded);
        Assert.Equal(made.Pixels, loaded.Pixels);
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("pixel", "checksum mismatch")]
    [InlineData("cut", "cut short or too long")]
    [InlineData("garbage", "not a picture cache file")]
    [InlineData("name", "holds another picture")]
    public void A_damaged_file_is_drawn_again_with_a_warning(string damage, string reason)
    {
        var cache = new PictureCache(folder);
        cache.Save("card_x", Pattern(16, 16));
        string path = cache.PathOf("card_x");
        byte[] data = File.ReadAllBytes(path);
        switch (damage)
        {
            case "pixel":
                // Flips one bit near the end and keeps the length, which leaves the checksum to
                // notice it.
                data[^5] ^= 0x40;
                break;
            case "cut":
                data = data[..^7];
                break;
            case "garbage":
                data = "not a picture at all"u8.ToArray();
                break;
            case "name":
                // The same bytes under another picture's name.
                File.Move(path, cache.PathOf("card_y"));
                path = cache.PathOf("card_y");
                break;
        }
        File.WriteAllBytes(path, data);
        string asked = damage == "name" ? "card_y" : "card_x";
        Assert.Null(cache.TryLoad(asked, 16, 16));
        Assert.True(log.Contains(LogLevel.Warning, $"Picture cache file '{path}' is damaged ({reason}); drawing '{asked}' again."), string.Join("\n", log.Lines));
    }

    [Fact]
    public void Another_builds_file_is_replaced_quietly_and_a_size_asked_for_must_match()
    {
        var cache = new PictureCache(folder);
        cache.Save("card_x", Pattern(8, 8));
        // The file is intact here; only the requested height differs, and that alone must refuse
        // it.
        Assert.Null(cache.TryLoad("card_x", 8, 9));
        Assert.True(log.ContainsPart(LogLevel.Warning, "(8x8 where 8x9 was asked for)"), string.Join("\n", log.Lines));

        string path = cache.PathOf("card_x");
        byte[] data = File.ReadAllBytes(path);
        // The version key follows the magic and its length: change one of its letters.
        data[8 + 4] ^= 0x01;
        File.WriteAllBytes(path, data);
        // The size mismatch above has already logged a warning, so the count is taken now and must
        // not grow: a file of another version is reported as Info.
        int warnings = log.Count(LogLevel.Warning);
        Assert.Null(cache.TryLoad("card_x", 8, 8));
        Assert.Equal(warnings, log.Count(LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Info, $"Picture cache file '{path}' is from another version; drawing 'card_x' again."), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_store_card_is_kept_as_it_is_shown()
    {
        // Must come before the card is drawn, because Icons.Card itself writes the file; nothing
        // here calls Save.
        PictureCache.UseDataFolder(folder);
        BikePaint paint = Paints.Get(2);
        Sprite card = Icons.Card(paint, 40);
        string name = Icons.CardCacheName(paint, 40);
        Texture2D? kept = PictureCache.Current!.TryLoad(name, 40, 40);
        Assert.NotNull(kept);
        Assert.Equal(card.Texture.Pixels, kept.Pixels);
        // If two paints shared a name, one would be shown with the other's stored card.
        Assert.NotEqual(name, Icons.CardCacheName(Paints.Get(3), 40));
    }
}
