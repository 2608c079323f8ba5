using System.Numerics;
using Raylib_cs;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.UI;
using Zephyrunner.Rendering;

namespace Zephyrunner.UiRendering;

/// <summary>
/// The UI's two faces (DejaVu Sans and its bold), rasterised once at a large size into the UI atlas, which
/// is mipmapped so they stay smooth from captions to titles. When a face is missing the text falls back to
/// raylib's built-in font, with one log line. Glyphs and advances are looked up in arrays by codepoint, so
/// measuring and drawing call nothing per glyph but the vertices.
/// </summary>
internal sealed class UiFonts : IGlyphMetrics
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private const int RasterSize = 64;
    private const int CachedCodepoints = 0x2800;

    private Face? _regular;
    private Face? _bold;

    /// <summary>The atlas on the GPU; its id is 0 until <see cref="Load"/>.</summary>
    public Texture2D Texture { get; private set; }

    /// <summary>Texture coordinates of the white block's centre, where shapes sample.</summary>
    public Vector2 WhiteUv { get; private set; }

    /// <summary>Loads the faces and uploads the atlas; needs an open window.</summary>
    public void Load()
    {
        if (_regular is not null)
        {
            return;
        }

        var atlas = Build(out _regular, out _bold);
        if (atlas is null)
        {
            Log.Warning($"UI font {RegularPath} not found; using the built-in font");
            var builtIn = Face.FromDefaultFont();
            atlas = Build([builtIn]);
            _regular = builtIn;
            _bold = builtIn;
        }

        Texture = Upload(atlas);
        WhiteUv = new Vector2(
            (atlas.White.X + (atlas.White.Width / 2f)) / atlas.AtlasWidth,
            (atlas.White.Y + (atlas.White.Height / 2f)) / atlas.Height);
    }

    /// <summary>
    /// Rasterises both DejaVu faces into a new atlas (no GPU needed); null when the regular face is missing.
    /// A missing bold face is the regular one.
    /// </summary>
    public static UiAtlas? Build(out Face? regular, out Face? bold)
    {
        var codepoints = Codepoints();
        regular = Face.Rasterise(RegularPath, codepoints);
        if (regular is null)
        {
            bold = null;
            return null;
        }

        bold = Face.Rasterise(BoldPath, codepoints);
        if (bold is null)
        {
            bold = regular;
            return Build([regular]);
        }

        return Build([regular, bold]);
    }

    public float Advance(int codepoint, float size, bool bold) => Pick(bold).Advance(codepoint) * size;

    public float LineHeight(float size) => size * 1.22f;

    public float Ascent(float size) => size * _regular!.AscentRatio;

    /// <summary>
    /// Adds one glyph's quad to the open quad run, with its line top at <paramref name="position"/> (pixels),
    /// and returns its advance.
    /// </summary>
    public float Emit(int codepoint, Vector2 position, float sizePx, bool bold)
    {
        var face = Pick(bold);
        if (codepoint != ' ' && codepoint != '\t')
        {
            ref readonly var g = ref face.Glyph(codepoint);
            var scale = sizePx / face.BaseSize;
            var pad = UiAtlas.GlyphPadding;
            var x0 = position.X + ((g.OffsetX - pad) * scale);
            var y0 = position.Y + ((g.OffsetY - pad) * scale);
            var x1 = x0 + ((g.Rect.Width + (2 * pad)) * scale);
            var y1 = y0 + ((g.Rect.Height + (2 * pad)) * scale);
            var w = (float)Texture.Width;
            var h = (float)Texture.Height;
            var u0 = (g.Rect.X - pad) / w;
            var v0 = (g.Rect.Y - pad) / h;
            var u1 = (g.Rect.X + g.Rect.Width + pad) / w;
            var v1 = (g.Rect.Y + g.Rect.Height + pad) / h;
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x1, y0);
        }

        return face.Advance(codepoint) * sizePx;
    }

    private Face Pick(bool bold) => bold ? _bold! : _regular!;

    private static UiAtlas Build(Face[] faces)
    {
        var sizes = new List<(int, int)>();
        foreach (var face in faces)
        {
            foreach (var bitmap in face.Bitmaps)
            {
                sizes.Add((bitmap.Width, bitmap.Height));
            }
        }

        var atlas = UiAtlas.Pack([.. sizes]);
        var slot = 0;
        foreach (var face in faces)
        {
            slot += face.Place(atlas, slot);
        }

        return atlas;
    }

    private static unsafe Texture2D Upload(UiAtlas atlas)
    {
        fixed (byte* pixels = atlas.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = atlas.AtlasWidth,
                Height = atlas.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            GpuMemory.Loaded(texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            // Shapes sample one texel in the middle of the white block; nothing reads across the edges.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2196, 0x2197, 0x2198, 0x2199,
            0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x2665, 0x26A1, 0x00D7,
        ]);
        return [.. list];
    }

    /// <summary>A glyph's bitmap as rasterised: coverage bytes, row by row.</summary>
    internal readonly record struct Bitmap(int Width, int Height, byte[] Coverage);

    /// <summary>Where a glyph sits in the atlas and how it is placed against the pen (raster pixels).</summary>
    internal readonly record struct PlacedGlyph(AtlasRect Rect, int OffsetX, int OffsetY);

    /// <summary>One face: its glyph bitmaps until placed, then their atlas places, and per-codepoint advances.</summary>
    internal sealed class Face
    {
        private readonly float[] _advance = new float[CachedCodepoints];
        private readonly short[] _glyphOf = new short[CachedCodepoints];
        private readonly int[] _codepoints;
        private readonly int[] _offsetX;
        private readonly int[] _offsetY;
        private readonly int[] _advanceX;
        private PlacedGlyph[] _placed = [];
        private int _fallbackGlyph;
        private float _fallback;

        private Face(int baseSize, float ascentRatio, int count)
        {
            BaseSize = baseSize;
            AscentRatio = ascentRatio;
            _codepoints = new int[count];
            _offsetX = new int[count];
            _offsetY = new int[count];
            _advanceX = new int[count];
            Bitmaps = new Bitmap[count];
        }

        public int BaseSize { get; }

        public float AscentRatio { get; }

        public Bitmap[] Bitmaps { get; private set; }

        public IReadOnlyList<PlacedGlyph> Placed => _placed;

        public float Advance(int codepoint) =>
            codepoint >= 0 && codepoint < CachedCodepoints ? _advance[codepoint] : _fallback;

        /// <summary>The glyph drawn for a codepoint: its own, or the face's '?' when it has none.</summary>
        public ref readonly PlacedGlyph Glyph(int codepoint) =>
            ref _placed[codepoint >= 0 && codepoint < CachedCodepoints ? _glyphOf[codepoint] : _fallbackGlyph];

        public static unsafe Face? Rasterise(string path, int[] codepoints)
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var data = File.ReadAllBytes(path);
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, RasterSize, cps, codepoints.Length, FontType.Default);
            }

            if (glyphs is null)
            {
                return null;
            }

            try
            {
                // DejaVu's ascender is 1901 of 2048 units.
                var face = new Face(RasterSize, 0.93f, codepoints.Length);
                for (var i = 0; i < codepoints.Length; i++)
                {
                    face.Take(i, glyphs[i], glyphs[i].AdvanceX);
                }

                return face.Measure();
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
        }

        /// <summary>raylib's built-in pixel font, drawn with a one-pixel gap between glyphs; needs an open window.</summary>
        public static unsafe Face FromDefaultFont()
        {
            var font = Raylib.GetFontDefault();
            var face = new Face(Math.Max(1, font.BaseSize), 0.8f, font.GlyphCount);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var advance = font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : (int)font.Recs[i].Width;
                face.Take(i, font.Glyphs[i], advance + 1);
            }

            return face.Measure();
        }

        /// <summary>
        /// Records where the bitmaps went (from atlas slot <paramref name="first"/> on), copies them in and
        /// returns how many there were.
        /// </summary>
        public int Place(UiAtlas atlas, int first)
        {
            _placed = new PlacedGlyph[Bitmaps.Length];
            for (var i = 0; i < Bitmaps.Length; i++)
            {
                atlas.Blit(first + i, Bitmaps[i].Coverage, Bitmaps[i].Width);
                _placed[i] = new PlacedGlyph(atlas.Glyphs[first + i], _offsetX[i], _offsetY[i]);
            }

            Bitmaps = [];
            return _placed.Length;
        }

        private unsafe void Take(int i, in GlyphInfo glyph, int advanceX)
        {
            _codepoints[i] = glyph.Value;
            _offsetX[i] = glyph.OffsetX;
            _offsetY[i] = glyph.OffsetY;
            var image = glyph.Image;
            _advanceX[i] = advanceX != 0 ? advanceX : image.Width;
            var coverage = new byte[image.Width * image.Height];
            var bytesPerTexel = image.Format switch
            {
                PixelFormat.UncompressedGrayscale => 1,
                PixelFormat.UncompressedGrayAlpha => 2,
                _ => 0,
            };
            if (image.Data is not null && bytesPerTexel > 0)
            {
                var src = (byte*)image.Data;
                for (var t = 0; t < coverage.Length; t++)
                {
                    // Gray-alpha glyphs are white with their coverage in alpha.
                    coverage[t] = src[(t * bytesPerTexel) + bytesPerTexel - 1];
                }
            }

            Bitmaps[i] = new Bitmap(image.Width, image.Height, coverage);
        }

        private Face Measure()
        {
            _fallbackGlyph = Math.Max(0, Array.IndexOf(_codepoints, '?'));
            Array.Fill(_glyphOf, (short)_fallbackGlyph);
            for (var i = _codepoints.Length - 1; i >= 0; i--)
            {
                if (_codepoints[i] >= 0 && _codepoints[i] < CachedCodepoints)
                {
                    _glyphOf[_codepoints[i]] = (short)i;
                }
            }

            for (var cp = 0; cp < CachedCodepoints; cp++)
            {
                _advance[cp] = _advanceX[_glyphOf[cp]] / (float)BaseSize;
            }

            _fallback = _advance['?'];
            return this;
        }
    }
}
