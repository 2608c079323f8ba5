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

    /// <summary>Raises the chase camera's follow distance to 10 in steps of 0.1, one step per wait.</summary>
    public static IEnumerator IncreaseDistance(WaitForSeconds step)
    {
        var camera = CurrentCamera;
        while (camera.distance < FlightCameraDistance)
        {
            camera.distance += CameraDistanceStep;
            yield return step;
        }
    }

    /// <summary>
    /// Brings the chase camera back in after landing at the pace it went out. A distance of exactly 6 (the
    /// camera's own default) is pulled in once to 5.5 and left there, as it always was.
    /// </summary>
    public static IEnumerator DecreaseDistance(WaitForSeconds step)
    {
        var camera = CurrentCamera;
        if (camera.distance == DriveCameraDistance)
        {
            camera.distance = 5.5f;
            yield break;
        }

        while (camera.distance > DriveCameraDistance)
        {
            camera.distance = MathF.Max(DriveCameraDistance, camera.distance - CameraDistanceStep);
            yield return step;
        }
    }

    public static T Require<T>(SceneObject car) where T : class =>
        car.GetComponent<T>() ?? throw new InvalidOperationException($"{car.Name} has no {typeof(T).Name}");

    private static SceneObject Require(SceneObject? obj, string what) =>
        obj ?? throw new InvalidOperationException($"no {what} object in the scene");

    private static VehicleCamera CurrentCamera => VehicleCamera.Current ?? throw new InvalidOperationException("no vehicle camera");
}
