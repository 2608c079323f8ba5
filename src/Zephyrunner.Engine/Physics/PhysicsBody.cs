using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Zephyrunner.Engine.Core;

namespace Zephyrunner.Engine.Physics;

/// <summary>
/// A rigid body moved by the physics simulation, its colliders being those on its object and children.
/// A kinematic body follows its transform and does not fall.
/// </summary>
/// <remarks>
/// Damping follows the law of the classic engines: every physics step of length dt multiplies the linear
/// velocity by 1 / (1 + <see cref="Drag"/> · dt) and the angular velocity by 1 / (1 + <see cref="AngularDrag"/>
/// · dt). The body turns about, and its pose is kept at, <see cref="CenterOfMass"/>. Between physics steps the
/// transform is drawn part way from the previous simulated pose to the last one; inside physics steps (and
/// through <see cref="Position"/> and <see cref="Rotation"/> at any time) game code sees the simulated pose.
/// Moving the transform from game code places the body there at the next step.
/// </remarks>
public sealed class PhysicsBody : Behaviour
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private BodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private Vector3 _force;
    private Vector3 _torque;
    private float _dampingStep = -1f;

    // Simulated poses of the centre of mass before and after the last step, for drawing in between.
    private Vector3 _previousPosition;
    private Vector3 _velocityBeforeStep;
    private Vector3 _angularVelocityBeforeStep;
    private Quaternion _previousRotation = Quaternion.Identity;
    private Vector3 _simulatedPosition;
    private Quaternion _simulatedRotation = Quaternion.Identity;
    private int _syncedVersion = int.MinValue;
    private bool _showingInterpolated;

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            MassDirty = true;
        }
    }

    public Vector3 Velocity
    {
        get => Rigid is { } rb ? rb.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Rigid is { } rb && !_isKinematic)
            {
                rb.Velocity = value.ToJ();
            }
        }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid is { } rb ? rb.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Rigid is { } rb && !_isKinematic)
            {
                rb.AngularVelocity = value.ToJ();
            }
        }
    }

    /// <summary>Linear damping per second (see the damping law above); negative values count as 0.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = JitterMath.NonNegative(value);
            _dampingStep = -1f;
        }
    }

    /// <summary>Angular damping per second (see the damping law above); negative values count as 0.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = JitterMath.NonNegative(value);
            _dampingStep = -1f;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Rigid is { } rb)
            {
                rb.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Follows its transform, does not fall, and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (Rigid is { } rb)
            {
                rb.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
                _syncedVersion = int.MinValue;
            }
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value)
            {
                return;
            }

            _constraints = value;
            if (Rigid is { } rb)
            {
                rb.AllowedMotion = ToMotionAxes(value);
            }
        }
    }

    /// <summary>Centre of mass in the object's own space; the body turns about it.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            _centerOfMass = value;
            ShapesDirty = true;
        }
    }

    /// <summary>World position of the object as last simulated (not the drawn, interpolated one).</summary>
    public Vector3 Position => Rigid is null ? Transform.Position : _simulatedPosition - Vector3.Transform(_centerOfMass, _simulatedRotation);

    /// <summary>World rotation as last simulated (not the drawn, interpolated one).</summary>
    public Quaternion Rotation => Rigid is null ? Transform.Rotation : _simulatedRotation;

    /// <summary>World position of the centre of mass as last simulated.</summary>
    public Vector3 WorldCenterOfMass => Rigid is null ? Transform.TransformPoint(_centerOfMass) : _simulatedPosition;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                _force += force;
                break;
            case ForceMode.Acceleration:
                _force += force * _mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
        }
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>A torque about the world axes: newton-metres for the continuous forms.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                _torque += torque;
                break;
            case ForceMode.Acceleration:
                // Like the classic engines: an angular acceleration whatever the inertia.
                AddAngularAcceleration(torque);
                break;
            case ForceMode.Impulse:
                AngularVelocity += InverseInertiaTimes(torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, Rotation), mode);

    /// <summary>A force at a world point: the force itself plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var arm = worldPoint - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>Velocity of a point of the body given in world space.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>
    /// Velocity of a point of the body as the last physics step began, its forces applied: what the contacts
    /// of that step had to stop. The speed into a surface is the part of it against the contact's normal.
    /// </summary>
    public Vector3 GetPointVelocityBeforeStep(Vector3 worldPoint) =>
        _velocityBeforeStep + Vector3.Cross(_angularVelocityBeforeStep, worldPoint - _previousPosition);

    /// <summary>
    /// How much the last physics step itself changed the body's velocity: what contacts (and gravity and drag)
    /// did, not the forces and velocities game code gave it before the step. A knock shows as a jump here even
    /// when the touch was over within the step and left no contact behind.
    /// </summary>
    public Vector3 StepVelocityChange { get; private set; }

    /// <summary>
    /// The points where the body's colliders touched something solid in the last physics step (wheels are not
    /// colliders and never appear), as many as fit in <paramref name="into"/>; returns how many were written.
    /// Allocates nothing.
    /// </summary>
    public int GetContacts(Span<BodyContact> into)
    {
        if (Rigid is not { } rb || into.Length == 0)
        {
            return 0;
        }

        var count = 0;
        foreach (var arbiter in rb.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            var first = ReferenceEquals(arbiter.Body1, rb);
            var other = first ? arbiter.Body2 : arbiter.Body1;
            var otherBody = other.Tag as PhysicsBody;
            var otherCollider = other.Tag as Collider;
            for (var i = 0; i < 4 && count < into.Length; i++)
            {
                if ((data.UsageMask & (ContactData.MaskContact0 << i)) == 0)
                {
                    continue;
                }

                ref var c = ref ContactAt(ref data, i);

                // A positive impulse pushes the second body along the normal and the first against it.
                var normal = c.Normal.ToNumerics();
                var push = first ? -normal : normal;
                var point = (arbiter.Body1.Position + c.RelativePosition1).ToNumerics();
                into[count++] = new BodyContact(point, push, c.Impulse, otherCollider, otherBody);
            }
        }

        return count;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int index)
    {
        switch (index)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    // ---- simulation side ----

    internal RigidBody? Rigid { get; private set; }

    internal List<Collider> Colliders { get; } = [];

    internal List<WheelCollider> Wheels { get; } = [];

    internal bool ShapesDirty { get; set; }

    internal bool MassDirty { get; set; }

    internal int Index { get; set; } = -1;

    /// <summary>Inverse inertia about the world axes (zero for bodies that do not turn).</summary>
    internal Vector3 InverseInertiaTimes(Vector3 v)
    {
        if (Rigid is not { } rb || _isKinematic)
        {
            return Vector3.Zero;
        }

        return JitterMath.Mul(rb.Data.InverseInertiaWorld, v);
    }

    internal float InverseMass => _isKinematic || Rigid is null ? 0f : 1f / _mass;

    /// <summary>Changes the velocities at once as an impulse at a world point would (wheels, contacts).</summary>
    internal void ApplyImpulseAt(Vector3 impulse, Vector3 worldPoint)
    {
        if (Rigid is not { } rb || _isKinematic)
        {
            return;
        }

        var arm = worldPoint - _simulatedPosition;
        rb.Velocity = (rb.Velocity.ToNumerics() + (impulse / _mass)).ToJ();
        rb.AngularVelocity = (rb.AngularVelocity.ToNumerics() + InverseInertiaTimes(Vector3.Cross(arm, impulse))).ToJ();
    }

    internal void CreateRigid(Jitter2.World world)
    {
        var rb = world.CreateRigidBody();
        rb.Tag = this;
        rb.Damping = (0f, 0f);

        // Never slow enough to fall asleep: a sleeping body would miss trigger entries and wheel forces.
        rb.DeactivationThreshold = (0f, 0f);
        rb.Friction = 0.6f;
        rb.AffectedByGravity = _useGravity;
        rb.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.AllowedMotion = ToMotionAxes(_constraints);
        ContactBookkeeping.PrepareBody(rb, moving: true);
        Rigid = rb;
        PlaceFromTransform();
        if (!_isKinematic)
        {
            rb.Velocity = _velocity.ToJ();
            rb.AngularVelocity = _angularVelocity.ToJ();
        }

        ShapesDirty = true;
        _dampingStep = -1f;
    }

    internal void DestroyRigid(Jitter2.World world)
    {
        if (Rigid is { } rb)
        {
            _velocity = rb.Velocity.ToNumerics();
            _angularVelocity = rb.AngularVelocity.ToNumerics();
            world.Remove(rb);
            Rigid = null;
        }

        _showingInterpolated = false;
    }

    /// <summary>Drops the library body without asking the library (its world is going), keeping the velocities.</summary>
    internal void ForgetRigid()
    {
        if (Rigid is { } rb)
        {
            _velocity = rb.Velocity.ToNumerics();
            _angularVelocity = rb.AngularVelocity.ToNumerics();
            Rigid = null;
        }

        _showingInterpolated = false;
    }

    /// <summary>Frame of the body's centre of mass from the transform (used to place its shapes).</summary>
    internal void GetFrame(out Vector3 position, out Quaternion rotation)
    {
        rotation = Transform.Rotation;
        position = Transform.TransformPoint(_centerOfMass);
    }

    /// <summary>Mass and inertia from the solid shapes, scaled to <see cref="Mass"/>.</summary>
    internal void UpdateMassInertia()
    {
        MassDirty = false;
        if (Rigid is not { } rb)
        {
            return;
        }

        var inertia = JSymmetricMatrix.Zero;
        var total = 0f;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsTrigger || c.Shape is null)
            {
                continue;
            }

            c.Shape.CalculateMassInertia(out var shapeInertia, out _, out var shapeMass);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            total += shapeMass;
        }

        if (total <= 1e-9f || inertia.Determinant() <= 1e-12f)
        {
            // No solid shape: a ball of half a metre.
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f);
            total = 1f;
        }

        rb.SetMassInertia(JSymmetricMatrix.Multiply(inertia, _mass / total), _mass, false);
    }

    /// <summary>Before a step: game moves, damping, and the forces gathered since the last step.</summary>
    internal void BeforeStep(float dt)
    {
        var rb = Rigid!;
        if (Transform.Version != _syncedVersion)
        {
            // Moved by game code (or just created): the body goes where the transform says.
            PlaceFromTransform();
        }

        if (_dampingStep != dt)
        {
            _dampingStep = dt;
            rb.Damping = (DampingFactor(_drag, dt), DampingFactor(_angularDrag, dt));
        }

        _previousPosition = _simulatedPosition;
        _previousRotation = _simulatedRotation;
        if (_isKinematic)
        {
            _force = Vector3.Zero;
            _torque = Vector3.Zero;
            return;
        }

        if (_force != Vector3.Zero || _torque != Vector3.Zero)
        {
            rb.Velocity = (rb.Velocity.ToNumerics() + (_force * (dt / _mass))).ToJ();
            rb.AngularVelocity = (rb.AngularVelocity.ToNumerics() + InverseInertiaTimes(_torque * dt)).ToJ();
            _force = Vector3.Zero;
            _torque = Vector3.Zero;
        }

        _velocityBeforeStep = rb.Velocity.ToNumerics();
        _angularVelocityBeforeStep = rb.AngularVelocity.ToNumerics();
    }

    /// <summary>After a step: the transform takes the simulated pose.</summary>
    internal void AfterStep()
    {
        var rb = Rigid!;
        if (_isKinematic)
        {
            return;
        }

        _simulatedPosition = rb.Position.ToNumerics();
        _simulatedRotation = Quaternion.Normalize(rb.Orientation.ToNumerics());
        WritePose(_simulatedPosition, _simulatedRotation);
        _showingInterpolated = false;
        StepVelocityChange = rb.Velocity.ToNumerics() - _velocityBeforeStep;
    }

    /// <summary>Draws the body part way from its previous simulated pose to its last one.</summary>
    internal void Interpolate(float alpha)
    {
        if (_isKinematic || Rigid is null || Transform.Version != _syncedVersion)
        {
            return;
        }

        var position = Vector3.Lerp(_previousPosition, _simulatedPosition, alpha);
        var rotation = Quaternion.Slerp(_previousRotation, _simulatedRotation, alpha);
        WritePose(position, rotation);
        _showingInterpolated = true;
    }

    /// <summary>Puts the simulated pose back before the frame's physics steps, unless game code moved the object.</summary>
    internal void RestoreSimulatedPose()
    {
        if (!_showingInterpolated)
        {
            return;
        }

        _showingInterpolated = false;
        if (Transform.Version == _syncedVersion)
        {
            WritePose(_simulatedPosition, _simulatedRotation);
        }
    }

    internal void AddAngularAcceleration(Vector3 acceleration) =>
        _torque += InverseInertiaInverseTimes(acceleration);

    protected override void OnEnable() => PhysicsWorld.Of(World).AddBody(this);

    protected override void OnDisable() => PhysicsWorld.Of(World).RemoveBody(this);

    private Vector3 InverseInertiaInverseTimes(Vector3 angularAcceleration)
    {
        // Torque that gives this angular acceleration: solve I⁻¹ τ = α by inverting the inverse inertia.
        if (Rigid is not { } rb || _isKinematic)
        {
            return Vector3.Zero;
        }

        var inv = rb.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(inv, out var inertia))
        {
            return Vector3.Zero;
        }

        return JitterMath.Mul(inertia, angularAcceleration);
    }

    private void PlaceFromTransform()
    {
        var rb = Rigid!;
        _showingInterpolated = false;
        GetFrame(out var position, out var rotation);
        rb.Position = position.ToJ();
        rb.Orientation = rotation.ToJ();
        _simulatedPosition = _previousPosition = position;
        _simulatedRotation = _previousRotation = rotation;
        _syncedVersion = Transform.Version;
    }

    private void WritePose(Vector3 centerOfMass, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(centerOfMass - Vector3.Transform(_centerOfMass, rotation), rotation);
        _syncedVersion = Transform.Version;
    }

    private static float DampingFactor(float drag, float dt) => drag * dt / (1f + (drag * dt));

    private static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & BodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & BodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & BodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & BodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & BodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }
}
