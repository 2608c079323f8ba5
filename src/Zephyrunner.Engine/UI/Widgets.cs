using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

/// <summary>How a canvas scales its reference resolution to the window.</summary>
public enum CanvasScaling
{
    /// <summary>Between the width and the height ratios, by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference resolution always fits in the window; the canvas grows along the longer side.</summary>
    Expand,
}

/// <summary>
/// The root of a UI tree, drawn over the 3D scene. Widgets below it are laid out from the reference
/// resolution, scaled to the window by <see cref="MatchWidthOrHeight"/> (0 = by width, 1 = by height), or
/// so that it always fits with <see cref="CanvasScaling.Expand"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaling Scaling { get; set; } = CanvasScaling.MatchWidthOrHeight;

    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order draw on top and take clicks first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Order in which canvases were enabled; breaks ties between equal sort orders.</summary>
    internal long EnableSerial { get; private set; }

    protected override void OnEnable()
    {
        var ui = UiSystem.ContextOf(World);
        EnableSerial = ui.NextCanvasSerial();
        ui.Canvases.Add(this);
    }

    protected override void OnDisable() => UiSystem.ContextOf(World).Canvases.RemoveSame(this);
}

/// <summary>Fades and gates a whole subtree: its alpha multiplies every widget below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>When false, clicks pass through the subtree to what is behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Anything drawn in a rect with a colour; takes clicks when <see cref="RaycastTarget"/> is set.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Fills from the left edge.</summary>
    Horizontal,

    /// <summary>Fills from the bottom edge.</summary>
    Vertical,

    /// <summary>Sweeps clockwise from twelve o'clock.</summary>
    Radial360,
}

/// <summary>A soft shadow drawn under an image, offset in canvas units.</summary>
public readonly record struct UiShadow(Vector2 Offset, float Softness, Color Color);

/// <summary>A coloured or textured rect that can be partly filled (gauges, timers).</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture2D? Texture { get; set; }

    /// <summary>
    /// Corner radius in canvas units (0 = square corners; half the short side = a pill or circle). Textured
    /// images keep square corners.
    /// </summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Only part of the image shows, as much as <see cref="FillAmount"/> says; when false the whole image shows.</summary>
    public bool Filled { get; set; }

    /// <summary>How much of the image shows, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A drop shadow under the image, or none.</summary>
    public UiShadow? Shadow { get; set; }

    /// <summary>The part of <paramref name="rect"/> a horizontal or vertical fill shows (the whole rect otherwise).</summary>
    public UiRect VisibleRect(UiRect rect)
    {
        if (!Filled)
        {
            return rect;
        }

        return FillMethod switch
        {
            FillMethod.Horizontal => rect with { Width = rect.Width * _fillAmount },
            FillMethod.Vertical => new UiRect(rect.X, rect.Bottom - (rect.Height * _fillAmount), rect.Width, rect.Height * _fillAmount),
            _ => rect,
        };
    }
}

/// <summary>Shows a texture as it is; draws nothing until a texture is set.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units: the picture is cut to a rounded rect (0 = square corners).</summary>
    public float CornerRadius { get; set; }
}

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

/// <summary>How a widget looks in each pointer state.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// Colours a selectable widget's graphic takes in each state. Highlight lightens towards white, press and
/// disable multiply, so one block suits any base colour.
/// </summary>
public readonly record struct ColorBlock(float HighlightLighten, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(0.14f, new Color(0.78f, 0.78f, 0.78f), new Color(0.62f, 0.62f, 0.62f, 0.55f));

    public Color Apply(Color baseColor, SelectionState state) => state switch
    {
        SelectionState.Highlighted => Color.Lerp(baseColor, Color.White with { A = baseColor.A }, HighlightLighten),
        SelectionState.Pressed => Multiply(baseColor, Pressed),
        SelectionState.Disabled => Multiply(baseColor, Disabled),
        _ => baseColor,
    };

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>
/// A clickable widget. A click reaches the listeners only while the button is interactable and on an active
/// object; pointer down and up are raised for hold buttons.
/// </summary>
public sealed class Button : Behaviour
{
    private readonly List<Action> _onClick = [];

    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is held down on this button.</summary>
    public bool IsPressed { get; internal set; }

    public bool IsHovered { get; internal set; }

    /// <summary>The keyboard and gamepad focus is on this button (see <see cref="MenuScope"/>).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The graphic tinted by the state; null means the graphic on the button's own object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Shows a fixed state whatever the pointer does (widget galleries, screenshots); null follows the pointer.</summary>
    public SelectionState? PreviewState { get; set; }

    public event Action? PointerDown;

    public event Action? PointerUp;

    /// <summary>Number of clicks delivered to listeners (for tests and scripts).</summary>
    public int ClickCount { get; private set; }

    /// <summary>The state the button shows now.</summary>
    public SelectionState State
    {
        get
        {
            if (PreviewState is { } preview)
            {
                return preview;
            }

            if (!Interactable || !IsGroupInteractable())
            {
                return SelectionState.Disabled;
            }

            return IsPressed ? SelectionState.Pressed : IsHovered || IsFocused ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public void AddListener(Action onClick) => _onClick.Add(onClick);

    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Clicks the button as the pointer would; returns false when it is not clickable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled || !IsGroupInteractable())
        {
            return false;
        }

        ClickCount++;
        for (var i = 0; i < _onClick.Count; i++)
        {
            var listener = _onClick[i];
            World.SafelyCall(this, "onClick", listener);
        }

        return true;
    }

    internal Graphic? ResolveTargetGraphic() => TargetGraphic ?? SceneObject.GetComponent<Graphic>();

    internal void RaisePointerDown()
    {
        IsPressed = true;
        if (PointerDown is { } h)
        {
            World.SafelyCall(this, "pointerDown", h);
        }
    }

    internal void RaisePointerUp()
    {
        IsPressed = false;
        if (PointerUp is { } h)
        {
            World.SafelyCall(this, "pointerUp", h);
        }
    }

    internal bool IsGroupInteractable() => UiSystem.IsGroupInteractable(SceneObject);

    protected override void OnDisable()
    {
        // A hold button switched off under the finger must not stay held down.
        IsHovered = false;
        if (IsPressed)
        {
            RaisePointerUp();
        }
    }
}

/// <summary>
/// A value in a range that the pointer drags left to right; listeners hear every change. The layout moves
/// <see cref="FillRect"/> and <see cref="HandleRect"/> to the value each frame.
/// </summary>
public sealed class Slider : Behaviour
{
    // Room for the usual one or two listeners, so a listener added in play does not grow the list then.
    private readonly List<Action<float>> _onChanged = new(2);
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Stretched from the left of its parent to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Centred on the value along its parent's width.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>The pointer is dragging this slider.</summary>
    public bool IsDragging { get; internal set; }

    public bool IsHovered { get; internal set; }

    /// <summary>The keyboard and gamepad focus is on this slider: left and right move it.</summary>
    public bool IsFocused { get; internal set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + ((MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    public void AddListener(Action<float> onChanged) => _onChanged.Add(onChanged);

    public void RemoveAllListeners() => _onChanged.Clear();

    /// <summary>Sets the value without telling listeners (authoring the starting position).</summary>
    public void SetWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The rect the value runs along, in window pixels: the handle's parent when there is a handle.</summary>
    internal UiRect TrackScreenRect()
    {
        var track = HandleRect?.SceneObject.Parent?.GetComponent<RectTransform>()
                    ?? FillRect?.SceneObject.Parent?.GetComponent<RectTransform>()
                    ?? SceneObject.GetComponent<RectTransform>();
        return track?.ScreenRect ?? default;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        var lo = Math.Min(MinValue, MaxValue);
        var hi = Math.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }

        if (value == _value)
        {
            return;
        }

        _value = value;
        if (!notify || SceneObject is null)
        {
            return;
        }

        for (var i = 0; i < _onChanged.Count; i++)
        {
            try
            {
                _onChanged[i](value);
            }
            catch (Exception ex)
            {
                World.ReportFailure(this, "onValueChanged", ex);
            }
        }
    }
}
