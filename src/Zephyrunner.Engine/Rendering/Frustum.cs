using System.Numerics;

namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume, for culling boxes that cannot be seen. Built from a
/// view-projection matrix with clip depth -1..1 (the renderer's convention); planes point inwards.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane _left;
    private readonly Plane _right;
    private readonly Plane _bottom;
    private readonly Plane _top;
    private readonly Plane _near;
    private readonly Plane _far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Row vectors: clip = v × M, so each clip coordinate is the dot product with one column.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(c4 + c1);
        _right = Make(c4 - c1);
        _bottom = Make(c4 + c2);
        _top = Make(c4 - c2);
        _near = Make(c4 + c3);
        _far = Make(c4 - c3);
    }

    /// <summary>False only when the box lies wholly outside one plane (so it may report a box just outside a corner).</summary>
    public bool Intersects(Vector3 min, Vector3 max) =>
        Inside(_left, min, max) && Inside(_right, min, max) && Inside(_bottom, min, max) &&
        Inside(_top, min, max) && Inside(_near, min, max) && Inside(_far, min, max);

    public bool Contains(Vector3 point) => Intersects(point, point);

    private static Plane Make(Vector4 v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var len = n.Length();
        return len < 1e-12f ? new Plane(Vector3.Zero, 1f) : new Plane(n / len, v.W / len);
    }

    private static bool Inside(in Plane p, Vector3 min, Vector3 max)
    {
        // The corner furthest along the normal decides.
        var corner = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
        return Vector3.Dot(p.Normal, corner) + p.D >= 0f;
    }
}
