/*
 * Drives AdManagerScript through a fake ad network that records its calls and lets a test decide
 * when a load fills, fails, opens, pays or closes. The usual path is to run a frame so that
 * start-up issues the loads, fill one, run another frame so the manager takes the ad into its
 * slot, then show it and check calls, log lines and cash. Network events reach the manager on a
 * later frame, hence the Frames call after each. The manager and its slot numbers are static, so
 * every test needs its own world and must not leave a manager behind.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Timing;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.platform;
using Zephyrunner.Game.progress;
using Zephyrunner.Game.Tests.gameplay;

namespace Zephyrunner.Game.Tests.ads;

/// <summary>The ad manager's slots, start-up, status channel and app-state hook against a scripted network.</summary>
public sealed class AdManagerTests
{
    /// <summary>
    /// Looks the static instance up at each use and throws when there is none, so a missing manager
    /// fails with a clear message instead of a null reference.
    /// </summary>
    private static AdManagerScript Ads => AdManagerScript.instance ?? throw new InvalidOperationException("no ad manager");

    [Fact]
    public void Start_up_issues_every_load_in_order_in_one_frame_and_offline_failures_are_only_logged()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();

        // Keeps the first word of each load call, dropping the ad unit, so the assertion is about
        // kind and order alone.
        var loads = f.Ads.Calls.Where(c => c.StartsWith("Load", StringComparison.Ordinal) || c.StartsWith("Banner.Load", StringComparison.Ordinal)).Select(c => c.Split(' ')[0]).ToArray();
        Assert.Equal(["LoadInterstitial", "LoadInterstitial", "LoadInterstitial", "LoadAppOpen", "Banner.Load", "LoadRewarded", "LoadRewarded", "LoadRewarded"], loads);
        // Three loads per kind leave both slot counters on the last slot, 2.
        Assert.Equal(2, AdManagerScript.intersNo);
        Assert.Equal(2, AdManagerScript.rewardBasedVideoNo);
        Assert.Equal(1, Ads.NpaValue);
        Assert.Equal("SetiOSAppPauseOnBackground True", f.Ads.Calls[0]);

        f.Ads.FailAll();
        // The banner is failed last and on its own, so its message is the one the status line
        // holds at the end.
        f.Ads.Banners[0].Failed("Network error: offline");
        f.Frames(3);

        Assert.Equal(3, f.Lines.Count("Interstitial ad failed to load with error: No fill."));
        Assert.Equal(1, f.Lines.Count("App open ad failed to load with error: No fill."));
        Assert.Equal(3, f.Lines.Count("Rewarded ad failed to load with error: No fill."));
        Assert.Equal(1, f.Lines.Count("Banner ad failed to load with error: Network error: offline"));
        Assert.Equal("Banner ad failed to load with error: Network error: offline", Ads.statusText!.Value);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_loaded_ads()
    {
        using var f = new GameSceneFixture();
        f.Frames();
        var first = Ads;
        var ad = f.Ads.Fill("LoadRewarded");
        f.Frames();

        // The newcomer finds the static instance taken and removes itself; the counts below also
        // show that it left no second ad canvas.
        f.World.CreateObject("AdManager").AddComponent<AdManagerScript>();
        f.Frames();

        Assert.Same(first, AdManagerScript.instance);
        Assert.Same(ad, first.rewardedAd0);
        Assert.Single(f.World.FindComponents<AdManagerScript>());
        Assert.Single(f.World.Roots, r => r.Name == AdManagerScript.AdCanvasName);
    }

    [Fact]
    public void Callbacks_from_the_network_thread_reach_slots_listeners_and_the_game_only_on_the_main_thread()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        Ads.OnAdOpeningEvent.AddListener(() => seen.Add(Environment.CurrentManagedThreadId));
        Ads.OnAdClosedEvent.AddListener(() => seen.Add(Environment.CurrentManagedThreadId));
        var cash = f.Garage.Cash;

        var ad = f.Ads.Fill("LoadRewarded");
        // The load has been answered, but the slot stays null until a frame hands the answer over
        // on the main thread.
        Assert.Null(Ads.rewardedAd0);
        f.Frames();
        Assert.Same(ad, Ads.rewardedAd0);

        Ads.WatchAd();
        ad.Open();
        ad.Earn();
        ad.Close();
        // Opening, earning and closing have all been reported, yet no listener has run: the events
        // wait for the next frame.
        Assert.Empty(seen);
        f.Frames();
        // The reward is paid after the events are delivered, so the test gives it half a second
        // before reading the cash.
        f.Seconds(0.5f);

        Assert.Equal([main, main], seen);
        Assert.Equal(cash + Ads.RewardedAdCash, f.Garage.Cash);
        Assert.Equal(1, f.Lines.Count("Rewarded ad rewarded the user. Type: coins, amount: 1."));
    }

    [Fact]
    public void Rewarded_shows_take_slots_0_1_2_then_the_rewarded_interstitial_and_each_show_releases_and_reloads_its_slot()
    {
        using var f = new GameSceneFixture();
        f.Frames();
        // Loads are filled in the order they were issued, so the array index equals the slot
        // number.
        var ads = new[] { f.Ads.Fill("LoadRewarded", ""), f.Ads.Fill("LoadRewarded", ""), f.Ads.Fill("LoadRewarded", "") };
        f.Frames();
        Ads.RequestRewardedInterstitialVideo();
        var bonus = f.Ads.Fill("LoadRewardedInterstitial");
        f.Frames();

        for (var i = 0; i < 3; i++)
        {
            // The reload made by each show is never filled, so a used slot stays empty and the
            // next show moves on: slot 0, then 1, then 2.
            Ads.ShowRewardBasedVideo();
            Assert.Equal(1, ads[i].Shows);
            Assert.True(ads[i].Destroyed, "released right after it was handed over");
            Assert.Equal(i, AdManagerScript.rewardBasedVideoNo);
            Assert.Equal(1, f.Lines.Count($"<color=red>Rewarded Video Show: </color> {i}"));
        }

        Ads.ShowRewardBasedVideo();
        Assert.Equal(1, bonus.Shows);
        Assert.False(bonus.Destroyed, "the rewarded interstitial is not reloaded");
        // Three loads from start-up and one reload for each of the three slots; showing the
        // rewarded interstitial adds none.
        Assert.Equal(3 + 3, f.Ads.Count("LoadRewarded"));
    }

    [Fact]
    public void A_reward_earned_on_the_pause_panel_is_still_paid_when_the_player_goes_to_the_garage_at_once()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var ad = f.Ads.Fill("LoadRewarded");
        f.Frames();
        f.Manager.PauseGame();
        var cash = f.Garage.Cash;

        f.Manager.ShowRewardedAd();
        ad.Earn();
        // A single frame passes between earning and leaving for the garage, so the payment must
        // not depend on the pause panel staying open.
        f.Frames();
        f.Manager.GarageSelection();
        f.Frames(3);

        Assert.Equal(cash + Ads.RewardedAdCash, f.Garage.Cash);
    }

    [Fact]
    public void A_rewarded_ask_with_nothing_to_show_tells_the_player_and_loads_only_when_online()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();

        Ads.WatchAd();
        Assert.True(f.Manager.AdNotAvailablePopup.ActiveSelf);
        // Three loads from start-up plus one made by this ask.
        Assert.Equal(4, f.Ads.Count("LoadRewarded"));

        // Closed again so that the next assertion proves the popup was opened anew; offline, the
        // load count must stay at 4.
        f.Manager.AdNotAvailablePopup.SetActive(false);
        f.World.App.Offline = true;
        Ads.WatchAd();
        Assert.True(f.Manager.AdNotAvailablePopup.ActiveSelf);
        Assert.Equal(4, f.Ads.Count("LoadRewarded"));
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_reward_pays_nothing_and_its_slot_is_loaded_again()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var ad = f.Ads.Fill("LoadRewarded");
        f.Frames();
        var cash = f.Garage.Cash;

        Ads.WatchAd();
        ad.Close();
        f.Frames();
        // Waits longer than a reward takes to be paid, so a late payment would be caught.
        f.Seconds(1f);

        Assert.Equal(cash, f.Garage.Cash);
        Assert.Equal(1, f.Lines.Count("Rewarded ad closed."));
        // Three loads from start-up and two more from showing and then closing the ad.
        Assert.Equal(3 + 2, f.Ads.Count("LoadRewarded"));
    }

    [Fact]
    public void Two_interstitial_calls_within_two_seconds_show_slot_0_twice_on_real_time_even_while_paused()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var ad = f.Ads.Fill("LoadInterstitial");
        f.Frames();
        // Game time stands still, so the delay before the ad and the closing of the loading panel
        // must both run on real time.
        f.World.Time.TimeScale = 0f;

        Ads.ShowInterstitial();
        f.Frames(2);
        // The first call has not released the ad yet, so both calls end up showing the same one.
        Ads.ShowInterstitial();
        Assert.True(Ads.loadingAdvertPanel!.ActiveSelf);

        f.Frames(9);
        Assert.Equal(2, ad.Shows);
        f.Frames(12);

        Assert.False(Ads.loadingAdvertPanel.ActiveSelf);
        Assert.Equal(2, f.Lines.Count("<color=red>Show: </color> 0"));
        Assert.Equal(3 + 2, f.Ads.Count("LoadInterstitial"));
        Assert.Equal(0, AdManagerScript.intersNo);
    }

    /// <summary>
    /// Builds a bare world on a hand-driven clock, without the game scene. The fake network is
    /// assigned before the first step because start-up issues its loads there; the second step
    /// delivers the filled ad and so fixes the load time that expiry is measured from.
    /// </summary>
    private static (ManualClock Clock, World World, AdManagerScript Manager, Engine.Hosting.HeadlessHost Host, FakeAd Ad) WithAppOpenAd()
    {
        var clock = new ManualClock(new DateTime(2026, 12, 24, 20, 0, 0));
        var world = new World(new WorldOptions { Clock = clock });
        var sdk = new FakeAdSdk(world);
        var manager = world.CreateObject("AdManager").AddComponent<AdManagerScript>();
        manager.Sdk = sdk;
        var host = new Engine.Hosting.HeadlessHost(world);
        host.Step(1);
        var ad = sdk.Fill("LoadAppOpen");
        host.Step(1);
        return (clock, world, manager, host, ad);
    }

    /// <summary>
    /// One minute forward is within the four hours, but one minute back already counts as expired,
    /// since the clock then stands before the load. The other rows jump a day or 3650 days either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    [InlineData(-60 * 24, false)]
    [InlineData(60 * 24, false)]
    [InlineData(-60 * 24 * 3650, false)]
    [InlineData(60 * 24 * 3650, false)]
    public void The_app_open_ad_counts_as_expired_once_the_clock_leaves_its_four_hours_either_way(int shiftMinutes, bool available)
    {
        var (clock, world, manager, host, _) = WithAppOpenAd();

        clock.Advance(TimeSpan.FromMinutes(shiftMinutes));
        host.Step(1);
        Assert.Equal(available, manager.IsAppOpenAdAvailable);
        // The manager sits in a static, and a later one removes itself if it finds another there,
        // so this world gives its manager up before the next test.
        world.Destroy(manager.SceneObject);
        host.Step(1);
    }

    [Fact]
    public void The_app_open_ad_is_available_until_four_hours_after_its_load_and_then_stays_held()
    {
        var (clock, world, manager, host, ad) = WithAppOpenAd();

        Assert.True(manager.IsAppOpenAdAvailable);
        // One second short of four hours is still available and exactly four hours is not. No
        // frame runs in between, so availability is worked out from the clock when it is read.
        clock.Advance(TimeSpan.FromHours(4) - TimeSpan.FromSeconds(1));
        Assert.True(manager.IsAppOpenAdAvailable);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(manager.IsAppOpenAdAvailable);
        // Expiry changes the answer, not the ownership: the slot keeps the ad and does not destroy
        // it.
        Assert.Same(ad, manager.appOpenAd);
        Assert.False(ad.Destroyed);
        world.Destroy(manager.SceneObject);
        host.Step(1);
    }

    [Theory]
    [InlineData(0, new[] { "App State is Background", "App State is Foreground" })]
    [InlineData(1, new[] { "App State is Background", "App State is Foreground", "Stop background playing ad" })]
    public void A_background_and_foreground_cycle_only_logs_and_shows_no_app_open_ad(int openAdCounter, string[] lines)
    {
        using var f = new GameSceneFixture();
        f.Frames();
        var ad = f.Ads.Fill("LoadAppOpen");
        f.Frames();
        // Set after start-up, and static, so it holds for the cycle below; a value of 1 adds the
        // third log line.
        AdManagerScript.openAdCounter = openAdCounter;

        f.Ads.RaiseAppState(AppState.Background);
        f.Ads.RaiseAppState(AppState.Foreground);
        f.Frames();

        Assert.Equal(lines, f.Lines.Messages.Where(m => m.StartsWith("App State", StringComparison.Ordinal) || m == "Stop background playing ad").ToArray());
        Assert.Equal(0, ad.Shows);
    }

    /// <summary>
    /// The panel opens for either key; an unknown key leaves the caption as it was.
    /// </summary>
    [Theory]
    [InlineData(AdManagerScript.EarnCoinsText, "Watch ad to earn 100 coins")]
    [InlineData("Other", "as authored")]
    public void The_offer_panel_opens_with_the_cash_caption_only_for_EarnCoinsText(string key, string caption)
    {
        using var f = new GameSceneFixture();
        f.Frames();
        Ads.watchAdPanelText!.Value = "as authored";

        Ads.WatchAdPanelFunc(key);

        Assert.True(Ads.watchAdPanel!.ActiveSelf);
        Assert.Equal(caption, Ads.watchAdPanelText.Value);
    }

    [Fact]
    public void A_failing_banner_cycles_its_slots_with_a_real_time_backoff_of_one_chain_and_a_success_resets_it()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var waits = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            // Fails the newest view; the one made by the retry stays unanswered until the next
            // round, so each round holds one failure.
            f.Ads.Banners[^1].Failed();
            f.Frames();
            waits.Add(Ads.BannerRetrySeconds);
            Assert.True(Ads.IsBannerRetryPending);
            // Two extra requests during the wait must not start a second chain: after 60 s exactly
            // one new view exists. The time scale of 0 shows that the wait runs on real time.
            Ads.BannerRequest_AppOpenShow();
            Ads.RequestBanner();
            var banners = f.Ads.Banners.Count;
            f.World.Time.TimeScale = 0f;
            f.Seconds(60f);
            Assert.Equal(banners + 1, f.Ads.Banners.Count);
        }

        // The value starts at 1 and doubles with each failure: 2, 4, 8, 16, 32, then 60, where 64
        // is capped. A load sets it back to 1.
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 60f, 60f, 60f], waits);
        Assert.Equal(["zr-b0", "zr-b1", "zr-b2", "zr-b0"], f.Ads.Banners.Take(4).Select(b => b.Unit).ToArray());
        f.Ads.Banners[^1].Loaded();
        f.Frames();
        Assert.Equal(1f, Ads.BannerRetrySeconds);
        Assert.True(Ads.bannerBack!.ActiveSelf);
    }

    [Fact]
    public void After_slot_0_fails_and_slot_1_loads_show_and_hide_reach_the_loaded_view_and_a_released_view_is_left_alone()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        f.Ads.Banners[0].Failed();
        f.Frames();
        // One second is enough for the retry after a first failure, and it takes the next slot.
        f.Seconds(1f);
        var second = f.Ads.Banners[1];
        second.Loaded();
        f.Frames();

        Ads.HideBannerAd();
        Assert.False(second.Visible);
        Ads.ShowBannerAd();
        Assert.True(second.Visible);
        Assert.False(Ads.bannerBack!.ActiveSelf);

        Ads.DestroyBannerAd();
        // DestroyBannerAd makes no destroy call for the slot 1 view, and the show and hide after
        // it add one network call each.
        Assert.Equal(0, f.Ads.Count("Banner.Destroy zr-b1"));
        var calls = f.Ads.Calls.Count;
        Ads.ShowBannerAd();
        Ads.HideBannerAd();
        Assert.Equal(calls + 2, f.Ads.Calls.Count);
    }

    [Theory]
    [InlineData(BannerAdSizes.LargeBanner_320x100)]
    [InlineData((BannerAdSizes)6)]
    public void A_banner_size_without_a_view_logs_and_makes_nothing(BannerAdSizes size)
    {
        using var f = new GameSceneFixture();
        f.Frames();
        var banners = f.Ads.Banners.Count;
        Ads.bannerAdsize = size;
        AdManagerScript.bannerNo = 0;

        Ads.RequestBanner();
        // Waits 3 s so that a retry would be noticed: an unsupported size must neither make a view
        // nor start the backoff, and the existing view stays.
        f.Seconds(3f);

        Assert.Equal(banners, f.Ads.Banners.Count);
        Assert.False(f.Ads.Banners[0].Destroyed);
        Assert.True(f.Lines.Contains($"Banner size {size} has no banner view"));
    }

    /// <summary>
    /// Null means the key is not stored. Consent needs npa 1; when gdprApplies is absent or 0 the
    /// purposes are ignored, so "0000" passes. When it is 1, "1011" passes without its second
    /// digit, while "1101" fails on the zero in third place, and "10" or a missing string also
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, false)]
    [InlineData(0, null, null, false)]
    [InlineData(1, null, null, true)]
    [InlineData(1, 0, "0000", true)]
    [InlineData(1, 1, "1011", true)]
    [InlineData(1, 1, "1111111111", true)]
    [InlineData(1, 1, "1101", false)]
    [InlineData(1, 1, "10", false)]
    [InlineData(1, 1, null, false)]
    public void Requests_ask_for_personalised_ads_only_with_the_players_consent(int? npa, int? gdprApplies, string? purposes, bool personalised)
    {
        var store = Engine.Storage.KeyValueStore.InMemory();
        if (npa is { } n)
        {
            store.SetInt(SavedKeys.Npa, n);
        }

        if (gdprApplies is { } g)
        {
            store.SetInt("IABTCF_gdprApplies", g);
        }

        if (purposes is not null)
        {
            store.SetString("IABTCF_PurposeConsents", purposes);
        }

        Assert.Equal(personalised, AdManagerScript.ConsentAllowsPersonalisedAds(store));
    }

    [Fact]
    public void Paid_events_and_the_status_line_use_the_fixed_texts()
    {
        using var f = new GameSceneFixture();
        f.Frames();
        var ad = f.Ads.Fill("LoadInterstitial");
        f.Frames();

        ad.Paid("EUR", 1234);
        ad.Impression();
        // The last of the three events, so its message is the one left in the status line.
        ad.FailToShow("busy");
        f.Frames();

        Assert.Equal(1, f.Lines.Count("Interstitial ad received a paid event. (currency: EUR, value: 1234"));
        Assert.Equal(1, f.Lines.Count("Interstitial ad recorded an impression."));
        Assert.Equal("Interstitial ad failed to show with error: busy", Ads.statusText!.Value);
    }
}
