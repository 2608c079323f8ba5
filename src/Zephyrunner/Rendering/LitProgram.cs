using System.Numerics;
using Raylib_cs;
using EngineMaterial = Zephyrunner.Engine.Rendering.Material;

namespace Zephyrunner.Rendering;

/// <summary>What a variant of the lit shader does per pixel beyond the texture, the vertex light and the fog.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,

    /// <summary>Blended: cuts out nearly transparent texels.</summary>
    Cutout = 1,

    /// <summary>Ignores the sun and ambient light.</summary>
    Unlit = 2,

    /// <summary>Adds the nearest point lights per pixel.</summary>
    PointLights = 4,

    /// <summary>Mixes in a reflection texture at the pixel's screen position, with a sun highlight.</summary>
    Reflection = 8,

    /// <summary>Dithers away what lies right at the lens, fading it in towards the camera's fade distance.</summary>
    NearFade = 16,
}

/// <summary>
/// One variant of the lit surface shader. The opaque variants have no discard, so a software rasteriser can
/// reject hidden pixels before shading them; the blended ones cut out nearly transparent texels.
/// </summary>
internal sealed class LitProgram : ShaderProgram
{
    private readonly int _emission;
    private readonly int _reflectivity;
    private readonly int _uvScale;
    private readonly int _uvOffset;
    private readonly int _sunToward;
    private readonly int _sunColor;
    private readonly int _ambient;
    private readonly int _cameraPos;
    private readonly int _fogColor;
    private readonly int _fogParams;
    private readonly int _screenSize;
    private readonly int _reflectionFlip;
    private readonly int _pointCount;
    private readonly int _pointPosRange;
    private readonly int _pointColor;
    private readonly int _nearFade;

    public LitProgram(LitFeatures features)
        : base(Shaders.LitVertex, Shaders.LitFragment, DefinesFor(features), "lit")
    {
        Features = features;
        _emission = Uniform("emission");
        _reflectivity = Uniform("reflectivity");
        _uvScale = Uniform("uvScale");
        _uvOffset = Uniform("uvOffset");
        _sunToward = Uniform("sunToward");
        _sunColor = Uniform("sunColor");
        _ambient = Uniform("ambient");
        _cameraPos = Uniform("cameraPos");
        _fogColor = Uniform("fogColor");
        _fogParams = Uniform("fogParams");
        _screenSize = Uniform("screenSize");
        _reflectionFlip = Uniform("reflectionFlip");
        _pointCount = Uniform("pointCount");
        _pointPosRange = Uniform("pointPosRange");
        _pointColor = Uniform("pointColor");
        _nearFade = Uniform("nearFade");
    }

    public LitFeatures Features { get; }

    /// <summary>Every feature set <see cref="FeaturesFor"/> can give: an unlit surface takes neither point lights nor a reflection.</summary>
    public static LitFeatures[] DrawnVariants { get; } = Enumerable.Range(0, (int)LitFeatures.NearFade * 2)
        .Select(bits => (LitFeatures)bits)
        .Where(f => !f.HasFlag(LitFeatures.Unlit) || (f & (LitFeatures.PointLights | LitFeatures.Reflection)) == 0)
        .ToArray();

    /// <summary>The variant a draw of <paramref name="material"/> needs, given what reaches it in this view.</summary>
    public static LitFeatures FeaturesFor(EngineMaterial material, bool reflection, bool pointLights, bool nearFade)
    {
        var features = material.Transparent ? LitFeatures.Cutout : LitFeatures.None;
        if (material.Unlit)
        {
            features |= LitFeatures.Unlit;
        }
        else
        {
            if (reflection)
            {
                features |= LitFeatures.Reflection;
            }

            if (pointLights)
            {
                features |= LitFeatures.PointLights;
            }
        }

        if (nearFade)
        {
            features |= LitFeatures.NearFade;
        }

        return features;
    }

    /// <summary>The view whose frame uniforms this program holds; set again only when the view changes.</summary>
    public int FrameStamp { get; set; } = -1;

    /// <summary>Fog is given as (start, end, on); the shader takes (start, 1 / (end - start), on).</summary>
    public void SetFrame(Vector3 sunToward, Vector3 sunColor, Vector3 ambient, Vector3 eye, Vector3 fogColor, Vector3 fog, Vector2 screen, int pointCount, Vector4[] pointPosRange, Vector3[] pointColor, Vector4 nearFade)
    {
        Shaders.SetIfUsed(Shader, _nearFade, nearFade);
        Shaders.SetIfUsed(Shader, _sunToward, sunToward);
        Shaders.SetIfUsed(Shader, _sunColor, sunColor);
        Shaders.SetIfUsed(Shader, _ambient, ambient);
        Shaders.SetIfUsed(Shader, _cameraPos, eye);
        Shaders.SetIfUsed(Shader, _fogColor, fogColor);
        Shaders.SetIfUsed(Shader, _fogParams, new Vector3(fog.X, 1f / MathF.Max(fog.Y - fog.X, 0.001f), fog.Z));
        if (_screenSize >= 0)
        {
            Raylib.SetShaderValue(Shader, _screenSize, screen, ShaderUniformDataType.Vec2);
        }

        if (_pointCount >= 0)
        {
            Raylib.SetShaderValue(Shader, _pointCount, pointCount, ShaderUniformDataType.Int);
            if (pointCount > 0)
            {
                Raylib.SetShaderValueV(Shader, _pointPosRange, pointPosRange, ShaderUniformDataType.Vec4, pointCount);
                Raylib.SetShaderValueV(Shader, _pointColor, pointColor, ShaderUniformDataType.Vec3, pointCount);
            }
        }
    }

    public void SetMaterial(EngineMaterial material, float reflectivity, Zephyrunner.Engine.Rendering.RenderTexture? reflection)
    {
        if (_reflectionFlip >= 0)
        {
            var flip = reflection is null ? Vector2.Zero : new Vector2(reflection.SampleFlipX ? 1f : 0f, reflection.SampleFlipY ? 1f : 0f);
            Raylib.SetShaderValue(Shader, _reflectionFlip, flip, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, _reflectivity, reflectivity, ShaderUniformDataType.Float);
        }

        Shaders.SetIfUsed(Shader, _emission, new Vector3(material.Emission.R, material.Emission.G, material.Emission.B));
        Raylib.SetShaderValue(Shader, _uvScale, material.TextureScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _uvOffset, material.TextureOffset, ShaderUniformDataType.Vec2);
    }

    private static string DefinesFor(LitFeatures features)
    {
        var defines = string.Empty;
        if (features.HasFlag(LitFeatures.Cutout))
        {
            defines += "#define CUTOUT 1\n";
        }

        if (features.HasFlag(LitFeatures.Unlit))
        {
            defines += "#define UNLIT 1\n";
        }

        if (features.HasFlag(LitFeatures.PointLights))
        {
            defines += "#define POINT_LIGHTS 1\n#define PER_PIXEL_NORMAL 1\n";
        }

        if (features.HasFlag(LitFeatures.Reflection))
        {
            defines += "#define REFLECTION 1\n#define PER_PIXEL_NORMAL 1\n";
        }

        if (features.HasFlag(LitFeatures.NearFade))
        {
            defines += "#define NEAR_FADE 1\n";
        }

        return defines;
    }
}
