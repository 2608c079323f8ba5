using System.Globalization;
using System.Text;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Diagnostics;

/// <summary>Severity of a log line; sinks keep lines at or above their own minimum.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

/// <summary>Receives every log line at or above <see cref="MinimumLevel"/>.</summary>
public interface ILogSink
{
    LogLevel MinimumLevel { get; }
    void Write(LogLevel level, string message);
}

/// <summary>
/// The process-wide log. Every line goes to every sink whose level admits it; a sink that throws is
/// dropped from that line only, so a broken log file never takes the game down.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>True when some sink would keep a line of this level; lets callers skip building text.</summary>
    public static bool IsEnabled(LogLevel level)
    {
        foreach (var sink in _sinks)
        {
            if (level >= sink.MinimumLevel)
            {
                return true;
            }
        }

        return false;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            if (level < sink.MinimumLevel)
            {
                continue;
            }

            try
            {
                sink.Write(level, message);
            }
            catch
            {
                // A failing sink (full disk, closed console) must not turn a log line into a crash.
            }
        }
    }
}

/// <summary>Writes lines to standard error, which keeps standard output free for tools.</summary>
public sealed class ConsoleLogSink(LogLevel minimumLevel) : ILogSink
{
    private readonly LineBuffer _line = new();

    public LogLevel MinimumLevel { get; set; } = minimumLevel;

    public void Write(LogLevel level, string message)
    {
        lock (_line)
        {
            _line.Clear();
            _line.Append('[').Append(LevelName(level)).Append("] ").Append(message);
            Console.Error.WriteLine(_line.Chars);
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Keeps lines in memory so tests can read what the game logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public void Write(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToArray();

    public int Count(string message) => Lines.Count(l => l.Message == message);

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lines)
        {
            _lines.Clear();
        }
    }
}

/// <summary>
/// Appends timestamped lines to a log file in the data directory. When the file would grow past
/// <see cref="MaxBytes"/> it is rotated (NAME.1, then NAME.2; older ones are dropped), so the log
/// never fills the disk. Every failure is swallowed: a log that cannot be written is retried later and the
/// game goes on. Safe to call from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Lines to skip before opening the file again after it could not be opened.</summary>
    private const int ReopenPause = 200;

    /// <summary>Lines between checks that the open file is still the one at the log's path.</summary>
    private const int LinesBetweenChecks = 32;

    private readonly object _gate = new();
    private readonly LineBuffer _line = new();
    private readonly IClock _clock;
    private StreamWriter? _writer;
    private long _size;
    private int _linesUntilReopen;
    private int _linesSinceCheck;
    private bool _disposed;

    public FileLogSink(string directory, string fileName, LogLevel minimumLevel, IClock? clock = null, long maxBytes = 1024 * 1024, int keptFiles = 2)
    {
        MinimumLevel = minimumLevel;
        FilePath = Path.Combine(directory, fileName);
        _clock = clock ?? new SystemClock();
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
    }

    public LogLevel MinimumLevel { get; set; }

    public string FilePath { get; }

    public long MaxBytes { get; }

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public int KeptFiles { get; }

    public void Write(LogLevel level, string message)
    {
        try
        {
            var now = _clock.Now;
            lock (_gate)
            {
                if (_disposed)
                {
                    return;
                }

                _line.Clear();
                _line.Append(now, "yyyy-MM-dd HH:mm:ss.fff").Append(" [").Append(ConsoleLogSink.LevelName(level)).Append("] ")
                    .Append(message).Append(Environment.NewLine);
                var line = _line.Chars;
                var bytes = Encoding.UTF8.GetByteCount(line);
                if (_writer is not null && _size > 0 && _size + bytes > MaxBytes)
                {
                    Rotate();
                }
                else if (_writer is not null && ++_linesSinceCheck >= LinesBetweenChecks)
                {
                    // A data directory removed in play takes the open file with it: lines written there are lost.
                    _linesSinceCheck = 0;
                    if (!File.Exists(FilePath))
                    {
                        CloseWriter();
                    }
                }

                if (_writer is null && !TryOpen())
                {
                    return;
                }

                _writer!.Write(line);
                _size += bytes;
            }
        }
        catch (Exception)
        {
            // Full disk, removed directory: drop this line, try a fresh file after a pause.
            lock (_gate)
            {
                CloseWriter();
                _linesUntilReopen = ReopenPause;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseWriter();
        }
    }

    private bool TryOpen()
    {
        if (_linesUntilReopen > 0)
        {
            _linesUntilReopen--;
            return false;
        }

        try
        {
            FilePaths.EnsureParentDirectory(FilePath);
            var stream = OpenWithoutLink();
            _size = stream.Length;

            // Each line reaches the operating system at once, so a crash keeps everything logged before it.
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            return true;
        }
        catch (Exception)
        {
            _linesUntilReopen = ReopenPause;
            return false;
        }
    }

    /// <summary>
    /// A link planted at the log's name is moved aside (as a link; what it points at is untouched) and a
    /// file of the log's own is started: the log never appends through a link.
    /// </summary>
    private FileStream OpenWithoutLink()
    {
        if (SafeFiles.IsLink(FilePath))
        {
            var aside = FilePath + ".link";
            File.Move(FilePath, aside, overwrite: true);
            Console.Error.WriteLine($"{FilePath} was a symbolic link; moved it aside as {aside} and started a new log file");
        }

        return SafeFiles.OpenNoFollow(FilePath, append: true, FileShare.ReadWrite | FileShare.Delete);
    }

    private void Rotate()
    {
        CloseWriter();
        if (KeptFiles <= 0)
        {
            File.Delete(FilePath);
            return;
        }

        File.Delete($"{FilePath}.{KeptFiles}");
        for (var n = KeptFiles - 1; n >= 1; n--)
        {
            var from = $"{FilePath}.{n}";
            if (File.Exists(from))
            {
                File.Move(from, $"{FilePath}.{n + 1}");
            }
        }

        File.Move(FilePath, $"{FilePath}.1");
    }

    private void CloseWriter()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (Exception)
        {
            // Closing a file on a full disk may fail to flush; the stream is gone either way.
        }

        _writer = null;
        _size = 0;
    }
}

/// <summary>
/// A log line put together in a reused buffer, so writing a line allocates nothing once the buffer has grown
/// to the longest line seen. Not thread-safe: each sink guards its own.
/// </summary>
internal sealed class LineBuffer
{
    private char[] _chars = new char[256];
    private int _length;

    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    public void Clear() => _length = 0;

    public LineBuffer Append(char c)
    {
        Reserve(1);
        _chars[_length++] = c;
        return this;
    }

    public LineBuffer Append(string text)
    {
        Reserve(text.Length);
        text.CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
        return this;
    }

    public LineBuffer Append(DateTime time, string format)
    {
        int written;
        while (!time.TryFormat(_chars.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
        {
            Reserve(_chars.Length);
        }

        _length += written;
        return this;
    }

    private void Reserve(int more)
    {
        if (_length + more > _chars.Length)
        {
            Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
        }
    }
}
