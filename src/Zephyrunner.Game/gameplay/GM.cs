using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// A smaller drive/fly switcher a scene can bind buttons to: the same take-off and landing as the game
/// manager, without the wing handling, the player look-up, the constraint clearing or the flight-button reset.
/// </summary>
public sealed class GM : FlightSwitcher
{
    public SceneObject? player;
    public SceneObject? AllAudioSources;

    public static GM? Instance { get; private set; }

    public void StartFlylingEngine()
    {
        FlightSwitch.SetScrollbar(World, 1f);
        var car = player ?? throw new InvalidOperationException("GM has no player car");
        FlightSwitch.DisableDriving(car);
        Invoke(nameof(FlyingMobileControls), 1f);
        FlightSwitch.EnableFlight(car);
        AllAudioSources!.SetActive(false);
    }

    public void StopFlyingEngine()
    {
        FlightSwitch.SetScrollbar(World, 0f);
        Invoke(nameof(DriveMobileControls), 1f);
        var car = player ?? throw new InvalidOperationException("GM has no player car");
        FlightSwitch.EnableDriving(car);
        FlightSwitch.DisableFlightModel(car);
        FlightSwitch.StopFlightSound(car);
        AllAudioSources!.SetActive(true);
        FlightSwitch.RestoreDriveDrag();
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        var car = player ?? throw new InvalidOperationException("GM has no player car");
        AllAudioSources = car.Find(GameManagerScript.AllAudioSourcesName);
    }
}
