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
        var sb = new StringBuilder();
        foreach (RichTextRun r in RichText.Parse(input))
        {
            if (sb.Length > 0)
            {
                sb.Append('|');
            }
            var look = new List<string>();
            if (r.bold)
            {
                look.Add("b");
            }
            if (r.italic)
            {
                look.Add("i");
            }
            if (r.color is { } c)
            {
                Empina.Platform.Rendering.Color32 k = c.ToColor32();
                look.Add($"#{k.r:X2}{k.g:X2}{k.b:X2}{k.a:X2}");
            }
            if (r.size is { } s)
            {
                look.Add("s=" + s.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            sb.Append(r.text).Append('{').Append(string.Join(",", look)).Append('}');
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
            Assert.False(face.isBuiltIn);
            foreach (char ch in text)
            {
                Assert.True(face.HasGlyph(ch), $"{face.name} lacks '{ch}' (U+{(int)ch:X4})");
            }
        }
    }

    private static TextLabel Label(UiFixture ui, string text, float w, float h, float size = 36f)
    {
        var o = UiFixture.Element("Label", ui.root, 100, 100, w, h);
        var label = o.AddComponent(new TextLabel { text = text, fontSize = size });
        ui.Step();
        return label;
    }

    [Fact]
    public void Long_text_wraps_at_spaces_and_a_single_line_fits_one_line()
    {
        using var ui = new UiFixture();
        TextLabel one = Label(ui, "Entrega feita", 800, 100);
        Assert.Equal(1, one.lineCount);
        TextLabel wrapped = Label(ui, "Entregue o hambúrguer ao cliente antes que o tempo acabe para ganhar mais dinheiro", 400, 600);
        Assert.True(wrapped.lineCount >= 3, $"{wrapped.lineCount} lines");
        Assert.True(wrapped.renderedSize.X <= 400f);
        wrapped.wrap = false;
        ui.Step();
        Assert.Equal(1, wrapped.lineCount);
        Assert.True(wrapped.renderedSize.X > 400f);
    }

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits_but_not_below_the_minimum()
    {
        using var ui = new UiFixture();
        TextLabel label = Label(ui, "Uma frase comprida demais para esta caixa", 300, 60, 48f);
        label.autoSize = true;
        label.minFontSize = 10f;
        ui.Step();
        Assert.True(label.renderedFontSize < 48f);
        Assert.True(label.renderedSize.Y <= 60.5f && label.renderedSize.X <= 300.5f);
        label.minFontSize = 40f;
        ui.Step();
        Assert.Equal(40f, label.renderedFontSize);
        label.text = "Ok";
        ui.Step();
        Assert.Equal(48f, label.renderedFontSize);
    }

    [Fact]
    public void A_label_is_laid_out_again_only_when_its_text_or_box_changes()
    {
        using var ui = new UiFixture();
        TextLabel label = Label(ui, "R$ 10,00", 300, 60);
        int builds = label.layout!.builds;
        ui.Step(5);
        label.color = new Empina.Platform.Rendering.Color(1f, 1f, 1f, 0.5f);
        label.text = "R$ " + "10,00"; // equal text, another string
        ui.Step(2);
        Assert.Equal(builds, label.layout.builds);
        label.text = "R$ 11,00";
        ui.Step();
        Assert.Equal(builds + 1, label.layout.builds);
        label.GetComponent<UiRect>()!.sizeDelta = new System.Numerics.Vector2(500, 60);
        ui.Step();
        Assert.Equal(builds + 2, label.layout.builds);
    }

    [Fact]
    public void Bigger_rich_text_sizes_make_taller_lines()
    {
        using var ui = new UiFixture();
        var plainObj = UiFixture.Element("Plain", ui.root, 0, 0, 1000, 300);
        var plain = plainObj.AddComponent(new RichTextLabel { text = "Tempo", fontSize = 30f });
        var bigObj = UiFixture.Element("Big", ui.root, 0, 400, 1000, 300);
        var big = bigObj.AddComponent(new RichTextLabel { text = "<size=60>Tempo</size>", fontSize = 30f });
        ui.Step();
        Assert.Equal(2f * plain.renderedSize.Y, big.renderedSize.Y, 1);
        Assert.Equal(2f * plain.renderedSize.X, big.renderedSize.X, 0);
    }

    [Fact]
    public void A_missing_font_file_falls_back_to_the_built_in_font_with_a_warning()
    {
        using var ui = new UiFixture();
        string empty = Path.Combine(Path.GetTempPath(), "empina-nofonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            FontLibrary.Reload(empty);
            FontFace f = FontLibrary.Regular;
            Assert.True(f.isBuiltIn);
            Assert.True(ui.host.Log.ContainsPart(LogLevel.Warning, "Lato-Regular.ttf' is missing"));
            TextLabel label = Label(ui, "Ainda legível", 600, 80);
            Assert.Equal(1, label.lineCount);
            Assert.True(label.renderedSize.X > 0f);
            File.WriteAllText(Path.Combine(empty, FontLibrary.BoldFile), "not a font");
            FontLibrary.Reload();
            Assert.True(FontLibrary.Bold.isBuiltIn);
            Assert.True(ui.host.Log.ContainsPart(LogLevel.Warning, "cannot be read"));
        }
        finally
        {
            FontLibrary.ResetFolder();
            Directory.Delete(empty, true);
        }
        Assert.False(FontLibrary.Regular.isBuiltIn);
    }
}
