/*
 * Checks how marked-up strings become styled runs and how a Text label keeps its runs up to date.
 * The parsing tests call RichText.Parse and compare either a compact description of the runs or
 * their joined text. The label tests go through Text, whose Value, SetPieces and SetNumber are
 * different ways to set the same content; whichever was used last decides both Value and Runs.
 */
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Writes a run as its text followed by just the styles it has: colour as rounded 0..255 bytes,
    /// then [b], then the size. Red bold "x" becomes x[255,0,0][b], and runs are joined with a bar.
    /// </summary>
    private static string Describe(IReadOnlyList<TextRun> runs) => string.Join("|", runs.Select(r =>
        $"{r.Text}{(r.Color is { } c ? $"[{(int)MathF.Round(c.R * 255)},{(int)MathF.Round(c.G * 255)},{(int)MathF.Round(c.B * 255)}]" : "")}{(r.Bold ? "[b]" : "")}{(r.Size is { } s ? $"[{s}]" : "")}"));

    /// <summary>
    /// Among the rules covered: tag names ignore case, a colour may be quoted, an unclosed tag
    /// lasts to the end of the string, and a tag pair with nothing inside makes no run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=red>Request: </color> 0", "Request: [255,0,0]| 0")]
    [InlineData("<color=#39d353>ok</color>", "ok[57,211,83]")]
    [InlineData("<COLOR=\"Orange\">warm</color>", "warm[255,165,0]")]
    [InlineData("a<b>b</b>c", "a|b[b]|c")]
    [InlineData("<size=30>big</size> small", "big[30]| small")]
    [InlineData("<b><color=yellow>both</color> bold</b>", "both[255,255,0][b]| bold[b]")]
    [InlineData("<b>open to the end", "open to the end[b]")]
    [InlineData("<b></b>x", "x")]
    public void Markup_becomes_styled_runs(string source, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(source)));

    [Theory]
    [InlineData("a < b")]
    [InlineData("a <i>x</i>")]
    [InlineData("lone </b> close")]
    [InlineData("<color=nocolour>x</color>")]
    [InlineData("<size=-3>x</size>")]
    [InlineData("<color=#12>x")]
    [InlineData("unclosed <color=red")]
    public void Anything_outside_the_subset_stays_as_written(string source)
    {
        var runs = RichText.Parse(source);
        // The text is joined before comparing, so the parser is free to split it into several runs
        // as long as no character is lost.
        Assert.Equal(source, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Null(r.Color));
    }

    [Fact]
    public void Label_reparses_only_when_its_string_changes()
    {
        var text = new Text { Value = "<b>x</b>" };
        var first = text.Runs;
        Assert.Same(first, text.Runs);

        text.Value = "<b>y</b>";
        Assert.Equal("y", text.Runs[0].Text);
        // The list fetched earlier now shows the new text as well: it is refilled in place, not
        // replaced. Code that needs the old runs after a change must copy them.
        Assert.Equal("y", first[0].Text);

        text.RichText = false;
        Assert.Equal("<b>y</b>", text.Runs[0].Text);
    }

    [Fact]
    public void Label_set_by_pieces_reads_as_them_joined_and_a_later_value_replaces_them()
    {
        var text = new Text { Value = "CLAIM" };
        // Reading Runs first makes the label parse "CLAIM", so SetPieces has to replace runs that
        // already exist.
        _ = text.Runs;
        text.SetPieces(" 5h ", "03m ", "<b>07s");
        Assert.Equal(" 5h 03m <b>07s", text.Value);
        // Pieces become one run each and are not parsed: the <b> in the last one stays as literal
        // text, although markup is on by default.
        Assert.Equal([" 5h ", "03m ", "<b>07s"], text.Runs.Select(r => r.Text));

        text.Value = "CLAIM";
        Assert.Equal("CLAIM", text.Value);
        Assert.Equal(["CLAIM"], text.Runs.Select(r => r.Text));
    }

    /// <summary>
    /// The values cover zero, both ends of the thousand and billion steps, a negative, and numbers
    /// with zeros inside. If 1005 were cut into groups of three without padding, it would read 15.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(1005)]
    [InlineData(120050)]
    [InlineData(1000000)]
    [InlineData(7001020)]
    [InlineData(999999999)]
    [InlineData(1000000000)]
    [InlineData(int.MaxValue)]
    [InlineData(-40)]
    public void A_number_reads_and_shows_as_its_plain_digits(int value)
    {
        var text = new Text { Value = "<b>old</b>" };
        text.SetNumber(value);
        // The invariant culture keeps the expected digits and minus sign independent of the
        // machine's settings.
        var digits = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(digits, text.Value);
        Assert.Equal(digits, string.Concat(text.Runs.Select(r => r.Text)));
    }

    [Fact]
    public void Named_and_hex_colours_parse_alike()
    {
        Assert.True(RichText.TryParseColor("red", out var named));
        Assert.True(RichText.TryParseColor("#ff0000", out var hex));
        Assert.Equal(hex, named);
        Assert.Equal(Color.FromBytes(255, 0, 0), named);
    }
}
