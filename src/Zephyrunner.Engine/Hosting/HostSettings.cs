using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Hosting;

/// <summary>
/// What a host sets a game up with: where its files live and what the game calls them, how much it logs, and
/// what the platform reports of it. The game picks the names; the engine knows none of them.
/// </summary>
public sealed class HostSettings
{
    /// <summary>The folder for saved progress, the log and caches; made when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The key-value store's file name in the data directory.</summary>
    public required string StoreFileName { get; init; }

    /// <summary>The log file's name in the data directory (rotated copies take suffixes).</summary>
    public required string LogFileName { get; init; }

    /// <summary>The game's application identifier (store links).</summary>
    public string ApplicationIdentifier { get; init; } = "";

    /// <summary>How the game names itself to web servers ("Name/1.0").</summary>
    public string UserAgent { get; init; } = "";

    /// <summary>The least important lines shown on the console; the file keeps info and above unless this is debug.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>Every network request fails at once, as with no network.</summary>
    public bool Offline { get; init; }
}
