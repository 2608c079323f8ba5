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

/// <summary>
/// The input of the current frame as the game reads it. A host (window or script) writes raw states before
/// the frame; "went down" and "went up" compare this frame with the last. Axes are named values in -1..1
/// (or pointer movement) that hosts and bindings set.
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
    private Vector2 _rawMousePosition;
    private float _rawWheel;

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }

    public float MouseWheel { get; private set; }

    /// <summary>Set by a widget that took the pointer this frame, so the world behind it ignores the click.</summary>
    public bool PointerOverUi { get; set; }

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_previousMouse[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _previousMouse[(int)b];

    /// <summary>A named axis ("Horizontal", "Mouse X"); 0 when nothing sets it.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public bool HasAxis(string name) => _axes.ContainsKey(name);

    // ---- host side: raw state for the next frame ----

    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;

    public void SetMouseButton(MouseButton button, bool down) => _rawMouse[(int)button] = down;

    public void SetMousePosition(Vector2 position) => _rawMousePosition = position;

    public void AddMouseWheel(float delta) => _rawWheel += delta;

    public void SetAxis(string name, float value) => _axes[name] = value;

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
    }
}
