/*
 * Paints promotional pictures of a game with SkiaSharp. Draw picks one of four layouts from the
 * picture's shape and width; the landscape goes down first, then shading, then icon, texts and
 * button, since later painting covers earlier. The layouts share the helpers for icon, button,
 * stars and text, and call Fit for a text size before drawing titles, taglines and button labels.
 * Nearly all measures are fractions of the picture's height or width, so one layout serves many
 * sizes.
 */
using SkiaSharp;

namespace Zephyrunner.Tools.PromoArt;

/// <summary>
/// Draws one picture of a game at one size: its landscape, its icon, its title and tagline, a rating and a
/// call-to-action button, laid out for the shape asked for (a thin strip, a card, a box or a full screen).
/// </summary>
internal static class Painter
{
    /// <summary>
    /// The returned bitmap belongs to the caller, who must dispose it; the canvas drawing into it
    /// is closed here.
    /// </summary>
    public static SKBitmap Draw(Game game, int width, int height, SKTypeface font)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        // Seeded by the game, so Scenery.Paint gets the same run of numbers each time that game is
        // drawn, at any size.
        var random = new Random(game.Seed);
        var aspect = width / (float)height;
        var full = new SKRect(0, 0, width, height);

        // The shape is asked before the width: 320x50 (6.4) is a strip, 300x250 (1.2) a box,
        // 1280x720 (1.78) a full screen and 600x300 (2.0) a card. A 1024x768 picture (1.33) is a
        // box although it is wide, and so is anything upright.
        if (aspect > 3.5f)
        {
            Scenery.Paint(canvas, game, full, random);
            Shade(canvas, full, 70, 150, horizontal: true);
            Strip(canvas, game, full, font);
        }
        else if (aspect < 1.5f)
        {
            // Box paints the landscape itself, into its upper half only, and so needs the random
            // numbers.
            Box(canvas, game, full, font, random);
        }
        else if (width >= 1000)
        {
            Scenery.Paint(canvas, game, full, random);
            FullScreen(canvas, game, full, font);
        }
        else
        {
            Scenery.Paint(canvas, game, full, random);
            // Darkens downwards, as the card's white text and button lie in the lower part.
            Shade(canvas, full, 20, 170, horizontal: false);
            Card(canvas, game, full, font);
        }

        // A hairline frame, as ad slots draw round their creatives.
        using var frame = new SKPaint { Color = new SKColor(0, 0, 0, 90), Style = SKPaintStyle.Stroke, StrokeWidth = 1, IsAntialias = false };
        // A stroke is centred on its path, so the half-pixel inset puts the one-pixel line exactly
        // on the outermost pixels. Drawn last, so that nothing covers it.
        canvas.DrawRect(new SKRect(0.5f, 0.5f, width - 0.5f, height - 0.5f), frame);
        return bitmap;
    }

    /// <summary>Thin banners: icon, title (and tagline when there is room), button.</summary>
    private static void Strip(SKCanvas canvas, Game game, SKRect r, SKTypeface font)
    {
        // At 320x50 the pad is 6, the icon 38 and the button 95.2 by 28, starting at 218.8. The
        // text then begins at 50 and has 162.8 to fit in.
        var pad = r.Height * 0.12f;
        var iconSize = r.Height - (2 * pad);
        Icon(canvas, game, new SKRect(pad, pad, pad + iconSize, pad + iconSize), font);
        var buttonHeight = r.Height * 0.56f;
        var buttonWidth = Math.Min(r.Width * 0.3f, buttonHeight * 3.4f);
        var button = new SKRect(r.Right - pad - buttonWidth, r.MidY - (buttonHeight / 2), r.Right - pad, r.MidY + (buttonHeight / 2));
        Button(canvas, game, button, font);
        var textLeft = (2 * pad) + iconSize;
        var textWidth = button.Left - pad - textLeft;
        // Below a height of 60 the tagline's largest size, a fifth of the height, would be under
        // 12 pixels; the title then stands alone and may be larger.
        var withTagline = r.Height >= 60;
        var titleSize = Fit(font, game.Title, textWidth, r.Height * (withTagline ? 0.36f : 0.44f));
        if (withTagline)
        {
            Text(canvas, game.Title, textLeft, r.MidY - (r.Height * 0.04f), titleSize, font, SKColors.White, SKTextAlign.Left);
            var tagSize = Fit(font, game.Tagline, textWidth, r.Height * 0.2f);
            Text(canvas, game.Tagline, textLeft, r.MidY + (r.Height * 0.28f), tagSize, font, new SKColor(255, 255, 255, 215), SKTextAlign.Left);
        }
        else
        {
            // Text takes a baseline, not a middle, so it is lowered by 0.36 of the size to set the
            // letters around the strip's middle.
            Text(canvas, game.Title, textLeft, r.MidY + (titleSize * 0.36f), titleSize, font, SKColors.White, SKTextAlign.Left);
        }
    }

    /// <summary>Catalogue banners and the large banner: a card with the title over the landscape.</summary>
    private static void Card(SKCanvas canvas, Game game, SKRect r, SKTypeface font)
    {
        var pad = r.Height * 0.08f;
        var iconSize = r.Height * 0.42f;
        var icon = new SKRect(pad, r.Bottom - pad - iconSize, pad + iconSize, r.Bottom - pad);
        Icon(canvas, game, icon, font);
        var textLeft = icon.Right + pad;
        var buttonHeight = r.Height * 0.2f;
        var buttonWidth = Math.Min(r.Width * 0.32f, buttonHeight * 3.6f);
        var button = new SKRect(r.Right - pad - buttonWidth, r.Bottom - pad - buttonHeight, r.Right - pad, r.Bottom - pad);
        Button(canvas, game, button, font);
        // The text may run to the right edge, over the button's columns, because both lines end
        // above it: at 600x300 the title's baseline is at 150, the tagline's at 186 at most, and
        // the button starts at 216.
        var textWidth = r.Right - pad - textLeft;
        var titleSize = Fit(font, game.Title, textWidth, r.Height * 0.17f);
        var titleBaseline = r.Height * 0.5f;
        Text(canvas, game.Title, textLeft, titleBaseline, titleSize, font, SKColors.White, SKTextAlign.Left);
        var tagSize = Fit(font, game.Tagline, textWidth, r.Height * 0.075f);
        Text(canvas, game.Tagline, textLeft, titleBaseline + (tagSize * 1.6f), tagSize, font, new SKColor(255, 255, 255, 225), SKTextAlign.Left);
        Stars(canvas, game, textLeft, button.MidY + (r.Height * 0.03f), r.Height * 0.075f, font);
    }

    /// <summary>The medium rectangle: landscape above, a white panel with the details below.</summary>
    private static void Box(SKCanvas canvas, Game game, SKRect r, SKTypeface font, Random random)
    {
        var split = r.Height * 0.5f;
        var top = new SKRect(r.Left, r.Top, r.Right, split);
        // The clip holds the landscape to the upper half; it must be lifted again before the panel
        // below is drawn.
        canvas.Save();
        canvas.ClipRect(top);
        Scenery.Paint(canvas, game, top, random);
        canvas.Restore();
        using (var panel = new SKPaint { Color = new SKColor(250, 250, 252) })
        {
            canvas.DrawRect(new SKRect(r.Left, split, r.Right, r.Bottom), panel);
        }

        var pad = r.Width * 0.05f;
        var iconSize = r.Height * 0.26f;
        // The icon straddles the split, 55% above and 45% below, so it must be drawn after the
        // panel. At 300x250 it reaches from 89.25 to 154.25.
        var icon = new SKRect(pad, split - (iconSize * 0.55f), pad + iconSize, split + (iconSize * 0.45f));
        Icon(canvas, game, icon, font);
        var textLeft = icon.Right + pad;
        var titleSize = Fit(font, game.Title, r.Right - pad - textLeft, r.Height * 0.08f);
        Text(canvas, game.Title, textLeft, split + (r.Height * 0.1f), titleSize, font, new SKColor(30, 30, 36), SKTextAlign.Left, shadow: false);
        Stars(canvas, game, textLeft, split + (r.Height * 0.175f), r.Height * 0.05f, font, dark: true);
        // The tagline lies below the icon, so it can use the full width between the pads, unlike
        // the title beside the icon.
        var tagSize = Fit(font, game.Tagline, r.Width - (2 * pad), r.Height * 0.05f);
        Text(canvas, game.Tagline, r.MidX, split + (r.Height * 0.265f), tagSize, font, new SKColor(70, 70, 80), SKTextAlign.Center, shadow: false);
        var buttonHeight = r.Height * 0.13f;
        Button(canvas, game, new SKRect(pad, r.Bottom - pad - buttonHeight, r.Right - pad, r.Bottom - pad), font);
    }

    /// <summary>Interstitials, rewarded and app-open ads: the landscape over the whole screen.</summary>
    private static void FullScreen(SKCanvas canvas, Game game, SKRect r, SKTypeface font)
    {
        using (var shade = new SKPaint())
        {
            // Clamp repeats the first, transparent colour above the start point, so the top 35% of
            // the landscape stays unshaded.
            shade.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Height * 0.35f), new SKPoint(0, r.Bottom),
                [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 190)], SKShaderTileMode.Clamp);
            canvas.DrawRect(r, shade);
        }

        // Each line hangs from the one above, so a title shrunk to fit pulls the rest up. At
        // 1280x720 and full sizes the icon ends at 331, and the baselines are about 439 for the
        // title, 501 for the tagline and 564 for the stars. The button is placed from the bottom
        // instead and starts at 598, so larger texts would run into it.
        var iconSize = r.Height * 0.26f;
        var icon = new SKRect(r.MidX - (iconSize / 2), r.Height * 0.2f, r.MidX + (iconSize / 2), (r.Height * 0.2f) + iconSize);
        Icon(canvas, game, icon, font);
        var titleSize = Fit(font, game.Title, r.Width * 0.8f, r.Height * 0.12f);
        Text(canvas, game.Title, r.MidX, icon.Bottom + (titleSize * 1.25f), titleSize, font, SKColors.White, SKTextAlign.Center);
        var tagSize = Fit(font, game.Tagline, r.Width * 0.7f, r.Height * 0.045f);
        var tagY = icon.Bottom + (titleSize * 1.25f) + (tagSize * 1.9f);
        Text(canvas, game.Tagline, r.MidX, tagY, tagSize, font, new SKColor(255, 255, 255, 230), SKTextAlign.Center);
        var starSize = r.Height * 0.04f;
        Stars(canvas, game, r.MidX - (starSize * 4.6f), tagY + (starSize * 2.2f), starSize, font);
        var buttonHeight = r.Height * 0.1f;
        var buttonWidth = r.Width * 0.26f;
        Button(canvas, game, new SKRect(r.MidX - (buttonWidth / 2), r.Bottom - (r.Height * 0.17f), r.MidX + (buttonWidth / 2), r.Bottom - (r.Height * 0.17f) + buttonHeight), font);
        // The comparison is exact and case-sensitive; an id without this prefix gets the second
        // name.
        var maker = game.Id.StartsWith("com.vexo7.", StringComparison.Ordinal) ? "Vexo7" : "Nimbletree";
        Text(canvas, $"Sponsored · {maker}", r.Right - (r.Height * 0.03f), r.Height * 0.055f, r.Height * 0.028f, font, new SKColor(255, 255, 255, 200), SKTextAlign.Right);
    }

    /// <summary>
    /// Built in layers from the bottom up: a blurred shadow, the accent gradient, a highlight, then
    /// the title's first letter.
    /// </summary>
    private static void Icon(SKCanvas canvas, Game game, SKRect r, SKTypeface font)
    {
        var radius = r.Width * 0.22f;
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 80), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1, r.Width * 0.04f)) })
        {
            // Inflating by 0 only gives a copy; top and bottom then move down by the same 4%, so
            // the shadow keeps its size and shows under the icon's lower edge.
            canvas.DrawRoundRect(SKRect.Inflate(r, 0, 0) with { Top = r.Top + (r.Height * 0.04f), Bottom = r.Bottom + (r.Height * 0.04f) }, radius, radius, shadow);
        }

        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom),
                [Lighten(game.Accent, 0.25f), Darken(game.Accent, 0.35f)], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(r, radius, radius, fill);
        }

        using (var shine = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 50) })
        {
            canvas.Save();
            // The oval reaches past the icon at the top and both sides, so only its curved lower
            // edge, at the middle, shows inside. Without the clip it would spill over the rounded
            // corners.
            canvas.ClipRoundRect(new SKRoundRect(r, radius, radius), antialias: true);
            canvas.DrawOval(new SKRect(r.Left - (r.Width * 0.3f), r.Top - (r.Height * 0.6f), r.Right + (r.Width * 0.3f), r.MidY), shine);
            canvas.Restore();
        }

        // The title must not be empty, or this range throws.
        var letter = game.Title[..1];
        // Light accents get dark ink: a yellow of (255, 196, 41) has a luminance of about 0.77,
        // while pure red has 0.21 and gets white.
        var ink = Luminance(game.Accent) > 0.6f ? new SKColor(25, 25, 30) : SKColors.White;
        Text(canvas, letter, r.MidX, r.MidY + (r.Height * 0.22f), r.Height * 0.62f, font, ink, SKTextAlign.Center, shadow: false);
    }

    private static void Button(SKCanvas canvas, Game game, SKRect r, SKTypeface font)
    {
        var radius = r.Height / 2;
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom),
                [Lighten(game.Accent, 0.15f), Darken(game.Accent, 0.15f)], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(r, radius, radius, fill);
        }

        var ink = Luminance(game.Accent) > 0.6f ? new SKColor(25, 25, 30) : SKColors.White;
        // The label's width leaves out one button height, half of it for each round end.
        var size = Fit(font, game.Cta, r.Width - r.Height, r.Height * 0.46f);
        Text(canvas, game.Cta, r.MidX, r.MidY + (size * 0.36f), size, font, ink, SKTextAlign.Center, shadow: false);
    }

    /// <summary>
    /// Draws five stars and the rating as a number. The first star starts at left, and baseline is
    /// that of the number; the stars are raised to sit beside its digits. Pass dark on a light
    /// ground.
    /// </summary>
    private static void Stars(SKCanvas canvas, Game game, float left, float baseline, float size, SKTypeface font, bool dark = false)
    {
        using var gold = new SKPaint { Color = new SKColor(255, 196, 41), IsAntialias = true };
        using var dim = new SKPaint { Color = dark ? new SKColor(0, 0, 0, 50) : new SKColor(255, 255, 255, 70), IsAntialias = true };
        var x = left + (size / 2);
        for (var i = 0; i < 5; i++)
        {
            // Stars are gold or dim, with no halves: at 4.5 the fifth has 0.5 left and stays dim,
            // at 4.8 it has 0.8 and turns gold.
            var filled = game.Rating - i;
            using var star = StarPath(x, baseline - (size * 0.42f), size * 0.5f);
            canvas.DrawPath(star, filled >= 0.75 ? gold : dim);
            x += size * 1.1f;
        }

        // After the loop x is six star sizes right of left: half a size, then five steps of 1.1.
        // The invariant culture keeps the decimal point a dot on any machine.
        Text(canvas, game.Rating.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), x, baseline, size * 0.9f, font,
            dark ? new SKColor(60, 60, 70) : SKColors.White, SKTextAlign.Left, shadow: !dark);
    }

    /// <summary>
    /// The caller must dispose the path.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float radius)
    {
        var path = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            // Ten corners, 36 degrees apart, alternate between the outer and the inner radius.
            // Starting at -90 degrees puts the first tip at the top, since y grows downwards.
            var angle = (-MathF.PI / 2) + (i * MathF.PI / 5);
            var rr = i % 2 == 0 ? radius : radius * 0.45f;
            var p = new SKPoint(cx + (rr * MathF.Cos(angle)), cy + (rr * MathF.Sin(angle)));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
        return path;
    }

    private static void Shade(SKCanvas canvas, SKRect r, byte from, byte to, bool horizontal)
    {
        using var shade = new SKPaint();
        // The two points differ in one coordinate only, which makes the gradient run straight
        // across or straight down. From and to are the alphas of black at its ends.
        shade.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), horizontal ? new SKPoint(r.Right, r.Top) : new SKPoint(r.Left, r.Bottom),
            [new SKColor(0, 0, 0, from), new SKColor(0, 0, 0, to)], SKShaderTileMode.Clamp);
        canvas.DrawRect(r, shade);
    }

    /// <summary>The largest size up to <paramref name="maxSize"/> at which the text fits the width.</summary>
    private static float Fit(SKTypeface typeface, string text, float width, float maxSize)
    {
        using var font = new SKFont(typeface, maxSize);
        var measured = font.MeasureText(text);
        // Width grows about in proportion to size, so one measurement is enough: text 200 wide at
        // size 22 with 160 to fill gets 22 * 160 / 200 = 17.6. Size 6 is the floor for shrinking,
        // and a very long text at that size can still be too wide.
        return measured <= width ? maxSize : Math.Max(6, maxSize * width / measured);
    }

    /// <summary>
    /// The y given is the baseline, and x is the left end, middle or right end of the text
    /// according to align.
    /// </summary>
    private static void Text(SKCanvas canvas, string text, float x, float y, float size, SKTypeface typeface, SKColor color, SKTextAlign align, bool shadow = true)
    {
        using var font = new SKFont(typeface, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        if (shadow)
        {
            // Offset and blur grow with the text but have minimums, so small text keeps a visible
            // shadow. It is drawn first so the letters lie over it.
            using var under = new SKPaint { Color = new SKColor(0, 0, 0, 140), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.8f, size * 0.06f)) };
            canvas.DrawText(text, x, y + Math.Max(1, size * 0.05f), align, font, under);
        }

        using var paint = new SKPaint { Color = color, IsAntialias = true };
        canvas.DrawText(text, x, y, align, font, paint);
    }

    public static SKColor Lighten(SKColor c, float t) => Mix(c, SKColors.White, t);

    public static SKColor Darken(SKColor c, float t) => Mix(c, SKColors.Black, t);

    /// <summary>
    /// A t of 0 gives a and 1 gives b; t must stay between them, or a channel can leave the byte
    /// range. The cast drops the fraction: 100 mixed with 255 at 0.25 is 138.75 and becomes 138.
    /// Alpha is mixed as well.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)), (byte)(a.Green + ((b.Green - a.Green) * t)), (byte)(a.Blue + ((b.Blue - a.Blue) * t)), (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));

    /// <summary>
    /// Weighted brightness from 0 for black to 1 for white, with green counting most; alpha is
    /// ignored.
    /// </summary>
    private static float Luminance(SKColor c) => ((0.2126f * c.Red) + (0.7152f * c.Green) + (0.0722f * c.Blue)) / 255f;
}
