using System.Globalization;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Web;
using Wire = Zephyrunner.Protocol;

namespace Zephyrunner.Game.platform.houseads;

/// <summary>
/// Our own ad network: it fetches house ads from the maker's services over HTTP and shows them over the game.
/// It behaves as a mobile network does: loads complete and events fire on its own threads, never the main
/// one; a load gives up after the downloads' 10 s; errors arrive as <see cref="AdError"/> values with
/// the network's codes; offline every load fails at once; an ad expires when its answer says, and shows
/// once. Impressions, clicks and paid events are reported to the services' events endpoint. A full-screen ad
/// holds the world while it shows (no world frame runs) and takes all input; its timeline runs on the real
/// clock of the frames, so a headless run follows it on the host's steps.
/// </summary>
public sealed class HouseAdNetwork : IAdSdk, IWorldOverlay
{
    public const string ErrorDomain = "com.zephyrunner.houseads";

    private readonly World _world;
    private readonly List<HouseBanner> _banners = [];
    private HouseAdShow? _showing;
    private HouseAdCanvas? _canvas;

    public HouseAdNetwork(World world)
    {
        _world = world;
        world.Overlays.Add(this);
        world.App.BackgroundChanged += background =>
            RaiseOffThread(AppStateChanged, background ? AppState.Background : AppState.Foreground);
    }

    public event Action<AppState>? AppStateChanged;

    /// <summary>Seconds a rewarded ad plays until its reward is earned and it can be closed.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Seconds before an interstitial's close button shows.</summary>
    public float InterstitialCloseSeconds { get; set; } = 5f;

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public HouseAdShow? Showing => _showing;

    public bool HoldsWorld => _showing is not null;

    internal World World => _world;

    internal HouseAdCanvas Canvas => _canvas ??= new HouseAdCanvas(_world);

    public void Initialize(Action done) => HouseAdEventThread.Post(done);

    public void SetiOSAppPauseOnBackground(bool pause)
    {
    }

    public void RunOnMainThread(Action action) => _world.MainThread.Post(action);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => AddBanner(new HouseBanner(this, adUnitId, size, position, null));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, int x, int y) => AddBanner(new HouseBanner(this, adUnitId, size, AdPosition.TopLeft, (x, y)));

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> done) =>
        StartLoad(adUnitId, Wire.AdFormat.Interstitial, request, (0, 0), (answer, error) => done(answer is null ? null : new HouseFullScreenAd(this, answer), error));

    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IFullScreenAd?, AdError?> done) =>
        StartLoad(adUnitId, Wire.AdFormat.AppOpen, request, (0, 0), (answer, error) => done(answer is null ? null : new HouseFullScreenAd(this, answer), error));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) =>
        StartLoad(adUnitId, Wire.AdFormat.Rewarded, request, (0, 0), (answer, error) => done(answer is null ? null : new HouseRewardedAd(this, answer), error));

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) =>
        StartLoad(adUnitId, Wire.AdFormat.RewardedInterstitial, request, (0, 0), (answer, error) => done(answer is null ? null : new HouseRewardedAd(this, answer), error));

    public void Tick(World world)
    {
        if (_showing is { } show && show.Tick(world))
        {
            _showing = null;
            world.MainThread.NoteEvent();
        }

        for (var i = 0; i < _banners.Count; i++)
        {
            _banners[i].Tick(world);
        }
    }

    internal bool TryBeginShow(HouseAdShow show)
    {
        if (_showing is not null)
        {
            return false;
        }

        _showing = show;
        _world.MainThread.NoteEvent();
        show.Begin(_world);
        return true;
    }

    internal void RemoveBanner(HouseBanner banner) => _banners.Remove(banner);

    internal DateTime Now => _world.Clock.Now;

    /// <summary>Raises an ad event on the network's own thread, as a real network does.</summary>
    internal static void RaiseOffThread(Action? handler)
    {
        if (handler is not null)
        {
            HouseAdEventThread.Post(handler);
        }
    }

    internal static void RaiseOffThread<T>(Action<T>? handler, T value)
    {
        if (handler is not null)
        {
            HouseAdEventThread.Post(() => handler(value));
        }
    }

    /// <summary>Reports an impression, click or paid event to the services; a failure is only logged.</summary>
    internal void Report(HouseAdAnswer ad, Wire.AdEventKind kind)
    {
        if (_world.App.Offline || ServicesBase() is not { } root)
        {
            return;
        }

        var world = _world;
        _ = Task.Run(async () =>
        {
            var paid = kind == Wire.AdEventKind.Paid ? new Wire.AdValue(ad.Value.CurrencyCode, ad.Value.Value) : null;
            var body = Wire.AdWire.Write(new Wire.AdEvent(ad.Id, ad.Unit, kind, paid), Wire.AdWire.Default.AdEvent);
            using var post = WebDownload.Post(world, Wire.ServicePaths.Join(root, Wire.ServicePaths.AdEvents), body);
            await post.WhenDone.ConfigureAwait(false);
            if (post.Error.Length > 0)
            {
                Log.Warning($"Ad event '{kind}' for {ad.Unit} could not be sent: {post.Error}");
            }
        });
    }

    private IBannerView AddBanner(HouseBanner banner)
    {
        _banners.Add(banner);
        return banner;
    }

    private string? ServicesBase()
    {
        var address = _world.App.ServicesAddress;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? address : null;
    }

    internal void StartLoad(string unit, Wire.AdFormat format, AdRequest request, (int Width, int Height) size, Action<HouseAdAnswer?, AdError?> done)
    {
        _world.MainThread.NoteEvent();
        if (string.IsNullOrWhiteSpace(unit))
        {
            Complete(done, null, new AdError(AdError.InvalidRequest, ErrorDomain, "Invalid request: the ad unit identifier is empty."));
            return;
        }

        if (_world.App.Offline)
        {
            Complete(done, null, new AdError(AdError.NetworkError, ErrorDomain, "Network error: the internet is not reachable."));
            return;
        }

        if (ServicesBase() is not { } root)
        {
            Complete(done, null, new AdError(AdError.NetworkError, ErrorDomain, "Network error: no ad server is configured."));
            return;
        }

        // The request is written and sent off the main thread too, as a network's own threads do.
        var world = _world;
        _ = Task.Run(async () =>
        {
            HouseAdAnswer? answer;
            AdError? error;
            try
            {
                var body = Wire.AdWire.Write(new Wire.AdRequest(unit, format, request.Personalized, size.Width, size.Height, request.Keywords), Wire.AdWire.Default.AdRequest);
                var post = WebDownload.Post(world, Wire.ServicePaths.Join(root, Wire.ServicePaths.AdRequest), body);
                (answer, error) = await Fetch(world, root, post, unit, format).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Whatever breaks in here, the load still ends: a load without its callback is never retried.
                Log.Error($"Ad load for unit '{unit}' broke off: {ex.GetType().Name}: {ex.Message}");
                (answer, error) = (null, new AdError(AdError.InternalError, ErrorDomain, "Internal error: the load broke off (" + ex.Message + ")."));
            }

            Complete(done, answer, error);
        });
    }

    private static async Task<(HouseAdAnswer?, AdError?)> Fetch(World world, string root, WebDownload post, string unit, Wire.AdFormat format)
    {
        using (post)
        {
            await post.WhenDone.ConfigureAwait(false);
            if (post.Error.Length > 0)
            {
                return (null, ErrorOf(post, unit));
            }

            var (answer, imageUrl, failure) = Read(post.Text, root, unit, format, world.Clock.Now, post.ServerDate);
            if (answer is null)
            {
                return (null, failure);
            }

            if (imageUrl is not null)
            {
                using var picture = WebDownload.Get(world, imageUrl.AbsoluteUri, WebBody.ImageFile);
                await picture.WhenDone.ConfigureAwait(false);
                var problem = picture.Error.Length > 0 ? picture.Error : answer.SetPicture(picture.Bytes, Path.GetFileName(imageUrl.AbsolutePath));
                if (problem.Length > 0)
                {
                    Log.Warning($"Ad picture {imageUrl} failed: {problem}; the ad shows as a house card");
                }
            }

            return (answer, null);
        }
    }

    /// <summary>
    /// Reads an ad server's answer to a request: the ad and the address of its picture (null when it has
    /// none), or the error the load ends with. <paramref name="serverNow"/> is the server's clock when it answered.
    /// </summary>
    internal static (HouseAdAnswer? Answer, Uri? Picture, AdError? Error) Read(string body, string root, string unit, Wire.AdFormat format, DateTime now, DateTimeOffset? serverNow)
    {
        var wire = Wire.AdWire.TryRead(body, Wire.AdWire.Default.AdAnswer, out var problem);
        if (wire is null)
        {
            return (null, null, new AdError(AdError.InternalError, ErrorDomain, "Internal error: the ad server's answer is malformed (" + problem + ")."));
        }

        if (!wire.Filled)
        {
            return (null, null, new AdError(AdError.NoFill, ErrorDomain, "No fill."));
        }

        var answer = HouseAdAnswer.From(wire, unit, format, now, serverNow);
        if (answer is null)
        {
            return (null, null, new AdError(AdError.InternalError, ErrorDomain, "Internal error: the ad server's answer has no ad."));
        }

        // The creative comes with the ad, as a network's does; a picture that fails leaves the house card.
        var picture = wire.Creative is { ImageUrl.Length: > 0 } creative && Uri.TryCreate(new Uri(root), creative.ImageUrl, out var imageUrl) ? imageUrl : null;
        return (answer, picture, null);
    }

    private static AdError ErrorOf(WebDownload failed, string unit)
    {
        var error = failed.Error;
        if (failed.StatusCode == 400)
        {
            var reason = Wire.AdWire.TryRead(failed.Text, Wire.AdWire.Default.WireError, out _)?.Error ?? "the ad server refused the request";
            return new AdError(AdError.InvalidRequest, ErrorDomain, "Invalid request: " + reason + " (unit '" + unit + "').");
        }

        if (failed.StatusCode == 204 || failed.StatusCode == 404)
        {
            return new AdError(AdError.NoFill, ErrorDomain, "No fill.");
        }

        if (failed.StatusCode >= 500)
        {
            return new AdError(AdError.InternalError, ErrorDomain, "Internal error: the ad server answered HTTP " + failed.StatusCode.ToString(CultureInfo.InvariantCulture) + ".");
        }

        return error.Contains("timed out", StringComparison.Ordinal)
            ? new AdError(AdError.Timeout, ErrorDomain, "Timeout: the ad server did not answer in time (" + error + ").")
            : new AdError(AdError.NetworkError, ErrorDomain, "Network error: " + error);
    }

    private static void Complete(Action<HouseAdAnswer?, AdError?> done, HouseAdAnswer? answer, AdError? error) =>
        HouseAdEventThread.Post(() => done(answer, error));
}

/// <summary>
/// The one thread every house-ad callback and event runs on, in the order they were raised (an ad's opened
/// before its impression, its reward before its close), never the game's main thread.
/// </summary>
internal static class HouseAdEventThread
{
    private static readonly System.Collections.Concurrent.BlockingCollection<Action> Queue = Start();

    public static void Post(Action action) => Queue.Add(action);

    private static System.Collections.Concurrent.BlockingCollection<Action> Start()
    {
        var queue = new System.Collections.Concurrent.BlockingCollection<Action>();
        var thread = new Thread(() =>
        {
            foreach (var action in queue.GetConsumingEnumerable())
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    Log.Error($"ad callback failed: {ex}");
                }
            }
        })
        {
            IsBackground = true,
            Name = "House ads",
        };
        thread.Start();
        return queue;
    }
}
