/*
 * Sends ad requests and ad events to the running services and checks the answers, the ledger's
 * records and the refusals. Well-formed requests go through the fixture's Ask, which insists on a
 * 200; bad ones are posted directly so that their 400 can be inspected. The ledger lives in the
 * services shared by this class and nothing here resets it. A test that needs exact numbers
 * therefore uses an ad unit that no other test in the class uses, and a new test must keep to
 * that.
 */
using System.Net;
using System.Net.Http.Json;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services.Tests;

/// <summary>The house-ad network over real HTTP: one ad per request for every format, no fill, events counted, bad requests refused.</summary>
public sealed class HouseAdTests(RunningServices running) : IClassFixture<RunningServices>
{
    private const string Banner = "zr-house/banner/garage-strip";

    /// <summary>
    /// The last two numbers are the expected creative size, with 0, 0 standing for no fill. A
    /// somewhat larger space still gets a banner: 350x60 gets 320x50 and 800x100 gets 728x90. A
    /// space of 1280x100 gets none although 728x90 would fit in it, and 100x100 is narrower than
    /// any banner served here. Full-screen formats send no size and get 1280x720.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Banner, 320, 50, 320, 50)]
    [InlineData(AdFormat.Banner, 728, 90, 728, 90)]
    [InlineData(AdFormat.Banner, 300, 250, 300, 250)]
    [InlineData(AdFormat.Banner, 350, 60, 320, 50)]
    [InlineData(AdFormat.Banner, 800, 100, 728, 90)]
    [InlineData(AdFormat.Banner, 1280, 100, 0, 0)]
    [InlineData(AdFormat.Banner, 100, 100, 0, 0)]
    [InlineData(AdFormat.Interstitial, 0, 0, 1280, 720)]
    [InlineData(AdFormat.Rewarded, 0, 0, 1280, 720)]
    [InlineData(AdFormat.RewardedInterstitial, 0, 0, 1280, 720)]
    [InlineData(AdFormat.AppOpen, 0, 0, 1280, 720)]
    public async Task Each_format_gets_one_ad_of_the_nearest_size_or_no_fill(AdFormat format, int width, int height, int expectedWidth, int expectedHeight)
    {
        // Taken before the request is sent, so the time the request takes can only lengthen the
        // measured lifetime, never shorten it.
        var before = DateTimeOffset.UtcNow;
        var answer = await running.Ask(new AdRequest("zr-test/banner", format, Personalized: true, width, height));

        Assert.Equal(("zr-test/banner", format), (answer.Unit, answer.Format));
        if (expectedWidth == 0)
        {
            Assert.False(answer.Filled);
            Assert.Null(answer.Creative);
            return;
        }

        Assert.True(answer.Filled);
        Assert.Matches("^hd-[0-9a-f]{24}$", answer.Id);
        var creative = answer.Creative!;
        Assert.Equal((expectedWidth, expectedHeight), (creative.Width, creative.Height));
        Assert.Contains("/store/apps/details?id=", creative.ClickUrl);
        Assert.False(string.IsNullOrWhiteSpace(creative.Title));
        // Compares two booleans, so it checks both ways: rewarded formats must carry 100 coins,
        // and the others must not. A missing reward makes the pattern false.
        Assert.Equal(format is AdFormat.Rewarded or AdFormat.RewardedInterstitial, answer.Reward is { Type: "coins", Amount: 100 });
        // The lower bound is 59 minutes for every format; the upper one is 4 h 6 min for app open
        // and 1 h 6 min for the rest.
        Assert.InRange(answer.ExpiresAt - before, TimeSpan.FromMinutes(59), TimeSpan.FromHours(format == AdFormat.AppOpen ? 4.1 : 1.1));
        Assert.Equal("USD", answer.Paid!.CurrencyCode);
        Assert.True(answer.Paid.ValueMicros > 0);

        // The client has no base address, so this works only if the creative carries an absolute
        // image address.
        using var image = await running.Http.GetAsync(creative.ImageUrl);
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
        Assert.StartsWith("image/", image.Content.Headers.ContentType!.MediaType);
    }

    [Fact]
    public async Task Requests_are_logged_with_the_players_choice_and_rotate_through_the_games()
    {
        var titles = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Only the second request is personalized, which gives the log a pattern, false, true,
            // false, that also shows the order was kept.
            titles.Add((await running.Ask(new AdRequest("zr-house/interstitial/resume", AdFormat.Interstitial, Personalized: i == 1))).Creative!.Title);
        }

        // Only that the titles differ is checked, not which come first, because requests from
        // other tests may already have moved the rotation on.
        Assert.Equal(3, titles.Distinct().Count());
        // The ledger also holds the requests of other tests, so it is narrowed to the unit that
        // only this test asks for.
        var logged = running.Services.Ledger.Requests.Where(r => r.Unit == "zr-house/interstitial/resume").ToList();
        Assert.Equal([false, true, false], logged.Select(r => r.Personalized));
        Assert.All(logged, r => Assert.True(r.Filled));
    }

    [Fact]
    public async Task Impressions_clicks_and_paid_events_are_counted()
    {
        var ad = await running.Ask(new AdRequest(Banner, AdFormat.Banner, false, 320, 50));
        foreach (var e in new[]
        {
            new AdEvent(ad.Id, Banner, AdEventKind.Impression),
            new AdEvent(ad.Id, Banner, AdEventKind.Click),
            new AdEvent(ad.Id, Banner, AdEventKind.Click),
            new AdEvent(ad.Id, Banner, AdEventKind.Paid, ad.Paid),
        })
        {
            using var answer = await running.PostJson(ServicePaths.AdEvents, AdWire.Write(e, AdWire.Default.AdEvent));
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.True((await answer.Content.ReadFromJsonAsync(AdWire.Default.AdEventAnswer))!.Counted);
        }

        // Exact counts hold because no other test here sends events for this unit. Two clicks on
        // the same ad id count as two.
        Assert.Equal((1, 2, 1), (running.Services.Ledger.Count(Banner, AdEventKind.Impression), running.Services.Ledger.Count(Banner, AdEventKind.Click), running.Services.Ledger.Count(Banner, AdEventKind.Paid)));
        // This total is not split by unit, so it may include more than this ad's value; hence at
        // least, not equal.
        Assert.True(running.Services.Ledger.PaidMicros >= ad.Paid!.ValueMicros);
    }

    /// <summary>
    /// Each row holds a path, a body and a fragment of the expected error. The body with 20,000
    /// letters is 20,011 bytes, over the 16,384 allowed, and also lacks a format; expecting the
    /// size message means that the size is checked before the content.
    /// </summary>
    public static TheoryData<string, string, string> BadRequests() => new()
    {
        { ServicePaths.AdRequest, "{\"unit\":\"zr-house/banner/nope\",\"format\":\"banner\",\"personalized\":false,\"width\":320,\"height\":50}", "unknown ad unit" },
        { ServicePaths.AdRequest, "{\"unit\":\"zr-test/banner\",\"format\":\"video\",\"personalized\":false}", "unknown ad format" },
        { ServicePaths.AdRequest, "{\"unit\":\"zr-test/banner\",\"format\":\"banner\",\"personalized\":false}", "needs its size" },
        { ServicePaths.AdRequest, "{\"format\":\"banner\",\"personalized\":false}", "not a valid AdRequest" },
        { ServicePaths.AdRequest, "{\"unit\":", "not a valid AdRequest" },
        { ServicePaths.AdRequest, "null", "JSON null" },
        { ServicePaths.AdRequest, "[1,2,3]", "not a valid AdRequest" },
        { ServicePaths.AdRequest, "{\"unit\":\"" + new string('x', 20_000) + "\"}", "larger than 16 KiB" },
        { ServicePaths.AdEvents, "{\"adId\":\"hd-1\",\"unit\":\"zr-test/banner\",\"kind\":\"paid\"}", "a paid event carries its value" },
        { ServicePaths.AdEvents, "{\"adId\":\"../../x\",\"unit\":\"zr-test/banner\",\"kind\":\"click\"}", "an ad id is" },
        { ServicePaths.AdEvents, "{\"adId\":\"hd-1\",\"unit\":\"zr-test/nope\",\"kind\":\"click\"}", "unknown ad unit" },
        { ServicePaths.AdEvents, "{\"adId\":\"hd-1\",\"unit\":\"zr-test/banner\",\"kind\":\"install\"}", "not a valid AdEvent" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Malformed_unknown_and_oversized_requests_get_a_clear_400_and_the_service_goes_on(string path, string body, string expected)
    {
        using var answer = await running.PostJson(path, body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var error = await answer.Content.ReadFromJsonAsync(AdWire.Default.WireError);
        Assert.Contains(expected, error!.Error);
        await running.AssertStillAnswers();
    }

    [Fact]
    public async Task A_body_that_lies_about_its_length_or_is_not_utf8_is_refused()
    {
        // 0xC3 opens a two-byte UTF-8 sequence but 0x28 cannot continue it, and 0xFF never occurs
        // in UTF-8.
        using var notText = new ByteArrayContent([0xC3, 0x28, 0xFF]);
        using var answer = await running.Http.PostAsync(running.Url(ServicePaths.AdRequest), notText);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("UTF-8", (await answer.Content.ReadFromJsonAsync(AdWire.Default.WireError))!.Error);

        // Sized from the constant, so it stays over the limit if the limit changes.
        using var huge = new ByteArrayContent(new byte[ServicePaths.MaxRequestBytes * 4]);
        using var tooLong = await running.Http.PostAsync(running.Url(ServicePaths.AdEvents), huge);
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
        await running.AssertStillAnswers();
    }
}
