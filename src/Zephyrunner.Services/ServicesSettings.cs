namespace Zephyrunner.Services;

/// <summary>How one instance of the maker's services is started.</summary>
public sealed class ServicesSettings
{
    /// <summary>The folder holding content.json (whose "ads.units" are the units served) and promo/.</summary>
    public required string ContentRoot { get; init; }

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

    /// <summary>A loopback port that was free a moment ago, so a program can know its services' address before they start.</summary>
    public static int FreeLoopbackPort()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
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
