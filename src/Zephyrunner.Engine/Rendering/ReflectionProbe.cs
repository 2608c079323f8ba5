using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// A planar reflection: when asked with <see cref="RenderProbe"/>, the renderer draws the scene into
/// <see cref="Texture"/> from the probe's position, looking along the live camera's direction mirrored in
/// the horizontal plane (so a probe placed at the camera mirrored below the water sees what the water
/// reflects). A material that sets <see cref="Material.ReflectionTexture"/> to this texture shows it,
/// sampled at the screen position of each pixel; such materials are left out of the probe's own view.
/// </summary>
public sealed class ReflectionProbe : Behaviour
{
    /// <summary>What the probe saw when it last rendered; half the window's size is plenty for rippled water.</summary>
    public RenderTexture Texture { get; set; } = new(640, 360) { MatchWindowAspect = true, SampleFlipY = true };

    /// <summary>A render was asked for and the renderer has not drawn it yet.</summary>
    public bool RenderRequested { get; private set; }

    /// <summary>How many times the renderer has drawn this probe.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Draws the probe once, in this frame's draw pass.</summary>
    public void RenderProbe() => RenderRequested = true;

    /// <summary>Called by the renderer once it has drawn the probe.</summary>
    public void MarkRendered()
    {
        RenderRequested = false;
        RenderCount++;
    }

    protected override void OnEnable() => RenderScene.For(World).Probes.Add(this);

    protected override void OnDisable() => RenderScene.For(World).Probes.RemoveSame(this);
}
