using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// Shows the wings working: in flight the unfolded set tilts nose-up the slower the car flies (a slow wing needs
/// more angle to hold the car up) and further while it climbs, less while it descends, and it gets there at
/// a rate that rises with speed, so a slow car's wings move heavily. On the ground the set sits level again.
/// Only the set's root turns: its wings stay the animator's to fold and unfold.
/// </summary>
public sealed class WingAttitude : Behaviour
{
    /// <summary>Degrees of nose-up tilt at a crawl and at cruising speed.</summary>
    public const float SlowTilt = 9f;

    public const float FastTilt = 1.5f;

    /// <summary>Degrees a climb adds (a descent takes away).</summary>
    public const float ClimbTilt = 5f;

    /// <summary>Forward speed, m/s, from which the wings sit at their cruising tilt.</summary>
    public const float CruiseSpeed = 55f;

    private AeroplaneController? _plane;
    private CarAirplaneHandler? _handler;
    private PhysicsBody? _body;
    private SceneObject? _turned;

    /// <summary>The tilt shown now, degrees nose-up.</summary>
    public float Tilt { get; private set; }

    protected override void OnStart()
    {
        _plane = GetComponent<AeroplaneController>();
        _handler = GetComponent<CarAirplaneHandler>();
        _body = GetComponent<PhysicsBody>();
    }

    protected override void OnLateUpdate()
    {
        if (_plane is null || _handler is null || _handler.SelectedWings() is not { } wings)
        {
            return;
        }

        if (!ReferenceEquals(wings, _turned))
        {
            // Another set chosen: the old one goes back to level before it is put away.
            if (_turned is not null)
            {
                _turned.Transform.LocalRotation = Quaternion.Identity;
            }

            _turned = wings;
        }

        var flying = _plane.Enabled && _handler.IsFlying;
        var speed = flying ? _plane.ForwardSpeed : _body?.Velocity.Length() ?? 0f;
        var wanted = 0f;
        if (flying)
        {
            var slow = 1f - MathUtil.Clamp01(speed / CruiseSpeed);
            var climb = (_plane.forward ? 1f : 0f) - (_plane.backward ? 1f : 0f);
            wanted = MathUtil.Lerp(FastTilt, SlowTilt, slow) + (climb * ClimbTilt);
        }

        var rate = 1.5f + (6f * MathUtil.Clamp01(speed / CruiseSpeed));
        Tilt = MathUtil.Lerp(Tilt, wanted, rate * Time.DeltaTime);
        wings.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tilt * MathUtil.Deg2Rad);
    }
}
