using Raylib_cs;
using Zephyrunner.Engine.Diagnostics;
using EngineColor = Zephyrunner.Engine.Rendering.Color;
using EngineTexture = Zephyrunner.Engine.Rendering.Texture2D;

namespace Zephyrunner.Rendering;

/// <summary>
/// The one way engine colours and texture pixels become raylib's, shared by the scene renderer and the UI
/// drawer so both round colours alike and upload textures with the same format, filter and wrap.
/// </summary>
internal static unsafe class RaylibConvert
{
    /// <summary>Textures uploaded or refreshed so far (the benchmark names the frames that did it).</summary>
    public static long ImageUploads { get; private set; }

    public static Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)((c.R * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((c.G * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((c.B * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((c.A * 255f) + 0.5f), 0, 255));

    /// <summary>
    /// A new GPU texture from the engine texture's RGBA pixels, filtered bilinearly and wrapped as the texture
    /// asks; with <paramref name="mipmaps"/> a power-of-two texture also gets its mip chain.
    /// </summary>
    public static Texture2D Upload(EngineTexture texture, bool mipmaps)
    {
        ImageUploads++;
        if (texture.PixelsReleased)
        {
            return Blank(texture);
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

        if (mipmaps && IsPowerOfTwo(texture.Width) && IsPowerOfTwo(texture.Height))
        {
            Raylib.GenTextureMipmaps(ref uploaded);
        }

        GpuMemory.Loaded(uploaded);

        // Bilinear within the nearest mip level: half the fetches of trilinear, which a software renderer feels.
        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return uploaded;
    }

    /// <summary>Copies the engine texture's current pixels into its GPU copy of the same size, mip chain included.</summary>
    public static void Refresh(ref Texture2D gpu, EngineTexture texture)
    {
        ImageUploads++;
        fixed (byte* p = texture.Pixels)
        {
            Raylib.UpdateTexture(gpu, p);
        }

        if (gpu.Mipmaps > 1)
        {
            Raylib.GenTextureMipmaps(ref gpu);
        }
    }

    /// <summary>
    /// A texture whose pixels went once the UI's copy was made, asked for by another drawer: it gets a clear
    /// texel rather than a read of nothing.
    /// </summary>
    private static Texture2D Blank(EngineTexture texture)
    {
        Log.Warning($"Texture '{texture.Name}' let its pixels go when the UI uploaded it; another drawer gets a blank");
        var image = Raylib.GenImageColor(1, 1, Color.Blank);
        var blank = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        GpuMemory.Loaded(blank);
        return blank;
    }

    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;
}
