/*
 * Sets faults on a running copy of the services, fetches the affected path over real HTTP and
 * checks how the answer comes out. The fixture's services are shared by the tests of this class
 * and hold the fault plan as state, so a fault set in one test would still be there in the next
 * unless Dispose cleared it. Most tests set faults directly through the fixture, while the no-fill
 * test goes through the control endpoint. The last test starts its own services without faults
 * enabled and leaves the shared ones alone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services.Tests;

/// <summary>Every fault of the plan, produced over real HTTP as its name says; and no plan in services not started for tests.</summary>
public sealed class FaultPlanTests(RunningServices running) : IClassFixture<RunningServices>, IDisposable
{
    private const string Image = "/promo/banners/moonmoth.jpg";

    /// <summary>
    /// xUnit makes a new instance of this class for each test case and disposes it afterwards, so
    /// the plan is emptied even when an assertion has failed halfway.
    /// </summary>
    public void Dispose() => running.Faults.ClearAll();

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task A_status_fault_answers_that_status(int status)
    {
        running.Faults.Set(ServicePaths.Catalogue, new Fault(FaultKind.Status, Status: status));
        using var answer = await running.Http.GetAsync(running.Url(ServicePaths.Catalogue));
        Assert.Equal(status, (int)answer.StatusCode);
        // No fault is set for the image path, so its 200 shows that a fault stays with the path it
        // was given.
        using var other = await running.Http.GetAsync(running.Url(Image));
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task A_delay_holds_the_answer_back_and_then_answers()
    {
        running.Faults.Set(ServicePaths.Catalogue, new Fault(FaultKind.Delay, DelayMs: 600));
        var clock = Stopwatch.StartNew();
        var text = await running.Http.GetStringAsync(running.Url(ServicePaths.Catalogue));
        // The bound sits 50 ms under the 600 ms asked for, to allow for timer granularity. Only
        // the client's 20-second timeout caps the wait, so a slow machine does not fail the test.
        Assert.True(clock.ElapsedMilliseconds >= 550);
        Assert.Contains("\"slots\"", text);
    }

    [Fact]
    public async Task Body_faults_break_the_body_each_in_its_own_way()
    {
        // Must be fetched before a fault is set: it is the sound body that the truncated one is
        // compared with.
        var whole = await running.Http.GetByteArrayAsync(running.Url(ServicePaths.Catalogue));

        running.Faults.Set(ServicePaths.Catalogue, new Fault(FaultKind.TruncatedBody));
        var truncated = await running.Http.GetByteArrayAsync(running.Url(ServicePaths.Catalogue));
        // Half by integer division: a body of 1001 bytes must arrive as its first 500. The read
        // does not throw, so the short body is still a complete HTTP message, unlike the reset
        // below.
        Assert.Equal(whole[..(whole.Length / 2)], truncated);

        // Set on the same path without clearing first: the checks hold only if the newest fault
        // replaces the one before.
        running.Faults.Set(ServicePaths.Catalogue, new Fault(FaultKind.NotJson));
        using (var notJson = await running.Http.GetAsync(running.Url(ServicePaths.Catalogue)))
        {
            // The header still claims JSON, so a client finds out only by parsing.
            Assert.Equal("application/json", notJson.Content.Headers.ContentType!.MediaType);
            var body = await notJson.Content.ReadAsStringAsync();
            // ThrowsAny, because the parser throws a type derived from JsonException, which an
            // exact-type Throws would reject.
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body));
        }

        running.Faults.Set(ServicePaths.Catalogue, new Fault(FaultKind.CatalogueWithoutSlots));
        using (var doc = JsonDocument.Parse(await running.Http.GetStringAsync(running.Url(ServicePaths.Catalogue))))
        {
            Assert.False(doc.RootElement.TryGetProperty("slots", out _));
        }

        running.Faults.Set(ServicePaths.Catalogue, new Fault(FaultKind.ResetMidBody));
        // A cut connection can surface as different exception types, so any will do. The health
        // check after it shows that the server outlives the reset.
        await Assert.ThrowsAnyAsync<Exception>(() => running.Http.GetByteArrayAsync(running.Url(ServicePaths.Catalogue)));
        await running.AssertStillAnswers();
    }

    [Fact]
    public async Task A_huge_body_keeps_coming_without_a_length()
    {
        running.Faults.Set(ServicePaths.Catalogue, new Fault(FaultKind.HugeBody));
        // Returns once the headers are in. The default option would first buffer the whole body,
        // which here keeps coming.
        using var answer = await running.Http.GetAsync(running.Url(ServicePaths.Catalogue), HttpCompletionOption.ResponseHeadersRead);
        Assert.Null(answer.Content.Headers.ContentLength);
        await using var stream = await answer.Content.ReadAsStreamAsync();
        var buffer = new byte[81920];
        long read = 0;
        // Stops after 8 MiB, at least 103 reads of this buffer. A read of 0 bytes means the stream
        // ended, so the assertion fails if the body stops before that.
        while (read < 8L * 1024 * 1024)
        {
            var n = await stream.ReadAsync(buffer);
            Assert.NotEqual(0, n);
            read += n;
        }
    }

    [Fact]
    public async Task Image_faults_serve_something_that_is_not_an_image()
    {
        // The trailing star makes the fault cover the paths under /promo/, the image below among
        // them.
        running.Faults.Set("/promo/*", new Fault(FaultKind.NotAnImage));
        using var answer = await running.Http.GetAsync(running.Url(Image));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("image/jpeg", answer.Content.Headers.ContentType!.MediaType);
        var bytes = await answer.Content.ReadAsByteArrayAsync();
        // A JPEG starts with the byte 0xFF, so one different first byte proves that the body is
        // not what its header says.
        Assert.NotEqual(0xFF, bytes[0]);
    }

    [Theory]
    [InlineData("..")]
    [InlineData("..%2F..%2Fplayer.store")]
    [InlineData("../../player.store")]
    public async Task A_hostile_image_address_ends_every_catalogue_image_in_the_given_segment(string segment)
    {
        running.Faults.Set(ServicePaths.Catalogue, new Fault(FaultKind.HostileImageAddress, Segment: segment));
        using var doc = JsonDocument.Parse(await running.Http.GetStringAsync(running.Url(ServicePaths.Catalogue)));
        // The segment is escaped so that its dots match only dots, and a numeric query must close
        // the address: for ".." an address ending in "/promo/banners/..?7" passes. There is no
        // anchor at the start, so any host may stand in front.
        Assert.All(doc.RootElement.GetProperty("slots").EnumerateArray(), slot =>
            Assert.Matches($"/promo/banners/{System.Text.RegularExpressions.Regex.Escape(segment)}\\?\\d+$", slot.GetProperty("imgurl").GetString()!));
    }

    [Fact]
    public async Task No_fill_answers_every_ad_request_with_no_ad_and_the_control_endpoint_sets_faults_from_outside()
    {
        using (var set = await running.PostJson(FaultPlan.ControlPath, "{\"path\":\"/ads/v1/request\",\"kind\":\"NoFill\"}"))
        {
            Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        }

        var answer = await running.Ask(new AdRequest("zr-test/rewarded", AdFormat.Rewarded, false));
        Assert.False(answer.Filled);

        using (var bad = await running.PostJson(FaultPlan.ControlPath, "{\"path\":\"nope\",\"kind\":\"Meltdown\"}"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        }

        using (var clear = await running.Http.DeleteAsync(running.Url(FaultPlan.ControlPath)))
        {
            Assert.Equal(HttpStatusCode.NoContent, clear.StatusCode);
        }

        // The same request as before is filled again, so the empty answer came from the fault and
        // not from the ad unit.
        Assert.True((await running.Ask(new AdRequest("zr-test/rewarded", AdFormat.Rewarded, false))).Filled);
    }

    [Fact]
    public async Task Services_not_started_for_tests_have_no_fault_plan()
    {
        await using var services = PromoServices.Create(new ServicesSettings { ContentRoot = RunningServices.ContentRoot, Log = (_, _) => { } });
        await services.StartAsync();
        Assert.Null(services.Faults);
        using var client = new HttpClient();
        using var answer = await client.PostAsync(services.Address + FaultPlan.ControlPath, new StringContent("{\"path\":\"/ad/1.json\",\"kind\":\"Status\"}"));
        // The fixture's services answer this path with 204 or 400; here it is not found, while the
        // catalogue is served as usual.
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        using var catalogue = await client.GetAsync(services.Address + ServicePaths.Catalogue);
        Assert.Equal(HttpStatusCode.OK, catalogue.StatusCode);
    }
}
