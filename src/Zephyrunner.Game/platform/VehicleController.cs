using System.Numerics;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Game.platform;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveType
{
    RearWheels,
    FrontWheels,
    AllWheels,
}

/// <summary>One moment of a driver's controls: pedals 0..1, steering -1 (left) .. 1 (right).</summary>
public readonly record struct VehicleInput(float Throttle, float Brake, float Steer, bool Handbrake);

/// <summary>
/// Drives a car on its wheels from the keyboard, a gamepad and the on-screen driving buttons. The vehicle
/// created last is <see cref="Current"/>. While disabled it applies no wheel forces, so another component
/// can fly the body.
/// </summary>
/// <remarks>
/// An engine with a torque curve turns the driven wheels through an automatic gearbox; the brake pedal
/// reverses once the car has stopped; steering narrows with speed; anti-lock brakes and traction control
/// keep the tyres at their grip; anti-roll bars, downforce and air drag keep the car planted and give it a
/// top speed. Wheels are in the order front left, front right, rear left, rear right (front ones steer).
/// </remarks>
public sealed class VehicleController : Behaviour
{
    private const float RadPerSecToRpm = 60f / (2f * MathF.PI);

    private Action<World>? _announceAtFrameEnd;
    private bool _announcePending;
    private float _steerAngle;
    private float _shiftTimer;
    private float _duckDepth;
    private float _duckFor;
    private float _duckLeft;

    /// <summary>Body drag of a car on its wheels (landing restores it).</summary>
    public const float DefaultDrag = 0.01f;

    /// <summary>Body angular drag of a car on its wheels (landing restores it).</summary>
    public const float DefaultAngularDrag = 0.5f;

    public static VehicleController? Current { get; private set; }

    /// <summary>Another system steers this vehicle; re-announcing it does nothing.</summary>
    public bool ExternallyControlled { get; set; }

    /// <summary>Raised at the end of the frame after <see cref="ReAnnounce"/> (camera and dashboard attach again), and when a vehicle starts.</summary>
    public static event Action<VehicleController>? PlayerVehicleSpawned;

    // ---- what the car is made of (the factory fills these in) ----

    public PhysicsBody? Body { get; set; }

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public WheelCollider[] Wheels { get; set; } = [];

    public DriveType Drive { get; set; } = DriveType.RearWheels;

    public float MaxEngineTorque { get; set; } = 280f;

    public float IdleRpm { get; set; } = 900f;

    public float PeakTorqueRpm { get; set; } = 4200f;

    public float MaxRpm { get; set; } = 6800f;

    public float[] GearRatios { get; set; } = [3.3f, 2.1f, 1.5f, 1.15f, 0.92f, 0.76f];

    public float ReverseRatio { get; set; } = 3.2f;

    public float FinalDrive { get; set; } = 3.6f;

    /// <summary>Seconds without drive while a gear changes.</summary>
    public float ShiftTime { get; set; } = 0.15f;

    /// <summary>Brake torque per wheel at full pedal, newton-metres.</summary>
    public float MaxBrakeTorque { get; set; } = 2600f;

    /// <summary>Rear-wheel torque of the handbrake: enough to lock them.</summary>
    public float HandbrakeTorque { get; set; } = 5000f;

    /// <summary>Brake torque per driven wheel when coasting in gear.</summary>
    public float EngineBrakeTorque { get; set; } = 90f;

    public float MaxSteerAngle { get; set; } = 34f;

    /// <summary>Speed at which the steering lock has narrowed to half, so the tyres are not asked for more than they grip.</summary>
    public float SteerFalloffKmh { get; set; } = 35f;

    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerSpeed { get; set; } = 160f;

    /// <summary>Anti-roll bar stiffness per axle, newtons per unit of compression difference.</summary>
    public float AntiRoll { get; set; } = 9000f;

    /// <summary>Downforce in newtons per (m/s)².</summary>
    public float Downforce { get; set; } = 2.5f;

    /// <summary>Air drag in newtons per (m/s)².</summary>
    public float AirDrag { get; set; } = 0.42f;

    /// <summary>Drive and brake torque are held to what the tyres can take (anti-lock, traction control).</summary>
    public bool DrivingAids { get; set; } = true;

    /// <summary>Engine loop the content assigns; its pitch follows the engine speed.</summary>
    public AudioClip? EngineClip { get; set; }

    /// <summary>Tyre squeal the content assigns; its volume follows how much the tyres slide.</summary>
    public AudioClip? SkidClip { get; set; }

    public AudioSource? EngineSource { get; set; }

    public AudioSource? SkidSource { get; set; }

    /// <summary>
    /// Pulls the engine and the tyres down by <paramref name="depth"/> (0..1), coming back over <paramref name="seconds"/>:
    /// a knock cuts through a car at full throttle, as it does in the cabin.
    /// </summary>
    public void DuckSounds(float depth, float seconds)
    {
        var now = _duckFor > 0f ? _duckDepth * (_duckLeft / _duckFor) : 0f;
        if (depth >= now && seconds > 0f)
        {
            _duckDepth = Math.Clamp(depth, 0f, 1f);
            _duckFor = seconds;
            _duckLeft = seconds;
        }
    }

    /// <summary>When set, these controls are used instead of the player's (demos, benchmarks, tests).</summary>
    public VehicleInput? InputOverride { get; set; }

    // ---- what the car does (dashboard, sounds) ----

    /// <summary>Speed over the ground in km/h, for the dashboard.</summary>
    public float SpeedKmh { get; private set; }

    /// <summary>Speed along the car's nose in m/s; negative when rolling backwards.</summary>
    public float ForwardSpeed { get; private set; }

    public float EngineRpm { get; private set; }

    /// <summary>1.. forward gears, -1 reverse.</summary>
    public int Gear { get; private set; } = 1;

    /// <summary>The controls as applied in the last physics step.</summary>
    public VehicleInput AppliedInput { get; private set; }

    /// <summary>The largest sliding speed of a grounded tyre in the last step, m/s.</summary>
    public float TyreSlip { get; private set; }

    /// <summary>At the end of this frame, unless externally controlled, announces the vehicle again; it is not moved.</summary>
    public void ReAnnounce()
    {
        if (_announcePending || SceneObject is null)
        {
            return;
        }

        _announcePending = true;
        _announceAtFrameEnd ??= AnnounceAtFrameEnd;
        World.Hooks.FrameEnd += _announceAtFrameEnd;
    }

    /// <summary>The car has been lifted and set down at rest: wheels still, first gear, engine at idle, steering straight.</summary>
    public void StopWheels()
    {
        for (var i = 0; i < Wheels.Length; i++)
        {
            Wheels[i].StopSpin();
            Wheels[i].SteerAngle = 0f;
        }

        _steerAngle = 0f;
        _shiftTimer = 0f;
        Gear = 1;
        EngineRpm = IdleRpm;
    }

    /// <summary>Engine torque at full throttle for an engine speed: rises from idle to its peak, falls towards the limiter.</summary>
    public float TorqueAt(float rpm)
    {
        if (rpm >= MaxRpm)
        {
            return 0f;
        }

        var idle = IdleRpm;
        var peak = Math.Clamp(PeakTorqueRpm, idle + 1f, MaxRpm - 1f);
        var shape = rpm <= peak
            ? MathUtil.Lerp(0.55f, 1f, (rpm - idle) / (peak - idle))
            : MathUtil.Lerp(1f, 0.72f, (rpm - peak) / (MaxRpm - peak));
        return MaxEngineTorque * shape;
    }

    protected override void OnCreate() => Current = this;

    protected override void OnEnable() => SetWheelsEnabled(true);

    protected override void OnDisable()
    {
        // Flight takes the body: the wheels neither hold it up nor grip until driving resumes.
        SetWheelsEnabled(false);
        if (EngineSource is not null)
        {
            EngineSource.Stop();
        }

        if (SkidSource is not null)
        {
            SkidSource.Stop();
        }
    }

    protected override void OnStart()
    {
        Body ??= GetComponent<PhysicsBody>();
        if (Wheels.Length == 0)
        {
            Wheels = [.. SceneObject.GetComponentsInChildren<WheelCollider>()];
        }

        if (!ExternallyControlled)
        {
            PlayerVehicleSpawned?.Invoke(this);
        }
    }

    protected override void OnDestroy()
    {
        if (_announcePending && _announceAtFrameEnd is not null)
        {
            World.Hooks.FrameEnd -= _announceAtFrameEnd;
            _announcePending = false;
        }

        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    protected override void OnFixedUpdate()
    {
        if (Body is not { } body)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var velocity = body.Velocity;
        var forward = body.Transform.Forward;
        ForwardSpeed = Vector3.Dot(velocity, forward);
        SpeedKmh = velocity.Length() * 3.6f;

        var input = InputOverride ?? ReadPlayerInput();
        input = new VehicleInput(MathUtil.Clamp01(input.Throttle), MathUtil.Clamp01(input.Brake), Math.Clamp(input.Steer, -1f, 1f), input.Handbrake);
        AppliedInput = input;

        Steer(input.Steer, dt);
        var (throttle, brake) = ChooseDirection(input);
        DriveWheels(throttle, brake, input.Handbrake, dt);
        Stabilise(body, velocity);
    }

    protected override void OnUpdate()
    {
        var slip = 0f;
        for (var i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            if (w.IsGrounded)
            {
                slip = MathF.Max(slip, MathF.Max(MathF.Abs(w.Hit.SidewaysSlip), MathF.Abs(w.Hit.ForwardSlip)));
            }
        }

        TyreSlip = slip;
        _duckLeft = MathF.Max(0f, _duckLeft - Time.DeltaTime);
        UpdateSounds();
    }

    private VehicleInput ReadPlayerInput()
    {
        var keys = World.Input;
        var throttle = keys.GetKey(Key.W) || keys.GetKey(Key.Up) ? 1f : 0f;
        var brake = keys.GetKey(Key.S) || keys.GetKey(Key.Down) ? 1f : 0f;
        var steer = (keys.GetKey(Key.D) || keys.GetKey(Key.Right) ? 1f : 0f) - (keys.GetKey(Key.A) || keys.GetKey(Key.Left) ? 1f : 0f);
        var handbrake = keys.GetKey(Key.Space);

        // Gamepad sticks and triggers arrive as the named axes.
        var vertical = keys.GetAxis("Vertical");
        throttle = MathF.Max(throttle, vertical);
        brake = MathF.Max(brake, -vertical);
        steer += keys.GetAxis("Horizontal");

        var buttons = VehicleUiButton.Active;
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.pressed || !ReferenceEquals(b.World, World))
            {
                continue;
            }

            switch (b.kind)
            {
                case VehicleButtonKind.Throttle:
                    throttle = 1f;
                    break;
                case VehicleButtonKind.Brake:
                    brake = 1f;
                    break;
                case VehicleButtonKind.Left:
                    steer -= 1f;
                    break;
                case VehicleButtonKind.Right:
                    steer += 1f;
                    break;
                case VehicleButtonKind.Handbrake:
                    handbrake = true;
                    break;
            }
        }

        return new VehicleInput(throttle, brake, steer, handbrake);
    }

    private void Steer(float input, float dt)
    {
        var lockAngle = MaxSteerAngle / (1f + (SpeedKmh / MathF.Max(SteerFalloffKmh, 1f)));
        var target = input * lockAngle;

        // Centring is quicker than turning in, as a self-aligning wheel is.
        var rate = SteerSpeed * (MathF.Abs(target) < MathF.Abs(_steerAngle) ? 1.6f : 1f) * dt;
        _steerAngle += Math.Clamp(target - _steerAngle, -rate, rate);
        for (var i = 0; i < Wheels.Length && i < 2; i++)
        {
            Wheels[i].SteerAngle = _steerAngle;
        }
    }

    /// <summary>Pedals as drive and brake: the brake pedal reverses once the car has stopped, and back.</summary>
    private (float Throttle, float Brake) ChooseDirection(VehicleInput input)
    {
        const float StoppedSpeed = 1f;
        if (Gear > 0)
        {
            if (input.Brake > 0.1f && input.Throttle < 0.1f && ForwardSpeed < StoppedSpeed)
            {
                Gear = -1;
            }
            else
            {
                return (input.Throttle, input.Brake);
            }
        }

        if (input.Throttle > 0.1f && input.Brake < 0.1f && ForwardSpeed > -StoppedSpeed)
        {
            Gear = 1;
            return (input.Throttle, 0f);
        }

        return (input.Brake, input.Throttle);
    }

    private void DriveWheels(float throttle, float brake, bool handbrake, float dt)
    {
        var driven = 0;
        var wheelSpin = 0f;
        for (var i = 0; i < Wheels.Length; i++)
        {
            if (IsDriven(i))
            {
                driven++;
                wheelSpin += Wheels[i].AngularVelocity;
            }
        }

        if (driven == 0)
        {
            return;
        }

        wheelSpin /= driven;
        var ratio = Gear < 0 ? -ReverseRatio : GearRatios.Length == 0 ? 1f : GearRatios[Math.Clamp(Gear, 1, GearRatios.Length) - 1];
        var geared = ratio * FinalDrive;

        // Below walking pace the clutch slips, so the engine can rise above what the wheels allow.
        var wheelRpm = MathF.Abs(wheelSpin * geared) * RadPerSecToRpm;
        var launchRpm = IdleRpm + (throttle * (PeakTorqueRpm - IdleRpm) * 0.6f);
        var targetRpm = MathF.Max(wheelRpm, launchRpm);
        EngineRpm = MathUtil.Lerp(EngineRpm, MathF.Min(targetRpm, MaxRpm), 12f * dt);
        ShiftGears(wheelRpm, dt);

        var engineTorque = _shiftTimer > 0f ? 0f : TorqueAt(MathF.Max(wheelRpm, launchRpm)) * throttle;
        var wheelTorque = engineTorque * geared * 0.9f / driven;
        var coastBrake = throttle < 0.05f ? EngineBrakeTorque : 0f;

        for (var i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            var isRear = i >= 2;
            var grip = w.IsGrounded ? w.Hit.Force * w.ForwardFriction.ExtremumValue * w.Radius : float.MaxValue;
            var motor = IsDriven(i) ? wheelTorque : 0f;
            var brakeTorque = brake * MaxBrakeTorque + (IsDriven(i) ? coastBrake : 0f);
            if (DrivingAids)
            {
                motor = Math.Clamp(motor, -grip * 1.05f, grip * 1.05f);
                brakeTorque = MathF.Min(brakeTorque, grip * 0.98f);
            }

            if (handbrake && isRear)
            {
                brakeTorque = HandbrakeTorque;
                motor = 0f;
            }

            w.MotorTorque = motor;
            w.BrakeTorque = brakeTorque;
        }
    }

    private void ShiftGears(float wheelRpm, float dt)
    {
        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
            return;
        }

        if (Gear < 1 || GearRatios.Length == 0)
        {
            return;
        }

        var upshift = MaxRpm * 0.9f;
        if (wheelRpm > upshift && Gear < GearRatios.Length)
        {
            Gear++;
            _shiftTimer = ShiftTime;
        }
        else if (Gear > 1)
        {
            // Down a gear when the engine would sit comfortably below the upshift point in it.
            var lower = wheelRpm * GearRatios[Gear - 2] / GearRatios[Gear - 1];
            if (lower < upshift * 0.72f)
            {
                Gear--;
                _shiftTimer = ShiftTime * 0.5f;
            }
        }
    }

    private void Stabilise(PhysicsBody body, Vector3 velocity)
    {
        var up = body.Transform.Up;
        var grounded = false;
        for (var axle = 0; axle + 1 < Wheels.Length && axle < 4; axle += 2)
        {
            var left = Wheels[axle];
            var right = Wheels[axle + 1];
            var force = (left.Compression - right.Compression) * AntiRoll;
            grounded |= left.IsGrounded || right.IsGrounded;
            if (left.IsGrounded)
            {
                body.AddForceAtPosition(up * force, left.Transform.Position);
            }

            if (right.IsGrounded)
            {
                body.AddForceAtPosition(up * -force, right.Transform.Position);
            }
        }

        // Downforce comes from air flowing along the car, and only helps while the wheels touch.
        if (grounded)
        {
            body.AddForce(-up * (Downforce * ForwardSpeed * ForwardSpeed));
        }

        var speed = velocity.Length();
        if (speed > 0.01f)
        {
            body.AddForce(-velocity * (AirDrag * speed));
        }
    }

    private bool IsDriven(int wheel) => Drive switch
    {
        DriveType.FrontWheels => wheel < 2,
        DriveType.RearWheels => wheel >= 2,
        _ => true,
    };

    private void SetWheelsEnabled(bool enabled)
    {
        for (var i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            w.MotorTorque = 0f;
            w.BrakeTorque = 0f;
            w.Enabled = enabled;
        }
    }

    private float Unducked() => _duckFor > 0f ? 1f - (_duckDepth * (_duckLeft / _duckFor)) : 1f;

    private void UpdateSounds()
    {
        if (EngineSource is { } engine && EngineClip is not null)
        {
            if (!ReferenceEquals(engine.Clip, EngineClip) || !engine.IsPlaying)
            {
                engine.Clip = EngineClip;
                engine.Loop = true;
                engine.Play();
            }

            var revs = MathUtil.InverseLerp(IdleRpm, MaxRpm, EngineRpm);
            engine.Pitch = MathUtil.Lerp(0.65f, 2.1f, revs);
            // At full throttle the engine stays under the knocks and the city: louder, it filled the whole mix and clipped.
            engine.Volume = (0.2f + (0.3f * AppliedInput.Throttle)) * Unducked();
        }

        if (SkidSource is { } skid && SkidClip is not null)
        {
            var volume = MathUtil.InverseLerp(1.5f, 6f, TyreSlip);
            if (volume <= 0.01f)
            {
                if (skid.IsPlaying)
                {
                    skid.Stop();
                }

                return;
            }

            if (!ReferenceEquals(skid.Clip, SkidClip) || !skid.IsPlaying)
            {
                skid.Clip = SkidClip;
                skid.Loop = true;
                skid.Play();
            }

            // A squeal under the knocks: at full level it clipped the mix whenever traction control caught a spin.
            skid.Volume = 0.55f * volume * Unducked();
            skid.Pitch = 0.9f + (0.2f * volume);
        }
    }

    private void AnnounceAtFrameEnd(World world)
    {
        world.Hooks.FrameEnd -= _announceAtFrameEnd;
        _announcePending = false;
        if (IsAlive && !ExternallyControlled)
        {
            PlayerVehicleSpawned?.Invoke(this);
        }
    }
}

/// <summary>What an on-screen driving button does while held.</summary>
public enum VehicleButtonKind
{
    Throttle,
    Brake,
    Left,
    Right,
    Handbrake,
}

/// <summary>
/// An on-screen driving button (throttle, brake, steer, handbrake) with its pressed flag: the pointer going
/// down on the button on the same object sets it, going up clears it, and so does switching the button off.
/// </summary>
public sealed class VehicleUiButton : Behaviour
{
    private Button? _button;
    private Action? _press;
    private Action? _release;

    public bool pressed;

    public VehicleButtonKind kind;

    /// <summary>Buttons enabled now, in every world; the controller reads those of its own world.</summary>
    internal static List<VehicleUiButton> Active { get; } = [];

    protected override void OnEnable()
    {
        Active.Add(this);
        _button = GetComponent<Button>();
        if (_button is not null)
        {
            _press ??= () => pressed = true;
            _release ??= () => pressed = false;
            _button.PointerDown += _press;
            _button.PointerUp += _release;
        }
    }

    protected override void OnDisable()
    {
        Active.RemoveSame(this);
        pressed = false;
        if (_button is not null)
        {
            _button.PointerDown -= _press;
            _button.PointerUp -= _release;
            _button = null;
        }
    }
}
