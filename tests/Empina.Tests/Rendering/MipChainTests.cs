/*
 * Checks how MipChain builds the smaller copies of a texture: how many levels it makes, how they
 * lie in one array and how pixels are averaged. The levels follow each other in the returned
 * array, full size first, so a level starts at the summed sizes of those before it. The expected
 * numbers are worked out by hand from small images.
 */
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(128, 128, 8)]
    [InlineData(126, 125, 7)]
    [InlineData(128, 108, 8)]
    [InlineData(1, 5, 3)]
    [InlineData(512, 64, 10)]
    public void A_chain_goes_down_to_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        int expected = 0;
        // Halving rounds down but stops at 1, so a thin texture goes on shrinking along its longer
        // side: 1×5 gives 5 + 2 + 1 = 8 pixels.
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            expected += w * h;
        }
        Color32[] chain = MipChain.Build(new Color32[width * height], width, height);
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_blocks_of_the_one_above()
    {
        // 4×2: two blocks of 2×2, one of four shades of red, one of white and black.
        var px = new Color32[]
        {
            new(0, 0, 0, 255), new(100, 0, 0, 255), new(255, 255, 255, 255), new(0, 0, 0, 255),
            new(200, 0, 0, 255), new(100, 0, 0, 0), new(255, 255, 255, 255), new(0, 0, 0, 255),
        };
        Color32[] chain = MipChain.Build(px, 4, 2);
        Assert.Equal(8 + 2 + 1, chain.Length);
        Assert.Equal(px, chain[..8]);
        // Alpha does not weight the colour: red is (0 + 100 + 200 + 100) / 4 = 100 though one
        // pixel has alpha 0. Alpha itself is 765 / 4 = 191.25, kept as 191.
        Assert.Equal(new Color32(100, 0, 0, 191), chain[8]);
        // 510 / 4 = 127.5 goes up to 128.
        Assert.Equal(new Color32(128, 128, 128, 255), chain[9]);
        Assert.Equal(new Color32(114, 64, 64, 223), chain[10]);
    }

    [Fact]
    public void An_odd_last_column_folds_into_its_neighbour()
    {
        // 3×1 makes one pixel of all three: the third is not dropped.
        var px = new Color32[] { new(0, 0, 0, 255), new(0, 0, 0, 255), new(255, 90, 30, 255) };
        Color32[] chain = MipChain.Build(px, 3, 1);
        Assert.Equal(4, chain.Length);
        Assert.Equal(new Color32(85, 30, 10, 255), chain[3]);
    }

    [Fact]
    public void A_plain_texture_stays_plain_at_every_level()
    {
        var c = new Color32(12, 200, 77, 140);
        Color32[] px = Enumerable.Repeat(c, 126 * 125).ToArray();
        // The sides pass through 63×62 and 31×31, so even and odd halvings are both met; block
        // weights that did not sum to one would shift the colour.
        Assert.All(MipChain.Build(px, 126, 125), p => Assert.Equal(c, p));
    }

    [Fact]
    public void Pixels_short_of_the_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new Color32[5], 3, 2));
    }
}
