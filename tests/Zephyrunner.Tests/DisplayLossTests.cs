using System.Diagnostics;
using System.Text.Json.Nodes;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;

namespace Zephyrunner.Tests;

/// <summary>
/// The X server stopped under the running game, as when a session ends or a remote display drops: the game
/// says so in its log, keeps the progress made up to then and ends with an exit code of its own, without a
/// crash report or a stack trace.
/// </summary>
public sealed class DisplayLossTests
{
    private const int DisplayLostExitCode = 3;

    [WindowFact]
    public void A_display_that_goes_away_mid_run_is_logged_leaves_the_progress_saved_and_ends_with_its_own_exit_code()
    {
        var data = ProgramRunner.NewDataDirectory("display-lost");
        ConsentAnswers.Seed(data);
        var state = Path.Combine(data, "garage.json");
        var written = Path.Combine(data, "written.json");
        var script = Path.Combine(data, "lost.script");

        // The second state file appears once the first is closed, so the first is read whole.
        File.WriteAllLines(script, [ScriptSteps.UntilGarage, "call CarLockManager.AddCash 12345", "wait 0.5", $"state {state}", $"state {written}", "wait 600"]);

        using var server = StartServer(out var display);
        using var game = StartGame(display, ["--data-dir", data, "--offline", "--script", script], out var output);

        // The output grows on the reader threads under its lock: read it under the lock too.
        string Said()
        {
            lock (output)
            {
                return output.ToString();
            }
        }

        try
        {
            // As long as a window run is given anywhere else: on a loaded machine the start alone can take a minute.
            var until = DateTime.UtcNow.AddMinutes(3);
            while (!File.Exists(written) && !game.HasExited)
            {
                if (DateTime.UtcNow >= until)
                {
                    Assert.Fail("the garage never opened:\n" + Said());
                }

                Thread.Sleep(100);
            }

            if (game.HasExited)
            {
                Assert.Fail("the game ended before the display went:\n" + Said());
            }

            var cash = Read(state)["cash"]!.GetValue<int>();

            server.Kill();
            server.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game went on without a display");
            game.WaitForExit();

            var said = Said();
            Assert.Equal(DisplayLostExitCode, game.ExitCode);
            Assert.Contains("The display went away", File.ReadAllText(Path.Combine(data, "zephyrunner.log")), StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", said, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", said, StringComparison.Ordinal);
            Assert.DoesNotContain("X connection to", said, StringComparison.Ordinal);
            Assert.Equal(cash, Read(Path.Combine(data, "player.store"))["int"]!["Cash"]!.GetValue<int>());
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }
        }
    }

    /// <summary>A virtual X server on a display number it finds free itself (and tells on its output), never reset.</summary>
    private static Process StartServer(out string display)
    {
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-displayfd", "1", "-noreset", "-nolisten", "tcp", "-screen", "0", "1280x720x24"])
        {
            info.ArgumentList.Add(a);
        }

        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(number.Result, out var n))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not say which display it took");
        }

        display = ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return server;
    }

    private static Process StartGame(string display, string[] args, out System.Text.StringBuilder output)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        info.ArgumentList.Add(ProgramRunner.ProgramPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        var said = new System.Text.StringBuilder();
        var game = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        void Keep(object? _, DataReceivedEventArgs line)
        {
            if (line.Data is { } text)
            {
                lock (said)
                {
                    said.AppendLine(text);
                }
            }
        }

        game.OutputDataReceived += Keep;
        game.ErrorDataReceived += Keep;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        output = said;
        return game;
    }

    private static JsonNode Read(string path) => JsonNode.Parse(File.ReadAllText(path))!;
}
