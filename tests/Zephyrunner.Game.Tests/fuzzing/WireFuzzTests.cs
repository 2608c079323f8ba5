using System.Text.Json;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Engine.Storage;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Engine.Web;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.platform.houseads;
using Zephyrunner.Game.Tests.crosspromo;
using Zephyrunner.Protocol;
using Zephyrunner.Services;
using EngineWorld = Zephyrunner.Engine.Core.World;
using WorldOptions = Zephyrunner.Engine.Core.WorldOptions;

namespace Zephyrunner.Game.Tests.fuzzing;

/// <summary>
/// Mutated promotion catalogues and ad answers, in-process, through the game's own readers and on into what
/// the game does with them: a catalogue that reads builds both banner lists (offline, so nothing is fetched)
/// and rebuilds the main one; an ad answer that reads becomes an ad that shows and closes. Nothing throws,
/// nothing is logged as an error, every list and every ad comes out within its bounds.
/// </summary>
public sealed class WireFuzzTests
{
    private static readonly DateTime Now = new(2027, 1, 3, 6, 0, 0, DateTimeKind.Local);

    // The server's clock when it answered, an hour before the seed answers expire.
    private static readonly DateTimeOffset ServerNow = new(2027, 1, 3, 6, 0, 0, TimeSpan.Zero);

    /// <summary>Catalogues the fuzz once found throwing, smallest form.</summary>
    public static TheoryData<string> CatalogueRegressions() =>
    [
        // JSON that escapes half a character, which no text can hold, in a text and in a name.
        "{\"slots\":[{\"slotid\":\"\\uD800\",\"adurl\":\"https://store.example/details?id=b\",\"imgurl\":\"http://promo.invalid/art/b.png?1\"}]}",
        "{\"sl\\uD800ots\":[]}",
    ];

    /// <summary>Ad answers the fuzz once found throwing (the ad load never ended), smallest form.</summary>
    public static TheoryData<string> AnswerRegressions() =>
    [
        // An expiry past what the clock can add up to.
        "{\"filled\":true,\"unit\":\"u\",\"format\":\"banner\",\"id\":\"hd-1\",\"expiresAt\":\"9999-12-31T23:59:59Z\"}",
    ];

    [Fact]
    public void Mutated_catalogues_are_refused_with_a_reason_or_build_both_lists()
    {
        var seeds = CatalogueSeeds();
        Fuzz.Run("catalogue", JsonMutation.For(seeds.Count), 10_000, m => CheckCatalogue(m.Apply(seeds)), m => m + "\n" + Fuzz.Show(m.Apply(seeds)));
    }

    [Theory]
    [MemberData(nameof(CatalogueRegressions))]
    public void Catalogues_the_fuzz_once_broke_are_handled(string body) => CheckCatalogue(body);

    [Fact]
    public void Mutated_ad_answers_are_refused_with_an_ad_error_or_show_and_close()
    {
        var seeds = AnswerSeeds();
        using var shows = new ShowWorld();
        Fuzz.Run("ad answer", JsonMutation.For(seeds.Count), 10_000, m => CheckAnswer(m.Apply(seeds), shows), m => m + "\n" + Fuzz.Show(m.Apply(seeds)));
    }

    [Theory]
    [MemberData(nameof(AnswerRegressions))]
    public void Ad_answers_the_fuzz_once_broke_are_handled(string body)
    {
        using var shows = new ShowWorld();
        CheckAnswer(body, shows);
    }

    private static void CheckCatalogue(string body)
    {
        var main = ParseChecked(body, reversed: true);
        var backscreen = ParseChecked(body, reversed: false);
        if (main is null && backscreen is null)
        {
            return;
        }

        using var w = new CrossPromoWorld();
        w.LogLines.MinimumLevel = LogLevel.Warning;
        w.World.App.Offline = true;
        JarLoader.UsePlugin(w.World, new ReadyPackages());
        var m = w.AddManager(configure: m =>
        {
            m.MainRootNode = main;
            m.BackscreenRootNode = backscreen;
            m.isAd1 = m.isAd2 = m.isAd3 = m.isAd4 = m.isAd5 = true;
        });

        bool Ready() => (main is null || m.Main_KestroReady) && (backscreen is null || m.Backscreen_KestroReady);
        Assert.True(StepUntil(w, Ready), "the lists never became ready");
        m.ResetMainBanners();
        Assert.True(StepUntil(w, Ready), "the rebuilt main list never became ready");

        if (main is not null)
        {
            Assert.Equal(main.ScreenCount, m.Main_BannerURLs.Count);
            Assert.Equal(main.ScreenCount, m.Main_BannerTextures.Count);
        }

        if (backscreen is not null)
        {
            Assert.InRange(m.Backscreen_BannerURLs.Count, 0, m.Backscreen_AdLimit);
            Assert.Equal(m.Backscreen_BannerURLs.Count, m.Backscreen_BannerTextures.Count);
        }

        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level >= LogLevel.Error);
        Assert.Empty(Directory.GetFileSystemEntries(w.DataDirectory));
    }

    // Offline, the lists build within a few frames; only the package scan's thread may need a moment.
    private static bool StepUntil(CrossPromoWorld w, Func<bool> ready)
    {
        for (var frame = 0; frame < 100; frame++)
        {
            if (ready())
            {
                return true;
            }

            w.Host.Step(1);
        }

        return w.StepUntil(ready, realSeconds: 10);
    }

    private static KestroCatalogue? ParseChecked(string body, bool reversed)
    {
        var catalogue = KestroCatalogue.Parse(body, reversed, out var problem);
        if (catalogue is null)
        {
            Assert.NotEmpty(problem);
            return null;
        }

        Assert.Empty(problem);
        Assert.InRange(catalogue.ScreenCount, 0, KestroCatalogue.MaxScreens);
        Assert.All(catalogue.Slots, e => Assert.InRange(e.Screen, 1, KestroCatalogue.MaxScreens));
        return catalogue;
    }

    private static void CheckAnswer(string body, ShowWorld shows)
    {
        // A refusal's body goes through the same reader.
        _ = AdWire.TryRead(body, AdWire.Default.WireError, out _);
        const string unit = "zr-house/rewarded/cash-bonus";
        var (answer, picture, error) = HouseAdNetwork.Read(body, ShowWorld.Root, unit, AdFormat.Rewarded, Now, ServerNow);
        if (answer is null)
        {
            Assert.NotNull(error);
            Assert.NotEmpty(error.Message);
            Assert.Null(picture);
            return;
        }

        Assert.Null(error);
        Assert.NotEmpty(answer.Id);
        Assert.InRange(answer.ExpiresAt, Now, DateTime.MaxValue);
        if (picture is not null)
        {
            // Offline, a picture of any address ends at once, with a reason.
            using var download = WebDownload.Get(shows.World, picture.AbsoluteUri, WebBody.Texture);
            Assert.True(download.IsDone);
            Assert.NotEmpty(download.Error);
        }

        shows.ShowAndClose(answer);
    }

    private static List<string> CatalogueSeeds()
    {
        var content = PromoContent.Load(ServicesSettings.FindContentRoot()!);
        var served = JsonSerializer.Serialize(new
        {
            slots = content.Catalogue.Select(e => new
            {
                slotid = e.SlotId,
                adurl = e.AdUrl,
                imgurl = "http://promo.invalid" + ServicePaths.Art + e.ImagePath + (e.Stamp.Length > 0 ? "?" + e.Stamp : ""),
            }),
        });
        return
        [
            served,
            CrossPromoWorld.Catalogue(("ad31", "com.vexo7.a"), ("ad21", "com.vexo7.b"), ("ad22", "com.vexo7.c"), ("ad11", "com.nimbletree.d")),
            CrossPromoWorld.Catalogue(("ad11", "com.vexo7.a")),
            "{\"slots\":[]}",
        ];
    }

    internal static List<string> AnswerSeeds()
    {
        var expires = new DateTimeOffset(2027, 1, 3, 7, 0, 0, TimeSpan.Zero);
        var creative = new AdCreative("/promo/ads/reefrally-1280x720.png", "https://store.example/details?id=com.vexo7.reefrally", 1280, 720, "Reef Rally");
        AdAnswer[] answers =
        [
            new(true, "zr-house/rewarded/cash-bonus", AdFormat.Rewarded, "hd-0a1b2c", creative, new AdReward("coins", 100), expires, new AdValue("USD", 1200)),
            new(true, "zr-house/banner/garage-strip", AdFormat.Banner, "hd-3d4e5f", creative with { Width = 320, Height = 50 }, null, expires, new AdValue("USD", 300)),
            new(true, "zr-house/app-open", AdFormat.AppOpen, "hd-6a7b8c", creative, null, expires.AddHours(3), new AdValue("EUR", 900)),
            new(false, "zr-house/interstitial/play-start", AdFormat.Interstitial),
        ];
        return [.. answers.Select(a => AdWire.Write(a, AdWire.Default.AdAnswer))];
    }

    /// <summary>One offline world with the house-ad network, in which each fuzzed ad is shown, asked about and closed.</summary>
    private sealed class ShowWorld : IDisposable
    {
        public const string Root = "http://127.0.0.1:9";

        private readonly HeadlessHost _host;
        private readonly HouseAdNetwork _network;
        private readonly CaptureLogSink _log = new() { MinimumLevel = LogLevel.Error };

        public ShowWorld()
        {
            Log.AddSink(_log);
            var app = new ApplicationServices(new LoggingUrlOpener()) { Offline = true };
            World = new EngineWorld(new WorldOptions { Clock = new ManualClock(Now), Store = KeyValueStore.InMemory(), App = app });
            _host = new HeadlessHost(World);
            _network = new HouseAdNetwork(World) { RewardedSeconds = 0.2f, InterstitialCloseSeconds = 0.1f };
        }

        public EngineWorld World { get; }

        public void ShowAndClose(HouseAdAnswer answer)
        {
            var ad = new HouseRewardedAd(_network, answer);
            if (!ad.CanShowAd())
            {
                // Expired on arrival: refused with a reason, never shown.
                return;
            }

            ad.Show(_ => { });
            _host.Step(2, 0.1f);
            var show = _network.Showing;
            Assert.NotNull(show);
            show.PressClose();
            _host.Step(1, 0.1f);
            show.ConfirmClose();
            _host.Step(2, 0.1f);
            Assert.Null(_network.Showing);
            Assert.False(World.IsHeld);
            Assert.Empty(_log.Lines);
        }

        public void Dispose() => Log.RemoveSink(_log);
    }
}
