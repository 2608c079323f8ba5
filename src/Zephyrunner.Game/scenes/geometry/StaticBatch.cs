using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.scenes.geometry;

/// <summary>
/// Gathers static scenery into a few large meshes: one run of meshes per (area, material), each kept below
/// <see cref="MaxVerticesPerMesh"/> so that 16-bit index buffers still hold it. <see cref="Emit"/> turns
/// them into static <see cref="MeshRenderer"/>s under one parent. Fewer, larger meshes keep the draw calls
/// of a city of hundreds of buildings low. The renderer also merges static renderers per grid cell, but
/// handing it one renderer per building instead of these district meshes was measured worse on the city
/// benchmark: two and a half times the draw calls, a slower first frame and more memory, for no faster frame.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>Below 65 536 with room for the largest single shape appended after the check.</summary>
    public const int MaxVerticesPerMesh = 60_000;

    private readonly Dictionary<(int Area, Material Material), List<ShapeKit>> _kits = [];

    /// <summary>A kit to append into for that area and material; call again for each shape group so long runs roll over.</summary>
    public ShapeKit For(int area, Material material)
    {
        if (!_kits.TryGetValue((area, material), out var list))
        {
            list = [];
            _kits[(area, material)] = list;
        }

        if (list.Count == 0 || list[^1].Mesh.VertexCount > MaxVerticesPerMesh)
        {
            list.Add(new ShapeKit(new Mesh($"{material.Name}-{area}-{list.Count}")));
        }

        return list[^1];
    }

    /// <summary>Creates one static renderer per mesh under <paramref name="parent"/>; returns how many.</summary>
    public int Emit(SceneObject parent, string prefix)
    {
        var count = 0;
        foreach (var ((area, material), list) in _kits)
        {
            foreach (var kit in list)
            {
                // Each mesh is drawn by this one renderer and never read again: the GPU copy is enough.
                kit.Mesh.KeepCpuCopy = false;
                if (kit.AddRenderer(parent, $"{prefix}{area}_{material.Name}_{count}", material, isStatic: true) is not null)
                {
                    count++;
                }
            }
        }

        _kits.Clear();
        return count;
    }
}
