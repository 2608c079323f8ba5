using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.content;

/// <summary>Build index 1: the garage and the city. Filled in by the content code as it grows.</summary>
public static class GameScene
{
    public static void Build(World world)
    {
        audio.GameAudio.CreateSoundManager(world);
        world.CreateObject("GameManager");
    }
}
