using System.Numerics;
using Zephyrunner.Engine.Rendering;
using EngineMaterial = Zephyrunner.Engine.Rendering.Material;

namespace Zephyrunner.Rendering;

/// <summary>The view's draw queues: opaque pieces nearest first by bands and material, see-through ones furthest first.</summary>
internal sealed partial class SceneRenderer
{
    // Room for what a climb over the city shows (about a hundred see-through draws), so the view from the
    // air does not grow the lists in play.
    private float[] _transparentKeys = new float[256];
    private TransparentItem[] _transparentItems = new TransparentItem[256];
    private int _transparentCount;
    private float[] _opaqueKeys = new float[256];
    // Room up front for a scene's materials, so the first sight of one in play does not grow the table.
    private readonly Dictionary<EngineMaterial, int> _materialOrder = new(256, ReferenceEqualityComparer.Instance);
    private TransparentItem[] _opaqueItems = new TransparentItem[256];
    private int _opaqueCount;

    /// <summary>
    /// Grows the draw queues to hold every piece and renderer at once, in the frame the scene gained them:
    /// otherwise the first view that queues more than any before would grow them in the middle of play.
    /// </summary>
    private void MakeQueueRoom(RenderScene scene)
    {
        var room = scene.Dynamic.Count;
        for (var c = 0; c < _statics.Cells.Count; c++)
        {
            room += _statics.Cells[c].Batches.Count;
        }

        // With room to spare, so renderers that join in play (a car's wings unfolding) do not grow them again.
        var size = room + (room / 2);
        if (room > _opaqueItems.Length)
        {
            Array.Resize(ref _opaqueItems, size);
            Array.Resize(ref _opaqueKeys, size);
        }

        if (room > _transparentItems.Length)
        {
            Array.Resize(ref _transparentItems, size);
            Array.Resize(ref _transparentKeys, size);
        }
    }

    private void QueueOpaque(TransparentItem item, float distanceSquared)
    {
        if (_opaqueCount == _opaqueItems.Length)
        {
            Array.Resize(ref _opaqueItems, _opaqueCount * 2);
            Array.Resize(ref _opaqueKeys, _opaqueCount * 2);
        }

        // Nearest first by bands that double in depth (to 20, 60, 140, 300 m...), and within a band a
        // material's pieces together: switching materials between almost every two draws, as strictly nearest
        // first did, cost more than the depth test saved; wider near bands let close crowds overdraw.
        var distance = MathF.Sqrt(distanceSquared);
        var band = MathF.Floor(MathF.Log2(1f + (distance / 20f)));
        if (!_materialOrder.TryGetValue(item.Material, out var order))
        {
            // A scene swap forgets the old scene's materials; scenes loaded at once are caught by the bound.
            if (_materialOrder.Count >= 1000)
            {
                _materialOrder.Clear();
            }

            order = _materialOrder.Count;
            _materialOrder[item.Material] = order;
        }

        _opaqueKeys[_opaqueCount] = (band * 4_000_000f) + (order * 2_000f) + MathF.Min(distance, 1_999f);
        _opaqueItems[_opaqueCount] = item;
        _opaqueCount++;
    }

    private static float DistanceToBox(Vector3 p, Vector3 min, Vector3 max) => Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));

    private void QueueTransparent(TransparentItem item, Vector3 eye)
    {
        var center = (item.Min + item.Max) * 0.5f;
        if (_transparentCount == _transparentItems.Length)
        {
            Array.Resize(ref _transparentItems, _transparentCount * 2);
            Array.Resize(ref _transparentKeys, _transparentCount * 2);
        }

        _transparentKeys[_transparentCount] = Vector3.DistanceSquared(center, eye);
        _transparentItems[_transparentCount] = item;
        _transparentCount++;
    }

    private readonly record struct TransparentItem(GpuMesh Mesh, EngineMaterial Material, Matrix4x4 Model, Vector3 Min, Vector3 Max, int Triangles);
}
