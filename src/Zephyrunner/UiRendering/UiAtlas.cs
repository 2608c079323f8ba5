namespace Zephyrunner.UiRendering;

/// <summary>
/// One texture for everything the UI draws but pictures: the glyphs of both faces and a white block that
/// shapes sample, so rects, gauges, shadows and text go out in one GL draw. The atlas is mipmapped and
/// sampled trilinearly; glyphs sit far enough apart, and far enough from the block and the atlas's edges
/// (the sampler wraps), that down to <see cref="SafeMipLevel"/> no quad reads a texel of its neighbour.
/// Texels are gray-alpha pairs with the gray always full, as raylib's font atlases are.
/// </summary>
internal sealed class UiAtlas
{
    /// <summary>The coarsest mip level that stays clean: text down to an eighth of the raster size.</summary>
    public const int SafeMipLevel = 3;

    /// <summary>Texels a glyph's quad reaches past its bitmap on every side, so filtering can fade its edges.</summary>
    public const int GlyphPadding = 4;

    /// <summary>
    /// A quad at mip level L reads up to one and a half level-L texels (2^L texels each) past its edge.
    /// </summary>
    public const int Reach = GlyphPadding + (3 << SafeMipLevel) / 2;

    private const int WhiteSize = 2 * Reach;
    private const int Block = 1 << SafeMipLevel;
    private const int Width = 2048;

    private UiAtlas(int height, AtlasRect[] glyphs, AtlasRect white)
    {
        Height = height;
        Glyphs = glyphs;
        White = white;
        Pixels = new byte[Width * height * 2];
        // Gray is full even where alpha is not: mip levels average it too, and a dark fringe would dim thin stems.
        for (var i = 0; i < Pixels.Length; i += 2)
        {
            Pixels[i] = 255;
        }
    }

    public int AtlasWidth => Width;

    public int Height { get; }

    /// <summary>Gray-alpha texels, row by row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Where each glyph bitmap went, in the order of the sizes given to <see cref="Pack"/>.</summary>
    public AtlasRect[] Glyphs { get; }

    /// <summary>The white block; shapes sample its centre, which reads no further than Reach texels.</summary>
    public AtlasRect White { get; }

    /// <summary>Lays out bitmaps of the given sizes on shelves and fills the white block.</summary>
    public static UiAtlas Pack(ReadOnlySpan<(int Width, int Height)> sizes)
    {
        // Bitmaps, the block and the edges are Reach texels apart: what one quad may read is empty space.
        var rects = new AtlasRect[sizes.Length];
        var white = new AtlasRect(Reach, Reach, WhiteSize, WhiteSize);
        var x = white.X + white.Width + Reach;
        var y = Reach;
        var shelf = white.Height;
        for (var i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            if (x + w + Reach > Width)
            {
                x = Reach;
                y += shelf + Reach;
                shelf = 0;
            }

            rects[i] = new AtlasRect(x, y, w, h);
            x += w + Reach;
            shelf = Math.Max(shelf, h);
        }

        // A height in whole blocks of the safe level keeps that level's texels on whole blocks of the base.
        var height = Align(y + shelf + Reach);

        var atlas = new UiAtlas(height, rects, white);
        for (var row = white.Y; row < white.Y + white.Height; row++)
        {
            for (var col = white.X; col < white.X + white.Width; col++)
            {
                atlas.Set(col, row, 255);
            }
        }

        return atlas;
    }

    /// <summary>Rounds up to a whole texel of the safe mip level.</summary>
    private static int Align(int texel) => (texel + Block - 1) / Block * Block;

    /// <summary>Copies a glyph's coverage (one byte a texel, row by row) into its place.</summary>
    public void Blit(int glyph, ReadOnlySpan<byte> coverage, int stride)
    {
        var r = Glyphs[glyph];
        for (var row = 0; row < r.Height; row++)
        {
            for (var col = 0; col < r.Width; col++)
            {
                Set(r.X + col, r.Y + row, coverage[(row * stride) + col]);
            }
        }
    }

    public byte Alpha(int x, int y) => Pixels[(((y * Width) + x) * 2) + 1];

    private void Set(int x, int y, byte alpha) => Pixels[(((y * Width) + x) * 2) + 1] = alpha;
}

/// <summary>A rectangle of atlas texels.</summary>
internal readonly record struct AtlasRect(int X, int Y, int Width, int Height);
