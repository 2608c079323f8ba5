using System.Numerics;

namespace Zephyrunner.Rendering;

/// <summary>
/// A rectangle of a view in its normalised device coordinates (-1..1 across and up): the part of an offscreen
/// view anything samples. Drawing only that part (scissored, and culled against a frustum cut down to it) saves a
/// software rasteriser every pixel and triangle outside it.
/// </summary>
internal readonly record struct ViewPart(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>Nearer than this along the view a point is taken to lie in the eye's plane or behind it.</summary>
    private const float InFront = 1e-3f;

    public static ViewPart Whole => new(-1f, -1f, 1f, 1f);

    public static ViewPart None => new(1f, 1f, -1f, -1f);

    /// <summary>Nothing at all; a part of no width or height (a point, or a surface seen edge on) is not empty.</summary>
    public bool IsEmpty => MinX > MaxX || MinY > MaxY;

    /// <summary>The smallest part holding both.</summary>
    public ViewPart Union(in ViewPart other) =>
        IsEmpty ? other : other.IsEmpty ? this :
        new(MathF.Min(MinX, other.MinX), MathF.Min(MinY, other.MinY), MathF.Max(MaxX, other.MaxX), MathF.Max(MaxY, other.MaxY));

    /// <summary>Grown by <paramref name="margin"/> on every side, within the whole view.</summary>
    public ViewPart Grown(float margin) => new(
        MathF.Max(-1f, MinX - margin), MathF.Max(-1f, MinY - margin), MathF.Min(1f, MaxX + margin), MathF.Min(1f, MaxY + margin));

    /// <summary>The same part of a view turned upside down.</summary>
    public ViewPart FlippedY() => new(MinX, -MaxY, MaxX, -MinY);

    /// <summary>Maps this part onto the whole square (row vectors, after the projection): a frustum of just this part.</summary>
    public Matrix4x4 Crop()
    {
        var crop = Matrix4x4.Identity;
        crop.M11 = 2f / (MaxX - MinX);
        crop.M22 = 2f / (MaxY - MinY);
        crop.M41 = -(MaxX + MinX) / (MaxX - MinX);
        crop.M42 = -(MaxY + MinY) / (MaxY - MinY);
        return crop;
    }

    /// <summary>The part in pixels of a target of that size, from its lower left corner (as GL's scissor takes it), rounded outwards.</summary>
    public (int X, int Y, int Width, int Height) Pixels(int width, int height)
    {
        var x0 = Math.Clamp((int)MathF.Floor((MinX + 1f) * 0.5f * width), 0, width);
        var y0 = Math.Clamp((int)MathF.Floor((MinY + 1f) * 0.5f * height), 0, height);
        var x1 = Math.Clamp((int)MathF.Ceiling((MaxX + 1f) * 0.5f * width), 0, width);
        var y1 = Math.Clamp((int)MathF.Ceiling((MaxY + 1f) * 0.5f * height), 0, height);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Where a box shows in a view: the bounds of its corners in front of the eye and of the points where its
    /// edges cross the eye's plane, within the whole view. A box wholly behind the eye shows nowhere.
    /// </summary>
    public static ViewPart OfBox(Vector3 min, Vector3 max, in Matrix4x4 viewProjection)
    {
        Span<Vector4> corners = stackalloc Vector4[8];
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            corners[i] = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        }

        var part = None;
        for (var i = 0; i < 8; i++)
        {
            var a = corners[i];
            if (a.W > InFront)
            {
                part = part.Union(At(a));
            }

            // The three edges from this corner to those that differ from it in one axis.
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) != 0)
                {
                    continue;
                }

                var b = corners[i | bit];
                if ((a.W > InFront) != (b.W > InFront))
                {
                    part = part.Union(At(Vector4.Lerp(a, b, (InFront - a.W) / (b.W - a.W))));
                }
            }
        }

        return part.IsEmpty ? None : new ViewPart(
            Math.Clamp(part.MinX, -1f, 1f), Math.Clamp(part.MinY, -1f, 1f), Math.Clamp(part.MaxX, -1f, 1f), Math.Clamp(part.MaxY, -1f, 1f));
    }

    /// <summary>A point's own part: a rectangle of no size, which a union grows from.</summary>
    private static ViewPart At(Vector4 clip)
    {
        var w = MathF.Max(clip.W, InFront);
        var x = clip.X / w;
        var y = clip.Y / w;
        return new ViewPart(x, y, x, y);
    }
}
