using System.Text.Json;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.crosspromo;

/// <summary>
/// One promoted entry of the catalogue, with what the lists read of it worked out once: its screen (the
/// second-to-last character of "slotid", 1 to 9), its mark within the screen (the last character) and the text
/// that names the game in its store link (between the first "=" and the next, or the end).
/// </summary>
public sealed record KestroEntry(string SlotId, string AdUrl, string ImgUrl, int Screen, string Mark, string GameKey);

/// <summary>
/// A cross-promotion catalogue as a list holds it for the run: the entries of the root's "slots" array,
/// checked when it is read. Every entry needs its three texts, a "slotid" whose second-to-last character is a
/// screen digit 1 to 9, and a store link with a "=". The main list's form is the served order reversed, and
/// there the screens must come as 1, 2, 3, … each in one run. A catalogue without "slots" holds no entry.
/// </summary>
public sealed class KestroCatalogue
{
    /// <summary>The highest screen a "slotid" can name (one decimal digit).</summary>
    public const int MaxScreens = 9;

    /// <summary>The rotation keys of screens 1 to 9, made once so that a rebuild builds no text.</summary>
    private static readonly string[] RotationKeys = MakeRotationKeys();

    private KestroCatalogue(KestroEntry[] slots, int screenCount)
    {
        Slots = slots;
        ScreenCount = screenCount;
    }

    public IReadOnlyList<KestroEntry> Slots { get; }

    /// <summary>The highest screen number of the entries (in the main form: the number of screens).</summary>
    public int ScreenCount { get; }

    /// <summary>The stored rotation position's key of screen index <paramref name="screenIndex"/> (screen − 1).</summary>
    public static string RotationKey(int screenIndex) => RotationKeys[screenIndex];

    /// <summary>
    /// Reads a served catalogue: in the main list's form (<paramref name="reversed"/>: last served entry first,
    /// screens in order) or as served. Returns null, with the reason in <paramref name="problem"/>, for a body
    /// that is not such a catalogue.
    /// </summary>
    public static KestroCatalogue? Parse(string body, bool reversed, out string problem)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException ex)
        {
            problem = "not JSON: " + ex.Message;
            return null;
        }

        using (document)
        {
            try
            {
                return Read(document.RootElement, reversed, out problem);
            }
            catch (InvalidOperationException ex)
            {
                // Valid JSON can still escape half a character ("\uD800") in a name or a text, which no text can hold.
                problem = "not valid text: " + ex.Message;
                return null;
            }
        }
    }

    private static KestroCatalogue? Read(JsonElement root, bool reversed, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "the root is not an object";
            return null;
        }

        if (!root.TryGetProperty("slots", out var slots))
        {
            problem = string.Empty;
            return new KestroCatalogue([], 0);
        }

        if (slots.ValueKind != JsonValueKind.Array)
        {
            problem = "\"slots\" is not an array";
            return null;
        }

        var entries = new KestroEntry[slots.GetArrayLength()];
        var i = 0;
        foreach (var slot in slots.EnumerateArray())
        {
            var entry = ReadEntry(slot, i, out problem);
            if (entry is null)
            {
                return null;
            }

            entries[i++] = entry;
        }

        if (reversed)
        {
            Array.Reverse(entries);
        }

        var screens = 0;
        foreach (var entry in entries)
        {
            if (reversed && entry.Screen != screens && entry.Screen != screens + 1)
            {
                problem = $"slot \"{entry.SlotId}\" names screen {entry.Screen} after screen {screens}: the screens must come as 1, 2, 3, … each in one run";
                return null;
            }

            screens = Math.Max(screens, entry.Screen);
        }

        problem = string.Empty;
        return new KestroCatalogue(entries, screens);
    }

    private static KestroEntry? ReadEntry(JsonElement slot, int index, out string problem)
    {
        if (slot.ValueKind != JsonValueKind.Object)
        {
            problem = $"slot {index} is not an object";
            return null;
        }

        if (!Text(slot, "slotid", index, out var slotId, out problem)
            || !Text(slot, "adurl", index, out var adUrl, out problem)
            || !Text(slot, "imgurl", index, out var imgUrl, out problem))
        {
            return null;
        }

        if (slotId.Length < 2 || slotId[^2] is < '1' or > '9')
        {
            problem = $"slot {index}: \"slotid\" \"{slotId}\" does not end in a screen digit 1 to 9 and a mark";
            return null;
        }

        var equals = adUrl.IndexOf('=');
        if (equals < 0)
        {
            problem = $"slot {index}: \"adurl\" \"{adUrl}\" names no game (it has no \"=\")";
            return null;
        }

        var next = adUrl.IndexOf('=', equals + 1);
        var gameKey = next < 0 ? adUrl[(equals + 1)..] : adUrl[(equals + 1)..next];
        problem = string.Empty;
        return new KestroEntry(slotId, adUrl, imgUrl, slotId[^2] - '0', slotId[^1..], gameKey);
    }

    private static bool Text(JsonElement slot, string member, int index, out string value, out string problem)
    {
        value = string.Empty;
        if (!slot.TryGetProperty(member, out var element) || element.ValueKind != JsonValueKind.String)
        {
            problem = $"slot {index} has no text \"{member}\"";
            return false;
        }

        value = element.GetString()!;
        problem = string.Empty;
        return true;
    }

    private static string[] MakeRotationKeys()
    {
        var keys = new string[MaxScreens];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = SavedKeys.CrossPromoSlot(i);
        }

        return keys;
    }
}
