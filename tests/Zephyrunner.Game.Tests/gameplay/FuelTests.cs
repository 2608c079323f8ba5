/*
 * Checks how the game manager burns, shows and refills its two fuel timers, the bonus one
 * (RefillTime2x) before the normal one (RefillTime). Tests start a scene, write the timers
 * directly to get close to the case they need, then run single frames and compare timers, gauges,
 * panels and time scale. An empty normal tank stops time by setting the time scale to 0, so what
 * follows depends on a resume call or a reward grant.
 */
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.Tests.gameplay;

public class FuelTests
{
    /// <summary>
    /// Many checks compare floats exactly against multiples of this step, so a step that does not
    /// subtract without rounding would break them.
    /// </summary>
    private const float Step = GameSceneFixture.Step;

    [Fact]
    public void Default_fuel_lasts_240_seconds_of_play_bonus_first_then_normal()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        var gm = f.Manager;

        f.Seconds(120f);
        Assert.Equal(0f, gm.RefillTime2x);
        Assert.Equal(GameManagerScript.FullFuelSeconds, gm.RefillTime);
        Assert.False(gm.Rewarded2x.ActiveSelf);

        // Stops one frame short of empty: the game still runs with exactly one step of fuel left,
        // and the next frame must end it.
        f.Seconds(120f - Step);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(Step, gm.RefillTime);
        Assert.True(gm.Rewarded2x.ActiveSelf);

        f.Frames();
        Assert.Equal(240f, f.World.Time.Time);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal([3], f.ActivePanels());
        Assert.Equal(0f, gm.fuelFill.FillAmount);
        Assert.Equal(0f, gm.fuelFill2x.FillAmount);
    }

    [Fact]
    public void A_frame_with_no_time_step_changes_nothing_even_in_play()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var gm = f.Manager;
        gm.RefillTime2x = 0f;
        // A normal frame after emptying the bonus lets the gauge and the refill offer settle, so
        // the values saved below are not about to change anyway.
        f.Frames();
        var (normal, bonus, gauge, offer) = (gm.RefillTime, gm.RefillTime2x, gm.fuelFill.FillAmount, gm.Rewarded2x.ActiveSelf);

        f.Frames(10, step: 0f);

        Assert.Equal((normal, bonus, gauge, offer), (gm.RefillTime, gm.RefillTime2x, gm.fuelFill.FillAmount, gm.Rewarded2x.ActiveSelf));
    }

    [Fact]
    public void The_frame_in_which_the_bonus_runs_out_only_lowers_the_bonus_gauge()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var gm = f.Manager;
        gm.RefillTime2x = 0.1f;

        f.Frames();
        // The timer is not held at zero: it keeps 0.1 - Step while the gauge shows 0. The
        // overshoot is not charged to the normal tank, which loses exactly one step in the next
        // frame.
        Assert.Equal(0.1f - Step, gm.RefillTime2x);
        Assert.Equal(0f, gm.fuelFill2x.FillAmount);
        Assert.Equal(GameManagerScript.FullFuelSeconds, gm.RefillTime);
        Assert.False(gm.Rewarded2x.ActiveSelf);

        f.Frames();
        Assert.Equal(GameManagerScript.FullFuelSeconds - Step, gm.RefillTime);
        Assert.Equal((GameManagerScript.FullFuelSeconds - Step) / GameManagerScript.FullFuelSeconds, gm.fuelFill.FillAmount);
        Assert.True(gm.Rewarded2x.ActiveSelf);
    }

    [Fact]
    public void Running_dry_pauses_in_the_same_frame_and_releases_every_control()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var gm = f.Manager;
        var audio = gm.player!.GetComponent<AeroplaneAudio>()!;
        audio.playAudio();
        gm.RefillTime2x = 0f;
        gm.RefillTime = 0.1f;
        // Presses a road control and two flight flags together, so the frame that runs dry has to
        // release both kinds.
        gm.vehicleUiControllers[1].pressed = true;
        AeroplaneController.Instance!.right = true;
        AeroplaneController.Instance.backward = true;

        f.Frames();

        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal([3], f.ActivePanels());
        Assert.False(audio.isPlayingAudio);
        Assert.False(gm.vehicleUiControllers[1].pressed);
        Assert.False(AeroplaneController.Instance.right);
        Assert.False(AeroplaneController.Instance.backward);
        Assert.Equal(1, f.Lines.Count("setlfalse"));
    }

    [Fact]
    public void Double_fuel_resume_without_a_grant_pauses_again_on_the_next_running_frame()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var gm = f.Manager;
        gm.RefillTime2x = 0f;
        gm.RefillTime = 0.1f;
        f.Frames();
        Assert.Equal(0f, f.World.Time.TimeScale);

        // Resuming hides the offer, restarts time and asks for an ad, but adds no fuel. The tank
        // is still empty, so the next frame stops the game again.
        gm.ResumeGame2();
        Assert.True(gm.isfuel2x);
        Assert.False(gm.Rewarded2x.ActiveSelf);
        Assert.Equal([2], f.ActivePanels());
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(1, f.AdCalls("WatchAd"));

        f.Frames();
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal([3], f.ActivePanels());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_double_fuel_resume_every_later_grant_refills_both_timers(bool forCarUnlock)
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var gm = f.Manager;
        // Marks the double fuel request, and no grant follows yet. The mark must still be in force
        // when a later reward, asked for by another route, arrives.
        gm.ResumeGame2();
        gm.RefillTime2x = 0f;
        gm.RefillTime = 30f;
        f.Frames();
        var bonusGauge = gm.fuelFill2x.FillAmount;

        // A later ad, watched for cash or for a car, is granted as the ad side grants every reward.
        if (forCarUnlock)
        {
            f.Garage.IsWatchAdToUnlock = true;
        }
        else
        {
            gm.ShowRewardedAd();
        }

        gm.EnableGiveRewardedVideoReward();
        gm.EnableGiveRewardedVideoRewardfuel();
        f.Frames(2);

        Assert.Equal(1, f.Lines.Count("GiveRewardfuel"));
        Assert.Equal(GameManagerScript.FullFuelSeconds, gm.RefillTime);
        Assert.Equal(GameManagerScript.FullFuelSeconds, gm.RefillTime2x);
        Assert.Equal(1f, gm.fuelFill.FillAmount);
        // The grant fills both timers but leaves the bonus gauge at its old value; it is redrawn
        // in the next frame, when the bonus burns again.
        Assert.Equal(bonusGauge, gm.fuelFill2x.FillAmount);

        f.Frames();
        Assert.Equal((GameManagerScript.FullFuelSeconds - Step) / GameManagerScript.FullFuelSeconds, gm.fuelFill2x.FillAmount);
    }

    [Fact]
    public void A_grant_without_a_double_fuel_request_leaves_the_timers_alone()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var gm = f.Manager;
        gm.RefillTime2x = 0f;
        gm.RefillTime = 30f;

        gm.EnableGiveRewardedVideoRewardfuel();
        f.Frames(2);

        Assert.Equal(1, f.Lines.Count("GiveRewardfuel"));
        Assert.Equal(0f, gm.RefillTime2x);
        // Without a request the grant is still logged, yet the normal tank only loses the two
        // frames that ran and the bonus stays at 0.
        Assert.Equal(30f - (2 * Step), gm.RefillTime);
    }

    [Fact]
    public void Fuel_does_not_run_in_the_garage()
    {
        using var f = new GameSceneFixture(gamePlay: false);

        // Longer than the 240 s both tanks last in play, so fuel burning here would have emptied
        // them and stopped time.
        f.Seconds(300f);

        Assert.Equal(GameManagerScript.FullFuelSeconds, f.Manager.RefillTime);
        Assert.Equal(GameManagerScript.FullFuelSeconds, f.Manager.RefillTime2x);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }
}
