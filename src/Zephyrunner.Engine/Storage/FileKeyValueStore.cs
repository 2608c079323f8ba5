using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Storage;

/// <summary>
/// The key-value store kept in a human-readable JSON file in the data directory. Writes of a frame are
/// committed together at the end of that frame, through a temporary file that is synced and renamed over
/// the old one, and the directory is synced after the rename, so after a crash or power loss the file holds
/// either the previous commit or the new one, never a mix. A file that does not parse is set aside under a
/// dated name and the store starts from the last good copy (or empty); a file with values of the wrong kind is
/// set aside the same way, but keeps every value that reads, the bad ones taking the last good copy's values. A directory that cannot be written is
/// logged and retried with a growing pause; the game goes on with the values in memory.
/// </summary>
public sealed class FileKeyValueStore : KeyValueStore
{
    /// <summary>Frames between retries grow by doubling up to this (about four seconds at 60 frames a second).</summary>
    internal const int MaxRetryPause = 256;

    private const string TempSuffix = ".tmp";
    private const int FormatVersion = 1;
    private const string FormatMember = "format";
    private const string IntMember = "int";
    private const string FloatMember = "float";
    private const string TextMember = "text";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,

        // Keys and texts stay readable in an editor; the file is never embedded in a web page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly IClock _clock;
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly Utf8JsonWriter _writer;
    private readonly NativePaths _native;
    private int _failedAttempts;
    private int _framesUntilRetry;

    private FileKeyValueStore(string directory, string fileName, IClock clock)
    {
        DataDirectory = directory;
        FileName = fileName;
        FilePath = Path.Combine(directory, fileName);
        // Unique to this store: two copies of the game on one directory never share one, and nobody can plant a link at it.
        TempPath = SafeFiles.UniqueTempPath(FilePath);
        _clock = clock;
        _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        _native = new NativePaths(directory, TempPath, FilePath);
    }

    public string DataDirectory { get; }

    /// <summary>True when this store keeps changes in memory only, because another copy of the game saves here.</summary>
    public bool IsReadOnly { get; private init; }

    /// <summary>The store file's name in <see cref="DataDirectory"/>, the game's choice.</summary>
    public string FileName { get; }

    public string FilePath { get; }

    /// <summary>The last good copy, refreshed from the file each time it opens cleanly.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>This store's own temporary file, of a name unique to it.</summary>
    internal string TempPath { get; }

    /// <summary>Commits that failed in a row since the last one that reached the disk.</summary>
    public int FailedAttempts => _failedAttempts;

    /// <summary>
    /// Opens (or starts) the store file <paramref name="fileName"/> in <paramref name="directory"/>;
    /// <paramref name="clock"/> dates the name a broken file is kept under.
    /// </summary>
    public static FileKeyValueStore Open(string directory, string fileName, IClock? clock = null) => Open(directory, fileName, clock, readOnly: false);

    /// <summary>
    /// As <see cref="Open(string, string, IClock?)"/>; <paramref name="readOnly"/> reads the file and never writes
    /// (no commit, no set-aside, no clean-up): another copy of the game owns the directory.
    /// </summary>
    public static FileKeyValueStore Open(string directory, string fileName, IClock? clock, bool readOnly)
    {
        if (string.IsNullOrWhiteSpace(fileName) || fileName != Path.GetFileName(fileName))
        {
            throw new ArgumentException($"The store's file name must be a plain file name, not '{fileName}'", nameof(fileName));
        }

        var store = new FileKeyValueStore(Path.GetFullPath(directory), fileName, clock ?? new SystemClock()) { IsReadOnly = readOnly };
        if (readOnly)
        {
            store.LoadReadOnly();
        }
        else
        {
            store.LoadFromDisk();
        }

        return store;
    }

    /// <summary>Writes every pending change to disk now and returns once it is durable (or has failed and been logged).</summary>
    public override void Flush()
    {
        if (!Dirty || IsReadOnly)
        {
            return;
        }

        TryCommit();
    }

    public override void CommitFrame()
    {
        if (!Dirty || IsReadOnly)
        {
            return;
        }

        if (_framesUntilRetry > 0)
        {
            _framesUntilRetry--;
            return;
        }

        TryCommit();
    }

    private void TryCommit()
    {
        try
        {
            Serialize();
            if (!DurableFile.TryWrite(_buffer.WrittenSpan, _native, DataDirectory))
            {
                WriteDurably(_buffer.WrittenSpan, FilePath);
            }

            Dirty = false;
            if (_failedAttempts > 0)
            {
                Log.Info($"Player data saved again to {FilePath} after {_failedAttempts} failed attempts");
            }

            _failedAttempts = 0;
            _framesUntilRetry = 0;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the values stay in memory and the game goes on; the next attempt may succeed.
            _failedAttempts++;
            _framesUntilRetry = Math.Min(1 << Math.Min(_failedAttempts - 1, 30), MaxRetryPause);

            // Powers of two only: a full disk is reported, then reported ever more rarely, never every frame.
            if ((_failedAttempts & (_failedAttempts - 1)) == 0)
            {
                Log.Error($"Could not save player data to {FilePath} (attempt {_failedAttempts}, retrying): {ex.Message}");
            }

            TryDelete(TempPath);
        }
    }

    private void Serialize()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        _writer.WriteStartObject();
        _writer.WriteNumber(FormatMember, FormatVersion);
        WriteSection(StoredKind.Int, IntMember);
        WriteSection(StoredKind.Float, FloatMember);
        WriteSection(StoredKind.Text, TextMember);
        _writer.WriteEndObject();
        _writer.Flush();
    }

    private void WriteSection(StoredKind kind, string member)
    {
        _writer.WriteStartObject(member);
        var entries = EnumerateValues();
        while (entries.MoveNext())
        {
            var (key, value) = entries.Current;
            if (value.Kind != kind)
            {
                continue;
            }

            switch (kind)
            {
                case StoredKind.Int:
                    _writer.WriteNumber(key, value.Int);
                    break;
                case StoredKind.Float when float.IsFinite(value.Float):
                    _writer.WriteNumber(key, value.Float);
                    break;
                case StoredKind.Float:
                    // JSON has no literal for these; they are kept as their invariant names.
                    _writer.WriteString(key, value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    _writer.WriteString(key, value.Text);
                    break;
            }
        }

        _writer.WriteEndObject();
    }

    /// <summary>
    /// Temporary file, fsync, rename over the target, fsync of the directory, through .NET's file API: the
    /// refresh of the last good copy at start, and every commit where <see cref="DurableFile"/> is not available.
    /// </summary>
    private void WriteDurably(ReadOnlySpan<byte> bytes, string target)
    {
        Directory.CreateDirectory(DataDirectory);
        SafeFiles.ReplaceWhole(target, bytes, durable: true);
        DirectorySync.Sync(DataDirectory);
    }

    /// <summary>The file's values, else the last good copy's; nothing is moved, refreshed or deleted.</summary>
    private void LoadReadOnly()
    {
        if (TryRead(FilePath, out var values, out _, out _, out _) || TryRead(BackupPath, out values, out _, out _, out _))
        {
            Load(values);
        }
    }

    private void LoadFromDisk()
    {
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Data directory {DataDirectory} cannot be used ({ex.Message}); player data is kept in memory and saving is retried");
            return;
        }

        // A temporary file is only ever a commit that did not finish; the renamed file is the truth.
        DeleteLeftoverTempFiles();

        if (!File.Exists(FilePath) && !Directory.Exists(FilePath) && !SafeFiles.IsLink(FilePath))
        {
            return;
        }

        if (Directory.Exists(FilePath) || SafeFiles.IsLink(FilePath))
        {
            // Not a file of ours: saving would fail all run (a directory) or could reach outside the data directory (a link).
            RestoreFromBackup(Directory.Exists(FilePath) && !SafeFiles.IsLink(FilePath) ? "a directory stands in its place" : "it is a symbolic link");
        }
        else if (TryRead(FilePath, out var values, out var bytes, out var problem, out var badValues))
        {
            if (badValues.Count == 0)
            {
                Load(values);
                RefreshBackup(bytes);
                return;
            }

            KeepReadableValues(values, badValues);
        }
        else
        {
            RestoreFromBackup(problem);
        }

        // Put a good file back in place now rather than at the first change.
        Dirty = true;
        Flush();
    }

    /// <summary>
    /// A file whose values mostly read: one value of the wrong kind (a cash written as 100.0) must not throw away
    /// every change since the last clean start. The file is set aside for inspection, each bad value is logged and
    /// takes the last good copy's value when that copy has one, and every other value is kept.
    /// </summary>
    private void KeepReadableValues(List<KeyValuePair<string, StoredValue>> values, List<BadValue> badValues)
    {
        var keptAs = SetAside(FilePath);
        Log.Warning($"Player data file {FilePath} holds {badValues.Count} value(s) that could not be read; kept it as {keptAs ?? "(could not move it)"} and kept the values that read");
        List<KeyValuePair<string, StoredValue>>? backup = null;
        if (File.Exists(BackupPath) && TryRead(BackupPath, out var fromBackup, out _, out _, out _))
        {
            backup = fromBackup;
        }

        foreach (var bad in badValues)
        {
            var previous = backup?.FindLast(v => v.Key == bad.Key);
            if (previous is { Key: not null } found)
            {
                values.Add(found);
                Log.Warning($"Player data: \"{bad.Key}\" in \"{bad.Section}\" is not a {bad.Section} value ({bad.Raw}); using its value from the last good copy");
            }
            else
            {
                Log.Warning($"Player data: \"{bad.Key}\" in \"{bad.Section}\" is not a {bad.Section} value ({bad.Raw}); left out");
            }
        }

        Load(values);
    }

    private void RestoreFromBackup(string problem)
    {
        var keptAs = SetAside(FilePath);
        Log.Warning($"Player data file {FilePath} could not be read ({problem}); kept it as {keptAs ?? "(could not move it)"}");

        if (File.Exists(BackupPath) && TryRead(BackupPath, out var values, out _, out problem, out _))
        {
            Log.Warning($"Player data restored from the last good copy {BackupPath}");
            Load(values);
        }
        else if (File.Exists(BackupPath))
        {
            Log.Warning($"The last good copy {BackupPath} could not be read either ({problem}); starting with empty player data");
        }
        else
        {
            Log.Warning("No good copy of the player data exists; starting with empty player data");
        }
    }

    private void RefreshBackup(byte[] bytes)
    {
        try
        {
            WriteDurably(bytes, BackupPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Could not refresh the copy {BackupPath}: {ex.Message}");
        }
    }

    private string? SetAside(string path)
    {
        var stamp = _clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.broken-{stamp}";
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{path}.broken-{stamp}-{n}";
        }

        try
        {
            // A link is moved as a link; what it points at is left alone.
            if (Directory.Exists(path) && !SafeFiles.IsLink(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not set aside {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>A value of the file that is not of its section's kind.</summary>
    private readonly record struct BadValue(string Key, string Section, string Raw);

    /// <summary>
    /// Reads the file format. False when the file as a whole cannot be read (not JSON, another format, a section
    /// that is not an object); a value that is not of its section's kind is left out and listed in <paramref name="badValues"/>.
    /// </summary>
    private static bool TryRead(string path, out List<KeyValuePair<string, StoredValue>> values, out byte[] bytes, out string problem, out List<BadValue> badValues)
    {
        values = [];
        bytes = [];
        badValues = [];
        if (SafeFiles.IsLink(path))
        {
            problem = "it is a symbolic link";
            return false;
        }

        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            problem = $"not valid JSON: {ex.Message}";
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return false;
            }

            if (!root.TryGetProperty(FormatMember, out var format) || !format.TryGetInt32(out var version) || version != FormatVersion)
            {
                problem = "unknown format version";
                return false;
            }

            return ReadSection(root, IntMember, StoredKind.Int, values, badValues, out problem)
                && ReadSection(root, FloatMember, StoredKind.Float, values, badValues, out problem)
                && ReadSection(root, TextMember, StoredKind.Text, values, badValues, out problem);
        }
    }

    private static bool ReadSection(JsonElement root, string member, StoredKind kind, List<KeyValuePair<string, StoredValue>> into, List<BadValue> badValues, out string problem)
    {
        problem = string.Empty;
        if (!root.TryGetProperty(member, out var section))
        {
            return true;
        }

        if (section.ValueKind != JsonValueKind.Object)
        {
            problem = $"\"{member}\" is not an object";
            return false;
        }

        foreach (var entry in section.EnumerateObject())
        {
            if (TryReadValue(entry.Value, kind, out var value))
            {
                into.Add(new KeyValuePair<string, StoredValue>(entry.Name, value));
            }
            else
            {
                // Only the start of it: a hand-edited file may hold a whole object where a number belongs.
                var raw = entry.Value.GetRawText();
                badValues.Add(new BadValue(entry.Name, member, raw.Length <= 40 ? raw : raw[..40] + "…"));
            }
        }

        return true;
    }

    private static bool TryReadValue(JsonElement element, StoredKind kind, out StoredValue value)
    {
        value = default;
        switch (kind)
        {
            case StoredKind.Int when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i):
                value = StoredValue.OfInt(i);
                return true;
            case StoredKind.Float when element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f):
                value = StoredValue.OfFloat(f);
                return true;
            case StoredKind.Float when element.ValueKind == JsonValueKind.String
                                       && float.TryParse(element.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named)
                                       && !float.IsFinite(named):
                value = StoredValue.OfFloat(named);
                return true;
            case StoredKind.Text when element.ValueKind == JsonValueKind.String:
                value = StoredValue.OfText(element.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private void DeleteLeftoverTempFiles()
    {
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(DataDirectory, FileName + ".*" + TempSuffix))
            {
                TryDelete(leftover);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for leftover temporary files in {DataDirectory}: {ex.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless; the next commit overwrites it.
        }
    }

    /// <summary>The store's paths as NUL-terminated UTF-8, made once, for the calls into libc.</summary>
    private sealed class NativePaths(string directory, string temp, string target)
    {
        public byte[] Directory { get; } = Terminated(directory);

        public byte[] Temp { get; } = Terminated(temp);

        public byte[] Target { get; } = Terminated(target);

        private static byte[] Terminated(string path)
        {
            var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
            System.Text.Encoding.UTF8.GetBytes(path, bytes);
            return bytes;
        }
    }

    /// <summary>
    /// The commit's temporary file, fsync, rename and directory fsync made straight through libc on Linux, from
    /// paths encoded once: .NET's file API makes a handle object, a strategy and path strings on every save
    /// (coins save during play, and a steady frame must allocate nothing). Same steps, same guarantees.
    /// </summary>
    private static class DurableFile
    {
        // Linux's values; other systems number these flags differently and take the .NET path.
        private const int WriteOnly = 0x1;
        private const int Create = 0x40;
        private const int Exclusive = 0x80;
        private const int NoFollow = 0x20000;
        private const int CloseOnExec = 0x80000;
        private const int ReadWriteForAll = 0x1B6; // 0666, narrowed by the umask as .NET's files are
        private const int NoSuchEntry = 2;
        private const int AlreadyExists = 17;
        private const int Interrupted = 4;

        private static bool _unavailable = !OperatingSystem.IsLinux();

        /// <summary>False when this platform takes the .NET path; a failure to save throws <see cref="IOException"/>.</summary>
        public static bool TryWrite(ReadOnlySpan<byte> bytes, NativePaths paths, string directory)
        {
            if (_unavailable)
            {
                return false;
            }

            // Created new and never through a link: whatever sits at the name (a leftover, a planted link) is removed first.
            const int flags = WriteOnly | Create | Exclusive | NoFollow | CloseOnExec;
            int fd;
            try
            {
                fd = open(paths.Temp, flags, ReadWriteForAll);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _unavailable = true;
                Log.Warning($"Saving through libc is not available here ({ex.Message}); saving through .NET");
                return false;
            }

            if (fd < 0 && Marshal.GetLastPInvokeError() == NoSuchEntry)
            {
                // The data directory went away while the game ran: make it again, as the first save did.
                System.IO.Directory.CreateDirectory(directory);
                fd = open(paths.Temp, flags, ReadWriteForAll);
            }
            else if (fd < 0 && Marshal.GetLastPInvokeError() == AlreadyExists)
            {
                _ = unlink(paths.Temp);
                fd = open(paths.Temp, flags, ReadWriteForAll);
            }

            if (fd < 0)
            {
                throw new IOException($"cannot create {Decode(paths.Temp)} ({LastError()})");
            }

            try
            {
                WriteAll(fd, bytes, paths);
                if (fsync(fd) != 0)
                {
                    throw new IOException($"cannot sync {Decode(paths.Temp)} ({LastError()})");
                }
            }
            finally
            {
                _ = close(fd);
            }

            if (rename(paths.Temp, paths.Target) != 0)
            {
                throw new IOException($"cannot rename {Decode(paths.Temp)} over {Decode(paths.Target)} ({LastError()})");
            }

            DirectorySync.Sync(paths.Directory, directory);
            return true;
        }

        private static void WriteAll(int fd, ReadOnlySpan<byte> bytes, NativePaths paths)
        {
            while (!bytes.IsEmpty)
            {
                var written = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (written < 0)
                {
                    if (Marshal.GetLastPInvokeError() == Interrupted)
                    {
                        continue;
                    }

                    throw new IOException($"cannot write {Decode(paths.Temp)} ({LastError()})");
                }

                bytes = bytes[(int)written..];
            }
        }

        private static string Decode(byte[] path) => System.Text.Encoding.UTF8.GetString(path, 0, path.Length - 1);

        private static string LastError() => SystemError.Describe(Marshal.GetLastPInvokeError());

#pragma warning disable SYSLIB1054 // a plain DllImport keeps the project free of unsafe code
        [DllImport("libc", SetLastError = true)]
        private static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int rename(byte[] from, byte[] to);

        [DllImport("libc", SetLastError = true)]
        private static extern int unlink(byte[] path);
#pragma warning restore SYSLIB1054
    }

    /// <summary>
    /// Makes a rename in a directory durable. .NET cannot open a directory as a stream, so on Unix the
    /// directory is opened and synced through libc; Windows commits the rename with the file itself.
    /// </summary>
    internal static class DirectorySync
    {
        private const int ReadOnly = 0;
        private static bool _unavailable = OperatingSystem.IsWindows();

        public static void Sync(string directory) => Sync(null, directory);

        /// <summary>As <see cref="Sync(string)"/>, opening the directory by its encoded path when one is given.</summary>
        public static void Sync(byte[]? encoded, string directory)
        {
            if (_unavailable)
            {
                return;
            }

            int fd;
            try
            {
                fd = encoded is null ? open(directory, ReadOnly) : open(encoded, ReadOnly);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // The file itself was synced; without libc the rename is as durable as the platform makes it.
                _unavailable = true;
                Log.Warning($"Directory sync is not available here ({ex.Message})");
                return;
            }

            if (fd < 0)
            {
                throw new IOException($"cannot open directory {directory} to sync it ({LastError()})");
            }

            try
            {
                // Some file systems refuse fsync on a directory (EINVAL, EOPNOTSUPP); the rename is as durable as they allow.
                if (fsync(fd) != 0 && Marshal.GetLastPInvokeError() is not (22 or 95))
                {
                    throw new IOException($"cannot sync directory {directory} ({LastError()})");
                }
            }
            finally
            {
                _ = close(fd);
            }
        }

        private static string LastError() => SystemError.Describe(Marshal.GetLastPInvokeError());

#pragma warning disable SYSLIB1054, CA2101 // a plain DllImport keeps the project free of unsafe code
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int open(byte[] path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);
#pragma warning restore SYSLIB1054, CA2101
    }
}

/// <summary>A failed system call's error as a player reads it in the log: "No space left on device, errno 28".</summary>
internal static class SystemError
{
    public static string Describe(int errno) => $"{Marshal.GetPInvokeErrorMessage(errno)}, errno {errno}";
}
