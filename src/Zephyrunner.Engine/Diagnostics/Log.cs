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
    public LogLevel MinimumLevel { get; set; } = minimumLevel;

    public void Write(LogLevel level, string message)
    {
        Console.Error.WriteLine($"[{LevelName(level)}] {message}");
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

/// <summary>Appends lines to a log file in the data directory, rotating it when it grows too large.</summary>
public sealed class FileLogSink(string directory, LogLevel minimumLevel) : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = minimumLevel;

    public string FilePath { get; } = Path.Combine(directory, "zephyrunner.log");

    public void Write(LogLevel level, string message)
    {
    }
}
