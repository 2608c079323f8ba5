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
/// Shapes and glyphs are quads on the UI atlas (shapes on its white block), so a screen of them is one GL
/// draw; only pictures of their own texture and the immediate-mode windows' scissor split the run. Gauges
/// are cut by geometry rather than by scissor for the same reason.
/// </summary>
internal sealed class UiPainter(UiFonts fonts, UiBatch batch)
{
    /// <summary>Points a clipped piece can have: a corner fan's arc and centre, and one more per clip edge.</summary>
    private const int MaxPiecePoints = MaxCornerSegments + 2 + 4;

    private const int MaxCornerSegments = 24;

    private const float ShadowArcError = 1.5f;

    public UiFonts Fonts { get; } = fonts;

    /// <summary>A plain or rounded rect.</summary>
    public void Rect(UiRect r, float radius, EngineColor color) => RoundedRect(r, radius, RaylibConvert.ToRaylib(color), r, Segments(radius));

    /// <summary>
    /// A soft shadow: what four widening translucent layers under the rect would pile up, drawn as a solid
    /// middle and one band that fades out through the layers' steps, so every pixel is blended once and the
    /// band costs one ring of quads instead of four stacked shapes.
    /// </summary>
    public void Shadow(UiRect r, float radius, UiShadow shadow, float scale, float alpha)
    {
        var a = shadow.Color.A * alpha;
        if (a <= 0.003f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        const int layers = 4;
        var rect = r.Offset(shadow.Offset.X * scale, shadow.Offset.Y * scale);
        var step = shadow.Softness * scale / layers / 2f;
        var layer = RaylibConvert.ToRaylib(shadow.Color with { A = a / layers });
        var clear = 1f - (layer.A / 255f);
        var full = Piled(layer, clear, layers);
        // Layer k reaches k steps out, so the pile thins by one layer a step; the fade runs through the middle
        // of each step, from all four layers half a step out to none half a step past the widest layer.
        var solid = rect.Grow(step / 2f);
        var fadeRadius = radius + (step / 2f);
        // The band is faint and soft-edged: chords may stray further than on a widget's own outline.
        var segments = Segments(radius + (layers * step), ShadowArcError);
        RoundedRect(solid, fadeRadius, full, solid, segments);
        Fade(solid, fadeRadius, layers * step, full, segments);
    }

    /// <summary>Only what lies inside <paramref name="clip"/> of a rounded rect.</summary>
    public void ClippedRect(UiRect r, UiRect clip, float radius, EngineColor color)
    {
        clip = clip.Intersect(r);
        if (clip.Width < 0.5f || clip.Height < 0.5f)
        {
            return;
        }

        RoundedRect(r, radius, RaylibConvert.ToRaylib(color), clip, Segments(radius));
    }

    public void BeginClip(UiRect clip)
    {
        batch.Flush();
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.Right) - x, (int)MathF.Ceiling(clip.Bottom) - y);
    }

    public void EndClip()
    {
        batch.Flush();
        Raylib.EndScissorMode();
    }

    /// <summary>A texture stretched over the rect; <paramref name="source"/> is the part of it, in 0..1 units.</summary>
    public void Texture(EngineTexture texture, UiRect r, UiRect source, EngineColor color)
    {
        // A picture whose pixels have not come (or went while it was hidden) has nothing to draw yet.
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f || texture.AwaitsPixels)
        {
            return;
        }

        var tex = GpuTextures.Get(texture);
        var rc = RaylibConvert.ToRaylib(color);
        Begin(tex.Id, rc);
        Span<Vector2> quad = [new(r.X, r.Y), new(r.X, r.Bottom), new(r.Right, r.Bottom), new(r.Right, r.Y)];
        Fan(quad, r, source);
        Rlgl.End();
    }

    /// <summary>A whole texture stretched over a rect whose corners are rounded (banners).</summary>
    public void RoundedTexture(EngineTexture texture, UiRect r, float radius, EngineColor color)
    {
        radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2f);
        var segments = Segments(radius);
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f || segments <= 0 || texture.AwaitsPixels)
        {
            Texture(texture, r, new UiRect(0f, 0f, 1f, 1f), color);
            return;
        }

        // The outline clockwise on screen, corner by corner from the top left; the fan turns it as rlgl keeps.
        Span<Vector2> outline = stackalloc Vector2[4 * (MaxCornerSegments + 1)];
        Span<Vector2> centres = [new(r.X + radius, r.Y + radius), new(r.Right - radius, r.Y + radius), new(r.Right - radius, r.Bottom - radius), new(r.X + radius, r.Bottom - radius)];
        var n = 0;
        for (var c = 0; c < 4; c++)
        {
            var start = MathF.PI - (MathF.PI / 2f * c);
            for (var i = 0; i <= segments; i++)
            {
                var angle = start - (MathF.PI / 2f * i / segments);
                outline[n++] = centres[c] + (new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * radius);
            }
        }

        Begin(GpuTextures.Get(texture).Id, RaylibConvert.ToRaylib(color));
        Fan(outline[..n], r, new UiRect(0f, 0f, 1f, 1f));
        Rlgl.End();
    }

    /// <summary>The radial fill of a rect (a pie when it is a circle), optionally textured.</summary>
    public void Radial(UiRect r, float amount, float radius, EngineTexture? texture, EngineColor color)
    {
        if (color.A <= 0f || amount <= 0f || texture is { AwaitsPixels: true })
        {
            return;
        }

        var rc = RaylibConvert.ToRaylib(color);
        var round = texture is null && MathF.Abs(r.Width - r.Height) < 1f && radius >= (Math.Min(r.Width, r.Height) / 2f) - 1f;
        if (round)
        {
            // A pie from twelve o'clock, clockwise, with a segment per 7.5 degrees of sweep.
            var sweep = MathF.Tau * Math.Min(amount, 1f);
            var segments = Math.Clamp((int)(48 * amount), 8, 48);
            Span<Vector2> pie = stackalloc Vector2[50];
            pie[0] = r.Center;
            for (var i = 0; i <= segments; i++)
            {
                var angle = (-MathF.PI / 2f) + (sweep * i / segments);
                pie[i + 1] = r.Center + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (r.Width / 2f));
            }

            Begin(Fonts.Texture.Id, rc);
            WhiteFan(pie[..(segments + 2)]);
            Rlgl.End();
            return;
        }

        Span<Vector2> fan = stackalloc Vector2[ImageFill.MaxFanPoints];
        var n = ImageFill.RadialFan(r, amount, fan);
        if (n < 3)
        {
            return;
        }

        Begin(texture is null ? Fonts.Texture.Id : GpuTextures.Get(texture).Id, rc);
        if (texture is null)
        {
            WhiteFan(fan[..n]);
        }
        else
        {
            Fan(fan[..n], r, new UiRect(0f, 0f, 1f, 1f));
        }

        Rlgl.End();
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

                Begin(Fonts.Texture.Id, RaylibConvert.ToRaylib(c));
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

                    pen.X += Fonts.Emit(cp, pen, sizePx, piece.Bold);
                }

                Rlgl.End();
            }
        }
    }

    private static int Horizontal(TextAnchor a) => (int)a % 3;

    private static int Vertical(TextAnchor a) => (int)a / 3;

    /// <summary>Per-corner segments of an arc of this radius, so its chords stray <paramref name="error"/> pixels at most.</summary>
    private static int Segments(float radius, float error = 0.5f)
    {
        if (radius <= 0.5f)
        {
            return 0;
        }

        // The angle whose chord's sagitta is the error (raylib's rounded rects use half a pixel, and four below one).
        var angle = MathF.Acos((2f * MathF.Pow(1f - (Math.Min(error, radius) / radius), 2f)) - 1f);
        var segments = (int)(MathF.Ceiling(MathF.Tau / angle) / 4f);
        return segments <= 0 ? 4 : Math.Min(segments, MaxCornerSegments);
    }

    /// <summary>The opacity of <paramref name="count"/> blended layers of <paramref name="layer"/>, in one colour.</summary>
    private static Color Piled(Color layer, float clear, int count) =>
        layer with { A = (byte)Math.Clamp((int)(((1f - MathF.Pow(clear, count)) * 255f) + 0.5f), 0, 255) };

    private void RoundedRect(UiRect r, float radius, Color color, UiRect clip, int segments)
    {
        if (color.A == 0 || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        Begin(Fonts.Texture.Id, color);
        RoundedPieces(r, radius <= 0.5f ? 0f : Math.Min(radius, Math.Min(r.Width, r.Height) / 2f), clip, segments);
        Rlgl.End();
    }

    /// <summary>
    /// A rounded rect as three columns and four corner fans, each cut to <paramref name="clip"/>: big
    /// quads and small fans are cheaper to rasterise than one fan of long thin triangles.
    /// </summary>
    private void RoundedPieces(UiRect r, float radius, UiRect clip, int segments)
    {
        if (radius <= 0f || segments <= 0)
        {
            Box(r.X, r.Y, r.Right, r.Bottom, clip);
            return;
        }

        var left = r.X + radius;
        var right = r.Right - radius;
        var top = r.Y + radius;
        var bottom = r.Bottom - radius;
        Box(left, r.Y, right, r.Bottom, clip);
        Box(r.X, top, left, bottom, clip);
        Box(right, top, r.Right, bottom, clip);
        Corner(new Vector2(left, top), radius, MathF.PI, segments, clip);
        Corner(new Vector2(left, bottom), radius, MathF.PI / 2f, segments, clip);
        Corner(new Vector2(right, bottom), radius, 0f, segments, clip);
        Corner(new Vector2(right, top), radius, -MathF.PI / 2f, segments, clip);
    }

    /// <summary>
    /// The band between a rounded rect and the same one grown by <paramref name="width"/> on every side, in
    /// <paramref name="color"/> on the inside fading to clear on the outside.
    /// </summary>
    private void Fade(UiRect inner, float innerRadius, float width, Color color, int segments) =>
        Band(inner, innerRadius, width, color, color with { A = 0 }, segments);

    /// <summary>
    /// A ring round a rounded rect (a keyboard focus ring): a solid band of <paramref name="width"/> from
    /// <paramref name="gap"/> outside it, and a soft glow of the same width beyond.
    /// </summary>
    public void Ring(UiRect r, float radius, float gap, float width, EngineColor color)
    {
        var solid = RaylibConvert.ToRaylib(color);
        var inner = r.Grow(gap);
        var innerRadius = radius > 0.5f ? radius + gap : 0f;
        var segments = Segments(innerRadius + (2f * width));
        Band(inner, innerRadius, width, solid, solid, segments);
        Band(inner.Grow(width), innerRadius > 0f ? innerRadius + width : 0f, width, solid with { A = (byte)(solid.A / 3) }, solid with { A = 0 }, segments);
    }

    /// <summary>
    /// The band between a rounded rect and the same one grown by <paramref name="width"/> on every side, in
    /// <paramref name="color"/> on the inside changing to <paramref name="clear"/> on the outside.
    /// </summary>
    private void Band(UiRect inner, float innerRadius, float width, Color color, Color clear, int segments)
    {
        if ((color.A == 0 && clear.A == 0) || width <= 0f)
        {
            return;
        }

        Begin(Fonts.Texture.Id, color);
        var uv = Fonts.WhiteUv;
        Rlgl.TexCoord2f(uv.X, uv.Y);
        var radius = Math.Max(0f, Math.Min(innerRadius, Math.Min(inner.Width, inner.Height) / 2f));
        var left = inner.X + radius;
        var right = inner.Right - radius;
        var top = inner.Y + radius;
        var bottom = inner.Bottom - radius;
        var arcs = Math.Max(1, segments);
        // Each corner's arc and the straight side after it, going round: every edge is a quad from the inner
        // outline to the outer one.
        Span<Vector2> centres = [new(left, top), new(left, bottom), new(right, bottom), new(right, top)];
        for (var c = 0; c < 4; c++)
        {
            var start = (-MathF.PI / 2f) - (MathF.PI / 2f * c);
            var centre = centres[c];
            for (var i = 0; i <= arcs; i++)
            {
                // Round the outline as rlgl winds it (down the left side first), the angles fall.
                var a0 = start - (MathF.PI / 2f * i / arcs);
                var a1 = i < arcs ? start - (MathF.PI / 2f * (i + 1) / arcs) : a0;
                var next = i < arcs ? centre : centres[(c + 1) % 4];
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                FadeQuad(centre + (d0 * radius), centre + (d0 * (radius + width)), next + (d1 * (radius + width)), next + (d1 * radius), color, clear);
            }
        }

        Rlgl.End();
    }

    /// <summary>One quad of a fade: inner edge a-d in the colour, outer edge b-c clear, wound as rlgl keeps.</summary>
    private static void FadeQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color, Color clear)
    {
        var area = (a.X * b.Y) - (b.X * a.Y) + (b.X * c.Y) - (c.X * b.Y) + (c.X * d.Y) - (d.X * c.Y) + (d.X * a.Y) - (a.X * d.Y);
        FadeVertex(a, color);
        if (area > 0f)
        {
            FadeVertex(d, color);
            FadeVertex(c, clear);
            FadeVertex(b, clear);
        }
        else
        {
            FadeVertex(b, clear);
            FadeVertex(c, clear);
            FadeVertex(d, color);
        }
    }

    private static void FadeVertex(Vector2 p, Color color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void Box(float x0, float y0, float x1, float y1, UiRect clip)
    {
        x0 = Math.Max(x0, clip.X);
        y0 = Math.Max(y0, clip.Y);
        x1 = Math.Min(x1, clip.Right);
        y1 = Math.Min(y1, clip.Bottom);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        Span<Vector2> quad = [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)];
        WhiteFan(quad);
    }

    /// <summary>A quarter disc from <paramref name="start"/> through a quarter turn, cut to <paramref name="clip"/>.</summary>
    private void Corner(Vector2 centre, float radius, float start, int segments, UiRect clip)
    {
        if (centre.X - radius >= clip.Right || centre.X + radius <= clip.X || centre.Y - radius >= clip.Bottom || centre.Y + radius <= clip.Y)
        {
            return;
        }

        Span<Vector2> points = stackalloc Vector2[MaxPiecePoints];
        points[0] = centre;
        for (var i = 0; i <= segments; i++)
        {
            var angle = start + (MathF.PI / 2f * i / segments);
            points[i + 1] = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }

        var n = segments + 2;
        var inside = centre.X - radius >= clip.X && centre.X + radius <= clip.Right && centre.Y - radius >= clip.Y && centre.Y + radius <= clip.Bottom;
        if (!inside)
        {
            Span<Vector2> scratch = stackalloc Vector2[MaxPiecePoints];
            n = ClipToRect(points, n, scratch, clip);
        }

        if (n >= 3)
        {
            WhiteFan(points[..n]);
        }
    }

    /// <summary>
    /// Cuts the convex polygon in <paramref name="points"/> to the rect, one edge at a time (each cut adds
    /// at most one point); the result is left in <paramref name="points"/>.
    /// </summary>
    private static int ClipToRect(Span<Vector2> points, int n, Span<Vector2> scratch, UiRect clip)
    {
        n = ClipEdge(points, n, scratch, new Vector2(1f, 0f), clip.X);
        n = ClipEdge(scratch, n, points, new Vector2(-1f, 0f), -clip.Right);
        n = ClipEdge(points, n, scratch, new Vector2(0f, 1f), clip.Y);
        return ClipEdge(scratch, n, points, new Vector2(0f, -1f), -clip.Bottom);
    }

    /// <summary>Keeps the part of the polygon where dot(p, normal) is at least <paramref name="limit"/>.</summary>
    private static int ClipEdge(ReadOnlySpan<Vector2> from, int n, Span<Vector2> to, Vector2 normal, float limit)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var a = from[i];
            var b = from[(i + 1) % n];
            var da = Vector2.Dot(a, normal) - limit;
            var db = Vector2.Dot(b, normal) - limit;
            if (da >= 0f)
            {
                to[count++] = a;
            }

            if ((da >= 0f) != (db >= 0f))
            {
                to[count++] = a + ((b - a) * (da / (da - db)));
            }
        }

        return count;
    }

    /// <summary>Selects the texture and colour of the next quads; runs with the same texture join one draw.</summary>
    private static void Begin(uint texture, Color color)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    /// <summary>
    /// A polygon as quads fanned from its first point (rlgl splits a quad 0-1-2, 0-2-3, so the fan is
    /// exact even for a pie past half a turn), turned to the winding rlgl keeps, sampling the white block.
    /// </summary>
    private void WhiteFan(ReadOnlySpan<Vector2> points)
    {
        var uv = Fonts.WhiteUv;
        Rlgl.TexCoord2f(uv.X, uv.Y);
        EmitFan(points, default, default, textured: false);
    }

    /// <summary>A polygon with texture coordinates from its place in <paramref name="r"/> mapped onto <paramref name="source"/>.</summary>
    private static void Fan(ReadOnlySpan<Vector2> points, UiRect r, UiRect source) => EmitFan(points, r, source, textured: true);

    private static void EmitFan(ReadOnlySpan<Vector2> points, UiRect r, UiRect source, bool textured)
    {
        var n = points.Length;
        // Counter-clockwise on a y-down screen is a negative area in these coordinates.
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        var reverse = area > 0f;
        for (var i = 1; i < n - 1; i += 2)
        {
            var last = Math.Min(i + 2, n - 1);
            Vertex(points[0], r, source, textured);
            if (reverse)
            {
                Vertex(points[n - i], r, source, textured);
                Vertex(points[n - i - 1], r, source, textured);
                Vertex(points[n - last], r, source, textured);
            }
            else
            {
                Vertex(points[i], r, source, textured);
                Vertex(points[i + 1], r, source, textured);
                Vertex(points[last], r, source, textured);
            }
        }
    }

    private static void Vertex(Vector2 p, UiRect r, UiRect source, bool textured)
    {
        if (textured)
        {
            Rlgl.TexCoord2f(source.X + ((p.X - r.X) / r.Width * source.Width), source.Y + ((p.Y - r.Y) / r.Height * source.Height));
        }

        Rlgl.Vertex2f(p.X, p.Y);
    }
}
