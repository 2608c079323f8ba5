using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using EngineMaterial = Zephyrunner.Engine.Rendering.Material;
using EngineMesh = Zephyrunner.Engine.Rendering.Mesh;
using EngineRenderTexture = Zephyrunner.Engine.Rendering.RenderTexture;
using EngineTexture = Zephyrunner.Engine.Rendering.Texture2D;

namespace Zephyrunner.Rendering;

/// <summary>
/// Gets a scene that is being built aside ready to draw over the frames of its load: its static renderers
/// placed in cells of their own, the district meshes cut into pieces, the cells merged, and all of it
/// uploaded, with the meshes of its moving renderers and the textures of its materials. Without it the first
/// frame of the city did all of that at once, a stall of most of a second. The cutting and merging, most of the work,
/// run on threads of their own (the cutters), reading nothing but the meshes; each frame of the load only
/// uploads what is ready, for a few milliseconds, so the loading panel keeps its pace. None of it is drawn
/// before the swap hands the cells to the drawn set (<see cref="TakeStatics"/>), in the order the build made
/// it whatever order the cutters finished in; <see cref="Discard"/> stops the cutters and unloads everything
/// it uploaded.
/// </summary>
internal sealed class ScenePreparation
{
    /// <summary>
    /// Uploads per frame, in milliseconds of the main thread from the first upload on. With Mesa's GL thread
    /// the driver's side of them also lengthens the present that follows.
    /// </summary>
    public const double UploadMilliseconds = 6;

    /// <summary>
    /// Vertices the cutter may have packed ahead of the uploads before it waits: it cuts faster than they go
    /// up, and without a bound the whole city's pieces (tens of megabytes) would wait in memory at once.
    /// </summary>
    public const int PackedAheadVertices = 250_000;

    /// <summary>
    /// How long a frame with nothing ready to upload waits for the cutters, in milliseconds: a loading bar
    /// redrawn at a hundred frames a second only takes the processor from them.
    /// </summary>
    public const int PaceMilliseconds = 10;

    private readonly StaticBatches _statics = new();
    private readonly List<CutJob> _cuts = [];
    private readonly List<UploadJob> _uploads = [];
    private readonly ConcurrentQueue<ReadyPiece> _ready = new();
    private readonly List<EngineMesh> _uploadedMeshes = [];
    private readonly List<EngineTexture> _uploadedTextures = [];
    private readonly HashSet<EngineMesh> _sceneMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineTexture> _sceneTextures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<EngineRenderTexture> _sceneTargets = new(ReferenceEqualityComparer.Instance);
    private readonly Stopwatch _watch = new();
    private readonly object _room = new();
    private int _packedAhead;
    private int _waitingForRoom;
    private readonly ManualResetEventSlim _queued = new();
    private readonly Dictionary<StaticBatch, (int Job, int Piece)> _madeAt = new(ReferenceEqualityComparer.Instance);

    // The pieces on screen by what they draw: the same city built again beside itself (a drive started from the
    // garage) shares them instead of holding every merged mesh twice while the load runs. The cutters read the
    // keys only; the main thread takes the meshes.
    private readonly HashSet<PieceKey> _onScreenKeys = [];
    private readonly Dictionary<PieceKey, Stack<GpuMesh>> _onScreen = [];
    private readonly int _cutterCount;
    private readonly List<Thread> _cutters = [];
    private int _nextCut = -1;
    private int _cuttersRunning;
    private volatile bool _cancelled;
    private volatile bool _cutsDone;
    private Exception? _cutFailure;
    private long _cutWorkDone;
    private long _totalWork;
    private long _uploadWorkDone;
    private int _nextUpload;

    // What a job costs, in nanoseconds per vertex or pixel, measured on the city under load: the shares of the
    // bar follow the time the jobs take.
    private const int CutPerVertex = 700;
    private const int MergePerVertex = 300;
    private const int UploadPerVertex = 150;
    private const int UploadPerPixel = 1500;

    /// <summary>
    /// A preparation with <paramref name="cutters"/> cutting threads; by default a quarter of the cores, up
    /// to three, which leaves the rest to the rasteriser, the GL thread and the game.
    /// </summary>
    public ScenePreparation(int? cutters = null)
    {
        _cutterCount = Math.Max(1, cutters ?? Math.Clamp(Environment.ProcessorCount / 4, 1, 3));
    }

    /// <summary>
    /// Places the static renderers that the swap will enable, lists the work to do for the rest, and starts
    /// cutting.
    /// </summary>
    public void Begin(IReadOnlyList<SceneObject> objects, StaticBatches? onScreen = null, IReadOnlyList<SceneObject>? carried = null)
    {
        // Roots the new scene takes over as they are: what they draw is on the GPU already and must stay there.
        foreach (var root in carried ?? [])
        {
            NoteUsesUnder(root.Transform);
        }

        if (onScreen is not null)
        {
            foreach (var cell in onScreen.Cells)
            {
                foreach (var batch in cell.Batches)
                {
                    if (batch.Key is { } key)
                    {
                        _onScreenKeys.Add(key);
                        if (!_onScreen.TryGetValue(key, out var same))
                        {
                            _onScreen[key] = same = new Stack<GpuMesh>();
                        }

                        same.Push(batch.Mesh);
                    }
                }
            }
        }

        var meshes = new HashSet<EngineMesh>();
        var textures = new HashSet<EngineTexture>();
        var cutMeshes = new HashSet<EngineMesh>(ReferenceEqualityComparer.Instance);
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
                // A moving renderer switched off is a piece shown later in play (the impact debris's pool): its
                // mesh goes up now, so its first show uploads nothing.
                if (components[c] is not MeshRenderer { Mesh: { } mesh, Material: { } material } r || (!r.IsActiveAndEnabled && (r.IsStatic || r.IsDestroying || r.IsDestroyed)))
                {
                    continue;
                }

                if (material.Texture is { } texture && texture.GpuHandle is null && textures.Add(texture))
                {
                    AddUpload(new UploadJob(null, texture), (long)texture.Width * texture.Height * UploadPerPixel);
                }

                if (!r.IsStatic)
                {
                    if (mesh.VertexCount > 0 && !IsUploaded(mesh) && meshes.Add(mesh))
                    {
                        AddUpload(new UploadJob(mesh, null), (long)mesh.VertexCount * UploadPerVertex);
                    }
                }
                else if (_statics.PlaceAside(r))
                {
                    // The first cut lets the mesh's vertices go; a second renderer of it, cut beside the first
                    // on another cutter, would read lists being cleared.
                    if (cutMeshes.Add(mesh))
                    {
                        AddCut(new CutJob((StaticCell)r.BatchSlot!, r, null), mesh.VertexCount, CutPerVertex);
                    }
                    else
                    {
                        StaticBatches.WarnLetGo(mesh);
                    }
                }
            }
        }

        foreach (var cell in _statics.Cells)
        {
            if (cell.Dirty)
            {
                var members = StaticBatches.MergeMembers(cell);
                var vertices = 0;
                foreach (var member in members)
                {
                    vertices += member.Mesh.VertexCount;
                }

                AddCut(new CutJob(cell, null, members), vertices, MergePerVertex);
            }
        }

        if (_cuts.Count == 0)
        {
            _cutsDone = true;
            return;
        }

        // Threads of their own rather than the pool's: they run for a second or more, and a failure has to
        // reach the load, not the runtime.
        var count = Math.Min(_cutterCount, _cuts.Count);
        _cuttersRunning = count;
        for (var i = 0; i < count; i++)
        {
            var cutter = new Thread(CutAll) { Name = $"Scene preparation {i + 1}", IsBackground = true };
            _cutters.Add(cutter);
            cutter.Start();
        }
    }

    /// <summary>
    /// Frees the GPU copies that only scenes before this one used: the new scene's renderers, switched on or
    /// not (a wing set shown later keeps its mesh), its materials and its cameras' targets stay. Anything
    /// else drawn again (the sky's texture, which is no renderer's) is simply uploaded again.
    /// </summary>
    public int ReleaseOthers() => GpuResources.ReleaseAllBut(_sceneMeshes, _sceneTextures, _sceneTargets);

    private void NoteUsesUnder(Zephyrunner.Engine.Core.Transform t)
    {
        NoteUses(t.SceneObject);
        for (var i = 0; i < t.ChildCount; i++)
        {
            NoteUsesUnder(t.GetChild(i));
        }
    }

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

    /// <summary>Whether a cutter is waiting for the uploads to catch up with what it packed ahead.</summary>
    public bool CutterWaiting
    {
        get
        {
            lock (_room)
            {
                return _waitingForRoom > 0;
            }
        }
    }

    /// <summary>Uploads what is ready for a slice's time; returns how much of the work is done, 0..1.</summary>
    public float Slice()
    {
        if (Volatile.Read(ref _cutFailure) is { } failure)
        {
            ExceptionDispatchInfo.Throw(failure);
        }

        // What the frame queued for drawing goes out first; the uploads then start from a clean state.
        Rlgl.DrawRenderBatchActive();
        _watch.Restart();
        var budgetFrom = -1.0;
        while (budgetFrom < 0 || _watch.Elapsed.TotalMilliseconds - budgetFrom < UploadMilliseconds)
        {
            if (_nextUpload < _uploads.Count)
            {
                Upload(_uploads[_nextUpload]);
                _uploadWorkDone += _uploads[_nextUpload].Work;
                _nextUpload++;
            }
            else if (_ready.TryDequeue(out var ready))
            {
                var batch = new StaticBatch(ready.Material, MeshOf(ready), ready.Min, ready.Max, ready.TrianglesAtLeast, ready.Owner) { Key = ready.Key };
                ready.Cell.Batches.Add(batch);
                _madeAt[batch] = (ready.Job, ready.Piece);
                _uploadWorkDone += (long)ready.Vertices * UploadPerVertex;
                MakeRoom(ready.Vertices);
            }
            else if (_cutsDone || !WaitForPiece(PaceMilliseconds - _watch.Elapsed.TotalMilliseconds))
            {
                break;
            }
            else
            {
                continue;
            }

            if (budgetFrom < 0)
            {
                // With Mesa's GL thread the first upload waits for it to work off the frame's drawing (10 ms
                // and more while the old scene is still drawn, as behind the pause panel): the budget counts
                // from there.
                budgetFrom = _watch.Elapsed.TotalMilliseconds;
            }
        }

        // Done is read before the queue: the cutter queues its last piece before it says it is done.
        if (_nextUpload >= _uploads.Count && _cutsDone && _ready.IsEmpty)
        {
            return 1f;
        }

        // The pieces' vertex counts only roughly match the estimate: the bar stops short of full until the end.
        var done = Interlocked.Read(ref _cutWorkDone) + _uploadWorkDone;
        return _totalWork == 0 ? 0f : Math.Min(0.99f, (float)((double)done / _totalWork));
    }

    /// <summary>The piece's GPU copy: one on screen that draws the same when there is one left, else its own upload.</summary>
    private GpuMesh MeshOf(ReadyPiece ready)
    {
        if (ready.Source is { } source)
        {
            // The old scene may have let a piece go while this one loaded (a cell of it rebuilt).
            if (_onScreen.TryGetValue(ready.Key, out var same))
            {
                while (same.TryPop(out var shown))
                {
                    if (!shown.IsUnloaded)
                    {
                        return shown.Share();
                    }
                }
            }

            return GpuResources.UploadPacked(GpuResources.Pack(source), 0);
        }

        return GpuResources.UploadPacked(ready.Chunks, 0);
    }

    /// <summary>The swap: hands over the prepared cells (for the drawn set to adopt); the uploads stay, now the scene's own.</summary>
    public StaticBatches TakeStatics()
    {
        StopCutting();
        foreach (var cell in _statics.Cells)
        {
            cell.Batches.Sort((a, b) => _madeAt[a].CompareTo(_madeAt[b]));
        }

        // Every merge is in: the drawn set must not merge these cells again in the first frame.
        foreach (var job in _cuts)
        {
            if (job.Owner is null)
            {
                job.Cell.Dirty = false;
            }
        }

        _madeAt.Clear();
        _uploadedMeshes.Clear();
        _uploadedTextures.Clear();
        _uploads.Clear();
        return _statics;
    }

    /// <summary>The load was dropped: stops the cutting and unloads every piece, mesh and texture this preparation put on the GPU.</summary>
    public void Discard()
    {
        StopCutting();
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
        _uploads.Clear();
        _madeAt.Clear();
        while (_ready.TryDequeue(out var ready))
        {
            GpuResources.FreePacked(ready.Chunks);
        }
    }

    private void StopCutting()
    {
        _cancelled = true;
        lock (_room)
        {
            Monitor.PulseAll(_room);
        }

        foreach (var cutter in _cutters)
        {
            cutter.Join();
        }

        _cutters.Clear();
    }

    /// <summary>Waits up to <paramref name="milliseconds"/> for a cutter to queue a piece; false when none came.</summary>
    private bool WaitForPiece(double milliseconds)
    {
        if (milliseconds <= 0)
        {
            return false;
        }

        // Reset before the look at the queue: a piece queued after the look sets the event again.
        _queued.Reset();
        if (_ready.IsEmpty && !_cutsDone)
        {
            _queued.Wait(TimeSpan.FromMilliseconds(milliseconds));
        }

        return !_ready.IsEmpty;
    }

    private void MakeRoom(int vertices)
    {
        lock (_room)
        {
            _packedAhead -= vertices;
            Monitor.PulseAll(_room);
        }
    }

    /// <summary>
    /// On the cutter: packs a built piece for upload and queues it, first waiting while too much is packed
    /// ahead. False when the load was dropped meanwhile.
    /// </summary>
    private bool Queue(int job, int index, StaticCell cell, EngineMaterial material, BatchPiece piece, MeshRenderer? owner)
    {
        lock (_room)
        {
            while (_packedAhead > PackedAheadVertices && !_cancelled)
            {
                _waitingForRoom++;
                Monitor.Wait(_room);
                _waitingForRoom--;
            }

            if (_cancelled)
            {
                return false;
            }

            _packedAhead += piece.Mesh.VertexCount;
        }

        // A piece the screen already holds is not packed: the main thread shares that one (or packs it then, if
        // the screen had fewer of it).
        var key = PieceKey.Of(piece.Mesh);
        var onScreen = _onScreenKeys.Contains(key);
        var chunks = onScreen ? [] : GpuResources.Pack(piece.Mesh);
        _ready.Enqueue(new ReadyPiece(job, index, cell, material, chunks, piece.Mesh.VertexCount, piece.Min, piece.Max, piece.TrianglesAtLeast, owner, key, onScreen ? piece.Mesh : null));
        _queued.Set();
        return true;
    }

    /// <summary>A cutter's work: the next cut or merge not yet taken, in the order the build made them, each piece queued as it is built.</summary>
    private void CutAll()
    {
        try
        {
            int index;
            while (!_cancelled && Volatile.Read(ref _cutFailure) is null && (index = Interlocked.Increment(ref _nextCut)) < _cuts.Count)
            {
                var job = _cuts[index];
                if (job.Owner is { } owner)
                {
                    Cut(index, job, owner);
                    continue;
                }

                var pieces = StaticBatches.MergePieces(job.Members!);
                for (var i = 0; i < pieces.Count; i++)
                {
                    if (!Queue(index, i, job.Cell, pieces[i].Material, pieces[i].Piece, null))
                    {
                        return;
                    }
                }

                Interlocked.Add(ref _cutWorkDone, job.Work);
            }
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref _cutFailure, ex, null);
        }
        finally
        {
            if (Interlocked.Decrement(ref _cuttersRunning) == 0)
            {
                _cutsDone = true;
            }

            _queued.Set();
        }
    }

    private void Cut(int index, CutJob job, MeshRenderer owner)
    {
        var mesh = owner.Mesh!;
        if (StaticBatches.PlanOwnPieces(mesh, job.LocalToWorld) is not { } cut)
        {
            Interlocked.Add(ref _cutWorkDone, job.Work);
            return;
        }

        // Measured on the city's district meshes: the plan (welding, ground-plan split) is two fifths.
        var planWork = job.Work * 2 / 5;
        Interlocked.Add(ref _cutWorkDone, planWork);
        var pieceWork = (job.Work - planWork) / Math.Max(1, cut.PieceCount);
        for (var i = 0; i < cut.PieceCount; i++)
        {
            if (!Queue(index, i, job.Cell, owner.Material!, cut.Build(i), owner))
            {
                return;
            }

            Interlocked.Add(ref _cutWorkDone, pieceWork);
        }

        mesh.ReleaseCpuCopy();
    }

    private void Upload(UploadJob job)
    {
        if (job.Mesh is { } mesh && !IsUploaded(mesh))
        {
            GpuResources.Mesh(mesh);
            _uploadedMeshes.Add(mesh);
        }
        else if (job.Texture is { } texture && texture.GpuHandle is null)
        {
            GpuResources.Texture(texture);
            _uploadedTextures.Add(texture);
        }
    }

    private static bool IsUploaded(EngineMesh mesh) => mesh.GpuHandle is GpuMesh gpu && gpu.Version == mesh.Version;

    private void AddUpload(UploadJob job, long work)
    {
        job.Work = Math.Max(1, work);
        _uploads.Add(job);
        _totalWork += job.Work;
    }

    /// <summary>A cut of <paramref name="vertices"/> at <paramref name="perVertex"/>, and the upload of what it makes.</summary>
    private void AddCut(CutJob job, int vertices, int perVertex)
    {
        job.Work = Math.Max(1, (long)vertices * perVertex);
        _cuts.Add(job);
        _totalWork += job.Work + ((long)vertices * UploadPerVertex);
    }

    /// <summary>
    /// A renderer of its own to cut (<see cref="Owner"/>, placed by the matrix taken on the main thread), or a
    /// cell's merge of <see cref="Members"/>.
    /// </summary>
    private sealed class CutJob(StaticCell cell, MeshRenderer? owner, List<MergeMember>? members)
    {
        public StaticCell Cell { get; } = cell;

        public MeshRenderer? Owner { get; } = owner;

        public Matrix4x4 LocalToWorld { get; } = owner?.Transform.LocalToWorld ?? Matrix4x4.Identity;

        public List<MergeMember>? Members { get; } = members;

        public long Work { get; set; }
    }

    /// <summary>A moving renderer's mesh or a material's texture to upload.</summary>
    private sealed class UploadJob(EngineMesh? mesh, EngineTexture? texture)
    {
        public EngineMesh? Mesh { get; } = mesh;

        public EngineTexture? Texture { get; } = texture;

        public long Work { get; set; }
    }

    /// <summary>A piece the cutter built and packed, waiting for the main thread to upload it into its cell.</summary>
    private readonly record struct ReadyPiece(int Job, int Piece, StaticCell Cell, EngineMaterial Material, Raylib_cs.Mesh[] Chunks, int Vertices, Vector3 Min, Vector3 Max, int[] TrianglesAtLeast, MeshRenderer? Owner, PieceKey Key, EngineMesh? Source);
}
