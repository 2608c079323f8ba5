using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex position, normal, texture coordinate and colour. Counter-clockwise triangles
/// face outwards. The renderer uploads it on first draw and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh(string name = "mesh")
{
    public string Name { get; } = name;

    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    /// <summary>Per-vertex tint multiplied with the material colour (white when left empty).</summary>
    public List<Color> Colors { get; } = [];

    public List<int> Indices { get; } = [];

    private (Vector3 Min, Vector3 Max) _bounds;
    private int _boundsVersion = -1;
    private int _boundsCount = -1;

    public int Version { get; private set; }

    /// <summary>
    /// Whether the vertex lists stay once the renderer holds the mesh (the default). Static scenery that is
    /// built once, drawn by one renderer and never read again clears it: the renderer then lets the lists go
    /// after the upload, and the GPU copy is the only one.
    /// </summary>
    public bool KeepCpuCopy { get; set; } = true;

    /// <summary>True after <see cref="ReleaseCpuCopy"/> until the next <see cref="Apply"/>: drawn, but nothing left to read.</summary>
    public bool CpuCopyReleased { get; private set; }

    /// <summary>Slot for the renderer's own GPU handle.</summary>
    public object? GpuHandle { get; set; }

    public int VertexCount => Positions.Count;

    /// <summary>Corners of the axis-aligned box around the vertices (in mesh space), cached until <see cref="Apply"/>.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_boundsVersion == Version && (_boundsCount == Positions.Count || CpuCopyReleased))
            {
                return _bounds;
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            _bounds = Positions.Count == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
            _boundsVersion = Version;
            _boundsCount = Positions.Count;
            return _bounds;
        }
    }

    /// <summary>The axis-aligned box around this mesh once placed by <paramref name="localToWorld"/>.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds(in Matrix4x4 localToWorld)
    {
        var (min, max) = Bounds;
        var center = Vector3.Transform((min + max) * 0.5f, localToWorld);
        var extent = (max - min) * 0.5f;
        // The box of a rotated box: each world axis gathers the absolute contributions of the three local axes.
        var e = new Vector3(
            (MathF.Abs(localToWorld.M11) * extent.X) + (MathF.Abs(localToWorld.M21) * extent.Y) + (MathF.Abs(localToWorld.M31) * extent.Z),
            (MathF.Abs(localToWorld.M12) * extent.X) + (MathF.Abs(localToWorld.M22) * extent.Y) + (MathF.Abs(localToWorld.M32) * extent.Z),
            (MathF.Abs(localToWorld.M13) * extent.X) + (MathF.Abs(localToWorld.M23) * extent.Y) + (MathF.Abs(localToWorld.M33) * extent.Z));
        return (center - e, center + e);
    }

    /// <summary>Marks the vertex data as changed.</summary>
    public void Apply()
    {
        Version++;
        CpuCopyReleased = false;
    }

    /// <summary>
    /// Lets the vertex lists go once the renderer has uploaded them; <see cref="Bounds"/> keeps its last box.
    /// Filling the lists again and calling <see cref="Apply"/> makes a readable mesh that uploads anew.
    /// </summary>
    public void ReleaseCpuCopy()
    {
        _ = Bounds;
        Positions.Clear();
        Positions.TrimExcess();
        Normals.Clear();
        Normals.TrimExcess();
        Uvs.Clear();
        Uvs.TrimExcess();
        Colors.Clear();
        Colors.TrimExcess();
        Indices.Clear();
        Indices.TrimExcess();
        CpuCopyReleased = true;
    }
}

/// <summary>
/// Draws a mesh with a material at its object's transform. Static renderers (the city) never move after the
/// scene is built, which lets the renderer merge them into a few large batches per area.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Never moves after the scene is built; may be merged with its neighbours.</summary>
    public bool IsStatic { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>Slot for the renderer's bookkeeping (which static batch holds this renderer).</summary>
    public object? BatchSlot { get; set; }

    protected override void OnEnable() => RenderScene.For(World).Add(this);

    protected override void OnDisable() => RenderScene.For(World).Remove(this);
}

public enum LightKind
{
    Directional,
    Point,
}

/// <summary>A light: the sun (directional, along the object's forward) or a point light with a range.</summary>
public sealed class Light : Behaviour
{
    public LightKind Kind { get; set; } = LightKind.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    protected override void OnEnable() => RenderScene.For(World).Lights.Add(this);

    protected override void OnDisable() => RenderScene.For(World).Lights.RemoveSame(this);
}

/// <summary>A sprite that glows over bright spots (the tallest towers' beacons), fading with view angle.</summary>
public sealed class LensFlare : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.9f, 0.7f);

    public float Brightness { get; set; } = 1f;

    public float Size { get; set; } = 4f;

    /// <summary>How bright the flare shows now (0..1), eased towards full or nothing as it is seen or hidden.</summary>
    public float Visibility { get; set; }

    protected override void OnEnable() => RenderScene.For(World).Flares.Add(this);

    protected override void OnDisable()
    {
        Visibility = 0f;
        RenderScene.For(World).Flares.RemoveSame(this);
    }
}
