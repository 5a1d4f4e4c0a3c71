/*
 * Checks the pictures that Icons draws by reading pixels back from the textures: paint cards, the
 * silhouette teaser and licence plates. There are no stored reference pictures; the tests look for
 * traits such as a clear corner, a close match of colour or a count of dark pixels. The card
 * theory takes its cases from the ids in Paints.All, so a new paint there is covered without a
 * change here.
 */
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Procedural;

public class IconTests
{
    /// <summary>
    /// Takes fractions from 0 to 1. Scaling by size minus one makes 1 land on the last pixel
    /// instead of past it; on a 256 wide texture 0.5 gives column 127.
    /// </summary>
    private static Color Px(Texture2D t, float u, float v) => t.GetPixel((int)(u * (t.Width - 1)), (int)(v * (t.Height - 1))).ToColor();

    public static TheoryData<int> Variants()
    {
        var d = new TheoryData<int>();
        foreach (BikePaint p in Paints.All)
        {
            d.Add(p.Id);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_card_shows_the_variant_in_its_colours_on_a_rounded_card(int id)
    {
        BikePaint paint = Paints.Get(id);
        Texture2D t = Icons.Card(paint).Texture;
        Assert.Equal(256, t.Width);
        Assert.Equal(256, t.Height);
        Assert.Equal(0, t.GetPixel(0, 0).A);
        Assert.Equal(0, t.GetPixel(255, 255).A);
        // Compared at no decimals, so the centre must be opaque to the nearest whole step.
        Assert.Equal(255, Px(t, 0.5f, 0.5f).A * 255f, 0);
        int distinct = t.Pixels.Distinct().Count();
        Assert.True(distinct > 500, $"only {distinct} colours: nothing was drawn");
        // Some pixel of the picture shows the paint's main colour as lit by the sun.
        float best = t.Pixels.Min(p =>
        {
            Color c = p.ToColor();
            // The small offset keeps a black pixel from normalizing to NaN, which Min would return
            // as the smallest score.
            Vector3 a = Vector3.Normalize(new Vector3(c.R, c.G, c.B) + new Vector3(1e-3f));
            Vector3 b = Vector3.Normalize(new Vector3(paint.Primary.R, paint.Primary.G, paint.Primary.B) + new Vector3(1e-3f));
            return Vector3.Distance(a, b) + MathF.Abs(c.R + c.G + c.B - paint.Primary.R - paint.Primary.G - paint.Primary.B) * 0.2f;
        });
        Assert.True(best < 0.08f, $"the bike's main colour is missing from its card ({best})");
    }

    [Fact]
    public void Cards_are_drawn_once_and_come_out_the_same_when_drawn_again_from_scratch()
    {
        BikePaint p = Paints.Get(5);
        Sprite card = Icons.Card(p, 96);
        Assert.Same(card, Icons.Card(p, 96));
        // Another id misses every mesh and card cache: the bike is built and drawn anew.
        Sprite fresh = Icons.Card(p with { Id = 905 }, 96);
        Assert.NotSame(card, fresh);
        Assert.Equal(card.Texture.Pixels, fresh.Texture.Pixels);
    }

    [Fact]
    public void The_teaser_is_a_dark_silhouette_under_a_question_mark()
    {
        Texture2D t = Icons.Teaser(BikeModelKind.Chopper).Texture;
        // The height works out as 1 - (0.4 + 0.1596), about 0.44 of the picture.
        Color dot = Px(t, 0.5f, 1f - (0.4f + 0.42f * 0.38f) / 1f);
        Assert.True(dot.R > 0.9f && dot.G > 0.7f && dot.B < 0.4f, $"no yellow dot of the question mark: {dot}");
        int dark = t.Pixels.Count(p => p.A == 255 && p.R < 40 && p.G < 40 && p.B < 50);
        // Integer division makes this 2184 pixels, a thirtieth of a 256 by 256 picture.
        Assert.True(dark > 256 * 256 / 30, "no silhouette");
        // No paint shows: the silhouette hides the model's colours.
        Assert.DoesNotContain(t.Pixels, p => p.R > 120 && p.B > 120 && p.G < 80);
    }

    [Theory]
    [InlineData("EMP1A60")]
    [InlineData("abc-12")]
    [InlineData("@@@")]
    public void A_plate_has_the_blue_band_and_dark_letters_whatever_the_text(string text)
    {
        Texture2D t = Icons.LicencePlate(text);
        Color band = Px(t, 0.1f, 0.9f);
        Assert.True(band.B > 0.6f && band.R < 0.3f, $"band {band}");
        int ink = 0;
        // Counts only the lower 70 percent and skips a border of about eight pixels, so neither
        // the band sampled at 0.9 nor a dark rim can pass for letters.
        for (int y = 0; y < t.Height * 0.7f; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                Color c = t.GetPixel(x, y).ToColor();
                if (c.R < 0.2f && c.G < 0.2f && x > 8 && x < t.Width - 8 && y > 8)
                {
                    ink++;
                }
            }
        }
        Assert.True(ink > 200, "no registration letters");
    }
}
