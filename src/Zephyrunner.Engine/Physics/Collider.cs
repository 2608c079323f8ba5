using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Physics;

/// <summary>
/// A shape on a scene object that bodies collide with, or, as a trigger, that reports entering colliders
/// without pushing back. A disabled collider neither collides nor reports.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume: reports entries to the components of its object and has no collision response.</summary>
    public bool IsTrigger { get; set; }
}
