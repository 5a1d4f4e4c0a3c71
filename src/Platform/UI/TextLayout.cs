/*
 * Places a label's glyphs within its rectangle and keeps the result until an input changes. Update
 * compares the label with the last build's inputs, parses again only if the text or its rich flag
 * changed, and calls Build. Build settles the font size, shrinking it by trial when autoSize is
 * on, then runs Lines to break the text and Emit to turn the lines into quads. Both work on the
 * same advances and line arrays, so Emit must follow a Lines call at the same size.
 */
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

/// <summary>One placed glyph of a laid-out text, relative to the top left of the label's rectangle.</summary>
internal struct GlyphQuad
{
    public float x;
    public float y;
    public float w;
    public float h;
    public float baseline;
    public float size;
    /// <summary>
    /// Index into the glyphs of the bold or the regular face; the bold flag below tells which.
    /// </summary>
    public int glyph;
    public int codepoint;
    public bool bold;
    public bool italic;
    public bool hasColor;
    public Color32 color;
}

/// <summary>
/// The cached layout of a label: redone only when its text, its settings, its rectangle's size or the
/// fonts change, so a label that stays the same costs nothing per frame.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// The fields down to fontVersion hold the inputs of the last build. A new setting that affects
    /// layout needs a copy here, a comparison and an assignment in Update, or a change to it goes
    /// unnoticed.
    /// </summary>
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
    private bool parsed;

    private readonly RichText.Reader reader = new();
    private float[] advances = new float[64];
    /// <summary>
    /// Line l covers the code points from lineStart[l] up to, but not including, lineEnd[l]. The
    /// four line arrays grow together in AddLine.
    /// </summary>
    private int[] lineStart = new int[8];
    private int[] lineEnd = new int[8];
    private float[] lineWidth = new float[8];
    private float[] lineSize = new float[8];
    /// <summary>
    /// Set when Lines had to cut inside a word; Fits then rejects the size.
    /// </summary>
    private bool brokeWord;
    private float maxLineWidth;

    /// <summary>
    /// Only the first quadCount entries belong to the current layout. Emit replaces the array when
    /// it grows, so fetch it again after Update.
    /// </summary>
    public GlyphQuad[] quads = new GlyphQuad[32];
    public int quadCount;
    public float usedSize;
    public float blockWidth;
    public float blockHeight;
    public int lineCount;

    /// <summary>Times the layout was redone (for diagnostics and tests of the cache).</summary>
    public int builds;

    /// <summary>
    /// Returns true when the layout was redone, false when the cached one still holds.
    /// </summary>
    public bool Update(TextLabel label, float w, float h)
    {
        string t = label.text ?? "";
        bool r = label.isRich;
        bool sameText = parsed && ((object)t == text || string.Equals(t, text, StringComparison.Ordinal)) && r == rich;
        if (sameText && label.fontSize == fontSize && label.minFontSize == minSize && label.lineSpacing == lineSpacing &&
            label.bold == bold && label.italic == italic && label.wrap == wrap && label.autoSize == autoSize &&
            label.alignment == align && w == width && h == height && FontLibrary.version == fontVersion)
        {
            return false;
        }
        // A new size, setting or font affects only measuring and placing, so the parsed code
        // points are kept.
        if (!sameText)
        {
            reader.Read(t, r);
            text = t;
            rich = r;
            parsed = true;
        }
        fontSize = label.fontSize;
        minSize = label.minFontSize;
        lineSpacing = label.lineSpacing;
        bold = label.bold;
        italic = label.italic;
        wrap = label.wrap;
        autoSize = label.autoSize;
        align = label.alignment;
        width = w;
        height = h;
        fontVersion = FontLibrary.version;
        Build();
        builds++;
        return true;
    }

    /// <summary>
    /// The floor of 0.5 also stands in for NaN and infinity, and keeps SizeOf from dividing by
    /// zero.
    /// </summary>
    private float BaseSize => float.IsFinite(fontSize) && fontSize > 0.5f ? fontSize : 0.5f;

    private float SizeOf(int i, float s)
    {
        float tagged = reader.styles[reader.styleIds[i]].size;
        // Tagged sizes shrink in step with the label: with a base of 20 and s at 10, a tag of 30
        // gives 15.
        return tagged > 0f ? tagged * (s / BaseSize) : s;
    }

    private bool BoldAt(int i) => bold || reader.styles[reader.styleIds[i]].bold;

    private void Build()
    {
        float s = BaseSize;
        if (autoSize)
        {
            // The smallest size to try, capped at the base size so that lo never exceeds hi.
            float lo = float.IsFinite(minSize) && minSize > 0.5f ? Math.Min(minSize, s) : Math.Min(1f, s);
            if (!Fits(s))
            {
                float hi = s;
                if (!Fits(lo))
                {
                    s = lo;
                }
                else
                {
                    // Bisects with lo always a size that fits and hi one that does not. From 10 to
                    // 40 the gap of 30 takes seven halvings to drop below 0.25.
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
        // Needed even after Fits, since the last size tried may not be the one chosen and Emit
        // reads the line arrays.
        Lines(s);
        Emit(s);
    }

    private bool Fits(float s)
    {
        Lines(s);
        // Half a unit of slack keeps rounding from rejecting text that just fills the rectangle.
        return blockHeight <= height + 0.5f && !brokeWord && maxLineWidth <= width + 0.5f;
    }

    /// <summary>Breaks the text into lines at a font size.</summary>
    private void Lines(float s)
    {
        FontFace regular = FontLibrary.Regular;
        FontFace boldFace = FontLibrary.Bold;
        int n = reader.count;
        if (advances.Length < n)
        {
            Array.Resize(ref advances, Math.Max(n, advances.Length * 2));
        }
        int[] cps = reader.codepoints;
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            advances[i] = cp == '\n' ? 0f : (BoldAt(i) ? boldFace : regular).Advance(cp, SizeOf(i, s));
        }
        lineCount = 0;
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
            // Spaces never wrap but may hang past the edge. Requiring i > ls leaves at least one
            // character on each line, so the loop ends even when a glyph is wider than the
            // rectangle.
            while (wrapping && cp != ' ' && i > ls && x + adv > maxW + 0.01f)
            {
                if (lastSpace >= ls)
                {
                    // Breaks at the space, which belongs to neither line, and carries the started
                    // word over. With width 50 and advances of 10, "one two" overflows at 'w':
                    // "one" is closed and x restarts at 10 for the 't'.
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
        // Runs for empty text too, so there is at least one line; a trailing '\n' likewise gives
        // an empty last line.
        AddLine(ls, n, s);
        float lh = regular.lineHeight * (float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f);
        blockHeight = 0f;
        maxLineWidth = 0f;
        for (int l = 0; l < lineCount; l++)
        {
            blockHeight += lh * lineSize[l];
            maxLineWidth = Math.Max(maxLineWidth, lineWidth[l]);
        }
        blockWidth = maxLineWidth;
        usedSize = s;
    }

    private void AddLine(int start, int end, float s)
    {
        if (lineCount == lineStart.Length)
        {
            int m = lineCount * 2;
            Array.Resize(ref lineStart, m);
            Array.Resize(ref lineEnd, m);
            Array.Resize(ref lineWidth, m);
            Array.Resize(ref lineSize, m);
        }
        int e = end;
        // Trailing spaces count for neither width nor line size, so they do not shift centred or
        // right-aligned text.
        while (e > start && reader.codepoints[e - 1] == ' ')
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
        lineStart[lineCount] = start;
        lineEnd[lineCount] = end;
        lineWidth[lineCount] = w;
        // A line that is empty or all spaces takes the label's size, so it keeps its height.
        lineSize[lineCount] = size > 0f ? size : s;
        lineCount++;
    }

    private void Emit(float s)
    {
        FontFace regular = FontLibrary.Regular;
        FontFace boldFace = FontLibrary.Bold;
        float lh = regular.lineHeight * (float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f);
        // Left, Center and Right form the middle row, and values not named here start at the top.
        // A block taller than the rectangle gives a negative top in the middle and bottom rows.
        float top = align switch
        {
            TextAlign.Left or TextAlign.Center or TextAlign.Right => (height - blockHeight) * 0.5f,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => height - blockHeight,
            _ => 0f,
        };
        quadCount = 0;
        int[] cps = reader.codepoints;
        float lineTop = top;
        for (int l = 0; l < lineCount; l++)
        {
            float lw = lineWidth[l];
            float x = align switch
            {
                TextAlign.Top or TextAlign.Center or TextAlign.Bottom => (width - lw) * 0.5f,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => width - lw,
                _ => 0f,
            };
            // Uses the regular face and the line's largest size for the whole line, so bold and
            // mixed sizes share one baseline.
            float baseline = lineTop + regular.ascent * lineSize[l];
            for (int i = lineStart[l]; i < lineEnd[l]; i++)
            {
                int cp = cps[i];
                float size = SizeOf(i, s);
                bool b = BoldAt(i);
                FontFace face = b ? boldFace : regular;
                int gi = face.GlyphIndex(cp);
                TextStyle st = reader.styles[reader.styleIds[i]];
                if (gi >= 0 && cp != ' ' && cp != 0xA0 && cp != '\n')
                {
                    ref GlyphMetrics g = ref face.glyphs[gi];
                    // BuiltIn leaves ink unset, so its glyphs have to be let through by the face
                    // itself.
                    if (g.ink || face.isBuiltIn)
                    {
                        if (quadCount == quads.Length)
                        {
                            Array.Resize(ref quads, quadCount * 2);
                        }
                        // Taken after the resize, as an earlier reference would point into the old
                        // array. The slot may hold a glyph of the previous layout, so set each
                        // field.
                        ref GlyphQuad q = ref quads[quadCount++];
                        if (face.isBuiltIn)
                        {
                            q.x = x;
                            q.y = baseline - face.ascent * size;
                            q.w = g.advance * size;
                            q.h = size;
                        }
                        else
                        {
                            q.x = x + g.qx * size;
                            q.y = baseline + g.qy * size;
                            q.w = g.qw * size;
                            q.h = g.qh * size;
                        }
                        q.baseline = baseline;
                        q.size = size;
                        q.glyph = gi;
                        q.codepoint = cp;
                        q.bold = b;
                        q.italic = italic || st.italic;
                        q.hasColor = st.hasColor;
                        q.color = st.color;
                    }
                }
                // Outside the test above, so spaces and missing glyphs still move the pen.
                x += advances[i];
            }
            lineTop += lh * lineSize[l];
        }
    }
}
