using System.Collections;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// What follows take-off and landing in both switchers, the game manager and the smaller <see cref="GM"/>:
/// a second later the control sets swap and the chase camera eases out to the flight distance or back in,
/// each switcher on its own fields and its own camera ramps.
/// </summary>
public abstract class FlightSwitcher : Behaviour
{
    // Set by the scene that builds the switcher; a missing one is reported when the controls swap.
    public SceneObject CarMobileControl = null!;

    public SceneObject FlyingMobileControl = null!;

    /// <summary>The one step wait of the camera distance routines, reused for every step.</summary>
    public WaitForSeconds distancewaittime = new(0.02f);

    private readonly CameraDistanceRamps _cameraRamps = new();

    public void FlyingMobileControls()
    {
        SwitchCameraForFlying();
        FlightSwitch.ShowFlightControls(CarMobileControl, FlyingMobileControl);
    }

    public void DriveMobileControls()
    {
        SwitchCameraForDrive();
        FlightSwitch.ShowDriveControls(CarMobileControl, FlyingMobileControl);
    }

    public void SwitchCameraForFlying() => RunRoutine(IncreaseDistance());

    public void SwitchCameraForDrive() => RunRoutine(DecreaseDistance());

    public IEnumerator IncreaseDistance() => _cameraRamps.Start(outwards: true, distancewaittime);

    public IEnumerator DecreaseDistance() => _cameraRamps.Start(outwards: false, distancewaittime);
}
