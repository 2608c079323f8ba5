using Zephyrunner.Engine.Rendering;

namespace Zephyrunner.Engine.Tests.Graphics;

/// <summary>How the 3D view's drawn size follows the frame rate.</summary>
public class ResolutionScalerTests
{
    private const double Target = 1000.0 / 60.0;

    /// <summary>Feeds frames whose time depends on the size drawn; returns every size and detail the scaler moved to.</summary>
    private static List<(float Scale, float Features)> Drive(ResolutionScaler scaler, int frames, Func<float, double> frameTime)
    {
        var moves = new List<(float, float)>();
        for (var i = 0; i < frames; i++)
        {
            if (scaler.Observe(frameTime(scaler.Scale)))
            {
                moves.Add((MathF.Round(scaler.Scale, 2), scaler.FeatureScale));
            }
        }

        return moves;
    }

    [Fact]
    public void Long_frames_step_the_view_down_one_step_at_a_time_to_half_size_then_to_fewer_details_and_no_further()
    {
        var scaler = new ResolutionScaler(0.75f, Target);
        var moves = Drive(scaler, 12 * ResolutionScaler.FramesBetweenSteps, _ => 40.0);

        Assert.Equal(
            [(0.70f, 1f), (0.65f, 1f), (0.60f, 1f), (0.55f, 1f), (0.50f, 1f), (0.50f, 1.5f), (0.50f, 2f), (0.50f, 2.5f), (0.50f, 3f)],
            moves);
        Assert.Equal(ResolutionScaler.Floor, scaler.Scale, 3);
    }

    [Fact]
    public void Short_frames_bring_it_back_up_to_the_ceiling_and_no_further()
    {
        var scaler = new ResolutionScaler(0.75f, Target);
        Drive(scaler, 200, _ => 40.0);
        Assert.Equal((ResolutionScaler.Floor, 3f), (scaler.Scale, scaler.FeatureScale));

        // Well within the budget at every size: the slow sizes' waits run out and each is tried again, the
        // details first.
        var moves = Drive(scaler, 4000, _ => 8.0);
        Assert.Equal(
            [(0.50f, 2.5f), (0.50f, 2f), (0.50f, 1.5f), (0.50f, 1f), (0.55f, 1f), (0.60f, 1f), (0.65f, 1f), (0.70f, 1f), (0.75f, 1f)],
            moves);
        Assert.Equal(0.75f, scaler.Scale, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.2f, 0.5f)]  // below the floor
    [InlineData(0.9f, 0.75f)] // above the ceiling
    public void A_view_started_small_grows_to_the_ceiling_when_frames_leave_room(float start, float first)
    {
        var scaler = new ResolutionScaler(0.75f, Target, start);
        Assert.Equal((first, 1f), (scaler.Scale, scaler.FeatureScale));

        var moves = Drive(scaler, 2000, _ => 8.0);
        Assert.Equal(0.75f, scaler.Scale, 3);
        Assert.Equal(MathF.Round((0.75f - first) / ResolutionScaler.Step), moves.Count);
    }

    [Theory]
    [InlineData(500.0)] // a load's last step
    [InlineData(60.0)]  // a collection
    [InlineData(double.NaN)]
    [InlineData(-5.0)]
    public void One_odd_frame_among_frames_on_budget_moves_nothing(double odd)
    {
        var scaler = new ResolutionScaler(1f, Target);
        var moves = Drive(scaler, 100, _ => Target);
        Assert.False(scaler.Observe(odd));
        moves.AddRange(Drive(scaler, 100, _ => Target));

        Assert.Empty(moves);
        Assert.Equal(1f, scaler.Scale, 3);
    }

    [Fact]
    public void A_view_on_the_edge_between_two_sizes_does_not_flicker_between_them()
    {
        // Too slow at three quarters, comfortable one step below.
        var scaler = new ResolutionScaler(0.75f, Target);
        var moves = Drive(scaler, 6000, s => s > 0.72f ? 22.0 : 11.0);

        // The larger size is retried after waits of 600, 1200, 2400 frames...: a handful of tries, not one a second.
        Assert.InRange(moves.Count, 3, 9);
        Assert.Equal(0.70f, scaler.Scale, 3);
    }

    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1.5f, 1f)]
    public void The_ceiling_is_kept_between_half_and_full_size(float asked, float ceiling)
    {
        var scaler = new ResolutionScaler(asked, Target);
        Assert.Equal(ceiling, scaler.Ceiling, 3);
        Assert.Equal(ceiling, scaler.Scale, 3);
    }

    [Fact]
    public void A_display_slower_than_sixty_hertz_sets_a_longer_budget()
    {
        // 20 ms frames are on time at 50 Hz: nothing to give up.
        var fifty = new ResolutionScaler(1f, 20.0);
        Assert.Empty(Drive(fifty, 600, _ => 20.0));

        var sixty = new ResolutionScaler(1f, Target);
        Assert.NotEmpty(Drive(sixty, 600, _ => 20.0));

        Assert.Equal(Target, new ResolutionScaler(1f, double.NaN).TargetMilliseconds, 6);
    }

    [Fact]
    public void Frames_of_a_load_and_its_warm_up_move_nothing_and_steady_ones_after_it_do()
    {
        var scaler = new ResolutionScaler(0.75f, Target);
        bool Feed(int frames, int loadCount, bool pending, double milliseconds = 40.0)
        {
            var moved = false;
            for (var i = 0; i < frames; i++)
            {
                moved |= scaler.ObserveAfterLoads(milliseconds, loadCount, pending);
            }

            return moved;
        }

        // The frame the new scene shows starts its warm-up.
        Assert.False(Feed(200, 0, pending: true));
        Assert.False(Feed(1 + ResolutionScaler.FramesIgnoredAfterLoad + ResolutionScaler.FramesBetweenSteps - 1, 1, pending: false));
        Assert.True(Feed(1, 1, pending: false));
        Assert.Equal(0.70f, scaler.Scale, 3);

        // Frames held back by the desktop count towards the warm-up but give no time.
        Assert.False(Feed(1, 2, pending: false));
        Assert.False(Feed(ResolutionScaler.FramesIgnoredAfterLoad + (3 * ResolutionScaler.FramesBetweenSteps), 2, pending: false, double.NaN));
        Assert.False(Feed(ResolutionScaler.FramesBetweenSteps - 1, 2, pending: false));
        Assert.True(Feed(1, 2, pending: false));
    }
}
