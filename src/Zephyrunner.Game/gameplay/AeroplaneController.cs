using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The flight model of a car in flight mode: engine thrust along the nose, lift that grows with the square
/// of forward speed and fades out at a zero-lift speed, drag that grows with speed, roll/pitch/yaw torques,
/// self-levelling, and an aerodynamic pull of the velocity towards the nose. On top sits the game's own
/// scheme: four flags set by the on-screen flight buttons decide every frame which extra forces apply,
/// whether the height is held, and what the "Horizontal" (yaw) and "Vertical" (throttle) axes read.
/// </summary>
/// <remarks>
/// Our axes are right-handed (forward is -Z), so torques are the mirror image of a left-handed formulation:
/// a positive roll input still banks right, a positive pitch input still puts the nose down, a positive yaw
/// input still turns right.
/// </remarks>
public sealed class AeroplaneController : Behaviour
{
    /// <summary>Which of the two virtual axes this controller writes.</summary>
    public enum AxisOption
    {
        Both = 0,
        OnlyHorizontal = 1,
        OnlyVertical = 2,
    }

    /// <summary>The axes this controller writes from the flags unless the scene names others: yaw and throttle.</summary>
    public const string YawAxis = "Horizontal";
    public const string ThrottleAxis = "Vertical";

    /// <summary>Forward speed is cut to this every frame.</summary>
    public const float SpeedCap = 50f;

    /// <summary>Motor torque given to the wheels when the flight model starts, so they keep turning in the air.</summary>
    public const float WheelSpinTorque = 0.18f;

    public float m_MaxEnginePower = 40f;
    public float m_Lift = 0.002f;
    public float m_ZeroLiftSpeed = 300f;
    public float m_RollEffect = 1f;
    public float m_PitchEffect = 1f;
    public float m_YawEffect = 0.2f;
    public float m_BankedTurnEffect = 0.5f;
    public float m_AerodynamicEffect = 0.02f;
    public float m_AutoTurnPitch = 0.5f;
    public float m_AutoRollLevel = 0.2f;
    public float m_AutoPitchLevel = 0.2f;
    public float m_AirBrakesEffect = 3f;
    public float m_ThrottleChangeSpeed = 0.3f;
    public float m_DragIncreaseFactor = 0.001f;

    /// <summary>The torques and their damping never scale below this forward speed, so a car slowed to a crawl can still turn and pitch.</summary>
    public float m_MinControlSpeed = 8f;

    /// <summary>Share of the speed into a wall the car bounces back with.</summary>
    public float m_BounceRestitution = 0.35f;

    /// <summary>Share of the speed along a wall a knock takes away.</summary>
    public float m_ContactSpeedLoss = 0.45f;

    /// <summary>Seconds the wings lose their hold after a knock: the car drops on its weight, then flies again.</summary>
    public float m_StallSeconds = 1.2f;

    /// <summary>Wheels found at the start; main thread only, emptied after each use.</summary>
    private static readonly List<WheelCollider> WheelScratch = new(8);

    /// <summary>A knock counts from this speed into a wall, m/s (7 km/h).</summary>
    private const float KnockSpeed = 2f;

    /// <summary>A nose held against a wall this long at a crawl counts as a knock.</summary>
    private const float PinnedSeconds = 0.4f;

    /// <summary>However gently it touched, a knocked car leaves the wall at least this fast, m/s.</summary>
    private const float LeaveSpeed = 3f;

    /// <summary>A frontal knock swings the nose round until it is this far off the wall's normal (75 degrees), at this rate.</summary>
    private const float KnockTurnAngle = 1.31f;
    private const float KnockTurnRate = 2.6f;

    // Surfaces this close to level are ground or roofs, which the car lands on rather than bounces off.
    private const float FloorNormalY = 0.7f;

    private readonly BodyContact[] _contacts = new BodyContact[16];
    private bool _bodyUsedGravity = true;
    private float _stalledFor;
    private float _pinnedFor;
    private float _knockTurn;

    public float m_OriginalDrag;
    public float m_OriginalAngularDrag;
    public float m_AeroFactor;
    public bool m_Immobilized;
    public float m_BankedTurnAmount;
    public PhysicsBody? m_Rigidbody;

    /// <summary>Flight flags written by the on-screen flight buttons.</summary>
    public bool forward;
    public bool backward;
    public bool left;
    public bool right;

    public AxisOption axesToUse = AxisOption.Both;
    public string horizontalAxisName = YawAxis;
    public string verticalAxisName = ThrottleAxis;
    public bool m_UseX;
    public bool m_UseY;
    public VirtualAxis? m_HorizontalVirtualAxis;
    public VirtualAxis? m_VerticalVirtualAxis;

    /// <summary>Last turn command (-1, 0 or 1).</summary>
    public int Turn;

    /// <summary>Last forward/backward command (-1, 0 or 1).</summary>
    public int speedup;

    /// <summary>The flight model created last; the flight buttons write their flags there.</summary>
    public static AeroplaneController? Instance { get; private set; }

    public float Altitude { get; private set; }

    public float Throttle { get; private set; }

    public bool AirBrakes { get; private set; }

    public float ForwardSpeed { get; private set; }

    public float EnginePower { get; private set; }

    public float MaxEnginePower => m_MaxEnginePower;

    public float RollAngle { get; private set; }

    public float PitchAngle { get; private set; }

    public float RollInput { get; private set; }

    public float PitchInput { get; private set; }

    public float YawInput { get; private set; }

    public float ThrottleInput { get; private set; }

    /// <summary>The wings have lost their hold after a knock: no height hold, the car's weight pulls it down.</summary>
    public bool Stalled => _stalledFor > 0f;

    /// <summary>Raised in the physics step in which the car knocked against a wall: the speed it hit at, m/s.</summary>
    public float LastKnockSpeed { get; private set; }

    /// <summary>One step of the flight model with the given inputs (called every physics step by the input stage).</summary>
    public void Move(float rollInput, float pitchInput, float yawInput, float throttleInput, bool airBrakes)
    {
        RollInput = rollInput;
        PitchInput = pitchInput;
        YawInput = yawInput;
        ThrottleInput = throttleInput;
        AirBrakes = airBrakes;
        ClampInputs();

        // Every speed-scaled term needs this step's speed; a stale speed would leave the car unable to
        // steer or lift until descend had been pressed once. The frame's cap holds for it too, or each step
        // would scale lift and torque by the speed the cap had just cut.
        CalculateForwardSpeed();
        CapForwardSpeed();
        ReactToContacts();
        CalculateRollAndPitchAngles();
        AutoLevel();
        ControlThrottle();
        CalculateDrag();
        if (left || right)
        {
            CalculateLinearForcesWhenTurning();
        }
        else if (!forward && !backward)
        {
            // The flags bring force steps of their own; with none held the engine still pulls at the
            // throttle it holds, so a car left alone cruises on instead of coasting to a stop in mid-air.
            CalculateLinearForces();
        }

        CaluclateAerodynamicEffect();
        CalculateTorque();
        CalculateAltitude();
    }

    // ---- button commands ----

    public void SetTurnRight()
    {
        Turn = 1;
        UpdateVirtualAxes(new Vector3(1f, 0f, 0f));
    }

    public void SetTurnleft()
    {
        Turn = -1;
        UpdateVirtualAxes(new Vector3(-1f, 0f, 0f));
    }

    public void SetTurnCenter()
    {
        Turn = 0;
        UpdateVirtualAxes(new Vector3(0f, speedup, 0f));
    }

    public void SetSpeedForward()
    {
        CalculateLinearForcesForDown();
        speedup = 1;
        UpdateVirtualAxes(new Vector3(0f, 1f, 0f));
    }

    public void SetSpeedCenter()
    {
        speedup = 0;
        UpdateVirtualAxes(new Vector3(Turn, 0f, 0f));
    }

    public void SetSpeedbackward()
    {
        CalculateLinearForces();
        CalculateForwardSpeed();
        speedup = -1;
        UpdateVirtualAxes(new Vector3(0f, -1f, 0f));
    }

    public void Immobilize() => m_Immobilized = true;

    public void Reset() => m_Immobilized = false;

    /// <summary>Makes the body light and slippery, as a plane rather than a car.</summary>
    public void ChangeRigidbodyForFlaying()
    {
        var body = Body;
        body.Mass = 1f;
        body.Drag = 0.02f;
        body.AngularDrag = 0.09f;
    }

    // ---- force applications ----

    /// <summary>Thrust along the nose plus lift pointing up (for a body moving along its nose).</summary>
    public void CalculateLinearForces() => ApplyLinearForce(EnginePower, liftUp: true);

    /// <summary>Thrust along the nose plus lift pointing down.</summary>
    public void CalculateLinearForcesForDown() => ApplyLinearForce(EnginePower, liftUp: false);

    /// <summary>Full engine power along the nose plus upward lift, while a turn button is held.</summary>
    public void CalculateLinearForcesWhenTurning() => ApplyLinearForce(m_MaxEnginePower, liftUp: true);

    private void CapForwardSpeed()
    {
        if (ForwardSpeed > SpeedCap)
        {
            ForwardSpeed = SpeedCap;
        }
    }

    public void CalculateForwardSpeed()
    {
        var body = Body;
        ForwardSpeed = MathF.Max(0f, Vector3.Dot(body.Velocity, Transform.Forward));
    }

    // ---- lifecycle ----

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnEnable()
    {
        CreateVirtualAxes();

        // The wings carry the car: in flight its weight is not pulled down (except in a descent, below), and
        // height changes by flying the nose up or down. Landing (disabling this component) gives the weight back.
        if (GetComponent<PhysicsBody>() is { } body)
        {
            _bodyUsedGravity = body.UseGravity;
            body.UseGravity = false;
        }
    }

    protected override void OnDisable()
    {
        if (GetComponent<PhysicsBody>() is { } body)
        {
            body.UseGravity = _bodyUsedGravity;
        }
    }

    protected override void OnStart()
    {
        m_Rigidbody = GetComponent<PhysicsBody>();
        if (m_Rigidbody is not null)
        {
            m_OriginalDrag = m_Rigidbody.Drag;
            m_OriginalAngularDrag = m_Rigidbody.AngularDrag;
        }

        // The flight parts start at the first take-off, in play: the wheels are gathered into a reused list.
        var wheels = WheelScratch;
        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            wheels.Clear();
            SceneObject.GetChild(i).CollectInChildren(wheels, includeInactive: true);
            for (var w = 0; w < wheels.Count; w++)
            {
                wheels[w].MotorTorque = WheelSpinTorque;
            }
        }

        wheels.Clear();
    }

    protected override void OnUpdate()
    {
        CapForwardSpeed();

        ControleHelperMobile();

        // Descending, the car glides down on its own weight, the descend flag's lift holding the glide; with
        // the thrust spooling down it would otherwise run out of speed in mid-air.
        var weight = _bodyUsedGravity && (backward || Stalled);
        if (Body.UseGravity != weight)
        {
            Body.UseGravity = weight;
        }
    }

    private PhysicsBody Body => m_Rigidbody ?? throw new InvalidOperationException($"{SceneObject.Name} has no physics body for the flight model");

    private void CreateVirtualAxes()
    {
        m_UseX = axesToUse is AxisOption.Both or AxisOption.OnlyHorizontal;
        m_UseY = axesToUse is AxisOption.Both or AxisOption.OnlyVertical;
        var input = VirtualInput.Of(World);
        if (m_UseX)
        {
            m_HorizontalVirtualAxis = input.RegisterAxis(horizontalAxisName, matchWithEngineInput: true);
        }

        if (m_UseY)
        {
            m_VerticalVirtualAxis = input.RegisterAxis(verticalAxisName, matchWithEngineInput: true);
        }
    }

    /// <summary>Per-frame translation of the four flags into forces, the height hold and the two axes.</summary>
    private void ControleHelperMobile()
    {
        var body = Body;
        if (forward || backward)
        {
            body.Constraints = BodyConstraints.None;
            if (forward)
            {
                CalculateLinearForcesForDown();
                speedup = 1;
                UpdateVirtualAxes(new Vector3(0f, 1f, 0f));
            }

            if (backward)
            {
                SetSpeedbackward();
            }
        }
        else
        {
            body.Constraints = BodyConstraints.FreezePositionY;
            speedup = 0;
            UpdateVirtualAxes(new Vector3(Turn, 0f, 0f));
        }

        if (left || right)
        {
            body.Constraints = BodyConstraints.None;
            if (left)
            {
                Turn = -1;
                UpdateVirtualAxes(new Vector3(-1f, 0f, 0f));
            }

            if (right)
            {
                Turn = 1;
                UpdateVirtualAxes(new Vector3(1f, 0f, 0f));
            }
        }
        else
        {
            Turn = 0;
            UpdateVirtualAxes(new Vector3(0f, speedup, 0f));
        }

        if (Stalled)
        {
            body.Constraints = BodyConstraints.None;
        }
    }

    private void UpdateVirtualAxes(Vector3 v)
    {
        v = SafeNormalize(v);
        if (m_UseX)
        {
            m_HorizontalVirtualAxis?.Update(v.X);
        }

        if (m_UseY)
        {
            m_VerticalVirtualAxis?.Update(v.Y);
        }
    }

    private void ClampInputs()
    {
        RollInput = Math.Clamp(RollInput, -1f, 1f);
        PitchInput = Math.Clamp(PitchInput, -1f, 1f);
        YawInput = Math.Clamp(YawInput, -1f, 1f);
        ThrottleInput = Math.Clamp(ThrottleInput, -1f, 1f);
    }

    private void CalculateRollAndPitchAngles()
    {
        var t = Transform;
        var flatForward = t.Forward;
        flatForward.Y = 0f;
        if (flatForward == Vector3.Zero)
        {
            return;
        }

        flatForward = SafeNormalize(flatForward);

        // Angles in the car's own frame: x along its right, y along its up, z along its nose.
        var up = t.Up;
        var rightDir = t.Right;
        var noseDir = t.Forward;
        PitchAngle = MathF.Atan2(Vector3.Dot(flatForward, up), Vector3.Dot(flatForward, noseDir));
        var flatRight = Vector3.Cross(flatForward, Vector3.UnitY);
        RollAngle = MathF.Atan2(Vector3.Dot(flatRight, up), Vector3.Dot(flatRight, rightDir));
    }

    private void AutoLevel()
    {
        m_BankedTurnAmount = MathF.Sin(RollAngle);
        if (RollInput == 0f)
        {
            RollInput = -RollAngle * m_AutoRollLevel;
        }

        if (PitchInput == 0f)
        {
            PitchInput = (-PitchAngle * m_AutoPitchLevel) - MathF.Abs(m_BankedTurnAmount * m_BankedTurnAmount * m_AutoTurnPitch);
        }
    }

    private void ControlThrottle()
    {
        if (m_Immobilized)
        {
            ThrottleInput = -0.5f;
        }

        Throttle = Math.Clamp(Throttle + (ThrottleInput * Time.DeltaTime * m_ThrottleChangeSpeed), 0f, 1f);
        EnginePower = Throttle * m_MaxEnginePower;
    }

    private void CalculateDrag()
    {
        var body = Body;
        var extra = body.Velocity.Length() * m_DragIncreaseFactor;
        body.Drag = AirBrakes ? (m_OriginalDrag + extra) * m_AirBrakesEffect : m_OriginalDrag + extra;
        body.AngularDrag = m_OriginalAngularDrag * MathF.Max(ForwardSpeed, m_MinControlSpeed);
    }

    private void CaluclateAerodynamicEffect()
    {
        var body = Body;
        var velocity = body.Velocity;
        if (velocity.LengthSquared() <= 0f)
        {
            return;
        }

        var nose = Transform.Forward;
        var dot = Vector3.Dot(nose, Vector3.Normalize(velocity));
        m_AeroFactor = dot * dot;
        var pull = Math.Clamp(ForwardSpeed * m_AeroFactor * m_AerodynamicEffect * Time.DeltaTime, 0f, 1f);
        var newVelocity = Vector3.Lerp(velocity, nose * ForwardSpeed, pull);
        body.Velocity = newVelocity;
        if (newVelocity.LengthSquared() > 1e-10f)
        {
            var target = MathUtil.LookRotation(newVelocity, Transform.Up);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(m_AerodynamicEffect * Time.DeltaTime, 0f, 1f));
        }
    }

    private void CalculateTorque()
    {
        var t = Transform;

        // Mirror of the left-handed formulation (see the class remarks).
        var torque = -(PitchInput * m_PitchEffect * t.Right)
                     - (YawInput * m_YawEffect * t.Up)
                     + (RollInput * m_RollEffect * t.Forward)
                     - (m_BankedTurnAmount * m_BankedTurnEffect * t.Up);
        Body.AddTorque(torque * MathF.Max(ForwardSpeed * m_AeroFactor, m_MinControlSpeed));
    }

    /// <summary>
    /// A wall met in the last step knocks the car back: it bounces off with part of the speed it hit at, loses
    /// some of its speed along the wall, swings its nose away if it went in nose first, and stalls for
    /// <see cref="m_StallSeconds"/>, so it drops clear rather than staying pinned at full throttle. A nose held
    /// against a wall at a crawl is knocked back the same way. Ground and roofs are landed on, not bounced off.
    /// </summary>
    private void ReactToContacts()
    {
        var dt = Time.DeltaTime;
        LastKnockSpeed = 0f;
        if (_stalledFor > 0f)
        {
            _stalledFor = MathF.Max(0f, _stalledFor - dt);
        }

        if (_knockTurn != 0f)
        {
            var turn = MathF.Sign(_knockTurn) * MathF.Min(MathF.Abs(_knockTurn), KnockTurnRate * dt);
            _knockTurn -= turn;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * Transform.Rotation;
        }

        var body = Body;
        var count = body.GetContacts(_contacts);
        var nose = Transform.Forward;
        var hardest = 0f;
        var hardestNormal = Vector3.Zero;
        var pinnedNormal = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            var c = _contacts[i];
            if (c.Normal.Y > FloorNormalY)
            {
                continue;
            }

            var into = -Vector3.Dot(body.GetPointVelocityBeforeStep(c.Point), c.Normal);
            if (into > hardest)
            {
                hardest = into;
                hardestNormal = c.Normal;
            }

            if (Vector3.Dot(nose, c.Normal) < -0.4f)
            {
                pinnedNormal = c.Normal;
            }
        }

        _pinnedFor = pinnedNormal != Vector3.Zero ? _pinnedFor + dt : 0f;
        if (hardest > KnockSpeed)
        {
            Knock(hardestNormal, hardest);
        }
        else if (_pinnedFor > PinnedSeconds)
        {
            Knock(pinnedNormal, 0f);
        }
    }

    private void Knock(Vector3 normal, float into)
    {
        var body = Body;
        var velocity = body.Velocity;
        var along = velocity - (normal * Vector3.Dot(velocity, normal));
        body.Velocity = (along * (1f - m_ContactSpeedLoss)) + (normal * MathF.Max(into * m_BounceRestitution, LeaveSpeed));

        // Nose first into the wall: the engine chokes and the car swings round to run along the wall's face,
        // the shorter way round, so the thrust no longer drives it back in.
        var nose = Transform.Forward;
        var flatNose = new Vector2(nose.X, nose.Z);
        var flatAway = new Vector2(normal.X, normal.Z);
        if (flatNose.LengthSquared() > 1e-4f && flatAway.LengthSquared() > 1e-4f && Vector3.Dot(nose, normal) < -0.4f)
        {
            flatNose = Vector2.Normalize(flatNose);
            flatAway = Vector2.Normalize(flatAway);
            var offWall = MathF.Acos(Math.Clamp(-Vector2.Dot(flatNose, flatAway), -1f, 1f));
            var side = (flatNose.X * flatAway.Y) - (flatNose.Y * flatAway.X);
            _knockTurn = MathF.Max(0f, KnockTurnAngle - offWall) * (side >= 0f ? -1f : 1f);
            body.AngularVelocity = Vector3.Zero;
            Throttle *= 0.5f;
        }

        _stalledFor = m_StallSeconds;
        _pinnedFor = 0f;
        LastKnockSpeed = MathF.Max(into, LeaveSpeed);
    }

    private void CalculateAltitude()
    {
        var origin = Transform.Position - new Vector3(0f, 10f, 0f);
        Altitude = PhysicsWorld.Of(World).Raycast(origin, -Vector3.UnitY, float.MaxValue, out var hit)
            ? hit.Distance + 10f
            : Transform.Position.Y;
    }

    private void ApplyLinearForce(float power, bool liftUp)
    {
        var body = Body;
        var t = Transform;
        var zeroLift = MathUtil.InverseLerp(m_ZeroLiftSpeed, 0f, ForwardSpeed);
        var velocity = body.Velocity;

        // Right-handed: right × velocity points up for a body moving along its nose.
        var liftDirection = SafeNormalize(liftUp ? Vector3.Cross(t.Right, velocity) : Vector3.Cross(velocity, t.Right));
        var force = (power * t.Forward) + (ForwardSpeed * ForwardSpeed * m_Lift * zeroLift * m_AeroFactor * liftDirection);

        // The flag steps run every frame, the turning one every physics step. A continuous force is meant,
        // so a frame's share is its length in physics steps: the push no longer grows with the frame rate,
        // and frames of a paused game (step 0) add nothing that would burst out on resume.
        var share = Time.InFixedStep ? 1f : Time.DeltaTime / Time.FixedDeltaTime;
        body.AddForce(force * share);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }
}
