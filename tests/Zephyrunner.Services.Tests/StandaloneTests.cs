/*
 * Starts the services' program with the dotnet host, as a separate process, and judges it from
 * outside by its output, its HTTP answers and its exit code. One test lets it pick a port, reads
 * the address from its output, fetches from it and stops it with a signal. The other passes bad
 * options and expects a quick exit with a reason on standard error. Both go through Start, which
 * redirects the two output streams they read.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services.Tests;

/// <summary>The services' own program, as a maker deploys it: started in a process of its own.</summary>
public sealed partial class StandaloneTests
{
    private static readonly string ProgramPath = Path.Combine(AppContext.BaseDirectory, "Zephyrunner.Services.dll");

    [Fact]
    public async Task The_program_serves_the_shipped_content_where_urls_says_and_stops_on_a_signal()
    {
        // Port 0 lets the system choose a free port, so the real address is known only from the
        // line the program prints.
        using var process = Start(["--urls", "http://127.0.0.1:0", "--public-url", "https://promo.example"]);
        try
        {
            var lines = new List<string>();
            string? address = null;
            // ReadLine blocks, so the loop runs on a pool thread and WaitAsync bounds the wait to
            // 60 seconds. The loop ends at the listening line, or at the end of the output if the
            // program exits first.
            await Task.Run(() =>
            {
                while (address is null && process.StandardOutput.ReadLine() is { } line)
                {
                    lines.Add(line);
                    address = ListeningOn().Match(line) is { Success: true } m ? m.Groups[1].Value : null;
                }
            }).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(address is not null, "no listening line: " + string.Join('\n', lines));

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Contains("\"ok\"", await http.GetStringAsync(address + ServicePaths.Health), StringComparison.Ordinal);
            var catalogue = await http.GetStringAsync(address + ServicePaths.Catalogue);
            // Image addresses must start with the public URL, not with the local address the
            // catalogue was fetched from.
            Assert.Contains("\"imgurl\": \"https://promo.example/promo/banners/", catalogue, StringComparison.Ordinal);

            // SIGTERM, as a process supervisor stops it: the program shuts down by itself.
            Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]).WaitForExit();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(15)), "the services did not stop on SIGTERM");
            // A process that the signal simply killed would not report 0, so this shows an orderly
            // shutdown.
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            // Reached after a failed assertion or a timeout too, so no server is left running
            // behind the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// The command line is split at single spaces, so no value in these rows may contain one. The
    /// first row ends in an option without its value.
    /// </summary>
    [Theory]
    [InlineData("--content-root /tmp --urls", "--urls needs a value")]
    [InlineData("--content-root /nonexistent/zr-content", "no such folder")]
    [InlineData("--public-url promo.example", "--public-url needs an absolute http or https address")]
    [InlineData("--port 80", "unknown option '--port'")]
    public async Task Bad_options_are_refused_with_a_reason(string commandLine, string reason)
    {
        using var process = Start(commandLine.Split(' '));
        // Reading starts before the wait: a process that fills the error pipe would block and
        // never exit if nobody were reading.
        var errors = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(deadline.Token);
        Assert.Equal(2, process.ExitCode);
        Assert.Contains(reason, await errors, StringComparison.Ordinal);
    }

    private static Process Start(string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the services");
    }

    [GeneratedRegex(@"Services listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningOn();
}
