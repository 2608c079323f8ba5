using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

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
