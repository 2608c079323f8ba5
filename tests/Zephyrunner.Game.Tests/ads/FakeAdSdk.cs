/*
 * Stands in for the ad network so that a test decides when each load, show and event is answered.
 * A load is recorded and queued in Pending until Fill or Fail takes it out and calls its callback;
 * banners are recorded, kept in Banners and driven through their own methods. Callbacks and events
 * go through OffThread, which runs them on another thread while the test waits. Ads and banners
 * write into the same call list as the network, so a test can check the order of calls across all
 * of them.
 */
using System.Collections.Concurrent;
using Zephyrunner.Engine.Core;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.Tests.ads;

/// <summary>
/// A scripted ad network. It writes down every call ("LoadRewarded zr-r0", "Banner.Show zr-b0"), keeps each
/// load pending until the test answers it, and, like a real network, answers and raises events on a thread
/// of its own, never the test's: the manager must bring them to the main thread itself.
/// </summary>
internal sealed class FakeAdSdk(World world) : IAdSdk
{
    /// <summary>
    /// A concurrent queue, because calls are recorded from the test's thread and also from within
    /// callbacks that run on the fake network's thread. It keeps them in order.
    /// </summary>
    private readonly ConcurrentQueue<string> _calls = new();

    public event Action<AppState>? AppStateChanged;

    public List<PendingLoad> Pending { get; } = [];

    public List<FakeBanner> Banners { get; } = [];

    /// <summary>
    /// A copy made at each read, so a list taken earlier does not grow with later calls.
    /// </summary>
    public List<string> Calls => [.. _calls];

    /// <summary>
    /// Matches the whole call or its leading words up to a space. "LoadRewarded" counts
    /// "LoadRewarded zr-r0" but not "LoadRewardedInterstitial zr-r0", and "Show" does not count
    /// "Banner.Show zr-b0".
    /// </summary>
    public int Count(string call) => _calls.Count(c => c == call || c.StartsWith(call + " ", StringComparison.Ordinal));

    public void Record(string call) => _calls.Enqueue(call);

    public void Initialize(Action done) => Record("Initialize");

    public void SetiOSAppPauseOnBackground(bool pause) => Record($"SetiOSAppPauseOnBackground {pause}");

    public void RunOnMainThread(Action action) => world.MainThread.Post(action);

    /// <summary>
    /// The position is not kept: such a banner has a null Point, which tells it apart from one
    /// created at coordinates.
    /// </summary>
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => AddBanner(new FakeBanner(this, adUnitId, size));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, int x, int y) => AddBanner(new FakeBanner(this, adUnitId, size) { Point = (x, y) });

    /// <summary>
    /// FakeAd implements both ad interfaces, so the four kinds of load can share one pending list
    /// and one callback type.
    /// </summary>
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> done) =>
        Add("LoadInterstitial", adUnitId, request, (ad, e) => done(ad, e));

    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IFullScreenAd?, AdError?> done) =>
        Add("LoadAppOpen", adUnitId, request, (ad, e) => done(ad, e));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) =>
        Add("LoadRewarded", adUnitId, request, (ad, e) => done(ad, e));

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) =>
        Add("LoadRewardedInterstitial", adUnitId, request, (ad, e) => done(ad, e));

    /// <summary>Answers the oldest pending load of <paramref name="kind"/> (for <paramref name="unit"/>, when given) with a fresh ad.</summary>
    public FakeAd Fill(string kind, string? unit = null)
    {
        // The load leaves Pending before its callback runs, so a new request made inside the
        // callback is a separate entry.
        var load = Take(kind, unit);
        var ad = new FakeAd(this, load.Unit);
        OffThread(() => load.Done(ad, null));
        return ad;
    }

    /// <summary>Answers the oldest pending load of <paramref name="kind"/> with an error.</summary>
    public void Fail(string kind, string message = "No fill.", string? unit = null)
    {
        var load = Take(kind, unit);
        OffThread(() => load.Done(null, new AdError(AdError.NoFill, "test", message)));
    }

    /// <summary>
    /// Works from the oldest load on and also fails loads that are added meanwhile. It ends only
    /// when the callbacks stop asking again at once.
    /// </summary>
    public void FailAll()
    {
        while (Pending.Count > 0)
        {
            Fail(Pending[0].Kind);
        }
    }

    public void RaiseAppState(AppState state) => OffThread(() => AppStateChanged?.Invoke(state));

    /// <summary>Runs <paramref name="action"/> on a thread of the network's and waits for it.</summary>
    public static void OffThread(Action action)
    {
        // A background thread does not keep the test process alive. Join makes the effects of the
        // action visible to the test on return, but it also means that an action must not wait for
        // the test's thread, or both hang.
        var thread = new Thread(() => action()) { IsBackground = true, Name = "fake ad network" };
        thread.Start();
        thread.Join();
    }

    private PendingLoad Take(string kind, string? unit)
    {
        // Throws when no load matches, so answering a request that was never made fails the test.
        var load = Pending.First(p => p.Kind == kind && (unit is null || p.Unit == unit));
        Pending.Remove(load);
        return load;
    }

    private void Add(string kind, string unit, AdRequest request, Action<FakeAd?, AdError?> done)
    {
        Record($"{kind} {unit}");
        Pending.Add(new PendingLoad(kind, unit, request, done));
    }

    private FakeBanner AddBanner(FakeBanner banner)
    {
        Record($"CreateBannerView {banner.Unit}");
        Banners.Add(banner);
        return banner;
    }

    /// <summary>
    /// Done receives either an ad or an error, with null for the other.
    /// </summary>
    internal sealed record PendingLoad(string Kind, string Unit, AdRequest Request, Action<FakeAd?, AdError?> Done);
}

/// <summary>A loaded fake ad: shows once, can be released, and raises its events when the test says.</summary>
internal sealed class FakeAd(FakeAdSdk sdk, string unit) : IFullScreenAd, IRewardedAd
{
    /// <summary>
    /// Null until the ad is shown with a reward callback; Earn does nothing before that.
    /// </summary>
    private Action<Reward>? _earned;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public event Action<AdValue>? OnAdPaid;

    public string Unit => unit;

    public bool Shown { get; private set; }

    public bool Destroyed { get; private set; }

    /// <summary>
    /// Show does not consult CanShowAd, so a second show is counted here and a test can detect it.
    /// </summary>
    public int Shows { get; private set; }

    public bool CanShowAd() => !Shown && !Destroyed;

    public void Show()
    {
        sdk.Record($"Show {unit}");
        Shows++;
        Shown = true;
    }

    /// <summary>
    /// Leaves the same "Show" record as a plain show. The reward is paid only when the test calls
    /// Earn, so it can come before or after Close, or not at all.
    /// </summary>
    public void Show(Action<Reward> earned)
    {
        Show();
        _earned = earned;
    }

    /// <summary>
    /// Only marks and records the release. Events can still be raised afterwards, as with an answer
    /// that comes late.
    /// </summary>
    public void Destroy()
    {
        sdk.Record($"Destroy {unit}");
        Destroyed = true;
    }

    public void Earn() => FakeAdSdk.OffThread(() => _earned?.Invoke(new Reward("coins", 1)));

    public void Open() => FakeAdSdk.OffThread(() => OnAdFullScreenContentOpened?.Invoke());

    public void Close() => FakeAdSdk.OffThread(() => OnAdFullScreenContentClosed?.Invoke());

    public void Impression() => FakeAdSdk.OffThread(() => OnAdImpressionRecorded?.Invoke());

    public void Click() => FakeAdSdk.OffThread(() => OnAdClicked?.Invoke());

    public void FailToShow(string message) => FakeAdSdk.OffThread(() => OnAdFullScreenContentFailed?.Invoke(new AdError(AdError.InternalError, "test", message)));

    public void Paid(string currency, long value) => FakeAdSdk.OffThread(() => OnAdPaid?.Invoke(new AdValue(currency, value)));
}

/// <summary>
/// A banner whose load has no entry in Pending: LoadAd only records the call, and the test reports
/// the outcome through Loaded or Failed, as often as it likes.
/// </summary>
internal sealed class FakeBanner(FakeAdSdk sdk, string unit, AdSize size) : IBannerView
{
    public event Action? OnBannerAdLoaded;

    public event Action<AdError>? OnBannerAdLoadFailed;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdValue>? OnAdPaid;

    public string Unit => unit;

    public AdSize Size => size;

    public (int X, int Y)? Point { get; init; }

    /// <summary>
    /// True from creation, so a banner counts as visible until Hide is called, even if Show never
    /// was. Destroy leaves it unchanged.
    /// </summary>
    public bool Visible { get; private set; } = true;

    public bool Destroyed { get; private set; }

    public void LoadAd(AdRequest request) => sdk.Record($"Banner.Load {unit}");

    public void Show()
    {
        sdk.Record($"Banner.Show {unit}");
        Visible = true;
    }

    public void Hide()
    {
        sdk.Record($"Banner.Hide {unit}");
        Visible = false;
    }

    public void Destroy()
    {
        sdk.Record($"Banner.Destroy {unit}");
        Destroyed = true;
    }

    public void Loaded() => FakeAdSdk.OffThread(() => OnBannerAdLoaded?.Invoke());

    public void Failed(string message = "No fill.") => FakeAdSdk.OffThread(() => OnBannerAdLoadFailed?.Invoke(new AdError(AdError.NoFill, "test", message)));

    public void Impression() => FakeAdSdk.OffThread(() => OnAdImpressionRecorded?.Invoke());

    public void Click() => FakeAdSdk.OffThread(() => OnAdClicked?.Invoke());

    public void Open() => FakeAdSdk.OffThread(() => OnAdFullScreenContentOpened?.Invoke());

    public void Close() => FakeAdSdk.OffThread(() => OnAdFullScreenContentClosed?.Invoke());

    public void Paid(string currency, long value) => FakeAdSdk.OffThread(() => OnAdPaid?.Invoke(new AdValue(currency, value)));
}
