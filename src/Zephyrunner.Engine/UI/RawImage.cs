using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.UI;

/// <summary>Shows a texture as it is; draws nothing until a texture is set.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units: the picture is cut to a rounded rect (0 = square corners).</summary>
    public float CornerRadius { get; set; }
}
