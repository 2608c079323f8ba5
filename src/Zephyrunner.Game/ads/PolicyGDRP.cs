using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.ads;

/// <summary>
/// The consent gate of the first scene. On a first launch it shows the game's own consent popup with game time
/// stopped until the player accepts or cancels; the answer ("Bool" and "npa") is on disk before the game scene
/// is asked for, so a crash right after the click cannot lose it. Every later launch goes straight to the
/// loading panel. The first gate of a world survives the load and stays for the run; a second one removes only
/// itself, never the object it sits on.
/// </summary>
public sealed class PolicyGDRP : Behaviour
{
    /// <summary>Written once the answer is on disk; a test that kills the program waits for it.</summary>
    public const string AnswerStoredLine = "Consent answer stored";

    /// <summary>The consent popup, with its accept and cancel buttons.</summary>
    public SceneObject? GDPR_Popup;

    /// <summary>Panel shown while the game scene loads.</summary>
    public SceneObject? LoadingPanel;

    /// <summary>Copy of the stored answer: 1 accepted, 0 cancelled (or not answered yet).</summary>
    public int NpaValue;

    /// <summary>The one live consent gate.</summary>
    public static PolicyGDRP? Instance { get; private set; }

    /// <summary>Decides between loading the game scene (an answer exists) and showing the popup.</summary>
    public void CheckForGDPR()
    {
        var store = World.Store;

        // Cancel stores 0, so only a missing key means "never asked".
        if (store.GetInt(SavedKeys.Npa, -1) != -1 || store.GetInt(SavedKeys.ConsentAnswered, 0) != 0)
        {
            GDPR_Popup?.SetActive(false);
            LoadingPanel?.SetActive(true);
            SwitchScene();
            return;
        }

        LoadingPanel?.SetActive(false);
        GDPR_Popup?.SetActive(true);
        Time.TimeScale = 0f;
    }

    /// <summary>Hides the popup, shows the loading panel and loads the game scene.</summary>
    public void SwitchScene()
    {
        GDPR_Popup?.SetActive(false);
        LoadingPanel?.SetActive(true);
        World.Scenes.LoadScene(ZephyrunnerGame.GameSceneIndex);
    }

    /// <summary>The popup's accept button: personalised ads allowed.</summary>
    public void OnUserClickAccept() => Answer(1);

    /// <summary>The popup's cancel button: ads without personalisation.</summary>
    public void OnUserClickCancel() => Answer(0);

    protected override void OnCreate()
    {
        NpaValue = World.Store.GetInt(SavedKeys.Npa, 0);

        // A gate of another world (tests run several side by side) is not this world's gate.
        if (Instance is { IsAlive: true } kept && kept.World == World && !ReferenceEquals(kept, this))
        {
            Destroy(this);
            return;
        }

        Instance = this;
        SceneObject.SurvivesSceneLoads = true;
    }

    protected override void OnStart()
    {
        if (World.Store.GetInt(SavedKeys.ConsentAnswered, 0) != 0)
        {
            LoadingPanel?.SetActive(true);
            World.Scenes.LoadScene(ZephyrunnerGame.GameSceneIndex);
            return;
        }

        CheckForGDPR();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void Answer(int npa)
    {
        var store = World.Store;
        store.SetInt(SavedKeys.ConsentAnswered, 1);
        store.SetInt(SavedKeys.Npa, npa);
        store.Flush();
        NpaValue = store.GetInt(SavedKeys.Npa, 0);
        Log.Info(AnswerStoredLine);
        GDPR_Popup?.SetActive(false);

        // The first load takes seconds: its progress shows rather than an empty window.
        LoadingPanel?.SetActive(true);
        World.Scenes.LoadScene(ZephyrunnerGame.GameSceneIndex);
        Time.TimeScale = 1f;
    }
}
