namespace Empina.Platform.Rendering;

/// <summary>
/// A texture's smaller levels made on the processor, each from the one above by averaging blocks of
/// 2×2 pixels (the last row or column of an odd size folds into its neighbour), down to 1×1. Handed to
/// the driver with the picture in one call, they spare it making them itself, which a software
/// renderer does slowly, most of all the first time and for sizes that are not powers of two.
/// </summary>
public static class MipChain
{
    /// <summary>The number of levels of a texture of this size, the full picture included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return levels;
    }

    /// <summary>Every level one after the other, the full picture first (rows from the bottom, as given).</summary>
    public static Color32[] Build(Color32[] pixels, int width, int height)
    {
        if (width < 1 || height < 1 || pixels.Length < width * height)
        {
            throw new ArgumentException("The pixels do not fill a texture of that size.");
        }
        int total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h;
            if (w == 1 && h == 1)
            {
                break;
            }
        }
        var chain = new Color32[total];
        Array.Copy(pixels, chain, width * height);
        int src = 0, pw = width, ph = height;
        int dst = width * height;
        while (pw > 1 || ph > 1)
        {
            int w = Math.Max(1, pw / 2), h = Math.Max(1, ph / 2);
            for (int y = 0; y < h; y++)
            {
                // An odd last row or column joins the block before it: no pixel of the level above is lost.
                int y0 = Math.Min(ph - 1, y * 2);
                int y1 = y == h - 1 ? ph - 1 : Math.Min(ph - 1, y * 2 + 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(pw - 1, x * 2);
                    int x1 = x == w - 1 ? pw - 1 : Math.Min(pw - 1, x * 2 + 1);
                    int r = 0, g = 0, b = 0, a = 0, n = 0;
                    for (int yy = y0; yy <= y1; yy++)
                    {
                        int row = src + yy * pw;
                        for (int xx = x0; xx <= x1; xx++)
                        {
                            Color32 c = chain[row + xx];
                            r += c.R;
                            g += c.G;
                            b += c.B;
                            a += c.A;
                            n++;
                        }
                    }
                    int half = n / 2;
                    chain[dst + y * w + x] = new Color32((byte)((r + half) / n), (byte)((g + half) / n), (byte)((b + half) / n), (byte)((a + half) / n));
                }
            }
            src = dst;
            dst += w * h;
            pw = w;
            ph = h;
        }
        return chain;
    }
}
