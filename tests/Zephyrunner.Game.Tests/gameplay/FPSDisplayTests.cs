/*
 * Tests the frame rate readout in two ways. Some tests set its sum and frame count and advance the
 * FPS() enumerator by hand; the others let a headless host step a world with chosen frame times,
 * so the component gathers its own numbers. Frame times such as 1/64 and 1/8 are exact in binary,
 * which lets the tests compare the displayed text exactly.
 */
using System.Numerics;
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.Rendering;
using Zephyrunner.Engine.UI;
using Zephyrunner.Game.gameplay.world;

namespace Zephyrunner.Game.Tests.gameplay;

public class FPSDisplayTests
{
    /// <summary>
    /// The settings are applied inside Construct, directly after the component is added, so they
    /// are in place before the host steps the first frame.
    /// </summary>
    private static (World World, HeadlessHost Host, FPSDisplay Fps) Build(Action<FPSDisplay>? configure = null)
    {
        var world = new World();
        UiSystem.Install(world, () => (1280, 720));
        var fps = world.Construct(() =>
        {
            var d = world.CreateObject("FPS").AddComponent<FPSDisplay>();
            configure?.Invoke(d);
            return d;
        });
        return (world, new HeadlessHost(world), fps);
    }

    [Fact]
    public void Starts_with_the_authored_defaults()
    {
        var fps = new FPSDisplay();
        Assert.Equal(new UiRect(10f, 10f, 75f, 50f), fps.startRect);
        Assert.True(fps.updateColor);
        Assert.True(fps.allowDrag);
        Assert.Equal(0.5f, fps.frequency);
        Assert.Equal(1, fps.nbDecimal);
        Assert.Equal(Color.White, fps.color);
        Assert.Equal("", fps.sFPS);
        Assert.Null(fps.style);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 30 and above is green, below 30 but above 10 is
    /// red, and 10 or less is yellow.
    /// </summary>
    [Theory]
    [InlineData(60f, "60.0", 0f, 1f, 0f)]
    [InlineData(30f, "30.0", 0f, 1f, 0f)]
    [InlineData(29.5f, "29.5", 1f, 0f, 0f)]
    [InlineData(20f, "20.0", 1f, 0f, 0f)]
    [InlineData(10.5f, "10.5", 1f, 0f, 0f)]
    [InlineData(10f, "10.0", 1f, 0.92156863f, 0.015686275f)]
    [InlineData(5f, "5.0", 1f, 0.92156863f, 0.015686275f)]
    public void Readout_shows_the_average_rate_in_its_colour(float rate, string text, float r, float g, float b)
    {
        // accum holds a sum of rates, so four frames at 29.5 give 118, and 118 / 4 is shown as
        // "29.5".
        var fps = new FPSDisplay { accum = rate * 4f, frames = 4 };
        var readout = fps.FPS();
        // Runs the enumerator to its first yield, which makes one readout; the sum and count must
        // then be back at zero for the next interval.
        readout.MoveNext();

        Assert.Equal(text, fps.sFPS);
        Assert.Equal(new Color(r, g, b, 1f), fps.color);
        Assert.Equal(0f, fps.accum);
        Assert.Equal(0, fps.frames);
    }

    [Fact]
    public void Frames_feed_the_readout_every_half_second_of_game_time()
    {
        var (_, host, fps) = Build();
        // 40 frames of 1/64 s are 0.625 s, just past the first half-second interval.
        host.Step(40, 1f / 64f);
        Assert.Equal("64.0", fps.sFPS);

        // Five seconds at the slower rate, so the interval that mixes both rates is long over when
        // the text is read.
        host.Step(40, 1f / 8f);
        Assert.Equal("8.0", fps.sFPS);
        Assert.Equal(FPSDisplay.Yellow, fps.color);
    }

    [Theory]
    [InlineData(12, "64.0000000000")]
    [InlineData(3, "64.000")]
    [InlineData(0, "64")]
    [InlineData(-1, "64")]
    public void Decimals_are_clamped_to_zero_through_ten(int decimals, string text)
    {
        var (_, host, fps) = Build(d => d.nbDecimal = decimals);
        host.Step(120, 1f / 64f);
        Assert.Equal(text, fps.sFPS);
    }

    [Fact]
    public void First_readout_before_any_frame_shows_a_dash_and_keeps_white()
    {
        // The first readout comes before a frame has been counted, so there is no average to take
        // and the colour must stay as it was.
        var (_, host, fps) = Build();
        host.Step(1, 1f / 60f);

        Assert.Equal(FPSDisplay.NoReading, fps.sFPS);
        Assert.Equal(Color.White, fps.color);
    }

    [Fact]
    public void A_paused_game_freezes_the_readout_without_dividing_by_zero()
    {
        var (world, host, fps) = Build();
        host.Step(70, 1f / 16f);
        Assert.Equal("16.0", fps.sFPS);
        var frames = fps.frames;

        // A time scale of zero makes the game's frame time zero, and a rate taken from it would
        // divide by zero. Paused frames must therefore leave the count alone and the sum finite.
        world.Time.TimeScale = 0f;
        host.Step(200, 1f / 60f);

        Assert.Equal("16.0", fps.sFPS);
        Assert.Equal(frames, fps.frames);
        Assert.True(float.IsFinite(fps.accum));

        world.Time.TimeScale = 1f;
        // 1.875 s, long enough to finish the interval the pause cut in two and then fill a fresh
        // one with 64s only.
        host.Step(120, 1f / 64f);
        Assert.Equal("64.0", fps.sFPS);
        Assert.Equal(FPSDisplay.Green, fps.color);
    }

    [Theory]
    [InlineData(true, 110f, 60f)]
    [InlineData(false, 10f, 10f)]
    public void Window_drags_anywhere_inside_it_only_when_allowed(bool allowDrag, float x, float y)
    {
        var (world, host, fps) = Build(d => d.allowDrag = allowDrag);
        host.Step(2);

        world.Input.SetMousePosition(new Vector2(40f, 50f));
        host.Step(1);
        world.Input.SetMouseButton(MouseButton.Left, true);
        host.Step(1);
        // The pointer moves by (100, 50) from a point inside the window, so the corner goes from
        // (10, 10) to (110, 60), or stays where it is when dragging is off.
        world.Input.SetMousePosition(new Vector2(140f, 100f));
        host.Step(1);
        world.Input.SetMouseButton(MouseButton.Left, false);
        host.Step(1);

        Assert.Equal(new UiRect(x, y, 75f, 50f), fps.startRect);
    }

    [Fact]
    public void Style_is_made_once_as_white_centred_label_text()
    {
        var (_, host, fps) = Build();
        host.Step(1);
        // A new display has no style, so this one was made during the first frame; five more
        // frames must keep the same object.
        var style = fps.style;
        host.Step(5);

        Assert.NotNull(style);
        Assert.Same(style, fps.style);
        Assert.Equal(Color.White, style.TextColor);
        Assert.Equal(TextAnchor.MiddleCenter, style.Alignment);
    }
}
