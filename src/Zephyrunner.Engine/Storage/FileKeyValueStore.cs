namespace Zephyrunner.Engine.Storage;

/// <summary>
/// The key-value store kept in a human-readable file in the data directory. Writes of a frame are committed
/// together at the end of that frame, through a temporary file that is synced and renamed over the old one.
/// </summary>
public sealed class FileKeyValueStore : KeyValueStore
{
    private FileKeyValueStore(string path)
    {
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Opens (or starts) the store file in <paramref name="directory"/>.</summary>
    public static FileKeyValueStore Open(string directory) => new(Path.Combine(directory, "player.store"));
}
