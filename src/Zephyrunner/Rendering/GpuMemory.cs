using Raylib_cs;

namespace Zephyrunner.Rendering;

/// <summary>
/// Counts the bytes of what the game has put on the GPU and not yet freed: textures (their mip chains
/// included), meshes (vertex and index buffers) and render targets (colour and depth). On a software
/// renderer these live in the process's own memory, so they are a large share of it; the benchmark report
/// shows them. Every load and unload of a GPU object goes through here.
/// </summary>
internal static class GpuMemory
{
    /// <summary>A vertex as the scene's meshes hold it on the GPU: position, normal, texture coordinates, colour.</summary>
    private const int VertexBytes = (3 * sizeof(float)) + (3 * sizeof(float)) + (2 * sizeof(float)) + 4;

    public static long TextureBytes { get; private set; }

    public static long MeshBytes { get; private set; }

    public static long RenderTargetBytes { get; private set; }

    public static void Loaded(in Texture2D texture) => TextureBytes += Bytes(texture);

    public static void Unloaded(in Texture2D texture)
    {
        if (texture.Id != 0)
        {
            TextureBytes -= Bytes(texture);
        }
    }

    /// <summary>The same texture after its mip chain was made (it then holds a third more).</summary>
    public static void MipmapsMade(in Texture2D before, in Texture2D after) => TextureBytes += Bytes(after) - Bytes(before);

    public static void Loaded(in Mesh mesh) => MeshBytes += Bytes(mesh);

    public static void Unloaded(in Mesh mesh)
    {
        if (mesh.VaoId != 0)
        {
            MeshBytes -= Bytes(mesh);
        }
    }

    public static void Loaded(in RenderTexture2D target) => RenderTargetBytes += Bytes(target);

    public static void Unloaded(in RenderTexture2D target)
    {
        if (target.Id != 0)
        {
            RenderTargetBytes -= Bytes(target);
        }
    }

    /// <summary>Every level of the texture's mip chain at its pixel format's size.</summary>
    public static long Bytes(in Texture2D texture)
    {
        long total = 0;
        int w = texture.Width, h = texture.Height;
        for (var level = 0; level < Math.Max(1, texture.Mipmaps); level++)
        {
            total += (long)w * h * BytesPerPixel(texture.Format);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        return total;
    }

    public static long Bytes(in Mesh mesh) => ((long)mesh.VertexCount * VertexBytes) + ((long)mesh.TriangleCount * 3 * sizeof(ushort));

    // Colour and a 24-bit depth buffer, which drivers keep in four bytes a pixel.
    private static long Bytes(in RenderTexture2D target) => (long)target.Texture.Width * target.Texture.Height * 8;

    private static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedR5G5B5A1 or PixelFormat.UncompressedR4G4B4A4 => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR32 => 4,
        PixelFormat.UncompressedR32G32B32 => 12,
        PixelFormat.UncompressedR32G32B32A32 => 16,
        _ => 4,
    };
}
