using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Rendering;

namespace Zephyrunner.Tests.Rendering;

/// <summary>A load dropped while its district meshes are being cut on the preparation's own thread.</summary>
public class ScenePreparationTests
{
    private const int Districts = 16;

    [Fact]
    public async Task A_dropped_preparation_stops_its_cutter_even_while_it_waits_for_room_and_leaves_uncut_meshes_whole()
    {
        var world = new World();
        var meshes = new List<Mesh>();
        for (var d = 0; d < Districts; d++)
        {
            meshes.Add(District(world, d));
        }

        // Nothing is uploaded here (no slice runs), so the cutter packs its allowance ahead and then waits.
        // One cutter, so the meshes are cut in order.
        var preparation = new ScenePreparation(cutters: 1);
        preparation.Begin(world.Roots);
        Assert.True(SpinWait.SpinUntil(() => preparation.CutterWaiting, TimeSpan.FromSeconds(20)), "the cutter never filled its allowance");
        Assert.True(meshes[0].CpuCopyReleased);

        var discard = Task.Run(preparation.Discard);
        var first = await Task.WhenAny(discard, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == discard, "dropping the load hung on its waiting cutter");

        // Meshes the cutter never finished keep their vertices, so the first frame can still cut them.
        var last = meshes[^1];
        Assert.False(last.CpuCopyReleased);
        Assert.True(last.VertexCount > 0);
    }

    /// <summary>A district mesh of a tenth of the allowance: a grid of boxes, drawn by one static renderer of its own.</summary>
    private static Mesh District(World world, int index)
    {
        var mesh = new Mesh($"district-{index}") { KeepCpuCopy = false };
        var box = MeshBuilder.Box(new Vector3(2f, 6f, 2f));
        var boxes = ScenePreparation.PackedAheadVertices / 10 / box.VertexCount;
        var side = (int)Math.Ceiling(Math.Sqrt(boxes));
        for (var i = 0; i < boxes; i++)
        {
            MeshBuilder.Append(mesh, box, Matrix4x4.CreateTranslation((index * side * 4f) + (i % side * 4f), 3f, i / side * 4f));
        }

        var r = world.CreateObject($"District{index}").AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material();
        r.IsStatic = true;
        return mesh;
    }
}
