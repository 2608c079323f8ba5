/*
 * Pins down the text rules of cross-promotion without a world, a server or a frame.
 * KestroCatalogue.Parse is run on JSON bodies in both its forms, reversed for the main list and as
 * served for the backscreen. SplitImageAddress and CacheFileName are then run as a pair, the key
 * and stamp from the first feeding the second.
 */
using Zephyrunner.Game.crosspromo;

namespace Zephyrunner.Game.Tests.crosspromo;

/// <summary>What a list accepts as its catalogue: a bad one is refused with its reason, never thrown.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// A valid link and image to complete an entry, so that a case differs in its slotid or its
    /// order alone. It is a const because attribute arguments must be compile-time constants.
    /// </summary>
    private const string Good = "\"adurl\":\"https://store.example/details?id=com.vexo7.a\",\"imgurl\":\"http://x/a.png\"";

    /// <summary>
    /// The main form needs screens that run 1, 2, 3 without gaps or returns once the order is
    /// reversed: served s21, s11 becomes 1, 2 and passes, while s11, s21, s12 becomes 1, 2, 1 and
    /// is refused. The backscreen form accepts these orders. A body with no "slots" at all is
    /// accepted, but "slots" of the wrong kind is refused.
    /// </summary>
    [Theory]
    // body, main form accepted, backscreen form accepted
    [InlineData("{\"slots\":[{\"slotid\":\"s11\"," + Good + "},{\"slotid\":\"s21\"," + Good + "}]}", false, true)] // served 1, 2: reversed, 2 comes first
    [InlineData("{\"slots\":[{\"slotid\":\"s31\"," + Good + "},{\"slotid\":\"s11\"," + Good + "}]}", false, true)] // a gap
    [InlineData("{\"slots\":[{\"slotid\":\"s11\"," + Good + "},{\"slotid\":\"s21\"," + Good + "},{\"slotid\":\"s12\"," + Good + "}]}", false, true)] // screen 1 in two runs
    [InlineData("{\"slots\":[{\"slotid\":\"s21\"," + Good + "},{\"slotid\":\"s11\"," + Good + "}]}", true, true)]
    [InlineData("{\"slots\":[{\"slotid\":\"s01\"," + Good + "}]}", false, false)] // screen digit 0
    [InlineData("{\"slots\":[{\"slotid\":\"1\"," + Good + "}]}", false, false)] // too short
    [InlineData("{\"slots\":[{\"slotid\":\"sx1\"," + Good + "}]}", false, false)] // not a digit
    [InlineData("{\"slots\":[{\"slotid\":\"s11\",\"adurl\":\"https://store.example/a\",\"imgurl\":\"http://x/a.png\"}]}", false, false)] // no "="
    [InlineData("{\"slots\":[{\"slotid\":\"s11\",\"adurl\":\"https://store.example/details?id=a\"}]}", false, false)] // no imgurl
    [InlineData("{\"slots\":[{\"slotid\":11," + Good + "}]}", false, false)] // not text
    [InlineData("{\"slots\":{}}", false, false)]
    [InlineData("{\"slots\":[3]}", false, false)]
    [InlineData("[]", false, false)]
    [InlineData("{\"slots\":[{\"slotid\":\"s11\"," + Good + "}", false, false)] // truncated
    [InlineData("<html>Not found</html>", false, false)]
    [InlineData("", false, false)]
    [InlineData("{\"other\":1}", true, true)]
    public void A_catalogue_is_taken_or_refused_with_a_reason(string body, bool main, bool backscreen)
    {
        var asMain = KestroCatalogue.Parse(body, reversed: true, out var mainProblem);
        var asBackscreen = KestroCatalogue.Parse(body, reversed: false, out var backscreenProblem);
        Assert.Equal(main, asMain is not null);
        Assert.Equal(backscreen, asBackscreen is not null);
        // The reason is empty exactly when a catalogue came back, so callers may rely on either
        // one.
        Assert.Equal(main, mainProblem.Length == 0);
        Assert.Equal(backscreen, backscreenProblem.Length == 0);
    }

    /// <summary>
    /// The last two characters of slotid give screen and mark: "slot1b" is screen 1, mark "b". The
    /// game is the text between the first "=" of the link and the next one, so "=x" is dropped.
    /// Unknown keys such as "extra" are ignored, and reversal puts s11 first.
    /// </summary>
    [Fact]
    public void An_entry_gives_its_screen_mark_and_game()
    {
        var catalogue = KestroCatalogue.Parse(
            "{\"slots\":[{\"slotid\":\"slot1b\",\"adurl\":\"https://s/details?id=com.vexo7.a=x\",\"imgurl\":\"i\",\"extra\":1},{\"slotid\":\"s11\",\"adurl\":\"https://s/?id=g\",\"imgurl\":\"j\"}]}",
            reversed: true,
            out _)!;
        Assert.Equal(1, catalogue.ScreenCount);
        Assert.Equal(new KestroEntry("s11", "https://s/?id=g", "j", 1, "1", "g"), catalogue.Slots[0]);
        Assert.Equal((1, "b", "com.vexo7.a"), (catalogue.Slots[1].Screen, catalogue.Slots[1].Mark, catalogue.Slots[1].GameKey));
    }

    /// <summary>
    /// The address is cut at its first "?", and a stamp that is no number counts as 0; "?-4?9"
    /// gives -4. The file name puts the stamp before the extension. It is null for an empty or ".."
    /// last segment, for an escaped slash, a backslash or a colon, and for device names in either
    /// case.
    /// </summary>
    [Theory]
    [InlineData("http://h/art/racer.png?17", "http://h/art/racer.png", 17, "racer_17.png")]
    [InlineData("http://h/art/racer.png", "http://h/art/racer.png", 0, "racer_0.png")]
    [InlineData("http://h/art/racer.png?x", "http://h/art/racer.png", 0, "racer_0.png")]
    [InlineData("http://h/art/racer.png?-4?9", "http://h/art/racer.png", -4, "racer_-4.png")]
    [InlineData("http://h/art/banner?3", "http://h/art/banner", 3, "banner_3")]
    [InlineData("http://h/art/..?3", "http://h/art/..", 3, null)]
    [InlineData("http://h/art/?3", "http://h/art/", 3, null)]
    [InlineData("http://h/art/..%2F..%2Fkeybindings.json?1", "http://h/art/..%2F..%2Fkeybindings.json", 1, null)]
    [InlineData("http://h/art\\..\\x.png", "http://h/art\\..\\x.png", 0, null)]
    [InlineData("http://h/art/C:x.png", "http://h/art/C:x.png", 0, null)]
    [InlineData("http://h/art/NUL.png", "http://h/art/NUL.png", 0, null)]
    [InlineData("http://h/art/com1.png", "http://h/art/com1.png", 0, null)]
    public void An_image_address_names_its_cache_file_or_none(string address, string key, int stamp, string? file)
    {
        Assert.Equal((key, stamp), Kestro_Manager.SplitImageAddress(address));
        Assert.Equal(file, Kestro_Manager.CacheFileName(key, stamp));
    }
}
