using System.Numerics;
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.scenes.ui;

/// <summary>
/// The game scene's one canvas, laid out for 1280×720. Scripts and tests address its widgets by these paths:
/// <code>
/// Canvas/GaragePanel                       Panels[0]: the garage menu over the showroom
///   Header/Title, Header/Tagline, Cash (cash pill), DailyChest (opens the chests), Settings, Rate, MoreGames, Quit, Help,
///   Bonus (the bonus ad offer: loads a rewarded interstitial, then asks for a rewarded ad)
///   CarCard/CarName, CarCard/CarIndex ("1/6"), CarCard/PreviousCar, CarCard/NextCar
///   CarCard/WingName, CarCard/WingText ("1/3"), CarCard/PreviousWing, CarCard/NextWing
///   Play                                   the play button (not interactable while the car is locked)
///   LockPanel/CarPrice, LockPanel/Buy, LockPanel/WatchAds, LockPanel/WatchAds/TotalAdsToWatch ("0/3")
///   NotEnoughCash/Close
///   MoreGamesBanners/SlotN/SlotNPicture  the main cross-promotion slots, N = 1..3 (banners 1, 2, 3 by default)
///   DailyRewardPanel/Cards/ChestCard (×7, each DayText, AmountText, StatusText, RewardImage, CollectedMark,
///     LockedMark), DailyRewardPanel/MainTimer, DailyRewardPanel/Close
/// Canvas/SettingsPanel                     Panels[1]: MusicSlider, SfxSlider, Back
/// Canvas/GameplayPanel                     Panels[2]: the driving HUD
///   Cash, SwitchCamera, Pause, RecentreCamera, Respawn, Help, Fuel/FuelFill, Fuel/FuelFill2x, Rewarded2x,
///   ResetPrompt/Reset (shown while the car is stuck)
///   CarMobileControl/Throttle, Brake, Left, Right, Handbrake, TakeOff, Speed, Dashboard
///   FlyingMobileControl (the flight controls and their read-outs, named by the flight HUD)
/// Canvas/PausePanel                        Panels[3]: Resume, ResumeDoubleFuel, FreeCash, Garage, FuelEmpty (message),
///   MoreGamesBanners/SlotN/SlotNPicture  the backscreen cross-promotion slots
/// Canvas/LoadingPanel                      Panels[4]: Bar, Text, Close (only after a failed load)
/// Canvas/ExitPanel                         Panels[5]: Yes, No, MoreGamesBanners/SlotN/SlotNPicture (backscreen)
/// Canvas/PleaseWaitPanel, Canvas/CashPickUpPopUp, Canvas/AdNotAvailablePopup (Close)
/// Canvas/ControlsOverlay/Card (Close), Canvas/FadeInOutPanel (Overlay)
/// </code>
/// The garage panel shows when the scene opens as garage, the HUD (with the waiting overlay for its first
/// seconds) when it opens as game play; everything else starts hidden.
/// </summary>
public static class GameUi
{
    public const string CanvasName = "Canvas";
    public const string GaragePanelName = "GaragePanel";
    public const string SettingsPanelName = "SettingsPanel";
    public const string GameplayPanelName = "GameplayPanel";
    public const string PausePanelName = "PausePanel";
    public const string LoadingPanelName = "LoadingPanel";
    public const string ExitPanelName = "ExitPanel";

    /// <summary>The first scene's canvas, holding only the start-up loading screen.</summary>
    public const string StartupCanvasName = "StartupCanvas";

    /// <summary>Builds the canvas and wires every widget to the scene's managers.</summary>
    /// <summary>Shown while another copy of the game owns the data directory.</summary>
    public const string ProgressNotSavedMessage = "Another Zephyrunner window is open: progress is not saved in this window";

    public static void Build(World world, GameManagerScript gm, CarLockManager garage, Daily_Reward_Manager chests, GameContent content, bool gamePlay)
    {
        var canvas = UiFactory.Canvas(world, CanvasName);
        canvas.Scaling = CanvasScaling.Expand;
        var root = canvas.SceneObject;

        var garagePanel = FullScreen(root, GaragePanelName);
        var settings = FullScreen(root, SettingsPanelName);
        var hud = FullScreen(root, GameplayPanelName);
        var pause = FullScreen(root, PausePanelName);
        var loading = FullScreen(root, LoadingPanelName);
        var exit = FullScreen(root, ExitPanelName);
        gm.Panels = [garagePanel, settings, hud, pause, loading, exit];

        var cashLabels = new List<Text>();
        GarageUi.Build(garagePanel, gm, garage, chests, content, cashLabels);
        var settingsScreen = SettingsUi.Build(settings, gm);
        GameplayHud.Build(world, hud, gm, cashLabels);
        BuildPause(pause, gm, settingsScreen);
        // Beside the card, where the play banner at the foot of the window leaves room.
        KestroSlots.Column(pause, "MoreGamesBanners", Anchors.Center, new Vector2(410f, 0f), 104f, content.CrossPromo.BackscreenSlotIDs, backscreen: true);
        BuildLoading(loading, canGoBack: true);
        BuildExit(exit, gm);
        KestroSlots.Row(exit, "MoreGamesBanners", Anchors.Center, new Vector2(0f, 212f), 80f, content.CrossPromo.BackscreenSlotIDs, backscreen: true);
        garage.CashText = [.. cashLabels];

        // On the garage the first Enter plays; elsewhere the first press only shows the focus.
        var garageMenu = Menu(garagePanel, "Play", "Quit");
        garageMenu.Primary = garageMenu.Default as Button;
        Menu(settings, "Tabs/Sound", "Back");
        Menu(pause, "Resume", "Resume");
        Menu(loading, "Close", "Close");
        Menu(exit, "No", "No");

        gm.PleaseWaitPanel = BuildPleaseWait(root);
        gm.CashPickUpPopUp = BuildCashPopUp(root, content.Economy.CoinValue);
        gm.AdNotAvailablePopup = BuildAdNotAvailable(root);
        var controls = ControlsOverlay.Build(world, root, hud.Find("Help")!.GetComponent<Button>()!, garagePanel.Find("Help")!.GetComponent<Button>()!, gamePlay, [settings, pause, loading, exit, gm.PleaseWaitPanel]);
        gm.BackClosesFirst = [gm.AdNotAvailablePopup, garagePanel.Find("NotEnoughCash")!, garagePanel.Find("DailyRewardPanel")!, controls];
        FpsReadout.Build(root);
        if (world.Store is FileKeyValueStore { IsReadOnly: true })
        {
            // Over every panel, for as long as the window is open: nothing the player earns here is kept.
            // Below the title and cash row, where no panel puts a control.
            var notice = UiFactory.Panel(root, "ProgressNotSaved", UiLayout.At(Anchors.Top, new Vector2(0f, 100f), new Vector2(720f, 40f), Anchors.Top));
            UiFactory.Label(notice.SceneObject, "Text", ProgressNotSavedMessage, UiLayout.Fill(), 19f, TextAnchor.MiddleCenter, UiPalette.Warning, bold: true);
        }

        gm.FadeInOutPanel = BuildFade(root);

        // As authored: the garage menu, or the HUD behind the waiting overlay while the car settles.
        for (var i = 0; i < gm.Panels.Length; i++)
        {
            gm.Panels[i].SetActive(i == 0 && !gamePlay);
        }

        gm.PleaseWaitPanel.SetActive(gamePlay);
    }

    /// <summary>A button's action that also plays the click, for operations that do not play it themselves.</summary>
    public static Action WithClick(Action action) => () =>
    {
        SoundManager.Instance?.PlayClickSoundAudioClip();
        action();
    };

    /// <summary>Makes <paramref name="panel"/> a menu for the keys and the gamepad, starting on <paramref name="first"/>, closed by <paramref name="back"/>.</summary>
    public static MenuScope Menu(SceneObject panel, string? first, string? back)
    {
        var scope = panel.AddComponent<MenuScope>();
        var start = first is null ? null : panel.Find(first);
        scope.Default = start?.GetComponent<Button>() ?? (Behaviour?)start?.GetComponent<Slider>();
        scope.Back = back is null ? null : panel.Find(back)?.GetComponent<Button>();
        return scope;
    }

    /// <summary>A place in 1280×720 units from the parent's top-left corner.</summary>
    public static UiLayout At(float x, float y, float w, float h) => UiLayout.At(Anchors.TopLeft, new Vector2(x, y), new Vector2(w, h));

    /// <summary>A full-screen, transparent panel root.</summary>
    public static SceneObject FullScreen(SceneObject parent, string name) => UiFactory.Group(parent, name, UiLayout.Fill()).SceneObject;

    /// <summary>
    /// A dialog over a dimmed screen, centred or <paramref name="offset"/> from the centre: the dimmer, then a panel
    /// with a title; returns the panel.
    /// </summary>
    public static SceneObject Dialog(SceneObject panelRoot, string title, float width, float height, Vector2 offset = default)
    {
        UiFactory.Overlay(panelRoot, "Dim");
        var card = UiFactory.Panel(panelRoot, "Card", UiLayout.At(Anchors.Center, offset, new Vector2(width, height)), UiPalette.Panel with { A = 1f }).SceneObject;
        UiFactory.Label(card, "Title", title, At(24f, 18f, width - 48f, 44f), 32f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        return card;
    }

    private static void BuildPause(SceneObject panel, GameManagerScript gm, SettingsScreen settings)
    {
        Dialog(panel, "PAUSED", 520f, 460f);
        var empty = UiFactory.Label(panel, "FuelEmpty", "Out of fuel! Resume for a fresh tank, or watch an ad for double fuel.", UiLayout.At(Anchors.Center, new Vector2(0f, -128f), new Vector2(440f, 56f)), 19f, TextAnchor.MiddleCenter, UiPalette.Warning);
        Centered(panel, "Resume", "RESUME", gm.ResumeGame, -60f, ButtonStyle.Primary);
        Centered(panel, "ResumeDoubleFuel", "RESUME WITH DOUBLE FUEL", gm.ResumeGame2, 10f, ButtonStyle.Success);

        // The cash offer opens the ad manager's offer panel, whose button asks for the ad.
        Centered(panel, "FreeCash", "FREE CASH  ▶ WATCH AD", WithClick(() => AdManagerScript.instance?.WatchAdPanelFunc(AdManagerScript.EarnCoinsText)), 80f, ButtonStyle.Secondary);
        UiFactory.Button(panel, "Garage", "GARAGE", gm.GarageSelection, UiLayout.At(Anchors.Center, new Vector2(-97f, 150f), new Vector2(186f, 62f)), ButtonStyle.Ghost);
        UiFactory.Button(panel, "Settings", "SETTINGS", () => settings.Open(GameManagerScript.PausePanel), UiLayout.At(Anchors.Center, new Vector2(97f, 150f), new Vector2(186f, 62f)), ButtonStyle.Ghost);
        panel.AddComponent<FuelEmptyNotice>().Message = empty.SceneObject;
    }

    /// <summary>
    /// A full-window loading screen with the load's progress, in a canvas of its own: what the window shows while
    /// the first load builds the game scene, whose own loading panel does not exist yet.
    /// </summary>
    public static SceneObject BuildStartupLoading(World world)
    {
        var canvas = UiFactory.Canvas(world, StartupCanvasName);
        canvas.Scaling = CanvasScaling.Expand;
        var panel = FullScreen(canvas.SceneObject, LoadingPanelName);
        BuildLoading(panel, canGoBack: false);
        return panel;
    }

    /// <summary>The loading panel; <paramref name="canGoBack"/> gives it a way back after a failed load (there is a scene to go back to).</summary>
    private static void BuildLoading(SceneObject panel, bool canGoBack)
    {
        UiFactory.Image(panel, "Backdrop", UiLayout.Fill(), UiPalette.Night);
        UiFactory.Label(panel, "Logo", "ZEPHYRUNNER", UiLayout.At(Anchors.Center, new Vector2(0f, -90f), new Vector2(800f, 90f)), 72f, TextAnchor.MiddleCenter, UiPalette.Primary, bold: true);
        var text = UiFactory.Label(panel, "Text", "Warming up the engines…", UiLayout.At(Anchors.Center, new Vector2(0f, 20f), new Vector2(700f, 36f)), 24f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        var bar = UiFactory.Gauge(panel, "Bar", UiLayout.At(Anchors.Center, new Vector2(0f, 80f), new Vector2(520f, 18f)), UiPalette.Primary, FillMethod.Horizontal, 0f, 9f);
        var progress = panel.AddComponent<LoadingProgress>();
        progress.Bar = bar;
        progress.Label = text;
        if (canGoBack)
        {
            var close = UiFactory.Button(panel, "Close", "BACK TO THE GARAGE", WithClick(() => panel.SetActive(false)), UiLayout.At(Anchors.Center, new Vector2(0f, 150f), new Vector2(340f, 62f)), ButtonStyle.Ghost);
            close.SceneObject.SetActive(false);
            progress.FailureButton = close.SceneObject;
        }
    }

    private static void BuildExit(SceneObject panel, GameManagerScript gm)
    {
        var card = Dialog(panel, "LEAVE ZEPHYRUNNER?", 520f, 260f);
        UiFactory.Label(card, "Message", "Your cars, cash and chests are saved.", At(30f, 74f, 460f, 40f), 20f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        UiFactory.Button(panel, "Yes", "QUIT", gm.QuitAppliction, UiLayout.At(Anchors.Center, new Vector2(-110f, 60f), new Vector2(190f, 64f)), ButtonStyle.Danger);
        UiFactory.Button(panel, "No", "STAY", gm.DisableExitPanel, UiLayout.At(Anchors.Center, new Vector2(110f, 60f), new Vector2(190f, 64f)), ButtonStyle.Primary);
    }

    private static SceneObject BuildPleaseWait(SceneObject root)
    {
        var panel = FullScreen(root, "PleaseWaitPanel");
        UiFactory.Image(panel, "Backdrop", UiLayout.Fill(), UiPalette.Night with { A = 0.82f });
        UiFactory.Label(panel, "Text", "Getting your car onto the street…", UiLayout.At(Anchors.Center, new Vector2(0f, -20f), new Vector2(700f, 40f)), 28f, TextAnchor.MiddleCenter, UiPalette.Text, bold: true);
        var bar = UiFactory.Gauge(panel, "Bar", UiLayout.At(Anchors.Center, new Vector2(0f, 36f), new Vector2(420f, 14f)), UiPalette.Secondary, FillMethod.Horizontal, 0f, 7f);
        var progress = panel.AddComponent<LoadingProgress>();
        progress.Bar = bar;

        // The overlay goes when the manager finds the car, three seconds after the spawn.
        progress.ExpectedSeconds = 3f;
        return panel;
    }

    private static SceneObject BuildCashPopUp(SceneObject root, int coinValue)
    {
        var popup = UiFactory.Pill(root, "CashPickUpPopUp", "+" + coinValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ★", UiLayout.At(Anchors.Top, new Vector2(0f, 96f), new Vector2(180f, 52f)), UiPalette.Primary, UiPalette.TextDark, 28f).SceneObject.Parent!;
        popup.AddComponent<DisableAfter>().timeDelay = 1.2f;
        popup.SetActive(false);
        return popup;
    }

    private static SceneObject BuildAdNotAvailable(SceneObject root)
    {
        var panel = FullScreen(root, "AdNotAvailablePopup");
        var card = Dialog(panel, "NO AD RIGHT NOW", 480f, 230f);
        UiFactory.Label(card, "Message", "No video is ready yet. Try again in a moment.", At(30f, 72f, 420f, 56f), 20f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        UiFactory.Button(panel, "Close", "OK", WithClick(() => panel.SetActive(false)), UiLayout.At(Anchors.Center, new Vector2(0f, 66f), new Vector2(180f, 58f)));
        panel.AddComponent<DisableAfter>().timeDelay = 4f;
        Menu(panel, "Close", "Close");
        panel.SetActive(false);
        return panel;
    }

    private static Animator BuildFade(SceneObject root)
    {
        var fade = FullScreen(root, "FadeInOutPanel");
        var group = fade.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        UiFactory.Image(fade, "Overlay", UiLayout.Fill(), UiPalette.Night).SceneObject.SetActive(false);
        var animator = fade.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.Controller = AnimatorControllers.FadePanel(GameManagerScript.FadeTrigger, 0.45f, "Overlay");
        return animator;
    }

    private static void Centered(SceneObject panel, string name, string label, Action onClick, float y, ButtonStyle style) =>
        UiFactory.Button(panel, name, label, onClick, UiLayout.At(Anchors.Center, new Vector2(0f, y), new Vector2(380f, 62f)), style);

    /// <summary>A place by its top-left corner, in units from the screen's centre.</summary>
    private static UiLayout Centre(float x, float y, float w, float h) => UiLayout.At(Anchors.Center, new Vector2(x, y), new Vector2(w, h), Anchors.TopLeft);
}

/// <summary>Shows the out-of-fuel message on the pause panel while both fuel timers are spent.</summary>
public sealed class FuelEmptyNotice : Behaviour
{
    public SceneObject? Message;

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var gm = GameManagerScript.Instance;
        var empty = gm is not null && gm.RefillTime <= 0f && gm.RefillTime2x <= 0f;
        if (Message is not null && Message.ActiveSelf != empty)
        {
            Message.SetActive(empty);
        }
    }
}

/// <summary>
/// Fills a loading bar. While a scene loads, it shows the load's real progress and its label says what is
/// being built. With <see cref="ExpectedSeconds"/> it tracks a known wait in real time instead; shown with
/// neither, it creeps towards full, fast at first and slower later, so a wait of unknown length always shows
/// movement. If the load it is showing fails, the label says so and <see cref="FailureButton"/> appears, so
/// the player can go back to the scene that kept running.
/// </summary>
public sealed class LoadingProgress : Behaviour
{
    public const string FailureMessage = "The city could not be built. Please try again.";

    public Image? Bar;

    public Text? Label;

    /// <summary>The length of the wait the bar measures, or 0 when it is not known.</summary>
    public float ExpectedSeconds;

    /// <summary>Shown only after a failed load; it closes the panel.</summary>
    public SceneObject? FailureButton;

    private float _elapsed;
    private string? _authoredText;
    private Color _authoredColor;
    private bool _failed;

    protected override void OnCreate()
    {
        _authoredText = Label?.Value;
        _authoredColor = Label?.Color ?? Color.White;

        // Listened to for the panel's whole life, not per showing: subscribing makes a delegate each time,
        // and the panel shows on every respawn.
        World.Scenes.LoadFailed += ShowFailure;
    }

    protected override void OnDestroy() => World.Scenes.LoadFailed -= ShowFailure;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        _failed = false;
        if (Label is not null && _authoredText is not null)
        {
            Label.Value = _authoredText;
            Label.Color = _authoredColor;
        }

        FailureButton?.SetActive(false);
        if (Bar is not null)
        {
            Bar.FillAmount = ExpectedSeconds <= 0f && World.Scenes.IsLoadPending ? World.Scenes.LoadProgress : 0.04f;
        }
    }

    protected override void OnUpdate()
    {
        _elapsed += Time.UnscaledDeltaTime;
        if (Bar is null || _failed)
        {
            return;
        }

        var scenes = World.Scenes;
        if (ExpectedSeconds > 0f)
        {
            Bar.FillAmount = MathUtil.Clamp01(_elapsed / ExpectedSeconds);
        }
        else if (scenes.IsLoadPending)
        {
            Bar.FillAmount = scenes.LoadProgress;
            if (Label is not null && scenes.LoadStage is { } stage && !ReferenceEquals(Label.Value, stage))
            {
                Label.Value = stage;
            }
        }
        else
        {
            Bar.FillAmount = 1f - (0.96f * MathF.Exp(-_elapsed * 1.5f));
        }
    }

    private void ShowFailure(Scene scene)
    {
        if (!IsActiveAndEnabled || ExpectedSeconds > 0f)
        {
            return;
        }

        _failed = true;
        if (Label is not null)
        {
            Label.Value = FailureMessage;
            Label.Color = UiPalette.Warning;
        }

        FailureButton?.SetActive(true);
    }
}
