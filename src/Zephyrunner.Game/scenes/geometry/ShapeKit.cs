using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.scenes.geometry;

/// <summary>
/// Appends simple solids (boxes, wedges, cylinders, tapered cabins, flat quads) with outward normals, texture
/// coordinates and vertex colours to a <see cref="Mesh"/>, optionally through a placement matrix; every face
/// is written by <see cref="MeshBuilder.AppendQuad"/> or <see cref="MeshBuilder.AppendTriangle"/>. Every
/// shape is closed and wound counter-clockwise from outside, so it lights and culls correctly. The content
/// code builds cars, the city and the showroom from these few shapes.
/// </summary>
public sealed class ShapeKit(Mesh mesh)
{
    /// <summary>Where appended shapes go (row-vector matrix, as <see cref="Engine.Core.Transform"/> uses).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    /// <summary>Texture units per metre for box faces; 0 maps each face once over 0..1.</summary>
    public float UvScale { get; set; }

    public Mesh Mesh { get; } = mesh;

    public int TriangleCount => Mesh.Indices.Count / 3;

    /// <summary>
    /// A child of <paramref name="parent"/> drawing what this kit holds with <paramref name="material"/>, or none
    /// when the kit is empty (a car without that part), so no renderer ever draws nothing.
    /// </summary>
    public MeshRenderer? AddRenderer(SceneObject parent, string name, Material material, bool isStatic = false)
    {
        if (Mesh.VertexCount == 0)
        {
            return null;
        }

        Mesh.Apply();
        var renderer = parent.CreateChild(name).AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh;
        renderer.Material = material;
        renderer.IsStatic = isStatic;
        return renderer;
    }

    /// <summary>An axis-aligned box (in placement space) from its centre and full size; <paramref name="faces"/> picks the sides drawn.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, BoxFaces faces = BoxFaces.All)
    {
        var h = size * 0.5f;
        Hexahedron(
            center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z),
            center + new Vector3(h.X, -h.Y, h.Z), center + new Vector3(-h.X, -h.Y, h.Z),
            center + new Vector3(-h.X, h.Y, -h.Z), center + new Vector3(h.X, h.Y, -h.Z),
            center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(-h.X, h.Y, h.Z),
            color,
            faces);
    }

    /// <summary>
    /// A box whose top is narrower than its bottom: <paramref name="topInset"/> pulls the top face in on X and
    /// its front (-Z) and back (+Z) edges by the given amounts. Car cabins, roofs and tower crowns.
    /// </summary>
    public void TaperedBox(Vector3 center, Vector3 size, float topInsetX, float topInsetFront, float topInsetBack, Color color)
    {
        var h = size * 0.5f;
        Hexahedron(
            center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z),
            center + new Vector3(h.X, -h.Y, h.Z), center + new Vector3(-h.X, -h.Y, h.Z),
            center + new Vector3(-h.X + topInsetX, h.Y, -h.Z + topInsetFront), center + new Vector3(h.X - topInsetX, h.Y, -h.Z + topInsetFront),
            center + new Vector3(h.X - topInsetX, h.Y, h.Z - topInsetBack), center + new Vector3(-h.X + topInsetX, h.Y, h.Z - topInsetBack),
            color);
    }

    /// <summary>
    /// A wedge: full height at the back (+Z), falling to <paramref name="frontHeight"/> at the front (-Z).
    /// Bonnets, noses and ramps.
    /// </summary>
    public void Wedge(Vector3 center, Vector3 size, float frontHeight, Color color)
    {
        var h = size * 0.5f;
        var frontTop = -h.Y + frontHeight;
        Hexahedron(
            center + new Vector3(-h.X, -h.Y, -h.Z), center + new Vector3(h.X, -h.Y, -h.Z),
            center + new Vector3(h.X, -h.Y, h.Z), center + new Vector3(-h.X, -h.Y, h.Z),
            center + new Vector3(-h.X, frontTop, -h.Z), center + new Vector3(h.X, frontTop, -h.Z),
            center + new Vector3(h.X, h.Y, h.Z), center + new Vector3(-h.X, h.Y, h.Z),
            color);
    }

    /// <summary>
    /// Any six-faced solid from its eight corners: bottom face b0..b3 then top face t0..t3, each ordered
    /// (-X,-Z), (+X,-Z), (+X,+Z), (-X,+Z) as for an axis-aligned box. Faces get flat normals.
    /// </summary>
    public void Hexahedron(Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3, Color color, BoxFaces faces = BoxFaces.All)
    {
        if ((faces & BoxFaces.Bottom) != 0)
        {
            Quad(b0, b1, b2, b3, color); // seen from below
        }

        if ((faces & BoxFaces.Top) != 0)
        {
            Quad(t3, t2, t1, t0, color);
        }

        if ((faces & BoxFaces.Front) != 0)
        {
            Quad(b1, b0, t0, t1, color);
        }

        if ((faces & BoxFaces.Back) != 0)
        {
            Quad(b3, b2, t2, t3, color);
        }

        if ((faces & BoxFaces.Left) != 0)
        {
            Quad(b0, b3, t3, t0, color);
        }

        if ((faces & BoxFaces.Right) != 0)
        {
            Quad(b2, b1, t1, t2, color);
        }
    }

    /// <summary>
    /// A planar quad, corners in counter-clockwise order seen from the side it faces. Texture coordinates
    /// follow the edges a→b and a→d, in metres times <see cref="UvScale"/> (or 0..1 when that is 0).
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        // Texture size from the corners before placement, so a placed facade keeps its window size.
        var uvSize = UvScale > 0f ? new Vector2(Vector3.Distance(a, b) * UvScale, Vector3.Distance(a, d) * UvScale) : Vector2.One;
        MeshBuilder.AppendQuad(Mesh, Place(a), Place(b), Place(c), Place(d), uvSize, color);
    }

    /// <summary>
    /// A square-section bar from one point to another (cables, struts, rails at an angle); an
    /// <paramref name="openEnds"/> bar leaves out its end caps, for one that runs into other shapes at both ends.
    /// </summary>
    public void Beam(Vector3 from, Vector3 to, float thickness, Color color, bool openEnds = false)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-10f)
        {
            return;
        }

        axis = Vector3.Normalize(axis);
        var side = MathF.Abs(axis.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) : Vector3.UnitX;
        var up = Vector3.Cross(axis, side);
        var s = side * (thickness / 2f);
        var u = up * (thickness / 2f);
        // up = axis × side, so side × axis points down: the bottom face (b0, b1, b2, b3) faces away from up.
        // The bar runs along the solid's Z: its ends are the front and back faces.
        Hexahedron(from - s - u, from + s - u, to + s - u, to - s - u, from - s + u, from + s + u, to + s + u, to - s + u, color,
            openEnds ? BoxFaces.All & ~(BoxFaces.Front | BoxFaces.Back) : BoxFaces.All);
    }

    /// <summary>A closed cylinder around an axis through <paramref name="center"/> (axis = its length direction).</summary>
    public void Cylinder(Vector3 center, Vector3 axis, float radius, float length, int sides, Color color) =>
        Frustum(center, axis, radius, radius, length, sides, color);

    /// <summary>A closed cone stump: <paramref name="radiusStart"/> at the −axis end, <paramref name="radiusEnd"/> at the +axis end.</summary>
    public void Frustum(Vector3 center, Vector3 axis, float radiusStart, float radiusEnd, float length, int sides, Color color)
    {
        axis = Vector3.Normalize(axis);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        var start = center - (axis * (length * 0.5f));
        var end = center + (axis * (length * 0.5f));
        for (var s = 0; s < sides; s++)
        {
            var a0 = MathF.Tau * s / sides;
            var a1 = MathF.Tau * (s + 1) / sides;
            var d0 = (side * MathF.Cos(a0)) + (up * MathF.Sin(a0));
            var d1 = (side * MathF.Cos(a1)) + (up * MathF.Sin(a1));
            // (side, up, axis) is a left-handed frame, so stepping the angle runs clockwise about the axis.
            Quad(start + (d1 * radiusStart), start + (d0 * radiusStart), end + (d0 * radiusEnd), end + (d1 * radiusEnd), color);
            Triangle(start, start + (d0 * radiusStart), start + (d1 * radiusStart), color);
            if (radiusEnd > 0f)
            {
                Triangle(end, end + (d1 * radiusEnd), end + (d0 * radiusEnd), color);
            }
        }
    }

    /// <summary>A flat regular polygon around <paramref name="center"/>, facing <paramref name="normal"/> only.</summary>
    public void Disc(Vector3 center, Vector3 normal, float radius, int sides, Color color)
    {
        normal = Vector3.Normalize(normal);
        var u = MathF.Abs(normal.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal)) : Vector3.UnitX;
        // u × v = normal, so stepping the angle runs counter-clockwise seen from the side the disc faces.
        var v = Vector3.Cross(normal, u);
        for (var s = 0; s < sides; s++)
        {
            var a0 = MathF.Tau * s / sides;
            var a1 = MathF.Tau * (s + 1) / sides;
            Triangle(center, center + (radius * ((u * MathF.Cos(a0)) + (v * MathF.Sin(a0)))), center + (radius * ((u * MathF.Cos(a1)) + (v * MathF.Sin(a1)))), color);
        }
    }

    /// <summary>A low-poly ball (trees, lamp globes): an octahedron subdivided once, scaled per axis.</summary>
    public void Blob(Vector3 center, Vector3 radii, Color color)
    {
        Span<Vector3> dirs = [Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ];
        for (var k = 0; k < 4; k++)
        {
            var a = dirs[k];
            var b = dirs[(k + 1) % 4];
            OctantFace(center, radii, Vector3.UnitY, b, a, color);
            OctantFace(center, radii, -Vector3.UnitY, a, b, color);
        }
    }

    /// <summary>A single triangle, counter-clockwise seen from the side it faces.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) =>
        MeshBuilder.AppendTriangle(Mesh, Place(a), Place(b), Place(c), color);

    /// <summary>A thin flat plate between two points on the XZ plane (wings, fins), <paramref name="thickness"/> thick.</summary>
    public void Plate(Vector3 rootFront, Vector3 rootBack, Vector3 tipBack, Vector3 tipFront, float thickness, Color color)
    {
        var up = new Vector3(0f, thickness * 0.5f, 0f);
        // Ordered so that the bottom face lists (-X,-Z)-like corners first whichever side the tip lies on.
        if (tipFront.X < rootFront.X)
        {
            Hexahedron(tipFront - up, rootFront - up, rootBack - up, tipBack - up, tipFront + up, rootFront + up, rootBack + up, tipBack + up, color);
        }
        else
        {
            Hexahedron(rootFront - up, tipFront - up, tipBack - up, rootBack - up, rootFront + up, tipFront + up, tipBack + up, rootBack + up, color);
        }
    }

    private void OctantFace(Vector3 center, Vector3 radii, Vector3 pole, Vector3 a, Vector3 b, Color color)
    {
        var ab = Vector3.Normalize(a + b);
        var ap = Vector3.Normalize(a + pole);
        var bp = Vector3.Normalize(b + pole);
        TriangleOnBlob(center, radii, pole, ap, bp, color);
        TriangleOnBlob(center, radii, ap, a, ab, color);
        TriangleOnBlob(center, radii, bp, ab, b, color);
        TriangleOnBlob(center, radii, ap, ab, bp, color);
    }

    private void TriangleOnBlob(Vector3 center, Vector3 radii, Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var pa = center + (a * radii);
        var pb = center + (b * radii);
        var pc = center + (c * radii);
        // The octants are listed so that this winding faces outwards on top and on the bottom alike.
        if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), pa - center) < 0f)
        {
            (pb, pc) = (pc, pb);
        }

        Triangle(pa, pb, pc, color);
    }

    private Vector3 Place(Vector3 p) => Vector3.Transform(p, Placement);
}

/// <summary>
/// Which faces of a box to draw: walls that stand on the ground never show their bottom, and a box that butts
/// against another leaves out the face between them. Front is −Z, back +Z, left −X, right +X.
/// </summary>
[Flags]
public enum BoxFaces
{
    Bottom = 1,
    Top = 2,
    Front = 4,
    Back = 8,
    Left = 16,
    Right = 32,
    Sides = Front | Back | Left | Right,
    NoBottom = Top | Sides,
    All = Bottom | Top | Sides,
}
