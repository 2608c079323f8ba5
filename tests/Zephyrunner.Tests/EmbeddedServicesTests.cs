/*
 * Checks when the program starts its embedded services, what they serve and how a failed start
 * shows. The first two tests run the program as a child process and judge it by its standard
 * error, its log file and HTTP replies. The other three build a World in the test process, call
 * ServicesStart.Connect and read the address from world.App.ServicesAddress. Downloads and the
 * reachability flag of such a world are waited for through StepUntil, which steps it until a
 * condition holds. Tests that read log messages add a sink to the shared Log before connecting and
 * remove it in a finally block.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Web;
using Zephyrunner.Network;
using Zephyrunner.Protocol;
using Zephyrunner.Services;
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
            // ReadLine blocks, so it runs on a task that WaitAsync can give up on after 60
            // seconds. The task ends at the start line or when the program closes standard error;
            // in the second case address stays null and the assertion shows what was printed. The
            // list and the address are read only after the task has ended, so they need no lock.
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
            // The banner links carry the address found in the start line, so the catalogue follows
            // the port of this very run.
            Assert.Contains(address + "/promo/banners/", catalogue);
            Assert.Contains("services started at " + address, File.ReadAllText(Path.Combine(data, "zephyrunner.log")));
        }
        finally
        {
            // No argument limits the number of frames, and disposing a Process does not end it, so
            // the test has to kill it.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    [Theory]
    [InlineData("--offline", "Offline: the maker's services are not started")]
    [InlineData("--services http://127.0.0.1:9", "The maker's services: http://127.0.0.1:9")]
    [InlineData("--scene core-bench", "")]
    public void Offline_an_address_given_or_a_developer_scene_starts_nothing(string options, string expected)
    {
        var result = ProgramRunner.Run(["--headless", "--frames", "120", .. options.Split(' '), "--data-dir", ProgramRunner.NewDataDirectory("no-embedded")]);

        Assert.Equal(0, result.ExitCode);
        if (expected.Length > 0)
        {
            Assert.Contains(expected, result.StandardError, StringComparison.Ordinal);
        }
        else
        {
            Assert.DoesNotContain("The maker's services", result.AllOutput, StringComparison.Ordinal);
        }

        // This holds for each row: an address that was given is logged too, but with other words
        // than a start.
        Assert.DoesNotContain("services started at", result.AllOutput, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_download_made_as_the_start_begins_waits_for_the_services_and_the_health_probe_finds_them()
    {
        var world = new World();
        using var services = ServicesStart.Connect(world, null, "");
        Assert.NotNull(services);
        Assert.StartsWith("http://127.0.0.1:", world.App.ServicesAddress, StringComparison.Ordinal);

        // Requested straight after Connect, with no wait for the services in between, so an empty
        // error shows that the request was held until they answered.
        var catalogue = WebDownload.Get(world, world.App.ServicesAddress + "/ad/1.json", WebBody.Text);
        StepUntil(world, () => catalogue.IsDone);
        Assert.Equal("", catalogue.Error);
        Assert.Contains(world.App.ServicesAddress + "/promo/banners/", catalogue.Text, StringComparison.Ordinal);
        // The reachability flag is waited for on its own, since a finished download does not prove
        // that the probe has finished.
        StepUntil(world, () => world.App.IsInternetReachable);

        // The rest of the wire, as the services run inside the game: a banner decoded and a house ad answered.
        using var doc = JsonDocument.Parse(catalogue.Text);
        var banner = WebDownload.Get(world, doc.RootElement.GetProperty("slots")[0].GetProperty("imgurl").GetString()!, WebBody.Texture);
        StepUntil(world, () => banner.IsDone);
        Assert.Equal("", banner.Error);
        Assert.True(banner.Texture is { Width: > 100, Height: > 50 }, "the banner did not decode");

        using var http = new HttpClient();
        // The 320 by 50 size asked for is what the creative's width is compared with below. This
        // request goes through a plain HttpClient, so the world need not be stepped for it.
        var request = new AdRequest("zr-test/banner", AdFormat.Banner, Personalized: false, 320, 50);
        using var answer = await http.PostAsync(world.App.ServicesAddress + ServicePaths.AdRequest,
            new StringContent(AdWire.Write(request, AdWire.Default.AdRequest), System.Text.Encoding.UTF8, "application/json"));
        var ad = AdWire.TryRead(await answer.Content.ReadAsStringAsync(), AdWire.Default.AdAnswer, out var problem);
        Assert.True(ad is { Filled: true, Creative.Width: 320 }, $"{answer.StatusCode} {problem}");
    }

    /// <summary>
    /// Starts from the shipped content file and changes two units, one to a well-formed name and
    /// one to a name with spaces. The first must be filled; the second must be refused and named in
    /// the log. A unit the edited file does not offer is refused as well, which shows that the list
    /// comes from this file.
    /// </summary>
    [Fact]
    public async Task The_services_a_content_file_starts_serve_its_own_ad_units_and_refuse_the_shipped_ones_and_malformed_ones()
    {
        var data = ProgramRunner.NewDataDirectory("content-units");
        var content = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(ServicesSettings.FindContentRoot()!, "content.json")))!;
        content["ads"]!["units"]!["banner0"] = "zr-custom/banner/strip";
        content["ads"]!["units"]!["interstitial0"] = "zr-custom/not a unit";
        var file = Path.Combine(data, "content.json");
        File.WriteAllText(file, content.ToJsonString());
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var world = new World();
            using var services = ServicesStart.Connect(world, null, "", unitsFile: file);
            // Ask uses a plain HttpClient, which does not wait for the start as a WebDownload
            // does, so the services must be up before the first question.
            StepUntil(world, () => world.App.IsInternetReachable);

            using var http = new HttpClient();
            // Returns the status beside the parsed answer, because for a refused unit only the
            // status is checked and the answer may be null.
            async Task<(System.Net.HttpStatusCode Status, AdAnswer? Answer)> Ask(string unit)
            {
                var request = new AdRequest(unit, AdFormat.Banner, Personalized: false, 320, 50);
                using var response = await http.PostAsync(world.App.ServicesAddress + ServicePaths.AdRequest,
                    new StringContent(AdWire.Write(request, AdWire.Default.AdRequest), System.Text.Encoding.UTF8, "application/json"));
                return (response.StatusCode, AdWire.TryRead(await response.Content.ReadAsStringAsync(), AdWire.Default.AdAnswer, out _));
            }

            Assert.True((await Ask("zr-custom/banner/strip")).Answer is { Filled: true });
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await Ask("zr-house/banner/garage-strip")).Status);
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await Ask("zr-custom/not a unit")).Status);
            Assert.True(log.Contains("ads.units.interstitial0 (\"zr-custom/not a unit\") is no ad-unit identifier"), string.Join('\n', log.Messages));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Services_that_cannot_start_are_logged_and_their_requests_fail_with_the_reason()
    {
        var root = ProgramRunner.NewDataDirectory("broken-content");
        var shipped = ServicesSettings.FindContentRoot()!;
        File.Copy(Path.Combine(shipped, "content.json"), Path.Combine(root, "content.json"));
        Directory.CreateDirectory(Path.Combine(root, "promo"));
        // An array left open is invalid JSON. The content.json beside it is an unchanged copy, so
        // the catalogue is what stops the start.
        File.WriteAllText(Path.Combine(root, PromoContent.CatalogueFile), "{\"slots\": [");
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var world = new World();
            using var services = ServicesStart.Connect(world, null, "", root);
            // The address is set even though the start fails, so the request has a target and its
            // error can carry the reason.
            var address = world.App.ServicesAddress;
            var catalogue = WebDownload.Get(world, address + "/ad/1.json", WebBody.Text);
            StepUntil(world, () => catalogue.IsDone);

            Assert.Contains("did not start", catalogue.Error, StringComparison.Ordinal);
            Assert.Contains(PromoContent.CatalogueFile, catalogue.Error, StringComparison.Ordinal);
            Assert.True(log.Contains($"The maker's services could not start at {address}"), string.Join('\n', log.Messages));
            Assert.False(world.App.IsInternetReachable);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Steps the world by 0.01 until the condition holds, sleeping 5 ms each time so that work on
    /// other threads gets real time. The condition is checked first, so one that already holds
    /// costs no step. The limit is 20 seconds of real time, not game time.
    /// </summary>
    private static void StepUntil(World world, Func<bool> done)
    {
        var host = new HeadlessHost(world);
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "waited too long");
            Thread.Sleep(5);
            host.Step(1, 0.01f);
        }
    }

    [GeneratedRegex(@"The maker's services started at (http://127\.0\.0\.1:\d+)$")]
    private static partial Regex StartedAt();
}
