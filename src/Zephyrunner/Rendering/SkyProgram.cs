using System.Numerics;
using Raylib_cs;

namespace Zephyrunner.Rendering;

/// <summary>How the sky dome colours its pixels.</summary>
internal enum SkyKind
{
    /// <summary>The per-vertex gradient and sun glow only.</summary>
    Gradient = 0,

    /// <summary>The gradient with a tiling cloud texture over it.</summary>
    Clouds = 1,

    /// <summary>An equirectangular picture of the whole sky.</summary>
    Panorama = 2,
}

/// <summary>
/// One compiled variant of the sky dome's shader with its uniform locations. A software rasteriser runs
/// both sides of a branch on every pixel, so one shader choosing between a panorama and a gradient paid for
/// the panorama's arc tangents on every sky pixel; each kind gets its own program instead.
/// </summary>
internal sealed class SkyProgram
{
    private readonly int _horizon;
    private readonly int _ground;
    private readonly int _sunToward;
    private readonly int _sunColor;
    private readonly int _rotation;
    private readonly int _cloudCover;

    public SkyProgram(SkyKind kind)
    {
        var defines = kind switch
        {
            SkyKind.Clouds => "#define CLOUDS 1\n",
            SkyKind.Panorama => "#define PANORAMA 1\n",
            _ => string.Empty,
        };
        Shader = Shaders.Compile(Shaders.SkyVertex, Shaders.SkyFragment, defines, "sky");

        _horizon = Raylib.GetShaderLocation(Shader, "horizonColor");
        _ground = Raylib.GetShaderLocation(Shader, "groundColor");
        _sunToward = Raylib.GetShaderLocation(Shader, "sunToward");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _rotation = Raylib.GetShaderLocation(Shader, "rotation");
        _cloudCover = Raylib.GetShaderLocation(Shader, "cloudCover");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Raylib_cs.Material Material;

    /// <summary>Everything the dome needs for one draw; <paramref name="rotation"/> is in radians.</summary>
    public void Set(Vector3 horizon, Vector3 ground, Vector3 sunToward, Vector3 sunColor, float rotation, float cloudCover)
    {
        Shaders.SetIfUsed(Shader, _horizon, horizon);
        Shaders.SetIfUsed(Shader, _ground, ground);
        Shaders.SetIfUsed(Shader, _sunToward, sunToward);
        Shaders.SetIfUsed(Shader, _sunColor, sunColor);
        Shaders.SetIfUsed(Shader, _rotation, rotation);
        Shaders.SetIfUsed(Shader, _cloudCover, cloudCover);
    }

    public void Unload() => Raylib.UnloadShader(Shader);
}
