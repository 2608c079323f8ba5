using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>
/// The benchmark route played over and over, headless, with the embedded services, ads and cross-promotion
/// on: no steady frame allocates or collects, the managed heap does not grow, and the log holds no error but
/// the two the game is asked to write. The test command plays 12 minutes; tools/soak.sh plays 30 (or any
/// number) through the same test.
/// </summary>
public class SoakTests(ITestOutputHelper output)
{
    /// <summary>The error lines the game writes on purpose, as its scenes ask for them.</summary>
    private static readonly string[] ExpectedErrors = ["It was already referencing player", "setGMRef"];

    /// <summary>Minutes of play; ZEPHYRUNNER_SOAK_MINUTES sets a longer soak.</summary>
    private static int Minutes =>
        int.TryParse(Environment.GetEnvironmentVariable("ZEPHYRUNNER_SOAK_MINUTES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) && m >= 6 ? m : 12;

    [Fact]
    public void The_route_played_over_and_over_allocates_and_collects_nothing_in_steady_frames_and_its_heap_holds_still()
    {
        var minutes = Minutes;
        var data = ProgramRunner.NewDataDirectory("soak");
        var report = Path.Combine(data, "soak.json");
        // 60 frames a second of play, and a second more so the last minute is taken.
        var frames = ((minutes * 60) + 1) * 60;
        var started = DateTime.UtcNow;
        var run = ProgramRunner.Run(
            ["--headless", "--data-dir", data, "--dt", "0.0166667", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--bench", report],
            TimeSpan.FromMinutes(5 + (minutes / 2)));
        var wall = DateTime.UtcNow - started;
        Assert.True(run.ExitCode == 0, run.AllOutput);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var perMinute = root.GetProperty("minutes").EnumerateArray().ToList();
        output.WriteLine($"{minutes} minutes of play in {wall.TotalSeconds:F0} s of wall time, {root.GetProperty("frames").GetInt32()} frames");
        foreach (var m in perMinute)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"minute {m.GetProperty("minute").GetInt32(),2}: managed heap {m.GetProperty("managedHeapMB").GetDouble(),6:F1} MB " +
                $"({m.GetProperty("managedCommittedMB").GetDouble():F1} committed), process {m.GetProperty("processMB").GetDouble(),6:F1} MB, " +
                $"collections {m.GetProperty("gen0").GetInt32()}/{m.GetProperty("gen1").GetInt32()}/{m.GetProperty("gen2").GetInt32()}, " +
                $"steady {m.GetProperty("steadyFrames").GetInt64()} frames at {m.GetProperty("allocatedBytesPerFrame").GetDouble()} B, {m.GetProperty("gcCollectionsSteady").GetInt32()} collections"));
        }

        Assert.Equal(minutes, perMinute.Count);
        var from = perMinute[4];
        var to = perMinute[^1];
        var heapGrowth = Growth(from, to, "managedHeapMB");
        var processGrowth = Growth(from, to, "processMB");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"growth from minute 5 to minute {minutes}: managed heap {heapGrowth:P1}, process {processGrowth:P1}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"steady frames: {root.GetProperty("steadyFrames").GetInt64()}, {root.GetProperty("allocatedBytesPerFrame").GetDouble()} B a frame, {root.GetProperty("gcCollectionsSteady").GetInt32()} collections"));

        var errors = run.AllOutput.Split('\n')
            .Where(line => line.Contains("[error]", StringComparison.Ordinal) && !ExpectedErrors.Any(e => line.Contains(e, StringComparison.Ordinal)))
            .ToList();
        Assert.True(errors.Count == 0, "unexpected error lines:\n" + string.Join('\n', errors));
        Assert.Equal(0, root.GetProperty("allocatedBytesPerFrame").GetDouble());
        Assert.Equal(0, root.GetProperty("gcCollectionsSteady").GetInt32());
        Assert.True(heapGrowth < 0.05, $"the managed heap grew {heapGrowth:P1} from minute 5");
    }

    private static double Growth(JsonElement from, JsonElement to, string member) =>
        (to.GetProperty(member).GetDouble() / from.GetProperty(member).GetDouble()) - 1;
}
