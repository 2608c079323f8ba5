/*
 * Checks a slider's value against pointer input, layout and listeners. Build creates one at the
 * screen centre, collects reported values in Heard, and runs a frame so that the screen rects the
 * tests aim at are laid out. The handle's parent is the track, and its width is the length the
 * value range is spread over. The starting value is not reported, so Heard holds just later
 * changes.
 */
using System.Numerics;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.UI;

public class SliderTests
{
    // 400 wide with the handle's 14-unit insets: the value runs along x 454..826 at the centre of the screen.
    private static UiLayout Middle => UiLayout.At(Anchors.Center, Vector2.Zero, new Vector2(400f, 40f));

    private static (UiFixture Ui, Slider Slider, List<float> Heard) Build(float value = 0f, float min = 0f, float max = 1f, bool whole = false)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var heard = new List<float>();
        var slider = ui.Build(() => UiFactory.Slider(canvas, "S", Middle, value, heard.Add, min, max, whole));
        ui.Frame();
        return (ui, slider, heard);
    }

    /// <summary>
    /// Positions are fractions of the 372-unit track. In the whole-number case 0.33 of 0..10 is
    /// 3.3, which rounds to 3. Fractions of 1.02 and -0.02 land about 7 units past the track's
    /// ends, still inside the 400-unit slider, and must clamp to the maximum and minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.5f, 0.5f)]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 10f, true, 0.33f, 3f)]
    [InlineData(-1f, 1f, false, 1.02f, 1f)]
    [InlineData(-1f, 1f, false, -0.02f, -1f)]
    public void Press_on_the_track_jumps_to_that_value(float min, float max, bool whole, float fraction, float expected)
    {
        var (ui, slider, _) = Build(min: min, max: max, whole: whole);
        var track = slider.HandleRect!.SceneObject.Parent!.GetComponent<RectTransform>()!.ScreenRect;

        ui.MoveTo(new Vector2(track.X + (track.Width * fraction), track.Center.Y));
        ui.Down();
        ui.Up();

        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void Dragging_the_handle_moves_the_value_by_the_distance_and_tells_the_listeners()
    {
        var (ui, slider, heard) = Build(value: 0.5f);
        var track = slider.HandleRect!.SceneObject.Parent!.GetComponent<RectTransform>()!.ScreenRect;

        // Grab the handle off its centre: the value must not jump by that offset.
        var grab = slider.HandleRect.ScreenRect.Center + new Vector2(6f, 0f);
        ui.MoveTo(grab);
        ui.Down();
        // If the press centred the handle on the pointer, the 6 units would show up as 6 / 372,
        // about 0.016, which three decimals would catch.
        Assert.Equal(0.5f, slider.Value, 3);
        for (var i = 1; i <= 4; i++)
        {
            // Positions are measured from the grab point, so the last step ends 4 × 0.05 = 0.2 of
            // the track away and the value goes from 0.5 to 0.7.
            ui.MoveTo(grab + new Vector2(track.Width * 0.05f * i, 0f));
        }

        ui.Up();

        Assert.Equal(0.7f, slider.Value, 3);
        Assert.Equal(0.7f, heard[^1], 3);
        Assert.True(ui.World.Input.PointerOverUi || !slider.IsDragging);
        Assert.False(slider.IsDragging);
    }

    [Fact]
    public void Layout_moves_fill_and_handle_to_the_value()
    {
        var (ui, slider, _) = Build();
        slider.Value = 0.75f;
        // The value was set from code, so a frame has to run for layout to move the handle and the
        // fill.
        ui.Frame();

        var track = slider.HandleRect!.SceneObject.Parent!.GetComponent<RectTransform>()!.ScreenRect;
        // The handle's centre, not its edge, marks the value: 454 + 0.75 × 372 = 733. The fill
        // ends at that same point, under the handle.
        Assert.Equal(track.X + (0.75f * track.Width), slider.HandleRect.ScreenRect.Center.X, 2);
        Assert.Equal(slider.HandleRect.ScreenRect.Center.X, slider.FillRect!.ScreenRect.Right, 2);
    }

    [Fact]
    public void Non_interactable_slider_ignores_the_pointer()
    {
        var (ui, slider, heard) = Build(value: 0.2f);
        slider.Interactable = false;
        var track = slider.HandleRect!.SceneObject.Parent!.GetComponent<RectTransform>()!.ScreenRect;

        // One unit short of the right end, where a live slider would jump to about 0.997, far from
        // the 0.2 it must keep.
        ui.MoveTo(new Vector2(track.Right - 1f, track.Center.Y));
        ui.Down();
        ui.Up();

        Assert.Equal(0.2f, slider.Value, 3);
        Assert.Empty(heard);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        var (ui, slider, heard) = Build();
        // Sits between two working listeners, so both the one before and the one after it are
        // checked. The exception must not escape the Value setter either, or the test would stop
        // there.
        slider.AddListener(_ => throw new InvalidOperationException("boom"));
        var later = new List<float>();
        slider.AddListener(later.Add);

        slider.Value = 0.4f;

        Assert.Equal([0.4f], heard);
        Assert.Equal([0.4f], later);
        _ = ui;
    }
}
