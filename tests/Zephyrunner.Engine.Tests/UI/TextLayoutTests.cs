/*
 * Checks line breaking, line measures and best-fit sizing of text. MonoMetrics replaces real glyph
 * metrics with fixed proportions, so expected widths and heights can be worked out by hand: at
 * size 20 a plain character is 10 wide, a bold one 12, and a line is 24 tall. Most tests run
 * TextLayout.Update on parsed or plain runs and inspect its lines and pieces; the last goes
 * through Text.Layout, which also picks the font size.
 */
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character half the size wide, bold ones a little wider; lines 1.2 sizes tall.</summary>
    private sealed class MonoMetrics : IGlyphMetrics
    {
        public float Advance(int codepoint, float size, bool bold) => size * (bold ? 0.6f : 0.5f);

        public float LineHeight(float size) => size * 1.2f;

        public float Ascent(float size) => size * 0.8f;
    }

    private static readonly MonoMetrics Metrics = new();

    /// <summary>
    /// Turns a layout back into strings. A line is a range of pieces, and a piece is a slice of one
    /// run's text, so a line's pieces are cut out and joined. Trailing spaces are trimmed because
    /// they may remain in the pieces at a break.
    /// </summary>
    private static string[] Lines(TextLayout layout) => layout.Lines.Select(l =>
        string.Concat(Enumerable.Range(l.FirstPiece, l.PieceCount).Select(i =>
        {
            var p = layout.Pieces[i];
            return layout.Runs[p.Run].Text.Substring(p.Start, p.Length);
        })).TrimEnd()).ToArray();

    /// <summary>
    /// "one two" is exactly 70 wide and still fits in 70, so the limit is inclusive. A word wider
    /// than the line is cut between characters, three to a line at width 30. Empty text still gives
    /// one empty line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 140f, true, new[] { "one two three" })]
    [InlineData("one two three", 50f, true, new[] { "one", "two", "three" })]
    [InlineData("one two three", 70f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 40f, false, new[] { "one two three" })]
    [InlineData("first\nsecond", 500f, true, new[] { "first", "second" })]
    [InlineData("abcdefghij", 30f, true, new[] { "abc", "def", "ghi", "j" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void Lines_break_at_newlines_and_where_words_cross_the_width(string text, float width, bool wrap, string[] expected)
    {
        // Size 20: 10 units a character.
        var layout = new TextLayout().Update(RichText.Plain(text), Metrics, 20f, false, wrap, width);
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void A_word_split_across_styles_wraps_as_one_word()
    {
        // The second word is 2 × 12 + 2 × 10 = 44 wide. After "aaa " at 40 that would reach 84,
        // over the 60 allowed, so the word moves down whole, as one bold and one plain piece.
        var layout = new TextLayout().Update(RichText.Parse("aaa <b>bb</b>bb"), Metrics, 20f, false, true, 60f);

        Assert.Equal(["aaa", "bbbb"], Lines(layout));
        Assert.Equal(2, layout.Lines[1].PieceCount);
        Assert.True(layout.Pieces[layout.Lines[1].FirstPiece].Bold);
    }

    [Fact]
    public void A_bigger_run_makes_its_line_taller_and_sets_its_baseline()
    {
        var layout = new TextLayout().Update(RichText.Parse("a <size=40>B</size>\nc"), Metrics, 20f, false, true, 500f);

        // The size 40 run sets the first line's height, 40 × 1.2 = 48, and its ascent, 40 × 0.8 =
        // 32. The second line falls back to 24, for a total of 72.
        Assert.Equal(48f, layout.Lines[0].Height, 3);
        Assert.Equal(32f, layout.Lines[0].Ascent, 3);
        Assert.Equal(24f, layout.Lines[1].Height, 3);
        Assert.Equal(72f, layout.Height, 3);
    }

    [Fact]
    public void Trailing_spaces_do_not_count_towards_the_line_width()
    {
        var layout = new TextLayout().Update(RichText.Plain("ab   "), Metrics, 20f, false, false, 0f);
        Assert.Equal(20f, layout.Lines[0].Width, 3);
    }

    /// <summary>
    /// Thirteen characters at half the size each fill 100 units at size 100 / 6.5 = 15.38. The long
    /// message needs three lines at size 10, which is 36 tall in a box of 30, so it stops at the
    /// minimum and overflows.
    /// </summary>
    [Theory]
    [InlineData("12,500", false, 200f, 40f, 20f)]
    [InlineData("1,234,567,890", false, 100f, 40f, 15.38f)]
    [InlineData("a message far too long for its little box", true, 100f, 30f, 10f)]
    public void Best_fit_shrinks_until_the_text_fits_but_not_below_the_minimum(string value, bool wrap, float width, float height, float expected)
    {
        var text = new Text { Value = value, FontSize = 20f, Wrap = wrap, BestFit = true, MinFontSize = 10f };

        var layout = text.Layout(Metrics, width, height);

        Assert.Equal(expected, text.DrawnFontSize, 1);
        // At the minimum size the text is allowed to overflow, so fitting is checked just above
        // it.
        if (expected > 10f)
        {
            Assert.True(layout.Width <= width + 0.01f && layout.Height <= height + 0.01f);
        }

        // Asking again with the same arguments gives back the same layout object.
        Assert.Same(layout, text.Layout(Metrics, width, height));
        // Dividing by the 1.2 of MonoMetrics recovers the size the lines were really laid out at,
        // which must agree with the size reported for drawing.
        Assert.Equal(text.DrawnFontSize, layout.Lines[0].Height / 1.2f, 3);
    }
}
