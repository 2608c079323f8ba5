using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Rendering;

/// <summary>
/// A view into the scene. Of the enabled cameras on active objects, the one with the highest
/// <see cref="Depth"/> draws the frame; among equals, the one enabled most recently.
/// </summary>
public sealed class Camera : Behaviour
{
    private static long _enableCounter;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1500f;

    public Color ClearColor { get; set; } = new(0.45f, 0.62f, 0.85f);

    public float Depth { get; set; }

    /// <summary>
    /// Metres in front of the lens within which surfaces are drawn see-through, fading in towards this distance:
    /// a post or a trunk right at the lens no longer hides what the camera looks at. 0 (the default) fades nothing.
    /// </summary>
    public float NearFade { get; set; }

    /// <summary>What the fade clears the view to: only what stands near the line from the lens to this point fades.</summary>
    public Vector3 NearFadeTarget { get; set; }

    /// <summary>Draw into this texture instead of the window (reflection probes).</summary>
    public RenderTexture? TargetTexture { get; set; }

    internal long EnabledOrder { get; private set; }

    /// <summary>World to view space (row vectors), looking along the object's forward (-Z) with its up.</summary>
    public System.Numerics.Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Forward, Transform.Up);

    /// <summary>View to clip space for a screen of that aspect ratio (width / height), clip depth -1..1.</summary>
    public System.Numerics.Matrix4x4 ProjectionMatrix(float aspect) => Perspective(FieldOfView, aspect, NearClip, FarClip);

    public static System.Numerics.Matrix4x4 ViewFrom(System.Numerics.Vector3 position, System.Numerics.Vector3 forward, System.Numerics.Vector3 up) =>
        System.Numerics.Matrix4x4.CreateLookAt(position, position + forward, up);

    /// <summary>A right-handed perspective projection with OpenGL's clip depth of -1..1 (row vectors).</summary>
    public static System.Numerics.Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        aspect = aspect > 1e-6f ? aspect : 1f;
        return new System.Numerics.Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>The camera that draws to the window this frame, or null.</summary>
    public static Camera? Live(World world)
    {
        Camera? best = null;
        foreach (var cam in world.Cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.TargetTexture is not null)
            {
                continue;
            }

            if (best is null || cam.Depth > best.Depth || (cam.Depth == best.Depth && cam.EnabledOrder > best.EnabledOrder))
            {
                best = cam;
            }
        }

        return best;
    }

    protected override void OnEnable()
    {
        EnabledOrder = ++_enableCounter;
        World.Cameras.Add(this);
    }

    protected override void OnDisable() => World.Cameras.RemoveSame(this);
}

/// <summary>A texture a camera renders into; the renderer owns the GPU side.</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public object? GpuHandle { get; set; }

    /// <summary>Frames drawn into this texture so far (0 until a camera or probe has filled it).</summary>
    public int RenderCount { get; set; }

    /// <summary>Times a surface in the window's view was drawn showing this texture.</summary>
    public int ReadCount { get; set; }

    /// <summary>Asks for another size; the renderer makes the GPU side again before it next draws into it.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>
    /// Draw into it with the window's shape rather than the texture's, so that a material reading it at each
    /// pixel's screen position (<see cref="Material.ReflectionTexture"/>) lines up with the screen.
    /// </summary>
    public bool MatchWindowAspect { get; set; }

    /// <summary>A surface reading it in screen space mirrors it left to right (a camera turned upside down below a mirror).</summary>
    public bool SampleFlipX { get; set; }

    /// <summary>A surface reading it in screen space mirrors it top to bottom (the reflection probe's upright view from below).</summary>
    public bool SampleFlipY { get; set; }
}
