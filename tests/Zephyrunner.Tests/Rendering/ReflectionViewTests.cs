using System.Numerics;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Rendering;

namespace Zephyrunner.Tests.Rendering;

/// <summary>
/// The math of the water's reflection pass: where a surface shows in a view (the part of the reflection drawn),
/// and the mirrored view's near plane swapped for the water's.
/// </summary>
public class ReflectionViewTests
{
    private static readonly Matrix4x4 Projection = Camera.Perspective(90f, 1f, 0.3f, 1500f);

    private static Matrix4x4 LookingAlongMinusZ(Vector3 eye) => Camera.ViewFrom(eye, -Vector3.UnitZ, Vector3.UnitY);

    [Fact]
    public void A_box_ahead_shows_where_its_corners_project_and_a_box_behind_shows_nowhere()
    {
        var viewProjection = LookingAlongMinusZ(Vector3.Zero) * Projection;

        var ahead = ViewPart.OfBox(new Vector3(-1f, -1f, -2f), new Vector3(1f, 0.5f, -2f), viewProjection);
        Assert.Equal(-0.5f, ahead.MinX, 3);
        Assert.Equal(0.5f, ahead.MaxX, 3);
        Assert.Equal(-0.5f, ahead.MinY, 3);
        Assert.Equal(0.25f, ahead.MaxY, 3);

        Assert.True(ViewPart.OfBox(new Vector3(-1f, -1f, 2f), new Vector3(1f, 1f, 5f), viewProjection).IsEmpty);
    }

    [Fact]
    public void A_river_running_from_behind_the_eye_to_far_ahead_fills_the_view_below_its_horizon()
    {
        // Two metres above a strip of water 100 m wide that starts behind the eye and runs a kilometre ahead, off to the right.
        var viewProjection = LookingAlongMinusZ(new Vector3(0f, 2f, 0f)) * Projection;

        var river = ViewPart.OfBox(new Vector3(5f, 0f, -1000f), new Vector3(105f, 0f, 10f), viewProjection);

        Assert.Equal(-1f, river.MinY, 3);
        Assert.InRange(river.MaxY, -0.01f, 0f);
        Assert.InRange(river.MinX, 0f, 0.02f);
        Assert.Equal(1f, river.MaxX, 3);
    }

    [Fact]
    public void The_mirrored_views_near_plane_is_the_water_and_what_lies_above_keeps_its_place_on_screen()
    {
        // The eye mirrored 5 m below water at height -3, looking up and ahead.
        var eye = new Vector3(0f, -8f, 0f);
        var view = Camera.ViewFrom(eye, Vector3.Normalize(new Vector3(0f, 0.4f, -1f)), Vector3.UnitY);
        var clipped = SceneRenderer.ClipBelow(Projection, view, -3f, eye);

        foreach (var (point, kept) in (ReadOnlySpan<(Vector3, bool)>)[(new(2f, 10f, -40f), true), (new(-3f, -2.9f, -12f), true), (new(0f, -3.5f, -12f), false), (new(1f, -7f, -4f), false)])
        {
            var before = Vector4.Transform(new Vector4(point, 1f), view * Projection);
            var after = Vector4.Transform(new Vector4(point, 1f), view * clipped);
            Assert.Equal(before.X / before.W, after.X / after.W, 4);
            Assert.Equal(before.Y / before.W, after.Y / after.W, 4);
            Assert.Equal(kept, after.Z >= -after.W && after.Z <= after.W);
        }
    }
}
