using System.Numerics;
using StbImageSharp;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;

namespace Zephyrunner.Tests;

/// <summary>
/// The chase camera where players lost sight of the car: after a drop beside a tower with the car's tail to
/// its glass front (the camera's place is inside the building), and stopped just past a lamp post (the post
/// stands between the camera and the car). The spots come from the city the game builds, made here the same
/// way; the screenshots are kept for a person to look at.
/// </summary>
public sealed class ChaseCameraWindowTests
{
    private static readonly Lazy<(Vector3 ByTheWall, float AwayFromWall, Vector3 PastTheLamp, float AlongTheStreet)> Spots = new(FindSpots);

    [WindowFact]
    public void The_car_shows_whole_after_a_drop_beside_a_tower_and_when_it_stops_just_past_a_lamp_post()
    {
        var (byTheWall, away, pastTheLamp, along) = Spots.Value;
        var data = ProgramRunner.NewDataDirectory("chase-camera");
        ConsentAnswers.Seed(data);
        var shots = new Shots(data, "camera");
        var script = Path.Combine(data, "camera.script");
        File.WriteAllLines(script,
        [
            .. ScriptSteps.IntoTheCity,
            ScriptSteps.PlaceCar(byTheWall + new Vector3(0f, 12f, 0f), away),
            "wait 4",
            shots.Take("by-the-wall"),
            ScriptSteps.PlaceCar(pastTheLamp, along),
            "wait 2",
            shots.Take("past-the-lamp"),
            "quit",
        ]);
        var run = ProgramRunner.RunInWindow(["--data-dir", data, "--dt", "0.0166", "--script", script], timeout: TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == 0, run.AllOutput);

        // The car's red paint fills a good part of the middle of the picture; the inside of a building or a
        // pole in front of the lens would hide it.
        foreach (var name in (string[])["by-the-wall", "past-the-lamp"])
        {
            var paint = PaintShare(shots.Load(name));
            Assert.True(paint > 0.06, $"{name}.png shows the car's paint on only {paint:P1} of the middle of the picture");
        }
    }

    /// <summary>Share of the middle third of the picture (across and down) in the viper's red paint, lit or shaded.</summary>
    private static double PaintShare(ImageResult image)
    {
        var red = 0;
        var all = 0;
        for (var y = image.Height / 3; y < image.Height * 5 / 6; y++)
        {
            for (var x = image.Width / 3; x < image.Width * 2 / 3; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                red += r > 70 && r > 2 * g && r > 2 * b ? 1 : 0;
                all++;
            }
        }

        return red / (double)all;
    }

    // The car's middle 2.6 m out from a tower's face, its tail to the wall, its nose to the street; and 3 m past a
    // lamp post along the street, so the camera 6 m back has the pole between.
    private static (Vector3, float, Vector3, float) FindSpots()
    {
        var (byTheWall, away) = CitySpots.BesideTower(2.6f);
        var lamp = CitySpots.LampPost;
        return (byTheWall, away, new Vector3(lamp.X + 3f, CitySpots.Spawn.Y + 0.3f, lamp.Z), 90f);
    }
}
