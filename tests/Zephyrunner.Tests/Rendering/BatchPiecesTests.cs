/*
 * Builds merged meshes out of boxes of known size and checks how BatchPieces measures, orders and
 * splits their triangles. Merged appends the boxes in argument order, twelve triangles each, so a
 * test can tell which triangles belong to which box.
 */
using System.Numerics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Rendering;

namespace Zephyrunner.Tests.Rendering;

/// <summary>How a merged static mesh is cut into pieces a view can cull, and thinned from its smallest shapes.</summary>
public class BatchPiecesTests
{
    private static Mesh Merged(params (Vector3 Size, Vector3 At)[] boxes)
    {
        var mesh = new Mesh("merged");
        foreach (var (size, at) in boxes)
        {
            MeshBuilder.Append(mesh, MeshBuilder.Box(size), Matrix4x4.CreateTranslation(at));
        }

        return mesh;
    }

    [Fact]
    public void The_faces_of_one_box_count_as_one_shape_the_size_of_the_box()
    {
        var sizes = BatchPieces.FeatureSizes(Merged((new Vector3(10f, 30f, 8f), Vector3.Zero), (new Vector3(0.4f, 0.4f, 0.4f), new Vector3(20f, 0f, 0f))));
        Assert.Equal(24, sizes.Length);
        // The size is the box's longest side, 30, even for triangles on its 10 by 8 faces.
        Assert.All(sizes[..12], s => Assert.Equal(30f, s, 3));
        Assert.All(sizes[12..], s => Assert.Equal(0.4f, s, 3));
    }

    [Fact]
    public void Far_views_draw_the_large_shapes_first_and_leave_out_the_small()
    {
        // The small box is appended first, so the big one can only lead the piece if Split
        // reorders the triangles.
        var piece = Assert.Single(BatchPieces.Split(Merged((new Vector3(0.4f, 0.4f, 0.4f), new Vector3(5f, 0f, 0f)), (new Vector3(10f, 30f, 8f), Vector3.Zero))));
        Assert.Equal(24, BatchPiece.TrianglesFor(piece.TrianglesAtLeast, 0f));
        // At a limit of 1 the 0.4 box drops out and the 30 box stays; at 40 both are gone.
        Assert.Equal(12, BatchPiece.TrianglesFor(piece.TrianglesAtLeast, 1f));
        Assert.Equal(0, BatchPiece.TrianglesFor(piece.TrianglesAtLeast, 40f));

        // The leading twelve triangles are the big box's: all their corners lie on it.
        for (var i = 0; i < 36; i++)
        {
            // A box 30 high centred on the origin has its corners at y = 15 and -15; the small box
            // reaches only 0.2.
            Assert.True(MathF.Abs(piece.Mesh.Positions[piece.Mesh.Indices[i]].Y) == 15f);
        }
    }

    [Fact]
    public void A_district_wide_mesh_is_cut_into_pieces_with_their_own_bounds()
    {
        var boxes = new List<(Vector3, Vector3)>();
        for (var x = 0; x < 40; x++)
        {
            for (var z = 0; z < 40; z++)
            {
                boxes.Add((new Vector3(4f), new Vector3(x * 12f, 0f, z * 12f)));
            }
        }

        var pieces = BatchPieces.Split(Merged([.. boxes]));
        Assert.True(pieces.Count > 1);
        // 1600 boxes of 12 triangles make 19200, so the split may neither lose nor duplicate any.
        Assert.Equal(40 * 40 * 12, pieces.Sum(p => p.Mesh.Indices.Count / 3));
        Assert.All(pieces, p => Assert.True(p.Mesh.Indices.Count / 3 <= BatchPieces.MaxTriangles));
        Assert.All(pieces, p => Assert.True(p.Max.X - p.Min.X < 480f || p.Max.Z - p.Min.Z < 480f));
    }
}
