/*
 * Checks how the game scene starts: in the garage, by pressing play there, directly in play mode,
 * and with a car index that has no template. Each test builds a GameSceneFixture, whose
 * constructor sets the static play flag and car index before it loads the scene, then steps the
 * clock by hand and reads the outcome. The fixture's Manager looks up the live instance, so a test
 * that crosses a reload keeps the old manager in a local. ActiveStates and Collect flatten the
 * object tree for a before-and-after comparison.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Platform;
using Zephyrunner.Game.gameplay;

namespace Zephyrunner.Game.Tests.gameplay;

public class GameSceneStartTests
{
    [Fact]
    public void Garage_mode_first_frame_only_keeps_the_screen_awake_and_shows_the_city()
    {
        using var f = new GameSceneFixture(gamePlay: false);
        var before = ActiveStates(f.World);

        f.Frames();

        var after = ActiveStates(f.World);
        // A path missing from the first snapshot is passed over here; the key comparison below
        // catches objects that were added or removed.
        var changed = after.Where(kv => before.TryGetValue(kv.Key, out var was) && was != kv.Value).Select(kv => kv.Key).ToArray();
        Assert.Equal(["Env"], changed);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.Equal(ApplicationServices.NeverSleep, f.World.App.SleepTimeout);
        Assert.Null(f.Manager.player);
    }

    [Fact]
    public void Play_reloads_the_scene_and_spawns_the_selected_car_at_the_spawn_point()
    {
        using var f = new GameSceneFixture(gamePlay: false, carIndex: 1);
        f.Frames();
        var garageManager = f.Manager;

        garageManager.PlayGame();

        Assert.True(GameManagerScript.IsGamePlay);
        Assert.Equal(1, f.AdCalls("ShowInterstitial"));
        Assert.True(f.Panels[4].ActiveSelf);
        Assert.True(f.Panels[0].ActiveSelf, "the loading panel opens over the others");

        // The flag, the ad request and the loading panel change inside PlayGame itself, but the
        // reload and the spawn need frames to run.
        f.Frames(2);

        var gm = f.Manager;
        Assert.NotSame(garageManager, gm);
        var car = Assert.IsType<SceneObject>(gm.player);
        Assert.Same(car, gm.GameplayAirplaneCar);
        Assert.Equal("Car1", car.Name);
        Assert.Equal(GameSceneFixture.SpawnPoint, car.Transform.Position);
        Assert.True(Quaternion.Dot(GameSceneFixture.SpawnRotation, car.Transform.Rotation) > 0.9999f);
        Assert.Equal([2], f.ActivePanels());
        Assert.True(gm.FadeInOutPanel.IsTriggerSet(GameManagerScript.FadeTrigger));
        var rig = Assert.Single(gm.GameplayFreeLookCameras);
        Assert.Same(car.Transform, rig.Follow);
        Assert.Same(car.Transform, rig.LookAt);
        Assert.True(rig.SceneObject.ActiveSelf);
        Assert.True(gm.playercarcam.ActiveSelf);
        Assert.False(gm.MainCamera.ActiveSelf);
        Assert.False(gm.AllCarParent.ActiveSelf);
        Assert.True(gm.Env.ActiveSelf);
        Assert.True(gm.PleaseWaitPanel.ActiveSelf);
        Assert.Null(gm.AllAudioSources);
    }

    [Fact]
    public void The_waiting_overlay_goes_and_the_car_sounds_are_found_three_seconds_after_the_spawn()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames();
        var gm = f.Manager;

        // 2.75 s is eleven frames after the one that spawned the car, one frame short of the wait.
        f.Seconds(3f - GameSceneFixture.Step);
        Assert.True(gm.PleaseWaitPanel.ActiveSelf);
        Assert.Equal(0, f.Lines.Count("GetPlayer"));

        f.Frames();
        Assert.False(gm.PleaseWaitPanel.ActiveSelf);
        Assert.Equal(1, f.Lines.Count("GetPlayer"));
        Assert.Same(gm.player!.Find(GameManagerScript.AllAudioSourcesName), gm.AllAudioSources);
    }

    [Fact]
    public void The_spawned_car_registers_itself_again_ten_seconds_later()
    {
        using var f = new GameSceneFixture(gamePlay: true);
        f.Frames(2);
        Assert.Equal(1, f.Lines.Count("It was already referencing player"));

        var gm = f.Manager;
        var spawned = gm.player;
        // Clearing the reference gives the later registration something to restore and sends it
        // down the path that logs "setGMRef".
        gm.player = null;
        f.Seconds(10f);

        Assert.Equal(1, f.Lines.Count("setGMRef"));
        Assert.Same(spawned, gm.player);
    }

    [Fact]
    public void A_car_index_outside_the_templates_ends_the_start_with_a_logged_error_and_the_frames_go_on()
    {
        using var f = new GameSceneFixture(gamePlay: true, carIndex: 7);

        f.Frames(3);

        Assert.Contains(f.Lines.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Message.Contains("IndexOutOfRange"));
        Assert.True(f.Manager.Env.ActiveSelf);
        Assert.Null(f.Manager.player);
        // One call for each of the three frames shows that the manager's per-frame work outlives
        // its failed start.
        Assert.Equal(3, f.AdCalls("HideBannerAd"));
    }

    private static Dictionary<string, bool> ActiveStates(World world)
    {
        var states = new Dictionary<string, bool>();
        foreach (var root in world.Roots)
        {
            Collect(root, states);
        }

        return states;
    }

    /// <summary>
    /// Records each object's own flag, not the state inherited from its parents, so a child of a
    /// hidden object can still read true. Two objects with the same path would share one entry,
    /// holding the last one visited.
    /// </summary>
    private static void Collect(SceneObject obj, Dictionary<string, bool> into)
    {
        into[obj.Path] = obj.ActiveSelf;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            Collect(obj.GetChild(i), into);
        }
    }
}
