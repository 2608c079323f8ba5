using System.Net;
using System.Net.Sockets;

namespace Zephyrunner.Services;

/// <summary>How one instance of the maker's services is started.</summary>
public sealed class ServicesSettings
{
    /// <summary>The folder holding content.json (whose "ads.units" are the units served) and promo/.</summary>
    public required string ContentRoot { get; init; }

    /// <summary>
    /// A content file whose "ads.units" are served instead of those of <see cref="ContentRoot"/>'s content.json:
    /// the one a game was started with, so the units it asks for are the ones its own services know.
    /// </summary>
    public string? UnitsFile { get; init; }

    /// <summary>Addresses to listen on; empty means 127.0.0.1 with a port the system picks.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    /// <summary>
    /// The address clients reach the services by, used to write the catalogue's image addresses; when empty,
    /// the address each request came in on.
    /// </summary>
    public string PublicAddress { get; init; } = "";

    /// <summary>Lets tests misbehave the service on purpose (<see cref="FaultPlan"/>); never on in play.</summary>
    public bool EnableFaults { get; init; }

    /// <summary>Where the services' log lines go (level, text); null: the console.</summary>
    public Action<Microsoft.Extensions.Logging.LogLevel, string>? Log { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Runs inside another program (the game): Ctrl+C and SIGTERM stay the program's, and the services only
    /// stop when it disposes them.
    /// </summary>
    public bool Embedded { get; init; }

    /// <summary>
    /// A socket already bound and listening that the services take over instead of <see cref="Urls"/>: a
    /// program that opens it on port 0 knows its services' address before they start, and no other process
    /// can take the port in between. The services close it when they stop.
    /// </summary>
    public Socket? Listener { get; init; }

    /// <summary>A socket listening on 127.0.0.1 with a port the system picks, for <see cref="Listener"/>.</summary>
    public static Socket ListenOnLoopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The content folder shipped next to the program or found above it (a developer's tree), else null.</summary>
    public static string? FindContentRoot()
    {
        foreach (var start in (string[])[AppContext.BaseDirectory, Directory.GetCurrentDirectory()])
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "content.json")) && File.Exists(Path.Combine(candidate, PromoContent.CatalogueFile)))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
