using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Physics;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>A water trigger: the player's car entering it is sent back to the spawn point; anything else is ignored.</summary>
public sealed class CollideWithWater : Behaviour
{
    public const string PlayerTag = "Player";

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != PlayerTag)
        {
            return;
        }

        Log.Debug("Car Detected");
        var manager = GameManagerScript.Instance ?? throw new InvalidOperationException("There is no GameManagerScript to reset the car");
        manager.ResetCar();
    }
}
