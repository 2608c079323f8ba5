/*
 * Checks how much of an image a partial fill leaves visible. The linear tests configure an Image
 * and read back its clamped FillAmount or its VisibleRect. The radial tests call
 * ImageFill.RadialFan directly with a stack buffer of MaxFanPoints, and the count it returns says
 * how many of those points are filled in. Y grows downwards, so the bottom of a rect has the
 * larger Y.
 */
using System.Numerics;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.UI;

public class FillTests
{
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        var image = new Image { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// A vertical quarter of the 200×100 rect is 25 tall and keeps the bottom edge at 150, so its Y
    /// becomes 125. A zero amount still gives a rect, with no width but the full height.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 100f, 50f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0.25f, 100f, 125f, 200f, 25f)]
    [InlineData(FillMethod.Horizontal, 0f, 100f, 50f, 0f, 100f)]
    public void Linear_fill_shows_the_part_from_the_left_or_the_bottom(FillMethod method, float amount, float x, float y, float w, float h)
    {
        var image = new Image { Filled = true, FillMethod = method, FillAmount = amount };
        Assert.Equal(new UiRect(x, y, w, h), image.VisibleRect(new UiRect(100f, 50f, 200f, 100f)));
    }

    [Fact]
    public void Unfilled_image_shows_all_of_itself_whatever_the_amount()
    {
        var image = new Image { FillAmount = 0.1f };
        var rect = new UiRect(0f, 0f, 10f, 10f);
        Assert.Equal(rect, image.VisibleRect(rect));
    }

    /// <summary>
    /// The centre comes first, then points along the outline. An eighth ends exactly on the corner
    /// (100, 0), which must be listed once, not twice. A full turn repeats (50, 0) to close the
    /// fan, making seven points.
    /// </summary>
    public static TheoryData<float, Vector2[]> RadialCases => new()
    {
        // From twelve o'clock clockwise, on a 100×100 square at the origin.
        { 0.25f, [new(50f, 50f), new(50f, 0f), new(100f, 0f), new(100f, 50f)] },
        { 0.5f, [new(50f, 50f), new(50f, 0f), new(100f, 0f), new(100f, 100f), new(50f, 100f)] },
        { 0.125f, [new(50f, 50f), new(50f, 0f), new(100f, 0f)] },
        { 1f, [new(50f, 50f), new(50f, 0f), new(100f, 0f), new(100f, 100f), new(0f, 100f), new(0f, 0f), new(50f, 0f)] },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_sweeps_clockwise_from_the_top(float amount, Vector2[] expected)
    {
        Span<Vector2> points = stackalloc Vector2[ImageFill.MaxFanPoints];
        var n = ImageFill.RadialFan(new UiRect(0f, 0f, 100f, 100f), amount, points);

        Assert.Equal(expected.Length, n);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(expected[i].X, points[i].X, 3);
            Assert.Equal(expected[i].Y, points[i].Y, 3);
        }
    }

    [Fact]
    public void Empty_radial_fill_has_nothing_to_draw()
    {
        Span<Vector2> points = stackalloc Vector2[ImageFill.MaxFanPoints];
        Assert.Equal(0, ImageFill.RadialFan(new UiRect(0f, 0f, 100f, 100f), 0f, points));
    }
}
