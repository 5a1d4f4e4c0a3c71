/*
 * Checks text from markup to layout: how RichText.Parse splits tags into runs, whether the bundled
 * fonts cover the game's languages, and how labels wrap, shrink and rebuild. Label tests change a
 * property, step a frame so the layout catches up, then read the measured size or line count.
 * Exact sizes depend on the font, so most checks use bounds or ratios. FontLibrary is shared by
 * the whole process, so a test that changes its folder must put it back.
 */
using System.Text;
using Empina.Platform;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.UI;

// One test here points the process-wide font folder at an empty one: the class runs alone so no
// other test lays out text in the built-in font meanwhile.
[Collection("Process")]
public class TextTests
{
    /// <summary>Runs written as text{look}: b bold, i italic, #RRGGBBAA colour, s=N size; runs joined by '|'.</summary>
    [Theory]
    [InlineData("plain", "plain{}")]
    [InlineData("<b>bold</b> rest", "bold{b}| rest{}")]
    [InlineData("<B>caps</B>", "caps{b}")]
    [InlineData("<i>a<b>b</b></i>c", "a{i}|b{b,i}|c{}")]
    [InlineData("<color=#FF0000>red</color>", "red{#FF0000FF}")]
    [InlineData("<color=#00FF0080>half</color>", "half{#00FF0080}")]
    [InlineData("<color=\"#0000FF\">quoted</color>", "quoted{#0000FFFF}")]
    [InlineData("<color=orange>named</color>", "named{#FFA500FF}")]
    [InlineData("<size=20>small</size> big", "small{s=20}| big{}")]
    [InlineData("<size=12.5>x</size>", "x{s=12.5}")]
    [InlineData("<b><i>x</b>y</i>", "x{b,i}|y{i}")]
    [InlineData("<b>left open", "left open{b}")]
    [InlineData("</b>stray close", "</b>stray close{}")]
    [InlineData("<color=#GG0000>bad</color>", "<color=#GG0000>bad</color>{}")]
    [InlineData("<color=#FFF>short</color>", "<color=#FFF>short</color>{}")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>{}")]
    [InlineData("<size=0>x", "<size=0>x{}")]
    [InlineData("<size=-4>x", "<size=-4>x{}")]
    [InlineData("<unknown>tag", "<unknown>tag{}")]
    [InlineData("a < b > c", "a < b > c{}")]
    [InlineData("<b", "<b{}")]
    [InlineData("<<b>>", "<{}|>{b}")]
    [InlineData("", "")]
    public void Rich_text_tags_are_read_and_anything_malformed_shows_as_written(string input, string expected)
    {
        // Writes the runs back as one line for comparing. In "<b><i>x</b>y</i>" the closing tags
        // cross: x is bold and italic, and y stays italic, giving x{b,i}|y{i}. Empty input has no
        // runs and so gives an empty string.
        var sb = new StringBuilder();
        foreach (RichTextRun r in RichText.Parse(input))
        {
            if (sb.Length > 0)
            {
                sb.Append('|');
            }
            var look = new List<string>();
            if (r.Bold)
            {
                look.Add("b");
            }
            if (r.Italic)
            {
                look.Add("i");
            }
            // Colour and size are null when no tag sets them, and are then left out, so a plain
            // run ends in {}.
            if (r.Color is { } c)
            {
                Empina.Platform.Rendering.Color32 k = c.ToColor32();
                look.Add($"#{k.R:X2}{k.G:X2}{k.B:X2}{k.A:X2}");
            }
            if (r.Size is { } s)
            {
                // The invariant culture keeps 12.5 written with a point on machines whose language
                // uses a comma.
                look.Add("s=" + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            sb.Append(r.Text).Append('{').Append(string.Join(",", look)).Append('}');
        }
        Assert.Equal(expected, sb.ToString());
    }

    [Theory]
    [InlineData("MISTÉRIO SOLUCIONADO!")]
    [InlineData("Você ganhou! Ação, coração, pão, avô, à noite, pôr-do-sol.")]
    [InlineData("¿Dónde está el niño? ¡Año nuevo! Pingüino, señor.")]
    [InlineData("Selamat datang! Antarkan burger sebelum waktu habis.")]
    [InlineData("Français: garçon, œuvre, déjà vu, naïve — “guillemets” … 5 €")]
    public void The_bundled_fonts_have_every_glyph_of_the_game_s_languages(string text)
    {
        foreach (FontFace face in new[] { FontLibrary.Regular, FontLibrary.Bold })
        {
            // Makes sure the real font files were loaded; otherwise the glyph checks would be
            // testing the built-in font.
            Assert.False(face.IsBuiltIn);
            foreach (char ch in text)
            {
                Assert.True(face.HasGlyph(ch), $"{face.Name} lacks '{ch}' (U+{(int)ch:X4})");
            }
        }
    }

    /// <summary>
    /// Steps once before returning, so the caller can read line count and size at once.
    /// </summary>
    private static TextLabel Label(UiFixture ui, string text, float w, float h, float size = 36f)
    {
        var o = UiFixture.Element("Label", ui.Root, 100, 100, w, h);
        var label = o.AddComponent(new TextLabel { Text = text, FontSize = size });
        ui.Step();
        return label;
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_a_single_line_fits_one_line()
    {
        using var ui = new UiFixture();
        TextLabel one = Label(ui, "Entrega feita", 800, 100);
        Assert.Equal(1, one.LineCount);
        TextLabel wrapped = Label(ui, "Entregue o hambúrguer ao cliente antes que o tempo acabe para ganhar mais dinheiro", 400, 600);
        // At least three lines, not an exact number, because where the lines break depends on the
        // font's glyph widths.
        Assert.True(wrapped.LineCount >= 3, $"{wrapped.LineCount} lines");
        Assert.True(wrapped.RenderedSize.X <= 400f);
        wrapped.Wrap = false;
        ui.Step();
        Assert.Equal(1, wrapped.LineCount);
        // Without wrapping the text stays on one line and may run out past its 400 wide box.
        Assert.True(wrapped.RenderedSize.X > 400f);
    }

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits_but_not_below_the_minimum()
    {
        using var ui = new UiFixture();
        TextLabel label = Label(ui, "Uma frase comprida demais para esta caixa", 300, 60, 48f);
        label.AutoSize = true;
        label.MinFontSize = 10f;
        ui.Step();
        Assert.True(label.RenderedFontSize < 48f);
        // Half a unit of slack on each side allows for rounding in the measured size.
        Assert.True(label.RenderedSize.Y <= 60.5f && label.RenderedSize.X <= 300.5f);
        label.MinFontSize = 40f;
        ui.Step();
        // The minimum wins over fitting: the size stops at 40 even if the text no longer fits the
        // box.
        Assert.Equal(40f, label.RenderedFontSize);
        label.Text = "Ok";
        ui.Step();
        // Shrinking is worked out afresh from FontSize, not from the last shrunken size, so a
        // short text returns to the full 48.
        Assert.Equal(48f, label.RenderedFontSize);
    }

    [Fact]
    public void A_label_is_laid_out_again_only_when_its_text_or_box_changes()
    {
        using var ui = new UiFixture();
        TextLabel label = Label(ui, "R$ 10,00", 300, 60);
        // Builds counts layouts, and the test compares it with this starting value. Idle frames, a
        // new colour and an equal text must not raise it; a different text and a wider box each
        // add one.
        int builds = label.layout!.Builds;
        ui.Step(5);
        label.Color = new Empina.Platform.Rendering.Color(1f, 1f, 1f, 0.5f);
        label.Text = "R$ " + "10,00"; // equal text, another string
        ui.Step(2);
        Assert.Equal(builds, label.layout.Builds);
        label.Text = "R$ 11,00";
        ui.Step();
        Assert.Equal(builds + 1, label.layout.Builds);
        label.GetComponent<UiRect>()!.SizeDelta = new System.Numerics.Vector2(500, 60);
        ui.Step();
        Assert.Equal(builds + 2, label.layout.Builds);
    }

    [Fact]
    public void Bigger_rich_text_sizes_make_taller_lines()
    {
        using var ui = new UiFixture();
        var plainObj = UiFixture.Element("Plain", ui.Root, 0, 0, 1000, 300);
        var plain = plainObj.AddComponent(new RichTextLabel { Text = "Tempo", FontSize = 30f });
        var bigObj = UiFixture.Element("Big", ui.Root, 0, 400, 1000, 300);
        var big = bigObj.AddComponent(new RichTextLabel { Text = "<size=60>Tempo</size>", FontSize = 30f });
        ui.Step();
        // The tag sets 60 against a base of 30, so both measures should double. Width is compared
        // to whole units and height to one decimal.
        Assert.Equal(2f * plain.RenderedSize.Y, big.RenderedSize.Y, 1);
        Assert.Equal(2f * plain.RenderedSize.X, big.RenderedSize.X, 0);
    }

    [Fact]
    public void A_missing_font_file_falls_back_to_the_built_in_font_with_a_warning()
    {
        using var ui = new UiFixture();
        // A unique name keeps runs at the same time from sharing, or deleting, each other's
        // folder.
        string empty = Path.Combine(Path.GetTempPath(), "empina-nofonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            FontLibrary.Reload(empty);
            FontFace f = FontLibrary.Regular;
            Assert.True(f.IsBuiltIn);
            Assert.True(ui.Host.Log.ContainsPart(LogLevel.Warning, "Lato-Regular.ttf' is missing"));
            TextLabel label = Label(ui, "Ainda legível", 600, 80);
            Assert.Equal(1, label.LineCount);
            Assert.True(label.RenderedSize.X > 0f);
            // The second way to fail: the file exists but is no font. It gives a different warning
            // and the same fallback.
            File.WriteAllText(Path.Combine(empty, FontLibrary.BoldFile), "not a font");
            FontLibrary.Reload();
            Assert.True(FontLibrary.Bold.IsBuiltIn);
            Assert.True(ui.Host.Log.ContainsPart(LogLevel.Warning, "cannot be read"));
        }
        finally
        {
            // Runs even when a check above fails, since a folder left behind would give later
            // tests the built-in font. The check after the block confirms that the bundled fonts
            // are back.
            FontLibrary.ResetFolder();
            Directory.Delete(empty, true);
        }
        Assert.False(FontLibrary.Regular.IsBuiltIn);
    }
}
