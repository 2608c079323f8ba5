/*
 * Feeds raw device readings into DeviceInput and checks what InputState then reports. A test gets
 * a new pair from Fresh, sets keys, pointer, sticks or triggers on the devices, and calls Frame to
 * pass them on before it reads the input. Several tests depend on what earlier frames wrote, so
 * the order of their calls is part of what they check.
 */
using System.Numerics;
using Zephyrunner.Engine.Input;

namespace Zephyrunner.Engine.Tests.Input;

/// <summary>What a host's devices become in the input state: bound keys, sticks past their dead zone, triggers, an unplugged pad.</summary>
public class DeviceInputTests
{
    private static (DeviceInput Devices, InputState Input) Fresh(KeyBindings? bindings = null) =>
        (new DeviceInput(bindings ?? KeyBindings.Defaults()), new InputState());

    /// <summary>
    /// Write has to come before BeginFrame, because a value set on the input belongs to the frame
    /// that begins next.
    /// </summary>
    private static void Frame(DeviceInput devices, InputState input)
    {
        devices.Write(input);
        input.BeginFrame();
    }

    [Fact]
    public void A_game_key_is_held_while_any_physical_key_bound_to_it_is()
    {
        var bindings = KeyBindings.Defaults();
        // The first argument is the game key and the rest are the physical keys that press it. The
        // call for J below lists none, so physical J presses Space alone and game key J cannot be
        // pressed.
        bindings.Bind(Key.Space, Key.Space, Key.J);
        bindings.Bind(Key.J);
        var (devices, input) = Fresh(bindings);

        devices.SetPhysicalKey(Key.J, true);
        Frame(devices, input);
        Assert.True(input.GetKey(Key.Space));
        Assert.False(input.GetKey(Key.J));

        devices.SetPhysicalKey(Key.Space, true);
        // Space takes over from J within one frame, and the game key must not drop out in between.
        devices.SetPhysicalKey(Key.J, false);
        Frame(devices, input);
        Assert.True(input.GetKey(Key.Space));

        devices.SetPhysicalKey(Key.Space, false);
        Frame(devices, input);
        Assert.False(input.GetKey(Key.Space));
    }

    [Fact]
    public void What_a_script_set_stands_until_the_device_itself_changes()
    {
        var (devices, input) = Fresh();
        devices.SetPointer(new Vector2(10f, 10f));
        Frame(devices, input);

        input.SetKey(Key.W, true);
        input.SetMousePosition(new Vector2(300f, 200f));
        Frame(devices, input);
        // The device still reports (10, 10) in both frames. Writing it again would undo the
        // script's position, so an unchanged reading has to be left out.
        Frame(devices, input);
        Assert.True(input.GetKey(Key.W));
        Assert.Equal(new Vector2(300f, 200f), input.MousePosition);

        devices.SetPointer(new Vector2(12f, 10f));
        devices.SetPhysicalKey(Key.W, true);
        // Pressed and released between two writes: this must not clear the key that the script
        // holds.
        devices.SetPhysicalKey(Key.W, false);
        Frame(devices, input);
        Assert.Equal(new Vector2(12f, 10f), input.MousePosition);
        Assert.True(input.GetKey(Key.W));
    }

    /// <summary>
    /// The rows fit a dead zone of 0.15 with the rest stretched to full range: 0.575 gives (0.575 -
    /// 0.15) / 0.85 = 0.5. Readings beyond 1 are capped, and the sign is kept.
    /// </summary>
    public static TheoryData<float, float> Sticks => new()
    {
        { 0.1f, 0f },
        { 0.15f, 0f },
        { 0.575f, 0.5f },
        { 1f, 1f },
        { 1.4f, 1f },
        { -1f, -1f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void A_stick_counts_past_its_dead_zone_and_still_reaches_full_travel(float raw, float expected)
    {
        var (devices, input) = Fresh();
        devices.SetGamepadConnected(true);
        devices.SetGamepadSticks(new Vector2(raw, 0f), new Vector2(0f, raw));
        Frame(devices, input);
        Assert.Equal(expected, input.GetGamepadAxis(GamepadAxis.LeftX), 3);
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftY));
        Assert.Equal(expected, input.GetGamepadAxis(GamepadAxis.RightY), 3);
    }

    [Fact]
    public void A_trigger_reads_released_before_and_after_the_driver_first_reports_its_rest()
    {
        var (devices, input) = Fresh();
        devices.SetGamepadConnected(true);
        // Raw values run from -1 at rest to 1 fully pulled, so 0 is normally half a pull. Before
        // the first -1 it means that the driver has reported nothing yet, which is why the same
        // Read(0f) gives 0 at first and 0.5 later.
        float Read(float raw)
        {
            devices.SetGamepadTriggers(raw, 0f);
            Frame(devices, input);
            return input.GetGamepadAxis(GamepadAxis.LeftTrigger);
        }

        Assert.Equal(0f, Read(0f));
        Assert.Equal(0f, Read(-1f));
        Assert.Equal(0.5f, Read(0f));
        Assert.Equal(1f, Read(1f));
        // The right trigger was sent 0 throughout and never reported its rest, so it still reads
        // released.
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.RightTrigger));
    }

    [Fact]
    public void A_pad_pulled_out_mid_turn_leaves_nothing_held()
    {
        var (devices, input) = Fresh();
        devices.SetGamepadConnected(true);
        devices.SetGamepadSticks(new Vector2(1f, 0f), Vector2.Zero);
        // The rest position is reported first, so that the full pull after it counts as a real
        // reading.
        devices.SetGamepadTriggers(-1f, -1f);
        devices.SetGamepadTriggers(1f, -1f);
        devices.SetGamepadButton(GamepadButton.North, true);
        Frame(devices, input);
        Assert.True(input.GamepadConnected);
        Assert.True(input.GetGamepadButton(GamepadButton.North));

        // No stick, trigger or button is reset here; the disconnect alone has to clear them.
        devices.SetGamepadConnected(false);
        Frame(devices, input);
        Assert.False(input.GamepadConnected);
        Assert.False(input.GetGamepadButton(GamepadButton.North));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftX));
        Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftTrigger));
    }

    [Fact]
    public void Wheel_travel_between_writes_adds_up_and_is_written_once()
    {
        var (devices, input) = Fresh();
        devices.AddWheel(1f);
        devices.AddWheel(0.5f);
        Frame(devices, input);
        Assert.Equal(1.5f, input.MouseWheel);
        // With no new travel the wheel falls back to 0; a total that was not cleared would scroll
        // again in each frame.
        Frame(devices, input);
        Assert.Equal(0f, input.MouseWheel);
    }
}
