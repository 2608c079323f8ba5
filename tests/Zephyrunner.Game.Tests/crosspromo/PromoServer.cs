using System.Collections.Concurrent;
using Zephyrunner.Engine.Tests.Support;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>
/// A promotion server on loopback for the cache tests: "/ad/1.json" answers the catalogue given, "/art/NAME"
/// a small PNG (or what <see cref="Images"/> says for that name), and every request is counted by path.
/// </summary>
internal sealed class PromoServer : IDisposable
{
    private readonly LoopbackServer _server;

    public PromoServer()
    {
        _server = new LoopbackServer(Handle);
    }

    public string Address => _server.Address;

    /// <summary>The catalogue's body; null answers 404.</summary>
    public string? Catalogue { get; set; }

    /// <summary>Bodies of particular images by file name; anything else under /art/ is a 3×1 PNG.</summary>
    public ConcurrentDictionary<string, byte[]> Images { get; } = new();

    public ConcurrentDictionary<string, int> Requests { get; } = new();

    public static byte[] Png { get; } = PngFile.Encode(3, 1, static (x, _) => ((byte)(80 * x), 120, 200, 255));

    public int ImageRequests => Requests.Where(r => r.Key.StartsWith("/art/", StringComparison.Ordinal)).Sum(r => r.Value);

    public string CatalogueUrl => Address + "/ad/1.json";

    public void Dispose() => _server.Dispose();

    private Task Handle(LoopbackServer.Request request, Stream stream)
    {
        var path = request.Path.Split('?')[0];
        Requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (path == "/ad/1.json")
        {
            return Catalogue is { } body ? LoopbackServer.Respond(stream, 200, "application/json", body) : LoopbackServer.Respond(stream, 404, "text/plain", "none");
        }

        if (path.StartsWith("/art/", StringComparison.Ordinal))
        {
            var name = path["/art/".Length..];
            return LoopbackServer.Respond(stream, 200, "image/png", Images.TryGetValue(name, out var image) ? image : Png);
        }

        return LoopbackServer.Respond(stream, 404, "text/plain", "none");
    }
}
