/*
 * Checks the geometry that MeshBuilder produces and the bounds that Mesh keeps for it. Triangles
 * are tested through their winding: the cross product of two edges, taken in index order, must
 * point out of the solid and agree with the vertex normals. Other tests build small faces or boxes
 * whose corners, texture coordinates, colours and bounds can be worked out by hand. The last ones
 * follow a mesh through edits, Apply and the release of its lists, where the stored bounds and the
 * vertex lists can differ.
 */
using System.Numerics;
using Zephyrunner.Engine.Rendering;

// Not "Tests.Rendering": other tests name the engine's "Rendering.Color" from inside "Zephyrunner.Engine.Tests".
namespace Zephyrunner.Engine.Tests.Graphics;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => ["box", "plane", "cylinder", "sphere", "wedge"];

    /// <summary>
    /// Shapes are chosen by name so that theory rows stay readable in test output. A new shape must
    /// be added here and in Shapes; unless it is flat, it also has to be convex for the outward
    /// check to hold.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2f, 4f, 6f)),
        "plane" => MeshBuilder.Plane(10f, 6f, subdivisions: 3),
        "cylinder" => MeshBuilder.Cylinder(1.5f, 3f, 16),
        "sphere" => MeshBuilder.Sphere(2f, 8, 12),
        "wedge" => MeshBuilder.Wedge(new Vector3(2f, 1f, 4f)),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_away_from_the_centre_and_agrees_with_its_vertex_normals(string shape)
    {
        var mesh = Make(shape);
        Assert.Equal(mesh.Positions.Count, mesh.Normals.Count);
        Assert.Equal(mesh.Positions.Count, mesh.Uvs.Count);
        Assert.True(mesh.Indices.Count > 0 && mesh.Indices.Count % 3 == 0);
        // Any point inside a convex solid will do; the mean of its vertices is one.
        var centre = Vector3.Zero;
        foreach (var p in mesh.Positions)
        {
            centre += p / mesh.Positions.Count;
        }

        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has a zero cross product and therefore no facing, so it is
            // reported here before the direction checks.
            Assert.True(face.LengthSquared() > 0f, $"{shape}: triangle {i / 3} is degenerate");
            // The centre of a flat plane lies in the plane itself, so it gives no outward
            // direction; straight up is used instead.
            var outward = shape == "plane" ? Vector3.UnitY : ((a + b + c) / 3f) - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape}: triangle {i / 3} faces inwards");
            for (var k = 0; k < 3; k++)
            {
                var n = mesh.Normals[mesh.Indices[i + k]];
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                // Only the sign is checked, not equality, so a smoothed normal may lean away from
                // its flat face as long as it stays on the same side.
                Assert.True(Vector3.Dot(n, face) > 0f, $"{shape}: a vertex normal of triangle {i / 3} points against it");
            }
        }
    }

    [Fact]
    public void A_tiled_box_repeats_its_texture_once_per_tile_of_metres()
    {
        var mesh = MeshBuilder.Box(new Vector3(24f, 36f, 12f), uvTile: 12f);
        // The widest side gives 24 / 12 = 2 repeats across, and the height gives 36 / 12 = 3
        // repeats up.
        var maxU = mesh.Uvs.Max(uv => uv.X);
        var maxV = mesh.Uvs.Max(uv => uv.Y);
        Assert.Equal(2f, maxU, 3);
        Assert.Equal(3f, maxV, 3);
    }

    [Fact]
    public void A_box_side_shows_the_top_of_its_texture_at_its_top()
    {
        var mesh = MeshBuilder.Box(new Vector3(2f, 4f, 6f));
        for (var i = 0; i < mesh.Positions.Count; i++)
        {
            // A small Y in the normal picks out the four upright sides; the top and bottom are
            // skipped because all their vertices share one height. V runs downwards, 0 at the
            // upper edge and 1 at the lower.
            if (MathF.Abs(mesh.Normals[i].Y) < 0.5f)
            {
                Assert.Equal(mesh.Positions[i].Y > 0f ? 0f : 1f, mesh.Uvs[i].Y);
            }
        }
    }

    [Fact]
    public void Appended_faces_take_their_normal_from_their_winding_and_keep_colours_in_step()
    {
        var mesh = new Mesh("faces");
        // The first edges give (2, 0, 0) x (2, 3, 0) = (0, 0, 6), so the quad faces +Z. The
        // triangle's edges give (0, 0, -1) x (0, 1, 0) = (1, 0, 0), so it faces +X.
        MeshBuilder.AppendQuad(mesh, new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 3, 0), new Vector3(0, 3, 0), new Vector2(2f, 3f));
        MeshBuilder.AppendTriangle(mesh, new Vector3(0, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), new Color(1f, 0f, 0f));

        Assert.Equal(7, mesh.Positions.Count);
        // The quad's two triangles share corners 0 and 2. The appended triangle starts at 4, the
        // number of vertices already present.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6], mesh.Indices);
        Assert.All(mesh.Normals.Take(4), n => Assert.Equal(Vector3.UnitZ, n));
        Assert.All(mesh.Normals.Skip(4), n => Assert.Equal(Vector3.UnitX, n));
        // The last argument is the texture size of the quad: V is 3 at the first two corners and 0
        // at the last two, so the texture's top is at the quad's upper edge.
        Assert.Equal([new Vector2(0f, 3f), new Vector2(2f, 3f), new Vector2(2f, 0f), Vector2.Zero], mesh.Uvs.Take(4));
        // The uncoloured quad before the first coloured face reads as white.
        Assert.Equal([Color.White, Color.White, Color.White, Color.White, new Color(1f, 0f, 0f), new Color(1f, 0f, 0f), new Color(1f, 0f, 0f)], mesh.Colors);
    }

    [Theory]
    [InlineData("quad collapsed to a line")]
    [InlineData("triangle collapsed to a point")]
    public void A_collapsed_face_adds_nothing(string face)
    {
        var mesh = new Mesh("collapsed");
        if (face.StartsWith("quad", StringComparison.Ordinal))
        {
            // The last two corners repeat the first two, so the area is zero and no normal can be
            // taken. The vertices must be left out too, not only the indices.
            MeshBuilder.AppendQuad(mesh, Vector3.Zero, Vector3.UnitX, Vector3.UnitX, Vector3.Zero, Vector2.One, Color.White);
        }
        else
        {
            MeshBuilder.AppendTriangle(mesh, Vector3.One, Vector3.One, Vector3.One, Color.White);
        }

        Assert.Empty(mesh.Positions);
        Assert.Empty(mesh.Indices);
    }

    [Fact]
    public void Append_moves_the_copy_tints_it_and_keeps_faces_out_under_a_mirror()
    {
        var target = MeshBuilder.Box(Vector3.One);
        var source = MeshBuilder.Box(Vector3.One);
        // The scale applies first, then the move. Mirroring one axis reverses the winding, so
        // Append has to turn each triangle round or the copy would face inwards.
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        MeshBuilder.Append(target, source, mirror, new Color(1f, 0f, 0f));

        Assert.Equal(48, target.Positions.Count);
        Assert.Equal(48, target.Colors.Count);
        // The target had no colours before, so its 24 vertices are filled with white to keep the
        // colour list as long as the positions.
        Assert.Equal(Color.White, target.Colors[0]);
        Assert.Equal(new Color(1f, 0f, 0f), target.Colors[47]);
        var (min, max) = target.Bounds;
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), max);
        var copyCentre = new Vector3(10f, 0f, 0f);
        // The first 36 indices are the target's own 12 triangles; the copy starts after them. Its
        // normals are checked as well as its winding, because each has to be mirrored separately.
        for (var i = 36; i < target.Indices.Count; i += 3)
        {
            var a = target.Positions[target.Indices[i]];
            var b = target.Positions[target.Indices[i + 1]];
            var c = target.Positions[target.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), ((a + b + c) / 3f) - copyCentre) > 0f);
            Assert.True(Vector3.Dot(target.Normals[target.Indices[i]], ((a + b + c) / 3f) - copyCentre) > 0f);
        }
    }

    [Fact]
    public void FromVertices_averages_normals_and_rejects_an_index_past_the_vertices()
    {
        var quad = MeshBuilder.FromVertices(
            [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, -1), new Vector3(0, 0, -1)],
            [0, 1, 2, 0, 2, 3]);
        // Both triangles wind to face up, so their average is exactly +Y at each corner.
        Assert.All(quad.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.FromVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 3]));
        // Two indices do not make a whole triangle. Assert.Throws wants the exact type, so this
        // must be a plain ArgumentException and not the out-of-range one above.
        Assert.Throws<ArgumentException>(() => MeshBuilder.FromVertices([Vector3.Zero, Vector3.UnitX], [0, 1]));
    }

    [Fact]
    public void World_bounds_follow_rotation_and_scale_and_refresh_after_Apply()
    {
        var mesh = MeshBuilder.Box(new Vector3(2f, 2f, 10f));
        // A quarter turn about Y lays the 10-long side along X, giving -5 to 5, and leaves the
        // 2-wide side along Z, giving -1 to 1. The move lifts the height range to 4 to 6.
        var turned = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 5f, 0f);
        var (min, max) = mesh.WorldBounds(turned);
        Assert.Equal(-5f, min.X, 3);
        Assert.Equal(5f, max.X, 3);
        Assert.Equal(4f, min.Y, 3);
        Assert.Equal(-1f, min.Z, 3);

        mesh.Positions[0] = new Vector3(0f, 0f, 50f);
        // Positions are edited in the list directly, so Apply is needed for the bounds to take in
        // the moved vertex.
        mesh.Apply();
        Assert.Equal(50f, mesh.Bounds.Max.Z);
    }

    [Fact]
    public void A_mesh_that_let_its_lists_go_keeps_its_box_until_it_is_filled_again()
    {
        var mesh = MeshBuilder.Box(new Vector3(2f, 4f, 6f));
        var box = mesh.Bounds;
        // The vertices go but the box stays, so both local and world bounds can still be asked
        // for.
        mesh.ReleaseCpuCopy();
        Assert.True(mesh.CpuCopyReleased);
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(box, mesh.Bounds);
        Assert.Equal(-3f, mesh.WorldBounds(Matrix4x4.Identity).Min.Z);

        // Appending to a released mesh starts afresh. The minimum X is 9.5 and not the old -1, so
        // the kept box is replaced and not merged with the new one.
        MeshBuilder.Append(mesh, MeshBuilder.Box(Vector3.One), Matrix4x4.CreateTranslation(10f, 0f, 0f));
        Assert.False(mesh.CpuCopyReleased);
        Assert.Equal(new Vector3(9.5f, -0.5f, -0.5f), mesh.Bounds.Min);
    }
}
