/*
 * Exercises the game manager's showroom, panels, camera rigs, banner calls and sky in a headless
 * world. Each test builds its own fixture, steps frames by hand so the manager starts up, then
 * calls a manager method or presses a key and reads the resulting state back. A frame lasts a
 * quarter of a second, which floats hold exactly, so times can be compared for equality. Disposing
 * the fixture resets the static play flag and car index, which would otherwise carry over into the
 * next test.
 */
using Zephyrunner.Engine.Input;
using Zephyrunner.Game.gameplay;
using Zephyrunner.Game.platform;

namespace Zephyrunner.Game.Tests.gameplay;

public class PanelAndCameraTests
{
    /// <summary>
    /// The showroom has three cars, indices 0 to 2. Next from 2 must give 0 and previous from 0
    /// must give 2; the two cases starting at 1 check the ordinary step in each direction.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0)]
    [InlineData(0, false, 2)]
    [InlineData(1, true, 2)]
    [InlineData(1, false, 0)]
    public void The_showroom_wraps_at_both_ends_and_shows_only_the_chosen_car(int start, bool next, int expected)
    {
        using var f = new GameSceneFixture(carIndex: start);
        f.Frames();

        if (next)
        {
            f.Manager.NextCar();
        }
        else
        {
            f.Manager.PreviousCar();
        }

        Assert.Equal(expected, GameManagerScript.currentCarIndex);
        // FindIndex stops at the first active car, so the Single check below is what rules out a
        // second car left showing.
        Assert.Equal(expected, Array.FindIndex(f.Manager.AllCars, c => c.ActiveSelf));
        Assert.Single(f.Manager.AllCars, c => c.ActiveSelf);
    }

    [Fact]
    public void The_back_key_opens_the_exit_panel_over_play_and_closes_it_when_pressed_again()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();

        // TakeClicks empties the pending sounds, so clicks from start-up don't count toward the
        // key press.
        f.TakeClicks();
        f.PressKey(Key.Escape);
        // Panel 2 is the play panel and stays active beneath the exit panel, 5.
        Assert.Equal([2, 5], f.ActivePanels());
        Assert.Equal(1, f.TakeClicks());

        // Closing clicks twice, once in each of the two operations it passes through.
        f.PressKey(Key.Escape);
        Assert.Equal([2], f.ActivePanels());
        Assert.Equal(2, f.TakeClicks());
    }

    [Fact]
    public void Held_back_key_toggles_once()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();

        f.World.Input.SetKey(Key.Escape, true);
        f.Frames(5);

        Assert.True(f.Panels[5].ActiveSelf);
    }

    [Fact]
    public void Respawn_announces_the_players_car_again_at_the_end_of_the_frame_and_the_chase_camera_takes_it_back()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        var camera = f.World.CreateObject("ChaseCamera").AddComponent<VehicleCamera>();
        f.Frames();
        var car = f.Manager.player!.GetComponent<VehicleController>()!;
        List<VehicleController> heard = [];
        // The event is static and outlives the fixture, so the handler must come off in the
        // finally block. A named local function makes that work, because both conversions to a
        // delegate compare equal.
        void Heard(VehicleController vehicle) => heard.Add(vehicle);
        VehicleController.PlayerVehicleSpawned += Heard;
        try
        {
            // Clearing the target first means the final check can only pass if the announcement
            // set it again.
            camera.target = null;
            f.Manager.ReSpawnVehical();
            // Still empty straight after the call: the announcement waits for the frame to run.
            Assert.Empty(heard);
            f.Frames();
            Assert.Equal([car], heard);
            Assert.Same(car.Transform, camera.target);
        }
        finally
        {
            VehicleController.PlayerVehicleSpawned -= Heard;
        }
    }

    [Fact]
    public void EnablePanel_shows_exactly_one_panel_with_a_fade_and_a_click()
    {
        using var f = new GameSceneFixture();
        f.Frames();
        // A second panel is opened beside the garage's panel 0, so EnablePanel has to close more
        // than one.
        f.Panels[3].SetActive(true);

        f.TakeClicks();

        f.Manager.EnablePanel(1);

        Assert.Equal([1], f.ActivePanels());
        Assert.True(f.Manager.FadeInOutPanel.IsTriggerSet(GameManagerScript.FadeTrigger));
        Assert.Equal(1, f.TakeClicks());
    }

    /// <summary>
    /// The index wraps at the rig count: with three rigs, one press gives 1 and three presses give
    /// 0, while a single rig always lands on itself.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(3, 3, 0)]
    public void SwitchGameplayCamera_cycles_and_reactivates_only_the_rig_it_lands_on(int rigs, int presses, int expected)
    {
        using var f = new GameSceneFixture(gamePlay: true, rigCount: rigs);
        f.Frames();
        var gm = f.Manager;
        // ToArray takes the counts now; a lazy Select would read them after the presses and hide
        // any increase.
        var enablesBefore = gm.GameplayFreeLookCameras.Select(r => r.GetComponent<EnableCounter>()!.Enables).ToArray();

        for (var i = 0; i < presses; i++)
        {
            gm.SwitchGameplayCamera();
        }

        Assert.Equal(expected, gm.GameplayCameraIndex);
        var rig = gm.GameplayFreeLookCameras[expected];
        Assert.True(rig.SceneObject.ActiveSelf);
        // With one rig the object is active before and after, so only a higher enable count proves
        // it was switched off and on again.
        Assert.True(rig.GetComponent<EnableCounter>()!.Enables > enablesBefore[expected]);
        if (rigs == 3 && presses == 1)
        {
            Assert.False(gm.GameplayFreeLookCameras[2].SceneObject.ActiveSelf, "rigs not landed on keep their state");
        }
    }

    [Fact]
    public void Banner_shows_every_frame_one_second_behind_while_the_play_panel_shows()
    {
        using var f = new GameSceneFixture(gamePlay: true);

        // Four frames make one second, the length of the delay, so no show call has come through
        // yet.
        f.Frames(4);
        Assert.Equal(0, f.AdCalls("ShowBannerAd"));

        f.Frames(6);
        // Each frame's call arrives four frames later, so ten frames in total yield 10 - 4 = 6
        // calls.
        Assert.Equal(6, f.AdCalls("ShowBannerAd"));
        Assert.Equal(0, f.AdCalls("HideBannerAd"));
    }

    [Fact]
    public void Banner_is_hidden_every_frame_in_the_garage()
    {
        using var f = new GameSceneFixture(gamePlay: false);

        f.Frames(10);

        // Hiding has no such delay: ten frames give ten calls.
        Assert.Equal(10, f.AdCalls("HideBannerAd"));
        Assert.Equal(0, f.AdCalls("ShowBannerAd"));
    }

    [Fact]
    public void A_long_pause_does_not_pile_up_banner_calls_for_the_resume()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames(8);
        f.Manager.PauseGame();
        // If paused frames kept queuing delayed calls, up to 200 of them could fall due together
        // once the clock moves again.
        f.Frames(200);

        f.Manager.ResumeGame();
        // Twelve frames are three seconds, well past the one-second delay. Counting per frame
        // exposes a burst that a total would blur; a frame without a call is also accepted.
        for (var i = 0; i < 12; i++)
        {
            var before = f.AdCalls("ShowBannerAd");
            f.Frames();
            Assert.InRange(f.AdCalls("ShowBannerAd") - before, 0, 1);
        }
    }

    [Fact]
    public void The_sky_turns_with_game_time_and_stands_still_in_a_pause()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        var sky = new Engine.Rendering.Material("sky");
        f.World.RenderSettings.Skybox = sky;
        f.Manager.SkyboxRotationSpeed = 2f;

        f.Frames(4);
        // A speed of 2 per second over 4 × 0.25 s gives 2. Four more frames on a clock that
        // ignored the pause would give 4.
        Assert.Equal(2f, sky.GetFloat("_Rotation"));

        f.Manager.PauseGame();
        f.Frames(4);
        Assert.Equal(2f, sky.GetFloat("_Rotation"));
    }
}
