using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// A planar reflection in the horizontal plane at <see cref="PlaneHeight"/>: when asked with
/// <see cref="RenderProbe"/>, the renderer draws the scene into <see cref="Texture"/> from the window's camera
/// mirrored in that plane, at the moment it draws (so a camera moved late in the frame is never mirrored a frame
/// behind). A material that sets <see cref="Material.ReflectionTexture"/> to this texture shows it, sampled at
/// the screen position of each pixel; such materials are left out of the probe's own view. The renderer skips
/// the pass in a frame where no surface showing the texture is in view.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    private int _readsSeen;
    private bool _drawnThisFrame;

    /// <summary>What the probe saw when it last rendered; its size follows the view (<see cref="ViewShare"/>).</summary>
    public RenderTexture Texture { get; set; } = new(640, 360) { MatchWindowAspect = true, SampleFlipY = true };

    /// <summary>Height of the mirror: the water's surface.</summary>
    public float PlaneHeight { get; set; }

    /// <summary>
    /// The texture's width and height as a share of the 3D view's (which follows the render scale): rippled,
    /// tinted water shows no more detail than this, and each pixel drawn costs a software rasteriser.
    /// </summary>
    public float ViewShare { get; set; } = 0.4f;

    /// <summary>
    /// How many times larger than in the window's view a shape must be to show in the reflection: water shows
    /// the big shapes of what stands on its banks, and every triangle costs a software rasteriser.
    /// </summary>
    public float DetailScale { get; set; } = 5f;

    /// <summary>Metres the reflection reaches: what stands further off shows only as a thin band at the water's far edge, in haze.</summary>
    public float Reach { get; set; } = 500f;

    /// <summary>
    /// The reflection is drawn only while some water this near (metres) is in view: a far-off sliver of water
    /// in the haze shows plainly, since reflecting into it would cost nearly a second city.
    /// </summary>
    public float NearWater { get; set; } = 250f;

    /// <summary>
    /// Metres from the water in view within which what stands is reflected: the buildings on its banks fill a
    /// river's mirror, and those further back would cost as much and show little.
    /// </summary>
    public float Shore { get; set; } = 100f;

    /// <summary>A render was asked for and the renderer has not drawn it yet.</summary>
    public bool RenderRequested { get; private set; }

    /// <summary>How many times the renderer has drawn this probe.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Whether the renderer drew the probe in the last frame it drew.</summary>
    public bool DrawnLastFrame { get; private set; }

    /// <summary>Whether a surface in the window's view showed the probe's texture in the last frame drawn.</summary>
    public bool ShownLastFrame { get; private set; }

    /// <summary>Draws the probe once, in this frame's draw pass.</summary>
    public void RenderProbe() => RenderRequested = true;

    /// <summary>Called by the renderer once it has drawn the probe.</summary>
    public void MarkRendered()
    {
        RenderRequested = false;
        RenderCount++;
        _drawnThisFrame = true;
    }

    /// <summary>Called by the renderer when nothing in view shows the probe, so this frame's render is not drawn.</summary>
    public void MarkSkipped() => RenderRequested = false;

    /// <summary>Called by the renderer at the end of every frame it draws.</summary>
    public void EndFrame()
    {
        DrawnLastFrame = _drawnThisFrame;
        _drawnThisFrame = false;
        ShownLastFrame = Texture.ReadCount != _readsSeen;
        _readsSeen = Texture.ReadCount;
    }

    protected override void OnEnable() => RenderScene.For(World).Probes.Add(this);

    protected override void OnDisable() => RenderScene.For(World).Probes.RemoveSame(this);
}
