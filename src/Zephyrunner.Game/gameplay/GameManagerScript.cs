using Zephyrunner.Engine.Core;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.gameplay;

/// <summary>Runs the game scene: garage or play, panels, spawning, pause and resume, and reward forwarding.</summary>
public sealed class GameManagerScript : Behaviour
{
    public static GameManagerScript? Instance { get; private set; }

    /// <summary>Index of the selected car; static so it survives the scene reload.</summary>
    public static int currentCarIndex;

    /// <summary>False: the scene opens as garage; true: as game play. Static so it survives the reload.</summary>
    public static bool IsGamePlay;

    public SceneObject? CashPickUpPopUp;

    /// <summary>Index of the selected wing set, kept only in the store.</summary>
    public int SelectedWings
    {
        get => World.Store.GetInt(SavedKeys.SelectedWings, 0);
        set => World.Store.SetInt(SavedKeys.SelectedWings, value);
    }

    public void EnableCoinPickUp() => CashPickUpPopUp?.SetActive(true);

    protected override void OnCreate() => Instance = this;
}
