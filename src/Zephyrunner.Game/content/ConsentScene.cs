using Zephyrunner.Engine.Core;
using Zephyrunner.Game.ads;

namespace Zephyrunner.Game.content;

/// <summary>
/// Build index 0: the first scene of a run. It creates the managers that live for the whole run (the sound
/// manager with its music, the ad manager) and, until the consent gate exists, hands over to the game scene
/// at once, showing the load's progress meanwhile (the game scene's own loading panel is still being built).
/// </summary>
public static class ConsentScene
{
    public static void Build(World world, scene.GameContent content)
    {
        audio.GameAudio.CreateSoundManager(world);
        AdManagerScript.Create(world, content.Data.Ads);
        scene.GameUi.BuildStartupLoading(world);
        var gate = world.CreateObject("ConsentGate");
        gate.AddComponent<LoadGameSceneAtStart>();
    }

    private sealed class LoadGameSceneAtStart : Behaviour
    {
        protected override void OnStart() => World.Scenes.LoadScene(ZephyrunnerGame.GameSceneIndex);
    }
}
