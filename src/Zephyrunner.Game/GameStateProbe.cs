using Zephyrunner.Engine.Core;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game;

/// <summary>Reads the values the state report needs from the live components.</summary>
internal static class GameStateProbe
{
    public static bool IsFlying() => false;

    public static double FuelNormal(GameManagerScript? gm) => 0;

    public static double FuelBonus(GameManagerScript? gm) => 0;

    public static SceneObject?[] Panels(GameManagerScript? gm) => [];

    public static SceneObject? Player(GameManagerScript? gm) => null;

    public static IEnumerable<int> UnlockedCars(World world)
    {
        yield break;
    }
}
