using System.Globalization;
using System.Text.Json;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Game.platform.houseads;

internal enum HouseAdFormat
{
    Banner,
    Interstitial,
    AppOpen,
    Rewarded,
    RewardedInterstitial,
}

/// <summary>One filled ad as the services answered it, with its decoded picture (null: the house card shows).</summary>
internal sealed class HouseAdAnswer
{
    public const int MaxAnswerBytes = 1 << 20;
    public const int MaxImageBytes = 4 << 20;
    public const int MaxImageSide = 4096;

    // An answer without an expiry keeps as long as a network's cached ad does.
    private static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(1);

    public required string Id { get; init; }

    public required string Unit { get; init; }

    public required HouseAdFormat Format { get; init; }

    public string FormatName => NameOf(Format);

    public required string Title { get; init; }

    public string Body { get; init; } = "";

    public string? ImageUrl { get; init; }

    public string? ClickUrl { get; init; }

    public required DateTime ExpiresAt { get; init; }

    public Reward Reward { get; init; } = new("coins", 1);

    public AdValue Value { get; init; } = new("USD", 0);

    public Texture2D? Picture { get; set; }

    public static string NameOf(HouseAdFormat format) => format switch
    {
        HouseAdFormat.Banner => "banner",
        HouseAdFormat.Interstitial => "interstitial",
        HouseAdFormat.AppOpen => "app_open",
        HouseAdFormat.Rewarded => "rewarded",
        _ => "rewarded_interstitial",
    };

    /// <summary>Reads a fill answer; null when it is not one (the caller reports a malformed answer).</summary>
    public static HouseAdAnswer? Parse(byte[] json, string unit, HouseAdFormat format, DateTime requestedAt)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Text(root, "id") is not { Length: > 0 } id)
            {
                return null;
            }

            var lifetime = root.TryGetProperty("expiresInSeconds", out var e) && e.TryGetDouble(out var seconds) && seconds > 0 && seconds < 1e7
                ? TimeSpan.FromSeconds(seconds)
                : DefaultLifetime;
            var answer = new HouseAdAnswer
            {
                Id = id,
                Unit = unit,
                Format = format,
                Title = Text(root, "title") ?? "Zephyrunner",
                Body = Text(root, "body") ?? "",
                ImageUrl = Text(root, "imageUrl"),
                ClickUrl = Text(root, "clickUrl"),
                ExpiresAt = requestedAt + lifetime,
                Reward = root.TryGetProperty("reward", out var r) && r.ValueKind == JsonValueKind.Object
                    ? new Reward(Text(r, "type") ?? "coins", r.TryGetProperty("amount", out var a) && a.TryGetDouble(out var amount) ? amount : 1)
                    : new Reward("coins", 1),
                Value = root.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Object
                    ? new AdValue(Text(v, "currency") ?? "USD", v.TryGetProperty("micros", out var m) && m.TryGetInt64(out var micros) ? micros : 0)
                    : new AdValue("USD", 0),
            };
            return answer;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{FormatName} {Id} for {Unit}");
}

/// <summary>The events every house ad raises, off the main thread.</summary>
internal abstract class HouseAdEvents : IAdEvents
{
    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public event Action<AdValue>? OnAdPaid;

    internal void RaiseOpened() => HouseAdNetwork.RaiseOffThread(OnAdFullScreenContentOpened);

    internal void RaiseClosed() => HouseAdNetwork.RaiseOffThread(OnAdFullScreenContentClosed);

    internal void RaiseImpression() => HouseAdNetwork.RaiseOffThread(OnAdImpressionRecorded);

    internal void RaiseClicked() => HouseAdNetwork.RaiseOffThread(OnAdClicked);

    internal void RaiseFailed(AdError error) => HouseAdNetwork.RaiseOffThread(OnAdFullScreenContentFailed, error);

    internal void RaisePaid(AdValue value) => HouseAdNetwork.RaiseOffThread(OnAdPaid, value);
}

/// <summary>A loaded full-screen house ad of any format: shows once, expires, and finishes its show when released.</summary>
internal abstract class HouseFullScreenBase(HouseAdNetwork network, HouseAdAnswer answer) : HouseAdEvents
{
    private bool _shown;
    private bool _destroyed;

    public HouseAdAnswer Answer { get; } = answer;

    internal HouseAdNetwork Network { get; } = network;

    public bool CanShowAd() => !_shown && !_destroyed && Network.Now < Answer.ExpiresAt;

    public void Destroy() => _destroyed = true;

    protected void BeginShow(Action<Reward>? earned)
    {
        AdError? refusal = _destroyed ? new AdError(AdError.AdNotReady, HouseAdNetwork.ErrorDomain, "The ad was released and cannot be shown.")
            : _shown ? new AdError(AdError.AdAlreadyUsed, HouseAdNetwork.ErrorDomain, "The ad has already been shown.")
            : Network.Now >= Answer.ExpiresAt ? new AdError(AdError.AdNotReady, HouseAdNetwork.ErrorDomain, "The ad has expired.")
            : null;
        if (refusal is null && !Network.TryBeginShow(new HouseAdShow(this, earned)))
        {
            refusal = new AdError(AdError.InternalError, HouseAdNetwork.ErrorDomain, "Another ad is on screen.");
        }

        if (refusal is not null)
        {
            RaiseFailed(refusal);
            return;
        }

        _shown = true;
    }
}

internal sealed class HouseFullScreenAd(HouseAdNetwork network, HouseAdAnswer answer) : HouseFullScreenBase(network, answer), IFullScreenAd
{
    public void Show() => BeginShow(null);
}

internal sealed class HouseRewardedAd(HouseAdNetwork network, HouseAdAnswer answer) : HouseFullScreenBase(network, answer), IRewardedAd
{
    public void Show(Action<Reward> earned) => BeginShow(earned);
}
