using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>
/// A bad disk under the real program: its data directory on a small tmpfs of its own (in a mount namespace,
/// since the tests run as root and a chmod would stop nothing) made read-only, filled up or removed, at the
/// start or in play. Play goes on, the last good save stays whole on disk, the failure is logged a few times
/// rather than every frame, and saving resumes by itself once the disk is back.
/// </summary>
public partial class DiskFaultTests
{
    private const string StressScene = "store-stress";
    private const string Saving = "Could not save player data";

    public static TheoryData<string, bool> Faults => new()
    {
        { "read-only", true },
        { "read-only", false },
        { "full", true },
        { "full", false },
        { "removed", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Play_goes_on_the_last_save_stays_whole_and_saving_resumes_when_the_disk_is_back(string fault, bool atStart)
    {
        Assert.True(Environment.UserName == "root" && File.Exists("/usr/bin/unshare") && File.Exists("/usr/bin/nsenter"),
            "the disk fault tests mount a tmpfs in a mount namespace of their own: they need root, unshare and nsenter");
        var root = ProgramRunner.NewDataDirectory($"disk-{fault}");
        var seed = Path.Combine(root, "seed");
        var mount = Path.Combine(root, "mnt");
        Directory.CreateDirectory(mount);
        var seeded = ProgramRunner.Run(["--headless", "--scene", StressScene, "--data-dir", seed, "--frames", "30", "--dt", "0.016"]);
        Assert.True(seeded.ExitCode == 0, seeded.AllOutput);
        var seedStore = File.ReadAllBytes(Path.Combine(seed, "player.store"));

        var (breakDisk, mendDisk) = fault switch
        {
            // A read-only view of the directory, made aside (the game opens files in the directory every frame,
            // and a mount with files open for writing cannot be made read-only) and moved over it. The files the
            // game holds open stay writable, as on a disk the system turned read-only.
            "read-only" => ($"mkdir -p {mount}/view && mount --bind {mount}/data {mount}/view && mount -o remount,bind,ro {mount}/view && mount --move {mount}/view {mount}/data",
                $"umount -l {mount}/data"),
            "full" => (Fill(mount), $"rm -f {mount}/filler*"),

            // Gone from its path at once, as a player's file manager does it, while the game saves every frame.
            _ => ($"mv {mount}/data {mount}/gone && rm -rf {mount}/gone", (string?)null),
        };

        using var game = new NamespacedGame(mount, seed, atStart ? breakDisk : null, ["--headless", "--scene", StressScene, "--frames", "100000000", "--dt", "0.016"]);
        var data = $"{mount}/data";
        int frozen;
        if (atStart)
        {
            game.WaitForError(Saving);
            Assert.Equal(seedStore, game.ReadBytes($"{data}/player.store"));
            frozen = ReadFrame(seedStore);
        }
        else
        {
            game.WaitForCommit(60);
            game.Inside(breakDisk);
            if (mendDisk is null)
            {
                // Removed: the next save makes the directory again; only a save caught halfway may fail.
                var removedAt = game.LastCommitted;
                game.WaitForCommit(removedAt + 60);
                Assert.True(ReadFrame(game.ReadBytes($"{data}/player.store")) > removedAt, game.Output);
                Assert.True(Regex.Count(game.Output, Saving) <= 1, game.Output);
                return;
            }

            // A save under way as the disk filled frees its old file's blocks when it renames, and later saves could
            // take turns with that space for ever: what comes free is filled again until a save fails.
            for (var i = 0; fault == "full" && i < 100 && !game.Output.Contains(Saving, StringComparison.Ordinal); i++)
            {
                Thread.Sleep(50);
                game.Inside(Fill(mount));
            }

            game.WaitForError(Saving);

            // Standard output is read apart from standard error: the line of the last good save may come in later.
            Thread.Sleep(300);
            frozen = game.LastCommitted;
        }

        // Play goes on while nothing can be written, and the file on disk is the last save, whole.
        Thread.Sleep(300);
        Assert.False(game.HasExited, game.Output);
        Assert.Equal(frozen, ReadFrame(game.ReadBytes($"{data}/player.store")));
        Assert.DoesNotContain("progress is not saved", game.Output);

        game.Inside(mendDisk!);
        var again = game.WaitForError("saved again");
        game.WaitForCommit(frozen + 1);
        Assert.True(ReadFrame(game.ReadBytes($"{data}/player.store")) > frozen, game.Output);

        // Reported at the first failure and ever more rarely after it, never every attempt.
        var attempts = int.Parse(FailedAttempts().Match(again).Groups[1].Value, CultureInfo.InvariantCulture);
        var reports = Regex.Count(game.Output, Saving);
        Assert.True(reports >= 1 && reports <= 1 + Math.Log2(attempts), $"{reports} reports for {attempts} failed attempts\n{game.Output}");
    }

    [Fact]
    public void The_game_itself_plays_on_a_full_disk_says_so_once_a_file_and_saves_the_cash_when_space_comes_back()
    {
        var root = ProgramRunner.NewDataDirectory("disk-game");
        var seed = Path.Combine(root, "seed");
        var mount = Path.Combine(root, "mnt");
        Directory.CreateDirectory(mount);
        ConsentAnswers.Seed(seed);
        var seedStore = File.ReadAllBytes(Path.Combine(seed, "player.store"));
        var script = Path.Combine(root, "play.script");
        File.WriteAllLines(script, [ScriptSteps.UntilGarage, "call CarLockManager.AddCash 777", "wait 100000"]);

        using var game = new NamespacedGame(mount, seed, Fill(mount), ["--headless", "--script", script, "--dt", "0.016"]);
        var data = $"{mount}/data";
        game.WaitForError(Saving);
        Thread.Sleep(300);
        Assert.Equal(seedStore, game.ReadBytes($"{data}/player.store"));

        game.Inside($"rm -f {mount}/filler*");
        game.WaitForError("saved again");

        // The cash is earned in the garage, which may open after the first save that got through.
        int Cash()
        {
            using var saved = JsonDocument.Parse(game.ReadBytes($"{data}/player.store"));
            return saved.RootElement.GetProperty("int").TryGetProperty("Cash", out var cash) ? cash.GetInt32() : 0;
        }

        var limit = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (Cash() != 777 && DateTime.UtcNow < limit && !game.HasExited)
        {
            Thread.Sleep(50);
        }

        Assert.True(Cash() == 777, game.Output);

        // Each file that could not be written is reported on its own line, and none of them frame after frame.
        var lines = game.Output.Split('\n').Where(l => l.Contains("No space left on device", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(lines);
        var repeated = lines.GroupBy(l => l[..Math.Min(l.Length, 60)]).MaxBy(g => g.Count())!;
        Assert.True(repeated.Count() <= 8, $"{repeated.Count()} lines like \"{repeated.Key}\"\n{game.Output}");
    }

    /// <summary>Fills what the tmpfs has left, into a filler file of its own.</summary>
    private static string Fill(string mount) => $"dd if=/dev/zero of={mount}/filler-$$ bs=4k 2>/dev/null; true";

    [GeneratedRegex("after (\\d+) failed attempts")]
    private static partial Regex FailedAttempts();

    /// <summary>The stress scene's frame in a store file, after checking that every key belongs to it.</summary>
    private static int ReadFrame(byte[] store)
    {
        using var document = JsonDocument.Parse(store);
        var ints = document.RootElement.GetProperty("int");
        var frame = ints.GetProperty("stress.frame").GetInt32();
        Assert.Equal(2 * frame, ints.GetProperty("stress.double").GetInt32());
        Assert.Equal("v" + frame.ToString(CultureInfo.InvariantCulture), document.RootElement.GetProperty("text").GetProperty("stress.text").GetString());
        return frame;
    }

    /// <summary>
    /// The program in a mount namespace of its own, its data directory (MOUNT/data, a copy of a seed directory) on
    /// a 16 MB tmpfs that only it sees; commands run inside the namespace through nsenter while it plays.
    /// </summary>
    private sealed class NamespacedGame : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _output = new();
        private int _lastCommitted = -1;

        public NamespacedGame(string mount, string seed, string? beforeStart, string[] args)
        {
            var info = new ProcessStartInfo("unshare")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };

            // unshare runs the shell in the same process, and exec makes that the game: its pid names the namespace.
            var script = $"mount -t tmpfs -o size=16m tmpfs {mount} && mkdir {mount}/data && cp -a {seed}/. {mount}/data/ && {beforeStart ?? "true"} && exec dotnet \"$@\"";
            foreach (var a in (string[])["-m", "--propagation", "private", "sh", "-c", script, "sh", ProgramRunner.ProgramPath, .. args, "--data-dir", $"{mount}/data"])
            {
                info.ArgumentList.Add(a);
            }

            _process = Process.Start(info) ?? throw new InvalidOperationException("could not start unshare");
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("committed ", StringComparison.Ordinal))
                {
                    Volatile.Write(ref _lastCommitted, int.Parse(line.AsSpan(10), CultureInfo.InvariantCulture));
                }
            };
            _process.ErrorDataReceived += (_, e) =>
            {
                lock (_output)
                {
                    _output.AppendLine(e.Data);
                }
            };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int LastCommitted => Volatile.Read(ref _lastCommitted);

        public bool HasExited => _process.HasExited;

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        public void WaitForCommit(int frame) => WaitFor(() => LastCommitted >= frame ? "" : null, $"a commit of frame {frame}");

        /// <summary>Waits for a line of standard error holding <paramref name="text"/>; returns that line.</summary>
        public string WaitForError(string text) =>
            WaitFor(() => Output.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)), $"\"{text}\"");

        public byte[] ReadBytes(string path)
        {
            var (code, output) = Run("nsenter", ["-t", Pid, "-m", "base64", "-w0", path]);
            Assert.True(code == 0, $"cannot read {path} in the game's namespace: {output}\n{Output}");
            return Convert.FromBase64String(output.Trim());
        }

        public void Inside(string command)
        {
            var (code, output) = Run("nsenter", ["-t", Pid, "-m", "sh", "-c", command]);
            Assert.True(code == 0, $"{command} failed in the game's namespace: {output}");
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }

            _process.WaitForExit();
            _process.Dispose();
        }

        private string Pid => _process.Id.ToString(CultureInfo.InvariantCulture);

        private string WaitFor(Func<string?> found, string what)
        {
            var limit = DateTime.UtcNow + TimeSpan.FromMinutes(1);
            while (DateTime.UtcNow < limit)
            {
                if (found() is { } result)
                {
                    return result;
                }

                Assert.False(_process.HasExited, $"the game ended (exit {(_process.HasExited ? _process.ExitCode : 0)}) before {what}\n{Output}");
                Thread.Sleep(10);
            }

            Assert.Fail($"no {what} within a minute\n{Output}");
            return string.Empty;
        }

        private static (int Code, string Output) Run(string file, string[] args)
        {
            var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }

            using var process = Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, stdout.Result + stderr);
        }
    }
}
