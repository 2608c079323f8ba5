using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Physics;

/// <summary>
/// A rigid body moved by the physics simulation, its colliders being those on its object and children.
/// A kinematic body follows its transform and does not fall.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    public float Mass { get; set; } = 1f;

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    public BodyConstraints Constraints { get; set; }

    /// <summary>Centre of mass in the object's own space.</summary>
    public Vector3 CenterOfMass { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force)
    {
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force)
    {
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
    }

    /// <summary>Velocity of a point of the body given in world space.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity;
}
