using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.scenes.geometry;

/// <summary>
/// Small procedural textures for the scenes (facades, asphalt, pavement, grass, water, sky), made from a
/// seed so that every run looks the same. Facades are grey so that each building's vertex colour tints them;
/// one facade tile covers <see cref="FacadeTileMetres"/> by the same, four floors of four windows.
/// These are the city's own looks, not <see cref="ProceduralTextures"/>: the city lays its lit windows as
/// geometry on this 16 m grid and its lane markings as geometry, which the engine's 12 m facades and
/// painted road lines would not meet.
/// </summary>
public static class ContentTextures
{
    /// <summary>Metres of wall one facade texture tile covers, both ways.</summary>
    public const float FacadeTileMetres = 16f;

    public static Texture2D Facade(FacadeStyle style, int seed)
    {
        const int size = 128;
        const int cell = size / 4;
        var tex = new Texture2D(size, size, name: $"facade-{style}");
        var rng = new Random(seed);
        var wall = style switch
        {
            FacadeStyle.Glass => new Color(0.42f, 0.5f, 0.58f),
            FacadeStyle.Brick => new Color(0.78f, 0.72f, 0.68f),
            _ => new Color(0.86f, 0.85f, 0.82f),
        };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cx = x % cell;
                var cy = y % cell;
                var grain = 0.96f + (0.04f * (float)rng.NextDouble());
                Color c;
                var inWindow = style switch
                {
                    FacadeStyle.Glass => cx > 1 && cy > 2,
                    FacadeStyle.Brick => cx > 8 && cx < 24 && cy > 6 && cy < 26,
                    _ => cx > 5 && cx < 27 && cy > 8 && cy < 25,
                };
                if (!inWindow)
                {
                    c = new Color(wall.R * grain, wall.G * grain, wall.B * grain);
                }
                else
                {
                    // Sky reflected in the upper half of each pane reads as glass even without a reflection pass.
                    var t = cy / (float)cell;
                    var glass = style == FacadeStyle.Glass ? new Color(0.35f, 0.52f, 0.66f) : new Color(0.2f, 0.27f, 0.36f);
                    c = Color.Lerp(new Color(glass.R * 1.35f, glass.G * 1.3f, glass.B * 1.2f), glass, t);
                }

                tex.SetPixel(x, y, c);
            }
        }

        // A few warm panes per tile, lit from inside.
        for (var wy = 0; wy < 4; wy++)
        {
            for (var wx = 0; wx < 4; wx++)
            {
                if (rng.NextDouble() > 0.22)
                {
                    continue;
                }

                var warm = new Color(1f, 0.86f, 0.55f);
                for (var y = (wy * cell) + 10; y < (wy * cell) + 23; y++)
                {
                    for (var x = (wx * cell) + 8; x < (wx * cell) + 25; x++)
                    {
                        tex.SetPixel(x, y, warm);
                    }
                }
            }
        }

        return tex;
    }

    /// <summary>Asphalt with a dashed centre-lane marking along V (roads are laid with V along their length).</summary>
    public static Texture2D Asphalt(int seed)
    {
        const int size = 64;
        var tex = new Texture2D(size, size, name: "asphalt");
        var rng = new Random(seed);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var g = 0.2f + (0.06f * (float)rng.NextDouble());
                tex.SetPixel(x, y, new Color(g, g, g * 1.05f));
            }
        }

        return tex;
    }

    public static Texture2D Pavement(int seed)
    {
        const int size = 64;
        var tex = new Texture2D(size, size, name: "pavement");
        var rng = new Random(seed);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var joint = x % 16 == 0 || y % 16 == 0;
                var g = joint ? 0.5f : 0.66f + (0.06f * (float)rng.NextDouble());
                tex.SetPixel(x, y, new Color(g, g * 0.98f, g * 0.95f));
            }
        }

        return tex;
    }

    public static Texture2D Grass(int seed)
    {
        const int size = 64;
        var tex = new Texture2D(size, size, name: "grass");
        var rng = new Random(seed);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = (float)rng.NextDouble();
                tex.SetPixel(x, y, new Color(0.26f + (0.08f * n), 0.5f + (0.12f * n), 0.2f + (0.05f * n)));
            }
        }

        return tex;
    }

    /// <summary>Soft ripples; the renderer's reflection is laid over it where it has one.</summary>
    public static Texture2D Water()
    {
        const int size = 64;
        var tex = new Texture2D(size, size, name: "water");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = 0.5f + (0.25f * MathF.Sin(x * MathF.Tau / 32f)) + (0.25f * MathF.Sin((x + (2 * y)) * MathF.Tau / 64f));
                tex.SetPixel(x, y, Color.Lerp(new Color(0.1f, 0.3f, 0.42f), new Color(0.22f, 0.48f, 0.6f), r));
            }
        }

        return tex;
    }

    /// <summary>
    /// An equirectangular sky: deep blue overhead, a pale haze at the horizon, a warm glow where the sun
    /// sets (u = 0.25) and a band of soft clouds whose drift shows the sky's slow rotation.
    /// </summary>
    public static Texture2D Sky(int seed)
    {
        const int width = 512;
        const int height = 256;
        var tex = new Texture2D(width, height, name: "sky");
        var rng = new Random(seed);
        var clouds = new float[18];
        for (var i = 0; i < clouds.Length; i++)
        {
            clouds[i] = (float)rng.NextDouble();
        }

        var zenith = new Color(0.16f, 0.36f, 0.72f);
        var horizon = new Color(0.74f, 0.84f, 0.93f);
        var ground = new Color(0.46f, 0.5f, 0.55f);
        for (var y = 0; y < height; y++)
        {
            var elevation = 1f - (2f * y / (height - 1)); // +1 up, -1 down
            for (var x = 0; x < width; x++)
            {
                var u = x / (float)width;
                Color c;
                if (elevation >= 0f)
                {
                    c = Color.Lerp(horizon, zenith, MathF.Pow(elevation, 0.55f));
                    var sunDist = MathF.Abs(u - 0.25f) + (elevation * 0.8f);
                    var glow = MathF.Max(0f, 1f - (sunDist * 3f));
                    c = Color.Lerp(c, new Color(1f, 0.9f, 0.7f), glow * glow * 0.7f);
                    var cloud = CloudDensity(clouds, u, elevation);
                    c = Color.Lerp(c, new Color(0.97f, 0.97f, 0.99f), cloud);
                }
                else
                {
                    c = Color.Lerp(horizon, ground, MathF.Min(1f, -elevation * 4f));
                }

                tex.SetPixel(x, y, c);
            }
        }

        return tex;
    }

    private static float CloudDensity(float[] seeds, float u, float elevation)
    {
        if (elevation < 0.03f || elevation > 0.5f)
        {
            return 0f;
        }

        var band = 1f - MathF.Abs((elevation - 0.18f) / 0.17f);
        if (band <= 0f)
        {
            return 0f;
        }

        var sum = 0f;
        for (var i = 0; i < seeds.Length; i++)
        {
            var centre = seeds[i];
            var du = MathF.Abs(u - centre);
            du = MathF.Min(du, 1f - du);
            var width = 0.015f + (0.03f * seeds[(i + 7) % seeds.Length]);
            sum += MathF.Max(0f, 1f - (du / width));
        }

        return MathF.Min(0.8f, sum * band * 0.75f);
    }
}

/// <summary>The looks a building's walls can have.</summary>
public enum FacadeStyle
{
    Concrete,
    Brick,
    Glass,
}
