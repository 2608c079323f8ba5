using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>
/// A planar reflection for the water: every frame, after the per-frame updates have moved the cameras, the
/// reflection probe on this object takes the pose of <see cref="cam"/> mirrored in the water's plane and is
/// rendered once. The renderer draws it from the window's camera mirrored at draw time and only while a surface
/// showing it is in view; the probe never draws to the window.
/// </summary>
public sealed class RealtimeReflection : Behaviour
{
    /// <summary>The reflection probe on the same object, taken when the component is created.</summary>
    public ReflectionProbe? probe;

    /// <summary>The camera whose mirrored pose the probe takes; the window's camera when none is set.</summary>
    public Camera? cam;

    /// <summary>
    /// Height of the mirror plane. The city's water lies below the streets, and a mirror at the street's
    /// height would show the banks' reflections metres off their feet.
    /// </summary>
    public float height;

    /// <summary>The pose of a camera mirrored in the plane y = <paramref name="plane"/>: position, forward and up mirrored.</summary>
    public static (Vector3 Position, Quaternion Rotation) MirrorBelow(Transform source, float plane)
    {
        var position = source.Position;
        var forward = source.Forward;
        var up = source.Up;
        return (
            new Vector3(position.X, (2f * plane) - position.Y, position.Z),
            MathUtil.LookRotation(new Vector3(forward.X, -forward.Y, forward.Z), new Vector3(up.X, -up.Y, up.Z)));
    }

    protected override void OnCreate() => probe = GetComponent<ReflectionProbe>();

    protected override void OnLateUpdate()
    {
        var target = probe ?? throw new InvalidOperationException($"{SceneObject.Path} has no reflection probe");
        if ((cam ?? Camera.Live(World)) is not { } source)
        {
            return;
        }

        var (position, rotation) = MirrorBelow(source.Transform, height);
        target.Transform.SetPositionAndRotation(position, rotation);
        target.PlaneHeight = height;
        target.RenderProbe();
    }
}
