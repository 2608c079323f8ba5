using System.Collections.Concurrent;
using System.Text;
using Zephyrunner.Engine.Tests.Support;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>How the server misbehaves for one path.</summary>
public enum ServerFault
{
    NotFound,
    ServerError,

    /// <summary>200 with the first half of the body, and a length that says so.</summary>
    Truncated,

    /// <summary>200 with a JSON type and an HTML error page.</summary>
    NotJson,

    /// <summary>200 and 50 MB of body without a length.</summary>
    Huge,

    /// <summary>The answer starts 3 s late.</summary>
    Slow,

    /// <summary>The head and part of the body, then the connection drops.</summary>
    Reset,

    /// <summary>200 with the image's type and a body that is not an image.</summary>
    NotAnImage,
}

/// <summary>
/// A promotion server on loopback for the cache and fault tests: "/ad/1.json" answers the catalogue given,
/// "/art/NAME" a small PNG (or what <see cref="Images"/> says for that name), a path in <see cref="Faults"/>
/// misbehaves as planned, and every request is counted by path.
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

    /// <summary>Planned misbehaviour by request path (without its "?" part).</summary>
    public ConcurrentDictionary<string, ServerFault> Faults { get; } = new();

    public const long HugeBodyBytes = 50L * 1024 * 1024;

    public static byte[] Png { get; } = PngFile.Encode(3, 1, static (x, _) => ((byte)(80 * x), 120, 200, 255));

    public int ImageRequests => Requests.Where(r => r.Key.StartsWith("/art/", StringComparison.Ordinal)).Sum(r => r.Value);

    public string CatalogueUrl => Address + "/ad/1.json";

    public void Dispose() => _server.Dispose();

    private Task Handle(LoopbackServer.Request request, Stream stream)
    {
        var path = request.Path.Split('?')[0];
        Requests.AddOrUpdate(path, 1, static (_, n) => n + 1);
        if (Faults.TryGetValue(path, out var fault))
        {
            return Misbehave(fault, path, stream);
        }

        var (type, body) = Resource(path);
        return body is null ? LoopbackServer.Respond(stream, 404, "text/plain", "none") : LoopbackServer.Respond(stream, 200, type, body);
    }

    private (string Type, byte[]? Body) Resource(string path)
    {
        if (path == "/ad/1.json")
        {
            return ("application/json", Catalogue is null ? null : Encoding.UTF8.GetBytes(Catalogue));
        }

        if (path.StartsWith("/art/", StringComparison.Ordinal))
        {
            return ("image/png", Images.TryGetValue(path["/art/".Length..], out var image) ? image : Png);
        }

        return ("text/plain", null);
    }

    private async Task Misbehave(ServerFault fault, string path, Stream stream)
    {
        var (type, body) = Resource(path);
        body ??= [];
        switch (fault)
        {
            case ServerFault.NotFound or ServerFault.ServerError:
                await LoopbackServer.Respond(stream, fault == ServerFault.NotFound ? 404 : 500, "text/plain", "fault");
                break;
            case ServerFault.Truncated:
                await LoopbackServer.Respond(stream, 200, type, body[..(body.Length / 2)]);
                break;
            case ServerFault.NotJson:
                await LoopbackServer.Respond(stream, 200, "application/json", "<html><body><h1>502 Bad Gateway</h1></body></html>");
                break;
            case ServerFault.NotAnImage:
                await LoopbackServer.Respond(stream, 200, type, "this is not an image, whatever its name says");
                break;
            case ServerFault.Slow:
                await Task.Delay(3000);
                await LoopbackServer.Respond(stream, 200, type, body);
                break;
            case ServerFault.Reset:
                // A length that promises the whole body, half of it, and the connection goes.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length + 1000}\r\n\r\n"));
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                break;
            case ServerFault.Huge:
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nConnection: close\r\n\r\n"));
                var chunk = new byte[64 * 1024];
                Array.Fill(chunk, (byte)'x');
                for (long sent = 0; sent < HugeBodyBytes; sent += chunk.Length)
                {
                    await stream.WriteAsync(chunk);
                }

                break;
        }
    }
}
