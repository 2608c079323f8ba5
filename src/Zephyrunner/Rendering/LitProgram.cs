using System.Numerics;
using Raylib_cs;
using EngineMaterial = Zephyrunner.Engine.Rendering.Material;

namespace Zephyrunner.Rendering;

/// <summary>
/// One compiled variant of the lit surface shader with its uniform locations looked up once, and the raylib
/// material that draws with it. The opaque variant has no discard, so a software rasteriser can reject
/// hidden pixels before shading them; the blended one cuts out nearly transparent texels.
/// </summary>
internal sealed class LitProgram
{
    private readonly int _emission;
    private readonly int _unlit;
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

    public LitProgram(bool blended)
    {
        var fragment = Shaders.LitFragment.Replace("#version 330", blended ? "#version 330\n#define CUTOUT 1" : "#version 330", StringComparison.Ordinal);
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, fragment);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        }

        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _reflectivity = Raylib.GetShaderLocation(Shader, "reflectivity");
        _uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        _uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        _sunToward = Raylib.GetShaderLocation(Shader, "sunToward");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _cameraPos = Raylib.GetShaderLocation(Shader, "cameraPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _screenSize = Raylib.GetShaderLocation(Shader, "screenSize");
        _reflectionFlip = Raylib.GetShaderLocation(Shader, "reflectionFlip");
        _pointCount = Raylib.GetShaderLocation(Shader, "pointCount");
        _pointPosRange = Raylib.GetShaderLocation(Shader, "pointPosRange");
        _pointColor = Raylib.GetShaderLocation(Shader, "pointColor");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Raylib_cs.Material Material;

    public void SetFrame(Vector3 sunToward, Vector3 sunColor, Vector3 ambient, Vector3 eye, Vector3 fogColor, Vector3 fog, Vector2 screen, int pointCount, Vector4[] pointPosRange, Vector3[] pointColor)
    {
        Set(_sunToward, sunToward);
        Set(_sunColor, sunColor);
        Set(_ambient, ambient);
        Set(_cameraPos, eye);
        Set(_fogColor, fogColor);
        Set(_fogParams, fog);
        Raylib.SetShaderValue(Shader, _screenSize, screen, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _pointCount, pointCount, ShaderUniformDataType.Int);
        if (pointCount > 0)
        {
            Raylib.SetShaderValueV(Shader, _pointPosRange, pointPosRange, ShaderUniformDataType.Vec4, pointCount);
            Raylib.SetShaderValueV(Shader, _pointColor, pointColor, ShaderUniformDataType.Vec3, pointCount);
        }
    }

    public void SetMaterial(EngineMaterial material, float reflectivity, Zephyrunner.Engine.Rendering.RenderTexture? reflection)
    {
        var flip = reflection is null ? Vector2.Zero : new Vector2(reflection.SampleFlipX ? 1f : 0f, reflection.SampleFlipY ? 1f : 0f);
        Raylib.SetShaderValue(Shader, _reflectionFlip, flip, ShaderUniformDataType.Vec2);
        Set(_emission, new Vector3(material.Emission.R, material.Emission.G, material.Emission.B));
        Raylib.SetShaderValue(Shader, _unlit, material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _reflectivity, reflectivity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _uvScale, material.TextureScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _uvOffset, material.TextureOffset, ShaderUniformDataType.Vec2);
    }

    public void Unload() => Raylib.UnloadShader(Shader);

    private void Set(int location, Vector3 value) => Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
}
