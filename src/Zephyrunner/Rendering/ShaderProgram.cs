using Raylib_cs;

namespace Zephyrunner.Rendering;

/// <summary>
/// One compiled variant of a scene shader and the raylib material that draws with it. The variant's uniforms
/// are looked up once, by name, when it is made, so a draw only sets values; a uniform the variant's code does
/// not read has the location -1, which the setters skip.
/// </summary>
internal abstract class ShaderProgram
{
    protected ShaderProgram(string vertex, string fragment, string defines, string name)
    {
        Shader = Shaders.Compile(vertex, fragment, defines, name);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Raylib_cs.Material Material;

    public void Unload() => Raylib.UnloadShader(Shader);

    /// <summary>Where this variant keeps the uniform <paramref name="name"/>; -1 when its code does not use it.</summary>
    protected int Uniform(string name) => Raylib.GetShaderLocation(Shader, name);
}
