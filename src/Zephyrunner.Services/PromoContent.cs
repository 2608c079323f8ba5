using System.Text.Json;

namespace Zephyrunner.Services;

/// <summary>One banner of the catalogue as stored: the image is a path under promo/, with its version stamp.</summary>
public sealed record CatalogueEntry(string SlotId, string AdUrl, string ImagePath, string Stamp);

/// <summary>A game the house ads promote, with its creatives by size ("320x50" -> path under promo/).</summary>
public sealed record HouseAdGame(string Id, string Title, string ClickUrl, IReadOnlyDictionary<(int W, int H), string> Creatives);

/// <summary>An image the services may send: its file, type and validators.</summary>
internal sealed record ServedFile(string FullPath, string ContentType);

/// <summary>
/// Everything the services serve, read once at start and checked: the ad units of content.json, the
/// catalogue, the house-ad games, and the index of image files under promo/. Only files in that index are
/// ever sent, so no part of a request is ever turned into a path.
/// </summary>
public sealed class PromoContent
{
    public const string CatalogueFile = "promo/catalogue.json";
    public const string HouseAdsFile = "promo/house-ads.json";

    private static readonly Dictionary<string, string> ImageTypes = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
    };

    private PromoContent(IReadOnlySet<string> units, IReadOnlyList<string> refusedUnits, IReadOnlyList<CatalogueEntry> catalogue, IReadOnlyList<HouseAdGame> games, IReadOnlyDictionary<string, ServedFile> files)
    {
        Units = units;
        RefusedUnits = refusedUnits;
        Catalogue = catalogue;
        Games = games;
        Files = files;
    }

    /// <summary>The ad-unit identifiers the game uses (every well-formed value of "ads.units").</summary>
    public IReadOnlySet<string> Units { get; }

    /// <summary>Values of "ads.units" that are no ad-unit identifier, with where they stand: never served, so asking for one is refused.</summary>
    public IReadOnlyList<string> RefusedUnits { get; }

    public IReadOnlyList<CatalogueEntry> Catalogue { get; }

    public IReadOnlyList<HouseAdGame> Games { get; }

    /// <summary>Servable images by their path under promo/ ("banners/moonmoth.jpg").</summary>
    internal IReadOnlyDictionary<string, ServedFile> Files { get; }

    /// <summary>
    /// Reads and checks the content folder, taking the ad units from <paramref name="unitsFile"/> when given; a
    /// problem throws <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    public static PromoContent Load(string contentRoot, string? unitsFile = null)
    {
        var root = Path.GetFullPath(contentRoot);
        var files = IndexImages(Path.Combine(root, "promo"));
        var refused = new List<string>();
        var units = ReadUnits(unitsFile ?? Path.Combine(root, "content.json"), refused);
        var catalogue = ReadCatalogue(Path.Combine(root, CatalogueFile), files);
        var games = ReadHouseAds(Path.Combine(root, HouseAdsFile), files);
        return new PromoContent(units, refused, catalogue, games, files);
    }

    /// <summary>What an ad network takes for a unit's identifier: 1 to 128 letters, digits and "-_/.~:".</summary>
    public static bool IsUnitIdentifier(string unit) =>
        unit.Length is > 0 and <= 128 && unit.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '/' or '.' or '~' or ':');

    private static Dictionary<string, ServedFile> IndexImages(string promo)
    {
        if (!Directory.Exists(promo))
        {
            throw new InvalidDataException($"{promo}: the promotion folder is missing");
        }

        var index = new Dictionary<string, ServedFile>(StringComparer.Ordinal);
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint };
        foreach (var path in Directory.EnumerateFiles(promo, "*", options))
        {
            if (ImageTypes.TryGetValue(Path.GetExtension(path), out var type) && !HasLinkOnTheWay(promo, path))
            {
                index[Path.GetRelativePath(promo, path).Replace(Path.DirectorySeparatorChar, '/')] = new ServedFile(path, type);
            }
        }

        return index;
    }

    // Links are never followed, so nothing outside promo/ can be reached through one.
    private static bool HasLinkOnTheWay(string root, string path)
    {
        for (var step = path; step.Length > root.Length; step = Path.GetDirectoryName(step)!)
        {
            if ((File.GetAttributes(step) & FileAttributes.ReparsePoint) != 0)
            {
                return true;
            }
        }

        return false;
    }

    private static JsonDocument Parse(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    private static HashSet<string> ReadUnits(string path, List<string> refused)
    {
        using var doc = Parse(path);
        if (!doc.RootElement.TryGetProperty("ads", out var ads) || !ads.TryGetProperty("units", out var units) || units.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{path}: ads.units: is missing");
        }

        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var unit in units.EnumerateObject())
        {
            if (unit.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(unit.Value.GetString()))
            {
                throw new InvalidDataException($"{path}: ads.units.{unit.Name}: must be a non-empty text");
            }

            var value = unit.Value.GetString()!;
            if (IsUnitIdentifier(value))
            {
                set.Add(value);
            }
            else
            {
                refused.Add($"ads.units.{unit.Name} (\"{value[..Math.Min(value.Length, 60)]}\")");
            }
        }

        return set;
    }

    private static List<CatalogueEntry> ReadCatalogue(string path, Dictionary<string, ServedFile> files)
    {
        using var doc = Parse(path);
        if (!doc.RootElement.TryGetProperty("slots", out var slots) || slots.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{path}: slots: is missing");
        }

        var list = new List<CatalogueEntry>();
        var i = 0;
        foreach (var slot in slots.EnumerateArray())
        {
            var where = $"{path}: slots[{i++}]";
            var image = Text(slot, "imgurl", where);
            var cut = image.IndexOf('?');
            var imagePath = cut < 0 ? image : image[..cut];
            if (!files.ContainsKey(imagePath))
            {
                throw new InvalidDataException($"{where}.imgurl: \"{imagePath}\" is not an image under promo/");
            }

            list.Add(new CatalogueEntry(Text(slot, "slotid", where), Text(slot, "adurl", where), imagePath, cut < 0 ? "" : image[(cut + 1)..]));
        }

        return list;
    }

    private static List<HouseAdGame> ReadHouseAds(string path, Dictionary<string, ServedFile> files)
    {
        using var doc = Parse(path);
        if (!doc.RootElement.TryGetProperty("games", out var games) || games.ValueKind != JsonValueKind.Array || games.GetArrayLength() == 0)
        {
            throw new InvalidDataException($"{path}: games: is missing or empty");
        }

        var list = new List<HouseAdGame>();
        var i = 0;
        foreach (var game in games.EnumerateArray())
        {
            var where = $"{path}: games[{i++}]";
            var creatives = new Dictionary<(int, int), string>();
            if (!game.TryGetProperty("creatives", out var sizes) || sizes.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{where}.creatives: is missing");
            }

            foreach (var size in sizes.EnumerateObject())
            {
                var parts = size.Name.Split('x');
                if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w <= 0 || h <= 0)
                {
                    throw new InvalidDataException($"{where}.creatives.{size.Name}: a size is written WIDTHxHEIGHT");
                }

                var file = size.Value.GetString() ?? "";
                if (!files.ContainsKey(file))
                {
                    throw new InvalidDataException($"{where}.creatives.{size.Name}: \"{file}\" is not an image under promo/");
                }

                creatives[(w, h)] = file;
            }

            list.Add(new HouseAdGame(Text(game, "id", where), Text(game, "title", where), Text(game, "clickUrl", where), creatives));
        }

        return list;
    }

    private static string Text(JsonElement element, string name, string where)
    {
        if (!element.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
        {
            throw new InvalidDataException($"{where}.{name}: must be a non-empty text");
        }

        return value.GetString()!;
    }
}
