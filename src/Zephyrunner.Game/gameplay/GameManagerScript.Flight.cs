using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.gameplay.world;

namespace Zephyrunner.Game.gameplay;

/// <summary>Take-off, landing (the control and camera swap that follows them is the <see cref="FlightSwitcher"/>'s) and the water reset.</summary>
public sealed partial class GameManagerScript
{
    /// <summary>Take-off: the car leaves the vehicle controller and the flight model flies it.</summary>
    public void StartFlylingEngine()
    {
        FlightSwitch.SetScrollbar(World, 1f);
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
        FlightSwitch.DisableDriving(car);
        Invoke(nameof(FlyingMobileControls), 1f);
        var wings = CarAirplaneHandler.Instance ?? throw new InvalidOperationException("no wing handler on the car");
        wings.IsFlying = true;
        wings.SwitchController();
        FlightSwitch.EnableFlight(car);
        DriveSounds(car).SetActive(false);
    }

    /// <summary>Landing: the vehicle controller drives again and the flight model lets go.</summary>
    public void StopFlyingEngine()
    {
        FlightSwitch.SetScrollbar(World, 0f);
        Invoke(nameof(DriveMobileControls), 1f);
        var wings = CarAirplaneHandler.Instance ?? throw new InvalidOperationException("no wing handler on the car");
        wings.IsFlying = false;
        wings.SwitchController();
        var car = player ?? throw new InvalidOperationException("no player car to land");
        FlightSwitch.EnableDriving(car);
        FlightSwitch.DisableFlightModel(car);
        var plane = AeroplaneController.Instance ?? throw new InvalidOperationException("no flight model");
        FlightSwitch.Require<PhysicsBody>(plane.SceneObject).Constraints = BodyConstraints.None;
        FlightSwitch.StopFlightSound(car);
        DriveSounds(car).SetActive(true);
        FlightSwitch.RestoreDriveDrag();

        // The flight buttons come to life the first time their panel shows; before any flight (a water reset
        // straight after the spawn) there is none, and none can be held.
        ButtonHandler.BH?.ResetAirPlaneInputs();
    }

    // The keys and the pad switch modes from the spawn on, before GetPlayer has found the car's sound group
    // behind the wait panel; the switch finds it then.
    private SceneObject DriveSounds(SceneObject car) =>
        AllAudioSources ??= car.Find(AllAudioSourcesName) ?? throw new InvalidOperationException($"{car.Name} has no child named \"{AllAudioSourcesName}\"");

    /// <summary>The water reset: hold the car still at the spawn point behind the waiting overlay, then land it.</summary>
    public void ResetCar()
    {
        PleaseWaitPanel.SetActive(true);
        var car = GameplayAirplaneCar ?? throw new InvalidOperationException("no spawned car to reset");
        var body = FlightSwitch.Require<PhysicsBody>(car);
        body.IsKinematic = true;

        // A car pulled out of the water comes back at rest, not with the speed it fell in at.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        car.Transform.Position = SpawnPosition.Position;
        car.Transform.Rotation = SpawnPosition.Rotation;
        Invoke(nameof(DisableIsKinematic), 1f);
    }

    public void DisableIsKinematic()
    {
        var car = GameplayAirplaneCar ?? throw new InvalidOperationException("no spawned car to release");
        FlightSwitch.Require<PhysicsBody>(car).IsKinematic = false;
        PleaseWaitPanel.SetActive(false);
        StopFlyingEngine();
    }
}
