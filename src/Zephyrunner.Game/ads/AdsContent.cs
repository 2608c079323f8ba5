using Zephyrunner.Game.scenes.reading;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.platform.houseads;

namespace Zephyrunner.Game.ads;

/// <summary>
/// The ad manager's editor values as the "ads" section of content.json holds them: every ad-unit identifier
/// (under "units", which the maker's services read too, so they know exactly these units), the banner's size
/// and place, the request keyword, the reward's cash, and how long a rewarded ad plays until it pays.
/// </summary>
public sealed record AdsContent(
    IReadOnlyDictionary<string, string> Units,
    BannerAdSizes BannerSize,
    AdPosition BannerPosition,
    bool LoadBannerInStart,
    bool TestAds,
    string RequestKeyword,
    int RewardCash,
    float RewardedSeconds,
    float InterstitialCloseSeconds)
{
    public const string SectionName = "ads";

    /// <summary>What a rewarded ad pays where no manager carries the content's value.</summary>
    public const int DefaultRewardCash = 100;

    /// <summary>The units the manager always loads; rewarded interstitial slots 1 and 2 are never requested, so they may be left out.</summary>
    public static readonly string[] RequiredUnits =
    [
        "banner0", "banner1", "banner2", "appOpen", "interstitial0", "interstitial1", "interstitial2",
        "rewarded0", "rewarded1", "rewarded2", "rewardedInterstitial0", "testBanner", "testRewarded",
    ];

    internal static AdsContent Read(ContentReader r)
    {
        var unitsReader = r.Section("units");
        var units = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in unitsReader.FieldNames())
        {
            units[name] = unitsReader.String(name);
        }

        if (units.Count == 0)
        {
            throw r.Fail("units", "names no ad unit");
        }

        foreach (var name in RequiredUnits)
        {
            if (!units.ContainsKey(name))
            {
                throw unitsReader.Fail(name, "is missing");
            }
        }

        unitsReader.Done();
        var content = new AdsContent(
            units,
            r.Enum<BannerAdSizes>("bannerSize"),
            r.Enum<AdPosition>("bannerPosition"),
            r.Bool("loadBannerInStart"),
            r.Bool("testAds"),
            r.String("requestKeyword"),
            r.Int("rewardCash", 1, 1_000_000),
            r.Float("rewardedSeconds", 1f, 60f),
            r.Float("interstitialCloseSeconds", 0f, 30f));
        r.Done();
        return content;
    }

    /// <summary>Fills in a manager's editor values, as the scene would.</summary>
    public void ApplyTo(AdManagerScript manager, IAdSdk network)
    {
        manager.Sdk = network;
        if (network is HouseAdNetwork house)
        {
            house.RewardedSeconds = RewardedSeconds;
            house.InterstitialCloseSeconds = InterstitialCloseSeconds;
        }

        manager.ANDROID_BannerId0 = Units["banner0"];
        manager.ANDROID_BannerId1 = Units["banner1"];
        manager.ANDROID_BannerId2 = Units["banner2"];
        manager.ANDROID_AppOpenId = Units["appOpen"];
        manager.ANDROID_InterstitialId0 = Units["interstitial0"];
        manager.ANDROID_InterstitialId1 = Units["interstitial1"];
        manager.ANDROID_InterstitialId2 = Units["interstitial2"];
        manager.ANDROID_RewardedIdMy0 = Units["rewarded0"];
        manager.ANDROID_RewardedIdMy1 = Units["rewarded1"];
        manager.ANDROID_RewardedIdMy2 = Units["rewarded2"];
        manager.ANDROID_RewardedInterstitialId0 = Units["rewardedInterstitial0"];
        manager.ANDROID_RewardedInterstitialId1 = Units.GetValueOrDefault("rewardedInterstitial1", "");
        manager.ANDROID_RewardedInterstitialId2 = Units.GetValueOrDefault("rewardedInterstitial2", "");
        manager.TestBannerId = Units["testBanner"];
        manager.TestRewardedId = Units["testRewarded"];
        manager.bannerAdsize = BannerSize;
        manager.bannerAdPosition = BannerPosition;
        manager.loadBannerInStart = LoadBannerInStart;
        manager.testAds = TestAds;
        manager.RequestKeyword = RequestKeyword;
        manager.RewardedAdCash = RewardCash;
    }
}
