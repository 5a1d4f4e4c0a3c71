using Empina.Content.Procedural;
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>
/// The game's 5×7 capitals (<see cref="PixelFont"/>) laid out for shop signs. Each glyph cell is 5
/// columns wide and 10 rows tall: two rows above the capitals for accents, seven for the capital, one
/// below for the cedilla. Lower-case letters are drawn as capitals; accented capitals are their base letter with
/// the accent on top. Characters the font lacks draw as a small box, so a missing glyph shows.
/// </summary>
public static class SignFont
{
    public const int GlyphWidth = PixelFont.Width;
    public const int CapHeight = PixelFont.Height;
    public const int CellHeight = 10;

    /// <summary>Pixels between letters.</summary>
    public const int Spacing = 1;

    /// <summary>Two rows drawn above the capital (row 0 the higher).</summary>
    private static readonly Dictionary<char, string[]> Accents = new()
    {
        ['´'] = new[] { "...#.", "..#.." },
        ['`'] = new[] { ".#...", "..#.." },
        ['^'] = new[] { "..#..", ".#.#." },
        ['~'] = new[] { ".#.#.", "#.#.." },
    };

    private static readonly Dictionary<char, (char baseChar, char accent)> Composed = new()
    {
        ['Á'] = ('A', '´'),
        ['À'] = ('A', '`'),
        ['Â'] = ('A', '^'),
        ['Ã'] = ('A', '~'),
        ['É'] = ('E', '´'),
        ['Ê'] = ('E', '^'),
        ['Í'] = ('I', '´'),
        ['Ó'] = ('O', '´'),
        ['Ô'] = ('O', '^'),
        ['Õ'] = ('O', '~'),
        ['Ú'] = ('U', '´'),
        ['Ñ'] = ('N', '~'),
    };

    /// <summary>Whether the font draws this character (after upper-casing) with a real glyph.</summary>
    public static bool HasGlyph(char c)
    {
        c = char.ToUpperInvariant(c);
        return PixelFont.Has(c) || Composed.ContainsKey(c) || c == 'Ç';
    }

    /// <summary>Width in pixels of a text at scale 1.</summary>
    public static int MeasureWidth(string text) =>
        text.Length == 0 ? 0 : text.Length * (GlyphWidth + Spacing) - Spacing;

    /// <summary>
    /// The lit cells of one character's cell, as (column, row) with row 0 the top of the cell
    /// (rows 0–1 accents, 2–8 the capital, 9 the cedilla).
    /// </summary>
    public static IEnumerable<(int x, int y)> Cells(char c)
    {
        c = char.ToUpperInvariant(c);
        string[]? rows;
        string[]? accent = null;
        bool cedilla = false;
        if (Composed.TryGetValue(c, out (char baseChar, char accent) comp))
        {
            rows = PixelFont.Rows(comp.baseChar)!;
            accent = Accents[comp.accent];
        }
        else if (c == 'Ç')
        {
            rows = PixelFont.Rows('C')!;
            cedilla = true;
        }
        else if ((rows = PixelFont.Rows(c)) == null)
        {
            rows = new[] { "#####", "#...#", "#...#", "#...#", "#...#", "#...#", "#####" };
        }
        if (accent != null)
        {
            for (int y = 0; y < 2; y++)
            {
                for (int x = 0; x < GlyphWidth; x++)
                {
                    if (accent[y][x] == '#')
                    {
                        yield return (x, y);
                    }
                }
            }
        }
        for (int y = 0; y < CapHeight; y++)
        {
            for (int x = 0; x < GlyphWidth; x++)
            {
                if (rows[y][x] == '#')
                {
                    yield return (x, y + 2);
                }
            }
        }
        if (cedilla)
        {
            yield return (2, 9);
        }
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its capital baseline's top-left at pixel (x, topY) — texture rows
    /// count upward, so the text goes down from <paramref name="topY"/> — each font pixel a
    /// <paramref name="scale"/>×<paramref name="scale"/> block. Pixels outside the texture are skipped.
    /// </summary>
    public static void DrawText(Texture2D tex, string text, int x, int topY, int scale, Color32 color)
    {
        int cx = x;
        foreach (char ch in text)
        {
            foreach ((int gx, int gy) in Cells(ch))
            {
                // Row 2 of the cell is the top of the capital.
                int py = topY - (gy - 2) * scale;
                for (int sy = 0; sy < scale; sy++)
                {
                    for (int sx = 0; sx < scale; sx++)
                    {
                        tex.SetPixel(cx + gx * scale + sx, py - sy, color);
                    }
                }
            }
            cx += (GlyphWidth + Spacing) * scale;
        }
    }

    /// <summary>Draws a text centred in a pixel rectangle, as large as fits (at least scale 1).</summary>
    public static void DrawTextCentered(Texture2D tex, string text, int rx, int ry, int rw, int rh, Color32 color, Color32? shadow = null)
    {
        int w = Math.Max(1, MeasureWidth(text));
        int scale = Math.Max(1, Math.Min(rw / w, rh / CellHeight));
        int tw = w * scale;
        int x = rx + (rw - tw) / 2;
        int top = ry + rh - (rh - CapHeight * scale) / 2 - 1;
        if (shadow.HasValue)
        {
            DrawText(tex, text, x + Math.Max(1, scale / 2), top - Math.Max(1, scale / 2), scale, shadow.Value);
        }
        DrawText(tex, text, x, top, scale, color);
    }
}
