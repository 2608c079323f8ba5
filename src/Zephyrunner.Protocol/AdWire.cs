using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zephyrunner.Protocol;

/// <summary>The five ad formats of the house-ad network; on the wire in snake case ("rewarded_interstitial").</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AdFormat>))]
public enum AdFormat
{
    [JsonStringEnumMemberName("banner")]
    Banner,

    [JsonStringEnumMemberName("interstitial")]
    Interstitial,

    [JsonStringEnumMemberName("rewarded")]
    Rewarded,

    [JsonStringEnumMemberName("rewarded_interstitial")]
    RewardedInterstitial,

    [JsonStringEnumMemberName("app_open")]
    AppOpen,
}

/// <summary>What an ad event reports: the ad was seen, tapped, or earned money.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AdEventKind>))]
public enum AdEventKind
{
    [JsonStringEnumMemberName("impression")]
    Impression,

    [JsonStringEnumMemberName("click")]
    Click,

    [JsonStringEnumMemberName("paid")]
    Paid,
}

/// <summary>
/// Asks for one ad. <see cref="Width"/> and <see cref="Height"/> (pixels) matter for banners only: the
/// service answers the creative nearest that size, or no fill when none is near enough.
/// <see cref="Personalized"/> is whether the player allowed personalised ads; the service records it.
/// </summary>
public sealed record AdRequest(string Unit, AdFormat Format, bool Personalized, int Width = 0, int Height = 0, IReadOnlyList<string>? Keywords = null);

/// <summary>The picture of an ad and where a tap on it leads.</summary>
public sealed record AdCreative(string ImageUrl, string ClickUrl, int Width, int Height, string Title);

/// <summary>What watching a rewarded ad to its end earns.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>The money one impression earned, in millionths of the currency's unit.</summary>
public sealed record AdValue(string CurrencyCode, long ValueMicros);

/// <summary>
/// The answer to an <see cref="AdRequest"/>: <see cref="Filled"/> false means no fill and every other member
/// but <see cref="Unit"/> and <see cref="Format"/> is empty. An ad is shown only before <see cref="ExpiresAt"/>.
/// </summary>
public sealed record AdAnswer(
    bool Filled,
    string Unit,
    AdFormat Format,
    string Id = "",
    AdCreative? Creative = null,
    AdReward? Reward = null,
    DateTimeOffset ExpiresAt = default,
    AdValue? Paid = null);

/// <summary>Reports what happened to an ad that was answered: <see cref="Paid"/> is set for paid events.</summary>
public sealed record AdEvent(string AdId, string Unit, AdEventKind Kind, AdValue? Paid = null);

/// <summary>The events endpoint's answer: the event was counted.</summary>
public sealed record AdEventAnswer(bool Counted);

/// <summary>A refused request (status 400 and the like): says what was wrong with it.</summary>
public sealed record WireError(string Error);

/// <summary>The health endpoint's answer.</summary>
public sealed record HealthAnswer(string Status, string Version);

/// <summary>
/// The one JSON form both sides use: camelCase members, enums as their snake-case names, no nulls written.
/// Source-generated, so neither side pays for reflection on its first request.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    ReadCommentHandling = JsonCommentHandling.Disallow)]
[JsonSerializable(typeof(AdRequest))]
[JsonSerializable(typeof(AdAnswer))]
[JsonSerializable(typeof(AdEvent))]
[JsonSerializable(typeof(AdEventAnswer))]
[JsonSerializable(typeof(WireError))]
[JsonSerializable(typeof(HealthAnswer))]
public sealed partial class AdWire : JsonSerializerContext
{
    /// <summary>Reads a message, or returns null with the reason when the text is not one.</summary>
    public static T? TryRead<T>(string json, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, out string problem)
        where T : class => TryRead(json, type, out problem, out _);

    /// <summary>As above, also giving the JSON path of the member that did not read ("" when none).</summary>
    public static T? TryRead<T>(string json, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, out string problem, out string path)
        where T : class
    {
        path = "";
        try
        {
            var value = JsonSerializer.Deserialize(json, type);
            problem = value is null ? "the body is JSON null" : "";
            return value;
        }
        catch (JsonException ex)
        {
            path = ex.Path ?? "";
            problem = $"not a valid {typeof(T).Name}: {ex.Message}";
            return null;
        }
    }

    public static string Write<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) =>
        JsonSerializer.Serialize(value, type);
}
