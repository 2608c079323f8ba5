/*
 * Accepts connections on the loopback interface and hands each parsed request, with its raw
 * stream, to the handler given at construction. The constructor starts the listener and then the
 * accept loop, which starts a ServeAsync for each client without awaiting it, so a stalled handler
 * does not hold up other clients. A connection carries one request and is closed when the handler
 * returns. Dispose ends the accept loop but does not cancel handlers already running.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zephyrunner.Engine.Tests.Support;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 with a port the system picks. The handler writes the raw answer, so a
/// test can misbehave exactly as a broken server would: stall, lie about the length, or drop the connection.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<Request, Stream, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<Request, Stream, Task> handler, int port = 0)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read after Start, because with port 0 the system assigns the number only when the socket
        // is bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}";

    public string Url(string path) => Address + path;

    /// <summary>A port that was free a moment ago (for a server that starts later).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Without a declared length the client can tell the end of the body only by the connection
    /// closing.
    /// </summary>
    public static async Task Respond(Stream stream, int status, string contentType, byte[] body, bool declareLength = true)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\nContent-Type: {contentType}\r\nConnection: close\r\n");
        if (declareLength)
        {
            head.Append($"Content-Length: {body.Length}\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(body);
    }

    public static Task Respond(Stream stream, int status, string contentType, string body) =>
        Respond(stream, status, contentType, Encoding.UTF8.GetBytes(body));

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Dispose cancels the token and stops the listener, and either can surface here as
                // one of these exceptions.
                return;
            }

            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream);
                await _handler(request, stream);
                await stream.FlushAsync();
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private static async Task<Request> ReadRequestAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so that no byte of the body is taken with the head. A client
        // that disconnects gives a read of 0, which also ends the loop.
        while (!EndsWithBlankLine(head) && await stream.ReadAsync(one) == 1)
        {
            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        // Stays 0 when the header is absent, as in a plain GET, and the body is then empty.
        var length = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim());
            }
        }

        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // One read may return only part of the body, so reading goes on until the length is
            // reached or the client closes.
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0)
            {
                break;
            }

            read += n;
        }

        return new Request(first[0], first.Length > 1 ? first[1] : "/", Encoding.UTF8.GetString(body));
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public sealed record Request(string Method, string Path, string Body);
}
