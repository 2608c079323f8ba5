using System.Numerics;
using Raylib_cs;
using Zephyrunner.Engine.UI;
using Zephyrunner.Rendering;
using EngineColor = Zephyrunner.Engine.Rendering.Color;
using EngineTexture = Zephyrunner.Engine.Rendering.Texture2D;

namespace Zephyrunner.UiRendering;

/// <summary>
/// The UI's drawing primitives on raylib, in window pixels: rounded and clipped rects, soft shadows, fans
/// for radial fills, textures and laid-out text. Shared by the canvas drawer and the immediate-mode backend.
/// </summary>
internal sealed class UiPainter(UiFonts fonts)
{
    public UiFonts Fonts { get; } = fonts;

    public static Rectangle ToRaylib(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Rect(UiRect r, float radius, EngineColor color)
    {
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var rc = RaylibConvert.ToRaylib(color);
        var shortSide = Math.Min(r.Width, r.Height);
        if (radius <= 0.5f)
        {
            Raylib.DrawRectangleRec(ToRaylib(r), rc);
            return;
        }

        var roundness = Math.Min(1f, 2f * radius / shortSide);
        Raylib.DrawRectangleRounded(ToRaylib(r), roundness, 0, rc);
    }

    /// <summary>A soft shadow: a few widening translucent layers under the rect.</summary>
    public void Shadow(UiRect r, float radius, UiShadow shadow, float scale, float alpha)
    {
        var a = shadow.Color.A * alpha;
        if (a <= 0.003f)
        {
            return;
        }

        const int layers = 4;
        var rect = r.Offset(shadow.Offset.X * scale, shadow.Offset.Y * scale);
        var color = shadow.Color with { A = a / layers };
        for (var k = layers; k >= 1; k--)
        {
            var grow = shadow.Softness * scale * k / layers / 2f;
            var layer = new UiRect(rect.X - grow, rect.Y - grow, rect.Width + (2f * grow), rect.Height + (2f * grow));
            Rect(layer, radius + grow, color);
        }
    }

    /// <summary>Only what lies inside <paramref name="clip"/> of a rounded rect.</summary>
    public void ClippedRect(UiRect r, UiRect clip, float radius, EngineColor color)
    {
        clip = clip.Intersect(r);
        if (clip.Width < 0.5f || clip.Height < 0.5f)
        {
            return;
        }

        BeginClip(clip);
        Rect(r, radius, color);
        Raylib.EndScissorMode();
    }

    public static void BeginClip(UiRect clip)
    {
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.Right) - x, (int)MathF.Ceiling(clip.Bottom) - y);
    }

    /// <summary>A texture stretched over the rect; <paramref name="source"/> is the part of it, in 0..1 units.</summary>
    public void Texture(EngineTexture texture, UiRect r, UiRect source, EngineColor color)
    {
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var tex = GpuTextures.Get(texture);
        var src = new Rectangle(source.X * tex.Width, source.Y * tex.Height, source.Width * tex.Width, source.Height * tex.Height);
        Raylib.DrawTexturePro(tex, src, ToRaylib(r), Vector2.Zero, 0f, RaylibConvert.ToRaylib(color));
    }

    /// <summary>The radial fill of a rect (a pie when it is a circle), optionally textured.</summary>
    public void Radial(UiRect r, float amount, float radius, EngineTexture? texture, EngineColor color)
    {
        if (color.A <= 0f || amount <= 0f)
        {
            return;
        }

        var round = texture is null && MathF.Abs(r.Width - r.Height) < 1f && radius >= (Math.Min(r.Width, r.Height) / 2f) - 1f;
        if (round)
        {
            var segments = Math.Max(8, (int)(48 * amount));
            Raylib.DrawCircleSector(r.Center, r.Width / 2f, -90f, -90f + (360f * Math.Min(amount, 1f)), segments, RaylibConvert.ToRaylib(color));
            return;
        }

        Span<Vector2> fan = stackalloc Vector2[ImageFill.MaxFanPoints];
        var n = ImageFill.RadialFan(r, amount, fan);
        if (n < 3)
        {
            return;
        }

        // rlgl wants counter-clockwise triangles on screen; the fan sweeps clockwise.
        Rlgl.SetTexture(texture is null ? Rlgl.GetTextureIdDefault() : GpuTextures.Get(texture).Id);
        Rlgl.Begin(DrawMode.Triangles);
        var rc = RaylibConvert.ToRaylib(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        for (var i = 1; i < n - 1; i++)
        {
            Vertex(fan[0], r);
            Vertex(fan[i + 1], r);
            Vertex(fan[i], r);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws a laid-out text inside <paramref name="r"/> (pixels) with the alignment; sizes in the layout are
    /// canvas units, multiplied by <paramref name="scale"/>. Runs with a colour of their own take it, times
    /// <paramref name="tint"/>.
    /// </summary>
    public void Text(TextLayout layout, UiRect r, TextAnchor alignment, float scale, EngineColor color, EngineColor tint, EngineColor? shadow)
    {
        if (shadow is { } s && s.A > 0f)
        {
            var offset = Math.Max(1f, scale * 1.5f);
            var shadowColor = s with { A = s.A * color.A };
            DrawLines(layout, r.Offset(offset * 0.6f, offset), alignment, scale, shadowColor, tint, forceColor: true);
        }

        DrawLines(layout, r, alignment, scale, color, tint, forceColor: false);
    }

    private void DrawLines(TextLayout layout, UiRect r, TextAnchor alignment, float scale, EngineColor color, EngineColor tint, bool forceColor)
    {
        var lines = layout.Lines;
        var pieces = layout.Pieces;
        var runs = layout.Runs;
        var height = layout.Height * scale;
        var y = Vertical(alignment) switch
        {
            0 => r.Y,
            1 => r.Y + ((r.Height - height) / 2f),
            _ => r.Bottom - height,
        };

        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var lineWidth = line.Width * scale;
            var x = Horizontal(alignment) switch
            {
                0 => r.X,
                1 => r.X + ((r.Width - lineWidth) / 2f),
                _ => r.Right - lineWidth,
            };
            x = MathF.Round(x);
            var lineTop = MathF.Round(y + (line.Y * scale));
            for (var pi = line.FirstPiece; pi < line.FirstPiece + line.PieceCount; pi++)
            {
                var piece = pieces[pi];
                // A run's own colour takes the label's dimming; its alpha takes the label's alpha, which already holds the fades.
                var c = forceColor || piece.Color is not { } own
                    ? color
                    : new EngineColor(own.R * tint.R, own.G * tint.G, own.B * tint.B, own.A * color.A);
                if (c.A <= 0f)
                {
                    continue;
                }

                var rc = RaylibConvert.ToRaylib(c);
                var sizePx = piece.Size * scale;
                var baseline = (line.Ascent - Fonts.Ascent(piece.Size)) * scale;
                var pen = new Vector2(x + (piece.X * scale), lineTop + baseline);
                var text = runs[piece.Run].Text;
                var end = piece.Start + piece.Length;
                for (var i = piece.Start; i < end; i++)
                {
                    int cp = text[i];
                    if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
                    {
                        cp = char.ConvertToUtf32(text[i], text[i + 1]);
                        i++;
                    }

                    pen.X += Fonts.Draw(cp, pen, sizePx, piece.Bold, rc);
                }
            }
        }
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;

    private static int Vertical(TextAnchor a) => (int)a / 3;

    private static void Vertex(Vector2 p, UiRect r)
    {
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
