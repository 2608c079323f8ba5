using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Input;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// The safety net of game play, so a player never loses the car for good: R (gamepad: Back) resets it to the
/// nearest lane through <see cref="GameManagerScript.ReSpawnVehical"/> and the right stick's click re-centres
/// the camera; when the player keeps pushing the throttle (driving or flying) and the car has not got
/// anywhere for <see cref="StuckSeconds"/>, <see cref="Prompt"/> offers the reset; a car on its roof or side
/// for <see cref="OverturnedSeconds"/> is reset by itself. Nothing here allocates in a frame.
/// </summary>
public sealed class CarRecovery : Behaviour
{
    /// <summary>Seconds of throttle without getting anywhere before the reset is offered.</summary>
    public const float StuckSeconds = 4f;

    /// <summary>The car counts as getting somewhere once it is this far from where it was last seen moving.</summary>
    public const float MovedMetres = 2f;

    /// <summary>Seconds on its roof or side before the car is put back by itself.</summary>
    public const float OverturnedSeconds = 3f;

    // The car's up axis this close to horizontal or below: on its side or roof (about 65 degrees of roll or pitch).
    private const float OverturnedUp = 0.42f;

    // In flight the wings bank far over on purpose: only a car upside down, or lying on its side at rest, counts.
    private const float InvertedUp = -0.2f;
    private const float AtRestSpeed = 2f;

    private Vector3 _anchor;
    private bool _anchored;
    private float _stuckFor;
    private float _overturnedFor;

    /// <summary>The offer to reset ("Stuck? ..."), shown while the car is stuck.</summary>
    public SceneObject? Prompt;

    /// <summary>The prompt is showing.</summary>
    public bool Prompting => Prompt is { ActiveSelf: true };

    /// <summary>The reset, from the key, the gamepad, the prompt's button or by itself.</summary>
    public void ResetCar()
    {
        if (GameManagerScript.Instance is not { IsAlive: true } gm || gm.player is not { IsAlive: true })
        {
            return;
        }

        gm.ReSpawnVehical();
        _anchored = false;
        _stuckFor = 0f;
        _overturnedFor = 0f;
        ShowPrompt(false);
    }

    protected override void OnStart() => ShowPrompt(false);

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt == 0f || !GameManagerScript.IsGamePlay || GameManagerScript.Instance is not { IsAlive: true } gm || gm.player is not { IsAlive: true } car)
        {
            return;
        }

        var keys = World.Input;
        if (keys.GetKeyDown(Key.R) || World.App.KeyBindings.ButtonDown(keys, GamepadButton.Back))
        {
            ResetCar();
            return;
        }

        if (keys.GetGamepadButtonDown(GamepadButton.RightStick))
        {
            gm.RecentreCamera();
        }

        var flying = CarAirplaneHandler.Instance is { IsFlying: true };
        var position = car.Transform.Position;
        WatchOverturned(car, flying, dt);
        if (!_anchored || Vector3.DistanceSquared(position, _anchor) > MovedMetres * MovedMetres)
        {
            _anchored = true;
            _anchor = position;
            _stuckFor = 0f;
            ShowPrompt(false);
        }
        else if (Pushing(car, flying))
        {
            _stuckFor += dt;
            if (_stuckFor >= StuckSeconds)
            {
                ShowPrompt(true);
            }
        }

        if (_overturnedFor >= OverturnedSeconds)
        {
            Log.Info("The car lay on its roof or side; putting it back on the street");
            ResetCar();
        }
    }

    private void WatchOverturned(SceneObject car, bool flying, float dt)
    {
        var up = car.Transform.Up.Y;
        var overturned = flying
            ? up < InvertedUp || (up < OverturnedUp && Speed(car) < AtRestSpeed)
            : up < OverturnedUp;
        _overturnedFor = overturned ? _overturnedFor + dt : 0f;
    }

    /// <summary>The player asks the car to go: a pedal down while driving, the engine pulling while flying.</summary>
    private static bool Pushing(SceneObject car, bool flying)
    {
        if (flying)
        {
            return car.GetComponent<AeroplaneController>() is { Enabled: true } plane && plane.Throttle > 0.5f;
        }

        return car.GetComponent<VehicleController>() is { Enabled: true } vehicle
               && (vehicle.AppliedInput.Throttle > 0.5f || vehicle.AppliedInput.Brake > 0.5f);
    }

    private static float Speed(SceneObject car) =>
        car.GetComponent<Engine.Physics.PhysicsBody>() is { } body ? body.Velocity.Length() : 0f;

    private void ShowPrompt(bool shown)
    {
        if (Prompt is not null && Prompt.ActiveSelf != shown)
        {
            Prompt.SetActive(shown);
        }
    }
}
