using System.Numerics;

namespace Zephyrunner.Engine.Input;

/// <summary>Keyboard keys the game and its bindings can name.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Home, End, Insert, Delete,
    Minus, Equal, Comma, Period,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Gamepad sticks and triggers; sticks read -1..1 with up and right positive, triggers 0..1.</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>Gamepad buttons by position (South is A on one maker's pads and Cross on another's).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

public enum TouchPhase
{
    /// <summary>The finger touched down this frame.</summary>
    Began,

    /// <summary>The finger moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move.</summary>
    Stationary,

    /// <summary>The finger lifted this frame; the touch is gone next frame.</summary>
    Ended,
}

/// <summary>One finger on the screen: where it is, how far it moved this frame (pixels, y down) and its phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// A named axis driven by keys and a gamepad axis: the negative keys pull to -1, the positive to +1 (both
/// held cancel), and the stick adds its value; the sum is clamped to -1..1.
/// </summary>
public sealed record AxisBinding(string Axis, Key[] Negative, Key[] Positive, GamepadAxis? Gamepad = null)
{
    /// <summary>"Horizontal" (A/D, arrows, left stick) and "Vertical" (S/W, arrows, left stick), as players expect.</summary>
    public static AxisBinding[] Defaults() =>
    [
        new("Horizontal", [Key.A, Key.Left], [Key.D, Key.Right], GamepadAxis.LeftX),
        new("Vertical", [Key.S, Key.Down], [Key.W, Key.Up], GamepadAxis.LeftY),
    ];
}

/// <summary>
/// The input of the current frame as the game reads it. A host (window or script) writes raw states before
/// the frame; "went down" and "went up" compare this frame with the last. Axes are named values in -1..1
/// (or pointer movement): "Horizontal" and "Vertical" come from <see cref="AxisBindings"/>, "Mouse X" and
/// "Mouse Y" from the pointer's movement (pixels × 0.1, up positive); a value a host sets with
/// <see cref="SetAxis"/> wins until <see cref="ClearAxis"/>. The left mouse button held is also a one-finger
/// touch, so touch-driven code works with a mouse.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _previousMouse = new bool[3];
    private readonly bool[] _rawMouse = new bool[3];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _derivedAxes = new(StringComparer.Ordinal);
    private static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;
    private readonly bool[] _pad = new bool[GamepadButtonCount];
    private readonly bool[] _previousPad = new bool[GamepadButtonCount];
    private readonly bool[] _rawPad = new bool[GamepadButtonCount];
    private readonly float[] _padAxes = new float[GamepadAxisCount];
    private readonly float[] _rawPadAxes = new float[GamepadAxisCount];
    private AxisBinding[] _axisBindings = AxisBinding.Defaults();
    private Vector2 _rawMousePosition;
    private float _rawWheel;
    private bool _rawGamepadConnected;
    private Touch _touch;
    private Key _rawPhysicalDown;
    private InputState? _menus;

    /// <summary>Pointer pixels to "Mouse X"/"Mouse Y" units, as engines scale them.</summary>
    public const float MouseAxisScale = 0.1f;

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    /// <summary>Set by a widget that took the pointer this frame, so the world behind it ignores the click.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>Fingers on the screen this frame: 1 while the left mouse button is held and in the frame it lifts.</summary>
    public int TouchCount { get; private set; }

    public bool GamepadConnected { get; private set; }

    /// <summary>
    /// Set while a modal dialog owns the input: from the next frame on, keys, gamepad and the key-driven axes
    /// read as released everywhere, and only the pointer (which the dialog's widgets take) still acts.
    /// </summary>
    public bool KeysCaptured { get; set; }

    /// <summary>
    /// The physical key that went down this frame, before the bindings (None when none did): what a settings
    /// screen binds, since a remapped key may press no game key at all.
    /// </summary>
    public Key PhysicalKeyDown { get; private set; }

    /// <summary>Whether the player last used a gamepad (true) or the keyboard or mouse (false): prompts follow it.</summary>
    public bool UsingGamepad { get; private set; }

    /// <summary>
    /// What the keyboard and gamepad menus read: this state, or while the keys are captured a twin that still
    /// sees them, so the dialog that holds the keys from the game can itself be answered with them.
    /// </summary>
    public InputState ForMenus => KeysCaptured && _menus is not null ? _menus : this;

    /// <summary>The bindings of the key-driven axes; replacing them takes effect next frame.</summary>
    public IReadOnlyList<AxisBinding> AxisBindings => _axisBindings;

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"touch {index} does not exist (there are {TouchCount})");
        }

        return _touch;
    }

    public float GetGamepadAxis(GamepadAxis axis) => _padAxes[(int)axis];

    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];

    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_previousPad[(int)b];

    public bool GetGamepadButtonUp(GamepadButton b) => !_pad[(int)b] && _previousPad[(int)b];

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_previousMouse[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _previousMouse[(int)b];

    /// <summary>A named axis ("Horizontal", "Mouse X"); 0 when nothing sets it.</summary>
    public float GetAxis(string name) =>
        _axes.TryGetValue(name, out var v) ? v : _derivedAxes.TryGetValue(name, out var d) ? d : 0f;

    public bool HasAxis(string name) => _axes.ContainsKey(name) || _derivedAxes.ContainsKey(name);

    // ---- host side: raw state for the next frame ----

    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;

    public void SetMouseButton(MouseButton button, bool down) => _rawMouse[(int)button] = down;

    public void SetMousePosition(Vector2 position) => _rawMousePosition = position;

    public void AddMouseWheel(float delta) => _rawWheel += delta;

    public void SetAxis(string name, float value) => _axes[name] = value;

    /// <summary>Hands an axis set with <see cref="SetAxis"/> back to the devices and bindings.</summary>
    public void ClearAxis(string name) => _axes.Remove(name);

    public void SetGamepadConnected(bool connected) => _rawGamepadConnected = connected;

    public void SetGamepadButton(GamepadButton button, bool down) => _rawPad[(int)button] = down;

    /// <summary>Sticks -1..1 (up and right positive), triggers 0..1.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => _rawPadAxes[(int)axis] = value;

    public void SetAxisBindings(IEnumerable<AxisBinding> bindings) => _axisBindings = [.. bindings];

    /// <summary>Whether any key is held as the devices last wrote it, even while <see cref="KeysCaptured"/> hides the keys.</summary>
    public bool AnyRawKeyHeld => Array.IndexOf(_rawKeys, true) >= 0;

    /// <summary>Whether any gamepad button is held as the devices last wrote it, even while <see cref="KeysCaptured"/> hides it.</summary>
    public bool AnyRawGamepadButtonHeld => Array.IndexOf(_rawPad, true) >= 0;

    /// <summary>Tells the frame which physical key went down (a device reader or a script calls it as the key goes down).</summary>
    public void ReportPhysicalKeyDown(Key key) => _rawPhysicalDown = key;

    /// <summary>Makes the raw states written since the last frame the current ones.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _previousKeys, KeyCount);
        Array.Copy(_rawKeys, _keys, KeyCount);
        Array.Copy(_mouse, _previousMouse, 3);
        Array.Copy(_rawMouse, _mouse, 3);
        MouseDelta = _rawMousePosition - MousePosition;
        MousePosition = _rawMousePosition;
        MouseWheel = _rawWheel;
        _rawWheel = 0f;
        PointerOverUi = false;
        GamepadConnected = _rawGamepadConnected;
        Array.Copy(_pad, _previousPad, GamepadButtonCount);
        Array.Copy(_rawPad, _pad, GamepadButtonCount);
        Array.Copy(_rawPadAxes, _padAxes, GamepadAxisCount);
        PhysicalKeyDown = _rawPhysicalDown;
        _rawPhysicalDown = Key.None;
        TrackDevice();

        // The twin starts with the first capture and then follows every frame, so its key edges stay true.
        if (KeysCaptured || _menus is not null)
        {
            FeedMenus(_menus ??= new InputState());
        }

        if (KeysCaptured)
        {
            Array.Clear(_keys);
            Array.Clear(_pad);
            Array.Clear(_padAxes);
        }

        UpdateTouch();
        UpdateDerivedAxes();
    }

    private void TrackDevice()
    {
        if (PhysicalKeyDown != Key.None || MouseDelta.LengthSquared() > 4f || _mouse[(int)MouseButton.Left])
        {
            UsingGamepad = false;
            return;
        }

        for (var b = 0; b < GamepadButtonCount; b++)
        {
            if (_pad[b] && !_previousPad[b])
            {
                UsingGamepad = true;
                return;
            }
        }

        // A stick pushed well over, not one resting a little off centre.
        for (var a = 0; a < 4 && a < GamepadAxisCount; a++)
        {
            if (MathF.Abs(_padAxes[a]) > 0.6f)
            {
                UsingGamepad = true;
                return;
            }
        }
    }

    private void FeedMenus(InputState menus)
    {
        Array.Copy(_rawKeys, menus._rawKeys, KeyCount);
        Array.Copy(_rawMouse, menus._rawMouse, 3);
        Array.Copy(_rawPad, menus._rawPad, GamepadButtonCount);
        Array.Copy(_rawPadAxes, menus._rawPadAxes, GamepadAxisCount);
        menus._rawMousePosition = _rawMousePosition;
        menus._rawGamepadConnected = _rawGamepadConnected;
        menus.BeginFrame();
    }

    private void UpdateTouch()
    {
        var held = _mouse[(int)MouseButton.Left];
        var was = _previousMouse[(int)MouseButton.Left];
        if (held)
        {
            var phase = !was ? TouchPhase.Began : MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touch = new Touch(0, MousePosition, was ? MouseDelta : Vector2.Zero, phase);
            TouchCount = 1;
        }
        else if (was)
        {
            _touch = new Touch(0, MousePosition, MouseDelta, TouchPhase.Ended);
            TouchCount = 1;
        }
        else
        {
            TouchCount = 0;
        }
    }

    private void UpdateDerivedAxes()
    {
        _derivedAxes["Mouse X"] = MouseDelta.X * MouseAxisScale;
        // Screen y grows downwards; the axis grows upwards.
        _derivedAxes["Mouse Y"] = -MouseDelta.Y * MouseAxisScale;
        for (var i = 0; i < _axisBindings.Length; i++)
        {
            var b = _axisBindings[i];
            var value = (AnyDown(b.Positive) ? 1f : 0f) - (AnyDown(b.Negative) ? 1f : 0f);
            if (b.Gamepad is { } axis && GamepadConnected)
            {
                value += _padAxes[(int)axis];
            }

            _derivedAxes[b.Axis] = Math.Clamp(value, -1f, 1f);
        }
    }

    private bool AnyDown(Key[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            if (_keys[(int)keys[i]])
            {
                return true;
            }
        }

        return false;
    }
}
