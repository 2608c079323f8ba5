using System.Text.Json;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;

namespace Zephyrunner.Tests;

/// <summary>
/// The rating prompt as a player meets it, in a window: two drives and two returns to the garage, the prompt
/// over the garage after the second, three stars lit with the thank-you line, and the prompt gone a second
/// later with nothing stored. Screenshots are kept.
/// </summary>
public sealed class ReviewWindowTests
{
    private const string Prompt = "AdCanvas/ReviewPanel";

    [WindowFact]
    public void The_second_return_to_the_garage_asks_for_stars_and_a_choice_closes_the_prompt()
    {
        var data = ProgramRunner.NewDataDirectory("review-window");
        ConsentAnswers.Seed(data);
        var shots = new Shots(data, "review");
        string[] drive = ["press Canvas/GaragePanel/Play", .. ScriptSteps.UntilDriving, "press Canvas/GameplayPanel/Pause", "wait 0.5", "press Canvas/PausePanel/Garage", "wait 0.2"];
        var script = Path.Combine(data, "review.script");
        File.WriteAllLines(script,
        [
            ScriptSteps.UntilGarage,
            .. drive,
            $"expect {Prompt} inactive",
            ScriptSteps.UntilGarage,
            .. drive,
            $"expect {Prompt} active",
            ScriptSteps.UntilGarage,
            shots.Take("prompt"),
            $"press {Prompt}/Card/Star3",
            "wait 0.2",
            $"expect {Prompt}/Card/ThankYou active",
            shots.Take("three-stars"),
            "wait 1.2",
            $"expect {Prompt} inactive",
            shots.Take("closed"),
            "quit",
        ]);

        var run = ProgramRunner.RunInWindow(["--data-dir", data, "--dt", "0.0166", "--script", script], timeout: TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == 0, run.AllOutput);

        var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "player.store"))).RootElement;
        Assert.False(store.GetProperty("int").TryGetProperty("ReviewStars", out _), "three stars were stored");
        Assert.DoesNotContain("Open URL", run.AllOutput);

        // Three lit stars (warm yellow) on the card, none once it has closed.
        var lit = shots.Load("three-stars");
        Assert.True(IsStarYellow(lit, 640 - 96, 376), "the second star is not lit");
        Assert.False(IsStarYellow(lit, 640 + 96, 376), "the fourth star is lit");
        Assert.False(IsStarYellow(shots.Load("prompt"), 640 - 96, 376), "a star was lit before any choice");
        Assert.True(Screenshots.DistinctColours(shots.Load("closed")) > 100, "closed.png is nearly blank");
    }

    // The lit star's colour (#FFD166) in a small square around a star's centre.
    private static bool IsStarYellow(StbImageSharp.ImageResult image, int cx, int cy)
    {
        for (var y = cy - 6; y <= cy + 6; y++)
        {
            for (var x = cx - 6; x <= cx + 6; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                if (image.Data[i] > 220 && image.Data[i + 1] > 170 && image.Data[i + 1] < 230 && image.Data[i + 2] < 140)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
