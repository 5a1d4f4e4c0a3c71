/*
 * Places the glyphs of a label inside a rectangle and keeps the result until an input changes.
 * Update compares the inputs with the stored copies, has the Reader parse again only for a new
 * text or rich setting, and then calls Build. Build picks a font size, trying sizes through Fits
 * when auto-size is on, then runs Lines to break and measure and Emit to write the quads. Lines
 * and Emit share the advances and line arrays, so Emit must follow a Lines call with the same
 * size.
 */
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

/// <summary>One placed glyph of a laid-out text, relative to the top left of the label's rectangle.</summary>
internal struct GlyphQuad
{
    public float X;
    public float Y;
    public float W;
    public float H;
    public float Baseline;
    public float Size;
    /// <summary>
    /// An index into the glyphs of one face; Bold tells which face, so the two must be read
    /// together.
    /// </summary>
    public int Glyph;
    public int Codepoint;
    public bool Bold;
    public bool Italic;
    public bool HasColor;
    public Color32 Color;
}

/// <summary>
/// The cached layout of a label: redone only when its text, its settings, its rectangle's size or the
/// fonts change, so a label that stays the same costs nothing per frame.
/// </summary>
internal sealed class TextLayout
{
    private string? text;
    private bool rich;
    private float fontSize = -1f;
    private float minSize;
    private float lineSpacing;
    private bool bold;
    private bool italic;
    private bool wrap;
    private bool autoSize;
    private TextAlign align;
    private float width = -1f;
    private float height = -1f;
    private int fontVersion = -1;
    /// <summary>
    /// False until the first Update, which therefore always reads and builds.
    /// </summary>
    private bool parsed;

    private readonly RichText.Reader reader = new();
    private float[] advances = new float[64];
    /// <summary>
    /// The four line arrays are parallel and grow together in AddLine; each end is exclusive, and
    /// the entries from LineCount on are left over from earlier layouts.
    /// </summary>
    private int[] lineStart = new int[8];
    private int[] lineEnd = new int[8];
    private float[] lineWidth = new float[8];
    private float[] lineSize = new float[8];
    private bool brokeWord;
    private float maxLineWidth;

    /// <summary>
    /// Reused between builds and only ever enlarged; just the first QuadCount entries are current.
    /// </summary>
    public GlyphQuad[] Quads = new GlyphQuad[32];
    public int QuadCount;
    public float UsedSize;
    public float BlockWidth;
    public float BlockHeight;
    public int LineCount;

    /// <summary>Times the layout was redone (for diagnostics and tests of the cache).</summary>
    public int Builds;

    /// <summary>
    /// Returns true when the quads were rebuilt and false when the earlier ones still hold.
    /// </summary>
    public bool Update(TextLabel label, float w, float h)
    {
        string t = label.Text ?? "";
        bool r = label.IsRich;
        // The reference test comes first, so an unchanged string object needs no character
        // comparison.
        bool sameText = parsed && ((object)t == text || string.Equals(t, text, StringComparison.Ordinal)) && r == rich;
        if (sameText && label.FontSize == fontSize && label.MinFontSize == minSize && label.LineSpacing == lineSpacing &&
            label.Bold == bold && label.Italic == italic && label.Wrap == wrap && label.AutoSize == autoSize &&
            label.Alignment == align && w == width && h == height && FontLibrary.Version == fontVersion)
        {
            return false;
        }
        // Code points and looks do not depend on size or fonts, so a resize alone goes straight to
        // Build.
        if (!sameText)
        {
            reader.Read(t, r);
            text = t;
            rich = r;
            parsed = true;
        }
        fontSize = label.FontSize;
        minSize = label.MinFontSize;
        lineSpacing = label.LineSpacing;
        bold = label.Bold;
        italic = label.Italic;
        wrap = label.Wrap;
        autoSize = label.AutoSize;
        align = label.Alignment;
        width = w;
        height = h;
        fontVersion = FontLibrary.Version;
        Build();
        Builds++;
        return true;
    }

    /// <summary>
    /// Never below 0.5, also for NaN or infinity, so SizeOf can divide by it.
    /// </summary>
    private float BaseSize => float.IsFinite(fontSize) && fontSize > 0.5f ? fontSize : 0.5f;

    private float SizeOf(int i, float s)
    {
        float tagged = reader.Styles[reader.StyleIds[i]].Size;
        // Tagged sizes shrink along with the label: with a base of 40 and a trial size of 20, a
        // tag of 30 gives 15.
        return tagged > 0f ? tagged * (s / BaseSize) : s;
    }

    private bool BoldAt(int i) => bold || reader.Styles[reader.StyleIds[i]].Bold;

    private void Build()
    {
        float s = BaseSize;
        if (autoSize)
        {
            // The lower bound never exceeds the base size, so auto-size only shrinks text. Without
            // a usable minimum it is 1, or the base size if that is smaller.
            float lo = float.IsFinite(minSize) && minSize > 0.5f ? Math.Min(minSize, s) : Math.Min(1f, s);
            if (!Fits(s))
            {
                float hi = s;
                if (!Fits(lo))
                {
                    // Even the smallest size is too big, so it is used anyway and the text runs
                    // over its rectangle.
                    s = lo;
                }
                else
                {
                    // Halving keeps lo at a size that fits and hi at one that does not. From 10
                    // and 40 the gap of 30 falls to about 0.23 after seven steps, which ends the
                    // loop.
                    for (int k = 0; k < 10 && hi - lo > 0.25f; k++)
                    {
                        float mid = (lo + hi) * 0.5f;
                        if (Fits(mid))
                        {
                            lo = mid;
                        }
                        else
                        {
                            hi = mid;
                        }
                    }
                    s = lo;
                }
            }
        }
        // Needed even after a search, because the arrays hold the last size tried, which may not
        // be the one chosen.
        Lines(s);
        Emit(s);
    }

    private bool Fits(float s)
    {
        Lines(s);
        // A word split in the middle counts as not fitting, so auto-size shrinks the text before
        // it breaks words. The width test matters when wrapping is off, or when a single glyph is
        // wider than the line.
        return BlockHeight <= height + 0.5f && !brokeWord && maxLineWidth <= width + 0.5f;
    }

    /// <summary>Breaks the text into lines at a font size.</summary>
    private void Lines(float s)
    {
        FontFace regular = FontLibrary.Regular;
        FontFace boldFace = FontLibrary.Bold;
        int n = reader.Count;
        if (advances.Length < n)
        {
            Array.Resize(ref advances, Math.Max(n, advances.Length * 2));
        }
        int[] cps = reader.Codepoints;
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            advances[i] = cp == '\n' ? 0f : (BoldAt(i) ? boldFace : regular).Advance(cp, SizeOf(i, s));
        }
        LineCount = 0;
        brokeWord = false;
        float maxW = width;
        bool wrapping = wrap && maxW > 0f;
        int ls = 0;
        float x = 0f;
        int lastSpace = -1;
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                AddLine(ls, i, s);
                ls = i + 1;
                x = 0f;
                lastSpace = -1;
                continue;
            }
            float adv = advances[i];
            // A loop, because the part of a word carried to the new line can still be too wide
            // with this character; the second pass then splits the word. Spaces never start a new
            // line, and i > ls leaves at least one character on each, so the loop ends.
            while (wrapping && cp != ' ' && i > ls && x + adv > maxW + 0.01f)
            {
                // Breaks at the last space, which belongs to neither line. With a width of 50 and
                // advances of 10, "aaa bbbb" overflows at the second b: the line "aaa" closes and
                // x restarts at 10 for the b carried over.
                if (lastSpace >= ls)
                {
                    AddLine(ls, lastSpace, s);
                    ls = lastSpace + 1;
                    x = 0f;
                    for (int k = ls; k < i; k++)
                    {
                        x += advances[k];
                    }
                }
                else
                {
                    AddLine(ls, i, s);
                    ls = i;
                    x = 0f;
                    brokeWord = true;
                }
                lastSpace = -1;
            }
            if (cp == ' ')
            {
                lastSpace = i;
            }
            x += adv;
        }
        // Runs even for an empty text or after a final '\n', so there is always at least one line.
        AddLine(ls, n, s);
        float lh = regular.LineHeight * (float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f);
        BlockHeight = 0f;
        maxLineWidth = 0f;
        for (int l = 0; l < LineCount; l++)
        {
            BlockHeight += lh * lineSize[l];
            maxLineWidth = Math.Max(maxLineWidth, lineWidth[l]);
        }
        BlockWidth = maxLineWidth;
        UsedSize = s;
    }

    private void AddLine(int start, int end, float s)
    {
        if (LineCount == lineStart.Length)
        {
            int m = LineCount * 2;
            Array.Resize(ref lineStart, m);
            Array.Resize(ref lineEnd, m);
            Array.Resize(ref lineWidth, m);
            Array.Resize(ref lineSize, m);
        }
        // Trailing spaces are left out of the width, so they do not shift centred or right-aligned
        // lines; the stored end still includes them.
        int e = end;
        while (e > start && reader.Codepoints[e - 1] == ' ')
        {
            e--;
        }
        float w = 0f;
        float size = 0f;
        for (int i = start; i < e; i++)
        {
            w += advances[i];
            size = Math.Max(size, SizeOf(i, s));
        }
        lineStart[LineCount] = start;
        lineEnd[LineCount] = end;
        lineWidth[LineCount] = w;
        // A line that is empty or holds only spaces has no size of its own and takes the label's,
        // so it keeps its height.
        lineSize[LineCount] = size > 0f ? size : s;
        LineCount++;
    }

    private void Emit(float s)
    {
        FontFace regular = FontLibrary.Regular;
        FontFace boldFace = FontLibrary.Bold;
        float lh = regular.LineHeight * (float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f);
        // The middle row gets half the spare height, the bottom row all of it: a height of 100 and
        // a block of 40 give 30 or 60. A block that is too tall gives a negative top there and
        // starts above the rectangle.
        float top = align switch
        {
            TextAlign.Left or TextAlign.Center or TextAlign.Right => (height - BlockHeight) * 0.5f,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => height - BlockHeight,
            _ => 0f,
        };
        QuadCount = 0;
        int[] cps = reader.Codepoints;
        float lineTop = top;
        for (int l = 0; l < LineCount; l++)
        {
            float lw = lineWidth[l];
            float x = align switch
            {
                TextAlign.Top or TextAlign.Center or TextAlign.Bottom => (width - lw) * 0.5f,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => width - lw,
                _ => 0f,
            };
            // The largest size on the line sets the baseline, and glyphs of all sizes stand on it.
            // Bold text uses the regular face's ascent too, so lines stay evenly spaced.
            float baseline = lineTop + regular.Ascent * lineSize[l];
            for (int i = lineStart[l]; i < lineEnd[l]; i++)
            {
                int cp = cps[i];
                float size = SizeOf(i, s);
                bool b = BoldAt(i);
                FontFace face = b ? boldFace : regular;
                int gi = face.GlyphIndex(cp);
                TextStyle st = reader.Styles[reader.StyleIds[i]];
                if (gi >= 0 && cp != ' ' && cp != 0xA0 && cp != '\n')
                {
                    ref GlyphMetrics g = ref face.glyphs[gi];
                    // Glyphs without ink get no quad, except in the built-in face, where Ink is
                    // not relied on.
                    if (g.Ink || face.IsBuiltIn)
                    {
                        if (QuadCount == Quads.Length)
                        {
                            Array.Resize(ref Quads, QuadCount * 2);
                        }
                        // Taken after the resize, since a reference from before it would write to
                        // the old array. Each field is set below because the slot may hold an
                        // earlier glyph.
                        ref GlyphQuad q = ref Quads[QuadCount++];
                        if (face.IsBuiltIn)
                        {
                            // The built-in face gets a whole cell, one advance wide and one size
                            // high; other faces get their glyph's own box, scaled and offset from
                            // the pen and the baseline.
                            q.X = x;
                            q.Y = baseline - face.Ascent * size;
                            q.W = g.Advance * size;
                            q.H = size;
                        }
                        else
                        {
                            q.X = x + g.Qx * size;
                            q.Y = baseline + g.Qy * size;
                            q.W = g.Qw * size;
                            q.H = g.Qh * size;
                        }
                        q.Baseline = baseline;
                        q.Size = size;
                        q.Glyph = gi;
                        q.Codepoint = cp;
                        q.Bold = b;
                        q.Italic = italic || st.Italic;
                        q.HasColor = st.HasColor;
                        q.Color = st.Color;
                    }
                }
                // Moves on for characters without a quad too, so spaces and missing glyphs keep
                // the room that Lines measured.
                x += advances[i];
            }
            lineTop += lh * lineSize[l];
        }
    }
}
