using Zephyrunner.UiRendering;

namespace Zephyrunner.Tests.Rendering;

/// <summary>The one UI atlas: both faces' glyphs and the white block shapes sample, mipmapped without bleeding.</summary>
public class UiAtlasTests
{
    [Fact]
    public void No_glyph_quad_or_shape_reads_a_texel_of_its_neighbours_down_to_the_safe_mip_level()
    {
        var atlas = UiFonts.Build(out var regular, out var bold);
        Assert.NotNull(atlas);
        Assert.NotSame(regular, bold);
        Assert.Equal(regular!.Placed.Count + bold!.Placed.Count, atlas.Glyphs.Length);

        // At level L a bilinear tap reaches one and a half 2^L-texel blocks past the quad, which is the bitmap plus padding.
        var reach = UiAtlas.GlyphPadding + (3 * (1 << UiAtlas.SafeMipLevel) / 2);
        var leaks = new List<string>();
        for (var g = 0; g < atlas.Glyphs.Length; g++)
        {
            var r = atlas.Glyphs[g];
            Assert.True(r.X - reach >= 0 && r.Y - reach >= 0 && r.X + r.Width + reach <= atlas.AtlasWidth && r.Y + r.Height + reach <= atlas.Height, $"glyph {g} at {r} reads across the atlas edge");
            for (var y = r.Y - reach; y < r.Y + r.Height + reach; y++)
            {
                for (var x = r.X - reach; x < r.X + r.Width + reach; x++)
                {
                    var own = x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
                    if (!own && atlas.Alpha(x, y) != 0)
                    {
                        leaks.Add($"glyph {g} at {r} reads ({x},{y})");
                        x = int.MaxValue - 1;
                        y = int.MaxValue - 1;
                    }
                }
            }
        }

        Assert.True(leaks.Count == 0, string.Join("\n", leaks.Take(10)));

        // Mip levels average gray too: any dark texel, even a clear one, would dim the edges of small text.
        var dark = Enumerable.Range(0, atlas.Pixels.Length / 2).FirstOrDefault(t => atlas.Pixels[t * 2] != 255, -1);
        Assert.True(dark < 0, $"texel {dark} of the atlas is not full gray");

        var white = atlas.White;
        var tap = (1 << UiAtlas.SafeMipLevel) * 3 / 2;
        var cx = white.X + (white.Width / 2);
        var cy = white.Y + (white.Height / 2);
        for (var y = cy - tap - 1; y <= cy + tap; y++)
        {
            for (var x = cx - tap - 1; x <= cx + tap; x++)
            {
                Assert.True(atlas.Alpha(x, y) == 255, $"the white block is not white at ({x},{y})");
            }
        }
    }

    [Fact]
    public void Regular_and_bold_glyphs_are_both_in_the_atlas_and_differ()
    {
        var atlas = UiFonts.Build(out var regular, out var bold)!;

        static int Ink(UiAtlas atlas, AtlasRect r)
        {
            var sum = 0;
            for (var y = r.Y; y < r.Y + r.Height; y++)
            {
                for (var x = r.X; x < r.X + r.Width; x++)
                {
                    sum += atlas.Alpha(x, y);
                }
            }

            return sum;
        }

        var a = regular!.Glyph('A');
        var boldA = bold!.Glyph('A');
        Assert.NotEqual(a.Rect, boldA.Rect);
        Assert.True(Ink(atlas, a.Rect) > 0, "the regular A is blank");
        Assert.True(Ink(atlas, boldA.Rect) > Ink(atlas, a.Rect), "the bold A has no more ink than the regular one");
        // A codepoint the faces lack draws as their question mark.
        Assert.Equal(regular.Glyph('?').Rect, regular.Glyph(0x4E00).Rect);
    }
}
