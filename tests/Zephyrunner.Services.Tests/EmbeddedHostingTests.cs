/*
 * Starts two PromoServices on the same content, one hosted and one embedded, and compares what
 * they send back. Ask turns an answer into a status, a line of chosen headers and a body, and the
 * theory requires all three to match for each entry of Requests. A separate test checks that the
 * embedded services give the right results, since two equal answers could both be wrong. xUnit
 * builds a new instance for each case, so each gets fresh services, and InitializeAsync has to
 * finish before the fields can be used.
 */
using System.Net;
using System.Text;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services.Tests;

/// <summary>
/// The services inside the game run on Kestrel alone, without the host the deployed services have: every
/// request gets the same answer from both (status, type, allowed methods, cache headers and body), the
/// conditional GET included, and the embedded ones write their log to the program's sink.
/// </summary>
public sealed class EmbeddedHostingTests : IAsyncLifetime
{
    private const string AdRequestBody = """{"unit":"zr-house/interstitial/play-start","format":"interstitial","personalized":false}""";

    /// <summary>
    /// Filled by the sink on whatever thread the services log from, so both the writing and the
    /// reading take a lock on the list itself.
    /// </summary>
    private readonly List<string> _embeddedLog = [];
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private PromoServices _hosted = null!;
    private PromoServices _embedded = null!;

    public async Task InitializeAsync()
    {
        _hosted = PromoServices.Create(new ServicesSettings { ContentRoot = RunningServices.ContentRoot, Log = (_, _) => { } });
        await _hosted.StartAsync();
        _embedded = PromoServices.Create(new ServicesSettings
        {
            ContentRoot = RunningServices.ContentRoot,
            Listener = ServicesSettings.ListenOnLoopback(),
            Embedded = true,
            Log = (level, line) =>
            {
                lock (_embeddedLog)
                {
                    _embeddedLog.Add($"{level}: {line}");
                }
            },
        });
        await _embedded.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _hosted.DisposeAsync();
        await _embedded.DisposeAsync();
    }

    /// <summary>
    /// The last value is the body, with null for none. The cases include ones meant to go wrong:
    /// JSON cut short, an array, an unknown unit, a method that doesn't fit the path, and a body
    /// 1024 bytes over the limit. Refusals have to match as closely as successes do.
    /// </summary>
    public static TheoryData<string, string, string?> Requests() => new()
    {
        { "GET", ServicePaths.Health, null },
        { "GET", ServicePaths.Catalogue, null },
        { "GET", "/AD/1.JSON/", null },
        { "GET", ServicePaths.Art + "banners/neonburrow.png", null },
        { "HEAD", ServicePaths.Art + "ads/moonmoth-1280x720.jpg", null },
        { "GET", ServicePaths.Art + "..%2Fcontent.json", null },
        { "GET", ServicePaths.Art, null },
        { "POST", ServicePaths.Catalogue, "{}" },
        { "GET", ServicePaths.AdRequest, null },
        { "GET", "/nothing/here", null },
        { "POST", ServicePaths.AdRequest, "{\"unit\":" },
        { "POST", ServicePaths.AdRequest, """{"unit":"nobody","format":"interstitial","personalized":false}""" },
        { "POST", ServicePaths.AdEvents, "[]" },
        { "POST", ServicePaths.AdRequest, new string(' ', ServicePaths.MaxRequestBytes + 1024) },
        { "DELETE", "/test/faults", null },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Both_hostings_answer_a_request_alike(string method, string path, string? body)
    {
        var (hostedStatus, hostedHeaders, hostedBody) = await Ask(_hosted, method, path, body);
        var (embeddedStatus, embeddedHeaders, embeddedBody) = await Ask(_embedded, method, path, body);

        Assert.Equal(hostedStatus, embeddedStatus);
        // The headers are compared as one text, so a failure shows at once which of them differ.
        Assert.Equal(hostedHeaders, embeddedHeaders);
        Assert.Equal(hostedBody, embeddedBody);
    }

    [Fact]
    public async Task The_embedded_services_fill_ads_answer_a_conditional_get_with_304_and_log_to_the_sink()
    {
        using (var ad = await _http.PostAsync(_embedded.Address + ServicePaths.AdRequest, new StringContent(AdRequestBody, Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, ad.StatusCode);
            // The pattern also fails on null, so an answer that could not be read is no more
            // accepted than one without an ad.
            Assert.True(AdWire.TryRead(await ad.Content.ReadAsStringAsync(), AdWire.Default.AdAnswer, out _) is { Filled: true });
        }

        var art = _embedded.Address + ServicePaths.Art + "banners/neonburrow.png";
        using var first = await _http.GetAsync(art);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using var again = new HttpRequestMessage(HttpMethod.Get, art);
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var second = await _http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);

        // The services are still running and may log at any moment, and a list changed while
        // Assert.Contains walks it would throw.
        lock (_embeddedLog)
        {
            Assert.Contains(_embeddedLog, l => l.StartsWith("Information: Services listening on http://127.0.0.1:", StringComparison.Ordinal));
            Assert.Contains(_embeddedLog, l => l.StartsWith("Information: Ad request Interstitial", StringComparison.Ordinal));
        }

        // Entry 0 must be the ad request even though two requests for art came after it.
        Assert.Equal(ServicePaths.AdRequest, _embedded.Requests.Recent[0].Path);
    }

    /// <summary>
    /// Sends one request and reduces the answer to values that can be compared. The two services
    /// listen on different addresses, so the service's own address in the body is replaced with a
    /// fixed word; otherwise catalogues that agree would seem to differ.
    /// </summary>
    private async Task<(int Status, string Headers, string Body)> Ask(PromoServices services, string method, string path, string? body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), services.Address + path);
        // With null the request carries no content at all, which is not the same as an empty body
        // with a content type.
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        using var answer = await _http.SendAsync(request);
        // A header that is absent leaves its place empty, as in "etag=", so one present on only
        // one side shows up as a difference.
        var headers = string.Join("; ",
            $"type={answer.Content.Headers.ContentType}",
            $"allow={string.Join(",", answer.Content.Headers.Allow)}",
            $"etag={answer.Headers.ETag}",
            $"cache={answer.Headers.CacheControl}",
            $"length={answer.Content.Headers.ContentLength}");

        // The catalogue names its pictures on the address it was asked on.
        return ((int)answer.StatusCode, headers, (await answer.Content.ReadAsStringAsync()).Replace(services.Address, "ADDRESS", StringComparison.Ordinal));
    }
}
