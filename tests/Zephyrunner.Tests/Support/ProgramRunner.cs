using System.Diagnostics;

namespace Zephyrunner.Tests.Support;

/// <summary>What a run of the program left behind.</summary>
public sealed record ProgramResult(int ExitCode, string StandardOutput, string StandardError)
{
    public string AllOutput => StandardOutput + StandardError;
}

/// <summary>
/// Starts the real zephyrunner program (built next to the tests) in a child process, headless or in a window
/// under a virtual X server, and collects its exit code and output.
/// </summary>
public static class ProgramRunner
{
    /// <summary>The program's entry assembly, copied beside the test assembly by the project reference.</summary>
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "zephyrunner.dll");

    public static bool HasVirtualDisplay => FindOnPath("xvfb-run") is not null;

    /// <summary>Whether a program is on the PATH (a test's tools: a window manager, xdotool).</summary>
    public static bool IsInstalled(string name) => FindOnPath(name) is not null;

    /// <summary>A fresh data directory under the test output, kept for inspection.</summary>
    public static string NewDataDirectory(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestData", $"{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Where tests keep screenshots for a person to look at.</summary>
    public static string ArtefactDirectory
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static ProgramResult Run(IEnumerable<string> args, TimeSpan? timeout = null) =>
        Start("dotnet", [ProgramPath, .. args], timeout ?? TimeSpan.FromMinutes(2));

    /// <summary>
    /// Runs the program in a window on a virtual X server of the given size, again when the display was lost
    /// to a race: "xvfb-run -a" picks a display number another process may be taking at the same moment.
    /// Each attempt starts its search at a random number, so parallel runs rarely reach for the same one. The
    /// server never resets: the game's display check connects and leaves before the window library connects,
    /// and a server that resets when its last client leaves refuses connections until it is back.
    /// </summary>
    public static ProgramResult RunInWindow(IEnumerable<string> args, int width = 1280, int height = 720, TimeSpan? timeout = null) =>
        RunOnDisplay(["dotnet", ProgramPath, .. WithoutInterstitials(args.ToArray())], width, height, timeout);

    /// <summary>Runs <paramref name="command"/> on a virtual X server of its own, as <see cref="RunInWindow"/> runs the program.</summary>
    public static ProgramResult RunOnDisplay(string[] command, int width = 1280, int height = 720, TimeSpan? timeout = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            var serverLog = Path.GetTempFileName();
            string[] arguments = ["-a", "-n", Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-e", serverLog, "-s", $"-noreset -screen 0 {width}x{height}x24", .. command];
            var run = Start("xvfb-run", arguments, timeout ?? TimeSpan.FromMinutes(3));
            var lostDisplay = run.AllOutput.Contains("Failed to open display", StringComparison.Ordinal) ||
                              run.AllOutput.Contains("No window can be opened", StringComparison.Ordinal);
            var serverSaid = File.ReadAllText(serverLog);
            File.Delete(serverLog);
            if (!lostDisplay)
            {
                return run;
            }

            // What the X server and xauth said is the only clue to why a display was lost.
            run = run with { StandardError = run.StandardError + $"\n[xvfb-run attempt {attempt}] {serverSaid}" };
            if (attempt == 6)
            {
                return run;
            }

            // Runs started together pick the same free number again if retried in step: spread them out.
            Thread.Sleep(Random.Shared.Next(200, 400 * attempt));
        }
    }

    // A game run plays without interstitials unless the test brings its own content (the ad tests do).
    private static string[] WithoutInterstitials(string[] args)
    {
        var data = Array.IndexOf(args, "--data-dir");
        if (data < 0 || data + 1 >= args.Length || args.Contains(TestContent.ContentOption) || args.Contains("--scene"))
        {
            return args;
        }

        return [TestContent.ContentOption, TestContent.NoInterstitials(args[data + 1]), .. args];
    }

    /// <summary>Starts the program without waiting (for tests that kill it).</summary>
    public static Process StartProcess(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the program");
    }

    private static ProgramResult Start(string file, IEnumerable<string> args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {file}");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {timeout}");
        }

        return new ProgramResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
