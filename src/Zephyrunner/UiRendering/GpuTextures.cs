using System.Runtime.CompilerServices;
using Raylib_cs;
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

    public static unsafe Texture2D Get(EngineTexture texture)
    {
        if (Copies.TryGetValue(texture, out var gpu))
        {
            if (gpu.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(gpu.Texture, p);
                }

                gpu.Version = texture.Version;
            }

            return gpu.Texture;
        }

        Texture2D uploaded;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        var entry = new GpuTexture(uploaded, texture.Version);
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

    private sealed class GpuTexture(Texture2D texture, int version)
    {
        public Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;
    }
}
