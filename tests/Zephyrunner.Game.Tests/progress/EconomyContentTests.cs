/*
 * Checks the economy parser from two sides: the content found on disk must parse and hold a
 * sensible progression, and damaged input must throw InvalidDataException with a message that
 * points at the fault. The field cases start from that same content, parse it into an editable
 * tree, change one value at the place Locate finds, and feed the result back through
 * FromContentJson. The cases therefore depend on the content having at least three cars and seven
 * chests. Nothing is written to disk.
 */
using System.Text.Json.Nodes;
using Zephyrunner.Game.progress;

namespace Zephyrunner.Game.Tests.progress;

/// <summary>The shipped economy numbers, and the refusal of a broken section with the field it names.</summary>
public sealed class EconomyContentTests
{
    private static string ShippedJson()
    {
        // Climbs from the test output directory towards the drive root, where Parent is null and
        // the loop ends, so the tests do not depend on the depth of the build folder.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            foreach (var file in new[] { "content.json", "economy.json" })
            {
                var path = Path.Combine(content, file);
                // A file without the section is passed over and the search goes on, but a file
                // that is not valid JSON makes Parse throw and ends it.
                if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path))?[EconomyContent.SectionName] is not null)
                {
                    return File.ReadAllText(path);
                }
            }
        }

        throw new FileNotFoundException("no content file with an economy section above the test directory");
    }

    [Fact]
    public void The_shipped_economy_is_a_fair_progression()
    {
        var economy = EconomyContent.FromContentJson(ShippedJson());

        Assert.False(economy.Cars[0].IsCarLocked);
        Assert.Contains(economy.Cars, car => car.IsCarLocked && car.UnlockOnAds && car.WatchTotalAds > 0);
        // Starts at 2, so the first comparison is car 2 against car 1; car 0, the unlocked
        // starter, takes no part in the price order.
        for (var i = 2; i < economy.Cars.Count; i++)
        {
            Assert.True(economy.Cars[i].CarPrice > economy.Cars[i - 1].CarPrice, $"car {i} should cost more than car {i - 1}");
        }

        Assert.All(economy.Cars, car => Assert.True(car.WingSets >= 1));
        Assert.Equal(7, economy.Chests.Count);
        for (var i = 1; i < economy.Chests.Count; i++)
        {
            Assert.True(economy.Chests[i].Reward > economy.Chests[i - 1].Reward, $"chest {i} should pay more than chest {i - 1}");
        }

        // 24 × 60 × 60 × 1000 = 86,400,000 milliseconds, one full day.
        Assert.Equal(86_400_000f, economy.ChestWaitMs);
        Assert.Equal(50, economy.CoinValue);
        Assert.Equal(20f, economy.CoinRespawnSeconds);
    }

    /// <summary>
    /// Values are JSON fragments, so "-5" is a number while "\"1500\"" is a text; null removes the
    /// property instead. 1e12 is whole but exceeds the int maximum of 2,147,483,647. Locking car 0
    /// is enough for "every car starts locked", which holds only while the other cars in the
    /// content are locked.
    /// </summary>
    [Theory]
    [InlineData("cars", null, "economy.cars: missing")]
    [InlineData("cars", "[]", "economy.cars: needs at least one car")]
    [InlineData("cars[1].carPrice", null, "economy.cars[1].carPrice: missing")]
    [InlineData("cars[1].carPrice", "-5", "economy.cars[1].carPrice: expected a whole number of at least 0")]
    [InlineData("cars[1].carPrice", "\"1500\"", "economy.cars[1].carPrice: expected a whole number")]
    [InlineData("cars[1].carPrice", "1e12", "economy.cars[1].carPrice: expected a whole number")]
    [InlineData("cars[0].isCarLocked", "\"no\"", "economy.cars[0].isCarLocked: expected true or false")]
    [InlineData("cars[0].isCarLocked", "true", "every car starts locked")]
    [InlineData("cars[2].watchTotalAds", "0", "economy.cars[2].watchTotalAds: expected a whole number of at least 1")]
    [InlineData("cars[0].wingSets", "0", "economy.cars[0].wingSets: expected a whole number of at least 1")]
    [InlineData("cars[0].name", "\"\"", "economy.cars[0].name: expected a non-empty text")]
    [InlineData("chests[3]", "7", "economy.chests[3]: expected an object")]
    [InlineData("chests[6].reward", "-1", "economy.chests[6].reward")]
    [InlineData("chestWaitMs", "0", "economy.chestWaitMs: expected a number from 1")]
    [InlineData("coinValue", "12.5", "economy.coinValue: expected a whole number")]
    [InlineData("coinRespawnSeconds", null, "economy.coinRespawnSeconds: missing")]
    public void A_wrong_or_missing_value_is_refused_naming_the_field(string field, string? value, string message)
    {
        var root = JsonNode.Parse(ShippedJson())!;
        var (parent, name) = Locate(root[EconomyContent.SectionName]!, field);
        if (value is null)
        {
            parent.AsObject().Remove(name);
        }
        else if (parent is JsonArray list)
        {
            // An array element can only be set by integer index, so the name Locate returned as
            // text is parsed first; "chests[3]" replaces element 3.
            list[int.Parse(name, System.Globalization.CultureInfo.InvariantCulture)] = JsonNode.Parse(value);
        }
        else
        {
            parent[name] = JsonNode.Parse(value);
        }

        var error = Assert.Throws<InvalidDataException>(() => EconomyContent.FromContentJson(root.ToJsonString()));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ not json", "content: not valid JSON")]
    [InlineData("[]", "economy: missing")]
    [InlineData("{\"other\": {}}", "economy: missing")]
    [InlineData("{\"economy\": 3}", "economy: expected an object")]
    public void A_document_without_a_usable_economy_section_is_refused(string json, string message)
    {
        // The message has to begin with the expected text here, whereas the field cases accept it
        // anywhere. An array as the root counts as a missing section, just like an object without
        // the key.
        var error = Assert.Throws<InvalidDataException>(() => EconomyContent.FromContentJson(json));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    // "cars[1].carPrice" → (the object of car 1, "carPrice"); "chests[3]" → (the chest list, "3").
    private static (JsonNode Parent, string Name) Locate(JsonNode section, string field)
    {
        // "cars[1].carPrice" splits into "cars[1]", which moves node to car 1, and "carPrice",
        // which is last and is returned with that car as its parent.
        var parts = field.Split('.');
        var node = section;
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var bracket = part.IndexOf('[', StringComparison.Ordinal);
            if (bracket < 0)
            {
                if (i == parts.Length - 1)
                {
                    return (node, part);
                }

                node = node[part]!;
                continue;
            }

            var list = node[part[..bracket]]!;
            // Cuts out the text between the brackets: in "chests[3]" the bracket is at 6, so the
            // slice runs from 7 up to the closing bracket and gives "3".
            var index = part[(bracket + 1)..^1];
            if (i == parts.Length - 1)
            {
                return (list, index);
            }

            node = list[int.Parse(index, System.Globalization.CultureInfo.InvariantCulture)]!;
        }

        // Split yields at least one part and the last part returns in both branches, so this only
        // closes the method.
        throw new ArgumentException(field);
    }
}
