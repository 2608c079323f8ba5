using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Platform;

namespace Zephyrunner.Engine.Storage;

/// <summary>
/// An advisory lock on the data directory, held for the life of the process, so that a second copy of the
/// game on the same directory knows to read and never write: two writers would save over each other's
/// progress. On Unix a file opened without sharing takes an flock, released by the system when the process
/// ends however it ends, so a killed game never leaves the directory locked.
/// </summary>
public static class DataDirectoryLock
{
    private static readonly Dictionary<string, FileStream> Held = [];

    /// <summary>
    /// True when this process holds the lock on <paramref name="directory"/> (taken now, or already held: hosts
    /// made one after another in one process share it); false when another process holds it.
    /// </summary>
    public static bool TryTake(string directory, string lockFileName)
    {
        var path = Path.Combine(Path.GetFullPath(directory), lockFileName);
        lock (Held)
        {
            if (Held.ContainsKey(path))
            {
                return true;
            }

            try
            {
                if (SafeFiles.IsLink(path))
                {
                    // Only the lock's own file is trusted; a link in its place is removed, never followed.
                    File.Delete(path);
                }

                Held[path] = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (IOException) when (File.Exists(path) && TryTakeReading(path))
            {
                // A read-only disk refuses the file for writing but not the lock: the store saves once the disk is back.
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A directory that cannot be written cannot be saved into either; the store reports that itself.
                Log.Warning($"Could not lock the data directory {directory}: {ex.Message}");
                return true;
            }
        }
    }

    // The lock is the file's, whatever it was opened for; only another holder makes this open fail.
    private static bool TryTakeReading(string path)
    {
        try
        {
            Held[path] = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
