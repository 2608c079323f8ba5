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

    public static T Require<T>(SceneObject car) where T : class =>
        car.GetComponent<T>() ?? throw new InvalidOperationException($"{car.Name} has no {typeof(T).Name}");

    private static SceneObject Require(SceneObject? obj, string what) =>
        obj ?? throw new InvalidOperationException($"no {what} object in the scene");

    internal static VehicleCamera CurrentCamera => VehicleCamera.Current ?? throw new InvalidOperationException("no vehicle camera");
}

/// <summary>
/// The chase camera's distance ramps of one switcher: take-off's out to the flight distance (10, in steps of
/// 0.1, one step per wait) and landing's back in to the drive distance (6, at the same pace; a distance of
/// exactly 6, the camera's own default, is pulled in once to 5.5 and left there). Only the ramp started last
/// moves the camera: starting one ends any other still running, so a quick take-off and landing cannot leave
/// two ramps undoing each other's steps. The ramps are reused once their routine has seen them end, so
/// switching back and forth in play makes no garbage.
/// </summary>
internal sealed class CameraDistanceRamps
{
    private readonly CameraDistanceRamp _first = new();
    private CameraDistanceRamp _second = new();
    private CameraDistanceRamp? _live;

    /// <summary>The routine of a new ramp; the one running until now ends at its next step.</summary>
    public IEnumerator Start(bool outwards, WaitForSeconds step)
    {
        _live?.Stop();

        // Both are still held only when two ramps start within one step; the ended one's routine lets go of it then.
        var ramp = !_first.Held ? _first : !_second.Held ? _second : (_second = new CameraDistanceRamp());
        ramp.Begin(outwards, step);
        _live = ramp;
        return ramp;
    }
}

/// <summary>
/// One camera distance ramp, written out as an enumerator of its own so that an ended one can run again. It is
/// held from <see cref="Begin"/> until its routine has been told it ended.
/// </summary>
internal sealed class CameraDistanceRamp : IEnumerator
{
    private bool _outwards;
    private WaitForSeconds? _step;
    private VehicleCamera? _camera;
    private bool _started;
    private bool _stopped;

    /// <summary>A routine runs (or is about to run) this ramp; it must not be begun again under it.</summary>
    public bool Held { get; private set; }

    public object? Current { get; private set; }

    public void Begin(bool outwards, WaitForSeconds step)
    {
        _outwards = outwards;
        _step = step;
        _camera = null;
        _started = false;
        _stopped = false;
        Held = true;
        Current = null;
    }

    /// <summary>Ends the ramp where it stands: its next step moves nothing and ends its routine.</summary>
    public void Stop() => _stopped = true;

    public bool MoveNext()
    {
        if (!Held)
        {
            return false;
        }

        if (_stopped)
        {
            return End();
        }

        if (!_started)
        {
            _started = true;
            _camera = FlightSwitch.CurrentCamera;
            if (!_outwards && _camera.distance == FlightSwitch.DriveCameraDistance)
            {
                _camera.distance = 5.5f;
                return End();
            }
        }

        var camera = _camera!;
        if (_outwards && camera.distance < FlightSwitch.FlightCameraDistance)
        {
            camera.distance += FlightSwitch.CameraDistanceStep;
        }
        else if (!_outwards && camera.distance > FlightSwitch.DriveCameraDistance)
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

    /// <summary>As with a compiler-made iterator, only <see cref="Begin"/> runs it again.</summary>
    public void Reset() => throw new NotSupportedException();

    private bool End()
    {
        Held = false;
        _camera = null;
        Current = null;
        return false;
    }
}
