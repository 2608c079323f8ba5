using System.Numerics;
using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Engine.Cameras;

/// <summary>One of a rig's three orbits: its height above the follow target and its radius around it.</summary>
public readonly record struct Orbit(float Height, float Radius)
{
    /// <summary>
    /// The orbit at <paramref name="vertical"/> (0 = bottom, 0.5 = middle, 1 = top) on the smooth curve through
    /// all three, so dragging up and down never shows a kink at the middle ring.
    /// </summary>
    public static Orbit Blend(Orbit bottom, Orbit middle, Orbit top, float vertical)
    {
        var y = MathUtil.Clamp01(vertical);
        var wb = 2f * (y - 0.5f) * (y - 1f);
        var wm = -4f * y * (y - 1f);
        var wt = 2f * y * (y - 0.5f);
        return new Orbit(
            (bottom.Height * wb) + (middle.Height * wm) + (top.Height * wt),
            MathF.Max(0.1f, (bottom.Radius * wb) + (middle.Radius * wm) + (top.Radius * wt)));
    }
}

/// <summary>When the player's pointer turns a rig.</summary>
public enum RigInputMode
{
    /// <summary>While the right mouse button is held, or a left-button drag that did not start on a widget.</summary>
    WhileDragging,
    Always,
    Never,
}

/// <summary>Keeps a camera out of walls: given the point it looks from and where it wants to be, says where it may be.</summary>
public interface ICameraObstruction
{
    Vector3 Resolve(Vector3 pivot, Vector3 desired);
}

/// <summary>
/// A camera rig that orbits <see cref="Follow"/> and looks at <see cref="LookAt"/>. Three orbits (bottom,
/// middle, top) are blended by <see cref="Vertical"/>; <see cref="Heading"/> turns round the target,
/// measured from straight behind it. The rig swings in behind the target as it turns, with damping chosen so
/// it sits well behind a car at road speeds and behind a banking flying car. A rig without a follow target
/// is a fixed camera at its own transform.
/// <para>
/// Of the rigs on active objects, the one activated (or enabled) most recently is live; a
/// <see cref="CameraDirector"/> moves the scene's camera to the live rig. Deactivating a rig's object and
/// activating it again makes it live, and it takes up its place behind the target afresh.
/// </para>
/// </summary>
public sealed class FreeLookRig : Behaviour
{
    private static readonly ConditionalWeakTable<World, List<FreeLookRig>> Registries = new();

    private Vector3 _pivot;
    private Vector3 _aim;
    private float _targetYaw;
    private float _idleSeconds;
    private bool _needsSnap = true;

    public Transform? Follow { get; set; }

    public Transform? LookAt { get; set; }

    public Orbit TopOrbit { get; set; } = new(6.5f, 5f);

    public Orbit MiddleOrbit { get; set; } = new(2.6f, 8f);

    public Orbit BottomOrbit { get; set; } = new(0.6f, 6f);

    /// <summary>Vertical field of view in degrees that the camera takes while this rig is live.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Degrees round the target, 0 = straight behind it; the pointer changes it.</summary>
    public float Heading { get; set; }

    /// <summary>Where on the orbits the camera sits, 0 = bottom ... 1 = top; the pointer changes it.</summary>
    public float Vertical { get; set; } = DefaultVertical;

    public const float DefaultVertical = 0.45f;

    /// <summary>Measure <see cref="Heading"/> from behind the target (true) or from the world's −Z (false).</summary>
    public bool HeadingFromTarget { get; set; } = true;

    public RigInputMode InputMode { get; set; } = RigInputMode.WhileDragging;

    /// <summary>Pointer axes (virtual input names); each unit turns <see cref="PointerDegrees"/> round and moves <see cref="PointerVertical"/> up.</summary>
    public string PointerAxisX { get; set; } = "Mouse X";

    public string PointerAxisY { get; set; } = "Mouse Y";

    public float PointerDegrees { get; set; } = 3f;

    public float PointerVertical { get; set; } = 0.02f;

    /// <summary>Gamepad right stick axes, read always; full deflection turns <see cref="StickDegreesPerSecond"/>.</summary>
    public string StickAxisX { get; set; } = "Right Stick X";

    public string StickAxisY { get; set; } = "Right Stick Y";

    public float StickDegreesPerSecond { get; set; } = 150f;

    public float StickVerticalPerSecond { get; set; } = 1.2f;

    /// <summary>Pushing up lowers the camera, as in most third-person games.</summary>
    public bool InvertY { get; set; } = true;

    /// <summary>Seconds the rig takes to swing most of the way behind a turning target (a time constant).</summary>
    public float HeadingDamping { get; set; } = 0.35f;

    /// <summary>Time constant of following the target's position; the camera falls back a little at speed.</summary>
    public float PositionDamping { get; set; } = 0.06f;

    public float LookAtDamping { get; set; } = 0.03f;

    /// <summary>World offset from the look-at target to the point aimed at (above the car's roof).</summary>
    public Vector3 LookAtOffset { get; set; } = new(0f, 1.1f, 0f);

    /// <summary>After this many seconds without player input the rig eases back behind the target; 0 never.</summary>
    public float RecenterDelay { get; set; } = 2.5f;

    /// <summary>Time constant of that easing back.</summary>
    public float RecenterDamping { get; set; } = 0.8f;

    /// <summary>Hook for a ray cast that keeps the camera out of geometry; none by default.</summary>
    public ICameraObstruction? Obstruction { get; set; }

    /// <summary>Where the camera stands for this rig, as of the last update.</summary>
    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    /// <summary>The live rig of <paramref name="world"/>: of those on active objects, the one activated last; or null.</summary>
    public static FreeLookRig? Live(World world)
    {
        if (!Registries.TryGetValue(world, out var rigs))
        {
            return null;
        }

        for (var i = rigs.Count - 1; i >= 0; i--)
        {
            if (rigs[i].IsActiveAndEnabled)
            {
                return rigs[i];
            }
        }

        return null;
    }

    /// <summary>Puts the rig straight at its place behind the target, with no damping (after a teleport).</summary>
    public void Snap() => _needsSnap = true;

    /// <summary>Every rig enabled in the world, oldest activation first.</summary>
    internal static List<FreeLookRig>? EnabledRigs(World world) => Registries.TryGetValue(world, out var rigs) ? rigs : null;

    protected override void OnEnable()
    {
        var rigs = Registries.GetValue(World, static _ => new List<FreeLookRig>(4));
        rigs.RemoveSame(this);
        rigs.Add(this);
        _needsSnap = true;
        _idleSeconds = 0f;
    }

    protected override void OnDisable()
    {
        if (Registries.TryGetValue(World, out var rigs))
        {
            rigs.RemoveSame(this);
        }
    }

    /// <summary>Moves the rig's pose, reading the player's input only when it is live; the director calls it once per frame.</summary>
    internal void UpdateRig(float deltaTime, float unscaledDeltaTime, bool live)
    {
        if (live)
        {
            ReadInput(unscaledDeltaTime);
        }

        if (Follow is null || !Follow.SceneObject.IsAlive)
        {
            Position = Transform.Position;
            Rotation = LookAt is { SceneObject.IsAlive: true } ? LookRotationAt(Position, LookAt.Position + LookAtOffset) : Transform.Rotation;
            return;
        }

        var followPosition = Follow.Position;
        var aimTarget = (LookAt is { SceneObject.IsAlive: true } ? LookAt.Position : followPosition) + LookAtOffset;
        var yaw = TargetYaw(Follow, _targetYaw);
        if (_needsSnap)
        {
            _needsSnap = false;
            _pivot = followPosition;
            _aim = aimTarget;
            _targetYaw = yaw;
        }
        else
        {
            _pivot = Vector3.Lerp(_pivot, followPosition, Smoothing(PositionDamping, deltaTime));
            _aim = Vector3.Lerp(_aim, aimTarget, Smoothing(LookAtDamping, deltaTime));
            _targetYaw = MathUtil.LerpAngle(_targetYaw, yaw, Smoothing(HeadingDamping, deltaTime));
        }

        if (RecenterDelay > 0f && _idleSeconds >= RecenterDelay)
        {
            var t = Smoothing(RecenterDamping, deltaTime);
            Heading = MathUtil.LerpAngle(Heading, 0f, t);
            Vertical = MathUtil.Lerp(Vertical, DefaultVertical, t);
        }

        var orbit = Orbit.Blend(BottomOrbit, MiddleOrbit, TopOrbit, Vertical);
        var around = (HeadingFromTarget ? _targetYaw : 0f) + Heading;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, around * MathUtil.Deg2Rad);

        // Behind a target that faces −Z is +Z.
        var desired = _pivot + Vector3.Transform(new Vector3(0f, orbit.Height, orbit.Radius), turn);
        var position = Obstruction?.Resolve(_aim, desired) ?? desired;
        Position = position;
        Rotation = LookRotationAt(position, _aim);
        Transform.SetPositionAndRotation(Position, Rotation);
    }

    /// <summary>Fraction of the way to close in one step for a time constant (frame-rate independent).</summary>
    private static float Smoothing(float timeConstant, float deltaTime) =>
        timeConstant <= 0f ? 1f : 1f - MathF.Exp(-deltaTime / timeConstant);

    /// <summary>Heading of the target's nose about world up, in degrees; a nose straight up or down keeps the last one.</summary>
    private static float TargetYaw(Transform target, float fallback)
    {
        var forward = target.Forward;
        var flat = new Vector2(forward.X, forward.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            return fallback;
        }

        // A yaw of θ about +Y turns −Z into (−sin θ, 0, −cos θ).
        return MathF.Atan2(-forward.X, -forward.Z) * MathUtil.Rad2Deg;
    }

    private static Quaternion LookRotationAt(Vector3 from, Vector3 to)
    {
        var dir = to - from;
        return dir.LengthSquared() < 1e-10f ? Quaternion.Identity : MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    private void ReadInput(float unscaledDeltaTime)
    {
        var input = VirtualInput.Of(World);
        var turned = false;
        var stickX = input.GetAxis(StickAxisX);
        var stickY = input.GetAxis(StickAxisY);
        if (stickX != 0f || stickY != 0f)
        {
            Heading += stickX * StickDegreesPerSecond * unscaledDeltaTime;
            MoveVertical(stickY * StickVerticalPerSecond * unscaledDeltaTime);
            turned = true;
        }

        if (PointerTurns())
        {
            var dx = input.GetAxis(PointerAxisX);
            var dy = input.GetAxis(PointerAxisY);
            Heading += dx * PointerDegrees;
            MoveVertical(dy * PointerVertical);

            // Holding a drag still counts as looking around, so the rig does not recentre under the hand.
            turned |= dx != 0f || dy != 0f || InputMode == RigInputMode.WhileDragging;
        }

        Heading = MathUtil.DeltaAngle(0f, Heading);
        _idleSeconds = turned ? 0f : _idleSeconds + unscaledDeltaTime;
    }

    private void MoveVertical(float amount) => Vertical = MathUtil.Clamp01(Vertical + (InvertY ? -amount : amount));

    private bool PointerTurns()
    {
        var state = World.Input;
        return InputMode switch
        {
            RigInputMode.Always => true,
            RigInputMode.WhileDragging => state.GetMouseButton(MouseButton.Right)
                                          || (state.GetMouseButton(MouseButton.Left) && !state.PointerOverUi),
            _ => false,
        };
    }
}
