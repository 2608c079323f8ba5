using System.Text.Json;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;

namespace Zephyrunner.Tests;

/// <summary>
/// The window under a real window manager (Debian's openbox on the virtual X server), worked from outside with
/// xdotool as a desktop does: minimised in play, back, another window taking the focus, back, then the
/// keyboard's own Enter through the X server resuming the drive.
/// </summary>
public sealed class WindowManagerTests
{
    // Runs on the virtual display: openbox, the game, and the desktop's moves once the game says it is ready for
    // each. Every wait is on what the game wrote (a state file, a log line), never on a guessed number of seconds.
    private const string Driver = """
        #!/bin/sh
        set -u
        DATA="$1"; shift
        LOG="$DATA/game.log"
        fail() { echo "driver: $1"; cat "$LOG"; exit 9; }
        waitfile() { n=0; while [ ! -f "$1" ]; do kill -0 $GAME 2>/dev/null || fail "the game ended before $1"; n=$((n+1)); [ $n -gt 900 ] && fail "no $1"; sleep 0.2; done; }
        waitlog() { n=0; while [ "$(grep -c "$1" "$LOG")" -lt "$2" ]; do n=$((n+1)); [ $n -gt 600 ] && fail "no \"$1\" ($2 times)"; sleep 0.2; done; }
        openbox --startup "touch $DATA/wm-ready" >"$DATA/openbox.log" 2>&1 &
        WM=$!
        n=0; while [ ! -f "$DATA/wm-ready" ]; do n=$((n+1)); [ $n -gt 300 ] && fail "openbox did not start"; sleep 0.1; done
        "$@" >"$LOG" 2>&1 &
        GAME=$!
        waitfile "$DATA/playing.json"
        W=$(xdotool search --pid $GAME | tail -1)
        [ -n "$W" ] || fail "no window of the game"
        xdotool windowactivate --sync $W
        xdotool windowminimize $W
        waitlog "Window lost focus" 1
        xdotool windowactivate $W
        waitlog "Window focused again" 1
        xmessage -name other "another window" &
        OTHER=$!
        waitlog "Window lost focus" 2
        xdotool windowactivate $W
        waitlog "Window focused again" 2
        kill $OTHER
        # Enter on the pause panel: the first shows the focus, the next presses RESUME. Held a moment each, so
        # a slow frame still sees the key down.
        n=0; while [ ! -f "$DATA/resumed.json" ]; do n=$((n+1)); [ $n -gt 150 ] && fail "RESUME never pressed"; xdotool keydown Return; sleep 0.3; xdotool keyup Return; sleep 0.3; done
        wait $GAME; RC=$?
        kill $WM
        cat "$LOG"
        exit $RC
        """;

    [WindowFact]
    public void Minimised_in_play_or_left_for_another_window_the_game_pauses_and_the_real_keyboard_resumes_it()
    {
        foreach (var tool in (string[])["openbox", "xdotool", "xmessage"])
        {
            Assert.True(ProgramRunner.IsInstalled(tool), $"{tool} is not installed (./test.sh installs openbox, xdotool and x11-utils)");
        }

        var data = ProgramRunner.NewDataDirectory("window-manager");
        ConsentAnswers.Seed(data);
        string State(string name) => $"state {Path.Combine(data, name + ".json")}";
        var script = Path.Combine(data, "focus.script");
        File.WriteAllLines(script,
        [
            ScriptSteps.UntilGarage,
            "press Canvas/GaragePanel/Play",
            .. ScriptSteps.UntilDriving,
            State("playing"),
            "until Canvas/PausePanel active",
            State("paused"),
            "until Canvas/GameplayPanel active",
            State("resumed"),
            "quit",
        ]);
        var driver = Path.Combine(data, "driver.sh");
        File.WriteAllText(driver, Driver.Replace("\r", "", StringComparison.Ordinal));
        var run = ProgramRunner.RunOnDisplay(
            ["sh", driver, data, "dotnet", ProgramRunner.ProgramPath, "--data-dir", data, "--dt", "0.0166", TestContent.ContentOption, TestContent.NoInterstitials(data), "--script", script],
            timeout: TimeSpan.FromMinutes(5));

        Assert.True(run.ExitCode == 0, run.AllOutput);
        Assert.Equal(0.0, TimeScale(data, "paused"));
        Assert.Equal(1.0, TimeScale(data, "resumed"));
        var log = run.StandardOutput;
        var at = 0;
        foreach (var line in (string[])["Window lost focus", "The window lost focus in play; the game is paused", "Window focused again", "Window lost focus", "Window focused again"])
        {
            var next = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"no \"{line}\" after what came before it:\n{log}");
            at = next + line.Length;
        }
    }

    private static double TimeScale(string data, string name)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, name + ".json")));
        return state.RootElement.GetProperty("timeScale").GetDouble();
    }
}
