using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Physics;

/// <summary>
/// A shape on a scene object that bodies collide with, or, as a trigger, that reports entering colliders
/// without pushing back. A disabled collider neither collides nor reports. A collider belongs to the nearest
/// <see cref="PhysicsBody"/> on its object or above it (and moves with it); with no body above it, it is
/// static scenery. Its size and place relative to the body are taken when it is enabled.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume: reports entries to the components of its object and has no collision response.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with, or null for static scenery (or while not simulated).</summary>
    public PhysicsBody? AttachedBody { get; internal set; }

    /// <summary>Number of this collider in its world, stable while it lives (trigger bookkeeping).</summary>
    internal int Id { get; set; }

    /// <summary>The library shape while simulated, null otherwise.</summary>
    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The collider's own fixed body when it is static scenery.</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    /// <summary>
    /// A switched-off scenery collider's fixed body and shape, out of the simulation and kept for its return:
    /// a coin that shows again every so often makes nothing new. Let go when the collider is destroyed.
    /// </summary>
    internal Jitter2.Dynamics.RigidBody? SpareBody { get; set; }

    internal RigidBodyShape? SpareShape { get; set; }

    /// <summary>Transform version when the static body was last placed, to notice moved scenery.</summary>
    internal int PlacedVersion { get; set; }

    /// <summary>Waits in the world's list of colliders to be (re)attached before the next step or query.</summary>
    internal bool Pending { get; set; }

    /// <summary>
    /// The library shape at the given world scale, centred on the object's origin: <paramref name="reuse"/>
    /// resized when it is one of this collider's (out of the simulation), else a new one.
    /// </summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, RigidBodyShape? reuse = null);

    /// <summary>Centre of the shape in the object's space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    protected override void OnEnable() => PhysicsWorld.Of(World).AddCollider(this);

    protected override void OnDisable() => PhysicsWorld.Of(World).RemoveCollider(this);

    protected override void OnDestroy() => PhysicsWorld.Of(World).ReleaseSpare(this);
}

/// <summary>
/// The library shape of one collider on a body, placed relative to it, carrying the collider back. Scenery
/// uses the plain shapes (their own exact ray tests) and finds its collider through its fixed body's tag.
/// </summary>
internal sealed class ColliderShape(Collider collider, RigidBodyShape inner, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation)
    : TransformedShape(inner, translation, rotation)
{
    public Collider Collider { get; } = collider;

    /// <summary>The collider a shape in the tree stands for, or null for a shape that is none of ours.</summary>
    public static Collider? Of(IDynamicTreeProxy proxy) => proxy switch
    {
        ColliderShape shape => shape.Collider,
        RigidBodyShape { RigidBody.Tag: Collider scenery } => scenery,
        _ => null,
    };
}
