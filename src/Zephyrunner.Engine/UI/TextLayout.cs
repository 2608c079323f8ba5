using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

/// <summary>What text layout needs of a font: widths and heights in canvas units at a given size.</summary>
public interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="codepoint"/>.</summary>
    float Advance(int codepoint, float size, bool bold);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float size);

    /// <summary>Distance from a line's top to its baseline.</summary>
    float Ascent(float size);
}

/// <summary>A piece of one run placed on a line: characters [Start, Start + Length) of run <c>Run</c>.</summary>
public readonly record struct TextPiece(int Run, int Start, int Length, float X, float Width, float Size, bool Bold, Color? Color);

/// <summary>One laid-out line: its pieces, its top, its height and the width of its visible content.</summary>
public readonly record struct TextLine(int FirstPiece, int PieceCount, float Y, float Width, float Height, float Ascent);

/// <summary>
/// Breaks styled runs into lines: at newlines always, and with wrapping where a word would cross the width
/// (a word wider than the whole width breaks between characters). Piece positions are relative to the line
/// start and the text top; alignment is the drawer's job. The lists are reused, so re-laying a label
/// allocates nothing once it has been laid out before.
/// </summary>
public sealed class TextLayout
{
    // Room for a one-line label from the start, so a label first shown in play (a panel opening, the flight
    // read-outs at take-off) lays out without growing its lists.
    private readonly List<TextPiece> _pieces = new(4);
    private readonly List<TextLine> _lines = new(2);

    private IReadOnlyList<TextRun>? _runs;
    private IGlyphMetrics? _metrics;
    private float _size;
    private bool _bold;
    private bool _wrap;
    private float _width;

    // Working state of one pass.
    private float _x;
    private float _contentWidth;
    private float _lineSize;
    private int _lineStart;
    private float _y;

    public IReadOnlyList<TextPiece> Pieces => _pieces;

    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; private set; }

    /// <summary>Runs of the last layout (the pieces index into them).</summary>
    public IReadOnlyList<TextRun> Runs => _runs ?? [];

    /// <summary>Forces the next <see cref="Update"/> to lay out again (the caller changed its runs in place).</summary>
    public void Invalidate() => _runs = null;

    /// <summary>Lays the runs out unless nothing that matters changed since the last call.</summary>
    public TextLayout Update(IReadOnlyList<TextRun> runs, IGlyphMetrics metrics, float size, bool bold, bool wrap, float width)
    {
        if (ReferenceEquals(runs, _runs) && ReferenceEquals(metrics, _metrics) && size == _size && bold == _bold &&
            wrap == _wrap && (!wrap || width == _width))
        {
            return this;
        }

        _runs = runs;
        _metrics = metrics;
        _size = size;
        _bold = bold;
        _wrap = wrap;
        _width = width;
        Build();
        return this;
    }

    private void Build()
    {
        _pieces.Clear();
        _lines.Clear();
        Width = 0f;
        _y = 0f;
        StartLine();
        var runs = _runs!;
        for (var r = 0; r < runs.Count; r++)
        {
            var text = runs[r].Text;
            var i = 0;
            while (i < text.Length)
            {
                var c = text[i];
                if (c == '\n')
                {
                    EndLine();
                    i++;
                    continue;
                }

                var end = i;
                var isSpace = c == ' ' || c == '\t';
                while (end < text.Length && text[end] != '\n' && (text[end] == ' ' || text[end] == '\t') == isSpace)
                {
                    end++;
                }

                if (isSpace)
                {
                    PlaceSpaces(r, i, end - i);
                }
                else
                {
                    PlaceWord(r, i, end - i);
                }

                i = end;
            }
        }

        EndLine();
        Height = _y;
    }

    private void PlaceSpaces(int run, int start, int length)
    {
        var w = Measure(run, start, length);
        if (_wrap && _x > 0f && _x + w > _width)
        {
            // Spaces that would cross the edge end the line and are not carried over.
            EndLine();
            return;
        }

        Emit(run, start, length, w);
    }

    private void PlaceWord(int run, int start, int length)
    {
        // A word may continue in the next runs ("<b>Bo</b>ld"); wrapping decides on the whole word.
        var w = Measure(run, start, length) + MeasureContinuation(run, start + length);
        if (_wrap && _x > 0f && _x + w > _width)
        {
            EndLine();
        }

        if (_wrap && w > _width)
        {
            PlaceByCharacter(run, start, length);
            return;
        }

        Emit(run, start, length, Measure(run, start, length));
        _contentWidth = _x;
    }

    private void PlaceByCharacter(int run, int start, int length)
    {
        var end = start + length;
        var i = start;
        while (i < end)
        {
            var n = char.IsHighSurrogate(_runs![run].Text[i]) && i + 1 < end ? 2 : 1;
            var w = Measure(run, i, n);
            if (_x > 0f && _x + w > _width)
            {
                EndLine();
            }

            Emit(run, i, n, w);
            _contentWidth = _x;
            i += n;
        }
    }

    private float MeasureContinuation(int run, int from)
    {
        var total = 0f;
        var runs = _runs!;
        var text = runs[run].Text;
        if (from < text.Length)
        {
            return 0f;
        }

        for (var r = run + 1; r < runs.Count; r++)
        {
            text = runs[r].Text;
            var end = 0;
            while (end < text.Length && text[end] is not (' ' or '\t' or '\n'))
            {
                end++;
            }

            total += Measure(r, 0, end);
            if (end < text.Length)
            {
                break;
            }
        }

        return total;
    }

    private float Measure(int run, int start, int length)
    {
        var r = _runs![run];
        var size = r.Size ?? _size;
        var bold = r.Bold || _bold;
        var text = r.Text;
        var w = 0f;
        var end = start + length;
        for (var i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            w += _metrics!.Advance(cp, size, bold);
        }

        return w;
    }

    private void Emit(int run, int start, int length, float width)
    {
        var r = _runs![run];
        var size = r.Size ?? _size;
        if (_pieces.Count > _lineStart && _pieces[^1] is var last && last.Run == run && last.Start + last.Length == start)
        {
            _pieces[^1] = last with { Length = last.Length + length, Width = last.Width + width };
        }
        else
        {
            _pieces.Add(new TextPiece(run, start, length, _x, width, size, r.Bold || _bold, r.Color));
        }

        _x += width;
        _lineSize = Math.Max(_lineSize, size);
    }

    private void StartLine()
    {
        _x = 0f;
        _contentWidth = 0f;
        _lineSize = 0f;
        _lineStart = _pieces.Count;
    }

    private void EndLine()
    {
        var size = _lineSize > 0f ? _lineSize : _size;
        var height = _metrics!.LineHeight(size);
        _lines.Add(new TextLine(_lineStart, _pieces.Count - _lineStart, _y, _contentWidth, height, _metrics.Ascent(size)));
        Width = Math.Max(Width, _contentWidth);
        _y += height;
        StartLine();
    }
}
