using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.UiRendering;
using EngineMaterial = Zephyrunner.Engine.Rendering.Material;
using EngineRenderTexture = Zephyrunner.Engine.Rendering.RenderTexture;
using RlColor = Raylib_cs.Color;

namespace Zephyrunner.Rendering;

/// <summary>
/// Draws a world into the window with raylib: the sky dome, static geometry merged per grid cell and culled
/// against the view and against the nearest occluders, every dynamic renderer, transparent surfaces back to front, lens flares, then the UI.
/// Reflection probes and cameras with a target texture are drawn into their textures first. A steady frame
/// allocates nothing: shader locations are looked up once and the per-frame lists are reused. A scene loaded
/// in steps is merged and uploaded during its load (<see cref="IScenePreparer"/>), so its first frame is an
/// ordinary one.
/// </summary>
internal sealed unsafe class SceneRenderer : IFrameRenderer, IScenePreparer, IRenderStats, IScreenshotSource, IDisposable
{
    private const float FlareFadePerSecond = 6f;

    /// <summary>
    /// Shapes that would cover fewer pixels than this across are left out: on a software renderer each
    /// triangle costs the main thread, seen or not, and a far city is mostly specks (in fog). In the city's
    /// fly-over, 1.25 px left 217k triangles a frame and 3 px 154k, with no change a player would see.
    /// </summary>
    private const float MinFeaturePixels = 3f;

    /// <summary>
    /// How much bigger a shape must be at the fog's end than in clear air to be drawn: the fog takes its
    /// contrast away, so a far speck in haze is as invisible as a smaller one nearby. Growing the threshold
    /// to three times over the fog's depth cut the fly-over's triangles by a fifth (114k -> 90k) with no
    /// change visible in its screenshots.
    /// </summary>
    private const float FogFeatureGrowth = 2f;

    /// <summary>
    /// Offscreen views (the water's reflection, rippled and smaller than the window) need no
    /// detail the window would not show either: their threshold is this many times the window's.
    /// </summary>
    private const float OffscreenFeatureScale = 2f;

    /// <summary>
    /// Triangles issued between hand-overs to a CPU rasteriser: enough that each slice is worth the hand-over,
    /// few enough that its threads start early (the game route changed within noise from 4000 to 30000).
    /// </summary>
    private const int FlushTriangles = 8000;

    private readonly LitProgram?[] _programs = new LitProgram?[32];
    private readonly SkyProgram?[] _skyPrograms = new SkyProgram?[3];
    private readonly Raylib_cs.Texture2D _white;
    private readonly Raylib_cs.Texture2D _glow;
    private readonly GpuMesh _skyDome;
    private readonly StaticBatches _statics = new();
    private readonly MeshDraws _draws = new();
    private readonly OcclusionBuffer _occlusion = new();
    private readonly UiRenderer _ui = new();
    private readonly Stopwatch _watch = new();
    private readonly Vector4[] _pointPosRange = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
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
    private string? _pendingScreenshot;
    private bool _frameDrawn;
    private EngineMaterial? _boundMaterial;
    private LitProgram? _boundProgram;
    private int _pointCount;
    private int _viewStamp;
    private FrameUniforms _frame;
    private bool _disposed;
    private float _sunVisibility;
    private readonly RenderTexture2D[] _sceneTargets = new RenderTexture2D[2];
    private readonly PictureSwap _pictures = new();
    private int _unflushedTriangles;
    private ScenePreparation? _preparation;

    public SceneRenderer()
    {
        Program(LitFeatures.None);
        // The camera's fade comes and goes in play; its variants are ready before it, so no frame compiles one.
        Program(LitFeatures.NearFade);
        Program(LitFeatures.NearFade | LitFeatures.PointLights);
        // Compiled up front: a shader that does not build is found at start, not in the first city frame.
        Sky(SkyKind.Clouds);

        var white = Raylib.GenImageColor(1, 1, RlColor.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        _glow = GpuResources.OwnedTexture(ProceduralTextures.Glow());
        _skyDome = GpuResources.OwnedMesh(MeshBuilder.Sphere(10f, 32, 48, "sky dome"));
    }

    /// <summary>
    /// The share of the window's width and height the 3D scene is drawn at before it is stretched over the
    /// window (1: full size); the UI and the flares are always drawn at full size.
    /// </summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>
    /// Whether a CPU rasteriser draws the pixels. Then the draws are handed over in slices as they are issued,
    /// and the scaled view shows the previous frame's picture (see <see cref="PictureSwap"/>): the rasteriser's
    /// threads work while this one issues, rather than in turns.
    /// </summary>
    public bool CpuRasteriser { get; init; }

    /// <summary>
    /// How many times larger than usual a shape must be on screen to be drawn (1: as usual); the frame-rate
    /// keeper raises it when even the smallest view is too slow.
    /// </summary>
    public float FeatureScale { get; set; } = 1f;

    public int LastDrawCalls { get; private set; }

    public double LastDrawMilliseconds { get; private set; }

    public float LastRenderScale { get; private set; } = 1f;

    public void Render(World world)
    {
        _watch.Restart();
        var drawCalls = 0;
        var scene = RenderScene.For(world);
        scene.SortNewcomers();
        // Renderers that arrive outside a prepared load (made in play, or by a scene loaded at once) are merged
        // and uploaded as soon as they arrive, not when a car first drives into view.
        _statics.Absorb(scene);
        _statics.RebuildChanged();
        UploadArrivals(scene);
        MakeQueueRoom(scene);
        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        var aspect = width / (float)height;
        _ui.Layout(world);
        // Behind a loading screen the world is not drawn: its frames go to the load instead.
        var (uiWidth, uiHeight) = UiRenderer.WindowSize();
        var covered = UiRenderer.CoversWindow(world, uiWidth, uiHeight);
        var live = covered ? null : Camera.Live(world);

        if (live is not null)
        {
            for (var i = 0; i < scene.Probes.Count; i++)
            {
                var probe = scene.Probes[i];
                if (!probe.RenderRequested)
                {
                    continue;
                }

                var f = live.Transform.Forward;
                var u = live.Transform.Up;
                // Mirrored forward, and the mirrored up turned over so the view stays a proper rotation.
                var view = Camera.ViewFrom(probe.Transform.Position, new Vector3(f.X, -f.Y, f.Z), new Vector3(-u.X, u.Y, -u.Z));
                drawCalls += DrawView(world, scene, live, view, live.ProjectionMatrix(aspect), probe.Transform.Position, probe.Texture, true, width, height);
                probe.MarkRendered();
            }
        }

        var liveFrustum = live is null ? default : new Frustum(live.ViewMatrix * live.ProjectionMatrix(aspect));
        for (var i = 0; i < world.Cameras.Count; i++)
        {
            var cam = world.Cameras[i];
            // A texture no surface in view reads is not drawn: the city's water probe costs a second city.
            if (!covered && cam.TargetTexture is { } target && cam.IsActiveAndEnabled && (live is null || target.RenderCount == 0 || ShowsInView(scene, target, liveFrustum)))
            {
                var targetAspect = target.MatchWindowAspect ? aspect : target.Width / (float)Math.Max(1, target.Height);
                drawCalls += DrawView(world, scene, cam, cam.ViewMatrix, cam.ProjectionMatrix(targetAspect), cam.Transform.Position, target, true, target.Width, target.Height);
            }
        }

        var uiDrawn = false;
        if (live is null)
        {
            _pictures.Forget();
            Raylib.ClearBackground(new RlColor(18, 22, 30, 255));
        }
        else
        {
            var view = live.ViewMatrix;
            var projection = live.ProjectionMatrix(aspect);
            var seenFrom = new PictureView(live.Transform.Position, live.Transform.Forward, view * projection, live.FarClip);
            var scale = Math.Clamp(RenderScale, 0.25f, 1f);
            LastRenderScale = scale;
            if (scale >= 1f)
            {
                _pictures.Forget();
                drawCalls += DrawView(world, scene, live, view, projection, live.Transform.Position, null, false, width, height);
                drawCalls += DrawFlares(world, scene, seenFrom, width, height);
            }
            else if (CpuRasteriser && _pictures.CanShowFor(scene, live))
            {
                // The window's part of the frame (the previous picture, its flares, the UI) goes to the
                // rasteriser first and is worked on while this frame's picture is issued.
                drawCalls += ShowPicture(_pictures.Ready, width, height);
                drawCalls += DrawFlares(world, scene, _pictures.ReadyView, width, height);
                _ui.Draw(world);
                uiDrawn = true;
                Rlgl.DrawRenderBatchActive();
                NativeGl.Flush();
                var next = _pictures.Next;
                drawCalls += DrawPicture(next, scale, world, scene, live, view, projection, width, height);
                _pictures.Drew(next, scene, live, seenFrom);
            }
            else
            {
                var next = _pictures.Next;
                drawCalls += DrawPicture(next, scale, world, scene, live, view, projection, width, height);
                drawCalls += ShowPicture(next, width, height);
                drawCalls += DrawFlares(world, scene, seenFrom, width, height);
                if (CpuRasteriser)
                {
                    _pictures.Drew(next, scene, live, seenFrom);
                }
            }
        }

        if (!uiDrawn)
        {
            _ui.Draw(world);
        }

        _frameDrawn = true;
        LastDrawCalls = drawCalls + _ui.LastDrawCalls;
        LastDrawMilliseconds = _watch.Elapsed.TotalMilliseconds;
    }

    public void BeginPreparing(IReadOnlyList<SceneObject> objects)
    {
        DiscardPrepared();
        _preparation = new ScenePreparation();
        _preparation.Begin(objects);
    }

    public float PrepareSlice() => _preparation?.Slice() ?? 1f;

    public void CommitPrepared()
    {
        if (_preparation is { } preparation)
        {
            _preparation = null;
            _materialOrder.Clear();
            _statics.Adopt(preparation.TakeStatics());
            var released = preparation.ReleaseOthers();
            Log.Debug($"scene swapped in; {released} GPU copies only earlier scenes used were freed, {GpuResources.SceneCopies} kept");
        }
    }

    public void DiscardPrepared()
    {
        _preparation?.Discard();
        _preparation = null;
    }

    private static void UploadArrivals(RenderScene scene)
    {
        for (var i = 0; i < scene.ArrivedDynamic.Count; i++)
        {
            if (scene.ArrivedDynamic[i].Mesh is { VertexCount: > 0 } mesh)
            {
                GpuResources.Mesh(mesh);
            }
        }

        for (var i = 0; i < scene.Spawned.Count; i++)
        {
            UploadMovingMeshesUnder(scene.Spawned[i].Transform);
        }

        scene.Spawned.Clear();
    }

    /// <summary>Uploads the meshes of the renderers under <paramref name="t"/> that may move, shown or not.</summary>
    private static void UploadMovingMeshesUnder(Zephyrunner.Engine.Core.Transform t)
    {
        var obj = t.SceneObject;
        if (obj.IsDestroying || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is MeshRenderer { IsStatic: false, Mesh: { VertexCount: > 0 } mesh })
            {
                GpuResources.Mesh(mesh);
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            UploadMovingMeshesUnder(t.GetChild(i));
        }
    }

    /// <summary>
    /// Writes what the window shows. Asked for while the frame is still being drawn (before the renderer ran),
    /// the picture is taken once the frame is complete, in <see cref="FinishFrame"/>.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot '{path}' cannot be written: {ex.Message}");
            return false;
        }

        if (_frameDrawn)
        {
            return Capture(path);
        }

        _pendingScreenshot = path;
        return true;
    }

    /// <summary>Called by the host once the frame is complete and before it is shown.</summary>
    public void FinishFrame()
    {
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            Capture(path);
        }

        _frameDrawn = false;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        DiscardPrepared();
        _statics.Unload();

        _skyDome.Unload();
        foreach (var target in _sceneTargets)
        {
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }
        }

        Raylib.UnloadTexture(_white);
        foreach (var program in _programs)
        {
            program?.Unload();
        }

        foreach (var sky in _skyPrograms)
        {
            sky?.Unload();
        }

        _ui.Dispose();
    }

    /// <summary>One of the two textures the scaled scene is drawn into, made again when its size changes.</summary>
    private RenderTexture2D SceneTarget(int index, int width, int height)
    {
        var target = _sceneTargets[index];
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
        {
            return target;
        }

        target = RemakeSceneTarget(target, width, height);
        _sceneTargets[index] = target;
        return target;
    }

    /// <summary>
    /// Optimised once, at its first call: a method .NET recompiles once it is hot binds its native calls anew the
    /// first time each runs, 40 bytes apiece, and the view's first change of size in play came to this one long
    /// after the frame loop had made it hot. Unloading a target that was never made does nothing, so every call
    /// makes all four calls and the first, before play, binds them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static RenderTexture2D RemakeSceneTarget(RenderTexture2D old, int width, int height)
    {
        Raylib.UnloadRenderTexture(old);
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    /// <summary>Draws the live view into scene texture <paramref name="index"/> at <paramref name="scale"/> of the window.</summary>
    private int DrawPicture(int index, float scale, World world, RenderScene scene, Camera live, in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        var target = SceneTarget(index, Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
        Raylib.BeginTextureMode(target);
        var drawCalls = DrawView(world, scene, live, view, projection, live.Transform.Position, null, false, target.Texture.Width, target.Texture.Height);
        Raylib.EndTextureMode();
        return drawCalls;
    }

    /// <summary>Stretches scene texture <paramref name="index"/> over the window.</summary>
    private int ShowPicture(int index, int width, int height)
    {
        var texture = _sceneTargets[index].Texture;
        // Stretched over the window as it is: blending would mix in the alpha that blended surfaces wrote.
        Rlgl.DisableColorBlend();
        var src = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib.DrawTexturePro(texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return 1;
    }

    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"Screenshot '{path}' could not be written");
                return false;
            }

            Log.Info($"Screenshot saved to {path}");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Draws the scene from one view. Offscreen views (probes, cameras with a target texture) leave out the
    /// surfaces that show a reflection, which would otherwise read the texture being drawn.
    /// </summary>
    private int DrawView(
        World world,
        RenderScene scene,
        Camera cam,
        in Matrix4x4 view,
        in Matrix4x4 projection,
        Vector3 eye,
        EngineRenderTexture? target,
        bool offscreen,
        int width,
        int height)
    {
        var drawCalls = 0;
        if (target is not null)
        {
            Raylib.BeginTextureMode(GpuResources.RenderTarget(target));
        }

        var settings = world.RenderSettings;
        if (settings.Skybox is null)
        {
            var clear = GpuResources.ToRaylib(cam.ClearColor);
            Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
            NativeGl.Clear(NativeGl.ColorBufferBit | NativeGl.DepthBufferBit);
        }
        else
        {
            // The dome fills every pixel no surface covers, so a colour clear would only be painted over.
            NativeGl.Clear(NativeGl.DepthBufferBit);
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        var frustum = new Frustum(view * projection);
        // The window's view only: a mirrored view would need its own picture, and it is drawn only over water.
        var occlusion = !offscreen && scene.Occluders.Count > 0;
        if (occlusion)
        {
            _occlusion.Draw(scene.Occluders, view * projection, eye, frustum);
        }

        // Pixels one metre at one metre's distance covers: what a size over distance is in pixels.
        var pixelsPerRadian = projection.M22 * height * 0.5f;
        // Past the fog's end everything is the fog's colour, as the sky's horizon is: nothing there shows.
        var farSquared = settings.FogEnabled && settings.FogEnd > 0f ? settings.FogEnd * settings.FogEnd : float.MaxValue;
        var fogged = settings.FogEnabled && settings.FogEnd > settings.FogStart;
        var features = new FeatureThreshold(
            (offscreen ? OffscreenFeatureScale : 1f) * Math.Clamp(FeatureScale, 1f, 4f) * MinFeaturePixels / pixelsPerRadian,
            fogged ? settings.FogStart : float.MaxValue,
            fogged ? 1f / (settings.FogEnd - settings.FogStart) : 0f);
        SetFrameUniforms(settings, scene, eye, width, height, offscreen ? 0f : cam.NearFade);
        _boundMaterial = null;

        _transparentCount = 0;
        _opaqueCount = 0;
        for (var c = 0; c < _statics.Cells.Count; c++)
        {
            var cell = _statics.Cells[c];
            if (cell.Members.Count == 0 || !frustum.Intersects(cell.Min, cell.Max) || (occlusion && !_occlusion.IsVisible(cell.Min, cell.Max)))
            {
                continue;
            }

            for (var b = 0; b < cell.Batches.Count; b++)
            {
                var batch = cell.Batches[b];
                if ((offscreen && batch.Material.ReflectionTexture is not null) || !frustum.Intersects(batch.Min, batch.Max) ||
                    (occlusion && !_occlusion.IsVisible(batch.Min, batch.Max)))
                {
                    continue;
                }

                var distanceSquared = DistanceToBox(eye, batch.Min, batch.Max);
                if (distanceSquared > farSquared)
                {
                    continue;
                }

                var triangles = BatchPiece.TrianglesFor(batch.TrianglesAtLeast, features.SmallestAt(MathF.Sqrt(distanceSquared)));
                if (triangles == 0)
                {
                    continue;
                }

                var item = new TransparentItem(batch.Mesh, batch.Material, Matrix4x4.Identity, batch.Min, batch.Max, triangles);
                if (batch.Material.Transparent)
                {
                    QueueTransparent(item, eye);
                    continue;
                }

                QueueOpaque(item, distanceSquared);
            }
        }

        // Nearest first, so the hidden parts of what lies behind fail the depth test before any shading.
        Array.Sort(_opaqueKeys, _opaqueItems, 0, _opaqueCount);
        for (var i = 0; i < _opaqueCount; i++)
        {
            ref var item = ref _opaqueItems[i];
            drawCalls += DrawMesh(item, offscreen);
            item = default;
        }

        for (var i = 0; i < scene.Dynamic.Count; i++)
        {
            var r = scene.Dynamic[i];
            if (r.Mesh is not { VertexCount: > 0 } mesh || r.Material is not { } material || (offscreen && material.ReflectionTexture is not null))
            {
                continue;
            }

            var model = r.Transform.LocalToWorld;
            var (min, max) = mesh.WorldBounds(model);
            var size = max - min;
            var distanceSquared = DistanceToBox(eye, min, max);
            if (distanceSquared > farSquared || !frustum.Intersects(min, max) ||
                MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < features.SmallestAt(MathF.Sqrt(distanceSquared)) ||
                (occlusion && !_occlusion.IsVisible(min, max)))
            {
                continue;
            }

            var gpu = GpuResources.Mesh(mesh);
            var item = new TransparentItem(gpu, material, model, min, max, int.MaxValue);
            if (material.Transparent)
            {
                QueueTransparent(item, eye);
                continue;
            }

            drawCalls += DrawMesh(item, offscreen);
        }

        // The sky goes after the opaque world and only fills the pixels nothing else covered.
        if (settings.Skybox is { } skybox)
        {
            drawCalls += DrawSky(skybox, eye);
            _boundMaterial = null;
        }

        if (_transparentCount > 0)
        {
            // Furthest first, without writing depth, so each layer blends over what lies behind it.
            Array.Sort(_transparentKeys, _transparentItems, 0, _transparentCount);
            Rlgl.DisableDepthMask();
            for (var i = _transparentCount - 1; i >= 0; i--)
            {
                ref var item = ref _transparentItems[i];
                drawCalls += DrawMesh(item, offscreen);
                item = default;
            }

            Rlgl.EnableDepthMask();
        }

        _draws.End();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Raylib.EndMode3D();
        if (target is not null)
        {
            Raylib.EndTextureMode();
            target.RenderCount++;
        }

        return drawCalls;
    }

    /// <summary>Whether a surface reading <paramref name="target"/> lies in the view.</summary>
    private bool ShowsInView(RenderScene scene, EngineRenderTexture target, in Frustum frustum)
    {
        for (var c = 0; c < _statics.Cells.Count; c++)
        {
            var cell = _statics.Cells[c];
            for (var b = 0; b < cell.Batches.Count; b++)
            {
                var batch = cell.Batches[b];
                if (ReferenceEquals(batch.Material.ReflectionTexture, target) && frustum.Intersects(batch.Min, batch.Max))
                {
                    return true;
                }
            }
        }

        for (var i = 0; i < scene.Dynamic.Count; i++)
        {
            var r = scene.Dynamic[i];
            if (r.Mesh is { VertexCount: > 0 } mesh && ReferenceEquals(r.Material?.ReflectionTexture, target))
            {
                var (min, max) = mesh.WorldBounds(r.Transform.LocalToWorld);
                if (frustum.Intersects(min, max))
                {
                    return true;
                }
            }
        }

        return false;
    }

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
        // first did, cost more than the depth test saved. Bands from 40 m did as well on the game route, but
        // the render bench's crowd of boxes close by lost a fifth of its frame rate to overdraw.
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

    private void SetFrameUniforms(RenderSettings settings, RenderScene scene, Vector3 eye, int width, int height, float nearFade)
    {
        var sun = scene.Sun;
        var sunToward = sun is null ? Vector3.UnitY : -sun.Transform.Forward;
        var sunColor = sun is null ? Vector3.Zero : ToVector(sun.Color) * sun.Intensity;
        var fog = new Vector3(settings.FogStart, settings.FogEnd, settings.FogEnabled ? 1f : 0f);
        // The nearest point lights win; each slot keeps the closest not yet taken.
        var count = 0;
        for (var i = 0; i < scene.Lights.Count; i++)
        {
            var l = scene.Lights[i];
            if (l.Kind != LightKind.Point || l.Intensity <= 0f)
            {
                continue;
            }

            var p = l.Transform.Position;
            var d = Vector3.DistanceSquared(p, eye);
            int slot;
            if (count < Shaders.MaxPointLights)
            {
                slot = count++;
            }
            else
            {
                slot = FarthestSlot(eye, count);
                if (d >= Vector3.DistanceSquared(ToXyz(_pointPosRange[slot]), eye))
                {
                    continue;
                }
            }

            _pointPosRange[slot] = new Vector4(p, MathF.Max(0.01f, l.Range));
            _pointColor[slot] = ToVector(l.Color) * l.Intensity;
        }

        _pointCount = count;
        _frame = new FrameUniforms(sunToward, sunColor, ToVector(settings.AmbientLight), eye, ToVector(settings.FogColor), fog, new Vector2(width, height), nearFade);
        _viewStamp++;
    }

    private SkyProgram Sky(SkyKind kind) => _skyPrograms[(int)kind] ??= new SkyProgram(kind);

    private int FarthestSlot(Vector3 eye, int count)
    {
        var best = -1;
        var bestDistance = -1f;
        for (var i = 0; i < count; i++)
        {
            var d = Vector3.DistanceSquared(ToXyz(_pointPosRange[i]), eye);
            if (d > bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    private int DrawSky(EngineMaterial skybox, Vector3 eye)
    {
        _draws.End();
        var cloudLayer = skybox.Texture is not null && skybox.GetFloat("_CloudLayer") > 0.5f;
        var sky = Sky(skybox.Texture is null ? SkyKind.Gradient : cloudLayer ? SkyKind.Clouds : SkyKind.Panorama);
        sky.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = skybox.Texture is { } clouds ? GpuResources.Texture(clouds) : _white;
        sky.Material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRaylib(skybox.Color);
        sky.Set(
            ToVector(skybox.GetColor("_HorizonColor", new Zephyrunner.Engine.Rendering.Color(0.78f, 0.86f, 0.95f))),
            ToVector(skybox.GetColor("_GroundColor", new Zephyrunner.Engine.Rendering.Color(0.36f, 0.38f, 0.4f))),
            _frame.SunToward,
            _frame.SunColor,
            skybox.GetFloat("_Rotation") * MathF.PI / 180f,
            skybox.HasFloat("_CloudCover") ? skybox.GetFloat("_CloudCover") : 1f);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var model = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(eye));
        Raylib.DrawMesh(_skyDome.Chunks[0], sky.Material, model);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return 1;
    }

    private int DrawMesh(in TransparentItem item, bool offscreen)
    {
        var material = item.Material;
        var reflection = !offscreen && material.ReflectionTexture is { RenderCount: > 0 } rt ? rt : null;
        var features = material.Transparent ? LitFeatures.Cutout : LitFeatures.None;
        if (material.Unlit)
        {
            features |= LitFeatures.Unlit;
        }
        else
        {
            if (reflection is not null)
            {
                features |= LitFeatures.Reflection;
            }

            if (PointLightTouches(item.Min, item.Max))
            {
                features |= LitFeatures.PointLights;
            }
        }

        // Only while the camera fades something at its lens, and only for what comes near enough: every other
        // draw keeps the variant without discard, whose hidden pixels a software rasteriser rejects early.
        if (_frame.NearFade > 0f && DistanceToBox(_frame.Eye, item.Min, item.Max) < _frame.NearFade * _frame.NearFade)
        {
            features |= LitFeatures.NearFade;
        }

        var program = Program(features);
        if (!ReferenceEquals(material, _boundMaterial) || !ReferenceEquals(program, _boundProgram))
        {
            BindMaterial(material, program, reflection);
        }

        var transform = Matrix4x4.Transpose(item.Model);
        var chunks = item.Mesh.Chunks;
        var left = item.Triangles;
        var calls = 0;
        for (var i = 0; i < chunks.Length && left > 0; i++)
        {
            // The leading triangles only: the rest are the small shapes this distance leaves out.
            var chunk = chunks[i];
            var triangles = Math.Min(chunk.TriangleCount, left);
            left -= triangles;
            _draws.Draw(chunk, program.Material, transform, triangles);
            calls++;
            if (CpuRasteriser && (_unflushedTriangles += triangles) >= FlushTriangles)
            {
                _unflushedTriangles = 0;
                NativeGl.Flush();
            }
        }

        return calls;
    }

    /// <summary>Whether one of this view's point lights reaches into the box (only then is per-pixel lighting paid for).</summary>
    private bool PointLightTouches(Vector3 min, Vector3 max)
    {
        for (var i = 0; i < _pointCount; i++)
        {
            var light = _pointPosRange[i];
            var centre = ToXyz(light);
            if (Vector3.DistanceSquared(centre, Vector3.Clamp(centre, min, max)) < light.W * light.W)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The shader variant for a feature set, compiled on first use, with this view's frame uniforms set.</summary>
    private LitProgram Program(LitFeatures features)
    {
        var program = _programs[(int)features] ??= new LitProgram(features);
        if (program.FrameStamp != _viewStamp)
        {
            program.FrameStamp = _viewStamp;
            var f = _frame;
            program.SetFrame(f.SunToward, f.SunColor, f.Ambient, f.Eye, f.FogColor, f.Fog, f.Screen, _pointCount, _pointPosRange, _pointColor, f.NearFade);
        }

        return program;
    }

    private void BindMaterial(EngineMaterial material, LitProgram program, EngineRenderTexture? reflection)
    {
        _draws.End();
        _boundMaterial = material;
        _boundProgram = program;
        var maps = program.Material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture is { } tex ? GpuResources.Texture(tex) : _white;
        maps[(int)MaterialMapIndex.Albedo].Color = GpuResources.ToRaylib(material.Color);
        maps[(int)MaterialMapIndex.Metalness].Texture = reflection is null ? _white : GpuResources.RenderTarget(reflection).Texture;
        program.SetMaterial(material, reflection is null ? 0f : Math.Clamp(material.Reflectivity, 0f, 1f), reflection);
        if (material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
        }

        // Blending costs a read of every covered pixel on a software renderer; opaque surfaces skip it.
        if (material.Transparent)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    private int DrawFlares(World world, RenderScene scene, in PictureView seenFrom, int width, int height)
    {
        var sun = scene.Sun;
        var hasSun = sun is not null && world.RenderSettings.Skybox is not null;
        if (scene.Flares.Count == 0 && !hasSun)
        {
            return 0;
        }

        var view = new FlareView(seenFrom, width, height, world.Time.UnscaledDeltaTime);
        var drew = false;
        Raylib.BeginBlendMode(BlendMode.Additive);
        if (hasSun)
        {
            // The sun is a flare far along its light, so buildings hide it and the lens catches it.
            var toward = -sun!.Transform.Forward;
            var c = sun.Color;
            drew |= DrawFlare(ref _sunVisibility, view, seenFrom.Eye + (toward * seenFrom.FarClip * 0.9f), new Zephyrunner.Engine.Rendering.Color(c.R, c.G * 0.97f, c.B * 0.9f), 5f, sun.Intensity);
        }

        for (var i = 0; i < scene.Flares.Count; i++)
        {
            var flare = scene.Flares[i];
            var visibility = flare.Visibility;
            drew |= DrawFlare(ref visibility, view, flare.Transform.Position, flare.Color, flare.Size, flare.Brightness);
            flare.Visibility = visibility;
        }

        Raylib.EndBlendMode();
        return drew ? 1 : 0;
    }

    /// <summary>Eases the flare's visibility towards seen or hidden and draws it with its ghosts; true when drawn.</summary>
    private bool DrawFlare(ref float visibility, in FlareView view, Vector3 pos, Zephyrunner.Engine.Rendering.Color color, float size, float brightness)
    {
        var toFlare = pos - view.From.Eye;
        var distance = toFlare.Length();
        var facing = distance > 1e-3f ? Vector3.Dot(view.From.Forward, toFlare / distance) : 0f;
        var clip = Vector4.Transform(new Vector4(pos, 1f), view.From.ViewProjection);
        var onScreen = clip.W > 0f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W;
        var seen = onScreen && facing > 0f && !_statics.Blocks(view.From.Eye, pos, 0.5f);
        visibility += ((seen ? 1f : 0f) - visibility) * MathF.Min(1f, view.Dt * FlareFadePerSecond);
        if (visibility < 0.005f || clip.W <= 0f)
        {
            return false;
        }

        // Brightest looking straight at it, gone at 60 degrees off the view axis.
        var angle = MathUtil.Clamp01((facing - 0.5f) * 2f);
        var strength = visibility * angle * angle * MathF.Max(0f, brightness);
        if (strength < 0.005f)
        {
            return false;
        }

        var screen = new Vector2(((clip.X / clip.W) + 1f) * 0.5f * view.Width, (1f - (clip.Y / clip.W)) * 0.5f * view.Height);
        var pixels = size * view.Height / 720f * 36f;
        DrawGlow(screen, pixels, color, strength);
        DrawGlow(screen, pixels * 3f, color, strength * 0.25f);
        // Ghosts along the line through the middle of the screen, as a camera lens makes them.
        var axis = new Vector2(view.Width * 0.5f, view.Height * 0.5f) - screen;
        DrawGlow(screen + (axis * 0.6f), pixels * 0.35f, color, strength * 0.3f);
        DrawGlow(screen + (axis * 1.3f), pixels * 0.6f, new Zephyrunner.Engine.Rendering.Color(0.5f, 0.8f, 1f), strength * 0.2f);
        DrawGlow(screen + (axis * 1.8f), pixels * 0.25f, new Zephyrunner.Engine.Rendering.Color(1f, 0.6f, 0.4f), strength * 0.25f);
        return true;
    }

    private void DrawGlow(Vector2 at, float size, Zephyrunner.Engine.Rendering.Color color, float strength)
    {
        var tint = GpuResources.ToRaylib(new Zephyrunner.Engine.Rendering.Color(color.R * strength, color.G * strength, color.B * strength, Math.Clamp(strength, 0f, 1f)));
        var src = new Rectangle(0, 0, _glow.Width, _glow.Height);
        var dst = new Rectangle(at.X, at.Y, size, size);
        Raylib.DrawTexturePro(_glow, src, dst, new Vector2(size * 0.5f, size * 0.5f), 0f, tint);
    }

    private static Vector3 ToVector(Zephyrunner.Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    private static Vector3 ToXyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>The smallest size in metres worth drawing at a distance: a pixel threshold, grown in the fog.</summary>
    private readonly record struct FeatureThreshold(float MetresPerMetre, float FogStart, float InverseFogDepth)
    {
        public float SmallestAt(float distance) =>
            MetresPerMetre * distance * (1f + (FogFeatureGrowth * Math.Clamp((distance - FogStart) * InverseFogDepth, 0f, 1f)));
    }

    private readonly record struct FlareView(PictureView From, int Width, int Height, float Dt);

    private readonly record struct TransparentItem(GpuMesh Mesh, EngineMaterial Material, Matrix4x4 Model, Vector3 Min, Vector3 Max, int Triangles);

    private readonly record struct FrameUniforms(Vector3 SunToward, Vector3 SunColor, Vector3 Ambient, Vector3 Eye, Vector3 FogColor, Vector3 Fog, Vector2 Screen, float NearFade);
}
