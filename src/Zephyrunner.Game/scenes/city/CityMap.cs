using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.scenes.city;

/// <summary>Keeps the built city's layout on its root, so later code (the benchmark pilot, a map) can read the roads.</summary>
public sealed class CityMap : Component
{
    public CityLayout? Layout { get; init; }
}
