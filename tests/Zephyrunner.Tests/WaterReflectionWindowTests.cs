using System.Numerics;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;

namespace Zephyrunner.Tests;

/// <summary>
/// The river mirrors the city: beside it and over it the reflection pass is drawn and the water shows it; with
/// the river behind the camera the pass is skipped, so the city is not drawn a second time for nothing.
/// The screenshots are kept for a person to look at.
/// </summary>
public sealed class WaterReflectionWindowTests
{
    private const string Probe = "Env/ReflectionProbe";

    [WindowFact]
    public void The_reflection_is_drawn_and_shown_with_the_river_in_view_and_skipped_without()
    {
        var river = CitySpots.River;
        var data = ProgramRunner.NewDataDirectory("reflection");
        ConsentAnswers.Seed(data);
        var shots = new Shots(data, "reflection");
        var script = Path.Combine(data, "reflection.script");
        File.WriteAllLines(script,
        [
            .. ScriptSteps.IntoTheCity,

            // On the promenade, looking along the river.
            ScriptSteps.PlaceCar(new Vector3(river.West, CitySpots.Spawn.Y + 0.3f, river.NorthBank - 2f), 100f),
            "wait 2",
            $"until {Probe} ReflectionProbe.DrawnLastFrame=True",
            $"expect {Probe} ReflectionProbe.ShownLastFrame=True",
            shots.Take("beside-the-river"),

            // Dropped over the middle of it, as at the end of a low flight along it.
            ScriptSteps.PlaceCar(new Vector3(river.West + 60f, 16f, (river.NorthBank + river.SouthBank) / 2f), 90f),
            "wait 0.5",
            $"until {Probe} ReflectionProbe.DrawnLastFrame=True",
            shots.Take("over-the-river"),

            // Far south of it, facing away: the water is behind the camera.
            ScriptSteps.PlaceCar(new Vector3(0f, CitySpots.Spawn.Y + 0.3f, river.NorthBank - 700f), 0f),
            "wait 2",
            $"until {Probe} ReflectionProbe.DrawnLastFrame=False",
            $"expect {Probe} ReflectionProbe.ShownLastFrame=False",
            shots.Take("away-from-the-river"),
            "quit",
        ]);
        var run = ProgramRunner.RunInWindow(["--data-dir", data, "--dt", "0.0166", "--script", script], timeout: TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == 0, run.AllOutput);
        shots.Load("beside-the-river");
        shots.Load("over-the-river");
        shots.Load("away-from-the-river");
    }
}
