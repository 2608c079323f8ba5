/*
 * Plays the whole game headless, from its start through the garage to a drive, and checks what a
 * player would see and hear. RealGameScene resets the static state, installs physics and UI,
 * starts the game and normally steps frames until the garage is open. Tests then press buttons or
 * send input through it, step frames by hand, and look objects up by path. Play only asks for a
 * load, so frames must run before a test looks at the drive. The last two tests need no scene and
 * feed edited content to GameContent.Parse.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.platform.xdg;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.scenes.city;
using Zephyrunner.Game.scenes.game;
using Zephyrunner.Game.scenes.reading;
using Zephyrunner.Game.scenes.ui;

namespace Zephyrunner.Game.Tests.scenes;

/// <summary>
/// The real game scene, built from the shipped content as the program builds it: the consent scene hands over,
/// the garage opens, play reloads the scene with the car on the street. Headless, stepped by hand.
/// </summary>
internal sealed class RealGameScene : IDisposable
{
    /// <summary>
    /// One frame at 60 per second; Seconds turns times into counts of it.
    /// </summary>
    public const float Step = 1f / 60f;

    // Error-level lines the car's player registration writes by design, not faults.
    private static readonly string[] ExpectedErrorLines = ["It was already referencing player", "setGMRef"];

    /// <param name="finishFirstLoad">False leaves the run in its first scene, with the game scene's load just asked for.</param>
    /// <param name="answered">False starts as a first launch, which waits on the consent popup.</param>
    /// <param name="stored">Values in the store before the game starts, as a previous run left them.</param>
    public RealGameScene(bool finishFirstLoad = true, bool answered = true, Action<KeyValueStore>? stored = null)
    {
        // These statics outlive a world, so what a previous test left could open the scene in play
        // or with another car.
        GameManagerScript.IsGamePlay = false;
        GameManagerScript.currentCarIndex = 0;
        // Listens before the world exists, so errors written during the start are caught as well.
        Log.AddSink(Lines);
        World = new World();
        if (answered)
        {
            Zephyrunner.Tests.Support.ConsentAnswers.Seed(World.Store);
        }

        // Runs after the consent answers and before the start: a caller's value replaces a seeded
        // one, and the game finds it when it first reads the store.
        stored?.Invoke(World.Store);
        PhysicsWorld.Install(World);
        // The size is passed as a function, so a later change of Screen is picked up without
        // another install.
        UiSystem.Install(World, () => Screen);
        Host = new HeadlessHost(World);
        ZephyrunnerGame.Configure(World);
        ZephyrunnerGame.Start(World);
        if (finishFirstLoad)
        {
            FinishLoading();
            // FinishLoading stops in the frame the load completes; two more let the new scene run
            // before a test looks at it.
            Frames(2);
        }
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    /// <summary>The window size the UI is laid out for; a change takes effect at the next frame.</summary>
    public (int Width, int Height) Screen { get; set; } = (HeadlessHost.ScreenWidth, HeadlessHost.ScreenHeight);

    public CaptureLogSink Lines { get; } = new();

    /// <summary>
    /// Looked up on each use because a reload of the game scene brings a new manager; one held from
    /// before Play is the garage's.
    /// </summary>
    public GameManagerScript Manager => GameManagerScript.Instance ?? throw new InvalidOperationException("no game manager");

    public void Frames(int count) => Host.Step(count, Step);

    /// <summary>Runs frames until the requested scene load is complete (one at least, for the request to start).</summary>
    public void FinishLoading()
    {
        // Gives up after 300 frames, five seconds of game time, so a load that hangs ends in a
        // failed assertion instead of an endless loop.
        var frames = 0;
        do
        {
            Frames(1);
        }
        while (World.Scenes.IsLoadPending && ++frames < 300);

        Assert.False(World.Scenes.IsLoadPending, "the scene load never completed");
    }

    /// <summary>
    /// Rounds up, so a part of a frame still counts as a whole one: 0.01 s is 0.6 of a frame and
    /// runs one.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step));

    /// <summary>
    /// Gives the indices of the panels that really show, as a panel below a hidden parent does not
    /// count. The tests know 0 as the garage, 2 as the drive, 3 as pause and 4 as loading.
    /// </summary>
    public int[] ActivePanels() => [.. Enumerable.Range(0, Manager.Panels.Length).Where(i => Manager.Panels[i].ActiveInHierarchy)];

    /// <summary>
    /// Leaves out a line only if its whole message equals an expected one; an expected text inside
    /// a longer message still counts as an error.
    /// </summary>
    public string[] Errors() =>
        [.. Lines.Lines.Where(l => l.Level == LogLevel.Error && !ExpectedErrorLines.Contains(l.Message)).Select(l => l.Message)];

    public SceneObject Find(string path) => World.Find(path) ?? throw new InvalidOperationException($"no object at {path}");

    /// <summary>Taps a key: down for one frame, up the next.</summary>
    public void TapKey(Engine.Input.Key key)
    {
        World.Input.SetKey(key, true);
        Frames(1);
        World.Input.SetKey(key, false);
        Frames(1);
    }

    /// <summary>Where the widget lies on the screen, as last laid out.</summary>
    public UiRect Rect(string path) => Find(path).GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Clicks the button directly, without moving the pointer or running a frame, so a caller steps
    /// frames itself where the effect needs them. Click returns false on a disabled button, which
    /// fails the test. Tap is the one to use where it matters what lies on top.
    /// </summary>
    public void Press(string path) => Assert.True(Find(path).GetComponent<Button>()!.Click(), $"{path} did not take the click");

    /// <summary>Taps the widget through the UI, as the pointer would: whatever lies on top of it takes the tap.</summary>
    public void Tap(string path)
    {
        // The place comes from the last layout, so a frame must have run since the widget
        // appeared. Moving, pressing and letting go take a frame each, which makes a tap three
        // frames long.
        var at = Find(path).GetComponent<RectTransform>()!.ScreenRect.Center;
        World.Input.SetMousePosition(at);
        Frames(1);
        World.Input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        Frames(1);
        World.Input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        Frames(1);
    }

    public void Dispose()
    {
        // The log is shared by the process, so the sink has to come off or it would go on
        // collecting lines from later tests.
        Log.RemoveSink(Lines);
        GameManagerScript.IsGamePlay = false;
        GameManagerScript.currentCarIndex = 0;
        World.Dispose();
    }
}

/// <summary>
/// These tests need one RealGameScene at a time, because the game is reached through statics such
/// as GameManagerScript.Instance. xUnit runs the tests of one class one after another, which keeps
/// them apart.
/// </summary>
public sealed class GameSceneTests
{
    [Fact]
    public void The_garage_opens_from_the_shipped_content_with_every_reference_wired_and_no_errors()
    {
        using var scene = new RealGameScene();
        var gm = scene.Manager;

        Assert.Equal(ZephyrunnerGame.GameSceneIndex, scene.World.Scenes.ActiveBuildIndex);
        Assert.Empty(scene.Errors());
        Assert.Equal([0], scene.ActivePanels());
        Assert.True(gm.Panels.Length >= 6);
        Assert.All(gm.Panels, Assert.NotNull);
        // The camera that draws must be the menu's own, not the vehicle camera or the free-look
        // one.
        Assert.Same(gm.MainCamera.GetComponent<Camera>(), Camera.Live(scene.World));
        Assert.True(gm.AllCarParent.ActiveInHierarchy);
        Assert.True(gm.Env.ActiveInHierarchy);

        // Gathered in one array so that Assert.All checks the lot and reports each index that is
        // null, not just the first.
        object?[] references =
        [
            gm.playercarcam, gm.CarMobileControl, gm.FlyingMobileControl, gm.AllCarParent, gm.MainCamera, gm.PleaseWaitPanel, gm.Env,
            gm.Rewarded2x, gm.CashPickUpPopUp, gm.AdNotAvailablePopup, gm.SpawnPosition, gm.FadeInOutPanel, gm.fuelFill, gm.fuelFill2x,
        ];
        Assert.All(references, Assert.NotNull);
        Assert.Equal(6, gm.AllCars.Length);
        Assert.Equal(6, gm.GameplayCars.Length);
        Assert.True(gm.GameplayFreeLookCameras.Length >= 2);
        Assert.True(gm.GameplayFreeLookCameras[0].SceneObject.ActiveSelf);
        Assert.All(gm.GameplayFreeLookCameras.Skip(1), rig => Assert.False(rig.SceneObject.ActiveSelf));
        Assert.Equal(5, gm.vehicleUiControllers.Length);
        Assert.NotNull(AdManagerScript.instance);
        Assert.NotNull(SoundManager.Instance);

        var garage = CarLockManager.Instance!;
        Assert.Equal(6, garage.cars.Length);
        Assert.All(garage.cars, car => Assert.Equal(3, car.CarWings.Length));
        Assert.True(garage.cars[0].CarModel!.ActiveSelf);
        Assert.Equal("1/6", scene.Find("Canvas/GaragePanel/CarCard/CarIndex").GetComponent<Text>()!.Value);
        Assert.Equal("Viper GT", scene.Find("Canvas/GaragePanel/CarCard/CarName").GetComponent<Text>()!.Value);
        Assert.True(garage.PlayButton!.Interactable);
        Assert.Equal(2, garage.CashText.Length);
        Assert.Equal(7, Daily_Reward_Manager.Instance!.chestButton.Length);

        // Both volume sliders have something to act on: music on the music group, the city on the effects group.
        var audio = GameAudio.For(scene.World);
        var music = scene.Find("SoundManager/Music").GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Same(audio.MusicGroup, music.OutputGroup);
        var ambience = scene.Find("Env/" + CityLife.AmbienceName).GetComponent<AudioSource>()!;
        var siren = scene.Find("Env/Traffic/PoliceCar/LightBar").GetComponent<AudioSource>()!;
        Assert.All([ambience, siren], source =>
        {
            Assert.True(source.IsPlaying);
            Assert.Same(audio.EffectsGroup, source.OutputGroup);
        });
        Assert.NotNull(SirenHandler.Instance!.anim);
    }

    [Fact]
    public void The_garage_steps_to_a_locked_car_and_shows_its_price_with_play_disabled()
    {
        using var scene = new RealGameScene();
        var garage = CarLockManager.Instance!;

        scene.Press("Canvas/GaragePanel/CarCard/NextCar");
        scene.Press("Canvas/GaragePanel/CarCard/NextCar");
        scene.Frames(1);

        // The selection counts from 0 and the label from 1, so index 2 reads as 3/6.
        Assert.Equal(2, garage.SelectedCar);
        Assert.Equal("3/6", garage.CarIndex!.Value);
        Assert.Equal("Ranger Pickup", scene.Find("Canvas/GaragePanel/CarCard/CarName").GetComponent<Text>()!.Value);
        Assert.True(garage.LockPanel!.ActiveInHierarchy);
        Assert.Equal("3000", garage.CarPrice!.Value);
        Assert.Equal("0/3", garage.TotalAdsToWatch!.Value);
        Assert.False(garage.PlayButton!.Interactable);
        // Calls Click itself because Press would fail the test on the refusal that is expected
        // here.
        Assert.False(scene.Find("Canvas/GaragePanel/Play").GetComponent<Button>()!.Click());
    }

    [Fact]
    public void A_refused_purchase_shows_the_popup_in_silence_and_a_paid_one_clicks()
    {
        using var scene = new RealGameScene();
        var garage = CarLockManager.Instance!;
        // This is the live queue of the sound source, so it is cleared before each purchase to
        // leave out the sounds of earlier presses.
        var clicks = SoundManager.Instance!.audioSource!.PendingOneShots;
        scene.Press("Canvas/GaragePanel/CarCard/NextCar");

        clicks.Clear();
        scene.Press("Canvas/GaragePanel/LockPanel/Buy");
        Assert.True(garage.NotEnoughCash!.ActiveSelf);
        Assert.Empty(clicks);

        scene.Press("Canvas/GaragePanel/NotEnoughCash/Close");
        // Exactly the price, the least that must be enough to buy the car.
        garage.Cash = garage.cars[1].CarPrice;
        clicks.Clear();
        scene.Press("Canvas/GaragePanel/LockPanel/Buy");
        Assert.False(garage.LockPanel!.ActiveSelf);
        Assert.Single(clicks, c => c.Clip == GameSounds.Shared.Click);
    }

    [Fact]
    public void Play_reloads_the_scene_with_the_selected_car_at_the_spawn_point_and_the_vehicle_camera_on_it()
    {
        using var scene = new RealGameScene();
        // Play is disabled on a locked car, so the cash to buy it comes first. The static index
        // then carries the choice over the reload, where the new manager reads it.
        CarLockManager.Instance!.AddCash(5000);
        scene.Press("Canvas/GaragePanel/CarCard/NextCar");
        scene.Press("Canvas/GaragePanel/LockPanel/Buy");
        scene.Press("Canvas/GaragePanel/Play");
        scene.FinishLoading();
        scene.Frames(1);

        var gm = scene.Manager;
        var player = gm.player!;
        var spawn = gm.SpawnPosition;
        Assert.True(GameManagerScript.IsGamePlay);
        Assert.Equal(1, GameManagerScript.currentCarIndex);
        Assert.Equal("thunder", player.Name);
        // Half a metre of tolerance, as the car has already been through a frame of the running
        // scene by now.
        Assert.True(Vector3.Distance(spawn.Position, player.Transform.Position) < 0.5f);
        Assert.Equal([2], scene.ActivePanels());
        // Right after the load the wait panel is still up; 3.5 s later it is gone and the vehicle
        // camera draws.
        Assert.True(gm.PleaseWaitPanel.ActiveSelf);
        Assert.False(gm.MainCamera.ActiveInHierarchy);
        Assert.Same(player, scene.World.FindWithTag("Player"));
        // Assert.Single with a condition wants exactly one match, so a second sound group under
        // the car fails as well as a missing one.
        Assert.Single(player.Transform.Children, c => c.SceneObject.Name == GameManagerScript.AllAudioSourcesName);

        scene.Seconds(3.5f);
        var vehicleCamera = gm.playercarcam.GetComponent<VehicleCamera>()!;
        Assert.Same(player.Transform, vehicleCamera.target);
        Assert.Same(gm.playercarcam.GetComponent<Camera>(), Camera.Live(scene.World));
        Assert.True(Vector3.Distance(vehicleCamera.Transform.Position, player.Transform.Position) < 12f);
        Assert.False(gm.PleaseWaitPanel.ActiveSelf);
        Assert.NotNull(gm.AllAudioSources);
        Assert.Empty(scene.Errors());

        var coins = scene.World.FindComponents<PickUpCoin>();
        Assert.True(coins.Count >= 80, $"only {coins.Count} coins");
        Assert.All(coins, c => Assert.Equal(50, c.GiveCash));
    }

    [Fact]
    public void The_first_enter_on_the_garage_plays_and_with_a_locked_car_only_shows_the_focus()
    {
        using var scene = new RealGameScene();
        scene.Press("Canvas/GaragePanel/CarCard/NextCar");
        // On a locked car the first Enter may not start a load; it does no more than bring the
        // focus up.
        scene.TapKey(Key.Enter);
        Assert.False(scene.World.Scenes.IsLoadPending);
        Assert.True(UiSystem.IsFocusVisible(scene.World));
        Assert.Equal([0], scene.ActivePanels());

        scene.Press("Canvas/GaragePanel/CarCard/PreviousCar");
        scene.Frames(1);
        // The Enter before left a focus showing. It is cleared so that the next Enter counts as a
        // first one again and goes to Play.
        UiSystem.Focus(scene.World, null);
        scene.TapKey(Key.Enter);
        scene.FinishLoading();
        scene.Frames(1);
        Assert.True(GameManagerScript.IsGamePlay);
        Assert.Equal([2], scene.ActivePanels());
    }

    [Fact]
    public void The_first_load_shows_a_loading_screen_with_its_progress_until_the_garage_opens()
    {
        using var scene = new RealGameScene(finishFirstLoad: false);
        var barPath = $"{GameUi.StartupCanvasName}/{GameUi.LoadingPanelName}/Bar/Fill";
        var fills = new List<float>();
        // One frame lets the load that was asked for get under way before the bar is read.
        scene.Frames(1);
        for (var frames = 0; scene.World.Scenes.IsLoadPending && frames < 300; frames++)
        {
            var bar = scene.Find(barPath).GetComponent<Image>()!;
            Assert.True(bar.SceneObject.ActiveInHierarchy);
            // Read before the step, so each value is the bar as the last frame left it.
            fills.Add(bar.FillAmount);
            scene.Frames(1);
        }

        Assert.False(scene.World.Scenes.IsLoadPending, "the first load never completed");
        Assert.True(fills.Count >= 8, $"the load took only {fills.Count} frames");
        // Sorting must not change the list, so the bar may stand still but not go back: 0.1, 0.1,
        // 0.3 passes. A bar that never moves passes too, which is why the next check follows.
        Assert.Equal(fills.Order(), fills);
        Assert.True(fills[^1] > fills[0], "the bar never moved");

        // The first scene goes with its screen; the game scene opens on the garage menu.
        scene.Frames(2);
        Assert.Null(scene.World.Find(GameUi.StartupCanvasName));
        Assert.Equal([0], scene.ActivePanels());
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void Play_shows_the_loading_panel_with_the_build_s_real_progress_while_the_garage_runs_on()
    {
        using var scene = new RealGameScene();
        // Held from before the press, so that the checks after the load can tell by identity what
        // was kept and what was replaced.
        var garageManager = scene.Manager;
        var city = scene.Find("Env");
        var police = scene.Find("Env/Traffic/PoliceCar").Transform;
        var loading = garageManager.Panels[4];
        var bar = scene.Find("Canvas/LoadingPanel/Bar/Fill").GetComponent<Image>()!;
        var label = scene.Find("Canvas/LoadingPanel/Text").GetComponent<Text>()!;
        var loadsBefore = scene.World.Scenes.LoadCount;

        scene.Press("Canvas/GaragePanel/Play");
        var fills = new List<float>();
        var labels = new HashSet<string>();
        var frames = 0;
        while (scene.World.Scenes.IsLoadPending && frames++ < 100)
        {
            // Drawn in this frame: the garage's loading panel, its bar where the build was at the frame's start.
            var progress = scene.World.Scenes.LoadProgress;
            scene.Frames(1);
            // In the frame that completes the load the garage gives way to the new scene, and the
            // panel and bar held here belong to the old one; so the loop ends before the checks.
            if (!scene.World.Scenes.IsLoadPending)
            {
                break;
            }

            // The garage stays in charge with its own manager until the load is complete, and no
            // coin may be found while the next scene is still being built.
            Assert.Same(garageManager, GameManagerScript.Instance);
            Assert.True(loading.ActiveInHierarchy);
            Assert.Equal(progress, bar.FillAmount);
            Assert.Null(scene.World.FindComponent<PickUpCoin>());
            fills.Add(bar.FillAmount);
            labels.Add(label.Value);
        }

        // The garage's city goes on into play: the load builds the showroom, cars, panels and coins only.
        Assert.True(fills.Count >= 4, $"the load took only {fills.Count} frames");
        Assert.Equal(fills.Order(), fills);
        // Headless, no renderer gets the scene ready to draw: the bar ends where a window's renderer would take over.
        Assert.True(fills[^1] > 0.25f && fills[^1] < 1f, $"last fill {fills[^1]}");
        Assert.Contains("Polishing the showroom…", labels);
        Assert.Contains("Scattering the coins…", labels);
        Assert.DoesNotContain("Raising the towers…", labels);

        // No step may take the bar much more than a fifth of the way at once, or it would not move evenly.
        var jumps = fills.Zip(fills.Skip(1), (a, b) => b - a);
        // Each jump is a reading minus the one before: readings of 0.3, 0.45 and 0.5 give 0.15 and
        // 0.05.
        Assert.All(jumps, j => Assert.True(j < 0.22f, $"a jump of {j}"));

        // One press leads to one load, not to a second on top of it.
        Assert.Equal(loadsBefore + 1, scene.World.Scenes.LoadCount);
        scene.Frames(1);
        var gm = scene.Manager;
        Assert.NotSame(garageManager, gm);
        Assert.NotNull(gm.player);
        Assert.Equal([2], scene.ActivePanels());
        Assert.True(scene.World.FindComponents<PickUpCoin>().Count >= 80);
        Assert.Same(city, scene.World.Find("Env"));
        Assert.Same(police, scene.World.Find("Env/Traffic/PoliceCar")!.Transform);
        // A city built anew would add a second root of this name beside the one carried over.
        Assert.Single(scene.World.Roots, r => r.Name == "Env");
        Assert.Single(scene.World.Roots, r => r.Name == GameUi.CanvasName);

        // The traffic drives on where it was; the reflection follows the camera that draws now.
        var at = police.Position;
        scene.Frames(30);
        Assert.NotEqual(at, police.Position);
        Assert.Same(scene.Find("Env").GetComponentInChildren<RealtimeReflection>()!.cam, scene.World.FindComponent<PlayCameraSelector>()!.Drawing);

        // Back to the garage: the same city again, without the drive's coins.
        GameManagerScript.IsGamePlay = false;
        // IsGamePlay decides whether the scene opens on the garage or the drive, so it is cleared
        // before the load is asked for.
        scene.World.Scenes.LoadScene(ZephyrunnerGame.GameSceneIndex);
        scene.FinishLoading();
        Assert.Same(city, scene.World.Find("Env"));
        // Inactive coins are searched as well, so hiding them would not be enough.
        Assert.Null(scene.World.FindComponent<PickUpCoin>(includeInactive: true));
        Assert.DoesNotContain(scene.World.Roots, r => r.Name == Coins.RootName);
        Assert.Empty(scene.Errors());
    }

    [Fact]
    public void A_failed_build_of_the_city_says_so_on_the_loading_panel_and_leaves_the_garage_as_it_was()
    {
        using var scene = new RealGameScene();
        var garageManager = scene.Manager;
        // Takes the place of the real builder under the same index. It has to come after the
        // garage is open, or that first load would fail instead.
        scene.World.Scenes.Register(new Scene(ZephyrunnerGame.GameSceneIndex, "game", BrokenCity));

        scene.Press("Canvas/GaragePanel/Play");
        // Enough frames for the build to go through its steps and throw.
        scene.Frames(6);

        Assert.False(scene.World.Scenes.IsLoadPending);
        Assert.Same(garageManager, GameManagerScript.Instance);
        Assert.False(GameManagerScript.IsGamePlay);
        // BrokenCity has made an Env of its own by the time it throws, so a single root shows that
        // the unfinished one is gone.
        Assert.Single(scene.World.Roots, r => r.Name == "Env");
        Assert.Equal(LoadingProgress.FailureMessage, scene.Find("Canvas/LoadingPanel/Text").GetComponent<Text>()!.Value);
        Assert.Contains(scene.Errors(), e => e.StartsWith("Building scene 'game' failed", StringComparison.Ordinal));

        // Goes through the pointer, so Close has to be on top and able to take a tap after the
        // failure.
        scene.Tap("Canvas/LoadingPanel/Close");
        Assert.Equal([0], scene.ActivePanels());
        Assert.True(scene.Find("Canvas/GaragePanel/Play").GetComponent<Button>()!.Interactable);

        // An iterator runs up to its next yield each time a step is asked for, so the exception
        // comes in the middle of the load, after progress was reported and an object was made.
        static IEnumerable<SceneBuildStep> BrokenCity(World w)
        {
            yield return new SceneBuildStep(0f, "Laying out the streets…");
            w.CreateObject("Env");
            yield return new SceneBuildStep(0.3f, "Raising the towers…");
            throw new InvalidDataException("a tower without a lot");
        }
    }

    [Fact]
    public void The_volume_sliders_show_the_stored_volumes_in_the_garage_and_in_play()
    {
        using var scene = new RealGameScene(stored: store =>
        {
            store.SetFloat(SavedKeys.MusicVolume, 0.3f);
            store.SetFloat(SavedKeys.SFXVolume, 0.6f);
        });
        // Looks the sliders up afresh on each call, since the load into play builds the panels
        // again.
        float[] Sliders() => [.. ((string[])["MusicSlider", "SfxSlider"]).Select(n => scene.Find($"Canvas/{GameUi.SettingsPanelName}/Sound/{n}").GetComponent<Slider>()!.Value)];

        Assert.Equal([0.3f, 0.6f], Sliders());
        scene.Manager.PlayGame();
        scene.FinishLoading();
        Assert.Equal([0.3f, 0.6f], Sliders());
    }

    [Fact]
    public void The_camera_button_cycles_from_the_vehicle_camera_through_the_free_look_views_and_back()
    {
        using var scene = new RealGameScene();
        scene.Press("Canvas/GaragePanel/Play");
        scene.FinishLoading();
        scene.Frames(1);
        var gm = scene.Manager;
        var vehicleView = gm.playercarcam.GetComponent<Camera>();
        var freeLook = scene.Find(PlayCameras.FreeLookCameraName).GetComponent<Camera>();

        var drawn = new List<Camera?>();
        // Reads the view before each press, one time more than there are rigs. With three rigs
        // that gives four readings: the vehicle camera, the free-look camera twice and the vehicle
        // camera again.
        for (var i = 0; i <= gm.GameplayFreeLookCameras.Length; i++)
        {
            // Two frames go by after a press before the drawing camera is read, so the switch has
            // time to take effect.
            scene.Frames(2);
            drawn.Add(Camera.Live(scene.World));
            scene.Press("Canvas/GameplayPanel/SwitchCamera");
        }

        Assert.Same(vehicleView, drawn[0]);
        Assert.All(drawn.Skip(1).Take(gm.GameplayFreeLookCameras.Length - 1), c => Assert.Same(freeLook, c));
        Assert.Same(vehicleView, drawn[^1]);
    }

    [Fact]
    public void Pause_and_resume_answer_taps_while_the_first_drive_controls_card_is_up()
    {
        using var scene = new RealGameScene();
        scene.Press("Canvas/GaragePanel/Play");
        // Four seconds cover the load as well as the wait panel, so no FinishLoading is needed.
        scene.Seconds(4f);
        Assert.True(scene.Find("Canvas/ControlsOverlay/Card").ActiveSelf);

        scene.Tap("Canvas/GameplayPanel/Pause");
        scene.Seconds(0.6f);
        Assert.Equal([3], scene.ActivePanels());
        Assert.Equal(0f, scene.World.Time.TimeScale);
        // The time scale is 0 here, so this tap also shows that the UI answers while game time
        // stands still.
        scene.Tap("Canvas/PausePanel/Resume");

        Assert.Equal([2], scene.ActivePanels());
        Assert.Equal(1f, scene.World.Time.TimeScale);
        Assert.False(scene.Find("Canvas/ControlsOverlay/Card").ActiveSelf);
    }

    [Fact]
    public void A_link_that_does_not_open_says_so_on_screen()
    {
        using var scene = new RealGameScene();
        Assert.False(scene.World.App.OpenUrl("ftp://example.com/game"));
        scene.Frames(1);
        // Inactive objects are included, so the check is on the toast's text and not on whether it
        // shows in this very frame.
        Assert.Equal(ZephyrunnerGame.LinkNotOpenedMessage, scene.World.FindComponent<InGameToast>(includeInactive: true)?.Message);
    }

    [Fact]
    public void The_garage_links_and_the_prompt_open_the_pages_of_the_shipped_store_settings()
    {
        using var scene = new RealGameScene();
        scene.Press("Canvas/GaragePanel/Rate");
        // No application identifier has been set yet, and Rate must then open nothing; the same
        // press opens the page once it is set below.
        Assert.Empty(((LoggingUrlOpener)scene.World.App.UrlOpener).Opened);
        scene.World.App.ApplicationIdentifier = ZephyrunnerGame.ApplicationIdentifier;
        scene.Press("Canvas/GaragePanel/Rate");
        scene.Press("Canvas/GaragePanel/MoreGames");
        // The same two pages through the ad manager's calls, in the opposite order, which the
        // expected list follows.
        AdManagerScript.instance!.MoreGames();
        AdManagerScript.instance.RateUs();

        const string gamePage = "https://play.google.com/store/apps/details?id=com.Wheelorn.Zephyrunner";
        const string moreGames = "https://play.google.com/store/apps/developer?id=Wheelorn";
        Assert.Equal([gamePage, moreGames, moreGames, gamePage], ((LoggingUrlOpener)scene.World.App.UrlOpener).Opened);
    }

    [Fact]
    public void The_rating_prompt_over_the_garage_takes_its_stars_from_the_keys_as_well()
    {
        // Answers each request with 200 and an empty JSON object, so the health check succeeds
        // without leaving the machine.
        using var health = new Engine.Tests.Support.LoopbackServer(static (_, stream) => Engine.Tests.Support.LoopbackServer.Respond(stream, 200, "application/json", "{}"));
        using var scene = new RealGameScene();
        var ads = AdManagerScript.instance!;
        scene.World.App.UseServices(health.Address, "/health");
        // Reachability changes in the background in real time, so the test waits on the clock for
        // up to ten seconds instead of stepping frames.
        Assert.True(SpinWait.SpinUntil(() => scene.World.App.IsInternetReachable, TimeSpan.FromSeconds(10)));
        ads.ShowTheReview();
        ads.ShowTheReview();
        // The panel is checked after the second call; a test that makes just one should not count
        // on it being open.
        Assert.True(ads.reviewPanel!.ActiveSelf);

        // Back while the prompt asks neither closes it nor opens the exit panel behind it.
        scene.World.Input.SetKey(Key.Escape, true);
        scene.Frames(1);
        scene.World.Input.SetKey(Key.Escape, false);
        scene.Frames(1);
        Assert.True(ads.reviewPanel.ActiveSelf);
        Assert.Equal([0], scene.ActivePanels());

        // The first key shows the focus on the first star; two more move it to the third.
        foreach (var key in (Key[])[Key.Right, Key.Right, Key.Right, Key.Enter])
        {
            scene.World.Input.SetKey(key, true);
            scene.Frames(1);
            scene.World.Input.SetKey(key, false);
            scene.Frames(1);
        }

        // Choosing the third star lights three, so the stars before the chosen one light up with
        // it.
        Assert.Equal(3, ads.starImage.Count(s => s.ActiveSelf));
        Assert.Equal([0], scene.ActivePanels());
    }

    /// <summary>
    /// Rows cover values of the wrong type or out of range, addresses of the wrong form and
    /// misspelt names, where the misspelt name is added to the file as a property of its own. The
    /// last row expects the car's id in place of a list position.
    /// </summary>
    [Theory]
    [InlineData("economy.cars.1.carPrice", "-5", "economy.cars[1].carPrice")]
    [InlineData("economy.cars.2.name", "\"Tractor\"", "economy.cars[2].name")]
    [InlineData("economy.cars.0.wingSets", "2", "economy.cars[0].wingSets")]
    [InlineData("economy.coinValue", "\"lots\"", "economy.coinValue")]
    [InlineData("economy.moreGamesUrl", "\"http://example.com/games\"", "economy.moreGamesUrl")]
    [InlineData("economy.moreGamesUrl", "\"file:///etc/passwd\"", "economy.moreGamesUrl")]
    [InlineData("economy.store.host", "\"http://play.google.com\"", "economy.store.host")]
    [InlineData("economy.store.host", "\"https://play.google.com/store?x=1\"", "economy.store.host")]
    [InlineData("economy.store.host", "\"javascript:alert(1)\"", "economy.store.host")]
    [InlineData("economy.store.quilloryId", "\"\"", "economy.store.quilloryId")]
    [InlineData("economy.store.isNimbletree", "\"yes\"", "economy.store.isNimbletree")]
    [InlineData("economy.store.hots", "\"https://play.google.com\"", "economy.store.hots")]
    [InlineData("cars.3.mass", "1", "cars[3].mass")]
    [InlineData("cars.2.flight", "{\"enginePowr\": 3}", "car \"ranger\": flight.enginePowr")]
    public void A_wrong_content_value_stops_the_start_naming_the_file_and_the_field(string pointer, string value, string field)
    {
        const string file = "content/content.json";
        var root = JsonNode.Parse(ShippedContent.Instance.Json)!;
        var parts = pointer.Split('.');
        var parent = root;
        // Goes down to the parent of the last part, which is then set. For economy.cars.1.carPrice
        // that parent is the second garage entry; setting a name that is not there adds it.
        foreach (var part in parts[..^1])
        {
            parent = int.TryParse(part, out var index) ? parent[index]! : parent[part]!;
        }

        parent[parts[^1]] = JsonNode.Parse(value);

        var ex = Assert.Throws<ContentException>(() => GameContent.Parse(root.ToJsonString(), file));

        Assert.StartsWith($"{file}: {field}", ex.Message);
    }

    [Fact]
    public void A_content_file_whose_garage_misses_a_car_is_refused()
    {
        var root = JsonNode.Parse(ShippedContent.Instance.Json)!;
        // The entries that remain are left as they were; the refusal comes from comparing the
        // number of garage entries, now five, with the six cars.
        root["economy"]!["cars"]!.AsArray().RemoveAt(5);

        var ex = Assert.Throws<ContentException>(() => GameContent.Parse(root.ToJsonString(), "content.json"));

        Assert.Contains("economy.cars: has 5 entries but there are 6 cars", ex.Message);
    }
}
