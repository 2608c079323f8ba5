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
/// One variant of the sky dome's shader. A software rasteriser runs
/// both sides of a branch on every pixel, so one shader choosing between a panorama and a gradient paid for
/// the panorama's arc tangents on every sky pixel; each kind gets its own program instead.
/// </summary>
internal sealed class SkyProgram : ShaderProgram
{
    private readonly int _horizon;
    private readonly int _ground;
    private readonly int _sunToward;
    private readonly int _sunColor;
    private readonly int _rotation;
    private readonly int _cloudCover;

    public SkyProgram(SkyKind kind)
        : base(Shaders.SkyVertex, Shaders.SkyFragment, DefinesFor(kind), "sky")
    {
        _horizon = Uniform("horizonColor");
        _ground = Uniform("groundColor");
        _sunToward = Uniform("sunToward");
        _sunColor = Uniform("sunColor");
        _rotation = Uniform("rotation");
        _cloudCover = Uniform("cloudCover");
    }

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

    private static string DefinesFor(SkyKind kind) => kind switch
    {
        SkyKind.Clouds => "#define CLOUDS 1\n",
        SkyKind.Panorama => "#define PANORAMA 1\n",
        _ => string.Empty,
    };
}
