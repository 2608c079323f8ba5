using System.Runtime.CompilerServices;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.platform.consent;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.ads;

/// <summary>
/// The one component through which the game reaches advertising: it starts the network, builds every request,
/// keeps the loaded ads of five formats in numbered slots, writes the ad system's status line and hears the
/// application go to the background and back. The first one created becomes <see cref="instance"/> and
/// survives every later scene load; a copy that a reload creates removes its own object. The entry points
/// never report a failure to the caller. Every network callback is brought to the main thread through the
/// network's executor before it touches a slot, a listener list, a panel or the game; only its log line may
/// be written first, on the network's thread.
/// </summary>
public sealed partial class AdManagerScript : Behaviour
{
    private static readonly ConditionalWeakTable<World, AdSelectors> SelectorsByWorld = new();

    // ---- configuration (scene content) ----

    public string ANDROID_BannerId0 = "";
    public string ANDROID_BannerId1 = "";
    public string ANDROID_BannerId2 = "";
    public string ANDROID_AppOpenId = "";
    public string ANDROID_InterstitialId0 = "";
    public string ANDROID_InterstitialId1 = "";
    public string ANDROID_InterstitialId2 = "";
    public string ANDROID_RewardedIdMy0 = "";
    public string ANDROID_RewardedIdMy1 = "";
    public string ANDROID_RewardedIdMy2 = "";
    public string ANDROID_RewardedInterstitialId0 = "";
    public string ANDROID_RewardedInterstitialId1 = "";
    public string ANDROID_RewardedInterstitialId2 = "";

    /// <summary>The network's test unit for banners, used instead of the slots' units when <see cref="testAds"/> is set.</summary>
    public string TestBannerId = "";

    /// <summary>The network's test unit for rewarded ads, used instead of the slots' units when <see cref="testAds"/> is set.</summary>
    public string TestRewardedId = "";

    /// <summary>The one keyword every request carries.</summary>
    public string RequestKeyword = "";

    public BannerAdSizes bannerAdsize = BannerAdSizes.SmartBanner;

    public AdPosition bannerAdPosition = AdPosition.Bottom;

    public bool loadBannerInStart;

    public bool testAds;

    public SceneObject? loadingAdvertPanel;

    public SceneObject? bannerBack;

    public bool isQuillory;

    public bool isNimbletree;

    public string MoreGamesLink = "";

    /// <summary>The on-screen status line; may be absent.</summary>
    public Text? statusText;

    public readonly ListenerList OnAdLoadedEvent = new();
    public readonly ListenerList OnAdFailedToLoadEvent = new();
    public readonly ListenerList OnAdOpeningEvent = new();
    public readonly ListenerList OnAdClosedEvent = new();

    public SceneObject? watchAdPanel;

    public Text? watchAdPanelText;

    /// <summary>Cash one rewarded ad pays when it is not a car-unlock step; the offer's caption quotes it.</summary>
    public int RewardedAdCash = AdsContent.DefaultRewardCash;

    /// <summary>The network the manager talks to; the first scene sets it.</summary>
    public IAdSdk? Sdk;

    // ---- run-time state ----

    public int NpaValue;

    public IBannerView? bannerView0;
    public IBannerView? bannerView1;
    public IBannerView? bannerView2;

    public IFullScreenAd? appOpenAd;

    public readonly TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);

    public DateTime appOpenExpireTime;

    public IFullScreenAd? interstitial0;
    public IFullScreenAd? interstitial1;
    public IFullScreenAd? interstitial2;

    public IRewardedAd? rewardedAd0;
    public IRewardedAd? rewardedAd1;
    public IRewardedAd? rewardedAd2;

    public IRewardedAd? rewardedInterstitialAd0;
    public IRewardedAd? rewardedInterstitialAd1;
    public IRewardedAd? rewardedInterstitialAd2;

    public string adUnitId = "";

    public int reviewCounter;

    /// <summary>The live ad manager; empty until the first one is created.</summary>
    public static AdManagerScript? instance { get; private set; }

    // The slot selectors are class-wide and outlive scene loads; each world keeps its own set, so that
    // worlds side by side (tests) never share them.
    public static int bannerNo { get => Current.bannerNo; set => Current.bannerNo = value; }

    public static int intersNo { get => Current.intersNo; set => Current.intersNo = value; }

    public static int rewardBasedVideoNo { get => Current.rewardBasedVideoNo; set => Current.rewardBasedVideoNo = value; }

    public static int rewardInterBasedVideoNo { get => Current.rewardInterBasedVideoNo; set => Current.rewardInterBasedVideoNo = value; }

    public static int openAdCounter { get => Current.openAdCounter; set => Current.openAdCounter = value; }

    private static AdSelectors Current => instance is { } live ? SelectorsOf(live.World) : AdSelectors.Detached;

    private AdSelectors Selectors => SelectorsOf(World);

    private IAdSdk Network => Sdk ??= AdPlatform.For(World);

    /// <summary>The selectors of one world's ad manager (made on first use; they keep their values across scene loads).</summary>
    public static AdSelectors SelectorsOf(World world) => SelectorsByWorld.GetValue(world, static _ => new AdSelectors());

    // ---- creation and start-up ----

    /// <summary>Places an ad manager with the content's editor values, as a scene does; a second one removes itself.</summary>
    public static void Create(World world, AdsContent? content)
    {
        var manager = world.CreateObject(ObjectName).AddComponent<AdManagerScript>();
        if (content is null)
        {
            Log.Warning("The content has no \"ads\" section: the ad manager runs without ad units");
            return;
        }

        content.ApplyTo(manager, AdPlatform.For(world));
    }

    /// <summary>Name of the ad manager's root object.</summary>
    public const string ObjectName = "AdManager";

    protected override void OnCreate()
    {
        // A manager of another world (tests run several side by side) is not this world's manager.
        if (instance is { IsAlive: true } kept && kept.World == World && !ReferenceEquals(kept, this))
        {
            Destroy(SceneObject);
            return;
        }

        instance = this;
        SceneObject.SurvivesSceneLoads = true;
        BuildAdCanvas();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        if (AdCanvas is { IsAlive: true } canvas)
        {
            Destroy(canvas);
        }
    }

    protected override void OnStart()
    {
        PlaceBannerBack();
        World.App.SleepTimeout = ApplicationServices.NeverSleep;
        var network = Network;
        network.SetiOSAppPauseOnBackground(true);
        NpaValue = World.Store.GetInt(SavedKeys.Npa, 1);
        network.Initialize(static () => { });
        network.AppStateChanged += OnAppStateChanged;

        var sel = Selectors;
        for (var slot = 0; slot < 3; slot++)
        {
            sel.intersNo = slot;
            RequestInterstitial(false);
        }

        RequestAndLoadAppOpenAd();
        if (loadBannerInStart)
        {
            RequestBanner();
        }

        for (var slot = 0; slot < 3; slot++)
        {
            sel.rewardBasedVideoNo = slot;
            RequestRewardedVideo();
        }
    }

    // ---- requests and the status channel ----

    /// <summary>
    /// The request every load passes. It reads the player's stored answer now: personalised ads only when the
    /// player agreed ("npa" 1) and, where the consent platform says the privacy rules apply, when the purposes
    /// that personalised ads need (storage, profile, selection) are consented too. No answer: not personalised.
    /// </summary>
    public AdRequest CreateAdRequest() => new([RequestKeyword], ConsentAllowsPersonalisedAds(World.Store));

    /// <summary>The personalisation rule of <see cref="CreateAdRequest"/>, on a store.</summary>
    public static bool ConsentAllowsPersonalisedAds(Engine.Storage.KeyValueStore store)
    {
        if (!store.HasKey(SavedKeys.Npa) || store.GetInt(SavedKeys.Npa, 0) != 1)
        {
            return false;
        }

        if (store.GetInt(HouseConsentPlatform.GdprAppliesKey, 0) != 1)
        {
            return true;
        }

        var purposes = store.GetString(HouseConsentPlatform.PurposeConsentsKey, "");
        foreach (var purpose in PersonalisedAdPurposes)
        {
            if (purpose > purposes.Length || purposes[purpose - 1] != '1')
            {
                return false;
            }
        }

        return true;
    }

    // Storing information on the device, building a profile for ads, and choosing ads by that profile.
    private static readonly int[] PersonalisedAdPurposes = [1, 3, 4];

    private void PrintStatus(string message)
    {
        Log.Info(message);
        Network.RunOnMainThread(() =>
        {
            if (statusText is { IsAlive: true } label)
            {
                label.Value = message;
            }
        });
    }

    /// <summary>The network's report that the application went to the background or came back.</summary>
    public void OnAppStateChanged(AppState state)
    {
        Log.Info("App State is " + state);
        Network.RunOnMainThread(() =>
        {
            if (state == AppState.Foreground && Selectors.openAdCounter == 1)
            {
                Log.Info("Stop background playing ad");
            }
        });
    }

    /// <summary>Brings a network callback to the main thread; the manager may be gone by the time it runs.</summary>
    private void OnMain(Action action) => Network.RunOnMainThread(() =>
    {
        if (IsAlive)
        {
            action();
        }
    });

    private static string PaidLine(string message, AdValue value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", message, value.CurrencyCode, value.Value);
}

/// <summary>The ad manager's class-wide slot selectors, one set per world.</summary>
public sealed class AdSelectors
{
    /// <summary>A set no world owns: what the static selectors read while no manager is alive.</summary>
    internal static readonly AdSelectors Detached = new();

    public int bannerNo;
    public int intersNo;
    public int rewardBasedVideoNo;
    public int rewardInterBasedVideoNo;
    public int openAdCounter;
}

/// <summary>A list of listeners filled in by the scene, raised by the ad handlers; a failing listener is logged.</summary>
public sealed class ListenerList
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Error($"ad listener failed: {ex}");
            }
        }
    }
}
