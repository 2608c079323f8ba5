using Raylib_cs;
using Zephyrunner.Rendering;
using EngineTexture = Zephyrunner.Engine.Rendering.Texture2D;

namespace Zephyrunner.UiRendering;

/// <summary>
/// GPU copies of the textures the UI draws: uploaded the first time they are drawn, refreshed when their
/// version changes, and freed some time after the engine texture is gone. A copy lives in the texture's
/// <see cref="EngineTexture.UiGpuHandle"/>, so a lookup costs nothing, and its bookkeeping comes from a
/// stock made at start: a texture first drawn in play (a banner the rotation turns to, a panel opened for
/// the first time) allocates nothing either.
/// </summary>
internal static class GpuTextures
{
    private const int SweepInterval = 600;

    // More than the UI ever holds at once (menus, icons, a few dozen banners): growing is for the unforeseen.
    private const int Stock = 128;

    private static readonly List<Copy> Uploaded = new(Stock);
    private static readonly Stack<Copy> Spare = MakeStock();
    private static int _framesToSweep = SweepInterval;

    public static Texture2D Get(EngineTexture texture)
    {
        if (texture.UiGpuHandle is GpuTexture gpu)
        {
            if (gpu.Version != texture.Version)
            {
                RaylibConvert.Refresh(ref gpu.Texture, texture);
                gpu.Version = texture.Version;
                ReleaseIfCopied(texture);
            }

            return gpu.Texture;
        }

        // No mip chain: UI images are drawn near their own size, and banners are refreshed often.
        var copy = Spare.Count > 0 ? Spare.Pop() : new Copy();
        copy.Gpu.Texture = RaylibConvert.Upload(texture, mipmaps: false);
        copy.Gpu.Version = texture.Version;

        ReleaseIfCopied(texture);
        copy.Owner.SetTarget(texture);
        texture.UiGpuHandle = copy.Gpu;
        Uploaded.Add(copy);
        return copy.Gpu.Texture;
    }

    // This copy lives as long as the texture does, so a picture that never changes needs no pixels of its own
    // any more; the scene's drawer frees its copies between scenes and would need them again.
    private static void ReleaseIfCopied(EngineTexture texture)
    {
        if (texture.ReleasePixelsOnUpload && texture.GpuHandle is null)
        {
            texture.ReleasePixels();
        }
    }

    /// <summary>
    /// Frees GPU copies whose engine texture was collected, or let its pixels go until it is shown again
    /// (<see cref="EngineTexture.AwaitsPixels"/>); call once a frame.
    /// </summary>
    public static void Sweep()
    {
        if (--_framesToSweep > 0)
        {
            return;
        }

        _framesToSweep = SweepInterval;
        for (var i = Uploaded.Count - 1; i >= 0; i--)
        {
            var copy = Uploaded[i];
            var alive = copy.Owner.TryGetTarget(out var owner);
            if (!alive || owner!.AwaitsPixels)
            {
                GpuMemory.Unloaded(copy.Gpu.Texture);
                Raylib.UnloadTexture(copy.Gpu.Texture);
                Uploaded.RemoveAt(i);
                if (alive)
                {
                    owner!.UiGpuHandle = null;
                    copy.Owner.SetTarget(null!);
                }

                // A handle no texture holds is never read again, so its copy can serve the next one.
                if (Spare.Count < Stock)
                {
                    Spare.Push(copy);
                }
            }
        }
    }

    private static Stack<Copy> MakeStock()
    {
        var stock = new Stack<Copy>(Stock);
        for (var i = 0; i < Stock; i++)
        {
            stock.Push(new Copy());
        }

        return stock;
    }

    /// <summary>A GPU copy and the texture it belongs to, held weakly so the copy never keeps it alive.</summary>
    private sealed class Copy
    {
        public WeakReference<EngineTexture> Owner { get; } = new(null!);

        public GpuTexture Gpu { get; } = new();
    }
}
