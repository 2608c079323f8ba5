using System.Numerics;

namespace Zephyrunner.Engine.Input;

/// <summary>
/// A host's devices as read this frame, turned into the input state: keys through the player's key bindings,
/// sticks through a dead zone, triggers to 0..1. A host sets what it read each poll, then calls
/// <see cref="Write"/>, which writes only what changed since the last write, so a play script that holds a
/// key or moves the pointer keeps it that way until the real device does something. Allocates nothing.
/// </summary>
public sealed class DeviceInput(KeyBindings bindings)
{
    /// <summary>How far a stick must lean before it counts; the rest of its travel is rescaled to 0..1.</summary>
    public const float StickDeadZone = 0.15f;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int PadAxisCount = Enum.GetValues<GamepadAxis>().Length;
    private static readonly int MouseButtonCount = Enum.GetValues<MouseButton>().Length;

    private readonly bool[] _physicalDown = new bool[KeyCount];
    private readonly bool[] _physicalWritten = new bool[KeyCount];
    private readonly bool[] _gameKeyWritten = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[MouseButtonCount];
    private readonly bool[] _mouseWritten = new bool[MouseButtonCount];
    private readonly bool[] _pad = new bool[PadButtonCount];
    private readonly bool[] _padWritten = new bool[PadButtonCount];
    private readonly float[] _padAxis = new float[PadAxisCount];
    private readonly float[] _padAxisWritten = new float[PadAxisCount];
    private Vector2 _pointer;
    private Vector2 _pointerWritten = new(float.NaN);
    private float _wheel;
    private bool _padConnected;
    private bool? _padConnectedWritten;

    // Triggers rest at -1 once the driver has reported them, but read 0 until then; this tells the two apart.
    private bool _leftTriggerSeen;
    private bool _rightTriggerSeen;

    public KeyBindings Bindings { get; } = bindings;

    /// <summary>Whether the physical key <paramref name="key"/> is held (before the bindings).</summary>
    public void SetPhysicalKey(Key key, bool down) => _physicalDown[(int)key] = down;

    public void SetPointer(Vector2 position) => _pointer = position;

    public void SetMouseButton(MouseButton button, bool down) => _mouse[(int)button] = down;

    /// <summary>Wheel travel since the last poll; adds up until written.</summary>
    public void AddWheel(float delta) => _wheel += delta;

    /// <summary>
    /// Whether a gamepad is plugged in. One pulled out lets go of its sticks, triggers and buttons at once,
    /// so a pad unplugged mid-turn leaves nothing held.
    /// </summary>
    public void SetGamepadConnected(bool connected)
    {
        _padConnected = connected;
        if (!connected)
        {
            Array.Clear(_padAxis);
            Array.Clear(_pad);
        }
    }

    /// <summary>The sticks as the driver reads them, −1..1 with up positive.</summary>
    public void SetGamepadSticks(Vector2 left, Vector2 right)
    {
        left = DeadZone(left);
        right = DeadZone(right);
        _padAxis[(int)GamepadAxis.LeftX] = left.X;
        _padAxis[(int)GamepadAxis.LeftY] = left.Y;
        _padAxis[(int)GamepadAxis.RightX] = right.X;
        _padAxis[(int)GamepadAxis.RightY] = right.Y;
    }

    /// <summary>The triggers as the driver reads them: −1 at rest and 1 pressed, or 0 until first reported.</summary>
    public void SetGamepadTriggers(float left, float right)
    {
        _padAxis[(int)GamepadAxis.LeftTrigger] = Trigger(left, ref _leftTriggerSeen);
        _padAxis[(int)GamepadAxis.RightTrigger] = Trigger(right, ref _rightTriggerSeen);
    }

    public void SetGamepadButton(GamepadButton button, bool down) => _pad[(int)button] = down;

    /// <summary>Writes into <paramref name="input"/> what changed since the last write.</summary>
    public void Write(InputState input)
    {
        for (var k = 1; k < KeyCount; k++)
        {
            if (_physicalDown[k] != _physicalWritten[k])
            {
                _physicalWritten[k] = _physicalDown[k];
                if (_physicalDown[k])
                {
                    input.ReportPhysicalKeyDown((Key)k);
                }
            }
        }

        for (var k = 1; k < KeyCount; k++)
        {
            var list = Bindings.PhysicalKeysFor((Key)k);
            var down = false;
            for (var i = 0; i < list.Count && !down; i++)
            {
                down = _physicalDown[(int)list[i]];
            }

            if (down != _gameKeyWritten[k])
            {
                _gameKeyWritten[k] = down;
                input.SetKey((Key)k, down);
            }
        }

        if (_pointer != _pointerWritten)
        {
            _pointerWritten = _pointer;
            input.SetMousePosition(_pointer);
        }

        for (var b = 0; b < _mouse.Length; b++)
        {
            if (_mouse[b] != _mouseWritten[b])
            {
                _mouseWritten[b] = _mouse[b];
                input.SetMouseButton((MouseButton)b, _mouse[b]);
            }
        }

        if (_wheel != 0f)
        {
            input.AddMouseWheel(_wheel);
            _wheel = 0f;
        }

        WriteGamepad(input);
    }

    private void WriteGamepad(InputState input)
    {
        var unplugged = false;
        if (_padConnected != _padConnectedWritten)
        {
            unplugged = _padConnectedWritten == true;
            _padConnectedWritten = _padConnected;
            input.SetGamepadConnected(_padConnected);
        }

        for (var a = 0; a < _padAxis.Length; a++)
        {
            if (unplugged || _padAxis[a] != _padAxisWritten[a])
            {
                _padAxisWritten[a] = _padAxis[a];
                input.SetGamepadAxis((GamepadAxis)a, _padAxis[a]);
            }
        }

        for (var b = 0; b < _pad.Length; b++)
        {
            if (unplugged || _pad[b] != _padWritten[b])
            {
                _padWritten[b] = _pad[b];
                input.SetGamepadButton((GamepadButton)b, _pad[b]);
            }
        }
    }

    /// <summary>Radial dead zone, rescaled so the stick still reaches full deflection smoothly.</summary>
    public static Vector2 DeadZone(Vector2 stick)
    {
        var len = stick.Length();
        if (len < StickDeadZone)
        {
            return Vector2.Zero;
        }

        var scaled = (MathF.Min(len, 1f) - StickDeadZone) / (1f - StickDeadZone);
        return stick / len * scaled;
    }

    private static float Trigger(float raw, ref bool seen)
    {
        if (raw < -0.5f)
        {
            seen = true;
        }

        return seen ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : Math.Clamp(raw, 0f, 1f);
    }
}
