using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.Tests.Graphics;

public class OcclusionBufferTests
{
    // An eye 2 m above a street looking down -Z, 60 degrees, 16:9, as a driver's chase camera stands.
    private static readonly Vector3 Eye = new(0f, 2f, 0f);

    private static readonly Matrix4x4 ViewProjection =
        Camera.ViewFrom(Eye, -Vector3.UnitZ, Vector3.UnitY) * Camera.Perspective(60f, 16f / 9f, 0.3f, 2000f);

    // A block across the street 30 m ahead: 40 m wide, 12 m tall, 10 m deep, reaching into the ground.
    private static readonly (Vector3 Min, Vector3 Max) Wall = (new Vector3(-20f, -2f, -40f), new Vector3(20f, 12f, -30f));

    [Theory]
    [InlineData(-5f, 0f, -80f, 5f, 10f, -70f, false)] // wholly behind the wall
    [InlineData(-5f, 0f, -80f, 5f, 40f, -70f, true)] // behind it but taller: its top shows over the wall
    [InlineData(60f, 0f, -80f, 70f, 10f, -70f, true)] // off to the side of the wall
    [InlineData(-5f, 0f, -20f, 5f, 10f, -10f, true)] // in front of the wall
    [InlineData(-20.4f, 0f, -40.4f, 20.4f, 12.4f, -29.6f, true)] // the block's own walls, just outside its box
    [InlineData(-5f, 0f, 5f, 5f, 10f, 15f, true)] // behind the eye: the view volume decides, not this
    public void A_box_is_hidden_only_when_the_wall_covers_all_of_it(float x0, float y0, float z0, float x1, float y1, float z1, bool visible)
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(ViewProjection, Eye);
        buffer.AddOccluder(Wall.Min, Wall.Max);
        Assert.Equal(visible, buffer.IsVisible(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1)));
    }

    [Fact]
    public void Without_occluders_everything_is_visible()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(ViewProjection, Eye);
        Assert.True(buffer.IsVisible(new Vector3(-5f, 0f, -80f), new Vector3(5f, 10f, -70f)));
    }

    [Fact]
    public void A_wall_that_runs_past_the_eye_still_hides_what_is_behind_it()
    {
        // A street-side block on the left from 20 m behind the eye to 200 m ahead; a box behind it is hidden,
        // one standing in the street is not.
        var buffer = new OcclusionBuffer();
        buffer.Begin(ViewProjection, Eye);
        buffer.AddOccluder(new Vector3(-40f, -2f, -200f), new Vector3(-8f, 30f, 20f));
        Assert.False(buffer.IsVisible(new Vector3(-60f, 0f, -60f), new Vector3(-45f, 20f, -50f)));
        Assert.True(buffer.IsVisible(new Vector3(-4f, 0f, -60f), new Vector3(4f, 2f, -50f)));
    }

    [Fact]
    public void The_largest_looking_occluders_are_drawn_and_a_box_round_the_eye_is_passed_over()
    {
        var world = new World();
        var occluder = world.CreateObject("City").AddComponent<Occluder>();
        occluder.Boxes.Add(Wall);
        // The eye stands inside this one: it would hide the whole view if it were drawn.
        occluder.Boxes.Add((new Vector3(-1f, 0f, -1f), new Vector3(1f, 5f, 1f)));
        var scene = RenderScene.For(world);
        Assert.Contains(occluder, scene.Occluders);

        var buffer = new OcclusionBuffer();
        buffer.Draw(scene.Occluders, ViewProjection, Eye, new Frustum(ViewProjection));
        Assert.False(buffer.IsVisible(new Vector3(-5f, 0f, -80f), new Vector3(5f, 10f, -70f)));
        Assert.True(buffer.IsVisible(new Vector3(-5f, 0f, -20f), new Vector3(5f, 10f, -10f)));

        occluder.Enabled = false;
        Assert.DoesNotContain(occluder, scene.Occluders);
    }
}
