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
