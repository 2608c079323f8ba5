using System.Numerics;

namespace Zephyrunner.Engine.UI;

/// <summary>
/// Geometry of a radial fill: the part of a rect swept clockwise from twelve o'clock by a fraction of a
/// turn, as a triangle fan. Drawers of every backend share it, so gauges look the same everywhere.
/// </summary>
public static class ImageFill
{
    /// <summary>Most points <see cref="RadialFan"/> writes: the centre, the start, four corners and the end.</summary>
    public const int MaxFanPoints = 7;

    /// <summary>
    /// Writes the fan (centre first, then the outline in sweep order) into <paramref name="points"/> and
    /// returns how many points it wrote; 0 when nothing shows.
    /// </summary>
    public static int RadialFan(UiRect rect, float amount, Span<Vector2> points)
    {
        if (amount <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return 0;
        }

        var end = MathF.Tau * Math.Min(amount, 1f);
        var c = rect.Center;
        var hw = rect.Width / 2f;
        var hh = rect.Height / 2f;
        var corner = MathF.Atan2(hw, hh);
        var n = 0;
        points[n++] = c;
        points[n++] = new Vector2(c.X, rect.Y);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        Span<Vector2> cornerPoints =
        [
            new(rect.Right, rect.Y), new(rect.Right, rect.Bottom), new(rect.X, rect.Bottom), new(rect.X, rect.Y),
        ];
        for (var i = 0; i < 4 && corners[i] < end; i++)
        {
            points[n++] = cornerPoints[i];
        }

        points[n++] = EdgePoint(c, hw, hh, end);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> (clockwise from up) leaves the rect.</summary>
    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return c + (d * MathF.Min(tx, ty));
    }
}
