/*
 * Checks how scene loads replace one set of objects with another. Scenes are registered with a
 * build callback; LoadNow takes effect at once, while LoadScene only records a request that the
 * next host frame carries out, the last request winning. Counters kept outside the world show how
 * often a build or a creation ran.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;

namespace Zephyrunner.Engine.Tests.Core;

/// <summary>What a scene load keeps and what it builds anew.</summary>
public class SceneLoadTests
{
    [Fact]
    public void A_load_takes_effect_after_the_frame_and_keeps_only_objects_marked_to_survive()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var builds = 0;
        world.Scenes.Register(new Scene(0, "first", w =>
        {
            builds++;
            w.CreateObject("scenery").AddComponent<LifecycleTests.Recorder>();
            var keeper = w.CreateObject("keeper");
            keeper.SurvivesSceneLoads = true;
        }));
        world.Scenes.Register(new Scene(1, "second", w => w.CreateObject("second-scenery")));
        world.Scenes.LoadNow(0);
        host.Step(1, 0.01f);
        // Taken before the load, because the held reference still gives the calls once the object
        // is destroyed and Find no longer reaches it.
        var scenery = world.Find("scenery")!.GetComponent<LifecycleTests.Recorder>()!;
        var keeper = world.Find("keeper")!;

        world.Scenes.LoadScene(1);
        Assert.Same(scenery.SceneObject, world.Find("scenery"));
        host.Step(1, 0.01f);

        Assert.True(scenery.SceneObject.IsDestroyed);
        Assert.Equal("destroy", scenery.Calls[^1]);
        Assert.Same(keeper, world.Find("keeper"));
        Assert.NotNull(world.Find("second-scenery"));
        Assert.Equal(1, world.Scenes.ActiveBuildIndex);

        // Loading the first scene again builds it anew: a fresh copy beside the survivor.
        world.Scenes.LoadScene(0);
        host.Step(1, 0.01f);
        Assert.Equal(2, builds);
        // The survivor of the first load and the keeper from the rebuild both stand as roots; a
        // load does not merge objects of the same name.
        Assert.Equal(2, world.Roots.Count(r => r.Name == "keeper"));
        Assert.Null(world.Find("second-scenery"));
    }

    [Fact]
    public void Statics_carry_over_and_the_last_request_of_a_frame_wins()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        world.Scenes.Register(new Scene(0, "zero", w => w.CreateObject("zero").AddComponent<CountsLoads>()));
        world.Scenes.Register(new Scene(1, "one", w => w.CreateObject("one").AddComponent<CountsLoads>()));
        world.Scenes.Register(new Scene(2, "two", w => w.CreateObject("two").AddComponent<CountsLoads>()));
        // A static outlives the world that changed it, so the count is set to 0 before the first
        // load.
        CountsLoads.Instances = 0;
        world.Scenes.LoadNow(0);

        world.Scenes.LoadScene(1);
        world.Scenes.LoadScene(2);
        host.Step(1, 0.01f);

        Assert.Equal(2, world.Scenes.ActiveBuildIndex);
        Assert.Null(world.Find("one"));
        // One creation from scene 0 and one from scene 2. Waking scene 1 as well would have made
        // it 3, and a reset by the load would have left 1.
        Assert.Equal(2, CountsLoads.Instances);
    }

    private sealed class CountsLoads : Behaviour
    {
        // Only this test touches it, so parallel tests cannot disturb the count.
        public static int Instances;

        protected override void OnCreate() => Instances++;
    }
}
