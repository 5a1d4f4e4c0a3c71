/*
 * Turns a string with inline tags into code points that each carry an index into a list of
 * distinct looks. Reader.Read walks the string once and offers each '<' to TryTag; an accepted tag
 * changes the open counts and stacks, StyleIndex turns that state into an index, and Add stores
 * the following characters with it. The next Read overwrites what a Reader holds, so its results
 * must be used before then. Parse takes a fresh Reader and joins neighbours with the same index
 * into runs, while TextLayout keeps one Reader and works on its arrays directly.
 */
using System.Globalization;
using System.Text;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

/// <summary>The look of one character of a text.</summary>
internal struct TextStyle : IEquatable<TextStyle>
{
    public bool Bold;
    public bool Italic;
    /// <summary>
    /// A separate flag is needed because the default Color32 is itself a colour value and cannot
    /// mean "none".
    /// </summary>
    public bool HasColor;
    public Color32 Color;

    /// <summary>Font size in canvas units; 0 for the label's own.</summary>
    public float Size;

    /// <summary>
    /// Color counts even when HasColor is false, so looks without a colour match only while Color
    /// stays at its default, as StyleIndex leaves it.
    /// </summary>
    public readonly bool Equals(TextStyle o) => Bold == o.Bold && Italic == o.Italic && HasColor == o.HasColor && Color == o.Color && Size == o.Size;

    public override readonly bool Equals(object? obj) => obj is TextStyle s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(Bold, Italic, HasColor, Color, Size);
}

/// <summary>A stretch of text with one look, as the rich-text reader finds it.</summary>
public sealed record RichTextRun(string Text, bool Bold, bool Italic, Color? Color, float? Size);

/// <summary>
/// Reads rich-text tags: &lt;b&gt;…&lt;/b&gt;, &lt;i&gt;…&lt;/i&gt;, &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a plain
/// colour name) …&lt;/color&gt; and &lt;size=N&gt;…&lt;/size&gt; (N in canvas units). Tags nest; a tag left open
/// lasts to the end of the text. Anything that is not a well-formed tag — an unknown name, a bad value, a
/// closing tag with nothing open, a '&lt;' without its '&gt;' — is shown as it is written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Limits the characters between '&lt;' and '&gt;', so a stray '&lt;' does not start a search
    /// through the rest of a long text.
    /// </summary>
    private const int MaxTagLength = 40;

    /// <summary>The runs of a text, each with its look (bold, italic, colour or none, size or none).</summary>
    public static List<RichTextRun> Parse(string? text)
    {
        var runs = new List<RichTextRun>();
        var reader = new Reader();
        reader.Read(text ?? "", true);
        var sb = new StringBuilder();
        // Stays -1 until the first character; sb is empty until then, so -1 is never used as an
        // index.
        int runStyle = -1;
        for (int i = 0; i < reader.Count; i++)
        {
            int st = reader.StyleIds[i];
            // Equal looks share an id, so two bold stretches with nothing between them come out as
            // one run.
            if (st != runStyle && sb.Length > 0)
            {
                runs.Add(MakeRun(sb.ToString(), reader.Styles[runStyle]));
                sb.Clear();
            }
            runStyle = st;
            // ConvertFromUtf32 throws on surrogate values; Read has already replaced unpaired
            // ones, so none arrive here.
            sb.Append(char.ConvertFromUtf32(reader.Codepoints[i]));
        }
        if (sb.Length > 0)
        {
            runs.Add(MakeRun(sb.ToString(), reader.Styles[runStyle]));
        }
        return runs;
    }

    private static RichTextRun MakeRun(string s, TextStyle st) =>
        new(s, st.Bold, st.Italic, st.HasColor ? st.Color.ToColor() : null, st.Size > 0f ? st.Size : null);

    /// <summary>Turns a text into code points with a style index each, reusing its buffers.</summary>
    internal sealed class Reader
    {
        /// <summary>
        /// Codepoints and StyleIds run in parallel and must keep the same length; only the first
        /// Count entries belong to the current text.
        /// </summary>
        public int[] Codepoints = new int[64];
        public ushort[] StyleIds = new ushort[64];
        public int Count;
        public readonly List<TextStyle> Styles = new();

        /// <summary>
        /// Depths rather than flags, so closing an inner bold tag inside an outer one takes the
        /// depth from 2 to 1 and the text stays bold.
        /// </summary>
        private int boldDepth;
        private int italicDepth;
        /// <summary>
        /// Used as stacks: the last entry is the innermost open tag, and removing it brings back
        /// the one before. Each kind of tag has its own state, so overlapping tags of different
        /// kinds may close in any order.
        /// </summary>
        private readonly List<Color32> colors = new();
        private readonly List<float> sizes = new();

        public void Read(string s, bool rich)
        {
            Count = 0;
            Styles.Clear();
            boldDepth = 0;
            italicDepth = 0;
            colors.Clear();
            sizes.Clear();
            // No tag is open yet, so index 0 is always the plain look, even for an empty text.
            int style = StyleIndex();
            int i = 0;
            while (i < s.Length)
            {
                char c = s[i];
                // A refused tag leaves i on the '<', which then passes through below as an
                // ordinary character.
                if (rich && c == '<' && TryTag(s, i, out int end))
                {
                    i = end + 1;
                    style = StyleIndex();
                    continue;
                }
                int cp;
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(c, s[i + 1]);
                    i += 2;
                }
                else
                {
                    // An unpaired surrogate is no valid code point, so the Unicode replacement
                    // character takes its place.
                    cp = char.IsSurrogate(c) ? 0xFFFD : c;
                    i++;
                }
                // Dropping '\r' reduces the pair "\r\n" to the single '\n' on which the layout
                // breaks lines.
                if (cp == '\r')
                {
                    continue;
                }
                if (cp == '\t')
                {
                    cp = ' ';
                }
                Add(cp, style);
            }
        }

        private void Add(int cp, int style)
        {
            if (Count == Codepoints.Length)
            {
                Array.Resize(ref Codepoints, Count * 2);
                Array.Resize(ref StyleIds, Count * 2);
            }
            Codepoints[Count] = cp;
            StyleIds[Count] = (ushort)style;
            Count++;
        }

        private int StyleIndex()
        {
            var st = new TextStyle
            {
                Bold = boldDepth > 0,
                Italic = italicDepth > 0,
                HasColor = colors.Count > 0,
                Color = colors.Count > 0 ? colors[^1] : default,
                Size = sizes.Count > 0 ? sizes[^1] : 0f,
            };
            // Reusing an equal look keeps the list as short as the number of distinct looks,
            // however many tags the text has.
            for (int k = 0; k < Styles.Count; k++)
            {
                if (Styles[k].Equals(st))
                {
                    return k;
                }
            }
            // Ids are stored as ushort; once the list holds 65535 looks, a further new one gets
            // the last index, 65534, instead of wrapping round.
            if (Styles.Count >= ushort.MaxValue)
            {
                return Styles.Count - 1;
            }
            Styles.Add(st);
            return Styles.Count - 1;
        }

        /// <summary>Reads a well-formed tag starting at <paramref name="start"/> and applies it.</summary>
        private bool TryTag(string s, int start, out int end)
        {
            end = -1;
            // With the limit of 40, k reaches start + 41 at most, which is the place of the '>'
            // after exactly 40 characters.
            int limit = Math.Min(s.Length, start + MaxTagLength + 2);
            for (int k = start + 1; k < limit; k++)
            {
                // A second '<' shows that the first was plain text; the caller shows the first and
                // then tries the second as a tag of its own.
                if (s[k] == '<')
                {
                    return false;
                }
                if (s[k] == '>')
                {
                    end = k;
                    break;
                }
            }
            if (end < 0)
            {
                return false;
            }
            ReadOnlySpan<char> tag = s.AsSpan(start + 1, end - start - 1);
            if (Is(tag, "b"))
            {
                boldDepth++;
                return true;
            }
            if (Is(tag, "/b"))
            {
                // Each refusal comes before any state changes, so a tag shown as text has no
                // effect on the look.
                if (boldDepth == 0)
                {
                    return false;
                }
                boldDepth--;
                return true;
            }
            if (Is(tag, "i"))
            {
                italicDepth++;
                return true;
            }
            if (Is(tag, "/i"))
            {
                if (italicDepth == 0)
                {
                    return false;
                }
                italicDepth--;
                return true;
            }
            if (Is(tag, "/color"))
            {
                if (colors.Count == 0)
                {
                    return false;
                }
                colors.RemoveAt(colors.Count - 1);
                return true;
            }
            if (Is(tag, "/size"))
            {
                if (sizes.Count == 0)
                {
                    return false;
                }
                sizes.RemoveAt(sizes.Count - 1);
                return true;
            }
            if (StartsWith(tag, "color="))
            {
                if (!TryColor(Unquote(tag["color=".Length..]), out Color32 col))
                {
                    return false;
                }
                colors.Add(col);
                return true;
            }
            if (StartsWith(tag, "size="))
            {
                ReadOnlySpan<char> v = Unquote(tag["size=".Length..]);
                // The style allows digits and a decimal point but no sign, spaces or exponent. The
                // negated comparison also refuses NaN, which "size > 1000f" alone would let
                // through; accepted sizes lie above 0 and up to 1000.
                if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float size) || !(size > 0f) || size > 1000f)
                {
                    return false;
                }
                sizes.Add(size);
                return true;
            }
            return false;
        }

        private static bool Is(ReadOnlySpan<char> tag, string name) => tag.Equals(name, StringComparison.OrdinalIgnoreCase);

        private static bool StartsWith(ReadOnlySpan<char> tag, string prefix) => tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

        private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        {
            // Quotes come off only as a matching pair; otherwise they stay, and the value then
            // fails as a colour or number.
            if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
            {
                return v[1..^1];
            }
            return v;
        }

        private static bool TryColor(ReadOnlySpan<char> v, out Color32 c)
        {
            c = default;
            if (v.Length > 0 && v[0] == '#')
            {
                ReadOnlySpan<char> h = v[1..];
                // The length is checked first because TryParse would also accept shorter numbers;
                // eight digits just fill a uint.
                if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint x))
                {
                    return false;
                }
                if (h.Length == 6)
                {
                    // Makes room for a full alpha byte: FF8000 becomes FF8000FF, which splits into
                    // 255, 128, 0, 255.
                    x = (x << 8) | 0xFF;
                }
                c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
                return true;
            }
            foreach ((string name, Color32 value) in Named)
            {
                if (v.Equals(name, StringComparison.OrdinalIgnoreCase))
                {
                    c = value;
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Looked up in order, ignoring case. Here "green" is the half-bright 0, 128, 0, not 0,
        /// 255, 0.
        /// </summary>
        private static readonly (string, Color32)[] Named =
        {
            ("white", new Color32(255, 255, 255, 255)),
            ("black", new Color32(0, 0, 0, 255)),
            ("red", new Color32(255, 0, 0, 255)),
            ("green", new Color32(0, 128, 0, 255)),
            ("blue", new Color32(0, 0, 255, 255)),
            ("yellow", new Color32(255, 255, 0, 255)),
            ("orange", new Color32(255, 165, 0, 255)),
            ("grey", new Color32(128, 128, 128, 255)),
            ("gray", new Color32(128, 128, 128, 255)),
        };
    }
}
