/*
 * Checks how a world's RenderScene keeps track of renderers, lights, flares and probes. A new
 * MeshRenderer waits until SortNewcomers files it under AddedStatic or Dynamic, by the flag it has
 * at that moment. The consumer empties AddedStatic once it has batched the entries, and
 * RemovedStatic then names those to drop. The tests play that consumer themselves, so the order of
 * SortNewcomers, Clear and the switching of objects matters.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

// Not "Tests.Rendering": other tests name the engine's "Rendering.Color" from inside "Zephyrunner.Engine.Tests".
namespace Zephyrunner.Engine.Tests.Graphics;

public class RenderSceneTests
{
    [Fact]
    public void Renderers_are_sorted_by_their_static_flag_when_the_renderer_looks_not_when_enabled()
    {
        var world = new World();
        var scene = RenderScene.For(world);
        var still = world.CreateObject("building").AddComponent<MeshRenderer>();
        still.IsStatic = true; // set after the component was enabled
        var moving = world.CreateObject("car").AddComponent<MeshRenderer>();

        // Sorting waits for this call, which gives the code that adds a component time to set
        // IsStatic afterwards.
        scene.SortNewcomers();

        Assert.Equal([still], scene.AddedStatic);
        Assert.Equal([moving], scene.Dynamic);
    }

    [Fact]
    public void A_static_renderer_switched_off_is_reported_once_and_one_back_on_before_the_renderer_looked_is_not()
    {
        var world = new World();
        var scene = RenderScene.For(world);
        var obj = world.CreateObject("building");
        var r = obj.AddComponent<MeshRenderer>();
        r.IsStatic = true;
        scene.SortNewcomers();
        scene.AddedStatic.Clear(); // the renderer took it into a batch

        obj.SetActive(false);
        Assert.Equal([r], scene.RemovedStatic);

        obj.SetActive(true);
        // Switching back on before the removal was consumed cancels it, because the batch still
        // holds the renderer.
        Assert.Empty(scene.RemovedStatic);
        scene.SortNewcomers();
        // It must not be listed as added either, or it would be batched twice.
        Assert.Empty(scene.AddedStatic);
    }

    [Fact]
    public void A_renderer_gone_before_the_renderer_looked_leaves_no_trace()
    {
        var world = new World();
        var scene = RenderScene.For(world);
        var obj = world.CreateObject("spark");
        obj.AddComponent<MeshRenderer>();
        // Destroyed while still a newcomer, so it was never handed over and there is no removal to
        // report.
        world.DestroyImmediate(obj);
        scene.SortNewcomers();
        Assert.Empty(scene.Dynamic);
        Assert.Empty(scene.RemovedStatic);
    }

    [Fact]
    public void The_sun_is_the_first_enabled_directional_light_and_flares_and_probes_register()
    {
        var world = new World();
        var scene = RenderScene.For(world);
        var lamp = world.CreateObject("lamp").AddComponent<Light>();
        lamp.Kind = LightKind.Point;
        // A point light is registered by now, yet it does not qualify as the sun.
        Assert.Null(scene.Sun);
        var sunObj = world.CreateObject("sun");
        var sun = sunObj.AddComponent<Light>();
        Assert.Same(sun, scene.Sun);
        // Sun follows the Enabled flag at once, with no sorting call in between.
        sun.Enabled = false;
        Assert.Null(scene.Sun);

        var flare = world.CreateObject("beacon").AddComponent<LensFlare>();
        var probe = world.CreateObject("probe").AddComponent<ReflectionProbe>();
        Assert.Equal([flare], scene.Flares);
        Assert.Equal([probe], scene.Probes);
        probe.RenderProbe();
        Assert.True(probe.RenderRequested);
        // Marking the probe as rendered both clears the request and raises the count.
        probe.MarkRendered();
        Assert.False(probe.RenderRequested);
        Assert.Equal(1, probe.RenderCount);
    }

    [Fact]
    public void Each_world_has_its_own_render_scene()
    {
        // The scene is tied to the world instance: two worlds give two scenes, and asking again
        // for one world returns the same object.
        Assert.NotSame(RenderScene.For(new World()), RenderScene.For(new World()));
        var w = new World();
        Assert.Same(RenderScene.For(w), RenderScene.For(w));
    }
}
