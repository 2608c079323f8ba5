/*
 * Carries raw device state from raylib to the engine's input state. The window host calls Poll
 * once a frame, after its focus check; Poll samples the keyboard, mouse and gamepad into one
 * DeviceInput and finishes by writing that into the InputState it was given. Keys go through a
 * static table, built once, that is indexed by the engine's Key value and yields raylib's key
 * code. The host also takes the axis bindings from here when the window opens.
 */
using System.Numerics;
using Raylib_cs;
using Zephyrunner.Engine.Input;
using EngineMouseButton = Zephyrunner.Engine.Input.MouseButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Zephyrunner.Devices;

/// <summary>
/// Reads the keyboard, the mouse and the first gamepad from raylib, once a frame, into the engine's
/// <see cref="DeviceInput"/>, which writes them into the input state through the player's key bindings.
/// Allocates nothing.
/// </summary>
internal sealed class DesktopInput(KeyBindings bindings)
{
    private const int Pad = 0;

    /// <summary>
    /// Indexed by (int)Key; an entry left at KeyboardKey.Null marks a key with no raylib
    /// counterpart.
    /// </summary>
    private static readonly KeyboardKey[] PhysicalKeys = BuildKeyTable();

    private readonly DeviceInput _devices = new(bindings);

    public KeyBindings Bindings => _devices.Bindings;

    public void Poll(InputState input)
    {
        // Starts at 1, so the Key with value 0 is never reported.
        for (var k = 1; k < PhysicalKeys.Length; k++)
        {
            // The Null test comes first, so an unmapped key is reported as up without asking
            // raylib.
            _devices.SetPhysicalKey((Key)k, PhysicalKeys[k] != KeyboardKey.Null && Raylib.IsKeyDown(PhysicalKeys[k]));
        }

        _devices.SetPointer(Raylib.GetMousePosition());
        _devices.SetMouseButton(EngineMouseButton.Left, Raylib.IsMouseButtonDown(RlMouseButton.Left));
        _devices.SetMouseButton(EngineMouseButton.Right, Raylib.IsMouseButtonDown(RlMouseButton.Right));
        _devices.SetMouseButton(EngineMouseButton.Middle, Raylib.IsMouseButtonDown(RlMouseButton.Middle));
        // The wheel is a movement for the current frame, not a held state: polling twice in one
        // frame would add it twice.
        _devices.AddWheel(Raylib.GetMouseWheelMove());

        var connected = Raylib.IsGamepadAvailable(Pad);
        // Reported on every poll, connected or not. Once the pad is gone its sticks and buttons
        // are no longer sampled, so this call is the only notice of the loss.
        _devices.SetGamepadConnected(connected);
        if (connected)
        {
            PollGamepad();
        }

        // Must stay last, so that the input state gets this frame's samples and not the previous
        // frame's.
        _devices.Write(input);
    }

    private void PollGamepad()
    {
        // raylib's stick Y grows downwards, so it is negated: a stick pushed fully up reads -1 and
        // is passed on as +1.
        _devices.SetGamepadSticks(
            new Vector2(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftY)),
            new Vector2(Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightY)));
        _devices.SetGamepadTriggers(
            Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.LeftTrigger),
            Raylib.GetGamepadAxisMovement(Pad, RlGamepadAxis.RightTrigger));

        // Face buttons are matched by position, not by the label printed on them.
        SetButton(Engine.Input.GamepadButton.South, RlGamepadButton.RightFaceDown);
        SetButton(Engine.Input.GamepadButton.East, RlGamepadButton.RightFaceRight);
        SetButton(Engine.Input.GamepadButton.West, RlGamepadButton.RightFaceLeft);
        SetButton(Engine.Input.GamepadButton.North, RlGamepadButton.RightFaceUp);
        // raylib's Trigger1 buttons are the bumpers; the analogue triggers were read as axes
        // above.
        SetButton(Engine.Input.GamepadButton.LeftBumper, RlGamepadButton.LeftTrigger1);
        SetButton(Engine.Input.GamepadButton.RightBumper, RlGamepadButton.RightTrigger1);
        SetButton(Engine.Input.GamepadButton.Back, RlGamepadButton.MiddleLeft);
        SetButton(Engine.Input.GamepadButton.Start, RlGamepadButton.MiddleRight);
        SetButton(Engine.Input.GamepadButton.LeftStick, RlGamepadButton.LeftThumb);
        SetButton(Engine.Input.GamepadButton.RightStick, RlGamepadButton.RightThumb);
        SetButton(Engine.Input.GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp);
        SetButton(Engine.Input.GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown);
        SetButton(Engine.Input.GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft);
        SetButton(Engine.Input.GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight);
    }

    private void SetButton(Engine.Input.GamepadButton button, RlGamepadButton raylibButton) =>
        _devices.SetGamepadButton(button, Raylib.IsGamepadButtonDown(Pad, raylibButton));

    private static KeyboardKey[] BuildKeyTable()
    {
        // The length is the number of Key members, which fits only while their values run from 0
        // without gaps; a larger value would throw here, during type initialisation.
        var table = new KeyboardKey[Enum.GetValues<Key>().Length];
        for (var k = Key.A; k <= Key.Z; k++)
        {
            // Needs the letters in unbroken order in both enums: Key.C is 2 past Key.A, so it gets
            // KeyboardKey.A + 2, which is C.
            table[(int)k] = KeyboardKey.A + (k - Key.A);
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            table[(int)k] = KeyboardKey.Zero + (k - Key.Digit0);
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            table[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        }

        // These keys share no common order between the enums, so each is paired by hand. A new Key
        // member needs a line here, or it stays Null and never reads as pressed.
        table[(int)Key.Space] = KeyboardKey.Space;
        table[(int)Key.Enter] = KeyboardKey.Enter;
        table[(int)Key.Escape] = KeyboardKey.Escape;
        table[(int)Key.Tab] = KeyboardKey.Tab;
        table[(int)Key.Backspace] = KeyboardKey.Backspace;
        table[(int)Key.Up] = KeyboardKey.Up;
        table[(int)Key.Down] = KeyboardKey.Down;
        table[(int)Key.Left] = KeyboardKey.Left;
        table[(int)Key.Right] = KeyboardKey.Right;
        table[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        table[(int)Key.RightShift] = KeyboardKey.RightShift;
        table[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        table[(int)Key.RightControl] = KeyboardKey.RightControl;
        table[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        table[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        table[(int)Key.PageUp] = KeyboardKey.PageUp;
        table[(int)Key.PageDown] = KeyboardKey.PageDown;
        table[(int)Key.Home] = KeyboardKey.Home;
        table[(int)Key.End] = KeyboardKey.End;
        table[(int)Key.Insert] = KeyboardKey.Insert;
        table[(int)Key.Delete] = KeyboardKey.Delete;
        table[(int)Key.Minus] = KeyboardKey.Minus;
        table[(int)Key.Equal] = KeyboardKey.Equal;
        table[(int)Key.Comma] = KeyboardKey.Comma;
        table[(int)Key.Period] = KeyboardKey.Period;
        return table;
    }
}
