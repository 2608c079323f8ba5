/*
 * Puts a load on HTTP services and prints, for each kind of request, the rate, latency percentiles
 * and error count. Control runs from top to bottom: options are parsed and checked, WaitForHealth
 * polls until the services answer, and the catalogue is fetched once to find the image to ask for.
 * Each kind then goes through Measure twice, the first time as a warm-up whose figures are
 * dropped. The exit code is 0 after a finished run or --help, 1 when the services do not become
 * healthy and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Zephyrunner.Protocol;

// Measures the maker's services under a steady load: for each of the catalogue, one banner image and one
// banner ad request in turn, a number of connections ask as fast as they are answered for a bounded time,
// and the run reports requests a second and the latency percentiles. Loopback addresses only: a load run
// never leaves this machine.
const string usage = """
    usage: LoadRun --services URL [--seconds S] [--warmup S] [--connections N] [--unit UNIT] [--json FILE]
      --services URL     the services' address, on loopback (http://127.0.0.1:PORT)
      --seconds S        how long each request kind is measured (default 10)
      --warmup S         how long each is asked, unmeasured, first (default 2)
      --connections N    requests in flight at once (default 16)
      --unit UNIT        the banner ad unit asked for (default zr-house/banner/garage-strip)
      --json FILE        also write the figures as JSON
    """;

string? services = null;
double seconds = 10, warmup = 2;
var connections = 16;
var unit = "zr-house/banner/garage-strip";
string? json = null;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then steps past it: with "--seconds 5" at 0, i
    // becomes 1 here and 2 for the next option. When nothing follows, i has not moved and the
    // message still names the option.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            // Paths are appended to this string directly, so it must not end in a slash.
            case "--services": services = Value().TrimEnd('/'); break;
            case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--warmup": warmup = double.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--connections": connections = int.Parse(Value(), CultureInfo.InvariantCulture); break;
            case "--unit": unit = Value(); break;
            case "--json": json = Value(); break;
            case "--help" or "-h": Console.WriteLine(usage); return 0;
            default: throw new ArgumentException($"unknown option '{args[i]}'");
        }
    }
    catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"LoadRun: {ex.Message}\n{usage}");
        return 2;
    }
}

if (services is null || !Uri.TryCreate(services, UriKind.Absolute, out var root) || !IsLoopback(root))
{
    Console.Error.WriteLine($"LoadRun: --services must be an http address on loopback (127.0.0.0/8, localhost or [::1])\n{usage}");
    return 2;
}

// A warm-up of 0 is allowed, because Measure then sends nothing; a measured time of 0 would leave
// no figures.
if (seconds is <= 0 or > 600 || warmup is < 0 or > 60 || connections is < 1 or > 256)
{
    Console.Error.WriteLine("LoadRun: --seconds 0–600, --warmup 0–60 and --connections 1–256");
    return 2;
}

// The handler may open as many connections as there are workers, so no request waits for a free
// one and adds that wait to its latency.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, AutomaticDecompression = DecompressionMethods.None })
{
    Timeout = TimeSpan.FromSeconds(10),
};

if (!await WaitForHealth(http, services))
{
    Console.Error.WriteLine($"LoadRun: {services}{ServicePaths.Health} did not answer within 60 s");
    return 1;
}

// The image is the catalogue's first, as a player's first banner would be.
var catalogue = await http.GetStringAsync(services + ServicePaths.Catalogue);
var image = JsonDocument.Parse(catalogue).RootElement.GetProperty("slots")[0].GetProperty("imgurl").GetString()!;
// Only the path and query are kept, so the image is asked of the services under test whatever host
// the catalogue names.
var imagePath = new Uri(image).PathAndQuery;
// Serialised once, outside the measured time. The request messages themselves are built anew for
// each send, since an HttpRequestMessage cannot be sent twice.
var adBody = AdWire.Write(new AdRequest(unit, AdFormat.Banner, Personalized: false, 320, 50), AdWire.Default.AdRequest);

(string Name, Func<HttpRequestMessage> Request)[] kinds =
[
    ("catalogue  GET " + ServicePaths.Catalogue, () => new HttpRequestMessage(HttpMethod.Get, services + ServicePaths.Catalogue)),
    ("image      GET " + imagePath, () => new HttpRequestMessage(HttpMethod.Get, services + imagePath)),
    ("ad request POST " + ServicePaths.AdRequest, () => new HttpRequestMessage(HttpMethod.Post, services + ServicePaths.AdRequest) { Content = new StringContent(adBody, Encoding.UTF8, "application/json") }),
];

Console.WriteLine($"{services}: {connections} connections, {warmup:0.#} s warm-up and {seconds:0.#} s measured per request kind, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"request",-50} {"requests",9} {"per s",8} {"p50 ms",7} {"p99 ms",7} {"max ms",7} {"errors",6}");
var results = new List<object>();
foreach (var (name, request) in kinds)
{
    // Besides warming the services, this leaves open connections in the client's pool for the
    // measured pass.
    await Measure(http, request, connections, TimeSpan.FromSeconds(warmup));
    var (latencies, errors, elapsed) = await Measure(http, request, connections, TimeSpan.FromSeconds(seconds));
    latencies.Sort();
    // Nearest rank in the sorted list: with 5 latencies, 0.5 gives ceil(2.5) - 1 = 2, the third,
    // and 1 gives the last. An empty list gives 0. A p of 0 would index -1.
    double Percentile(double p) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(p * latencies.Count) - 1)];
    var rate = latencies.Count / elapsed.TotalSeconds;
    Console.WriteLine($"{name,-50} {latencies.Count,9} {rate,8:0} {Percentile(0.50),7:0.00} {Percentile(0.99),7:0.00} {Percentile(1),7:0.00} {errors,6}");
    // These property names become the keys of the JSON report, so renaming one changes the file's
    // format.
    results.Add(new { request = name, requests = latencies.Count, perSecond = Math.Round(rate), p50Ms = Math.Round(Percentile(0.5), 2), p99Ms = Math.Round(Percentile(0.99), 2), maxMs = Math.Round(Percentile(1), 2), errors });
}

if (json is not null)
{
    File.WriteAllText(json, JsonSerializer.Serialize(new { services, connections, seconds, warmup, cores = Environment.ProcessorCount, results }, new JsonSerializerOptions { WriteIndented = true }));
}

// Failed requests show in the errors column only; they do not change the exit code.
return 0;

// DnsSafeHost gives an IPv6 host without its brackets, which IPAddress can parse. An https address
// is refused.
static bool IsLoopback(Uri uri) =>
    uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip)));

static async Task<bool> WaitForHealth(HttpClient http, string services)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed < TimeSpan.FromSeconds(60))
    {
        // A refused connection and an unsuccessful status both mean "not yet" and lead to another
        // try.
        try
        {
            using var answer = await http.GetAsync(services + ServicePaths.Health);
            if (answer.IsSuccessStatusCode)
            {
                return true;
            }
        }
        catch (HttpRequestException)
        {
        }

        await Task.Delay(200);
    }

    return false;
}

// Each connection asks again as soon as it has read its answer whole, until the time is up; only answers
// that began inside the time count, so the rate is answers a second of wall-clock time.
static async Task<(List<double> Latencies, int Errors, TimeSpan Elapsed)> Measure(HttpClient http, Func<HttpRequestMessage> request, int connections, TimeSpan duration)
{
    // One list per worker, so adding a latency needs no lock; the shared error count goes through
    // Interlocked instead.
    var latencies = new List<double>[connections];
    var errors = 0;
    var clock = Stopwatch.StartNew();
    var workers = Enumerable.Range(0, connections).Select(async worker =>
    {
        // Set before the first await, so every slot holds a list when they are joined, even if the
        // worker sends nothing.
        var mine = latencies[worker] = [];
        var buffer = new byte[81920];
        // The time is checked only between requests: one begun just before the end is still
        // finished and counted.
        while (clock.Elapsed < duration)
        {
            var start = Stopwatch.GetTimestamp();
            try
            {
                using var message = request();
                using var answer = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
                await using var body = await answer.Content.ReadAsStreamAsync();
                // The body is read to its end so that the latency includes the transfer and the
                // connection can be used again.
                while (await body.ReadAsync(buffer) > 0)
                {
                }

                if (!answer.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                    continue;
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException)
            {
                // A client timeout arrives as TaskCanceledException. Failures add no latency, so
                // they lower the rate but do not touch the percentiles.
                Interlocked.Increment(ref errors);
                continue;
            }

            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }).ToArray();
    await Task.WhenAll(workers);
    // Read after the last worker ends, so it covers the late answers too and is the right divisor
    // for the rate.
    var elapsed = clock.Elapsed;
    return ([.. latencies.SelectMany(l => l)], errors, elapsed);
}
