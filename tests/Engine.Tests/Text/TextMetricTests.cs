/*
 * Pins down text measuring, wrapping, truncation and colour tags with plain numbers, without a
 * host or a font. The tests share one width model: a narrow character is half an em, a wide one a
 * full em, and a line is 1.25 em high. Wrapping results are compared with the line count and the
 * height for the same input, so the separate TextMetric calls cannot drift apart.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public class TextMetricTests
{
    /// <summary>
    /// The width is that of the widest line: "abc" at 14 is 3 × 0.5 × 14 = 21, and "a\nbcd" is 1.5
    /// from its second line. A tab counts as two em, while combining marks, zero-width spaces and
    /// carriage returns count as nothing.
    /// </summary>
    [Theory]
    [InlineData("", 1f, false, 0f, 1)]
    [InlineData("abc", 14f, false, 21f, 1)]
    [InlineData("日本語", 10f, false, 30f, 1)]
    [InlineData("ab日本", 1f, false, 3f, 1)]
    [InlineData("한글", 1f, false, 2f, 1)]
    [InlineData("ＡＢ", 1f, false, 2f, 1)]              // full-width forms
    [InlineData("a\tb", 1f, false, 3f, 1)]
    [InlineData("a\nbcd", 1f, false, 1.5f, 2)]
    [InlineData("x\n", 1f, false, 0.5f, 2)]
    [InlineData("ab  ", 1f, false, 2f, 1)]              // trailing spaces count
    [InlineData("e\u0301", 1f, false, 0.5f, 1)]         // combining mark
    [InlineData("a\u200Bb\r", 1f, false, 1f, 1)]        // zero-width space, carriage return
    [InlineData("\U0001F600x", 1f, false, 1.5f, 1)]     // a surrogate pair is one wide character
    [InlineData("…×→", 2f, false, 3f, 1)]
    [InlineData("<b>ab</b>", 1f, false, 4.5f, 1)]       // tags are text when rich text is off
    [InlineData("<b>ab</b>", 1f, true, 1f, 1)]
    [InlineData("<color=#FF0000>x</color><size=40>yz</size><i>w</i>", 1f, true, 2f, 1)]
    [InlineData("<u>a</u>", 1f, true, 4f, 1)]           // unknown tags stay
    [InlineData("a<b", 1f, true, 1.5f, 1)]              // unclosed bracket stays
    public void Natural_size(string text, float em, bool rich, float width, int lines)
    {
        var size = TextMetric.Measure(text, em, 1f, rich);
        Assert.Equal(width, size.Width);
        Assert.Equal(lines, size.Lines);
        // Even empty text has one line, so its height is never zero here.
        Assert.Equal(lines * 1.25f * em, size.Height);
    }

    /// <summary>
    /// For example 14 × 1.25 = 17.5, and a spacing of 2 doubles that to 35.
    /// </summary>
    [Theory]
    [InlineData(14f, 1f, 17.5f)]
    [InlineData(14f, 2f, 35f)]
    [InlineData(0.024f, 1f, 0.03f)]
    public void Line_height_is_one_and_a_quarter_em_times_spacing(float em, float spacing, float expected)
        => Assert.Equal(expected, TextMetric.LineHeight(em, spacing), 6);

    [Theory]
    [InlineData(0f, 14f)]
    [InlineData(20f, 20f)]
    public void Gui_em_defaults_to_fourteen(float fontSize, float em) => Assert.Equal(em, TextMetric.GuiEm(fontSize));

    /// <summary>
    /// 0.0025 × 96 / 10 = 0.024; a font size of 0 leaves the character size as it is.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0.1f)]
    [InlineData(0.0025f, 96f, 0.024f)]
    [InlineData(0.004f, 64f, 0.0256f)]
    public void Mesh_em_scales_character_size_by_font_size_over_ten(float charSize, float fontSize, float em)
        => Assert.Equal(em, TextMetric.MeshEm(charSize, fontSize), 6);

    /// <summary>
    /// Widths are in em and a bar marks a line break. At 2 em a line holds four narrow or two wide
    /// characters, or a mix such as "ab日".
    /// </summary>
    [Theory]
    [InlineData("hello world", 3f, "hello|world")]
    [InlineData("hello world", 100f, "hello world")]
    [InlineData("abcd", 2f, "abcd")]                    // exactly the width fits
    [InlineData("abcdefgh", 2f, "abcd|efgh")]           // unbreakable run splits where it stops fitting
    [InlineData("abc", 0f, "a|b|c")]                    // at least one character per line
    [InlineData("a b", 0f, "a|b")]
    [InlineData("日本語テキスト", 2f, "日本|語テ|キス|ト")]
    [InlineData("ab日本cd", 2f, "ab日|本cd")]            // breaks before and after wide characters
    [InlineData("one two three", 3.5f, "one two|three")]
    [InlineData("x\n\ny", 10f, "x||y")]                  // line feeds force breaks
    [InlineData("aa bb\ncc dd", 1.5f, "aa|bb|cc|dd")]
    [InlineData("的。Hello", 2.5f, "的。|Hello")]
    [InlineData("ab 日本", 1.5f, "ab|日|本")]               // the space before a wide break is dropped too
    [InlineData("ab ", 1f, "ab")]                        // a space dropped at the end opens no empty line
    [InlineData("ab \ncd", 1f, "ab|cd")]                 // nor one dropped right before a line feed
    public void Greedy_wrapping(string text, float widthEm, string expected)
    {
        // Width and em are both scaled by 14, so the breaks depend on the ratio alone.
        var lines = TextMetric.WrapToStrings(text, widthEm * 14f, 14f);
        Assert.Equal(expected, string.Join("|", lines));
        Assert.Equal(lines.Count, TextMetric.CountLines(text, widthEm * 14f, 14f));
        Assert.Equal(lines.Count * 17.5f, TextMetric.WrappedHeight(text, widthEm * 14f, 14f));
    }

    [Fact]
    public void Wrapped_size_is_widest_line_without_dropped_space()
    {
        var size = TextMetric.MeasureWrapped("hello world", 3f, 1f);
        // "hello" and "world" are 5 × 0.5 = 2.5 wide each, and two lines of 1.25 are 2.5 high.
        Assert.Equal(new TextSize(2.5f, 2.5f, 2), size);
        Assert.Equal(TextMetric.Measure("x", 1f), TextMetric.MeasureWrapped("x", float.PositiveInfinity, 1f));
    }

    /// <summary>
    /// "ab " fills exactly 1.5 em, so "cd" moves down; counted tags would break the text much
    /// earlier.
    /// </summary>
    [Fact]
    public void Rich_text_wraps_on_tag_free_text()
        => Assert.Equal(new[] { "ab", "cd" }, TextMetric.WrapToStrings("<color=#FFFFFF>ab cd</color>", 1.5f, 1f, richText: true));

    /// <summary>
    /// At 3.5 em the text wraps to two lines, 2.5 high in all: 2.6 holds both, 1.25 just the first
    /// and 1.2 none. With rich text the tags of the lines that stay are kept.
    /// </summary>
    [Theory]
    [InlineData("one two three", false, 1.25f, "one two")]
    [InlineData("one two three", false, 2.6f, "one two three")]
    [InlineData("one two three", false, 1.2f, "")]
    [InlineData("<b>one</b> two <i>three</i>", true, 1.25f, "<b>one</b> two")]
    public void Vertical_truncation_keeps_whole_lines(string text, bool rich, float height, string shown)
        => Assert.Equal(shown, TextMetric.Truncate(text, 3.5f, height, 1f, 1f, rich));

    [Fact]
    public void Colour_spans_are_reported_on_the_tag_free_text()
    {
        var spans = new List<ColorSpan>();
        var plain = RichText.Parse("a<color=#FF0000>bc</color>d<color=red>e", spans);
        Assert.Equal("abcde", plain);
        // A span is start, length and colour: "bc" starts at 1, and the unclosed red tag runs to
        // the end of the text, covering "e" at 4.
        Assert.Equal(new[] { new ColorSpan(1, 2, "#FF0000"), new ColorSpan(4, 1, "red") }, spans);
    }
}
