/*
 * Runs the program as a child process on its stress scene and then reads player.store from disk,
 * so only what reached the file counts. The first test kills 25 runs over one data directory and
 * compares the file with the frames reported on standard output. The other two damage the file
 * between complete runs and check what the next start recovers. ReadConsistentFrame serves them
 * all: it turns the file into one frame number, which grows from run to run because each start
 * continues from the stored frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>
/// The store file against the real program killed at random instants: it always parses, always holds one
/// whole frame's values, and never goes back before the last frame the program reported committed.
/// </summary>
public class StoreCrashTests
{
    private const string StressScene = "store-stress";

    [Fact]
    public void Killing_the_program_at_random_moments_never_breaks_or_rolls_back_the_store()
    {
        // The seed goes into the failure messages and repeats the chosen delays, though not the
        // exact instant at which a kill lands.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        // One directory serves all the runs, so each start has to open whatever the kill before it
        // left.
        var data = ProgramRunner.NewDataDirectory("store-crash");
        var lastFrame = 0;

        for (var run = 0; run < 25; run++)
        {
            var context = $"seed {seed}, run {run}";

            // Some kills land during start-up (while the store opens), most while frames are being committed.
            var killEarly = random.Next(4) == 0;
            // An early kill, about one in four, counts its 0 to 399 ms from process start; the
            // others count 20 to 399 ms from the first reported commit.
            var delay = TimeSpan.FromMilliseconds(killEarly ? random.Next(0, 400) : random.Next(20, 400));
            var (committed, output) = RunAndKill(data, killEarly, delay, context);

            var frame = ReadConsistentFrame(Path.Combine(data, "player.store"), context);
            if (committed is { } n)
            {
                // The report is only a lower bound: a kill can land after a frame reached the file
                // but before its line was printed.
                Assert.True(frame >= n, $"{context}: file holds frame {frame}, but frame {n} was reported committed\n{output}");
            }

            // Also covers runs killed before they reported anything, where the check above is
            // skipped.
            Assert.True(frame >= lastFrame, $"{context}: file went back from frame {lastFrame} to {frame}");
            lastFrame = frame;
        }

        Assert.True(lastFrame > 0, $"seed {seed}: no frame was ever committed");
        // A start that finds the store unreadable sets it aside under this name, so a damaged file
        // counts as a failure even if the program recovered from it.
        Assert.Empty(Directory.GetFiles(data, "player.store.broken-*"));
    }

    [Fact]
    public void A_corrupt_store_file_is_kept_aside_and_the_program_starts_from_the_last_good_copy()
    {
        var data = ProgramRunner.NewDataDirectory("store-corrupt");
        var store = Path.Combine(data, "player.store");
        RunFrames(data, 20);
        RunFrames(data, 10); // opens cleanly, so its start keeps a good copy of frame 20
        Assert.Equal(30, ReadConsistentFrame(store, "after two clean runs"));

        // Cut off in the middle of a value, like a write that stopped halfway.
        File.WriteAllText(store, "{\"format\": 1, \"int\": {\"stress.frame\": ");
        var result = RunFrames(data, 5);

        Assert.Contains("could not be read", result.StandardError);
        Assert.Contains("last good copy", result.StandardError);
        // The good copy holds frame 20, so five more frames give 25; going on from the lost state
        // would have given 35.
        Assert.Equal(25, ReadConsistentFrame(store, "after the recovery run"));
        var keptAside = Assert.Single(Directory.GetFiles(data, "player.store.broken-*"));
        Assert.StartsWith("{\"format\": 1", File.ReadAllText(keptAside));
    }

    [Fact]
    public void A_store_file_of_garbage_without_a_good_copy_starts_empty_and_the_program_runs()
    {
        var data = ProgramRunner.NewDataDirectory("store-garbage");
        File.WriteAllBytes(Path.Combine(data, "player.store"), [0xFF, 0x00, 0x13, 0x37]);

        var result = RunFrames(data, 12);

        Assert.Contains("starting with empty player data", result.StandardError);
        // Nothing was there to recover, so counting begins at zero and twelve frames end at 12.
        Assert.Equal(12, ReadConsistentFrame(Path.Combine(data, "player.store"), "after the garbage run"));
        Assert.Single(Directory.GetFiles(data, "player.store.broken-*"));
    }

    private static ProgramResult RunFrames(string data, int frames)
    {
        var result = ProgramRunner.Run(["--headless", "--scene", StressScene, "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", "0.016"]);
        Assert.True(result.ExitCode == 0, result.AllOutput);
        return result;
    }

    /// <summary>Runs the stress scene and kills it with SIGKILL; returns the last frame it reported committed.</summary>
    private static (int? Committed, string Output) RunAndKill(string data, bool fromStart, TimeSpan delay, string context)
    {
        // Far more frames than can pass before the kill, so the program should still be running
        // when it comes.
        using var process = ProgramRunner.StartProcess(
            ["--headless", "--scene", StressScene, "--data-dir", data, "--frames", "1000000", "--dt", "0.016"]);
        // Stays -1 until a commit is reported; it is written by the output callback and read by
        // the test's thread, hence the Volatile calls.
        var lastCommitted = -1;
        using var firstCommit = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("committed ", StringComparison.Ordinal))
            {
                // The prefix "committed " is 10 characters long, so the number starts at index 10.
                Volatile.Write(ref lastCommitted, int.Parse(line.AsSpan(10), CultureInfo.InvariantCulture));
                firstCommit.Set();
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        if (!fromStart)
        {
            // A program that has already exited passes here on purpose, so that the check after
            // the sleep can report its exit code and errors.
            Assert.True(firstCommit.Wait(TimeSpan.FromSeconds(60)) || process.HasExited, $"{context}: nothing committed within a minute");
        }

        Thread.Sleep(delay);
        Assert.False(process.HasExited, $"{context}: the program ended on its own (exit {(process.HasExited ? process.ExitCode : 0)})\n{errors}");
        process.Kill(); // SIGKILL on Unix: no clean-up, no final flush
        // The overload without a timeout also waits until the redirected output has been read to
        // its end, which the result below relies on.
        process.WaitForExit();

        // Every line written before the kill has been read by now (the pipe is drained to its end).
        var committed = Volatile.Read(ref lastCommitted);
        return (committed < 0 ? null : committed, errors.ToString());
    }

    /// <summary>Parses the store file and checks that every stress key belongs to one frame; returns it.</summary>
    private static int ReadConsistentFrame(string path, string context)
    {
        if (!File.Exists(path))
        {
            // An early kill can come before the store is first written. That passes only while
            // lastFrame is 0; a store that vanished later would count as going back.
            return 0;
        }

        var text = File.ReadAllText(path);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            Assert.Fail($"{context}: the store file does not parse ({ex.Message}):\n{text}");
            // Never reached, because Assert.Fail throws, but without it the compiler would not
            // accept document as assigned below.
            throw;
        }

        using (document)
        {
            var root = document.RootElement;
            Assert.Equal(1, root.GetProperty("format").GetInt32());
            var ints = root.GetProperty("int");
            var frame = ints.GetProperty("stress.frame").GetInt32();
            Assert.True(2 * frame == ints.GetProperty("stress.double").GetInt32(), $"{context}: double does not match frame {frame}");
            Assert.True(frame * 0.5f == root.GetProperty("float").GetProperty("stress.half").GetSingle(), $"{context}: half does not match frame {frame}");
            Assert.True("v" + frame.ToString(CultureInfo.InvariantCulture) == root.GetProperty("text").GetProperty("stress.text").GetString(), $"{context}: text does not match frame {frame}");
            // Each frame writes one of 64 slots in turn: frame 130 belongs in slot 2, since 130 %
            // 64 = 2, and that slot must hold 130.
            Assert.True(frame == ints.GetProperty("stress.slot" + (frame % 64).ToString(CultureInfo.InvariantCulture)).GetInt32(), $"{context}: slot does not match frame {frame}");
            return frame;
        }
    }
}
