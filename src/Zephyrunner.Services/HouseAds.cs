using System.Collections.Concurrent;
using System.Security.Cryptography;
using Zephyrunner.Protocol;

namespace Zephyrunner.Services;

/// <summary>One ad request as the ledger keeps it, the player's personalisation choice included.</summary>
public sealed record AdRequestRecord(DateTimeOffset At, string Unit, AdFormat Format, int Width, int Height, bool Personalized, bool Filled, string AdId);

/// <summary>
/// The counts and the recent request log of the house-ad network. Nothing else is kept, so any number of
/// instances can serve the same game behind a load balancer.
/// </summary>
public sealed class AdLedger
{
    private const int KeptRequests = 1000;
    private readonly ConcurrentQueue<AdRequestRecord> _requests = new();
    private readonly ConcurrentDictionary<(string Unit, AdEventKind Kind), long> _events = new();
    private long _paidMicros;

    public IReadOnlyList<AdRequestRecord> Requests => [.. _requests];

    public long PaidMicros => Interlocked.Read(ref _paidMicros);

    public long Count(string unit, AdEventKind kind) => _events.GetValueOrDefault((unit, kind));

    internal void Record(AdRequestRecord request)
    {
        _requests.Enqueue(request);
        while (_requests.Count > KeptRequests && _requests.TryDequeue(out _))
        {
        }
    }

    internal long Count(AdEvent e)
    {
        if (e.Paid is { } paid)
        {
            Interlocked.Add(ref _paidMicros, paid.ValueMicros);
        }

        return _events.AddOrUpdate((e.Unit, e.Kind), 1, (_, n) => n + 1);
    }
}

/// <summary>
/// Chooses the house ad for a request: the maker's games in turn for each unit (from a game picked at
/// random), the creative nearest the banner size asked for (no fill when none is near), the full-screen
/// creative for the other formats.
/// </summary>
internal sealed class HouseAds(PromoContent content, TimeProvider time)
{
    /// <summary>The full-screen creative every interstitial, rewarded and app-open ad shows.</summary>
    public static readonly (int W, int H) FullScreen = (1280, 720);

    // A creative is near enough while its sides, together, are within half again of the size asked for.
    private static readonly double NearEnough = Math.Log(1.5);

    private readonly ConcurrentDictionary<string, int> _turns = new(StringComparer.Ordinal);

    public AdAnswer Answer(AdRequest request, string artBase)
    {
        // Each unit starts at a game of its own, so the ads of one launch do not all promote the same game.
        var turn = _turns.AddOrUpdate(request.Unit, _ => Random.Shared.Next(content.Games.Count), (_, n) => n + 1);
        var game = content.Games[(int)((uint)turn % (uint)content.Games.Count)];
        var size = request.Format == AdFormat.Banner ? Nearest(game, request.Width, request.Height) : FullScreen;
        if (size is not { } found || !game.Creatives.TryGetValue(found, out var file))
        {
            return NoFill(request);
        }

        var lifetime = request.Format == AdFormat.AppOpen ? TimeSpan.FromHours(4) : TimeSpan.FromHours(1);
        var rewarded = request.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
        return new AdAnswer(
            Filled: true,
            Unit: request.Unit,
            Format: request.Format,
            Id: "hd-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)),
            Creative: new AdCreative(artBase + file, game.ClickUrl, found.W, found.H, game.Title),
            Reward: rewarded ? new AdReward("coins", 100) : null,
            ExpiresAt: time.GetUtcNow() + lifetime,
            Paid: new AdValue("USD", ValueMicros(request.Format)));
    }

    public static AdAnswer NoFill(AdRequest request) => new(Filled: false, Unit: request.Unit, Format: request.Format);

    internal static (int W, int H)? Nearest(HouseAdGame game, int width, int height)
    {
        (int W, int H)? best = null;
        var bestScore = double.MaxValue;
        foreach (var size in game.Creatives.Keys)
        {
            if (size == FullScreen)
            {
                continue;
            }

            var score = Math.Abs(Math.Log(size.W / (double)width)) + Math.Abs(Math.Log(size.H / (double)height));
            if (score < bestScore)
            {
                bestScore = score;
                best = size;
            }
        }

        return bestScore <= NearEnough ? best : null;
    }

    // What an impression of each format pays the maker, in millionths of a dollar.
    private static long ValueMicros(AdFormat format) => format switch
    {
        AdFormat.Banner => 1_200,
        AdFormat.Interstitial => 9_000,
        AdFormat.Rewarded => 15_000,
        AdFormat.RewardedInterstitial => 12_000,
        _ => 7_000,
    };
}
