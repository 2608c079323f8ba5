using System.Globalization;
using System.Numerics;
using StbImageSharp;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Physics;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.scenes.city;
using Zephyrunner.Game.scenes.reading;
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
            ScriptSteps.UntilGarage,
            "press Canvas/GaragePanel/Play",
            .. ScriptSteps.UntilDriving,

            // The first drive's controls card comes up just after the wait panel goes.
            "until Canvas/ControlsOverlay/Card active",
            "press Canvas/ControlsOverlay/Card/Close",
            Place(byTheWall + new Vector3(0f, 12f, 0f), away),
            "wait 4",
            shots.Take("by-the-wall"),
            Place(pastTheLamp, along),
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

    private static string Place(Vector3 p, float heading) =>
        string.Create(CultureInfo.InvariantCulture, $"place viper {p.X:0.###} {p.Y:0.###} {p.Z:0.###} {heading:0.#}");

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

    /// <summary>
    /// Builds the city and finds, on the spawn street: the front of a tower facing it, and a lamp post on its
    /// pavement some way along. Headings: degrees, 0 along -Z, 90 along +X (the spawn street runs along X).
    /// </summary>
    private static (Vector3, float, Vector3, float) FindSpots()
    {
        var world = new World();
        PhysicsWorld.Install(world);
        var content = ContentData.Load(ContentData.FindDefaultFile() ?? throw new InvalidOperationException("no content/content.json"));
        var city = CityBuilder.Build(world, content);
        var spawn = city.SpawnPosition.Transform.Position;

        // A tall building whose street face (nearest the spawn line) is close to the street, ahead of the spawn.
        var tower = city.Buildings
            .Where(b => b.Height > 25f && b.Footprint.MinX > spawn.X + 10f && b.Footprint.MaxX < spawn.X + 200f)
            .OrderBy(b => MathF.Min(MathF.Abs(b.Footprint.MinZ - spawn.Z), MathF.Abs(b.Footprint.MaxZ - spawn.Z)))
            .First();
        var f = tower.Footprint;
        var south = MathF.Abs(f.MinZ - spawn.Z) < MathF.Abs(f.MaxZ - spawn.Z);
        var face = south ? f.MinZ : f.MaxZ;

        // The car's middle 2.6 m out from the face, its tail to the wall, its nose to the street.
        var byTheWall = new Vector3((f.MinX + f.MaxX) / 2f, spawn.Y, face + (south ? -2.6f : 2.6f));
        var away = south ? 0f : 180f;

        // A pole on the spawn street's pavement: the car 3 m past it along the street, so the camera 6 m back
        // has the pole between.
        var poles = world.FindComponent<ThinProps>() ?? throw new InvalidOperationException("the city has no lamp posts");
        var lamp = Enumerable.Range(0, poles.Count).Select(poles.Foot)
            .Where(p => MathF.Abs(p.Z - spawn.Z) < 16f && p.X > spawn.X + 20f)
            .OrderBy(p => p.X)
            .First();
        var pastTheLamp = new Vector3(lamp.X + 3f, spawn.Y + 0.3f, lamp.Z);
        return (byTheWall, away, pastTheLamp, 90f);
    }
}
