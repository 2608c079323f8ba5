/*
 * Tests piece sharing from both ends: a key taken from a mesh's contents finds equal pieces, and a
 * count of holders decides when the shared mesh is unloaded.
 */
using System.Numerics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Rendering;

namespace Zephyrunner.Tests.Rendering;

/// <summary>A city built again beside the one on screen shares the merged pieces that draw the same.</summary>
public class SharedPiecesTests
{
    [Fact]
    public void Pieces_that_draw_the_same_have_one_key_and_any_change_gives_another()
    {
        var key = PieceKey.Of(Box());
        // Each Box() call builds a new mesh, so equal keys must come from contents, not identity.
        Assert.Equal(key, PieceKey.Of(Box()));

        var moved = Box();
        moved.Positions[3] += new Vector3(0f, 0.001f, 0f);
        var tinted = Box();
        tinted.Colors[0] = new Color(1f, 0f, 0f);
        var turned = Box();
        (turned.Indices[0], turned.Indices[1]) = (turned.Indices[1], turned.Indices[0]);
        // Three remain only if each edit's key differs from the original's and from the other two.
        Assert.Equal(3, new[] { PieceKey.Of(moved), PieceKey.Of(tinted), PieceKey.Of(turned) }.Where(k => k != key).Distinct().Count());
    }

    [Fact]
    public void A_shared_mesh_goes_only_when_its_last_batch_lets_it_go()
    {
        var mesh = new GpuMesh();
        // Share returns the same object with a second holder, so it takes two Unload calls to
        // release it.
        Assert.Same(mesh, mesh.Share());
        mesh.Unload();
        Assert.False(mesh.IsUnloaded);
        mesh.Unload();
        Assert.True(mesh.IsUnloaded);
    }

    private static Mesh Box() => MeshBuilder.Tint(MeshBuilder.Box(new Vector3(2f, 3f, 4f), 1f), new Color(0.5f, 0.6f, 0.7f));
}
