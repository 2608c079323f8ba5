/*
 * Drives the widget gallery with one generated script, first in a window on a virtual display and
 * then headless. The script carries its own expectations, so a wrong click count or slider value
 * shows up as a non-zero exit code. The window test also loads the screenshots taken before and
 * after the input and compares their pixels, which proves that the change was drawn and not only
 * recorded.
 */
using StbImageSharp;
using Zephyrunner.Tests.Support;
using static Zephyrunner.Tests.Support.Screenshots;

namespace Zephyrunner.Tests;

/// <summary>The widget gallery in a real window: clicks and drags through the script reach the widgets.</summary>
public class GalleryWindowTests
{
    /// <summary>Press the slider's centre (50%), then drag 120 of its 312-pixel track to the right.</summary>
    private const string VolumeAfterDrag = "88%";

    /// <summary>
    /// The press leaves the slider at 0.5 and the drag adds 120 / 312 = 0.385, which gives 0.885
    /// and the label 88%. The drag names no widget, so it must directly follow the press on the
    /// slider.
    /// </summary>
    private static string Script(string before, string after) => $"""
        wait 0.5
        screenshot {before}
        press Canvas/Gallery/ClickMe
        press Canvas/Gallery/ClickMe
        expect Canvas/Gallery/ClickCount text=2
        press Canvas/Gallery/Volume
        drag 120 0 0.4
        wait 0.2
        expect Canvas/Gallery/VolumeValue text={VolumeAfterDrag}
        screenshot {after}
        wait 0.1
        quit
        """;

    [Fact]
    public void Clicks_and_drags_in_the_window_change_the_gallery_and_show_on_screen()
    {
        Assert.True(ProgramRunner.HasVirtualDisplay, "xvfb-run is needed for window tests (test.sh installs it)");
        var data = ProgramRunner.NewDataDirectory("gallery-window");
        var before = Path.Combine(ProgramRunner.ArtefactDirectory, "gallery-before.png");
        var after = Path.Combine(ProgramRunner.ArtefactDirectory, "gallery-after.png");
        // The artefact directory outlives a run, and a picture left from an earlier one would
        // satisfy Load even if this run drew nothing.
        File.Delete(before);
        File.Delete(after);
        var script = Path.Combine(data, "gallery.txt");
        File.WriteAllText(script, Script(before, after));

        var result = ProgramRunner.RunInWindow(["--scene", "gallery", "--script", script, "--data-dir", data]);

        // Checked ahead of the exit code so that a host without a UI renderer is reported with its
        // cause.
        Assert.False(
            result.AllOutput.Contains("nothing is drawn without a window", StringComparison.Ordinal),
            "the window host draws no UI: it must install UiSystem and set a renderer that calls UiRenderer.Draw\n" + result.AllOutput);
        Assert.True(result.ExitCode == 0, result.AllOutput);
        var first = Load(before);
        var second = Load(after);
        Assert.True(DistinctColours(first) > 200, "the gallery screenshot is close to a single colour");
        Assert.True(DistinctColours(second) > 200, "the second screenshot is close to a single colour");
        Assert.True(DifferingPixels(first, second) > 500, "the click and the drag changed nothing on screen");
    }

    [Fact]
    public void The_same_script_drives_the_headless_gallery()
    {
        var data = ProgramRunner.NewDataDirectory("gallery-headless");
        var script = Path.Combine(data, "gallery.txt");
        // The screenshot steps stay in the script, but no picture is loaded afterwards; only the
        // expectations count here.
        File.WriteAllText(script, Script(Path.Combine(data, "a.png"), Path.Combine(data, "b.png")));

        var result = ProgramRunner.Run(["--headless", "--scene", "gallery", "--script", script, "--data-dir", data]);

        Assert.True(result.ExitCode == 0, result.AllOutput);
        Assert.DoesNotContain("[error]", result.AllOutput);
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }


    private static int DifferingPixels(ImageResult a, ImageResult b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var count = 0;
        for (var i = 0; i + 2 < a.Data.Length; i += 3)
        {
            // The three channel differences are added before the comparison: 10 in each makes 30
            // and is ignored, 11 in each makes 33 and counts.
            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 30)
            {
                count++;
            }
        }

        return count;
    }
}
