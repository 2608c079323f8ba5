using Zephyrunner.Engine.Core;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.scenes.ui;

namespace Zephyrunner.Game.scenes.consent;

/// <summary>
/// Build index 0: the first scene of a run. It creates the managers that live for the whole run (the sound
/// manager with its music, the ad manager) and, until the consent gate exists, hands over to the game scene
/// at once, showing the load's progress meanwhile (the game scene's own loading panel is still being built).
/// </summary>
public static class ConsentScene
{
    /// <summary>Name of the ad manager's root object; the game scene places one too, which the first removes.</summary>
    public const string AdManagerName = "AdManager";

    public static void Build(World world)
    {
        audio.GameAudio.CreateSoundManager(world);
        world.CreateObject(AdManagerName).AddComponent<AdManagerScript>();
        GameUi.BuildStartupLoading(world);
        var gate = world.CreateObject("ConsentGate");
        gate.AddComponent<LoadGameSceneAtStart>();
    }

    private sealed class LoadGameSceneAtStart : Behaviour
    {
        protected override void OnStart() => World.Scenes.LoadScene(ZephyrunnerGame.GameSceneIndex);
    }
}
