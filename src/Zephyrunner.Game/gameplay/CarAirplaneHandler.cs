using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// Sits on each car: knows whether the car is in flight mode, and (with the wing sets) shows the flight parts.
/// <see cref="Instance"/> is the handler of the car created last, which is the one the game flies.
/// </summary>
public sealed class CarAirplaneHandler : Behaviour
{
    /// <summary>True while the car is in flight mode; take-off sets it and landing clears it.</summary>
    public bool IsFlying;

    /// <summary>The handler of the car created last; empty once that car is gone.</summary>
    public static CarAirplaneHandler? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
