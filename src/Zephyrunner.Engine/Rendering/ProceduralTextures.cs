using System.Numerics;

namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// Textures painted in code, so a scene needs no image files for its sky and glows: clouds for the sky and a
/// soft glow for lens flares. The same arguments always paint the same pixels.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>White clouds whose alpha is their thickness; <paramref name="cover"/> (0..1) is how much sky they fill.</summary>
    public static Texture2D Clouds(float cover = 0.5f, int size = 512, int seed = 41)
    {
        var tex = new Texture2D(size, size, null, "clouds");
        var threshold = 1f - Math.Clamp(cover, 0f, 1f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = TileableNoise.Fbm(x, y, size, seed, 6);
                var a = Math.Clamp((n - (threshold * 0.6f) - 0.12f) * 3.4f, 0f, 1f);
                // Thick cloud cores are a little grey underneath, as real cumulus.
                var shade = 1f - (a * a * 0.25f);
                tex.SetPixel(x, y, new Color(shade, shade, shade * 1.02f, a));
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>A soft round glow with a faint ring, white on transparent, for lens flare sprites (clamped).</summary>
    public static Texture2D Glow(int size = 128)
    {
        var tex = new Texture2D(size, size, null, "glow") { Repeat = false };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = new Vector2(((x + 0.5f) / size * 2f) - 1f, ((y + 0.5f) / size * 2f) - 1f).Length();
                var core = MathF.Pow(MathF.Max(0f, 1f - d), 3f);
                var ring = MathF.Max(0f, 1f - (MathF.Abs(d - 0.8f) * 18f)) * 0.25f;
                var a = Math.Clamp(core + ring, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        tex.Apply();
        return tex;
    }
}

/// <summary>Noise that repeats seamlessly over a texture's size, for textures painted in code.</summary>
public static class TileableNoise
{
    /// <summary>A repeatable value in 0..1 for a cell and a seed.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise with cells of <paramref name="cellSize"/> pixels, wrapping every <paramref name="period"/> pixels.</summary>
    public static float Noise(int x, int y, int cellSize, int seed, int period)
    {
        var cells = Math.Max(1, period / cellSize);
        var fx = x / (float)cellSize;
        var fy = y / (float)cellSize;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var tx = Smooth(fx - ix);
        var ty = Smooth(fy - iy);
        float At(int cx, int cy) => Hash(((cx % cells) + cells) % cells, ((cy % cells) + cells) % cells, seed);
        var a = At(ix, iy) + ((At(ix + 1, iy) - At(ix, iy)) * tx);
        var b = At(ix, iy + 1) + ((At(ix + 1, iy + 1) - At(ix, iy + 1)) * tx);
        return a + ((b - a) * ty);
    }

    /// <summary>Fractal noise in 0..1 that tiles over <paramref name="period"/> pixels.</summary>
    public static float Fbm(int x, int y, int period, int seed, int octaves)
    {
        var sum = 0f;
        var amp = 0.5f;
        var cell = Math.Max(2, period / 4);
        var total = 0f;
        for (var o = 0; o < octaves && cell >= 1; o++)
        {
            sum += Noise(x, y, cell, seed + (o * 101), period) * amp;
            total += amp;
            amp *= 0.5f;
            cell /= 2;
        }

        return total > 0 ? sum / total : 0f;
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));
}
