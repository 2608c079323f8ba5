namespace Zephyrunner.Engine.Storage;

/// <summary>
/// Writes a small text file as the store writes its own: a temporary file beside it, flushed to the disk, renamed
/// over the old one and the directory synced, so a crash or a power cut leaves the old file or the new, never
/// half of one.
/// </summary>
public static class DurableText
{
    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/>; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public static void Write(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var temp = $"{full}.{Environment.ProcessId}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }

        FileKeyValueStore.DirectorySync.Sync(directory);
    }
}
