using System.Text.RegularExpressions;
using Zephyrunner.Tests.Support;

namespace Zephyrunner.Tests;

/// <summary>The program starts the maker's services inside itself unless told where they are, or told to stay offline.</summary>
public sealed partial class EmbeddedServicesTests
{
    [Fact]
    public async Task With_no_address_set_the_program_serves_the_catalogue_on_loopback_and_logs_where()
    {
        var data = ProgramRunner.NewDataDirectory("embedded");
        using var process = ProgramRunner.StartProcess(["--headless", "--dt", "0.016", "--data-dir", data]);
        try
        {
            var lines = new List<string>();
            string? address = null;
            var reading = Task.Run(() =>
            {
                while (process.StandardError.ReadLine() is { } line)
                {
                    lines.Add(line);
                    if (StartedAt().Match(line) is { Success: true } m)
                    {
                        address = m.Groups[1].Value;
                        return;
                    }
                }
            });
            await reading.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(address is not null, "no start line: " + string.Join('\n', lines));

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var catalogue = await http.GetStringAsync(address + "/ad/1.json");
            Assert.Contains("\"slots\"", catalogue);
            Assert.Contains(address + "/promo/banners/", catalogue);
            Assert.Contains("services started at " + address, File.ReadAllText(Path.Combine(data, "zephyrunner.log")));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    [Theory]
    [InlineData("--offline", "", "Offline: the maker's services are not started")]
    [InlineData("--services", "http://127.0.0.1:9", "The maker's services: http://127.0.0.1:9")]
    public void Offline_or_an_address_given_starts_nothing(string option, string value, string expected)
    {
        string[] args = value.Length == 0 ? ["--headless", "--frames", "120", option] : ["--headless", "--frames", "120", option, value];
        var result = ProgramRunner.Run([.. args, "--data-dir", ProgramRunner.NewDataDirectory("no-embedded")]);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains(expected, result.StandardError);
        Assert.DoesNotContain("services started at", result.AllOutput);
    }

    [GeneratedRegex(@"The maker's services started at (http://127\.0\.0\.1:\d+)$")]
    private static partial Regex StartedAt();
}
