using Tamsel.Platform;

namespace Tamsel.Tests.Platform;

/// <summary>Texts fitted to their boxes, measured as a fixed-width font would be: each character half its size wide.</summary>
public class TextFitTests
{
    private static float measure(string s, float size) => System.Globalization.StringInfo.ParseCombiningCharacters(s).Length * size * 0.5f;

    [Theory]
    // text, box width and height, size asked for; the size it is drawn at and its lines
    [InlineData("short", 200, 50, 40, 40, "short")]
    [InlineData("two words", 100, 100, 40, 40, "two|words")]
    [InlineData("a question much too long for its box", 200, 50, 40, 20, "a question much too|long for its box")]
    [InlineData("Supercalifragilistic", 100, 200, 20, 20, "Supercalif|ragilistic")]   // a word wider than the box is broken
    [InlineData("one two three four five six seven eight", 60, 30, 20, 12, "one two|three fou…")] // at the smallest size, an ellipsis
    public void a_text_wraps_then_shrinks_then_ends_in_an_ellipsis(string text, float width, float height, float pixels, float drawnAt, string lines)
    {
        TextFit.Fitted f = TextFit.fit(text, width, height, pixels, measure);
        Assert.Equal(drawnAt, f.pixels, 0.5f);
        Assert.Equal(lines, string.Join("|", f.lines));
        Assert.All(f.lines, l => Assert.True(measure(l, f.pixels) <= width + 0.5f, $"'{l}' is wider than {width}"));
    }

    [Fact]
    public void a_name_stays_on_one_line_and_is_cut_between_characters()
    {
        TextFit.Fitted f = TextFit.fit("Bartholomew 🌸🌸🌸🌸🌸🌸🌸", 100, 80, 24, measure, wrapLines: false);
        Assert.Single(f.lines);
        Assert.EndsWith("…", f.lines[0]);
        Assert.DoesNotContain('\uFFFD', f.lines[0]);
        Assert.True(char.IsSurrogatePair(f.lines[0], f.lines[0].Length - 3) || !char.IsSurrogate(f.lines[0][^2]));
    }

    [Fact]
    public void the_shipped_fonts_between_them_have_the_characters_players_type()
    {
        string fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        FontCoverage latin = FontCoverage.read(Path.Combine(fonts, "DejaVuSans.ttf"));
        FontCoverage cjk = FontCoverage.read(Path.Combine(fonts, "DroidSansFallbackFull.ttf"));
        FontCoverage symbols = FontCoverage.read(Path.Combine(fonts, "Symbola_hint.ttf"));
        Assert.True(latin.has('é') && latin.has('Ж') && latin.has('▲') && !latin.has('さ'));
        Assert.True(cjk.has('さ') && cjk.has('漢') && cjk.has('ア'));
        Assert.True(symbols.has(0x1F338) && symbols.has(0x1F600)); // cherry blossom, grinning face
        Assert.False(FontCoverage.read(new byte[] { 0, 1, 0, 0, 0, 0 }).has('A')); // a broken file covers nothing
    }
}
