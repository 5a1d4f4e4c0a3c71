/*
 * Tests the drawn interface art by reading pixels from the sprites that UiArt hands out. Ink
 * reduces a sprite to how much of its cell is covered and where the weight sits, which the icon
 * and letter tests hold to ranges. The uniqueness test instead turns each icon into a coarse bit
 * pattern and looks for twins.
 */
using System.Numerics;
using Empina.Content.Screens;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Screens;

public class UiArtTests
{
    private static (float coverage, Vector2 centroid) Ink(Sprite s)
    {
        Texture2D t = s.Texture;
        float sum = 0f;
        Vector2 c = Vector2.Zero;
        int x0 = (int)s.Rect.X, y0 = (int)s.Rect.Y, w = (int)s.Rect.Z, h = (int)s.Rect.W;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                float a = t.GetPixel(x, y).A / 255f;
                sum += a;
                c += new Vector2(x - x0 + 0.5f, y - y0 + 0.5f) * a;
            }
        }
        // Both results are fractions of the cell: a fully opaque cell gives coverage 1 and
        // centroid (0.5, 0.5). An empty one has no weight to divide by, so its centroid is set to
        // zero.
        return (sum / (w * h), sum > 0f ? c / sum / new Vector2(w, h) : Vector2.Zero);
    }

    public static IEnumerable<object[]> Icons() => Enum.GetValues<Icon>().Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Icons))]
    public void Every_icon_is_a_visible_shape_near_the_middle_of_its_cell(Icon icon)
    {
        (float coverage, Vector2 centroid) = Ink(UiArt.Of(icon));
        Assert.InRange(coverage, 0.04f, 0.7f);
        Assert.InRange(centroid.X, 0.3f, 0.7f);
        Assert.InRange(centroid.Y, 0.3f, 0.7f);
    }

    [Fact]
    public void Icons_are_all_different_pictures()
    {
        var seen = new Dictionary<string, Icon>();
        foreach (Icon icon in Enum.GetValues<Icon>())
        {
            Sprite s = UiArt.Of(icon);
            var bits = new System.Text.StringBuilder();
            for (int y = 0; y < 16; y++)
            {
                for (int x = 0; x < 16; x++)
                {
                    // Samples at 4, 12 and so on up to 124 from the cell's corner, so 256 bits
                    // span a 128-pixel square. Alpha of 128 or more counts as ink.
                    bits.Append(s.Texture.GetPixel((int)s.Rect.X + x * 8 + 4, (int)s.Rect.Y + y * 8 + 4).A > 127 ? '1' : '0');
                }
            }
            Assert.False(seen.TryGetValue(bits.ToString(), out Icon twin), $"{icon} looks the same as {twin}");
            seen[bits.ToString()] = icon;
        }
        // Reached only when no two icons matched, and writes the atlas only if a shot folder is
        // set.
        if (Png.ShotFolder is string folder)
        {
            Png.Write(UiArt.Atlas, Path.Combine(folder, "ui-atlas.png"), new Color32(40, 44, 90, 255));
        }
    }

    [Theory]
    [InlineData('G')]
    [InlineData('R')]
    [InlineData('A')]
    [InlineData('U')]
    [InlineData('O')]
    [InlineData('V')]
    [InlineData('_')]
    public void The_collectable_letters_have_tiles(char letter)
    {
        Sprite? s = UiArt.Letter(letter);
        Assert.NotNull(s);
        Assert.InRange(Ink(s!).coverage, 0.03f, 0.6f);
    }

    [Fact]
    public void A_letter_without_a_drawing_has_no_tile() => Assert.Null(UiArt.Letter('#'));
}
