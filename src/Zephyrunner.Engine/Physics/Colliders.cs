using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zephyrunner.Engine.Physics;

/// <summary>A box, centred on <see cref="Center"/> in the object's space, <see cref="Size"/> across.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override Vector3 LocalCenter => Center;

    internal override RigidBodyShape CreateShape(Vector3 scale, RigidBodyShape? reuse = null)
    {
        var s = Vector3.Abs(Size * scale);
        var size = new JVector(MathF.Max(s.X, MinExtent), MathF.Max(s.Y, MinExtent), MathF.Max(s.Z, MinExtent));
        if (reuse is BoxShape box)
        {
            box.Size = size;
            return box;
        }

        return new BoxShape(size);
    }

    // The library refuses flat boxes; a millimetre is thin enough for a floor or a wall.
    internal const float MinExtent = 0.001f;
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override Vector3 LocalCenter => Center;

    internal override RigidBodyShape CreateShape(Vector3 scale, RigidBodyShape? reuse = null)
    {
        var s = Vector3.Abs(scale);
        var radius = MathF.Max(MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), BoxCollider.MinExtent);
        if (reuse is SphereShape sphere)
        {
            sphere.Radius = radius;
            return sphere;
        }

        return new SphereShape(radius);
    }
}

/// <summary>A capsule along the object's Y axis: <see cref="Height"/> end to end, including the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    internal override Vector3 LocalCenter => Center;

    internal override RigidBodyShape CreateShape(Vector3 scale, RigidBodyShape? reuse = null)
    {
        var s = Vector3.Abs(scale);
        var r = MathF.Max(MathF.Abs(Radius) * MathF.Max(s.X, s.Z), BoxCollider.MinExtent);
        var length = MathF.Max((MathF.Abs(Height) * s.Y) - (2f * r), 0f);
        if (reuse is CapsuleShape capsule)
        {
            capsule.Radius = r;
            capsule.Length = length;
            return capsule;
        }

        return new CapsuleShape(r, length);
    }
}

/// <summary>How a force is applied: continuous (scaled by the step and the mass) or at once.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the step.</summary>
    Force,

    /// <summary>Metres per second squared whatever the mass, over the step.</summary>
    Acceleration,

    /// <summary>Newton-seconds, at once.</summary>
    Impulse,

    /// <summary>Metres per second, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezeRotationX = 8,
    FreezeRotationY = 16,
    FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// One point where a body touched something solid in the last physics step: where, the direction in which the
/// touch pushed the body (away from the other surface), the normal impulse of the step's last solver pass, and
/// what was touched: a scenery collider, or another body.
/// </summary>
public readonly record struct BodyContact(Vector3 Point, Vector3 Normal, float Impulse, Collider? OtherCollider, PhysicsBody? OtherBody);

/// <summary>What a ray cast hit.</summary>
public readonly record struct RaycastHit(float Distance, Vector3 Point, Vector3 Normal, Collider Collider);
