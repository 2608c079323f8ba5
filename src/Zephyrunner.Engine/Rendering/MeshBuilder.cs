using System.Numerics;

namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// Makes the meshes scenes are built from: boxes, cylinders, spheres, wedges (ramps), planes and meshes
/// from vertex lists, each with outward normals, texture coordinates and counter-clockwise front faces; and
/// <see cref="Append"/>, which adds a transformed copy of one mesh to another (a building of many parts as
/// one mesh). A positive <c>uvTile</c> gives texture coordinates in units of that many metres, so a facade
/// texture keeps its window size on buildings of any size; 0 stretches the texture once over each face.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, float uvTile = 0f, string name = "box")
    {
        var mesh = new Mesh(name);
        var h = size * 0.5f;
        AddFace(mesh, new Vector3(h.X, 0, 0), -Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y, uvTile);
        AddFace(mesh, new Vector3(-h.X, 0, 0), Vector3.UnitZ, Vector3.UnitY, h.Z, h.Y, uvTile);
        AddFace(mesh, new Vector3(0, 0, h.Z), Vector3.UnitX, Vector3.UnitY, h.X, h.Y, uvTile);
        AddFace(mesh, new Vector3(0, 0, -h.Z), -Vector3.UnitX, Vector3.UnitY, h.X, h.Y, uvTile);
        AddFace(mesh, new Vector3(0, h.Y, 0), Vector3.UnitX, -Vector3.UnitZ, h.X, h.Z, uvTile);
        AddFace(mesh, new Vector3(0, -h.Y, 0), Vector3.UnitX, Vector3.UnitZ, h.X, h.Z, uvTile);
        mesh.Apply();
        return mesh;
    }

    /// <summary>A flat rectangle in the XZ plane facing up (+Y), centred on the origin.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, float uvTile = 0f, string name = "plane")
    {
        var mesh = new Mesh(name);
        var n = Math.Max(1, subdivisions);
        for (var iz = 0; iz <= n; iz++)
        {
            for (var ix = 0; ix <= n; ix++)
            {
                var fx = ix / (float)n;
                var fz = iz / (float)n;
                mesh.Positions.Add(new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * depth));
                mesh.Normals.Add(Vector3.UnitY);
                mesh.Uvs.Add(uvTile > 0f ? new Vector2(fx * width / uvTile, fz * depth / uvTile) : new Vector2(fx, fz));
            }
        }

        for (var iz = 0; iz < n; iz++)
        {
            for (var ix = 0; ix < n; ix++)
            {
                var a = (iz * (n + 1)) + ix;
                var b = a + 1;
                var c = a + n + 1;
                var d = c + 1;
                AddTriangle(mesh, a, c, b, Vector3.UnitY);
                AddTriangle(mesh, b, c, d, Vector3.UnitY);
            }
        }

        mesh.Apply();
        return mesh;
    }

    /// <summary>An upright cylinder (along +Y) centred on the origin, smooth sided, with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool capped = true, string name = "cylinder")
    {
        var mesh = new Mesh(name);
        segments = Math.Max(3, segments);
        var hy = height * 0.5f;
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var u = i / (float)segments;
            AddVertex(mesh, (n * radius) + new Vector3(0, -hy, 0), n, new Vector2(u, 1f));
            AddVertex(mesh, (n * radius) + new Vector3(0, hy, 0), n, new Vector2(u, 0f));
        }

        for (var i = 0; i < segments; i++)
        {
            var b0 = i * 2;
            var mid = Vector3.Normalize(mesh.Normals[b0] + mesh.Normals[b0 + 2]);
            AddTriangle(mesh, b0, b0 + 1, b0 + 2, mid);
            AddTriangle(mesh, b0 + 2, b0 + 1, b0 + 3, mid);
        }

        if (capped)
        {
            AddCap(mesh, radius, hy, segments, Vector3.UnitY);
            AddCap(mesh, radius, -hy, segments, -Vector3.UnitY);
        }

        mesh.Apply();
        return mesh;
    }

    /// <summary>A sphere centred on the origin, smooth, with latitude and longitude texture coordinates.</summary>
    public static Mesh Sphere(float radius, int rings = 16, int segments = 24, string name = "sphere")
    {
        var mesh = new Mesh(name);
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        for (var r = 0; r <= rings; r++)
        {
            var phi = r / (float)rings * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var theta = s / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(mesh, n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }

        var row = segments + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = (r * row) + s;
                var b = a + row;
                var faceNormal = Vector3.Normalize(mesh.Normals[a] + mesh.Normals[b + 1]);
                if (r > 0)
                {
                    AddTriangle(mesh, a, b, a + 1, faceNormal);
                }

                if (r < rings - 1)
                {
                    AddTriangle(mesh, a + 1, b, b + 1, faceNormal);
                }
            }
        }

        mesh.Apply();
        return mesh;
    }

    /// <summary>
    /// A ramp inside the box of <paramref name="size"/> centred on the origin: flat bottom, full height at the
    /// back (+Z), sloping down to nothing at the front (-Z), where a car drives up it.
    /// </summary>
    public static Mesh Wedge(Vector3 size, string name = "wedge")
    {
        var mesh = new Mesh(name);
        var h = size * 0.5f;
        var fbl = new Vector3(-h.X, -h.Y, -h.Z);
        var fbr = new Vector3(h.X, -h.Y, -h.Z);
        var bbl = new Vector3(-h.X, -h.Y, h.Z);
        var bbr = new Vector3(h.X, -h.Y, h.Z);
        var btl = new Vector3(-h.X, h.Y, h.Z);
        var btr = new Vector3(h.X, h.Y, h.Z);
        AddFlatQuad(mesh, fbl, fbr, bbr, bbl, -Vector3.UnitY);
        AddFlatQuad(mesh, bbl, bbr, btr, btl, Vector3.UnitZ);
        var slope = Vector3.Normalize(Vector3.Cross(btr - fbl, fbr - fbl));
        if (slope.Y < 0)
        {
            slope = -slope;
        }

        AddFlatQuad(mesh, fbl, fbr, btr, btl, slope);
        AddFlatTriangle(mesh, fbl, bbl, btl, -Vector3.UnitX);
        AddFlatTriangle(mesh, fbr, bbr, btr, Vector3.UnitX);
        mesh.Apply();
        return mesh;
    }

    /// <summary>
    /// A mesh from a vertex list and triangle indices as given (counter-clockwise faces out). Missing normals
    /// are averaged from the faces around each vertex; missing texture coordinates are the XZ position.
    /// </summary>
    public static Mesh FromVertices(
        IReadOnlyList<Vector3> positions,
        IReadOnlyList<int> indices,
        IReadOnlyList<Vector2>? uvs = null,
        IReadOnlyList<Color>? colors = null,
        string name = "custom")
    {
        if (indices.Count % 3 != 0)
        {
            throw new ArgumentException("triangle indices come in threes", nameof(indices));
        }

        var mesh = new Mesh(name);
        for (var i = 0; i < indices.Count; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"index {indices[i]} names no vertex (there are {positions.Count})");
            }
        }

        for (var i = 0; i < positions.Count; i++)
        {
            mesh.Positions.Add(positions[i]);
            mesh.Uvs.Add(uvs is not null && i < uvs.Count ? uvs[i] : new Vector2(positions[i].X, positions[i].Z));
            if (colors is not null)
            {
                mesh.Colors.Add(i < colors.Count ? colors[i] : Color.White);
            }
        }

        for (var i = 0; i < indices.Count; i++)
        {
            mesh.Indices.Add(indices[i]);
        }

        RecalculateNormals(mesh);
        return mesh;
    }

    /// <summary>Sets each vertex normal to the average of the faces that use it (smooth shading).</summary>
    public static void RecalculateNormals(Mesh mesh)
    {
        var normals = new Vector3[mesh.Positions.Count];
        for (var i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // Unnormalised: larger faces weigh more, which keeps thin slivers from bending the normal.
            var n = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        mesh.Normals.Clear();
        foreach (var n in normals)
        {
            mesh.Normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        }

        mesh.Apply();
    }

    /// <summary>
    /// Adds a copy of <paramref name="source"/>, moved by <paramref name="transform"/> (row vectors, as
    /// <c>Transform.LocalToWorld</c>) and tinted, to <paramref name="target"/>. A mirroring transform keeps
    /// the faces pointing out.
    /// </summary>
    public static void Append(Mesh target, Mesh source, Matrix4x4 transform, Color? tint = null)
    {
        var baseIndex = target.Positions.Count;
        var useColors = tint is not null || source.Colors.Count > 0 || target.Colors.Count > 0;
        if (useColors)
        {
            while (target.Colors.Count < baseIndex)
            {
                target.Colors.Add(Color.White);
            }
        }

        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var t = tint ?? Color.White;
        for (var i = 0; i < source.Positions.Count; i++)
        {
            target.Positions.Add(Vector3.Transform(source.Positions[i], transform));
            var n = i < source.Normals.Count ? Vector3.TransformNormal(source.Normals[i], normalMatrix) : Vector3.UnitY;
            target.Normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            target.Uvs.Add(i < source.Uvs.Count ? source.Uvs[i] : Vector2.Zero);
            if (useColors)
            {
                var c = i < source.Colors.Count ? source.Colors[i] : Color.White;
                target.Colors.Add(new Color(c.R * t.R, c.G * t.G, c.B * t.B, c.A * t.A));
            }
        }

        var flip = transform.GetDeterminant() < 0f;
        for (var i = 0; i + 2 < source.Indices.Count; i += 3)
        {
            target.Indices.Add(baseIndex + source.Indices[i]);
            target.Indices.Add(baseIndex + source.Indices[flip ? i + 2 : i + 1]);
            target.Indices.Add(baseIndex + source.Indices[flip ? i + 1 : i + 2]);
        }

        target.Apply();
    }

    /// <summary>
    /// Adds one flat-shaded quad to <paramref name="mesh"/> without applying it, so many shapes can be written
    /// into one mesh: corners counter-clockwise seen from the side it faces, one normal from that winding,
    /// texture coordinates (0, v), (u, v), (u, 0), (0, 0) for <paramref name="uvSize"/> = (u, v), and the vertex
    /// colour when one is given. A quad collapsed to a line or a point adds nothing.
    /// </summary>
    public static void AppendQuad(Mesh mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvSize, Color? color = null)
    {
        var n = Vector3.Cross(b - a, d - a);
        if (n.LengthSquared() < 1e-12f)
        {
            n = Vector3.Cross(c - b, a - b);
            if (n.LengthSquared() < 1e-12f)
            {
                return;
            }
        }

        n = Vector3.Normalize(n);
        var start = mesh.Positions.Count;
        AddVertex(mesh, a, n, new Vector2(0f, uvSize.Y), color);
        AddVertex(mesh, b, n, uvSize, color);
        AddVertex(mesh, c, n, new Vector2(uvSize.X, 0f), color);
        AddVertex(mesh, d, n, Vector2.Zero, color);
        AddIndices(mesh, start, start + 1, start + 2);
        AddIndices(mesh, start, start + 2, start + 3);
    }

    /// <summary>
    /// Adds one flat-shaded triangle, counter-clockwise seen from the side it faces, to <paramref name="mesh"/>
    /// without applying it; texture coordinates (0, 0), (1, 0), (0, 1). A degenerate triangle adds nothing.
    /// </summary>
    public static void AppendTriangle(Mesh mesh, Vector3 a, Vector3 b, Vector3 c, Color? color = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f)
        {
            return;
        }

        n = Vector3.Normalize(n);
        var start = mesh.Positions.Count;
        AddVertex(mesh, a, n, Vector2.Zero, color);
        AddVertex(mesh, b, n, new Vector2(1f, 0f), color);
        AddVertex(mesh, c, n, new Vector2(0f, 1f), color);
        AddIndices(mesh, start, start + 1, start + 2);
    }

    /// <summary>Paints every vertex one colour (multiplied with the material colour when drawn).</summary>
    public static Mesh Tint(Mesh mesh, Color color)
    {
        mesh.Colors.Clear();
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            mesh.Colors.Add(color);
        }

        mesh.Apply();
        return mesh;
    }

    private static void AddVertex(Mesh mesh, Vector3 p, Vector3 n, Vector2 uv)
    {
        mesh.Positions.Add(p);
        mesh.Normals.Add(n);
        mesh.Uvs.Add(uv);
    }

    /// <summary>A vertex that keeps the colour list in step with the positions once any vertex has a colour.</summary>
    private static void AddVertex(Mesh mesh, Vector3 p, Vector3 n, Vector2 uv, Color? color)
    {
        if (color is { } c)
        {
            while (mesh.Colors.Count < mesh.Positions.Count)
            {
                mesh.Colors.Add(Color.White);
            }

            mesh.Colors.Add(c);
        }
        else if (mesh.Colors.Count > 0)
        {
            mesh.Colors.Add(Color.White);
        }

        AddVertex(mesh, p, n, uv);
    }

    private static void AddIndices(Mesh mesh, int a, int b, int c)
    {
        mesh.Indices.Add(a);
        mesh.Indices.Add(b);
        mesh.Indices.Add(c);
    }

    /// <summary>Adds a triangle, turning it so its front faces along <paramref name="outward"/>.</summary>
    private static void AddTriangle(Mesh mesh, int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
        mesh.Indices.Add(a);
        if (Vector3.Dot(n, outward) >= 0f)
        {
            mesh.Indices.Add(b);
            mesh.Indices.Add(c);
        }
        else
        {
            mesh.Indices.Add(c);
            mesh.Indices.Add(b);
        }
    }

    private static void AddFace(Mesh mesh, Vector3 center, Vector3 u, Vector3 v, float halfU, float halfV, float uvTile)
    {
        var uvSize = uvTile > 0f ? new Vector2(2f * halfU / uvTile, 2f * halfV / uvTile) : Vector2.One;
        var du = u * halfU;
        var dv = v * halfV;
        // u × v points out of every face, so these corners run counter-clockwise seen from outside,
        // and texture row 0, the top of the image, comes at the top of the face.
        AppendQuad(mesh, center - du - dv, center + du - dv, center + du + dv, center - du + dv, uvSize);
    }

    private static void AddCap(Mesh mesh, float radius, float y, int segments, Vector3 n)
    {
        var center = mesh.Positions.Count;
        AddVertex(mesh, new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var a = i / (float)segments * MathF.Tau;
            var c = MathF.Cos(a);
            var s = MathF.Sin(a);
            AddVertex(mesh, new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + (c * 0.5f), 0.5f + (s * 0.5f)));
        }

        for (var i = 0; i < segments; i++)
        {
            AddTriangle(mesh, center, center + 1 + i, center + 2 + i, n);
        }
    }

    private static void AddFlatQuad(Mesh mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        var start = mesh.Positions.Count;
        AddVertex(mesh, a, n, new Vector2(0, 1));
        AddVertex(mesh, b, n, new Vector2(1, 1));
        AddVertex(mesh, c, n, new Vector2(1, 0));
        AddVertex(mesh, d, n, new Vector2(0, 0));
        AddTriangle(mesh, start, start + 1, start + 2, n);
        AddTriangle(mesh, start, start + 2, start + 3, n);
    }

    private static void AddFlatTriangle(Mesh mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        var start = mesh.Positions.Count;
        AddVertex(mesh, a, n, new Vector2(0, 1));
        AddVertex(mesh, b, n, new Vector2(1, 1));
        AddVertex(mesh, c, n, new Vector2(1, 0));
        AddTriangle(mesh, start, start + 1, start + 2, n);
    }
}
