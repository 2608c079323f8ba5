using Zephyrunner.Engine.Core;

namespace Zephyrunner.Game.content;

/// <summary>Build index 0. Until the consent gate exists it only hands over to the game scene.</summary>
public static class ConsentScene
{
    public static void Build(World world)
    {
        audio.GameAudio.CreateSoundManager(world);
        var gate = world.CreateObject("ConsentGate");
        gate.AddComponent<LoadGameSceneAtStart>();
    }

    private sealed class LoadGameSceneAtStart : Behaviour
    {
        protected override void OnStart() => World.Scenes.LoadScene(ZephyrunnerGame.GameSceneIndex);
    }
}
