using System.Globalization;
using Zephyrunner.Engine.Diagnostics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.Web;
using Wire = Zephyrunner.Protocol;

namespace Zephyrunner.Game.platform.houseads;

/// <summary>
/// One filled ad as the services answered it, with its picture's file (none: the house card shows). The file
/// is decoded only when the ad goes on screen: a loaded full-screen ad may wait minutes for its moment, and its
/// picture decoded is some twenty to forty times its file (3.5 MB for a 1280x720 creative).
/// </summary>
internal sealed class HouseAdAnswer
{
    // An answer without an expiry keeps as long as a network's cached ad does.
    private static readonly TimeSpan DefaultLifetime = TimeSpan.FromHours(1);

    // No ad is worth holding longer; an answer claiming more (a year, the year 9999) gets this.
    private static readonly TimeSpan MaxLifetime = TimeSpan.FromDays(1);

    public required string Id { get; init; }

    public required string Unit { get; init; }

    public required Wire.AdFormat Format { get; init; }

    public required string Title { get; init; }

    public string? ClickUrl { get; init; }

    /// <summary>When the answer arrived, on the game's clock: a clock set back before it leaves the ad's age unknown.</summary>
    public required DateTime LoadedAt { get; init; }

    public required DateTime ExpiresAt { get; init; }

    /// <summary>Whether the ad may be shown at <paramref name="now"/>: after it arrived and before it expires.</summary>
    public bool IsFreshAt(DateTime now) => now >= LoadedAt && now < ExpiresAt;

    public Reward Reward { get; init; } = new("coins", 1);

    public AdValue Value { get; init; } = new("USD", 0);

    /// <summary>The picture as the services sent it (PNG or JPEG, its header checked); null when there is none.</summary>
    public byte[]? PictureFile { get; private set; }

    /// <summary>The picture's size from its file's header (0 by 0 without one).</summary>
    public (int Width, int Height) PictureSize { get; private set; }

    private string _pictureName = "";

    /// <summary>Keeps the picture's file; a file that is no image (or too big an image) is refused with the reason.</summary>
    public string SetPicture(byte[] file, string name)
    {
        var problem = WebDownload.ReadImageSize(file, out var width, out var height);
        if (problem.Length > 0)
        {
            return problem;
        }

        PictureFile = file;
        PictureSize = (width, height);
        _pictureName = name;
        return "";
    }

    /// <summary>
    /// The picture decoded for the screen, a texture of the caller's own that lets its pixels go once drawn;
    /// null when there is none or it does not decode (the house card shows then).
    /// </summary>
    public Task<Texture2D?> DecodePictureAsync() => Task.Run(DecodePicture);

    /// <summary>As <see cref="DecodePictureAsync"/>, on the calling thread.</summary>
    public Texture2D? DecodePicture()
    {
        if (PictureFile is not { } file)
        {
            return null;
        }

        var problem = WebDownload.DecodeImage(file, _pictureName, out var texture);
        if (problem.Length > 0)
        {
            Log.Warning($"Ad picture {_pictureName} of {this} does not decode: {problem}; the ad shows as a house card");
        }

        return texture;
    }

    /// <summary>
    /// The game's view of a filled answer; null when it names no ad. <paramref name="serverNow"/> is the server's
    /// clock when it answered (null when it did not say), against which its expiry is measured.
    /// </summary>
    public static HouseAdAnswer? From(Wire.AdAnswer wire, string unit, Wire.AdFormat format, DateTime now, DateTimeOffset? serverNow)
    {
        if (wire.Id.Length == 0)
        {
            return null;
        }

        return new HouseAdAnswer
        {
            Id = wire.Id,
            Unit = unit,
            Format = format,
            Title = wire.Creative?.Title is { Length: > 0 } title ? title : "Zephyrunner",
            ClickUrl = wire.Creative?.ClickUrl,
            LoadedAt = now,
            ExpiresAt = now + Lifetime(wire.ExpiresAt, serverNow),
            Reward = wire.Reward is { } reward ? new Reward(reward.Type, reward.Amount) : new Reward("coins", 1),
            Value = wire.Paid is { } paid ? new AdValue(paid.CurrencyCode, paid.ValueMicros) : new AdValue("USD", 0),
        };
    }

    // The answer's expiry, as a lifetime from its arrival on the game's clock (which tests move by hand). It is
    // measured on the server's clock when the answer gives it: a player's clock a day off would otherwise expire
    // every ad on arrival (or keep one for a year).
    private static TimeSpan Lifetime(DateTimeOffset expiresAt, DateTimeOffset? serverNow)
    {
        if (expiresAt == default)
        {
            return DefaultLifetime;
        }

        var left = expiresAt - (serverNow ?? DateTimeOffset.UtcNow);
        return left <= TimeSpan.Zero ? TimeSpan.Zero : left < MaxLifetime ? left : MaxLifetime;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Format} {Id} for {Unit}");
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

    public bool CanShowAd() => !_shown && !_destroyed && Answer.IsFreshAt(Network.Now);

    public void Destroy() => _destroyed = true;

    protected void BeginShow(Action<Reward>? earned)
    {
        AdError? refusal = _destroyed ? new AdError(AdError.AdNotReady, HouseAdNetwork.ErrorDomain, "The ad was released and cannot be shown.")
            : _shown ? new AdError(AdError.AdAlreadyUsed, HouseAdNetwork.ErrorDomain, "The ad has already been shown.")
            : !Answer.IsFreshAt(Network.Now) ? new AdError(AdError.AdNotReady, HouseAdNetwork.ErrorDomain, "The ad has expired.")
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
