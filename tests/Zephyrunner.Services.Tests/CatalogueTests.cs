/*
 * Asks running services for the catalogue and its images and checks the answers as a client sees
 * them. Slots fetches and parses the catalogue for the tests that need its entries, and they use
 * the services of the shared RunningServices fixture. Paths that a client would rewrite go through
 * RawGet instead. The link test adds files to the content, so it copies the content root with
 * CopyTree and starts services of its own on the copy.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services.Tests;

/// <summary>The catalogue and its images over real HTTP: the format the game reads, the order rules it relies on, and cache headers.</summary>
public sealed class CatalogueTests(RunningServices running) : IClassFixture<RunningServices>
{
    /// <summary>
    /// GetProperty throws when a name is missing, so a catalogue without one of these fields fails
    /// every test that reads it. The list is filled before the method returns, because the elements
    /// can't be read once the document is disposed.
    /// </summary>
    private async Task<List<(string SlotId, string AdUrl, string ImgUrl)>> Slots()
    {
        var json = await running.Http.GetStringAsync(running.Url(ServicePaths.Catalogue));
        using var doc = JsonDocument.Parse(json);
        return [.. doc.RootElement.GetProperty("slots").EnumerateArray().Select(s =>
            (s.GetProperty("slotid").GetString()!, s.GetProperty("adurl").GetString()!, s.GetProperty("imgurl").GetString()!))];
    }

    [Fact]
    public async Task The_catalogue_meets_every_rule_the_banner_lists_rely_on()
    {
        var slots = await Slots();
        Assert.Equal(12, slots.Count);

        // Grouped by screen, highest first, screens contiguous from 1, each with two or more games, one with three.
        var screens = slots.Select(s => s.SlotId[^2] - '0').ToList();
        // The screen number is the digit before the last character of the slot id: an id ending in
        // "2a" belongs to screen 2, from '2' - '0'.
        Assert.All(slots, s => Assert.True(s.SlotId.Length >= 2 && char.IsAsciiDigit(s.SlotId[^2]), s.SlotId));
        // A list equal to its own descending sort never rises, so the slots of one screen stand
        // together and the highest screen comes first.
        Assert.Equal(screens.OrderByDescending(n => n), screens);
        var counts = screens.GroupBy(n => n).ToDictionary(g => g.Key, g => g.Count());
        Assert.InRange(counts.Count, 3, 9);
        // Equality with 1 to the number of screens rules out gaps: screens 1, 2 and 4 would be
        // compared with 1, 2 and 3 and fail.
        Assert.Equal(Enumerable.Range(1, counts.Count), counts.Keys.Order());
        Assert.All(counts.Values, n => Assert.True(n >= 2));
        Assert.Contains(3, counts.Values);
        Assert.Equal(slots.Count, slots.Select(s => s.SlotId).Distinct().Count());

        // Store links carry the identifier after "="; no identifier is part of another (the backscreen's once-per-game test).
        var ids = slots.Select(s => s.AdUrl[(s.AdUrl.IndexOf('=') + 1)..]).ToList();
        Assert.All(slots, s => Assert.Contains("/store/apps/details?id=", s.AdUrl));
        // The comparison is ordinal, so the one identifier written with a capital does not match
        // the lower-case prefix and needs a clause of its own.
        Assert.All(ids, id => Assert.True(id.StartsWith("com.nimbletree.", StringComparison.Ordinal) || id.StartsWith("com.vexo7.", StringComparison.Ordinal) || id == "com.Nimbletree.Harborlight", id));
        Assert.Contains("com.Nimbletree.Harborlight", ids);
        Assert.Contains(ids, id => id.StartsWith("com.vexo7.", StringComparison.Ordinal));
        // Each identifier contains itself, so exactly one match means that no other contains it.
        // An identifier ending in "run" beside a longer one ending in "runner" would match twice,
        // and so would a duplicate.
        Assert.All(ids, id => Assert.Single(ids, other => other.Contains(id, StringComparison.Ordinal)));

        // Image addresses: absolute, a version stamp, file names unique by their last segment, every one served.
        var names = new HashSet<string>();
        foreach (var (_, _, img) in slots)
        {
            var uri = new Uri(img);
            Assert.StartsWith(running.Services.Address, img);
            Assert.Matches(@"^\?\d+$", uri.Query);
            // Segments leaves out the query, so the version stamp can't make two names differ. Add
            // returns false for a name already seen, which also catches equal file names in
            // different folders.
            Assert.True(names.Add(uri.Segments[^1]), img);
            using var image = await running.Http.GetAsync(img);
            Assert.Equal(HttpStatusCode.OK, image.StatusCode);
            Assert.Equal(img.Contains(".png?") ? "image/png" : "image/jpeg", image.Content.Headers.ContentType!.MediaType);
        }

        // Both formats must occur, or the content type check above would have tried only one of
        // its two outcomes.
        Assert.Contains(names, n => n.EndsWith(".png", StringComparison.Ordinal));
        Assert.Contains(names, n => n.EndsWith(".jpg", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first answer supplies the tag and the date that the later requests send back. Each
    /// request needs its own message, because HttpClient refuses to send one twice.
    /// </summary>
    [Fact]
    public async Task Images_carry_validators_and_a_conditional_get_answers_304()
    {
        var img = (await Slots())[0].ImgUrl;
        using var first = await running.Http.GetAsync(img);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag!;
        var modified = first.Content.Headers.LastModified!.Value;
        Assert.Contains("max-age", first.Headers.CacheControl!.ToString());
        // The full image is known to have a body of some size, so the empty body of the 304 below
        // means that the bytes were really left out.
        Assert.True(first.Content.Headers.ContentLength > 1000);

        using var byTag = new HttpRequestMessage(HttpMethod.Get, img);
        byTag.Headers.IfNoneMatch.Add(tag);
        using var notModified = await running.Http.SendAsync(byTag);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        using var byDate = new HttpRequestMessage(HttpMethod.Get, img);
        byDate.Headers.IfModifiedSince = modified;
        using var notModifiedSince = await running.Http.SendAsync(byDate);
        Assert.Equal(HttpStatusCode.NotModified, notModifiedSince.StatusCode);

        // The counterpart: a tag that does not match must bring the image again, so a server that
        // answered 304 to any condition would fail here.
        using var otherTag = new HttpRequestMessage(HttpMethod.Get, img);
        otherTag.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"something-else\""));
        using var changed = await running.Http.SendAsync(otherTag);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
    }

    [Theory]
    [InlineData("/promo/../content.json")]
    [InlineData("/promo/%2e%2e/content.json")]
    [InlineData("/promo/..%2Fcontent.json")]
    [InlineData("/promo/banners/..%2F..%2Fcontent.json")]
    [InlineData("/promo/%2Fetc%2Fpasswd")]
    [InlineData("/promo//etc/passwd")]
    [InlineData("/promo/banners/")]
    [InlineData("/promo/")]
    [InlineData("/promo/games.json")]
    [InlineData("/promo/catalogue.json")]
    [InlineData("/content.json")]
    [InlineData("/promo/banners/moonmoth.jpg%00.png")]
    public async Task Nothing_outside_the_served_images_is_sent_and_no_directory_is_listed(string path)
    {
        // Sent as written: an HTTP client would resolve the dots before the server ever saw them.
        var (status, body) = await running.RawGet(path);
        // Either a bad request or a not found counts as refusal. The body is checked as well,
        // since a status alone would not show that file contents came with it; "root:" is how
        // /etc/passwd commonly begins.
        Assert.Contains(status, new[] { 400, 404 });
        Assert.DoesNotContain("\"ads\"", body);
        Assert.DoesNotContain("root:", body);
        // An odd path must not bring the services down either, as later tests use the same ones.
        await running.AssertStillAnswers();
    }

    [Fact]
    public async Task A_link_under_promo_is_never_followed()
    {
        // A fresh GUID gives each run a folder of its own, so runs side by side do not meet and
        // CopyTree finds no files in its way.
        var root = Path.Combine(Path.GetTempPath(), "zephyrunner-services-tests", Guid.NewGuid().ToString("N"));
        try
        {
            CopyTree(RunningServices.ContentRoot, root);
            File.WriteAllText(Path.Combine(root, "secret.png"), "player data");
            // The link's target lies within the content root but outside promo, so a check against
            // the root alone would let it through.
            File.CreateSymbolicLink(Path.Combine(root, "promo", "banners", "leak.png"), Path.Combine(root, "secret.png"));
            await using var services = PromoServices.Create(new ServicesSettings { ContentRoot = root, Log = (_, _) => { } });
            await services.StartAsync();
            using var client = new HttpClient();
            using var leak = await client.GetAsync(services.Address + "/promo/banners/leak.png");
            Assert.Equal(HttpStatusCode.NotFound, leak.StatusCode);
            // An ordinary image from the same folder has to arrive, which shows that the 404 comes
            // from the link and not from a bad copy.
            using var fine = await client.GetAsync(services.Address + "/promo/banners/moonmoth.jpg");
            Assert.Equal(HttpStatusCode.OK, fine.StatusCode);
        }
        finally
        {
            // The services and the client are disposed on leaving the try block, before this runs,
            // so nothing is serving the folder when it is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Folders are made before files because File.Copy does not create them. The relative path
    /// keeps the layout, so promo/banners/x.jpg under one root lands at promo/banners/x.jpg under
    /// the other. File.Copy throws if a file is already there, so the target must be new.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // Needed when the source has no subfolders and the loop above made nothing; otherwise the
        // folder exists and the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
