using System.Numerics;
using Raylib_cs;

namespace Zephyrunner.Rendering;

/// <summary>
/// Draws mesh chunks with one material's program, textures and matrices kept bound from one draw to the
/// next. raylib's own mesh draw binds all of that and unbinds it again around every call, and a software
/// renderer checks its whole pipeline over again on each change: the city's pieces, a few dozen draws of
/// one material and one (identity) model matrix, paid that for every piece. Here a draw that follows one
/// with the same material costs a vertex array bind; a new model matrix sets three uniforms.
/// </summary>
/// <remarks>
/// Matrices are worked out as raylib's mesh draw does (the current modelview and projection, the model
/// times rlgl's transform), so the programs see the same uniforms either way. Anything that sets a
/// program's uniforms, changes its material's maps or binds its own state (raylib's own draws, the rlgl
/// batch, a material change) must be preceded by <see cref="End"/>.
/// </remarks>
internal sealed unsafe class MeshDraws
{
    private const int MaterialMaps = 12;

    private Raylib_cs.Material _material;
    private bool _bound;
    private bool _hasModel;
    private Matrix4x4 _model;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;

    /// <summary>
    /// Draws the first <paramref name="triangles"/> triangles of <paramref name="chunk"/> with
    /// <paramref name="material"/> at <paramref name="transform"/> (in raylib's layout, as for its mesh draw).
    /// </summary>
    public void Draw(in Mesh chunk, in Raylib_cs.Material material, in Matrix4x4 transform, int triangles)
    {
        if (!_bound || _material.Shader.Id != material.Shader.Id)
        {
            End();
            Begin(material);
        }

        if (!_hasModel || transform != _model)
        {
            SetModel(transform);
        }

        // Every chunk is indexed (its index array is kept after upload) and has a vertex array: the lit
        // programs need OpenGL 3.3.
        Rlgl.EnableVertexArray(chunk.VaoId);
        Rlgl.DrawVertexArrayElements(0, triangles * 3, null);
    }

    /// <summary>Leaves the GL as raylib's mesh draw leaves it: no program, textures or vertex array bound.</summary>
    public void End()
    {
        if (!_bound)
        {
            return;
        }

        for (var i = 0; i < MaterialMaps; i++)
        {
            if (_material.Maps[i].Texture.Id > 0)
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.DisableTexture();
            }
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        _bound = false;
        _hasModel = false;
    }

    private void Begin(in Raylib_cs.Material material)
    {
        _material = material;
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        var diffuse = material.Maps[(int)MaterialMapIndex.Albedo].Color;
        SetColour(shader, ShaderLocationIndex.ColorDiffuse, diffuse);
        SetColour(shader, ShaderLocationIndex.ColorSpecular, material.Maps[(int)MaterialMapIndex.Metalness].Color);
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();
        SetMatrix(shader, ShaderLocationIndex.MatrixView, _view);
        SetMatrix(shader, ShaderLocationIndex.MatrixProjection, _projection);
        // Our lit programs sample only 2D maps (the surface and the reflection); no cube maps are bound here.
        for (var i = 0; i < MaterialMaps; i++)
        {
            var id = material.Maps[i].Texture.Id;
            if (id > 0)
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.EnableTexture(id);
                var slot = i;
                Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
            }
        }

        _bound = true;
        _hasModel = false;
    }

    private void SetModel(in Matrix4x4 transform)
    {
        var shader = _material.Shader;
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        SetMatrix(shader, ShaderLocationIndex.MatrixModel, model);
        if (shader.Locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
        {
            SetMatrix(shader, ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        }

        SetMatrix(shader, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
        _model = transform;
        _hasModel = true;
    }

    private static void SetMatrix(in Shader shader, ShaderLocationIndex index, in Matrix4x4 value)
    {
        var location = shader.Locs[(int)index];
        if (location != -1)
        {
            Rlgl.SetUniformMatrix(location, value);
        }
    }

    private static void SetColour(in Shader shader, ShaderLocationIndex index, Color colour)
    {
        var location = shader.Locs[(int)index];
        if (location == -1)
        {
            return;
        }

        var values = stackalloc float[4];
        values[0] = colour.R / 255f;
        values[1] = colour.G / 255f;
        values[2] = colour.B / 255f;
        values[3] = colour.A / 255f;
        Rlgl.SetUniform(location, values, (int)ShaderUniformDataType.Vec4, 1);
    }
}
