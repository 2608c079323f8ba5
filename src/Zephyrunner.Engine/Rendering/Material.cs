namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// How a surface looks: base colour, an optional texture, emission and transparency, plus named float
/// parameters that shaders read (the sky's "_Rotation" in degrees about the vertical axis).
/// </summary>
public sealed class Material(string name = "material")
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    public Color Emission { get; set; } = Color.Black;

    /// <summary>Blend with what is behind, using the colour's alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>Ignore lighting and fog (sky, lens flares, UI in the world).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// Show this render texture (a reflection probe's) mixed over the surface by <see cref="Reflectivity"/>,
    /// sampled at each pixel's screen position: the renderer's planar reflection for water and glass.
    /// </summary>
    public RenderTexture? ReflectionTexture { get; set; }

    /// <summary>How much of <see cref="ReflectionTexture"/> shows (0..1); the rest is the lit surface.</summary>
    public float Reflectivity { get; set; } = 0.6f;

    /// <summary>Texture repeats per texture coordinate unit (tiling).</summary>
    public System.Numerics.Vector2 TextureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>Added to texture coordinates after scaling (scrolling water, moving clouds).</summary>
    public System.Numerics.Vector2 TextureOffset { get; set; }

    /// <summary>Draw both sides of each triangle (leaves, flags, thin panels).</summary>
    public bool DoubleSided { get; set; }

    public void SetFloat(string parameter, float value) => _floats[parameter] = value;

    /// <summary>Sets a named colour parameter (the sky's "_HorizonColor" and "_GroundColor").</summary>
    public void SetColor(string parameter, Color value) => _colors[parameter] = value;

    public Color GetColor(string parameter, Color fallback) => _colors.TryGetValue(parameter, out var v) ? v : fallback;

    public bool HasColor(string parameter) => _colors.ContainsKey(parameter);

    public float GetFloat(string parameter) => _floats.TryGetValue(parameter, out var v) ? v : 0f;

    public bool HasFloat(string parameter) => _floats.ContainsKey(parameter);
}

/// <summary>
/// Scene-wide look: the sky, ambient light, fog and the sun's direction. The sky material's texture is an
/// equirectangular panorama (longitude across, latitude down); with the float "_CloudLayer" set to 1 it is
/// instead a tiling cloud layer (alpha = thickness, "_CloudCover" 0..1) drawn over a gradient from the
/// material colour (zenith) through "_HorizonColor" to "_GroundColor", lit by the sun. Without a texture the
/// gradient alone shows. "_Rotation" turns either about the vertical axis, in degrees.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The sky drawn behind everything; its "_Rotation" turns it about the vertical axis.</summary>
    public Material? Skybox { get; set; }

    public Color AmbientLight { get; set; } = new(0.35f, 0.38f, 0.45f);

    public Color FogColor { get; set; } = new(0.62f, 0.72f, 0.85f);

    public float FogStart { get; set; } = 250f;

    public float FogEnd { get; set; } = 1200f;

    public bool FogEnabled { get; set; } = true;

    internal RenderSettings Copy() => (RenderSettings)MemberwiseClone();
}
