using System.Numerics;
using Raylib_cs;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.UiRendering;

/// <summary>
/// The UI's two faces (DejaVu Sans and its bold), rasterised once at a large size with mipmaps so they stay
/// smooth from captions to titles. When a face is missing the text falls back to raylib's built-in font, with
/// one log line. Glyph advances are cached in arrays, so measuring and drawing call nothing per glyph but
/// the draw itself.
/// </summary>
internal sealed class UiFonts : IGlyphMetrics
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private const int AtlasSize = 64;
    private const int CachedCodepoints = 0x2800;

    private Face? _regular;
    private Face? _bold;

    /// <summary>Loads the faces; needs an open window (the atlases go to the GPU).</summary>
    public void Load()
    {
        if (_regular is not null)
        {
            return;
        }

        var codepoints = Codepoints();
        _regular = Face.Load(RegularPath, codepoints);
        _bold = Face.Load(BoldPath, codepoints) ?? _regular;
        if (_regular is null)
        {
            Log.Warning($"UI font {RegularPath} not found; using the built-in font");
            _regular = Face.Default();
            _bold ??= _regular;
        }
    }

    public float Advance(int codepoint, float size, bool bold) => Pick(bold).Advance(codepoint) * size;

    public float LineHeight(float size) => size * 1.22f;

    public float Ascent(float size) => size * _regular!.AscentRatio;

    /// <summary>Draws one glyph with its line top at <paramref name="position"/> (pixels) and returns its advance.</summary>
    public float Draw(int codepoint, Vector2 position, float sizePx, bool bold, Raylib_cs.Color color)
    {
        var face = Pick(bold);
        if (codepoint != ' ' && codepoint != '\t')
        {
            Raylib.DrawTextCodepoint(face.Font, codepoint, position, sizePx, color);
        }

        return face.Advance(codepoint) * sizePx;
    }

    private Face Pick(bool bold) => bold ? _bold! : _regular!;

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

    /// <summary>One loaded font and its per-codepoint advances as fractions of the size.</summary>
    private sealed class Face
    {
        private readonly float[] _advance = new float[CachedCodepoints];
        private float _fallback;

        private Face(Font font, float ascentRatio)
        {
            Font = font;
            AscentRatio = ascentRatio;
        }

        public Font Font { get; }

        public float AscentRatio { get; }

        public float Advance(int codepoint) =>
            codepoint >= 0 && codepoint < CachedCodepoints ? _advance[codepoint] : _fallback;

        public static Face? Load(string path, int[] codepoints)
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
            {
                return null;
            }

            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            font.Texture = texture;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

            // DejaVu's ascender is 1901 of 2048 units.
            return Measure(new Face(font, 0.93f));
        }

        public static Face Default() => Measure(new Face(Raylib.GetFontDefault(), 0.8f));

        private static unsafe Face Measure(Face face)
        {
            var font = face.Font;
            var baseSize = (float)Math.Max(1, font.BaseSize);
            for (var cp = 0; cp < CachedCodepoints; cp++)
            {
                var index = Raylib.GetGlyphIndex(font, cp);
                var glyph = font.Glyphs[index];
                var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
                face._advance[cp] = advance / baseSize;
            }

            // The built-in font is a pixel font drawn with a one-pixel gap between glyphs.
            if (font.BaseSize <= 10)
            {
                for (var cp = 0; cp < CachedCodepoints; cp++)
                {
                    face._advance[cp] += 1f / baseSize;
                }
            }

            face._fallback = face._advance['?'];
            return face;
        }
    }
}
