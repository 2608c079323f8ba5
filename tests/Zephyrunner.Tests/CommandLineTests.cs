/*
 * Runs the program headless and judges it from outside, by its exit code, its output and the JSON
 * files it writes. Exit code 0 marks a clean run, 1 a script whose expectation failed in play, and
 * 2 input that was refused: a bad option, an unknown scene or a script typo. Tests that need files
 * take a data directory from ProgramRunner, and the two that run the game itself seed a consent
 * answer there before the launch. The class has no fields, so its tests hand nothing to one
 * another.
 */
using System.Text.Json;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>The program's command line as checks outside the code use it.</summary>
public class CommandLineTests
{
    [Fact]
    public void Headless_run_of_a_fixed_number_of_frames_exits_cleanly()
    {
        var data = ProgramRunner.NewDataDirectory("headless");
        // Must come before the launch: without a stored answer the consent popup stops the game,
        // and the frames would be spent behind it.
        ConsentAnswers.Seed(data);
        var result = ProgramRunner.Run(["--headless", "--frames", "120", "--data-dir", data]);
        Assert.True(result.ExitCode == 0, result.AllOutput);
        // A run can log an error and still exit with 0, so the output is searched as well.
        Assert.DoesNotContain("[error]", result.AllOutput);
    }

    /// <summary>
    /// Each row gives an option, its value and a fragment of the expected message. The render scale
    /// is tried once too low and once too high, the services address once with a wrong scheme and
    /// once with none.
    /// </summary>
    [Theory]
    [InlineData("--frames", "many", "--frames takes a whole number")]
    [InlineData("--size", "10x10", "--size takes")]
    [InlineData("--log-level", "loud", "--log-level takes")]
    [InlineData("--dt", "-1", "--dt takes")]
    [InlineData("--render-scale", "0.1", "--render-scale takes")]
    [InlineData("--render-scale", "1.5", "--render-scale takes")]
    [InlineData("--wings", "on", "unknown option")]
    [InlineData("--services", "ftp://promo.example", "--services needs an absolute http or https address")]
    [InlineData("--services", "promo.example", "--services needs an absolute http or https address")]
    public void Bad_options_are_refused_with_a_reason(string option, string value, string reason)
    {
        var result = ProgramRunner.Run(["--headless", option, value]);
        Assert.Equal(2, result.ExitCode);
        // Only standard error is searched, so a reason printed to standard output alone fails the
        // row.
        Assert.Contains(reason, result.StandardError);
    }

    [Fact]
    public void Unknown_scene_lists_the_known_ones()
    {
        var result = ProgramRunner.Run(["--headless", "--scene", "moon", "--data-dir", ProgramRunner.NewDataDirectory("scene")]);
        Assert.Equal(2, result.ExitCode);
        // One known name stands for the whole list; the bench test below runs the same scene, so
        // renaming it breaks both.
        Assert.Contains("core-bench", result.StandardError);
    }

    [Fact]
    public void Script_with_a_failing_expect_exits_non_zero_and_says_why_after_writing_state()
    {
        var data = ProgramRunner.NewDataDirectory("script");
        ConsentAnswers.Seed(data);
        var statePath = Path.Combine(data, "state.json");
        var script = Path.Combine(data, "run.txt");
        File.WriteAllText(script, $"""
            # reach the game scene, then check something that is not there
            wait 1.5
            expect GameManager active
            state {statePath}
            expect Canvas/NoSuchPanel active
            quit
            """);

        var result = ProgramRunner.Run(["--headless", "--data-dir", data, "--script", script]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("run.txt:5", result.StandardError);
        Assert.Contains("no object at 'Canvas/NoSuchPanel'", result.StandardError);
        using var state = JsonDocument.Parse(File.ReadAllText(statePath));
        var root = state.RootElement;
        // Scene 0 is where the consent popup appears, so 1 with the garage mode shows that the
        // start was passed.
        Assert.Equal(1, root.GetProperty("scene").GetInt32());
        Assert.Equal("garage", root.GetProperty("mode").GetString());
        // Only presence is checked, so a member whose value is null passes.
        foreach (var member in new[] { "frame", "gameTime", "realTime", "timeScale", "cash", "selectedCar", "selectedWings", "isFlying", "fuelNormal", "fuelBonus", "cameraDistance", "activePanels", "player", "unlockedCars" })
        {
            Assert.True(root.TryGetProperty(member, out _), $"state lacks {member}");
        }
    }

    [Fact]
    public void Script_typo_is_refused_before_the_game_runs()
    {
        var data = ProgramRunner.NewDataDirectory("typo");
        var script = Path.Combine(data, "typo.txt");
        File.WriteAllText(script, "wait 1\nprees Canvas/Play\n");
        var result = ProgramRunner.Run(["--headless", "--data-dir", data, "--script", script]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("typo.txt:2: unknown step 'prees'", result.StandardError);
    }

    [Fact]
    public void Bench_writes_every_member_of_the_report()
    {
        var data = ProgramRunner.NewDataDirectory("bench");
        var report = Path.Combine(data, "bench.json");
        var result = ProgramRunner.Run(["--headless", "--scene", "core-bench", "--frames", "150", "--dt", "0.016", "--data-dir", data, "--bench", report]);
        Assert.True(result.ExitCode == 0, result.AllOutput);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal("core-bench", root.GetProperty("scene").GetString());
        // Up to ten of the 150 frames may be missing from the report's count.
        Assert.True(root.GetProperty("frames").GetInt32() >= 140);
        // Stricter than the state check above: a member that is present but null or a string
        // fails.
        foreach (var member in new[] { "frameMsMedian", "frameMsP95", "frameMsP99", "longestFrameMs", "updateMsMedian", "physicsMsMedian", "drawMsMedian", "drawCallsMedian", "allocatedBytesPerFrame", "gcCollections", "peakMemoryMB", "firstFrameSeconds" })
        {
            Assert.True(root.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.Number, $"report lacks {member}");
        }

        Assert.True(root.GetProperty("longestFrameMs").GetDouble() > 0);

        var split = root.GetProperty("memorySplit");
        foreach (var member in new[] { "frame", "residentMB", "managedHeapMB", "managedLargeObjectsMB", "managedFragmentationMB", "managedCommittedMB", "gpuTexturesMB", "gpuMeshesMB", "gpuRenderTargetsMB", "gpuTextureBytes", "gpuMeshBytes" })
        {
            Assert.True(split.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.Number, $"the memory split lacks {member}");
        }

        // Headless, nothing reaches a GPU; the heap is measured all the same, and it is part of what is resident.
        Assert.Equal(0, split.GetProperty("gpuMeshBytes").GetInt64());
        Assert.InRange(split.GetProperty("managedHeapMB").GetDouble(), 0.1, split.GetProperty("residentMB").GetDouble());
        // The two figures may differ by a little, so 1 MB is allowed: with a peak of 200, a
        // resident size of 201 still passes.
        Assert.InRange(split.GetProperty("residentMB").GetDouble(), 1, root.GetProperty("peakMemoryMB").GetDouble() + 1);

        // The five slowest steady frames, slowest first, each with its parts and what happened in it.
        var slow = root.GetProperty("slowFrames").EnumerateArray().ToList();
        // The list fills only if the run has at least five steady frames, so a much lower --frames
        // breaks this count.
        Assert.Equal(5, slow.Count);
        // Compares the times with their own descending sort, so equal neighbours such as 9, 7, 7
        // pass.
        Assert.Equal(slow.Select(f => f.GetProperty("frameMs").GetDouble()).OrderByDescending(ms => ms), slow.Select(f => f.GetProperty("frameMs").GetDouble()));
        foreach (var member in new[] { "frame", "updateMs", "physicsMs", "drawMs", "drawCalls", "presentMs" })
        {
            Assert.All(slow, f => Assert.Equal(JsonValueKind.Number, f.GetProperty(member).ValueKind));
        }

        // Which of these happened in a slow frame varies from run to run, so just the
        // true-or-false kind is checked.
        foreach (var member in new[] { "collection", "sceneLoad", "downloadDone", "imageUpload" })
        {
            Assert.All(slow, f => Assert.True(f.GetProperty(member).ValueKind is JsonValueKind.True or JsonValueKind.False, member));
        }

        Assert.All(slow, f => Assert.False(string.IsNullOrEmpty(f.GetProperty("cause").GetString())));
        // An empty array passes.
        Assert.Equal(JsonValueKind.Array, root.GetProperty("minutes").ValueKind);
    }
}
