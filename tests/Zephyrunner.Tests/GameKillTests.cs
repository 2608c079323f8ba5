using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>
/// The real game, headless, killed with SIGKILL at random moments while a script earns cash, buys cars,
/// changes the volumes and opens chests (so the store is written most frames), then launched again on the same
/// data directory. After every round the store parses, holds every value of the last save the game had made
/// (each round's script writes the state it saw just after a save), and the next start is clean: it reads
/// exactly what is on disk and sets nothing aside. tools/kill-rounds.sh runs any number of rounds.
/// </summary>
public class GameKillTests(Xunit.Abstractions.ITestOutputHelper output)
{

    // Cash added each loop covers the dearest car, so over whole frames the balance never goes down.
    private const int CashPerLoop = 20000;
    private const int Loops = 4000;

    [Fact]
    public void Killed_at_random_moments_the_game_keeps_every_saved_value_and_starts_clean()
    {
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("ZEPHYRUNNER_KILL_ROUNDS"), CultureInfo.InvariantCulture, out var r) ? r : 24;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("ZEPHYRUNNER_KILL_SEED"), CultureInfo.InvariantCulture, out var s) ? s : Environment.TickCount;

        // Independent data directories killed side by side, each running its rounds one after another; two
        // beside the rest of the test command, more from tools/kill-rounds.sh.
        var chains = int.TryParse(Environment.GetEnvironmentVariable("ZEPHYRUNNER_KILL_CHAINS"), CultureInfo.InvariantCulture, out var c) ? c : 2;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var killedInPlay = 0;

        Parallel.For(0, chains, new ParallelOptions { MaxDegreeOfParallelism = chains }, chain =>
        {
            var random = new Random(seed + chain);
            var data = ProgramRunner.NewDataDirectory("game-kill");
            var states = data + "-states";
            Directory.CreateDirectory(states);
            ConsentAnswers.Seed(data);
            var content = TestContent.Changed(states, "quick-chests", c => c["economy"]!["chestWaitMs"] = 30);
            var script = WriteScript(states);
            Stored? last = Stored.Read(Path.Combine(data, "player.store"));

            for (var round = chain; round < rounds; round += chains)
            {
                var context = $"seed {seed}, chain {chain}, round {round}";
                try
                {
                    foreach (var old in Directory.GetFiles(states, "s-*.json"))
                    {
                        File.Delete(old);
                    }

                    // One kill in four lands during start-up (the store opening, the scene loading), the rest in play.
                    var inPlay = random.Next(4) != 0;
                    var output = RunAndKill(data, content, script, inPlay ? Path.Combine(states, "s-start.json") : null, TimeSpan.FromMilliseconds(random.Next(0, inPlay ? 1500 : 1000)));
                    var stored = Stored.Read(Path.Combine(data, "player.store"));
                    Assert.True(stored is not null, $"{context}: the store is gone\n{output}");
                    Check(context, output, last!, stored, states, data);
                    if (File.Exists(Path.Combine(states, "s-1.json")))
                    {
                        Interlocked.Increment(ref killedInPlay);
                    }

                    last = stored;
                    if (last!.Cash > int.MaxValue / 2)
                    {
                        // Long runs would pin the balance at the store's largest value, where "never less" proves nothing.
                        var file = Zephyrunner.Engine.Storage.FileKeyValueStore.Open(data, Zephyrunner.Game.ZephyrunnerGame.StoreFileName);
                        file.SetInt("Cash", 0);
                        file.Flush();
                        last = Stored.Read(Path.Combine(data, "player.store"));
                    }
                }
                catch (Exception ex) when (ex is Xunit.Sdk.XunitException or JsonException)
                {
                    failures.Add($"{context}: {ex.Message}");
                    return;
                }
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));

        output.WriteLine($"seed {seed}: {rounds} rounds on {chains} data directories, {killedInPlay} killed in play");

        // Kills that all land before the garage would prove nothing about saves made in play.
        Assert.True(killedInPlay >= rounds / 4, $"seed {seed}: only {killedInPlay} of {rounds} rounds were killed in play");
    }

    private static void Check(string context, string output, Stored before, Stored after, string states, string data)
    {
        // A clean start: nothing unreadable, nothing set aside, the lock of the killed copy not mistaken for a live one.
        foreach (var trouble in (string[])["could not be read", "kept it as", "progress is not saved", "Unhandled exception"])
        {
            Assert.False(output.Contains(trouble, StringComparison.Ordinal), $"{context}: the run said \"{trouble}\"\n{output}");
        }

        Assert.Empty(Directory.GetFiles(data, "player.store.broken-*"));

        // The start read the file the last kill left, value for value.
        if (ReadState(Path.Combine(states, "s-start.json")) is { } start)
        {
            Assert.True(start["cash"]!.GetValue<int>() == before.Cash, $"{context}: started with {start["cash"]} but the store held {before.Cash}");
            Assert.True(before.UnlockedCars.SetEquals(Cars(start)), $"{context}: started with cars {start["unlockedCars"]!.ToJsonString()}, the store held {string.Join(",", before.UnlockedCars)}");
        }

        // Nothing saved is ever lost: every key stays, and the last state seen after a save is no newer than the file.
        Assert.True(before.Keys.IsSubsetOf(after.Keys), $"{context}: keys went missing: {string.Join(", ", before.Keys.Except(after.Keys))}");
        Assert.True(after.Cash >= before.Cash, $"{context}: cash went back from {before.Cash} to {after.Cash}");
        Assert.True(before.UnlockedCars.IsSubsetOf(after.UnlockedCars), $"{context}: an unlocked car was locked again");
        var lastSeen = Directory.GetFiles(states, "s-*.json")
            .Where(f => !f.EndsWith("s-start.json", StringComparison.Ordinal))
            .Select(f => (Loop: int.Parse(Path.GetFileNameWithoutExtension(f).AsSpan(2), CultureInfo.InvariantCulture), State: ReadState(f)))
            .Where(s => s.State is not null)
            .OrderByDescending(s => s.Loop)
            .Select(s => s.State)
            .FirstOrDefault();
        if (lastSeen is not null)
        {
            var cash = lastSeen["cash"]!.GetValue<int>();
            Assert.True(after.Cash >= cash, $"{context}: the game showed {cash} after a save, the store holds {after.Cash}");
            Assert.True(Cars(lastSeen).IsSubsetOf(after.UnlockedCars), $"{context}: the game had unlocked {lastSeen["unlockedCars"]!.ToJsonString()}, the store holds {string.Join(",", after.UnlockedCars)}");
        }

        Assert.InRange(after.MusicVolume, 0f, 1f);
    }

    /// <summary>The loop: earn, buy, change a volume, claim; one frame later (the frame's save made) the state it left.</summary>
    private static string WriteScript(string states)
    {
        var lines = new List<string> { "wait 2", "expect GameManager active", $"state {Path.Combine(states, "s-start.json")}" };
        for (var i = 1; i <= Loops; i++)
        {
            lines.Add($"call CarLockManager.AddCash {CashPerLoop}");
            lines.Add(i % 2 == 0 ? "call CarLockManager.NextCar" : "call CarLockManager.UnlockCar");
            lines.Add($"call SoundManager.UpdateMusicVolume {(i % 11 / 10f).ToString(CultureInfo.InvariantCulture)}");
            lines.Add("call Daily_Reward_Manager.ChestClick");
            lines.Add("wait 0.02");
            lines.Add($"state {Path.Combine(states, $"s-{i}.json")}");
        }

        lines.Add("quit");
        var path = Path.Combine(states, "play.script");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>Runs the game and kills it <paramref name="delay"/> after its start, or after <paramref name="inPlay"/> appears.</summary>
    private static string RunAndKill(string data, string content, string script, string? inPlay, TimeSpan delay)
    {
        using var process = ProgramRunner.StartProcess(["--headless", "--data-dir", data, "--content", content, "--script", script, "--dt", "0.016"]);
        var output = new System.Text.StringBuilder();
        void Keep(string? line)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }

        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var limit = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (inPlay is not null && !File.Exists(inPlay) && !process.HasExited && DateTime.UtcNow < limit)
        {
            Thread.Sleep(10);
        }

        var ended = process.WaitForExit(delay);
        if (!ended)
        {
            process.Kill(); // SIGKILL on Unix: no clean-up, no final flush
        }

        process.WaitForExit();
        lock (output)
        {
            Assert.False(ended && process.ExitCode != 0, $"the game ended on its own with exit code {process.ExitCode}\n{output}");
            return output.ToString();
        }
    }

    /// <summary>A state file the script finished writing; null for one the kill cut short.</summary>
    private static JsonNode? ReadState(string path)
    {
        try
        {
            return File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path)) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static HashSet<int> Cars(JsonNode state) => [.. state["unlockedCars"]!.AsArray().Select(c => c!.GetValue<int>())];

    /// <summary>What the store file holds, read as the format is written; a file that does not parse throws.</summary>
    private sealed record Stored(HashSet<string> Keys, int Cash, HashSet<int> UnlockedCars, float MusicVolume)
    {
        public static Stored? Read(string path)
        {
            if (!File.Exists(path))
            {
                return null;
            }

            var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            Assert.Equal(1, root["format"]!.GetValue<int>());
            var keys = new HashSet<string>();
            foreach (var section in (string[])["int", "float", "text"])
            {
                if (root[section] is JsonObject values)
                {
                    keys.UnionWith(values.Select(v => section + ":" + v.Key));
                }
            }

            var ints = root["int"]?.AsObject() ?? [];
            var cash = ints["Cash"]?.GetValue<int>() ?? 0;

            // The first car is never locked; the others are "CarN": 1 once bought.
            var cars = new HashSet<int> { 0 };
            cars.UnionWith(ints.Where(v => v.Key.Length > 3 && v.Key.StartsWith("Car", StringComparison.Ordinal) && char.IsDigit(v.Key[3]) && v.Value!.GetValue<int>() == 1)
                .Select(v => int.Parse(v.Key.AsSpan(3), CultureInfo.InvariantCulture)));
            var volume = root["float"]?["MusicVolume"]?.GetValue<float>() ?? 1f;
            return new Stored(keys, cash, cars, volume);
        }
    }
}
