using Zephyrunner.Engine.Core;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game;

/// <summary>Reads the values the state report needs from the live components.</summary>
internal static class GameStateProbe
{
    public static bool IsFlying() => CarAirplaneHandler.Instance is { IsAlive: true, IsFlying: true };

    /// <summary>Seconds left on the normal fuel timer (0 outside play).</summary>
    public static double FuelNormal(GameManagerScript? gm) => gm is null ? 0 : Math.Round(gm.RefillTime, 3);

    /// <summary>Seconds left on the bonus (double-fuel) timer.</summary>
    public static double FuelBonus(GameManagerScript? gm) => gm is null ? 0 : Math.Round(gm.RefillTime2x, 3);

    /// <summary>The chase camera whose target distance the take-off and landing ramps move; none in the garage.</summary>
    public static VehicleCamera? ChaseCamera() => VehicleCamera.Current is { IsAlive: true } camera ? camera : null;

    public static SceneObject?[] Panels(GameManagerScript? gm) => gm?.Panels ?? [];

    public static SceneObject? Player(GameManagerScript? gm) => gm?.player;

    /// <summary>Cars the player can drive: those the garage lists as free, and those unlocked in the store.</summary>
    public static IEnumerable<int> UnlockedCars(World world)
    {
        if (CarLockManager.Instance is not { IsAlive: true } garage)
        {
            yield break;
        }

        for (var i = 0; i < garage.cars.Length; i++)
        {
            if (garage.IsCarUnlocked(i))
            {
                yield return i;
            }
        }
    }
}
