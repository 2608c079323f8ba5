using System.Diagnostics;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Protocol;
using Zephyrunner.Services;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>
/// The maker's services misbehaving by their fault plan over loopback, for one list's catalogue or for the
/// images of one catalogue screen: the game keeps running with frames as short as a clean run's, the faulted
/// list (or banner) stays clear, the rest shows, nothing is written outside the banner cache and nothing but
/// whole images inside it.
/// </summary>
public sealed class CrossPromoFaultTests : IClassFixture<CrossPromoFaultTests.TwoServices>, IDisposable
{
    // A frame that waited on the network would take far longer; a slow frame of a busy machine takes less.
    private const double FrameSlackMs = 50;

    private static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(1);

    private readonly TwoServices servers;
    private readonly List<CrossPromoWorld> _worlds = [];

    public CrossPromoFaultTests(TwoServices servers)
    {
        this.servers = servers;
        servers.Faulty.Faults!.ClearAll();
    }

    public void Dispose()
    {
        foreach (var world in _worlds)
        {
            world.Dispose();
        }
    }

    public static TheoryData<string, bool> CatalogueFaults()
    {
        string[] faults = ["404", "500", "truncated", "not json", "no slots", "50 MB", "slow", "reset"];
        var data = new TheoryData<string, bool>();
        for (var i = 0; i < faults.Length; i++)
        {
            // Each fault once, on either list by turns, so both lists show that they leave the other alone.
            data.Add(faults[i], i % 2 == 0);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CatalogueFaults))]
    public void A_bad_catalogue_leaves_its_list_clear_and_the_other_list_showing(string fault, bool mainFaulted)
    {
        servers.Faulty.Faults!.Set(ServicePaths.Catalogue, Planned(fault));
        var clean = Run(servers.Clean, servers.Clean, faulted: null);
        var run = Run(mainFaulted ? servers.Faulty : servers.Clean, mainFaulted ? servers.Clean : servers.Faulty, faulted: mainFaulted ? "main" : "backscreen");

        var m = run.Manager;
        var (shown, cleared) = mainFaulted ? (m.Backscreen_BannerTextures, m.Main_BannerTextures) : (m.Main_BannerTextures, m.Backscreen_BannerTextures);
        Assert.True(mainFaulted ? m.Backscreen_KestroReady : m.Main_KestroReady);
        Assert.NotEmpty(shown);
        Assert.All(shown, t => Assert.NotSame(Kestro_Manager.Placeholder, t));
        Assert.Empty(cleared);
        AssertCacheHoldsOnlyWholeImages(run.World);
        AssertFramesAsShortAs(clean, run);
    }

    [Fact]
    public void Images_that_arrive_after_their_manager_was_destroyed_touch_nothing_and_the_next_manager_shows_both_lists()
    {
        foreach (var entry in Entries(servers.Faulty))
        {
            servers.Faulty.Faults!.Set(new Uri(entry.ImgUrl).AbsolutePath, new Fault(FaultKind.Delay, DelayMs: 500));
        }

        var w = new CrossPromoWorld();
        _worlds.Add(w);
        w.LogLines.MinimumLevel = Zephyrunner.Engine.Diagnostics.LogLevel.Info;
        void Point(Kestro_Manager m) => m.Kestro_AdURL = m.Kestro_AdURL_Backscreen = servers.Faulty.Address + ServicePaths.Catalogue;
        var first = w.AddManager(configure: Point);
        Assert.True(w.StepUntil(() => first.MainRootNode is not null && first.BackscreenRootNode is not null), "no catalogue arrived");
        w.RunFor(0.1f);

        // The manager goes (its world's scene torn down) while every image is still on its way.
        w.World.Destroy(first.SceneObject);
        var late = Stopwatch.GetTimestamp();
        Assert.True(w.StepUntil(() => Stopwatch.GetElapsedTime(late) > TimeSpan.FromSeconds(1)));
        Assert.False(first.Main_KestroReady || first.Backscreen_KestroReady);
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level >= Zephyrunner.Engine.Diagnostics.LogLevel.Error);

        servers.Faulty.Faults!.ClearAll();
        var second = w.AddManager(configure: Point);
        w.WaitForBothLists();
        Assert.All(second.Main_BannerTextures.Concat(second.Backscreen_BannerTextures), t => Assert.NotSame(Kestro_Manager.Placeholder, t));
        AssertCacheHoldsOnlyWholeImages(w);
    }

    public static TheoryData<string> ImageFaults() => ["404", "truncated", "50 MB", "not an image", "reset", "slow"];

    [Theory]
    [MemberData(nameof(ImageFaults))]
    public void Bad_images_leave_their_banners_clear_and_the_rest_of_both_lists_showing(string fault)
    {
        // Every image of screen 1, so that screen's banner is clear whichever game it picks.
        var victims = Entries(servers.Faulty).Where(e => e.Screen == 1).ToList();
        foreach (var victim in victims)
        {
            servers.Faulty.Faults!.Set(new Uri(victim.ImgUrl).AbsolutePath, Planned(fault));
        }

        var clean = Run(servers.Clean, servers.Clean, faulted: null);
        var run = Run(servers.Faulty, servers.Faulty, faulted: null);

        var m = run.Manager;
        var victimLinks = victims.Select(v => v.AdUrl).ToHashSet();
        Assert.True(m.Main_KestroReady && m.Backscreen_KestroReady);
        Assert.Same(Kestro_Manager.Placeholder, m.Main_BannerTextures[0]);
        foreach (var (links, textures) in new[] { (m.Main_BannerURLs, m.Main_BannerTextures), (m.Backscreen_BannerURLs, m.Backscreen_BannerTextures) })
        {
            for (var i = 0; i < links.Count; i++)
            {
                Assert.Equal(victimLinks.Contains(links[i]), ReferenceEquals(Kestro_Manager.Placeholder, textures[i]));
            }
        }

        AssertCacheHoldsOnlyWholeImages(run.World);
        Assert.DoesNotContain(Files(run.World.CacheDirectory), f => victims.Any(v => Path.GetFileNameWithoutExtension(new Uri(v.ImgUrl).AbsolutePath) == SourceName(f).Stem));
        AssertFramesAsShortAs(clean, run);
    }

    [Fact]
    public void An_image_that_keeps_failing_is_asked_for_a_handful_of_times_an_hour_and_shows_once_it_is_served_again()
    {
        var victims = Entries(servers.Faulty).Where(e => e.Screen == 1).Select(e => new Uri(e.ImgUrl).AbsolutePath).Distinct().ToList();
        foreach (var victim in victims)
        {
            servers.Faulty.Faults!.Set(victim, new Fault(FaultKind.Status, Status: 404));
        }

        var w = new CrossPromoWorld();
        _worlds.Add(w);
        var m = w.AddManager(configure: m => m.Kestro_AdURL = m.Kestro_AdURL_Backscreen = servers.Faulty.Address + ServicePaths.Catalogue);
        w.WaitForBothLists();
        int Asked() => victims.Sum(servers.Faulty.Requests.Count);
        var asked = Asked();
        Assert.True(asked >= 1, "the failing image was never asked for");

        // An hour of play in tenths of a second; the pauses let the answers land close to when they were asked.
        void Play(double seconds)
        {
            for (var frame = 0; frame < seconds * 10; frame++)
            {
                w.Host.Step(1, 0.1f);
                if (frame % 20 == 0)
                {
                    Thread.Sleep(2);
                }
            }
        }

        Play(3600);
        Assert.True(w.StepUntil(() => m.Main_KestroReady));
        Assert.Same(Kestro_Manager.Placeholder, m.Main_BannerTextures[0]);
        var inTheHour = Asked() - asked;

        // Each failing address waits 20 s, 40 s, ... up to ten minutes between asks: at most ten an hour.
        Assert.InRange(inTheHour, 1, 10 * victims.Count);

        servers.Faulty.Faults!.ClearAll();
        Play(Kestro_Manager.LongestImageRetrySeconds + (2 * Kestro_Manager.RefreshSeconds));
        Assert.True(w.StepUntil(() => m.Main_KestroReady && !ReferenceEquals(Kestro_Manager.Placeholder, m.Main_BannerTextures[0])), "the image never came back");
        AssertCacheHoldsOnlyWholeImages(w);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("/")]
    [InlineData("..%2F..%2Fplayer.store")]
    public void Image_addresses_that_could_leave_the_cache_are_refused_and_nothing_is_written(string segment)
    {
        servers.Faulty.Faults!.Set(ServicePaths.Catalogue, new Fault(FaultKind.HostileImageAddress, Segment: segment));
        var run = Run(servers.Faulty, servers.Faulty, faulted: null);

        Assert.All(run.Manager.Main_BannerTextures, t => Assert.Same(Kestro_Manager.Placeholder, t));
        Assert.All(run.Manager.Backscreen_BannerTextures, t => Assert.Same(Kestro_Manager.Placeholder, t));
        Assert.Empty(Directory.GetFileSystemEntries(run.World.DataDirectory));
        Assert.True(run.World.LogLines.Contains("its name could reach outside the banner cache"));

        // Said once an address, not again at every rebuild.
        var refusals = run.World.LogLines.Messages.Where(m => m.Contains("its name could reach outside the banner cache", StringComparison.Ordinal)).ToList();
        Assert.Equal(refusals.Distinct().Count(), refusals.Count);
    }

    private static Fault Planned(string fault) => fault switch
    {
        "404" => new Fault(FaultKind.Status, Status: 404),
        "500" => new Fault(FaultKind.Status, Status: 500),
        "truncated" => new Fault(FaultKind.TruncatedBody),
        "not json" => new Fault(FaultKind.NotJson),
        "no slots" => new Fault(FaultKind.CatalogueWithoutSlots),
        "50 MB" => new Fault(FaultKind.HugeBody),
        "slow" => new Fault(FaultKind.Delay, DelayMs: 3000),
        "reset" => new Fault(FaultKind.ResetMidBody),
        "not an image" => new Fault(FaultKind.NotAnImage),
        _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, null),
    };

    private static IReadOnlyList<KestroEntry> Entries(PromoServices services)
    {
        using var http = new HttpClient();
        var body = http.GetStringAsync(services.Address + ServicePaths.Catalogue).GetAwaiter().GetResult();
        return KestroCatalogue.Parse(body, reversed: true, out var problem)?.Slots ?? throw new InvalidDataException(problem);
    }

    /// <summary>
    /// A run with the main catalogue from one server and the backscreen's from another, stepped until both
    /// lists are ready or, with a faulted list, until the other is ready and the fault has had longer than a
    /// download may take; then on past a rebuild. The longest frame is kept.
    /// </summary>
    private FaultRun Run(PromoServices main, PromoServices backscreen, string? faulted)
    {
        var w = new CrossPromoWorld();
        _worlds.Add(w);
        w.LogLines.MinimumLevel = Zephyrunner.Engine.Diagnostics.LogLevel.Info;
        w.World.App.DownloadTimeout = DownloadTimeout;
        var m = w.AddManager(configure: m =>
        {
            m.Kestro_AdURL = main.Address + ServicePaths.Catalogue;
            m.Kestro_AdURL_Backscreen = backscreen.Address + ServicePaths.Catalogue;
        });

        var longest = 0.0;
        void Frame()
        {
            // The collector's pauses belong to every test running beside this one, not to the fault.
            var paused = GC.GetTotalPauseDuration();
            var start = Stopwatch.GetTimestamp();
            w.Host.Step(1);
            longest = Math.Max(longest, (Stopwatch.GetElapsedTime(start) - (GC.GetTotalPauseDuration() - paused)).TotalMilliseconds);
        }

        var started = Stopwatch.GetTimestamp();
        bool Settled() => faulted switch
        {
            null => m is { Main_KestroReady: true, Backscreen_KestroReady: true },
            "main" => m.Backscreen_KestroReady && Stopwatch.GetElapsedTime(started) > DownloadTimeout * 1.5,
            _ => m.Main_KestroReady && Stopwatch.GetElapsedTime(started) > DownloadTimeout * 1.5,
        };
        void StepUntilSettled()
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!Settled())
            {
                Assert.True(DateTime.UtcNow < deadline, "the run never settled: " + string.Join("\n", w.LogLines.Messages));
                Frame();
                Thread.Sleep(1);
            }
        }

        StepUntilSettled();
        for (var i = 0; i < (Kestro_Manager.RefreshSeconds + 0.5f) * 60f; i++)
        {
            Frame();
        }

        StepUntilSettled();
        return new FaultRun(w, m, longest);
    }

    private static void AssertCacheHoldsOnlyWholeImages(CrossPromoWorld w)
    {
        Assert.All(Directory.GetFileSystemEntries(w.DataDirectory), e => Assert.Equal(Kestro_Manager.CacheDirectoryName, Path.GetFileName(e)));
        var banners = Path.Combine(ServicesSettings.FindContentRoot()!, "promo", "banners");
        foreach (var file in Files(w.CacheDirectory))
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(banners, SourceName(file).Name)), File.ReadAllBytes(Path.Combine(w.CacheDirectory, file)));
        }
    }

    /// <summary>The served file a cache file was written from: "moonmoth_1.jpg" comes from "moonmoth.jpg".</summary>
    private static (string Name, string Stem) SourceName(string cacheFile)
    {
        var stem = Path.GetFileNameWithoutExtension(cacheFile);
        stem = stem[..stem.LastIndexOf('_')];
        return (stem + Path.GetExtension(cacheFile), stem);
    }

    private static void AssertFramesAsShortAs(FaultRun clean, FaultRun faulted) =>
        Assert.True(faulted.LongestFrameMs <= clean.LongestFrameMs + FrameSlackMs, $"longest frame {faulted.LongestFrameMs:F1} ms against a clean run's {clean.LongestFrameMs:F1} ms");

    private static string[] Files(string directory) =>
        Directory.Exists(directory) ? [.. Directory.GetFiles(directory).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal)] : [];

    private sealed record FaultRun(CrossPromoWorld World, Kestro_Manager Manager, double LongestFrameMs);

    /// <summary>The maker's services twice on loopback, the shipped content in both: one with faults planned by each test, one clean.</summary>
    public sealed class TwoServices : IAsyncLifetime
    {
        public PromoServices Faulty { get; private set; } = null!;

        public PromoServices Clean { get; private set; } = null!;

        public async Task InitializeAsync()
        {
            var root = ServicesSettings.FindContentRoot() ?? throw new InvalidOperationException("the content folder was not found");
            Faulty = PromoServices.Create(new ServicesSettings { ContentRoot = root, EnableFaults = true, Log = (_, _) => { } });
            Clean = PromoServices.Create(new ServicesSettings { ContentRoot = root, Log = (_, _) => { } });
            await Task.WhenAll(Faulty.StartAsync(), Clean.StartAsync());
        }

        public async Task DisposeAsync()
        {
            await Faulty.DisposeAsync();
            await Clean.DisposeAsync();
        }
    }
}
