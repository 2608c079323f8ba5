/*
 * Turns a consent record into compact base64url text and back. Encode pushes the fields through a
 * BitWriter and Decode pulls them from a BitReader. The text holds no names or offsets, so both
 * must go through the same fields in the same order and widths; one changed width shifts
 * everything after it. Malformed text ends in a FormatException, which TryDecode turns into false,
 * while a number or letter code that does not fit its field makes Encode throw.
 */
using System.Text;

namespace Zephyrunner.Game.platform.consent;

/// <summary>
/// The core segment of a consent string of the IAB's Transparency and Consent Framework, version 2: the
/// fields in the order and widths the framework fixes, packed most significant bit first and written as
/// unpadded base64url. <see cref="Encode"/> writes the vendor sections as bit fields; <see cref="Decode"/>
/// reads bit fields and ranges, and ignores the segments after the first '.'.
/// </summary>
public sealed record TcString
{
    /// <summary>Purposes the framework defines; bit i of the 24-bit field is purpose i + 1.</summary>
    public const int PurposeCount = 24;

    /// <summary>
    /// Decode accepts only 2, so text encoded with another value cannot be read back.
    /// </summary>
    public int Version { get; init; } = 2;

    /// <summary>When the string was first made, to the decisecond the format keeps (UTC).</summary>
    public DateTime Created { get; init; }

    /// <summary>
    /// Must be set, like Created, before Encode: the default DateTime lies before 1970 and gives a
    /// negative count, which the writer rejects.
    /// </summary>
    public DateTime LastUpdated { get; init; }

    /// <summary>
    /// 0 to 4095, since Encode gives it 12 bits; CmpVersion and VendorListVersion have the same
    /// range.
    /// </summary>
    public int CmpId { get; init; }

    public int CmpVersion { get; init; }

    /// <summary>The screen of the form the answer was given on.</summary>
    public int ConsentScreen { get; init; }

    /// <summary>Two capital letters (ISO 639-1).</summary>
    public string ConsentLanguage { get; init; } = "EN";

    public int VendorListVersion { get; init; }

    /// <summary>
    /// 0 to 63, as it is written in 6 bits; ConsentScreen has the same limit.
    /// </summary>
    public int TcfPolicyVersion { get; init; }

    public bool IsServiceSpecific { get; init; }

    public bool UseNonStandardTexts { get; init; }

    /// <summary>Special feature opt-ins, feature 1 first (12 bits).</summary>
    public bool[] SpecialFeatureOptIns { get; init; } = new bool[12];

    /// <summary>Consent per purpose, purpose 1 first (24 bits).</summary>
    public bool[] PurposesConsent { get; init; } = new bool[PurposeCount];

    /// <summary>Legitimate interest transparency per purpose, purpose 1 first (24 bits).</summary>
    public bool[] PurposesLITransparency { get; init; } = new bool[PurposeCount];

    public bool PurposeOneTreatment { get; init; }

    /// <summary>The publisher's country, two capital letters.</summary>
    public string PublisherCC { get; init; } = "AA";

    /// <summary>Highest vendor id of the consent section (0: no vendors).</summary>
    public int MaxVendorConsentId { get; init; }

    /// <summary>Whether the consent section was written as ranges rather than a bit field.</summary>
    public bool VendorConsentsAsRanges { get; init; }

    /// <summary>Vendors with consent, ascending.</summary>
    public IReadOnlyList<int> VendorConsents { get; init; } = [];

    /// <summary>
    /// Encode writes ids only up to this one, so it must be at least the largest id in
    /// VendorLegitimateInterests.
    /// </summary>
    public int MaxVendorLIId { get; init; }

    public IReadOnlyList<int> VendorLegitimateInterests { get; init; } = [];

    /// <summary>Purposes with consent, numbered from 1.</summary>
    public IEnumerable<int> ConsentedPurposes()
    {
        for (var i = 0; i < PurposesConsent.Length; i++)
        {
            if (PurposesConsent[i])
            {
                yield return i + 1;
            }
        }
    }

    /// <summary>
    /// Without vendors the fields add up to 259 bits, which makes 33 bytes and 44 characters.
    /// </summary>
    public string Encode()
    {
        var w = new BitWriter();
        w.Int(Version, 6);
        w.Long(Deciseconds(Created), 36);
        w.Long(Deciseconds(LastUpdated), 36);
        w.Int(CmpId, 12);
        w.Int(CmpVersion, 12);
        w.Int(ConsentScreen, 6);
        w.Letters(ConsentLanguage);
        w.Int(VendorListVersion, 12);
        w.Int(TcfPolicyVersion, 6);
        w.Bool(IsServiceSpecific);
        w.Bool(UseNonStandardTexts);
        w.Bits(SpecialFeatureOptIns, 12);
        w.Bits(PurposesConsent, PurposeCount);
        w.Bits(PurposesLITransparency, PurposeCount);
        w.Bool(PurposeOneTreatment);
        w.Letters(PublisherCC);
        WriteVendors(w, MaxVendorConsentId, VendorConsents);
        WriteVendors(w, MaxVendorLIId, VendorLegitimateInterests);
        w.Int(0, 12); // no publisher restrictions
        return w.ToBase64Url();
    }

    /// <summary>Reads the core segment; throws <see cref="FormatException"/> on anything that is not one.</summary>
    public static TcString Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var core = text.Split('.')[0];
        // An empty core gives no bytes, so the first read below throws FormatException.
        var r = new BitReader(FromBase64Url(core));
        var version = r.Int(6);
        // Checked before the other fields are read, because their layout holds for version 2 only.
        if (version != 2)
        {
            throw new FormatException($"not a version 2 consent string (version {version})");
        }

        var created = FromDeciseconds(r.Long(36));
        var updated = FromDeciseconds(r.Long(36));
        // Initializers run in the order written, and each read moves the reader on, so these lines
        // must stay in the order Encode writes.
        var result = new TcString
        {
            Version = version,
            Created = created,
            LastUpdated = updated,
            CmpId = r.Int(12),
            CmpVersion = r.Int(12),
            ConsentScreen = r.Int(6),
            ConsentLanguage = r.Letters(),
            VendorListVersion = r.Int(12),
            TcfPolicyVersion = r.Int(6),
            IsServiceSpecific = r.Bool(),
            UseNonStandardTexts = r.Bool(),
            SpecialFeatureOptIns = r.Bits(12),
            PurposesConsent = r.Bits(PurposeCount),
            PurposesLITransparency = r.Bits(PurposeCount),
            PurposeOneTreatment = r.Bool(),
            PublisherCC = r.Letters(),
        };
        var (maxConsent, ranges, consents) = ReadVendors(r);
        // Reading stops after this section; the restriction count that Encode adds next is left
        // unread.
        var (maxLi, _, interests) = ReadVendors(r);
        return result with
        {
            MaxVendorConsentId = maxConsent,
            VendorConsentsAsRanges = ranges,
            VendorConsents = consents,
            MaxVendorLIId = maxLi,
            VendorLegitimateInterests = interests,
        };
    }

    /// <summary>As <see cref="Decode"/>, false for anything that is not a version 2 core segment.</summary>
    public static bool TryDecode(string? text, out TcString value)
    {
        // On a false return the value is null despite its non-nullable type, so callers must test
        // the result first.
        value = null!;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            value = Decode(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static void WriteVendors(BitWriter w, int maxId, IReadOnlyList<int> vendors)
    {
        w.Int(maxId, 16);
        // Marks a bit field. VendorConsentsAsRanges is not consulted, so text read from ranges is
        // written back in this form.
        w.Bool(false);
        // One bit per id from 1 to maxId: with maxId 5 and vendors 2 and 5 the bits are 01001.
        for (var id = 1; id <= maxId; id++)
        {
            w.Bool(Contains(vendors, id));
        }
    }

    private static bool Contains(IReadOnlyList<int> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == id)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reads one section from the reader's current position. For ranges, the entries "3" and "5 to
    /// 7" under a maximum of 10 give 3, 5, 6, 7, in the order the entries come.
    /// </summary>
    private static (int Max, bool Ranges, IReadOnlyList<int> Ids) ReadVendors(BitReader r)
    {
        var max = r.Int(16);
        var ranges = r.Bool();
        var ids = new List<int>();
        if (!ranges)
        {
            for (var id = 1; id <= max; id++)
            {
                if (r.Bool())
                {
                    ids.Add(id);
                }
            }

            return (max, false, ids);
        }

        var entries = r.Int(12);
        for (var e = 0; e < entries; e++)
        {
            var isRange = r.Bool();
            var start = r.Int(16);
            var end = isRange ? r.Int(16) : start;
            // A single id has end equal to start, so one test covers both kinds of entry. It runs
            // before the loop, which keeps each entry to at most max ids.
            if (start < 1 || end < start || end > max)
            {
                throw new FormatException($"vendor range {start}-{end} outside 1-{max}");
            }

            for (var id = start; id <= end; id++)
            {
                ids.Add(id);
            }
        }

        return (max, true, ids);
    }

    /// <summary>
    /// ToUniversalTime takes a DateTime of unspecified kind as local time. The division drops
    /// anything finer than a tenth of a second: 1.27 s after the epoch becomes 12 and reads back as
    /// 1.2 s.
    /// </summary>
    private static long Deciseconds(DateTime utc) =>
        (utc.ToUniversalTime() - DateTime.UnixEpoch).Ticks / (TimeSpan.TicksPerMillisecond * 100);

    private static DateTime FromDeciseconds(long value) => DateTime.UnixEpoch.AddTicks(value * TimeSpan.TicksPerMillisecond * 100);

    private static byte[] FromBase64Url(string text)
    {
        var b64 = new StringBuilder(text.Length + 3);
        foreach (var c in text)
        {
            // Convert.FromBase64String would skip white space and take '+', '/' and '=', so the
            // strict alphabet is enforced here.
            b64.Append(c switch
            {
                '-' => '+',
                '_' => '/',
                _ when char.IsAsciiLetterOrDigit(c) => c,
                _ => throw new FormatException($"'{c}' is not a base64url character"),
            });
        }

        // Restores the padding the converter needs: 6 characters get two '='. A length of 5 would
        // get three, which the converter rejects with a FormatException.
        while (b64.Length % 4 != 0)
        {
            b64.Append('=');
        }

        return Convert.FromBase64String(b64.ToString());
    }

    /// <summary>
    /// Collects bits in writing order and packs them into bytes only at the end, so fields need not
    /// align with bytes.
    /// </summary>
    private sealed class BitWriter
    {
        private readonly List<bool> _bits = [];

        public void Bool(bool value) => _bits.Add(value);

        public void Int(int value, int width) => Long(value, width);

        public void Long(long value, int width)
        {
            // The width test comes first because 1L << 63 is negative and would make every value
            // look too large. For 6 bits the limit is 64, so 63 still fits.
            if (value < 0 || (width < 63 && value >= 1L << width))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"{value} does not fit in {width} bits");
            }

            // Highest bit first: 5 in 6 bits becomes 000101.
            for (var i = width - 1; i >= 0; i--)
            {
                _bits.Add(((value >> i) & 1) != 0);
            }
        }

        public void Bits(bool[] values, int width)
        {
            // The field keeps its width whatever the array's length: missing entries are written
            // as 0 and extra ones are left out.
            for (var i = 0; i < width; i++)
            {
                _bits.Add(i < values.Length && values[i]);
            }
        }

        public void Letters(string code)
        {
            if (code.Length != 2 || !char.IsAsciiLetterUpper(code[0]) || !char.IsAsciiLetterUpper(code[1]))
            {
                throw new ArgumentException($"'{code}' is not two capital letters", nameof(code));
            }

            // A is 0 and Z is 25, so "EN" becomes 4 and 13, or 000100 001101.
            Int(code[0] - 'A', 6);
            Int(code[1] - 'A', 6);
        }

        public string ToBase64Url()
        {
            // Rounds up to whole bytes: 259 bits need 33, and the last 5 bits stay 0.
            var bytes = new byte[(_bits.Count + 7) / 8];
            for (var i = 0; i < _bits.Count; i++)
            {
                if (_bits[i])
                {
                    // Bit 0 is the top bit of byte 0; bit 10 is mask 0x20 in byte 1.
                    bytes[i / 8] |= (byte)(0x80 >> (i % 8));
                }
            }

            return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        }
    }

    private sealed class BitReader(byte[] bytes)
    {
        /// <summary>
        /// Next bit to read, counted from the top bit of the first byte. It only moves forward, and
        /// every read goes through Bool, whose end check therefore covers all of them.
        /// </summary>
        private int _at;

        public bool Bool()
        {
            if (_at >= bytes.Length * 8)
            {
                throw new FormatException("the consent string ends early");
            }

            var bit = (bytes[_at / 8] & (0x80 >> (_at % 8))) != 0;
            _at++;
            return bit;
        }

        /// <summary>
        /// The cast loses nothing at the widths used here, 16 bits at most.
        /// </summary>
        public int Int(int width) => (int)Long(width);

        public long Long(int width)
        {
            long value = 0;
            for (var i = 0; i < width; i++)
            {
                // Earlier bits move up as each new one arrives: 1, 0, 1 gives 1, 2, then 5.
                value = (value << 1) | (Bool() ? 1L : 0L);
            }

            return value;
        }

        public bool[] Bits(int width)
        {
            var bits = new bool[width];
            for (var i = 0; i < width; i++)
            {
                bits[i] = Bool();
            }

            return bits;
        }

        public string Letters()
        {
            var a = Int(6);
            var b = Int(6);
            // Six bits can hold up to 63, but only 0 to 25 map to letters.
            if (a > 25 || b > 25)
            {
                throw new FormatException("a language or country code holds no letter");
            }

            return new string([(char)('A' + a), (char)('A' + b)]);
        }
    }
}
