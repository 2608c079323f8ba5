/*
 * Checks a log sink against real files in a temporary directory, with a clock set to a fixed
 * moment so that a whole line can be compared. Most of the tests write to the sink directly and
 * read the files back; the level test goes through the shared Log instead, and so has to take its
 * sink out again. The later tests take the directory away or block it, and expect the sink to
 * carry on without throwing.
 */
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Tests.Support;
using Zephyrunner.Engine.Timing;

namespace Zephyrunner.Engine.Tests.Diagnostics;

/// <summary>The log file: timestamped lines, its level, its size bound, and never a crash.</summary>
public sealed class FileLogSinkTests : IDisposable
{
    private const string LogFile = "game.log";

    private readonly TempDirectory _dir = new();
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 24, 18, 30, 5, 250));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Lines_are_timestamped_with_their_level()
    {
        using var sink = new FileLogSink(_dir.Path, LogFile, LogLevel.Info, _clock);
        sink.Write(LogLevel.Warning, "Click Audio Clip is missing");

        // The file is read while the sink is still open, so a line must be on disk by the time
        // Write returns.
        var lines = File.ReadAllLines(_dir.File(LogFile));
        Assert.Equal(["2026-12-24 18:30:05.250 [warning] Click Audio Clip is missing"], lines);
    }

    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Debug, true)]
    public void Debug_lines_reach_the_file_only_at_debug_level(LogLevel level, bool kept)
    {
        var sink = new FileLogSink(_dir.Path, LogFile, level, _clock);
        Log.AddSink(sink);
        try
        {
            // Log is shared by the whole process, so a unique marker keeps lines from elsewhere
            // from being mistaken for this one.
            var marker = $"debug-line-{Guid.NewGuid():N}";
            Log.Debug(marker);
            Log.Info("an info line");
            sink.Dispose();
            var text = File.ReadAllText(sink.FilePath);
            Assert.Equal(kept, text.Contains(marker, StringComparison.Ordinal));
            // Expected at both levels: it proves that the sink was attached, so a missing debug
            // line was really filtered out.
            Assert.Contains("[info] an info line", text);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void The_file_is_rotated_at_its_size_bound_and_two_old_files_are_kept()
    {
        // A line takes 82 or 83 bytes with its line end, so twelve fit into 1000 bytes and 200
        // lines force many rotations.
        using (var sink = new FileLogSink(_dir.Path, LogFile, LogLevel.Info, _clock, maxBytes: 1000))
        {
            for (var i = 0; i < 200; i++)
            {
                sink.Write(LogLevel.Info, $"line {i:D4} " + new string('x', 40));
            }
        }

        var files = Directory.GetFiles(_dir.Path).Select(f => Path.GetFileName(f)!).Order().ToArray();
        Assert.Equal([LogFile, LogFile + ".1", LogFile + ".2"], files);
        foreach (var file in files)
        {
            Assert.InRange(new FileInfo(_dir.File(file!)).Length, 1, 1000);
        }

        // The newest line is in the current file, the ones just before it in the first old one.
        Assert.EndsWith("line 0199 " + new string('x', 40), File.ReadAllLines(_dir.File(LogFile))[^1]);
        var previous = File.ReadAllLines(_dir.File(LogFile + ".1"));
        var current = File.ReadAllLines(_dir.File(LogFile));
        // Consecutive numbers across the file boundary show that a rotation neither loses a line
        // nor writes one twice.
        Assert.Equal(ParseNumber(previous[^1]) + 1, ParseNumber(current[0]));

        // A new run carries on after the last line instead of starting the file over.
        using (var sink = new FileLogSink(_dir.Path, LogFile, LogLevel.Info, _clock, maxBytes: 1000))
        {
            sink.Write(LogLevel.Info, "next run");
        }

        // Both files are read in order of age, so the check holds whether or not the new line
        // caused a rotation.
        string[] all = [.. File.ReadAllLines(_dir.File(LogFile + ".1")), .. File.ReadAllLines(_dir.File(LogFile))];
        Assert.EndsWith("next run", all[^1]);
        Assert.Equal(199, ParseNumber(all[^2]));
    }

    [Fact]
    public void A_log_that_cannot_be_written_never_throws_and_recovers_later()
    {
        var blocked = _dir.File("blocked");
        File.WriteAllText(blocked, "a file where the data directory should be");
        using var sink = new FileLogSink(blocked, LogFile, LogLevel.Info, _clock);
        for (var i = 0; i < 500; i++)
        {
            sink.Write(LogLevel.Error, "nowhere to go");
        }

        File.Delete(blocked);
        // The clock is not moved, so recovery has to come from the writes themselves. The check
        // asks for the text, not for a count, which leaves the sink free to retry now and then.
        for (var i = 0; i < 500; i++)
        {
            sink.Write(LogLevel.Error, "somewhere now");
        }

        Assert.Contains("somewhere now", File.ReadAllText(Path.Combine(blocked, LogFile)));
    }

    [Fact]
    public void A_data_directory_removed_in_play_is_made_again_and_the_log_goes_on_in_it()
    {
        var data = _dir.File("data");
        using var sink = new FileLogSink(data, LogFile, LogLevel.Info, _clock);
        sink.Write(LogLevel.Info, "before");
        // Deleted while the sink is in use: a file handle kept open could block this on Windows,
        // or on Linux go on taking lines into a file that has no name any more.
        Directory.Delete(data, recursive: true);
        for (var i = 0; i < 100; i++)
        {
            sink.Write(LogLevel.Info, $"after {i}");
        }

        var text = File.ReadAllText(Path.Combine(data, LogFile));
        Assert.Contains("after 99", text);
        Assert.DoesNotContain("before", text);
    }

    private static int ParseNumber(string line)
    {
        var at = line.IndexOf("line ", StringComparison.Ordinal) + 5;
        return int.Parse(line.AsSpan(at, 4), provider: System.Globalization.CultureInfo.InvariantCulture);
    }
}
