using System.Buffers.Binary;
using System.Numerics;
using Raylib_cs;

namespace Empina.Platform.UI;

/// <summary>Size and placement of one glyph, in em (multiply by the font size in canvas units).</summary>
internal struct GlyphMetrics
{
    public int Codepoint;
    public float Advance;

    /// <summary>The drawn quad relative to the pen: x from the pen, y from the baseline (down positive).</summary>
    public float Qx;
    public float Qy;
    public float Qw;
    public float Qh;

    /// <summary>Where the glyph's distance field lies in the atlas, in atlas pixels.</summary>
    public int Ax;
    public int Ay;
    public int Aw;
    public int Ah;

    public bool Ink;
}

/// <summary>
/// One typeface: glyph metrics read from a TrueType file for a fixed list of code points, and a signed
/// distance field atlas built from them when something is first drawn. The built-in face (when the file is
/// missing) has rough metrics and is drawn with raylib's own font.
/// </summary>
public sealed class FontFace
{
    // Glyphs are rasterised with a line height of this many pixels and halved into the atlas.
    internal const int RasterLineHeight = 128;
    internal const int RasterPad = 12;
    internal const int AtlasScale = 2;

    /// <summary>Distance in atlas pixels from the edge at which the field saturates.</summary>
    internal const float AtlasSpread = RasterPad / (float)AtlasScale;

    private readonly int[] direct = new int[0x2200];
    private readonly Dictionary<int, int> others = new();
    private byte[][]? rasters;
    private int[]? rasterW;
    private int[]? rasterH;

    internal GlyphMetrics[] glyphs = Array.Empty<GlyphMetrics>();
    internal int fallbackGlyph = -1;
    internal int spaceGlyph = -1;

    /// <summary>Raster pixels per em.</summary>
    internal float rasterPxPerEm = 1f;

    public string Name { get; private set; } = "";

    /// <summary>The file it came from, or none for the built-in face.</summary>
    public string? Path { get; private set; }

    public bool IsBuiltIn => Path == null;

    /// <summary>Above the baseline, in em.</summary>
    public float Ascent { get; private set; } = 0.8f;

    /// <summary>Below the baseline, in em (positive).</summary>
    public float Descent { get; private set; } = 0.2f;

    public float LineGap { get; private set; }

    /// <summary>Distance between two baselines, in em.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    public int GlyphCount => glyphs.Length;

    /// <summary>The glyph for a code point, or the question mark when the face lacks it.</summary>
    internal int GlyphIndex(int cp)
    {
        if (cp >= 0 && cp < direct.Length)
        {
            int d = direct[cp] - 1;
            return d >= 0 ? d : fallbackGlyph;
        }
        return others.TryGetValue(cp, out int i) ? i : fallbackGlyph;
    }

    /// <summary>Whether the face has its own glyph for a code point.</summary>
    public bool HasGlyph(int cp) => cp >= 0 && cp < direct.Length ? direct[cp] > 0 : others.ContainsKey(cp);

    /// <summary>Advance of a code point at a font size in canvas units.</summary>
    public float Advance(int cp, float size)
    {
        int g = GlyphIndex(cp);
        return g < 0 ? 0.5f * size : glyphs[g].Advance * size;
    }

    /// <summary>Width of a single line of plain text at a font size.</summary>
    public float MeasureLine(string text, float size)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            w += Advance(cp, size);
        }
        return w;
    }

    /// <summary>The face with rough metrics used when no font file can be read.</summary>
    internal static FontFace BuiltIn(string faceName)
    {
        var f = new FontFace { Name = faceName, Ascent = 0.8f, Descent = 0.25f, LineGap = 0f };
        int[] cps = FontLibrary.CodePoints;
        f.glyphs = new GlyphMetrics[cps.Length];
        for (int i = 0; i < cps.Length; i++)
        {
            int cp = cps[i];
            f.glyphs[i] = new GlyphMetrics { Codepoint = cp, Advance = cp == ' ' || cp == 0xA0 ? 0.3f : 0.6f };
            f.Map(cp, i);
        }
        f.fallbackGlyph = f.GlyphIndex('?');
        f.spaceGlyph = f.GlyphIndex(' ');
        return f;
    }

    /// <summary>Whether the built-in face took the metrics of raylib's own font (possible once a window exists).</summary>
    internal bool hasDefaultFontMetrics;

    /// <summary>
    /// Takes glyph widths from raylib's built-in font (10 pixels high, drawn one pixel apart), so text in the
    /// fallback face is spaced as it is drawn.
    /// </summary>
    internal unsafe void AdoptDefaultFont(Font font)
    {
        if (!IsBuiltIn || font.BaseSize <= 0 || font.Glyphs == null || font.Recs == null)
        {
            return;
        }
        float baseSize = font.BaseSize;
        var widths = new Dictionary<int, float>();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            float w = font.Glyphs[i].AdvanceX > 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
            widths[font.Glyphs[i].Value] = (w + 1f) / baseSize;
        }
        float question = widths.TryGetValue('?', out float q) ? q : 0.6f;
        for (int i = 0; i < glyphs.Length; i++)
        {
            glyphs[i].Advance = widths.TryGetValue(glyphs[i].Codepoint, out float w) ? w : question;
        }
        Ascent = 0.8f;
        Descent = 0.2f;
        LineGap = 0.2f;
        hasDefaultFontMetrics = true;
    }

    private void Map(int cp, int index)
    {
        if (cp >= 0 && cp < direct.Length)
        {
            direct[cp] = index + 1;
        }
        else
        {
            others[cp] = index;
        }
    }

    /// <summary>Reads a TrueType file: vertical metrics from its tables, glyphs rasterised by raylib.</summary>
    internal static unsafe FontFace FromFile(string filePath, string faceName, int[] codepoints)
    {
        byte[] data = File.ReadAllBytes(filePath);
        if (!ReadMetrics(data, out int unitsPerEm, out int asc, out int desc, out int gap))
        {
            throw new InvalidDataException("not a TrueType font with head and hhea tables");
        }
        var f = new FontFace
        {
            Name = faceName,
            Path = filePath,
            Ascent = asc / (float)unitsPerEm,
            Descent = -desc / (float)unitsPerEm,
            LineGap = Math.Max(0, gap) / (float)unitsPerEm,
        };
        float scale = RasterLineHeight / (float)(asc - desc);
        f.rasterPxPerEm = scale * unitsPerEm;
        int ascentPx = (int)(asc * scale);
        var list = new List<GlyphMetrics>(codepoints.Length);
        var rasters = new List<byte[]>(codepoints.Length);
        var rw = new List<int>(codepoints.Length);
        var rh = new List<int>(codepoints.Length);
        GlyphInfo* gi;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
        {
            gi = Raylib.LoadFontData(d, data.Length, RasterLineHeight, c, codepoints.Length, FontType.Default);
        }
        if (gi == null)
        {
            throw new InvalidDataException("raylib could not read its glyphs");
        }
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphInfo g = gi[i];
                int cp = codepoints[i];
                bool blank = cp == ' ' || cp == 0xA0;
                if (g.AdvanceX <= 0 && !blank)
                {
                    continue; // the face lacks it
                }
                var m = new GlyphMetrics { Codepoint = cp, Advance = g.AdvanceX / f.rasterPxPerEm };
                byte[] raster = Array.Empty<byte>();
                int w = 0;
                int h = 0;
                if (!blank && g.Image.Data != null && g.Image.Width > 0 && g.Image.Height > 0 && g.Image.Format == PixelFormat.UncompressedGrayscale)
                {
                    w = g.Image.Width;
                    h = g.Image.Height;
                    raster = new byte[w * h];
                    new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(raster);
                    bool any = false;
                    foreach (byte b in raster)
                    {
                        if (b >= 128)
                        {
                            any = true;
                            break;
                        }
                    }
                    if (any)
                    {
                        int pw = (w + 2 * RasterPad + AtlasScale - 1) / AtlasScale * AtlasScale;
                        int ph = (h + 2 * RasterPad + AtlasScale - 1) / AtlasScale * AtlasScale;
                        int top = g.OffsetY - ascentPx;
                        m.Ink = true;
                        m.Qx = (g.OffsetX - RasterPad) / f.rasterPxPerEm;
                        m.Qy = (top - RasterPad) / f.rasterPxPerEm;
                        m.Qw = pw / f.rasterPxPerEm;
                        m.Qh = ph / f.rasterPxPerEm;
                        m.Aw = pw / AtlasScale;
                        m.Ah = ph / AtlasScale;
                    }
                }
                f.Map(cp, list.Count);
                list.Add(m);
                rasters.Add(raster);
                rw.Add(w);
                rh.Add(h);
            }
        }
        finally
        {
            Raylib.UnloadFontData(gi, codepoints.Length);
        }
        f.glyphs = list.ToArray();
        f.rasters = rasters.ToArray();
        f.rasterW = rw.ToArray();
        f.rasterH = rh.ToArray();
        f.fallbackGlyph = f.GlyphIndex('?');
        f.spaceGlyph = f.GlyphIndex(' ');
        if (f.glyphs.Length == 0 || f.fallbackGlyph < 0)
        {
            throw new InvalidDataException("the font has none of the needed glyphs");
        }
        return f;
    }

    /// <summary>unitsPerEm from 'head'; ascender, descender and line gap from 'hhea'.</summary>
    internal static bool ReadMetrics(byte[] d, out int unitsPerEm, out int ascender, out int descender, out int gap)
    {
        unitsPerEm = ascender = descender = gap = 0;
        if (d.Length < 12)
        {
            return false;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        int head = -1;
        int hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > d.Length)
            {
                return false;
            }
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            if (tag == 0x68656164)
            {
                head = off;
            }
            else if (tag == 0x68686561)
            {
                hhea = off;
            }
        }
        if (head < 0 || hhea < 0 || head + 20 > d.Length || hhea + 10 > d.Length)
        {
            return false;
        }
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(head + 18));
        ascender = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 4));
        descender = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 6));
        gap = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(hhea + 8));
        return unitsPerEm > 0 && ascender > descender;
    }

    /// <summary>Whether the rasters are still held (the face has not been packed into an atlas yet).</summary>
    internal bool HasRasters => rasters != null;

    /// <summary>
    /// Packs the distance fields of every glyph of the faces into one grey atlas (0.5 on the outline, 1 deep
    /// inside) with a small white block for flat shapes, fills in the atlas rectangles and drops the rasters.
    /// One texture for all the interface's text and shapes keeps its drawing to a single batch.
    /// </summary>
    internal static byte[] BuildAtlas(FontFace[] faces, out int width, out int height, out Vector4 white)
    {
        width = 2048;
        const int whiteSize = 8;
        var items = new List<(FontFace face, int glyph)>();
        foreach (FontFace f in faces)
        {
            if (f.rasters == null)
            {
                continue;
            }
            for (int i = 0; i < f.glyphs.Length; i++)
            {
                if (f.glyphs[i].Ink)
                {
                    items.Add((f, i));
                }
            }
        }
        items.Sort((a, b) => b.face.glyphs[b.glyph].Ah.CompareTo(a.face.glyphs[a.glyph].Ah));
        int x = 1 + whiteSize + 1;
        int y = 1;
        int row = whiteSize;
        foreach ((FontFace f, int i) in items)
        {
            ref GlyphMetrics g = ref f.glyphs[i];
            if (x + g.Aw + 1 > width)
            {
                x = 1;
                y += row + 1;
                row = 0;
            }
            g.Ax = x;
            g.Ay = y;
            x += g.Aw + 1;
            row = Math.Max(row, g.Ah);
        }
        int needed = y + row + 1;
        height = 1;
        while (height < needed)
        {
            height *= 2;
        }
        byte[] atlas = new byte[width * height];
        for (int yy = 1; yy < 1 + whiteSize; yy++)
        {
            Array.Fill(atlas, (byte)255, yy * width + 1, whiteSize);
        }
        // The middle of the block, away from its edges, so filtering never reaches the dark around it.
        white = new Vector4(1 + whiteSize / 2 - 1, 1 + whiteSize / 2 - 1, 2, 2);
        // Glyphs own disjoint parts of the atlas, so their fields are made side by side.
        int atlasWidth = width;
        Parallel.For(0, items.Count, k => items[k].face.WriteField(items[k].glyph, atlas, atlasWidth));
        foreach (FontFace f in faces)
        {
            f.rasters = null;
            f.rasterW = null;
            f.rasterH = null;
        }
        return atlas;
    }

    private void WriteField(int index, byte[] atlas, int atlasWidth)
    {
        ref GlyphMetrics g = ref glyphs[index];
        byte[] raster = rasters![index];
        int w = rasterW![index];
        int h = rasterH![index];
        int pw = g.Aw * AtlasScale;
        int ph = g.Ah * AtlasScale;
        int n = pw * ph;
        var outside = new double[n];
        var inside = new double[n];
        for (int yy = 0; yy < ph; yy++)
        {
            for (int xx = 0; xx < pw; xx++)
            {
                int sx = xx - RasterPad;
                int sy = yy - RasterPad;
                bool ink = sx >= 0 && sy >= 0 && sx < w && sy < h && raster[sy * w + sx] >= 128;
                outside[yy * pw + xx] = ink ? 0.0 : Inf;
                inside[yy * pw + xx] = ink ? Inf : 0.0;
            }
        }
        DistanceTransform(outside, pw, ph);
        DistanceTransform(inside, pw, ph);
        for (int ay = 0; ay < g.Ah; ay++)
        {
            for (int ax = 0; ax < g.Aw; ax++)
            {
                double sum = 0;
                for (int dy = 0; dy < AtlasScale; dy++)
                {
                    for (int dx = 0; dx < AtlasScale; dx++)
                    {
                        int k = (ay * AtlasScale + dy) * pw + ax * AtlasScale + dx;
                        double sd = outside[k] > 0 ? Math.Sqrt(outside[k]) - 0.5 : -(Math.Sqrt(inside[k]) - 0.5);
                        sum += sd;
                    }
                }
                double dist = sum / (AtlasScale * AtlasScale) / AtlasScale;
                double v = 0.5 - dist / (2.0 * AtlasSpread);
                atlas[(g.Ay + ay) * atlasWidth + g.Ax + ax] = (byte)Math.Clamp((int)Math.Round(v * 255.0), 0, 255);
            }
        }
    }

    private const double Inf = 1e20;

    /// <summary>Squared distance to the nearest zero cell, in place (separable lower-envelope transform).</summary>
    private static void DistanceTransform(double[] grid, int w, int h)
    {
        int m = Math.Max(w, h);
        var f = new double[m];
        var d = new double[m];
        var v = new int[m];
        var z = new double[m + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                f[y] = grid[y * w + x];
            }
            Transform1D(f, h, d, v, z);
            for (int y = 0; y < h; y++)
            {
                grid[y * w + x] = d[y];
            }
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(grid, y * w, f, 0, w);
            Transform1D(f, w, d, v, z);
            Array.Copy(d, 0, grid, y * w, w);
        }
    }

    private static void Transform1D(double[] f, int n, double[] d, int[] v, double[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = double.NegativeInfinity;
        z[1] = double.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            double s = ((f[q] + q * (double)q) - (f[v[k]] + v[k] * (double)v[k])) / (2.0 * q - 2.0 * v[k]);
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + q * (double)q) - (f[v[k]] + v[k] * (double)v[k])) / (2.0 * q - 2.0 * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = double.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }
            double dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }
}

/// <summary>
/// The interface's typefaces: Lato Regular and Bold (SIL Open Font License, see Fonts/Lato-OFL-LICENSE.txt)
/// from the Fonts folder beside the program, loaded for <see cref="CodePoints"/>. A missing or broken file
/// falls back to raylib's built-in font with a warning.
/// </summary>
public static class FontLibrary
{
    public const string RegularFile = "Lato-Regular.ttf";
    public const string BoldFile = "Lato-Bold.ttf";

    /// <summary>
    /// The code points the fonts are loaded for: ASCII, Latin-1 (Portuguese, Spanish and French accents,
    /// ¿ ¡ º ª), Latin Extended-A, and the common typographic marks (dashes, curly quotes, bullet, ellipsis,
    /// euro, trade mark).
    /// </summary>
    public static readonly int[] CodePoints = BuildCodePoints();

    private static readonly object Gate = new();
    private static FontFace? regular;
    private static FontFace? bold;
    private static string folderPath = Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>Moves whenever the faces are reloaded, so cached text layouts know to redo their work.</summary>
    public static int Version { get; private set; }

    public static string Folder => folderPath;

    public static FontFace Regular
    {
        get
        {
            lock (Gate)
            {
                return regular ??= Load(RegularFile, "Lato Regular");
            }
        }
    }

    public static FontFace Bold
    {
        get
        {
            lock (Gate)
            {
                return bold ??= Load(BoldFile, "Lato Bold");
            }
        }
    }

    /// <summary>Reads the faces again, from another folder if given (tests, modding).</summary>
    public static void Reload(string? fromFolder = null)
    {
        lock (Gate)
        {
            if (fromFolder != null)
            {
                folderPath = fromFolder;
            }
            regular = null;
            bold = null;
            Version++;
        }
    }

    /// <summary>Marks every text layout out of date (the faces' metrics changed).</summary>
    internal static void MetricsChanged()
    {
        lock (Gate)
        {
            Version++;
        }
    }

    /// <summary>
    /// Reads both faces and packs their glyphs into the interface's atlas now, on any thread, so that the
    /// first frame drawn only hands the atlas to the driver.
    /// </summary>
    public static void PrepareAtlas() => UiRenderer.PrepareAtlas();

    /// <summary>Back to the Fonts folder beside the program.</summary>
    public static void ResetFolder() => Reload(Path.Combine(AppContext.BaseDirectory, "Fonts"));

    private static FontFace Load(string file, string faceName)
    {
        string p = Path.Combine(folderPath, file);
        if (!File.Exists(p))
        {
            Log.Warning($"Font file '{p}' is missing; using raylib's built-in font.");
            return FontFace.BuiltIn(faceName + " (built-in)");
        }
        try
        {
            return FontFace.FromFile(p, faceName, CodePoints);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font file '{p}' cannot be read ({ex.Message}); using raylib's built-in font.");
            return FontFace.BuiltIn(faceName + " (built-in)");
        }
    }

    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (int c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }
}
