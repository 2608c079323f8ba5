/*
 * Checks pausing and resuming, reward payouts, outgoing links and the way back to the garage, by
 * calling the game manager and reading its state, the log and the fake ad network. A pause sets
 * the time scale to zero while frames can still be stepped, so whatever waits on game time holds
 * still and carries on after the resume. Going back to the garage reloads the scene and replaces
 * the manager, so a reference taken earlier goes stale while the fixture's property reads the live
 * one.
 */
using Zephyrunner.Engine.Platform;
using Zephyrunner.Game.ads;
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.Tests.gameplay;

public class PauseAndRewardTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Resume_releases_the_controls_refills_the_normal_timer_and_restarts_flight_sound_only_in_flight(bool flying)
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var gm = f.Manager;
        var audio = gm.player!.GetComponent<AeroplaneAudio>()!;
        // The flag is set directly, without a real take-off, so it is the only difference between
        // the two cases. The sound is started in both, giving the pause something to stop.
        CarAirplaneHandler.Instance!.IsFlying = flying;
        audio.playAudio();
        gm.vehicleUiControllers[0].pressed = true;
        AeroplaneController.Instance!.left = true;
        AeroplaneController.Instance.forward = true;
        // A nearly empty timer makes the refill to FullFuelSeconds visible.
        gm.RefillTime = 3f;

        gm.PauseGame();
        Assert.False(audio.isPlayingAudio);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal([3], f.ActivePanels());

        gm.ResumeGame();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal([2], f.ActivePanels());
        Assert.Equal(GameManagerScript.FullFuelSeconds, gm.RefillTime);
        Assert.False(gm.vehicleUiControllers[0].pressed);
        Assert.False(AeroplaneController.Instance.left);
        Assert.False(AeroplaneController.Instance.forward);
        Assert.Equal(flying, audio.isPlayingAudio);
        // One interstitial is asked for across the whole pause and resume; the fixture has already
        // subtracted the start-up loads.
        Assert.Equal(1, f.AdCalls("ShowInterstitial"));
    }

    [Fact]
    public void A_pause_stops_the_fuel_countdown_until_a_resume()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames(4);
        var gm = f.Manager;
        gm.PauseGame();
        var bonus = gm.RefillTime2x;

        // Ten seconds' worth of frames, none of which may reach the bonus timer.
        f.Frames(40);
        Assert.Equal(bonus, gm.RefillTime2x);

        gm.ResumeGame();
        f.Frames();
        // The countdown goes on from the value it held: one frame after the resume takes off
        // exactly 0.25.
        Assert.Equal(bonus - GameSceneFixture.Step, gm.RefillTime2x);
    }

    /// <summary>
    /// Without the flag, 50 + 100 = 150, and a balance 10 below int.MaxValue stops at int.MaxValue
    /// instead of wrapping negative. With the flag the cash stays at 50.
    /// </summary>
    [Theory]
    [InlineData(true, 50, 50)]
    [InlineData(false, 50, 150)]
    [InlineData(false, int.MaxValue - 10, int.MaxValue)]
    public void A_granted_reward_pays_100_cash_unless_it_counts_toward_a_car_unlock(bool unlockFlag, int cash, int expected)
    {
        using var f = new GameSceneFixture();
        f.Frames();
        f.Garage.Cash = cash;
        f.Garage.IsWatchAdToUnlock = unlockFlag;

        f.Manager.EnableGiveRewardedVideoReward();
        f.Frames();
        // The grant takes half a second of game time, so nothing has happened after one frame and
        // the second frame delivers it.
        Assert.Equal(0, f.Lines.Count("GiveReward"));

        f.Frames();
        Assert.Equal(1, f.Lines.Count("GiveReward"));
        // GiveReward is logged in both cases; only the cash step depends on the flag.
        Assert.Equal(unlockFlag ? 0 : 1, f.Lines.Count("GiveCash"));
        Assert.Equal(expected, f.Garage.Cash);
    }

    [Fact]
    public void The_cash_offer_button_clears_the_unlock_flag_before_asking_for_the_ad()
    {
        using var f = new GameSceneFixture();
        f.Frames();
        f.Garage.IsWatchAdToUnlock = true;

        f.Manager.ShowRewardedAd();

        // If the flag stayed set, the reward would count toward a car unlock and pay no cash.
        Assert.False(f.Garage.IsWatchAdToUnlock);
        Assert.Equal(1, f.AdCalls("WatchAd"));
    }

    [Fact]
    public void A_grant_that_falls_in_a_pause_is_paid_half_a_second_after_the_resume()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        f.Garage.Cash = 0;
        f.Manager.PauseGame();

        f.Manager.EnableGiveRewardedVideoReward();
        // Five seconds of frames pass, but the half-second wait runs on game time and makes no
        // progress.
        f.Frames(20);
        Assert.Equal(0, f.Garage.Cash);

        f.Manager.ResumeGame();
        // Two frames are the full half second, so none of the wait was used up during the pause.
        f.Frames(2);
        Assert.Equal(100, f.Garage.Cash);
    }

    [Fact]
    public void RateUs_opens_this_games_store_page_on_the_configured_host()
    {
        using var f = new GameSceneFixture();
        f.Frames();
        f.Manager.Store = new StoreLinks(new Uri("https://store.example/"), "Q", "N", false, false);

        f.Manager.RateUs();

        // IsType also returns the opener as its concrete type, whose Opened list records the
        // addresses.
        var opener = Assert.IsType<LoggingUrlOpener>(f.World.App.UrlOpener);
        Assert.Equal(["https://store.example/store/apps/details?id=com.Wheelorn.Zephyrunner"], opener.Opened);
    }

    [Fact]
    public void MoreGames_opens_only_web_addresses_and_quit_asks_the_application_to_quit()
    {
        using var f = new GameSceneFixture();
        f.Frames();

        // The file address is dropped without an exception; comparing the whole list below proves
        // that only the web address got through.
        f.Manager.MoreGames("file:///etc/passwd");
        f.Manager.MoreGames("https://example.com/dev?id=1");
        f.Manager.QuitAppliction();

        var opener = Assert.IsType<LoggingUrlOpener>(f.World.App.UrlOpener);
        Assert.Equal(["https://example.com/dev?id=1"], opener.Opened);
        // Quitting only raises a request flag, so the world can still be inspected here.
        Assert.True(f.World.App.QuitRequested);
    }

    [Fact]
    public void Garage_button_clears_the_play_flag_and_reloads_into_the_garage()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        // Kept because f.Manager returns the new scene's manager after the reload.
        var played = f.Manager;

        played.GarageSelection();
        f.Frames(2);

        Assert.False(GameManagerScript.IsGamePlay);
        Assert.NotSame(played, f.Manager);
        // The garage spawns no car, so the new manager has no player.
        Assert.Null(f.Manager.player);
        Assert.Equal([0], f.ActivePanels());
    }

    [Fact]
    public void Leaving_a_paused_drive_for_the_garage_holds_the_pause_until_the_garage_starts_then_runs_the_clock()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        f.Manager.PauseGame();
        var pausedAt = f.World.Time.TimeAsDouble;

        // The paused car must not roll on, nor pick up coins, under the pause panel while the garage loads.
        f.Manager.GarageSelection();
        Assert.Equal(0f, f.World.Time.TimeScale);
        f.Frames();
        // The garage has started and restored the time scale during this frame, but the frame
        // itself still advanced by zero; the clock first moves in the next one.
        Assert.Equal(pausedAt, f.World.Time.TimeAsDouble);
        Assert.Equal(1f, f.World.Time.TimeScale);
        f.Frames();
        Assert.True(f.World.Time.TimeAsDouble > pausedAt, "the garage runs on a moving clock");

        f.Manager.PlayGame();
        f.Frames(2);
        // Fourteen more frames outlast the waiting overlay, which could not be relied on to close
        // if the clock were still stopped.
        f.Seconds(3.5f);
        Assert.False(f.Manager.PleaseWaitPanel.ActiveSelf);
        Assert.Equal([2], f.ActivePanels());
    }
}
