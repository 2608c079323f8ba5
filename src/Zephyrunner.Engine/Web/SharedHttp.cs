using System.Net;

namespace Zephyrunner.Engine.Web;

/// <summary>
/// The process's one HttpClient: connections to the services are pooled and reused by every download and
/// by the reachability probe, instead of each request opening (and leaving in TIME_WAIT) a socket of its own.
/// </summary>
internal static class SharedHttp
{
    public static readonly HttpClient Client = Create();

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),

            // A maker may move the services behind a new address; pooled connections follow DNS after this long.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 5,
        };

        // Each download sets its own deadline, which also covers reading the body.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        return client;
    }
}
