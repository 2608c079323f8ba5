/*
 * Repeats a first launch many times, kills the program as soon as its log reports the answer
 * stored, and reads what is left on disk. AcceptAndKill drives one launch and returns its output,
 * and ReadInts turns the store into a dictionary for the test to check. Rounds run in parallel,
 * sharing just the failure bag and the directory array. When all have passed, the first directory
 * is launched again to see that the popup stays away.
 */
using System.Text.Json;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>
/// The consent answer against the real program killed (SIGKILL) the moment the accept has run: the store file
/// holds both keys every time, and the next launch does not ask again.
/// </summary>
public class ConsentKillTests
{
    /// <summary>
    /// A late write would be lost in some kills only, so a single round would prove little.
    /// </summary>
    private const int Rounds = 50;

    [Fact]
    public void Killed_right_after_accept_the_answer_is_on_disk_and_the_relaunch_skips_the_popup()
    {
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Needs no lock, as each round writes its own index.
        var directories = new string[Rounds];

        // A few launches at a time: each is mostly the runtime starting, not work of its own.
        Parallel.For(0, Rounds, new ParallelOptions { MaxDegreeOfParallelism = 4 }, round =>
        {
            var data = ProgramRunner.NewDataDirectory("consent-kill");
            directories[round] = data;
            var output = AcceptAndKill(data);
            var keys = ReadInts(Path.Combine(data, "player.store"));
            // A missing key reads as 0, so an absent file, an absent key and a stored 0 all fail
            // here.
            if (keys.GetValueOrDefault("Bool") != 1 || keys.GetValueOrDefault("npa") != 1)
            {
                failures.Add($"round {round}: store holds {string.Join(", ", keys.Select(k => $"{k.Key}={k.Value}"))}\n{output}");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));

        var script = Path.Combine(directories[0], "relaunch.script");
        File.WriteAllLines(script, ["wait 0.1", "expect StartupCanvas/GDPR_Popup inactive", "until GameManager active", "quit"]);
        var relaunch = ProgramRunner.Run(["--headless", "--data-dir", directories[0], "--script", script]);
        Assert.True(relaunch.ExitCode == 0, relaunch.AllOutput);
    }

    private static string AcceptAndKill(string data)
    {
        var script = Path.Combine(data, "accept.script");
        // The long last wait keeps the script running until the kill arrives.
        File.WriteAllLines(script, ["wait 0.2", "expect StartupCanvas/GDPR_Popup active", "call PolicyGDRP.OnUserClickAccept", "wait 120"]);
        using var process = ProgramRunner.StartProcess(["--headless", "--data-dir", data, "--script", script]);
        using var stored = new ManualResetEventSlim();
        var output = new System.Text.StringBuilder();
        // Both streams call this, possibly at once, hence the lock around the builder; null marks
        // a stream's end.
        void Read(string? line)
        {
            if (line is null)
            {
                return;
            }

            if (line.Contains("Consent answer stored", StringComparison.Ordinal))
            {
                process.Kill(); // SIGKILL on Unix: no clean-up, no final flush
                stored.Set();
            }

            lock (output)
            {
                output.AppendLine(line);
            }
        }

        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var seen = stored.Wait(TimeSpan.FromSeconds(60));
        if (!process.HasExited)
        {
            process.Kill();
        }

        // Without a timeout this also waits for both streams to end, so the output is complete.
        process.WaitForExit();
        lock (output)
        {
            return seen ? output.ToString() : "the accept was never logged\n" + output;
        }
    }

    /// <summary>
    /// Gives an empty dictionary when the file or its "int" section is missing, so the caller
    /// reports a failed round instead of an exception.
    /// </summary>
    private static Dictionary<string, int> ReadInts(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.TryGetProperty("int", out var ints)
            ? ints.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32())
            : [];
    }
}
