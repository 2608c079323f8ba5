using System.Text.Json;
using StbImageSharp;
using Zephyrunner.Tests.Support;
using static Zephyrunner.Tests.Support.Screenshots;

namespace Zephyrunner.Tests.Window;

/// <summary>Boots the real program in a window on the renderer's scenes and looks at what it drew.</summary>
public class WindowRenderTests
{
    [WindowFact]
    public void The_boxes_scene_draws_a_lit_city_under_a_sky()
    {
        var data = ProgramRunner.NewDataDirectory("boxes");
        var shot = Path.Combine(data, "boxes.png");
        var script = Path.Combine(data, "boxes.script");
        // The script ends with quit so that the process exits by itself once the picture has been
        // requested.
        File.WriteAllLines(script, ["wait 2", $"screenshot {shot}", "quit"]);

        var run = ProgramRunner.RunInWindow(["--data-dir", data, "--scene", "boxes", "--dt", "0.0333", "--script", script]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        Assert.True(File.Exists(shot), $"no screenshot was written\n{run.AllOutput}");
        // Copied before the picture is examined, so it is still there to look at when a later
        // check fails.
        File.Copy(shot, Path.Combine(ProgramRunner.ArtefactDirectory, "boxes.png"), overwrite: true);
        // Asking for RGB gives three bytes per pixel whatever the PNG holds, which the index
        // arithmetic in MeanColour depends on.
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 500, "the picture is nearly one colour");

        // Sky above (blue over red), the lit city below it: the two halves must differ.
        var top = MeanColour(image, 0, image.Height / 8);
        var bottom = MeanColour(image, image.Height / 2, image.Height);
        Assert.True(top.B > top.R, $"the top of the picture is not sky-coloured ({top})");
        Assert.True(Math.Abs(top.R - bottom.R) + Math.Abs(top.G - bottom.G) + Math.Abs(top.B - bottom.B) > 30, "sky and ground look the same");
        Assert.True(File.Exists(Path.Combine(data, "keybindings.json")), "the key bindings were not written with their defaults");
    }

    [WindowFact]
    public void The_render_bench_scene_is_drawn_in_few_draw_calls()
    {
        var data = ProgramRunner.NewDataDirectory("render-bench");
        var report = Path.Combine(data, "bench.json");

        var run = ProgramRunner.RunInWindow(["--data-dir", data, "--scene", "render-bench", "--frames", "90", "--dt", "0.0333", "--bench", report]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var drawCalls = json.RootElement.GetProperty("drawCallsMedian").GetDouble();
        // 2,000 boxes drawn one by one would be 2,000 calls; merged per cell they are a few dozen.
        Assert.InRange(drawCalls, 2, 50);

        // The boxes (each 24 vertices of 36 bytes and 36 two-byte indices) and the UI's font atlas are on the
        // GPU, and the report says so.
        var split = json.RootElement.GetProperty("memorySplit");
        Assert.InRange(split.GetProperty("gpuMeshBytes").GetInt64(), 2_000 * ((24 * 36) + (36 * 2)), 100L << 20);
        Assert.True(split.GetProperty("gpuTextureBytes").GetInt64() > 0, "no texture was counted");
        Assert.True(split.GetProperty("gpuRenderTargetsMB").GetDouble() >= 0);
    }

    [WindowFact]
    public void The_bare_city_draws_fogged_lit_boxes_and_their_reflection_in_a_handful_of_calls()
    {
        var data = ProgramRunner.NewDataDirectory("bare-city");
        var shot = Path.Combine(data, "bare-city.png");
        var report = Path.Combine(data, "bench.json");
        var script = Path.Combine(data, "bare-city.script");
        File.WriteAllLines(script, ["wait 2", $"screenshot {shot}", "wait 0.5", "quit"]);

        var run = ProgramRunner.RunInWindow(["--data-dir", data, "--scene", "bare-city", "--dt", "0.0333", "--render-scale", "1", "--script", script, "--bench", report]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        File.Copy(shot, Path.Combine(ProgramRunner.ArtefactDirectory, "bare-city.png"), overwrite: true);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.True(DistinctColours(image) > 300, "the picture is nearly one colour");
        // No sky: above the roofs is the fog's colour the camera clears to (#B9CCE0).
        var top = MeanColour(image, 0, 4);
        Assert.True(Math.Abs(top.R - 185) + Math.Abs(top.G - 204) + Math.Abs(top.B - 224) < 40, $"the top of the picture is not the fog ({top})");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // The view and the reflection's each draw the few merged meshes, cut into pieces; the UI adds its own.
        Assert.InRange(json.RootElement.GetProperty("drawCallsMedian").GetDouble(), 3, 60);
        Assert.Equal(1.0, json.RootElement.GetProperty("renderScaleMedian").GetDouble(), 2);
        // The reflection pass draws into a target of its own, on the GPU beside the window.
        Assert.True(json.RootElement.GetProperty("memorySplit").GetProperty("gpuRenderTargetsMB").GetDouble() > 0, "no reflection target was made");
    }



    /// <summary>
    /// Averages each channel over the rows from fromRow up to but not including toRow, with row 0
    /// at the top. An empty range divides zero by zero and yields NaN, which fails the comparisons
    /// made on it.
    /// </summary>
    private static (double R, double G, double B) MeanColour(ImageResult image, int fromRow, int toRow)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Rows are packed without padding: in a 1280-pixel-wide image, x = 2 in row 1
                // starts at (1280 + 2) * 3 = 3846.
                var i = ((y * image.Width) + x) * 3;
                r += image.Data[i];
                g += image.Data[i + 1];
                b += image.Data[i + 2];
                n++;
            }
        }

        return (r / n, g / n, b / n);
    }
}
