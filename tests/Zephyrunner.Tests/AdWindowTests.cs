using System.Text.Json;
using Zephyrunner.Tests.Support;
using Zephyrunner.Tests.Window;
using static Zephyrunner.Tests.Support.Screenshots;

namespace Zephyrunner.Tests;

/// <summary>
/// The ads as a player meets them, in a window against the game's own embedded services: the interstitial
/// over the loading panel, banners on the play and pause panels, cash for an ad, a reward that survives going
/// to the garage, a car unlocked one ad at a time, a rewarded ad closed early, and the game offline. The
/// content is the shipped one with two-second ads, so the runs stay short.
/// </summary>
public sealed class AdWindowTests
{
    private const string FullScreenAd = "HouseAds/FullScreenAd";
    private const string AdsToWatch = "Canvas/GaragePanel/LockPanel/WatchAds/TotalAdsToWatch";

    [WindowFact]
    public void Ads_pay_cash_unlock_a_car_one_at_a_time_and_a_reward_outlives_the_trip_to_the_garage()
    {
        var data = ProgramRunner.NewDataDirectory("ads-road");
        ConsentAnswers.Seed(data);
        var shots = new Shots(data, "ads");
        string State(string name) => $"state {Path.Combine(data, name + ".json")}";
        string[] watchForCash = [ScriptSteps.UntilRewardedReady, "press Canvas/PausePanel/FreeCash", "wait 0.3", "press AdCanvas/WatchAdPanel/Watch", "wait 0.5", $"expect {FullScreenAd} active"];

        var run = Play(data, "ads",
        [
            ScriptSteps.UntilGarage,
            ScriptSteps.UntilInterstitialReady,
            State("start"),
            "press Canvas/GaragePanel/Play",
            "wait 1",
            "expect AdCanvas/LoadingAdvertPanel active",
            shots.Take("loading"),
            "wait 1.6",
            $"expect {FullScreenAd} active",
            shots.Take("interstitial"),
            "wait 2.2",
            $"expect {FullScreenAd}/Close active",
            "key Escape",
            .. ScriptSteps.UntilDriving,
            ScriptSteps.UntilBannerLoaded,
            "wait 0.5",
            shots.Take("play-banner"),
            "press Canvas/GameplayPanel/Pause",
            "wait 0.5",
            shots.Take("pause-banner"),

            // Closed before its countdown ends (the back key; the close button shows only then): the question, then nothing paid.
            .. watchForCash,
            $"expect {FullScreenAd}/Close inactive",
            "key Escape",
            $"expect {FullScreenAd}/Confirm active",
            shots.Take("close-early"),
            $"press {FullScreenAd}/Confirm/CloseAd",
            "wait 0.5",
            State("early"),

            // Watched to the end on the pause panel: paid once the game resumes.
            .. watchForCash,
            shots.Take("rewarded"),
            "wait 2.2",
            $"expect {FullScreenAd}/Countdown/Label text=Reward earned!",
            $"press {FullScreenAd}/Close",
            "wait 0.3",
            ScriptSteps.UntilInterstitialReady,
            "press Canvas/PausePanel/Resume",
            "wait 1",
            State("cash"),

            // The resume's interstitial follows two seconds after it.
            "wait 1.4",
            $"expect {FullScreenAd} active",
            "wait 2.2",
            "key Escape",
            "wait 3",

            // Watched to the end, then straight to the garage: still paid.
            "press Canvas/GameplayPanel/Pause",
            "wait 0.3",
            .. watchForCash,
            "wait 2.2",
            $"press {FullScreenAd}/Close",
            "wait 0.3",
            "press Canvas/PausePanel/Garage",
            ScriptSteps.UntilGarage,
            State("garage"),

            // The pickup unlocks on three ads.
            "press Canvas/GaragePanel/CarCard/NextCar",
            "press Canvas/GaragePanel/CarCard/NextCar",
            $"expect {AdsToWatch} text=0/3",
            .. WatchToUnlock(1),
            .. WatchToUnlock(2),
            .. WatchToUnlock(3),
            "expect Canvas/GaragePanel/Play interactable",
            shots.Take("unlocked"),
            State("unlocked"),
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.AllOutput);
        var start = Cash(data, "start");
        Assert.Equal(start, Cash(data, "early"));
        Assert.Equal(start + 100, Cash(data, "cash"));
        Assert.Equal(start + 200, Cash(data, "garage"));
        Assert.Equal(start + 200, Cash(data, "unlocked"));
        using (var unlocked = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "unlocked.json"))))
        {
            Assert.Contains(2, unlocked.RootElement.GetProperty("unlockedCars").EnumerateArray().Select(c => c.GetInt32()));
        }

        foreach (var name in (string[])["loading", "interstitial", "play-banner", "pause-banner", "close-early", "rewarded", "unlocked"])
        {
            Assert.True(DistinctColours(shots.Load(name)) > 300, $"{name}.png is nearly blank");
        }

        // The banner sits at the bottom centre while the player drives and on the pause panel.
        Assert.True(BannerDrawn(shots.Load("play-banner")), "no banner at the bottom of the play panel");
        Assert.True(BannerDrawn(shots.Load("pause-banner")), "no banner at the bottom of the pause panel");
        Assert.Contains("Rewarded ad rewarded the user.", run.AllOutput, StringComparison.Ordinal);
    }

    [WindowFact]
    public void Offline_a_rewarded_ask_tells_the_player_no_ad_is_there_and_the_game_plays_on()
    {
        var data = ProgramRunner.NewDataDirectory("ads-offline");
        ConsentAnswers.Seed(data);
        var shots = new Shots(data, "ads-offline");
        var run = Play(data, "ads-offline",
        [
            ScriptSteps.UntilGarage,
            "press Canvas/GaragePanel/CarCard/NextCar",
            "press Canvas/GaragePanel/CarCard/NextCar",
            "press Canvas/GaragePanel/LockPanel/WatchAds",
            "wait 0.3",
            "expect Canvas/AdNotAvailablePopup active",
            $"expect {AdsToWatch} text=0/3",
            shots.Take("no-ad"),
            "press Canvas/AdNotAvailablePopup/Close",
            "press Canvas/GaragePanel/CarCard/PreviousCar",
            "press Canvas/GaragePanel/CarCard/PreviousCar",
            "press Canvas/GaragePanel/Play",
            .. ScriptSteps.UntilDriving,
            "hold W 2",
            shots.Take("driving"),
            "quit",
        ], "--offline");

        Assert.True(run.ExitCode == 0, run.AllOutput);
        Assert.True(DistinctColours(shots.Load("no-ad")) > 300, "no-ad.png is nearly blank");
        Assert.True(DistinctColours(shots.Load("driving")) > 300, "driving.png is nearly blank");
    }

    private static string[] WatchToUnlock(int watched) =>
    [
        ScriptSteps.UntilRewardedReady,
        "press Canvas/GaragePanel/LockPanel/WatchAds",
        "wait 0.5",
        $"expect {FullScreenAd} active",
        "wait 2.2",
        $"press {FullScreenAd}/Close",
        "wait 1.5",
        watched < 3 ? $"expect {AdsToWatch} text={watched}/3" : "wait 0.1",
    ];

    private static int Cash(string data, string name)
    {
        using var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, name + ".json")));
        return state.RootElement.GetProperty("cash").GetInt32();
    }

    // The banner's creative at the bottom centre differs from the driving HUD's dark panels: bright and varied.
    private static bool BannerDrawn(StbImageSharp.ImageResult shot)
    {
        var colours = new HashSet<int>();
        for (var y = shot.Height - 45; y < shot.Height - 5; y++)
        {
            for (var x = (shot.Width / 2) - 150; x < (shot.Width / 2) + 150; x++)
            {
                var i = ((y * shot.Width) + x) * 3;
                colours.Add((shot.Data[i] << 16) | (shot.Data[i + 1] << 8) | shot.Data[i + 2]);
            }
        }

        return colours.Count > 150;
    }

    private static ProgramResult Play(string data, string name, string[] steps, params string[] extra)
    {
        var script = Path.Combine(data, name + ".script");
        File.WriteAllLines(script, steps);
        string[] args = ["--data-dir", data, "--dt", "0.0166", TestContent.ContentOption, TestContent.ShortAds(data), "--script", script, .. extra];
        return ProgramRunner.RunInWindow(args, timeout: TimeSpan.FromMinutes(4));
    }
}
