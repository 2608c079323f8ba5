/*
 * Paints the backdrop of a picture: a gradient over the whole rectangle, then one scene chosen by
 * the game's scene name. The scenes use fixed coordinates on a 1280 by 720 stage, and Paint sets
 * the clip and transform that place this stage in the picture. Each scene draws from back to
 * front, so the order of calls decides what covers what. The Random passed in is shared by all
 * steps, so adding, removing or reordering a draw from it changes everything placed afterwards.
 */
using SkiaSharp;

namespace Zephyrunner.Tools.PromoArt;

/// <summary>The landscape behind a game's title: a sky and one of the maker's scene kinds, drawn in the game's colours.</summary>
internal static class Scenery
{
    public static void Paint(SKCanvas canvas, Game game, SKRect r, Random random)
    {
        using (var sky = new SKPaint())
        {
            // Both points share the same x, so the colour changes only from top to bottom. This is
            // drawn before the transform, in picture coordinates, and fills the rectangle exactly.
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [game.SkyTop, game.SkyBottom], SKShaderTileMode.Clamp);
            canvas.DrawRect(r, sky);
        }

        // Scenes are composed on a 16:9 stage and scaled to cover the picture, so every size shows the same place.
        var scale = Math.Max(r.Width / 1280f, r.Height / 720f);
        canvas.Save();
        canvas.ClipRect(r);
        // Puts the stage's bottom centre on the picture's bottom centre, so any excess is cut from
        // the top or equally from both sides. At 728x90 the scale is 0.569 and only stage rows
        // from about 562 to 720 show; at 300x250 it is 0.347 and about 72 pixels are lost on each
        // side. The offset is in picture units, so it must come before Scale.
        canvas.Translate(r.MidX - (640 * scale), r.Bottom - (720 * scale));
        canvas.Scale(scale);
        switch (game.Scene)
        {
            case "stars": Stars(canvas, game, random); break;
            case "hills": Hills(canvas, game, random); break;
            case "grid": Grid(canvas, game, random); break;
            case "waves": Waves(canvas, game, random); break;
            case "mesas": Mesas(canvas, game, random); break;
            case "skyline": Skyline(canvas, game, random); break;
            case "mountains": Mountains(canvas, game, random); break;
            case "clouds": Clouds(canvas, game, random); break;
            // Scene names match exactly, including case. An unknown one ends the run instead of
            // leaving a picture with only a sky.
            default: throw new InvalidDataException($"{game.Id}: unknown scene \"{game.Scene}\"");
        }

        canvas.Restore();
    }

    /// <summary>
    /// The caller owns the returned paint and has to dispose it.
    /// </summary>
    private static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true };

    /// <summary>
    /// Draws a soft halo 2.4 times the radius, then the solid disc over its middle. A radius of 70
    /// gives a halo reaching 168 units, which has faded from alpha 120 to about 70 where it emerges
    /// from behind the disc.
    /// </summary>
    private static void Glow(SKCanvas canvas, float x, float y, float radius, SKColor color)
    {
        using var glow = new SKPaint { IsAntialias = true };
        glow.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius * 2.4f, [color.WithAlpha(120), color.WithAlpha(0)], SKShaderTileMode.Clamp);
        canvas.DrawCircle(x, y, radius * 2.4f, glow);
        using var disc = Fill(color);
        canvas.DrawCircle(x, y, radius, disc);
    }

    /// <summary>
    /// Scatters dots between the top of the stage and maxY. Each dot takes four random numbers
    /// (alpha, x, y, radius), and a count of zero takes none. The alpha of the colour passed in is
    /// replaced.
    /// </summary>
    private static void Speckle(SKCanvas canvas, Random random, int count, float maxY, SKColor color)
    {
        using var dot = Fill(color);
        for (var i = 0; i < count; i++)
        {
            dot.Color = color.WithAlpha((byte)random.Next(90, 255));
            canvas.DrawCircle(random.Next(0, 1280), (float)(random.NextDouble() * maxY), (float)(0.6 + (random.NextDouble() * 1.8)), dot);
        }
    }

    /// <summary>A band of ground whose top follows smooth random bumps.</summary>
    private static void Ridge(SKCanvas canvas, Random random, float baseY, float amplitude, int bumps, SKColor color, bool sharp = false)
    {
        using var path = new SKPath();
        // The outline starts and ends outside the stage, at x -20 and 1300 and y 740, so the
        // band's sides and bottom edge stay out of sight.
        path.MoveTo(-20, 740);
        var step = 1320f / bumps;
        var previous = new SKPoint(-20, baseY - (float)(random.NextDouble() * amplitude));
        path.LineTo(previous);
        for (var i = 1; i <= bumps; i++)
        {
            var next = new SKPoint(-20 + (i * step), baseY - (float)(random.NextDouble() * amplitude));
            if (sharp)
            {
                // A peak lies one to two amplitudes above baseY and the valleys at most one, so a
                // peak is never below its neighbours. With baseY 420 and amplitude 120, valleys
                // fall between 300 and 420 and peaks between 180 and 300. Sharp ridges take an
                // extra random number per bump.
                var peak = new SKPoint(previous.X + (step / 2), baseY - amplitude - (float)(random.NextDouble() * amplitude));
                path.LineTo(peak);
                path.LineTo(next);
            }
            else
            {
                // The control point sits above the higher end, which makes every bump bulge
                // upwards. From 450 to 430 with amplitude 90 it is at 376, and the curve passes
                // through 408 halfway.
                path.QuadTo(previous.X + (step / 2), Math.Min(previous.Y, next.Y) - (amplitude * 0.6f), next.X, next.Y);
            }

            // The next bump starts where this one ended, which keeps the outline unbroken.
            previous = next;
        }

        path.LineTo(1300, 740);
        path.Close();
        using var paint = Fill(color);
        canvas.DrawPath(path, paint);
    }

    private static void Stars(SKCanvas canvas, Game g, Random random)
    {
        Speckle(canvas, random, 420, 720, SKColors.White);
        Glow(canvas, 960, 230, 120, Painter.Mix(g.Accent, g.SkyBottom, 0.3f));
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, Color = g.Accent.WithAlpha(200) })
        {
            canvas.Save();
            // Tilts about the planet's centre, which is also the centre of the oval. Save and
            // Restore confine the tilt to the ring.
            canvas.RotateDegrees(-18, 960, 230);
            canvas.DrawOval(new SKRect(760, 190, 1160, 270), ring);
            canvas.Restore();
        }

        using var streak = new SKPaint { IsAntialias = true, StrokeWidth = 4, StrokeCap = SKStrokeCap.Round };
        for (var i = 0; i < 9; i++)
        {
            var y = 380 + (i * 36);
            // The fade always spans x 0 to 900, wherever the streak itself begins and ends, so
            // streaks start faint on the left and brighten towards the right.
            streak.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(900, y), [g.Accent.WithAlpha(0), g.Accent.WithAlpha(230)], SKShaderTileMode.Clamp);
            canvas.DrawLine(random.Next(0, 300), y, random.Next(600, 900), y - 60, streak);
        }

        using var ship = Fill(SKColors.White);
        using var hull = new SKPath();
        // A dart pointing right, with its nose at x 940 and a notch in the tail at 870.
        hull.MoveTo(940, 520);
        hull.LineTo(840, 560);
        hull.LineTo(870, 520);
        hull.LineTo(840, 480);
        hull.Close();
        canvas.DrawPath(hull, ship);
    }

    private static void Hills(SKCanvas canvas, Game g, Random random)
    {
        // Stars appear only when the top sky colour is dark, judged by the sum of its channels:
        // (20, 24, 60) gives 104 and 160 stars, (90, 160, 220) gives 470 and none. The stars use
        // up random numbers, so this choice also shifts the ridges and trees below.
        Speckle(canvas, random, g.SkyTop.Red + g.SkyTop.Green + g.SkyTop.Blue < 200 ? 160 : 0, 400, SKColors.White);
        Glow(canvas, 1000, 170, 70, Painter.Mix(g.Accent, SKColors.White, 0.4f));
        // Far to near: each ridge is lower on the stage and has less sky colour mixed in, and the
        // nearest uses the plain ground colour.
        Ridge(canvas, random, 470, 90, 4, Painter.Mix(g.Ground, g.SkyBottom, 0.55f));
        Ridge(canvas, random, 560, 80, 5, Painter.Mix(g.Ground, g.SkyBottom, 0.25f));
        Ridge(canvas, random, 650, 60, 6, g.Ground);
        using var dot = Fill(g.Accent);
        // Trees are drawn in random order, not sorted by depth, so a later one can cover an
        // earlier one that stands lower. The accent dots go on last to stay on top of the crown.
        for (var i = 0; i < 26; i++)
        {
            var x = random.Next(40, 1240);
            var y = random.Next(600, 710);
            using var trunk = Fill(Painter.Darken(g.Ground, 0.5f));
            canvas.DrawRect(x - 3, y - 6, 6, 22, trunk);
            using var crown = Fill(Painter.Lighten(g.Ground, 0.15f));
            canvas.DrawCircle(x, y - 16, 18, crown);
            canvas.DrawCircle(x + 6, y - 20, 4, dot);
            canvas.DrawCircle(x - 7, y - 12, 4, dot);
        }
    }

    private static void Grid(SKCanvas canvas, Game g, Random random)
    {
        Speckle(canvas, random, 120, 330, g.Accent);
        Glow(canvas, 640, 360, 150, Painter.Mix(g.Accent, g.SkyBottom, 0.2f));
        using (var ground = Fill(g.Ground))
        {
            // Painted after the sun, whose disc reaches down to y 510, so that it appears to be
            // setting behind the horizon at 380.
            canvas.DrawRect(-20, 380, 1320, 360, ground);
        }

        using var line = new SKPaint { IsAntialias = true, StrokeWidth = 3, Color = g.Accent.WithAlpha(220), Style = SKPaintStyle.Stroke };
        for (var i = -12; i <= 12; i++)
        {
            // Lines are 14 units apart at the horizon and 160 at the bottom, so they fan out as if
            // from a point just above the horizon. The outermost run far off the stage and are
            // clipped.
            canvas.DrawLine(640 + (i * 14), 380, 640 + (i * 160), 740, line);
        }

        for (var k = 0; k < 9; k++)
        {
            // The power packs the cross lines together near the horizon and spreads them towards
            // the viewer: k 0 gives 380, k 4 about 458 and k 8 gives 740.
            var y = 380 + (MathF.Pow(k / 8f, 2.2f) * 360);
            canvas.DrawLine(-20, y, 1300, y, line);
        }

        using var green = Fill(new SKColor(90, 255, 140));
        for (var i = 0; i < 5; i++)
        {
            canvas.DrawCircle(random.Next(200, 1080), random.Next(450, 690), 12, green);
        }
    }

    private static void Waves(SKCanvas canvas, Game g, Random random)
    {
        Speckle(canvas, random, g.SkyTop.Red + g.SkyTop.Green + g.SkyTop.Blue < 200 ? 140 : 0, 380, SKColors.White);
        Glow(canvas, 300, 220, 80, Painter.Mix(g.Accent, SKColors.White, 0.5f));

        // A lighthouse on its rock: the maker's sea games all show one.
        using (var rock = Fill(Painter.Darken(g.Ground, 0.4f)))
        {
            // Drawn before the water, so the waves hide the foot of the rock.
            canvas.DrawOval(new SKRect(900, 420, 1180, 520), rock);
        }

        using (var tower = Fill(new SKColor(240, 240, 235)))
        {
            using var body = new SKPath();
            body.MoveTo(1010, 450);
            body.LineTo(1070, 450);
            body.LineTo(1058, 250);
            body.LineTo(1022, 250);
            body.Close();
            canvas.DrawPath(body, tower);
        }

        // A white accent would be lost on the pale tower, so the band turns red in that case.
        using (var band = Fill(g.Accent == SKColors.White ? new SKColor(200, 40, 40) : Painter.Darken(g.Accent, 0.1f)))
        {
            canvas.DrawRect(1016, 330, 48, 30, band);
        }

        Glow(canvas, 1040, 235, 18, new SKColor(255, 236, 160));
        for (var layer = 0; layer < 4; layer++)
        {
            var baseY = 470 + (layer * 70);
            using var path = new SKPath();
            path.MoveTo(-20, 740);
            for (var x = -20; x <= 1300; x += 10)
            {
                // Nearer layers have longer and higher waves: the height grows from 10 to 22 units
                // and the divisor from 90 to 180. Adding the layer number shifts the phase so
                // crests don't line up. No random numbers are used, so the waves have the same
                // shape for every game.
                path.LineTo(x, baseY + (MathF.Sin((x / (90f + (layer * 30))) + layer) * (10 + (layer * 4))));
            }

            path.LineTo(1300, 740);
            path.Close();
            using var water = Fill(Painter.Mix(g.Ground, g.SkyBottom, 0.45f - (layer * 0.14f)));
            canvas.DrawPath(path, water);
        }

        using var hull = Fill(g.Accent);
        // Drawn after all the water, so the boat floats on top; the foam then overlaps its left
        // end.
        canvas.DrawRoundRect(new SKRect(140, 600, 320, 632), 16, 16, hull);
        using var foam = Fill(SKColors.White.WithAlpha(200));
        canvas.DrawOval(new SKRect(40, 622, 180, 640), foam);
    }

    private static void Mesas(SKCanvas canvas, Game g, Random random)
    {
        // This one dark grey accent is swapped for white, as it would otherwise give a dark sun.
        Glow(canvas, 880, 260, 110, Painter.Mix(g.Accent == new SKColor(0x2A, 0x2A, 0x2A) ? SKColors.White : g.Accent, SKColors.White, 0.3f));
        for (var layer = 0; layer < 3; layer++)
        {
            using var paint = Fill(Painter.Mix(g.Ground, g.SkyBottom, 0.5f - (layer * 0.22f)));
            var x = -60f + random.Next(0, 120);
            // Every pass moves x on by at least 200 units (width 160 plus gap 40), so the loop
            // ends once the stage is crossed.
            while (x < 1300)
            {
                var width = random.Next(160, 340);
                var top = 380 + (layer * 80) + random.Next(-40, 40);
                using var mesa = new SKPath();
                mesa.MoveTo(x, 740);
                // Each side slopes in by 40 units, which leaves a flat top at least 80 wide on the
                // narrowest mesa.
                mesa.LineTo(x + 40, top);
                mesa.LineTo(x + width - 40, top);
                mesa.LineTo(x + width, 740);
                mesa.Close();
                canvas.DrawPath(mesa, paint);
                x += width + random.Next(40, 200);
            }
        }

        using var road = Fill(Painter.Darken(g.Ground, 0.55f));
        // Covers the feet of the mesas from y 660 down, so it has to follow them.
        canvas.DrawRect(-20, 660, 1320, 80, road);
        using var line = Fill(new SKColor(255, 220, 120));
        for (var x = 0; x < 1280; x += 120)
        {
            canvas.DrawRect(x, 696, 60, 8, line);
        }
    }

    private static void Skyline(SKCanvas canvas, Game g, Random random)
    {
        Glow(canvas, 640, 520, 160, Painter.Mix(g.Accent, SKColors.White, 0.4f));
        // The first pass is the far row, with blended walls, faint windows and taller buildings
        // that can show above the near row.
        for (var layer = 0; layer < 2; layer++)
        {
            using var paint = Fill(Painter.Mix(g.Ground, g.SkyBottom, layer == 0 ? 0.45f : 0f));
            using var window = Fill(g.Accent.WithAlpha(layer == 0 ? (byte)80 : (byte)220));
            var x = -20f;
            while (x < 1300)
            {
                var width = random.Next(70, 150);
                var height = random.Next(160, layer == 0 ? 480 : 360);
                canvas.DrawRect(x, 720 - height, width, height, paint);
                for (var wy = 720 - height + 16; wy < 700; wy += 28)
                {
                    // The limit keeps the 10-unit windows inside the right wall: a building 70
                    // wide gets columns at 10 and 32 from its left edge.
                    for (var wx = x + 10; wx < x + width - 16; wx += 22)
                    {
                        // Next(3) returns 0, 1 or 2, so about two windows in three are lit. A
                        // number is drawn for the dark ones too.
                        if (random.Next(3) > 0)
                        {
                            canvas.DrawRect(wx, wy, 10, 14, window);
                        }
                    }
                }

                x += width + random.Next(4, 24);
            }
        }

        using var runner = Fill(new SKColor(20, 10, 30));
        // The figure is a head, then a torso, two legs and two arms as thick lines. It has fixed
        // coordinates and does not follow the random roofs.
        canvas.DrawCircle(560, 330, 14, runner);
        using var limbs = new SKPaint { Color = new SKColor(20, 10, 30), StrokeWidth = 9, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
        canvas.DrawLine(555, 345, 540, 390, limbs);
        canvas.DrawLine(540, 390, 515, 410, limbs);
        canvas.DrawLine(540, 390, 575, 405, limbs);
        canvas.DrawLine(552, 355, 525, 350, limbs);
        canvas.DrawLine(552, 355, 585, 345, limbs);
    }

    private static void Mountains(SKCanvas canvas, Game g, Random random)
    {
        Glow(canvas, 250, 180, 60, new SKColor(255, 250, 230));
        // The peaks take their colour from the accent because the ground colour is used for the
        // snow in front of them.
        Ridge(canvas, random, 420, 120, 5, Painter.Mix(g.Accent, g.SkyBottom, 0.7f), sharp: true);
        Ridge(canvas, random, 520, 90, 6, Painter.Mix(g.Accent, g.SkyBottom, 0.45f), sharp: true);
        using (var snow = Fill(g.Ground))
        {
            using var field = new SKPath();
            field.MoveTo(-20, 740);
            field.LineTo(-20, 600);
            // The curve peaks at about y 572 mid-stage. Near x 900 the snow starts at about 580,
            // so the foot of the flagpole at 600 stands inside it.
            field.QuadTo(640, 540, 1300, 610);
            field.LineTo(1300, 740);
            field.Close();
            canvas.DrawPath(field, snow);
        }

        using var flagPole = new SKPaint { Color = new SKColor(60, 60, 70), StrokeWidth = 5, IsAntialias = true };
        canvas.DrawLine(900, 600, 900, 500, flagPole);
        using var flag = Fill(g.Accent);
        using var cloth = new SKPath();
        cloth.MoveTo(902, 500);
        cloth.LineTo(960, 515);
        cloth.LineTo(902, 530);
        cloth.Close();
        canvas.DrawPath(cloth, flag);
        using var trail = new SKPaint { Color = g.Accent.WithAlpha(120), StrokeWidth = 4, IsAntialias = true, Style = SKPaintStyle.Stroke, PathEffect = SKPathEffect.CreateDash([14, 10], 0) };
        using var curve = new SKPath();
        curve.MoveTo(200, 700);
        // Only the bend of the trail is random; it always ends just left of the flagpole.
        curve.QuadTo(500, 560 + random.Next(0, 40), 880, 605);
        canvas.DrawPath(curve, trail);
    }

    private static void Clouds(SKCanvas canvas, Game g, Random random)
    {
        Glow(canvas, 1050, 150, 70, new SKColor(255, 244, 200));
        for (var layer = 0; layer < 3; layer++)
        {
            // Alpha rises through 150, 200 and 250, so lower, nearer clouds are denser.
            // Overlapping circles within a cloud show through one another.
            using var puff = Fill(SKColors.White.WithAlpha((byte)(150 + (layer * 50))));
            for (var i = 0; i < 5; i++)
            {
                var cx = random.Next(0, 1280);
                var cy = 260 + (layer * 150) + random.Next(-40, 40);
                for (var k = 0; k < 6; k++)
                {
                    // Six circles spaced 34 apart span -85 to 85 around cx. The sine lifts the
                    // left part, by about 21 at k 2, and lowers the right end by the same at k 5,
                    // so the cloud isn't a straight row.
                    canvas.DrawCircle(cx + (k * 34) - 85, cy - (MathF.Sin(k * 0.9f) * 22), 40 + random.Next(0, 26), puff);
                }
            }
        }

        using var hopper = Fill(g.Accent);
        canvas.DrawCircle(640, 300, 30, hopper);
        using var eye = Fill(SKColors.White);
        canvas.DrawCircle(650, 292, 8, eye);
        using var arc = new SKPaint { Color = g.Accent.WithAlpha(140), StrokeWidth = 5, Style = SKPaintStyle.Stroke, IsAntialias = true, PathEffect = SKPathEffect.CreateDash([10, 12], 0) };
        using var hop = new SKPath();
        hop.MoveTo(380, 470);
        // The dashed hop ends at x 610, the left edge of the ball, so it reads as the path just
        // travelled.
        hop.QuadTo(500, 200, 610, 290);
        canvas.DrawPath(hop, arc);
    }
}
