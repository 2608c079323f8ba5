using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Dev;

/// <summary>Looks of a building facade; each has its own walls, window shapes and share of lit windows.</summary>
public enum FacadeKind
{
    /// <summary>A curtain wall of blue-green glass between thin dark mullions.</summary>
    Glass,

    /// <summary>Pale concrete floors with wide bands of windows.</summary>
    Office,

    /// <summary>Red-brown brick with framed windows and stone sills.</summary>
    Brick,

    /// <summary>Warm plaster with tall windows behind balcony railings.</summary>
    Residential,
}

/// <summary>
/// The developer scenes' street looks, painted in code so they need no image files: building facades with
/// lit and dark windows, road asphalt with lane markings, pavement, grass and water. Every texture tiles
/// seamlessly and the same arguments always paint the same pixels.
/// </summary>
public static class StreetTextures
{
    /// <summary>Metres one facade texture covers in each direction: four floors, four window bays.</summary>
    public const float FacadeTileMetres = 12f;

    /// <summary>
    /// A facade tile of 4 × 4 window bays (<see cref="FacadeTileMetres"/> square). Use it with
    /// <c>MeshBuilder.Box(size, uvTile: FacadeTileMetres)</c>; <paramref name="seed"/> picks which windows are lit.
    /// </summary>
    public static Texture2D Facade(FacadeKind style, int seed = 1, int size = 256)
    {
        var tex = new Texture2D(size, size, null, $"facade-{style}-{seed}");
        const int bays = 4;
        var cell = size / bays;
        var litShare = style switch
        {
            FacadeKind.Glass => 0.22f,
            FacadeKind.Office => 0.35f,
            FacadeKind.Brick => 0.3f,
            _ => 0.4f,
        };

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var cx = x / cell;
                var cy = y / cell;
                var lx = (x % cell) / (float)cell;
                var ly = (y % cell) / (float)cell;
                var lit = TileableNoise.Hash(cx, cy, seed) < litShare;
                var warmth = TileableNoise.Hash(cx, cy, seed + 17);
                var grain = TileableNoise.Noise(x, y, 16, seed + 3, size) * 0.08f;
                var c = style switch
                {
                    FacadeKind.Glass => GlassBay(lx, ly, lit, warmth, grain),
                    FacadeKind.Office => OfficeBay(lx, ly, lit, warmth, grain),
                    FacadeKind.Brick => BrickBay(x, y, lx, ly, lit, warmth, grain, cell),
                    _ => ResidentialBay(lx, ly, lit, warmth, grain),
                };
                tex.SetPixel(x, y, c);
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>
    /// A road: asphalt across the width (u 0..1) with solid white edge lines and a dashed centre line,
    /// repeating along the length (v). One repeat is about 12 m of road.
    /// </summary>
    public static Texture2D Asphalt(int size = 256, int seed = 7)
    {
        var tex = new Texture2D(size, size, null, "asphalt");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var n = TileableNoise.Fbm(x, y, size, seed, 5);
                var speck = TileableNoise.Hash(x, y, seed + 1) > 0.93f ? 0.06f : 0f;
                var g = 0.16f + (n * 0.1f) + speck;
                var c = new Color(g, g, g * 1.04f);
                var edge = MathF.Abs(u - 0.06f) < 0.012f || MathF.Abs(u - 0.94f) < 0.012f;
                var centre = MathF.Abs(u - 0.5f) < 0.01f && v % 0.5f < 0.3f;
                if (edge || centre)
                {
                    // Worn paint: the asphalt shows through in places.
                    var wear = TileableNoise.Fbm(x * 3, y * 3, size * 3, seed + 5, 3);
                    var paint = centre ? new Color(0.92f, 0.78f, 0.22f) : new Color(0.9f, 0.9f, 0.88f);
                    c = Color.Lerp(paint, c, MathF.Max(0f, wear - 0.55f) * 2f);
                }

                tex.SetPixel(x, y, c);
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>Square paving slabs in slightly varied greys with darker joints; 4 × 4 slabs a repeat.</summary>
    public static Texture2D Pavement(int size = 256, int seed = 11)
    {
        var tex = new Texture2D(size, size, null, "pavement");
        var slab = size / 4;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var joint = x % slab < 2 || y % slab < 2;
                var tone = 0.55f + ((TileableNoise.Hash(x / slab, y / slab, seed) - 0.5f) * 0.12f) + (TileableNoise.Fbm(x, y, size, seed, 4) * 0.1f);
                var g = joint ? tone * 0.55f : tone;
                tex.SetPixel(x, y, new Color(g, g * 0.98f, g * 0.94f));
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>Lawn: patches of lighter and darker green over fine blade noise.</summary>
    public static Texture2D Grass(int size = 256, int seed = 23)
    {
        var tex = new Texture2D(size, size, null, "grass");
        var dark = new Color(0.16f, 0.36f, 0.1f);
        var light = new Color(0.42f, 0.62f, 0.2f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var patches = TileableNoise.Fbm(x, y, size, seed, 4);
                var blades = TileableNoise.Hash(x, y / 3, seed + 9);
                var c = Color.Lerp(dark, light, (patches * 0.8f) + (blades * 0.3f) - 0.1f);
                tex.SetPixel(x, y, c);
            }
        }

        tex.Apply();
        return tex;
    }

    /// <summary>Deep blue-green water with lighter wave crests; pair it with a reflection for a lake or sea.</summary>
    public static Texture2D Water(int size = 256, int seed = 31)
    {
        var tex = new Texture2D(size, size, null, "water");
        var deep = new Color(0.04f, 0.2f, 0.32f);
        var shallow = new Color(0.12f, 0.42f, 0.52f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var w = TileableNoise.Fbm(x, y, size, seed, 5);
                var crest = MathF.Pow(MathF.Max(0f, 1f - (MathF.Abs(w - 0.5f) * 6f)), 3f);
                var c = Color.Lerp(deep, shallow, w);
                c = Color.Lerp(c, new Color(0.75f, 0.88f, 0.95f), crest * 0.35f);
                tex.SetPixel(x, y, c);
            }
        }

        tex.Apply();
        return tex;
    }

    // ---- facade bays: lx, ly run 0..1 across one bay, ly downwards ----

    private static Color GlassBay(float lx, float ly, bool lit, float warmth, float grain)
    {
        if (lx < 0.05f || lx > 0.95f || ly < 0.06f)
        {
            return new Color(0.16f, 0.19f, 0.22f);
        }

        if (ly > 0.88f)
        {
            // Spandrel panel hiding the floor slab.
            return new Color(0.2f + grain, 0.3f + grain, 0.36f + grain);
        }

        return lit ? LitWindow(lx, ly, warmth) : Glass(ly, 0.18f, 0.42f, 0.5f, grain);
    }

    private static Color OfficeBay(float lx, float ly, bool lit, float warmth, float grain)
    {
        var wall = new Color(0.72f + grain, 0.7f + grain, 0.66f + grain);
        if (ly < 0.3f || ly > 0.82f || lx < 0.03f || lx > 0.97f)
        {
            return ly > 0.82f && ly < 0.86f ? wall with { R = wall.R * 0.8f, G = wall.G * 0.8f, B = wall.B * 0.8f } : wall;
        }

        if (MathF.Abs(lx - 0.5f) < 0.015f)
        {
            return new Color(0.3f, 0.3f, 0.32f);
        }

        return lit ? LitWindow(lx, ly, warmth) : Glass(ly, 0.22f, 0.3f, 0.38f, grain);
    }

    private static Color BrickBay(int x, int y, float lx, float ly, bool lit, float warmth, float grain, int cell)
    {
        var inWindow = lx > 0.25f && lx < 0.75f && ly > 0.2f && ly < 0.72f;
        var inFrame = lx > 0.22f && lx < 0.78f && ly > 0.17f && ly < 0.75f;
        var sill = lx > 0.19f && lx < 0.81f && ly >= 0.75f && ly < 0.8f;
        if (inWindow)
        {
            return lit ? LitWindow(lx, ly, warmth) : Glass(ly, 0.14f, 0.2f, 0.26f, grain);
        }

        if (inFrame || sill)
        {
            return new Color(0.86f, 0.84f, 0.8f);
        }

        // Stretcher bond: every other course shifted by half a brick.
        // Sizes that divide the bay, so courses and joints line up across the texture's wrap.
        var brickH = Math.Max(4, cell / 8);
        var brickW = brickH * 2;
        var row = y / brickH;
        var shifted = x + ((row & 1) * (brickW / 2));
        var mortar = y % brickH == 0 || shifted % brickW == 0;
        if (mortar)
        {
            return new Color(0.62f, 0.6f, 0.56f);
        }

        var tone = (TileableNoise.Hash((shifted / brickW) % (cell * 4 / brickW), row, 5) - 0.5f) * 0.12f;
        return new Color(0.55f + tone + grain, 0.25f + (tone * 0.5f) + grain, 0.18f + grain);
    }

    private static Color ResidentialBay(float lx, float ly, bool lit, float warmth, float grain)
    {
        var plaster = new Color(0.86f + grain, 0.76f + grain, 0.6f + grain);
        var railing = ly > 0.62f && ly < 0.9f && lx > 0.12f && lx < 0.88f;
        if (railing)
        {
            var bar = (int)(lx * 40f) % 3 == 0 || ly < 0.65f;
            if (bar)
            {
                return new Color(0.25f, 0.25f, 0.27f);
            }
        }

        if (ly > 0.88f && ly < 0.93f)
        {
            return new Color(0.7f, 0.68f, 0.64f);
        }

        if (lx > 0.2f && lx < 0.8f && ly > 0.15f && ly < 0.88f)
        {
            return lit ? LitWindow(lx, ly, warmth) : Glass(ly, 0.16f, 0.22f, 0.28f, grain);
        }

        return plaster;
    }

    private static Color LitWindow(float lx, float ly, float warmth)
    {
        // Warm tungsten or cool office light, brightest at the ceiling, with a hint of a blind or furniture.
        var warm = new Color(1f, 0.82f, 0.48f);
        var cool = new Color(0.86f, 0.92f, 1f);
        var c = Color.Lerp(warm, cool, warmth > 0.7f ? 1f : 0f);
        var fall = 1f - (ly * 0.35f);
        var furniture = ly > 0.7f && (int)(lx * 7f) % 3 == 1 ? 0.6f : 1f;
        return new Color(c.R * fall * furniture, c.G * fall * furniture, c.B * fall * furniture);
    }

    private static Color Glass(float ly, float r, float g, float b, float grain)
    {
        // Sky reflected in the pane: brighter at the top.
        var k = 1.25f - (ly * 0.6f) + grain;
        return new Color(r * k, g * k, b * k);
    }
}
