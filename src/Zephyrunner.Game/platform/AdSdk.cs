namespace Zephyrunner.Game.platform;

/// <summary>
/// What the game asks of an advertising network: start it, build requests, make banner views, load the four
/// full-screen formats, and run actions on the main thread. Loads complete and ad events fire on the
/// network's own threads; the game brings them to the main thread itself through <see cref="RunOnMainThread"/>.
/// Nothing here throws for a failed load or show: failures arrive as <see cref="AdError"/> values.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the network; <paramref name="done"/> runs once it is ready (loads made before are queued by it).</summary>
    void Initialize(Action done);

    /// <summary>Pause the app while it is in the background on iOS; other platforms ignore it.</summary>
    void SetiOSAppPauseOnBackground(bool pause);

    /// <summary>The application went to the background or came back; raised on the network's thread.</summary>
    event Action<AppState>? AppStateChanged;

    /// <summary>Runs <paramref name="action"/> on the game's main thread during a coming frame, in the order queued.</summary>
    void RunOnMainThread(Action action);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>A banner whose top-left corner sits at (x, y) in the UI's reference pixels.</summary>
    IBannerView CreateBannerView(string adUnitId, AdSize size, int x, int y);

    void LoadInterstitial(string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> done);

    void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IFullScreenAd?, AdError?> done);

    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done);

    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done);
}

public enum AppState
{
    Background,
    Foreground,
}

public enum ScreenOrientation
{
    LandscapeLeft,
    Portrait,
}

/// <summary>Where a banner is anchored on screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>Where on the UI an anchor position sits, as a UI anchor (0..1 across, 0..1 down).</summary>
public static class AdPositionAnchors
{
    public static System.Numerics.Vector2 Anchor(this AdPosition position) => position switch
    {
        AdPosition.Top => Engine.UI.Anchors.Top,
        AdPosition.TopLeft => Engine.UI.Anchors.TopLeft,
        AdPosition.TopRight => Engine.UI.Anchors.TopRight,
        AdPosition.BottomLeft => Engine.UI.Anchors.BottomLeft,
        AdPosition.BottomRight => Engine.UI.Anchors.BottomRight,
        AdPosition.Center => Engine.UI.Anchors.Center,
        _ => Engine.UI.Anchors.Bottom,
    };
}

/// <summary>A banner's size in the UI's reference pixels; the smart size spans the window's width.</summary>
public sealed record AdSize(int Width, int Height, bool FullWidth = false)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize IABBanner = new(468, 60);
    public static readonly AdSize Leaderboard = new(728, 90);

    /// <summary>Across the whole width, 50 high, as on a landscape phone: the creative sits centred on a band.</summary>
    public static readonly AdSize SmartBanner = new(0, 50, FullWidth: true);
}

/// <summary>
/// One ad request. <see cref="Personalized"/> is false unless the player agreed to personalised ads; the
/// network then uses no profile for this request.
/// </summary>
public sealed record AdRequest(IReadOnlyList<string> Keywords, bool Personalized);

/// <summary>Why a load or show failed: a network-specific code, a domain, and a message for the log.</summary>
public sealed record AdError(int Code, string Domain, string Message)
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NetworkError = 2;
    public const int NoFill = 3;
    public const int Timeout = 4;
    public const int AdAlreadyUsed = 5;
    public const int AdNotReady = 6;

    public string GetMessage() => Message;

    public override string ToString() => $"{Domain} {Code}: {Message}";
}

/// <summary>What an impression earned: a currency code and a value in millionths of the currency.</summary>
public sealed record AdValue(string CurrencyCode, long Value);

/// <summary>What a rewarded ad grants; the game logs it and decides the payout itself.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>Events every loaded ad and banner raises, on the network's thread.</summary>
public interface IAdEvents
{
    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action<AdError>? OnAdFullScreenContentFailed;

    event Action<AdValue>? OnAdPaid;
}

/// <summary>A loaded interstitial or app-open ad. It can be shown once; after <see cref="Destroy"/> never.</summary>
public interface IFullScreenAd : IAdEvents
{
    bool CanShowAd();

    void Show();

    /// <summary>Gives the ad up. An ad on screen when released finishes its show, and its events still arrive.</summary>
    void Destroy();
}

/// <summary>A loaded rewarded or rewarded interstitial ad.</summary>
public interface IRewardedAd : IAdEvents
{
    bool CanShowAd();

    /// <summary>Shows the ad; <paramref name="earned"/> runs once, if and when the player earns the reward.</summary>
    void Show(Action<Reward> earned);

    /// <summary>As for <see cref="IFullScreenAd.Destroy"/>: a release during the show lets it finish and reward.</summary>
    void Destroy();
}

/// <summary>A banner view: made unloaded, then loaded, shown and hidden; released for good by <see cref="Destroy"/>.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;

    event Action<AdError>? OnBannerAdLoadFailed;

    event Action? OnAdImpressionRecorded;

    event Action? OnAdClicked;

    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action<AdValue>? OnAdPaid;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();
}
