using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.platform;

/// <summary>
/// The chase camera: follows the vehicle created last from behind at <see cref="distance"/> and
/// <see cref="height"/>, easing its height and heading with <see cref="heightDamping"/> and
/// <see cref="rotationDamping"/>, and looks at the car. Scenery between the car and the camera (a sphere of
/// <see cref="collisionRadius"/> swept out from the car) pulls the camera in front of it at once; it eases back
/// out once the view is clear. Props narrower than <see cref="thinPropWidth"/> (posts, trunks, signs) never
/// pull it in, which would make it jump: when one stands right in front of the lens the camera fades it
/// instead (<see cref="Camera.NearFade"/>). The camera created last is <see cref="Current"/>.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    private Action<VehicleController>? _attach;
    private PhysicsBody? _targetBody;
    private Transform? _bodyOf;
    private float _yaw;
    private float _height;
    private float _shownDistance;
    private float _fade;
    private float _shake;
    private float _rise;
    private float _lean;

    private const int RiseSteps = 4;

    /// <summary>Highest the camera climbs over the car to clear a wall behind it: 60 degrees more than its usual angle.</summary>
    private const float MaxRise = 1.05f;
    private Camera? _lens;
    private ThinProps? _props;
    private bool _lookedForProps;
    private bool _placed;

    public static VehicleCamera? Current { get; private set; }

    /// <summary>What the camera follows; set from the vehicle controller's announcements.</summary>
    public Transform? target;

    /// <summary>Distance behind the car, metres.</summary>
    public float distance = 6f;

    /// <summary>Height above the car's origin, metres.</summary>
    public float height = 2.3f;

    /// <summary>How fast the camera's height catches up, per second.</summary>
    public float heightDamping = 15f;

    /// <summary>How fast the camera swings round behind the car, per second.</summary>
    public float rotationDamping = 10f;

    /// <summary>Height above the car's origin that the camera looks at.</summary>
    public float lookHeight = 1f;

    /// <summary>Space kept between the camera and a surface in the way.</summary>
    public float collisionMargin = 0.3f;

    /// <summary>Radius of the sphere swept from the car to the camera: the camera's own room, so the near plane never cuts into a wall.</summary>
    public float collisionRadius = 0.35f;

    /// <summary>Room the camera wants behind the car before it rises over the car rather than hang at its tail, metres.</summary>
    public float clearReach = 4f;

    /// <summary>Props narrower than this across (metres) are seen past or faded, never pulled in front of.</summary>
    public float thinPropWidth = 0.9f;

    /// <summary>How far in front of the lens a prop is looked for to fade it, metres.</summary>
    public float fadeReach = 8f;

    /// <summary>Metres round the car's middle that are never faded: the car's own length and a little more.</summary>
    public float carClearance = 2.3f;

    /// <summary>Share of the car's bank the view rolls with.</summary>
    public float bankLean = 0.3f;

    /// <summary>Metres the camera jolts at a full-strength shake (<see cref="Shake"/>).</summary>
    public float shakeReach = 0.22f;

    /// <summary>Layers that can stand between the camera and the car.</summary>
    public int collisionMask = ~0;

    protected override void OnCreate() => Current = this;

    protected override void OnEnable()
    {
        _attach ??= Attach;
        VehicleController.PlayerVehicleSpawned += _attach;
    }

    protected override void OnDisable()
    {
        if (_attach is not null)
        {
            VehicleController.PlayerVehicleSpawned -= _attach;
        }
    }

    protected override void OnStart()
    {
        if (target is null && VehicleController.Current is { IsAlive: true } current && ReferenceEquals(current.World, World))
        {
            Attach(current);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    protected override void OnLateUpdate()
    {
        if (target is null || !target.SceneObject.IsAlive)
        {
            return;
        }

        if (!ReferenceEquals(_bodyOf, target))
        {
            _bodyOf = target;
            _targetBody = target.SceneObject.GetComponentInParent<PhysicsBody>();
        }

        var carPosition = target.Position;
        var wantedYaw = YawOf(target.Forward, _yaw);
        var wantedHeight = carPosition.Y + height;
        var dt = Time.DeltaTime;
        if (!_placed)
        {
            _placed = true;
            _yaw = wantedYaw;
            _height = wantedHeight;
            _shownDistance = float.MaxValue;
        }
        else
        {
            // A fast car leaves the camera trailing further behind its turns and climbs, a slow one less: the
            // lag is what makes the speed, and a heavy flight, read. At town speeds the dampings hold as set.
            var speed = _targetBody?.Velocity.Length() ?? 0f;
            var lag = MathUtil.Lerp(1.2f, 0.65f, speed / 70f);
            _yaw = MathUtil.LerpAngle(_yaw, wantedYaw, rotationDamping * lag * dt);
            _height = MathUtil.Lerp(_height, wantedHeight, heightDamping * lag * dt);
        }

        var pivot = carPosition + new Vector3(0f, lookHeight, 0f);
        var yaw = _yaw * MathUtil.Deg2Rad;
        var desired = carPosition + new Vector3(MathF.Sin(yaw) * distance, 0f, MathF.Cos(yaw) * distance);
        desired.Y = _height;

        var toCamera = desired - pivot;
        var reach = toCamera.Length();
        if (reach < 1e-4f)
        {
            return;
        }

        var physics = PhysicsWorld.Of(World);
        var wantedRise = RiseToClear(physics, pivot, toCamera / reach, reach);
        _rise = wantedRise > _rise ? MathUtil.Lerp(_rise, wantedRise, 6f * dt) : MathUtil.Lerp(_rise, wantedRise, 1.5f * dt);
        var direction = Raise(toCamera / reach, _rise);
        var allowed = Clearance(physics, pivot, direction, reach);

        // In at once (never show the inside of a wall), out gently.
        _shownDistance = allowed < _shownDistance ? allowed : MathUtil.Lerp(_shownDistance, allowed, 3f * dt);
        var position = pivot + (direction * _shownDistance);
        Transform.Position = position;
        Transform.LookAt(pivot);
        Lean(dt);
        FadeWhatHidesTheCar(physics, position, pivot, dt);
        Jolt(dt);
    }

    /// <summary>
    /// Rolls the view a share (<see cref="bankLean"/>) of the way the car banks, eased: a banked turn in flight
    /// tilts the horizon as it should, without the camera flipping over with a car that rolls right round.
    /// </summary>
    private void Lean(float dt)
    {
        var bank = target is null ? 0f : MathF.Asin(Math.Clamp(-target.Right.Y, -1f, 1f));
        _lean = MathUtil.Lerp(_lean, bank * bankLean, 4f * dt);
        if (MathF.Abs(_lean) > 1e-4f)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Transform.Forward, _lean) * Transform.Rotation;
        }
    }

    /// <summary>
    /// With a wall close behind the car the camera would hang right at its tail: it rises over the car instead,
    /// by the first of a few steps up that leaves it <see cref="clearReach"/> of room (or the step with most room).
    /// 0 when the way back is clear.
    /// </summary>
    private float RiseToClear(PhysicsWorld physics, Vector3 pivot, Vector3 back, float reach)
    {
        var room = MathF.Min(reach, clearReach);
        var best = 0f;
        var bestRoom = 0f;
        for (var step = 0; step <= RiseSteps; step++)
        {
            var rise = step * MaxRise / RiseSteps;
            var clear = Clearance(physics, pivot, Raise(back, rise), reach);
            if (clear >= room)
            {
                return rise;
            }

            if (clear > bestRoom + 0.25f)
            {
                bestRoom = clear;
                best = rise;
            }
        }

        return best;
    }

    /// <summary>How far out from the pivot the camera can go along a direction before scenery (not thin props).</summary>
    private float Clearance(PhysicsWorld physics, Vector3 pivot, Vector3 direction, float reach) =>
        physics.SphereCast(pivot, collisionRadius, direction, reach + collisionMargin, out var hit, collisionMask, _targetBody, thinPropWidth)
            ? MathF.Max(hit.Distance - collisionMargin, 0.5f)
            : reach;

    /// <summary>The direction tilted up by <paramref name="rise"/> radians towards straight up.</summary>
    private static Vector3 Raise(Vector3 direction, float rise)
    {
        if (rise <= 0f)
        {
            return direction;
        }

        var flat = new Vector3(direction.X, 0f, direction.Z);
        var length = flat.Length();
        if (length < 1e-4f)
        {
            return direction;
        }

        var elevation = MathF.Min(MathF.Atan2(direction.Y, length) + rise, 1.4f);
        return (flat / length * MathF.Cos(elevation)) + new Vector3(0f, MathF.Sin(elevation), 0f);
    }

    /// <summary>Shakes the camera briefly (an impact): <paramref name="strength"/> 0..1; a weaker shake does not cut a stronger one short.</summary>
    public void Shake(float strength) => _shake = MathF.Max(_shake, Math.Clamp(strength, 0f, 1f));

    /// <summary>How strongly the camera shakes now, 0..1.</summary>
    public float Shaking => _shake;

    /// <summary>
    /// Moves the lens off its place by a few uneven sines (no two repeat together), falling away in about
    /// a third of a second; the view keeps its heading, so the picture jolts rather than swings. Forward only
    /// towards the car, and sideways less than the room <see cref="collisionMargin"/> keeps from a wall.
    /// </summary>
    private void Jolt(float dt)
    {
        if (_shake <= 0.001f)
        {
            _shake = 0f;
            return;
        }

        var t = Time.Time;
        var amount = _shake * _shake * shakeReach;
        var offset = (Transform.Right * MathF.Sin(t * 47.3f) * amount) + (Transform.Up * MathF.Sin((t * 61.7f) + 1.3f) * amount * 0.7f) +
                     (Transform.Forward * MathF.Abs(MathF.Sin((t * 53.1f) + 2.1f)) * amount * 0.5f);
        Transform.Position += offset;
        _shake *= MathF.Exp(-9f * dt);
    }

    /// <summary>
    /// A thin prop the camera saw past may stand between the lens and the car, hiding it: the first one on the
    /// way is faded (what stands near the line from the lens to the car, up to just past the prop), and the fade
    /// eases off once it has gone. The fade stops <see cref="carClearance"/> short of the car's middle, so the
    /// car itself never fades, nor a prop pressed against it.
    /// </summary>
    private void FadeWhatHidesTheCar(PhysicsWorld physics, Vector3 position, Vector3 pivot, float dt)
    {
        _lens ??= GetComponent<Camera>();
        if (_lens is null)
        {
            return;
        }

        if (!_lookedForProps || _props is { IsAlive: false })
        {
            _lookedForProps = true;
            _props = World.FindComponent<ThinProps>();
        }

        var wanted = 0f;
        var towardsCar = pivot - position;
        var reach = MathF.Min(fadeReach, towardsCar.Length() - carClearance);
        var nearest = float.MaxValue;
        if (reach > 0f && physics.SphereCast(position, collisionRadius, towardsCar, reach, out var prop, collisionMask, _targetBody))
        {
            // The sweep stops with the sphere's surface on the prop: its middle is a radius further.
            nearest = prop.Distance + collisionRadius;
        }

        if (reach > 0f && _props is not null && _props.FirstOnSight(position, pivot, reach, collisionRadius, out var pole))
        {
            nearest = MathF.Min(nearest, pole);
        }

        if (nearest < float.MaxValue)
        {
            // The fade's last 0.8 m ramps back to whole: it ends just past the prop.
            wanted = MathF.Min(nearest + 0.9f, reach);
        }

        _fade = wanted > _fade ? wanted : MathUtil.Lerp(_fade, wanted, 4f * dt);
        var shown = _fade < 0.05f ? 0f : _fade;
        if (_lens.NearFade != shown)
        {
            _lens.NearFade = shown;
        }

        _lens.NearFadeTarget = pivot;
    }

    private void Attach(VehicleController vehicle)
    {
        if (!ReferenceEquals(vehicle.World, World) || !vehicle.IsAlive)
        {
            return;
        }

        // Every announcement, of a new car or the same one again, puts the camera straight back behind it.
        target = vehicle.Transform;
        _placed = false;
        _lookedForProps = false;
    }

    /// <summary>Heading in degrees of a forward direction (0 looks along -Z); straight up or down keeps the old one.</summary>
    private static float YawOf(Vector3 forward, float fallback)
    {
        var flat = new Vector2(forward.X, forward.Z);
        return flat.LengthSquared() < 1e-6f ? fallback : MathF.Atan2(-forward.X, -forward.Z) * MathUtil.Rad2Deg;
    }
}
