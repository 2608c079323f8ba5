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

    /// <summary>What the piece's vertices and triangles were, when a load's preparation made it (else null).</summary>
    public PieceKey? Key { get; init; }
}

/// <summary>
/// A merged piece's geometry in a few bytes: a digest of its vertices (positions, normals, texture
/// coordinates, colours) and triangles, and their counts. Two pieces with the same key draw the same.
/// </summary>
internal readonly record struct PieceKey(ulong Digest0, ulong Digest1, ulong Digest2, int Vertices, int Indices)
{
    public static PieceKey Of(EngineMesh mesh)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Positions)));
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Normals)));
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Uvs)));
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Colors)));
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Indices)));
        Span<byte> digest = stackalloc byte[32];
        hash.GetHashAndReset(digest);
        return new PieceKey(
            BitConverter.ToUInt64(digest[..8]),
            BitConverter.ToUInt64(digest[8..16]),
            BitConverter.ToUInt64(digest[16..24]),
            mesh.Positions.Count,
            mesh.Indices.Count);
    }
}

/// <summary>A static renderer of a cell as its merge reads it: its mesh, material, placement and world box.</summary>
internal readonly record struct MergeMember(EngineMesh Mesh, Material Material, Matrix4x4 LocalToWorld, Vector3 Min, Vector3 Max);

/// <summary>A square of the ground plan holding the static renderers whose centre lies in it.</summary>
internal sealed class StaticCell((int X, int Z) key)
{
    public (int X, int Z) Key { get; } = key;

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
/// and its mesh's vertex lists are let go: no later merge of its cell needs them. A scene loaded in steps
/// gets its cells made aside in a set of their own (<see cref="PlaceAside"/>, then <see cref="PlanOwnPieces"/>
/// and <see cref="MergePieces"/> off the main thread), which the drawn set takes over at the swap
/// (<see cref="Adopt"/>); cells that lose their last member are let go.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Metres a cell spans; big enough for few draw calls, small enough to cull what is behind.</summary>
    public const float CellSize = 160f;

    private readonly Dictionary<(int X, int Z), StaticCell> _byKey = [];

    // Own pieces of renderers switched off but not destroyed: their meshes cannot be cut again if they return.
    private readonly Dictionary<MeshRenderer, List<StaticBatch>> _parked = [];
    private readonly List<MeshRenderer> _gone = [];

    // Members of adopted cells that have not yet arrived as enabled; those still here after the next Absorb
    // were switched off while their scene woke, before this set ever saw them.
    private readonly HashSet<MeshRenderer> _adopted = [];

    public List<StaticCell> Cells { get; } = [];

    /// <summary>Takes the renderers enabled and disabled since the last call.</summary>
    public void Absorb(RenderScene scene)
    {
        for (var i = 0; i < scene.RemovedStatic.Count; i++)
        {
            Leave(scene.RemovedStatic[i]);
        }

        scene.RemovedStatic.Clear();
        for (var i = 0; i < scene.AddedStatic.Count; i++)
        {
            var r = scene.AddedStatic[i];
            if (_adopted.Remove(r) || r.Mesh is null || r.Material is null)
            {
                continue;
            }

            var cell = Place(r);
            if (HasOwnPieces(r))
            {
                AddOwnPieces(cell, r);
            }
            else
            {
                cell.Dirty = true;
            }
        }

        scene.AddedStatic.Clear();
        if (_adopted.Count > 0)
        {
            foreach (var r in _adopted)
            {
                Leave(r);
            }

            _adopted.Clear();
        }

        UnloadParkedOfDestroyed();
    }

    /// <summary>
    /// Places a static renderer of a scene that is being built aside; true when it has pieces of its own
    /// still to cut (<see cref="PlanOwnPieces"/>), false when it waits for its cell's merge.
    /// </summary>
    public bool PlaceAside(MeshRenderer r)
    {
        var cell = Place(r);
        if (HasOwnPieces(r))
        {
            return true;
        }

        cell.Dirty = true;
        return false;
    }

    /// <summary>
    /// Takes over the cells prepared for a scene that has just been swapped in, and leaves
    /// <paramref name="prepared"/> empty. Its renderers, enabled by the swap, arrive in the next
    /// <see cref="Absorb"/> with their places ready; one that does not was switched off meanwhile and leaves then.
    /// </summary>
    public void Adopt(StaticBatches prepared)
    {
        foreach (var cell in prepared.Cells)
        {
            // An old cell on the same square empties as the old scene's renderers leave, and is let go.
            _byKey[cell.Key] = cell;
            Cells.Add(cell);
            foreach (var r in cell.Members)
            {
                _adopted.Add(r);
            }
        }

        prepared.Cells.Clear();
        prepared._byKey.Clear();
    }

    /// <summary>Unloads every piece on the GPU and forgets every member (the renderer closes, or a prepared scene is dropped).</summary>
    public void Unload()
    {
        foreach (var cell in Cells)
        {
            foreach (var b in cell.Batches)
            {
                b.Mesh.Unload();
            }

            foreach (var r in cell.Members)
            {
                if (ReferenceEquals(r.BatchSlot, cell))
                {
                    r.BatchSlot = null;
                }
            }
        }

        foreach (var pieces in _parked.Values)
        {
            foreach (var b in pieces)
            {
                b.Mesh.Unload();
            }
        }

        Cells.Clear();
        _byKey.Clear();
        _parked.Clear();
        _adopted.Clear();
    }

    private StaticCell Place(MeshRenderer r)
    {
        var bounds = r.Mesh!.WorldBounds(r.Transform.LocalToWorld);
        var center = (bounds.Min + bounds.Max) * 0.5f;
        var key = ((int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
        if (!_byKey.TryGetValue(key, out var cell))
        {
            cell = new StaticCell(key);
            _byKey[key] = cell;
            Cells.Add(cell);
        }

        cell.Members.Add(r);
        cell.MemberBounds.Add(bounds);
        cell.Min = Vector3.Min(cell.Min, bounds.Min);
        cell.Max = Vector3.Max(cell.Max, bounds.Max);
        r.BatchSlot = cell;
        return cell;
    }

    private void Leave(MeshRenderer r)
    {
        if (r.BatchSlot is not StaticCell cell)
        {
            return;
        }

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

    /// <summary>Whether the renderer is cut into pieces of its own rather than merged with its cell.</summary>
    public static bool HasOwnPieces(MeshRenderer r) => r.Mesh is { KeepCpuCopy: false };

    private void AddOwnPieces(StaticCell cell, MeshRenderer r)
    {
        if (_parked.Remove(r, out var parked))
        {
            cell.Batches.AddRange(parked);
            return;
        }

        if (PlanOwnPieces(r.Mesh!, r.Transform.LocalToWorld) is not { } cut)
        {
            return;
        }

        for (var i = 0; i < cut.PieceCount; i++)
        {
            AddPiece(cell, r.Material!, cut.Build(i), r);
        }

        r.Mesh!.ReleaseCpuCopy();
    }

    /// <summary>
    /// Where the pieces of a static mesh of its own fall once placed in the world by <paramref name="localToWorld"/>,
    /// none of them built yet; null when its vertex lists were let go by an earlier renderer. Touches nothing
    /// but the mesh, so a scene being prepared cuts its meshes off the main thread; the caller lets the mesh's
    /// CPU copy go once every piece is built.
    /// </summary>
    public static BatchCut? PlanOwnPieces(EngineMesh mesh, Matrix4x4 localToWorld)
    {
        if (mesh.CpuCopyReleased)
        {
            WarnLetGo(mesh);
            return null;
        }

        var world = mesh;
        if (!localToWorld.IsIdentity)
        {
            world = new EngineMesh(mesh.Name);
            MeshBuilder.Append(world, mesh, localToWorld);
        }

        return BatchPieces.Plan(world);
    }

    /// <summary>A second static renderer of a mesh cut for its first draws nothing: its vertices are gone.</summary>
    public static void WarnLetGo(EngineMesh mesh) =>
        Log.Warning($"Static mesh '{mesh.Name}' was let go after its first renderer; another renderer cannot draw it");

    /// <summary>Uploads a built piece into its cell; the piece's vertices then live on the GPU only.</summary>
    public static void AddPiece(StaticCell cell, Material material, BatchPiece piece, MeshRenderer? owner)
    {
        cell.Batches.Add(new StaticBatch(material, GpuResources.OwnedMesh(piece.Mesh), piece.Min, piece.Max, piece.TrianglesAtLeast, owner));
        piece.Mesh.GpuHandle = null;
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

    /// <summary>Builds the merged meshes of every cell whose members changed, and lets go of cells left empty.</summary>
    public void RebuildChanged()
    {
        for (var i = Cells.Count - 1; i >= 0; i--)
        {
            var cell = Cells[i];
            if (cell.Dirty)
            {
                Rebuild(cell);
            }

            if (cell.Members.Count == 0 && cell.Batches.Count == 0)
            {
                Cells.RemoveAt(i);
                if (_byKey.TryGetValue(cell.Key, out var atKey) && ReferenceEquals(atKey, cell))
                {
                    _byKey.Remove(cell.Key);
                }
            }
        }
    }

    /// <summary>Builds the merged meshes of a cell that changed since it was last built.</summary>
    public static void Rebuild(StaticCell cell)
    {
        UnloadMerged(cell);
        foreach (var (material, piece) in MergePieces(MergeMembers(cell)))
        {
            AddPiece(cell, material, piece, null);
        }

        cell.Dirty = false;
    }

    /// <summary>Frees the pieces of the cell's last merge, keeping the pieces its members cut of their own.</summary>
    public static void UnloadMerged(StaticCell cell)
    {
        for (var i = cell.Batches.Count - 1; i >= 0; i--)
        {
            if (cell.Batches[i].Owner is null)
            {
                cell.Batches[i].Mesh.Unload();
                cell.Batches.RemoveAt(i);
            }
        }
    }

    /// <summary>What a merge of the cell reads of its members, taken on the main thread so the merge itself can run off it.</summary>
    public static List<MergeMember> MergeMembers(StaticCell cell)
    {
        var members = new List<MergeMember>(cell.Members.Count);
        for (var i = 0; i < cell.Members.Count; i++)
        {
            var r = cell.Members[i];
            if (r.Mesh is { } mesh && r.Material is { } material && !HasOwnPieces(r))
            {
                members.Add(new MergeMember(mesh, material, r.Transform.LocalToWorld, cell.MemberBounds[i].Min, cell.MemberBounds[i].Max));
            }
        }

        return members;
    }

    /// <summary>The members merged into one mesh per material and cut into pieces, none uploaded; reads only their meshes.</summary>
    public static List<(Material Material, BatchPiece Piece)> MergePieces(List<MergeMember> members)
    {
        var merged = new Dictionary<Material, (EngineMesh Mesh, Vector3 Min, Vector3 Max)>();
        foreach (var member in members)
        {
            if (!merged.TryGetValue(member.Material, out var entry))
            {
                entry = (new EngineMesh($"static-{member.Material.Name}"), member.Min, member.Max);
            }

            MeshBuilder.Append(entry.Mesh, member.Mesh, member.LocalToWorld);
            merged[member.Material] = (entry.Mesh, Vector3.Min(entry.Min, member.Min), Vector3.Max(entry.Max, member.Max));
        }

        var pieces = new List<(Material, BatchPiece)>();
        foreach (var (material, entry) in merged)
        {
            foreach (var piece in BatchPieces.Split(entry.Mesh))
            {
                pieces.Add((material, piece));
            }
        }

        return pieces;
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
