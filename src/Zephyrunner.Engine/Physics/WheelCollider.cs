using System.Numerics;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Physics;

/// <summary>
/// Grip of a tyre against how fast it slides: full <see cref="ExtremumValue"/> (a friction coefficient) up to
/// <see cref="ExtremumSlip"/> metres per second of sliding, falling to <see cref="AsymptoteValue"/> at
/// <see cref="AsymptoteSlip"/> and beyond; <see cref="Stiffness"/> scales it all (a wet road, a grassy verge).
/// </summary>
public readonly record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness = 1f)
{
    /// <summary>A road tyre along its rolling direction.</summary>
    public static readonly WheelFrictionCurve DefaultForward = new(0.5f, 1.1f, 4f, 0.8f);

    /// <summary>A road tyre across it: lets go a little earlier, so the tail can be swung out.</summary>
    public static readonly WheelFrictionCurve DefaultSideways = new(0.6f, 1.05f, 3.5f, 0.7f);

    /// <summary>Friction coefficient at a sliding speed in metres per second.</summary>
    public float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float mu;
        if (slip <= ExtremumSlip)
        {
            mu = ExtremumValue;
        }
        else if (slip >= AsymptoteSlip || AsymptoteSlip <= ExtremumSlip)
        {
            mu = AsymptoteValue;
        }
        else
        {
            mu = MathUtil.Lerp(ExtremumValue, AsymptoteValue, (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip));
        }

        return MathF.Max(mu * Stiffness, 0f);
    }
}

/// <summary>Where a grounded wheel touches, how hard, and how much it slides.</summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, float Force, float ForwardSlip, float SidewaysSlip, Collider? Collider);

/// <summary>
/// A wheel on a body's object tree: a sphere of <see cref="Radius"/> swept down along the body's up axis over
/// <see cref="SuspensionDistance"/> from this object's position (the top of the suspension). A spring and a
/// damper hold the body up; the tyre drives, brakes and corners with a friction that gives way to sliding
/// beyond its grip. The wheel object stays where it is; <see cref="Visual"/>, if set, is moved to the wheel's
/// centre and turned by steering and spin. While disabled it applies no force at all.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    private PhysicsBody? _body;
    private float _spinAngle;

    public float Radius { get; set; } = 0.35f;

    /// <summary>Suspension travel in metres, from fully extended to fully compressed.</summary>
    public float SuspensionDistance { get; set; } = 0.2f;

    /// <summary>Spring rate in newtons per metre of compression.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damping in newtons per metre per second of compression speed.</summary>
    public float Damper { get; set; } = 4500f;

    /// <summary>Mass of wheel and tyre, which sets how quickly torque spins it up.</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Drive torque in newton-metres; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in newton-metres (never negative).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Rolling resistance as a fraction of the load.</summary>
    public float RollingResistance { get; set; } = 0.012f;

    /// <summary>
    /// Height above the contact point at which tyre forces push the body. Raising it towards the centre of
    /// mass tames body roll the way an arcade car wants; 0 is the physical value.
    /// </summary>
    public float ForceApplicationHeight { get; set; }

    /// <summary>The drawn wheel, a child of this object, moved to the wheel centre and spun.</summary>
    public Transform? Visual { get; set; }

    public bool IsGrounded { get; private set; }

    /// <summary>What the wheel stands on; meaningful while <see cref="IsGrounded"/>.</summary>
    public WheelHit Hit { get; private set; }

    /// <summary>Spin in radians per second; positive rolls forward.</summary>
    public float AngularVelocity { get; internal set; }

    /// <summary>Stops the wheel turning at once, as for a car lifted and set down again.</summary>
    public void StopSpin() => AngularVelocity = 0f;

    public float Rpm => AngularVelocity * (60f / (2f * MathF.PI));

    /// <summary>How far the suspension is compressed: 0 fully extended, 1 fully compressed.</summary>
    public float Compression { get; private set; }

    /// <summary>Distance from this object down to the wheel centre.</summary>
    public float SuspensionLength { get; private set; }

    /// <summary>The body the wheel holds up, while it is enabled on one.</summary>
    public PhysicsBody? Body => _body;

    internal float Inertia => MathF.Max(0.5f * MathF.Max(Mass, 0.1f) * Radius * Radius, 0.01f);

    // Per-step solver state.
    internal Vector3 Center;
    internal Vector3 ContactPoint;
    internal Vector3 ContactNormal;
    internal float Load;
    internal float ForwardImpulse;
    internal float SideImpulse;
    internal float BrakeImpulse;
    internal float LastForwardSlip;
    internal float LastSideSlip;
    internal Collider? GroundCollider;

    internal void SetContact(bool grounded, float suspensionLength, Vector3 point, Vector3 normal, float load, Collider? collider)
    {
        IsGrounded = grounded;
        SuspensionLength = suspensionLength;
        var travel = MathF.Max(SuspensionDistance, 1e-4f);
        Compression = MathUtil.Clamp01((travel - suspensionLength) / travel);
        ContactPoint = point;
        ContactNormal = normal;
        Load = load;
        GroundCollider = collider;
    }

    internal void AfterStep(float dt)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        Hit = IsGrounded
            ? new WheelHit(ContactPoint, ContactNormal, Load, LastForwardSlip, LastSideSlip, GroundCollider)
            : default;
        _spinAngle = MathUtil.Wrap360(_spinAngle - (AngularVelocity * dt * MathUtil.Rad2Deg));
        if (Visual is { } v)
        {
            v.LocalPosition = new Vector3(0f, -SuspensionLength, 0f);
            v.LocalRotation = Quaternion.Concatenate(
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle * MathUtil.Deg2Rad),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerAngle * MathUtil.Deg2Rad));
        }
    }

    protected override void OnEnable()
    {
        _body = SceneObject.GetComponentInParent<PhysicsBody>();
        if (_body is null)
        {
            Diagnostics.Log.Warning($"{this}: a wheel needs a physics body on its object or above it");
            return;
        }

        PhysicsWorld.Of(World).AddWheel(this, _body);
    }

    protected override void OnDisable()
    {
        if (_body is not null)
        {
            PhysicsWorld.RemoveWheel(this, _body);
            _body = null;
        }

        IsGrounded = false;
        Hit = default;
    }
}

/// <summary>
/// One body's wheels for one step: suspension from sphere casts, then tyre friction solved as impulses over a
/// few passes, so that all wheels share the load and a wheel never slides back past rolling.
/// </summary>
internal static class WheelSolver
{
    private const int Passes = 4;

    // Surfaces steeper than this are walls to a wheel, not road.
    private const float MinGroundUpDot = 0.35f;

    public static void Solve(PhysicsWorld physics, PhysicsBody body, float dt)
    {
        if (body.IsKinematic || body.Rigid is null)
        {
            return;
        }

        var wheels = body.Wheels;
        var gravity = body.UseGravity ? physics.Gravity : Vector3.Zero;
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsActiveAndEnabled)
            {
                continue;
            }

            Suspend(physics, body, w, dt);
            if (w.IsGrounded)
            {
                w.AngularVelocity += w.MotorTorque * dt / w.Inertia;
            }
            else
            {
                // In the air the wheel spins freely under the motor, slowed by its brake.
                w.AngularVelocity += w.MotorTorque * dt / w.Inertia;
                var stop = MathF.Max(w.BrakeTorque, 0f) * dt / w.Inertia;
                w.AngularVelocity = MathF.Abs(w.AngularVelocity) <= stop ? 0f : w.AngularVelocity - MathF.CopySign(stop, w.AngularVelocity);
            }

            w.ForwardImpulse = 0f;
            w.SideImpulse = 0f;
            w.BrakeImpulse = 0f;
        }

        for (var pass = 0; pass < Passes; pass++)
        {
            for (var i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (w.IsActiveAndEnabled && w.IsGrounded)
                {
                    SolveFriction(body, w, gravity, dt);
                }
            }
        }

        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsActiveAndEnabled || !w.IsGrounded)
            {
                w.LastForwardSlip = 0f;
                w.LastSideSlip = 0f;
                continue;
            }

            Axes(body, w, out var forward, out var side);
            var v = body.GetPointVelocity(w.ContactPoint) + (gravity * dt);
            w.LastForwardSlip = (w.AngularVelocity * w.Radius) - Vector3.Dot(v, forward);
            w.LastSideSlip = Vector3.Dot(v, side);
        }
    }

    private static void Suspend(PhysicsWorld physics, PhysicsBody body, WheelCollider w, float dt)
    {
        var t = w.Transform;
        var mount = t.Position;
        var up = body.Transform.Up;
        var travel = MathF.Max(w.SuspensionDistance, 0f);
        var radius = MathF.Max(w.Radius, 0.01f);
        if (!physics.SphereCast(mount, radius, -up, travel, up, MinGroundUpDot, body, out var distance, out var point, out var normal, out var ground))
        {
            w.SetContact(false, travel, mount - (up * (travel + radius)), up, 0f, null);
            return;
        }

        var compression = travel - distance;
        var pointVelocity = body.GetPointVelocity(point);
        var compressionSpeed = -Vector3.Dot(pointVelocity, up);
        var force = MathF.Max((w.Spring * compression) + (w.Damper * compressionSpeed), 0f);
        var centre = mount - (up * distance);
        body.ApplyImpulseAt(up * (force * dt), centre);

        if (distance <= 1e-3f)
        {
            // Bottomed out: the bump stop takes whatever is still moving into the ground.
            var into = Vector3.Dot(body.GetPointVelocity(point), normal);
            if (into < 0f)
            {
                var k = EffectiveInverseMass(body, point, normal);
                if (k > 1e-9f)
                {
                    var impulse = -into / k;
                    body.ApplyImpulseAt(normal * impulse, point);
                    force += impulse / dt;
                }
            }
        }

        w.SetContact(true, distance, point, normal, force, ground);
    }

    private static void SolveFriction(PhysicsBody body, WheelCollider w, Vector3 gravity, float dt)
    {
        Axes(body, w, out var forward, out var side);
        var at = w.ContactPoint + (w.ContactNormal * w.ForceApplicationHeight);
        var v = body.GetPointVelocity(w.ContactPoint) + (gravity * dt);
        var radius = MathF.Max(w.Radius, 0.01f);
        var inertia = w.Inertia;

        // Along the tyre: the body and the wheel's spin are pushed towards rolling without slip.
        var slip = (w.AngularVelocity * radius) - Vector3.Dot(v, forward);
        var kForward = EffectiveInverseMass(body, at, forward) + (radius * radius / inertia);
        var forwardTarget = w.ForwardImpulse + (slip / kForward);

        // Across it: the sideways slide is taken out.
        var kSide = EffectiveInverseMass(body, at, side);
        var sideTarget = kSide > 1e-9f ? w.SideImpulse - (Vector3.Dot(v, side) / kSide) : w.SideImpulse;

        // The grip of this step depends on how much the tyre slid at the end of the last one.
        var load = w.Load * dt;
        var forwardLimit = w.ForwardFriction.Evaluate(w.LastForwardSlip) * load;
        var sideLimit = w.SidewaysFriction.Evaluate(w.LastSideSlip) * load;
        ClampToEllipse(ref forwardTarget, ref sideTarget, forwardLimit, sideLimit);

        var dForward = forwardTarget - w.ForwardImpulse;
        var dSide = sideTarget - w.SideImpulse;
        w.ForwardImpulse = forwardTarget;
        w.SideImpulse = sideTarget;
        body.ApplyImpulseAt((forward * dForward) + (side * dSide), at);
        w.AngularVelocity -= dForward * radius / inertia;

        // Brakes and rolling resistance hold the spin back, at most their torque over the step.
        var brakeLimit = (MathF.Max(w.BrakeTorque, 0f) + (w.RollingResistance * w.Load * radius)) * dt;
        var brakeTarget = Math.Clamp(w.BrakeImpulse - (w.AngularVelocity * inertia), -brakeLimit, brakeLimit);
        w.AngularVelocity += (brakeTarget - w.BrakeImpulse) / inertia;
        w.BrakeImpulse = brakeTarget;
    }

    private static void Axes(PhysicsBody body, WheelCollider w, out Vector3 forward, out Vector3 side)
    {
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerAngle * MathUtil.Deg2Rad);
        var f = Vector3.Transform(Vector3.Transform(-Vector3.UnitZ, steer), body.Transform.Rotation);
        var n = w.ContactNormal;
        f -= n * Vector3.Dot(f, n);
        forward = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Normalize(Vector3.Cross(n, body.Transform.Right));
        side = Vector3.Normalize(Vector3.Cross(forward, n));
    }

    private static float EffectiveInverseMass(PhysicsBody body, Vector3 point, Vector3 direction)
    {
        var rxd = Vector3.Cross(point - body.WorldCenterOfMass, direction);
        return body.InverseMass + Vector3.Dot(rxd, body.InverseInertiaTimes(rxd));
    }

    private static void ClampToEllipse(ref float x, ref float y, float limitX, float limitY)
    {
        if (limitX <= 0f || limitY <= 0f)
        {
            x = 0f;
            y = 0f;
            return;
        }

        var nx = x / limitX;
        var ny = y / limitY;
        var lengthSquared = (nx * nx) + (ny * ny);
        if (lengthSquared > 1f)
        {
            var scale = 1f / MathF.Sqrt(lengthSquared);
            x *= scale;
            y *= scale;
        }
    }
}
