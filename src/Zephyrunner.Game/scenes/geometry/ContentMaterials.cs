using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.scenes.geometry;

/// <summary>
/// Materials the content code shares between objects. Vertex colours carry each part's own colour, so most
/// scenery needs only the plain <see cref="VertexColour"/>; what glows (lamps, lit windows, car lights,
/// beacons) has a material of its own because emission is a material property. Each call to
/// <see cref="Create"/> makes a fresh set, so two worlds never share a material another might change.
/// </summary>
public sealed class ContentMaterials
{
    private ContentMaterials()
    {
    }

    /// <summary>White, so that vertex colours show as they are.</summary>
    public Material VertexColour { get; } = new("VertexColour");

    /// <summary>Car windows; white, as the windows' tint is in their vertex colours.</summary>
    public Material Glass { get; } = new("Glass");

    public Material HeadLight { get; } = new("HeadLight") { Color = new Color(1f, 0.97f, 0.86f), Emission = new Color(1f, 0.95f, 0.8f) };

    public Material TailLight { get; } = new("TailLight") { Color = new Color(0.9f, 0.08f, 0.08f), Emission = new Color(0.9f, 0.05f, 0.05f) };

    /// <summary>Cyan glow strips (the hover car, the showroom's light strips).</summary>
    public Material Glow { get; } = new("Glow") { Color = new Color(0.4f, 0.95f, 1f), Emission = new Color(0.25f, 0.85f, 0.95f) };

    public Material NavRed { get; } = new("NavRed") { Color = new Color(1f, 0.15f, 0.1f), Emission = new Color(1f, 0.1f, 0.05f) };

    public Material NavGreen { get; } = new("NavGreen") { Color = new Color(0.2f, 1f, 0.35f), Emission = new Color(0.1f, 1f, 0.3f) };

    public Material Afterburner { get; } = new("Afterburner") { Color = new Color(1f, 0.6f, 0.2f), Emission = new Color(1f, 0.45f, 0.1f) };

    public Material SirenRed { get; } = new("SirenRed") { Color = new Color(1f, 0.1f, 0.1f), Emission = new Color(1f, 0.05f, 0.05f) };

    public Material SirenBlue { get; } = new("SirenBlue") { Color = new Color(0.15f, 0.35f, 1f), Emission = new Color(0.1f, 0.3f, 1f) };

    /// <summary>Panes lit from inside: warm, and dim enough by day to read as lamplight rather than paint.</summary>
    public Material LitWindow { get; } = new("LitWindow") { Color = new Color(0.42f, 0.34f, 0.2f), Emission = new Color(0.62f, 0.5f, 0.26f) };

    /// <summary>Warm street lamps.</summary>
    public Material Lamp { get; } = new("Lamp") { Color = new Color(1f, 0.9f, 0.65f), Emission = new Color(1f, 0.82f, 0.5f) };

    /// <summary>The red aircraft-warning lights on tower roofs.</summary>
    public Material Beacon { get; } = new("Beacon") { Color = new Color(1f, 0.2f, 0.15f), Emission = new Color(1f, 0.15f, 0.1f) };

    public static ContentMaterials Create() => new();
}
