using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

/// <summary>Where text sits inside its rect, vertically then horizontally.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label. With <see cref="RichText"/> it understands &lt;color=…&gt;, &lt;b&gt; and &lt;size=…&gt;.
/// The parsed runs and the last line layout are cached on the label and rebuilt only when the string, the
/// size or the width changes, so a steady label costs nothing per frame.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private readonly List<TextRun> _runs = new(1);
    private readonly string[] _pieces = new string[3];
    private string _value = string.Empty;
    private string? _parsedValue;
    private bool _parsedRich;
    private int _pieceCount;
    private bool _piecesChanged;
    private bool _valueStale;
    private (IReadOnlyList<TextRun>? Runs, IGlyphMetrics? Metrics, float Width, float Height, float Size, float Min, bool Wrap) _fitKey;
    private bool _fitBold;
    private float _fitSize;

    /// <summary>The label's string; after <see cref="SetPieces"/>, the pieces joined (made when read).</summary>
    public string Value
    {
        get
        {
            if (_valueStale)
            {
                _value = string.Concat(_pieces.AsSpan(0, _pieceCount));
                _valueStale = false;
            }

            return _value;
        }

        set
        {
            _value = value ?? string.Empty;
            _pieceCount = 0;
            _valueStale = false;
        }
    }

    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;

    public bool RichText { get; set; } = true;

    /// <summary>A shadow one step down and right of the text (readability over the 3D world), or none.</summary>
    public Color? Shadow { get; set; }

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>
    /// Shows three strings one after another as plain text, as if <see cref="Value"/> were them joined. A
    /// read-out whose parts come from tables of ready-made strings (a countdown's hours, minutes and seconds)
    /// then changes without making a string; the joined value is only made if something reads it.
    /// </summary>
    public void SetPieces(string first, string second, string third)
    {
        if (_pieceCount == 3 && ReferenceEquals(_pieces[0], first) && ReferenceEquals(_pieces[1], second) && ReferenceEquals(_pieces[2], third))
        {
            return;
        }

        _pieces[0] = first;
        _pieces[1] = second;
        _pieces[2] = third;
        _pieceCount = 3;
        _piecesChanged = true;
        _valueStale = true;
    }

    /// <summary>
    /// Shows a whole number in plain decimal digits, as <see cref="Value"/> = its invariant text would, from
    /// ready-made groups of three digits for anything from 0 to 999 999 999: a cash read-out changes in play
    /// without making a string. Other numbers are written out as text.
    /// </summary>
    public void SetNumber(int value)
    {
        if (value is < 0 or > DigitGroups.Largest)
        {
            Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (value < 1000)
        {
            SetPieces(string.Empty, string.Empty, DigitGroups.Plain[value]);
        }
        else if (value < 1_000_000)
        {
            SetPieces(string.Empty, DigitGroups.Plain[value / 1000], DigitGroups.Padded[value % 1000]);
        }
        else
        {
            SetPieces(DigitGroups.Plain[value / 1_000_000], DigitGroups.Padded[(value / 1000) % 1000], DigitGroups.Padded[value % 1000]);
        }
    }

    /// <summary>The runs of <see cref="Value"/>: parsed markup with <see cref="RichText"/>, else one plain run; or the pieces.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_pieceCount > 0)
            {
                if (_piecesChanged)
                {
                    _piecesChanged = false;
                    _parsedValue = null;
                    _runs.Clear();
                    for (var i = 0; i < _pieceCount; i++)
                    {
                        if (_pieces[i].Length > 0)
                        {
                            _runs.Add(new TextRun(_pieces[i]));
                        }
                    }

                    _layout.Invalidate();
                    _fitKey = default;
                }

                return _runs;
            }

            var value = _value;
            if (!ReferenceEquals(value, _parsedValue) || _parsedRich != RichText)
            {
                _parsedValue = value;
                _parsedRich = RichText;

                // Parsed into the one list the label keeps: a read-out changing every frame allocates nothing.
                if (RichText)
                {
                    UI.RichText.Parse(value, _runs);
                }
                else
                {
                    UI.RichText.Plain(value, _runs);
                }

                _layout.Invalidate();
                _fitKey = default;
            }

            return _runs;
        }
    }

    /// <summary>"0" to "999" and "000" to "999", made on the first number shown (a load: the garage's cash).</summary>
    private static class DigitGroups
    {
        public const int Largest = 999_999_999;

        public static readonly string[] Plain = Make("D");

        public static readonly string[] Padded = Make("D3");

        private static string[] Make(string format)
        {
            var groups = new string[1000];
            for (var i = 0; i < groups.Length; i++)
            {
                groups[i] = i.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
            }

            return groups;
        }
    }

    /// <summary>
    /// Shrinks the text, down to <see cref="MinFontSize"/>, until it fits its rect (prices, names and messages
    /// of any length). Sizes set by &lt;size=…&gt; markup stay as written.
    /// </summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>The size the text is drawn at after <see cref="BestFit"/>, from the last layout.</summary>
    public float DrawnFontSize { get; private set; }

    /// <summary>
    /// Lines and pieces of the label for its rect in canvas units, measured with <paramref name="metrics"/>.
    /// The fitted size is remembered, so a steady label is laid out once.
    /// </summary>
    public TextLayout Layout(IGlyphMetrics metrics, float width, float height)
    {
        var runs = Runs;
        var size = FontSize;
        if (BestFit)
        {
            (IReadOnlyList<TextRun>? Runs, IGlyphMetrics? Metrics, float Width, float Height, float Size, float Min, bool Wrap) key =
                (runs, metrics, width, height, FontSize, MinFontSize, Wrap);
            if (!key.Equals(_fitKey) || _fitBold != Bold)
            {
                _fitKey = key;
                _fitBold = Bold;
                _fitSize = Fit(runs, metrics, width, height);
            }

            size = _fitSize;
        }

        DrawnFontSize = size;
        return _layout.Update(runs, metrics, size, Bold, Wrap, width);
    }

    private float Fit(IReadOnlyList<TextRun> runs, IGlyphMetrics metrics, float width, float height)
    {
        var size = FontSize;
        var min = Math.Min(MinFontSize, FontSize);
        for (var attempt = 0; attempt < 12 && size > min; attempt++)
        {
            var layout = _layout.Update(runs, metrics, size, Bold, Wrap, width);
            var tall = layout.Height > height + 0.01f;
            var wide = !Wrap && layout.Width > width + 0.01f;
            if (!tall && !wide)
            {
                break;
            }

            // Width scales with the size; wrapped height roughly with its square, so step by the root there.
            var ratio = wide ? width / layout.Width : MathF.Sqrt(height / layout.Height);
            size = Math.Max(min, size * Math.Min(ratio, 0.95f));
        }

        return size;
    }
}
