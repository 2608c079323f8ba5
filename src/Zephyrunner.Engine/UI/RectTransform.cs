using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.UI;

/// <summary>
/// Where a widget sits inside its parent rect: anchors (0..1 of the parent, min and max), a pivot (0..1 of
/// itself), an offset of the pivot from the anchor point, and a size added to the anchors' span. Units are
/// canvas units of the canvas's reference resolution; y grows downwards from the top-left corner.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rect in canvas units (x, y of the top-left corner; width, height), from the last layout.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The rect in window pixels, from the last layout.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Works out <see cref="Rect"/> and <see cref="ScreenRect"/> inside a parent rect given in canvas units.</summary>
    internal UiRect Resolve(UiRect parent, float scale)
    {
        var ax0 = parent.X + (AnchorMin.X * parent.Width);
        var ay0 = parent.Y + (AnchorMin.Y * parent.Height);
        var ax1 = parent.X + (AnchorMax.X * parent.Width);
        var ay1 = parent.Y + (AnchorMax.Y * parent.Height);
        var w = ax1 - ax0 + SizeDelta.X;
        var h = ay1 - ay0 + SizeDelta.Y;
        var px = ax0 + ((ax1 - ax0) * Pivot.X) + AnchoredPosition.X;
        var py = ay0 + ((ay1 - ay0) * Pivot.Y) + AnchoredPosition.Y;
        var rect = new UiRect(px - (Pivot.X * w), py - (Pivot.Y * h), w, h);
        Rect = rect;
        ScreenRect = new UiRect(rect.X * scale, rect.Y * scale, w * scale, h * scale);
        return rect;
    }

    /// <summary>Anchors at one point with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? anchor;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }
}

/// <summary>An axis-aligned rectangle: top-left corner and size.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    /// <summary>The same rect with <paramref name="margin"/> added on every side.</summary>
    public UiRect Grow(float margin) => new(X - margin, Y - margin, Width + (2f * margin), Height + (2f * margin));

    /// <summary>The same rect moved by an offset.</summary>
    public UiRect Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };

    /// <summary>The overlap of two rects (empty, with zero size, when they do not meet).</summary>
    public UiRect Intersect(UiRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(Right, other.Right);
        var y1 = Math.Min(Bottom, other.Bottom);
        return new UiRect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }
}
