using System.Collections;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The steps that take-off and landing are made of, shared by the game manager and the smaller
/// <see cref="GM"/> switcher so both switch a car the same way.
/// </summary>
internal static class FlightSwitch
{
    /// <summary>Follow distance while flying; take-off raises the camera to it.</summary>
    public const float FlightCameraDistance = 10f;

    /// <summary>Follow distance while driving (the vehicle camera's own default).</summary>
    public const float DriveCameraDistance = 6f;

    /// <summary>How far each step of the distance routines moves the camera.</summary>
    public const float CameraDistanceStep = 0.1f;

    /// <summary>The flight scrollbar: 1 on take-off (axis +1), 0 on landing (axis -1).</summary>
    public static void SetScrollbar(World world, float value) => VirtualAxisScrollbar.Current(world)?.SetValue(value);

    public static void DisableDriving(SceneObject car) => Require<VehicleController>(car).Enabled = false;

    public static void EnableDriving(SceneObject car) => Require<VehicleController>(car).Enabled = true;

    /// <summary>Enables the flight model, its input stage and its sound, then starts the sound.</summary>
    public static void EnableFlight(SceneObject car)
    {
        Require<AeroplaneController>(car).Enabled = true;
        Require<AeroplaneUserControl4Axis>(car).Enabled = true;
        var audio = Require<AeroplaneAudio>(car);
        audio.Enabled = true;
        audio.playAudio();
    }

    public static void DisableFlightModel(SceneObject car)
    {
        Require<AeroplaneController>(car).Enabled = false;
        Require<AeroplaneUserControl4Axis>(car).Enabled = false;
    }

    public static void StopFlightSound(SceneObject car)
    {
        var audio = Require<AeroplaneAudio>(car);
        audio.StopAudio();
        audio.Enabled = false;
    }

    /// <summary>Gives the vehicle controller's current vehicle its driving drag back.</summary>
    public static void RestoreDriveDrag()
    {
        var vehicle = VehicleController.Current ?? throw new InvalidOperationException("no vehicle to restore");
        var body = Require<PhysicsBody>(vehicle.SceneObject);
        body.Drag = VehicleController.DefaultDrag;
        body.AngularDrag = VehicleController.DefaultAngularDrag;
    }

    /// <summary>The flight control set and the loose flight camera.</summary>
    public static void ShowFlightControls(SceneObject? carControls, SceneObject? flightControls)
    {
        var camera = CurrentCamera;
        camera.heightDamping = 2f;
        camera.rotationDamping = 2f;
        Require(carControls, "car controls").SetActive(false);
        Require(flightControls, "flight controls").SetActive(true);
    }

    /// <summary>The driving control set and the tight driving camera.</summary>
    public static void ShowDriveControls(SceneObject? carControls, SceneObject? flightControls)
    {
        var camera = CurrentCamera;
        camera.heightDamping = 15f;
        camera.rotationDamping = 10f;
        Require(carControls, "car controls").SetActive(true);
        Require(flightControls, "flight controls").SetActive(false);
    }

    /// <summary>
    /// The camera distance routine of take-off (<paramref name="outwards"/>: out to 10 in steps of 0.1, one step
    /// per wait) or of landing (back in to 6 at the same pace; a distance of exactly 6, the camera's own
    /// default, is pulled in once to 5.5 and left there, as it always was). It runs on the ramp kept in
    /// <paramref name="kept"/> when that one has run to its end, so switching back and forth in play makes no
    /// garbage; a ramp still moving the camera is left to finish and a new one is made beside it.
    /// </summary>
    public static IEnumerator ReuseRamp(ref CameraDistanceRamp kept, bool outwards, WaitForSeconds step)
    {
        if (kept.Ended)
        {
            kept.Restart(step);
            return kept;
        }

        kept = new CameraDistanceRamp(outwards, step);
        return kept;
    }

    public static T Require<T>(SceneObject car) where T : class =>
        car.GetComponent<T>() ?? throw new InvalidOperationException($"{car.Name} has no {typeof(T).Name}");

    private static SceneObject Require(SceneObject? obj, string what) =>
        obj ?? throw new InvalidOperationException($"no {what} object in the scene");

    internal static VehicleCamera CurrentCamera => VehicleCamera.Current ?? throw new InvalidOperationException("no vehicle camera");
}

/// <summary>
/// The camera distance routine of take-off (out to the flight distance) or of landing (back in to the drive
/// distance), written out as an enumerator of its own so that an ended one can run again.
/// </summary>
internal sealed class CameraDistanceRamp(bool outwards, WaitForSeconds? step) : IEnumerator
{
    private WaitForSeconds? _step = step;
    private VehicleCamera? _camera;
    private bool _started;

    /// <summary>A ramp that has not run and waits for <see cref="Restart"/>.</summary>
    public static CameraDistanceRamp Idle(bool outwards) => new(outwards, null) { Ended = true };

    public bool Ended { get; private set; }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (Ended)
        {
            return false;
        }

        if (!_started)
        {
            _started = true;
            _camera = FlightSwitch.CurrentCamera;
            if (!outwards && _camera.distance == FlightSwitch.DriveCameraDistance)
            {
                _camera.distance = 5.5f;
                return End();
            }
        }

        var camera = _camera!;
        if (outwards && camera.distance < FlightSwitch.FlightCameraDistance)
        {
            camera.distance += FlightSwitch.CameraDistanceStep;
        }
        else if (!outwards && camera.distance > FlightSwitch.DriveCameraDistance)
        {
            camera.distance = MathF.Max(FlightSwitch.DriveCameraDistance, camera.distance - FlightSwitch.CameraDistanceStep);
        }
        else
        {
            return End();
        }

        Current = _step;
        return true;
    }

    /// <summary>Runs the ramp again from its start, on the camera current when it first steps.</summary>
    public void Restart(WaitForSeconds step)
    {
        _step = step;
        _camera = null;
        _started = false;
        Ended = false;
        Current = null;
    }

    /// <summary>As with a compiler-made iterator, only <see cref="Restart"/> runs it again.</summary>
    public void Reset() => throw new NotSupportedException();

    private bool End()
    {
        Ended = true;
        _camera = null;
        Current = null;
        return false;
    }
}
