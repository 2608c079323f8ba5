/*
 * Checks how the content file is read, first as shipped and then with something broken in a copy.
 * Edit parses the shipped text, lets a test change the tree, often through Find or Set, and turns
 * it back into text, which then goes through the real parser. A refusal must be a ContentException
 * whose message names the file or the field at fault. Tests write a field with dots, as in
 * cars.2.mass, while the messages write list positions in brackets, as in cars[2].mass.
 */
using System.Text.Json.Nodes;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Game.Tests.scenes;

public sealed class ContentDataTests
{
    /// <summary>
    /// Serves as a label here: Parse gets the text and this name separately, and the name comes
    /// back at the front of the messages.
    /// </summary>
    private const string FileName = "content/content.json";

    [Fact]
    public void The_shipped_content_loads_with_six_distinct_cars_of_three_wing_sets()
    {
        var data = ShippedContent.Instance.Data;

        Assert.True(data.Cars.Count >= 6);
        Assert.Equal(data.Cars.Count, data.Cars.Select(c => c.BodyStyle).Distinct().Count());
        Assert.All(data.Cars, c => Assert.True(c.WingSets.Count >= 3));
        // Exactly three styles per car, even where a car has more than three sets.
        Assert.All(data.Cars, c => Assert.Equal(3, c.WingSets.Select(w => w.Style).Distinct().Count()));
        Assert.Equal("ZEPHYRUNNER", data.Showroom.Title);
    }

    // Each row breaks one value of the shipped file; the message must name the file and the field.
    [Theory]
    [InlineData("city.size", "100", "city.size")]
    [InlineData("city.blockSize", "\"wide\"", "city.blockSize")]
    [InlineData("city.seed", "1.5", "city.seed")]
    [InlineData("city.buildings.shopHeight", "[12, 4]", "city.buildings.shopHeight")]
    [InlineData("city.buildings.maxPerBlock", "2", "city.buildings.maxPerBlock")]
    [InlineData("city.river.blockRow", "40", "city.river.blockRow")]
    [InlineData("city.river.bridgeEvery", "12", "city.river.bridgeEvery")]
    [InlineData("city.sky.fogEnd", "10", "city.sky.fogEnd")]
    [InlineData("city.sky.sunColor", "\"red\"", "city.sky.sunColor")]
    [InlineData("cars.2.mass", "-5", "cars[2].mass")]
    [InlineData("cars.0.bodyStyle", "\"Tank\"", "cars[0].bodyStyle")]
    [InlineData("cars.1.id", "\"viper\"", "cars[1].id")]
    [InlineData("cars.3.wheels.track", "9", "cars[3].wheels.track")]
    [InlineData("cars.4.wingSets.1.style", "\"Jet\"", "cars[4].wingSets[1].style")]
    [InlineData("cars.5.flight", "3", "cars[5].flight")]
    [InlineData("showroom.turntableRadius", "null", "showroom.turntableRadius")]
    [InlineData("showroom.title", "\"GARAGE 42\"", "showroom.title")]
    [InlineData("ads.units.banner0", "\"\"", "ads.units.banner0")]
    [InlineData("ads.units.rewarded1", "7", "ads.units.rewarded1")]
    [InlineData("ads.units", "{}", "ads.units")]
    [InlineData("services.address", "\"ftp://promo.example\"", "services.address")]
    [InlineData("services.address", "5", "services.address")]
    public void A_wrong_value_names_the_field_and_the_file(string pointer, string value, string field)
    {
        // The value is JSON text, so quoted rows become strings and the rest numbers, lists or
        // objects. The text null parses to a null node, which leaves the field in place with a
        // null value instead of removing it.
        var json = Edit(root => Set(root, pointer, JsonNode.Parse(value)));

        var ex = Assert.Throws<ContentException>(() => ContentData.Parse(json, FileName));

        // The colon after the field makes the name match to its end, so a longer field name that
        // starts the same would fail.
        Assert.StartsWith($"{FileName}: {field}: ", ex.Message);
    }

    [Theory]
    [InlineData("city.traffic", "speed", "city.traffic.speed: is missing")]
    [InlineData("cars.0", "wheels", "cars[0].wheels: is missing")]
    [InlineData("", "showroom", "showroom: is missing")]
    public void A_missing_field_is_named(string parent, string field, string expected)
    {
        // An empty parent pointer stands for the root itself. Remove takes the name away along
        // with the value, unlike setting it to null.
        var json = Edit(root => ((JsonObject)Find(root, parent)).Remove(field));

        var ex = Assert.Throws<ContentException>(() => ContentData.Parse(json, FileName));

        Assert.Equal($"{FileName}: {expected}", ex.Message);
    }

    [Fact]
    public void A_misspelt_field_is_refused_rather_than_ignored()
    {
        var json = Edit(root => ((JsonObject)Find(root, "city.coins"))["rooftopCuont"] = 5);

        var ex = Assert.Throws<ContentException>(() => ContentData.Parse(json, FileName));

        Assert.Contains("city.coins.rooftopCuont", ex.Message);
    }

    [Fact]
    public void Cars_with_different_numbers_of_wing_sets_are_refused()
    {
        // One wing index serves every car; a car with fewer sets would be asked for one it lacks.
        var json = Edit(root =>
        {
            var sets = (JsonArray)Find(root, "cars.2.wingSets");
            // A JsonNode can have one parent only, so the set is cloned; adding the one already in
            // the array would throw. The third car then has one set more than before, while the
            // others keep theirs.
            sets.Add(sets[0]!.DeepClone());
        });

        var ex = Assert.Throws<ContentException>(() => ContentData.Parse(json, FileName));

        Assert.StartsWith($"{FileName}: cars[2].wingSets: ", ex.Message);
    }

    [Theory]
    [InlineData("{ \"city\": ", "not valid JSON")]
    [InlineData("[1, 2]", "(root): must be a JSON object")]
    public void A_broken_file_is_refused_with_its_name(string json, string expected)
    {
        var ex = Assert.Throws<ContentException>(() => ContentData.Parse(json, FileName));

        Assert.StartsWith($"{FileName}: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void A_missing_file_is_reported_with_its_path()
    {
        var path = Path.Combine(Path.GetTempPath(), $"no-such-{Guid.NewGuid():N}.json");

        var ex = Assert.Throws<ContentException>(() => ContentData.Load(path));

        Assert.StartsWith(path, ex.Message);
    }

    [Fact]
    public void The_economy_section_is_kept_for_its_own_reader()
    {
        // ContentData takes this section as raw JSON without checking its fields;
        // GameContent.Parse is the one that refuses wrong values in it.
        var json = Edit(root => root["economy"] = new JsonObject { ["carPrices"] = new JsonArray(0, 500) });

        var data = ContentData.Parse(json, FileName);

        Assert.Equal(500, data.Economy!.Value.GetProperty("carPrices")[1].GetInt32());
    }

    [Fact]
    public void The_ad_units_name_every_format_the_ad_manager_loads_and_the_two_test_units()
    {
        var units = ShippedContent.Instance.Data.Ads!.Units;

        foreach (var name in (string[])["banner0", "banner1", "banner2", "interstitial0", "interstitial1", "interstitial2",
                     "rewarded0", "rewarded1", "rewarded2", "rewardedInterstitial0", "appOpen", "testBanner", "testRewarded"])
        {
            // GetValueOrDefault gives null for an absent unit, so the test fails with the unit's
            // name instead of a missing-key exception.
            Assert.False(string.IsNullOrWhiteSpace(units.GetValueOrDefault(name)), name);
        }

        Assert.Equal(units.Count, units.Values.Distinct().Count());
    }

    // One entry past each list's bound, made by repeating its first entry (or a valid screen number).
    [Theory]
    [InlineData("cars", ContentLimits.Cars, "cars")]
    [InlineData("cars.0.wingSets", ContentLimits.WingSets, "cars[0].wingSets")]
    [InlineData("economy.cars", ContentLimits.Cars, "economy.cars")]
    [InlineData("economy.chests", ContentLimits.Chests, "economy.chests")]
    [InlineData("crosspromo.mainSlotIDs", ContentLimits.CrossPromoEntries, "crosspromo.mainSlotIDs")]
    [InlineData("crosspromo.includedScreenIDs", ContentLimits.CrossPromoEntries, "crosspromo.includedScreenIDs")]
    public void A_list_past_its_bound_is_refused_naming_the_file_the_field_and_the_bound(string pointer, int bound, string field)
    {
        var json = Edit(root =>
        {
            var list = Find(root, pointer).AsArray();
            // The first entry is kept as text before the list is cleared, and parsed afresh for
            // each copy because a node cannot be added twice. Counting from 0 through the bound
            // gives one entry too many: a bound of 3 makes 4.
            var entry = list.Count > 0 ? list[0]!.ToJsonString() : "1";
            list.Clear();
            for (var i = 0; i <= bound; i++)
            {
                list.Add(JsonNode.Parse(entry));
            }
        });

        var ex = Assert.Throws<ContentException>(() => GameContent.Parse(json, FileName));

        Assert.StartsWith($"{FileName}: {field}: has {bound + 1} entries; at most {bound} are allowed", ex.Message);
    }

    /// <summary>
    /// Parses the shipped text anew on each call, so a change stays in this copy and the shared
    /// content is left as it was.
    /// </summary>
    private static string Edit(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(ShippedContent.Instance.Json)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Walks the tree one dotted part at a time; a part that is a number indexes a list, another
    /// one names a property. So cars.2.wingSets goes to the list of cars, its third entry and that
    /// car's sets. A property that is not there gives null, and a further step from it throws.
    /// </summary>
    private static JsonNode Find(JsonNode root, string pointer)
    {
        var node = root;
        if (pointer.Length == 0)
        {
            return node;
        }

        foreach (var part in pointer.Split('.'))
        {
            node = int.TryParse(part, out var index) ? node[index]! : node[part]!;
        }

        return node;
    }

    private static void Set(JsonNode root, string pointer, JsonNode? value)
    {
        // Cuts at the last dot: cars.2.mass becomes the parent cars.2 and the name mass. A pointer
        // without a dot has no parent part and throws.
        var cut = pointer.LastIndexOf('.');
        var parent = Find(root, pointer[..cut]);
        var last = pointer[(cut + 1)..];
        if (int.TryParse(last, out var index))
        {
            parent[index] = value;
        }
        else
        {
            parent[last] = value;
        }
    }
}
