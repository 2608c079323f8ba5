using System.Diagnostics;
using Zephyrunner.Engine.Tests.Support;
using Zephyrunner.Game.crosspromo;
using static Zephyrunner.Game.Tests.crosspromo.CrossPromoWorld;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>
/// A misbehaving promotion server over loopback, for one list's catalogue or for one banner image: the game
/// keeps running with frames as short as a clean run's, the faulted list (or banner) stays clear, the other
/// list shows, nothing is written outside the banner cache and nothing broken inside it.
/// </summary>
public sealed class CrossPromoFaultTests
{
    // Slower than a frame should ever be, faster than the services' 3 s stall: a stalled answer must not stall a frame.
    private const double FrameSlackMs = 50;

    public static TheoryData<ServerFault, bool> CatalogueFaults()
    {
        var data = new TheoryData<ServerFault, bool>();
        foreach (var fault in (ServerFault[])[ServerFault.NotFound, ServerFault.ServerError, ServerFault.Truncated, ServerFault.NotJson, ServerFault.Huge, ServerFault.Slow, ServerFault.Reset])
        {
            // Each fault once on either list, so both lists show they leave the other alone.
            data.Add(fault, (int)fault % 2 == 0);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueFaults))]
    public void A_bad_catalogue_leaves_its_list_clear_and_the_other_list_showing(ServerFault fault, bool mainFaulted)
    {
        using var faulty = new PromoServer();
        using var clean = new PromoServer();
        faulty.Catalogue = Served(faulty);
        clean.Catalogue = Served(clean);
        faulty.Faults["/ad/1.json"] = fault;

        var cleanRun = Run(clean, clean, waitForFault: null);
        var faultedRun = Run(mainFaulted ? faulty : clean, mainFaulted ? clean : faulty, waitForFault: faulty);

        var m = faultedRun.Manager;
        Assert.Equal(!mainFaulted, m.Main_KestroReady);
        Assert.Equal(mainFaulted, m.Backscreen_KestroReady);
        var shown = mainFaulted ? m.Backscreen_BannerTextures : m.Main_BannerTextures;
        Assert.NotEmpty(shown);
        Assert.All(shown, t => Assert.NotSame(Kestro_Manager.Placeholder, t));
        Assert.Empty(mainFaulted ? m.Main_BannerTextures : m.Backscreen_BannerTextures);
        AssertCacheHoldsOnlyWholeImages(faultedRun.World);
        AssertFramesAsShortAs(cleanRun, faultedRun);
        faultedRun.World.Dispose();
        cleanRun.World.Dispose();
    }

    public static TheoryData<string> ImageFaults() => ["broken", "huge body", "huge picture", "not an image", "reset", "..", "/", "..%2F..%2Fplayer.store"];

    [Theory]
    [MemberData(nameof(ImageFaults))]
    public void A_bad_image_leaves_its_banner_clear_and_the_rest_of_both_lists_showing(string fault)
    {
        using var server = new PromoServer();
        var catalogue = Served(server);
        const string Victim = "com.vexo7.a.png";
        ServerFault? served = fault switch
        {
            "broken" => ServerFault.Truncated,
            "huge body" => ServerFault.Huge,
            "not an image" => ServerFault.NotAnImage,
            "reset" => ServerFault.Reset,
            _ => null,
        };
        if (served is { } planned)
        {
            server.Faults["/art/" + Victim] = planned;
        }
        else if (fault == "huge picture")
        {
            server.Images[Victim] = PngFile.Encode(5000, 2, static (_, _) => (10, 20, 30, 255));
        }
        else
        {
            catalogue = catalogue.Replace("/art/" + Victim + "?1", "/art/" + fault);
        }

        server.Catalogue = catalogue;
        using var clean = new PromoServer();
        clean.Catalogue = Served(clean);
        var cleanRun = Run(clean, clean, waitForFault: null);
        var run = Run(server, server, waitForFault: null);

        var m = run.Manager;
        Assert.True(m.Main_KestroReady && m.Backscreen_KestroReady);
        var victimLink = Link("com.vexo7.a");
        foreach (var (links, textures) in new[] { (m.Main_BannerURLs, m.Main_BannerTextures), (m.Backscreen_BannerURLs, m.Backscreen_BannerTextures) })
        {
            for (var i = 0; i < links.Count; i++)
            {
                Assert.Equal(links[i] == victimLink, ReferenceEquals(Kestro_Manager.Placeholder, textures[i]));
            }
        }

        AssertCacheHoldsOnlyWholeImages(run.World);
        Assert.DoesNotContain(Files(run.World.CacheDirectory), f => f.StartsWith("com.vexo7.a", StringComparison.Ordinal));
        AssertFramesAsShortAs(cleanRun, run);
        run.World.Dispose();
        cleanRun.World.Dispose();
    }

    // Screen 1 shows game a, screen 2 game b or c; the backscreen takes all three, so game a is in both lists.
    private static string Served(PromoServer server) =>
        CatalogueAt(server.Address, ("s22", "com.vexo7.c"), ("s21", "com.vexo7.b"), ("s11", "com.vexo7.a"));

    /// <summary>
    /// A run with the main catalogue from one server and the backscreen's from another, stepped until both
    /// lists are ready or, with a faulted server, until its fault has had its say; the longest frame is kept.
    /// </summary>
    private static FaultRun Run(PromoServer main, PromoServer backscreen, PromoServer? waitForFault)
    {
        var w = new CrossPromoWorld();
        w.LogLines.MinimumLevel = Zephyrunner.Engine.Diagnostics.LogLevel.Info;
        w.World.App.DownloadTimeout = TimeSpan.FromSeconds(1);
        var m = w.AddManager(configure: m =>
        {
            m.Kestro_AdURL = main.CatalogueUrl;
            m.Kestro_AdURL_Backscreen = backscreen.CatalogueUrl;
            m.Backscreen_AdLimit = 3;
        });

        var longest = 0.0;
        void Frame()
        {
            // The collector's pauses belong to every test running beside this one, not to the fault.
            var paused = GC.GetTotalPauseDuration();
            var start = Stopwatch.GetTimestamp();
            w.Host.Step(1);
            var ms = (Stopwatch.GetElapsedTime(start) - (GC.GetTotalPauseDuration() - paused)).TotalMilliseconds;
            longest = Math.Max(longest, ms);
        }

        void StepUntil(Func<bool> settled)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!settled())
            {
                Assert.True(DateTime.UtcNow < deadline, "the run never settled: " + string.Join("\n", w.LogLines.Messages));
                Frame();
                Thread.Sleep(1);
            }
        }

        // The log is shared by tests running side by side, so a faulted list is seen through the server: asked,
        // and given longer than a download may take to answer.
        var started = Stopwatch.GetTimestamp();
        var mainFaulted = ReferenceEquals(waitForFault, main);
        bool Settled() => waitForFault is null
            ? m is { Main_KestroReady: true, Backscreen_KestroReady: true }
            : (mainFaulted ? m.Backscreen_KestroReady : m.Main_KestroReady)
              && waitForFault.Requests.ContainsKey("/ad/1.json")
              && Stopwatch.GetElapsedTime(started) > w.World.App.DownloadTimeout * 1.5;
        StepUntil(Settled);

        // On past a rebuild, so that a fault that would hurt later has its chance.
        for (var i = 0; i < (Kestro_Manager.RefreshSeconds + 0.5f) * 60f; i++)
        {
            Frame();
        }

        StepUntil(Settled);
        return new FaultRun(w, m, longest);
    }

    private static void AssertCacheHoldsOnlyWholeImages(CrossPromoWorld w)
    {
        Assert.All(Directory.GetFileSystemEntries(w.DataDirectory), e => Assert.Equal(Kestro_Manager.CacheDirectoryName, Path.GetFileName(e)));
        foreach (var file in Files(w.CacheDirectory))
        {
            Assert.Equal(PromoServer.Png, File.ReadAllBytes(Path.Combine(w.CacheDirectory, file)));
        }
    }

    private static void AssertFramesAsShortAs(FaultRun clean, FaultRun faulted) =>
        Assert.True(faulted.LongestFrameMs <= clean.LongestFrameMs + FrameSlackMs, $"longest frame {faulted.LongestFrameMs:F1} ms against a clean run's {clean.LongestFrameMs:F1} ms");

    private static string[] Files(string directory) =>
        Directory.Exists(directory) ? [.. Directory.GetFiles(directory).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal)] : [];

    private sealed record FaultRun(CrossPromoWorld World, Kestro_Manager Manager, double LongestFrameMs);
}
