using Zephyrunner.Engine.Core;
using Zephyrunner.Game.platform.xdg;
using Zephyrunner.Game.scenes.consent;
using Zephyrunner.Game.scenes.game;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game;

/// <summary>
/// Registers the game's scenes with a world; the hosts call it once before the first frame. It reads and checks
/// the shipped content first, so a broken content file stops the start with a message that names the field.
/// </summary>
public static class ZephyrunnerGame
{
    /// <summary>Build index of the consent scene, which the game starts in.</summary>
    public const int ConsentSceneIndex = 0;

    /// <summary>Build index of the game scene: garage and game play together.</summary>
    public const int GameSceneIndex = 1;

    /// <summary>The saved progress's file in the data directory.</summary>
    public const string StoreFileName = "player.store";

    /// <summary>The log's file in the data directory.</summary>
    public const string LogFileName = "zephyrunner.log";

    /// <summary>The game's application identifier, used for its store page.</summary>
    public const string ApplicationIdentifier = "com.Wheelorn.Zephyrunner";

    /// <summary>How the game names itself to the services and the ad network.</summary>
    public const string UserAgent = "Zephyrunner/1.0";

    /// <summary>Throws a <see cref="ContentException"/> when the shipped content is wrong.</summary>
    public static void Configure(World world)
    {
        var shipped = GameContent.Shipped;
        world.Scenes.Register(new Scene(ConsentSceneIndex, "consent", w => ConsentScene.Build(w)));
        world.Scenes.Register(new Scene(GameSceneIndex, "game", w => GameScene.Build(w, shipped)));
        world.App.UrlOpenFailed += _ => InGameToast.Show(world, LinkNotOpenedMessage, 4);
    }

    /// <summary>On screen when a store page or another link could not be handed to a browser (the log says why).</summary>
    public const string LinkNotOpenedMessage = "Could not open your web browser for that link";

    /// <summary>Loads the first scene of a normal start.</summary>
    public static void Start(World world) => world.Scenes.LoadNow(ConsentSceneIndex);
}
