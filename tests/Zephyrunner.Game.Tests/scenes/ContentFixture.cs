using Zephyrunner.Engine.Core;
using Zephyrunner.Game.scenes.city;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.Tests.scenes;

/// <summary>The shipped content file, read once, and a city built from it once for all city checks.</summary>
public sealed class ShippedContent
{
    private static readonly Lazy<ShippedContent> Shared = new(() => new ShippedContent());

    private ShippedContent()
    {
        Path = ContentData.FindDefaultFile() ?? throw new InvalidOperationException("content/content.json not found above the test folder");
        Json = File.ReadAllText(Path);
        Data = ContentData.Load(Path);
    }

    public static ShippedContent Instance => Shared.Value;

    public string Path { get; }

    public string Json { get; }

    public ContentData Data { get; }

    /// <summary>Builds the city in a fresh world of the caller's (the build is the thing under test, so it is not shared).</summary>
    public CityLayout BuildCity(World world) => world.Construct(() => CityBuilder.Build(world, Data));
}
