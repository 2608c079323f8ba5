using System.Collections;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.gameplay;

/// <summary>Take-off, landing, the control and camera swap that follows them, and the water reset.</summary>
public sealed partial class GameManagerScript
{
    /// <summary>Follow distance while flying; take-off raises the camera to it.</summary>
    public const float FlightCameraDistance = 10f;

    /// <summary>Follow distance while driving (the vehicle camera's own default).</summary>
    public const float DriveCameraDistance = 6f;

    /// <summary>How far each step of the distance routines moves the camera.</summary>
    public const float CameraDistanceStep = 0.1f;

    /// <summary>Take-off: the car leaves the vehicle controller and the flight model flies it.</summary>
    public void StartFlylingEngine()
    {
        VirtualAxisScrollbar.Current(World)?.SetValue(1f);
        if (player is null)
        {
            var marker = World.FindComponent<SetPlayerInGM>();
            if (marker is null)
            {
                return;
            }

            player = marker.SceneObject;
        }

        var car = player;
        Require<VehicleController>(car).Enabled = false;
        Invoke(nameof(FlyingMobileControls), 1f);
        var wings = CarAirplaneHandler.Instance ?? throw new InvalidOperationException("no wing handler on the car");
        wings.IsFlying = true;
        wings.SwitchController();
        Require<AeroplaneController>(car).Enabled = true;
        Require<AeroplaneUserControl4Axis>(car).Enabled = true;
        var audio = Require<AeroplaneAudio>(car);
        audio.Enabled = true;
        audio.playAudio();
        AllAudioSources!.SetActive(false);
    }

    /// <summary>Landing: the vehicle controller drives again and the flight model lets go.</summary>
    public void StopFlyingEngine()
    {
        VirtualAxisScrollbar.Current(World)?.SetValue(0f);
        Invoke(nameof(DriveMobileControls), 1f);
        var wings = CarAirplaneHandler.Instance ?? throw new InvalidOperationException("no wing handler on the car");
        wings.IsFlying = false;
        wings.SwitchController();
        var car = player ?? throw new InvalidOperationException("no player car to land");
        Require<VehicleController>(car).Enabled = true;
        Require<AeroplaneController>(car).Enabled = false;
        Require<AeroplaneUserControl4Axis>(car).Enabled = false;
        var plane = AeroplaneController.Instance ?? throw new InvalidOperationException("no flight model");
        Require<PhysicsBody>(plane.SceneObject).Constraints = BodyConstraints.None;
        var audio = Require<AeroplaneAudio>(car);
        audio.StopAudio();
        audio.Enabled = false;
        AllAudioSources!.SetActive(true);
        var vehicle = VehicleController.Current ?? throw new InvalidOperationException("no vehicle to restore");
        var body = Require<PhysicsBody>(vehicle.SceneObject);
        body.Drag = VehicleController.DefaultDrag;
        body.AngularDrag = VehicleController.DefaultAngularDrag;
        (ButtonHandler.BH ?? throw new InvalidOperationException("no flight button handler")).ResetAirPlaneInputs();
    }

    public void FlyingMobileControls()
    {
        SwitchCameraForFlying();
        var camera = CurrentVehicleCamera;
        camera.heightDamping = 2f;
        camera.rotationDamping = 2f;
        CarMobileControl!.SetActive(false);
        FlyingMobileControl!.SetActive(true);
    }

    public void DriveMobileControls()
    {
        SwitchCameraForDrive();
        var camera = CurrentVehicleCamera;
        camera.heightDamping = 15f;
        camera.rotationDamping = 10f;
        CarMobileControl!.SetActive(true);
        FlyingMobileControl!.SetActive(false);
    }

    public void SwitchCameraForFlying() => StartRoutine(IncreaseDistance());

    public void SwitchCameraForDrive() => StartRoutine(DecreaseDistance());

    /// <summary>Raises the chase camera's follow distance to 10 in steps of 0.1, one step per wait.</summary>
    public IEnumerator IncreaseDistance()
    {
        var camera = CurrentVehicleCamera;
        while (camera.distance < FlightCameraDistance)
        {
            camera.distance += CameraDistanceStep;
            yield return distancewaittime;
        }
    }

    /// <summary>
    /// Brings the chase camera back in after landing at the pace it went out. A distance of exactly 6 (the
    /// camera's own default) is pulled in once to 5.5 and left there, as it always was.
    /// </summary>
    public IEnumerator DecreaseDistance()
    {
        var camera = CurrentVehicleCamera;
        if (camera.distance == DriveCameraDistance)
        {
            camera.distance = 5.5f;
            yield break;
        }

        while (camera.distance > DriveCameraDistance)
        {
            camera.distance = MathF.Max(DriveCameraDistance, camera.distance - CameraDistanceStep);
            yield return distancewaittime;
        }
    }

    /// <summary>The water reset: hold the car still at the spawn point behind the waiting overlay, then land it.</summary>
    public void ResetCar()
    {
        PleaseWaitPanel!.SetActive(true);
        var car = GameplayAirplaneCar ?? throw new InvalidOperationException("no spawned car to reset");
        var body = Require<PhysicsBody>(car);
        body.IsKinematic = true;
        var spawn = SpawnPosition ?? throw new InvalidOperationException("no spawn position");
        car.Transform.Position = spawn.Position;
        car.Transform.Rotation = spawn.Rotation;
        Invoke(nameof(DisableIsKinematic), 1f);
    }

    public void DisableIsKinematic()
    {
        var car = GameplayAirplaneCar ?? throw new InvalidOperationException("no spawned car to release");
        Require<PhysicsBody>(car).IsKinematic = false;
        PleaseWaitPanel!.SetActive(false);
        StopFlyingEngine();
    }

    private static VehicleCamera CurrentVehicleCamera =>
        VehicleCamera.Current ?? throw new InvalidOperationException("no vehicle camera");

    private static T Require<T>(Engine.Core.SceneObject obj) where T : class =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException($"{obj.Name} has no {typeof(T).Name}");
}
