using Raylib_cs;
using Zephyrunner.Rendering;

namespace Zephyrunner.Tests.Rendering;

/// <summary>What the benchmark report counts for a texture on the GPU: every level of its mip chain, at its format's size.</summary>
public class GpuMemoryTests
{
    [Theory]
    [InlineData(256, 256, 1, PixelFormat.UncompressedR8G8B8A8, 256 * 256 * 4)]
    // 256² + 128² + … + 1², four bytes each: a chain is a third more than its top level (and a little).
    [InlineData(256, 256, 9, PixelFormat.UncompressedR8G8B8A8, 4 * (65536 + 16384 + 4096 + 1024 + 256 + 64 + 16 + 4 + 1))]
    // A side that runs out first stays at one texel while the other halves on.
    [InlineData(8, 2, 4, PixelFormat.UncompressedR8G8B8A8, 4 * ((8 * 2) + (4 * 1) + (2 * 1) + (1 * 1)))]
    [InlineData(512, 128, 1, PixelFormat.UncompressedGrayAlpha, 512 * 128 * 2)]
    [InlineData(1280, 720, 0, PixelFormat.UncompressedR8G8B8A8, 1280 * 720 * 4)]
    public void A_texture_counts_its_whole_mip_chain(int width, int height, int mipmaps, PixelFormat format, long expected)
    {
        var texture = new Texture2D { Id = 1, Width = width, Height = height, Mipmaps = mipmaps, Format = format };
        Assert.Equal(expected, GpuMemory.Bytes(texture));
    }

    [Fact]
    public void A_mesh_counts_its_vertex_and_index_buffers()
    {
        var mesh = new Mesh { VertexCount = 24, TriangleCount = 12 };
        Assert.Equal((24 * 36) + (36 * 2), GpuMemory.Bytes(mesh));
    }
}
