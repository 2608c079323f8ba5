using System.Numerics;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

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
