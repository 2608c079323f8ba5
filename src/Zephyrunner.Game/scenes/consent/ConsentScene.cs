using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.platform.consent;
using Zephyrunner.Game.scenes.reading;
using Zephyrunner.Game.scenes.ui;

namespace Zephyrunner.Game.scenes.consent;

/// <summary>
/// Build index 0: the first scene of a run. It creates the managers that live for the whole run (the sound
/// manager with its music, the ad manager, the consent gate) and the start-up canvas that holds the loading
/// screen and the consent popup:
/// <code>
/// StartupCanvas/LoadingPanel              the load's progress (Bar, Text)
/// StartupCanvas/GDPR_Popup                Card/Title, Card/Message, Accept, Cancel
/// ConsentGate                             PolicyGDRP, GDPRScript (survives the load)
/// </code>
/// The canvas is not a child of the gate, so it goes with this scene and never stays over the game.
/// </summary>
public static class ConsentScene
{
    /// <summary>Name of the ad manager's root object; the game scene places one too, which the first removes.</summary>
    public const string AdManagerName = AdManagerScript.ObjectName;

    /// <summary>Name of the root object of the consent gate and its consent platform driver.</summary>
    public const string GateName = "ConsentGate";

    public const string PopupName = "GDPR_Popup";

    /// <summary>What the popup tells the player, in plain words: what is collected, by whom and why.</summary>
    public const string PopupMessage =
        "Zephyrunner is free to play because it shows ads. With your permission, our ad partners may use an " +
        "advertising ID and how you use the game (which buttons you press, how long you play) to pick ads that " +
        "suit you and to count how often they are seen.\n\n" +
        "Your cars, cash and settings stay on this computer. If you cancel, you still see ads, just not " +
        "personalised ones. You can change your mind by reinstalling or clearing the game's data.";

    public static void Build(World world)
    {
        audio.GameAudio.CreateSoundManager(world);
        var content = GameContent.Shipped;
        AdManagerScript.Create(world, content.Data.Ads);
        AdManagerScript.instance?.UseStoreLinks(content.Store, content.MoreGamesUrl);
        var loading = GameUi.BuildStartupLoading(world);
        var gateObject = world.CreateObject(GateName);
        var gate = gateObject.AddComponent<PolicyGDRP>();
        gate.GDPR_Popup = BuildPopup(loading.Parent!, gate);
        gate.LoadingPanel = loading;
        gateObject.AddComponent<GDPRScript>().Platform = HouseConsentPlatform.For(world);
    }

    private static SceneObject BuildPopup(SceneObject canvas, PolicyGDRP gate)
    {
        var panel = GameUi.FullScreen(canvas, PopupName);
        UiFactory.Image(panel, "Backdrop", UiLayout.Fill(), UiPalette.Night);
        var card = GameUi.Dialog(panel, "YOUR PRIVACY", 720f, 470f);
        UiFactory.Label(card, "Message", PopupMessage, GameUi.At(40f, 78f, 640f, 280f), 21f, TextAnchor.UpperLeft, UiPalette.TextMuted);
        UiFactory.Button(panel, "Accept", "ACCEPT", GameUi.WithClick(gate.OnUserClickAccept), UiLayout.At(Anchors.Center, new Vector2(130f, 170f), new Vector2(220f, 64f)), ButtonStyle.Primary);
        UiFactory.Button(panel, "Cancel", "CANCEL", GameUi.WithClick(gate.OnUserClickCancel), UiLayout.At(Anchors.Center, new Vector2(-130f, 170f), new Vector2(220f, 64f)), ButtonStyle.Ghost);
        GameUi.Menu(panel, "Accept", null);
        panel.SetActive(false);
        return panel;
    }
}
