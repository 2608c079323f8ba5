using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Core;
using Zephyrunner.Game.platform.houseads;

namespace Zephyrunner.Game.platform;

/// <summary>The ad network each world talks to: the one installed (a test's), else our house-ad network.</summary>
public static class AdPlatform
{
    private static readonly ConditionalWeakTable<World, IAdSdk> Networks = new();

    public static void Install(World world, IAdSdk sdk) => Networks.AddOrUpdate(world, sdk);

    public static IAdSdk For(World world) => Networks.GetValue(world, static w => new HouseAdNetwork(w));
}
