using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.UI;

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
