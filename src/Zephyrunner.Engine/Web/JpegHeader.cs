namespace Zephyrunner.Engine.Web;

/// <summary>
/// Walks a JPEG's marker segments, from its start mark to the start of its picture data, before the image
/// library sees it: the library's header readers loop for ever on a segment whose length runs past the end
/// (a PNG behind a JPEG mark does it), and no time-out can stop a decode that never returns.
/// </summary>
internal static class JpegHeader
{
    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8;

    /// <summary>"" when every segment up to the picture data lies within the body and a frame header came first; else what is wrong.</summary>
    public static string Problem(ReadOnlySpan<byte> bytes)
    {
        var at = 2;
        var frame = false;
        while (true)
        {
            if (at >= bytes.Length || bytes[at] != 0xFF)
            {
                return at >= bytes.Length ? "the JPEG ends before its picture data" : $"the JPEG has no segment mark at byte {at}";
            }

            // Any number of fill bytes may stand before a mark.
            while (at < bytes.Length && bytes[at] == 0xFF)
            {
                at++;
            }

            if (at >= bytes.Length)
            {
                return "the JPEG ends before its picture data";
            }

            var marker = bytes[at++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }

            if (marker is 0x00 or 0xD8 or 0xD9)
            {
                return $"the JPEG has a misplaced mark 0x{marker:X2} at byte {at - 1}";
            }

            if (at + 2 > bytes.Length)
            {
                return "the JPEG ends inside a segment";
            }

            var length = (bytes[at] << 8) | bytes[at + 1];
            if (length < 2 || at + length > bytes.Length)
            {
                return $"a JPEG segment at byte {at - 2} claims {length} bytes, past the end of the file";
            }

            // Frame headers: every start-of-frame mark but the table and arithmetic-coding ones.
            frame |= marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (marker == 0xDA)
            {
                return frame ? "" : "the JPEG's picture data comes before its frame header";
            }

            at += length;
        }
    }
}
