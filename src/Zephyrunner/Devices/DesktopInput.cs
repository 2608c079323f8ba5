/*
 * Turns raylib's polled device state into writes on the engine's InputState. Poll is the entry
 * point: it samples the keyboard, maps the samples through the bindings to game keys, then handles
 * the mouse and finally the gamepad. The private arrays remember what was last read from the
 * devices, and the small Set helpers compare against them, not against InputState, before writing.
 * The host calls Poll before its per-frame callback and before InputState.BeginFrame, so a
 * callback can still override what was written here.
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
/// Reads the keyboard, the mouse and the first gamepad from raylib into the engine's input state, once a
/// frame, through the player's key bindings. Only changes are written, so a play script that holds a key
/// or moves the pointer keeps it that way until the real device does something. Allocates nothing.
/// </summary>
internal sealed class DesktopInput(KeyBindings bindings)
{
    /// <summary>
    /// Stick deflection, as a share of full travel, below which a stick counts as centred.
    /// </summary>
    private const float StickDeadZone = 0.15f;

    /// <summary>
    /// Static fields initialise in textual order, so this runs while KeyCount is still 0;
    /// BuildKeyTable therefore counts the enum itself.
    /// </summary>
    private static readonly KeyboardKey[] PhysicalKeys = BuildKeyTable();
    /// <summary>
    /// Serves as array size and loop bound for values cast from Key, which holds only while Key's
    /// values run from 0 without gaps.
    /// </summary>
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    /// <summary>
    /// Raw keyboard state indexed by physical key; _gameKeyDown holds the state after bindings,
    /// indexed by game key.
    /// </summary>
    private readonly bool[] _physicalDown = new bool[KeyCount];
    private readonly bool[] _gameKeyDown = new bool[KeyCount];
    private readonly bool[] _mouseDown = new bool[3];
    /// <summary>
    /// Sized from DpadRight, which must stay the highest button value; a higher one would index
    /// past the end. RightTrigger plays the same part for the axes.
    /// </summary>
    private readonly bool[] _padDown = new bool[(int)Engine.Input.GamepadButton.DpadRight + 1];
    private readonly float[] _padAxis = new float[(int)Engine.Input.GamepadAxis.RightTrigger + 1];
    /// <summary>
    /// NaN compares unequal to everything, so the first Poll writes the pointer position even when
    /// it is (0, 0).
    /// </summary>
    private Vector2 _mousePosition = new(float.NaN);
    /// <summary>
    /// Null until the first poll, so that poll differs from both true and false and reports the
    /// connection state either way.
    /// </summary>
    private bool? _padConnected;

    // Triggers rest at -1 once the driver has reported them, but read 0 until then; this tells the two apart.
    private bool _leftTriggerSeen;
    private bool _rightTriggerSeen;

    public KeyBindings Bindings { get; } = bindings;

    public void Poll(InputState input)
    {
        // The whole keyboard is sampled before any binding is looked at: a game key may be bound
        // to a physical key with a higher index, which a single merged pass would still see in its
        // previous state.
        for (var k = 1; k < KeyCount; k++)
        {
            _physicalDown[k] = PhysicalKeys[k] != KeyboardKey.Null && Raylib.IsKeyDown(PhysicalKeys[k]);
        }

        for (var k = 1; k < KeyCount; k++)
        {
            // Physical keys bound to one game key are combined with OR: with two bound and both
            // held, releasing one changes nothing, and the game key goes up only with the second.
            // An empty list reads as up.
            var list = Bindings.PhysicalKeysFor((Key)k);
            var down = false;
            for (var i = 0; i < list.Count && !down; i++)
            {
                down = _physicalDown[(int)list[i]];
            }

            if (down != _gameKeyDown[k])
            {
                _gameKeyDown[k] = down;
                input.SetKey((Key)k, down);
            }
        }

        var position = Raylib.GetMousePosition();
        if (position != _mousePosition)
        {
            _mousePosition = position;
            input.SetMousePosition(position);
        }

        SetMouse(input, EngineMouseButton.Left, RlMouseButton.Left);
        SetMouse(input, EngineMouseButton.Right, RlMouseButton.Right);
        SetMouse(input, EngineMouseButton.Middle, RlMouseButton.Middle);
        // The wheel reports movement since the last frame rather than a state, so it is added and
        // has no remembered value.
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddMouseWheel(wheel);
        }

        PollGamepad(input);
    }

    private void PollGamepad(InputState input)
    {
        const int pad = 0;
        var connected = Raylib.IsGamepadAvailable(pad);
        if (connected != _padConnected)
        {
            _padConnected = connected;
            input.SetGamepadConnected(connected);
            if (!connected)
            {
                // A pad pulled out mid-turn must not leave its stick or buttons held.
                for (var a = 0; a < _padAxis.Length; a++)
                {
                    // Written without comparing, so the remembered value and the engine's both end
                    // at rest, even if a script had moved the axis.
                    _padAxis[a] = 0f;
                    input.SetGamepadAxis((Engine.Input.GamepadAxis)a, 0f);
                }

                for (var b = 0; b < _padDown.Length; b++)
                {
                    _padDown[b] = false;
                    input.SetGamepadButton((Engine.Input.GamepadButton)b, false);
                }
            }
        }

        if (!connected)
        {
            return;
        }

        // Raylib's stick Y grows downwards, so it is negated to make up positive. Both axes go in
        // together because the dead zone depends on the stick's distance from centre.
        var left = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.LeftY)));
        var right = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.RightY)));
        SetAxis(input, Engine.Input.GamepadAxis.LeftX, left.X);
        SetAxis(input, Engine.Input.GamepadAxis.LeftY, left.Y);
        SetAxis(input, Engine.Input.GamepadAxis.RightX, right.X);
        SetAxis(input, Engine.Input.GamepadAxis.RightY, right.Y);
        SetAxis(input, Engine.Input.GamepadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.LeftTrigger), ref _leftTriggerSeen));
        SetAxis(input, Engine.Input.GamepadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(pad, RlGamepadAxis.RightTrigger), ref _rightTriggerSeen));

        // Raylib names face buttons by position, so RightFaceDown is the bottom one. Its
        // LeftTrigger1 and RightTrigger1 are the bumpers; the analogue triggers are read as axes
        // above.
        SetButton(input, Engine.Input.GamepadButton.South, RlGamepadButton.RightFaceDown);
        SetButton(input, Engine.Input.GamepadButton.East, RlGamepadButton.RightFaceRight);
        SetButton(input, Engine.Input.GamepadButton.West, RlGamepadButton.RightFaceLeft);
        SetButton(input, Engine.Input.GamepadButton.North, RlGamepadButton.RightFaceUp);
        SetButton(input, Engine.Input.GamepadButton.LeftBumper, RlGamepadButton.LeftTrigger1);
        SetButton(input, Engine.Input.GamepadButton.RightBumper, RlGamepadButton.RightTrigger1);
        SetButton(input, Engine.Input.GamepadButton.Back, RlGamepadButton.MiddleLeft);
        SetButton(input, Engine.Input.GamepadButton.Start, RlGamepadButton.MiddleRight);
        SetButton(input, Engine.Input.GamepadButton.LeftStick, RlGamepadButton.LeftThumb);
        SetButton(input, Engine.Input.GamepadButton.RightStick, RlGamepadButton.RightThumb);
        SetButton(input, Engine.Input.GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp);
        SetButton(input, Engine.Input.GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown);
        SetButton(input, Engine.Input.GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft);
        SetButton(input, Engine.Input.GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight);
    }

    private void SetButton(InputState input, Engine.Input.GamepadButton button, RlGamepadButton raylibButton)
    {
        var down = Raylib.IsGamepadButtonDown(0, raylibButton);
        if (down != _padDown[(int)button])
        {
            _padDown[(int)button] = down;
            input.SetGamepadButton(button, down);
        }
    }

    private void SetAxis(InputState input, Engine.Input.GamepadAxis axis, float value)
    {
        // Exact comparison is enough for a resting stick: the dead zone returns exactly zero, so
        // small jitter causes no writes.
        if (value != _padAxis[(int)axis])
        {
            _padAxis[(int)axis] = value;
            input.SetGamepadAxis(axis, value);
        }
    }

    private void SetMouse(InputState input, EngineMouseButton button, RlMouseButton raylibButton)
    {
        var down = Raylib.IsMouseButtonDown(raylibButton);
        if (down != _mouseDown[(int)button])
        {
            _mouseDown[(int)button] = down;
            input.SetMouseButton(button, down);
        }
    }

    /// <summary>Radial dead zone, rescaled so the stick still reaches full deflection smoothly.</summary>
    private static Vector2 DeadZone(Vector2 v)
    {
        var len = v.Length();
        if (len < StickDeadZone)
        {
            return Vector2.Zero;
        }

        // Maps lengths 0.15 to 1 onto 0 to 1: 0.575 gives 0.425 / 0.85 = 0.5. Lengths above 1 are
        // capped, so a corner reading of (1, 1) becomes about (0.71, 0.71). The early return above
        // also keeps the division by len away from zero.
        var scaled = (MathF.Min(len, 1f) - StickDeadZone) / (1f - StickDeadZone);
        return v / len * scaled;
    }

    /// <summary>
    /// Once a reading below -0.5 has been seen, -1 to 1 maps to 0 to 1, so raw 0 gives 0.5. Before
    /// that, raw 0 stays 0; otherwise an unreported trigger would look half pulled.
    /// </summary>
    private static float Trigger(float raw, ref bool seen)
    {
        if (raw < -0.5f)
        {
            seen = true;
        }

        return seen ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : Math.Clamp(raw, 0f, 1f);
    }

    /// <summary>
    /// Entries not assigned here keep the default KeyboardKey.Null, which Poll reads as up, so a
    /// new Key member needs its own entry.
    /// </summary>
    private static KeyboardKey[] BuildKeyTable()
    {
        var table = new KeyboardKey[Enum.GetValues<Key>().Length];
        // Relies on the letters being consecutive in both enums: Key.C is two past Key.A and lands
        // on KeyboardKey.A + 2. The digit and function key loops work alike.
        for (var k = Key.A; k <= Key.Z; k++)
        {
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
