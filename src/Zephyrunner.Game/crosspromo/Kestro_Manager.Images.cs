using System.Collections;
using System.Globalization;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.Web;

namespace Zephyrunner.Game.crosspromo;

/// <summary>
/// The banner images: a texture decoded in this run is kept in memory by address and version stamp, and a
/// downloaded file is kept on disk between runs, one per image and stamp ("racer_17.png" for
/// ".../art/racer.png?17"), in a cache folder of its own under the data folder. A file is only ever written
/// whole (through a temporary file and a rename), only from an answer that decoded as an image, and only
/// under a name taken from the address's last segment that cannot leave the cache folder. A file that no
/// longer decodes is deleted and fetched again; once both lists are first ready, files neither written nor
/// used for 30 days by the engine's clock are deleted — in the cache folder only.
/// </summary>
public sealed partial class Kestro_Manager
{
    /// <summary>The cache folder's name under the data folder.</summary>
    public const string CacheDirectoryName = "banners";

    /// <summary>Thirty days in ticks of 100 ns: a file unused that long is deleted.</summary>
    public const long MaxFileAgeTicks = 25920000000000L;

    /// <summary>A clear 1×1 texture for a banner whose image is not shown (textures cannot be empty); it still takes clicks.</summary>
    public static readonly Texture2D Placeholder = new(1, 1, new byte[4], "Kestro placeholder") { Repeat = false };

    /// <summary>Seconds before an image the server failed to give is asked for again; each failure in a row doubles it.</summary>
    public const double FirstImageRetrySeconds = 20;

    /// <summary>The longest wait between two asks for a failing image: a handful of requests an hour.</summary>
    public const double LongestImageRetrySeconds = 600;

    // Files that would not decode and could not be deleted: this run takes their images from the server.
    private readonly HashSet<string> _distrustedFiles = new(StringComparer.Ordinal);

    // Images the server failed to give, by their whole address (a new stamp in the catalogue is a new address, so
    // it is asked for at once): failures in a row, and when the image may be asked for again.
    private readonly Dictionary<string, (int Failures, double RetryAt)> _failedImages = new(StringComparer.Ordinal);

    // Image addresses refused for their names: said once a run, not at every rebuild.
    private readonly HashSet<string> _refusedImages = new(StringComparer.Ordinal);

    /// <summary>The cache folder, or empty when the game has no data folder (nothing is kept on disk then).</summary>
    public string CacheDirectory => string.IsNullOrEmpty(World.App.DataDirectory) ? string.Empty : Path.Combine(World.App.DataDirectory, CacheDirectoryName);

    /// <summary>False exactly when the texture of <paramref name="URL"/> with this stamp is held.</summary>
    public bool NeedToDownload(string URL, int TimeStamp)
    {
        if (!CachedURLs.TryGetValue(URL, out var held))
        {
            DebugLog("We need to download ", URL, " because we haven't cached it yet!");
            return true;
        }

        if (held != TimeStamp)
        {
            DebugLog("We need to re-download ", URL, " because it's out of date!");
            return true;
        }

        DebugLog("Don't need to re-download ", URL, " because we have it stored in a list and the timestamp is up to date!");
        return false;
    }

    public void SetCachedTexture(string URL, int TimeStamp, Texture2D DLTexture)
    {
        // A picture replaced goes with its file, unless a slot still shows it (it lets its pixels go after that).
        if (CachedTextures.TryGetValue(URL, out var replaced) && !ReferenceEquals(replaced, DLTexture) && _pictures.TryGetValue(replaced, out var old) && old.Shown == 0)
        {
            _pictures.Remove(replaced);
        }

        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
    }

    /// <summary>A list has become ready: the first time both are, the old files go.</summary>
    public void OnKestroComplete()
    {
        DebugLog("A set of Kestro ads has completed loading!");
        if (Main_KestroReady && Backscreen_KestroReady && !CacheCleanedThisSession)
        {
            CleanOldCacheData();
        }

        if (Main_KestroReady && Backscreen_KestroReady && !_imagesWarmed)
        {
            _imagesWarmed = true;
            RunRoutine(WarmImages());
        }
    }

    /// <summary>Deletes the cache folder's files last written or used 30 days ago or more; once a run.</summary>
    public void CleanOldCacheData()
    {
        CacheCleanedThisSession = true;
        DebugLog("Cleaning old cache data!");
        var directory = CacheDirectory;
        if (directory.Length == 0)
        {
            DebugLog("Application data path was null or empty!");
            return;
        }

        string[] files;
        try
        {
            files = Directory.Exists(directory) ? Directory.GetFiles(directory) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cross-promotion: the banner cache {directory} cannot be listed: {ex.Message}");
            return;
        }

        if (files.Length == 0)
        {
            DebugLog("No files found in data directory! (Probably a clean install)");
            return;
        }

        var now = World.Clock.Now.Ticks;
        foreach (var file in files)
        {
            try
            {
                var written = File.GetLastWriteTime(file).Ticks;
                if (written > now)
                {
                    // Stamped while the clock ran ahead, since set right: its thirty days start now, not years away.
                    File.SetLastWriteTime(file, new DateTime(now, DateTimeKind.Local));
                }
                else if (written + MaxFileAgeTicks <= now)
                {
                    File.Delete(file);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cross-promotion: an old banner file could not be deleted: {ex.Message}");
            }
        }
    }

    /// <summary>The parts of an image address: the cache key before the first "?", and the stamp after it (0 when unreadable).</summary>
    public static (string Key, int Stamp) SplitImageAddress(string address)
    {
        var question = address.IndexOf('?');
        if (question < 0)
        {
            return (address, 0);
        }

        var rest = address.AsSpan(question + 1);
        var further = rest.IndexOf('?');
        if (further >= 0)
        {
            rest = rest[..further];
        }

        return (address[..question], int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stamp) ? stamp : 0);
    }

    /// <summary>
    /// The cache file's name for an image: the last segment of the key without its extension, "_", the stamp,
    /// the extension. Null when that segment is empty or could name anything outside the cache folder.
    /// </summary>
    public static string? CacheFileName(string key, int stamp)
    {
        var segment = key[(key.LastIndexOf('/') + 1)..];
        if (!IsSafeFileName(segment))
        {
            return null;
        }

        var dot = segment.LastIndexOf('.');
        var name = dot <= 0 ? segment : segment[..dot];
        var extension = dot <= 0 ? string.Empty : segment[dot..];
        return name + "_" + stamp.ToString(CultureInfo.InvariantCulture) + extension;
    }

    private static bool IsSafeFileName(string segment)
    {
        if (segment.Length == 0 || segment.Length > 128 || segment is "." or "..")
        {
            return false;
        }

        foreach (var c in segment)
        {
            // Separators of any system, drive and stream marks, wildcards, control characters and escapes
            // ("%2F" may become a "/" further along) have no place in a file name of ours.
            if (c is '\\' or ':' or '%' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c))
            {
                return false;
            }
        }

        // The names a Windows system keeps for devices, with or without an extension.
        var stem = segment.Split('.')[0].TrimEnd().ToUpperInvariant();
        return stem is not ("CON" or "PRN" or "AUX" or "NUL" or "CONIN$" or "CONOUT$")
               && !(stem.Length == 4 && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal)) && char.IsAsciiDigit(stem[3]));
    }

    /// <summary>Puts the held texture of <paramref name="address"/> at <paramref name="index"/>; false when it must be fetched.</summary>
    private bool TakeCachedTexture(string address, List<Texture2D> into, int index)
    {
        var (key, stamp) = SplitForLookup(address);
        if (NeedToDownload(key, stamp))
        {
            return false;
        }

        into[index] = CachedTextures[key];
        return true;
    }

    /// <summary>
    /// As <see cref="SplitImageAddress"/>, without making the key's text when the address has no "?" (a
    /// rebuild looks up every banner's image every 10 s). A stamped address makes its key; the texts of
    /// the last few are kept.
    /// </summary>
    private (string Key, int Stamp) SplitForLookup(string address)
    {
        if (address.IndexOf('?') < 0)
        {
            return (address, 0);
        }

        if (_splitCache.TryGetValue(address, out var split))
        {
            return split;
        }

        split = SplitImageAddress(address);
        _splitCache[address] = split;
        return split;
    }

    private readonly Dictionary<string, (string Key, int Stamp)> _splitCache = new(StringComparer.Ordinal);

    /// <summary>
    /// The image procedure for one banner: memory, then the disk file, then the server. A banner fetched for a
    /// list is decoded to be checked and keeps its pixels for the slot about to show it; one fetched ahead
    /// (<paramref name="ahead"/>) is checked by its header only and decoded when a slot first shows it.
    /// </summary>
    private IEnumerator FetchImage(string address, bool backscreen, List<Texture2D> into, int index, bool ahead = false)
    {
        var (key, stamp) = SplitForLookup(address);
        if (!NeedToDownload(key, stamp))
        {
            into[index] = CachedTextures[key];
            yield break;
        }

        var list = backscreen ? "Backscreen" : "Main";
        DebugLog(backscreen ? "Re-downloading (backscreen) " + key : "Re-downloading (main) " + key);
        var fileName = CacheFileName(key, stamp);
        if (fileName is null)
        {
            if (_refusedImages.Add(address))
            {
                Log.Warning($"Cross-promotion: refused the image {address}: its name could reach outside the banner cache");
            }

            yield break;
        }

        var directory = CacheDirectory;
        var localName = directory.Length == 0 ? string.Empty : Path.Combine(directory, fileName);
        var dot = fileName.LastIndexOf('.');
        var extension = dot < 0 ? string.Empty : fileName[dot..];
        if (backscreen)
        {
            Log.Info("Filename: " + Path.GetFileNameWithoutExtension(fileName));
            Log.Info("Filetype: " + extension);
            Log.Info("FullFilename: " + fileName);
            Log.Info("LocalName: " + localName);
        }
        else if (DebugSink is not null)
        {
            DebugLog("Filename: " + Path.GetFileNameWithoutExtension(fileName));
            DebugLog("Filetype: " + extension);
            DebugLog("FullFilename: " + fileName);
            DebugLog("LocalName: " + localName);
        }

        while (true)
        {
            var fileExists = localName.Length > 0 && File.Exists(localName);
            var fromDisk = fileExists && UseCaching && !_distrustedFiles.Contains(localName);
            WebDownload download;
            if (fromDisk)
            {
                DebugLog(backscreen ? "A local file was found and caching is enabled!" : "A local file was found and caching is enabled! (Main)");
                download = WebDownload.Get(World, new Uri(localName).AbsoluteUri, ahead ? WebBody.ImageFile : WebBody.Bytes | WebBody.Texture, directory);
            }
            else
            {
                if (_failedImages.TryGetValue(address, out var failed) && Time.RealTimeAsDouble < failed.RetryAt)
                {
                    // Still failing for all we know: the banner keeps its placeholder until the wait is over.
                    yield break;
                }

                DebugLog(backscreen ? "Re-downloading banner from URL: " : "Re-downloading (main) banner from URL: ", address);
                download = WebDownload.Get(World, address, ahead ? WebBody.ImageFile : WebBody.Bytes | WebBody.Texture);
            }

            yield return download;
            var error = download.Error.Length > 0 ? download.Error : download.Texture is null && !ahead ? "the answer is not an image" : string.Empty;
            if (error.Length > 0)
            {
                DebugLog("Kestro Image (", list, ") Error: " + error);
                if (!fromDisk)
                {
                    // The banner keeps its clear placeholder; nothing of the failed answer is kept.
                    var wait = NoteFailedImage(address);
                    Log.Info($"Cross-promotion: the image {address} could not be loaded: {error}; asked again in {wait:0} s at the earliest");
                    yield break;
                }

                DebugLog("Kestro Image (", list, ") is corrupt and will be deleted!");
                DeleteDamagedFile(localName);
                continue;
            }

            if (!fromDisk && localName.Length > 0)
            {
                DebugLog("Kestro Image (", list, ") WritingAllBytes!");
                var written = KeepOnDisk(directory, localName, download.Bytes, World.Clock.Now);
                yield return new WaitUntil(() => written.IsCompleted);
                if (written.Result)
                {
                    _distrustedFiles.Remove(localName);
                }
            }
            else if (fileExists)
            {
                DebugLog("Kestro Image (", list, ") SettingLastWriteTime!");
                try
                {
                    File.SetLastWriteTime(localName, World.Clock.Now);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    DebugLog("Kestro Image (", list, ") File IO Exception with set last write time: " + ex.Message);
                }
            }
            else
            {
                DebugLog("Kestro Image (", list, ") File did not exist, could not set last write time!");
            }

            if (!fromDisk)
            {
                _failedImages.Remove(address);
            }

            // The other list may have fetched the same picture meanwhile: both show that one.
            if (CachedURLs.TryGetValue(key, out var heldStamp) && heldStamp == stamp)
            {
                into[index] = CachedTextures[key];
                yield break;
            }

            var texture = KeepPicture(download, localName);
            SetCachedTexture(key, stamp, texture);
            into[index] = texture;
            yield break;
        }
    }

    /// <summary>Counts one more failure in a row of the image at <paramref name="address"/>; the seconds until it is asked for again.</summary>
    private double NoteFailedImage(string address)
    {
        var failures = _failedImages.TryGetValue(address, out var before) ? before.Failures + 1 : 1;
        var wait = Math.Min(LongestImageRetrySeconds, FirstImageRetrySeconds * Math.Pow(2, Math.Min(failures - 1, 30)));
        _failedImages[address] = (failures, Time.RealTimeAsDouble + wait);
        return wait;
    }

    private void DeleteDamagedFile(string localName)
    {
        try
        {
            File.Delete(localName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cross-promotion: a damaged banner file could not be deleted, so this run asks the server instead: {ex.Message}");
            _distrustedFiles.Add(localName);
        }

        if (File.Exists(localName))
        {
            _distrustedFiles.Add(localName);
        }
    }

    /// <summary>
    /// Writes the file on a worker (a disk can stall a frame for as long as it likes) through a temporary file of
    /// its own and a rename, so a reader never meets half an image; true once it is there.
    /// </summary>
    private static Task<bool> KeepOnDisk(string directory, string localName, byte[] bytes, DateTime now) => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(directory);
            SafeFiles.ReplaceWhole(localName, bytes, lastWriteTime: now);
            if (Log.IsEnabled(LogLevel.Debug))
            {
                Log.Debug($"Cross-promotion: the banner {localName} is kept on disk");
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cross-promotion: the banner {Path.GetFileName(localName)} could not be kept on disk: {ex.Message}");
            return false;
        }
    });
}
