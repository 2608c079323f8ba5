using Zephyrunner.Engine.Core;

namespace Zephyrunner.Dev;

/// <summary>
/// Developer scenes, opened by name with --scene (a widget gallery, stress scenes for benchmarks). They have
/// no build index, so the game itself never loads them.
/// </summary>
public static class DevScenes
{
    public static void Register(World world)
    {
        world.Scenes.Register(new Scene(-1, "core-bench", CoreBenchScene.Build));
        world.Scenes.Register(new Scene(-1, "store-stress", StoreStressScene.Build));
        world.Scenes.Register(new Scene(-1, GalleryScene.Name, GalleryScene.Build));
        world.Scenes.Register(new Scene(-1, "physics-bench", PhysicsBenchScene.Build));
        CityPreviewScene.Register(world);
        world.Scenes.Register(new Scene(-1, BoxesScene.Name, BoxesScene.Build));
        world.Scenes.Register(new Scene(-1, RenderBenchScene.Name, RenderBenchScene.Build));
        world.Scenes.Register(new Scene(-1, BareCityScene.Name, BareCityScene.Build));
        world.Scenes.Register(new Scene(-1, FlightPreviewScene.Name, FlightPreviewScene.Build));
    }
}
