using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Rendering;

namespace Zephyrunner.Tests.Window;

/// <summary>What hides a lens flare: the boxes of static renderers between the eye and the flare.</summary>
public class RenderOcclusionTests
{
    private static (World World, StaticBatches Statics, SceneObject Wall) CityWithOneWall()
    {
        var world = new World();
        var wall = world.CreateObject("wall");
        wall.Transform.LocalPosition = new Vector3(0f, 5f, -50f);
        var r = wall.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(20f, 10f, 2f));
        r.Material = new Material();
        r.IsStatic = true;
        var statics = new StaticBatches();
        var scene = RenderScene.For(world);
        scene.SortNewcomers();
        statics.Absorb(scene);
        return (world, statics, wall);
    }

    [Theory]
    [InlineData(0f, 5f, -100f, true)] // straight through the wall
    [InlineData(0f, 30f, -100f, false)] // over it
    [InlineData(0f, 5f, -40f, false)] // in front of it
    [InlineData(0f, 5f, -49.3f, false)] // set just into its face: the flare's own fixture does not hide it
    public void A_static_box_between_eye_and_flare_hides_it(float x, float y, float z, bool hidden)
    {
        var (_, statics, _) = CityWithOneWall();
        Assert.Equal(hidden, statics.Blocks(new Vector3(0f, 5f, 0f), new Vector3(x, y, z), ignoreNearTarget: 0.5f));
    }

    [Fact]
    public void A_static_renderer_switched_off_stops_hiding_anything()
    {
        var (world, statics, wall) = CityWithOneWall();
        wall.SetActive(false);
        statics.Absorb(RenderScene.For(world));
        Assert.False(statics.Blocks(new Vector3(0f, 5f, 0f), new Vector3(0f, 5f, -100f), 0.5f));
        Assert.True(statics.Cells[0].Dirty);
        Assert.Empty(statics.Cells[0].Members);
    }
}
