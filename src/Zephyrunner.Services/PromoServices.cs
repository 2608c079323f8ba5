using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services;

/// <summary>
/// The maker's services in one process: the promotion catalogue ("/ad/1.json") and its banner images, the
/// house-ad network (ad requests and ad events), and a health endpoint. Started standalone by this project's
/// program, inside the game on loopback, or by tests on a port the system picks.
/// </summary>
public sealed class PromoServices : IAsyncDisposable
{
    private readonly ServicesHost _host;
    private readonly PromoContent _content;
    private readonly HouseAds _ads;
    private readonly ServicesSettings _settings;
    private readonly ILogger _log;
    private readonly RequestDelegate _pipeline;

    private PromoServices(ServicesHost host, PromoContent content, ServicesSettings settings)
    {
        _host = host;
        _content = content;
        _settings = settings;
        _ads = new HouseAds(content, settings.Time);
        _log = host.Loggers.CreateLogger("Zephyrunner.Services");
        Faults = settings.EnableFaults ? new FaultPlan() : null;
        _pipeline = Pipeline();
    }

    /// <summary>The base address the services listen on first ("http://127.0.0.1:PORT"); known once started.</summary>
    public string Address { get; private set; } = "";

    /// <summary>The fault plan, in services started for tests only; null otherwise.</summary>
    public FaultPlan? Faults { get; }

    public AdLedger Ledger { get; } = new();

    /// <summary>The requests answered lately, in the order they finished.</summary>
    public RequestLog Requests { get; } = new();

    public PromoContent Content => _content;

    /// <summary>Reads the content and builds the server; nothing listens until <see cref="StartAsync"/>.</summary>
    public static PromoServices Create(ServicesSettings settings, string[]? args = null)
    {
        var content = PromoContent.Load(settings.ContentRoot, settings.UnitsFile);

        // Inside the game only the server is loaded: no host, configuration files, environment or console
        // logging, whose assemblies and tables would sit in the game's memory for nothing.
        return new PromoServices(settings.Embedded ? new EmbeddedServer(settings) : Hosted(settings, args), content, settings);
    }

    // Apart, so that the game, which embeds the services, never compiles a reference to the host's types.
    private static HostedServer Hosted(ServicesSettings settings, string[]? args) => new(settings, args);

    /// <summary>Starts listening; <see cref="Address"/> is set when this completes.</summary>
    public async Task StartAsync(CancellationToken token = default)
    {
        await _host.StartAsync(_pipeline, token).ConfigureAwait(false);
        var addresses = _host.Addresses;

        // A socket handed over shows as a file handle among the addresses; its own end point says where it is.
        Address = _settings.Listener?.LocalEndPoint is IPEndPoint held ? $"http://{held}" : addresses.FirstOrDefault()?.TrimEnd('/') ?? "";
        _log.LogInformation("Services listening on {Addresses}: {Games} games, {Units} ad units", _settings.Listener is null ? string.Join(", ", addresses) : Address, _content.Games.Count, _content.Units.Count);
        foreach (var refused in _content.RefusedUnits)
        {
            _log.LogWarning("{Unit} is no ad-unit identifier (1 to 128 letters, digits and -_/.~:); requests for it are refused", refused);
        }
    }

    /// <summary>Runs until the process is asked to stop (hosted), or until disposed (embedded).</summary>
    public Task RunAsync() => _host.RunAsync();

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync().ConfigureAwait(false);
        _settings.Listener?.Dispose();
    }

    /// <summary>Every request's way: the request log, the clock's Date header, errors as answers, the fault plan, the answer.</summary>
    private RequestDelegate Pipeline()
    {
        RequestDelegate answer = Faults is { } faults ? context => faults.Apply(context, Dispatch) : Dispatch;
        return async context =>
        {
            // A client measures the answers' expiries against the Date header, so both come from one clock.
            if (!ReferenceEquals(_settings.Time, TimeProvider.System))
            {
                context.Response.Headers.Date = _settings.Time.GetUtcNow().ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            }

            try
            {
                // A malformed request ends in an answer, never in an exception past the handler.
                try
                {
                    await answer(context);
                }
                catch (Exception ex) when (ex is not OperationCanceledException && !context.Response.HasStarted)
                {
                    _log.LogError(ex, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
                    await Answers.WriteJson(context.Response, new WireError(ex is BadHttpRequestException ? ex.Message : "internal error"), AdWire.Default.WireError, ex is BadHttpRequestException bad ? bad.StatusCode : 500);
                }
            }
            finally
            {
                // Kept even when the client went away mid-answer: the request was made all the same.
                Requests.Record(context.Request.Method, context.Request.Path.Value ?? "", context.Response.StatusCode);
            }
        };
    }

    // A handful of fixed addresses, told apart by one look at the path rather than by endpoint routing,
    // whose matcher and what it builds at the first request cost the game that embeds the services
    // megabytes of code and tables. As routing did: paths match in any case and with a trailing "/", a
    // known path asked with another method gets 405 and its Allow header, an unknown one 404.
    private async Task Dispatch(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "";
        var method = request.Method;
        if (path.StartsWith(ServicePaths.Art, StringComparison.OrdinalIgnoreCase))
        {
            if (Allowed(context, "GET, HEAD", HttpMethods.IsGet(method) || HttpMethods.IsHead(method)))
            {
                await Art(context, path.Length > ServicePaths.Art.Length ? path[ServicePaths.Art.Length..] : null).ExecuteAsync(context);
            }

            return;
        }

        var route = path.Length > 1 ? path.TrimEnd('/') : path;
        var answer = route switch
        {
            _ when Is(route, ServicePaths.Health) => Allowed(context, "GET", HttpMethods.IsGet(method)) ? Health : null,
            _ when Is(route, ServicePaths.Catalogue) => Allowed(context, "GET", HttpMethods.IsGet(method)) ? Catalogue(context) : null,
            _ when Is(route, ServicePaths.AdRequest) => Allowed(context, "POST", HttpMethods.IsPost(method)) ? await AdRequestAsync(context) : null,
            _ when Is(route, ServicePaths.AdEvents) => Allowed(context, "POST", HttpMethods.IsPost(method)) ? await AdEventAsync(context) : null,
            _ when Faults is { } plan && Is(route, FaultPlan.ControlPath) => Allowed(context, "POST, DELETE", HttpMethods.IsPost(method) || HttpMethods.IsDelete(method)) ? await plan.Control(context) : null,
            _ => NotFoundAtAll(context),
        };

        if (answer is not null)
        {
            await answer.ExecuteAsync(context);
        }
    }

    private static readonly IResult Health = Answers.Json(new HealthAnswer("ok", "1"), AdWire.Default.HealthAnswer);

    private static bool Is(string route, string path) => string.Equals(route, path, StringComparison.OrdinalIgnoreCase);

    private static bool Allowed(HttpContext context, string methods, bool allowed)
    {
        if (!allowed)
        {
            context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            context.Response.Headers.Allow = methods;
        }

        return allowed;
    }

    // No such address: an empty 404, as the end of the pipeline gives.
    private static IResult? NotFoundAtAll(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return null;
    }

    private string BaseOf(HttpRequest request) =>
        _settings.PublicAddress.Length > 0 ? _settings.PublicAddress.TrimEnd('/') : $"{request.Scheme}://{request.Host}{request.PathBase}";

    private IResult Catalogue(HttpContext context)
    {
        var art = BaseOf(context.Request) + ServicePaths.Art;
        var hostile = Faults?.For(ServicePaths.Catalogue) is { Kind: FaultKind.HostileImageAddress } f ? f.Segment : null;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("slots");
            foreach (var entry in _content.Catalogue)
            {
                var image = hostile is null ? art + entry.ImagePath : art + "banners/" + hostile;
                json.WriteStartObject();
                json.WriteString("slotid", entry.SlotId);
                json.WriteString("adurl", entry.AdUrl);
                json.WriteString("imgurl", entry.Stamp.Length > 0 ? $"{image}?{entry.Stamp}" : image);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        context.Response.Headers.CacheControl = "no-cache";
        return Answers.Bytes(buffer.ToArray(), Answers.JsonType);
    }

    private IResult Art(HttpContext context, string? file)
    {
        // Only files indexed at start are sent: the name is looked up, never turned into a path.
        if (file is null || !_content.Files.TryGetValue(file, out var served))
        {
            return NotFound();
        }

        var info = new FileInfo(served.FullPath);
        if (!info.Exists || info.LinkTarget is not null)
        {
            return NotFound();
        }

        var modified = new DateTimeOffset(info.LastWriteTimeUtc.Ticks - (info.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        var tag = new EntityTagHeaderValue($"\"{info.Length:x}-{info.LastWriteTimeUtc.Ticks:x}\"");
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Answers.File(served.FullPath, served.ContentType, modified, tag);
    }

    private static IResult NotFound() => Answers.Json(new WireError("no such resource"), AdWire.Default.WireError, 404);

    private static IResult Refuse(string problem) => Answers.Json(new WireError(problem), AdWire.Default.WireError, 400);

    private async Task<IResult> AdRequestAsync(HttpContext context)
    {
        var (text, problem) = await RequestBody.ReadAsync(context);
        if (problem.Length > 0)
        {
            return Refuse(problem);
        }

        var request = Read(text, AdWire.Default.AdRequest, out problem);
        if (request is null)
        {
            return Refuse(problem);
        }

        if (!_content.Units.Contains(request.Unit))
        {
            return Refuse($"unknown ad unit \"{Clip(request.Unit)}\"");
        }

        if (request.Format == AdFormat.Banner && (request.Width is <= 0 or > 4096 || request.Height is <= 0 or > 4096))
        {
            return Refuse("a banner request needs its size: width and height from 1 to 4096 pixels");
        }

        if (request.Keywords is { Count: > 32 })
        {
            return Refuse("at most 32 keywords");
        }

        var noFill = Faults?.For(ServicePaths.AdRequest) is { Kind: FaultKind.NoFill };
        var answer = noFill ? HouseAds.NoFill(request) : _ads.Answer(request, BaseOf(context.Request) + ServicePaths.Art);
        Ledger.Record(new AdRequestRecord(_settings.Time.GetUtcNow(), request.Unit, request.Format, request.Width, request.Height, request.Personalized, answer.Filled, answer.Id));
        _log.LogInformation("Ad request {Format} {Width}x{Height} for {Unit} (personalised: {Personalized}): {Result}",
            request.Format, request.Width, request.Height, request.Unit, request.Personalized, answer.Filled ? $"{answer.Id}, {answer.Creative!.Title}" : "no fill");
        return Answers.Json(answer, AdWire.Default.AdAnswer);
    }

    private async Task<IResult> AdEventAsync(HttpContext context)
    {
        var (text, problem) = await RequestBody.ReadAsync(context);
        if (problem.Length > 0)
        {
            return Refuse(problem);
        }

        var e = Read(text, AdWire.Default.AdEvent, out problem);
        if (e is null)
        {
            return Refuse(problem);
        }

        if (!_content.Units.Contains(e.Unit))
        {
            return Refuse($"unknown ad unit \"{Clip(e.Unit)}\"");
        }

        if (e.AdId.Length is 0 or > 64 || !e.AdId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            return Refuse("an ad id is 1 to 64 letters, digits, '-' or '_'");
        }

        if (e.Kind == AdEventKind.Paid && (e.Paid is not { } paid || paid.ValueMicros < 0 || paid.CurrencyCode.Length != 3 || !paid.CurrencyCode.All(char.IsAsciiLetterUpper)))
        {
            return Refuse("a paid event carries its value: a three-letter currency code and micros of 0 or more");
        }

        var count = Ledger.Count(e);
        _log.LogInformation("Ad event {Kind} of {AdId} for {Unit} ({Count} so far){Paid}", e.Kind, e.AdId, e.Unit, count,
            e.Paid is { } value ? $": {value.ValueMicros} micro {value.CurrencyCode}" : "");
        return Answers.Json(new AdEventAnswer(true), AdWire.Default.AdEventAnswer);
    }

    private static T? Read<T>(string text, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, out string problem)
        where T : class
    {
        var value = AdWire.TryRead(text, type, out problem, out var at);
        if (value is null && at == "$.format")
        {
            problem = "unknown ad format: one of banner, interstitial, rewarded, rewarded_interstitial, app_open";
        }

        return value;
    }

    // Echoing a caller's text back is kept short and printable.
    private static string Clip(string text) => new([.. text.Take(80).Select(c => char.IsControl(c) ? '?' : c)]);
}

/// <summary>Hands the services' log lines to the program that embeds them.</summary>
internal sealed class SinkLoggerProvider(Action<LogLevel, string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, LogLevel.Information);

    public void Dispose()
    {
    }

    internal sealed class SinkLogger(Action<LogLevel, string> sink, LogLevel least) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= least && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                sink(logLevel, exception is null ? formatter(state, exception) : $"{formatter(state, exception)}: {exception.Message}");
            }
        }
    }
}

/// <summary>One answered request as the request log keeps it.</summary>
public sealed record ServedRequest(string Method, string Path, int Status);

/// <summary>The services' request log: the last thousand requests answered, for an operator or a test to read.</summary>
public sealed class RequestLog
{
    private const int Kept = 1000;
    private readonly ConcurrentQueue<ServedRequest> _requests = new();

    public IReadOnlyList<ServedRequest> Recent => [.. _requests];

    /// <summary>How many of the kept requests asked for a path starting with <paramref name="prefix"/>.</summary>
    public int Count(string prefix) => _requests.Count(r => r.Path.StartsWith(prefix, StringComparison.Ordinal));

    internal void Record(string method, string path, int status)
    {
        _requests.Enqueue(new ServedRequest(method, path, status));
        while (_requests.Count > Kept && _requests.TryDequeue(out _))
        {
        }
    }
}
