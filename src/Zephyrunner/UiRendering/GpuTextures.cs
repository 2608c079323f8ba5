using Raylib_cs;
using EngineTexture = Zephyrunner.Engine.Rendering.Texture2D;

namespace Zephyrunner.UiRendering;

/// <summary>
/// GPU copies of engine textures: uploaded the first time they are drawn, refreshed when their version
/// changes, and freed some time after the engine texture is gone. The copy lives in the texture's
/// <see cref="EngineTexture.GpuHandle"/>, so a lookup costs nothing per frame.
/// </summary>
internal static class GpuTextures
{
    private const int SweepInterval = 600;

    private static readonly List<(WeakReference<EngineTexture> Owner, GpuTexture Gpu)> Uploaded = [];
    private static int _framesToSweep = SweepInterval;

    public static unsafe Texture2D Get(EngineTexture texture)
    {
        if (texture.GpuHandle is GpuTexture gpu)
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
        texture.GpuHandle = entry;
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
