/*
 * Follows banner pictures from a loopback PromoServer through the manager's memory and its cache
 * folder to the slots. A test sets the server's catalogue first, then adds a manager pointed at
 * it, steps until both lists are ready, and compares request counts, file names and textures. Runs
 * of the game are played as successive worlds that share one data folder, and the clean-up tests
 * also share a manual clock, which lets weeks pass at once. Further tests cover pixels that are
 * dropped while unshown, damaged or refused pictures, and catalogues that cannot be read.
 */
using Zephyrunner.Engine.Diagnostics;
using System.Numerics;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.UI;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.Web;
using Zephyrunner.Game.crosspromo;
using static Zephyrunner.Game.Tests.crosspromo.CrossPromoWorld;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>Banner images over loopback: memory, the disk cache between runs, damaged files and the 30-day clean-up.</summary>
public sealed class ImageCacheTests
{
    /// <summary>
    /// Screen 1 has games a and c, screen 2 has b. Screen 2 is served first because the main list
    /// reads the catalogue backwards. Addresses end in "?1", hence the "_1" in the expected file
    /// names.
    /// </summary>
    private static string Served(PromoServer server) =>
        CatalogueAt(server.Address, ("s21", "com.vexo7.b"), ("s11", "com.vexo7.a"), ("s12", "com.vexo7.c"));

    [Fact]
    public void A_run_writes_each_image_once_and_the_next_run_asks_the_server_for_none()
    {
        using var server = new PromoServer();
        server.Catalogue = Served(server);
        using var first = new CrossPromoWorld();
        var m = first.AddManager(configure: m => Point(m, server));
        first.WaitForBothLists();

        // One request for each list, as both point at the same catalogue.
        Assert.Equal(2, server.Requests["/ad/1.json"]);
        Assert.Equal(["com.vexo7.a_1.png", "com.vexo7.b_1.png", "com.vexo7.c_1.png"], Files(first.CacheDirectory));
        Assert.Equal(PromoServer.Png, File.ReadAllBytes(Path.Combine(first.CacheDirectory, "com.vexo7.b_1.png")));
        // The served picture is 3 pixels wide, so a width of 3 tells that it was loaded and
        // decoded.
        Assert.Equal(3, m.Main_BannerTextures[1].Width);

        // A rebuild takes every image from memory.
        var asked = server.ImageRequests;
        first.RunFor(Kestro_Manager.RefreshSeconds + 0.1f);
        // A rebuild may leave the list not ready for a while, so the count is compared only after
        // it has finished.
        Assert.True(first.StepUntil(() => m.Main_KestroReady));
        Assert.Equal(asked, server.ImageRequests);

        // A new world starts with a new manager, so the shared folder is what it can draw on. The
        // folder lies under the first world's root, so disposing of the second world does not
        // delete it.
        using var second = new CrossPromoWorld(dataDirectory: first.DataDirectory);
        var again = second.AddManager(configure: m => Point(m, server));
        second.WaitForBothLists();
        Assert.Equal(asked, server.ImageRequests);
        Assert.Equal(3, again.Main_BannerTextures[0].Width);
        Assert.Contains("A local file was found and caching is enabled! (Main)", second.DebugTexts);
    }

    /// <summary>
    /// The sink has to be in place before the manager starts, or the first writes would go
    /// unrecorded. It is removed in the finally block because Log is shared by the whole process.
    /// </summary>
    [Fact]
    public void First_images_are_written_by_a_worker_not_the_main_thread_and_every_file_decodes()
    {
        using var server = new PromoServer();
        server.Catalogue = Served(server);
        var lines = new LinesWithThreads();
        Log.AddSink(lines);
        try
        {
            using var w = new CrossPromoWorld();
            w.AddManager(configure: m => Point(m, server));
            w.WaitForBothLists();

            // The writer says so once a file is in place (an image both lists ask for at once comes twice); the
            // lists are ready only after that.
            var kept = lines.Matching(w.CacheDirectory + Path.DirectorySeparatorChar, "is kept on disk");
            Assert.Equal(3, kept.Select(line => line.Message).Distinct().Count());
            // The test's own thread steps the world, so its id stands for the main thread here.
            Assert.All(kept, line => Assert.NotEqual(Environment.CurrentManagedThreadId, line.Thread));
            Assert.Equal(["com.vexo7.a_1.png", "com.vexo7.b_1.png", "com.vexo7.c_1.png"], Files(w.CacheDirectory));
            foreach (var file in Files(w.CacheDirectory))
            {
                Assert.Equal("", WebDownload.DecodeImage(File.ReadAllBytes(Path.Combine(w.CacheDirectory, file)), file, out var picture));
                Assert.Equal(3, picture!.Width);
                // Files carry the date of the world's manual clock, not the machine's. The
                // thirty-day tests depend on this to age files by moving the clock.
                Assert.Equal(w.Clock.Now, File.GetLastWriteTime(Path.Combine(w.CacheDirectory, file)));
            }
        }
        finally
        {
            Log.RemoveSink(lines);
        }
    }

    /// <summary>
    /// A log sink that keeps the thread of each line beside its text. Lines come from workers while
    /// the test reads, so the list is touched only under its lock.
    /// </summary>
    private sealed class LinesWithThreads : ILogSink
    {
        private readonly List<(string Message, int Thread)> _lines = [];

        public LogLevel MinimumLevel => LogLevel.Debug;

        public void Write(LogLevel level, string message)
        {
            lock (_lines)
            {
                _lines.Add((message, Environment.CurrentManagedThreadId));
            }
        }

        /// <summary>
        /// Returns a copy made under the lock, so the caller can go through it while other threads
        /// keep logging.
        /// </summary>
        public (string Message, int Thread)[] Matching(string first, string second)
        {
            lock (_lines)
            {
                return [.. _lines.Where(l => l.Message.Contains(first, StringComparison.Ordinal) && l.Message.Contains(second, StringComparison.Ordinal))];
            }
        }
    }

    /// <summary>
    /// Screen 1 rotates through a, d and e, and screen 2 shows b, which makes four pictures. They
    /// must arrive before the first refresh is due, so that later builds need no download.
    /// </summary>
    [Fact]
    public void Every_game_the_lists_may_turn_to_is_fetched_once_both_are_ready_so_each_rebuild_shows_one_at_once()
    {
        using var server = new PromoServer();
        server.Catalogue = CatalogueAt(server.Address, ("s21", "com.vexo7.b"), ("s13", "com.vexo7.e"), ("s12", "com.vexo7.d"), ("s11", "com.vexo7.a"));
        using var w = new CrossPromoWorld();
        var m = w.AddManager(configure: m =>
        {
            Point(m, server);
            m.isAd1 = true;
            // With one banner the backscreen cannot be what brings in all four pictures, so the
            // count of 4 proves the main list's games were fetched ahead.
            m.Backscreen_AdLimit = 1;
        });
        w.WaitForBothLists();
        Assert.True(w.StepUntil(() => m.CachedTextures.Count == 4), "the rotation's images never arrived");
        Assert.True(w.World.Time.RealTimeSinceStartup < Kestro_Manager.RefreshSeconds, "the images came with a rebuild, not before");
        Assert.Equal(4, Files(w.CacheDirectory).Length);
        var asked = server.ImageRequests;

        var shown = new HashSet<string>();
        // One step per build leaves no room for a download: the list must be ready at once from
        // memory. Four builds over three games must repeat one, so three different addresses mean
        // that the rotation reached each game.
        for (var build = 0; build < 4; build++)
        {
            m.ResetMainBanners();
            w.Host.Step(1);
            Assert.True(m.Main_KestroReady);
            Assert.NotSame(Kestro_Manager.Placeholder, m.Main_BannerTextures[0]);
            shown.Add(m.Main_BannerImageURLs[0]);
        }

        Assert.Equal(3, shown.Count);
        Assert.Equal(asked, server.ImageRequests);
    }

    /// <summary>
    /// The Texture2D object stays in CachedTextures throughout; what comes and goes is its pixels,
    /// reported by AwaitsPixels. The test takes one picture through being shown, turned away from,
    /// hidden and shown again, waiting just over UnshownPixelsSeconds wherever pixels should be
    /// dropped.
    /// </summary>
    [Fact]
    public void A_picture_has_pixels_only_while_a_slot_shows_it_and_one_fetched_ahead_is_decoded_when_first_shown()
    {
        using var server = new PromoServer();
        server.Catalogue = CatalogueAt(server.Address, ("s13", "com.vexo7.e"), ("s12", "com.vexo7.d"), ("s11", "com.vexo7.a"));
        using var w = new CrossPromoWorld();
        var (m, slot) = RotatingScreenWithSlot(w, server);
        Assert.True(w.StepUntil(() => m.CachedTextures.Count == 3 && slot.IsShowing), "the pictures or the slot never came");

        // The slot's picture keeps its pixels; those fetched ahead have none, nor does the backscreen's, shown nowhere.
        var first = slot.TextureKestro!.Texture!;
        Assert.False(first.AwaitsPixels);
        w.RunFor(Kestro_Manager.UnshownPixelsSeconds + 0.1f);
        Assert.All(m.CachedTextures.Values.Where(t => !ReferenceEquals(t, first)), t => Assert.True(t.AwaitsPixels, t.Name));
        Assert.Same(first, slot.TextureKestro.Texture);
        Assert.False(first.AwaitsPixels);

        // The rotation turns to a picture without pixels: the slot keeps the old one until the new one is decoded.
        m.ResetMainBanners();
        w.Host.Step(2);
        var next = m.Main_BannerTextures[0];
        Assert.NotSame(first, next);
        // The list already holds the new texture while the slot still shows the old one, so the
        // wait is on the slot and not on the list.
        Assert.True(w.StepUntil(() => ReferenceEquals(slot.TextureKestro.Texture, next)), "the turned picture never showed");
        Assert.False(next.AwaitsPixels);
        Assert.Equal((3, 1), (next.Width, next.Height));
        w.RunFor(Kestro_Manager.UnshownPixelsSeconds + 0.1f);
        Assert.True(first.AwaitsPixels, "the picture turned away from kept its pixels");

        // Hidden, the slot lets its picture go; shown again, it stays clear until the picture is decoded anew.
        slot.SceneObject.SetActive(false);
        w.RunFor(Kestro_Manager.UnshownPixelsSeconds + 0.1f);
        Assert.True(next.AwaitsPixels);
        slot.SceneObject.SetActive(true);
        Assert.False(slot.IsShowing);
        Assert.True(w.StepUntil(() => slot.IsShowing), "the slot shown again never showed its picture");
        // The same object as before hiding: its pixels were filled in again, and no second texture
        // took its place.
        Assert.Same(next, slot.TextureKestro.Texture);
        Assert.False(next.AwaitsPixels);
    }

    /// <summary>
    /// A picture fetched ahead passes on its header alone, so a broken one can reach both memory
    /// and disk. Once a slot needs its pixels the decoding fails, and the picture must leave both
    /// places, while the slot keeps what it showed.
    /// </summary>
    [Fact]
    public void A_picture_fetched_ahead_that_does_not_decode_when_shown_is_deleted_and_asked_for_again()
    {
        // A good header over a broken body: checked by its header ahead, it fails only when a slot shows it.
        var broken = PromoServer.Png.ToArray();
        broken[41] ^= 0xFF;
        broken[42] ^= 0xFF;
        using var server = new PromoServer();
        server.Catalogue = CatalogueAt(server.Address, ("s13", "com.vexo7.e"), ("s12", "com.vexo7.d"), ("s11", "com.vexo7.a"));
        server.Images["com.vexo7.a.png"] = broken;
        using var w = new CrossPromoWorld();
        var (m, slot) = RotatingScreenWithSlot(w, server);
        Assert.True(w.StepUntil(() => m.CachedTextures.ContainsKey(server.Address + "/art/com.vexo7.a.png")), "the broken picture was not fetched ahead");
        var file = Path.Combine(w.CacheDirectory, "com.vexo7.a_1.png");
        Assert.True(File.Exists(file));

        // Turns the rotation until the broken game comes up; with three games, four builds are the
        // limit before the check below fails.
        for (var build = 0; build < 4 && !m.Main_BannerImageURLs[0].Contains("com.vexo7.a", StringComparison.Ordinal); build++)
        {
            m.ResetMainBanners();
            Assert.True(w.StepUntil(() => m.Main_KestroReady));
        }

        Assert.Contains("com.vexo7.a", m.Main_BannerImageURLs[0]);
        var shown = slot.TextureKestro!.Texture;
        Assert.True(w.StepUntil(() => w.LogLines.Contains("does not decode")), "the broken picture was never decoded");
        Assert.False(File.Exists(file));
        Assert.False(m.CachedTextures.ContainsKey(server.Address + "/art/com.vexo7.a.png"));
        Assert.Same(shown, slot.TextureKestro.Texture);

        // The next build that turns to it asks the server again, checks it whole, and leaves its banner clear.
        var asked = server.ImageRequests;
        m.ResetMainBanners();
        // Readiness alone would also be met by a build that asked for nothing, so the request
        // count must have grown too.
        Assert.True(w.StepUntil(() => m.Main_KestroReady && server.ImageRequests > asked), "the broken picture was not asked for again");
        Assert.Same(Kestro_Manager.Placeholder, m.Main_BannerTextures[0]);
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// The stamp is part of the file name, so "?6" leads to a second file beside "_5". On day 29
    /// the old file is still within its thirty days; on day 31 it is past them, while "_6" is two
    /// days old and stays.
    /// </summary>
    [Fact]
    public void A_new_stamp_writes_a_new_file_and_the_old_one_goes_after_thirty_days_unused()
    {
        using var server = new PromoServer();
        server.Catalogue = CatalogueAt(server.Address, ("s11", "com.vexo7.a")).Replace(".png?1", ".png?5");
        var clock = new ManualClock(Start);
        using var first = new CrossPromoWorld(clock: clock);
        first.AddManager(configure: m => Point(m, server));
        first.WaitForBothLists();
        Assert.Equal(["com.vexo7.a_5.png"], Files(first.CacheDirectory));

        // A player's file beside the cache, untouched for a year, is none of the clean-up's business.
        var keybindings = Path.Combine(first.DataDirectory, "keybindings.json");
        File.WriteAllText(keybindings, "{}");
        File.SetLastWriteTime(keybindings, Start.AddDays(-365));

        server.Catalogue = server.Catalogue.Replace(".png?5", ".png?6");
        clock.Advance(TimeSpan.FromDays(29));
        // Each later run ends with its block, before the clock moves on. Its Dispose leaves the
        // data folder alone, because that belongs to the first world.
        using (var second = new CrossPromoWorld(clock: clock, dataDirectory: first.DataDirectory))
        {
            second.AddManager(configure: m => Point(m, server));
            second.WaitForBothLists();
        }

        Assert.Equal(["com.vexo7.a_5.png", "com.vexo7.a_6.png"], Files(first.CacheDirectory));
        clock.Advance(TimeSpan.FromDays(2));
        using (var third = new CrossPromoWorld(clock: clock, dataDirectory: first.DataDirectory))
        {
            third.AddManager(configure: m => Point(m, server));
            third.WaitForBothLists();
            Assert.Contains("Cleaning old cache data!", third.DebugTexts);
        }

        Assert.Equal(["com.vexo7.a_6.png"], Files(first.CacheDirectory));
        Assert.True(File.Exists(keybindings));
    }

    /// <summary>
    /// A positive number is how many days the clock was behind, a negative one how many it was
    /// ahead. The file's date is then in the past or the future once the clock is right, and a
    /// future date must not keep the file for years.
    /// </summary>
    [Theory]
    [InlineData(-3650)]
    [InlineData(-1)]
    [InlineData(3650)]
    [InlineData(40)]
    public void A_file_written_while_the_clock_was_days_or_years_off_goes_thirty_days_after_it_was_last_used(int clockOffDays)
    {
        // A clock that was behind makes the file look old once it is set right: it goes at the next start.
        var keptDays = clockOffDays < 0 ? 30 : Math.Max(0, 30 - clockOffDays);
        using var server = new PromoServer();
        server.Catalogue = CatalogueAt(server.Address, ("s11", "com.vexo7.a")).Replace(".png?1", ".png?5");
        var clock = new ManualClock(Start.AddDays(-clockOffDays));
        using var first = new CrossPromoWorld(clock: clock);
        first.AddManager(configure: m => Point(m, server));
        first.WaitForBothLists();

        // The clock set right, and the picture replaced: the old file is used no more, and its thirty days run from now.
        clock.Now = Start;
        server.Catalogue = server.Catalogue.Replace(".png?5", ".png?6");
        // Day 1 is the first start with the right clock, day 29 falls inside the thirty days and
        // day 31 past them. With the clock once ahead, the old file is expected on days 1 and 29
        // and gone on 31.
        foreach (var day in (int[])[1, 29, 31])
        {
            clock.Now = Start.AddDays(day);
            string[] expected = day < keptDays ? ["com.vexo7.a_5.png", "com.vexo7.a_6.png"] : ["com.vexo7.a_6.png"];
            using (var later = new CrossPromoWorld(clock: clock, dataDirectory: first.DataDirectory))
            {
                later.AddManager(configure: m => Point(m, server));
                later.WaitForBothLists();
            }

            Assert.Equal(expected, Files(first.CacheDirectory));
        }
    }

    /// <summary>
    /// The file is planted before the manager exists, so the folder has to be made by hand. Twenty
    /// bytes end inside the PNG's header, so the file has the right name but cannot be decoded.
    /// </summary>
    [Fact]
    public void A_damaged_file_is_replaced_from_the_server_in_the_same_build()
    {
        using var server = new PromoServer();
        server.Catalogue = Served(server);
        using var w = new CrossPromoWorld();
        Directory.CreateDirectory(w.CacheDirectory);
        var damaged = Path.Combine(w.CacheDirectory, "com.vexo7.a_1.png");
        File.WriteAllBytes(damaged, PromoServer.Png[..20]);
        var m = w.AddManager(configure: m => Point(m, server));
        w.WaitForBothLists();

        Assert.Equal(PromoServer.Png, File.ReadAllBytes(damaged));
        Assert.Contains(w.DebugTexts, t => t.EndsWith(") is corrupt and will be deleted!", StringComparison.Ordinal));
        Assert.Equal(3, m.Main_BannerTextures[0].Width);
        Assert.Equal(["com.vexo7.a_1.png", "com.vexo7.b_1.png", "com.vexo7.c_1.png"], Files(w.CacheDirectory));
    }

    /// <summary>
    /// With UseCaching off the files on disk are not read, yet they are written afresh. The second
    /// clock runs an hour later, which makes the rewritten file's date greater than the first.
    /// </summary>
    [Fact]
    public void Without_caching_every_image_comes_from_the_server_and_is_still_written()
    {
        using var server = new PromoServer();
        server.Catalogue = Served(server);
        using var first = new CrossPromoWorld();
        first.AddManager(configure: m => Point(m, server));
        first.WaitForBothLists();
        var asked = server.ImageRequests;
        var written = File.GetLastWriteTimeUtc(Path.Combine(first.CacheDirectory, "com.vexo7.a_1.png"));

        using var second = new CrossPromoWorld(dataDirectory: first.DataDirectory, clock: new ManualClock(Start.AddHours(1)));
        second.AddManager(configure: m =>
        {
            Point(m, server);
            m.UseCaching = false;
        });
        second.WaitForBothLists();
        // At least three, not exactly: both lists may ask for the same picture at once.
        Assert.True(server.ImageRequests >= asked + 3);
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(first.CacheDirectory, "com.vexo7.a_1.png")) > written);
    }

    /// <summary>
    /// Game a supplies banner 1, so the fault must clear that one and leave banner 2 alone.
    /// "broken" and "text" fail as pictures; "escape" has its file name refused, which the log
    /// reports in different words.
    /// </summary>
    [Theory]
    [InlineData("broken")]
    [InlineData("text")]
    [InlineData("escape")]
    public void A_bad_image_leaves_its_banner_clear_and_no_file_while_the_others_show(string fault)
    {
        using var server = new PromoServer();
        var catalogue = Served(server);
        switch (fault)
        {
            case "broken":
                server.Images["com.vexo7.a.png"] = PromoServer.Png[..30];
                break;
            case "text":
                server.Images["com.vexo7.a.png"] = "<html>oops</html>"u8.ToArray();
                break;
            default:
                catalogue = catalogue.Replace("/art/com.vexo7.a.png", "/art/..%2F..%2Fkeybindings.json");
                break;
        }

        server.Catalogue = catalogue;
        using var w = new CrossPromoWorld();
        var m = w.AddManager(configure: m => Point(m, server));
        w.WaitForBothLists();

        Assert.Same(Kestro_Manager.Placeholder, m.Main_BannerTextures[0]);
        Assert.Equal(3, m.Main_BannerTextures[1].Width);
        Assert.Equal(["com.vexo7.b_1.png", "com.vexo7.c_1.png"], Files(w.CacheDirectory));
        // "banners" alone in the data folder shows that no keybindings.json was written beside the
        // cache.
        Assert.Equal(["banners"], Directory.GetFileSystemEntries(w.DataDirectory).Select(Path.GetFileName));
        Assert.True(w.LogLines.Contains(fault == "escape" ? "its name could reach outside the banner cache" : "could not be loaded"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"slots\":[{\"slotid\":\"s11\"")]
    public void A_catalogue_that_cannot_be_had_leaves_both_lists_not_ready_for_the_run(string? body)
    {
        using var server = new PromoServer();
        server.Catalogue = body;
        using var w = new CrossPromoWorld();
        var m = w.AddManager(configure: m => Point(m, server));
        // Waits for a log line from each list as well as both requests, since a request is counted
        // before its answer has been dealt with.
        Assert.True(w.StepUntil(() => server.Requests.GetValueOrDefault("/ad/1.json") >= 2 && w.LogLines.Contains("(backscreen)") && w.LogLines.Contains("(main)")));
        w.RunFor(Kestro_Manager.RefreshSeconds * 2);
        Assert.False(m.Main_KestroReady);
        Assert.False(m.Backscreen_KestroReady);
        // Still two after two refresh periods: a failed catalogue is not asked for again during
        // the run.
        Assert.Equal(2, server.Requests["/ad/1.json"]);
        Assert.False(Directory.Exists(w.CacheDirectory));
    }

    /// <summary>A manager whose screen 1 rotates, one backscreen banner, and a slot showing screen 1; both lists ready.</summary>
    private static (Kestro_Manager, Kestro_Handler) RotatingScreenWithSlot(CrossPromoWorld w, PromoServer server)
    {
        var m = w.AddManager(configure: m =>
        {
            Point(m, server);
            m.isAd1 = true;
            m.Backscreen_AdLimit = 1;
        });
        var canvas = UiFactory.Canvas(w.World).SceneObject;
        var slot = w.World.Construct(() => KestroSlots.Slot(canvas, "Slot1", UiLayout.At(Anchors.Center, default, new Vector2(192f, 64f)), 1, backscreen: false));
        // Waits for the lists, not for the slot, which may still lack its picture; callers wait
        // for IsShowing themselves.
        w.WaitForBothLists();
        return (m, slot);
    }

    /// <summary>
    /// Gives both lists the same catalogue. It has to run inside configure, before the manager
    /// begins to download.
    /// </summary>
    private static void Point(Kestro_Manager m, PromoServer server)
    {
        m.Kestro_AdURL = server.CatalogueUrl;
        m.Kestro_AdURL_Backscreen = server.CatalogueUrl;
    }

    /// <summary>
    /// Sorted ordinally because the file system promises no order. The folder must exist, or
    /// GetFiles throws.
    /// </summary>
    private static string[] Files(string directory) =>
        [.. Directory.GetFiles(directory).Select(Path.GetFileName).Order(StringComparer.Ordinal).Cast<string>()];
}
