/*
 * Runs the ad manager and the cross-promotion banners against real local services, then breaks
 * those services while frames are being stepped. Start brings the services up on a chosen port,
 * and Manager builds a world pointed at their address, with a host and an ad manager on the house
 * network. Until steps frames until a condition holds, because answers reach the world only
 * through frames. Each test ends with AssertQuietLog, which reads the log captured since the test
 * was constructed.
 */
using System.Net;
using System.Net.Sockets;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.platform.houseads;
using Zephyrunner.Services;
using ServicePaths = Zephyrunner.Protocol.ServicePaths;

namespace Zephyrunner.Game.Tests.ads;

/// <summary>
/// The ad manager on our house-ad network, and the cross-promotion banners, while the services fail in play:
/// stopped and started again on their address, an address that takes connections and never answers, and
/// answers that arrive after the manager that asked is gone. Nothing throws, the log is not written every
/// frame, and the ads and banners come back.
/// </summary>
[Collection(nameof(LiveFaultTests))]
public sealed class LiveFaultTests : IDisposable
{
    private readonly CaptureLogSink _log = new();
    /// <summary>
    /// The services still running. A test that stops some itself also takes them off this list, so
    /// that Dispose does not stop them a second time.
    /// </summary>
    private readonly List<PromoServices> _services = [];
    private World? _world;
    private HeadlessHost? _host;

    public LiveFaultTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        foreach (var services in _services)
        {
            // Dispose cannot await, so it blocks until each service has stopped and released its
            // port.
            services.DisposeAsync().AsTask().Wait();
        }
    }

    /// <summary>
    /// The two kinds of ad recover differently: the banner returns through the manager's own retry,
    /// whereas the rewarded ad is asked for again by the test.
    /// </summary>
    [Fact]
    public async Task Services_stopped_in_play_and_started_again_on_their_address_bring_the_banner_and_rewarded_ads_back()
    {
        var port = FreePort();
        var services = await Start(port);
        var ads = Manager($"http://127.0.0.1:{port}");
        Assert.True(Until(() => ads.IsBannerLoaded && ads.IsRewardedReady), "no banner or rewarded ad before the stop");

        await services.DisposeAsync();
        _services.Remove(services);

        // The player asks for what the stopped services cannot give: a new banner, another rewarded ad.
        ads.RequestBanner();
        ads.RequestRewardedVideo();
        // Both failures must have been noticed before the services return; otherwise the later
        // checks could pass without any recovery.
        Assert.True(Until(() => ads.IsBannerRetryPending && _log.Contains("Rewarded ad failed to load")), "the failures were never noticed");
        Frames(30);
        Assert.False(ads.IsBannerLoaded);

        // The same port as before, since the manager still holds the old address.
        await Start(port);
        Assert.True(Until(() => ads.IsBannerLoaded, TimeSpan.FromSeconds(30)), "the banner did not come back with the services");
        // The load before the stop logged this line too, so only an increase proves a new ad.
        var rewardedBefore = _log.Count("Rewarded ad loaded.");
        ads.RequestRewardedVideo();
        Assert.True(Until(() => _log.Count("Rewarded ad loaded.") > rewardedBefore), "no rewarded ad after the services came back");
        AssertQuietLog();
    }

    [Fact]
    public async Task Cross_promotion_banners_stay_through_a_stop_of_the_services_and_are_built_again_once_they_are_back()
    {
        var port = FreePort();
        var services = await Start(port);
        using var promo = new Tests.crosspromo.CrossPromoWorld();
        promo.World.App.DownloadTimeout = TimeSpan.FromSeconds(2);
        // Main and backscreen banners read the same catalogue, so one stopped service affects both
        // lists.
        var manager = promo.AddManager(configure: m => m.Kestro_AdURL = m.Kestro_AdURL_Backscreen = $"http://127.0.0.1:{port}{ServicePaths.Catalogue}");
        promo.WaitForBothLists();

        // Each rebuild while the services are down takes the catalogue held and the pictures already decoded.
        await services.DisposeAsync();
        _services.Remove(services);
        for (var rebuild = 0; rebuild < 2; rebuild++)
        {
            // Half a second past the refresh interval, so that a rebuild falls due within the run.
            promo.RunFor(Kestro_Manager.RefreshSeconds + 0.5f);
            promo.WaitForBothLists();
            Assert.All(manager.Main_BannerTextures, t => Assert.NotSame(Kestro_Manager.Placeholder, t));
        }

        await Start(port);
        promo.RunFor(Kestro_Manager.RefreshSeconds + 0.5f);
        promo.WaitForBothLists();
        // Assert.All accepts an empty list, so the banners have to be shown to exist first.
        Assert.NotEmpty(manager.Main_BannerTextures);
        Assert.All(manager.Main_BannerTextures.Concat(manager.Backscreen_BannerTextures), t => Assert.NotSame(Kestro_Manager.Placeholder, t));
        AssertQuietLog();
    }

    [Fact]
    public void An_address_that_takes_connections_and_never_answers_fails_each_load_after_its_time_out_and_play_goes_on()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted connections referenced and open. A closed one would fail its load at
        // once instead of letting it run into the time-out. The lock is needed because the accept
        // loop runs on a pool thread.
        var held = new List<TcpClient>();
        // Accepts for as long as the test runs; disposing the listener at the end makes the
        // pending accept throw, which ends the loop.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                var client = await silent.AcceptTcpClientAsync();
                lock (held)
                {
                    held.Add(client);
                }
            }
        });

        // The endpoint prints as address and port, which completes the URL. The short time-out
        // lets many loads fail within the limit of the wait.
        var ads = Manager($"http://{silent.LocalEndpoint}", timeout: TimeSpan.FromSeconds(0.5));
        Assert.True(Until(() => _log.Lines.Count(l => l.Message.Contains("failed to load", StringComparison.Ordinal)) >= 8), "the loads never timed out");
        // At least one failure must name the time-out, which rules out that all the loads failed
        // for some other reason.
        Assert.Contains(_log.Lines, l => l.Message.Contains("timed out", StringComparison.Ordinal));
        Assert.False(ads.IsBannerLoaded || ads.IsRewardedReady || ads.IsInterstitialReady);
        Frames(120);
        AssertQuietLog();
        lock (held)
        {
            held.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task Answers_that_arrive_after_their_manager_was_destroyed_touch_nothing_and_the_next_manager_loads_its_own()
    {
        var port = FreePort();
        var services = await Start(port);
        // With answers held back 400 ms, the two frames below send the requests and the manager is
        // destroyed while they are still open. Faults is set because Start enables faults.
        services.Faults!.Set(ServicePaths.AdRequest, new Fault(FaultKind.Delay, DelayMs: 400));
        var first = Manager($"http://127.0.0.1:{port}");
        Frames(2);

        // The scene reloads while every load is out: the manager goes, another comes with the new scene.
        _world!.Destroy(first.SceneObject);
        Frames(1);
        // Cleared only after the first manager's requests are out, so those stay late while the
        // second manager's are answered without delay.
        services.Faults.ClearAll();
        var second = AddManager();
        Assert.True(Until(() => second.IsBannerLoaded && second.IsRewardedReady && second.IsInterstitialReady), "the new manager loaded nothing");
        Frames(60);

        // The destroyed manager can still be read, and a late answer must not have marked any of
        // its ads as ready.
        Assert.False(first.IsBannerLoaded || first.IsRewardedReady || first.IsInterstitialReady);
        Assert.Same(second, AdManagerScript.instance);
        AssertQuietLog();
    }

    // Errors are the game's own faults here (a failed main-thread action, an exception): a failing load is a warning at most.
    private void AssertQuietLog()
    {
        var errors = _log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
        // A ceiling on volume: a message repeated on each frame of a long wait would soon exceed
        // 400 lines.
        Assert.True(_log.Lines.Count < 400, $"{_log.Lines.Count} log lines");
    }

    /// <summary>
    /// Binds the socket here instead of leaving it to the services, so that address reuse can be
    /// set. A second start on the same port then works even while connections from the stopped
    /// services are still winding down.
    /// </summary>
    private async Task<PromoServices> Start(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        socket.Listen(64);
        var root = ServicesSettings.FindContentRoot() ?? throw new InvalidOperationException("the content folder was not found");
        var services = PromoServices.Create(new ServicesSettings { ContentRoot = root, Listener = socket, EnableFaults = true, Log = (_, _) => { } });
        await services.StartAsync();
        // Added only once started, so Dispose never meets services that failed to start.
        _services.Add(services);
        return services;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The probe closes on return, which leaves the port
    /// for Start to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The service address is set before the manager exists, so its first load already goes there.
    /// It also sets the world and host that AddManager, Frames and Until rely on, so it must be
    /// called before them.
    /// </summary>
    private AdManagerScript Manager(string address, TimeSpan? timeout = null)
    {
        var app = new ApplicationServices(new LoggingUrlOpener()) { DownloadTimeout = timeout ?? TimeSpan.FromSeconds(5) };
        _world = new World(new WorldOptions { Store = KeyValueStore.InMemory(), App = app });
        app.UseServices(address, ServicePaths.Health);
        _host = new HeadlessHost(_world);
        return AddManager();
    }

    private AdManagerScript AddManager()
    {
        var manager = _world!.CreateObject("AdManager").AddComponent(new AdManagerScript
        {
            ANDROID_BannerId0 = "zr-house/banner/garage-strip",
            ANDROID_BannerId1 = "zr-house/banner/pause-strip",
            ANDROID_BannerId2 = "zr-house/banner/fallback-strip",
            ANDROID_AppOpenId = "zr-house/app-open/launch",
            ANDROID_InterstitialId0 = "zr-house/interstitial/play-start",
            ANDROID_InterstitialId1 = "zr-house/interstitial/resume",
            ANDROID_InterstitialId2 = "zr-house/interstitial/fallback",
            ANDROID_RewardedIdMy0 = "zr-house/rewarded/unlock-car",
            ANDROID_RewardedIdMy1 = "zr-house/rewarded/cash-bonus",
            ANDROID_RewardedIdMy2 = "zr-house/rewarded/fuel-refill",
            ANDROID_RewardedInterstitialId0 = "zr-house/rewarded-interstitial/bonus",
            loadBannerInStart = true,
        });
        // No frame runs between adding the component and this line, so the network is in place
        // before the manager's first frame.
        manager.Sdk = new HouseAdNetwork(_world) { RewardedSeconds = 1f, InterstitialCloseSeconds = 1f };
        return manager;
    }

    /// <summary>
    /// Each frame is 0.02 seconds of world time, so Frames(60) advances it by 1.2 seconds.
    /// </summary>
    private void Frames(int count) => _host!.Step(count, 0.02f);

    // Frames run on while the network works, as in the game: its answers reach the world through them.
    private bool Until(Func<bool> condition, TimeSpan? limit = null) => _host!.StepUntil(condition, limit ?? TimeSpan.FromSeconds(15), 0.02f);
}
