/*
 * Exercises InputState from both sides: setters store raw mouse, key and gamepad state, BeginFrame
 * turns what was stored into the frame's touches, axes and button edges, and getters read that
 * result. Each test builds its own InputState, so nothing carries over between them. A setter's
 * effect is checked after the next BeginFrame, because phases, deltas and edges are differences
 * between one frame and the one before. ClearAxis is the exception here, as its effect is read at
 * once.
 */
using System.Numerics;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void A_mouse_drag_is_a_one_finger_touch_through_its_phases()
    {
        var input = new InputState();
        input.SetMousePosition(new Vector2(100, 100));
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);

        input.SetMouseButton(MouseButton.Left, true);
        input.BeginFrame();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).DeltaPosition);

        // The delta is the new position minus the last frame's, (106, 97) - (100, 100) = (6, -3),
        // so touches keep the mouse's own Y direction.
        input.SetMousePosition(new Vector2(106, 97));
        input.BeginFrame();
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(6, -3), input.GetTouch(0).DeltaPosition);

        input.BeginFrame();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        // The released touch is still listed for one frame with phase Ended, so a reader can see
        // the end. Only the BeginFrame after that drops the count to 0 and makes index 0 out of
        // range.
        input.SetMouseButton(MouseButton.Left, false);
        input.BeginFrame();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);

        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    [Fact]
    public void Pointer_axes_are_a_tenth_of_a_pixel_with_up_positive()
    {
        var input = new InputState();
        input.SetMousePosition(new Vector2(50, 50));
        input.BeginFrame();
        // The pointer moves by (20, -10) pixels. A tenth of that is 2 on X, and Y changes sign to
        // give +1, since a smaller pixel Y means up. The next frame has no movement, so the axis
        // falls back to 0 by itself.
        input.SetMousePosition(new Vector2(70, 40));
        input.BeginFrame();
        Assert.Equal(2f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, input.GetAxis("Mouse Y"), 4);
        input.BeginFrame();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
    }

    /// <summary>
    /// A held key counts as a full 1 or -1 and is added to the stick, then the sum is clamped: 1 +
    /// 0.5 gives 1, while -1 + 0.3 stays at -0.7.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 0f, 1f)]
    [InlineData(new[] { Key.Left }, 0f, -1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)] // both held cancel
    [InlineData(new Key[0], 0.4f, 0.4f)] // stick alone
    [InlineData(new[] { Key.D }, 0.5f, 1f)] // key and stick clamp at full
    [InlineData(new[] { Key.A }, 0.3f, -0.7f)]
    public void Horizontal_combines_keys_and_the_left_stick(Key[] held, float stick, float expected)
    {
        var input = new InputState();
        foreach (var k in held)
        {
            input.SetKey(k, true);
        }

        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.LeftX, stick);
        input.BeginFrame();
        Assert.Equal(expected, input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void A_value_set_by_the_host_wins_until_cleared_and_rebinding_takes_effect_next_frame()
    {
        var input = new InputState();
        input.SetKey(Key.W, true);
        input.BeginFrame();
        Assert.Equal(1f, input.GetAxis("Vertical"));

        input.SetAxis("Vertical", -0.25f);
        input.BeginFrame();
        Assert.Equal(-0.25f, input.GetAxis("Vertical"));
        // No BeginFrame follows the clear, so the value from the held W key must still be there
        // beneath the host's value.
        input.ClearAxis("Vertical");
        Assert.Equal(1f, input.GetAxis("Vertical"));

        // W is still held, but the new binding names only K and I, so the axis reads 0.
        input.SetAxisBindings([new AxisBinding("Vertical", [Key.K], [Key.I])]);
        input.BeginFrame();
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void Gamepad_buttons_report_the_frame_they_go_down_and_up()
    {
        var input = new InputState();
        input.SetGamepadButton(GamepadButton.South, true);
        input.BeginFrame();
        Assert.True(input.GetGamepadButtonDown(GamepadButton.South));
        input.BeginFrame();
        Assert.True(input.GetGamepadButton(GamepadButton.South));
        Assert.False(input.GetGamepadButtonDown(GamepadButton.South));
        input.SetGamepadButton(GamepadButton.South, false);
        input.BeginFrame();
        Assert.True(input.GetGamepadButtonUp(GamepadButton.South));
    }
}
