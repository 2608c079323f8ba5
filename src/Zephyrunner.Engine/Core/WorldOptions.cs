using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Core;

/// <summary>What a world is made with; anything left out gets the ordinary desktop default.</summary>
public sealed class WorldOptions
{
    public IClock? Clock { get; init; }

    public KeyValueStore? Store { get; init; }

    public ApplicationServices? App { get; init; }
}
