using System.Numerics;
using Zephyrunner.Engine.Rendering;

// Not "Tests.Rendering": other tests name the engine's "Rendering.Color" from inside "Zephyrunner.Engine.Tests".
namespace Zephyrunner.Engine.Tests.Graphics;

public class FrustumTests
{
    // A camera at the origin looking down -Z with a 60 degree view, square screen, clip 1..100.
    private static readonly Frustum View = new(
        Camera.ViewFrom(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY) * Camera.Perspective(60f, 1f, 1f, 100f));

    [Theory]
    [InlineData(0f, 0f, -10f, true)] // straight ahead
    [InlineData(0f, 0f, 10f, false)] // behind
    [InlineData(0f, 0f, -150f, false)] // past the far plane
    [InlineData(0f, 0f, -0.2f, false)] // nearer than the near plane
    [InlineData(20f, 0f, -10f, false)] // far off to the right
    [InlineData(5f, 0f, -10f, true)] // inside the 30 degree half angle (tan 30 × 10 ≈ 5.8)
    [InlineData(0f, -8f, -10f, false)] // below
    public void Points_inside_the_view_volume_are_seen(float x, float y, float z, bool seen) =>
        Assert.Equal(seen, View.Contains(new Vector3(x, y, z)));

    [Fact]
    public void A_box_straddling_an_edge_is_seen_and_one_wholly_outside_is_not()
    {
        Assert.True(View.Intersects(new Vector3(4f, -1f, -11f), new Vector3(30f, 1f, -9f)));
        Assert.False(View.Intersects(new Vector3(8f, -1f, -11f), new Vector3(30f, 1f, -9f)));
    }

    [Fact]
    public void The_projection_maps_near_and_far_to_the_ends_of_clip_depth()
    {
        var p = Camera.Perspective(60f, 16f / 9f, 0.5f, 200f);
        var near = Vector4.Transform(new Vector4(0f, 0f, -0.5f, 1f), p);
        var far = Vector4.Transform(new Vector4(0f, 0f, -200f, 1f), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }
}
