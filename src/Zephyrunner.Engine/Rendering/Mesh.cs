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

    public int Version { get; private set; }

    /// <summary>Slot for the renderer's own GPU handle.</summary>
    public object? GpuHandle { get; set; }

    public int VertexCount => Positions.Count;

    /// <summary>Corners of the axis-aligned box around the vertices (in mesh space).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Positions.Count == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }

            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            return (min, max);
        }
    }

    /// <summary>Marks the vertex data as changed.</summary>
    public void Apply() => Version++;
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
}

/// <summary>A sprite that glows over bright spots (the tallest towers' beacons), fading with view angle.</summary>
public sealed class LensFlare : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.9f, 0.7f);

    public float Brightness { get; set; } = 1f;

    public float Size { get; set; } = 4f;
}
