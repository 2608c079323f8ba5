using System.Numerics;
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Cameras;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.gameplay;

/// <summary>
/// Runs the game scene. The same scene is the garage or game play, chosen at its first frame by
/// <see cref="IsGamePlay"/>; in play it spawns the selected car at the spawn point, hangs the cameras on it and
/// then keeps the per-frame chores (banner, back key, sky, fuel). It also owns the panel switching with its
/// fade, pause and resume, the exit panel, the free-look cycling, its own small showroom, the reward hand-off
/// after rewarded ads, and the store, quit and volume buttons.
/// A reference the scene leaves empty, or an index outside an authored array, ends the operation that met it
/// with the engine's report in the log; the frame goes on. The sound and ad managers come from the first scene
/// and outlive loads; where a run starts without them (a developer scene, a test) their calls are skipped, so
/// a missing click or banner never stops a panel from opening.
/// </summary>
public sealed partial class GameManagerScript : FlightSwitcher
{
    /// <summary>Full value of either fuel timer, in seconds of running game time; the gauges show timer ÷ this.</summary>
    public const float FullFuelSeconds = 120f;

    /// <summary>Child of every car template that holds its driving sounds.</summary>
    public const string AllAudioSourcesName = "All Audio Sources";

    /// <summary>Animator trigger that runs one full-screen fade.</summary>
    public const string FadeTrigger = "play";

    private const int GameplayPanel = 2;
    /// <summary>Indices into <see cref="Panels"/> of the settings screen and the pause panel.</summary>
    public const int SettingsPanel = 1;

    public const int PausePanel = 3;
    private const int LoadingPanel = 4;
    private const int ExitPanel = 5;
    private const float BannerLagSeconds = 1f;
    private const float RewardDelaySeconds = 0.5f;


    // The banner is asked for once a frame, one second behind; frames that do not move game time (a pause)
    // would otherwise pile up calls that all fall due in the same frame after the resume.
    private double _bannerScheduledAt = double.NaN;

    public SceneObject? player;

    public SceneObject playercarcam = null!;

    public SceneObject? AllAudioSources;

    /// <summary>The manager of the loaded game scene; empty once it is destroyed.</summary>
    public static GameManagerScript? Instance { get; private set; }

    /// <summary>2: game play, 3: pause (and empty tank), 4: loading, 5: exit confirmation; 0 and 1 for buttons.</summary>
    public SceneObject[] Panels = [];

    public SceneObject AllCarParent = null!;

    public SceneObject MainCamera = null!;

    public SceneObject[] AllCars = [];

    public Template[] GameplayCars = [];

    public Transform SpawnPosition = null!;

    /// <summary>The city's lanes, where RESET puts the car back; empty in a scene without streets.</summary>
    public StreetLanes? Lanes;

    public SceneObject PleaseWaitPanel = null!;

    /// <summary>
    /// Cards over the screen that the back key closes, through their own back button, before it does anything
    /// else (the ad-not-available notice, the not-enough-cash notice, the chest panel, the controls card); the
    /// first one shown is closed.
    /// </summary>
    public SceneObject[] BackClosesFirst = [];

    public SceneObject Env = null!;

    public FreeLookRig[] GameplayFreeLookCameras = [];

    public Animator FadeInOutPanel = null!;

    /// <summary>Index of the selected car; static so it survives the scene reload.</summary>
    public static int currentCarIndex;

    /// <summary>False: the scene opens as garage; true: as game play. Static so it survives the reload.</summary>
    public static bool IsGamePlay;

    private bool _openedAsGamePlay;

    /// <summary>The spawned car (the same object as <see cref="player"/> at spawn); the water reset moves it.</summary>
    public SceneObject? GameplayAirplaneCar;

    /// <summary>The sky's rotation in degrees is the game time in seconds times this.</summary>
    public float SkyboxRotationSpeed = 1f;

    /// <summary>Normal fuel timer in seconds; runs only once the bonus timer is spent.</summary>
    public float RefillTime = FullFuelSeconds;

    /// <summary>Bonus fuel timer in seconds; spent first.</summary>
    public float RefillTime2x = FullFuelSeconds;

    /// <summary>The player asked for double fuel: from now on every granted reward refills both timers.</summary>
    public bool isfuel2x;

    public Image fuelFill = null!;

    public Image fuelFill2x = null!;

    /// <summary>The double-fuel offer, shown while the normal timer runs.</summary>
    public SceneObject Rewarded2x = null!;

    public int GameplayCameraIndex;

    public SceneObject? CashPickUpPopUp;

    public SceneObject AdNotAvailablePopup = null!;

    public VehicleUiButton[] vehicleUiControllers = [];

    public ButtonHandler[] buttonHandlers = [];

    /// <summary>Where the store pages live (the content's settings); without them the rate button only logs.</summary>
    public StoreLinks? Store;

    /// <summary>Index of the selected wing set, kept only in the store.</summary>
    public int SelectedWings
    {
        get => World.Store.GetInt(SavedKeys.SelectedWings, 0);
        set => World.Store.SetInt(SavedKeys.SelectedWings, value);
    }

    protected override void OnCreate()
    {
        Instance = this;
        _openedAsGamePlay = IsGamePlay;

        // The garage button sits on the pause panel: its stopped clock ends with the scene it paused, here,
        // and not at the click, or the paused car would roll on under that panel while this scene loads.
        Time.TimeScale = 1f;
    }

    // A reload that fails leaves this scene running, so it must stay in the mode it opened in: a garage
    // that believed it was in play would run the fuel countdown.
    protected override void OnEnable() => World.Scenes.LoadFailed += KeepOpeningMode;

    protected override void OnDisable() => World.Scenes.LoadFailed -= KeepOpeningMode;

    private void KeepOpeningMode(Scene failed) => IsGamePlay = _openedAsGamePlay;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnStart()
    {
        World.App.SleepTimeout = ApplicationServices.NeverSleep;
        Env.SetActive(true);
        if (!IsGamePlay)
        {
            // The garage stays as the scene was authored.
            return;
        }

        AllCarParent.SetActive(false);
        var car = GameplayCars[currentCarIndex].Spawn(World, SpawnPosition.Position, SpawnPosition.Rotation);
        GameplayAirplaneCar = car;
        player = car;
        foreach (var rig in GameplayFreeLookCameras)
        {
            rig.Follow = car.Transform;
            rig.LookAt = car.Transform;
        }

        GameplayFreeLookCameras[0].SceneObject.SetActive(true);
        HideCarSelection();
        EnablePanel(GameplayPanel);
        playercarcam.SetActive(true);
        MainCamera.SetActive(false);
        Invoke(nameof(GetPlayer), 3f);
    }

    protected override void OnUpdate()
    {
        if (Panels[GameplayPanel].ActiveInHierarchy || Panels[PausePanel].ActiveInHierarchy)
        {
            if (Time.TimeAsDouble != _bannerScheduledAt)
            {
                _bannerScheduledAt = Time.TimeAsDouble;
                Invoke(nameof(ShowBanner), BannerLagSeconds);
            }
        }
        else
        {
            AdManagerScript.instance?.HideBannerAd();
        }

        // One press, one step back: an open card closes, and only a press with none open reaches the exit panel.
        // The rating prompt closes only after a choice, so back does nothing under it (no exit panel waiting behind).
        if (World.Input.GetKeyDown(Key.Escape) && AdManagerScript.instance?.reviewPanel is not { ActiveSelf: true })
        {
            if (ShownBackButton(BackClosesFirst) is { } close)
            {
                close.Click();
            }
            else if (Panels[SettingsPanel].ActiveInHierarchy && Panels[SettingsPanel].GetComponent<MenuScope>()?.Back is { } back)
            {
                back.Click();
            }
            else
            {
                EnableDisableExitPanel();
            }
        }

        // A gamepad has no pointer for the HUD's pause button; the pause menu is then driven by the pad too.
        if ((World.App.KeyBindings.ButtonDown(World.Input, GamepadButton.Start) || World.Input.GetKeyDown(Key.P)) && IsGamePlay && Panels[GameplayPanel].ActiveInHierarchy)
        {
            PauseGame();
        }

        World.RenderSettings.Skybox?.SetFloat("_Rotation", Time.Time * SkyboxRotationSpeed);

        if (Time.DeltaTime == 0f || !IsGamePlay)
        {
            return;
        }

        FuelStep();
    }

    private static Button? ShownBackButton(SceneObject[] cards)
    {
        foreach (var card in cards)
        {
            if (card.ActiveInHierarchy && card.GetComponent<MenuScope>()?.Back is { } back)
            {
                return back;
            }
        }

        return null;
    }

    public void GetPlayer()
    {
        Log.Debug("GetPlayer");
        PleaseWaitPanel.SetActive(false);
        if (player is { IsAlive: true })
        {
            AllAudioSources = player.Transform.Find(AllAudioSourcesName)?.SceneObject;
            if (AllAudioSources is null)
            {
                Log.Warning($"The player car '{player.Name}' has no child named \"{AllAudioSourcesName}\"");
            }
        }
    }

    // ---- panels ----

    public void DisableAllPanels()
    {
        foreach (var panel in Panels)
        {
            panel.SetActive(false);
        }
    }

    public void EnablePanel(int index)
    {
        PlayClick();
        DisableAllPanels();
        FadeInOutPanel.SetTrigger(FadeTrigger);
        Panels[index].SetActive(true);
    }

    // ---- this component's showroom ----

    public void EnableCarSelection()
    {
        AllCarParent.SetActive(true);
        Env.SetActive(false);
        MainCamera.SetActive(false);
    }

    public void HideCarSelection()
    {
        AllCarParent.SetActive(false);
        Env.SetActive(true);
        MainCamera.SetActive(true);
    }

    public void NextCar()
    {
        currentCarIndex++;
        if (currentCarIndex >= AllCars.Length)
        {
            currentCarIndex = 0;
        }

        ChangeCar();
    }

    public void PreviousCar()
    {
        currentCarIndex--;
        if (currentCarIndex < 0)
        {
            currentCarIndex = AllCars.Length - 1;
        }

        ChangeCar();
    }

    public void ChangeCar()
    {
        PlayClick();
        foreach (var car in AllCars)
        {
            car.SetActive(false);
        }

        AllCars[currentCarIndex].SetActive(true);
    }

    // ---- garage and game play ----

    public void PlayGame()
    {
        PayPendingReward();
        IsGamePlay = true;
        World.Scenes.LoadScene(ZephyrunnerGame.GameSceneIndex);
        AdManagerScript.instance?.ShowInterstitial();
        Panels[LoadingPanel].SetActive(true);
    }

    public void GarageSelection()
    {
        PlayClick();
        PayPendingReward();
        IsGamePlay = false;
        World.Scenes.LoadScene(ZephyrunnerGame.GameSceneIndex);

        // Back from a drive is when a player has something to rate; the prompt's canvas outlives the load.
        AdManagerScript.instance?.ShowTheReview();
    }

    // ---- pause and resume ----

    // Leaving the window in the middle of a drive stops it on the pause panel, as a phone's home button does.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused && IsGamePlay && Panels.Length > GameplayPanel && Panels[GameplayPanel].ActiveInHierarchy)
        {
            Log.Info("The window lost focus in play; the game is paused");
            PauseGame();
        }
    }

    public void PauseGame()
    {
        PlayerFlightAudio().StopAudio();
        Time.TimeScale = 0f;
        EnablePanel(PausePanel);
    }

    public void ResumeGame()
    {
        EnablePanel(GameplayPanel);
        Time.TimeScale = 1f;
        RefillTime = FullFuelSeconds;
        ResetValues();
        ResumeFlightSoundIfFlying();
        AdManagerScript.instance?.ShowInterstitial();
    }

    /// <summary>Resume that asks for double fuel: the refill comes with the reward of the ad it shows.</summary>
    public void ResumeGame2()
    {
        isfuel2x = true;
        Rewarded2x.SetActive(false);
        EnablePanel(GameplayPanel);
        Time.TimeScale = 1f;
        ResumeFlightSoundIfFlying();
        AdManagerScript.instance?.WatchAd();
    }

    // ---- exit panel ----

    public void EnableDisableExitPanel()
    {
        PlayClick();
        if (Panels[ExitPanel].ActiveSelf)
        {
            DisableExitPanel();
            return;
        }

        FadeInOutPanel.SetTrigger(FadeTrigger);
        Panels[ExitPanel].SetActive(true);
    }

    public void DisableExitPanel()
    {
        PlayClick();
        FadeInOutPanel.SetTrigger(FadeTrigger);
        Panels[ExitPanel].SetActive(false);
    }

    // ---- cameras and controls ----

    public void SwitchGameplayCamera()
    {
        PlayClick();
        GameplayCameraIndex++;
        if (GameplayCameraIndex >= GameplayFreeLookCameras.Length)
        {
            GameplayCameraIndex = 0;
        }

        // Activating again makes this rig the most recently activated one, which is the live camera.
        var rig = GameplayFreeLookCameras[GameplayCameraIndex].SceneObject;
        rig.SetActive(false);
        rig.SetActive(true);
    }

    /// <summary>Releases every on-screen driving and flight control, so none counts as held.</summary>
    public void ResetValues()
    {
        foreach (var button in vehicleUiControllers)
        {
            button.pressed = false;
        }

        foreach (var handler in buttonHandlers)
        {
            handler.ResetAirPlaneInputs();
        }
    }

    /// <summary>
    /// RESET: the vehicle is announced again, then the car is put back upright on the nearest clear stretch of
    /// street lane, pointing along it, at rest and on its wheels, so a car wedged between buildings, on its
    /// roof or pinned in the air is never lost for good.
    /// </summary>
    public void ReSpawnVehical()
    {
        var vehicle = VehicleController.Current ?? throw new InvalidOperationException("There is no vehicle to re-announce");
        vehicle.ReAnnounce();
        PutCarOnNearestLane();
    }

    /// <summary>The camera's own control: the chase camera swings back behind the car; the car is not moved.</summary>
    public void RecentreCamera()
    {
        var vehicle = VehicleController.Current ?? throw new InvalidOperationException("There is no vehicle to re-centre on");
        vehicle.ReAnnounce();
    }

    private void PutCarOnNearestLane()
    {
        var car = player ?? throw new InvalidOperationException("There is no player car to put back on the street");
        if (CarAirplaneHandler.Instance is { IsFlying: true })
        {
            StopFlyingEngine();
        }

        var body = FlightSwitch.Require<PhysicsBody>(car);
        var from = car.Transform.Position;
        var heading = car.Transform.Forward;
        if (Lanes is null || !Lanes.FindSpot(PhysicsWorld.Of(World), from, heading, body, out var point, out var direction))
        {
            // No street known (a developer scene): back to where the drive began.
            point = SpawnPosition.Position - new Vector3(0f, StreetLanes.RideHeight, 0f);
            direction = SpawnPosition.Forward;
        }

        // Nothing of a flight or a crash stays behind: no frozen axis, no speed, no spin.
        body.Constraints = BodyConstraints.None;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        car.Transform.Position = point + new Vector3(0f, StreetLanes.RideHeight, 0f);
        car.Transform.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
        car.GetComponent<VehicleController>()?.StopWheels();
        Log.Info($"The car was put back on the street at ({point.X:0.0}, {point.Z:0.0}) from ({from.X:0.0}, {from.Y:0.0}, {from.Z:0.0})");
    }

    // ---- rewards and popups ----

    public void EnableCoinPickUp() => CashPickUpPopUp?.SetActive(true);

    public void ShowAdNotAvailablePopup() => AdNotAvailablePopup.SetActive(true);

    /// <summary>The button that offers cash for an ad: the reward that follows pays cash, not a car unlock.</summary>
    public void ShowRewardedAd()
    {
        Garage().IsWatchAdToUnlock = false;
        PlayClick();
        AdManagerScript.instance?.WatchAd();
    }

    /// <summary>The ad side granted a reward; it is paid half a second of game time later.</summary>
    public void EnableGiveRewardedVideoReward() => Invoke(nameof(GiveReward), RewardDelaySeconds);

    public void GiveReward()
    {
        Log.Debug("GiveReward");
        var garage = Garage();
        if (garage.IsWatchAdToUnlock)
        {
            garage.UpdateOnWatchAds();
            return;
        }

        Log.Debug("GiveCash");

        garage.AddCash(AdManagerScript.instance?.RewardedAdCash ?? AdsContent.DefaultRewardCash);
    }

    // A reward is paid half a second of game time after the ad; a reload before then would drop the call
    // with this scene, and the ad the player watched would be for nothing.
    private void PayPendingReward()
    {
        if (IsInvoking(nameof(GiveReward)))
        {
            CancelInvoke(nameof(GiveReward));
            GiveReward();
        }
    }

    // ---- advertising buttons ----

    public void ShowBanner() => AdManagerScript.instance?.ShowBannerAd();

    public void ShowAd()
    {
        PleaseWaitPanel.SetActive(false);
        FadeInOutPanel.SetTrigger(FadeTrigger);
        AdManagerScript.instance?.ShowInterstitial();
    }

    // ---- store, quit and settings ----

    public void RateUs()
    {
        PlayClick();
        StoreLinks.OpenGamePage(Store, World.App, nameof(RateUs));
    }

    public void MoreGames(string URL)
    {
        PlayClick();
        World.App.OpenUrl(URL);
    }

    public void QuitAppliction()
    {
        PlayClick();
        World.App.Quit();
    }

    public void UpdateMusicVolume(float volume) => SoundManager.Instance?.UpdateMusicVolume(volume);

    public void UpdateSFXVolume(float volume) => SoundManager.Instance?.UpdateSFXVolume(volume);

    public void SwitchControls() => PlayClick();

    public void EnableDisableBoost() => PlayClick();

    // ---- fuel ----

    public void RefillFuelFunction() => RefillTime = FullFuelSeconds;

    /// <summary>The ad side granted a reward; the fuel half is applied half a second of game time later.</summary>
    public void EnableGiveRewardedVideoRewardfuel() => Invoke(nameof(GiveRewardFuel), RewardDelaySeconds);

    public void GiveRewardFuel()
    {
        Log.Debug("GiveRewardfuel");
        if (!isfuel2x)
        {
            return;
        }

        RefillTime = FullFuelSeconds;
        RefillTime2x = FullFuelSeconds;
        fuelFill.FillAmount = 1f;
    }

    /// <summary>One running frame of fuel: the bonus timer first, then the normal one; both spent pauses the game.</summary>
    private void FuelStep()
    {
        var dt = Time.DeltaTime;
        if (RefillTime2x > 0f)
        {
            RefillTime2x -= dt;
            fuelFill2x.FillAmount = RefillTime2x / FullFuelSeconds;
            Rewarded2x.SetActive(false);
            return;
        }

        RefillTime -= dt;
        fuelFill.FillAmount = RefillTime / FullFuelSeconds;
        Rewarded2x.SetActive(true);
        if (RefillTime <= 0f && RefillTime2x <= 0f)
        {
            PauseGame();
            ResetValues();
        }
    }

    // ---- helpers ----

    private void ResumeFlightSoundIfFlying()
    {
        var handler = CarAirplaneHandler.Instance ?? throw new InvalidOperationException("There is no CarAirplaneHandler to ask for flight mode");
        if (handler.IsFlying)
        {
            PlayerFlightAudio().playAudio();
        }
    }

    private AeroplaneAudio PlayerFlightAudio()
    {
        var car = player ?? throw new InvalidOperationException("There is no player car");
        return car.GetComponent<AeroplaneAudio>() ?? throw new InvalidOperationException($"'{car.Name}' has no AeroplaneAudio");
    }

    private static CarLockManager Garage() =>
        CarLockManager.Instance ?? throw new InvalidOperationException("There is no CarLockManager in the scene");

    private static void PlayClick() => SoundManager.Instance?.PlayClickSoundAudioClip();
}
