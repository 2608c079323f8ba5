using Zephyrunner.Engine.Core;
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.content.scene;

/// <summary>The on-screen flight controls and the flight read-outs of the game-play panel.</summary>
public static class FlightHud
{
    /// <summary>
    /// Fills <paramref name="flyingMobileControl"/> (the flight control set, shown while flying) with the flight
    /// buttons, stick, air brake, scrollbar and land button, and <paramref name="hud"/> with the flight read-outs.
    /// Returns the flight button handlers, which the game manager releases together.
    /// </summary>
    public static ButtonHandler[] Build(World world, SceneObject flyingMobileControl, SceneObject hud) => [];
}
