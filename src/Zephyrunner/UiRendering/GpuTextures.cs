using System.Runtime.CompilerServices;
using Raylib_cs;
using Zephyrunner.Rendering;
using EngineTexture = Zephyrunner.Engine.Rendering.Texture2D;

namespace Zephyrunner.UiRendering;

/// <summary>
/// GPU copies of the textures the UI draws: uploaded the first time they are drawn, refreshed when their
/// version changes, and freed some time after the engine texture is gone. The copies are kept in a table of
/// their own rather than in <see cref="EngineTexture.GpuHandle"/>, so the UI never fights the 3D renderer
/// over that slot; a lookup allocates nothing.
/// </summary>
internal static class GpuTextures
{
    private const int SweepInterval = 600;

    private static readonly ConditionalWeakTable<EngineTexture, GpuTexture> Copies = new();
    private static readonly List<(WeakReference<EngineTexture> Owner, GpuTexture Gpu)> Uploaded = [];
    private static int _framesToSweep = SweepInterval;

    public static Texture2D Get(EngineTexture texture)
    {
        if (Copies.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version != texture.Version)
            {
                RaylibConvert.Refresh(ref gpu.Texture, texture);
                gpu.Version = texture.Version;
            }

            return gpu.Texture;
        }

        // No mip chain: UI images are drawn near their own size, and banners are refreshed often.
        var uploaded = RaylibConvert.Upload(texture, mipmaps: false);
        var entry = new GpuTexture { Texture = uploaded, Version = texture.Version };
        Copies.Add(texture, entry);
        Uploaded.Add((new WeakReference<EngineTexture>(texture), entry));
        return uploaded;
    }

    /// <summary>Frees GPU copies whose engine texture was collected; call once a frame.</summary>
    public static void Sweep()
    {
        if (--_framesToSweep > 0)
        {
            return;
        }

        _framesToSweep = SweepInterval;
        for (var i = Uploaded.Count - 1; i >= 0; i--)
        {
            if (!Uploaded[i].Owner.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(Uploaded[i].Gpu.Texture);
                Uploaded.RemoveAt(i);
            }
        }
    }
}
