using System.Numerics;
using Zephyrunner.Engine.Animation;
using Zephyrunner.Engine.Cameras;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Tests.Support;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.gameplay.world;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.Tests.ads;

namespace Zephyrunner.Game.Tests.gameplay;

/// <summary>Counts how often its object became active and enabled (a rig re-activated, say).</summary>
internal sealed class EnableCounter : Behaviour
{
    public int Enables;

    protected override void OnEnable() => Enables++;
}

/// <summary>
/// A minimal game scene at build index 1: six panels, the waiting overlay, the city root, a showroom of three
/// cars, a spawn point, car templates with "All Audio Sources" and the flight components, free-look rigs, a
/// fade animator, the garage, fuel gauges and the on-screen controls. An ad manager and the sound manager from
/// the "first scene" survive the reloads. Each load builds everything anew, as the game does; the properties read the live
/// manager. The clock is stepped by hand in quarter seconds, which floats hold exactly.
/// </summary>
internal sealed class GameSceneFixture : IDisposable
{
    public const float Step = 0.25f;

    public static readonly Vector3 SpawnPoint = new(10f, 2f, -5f);

    public static readonly Quaternion SpawnRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    // Reachability is the services' health answering: one server for every fixture, up for the whole run.
    private static readonly LoopbackServer Health = new(static (_, stream) =>
        LoopbackServer.Respond(stream, 200, "application/json", """{"status":"ok","version":"test"}"""));

    private readonly int _rigCount;

    public GameSceneFixture(bool gamePlay = false, int carIndex = 0, int rigCount = 1)
    {
        GameManagerScript.IsGamePlay = gamePlay;
        GameManagerScript.currentCarIndex = carIndex;
        _rigCount = rigCount;
        Log.AddSink(Lines);
        World = new World();
        World.App.ApplicationIdentifier = ZephyrunnerGame.ApplicationIdentifier;
        Host = new HeadlessHost(World);
        World.App.UseServices(Health.Address, "/health");
        SpinWait.SpinUntil(() => World.App.IsInternetReachable, TimeSpan.FromSeconds(10));
        Ads = new FakeAdSdk(World);
        var ads = World.CreateObject("AdManager").AddComponent<AdManagerScript>();
        ads.Sdk = Ads;
        ads.loadBannerInStart = true;
        (ads.ANDROID_BannerId0, ads.ANDROID_BannerId1, ads.ANDROID_BannerId2) = ("zr-b0", "zr-b1", "zr-b2");
        World.Construct(() => GameAudio.CreateSoundManager(World));
        World.Scenes.Register(new Scene(ZephyrunnerGame.GameSceneIndex, "game", Build));
        World.Scenes.LoadNow(ZephyrunnerGame.GameSceneIndex);
    }

    public World World { get; }

    public HeadlessHost Host { get; }

    /// <summary>The scripted ad network behind the ad manager; no load is answered unless a test answers it.</summary>
    public FakeAdSdk Ads { get; }

    public CaptureLogSink Lines { get; } = new();

    public GameManagerScript Manager => GameManagerScript.Instance ?? throw new InvalidOperationException("no game manager");

    public SceneObject[] Panels => Manager.Panels;

    public CarLockManager Garage => CarLockManager.Instance ?? throw new InvalidOperationException("no garage");

    /// <summary>Only the panels with these indices are active.</summary>
    public int[] ActivePanels()
    {
        var active = new List<int>();
        for (var i = 0; i < Panels.Length; i++)
        {
            if (Panels[i].ActiveSelf)
            {
                active.Add(i);
            }
        }

        return [.. active];
    }

    /// <summary>Click sounds played since the last call (the effects source keeps them until an output collects them).</summary>
    public int TakeClicks()
    {
        var played = SoundManager.Instance!.audioSource!.PendingOneShots;
        var clicks = played.Count(p => p.Clip == GameSounds.Shared.Click);
        played.Clear();
        return clicks;
    }

    /// <summary>
    /// How often the game asked the ad manager for this entry point, read off what the manager asked of the
    /// network: with no ad ever loaded, an interstitial or rewarded ask becomes one more load than the three
    /// of the manager's start-up, and a banner show or hide reaches the start-up banner's view.
    /// </summary>
    public int AdCalls(string entryPoint) => entryPoint switch
    {
        "ShowBannerAd" => Ads.Count("Banner.Show"),
        "HideBannerAd" => Ads.Count("Banner.Hide"),
        "ShowInterstitial" => Ads.Count("LoadInterstitial") - 3,
        "WatchAd" => Ads.Count("LoadRewarded") - 3,
        _ => throw new ArgumentException($"no count for {entryPoint}"),
    };

    public void Frames(int count = 1, float step = Step) => Host.Step(count, step);

    /// <summary>Runs whole frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    public void PressKey(Engine.Input.Key key)
    {
        World.Input.SetKey(key, true);
        Frames();
        World.Input.SetKey(key, false);
        Frames();
    }

    public void Dispose()
    {
        Log.RemoveSink(Lines);
        GameManagerScript.IsGamePlay = false;
        GameManagerScript.currentCarIndex = 0;
        World.Dispose();
    }

    /// <summary>A car as the templates make it: tagged player, with its sound group and flight components.</summary>
    public static Template CarTemplate(string name) => new(name, w =>
    {
        var car = w.CreateObject(name);
        car.Tag = CollideWithWater.PlayerTag;
        // No ground in this fixture: the car must hang where it was spawned.
        car.AddComponent(new PhysicsBody { UseGravity = false });
        car.AddComponent<BoxCollider>();
        car.AddComponent<VehicleController>();
        var wings = car.CreateChild("Wings0");
        wings.AddComponent<Animator>();
        var flightParts = car.CreateChild("FlightParts");
        flightParts.SetActive(false);
        var handler = car.AddComponent<CarAirplaneHandler>();
        handler.Wings = [wings];
        handler.AirplaneComponents = [flightParts];
        handler.anim = car.AddComponent<Animator>();
        car.AddComponent<AeroplaneController>().Enabled = false;
        car.AddComponent<AeroplaneUserControl4Axis>().Enabled = false;
        car.AddComponent<AeroplaneAudio>().Enabled = false;
        car.AddComponent<SetPlayerInGM>();
        car.CreateChild(GameManagerScript.AllAudioSourcesName);
        return car;
    });

    private void Build(World w)
    {
        var gm = w.CreateObject("GameManager").AddComponent<GameManagerScript>();
        w.CreateObject("Garage").AddComponent<CarLockManager>();

        var canvas = w.CreateObject("Canvas");
        gm.Panels = new SceneObject[6];
        for (var i = 0; i < gm.Panels.Length; i++)
        {
            gm.Panels[i] = canvas.CreateChild($"Panel{i}");
        }

        // The garage as authored: its menu panel shows, the rest is hidden.
        for (var i = 1; i < gm.Panels.Length; i++)
        {
            gm.Panels[i].SetActive(false);
        }

        gm.PleaseWaitPanel = canvas.CreateChild("PleaseWait");
        gm.Rewarded2x = Hidden(canvas.CreateChild("Rewarded2x"));
        gm.CashPickUpPopUp = Hidden(canvas.CreateChild("CashPopUp"));
        gm.AdNotAvailablePopup = Hidden(canvas.CreateChild("AdNotAvailable"));
        gm.fuelFill = canvas.CreateChild("FuelFill").AddComponent<Image>();
        gm.fuelFill2x = canvas.CreateChild("FuelFill2x").AddComponent<Image>();
        gm.FadeInOutPanel = canvas.CreateChild("Fade").AddComponent<Animator>();
        gm.CarMobileControl = canvas.CreateChild("CarControls");
        gm.FlyingMobileControl = Hidden(canvas.CreateChild("FlyingControls"));
        gm.vehicleUiControllers =
        [
            gm.CarMobileControl.CreateChild("Throttle").AddComponent<VehicleUiButton>(),
            gm.CarMobileControl.CreateChild("Brake").AddComponent<VehicleUiButton>(),
        ];
        var climb = gm.FlyingMobileControl.CreateChild("Climb").AddComponent<ButtonHandler>();
        climb.Name = "Vertical";
        gm.buttonHandlers = [climb];

        // The city starts switched off so that its switching on at the first frame shows.
        gm.Env = Hidden(w.CreateObject("Env"));
        gm.MainCamera = w.CreateObject("MainCamera");
        gm.playercarcam = Hidden(w.CreateObject("PlayerCarCam"));
        gm.AllCarParent = w.CreateObject("ShowroomCars");
        gm.AllCars = new SceneObject[3];
        for (var i = 0; i < gm.AllCars.Length; i++)
        {
            gm.AllCars[i] = gm.AllCarParent.CreateChild($"ShowroomCar{i}");
            gm.AllCars[i].SetActive(i == 0);
        }

        var spawn = w.CreateObject("SpawnPoint");
        spawn.Transform.Position = SpawnPoint;
        spawn.Transform.Rotation = SpawnRotation;
        gm.SpawnPosition = spawn.Transform;
        gm.GameplayCars = [CarTemplate("Car0"), CarTemplate("Car1")];

        gm.GameplayFreeLookCameras = new FreeLookRig[_rigCount];
        for (var i = 0; i < _rigCount; i++)
        {
            var rig = Hidden(w.CreateObject($"Rig{i}"));
            rig.AddComponent<EnableCounter>();
            gm.GameplayFreeLookCameras[i] = rig.AddComponent<FreeLookRig>();
        }
    }

    private static SceneObject Hidden(SceneObject obj)
    {
        obj.SetActive(false);
        return obj;
    }
}
