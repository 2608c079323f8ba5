/*
 * Drives the real program as a child process and judges it by what it leaves behind: exit code,
 * saved state files, settings files, screenshots and a bench report. Tests that click through the
 * interface pass script steps to Play, which writes them into the data directory and runs the
 * program on them in a window. Data directories are fresh, and only the rebinding test launches
 * twice on one, to show what survives on disk. The version and icon test runs without a window.
 */
using System.Text.Json;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;
using static Zephyrunner.Tests.Support.Screenshots;

namespace Zephyrunner.Tests;

/// <summary>The settings screen and the desktop habits in a real window: rebinding that lasts, sizes, the version.</summary>
public sealed class SettingsWindowTests
{
    private const string Panel = "Canvas/SettingsPanel";

    [WindowFact]
    public void Take_off_rebound_to_G_takes_off_on_G_and_not_on_F_and_stays_so_after_a_relaunch_with_a_broken_settings_file()
    {
        var data = ProgramRunner.NewDataDirectory("settings-rebind");
        // Must come before the first launch, or the consent questions would stand between the
        // script and the garage.
        ConsentAnswers.Seed(data);
        var shots = new Shots(data, "rebind");
        string State(string name) => $"state {Path.Combine(data, name + ".json")}";
        // Shared by both launches. It starts at the garage's Play button, so a run must have
        // reached the garage first. F is tried before G: a car already flying on G would hide
        // whether F still worked.
        string[] flyOnG =
        [
            "press Canvas/GaragePanel/Play",
            .. ScriptSteps.UntilDriving,
            "key F",
            "wait 1.5",
            State("after-f"),
            "key G",
            "wait 1.5",
            State("after-g"),
            "quit",
        ];
        var first = Play(data, "first",
        [
            ScriptSteps.UntilGarage,
            "press Canvas/GaragePanel/Settings",
            $"press {Panel}/Tabs/Controls",
            $"press {Panel}/Controls/TakeOff",
            "key G",
            "wait 0.3",
            $"expect {Panel}/Controls/TakeOff/Binding text=G  ·  Y",
            shots.Take("controls"),
            "key Escape",
            "wait 0.5",
            "expect Canvas/GaragePanel active",
            .. flyOnG,
        ]);
        Assert.True(first.ExitCode == 0, first.AllOutput);
        Assert.False(Flying(data, "after-f"), "F still took off");
        Assert.True(Flying(data, "after-g"), "G did not take off");
        // The binding is stored under the default key's name, with the keys that now act for it as
        // a list. Carriage returns are dropped so that the multi-line match holds with either line
        // ending.
        Assert.Contains("\"F\": [\n      \"G\"\n    ]", File.ReadAllText(Path.Combine(data, "keybindings.json")).Replace("\r", "", StringComparison.Ordinal), StringComparison.Ordinal);

        // JSON cut off in the middle of a value. Bindings live in keybindings.json, so losing this
        // file must not lose them.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"vsync\": tru");
        // No rebinding steps this time: G can only work if it was read back from disk. The state
        // files of the first run are overwritten under the same names.
        var second = Play(data, "second", [ScriptSteps.UntilGarage, .. flyOnG]);
        Assert.True(second.ExitCode == 0, second.AllOutput);
        Assert.False(Flying(data, "after-f"));
        Assert.True(Flying(data, "after-g"));
        Assert.Equal("{ \"vsync\": tru", File.ReadAllText(Path.Combine(data, "settings.json.broken")));
        // The log file, not this run's output: a run retried for a lost display finds the file already set aside.
        Assert.Contains("are unreadable", File.ReadAllText(Path.Combine(data, "zephyrunner.log")), StringComparison.Ordinal);
        Assert.True(DistinctColours(shots.Load("controls")) > 300);
    }

    [WindowFact]
    public void Every_section_is_shown_whole_at_1280_by_720_and_800_by_600()
    {
        foreach (var (w, h) in new[] { (1280, 720), (800, 600) })
        {
            var data = ProgramRunner.NewDataDirectory($"settings-{w}");
            ConsentAnswers.Seed(data);
            var shots = new Shots(data, $"settings-{w}x{h}");
            // The virtual screen and the window get the same size. Sound is captured without
            // pressing a tab, as it is the section the panel opens on.
            var run = Play(data, "sections",
            [
                ScriptSteps.UntilGarage,
                "expect Canvas/GaragePanel inside",
                "press Canvas/GaragePanel/Settings",
                $"expect {Panel} inside",
                shots.Take("sound"),
                $"press {Panel}/Tabs/Graphics",
                $"expect {Panel} inside",
                shots.Take("graphics"),
                $"press {Panel}/Tabs/Controls",
                $"expect {Panel} inside",
                shots.Take("controls"),
                "quit",
            ], ["--size", $"{w}x{h}"], w, h);
            Assert.True(run.ExitCode == 0, run.AllOutput);
            Assert.All((string[])["sound", "graphics", "controls"], name => Assert.True(DistinctColours(shots.Load(name)) > 300, $"{name} at {w}×{h} is nearly blank"));
        }
    }

    [WindowFact]
    public void A_fixed_render_scale_from_the_settings_shows_in_the_bench_report()
    {
        // Full size: on the software renderer of the test machines the scale left to itself starts at half and
        // stays near it through so short a run.
        var data = ProgramRunner.NewDataDirectory("settings-scale");
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"renderScale\": 1.0 }");
        var report = Path.Combine(data, "bench.json");
        // Needs no script, so it bypasses Play. Because the arguments name a scene, RunInWindow
        // passes them on unchanged instead of adding content without interstitials.
        var run = ProgramRunner.RunInWindow(["--scene", "boxes", "--frames", "120", "--data-dir", data, "--bench", report]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(1.0, doc.RootElement.GetProperty("renderScaleMedian").GetDouble(), 3);
    }

    [Fact]
    public void Version_prints_the_games_version_and_write_icon_writes_a_png()
    {
        var version = ProgramRunner.Run(["--version"]);
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^zephyrunner \d+\.\d+\.\d+\s*$", version.StandardOutput);

        var icon = Path.Combine(ProgramRunner.NewDataDirectory("icon"), "icon.png");
        // NewDataDirectory has already created the folder, so the program only has to write the
        // file.
        Assert.Equal(0, ProgramRunner.Run(["--write-icon", icon]).ExitCode);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(icon), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((256, 256), (image.Width, image.Height));
    }

    /// <summary>
    /// Reads a file written by a "state" step. A step that never ran leaves no file, and the read
    /// then throws and fails the test.
    /// </summary>
    private static bool Flying(string data, string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, name + ".json")));
        return doc.RootElement.GetProperty("isFlying").GetBoolean();
    }

    /// <summary>
    /// Runs the steps at a fixed frame step, so waits in game time do not depend on the machine's
    /// speed. The name becomes the script's file name, so runs sharing a directory need different
    /// ones. The four minutes apply to each attempt: RunInWindow retries a lost display on the same
    /// directory, but a timeout throws at once.
    /// </summary>
    private static ProgramResult Play(string data, string name, string[] steps, string[]? extra = null, int width = 1280, int height = 720)
    {
        var script = Path.Combine(data, name + ".script");
        File.WriteAllLines(script, steps);
        return ProgramRunner.RunInWindow(["--data-dir", data, "--dt", "0.0166", "--script", script, .. extra ?? []], width, height, TimeSpan.FromMinutes(4));
    }
}
