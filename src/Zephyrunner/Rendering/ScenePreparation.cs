using System.Diagnostics;
using Raylib_cs;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using EngineMesh = Zephyrunner.Engine.Rendering.Mesh;
using EngineRenderTexture = Zephyrunner.Engine.Rendering.RenderTexture;
using EngineTexture = Zephyrunner.Engine.Rendering.Texture2D;

namespace Zephyrunner.Rendering;

/// <summary>
/// Gets a scene that is being built aside ready to draw, in slices over the frames of its load: its static
/// renderers placed in cells of their own, the district meshes cut into pieces, the cells merged, and all of it
/// uploaded, with the meshes of its moving renderers and the textures of its materials. Without it the first
/// frame of the city did all of that at once (850 ms under load). None of it is drawn before the swap hands the
/// cells to the drawn set (<see cref="TakeStatics"/>); <see cref="Discard"/> unloads everything it uploaded.
/// </summary>
internal sealed class ScenePreparation
{
    /// <summary>
    /// Work per slice, in milliseconds. Each of these frames also draws the loading panel, and the build's own
    /// pieces take 40 to 100 ms a frame: at 12 ms, when the old scene was still drawn behind the panel (about
    /// 25 ms under load), the city took 90 frames and 1.4 s a load, twice its work; at this size the frames
    /// stay below the build's and the load is shorter.
    /// </summary>
    public const double SliceMilliseconds = 20;

    private readonly StaticBatches _statics = new();
    private readonly List<Job> _jobs = [];
    private readonly List<EngineMesh> _uploadedMeshes = [];
    private readonly List<EngineTexture> _uploadedTextures = [];
    private readonly HashSet<EngineMesh> _sceneMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineTexture> _sceneTextures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineRenderTexture> _sceneTargets = new(ReferenceEqualityComparer.Instance);
    private readonly Stopwatch _watch = new();
    private IEnumerator<float>? _steps;
    private float _jobShareDone;
    private long _totalWork;
    private long _doneWork;
    private int _next;

    // What a job costs, in nanoseconds per vertex or pixel, measured on the city under load: the shares of the
    // bar follow the time the jobs take.
    private const int CutPerVertex = 700;
    private const int MergePerVertex = 300;
    private const int UploadPerVertex = 150;
    private const int UploadPerPixel = 1500;

    private enum JobKind
    {
        CutOwnPieces,
        MergeCell,
        UploadMesh,
        UploadTexture,
    }

    /// <summary>Places the static renderers that the swap will enable and lists the work to do for the rest.</summary>
    public void Begin(IReadOnlyList<SceneObject> objects)
    {
        var meshes = new HashSet<EngineMesh>();
        var textures = new HashSet<EngineTexture>();
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroying || obj.IsDestroyed)
            {
                continue;
            }

            NoteUses(obj);
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not MeshRenderer { IsActiveAndEnabled: true, Mesh: { } mesh, Material: { } material } r)
                {
                    continue;
                }

                if (material.Texture is { } texture && texture.GpuHandle is null && textures.Add(texture))
                {
                    Add(new Job(JobKind.UploadTexture, texture: texture), (long)texture.Width * texture.Height * UploadPerPixel);
                }

                if (!r.IsStatic)
                {
                    if (mesh.VertexCount > 0 && !IsUploaded(mesh) && meshes.Add(mesh))
                    {
                        Add(new Job(JobKind.UploadMesh, mesh: mesh), (long)mesh.VertexCount * UploadPerVertex);
                    }
                }
                else if (_statics.PlaceAside(r))
                {
                    Add(new Job(JobKind.CutOwnPieces, renderer: r), (long)mesh.VertexCount * CutPerVertex);
                }
            }
        }

        foreach (var cell in _statics.Cells)
        {
            if (cell.Dirty)
            {
                var vertices = 0;
                foreach (var member in cell.Members)
                {
                    if (!StaticBatches.HasOwnPieces(member))
                    {
                        vertices += member.Mesh!.VertexCount;
                    }
                }

                Add(new Job(JobKind.MergeCell, cell: cell), (long)vertices * MergePerVertex);
            }
        }

        // Cuts before merges before uploads, each kind in the order the build made it.
        _jobs.Sort(static (a, b) => a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind) : a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// Frees the GPU copies that only scenes before this one used: the new scene's renderers, switched on or
    /// not (a wing set shown later keeps its mesh), its materials and its cameras' targets stay. Anything
    /// else drawn again (the sky's texture, which is no renderer's) is simply uploaded again.
    /// </summary>
    public int ReleaseOthers() => GpuResources.ReleaseAllBut(_sceneMeshes, _sceneTextures, _sceneTargets);

    private void NoteUses(SceneObject obj)
    {
        var components = obj.Components;
        for (var c = 0; c < components.Count; c++)
        {
            switch (components[c])
            {
                case MeshRenderer r:
                    if (!r.IsStatic && r.Mesh is { } mesh)
                    {
                        _sceneMeshes.Add(mesh);
                    }

                    if (r.Material is { } material)
                    {
                        if (material.Texture is { } texture)
                        {
                            _sceneTextures.Add(texture);
                        }

                        if (material.ReflectionTexture is { } reflection)
                        {
                            _sceneTargets.Add(reflection);
                        }
                    }

                    break;
                case Camera { TargetTexture: { } target }:
                    _sceneTargets.Add(target);
                    break;
                case ReflectionProbe probe:
                    _sceneTargets.Add(probe.Texture);
                    break;
            }
        }
    }

    /// <summary>Does jobs until a slice's time is used; returns how much of the work is done, 0..1.</summary>
    public float Slice()
    {
        // What the frame queued for drawing goes out first; the uploads then start from a clean state.
        Rlgl.DrawRenderBatchActive();
        _watch.Restart();
        while (_next < _jobs.Count && _watch.Elapsed.TotalMilliseconds < SliceMilliseconds)
        {
            var job = _jobs[_next];
            _steps ??= Run(job).GetEnumerator();
            if (_steps.MoveNext())
            {
                _jobShareDone = Math.Min(1f, _jobShareDone + _steps.Current);
                continue;
            }

            _steps.Dispose();
            _steps = null;
            _jobShareDone = 0f;
            _doneWork += job.Work;
            _next++;
        }

        if (_next >= _jobs.Count || _totalWork == 0)
        {
            return 1f;
        }

        return (float)((_doneWork + (_jobs[_next].Work * (double)_jobShareDone)) / _totalWork);
    }

    /// <summary>The swap: hands over the prepared cells (for the drawn set to adopt); the uploads stay, now the scene's own.</summary>
    public StaticBatches TakeStatics()
    {
        _uploadedMeshes.Clear();
        _uploadedTextures.Clear();
        _jobs.Clear();
        _steps = null;
        return _statics;
    }

    /// <summary>The load was dropped: unloads every piece, mesh and texture this preparation put on the GPU.</summary>
    public void Discard()
    {
        _statics.Unload();
        foreach (var mesh in _uploadedMeshes)
        {
            GpuResources.Unload(mesh);
        }

        foreach (var texture in _uploadedTextures)
        {
            GpuResources.Unload(texture);
        }

        _uploadedMeshes.Clear();
        _uploadedTextures.Clear();
        _jobs.Clear();
        _steps = null;
    }

    private static bool IsUploaded(EngineMesh mesh) => mesh.GpuHandle is GpuMesh gpu && gpu.Version == mesh.Version;

    private void Add(Job job, long work)
    {
        job.Work = Math.Max(1, work);
        job.Order = _jobs.Count;
        _jobs.Add(job);
        _totalWork += job.Work;
    }

    /// <summary>A job's steps, each saying what share of the job it was.</summary>
    private IEnumerable<float> Run(Job job)
    {
        switch (job.Kind)
        {
            case JobKind.CutOwnPieces:
                foreach (var share in _statics.CutOwnPieces(job.Renderer!))
                {
                    yield return share;
                }

                break;
            case JobKind.MergeCell:
                StaticBatches.Rebuild(job.Cell!);
                break;
            case JobKind.UploadMesh:
                if (!IsUploaded(job.Mesh!))
                {
                    GpuResources.Mesh(job.Mesh!);
                    _uploadedMeshes.Add(job.Mesh!);
                }

                break;
            case JobKind.UploadTexture:
                if (job.Texture!.GpuHandle is null)
                {
                    GpuResources.Texture(job.Texture);
                    _uploadedTextures.Add(job.Texture);
                }

                break;
        }
    }

    /// <summary>One piece of work, with its share of the whole (vertices or pixels, scaled by what they cost).</summary>
    private sealed class Job(JobKind kind, MeshRenderer? renderer = null, StaticCell? cell = null, EngineMesh? mesh = null, EngineTexture? texture = null)
    {
        public JobKind Kind { get; } = kind;

        public MeshRenderer? Renderer { get; } = renderer;

        public StaticCell? Cell { get; } = cell;

        public EngineMesh? Mesh { get; } = mesh;

        public EngineTexture? Texture { get; } = texture;

        public long Work { get; set; }

        public int Order { get; set; }
    }
}
