using Zephyrunner.Engine.Core;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.scenes.city;

/// <summary>Keeps the built city's layout on its root, so later code (the benchmark pilot, a map) can read the roads.</summary>
public sealed class CityMap : Component
{
    public CityLayout? Layout { get; init; }

    /// <summary>The content the city was built from: a scene built from the same content may take this city over.</summary>
    public ContentData? BuiltFrom { get; init; }
}
