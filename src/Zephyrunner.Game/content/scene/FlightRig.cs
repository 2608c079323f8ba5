using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.content.scene;

/// <summary>Puts the flight components on a drivable car: the flight model tuned for that car, its input stage, its sound and the wing handler.</summary>
public static class FlightRig
{
    /// <summary>Adds and tunes the flight components of one car template (called while the template is built).</summary>
    public static void Attach(SceneObject car, CarDefinition definition, CarParts parts)
    {
    }
}
