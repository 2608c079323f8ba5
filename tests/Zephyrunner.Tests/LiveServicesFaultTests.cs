using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>
/// The real program, headless, playing its loop (garage, a drive, the pause panel and a rewarded ask, back to the
/// garage) against services that fail: an address that takes connections and never answers, and one where
/// nothing listens. It plays to the end and quits at once, with nothing thrown and a log that is not written
/// every frame. tools/live-faults-bench.sh measures the same faults in a window, frame by frame.
/// </summary>
public class LiveServicesFaultTests
{
    [Theory]
    [InlineData("silent")]
    [InlineData("refused")]
    public void The_game_plays_its_loop_and_quits_against_services_that_never_answer_or_are_not_there(string fault)
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        var address = $"http://{silent.LocalEndpoint}";
        if (fault == "silent")
        {
            // Each connection is taken and held open; not a byte is ever sent back.
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    var client = await silent.AcceptSocketAsync();
                    lock (held)
                    {
                        held.Add(client);
                    }
                }
            });
        }
        else
        {
            silent.Stop();
        }

        var data = ProgramRunner.NewDataDirectory($"live-{fault}");
        ConsentAnswers.Seed(data);
        var script = Path.Combine(data, "loop.script");
        File.WriteAllLines(script,
        [
            ScriptSteps.UntilGarage,
            "press Canvas/GaragePanel/Play",
            .. ScriptSteps.UntilDriving,
            "hold W 4",
            "press Canvas/GameplayPanel/Pause",
            "expect Canvas/PausePanel active",
            "call AdManagerScript.WatchAd",
            "expect Canvas/AdNotAvailablePopup active",
            "press Canvas/AdNotAvailablePopup/Close",
            "press Canvas/PausePanel/Resume",
            "until Canvas/GameplayPanel/Pause active",
            "hold W 2",
            "press Canvas/GameplayPanel/Pause",
            "press Canvas/PausePanel/Garage",
            ScriptSteps.UntilGarage,
            "call Kestro_Manager.ResetMainBanners",
            "wait 12",
            "quit",
        ]);

        var run = ProgramRunner.Run(["--headless", "--data-dir", data, "--services", address, "--script", script, "--dt", "0.016"]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        Assert.DoesNotContain("Unhandled exception", run.AllOutput);
        Assert.DoesNotContain("main-thread action failed", run.AllOutput);

        // About 1,500 frames of play: the failures are reported as they happen, not frame after frame.
        var aboutTheServices = Regex.Count(run.AllOutput, Regex.Escape(address));
        Assert.True(aboutTheServices < 60, $"{aboutTheServices} lines about {address}\n{run.AllOutput}");
        lock (held)
        {
            held.ForEach(s => s.Dispose());
        }
    }
}
