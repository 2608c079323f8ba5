using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// Solid boxes in world space that hide what lies behind them: a building's walls, say. The renderer draws
/// them into a coarse depth picture each frame and leaves out what the picture says is hidden, which on a
/// CPU rasteriser is most of a city seen from its streets. A box must lie inside what is drawn for it, or
/// the renderer would hide things that should show through.
/// </summary>
public sealed class Occluder : Behaviour
{
    public List<(Vector3 Min, Vector3 Max)> Boxes { get; } = [];

    protected override void OnEnable() => RenderScene.For(World).Occluders.Add(this);

    protected override void OnDisable() => RenderScene.For(World).Occluders.RemoveSame(this);
}

/// <summary>
/// A small depth picture of the nearest occluders from one view, and the test of a box against it. Every
/// answer errs towards "visible": a face is drawn only where it covers a cell's centre, each cell keeps the
/// farthest depth the face reaches inside that cell, and a box that reaches behind the eye always shows.
/// </summary>
public sealed class OcclusionBuffer
{
    private const float NearDepth = 0.05f;

    // Corner indices of a box's faces (bit 0 is x, bit 1 y, bit 2 z), each going round its face.
    private static readonly int[][] Faces =
    [
        [0, 2, 6, 4], // -X
        [1, 5, 7, 3], // +X
        [0, 4, 5, 1], // -Y
        [2, 3, 7, 6], // +Y
        [0, 1, 3, 2], // -Z
        [4, 6, 7, 5], // +Z
    ];

    /// <summary>Most boxes drawn a view: the ones that look largest from the eye, which hide the most.</summary>
    public const int MaxOccluders = 48;

    private readonly float[] _depth;
    private float[] _scores = new float[1024];
    private (Vector3 Min, Vector3 Max)[] _picked = new (Vector3, Vector3)[1024];
    private readonly Vector4[] _clip = new Vector4[8];
    private readonly Vector3[] _polygon = new Vector3[8];
    private Matrix4x4 _viewProjection;
    private Vector3 _eye;
    private bool _any;

    public OcclusionBuffer(int width = 128, int height = 72)
    {
        Width = width;
        Height = height;
        _depth = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Starts a view: clears the picture. Depth is the clip w of the view-projection (distance along the view).</summary>
    public void Begin(in Matrix4x4 viewProjection, Vector3 eye)
    {
        _viewProjection = viewProjection;
        _eye = eye;
        _any = false;
        Array.Fill(_depth, float.PositiveInfinity);
    }

    /// <summary>
    /// Begins the view and draws the occluders in it that look largest from the eye (a box's size over its
    /// distance), at most <see cref="MaxOccluders"/>. A box the eye is inside hides nothing and is passed over.
    /// </summary>
    public void Draw(IReadOnlyList<Occluder> occluders, in Matrix4x4 viewProjection, Vector3 eye, in Frustum frustum)
    {
        Begin(viewProjection, eye);

        // Room for every box at once, made the first time a scene's occluders are drawn (its first frame): a
        // view that sees more of them than any before would otherwise grow the lists in the middle of play.
        var total = 0;
        for (var o = 0; o < occluders.Count; o++)
        {
            total += occluders[o].Boxes.Count;
        }

        if (total > _scores.Length)
        {
            Array.Resize(ref _scores, total);
            Array.Resize(ref _picked, total);
        }

        var count = 0;
        for (var o = 0; o < occluders.Count; o++)
        {
            var boxes = occluders[o].Boxes;
            for (var i = 0; i < boxes.Count; i++)
            {
                var (min, max) = boxes[i];
                var distance = Vector3.Distance(eye, Vector3.Clamp(eye, min, max));
                if (distance <= 0f || !frustum.Intersects(min, max))
                {
                    continue;
                }

                // Negated so the ascending sort puts the largest-looking first.
                _scores[count] = -(max - min).Length() / distance;
                _picked[count] = (min, max);
                count++;
            }
        }

        Array.Sort(_scores, _picked, 0, count);
        for (var i = 0; i < Math.Min(count, MaxOccluders); i++)
        {
            AddOccluder(_picked[i].Min, _picked[i].Max);
        }
    }

    /// <summary>Draws the faces of the box that look towards the eye.</summary>
    public void AddOccluder(Vector3 min, Vector3 max)
    {
        Corners(min, max);
        for (var f = 0; f < Faces.Length; f++)
        {
            var face = Faces[f];
            if (!FacesEye(f, min, max))
            {
                continue;
            }

            // Cut at the near plane: the walls along a street reach past the eye and hide the most.
            var n = 0;
            for (var k = 0; k < 4; k++)
            {
                var p = _clip[face[k]];
                var q = _clip[face[(k + 1) % 4]];
                if (p.W >= NearDepth)
                {
                    _polygon[n++] = Screen(p);
                }

                if ((p.W >= NearDepth) != (q.W >= NearDepth))
                {
                    _polygon[n++] = Screen(Vector4.Lerp(p, q, (NearDepth - p.W) / (q.W - p.W)));
                }
            }

            if (n >= 3)
            {
                FillPolygon(n);
            }
        }
    }

    /// <summary>False only when every cell the box's outline touches holds an occluder nearer than the box's nearest corner.</summary>
    public bool IsVisible(Vector3 min, Vector3 max)
    {
        if (!_any)
        {
            return true;
        }

        Corners(min, max);
        var nearest = float.PositiveInfinity;
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var c = _clip[i];
            if (c.W < NearDepth)
            {
                return true;
            }

            nearest = MathF.Min(nearest, c.W);
            var s = new Vector2(c.X / c.W, c.Y / c.W);
            lo = Vector2.Min(lo, s);
            hi = Vector2.Max(hi, s);
        }

        var x0 = Math.Max(0, (int)MathF.Floor(((lo.X + 1f) * 0.5f * Width) - 0.5f));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(((hi.X + 1f) * 0.5f * Width) + 0.5f));
        var y0 = Math.Max(0, (int)MathF.Floor(((1f - hi.Y) * 0.5f * Height) - 0.5f));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(((1f - lo.Y) * 0.5f * Height) + 0.5f));
        if (x0 > x1 || y0 > y1)
        {
            // Off the picture: the frustum test decides, not this one.
            return true;
        }

        for (var y = y0; y <= y1; y++)
        {
            var row = y * Width;
            for (var x = x0; x <= x1; x++)
            {
                if (_depth[row + x] >= nearest)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Corners(Vector3 min, Vector3 max)
    {
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            _clip[i] = Vector4.Transform(new Vector4(p, 1f), _viewProjection);
        }
    }

    private bool FacesEye(int face, Vector3 min, Vector3 max) => face switch
    {
        0 => _eye.X < min.X,
        1 => _eye.X > max.X,
        2 => _eye.Y < min.Y,
        3 => _eye.Y > max.Y,
        4 => _eye.Z < min.Z,
        _ => _eye.Z > max.Z,
    };

    /// <summary>A clip-space point as cell coordinates (x right, y down) and 1/w, which is affine across a flat face.</summary>
    private Vector3 Screen(Vector4 c) =>
        new(((c.X / c.W) + 1f) * 0.5f * Width, (1f - (c.Y / c.W)) * 0.5f * Height, 1f / c.W);

    private void FillPolygon(int n)
    {
        var poly = _polygon;
        var a = poly[0];
        // 1/w as a plane over the screen, from three corners; a face seen edge-on gives no plane and is skipped.
        var e1 = poly[1] - a;
        var e2 = poly[2] - a;
        var det = (e1.X * e2.Y) - (e1.Y * e2.X);
        if (MathF.Abs(det) < 1e-6f)
        {
            return;
        }

        var dInvDx = ((e1.Z * e2.Y) - (e2.Z * e1.Y)) / det;
        var dInvDy = ((e2.Z * e1.X) - (e1.Z * e2.X)) / det;
        // Within a cell 1/w falls by at most this much from its centre: the cell keeps that farthest depth.
        var slack = (MathF.Abs(dInvDx) + MathF.Abs(dInvDy)) * 0.5f;
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < n; i++)
        {
            lo = Vector2.Min(lo, new Vector2(poly[i].X, poly[i].Y));
            hi = Vector2.Max(hi, new Vector2(poly[i].X, poly[i].Y));
        }

        var minX = Math.Max(0, (int)MathF.Floor(lo.X));
        var maxX = Math.Min(Width - 1, (int)MathF.Ceiling(hi.X));
        var minY = Math.Max(0, (int)MathF.Floor(lo.Y));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(hi.Y));
        var clockwise = det > 0f;
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5f;
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var inside = true;
                for (var i = 0; i < n && inside; i++)
                {
                    inside = Inside(poly[i], poly[(i + 1) % n], px, py, clockwise);
                }

                if (!inside)
                {
                    continue;
                }

                var inv = a.Z + ((px - a.X) * dInvDx) + ((py - a.Y) * dInvDy) - slack;
                if (inv <= 0f)
                {
                    continue;
                }

                var depth = 1f / inv;
                ref var cell = ref _depth[(y * Width) + x];
                if (depth < cell)
                {
                    cell = depth;
                    _any = true;
                }
            }
        }
    }

    private static bool Inside(Vector3 p, Vector3 q, float x, float y, bool clockwise)
    {
        var cross = ((q.X - p.X) * (y - p.Y)) - ((q.Y - p.Y) * (x - p.X));
        return clockwise ? cross >= 0f : cross <= 0f;
    }
}
