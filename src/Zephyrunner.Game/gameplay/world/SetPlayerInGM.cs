using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Game.gameplay.world;

/// <summary>
/// Placed on the car: registers it as the game manager's player. When the manager already has a player (the
/// car it spawned itself), the registration is made again ten seconds later.
/// </summary>
public sealed class SetPlayerInGM : Behaviour
{
    /// <summary>The scene's game manager, found on the first frame.</summary>
    public GameManagerScript? GMS;

    public void setGMRef()
    {
        Log.Error("setGMRef");
        Manager().player = SceneObject;
    }

    protected override void OnStart()
    {
        GMS = World.FindComponent<GameManagerScript>();
        if (GMS is null)
        {
            return;
        }

        if (GMS.player is not { IsAlive: true })
        {
            Log.Error("It was Null and we reset it");
            GMS.player = SceneObject;
            return;
        }

        Log.Error("It was already referencing player");
        Invoke(nameof(setGMRef), 10f);
    }

    private GameManagerScript Manager() =>
        GMS is { IsAlive: true } gms ? gms : throw new InvalidOperationException("The game manager of this car is gone");
}
