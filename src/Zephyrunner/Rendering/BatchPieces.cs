using System.Numerics;
using EngineMesh = Zephyrunner.Engine.Rendering.Mesh;

namespace Zephyrunner.Rendering;

/// <summary>
/// One drawable piece of a cell's merged mesh: its triangles ordered from the largest feature to the smallest,
/// so a far view draws a prefix of the index buffer and leaves out what would cover less than a pixel.
/// </summary>
internal sealed class BatchPiece(EngineMesh mesh, Vector3 min, Vector3 max, int[] trianglesAtLeast)
{
    /// <summary>Sizes in metres (of the connected shape a triangle belongs to) at which the piece's prefix steps.</summary>
    public static readonly float[] FeatureSizes = [0f, 0.25f, 0.5f, 1f, 2f, 4f, 8f, 16f, 32f];

    public EngineMesh Mesh { get; } = mesh;

    public Vector3 Min { get; } = min;

    public Vector3 Max { get; } = max;

    /// <summary>How many leading triangles belong to shapes at least <see cref="FeatureSizes"/>[i] across.</summary>
    public int[] TrianglesAtLeast { get; } = trianglesAtLeast;

    /// <summary>The leading triangles that show when nothing smaller than <paramref name="smallestVisible"/> metres needs drawing.</summary>
    public static int TrianglesFor(int[] trianglesAtLeast, float smallestVisible)
    {
        var level = 0;
        while (level + 1 < FeatureSizes.Length && FeatureSizes[level + 1] <= smallestVisible)
        {
            level++;
        }

        return trianglesAtLeast[level];
    }
}

/// <summary>
/// A merged mesh with its pieces planned (<see cref="BatchPieces.Plan"/>) and built one at a time, so a scene
/// that is loading spreads the building of a large mesh's pieces over frames.
/// </summary>
internal sealed class BatchCut(EngineMesh mesh, float[] sizes, int[] order, List<(int Start, int Count)> ranges)
{
    public int PieceCount => ranges.Count;

    public BatchPiece Build(int index)
    {
        var (start, count) = ranges[index];
        return BatchPieces.Build(mesh, sizes, order.AsSpan(start, count));
    }
}

/// <summary>
/// Cuts a merged world-space mesh into pieces a view can cull and thin out: split in the ground plan by
/// triangle centre until a piece is small or holds few triangles, each piece ordered by feature size. The
/// game merges whole districts (500 m across) into one mesh, which a view can neither cull nor thin; the
/// pieces give it both. A triangle's feature is the connected shape it belongs to, its vertices welded by
/// position, so a tree's canopy of small facets counts as one tree, not as many specks.
/// </summary>
internal static class BatchPieces
{
    /// <summary>
    /// Pieces stop splitting at this many triangles. A piece is drawn at the detail its nearest corner needs,
    /// so a large one next to the camera draws every lamp and railing of its far end too; smaller pieces
    /// draw fewer triangles for a few more draw calls, and capping their width as well costs far more calls.
    /// </summary>
    public const int MaxTriangles = 1024;

    /// <summary>Pieces stop splitting at this width in metres: the distance test gains little below it.</summary>
    public const float MinSize = 20f;

    public static List<BatchPiece> Split(EngineMesh mesh)
    {
        var cut = Plan(mesh);
        var pieces = new List<BatchPiece>(cut.PieceCount);
        for (var i = 0; i < cut.PieceCount; i++)
        {
            pieces.Add(cut.Build(i));
        }

        return pieces;
    }

    /// <summary>Where the pieces of <paramref name="mesh"/> fall, with none of them built yet.</summary>
    public static BatchCut Plan(EngineMesh mesh)
    {
        var triangles = mesh.Indices.Count / 3;
        var ranges = new List<(int Start, int Count)>();
        var sizes = triangles == 0 ? [] : FeatureSizes(mesh);
        var order = new int[triangles];
        if (triangles > 0)
        {
            var centres = new Vector2[triangles];
            for (var t = 0; t < triangles; t++)
            {
                var a = mesh.Positions[mesh.Indices[t * 3]];
                var b = mesh.Positions[mesh.Indices[(t * 3) + 1]];
                var c = mesh.Positions[mesh.Indices[(t * 3) + 2]];
                centres[t] = new Vector2(a.X + b.X + c.X, a.Z + b.Z + c.Z) / 3f;
                order[t] = t;
            }

            SplitRange(centres, order, 0, triangles, ranges);
        }

        return new BatchCut(mesh, sizes, order, ranges);
    }

    /// <summary>Per triangle, the largest extent of the box round the connected shape it belongs to.</summary>
    public static float[] FeatureSizes(EngineMesh mesh)
    {
        var count = mesh.Positions.Count;
        var parent = new int[count];
        var byPosition = new Dictionary<(int, int, int), int>(count);
        for (var i = 0; i < count; i++)
        {
            var p = mesh.Positions[i];
            // Welded to the centimetre: faces of one box meet at their corners but keep their own normals.
            var key = ((int)MathF.Round(p.X * 100f), (int)MathF.Round(p.Y * 100f), (int)MathF.Round(p.Z * 100f));
            if (byPosition.TryGetValue(key, out var first))
            {
                parent[i] = first;
            }
            else
            {
                byPosition[key] = i;
                parent[i] = i;
            }
        }

        for (var i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            Union(parent, mesh.Indices[i], mesh.Indices[i + 1]);
            Union(parent, mesh.Indices[i], mesh.Indices[i + 2]);
        }

        var min = new Vector3[count];
        var max = new Vector3[count];
        Array.Fill(min, new Vector3(float.MaxValue));
        Array.Fill(max, new Vector3(float.MinValue));
        for (var i = 0; i < count; i++)
        {
            var root = Find(parent, i);
            min[root] = Vector3.Min(min[root], mesh.Positions[i]);
            max[root] = Vector3.Max(max[root], mesh.Positions[i]);
        }

        var sizes = new float[mesh.Indices.Count / 3];
        for (var t = 0; t < sizes.Length; t++)
        {
            var root = Find(parent, mesh.Indices[t * 3]);
            var e = max[root] - min[root];
            sizes[t] = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        }

        return sizes;
    }

    private static void SplitRange(Vector2[] centres, int[] order, int start, int count, List<(int Start, int Count)> ranges)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            lo = Vector2.Min(lo, centres[order[i]]);
            hi = Vector2.Max(hi, centres[order[i]]);
        }

        var extent = hi - lo;
        if (count <= MaxTriangles || MathF.Max(extent.X, extent.Y) <= MinSize)
        {
            ranges.Add((start, count));
            return;
        }

        // Halve along the longer side; triangles go by their centre.
        var alongX = extent.X >= extent.Y;
        var middle = alongX ? (lo.X + hi.X) * 0.5f : (lo.Y + hi.Y) * 0.5f;
        var left = start;
        for (var i = start; i < start + count; i++)
        {
            var c = centres[order[i]];
            if ((alongX ? c.X : c.Y) < middle)
            {
                (order[left], order[i]) = (order[i], order[left]);
                left++;
            }
        }

        SplitRange(centres, order, start, left - start, ranges);
        SplitRange(centres, order, left, start + count - left, ranges);
    }

    internal static BatchPiece Build(EngineMesh source, float[] sizes, ReadOnlySpan<int> triangles)
    {
        // Largest shapes first; within a size, the source order keeps neighbouring triangles together.
        var sorted = triangles.ToArray();
        Array.Sort(sorted, (x, y) => sizes[x] != sizes[y] ? sizes[y].CompareTo(sizes[x]) : x.CompareTo(y));
        var mesh = new EngineMesh(source.Name);
        var remap = new Dictionary<int, int>();
        var hasColors = source.Colors.Count > 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var atLeast = new int[BatchPiece.FeatureSizes.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            var t = sorted[i];
            for (var level = 0; level < atLeast.Length; level++)
            {
                if (sizes[t] >= BatchPiece.FeatureSizes[level])
                {
                    atLeast[level]++;
                }
            }

            for (var k = 0; k < 3; k++)
            {
                var src = source.Indices[(t * 3) + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = mesh.Positions.Count;
                    remap[src] = dst;
                    var p = source.Positions[src];
                    mesh.Positions.Add(p);
                    mesh.Normals.Add(src < source.Normals.Count ? source.Normals[src] : Vector3.UnitY);
                    mesh.Uvs.Add(src < source.Uvs.Count ? source.Uvs[src] : Vector2.Zero);
                    if (hasColors)
                    {
                        mesh.Colors.Add(src < source.Colors.Count ? source.Colors[src] : Zephyrunner.Engine.Rendering.Color.White);
                    }

                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }

                mesh.Indices.Add(dst);
            }
        }

        mesh.Apply();
        return new BatchPiece(mesh, min, max, atLeast);
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }

    private static void Union(int[] parent, int a, int b)
    {
        var ra = Find(parent, a);
        var rb = Find(parent, b);
        if (ra != rb)
        {
            parent[ra] = rb;
        }
    }
}
