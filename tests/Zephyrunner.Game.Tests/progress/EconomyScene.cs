using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.audio;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.Tests.progress;

/// <summary>A car of the test garage: lock rule and number of wing sets.</summary>
internal sealed record TestCar(bool Locked = false, int Price = 0, bool Ads = false, int AdsNeeded = 0, int Wings = 1);

/// <summary>
/// A small game scene for the economy tests: a stepped host on a manual clock, a game manager that only holds
/// its state (its frame work is disabled), a sound manager whose plays can be counted, and a garage with labels, lock panel controls and car models with
/// their wing sets. The store can be handed over to a second scene to play a restart. Captures the log.
/// </summary>
internal sealed class EconomyScene : IDisposable
{
    public static readonly AudioClip ClickClip = new("click", new float[8]);
    public static readonly AudioClip CoinClip = new("coin", new float[8]);

    public static readonly DateTime Start = new(2026, 3, 10, 21, 30, 0, DateTimeKind.Local);

    public EconomyScene(KeyValueStore? store = null, ManualClock? clock = null)
    {
        GameManagerScript.currentCarIndex = 0;
        GameManagerScript.IsGamePlay = false;
        Log.AddSink(LogLines);
        Clock = clock ?? new ManualClock(Start);
        Store = store ?? KeyValueStore.InMemory();
        World = new World(new WorldOptions { Clock = Clock, Store = Store });
        Host = new HeadlessHost(World);

        var manager = World.CreateObject("GameManager");
        CashPickUpPopUp = manager.CreateChild("CashPickUpPopUp");
        CashPickUpPopUp.SetActive(false);
        GameManager = manager.AddComponent(new GameManagerScript { Enabled = false, CashPickUpPopUp = CashPickUpPopUp });

        var sound = World.CreateObject("SoundManager");
        var music = new AudioMixer("Music");
        music.AddGroup("Music", SoundManager.MusicVolumeParameter);
        var effects = new AudioMixer("Effects");
        effects.AddGroup("Effects", SoundManager.SFXVolumeParameter);
        Sound = sound.AddComponent(new SoundManager
        {
            audioSource = sound.AddComponent<AudioSource>(),
            MusicAudioMixer = music,
            SFXAudioMixer = effects,
            ClickSoundAudioClip = ClickClip,
            PickUpCoinSoundEffect = CoinClip,
        });
    }

    public CaptureLogSink LogLines { get; } = new();

    public ManualClock Clock { get; }

    public KeyValueStore Store { get; }

    public World World { get; }

    public HeadlessHost Host { get; }

    public GameManagerScript GameManager { get; }

    public SceneObject CashPickUpPopUp { get; }

    public SoundManager Sound { get; }

    /// <summary>How often the shared sound source was asked to play a clip.</summary>
    public int Plays(AudioClip clip) => Sound.audioSource!.PendingOneShots.Count(s => s.Clip == clip);

    public CarLockManager Garage { get; private set; } = null!;

    public Text[] CashLabels { get; private set; } = [];

    public bool Warned(string fragment) =>
        LogLines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Adds the garage with its panel, controls and labels; the cars' models sit under "Showroom".</summary>
    public CarLockManager AddGarage(params TestCar[] cars)
    {
        var canvas = World.CreateObject("Canvas");
        var showroom = World.CreateObject("Showroom");
        var lockPanel = canvas.CreateChild("LockPanel");
        var infos = new CarLockInfo[cars.Length];
        for (var i = 0; i < cars.Length; i++)
        {
            var model = showroom.CreateChild($"Car{i}");
            var wings = new SceneObject[cars[i].Wings];
            for (var w = 0; w < wings.Length; w++)
            {
                wings[w] = model.CreateChild($"Wings{w}");
            }

            infos[i] = new CarLockInfo
            {
                IsCarLocked = cars[i].Locked,
                CarPrice = cars[i].Price,
                CarModel = model,
                CarWings = wings,
                UnlockOnAds = cars[i].Ads,
                WatchTotalAds = cars[i].AdsNeeded,
            };
        }

        CashLabels = [Label(canvas, "Cash"), Label(canvas, "ShopCash")];
        Garage = World.CreateObject("Garage").AddComponent(new CarLockManager
        {
            cars = infos,
            LockPanel = lockPanel,
            UnlockUsingCashButton = lockPanel.CreateChild("BuyWithCash"),
            UnlockUsingAdButton = lockPanel.CreateChild("UnlockWithAds"),
            NotEnoughCash = Hidden(canvas.CreateChild("NotEnoughCash")),
            PlayButton = canvas.CreateChild("Play").AddComponent<Button>(),
            CarPrice = Label(lockPanel, "Price"),
            TotalAdsToWatch = Label(lockPanel, "AdsCount"),
            WingText = Label(canvas, "WingIndex"),
            CarIndex = Label(canvas, "CarIndex"),
            CashText = CashLabels,
        });
        return Garage;
    }

    /// <summary>The first frame: every component's start runs.</summary>
    public void Begin() => Host.Step(1, 0.02f);

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        World.Dispose();
    }

    public static Text Label(SceneObject parent, string name) => parent.CreateChild(name).AddComponent<Text>();

    private static SceneObject Hidden(SceneObject obj)
    {
        obj.SetActive(false);
        return obj;
    }
}
