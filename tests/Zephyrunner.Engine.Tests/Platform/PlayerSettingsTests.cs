/*
 * Checks that player settings survive a save and load, that odd values are brought into range,
 * that an unreadable file is set aside, and that the frame cap cycles. The file tests work in a
 * temporary directory of their own. Snapshot turns the settings into one tuple, so a single assert
 * compares them all except the window placement.
 */
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Tests.Support;

namespace Zephyrunner.Engine.Tests.Platform;

public sealed class PlayerSettingsTests
{
    [Fact]
    public void Every_setting_survives_a_save_and_a_load_and_each_change_counts_once()
    {
        using var dir = new TempDirectory();
        var settings = PlayerSettings.Load(dir.Path);
        // Nothing has been saved yet, so these are the defaults.
        Assert.Equal((true, WindowMode.Windowed, (float?)null, 0, true, false, 1f, false), Snapshot(settings));

        var version = settings.Version;
        settings.MuteWhenUnfocused = false;
        settings.WindowMode = WindowMode.Borderless;
        settings.RenderScale = 0.5f;
        settings.FrameCap = 120;
        settings.Vsync = false;
        settings.ShowFps = true;
        settings.StickSensitivity = 1.75f;
        settings.InvertPitch = true;
        settings.Window = new WindowPlacement(40, 60, 1024, 600);
        // Sets the value it already has, so ten assignments raise the version by only nine.
        settings.InvertPitch = true;
        Assert.Equal(version + 9, settings.Version);
        Assert.True(settings.Save());
        // A finished save must leave no temporary file beside the settings.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        var read = PlayerSettings.Load(dir.Path);
        Assert.Equal(Snapshot(settings), Snapshot(read));
        Assert.Equal(new WindowPlacement(40, 60, 1024, 600), read.Window);
    }

    /// <summary>
    /// Too large or too small a number goes to the nearer end, such as scale 7 to 1 and sensitivity
    /// -3 to 0.25. The frame cap lands on one of its choices, so 75 becomes 60 and -1 becomes 0. A
    /// null scale is a valid value and stays null, while the text "fast" gives the default
    /// sensitivity of 1.
    /// </summary>
    [Theory]
    [InlineData("{ \"renderScale\": 7, \"frameCap\": 75, \"stickSensitivity\": -3 }", 1f, 60, 0.25f)]
    [InlineData("{ \"renderScale\": 0.1, \"frameCap\": 1000, \"stickSensitivity\": 9 }", 0.25f, 120, 3f)]
    [InlineData("{ \"renderScale\": null, \"frameCap\": -1, \"stickSensitivity\": \"fast\" }", null, 0, 1f)]
    public void A_value_outside_its_range_is_brought_into_it_and_one_of_the_wrong_kind_takes_its_default(string json, float? scale, int cap, float sensitivity)
    {
        var settings = PlayerSettings.Parse(json);
        Assert.Equal(scale, settings.RenderScale);
        Assert.Equal(cap, settings.FrameCap);
        Assert.Equal(sensitivity, settings.StickSensitivity);
    }

    /// <summary>
    /// The second case is valid JSON but an array, not an object, and must be treated as broken
    /// too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_broken_file_is_kept_aside_with_a_warning_and_the_defaults_are_used(string content)
    {
        using var dir = new TempDirectory();
        using var log = new LogCapture();
        File.WriteAllText(dir.File(PlayerSettings.FileName), content);

        var settings = PlayerSettings.Load(dir.Path);

        Assert.Equal(Snapshot(new PlayerSettings()), Snapshot(settings));
        // The player's text must be kept unchanged, since the next save writes over the settings
        // file.
        Assert.Equal(content, File.ReadAllText(dir.File(PlayerSettings.FileName + ".broken")));
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("unreadable", StringComparison.Ordinal));

        // The next change writes a good file in its place.
        settings.ShowFps = true;
        Assert.True(settings.Save());
        Assert.True(PlayerSettings.Load(dir.Path).ShowFps);
    }

    [Fact]
    public void The_frame_cap_steps_through_its_choices_and_back_to_the_first()
    {
        List<int> seen = [30];
        for (var i = 0; i < 4; i++)
        {
            // Each choice is fed back in, so the list shows the whole cycle, with 0 between 120
            // and 30.
            seen.Add(PlayerSettings.NextCap(seen[^1]));
        }

        Assert.Equal([30, 60, 120, 0, 30], seen);
    }

    /// <summary>
    /// A new setting must be added here, or the save and load test won't notice when it gets lost.
    /// Window is left out and compared on its own.
    /// </summary>
    private static (bool, WindowMode, float?, int, bool, bool, float, bool) Snapshot(PlayerSettings s) =>
        (s.MuteWhenUnfocused, s.WindowMode, s.RenderScale, s.FrameCap, s.Vsync, s.ShowFps, s.StickSensitivity, s.InvertPitch);
}
