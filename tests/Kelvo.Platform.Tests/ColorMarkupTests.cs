/*
 * Checks how colour tags in a string become runs of text with a colour, and how the same string
 * reads with the tags taken out. A table drives both parsing directions, and a last test feeds the
 * output of the wrapping helper back into the parser.
 */
using Kelvo.Platform.UI;

namespace Kelvo.Platform.Tests;

public sealed class ColorMarkupTests
{
    /// <summary>
    /// Neighbouring runs of one colour merge, empty runs vanish, and an unclosed tag lasts to the
    /// end. A closing tag returns to the enclosing colour, so c in the nested case is red again.
    /// Tags that do not parse stay as literal text.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // input, runs as "text|colour;…" (colour "-" = the field's own), plain text
        { "你好", "你好|-", "你好" },
        { "[color=#FF0000]学[/color]习", "学|#FF0000;习|-", "学习" },
        { "[color=#FF0000]a[/color][color=#000000]b[/color]", "a|#FF0000;b|#000000", "ab" },
        { "[color=#FF0000]a[/color][color=#FF0000]b[/color]", "ab|#FF0000", "ab" },
        { "[color=#FF0000][/color]x", "x|-", "x" },
        { "", "", "" },
        { "[b]粗[/b]", "[b]粗[/b]|-", "[b]粗[/b]" },
        { "[color=red]x[/color]", "[color=red]x[/color]|-", "[color=red]x[/color]" },
        { "[color=#GG0000]x", "[color=#GG0000]x|-", "[color=#GG0000]x" },
        { "a[/color]b", "a[/color]b|-", "a[/color]b" },
        { "[color=#00FF00]open", "open|#00FF00", "open" },
        { "[color=#FF0000]a[color=#0000FF]b[/color]c[/color]", "a|#FF0000;b|#0000FF;c|#FF0000", "abc" },
        { "[color=#ff0000]小写[/color]", "小写|#FF0000", "小写" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_parses_into_runs_and_plain_text(string input, string expectedRuns, string plain)
    {
        // Flattens the runs into one string, so a single comparison covers their number, order,
        // text and colour.
        var runs = string.Join(';', ColorMarkup.Parse(input).Select(r => $"{r.Text}|{(r.Color is { } c ? c.ToString() : "-")}"));
        Assert.Equal(expectedRuns, runs);
        Assert.Equal(plain, ColorMarkup.ToPlainText(input));
    }

    [Fact]
    public void Colored_wraps_text_the_way_the_parser_reads_it()
    {
        var s = ColorMarkup.Colored("字", new UiColor(0xE5, 0x39, 0x35));
        Assert.Equal("[color=#E53935]字[/color]", s);
        Assert.Equal(new UiColor(0xE5, 0x39, 0x35), ColorMarkup.Parse(s).Single().Color);
    }
}
