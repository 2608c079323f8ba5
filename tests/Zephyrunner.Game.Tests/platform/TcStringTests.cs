/*
 * Checks TcString in three ways: a known version 2 string must decode to its known values, an
 * encoded answer must read back unchanged, and malformed text must be refused without an
 * exception.
 */
using Zephyrunner.Game.platform.consent;

namespace Zephyrunner.Game.Tests.platform;

public sealed class TcStringTests
{
    /// <summary>The framework's published example of a version 2 string, with a disclosed-vendors segment after the dot.</summary>
    private const string Published = "CLcVDxRMWfGmWAVAHCENAXCkAKDAADnAABRgA5mdfCKZuYJez-NQm0TBMYA4oCAAGQYIAAAAAAEAIAEgAA.argAC0gAAAAAAAAAAAA";

    [Fact]
    public void The_published_example_decodes_to_the_values_it_was_made_with()
    {
        var tc = TcString.Decode(Published);

        Assert.Equal(2, tc.Version);
        // Only the day is compared, so a time of day within the string does not matter.
        Assert.Equal(new DateTime(2008, 12, 7), tc.Created.Date);
        Assert.Equal(new DateTime(2012, 1, 10), tc.LastUpdated.Date);
        Assert.Equal(21, tc.CmpId);
        Assert.Equal(7, tc.CmpVersion);
        Assert.Equal(2, tc.ConsentScreen);
        Assert.Equal("EN", tc.ConsentLanguage);
        Assert.Equal(23, tc.VendorListVersion);
        Assert.Equal(2, tc.TcfPolicyVersion);
        // Purposes are numbered from 1, unlike the array that sets them.
        Assert.Equal([1, 3, 9, 10], tc.ConsentedPurposes());
        Assert.False(tc.VendorConsentsAsRanges);
        Assert.Equal(115, tc.MaxVendorConsentId);
    }

    [Fact]
    public void An_encoded_answer_decodes_back_field_for_field()
    {
        var purposes = new bool[TcString.PurposeCount];
        // Indexes 0, 1, 6 and 9 stand for purposes 1, 2, 7 and 10.
        purposes[0] = purposes[1] = purposes[6] = purposes[9] = true;
        var day = new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc);
        var written = new TcString
        {
            Created = day,
            LastUpdated = day,
            CmpId = 300,
            CmpVersion = 1,
            ConsentScreen = 2,
            ConsentLanguage = "EN",
            VendorListVersion = 48,
            TcfPolicyVersion = 4,
            PurposesConsent = purposes,
            PublisherCC = "GB",
        };

        var text = written.Encode();
        var read = TcString.Decode(text);

        // The text must come without the padding sign of ordinary Base64.
        Assert.DoesNotContain('=', text);
        Assert.Equal([1, 2, 7, 10], read.ConsentedPurposes());
        Assert.Equal((day, day), (read.Created, read.LastUpdated));
        Assert.Equal((300, 1, 2, "EN", 48, 4, "GB"), (read.CmpId, read.CmpVersion, read.ConsentScreen, read.ConsentLanguage, read.VendorListVersion, read.TcfPolicyVersion, read.PublisherCC));
        // No vendors were set, so both highest ids read back as zero and the list is empty.
        Assert.Equal((0, 0), (read.MaxVendorConsentId, read.MaxVendorLIId));
        Assert.Empty(read.VendorConsents);
    }

    [Theory]
    [InlineData("")]
    [InlineData("BOEFEAyOEFEAyAHABDENAI4AAAB9vABAASA")] // version 1
    [InlineData("CLcVDxRMWfGm")] // cut short
    [InlineData("CLcV*xRMWfGm")]
    public void Anything_but_a_whole_version_2_core_segment_is_refused(string text) =>
        Assert.False(TcString.TryDecode(text, out _));
}
