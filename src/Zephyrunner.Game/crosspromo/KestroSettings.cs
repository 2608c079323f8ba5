using System.Text.Json;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.crosspromo;

/// <summary>
/// How the scene sets up cross-promotion, from the "crosspromo" section of content.json: the values an editor
/// would give the manager, and which banner numbers the garage's slots show. Every member may be left out and
/// then takes its default; a value of the wrong kind or out of range is refused with the field's name.
/// </summary>
public sealed record KestroSettings
{
    public const string SectionName = "crosspromo";

    /// <summary>This game's identifier: a main entry whose store link holds it is never shown.</summary>
    public string BundleID { get; init; } = "com.Nimbletree.Harborlight";

    /// <summary>Screens 1 to 5 whose rotation position is stored, so each build moves them on one game.</summary>
    public bool[] IsAd { get; init; } = new bool[5];

    /// <summary>Screens whose main image is fetched; empty means every screen.</summary>
    public int[] IncludedScreenIDs { get; init; } = [];

    public bool UseCaching { get; init; } = true;

    public int Backscreen_AdLimit { get; init; } = 3;

    /// <summary>Where the main list's catalogue comes from; empty means the services' address + "/ad/1.json".</summary>
    public string Kestro_AdURL { get; init; } = string.Empty;

    /// <summary>Where the backscreen list's catalogue comes from; empty means the same as the main list's default.</summary>
    public string Kestro_AdURL_Backscreen { get; init; } = string.Empty;

    /// <summary>The banner numbers (catalogue screens) of the garage's main slots, left to right.</summary>
    public int[] MainSlotIDs { get; init; } = [1, 2, 3];

    /// <summary>The banner numbers of the pause and exit panels' backscreen slots: up to three, as the list holds.</summary>
    public int[] BackscreenSlotIDs => [.. Enumerable.Range(1, Math.Min(Backscreen_AdLimit, 3))];

    /// <summary>Reads the section (the value of "crosspromo"); throws <see cref="InvalidDataException"/> naming the field.</summary>
    public static KestroSettings FromSection(JsonElement section)
    {
        if (section.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{SectionName}: must be an object");
        }

        var defaults = new KestroSettings();
        var isAd = new bool[5];
        for (var i = 0; i < isAd.Length; i++)
        {
            isAd[i] = Bool(section, "isAd" + (i + 1), false);
        }

        var settings = new KestroSettings
        {
            BundleID = String(section, "BundleID", defaults.BundleID),
            IsAd = isAd,
            IncludedScreenIDs = Screens(section, "includedScreenIDs", defaults.IncludedScreenIDs),
            UseCaching = Bool(section, "UseCaching", defaults.UseCaching),
            Backscreen_AdLimit = Whole(section, "Backscreen_AdLimit", defaults.Backscreen_AdLimit, 0, 50),
            Kestro_AdURL = Address(section, "Kestro_AdURL"),
            Kestro_AdURL_Backscreen = Address(section, "Kestro_AdURL_Backscreen"),
            MainSlotIDs = Screens(section, "mainSlotIDs", defaults.MainSlotIDs),
        };

        foreach (var property in section.EnumerateObject())
        {
            if (property.Name is not ("BundleID" or "isAd1" or "isAd2" or "isAd3" or "isAd4" or "isAd5" or "includedScreenIDs" or "UseCaching"
                or "Backscreen_AdLimit" or "Kestro_AdURL" or "Kestro_AdURL_Backscreen" or "mainSlotIDs"))
            {
                throw new InvalidDataException($"{SectionName}.{property.Name}: is not a cross-promotion setting");
            }
        }

        return settings;
    }

    /// <summary>Gives a manager these values, as an editor would.</summary>
    public void ApplyTo(Kestro_Manager manager)
    {
        manager.BundleID = BundleID;
        manager.isAd1 = IsAd[0];
        manager.isAd2 = IsAd[1];
        manager.isAd3 = IsAd[2];
        manager.isAd4 = IsAd[3];
        manager.isAd5 = IsAd[4];
        manager.includedScreenIDs = [.. IncludedScreenIDs];
        manager.UseCaching = UseCaching;
        manager.Backscreen_AdLimit = Backscreen_AdLimit;
        manager.Kestro_AdURL = Kestro_AdURL;
        manager.Kestro_AdURL_Backscreen = Kestro_AdURL_Backscreen;
    }

    private static bool Bool(JsonElement section, string field, bool fallback)
    {
        if (!section.TryGetProperty(field, out var value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"{SectionName}.{field}: must be true or false, found {value.GetRawText()}"),
        };
    }

    private static string String(JsonElement section, string field, string fallback)
    {
        if (!section.TryGetProperty(field, out var value))
        {
            return fallback;
        }

        return value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new InvalidDataException($"{SectionName}.{field}: must be text, found {value.GetRawText()}");
    }

    private static int Whole(JsonElement section, string field, int fallback, int min, int max)
    {
        if (!section.TryGetProperty(field, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < min || number > max)
        {
            throw new InvalidDataException($"{SectionName}.{field}: must be a whole number from {min} to {max}, found {value.GetRawText()}");
        }

        return number;
    }

    private static int[] Screens(JsonElement section, string field, int[] fallback)
    {
        if (!section.TryGetProperty(field, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{SectionName}.{field}: must be a list of screen numbers, found {value.GetRawText()}");
        }

        if (value.GetArrayLength() > ContentLimits.CrossPromoEntries)
        {
            throw new InvalidDataException($"{SectionName}.{field}: has {value.GetArrayLength()} entries; at most {ContentLimits.CrossPromoEntries} are allowed");
        }

        var screens = new List<int>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var screen) || screen < 1 || screen > KestroCatalogue.MaxScreens)
            {
                throw new InvalidDataException($"{SectionName}.{field}: every entry must be a screen number from 1 to {KestroCatalogue.MaxScreens}, found {item.GetRawText()}");
            }

            screens.Add(screen);
        }

        return [.. screens];
    }

    // The catalogue's address comes from the content, but it is still fetched over the network: only web
    // addresses are taken.
    private static string Address(JsonElement section, string field)
    {
        var address = String(section, field, string.Empty);
        if (address.Length > 0
            && (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
        {
            throw new InvalidDataException($"{SectionName}.{field}: must be empty or an http or https address, found \"{address}\"");
        }

        return address;
    }
}
