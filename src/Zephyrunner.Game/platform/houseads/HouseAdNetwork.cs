using System.Globalization;
using System.Net;
using System.Text.Json;
using StbImageSharp;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.platform.houseads;

/// <summary>
/// Our own ad network: it fetches house ads from the maker's services over HTTP and shows them over the game.
/// It behaves as a mobile network does: loads complete and events fire on its own threads, never the main
/// one; a load gives up after <see cref="LoadTimeout"/>; errors arrive as <see cref="AdError"/> values with
/// the network's codes; offline every load fails at once; an ad expires when its answer says, and shows
/// once. Impressions, clicks and paid events are reported to the services' events endpoint. A full-screen ad
/// holds the world while it shows (no world frame runs) and takes all input; its timeline runs on the real
/// clock of the frames, so a headless run follows it on the host's steps.
/// </summary>
public sealed class HouseAdNetwork : IAdSdk, IWorldOverlay
{
    /// <summary>The services' fill endpoint, relative to their base address.</summary>
    public const string FillPath = "/ads/fill";

    /// <summary>The services' endpoint for impressions, clicks and paid events.</summary>
    public const string EventsPath = "/ads/events";

    public const string ErrorDomain = "com.zephyrunner.houseads";

    public static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(10);

    // One client for the process: sockets are pooled across loads, and a load's own time-out is its token's.
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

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

    /// <summary>Seconds a rewarded ad runs before its reward is earned and it can be closed.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Seconds before an interstitial's close button shows.</summary>
    public float InterstitialCloseSeconds { get; set; } = 5f;

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public HouseAdShow? Showing => _showing;

    public bool HoldsWorld => _showing is not null;

    internal World World => _world;

    internal HouseAdCanvas Canvas => _canvas ??= new HouseAdCanvas(_world);

    public void Initialize(Action done) => ThreadPool.QueueUserWorkItem(static d => ((Action)d!)(), done);

    public void SetiOSAppPauseOnBackground(bool pause)
    {
    }

    public void RunOnMainThread(Action action) => _world.MainThread.Post(action);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => AddBanner(new HouseBanner(this, adUnitId, size, position, null));

    public IBannerView CreateBannerView(string adUnitId, AdSize size, int x, int y) => AddBanner(new HouseBanner(this, adUnitId, size, AdPosition.TopLeft, (x, y)));

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IFullScreenAd?, AdError?> done) =>
        StartLoad(adUnitId, HouseAdFormat.Interstitial, request, (answer, error) => done(answer is null ? null : new HouseFullScreenAd(this, answer), error));

    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IFullScreenAd?, AdError?> done) =>
        StartLoad(adUnitId, HouseAdFormat.AppOpen, request, (answer, error) => done(answer is null ? null : new HouseFullScreenAd(this, answer), error));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) =>
        StartLoad(adUnitId, HouseAdFormat.Rewarded, request, (answer, error) => done(answer is null ? null : new HouseRewardedAd(this, answer), error));

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) =>
        StartLoad(adUnitId, HouseAdFormat.RewardedInterstitial, request, (answer, error) => done(answer is null ? null : new HouseRewardedAd(this, answer), error));

    public void Tick(World world)
    {
        if (_showing is { } show && show.Tick(world))
        {
            _showing = null;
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
        show.Begin(_world);
        return true;
    }

    internal void RemoveBanner(HouseBanner banner) => _banners.Remove(banner);

    internal DateTime Now => _world.Clock.Now;

    /// <summary>Raises an ad event on a thread of the network's, as a real network does.</summary>
    internal static void RaiseOffThread(Action? handler)
    {
        if (handler is not null)
        {
            ThreadPool.QueueUserWorkItem(static h => InvokeSafely((Action)h!), handler);
        }
    }

    internal static void RaiseOffThread<T>(Action<T>? handler, T value)
    {
        if (handler is not null)
        {
            ThreadPool.QueueUserWorkItem(_ => InvokeSafely(() => handler(value)), null);
        }
    }

    /// <summary>Reports an impression, click or paid event to the services; a failure is only logged.</summary>
    internal void Report(HouseAdAnswer ad, string kind)
    {
        if (_world.App.Offline || ServicesBase() is not { } root)
        {
            return;
        }

        var body = JsonSerializer.Serialize(new { adId = ad.Id, unit = ad.Unit, format = ad.FormatName, @event = kind });
        _ = Task.Run(async () =>
        {
            try
            {
                using var cts = new CancellationTokenSource(LoadTimeout);
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                using var response = await Http.PostAsync(new Uri(root, EventsPath), content, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Log.Warning($"Ad event '{kind}' for {ad.Unit} was refused: HTTP {(int)response.StatusCode}");
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException)
            {
                Log.Warning($"Ad event '{kind}' for {ad.Unit} could not be sent: {ex.Message}");
            }
        });
    }

    private IBannerView AddBanner(HouseBanner banner)
    {
        _banners.Add(banner);
        return banner;
    }

    private Uri? ServicesBase()
    {
        var address = _world.App.ServicesAddress;
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" ? uri : null;
    }

    internal void StartLoad(string unit, HouseAdFormat format, AdRequest request, Action<HouseAdAnswer?, AdError?> done)
    {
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

        var query = "?unit=" + Uri.EscapeDataString(unit) + "&format=" + HouseAdAnswer.NameOf(format) +
                    "&npa=" + (request.Personalized ? "0" : "1") +
                    (request.Keywords.Count > 0 ? "&keyword=" + Uri.EscapeDataString(request.Keywords[0]) : "");
        var url = new Uri(root, FillPath + query);
        var now = Now;
        _ = Task.Run(async () =>
        {
            var (answer, error) = await Fetch(url, unit, format, now).ConfigureAwait(false);
            InvokeSafely(() => done(answer, error));
        });
    }

    private static async Task<(HouseAdAnswer?, AdError?)> Fetch(Uri url, string unit, HouseAdFormat format, DateTime requestedAt)
    {
        using var cts = new CancellationTokenSource(LoadTimeout);
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            switch (response.StatusCode)
            {
                case HttpStatusCode.NoContent or HttpStatusCode.NotFound:
                    return (null, new AdError(AdError.NoFill, ErrorDomain, "No fill."));
                case HttpStatusCode.BadRequest:
                    return (null, new AdError(AdError.InvalidRequest, ErrorDomain, "Invalid request: the ad server does not know unit '" + unit + "'."));
            }

            if (!response.IsSuccessStatusCode)
            {
                return (null, new AdError(AdError.InternalError, ErrorDomain, "Internal error: the ad server answered HTTP " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + "."));
            }

            var json = await ReadCapped(response, HouseAdAnswer.MaxAnswerBytes, cts.Token).ConfigureAwait(false);
            if (HouseAdAnswer.Parse(json, unit, format, requestedAt) is not { } answer)
            {
                return (null, new AdError(AdError.InternalError, ErrorDomain, "Internal error: the ad server's answer is malformed."));
            }

            // The creative comes with the ad, as a network's does: a failed picture leaves the house card.
            answer.Picture = await FetchPicture(answer.ImageUrl, url, cts.Token).ConfigureAwait(false);
            return (answer, null);
        }
        catch (OperationCanceledException)
        {
            return (null, new AdError(AdError.Timeout, ErrorDomain, "Timeout: the ad server did not answer within 10 seconds."));
        }
        catch (HttpRequestException ex)
        {
            return (null, new AdError(AdError.NetworkError, ErrorDomain, "Network error: " + ex.Message));
        }
    }

    private static async Task<Texture2D?> FetchPicture(string? imageUrl, Uri fillUrl, CancellationToken token)
    {
        if (string.IsNullOrEmpty(imageUrl) || !Uri.TryCreate(fillUrl, imageUrl, out var url) || url.Scheme is not ("http" or "https"))
        {
            return null;
        }

        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"Ad picture {url} failed: HTTP {(int)response.StatusCode}; the ad shows as a house card");
                return null;
            }

            var bytes = await ReadCapped(response, HouseAdAnswer.MaxImageBytes, token).ConfigureAwait(false);
            return Decode(bytes, url.AbsolutePath);
        }
        catch (Exception ex) when (ex is HttpRequestException or InvalidDataException)
        {
            Log.Warning($"Ad picture {url} failed: {ex.Message}; the ad shows as a house card");
            return null;
        }
    }

    /// <summary>Decodes a creative off the main thread; a broken or oversized picture is null (the house card shows).</summary>
    internal static Texture2D? Decode(byte[] bytes, string name)
    {
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is not { } header || header.Width is <= 0 or > HouseAdAnswer.MaxImageSide || header.Height is <= 0 or > HouseAdAnswer.MaxImageSide)
            {
                Log.Warning($"Ad picture {name} is not a picture of a usable size; the ad shows as a house card");
                return null;
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data, name);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IOException or NotSupportedException)
        {
            Log.Warning($"Ad picture {name} cannot be decoded ({ex.Message}); the ad shows as a house card");
            return null;
        }
    }

    private static async Task<byte[]> ReadCapped(HttpResponseMessage response, int cap, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength is > 0 and var length && length > cap)
        {
            throw new InvalidDataException($"the answer is {length} bytes, more than {cap}");
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > cap)
            {
                throw new InvalidDataException($"the answer is more than {cap} bytes");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static void Complete(Action<HouseAdAnswer?, AdError?> done, HouseAdAnswer? answer, AdError? error) =>
        ThreadPool.QueueUserWorkItem(_ => InvokeSafely(() => done(answer, error)), null);

    private static void InvokeSafely(Action action)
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
}
