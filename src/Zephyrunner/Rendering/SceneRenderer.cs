using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.UiRendering;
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
internal sealed partial class SceneRenderer : IFrameRenderer, IScenePreparer, IRenderStats, IScreenshotSource, IDisposable
{
    /// <summary>
    /// Shapes that would cover fewer pixels than this across are left out: on a software renderer each
    /// triangle costs the main thread, seen or not, and a far city is mostly specks (in fog) no player misses.
    /// </summary>
    private const float MinFeaturePixels = 3f;

    /// <summary>
    /// How much bigger a shape must be at the fog's end than in clear air to be drawn: the fog takes its
    /// contrast away, so a far speck in haze is as invisible as a smaller one nearby.
    /// </summary>
    private const float FogFeatureGrowth = 2f;

    /// <summary>
    /// Offscreen views (the water's reflection, rippled and smaller than the window) need no
    /// detail the window would not show either: their threshold is this many times the window's.
    /// </summary>
    private const float OffscreenFeatureScale = 2f;

    private readonly Raylib_cs.Texture2D _white;
    private readonly StaticBatches _statics = new();
    private readonly MeshDraws _draws = new();
    private readonly OcclusionBuffer _occlusion = new();
    private readonly UiRenderer _ui = new();
    private readonly Stopwatch _watch = new();
    private string? _pendingScreenshot;
    private bool _frameDrawn;
    private bool _disposed;
    private readonly PictureSwap _pictures = new();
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
        GpuMemory.Loaded(_white);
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

    public void BeginPreparing(IReadOnlyList<SceneObject> objects) => BeginPreparing(objects, []);

    public void BeginPreparing(IReadOnlyList<SceneObject> objects, IReadOnlyList<SceneObject> carried)
    {
        DiscardPrepared();
        _preparation = new ScenePreparation();
        _preparation.Begin(objects, _statics, carried);
    }

    /// <summary>The load also compiles the shader variants still missing, one a slice, and is not ready before they are.</summary>
    public float PrepareSlice()
    {
        var done = _preparation?.Slice() ?? 1f;
        return CompileNextVariant() ? Math.Min(done, 0.99f) : done;
    }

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
                GpuMemory.Unloaded(target);
                Raylib.UnloadRenderTexture(target);
            }
        }

        GpuMemory.Unloaded(_white);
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

    /// <summary>
    /// The image goes to a file of a unique name made new beside the target (raylib opens what it is given and
    /// follows links), then is renamed over it: a link at the target is replaced, never written through.
    /// </summary>
    private static bool ExportWhole(Image image, string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;

        // raylib picks the format from the extension, so the temporary name keeps it.
        var temp = Path.Combine(directory, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}-{Guid.NewGuid():N}{Path.GetExtension(full)}");
        try
        {
            Directory.CreateDirectory(directory);
            new FileStream(temp, FileMode.CreateNew, FileAccess.Write).Dispose();
            if (!Raylib.ExportImage(image, temp))
            {
                File.Delete(temp);
                return false;
            }

            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot '{path}': {ex.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // A hidden leftover of a unique name harms nothing.
            }

            return false;
        }
    }

    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!ExportWhole(image, path))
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
        SetFrameUniforms(settings, scene, eye, width, height, offscreen || cam.NearFade <= 0f ? Vector4.Zero : new Vector4(cam.NearFadeTarget, cam.NearFade));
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

        // Furthest first, without writing depth, so each layer blends over what lies behind it. The depth mask
        // is switched even with nothing see-through in view: a native call first made after .NET has recompiled
        // the hot method binds anew (40 bytes), and the city's first see-through draw is the dust of a landing.
        Array.Sort(_transparentKeys, _transparentItems, 0, _transparentCount);
        Rlgl.DisableDepthMask();
        for (var i = _transparentCount - 1; i >= 0; i--)
        {
            ref var item = ref _transparentItems[i];
            drawCalls += DrawMesh(item, offscreen);
            item = default;
        }

        Rlgl.EnableDepthMask();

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

    private static Vector3 ToVector(Zephyrunner.Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    private static Vector3 ToXyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>The smallest size in metres worth drawing at a distance: a pixel threshold, grown in the fog.</summary>
    private readonly record struct FeatureThreshold(float MetresPerMetre, float FogStart, float InverseFogDepth)
    {
        public float SmallestAt(float distance) =>
            MetresPerMetre * distance * (1f + (FogFeatureGrowth * Math.Clamp((distance - FogStart) * InverseFogDepth, 0f, 1f)));
    }
}
