using Zephyrunner.Engine.Core;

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
