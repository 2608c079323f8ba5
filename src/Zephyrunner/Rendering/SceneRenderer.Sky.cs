/*
 * Draws the dome centred on the eye with a shader picked from the skybox material; the sun comes
 * from `_frame`, so SetFrameUniforms must run first for the same view.
 */
using System.Numerics;
using Raylib_cs;
using EngineMaterial = Zephyrunner.Engine.Rendering.Material;

namespace Zephyrunner.Rendering;

/// <summary>The sky pass: the dome drawn around the eye with the sky's shader variant, after the opaque world.</summary>
internal sealed unsafe partial class SceneRenderer
{
    private readonly SkyProgram?[] _skyPrograms = new SkyProgram?[3];
    private readonly GpuMesh _skyDome;

    private SkyProgram Sky(SkyKind kind) => _skyPrograms[(int)kind] ??= new SkyProgram(kind);

    private int DrawSky(EngineMaterial skybox, Vector3 eye)
    {
        _draws.End();
        // A texture alone means a panorama; with `_CloudLayer` above 0.5 it is read as clouds.
        var cloudLayer = skybox.Texture is not null && skybox.GetFloat("_CloudLayer") > 0.5f;
        var sky = Sky(skybox.Texture is null ? SkyKind.Gradient : cloudLayer ? SkyKind.Clouds : SkyKind.Panorama);
        sky.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = skybox.Texture is { } clouds ? GpuResources.Texture(clouds) : _white;
        sky.Material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRaylib(skybox.Color);
        // Rotation turns from degrees to radians (90 becomes about 1.571); an absent `_CloudCover`
        // counts as 1, but a set 0 stays 0.
        sky.Set(
            ToVector(skybox.GetColor("_HorizonColor", new Zephyrunner.Engine.Rendering.Color(0.78f, 0.86f, 0.95f))),
            ToVector(skybox.GetColor("_GroundColor", new Zephyrunner.Engine.Rendering.Color(0.36f, 0.38f, 0.4f))),
            _frame.SunToward,
            _frame.SunColor,
            skybox.GetFloat("_Rotation") * MathF.PI / 180f,
            skybox.HasFloat("_CloudCover") ? skybox.GetFloat("_CloudCover") : 1f);
        // Depth stays unwritten so the dome cannot hide see-through surfaces drawn later; culling
        // is off because the eye sits inside it.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var model = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(eye));
        Raylib.DrawMesh(_skyDome.Chunks[0], sky.Material, model);
        // Blending stays off: the next BindMaterial sets it.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return 1;
    }
}
