using System.Numerics;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Rendering;
using EngineMesh = Zephyrunner.Engine.Rendering.Mesh;

namespace Zephyrunner.Rendering;

/// <summary>
/// One merged mesh of a grid cell: a piece of the static renderers of the cell that share a material, its
/// triangles ordered from the largest shape to the smallest (see <see cref="BatchPiece"/>); or a piece of one
/// renderer's own mesh when that mesh keeps no CPU copy (<see cref="Owner"/>).
/// </summary>
internal sealed class StaticBatch(Material material, GpuMesh mesh, Vector3 min, Vector3 max, int[] trianglesAtLeast, MeshRenderer? owner = null)
{
    public Material Material { get; } = material;

    /// <summary>The renderer whose mesh alone this piece was cut from, or null for a piece of the cell's merge.</summary>
    public MeshRenderer? Owner { get; } = owner;

    public GpuMesh Mesh { get; } = mesh;

    public Vector3 Min { get; } = min;

    public Vector3 Max { get; } = max;

    /// <summary>Leading triangles per <see cref="BatchPiece.FeatureSizes"/> level.</summary>
    public int[] TrianglesAtLeast { get; } = trianglesAtLeast;
}

/// <summary>A square of the ground plan holding the static renderers whose centre lies in it.</summary>
internal sealed class StaticCell
{
    public List<MeshRenderer> Members { get; } = [];

    /// <summary>World boxes of the members, in member order (for lens flare occlusion).</summary>
    public List<(Vector3 Min, Vector3 Max)> MemberBounds { get; } = [];

    public List<StaticBatch> Batches { get; } = [];

    public bool Dirty { get; set; } = true;

    public Vector3 Min { get; set; } = new(float.MaxValue);

    public Vector3 Max { get; set; } = new(float.MinValue);
}

/// <summary>
/// Merges static renderers into one mesh per material per grid cell, in the first frame that draws them
/// and again after a member comes or goes, so a city of thousands of boxes is drawn in a few dozen calls and
/// whole cells out of view are skipped with one box test. A renderer whose mesh keeps no CPU copy (the
/// city's district meshes, each already a merge of hundreds of shapes) is cut into pieces of its own once,
/// and its mesh's vertex lists are let go: no later merge of its cell needs them.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Metres a cell spans; big enough for few draw calls, small enough to cull what is behind.</summary>
    public const float CellSize = 160f;

    private readonly Dictionary<(int X, int Z), StaticCell> _byKey = [];

    // Own pieces of renderers switched off but not destroyed: their meshes cannot be cut again if they return.
    private readonly Dictionary<MeshRenderer, List<StaticBatch>> _parked = [];
    private readonly List<MeshRenderer> _gone = [];

    public List<StaticCell> Cells { get; } = [];

    /// <summary>Takes the renderers enabled and disabled since the last call.</summary>
    public void Absorb(RenderScene scene)
    {
        for (var i = 0; i < scene.RemovedStatic.Count; i++)
        {
            var r = scene.RemovedStatic[i];
            if (r.BatchSlot is StaticCell cell)
            {
                var at = cell.Members.IndexOf(r);
                if (at >= 0)
                {
                    cell.Members.RemoveAt(at);
                    cell.MemberBounds.RemoveAt(at);
                }

                if (!TakeOwnPieces(cell, r))
                {
                    cell.Dirty = true;
                }

                RecomputeBounds(cell);
                r.BatchSlot = null;
            }
        }

        UnloadParkedOfDestroyed();

        scene.RemovedStatic.Clear();
        for (var i = 0; i < scene.AddedStatic.Count; i++)
        {
            var r = scene.AddedStatic[i];
            if (r.Mesh is null || r.Material is null)
            {
                continue;
            }

            var bounds = r.Mesh.WorldBounds(r.Transform.LocalToWorld);
            var center = (bounds.Min + bounds.Max) * 0.5f;
            var key = ((int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
            if (!_byKey.TryGetValue(key, out var cell))
            {
                cell = new StaticCell();
                _byKey[key] = cell;
                Cells.Add(cell);
            }

            cell.Members.Add(r);
            cell.MemberBounds.Add(bounds);
            cell.Min = Vector3.Min(cell.Min, bounds.Min);
            cell.Max = Vector3.Max(cell.Max, bounds.Max);
            if (HasOwnPieces(r))
            {
                AddOwnPieces(cell, r);
            }
            else
            {
                cell.Dirty = true;
            }

            r.BatchSlot = cell;
        }

        scene.AddedStatic.Clear();
    }

    /// <summary>Unloads every piece on the GPU (the renderer closes).</summary>
    public void Unload()
    {
        foreach (var cell in Cells)
        {
            foreach (var b in cell.Batches)
            {
                b.Mesh.Unload();
            }
        }

        foreach (var pieces in _parked.Values)
        {
            foreach (var b in pieces)
            {
                b.Mesh.Unload();
            }
        }
    }

    private static bool HasOwnPieces(MeshRenderer r) => r.Mesh is { KeepCpuCopy: false };

    private void AddOwnPieces(StaticCell cell, MeshRenderer r)
    {
        if (_parked.Remove(r, out var parked))
        {
            cell.Batches.AddRange(parked);
            return;
        }

        var mesh = r.Mesh!;
        if (mesh.CpuCopyReleased)
        {
            Log.Warning($"Static mesh '{mesh.Name}' was let go after its first renderer; another renderer cannot draw it");
            return;
        }

        var local = r.Transform.LocalToWorld;
        var world = mesh;
        if (!local.IsIdentity)
        {
            world = new EngineMesh(mesh.Name);
            MeshBuilder.Append(world, mesh, local);
        }

        foreach (var piece in BatchPieces.Split(world))
        {
            cell.Batches.Add(new StaticBatch(r.Material!, GpuResources.Mesh(piece.Mesh), piece.Min, piece.Max, piece.TrianglesAtLeast, r));
            piece.Mesh.GpuHandle = null;
        }

        mesh.ReleaseCpuCopy();
    }

    /// <summary>Moves a leaving renderer's own pieces out of its cell; false when it had none (it was merged).</summary>
    private bool TakeOwnPieces(StaticCell cell, MeshRenderer r)
    {
        List<StaticBatch>? pieces = null;
        for (var i = cell.Batches.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(cell.Batches[i].Owner, r))
            {
                (pieces ??= []).Add(cell.Batches[i]);
                cell.Batches.RemoveAt(i);
            }
        }

        if (pieces is null)
        {
            return HasOwnPieces(r);
        }

        if (r.IsDestroyed || r.IsDestroying)
        {
            foreach (var b in pieces)
            {
                b.Mesh.Unload();
            }
        }
        else
        {
            _parked[r] = pieces;
        }

        return true;
    }

    private void UnloadParkedOfDestroyed()
    {
        if (_parked.Count == 0)
        {
            return;
        }

        foreach (var r in _parked.Keys)
        {
            if (r.IsDestroyed)
            {
                _gone.Add(r);
            }
        }

        foreach (var r in _gone)
        {
            foreach (var b in _parked[r])
            {
                b.Mesh.Unload();
            }

            _parked.Remove(r);
        }

        _gone.Clear();
    }

    /// <summary>Builds the merged meshes of every cell whose members changed.</summary>
    public void RebuildChanged()
    {
        for (var i = 0; i < Cells.Count; i++)
        {
            if (Cells[i].Dirty)
            {
                Rebuild(Cells[i]);
            }
        }
    }

    /// <summary>Builds the merged meshes of a cell that changed since it was last built.</summary>
    private static void Rebuild(StaticCell cell)
    {
        for (var i = cell.Batches.Count - 1; i >= 0; i--)
        {
            if (cell.Batches[i].Owner is null)
            {
                cell.Batches[i].Mesh.Unload();
                cell.Batches.RemoveAt(i);
            }
        }

        var merged = new Dictionary<Material, (EngineMesh Mesh, Vector3 Min, Vector3 Max)>();
        for (var i = 0; i < cell.Members.Count; i++)
        {
            var r = cell.Members[i];
            if (r.Mesh is null || r.Material is null || HasOwnPieces(r))
            {
                continue;
            }

            var bounds = cell.MemberBounds[i];
            if (!merged.TryGetValue(r.Material, out var entry))
            {
                entry = (new EngineMesh($"static-{r.Material.Name}"), bounds.Min, bounds.Max);
            }

            MeshBuilder.Append(entry.Mesh, r.Mesh, r.Transform.LocalToWorld);
            merged[r.Material] = (entry.Mesh, Vector3.Min(entry.Min, bounds.Min), Vector3.Max(entry.Max, bounds.Max));
        }

        foreach (var (material, entry) in merged)
        {
            foreach (var piece in BatchPieces.Split(entry.Mesh))
            {
                cell.Batches.Add(new StaticBatch(material, GpuResources.Mesh(piece.Mesh), piece.Min, piece.Max, piece.TrianglesAtLeast));
                // The merged vertices now live on the GPU only.
                piece.Mesh.GpuHandle = null;
            }
        }

        cell.Dirty = false;
    }

    /// <summary>Whether a segment from <paramref name="from"/> to <paramref name="to"/> passes through a static renderer's box.</summary>
    public bool Blocks(Vector3 from, Vector3 to, float ignoreNearTarget)
    {
        var dir = to - from;
        var length = dir.Length();
        if (length < 1e-4f)
        {
            return false;
        }

        dir /= length;
        var limit = length - ignoreNearTarget;
        for (var c = 0; c < Cells.Count; c++)
        {
            var cell = Cells[c];
            if (!RayHitsBox(from, dir, cell.Min, cell.Max, limit))
            {
                continue;
            }

            for (var i = 0; i < cell.MemberBounds.Count; i++)
            {
                var (min, max) = cell.MemberBounds[i];
                if (RayHitsBox(from, dir, min, max, limit))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Slab test: does the ray hit the box before <paramref name="maxDistance"/>?</summary>
    public static bool RayHitsBox(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, float maxDistance)
    {
        var tMin = 0f;
        var tMax = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            var d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }

    private static void RecomputeBounds(StaticCell cell)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (bMin, bMax) in cell.MemberBounds)
        {
            min = Vector3.Min(min, bMin);
            max = Vector3.Max(max, bMax);
        }

        cell.Min = min;
        cell.Max = max;
    }
}
