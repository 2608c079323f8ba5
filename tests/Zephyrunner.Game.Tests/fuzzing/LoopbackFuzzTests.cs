/*
 * Replaces the service's normal responses with generated ones, then runs the game's own loading
 * code against that server. Each test pairs a JSON mutation with an image mutation, installs both
 * in the server's shared fault plan, and only then starts a load, because a request made earlier
 * would get the normal answer. Catalogue cases go through CheckCatalogueRun and ad cases through
 * CheckAdLoad, each building a fresh world. Request counts checked after the runs show that the
 * loads really reached the server.
 */
using System.Diagnostics;
using CsCheck;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.platform.houseads;
using Zephyrunner.Game.Tests.crosspromo;
using Zephyrunner.Game.Tests.platform;
using Zephyrunner.Protocol;
using Zephyrunner.Services;
using EngineWorld = Zephyrunner.Engine.Core.World;
using WorldOptions = Zephyrunner.Engine.Core.WorldOptions;

namespace Zephyrunner.Game.Tests.fuzzing;

/// <summary>
/// A few fuzzed cases over real HTTP: the maker's services answer mutated catalogues, ad answers and broken
/// images through their fault plan, and the game reads them with a 1 s time-out. Every load ends within its
/// time-outs, nothing is written outside the banner cache, and what the cache keeps decodes.
/// </summary>
[Collection(nameof(HouseAdNetworkTests))]
public sealed class LoopbackFuzzTests(HouseAdServices server) : IClassFixture<HouseAdServices>, IDisposable
{
    /// <summary>
    /// An unreadable catalogue costs at least 1.5 s of real waiting, so this number drives the
    /// running time. The request-count checks scale with it too.
    /// </summary>
    private const int Cases = 4;

    private static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(1);

    // Loads that keep to their time-outs end well inside this on a loaded machine; one past it hangs.
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(12);

    private FaultPlan Faults => server.Services.Faults!;

    /// <summary>
    /// xUnit makes a new instance for each test but shares the fixture's server, so faults left in
    /// place would reach the next test.
    /// </summary>
    public void Dispose() => Faults.ClearAll();

    [Fact]
    public async Task Mutated_catalogues_with_broken_banners_end_in_time_and_leave_only_whole_images()
    {
        using var http = new HttpClient();
        // Fetched before any fault is set, so the mutations start from the catalogue the server
        // really serves.
        var served = await http.GetStringAsync(server.Services.Address + ServicePaths.Catalogue);
        var cases = Gen.Select(JsonMutation.For(1), ImageMutation.Gen, (catalogue, image) => (catalogue, image));
        Fuzz.Run("loopback catalogue", cases, Cases, c =>
        {
            Faults.ClearAll();
            var catalogue = c.catalogue.Apply([served]);
            Faults.Set(ServicePaths.Catalogue, Served(catalogue, "application/json"));
            Faults.Set(ServicePaths.Art + "banners/*", Served(c.image.Apply(), "image/png"));
            CheckCatalogueRun(catalogue);
        }, c => $"{c.catalogue}\n{c.image}");

        // Both lists asked the services for every case: the cases went over HTTP.
        Assert.True(server.Services.Requests.Count(ServicePaths.Catalogue) >= 2 * Cases * Fuzz.Scale);
    }

    [Fact]
    public void Mutated_ad_answers_with_broken_pictures_end_in_time()
    {
        var seeds = WireFuzzTests.AnswerSeeds();
        var cases = Gen.Select(JsonMutation.For(seeds.Count), ImageMutation.Gen, (answer, image) => (answer, image));
        Fuzz.Run("loopback ad answer", cases, Cases, c =>
        {
            Faults.ClearAll();
            // The mutation picks among the same seeds whose count built the generator, so both
            // must come from one list.
            Faults.Set(ServicePaths.AdRequest, Served(c.answer.Apply(seeds), "application/json"));
            Faults.Set(ServicePaths.Art + "ads/*", Served(c.image.Apply(), "image/png"));
            CheckAdLoad();
        }, c => $"{c.answer}\n{c.image}");
        // A load that fails without reaching the server also ends with an error and would pass
        // CheckAdLoad; this count catches that.
        Assert.True(server.Services.Requests.Count(ServicePaths.AdRequest) >= Cases * Fuzz.Scale);
    }

    private static Fault Served(string text, string type) => Served(System.Text.Encoding.UTF8.GetBytes(text), type);

    /// <summary>
    /// The declared type stays as given whatever the bytes are, so a JPEG or GIF seed also goes out
    /// as image/png.
    /// </summary>
    private static Fault Served(byte[] body, string type) => new(FaultKind.Body, Body: body, ContentType: type);

    private void CheckCatalogueRun(string catalogue)
    {
        // Parsing the same text here predicts which lists can become ready; the reading direction
        // is decisive, so each list gets its own prediction.
        var mainReads = KestroCatalogue.Parse(catalogue, reversed: true, out _) is not null;
        var backscreenReads = KestroCatalogue.Parse(catalogue, reversed: false, out _) is not null;
        using var w = new CrossPromoWorld();
        w.LogLines.MinimumLevel = LogLevel.Warning;
        w.World.App.DownloadTimeout = DownloadTimeout;
        JarLoader.UsePlugin(w.World, new ReadyPackages());
        var address = server.Services.Address + ServicePaths.Catalogue;
        var m = w.AddManager(configure: m => m.Kestro_AdURL = m.Kestro_AdURL_Backscreen = address);

        // A list whose catalogue reads becomes ready; one whose catalogue does not is given longer than a download may take.
        var started = Stopwatch.GetTimestamp();
        bool Given() => Stopwatch.GetElapsedTime(started) > DownloadTimeout * 1.5;
        // If only the main catalogue reads, this holds once the main list is ready and 1.5 s have
        // passed; if neither reads, after 1.5 s alone.
        bool Settled() => (mainReads ? m.Main_KestroReady : Given()) && (backscreenReads ? m.Backscreen_KestroReady : Given());
        Assert.True(w.StepUntil(Settled, HangLimit.TotalSeconds), "the lists never settled: " + string.Join("\n", w.LogLines.Messages));

        ImageFuzzTests.AssertCacheHoldsOnlyWholeImages(w);
        // Warnings are captured for the failure message above, but only errors fail the case.
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level >= LogLevel.Error);
    }

    private void CheckAdLoad()
    {
        var log = new CaptureLogSink { MinimumLevel = LogLevel.Error };
        // The log is shared beyond this world, so the finally block removes the sink even when an
        // assertion throws.
        Log.AddSink(log);
        try
        {
            var app = new ApplicationServices(new LoggingUrlOpener()) { DownloadTimeout = DownloadTimeout };
            var world = new EngineWorld(new WorldOptions { Clock = new ManualClock(DateTime.Now), Store = KeyValueStore.InMemory(), App = app });
            app.UseServices(server.Services.Address, ServicePaths.Health);
            var host = new HeadlessHost(world);
            var network = new HouseAdNetwork(world);
            var done = new TaskCompletionSource<(IRewardedAd?, AdError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
            // TrySetResult keeps the first outcome and ignores any later callback.
            network.LoadRewarded("zr-house/rewarded/cash-bonus", new Game.platform.AdRequest(["racing"], Personalized: false), (ad, error) => done.TrySetResult((ad, error)));

            var clock = Stopwatch.StartNew();
            while (!done.Task.IsCompleted)
            {
                Assert.True(clock.Elapsed < HangLimit, "the ad load never ended");
                // The world moves only when stepped, while HTTP runs in real time; the short sleep
                // lets the request progress between frames.
                host.Step(1, 0.02f);
                Thread.Sleep(1);
            }

            var (loaded, failure) = done.Task.Result;
            // Exactly one of the two must be null: both set or both missing fails.
            Assert.True(loaded is null != failure is null, "a load ends with an ad or an error");
            Assert.Empty(log.Lines);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
