using System.Globalization;
using System.Text.Json;
using Zephyrunner.Game.scenes.reading;
using Zephyrunner.Engine.Audio;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.progress;

/// <summary>
/// The numbers of the game's economy as the "economy" section of content.json holds them: the garage's cars
/// with their prices and ad unlocks, the daily chests and their wait, and what a coin pays. Reading checks
/// every value and refuses the section with a message that names the first wrong or missing field
/// ("economy.cars[2].carPrice: ..."), so a content mistake is found at load, not in the player's hands.
/// </summary>
public sealed record EconomyContent(
    IReadOnlyList<GarageCarContent> Cars,
    IReadOnlyList<ChestContent> Chests,
    float ChestWaitMs,
    int CoinValue,
    float CoinRespawnSeconds)
{
    public const string SectionName = "economy";

    /// <summary>Reads the "economy" section of a whole content document.</summary>
    public static EconomyContent FromContentJson(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"content: not valid JSON ({ex.Message})", ex);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(SectionName, out var section))
            {
                throw new InvalidDataException($"{SectionName}: missing");
            }

            return FromSection(section);
        }
    }

    /// <summary>Reads the section itself (the value of "economy").</summary>
    public static EconomyContent FromSection(JsonElement section)
    {
        var economy = new Fields(section, SectionName);
        var cars = economy.Array("cars", ContentLimits.Cars, static (car, path) =>
        {
            var fields = new Fields(car, path);
            var unlockOnAds = fields.Bool("unlockOnAds");
            return new GarageCarContent(
                fields.Text("name"),
                fields.Bool("isCarLocked"),
                fields.Whole("carPrice", 0),
                unlockOnAds,
                fields.Whole("watchTotalAds", unlockOnAds ? 1 : 0),
                fields.Whole("wingSets", 1));
        });
        if (cars.Count == 0)
        {
            throw new InvalidDataException($"{SectionName}.cars: needs at least one car");
        }

        var anyFree = false;
        foreach (var car in cars)
        {
            anyFree |= !car.IsCarLocked;
        }

        if (!anyFree)
        {
            throw new InvalidDataException($"{SectionName}.cars: every car starts locked; a new player needs one with isCarLocked false");
        }

        var chests = economy.Array("chests", ContentLimits.Chests, static (chest, path) =>
        {
            var fields = new Fields(chest, path);
            return new ChestContent(fields.Text("day"), fields.Whole("reward", 0));
        });

        return new EconomyContent(
            cars,
            chests,
            economy.Number("chestWaitMs", 1f, Daily_Reward_Manager.MaxWaitMs),
            economy.Whole("coinValue", 0),
            economy.Number("coinRespawnSeconds", 1f, 3600f));
    }

    /// <summary>Reads named values of one JSON object, naming the field's full path in every refusal.</summary>
    private readonly struct Fields
    {
        private readonly JsonElement _element;
        private readonly string _path;

        public Fields(JsonElement element, string path)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{path}: expected an object, found {Describe(element)}");
            }

            _element = element;
            _path = path;
        }

        public string Text(string name)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.GetString()))
            {
                throw Wrong(name, "a non-empty text", value);
            }

            return value.GetString()!;
        }

        public bool Bool(string name)
        {
            var value = Get(name);
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(name, "true or false", value),
            };
        }

        public int Whole(string name, int min)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number) || number < min)
            {
                throw Wrong(name, string.Create(CultureInfo.InvariantCulture, $"a whole number of at least {min}"), value);
            }

            return number;
        }

        public float Number(string name, float min, float max)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || number < min || number > max)
            {
                throw Wrong(name, string.Create(CultureInfo.InvariantCulture, $"a number from {min} to {max}"), value);
            }

            return (float)number;
        }

        public List<T> Array<T>(string name, int maxCount, Func<JsonElement, string, T> read)
        {
            var value = Get(name);
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw Wrong(name, "a list", value);
            }

            if (value.GetArrayLength() > maxCount)
            {
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{_path}.{name}: has {value.GetArrayLength()} entries; at most {maxCount} are allowed"));
            }

            var list = new List<T>(value.GetArrayLength());
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                list.Add(read(item, string.Create(CultureInfo.InvariantCulture, $"{_path}.{name}[{index}]")));
                index++;
            }

            return list;
        }

        private JsonElement Get(string name) =>
            _element.TryGetProperty(name, out var value) ? value : throw new InvalidDataException($"{_path}.{name}: missing");

        private InvalidDataException Wrong(string name, string expected, JsonElement found) =>
            new($"{_path}.{name}: expected {expected}, found {Describe(found)}");

        private static string Describe(JsonElement value)
        {
            var raw = value.GetRawText();
            return raw.Length <= 40 ? raw : raw[..40] + "...";
        }
    }
}

/// <summary>One car of the garage: its name and how it is unlocked. The scene adds its model and wing sets.</summary>
public sealed record GarageCarContent(string Name, bool IsCarLocked, int CarPrice, bool UnlockOnAds, int WatchTotalAds, int WingSets)
{
    /// <summary>The garage's record for this car, with the display model and wing-set objects the scene built.</summary>
    public CarLockInfo ToCarLockInfo(SceneObject? model, SceneObject[] wings) => new()
    {
        IsCarLocked = IsCarLocked,
        CarPrice = CarPrice,
        CarModel = model,
        CarWings = wings,
        UnlockOnAds = UnlockOnAds,
        WatchTotalAds = WatchTotalAds,
    };
}

/// <summary>One daily chest: the caption of its card and the cash it pays.</summary>
public sealed record ChestContent(string Day, int Reward)
{
    public DailyRewardInfo ToRewardInfo(Texture2D? image, AudioClip? collectSound) => new()
    {
        DayInfo = Day,
        RewardAmount = Reward,
        RewardImage = image,
        RewardCollectAudioClip = collectSound,
    };
}
