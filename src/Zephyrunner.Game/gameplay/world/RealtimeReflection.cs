using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>
/// A planar reflection for the water: every frame, after the per-frame updates have moved the cameras, the probe
/// camera on this object takes the pose of <see cref="cam"/> mirrored in the ground plane (height 0) and
/// renders into its own texture. The mirror swaps left and right, so the surface that shows the texture
/// samples it with the horizontal screen coordinate flipped. The probe never draws to the window.
/// </summary>
public sealed class RealtimeReflection : Behaviour
{
    /// <summary>Size of the texture made for a probe the scene gave none.</summary>
    public const int DefaultTextureSize = 512;

    /// <summary>The probe camera on the same object, taken when the component is created.</summary>
    public Camera? probe;

    /// <summary>The camera whose mirrored pose the probe takes.</summary>
    public Camera cam = null!;

    /// <summary>The pose of a camera mirrored in the plane y = 0: position, forward and up with y negated.</summary>
    public static (Vector3 Position, Quaternion Rotation) MirrorBelowGround(Transform source)
    {
        var position = source.Position;
        var forward = source.Forward;
        var up = source.Up;
        return (
            new Vector3(position.X, -position.Y, position.Z),
            MathUtil.LookRotation(new Vector3(forward.X, -forward.Y, forward.Z), new Vector3(up.X, -up.Y, up.Z)));
    }

    protected override void OnCreate()
    {
        probe = GetComponent<Camera>();

        // A camera without a target would take over the window instead of feeding the water.
        if (probe is { TargetTexture: null })
        {
            probe.TargetTexture = new RenderTexture(DefaultTextureSize, DefaultTextureSize);
        }
    }

    protected override void OnLateUpdate()
    {
        var target = probe ?? throw new InvalidOperationException($"{SceneObject.Path} has no probe camera");
        var (position, rotation) = MirrorBelowGround(cam.Transform);
        target.Transform.SetPositionAndRotation(position, rotation);
        target.FieldOfView = cam.FieldOfView;
    }
}
