/*
 * Paints the procedural textures and checks their raw pixels instead of comparing them with stored
 * pictures. Paint turns a kind name into a generator call, so one theory covers the kinds listed
 * in Kinds. DistinctColours and Difference reduce pixels to numbers that can be held against a
 * limit. Seeds and cloud cover are checked apart, by comparing two paintings with each other.
 */
using Zephyrunner.Engine.Rendering;

// Not "Tests.Rendering": other tests name the engine's "Rendering.Color" from inside "Zephyrunner.Engine.Tests".
namespace Zephyrunner.Engine.Tests.Graphics;

public class ProceduralTexturesTests
{
    /// <summary>
    /// A name added here needs an arm in Paint as well, or the theory case ends in
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Kinds => ["glass", "office", "brick", "residential", "asphalt", "pavement", "grass", "water", "clouds"];

    private static Texture2D Paint(string kind, int seed = 1) => kind switch
    {
        "glass" => ProceduralTextures.Facade(FacadeKind.Glass, seed),
        "office" => ProceduralTextures.Facade(FacadeKind.Office, seed),
        "brick" => ProceduralTextures.Facade(FacadeKind.Brick, seed),
        "residential" => ProceduralTextures.Facade(FacadeKind.Residential, seed),
        "asphalt" => ProceduralTextures.Asphalt(),
        "pavement" => ProceduralTextures.Pavement(),
        "grass" => ProceduralTextures.Grass(),
        "water" => ProceduralTextures.Water(),
        "clouds" => ProceduralTextures.Clouds(0.5f, 256),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_texture_has_detail_is_repeatable_and_tiles_without_a_seam(string kind)
    {
        var tex = Paint(kind);
        // Painting a second time with the same arguments must give equal pixel data.
        Assert.Equal(Paint(kind).Pixels, tex.Pixels);
        Assert.True(DistinctColours(tex) > 16, $"{kind} is nearly flat");

        // Across the wrap (last column to first) the change is no bigger than across the middle, where every
        // pattern of the texture (slabs, bays, lanes) has a boundary of its own.
        double inside = 0, wrap = 0;
        for (var y = 0; y < tex.Height; y++)
        {
            inside += Difference(tex.GetPixel((tex.Width / 2) - 1, y), tex.GetPixel(tex.Width / 2, y));
            wrap += Difference(tex.GetPixel(tex.Width - 1, y), tex.GetPixel(0, y));
        }

        // The wrap may total 2.5 times the middle plus 1, so an inside of 100 allows 251. The
        // added 1 leaves a little room when the two middle columns are identical.
        Assert.True(wrap <= (inside * 2.5) + 1.0, $"{kind}: seam {wrap:F1} against {inside:F1} inside");
    }

    [Fact]
    public void Seeds_light_different_windows()
    {
        Assert.NotEqual(Paint("office", 1).Pixels, Paint("office", 2).Pixels);
    }

    [Fact]
    public void Clouds_cover_more_sky_as_cover_grows()
    {
        static double MeanAlpha(Texture2D t)
        {
            double sum = 0;
            // Alpha is the fourth value of each pixel, hence the start at 3 and the step of 4.
            for (var i = 3; i < t.Pixels.Length; i += 4)
            {
                sum += t.Pixels[i];
            }

            return sum / (t.Pixels.Length / 4);
        }

        Assert.True(MeanAlpha(ProceduralTextures.Clouds(0.8f, 128)) > MeanAlpha(ProceduralTextures.Clouds(0.2f, 128)));
    }

    private static int DistinctColours(Texture2D tex)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < tex.Pixels.Length; i += 4)
        {
            // Packs red, green and blue into one integer as the set's key. Alpha is left out, so
            // pixels that differ just in alpha count as one colour.
            seen.Add((tex.Pixels[i] << 16) | (tex.Pixels[i + 1] << 8) | tex.Pixels[i + 2]);
        }

        return seen.Count;
    }

    private static double Difference(Color a, Color b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) + Math.Abs(a.A - b.A);
}
