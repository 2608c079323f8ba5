using System.Globalization;
using System.Text;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

/// <summary>A stretch of text in one style; null members take the label's own colour, size and weight.</summary>
public readonly record struct TextRun(string Text, Color? Color = null, bool Bold = false, float? Size = null);

/// <summary>
/// Parses the rich-text subset labels understand: &lt;color=#rrggbb&gt; (or #rrggbbaa, or a colour name such
/// as red), &lt;b&gt; and &lt;size=N&gt;, each closed by its &lt;/tag&gt; and nestable. Anything that is not a
/// well-formed tag of the subset (an unknown tag, a bad colour, a closing tag with nothing open) stays in the
/// text as written, so a stray "&lt;" in a player's name never eats the rest of the label.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff),
        ["black"] = Hex(0x000000),
        ["blue"] = Hex(0x0000ff),
        ["brown"] = Hex(0xa52a2a),
        ["cyan"] = Hex(0x00ffff),
        ["darkblue"] = Hex(0x0000a0),
        ["fuchsia"] = Hex(0xff00ff),
        ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080),
        ["gray"] = Hex(0x808080),
        ["lightblue"] = Hex(0xadd8e6),
        ["lime"] = Hex(0x00ff00),
        ["magenta"] = Hex(0xff00ff),
        ["maroon"] = Hex(0x800000),
        ["navy"] = Hex(0x000080),
        ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xffa500),
        ["purple"] = Hex(0x800080),
        ["red"] = Hex(0xff0000),
        ["silver"] = Hex(0xc0c0c0),
        ["teal"] = Hex(0x008080),
        ["white"] = Hex(0xffffff),
        ["yellow"] = Hex(0xffff00),
    };

    /// <summary>The whole string as one unstyled run (no runs for an empty string).</summary>
    public static IReadOnlyList<TextRun> Plain(string text)
    {
        var runs = new List<TextRun>(1);
        Plain(text, runs);
        return runs;
    }

    /// <summary>Fills <paramref name="runs"/> with the whole string as one unstyled run; reusing the list allocates nothing.</summary>
    public static void Plain(string text, List<TextRun> runs)
    {
        runs.Clear();
        if (text.Length > 0)
        {
            runs.Add(new TextRun(text));
        }
    }

    public static IReadOnlyList<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>
    /// Fills <paramref name="runs"/> with the runs of <paramref name="text"/>. Text without a '&lt;' is one run
    /// of the string itself, so a read-out that changes every frame allocates nothing here.
    /// </summary>
    public static void Parse(string text, List<TextRun> runs)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<'))
        {
            Plain(text ?? string.Empty, runs);
            return;
        }

        ParseMarkup(text, runs);
    }

    // Apart from the fast path above: the markup parser's closure is made on entry to the method holding it.
    private static void ParseMarkup(string text, List<TextRun> runs)
    {
        runs.Clear();

        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var boldDepth = 0;
        var pending = new StringBuilder();

        void Flush()
        {
            if (pending.Length == 0)
            {
                return;
            }

            var run = new TextRun(
                pending.ToString(),
                colors.Count > 0 ? colors.Peek() : null,
                boldDepth > 0,
                sizes.Count > 0 ? sizes.Peek() : null);
            pending.Clear();
            if (runs.Count > 0 && runs[^1] is var last && last.Color == run.Color && last.Bold == run.Bold && last.Size == run.Size)
            {
                runs[^1] = last with { Text = last.Text + run.Text };
            }
            else
            {
                runs.Add(run);
            }
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            var close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                pending.Append(c);
                i++;
                continue;
            }

            var tag = text.AsSpan(i + 1, close - i - 1).Trim();
            if (TryApply(tag, colors, sizes, ref boldDepth, Flush))
            {
                i = close + 1;
            }
            else
            {
                pending.Append(c);
                i++;
            }
        }

        Flush();
    }

    /// <summary>A colour by name ("red") or as "#rrggbb"/"#rrggbbaa".</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        value = Unquote(value);
        if (value.Length > 0 && value[0] == '#')
        {
            return Color.TryParseHex(value.ToString(), out color);
        }

        return Named.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(value, out color);
    }

    private static bool TryApply(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, ref int boldDepth, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            boldDepth++;
            return true;
        }

        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0)
            {
                return false;
            }

            flush();
            boldDepth--;
            return true;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            return Pop(colors, flush);
        }

        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            return Pop(sizes, flush);
        }

        if (TryValue(tag, "color", out var colorText))
        {
            if (!TryParseColor(colorText, out var color))
            {
                return false;
            }

            flush();
            colors.Push(color);
            return true;
        }

        if (TryValue(tag, "size", out var sizeText))
        {
            if (!float.TryParse(Unquote(sizeText), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) ||
                !float.IsFinite(size) || size <= 0f)
            {
                return false;
            }

            flush();
            sizes.Push(size);
            return true;
        }

        return false;
    }

    private static bool Pop<T>(Stack<T> stack, Action flush)
    {
        if (stack.Count == 0)
        {
            return false;
        }

        flush();
        stack.Pop();
        return true;
    }

    private static bool TryValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var rest = tag[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=')
        {
            return false;
        }

        value = rest[1..].Trim();
        return value.Length > 0;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
