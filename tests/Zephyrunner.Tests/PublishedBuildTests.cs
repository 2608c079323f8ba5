using System.Diagnostics;
using System.Text.Json;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>The self-contained build a player downloads: published from the repository, run with no .NET on the PATH.</summary>
public sealed class PublishedBuildTests
{
    [Fact]
    public void A_self_contained_linux_build_runs_with_no_dotnet_on_the_path_and_plays_the_scripted_route()
    {
        var root = RepositoryRoot();
        var output = Path.Combine(ProgramRunner.NewDataDirectory("published"), "build");

        // The projects the game references are built already (the suite runs on a built solution); building
        // them again here would rewrite the assemblies the other tests are running from.
        var publish = Run("dotnet", ["publish", Path.Combine(root, "src", "Zephyrunner"), "-p:PublishProfile=linux-x64", "-p:BuildProjectReferences=false", $"-p:PublishDir={output}/", "-nologo"], null);
        Assert.True(publish.ExitCode == 0, publish.Output);
        var program = Path.Combine(output, "zephyrunner");
        Assert.True(File.Exists(program), $"no program in {output}");

        var data = ProgramRunner.NewDataDirectory("published-play");
        ConsentAnswers.Seed(data);
        var state = Path.Combine(data, "state.json");
        var script = Path.Combine(data, "route.script");
        File.WriteAllLines(script, [ScriptSteps.UntilGarage, "call GameManagerScript.PlayGame", .. ScriptSteps.UntilDriving, "hold W 2", "key F", "wait 2", $"state {state}", "quit"]);

        var version = Run(program, ["--version"], data);
        Assert.True(version.ExitCode == 0, version.Output);
        Assert.StartsWith("zephyrunner ", version.Output, StringComparison.Ordinal);

        // Installed per user as a desktop application: the entry and the icon are named by the game's identifier.
        var home = ProgramRunner.NewDataDirectory("published-home");
        var install = Run(Path.Combine(root, "packaging", "linux", "install.sh"), [output], home, keepPath: true);
        Assert.True(install.ExitCode == 0, install.Output);
        var entry = File.ReadAllText(Path.Combine(home, ".local", "share", "applications", "com.Wheelorn.Zephyrunner.desktop"));
        Assert.Contains($"Exec={Path.Combine(home, ".local", "share", "zephyrunner-app", "zephyrunner")}", entry, StringComparison.Ordinal);
        Assert.True(new FileInfo(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "com.Wheelorn.Zephyrunner.png")).Length > 1000);

        var play = Run(program, ["--headless", "--dt", "0.0166", "--data-dir", data, TestContent.ContentOption, TestContent.NoInterstitials(data), "--script", script], data);
        Assert.True(play.ExitCode == 0, play.Output);
        using var json = JsonDocument.Parse(File.ReadAllText(state));
        Assert.Equal("play", json.RootElement.GetProperty("mode").GetString());
        Assert.True(json.RootElement.GetProperty("isFlying").GetBoolean(), play.Output);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Zephyrunner.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    /// <summary>
    /// Runs a program; with <paramref name="home"/>, in an environment with nothing but HOME (and, unless
    /// <paramref name="keepPath"/>, a PATH that leads nowhere, so no .NET can be found).
    /// </summary>
    private static (int ExitCode, string Output) Run(string file, string[] args, string? home, bool keepPath = false)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (home is not null)
        {
            var path = info.Environment["PATH"];
            info.Environment.Clear();
            info.Environment["HOME"] = home;
            info.Environment["PATH"] = keepPath ? path : "/nonexistent";
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
