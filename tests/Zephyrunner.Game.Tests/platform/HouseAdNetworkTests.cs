/*
 * Runs the house-ad network against real services over loopback, in a headless world whose frames
 * the test steps by hand. One service instance is shared by the class, while each test builds its
 * own world and network through Network, which must come before Frames, Tap, Load or Until because
 * it sets _world and _host. Load starts a request and steps frames until its callback has come;
 * Record then gathers the ad's events, which other threads raise. Faults are set on the shared
 * services before the load they should break, and Dispose clears them after each test.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.platform.houseads;
using AdEventKind = Zephyrunner.Protocol.AdEventKind;
using ServicePaths = Zephyrunner.Protocol.ServicePaths;
using Zephyrunner.Services;

namespace Zephyrunner.Game.Tests.platform;

/// <summary>The maker's services with the shipped content, on 127.0.0.1, faults allowed; shared by the class.</summary>
public sealed class HouseAdServices : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run, which xUnit awaits before it builds the test class
    /// that takes this fixture.
    /// </summary>
    public PromoServices Services { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Without the content folder there are no units to serve, so the fixture stops here with a
        // message instead of letting each load fail in its own way.
        var root = ServicesSettings.FindContentRoot() ?? throw new InvalidOperationException("the content folder was not found");
        // EnableFaults has to stay on: the tests use the fault plan without a null check, and
        // Dispose clears it after each case, even one that set no fault.
        Services = PromoServices.Create(new ServicesSettings { ContentRoot = root, EnableFaults = true, Log = (_, _) => { } });
        await Services.StartAsync();
    }

    /// <summary>
    /// The interface wants a Task while the services return a ValueTask, so AsTask bridges the two.
    /// </summary>
    public Task DisposeAsync() => Services.DisposeAsync().AsTask();
}

/// <summary>
/// Our house-ad network against the real services over loopback: fill with a decoded creative, no fill,
/// refused and failing requests, a time-out, offline, expiry, one show per ad, a rewarded ad released while it
/// shows still paying, banners, events counted by the services, and every callback off the main thread.
/// </summary>
[Collection(nameof(HouseAdNetworkTests))]
public sealed class HouseAdNetworkTests(HouseAdServices server) : IClassFixture<HouseAdServices>, IDisposable
{
    /// <summary>
    /// The unit names have to exist in the shipped content, since a load for an unknown unit comes
    /// back as AdError.InvalidRequest.
    /// </summary>
    private const string Interstitial = "zr-house/interstitial/play-start";
    private const string Rewarded = "zr-house/rewarded/cash-bonus";
    private const string Banner = "zr-house/banner/garage-strip";

    private static readonly AdRequest Request = new(["racing"], Personalized: false);

    /// <summary>
    /// The thread the instance is built on stands for the main thread. Callbacks note their own
    /// thread id, and the tests compare it with this one.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Tests age an ad by adding to Now instead of waiting. The world reads this clock unless a
    /// test hands Network another one.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local));
    /// <summary>
    /// Network hands this to the application services, so its Opened list shows whether a click or
    /// a key press led to a link.
    /// </summary>
    private readonly LoggingUrlOpener _opened = new();
    private World? _world;
    private HeadlessHost? _host;

    private FaultPlan Faults => server.Services.Faults!;

    /// <summary>
    /// xUnit disposes the instance after each test case. A fault left set would otherwise break the
    /// next test, which talks to the same services.
    /// </summary>
    public void Dispose() => Faults.ClearAll();

    /// <summary>
    /// Follows one ad through its whole life: load, show, click, close and a refused second show.
    /// The world is held from the show until the close, and a refused show must not hold it again.
    /// </summary>
    [Fact]
    public void A_filled_interstitial_arrives_off_the_main_thread_with_its_picture_shows_once_and_is_counted()
    {
        var ads = Network();
        var (ad, error, thread) = Load<IFullScreenAd>(done => ads.LoadInterstitial(Interstitial, Request, done));
        Assert.Null(error);
        Assert.NotNull(ad);
        Assert.NotEqual(_mainThread, thread);
        // The loaded ad holds its picture's file; the picture is decoded for the show alone.
        var answer = ((HouseFullScreenAd)ad).Answer;
        Assert.NotNull(answer.PictureFile);
        // Holding the file must cost less than holding the pixels at four bytes each; a 1280 by
        // 720 picture would take 3,686,400 bytes decoded.
        Assert.True(answer.PictureFile.Length < answer.PictureSize.Width * answer.PictureSize.Height * 4, $"{answer.PictureFile.Length} bytes for {answer.PictureSize}");
        Assert.True(ad.CanShowAd());

        var events = Record(ad);
        // Other tests in the class add to the same ledger, so the count is taken before the show
        // and the later check expects exactly one more.
        var impressions = server.Services.Ledger.Count(Interstitial, AdEventKind.Impression);
        ad.Show();
        Frames(1);
        Assert.True(_world!.IsHeld);

        // Decoded for the show on a worker, the picture comes a few frames after the ad.
        var creative = _world.Find(HouseAdCanvas.CanvasName + "/" + HouseAdShow.RootName + "/Creative")!.GetComponent<RawImage>()!;
        Assert.True(Until(() => creative.Texture is not null, TimeSpan.FromSeconds(5)), "the creative's picture never came");
        Assert.Equal(answer.PictureSize, (creative.Texture!.Width, creative.Texture.Height));
        // The ad is spent from the moment it is shown, not from its close: it is still on screen
        // here.
        Assert.False(ad.CanShowAd());
        ads.Showing!.Click();
        // 1.2 / 0.1 gives 12 frames of 0.1 s, just past the one second Network sets before an
        // interstitial may be closed.
        Frames((int)(1.2f / 0.1f));
        Assert.True(ads.Showing!.CanClose);
        ads.Showing.PressClose();
        Frames(1);
        Assert.False(_world.IsHeld);

        // Events come from other threads some time after the frame that caused them. The close is
        // the last one expected, so once it is in, the whole list can be compared in order.
        Assert.True(Until(() => events.Contains("closed"), TimeSpan.FromSeconds(5)), string.Join(", ", events));
        Assert.Equal(["opened", "impression", "paid", "clicked", "closed"], events.Lines);
        Assert.All(events.Threads, t => Assert.NotEqual(_mainThread, t));
        Assert.Single(_opened.Opened);
        // The impression reaches the services separately from the local event, so the ledger is
        // polled rather than read once.
        Assert.True(Until(() => server.Services.Ledger.Count(Interstitial, AdEventKind.Impression) == impressions + 1, TimeSpan.FromSeconds(5)));

        // Shown once: a second show is refused through the failed-to-show event.
        ad.Show();
        Assert.True(Until(() => events.Contains("failed"), TimeSpan.FromSeconds(5)));
        Assert.False(_world.IsHeld);
    }

    /// <summary>
    /// Each row holds the fault to set, whether the application is offline, the unit, the expected
    /// code and a text the message must contain. The first four rows fail through a fault on the
    /// ad-request path; the last three have none and fail through an unknown unit, an empty unit
    /// name or being offline.
    /// </summary>
    public static TheoryData<Fault?, bool, string, int, string> Failures => new()
    {
        { new Fault(FaultKind.NoFill), false, Interstitial, AdError.NoFill, "No fill." },
        { new Fault(FaultKind.Status, Status: 500), false, Interstitial, AdError.InternalError, "HTTP 500" },
        { new Fault(FaultKind.NotJson), false, Interstitial, AdError.InternalError, "malformed" },
        { new Fault(FaultKind.ResetMidBody), false, Interstitial, AdError.NetworkError, "Network error" },
        { null, false, "zr-house/no-such-unit", AdError.InvalidRequest, "Invalid request" },
        { null, false, "", AdError.InvalidRequest, "empty" },
        { null, true, Interstitial, AdError.NetworkError, "not reachable" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_comes_back_as_an_error_with_the_networks_code_and_no_ad(Fault? fault, bool offline, string unit, int code, string message)
    {
        // A null fault means that the unit or the offline switch is what makes this row fail.
        if (fault is not null)
        {
            Faults.Set(ServicePaths.AdRequest, fault);
        }

        var requests = server.Services.Ledger.Requests.Count;
        var ads = Network(offline);
        var (ad, error, thread) = Load<IFullScreenAd>(done => ads.LoadInterstitial(unit, Request, done));
        Assert.Null(ad);
        Assert.NotNull(error);
        Assert.Equal(code, error.Code);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.NotEqual(_mainThread, thread);
        // Offline, the load must fail before anything is sent, so the services' request count
        // stays where it was.
        if (offline)
        {
            Assert.Equal(requests, server.Services.Ledger.Requests.Count);
        }
    }

    /// <summary>
    /// The names are matched by the switch in the test below. Its default branch is the banner, so
    /// a name added here needs a case of its own or it runs the banner path again.
    /// </summary>
    public static TheoryData<string> LoadPaths => new() { "interstitial", "app open", "rewarded", "rewarded interstitial", "banner" };

    // The clock is read off the main thread once the answer is in, so one that throws there breaks the load's
    // task midway, as any fault in reading an answer would.
    [Theory]
    [MemberData(nameof(LoadPaths))]
    public async Task A_load_whose_task_throws_still_calls_back_with_an_error_and_says_why(string path)
    {
        // Only errors are captured, so the line looked for at the end must have been logged at
        // that level or above.
        var log = new Engine.Diagnostics.CaptureLogSink { MinimumLevel = Engine.Diagnostics.LogLevel.Error };
        Engine.Diagnostics.Log.AddSink(log);
        try
        {
            var ads = Network(clock: new UnreadableOffMainClock(_clock));
            // TrySetResult keeps the first callback and ignores later ones, and the option keeps
            // the awaiting test from being resumed inline on the network's callback thread.
            var failed = new TaskCompletionSource<(AdError? Error, bool Ad)>(TaskCreationOptions.RunContinuationsAsynchronously);
            switch (path)
            {
                case "interstitial":
                    ads.LoadInterstitial(Interstitial, Request, (ad, error) => failed.TrySetResult((error, ad is not null)));
                    break;
                case "app open":
                    ads.LoadAppOpen("zr-house/app-open/launch", ScreenOrientation.LandscapeLeft, Request, (ad, error) => failed.TrySetResult((error, ad is not null)));
                    break;
                case "rewarded":
                    ads.LoadRewarded(Rewarded, Request, (ad, error) => failed.TrySetResult((error, ad is not null)));
                    break;
                case "rewarded interstitial":
                    ads.LoadRewardedInterstitial("zr-house/rewarded-interstitial/bonus", Request, (ad, error) => failed.TrySetResult((error, ad is not null)));
                    break;
                default:
                    // A banner reports through events instead of a callback, so both outcomes are
                    // subscribed before LoadAd. A banner that does load sets Ad to true and fails
                    // the check below.
                    var banner = ads.CreateBannerView(Banner, AdSize.Banner, AdPosition.Bottom);
                    banner.OnBannerAdLoaded += () => failed.TrySetResult((null, true));
                    banner.OnBannerAdLoadFailed += error => failed.TrySetResult((error, false));
                    banner.LoadAd(Request);
                    break;
            }

            Assert.True(Until(() => failed.Task.IsCompleted, TimeSpan.FromSeconds(15)), "the load never called back");
            var (error, gotAd) = await failed.Task;
            Assert.False(gotAd);
            Assert.Equal(AdError.InternalError, error!.Code);
            Assert.Contains("clock unreadable", error.Message, StringComparison.Ordinal);
            // Both texts must stand in the same logged line, so the log ties the broken load to
            // its cause.
            Assert.Contains(log.Messages, line => line.Contains("broke off", StringComparison.Ordinal) && line.Contains("clock unreadable", StringComparison.Ordinal));
        }
        finally
        {
            // The sink hangs on the static log, shared by the whole process, so it comes off even
            // when an assertion fails.
            Engine.Diagnostics.Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Takes the thread that constructs it as the main one, so it must be built on the thread that
    /// steps the frames. Reads there pass through to the inner clock; a read from another thread
    /// throws.
    /// </summary>
    private sealed class UnreadableOffMainClock(IClock inner) : IClock
    {
        private readonly int _main = Environment.CurrentManagedThreadId;

        public DateTime Now => Environment.CurrentManagedThreadId == _main ? inner.Now : throw new InvalidOperationException("clock unreadable");
    }

    [Fact]
    public void A_load_the_services_do_not_answer_in_time_fails_with_a_time_out()
    {
        // The answer is held back for 3 s while the download may take 0.5 s, so the time-out comes
        // first, well inside the 15 s Load waits.
        Faults.Set(ServicePaths.AdRequest, new Fault(FaultKind.Delay, DelayMs: 3000));
        var ads = Network();
        // The limit belongs to the world's application services, so it can only be set once
        // Network has built them, and must be set before the load starts.
        _world!.App.DownloadTimeout = TimeSpan.FromSeconds(0.5);
        var (ad, error, _) = Load<IFullScreenAd>(done => ads.LoadInterstitial(Interstitial, Request, done));
        Assert.Null(ad);
        Assert.Equal(AdError.Timeout, error!.Code);
    }

    [Fact]
    public void An_ad_cannot_be_shown_once_its_answer_expires()
    {
        var ads = Network();
        var (ad, _, _) = Load<IFullScreenAd>(done => ads.LoadInterstitial(Interstitial, Request, done));
        Assert.True(ad!.CanShowAd());
        // 1.01 hours is 36 seconds past the hour. CanShowAd turns false without a frame being
        // stepped, so it is worked out from the clock when asked.
        _clock.Now += TimeSpan.FromHours(1.01);
        Assert.False(ad.CanShowAd());
        var events = Record(ad);
        // Showing an expired ad does not throw: it raises the failed event and leaves the world
        // running.
        ad.Show();
        Frames(1);
        Assert.False(_world!.IsHeld);
        Assert.True(Until(() => events.Contains("failed"), TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// The clock moves after the load, so the shift is the ad's apparent age. One minute on lies
    /// within the hour; one minute back makes the age negative, which counts as expired just as a
    /// day or 3650 days either way does. In the text, digits before a dot are days: -1.00:00:00 is
    /// one day back.
    /// </summary>
    [Theory]
    [InlineData("-00:01:00", false)]
    [InlineData("00:01:00", true)]
    [InlineData("-1.00:00:00", false)]
    [InlineData("1.00:00:00", false)]
    [InlineData("-3650.00:00:00", false)]
    [InlineData("3650.00:00:00", false)]
    public void A_clock_moved_while_an_ad_is_held_keeps_it_only_within_its_hour(string shift, bool showable)
    {
        var ads = Network();
        var (ad, _, _) = Load<IFullScreenAd>(done => ads.LoadInterstitial(Interstitial, Request, done));
        _clock.Now += TimeSpan.Parse(shift, System.Globalization.CultureInfo.InvariantCulture);

        // A clock set back before the load leaves the ad's age unknown: it counts as expired, and a new one is asked for.
        Assert.Equal(showable, ad!.CanShowAd());
    }

    /// <summary>
    /// The hour has to run from the ad's arrival by the player's clock. Measured against the
    /// services' own date, an ad from a server two days behind would be expired on arrival.
    /// </summary>
    [Theory]
    [InlineData(-2)]
    [InlineData(2)]
    [InlineData(-3650)]
    [InlineData(3650)]
    public async Task An_ad_keeps_its_hour_when_the_players_clock_and_the_servers_are_days_apart(int serverAheadDays)
    {
        var root = ServicesSettings.FindContentRoot()!;
        // The shared services run on true time, so this test starts its own with a shifted clock
        // and points Network at their address. They are stopped when the test ends.
        await using var skewed = PromoServices.Create(new ServicesSettings { ContentRoot = root, Log = (_, _) => { }, Time = new ShiftedTime(TimeSpan.FromDays(serverAheadDays)) });
        await skewed.StartAsync();
        var ads = Network(services: skewed.Address);

        var (ad, error, _) = Load<IFullScreenAd>(done => ads.LoadInterstitial(Interstitial, Request, done));
        Assert.Null(error);
        Assert.True(ad!.CanShowAd(), "the ad expired on arrival");
        _clock.Now += TimeSpan.FromMinutes(59);
        Assert.True(ad.CanShowAd());
        // 59 and 2 minutes make 61, the first check past the hour.
        _clock.Now += TimeSpan.FromMinutes(2);
        Assert.False(ad.CanShowAd());
    }

    /// <summary>
    /// Shifts the date the services read, while timestamps and timers, which TimeProvider does not
    /// derive from GetUtcNow, keep running as usual.
    /// </summary>
    private sealed class ShiftedTime(TimeSpan by) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + by;
    }

    [Fact]
    public void A_rewarded_ad_released_while_it_shows_still_pays_after_its_countdown_and_closes()
    {
        var ads = Network();
        var (ad, _, _) = Load<IRewardedAd>(done => ads.LoadRewarded(Rewarded, Request, done));
        var events = Record(ad!);
        var earned = new ManualResetEventSlim();
        (Reward? Reward, int Thread) paid = default;
        // The reward arrives on another thread. It is stored before the event is set and read only
        // after the wait, so the test sees the whole value.
        ad!.Show(reward =>
        {
            paid = (reward, Environment.CurrentManagedThreadId);
            earned.Set();
        });
        // Released straight after the show, before a frame has run: the caller lets go of the ad,
        // but the show on screen must go on to its reward.
        ad.Destroy();

        // The countdown is 2 s here. 15 frames reach 1.5 s, with no close button and no reward
        // yet; 6 more reach 2.1 s.
        Frames(15);
        Assert.False(ads.Showing!.CanClose);
        Assert.False(earned.IsSet);
        Frames(6);
        // This wait steps no frames, so the reward must already be on its way after the 21 frames
        // above.
        Assert.True(earned.Wait(TimeSpan.FromSeconds(5)), "no reward after the countdown");
        Assert.Equal("coins", paid.Reward?.Type);
        Assert.NotEqual(_mainThread, paid.Thread);

        ads.Showing!.PressClose();
        Frames(1);
        Assert.True(Until(() => events.Contains("closed"), TimeSpan.FromSeconds(5)));
        Assert.False(_world!.IsHeld);
    }

    /// <summary>
    /// Each row gives a device's back action and its press action. Both take the world and whether
    /// the key is down, the form Tap needs to press and release it.
    /// </summary>
    public static TheoryData<string, Action<World, bool>, Action<World, bool>> Devices => new()
    {
        { "keyboard", (w, down) => w.Input.SetKey(Key.Escape, down), (w, down) => w.Input.SetKey(Key.Enter, down) },
        { "gamepad", (w, down) => w.Input.SetGamepadButton(GamepadButton.East, down), (w, down) => w.Input.SetGamepadButton(GamepadButton.South, down) },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_player_without_a_pointer_asks_backs_off_and_closes_a_full_screen_ad_with_back_and_press(string device, Action<World, bool> back, Action<World, bool> press)
    {
        var ads = Network();
        Engine.UI.UiSystem.Install(_world!, () => (1280, 720));
        var (ad, _, _) = Load<IRewardedAd>(done => ads.LoadRewarded(Rewarded, Request, done));
        var events = Record(ad!);
        ad!.Show(_ => { });
        // This frame and the five taps up to the closing press, at two frames each, come to 11
        // frames or 1.1 s, within the 2 s before the close button shows.
        Frames(1);
        var show = ads.Showing!;

        // Before the close button shows: press opens nothing (the creative is the pointer's), back asks, back again keeps watching.
        Tap(press);
        Assert.Empty(_opened.Opened);
        Assert.False(show.IsAsking, device);
        Tap(back);
        Assert.True(show.IsAsking, device);
        Tap(back);
        Assert.False(show.IsAsking, device);
        Assert.True(_world!.IsHeld);

        // Asked again, press answers "close ad": the ad goes, its reward lost.
        Tap(back);
        Tap(press);
        Frames(1);
        Assert.False(_world.IsHeld, device);
        // The show is read through the reference taken while it was on screen, so its outcome can
        // still be checked after the ad has gone.
        Assert.False(show.RewardEarned);
        Assert.True(Until(() => events.Contains("closed"), TimeSpan.FromSeconds(5)), events.ToString());

        // Once the close button shows, one press closes the next ad at once, with its reward.
        var (second, _, _) = Load<IRewardedAd>(done => ads.LoadRewarded(Rewarded, Request, done));
        second!.Show(_ => { });
        Frames(1);
        show = ads.Showing!;
        // 25 frames are 2.5 s, past the 2 s countdown, so the reward is earned and the next press
        // closes at once without asking.
        Frames(25);
        Assert.True(show.CanClose);
        Tap(press);
        Frames(1);
        Assert.False(_world.IsHeld, device);
        Assert.True(show.RewardEarned);
        Assert.Empty(_opened.Opened);
    }

    [Fact]
    public void A_banner_loads_its_nearest_creative_shows_once_loaded_and_is_gone_for_good_when_released()
    {
        var ads = Network();
        var banner = (HouseBanner)ads.CreateBannerView(Banner, AdSize.Banner, AdPosition.Bottom);
        var loaded = new ManualResetEventSlim();
        var impressions = 0;
        banner.OnBannerAdLoaded += loaded.Set;
        // The event may be raised on another thread, hence the interlocked count here and the
        // volatile reads below.
        banner.OnAdImpressionRecorded += () => Interlocked.Increment(ref impressions);
        banner.LoadAd(Request);
        Assert.True(Until(() => loaded.IsSet, TimeSpan.FromSeconds(10)), "the banner did not load");
        Frames(2);
        Assert.True(banner.IsOnScreen);
        banner.Hide();
        Frames(1);
        Assert.False(banner.IsOnScreen);
        banner.Show();
        Frames(1);
        // One impression is expected over the first showing, the hide and the second showing
        // together: bringing the same banner back does not count again.
        Assert.True(Until(() => Volatile.Read(ref impressions) == 1, TimeSpan.FromSeconds(5)));
        Assert.Equal(Banner, server.Services.Ledger.Requests.Last(r => r.Unit == Banner).Unit);
        // The ledger is shared, so the last request for this unit is the one looked at. It must
        // carry the size asked for, 320 by 50.
        Assert.Equal((320, 50), (server.Services.Ledger.Requests.Last(r => r.Unit == Banner).Width, server.Services.Ledger.Requests.Last(r => r.Unit == Banner).Height));

        banner.Destroy();
        // Show after Destroy must do nothing: the banner stays off screen and the impression count
        // stays at one.
        banner.Show();
        Frames(1);
        Assert.False(banner.IsOnScreen);
        Assert.Equal(1, Volatile.Read(ref impressions));
    }

    [Fact]
    public void An_ad_whose_picture_fails_shows_a_house_card_with_its_title_instead_of_a_blank()
    {
        // The wildcard covers each picture under the art path but not the ad request itself. The
        // load therefore succeeds, only without a picture file, and the fault must be set before
        // the pictures are fetched.
        Faults.Set(ServicePaths.Art + "*", new Fault(FaultKind.NotAnImage));
        var ads = Network();
        var (ad, error, _) = Load<IFullScreenAd>(done => ads.LoadInterstitial(Interstitial, Request, done));
        Assert.Null(error);
        Assert.Null(((HouseFullScreenAd)ad!).Answer.PictureFile);
        ad.Show();
        Frames(1);
        var card = _world!.Find(HouseAdCanvas.CanvasName + "/" + HouseAdShow.RootName + "/Creative/Title");
        Assert.NotNull(card);
        Assert.Equal(ads.Showing!.Title, card.GetComponent<Engine.UI.Text>()!.Value);
        Assert.NotNull(_world.Find(HouseAdCanvas.CanvasName + "/" + HouseAdShow.RootName + "/AdMark"));
    }

    /// <summary>
    /// Here the load and its picture both succeed, and the file is swapped for a broken one before
    /// the show. The failure thus comes from decoding during the show, not from the download.
    /// </summary>
    [Fact]
    public void A_picture_that_does_not_decode_when_its_ad_shows_gives_way_to_the_house_card()
    {
        var ads = Network();
        var (ad, error, _) = Load<IFullScreenAd>(done => ads.LoadInterstitial(Interstitial, Request, done));
        Assert.Null(error);
        var answer = ((HouseFullScreenAd)ad!).Answer;

        // A shipped PNG creative cut a few bytes into its pixel data: its header reads (the size is known), its
        // picture cannot be had.
        var file = File.ReadAllBytes(Path.Combine(ServicesSettings.FindContentRoot()!, "promo", "ads", "canyoncourier-1280x720.png"));
        // Looks for the type name of the first pixel chunk, starting after the 8-byte PNG
        // signature. The last index tried is Length - 5, so reading i + 3 stays inside the file.
        var pixels = Enumerable.Range(8, file.Length - 12).First(i => file[i] == 'I' && file[i + 1] == 'D' && file[i + 2] == 'A' && file[i + 3] == 'T');
        // Keeps the 4 bytes of the chunk's type and 16 bytes after it. The header chunk stands
        // before them and stays whole.
        Assert.Equal("", answer.SetPicture(file[..(pixels + 20)], "cut.png"));
        ad.Show();
        var root = HouseAdCanvas.CanvasName + "/" + HouseAdShow.RootName + "/Creative";
        // Finding the card is not enough: it must also be active in the hierarchy, that is, really
        // shown.
        Assert.True(Until(() => _world!.Find(root + "/HouseCard") is { ActiveInHierarchy: true }, TimeSpan.FromSeconds(5)), "no house card took the picture's place");
        Assert.Null(_world!.Find(root)!.GetComponent<RawImage>()!.Texture);
        Assert.Equal(ads.Showing!.Title, _world.Find(root + "/HouseCard/Title")!.GetComponent<Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void The_application_going_to_the_background_and_back_is_raised_off_the_main_thread()
    {
        var ads = Network();
        var states = new System.Collections.Concurrent.ConcurrentQueue<(AppState, int)>();
        ads.AppStateChanged += s => states.Enqueue((s, Environment.CurrentManagedThreadId));
        // Both changes come back to back with no frame between them, and they must still arrive in
        // that order although other threads raise them.
        _world!.NotifyApplicationPause(true);
        _world.NotifyApplicationPause(false);
        Assert.True(Until(() => states.Count == 2, TimeSpan.FromSeconds(5)));
        Assert.Equal([AppState.Background, AppState.Foreground], states.Select(s => s.Item1));
        Assert.All(states, s => Assert.NotEqual(_mainThread, s.Item2));
    }

    /// <summary>
    /// Builds a fresh world, host and network, and replaces the ones the helpers use. A null
    /// address means the shared services and a null clock the manual one. The store lives in
    /// memory, so nothing saved carries over to another test.
    /// </summary>
    private HouseAdNetwork Network(bool offline = false, string? services = null, IClock? clock = null)
    {
        var app = new ApplicationServices(_opened) { Offline = offline };
        _world = new World(new WorldOptions { Clock = clock ?? _clock, Store = KeyValueStore.InMemory(), App = app });
        app.UseServices(services ?? server.Services.Address, ServicePaths.Health);
        _host = new HeadlessHost(_world);
        // Short countdowns keep the frame counts small: at 0.1 s a frame, a rewarded ad needs 20
        // frames and an interstitial's close button 10.
        return new HouseAdNetwork(_world) { RewardedSeconds = 2f, InterstitialCloseSeconds = 1f };
    }

    private void Frames(int count) => _host!.Step(count, 0.1f);

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that the next tap is a new
    /// press. Each tap therefore also moves the show on by 0.2 s.
    /// </summary>
    private void Tap(Action<World, bool> key)
    {
        key(_world!, true);
        Frames(1);
        key(_world!, false);
        Frames(1);
    }

    // Frames run while the load is out, as in the game: the downloads' answers reach the world through them.
    private (T? Ad, AdError? Error, int Thread) Load<T>(Action<Action<T?, AdError?>> start)
        where T : class
    {
        var done = new TaskCompletionSource<(T?, AdError?, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The thread id is read inside the callback, since that is the thread the tests ask about.
        start((ad, error) => done.TrySetResult((ad, error, Environment.CurrentManagedThreadId)));
        Assert.True(Until(() => done.Task.IsCompleted, TimeSpan.FromSeconds(15)), "the load never completed");
        // The task is known to be complete here, so reading Result does not block.
        return done.Task.Result;
    }

    private bool Until(Func<bool> condition, TimeSpan limit) => _host!.StepUntil(condition, limit, 0f);

    /// <summary>
    /// Call this before Show, or the first events are missed. The words added are the ones tests
    /// look for, and the values passed with the paid and failed events are dropped.
    /// </summary>
    private static EventLog Record(IAdEvents ad)
    {
        var log = new EventLog();
        ad.OnAdFullScreenContentOpened += () => log.Add("opened");
        ad.OnAdImpressionRecorded += () => log.Add("impression");
        ad.OnAdPaid += _ => log.Add("paid");
        ad.OnAdClicked += () => log.Add("clicked");
        ad.OnAdFullScreenContentClosed += () => log.Add("closed");
        ad.OnAdFullScreenContentFailed += _ => log.Add("failed");
        return log;
    }

    /// <summary>
    /// Written by the threads that raise the events and read by the test's thread, so both lists
    /// are touched only under the lock.
    /// </summary>
    private sealed class EventLog
    {
        private readonly object _gate = new();
        private readonly List<string> _lines = [];
        private readonly List<int> _threads = [];

        /// <summary>
        /// Hands out a copy, so an assertion can walk the lines while further events are being
        /// added.
        /// </summary>
        public string[] Lines
        {
            get
            {
                lock (_gate)
                {
                    return [.. _lines];
                }
            }
        }

        public int[] Threads
        {
            get
            {
                lock (_gate)
                {
                    return [.. _threads];
                }
            }
        }

        /// <summary>
        /// Line and thread go in under one lock, so the same index in both lists belongs to the
        /// same event.
        /// </summary>
        public void Add(string line)
        {
            lock (_gate)
            {
                _lines.Add(line);
                _threads.Add(Environment.CurrentManagedThreadId);
            }
        }

        /// <summary>
        /// Matches a whole line, not a part of one.
        /// </summary>
        public bool Contains(string line) => Lines.Contains(line);

        public override string ToString() => string.Join(", ", Lines);
    }
}
