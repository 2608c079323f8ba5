using System.Text.Json.Nodes;
using Zephyrunner.Game.scenes.reading;

namespace Zephyrunner.Tests.Support;

/// <summary>Copies of the shipped content.json that a test plays with (through --content), changed as it needs.</summary>
public static class TestContent
{
    public const string ContentOption = "--content";

    /// <summary>The shipped content with two-second ads: an interstitial's close button and a rewarded countdown.</summary>
    public static string ShortAds(string dataDirectory) => Write(dataDirectory, "short-ads", ads =>
    {
        ads["rewardedSeconds"] = 2;
        ads["interstitialCloseSeconds"] = 2;
    });

    /// <summary>
    /// The shipped content with interstitial units that are no unit identifier, which the game's own services
    /// never serve, so every interstitial request fails at once: an interstitial holds the world and takes all
    /// input, which scripts of tests that are not about ads do not expect. Banners and rewarded ads stay.
    /// </summary>
    public static string NoInterstitials(string dataDirectory) => Write(dataDirectory, "no-interstitials", ads =>
    {
        var units = ads["units"]!;
        foreach (var slot in (string[])["interstitial0", "interstitial1", "interstitial2"])
        {
            units[slot] = "zr-test/no such unit";
        }
    });

    /// <summary>The shipped content with whatever <paramref name="change"/> makes of its whole tree.</summary>
    public static string Changed(string dataDirectory, string name, Action<JsonNode> change)
    {
        var shipped = ContentData.FindDefaultFile() ?? throw new FileNotFoundException("no shipped content.json");
        var content = JsonNode.Parse(File.ReadAllText(shipped))!;
        change(content);
        var path = Path.Combine(dataDirectory, $"content-{name}.json");
        File.WriteAllText(path, content.ToJsonString());
        return path;
    }

    private static string Write(string dataDirectory, string name, Action<JsonNode> changeAds) =>
        Changed(dataDirectory, name, content => changeAds(content["ads"]!));
}
