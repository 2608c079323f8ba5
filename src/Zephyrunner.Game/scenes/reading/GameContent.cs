using System.Text.Json;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.crosspromo;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.scenes.cars;

namespace Zephyrunner.Game.scenes.reading;

/// <summary>
/// Everything the game scene is built from: the content file (city, cars, showroom), its economy section
/// (garage prices, chests, coins, the more-games link, the store's pages), its cross-promotion section and each car's flight
/// tuning, checked against each other. The shipped file is read
/// once per run and kept, because the game scene is rebuilt on every garage↔play switch. Any problem is a
/// <see cref="ContentException"/> that names the file and the field, so the game refuses to start with it.
/// </summary>
public sealed record GameContent(ContentData Data, EconomyContent Economy, string MoreGamesUrl, KestroSettings CrossPromo, StoreLinks Store)
{
    private static readonly object Gate = new();
    private static GameContent? _shipped;
    private static string? _file;

    /// <summary>The shipped content, loaded and checked on first use and kept for the rest of the run.</summary>
    public static GameContent Shipped
    {
        get
        {
            lock (Gate)
            {
                return _shipped ??= Load(_file ?? ContentData.FindDefaultFile() ?? throw new ContentException(
                    $"{ContentData.DefaultRelativePath}: not found in or above the program's folder ({AppContext.BaseDirectory}) or the working folder ({Directory.GetCurrentDirectory()})"));
            }
        }
    }

    /// <summary>Has <see cref="Shipped"/> read this file instead of the shipped one (a tuning to try, a test's); before its first use.</summary>
    public static void UseFile(string path)
    {
        lock (Gate)
        {
            _file = Path.GetFullPath(path);
            _shipped = null;
        }
    }

    public static GameContent Load(string path) => FromData(ContentData.Load(path), path);

    public static GameContent Parse(string json, string fileName) => FromData(ContentData.Parse(json, fileName), fileName);

    private static GameContent FromData(ContentData data, string fileName)
    {
        if (data.Economy is not { } section)
        {
            throw new ContentException($"{fileName}: {EconomyContent.SectionName}: is missing");
        }

        EconomyContent economy;
        StoreLinks store;
        try
        {
            economy = EconomyContent.FromSection(section);
            store = StoreLinks.FromSection(section, EconomyContent.SectionName);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException($"{fileName}: {ex.Message}", ex);
        }

        // Garage car i, play car i and the stored keys "Car" + i all mean the same car.
        if (economy.Cars.Count != data.Cars.Count)
        {
            throw new ContentException($"{fileName}: {EconomyContent.SectionName}.cars: has {economy.Cars.Count} entries but there are {data.Cars.Count} cars; each car needs one");
        }

        for (var i = 0; i < data.Cars.Count; i++)
        {
            var garage = economy.Cars[i];
            var car = data.Cars[i];
            if (garage.Name != car.DisplayName)
            {
                throw new ContentException($"{fileName}: {EconomyContent.SectionName}.cars[{i}].name: is \"{garage.Name}\" but car {i} is \"{car.DisplayName}\"");
            }

            if (garage.WingSets != car.WingSets.Count)
            {
                throw new ContentException($"{fileName}: {EconomyContent.SectionName}.cars[{i}].wingSets: is {garage.WingSets} but \"{car.DisplayName}\" has {car.WingSets.Count} wing sets");
            }
        }

        // The flight tuning is read again as each car is built; a mistake in it must stop the start, not a spawn.
        foreach (var car in data.Cars)
        {
            FlightTuning.Read(car);
        }

        if (economy.Chests.Count == 0)
        {
            throw new ContentException($"{fileName}: {EconomyContent.SectionName}.chests: needs at least one chest");
        }

        KestroSettings crossPromo;
        try
        {
            crossPromo = data.CrossPromo is { } promo ? KestroSettings.FromSection(promo) : new KestroSettings();
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException($"{fileName}: {ex.Message}", ex);
        }

        return new GameContent(data, economy, ReadMoreGamesUrl(section, fileName), crossPromo, store);
    }

    // The link is opened in the player's browser, so only a well-formed https address is accepted.
    private static string ReadMoreGamesUrl(JsonElement section, string fileName)
    {
        const string field = "moreGamesUrl";
        var where = $"{fileName}: {EconomyContent.SectionName}.{field}";
        if (!section.TryGetProperty(field, out var value))
        {
            throw new ContentException($"{where}: is missing");
        }

        if (value.ValueKind != JsonValueKind.String
            || !Uri.TryCreate(value.GetString(), UriKind.Absolute, out var uri)
            || uri.Scheme != Uri.UriSchemeHttps
            || string.IsNullOrEmpty(uri.Host))
        {
            throw new ContentException($"{where}: must be an https address, found {value.GetRawText()}");
        }

        return uri.AbsoluteUri;
    }
}
