/*
 * Drives the game as a separate program: a test makes a fresh data directory, seeds the consent
 * answers, and hands Play a list of steps that it writes to a script file and runs in a window.
 * Expectations about the interface sit inside the script, so the exit code is asserted first, with
 * the run's output as the message. Only then are the files the steps left behind read: JSON state
 * dumps, screenshots, the store and the log. The pictures are judged by coarse measures (number of
 * colours, mean difference, count of ring-coloured pixels) rather than against stored references.
 */
using System.Text.Json;
using StbImageSharp;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;
using static Zephyrunner.Tests.Support.Screenshots;

namespace Zephyrunner.Tests;

/// <summary>
/// Plays the real game in a window under a virtual X server with a script, as a player would: the garage, a
/// drive, the pause and exit panels, coins, a purchase that survives a restart, and a start from a store with
/// values outside their ranges. Screenshots are kept under the test output for a person to look at.
/// </summary>
public sealed class GameWindowTests
{
    /// <summary>
    /// Label of the form "shown/total", counted from 1, while the state dumps count cars from 0:
    /// text 2/6 goes with selectedCar 1.
    /// </summary>
    private const string CarIndex = "Canvas/GaragePanel/CarCard/CarIndex";
    /// <summary>
    /// Balance as the garage shows it; a drive has its own label under GameplayPanel, so a step
    /// must name the one belonging to the panel on screen.
    /// </summary>
    private const string GarageCash = "Canvas/GaragePanel/Cash/Label";
    private const string SettingsPanel = "Canvas/SettingsPanel";

    /// <summary>
    /// Steps two cars ahead to 3/6, where Play must refuse, then two back to 1/6, since the drive
    /// can only start from a car that is unlocked. The exit panel is both opened and closed with
    /// Escape, and the way home goes through the pause panel.
    /// </summary>
    [WindowFact]
    public void A_player_goes_from_the_garage_to_a_drive_pauses_opens_the_exit_panel_and_returns()
    {
        var data = ProgramRunner.NewDataDirectory("game-loop");
        ConsentAnswers.Seed(data);
        // Take only yields a script step, so the picture exists once the run has reached that
        // step; Load must therefore come after Play has returned.
        var shots = new Shots(data, "loop");
        var run = Play(data, "loop",
        [
            ScriptSteps.UntilGarage,
            shots.Take("garage"),
            "press Canvas/GaragePanel/CarCard/NextCar",
            "press Canvas/GaragePanel/CarCard/NextCar",
            $"expect {CarIndex} text=3/6",
            "expect Canvas/GaragePanel/Play notinteractable",
            shots.Take("garage-locked"),
            "press Canvas/GaragePanel/CarCard/PreviousCar",
            "press Canvas/GaragePanel/CarCard/PreviousCar",
            $"expect {CarIndex} text=1/6",
            "press Canvas/GaragePanel/Play",
            .. ScriptSteps.UntilDriving,
            shots.Take("street"),
            "hold W 10",
            shots.Take("drive"),
            $"state {Path.Combine(data, "drive.json")}",
            "press Canvas/GameplayPanel/Pause",
            "expect Canvas/PausePanel active",
            shots.Take("pause"),
            "press Canvas/PausePanel/Resume",
            "expect Canvas/GameplayPanel active",
            "key Escape",
            "wait 0.5",
            "expect Canvas/ExitPanel active",
            shots.Take("exit"),
            "key Escape",
            "wait 0.5",
            "expect Canvas/ExitPanel inactive",
            "press Canvas/GameplayPanel/Pause",
            "press Canvas/PausePanel/Garage",
            ScriptSteps.UntilGarage,
            shots.Take("garage-again"),
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        using var drive = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "drive.json")));
        var player = drive.RootElement.GetProperty("player");
        Assert.Equal("play", drive.RootElement.GetProperty("mode").GetString());
        // The first number of player has to be beyond -30 after W was held for 10 seconds; a car
        // that stood still or was stopped early shows up here even though the script itself ran to
        // its end.
        Assert.True(player[0].GetDouble() > -30, $"the car did not get far in 10 s: {player}");

        var garage = shots.Load("garage");
        var street = shots.Load("street");
        foreach (var name in (string[])["garage", "garage-locked", "street", "drive", "pause", "exit", "garage-again"])
        {
            // A frame that was never drawn, or drawn in a few flat colours, stays under 300
            // distinct colours. The check says nothing about whether the right panel is in the
            // picture; the expect steps do that.
            Assert.True(DistinctColours(shots.Load(name)) > 300, $"{name}.png is nearly blank");
        }

        // More than 20 of 255 levels per channel on average: this catches a drive that starts
        // while the garage is still what gets drawn, which the colour count alone would let
        // through.
        Assert.True(MeanDifference(garage, street) > 20, "the garage and the street look the same");
    }

    /// <summary>
    /// The sums are exact: an empty store starts at 0, the coins of a 5 second drive bring 150,
    /// AddCash adds 5000, and the car costs 1500, so 150 + 5000 - 1500 = 3650. A change to the
    /// coins on the first stretch of road or to the second car's price has to be followed by the
    /// numbers here.
    /// </summary>
    [WindowFact]
    public void Coins_pay_a_bought_car_and_the_cash_survive_a_restart()
    {
        var data = ProgramRunner.NewDataDirectory("game-progress");
        ConsentAnswers.Seed(data);
        var shots = new Shots(data, "progress");
        var first = Play(data, "buy",
        [
            ScriptSteps.UntilGarage,
            $"expect {CarIndex} text=1/6",
            "expect Canvas/GaragePanel/Play interactable",
            "expect Canvas/GaragePanel/LockPanel inactive",
            $"expect {GarageCash} text=0",
            "press Canvas/GaragePanel/CarCard/NextCar",
            "expect Canvas/GaragePanel/Play notinteractable",
            "expect Canvas/GaragePanel/LockPanel/CarPrice text=1500",
            "press Canvas/GaragePanel/CarCard/PreviousCar",
            "press Canvas/GaragePanel/Play",
            .. ScriptSteps.UntilDriving,
            "hold W 5",
            "expect Canvas/GameplayPanel/Cash/Label text=150",
            shots.Take("coins"),
            "call GameManagerScript.GarageSelection",
            ScriptSteps.UntilGarage,
            "call CarLockManager.AddCash 5000",
            "press Canvas/GaragePanel/CarCard/NextCar",
            "press Canvas/GaragePanel/LockPanel/Buy",
            "expect Canvas/GaragePanel/Play interactable",
            "expect Canvas/GaragePanel/LockPanel inactive",
            $"expect {GarageCash} text=3650",
            shots.Take("bought"),
            "quit",
        ]);
        // Checked before the relaunch, because the second run starts from whatever this one saved;
        // a failed purchase would otherwise be reported as a failed restart.
        Assert.True(first.ExitCode == 0, first.AllOutput);

        var state = Path.Combine(data, "relaunch.json");
        // Same data directory but another script name, so the first script stays on disk for
        // inspection. No step selects a car: 2/6 can only come from the saved selection.
        var second = Play(data, "relaunch",
        [
            ScriptSteps.UntilGarage,
            $"expect {CarIndex} text=2/6",
            "expect Canvas/GaragePanel/Play interactable",
            $"expect {GarageCash} text=3650",
            $"state {state}",
            shots.Take("relaunched"),
            "quit",
        ]);

        Assert.True(second.ExitCode == 0, second.AllOutput);
        using var json = JsonDocument.Parse(File.ReadAllText(state));
        Assert.Equal(3650, json.RootElement.GetProperty("cash").GetInt32());
        Assert.Equal(1, json.RootElement.GetProperty("selectedCar").GetInt32());
        // Compared in order as well as content: car 0, open from the start, then car 1, the one
        // bought in the first run.
        Assert.Equal([0, 1], json.RootElement.GetProperty("unlockedCars").EnumerateArray().Select(e => e.GetInt32()));
        Assert.All((string[])["coins", "bought", "relaunched"], name => Assert.True(DistinctColours(shots.Load(name)) > 300, $"{name}.png is nearly blank"));
    }

    /// <summary>
    /// Each bad entry has its own expected outcome: the car index 42 and wing index -7 fall back to
    /// the first entry, the lowest possible int is shown as the balance unchanged, and the volumes
    /// are brought into 0 to 1.
    /// </summary>
    [WindowFact]
    public void A_store_with_values_out_of_range_opens_the_garage_and_flies_and_lands_on_entries_it_can_use()
    {
        var data = ProgramRunner.NewDataDirectory("game-odd-store");
        // The text is well-formed JSON with the expected format number, so only the values are
        // under test, not the handling of an unreadable file. WriteAllText replaces the whole
        // file, which is why it comes before the seeding: afterwards it would drop any entry
        // already put there.
        File.WriteAllText(Path.Combine(data, "player.store"), """
            {
              "format": 1,
              "int": { "SelectedCar": 42, "SelectedWings": -7, "Cash": -2147483648, "ChestsOpened": 99, "Car3": 5 },
              "float": { "MusicVolume": -4, "SFXVolume": 1e30 },
              "text": { "LastChestOpen": "tomorrow" }
            }
            """);
        ConsentAnswers.Seed(data);
        var shots = new Shots(data, "odd-store");
        var run = Play(data, "odd",
        [
            ScriptSteps.UntilGarage,
            $"expect {CarIndex} text=1/6",
            "expect Canvas/GaragePanel/CarCard/WingText text=1/3",
            $"expect {GarageCash} text=-2147483648",
            "press Canvas/GaragePanel/DailyChest",
            "expect Canvas/GaragePanel/DailyRewardPanel active",
            shots.Take("chests"),
            "press Canvas/GaragePanel/DailyRewardPanel/Close",
            "press Canvas/GaragePanel/Play",
            .. ScriptSteps.UntilDriving,
            shots.Take("street"),
            "key F",
            "wait 2",
            "expect Canvas/GameplayPanel/FlyingMobileControl active",
            $"state {Path.Combine(data, "flying.json")}",
            shots.Take("flying"),
            "key F",
            "wait 2",
            "expect Canvas/GameplayPanel/CarMobileControl active",
            $"state {Path.Combine(data, "landed.json")}",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        Assert.All((string[])["chests", "street", "flying"], name => Assert.True(DistinctColours(shots.Load(name)) > 300, $"{name}.png is nearly blank"));

        // The wing index names no wing set: the car flies and lands on the first, as the garage showed it.
        using var flying = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "flying.json")));
        // Dumped after the second F, so the pair of files shows the flag going on and off again
        // within one run.
        using var landed = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "landed.json")));
        Assert.True(flying.RootElement.GetProperty("isFlying").GetBoolean());
        Assert.False(landed.RootElement.GetProperty("isFlying").GetBoolean());
        // The stored 42 is outside the six cars, and the drive must use index 0, the same car the
        // garage showed as 1/6.
        Assert.Equal(0, landed.RootElement.GetProperty("currentCarIndex").GetInt32());
        // Car3 holds 5 rather than 1 and still counts as unlocked, so car 3 joins car 0 in the
        // list.
        Assert.Equal([0, 3], landed.RootElement.GetProperty("unlockedCars").EnumerateArray().Select(e => e.GetInt32()));

        // Nothing the player did not touch is rewritten, but the volumes start where a slider can show them.
        using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "player.store")));
        var ints = store.RootElement.GetProperty("int");
        Assert.Equal(int.MinValue, ints.GetProperty("Cash").GetInt32());
        // The garage showed wing 1/3 for this entry, yet the stored -7 must survive: the fallback
        // applies to what is used, not to what is on disk.
        Assert.Equal(-7, ints.GetProperty("SelectedWings").GetInt32());
        var floats = store.RootElement.GetProperty("float");
        // Each volume moves to the nearer end of the range, -4 to 0 and 1e30 to 1, and unlike the
        // integers above the corrected value is written back.
        Assert.Equal(0.0, floats.GetProperty("MusicVolume").GetDouble());
        Assert.Equal(1.0, floats.GetProperty("SFXVolume").GetDouble());
        // The warning may land in the console output or in the log file, so both are joined and
        // searched as one text.
        Assert.Contains("\"SFXVolume\" is 1E+30, outside 0 to 1; using 1", run.AllOutput + File.ReadAllText(Path.Combine(data, "zephyrunner.log")));
    }

    /// <summary>
    /// F11 is pressed twice, so the window ends as it began, and the half-second waits give each
    /// switch time to happen before the next key.
    /// </summary>
    [WindowFact]
    public void A_scripts_F12_saves_a_screenshot_and_its_F11_toggles_fullscreen_as_the_keys_do()
    {
        var data = ProgramRunner.NewDataDirectory("game-desktop-keys");
        ConsentAnswers.Seed(data);
        var run = Play(data, "keys", ["wait 2", "key F12", "wait 0.3", "key F11", "wait 0.5", "key F11", "wait 0.5", "quit"]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        var saved = Directory.GetFiles(Path.Combine(data, "screenshots"), "zephyrunner-*.png");
        // Exactly one file: a single F12 that were handled twice would fail here, as would one
        // that saved nothing.
        Assert.Single(saved);
        // Three colour channels are requested explicitly so that an alpha channel in the PNG does
        // not change the pixel layout.
        Assert.True(DistinctColours(ImageResult.FromMemory(File.ReadAllBytes(saved[0]), ColorComponents.RedGreenBlue)) > 300, "the screenshot is nearly blank");
        var log = run.AllOutput;
        var on = log.IndexOf("Fullscreen (F11 again for a window)", StringComparison.Ordinal);
        // The order of the two tests matters: IndexOf throws for a start of -1, so a missing first
        // message must stop the evaluation. Searching from that position accepts only a later
        // return to the window; if there is none, the result is -1 and the comparison fails.
        Assert.True(on >= 0 && on < log.IndexOf("Back in a window", on, StringComparison.Ordinal), log);
    }

    /// <summary>
    /// The "garage" picture is taken before the first key, which makes it the baseline without a
    /// ring; "garage-focus" follows once Down has put the focus on Play. Closing the exit panel
    /// must hand the focus back to Play, or the Enter that starts the drive would go nowhere.
    /// </summary>
    [WindowFact]
    public void Keys_alone_start_a_drive_and_work_the_exit_panel_with_a_ring_round_the_focus()
    {
        var data = ProgramRunner.NewDataDirectory("game-keys");
        ConsentAnswers.Seed(data);
        var shots = new Shots(data, "keys");
        var run = Play(data, "keys",
        [
            ScriptSteps.UntilGarage,
            shots.Take("garage"),
            "key Down",
            "expect Canvas/GaragePanel/Play focused",
            shots.Take("garage-focus"),
            "key Escape",
            "wait 0.5",
            "expect Canvas/ExitPanel/No focused",
            "key Left",
            "expect Canvas/ExitPanel/Yes focused",
            shots.Take("exit-focus"),
            "key Right",
            "key Enter",
            "wait 0.5",
            "expect Canvas/ExitPanel inactive",
            "expect Canvas/GaragePanel/Play focused",
            "key Enter",
            .. ScriptSteps.UntilDriving,
            "hold W 2",

            // The first drive's controls card is still up: the first back press closes it, the next one opens the exit panel.
            "expect Canvas/ControlsOverlay/Card active",
            "key Escape",
            "wait 0.2",
            "expect Canvas/ControlsOverlay/Card inactive",
            "expect Canvas/ExitPanel inactive",
            "key Escape",
            "wait 0.5",
            "expect Canvas/ExitPanel active",
            "key Backspace",
            "wait 0.5",
            "expect Canvas/ExitPanel inactive",
            "expect Canvas/GameplayPanel active",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.AllOutput);

        // The play button sits at the bottom right (250×84, 40 px in from the corner); its ring is drawn round it.
        var around = (X: 1280 - 40 - 250 - 12, Y: 720 - 40 - 84 - 12, W: 250 + 24, H: 84 + 24);
        // The region is the button widened by 12 pixels on each side: x from 978 to 1252, y from
        // 584 to 692. It assumes a picture of 1280 by 720.
        var before = RingPixels(shots.Load("garage"), around);
        var after = RingPixels(shots.Load("garage-focus"), around);
        // The baseline is subtracted because the button or the scene may already hold pixels of
        // that yellow. A one-pixel line along the region's border would give only about 760, so
        // the margin of 800 asks for a thicker ring.
        Assert.True(after > before + 800, $"no focus ring round the play button ({before} ring-coloured pixels before, {after} after)");
        Assert.True(DistinctColours(shots.Load("exit-focus")) > 300, "exit-focus.png is nearly blank");
    }

    [WindowFact]
    public void The_whole_loop_goes_by_keys_alone_from_the_garage_through_a_drive_the_pause_and_settings_back_to_the_garage()
    {
        var data = ProgramRunner.NewDataDirectory("game-keys-loop");
        ConsentAnswers.Seed(data);
        // The balance is put in through the game's own store class before launch. Flush has to
        // come before Play, since the game reads the file and not this object; 2000 covers the
        // 1500 the second car costs.
        var store = Engine.Storage.FileKeyValueStore.Open(data, Game.ZephyrunnerGame.StoreFileName);
        store.SetInt(Game.progress.SavedKeys.Cash, 2000);
        store.Flush();
        var shots = new Shots(data, "keys-loop");
        const string garage = "Canvas/GaragePanel";
        const string pause = "Canvas/PausePanel";
        // Builds the script step only; the game writes the file when it gets there, so the
        // position in the list decides which moment is captured.
        string State(string name) => $"state {Path.Combine(data, name + ".json")}";

        // Not one pointer step: every move is a key, and each lands where the next expects.
        var run = Play(data, "keys-loop",
        [
            ScriptSteps.UntilGarage,
            "key Left",
            $"expect {garage}/Play focused",
            "key Left",
            $"expect {garage}/CarCard/NextCar focused",
            "key Enter",
            $"expect {garage}/CarCard/CarName text=Thunder 68",
            "key Up",
            $"expect {garage}/LockPanel/Buy focused",
            "key Enter",
            "wait 0.3",
            $"expect {garage}/LockPanel inactive",
            $"expect {garage}/Play interactable",
            "key Left",
            $"expect {garage}/CarCard/NextCar focused",
            "key Down",
            $"expect {garage}/CarCard/NextWing focused",
            "key Enter",
            $"expect {garage}/CarCard/WingText text=2/3",
            shots.Take("garage"),
            "key Right",
            "key Right",
            $"expect {garage}/Play focused",
            "key Enter",
            .. ScriptSteps.UntilDriving,
            "hold W 2",
            State("drive"),

            "key P",
            "wait 0.3",
            $"expect {pause} active",
            $"expect {pause}/Resume focused",
            State("paused"),

            // The panels fade in: the pictures wait for them.
            "wait 1",
            shots.Take("pause"),
            "key Enter",
            "wait 0.3",
            "expect Canvas/GameplayPanel active",
            State("resumed"),

            "key P",
            "wait 0.3",
            "key Down",
            "key Down",
            "key Down",
            "key Right",
            $"expect {pause}/Settings focused",
            "key Enter",
            "wait 0.3",
            $"expect {SettingsPanel} active",
            $"expect {SettingsPanel}/Tabs/Sound focused",
            "key Right",
            "key Enter",
            $"expect {SettingsPanel}/Graphics active",
            "wait 1",
            shots.Take("settings"),
            "key Escape",
            "wait 0.3",
            $"expect {pause} active",
            "key Down",
            "key Down",
            "key Down",
            $"expect {pause}/Garage focused",
            "key Enter",
            ScriptSteps.UntilGarage,
            State("garage"),
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        using var drive = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "drive.json")));
        // Both indexes count from 0, so (1, 1) is the second car and the second wing set (shown as
        // 2/3). Read during the drive, they prove that the choices made by key in the garage were
        // carried into play.
        Assert.Equal((1, 1), (drive.RootElement.GetProperty("selectedCar").GetInt32(), drive.RootElement.GetProperty("selectedWings").GetInt32()));
        // Time has to stand still while the pause panel is up, and the next dump has to show it
        // back at exactly 1 after Enter on Resume.
        Assert.Equal(0.0, JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "paused.json"))).RootElement.GetProperty("timeScale").GetDouble());
        Assert.Equal(1.0, JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "resumed.json"))).RootElement.GetProperty("timeScale").GetDouble());
        Assert.All((string[])["garage", "pause", "settings"], name => Assert.True(DistinctColours(shots.Load(name)) > 300, $"{name}.png is nearly blank"));
    }

    /// <summary>Pixels of the focus ring's warm yellow in a region of the picture.</summary>
    private static int RingPixels(ImageResult image, (int X, int Y, int W, int H) region)
    {
        var count = 0;
        for (var y = region.Y; y < region.Y + region.H; y++)
        {
            for (var x = region.X; x < region.X + region.W; x++)
            {
                // Rows follow one another with 3 bytes per pixel, so in a picture 1280 wide the
                // pixel (978, 584) starts at (584 × 1280 + 978) × 3 = 2245494. The picture must be
                // loaded with three channels, and the region must lie inside it, as no bounds are
                // checked here.
                var i = ((y * image.Width) + x) * 3;
                // Accepts red 246 to 255, green 211 to 227 and blue 81 to 97; if the ring's colour
                // changes, these numbers must change with it.
                if (image.Data[i] > 245 && Math.Abs(image.Data[i + 1] - 219) < 9 && Math.Abs(image.Data[i + 2] - 89) < 9)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Writes the steps one per line next to the game's data and returns the finished run without
    /// judging it, so the caller has to check the exit code. Runs that share a directory need
    /// different names, or the later script overwrites the earlier.
    /// </summary>
    private static ProgramResult Play(string data, string name, string[] steps)
    {
        var script = Path.Combine(data, name + ".script");
        File.WriteAllLines(script, steps);
        string[] args = ["--data-dir", data, "--dt", "0.0166", "--script", script];

        return ProgramRunner.RunInWindow(args, timeout: TimeSpan.FromMinutes(4));
    }


    /// <summary>Mean absolute difference of the two pictures per channel, 0..255.</summary>
    private static double MeanDifference(ImageResult a, ImageResult b)
    {
        // A long, because an int would overflow from about 8.4 million bytes at the full
        // difference of 255, fewer than a 4K picture has.
        long sum = 0;
        // Pictures of different sizes are compared over the shorter length without an error, but
        // with different widths the bytes no longer belong to the same positions, so the result
        // means something only for equal sizes.
        var n = Math.Min(a.Data.Length, b.Data.Length);
        for (var i = 0; i < n; i++)
        {
            sum += Math.Abs(a.Data[i] - b.Data[i]);
        }

        // The cast keeps the fraction. Two empty pictures give NaN, which is not greater than any
        // threshold, so the caller's check fails rather than passes.
        return sum / (double)n;
    }
}
