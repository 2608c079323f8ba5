using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.platform;

/// <summary>
/// Drives a car on its wheels from the keyboard, a gamepad and the on-screen driving buttons. The vehicle
/// created last is <see cref="Current"/>. While disabled it applies no wheel forces, so another component
/// can fly the body.
/// </summary>
public sealed class VehicleController : Behaviour
{
    public static VehicleController? Current { get; private set; }

    /// <summary>Another system steers this vehicle; re-announcing it does nothing.</summary>
    public bool ExternallyControlled { get; set; }

    /// <summary>Raised at the end of the frame after <see cref="ReAnnounce"/> (camera and dashboard attach again).</summary>
    public static event Action<VehicleController>? PlayerVehicleSpawned;

    /// <summary>At the end of this frame, unless externally controlled, announces the vehicle again; it is not moved.</summary>
    public void ReAnnounce()
    {
        if (!ExternallyControlled)
        {
            PlayerVehicleSpawned?.Invoke(this);
        }
    }

    protected override void OnCreate() => Current = this;
}

/// <summary>An on-screen driving button (throttle, brake, steer, handbrake) with its pressed flag.</summary>
public sealed class VehicleUiButton : Behaviour
{
    public bool pressed;
}
