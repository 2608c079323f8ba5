using Zephyrunner.Engine.Diagnostics;

namespace Zephyrunner.Engine.Tests.Support;

/// <summary>
/// Captures log lines for the length of a test. The log is process-wide and engine tests run in parallel, so
/// assertions look for lines that name this test's own objects or files.
/// </summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        Log.AddSink(Sink);
    }

    public CaptureLogSink Sink { get; } = new();

    public IEnumerable<(LogLevel Level, string Message)> About(string fragment) =>
        Sink.Lines.Where(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(Sink);
}
