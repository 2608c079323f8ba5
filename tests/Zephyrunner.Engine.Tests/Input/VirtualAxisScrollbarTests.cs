/*
 * Checks that a VirtualAxisScrollbar maps its slider's position in 0..1 to a virtual axis in
 * -1..1, which the tests read back through VirtualInput.Of(world). Make puts the bar and its
 * Slider on one object, and a test then moves them through SetValue or through the slider itself.
 * Springing back happens over frames, so those tests step a HeadlessHost. Axis values and the
 * current scrollbar belong to a world, which is why most tests start with a new one.
 */
using Zephyrunner.Engine.Core;
using Zephyrunner.Engine.Hosting;
using Zephyrunner.Engine.Input;
using Zephyrunner.Engine.UI;

namespace Zephyrunner.Engine.Tests.Input;

public class VirtualAxisScrollbarTests
{
    /// <summary>
    /// The bar is added before its slider and gets its axis name after being added, so it cannot
    /// depend on either at the moment it is created. Pass a world to put a second bar beside an
    /// earlier one.
    /// </summary>
    private static (World World, Slider Slider, VirtualAxisScrollbar Bar) Make(string name = "Throttle", World? world = null)
    {
        world ??= new World();
        var obj = world.CreateObject(name);
        var bar = obj.AddComponent<VirtualAxisScrollbar>();
        bar.AxisName = "Vertical";
        var slider = obj.AddComponent<Slider>();
        return (world, slider, bar);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 0.5f)]
    public void Value_sets_the_axis_to_twice_the_value_minus_one(float value, float expected)
    {
        var (world, slider, bar) = Make();
        bar.SetValue(value);
        Assert.Equal(expected, VirtualInput.Of(world).GetAxis("Vertical"), 5);
        Assert.Equal(value, slider.NormalizedValue, 5);

        // A drag on the slider itself drives the axis the same way.
        bar.SetValue(1f - value);
        // The axis was just moved to the mirrored value, for example to -1 when 1 is expected, so
        // a match here comes from the slider's change and not from the first SetValue.
        slider.Value = value;
        Assert.Equal(expected, VirtualInput.Of(world).GetAxis("Vertical"), 5);
    }

    [Fact]
    public void Setting_the_value_it_already_has_writes_the_axis_again()
    {
        var (world, _, bar) = Make();
        bar.SetValue(1f);
        // This zeroes the axis without touching the slider, which stays at 1. The next SetValue(1)
        // is no change for the slider, so the bar has to write the axis regardless.
        VirtualInput.Of(world).SetAxisZero("Vertical");
        bar.SetValue(1f);
        Assert.Equal(1f, VirtualInput.Of(world).GetAxis("Vertical"));
    }

    [Fact]
    public void The_scrollbar_made_last_is_current_until_it_is_destroyed()
    {
        var (world, _, first) = Make("First");
        Assert.Same(first, VirtualAxisScrollbar.Current(world));
        var (_, _, second) = Make("Second", world);
        Assert.Same(second, VirtualAxisScrollbar.Current(world));
        Assert.Null(VirtualAxisScrollbar.Current(new World()));

        // With the newest bar gone, the earlier one in the same world becomes current again.
        world.DestroyImmediate(second.SceneObject);
        Assert.Same(first, VirtualAxisScrollbar.Current(world));
    }

    [Fact]
    public void A_scrollbar_on_a_panel_that_was_never_shown_stands_in_and_still_drives_its_axis()
    {
        var world = new World();
        var panel = world.CreateObject("FlyingMobileControl");
        // The panel is switched off before the child exists, so the bar has never been active when
        // Current looks for it.
        panel.SetActive(false);
        var throttle = panel.CreateChild("Throttle");
        var bar = throttle.AddComponent<VirtualAxisScrollbar>();
        throttle.AddComponent<Slider>();
        Assert.Same(bar, VirtualAxisScrollbar.Current(world));

        VirtualAxisScrollbar.Current(world)!.SetValue(0f);
        Assert.Equal(-1f, VirtualInput.Of(world).GetAxis("Vertical"));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void Released_after_a_drag_it_springs_back_only_when_configured(bool spring, float expected)
    {
        var (world, slider, bar) = Make();
        bar.SpringBack = spring;
        var host = new HeadlessHost(world);
        host.Step(1);

        world.Input.SetMouseButton(MouseButton.Left, true);
        host.Step(1);
        // The value changes while the left button is down, which is what makes it a drag that can
        // later be released.
        slider.Value = 1f;
        host.Step(5);
        Assert.Equal(1f, VirtualInput.Of(world).GetAxis("Vertical"));

        world.Input.SetMouseButton(MouseButton.Left, false);
        // With SpringBack on, the axis is back at 0 within 60 frames; without it, the axis keeps
        // the 1 it was dragged to.
        host.Step(60);
        Assert.Equal(expected, VirtualInput.Of(world).GetAxis("Vertical"), 5);
    }

    [Fact]
    public void A_value_set_from_code_does_not_spring_back()
    {
        var (world, _, bar) = Make();
        bar.SpringBack = true;
        bar.SetValue(1f);
        // No mouse button was pressed, so there is no release to start the spring, even with
        // SpringBack on.
        new HeadlessHost(world).Step(60);
        Assert.Equal(1f, VirtualInput.Of(world).GetAxis("Vertical"));
    }
}
