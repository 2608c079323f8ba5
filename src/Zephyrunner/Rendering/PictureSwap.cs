using System.Numerics;

namespace Zephyrunner.Rendering;

/// <summary>Where a 3D picture was seen from: what the flares drawn over it are placed by.</summary>
internal readonly record struct PictureView(Vector3 Eye, Vector3 Forward, Matrix4x4 ViewProjection, float FarClip);

/// <summary>
/// Which of two textures the scaled 3D view is drawn into when the window shows the picture of the previous
/// frame, as it does on a CPU rasteriser. There the thread that issues the draws and the rasteriser's threads
/// would otherwise take turns: the picture is issued, the thread waits for it to be rasterised so it can be
/// stretched, then the window's UI is issued and rasterised in its turn. Showing the previous picture lets the
/// window's part go first and be rasterised while the thread issues the next picture. The two textures take
/// turns, so the one being drawn is never the one being shown.
/// </summary>
internal sealed class PictureSwap
{
    private object? _scene;
    private object? _camera;

    /// <summary>The texture (0 or 1) holding the picture ready to show, or -1 when there is none.</summary>
    public int Ready { get; private set; } = -1;

    /// <summary>Where the ready picture was seen from.</summary>
    public PictureView ReadyView { get; private set; }

    /// <summary>The texture this frame's picture goes into: never the ready one.</summary>
    public int Next => Ready == 0 ? 1 : 0;

    /// <summary>
    /// Whether the ready picture may stand for this frame: only one of the same scene by the same camera. After
    /// a load, a cut to another camera, or a frame without a 3D view, the frame draws and shows its own first.
    /// </summary>
    public bool CanShowFor(object scene, object camera) =>
        Ready >= 0 && ReferenceEquals(scene, _scene) && ReferenceEquals(camera, _camera);

    /// <summary>Records that <paramref name="target"/> now holds the picture of this frame.</summary>
    public void Drew(int target, object scene, object camera, in PictureView view)
    {
        Ready = target;
        ReadyView = view;
        _scene = scene;
        _camera = camera;
    }

    /// <summary>No picture is ready: the next frame draws its own before showing it.</summary>
    public void Forget()
    {
        Ready = -1;
        _scene = null;
        _camera = null;
    }
}
