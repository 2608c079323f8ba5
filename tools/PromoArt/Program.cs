/*
 * Builds the promo images and their two JSON indexes in one pass. Main finds the folder, turns
 * each JSON entry into a Game record and loads the typeface before it empties the output folders.
 * Each game then goes through Painter.Draw and Save once per size, while the matching JSON entries
 * are gathered in memory. The indexes are written last, after the pictures they refer to exist.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Zephyrunner.Tools.PromoArt;

/// <summary>
/// Reads content/promo/games.json and draws, for every game, its catalogue banner and its house-ad creatives
/// in every size the ad formats ask for; then writes catalogue.json (what "/ad/1.json" serves) and
/// house-ads.json (what the ad endpoint answers from). The output is committed; run this after changing
/// games.json. The drawing is seeded by each game's identifier, so a run on the same input gives the same
/// pictures.
/// </summary>
internal static class Program
{
    /// <summary>The catalogue banner and the house-ad sizes (the banner sizes, then the full-screen one).</summary>
    private static readonly (int W, int H)[] AdSizes = [(320, 50), (320, 100), (300, 250), (468, 60), (728, 90), (1280, 720)];

    private const int CatalogueWidth = 600;
    private const int CatalogueHeight = 300;

    private static int Main(string[] args)
    {
        var dir = Path.GetFullPath(args.Length > 0 ? args[0] : FindPromoDirectory());
        var games = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "games.json")))!;
        var storeLink = (string)games["storeLink"]!;
        // ToList runs the conversion here, so a malformed colour or a missing number stops the run
        // before the old pictures are deleted.
        var list = games["games"]!.AsArray().Select(g => Game.From(g!)).ToList();
        var font = Fonts.Load();

        foreach (var sub in (string[])["banners", "ads"])
        {
            var path = Path.Combine(dir, sub);
            if (Directory.Exists(path))
            {
                // Emptying the folder drops pictures of games that have left the list or changed
                // their format.
                Directory.Delete(path, recursive: true);
            }

            Directory.CreateDirectory(path);
        }

        var slots = new JsonArray();
        var ads = new JsonArray();
        // Highest screen first, then marks by character code, so the machine's culture can't
        // reorder the output.
        foreach (var game in list.OrderByDescending(g => g.Screen).ThenBy(g => g.Mark, StringComparer.Ordinal))
        {
            // The same relative path names the file on disk and goes into the JSON, hence the
            // forward slash.
            var banner = $"banners/{game.Slug}.{game.Format}";
            Save(Painter.Draw(game, CatalogueWidth, CatalogueHeight, font), Path.Combine(dir, banner), game.Format);
            // Screen 3 with mark "a" gives slot "ad3a". The link is plain concatenation, so
            // storeLink must end exactly where the identifier begins. Raising the version changes
            // the image address while the file name stays the same.
            slots.Add(new JsonObject
            {
                ["slotid"] = $"ad{game.Screen}{game.Mark}",
                ["adurl"] = storeLink + game.Id,
                ["imgurl"] = $"{banner}?{game.Version}",
            });

            var creatives = new JsonObject();
            foreach (var (w, h) in AdSizes)
            {
                var name = $"ads/{game.Slug}-{w}x{h}.{game.Format}";
                Save(Painter.Draw(game, w, h, font), Path.Combine(dir, name), game.Format);
                creatives[$"{w}x{h}"] = name;
            }

            ads.Add(new JsonObject
            {
                ["id"] = game.Id,
                ["title"] = game.Title,
                ["clickUrl"] = storeLink + game.Id,
                ["creatives"] = creatives,
            });
        }

        var options = new JsonSerializerOptions { WriteIndented = true };
        File.WriteAllText(Path.Combine(dir, "catalogue.json"), new JsonObject { ["slots"] = slots }.ToJsonString(options) + "\n");
        File.WriteAllText(Path.Combine(dir, "house-ads.json"), new JsonObject { ["games"] = ads }.ToJsonString(options) + "\n");
        Console.WriteLine($"{list.Count} games drawn into {dir}");
        return 0;
    }

    private static string FindPromoDirectory()
    {
        // Climbs from the working folder to the root, whose Parent is null, and takes the nearest
        // match.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content", "promo");
            if (File.Exists(Path.Combine(candidate, "games.json")))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("content/promo/games.json not found in or above the working folder; pass the folder");
    }

    /// <summary>
    /// Takes ownership of the bitmap and disposes it. Only the exact text "png" selects PNG; other
    /// values are encoded as JPEG, with the format text still used as the extension.
    /// </summary>
    private static void Save(SKBitmap bitmap, string path, string format)
    {
        using (bitmap)
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = format == "png" ? image.Encode(SKEncodedImageFormat.Png, 100) : image.Encode(SKEncodedImageFormat.Jpeg, 86))
        {
            File.WriteAllBytes(path, data.ToArray());
        }
    }
}

internal sealed record Game(string Id, string Slug, string Title, string Tagline, string Cta, string Scene, SKColor SkyTop, SKColor SkyBottom,
    SKColor Ground, SKColor Accent, int Screen, string Mark, string Format, int Version, double Rating)
{
    public static Game From(JsonNode g)
    {
        var id = (string)g["id"]!;
        var sky = g["sky"]!.AsArray();
        // The slug is the lower-cased text after the last dot: "com.example.SkyHop" gives
        // "skyhop". Without a dot, LastIndexOf returns -1 and the whole identifier is used. Slugs
        // name the output files, so games sharing a format need different ones. The scene name
        // isn't checked here; Scenery.Paint rejects unknown ones.
        return new Game(id, id[(id.LastIndexOf('.') + 1)..].ToLowerInvariant(), (string)g["title"]!, (string)g["tagline"]!, (string)g["cta"]!,
            (string)g["scene"]!, SKColor.Parse((string)sky[0]!), SKColor.Parse((string)sky[1]!), SKColor.Parse((string)g["ground"]!),
            SKColor.Parse((string)g["accent"]!), (int)g["screen"]!, (string)g["mark"]!, (string)g["format"]!, (int)g["version"]!, (double)g["rating"]!);
    }

    /// <summary>A seed that depends only on the identifier, so the art is the same run after run.</summary>
    public int Seed => Id.Aggregate(17, (h, c) => unchecked((h * 31) + c));
}

internal static class Fonts
{
    public static SKTypeface Load()
    {
        // The first path that exists wins. There is no fallback to another typeface, which would
        // change the lettering in the pictures.
        foreach (var path in (string[])["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf"])
        {
            if (File.Exists(path))
            {
                return SKTypeface.FromFile(path);
            }
        }

        throw new FileNotFoundException("DejaVu Sans Bold is needed (apt-get install fonts-dejavu-core)");
    }
}
