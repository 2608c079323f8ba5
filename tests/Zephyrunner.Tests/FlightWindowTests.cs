/*
 * Drives the program with scripts of timed keys, pad input and calls, and judges each run
 * afterwards from the JSON states and screenshots the script left in the data directory. Nothing
 * is checked while the program runs, so a state or screenshot step must stand at the very moment
 * it is to prove. The window tests go through Play, which writes the script, runs it and keeps the
 * pictures; the headless test writes and runs its own. ReadState and Shot load the results, and
 * Height, Distance and MeanBlueOverRed turn them into numbers to compare with a threshold.
 */
using System.Text.Json;
using StbImageSharp;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;
using static Zephyrunner.Tests.Support.Screenshots;

namespace Zephyrunner.Tests;

/// <summary>
/// Flying in the real program, in a window: the flight developer scene flown with the flight keys, and the
/// game scene played through a take-off, a flight, a landing and a drive, through an empty tank, and with the
/// gamepad alone from the garage to a climb; and,
/// headless, through take-offs and landings in quick succession. Game time
/// is stepped with --dt so that the flight is the same however fast the virtual display draws.
/// </summary>
public class FlightWindowTests
{
    /// <summary>
    /// Seconds of game time per frame, as text because it goes on the command line. At 0.05 a step
    /// such as "hold Space 7" lasts 140 frames.
    /// </summary>
    private const string Dt = "0.05";

    /// <summary>
    /// The state is written right after the climb and before the turn, so isFlying speaks for the
    /// climb alone. The later steps are checked only by their pictures.
    /// </summary>
    [WindowFact]
    public void The_flight_scene_takes_off_climbs_turns_and_descends_with_the_flight_keys()
    {
        var data = ProgramRunner.NewDataDirectory("flight-scene");
        var state = Path.Combine(data, "climb.json");
        var run = Play(data, "flight-scene", ["--scene", "flight"],
        [
            "wait 2",
            "screenshot {0}/flight-1-takeoff.png",
            "hold Space 7",
            "screenshot {0}/flight-2-climb.png",
            $"state {state}",
            "hold D 3",
            "screenshot {0}/flight-3-turn.png",
            "hold LeftShift 4",
            "screenshot {0}/flight-4-descend.png",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        Assert.True(ReadState(state).GetProperty("isFlying").GetBoolean());
        foreach (var name in (string[])["flight-1-takeoff", "flight-2-climb", "flight-3-turn", "flight-4-descend"])
        {
            var image = Shot(data, name);
            Assert.True(DistinctColours(image) > 300, $"{name} is nearly one colour");
        }

        // Climbing, the chase camera looks up past the car into the sky.
        var top = MeanBlueOverRed(Shot(data, "flight-2-climb"), 0, 720 / 3);
        // Rows 0 to 240 are the top third of a picture 720 rows high. Grey walls and road have
        // about as much blue as red and give a mean near 0, so a clear surplus of blue means sky.
        Assert.True(top > 20, $"the climb does not show the sky above the car (blue over red {top:0})");
    }

    /// <summary>
    /// The first F takes off and the second ends the flight after the descent. Each state is
    /// compared with an earlier one: the climb and the landing with the street, the cruise with the
    /// climb, the drive with the landing.
    /// </summary>
    [WindowFact]
    public void Play_take_off_climb_fly_land_on_a_street_and_drive_on()
    {
        // The flight goes straight along the spawn street (east, z -8 to 8) and comes down on it about 600 m on,
        // short of the city's edge; braking stops the car so that the drive after it starts from standing.
        // A turn in the air would put the landing among the blocks, on a roof or in a gap between two buildings.
        var data = ProgramRunner.NewDataDirectory("flight-play");
        ConsentAnswers.Seed(data);
        var run = Play(data, "flight-play", [],
        [
            ScriptSteps.UntilGarage,
            "call GameManagerScript.PlayGame",
            .. ScriptSteps.UntilDriving,
            "wait 0.5",
            "screenshot {0}/play-1-street.png",
            "state {0}/street.json",
            "key F",
            "wait 1.5",
            "hold Space 7",
            "wait 1",
            "screenshot {0}/play-2-climb.png",
            "state {0}/climb.json",
            "wait 2",
            "screenshot {0}/play-3-cruise.png",
            "state {0}/cruise.json",
            "hold LeftShift 6",
            "key F",
            "hold S 4",
            "wait 1",
            "screenshot {0}/play-4-landed.png",
            "state {0}/landed.json",
            "hold W 3",
            "screenshot {0}/play-5-drive.png",
            "state {0}/drive.json",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        var street = ReadState(Path.Combine(data, "street.json"));
        Assert.Equal("play", street.GetProperty("mode").GetString());
        Assert.False(street.GetProperty("isFlying").GetBoolean());
        // The street's height is measured before take-off, so the checks below do not depend on
        // where the city's ground lies.
        var ground = Height(street);

        var climb = ReadState(Path.Combine(data, "climb.json"));
        Assert.True(climb.GetProperty("isFlying").GetBoolean());
        Assert.True(Height(climb) - ground > 50f, $"climbed only to {Height(climb):0.0} m from {ground:0.0} m");

        var cruise = ReadState(Path.Combine(data, "cruise.json"));
        // Only "wait 2" lies between the two states. The climb's state is itself taken a second
        // after Space is let go, which leaves the car time to stop rising.
        Assert.True(MathF.Abs(Height(cruise) - Height(climb)) < 3f, "the height was not held with nothing pressed");

        var landed = ReadState(Path.Combine(data, "landed.json"));
        Assert.False(landed.GetProperty("isFlying").GetBoolean());
        // The 1.5 m margin allows for the car's suspension and a slight slope, but a landing on a
        // roof would fail.
        Assert.True(MathF.Abs(Height(landed) - ground) < 1.5f, $"{Height(landed) - ground:0.0} m from the street after the descent");

        var drive = ReadState(Path.Combine(data, "drive.json"));
        Assert.True(Distance(landed, drive) > 3f, $"the car did not drive on after landing (from {Where(landed)} to {Where(drive)})");
        foreach (var name in (string[])["play-1-street", "play-2-climb", "play-3-cruise", "play-4-landed", "play-5-drive"])
        {
            Assert.True(DistinctColours(Shot(data, name)) > 300, $"{name} is nearly one colour");
        }
    }

    /// <summary>
    /// South has two uses here: a press of 0.1 s plays from the garage, and holding it for 6 s in
    /// flight climbs. North switches to flight, and the left stick drives before that, so the
    /// street state is taken first as the base for both the distance and the height.
    /// </summary>
    [WindowFact]
    public void With_the_pad_alone_the_garage_plays_and_the_car_drives_takes_off_and_climbs()
    {
        var data = ProgramRunner.NewDataDirectory("flight-pad");
        ConsentAnswers.Seed(data);
        var run = Play(data, "flight-pad", [],
        [
            ScriptSteps.UntilGarage,

            // On the garage the first A plays.
            "pad South 0.1",
            .. ScriptSteps.UntilDriving,
            "wait 0.5",
            "state {0}/pad-street.json",
            "padaxis LeftY 1 2",
            "state {0}/pad-driven.json",
            "pad North 0.1",
            "wait 1.5",
            "pad South 6",
            "screenshot {0}/pad-climb.png",
            "state {0}/pad-climb.json",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        var street = ReadState(Path.Combine(data, "pad-street.json"));
        Assert.Equal("play", street.GetProperty("mode").GetString());
        Assert.False(street.GetProperty("isFlying").GetBoolean());
        var driven = ReadState(Path.Combine(data, "pad-driven.json"));
        Assert.True(Distance(street, driven) > 3f, $"the left stick did not drive the car (from {Where(street)} to {Where(driven)})");
        var climb = ReadState(Path.Combine(data, "pad-climb.json"));
        Assert.True(climb.GetProperty("isFlying").GetBoolean());
        Assert.True(Height(climb) - Height(street) > 30f, $"climbed only to {Height(climb):0.0} m from {Height(street):0.0} m");
        Assert.True(DistinctColours(Shot(data, "pad-climb")) > 300, "pad-climb is nearly one colour");
    }

    [Fact]
    public void Take_offs_and_landings_in_quick_succession_end_with_the_chase_camera_at_its_drive_distance()
    {
        // Headless, at a window's frame step: F takes off and lands 0.25 s, 0.5 s and 1 s apart, each ramp of the
        // camera starting a second after its switch, while the one before may still be moving it.
        var data = ProgramRunner.NewDataDirectory("flight-quick");
        ConsentAnswers.Seed(data);
        var script = Path.Combine(data, "quick.script");
        List<string> steps = [ScriptSteps.UntilGarage, "call GameManagerScript.PlayGame", .. ScriptSteps.UntilDriving];
        // Each round presses F twice, so the six presses end with the car on the ground. If a
        // press were lost, isFlying would be true at the end.
        foreach (var interval in (string[])["0.25", "0.5", "1"])
        {
            steps.AddRange(["key F", $"wait {interval}", "key F", $"wait {interval}"]);
        }

        // The wait lets the last camera ramp start, a second after its switch, and run out before
        // the state is written. The path is put in directly, as this script does not pass through
        // Play, which fills in {0}.
        steps.AddRange(["wait 4", $"state {Path.Combine(data, "after.json")}", "quit"]);
        File.WriteAllLines(script, steps);
        var run = ProgramRunner.Run(["--headless", "--dt", "0.0166", "--data-dir", data, TestContent.ContentOption, TestContent.NoInterstitials(data), "--script", script]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        var after = ReadState(Path.Combine(data, "after.json"));
        Assert.False(after.GetProperty("isFlying").GetBoolean());
        // The comparison is exact: the camera must rest at one of the two distances, and one
        // stopped part of the way, say at 5.7, fails.
        Assert.Contains(after.GetProperty("cameraDistance").GetDouble(), (double[])[6.0, 5.5]);
    }

    /// <summary>
    /// At 0.25 s a frame, 240 s take 960 frames instead of the 4800 that the usual step would need.
    /// The climb comes before the full 240 s wait, so both timers have run out by the time the
    /// first state is written.
    /// </summary>
    [WindowFact]
    public void An_empty_tank_in_flight_pauses_the_game_and_resuming_flies_on()
    {
        // Both timers (120 s each) run out after 240 s of game time; large steps get there quickly.
        var data = ProgramRunner.NewDataDirectory("flight-fuel");
        ConsentAnswers.Seed(data);
        var run = Play(data, "flight-fuel", [],
        [
            ScriptSteps.UntilGarage,
            "call GameManagerScript.PlayGame",
            .. ScriptSteps.UntilDriving,
            "key F",
            "hold Space 6",
            "wait 240",
            "screenshot {0}/fuel-1-empty.png",
            "state {0}/empty.json",
            "call GameManagerScript.ResumeGame",
            "wait 2",
            "screenshot {0}/fuel-2-resumed.png",
            "state {0}/resumed.json",
            "quit",
        ], dt: "0.25");

        Assert.True(run.ExitCode == 0, run.AllOutput);
        var empty = ReadState(Path.Combine(data, "empty.json"));
        Assert.Equal(0.0, empty.GetProperty("timeScale").GetDouble());
        // Other panels may be open too; only the presence of number 3 is required.
        Assert.Contains(3, empty.GetProperty("activePanels").EnumerateArray().Select(p => p.GetInt32()));
        Assert.True(empty.GetProperty("isFlying").GetBoolean());

        var resumed = ReadState(Path.Combine(data, "resumed.json"));
        Assert.Equal(1.0, resumed.GetProperty("timeScale").GetDouble());
        // The tank was empty at the pause, so a value above 100 shows that it was filled again.
        // The state comes 2 s after resuming, and the bound leaves room for what those seconds use
        // up.
        Assert.True(resumed.GetProperty("fuelNormal").GetDouble() > 100.0);
        Assert.True(resumed.GetProperty("isFlying").GetBoolean());
        // The 5 m allow for some movement in the 2 s flown after resuming.
        Assert.True(Height(resumed) > Height(empty) - 5f, "the car fell out of the sky during the pause");
    }

    /// <summary>
    /// Writes the steps as a script with {0} replaced by the data directory, and runs it in a
    /// window for at most six minutes. The pictures are copied before the caller asserts anything,
    /// so a failed test still leaves them. They share one artefact directory and overwrite each
    /// other, so screenshot names must differ between tests.
    /// </summary>
    private static ProgramResult Play(string data, string name, string[] args, string[] steps, string dt = Dt)
    {
        var script = Path.Combine(data, name + ".script");
        File.WriteAllLines(script, steps.Select(s => s.Replace("{0}", data)));
        var run = ProgramRunner.RunInWindow(["--data-dir", data, "--dt", dt, "--script", script, .. args], timeout: TimeSpan.FromMinutes(6));
        foreach (var png in Directory.EnumerateFiles(data, "*.png"))
        {
            File.Copy(png, Path.Combine(ProgramRunner.ArtefactDirectory, Path.GetFileName(png)), overwrite: true);
        }

        return run;
    }

    /// <summary>
    /// A missing file fails with its path, which usually means that the script never reached that
    /// step. Clone makes the element independent of the document it was parsed from.
    /// </summary>
    private static JsonElement ReadState(string path)
    {
        Assert.True(File.Exists(path), $"no state was written to {path}");
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
    }

    /// <summary>
    /// The player's position is an array in the order x, y, z, so index 1 is the height.
    /// </summary>
    private static float Height(JsonElement state) => (float)state.GetProperty("player")[1].GetDouble();

    private static string Where(JsonElement state) => state.GetProperty("player").ToString();

    /// <summary>
    /// Measured on the ground plane from x and z: 3 m along one and 4 m along the other give 5 m.
    /// Height is left out, so a car that merely settles on its wheels does not count as having
    /// driven.
    /// </summary>
    private static float Distance(JsonElement a, JsonElement b)
    {
        var pa = a.GetProperty("player");
        var pb = b.GetProperty("player");
        var dx = pa[0].GetDouble() - pb[0].GetDouble();
        var dz = pa[2].GetDouble() - pb[2].GetDouble();
        return (float)Math.Sqrt((dx * dx) + (dz * dz));
    }

    /// <summary>
    /// Decoded to three bytes a pixel whatever the PNG holds; MeanBlueOverRed relies on that in its
    /// index.
    /// </summary>
    private static ImageResult Shot(string data, string name)
    {
        var path = Path.Combine(data, name + ".png");
        Assert.True(File.Exists(path), $"no screenshot {name}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
    }


    /// <summary>
    /// Averages blue minus red over the rows from fromRow up to, but not including, toRow, looking
    /// at each fourth column. A pixel of red 100 and blue 180 adds 80, and a grey one adds 0. The
    /// range must hold at least one row, or the division is 0 by 0 and gives NaN.
    /// </summary>
    private static double MeanBlueOverRed(ImageResult image, int fromRow, int toRow)
    {
        double sum = 0;
        var count = 0;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                // The index of the pixel's red byte, with blue two further on: in a picture 1280
                // wide, row 1 and column 4 give 1284 * 3 = 3852 for red and 3854 for blue.
                var i = ((y * image.Width) + x) * 3;
                sum += image.Data[i + 2] - image.Data[i];
                count++;
            }
        }

        return sum / count;
    }
}
