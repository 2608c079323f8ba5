using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

/// <summary>
/// The root of a UI tree, drawn over the 3D scene. Widgets below it are laid out from the reference
/// resolution, scaled to the window by <see cref="MatchWidthOrHeight"/> (0 = by width, 1 = by height).
/// </summary>
public sealed class Canvas : Behaviour
{
    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order draw on top and take clicks first.</summary>
    public int SortOrder { get; set; }
}

/// <summary>Fades and gates a whole subtree: its alpha multiplies every widget below it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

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

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A coloured or textured rect that can be partly filled (gauges, timers).</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units (0 = square corners).</summary>
    public float CornerRadius { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Only draw part of the image when false (fill amount ignored when true).</summary>
    public bool Filled { get; set; }

    /// <summary>How much of the image shows, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>Shows a texture as it is; draws nothing until a texture is set.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
}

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
/// </summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    public bool Wrap { get; set; } = true;

    public bool RichText { get; set; } = true;

    public Text()
    {
        RaycastTarget = false;
    }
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

    public event Action? PointerDown;

    public event Action? PointerUp;

    /// <summary>Number of clicks delivered to listeners (for tests and scripts).</summary>
    public int ClickCount { get; private set; }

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

    internal bool IsGroupInteractable()
    {
        for (var o = SceneObject; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is { Interactable: false })
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>A value in a range that the pointer drags; listeners hear every change.</summary>
public sealed class Slider : Behaviour
{
    private readonly List<Action<float>> _onChanged = [];
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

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

    /// <summary>Sets the value without telling listeners (authoring the starting position).</summary>
    public void SetWithoutNotify(float value) => Set(value, notify: false);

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
            var listener = _onChanged[i];
            var v = value;
            World.SafelyCall(this, "onValueChanged", () => listener(v));
        }
    }
}
