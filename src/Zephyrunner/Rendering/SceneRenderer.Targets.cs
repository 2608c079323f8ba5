using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Zephyrunner.Rendering;

/// <summary>The two textures a scaled view is drawn into and stretched from over the window.</summary>
internal sealed partial class SceneRenderer
{
    private readonly RenderTexture2D[] _sceneTargets = new RenderTexture2D[2];

    /// <summary>One of the two textures the scaled scene is drawn into, made again when its size changes.</summary>
    private RenderTexture2D SceneTarget(int index, int width, int height)
    {
        var target = _sceneTargets[index];
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
        {
            return target;
        }

        target = RemakeSceneTarget(target, width, height);
        _sceneTargets[index] = target;
        return target;
    }

    /// <summary>
    /// Optimised once, at its first call: a method .NET recompiles once it is hot binds its native calls anew the
    /// first time each runs, 40 bytes apiece, and the view's first change of size in play came to this one long
    /// after the frame loop had made it hot. Unloading a target that was never made does nothing, so every call
    /// makes all four calls and the first, before play, binds them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static RenderTexture2D RemakeSceneTarget(RenderTexture2D old, int width, int height)
    {
        GpuMemory.Unloaded(old);
        Raylib.UnloadRenderTexture(old);
        var target = Raylib.LoadRenderTexture(width, height);
        GpuMemory.Loaded(target);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    /// <summary>Draws the live view into scene texture <paramref name="index"/> at <paramref name="scale"/> of the window.</summary>
    private int DrawPicture(int index, float scale, World world, RenderScene scene, Camera live, in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        var target = SceneTarget(index, Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
        Raylib.BeginTextureMode(target);
        var drawCalls = DrawView(world, scene, live, view, projection, live.Transform.Position, null, false, target.Texture.Width, target.Texture.Height, ViewScope.Whole);
        Raylib.EndTextureMode();
        return drawCalls;
    }

    /// <summary>Stretches scene texture <paramref name="index"/> over the window.</summary>
    private int ShowPicture(int index, int width, int height)
    {
        var texture = _sceneTargets[index].Texture;
        // Stretched over the window as it is: blending would mix in the alpha that blended surfaces wrote.
        Rlgl.DisableColorBlend();
        var src = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.DrawTexturePro(texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return 1;
    }
}
