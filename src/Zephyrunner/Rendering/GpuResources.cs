using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zephyrunner.Engine.Diagnostics;
using EngineColor = Zephyrunner.Engine.Rendering.Color;
using EngineMesh = Zephyrunner.Engine.Rendering.Mesh;
using EngineRenderTexture = Zephyrunner.Engine.Rendering.RenderTexture;
using EngineTexture = Zephyrunner.Engine.Rendering.Texture2D;

namespace Zephyrunner.Rendering;

/// <summary>A mesh as the GPU holds it: raylib meshes of at most 65,535 vertices each (its indices are 16-bit).</summary>
internal sealed class GpuMesh
{
    public const int MaxChunkVertices = 65535;

    public Raylib_cs.Mesh[] Chunks { get; init; } = [];

    public int Version { get; init; }

    // The batches drawing it: a city built again beside the one on screen shares its identical pieces.
    private int _holders = 1;

    /// <summary>The last batch drawing it let it go: the GPU holds it no more.</summary>
    public bool IsUnloaded => _holders <= 0;

    /// <summary>One more batch draws this mesh; it goes when the last of them unloads it.</summary>
    public GpuMesh Share()
    {
        _holders++;
        return this;
    }

    public void Unload()
    {
        if (--_holders > 0)
        {
            return;
        }

        foreach (var chunk in Chunks)
        {
            GpuMemory.Unloaded(chunk);
            Raylib.UnloadMesh(chunk);
        }
    }
}

/// <summary>A texture as the GPU holds it, with the version it was uploaded at.</summary>
internal sealed class GpuTexture
{
    public Raylib_cs.Texture2D Texture;

    public int Version;
}

/// <summary>
/// Uploads engine meshes, textures and render textures on first use and again when their version moves,
/// keeping the GPU copy in the engine object's handle slot so a lookup per draw costs nothing.
/// What scenes draw is remembered, so that the copies a replaced scene leaves behind can be freed
/// (<see cref="ReleaseAllBut"/>); copies that an owner frees itself (merged statics, the sky dome) are made
/// with <see cref="OwnedMesh"/> and <see cref="OwnedTexture"/> and never listed.
/// </summary>
internal static unsafe class GpuResources
{
    private static readonly HashSet<EngineMesh> SceneMeshes = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<EngineTexture> SceneTextures = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<EngineRenderTexture> SceneTargets = new(ReferenceEqualityComparer.Instance);
    private static readonly List<object> Released = [];

    /// <summary>How many GPU copies of scene content are held now (meshes, textures, render targets).</summary>
    public static int SceneCopies => SceneMeshes.Count + SceneTextures.Count + SceneTargets.Count;

    public static GpuMesh Mesh(EngineMesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh gpu && gpu.Version == mesh.Version)
        {
            return gpu;
        }

        SceneMeshes.Add(mesh);
        return OwnedMesh(mesh);
    }

    /// <summary>A mesh's GPU copy that its caller frees (<see cref="Unload(EngineMesh)"/>), not the scene.</summary>
    public static GpuMesh OwnedMesh(EngineMesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh gpu && gpu.Version == mesh.Version)
        {
            return gpu;
        }

        (mesh.GpuHandle as GpuMesh)?.Unload();
        gpu = Upload(mesh);
        mesh.GpuHandle = gpu;
        return gpu;
    }

    /// <summary>Frees the mesh's GPU copy, if it has one; the next draw uploads it again.</summary>
    public static void Unload(EngineMesh mesh)
    {
        (mesh.GpuHandle as GpuMesh)?.Unload();
        mesh.GpuHandle = null;
        SceneMeshes.Remove(mesh);
    }

    /// <summary>Frees the texture's GPU copy, if it has one; the next draw uploads it again.</summary>
    public static void Unload(EngineTexture texture)
    {
        if (texture.GpuHandle is GpuTexture gpu)
        {
            GpuMemory.Unloaded(gpu.Texture);
            Raylib.UnloadTexture(gpu.Texture);
        }

        texture.GpuHandle = null;
        SceneTextures.Remove(texture);
    }

    /// <summary>Frees the render texture's GPU side, if it has one.</summary>
    public static void Unload(EngineRenderTexture target)
    {
        if (target.GpuHandle is RenderTexture2D rt)
        {
            GpuMemory.Unloaded(rt);
            Raylib.UnloadRenderTexture(rt);
        }

        target.GpuHandle = null;
        SceneTargets.Remove(target);
    }

    /// <summary>
    /// Frees the GPU copy of every mesh, texture and render target scenes drew that is not in the given
    /// sets: after a scene is replaced, what only the old scene used would otherwise stay on the GPU (on a
    /// software renderer, in memory) for as long as the game runs, one city's worth per drive.
    /// </summary>
    public static int ReleaseAllBut(IReadOnlySet<EngineMesh> meshes, IReadOnlySet<EngineTexture> textures, IReadOnlySet<EngineRenderTexture> targets)
    {
        Released.Clear();
        foreach (var mesh in SceneMeshes)
        {
            if (!meshes.Contains(mesh))
            {
                Released.Add(mesh);
            }
        }

        foreach (var texture in SceneTextures)
        {
            if (!textures.Contains(texture))
            {
                Released.Add(texture);
            }
        }

        foreach (var target in SceneTargets)
        {
            if (!targets.Contains(target))
            {
                Released.Add(target);
            }
        }

        foreach (var item in Released)
        {
            switch (item)
            {
                case EngineMesh mesh:
                    Unload(mesh);
                    break;
                case EngineTexture texture:
                    Unload(texture);
                    break;
                case EngineRenderTexture target:
                    Unload(target);
                    break;
            }
        }

        var count = Released.Count;
        Released.Clear();
        return count;
    }

    public static Raylib_cs.Texture2D Texture(EngineTexture texture)
    {
        if (texture.GpuHandle is null)
        {
            SceneTextures.Add(texture);
        }

        return OwnedTexture(texture);
    }

    /// <summary>A texture's GPU copy that its caller frees, not the scene.</summary>
    public static Raylib_cs.Texture2D OwnedTexture(EngineTexture texture)
    {
        if (texture.GpuHandle is GpuTexture gpu)
        {
            if (gpu.Version != texture.Version)
            {
                RaylibConvert.Refresh(ref gpu.Texture, texture);
                gpu.Version = texture.Version;
            }

            return gpu.Texture;
        }

        var tex = RaylibConvert.Upload(texture, mipmaps: true);
        texture.GpuHandle = new GpuTexture { Texture = tex, Version = texture.Version };
        return tex;
    }

    /// <summary>The GPU side of a render texture, (re)made at its size.</summary>
    public static RenderTexture2D RenderTarget(EngineRenderTexture target)
    {
        if (target.GpuHandle is RenderTexture2D rt && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height)
        {
            return rt;
        }

        if (target.GpuHandle is RenderTexture2D old)
        {
            GpuMemory.Unloaded(old);
            Raylib.UnloadRenderTexture(old);
        }

        SceneTargets.Add(target);
        rt = Raylib.LoadRenderTexture(Math.Max(1, target.Width), Math.Max(1, target.Height));
        GpuMemory.Loaded(rt);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        target.GpuHandle = rt;
        return rt;
    }

    public static Raylib_cs.Color ToRaylib(EngineColor c) => RaylibConvert.ToRaylib(c);

    private static GpuMesh Upload(EngineMesh mesh) => UploadPacked(Pack(mesh), mesh.Version);

    /// <summary>
    /// The first half of an upload: the mesh's vertices laid out in raylib's arrays, in runs that 16-bit indices
    /// can address. It touches no GL state and reads only the mesh, so it may run off the main thread; the
    /// chunks then go to <see cref="UploadPacked"/>, or to <see cref="FreePacked"/> when they are not wanted.
    /// </summary>
    public static Raylib_cs.Mesh[] Pack(EngineMesh mesh)
    {
        if (mesh.Positions.Count <= GpuMesh.MaxChunkVertices)
        {
            return [PackChunk(mesh, CollectionsMarshal.AsSpan(mesh.Indices), null)];
        }

        // Too many vertices for 16-bit indices: split the triangles into runs that each fit.
        var chunks = new List<Raylib_cs.Mesh>();
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new List<int>();
        for (var i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            if (order.Count + 3 > GpuMesh.MaxChunkVertices)
            {
                chunks.Add(PackChunk(mesh, CollectionsMarshal.AsSpan(indices), order));
                remap.Clear();
                order.Clear();
                indices.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var src = mesh.Indices[i + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    dst = order.Count;
                    remap[src] = dst;
                    order.Add(src);
                }

                indices.Add(dst);
            }
        }

        if (indices.Count > 0)
        {
            chunks.Add(PackChunk(mesh, CollectionsMarshal.AsSpan(indices), order));
        }

        Log.Debug($"mesh '{mesh.Name}' uploaded in {chunks.Count} parts ({mesh.Positions.Count} vertices)");
        return [.. chunks];
    }

    /// <summary>
    /// The second half of an upload, on the main thread: the packed chunks go to the GPU and their vertex
    /// arrays are freed. Once the GPU holds them nothing reads those arrays again (drawing uses the buffers,
    /// and a changed mesh is uploaded anew), and on a software renderer they would be a third copy of every
    /// vertex in the process.
    /// </summary>
    public static GpuMesh UploadPacked(Raylib_cs.Mesh[] chunks, int version)
    {
        for (var i = 0; i < chunks.Length; i++)
        {
            Raylib.UploadMesh(ref chunks[i], false);
            GpuMemory.Loaded(chunks[i]);
            ReleaseCpuArrays(ref chunks[i]);
        }

        return new GpuMesh { Chunks = chunks, Version = version };
    }

    /// <summary>Frees packed chunks that never reached the GPU.</summary>
    public static void FreePacked(Raylib_cs.Mesh[] chunks)
    {
        for (var i = 0; i < chunks.Length; i++)
        {
            ReleaseCpuArrays(ref chunks[i]);
            Raylib.MemFree(chunks[i].Indices);
            chunks[i].Indices = null;
        }
    }

    /// <summary>Lays out the vertices <paramref name="vertexOrder"/> names (all when null) with local indices.</summary>
    private static Raylib_cs.Mesh PackChunk(EngineMesh mesh, ReadOnlySpan<int> indices, List<int>? vertexOrder)
    {
        var count = vertexOrder?.Count ?? mesh.Positions.Count;
        var m = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, indices.Length) * sizeof(ushort))),
        };

        for (var i = 0; i < count; i++)
        {
            var src = vertexOrder is null ? i : vertexOrder[i];
            var p = mesh.Positions[src];
            var n = src < mesh.Normals.Count ? mesh.Normals[src] : Vector3.UnitY;
            var uv = src < mesh.Uvs.Count ? mesh.Uvs[src] : Vector2.Zero;
            var c = src < mesh.Colors.Count ? ToRaylib(mesh.Colors[src]) : Raylib_cs.Color.White;
            m.Vertices[(i * 3) + 0] = p.X;
            m.Vertices[(i * 3) + 1] = p.Y;
            m.Vertices[(i * 3) + 2] = p.Z;
            m.Normals[(i * 3) + 0] = n.X;
            m.Normals[(i * 3) + 1] = n.Y;
            m.Normals[(i * 3) + 2] = n.Z;
            m.TexCoords[(i * 2) + 0] = uv.X;
            m.TexCoords[(i * 2) + 1] = uv.Y;
            m.Colors[(i * 4) + 0] = c.R;
            m.Colors[(i * 4) + 1] = c.G;
            m.Colors[(i * 4) + 2] = c.B;
            m.Colors[(i * 4) + 3] = c.A;
        }

        for (var i = 0; i < indices.Length; i++)
        {
            m.Indices[i] = (ushort)indices[i];
        }

        return m;
    }

    private static void ReleaseCpuArrays(ref Raylib_cs.Mesh m)
    {
        // The indices stay: raylib draws a mesh indexed only while its index array is set (2 bytes an index).
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }
}
