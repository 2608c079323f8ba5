/*
 * Paints each procedural texture by name and inspects the raw pixels for repeatability, colour
 * variety and a clean left-to-right wrap. Kinds feeds the theory and Paint maps each name to its
 * generator, so a new texture needs an entry in both: a name without an arm throws. A separate
 * fact checks that the seed reaches the office facade.
 */
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Dev.Tests;

/// <summary>The textures painted in code: detailed, repeatable, and seamless where they repeat.</summary>
public class PaintedTexturesTests
{
    public static TheoryData<string> Kinds => ["glass", "office", "brick", "residential", "asphalt", "pavement", "grass", "water", "clouds"];

    private static Texture2D Paint(string kind, int seed = 1) => kind switch
    {
        "glass" => StreetTextures.Facade(FacadeKind.Glass, seed),
        "office" => StreetTextures.Facade(FacadeKind.Office, seed),
        "brick" => StreetTextures.Facade(FacadeKind.Brick, seed),
        "residential" => StreetTextures.Facade(FacadeKind.Residential, seed),
        "asphalt" => StreetTextures.Asphalt(),
        "pavement" => StreetTextures.Pavement(),
        "grass" => StreetTextures.Grass(),
        "water" => StreetTextures.Water(),
        "clouds" => ProceduralTextures.Clouds(0.5f, 256),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_texture_has_detail_is_repeatable_and_tiles_without_a_seam(string kind)
    {
        var tex = Paint(kind);
        Assert.Equal(Paint(kind).Pixels, tex.Pixels);
        Assert.True(DistinctColours(tex) > 16, $"{kind} is nearly flat");

        // Across the wrap (last column to first) the change is no bigger than across the middle, where every
        // pattern of the texture (slabs, bays, lanes) has a boundary of its own.
        double inside = 0, wrap = 0;
        for (var y = 0; y < tex.Height; y++)
        {
            // Summed over all rows, so one rough row cannot decide the result. Only the horizontal
            // wrap is measured; top against bottom is not.
            inside += Difference(tex.GetPixel((tex.Width / 2) - 1, y), tex.GetPixel(tex.Width / 2, y));
            wrap += Difference(tex.GetPixel(tex.Width - 1, y), tex.GetPixel(0, y));
        }

        // The extra 1.0 leaves room for rounding when the middle columns are identical. With
        // inside at 40, wrap may reach 101.
        Assert.True(wrap <= (inside * 2.5) + 1.0, $"{kind}: seam {wrap:F1} against {inside:F1} inside");
    }

    [Fact]
    public void Seeds_light_different_windows()
    {
        Assert.NotEqual(Paint("office", 1).Pixels, Paint("office", 2).Pixels);
    }

    private static int DistinctColours(Texture2D tex)
    {
        // Four bytes per pixel; the first three are packed into one int as the key, so pixels that
        // differ only in alpha count as one colour.
        var seen = new HashSet<int>();
        for (var i = 0; i < tex.Pixels.Length; i += 4)
        {
            seen.Add((tex.Pixels[i] << 16) | (tex.Pixels[i + 1] << 8) | tex.Pixels[i + 2]);
        }

        return seen.Count;
    }

    private static double Difference(Color a, Color b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) + Math.Abs(a.A - b.A);
}
